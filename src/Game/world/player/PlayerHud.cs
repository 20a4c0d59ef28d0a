using Zorvik.Engine;

namespace Zorvik;

/// <summary>The HUD pieces the interaction controller switches.</summary>
public enum HudElement
{
    InteractButton, OpenButton, CloseButton, PlaceButton, TakeButton, SetPriceButton, ThrowButton,
    FurniturePlacement, SellPanel, ItemCard, BuyStorePanel, GuideText, PricePanelCloseButton,
}

/// <summary>
/// What the interaction controller needs of the HUD. The HUD implements it (or is adapted to it)
/// and is handed to <see cref="PlayerManager.hud"/>; without a HUD (<see cref="NoHud"/>) nothing is shown.
/// </summary>
public interface IPlayerHud
{
    void SetShown(HudElement element, bool shown);
    bool IsShown(HudElement element);
    /// <summary>The interact button with the guide for the interacted object's kind.</summary>
    void ShowInteractableButton(string guide);
    /// <summary>Hides the interact button; its guide text goes too unless something is in the hands.</summary>
    void HideInteractableButton(bool somethingInHands);
    void SetGuideText(string text);
    void ShowWarningGuide(string text, float seconds);
    void ShowInteractionGuidePopUp(string text);
    /// <summary>The item-details card: picture (null: the empty-box picture), title and counter.</summary>
    void ShowItemCard(string? sprite, string title, string counter);
    /// <summary>The sell panel's price and the note of what goes with the piece ("" for nothing).</summary>
    void SetSellPriceText(string text, string note);
    float balanceNum { get; set; }
    void UpdateBalance();
    /// <summary>The hold progress image (fill 0 to 1), or null.</summary>
    Image? HoldFiller { get; }
}

/// <summary>No HUD at all (a scene built without one, such as a preview): nothing is shown and nothing is remembered.</summary>
public sealed class NoHud : IPlayerHud
{
    public void SetShown(HudElement element, bool shown) { }
    public bool IsShown(HudElement element) => false;
    public void ShowInteractableButton(string guide) { }
    public void HideInteractableButton(bool somethingInHands) { }
    public void SetGuideText(string text) { }
    public void ShowWarningGuide(string text, float seconds) { }
    public void ShowInteractionGuidePopUp(string text) { }
    public void ShowItemCard(string? sprite, string title, string counter) { }
    public void SetSellPriceText(string text, string note) { }
    public float balanceNum { get; set; }
    public void UpdateBalance() { }
    public Image? HoldFiller => null;
}
