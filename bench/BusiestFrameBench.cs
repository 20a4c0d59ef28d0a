using System.Globalization;
using System.Text.RegularExpressions;
using Zorvik.Autoplay;

namespace Zorvik.Bench;

/// <summary>
/// The busiest moment of a long autoplay run drawn in the window: the save the run kept when the most
/// people were inside (then the most scene objects) is loaded at 1280x720, uncapped, seen from behind
/// the counter, once with nobody inside and the sign closed (the same store empty), once open with as
/// many people walking it as were inside then (and the cashier, if one was at work). Without a save
/// folder the run is played first (30 days headless, which takes a few minutes). Needs a display
/// ($DISPLAY, or Xvfb is started). Printed, no target.
/// Options: [save folder] [frames] [days].
/// </summary>
public sealed partial class BusiestFrameBench : IReport
{
    public string Name => "busiest-frame";
    public string Description => "window 1280x720: the busiest save of a 30-day autoplay run, empty and with its people: median and p99 frame time (report only); args: [save dir] [frames] [days]";

    [GeneratedRegex(@"(\w+)=([^ ]+)")]
    private static partial Regex Pair();

    public IEnumerable<string> Run(string[] args)
    {
        string? save = args.Length > 0 && args[0] != "-" ? Path.GetFullPath(args[0]) : null;
        int frames = args.Length > 1 && int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var f) ? f : 600;
        int days = args.Length > 2 && int.TryParse(args[2], NumberStyles.None, CultureInfo.InvariantCulture, out var d) ? d : 30;
        var lines = new List<string>();
        bool own = save == null || !File.Exists(Path.Combine(save, "busiest.txt"));
        save ??= Path.Combine(Path.GetTempPath(), "zorvik-busiest-" + Guid.NewGuid().ToString("N"));
        try
        {
            if (own)
            {
                var run = new AutoplayRun(new RunOptions { Days = days, Seed = 1, RestartCheck = false, KeepBusiestSave = save }).Run();
                lines.Add(string.Create(CultureInfo.InvariantCulture, $"played {run.Days.Count} days headless to find the busiest moment{(run.Passed ? "" : " (checks failed: " + run.Failures.Count + ")")}"));
            }
            var note = File.Exists(Path.Combine(save, "busiest.txt")) ? File.ReadAllText(Path.Combine(save, "busiest.txt")).Trim() : null;
            if (note == null) { lines.Add("no busiest save was kept"); return lines; }
            var facts = Pair().Matches(note).ToDictionary(m => m.Groups[1].Value, m => m.Groups[2].Value);
            int people = int.Parse(facts.GetValueOrDefault("people", "0"), CultureInfo.InvariantCulture);
            bool cashier = facts.GetValueOrDefault("cashier") == "True";
            lines.Add("busiest moment: " + note);
            var root = StoreRenderBench.FindRoot();
            if (root == null) { lines.Add("skipped: repository root not found"); return lines; }
            var skipped = StoreRenderBench.WithWindowHost(root, (dll, display) =>
            {
                var empty = Drawn(dll, display, frames, save, new[] { "--skip-menu", "--view", "counter" });
                var busyArgs = new List<string> { "--skip-menu", "--view", "counter", "--open-store", "--crowd", people.ToString(CultureInfo.InvariantCulture) };
                if (cashier) busyArgs.Add("--cashier");
                var busy = Drawn(dll, display, frames, save, busyArgs.ToArray());
                lines.Add("view                          median    p99       draw     game     triangles draws");
                foreach (var (label, fig) in new[] { ("busiest store, nobody inside", empty), ($"busiest store, {people} people", busy) })
                    lines.Add(fig == null ? $"{label}: no figures" : FormattableString.Invariant(
                        $"{label,-29} {fig.Median,6:0.0} ms {fig.P99,6:0.0} ms {fig.Draw,5:0.0} ms {fig.Game,5:0.00} ms {fig.Triangles,9} {fig.Draws,5}"));
                if (empty != null && busy != null)
                    lines.Add(FormattableString.Invariant($"the busy moment's share: median {busy.Median - empty.Median:+0.0;-0.0} ms, p99 {busy.P99 - empty.P99:+0.0;-0.0} ms"));
            });
            if (skipped != null) lines.Add(skipped);
            return lines;
        }
        finally
        {
            if (own) { try { Directory.Delete(save, true); } catch (IOException) { } catch (UnauthorizedAccessException) { } }
        }
    }

    /// <summary>One window run on a copy of the save (the game writes into its folder).</summary>
    private static StoreRenderBench.Figures? Drawn(string dll, string display, int frames, string save, string[] viewArgs)
    {
        var copy = Path.Combine(Path.GetTempPath(), "zorvik-busiest-run-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(copy);
            foreach (var file in Directory.GetFiles(save)) File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
            // The later "--data-dir" is the one the host takes.
            return StoreRenderBench.RunOne(dll, display, frames, null, viewArgs.Concat(new[] { "--data-dir", copy }).ToArray());
        }
        finally
        {
            try { Directory.Delete(copy, true); } catch (IOException) { }
        }
    }
}
