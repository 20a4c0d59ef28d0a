/*
 * Runs NavGrid by itself, with no host or physics world. Post stands in the grid as an obstacle,
 * RandomCell picks open starts and goals, and Reference works out the best length cell by cell
 * from the same walkable cells that FindPath searches. The floor is added before RebuildAll, which
 * must run before any query. The seed fixes the field and the queries, so a failure can be
 * repeated.
 */
using System.Numerics;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests;

/// <summary>
/// The grid search against a plain breadth-first reference on random fields of posts: a path is
/// found exactly when the reference reaches the goal, every leg of it is walkable, and pulled
/// straight it is never longer than the best eight-neighbour route (nor shorter than the crow flies).
/// </summary>
public class SearchTests
{
    private sealed class Post(float x, float z, float half) : INavBlocker
    {
        public (Vector3 Min, Vector3 Max) NavBounds => (new Vector3(x - half, 0, z - half), new Vector3(x + half, 2, z + half));
        /// <summary>
        /// Zero inside the post. With its centre at (1, 1) and half 0.25, the point (1.65, 1.55) is
        /// 0.4 m off in x and 0.3 m in z, so 0.5 m away.
        /// </summary>
        public float DistanceXZ(Vector3 p)
        {
            float dx = MathF.Max(0, MathF.Abs(p.X - x) - half), dz = MathF.Max(0, MathF.Abs(p.Z - z) - half);
            return MathF.Sqrt(dx * dx + dz * dz);
        }
    }

    [Theory]
    [InlineData(1, 40)]
    [InlineData(2, 90)]
    [InlineData(3, 160)]  // crowded: many goals walled off
    public void Paths_match_a_reference_search_on_random_fields(int seed, int posts)
    {
        var rng = new Random(seed);
        var grid = new NavGrid(new NavGridSettings { CellSize = 0.25f, AgentRadius = 0.3f });
        grid.AddFloor(new NavRect(0, 0, 12, 8));
        var blockers = Enumerable.Range(0, posts)
            .Select(_ => (INavBlocker)new Post(rng.NextSingle() * 12, rng.NextSingle() * 8, 0.1f + rng.NextSingle() * 0.5f)).ToList();
        grid.RebuildAll(blockers);

        int checkedPaths = 0, unreachable = 0;
        for (int q = 0; q < 300; q++)
        {
            var a = RandomCell(grid, rng); var b = RandomCell(grid, rng);
            if (a == null || b == null) continue;
            var from = grid.CenterOf(a.Value.X, a.Value.Z); var to = grid.CenterOf(b.Value.X, b.Value.Z);
            float best = Reference(grid, a.Value, b.Value);
            var path = grid.FindPath(from, to);
            checkedPaths++;
            if (float.IsPositiveInfinity(best))
            {
                unreachable++;
                Assert.False(path.Found, $"{from} to {to} has no way through, yet a path was found");
                continue;
            }
            Assert.True(path.Found, $"{from} to {to}: {path.Failure}");
            Assert.Equal(from, path.Corners[0]);
            Assert.Equal(to, path.Corners[^1]);
            for (int i = 1; i < path.Corners.Count; i++)
                Assert.True(grid.LineOfSight(path.Corners[i - 1], path.Corners[i]), $"leg {i} of {from} to {to} crosses blocked floor");
            // The reference counts in cells, so it is scaled to metres: three straight steps and
            // two diagonals are 5.83 cells, or 1.46 m. Both bounds get a millimetre for rounding.
            Assert.InRange(path.Length, NavGrid.DistanceXZ(from, to) - 1e-3f, best * grid.CellSize + 1e-3f);
        }
        Assert.True(checkedPaths > 250);
        if (posts >= 160) Assert.True(unreachable > 0, "the crowded field should wall some goals off");
    }

    /// <summary>
    /// Draws cells until one is walkable and gives null after 50 misses, so a nearly full field
    /// cannot hang the test. The caller skips such a query, and its count of checked paths shows if
    /// too many were skipped.
    /// </summary>
    private static (int X, int Z)? RandomCell(NavGrid grid, Random rng)
    {
        for (int tries = 0; tries < 50; tries++)
        {
            int x = rng.Next(grid.Width), z = rng.Next(grid.Depth);
            if (grid.IsWalkableCell(x, z)) return (x, z);
        }
        return null;
    }

    // Dijkstra over the eight neighbours, diagonals only between two open sides; lengths in cells.
    private static float Reference(NavGrid grid, (int X, int Z) a, (int X, int Z) b)
    {
        var dist = new Dictionary<(int, int), float> { [a] = 0 };
        var open = new PriorityQueue<(int X, int Z), float>();
        open.Enqueue(a, 0);
        while (open.TryDequeue(out var c, out float d))
        {
            // The queue cannot lower a priority, so a cell reached by a better way is queued again
            // and its older entry is dropped here.
            if (d > dist[c]) continue;
            // Only on leaving the queue is a length final; returning when the goal is first seen
            // could give a longer one.
            if (c == b) return d;
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    // Neighbours may lie outside the grid, such as x -1, so this relies on
                    // IsWalkableCell answering false there.
                    if ((dx == 0 && dz == 0) || !grid.IsWalkableCell(c.X + dx, c.Z + dz)) continue;
                    if (dx != 0 && dz != 0 && !(grid.IsWalkableCell(c.X + dx, c.Z) && grid.IsWalkableCell(c.X, c.Z + dz))) continue;
                    float nd = d + (dx != 0 && dz != 0 ? MathF.Sqrt(2) : 1);
                    var n = (c.X + dx, c.Z + dz);
                    if (dist.TryGetValue(n, out float old) && old <= nd) continue;
                    dist[n] = nd;
                    open.Enqueue(n, nd);
                }
        }
        return float.PositiveInfinity;
    }
}
