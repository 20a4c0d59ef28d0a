using Kelvara_SDK;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>The local stand-ins behind the outside services of one game, for tests and tools to tune.</summary>
public sealed class LocalServiceSet
{
    public required LocalAdMediation Mediation { get; init; }
    public required LocalAnalytics Analytics { get; init; }
    public required LocalRemoteConfig RemoteConfig { get; init; }
    public required LocalCrashReporter CrashReporter { get; init; }
    public required LocalAttribution Attribution { get; init; }
}

/// <summary>
/// Puts the service layer and the game's services into a running game: the layer's app manager
/// with the local stand-ins, the remote-configuration reader, the analytics events, the game
/// controller, the ad manager with its countdown panel, and last the initializer that starts it all.
/// </summary>
public static class ServicesScene
{
    public const string LayerObjectName = "KelvaraSDK";

    public static LocalServiceSet Build(GameRuntime rt, Action<LocalServiceSet>? configure = null)
    {
        rt.MakeCurrent();
        var existing = rt.Singletons.Get<LocalServiceSet>();
        if (existing != null) return existing;

        var layer = new GameObject(LayerObjectName, rt);
        layer.AddComponent<KelvaraAppManager>();
        var set = new LocalServiceSet
        {
            Mediation = layer.AddComponent<LocalAdMediation>(),
            Analytics = new LocalAnalytics(rt),
            RemoteConfig = new LocalRemoteConfig(rt),
            CrashReporter = new LocalCrashReporter(rt),
            Attribution = new LocalAttribution(rt),
        };
        rt.Singletons.Set(set);
        KelvaraServices.Install(rt, new KelvaraServices
        {
            Mediation = set.Mediation,
            Attribution = set.Attribution,
            Firebase = set.Analytics,
            GameAnalytics = set.Analytics,
            Facebook = set.Analytics,
            RemoteConfig = set.RemoteConfig,
            Crashlytics = set.CrashReporter,
        });
        configure?.Invoke(set);

        var game = new GameObject("GameServices", rt);
        if (RemoteConfigFirebase.Instance == null) game.AddComponent<RemoteConfigFirebase>();
        if (CustomEventManager.Instance == null) game.AddComponent<CustomEventManager>();
        if (GameController.Instance == null) game.AddComponent<GameController>();

        var ads = new GameObject("AdManager", rt);
        var manager = ads.AddComponent<AdManager>();
        manager._RVPanel = ads.AddComponent<RVPanel>();
        var s = KelvaraSettings.Instance;
        manager._MaxSDKKey = s.MaxSDKKey;
        manager._AndroidISAdUnitID = s.androidInterstitialAdUnitId.Trim();
        manager._iOSISAdUnitID = s.iOSInterstitialAdUnitId.Trim();
        manager._AndroidRVAdUnitID = s.androidRewardedAdUnitId.Trim();
        manager._iOSRVAdUnitID = s.iOSRewardedAdUnitId.Trim();
        manager._AndroidBannerAdUnitID = s.androidBannerAdUnitId.Trim();
        manager._iOSBannerAdUnitID = s.iOSBannerAdUnitId.Trim();
        manager._AdjustAndroidAppID = s.androidAppToken.Trim();
        manager._AdjustiOSAppID = s.iOSAppToken.Trim();
        manager._AdjustEnv = 1;
        if (AdDemo.Requested(rt.Options.Arguments) is { } kind) ads.AddComponent<AdDemo>().kind = kind;

        var init = new GameObject("KelvaraInitializer", rt);
        var child = new GameObject("GameAnalyticsInitializer", rt);
        child.Transform.SetParent(init.Transform, false);
        child.AddComponent<GameAnalyticsInitializer>();
        init.AddComponent<KelvaraInitializer>();
        return set;
    }

    /// <summary>The stand-ins of the running game, when its services were built here.</summary>
    public static LocalServiceSet? Local => GameRuntime.CurrentOrNull?.Singletons.Get<LocalServiceSet>();
}

/// <summary>
/// "--ad-demo interstitial" or "--ad-demo rewarded": shows one advertisement as soon as it is
/// loaded, to look at the break card without waiting for its timer.
/// </summary>
public sealed class AdDemo : Component
{
    public AdFormat kind;
    private bool _done;

    public static AdFormat? Requested(IReadOnlyList<string> args)
    {
        for (int i = 0; i < args.Count - 1; i++)
            if (args[i] == "--ad-demo")
                return string.Equals(args[i + 1], "rewarded", StringComparison.OrdinalIgnoreCase) ? AdFormat.Rewarded : AdFormat.Interstitial;
        return null;
    }

    protected override void OnUpdate()
    {
        if (_done) return;
        var m = AdManager.Instance;
        var med = KelvaraServices.Current?.Mediation;
        if (m == null || med == null || !m.sdkInitialized) return;
        if (kind == AdFormat.Interstitial)
        {
            if (!med.IsInterstitialReady(m._ISAdUnitID)) return;
            _done = true;
            m.ShowInterstitialAd("Ad_Demo", r => Runtime.Log.Info("Ad demo answer: " + r), true);
        }
        else
        {
            if (!med.IsRewardedReady(m._RVAdUnitID)) return;
            _done = true;
            m.ShowRewardedAd("Ad_Demo", r => Runtime.Log.Info("Ad demo answer: " + r));
        }
    }
}
