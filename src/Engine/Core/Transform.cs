using System.Numerics;

namespace Zorvik.Engine;

/// <summary>Position, rotation and scale of a <see cref="GameObject"/> relative to its parent,
/// with an ordered list of children.</summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Transform(GameObject owner) { GameObject = owner; }

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public int ChildCount => _children.Count;
    public IReadOnlyList<Transform> Children => _children;
    /// <summary>The children for walks inside the engine: indexed without an enumerator object per visit.</summary>
    internal List<Transform> ChildList => _children;
    public Transform Root { get { var t = this; while (t.Parent != null) t = t.Parent; return t; } }
    public string Name { get => GameObject.Name; set => GameObject.Name = value; }

    /// <summary>Bumped whenever this transform or an ancestor changes; renderers and physics use it to skip work.</summary>
    public int Version { get; private set; }

    // Setting a value it already has is not a change: nothing that caches on the version redoes its work.
    public Vector3 LocalPosition { get => _localPosition; set { if (value.Equals(_localPosition)) return; _localPosition = value; Touch(); } }
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { var q = Quaternion.Normalize(value); if (q.Equals(_localRotation)) return; _localRotation = q; Touch(); }
    }
    public Vector3 LocalScale { get => _localScale; set { if (value.Equals(_localScale)) return; _localScale = value; Touch(); } }
    public Vector3 LocalEulerAngles { get => MathX.ToEuler(_localRotation); set => LocalRotation = MathX.FromEuler(value); }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    private Matrix4x4 _world;
    private Quaternion _worldRotation;
    private int _worldVersion = -1, _rotationVersion = -1;

    /// <summary>Local-to-world matrix (System.Numerics row-vector convention); kept until this transform or an ancestor changes.</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (_worldVersion == Version) return _world;
            _world = Parent == null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;
            _worldVersion = Version;
            return _world;
        }
    }

    public Vector3 Position
    {
        get => Parent == null ? _localPosition : Vector3.Transform(_localPosition, Parent.WorldMatrix);
        set
        {
            if (Parent == null) { LocalPosition = value; return; }
            Matrix4x4.Invert(Parent.WorldMatrix, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            if (Parent == null) return _localRotation;
            if (_rotationVersion == Version) return _worldRotation;
            _worldRotation = Quaternion.Normalize(Parent.Rotation * _localRotation);
            _rotationVersion = Version;
            return _worldRotation;
        }
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles { get => MathX.ToEuler(Rotation); set => Rotation = MathX.FromEuler(value); }

    /// <summary>World scale, ignoring any skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => Parent == null ? _localScale : _localScale * Parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(MathX.Forward, Rotation);
    public Vector3 Right => Vector3.Transform(MathX.Right, Rotation);
    public Vector3 Up => Vector3.Transform(MathX.Up, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(WorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation) { Position = position; Rotation = rotation; }

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler degrees about the local axes (or world axes).</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathX.FromEuler(eulerDegrees);
        Rotation = worldSpace ? q * Rotation : Rotation * q;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);
    public void LookAt(Vector3 worldTarget, Vector3 up) => Rotation = MathX.LookRotation(worldTarget - Position, up);

    /// <summary>Re-parents. With <paramref name="keepWorldPose"/> the world position, rotation and scale stay as they are.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{parent!.Name}'.");
        Vector3 wp = default, ws = default; Quaternion wr = default;
        if (keepWorldPose) { wp = Position; wr = Rotation; ws = LossyScale; }
        bool wasActive = GameObject.ActiveInHierarchy;
        // The old parent's subtree loses this one (the new parent's learns of it below).
        Parent?.GameObject.MarkChanged();
        Parent?._children.Remove(this);
        if (Parent == null) GameObject.Runtime?.RemoveRoot(GameObject);
        Parent = parent;
        if (parent != null) parent._children.Add(this);
        else GameObject.Runtime?.AddRoot(GameObject);
        if (keepWorldPose)
        {
            Position = wp; Rotation = wr;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        Touch();
        GameObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;

    public Transform GetChild(int index) => _children[index];
    public int GetSiblingIndex() => Parent?._children.IndexOf(this) ?? 0;
    public void SetSiblingIndex(int index)
    {
        if (Parent == null) return;
        int at = Parent._children.IndexOf(this), to = Math.Clamp(index, 0, Parent._children.Count - 1);
        if (at == to) return;
        Parent._children.RemoveAt(at);
        Parent._children.Insert(to, this);
        GameObject.MarkChanged();
    }
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a direct child by name, or a descendant by a "a/b/c" path.</summary>
    public Transform? Find(string path)
    {
        Transform? cur = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in cur!._children) if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    /// <summary>Depth-first search of the whole subtree (excluding this).</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name) return c;
            var f = c.FindDeep(name);
            if (f != null) return f;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p.Parent) if (p == other) return true;
        return false;
    }

    internal void DetachForDestroy() { Parent?._children.Remove(this); Parent = null; Forget(); }

    // The subtree's kept world poses were worked out under the old parent.
    private void Forget()
    {
        Version++;
        foreach (var c in _children) c.Forget();
    }

    /// <summary>Sets the local rotation without telling the subtree yet (the caller tells it with <see cref="TouchOnce"/>); whether it changed.</summary>
    internal bool SetLocalRotationQuietly(Quaternion value)
    {
        var q = Quaternion.Normalize(value);
        if (q.Equals(_localRotation)) return false;
        _localRotation = q;
        return true;
    }

    private int _touchStamp;
    private static int _stamps;

    /// <summary>A stamp for one round of <see cref="TouchOnce"/> calls.</summary>
    internal static int NewTouchStamp() => Interlocked.Increment(ref _stamps);

    /// <summary>Tells this transform's subtree it changed, skipping what this round's stamp already told (a pose of many bones along one chain).</summary>
    internal void TouchOnce(int stamp)
    {
        if (_touchStamp == stamp) return;
        GameObject.MarkChanged();
        TouchOnceBelow(stamp);
    }

    private void TouchOnceBelow(int stamp)
    {
        if (_touchStamp == stamp) return;
        _touchStamp = stamp;
        Version++;
        var colliders = GameObject.WorldColliders;
        if (colliders != null) foreach (var c in colliders) c.TransformChanged();
        foreach (var c in _children) c.TouchOnceBelow(stamp);
    }

    private void Touch()
    {
        // Below this object only the versions move: the subtree's own state is as it was.
        GameObject.MarkChanged();
        TouchBelow();
    }

    private void TouchBelow()
    {
        Version++;
        var colliders = GameObject.WorldColliders;
        if (colliders != null) foreach (var c in colliders) c.TransformChanged();
        foreach (var c in _children) c.TouchBelow();
    }

    public override string ToString() => $"Transform({Name})";
}
