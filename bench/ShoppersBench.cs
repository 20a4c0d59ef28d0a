using System.Diagnostics;
using System.Numerics;
using Zorvik.Engine;

namespace Zorvik.Bench;

/// <summary>
/// Shoppers in the fitted store, headless: nine people walking the store with navigation, avoidance
/// and animation beside the street's six walkers and three cars, against the same store without
/// them; one path from the back of the store to the end of the pavement; the floor's rebuild after
/// one shelf is set down.
/// </summary>
public sealed class ShoppersBench : IReport
{
    public string Name => "shoppers";
    public string Description => "9 people + street per frame (target <= 0.5 ms), path store-to-street (target <= 0.2 ms), rebuild after a shelf (target <= 2 ms)";

    public IEnumerable<string> Run(string[] args)
    {
        using var host = new HeadlessHost(rethrowErrors: false);
        var rt = host.Runtime;
        rt.Prefs.SetInt("TasksSession", 1);
        var scene = StoreScene.Build(rt);
        StoreShowcase.Fill(scene);
        GameRandom.Of(rt).Reseed(3);
        host.Step(5);
        var surface = scene.Root.Transform.Find("Navigation")!.GameObject.GetComponent<NavSurface>()!;

        // The store with its street only (walkers and cars move, nobody inside). Each half is measured
        // after frames of its own to warm up, so neither carries the first, unoptimised frames.
        WarmUp(host);
        var empty = Frames(host, 600);
        var street = rt.FindAll<Pedestrian>();

        // Nine people inside, kept walking: each goes on to another shelf or queue point on arrival.
        var crowd = scene.Managers.AddComponent<StoreCrowd>();
        crowd.count = 9;
        WarmUp(host);
        var busy = Frames(host, 600);
        var (em, ep, _) = Measure.Stats(empty);
        var (bm, bp, _) = Measure.Stats(busy);
        yield return $"{street.Count(p => !p.isCar)} walkers and {street.Count(p => p.isCar)} cars outside; {rt.Physics.Colliders.Count} colliders";
        yield return $"store frame, street only: median {Measure.Ms(em)}, p99 {Measure.Ms(ep)}";
        yield return $"store frame, 9 people inside: median {Measure.Ms(bm)}, p99 {Measure.Ms(bp)}";
        yield return $"the people's share: median {Measure.Ms(bm - em)} (target <= 0.5 ms)";

        var from = new Vector3(-4.5f, 0, -5.5f);
        var to = new Vector3(-28f, 0, StoreScene.FrontZ + 2f);
        var paths = new List<double>();
        NavPath? path = null;
        for (int i = 0; i < 200; i++)
        {
            var sw = Stopwatch.StartNew();
            path = surface.Grid.FindPath(from, to);
            paths.Add(sw.Elapsed.TotalMilliseconds);
        }
        var (pm, pp, _) = Measure.Stats(paths);
        yield return $"path back of the store to the end of the pavement ({path!.Corners.Count} corners, {path.Length:0.0} m, found {path.Found}): median {Measure.Ms(pm)}, p99 {Measure.Ms(pp)} (target <= 0.2 ms)";

        var rebuilds = new List<double>();
        for (int i = 0; i < 20; i++)
        {
            var shelf = StoreShowcase.Place(scene, "Shelf", new Vector3(-2.3f, 0, 0.8f + (i % 2) * 0.3f), 180, stocked: false);
            host.Step();
            rebuilds.Add(surface.LastRebuildMs);
            GameObject.Destroy(shelf);
            host.Step();
        }
        var (rm, rp, _) = Measure.Stats(rebuilds);
        yield return $"floor rebuild after a shelf is set down: median {Measure.Ms(rm)}, p99 {Measure.Ms(rp)} (target <= 2 ms)";
    }

    // Long enough in real time for the runtime to have swapped in optimised code for what a frame runs.
    private static void WarmUp(HeadlessHost host)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < 300 || sw.Elapsed.TotalSeconds < 2; i++) host.Step();
    }

    private static List<double> Frames(HeadlessHost host, int n)
    {
        var samples = new List<double>();
        for (int i = 0; i < n; i++)
        {
            var sw = Stopwatch.StartNew();
            host.Step();
            samples.Add(sw.Elapsed.TotalMilliseconds);
        }
        return samples;
    }
}
