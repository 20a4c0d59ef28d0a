using Zorvik.Engine;

namespace Zorvik;

// Stations: objects whose tap hands the screen to another part of the game. Each operation announces
// the tap on the running game's bus as a StationTapped; the handlers of its kind act on it.
public sealed partial class PlayerManager
{
    private void Station(StationKind kind)
    {
        if (interactedObject == null) return;
        StationEvents.Publish(Runtime, new StationTapped(kind, interactedObject));
    }

    public void AccessPC() => Station(StationKind.PC);
    public void AccessCheckOut() => Station(StationKind.Checkout);
    public void OnClickSetPrice() => Station(StationKind.PriceBar);
    public void HireCashier() => Station(StationKind.Cashier);
    public void HireDoctor() => Station(StationKind.DoctorRoom);
    public void OnClickSignBoard() => Station(StationKind.SignBoard);

    /// <summary>The doctor-room upgrade spot.</summary>
    public void OnClickDoctorUpgrade() => Station(StationKind.DoctorUpgrade);

    /// <summary>The seller: the panel where the player buys the store.</summary>
    public void SellingStore() => hud.SetShown(HudElement.BuyStorePanel, true);
}
