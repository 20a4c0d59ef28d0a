using System.Numerics;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>The motions of the consultation: the doctor talking with gestures, the patient sitting down, talking seated and getting up.</summary>
public static class DoctorRoomClips
{
    private static BoneTrack T(string bone, params (float, Vector3)[] keys) => new(bone, keys);
    private static Vector3 X(float deg) => new(deg, 0, 0);
    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>The doctor explains: nods, one hand open in front, a turn of the head.</summary>
    public static readonly AnimationClip WorkTalk = new("WorkTalk", 2.4f, true,
        T("Head", (0, X(0)), (0.4f, V(8, 0, 0)), (0.8f, V(0, 6, 0)), (1.4f, V(6, -6, 0)), (2.4f, X(0))),
        T("ArmR", (0, V(0, 0, 4)), (0.6f, V(45, 0, -10)), (1.2f, V(38, 0, -18)), (1.8f, V(45, 0, -6)), (2.4f, V(0, 0, 4))),
        T("ForearmR", (0, X(8)), (0.6f, X(55)), (1.2f, X(70)), (1.8f, X(50)), (2.4f, X(8))),
        T("Spine", (0, X(0)), (1.2f, X(4)), (2.4f, X(0))));

    private static readonly (float, Vector3)[] Thigh = { (0, X(85)) }, Shin = { (0, X(-88)) };

    /// <summary>Sitting down on the chair.</summary>
    public static readonly AnimationClip StandToSeated = new("StandToSeated", 1.0f, false,
        T("LegL", (0, X(0)), (1.0f, X(85))), T("LegR", (0, X(0)), (1.0f, X(85))),
        T("ShinL", (0, X(0)), (1.0f, X(-88))), T("ShinR", (0, X(0)), (1.0f, X(-88))),
        T("Spine", (0, X(0)), (0.5f, X(14)), (1.0f, X(2))));

    /// <summary>Seated, telling the doctor what is wrong.</summary>
    public static readonly AnimationClip SeatTalking = new("SeatTalking", 2.8f, true,
        T("LegL", Thigh), T("LegR", Thigh), T("ShinL", Shin), T("ShinR", Shin),
        T("Head", (0, X(0)), (0.7f, V(4, 8, 0)), (1.4f, V(-2, 0, 0)), (2.1f, V(5, -6, 0)), (2.8f, X(0))),
        T("ArmL", (0, V(20, 0, -4)), (1.4f, V(40, 0, 10)), (2.8f, V(20, 0, -4))),
        T("ForearmL", (0, X(40)), (1.4f, X(70)), (2.8f, X(40))),
        T("ArmR", (0, V(20, 0, 4))), T("ForearmR", (0, X(40))));

    /// <summary>Getting up from the chair.</summary>
    public static readonly AnimationClip Standing = new("Standing", 1.2f, false,
        T("LegL", (0, X(85)), (1.2f, X(0))), T("LegR", (0, X(85)), (1.2f, X(0))),
        T("ShinL", (0, X(-88)), (1.2f, X(0))), T("ShinR", (0, X(-88)), (1.2f, X(0))),
        T("Spine", (0, X(2)), (0.5f, X(16)), (1.2f, X(0))));
}
