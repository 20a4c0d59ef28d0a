using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Raylib_cs;
using Zorvik.Engine;
using ECamera = Zorvik.Engine.Camera;
using EKey = Zorvik.Engine.Key;
using EMouse = Zorvik.Engine.MouseButton;

namespace Zorvik.Desktop;

/// <summary>
/// The game in a window: creates the running game, feeds it the window's input each frame, ticks it
/// with the real frame time (it runs its fixed steps itself), draws the scene and the UI, and
/// handles the things every desktop game does (pause overlay, fullscreen, screenshots).
/// </summary>
public sealed class DesktopHost
{
    private const int BenchWarmupFrames = 30;
    /// <summary>The game's loading screen, a widget of its HUD: the host says when it has gone ("Loading finished. Scene: Gameplay").</summary>
    public const string LoadingScreenName = "loadingPanel";
    private readonly HostOptions _o;
    private readonly string[] _args;
    private GameRuntime? _runtime;
    private RaylibInput _input = new();
    private SceneRenderer? _scene;
    private UiRenderer? _ui;
    private Fonts? _fonts;
    private TextureCache? _textures;
    private PauseOverlay? _pause;
    private RenderTexture2D _lowRes;
    private bool _hasLowRes;
    private bool _fullscreen;
    private bool _minimized;
    private bool _screenshotRequested;
    /// <summary>At most this many frames past --frames are drawn while a requested picture waits for the loading screen to go.</summary>
    private const int ScreenshotLoadingGrace = 3600;
    private int _frames;
    private readonly List<string> _lastTexts = new();
    /// <summary>The UI's draw list, refilled every frame.</summary>
    private readonly UiDrawList _drawList = new();
    private List<UiMapEntry> _lastWidgets = new();
    private readonly InputSeen _seen = new();
    private UiMap? _uiMap;
    private int? _loadingFinishedFrame;
    private readonly List<double> _frameMs = new();
    private double _tickMs, _drawMs, _presentMs;
    /// <summary>Merged chunks built again over the measured frames (an eye that walks has some built as it goes).</summary>
    private long _chunksBuilt;
    private int _gen0AtStart;
    private long _allocAtStart, _allocMeasured;
    private int _gen0Measured;
    private bool _timePhases => _o.Rest.Contains("--frame-stats");
    private readonly Stopwatch _phase = new();
    /// <summary>With --autoplay the bot plays: it feeds the input instead of the mouse and keyboard.</summary>
    private Zorvik.Autoplay.WindowAutoplay? _autoplay;

    public DesktopHost(HostOptions options, string[] args) { _o = options; _args = args; }

    public bool Paused => _pause?.Visible ?? false;

    public int Run()
    {
        RaylibAudioBackend? audio = null;
        bool window = false;
        try
        {
            string dataDir = DataPaths.Resolve(_args, Environment.GetEnvironmentVariable);
            try { Directory.CreateDirectory(dataDir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Cannot create the data folder {dataDir}: {e.Message}. Playing without saving.");
            }
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            audio = RaylibAudioBackend.TryOpen();
            _runtime = new GameRuntime(new RuntimeOptions
            {
                DataFolder = dataDir,
                AudioBackend = audio ?? (IAudioBackend)new RecordingAudioBackend(),
                Arguments = _o.Rest,
                // The host is the one place that reads the real date and time.
                WallClock = () => DateTime.Now,
                WallClockUtc = () => DateTime.UtcNow,
            });
            var rt = _runtime;
            rt.Log.Info($"Data folder: {dataDir}");
            if (audio == null) rt.Log.Info("No sound device: playing silently.");
            rt.Input.ScreenSize = new Vector2(_o.Width, _o.Height);
            // Before the game starts: without a window there is nothing to play.
            if (DisplayCheck.Problem() is { } why) throw new InvalidOperationException($"The window could not be opened: {why}.");
            if (_o.IsBench) PlaceholderRoom.Build(rt, _o.BenchBoxes);
            else if (_o.SkipMenu || Zorvik.Autoplay.WindowAutoplay.Wanted(_o.Rest)) ZorvikGame.Boot(rt);
            else ZorvikGame.Start(rt, _o.Scene ?? GameScenes.Boot);
            if (_o.Quality is { } q) rt.Graphics.QualityLevel = q;

            var flags = ConfigFlags.ResizableWindow;
            if (_o.Fps == null) flags |= ConfigFlags.VSyncHint;
            // Multisampling can only be chosen when the window is created: a quality change takes effect on the next start.
            if (rt.Graphics.AntiAliasingSamples > 0) flags |= ConfigFlags.Msaa4xHint;
            Raylib.SetConfigFlags(flags);
            UseScratchWorkingFolder(rt, dataDir);
            Raylib.InitWindow(_o.Width, _o.Height, ZorvikGame.Title);
            // A window that failed to open must not be closed (the window library would crash).
            if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is a display available? DISPLAY is '" + Environment.GetEnvironmentVariable("DISPLAY") + "').");
            window = true;
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(800, 450);
            _targetFps = _o.Fps ?? 240;
            _vsync = _o.Fps == null;
            int monitor = Raylib.GetCurrentMonitor();
            rt.Graphics.Resolutions = DisplaySettings.SizesFor(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            DisplaySettings.CheckResolution(rt);

            string assets = Path.Combine(AppContext.BaseDirectory, "assets");
            _fonts = new Fonts(assets, () => rt.Ui.Scale);
            rt.Ui.Measurer = _fonts;
            _textures = new TextureCache(rt);
            _scene = new SceneRenderer(rt, _textures, _fonts) { FullDetail = _o.Rest.Contains("--full-detail"), CullHidden = !_o.Rest.Contains("--no-occlusion") };
            _ui = new UiRenderer(_fonts, _textures) { KeepPicture = !_o.Rest.Contains("--hud-direct") };
            _pause = new PauseOverlay(rt.Ui, Resume, () => rt.QuitRequested = true,
                openSettings: () => { Resume(); UIManager.Instance?.OnclickSettingsOpen(); },
                quitToMenu: rt.Scenes.IsRegistered(GameScenes.MainMenu) ? () => { Resume(); GameScenes.SaveAndQuitToMenu(rt); } : null);
            rt.Input.Clipboard = RaylibInput.ReadClipboard;
            if (_o.UiMapPath != null) _uiMap = new UiMap(_o.UiMapPath, rt.Log);
            if (Zorvik.Autoplay.WindowAutoplay.Wanted(_o.Rest)) _autoplay = new Zorvik.Autoplay.WindowAutoplay(rt, _o.Rest);
            // Each scene has its own loading: tools wait for "Loading finished." again after a switch.
            rt.Scenes.Loaded += e => { _loadingFinishedFrame = null; rt.Log.Info($"Scene shown: {e.Name}"); };
        }
        catch (Exception e)
        {
            ReportStartupFailure(e);
            Shutdown(audio, window);
            return 1;
        }

        try
        {
            Loop();
        }
        catch (Exception e)
        {
            _runtime.Log.Error($"The game stopped on an error: {e}");
            Zorvik.LocalCrashReporter.WriteUnhandled(_runtime.DataFolder, e);
            Shutdown(audio, window);
            return 1;
        }
        Shutdown(audio, window);
        return 0;
    }

    private void ReportStartupFailure(Exception e)
    {
        var msg = $"Zorvik Pharmacy could not start: {e.Message}";
        if (_runtime != null) _runtime.Log.Error(msg + Environment.NewLine + e);
        else Console.Error.WriteLine(msg + Environment.NewLine + e);
    }

    /// <summary>
    /// One pass of the loop per frame, in an order that lets software GL fill frame N on its own
    /// threads while the main thread works on frame N+1: frame N's scene is submitted and flushed;
    /// then come the input, the game's tick and the scene walk and grouping of N+1; only then is
    /// N finished (its HUD drawn over it, pictures read from it) and shown, and N+1 submitted.
    /// Drawing N's HUD at once would wait there for N's pixels, with nothing else to do meanwhile.
    /// Tools see the same signals in the same order as with a frame finished before the next tick:
    /// the UI map and report describe the state of the frame just submitted, and a picture asked
    /// for is read from a finished frame.
    /// </summary>
    private void Loop()
    {
        var rt = _runtime!;
        var clock = Stopwatch.StartNew();
        FramePhases.On = _o.IsBench || _timePhases;
        double last = clock.Elapsed.TotalSeconds;
        _paceStart = last;
        int total = _o.Frames > 0 ? _o.Frames + (_o.IsBench ? BenchWarmupFrames : 0) : 0;
        while (!Raylib.WindowShouldClose() && !rt.QuitRequested && (total == 0 || _frames < total))
        {
            double start = clock.Elapsed.TotalSeconds;
            float dt = _frames == 0 ? 1f / 60f : (float)(start - last);
            last = start;

            if (_autoplay != null)
            {
                rt.Input.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                _autoplay.BeforeFrame();
            }
            else _input.Poll(rt.Input);
            bool inputSeen = _uiMap != null && _seen.Count(rt.Input);
            HandleHostKeys(rt);
            HandleMinimize(rt);
            _phase.Restart();
            double tt = FramePhases.Now;
            // While the pause box is up the game ticks with no time and sees none of the input.
            rt.GameInputHeld = Paused;
            rt.Tick(Paused ? 0f : dt);
            FramePhases.Add(16, "tick", tt);
            KeepCursorFreeWhilePaused(rt.Input);
            double tickEnd = _phase.Elapsed.TotalMilliseconds;
            // The new frame's walk and grouping, while the GL still fills the frame before.
            _scene!.Prepare();
            double prepared = _phase.Elapsed.TotalMilliseconds;
            FinishFrame(rt, clock);
            double shown = _phase.Elapsed.TotalMilliseconds;
            SyncWindow(rt);
            SyncFrameRateCap(rt);

            bool lastFrame = total > 0 && _frames == total - 1;
            // A picture asked for on the command line is of the scene, never of its loading screen:
            // the last frame waits for the loading to end, however fast or slow the frames came.
            // Frame figures are of the scene too: they count from the end of the loading.
            if (lastFrame && (_o.ScreenshotPath != null || _timePhases) && _loadingFinishedFrame == null && _frames < _o.Frames + ScreenshotLoadingGrace)
            {
                total++;
                lastFrame = false;
            }
            SubmitFrame(rt, lastFrame && _o.ScreenshotPath != null);
            double submitted = _phase.Elapsed.TotalMilliseconds;
            if (_frames == 0) _startPose = CameraPose(rt);
            _frames++;
            AfterFrameDrawn(rt, clock.Elapsed.TotalSeconds, inputSeen);
            // Measured frames start a warm-up after the loading screen has gone; a run that loads
            // longer than asked is drawn on until as many frames were measured as it was asked for.
            bool measuring = (_o.IsBench || _timePhases) && _loadingFinishedFrame != null;
            if (measuring && _frames == _loadingFinishedFrame + BenchWarmupFrames)
            {
                FramePhases.Reset();
                _gen0AtStart = GC.CollectionCount(0);
                _allocAtStart = GC.GetAllocatedBytesForCurrentThread();
                if (total > 0) total = Math.Max(total, _frames + (_o.IsBench ? _o.Frames : _o.Frames - BenchWarmupFrames));
            }
            if (measuring && _frames > _loadingFinishedFrame + BenchWarmupFrames)
            {
                _frameMs.Add((clock.Elapsed.TotalSeconds - start) * 1000.0);
                FramePhases.Frame();
                _tickMs += tickEnd;
                _chunksBuilt += _scene?.LastChunksBuilt ?? 0;
                // Drawing: the walk and grouping, the HUD and the submission; showing: the swap, the cap's wait and the input.
                _drawMs += (prepared - tickEnd) + (submitted - shown) + _hudMs;
                _presentMs += _phase.Elapsed.TotalMilliseconds - submitted + (shown - prepared - _hudMs);
                _gen0Measured = GC.CollectionCount(0) - _gen0AtStart;
                _allocMeasured = GC.GetAllocatedBytesForCurrentThread() - _allocAtStart;
            }
        }
        // The last frame submitted is shown (and its picture taken) before the window closes.
        FinishFrame(rt, clock);
    }

    /// <summary>Frames a second the loop keeps to (0: as fast as it goes); the window library's own frame end is not used.</summary>
    private int _targetFps;
    private double _paceStart;

    /// <summary>Waits out what is left of the frame's share of a second under the frame-rate cap.</summary>
    private void Pace(Stopwatch clock)
    {
        double now = clock.Elapsed.TotalSeconds;
        if (_targetFps > 0)
        {
            double left = 1.0 / _targetFps - (now - _paceStart);
            if (left > 0)
            {
                Raylib.WaitTime(left);
                now = clock.Elapsed.TotalSeconds;
            }
        }
        _paceStart = now;
    }

    /// <summary>The signals tools driving the window wait on: log lines for the first frame and the end of loading, and the UI map.</summary>
    private void AfterFrameDrawn(GameRuntime rt, double time, bool inputSeen)
    {
        if (_frames == 1) rt.Log.Info("First frame drawn.");
        if (_loadingFinishedFrame == null && !rt.Scenes.IsLoading
            && rt.Ui.Screen.Find(LoadingScreenName) is not { ActiveInHierarchy: true }
            && rt.Ui.Screen.Find(LoadingScreenView.WidgetName) == null)
        {
            _loadingFinishedFrame = _frames;
            rt.Log.Info(LoadingFinishedLine(rt.Scenes.ActiveScene));
        }
        if (_uiMap == null && _o.ReportPath == null) return;
        bool captured = rt.Input.CursorCaptured && !Paused;
        _lastWidgets = UiMap.Collect(rt.Ui, cursorFree: !captured);
        _uiMap?.Update(rt.Ui,
            new UiMap.FrameState(_frames, time, rt.Clock.Time, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Paused, captured, _loadingFinishedFrame == null, rt.Input.PointerPosition,
                _uiMap == null ? null : MainView(rt)),
            _lastWidgets, _seen, inputSeen);
    }

    /// <summary>
    /// The line written once a scene's loading screen has gone. Every scene writes one (the main menu
    /// too), so it names the scene: a tool waiting for the store after the menu waits for the store's line.
    /// </summary>
    public static string LoadingFinishedLine(string? scene) => scene == null ? "Loading finished." : $"Loading finished. Scene: {scene}";

    private void HandleHostKeys(GameRuntime rt)
    {
        var input = rt.Input;
        // Esc belongs to the game while one of its panels offers an Esc button (Close, Resume...).
        bool gameUsesEsc = !Paused && (UiRoot.FindHotKey(rt.Ui.Popups, EKey.Escape) ?? UiRoot.FindHotKey(rt.Ui.Screen, EKey.Escape)) != null;
        // Until the loading screen has gone there is nothing to pause, and the main menu has nothing to pause.
        bool loading = _loadingFinishedFrame == null;
        bool inStore = rt.Scenes.ActiveScene is null or GameScenes.Gameplay;
        if (input.WasKeyPressed(EKey.Escape) && !input.KeyboardCapturedByUi && !gameUsesEsc && !loading && inStore)
        {
            if (Paused) Resume(); else ShowPause();
        }
        if (input.WasKeyPressed(EKey.F11) || (input.WasKeyPressed(EKey.Enter) && input.AltHeld))
            DisplaySettings.SetFullscreen(rt, !rt.Graphics.Fullscreen); // kept like the settings' own switch
        if (input.WasKeyPressed(EKey.F12)) _screenshotRequested = true;
        // Clicking into the game beside the overlay's box resumes (and takes the cursor again).
        if (Paused && input.WasMousePressed(EMouse.Left) && !_pause!.IsOverBox(rt.Ui.ScreenToCanvas(input.PointerPosition)))
            Resume();
    }

    // While paused the cursor is free whatever the game wants; what it wanted comes back on resume.
    private bool _captureBeforePause;

    private void ShowPause()
    {
        var input = _runtime!.Input;
        _captureBeforePause = input.CursorCaptured;
        input.CursorCaptured = false;
        _pause!.Show(true);
        _input.HostFreesCursor = true;
    }

    private void Resume()
    {
        _pause!.Show(false);
        _input.HostFreesCursor = false;
        _runtime!.Input.CursorCaptured = _captureBeforePause;
    }

    private void KeepCursorFreeWhilePaused(InputState input)
    {
        if (!Paused || !input.CursorCaptured) return;
        _captureBeforePause = true;
        input.CursorCaptured = false;
    }

    private void HandleMinimize(GameRuntime rt)
    {
        bool min = Raylib.IsWindowMinimized();
        if (min == _minimized) return;
        _minimized = min;
        rt.Pause(min);
    }

    private WindowMode _mode = WindowMode.Windowed;
    private (int Width, int Height)? _size;
    private bool _vsync;

    // The window follows the game's screen settings: mode, chosen size and vertical sync.
    private void SyncWindow(GameRuntime rt)
    {
        var g = rt.Graphics;
        bool sizeChanged = g.Resolution != _size;
        if (g.Mode != _mode || (sizeChanged && g.Mode == WindowMode.Fullscreen))
        {
            // Back to a window first: each full-screen mode is left the way it was entered.
            if (_mode == WindowMode.Borderless) Raylib.ToggleBorderlessWindowed();
            else if (_mode == WindowMode.Fullscreen) Raylib.ToggleFullscreen();
            if (g.Resolution is { } r) Raylib.SetWindowSize(r.Width, r.Height);
            if (g.Mode == WindowMode.Borderless) Raylib.ToggleBorderlessWindowed();
            else if (g.Mode == WindowMode.Fullscreen) Raylib.ToggleFullscreen();
            _mode = g.Mode;
            _size = g.Resolution;
            _fullscreen = _mode != WindowMode.Windowed;
            rt.Log.Info(_mode switch
            {
                WindowMode.Borderless => "Fullscreen.",
                WindowMode.Fullscreen => $"Fullscreen, exclusive at {Raylib.GetScreenWidth().ToString(CultureInfo.InvariantCulture)}x{Raylib.GetScreenHeight().ToString(CultureInfo.InvariantCulture)}.",
                _ => "Windowed.",
            });
        }
        else if (sizeChanged)
        {
            _size = g.Resolution;
            // A borderless window covers the monitor whatever the size; the size waits for the next window.
            if (_size is { } r && _mode == WindowMode.Windowed) Raylib.SetWindowSize(r.Width, r.Height);
            if (_size is { } s) rt.Log.Info($"Resolution: {s.Width.ToString(CultureInfo.InvariantCulture)}x{s.Height.ToString(CultureInfo.InvariantCulture)}.");
        }
        // The command line's frame rate also means no vertical sync (tools count frames).
        if (_o.Fps == null && g.VSync != _vsync)
        {
            _vsync = g.VSync;
            if (_vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint); else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            rt.Log.Info(_vsync ? "Vertical sync on." : "Vertical sync off.");
        }
    }

    private int? _appliedCap;

    // The game's frame-rate setting, unless the command line chose one.
    private void SyncFrameRateCap(GameRuntime rt)
    {
        if (_o.Fps != null || rt.Graphics.FrameRateCap == _appliedCap) return;
        _appliedCap = rt.Graphics.FrameRateCap;
        _targetFps = _appliedCap ?? 240;
        rt.Log.Info(_appliedCap is 0 ? "Frame rate: unlimited." : $"Frame rate: up to {(_appliedCap ?? 240).ToString(CultureInfo.InvariantCulture)}.");
    }

    /// <summary>A frame submitted and not yet finished: what its HUD, pictures and showing need.</summary>
    private bool _pending, _pendingShot, _pendingFinalShot, _pendingLowRes;
    private int _pendingWidth, _pendingHeight, _pendingRw, _pendingRh;
    private float _pendingUiScale;
    private double _hudMs;

    /// <summary>Draws the scene of the frame into the back buffer and hands it to the GL; its HUD comes in <see cref="FinishFrame"/>.</summary>
    private void SubmitFrame(GameRuntime rt, bool finalShot)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        float scale = rt.Graphics.RenderScale;
        Raylib.BeginDrawing();
        _pendingLowRes = scale < 0.999f;
        if (_pendingLowRes)
        {
            int rw = Math.Max(1, (int)(w * scale)), rh = Math.Max(1, (int)(h * scale));
            if (!_hasLowRes || _lowRes.Texture.Width != rw || _lowRes.Texture.Height != rh)
            {
                if (_hasLowRes) Raylib.UnloadRenderTexture(_lowRes);
                _lowRes = Raylib.LoadRenderTexture(rw, rh);
                Raylib.SetTextureFilter(_lowRes.Texture, TextureFilter.Bilinear);
                _hasLowRes = true;
            }
            Raylib.BeginTextureMode(_lowRes);
            _scene!.Draw(rw, rh);
            Raylib.EndTextureMode();
            _pendingRw = rw; _pendingRh = rh;
        }
        else _scene!.Draw(w, h);
        double ft = FramePhases.Now;
        Gl.Flush();
        FramePhases.Add(13, "flush", ft);

        // The HUD as it stands after this frame's tick, drawn when the frame is finished.
        double pt = FramePhases.Now;
        var list = rt.Ui.BuildDrawList(new Vector2(w, h), _drawList);
        FramePhases.Add(9, "hud_list", pt);
        // Only the run report reads the texts on screen.
        if (_o.ReportPath != null)
        {
            _lastTexts.Clear();
            _lastTexts.AddRange(list.Texts);
        }
        _pendingUiScale = rt.Ui.Scale;
        _pendingWidth = w; _pendingHeight = h;
        _pendingShot = _screenshotRequested;
        _screenshotRequested = false;
        _pendingFinalShot = finalShot;
        _pending = true;
    }

    /// <summary>
    /// Finishes the submitted frame: the HUD over it, the pictures asked for; shows it, waits out
    /// the frame-rate cap and reads the window's input for the next tick, as the window library's
    /// own frame end would.
    /// </summary>
    private void FinishFrame(GameRuntime rt, Stopwatch clock)
    {
        _hudMs = 0;
        if (_pending) ShowFrame(rt);
        Pace(clock);
        // Read right after the swap, while the X server has the processor to itself: a captured
        // cursor makes the window library ask the server about the window, which waits for the copy.
        double it = FramePhases.Now;
        Raylib.PollInputEvents();
        FramePhases.Add(15, "input", it);
    }

    private void ShowFrame(GameRuntime rt)
    {
        _pending = false;
        var hudStart = _phase.Elapsed.TotalMilliseconds;
        int w = _pendingWidth, h = _pendingHeight;
        if (_pendingLowRes)
        {
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib.DrawTexturePro(_lowRes.Texture, new Rectangle(0, 0, _pendingRw, -_pendingRh), new Rectangle(0, 0, w, h), Vector2.Zero, 0, Raylib_cs.Color.White);
        }
        double pt = FramePhases.Now;
        _ui!.DrawKept(_drawList, _pendingUiScale, w, h);
        FramePhases.Add(10, "hud_draw", pt);
        if (_pendingShot)
        {
            var shot = UserScreenshotPath();
            if (SavePicture(rt, shot)) rt.Events.Publish(new ScreenshotSaved(shot));
        }
        if (_pendingFinalShot) SavePicture(rt, Path.GetFullPath(_o.ScreenshotPath!));
        Rlgl.DrawRenderBatchActive();
        _hudMs = _phase.Elapsed.TotalMilliseconds - hudStart;
        double et = FramePhases.Now;
        Raylib.SwapScreenBuffer();
        FramePhases.Add(11, "present", et);
    }

    private static string UserScreenshotPath()
    {
        var folder = DataPaths.PicturesFolder(Environment.GetEnvironmentVariable);
        var stamp = DateTime.Now.ToString("yyyy-MM-dd HH-mm-ss", CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, $"Zorvik Pharmacy {stamp}.png");
        for (int i = 2; File.Exists(path); i++) path = Path.Combine(folder, $"Zorvik Pharmacy {stamp} ({i.ToString(CultureInfo.InvariantCulture)}).png");
        return path;
    }

    /// <summary>Saves what is on screen now (the frame being drawn) as a PNG.</summary>
    private static bool SavePicture(GameRuntime rt, string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(img, path);
            Raylib.UnloadImage(img);
            if (ok) rt.Log.Info($"Screenshot saved to {path}");
            else rt.Log.Error($"Screenshot could not be written to {path}");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            rt.Log.Error($"Screenshot could not be written to {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// The window library's own frame end answers F12 with a capture of its own, written into the
    /// working folder. The loop ends its frames itself and our F12 saves into the pictures folder;
    /// should the library write anything all the same, the working folder is a scratch folder in
    /// the data folder (emptied of such captures at exit), never the player's current folder.
    /// </summary>
    private void UseScratchWorkingFolder(GameRuntime rt, string dataDir)
    {
        _o.ResolvePaths();
        try
        {
            _scratch = Path.Combine(dataDir, "scratch");
            Directory.CreateDirectory(_scratch);
            Directory.SetCurrentDirectory(_scratch);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _scratch = null;
            rt.Log.Warn($"Could not use a scratch folder in {dataDir}: {e.Message}");
        }
    }

    private string? _scratch;

    private void ClearScratch()
    {
        if (_scratch == null) return;
        try
        {
            foreach (var f in Directory.GetFiles(_scratch, "screenshot*.png")) File.Delete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private void Shutdown(RaylibAudioBackend? audio, bool window)
    {
        var rt = _runtime;
        if (rt != null)
        {
            try
            {
                // Closing the window is the end of the application: pause first (the game saves), then quit.
                rt.Pause(true);
                rt.Quit();
            }
            catch (Exception e) { rt.Log.Error($"Shutting the game down failed: {e}"); }
            if (_o.IsBench || _timePhases)
            {
                PrintBench();
                if (FramePhases.Line() is { } phases) Console.WriteLine(phases);
            }
            if (_o.ReportPath != null) WriteReport(rt);
        }
        if (window)
        {
            if (_hasLowRes) Raylib.UnloadRenderTexture(_lowRes);
            _scene?.Dispose();
            _ui?.Dispose();
            _textures?.Dispose();
            _fonts?.Dispose();
            Raylib.CloseWindow();
        }
        rt?.Dispose();
        audio?.Dispose();
        ClearScratch();
    }

    private void PrintBench()
    {
        var s = _frameMs.OrderBy(x => x).ToList();
        if (s.Count == 0) { Console.WriteLine("BENCH no frames measured"); return; }
        double med = s[s.Count / 2];
        double p99 = s[Math.Min(s.Count - 1, (int)Math.Ceiling(s.Count * 0.99) - 1)];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"BENCH boxes={_o.BenchBoxes} frames={s.Count} width={Raylib.GetScreenWidth()} height={Raylib.GetScreenHeight()} median_ms={med:0.000} p99_ms={p99:0.000} mean_ms={s.Average():0.000} shapes={_scene?.LastShapeCount ?? 0} draws={_scene?.LastDrawCalls ?? 0} triangles={_scene?.LastTriangles ?? 0} hidden_groups={_scene?.LastHiddenGroups ?? 0} chunks_built_per_frame={_chunksBuilt / (double)s.Count:0.00} game_ms={_tickMs / s.Count:0.000} draw_ms={_drawMs / s.Count:0.000} present_ms={_presentMs / s.Count:0.000} gen0={_gen0Measured} alloc_bytes_per_frame={_allocMeasured / (double)s.Count:0}"));
    }

    private (Vector3 Position, Vector3 Euler)? _startPose;

    private static (Vector3, Vector3)? CameraPose(GameRuntime rt)
    {
        var cam = rt.FindAll<ECamera>().Where(c => c.Enabled).OrderBy(c => c.Depth).FirstOrDefault();
        return cam == null ? null : (cam.Transform.Position, cam.Transform.EulerAngles);
    }

    private static (Vector3, Vector3)? MainView(GameRuntime rt)
    {
        ECamera? best = null;
        foreach (var c in rt.FindAll<ECamera>())
            if (c.Enabled && (best == null || c.Depth < best.Depth)) best = c;
        return best == null ? null : (best.Transform.Position, best.Transform.Forward);
    }

    private static void WritePose(Utf8JsonWriter j, string name, (Vector3 Position, Vector3 Euler)? pose)
    {
        if (pose is not { } p) return;
        j.WriteStartObject(name);
        j.WriteNumber("x", p.Position.X); j.WriteNumber("y", p.Position.Y); j.WriteNumber("z", p.Position.Z);
        j.WriteNumber("pitch", p.Euler.X); j.WriteNumber("yaw", p.Euler.Y);
        j.WriteEndObject();
    }

    private void WriteReport(GameRuntime rt)
    {
        try
        {
            using var ms = new MemoryStream();
            using (var j = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
            {
                j.WriteStartObject();
                j.WriteNumber("frames", _frames);
                j.WriteNumber("hudKeptFrames", _ui?.KeptFrames ?? 0);
                j.WriteBoolean("paused", Paused);
                j.WriteBoolean("cursorCaptured", rt.Input.CursorCaptured && !Paused);
                j.WriteBoolean("fullscreen", _fullscreen);
                j.WriteNumber("errors", rt.Errors.Count);
                // The main camera after the first frame and at the end: tests see how far the player went.
                WritePose(j, "start", _startPose);
                WritePose(j, "camera", CameraPose(rt));
                if (_loadingFinishedFrame is { } lf) j.WriteNumber("loadingFinishedFrame", lf);
                else j.WriteNull("loadingFinishedFrame");
                j.WriteStartArray("uiTexts");
                foreach (var t in _lastTexts) j.WriteStringValue(t);
                j.WriteEndArray();
                // The named widgets of the last frame drawn, with their rectangles in window pixels.
                UiMap.WriteWidgets(j, _lastWidgets);
                j.WriteEndObject();
            }
            AtomicFile.WriteAllText(Path.GetFullPath(_o.ReportPath!), Encoding.UTF8.GetString(ms.ToArray()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            rt.Log.Error($"The run report could not be written to {_o.ReportPath}: {e.Message}");
        }
    }
}
