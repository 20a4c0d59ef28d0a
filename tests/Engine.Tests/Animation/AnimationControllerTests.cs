/*
 * Checks how an AnimationController picks a clip from boolean parameters and turns bones by it.
 * Tests that use Rig get a small body with an arm and a leg, set parameters with SetBool, move
 * time on, and then read CurrentClip, PoseOf or the bone's own rotation. Advance puts a clip at an
 * exact time, while host.Step drives the controller through the frame loop. The three clips are
 * static and shared by the tests, so parameters, clip time and bone poses have to belong to each
 * controller.
 */
using System.Numerics;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Engine.Tests.Animation;

/// <summary>Boolean parameters choose the clip; bones are posed from their rest pose; one-shot clips report their end once.</summary>
public class AnimationControllerTests
{
    /// <summary>
    /// Peaks at 40 degrees in the middle and comes back to zero, so a test can stop at 0.5 s and
    /// know the exact pose.
    /// </summary>
    private static readonly AnimationClip Swing = new("Swing", 1f, true, new BoneTrack("Arm", (0, new Vector3(0, 0, 0)), (0.5f, new Vector3(40, 0, 0)), (1f, new Vector3(0, 0, 0))));
    /// <summary>
    /// Ends away from zero and does not loop, so holding the last key looks different from going
    /// back to rest.
    /// </summary>
    private static readonly AnimationClip Wave = new("Wave", 0.5f, false, new BoneTrack("Arm", (0, new Vector3(0, 0, 0)), (0.5f, new Vector3(0, 0, 90))));
    /// <summary>
    /// Moves only the leg. While it plays nothing drives the arm, which is how the return to a rest
    /// pose can be seen.
    /// </summary>
    private static readonly AnimationClip Rest = new("Rest", 1f, true, new BoneTrack("Leg", (0, new Vector3(10, 0, 0))));

    /// <summary>
    /// The host is handed back because the caller has to dispose it.
    /// </summary>
    private static (HeadlessHost, AnimationController, Transform Arm) Rig()
    {
        var host = new HeadlessHost();
        var root = new GameObject("Body", host.Runtime);
        var arm = new GameObject("Arm", host.Runtime);
        arm.Transform.SetParent(root.Transform, false);
        arm.Transform.LocalRotation = MathX.FromEuler(0, 30, 0); // a rest pose of its own
        var leg = new GameObject("Leg", host.Runtime);
        leg.Transform.SetParent(root.Transform, false);
        var a = root.AddComponent<AnimationController>();
        // Without a blend a new state shows its own pose in the very next advance. The blend test
        // sets its own time.
        a.BlendTime = 0;
        // Order matters here: Wave is listed before Walk and so wins when both parameters are
        // true. Rest plays when neither is.
        a.AddState("Wave", Wave).AddState("Walk", Swing).SetDefault(Rest);
        return (host, a, arm.Transform);
    }

    /// <summary>
    /// Columns are walk, wave and the expected clip. The last row is the one that tests the order
    /// of the list.
    /// </summary>
    public static TheoryData<bool, bool, string> Choices => new()
    {
        { false, false, "Rest" }, { true, false, "Swing" }, { false, true, "Wave" }, { true, true, "Wave" },
    };

    [Theory, MemberData(nameof(Choices))]
    public void TheFirstListedStateWhoseParameterIsTrueIsPlayed(bool walk, bool wave, string clip)
    {
        var (host, a, _) = Rig();
        using var _h = host;
        a.SetBool("Walk", walk);
        a.SetBool("Wave", wave);
        host.Step();
        Assert.Equal(clip, a.CurrentClip);
    }

    [Fact]
    public void ABoneIsTurnedFromItsRestPoseByTheSampledKeyAndReturnsToRestWhenNoClipMovesIt()
    {
        var (host, a, arm) = Rig();
        using var _h = host;
        var rest = arm.LocalRotation;
        a.SetBool("Walk", true);
        // Lands exactly on Swing's middle key, so the sampled pose is 40 degrees about X with no
        // interpolation to allow for.
        a.Advance(0.5f);
        Assert.True(MathX.Approximately(new Vector3(40, 0, 0), a.PoseOf("Arm"), 1e-3f));
        // The key is multiplied on the right of the rest rotation, so it turns the arm about its
        // own axes: 40 degrees about X inside the 30 degree turn about Y.
        var want = rest * MathX.FromEuler(40, 0, 0);
        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // product of 0.9999 allows about 1.6 degrees of difference.
        Assert.True(MathF.Abs(Quaternion.Dot(want, arm.LocalRotation)) > 0.9999f);
        a.SetBool("Walk", false);
        a.Advance(0.1f);
        Assert.True(MathF.Abs(Quaternion.Dot(rest, arm.LocalRotation)) > 0.9999f);
    }

    [Fact]
    public void AOneShotClipHoldsItsLastPoseAndReportsItsEndOnce()
    {
        var (host, a, _) = Rig();
        using var _h = host;
        var ended = new List<string>();
        a.ClipEnded += ended.Add;
        a.SetBool("Wave", true);
        // Runs for one second, twice the length of Wave, so an end reported on every later frame
        // would show up as extra entries.
        for (int i = 0; i < 60; i++) a.Advance(1f / 60f);
        Assert.Equal(new[] { "Wave" }, ended);
        Assert.True(MathX.Approximately(new Vector3(0, 0, 90), a.PoseOf("Arm"), 1e-3f));
    }

    [Fact]
    public void AChangeOfStateBlendsFromThePoseHeldAtThatMoment()
    {
        var (host, a, _) = Rig();
        using var _h = host;
        a.BlendTime = 0.2f;
        a.SetBool("Walk", true);
        a.Advance(0.5f); // arm at 40
        a.SetBool("Walk", false);
        a.SetBool("Wave", true);
        // X goes from the held 40 towards Wave's 0, so half of the 0.2 s blend gives about 20.
        // Without a blend, or with one starting from rest, X would be near 0 and outside the
        // range.
        a.Advance(0.1f); // half way through the blend, the wave's own pose is at 0.1 s
        var x = a.PoseOf("Arm").X;
        Assert.InRange(x, 15f, 25f);
    }

    [Fact]
    public void CopiesOfATemplateKeepTheirOwnParametersAndBones()
    {
        using var host = new HeadlessHost();
        // The template belongs to no runtime; the copies made from it are the ones that host.Step
        // moves.
        var template = new GameObject("T", (GameRuntime?)null);
        var arm = new GameObject("Arm", (GameRuntime?)null);
        arm.Transform.SetParent(template.Transform, false);
        template.AddComponent<AnimationController>().AddState("Walk", Swing).SetDefault(Rest);
        var one = GameObject.Instantiate(template);
        var two = GameObject.Instantiate(template);
        host.Step();
        one.GetComponent<AnimationController>()!.SetBool("Walk", true);
        host.Step(10);
        Assert.False(two.GetComponent<AnimationController>()!.GetBool("Walk"));
        Assert.Equal("Rest", two.GetComponent<AnimationController>()!.CurrentClip);
        Assert.NotEqual(Quaternion.Identity, one.Transform.Find("Arm")!.LocalRotation);
        // Both copies play from the same clip objects, so an arm that stays at identity shows that
        // bones were looked up per copy and not in the template.
        Assert.Equal(Quaternion.Identity, two.Transform.Find("Arm")!.LocalRotation);
    }

    [Fact]
    public void What_hangs_on_posed_bones_is_where_the_whole_chain_puts_it_frame_after_frame()
    {
        // Upper and lower arm both move; a hand on the lower arm must follow both, read between frames.
        using var host = new HeadlessHost();
        var body = new GameObject("Body", host.Runtime);
        var upper = new GameObject("Upper", host.Runtime);
        upper.Transform.SetParent(body.Transform, false);
        var lower = new GameObject("Lower", host.Runtime);
        lower.Transform.SetParent(upper.Transform, false);
        // With the hand one unit further down, the unturned arm puts the hand at Y = -2.
        lower.Transform.LocalPosition = new Vector3(0, -1, 0);
        var hand = new GameObject("Hand", host.Runtime);
        hand.Transform.SetParent(lower.Transform, false);
        hand.Transform.LocalPosition = new Vector3(0, -1, 0);
        var reach = new AnimationClip("Reach", 1f, true,
            new BoneTrack("Upper", (0, Vector3.Zero), (1f, new Vector3(0, 0, 90))),
            new BoneTrack("Lower", (0, Vector3.Zero), (1f, new Vector3(0, 0, 90))));
        var a = body.AddComponent<AnimationController>();
        a.BlendTime = 0;
        a.SetDefault(reach);
        for (int frame = 0; frame < 40; frame++)
        {
            host.Step();
            _ = hand.Transform.Position; // kept until something above it changes
            // Works the chain out by hand from the inside: turn the hand's offset by the lower
            // arm, add the lower arm's offset, turn the sum by the upper arm. The body stays at
            // the origin. With both joints at 90 degrees, (0,-1,0) becomes (1,0,0), then (1,-1,0),
            // then (1,1,0).
            var expected = Vector3.Transform(Vector3.Transform(new Vector3(0, -1, 0), lower.Transform.LocalRotation) + new Vector3(0, -1, 0), upper.Transform.LocalRotation);
            Assert.True(Vector3.Distance(expected, hand.Transform.Position) < 1e-4f, $"frame {frame}: {hand.Transform.Position} against {expected}");
        }
        // The comparison above would also pass for an arm that stood still, so this makes sure the
        // clip really moved it.
        Assert.True(MathF.Abs(hand.Transform.Position.Y + 2f) > 0.1f, "the arm never moved");
    }
}
