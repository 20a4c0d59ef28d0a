using System.Globalization;
using System.Numerics;
using Zorvik.Engine;

namespace Zorvik;

public sealed partial class StoreManager
{
    /// <summary>Below this height a box or furniture piece has left the ground for good (the floor is at 0).</summary>
    public const float LostBelowY = -5f;

    /// <summary>How often the store looks for pieces that have fallen out of the world, in seconds.</summary>
    public const float StrayCheckSeconds = 2f;

    /// <summary>
    /// A box or piece pushed off the edge of the ground, or through a gap, would fall for ever: the
    /// player would never see it again and the physics would keep it awake. It comes back to its
    /// delivery spot instead, still and upright, with what it holds. What the player holds is left alone.
    /// </summary>
    public void ReturnStrays()
    {
        var market = SuperMarketManager.Instance;
        if (market == null) return;
        var held = PlayerManager.Instance?.pickedObject;
        int lifted = 0;
        foreach (var box in market.boxes_List) lifted += Return(box, transformParcelPosRot, held, lifted);
        foreach (var piece in market.all_furniture) lifted += Return(piece, transformFurniturePosRot, held, lifted);
    }

    private int Return(GameObject? piece, Transform? spot, GameObject? held, int already)
    {
        if (spot == null || piece == null || piece.IsDestroyed || piece == held || !piece.ActiveInHierarchy) return 0;
        var t = piece.Transform;
        var was = t.Position;
        if (was.Y >= LostBelowY && float.IsFinite(was.Y)) return 0;
        // Several at once are stacked, so that they do not come back inside one another.
        t.Position = spot.Position + new Vector3(0, 0.3f + 0.6f * already, 0);
        t.Rotation = spot.Rotation;
        if (piece.GetComponent<Rigidbody>() is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        var inv = CultureInfo.InvariantCulture;
        Runtime.Log.Warn($"'{GameManager.StripClone(piece.Name)}' fell out of the store near ({was.X.ToString("0.0", inv)}, {was.Z.ToString("0.0", inv)}) and was put back on its delivery spot.");
        return 1;
    }
}
