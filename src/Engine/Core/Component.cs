using System.Collections;

namespace Zorvik.Engine;

/// <summary>
/// Base of all behaviour attached to a <see cref="GameObject"/>.
/// Lifecycle, in order:
/// <list type="number">
/// <item><see cref="OnCreated"/> once, when the component first finds its object active in the hierarchy
///   (immediately on add for an active object; on first activation otherwise).</item>
/// <item><see cref="OnEnabled"/> each time it becomes enabled and active.</item>
/// <item><see cref="OnStarted"/> once, at the start of the next frame step, before its first update or fixed update.</item>
/// <item><see cref="OnFixedUpdate"/> every fixed step (0.02 s of game time) and <see cref="OnUpdate"/> then
///   <see cref="OnLateUpdate"/> every frame, only while enabled and active.</item>
/// <item><see cref="OnDisabled"/> when disabled, deactivated or destroyed while enabled.</item>
/// <item><see cref="OnDestroyed"/> once, at the end of the frame in which it was destroyed (only if it was ever created).</item>
/// </list>
/// Trigger callbacks arrive while enabled; <see cref="OnApplicationPause"/> and <see cref="OnApplicationQuit"/> reach every live component.
/// Timed calls are held while the component is disabled; routines stop when its object is deactivated.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool Created;
    internal bool Started;
    internal bool StartQueued;
    internal bool IsRunning; // registered for updates
    internal int UpdateIndex = -1;
    // A number of its own for hashing: a large store puts tens of thousands of components in sets at once,
    // and the runtime's identity hash is slow to hand out the first time.
    private int _hash = Hashes.Next();

    /// <summary>Identity hash (equality stays by reference).</summary>
    public override int GetHashCode() => _hash;

    public GameObject GameObject { get; private set; } = null!;
    public Transform Transform => GameObject.Transform;
    public string Name => GameObject.Name;
    public bool IsDestroyed { get; private set; }
    public GameRuntime Runtime => GameObject.Runtime ?? throw new InvalidOperationException($"'{GameObject.Name}' is not in a running game.");
    public Clock Time => Runtime.Clock;

    /// <summary>Whether the component wants updates. A disabled component keeps its state but gets no calls.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            GameObject?.MarkChanged();
            if (GameObject == null || !GameObject.ActiveInHierarchy || !Created || IsDestroyed) return;
            if (value) Enable(); else Disable();
        }
    }

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && GameObject != null && GameObject.ActiveInHierarchy && !IsDestroyed;

    protected virtual void OnCreated() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnStarted() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnLateUpdate() { }
    protected virtual void OnFixedUpdate() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnDestroyed() { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationQuit() { }

    internal void CallUpdate() => OnUpdate();
    internal void CallLateUpdate() => OnLateUpdate();
    internal void CallFixedUpdate() => OnFixedUpdate();
    internal void CallTriggerEnter(Collider other) => Safe(() => OnTriggerEnter(other), nameof(OnTriggerEnter));
    internal void CallTriggerStay(Collider other) => Safe(() => OnTriggerStay(other), nameof(OnTriggerStay));
    internal void CallTriggerExit(Collider other) => Safe(() => OnTriggerExit(other), nameof(OnTriggerExit));
    internal void CallApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void CallApplicationQuit() => OnApplicationQuit();

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    // ---- timed calls -------------------------------------------------------------------------

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds of game time.</summary>
    public TimedCall Invoke(Action action, float delay) => Runtime.Scheduler.After(this, delay, action);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/>, then every <paramref name="interval"/> seconds.</summary>
    public TimedCall InvokeRepeating(Action action, float delay, float interval) => Runtime.Scheduler.Repeat(this, delay, interval, action);

    /// <summary>Cancels every pending timed call of this component.</summary>
    public void CancelInvoke() => Runtime.Scheduler.CancelAll(this);
    public bool IsInvoking() => GameObject.Runtime?.Scheduler.HasPending(this) ?? false;

    // ---- routines ----------------------------------------------------------------------------

    /// <summary>Starts a resumable routine owned by this component; it first runs immediately, up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator body) => Runtime.Scheduler.Start(this, body);
    public void StopRoutine(Routine? routine) => routine?.Stop();
    public void StopAllRoutines() => GameObject.Runtime?.Scheduler.StopAll(this);

    // ---- engine plumbing ---------------------------------------------------------------------

    internal void Attach(GameObject go) => GameObject = go;

    /// <summary>Tells the scene that something this component draws has changed (see <see cref="GameObject.OwnVersion"/>).</summary>
    internal void MarkChanged() => GameObject?.MarkChanged();

    internal void AfterAdded()
    {
        if (GameObject.ActiveInHierarchy) HierarchyActivated();
    }

    internal void HierarchyActivated()
    {
        // Detached objects (templates) never run: only their copies in a running game do.
        if (IsDestroyed || GameObject.Runtime == null) return;
        if (!Created)
        {
            Created = true;
            Safe(Callback.Created);
            if (IsDestroyed || !GameObject.ActiveInHierarchy) return;
        }
        if (_enabled) Enable();
    }

    internal void HierarchyDeactivated()
    {
        if (!Created || IsDestroyed) return;
        if (_enabled) Disable();
        GameObject.Runtime?.Scheduler.StopAll(this);
    }

    private void Enable()
    {
        GameObject.Runtime?.Register(this);
        Safe(Callback.Enabled);
    }

    private void Disable()
    {
        GameObject.Runtime?.Unregister(this);
        Safe(Callback.Disabled);
    }

    internal void RunStart()
    {
        if (Started || IsDestroyed) return;
        Started = true;
        Safe(Callback.Started);
    }

    internal void DestroyNow(bool objectWasActive = true)
    {
        if (IsDestroyed) return;
        bool wasRunning = Created && _enabled && objectWasActive && GameObject.ActiveInHierarchy;
        if (wasRunning) Disable();
        else GameObject.Runtime?.Unregister(this);
        var rt = GameObject.Runtime;
        rt?.Scheduler.CancelAll(this);
        rt?.Scheduler.StopAll(this);
        if (Created) Safe(Callback.Destroyed);
        IsDestroyed = true;
        GameObject.RemoveComponent(this);
    }

    private enum Callback { Created, Enabled, Disabled, Started, Destroyed }

    // The life-cycle callbacks run for every object a restored store wakes: called directly, not through a
    // delegate made for each call.
    private void Safe(Callback which)
    {
        try
        {
            switch (which)
            {
                case Callback.Created: OnCreated(); break;
                case Callback.Enabled: OnEnabled(); break;
                case Callback.Disabled: OnDisabled(); break;
                case Callback.Started: OnStarted(); break;
                default: OnDestroyed(); break;
            }
        }
        catch (Exception e)
        {
            var rt = GameObject?.Runtime;
            if (rt == null) throw;
            rt.ReportException(this, "On" + which, e);
        }
    }

    internal void Safe(Action a, string what)
    {
        try { a(); }
        catch (Exception e)
        {
            var rt = GameObject?.Runtime;
            if (rt == null) throw;
            rt.ReportException(this, what, e);
        }
    }

    /// <summary>Fresh copy for template cloning: engine state is reset, fields are copied by <see cref="Cloner"/>.</summary>
    internal Component ShallowCopyForClone()
    {
        var c = (Component)MemberwiseClone();
        c.GameObject = null!;
        c.Created = c.Started = c.StartQueued = c.IsRunning = false;
        c.UpdateIndex = -1;
        c.IsDestroyed = false;
        c._hash = Hashes.Next();
        c.ResetForClone();
        return c;
    }

    /// <summary>Clears what a copy must not share with its original (caches, registrations).</summary>
    internal virtual void ResetForClone() { }

    public override string ToString() => $"{GetType().Name}({GameObject?.Name})";
}

/// <summary>Hands out identity hashes for scene objects and components.</summary>
internal static class Hashes
{
    private static int _next;
    public static int Next() => Interlocked.Increment(ref _next) * -1640531535; // spread over the range
}
