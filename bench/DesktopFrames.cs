/*
 * Runs the built desktop host as a separate process, once for each quality level, and reports the
 * BENCH line it prints. The host is built first if its file is missing, and an Xvfb is started if
 * no display is set; that server is shared by the runs and killed at the end. Results are yielded
 * one by one, so each line appears as soon as its run is over.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Zorvik.Bench;

/// <summary>
/// The real desktop host drawing the placeholder room filled with coloured boxes, uncapped, under
/// the display in $DISPLAY or an Xvfb started for the run. Options: [boxes] [frames] [quality].
/// </summary>
public sealed partial class DesktopFrames : IReport
{
    public string Name => "DesktopFrames";
    public string Description => "window: placeholder room + 2,000 boxes, 600 frames at 1280x720, median/p99 frame time (target median <= 8.3 ms)";

    [GeneratedRegex(@"^BENCH .*$", RegexOptions.Multiline)]
    private static partial Regex BenchLine();

    public IEnumerable<string> Run(string[] args)
    {
        string boxes = args.Length > 0 ? args[0] : "2000";
        string frames = args.Length > 1 ? args[1] : "600";
        // Without a third argument three levels are run in turn; with one, only that level.
        var qualities = args.Length > 2 ? new[] { args[2] } : new[] { "3", "2", "0" };
        var root = RepoRoot();
        var dll = Path.Combine(root, "src", "Desktop", "bin", "Release", "net10.0", "ZorvikPharmacy.dll");
        // Builds only when the file is missing, so an existing build is measured as it is, even if
        // the sources have changed since.
        if (!File.Exists(dll))
        {
            var b = Process.Start(new ProcessStartInfo("dotnet", $"build \"{Path.Combine(root, "src", "Desktop")}\" -c Release") { UseShellExecute = false })!;
            b.WaitForExit();
        }
        if (!File.Exists(dll)) { yield return "the desktop host could not be built"; yield break; }

        Process? xvfb = null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            // Taking the number from the process id makes a clash between parallel runs less
            // likely. It lies between 600 and 899: process 1234 gives :634.
            display = ":" + (600 + Environment.ProcessId % 300).ToString(CultureInfo.InvariantCulture);
            xvfb = Process.Start(new ProcessStartInfo("Xvfb", $"{display} -screen 0 1280x720x24 -nolisten tcp") { UseShellExecute = false, RedirectStandardError = true });
            // Waits for the server's socket file, at most 100 times 50 ms, or about 5 s. The slice
            // drops the colon from the display name.
            for (int i = 0; i < 100 && !File.Exists($"/tmp/.X11-unix/X{display[1..]}"); i++) Thread.Sleep(50);
        }
        try
        {
            foreach (var q in qualities)
            {
                // Each run gets a new data folder, so no settings or saves carry over from one
                // quality to the next.
                var data = Path.Combine(Path.GetTempPath(), "zorvik-bench-" + Guid.NewGuid().ToString("N"));
                var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
                foreach (var a in new[] { dll, "--bench-boxes", boxes, "--frames", frames, "--fps", "0", "--width", "1280", "--height", "720", "--quality", q, "--data-dir", data })
                    psi.ArgumentList.Add(a);
                psi.Environment["DISPLAY"] = display;
                using var p = Process.Start(psi)!;
                // Standard error is read in the background while standard output is read to its
                // end. Reading them one after the other could hang once the host filled the pipe
                // nobody was reading.
                var err = p.StandardError.ReadToEndAsync();
                string output = p.StandardOutput.ReadToEnd();
                p.WaitForExit();
                try { Directory.Delete(data, true); } catch (IOException) { }
                var m = BenchLine().Match(output);
                // Without a BENCH line the exit code and the last non-empty line of standard error
                // are given instead.
                yield return $"quality {q}: " + (m.Success ? m.Value["BENCH ".Length..] : FormattableString.Invariant($"no figures (exit {p.ExitCode}): ") + $"{err.Result.Split('\n').LastOrDefault(l => l.Length > 0)}");
            }
        }
        finally
        {
            // The finally block also runs when the caller stops reading the lines early and
            // disposes the iterator.
            try { xvfb?.Kill(); } catch (InvalidOperationException) { }
        }
    }

    /// <summary>
    /// Walks up from the program's folder to the first one holding the solution file, and falls
    /// back to the current directory.
    /// </summary>
    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Zorvik.slnx"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }
}
