/*
 * Puts NaN, infinite or nearly overflowing values into one object of a small scene and checks that
 * healthy crates still come to rest on the floor. Crates are damaged through Break, which picks
 * the damage by name; walls and trigger zones are damaged directly in their tests. The evidence is
 * the resting height checked by AssertLands, the host's error list, and in one test the log lines
 * for leaving and rejoining the simulation.
 */
using System.Numerics;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Physics;

/// <summary>
/// What one broken object does to the physics: a pose, size or motion that is not a finite number is
/// left out of the step (and reported once), never thrown through the frame, and the other bodies
/// go on falling, landing and resting.
/// </summary>
public class NonFiniteTests
{
    private static GameObject Solid(string name, Vector3 pos, Vector3 size)
    {
        var go = new GameObject(name);
        go.Transform.Position = pos;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    private static void Floor() => Solid("Floor", new Vector3(0, -0.05f, 0), new Vector3(40, 0.1f, 40));

    private static Rigidbody Crate(string name, Vector3 pos)
    {
        var go = Solid(name, pos, new Vector3(0.4f));
        return go.AddComponent<Rigidbody>();
    }

    /// <summary>
    /// Holds only for a 0.4 crate lying flat on the floor, whose centre is then at 0.2. X is
    /// checked as well because a crate could have the right height and still have picked up a NaN
    /// sideways.
    /// </summary>
    private static void AssertLands(Rigidbody crate)
    {
        Assert.InRange(crate.Transform.Position.Y, 0.17f, 0.23f);
        Assert.True(float.IsFinite(crate.Transform.Position.X));
    }

    /// <summary>
    /// Each name must match a case in Break exactly, since a name without one damages nothing and
    /// the test would then prove nothing. The word "position" at the start also matters: it decides
    /// whether the final pose is checked for being finite.
    /// </summary>
    public static TheoryData<string> Breakages => new()
    {
        "position NaN", "position +Infinity", "position -Infinity", "rotation NaN", "scale NaN", "size NaN", "size Infinity",
        "velocity NaN", "angular velocity Infinity", "force NaN", "mass NaN", "drag NaN", "position 3e38 flying at 3e38",
    };

    private static void Break(Rigidbody b, string how)
    {
        var t = b.Transform;
        switch (how)
        {
            case "position NaN": t.Position = new Vector3(float.NaN, 1, 0); break;
            case "position +Infinity": t.Position = new Vector3(0, float.PositiveInfinity, 0); break;
            case "position -Infinity": t.Position = new Vector3(0, 1, float.NegativeInfinity); break;
            case "rotation NaN": t.Rotation = new Quaternion(float.NaN, 0, 0, 1); break;
            case "scale NaN": t.LocalScale = new Vector3(1, float.NaN, 1); break;
            case "size NaN": b.GetComponent<BoxCollider>()!.Size = new Vector3(float.NaN, 0.4f, 0.4f); break;
            case "size Infinity": b.GetComponent<BoxCollider>()!.Size = new Vector3(0.4f, float.PositiveInfinity, 0.4f); break;
            case "velocity NaN": b.Velocity = new Vector3(0, float.NaN, 0); break;
            case "angular velocity Infinity": b.AngularVelocity = new Vector3(float.PositiveInfinity, 0, 0); break;
            case "force NaN": b.AddForce(new Vector3(float.NaN, 0, 0), ForceMode.Impulse); break;
            case "mass NaN": b.Mass = float.NaN; break;
            case "drag NaN": b.Drag = float.NaN; b.AngularDrag = float.NaN; break;
            // Both values are finite, as a float reaches about 3.4e38, but the motion overflows:
            // 3e38 plus 3e38 per second passes that limit after roughly 0.14 s. This tests
            // overflow that arises inside the step rather than a bad value handed to it.
            case "position 3e38 flying at 3e38": t.Position = new Vector3(3e38f, 1, 0); b.Velocity = new Vector3(3e38f, 0, 0); break;
        }
    }

    [Theory]
    [MemberData(nameof(Breakages))]
    public void A_broken_body_does_not_stop_the_step_and_the_others_still_land(string how)
    {
        using var host = new HeadlessHost();
        Floor();
        var before = Crate("Before", new Vector3(-2, 1, 0));
        var broken = Crate("Broken", new Vector3(0, 1, 0));
        // One healthy crate is created before the broken one and one after, so if bodies are
        // visited in creation order, a step that gave up at the broken one would leave a neighbour
        // hanging.
        var after = Crate("After", new Vector3(2, 1, 0));
        // Lets the bodies enter the simulation while healthy, so the damage hits one that is
        // already being stepped.
        host.Step(3);
        Break(broken, how);
        host.RunFor(2.5f);
        AssertLands(before);
        AssertLands(after);
        Assert.Empty(host.Runtime.Errors);
        // What the game code did not break, the step never breaks: a finite pose stays finite.
        var p = broken.Transform.Position;
        // A NaN or infinite position was written by the test itself and may stay, so those cases
        // are skipped. The 3e38 case also starts with "position" but was finite when set, so it is
        // checked like the rest.
        if (!how.StartsWith("position", StringComparison.Ordinal) || how.Contains("3e38", StringComparison.Ordinal))
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{how}: {p}");
    }

    [Theory]
    [InlineData("position NaN")]
    [InlineData("rotation NaN")]
    [InlineData("size NaN")]
    public void A_body_left_out_is_reported_once_and_takes_part_again_once_finite(string how)
    {
        using var host = new HeadlessHost();
        Floor();
        var crate = Crate("Crate", new Vector3(0, 1, 0));
        host.Step(2);
        Break(crate, how);
        host.RunFor(1f);
        // Single, not Contains: a second of stepping would fill the log if the message came with
        // every step.
        Assert.Single(host.Runtime.Log.Lines, l => l.Contains("'Crate' is left out", StringComparison.Ordinal));

        // Pose and size are both restored whichever was broken, so one repair serves all three
        // cases. Starting at 1.5 makes the crate fall again, which shows it is simulated and not
        // merely finite.
        crate.Transform.SetPositionAndRotation(new Vector3(0, 1.5f, 0), Quaternion.Identity);
        crate.GetComponent<BoxCollider>()!.Size = new Vector3(0.4f);
        host.RunFor(2.5f);
        AssertLands(crate);
        Assert.True(host.Runtime.Log.Contains("'Crate' takes part again"));
    }

    [Fact]
    public void A_body_whose_pose_is_not_finite_touches_nothing()
    {
        using var host = new HeadlessHost();
        Floor();
        var crate = Crate("Crate", new Vector3(0, 1, 0));
        host.Step(2);
        crate.Transform.Position = new Vector3(float.NaN, float.NaN, float.NaN);
        host.Step();
        // A box dropped where the broken body's last simulated pose was falls through that place.
        var falling = Crate("Falling", new Vector3(0, 2.5f, 0));
        // A box left behind near y = 1 would hold this one up at about 1.4, far outside the range
        // AssertLands accepts.
        host.RunFor(2.5f);
        AssertLands(falling);
    }

    [Theory]
    [InlineData("position")]
    [InlineData("rotation")]
    [InlineData("size")]
    public void A_static_shape_that_is_not_finite_is_left_out_and_the_rest_goes_on(string what)
    {
        using var host = new HeadlessHost();
        Floor();
        var wall = Solid("Wall", new Vector3(0, 0.5f, -1), new Vector3(2, 1, 0.2f));
        var crate = Crate("Crate", new Vector3(0, 1, 0));
        host.Step(2);
        switch (what)
        {
            case "position": wall.Transform.Position = new Vector3(0, float.NaN, -1); break;
            case "rotation": wall.Transform.Rotation = new Quaternion(0, float.PositiveInfinity, 0, 1); break;
            default: wall.GetComponent<BoxCollider>()!.Size = new Vector3(float.NaN); break;
        }
        host.RunFor(2f);
        AssertLands(crate);
        // The ray runs at y = 0.5, above the landed crate's top at 0.4, and would meet the intact
        // wall's face at z = -0.9 after 1.9 m. Hitting nothing, or something other than the wall,
        // passes.
        Assert.False(host.Runtime.Physics.Raycast(new Vector3(0, 0.5f, 1), -Vector3.UnitZ, out var hit, 5f) && hit.GameObject == wall);
        Assert.Empty(host.Runtime.Errors);
    }

    [Fact]
    public void A_trigger_whose_pose_is_not_finite_reports_nothing_and_the_others_still_do()
    {
        using var host = new HeadlessHost();
        Floor();
        var good = Solid("Good zone", new Vector3(-2, 0.5f, 0), new Vector3(1));
        good.GetComponent<BoxCollider>()!.IsTrigger = true;
        var bad = Solid("Bad zone", new Vector3(2, 0.5f, 0), new Vector3(1));
        bad.GetComponent<BoxCollider>()!.IsTrigger = true;
        var seen = good.AddComponent<Entries>();
        var unseen = bad.AddComponent<Entries>();
        // Set before the first step, so the zone is already broken when stepping begins.
        bad.Transform.Position = new Vector3(float.NaN, 0.5f, 0);
        Crate("Into good", new Vector3(-2, 1.5f, 0));
        Crate("Into bad", new Vector3(2, 1.5f, 0));
        host.RunFor(1.5f);
        Assert.Contains("Into good", seen.Names);
        // The crate at x = 2 falls through the place where the zone was first put, so an entry
        // here would mean the old pose was still in use.
        Assert.Empty(unseen.Names);
        Assert.Empty(host.Runtime.Errors);
    }

    /// <summary>
    /// Sits on the same object as the trigger collider and notes the name of each object that
    /// enters, in order.
    /// </summary>
    private sealed class Entries : Component
    {
        public readonly List<string> Names = new();
        protected override void OnTriggerEnter(Collider other) => Names.Add(other.GameObject.Name);
    }
}
