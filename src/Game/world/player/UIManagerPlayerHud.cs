/*
 * Adapts the HUD's widgets to the IPlayerHud interface and carries the HUD's button presses back
 * to the player. Calls run in two directions: PlayerManager reaches the widgets through
 * UIManagerPlayerHud, while a press travels from UIManager.ActionPressed through HudLink.Run to a
 * PlayerManager method. HudLink polls in its update until both singletons are present, links when
 * it meets a UIManager it has not linked yet, and from then on also ends held presses.
 */
using Zorvik.Engine;

namespace Zorvik;

/// <summary>The interaction controller's view of the real HUD.</summary>
public sealed class UIManagerPlayerHud(UIManager ui) : IPlayerHud
{
    public UIManager Ui { get; } = ui;

    /// <summary>
    /// Gives null for an element without an arm here; SetShown then does nothing and IsShown
    /// answers false, so a new HudElement has no effect on the screen until it is mapped.
    /// </summary>
    private Widget? WidgetOf(HudElement e) => e switch
    {
        HudElement.InteractButton => Ui.interactableButton,
        HudElement.OpenButton => Ui.openButton,
        HudElement.CloseButton => Ui.closeButton,
        HudElement.PlaceButton => Ui.placeButton,
        HudElement.TakeButton => Ui.takeButton,
        HudElement.SetPriceButton => Ui.setPriceButton,
        HudElement.ThrowButton => Ui.throwButton,
        HudElement.FurniturePlacement => Ui.furniturePlacement,
        HudElement.SellPanel => Ui.sellFurniturePanel,
        HudElement.ItemCard => Ui.itemDetailsObj,
        HudElement.BuyStorePanel => Ui.buyStorePanel,
        HudElement.GuideText => Ui.interactionGuideObj,
        HudElement.PricePanelCloseButton => Ui.closebuttonOnSetPrice,
        _ => null,
    };

    public void SetShown(HudElement element, bool shown) => WidgetOf(element)?.SetActive(shown);
    public bool IsShown(HudElement element) => WidgetOf(element)?.ActiveSelf ?? false;

    /// <summary>
    /// An empty guide shows the button alone and leaves the guide text untouched.
    /// </summary>
    public void ShowInteractableButton(string guide)
    {
        Ui.interactableButton.SetActive(true);
        if (guide.Length > 0) Ui.ShowInteractionGuide(guide);
    }

    public void HideInteractableButton(bool somethingInHands) => Ui.HideInteractableButton();
    public void SetGuideText(string text) => Ui.ShowInteractionGuide(text);
    public void ShowWarningGuide(string text, float seconds) => Ui.ShowWarningGuide(text, seconds);
    public void ShowInteractionGuidePopUp(string text) => Ui.ShowInteractionGuidePopUp(text);

    public void ShowItemCard(string? sprite, string title, string counter)
    {
        // A null sprite falls back to the empty-box picture, so the card never keeps the image of
        // the item shown before.
        Ui.itemDetailsImage.Sprite = sprite ?? Ui.emptyBoxSprite;
        Ui.itemDetailsTitleText.Text = title;
        Ui.itemDetailsCounterText.Text = counter;
        Ui.itemDetailsObj.SetActive(true);
    }

    public void SetSellPriceText(string text) => Ui.sellingPriceText.Text = text;
    public float balanceNum { get => Ui.balanceNum; set => Ui.balanceNum = value; }
    public void UpdateBalance() => Ui.UpdateBalance();
    public Image? HoldFiller => Ui.holdFiller;
}

/// <summary>
/// Joins the interaction controller to the HUD once both exist: the HUD's buttons run the
/// controller's actions, the place and take buttons repeat while their key or the mouse is held,
/// and a shown price panel or computer screen holds the player still.
/// </summary>
public sealed class HudLink : Component
{
    /// <summary>
    /// The HUD that is already wired. Comparing it with the current instance keeps OnUpdate from
    /// subscribing the same handlers again on every frame.
    /// </summary>
    private UIManager? _linked;

    protected override void OnUpdate()
    {
        var pm = PlayerManager.Instance;
        var ui = UIManager.Instance;
        if (pm == null || ui == null) return;
        if (_linked != ui) Link(pm, ui);

        // The HUD's buttons only click; a held place or take lasts while its key or the mouse stays down.
        var input = Runtime.Input;
        // The press may have come from the key or from a click, so both must be up before it ends.
        // A place begun with the mouse goes on while the left button is down, though the key is
        // up, and stops on the first update that finds neither down.
        if (pm.isPlaceButtonDown && !input.IsKeyDown(ui.Keys[HudAction.Place]) && !input.IsMouseDown(MouseButton.Left)) pm.MakePlaceButtonUp();
        if (pm.isTakeButtonDown && !input.IsKeyDown(ui.Keys[HudAction.Take]) && !input.IsMouseDown(MouseButton.Left)) pm.MakeTakeButtonUp();
    }

    private void Link(PlayerManager pm, UIManager ui)
    {
        _linked = ui;
        if (pm.hud is not UIManagerPlayerHud) pm.hud = new UIManagerPlayerHud(ui);
        ui.ActionPressed += a => Run(a);
        // The condition is a closure over the panels, so it reads their state whenever it is
        // evaluated, not as it was at linking time.
        PlayerFreeze.Add(() => ui.setPricePanel.ActiveSelf || ui.computerAppPanel.ActiveSelf);
        var keys = Runtime.FindFirst<PlayerKeys>();
        if (keys != null) keys.hudHasButtons = true;
    }

    /// <summary>
    /// Looks up the PlayerManager at each press instead of capturing the one Link saw, so the
    /// current instance acts. A press without a manager, or an action without a case, does nothing.
    /// </summary>
    private static void Run(HudAction a)
    {
        var pm = PlayerManager.Instance;
        if (pm == null) return;
        switch (a)
        {
            case HudAction.Interact: pm.OnClickInteractableButton(); break;
            case HudAction.Place: pm.MakePlaceButtonDown(); break;
            case HudAction.Take: pm.MakeTakeButtonDown(); break;
            case HudAction.Throw: pm.ThrowObjectFromHand(); break;
            case HudAction.Open: pm.OnClickOpenObject(); break;
            case HudAction.Close: pm.OnClickCloseObject(); break;
            case HudAction.RotateLeft: pm.OnClickRotateLeftObject(); break;
            case HudAction.RotateRight: pm.OnClickRotateRightObject(); break;
            case HudAction.Cancel: pm.CancelFurnitureHold(); break;
            case HudAction.Sell: pm.SellFurnitureInHand(); break;
            case HudAction.ConfirmSale: pm.SellFurnitureConfirm(); break;
            case HudAction.SetPrice: pm.OnClickSetPrice(); break;
        }
    }
}
