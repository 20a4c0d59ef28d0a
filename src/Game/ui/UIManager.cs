using System.Collections;
using System.Globalization;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>
/// The heads-up display and panel host of the game scene. It owns the live cash and energy and
/// writes both through to the save at every change, shows the interaction guide, warnings and
/// pop-ups, and hosts the card keypad, the change till, the settings, the money-truck offer, the
/// loading screen and the store purchase and naming dialogs. Other code shows and hides its
/// elements directly.
/// </summary>
/// <remarks>
/// Each panel is a <see cref="HudPanel"/> of its own (src/Game/ui/panels) that builds its widgets
/// and says whether it is modal; this class composes them, keeps the fields and operations the
/// rest of the game uses, and forwards to the panels. Requests to parts of the game that the HUD
/// does not own go out as typed events on <c>Runtime.Events</c> (see HudEvents.cs).
/// </remarks>
public sealed partial class UIManager : Component
{
    public static UIManager? Instance { get => Singleton<UIManager>.Get(); set => Singleton<UIManager>.Set(value); }

    public const string PrefQuality = GameUtils.PREF_SET_QUALITY_LEVEL;
    public const string PrefSounds = GameUtils.PREF_IS_SOUND_ON;
    public const string PrefMusic = GameUtils.PREF_IS_MUSIC_ON;
    public const string PrefTasksSession = DataStrings._TasksSession;
    public const string PrefStorePurchasingTutorial = DataStrings._StorePurchasingTutorial;
    public const string PrefInvertY = "InvertY";
    public const string NoAdsText = NoAdsPanel.Message;

    // ---- values -------------------------------------------------------------------------
    public float balanceNum = 100;
    public int energyNum = 100;
    public string cardPaymentInputString = "";
    public float cardPaymentInputNum;
    public float _TimeToDisplayNoAds = 2f;
    public float lastNoAdsDisplayed;
    public float sellingPriceNum;
    public float fillerAmount;
    public int totalCustomers;
    public float yesterDayBalance = 100;
    public float dailySpending;
    public float dailyRevenues;
    public float tax;
    public float others;
    public float balanceInDaySummary;

    /// <summary>The seller character that offers the store at the first session.</summary>
    public GameObject? sellerCharacter;
    /// <summary>The card machine's amount in the world (the checkout owns the object).</summary>
    public WorldText? cardPaymentInputTextInPOS;

    /// <summary>
    /// The bill of the checkout being paid. Setting it answers the keypad's
    /// <see cref="CheckoutTotalRequested"/> on the event bus (and replaces an earlier source).
    /// </summary>
    public Func<float>? checkoutTotalSource
    {
        get => _checkoutTotalSource;
        set
        {
            _checkoutTotalSubscription?.Dispose();
            _checkoutTotalSubscription = null;
            _checkoutTotalSource = value;
            if (value != null) _checkoutTotalSubscription = Runtime.Events.Subscribe<CheckoutTotalRequested>(e => e.Total = value());
        }
    }
    private Func<float>? _checkoutTotalSource;
    private IDisposable? _checkoutTotalSubscription;
    private IDisposable? _screenshotSubscription;

    /// <summary>Raised when the typed card amount matches the bill: a listener of <see cref="CardPaymentConfirmed"/> on the event bus.</summary>
    public event Action? CardPaymentAccepted
    {
        add { if (value != null) _cardPaymentListeners[value] = Runtime.Events.Subscribe<CardPaymentConfirmed>(_ => value()); }
        remove { if (value != null && _cardPaymentListeners.Remove(value, out var sub)) sub.Dispose(); }
    }
    private readonly Dictionary<Action, IDisposable> _cardPaymentListeners = new();

    public KeyBindings Keys { get; private set; } = new();
    /// <summary>Raised when a HUD action button is pressed (by mouse or its key).</summary>
    public event Action<HudAction>? ActionPressed;

    // ---- lifecycle ----------------------------------------------------------------------

    protected override void OnCreated()
    {
        Instance = this;
        Keys = KeyBindings.Load(Runtime.DataFolder, Runtime.Log, Time.Now);
        BuildHud();
        _screenshotSubscription = Runtime.Events.Subscribe<ScreenshotSaved>(e => ShowInteractionGuidePopUp("Screenshot saved: " + Path.GetFileName(e.Path)));
        _settings.ApplySwitchesToAudio();
    }

    protected override void OnStarted()
    {
        // The desktop keeps the screen awake while the window is in use; nothing to ask for here.
        _settings.ApplySwitchesToAudio(); // the sound manager may have come up after us
        ConnectPlayer();
        // The seller leaves once the store is his no more, also when the game starts again.
        if (!SaveData.Instance.isFirstSession) sellerCharacter?.SetActive(false);
        StartDayCycle();
        Invoke(SetStartWithDelay, 1f);
        StartRoutine(CloseLoading());
        ApplyPreviewArguments(Runtime.Options.Arguments);
    }

    protected override void OnDestroyed()
    {
        _hud?.Parent?.Remove(_hud);
        _checkoutTotalSubscription?.Dispose();
        _screenshotSubscription?.Dispose();
        foreach (var sub in _cardPaymentListeners.Values) sub.Dispose();
        _cardPaymentListeners.Clear();
        if (Instance == this) Instance = null;
    }

    private IEnumerator CloseLoading()
    {
        Runtime.Log.Info("Close Loading");
        Runtime.Tweens.Value(loadingFiller, loadingFiller.FillAmount, 1f, 2f, v => loadingFiller.FillAmount = v).SetUpdateOnFixedStep();
        yield return Wait.Seconds(3f);
        loadingPanel.SetActive(false);
        // Once the scene is in view, a store left unnamed last time asks for its name.
        _naming.AskAgainIfUnnamed(_buyStore);
    }

    public void SetStartWithDelay()
    {
        var save = SaveData.Instance;
        balanceNum = save.TotalCash;
        energyNum = save.TotalEnergy;
        UpdateStoreLevel();
        UpdateBalance();
        UpdateEnergy();
        SetQualityAtStart();
        SetGameManagerProperties();
        if (Runtime.Prefs.GetInt(PrefTasksSession) != 0) objectivePanel.SetActive(true);
    }

    protected override void OnUpdate()
    {
        foreach (var p in _panels) p.Update();
        Dialogs.Update();
        TrackHeldButtons();
    }

    // ---- cash, energy, level ------------------------------------------------------------

    public void UpdateBalance()
    {
        balanceText.Text = "$" + FormatNumber(balanceNum);
        SaveData.Instance.TotalCash = balanceNum;
        GSF_SaveLoad.SaveProgress();
        Runtime.Events.Publish(new BalanceChanged(balanceNum));
    }

    public void UpdateEnergy()
    {
        energyNumText.Text = energyNum.ToString(CultureInfo.InvariantCulture);
        SaveData.Instance.TotalEnergy = energyNum;
        GSF_SaveLoad.SaveProgress();
    }

    public void UpdateStoreLevel()
    {
        // A hand-edited save may hold a level below the first; the store is never below level 1.
        int level = Math.Max(1, StoreManager.Instance?.storeLevelNum ?? 1);
        storeLevelNumText.Text = level.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Money as the HUD shows it: 950, 1.23k, 2.5M, 1B; at most two decimals; negative amounts the same way with a minus.</summary>
    public static string FormatNumber(float num)
    {
        if (num < 0) return "-" + FormatNumber(-num);
        double n = num;
        if (n >= 1_000_000_000) return (n / 1_000_000_000).ToString("0.##", CultureInfo.InvariantCulture) + "B";
        if (n >= 1_000_000) return (n / 1_000_000).ToString("0.##", CultureInfo.InvariantCulture) + "M";
        if (n >= 1_000) return (n / 1_000).ToString("0.##", CultureInfo.InvariantCulture) + "k";
        return n.ToString("0.##", CultureInfo.InvariantCulture);
    }

    // ---- interaction guide, warnings, pop-ups -------------------------------------------

    public void ShowInteractableButton()
    {
        interactableButton.SetActive(true);
        ShowInteractionGuide();
    }

    public void HideInteractableButton()
    {
        interactableButton.SetActive(false);
        if (PlayerManager.Instance?.isObjectInHand != true) HideInteractionGuide();
    }

    /// <summary>Guide texts by the kind of the aimed object.</summary>
    public static string? GuideFor(string itemName) => GameUtils.GuideFor(itemName);

    public void ShowInteractionGuide()
    {
        var aimedObject = PlayerManager.Instance?.interactedObject;
        if (aimedObject == null) return;
        interactionGuideObj.SetActive(true);
        var text = GuideFor(aimedObject.GetComponent<Item>()?.itemName ?? "");
        if (text != null) interactionGuideText.Text = text;
    }

    public void ShowInteractionGuide(string msg)
    {
        interactionGuideObj.SetActive(true);
        interactionGuideText.Text = msg;
    }

    public void HideInteractionGuide() => interactionGuideObj.SetActive(false);

    /// <summary>Shows a warning line; every call's own timer hides the line, so an earlier timer can cut a later warning short.</summary>
    public void ShowWarningGuide(string warning, float forceTime = 2f)
    {
        warningGuideText.Text = warning;
        warningGuideObj.SetActive(true);
        Invoke(HideWarningGuide, forceTime);
        Runtime.Events.Publish(new HudMessageShown(true, warning, forceTime));
    }

    public void HideWarningGuide() => warningGuideObj.SetActive(false);

    public void ShowInteractionGuidePopUp(string msg)
    {
        interactionGuidePopUpText.Text = msg;
        interactionGuidePopUpObj.SetActive(true);
        Invoke(HideInteractionGuidePopUp, 2f);
        Runtime.Events.Publish(new HudMessageShown(false, msg, 2f));
    }

    public void HideInteractionGuidePopUp() => interactionGuidePopUpObj.SetActive(false);

    public void AdNotAvailableFeedback() => _noAds.Flash();

    // ---- card keypad and change till ----------------------------------------------------

    public void OnClickCardButton(int num) => _keypad.Digit(num);
    public void OnClickCardButtonDot() => _keypad.Dot();
    public void OnClickCardButtonBack() => _keypad.Back();
    public void OnClickCardButtonClear() => _keypad.Clear();
    public void OnClickCardButtonOK() => _keypad.Ok();

    public static readonly float[] CashValues = TillPanel.CashValues;

    public void OnClickCashButton(float val) => _till.Cash(val);
    public void OnClickResetCashButton() => _till.Command(CashCommand.Reset);
    public void OnClickUndoCashButton() => _till.Command(CashCommand.Undo);
    public void OnClickOKCashButton() => _till.Command(CashCommand.Ok);

    // ---- settings -----------------------------------------------------------------------

    public void OnclickSettingsOpen() => _settings.Open();
    public void OnclickSettingsClose() => _settings.Close();

    /// <summary>Drop-down index i is graphics level i + 1 (Low .. Ultra); the level is stored.</summary>
    public void SetQuality(int qualityIndex) => _settings.SetQuality(qualityIndex);
    public void SetQualityAtStart() => _settings.SetQualityAtStart();
    public void SetGameManagerProperties() => _settings.ApplyStored();
    public void ToggleSound() => _settings.ToggleSound();
    public void ToggleMusic() => _settings.ToggleMusic();
    /// <summary>Mouse up looks down when on; kept in the preferences.</summary>
    public void SetInvertY(bool on) => _settings.SetInvertY(on);
    public void OnClickValueChangeSlider() => _settings.SensitivityChanged();

    // ---- money truck, ads ---------------------------------------------------------------

    public void ShowTruckCashPanel(string header, string amount, object? icon, Action? rewardAct, Action? cancelAct, bool isFree) =>
        _truck.Offer(header, amount, rewardAct, cancelAct, isFree);

    public void HideTruckCashPanel() => _TruckCashPanel.SetActive(false);

    // ---- small panels -------------------------------------------------------------------

    public void OnClickCloseLevelUpgradePanel()
    {
        levelUpgradePanel.SetActive(false);
        PlaySfx("MouseClick");
    }

    public void OnClickSound() => PlaySfx("MouseClick");

    /// <summary>There is no application store on the desktop; the request is noted in the log.</summary>
    public void RateUs() => Runtime.Log.Info("Rate us: no store page on this platform");

    // ---- first session: buying and naming the store ------------------------------------

    public void OnClickBuyStoreShop() => _buyStore.Buy(_naming);

    public void OnOkayButtonPressed() => _naming.Confirm(_buyStore);

    internal static void HideTutorialArrow() => Activate3DModel.Instance?.Arrow?.SetActive(false);

    /// <summary>Whether any modal panel is up: then the player needs the pointer and stands still.</summary>
    public bool DialogShown
    {
        get
        {
            foreach (var p in _panels) if (p.Modal && p.Shown) return true;
            return false;
        }
    }

    private bool _dialogWasShown = true;

    // Mouse look owns the cursor except while a dialog is up or a station has the screen: the cursor
    // is freed when the first of these begins and taken back when the last one ends.
    protected override void OnLateUpdate()
    {
        bool shown = DialogShown || PlayerManager.Instance?.ScreenTaken == true;
        if (shown == _dialogWasShown) return;
        _dialogWasShown = shown;
        Runtime.Input.CursorCaptured = !shown;
    }

    // ---- helpers ------------------------------------------------------------------------

    private void PlaySfx(string name) => SoundManager.instance?.PlaySFX(name);

    private void RaiseAction(HudAction a) => ActionPressed?.Invoke(a);

    /// <summary>
    /// Asks the ad service for a rewarded video. The answer is (completed, the answer's name); with
    /// no ad service listening the answer is "not available".
    /// </summary>
    internal void RequestRewardedAd(string placement, Action<bool, string> done)
    {
        if (Runtime.Events.Publish(new RewardedAdRequested(placement, done)) == 0) done(false, "NotAvailable");
    }
}
