using System.Globalization;
using System.Numerics;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>The HUD's look: colours shared by its widgets.</summary>
public static class HudTheme
{
    public static readonly Color Chip = new(18, 26, 34, 200);
    public static readonly Color Teal = new(32, 150, 136);
    public static readonly Color TealDark = new(22, 110, 100);
    public static readonly Color Cash = new(67, 160, 71);
    public static readonly Color Energy = new(255, 193, 7);
    public static readonly Color Warning = new(214, 56, 52, 235);
    public static readonly Color Confirm = new(38, 150, 90, 235);
    public static readonly Color Action = new(30, 110, 180, 225);
    public static readonly Color Neutral = new(70, 80, 96);
    public static readonly Color Dialog = new(250, 251, 253, 248);
    public static readonly Color DialogText = new(32, 40, 52);
    public static readonly Color Shade = new(8, 12, 18, 150);
}

/// <summary>A fill bar that draws its own empty track behind the fill.</summary>
public sealed class TrackedBar : Image
{
    public TrackedBar(string name) : base(name) { }
    public Color TrackColor { get; set; } = new(0, 0, 0, 140);

    public override void Draw(UiDrawList list)
    {
        list.FillRect(Rect, TrackColor, CornerRadius);
        base.Draw(list);
    }
}

public sealed partial class UIManager
{
    private Widget? _hud;

    // ---- labels ---------------------------------------------------------------------------
    public Label balanceText = null!, storeLevelNumText = null!, energyNumText = null!, interactionGuideText = null!,
        interactionGuidePopUpText = null!, warningGuideText = null!, speedUpEnergyCostText = null!, sellingPriceText = null!,
        sensitivityValueText = null!, itemDetailsTitleText = null!, itemDetailsCounterText = null!, levelNoInUpgradePanelText = null!,
        rewardCashierCountdown = null!, cardPaymentInputText = null!, _TruckPanelHeaderTxt = null!, _TruckPanelCashTxt = null!,
        deliveryTimeText = null!, objectiveText = null!, storeNameMessage = null!;
    // ---- bars -----------------------------------------------------------------------------
    public Image levelFiller = null!, loadingFiller = null!, holdFiller = null!, itemDetailsImage = null!;
    /// <summary>Picture shown in the item details for an empty box.</summary>
    public string emptyBoxSprite = HudIcons.EmptyBox;
    // ---- buttons --------------------------------------------------------------------------
    public Button speedUpVidButton = null!, speedUpEnergyButton = null!, _TruckCashAcceptBtn = null!, _TruckCashRejectBtn = null!,
        interactableButton = null!, throwButton = null!, openButton = null!, closeButton = null!, placeButton = null!,
        takeButton = null!, setPriceButton = null!, leaveStoreButton = null!, endDayButton = null!, storeButton = null!,
        soundbtn = null!, musicbtn = null!, closebuttonOnSetPrice = null!, settingsButton = null!,
        rotateLeftButton = null!, rotateRightButton = null!, cancelPlacementButton = null!, sellButton = null!, confirmSaleButton = null!,
        freeTaxVidButton = null!, noThanksDaySummaryButton = null!;
    public Dropdown dropDownQuality = null!;
    public Slider sensitivitySlider = null!, sfxVolumeSlider = null!, musicVolumeSlider = null!;
    public TextInput nameText = null!;
    public Toggle invertYToggle = null!;
    // ---- objects and panels ---------------------------------------------------------------
    public Widget _NoInternetPanel = null!, _CashTutHand_1 = null!, _CashTutHand_2 = null!, energyBarObj = null!, loadingPanel = null!,
        deliveryTimeObj = null!, playerControllers = null!, interactionGuideObj = null!, interactionGuidePopUpObj = null!,
        warningGuideObj = null!, setPricePanel = null!, furniturePlacement = null!, objectivePanel = null!,
        endDayObjectiveNoCust = null!, endDayObjectiveWithCust = null!, endDayObjectiveOpenStore = null!, adIsLoadingPanel = null!,
        sellFurniturePanel = null!, _TruckCashPanel = null!, _NoAdsFeedback = null!, cardPaymentUI = null!, cashPaymentUI = null!,
        settingPanel = null!, itemDetailsObj = null!, levelUpgradePanel = null!, _NewLicenseUnlockedPanel = null!,
        daySummaryPanel = null!, welcomePanel = null!, buyStorePanel = null!, addNameToStorePanel = null!, hireCashierPanel = null!,
        energyRewardPanel = null!, _RVPanel = null!, computerAppPanel = null!, actionButtons = null!, crosshair = null!;

    /// <summary>The HUD's root widget on the screen layer.</summary>
    public Widget Root => _hud!;

    private void BuildHud()
    {
        HudIcons.Register(Runtime.Images);
        var hud = _hud = Runtime.Ui.Screen.Add(new Widget("HUD"));
        hud.Stretch();

        BuildTopBar(hud);
        BuildCentre(hud);
        BuildActions(hud);
        BuildCheckout(hud);
        BuildDialogs(hud);
        BuildMessages(hud);
        BuildBlockers(hud);
    }

    // ---- building helpers -----------------------------------------------------------------

    private static T Hidden<T>(T w) where T : Widget { w.SetActive(false); return w; }

    private static Label Text(Widget parent, string name, string text, float size, Color color, TextAlign align = TextAlign.Left, bool bold = false)
    {
        var l = parent.Add(new Label(name, text) { FontSize = size, Color = color, Align = align, Bold = bold });
        return l;
    }

    private Button HudButton(Widget parent, string name, string caption, HudAction? action, Color color, float w = 210, float h = 54)
    {
        var b = parent.Add(new Button(name, caption) { Color = color, FontSize = 22, CornerRadius = 12, BorderColor = new Color(255, 255, 255, 70), BorderWidth = 1.5f });
        b.Size = new Vector2(w, h);
        if (action is { } a)
        {
            b.HotKey = Keys[a];
            b.Clicked += () => RaiseAction(a);
        }
        return b;
    }

    private static Button DialogButton(Widget parent, string name, string caption, Key key, Color color, Action onClick, float w = 180)
    {
        var b = parent.Add(new Button(name, caption) { Color = color, FontSize = 22, CornerRadius = 12, HotKey = key });
        b.Size = new Vector2(w, 52);
        b.Clicked += onClick;
        return b;
    }

    private static Panel Chip(Widget parent, string name, float w, float h = 46)
    {
        var p = parent.Add(new Panel(name) { Color = HudTheme.Chip, CornerRadius = h / 2 });
        p.Size = new Vector2(w, h);
        return p;
    }

    private static Image Icon(Widget parent, string name, string sprite, float x, float size)
    {
        var i = parent.Add(new Image(name) { Sprite = sprite, PreserveAspect = true });
        i.At(0, 0.5f, x, 0, size, size);
        return i;
    }

    private WindowPanel Dialog(Widget parent, string name, string title, float w, float h)
    {
        // A dimmed backdrop holds the dialog and keeps clicks and keys from what is behind it.
        var shade = Hidden(parent.Add(new Panel(name) { Color = HudTheme.Shade, CornerRadius = 0, Modal = true }));
        shade.Stretch();
        var win = shade.Add(new WindowPanel(name + "Window", title) { TitleColor = HudTheme.Teal });
        win.At(0.5f, 0.5f, 0, 0, w, h);
        return win;
    }

    private static Widget Body(WindowPanel win, float margin = 24)
    {
        var body = win.Add(new Widget("Body"));
        body.AnchorMin = Vector2.Zero; body.AnchorMax = Vector2.One; body.Pivot = Vector2.Zero;
        body.Position = new Vector2(margin, win.TitleHeight + 12);
        body.Size = new Vector2(-2 * margin, -win.TitleHeight - 12 - margin);
        return body;
    }

    // ---- the top bar ----------------------------------------------------------------------

    private void BuildTopBar(Widget hud)
    {
        var left = hud.Add(new HorizontalLayout("TopLeft") { Spacing = 12, CrossAlign = LayoutAlign.Center });
        left.At(0, 0, 18, 16, 700, 52);

        var cash = Chip(left, "CashChip", 190);
        Icon(cash, "CashIcon", HudIcons.Coin, 6, 36);
        balanceText = Text(cash, "balanceText", "$100", 26, Color.White, bold: true);
        balanceText.Stretch(); balanceText.Position = new Vector2(24, 0); balanceText.Size = new Vector2(-58, 0);

        energyBarObj = Chip(left, "energyBarObj", 150);
        Icon(energyBarObj, "EnergyIcon", HudIcons.Bolt, 6, 36);
        energyNumText = Text(energyBarObj, "energyNumText", "100", 26, Color.White, bold: true);
        energyNumText.Stretch(); energyNumText.Position = new Vector2(24, 0); energyNumText.Size = new Vector2(-58, 0);

        var level = Chip(left, "LevelChip", 200);
        Icon(level, "LevelIcon", HudIcons.Star, 6, 36);
        Text(level, "LevelCaption", "Level", 17, new Color(200, 210, 220)).At(0, 0, 48, 3, 60, 22);
        storeLevelNumText = Text(level, "storeLevelNumText", "1", 22, Color.White, bold: true);
        storeLevelNumText.At(0, 0, 104, 2, 80, 24);
        var track = level.Add(new Image("LevelTrack") { Color = new Color(255, 255, 255, 40), CornerRadius = 4 });
        track.At(0, 0, 48, 29, 136, 8);
        levelFiller = track.Add(new Image("levelFiller") { Color = HudTheme.Energy, CornerRadius = 4, FillAmount = 0 });
        levelFiller.Stretch();

        deliveryTimeObj = Hidden(Chip(hud, "deliveryTimeObj", 380, 50));
        deliveryTimeObj.At(0.5f, 0, 0, 76, 380, 50);
        Icon(deliveryTimeObj, "DeliveryIcon", HudIcons.Truck, 8, 36);
        deliveryTimeText = Text(deliveryTimeObj, "deliveryTimeText", "Delivery 00:30", 21, Color.White, bold: true);
        deliveryTimeText.At(0, 0.5f, 52, 0, 150, 40);
        speedUpEnergyButton = deliveryTimeObj.Add(new Button("speedUpEnergyButton", "") { Color = HudTheme.Energy.Scaled(0.8f), CornerRadius = 18 });
        speedUpEnergyButton.At(1, 0.5f, -96, 0, 84, 38);
        speedUpEnergyButton.Icon = HudIcons.Bolt;
        speedUpEnergyCostText = Text(speedUpEnergyButton, "speedUpEnergyCostText", "5", 20, Color.White, TextAlign.Right, true);
        speedUpEnergyCostText.Stretch(8);
        speedUpVidButton = deliveryTimeObj.Add(new Button("speedUpVidButton", "Ad") { Color = HudTheme.Action, CornerRadius = 18, FontSize = 18 });
        speedUpVidButton.At(1, 0.5f, -8, 0, 80, 38);

        rewardCashierCountdown = Hidden(Text(hud, "rewardCashierCountdown", "", 20, Color.White, TextAlign.Center, true));
        rewardCashierCountdown.At(0.5f, 0, 0, 132, 300, 28);

        var right = hud.Add(new HorizontalLayout("TopRight") { Spacing = 10, CrossAlign = LayoutAlign.Center, MainAlign = LayoutAlign.End });
        right.At(1, 0, -18, 16, 560, 52);
        right.Pivot = new Vector2(1, 0);
        endDayButton = Hidden(HudButton(right, "endDayButton", "End Day", HudAction.EndDay, HudTheme.TealDark, 170, 48));
        storeButton = HudButton(right, "storeButton", "Shop", HudAction.Store, HudTheme.TealDark, 130, 48);
        settingsButton = HudButton(right, "settingsButton", "", HudAction.Settings, HudTheme.Chip, 96, 48);
        settingsButton.Icon = HudIcons.Gear;
        settingsButton.Clicked += OnclickSettingsOpen;

        objectivePanel = Hidden(hud.Add(new Panel("objectivePanel") { Color = HudTheme.Chip, CornerRadius = 14 }));
        objectivePanel.At(0, 0, 18, 80, 330, 84);
        Text(objectivePanel, "ObjectiveTitle", "Objective", 17, HudTheme.Energy, bold: true).At(0, 0, 14, 8, 300, 22);
        objectiveText = Text(objectivePanel, "objectiveText", "", 19, Color.White);
        objectiveText.At(0, 0, 14, 32, 300, 44); objectiveText.Wrap = true; objectiveText.VAlign = VerticalAlign.Top;
        endDayObjectiveNoCust = Hidden(Text(objectivePanel, "endDayObjectiveNoCust", "No more customers today: end the day", 18, Color.White));
        endDayObjectiveNoCust.At(0, 0, 14, 32, 300, 44);
        endDayObjectiveWithCust = Hidden(Text(objectivePanel, "endDayObjectiveWithCust", "Serve the last customers, then end the day", 18, Color.White));
        endDayObjectiveWithCust.At(0, 0, 14, 32, 300, 44);
        endDayObjectiveOpenStore = Hidden(Text(objectivePanel, "endDayObjectiveOpenStore", "Open the store: tap the sign", 18, Color.White));
        endDayObjectiveOpenStore.At(0, 0, 14, 32, 300, 44);
    }

    // ---- the aim point, guide and item details --------------------------------------------

    private void BuildCentre(Widget hud)
    {
        playerControllers = hud.Add(new Widget("playerControllers"));
        playerControllers.Stretch();
        // The hold progress: a short bar that fills under the aim point.
        holdFiller = Hidden(playerControllers.Add(new TrackedBar("holdFiller") { FillAmount = 0, Color = HudTheme.Energy, CornerRadius = 4 }));
        holdFiller.At(0.5f, 0.5f, 0, 22, 72, 8);
        crosshair = playerControllers.Add(new Panel("crosshair") { Color = new Color(255, 255, 255, 230), CornerRadius = 4, BorderColor = new Color(0, 0, 0, 160), BorderWidth = 1.5f, BlocksPointer = false });
        crosshair.At(0.5f, 0.5f, 0, 0, 8, 8);
        var hint = playerControllers.Add(new Panel("ControlsHint") { Color = new Color(18, 26, 34, 150), CornerRadius = 14, BlocksPointer = false });
        hint.At(0, 1, 18, -16, 520, 30);
        Text(hint, "ControlsHintText", "WASD move  ·  Shift run  ·  Mouse look  ·  Click tap, hold", 16, new Color(235, 240, 245), TextAlign.Center).Stretch(4);

        interactionGuideObj = Hidden(hud.Add(new Panel("interactionGuideObj") { Color = HudTheme.Chip, CornerRadius = 20, BlocksPointer = false }));
        interactionGuideObj.At(0.5f, 0.5f, 0, 64, 340, 42);
        interactionGuideText = Text(interactionGuideObj, "interactionGuideText", "", 21, Color.White, TextAlign.Center, true);
        interactionGuideText.Stretch(6);

        itemDetailsObj = Hidden(hud.Add(new Panel("itemDetailsObj") { Color = HudTheme.Chip, CornerRadius = 14 }));
        itemDetailsObj.At(0, 0.5f, 18, 40, 280, 92);
        itemDetailsImage = itemDetailsObj.Add(new Image("itemDetailsImage") { PreserveAspect = true, CornerRadius = 8 });
        itemDetailsImage.At(0, 0.5f, 12, 0, 68, 68);
        itemDetailsTitleText = Text(itemDetailsObj, "itemDetailsTitleText", "", 20, Color.White, bold: true);
        itemDetailsTitleText.At(0, 0, 92, 12, 176, 30);
        itemDetailsCounterText = Text(itemDetailsObj, "itemDetailsCounterText", "", 19, new Color(210, 220, 228));
        itemDetailsCounterText.At(0, 0, 92, 48, 176, 28);
    }

    // ---- action buttons -------------------------------------------------------------------

    private void BuildActions(Widget hud)
    {
        actionButtons = hud.Add(new VerticalLayout("actionButtons") { Spacing = 10, FitContent = true, CrossAlign = LayoutAlign.End });
        actionButtons.At(1, 1, -22, -40, 230, 0);
        setPriceButton = Hidden(HudButton(actionButtons, "setPriceButton", "Set Price", HudAction.SetPrice, HudTheme.Action));
        openButton = Hidden(HudButton(actionButtons, "openButton", "Open", HudAction.Open, HudTheme.Action));
        closeButton = Hidden(HudButton(actionButtons, "closeButton", "Close", HudAction.Close, HudTheme.Action));
        throwButton = Hidden(HudButton(actionButtons, "throwButton", "Throw", HudAction.Throw, HudTheme.Action));
        takeButton = Hidden(HudButton(actionButtons, "takeButton", "Take", HudAction.Take, HudTheme.Action));
        placeButton = Hidden(HudButton(actionButtons, "placeButton", "Place", HudAction.Place, HudTheme.Action));
        interactableButton = Hidden(HudButton(actionButtons, "interactableButton", "Interact", HudAction.Interact, HudTheme.Teal));
        leaveStoreButton = Hidden(HudButton(actionButtons, "leaveStoreButton", "Leave", HudAction.Leave, HudTheme.Neutral));

        furniturePlacement = Hidden(hud.Add(new HorizontalLayout("furniturePlacement") { Spacing = 12, FitContent = true }));
        furniturePlacement.At(0.5f, 1, 0, -44, 0, 54);
        rotateLeftButton = HudButton(furniturePlacement, "rotateLeftButton", "Rotate Left", HudAction.RotateLeft, HudTheme.Action, 190);
        rotateRightButton = HudButton(furniturePlacement, "rotateRightButton", "Rotate Right", HudAction.RotateRight, HudTheme.Action, 190);
        cancelPlacementButton = HudButton(furniturePlacement, "cancelPlacementButton", "Put Back", HudAction.Cancel, HudTheme.Neutral, 160);
        sellButton = HudButton(furniturePlacement, "sellButton", "Sell", HudAction.Sell, HudTheme.Warning, 130);

        sellFurniturePanel = Hidden(hud.Add(new Panel("sellFurniturePanel") { Color = HudTheme.Chip, CornerRadius = 16 }));
        sellFurniturePanel.At(0.5f, 1, 0, -110, 420, 64);
        Text(sellFurniturePanel, "SellCaption", "Sell for", 20, new Color(210, 220, 228)).At(0, 0.5f, 18, 0, 80, 44);
        sellingPriceText = Text(sellFurniturePanel, "sellingPriceText", "$0", 24, Color.White, bold: true);
        sellingPriceText.At(0, 0.5f, 98, 0, 120, 44);
        confirmSaleButton = HudButton(sellFurniturePanel, "confirmSaleButton", "Confirm", HudAction.ConfirmSale, HudTheme.Warning, 180, 48);
        confirmSaleButton.At(1, 0.5f, -10, 0, 180, 48);
    }

    // ---- checkout: card keypad and change till -------------------------------------------

    private void BuildCheckout(Widget hud)
    {
        cardPaymentUI = Hidden(hud.Add(new WindowPanel("cardPaymentUI", "Card Payment") { TitleColor = HudTheme.Action, TitleHeight = 48, TitleFontSize = 22 }));
        cardPaymentUI.At(1, 0.5f, -24, 0, 320, 470);
        var screen = cardPaymentUI.Add(new Panel("KeypadScreen") { Color = new Color(20, 40, 36), CornerRadius = 8 });
        screen.At(0.5f, 0, 0, 60, 280, 56);
        cardPaymentInputText = Text(screen, "cardPaymentInputText", "", 30, new Color(140, 255, 200), TextAlign.Right, true);
        cardPaymentInputText.Stretch(12);
        var keys = cardPaymentUI.Add(new GridLayout("Keys") { CellSize = new Vector2(84, 56), Spacing = 10, Columns = 3 });
        keys.At(0.5f, 0, 0, 128, 272, 262);
        for (int i = 1; i <= 9; i++) KeypadKey(keys, i);
        DialogButton(keys, "KeyDot", ".", Key.Period, HudTheme.Neutral, OnClickCardButtonDot).ShowHotKey = false;
        KeypadKey(keys, 0);
        DialogButton(keys, "KeyBack", "<", Key.Backspace, HudTheme.Neutral, OnClickCardButtonBack);
        var bottom = cardPaymentUI.Add(new HorizontalLayout("KeypadBottom") { Spacing = 10 });
        bottom.At(0.5f, 1, 0, -16, 272, 56);
        DialogButton(bottom, "KeyClear", "Clear", Key.Delete, HudTheme.Warning, OnClickCardButtonClear, 131);
        DialogButton(bottom, "KeyOK", "OK", Key.Enter, HudTheme.Confirm, OnClickCardButtonOK, 131);

        cashPaymentUI = Hidden(hud.Add(new WindowPanel("cashPaymentUI", "Give Change") { TitleColor = HudTheme.Cash, TitleHeight = 48, TitleFontSize = 22 }));
        cashPaymentUI.At(1, 0.5f, -24, 0, 420, 440);
        var till = cashPaymentUI.Add(new GridLayout("Till") { CellSize = new Vector2(120, 58), Spacing = 10, Columns = 3 });
        till.At(0.5f, 0, 0, 62, 380, 270);
        for (int i = 0; i < CashValues.Length; i++)
        {
            float v = CashValues[i];
            string caption = v >= 1 ? "$" + v.ToString("0", CultureInfo.InvariantCulture) : v.ToString("0.00", CultureInfo.InvariantCulture).TrimStart('0');
            var key = i < 9 ? Key.D1 + i : Key.D0;
            var b = DialogButton(till, "Cash" + v.ToString("0.00", CultureInfo.InvariantCulture), caption, key, v >= 1 ? HudTheme.Cash : new Color(170, 140, 60), () => OnClickCashButton(v), 120);
        }
        var tillBottom = cashPaymentUI.Add(new HorizontalLayout("TillBottom") { Spacing = 10 });
        tillBottom.At(0.5f, 1, 0, -16, 380, 52);
        DialogButton(tillBottom, "CashUndo", "Undo", Key.Backspace, HudTheme.Neutral, OnClickUndoCashButton, 120);
        DialogButton(tillBottom, "CashReset", "Reset", Key.Delete, HudTheme.Warning, OnClickResetCashButton, 120);
        DialogButton(tillBottom, "CashOK", "OK", Key.Enter, HudTheme.Confirm, OnClickOKCashButton, 120);
        _CashTutHand_1 = Hidden(cashPaymentUI.Add(new Image("_CashTutHand_1") { Sprite = HudIcons.Hand, PreserveAspect = true }));
        _CashTutHand_1.At(0, 0, 70, 110, 48, 48);
        _CashTutHand_2 = Hidden(cashPaymentUI.Add(new Image("_CashTutHand_2") { Sprite = HudIcons.Hand, PreserveAspect = true }));
        _CashTutHand_2.At(1, 1, -60, -30, 48, 48);
    }

    // A digit key's caption is its key, so it needs no badge.
    private void KeypadKey(Widget keys, int digit) =>
        DialogButton(keys, "Key" + digit.ToString(CultureInfo.InvariantCulture), digit.ToString(CultureInfo.InvariantCulture), Key.D0 + digit,
            new Color(60, 70, 88), () => OnClickCardButton(digit)).ShowHotKey = false;

    // ---- dialogs --------------------------------------------------------------------------

    private void BuildDialogs(Widget hud)
    {
        // Panels whose contents the store, pricing, day and staff code fill in.
        var computer = Dialog(hud, "computerAppPanel", "Zorvik Supply", 1040, 620);
        computerAppPanel = computer.Parent!;
        var tabs = computer.Add(new HorizontalLayout("Tabs") { Spacing = 8 });
        tabs.At(0, 0, 20, 68, 700, 44);
        foreach (var tab in new[] { "Products", "Furniture", "Licenses", "Bank" })
            tabs.Add(new Button("Tab" + tab, tab) { Color = HudTheme.Neutral, FontSize = 19 }).Size = new Vector2(150, 44);
        var cards = computer.Add(new ScrollView("Cards"));
        cards.AnchorMin = Vector2.Zero; cards.AnchorMax = Vector2.One; cards.Pivot = Vector2.Zero;
        cards.Position = new Vector2(20, 124); cards.Size = new Vector2(-320, -144);
        cards.Content = new GridLayout("CardGrid") { CellSize = new Vector2(170, 220), Spacing = 12, Padding = 6, FitContent = true };
        var cart = computer.Add(new Panel("Cart") { Color = new Color(236, 240, 244), CornerRadius = 12 });
        cart.AnchorMin = new Vector2(1, 0); cart.AnchorMax = Vector2.One; cart.Pivot = new Vector2(1, 0);
        cart.Position = new Vector2(-20, 124); cart.Size = new Vector2(270, -144);
        Text(cart, "CartTitle", "Cart", 22, HudTheme.DialogText, TextAlign.Center, true).At(0.5f, 0, 0, 10, 240, 30);
        DialogButton(computer, "CloseComputer", "Close", Key.Escape, HudTheme.Neutral, () => computerAppPanel.SetActive(false), 130).At(1, 0, -14, 6, 130, 44);

        var price = Dialog(hud, "setPricePanel", "Set Price", 520, 380);
        setPricePanel = price.Parent!;
        Body(price);
        closebuttonOnSetPrice = DialogButton(price, "closebuttonOnSetPrice", "Close", Key.Escape, HudTheme.Neutral, () => setPricePanel.SetActive(false), 130);
        closebuttonOnSetPrice.At(1, 0, -12, 6, 120, 44);

        var summary = Dialog(hud, "daySummaryPanel", "Day Summary", 540, 500);
        daySummaryPanel = summary.Parent!;
        // The day code fills the values and binds the two buttons.
        var rows = Body(summary).Add(new VerticalLayout("Rows") { Spacing = 6, StretchChildren = true });
        rows.Stretch();
        foreach (var row in new[] { "Customers", "Revenue", "Spending", "Tax", "Others", "Balance" })
        {
            var r = rows.Add(new Widget("Row" + row)); r.Size = new Vector2(0, 40);
            Text(r, row + "Caption", row, 22, HudTheme.DialogText).Stretch();
            var v = Text(r, row + "Value", "", 22, HudTheme.DialogText, TextAlign.Right, true); v.Stretch();
        }

        var summaryButtons = summary.Add(new HorizontalLayout("DaySummaryButtons") { Spacing = 14, MainAlign = LayoutAlign.Center });
        summaryButtons.At(0.5f, 1, 0, -20, 500, 52);
        freeTaxVidButton = DialogButton(summaryButtons, "freeTaxVidButton", "No Tax (Video)", Key.None, HudTheme.Action, () => { }, 220);
        noThanksDaySummaryButton = DialogButton(summaryButtons, "noThanksDaySummaryButton", "Next Day", Key.Enter, HudTheme.Confirm, () => { }, 200);

        var hire = Dialog(hud, "hireCashierPanel", "Hire a Cashier", 520, 360);
        hireCashierPanel = hire.Parent!;
        Text(Body(hire), "HireText", "A cashier serves your customers for a while.", 22, HudTheme.DialogText, TextAlign.Center).Stretch();
        DialogButton(hire, "CloseHire", "Close", Key.Escape, HudTheme.Neutral, () => hireCashierPanel.SetActive(false), 130).At(1, 0, -12, 6, 120, 44);

        var level = Dialog(hud, "levelUpgradePanel", "Level Up!", 460, 320);
        levelUpgradePanel = level.Parent!;
        levelNoInUpgradePanelText = Text(level, "levelNoInUpgradePanelText", "2", 64, HudTheme.Teal, TextAlign.Center, true);
        levelNoInUpgradePanelText.At(0.5f, 0, 0, 80, 300, 110);
        DialogButton(level, "CloseLevelUp", "Great!", Key.Enter, HudTheme.Confirm, OnClickCloseLevelUpgradePanel).At(0.5f, 1, 0, -22, 180, 52);

        var license = Dialog(hud, "_NewLicenseUnlockedPanel", "New License Unlocked", 500, 320);
        _NewLicenseUnlockedPanel = license.Parent!;
        Body(license);
        DialogButton(license, "CloseLicense", "OK", Key.Enter, HudTheme.Confirm, () => { _NewLicenseUnlockedPanel.SetActive(false); OnClickSound(); }).At(0.5f, 1, 0, -22, 180, 52);

        var energy = Dialog(hud, "energyRewardPanel", "Free Energy", 460, 320);
        energyRewardPanel = energy.Parent!;
        Body(energy);
        DialogButton(energy, "CloseEnergy", "Close", Key.Escape, HudTheme.Neutral, () => energyRewardPanel.SetActive(false), 130).At(1, 0, -12, 6, 120, 44);

        var truck = Dialog(hud, "_TruckCashPanel", "Money Truck", 500, 340);
        _TruckCashPanel = truck.Parent!;
        _TruckPanelHeaderTxt = Text(truck, "_TruckPanelHeaderTxt", "", 22, HudTheme.DialogText, TextAlign.Center);
        _TruckPanelHeaderTxt.At(0.5f, 0, 0, 74, 440, 60); _TruckPanelHeaderTxt.Wrap = true;
        _TruckPanelCashTxt = Text(truck, "_TruckPanelCashTxt", "", 44, HudTheme.Cash, TextAlign.Center, true);
        _TruckPanelCashTxt.At(0.5f, 0, 0, 140, 440, 64);
        var truckButtons = truck.Add(new HorizontalLayout("TruckButtons") { Spacing = 16 });
        truckButtons.At(0.5f, 1, 0, -22, 396, 52);
        _TruckCashRejectBtn = DialogButton(truckButtons, "_TruckCashRejectBtn", "No Thanks", Key.Escape, HudTheme.Neutral, () => _truckReject?.Invoke());
        _TruckCashAcceptBtn = DialogButton(truckButtons, "_TruckCashAcceptBtn", "Collect", Key.Enter, HudTheme.Confirm, () => _truckAccept?.Invoke(), 200);

        var welcome = Dialog(hud, "welcomePanel", "Welcome to Zorvik Pharmacy", 600, 340);
        welcomePanel = welcome.Parent!;
        var wt = Text(Body(welcome), "WelcomeText", "Stock the shelves, set your prices and serve your customers.", 22, HudTheme.DialogText, TextAlign.Center);
        wt.Stretch(); wt.Wrap = true;
        DialogButton(welcome, "CloseWelcome", "Let's go", Key.Enter, HudTheme.Confirm, () => welcomePanel.SetActive(false)).At(0.5f, 1, 0, -22, 180, 52);

        var buy = Dialog(hud, "buyStorePanel", "This Store Is For Sale", 560, 340);
        buyStorePanel = buy.Parent!;
        var bt = Text(Body(buy), "BuyText", "Buy this little pharmacy and make it yours.", 22, HudTheme.DialogText, TextAlign.Center);
        bt.Stretch(); bt.Wrap = true;
        DialogButton(buy, "BuyStoreButton", "Buy Store", Key.Enter, HudTheme.Confirm, OnClickBuyStoreShop, 200).At(0.5f, 1, 0, -22, 200, 52);

        var naming = Dialog(hud, "addNameToStorePanel", "Name Your Store", 560, 330);
        addNameToStorePanel = naming.Parent!;
        nameText = naming.Add(new TextInput("nameText") { CharacterLimit = StoreName.MaxLength, Placeholder = "My Pharmacy", FontSize = 24 });
        nameText.At(0.5f, 0, 0, 84, 480, 52);
        nameText.Submitted += _ => OnOkayButtonPressed();
        storeNameMessage = Text(naming, "storeNameMessage", "", 19, HudTheme.Warning, TextAlign.Center, true);
        storeNameMessage.At(0.5f, 0, 0, 146, 480, 30);
        DialogButton(naming, "OkayButton", "OK", Key.Enter, HudTheme.Confirm, OnOkayButtonPressed).At(0.5f, 1, 0, -22, 180, 52);

        BuildSettings(hud);
    }

    private void BuildSettings(Widget hud)
    {
        var win = Dialog(hud, "settingPanel", "Settings", 600, 540);
        settingPanel = win.Parent!;
        var body = Body(win, 30);
        var col = body.Add(new VerticalLayout("SettingsRows") { Spacing = 14, StretchChildren = true });
        col.Stretch();

        Widget Row(string name, string caption)
        {
            var r = col.Add(new Widget(name)); r.Size = new Vector2(0, 46);
            Text(r, name + "Caption", caption, 22, HudTheme.DialogText).At(0, 0.5f, 0, 0, 220, 40);
            return r;
        }

        var q = Row("QualityRow", "Graphics quality");
        dropDownQuality = q.Add(new Dropdown("dropDownQuality") { Color = HudTheme.TealDark });
        dropDownQuality.At(1, 0.5f, 0, 0, 290, 44);
        dropDownQuality.SetOptions(GraphicsSettings.LevelNames.Skip(1));
        dropDownQuality.ValueChanged += SetQuality;

        var sw = Row("SwitchRow", "Sound and music");
        soundbtn = SwitchButton(sw, "soundbtn", HudIcons.SoundOn, HudIcons.SoundOff);
        soundbtn.At(1, 0.5f, -110, 0, 96, 46);
        soundbtn.Clicked += ToggleSound;
        musicbtn = SwitchButton(sw, "musicbtn", HudIcons.MusicOn, HudIcons.MusicOff);
        musicbtn.At(1, 0.5f, 0, 0, 96, 46);
        musicbtn.Clicked += ToggleMusic;

        var sv = Row("SfxVolumeRow", "Effects volume");
        sfxVolumeSlider = sv.Add(new Slider("sfxVolumeSlider") { MinValue = 0, MaxValue = 1, FillColor = HudTheme.Teal, HandleColor = HudTheme.TealDark });
        sfxVolumeSlider.At(1, 0.5f, 0, 0, 290, 30);
        sfxVolumeSlider.SetValueWithoutNotify(Runtime.Audio.Channel(SoundManager.SfxChannel).Volume);
        sfxVolumeSlider.ValueChanged += v => { if (SoundManager.instance is { } s) s.SfxVolume = v; else Runtime.Audio.Channel(SoundManager.SfxChannel).Volume = v; };

        var mv = Row("MusicVolumeRow", "Music volume");
        musicVolumeSlider = mv.Add(new Slider("musicVolumeSlider") { MinValue = 0, MaxValue = 1, FillColor = HudTheme.Teal, HandleColor = HudTheme.TealDark });
        musicVolumeSlider.At(1, 0.5f, 0, 0, 290, 30);
        musicVolumeSlider.SetValueWithoutNotify(Runtime.Audio.Channel(SoundManager.MusicChannel).Volume);
        musicVolumeSlider.ValueChanged += v => { if (SoundManager.instance is { } s) s.MusicVolume = v; else { Runtime.Audio.Channel(SoundManager.MusicChannel).Volume = v; Runtime.Audio.Refresh(); } };

        var se = Row("SensitivityRow", "Look sensitivity");
        sensitivitySlider = se.Add(new Slider("sensitivitySlider") { MinValue = 1, MaxValue = 30, FillColor = HudTheme.Teal, HandleColor = HudTheme.TealDark });
        sensitivitySlider.At(1, 0.5f, -70, 0, 220, 30);
        sensitivitySlider.SetValueWithoutNotify(15);
        sensitivitySlider.ValueChanged += _ => OnClickValueChangeSlider();
        sensitivityValueText = Text(se, "sensitivityValueText", "15.0", 22, HudTheme.DialogText, TextAlign.Right, true);
        sensitivityValueText.At(1, 0.5f, 0, 0, 60, 40);

        var inv = Row("InvertRow", "Invert mouse Y");
        invertYToggle = inv.Add(new Toggle("invertYToggle") { OnColor = HudTheme.Teal });
        invertYToggle.At(1, 0.5f, 0, 0, 49, 34); // as wide as its switch, so it lines up with the rows above
        invertYToggle.SetIsOnWithoutNotify(Runtime.Prefs.GetInt(PrefInvertY) == 1);
        invertYToggle.Changed += SetInvertY;

        var buttons = win.Add(new HorizontalLayout("SettingsButtons") { Spacing = 16 });
        buttons.At(0.5f, 1, 0, -24, 396, 52);
        DialogButton(buttons, "QuitButton", "Save & Quit", Key.None, HudTheme.Neutral, () => Runtime.QuitRequested = true, 190);
        DialogButton(buttons, "CloseSettings", "Resume", Key.Escape, HudTheme.Confirm, OnclickSettingsClose, 190);
    }

    private static Button SwitchButton(Widget parent, string name, string onSprite, string offSprite)
    {
        var b = parent.Add(new Button(name, "") { Color = HudTheme.TealDark, CornerRadius = 12 });
        var on = b.Add(new Image("On") { Sprite = onSprite, PreserveAspect = true });
        on.Stretch(6);
        var off = Hidden(b.Add(new Image("Off") { Sprite = offSprite, PreserveAspect = true }));
        off.Stretch(6);
        return b;
    }

    // ---- messages, above the panels --------------------------------------------------------

    private void BuildMessages(Widget hud)
    {
        warningGuideObj = Hidden(hud.Add(new Panel("warningGuideObj") { Color = HudTheme.Warning, CornerRadius = 22, BlocksPointer = false }));
        warningGuideObj.At(0.5f, 0, 0, 150, 560, 50);
        warningGuideText = Text(warningGuideObj, "warningGuideText", "", 23, Color.White, TextAlign.Center, true);
        warningGuideText.Stretch(6);

        interactionGuidePopUpObj = Hidden(hud.Add(new Panel("interactionGuidePopUpObj") { Color = HudTheme.Confirm, CornerRadius = 22, BlocksPointer = false }));
        interactionGuidePopUpObj.At(0.5f, 0, 0, 210, 460, 50);
        interactionGuidePopUpText = Text(interactionGuidePopUpObj, "interactionGuidePopUpText", "", 23, Color.White, TextAlign.Center, true);
        interactionGuidePopUpText.Stretch(6);

        _NoAdsFeedback = Hidden(hud.Add(new Panel("_NoAdsFeedback") { Color = HudTheme.Chip, CornerRadius = 22, BlocksPointer = false }));
        _NoAdsFeedback.At(0.5f, 1, 0, -120, 460, 50);
        Text(_NoAdsFeedback, "NoAdsText", NoAdsText, 21, Color.White, TextAlign.Center, true).Stretch(6);

        adIsLoadingPanel = Hidden(hud.Add(new Panel("adIsLoadingPanel") { Color = HudTheme.Chip, CornerRadius = 22 }));
        adIsLoadingPanel.At(0.5f, 0.5f, 0, 0, 320, 60);
        Text(adIsLoadingPanel, "AdLoadingText", "Loading video...", 22, Color.White, TextAlign.Center, true).Stretch(6);
    }

    // ---- full-screen blockers: the ad countdown, no connection, loading ---------------------

    private void BuildBlockers(Widget hud)
    {
        _RVPanel = Hidden(hud.Add(new Panel("_RVPanel") { Color = new Color(10, 14, 20, 240), CornerRadius = 0, Modal = true }));
        _RVPanel.Stretch();
        Text(_RVPanel, "RVTitle", "Advertisement", 40, Color.White, TextAlign.Center, true).At(0.5f, 0.4f, 0, 0, 600, 60);

        _NoInternetPanel = Hidden(hud.Add(new Panel("_NoInternetPanel") { Color = new Color(10, 14, 20, 235), CornerRadius = 0, Modal = true }));
        _NoInternetPanel.Stretch();
        Text(_NoInternetPanel, "NoInternetTitle", "No Internet Connection", 38, Color.White, TextAlign.Center, true).At(0.5f, 0.42f, 0, 0, 700, 60);
        Text(_NoInternetPanel, "NoInternetText", "Please connect to the internet to keep playing.", 22, new Color(200, 210, 220), TextAlign.Center).At(0.5f, 0.52f, 0, 0, 700, 40);

        loadingPanel = hud.Add(new Panel("loadingPanel") { Color = new Color(16, 60, 56), CornerRadius = 0, Modal = true });
        loadingPanel.Stretch();
        Text(loadingPanel, "LoadingTitle", "Zorvik Pharmacy", 56, Color.White, TextAlign.Center, true).At(0.5f, 0.4f, 0, 0, 800, 80);
        var track = loadingPanel.Add(new Image("LoadingTrack") { Color = new Color(255, 255, 255, 50), CornerRadius = 8 });
        track.At(0.5f, 0.6f, 0, 0, 560, 16);
        loadingFiller = track.Add(new Image("loadingFiller") { Color = HudTheme.Energy, CornerRadius = 8, FillAmount = 0 });
        loadingFiller.Stretch();
    }
}
