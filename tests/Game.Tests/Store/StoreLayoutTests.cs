/*
 * Checks the floor plan that StoreScene.Build leaves in scene.Layout: its areas, its named points
 * and the walkable test, whose answer depends on how many sections are open. The scene-based tests
 * each build their own headless host and scene and run no frame, so they see the plan exactly as
 * Build left it. Points are compared with the transforms of the built objects, so an object moved
 * without its point fails here. The last test needs no host and feeds a bare StoreLayout by hand
 * to pin what it rejects.
 */
using System.Numerics;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Store;

public class StoreLayoutTests
{
    [Fact]
    public void Every_named_point_stands_on_floor_that_can_be_walked_before_any_expansion()
    {
        using var host = new HeadlessHost();
        var scene = StoreScene.Build(host.Runtime);
        var layout = scene.Layout;

        Assert.All(layout.Areas, a => Assert.False(a.IsEmpty, a.Name));
        Assert.Equal(StoreScene.SectionCount, layout.Areas.Count(a => a.Kind == FloorKind.Section));
        // Sorted section numbers must run 0, 1, 2 and so on, so a repeated or skipped number fails
        // even when the count above is right.
        Assert.Equal(Enumerable.Range(0, StoreScene.SectionCount), layout.Areas.Where(a => a.Kind == FloorKind.Section).Select(a => a.Section).Order());
        Assert.Contains(layout.Areas, a => a.Kind == FloorKind.Door);
        Assert.Contains(layout.Areas, a => a.Kind == FloorKind.Pavement);
        Assert.Contains(layout.Areas, a => a.Kind == FloorKind.Street);

        Assert.NotEmpty(layout.PointNames);
        int open = scene.Market.storeSectionNum;
        Assert.Equal(1, open);
        foreach (var name in layout.PointNames)
            Assert.True(layout.IsWalkable(layout.Point(name), open), name + " at " + layout.Point(name) + " is on no walkable floor");
    }

    [Fact]
    public void Named_points_are_where_the_scene_put_its_objects()
    {
        using var host = new HeadlessHost();
        var scene = StoreScene.Build(host.Runtime);
        var l = scene.Layout;
        var stands = scene.Counter.Transform.Children.Where(c => c.Name.StartsWith("StandPoint", StringComparison.Ordinal)).Select(c => c.Position).ToList();
        // List equality also compares order, so the queue points must come back in the order of
        // the counter's StandPoint children.
        Assert.Equal(stands, l.PointsStartingWith("Queue ").ToList());
        Assert.Equal(scene.Counter.Transform.Find("PlayerPoint")!.Position, l.Point(StoreLayout.TillPoint));
        Assert.Equal(scene.ParcelSpot.Position, l.Point(StoreLayout.ParcelPoint));
        Assert.Equal(scene.FurnitureSpot.Position, l.Point(StoreLayout.FurniturePoint));
        var feet = scene.Player.Transform.Position;
        // Only X and Z are compared, which leaves the player's height free to differ from that of
        // the point.
        Assert.Equal(new Vector2(feet.X, feet.Z), new Vector2(l.Point(StoreLayout.PlayerStartPoint).X, l.Point(StoreLayout.PlayerStartPoint).Z));
        Assert.Equal(2, l.PointsStartingWith("ShopperSpawn ").Count());
        Assert.Equal(2, l.PointsStartingWith("ShopperExit ").Count());
        Assert.Throws<KeyNotFoundException>(() => l.Point("Nowhere"));
    }

    /// <summary>
    /// The rows fix the order of expansion: the section at x = 9 needs a count of 2, the one at x =
    /// -9 needs 3. A spot far behind the shop (z = -20) stays closed even with 3 open, while the
    /// outside at x = 20 is walkable with 1.
    /// </summary>
    [Theory]
    // (x, z, open sections, walkable): the doorway joins shop and pavement; a side section only once bought.
    [InlineData(0f, StoreScene.FrontZ, 1, true)]
    [InlineData(0f, -4f, 1, true)]
    [InlineData(9f, -4f, 1, false)]
    [InlineData(9f, -4f, 2, true)]
    [InlineData(-9f, -4f, 2, false)]
    [InlineData(-9f, -4f, 3, true)]
    [InlineData(0f, -20f, 3, false)]
    [InlineData(20f, StoreScene.FrontZ + 2f, 1, true)]
    public void Sections_are_walkable_only_once_open(float x, float z, int open, bool walkable)
    {
        using var host = new HeadlessHost();
        var scene = StoreScene.Build(host.Runtime);
        Assert.Equal(walkable, scene.Layout.IsWalkable(new Vector3(x, 0, z), open));
    }

    [Fact]
    public void A_layout_refuses_an_empty_rectangle_and_a_second_point_of_the_same_name()
    {
        var l = new StoreLayout();
        Assert.Throws<ArgumentException>(() => l.AddArea(new FloorArea("Flat", FloorKind.Street, 0, 0, 4, 0)));
        Assert.Throws<ArgumentException>(() => l.AddArea(new FloorArea("Inside out", FloorKind.Street, 2, 0, 1, 3)));
        // NaN compares false with everything, so a check that only asks whether max <= min would
        // let this rectangle through.
        Assert.Throws<ArgumentException>(() => l.AddArea(new FloorArea("NaN", FloorKind.Street, float.NaN, 0, 1, 3)));
        l.AddPoint("A", Vector3.One);
        Assert.Throws<ArgumentException>(() => l.AddPoint("A", Vector3.Zero));
        // The refused second add must leave the first point as it was, not overwrite it before
        // throwing.
        Assert.Equal(Vector3.One, l.Point("A"));
    }
}
