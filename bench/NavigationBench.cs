/*
 * Builds a walled floor in a headless runtime and prints figures for path search, grid rebuilds
 * and walking agents, in that order. Run is an iterator, so each stage does its work only when the
 * caller asks for the next line. The stages share one host, surface and grid, and one seeded
 * random source feeds both the query pairs and the agents' targets, so adding or removing a draw
 * changes what later stages measure.
 */
using System.Diagnostics;
using System.Numerics;
using Zorvik.Engine;

namespace Zorvik.Bench;

/// <summary>
/// Navigation on a 30 x 20 m floor with rows of static boxes and walls with doorways: path queries
/// between random walkable points, the local rebuild after one more box is placed, and frames with
/// twelve agents walking with avoidance.
/// </summary>
public sealed class NavigationBench : IReport
{
    public string Name => "navigation";
    public string Description => "30x20 m grid: path query (target <= 0.2 ms), rebuild after placing a box (target <= 2 ms), 12 agents per frame (target <= 0.5 ms)";

    public IEnumerable<string> Run(string[] args)
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        var surface = new GameObject("Floor", rt).AddComponent<NavSurface>();
        surface.AddFloor(new NavRect(-15, -10, 15, 10));
        // Rows of 2 m boxes with aisles, and a wall across with three doorways.
        for (int row = 0; row < 5; row++)
            for (int k = 0; k < 8; k++)
                Box(rt, new Vector3(-12 + k * 3f, 1, -8 + row * 3f), new Vector3(2f, 2f, 0.6f));
        // The spans leave 1 m gaps at z -6 to -5, 0 to 1 and 5 to 6. Each wall is centred on its
        // span: (-5, 0) gives centre -2.5 and length 5.
        foreach (var (z0, z1) in new[] { (-10f, -6f), (-5f, 0f), (1f, 5f), (6f, 10f) })
            Box(rt, new Vector3(12, 1, (z0 + z1) / 2), new Vector3(0.2f, 2f, z1 - z0));
        host.Step();
        var grid = surface.Grid;
        yield return $"grid {grid.Width} x {grid.Depth} cells of {grid.CellSize} m, {grid.WalkableCount} walkable";

        var rng = new Random(5);
        // Draws points over the whole floor and rejects blocked ones, so it returns only if the
        // grid has a walkable cell.
        Vector3 RandomWalkable()
        {
            while (true)
            {
                var p = new Vector3(-15 + (float)rng.NextDouble() * 30, 0, -10 + (float)rng.NextDouble() * 20);
                if (grid.IsWalkable(p)) return p;
            }
        }
        // ToList fixes the pairs; a lazy sequence would draw new points for the warm-up and again
        // for the timed loop.
        var pairs = Enumerable.Range(0, 2000).Select(_ => (RandomWalkable(), RandomWalkable())).ToList();
        foreach (var (a, b) in pairs.Take(100)) grid.FindPath(a, b); // warm up
        var samples = new List<double>();
        var sw = new Stopwatch();
        int found = 0;
        foreach (var (a, b) in pairs)
        {
            sw.Restart();
            if (grid.FindPath(a, b).Found) found++;
            samples.Add(sw.Elapsed.TotalMilliseconds);
        }
        var (med, p99, mean) = Measure.Stats(samples);
        yield return $"path query: median {Measure.Ms(med)}, p99 {Measure.Ms(p99)}, mean {Measure.Ms(mean)} ({found}/{pairs.Count} found)";
        var acrossTimes = new List<double>();
        NavPath across = NavPath.None;
        for (int i = 0; i < 300; i++)
        {
            sw.Restart();
            across = grid.FindPath(new Vector3(-14.5f, 0, -9.5f), new Vector3(14.5f, 0, 9.5f));
            acrossTimes.Add(sw.Elapsed.TotalMilliseconds);
        }
        var (amed, ap99, _) = Measure.Stats(acrossTimes);
        yield return $"corner to corner: median {Measure.Ms(amed)}, p99 {Measure.Ms(ap99)}, {across.Corners.Count} corners, {across.Length:0.0} m";

        var rebuilds = new List<double>();
        for (int i = 0; i < 50; i++)
        {
            // Ten positions per row, in the aisles between the box rows: i = 23 gives column 3,
            // row 2, so x = -5.2 and z = -3.3.
            var box = Box(rt, new Vector3(-13 + (i % 10) * 2.6f, 1, -9.3f + (i / 10) * 3f), new Vector3(1.2f, 2f, 0.5f));
            surface.Refresh();
            // The surface's own figure is read before the box is destroyed, so neither creating
            // nor removing the box is counted here.
            rebuilds.Add(surface.LastRebuildMs);
            GameObject.Destroy(box.GameObject);
            host.Step();
        }
        var (rmed, rp99, _) = Measure.Stats(rebuilds);
        yield return $"rebuild after placing a box: median {Measure.Ms(rmed)}, p99 {Measure.Ms(rp99)}";

        var agents = new List<NavAgent>();
        for (int i = 0; i < 12; i++)
        {
            var go = new GameObject("Agent" + i, rt);
            go.Transform.Position = RandomWalkable();
            agents.Add(go.AddComponent<NavAgent>());
        }
        var frames = new List<double>();
        for (int f = 0; f < 1200; f++)
        {
            // && binds tighter than ||: an agent gets a new target when it has arrived with no
            // path pending, or whenever its path is invalid. Targets are set before the watch
            // restarts, so only the frame is timed.
            foreach (var a in agents) if (!a.PathPending && a.RemainingDistance < 0.1f || a.PathStatus == NavPathStatus.Invalid) a.SetDestination(RandomWalkable());
            sw.Restart();
            host.Step();
            // The first 60 frames are left out, which leaves 1,140 samples.
            if (f >= 60) frames.Add(sw.Elapsed.TotalMilliseconds);
        }
        var (fmed, fp99, fmean) = Measure.Stats(frames);
        yield return $"frame with 12 agents walking (paths found on the way): median {Measure.Ms(fmed)}, p99 {Measure.Ms(fp99)}, mean {Measure.Ms(fmean)}";
    }

    private static BoxCollider Box(GameRuntime rt, Vector3 centre, Vector3 size)
    {
        var go = new GameObject("Box", rt);
        go.Transform.Position = centre;
        var b = go.AddComponent<BoxCollider>();
        b.Size = size;
        return b;
    }
}
