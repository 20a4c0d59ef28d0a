using System.Numerics;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests;

public class ManyChangesTests
{
    /// <summary>
    /// Many shapes appearing in one frame (a saved store coming back) and then moving: the floor ends
    /// as it would be built from nothing. Small counts join overlapping areas, large ones rebuild the
    /// whole grid; both must give the same cells.
    /// </summary>
    [Theory]
    [InlineData(6, false)]   // a few overlapping shapes: areas joined
    [InlineData(30, true)]   // a chain of overlapping shapes that grows as it is joined
    [InlineData(500, false)] // more than a frame's worth of areas: one whole rebuild
    public void Shapes_appearing_and_moving_together_leave_the_floor_as_built_from_nothing(int count, bool chained)
    {
        using var host = new HeadlessHost();
        var surface = NavKit.Surface(-12, -12, 12, 12);
        host.Step();
        var rng = new Random(count);
        var boxes = new List<BoxCollider>();
        for (int i = 0; i < count; i++)
        {
            var at = chained ? new Vector3(-10 + i * 0.6f, 1, (i % 3) * 0.3f) : new Vector3(rng.NextSingle() * 22 - 11, 1, rng.NextSingle() * 22 - 11);
            boxes.Add(NavKit.Box("Piece " + i, at, new Vector3(0.2f + rng.NextSingle() * 0.6f, 2, 0.2f + rng.NextSingle() * 0.6f)));
        }
        host.Step();
        AssertSameAsFresh(surface);

        foreach (var b in boxes.Where((_, i) => i % 2 == 0)) b.Transform.Position += new Vector3(0.7f, 0, -0.4f);
        foreach (var b in boxes.Where((_, i) => i % 5 == 1)) GameObject.Destroy(b.GameObject);
        host.Step(2);
        AssertSameAsFresh(surface);
    }

    private static void AssertSameAsFresh(NavSurface surface)
    {
        var fresh = new GameObject("Fresh").AddComponent<NavSurface>();
        foreach (var f in surface.Grid.Floors) fresh.AddFloor(f);
        fresh.Refresh();
        var g = surface.Grid; var f2 = fresh.Grid;
        Assert.Equal((f2.Width, f2.Depth), (g.Width, g.Depth));
        int differ = 0;
        for (int z = 0; z < g.Depth; z++) for (int x = 0; x < g.Width; x++) if (g.IsWalkableCell(x, z) != f2.IsWalkableCell(x, z)) differ++;
        Assert.Equal(0, differ);
        GameObject.Destroy(fresh.GameObject);
    }
}
