/*
 * Decides when advertisements may show, passes them to the mediation service and returns the
 * outcome to whoever asked. AdManager first claims the single instance, then hands the service its
 * key and user id, and hooks up the ad events only once the service reports itself initialised.
 * Interstitials come from a timer checked each frame, while rewarded videos come from direct calls
 * or from requests on the event bus. Both kinds share one pending-answer slot, which is emptied
 * before its callback runs, so later events cannot answer again. While advertisements are off,
 * RVPanel runs a real-time countdown in place of a rewarded video and ends in the same Completed
 * answer.
 */
using System.Collections;
using System.Globalization;
using Kelvara_SDK;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>How an advertisement ended, as its requester hears it. Rewards are granted on <see cref="Completed"/> only.</summary>
public enum ADResponse
{
    FailedToLoad = 0,
    FailedToDisplay = 1,
    Displayed = 2,
    Completed = 3,
    /// <summary>
    /// Given without any ad being started: no ad was ready, the countdown panel is missing, or the
    /// scene has no manager.
    /// </summary>
    Unavailable = 4,
    /// <summary>
    /// The ad was closed while its request was still waiting for an answer.
    /// </summary>
    Hidden = 5,
}

public enum AdAction { Show, FailedShow, Clicked, RewardReceived }
public enum AdType { Interstitial, RewardedVideo }

/// <summary>
/// The game's one entry point for advertisements: automatic interstitials on the play-time timer,
/// rewarded videos on request with one answer per request, the banner, and an analytics report of
/// every show, failure, click and reward.
/// </summary>
public sealed class AdManager : Component
{
    public const string DefaultInterstitialPlacement = "default_IS";
    public const string DefaultRewardedPlacement = "default_RV_";
    public const string DeviceIdKey = "DeviceUniqueIdentifier";

    public static AdManager? Instance { get => Singleton<AdManager>.Get(); private set => Singleton<AdManager>.Set(value); }

    // ---- scene settings -----------------------------------------------------------------
    public string _MaxSDKKey = "";
    public string _MaxUserID = "";
    public string _AndroidISAdUnitID = "", _iOSISAdUnitID = "";
    public string _AndroidRVAdUnitID = "", _iOSRVAdUnitID = "";
    public string _AndroidBannerAdUnitID = "", _iOSBannerAdUnitID = "";
    public string _AdjustAndroidAppID = "", _AdjustiOSAppID = "";
    public int _AdjustEnv;
    public bool _ShowMediationDebugger;
    /// <summary>
    /// Seconds that must pass on the interstitial timer before the first automatic one; afterwards
    /// _ISInterval applies.
    /// </summary>
    public int _StartISWait = 150;
    public float _ISInterval = 90;
    /// <summary>
    /// Seconds added to _LastISShown after an attempt that found no ad ready, which spaces out the
    /// retries.
    /// </summary>
    public float _WaitBeforeTryingToShowIS = 1;
    /// <summary>
    /// When false, interstitials and the banner are held back, and rewarded requests go to the
    /// countdown panel instead.
    /// </summary>
    public bool _AllowAds = true;
    /// <summary>The countdown shown instead of a video while advertisements are off.</summary>
    public RVPanel? _RVPanel;

    // ---- run-time state -----------------------------------------------------------------
    public string _ISAdUnitID = "", _RVAdUnitID = "", _BannerAdUnitID = "";
    /// <summary>
    /// Minimum gap for interstitials that are not forced: the start wait until the first one has
    /// shown, then the regular interval. The automatic timer in OnUpdate compares against the two
    /// settings directly.
    /// </summary>
    public float currentISInterval;
    public bool _FirstISShown;
    /// <summary>
    /// The moment interstitial waits are counted from, in engine time. Rewarded videos, finished
    /// countdowns and failed attempts move it too, so it is not strictly the time of the last
    /// interstitial.
    /// </summary>
    public float _LastISShown;
    public string _ISPlacementString = "", _RVPlacementString = "";
    public bool sdkInitialized;
    /// <summary>
    /// The one slot for a waiting requester, shared by both kinds of ad; null means nobody is
    /// waiting.
    /// </summary>
    private Action<ADResponse>? _ISAdResponse;
    /// <summary>
    /// The kind of ad the waiting request is for; it matters only while _ISAdResponse is set.
    /// </summary>
    private AdType _pendingFor;
    private IAdMediation? _mediation;

    /// <summary>Attribution changes, passed on from the attribution service.</summary>
    public event Action<AttributionRecord>? OnAttributionChanged;

    /// <summary>Whether a requester is waiting for its answer.</summary>
    public bool HasPendingResponse => _ISAdResponse != null;

    private float Now => (float)Time.Time;
    private bool IOS => ServicePlatform.Current == RuntimePlatformKind.IOS;

    protected override void OnCreated()
    {
        // A second manager leaves before it subscribes below, so one request on the bus does not
        // get two answers.
        if (!FirstInstance.Claim(this))
        {
            GameObject.Destroy(this);
            return;
        }
        // The HUD's flows ask for rewarded videos on the bus; this manager answers them.
        Runtime.Events.Subscribe<RewardedAdRequested>(this, r =>
            HandleRewardedRequest(r.Placement, answer => r.Answer(answer == ADResponse.Completed, answer.ToString())));
    }

    protected override void OnDestroyed()
    {
        // A rejected duplicate is destroyed as well, and must not clear the instance that holds
        // the claim.
        if (Instance == this) Instance = null;
    }

    protected override void OnStarted()
    {
        currentISInterval = _StartISWait;
        _ISAdUnitID = IOS ? _iOSISAdUnitID : _AndroidISAdUnitID;
        _RVAdUnitID = IOS ? _iOSRVAdUnitID : _AndroidRVAdUnitID;
        _BannerAdUnitID = IOS ? _iOSBannerAdUnitID : _AndroidBannerAdUnitID;
        var userId = _MaxUserID;
        if (string.IsNullOrEmpty(userId))
        {
            userId = DeviceUniqueIdentifier(Runtime.Prefs);
            Logger.Log("User ID : " + userId);
        }
        _mediation = KelvaraServices.Current?.Mediation;
        // Without mediation sdkInitialized stays false, so while ads are allowed later rewarded
        // requests are answered as Unavailable rather than left waiting.
        if (_mediation == null)
        {
            Runtime.Log.Warn("Ad manager: no ad mediation service; advertisements are unavailable.");
            return;
        }
        Logger.Log("INITIALIZING SDK");
        // The handler is attached before Initialize, so a service that finishes during that call
        // is still heard. The key and user id also have to be in place by then.
        _mediation.Initialized += OnSdkInitialized;
        _mediation.SetSdkKey(_MaxSDKKey);
        _mediation.SetUserId(userId);
        _mediation.Initialize();
    }

    /// <summary>The desktop's stand-in for a device identifier: a random id made once and kept in the preferences.</summary>
    public static string DeviceUniqueIdentifier(Preferences prefs)
    {
        var id = prefs.GetString(DeviceIdKey);
        // An empty id counts as not made yet. The "N" format gives 32 hexadecimal digits without
        // dashes.
        if (id.Length == 0)
        {
            id = Guid.NewGuid().ToString("N");
            prefs.SetString(DeviceIdKey, id);
        }
        return id;
    }

    private void OnSdkInitialized()
    {
        // A repeated Initialized event must stop here; otherwise every handler below would be
        // attached twice, and clicks and rewards would be reported twice.
        if (sdkInitialized || _mediation == null) return;
        Logger.Log("SDK INITIALIZED");
        sdkInitialized = true;
        var isEv = _mediation.Interstitials;
        isEv.Loaded += (_, _) => Logger.Log("IS LOADED");
        isEv.LoadFailed += (_, _) => { InvokeResponseEvent(ADResponse.FailedToLoad, AdType.Interstitial); Logger.Log("IS ADS FAILED TO LOAD"); };
        isEv.Displayed += (_, _) => _LastISShown = Now;
        // A click settles a waiting interstitial request as Completed, so the Hidden event that
        // follows finds the slot empty.
        isEv.Clicked += (_, _) => { Report(AdAction.Clicked, AdType.Interstitial, "Mediation"); InvokeResponseEvent(ADResponse.Completed, AdType.Interstitial); };
        // Closing the ad restarts the timer, so the next interval runs from the end of the ad and
        // not from its start.
        isEv.Hidden += (_, _) => { Runtime.Audio.MasterVolume = 1f; _LastISShown = Now; InvokeResponseEvent(ADResponse.Hidden, AdType.Interstitial); };
        isEv.DisplayFailed += (_, _, _) => { Logger.Log("IS ADS FAILED TO DISPLAY"); InvokeResponseEvent(ADResponse.FailedToDisplay, AdType.Interstitial); };
        isEv.RevenuePaid += (_, _) => Runtime.Audio.MasterVolume = 1f;

        var rvEv = _mediation.RewardedAds;
        rvEv.Loaded += (_, _) => Logger.Log("RV AD LOADED");
        rvEv.LoadFailed += (_, _) => { InvokeResponseEvent(ADResponse.FailedToLoad, AdType.RewardedVideo); Logger.Log("RV AD FAILED TO LOAD"); };
        rvEv.Displayed += (_, _) => { };
        rvEv.Clicked += (_, info) => Report(AdAction.Clicked, AdType.RewardedVideo, info.NetworkName);
        rvEv.RevenuePaid += (_, _) => { };
        // The first event to arrive settles the request: after a reward has been answered as
        // Completed, this Hidden finds nobody waiting and only restores the volume.
        rvEv.Hidden += (_, _) => { Runtime.Audio.MasterVolume = 1f; InvokeResponseEvent(ADResponse.Hidden, AdType.RewardedVideo); };
        rvEv.DisplayFailed += (_, _, _) => { Logger.Log("RV AD FAILED TO DISPLAY"); InvokeResponseEvent(ADResponse.FailedToDisplay, AdType.RewardedVideo); };
        rvEv.RewardReceived += (_, reward, info) =>
        {
            Runtime.Audio.MasterVolume = 1f;
            GlobalEventManager.RaiseOnRewardedVideoWatched();
            InvokeResponseEvent(ADResponse.Completed, AdType.RewardedVideo);
            Logger.Log("Rewarded user: " + reward.Amount.ToString(CultureInfo.InvariantCulture) + " " + reward.Label);
            Report(AdAction.RewardReceived, AdType.RewardedVideo, info.NetworkName);
        };

        // Environment 0 selects the sandbox and any other number selects production.
        KelvaraServices.Current?.Attribution.Start(IOS ? _AdjustiOSAppID : _AdjustAndroidAppID, _AdjustEnv == 0 ? "sandbox" : "production",
            a => OnAttributionChanged?.Invoke(a));
        if (_ShowMediationDebugger) _mediation.ShowMediationDebugger();
        ShowBannerAd();
    }

    // ---- automatic interstitials --------------------------------------------------------

    protected override void OnUpdate()
    {
        if (!_AllowAds) return;
        float elapsed = Now - _LastISShown;
        if (!_FirstISShown)
        {
            // The wait has been checked here, so the call is forced past the interval test in
            // ShowInterstitialAd. With a start wait of 150 and _LastISShown at 0, the first try
            // comes at 150 s; if no ad is ready, _LastISShown becomes 1 and the next try comes at
            // 151 s.
            if (elapsed >= _StartISWait) ShowInterstitialAd("Auto_Trigger_Start", null, true);
        }
        else if (elapsed >= _ISInterval) ShowInterstitialAd("Auto_Trigger", null, true);
    }

    /// <summary>Shows an interstitial; true when one was shown.</summary>
    public bool ShowInterstitialAd(string placement, Action<ADResponse>? callback, bool forceAd)
    {
        // This return and the interval one below come before SetPending, so the callback is not
        // called and the false result is the caller's only answer.
        if (!_AllowAds) return false;
        _ISPlacementString = string.IsNullOrEmpty(placement) ? DefaultInterstitialPlacement : placement;
        try
        {
            // Only unforced calls are held to the interval: with currentISInterval at 90 and the
            // last ad 60 s ago, the call is refused.
            if (!forceAd && Now - _LastISShown < currentISInterval)
            {
                Logger.Log("Can't show IS, not enough time passed : " + (Now - _LastISShown).ToString(CultureInfo.InvariantCulture));
                return false;
            }
            Logger.Log("SHOWING IS AD");
            SetPending(callback, AdType.Interstitial);
            if (_mediation != null && sdkInitialized && _mediation.IsInterstitialReady(_ISAdUnitID))
            {
                _LastISShown = Now;
                _mediation.ShowInterstitial(_ISAdUnitID, _ISPlacementString);
                // From here on both the automatic timer and unforced calls use the regular
                // interval instead of the start wait.
                _FirstISShown = true;
                currentISInterval = _ISInterval;
                GlobalEventManager.RaiseOnInterstitialWatched();
                Report(AdAction.Show, AdType.Interstitial, "Mediation");
                return true;
            }
            Logger.Log("IS AD IS NOT READY");
            Report(AdAction.FailedShow, AdType.Interstitial, "Mediation");
            // The slot was filled by this same call, so the overload without a check of the ad
            // kind is enough.
            InvokeResponseEvent(ADResponse.Unavailable);
            // Without this push the timer condition would stay true, and OnUpdate would try again
            // and report a failed show on every frame.
            _LastISShown += _WaitBeforeTryingToShowIS;
            return false;
        }
        catch (Exception e)
        {
            Runtime.Log.Warn("Exception when trying to show INT AD: " + e.Message);
            return false;
        }
    }

    // ---- rewarded -----------------------------------------------------------------------

    /// <summary>Shows a rewarded video; <paramref name="callback"/> gets one answer. Grant the reward on <see cref="ADResponse.Completed"/> only.</summary>
    public void ShowRewardedAd(string placement, Action<ADResponse>? callback)
    {
        _RVPlacementString = string.IsNullOrEmpty(placement) ? DefaultRewardedPlacement : placement;
        SetPending(callback, AdType.RewardedVideo);
        if (_AllowAds)
        {
            if (_mediation != null && sdkInitialized && _mediation.IsRewardedReady(_RVAdUnitID))
            {
                Report(AdAction.Show, AdType.RewardedVideo, "Mediation");
                // A rewarded video also restarts the interstitial timer, so an automatic
                // interstitial does not come up right behind it.
                _LastISShown = Now;
                _mediation.ShowRewarded(_RVAdUnitID, _RVPlacementString);
            }
            else
            {
                Report(AdAction.FailedShow, AdType.RewardedVideo, "Mediation");
                Logger.Log("RV ADS ARE NOT LOADED");
                InvokeResponseEvent(ADResponse.Unavailable);
            }
            return;
        }
        if (_RVPanel == null)
        {
            Runtime.Log.Error("Ad manager: advertisements are off and there is no countdown panel; the request is answered as unavailable.");
            InvokeResponseEvent(ADResponse.Unavailable);
            return;
        }
        // The slot is emptied for the length of the countdown, so a mediation event in the
        // meantime cannot answer this request. The closure below keeps the callback, puts it back
        // when the time is up and answers Completed at once.
        SetPending(null, AdType.RewardedVideo);
        _RVPanel.ShowRewardedAdTimer(() =>
        {
            SetPending(callback, AdType.RewardedVideo);
            _LastISShown = Now;
            InvokeResponseEvent(ADResponse.Completed);
        });
    }

    /// <summary>
    /// What a HUD flow's request for a rewarded video is wired to: the ad manager's answer, or
    /// <see cref="ADResponse.Unavailable"/> when the scene has none.
    /// </summary>
    public static void HandleRewardedRequest(string placement, Action<ADResponse> callback)
    {
        // The requester gets an answer even without a usable manager, so a flow that waits for one
        // does not hang.
        var m = Instance;
        if (m == null || m.IsDestroyed)
        {
            GameRuntime.CurrentOrNull?.Log.Warn($"Rewarded video '{placement}' asked for, but the scene has no ad manager.");
            callback(ADResponse.Unavailable);
            return;
        }
        m.ShowRewardedAd(placement, callback);
    }

    /// <summary>
    /// The requester's side of the protocol in one place: <paramref name="grant"/> runs on
    /// <see cref="ADResponse.Completed"/>; any other answer shows the HUD's "not available" feedback.
    /// </summary>
    public static void RequestReward(string placement, Action grant)
    {
        HandleRewardedRequest(placement, r =>
        {
            if (r == ADResponse.Completed) { grant(); return; }
            UIManager.Instance?.AdNotAvailableFeedback();
            // In the platform log, as the HUD's own video flows write it: why a reward was not given.
            GameRuntime.CurrentOrNull?.Log.Info("Can't Load AD : " + r);
        });
    }

    // ---- responses ----------------------------------------------------------------------

    private void SetPending(Action<ADResponse>? callback, AdType kind)
    {
        // A null callback is allowed and leaves HasPendingResponse false, as with the automatic
        // interstitials.
        _ISAdResponse = callback;
        _pendingFor = kind;
    }

    /// <summary>Gives the pending requester its answer and clears the slot; later answers find it empty.</summary>
    public void InvokeResponseEvent(ADResponse response)
    {
        var cb = _ISAdResponse;
        // The slot is cleared before the callback runs, because the callback may itself ask for
        // another ad; clearing it afterwards would wipe out that new request.
        _ISAdResponse = null;
        cb?.Invoke(response);
    }

    // A load or display failure of one kind of ad is no answer to a request for the other kind
    // (an interstitial failing to load while a rewarded video plays must not cost its reward).
    private void InvokeResponseEvent(ADResponse response, AdType from)
    {
        // Mediation events come through here, since they can arrive at any time and concern either
        // kind; answers given inside a request use the public overload directly.
        if (_ISAdResponse == null || _pendingFor != from) return;
        InvokeResponseEvent(response);
    }

    // ---- remote values, banner ----------------------------------------------------------

    public void SetRemoteConfigValues(long startISWait, long ISInterval, bool allowAdsAndroid, bool allowAdsiOS)
    {
        // Out-of-range values are pulled in before the cast: -5 becomes 0, and 3,000,000,000
        // becomes int.MaxValue instead of wrapping round to a negative wait.
        _StartISWait = (int)Math.Clamp(startISWait, 0, int.MaxValue);
        _ISInterval = Math.Max(0, ISInterval);
        // The gap for unforced interstitials is copied from the settings, so it has to be
        // refreshed when they change.
        currentISInterval = _FirstISShown ? _ISInterval : _StartISWait;
        // The two flags count only on their own platform; elsewhere _AllowAds keeps its value.
        var platform = ServicePlatform.Current;
        if (platform == RuntimePlatformKind.Android) _AllowAds = allowAdsAndroid;
        else if (platform == RuntimePlatformKind.IOS) _AllowAds = allowAdsiOS;
        // Switching ads off takes the banner down at once. Switching them on shows it only after
        // initialisation, which otherwise brings up the banner itself, and only if it is not
        // already showing.
        if (!_AllowAds) CloseBannerAd();
        else if (sdkInitialized && _mediation is { IsBannerShown: false }) ShowBannerAd();
    }

    public void ShowBannerAd()
    {
        if (!_AllowAds) return;
        Logger.Log("SHOWING BANNER");
        _mediation?.ShowBanner(_BannerAdUnitID);
    }

    public void CloseBannerAd()
    {
        Logger.Log("Banner Ad Hidden");
        _mediation?.HideBanner(_BannerAdUnitID);
    }

    private void Report(AdAction action, AdType type, string network)
    {
        // The placement is the one last requested for that kind of ad, so a click or reward is
        // reported under the request that came before it.
        string placement = type == AdType.Interstitial ? _ISPlacementString : _RVPlacementString;
        var gc = GameController.Instance;
        if (gc != null) gc.TrackAdEvent(action, type, network, placement);
        else GameController.TrackAdEventWithoutController(action, type, network, placement);
    }
}

/// <summary>The countdown shown instead of a rewarded video while advertisements are off; it runs on real time.</summary>
public sealed class RVPanel : Component
{
    public const string PanelName = "RVCountdownPanel";
    public Action? AdTimerEnded;
    /// <summary>
    /// Length of the countdown in real seconds.
    /// </summary>
    public float _Time = 10f;
    public Panel _RewardPanel = null!;
    public Label _CountdownTxt = null!;
    /// <summary>
    /// The countdown in progress, kept so that a new one can stop it; null when none is running.
    /// </summary>
    private Routine? _running;

    protected override void OnCreated()
    {
        _RewardPanel = Runtime.Ui.Screen.Add(new Panel(PanelName) { Color = new Color(12, 44, 40, 245), CornerRadius = 0, Modal = true });
        _RewardPanel.Stretch();
        _RewardPanel.Add(new Label("RVCountdownTitle", "Your reward is on its way") { FontSize = 36, Bold = true, Color = Color.White, Align = TextAlign.Center })
            .At(0.5f, 0.4f, 0, 0, 800, 60);
        _CountdownTxt = _RewardPanel.Add(new Label("RVCountdownText") { FontSize = 64, Bold = true, Color = new Color(255, 230, 150), Align = TextAlign.Center });
        _CountdownTxt.At(0.5f, 0.55f, 0, 0, 300, 90);
        _RewardPanel.SetActive(false);
    }

    /// <summary>
    /// The panel hangs on the UI screen and not on this component, so it has to be removed by hand.
    /// The null checks cover a component destroyed before its panel was made or after it was
    /// detached.
    /// </summary>
    protected override void OnDestroyed() => _RewardPanel?.Parent?.Remove(_RewardPanel);

    public bool IsShown => _RewardPanel.ActiveSelf;

    public void ShowRewardedAdTimer(Action finishEvent)
    {
        AdTimerEnded = finishEvent;
        _RewardPanel.SetActive(true);
        _RewardPanel.SetAsLastSibling();
        // An earlier countdown is stopped first; two running side by side would both write the
        // label, and the older one would end the newer one early.
        StopRoutine(_running);
        _running = StartRoutine(Countdown());
    }

    private IEnumerator Countdown()
    {
        double start = Time.RealTime;
        while (true)
        {
            double elapsed = Time.RealTime - start;
            // Time is measured from the start rather than summed over the waits, so late wake-ups
            // do not add up. With _Time at 10 and 3.2 s elapsed the label shows 7, and the loop
            // ends at the first check past 10 s.
            if (elapsed > _Time) break;
            _CountdownTxt.Text = Math.Round(_Time - elapsed).ToString("F0", CultureInfo.InvariantCulture);
            yield return Wait.RealSeconds(0.1f);
        }
        // All state is reset before the callback runs, so the callback can start another countdown
        // without this one hiding its panel or clearing its routine.
        var done = AdTimerEnded;
        AdTimerEnded = null;
        _RewardPanel.SetActive(false);
        _running = null;
        done?.Invoke();
    }
}
