/*
 * Measures what the engine itself costs per frame when very many components run and each does
 * almost nothing. It builds a two-level tree of objects, lets it start up, then times each step on
 * its own and holds the mean against the target.
 */
using System.Diagnostics;
using Zorvik.Engine;

namespace Zorvik.Bench;

/// <summary>Headless frames with 10,000 running components, each doing a little work per update.</summary>
public sealed class EngineUpdate : IReport
{
    public string Name => "EngineUpdate";
    public string Description => "headless: 10,000 components updated for 1,000 frames, time per frame (target <= 1 ms)";

    private sealed class Ticker : Component
    {
        public float Total;
        /// <summary>
        /// One addition per update keeps the component's own work tiny, so the time is mostly the
        /// engine's cost of calling it.
        /// </summary>
        protected override void OnUpdate() => Total += Time.FrameDelta;
    }

    public IEnumerable<string> Run(string[] args)
    {
        const int components = 10_000, frames = 1_000;
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        // A hundred objects of a hundred children each, like a scene of furniture with slots.
        for (int i = 0; i < components / 100; i++)
        {
            // The groups carry no Ticker themselves: 100 groups of 100 items make the 10,000.
            var parent = new GameObject("Group" + i, rt);
            for (int k = 0; k < 100; k++)
            {
                var go = new GameObject("Item" + k, rt);
                go.Transform.SetParent(parent.Transform, false);
                go.AddComponent<Ticker>();
            }
        }
        host.Step(60); // starts run, caches warm up
        var samples = new List<double>(frames);
        var sw = new Stopwatch();
        for (int f = 0; f < frames; f++)
        {
            sw.Restart();
            host.Step();
            samples.Add(sw.Elapsed.TotalMilliseconds);
        }
        var (median, p99, mean) = Measure.Stats(samples);
        yield return FormattableString.Invariant($"components: {rt.RunningComponentCount}, frames: {frames}");
        yield return $"per frame: median {Measure.Ms(median)}, p99 {Measure.Ms(p99)}, mean {Measure.Ms(mean)}";
        // The mean is judged, so rare long frames count: 999 frames of 0.5 ms and one of 600 ms
        // give about 1.1 ms and miss the target.
        yield return mean <= 1.0 ? "target (mean <= 1 ms): met" : "target (mean <= 1 ms): NOT met";
    }
}
