using System.Numerics;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>The aim: each physics step the object under the screen centre, within 3 m, becomes the interacted object.</summary>
public sealed class RaycastHandler : Component
{
    /// <summary>Viewport point the aim ray goes through (0.5, 0.5 is the centre).</summary>
    public Vector3 rayOrigin = new(0.5f, 0.5f, 0);
    public const float RayLength = 100f;
    public const float ReachDistance = 3f;
    /// <summary>Every layer but 2, 11 and 13, and never what the player is carrying (14, 15): the aim
    /// must not land on the box or piece in the player's own hands.</summary>
    public static readonly uint AimMask = ~PhysicsWorld.Mask(Layers.IgnoreRaycast, Layers.AimIgnored, Layers.AimIgnored2,
        Layers.CarriedFurniture, Layers.InHand);

    protected override void OnFixedUpdate()
    {
        if (!GameController.WorldInputAllowed()) return;
        var pm = PlayerManager.Instance;
        var cam = GetComponent<Camera>();
        if (pm == null || cam == null) return;
        var screen = Runtime.Input.ScreenSize;
        var (origin, dir) = cam.ScreenPointToRay(new Vector2(rayOrigin.X * screen.X, (1 - rayOrigin.Y) * screen.Y), screen);
        if (!Runtime.Physics.Raycast(origin, dir, out var hit, RayLength, AimMask))
        {
            pm.EmptyInteractedObj();
            return;
        }
        pm.rayHitPosition = hit.Point;
        if (pm.shelfRenderObj != null)
        {
            pm.CanPlaceShelfObject();
            pm.shelfRenderObj.Transform.Position = hit.Point - new Vector3(0, 0.03f, 0);
            pm.hud.SetShown(HudElement.InteractButton, false);
            return;
        }
        if (hit.Distance < ReachDistance && hit.Collider.CompareTag(Layers.InteractableTag))
            pm.PlayerIsInteractedWith(hit.GameObject);
        else
            pm.EmptyInteractedObj();
    }
}
