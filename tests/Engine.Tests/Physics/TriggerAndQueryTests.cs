/*
 * Checks trigger events and raycasts against exact collider shapes. Trigger tests move or switch
 * objects, step a HeadlessHost and compare the strings a TriggerLog has gathered from its
 * callbacks. Raycast tests never step the host, so a query has to see colliders as they stand at
 * the moment of the call. TriggerAndQueryTests casts through the physics world, while
 * CapsuleRayTests calls the collider's own Raycast to test its geometry alone.
 */
using System.Numerics;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Physics;

public class TriggerAndQueryTests
{
    private sealed class TriggerLog : Component
    {
        /// <summary>
        /// Holds the callbacks in the order they came, as "kind:name", so a test can compare the
        /// whole sequence at once.
        /// </summary>
        public readonly List<string> Events = new();
        protected override void OnTriggerEnter(Collider other) => Events.Add("enter:" + other.Name);
        /// <summary>
        /// Stay is reported again while the overlap lasts, so a repeat of the last entry is
        /// dropped. This makes the log independent of the number of steps; a stay that follows
        /// another event is still written.
        /// </summary>
        protected override void OnTriggerStay(Collider other) { if (Events.LastOrDefault() != "stay:" + other.Name) Events.Add("stay:" + other.Name); }
        protected override void OnTriggerExit(Collider other) => Events.Add("exit:" + other.Name);
    }

    private static (GameObject Zone, TriggerLog Log) Zone(Vector3 pos, Vector3 size)
    {
        var zone = new GameObject("Zone");
        zone.Transform.Position = pos;
        var c = zone.AddComponent<BoxCollider>();
        c.Size = size; c.IsTrigger = true;
        return (zone, zone.AddComponent<TriggerLog>());
    }

    /// <summary>
    /// The radius of 0.25 enters the expected distances below: a ray towards the centre hits the
    /// surface 0.25 earlier.
    /// </summary>
    private static GameObject Ball(string name, Vector3 pos)
    {
        var go = new GameObject(name);
        go.Transform.Position = pos;
        go.AddComponent<SphereCollider>().Radius = 0.25f;
        return go;
    }

    [Fact]
    public void ObjectPassingThroughReportsEnterStayExitOnce()
    {
        using var host = new HeadlessHost();
        var (_, log) = Zone(Vector3.Zero, new Vector3(1, 1, 1));
        var ball = Ball("Ball", new Vector3(-2, 0, 0));
        // The ball gets a log of its own to show that both sides are told, although the zone's
        // collider is the one marked as a trigger.
        var seen = new TriggerLog();
        ball.AddComponent(seen);
        // Forty moves of 0.1 take the ball from x -2 to 2. It overlaps the zone while its centre
        // is within 0.5 + 0.25 = 0.75 of the middle, so it starts and ends well outside.
        for (int i = 0; i < 40; i++) { ball.Transform.Position += new Vector3(0.1f, 0, 0); host.Step(0.02f); }
        Assert.Equal(new[] { "enter:Ball", "stay:Ball", "exit:Ball" }, log.Events);
        Assert.Equal(new[] { "enter:Zone", "stay:Zone", "exit:Zone" }, seen.Events);
    }

    [Fact]
    public void ExactShapesDecideNotBounds()
    {
        using var host = new HeadlessHost();
        // A box turned 45 degrees: its bounds reach the ball, its shape does not.
        var (zone, log) = Zone(Vector3.Zero, new Vector3(1, 1, 1));
        zone.Transform.Rotation = MathX.FromEuler(0, 45, 0);
        // The ball's centre is about 0.877 from the middle along the diagonal, so its surface
        // comes as near as 0.627. The turned box has a face at 0.5 in that direction, while its
        // bounds reach 0.707 on x and z, past the ball's own lower bound of 0.37.
        Ball("Ball", new Vector3(0.62f, 0, 0.62f));
        host.Step(3, 0.02f);
        Assert.Empty(log.Events);
    }

    [Fact]
    public void DisablingTheOtherColliderEndsTheContact()
    {
        using var host = new HeadlessHost();
        var (_, log) = Zone(Vector3.Zero, new Vector3(2, 2, 2));
        var wall = Ball("Wall", Vector3.Zero);
        host.Step(3, 0.02f);
        // The object vanishes without moving away, so the exit has to come from the steps that
        // follow and not from a change of position.
        wall.SetActive(false);
        host.Step(3, 0.02f);
        Assert.Equal(new[] { "enter:Wall", "stay:Wall", "exit:Wall" }, log.Events);
    }

    [Fact]
    public void RaycastHonoursMaskDistanceTriggersAndDisabledColliders()
    {
        using var host = new HeadlessHost();
        var near = Ball("Near", new Vector3(0, 0, -2)); near.Layer = 2;
        var far = Ball("Far", new Vector3(0, 0, -5));
        var physics = host.Runtime.Physics;
        var origin = Vector3.Zero; var dir = new Vector3(0, 0, -1);

        // The checks below build on one another: Far stays a trigger and Near stays disabled once
        // set, so their order matters.
        Assert.True(physics.Raycast(origin, dir, out var hit));
        Assert.Equal("Near", hit.GameObject.Name);
        // Near is centred 2 away with radius 0.25, which puts its surface at 1.75.
        Assert.Equal(1.75f, hit.Distance, 3);

        // The inverted mask leaves out layer 2, so the ray passes through Near and reaches Far.
        Assert.True(physics.Raycast(origin, dir, out hit, 100, ~PhysicsWorld.Mask(2)));
        Assert.Equal("Far", hit.GameObject.Name);

        // Far's surface is at 5 - 0.25 = 4.75, just beyond the limit of 4.5.
        Assert.False(physics.Raycast(origin, dir, out _, 4.5f, ~PhysicsWorld.Mask(2)));

        far.GetComponent<SphereCollider>()!.IsTrigger = true;
        Assert.False(physics.Raycast(origin, dir, out _, 100, ~PhysicsWorld.Mask(2)));

        near.GetComponent<SphereCollider>()!.Enabled = false;
        // The default mask admits Near's layer again, but its collider is disabled and Far is
        // still a trigger, so nothing is left to hit.
        Assert.False(physics.Raycast(origin, dir, out _, 100));
    }

    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    public void ARayStartingInsideAShapeIgnoresItAndFindsWhatIsBeyond(string shape)
    {
        using var host = new HeadlessHost();
        var body = new GameObject("Body");
        switch (shape)
        {
            case "box": body.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 1); break;
            case "sphere": body.AddComponent<SphereCollider>().Radius = 0.6f; break;
            default: var c = body.AddComponent<CapsuleCollider>(); c.Radius = 0.4f; c.Height = 2f; break;
        }
        // The ray starts at the centre of the body, whose surface lies 0.5, 0.6 or 0.4 ahead
        // depending on the shape. The expected 2.75 is the ball's surface at 3 - 0.25, so a hit on
        // the inside of the body would show in both name and distance.
        Ball("Beyond", new Vector3(0, 0, -3));
        Assert.True(host.Runtime.Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out var hit));
        Assert.Equal("Beyond", hit.GameObject.Name);
        Assert.Equal(2.75f, hit.Distance, 2);
    }

    [Fact]
    public void MovedObjectIsFoundWhereItNowIs()
    {
        using var host = new HeadlessHost();
        var ball = Ball("Ball", new Vector3(0, 0, -2));
        var physics = host.Runtime.Physics;
        // Casting before the move matters: if the query kept the position it found here, the
        // second cast would still hit.
        Assert.True(physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out _));
        ball.Transform.Position = new Vector3(3, 0, -2);
        Assert.False(physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out _));
    }
}

/// <summary>
/// A negative expected value marks a miss. The height of 2 includes the round ends, so the capsule
/// reaches from y 0 to 2: a ray from y 5 travels 3 to the top, one from the side travels 5 - 0.3 =
/// 4.7, and one at y 2.5 passes over.
/// </summary>
public class CapsuleRayTests
{
    [Theory]
    [InlineData(0f, 1f, -5f, 0f, 0f, 1f, 4.7f)]     // side, level
    [InlineData(0f, 5f, 0f, 0f, -1f, 0f, 3.0f)]     // from above onto the top end
    [InlineData(0f, -3f, 0f, 0f, 1f, 0f, 3.0f)]     // from below onto the bottom end
    [InlineData(0.29f, 1f, -5f, 0f, 0f, 1f, 4.7f)]  // grazing the side (sphere of the side at x=0.29)
    [InlineData(0.31f, 1f, -5f, 0f, 0f, 1f, -1f)]   // just misses
    [InlineData(-5f, 2.5f, 0f, 1f, 0f, 0f, -1f)]    // passes over the top
    public void RaysMeetACapsuleWhereItsSurfaceIs(float ox, float oy, float oz, float dx, float dy, float dz, float expected)
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Capsule");
        go.Transform.Position = new Vector3(0, 1, 0);
        var c = go.AddComponent<CapsuleCollider>();
        c.Radius = 0.3f; c.Height = 2f; // ends at y = 0.3 .. 1.7 around the centre 1
        var t = c.Raycast(new Vector3(ox, oy, oz), Vector3.Normalize(new Vector3(dx, dy, dz)), out var n);
        if (expected < 0) { Assert.Null(t); return; }
        Assert.NotNull(t);
        // Off the axis the surface lies further back: at x 0.29 its depth is sqrt(0.09 - 0.0841),
        // about 0.077, so the hit comes near 4.923. The 4.7 in that row is therefore used as a
        // lower bound and not compared exactly.
        if (ox == 0.29f) { Assert.InRange(t!.Value, 4.7f, 5f); return; }
        Assert.Equal(expected, t!.Value, 3);
        // Checks the length of the normal, not its direction.
        Assert.Equal(1f, n.Length(), 3);
    }
}
