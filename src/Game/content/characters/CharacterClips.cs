using System.Numerics;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>
/// The motions of a person built by <see cref="CharacterBuilder"/>: rotations of its bones (Euler
/// degrees from rest; +X swings a limb forward, +Z moves the left arm in and the right arm out).
/// </summary>
public static class CharacterClips
{
    /// <summary>One full stride cycle (two steps) takes this long at <see cref="CharacterLooks.WalkSpeed"/>.</summary>
    public const float StrideTime = 1.1f;

    private static BoneTrack T(string bone, params (float, Vector3)[] keys) => new(bone, keys);
    private static Vector3 X(float deg) => new(deg, 0, 0);
    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    public static readonly AnimationClip Walk = new("Walk", StrideTime, true,
        T("LegL", (0, X(22)), (StrideTime / 2, X(-22)), (StrideTime, X(22))),
        T("LegR", (0, X(-22)), (StrideTime / 2, X(22)), (StrideTime, X(-22))),
        T("ShinL", (0, X(-4)), (0.3f, X(-6)), (0.75f, X(-38)), (StrideTime, X(-4))),
        T("ShinR", (0, X(-6)), (0.2f, X(-38)), (StrideTime / 2, X(-4)), (0.85f, X(-6)), (StrideTime, X(-6))),
        T("ArmL", (0, V(-18, 0, -3)), (StrideTime / 2, V(18, 0, -3)), (StrideTime, V(-18, 0, -3))),
        T("ArmR", (0, V(18, 0, 3)), (StrideTime / 2, V(-18, 0, 3)), (StrideTime, V(18, 0, 3))),
        T("ForearmL", (0, X(12)), (StrideTime / 2, X(24)), (StrideTime, X(12))),
        T("ForearmR", (0, X(24)), (StrideTime / 2, X(12)), (StrideTime, X(24))),
        T("Hips", (0, V(0, 5, 0)), (StrideTime / 2, V(0, -5, 0)), (StrideTime, V(0, 5, 0))),
        T("Spine", (0, V(3, -4, 0)), (StrideTime / 2, V(3, 4, 0)), (StrideTime, V(3, -4, 0))));

    public static readonly AnimationClip Idle = new("Idle", 3.2f, true,
        T("Spine", (0, X(0)), (1.6f, X(2.5f)), (3.2f, X(0))),
        T("Head", (0, V(0, 0, 0)), (1.6f, V(-2, 6, 0)), (3.2f, V(0, 0, 0))),
        T("ArmL", (0, V(0, 0, -4)), (1.6f, V(2, 0, -6)), (3.2f, V(0, 0, -4))),
        T("ArmR", (0, V(0, 0, 4)), (1.6f, V(2, 0, 6)), (3.2f, V(0, 0, 4))),
        T("ForearmL", (0, X(8))), T("ForearmR", (0, X(8))));

    /// <summary>The right arm reaches to the shelf, takes, and brings the product to the bag.</summary>
    public static readonly AnimationClip Pick = new("Pick", 1.5f, false,
        T("ArmR", (0, X(0)), (0.6f, V(80, 0, 6)), (0.95f, V(78, 0, 6)), (1.35f, V(10, 0, 18)), (1.5f, V(0, 0, 6))),
        T("ForearmR", (0, X(8)), (0.6f, X(15)), (0.95f, X(35)), (1.35f, X(20)), (1.5f, X(8))),
        T("Spine", (0, X(0)), (0.6f, X(10)), (0.95f, X(8)), (1.5f, X(0))),
        T("Head", (0, X(0)), (0.6f, X(-6)), (1.5f, X(0))));

    /// <summary>Queue idles: look around, shift the weight, check the watch, fold the arms, scratch the head.</summary>
    public static readonly AnimationClip[] QueueIdles =
    {
        new("random1", 3f, false,
            T("Head", (0, V(0, 0, 0)), (0.8f, V(0, 45, 0)), (1.6f, V(-5, -40, 0)), (2.4f, V(0, -35, 0)), (3f, V(0, 0, 0))),
            T("Spine", (0, V(0, 0, 0)), (1.2f, V(0, 10, 0)), (2f, V(0, -8, 0)), (3f, V(0, 0, 0)))),
        new("random2", 3f, false,
            T("Hips", (0, V(0, 0, 0)), (0.8f, V(0, 0, 5)), (2f, V(0, 0, -5)), (3f, V(0, 0, 0))),
            T("Spine", (0, V(0, 0, 0)), (0.8f, V(0, 0, -6)), (2f, V(0, 0, 6)), (3f, V(0, 0, 0))),
            T("LegL", (0, X(0)), (2f, V(-8, 0, -4)), (3f, X(0)))),
        new("random3", 3f, false,
            T("ArmL", (0, V(0, 0, -4)), (0.7f, V(55, 0, 35)), (2.2f, V(55, 0, 35)), (3f, V(0, 0, -4))),
            T("ForearmL", (0, X(8)), (0.7f, X(80)), (2.2f, X(80)), (3f, X(8))),
            T("Head", (0, X(0)), (0.8f, V(22, 8, 0)), (2.1f, V(22, 8, 0)), (3f, X(0)))),
        new("random4", 3.6f, false,
            T("ArmL", (0, V(0, 0, -4)), (0.7f, V(35, 0, 28)), (2.8f, V(35, 0, 28)), (3.6f, V(0, 0, -4))),
            T("ArmR", (0, V(0, 0, 4)), (0.7f, V(35, 0, -28)), (2.8f, V(35, 0, -28)), (3.6f, V(0, 0, 4))),
            T("ForearmL", (0, X(8)), (0.7f, V(95, 0, 0)), (2.8f, V(95, 0, 0)), (3.6f, X(8))),
            T("ForearmR", (0, X(8)), (0.7f, V(95, 0, 0)), (2.8f, V(95, 0, 0)), (3.6f, X(8))),
            T("Head", (0, X(0)), (1.8f, V(4, -10, 0)), (3.6f, X(0)))),
        new("random5", 3f, false,
            T("ArmR", (0, V(0, 0, 4)), (0.8f, V(150, 0, -35)), (2.1f, V(150, 0, -35)), (3f, V(0, 0, 4))),
            T("ForearmR", (0, X(8)), (0.8f, X(70)), (1.2f, X(90)), (1.6f, X(70)), (2.1f, X(85)), (3f, X(8))),
            T("Head", (0, X(0)), (0.8f, V(8, 0, -10)), (2.1f, V(8, 0, -10)), (3f, X(0)))),
    };

    /// <summary>Holds out the card or the note.</summary>
    public static readonly AnimationClip GiveMoney = new("GiveMoney", 0.6f, false,
        T("ArmR", (0, V(0, 0, 4)), (0.6f, V(62, 0, -8))),
        T("ForearmR", (0, X(8)), (0.6f, X(28))));

    /// <summary>The arm comes back after the payment is taken.</summary>
    public static readonly AnimationClip HandBack = new("HandBack", 0.6f, false,
        T("ArmR", (0, V(62, 0, -8)), (0.6f, V(0, 0, 4))),
        T("ForearmR", (0, X(28)), (0.6f, X(8))));

    /// <summary>The controller of a person, states in priority order.</summary>
    public static AnimationController AddTo(GameObject person)
    {
        var a = person.AddComponent<AnimationController>();
        a.AddState(CustomerAI.Pick, Pick).AddState(CustomerAI.Walk, Walk)
         .AddState(CustomerAI.GiveMoney, GiveMoney).AddState(CustomerAI.HandBack, HandBack);
        foreach (var clip in QueueIdles) a.AddState(clip.Name, clip);
        a.AddState(CustomerAI.Idle, Idle).SetDefault(Idle);
        return a;
    }
}
