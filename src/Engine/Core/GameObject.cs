using System.Numerics;

namespace Zorvik.Engine;

/// <summary>A scene object: a name, a tag, a layer, an active flag, a transform and components.</summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;

    /// <summary>Creates an object in the current runtime's scene (or detached when no runtime is running).</summary>
    public GameObject(string name = "GameObject") : this(name, GameRuntime.CurrentOrNull) { }

    public GameObject(string name, GameRuntime? runtime)
    {
        Name = name;
        Transform = new Transform(this);
        Runtime = runtime;
        runtime?.AddRoot(this);
    }

    private readonly int _hash = Hashes.Next();
    /// <summary>Identity hash (equality stays by reference); see <see cref="Component.GetHashCode"/>.</summary>
    public override int GetHashCode() => _hash;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public GameRuntime? Runtime { get; internal set; }
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyQueued { get; set; }

    /// <summary>Whether this object's root survives scene switches (see <see cref="KeepAcrossScenes"/>).</summary>
    public bool IsKeptAcrossScenes => Transform.Root.GameObject._kept;
    private bool _kept;

    /// <summary>
    /// Keeps the root of <paramref name="obj"/> (with everything under it) when the game switches
    /// scenes. Everything not kept is destroyed at a switch.
    /// </summary>
    public static void KeepAcrossScenes(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.Transform.Root.GameObject._kept = true;
    }

    /// <summary>Render and physics layer, 0..31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "Layer must be 0..31.");
            if (_layer == value) return;
            _layer = value;
            MarkChanged();
            if (WorldColliders != null) foreach (var c in WorldColliders) c.TransformChanged();
        }
    }

    /// <summary>
    /// Rises whenever something of this object itself that a drawing of the scene depends on
    /// changes: its components (added, removed, switched on or off, their drawn fields), its layer,
    /// its activity, its parent or its place among its siblings, its transform.
    /// </summary>
    public int OwnVersion { get; private set; }

    /// <summary>
    /// Rises with <see cref="OwnVersion"/> of this object or of anything below it, and when a child
    /// is added or removed. An unchanged value (with an unchanged <see cref="Transform.Version"/>)
    /// means the subtree draws exactly as it did when it was last read; nothing is counted while
    /// nothing changes.
    /// </summary>
    public int SubtreeVersion { get; private set; }

    /// <summary>What a host that draws the scene keeps for this object between frames; the engine never reads it.</summary>
    public object? DrawState { get; set; }

    /// <summary>Raises <see cref="OwnVersion"/> here and <see cref="SubtreeVersion"/> from here up to the root.</summary>
    internal void MarkChanged()
    {
        OwnVersion++;
        for (var t = Transform; t != null; t = t.Parent) t.GameObject.SubtreeVersion++;
    }

    /// <summary>This object's colliders that are registered in a physics world; told when the object moves.</summary>
    internal List<Collider>? WorldColliders;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.GameObject._activeSelf) return false;
            return !IsDestroyed;
        }
    }

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool was = ActiveInHierarchy;
        _activeSelf = value;
        MarkChanged();
        OnHierarchyActiveMaybeChanged(was);
    }

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        bool now = ActiveInHierarchy;
        if (now == wasActive) return;
        PropagateActive(now);
    }

    private void PropagateActive(bool nowActive)
    {
        // Callbacks may add or remove components and children while this runs: each level walks a
        // snapshot of what it had when it began (taken into pooled arrays, a large store has tens of
        // thousands of objects waking at once).
        int nc = _components.Count;
        if (nc > 0)
        {
            var comps = System.Buffers.ArrayPool<Component>.Shared.Rent(nc);
            _components.CopyTo(comps);
            try
            {
                for (int i = 0; i < nc; i++)
                {
                    if (nowActive) comps[i].HierarchyActivated();
                    else comps[i].HierarchyDeactivated();
                }
            }
            finally { System.Buffers.ArrayPool<Component>.Shared.Return(comps, clearArray: true); }
        }
        var children = Transform.ChildList;
        int n = children.Count;
        if (n == 0) return;
        var kids = System.Buffers.ArrayPool<Transform>.Shared.Rent(n);
        children.CopyTo(kids);
        try
        {
            for (int i = 0; i < n; i++)
                if (kids[i].GameObject._activeSelf) kids[i].GameObject.PropagateActive(nowActive);
        }
        finally { System.Buffers.ArrayPool<Transform>.Shared.Return(kids, clearArray: true); }
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        if (c.GameObject != null) throw new InvalidOperationException("Component already belongs to an object.");
        c.Attach(this);
        _components.Add(c);
        MarkChanged();
        c.AfterAdded();
        return c;
    }

    internal void AddComponentRaw(Component c)
    {
        c.Attach(this);
        _components.Add(c);
        MarkChanged();
        c.AfterAdded();
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>First component of type T on this object or any descendant (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var c = GetComponent<T>();
            if (c != null) return c;
        }
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var f = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        CollectBelow(list, includeInactive);
    }

    // Below an object that is active in the hierarchy, a child is so exactly when it is active itself.
    private void CollectBelow<T>(List<T> list, bool includeInactive) where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (includeInactive || (child._activeSelf && !child.IsDestroyed)) child.CollectBelow(list, includeInactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void RemoveComponent(Component c)
    {
        if (_components.Remove(c)) MarkChanged();
    }

    /// <summary>Copies a template: the copy carries the template's name plus "(Clone)".</summary>
    public static GameObject Instantiate(GameObject template, Transform? parent = null) =>
        Cloner.Clone(template, parent, null, null);

    public static GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Cloner.Clone(template, parent, position, rotation);

    /// <summary>Destroys an object at the end of the frame (or after <paramref name="delay"/> seconds of game time).</summary>
    public static void Destroy(GameObject? obj, float delay = 0f)
    {
        if (obj == null || obj.IsDestroyed) return;
        if (obj.Runtime == null) { obj.DestroyImmediate(); return; }
        obj.Runtime.QueueDestroy(obj, delay);
    }

    public static void Destroy(Component? c, float delay = 0f)
    {
        if (c == null || c.IsDestroyed || c.GameObject == null) return;
        var rt = c.GameObject.Runtime;
        if (rt == null) { c.DestroyNow(); return; }
        rt.QueueDestroy(c, delay);
    }

    internal void DestroyImmediate()
    {
        if (IsDestroyed) return;
        bool wasActive = ActiveInHierarchy;
        foreach (var child in Transform.Children.ToArray()) child.GameObject.DestroyImmediate();
        foreach (var c in _components.ToArray()) c.DestroyNow(wasActive);
        IsDestroyed = true;
        MarkChanged();
        if (Transform.Parent == null) Runtime?.RemoveRoot(this);
        Transform.DetachForDestroy();
    }

    public override string ToString() => $"GameObject({Name})";
}
