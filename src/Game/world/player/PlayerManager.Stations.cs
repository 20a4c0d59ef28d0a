using Zorvik.Engine;

namespace Zorvik;

// Stations: objects whose tap hands the screen to another part of the game.
public sealed partial class PlayerManager
{
    /// <summary>Station taps that other parts of the game handle ("PC", "Checkout", "SignBoard", "PriceBar",
    /// "Cashier", "DoctorRoom", "DoctorUpgrade"), with the tapped object.</summary>
    public Action<string, GameObject>? stationAction;

    private void Station(string kind)
    {
        if (interactedObject == null) return;
        if (stationAction != null) stationAction(kind, interactedObject);
        else Runtime.Log.Info("No handler for station " + kind);
    }

    public void AccessPC() => Station("PC");
    public void AccessCheckOut() => Station("Checkout");
    public void OnClickSetPrice() => Station("PriceBar");
    public void HireCashier() => Station("Cashier");
    public void HireDoctor() => Station("DoctorRoom");

    /// <summary>The sign board opens or closes the store.</summary>
    public void OnClickSignBoard()
    {
        if (stationAction != null) { Station("SignBoard"); return; }
        interactedObject?.GetComponent<Item>()?.ChangeSignBoard();
        PlaySound("MouseClick");
    }

    /// <summary>The seller: the panel where the player buys the store.</summary>
    public void SellingStore() => hud.SetShown(HudElement.BuyStorePanel, true);
}
