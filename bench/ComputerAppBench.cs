/*
 * Measures the ordering app on a booted store in two ways. The first loop times single calls,
 * opening the app and then rebuilding its cards while it is open. The local Frames then times
 * whole frames with the app closed and open, and the difference is the cost of having it on
 * screen.
 */
using System.Diagnostics;
using Zorvik.Engine;

namespace Zorvik.Bench;

/// <summary>The ordering app: opening it with the full catalog, rebuilding the product cards, and the HUD frame while it is open.</summary>
public sealed class ComputerAppBench : IReport
{
    public string Name => "computer-app";
    public string Description => "ordering app: open with the full catalog, product card rebuild, HUD frame with the app open vs closed (targets 2 ms, 2 ms, +0.5 ms)";

    public IEnumerable<string> Run(string[] args)
    {
        using var host = BenchStore.Boot();
        var store = StoreManager.Instance!;
        var app = store.App!;

        var open = new List<double>();
        var rebuild = new List<double>();
        for (int i = 0; i < 300; i++)
        {
            var sw = Stopwatch.StartNew();
            store.OpenStoreApp();
            open.Add(sw.Elapsed.TotalMilliseconds);
            sw.Restart();
            store.UpdateLockSystemOfProducts();
            rebuild.Add(sw.Elapsed.TotalMilliseconds);
            // Closed outside both timings, so that the next round measures a real opening again.
            store.CloseStoreApp();
        }

        double Frames(bool shown)
        {
            if (shown) store.OpenStoreApp(); else store.CloseStoreApp();
            // Thirty untimed frames let the change of state settle before sampling.
            host.Step(30);
            var t = new List<double>();
            for (int i = 0; i < 600; i++)
            {
                var sw = Stopwatch.StartNew();
                // The headless step is timed together with a draw list built by hand, so that the
                // app's widgets count towards the frame.
                host.Runtime.Ui.BuildDrawList(host.Input.ScreenSize);
                host.Step();
                t.Add(sw.Elapsed.TotalMilliseconds);
            }
            // The first 100 samples are dropped as warm-up, and the median of the other 500 keeps
            // single slow frames out of the difference.
            return Measure.Stats(t.Skip(100).ToList()).Median;
        }
        double closed = Frames(false), opened = Frames(true);

        // Drops the first 30 of 300 rounds, where code is still being compiled, and leaves 270.
        var o = Measure.Stats(open.Skip(30).ToList());
        var r = Measure.Stats(rebuild.Skip(30).ToList());
        yield return $"{store.productScriptable.Products.Length} products, {app.FurnitureCards.Count} furniture cards";
        yield return $"open the app: median {Measure.Ms(o.Median)}, p99 {Measure.Ms(o.P99)} (target 2 ms: {(o.Median <= 2 ? "met" : "not met")})";
        yield return $"UpdateLockSystemOfProducts: median {Measure.Ms(r.Median)}, p99 {Measure.Ms(r.P99)} (target 2 ms: {(r.Median <= 2 ? "met" : "not met")})";
        yield return $"game frame with HUD draw list: app closed {Measure.Ms(closed)}, app open {Measure.Ms(opened)}, difference {Measure.Ms(opened - closed)} (target 0.5 ms: {(opened - closed <= 0.5 ? "met" : "not met")})";
    }
}
