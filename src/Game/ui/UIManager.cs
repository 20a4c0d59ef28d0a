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
public sealed partial class UIManager : Component
{
    public static UIManager? Instance { get => Singleton<UIManager>.Get(); set => Singleton<UIManager>.Set(value); }

    public const string PrefQuality = GameUtils.PREF_SET_QUALITY_LEVEL;
    public const string PrefSounds = GameUtils.PREF_IS_SOUND_ON;
    public const string PrefMusic = GameUtils.PREF_IS_MUSIC_ON;
    public const string PrefTasksSession = "TasksSession";
    public const string PrefStorePurchasingTutorial = "StorePurchasingTutorial";
    public const string PrefInvertY = "InvertY";
    public const string NoAdsText = "Video not available right now";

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

    /// <summary>The sound and music switches as the settings show them (mirrored to the game manager when there is one).</summary>
    public bool isSoundOn = true;
    public bool isMusicOn = true;
    /// <summary>The seller character that offers the store at the first session.</summary>
    public GameObject? sellerCharacter;
    /// <summary>The card machine's amount in the world (the checkout owns the object).</summary>
    public WorldText? cardPaymentInputTextInPOS;

    /// <summary>The bill of the checkout being paid; whoever runs the checkout sets it.</summary>
    public Func<float>? checkoutTotalSource;
    /// <summary>Raised when the typed card amount matches the bill.</summary>
    public event Action? CardPaymentAccepted;

    public KeyBindings Keys { get; private set; } = new();
    /// <summary>Raised when a HUD action button is pressed (by mouse or its key).</summary>
    public event Action<HudAction>? ActionPressed;

    private Action? _truckAccept;
    private Action? _truckReject;

    // ---- lifecycle ----------------------------------------------------------------------

    protected override void OnCreated()
    {
        Instance = this;
        Keys = KeyBindings.Load(Runtime.DataFolder, Runtime.Log, Time.Now);
        BuildHud();
        ApplySwitchesToAudio();
    }

    protected override void OnStarted()
    {
        // The desktop keeps the screen awake while the window is in use; nothing to ask for here.
        ApplySwitchesToAudio(); // the sound manager may have come up after us
        ConnectPlayer();
        Invoke(SetStartWithDelay, 1f);
        StartRoutine(CloseLoading());
        ApplyPreviewArguments(Runtime.Options.Arguments);
    }

    protected override void OnDestroyed()
    {
        _hud?.Parent?.Remove(_hud);
        if (Instance == this) Instance = null;
    }

    private IEnumerator CloseLoading()
    {
        Runtime.Log.Info("Close Loading");
        Runtime.Tweens.Value(loadingFiller, loadingFiller.FillAmount, 1f, 2f, v => loadingFiller.FillAmount = v).SetUpdateOnFixedStep();
        yield return Wait.Seconds(3f);
        loadingPanel.SetActive(false);
    }

    public void SetStartWithDelay()
    {
        LoadResourcesFromSave();
        UpdateStoreLevel();
        UpdateBalance();
        UpdateEnergy();
        SetQualityAtStart();
        SetGameManagerProperties();
        if (Runtime.Prefs.GetInt(PrefTasksSession) != 0) objectivePanel.SetActive(true);
    }

    protected override void OnUpdate()
    {
        if (_NoAdsFeedback.ActiveSelf && Time.Time - lastNoAdsDisplayed >= _TimeToDisplayNoAds) _NoAdsFeedback.SetActive(false);
        bool online = true;
        IsInternetConnectionActive(ref online);
        if (_NoInternetPanel.ActiveSelf == online) _NoInternetPanel.SetActive(!online);
        MapKeypadKeys();
        TrackHeldButtons();
    }

    // ---- cash, energy, level ------------------------------------------------------------

    public void UpdateBalance()
    {
        balanceText.Text = "$" + FormatNumber(balanceNum);
        WriteCashToSave();
    }

    public void UpdateEnergy()
    {
        energyNumText.Text = energyNum.ToString(CultureInfo.InvariantCulture);
        WriteEnergyToSave();
    }

    public void UpdateStoreLevel()
    {
        int level = StoreManager.Instance?.storeLevelNum ?? 1;
        storeLevelNumText.Text = level.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Money as the HUD shows it: 950, 1.23k, 2.5M, 1B; at most two decimals; negative amounts in full.</summary>
    public static string FormatNumber(float num)
    {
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
        bool holding = false;
        IsPlayerHolding(ref holding);
        if (!holding) HideInteractionGuide();
    }

    /// <summary>Guide texts by the kind of the aimed object.</summary>
    public static string? GuideFor(string itemName) => GameUtils.GuideFor(itemName);

    public void ShowInteractionGuide()
    {
        string? aimed = null;
        AimedItemName(ref aimed);
        if (aimed == null) return;
        interactionGuideObj.SetActive(true);
        var text = GuideFor(aimed);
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
    }

    public void HideWarningGuide() => warningGuideObj.SetActive(false);

    public void ShowInteractionGuidePopUp(string msg)
    {
        interactionGuidePopUpText.Text = msg;
        interactionGuidePopUpObj.SetActive(true);
        Invoke(HideInteractionGuidePopUp, 2f);
    }

    public void HideInteractionGuidePopUp() => interactionGuidePopUpObj.SetActive(false);

    public void AdNotAvailableFeedback()
    {
        _NoAdsFeedback.SetActive(true);
        lastNoAdsDisplayed = (float)Time.Time;
    }

    // ---- card keypad --------------------------------------------------------------------

    private void KeypadChanged()
    {
        PlaySfx("CardMachineType");
        cardPaymentInputText.Text = cardPaymentInputString;
        if (cardPaymentInputTextInPOS != null) cardPaymentInputTextInPOS.Text = cardPaymentInputString;
    }

    public void OnClickCardButton(int num)
    {
        if (num is >= 0 and <= 9) cardPaymentInputString += num.ToString(CultureInfo.InvariantCulture);
        KeypadChanged();
    }

    public void OnClickCardButtonDot()
    {
        if (!cardPaymentInputString.Contains('.')) cardPaymentInputString += ".";
        KeypadChanged();
    }

    public void OnClickCardButtonBack()
    {
        if (cardPaymentInputString.Length > 0) cardPaymentInputString = cardPaymentInputString[..^1];
        KeypadChanged();
    }

    public void OnClickCardButtonClear()
    {
        cardPaymentInputString = "";
        KeypadChanged();
    }

    public void OnClickCardButtonOK()
    {
        KeypadChanged();
        if (cardPaymentInputString.Length == 0)
        {
            ShowWarningGuide("Syntax Error", 2f);
            return;
        }
        if (float.TryParse(cardPaymentInputString, NumberStyles.Float, CultureInfo.InvariantCulture, out var typed))
            cardPaymentInputNum = typed;
        float total = 0;
        if (checkoutTotalSource != null) total = checkoutTotalSource();
        else CheckoutTotal(ref total);
        if (MathF.Abs(total - cardPaymentInputNum) < 0.01f)
        {
            CardPaymentAccepted?.Invoke();
            CardPaymentSucceeded();
        }
        else ShowWarningGuide("Payment Incorrect", 2f);
    }

    // Number keys on the keypad and till while they are shown.
    private void MapKeypadKeys()
    {
        var input = Runtime.Input;
        if (input.KeyboardCapturedByUi) return;
        if (cardPaymentUI.ActiveInHierarchy)
        {
            for (int d = 0; d <= 9; d++)
                if (input.WasKeyPressed(Key.Keypad0 + d)) OnClickCardButton(d);
            if (input.WasKeyPressed(Key.KeypadDecimal)) OnClickCardButtonDot();
            if (input.WasKeyPressed(Key.KeypadEnter)) OnClickCardButtonOK();
        }
    }

    // ---- change till --------------------------------------------------------------------

    public static readonly float[] CashValues = { 50f, 20f, 10f, 5f, 1f, 0.5f, 0.25f, 0.1f, 0.05f, 0.01f };

    public void OnClickCashButton(float val) => ForwardCash(val);
    public void OnClickResetCashButton() { ForwardCashCommand("Reset"); PlaySfx("MouseClick"); }
    public void OnClickUndoCashButton() { ForwardCashCommand("Undo"); PlaySfx("MouseClick"); }
    public void OnClickOKCashButton() { ForwardCashCommand("OK"); PlaySfx("MouseClick"); }

    // ---- settings -----------------------------------------------------------------------

    public void OnclickSettingsOpen()
    {
        PlaySfx("ButtonClick1");
        settingPanel.SetActive(true);
    }

    public void OnclickSettingsClose()
    {
        PlaySfx("ButtonClick2");
        settingPanel.SetActive(false);
        SaveGameFile();
    }

    /// <summary>Drop-down index i is graphics level i + 1 (Low .. Ultra); the level is stored.</summary>
    public void SetQuality(int qualityIndex)
    {
        int level = Math.Clamp(qualityIndex + 1, 1, GraphicsSettings.LevelNames.Length - 1);
        Runtime.Graphics.QualityLevel = level;
        Runtime.Prefs.SetInt(PrefQuality, level);
    }

    public void SetQualityAtStart()
    {
        int stored = Runtime.Prefs.GetInt(PrefQuality, 0);
        int index;
        if (stored <= 0)
        {
            // Never chosen: keep the desktop's own default level rather than the lowest one.
            index = Math.Max(0, Runtime.Graphics.QualityLevel - 1);
            Runtime.Graphics.QualityLevel = index + 1;
        }
        else
        {
            index = Math.Clamp(stored, 1, GraphicsSettings.LevelNames.Length - 1) - 1;
            SetQuality(index);
        }
        dropDownQuality.SetValueWithoutNotify(index);
    }

    /// <summary>A switch never stored means on.</summary>
    private bool StoredSwitch(string key) => !Runtime.Prefs.HasKey(key) || Runtime.Prefs.GetInt(key) != 0;

    /// <summary>Brings the channels, the buttons and the switches in line with what is stored.</summary>
    private void ApplySwitchesToAudio()
    {
        isSoundOn = StoredSwitch(PrefSounds);
        isMusicOn = StoredSwitch(PrefMusic);
        Runtime.Audio.Channel(SoundManager.SfxChannel).Muted = !isSoundOn;
        Runtime.Audio.Channel(SoundManager.MusicChannel).Muted = !isMusicOn;
        Runtime.Audio.Refresh();
        ShowSwitch(soundbtn, isSoundOn);
        ShowSwitch(musicbtn, isMusicOn);
    }

    private static void ShowSwitch(Widget button, bool on)
    {
        if (button.Children.Count < 2) return;
        button.Children[0].SetActive(on);
        button.Children[1].SetActive(!on);
    }

    public void SetGameManagerProperties()
    {
        ApplySwitchesToAudio();
        MirrorSwitchesToGameManager();
        float s = 15f;
        ReadSensitivityFromSave(ref s);
        sensitivitySlider.SetValueWithoutNotify(s);
        sensitivityValueText.Text = sensitivitySlider.Value.ToString("00.0", CultureInfo.InvariantCulture);
        ApplyLookSensitivity(sensitivitySlider.Value);
        var tuner = PlayerManager.Instance?.playerInputTuner;
        if (tuner != null) tuner.invertY = invertYToggle.IsOn;
    }

    public void ToggleSound()
    {
        isSoundOn = !isSoundOn;
        StoreSwitch(SoundManager.SfxChannel, isSoundOn, soundbtn, PrefSounds);
    }

    public void ToggleMusic()
    {
        isMusicOn = !isMusicOn;
        StoreSwitch(SoundManager.MusicChannel, isMusicOn, musicbtn, PrefMusic);
    }

    /// <summary>A flipped sound switch: the channel, the switch's look and the stored preference follow it.</summary>
    private void StoreSwitch(string channel, bool on, Button button, string prefKey)
    {
        Runtime.Audio.Channel(channel).Muted = !on;
        Runtime.Audio.Refresh();
        ShowSwitch(button, on);
        Runtime.Prefs.SetInt(prefKey, on ? 1 : 0);
        MirrorSwitchesToGameManager();
    }

    /// <summary>Mouse up looks down when on; kept in the preferences.</summary>
    public void SetInvertY(bool on)
    {
        Runtime.Prefs.SetInt(PrefInvertY, on ? 1 : 0);
        var tuner = PlayerManager.Instance?.playerInputTuner;
        if (tuner != null) tuner.invertY = on;
    }

    public void OnClickValueChangeSlider()
    {
        float v = sensitivitySlider.Value;
        ApplyLookSensitivity(v);
        sensitivityValueText.Text = v.ToString("00.0", CultureInfo.InvariantCulture);
        WriteSensitivityToSave(v);
    }

    // ---- money truck, ads ---------------------------------------------------------------

    public void ShowTruckCashPanel(string header, string amount, object? icon, Action? rewardAct, Action? cancelAct, bool isFree)
    {
        _TruckPanelHeaderTxt.Text = header;
        _TruckPanelCashTxt.Text = amount;
        _TruckCashPanel.SetActive(true);
        _truckAccept = () =>
        {
            if (isFree)
            {
                rewardAct?.Invoke();
                HideTruckCashPanel();
                return;
            }
            RequestRewardedAd("Cash_Truck", (completed, answer) =>
            {
                if (completed)
                {
                    HideTruckCashPanel();
                    rewardAct?.Invoke();
                }
                else
                {
                    AdNotAvailableFeedback();
                    Runtime.Log.Info("Can't Load AD : " + answer);
                }
            });
        };
        _truckReject = () =>
        {
            HideTruckCashPanel();
            cancelAct?.Invoke();
        };
    }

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

    public void OnClickBuyStoreShop()
    {
        balanceNum = 100;
        UpdateBalance();
        buyStorePanel.SetActive(false);
        addNameToStorePanel.SetActive(true);
        storeNameMessage.Text = "";
        // The name is typed straight away: the field has the keyboard as soon as the dialog opens.
        Runtime.Ui.Focus(nameText);
        sellerCharacter?.SetActive(false);
        HideTutorialArrow();
        SpawnStarterObjectsOnFirstSession();
    }

    public void OnOkayButtonPressed()
    {
        var name = StoreName.Clean(nameText.Text);
        if (name.Length == 0)
        {
            storeNameMessage.Text = StoreName.EmptyMessage;
            nameText.Text = "";
            Runtime.Ui.Focus(nameText);
            return;
        }
        nameText.Text = name;
        storeNameMessage.Text = "";
        var sign = SuperMarketManager.Instance?.displayNameText;
        if (sign != null) sign.Text = name;
        WriteStoreNameToSave(name);
        addNameToStorePanel.SetActive(false);
        buyStorePanel.SetActive(false);
        if (Runtime.Prefs.GetInt(PrefStorePurchasingTutorial) == 0)
        {
            Runtime.Prefs.SetInt(PrefStorePurchasingTutorial, 1);
            CompleteTutorialTask();
            HideTutorialArrow();
        }
    }

    private static void HideTutorialArrow() => Activate3DModel.Instance?.Arrow?.SetActive(false);

    /// <summary>Whether a dialog, the keypad or the till is up: the player needs the pointer and stands still.</summary>
    public bool DialogShown
    {
        get
        {
            if (_hud == null) return false;
            foreach (var c in _hud.Children) if (c.Modal && c.ActiveSelf) return true;
            return cardPaymentUI.ActiveSelf || cashPaymentUI.ActiveSelf;
        }
    }

    private bool _dialogWasShown = true;

    // Mouse look owns the cursor except while a dialog is up: the cursor is freed when the first
    // dialog opens and taken back when the last one closes.
    protected override void OnLateUpdate()
    {
        bool shown = DialogShown;
        if (shown == _dialogWasShown) return;
        _dialogWasShown = shown;
        Runtime.Input.CursorCaptured = !shown;
    }

    // ---- helpers ------------------------------------------------------------------------

    private void PlaySfx(string name) => SoundManager.instance?.PlaySFX(name);

    private void RaiseAction(HudAction a) => ActionPressed?.Invoke(a);

    // Links to the rest of the game; each is filled in where the other side exists.
    partial void LoadResourcesFromSave();
    partial void WriteCashToSave();
    partial void WriteEnergyToSave();
    partial void SaveGameFile();
    partial void ReadSensitivityFromSave(ref float value);
    partial void WriteSensitivityToSave(float value);
    partial void WriteStoreNameToSave(string name);
    partial void SpawnStarterObjectsOnFirstSession();
    partial void MirrorSwitchesToGameManager();
    partial void ApplyLookSensitivity(float value);
    partial void AimedItemName(ref string? itemName);
    partial void IsPlayerHolding(ref bool holding);
    partial void CheckoutTotal(ref float total);
    partial void CardPaymentSucceeded();
    partial void ForwardCash(float value);
    partial void ForwardCashCommand(string command);
    partial void CompleteTutorialTask();
    partial void IsInternetConnectionActive(ref bool online);

    /// <summary>Asks for a rewarded video; without an ad service the answer is "not available".</summary>
    private void RequestRewardedAd(string placement, Action<bool, string> done)
    {
        bool handled = false;
        ShowRewardedAd(placement, done, ref handled);
        if (!handled) done(false, "NotAvailable");
    }

    partial void ShowRewardedAd(string placement, Action<bool, string> done, ref bool handled);
}
