using Zorvik.Engine;

namespace Zorvik;

// The HUD and the interaction controller: the controller shows and hides HUD pieces through
// HudForPlayer, and the HUD's action buttons (by mouse or key) run the controller's actions.
public sealed partial class UIManager
{
    private HudForPlayer? _playerHud;
    private bool _placeHeld, _takeHeld, _interactHeld;
    private PressDetector? _interactHold;

    private void ConnectPlayer()
    {
        PlayerFreeze.Add(() => Instance is { } ui && ui.DialogShown);
        ActionPressed += RouteAction;
        var pm = PlayerManager.Instance;
        if (pm == null) return;
        _playerHud = new HudForPlayer(this);
        pm.hud = _playerHud;
        pm.playSfx ??= name => SoundManager.instance?.PlaySFX(name);
        // Holding the interact button (or its key) on a furniture piece picks it up, as holding the mouse does.
        _interactHold = GameObject.AddComponent<PressDetector>();
        _interactHold.seconds = pm.touchManager?.seconds ?? 0.75f;
        _interactHold.onPressedOverSeconds += target =>
        {
            if (pm.touchManager != null) pm.touchManager.holdingObj = target;
            pm.HoldObjectInHand();
        };
    }

    /// <summary>
    /// Where each HUD action goes: the player's actions to the interaction controller, the
    /// store, day and checkout buttons to their owners on the event bus (which must be listening).
    /// </summary>
    private void RouteAction(HudAction a)
    {
        switch (a)
        {
            case HudAction.Store: Runtime.Events.PublishRequired(new StoreAppRequested()); return;
            case HudAction.EndDay: Runtime.Events.PublishRequired(new EndDayRequested()); return;
            case HudAction.Leave: Runtime.Events.PublishRequired(new LeaveCheckoutRequested()); return;
            case HudAction.Settings: return; // the button opens the settings itself
        }
        var pm = PlayerManager.Instance;
        if (pm == null) return;
        switch (a)
        {
            case HudAction.Interact: pm.OnClickInteractableButton(); break;
            case HudAction.Throw: pm.ThrowObjectFromHand(); break;
            case HudAction.Open: pm.OnClickOpenObject(); break;
            case HudAction.Close: pm.OnClickCloseObject(); break;
            case HudAction.SetPrice: pm.OnClickSetPrice(); break;
            case HudAction.RotateLeft: pm.OnClickRotateLeftObject(); break;
            case HudAction.RotateRight: pm.OnClickRotateRightObject(); break;
            case HudAction.Cancel: pm.CancelFurnitureHold(); break;
            case HudAction.Sell: pm.SellFurnitureInHand(); break;
            case HudAction.ConfirmSale: pm.SellFurnitureConfirm(); break;
            // Place and take repeat while held: see TrackHeldButtons.
        }
    }

    // Place and take act at once when pressed and repeat while the button or its key is held.
    private void TrackHeldButtons()
    {
        var pm = PlayerManager.Instance;
        if (pm == null || _playerHud == null) return;
        var input = Runtime.Input;
        bool typing = input.KeyboardCapturedByUi;
        bool place = placeButton.ActiveInHierarchy && (placeButton.Pressed || (!typing && KeyHeld(input, placeButton.HotKey)));
        bool take = takeButton.ActiveInHierarchy && (takeButton.Pressed || (!typing && KeyHeld(input, takeButton.HotKey)));
        var interactKey = Keys[HudAction.Interact];
        bool interact = !DialogShown && (interactableButton.Pressed || (!typing && KeyHeld(input, interactKey)));
        if (interact != _interactHeld && _interactHold != null)
        {
            _interactHeld = interact;
            if (interact) _interactHold.OnPointerDown(); else _interactHold.OnPointerUp();
        }
        if (place != _placeHeld)
        {
            _placeHeld = place;
            if (place) pm.MakePlaceButtonDown(); else pm.MakePlaceButtonUp();
        }
        if (take != _takeHeld)
        {
            _takeHeld = take;
            if (take) pm.MakeTakeButtonDown(); else pm.MakeTakeButtonUp();
        }
    }

    // A key held, or pressed and let go within this frame (which still counts as one press).
    private bool KeyHeld(InputState input, Key k) =>
        k != Key.None && !DialogShown && (input.IsKeyDown(k) || input.WasKeyPressed(k));

    /// <summary>Whether a HUD button the tutorial points at is shown now.</summary>
    public bool IsShown(HudElement element) => element switch
    {
        HudElement.OpenButton => openButton.ActiveSelf,
        HudElement.PlaceButton => placeButton.ActiveSelf,
        HudElement.ThrowButton => throwButton.ActiveSelf,
        _ => _playerHud?.IsShown(element) ?? false,
    };
}

/// <summary>The HUD as the interaction controller sees it.</summary>
public sealed class HudForPlayer : IPlayerHud
{
    private readonly UIManager _ui;
    public HudForPlayer(UIManager ui) { _ui = ui; }

    private Widget Of(HudElement e) => e switch
    {
        HudElement.InteractButton => _ui.interactableButton,
        HudElement.OpenButton => _ui.openButton,
        HudElement.CloseButton => _ui.closeButton,
        HudElement.PlaceButton => _ui.placeButton,
        HudElement.TakeButton => _ui.takeButton,
        HudElement.SetPriceButton => _ui.setPriceButton,
        HudElement.ThrowButton => _ui.throwButton,
        HudElement.FurniturePlacement => _ui.furniturePlacement,
        HudElement.SellPanel => _ui.sellFurniturePanel,
        HudElement.ItemCard => _ui.itemDetailsObj,
        HudElement.BuyStorePanel => _ui.buyStorePanel,
        HudElement.GuideText => _ui.interactionGuideObj,
        HudElement.PricePanelCloseButton => _ui.closebuttonOnSetPrice,
        _ => throw new ArgumentOutOfRangeException(nameof(e)),
    };

    public void SetShown(HudElement element, bool shown) => Of(element).SetActive(shown);
    public bool IsShown(HudElement element) => Of(element).ActiveSelf;

    public void ShowInteractableButton(string guide)
    {
        _ui.interactableButton.SetActive(true);
        if (guide.Length > 0) _ui.ShowInteractionGuide(guide);
        else _ui.ShowInteractionGuide();
    }

    public void HideInteractableButton(bool somethingInHands)
    {
        _ui.interactableButton.SetActive(false);
        if (!somethingInHands) _ui.HideInteractionGuide();
    }

    public void SetGuideText(string text)
    {
        if (text.Length > 0) _ui.ShowInteractionGuide(text);
        else _ui.HideInteractionGuide();
    }

    public void ShowWarningGuide(string text, float seconds) => _ui.ShowWarningGuide(text, seconds);
    public void ShowInteractionGuidePopUp(string text) => _ui.ShowInteractionGuidePopUp(text);

    public void ShowItemCard(string? sprite, string title, string counter)
    {
        _ui.itemDetailsImage.Sprite = sprite ?? _ui.emptyBoxSprite;
        _ui.itemDetailsTitleText.Text = title;
        _ui.itemDetailsCounterText.Text = counter;
        _ui.itemDetailsObj.SetActive(true);
    }

    public void SetSellPriceText(string text, string note)
    {
        _ui.sellingPriceText.Text = text;
        _ui.SellNoteText.Text = note;
    }

    public float balanceNum { get => _ui.balanceNum; set => _ui.balanceNum = value; }
    public void UpdateBalance() => _ui.UpdateBalance();
    public Image? HoldFiller => _ui.holdFiller;
}
