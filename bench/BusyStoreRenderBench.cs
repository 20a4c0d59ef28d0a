using System.Diagnostics;
using System.Globalization;

namespace Zorvik.Bench;

/// <summary>
/// The drawn store with people in it beside the same store empty, in one invocation: the fitted
/// store seen from the entrance with nobody inside, then with N people walking its aisles
/// ("--crowd N": built, animated and navigating as shoppers are), each 1280x720 uncapped with the
/// street's walkers and cars outside, and once more open with both doctors and the hired cashier at
/// work. Needs a display ($DISPLAY, or Xvfb is started).
/// Options: [people] [frames] [quality].
/// </summary>
public sealed class BusyStoreRenderBench : IReport
{
    public string Name => "busy-store-render";
    public string Description => "window 1280x720: the fitted store from the entrance, empty and with N people walking (default 9): median, p99, draw, triangles, the people's share";

    public IEnumerable<string> Run(string[] args)
    {
        int people = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 9;
        int frames = args.Length > 1 && int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var f) ? f : 600;
        string? quality = args.Length > 2 ? args[2] : null;
        var root = StoreRenderBench.FindRoot();
        if (root == null) return new[] { "skipped: repository root not found" };
        var lines = new List<string>();
        var skipped = StoreRenderBench.WithWindowHost(root, (dll, display) =>
        {
            var empty = StoreRenderBench.RunOne(dll, display, frames, quality, new[] { "--showcase" });
            var busy = StoreRenderBench.RunOne(dll, display, frames, quality, new[] { "--showcase", "--crowd", people.ToString(CultureInfo.InvariantCulture) });
            // The busiest store there is: the crowd, the store open (shoppers and a patient come in),
            // both doctors at work and the hired cashier at the till.
            var busiest = StoreRenderBench.RunOne(dll, display, frames, quality,
                new[] { "--showcase", "--crowd", people.ToString(CultureInfo.InvariantCulture), "--doctor-level", "3", "--cashier", "--open-store" });
            lines.Add("view                     median    p99       draw     game     triangles draws gen0");
            foreach (var (label, fig) in new[] { ("store empty", empty), ($"store, {people} people", busy), ("open, doctors, cashier", busiest) })
                lines.Add(fig == null ? $"{label}: no figures" : FormattableString.Invariant(
                    $"{label,-22} {fig.Median,6:0.0} ms {fig.P99,6:0.0} ms {fig.Draw,5:0.0} ms {fig.Game,5:0.00} ms {fig.Triangles,9} {fig.Draws,5} {fig.Gen0,4}"));
            if (empty != null && busy != null)
                lines.Add(FormattableString.Invariant(
                    $"the people's share: median {busy.Median - empty.Median:+0.0;-0.0} ms ({busy.Median / empty.Median:0.00}x), p99 {busy.P99 - empty.P99:+0.0;-0.0} ms, {busy.Triangles - empty.Triangles} more triangles in view"));
        });
        return skipped != null ? new[] { skipped } : lines;
    }
}
