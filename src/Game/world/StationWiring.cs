using Zorvik.Engine;

namespace Zorvik;

/// <summary>
/// The handlers every station kind and checkout object kind gets when the game boots. The computer,
/// the checkout, the sign board, price bars and the cashier spot go to the interaction controller's
/// station operations; the doctor room's door and board go to the doctor room, a prescription to the
/// counter manager; the payment objects say on the HUD that they come later, so that no tap goes unanswered.
/// </summary>
public static class StationWiring
{
    public const string PaymentLater = "Payments coming soon";
    public const string CashierLater = "Cashiers come to work soon";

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
        StationEvents.Handle(bus, CheckoutObjectKind.Prescription, e => AIManager.Instance?.GetPrescriptionFromCustomer(e.Obj));
        foreach (var kind in Enum.GetValues<CheckoutObjectKind>())
            if (kind != CheckoutObjectKind.Prescription) StationEvents.Handle(bus, kind, _ => hud.ShowInteractionGuidePopUp(PaymentLater));
        bus.Subscribe<LeaveCheckoutRequested>(_ => Player(rt)?.OnClickLeavePC());
        // Until the cashier works the counter, a completed hiring video is answered on the HUD.
        bus.Subscribe<CashierHireRequested>(_ => hud.ShowInteractionGuidePopUp(CashierLater));
        if (rt.Options.Arguments.Contains("--price-demo")) hud.Invoke(() => PriceDemo(rt), 3.5f);
        if (rt.Options.Arguments.Contains("--checkout-demo"))
            hud.Invoke(() => { if (rt.FindObject(GameUtils.ITEM_CHECKOUT) is { } c) Player(rt)?.UseCheckout(c); }, 3.5f);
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
