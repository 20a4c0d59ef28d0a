using Zorvik.Engine;

namespace Zorvik;

/// <summary>
/// The handlers every station kind and checkout object kind gets when the game boots. The sign board
/// acts for real; the stations whose subsystems come later open their panel shells on the HUD (or say
/// on the HUD that they come later), so that no tap goes unanswered.
/// </summary>
public static class StationWiring
{
    public const string CheckoutLater = "Checkout coming soon";
    public const string DoctorRoomLater = "Doctor room coming soon";
    public const string DoctorUpgradeLater = "Doctor room upgrades coming soon";
    public const string PaymentLater = "Payments coming soon";

    /// <summary>Subscribes the handlers on the running game's bus; without a HUD only the sign board is wired.</summary>
    public static void Wire(GameRuntime rt, UIManager? hud)
    {
        var bus = rt.Events;
        StationEvents.Handle(bus, StationKind.SignBoard, SignBoardTapped);
        if (hud == null) return;
        StationEvents.Handle(bus, StationKind.PC, _ => { StoreManager.Instance?.OpenStoreApp(); Play("TapToAccess"); });
        StationEvents.Handle(bus, StationKind.PriceBar, e => PriceBarTapped(hud, e));
        StationEvents.Handle(bus, StationKind.Cashier, _ => Show(hud.hireCashierPanel, "MouseClick"));
        StationEvents.Handle(bus, StationKind.Checkout, _ => hud.ShowInteractionGuidePopUp(CheckoutLater));
        StationEvents.Handle(bus, StationKind.DoctorRoom, _ => hud.ShowInteractionGuidePopUp(DoctorRoomLater));
        StationEvents.Handle(bus, StationKind.DoctorUpgrade, _ => hud.ShowInteractionGuidePopUp(DoctorUpgradeLater));
        foreach (var kind in Enum.GetValues<CheckoutObjectKind>())
            StationEvents.Handle(bus, kind, _ => hud.ShowInteractionGuidePopUp(PaymentLater));
    }

    private static void Play(string sound) => PlayerManager.Instance?.PlaySound(sound);

    private static void Show(Widget panel, string sound)
    {
        panel.SetActive(true);
        Play(sound);
    }

    /// <summary>The sign board opens or closes the store; after the day has ended it does nothing.</summary>
    private static void SignBoardTapped(StationTapped e)
    {
        if (SuperMarketManager.Instance?.isDayEnded == true) return;
        var board = e.Obj.GetComponent<Item>();
        if (board == null) return;
        board.ChangeSignBoard();
        Play("OpenAndClose");
    }

    /// <summary>A price bar opens the price panel for its compartment; an empty compartment does nothing, silently.</summary>
    private static void PriceBarTapped(UIManager hud, StationTapped e)
    {
        var compartment = e.Obj.GetComponent<Item>()?.productParent;
        var c = compartment?.GetComponent<Category>();
        if (compartment == null || c == null || c.remainingItemsNum <= 0) return;
        if (PlayerManager.Instance is { } pm) pm.shelfCategoryInteractionForPricing = compartment;
        Show(hud.setPricePanel, "MouseClick");
    }
}
