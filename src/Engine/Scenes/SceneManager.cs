using System.Collections;

namespace Zorvik.Engine;

/// <summary>Raised on the game's event bus when a scene has been built and is the active one.</summary>
public sealed record SceneLoaded(string Name, string? Previous);

/// <summary>
/// A switch to a scene built over several frames. The switch itself (destroying the old scene)
/// happens at the start of the frame after the request; the builder then runs one step per frame,
/// and <see cref="Progress"/> follows the fractions its steps report. <see cref="IsDone"/> turns
/// true, and <see cref="SceneLoaded"/> is raised, once the last step has run.
/// </summary>
public sealed class SceneLoad
{
    internal SceneLoad(string name) { Name = name; }
    public string Name { get; }
    /// <summary>0 when requested, 1 when the scene is built.</summary>
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>Set when a newer request replaced this one before it finished.</summary>
    public bool Cancelled { get; internal set; }
    /// <summary>Called once when the scene is built (right after <see cref="SceneLoaded"/>).</summary>
    public event Action<SceneLoad>? Completed;
    internal void RaiseCompleted() => Completed?.Invoke(this);
}

/// <summary>
/// Named scenes built by code. A scene is a builder that creates the scene's objects; loading one
/// destroys every object not kept with <see cref="GameObject.KeepAcrossScenes"/> (with their timed
/// calls, routines and tweens), forgets <c>Instance</c> values that pointed at destroyed
/// components, then runs the builder.
/// </summary>
/// <remarks>
/// A builder either builds at once (<see cref="Register(string, Action{GameRuntime})"/>) or in
/// steps (<see cref="RegisterSteps"/>): an enumerator that yields its progress (a float in 0..1)
/// after each step. A stepped scene is live while it grows, so code that needs the whole scene
/// should wait for <see cref="SceneLoaded"/>. <see cref="Load"/> runs every step at once.
/// </remarks>
public sealed class SceneManager
{
    private readonly GameRuntime _rt;
    private readonly Dictionary<string, Func<GameRuntime, IEnumerable<float>>> _builders = new(StringComparer.Ordinal);
    private string? _deferredLoad;
    private SceneLoad? _pending;       // requested, old scene not yet switched out
    private SceneLoad? _building;      // switched, builder running in steps
    private IEnumerator<float>? _steps;
    private string? _previous;

    internal SceneManager(GameRuntime rt) { _rt = rt; }

    /// <summary>Name of the scene loaded last (while a stepped load builds, the one being built), or null.</summary>
    public string? ActiveScene { get; private set; }
    public bool IsLoading => _pending != null || _building != null;
    public IReadOnlyCollection<string> Names => _builders.Keys;
    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Raised when a scene has loaded (also published on the event bus as <see cref="SceneLoaded"/>).</summary>
    public event Action<SceneLoaded>? Loaded;

    public void Register(string name, Action<GameRuntime> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        RegisterSteps(name, rt => { build(rt); return Array.Empty<float>(); });
    }

    public void RegisterSteps(string name, Func<GameRuntime, IEnumerable<float>> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        if (!_builders.TryAdd(name, build)) throw new InvalidOperationException($"A scene named '{name}' is already registered.");
    }

    /// <summary>
    /// Switches to the named scene and builds it completely. Outside a frame this happens at once;
    /// from inside a frame (a component's update) it happens at the end of that frame, after the
    /// late updates. An unknown name throws and changes nothing.
    /// </summary>
    public void Load(string name)
    {
        Require(name);
        CancelRunning();
        if (_rt.InFrame) { _deferredLoad = name; return; }
        SwitchAndBuildAll(name);
    }

    /// <summary>Starts a switch to the named scene, built over the following frames.</summary>
    public SceneLoad LoadAsync(string name)
    {
        Require(name);
        CancelRunning();
        _deferredLoad = null;
        _pending = new SceneLoad(name);
        return _pending;
    }

    private void Require(string name)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
    }

    private void CancelRunning()
    {
        if (_pending != null) { _pending.Cancelled = true; _pending = null; }
        if (_building != null) { _building.Cancelled = true; _building = null; _steps?.Dispose(); _steps = null; }
    }

    internal void BeginFrame()
    {
        if (_pending != null)
        {
            var op = _pending;
            _pending = null;
            SwitchOut(op.Name);
            _building = op;
            _steps = StartBuilder(op.Name);
            return; // the first step runs next frame, so the switch frame shows the kept objects alone
        }
        if (_building != null) StepBuilder();
    }

    internal void EndFrame()
    {
        if (_deferredLoad == null) return;
        var name = _deferredLoad;
        _deferredLoad = null;
        SwitchAndBuildAll(name);
    }

    private void SwitchAndBuildAll(string name)
    {
        SwitchOut(name);
        var steps = StartBuilder(name);
        try
        {
            while (steps != null && steps.MoveNext()) { }
        }
        catch (Exception e) when (e is not ComponentException) { _rt.ReportException(null, $"building scene '{name}'", e); }
        finally { steps?.Dispose(); }
        Finish(name, null);
    }

    private IEnumerator<float>? StartBuilder(string name)
    {
        try { return _builders[name](_rt).GetEnumerator(); }
        catch (Exception e) when (e is not ComponentException)
        {
            _rt.ReportException(null, $"building scene '{name}'", e);
            return null;
        }
    }

    private void StepBuilder()
    {
        var op = _building!;
        bool more = false;
        try
        {
            more = _steps != null && _steps.MoveNext();
            if (more) op.Progress = Math.Clamp(_steps!.Current, op.Progress, 0.999f);
        }
        catch (Exception e) when (e is not ComponentException)
        {
            more = false;
            _rt.ReportException(null, $"building scene '{op.Name}'", e);
        }
        if (more) return;
        _steps?.Dispose();
        _steps = null;
        _building = null;
        Finish(op.Name, op);
    }

    private void SwitchOut(string next)
    {
        _previous = ActiveScene;
        ActiveScene = next;
        foreach (var root in _rt.Roots.ToArray())
            if (!root.IsKeptAcrossScenes) root.DestroyImmediate();
        // Tweens of destroyed objects stop on their own; tweens with no object to answer for go too.
        _rt.Tweens.KillWhere(t => t.Target switch
        {
            GameObject go => !go.IsKeptAcrossScenes,
            Component c => c.IsDestroyed || !c.GameObject.IsKeptAcrossScenes,
            Transform tr => !tr.GameObject.IsKeptAcrossScenes,
            null => true,
            _ => false,
        });
        _rt.Singletons.DropDestroyed();
    }

    private void Finish(string name, SceneLoad? op)
    {
        _rt.Log.Info($"Scene '{name}' loaded");
        var evt = new SceneLoaded(name, _previous);
        if (op != null) { op.Progress = 1f; op.IsDone = true; }
        try { Loaded?.Invoke(evt); }
        catch (Exception e) when (e is not ComponentException) { _rt.ReportException(null, "scene loaded handler", e); }
        _rt.Events.Publish(evt);
        op?.RaiseCompleted();
    }
}
