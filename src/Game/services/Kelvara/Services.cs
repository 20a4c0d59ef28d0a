using System.Collections.Concurrent;
using Zorvik.Engine;

namespace Kelvara_SDK;

// The outside services the layer drives. Each has a local stand-in (services/Local); a real
// service would be put behind the same interface.

public enum AdErrorCode { Unspecified, NoFill, NetworkError, Timeout, AlreadyShowing, NotReady }

public sealed record AdInfo(string AdUnitIdentifier, string NetworkName, string Placement, double Revenue);
public sealed record AdError(AdErrorCode Code, string Message);
public sealed record AdReward(string Label, int Amount);

/// <summary>The callbacks of one ad format of the mediation service.</summary>
public sealed class AdEvents
{
    public event Action<string, AdInfo>? Loaded;
    public event Action<string, AdError>? LoadFailed;
    public event Action<string, AdInfo>? Displayed;
    public event Action<string, AdError, AdInfo>? DisplayFailed;
    public event Action<string, AdInfo>? Clicked;
    public event Action<string, AdInfo>? Hidden;
    public event Action<string, AdInfo>? RevenuePaid;
    public event Action<string, AdReward, AdInfo>? RewardReceived;

    public void RaiseLoaded(string unit, AdInfo info) => Loaded?.Invoke(unit, info);
    public void RaiseLoadFailed(string unit, AdError error) => LoadFailed?.Invoke(unit, error);
    public void RaiseDisplayed(string unit, AdInfo info) => Displayed?.Invoke(unit, info);
    public void RaiseDisplayFailed(string unit, AdError error, AdInfo info) => DisplayFailed?.Invoke(unit, error, info);
    public void RaiseClicked(string unit, AdInfo info) => Clicked?.Invoke(unit, info);
    public void RaiseHidden(string unit, AdInfo info) => Hidden?.Invoke(unit, info);
    public void RaiseRevenuePaid(string unit, AdInfo info) => RevenuePaid?.Invoke(unit, info);
    public void RaiseRewardReceived(string unit, AdReward reward, AdInfo info) => RewardReceived?.Invoke(unit, reward, info);
}

/// <summary>Ad mediation: loads and shows interstitials, rewarded ads and a banner. Callbacks arrive on the main thread.</summary>
public interface IAdMediation
{
    bool IsInitialized { get; }
    /// <summary>Raised when the service has started (again for each later start request).</summary>
    event Action? Initialized;
    void SetSdkKey(string key);
    void SetUserId(string userId);
    void Initialize();
    AdEvents Interstitials { get; }
    AdEvents RewardedAds { get; }
    AdEvents Banners { get; }
    void LoadInterstitial(string adUnit);
    bool IsInterstitialReady(string adUnit);
    void ShowInterstitial(string adUnit, string placement);
    void LoadRewarded(string adUnit);
    bool IsRewardedReady(string adUnit);
    void ShowRewarded(string adUnit, string placement);
    void CreateBanner(string adUnit);
    void ShowBanner(string adUnit);
    void HideBanner(string adUnit);
    bool IsBannerShown { get; }
    void ShowMediationDebugger();
}

public sealed record AdRevenueRecord(string Source, double Revenue, string Currency, string Network, string AdUnit, string Placement);
public sealed record AttributionRecord(string Network, string Campaign);

/// <summary>Attribution: started once with the app token; reports ad revenue and attribution changes.</summary>
public interface IAttribution
{
    void Start(string appToken, string environment, Action<AttributionRecord> attributionChanged);
    void TrackAdRevenue(AdRevenueRecord record);
}

public enum DependencyStatus { Available, UnavailableDisabled, UnavailableInvalid, UnavailableMissing, UnavailablePermission, UnavailableUpdating, UnavailableUpdaterequired, UnavailableOther }

/// <summary>Firebase-style analytics with its crash reporter.</summary>
public interface IFirebaseAnalytics
{
    Task<DependencyStatus> CheckAndFixDependenciesAsync();
    void SetAnalyticsCollectionEnabled(bool on);
    void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters);
}

public enum ProgressionStatus { Start, Complete, Fail }

/// <summary>GameAnalytics-style progression and ad events.</summary>
public interface IGameAnalytics
{
    void Initialize(string gameKey, string secretKey);
    void SubscribeToImpressionRevenue(IAdMediation mediation);
    void ProgressionEvent(ProgressionStatus status, string name);
    void AdEvent(string action, string adType, string adNetwork, string placement);
}

public interface IFacebook
{
    bool IsInitialized { get; }
    void Init(string appId, string clientToken, Action onInitialized);
    void ActivateApp();
}

public enum LastFetchStatus { Success, Failure, Pending }

/// <summary>A remote-configuration value as text, with its conversions (which fail on text that does not convert).</summary>
public readonly record struct ConfigValue(string StringValue, bool FromRemote)
{
    public bool TryLong(out long v) => long.TryParse(StringValue.Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out v);
    public bool TryDouble(out double v) => double.TryParse(StringValue.Trim(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out v) && double.IsFinite(v);
    public bool TryBoolean(out bool v)
    {
        var s = StringValue.Trim();
        if (bool.TryParse(s, out v)) return true;
        if (s == "1") { v = true; return true; }
        if (s == "0") { v = false; return true; }
        return false;
    }
}

public interface IRemoteConfig
{
    Task SetDefaultsAsync(IReadOnlyDictionary<string, object> defaults);
    Task FetchAsync(TimeSpan cacheExpiration);
    Task<bool> ActivateAsync();
    LastFetchStatus LastFetchStatus { get; }
    DateTime LastFetchTime { get; }
    /// <summary>The active value of a key (fetched once activated, the default otherwise); null when the key is unknown.</summary>
    ConfigValue? GetValue(string key);
    /// <summary>The default installed for a key.</summary>
    ConfigValue? GetDefault(string key);
}

public interface ICrashReporter
{
    void Log(string message);
    void RecordException(Exception e);
}

/// <summary>The outside services of one running game.</summary>
public sealed class KelvaraServices
{
    public required IAdMediation Mediation { get; init; }
    public required IAttribution Attribution { get; init; }
    public required IFirebaseAnalytics Firebase { get; init; }
    public required IGameAnalytics GameAnalytics { get; init; }
    public required IFacebook Facebook { get; init; }
    public required IRemoteConfig RemoteConfig { get; init; }
    public required ICrashReporter Crashlytics { get; init; }

    public static KelvaraServices? Current => GameRuntime.CurrentOrNull?.Singletons.Get<KelvaraServices>();
    public static void Install(GameRuntime rt, KelvaraServices services) => rt.Singletons.Set(services);
}

/// <summary>
/// Results of other threads handed back to the main thread: posted from anywhere through the running
/// game's own hand-back (<see cref="GameRuntime.Post"/>), run at the start of the next frame in the
/// order posted. Keeps a signal so a test can wait for a worker thread to hand something back.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly GameRuntime _rt;
    private readonly ManualResetEventSlim _posted = new(false);

    private MainThreadQueue(GameRuntime rt) => _rt = rt;

    public static MainThreadQueue For(GameRuntime rt)
    {
        var q = rt.Singletons.Get<MainThreadQueue>();
        if (q == null) { q = new MainThreadQueue(rt); rt.Singletons.Set(q); }
        return q;
    }

    public void Post(Action action)
    {
        _rt.Post(action);
        _posted.Set();
    }

    public int Pending => _rt.PendingPosts;

    /// <summary>Blocks until something waits to be run, or the time is up; true when something does (tests wait on this).</summary>
    public bool WaitForPost(TimeSpan timeout)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (Pending == 0)
        {
            _posted.Reset();
            if (Pending > 0) break; // posted between the check and the reset
            var left = timeout - waited.Elapsed;
            if (left <= TimeSpan.Zero || !_posted.Wait(left)) return Pending > 0;
        }
        return true;
    }
}
