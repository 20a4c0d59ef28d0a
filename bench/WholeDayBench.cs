using System.Diagnostics;
using System.Globalization;
using Zorvik.Engine;

namespace Zorvik.Bench;

/// <summary>
/// A whole in-game day of the booted game headless: the store opened at 09:00 and the clock run at
/// 1/60 s frames until it closes at 21:00 (432 s of game time). Shoppers come in once the game
/// has them; the figure then includes them.
/// </summary>
public sealed class WholeDayBench : IReport
{
    public string Name => "whole-day";
    public string Description => "one in-game day (432 s of game time, store open) stepped at 1/60 s; target <= 2 s wall time";

    private const float Frame = 1f / 60f;

    public IEnumerable<string> Run(string[] args)
    {
        var folder = Path.Combine(Path.GetTempPath(), "zorvik-daybench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // No advertisement breaks (they stop game time) and a network, so nothing covers the day.
        File.WriteAllText(Path.Combine(folder, LocalRemoteConfig.FileName), "{ \"allow_ads\": false }");
        var lines = new List<string>();
        try
        {
            using var host = new HeadlessHost(folder, rethrowErrors: true);
            host.Runtime.Prefs.SetInt(DataStrings._TasksSession, 1);
            var scene = ZorvikGame.Boot(host.Runtime);
            GameController.Instance!.reachability = () => true;
            SaveData.Instance.dayTime = DayTimer.DayStart;
            host.RunFor(3.5f); // start-up: restore, loading screen
            var rt = host.Runtime;
            StationEvents.Publish(rt, new StationTapped(StationKind.SignBoard, scene.Market.signBoard!.GameObject));
            if (!scene.Market.signBoard.isObjectOpened) throw new InvalidOperationException("the store did not open");

            // The first day runs cold (code compiled as it is first used); the second is the steady state.
            lines.AddRange(OneDay(rt, scene, "first day"));
            var ui = UIManager.Instance!;
            ui.ShowDaySummary();
            ui.NoThanksDaySummary();
            rt.Tick(Frame);
            StationEvents.Publish(rt, new StationTapped(StationKind.SignBoard, scene.Market.signBoard.GameObject));
            lines.AddRange(OneDay(rt, scene, "second day"));
            lines.AddRange(WhereTheTimeGoes(host, scene));
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
        return lines;
    }

    private static IEnumerable<string> OneDay(GameRuntime rt, StoreScene scene, string which)
    {
        var frames = new List<double>();
        var sw = new Stopwatch();
        var all = Stopwatch.StartNew();
        long fixedBefore = rt.Clock.FixedStepCount;
        while (!scene.Market.isDayEnded && frames.Count < 60 * 600)
        {
            sw.Restart();
            rt.Tick(Frame);
            frames.Add(sw.Elapsed.TotalMilliseconds);
        }
        all.Stop();
        if (!scene.Market.isDayEnded) throw new InvalidOperationException("the day did not end within 600 s of game time");
        var s = Measure.Stats(frames);
        double wall = all.Elapsed.TotalSeconds;
        double gameSeconds = frames.Count * Frame;
        return new[]
        {
            string.Create(CultureInfo.InvariantCulture,
                $"{which}: {frames.Count} frames, {rt.Clock.FixedStepCount - fixedBefore} fixed steps, {gameSeconds:0.0} s of game time in {wall:0.000} s wall ({gameSeconds / wall:0}x real time; target <= 2 s)"),
            $"  frame: median {Measure.Us(s.Median)}, p99 {Measure.Us(s.P99)}, mean {Measure.Us(s.Mean)}; shoppers served {UIManager.Instance!.totalCustomers}",
        };
    }

    /// <summary>
    /// The share of each group of scene objects: a stretch of frames with the group's components switched
    /// off, against the same stretch with everything on. The rest is the engine itself (physics steps,
    /// UI layout and input, timed calls, tweens).
    /// </summary>
    private static IEnumerable<string> WhereTheTimeGoes(HeadlessHost host, StoreScene scene)
    {
        var rt = host.Runtime;
        // Keep the clock running in the evening during the sample (the light changes then).
        DayTimer.instance!.timeValue = 66000f;
        scene.Market.isDayEnded = false;
        DayTimer.instance.timerActive = true;
        const int sample = 1800;
        double Sample()
        {
            DayTimer.instance!.timeValue = MathF.Min(DayTimer.instance.timeValue, 70000f);
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < sample; i++) rt.Tick(Frame);
            return sw.Elapsed.TotalMilliseconds / sample;
        }
        Sample(); // warm
        double baseline = Sample();
        var lines = new List<string> { $"where the time goes ({sample} frames each, one group switched off at a time; everything on: {Measure.Us(baseline)} a frame):" };
        double accounted = 0;
        foreach (var root in rt.Roots.ToArray())
        {
            var components = root.GetComponentsInChildren<Component>(includeInactive: true).Where(c => c.Enabled).ToList();
            if (components.Count == 0) continue;
            foreach (var c in components) c.Enabled = false;
            double without = Sample();
            foreach (var c in components) c.Enabled = true;
            double share = Math.Max(0, baseline - without);
            accounted += share;
            if (share >= 0.0005) lines.Add($"  {root.Name,-22} {components.Count,5} components  ~{Measure.Us(share)}");
        }
        lines.Add($"  engine and the rest         ~{Measure.Us(Math.Max(0, baseline - accounted))}");
        return lines;
    }
}
