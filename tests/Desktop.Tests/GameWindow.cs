using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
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
        var rng = new Random(Environment.ProcessId);
        for (int attempt = 0; attempt < 20; attempt++)
        {
            int n = 100 + rng.Next(0, 400);
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo(xvfb, $":{n} -screen 0 1280x720x24 -nolisten tcp -noreset")
            {
                RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
            };
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.OutputDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < TimeSpan.FromSeconds(20) && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
            if (p.HasExited || !File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                try { if (!p.HasExited) p.Kill(); } catch (InvalidOperationException) { }
                continue;
            }
            _xvfb = p;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { _xvfb?.Kill(); } catch (InvalidOperationException) { } };
            return ($":{n}", null);
        }
        return (null, "Xvfb could not be started on a free display");
    }
}

/// <summary>
/// The real game in a window, started as its own process, with helpers to drive it like a player:
/// keys and mouse through xdotool (holds are down ... up; a click is a short press, never one
/// frame's press and release), then read its report, log and screenshots.
/// Use it from tests in <c>[Collection(GameWindow.Collection)]</c>, after <see cref="SkipUnlessDisplay"/>.
/// </summary>
public sealed class GameWindow : IDisposable
{
    public const string Collection = "Game window";
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly List<(string Text, ManualResetEventSlim Seen)> _awaited = new();
    private readonly bool _ownsData;

    private GameWindow(Process process, string dataDir, bool ownsData, string workDir)
    {
        _process = process;
        DataDir = dataDir;
        _ownsData = ownsData;
        WorkDir = workDir;
    }

    /// <summary>The game's files next to this test assembly (the test project references the game).</summary>
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "ZorvikPharmacy.dll");

    public string DataDir { get; }
    /// <summary>A temporary folder for this run's screenshots and report (removed on dispose).</summary>
    public string WorkDir { get; }
    public string ReportPath => Path.Combine(WorkDir, "report.json");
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
    /// Starts the game with the given arguments plus <c>--report</c> and, unless given, a fresh
    /// <c>--data-dir</c>. "{work}" in an argument or environment value stands for <see cref="WorkDir"/>.
    /// </summary>
    public static GameWindow Start(IEnumerable<string> args, IDictionary<string, string>? environment = null)
    {
        var work = Path.Combine(Path.GetTempPath(), "zorvik-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        var list = args.Select(a => a.Replace("{work}", work, StringComparison.Ordinal)).ToList();
        bool ownsData = !list.Contains("--data-dir");
        string dataDir = ownsData ? Path.Combine(work, "data") : list[list.IndexOf("--data-dir") + 1];
        if (ownsData) { list.Add("--data-dir"); list.Add(dataDir); }
        if (!list.Contains("--report")) { list.Add("--report"); list.Add(Path.Combine(work, "report.json")); }

        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(GameDll);
        foreach (var a in list) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = TestDisplay.Display ?? "";
        psi.Environment.Remove("ZORVIK_DATA_DIR");
        if (environment != null) foreach (var (k, v) in environment) psi.Environment[k] = v.Replace("{work}", work, StringComparison.Ordinal);
        // Started in the test's own folder, so anything the game drops into its working folder shows up there.
        psi.WorkingDirectory = work;
        var p = new Process { StartInfo = psi };
        var w = new GameWindow(p, dataDir, ownsData, work);
        p.OutputDataReceived += (_, e) => w.Received(e.Data);
        p.ErrorDataReceived += (_, e) => w.Received(e.Data);
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return w;
    }

    private void Received(string? line)
    {
        if (line == null) return;
        lock (_output)
        {
            _output.AppendLine(line);
            foreach (var (text, seen) in _awaited) if (line.Contains(text, StringComparison.Ordinal)) seen.Set();
        }
    }

    /// <summary>Waits until the game prints a line containing <paramref name="text"/> (or has printed one already); throws with the output on timeout.</summary>
    public void WaitForOutput(string text, double timeoutSeconds = 120)
    {
        var seen = new ManualResetEventSlim(false);
        lock (_output)
        {
            if (_output.ToString().Contains(text, StringComparison.Ordinal)) return;
            _awaited.Add((text, seen));
        }
        if (!seen.Wait(TimeSpan.FromSeconds(timeoutSeconds)))
            throw new TimeoutException($"The game did not print \"{text}\" within {timeoutSeconds.ToString(CultureInfo.InvariantCulture)} s:\n{Output}");
    }

    /// <summary>Waits until the window exists and gives it the keyboard. Throws with the game's output if it never appears.</summary>
    public void WaitForWindow(double timeoutSeconds = 90)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < timeoutSeconds)
        {
            if (_process.HasExited) throw new InvalidOperationException(FormattableString.Invariant($"The game exited ({_process.ExitCode}) before its window appeared:\n{Output}"));
            var (code, text) = Xdotool("search", "--name", "^Zorvik Pharmacy$");
            var id = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault();
            if (code == 0 && !string.IsNullOrEmpty(id))
            {
                WindowId = id;
                Xdotool("windowfocus", id);
                Thread.Sleep(300);
                return;
            }
            Thread.Sleep(200);
        }
        throw new TimeoutException($"The game window did not appear:\n{Output}");
    }

    public void KeyDown(string key) => Run("keydown", key);
    public void KeyUp(string key) => Run("keyup", key);

    /// <summary>Presses a key (or chord such as "alt+Return") and releases it after <paramref name="holdMs"/>.</summary>
    public void Tap(string key, int holdMs = 120)
    {
        KeyDown(key);
        Thread.Sleep(holdMs);
        KeyUp(key);
    }

    /// <summary>Holds a key for a while of real time (the game walks on real frame time).</summary>
    public void Hold(string key, int ms)
    {
        KeyDown(key);
        Thread.Sleep(ms);
        KeyUp(key);
    }

    /// <summary>Moves the pointer to a pixel of the window.</summary>
    public void MoveTo(int x, int y) => Run("mousemove", "--window", WindowId ?? throw new InvalidOperationException("No window yet."), x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));

    public void MoveBy(int dx, int dy) => Run("mousemove_relative", "--", dx.ToString(CultureInfo.InvariantCulture), dy.ToString(CultureInfo.InvariantCulture));

    /// <summary>A click of a mouse button (1 left, 3 right): press, a short hold, release.</summary>
    public void Click(int button = 1, int holdMs = 120)
    {
        Run("mousedown", button.ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(holdMs);
        Run("mouseup", button.ToString(CultureInfo.InvariantCulture));
    }

    public void ClickAt(int x, int y, int button = 1, int holdMs = 120)
    {
        MoveTo(x, y);
        Thread.Sleep(150);
        Click(button, holdMs);
    }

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
        _process.Dispose();
        try { Directory.Delete(WorkDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
