/*
 * Does the work behind the service front: ad loading and pacing, the start of the analytics
 * services, and remote configuration. The helpers are static, but those with state keep it in a
 * State object fetched through PerGame. Results of asynchronous service calls come back through
 * PerGame.ContinueOnMainThread, so the code after them runs from the game's main-thread queue.
 * Firebase must pass its dependency check before RemoteConfigHelper starts, which then sets
 * defaults, fetches and activates in that order. Ads follow a similar chain: Initialize subscribes
 * and starts mediation, and its Initialized event sets up loading, the banner and attribution.
 */
using System.Globalization;
using Zorvik;
using Zorvik.Engine;

namespace Kelvara_SDK;

/// <summary>State kept per running game, so two games in one process keep their own.</summary>
internal static class PerGame
{
    /// <summary>
    /// Creates the object on first request and stores it among the game's singletons under its
    /// type, so later calls with the same type get the same object. Each helper has its own nested
    /// State class, which keeps their entries apart.
    /// </summary>
    public static T Get<T>() where T : class, new()
    {
        var rt = GameRuntime.Current;
        var v = rt.Singletons.Get<T>();
        if (v == null) { v = new T(); rt.Singletons.Set(v); }
        return v;
    }

    /// <summary>
    /// Game clock time in seconds, or 0 when no game is running. Interstitial pacing is measured on
    /// this clock.
    /// </summary>
    public static double Now => GameRuntime.CurrentOrNull?.Clock.Time ?? 0;

    /// <summary>Hands a finished task's result back to the main thread of the running game.</summary>
    public static void ContinueOnMainThread<T>(Task<T> task, Action<Task<T>> then)
    {
        // The queue is taken here, before any waiting, so the result goes to the game that began
        // the task. The callback also receives failed and cancelled tasks and must check the
        // outcome itself.
        var q = MainThreadQueue.For(GameRuntime.Current);
        // Still handed back through the queue when already done, so the order of events is the same either way.
        if (task.IsCompleted) q.Post(() => then(task));
        else task.ContinueWith(t => q.Post(() => then(t)), TaskScheduler.Default);
    }

    /// <summary>
    /// Same hand-over for a task without a result.
    /// </summary>
    public static void ContinueOnMainThread(Task task, Action<Task> then)
    {
        var q = MainThreadQueue.For(GameRuntime.Current);
        if (task.IsCompleted) q.Post(() => then(task));
        else task.ContinueWith(t => q.Post(() => then(t)), TaskScheduler.Default);
    }

    /// <summary>
    /// Used by the start-up paths, where missing services deserve a warning. Code that runs often
    /// reads KelvaraServices.Current directly and stays silent.
    /// </summary>
    public static KelvaraServices? Services
    {
        get
        {
            var s = KelvaraServices.Current;
            if (s == null) GameRuntime.CurrentOrNull?.Log.Warn("Kelvara SDK : no outside services are installed in this game.");
            return s;
        }
    }
}

/// <summary>The mediation side of the layer: loading with back-off, interstitial pacing, the rewarded callback, the banner.</summary>
public static class ApplovinHelper
{
    public const string FirstInterstitialShownKey = "KelvaraSDKIsFirstTimeInterstitialShowed";
    /// <summary>
    /// Caps the exponent, so the longest wait is 2 to the power 6, or 64 seconds.
    /// </summary>
    public const int MaxBackOffExponent = 6;

    /// <summary>
    /// Mediation stays null until Initialize has found the services, and the show and load methods
    /// do nothing with the network until then. Started guards Initialize, while SetUp guards the
    /// handlers added once mediation reports itself ready.
    /// </summary>
    private sealed class State
    {
        public KelvaraSettings? _settings;
        public double _nextInterstitialTime;
        public int _interstitialRetryAttempt;
        public int _rewardedRetryAttempt;
        public Action<bool>? _rewardedCallback;
        public bool Started, SetUp;
        public IAdMediation? Mediation;
    }

    private static State S => PerGame.Get<State>();
    /// <summary>
    /// Reads the settings record on first use and keeps it for the rest of the game.
    /// </summary>
    private static KelvaraSettings Settings => S._settings ??= KelvaraSettings.Instance;

    public static double NextInterstitialTime => S._nextInterstitialTime;
    public static int InterstitialRetryAttempt => S._interstitialRetryAttempt;
    public static int RewardedRetryAttempt => S._rewardedRetryAttempt;

    /// <summary>Seconds before the next load after <paramref name="attempt"/> failures in a row: 2, 4, 8 … 64.</summary>
    public static double RetryDelay(int attempt) => Math.Pow(2, Math.Min(MaxBackOffExponent, Math.Max(1, attempt)));

    public static void Initialize()
    {
        var s = S;
        if (s.Started) return;
        var svc = PerGame.Services;
        if (svc == null) return;
        // Set only after the services were found, so a call made too early leaves the way open for
        // a later one.
        s.Started = true;
        s._settings = KelvaraSettings.Instance;
        s.Mediation = svc.Mediation;
        // Starts the pacing clock at initialization, so the opening wait does not depend on how
        // long mediation takes to come up.
        RefreshInterstitialTimer();
        svc.Mediation.Banners.RevenuePaid += OnAdRevenuePaid;
        svc.Mediation.RewardedAds.RevenuePaid += OnAdRevenuePaid;
        svc.Mediation.Interstitials.RevenuePaid += OnAdRevenuePaid;
        // Subscribed before Initialize is called below, so the event is not missed even if the
        // service raises it during that call.
        svc.Mediation.Initialized += OnMediationInitialized;
        svc.Mediation.SetSdkKey(Settings.MaxSDKKey);
        svc.Mediation.Initialize();
    }

    /// <summary>
    /// Moves the earliest next interstitial to now plus a wait. The wait is
    /// InitialInterstitialDuration until the stored flag says one has been shown, and
    /// InterstitialInterval after that. The flag lives in the preferences, so it can outlast a
    /// session.
    /// </summary>
    private static void RefreshInterstitialTimer()
    {
        var rt = GameRuntime.Current;
        bool shownBefore = rt.Prefs.GetInt(FirstInterstitialShownKey) == 1;
        S._nextInterstitialTime = PerGame.Now + (shownBefore ? Settings.InterstitialInterval : Settings.InitialInterstitialDuration);
    }

    private static void OnAdRevenuePaid(string adUnit, AdInfo info)
    {
        // The currency is always reported as USD, and the ad unit comes from the info record, not
        // from the first argument.
        KelvaraServices.Current?.Attribution.TrackAdRevenue(new AdRevenueRecord("applovin_max_sdk", info.Revenue, "USD", info.NetworkName, info.AdUnitIdentifier, info.Placement));
    }

    private static void OnMediationInitialized()
    {
        var s = S;
        if (s.SetUp) return; // a second start of the service (the game's ad manager starts it too) changes nothing here
        // Set before the handlers are added. Adding them twice would count each load failure twice
        // and start two loads after each dismissal.
        s.SetUp = true;
        KelvaraExtensions.KelvaraLog("MAX SDK Initialized");
        InitializeInterstitialAds();
        InitializeRewardedAds();
        InitializeBannerAds();
        // Attribution starts only here, after mediation is up, and its changes flow out through
        // KelvaraMediation.OnAdjustAttributionChanged.
        KelvaraServices.Current?.Attribution.Start(Settings.AppToken, "production", KelvaraMediation.AdjustAttributionChanged);
    }

    // ---- interstitials ------------------------------------------------------------------

    private static void InitializeInterstitialAds()
    {
        // The handlers are attached before the first load at the end of this method, so its
        // outcome is seen. From then on each ending, whether shown, failed to show or failed to
        // load, leads to another load.
        var ev = S.Mediation!.Interstitials;
        // A successful load ends the run of failures, so the next failure waits 2 seconds again.
        ev.Loaded += (_, _) => { KelvaraExtensions.KelvaraLog("Inter Loaded"); S._interstitialRetryAttempt = 0; };
        ev.LoadFailed += (_, error) =>
        {
            var s = S;
            s._interstitialRetryAttempt++;
            // The counter is raised first, so the first failure gives attempt 1 and 2 seconds, the
            // third 8, and the sixth and later ones 64.
            double delay = RetryDelay(s._interstitialRetryAttempt);
            KelvaraExtensions.KelvaraLog("Inter Load failed: " + error.Code + "\nRetrying in " + delay.ToString(CultureInfo.InvariantCulture) + "s...");
            Later(LoadInterstitial, delay);
        };
        ev.DisplayFailed += (_, error, _) =>
        {
            KelvaraExtensions.KelvaraLog("Interstitial failed to display with error code: " + error.Code);
            LoadInterstitial();
        };
        ev.Hidden += (_, _) => { KelvaraExtensions.KelvaraLog("Interstitial dismissed"); LoadInterstitial(); };
        LoadInterstitial();
    }

    private static void LoadInterstitial()
    {
        KelvaraExtensions.KelvaraLog("Inter Loading...");
        S.Mediation?.LoadInterstitial(Settings.InterstitialId);
    }

    /// <summary>
    /// Shows an interstitial only when mediation is set up, the pacing time has passed and an ad is
    /// loaded. The caller is not told whether it was shown; a refusal is only logged.
    /// </summary>
    public static void ShowInterstitial(string placementName)
    {
        var s = S;
        double now = PerGame.Now;
        var m = s.Mediation;
        if (m != null && s.SetUp && now > s._nextInterstitialTime && m.IsInterstitialReady(Settings.InterstitialId))
        {
            // The flag must be written before the timer is refreshed, because the refresh reads it
            // to choose the regular interval over the initial wait.
            GameRuntime.Current.Prefs.SetInt(FirstInterstitialShownKey, 1);
            RefreshInterstitialTimer();
            KelvaraExtensions.KelvaraLog("Inter Showing");
            m.ShowInterstitial(Settings.InterstitialId, placementName);
        }
        else
        {
            // The time left can be negative: with a next time of 130 and a clock at 142.5 it logs
            // -12.5, which means the wait is over and something else, such as a missing ad, held
            // it back.
            KelvaraExtensions.KelvaraLog("Inter Ad not ready\nTime left: " + (s._nextInterstitialTime - now).ToString("0.##", CultureInfo.InvariantCulture));
        }
    }

    // ---- rewarded -----------------------------------------------------------------------

    private static void InitializeRewardedAds()
    {
        var ev = S.Mediation!.RewardedAds;
        ev.Loaded += (_, _) => { KelvaraExtensions.KelvaraLog("Rewarded Loaded"); S._rewardedRetryAttempt = 0; };
        ev.LoadFailed += (_, error) =>
        {
            var s = S;
            s._rewardedRetryAttempt++;
            // Same back-off as for interstitials, but with its own counter, so trouble with one ad
            // kind does not slow the other.
            double delay = RetryDelay(s._rewardedRetryAttempt);
            KelvaraExtensions.KelvaraLog("Rewarded Load failed: " + error.Code + "\nRetrying in " + delay.ToString(CultureInfo.InvariantCulture) + "s...");
            Later(LoadRewarded, delay);
        };
        ev.DisplayFailed += (_, error, _) =>
        {
            KelvaraExtensions.KelvaraLog("Rewarded ad failed to display with error code: " + error.Code);
            // The requester is answered now: nothing else would ever answer it.
            Answer(false);
            LoadRewarded();
        };
        ev.Displayed += (_, _) => KelvaraExtensions.KelvaraLog("Rewarded ad displayed");
        ev.Clicked += (_, _) => KelvaraExtensions.KelvaraLog("Rewarded ad clicked");
        ev.RewardReceived += (_, _, _) =>
        {
            // The requester is answered as soon as the reward is earned, without waiting for the
            // ad to close.
            Answer(true);
            RefreshInterstitialTimer(); // a rewarded view postpones the next interstitial
            KelvaraExtensions.KelvaraLog("Rewarded ad received reward");
        };
        ev.Hidden += (_, _) =>
        {
            // Reaches the requester only if no reward came first. After a reward the callback is
            // already cleared, so this call does nothing.
            Answer(false);
            KelvaraExtensions.KelvaraLog("Rewarded ad dismissed");
            LoadRewarded();
        };
        LoadRewarded();
    }

    private static void LoadRewarded()
    {
        KelvaraExtensions.KelvaraLog("Rewarded Loading...");
        S.Mediation?.LoadRewarded(Settings.RewardedId);
    }

    /// <summary>
    /// Answers the waiting requester at most once per request. The callback is cleared before it is
    /// invoked, so a callback that asks for another rewarded ad can store its own without it being
    /// wiped on return.
    /// </summary>
    private static void Answer(bool earned)
    {
        var s = S;
        var cb = s._rewardedCallback;
        s._rewardedCallback = null;
        cb?.Invoke(earned);
    }

    public static void ShowRewarded(string placementName, Action<bool>? rewardedCallback)
    {
        var s = S;
        // Stored before the show call, so that an event raised during that call already finds it.
        s._rewardedCallback = rewardedCallback;
        var m = s.Mediation;
        if (m != null && s.SetUp && m.IsRewardedReady(Settings.RewardedId))
        {
            KelvaraExtensions.KelvaraLog("Rewarded Showing : " + placementName);
            m.ShowRewarded(Settings.RewardedId, placementName);
        }
        else
        {
            // The requester hears false before ShowRewarded returns, so callers must be ready for
            // an immediate callback.
            Answer(false);
            KelvaraExtensions.KelvaraLog("Rewarded Ad not ready");
        }
    }

    // ---- banner -------------------------------------------------------------------------

    private static void InitializeBannerAds() => S.Mediation!.CreateBanner(Settings.BannerId);

    /// <summary>
    /// Does nothing before Initialize has stored the mediation service.
    /// </summary>
    public static void ShowBanner() => S.Mediation?.ShowBanner(Settings.BannerId);
    public static void HideBanner() => S.Mediation?.HideBanner(Settings.BannerId);

    /// <summary>
    /// Runs the action after the delay on the app manager's timer. When there is no manager, or its
    /// object is inactive, the action runs at once instead.
    /// </summary>
    private static void Later(Action action, double seconds)
    {
        var host = KelvaraAppManager.Instance;
        if (host != null && host.GameObject.ActiveInHierarchy) host.Invoke(action, (float)seconds);
        else action();
    }
}

/// <summary>Firebase: the dependency check, then analytics, crash reports and remote configuration.</summary>
public static class FirebaseHelper
{
    public const string DefaultLevelName = "default";

    private sealed class State
    {
        public bool IsFirebaseInitialized;
        /// <summary>
        /// Reads as unavailable until the check has returned, so a caller cannot tell "not checked
        /// yet" from "failed" by this value alone.
        /// </summary>
        public DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;
        public bool Started;
    }

    private static State S => PerGame.Get<State>();
    public static bool IsFirebaseInitialized => S.IsFirebaseInitialized;
    public static DependencyStatus dependencyStatus => S.dependencyStatus;

    public static void Initialize()
    {
        if (S.Started) return;
        var svc = PerGame.Services;
        if (svc == null) return;
        // Stays set even if the check fails, so the dependency check is made once per game and a
        // failure is final for that run.
        S.Started = true;
        PerGame.ContinueOnMainThread(svc.Firebase.CheckAndFixDependenciesAsync(), t =>
        {
            var s = S;
            // Result is read only on success, since reading it from a failed or cancelled task
            // would throw. Those cases count as UnavailableOther.
            s.dependencyStatus = t.IsCompletedSuccessfully ? t.Result : DependencyStatus.UnavailableOther;
            if (s.dependencyStatus == DependencyStatus.Available)
            {
                svc.Firebase.SetAnalyticsCollectionEnabled(true);
                // The flag is set before the event is raised, so listeners that log level events
                // in response are not turned away.
                s.IsFirebaseInitialized = true;
                GlobalEventManager.RaiseFirebaseInitialized();
                RemoteConfigHelper.Initialize();
            }
            else GameRuntime.Current.Log.Error("Could not resolve all Firebase dependencies: " + s.dependencyStatus);
        });
    }

    /// <summary>
    /// The event names do not mirror the method names: completing a level sends "level_up" and
    /// failing one sends "level_end".
    /// </summary>
    public static void LevelStart(int level) => LevelEvent("level_start", level);
    public static void LevelComplete(int level) => LevelEvent("level_up", level);
    public static void LevelFail(int level) => LevelEvent("level_end", level);

    private static void LevelEvent(string name, int level)
    {
        // Events before the dependency check has passed are dropped, not queued.
        if (!S.IsFirebaseInitialized) return;
        KelvaraServices.Current?.Firebase.LogEvent(name, new[]
        {
            new KeyValuePair<string, string>("level_name", DefaultLevelName),
            new KeyValuePair<string, string>("level", level.ToString(CultureInfo.InvariantCulture)),
        });
    }
}

/// <summary>Remote configuration: the defaults from the settings record, one fetch, and typed getters.</summary>
public static class RemoteConfigHelper
{
    public const string NotReadyMessage = "Remote Config is not ready yet!";
    public const string StillFetchingMessage = "Remote Config data is still fetching...";
    public const string TypeMismatchMessage = "Selected value type doesn't match with the value!\n";

    /// <summary>
    /// The flags advance in order: Started, then IsRemoteConfigReady once defaults are set, then
    /// IsRemoteConfigDataFetched after a successful activation. FetchFinished also becomes true on
    /// an unsuccessful fetch, so waiting code should watch that one.
    /// </summary>
    private sealed class State
    {
        public bool IsRemoteConfigReady;
        public bool IsRemoteConfigDataFetched;
        public bool FetchFinished;
        public bool Started;
    }

    private static State S => PerGame.Get<State>();
    public static bool IsRemoteConfigReady => S.IsRemoteConfigReady;
    public static bool IsRemoteConfigDataFetched => S.IsRemoteConfigDataFetched;
    /// <summary>Whether the fetch has come back and been dealt with, successful or not.</summary>
    public static bool FetchFinished => S.FetchFinished;

    /// <summary>The defaults of the settings record, parsed by type; null (with the error logged) when one does not parse.</summary>
    public static Dictionary<string, object>? BuildDefaults(KelvaraRemoteConfigSettings settings)
    {
        var rt = GameRuntime.Current;
        var defaults = new Dictionary<string, object>(StringComparer.Ordinal);
        // A missing list counts as empty and gives an empty dictionary, which is still a valid
        // result.
        foreach (var d in settings.DataList ?? new List<RemoteConfigData>())
        {
            if (d == null || string.IsNullOrWhiteSpace(d.ID))
            {
                KelvaraExtensions.KelvaraLog(" A remote-configuration default without an ID was skipped.");
                continue;
            }
            // Numbers and booleans are parsed from the trimmed text, while strings keep their
            // spaces. So " 12 " is a valid Long, "1.5" is not, and a Double must also be finite.
            var text = (d.Value ?? "").Trim();
            object? value = d.ValueType switch
            {
                RemoteConfigValueTypes.String => d.Value ?? "",
                RemoteConfigValueTypes.Long => long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l) ? l : null,
                RemoteConfigValueTypes.Double => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var x) && double.IsFinite(x) ? x : null,
                RemoteConfigValueTypes.Boolean => bool.TryParse(text, out var b) ? b : null,
                _ => null,
            };
            if (value == null)
            {
                rt.Log.Error(TypeMismatchMessage + d.ID);
                // One bad value rejects the whole set, unlike a blank ID, which is only skipped.
                return null;
            }
            // IDs are case-sensitive, and a repeated ID takes the value of its last entry.
            defaults[d.ID] = value;
        }
        return defaults;
    }

    public static void Initialize()
    {
        if (S.Started) return;
        var svc = PerGame.Services;
        if (svc == null) return;
        S.Started = true;
        var defaults = BuildDefaults(KelvaraRemoteConfigSettings.Instance);
        if (defaults == null) return; // the configuration never becomes ready
        PerGame.ContinueOnMainThread(svc.RemoteConfig.SetDefaultsAsync(defaults), _ =>
        {
            KelvaraExtensions.KelvaraLog("RemoteConfig configured and ready!");
            // Set before the event and the fetch, so listeners can already read the defaults while
            // the fetch is under way.
            S.IsRemoteConfigReady = true;
            GlobalEventManager.RaiseDefaultValuesRetrieved();
            FetchDataAsync(svc.RemoteConfig);
        });
    }

    private static void FetchDataAsync(IRemoteConfig rc)
    {
        KelvaraExtensions.KelvaraLog("Fetching data...");
        PerGame.ContinueOnMainThread(rc.FetchAsync(TimeSpan.Zero), t => FetchComplete(rc, t));
    }

    /// <summary>
    /// The service's own LastFetchStatus decides the outcome, not the state of the task.
    /// </summary>
    private static void FetchComplete(IRemoteConfig rc, Task fetch)
    {
        var rt = GameRuntime.Current;
        if (!fetch.IsCompleted) rt.Log.Error("Retrieval hasn't finished.");
        if (rc.LastFetchStatus == LastFetchStatus.Success)
        {
            // Fetched values count only after activation, so both flags and the event wait for
            // this second step.
            PerGame.ContinueOnMainThread(rc.ActivateAsync(), _ =>
            {
                KelvaraExtensions.KelvaraLog(string.Format(CultureInfo.InvariantCulture, "Remote data loaded and ready for use. Last fetch time {0}.",
                    rc.LastFetchTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)));
                S.IsRemoteConfigDataFetched = true;
                S.FetchFinished = true;
                GlobalEventManager.RaiseOnConfigRetrieved();
            });
        }
        else
        {
            rt.Log.Error(string.Format(CultureInfo.InvariantCulture, "{0} was unsuccessful\n{1}: {2}", "FetchComplete", "LastFetchStatus", rc.LastFetchStatus));
            // IsRemoteConfigDataFetched stays false here and OnConfigRetrieved is not raised, so
            // the getters go on answering from the defaults.
            S.FetchFinished = true;
        }
    }

    // ---- getters ------------------------------------------------------------------------

    private static ConfigValue? Value(string dataID, out ConfigValue? fallback)
    {
        var rt = GameRuntime.Current;
        fallback = null;
        if (!S.IsRemoteConfigReady)
        {
            rt.Log.Error(NotReadyMessage);
            throw new InvalidOperationException(NotReadyMessage);
        }
        var rc = KelvaraServices.Current?.RemoteConfig ?? throw new InvalidOperationException(NotReadyMessage);
        fallback = rc.GetDefault(dataID);
        if (!S.IsRemoteConfigDataFetched)
        {
            KelvaraExtensions.KelvaraLog(StillFetchingMessage);
            return fallback;
        }
        return rc.GetValue(dataID);
    }

    /// <summary>
    /// Tries the current value, then the default, then the fixed fallback. If a Long holds "abc"
    /// remotely and 5 as its default, the mismatch is logged and 5 returned; without a usable
    /// default the result is 0.
    /// </summary>
    private static T Convert<T>(string dataID, string typeName, TryConv<T> conv, T none)
    {
        var v = Value(dataID, out var fallback);
        if (v is { } cv && conv(cv, out var r)) return r;
        if (v is { } bad)
            KelvaraExtensions.KelvaraLog($" Remote value of \"{dataID}\" (\"{Shorten(bad.StringValue)}\") is not a {typeName}; using the default.");
        // The comparison avoids converting the same default again when it was already the current
        // value and failed.
        if (fallback is { } fb && !Equals(fb, v) && conv(fb, out var d)) return d;
        return none;
    }

    /// <summary>
    /// Keeps log lines short: text over 40 characters is cut to 40 plus three dots.
    /// </summary>
    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "...";

    private delegate bool TryConv<T>(ConfigValue v, out T result);

    /// <summary>
    /// Gives the ConfigValue itself, not a converted number or string, and null when there is no
    /// value.
    /// </summary>
    public static object? GetDataAsObject(string dataID) => Value(dataID, out _);
    public static string GetDataAsString(string dataID) => Value(dataID, out _)?.StringValue ?? "";
    public static long GetDataAsLong(string dataID) => Convert(dataID, "whole number", (ConfigValue v, out long r) => v.TryLong(out r), 0L);
    /// <summary>
    /// Keeps only the low 32 bits, so a value outside the int range wraps instead of failing:
    /// 3000000000 comes back as -1294967296.
    /// </summary>
    public static int GetDataAsInteger(string dataID) => unchecked((int)GetDataAsLong(dataID));
    public static double GetDataAsDouble(string dataID) => Convert(dataID, "number", (ConfigValue v, out double r) => v.TryDouble(out r), 0d);
    /// <summary>
    /// Narrowing loses digits, and a double beyond the float range, such as 1e40, becomes infinity.
    /// </summary>
    public static float GetDataAsFloat(string dataID) => (float)GetDataAsDouble(dataID);
    public static bool GetDataAsBoolean(string dataID) => Convert(dataID, "true or false", (ConfigValue v, out bool r) => v.TryBoolean(out r), false);
}

/// <summary>The social network's app activation.</summary>
public static class FacebookHelper
{
    public static void Initialize()
    {
        var svc = PerGame.Services;
        if (svc == null) return;
        var fb = svc.Facebook;
        // When the service is already up, only the activation is repeated.
        if (fb.IsInitialized) { fb.ActivateApp(); return; }
        var s = KelvaraSettings.Instance;
        fb.Init(s.FacebookID, s.FacebookClientToken, () =>
        {
            // The callback alone does not prove success, so the flag is asked again before
            // activating.
            if (fb.IsInitialized)
            {
                fb.ActivateApp();
                KelvaraExtensions.KelvaraLog("Facebook SDK Initialized");
            }
            else KelvaraExtensions.KelvaraLog("Failed to Initialize the Facebook SDK");
        });
    }

    /// <summary>While the service's own screens cover the game, game time stands still.</summary>
    public static void OnHideGame(bool isGameShown)
    {
        var rt = GameRuntime.CurrentOrNull;
        // True sets the scale to exactly 1, whatever it was before the game was covered.
        if (rt != null) rt.Clock.TimeScale = isGameShown ? 1f : 0f;
    }
}

/// <summary>GameAnalytics: impression revenue and progression events.</summary>
public static class GameAnalyticsHelper
{
    public static void Initialize()
    {
        var svc = PerGame.Services;
        // Without services neither the call nor its argument is evaluated. This only connects ad
        // revenue; the keys are supplied by GameAnalyticsInitializer.
        svc?.GameAnalytics.SubscribeToImpressionRevenue(svc.Mediation);
    }

    /// <summary>
    /// Pads to at least three digits, so 7 gives "Level_007" and 1234 gives "Level_1234".
    /// </summary>
    public static string LevelName(int level) => string.Format(CultureInfo.InvariantCulture, "Level_{0:000}", level);

    /// <summary>
    /// No readiness flag is checked here, unlike the Firebase events; only missing services stop
    /// the event.
    /// </summary>
    public static void LevelStart(int level) => KelvaraServices.Current?.GameAnalytics.ProgressionEvent(ProgressionStatus.Start, LevelName(level));
    public static void LevelComplete(int level) => KelvaraServices.Current?.GameAnalytics.ProgressionEvent(ProgressionStatus.Complete, LevelName(level));
    public static void LevelFail(int level) => KelvaraServices.Current?.GameAnalytics.ProgressionEvent(ProgressionStatus.Fail, LevelName(level));
}
