using System.Net.NetworkInformation;
using Kelvara_SDK;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>Game-wide tuning values, the network requirement after the first minutes of play, and ad analytics.</summary>
public sealed class GameController : Component
{
    public static GameController? Instance { get => Singleton<GameController>.Get(); set => Singleton<GameController>.Set(value); }

    /// <summary>Once true, the game needs a network connection.</summary>
    public bool _EnforceNoInternetBlock;
    /// <summary>Seconds of play after which the network requirement switches on.</summary>
    public float _NoInternetEnforceAfterTime = 120f;
    /// <summary>Own play-time counter (seconds of game time), used only when there is no play-time tracker.</summary>
    public float gamePlayTime;
    public float _MaxTruckMoney = 1200f;
    public float _MaxBankRVMoney = 200f;
    public float _CashierHireTime = 300f;
    /// <summary>Hand hint over the first product to scan at the checkout.</summary>
    /// <summary>Tutorial hint hand pointing at the products on the counter.</summary>
    public GameObject? _CheckoutItemClickHand;

    /// <summary>Whether the machine has a network. By default the operating system's answer, asked at most once a second.</summary>
    public Func<bool> reachability;

    // Kept for a second of wall time, not game time: a headless game running many times faster than
    // real time would otherwise ask the operating system (a slow call) every few frames.
    private readonly CachedAnswer _os = new(OperatingSystemReportsNetwork,
        () => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency);

    public GameController() => reachability = _os.Get;

    protected override void OnCreated()
    {
        if (Instance is { IsDestroyed: false } live && live != this) return; // the first one created is the one
        Instance = this;
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnUpdate()
    {
        gamePlayTime += Time.FrameDelta;
        if (_EnforceNoInternetBlock) return;
        var tracker = TimeManager.Instance;
        float played = tracker != null && !tracker.IsDestroyed ? tracker.gameplayTime : gamePlayTime;
        if (played >= _NoInternetEnforceAfterTime) _EnforceNoInternetBlock = true;
    }

    /// <summary>True while the machine reports a network, or while the requirement is not yet on.</summary>
    public bool IsInternetConnectionActive() => !_EnforceNoInternetBlock || reachability();

    /// <summary>The gate used by world input: open when there is no controller in the scene.</summary>
    public static bool WorldInputAllowed() => Instance?.IsInternetConnectionActive() ?? true;

    /// <summary>Whether any network interface other than loopback is up.</summary>
    public static bool OperatingSystemReportsNetwork()
    {
        try
        {
            foreach (var n in NetworkInterface.GetAllNetworkInterfaces())
                if (n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback) return true;
            return false;
        }
        catch (NetworkInformationException) { return false; }
        catch (PlatformNotSupportedException) { return true; } // nothing to ask: do not lock the player out
    }

    /// <summary>An answer asked again only once a second has passed on the given clock (or the clock went back).</summary>
    public sealed class CachedAnswer(Func<bool> ask, Func<double> seconds)
    {
        private double _askedAt = double.NegativeInfinity;
        private bool _value;
        public bool Get()
        {
            double now = seconds();
            if (now - _askedAt >= 1.0 || now < _askedAt) { _value = ask(); _askedAt = now; }
            return _value;
        }
    }

    // ---- advertising analytics ----------------------------------------------------------

    /// <summary>Sends an ad event to GameAnalytics, then the same to Firebase.</summary>
    public void TrackAdEvent(AdAction action, AdType type, string adNetwork, string placement) =>
        TrackAdEventWithoutController(action, type, adNetwork, placement);

    public void TrackAdEventGoogle(AdAction action, AdType type, string adNetwork, string placement) =>
        SendGoogleAdEvent(action, type, adNetwork, placement);

    internal static void TrackAdEventWithoutController(AdAction action, AdType type, string adNetwork, string placement)
    {
        KelvaraServices.Current?.GameAnalytics.AdEvent(action.ToString(), type.ToString(), adNetwork, placement);
        SendGoogleAdEvent(action, type, adNetwork, placement);
    }

    private static void SendGoogleAdEvent(AdAction action, AdType type, string adNetwork, string placement)
    {
        if (!CustomEventManager.AnalyticsReady()) return;
        KelvaraServices.Current?.Firebase.LogEvent("ad_impression", new[]
        {
            new KeyValuePair<string, string>("Action", action.ToString()),
            new KeyValuePair<string, string>("ad_format", type.ToString()),
            new KeyValuePair<string, string>("ad_source", adNetwork ?? ""),
            new KeyValuePair<string, string>("Placement", placement ?? ""),
        });
    }
}
