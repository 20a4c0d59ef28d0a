/*
 * Checks the paths that the built store's navigation surface returns, and the NavAgents that walk
 * them, against the solid shapes in the scene. Store takes its scene, host, surface and log from
 * BuiltStore and adds furniture and walkers. SolidBounds reduces a piece to a box and Along turns
 * a path into closely spaced points, so a test can compare the two on the floor plane, where
 * height is ignored.
 */
using System.Numerics;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Npc;

/// <summary>The walkable floor of the real store scene: furniture, walls and the counter shape the paths shoppers take.</summary>
public class StoreNavigationTests
{
    private sealed class Store : BuiltStore
    {

        /// <summary>
        /// Sets a piece down only as an obstacle; unlike ShopWorld.PlaceFurniture it does not
        /// register it with the market. The body is kinematic and frozen so that physics leaves it
        /// in place, and two frames run before the caller asks for a path.
        /// </summary>
        public GameObject Place(string kind, Vector3 at, float yaw)
        {
            var piece = GameObject.Instantiate(Scene.Templates.FurnitureOf(kind), at, MathX.FromEuler(0, yaw, 0));
            var rb = piece.GetComponent<Rigidbody>()!;
            rb.IsKinematic = true;
            rb.Constraints = RigidbodyConstraints.FreezeAll;
            Host.Step(2);
            return piece;
        }

        /// <summary>
        /// A bare agent with the shoppers' radius and walking speed but no shopper behaviour. No
        /// frame runs here, so the caller can give several walkers their destinations before any of
        /// them moves.
        /// </summary>
        public NavAgent Walker(string name, Vector3 at)
        {
            var go = new GameObject(name, Host.Runtime);
            go.Transform.Position = at;
            var a = go.AddComponent<NavAgent>();
            a.Radius = StoreNavigation.AgentRadius;
            a.Speed = CharacterLooks.WalkSpeed;
            return a;
        }

    }

    /// <summary>
    /// Joins the bounds of all solid colliders into one box along the axes. Triggers are left out
    /// because they do not block anyone. A piece without a solid collider makes Aggregate throw.
    /// </summary>
    private static (Vector3 Min, Vector3 Max) SolidBounds(GameObject piece)
    {
        var cols = piece.GetComponentsInChildren<Collider>().Where(c => !c.IsTrigger).ToList();
        var min = cols.Select(c => c.CachedBounds.Min).Aggregate(Vector3.Min);
        var max = cols.Select(c => c.CachedBounds.Max).Aggregate(Vector3.Max);
        return (min, max);
    }

    /// <summary>
    /// Each axis gives 0 while the point is within the box's span, so the result is 0 inside. For a
    /// box from -1 to 1 on both axes, the point X 4, Z 5 gives 3 and 4, so the distance is 5.
    /// </summary>
    private static float DistanceToBox(Vector3 p, Vector3 min, Vector3 max)
    {
        float dx = MathF.Max(MathF.Max(min.X - p.X, 0), p.X - max.X), dz = MathF.Max(MathF.Max(min.Z - p.Z, 0), p.Z - max.Z);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>Points every 5 cm along a path.</summary>
    private static IEnumerable<Vector3> Along(IReadOnlyList<Vector3> corners)
    {
        for (int i = 1; i < corners.Count; i++)
        {
            float len = NavGrid.DistanceXZ(corners[i - 1], corners[i]);
            // Rounding down makes the steps 5 cm or a little more, and under 10 cm: a 0.12 m leg
            // gets n = 2 and points at 0, 0.06 and 0.12. The minimum of 1 avoids dividing by zero
            // when two corners coincide.
            int n = Math.Max(1, (int)(len / 0.05f));
            for (int k = 0; k <= n; k++) yield return Vector3.Lerp(corners[i - 1], corners[i], k / (float)n);
        }
    }

    public static TheoryData<string> Kinds => new(StorageTypes.FurnitureKinds);

    [Theory, MemberData(nameof(Kinds))]
    public void APathGoesRoundEveryFurnitureKindWithTheBodyClearOfIt(string kind)
    {
        using var s = new Store();
        var piece = s.Place(kind, new Vector3(-2.5f, 0, -2f), 0);
        var (min, max) = SolidBounds(piece);
        // Start and goal lie 1.2 m beyond opposite sides of the piece at the same X, so the
        // straight line between them would run through it. More than two corners therefore means
        // the path bends.
        var from = new Vector3(-2.5f, 0, max.Z + 1.2f);
        var to = new Vector3(-2.5f, 0, min.Z - 1.2f);
        var path = s.Surface.FindPath(from, to);
        Assert.True(path.Found, path.Failure);
        Assert.True(path.Corners.Count > 2);
        const float Body = 0.25f; // a shopper's body radius
        foreach (var p in Along(path.Corners))
            Assert.True(DistanceToBox(p, min, max) >= Body - 0.01f, $"{kind}: the path passes {p} within a body of the piece spanning {min}..{max}");
    }

    [Fact]
    public void FromTheBackOfTheStoreToThePavementThePathLeavesByTheDoorNeverThroughTheWindowWall()
    {
        using var s = new Store();
        var path = s.Surface.FindPath(new Vector3(-4.5f, 0, 0f), new Vector3(-4.5f, 0, StoreScene.FrontZ + 2f));
        Assert.True(path.Found, path.Failure);
        // The band round the front is 20 cm deep and the samples are less than 10 cm apart, so a
        // path through the front cannot skip it. The NotEmpty check matters because the check on
        // all crossings would pass on an empty list.
        var crossing = Along(path.Corners).Where(p => MathF.Abs(p.Z - StoreScene.FrontZ) < 0.1f).ToList();
        Assert.NotEmpty(crossing);
        Assert.All(crossing, p => Assert.InRange(p.X, -ShopFrontBuilder.DoorHalfWidth, ShopFrontBuilder.DoorHalfWidth));
        // And never through the counter.
        var counter = SolidBounds(s.Scene.Counter);
        var far = s.Surface.FindPath(new Vector3(1f, 0, -8.3f), new Vector3(1f, 0, -4f));
        Assert.True(far.Found, far.Failure);
        Assert.DoesNotContain(Along(far.Corners), p => p.X > counter.Min.X && p.X < counter.Max.X && p.Z > counter.Min.Z && p.Z < counter.Max.Z);
    }

    [Fact]
    public void ADestinationThatCannotBeReachedIsReportedInTheLog()
    {
        using var s = new Store();
        var a = s.Walker("Lost", new Vector3(0, 0, -2f));
        a.SetDestination(new Vector3(0, 0, ShoppersBuilder.FarWalkZ)); // across the road: not shoppers' floor
        // Several frames pass with the same unreachable goal, yet the log must hold one line about
        // it, not one per frame.
        s.Host.Step(3);
        Assert.Equal(NavPathStatus.Invalid, a.PathStatus);
        Assert.Single(s.Log, l => l.Contains("NavAgent 'Lost': no path"));
    }

    [Fact]
    public void TwoPeopleWalkingAtEachOtherPassWithoutOverlapping()
    {
        using var s = new Store();
        var a = s.Walker("A", new Vector3(-4.5f, 0, -1.2f));
        var b = s.Walker("B", new Vector3(4.5f, 0, -1.2f));
        // Both destinations are read before any frame runs, so each walker heads for the other's
        // starting point and they meet head on.
        a.SetDestination(b.Transform.Position);
        b.SetDestination(a.Transform.Position);
        float closest = float.MaxValue;
        // Fourteen seconds for about 9 m, which leaves time to step aside and still arrive.
        for (int i = 0; i < 60 * 14; i++)
        {
            s.Host.Step();
            closest = MathF.Min(closest, NavGrid.DistanceXZ(a.Transform.Position, b.Transform.Position));
        }
        Assert.True(closest >= a.Radius + b.Radius - 0.02f, $"closest {closest}");
        Assert.True(NavGrid.DistanceXZ(a.Transform.Position, new Vector3(4.5f, 0, -1.2f)) < 0.3f);
        Assert.True(NavGrid.DistanceXZ(b.Transform.Position, new Vector3(-4.5f, 0, -1.2f)) < 0.3f);
    }

    [Fact]
    public void AShelfSetDownAcrossACorridorChangesThePathsAtOnce()
    {
        using var s = new Store();
        var from = new Vector3(-4.5f, 0, -1.2f);
        var to = new Vector3(4.5f, 0, -1.2f);
        var before = s.Surface.FindPath(from, to);
        Assert.True(before.Found);
        Assert.Equal(2, before.Corners.Count); // straight across open floor
        var walker = s.Walker("W", from);
        walker.SetDestination(to);
        // Half a second of walking puts the walker on its way before the shelf lands across its
        // route.
        s.Host.Step(30);

        var shelf = s.Place("Shelf Double", new Vector3(0, 0, -1.2f), 90);
        // At least one cell must change, but no more than a quarter of the grid: the rebuild has
        // to stay local to the shelf.
        Assert.InRange(s.Surface.LastRebuildChanged, 1, s.Surface.Grid.Width * s.Surface.Grid.Depth / 4);
        var after = s.Surface.FindPath(from, to);
        Assert.True(after.Found);
        Assert.True(after.Length > before.Length + 0.3f);
        var (min, max) = SolidBounds(shelf);
        // These are the corners the walker is following now. It got no second SetDestination, so
        // it must have replanned by itself.
        Assert.DoesNotContain(Along(walker.Corners), p => p.X > min.X && p.X < max.X && p.Z > min.Z && p.Z < max.Z);
        Assert.True(s.Host.RunUntil(() => NavGrid.DistanceXZ(walker.Transform.Position, to) < 0.2f, 20f));
    }
}
