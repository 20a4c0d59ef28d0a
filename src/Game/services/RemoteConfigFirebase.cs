using Kelvara_SDK;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>Reads the advertising values from the remote configuration and hands them to the ad manager.</summary>
public sealed class RemoteConfigFirebase : Component
{
    public static RemoteConfigFirebase? Instance { get => Singleton<RemoteConfigFirebase>.Get(); private set => Singleton<RemoteConfigFirebase>.Set(value); }

    public long _ISSInitialInterval = 120;
    public long _ISInterval = 90;
    public bool _AllowAdsAndroid = true;
    public bool _AllowAdsiOS = true;
    public bool _FirebaseInitialized;
    public string _ISStartWait = "inter_initial_cooldown";
    public string _ISIntervalParam = "inter_cooldown";
    public string _AllowAdsAndroidParam = "allow_ads";
    public string _AllowAdsIOSParam = "allow_ads_ios";

    /// <summary>How often the values were handed on (once with the defaults, once more after a fetch).</summary>
    public int ValuesApplied { get; private set; }

    protected override void OnCreated()
    {
        if (Instance is { IsDestroyed: false } live && live != this) return;
        Instance = this;
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnEnabled()
    {
        GlobalEventManager.FirebaseInitialized += OnFirebaseInitialized;
        GlobalEventManager.DefaultValuesRetrieved += OnValues;
        GlobalEventManager.OnConfigRetrieved += OnValues;
        // The analytics service may have come up before this component.
        if (FirebaseHelper.IsFirebaseInitialized) _FirebaseInitialized = true;
    }

    protected override void OnDisabled()
    {
        GlobalEventManager.FirebaseInitialized -= OnFirebaseInitialized;
        GlobalEventManager.DefaultValuesRetrieved -= OnValues;
        GlobalEventManager.OnConfigRetrieved -= OnValues;
    }

    private void OnFirebaseInitialized() => _FirebaseInitialized = true;

    /// <summary>One handler for the defaults and for the fetched values.</summary>
    private void OnValues()
    {
        // A key the configuration does not know keeps this component's own value.
        if (Known(_ISStartWait)) _ISSInitialInterval = NonNegative(_ISStartWait, KelvaraSDK.GetRemoteConfigDataAsLong(_ISStartWait), _ISSInitialInterval);
        if (Known(_ISIntervalParam)) _ISInterval = NonNegative(_ISIntervalParam, KelvaraSDK.GetRemoteConfigDataAsLong(_ISIntervalParam), _ISInterval);
        if (Known(_AllowAdsAndroidParam)) _AllowAdsAndroid = KelvaraSDK.GetRemoteConfigDataAsBoolean(_AllowAdsAndroidParam);
        if (Known(_AllowAdsIOSParam)) _AllowAdsiOS = KelvaraSDK.GetRemoteConfigDataAsBoolean(_AllowAdsIOSParam);
        ValuesApplied++;
        AdManager.Instance?.SetRemoteConfigValues(_ISSInitialInterval, _ISInterval, _AllowAdsAndroid, _AllowAdsiOS);
    }

    private static bool Known(string key) => KelvaraServices.Current?.RemoteConfig.GetValue(key) != null;

    // A negative wait would show an interstitial whenever one is ready: such a value is refused.
    private long NonNegative(string key, long value, long keep)
    {
        if (value >= 0) return value;
        Runtime.Log.Warn($"Remote value \"{key}\" is {value}, below zero; keeping {keep}.");
        return keep;
    }
}
