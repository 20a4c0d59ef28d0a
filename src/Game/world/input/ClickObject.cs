/*
 * Turns a left click at the checkout into a CheckoutObjectTapped event. Each instance polls the
 * mouse every frame, casts its own ray through the pointer and goes on only if the ray lands on
 * its own object. What the tap then does is left to the event's subscribers.
 */
using System.Numerics;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>On each object the player taps at the checkout: products, card, cash, prescription.</summary>
public sealed class ClickObject : Component
{
    public GameObject? obj;

    protected override void OnStarted() => obj = GameObject;

    public GameObject? GetClickedObject(out RaycastHit hit)
    {
        hit = default;
        var cam = PlayerManager.Instance?.mainCamera?.GetComponent<Camera>() ?? Camera.Main;
        if (cam == null) return null;
        var input = Runtime.Input;
        // A captured cursor has no useful position, so the ray goes through the screen centre.
        var pointer = input.CursorCaptured ? input.ScreenSize / 2f : input.PointerPosition;
        var (o, d) = cam.ScreenPointToRay(pointer, input.ScreenSize);
        // Only the Checkout layer is tested, so geometry on other layers never blocks a tap.
        return Runtime.Physics.Raycast(o, d, out hit, 100f, PhysicsWorld.Mask(Layers.Checkout)) ? hit.GameObject : null;
    }

    protected override void OnUpdate()
    {
        var pm = PlayerManager.Instance;
        if (pm == null || !pm.isPlayerAtCheckout || obj == null) return;
        var input = Runtime.Input;
        if (!input.WasMousePressed(MouseButton.Left) || input.PointerOverUi) return;
        var log = Runtime.Log;
        log.Info("Clicked 0: " + obj.Name);
        // Several instances can see the same press; this comparison keeps all but the one hit from
        // publishing.
        if (GetClickedObject(out _) != obj) return;
        var prefs = Runtime.Prefs;
        // Until _TasksSession is 1, a _LeaveButton of 1 blocks the tap and shows the hint instead.
        if (prefs.GetInt(DataStrings._TasksSession) != 1 && prefs.GetInt(DataStrings._LeaveButton) == 1)
        {
            pm.hud.ShowInteractionGuidePopUp("Follow The Tutorial");
            return;
        }
        log.Info("Clicked 1: " + obj.Name);
        var kind = StationEvents.CheckoutObjectOf(obj.GetComponent<Item>()?.itemName);
        if (kind == null) return;
        log.Info("Clicked 2: " + obj.Name);
        StationEvents.Publish(Runtime, new CheckoutObjectTapped(kind.Value, obj));
        if (kind != CheckoutObjectKind.Item) pm.PlaySound("CollectCash");
    }
}
