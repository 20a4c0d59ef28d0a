using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Xunit;

namespace Zorvik.Tests.Desktop;

/// <summary>Window tests share one X display and must not run at the same time (keyboard focus is global).</summary>
[CollectionDefinition(GameWindow.Collection, DisableParallelization = true)]
public sealed class WindowCollection { }

/// <summary>
/// The X display the window tests use: $DISPLAY when set, otherwise an Xvfb started for this test
/// run (and stopped when it ends). When neither is possible, <see cref="SkipReason"/> says why.
/// </summary>
public static class TestDisplay
{
    private static readonly Lazy<(string? Display, string? Reason)> State = new(Start, LazyThreadSafetyMode.ExecutionAndPublication);
    private static Process? _xvfb;

    public static string? Display => State.Value.Display;
    public static string? SkipReason => State.Value.Reason;
    public static string? XdotoolSkipReason => FindOnPath("xdotool") == null ? "xdotool is not installed (apt-get install xdotool)" : null;

    public static string? FindOnPath(string exe)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, exe);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    private static (string?, string?) Start()
    {
        var env = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrWhiteSpace(env)) return (env, null);
        var xvfb = FindOnPath("Xvfb");
        if (xvfb == null) return (null, "DISPLAY is not set and Xvfb is not installed (apt-get install xvfb xauth libgl1-mesa-dri)");
        // Xvfb picks a free display itself and writes its number to standard output once it takes connections.
        var psi = new ProcessStartInfo(xvfb, "-displayfd 1 -screen 0 1280x720x24 -nolisten tcp -noreset")
        {
            RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
        };
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || !int.TryParse(line.Result, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
        {
            try { if (!p.HasExited) p.Kill(); } catch (InvalidOperationException) { }
            return (null, "Xvfb did not start (it named no display within 30 s)");
        }
        _xvfb = p;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { _xvfb?.Kill(); } catch (InvalidOperationException) { } };
        return (":" + n.ToString(CultureInfo.InvariantCulture), null);
    }
}

/// <summary>
/// The real game in a window, started as its own process, with helpers to drive it like a player:
/// keys and mouse through xdotool, each input waited on until the game has seen it (the game's UI map
/// counts the input it sees), widgets clicked by name at the centre of their rectangle on screen, and
/// waits for log lines, UI-map fields and files instead of fixed sleeps. Afterwards read its report,
/// log and screenshots. Use it from tests in <c>[Collection(GameWindow.Collection)]</c>, after
/// <see cref="SkipUnlessDisplay"/>.
/// </summary>
public sealed class GameWindow : IDisposable
{
    public const string Collection = "Game window";
    /// <summary>How long a wait re-checks its condition when nothing signals a change (a backstop, not a pace).</summary>
    private static readonly TimeSpan Backstop = TimeSpan.FromMilliseconds(100);
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly bool _ownsData;
    // Set whenever the game writes a line or a file in the work folder, or exits: waits wake on it.
    private readonly AutoResetEvent _changed = new(false);
    private readonly FileSystemWatcher _watcher;

    private GameWindow(Process process, string dataDir, bool ownsData, string workDir)
    {
        _process = process;
        DataDir = dataDir;
        _ownsData = ownsData;
        WorkDir = workDir;
        _watcher = new FileSystemWatcher(workDir) { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size };
        _watcher.Changed += (_, _) => _changed.Set();
        _watcher.Created += (_, _) => _changed.Set();
        _watcher.Renamed += (_, _) => _changed.Set();
        _watcher.EnableRaisingEvents = true;
    }

    /// <summary>The game's files next to this test assembly (the test project references the game).</summary>
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "ZorvikPharmacy.dll");

    public string DataDir { get; }
    /// <summary>A temporary folder for this run's screenshots, report and UI map (removed on dispose).</summary>
    public string WorkDir { get; }
    public string ReportPath => Path.Combine(WorkDir, "report.json");
    public string UiMapPath => Path.Combine(WorkDir, "ui-map.json");
    public string? WindowId { get; private set; }
    public string Output { get { lock (_output) return _output.ToString(); } }
    public bool HasExited => _process.HasExited;

    /// <summary>Skips the test (with the reason) when no display can be had, or xdotool is needed and missing.</summary>
    public static void SkipUnlessDisplay(bool needsXdotool = false)
    {
        Skip.If(TestDisplay.SkipReason != null, TestDisplay.SkipReason);
        if (needsXdotool) Skip.If(TestDisplay.XdotoolSkipReason != null, TestDisplay.XdotoolSkipReason);
    }

    /// <summary>
    /// Starts the game with the given arguments plus <c>--report</c>, <c>--ui-map</c>, unless given a fresh
    /// <c>--data-dir</c>, and <c>--skip-menu</c> unless a <c>--scene</c> is named. "{work}" in an argument or environment value stands for <see cref="WorkDir"/>.
    /// </summary>
    public static GameWindow Start(IEnumerable<string> args, IDictionary<string, string>? environment = null)
    {
        var work = Path.Combine(Path.GetTempPath(), "zorvik-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        var list = args.Select(a => a.Replace("{work}", work, StringComparison.Ordinal)).ToList();
        bool ownsData = !list.Contains("--data-dir");
        string dataDir = ownsData ? Path.Combine(work, "data") : list[list.IndexOf("--data-dir") + 1];
        if (ownsData) { list.Add("--data-dir"); list.Add(dataDir); }
        // Window tests play in the store unless they ask for a scene (the player's own start goes through the menu).
        if (!list.Contains("--scene") && !list.Contains("--skip-menu")) list.Add("--skip-menu");
        if (!list.Contains("--report")) { list.Add("--report"); list.Add(Path.Combine(work, "report.json")); }
        if (!list.Contains("--ui-map")) { list.Add("--ui-map"); list.Add(Path.Combine(work, "ui-map.json")); }

        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(GameDll);
        foreach (var a in list) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = TestDisplay.Display ?? "";
        psi.Environment.Remove("ZORVIK_DATA_DIR");
        if (environment != null) foreach (var (k, v) in environment) psi.Environment[k] = v.Replace("{work}", work, StringComparison.Ordinal);
        // Started in the test's own folder, so anything the game drops into its working folder shows up there.
        psi.WorkingDirectory = work;
        var p = new Process { StartInfo = psi, EnableRaisingEvents = true };
        var w = new GameWindow(p, dataDir, ownsData, work);
        p.OutputDataReceived += (_, e) => { if (e.Data != null) { lock (w._output) w._output.AppendLine(e.Data); w._changed.Set(); } };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) { lock (w._output) w._output.AppendLine(e.Data); w._changed.Set(); } };
        p.Exited += (_, _) => w._changed.Set();
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return w;
    }

    // ---- waiting -------------------------------------------------------------------------------

    /// <summary>
    /// Waits until <paramref name="condition"/> holds, re-checking it whenever the game writes output or a
    /// file. Throws with <paramref name="what"/> and the game's output when time runs out or the game ends first.
    /// </summary>
    public void WaitFor(Func<bool> condition, string what, double timeoutSeconds = 60) =>
        WaitFor(() => condition() ? what : null, what, timeoutSeconds);

    /// <summary>Waits until <paramref name="probe"/> gives something and returns it (see <see cref="WaitFor(Func{bool}, string, double)"/>).</summary>
    public T WaitFor<T>(Func<T?> probe, string what, double timeoutSeconds = 60) where T : class
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            // Looked at before the last check, so whatever the game did before it ended is still seen.
            bool exited = _process.HasExited;
            if (probe() is { } value) return value;
            if (exited) throw new InvalidOperationException(FormattableString.Invariant($"The game exited ({_process.ExitCode}) while the test waited for {what}:\n{Output}"));
            if (sw.Elapsed.TotalSeconds > timeoutSeconds)
                throw new TimeoutException(FormattableString.Invariant($"Waited {timeoutSeconds} s for {what}; last UI map: {DescribeMap(ReadUiMap())}\n{Output}"));
            _changed.WaitOne(Backstop);
        }
    }

    /// <summary>Waits for the <paramref name="count"/>-th line of the game's output (its log included) that matches; returns it.</summary>
    public string WaitForLog(string pattern, double timeoutSeconds = 60, int count = 1)
    {
        var re = new Regex(pattern, RegexOptions.CultureInvariant);
        string? found = null;
        WaitFor(() =>
        {
            var hits = Output.Split('\n').Where(l => re.IsMatch(l)).ToList();
            found = hits.Count >= count ? hits[count - 1].TrimEnd('\r') : null;
            return found != null;
        }, FormattableString.Invariant($"log line {count} matching /{pattern}/"), timeoutSeconds);
        return found!;
    }

    /// <summary>Waits until the game has drawn its first frame, its loading screen is gone and it shows its UI map.</summary>
    public UiMapView WaitUntilLoaded(double timeoutSeconds = 90)
    {
        WaitForLog(@"\bLoading finished\.", timeoutSeconds);
        return WaitForMap(m => !m.Loading, "a UI map after loading", timeoutSeconds);
    }

    /// <summary>The game's UI map as it stands (null before the game first wrote it).</summary>
    public UiMapView? ReadUiMap()
    {
        try { return File.Exists(UiMapPath) ? UiMapView.Parse(File.ReadAllText(UiMapPath)) : null; }
        catch (IOException) { return null; }
    }

    /// <summary>Waits until the UI map shows what <paramref name="condition"/> asks for; returns that map.</summary>
    public UiMapView WaitForMap(Func<UiMapView, bool> condition, string what, double timeoutSeconds = 60) =>
        WaitFor(() => ReadUiMap() is { } m && condition(m) ? m : null, what, timeoutSeconds);

    /// <summary>
    /// Waits until a widget is on screen (and, when asked, a click at its centre would reach it) and returns it.
    /// <paramref name="name"/> is a widget's name, or names of some of its ancestors and its own joined by '/'
    /// ("HostPauseOverlay/Quit"); it must pick out one widget.
    /// </summary>
    public UiMapWidget WaitForWidget(string name, double timeoutSeconds = 30, bool interactable = false, Func<UiMapWidget, bool>? where = null)
    {
        return WaitFor(() => ReadUiMap()?.Find(name) is { } w && (!interactable || w.Interactable) && (where == null || where(w)) ? w : null,
            interactable ? $"widget {name} to be interactable" : $"widget {name} on screen", timeoutSeconds);
    }

    /// <summary>Waits until no widget of that name is on screen.</summary>
    public void WaitForWidgetGone(string name, double timeoutSeconds = 30) =>
        WaitForMap(m => m.Find(name) == null, $"widget {name} to go", timeoutSeconds);

    /// <summary>Waits until the game has drawn <paramref name="frames"/> more frames than it had when this was called.</summary>
    public void WaitFrames(int frames)
    {
        // The map on disk may be older than this call: the first one written after it sets the count from.
        int seq = ReadUiMap()?.Seq ?? 0;
        var next = WaitForMap(m => m.Seq > seq, "a fresh UI map");
        WaitForMap(m => m.Frame >= next.Frame + frames, FormattableString.Invariant($"{frames} more frames"));
    }

    /// <summary>Waits until the window exists and has the keyboard. Throws with the game's output if it never appears.</summary>
    public void WaitForWindow(double timeoutSeconds = 90)
    {
        // The window is open before the first frame is drawn.
        WaitForLog(@"\bFirst frame drawn\.", timeoutSeconds);
        var (code, text) = Xdotool("search", "--sync", "--name", "^Zorvik Pharmacy$");
        var id = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault();
        if (code != 0 || string.IsNullOrEmpty(id)) throw new InvalidOperationException($"The game drew a frame but no window of its name was found ({code}: {text}):\n{Output}");
        WindowId = id;
        Run("windowfocus", "--sync", id);
    }

    // ---- input ---------------------------------------------------------------------------------

    /// <summary>Presses a key (or chord such as "alt+Return") and waits until the game has seen it go down.</summary>
    public UiMapView KeyDown(string key) => Acknowledged(m => m.Input.KeyDowns, Parts(key), $"{key} to go down", () => Run("keydown", key));

    /// <summary>Releases a key (or chord) and waits until the game has seen it come up.</summary>
    public UiMapView KeyUp(string key) => Acknowledged(m => m.Input.KeyUps, Parts(key), $"{key} to come up", () => Run("keyup", key));

    /// <summary>Presses a key (or chord) and releases it once the game has seen it down: a tap, never a press and release in one frame.</summary>
    public void Tap(string key)
    {
        KeyDown(key);
        KeyUp(key);
    }

    /// <summary>Holds a key for at least <paramref name="seconds"/> of the game's frame time (the game walks on real frame time).</summary>
    public void Hold(string key, double seconds)
    {
        var down = KeyDown(key);
        WaitForMap(m => m.Time >= down.Time + seconds, FormattableString.Invariant($"{seconds} s with {key} held"));
        KeyUp(key);
    }

    /// <summary>Types text as keystrokes into the window with the keyboard and waits until the game has taken every character.</summary>
    public void TypeText(string text) =>
        Acknowledged(m => m.Input.Typed, text.Length, $"'{text}' to be typed", () => Run("type", "--delay", "60", text));

    /// <summary>Moves the pointer to a pixel of the window.</summary>
    public void MoveTo(int x, int y) => Run("mousemove", "--window", WindowId ?? throw new InvalidOperationException("No window yet."), x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));

    /// <summary>Moves the mouse by a distance and waits until the game has seen it move.</summary>
    public void MoveBy(int dx, int dy) =>
        Acknowledged(m => m.Input.Moves, 1, "the mouse to move", () => Run("mousemove_relative", "--", dx.ToString(CultureInfo.InvariantCulture), dy.ToString(CultureInfo.InvariantCulture)));

    /// <summary>
    /// Turns the player with the mouse until the view looks at the point (x, z) on the floor plan, within
    /// <paramref name="toleranceDegrees"/>: each turn is measured from the camera's direction in the UI map,
    /// so it does not matter how far a walk before it went. Returns the map that shows the view on target.
    /// </summary>
    public UiMapView LookTowards(double x, double z, double toleranceDegrees = 1.5)
    {
        for (int attempt = 0; attempt < 8; attempt++)
        {
            WaitFrames(2);
            var map = ReadUiMap() ?? throw new InvalidOperationException("No UI map.");
            var v = map.View ?? throw new InvalidOperationException("The UI map shows no camera: " + map.Describe());
            double dx = x - v.X, dz = z - v.Z;
            // Positive: the point is to the right of the view (seen from above, y up).
            double right = Math.Atan2(v.Fx * dz - v.Fz * dx, v.Fx * dx + v.Fz * dz) * 180 / Math.PI;
            if (Math.Abs(right) <= toleranceDegrees) return map;
            // The default mouse look turns 0.12 degrees a pixel; the next round corrects whatever is left.
            MoveBy((int)Math.Round(right / 0.12), 0);
        }
        throw new TimeoutException(FormattableString.Invariant($"The view did not come to look at ({x}, {z}): {DescribeMap(ReadUiMap())}"));
    }

    /// <summary>
    /// A click of a mouse button (1 left, 3 right): press, hold until the game has seen it down for at least
    /// <paramref name="holdSeconds"/> of its frame time, release, and wait until it has seen it up.
    /// </summary>
    public void Click(int button = 1, double holdSeconds = 0.1)
    {
        var b = button.ToString(CultureInfo.InvariantCulture);
        var down = Acknowledged(m => m.Input.ButtonDowns, 1, $"button {b} to go down", () => Run("mousedown", b));
        WaitForMap(m => m.Time >= down.Time + holdSeconds, $"button {b} held");
        Acknowledged(m => m.Input.ButtonUps, 1, $"button {b} to come up", () => Run("mouseup", b));
    }

    /// <summary>Moves to a pixel of the window, lets the game see the pointer there for a couple of frames, and clicks.</summary>
    public void ClickAt(int x, int y, int button = 1, double holdSeconds = 0.1)
    {
        MoveTo(x, y);
        WaitFrames(2);
        Click(button, holdSeconds);
    }

    /// <summary>
    /// Clicks a widget by name (see <see cref="WaitForWidget"/>): waits until a click at its centre would reach it,
    /// moves there, waits until the game has the pointer over it, and clicks with a short hold.
    /// </summary>
    public void ClickWidget(string name, double timeoutSeconds = 30)
    {
        var w = WaitForWidget(name, timeoutSeconds, interactable: true);
        MoveTo(w.CenterX, w.CenterY);
        WaitForMap(m => m.PointerOver == w.Path, $"the pointer over {w.Path}", timeoutSeconds);
        Click();
    }

    /// <summary>Does <paramref name="act"/> and waits until the counter the map keeps for it has grown by <paramref name="by"/>.</summary>
    private UiMapView Acknowledged(Func<UiMapView, int> counter, int by, string what, Action act)
    {
        var before = ReadUiMap() ?? WaitForMap(_ => true, "the game's first UI map");
        int target = counter(before) + by;
        act();
        return WaitForMap(m => counter(m) >= target, "the game to see " + what);
    }

    private static int Parts(string chord) => chord.Split('+', StringSplitOptions.RemoveEmptyEntries).Length;

    // ---- the end of the run --------------------------------------------------------------------

    /// <summary>Waits for the game to end by itself and returns its exit code; kills it and throws on timeout.</summary>
    public int WaitForExit(double timeoutSeconds = 120)
    {
        if (!_process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            Kill();
            throw new TimeoutException(FormattableString.Invariant($"The game did not exit within {timeoutSeconds} s:\n{Output}"));
        }
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public JsonElement ReadReport()
    {
        if (!File.Exists(ReportPath)) throw new FileNotFoundException($"The game wrote no report:\n{Output}", ReportPath);
        using var doc = JsonDocument.Parse(File.ReadAllText(ReportPath));
        return doc.RootElement.Clone();
    }

    public string ReadLog()
    {
        var p = Path.Combine(DataDir, "game.log");
        return File.Exists(p) ? File.ReadAllText(p) : "";
    }

    /// <summary>
    /// Presses F12 and returns the picture once the game says it has written it; a copy is kept as
    /// <paramref name="label"/>.png in <paramref name="keepFolder"/> for a look after the run.
    /// </summary>
    public ScreenImage Screenshot(string keepFolder, string label)
    {
        int before = SavedPictures().Count;
        Tap("F12");
        WaitFor(() => SavedPictures().Count > before, "F12 to give a screenshot", 30);
        var path = SavedPictures()[before];
        Directory.CreateDirectory(keepFolder);
        File.Copy(path, Path.Combine(keepFolder, label + ".png"), true);
        return ScreenImage.Load(path);
    }

    private List<string> SavedPictures()
    {
        const string saved = "Screenshot saved to ";
        return ReadLog().Split('\n')
            .Select(l => l.IndexOf(saved, StringComparison.Ordinal) is var i and >= 0 ? l[(i + saved.Length)..].Trim() : null)
            .Where(p => p != null).Select(p => p!).ToList();
    }

    private static string DescribeMap(UiMapView? m) => m == null ? "none" : m.Describe();

    private void Run(params string[] args)
    {
        var (code, text) = Xdotool(args);
        if (code != 0) throw new InvalidOperationException(FormattableString.Invariant($"xdotool {string.Join(' ', args)} failed ({code}): {text}"));
    }

    private static (int Code, string Text) Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = TestDisplay.Display ?? "";
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(30))) { try { p.Kill(); } catch (InvalidOperationException) { } return (-1, "timed out"); }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    private void Kill()
    {
        try { if (!_process.HasExited) _process.Kill(true); } catch (InvalidOperationException) { }
    }

    public void Dispose()
    {
        Kill();
        _watcher.Dispose();
        _process.Dispose();
        _changed.Dispose();
        try { Directory.Delete(WorkDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
