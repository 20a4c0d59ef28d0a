/*
 * Gives the game short static entry points for ads, level events and remote configuration, plus
 * the scene components that start and host the services behind them. The static classes hold
 * little state and pass their calls to the helper that does the work. KelvaraInitializer drives
 * start-up: mediation first, then the GameAnalytics keys, then the three analytics helpers. Remote
 * configuration is started later by FirebaseHelper, so its getters become usable only some time
 * after start-up. KelvaraAppManager also carries the timers for ad load retries, while AdManager
 * asks for interstitials on a repeating timer of its own.
 */
using Zorvik;
using Zorvik.Engine;

namespace Kelvara_SDK;

/// <summary>The small front of the service layer.</summary>
public static class KelvaraSDK
{
    public static void ShowInterstitial(string placementName) => ApplovinHelper.ShowInterstitial(placementName);
    /// <summary>The callback receives true when the reward was earned, false otherwise.</summary>
    public static void ShowRewarded(string placementName, Action<bool>? rewardedCallback) => ApplovinHelper.ShowRewarded(placementName, rewardedCallback);
    public static void ShowBanner() => ApplovinHelper.ShowBanner();
    public static void HideBanner() => ApplovinHelper.HideBanner();

    public static void SendLevelStartEvent(int level) => KelvaraAnalytics.LevelStart(level);
    public static void SendLevelCompleteEvent(int level) => KelvaraAnalytics.LevelComplete(level);
    public static void SendLevelFailEvent(int level) => KelvaraAnalytics.LevelFail(level);

    /// <summary>
    /// Throws InvalidOperationException until the remote-configuration defaults are in place, then
    /// answers from those defaults until fetched values are activated. The typed getters below
    /// follow the same rule.
    /// </summary>
    public static object? GetRemoteConfigDataAsObject(string dataID) => RemoteConfigHelper.GetDataAsObject(dataID);
    public static string GetRemoteConfigDataAsString(string dataID) => RemoteConfigHelper.GetDataAsString(dataID);
    public static long GetRemoteConfigDataAsLong(string dataID) => RemoteConfigHelper.GetDataAsLong(dataID);
    public static int GetRemoteConfigDataAsInteger(string dataID) => RemoteConfigHelper.GetDataAsInteger(dataID);
    public static double GetRemoteConfigDataAsDouble(string dataID) => RemoteConfigHelper.GetDataAsDouble(dataID);
    public static float GetRemoteConfigDataAsFloat(string dataID) => RemoteConfigHelper.GetDataAsFloat(dataID);
    public static bool GetRemoteConfigDataAsBoolean(string dataID) => RemoteConfigHelper.GetDataAsBoolean(dataID);
}

public static class KelvaraMediation
{
    public const string DefaultInterstitialPlacementName = "default_interstitial";
    public const string DefaultRewardedPlacementName = "default_rewarded";

    /// <summary>
    /// Kept through PerGame, so a subscriber in one running game does not hear the changes of
    /// another.
    /// </summary>
    private sealed class State { public Action<AttributionRecord>? Changed; }

    /// <summary>Attribution changes reported by the attribution service.</summary>
    public static event Action<AttributionRecord>? OnAdjustAttributionChanged
    {
        add => PerGame.Get<State>().Changed += value;
        remove => PerGame.Get<State>().Changed -= value;
    }

    public static void Initialize() => ApplovinHelper.Initialize();
    public static void ShowInterstitial(string placementName) => ApplovinHelper.ShowInterstitial(placementName);
    public static void ShowRewarded(string placementName, Action<bool>? callback) => ApplovinHelper.ShowRewarded(placementName, callback);
    public static void ShowBanner() => ApplovinHelper.ShowBanner();
    public static void HideBanner() => ApplovinHelper.HideBanner();

    /// <summary>
    /// ApplovinHelper passes this method to the attribution service as its callback once mediation
    /// is set up. With no subscriber the change is dropped, not stored for later.
    /// </summary>
    public static void AdjustAttributionChanged(AttributionRecord attribution) => PerGame.Get<State>().Changed?.Invoke(attribution);
}

public static class KelvaraAnalytics
{
    /// <summary>
    /// Returning from here does not mean the services are ready: Firebase completes its dependency
    /// check later, through the main-thread queue.
    /// </summary>
    public static void Initialize()
    {
        FacebookHelper.Initialize();
        GameAnalyticsHelper.Initialize();
        FirebaseHelper.Initialize();
    }

    /// <summary>
    /// GameAnalytics is sent the event whenever services are installed, but Firebase drops it until
    /// its dependency check has passed, so the two can differ for very early levels.
    /// </summary>
    public static void LevelStart(int level) { GameAnalyticsHelper.LevelStart(level); FirebaseHelper.LevelStart(level); }
    public static void LevelComplete(int level) { GameAnalyticsHelper.LevelComplete(level); FirebaseHelper.LevelComplete(level); }
    public static void LevelFail(int level) { GameAnalyticsHelper.LevelFail(level); FirebaseHelper.LevelFail(level); }
}

/// <summary>Starts the outside services in order when it is created.</summary>
public sealed class KelvaraInitializer : Component
{
    protected override void OnCreated()
    {
        ApplovinHelper.Initialize();
        // A scene without this child component simply skips the step. The keys go in here, before
        // KelvaraAnalytics.Initialize subscribes GameAnalytics to ad revenue.
        GetComponentInChildren<GameAnalyticsInitializer>(true)?.Initialize();
        KelvaraAnalytics.Initialize();
    }
}

/// <summary>Starts the analytics service; a phone asks for tracking consent first, the desktop starts at once.</summary>
public sealed class GameAnalyticsInitializer : Component
{
    public void Initialize()
    {
        var svc = KelvaraServices.Current;
        if (svc == null) return;
        var s = KelvaraSettings.Instance;
        bool ios = ServicePlatform.Current == RuntimePlatformKind.IOS;
        // The choice is iOS or everything else, so a desktop build uses the Android pair of keys.
        svc.GameAnalytics.Initialize(ios ? s.IOSGameKey : s.AndroidGameKey, ios ? s.IOSSecretKey : s.AndroidSecretKey);
    }
}

/// <summary>
/// The layer's long-lived object: the first one stays, later copies remove themselves. It forwards
/// application pause and resume to its listener and runs the results other threads hand back.
/// </summary>
public sealed class KelvaraAppManager : Component
{
    /// <summary>
    /// Holds a single listener: setting a new one replaces the old, and null turns forwarding off.
    /// </summary>
    private Action<bool>? _pauseListener;

    public static KelvaraAppManager? Instance { get => Singleton<KelvaraAppManager>.Get(); private set => Singleton<KelvaraAppManager>.Set(value); }

    protected override void OnCreated()
    {
        if (!FirstInstance.Claim(this))
        {
            GameObject.Destroy(this);
            return;
        }
    }

    protected override void OnDestroyed()
    {
        // A rejected copy is destroyed too, and without this check it would clear the reference to
        // the instance that stays.
        if (Instance == this) Instance = null;
    }

    /// <summary>Sets the one listener told when the application pauses (true) or resumes (false).</summary>
    public void SetPauseListener(Action<bool>? listener) => _pauseListener = listener;

    protected override void OnApplicationPause(bool paused) => _pauseListener?.Invoke(paused);

}

/// <summary>The layer's optional automatic interstitials (not placed in the game's scene: the game's own ad manager has its timer).</summary>
public sealed class AdManager : Component
{
    public bool callDefaultInterstitialAutomatically = true;
    public float automaticInterstitialCallRepeatSpan = 5f;

    public static AdManager? Instance { get => Singleton<AdManager>.Get(); private set => Singleton<AdManager>.Set(value); }

    protected override void OnCreated()
    {
        if (!FirstInstance.Claim(this))
        {
            GameObject.Destroy(this);
            return;
        }
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnStarted()
    {
        if (callDefaultInterstitialAutomatically)
        {
            // The floor of 0.1 seconds keeps a zero or negative setting from giving a repeat with
            // no pause.
            float span = Math.Max(0.1f, automaticInterstitialCallRepeatSpan);
            // The first try comes one span after the start. Each try is only a request:
            // ApplovinHelper still applies its own pacing and logs the refusal when it is too
            // early or no ad is loaded.
            InvokeRepeating(() => ShowInterstitial("default"), span, span);
        }
    }

    /// <summary>
    /// The suffix completes the placement name, so "default" becomes "default_interstitial", the
    /// same text as DefaultInterstitialPlacementName.
    /// </summary>
    public void ShowInterstitial(string placement) => KelvaraSDK.ShowInterstitial(placement + "_interstitial");
    public void ShowRewarded(string placement, Action<bool>? onComplete) => KelvaraSDK.ShowRewarded(placement + "_rewarded", onComplete);
    /// <summary>
    /// The banner is requested half a second after the call, through this component's timer.
    /// </summary>
    public void ActivateBanner() => Invoke(KelvaraSDK.ShowBanner, 0.5f);
}
