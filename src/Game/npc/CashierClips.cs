using System.Numerics;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>The cashier's motions at the till: passing products over the scanner, and working the card machine while billing.</summary>
public static class CashierClips
{
    private static BoneTrack T(string bone, params (float, Vector3)[] keys) => new(bone, keys);
    private static Vector3 X(float deg) => new(deg, 0, 0);
    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>One product a second: reach for it, sweep it across the scanner, put it aside.</summary>
    public static readonly AnimationClip MoveObject = new("MoveObject", 1f, true,
        T("ArmR", (0, V(40, 0, 4)), (0.35f, V(62, 0, -20)), (0.7f, V(55, 0, 24)), (1f, V(40, 0, 4))),
        T("ForearmR", (0, X(30)), (0.35f, X(45)), (0.7f, X(35)), (1f, X(30))),
        T("Spine", (0, V(6, 0, 0)), (0.35f, V(8, -8, 0)), (0.7f, V(8, 8, 0)), (1f, V(6, 0, 0))),
        T("Head", (0, X(14)), (1f, X(14))));

    /// <summary>Typing on the till with both hands, a glance up at the customer now and then.</summary>
    public static readonly AnimationClip Billing = new("Billing", 1.6f, true,
        T("ArmL", (0, V(45, 0, 10)), (0.4f, V(50, 0, 12)), (0.8f, V(45, 0, 10)), (1.6f, V(45, 0, 10))),
        T("ArmR", (0, V(45, 0, -10)), (0.4f, V(45, 0, -10)), (0.8f, V(50, 0, -12)), (1.6f, V(45, 0, -10))),
        T("ForearmL", (0, X(60)), (0.8f, X(66)), (1.6f, X(60))),
        T("ForearmR", (0, X(60)), (0.8f, X(66)), (1.6f, X(60))),
        T("Head", (0, X(16)), (1.0f, X(16)), (1.2f, X(0)), (1.6f, X(16))));
}
