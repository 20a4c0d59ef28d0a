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
/// and is handed to <see cref="PlayerManager.hud"/>; without a HUD nothing is shown.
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
    void SetSellPriceText(string text);
    float balanceNum { get; set; }
    void UpdateBalance();
    /// <summary>The hold progress image (fill 0 to 1), or null.</summary>
    Image? HoldFiller { get; }
}

/// <summary>A HUD that remembers what it was told and draws nothing (no HUD in the scene, and tests).</summary>
public class HeadlessPlayerHud : IPlayerHud
{
    private readonly HashSet<HudElement> _shown = new();
    public readonly List<(string Text, float Seconds)> Warnings = new();
    public readonly List<string> PopUps = new();
    public string GuideText { get; private set; } = "";
    public string InteractGuide { get; private set; } = "";
    public (string? Sprite, string Title, string Counter) Card { get; private set; }
    public string SellPriceText { get; private set; } = "";
    public int BalanceUpdates { get; private set; }
    public float balanceNum { get; set; }
    public Image? HoldFiller { get; } = new Image("holdFiller");

    public HeadlessPlayerHud() { HoldFiller!.SetActive(false); }

    public virtual void SetShown(HudElement element, bool shown) { if (shown) _shown.Add(element); else _shown.Remove(element); }
    public bool IsShown(HudElement element) => _shown.Contains(element);
    public void ShowInteractableButton(string guide) { SetShown(HudElement.InteractButton, true); InteractGuide = guide; SetGuideText(guide); }
    public void HideInteractableButton(bool somethingInHands)
    {
        SetShown(HudElement.InteractButton, false);
        if (!somethingInHands) SetShown(HudElement.GuideText, false);
    }
    public void SetGuideText(string text) { GuideText = text; SetShown(HudElement.GuideText, text.Length > 0); }
    public void ShowWarningGuide(string text, float seconds) => Warnings.Add((text, seconds));
    public void ShowInteractionGuidePopUp(string text) => PopUps.Add(text);
    public void ShowItemCard(string? sprite, string title, string counter) { Card = (sprite, title, counter); SetShown(HudElement.ItemCard, true); }
    public void SetSellPriceText(string text) => SellPriceText = text;
    public void UpdateBalance() => BalanceUpdates++;
}
