using System.Globalization;
using System.Numerics;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>
/// The handlers every station kind and checkout object kind gets when the game boots. The computer,
/// the checkout, the sign board, price bars and the cashier spot go to the interaction controller's
/// station operations; products, cards and cash on the counter go to the checkout; the doctor room's
/// door and board go to the doctor room, a prescription to the counter manager.
/// </summary>
public static class StationWiring
{
    /// <summary>Names of the checkout's camera spot and player spot under the counter.</summary>
    public const string CheckoutCameraSpot = "CheckoutCameraPosRot", CheckoutPlayerSpot = "CheckoutPlayerPosRot";

    /// <summary>Subscribes the handlers on the running game's bus; without a HUD only the sign board is wired.</summary>
    public static void Wire(GameRuntime rt, UIManager? hud)
    {
        var bus = rt.Events;
        StationEvents.Handle(bus, StationKind.SignBoard, e => Player(rt)?.UseSignBoard(e.Obj));
        if (hud == null) return;
        FindCheckoutSpots(rt);
        StationEvents.Handle(bus, StationKind.PC, _ => Player(rt)?.UseComputer());
        StationEvents.Handle(bus, StationKind.PriceBar, e => Player(rt)?.UsePriceBar(e.Obj));
        StationEvents.Handle(bus, StationKind.Cashier, _ => Player(rt)?.OpenHireCashier());
        StationEvents.Handle(bus, StationKind.Checkout, e => Player(rt)?.UseCheckout(e.Obj));
        StationEvents.Handle(bus, StationKind.DoctorRoom, _ => HireDoctorAtDoor(rt));
        StationEvents.Handle(bus, StationKind.DoctorUpgrade, _ => DoctorRoom.instance?.OnDoctorUpgradeClicked());
        WireCheckout(rt, hud);
        bus.Subscribe<LeaveCheckoutRequested>(_ => Player(rt)?.OnClickLeavePC());
        bus.Subscribe<CashierHireRequested>(_ => SuperMarketManager.Instance?.HireCashier());
        if (rt.Options.Arguments.Contains("--price-demo")) hud.Invoke(() => PriceDemo(rt), 3.5f);
        if (rt.Options.Arguments.Contains("--checkout-demo"))
        {
            hud.Invoke(() => { if (rt.FindObject(GameUtils.ITEM_CHECKOUT) is { } c) Player(rt)?.UseCheckout(c); }, 3.5f);
            var seen = new HashSet<string>(StringComparer.Ordinal);
            hud.InvokeRepeating(() => LogTappables(rt, seen), 4f, 0.25f);
        }
    }

    /// <summary>Counter taps and the keypad's and till's requests go to the checkout of the scene.</summary>
    private static void WireCheckout(GameRuntime rt, UIManager hud)
    {
        var bus = rt.Events;
        AIManager.Instance?.EnsureCheckoutParts();
        StationEvents.Handle(bus, CheckoutObjectKind.Item, e => Checkout(rt)?.SelectItemToMoveFromCounter(e.Obj));
        StationEvents.Handle(bus, CheckoutObjectKind.Card, e => { Checkout(rt)?.GetCardFromCustomer(e.Obj); SoundManager.instance?.PlaySFX("CollectCash"); });
        StationEvents.Handle(bus, CheckoutObjectKind.Cash, e => { Checkout(rt)?.GetCashFromCustomer(e.Obj); SoundManager.instance?.PlaySFX("CollectCash"); });
        StationEvents.Handle(bus, CheckoutObjectKind.Prescription, e => AIManager.Instance?.GetPrescriptionFromCustomer(e.Obj));
        // The HUD goes with its scene: so do these, so that entering the store again does not count a note twice.
        bus.Subscribe<CheckoutTotalRequested>(hud, e => { if (AIManager.Instance?.CardBill is { } bill) e.Total = bill; });
        bus.Subscribe<CardPaymentConfirmed>(hud, e => Checkout(rt)?.OnCardPaymentConfirmed(e.Amount));
        bus.Subscribe<CashEntered>(hud, e => Checkout(rt)?.OnClickCashButton(e.Value));
        bus.Subscribe<CashCommand>(hud, e =>
        {
            var ai = Checkout(rt);
            switch (e.Command)
            {
                case CashCommand.Undo: ai?.OnClickUndoCash(); break;
                case CashCommand.Reset: ai?.OnClickReset(); break;
                case CashCommand.Ok: ai?.OnClickOKCash(); break;
                default: rt.Log.Warn("Unknown till command: " + e.Command); break;
            }
        });
    }

    private static AIManager? Checkout(GameRuntime rt)
    {
        var ai = AIManager.Instance;
        if (ai == null) rt.Log.Error("The checkout was used with no checkout manager in the scene");
        return ai;
    }

    /// <summary>At the checkout, says where each tappable object on the counter shows on the screen (once per object and place).</summary>
    private static void LogTappables(GameRuntime rt, HashSet<string> seen)
    {
        var pm = PlayerManager.Instance;
        var cam = pm?.mainCamera?.GetComponent<Camera>();
        if (pm is not { isPlayerAtCheckout: true } || cam == null) return;
        var screen = rt.Input.ScreenSize;
        foreach (var tap in rt.FindAll<ClickObject>())
        {
            var obj = tap.obj ?? tap.GameObject;
            var col = obj.GetComponent<BoxCollider>();
            if (col is not { Enabled: true } || !obj.ActiveInHierarchy || obj.Layer != Layers.Checkout) continue;
            var local = Vector3.Transform(obj.Transform.TransformPoint(col.Center) - cam.Transform.Position, Quaternion.Inverse(cam.Transform.Rotation));
            if (local.Z >= -0.05f) continue;
            float tan = MathF.Tan(cam.FieldOfView * MathX.Deg2Rad / 2f), aspect = screen.X / MathF.Max(1f, screen.Y);
            int x = (int)MathF.Round((local.X / (-local.Z * tan * aspect) + 1f) / 2f * screen.X);
            int y = (int)MathF.Round((1f - local.Y / (-local.Z * tan)) / 2f * screen.Y);
            string line = string.Create(CultureInfo.InvariantCulture, $"Tappable {obj.GetComponent<Item>()?.itemName} '{obj.Name}' #{System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(obj)} at {x},{y}");
            if (seen.Add(line)) rt.Log.Info(line);
        }
    }

    /// <summary>"--checkout-demo" takes the player to the checkout once loaded; "--price-demo" (with "--showcase", which stocks the shelves) opens the price panel of the first stocked compartment, for screenshots.</summary>
    private static void PriceDemo(GameRuntime rt)
    {
        foreach (var bar in rt.FindAll<Item>())
        {
            if (bar.itemName != GameUtils.ITEM_PRICEBAR || bar.productParent?.GetComponent<Category>() is not { remainingItemsNum: > 0 }) continue;
            rt.Log.Info("Price demo: " + bar.productParent.Name);
            Player(rt)?.UsePriceBar(bar.GameObject);
            return;
        }
        rt.Log.Warn("Price demo: no stocked compartment (add --showcase)");
    }

    /// <summary>The boarded door hires the doctor; it is offered from store level 4 only.</summary>
    private static void HireDoctorAtDoor(GameRuntime rt)
    {
        SoundManager.instance?.PlaySFX("MouseClick");
        if ((StoreManager.Instance?.storeLevelNum ?? 1) < 4) return;
        SuperMarketManager.Instance?.HireDoctor();
    }

    private static PlayerManager? Player(GameRuntime rt)
    {
        var pm = PlayerManager.Instance;
        if (pm == null) rt.Log.Error("A station was tapped with no interaction controller in the scene");
        return pm;
    }

    /// <summary>Hands the interaction controller the checkout's camera spot and player spot from the counter.</summary>
    public static void FindCheckoutSpots(GameRuntime rt)
    {
        var pm = PlayerManager.Instance;
        var counter = rt.FindObject(GameUtils.ITEM_CHECKOUT);
        if (pm == null || counter == null) return;
        pm.transformCheckoutCameraPosRot ??= counter.Transform.Find(CheckoutCameraSpot);
        pm.transformCheckoutPlayerPosRot ??= counter.Transform.Find(CheckoutPlayerSpot);
    }
}
