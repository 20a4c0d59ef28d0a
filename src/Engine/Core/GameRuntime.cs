using System.Numerics;

namespace Zorvik.Engine;

/// <summary>
/// One running game: its scene, clock, scheduler, tweens, preferences, input, audio, UI and
/// physics. Hosts (the desktop window, the headless test host) create one and call <see cref="Tick"/>.
/// The game's <c>Instance</c> statics resolve through <see cref="Current"/>.
/// </summary>
public sealed class GameRuntime : IDisposable
{
    private static readonly AsyncLocal<GameRuntime?> CurrentLocal = new();
    private readonly List<GameObject> _roots = new();
    private readonly List<Component> _running = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<(object Target, double Due)> _destroyQueue = new();
    // Per phase (update, late, fixed): the running components whose type has that callback, in
    // registration order. Rebuilt only when the running list changed: a large store has a hundred
    // thousand components and most of them (shapes, looks, product details) never update.
    private readonly Component[][] _iter = { Array.Empty<Component>(), Array.Empty<Component>(), Array.Empty<Component>() };
    private int _runningVersion, _iterVersion = -1;
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, int> PhaseMasks = new();
    private double _fixedAccumulator;
    private bool _quitting;

    public GameRuntime(RuntimeOptions options)
    {
        Options = options;
        DataFolder = options.DataFolder;
        Log = new PlatformLog(options.DataFolder, options.EchoLogToStderr);
        Clock = new Clock();
        if (options.WallClock != null) Clock.WallClock = options.WallClock;
        if (options.WallClockUtc != null) Clock.WallClockUtc = options.WallClockUtc;
        Scheduler = new Scheduler(this);
        Tweens = new TweenSystem();
        Prefs = new Preferences(Path.Combine(options.DataFolder, Preferences.FileName), Log, () => Clock.Now);
        Input = new InputState();
        Audio = new AudioSystem(options.AudioBackend ?? new RecordingAudioBackend());
        Ui = new UiRoot(this);
        Physics = new PhysicsWorld(this);
        Events = new EventBus(this);
        Scenes = new SceneManager(this);
        Writes = new BackgroundWriter(options.BackgroundWrites, Post);
        Audio.RealTime = () => Clock.RealTime;
        MakeCurrent();
    }

    public static GameRuntime Current => CurrentLocal.Value ?? throw new InvalidOperationException("No game is running on this thread.");
    public static GameRuntime? CurrentOrNull => CurrentLocal.Value;

    public RuntimeOptions Options { get; }
    public string DataFolder { get; }
    public Clock Clock { get; }
    public Scheduler Scheduler { get; }
    public TweenSystem Tweens { get; }
    public SingletonTable Singletons { get; } = new();
    public Preferences Prefs { get; }
    public PlatformLog Log { get; }
    public InputState Input { get; }
    public AudioSystem Audio { get; }
    public UiRoot Ui { get; }
    public PhysicsWorld Physics { get; }
    /// <summary>Typed notifications between the game's subsystems.</summary>
    public EventBus Events { get; }
    /// <summary>Named scenes: registered builders, the active scene and switching between them.</summary>
    public SceneManager Scenes { get; }
    /// <summary>Files written off the main thread (the save); quitting waits for them.</summary>
    public BackgroundWriter Writes { get; }
    /// <summary>How long quitting waits for the last background write.</summary>
    public static readonly TimeSpan QuitWriteWait = TimeSpan.FromSeconds(30);
    public RenderSettings Render { get; } = new();
    public ImageLibrary Images { get; } = new();
    /// <summary>Enabled cameras on active objects, in the order they were enabled.</summary>
    public List<Camera> ActiveCameras { get; } = new();
    public GraphicsSettings Graphics { get; } = new();
    /// <summary>Exceptions thrown by components, in order. The game carries on after each.</summary>
    public List<Exception> Errors { get; } = new();
    /// <summary>Where frame time goes, measured only while <see cref="FramePhases.Enabled"/> (benchmarks).</summary>
    public FramePhases Phases { get; } = new();
    public IReadOnlyList<GameObject> Roots => _roots;
    /// <summary>Enabled walkable surfaces and navigation obstacles, in the order they were enabled.</summary>
    internal List<NavSurface> NavSurfaces { get; } = new();
    internal List<NavObstacle> NavObstacles { get; } = new();
    /// <summary>Enabled loose bodies agents keep clear of (people, boxes lying about).</summary>
    internal List<NavBody> NavBodies { get; } = new();
    public int RunningComponentCount { get { Compact(); return _running.Count; } }
    public bool IsPaused { get; private set; }
    public bool HasQuit { get; private set; }
    /// <summary>Set by the game to ask its host to close (for example from a Quit button).</summary>
    public bool QuitRequested { get; set; }

    /// <summary>Makes this game the one the <c>Instance</c> statics resolve to on this flow of execution.</summary>
    public void MakeCurrent() => CurrentLocal.Value = this;

    // A set beside the ordered list: building a large store creates and re-parents tens of thousands of objects.
    private readonly HashSet<GameObject> _rootSet = new();
    internal void AddRoot(GameObject go) { if (_rootSet.Add(go)) _roots.Add(go); }
    internal void RemoveRoot(GameObject go)
    {
        if (!_rootSet.Remove(go)) return;
        // Most often the object was created a moment ago, at the end of the list.
        int i = _roots.LastIndexOf(go);
        if (i >= 0) _roots.RemoveAt(i);
    }

    internal void Register(Component c)
    {
        if (c.IsRunning) return;
        c.IsRunning = true;
        if (c.UpdateIndex < 0)
        {
            c.UpdateIndex = _running.Count;
            _running.Add(c);
            // Only components with per-frame callbacks change what each phase runs (a store's products have none).
            if (PhaseMask(c.GetType()) != 0) _runningVersion++;
        }
        if (!c.Started && !c.StartQueued) { c.StartQueued = true; _startQueue.Add(c); }
    }

    // Removal is lazy: the entry is dropped at the next snapshot, so disabling is O(1).
    internal void Unregister(Component c)
    {
        if (!c.IsRunning) return;
        c.IsRunning = false;
        _needsCompact = true;
    }

    private bool _needsCompact;

    private void Compact()
    {
        if (!_needsCompact) return;
        _needsCompact = false;
        int w = 0;
        bool phased = false;
        for (int r = 0; r < _running.Count; r++)
        {
            var c = _running[r];
            if (c.IsRunning) { c.UpdateIndex = w; _running[w++] = c; }
            else { c.UpdateIndex = -1; phased |= PhaseMask(c.GetType()) != 0; }
        }
        _running.RemoveRange(w, _running.Count - w);
        if (phased) _runningVersion++;
    }

    // ---- work handed over from other threads ------------------------------------------------

    private readonly object _postLock = new();
    private List<Action> _posted = new();
    private List<Action> _postedRunning = new();

    /// <summary>
    /// Hands <paramref name="action"/> to the main thread: it runs at the start of the next frame,
    /// before starts, fixed steps and updates, in the order of posting. Safe to call from any
    /// thread. An action that throws is reported like a failing component; the others still run.
    /// Work posted from inside a posted action runs in the frame after.
    /// </summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_postLock) _posted.Add(action);
    }

    /// <summary>Posted actions waiting for the next frame.</summary>
    public int PendingPosts { get { lock (_postLock) return _posted.Count; } }

    private void RunPosted()
    {
        lock (_postLock)
        {
            if (_posted.Count == 0) return;
            (_posted, _postedRunning) = (_postedRunning, _posted);
        }
        ComponentException? first = null;
        try
        {
            foreach (var a in _postedRunning)
            {
                try { a(); }
                catch (Exception e) when (e is not ComponentException)
                {
                    // Tests ask for errors to be thrown: keep running the rest, then throw the first.
                    try { ReportException(null, "posted action", e); }
                    catch (ComponentException ce) { first ??= ce; }
                }
                catch (ComponentException ce) { first ??= ce; }
            }
        }
        finally { _postedRunning.Clear(); }
        if (first != null) throw first;
    }

    internal void QueueDestroy(object target, float delay) => _destroyQueue.Add((target, Clock.Time + Math.Max(0, delay)));

    /// <summary>Advances the game by one frame of <paramref name="realDelta"/> seconds of real time.</summary>
    public void Tick(float realDelta)
    {
        MakeCurrent();
        if (HasQuit) return;
        InFrame = true;
        try { TickFrame(realDelta); }
        finally { InFrame = false; }
    }

    internal bool InFrame { get; private set; }

    /// <summary>
    /// Set by the host while its pause box is up: the UI still gets the input (the box's buttons),
    /// but no component sees a key, button, mouse movement or typed text.
    /// </summary>
    public bool GameInputHeld { get; set; }

    private void TickFrame(float realDelta)
    {
        try
        {
            Input.Held = GameInputHeld;
            TickFrameHeld(realDelta);
        }
        finally { Input.Held = false; }
    }

    private void TickFrameHeld(float realDelta)
    {
        realDelta = Math.Clamp(realDelta, 0f, Clock.MaxFrameDelta);
        long s0 = Phases.ByType ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        RunPosted();
        Scenes.BeginFrame();
        float scaled = realDelta * Clock.TimeScale;
        Clock.RealDeltaTime = realDelta;
        Clock.RealTime += realDelta;
        Clock.FrameDelta = scaled;

        RunStarts();
        s0 = Phases.Mark("posted calls, scene loads and starts", s0);
        // Fixed steps first, so the frame sees this step's physics.
        _fixedAccumulator += scaled;
        float fd = Clock.FixedDeltaTime;
        while (_fixedAccumulator >= fd - 1e-7)
        {
            _fixedAccumulator -= fd;
            FixedStep();
        }
        Clock.Time += scaled;

        s0 = Phases.ByType ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        Input.Held = false;
        long u0 = Phases.Enabled ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        Ui.Process(Input);
        if (Phases.Enabled) Phases.UiTicks += System.Diagnostics.Stopwatch.GetTimestamp() - u0;
        Input.Held = GameInputHeld;
        s0 = Phases.ByType ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        Snapshot();
        s0 = Phases.Mark("update lists", s0);
        RunAll(UpdatePhase.Update);
        s0 = Phases.ByType ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        Scheduler.RunFrame();
        s0 = Phases.Mark("timed calls and routines", s0);
        Tweens.Advance(scaled, realDelta, false);
        s0 = Phases.Mark("tweens", s0);
        Snapshot();
        s0 = Phases.Mark("update lists", s0);
        RunAll(UpdatePhase.Late);
        s0 = Phases.ByType ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        RunDestroys();
        s0 = Phases.Mark("destroys", s0);
        Scenes.EndFrame();
        Audio.Update();
        Input.EndFrame();
        Phases.Mark("scene, audio and input upkeep", s0);
        Clock.FrameCount++;
    }

    /// <summary>Advances several frames of equal length.</summary>
    public void Run(int frames, float realDelta = 1f / 60f)
    {
        for (int i = 0; i < frames && !HasQuit; i++) Tick(realDelta);
    }

    /// <summary>Advances frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void RunFor(float seconds, float realDelta = 1f / 60f)
    {
        int frames = (int)MathF.Ceiling(seconds / realDelta - 1e-4f);
        Run(frames, realDelta);
    }

    private void FixedStep()
    {
        Clock.InFixedStep = true;
        try
        {
            long s0 = Phases.ByType ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
            RunStarts();
            Clock.FixedTime += Clock.FixedDeltaTime;
            Snapshot();
            s0 = Phases.Mark("update lists", s0);
            RunAll(UpdatePhase.Fixed);
            long t0 = Phases.Enabled ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
            Physics.Step(Clock.FixedDeltaTime);
            if (Phases.Enabled) Phases.PhysicsTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
            s0 = Phases.ByType ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
            Scheduler.RunFixed();
            s0 = Phases.Mark("timed calls and routines", s0);
            Tweens.Advance(Clock.FixedDeltaTime, Clock.FixedDeltaTime, true);
            Phases.Mark("tweens", s0);
            Clock.FixedStepCount++;
        }
        finally { Clock.InFixedStep = false; }
    }

    private enum UpdatePhase { Update, Late, Fixed }

    // One loop per phase without per-call allocations: this is the hot path of every frame.
    private void RunAll(UpdatePhase phase)
    {
        var arr = _iter[(int)phase];
        int n = arr.Length;
        bool byType = Phases.ByType;
        for (int i = 0; i < n; i++)
        {
            var c = arr[i];
            if (!c.IsRunning || !c.Started) continue;
            long t0 = byType ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
            try
            {
                switch (phase)
                {
                    case UpdatePhase.Update: c.CallUpdate(); break;
                    case UpdatePhase.Late: c.CallLateUpdate(); break;
                    default: c.CallFixedUpdate(); break;
                }
            }
            catch (Exception e) when (e is not ComponentException)
            {
                ReportException(c, phase switch { UpdatePhase.Update => "OnUpdate", UpdatePhase.Late => "OnLateUpdate", _ => "OnFixedUpdate" }, e);
            }
            if (byType) Phases.AddType(c.GetType(), System.Diagnostics.Stopwatch.GetTimestamp() - t0);
        }
    }

    private void Snapshot()
    {
        Compact();
        if (_iterVersion == _runningVersion) return;
        _iterVersion = _runningVersion;
        var lists = new[] { new List<Component>(), new List<Component>(), new List<Component>() };
        foreach (var c in _running)
        {
            int mask = PhaseMask(c.GetType());
            for (int p = 0; p < 3; p++) if ((mask & (1 << p)) != 0) lists[p].Add(c);
        }
        for (int p = 0; p < 3; p++) _iter[p] = lists[p].ToArray();
    }

    /// <summary>Which of the per-frame callbacks (bit 0 update, 1 late, 2 fixed) a component type overrides.</summary>
    private static int PhaseMask(Type t) => PhaseMasks.GetOrAdd(t, static type =>
    {
        int m = 0;
        string[] names = { "OnUpdate", "OnLateUpdate", "OnFixedUpdate" };
        for (int p = 0; p < 3; p++)
        {
            var method = type.GetMethod(names[p], System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
            if (method == null || method.GetBaseDefinition().DeclaringType != typeof(Component) || method.DeclaringType != typeof(Component)) m |= 1 << p;
        }
        return m;
    });

    private void RunStarts()
    {
        while (_startQueue.Count > 0)
        {
            var batch = _startQueue.ToArray();
            _startQueue.Clear();
            foreach (var c in batch)
            {
                c.StartQueued = false;
                if (c.IsRunning && !c.Started) c.RunStart();
            }
        }
    }

    private void RunDestroys()
    {
        if (_destroyQueue.Count == 0) return;
        double now = Clock.Time;
        // Most frames nothing queued is due yet: nothing is made then.
        bool any = false;
        foreach (var d in _destroyQueue) if (d.Due <= now + 1e-9) { any = true; break; }
        if (any) RunDestroysDue(now);
    }

    private void RunDestroysDue(double now)
    {
        var due = _destroyQueue.Where(d => d.Due <= now + 1e-9).ToList();
        _destroyQueue.RemoveAll(d => d.Due <= now + 1e-9);
        foreach (var (t, _) in due)
        {
            if (t is GameObject go) go.DestroyImmediate();
            else if (t is Component c) c.DestroyNow();
        }
    }

    public void DestroyAllNow()
    {
        foreach (var r in _roots.ToArray()) r.DestroyImmediate();
    }

    /// <summary>Delivers application pause (or resume) to every live component.</summary>
    public void Pause(bool paused)
    {
        MakeCurrent();
        IsPaused = paused;
        foreach (var c in AllLiveComponents()) c.Safe(() => c.CallApplicationPause(paused), "OnApplicationPause");
        if (paused) Prefs.Flush();
    }

    /// <summary>Delivers application quit to every live component once, then flushes the preferences.</summary>
    public void Quit()
    {
        if (_quitting) return;
        _quitting = true;
        MakeCurrent();
        foreach (var c in AllLiveComponents()) c.Safe(c.CallApplicationQuit, "OnApplicationQuit");
        Prefs.Flush();
        FinishWrites();
        HasQuit = true;
    }

    // The last save must be on disk before the application ends; what it reports is still told.
    private void FinishWrites()
    {
        if (!Writes.WaitIdle(QuitWriteWait))
            Log.Error($"Quitting before the last file write finished: it took longer than {QuitWriteWait.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)} s.");
        try { Writes.DeliverFollowUps(); }
        catch (Exception e) when (e is not ComponentException) { ReportException(null, "file write", e); }
    }

    private List<Component> AllLiveComponents()
    {
        var list = new List<Component>();
        foreach (var r in _roots) Collect(r, list);
        return list;
    }

    private static void Collect(GameObject go, List<Component> list)
    {
        foreach (var c in go.Components) if (c.Created && !c.IsDestroyed) list.Add(c);
        foreach (var ch in go.Transform.Children) Collect(ch.GameObject, list);
    }

    /// <summary>All components of a type in the scene (active objects only unless asked).</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var r in _roots.ToArray()) list.AddRange(r.GetComponentsInChildren<T>(includeInactive));
        return list;
    }

    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in _roots.ToArray())
        {
            var c = r.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Finds an active object by name anywhere in the scene.</summary>
    public GameObject? FindObject(string name)
    {
        foreach (var r in _roots.ToArray())
        {
            if (r.ActiveInHierarchy && r.Name == name) return r;
            var t = r.Transform.FindDeep(name);
            if (t != null && t.GameObject.ActiveInHierarchy) return t.GameObject;
        }
        return null;
    }

    internal void ReportException(Component? c, string where, Exception e)
    {
        Errors.Add(e);
        Log.Error($"{c?.GetType().Name ?? "?"} on '{c?.GameObject?.Name}' failed in {where}: {e}");
        if (Options.RethrowComponentErrors) throw new ComponentException($"{c?.GetType().Name}.{where} failed: {e.Message}", e);
    }

    public void Dispose()
    {
        if (!HasQuit) Quit();
        else Writes.WaitIdle(QuitWriteWait);
        Scheduler.Clear();
        Tweens.Clear();
        Physics.Dispose();
        Log.Dispose();
        if (CurrentLocal.Value == this) CurrentLocal.Value = null;
    }
}

public sealed class ComponentException(string message, Exception inner) : Exception(message, inner);

/// <summary>Time spent in the physics simulation and in the UI's input and layout, in stopwatch ticks.</summary>
public sealed class FramePhases
{
    public bool Enabled { get; set; }
    public long PhysicsTicks { get; set; }
    public long UiTicks { get; set; }
    /// <summary>Also time every component's update callbacks by its type, and the runtime's own systems by name.</summary>
    public bool ByType { get; set; }
    private readonly Dictionary<Type, long> _types = new();
    private readonly Dictionary<Type, long> _calls = new();
    private readonly Dictionary<string, long> _systems = new(StringComparer.Ordinal);
    /// <summary>Ticks spent in each component type's update callbacks (all three kinds together) since the last reset.</summary>
    public IReadOnlyDictionary<Type, long> TypeTicks => _types;
    /// <summary>Update callbacks run for each component type since the last reset.</summary>
    public IReadOnlyDictionary<Type, long> TypeCalls => _calls;
    /// <summary>Ticks spent in each of the runtime's own systems (timed calls, tweens, upkeep) since the last reset.</summary>
    public IReadOnlyDictionary<string, long> SystemTicks => _systems;
    public static double Ms(long ticks) => ticks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
    public void Reset() { PhysicsTicks = 0; UiTicks = 0; _types.Clear(); _calls.Clear(); _systems.Clear(); }

    internal void AddType(Type t, long ticks)
    {
        System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_types, t, out _) += ticks;
        System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_calls, t, out _)++;
    }

    /// <summary>Adds the time since <paramref name="since"/> to a system and returns now (both 0 while off).</summary>
    internal long Mark(string system, long since)
    {
        if (!ByType) return 0;
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_systems, system, out _) += now - since;
        return now;
    }
}

public sealed class RuntimeOptions
{
    public required string DataFolder { get; init; }
    public IAudioBackend? AudioBackend { get; init; }
    /// <summary>Whether files such as the save are written on a worker thread (the game) or at once (headless tests).</summary>
    public bool BackgroundWrites { get; init; } = true;
    public bool EchoLogToStderr { get; init; } = true;
    /// <summary>Tests set this so that a failing component fails the test instead of being logged.</summary>
    public bool RethrowComponentErrors { get; init; }
    public Func<DateTime>? WallClock { get; init; }
    public Func<DateTime>? WallClockUtc { get; init; }
    /// <summary>Command-line arguments given to the game (after host options are taken out).</summary>
    public IReadOnlyList<string> Arguments { get; init; } = Array.Empty<string>();
}

/// <summary>Scene-wide look: ambient light, sky and fog.</summary>
public sealed class RenderSettings
{
    public Color Ambient { get; set; } = new(90, 90, 100);
    public Color Sky { get; set; } = new(150, 190, 230);
    public float FogDensity { get; set; }
}

/// <summary>A window, the whole screen without borders (the desktop's own mode), or the screen in the chosen resolution.</summary>
public enum WindowMode { Windowed, Borderless, Fullscreen }

/// <summary>Graphics quality levels the desktop host applies.</summary>
public sealed class GraphicsSettings
{
    public static readonly string[] LevelNames = { "Very Low", "Low", "Medium", "High", "Very High", "Ultra" };
    private int _level = 3;
    public int QualityLevel { get => _level; set => _level = Math.Clamp(value, 0, LevelNames.Length - 1); }
    public bool Shadows => _level >= 3;
    public int AntiAliasingSamples => _level >= 4 ? 4 : 0;
    public float RenderScale => _level switch { 0 => 0.5f, 1 => 0.75f, _ => 1f };
    /// <summary>How the window covers the screen; F11 switches between a window and the borderless full screen.</summary>
    public WindowMode Mode { get; set; }
    /// <summary>Whether the window covers the screen (borderless or exclusive); turning it on from a window chooses borderless.</summary>
    public bool Fullscreen
    {
        get => Mode != WindowMode.Windowed;
        set => Mode = value ? (Mode == WindowMode.Windowed ? WindowMode.Borderless : Mode) : WindowMode.Windowed;
    }
    /// <summary>Whether each frame waits for the screen's refresh.</summary>
    public bool VSync { get; set; } = true;
    /// <summary>The window's size in pixels chosen by the player (windowed and exclusive full screen); null keeps the host's size.</summary>
    public (int Width, int Height)? Resolution { get; set; }
    /// <summary>The sizes the monitor offers, largest first, as the host found them (empty without a window).</summary>
    public IReadOnlyList<(int Width, int Height)> Resolutions { get; set; } = Array.Empty<(int, int)>();
    public float FieldOfView { get; set; } = 70f;
    /// <summary>Frames per second the host holds to; 0 is unlimited, null the host's own default.</summary>
    public int? FrameRateCap { get; set; }
}
