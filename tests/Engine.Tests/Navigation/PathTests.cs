/*
 * Checks path finding in small walled rooms: what FindPath returns, and how the grid keeps up when
 * colliders or floor change. Each test opens a HeadlessHost, lays a floor with NavKit.Surface,
 * adds boxes and asks for paths. Build turns a layout name from Layouts into walls, and Around
 * gives the length to compare with. The rebuild test sets the changed grid beside a second surface
 * built at once from the same scene.
 */
using System.Numerics;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests;

public class PathTests
{
    /// <summary>
    /// The surfaces that use it keep their default settings, so it has to agree with the agent
    /// radius those give; clearance and the expected detour are worked out from it.
    /// </summary>
    private const float Radius = 0.3f;

    /// <summary>
    /// Each row must fit the walls that Build puts up for the same name. The corner limit counts
    /// both ends, so 2 means one straight leg and 4 leaves two bends; rows without a path never
    /// read it.
    /// </summary>
    public static TheoryData<string, float, float, float, float, bool, int> Layouts => new()
    {
        // layout, from x, z, to x, z, found, most corners
        { "open", -4f, -2f, 4f, 2f, true, 2 },
        { "wall", -3f, -2f, 3f, -2f, true, 4 },
        { "doorway", -3f, 0f, 3f, 0f, true, 4 },
        { "narrow door", -3f, 0f, 3f, 0f, false, 0 },
        { "closed room", -3f, 0f, 3f, 0f, false, 0 },
    };

    /// <summary>
    /// A name without a case gives no walls, as "open" does. Clearance is measured only against the
    /// returned list, so a wall left out of it would block but go unchecked.
    /// </summary>
    private static List<BoxCollider> Build(string layout)
    {
        var walls = new List<BoxCollider>();
        switch (layout)
        {
            case "wall": walls.Add(NavKit.Wall("Wall", -0.1f, -3f, 0.1f, 1.5f)); break;
            case "doorway":
                walls.Add(NavKit.Wall("Left", -0.1f, -3f, 0.1f, 1.5f));
                walls.Add(NavKit.Wall("Right", -0.1f, 2.5f, 0.1f, 3f)); // one metre door from z 1.5 to 2.5
                break;
            // A body 0.3 m in radius needs 0.6 m to pass; this gap runs only from z 1.5 to 1.9.
            case "narrow door":
                walls.Add(NavKit.Wall("Left", -0.1f, -3f, 0.1f, 1.5f));
                walls.Add(NavKit.Wall("Right", -0.1f, 1.9f, 0.1f, 3f)); // 40 cm: narrower than a body
                break;
            case "closed room": walls.Add(NavKit.Wall("Across", -0.1f, -3f, 0.1f, 3f)); break;
        }
        return walls;
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void PathsGoRoundWallsThroughDoorsAndAreReportedWhenImpossible(string layout, float fx, float fz, float tx, float tz, bool found, int maxCorners)
    {
        using var host = new HeadlessHost();
        var surface = NavKit.Surface(-5, -3, 5, 3);
        var walls = Build(layout);
        var from = new Vector3(fx, 0, fz); var to = new Vector3(tx, 0, tz);

        // No frame is stepped first, so FindPath itself has to take in the floor and walls just
        // made.
        var path = surface.FindPath(from, to);

        Assert.Equal(found, path.Found);
        if (!found)
        {
            Assert.Equal(NavPathStatus.Invalid, path.Status);
            Assert.Contains("cannot be reached", path.Failure);
            return;
        }
        Assert.Equal(from, path.Corners[0]);
        Assert.Equal(to, path.Corners[^1]);
        Assert.InRange(path.Corners.Count, 2, maxCorners);
        // The body never touches a wall anywhere along the way.
        foreach (var p in NavKit.Samples(path.Corners))
            foreach (var w in walls)
                Assert.True(NavKit.Clearance(p, w) >= Radius - 0.01f, $"{layout}: {p} is {NavKit.Clearance(p, w):0.000} m from {w.Name}");
        // Tight round corners: no more than a cell's worth longer than the shortest way past the wall ends.
        float shortest = layout switch
        {
            "open" => NavGrid.DistanceXZ(from, to),
            _ => Around(from, to, new Vector3(0, 0, 1.5f + Radius)),
        };
        // For "wall" the way round goes by (0, 1.8): two legs of 4.84 m make 9.68 m, and up to
        // 10.32 m passes. A route that clears the wall crosses x 0 at z 1.8 or beyond, so it
        // cannot be shorter than that.
        Assert.InRange(path.Length, shortest - 0.01f, shortest * 1.04f + 0.25f);
    }

    private static float Around(Vector3 a, Vector3 b, Vector3 corner) => NavGrid.DistanceXZ(a, corner) + NavGrid.DistanceXZ(corner, b);

    [Fact]
    public void AGoalInsideAnObstacleMovesToTheNearestWalkableFloor()
    {
        using var host = new HeadlessHost();
        var surface = NavKit.Surface(-5, -3, 5, 3);
        NavKit.Wall("Cupboard", 1f, -0.5f, 2f, 0.5f);
        var path = surface.FindPath(new Vector3(-3, 0, 0), new Vector3(1.5f, 0, 0));
        Assert.True(path.Found);
        var end = path.Corners[^1];
        Assert.True(surface.Grid.IsWalkable(end));
        // The cupboard's faces are 0.5 m from its centre and the body keeps 0.3 m off them, so the
        // nearest open floor is about 0.8 m away; 0.25 m more allows for the cells.
        Assert.InRange(NavGrid.DistanceXZ(end, new Vector3(1.5f, 0, 0)), 0.5f, 0.5f + Radius + 0.25f);

        var far = surface.FindPath(new Vector3(-3, 0, 0), new Vector3(40, 0, 0));
        Assert.False(far.Found);
        Assert.Contains("not on walkable floor", far.Failure);
    }

    [Theory]
    [InlineData("moved")]
    [InlineData("removed")]
    [InlineData("placed")]
    [InlineData("resized")]
    [InlineData("made solid")]
    [InlineData("off the plan and back")]
    public void ALocalRebuildLeavesTheSameGridAsBuildingFromScratch(string change)
    {
        using var host = new HeadlessHost();
        var surface = NavKit.Surface(-5, -3, 5, 3);
        NavKit.Wall("Fixed", 3f, -3f, 3.2f, 1f);
        var block = NavKit.Wall("Block", -2f, -1f, -1f, 1f);
        // A shape that never blocked the floor is not remembered by it; one that stops blocking is forgotten.
        if (change == "made solid") block.IsTrigger = true;
        host.Step();
        if (change == "off the plan and back")
        {
            // As a trigger the block no longer stands in the floor, and it moves meanwhile. The
            // frames let the floor drop it before it returns at yet another place.
            block.IsTrigger = true;
            block.Transform.Position += new Vector3(0.5f, 0, 0);
            host.Step(2);
        }
        // Read after the setup above, so that only the change below can raise it.
        int before = surface.Grid.Version;

        switch (change)
        {
            case "moved": block.Transform.Position += new Vector3(2.5f, 0, 0.5f); break;
            case "removed": GameObject.Destroy(block.GameObject); break;
            case "placed": NavKit.Wall("New block", 0f, 1.5f, 1f, 2.5f); break;
            case "resized": block.Size = new Vector3(1f, 2f, 4f); break;
            case "made solid":
            case "off the plan and back": block.IsTrigger = false; block.Transform.Position += new Vector3(2f, 0, 0.5f); break;
        }
        host.Step(2);

        Assert.True(surface.Grid.Version > before, "the change was noticed");
        Assert.True(surface.LastRebuildChanged > 0);
        // The same scene built from nothing.
        var fresh = new GameObject("Fresh").AddComponent<NavSurface>();
        fresh.AddFloor(new NavRect(-5, -3, 5, 3));
        fresh.Refresh();
        var g = surface.Grid; var f = fresh.Grid;
        int differ = 0;
        for (int z = 0; z < g.Depth; z++) for (int x = 0; x < g.Width; x++) if (g.IsWalkableCell(x, z) != f.IsWalkableCell(x, z)) differ++;
        Assert.Equal(0, differ);
        // And the searches over both agree, corner for corner.
        var spots = new[] { new Vector3(-4.5f, 0, -2.5f), new Vector3(-4.5f, 0, 2.5f), new Vector3(0, 0, 0), new Vector3(4.5f, 0, -2.5f), new Vector3(4.5f, 0, 2.5f), new Vector3(-1.5f, 0, 0) };
        // All 36 ordered pairs are compared, each spot with itself included. The spot at x -1.5 is
        // the block's first centre; after "placed" and "resized" it is still inside the block, so
        // searches from and to blocked floor are compared too.
        foreach (var a in spots)
            foreach (var b in spots)
                Assert.Equal(f.FindPath(a, b).Corners, g.FindPath(a, b).Corners);
    }

    [Fact]
    public void ANewlyOpenedAreaBecomesReachable()
    {
        using var host = new HeadlessHost();
        var surface = NavKit.Surface(-5, -3, 5, 3);
        var side = new Vector3(0, 0, 6);
        Assert.False(surface.FindPath(Vector3.Zero, side).Found);
        // The strip shares the edge at z 3 with the room, so the two join. It needs no slab: floor
        // comes from the rectangles, not from colliders.
        surface.AddFloor(new NavRect(-1, 3, 1, 8));
        host.Step();
        var path = surface.FindPath(Vector3.Zero, side);
        Assert.True(path.Found);
        Assert.Equal(side, path.Corners[^1]);
    }

    /// <summary>
    /// The line along z 0 runs through all five shapes. The four boxes are 6 m long, the floor's
    /// full depth, so one that blocked would close the room and leave no path; the walker's capsule
    /// would only bend the path, which the count of two corners catches.
    /// </summary>
    [Fact]
    public void MovingRigidBodiesTriggersAgentsHighShapesAndIgnoredLayersDoNotBlockTheFloor()
    {
        using var host = new HeadlessHost();
        var surface = NavKit.Surface(-5, -3, 5, 3);
        surface.Settings = new NavGridSettings { ObstacleLayers = PhysicsWorld.AllLayers & ~(1u << 9) };
        var decal = NavKit.Box("Decal", new Vector3(3, 0.5f, 0), new Vector3(0.5f, 1, 6));
        decal.GameObject.Layer = 9;
        var crate = NavKit.Box("Crate", new Vector3(0, 0.5f, 0), new Vector3(1, 1, 6));
        crate.GameObject.AddComponent<Rigidbody>().UseGravity = false;
        var zone = NavKit.Box("Zone", new Vector3(1, 0.5f, 0), new Vector3(1, 1, 6));
        zone.IsTrigger = true;
        var body = NavKit.Agent("Walker", new Vector3(2, 0, 0));
        var capsule = body.GameObject.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0, 1, 0);
        var lamp = NavKit.Box("Lamp", new Vector3(-2, 2.5f, 0), new Vector3(1, 0.5f, 6));
        host.Step();
        var path = surface.FindPath(new Vector3(-4, 0, 0), new Vector3(4, 0, 0));
        Assert.True(path.Found);
        Assert.Equal(2, path.Corners.Count);
    }
}
