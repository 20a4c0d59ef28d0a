/*
 * Builds the HUD's widget tree in code and holds the references through which the class writes
 * texts and shows or hides pieces. BuildHud makes the root widget, then the top bar, the centre,
 * the action buttons, the panels and the messages; the order of those calls is also the drawing
 * order. The widget fields start as null! and are filled while the HUD is built, so reading one
 * earlier yields null without a compiler warning. Keyed buttons go through ActionButton, which
 * ties each to a HudAction and records it so that ApplyKeyBindings can change its key later.
 */
using System.Numerics;
using Zorvik.Engine;
using static Zorvik.HudWidgets;

namespace Zorvik;

public sealed partial class UIManager
{
    /// <summary>
    /// Null until BuildHud sets it. Root hides that behind a non-null type, so it must not be read
    /// before the HUD is built.
    /// </summary>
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
        energyRewardPanel = null!, _RVPanel = null!, fileNoticePanel = null!, computerAppPanel = null!, actionButtons = null!, crosshair = null!;

    /// <summary>The sell panel's note of the products that go with the piece.</summary>
    public Label SellNoteText => _sell.NoteText;

    /// <summary>The HUD's root widget on the screen layer.</summary>
    public Widget Root => _hud!;

    // ---- the panels -----------------------------------------------------------------------
    private SellFurniturePanel _sell = null!;
    private KeypadPanel _keypad = null!;
    private TillPanel _till = null!;
    private ComputerAppPanel _computer = null!;
    private PricePanel _price = null!;
    /// <summary>
    /// Its Shown flag guards the whole end of day: ShowDaySummary returns when it is already set,
    /// and the ways of closing the day return when it is not, so one day is not recorded or taxed
    /// twice.
    /// </summary>
    private DaySummaryPanel _summary = null!;
    private HireCashierPanel _hire = null!;
    /// <summary>
    /// ShowLevelUp hands this to Dialogs with an action that writes the level, so two levels gained
    /// together wait as two entries, each with its own number.
    /// </summary>
    private LevelUpPanel _levelUp = null!;
    /// <summary>
    /// Queued with once: true, unlike the level-up dialog, because its text carries no figure that
    /// differs between announcements.
    /// </summary>
    private LicenseUnlockedPanel _license = null!;
    private EnergyRewardPanel _energyReward = null!;
    private TruckOfferPanel _truck = null!;
    private WelcomePanel _welcome = null!;
    private BuyStorePanel _buyStore = null!;
    private StoreNamingPanel _naming = null!;
    private SettingsPanel _settings = null!;
    private NoAdsPanel _noAds = null!;
    private AdLoadingPanel _adLoading = null!;
    private RewardedVideoPanel _rewardedVideo = null!;
    private NoConnectionPanel _noConnection = null!;
    private LoadingPanel _loading = null!;
    private FileNoticePanel _fileNotice = null!;
    /// <summary>The notices about the player's files.</summary>
    public FileNoticePanel FileNotices => _fileNotice;
    private PatientDetailsPanel _patientDetails = null!;
    /// <summary>The prescription's treatment and fee at the checkout.</summary>
    public PatientDetailsPanel PatientDetails => _patientDetails;
    /// <summary>
    /// AddPanel appends to this after building each panel, so the order of the calls in BuildHud is
    /// the order seen through Panels. Moving a call changes both that list and what covers what.
    /// </summary>
    private readonly List<HudPanel> _panels = new();

    /// <summary>Every panel of the HUD, in drawing order.</summary>
    public IReadOnlyList<HudPanel> Panels => _panels;

    /// <summary>
    /// Returns the panel it was given, with its own type, so a caller can go straight on to Root.
    /// Callers assign their field inside the argument, as in _sell = new SellFurniturePanel(this),
    /// so the field is already set while Build runs.
    /// </summary>
    private T AddPanel<T>(Widget hud, T panel) where T : HudPanel
    {
        // Build comes before the listing, so a panel whose Build throws does not appear in Panels.
        panel.Build(hud);
        _panels.Add(panel);
        return panel;
    }

    // Later pieces draw over earlier ones: the bar and actions, then the checkout, the dialogs,
    // the messages and last the covers.
    private void BuildHud()
    {
        // Pictures are registered first because the widgets below refer to them, beginning with
        // the coin, bolt and star of the top bar.
        HudIcons.Register(Runtime.Images);
        // The field is set together with the local, before any panel is made: the panels receive
        // this manager and can already reach Root while they build.
        var hud = _hud = Runtime.Ui.Screen.Add(new Widget("HUD"));
        hud.Stretch();

        BuildTopBar(hud);
        BuildCentre(hud);
        BuildActions(hud);
        // No field keeps this panel; afterwards it is found only through Panels.
        AddPanel(hud, new DeliveryCountdownPanel(this));
        sellFurniturePanel = AddPanel(hud, _sell = new SellFurniturePanel(this)).Root;

        cardPaymentUI = AddPanel(hud, _keypad = new KeypadPanel(this)).Root;
        cashPaymentUI = AddPanel(hud, _till = new TillPanel(this)).Root;
        AddPanel(hud, _patientDetails = new PatientDetailsPanel(this));

        computerAppPanel = AddPanel(hud, _computer = new ComputerAppPanel(this)).Root;
        setPricePanel = AddPanel(hud, _price = new PricePanel(this)).Root;
        daySummaryPanel = AddPanel(hud, _summary = new DaySummaryPanel(this)).Root;
        hireCashierPanel = AddPanel(hud, _hire = new HireCashierPanel(this)).Root;
        levelUpgradePanel = AddPanel(hud, _levelUp = new LevelUpPanel(this)).Root;
        _NewLicenseUnlockedPanel = AddPanel(hud, _license = new LicenseUnlockedPanel(this)).Root;
        // Kept in no field either. OfferRating takes the panel as an argument and queues it.
        AddPanel(hud, new RatingPromptPanel(this));
        energyRewardPanel = AddPanel(hud, _energyReward = new EnergyRewardPanel(this)).Root;
        _TruckCashPanel = AddPanel(hud, _truck = new TruckOfferPanel(this)).Root;
        welcomePanel = AddPanel(hud, _welcome = new WelcomePanel(this)).Root;
        buyStorePanel = AddPanel(hud, _buyStore = new BuyStorePanel(this)).Root;
        addNameToStorePanel = AddPanel(hud, _naming = new StoreNamingPanel(this)).Root;
        settingPanel = AddPanel(hud, _settings = new SettingsPanel(this)).Root;
        // Must follow the AddPanel call above, since it works on the settings panel once that is
        // built.
        TakeSettingsWidgets(_settings);

        // Added after the dialogs so that a warning can still be read while one is open; the
        // panels added below draw over the messages in turn.
        BuildMessages(hud);
        TutorialPrompt = AddPanel(hud, new TutorialPromptPanel(this));
        fileNoticePanel = AddPanel(hud, _fileNotice = new FileNoticePanel(this)).Root;
        _NoAdsFeedback = AddPanel(hud, _noAds = new NoAdsPanel(this)).Root;
        adIsLoadingPanel = AddPanel(hud, _adLoading = new AdLoadingPanel(this)).Root;

        // The covers come last. Of these three the loading panel is on top, then the connection
        // notice, then the video.
        _RVPanel = AddPanel(hud, _rewardedVideo = new RewardedVideoPanel(this)).Root;
        _NoInternetPanel = AddPanel(hud, _noConnection = new NoConnectionPanel(this)).Root;
        loadingPanel = AddPanel(hud, _loading = new LoadingPanel(this)).Root;
    }

    // ---- building helpers -----------------------------------------------------------------

    /// <summary>A HUD action button: it carries the action's key and raises the action when pressed.</summary>
    internal Button ActionButton(Widget parent, string name, string caption, HudAction action, Color color, float w = 210, float h = 54)
    {
        var b = parent.Add(new Button(name, caption) { Color = color, FontSize = 22, CornerRadius = 12, BorderColor = new Color(255, 255, 255, 70), BorderWidth = 1.5f });
        b.Size = new Vector2(w, h);
        // The key is looked up once, while the button is built, so the bindings must be readable
        // before BuildHud runs. A later rebinding reaches the button through ApplyKeyBindings.
        b.HotKey = Keys[action];
        // A caller may add further handlers to the returned button; they run besides this one and
        // do not replace it.
        b.Clicked += () => RaiseAction(action);
        _actionButtons.Add((b, action));
        return b;
    }

    /// <summary>
    /// Filled by ActionButton. A button added directly, such as CashBarButton, is not listed and
    /// gets no key from ApplyKeyBindings.
    /// </summary>
    private readonly List<(Button Button, HudAction Action)> _actionButtons = new();

    /// <summary>Puts the keys bound now on the HUD's action buttons (after a rebinding).</summary>
    public void ApplyKeyBindings()
    {
        // Hidden buttons are updated too, so one that appears later already carries the new key.
        foreach (var (b, a) in _actionButtons) b.HotKey = Keys[a];
    }

    // ---- the top bar ----------------------------------------------------------------------

    private void BuildTopBar(Widget hud)
    {
        var left = hud.Add(new HorizontalLayout("TopLeft") { Spacing = 12, CrossAlign = LayoutAlign.Center });
        // At takes the anchor as fractions of the parent, then the offset from it, then width and
        // height: here the top left corner, 18 across and 16 down, 700 by 52.
        left.At(0, 0, 18, 16, 700, 52);

        var cash = Chip(left, "CashChip", 190);
        Icon(cash, "CashIcon", HudIcons.Coin, 6, 36);
        balanceText = cash.Add(new FitLabel("balanceText", "$100") { FontSize = 26, Bold = true });
        // On a stretched widget the size counts relative to the parent, so -58 leaves 190 - 58 =
        // 132 units for the amount. The shift by 24 moves it away from the coin, which ends at 6 +
        // 36 = 42.
        balanceText.Stretch(); balanceText.Position = new Vector2(24, 0); balanceText.Size = new Vector2(-58, 0);
        // The cash chip opens the app's Bank screen.
        var cashBar = cash.Add(new Button("CashBarButton", "") { Color = Color.Clear });
        // A transparent button over the whole chip, added after the icon and label so that it lies
        // on top and takes the click.
        cashBar.Stretch();
        // The store manager is looked up at the click, not at build time; while there is none, the
        // click does nothing.
        cashBar.Clicked += () => StoreManager.Instance?.OnClickCashBarButton();

        energyBarObj = Chip(left, "energyBarObj", 150);
        Icon(energyBarObj, "EnergyIcon", HudIcons.Bolt, 6, 36);
        energyNumText = energyBarObj.Add(new FitLabel("energyNumText", "100") { FontSize = 26, Bold = true });
        // The same inset as the cash label: in this narrower chip 150 - 58 = 92 units remain.
        energyNumText.Stretch(); energyNumText.Position = new Vector2(24, 0); energyNumText.Size = new Vector2(-58, 0);

        var level = Chip(left, "LevelChip", 200);
        Icon(level, "LevelIcon", HudIcons.Star, 6, 36);
        Text(level, "LevelCaption", "Level", 17, new Color(200, 210, 220)).At(0, 0, 48, 3, 60, 22);
        storeLevelNumText = level.Add(new FitLabel("storeLevelNumText", "1") { FontSize = 22, Bold = true });
        storeLevelNumText.At(0, 0, 104, 2, 80, 24);
        var track = level.Add(new Image("LevelTrack") { Color = new Color(255, 255, 255, 40), CornerRadius = 4 });
        track.At(0, 0, 48, 29, 136, 8);
        // A child of the track, stretched over it, so FillAmount is a share of the track's 136
        // units: 0.5 would colour 68 of them.
        levelFiller = track.Add(new Image("levelFiller") { Color = HudTheme.Energy, CornerRadius = 4, FillAmount = 0 });
        levelFiller.Stretch();

        rewardCashierCountdown = Hidden(Text(hud, "rewardCashierCountdown", "", 20, Color.White, TextAlign.Center, true));
        rewardCashierCountdown.At(0.5f, 0, 0, 132, 300, 28);

        var right = hud.Add(new HorizontalLayout("TopRight") { Spacing = 10, CrossAlign = LayoutAlign.Center, MainAlign = LayoutAlign.End });
        right.At(1, 0, -18, 16, 560, 52);
        // Holds the row by its top right corner, so its right end stays 18 units from the screen's
        // edge and the 560 units of width run to the left.
        right.Pivot = new Vector2(1, 0);
        // Hidden at first, and hidden again by CloseDaySummary once the day is closed.
        endDayButton = Hidden(ActionButton(right, "endDayButton", "End Day", HudAction.EndDay, HudTheme.TealDark, 170, 48));
        storeButton = ActionButton(right, "storeButton", "Shop", HudAction.Store, HudTheme.TealDark, 130, 48);
        // The caption is empty because the gear icon set below stands in for it.
        settingsButton = ActionButton(right, "settingsButton", "", HudAction.Settings, HudTheme.Chip, 96, 48);
        settingsButton.Icon = HudIcons.Gear;
        // Added to the handler from ActionButton, so one press both raises HudAction.Settings and
        // calls OnclickSettingsOpen.
        settingsButton.Clicked += OnclickSettingsOpen;

        objectivePanel = Hidden(hud.Add(new Panel("objectivePanel") { Color = HudTheme.Chip, CornerRadius = 14 }));
        // The same rectangle as the prompts in BuildEndDayPrompts; change both together, or a
        // prompt no longer covers the objective.
        objectivePanel.At(0, 0, 18, 80, 330, 84);
        Text(objectivePanel, "ObjectiveTitle", "Objective", 17, HudTheme.Energy, bold: true).At(0, 0, 14, 8, 300, 22);
        objectiveText = Text(objectivePanel, "objectiveText", "", 19, Color.White);
        // The text box ends at 32 + 44 = 76 of the panel's 84 units, so about two wrapped lines of
        // size 19 fit.
        objectiveText.At(0, 0, 14, 32, 300, 44); objectiveText.Wrap = true; objectiveText.VAlign = VerticalAlign.Top;
        // Has to come after objectivePanel: the prompts share its place and hide it only by being
        // drawn later.
        BuildEndDayPrompts(hud);
        DayTimer.BuildClock(hud);
    }

    // ---- the aim point, guide and item details --------------------------------------------

    private void BuildCentre(Widget hud)
    {
        // Groups the hold bar, the aim point and the controls hint, so they can be hidden as one.
        // The guide and the item details hang on the HUD itself and are switched separately.
        playerControllers = hud.Add(new Widget("playerControllers"));
        playerControllers.Stretch();
        // The hold progress: a short bar that fills under the aim point.
        holdFiller = Hidden(playerControllers.Add(new TrackedBar("holdFiller") { FillAmount = 0, Color = HudTheme.Energy, CornerRadius = 4 }));
        holdFiller.At(0.5f, 0.5f, 0, 22, 72, 8);
        // A corner radius of 4 on an 8 by 8 panel makes a round dot. It must not block the
        // pointer, as it sits in the middle of the screen, over whatever is being clicked.
        crosshair = playerControllers.Add(new Panel("crosshair") { Color = new Color(255, 255, 255, 230), CornerRadius = 4, BorderColor = new Color(0, 0, 0, 160), BorderWidth = 1.5f, BlocksPointer = false });
        crosshair.At(0.5f, 0.5f, 0, 0, 8, 8);
        var hint = playerControllers.Add(new Panel("ControlsHint") { Color = new Color(18, 26, 34, 150), CornerRadius = 14, BlocksPointer = false });
        // Anchored to the bottom edge, so the negative offset lifts it 16 units up.
        hint.At(0, 1, 18, -16, 520, 30);
        Text(hint, "ControlsHintText", "WASD move  ·  Shift run  ·  Mouse look  ·  Click tap, hold", 16, new Color(235, 240, 245), TextAlign.Center).Stretch(4);

        interactionGuideObj = Hidden(hud.Add(new Panel("interactionGuideObj") { Color = HudTheme.Chip, CornerRadius = 20, BlocksPointer = false }));
        // Low on the screen, clear of the aim point and of what it points at.
        interactionGuideObj.At(0.5f, 1, 0, -130, 340, 42);
        interactionGuideText = Text(interactionGuideObj, "interactionGuideText", "", 21, Color.White, TextAlign.Center, true);
        interactionGuideText.Stretch(6);

        itemDetailsObj = Hidden(hud.Add(new Panel("itemDetailsObj") { Color = HudTheme.Chip, CornerRadius = 14 }));
        itemDetailsObj.At(0, 0.5f, 18, 40, 280, 92);
        itemDetailsImage = itemDetailsObj.Add(new Image("itemDetailsImage") { PreserveAspect = true, CornerRadius = 8 });
        itemDetailsImage.At(0, 0.5f, 12, 0, 68, 68);
        itemDetailsTitleText = Text(itemDetailsObj, "itemDetailsTitleText", "", 20, Color.White, bold: true);
        // The picture ends at 12 + 68 = 80, so both texts start at 92 and, 176 wide, end at 268 of
        // the panel's 280.
        itemDetailsTitleText.At(0, 0, 92, 12, 176, 30);
        itemDetailsCounterText = Text(itemDetailsObj, "itemDetailsCounterText", "", 19, new Color(210, 220, 228));
        itemDetailsCounterText.At(0, 0, 92, 48, 176, 28);
    }

    // ---- action buttons -------------------------------------------------------------------

    private void BuildActions(Widget hud)
    {
        actionButtons = hud.Add(new VerticalLayout("actionButtons") { Spacing = 10, FitContent = true, CrossAlign = LayoutAlign.End });
        // The height is given as 0 because FitContent takes it from the buttons; the column is
        // held at the bottom right corner.
        actionButtons.At(1, 1, -22, -40, 230, 0);
        // The buttons stand in the column in the order they are added. Each starts hidden by
        // itself, so that they can be offered one by one.
        setPriceButton = Hidden(ActionButton(actionButtons, "setPriceButton", "Set Price", HudAction.SetPrice, HudTheme.Action));
        openButton = Hidden(ActionButton(actionButtons, "openButton", "Open", HudAction.Open, HudTheme.Action));
        closeButton = Hidden(ActionButton(actionButtons, "closeButton", "Close", HudAction.Close, HudTheme.Action));
        throwButton = Hidden(ActionButton(actionButtons, "throwButton", "Throw", HudAction.Throw, HudTheme.Action));
        takeButton = Hidden(ActionButton(actionButtons, "takeButton", "Take", HudAction.Take, HudTheme.Action));
        placeButton = Hidden(ActionButton(actionButtons, "placeButton", "Place", HudAction.Place, HudTheme.Action));
        interactableButton = Hidden(ActionButton(actionButtons, "interactableButton", "Interact", HudAction.Interact, HudTheme.Teal));
        leaveStoreButton = Hidden(ActionButton(actionButtons, "leaveStoreButton", "Leave", HudAction.Leave, HudTheme.Neutral));

        // Here the row is hidden, not its buttons: showing furniturePlacement brings up all four
        // at once.
        furniturePlacement = Hidden(hud.Add(new HorizontalLayout("furniturePlacement") { Spacing = 12, FitContent = true }));
        // The width of 0 is replaced by FitContent: 190 + 190 + 160 + 130 for the buttons and
        // three gaps of 12 make 706.
        furniturePlacement.At(0.5f, 1, 0, -44, 0, 54);
        rotateLeftButton = ActionButton(furniturePlacement, "rotateLeftButton", "Rotate Left", HudAction.RotateLeft, HudTheme.Action, 190);
        rotateRightButton = ActionButton(furniturePlacement, "rotateRightButton", "Rotate Right", HudAction.RotateRight, HudTheme.Action, 190);
        cancelPlacementButton = ActionButton(furniturePlacement, "cancelPlacementButton", "Put Back", HudAction.Cancel, HudTheme.Neutral, 160);
        sellButton = ActionButton(furniturePlacement, "sellButton", "Sell", HudAction.Sell, HudTheme.Warning, 130);
    }

    // ---- messages, above the panels --------------------------------------------------------

    private void BuildMessages(Widget hud)
    {
        warningGuideObj = Hidden(hud.Add(new Panel("warningGuideObj") { Color = HudTheme.Warning, CornerRadius = 22, BlocksPointer = false }));
        warningGuideObj.At(0.5f, 0, 0, 150, 560, 50);
        warningGuideText = Text(warningGuideObj, "warningGuideText", "", 23, Color.White, TextAlign.Center, true);
        warningGuideText.Stretch(6);

        interactionGuidePopUpObj = Hidden(hud.Add(new Panel("interactionGuidePopUpObj") { Color = HudTheme.Confirm, CornerRadius = 22, BlocksPointer = false }));
        // Starts at 210, while the warning above ends at 150 + 50 = 200, so both can be shown
        // together without overlapping.
        interactionGuidePopUpObj.At(0.5f, 0, 0, 210, 460, 50);
        interactionGuidePopUpText = Text(interactionGuidePopUpObj, "interactionGuidePopUpText", "", 23, Color.White, TextAlign.Center, true);
        interactionGuidePopUpText.Stretch(6);
    }
}
