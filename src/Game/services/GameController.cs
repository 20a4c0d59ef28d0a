using System.Net.NetworkInformation;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>Game-wide tuning values and the network requirement.</summary>
public sealed class GameController : Component
{
    public static GameController? Instance { get => Singleton<GameController>.Get(); set => Singleton<GameController>.Set(value); }

    /// <summary>Once true, the game needs a network connection.</summary>
    public bool _EnforceNoInternetBlock;
    /// <summary>Seconds of play after which the network requirement switches on.</summary>
    public float _NoInternetEnforceAfterTime = 120f;
    /// <summary>Own play-time counter (seconds of game time).</summary>
    public float gamePlayTime;
    public float _MaxTruckMoney = 1200f;
    public float _MaxBankRVMoney = 200f;
    public float _CashierHireTime = 300f;
    /// <summary>Tutorial hint hand pointing at the products on the counter.</summary>
    public GameObject? _CheckoutItemClickHand;

    /// <summary>Whether the machine reports any network reachability. Replaceable for tests.</summary>
    public Func<bool> reachability = DefaultReachability;

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnUpdate()
    {
        gamePlayTime += Time.FrameDelta;
        if (!_EnforceNoInternetBlock && gamePlayTime >= _NoInternetEnforceAfterTime) _EnforceNoInternetBlock = true;
    }

    /// <summary>True while the machine reports a network, or while the requirement is not yet on.</summary>
    public bool IsInternetConnectionActive() => !_EnforceNoInternetBlock || reachability();

    /// <summary>The gate used by world input: open when there is no controller in the scene.</summary>
    public static bool WorldInputAllowed() => Instance?.IsInternetConnectionActive() ?? true;

    private static bool DefaultReachability()
    {
        try { return NetworkInterface.GetIsNetworkAvailable(); }
        catch (NetworkInformationException) { return false; }
    }
}
