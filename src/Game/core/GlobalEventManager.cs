using Zorvik.Engine;

namespace Zorvik;

/// <summary>
/// The hub of game-wide notifications. Any code may subscribe to the static events or raise them
/// through the <c>Raise...</c> methods; handlers run at once, in the order they subscribed.
/// Components subscribe when enabled and unsubscribe when disabled, so disabled ones are never called.
/// </summary>
/// <remarks>
/// The subscriber lists belong to the running game, so two games in one process do not hear each
/// other. A handler that throws is logged and does not keep the later handlers from running.
/// </remarks>
public sealed class GlobalEventManager : Component
{
    public delegate void SaveFileAction();
    public delegate void GameplayAction();
    public delegate void RemoteConfigEvent();
    public delegate void AdEvent();

    public static GlobalEventManager? Instance
    {
        get => Singleton<GlobalEventManager>.Get();
        private set => Singleton<GlobalEventManager>.Set(value);
    }

    protected override void OnCreated()
    {
        if (!FirstInstance.Claim(this))
        {
            // The first hub stays; a later copy (say, from entering the first scene again) removes itself.
            GameObject.Destroy(GameObject);
        }
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Raised after an existing save file has been read into the record.</summary>
    public static event SaveFileAction? OnSaveFileLoaded { add => Add(Ev.SaveFileLoaded, value); remove => Remove(Ev.SaveFileLoaded, value); }
    /// <summary>Raised right after the store level went up and the HUD shows it.</summary>
    public static event GameplayAction? OnStoreLevelUpgraded { add => Add(Ev.StoreLevelUpgraded, value); remove => Remove(Ev.StoreLevelUpgraded, value); }
    /// <summary>Raised after a doctor-room upgrade has been paid for.</summary>
    public static event GameplayAction? OnDoctorLevelUpgraded { add => Add(Ev.DoctorLevelUpgraded, value); remove => Remove(Ev.DoctorLevelUpgraded, value); }
    /// <summary>Raised once the analytics and remote-configuration services are ready.</summary>
    public static event RemoteConfigEvent? FirebaseInitialized { add => Add(Ev.FirebaseInitialized, value); remove => Remove(Ev.FirebaseInitialized, value); }
    /// <summary>Raised once the built-in remote-configuration defaults are in place.</summary>
    public static event RemoteConfigEvent? DefaultValuesRetrieved { add => Add(Ev.DefaultValuesRetrieved, value); remove => Remove(Ev.DefaultValuesRetrieved, value); }
    /// <summary>Raised once fetched remote-configuration values are active.</summary>
    public static event RemoteConfigEvent? OnConfigRetrieved { add => Add(Ev.ConfigRetrieved, value); remove => Remove(Ev.ConfigRetrieved, value); }
    /// <summary>Raised when an interstitial advertisement has been shown.</summary>
    public static event AdEvent? OnInterstitialWatched { add => Add(Ev.InterstitialWatched, value); remove => Remove(Ev.InterstitialWatched, value); }
    /// <summary>Raised when a rewarded advertisement has granted its reward.</summary>
    public static event AdEvent? OnRewardedVideoWatched { add => Add(Ev.RewardedVideoWatched, value); remove => Remove(Ev.RewardedVideoWatched, value); }

    public static void RaiseOnSaveFileLoaded() => Raise(Ev.SaveFileLoaded);
    public static void RaiseOnStoreLevelUpgraded() => Raise(Ev.StoreLevelUpgraded);
    public static void RaiseOnDoctorLevelUpgraded() => Raise(Ev.DoctorLevelUpgraded);
    public static void RaiseFirebaseInitialized() => Raise(Ev.FirebaseInitialized);
    public static void RaiseDefaultValuesRetrieved() => Raise(Ev.DefaultValuesRetrieved);
    public static void RaiseOnConfigRetrieved() => Raise(Ev.ConfigRetrieved);
    public static void RaiseOnInterstitialWatched() => Raise(Ev.InterstitialWatched);
    public static void RaiseOnRewardedVideoWatched() => Raise(Ev.RewardedVideoWatched);

    private enum Ev { SaveFileLoaded, StoreLevelUpgraded, DoctorLevelUpgraded, FirebaseInitialized, DefaultValuesRetrieved, ConfigRetrieved, InterstitialWatched, RewardedVideoWatched }

    private static void Add(Ev ev, Delegate? handler)
    {
        if (handler == null) return;
        Handlers.For(GameRuntime.CurrentOrNull).Lists[(int)ev].Add(handler);
    }

    private static void Remove(Ev ev, Delegate? handler)
    {
        if (handler == null) return;
        var list = Handlers.For(GameRuntime.CurrentOrNull).Lists[(int)ev];
        // Like a multicast delegate: the most recent subscription of that handler goes.
        int i = list.LastIndexOf(handler);
        if (i >= 0) list.RemoveAt(i);
    }

    private static void Raise(Ev ev)
    {
        var rt = GameRuntime.CurrentOrNull;
        var list = Handlers.For(rt).Lists[(int)ev];
        if (list.Count == 0) return;
        // A copy, so handlers may subscribe or unsubscribe while the event is being raised.
        var snapshot = list.ToArray();
        List<Exception>? failures = null;
        foreach (var h in snapshot)
        {
            try { Invoke(h); }
            catch (Exception e)
            {
                (failures ??= new()).Add(e);
                if (rt != null)
                {
                    rt.Errors.Add(e);
                    rt.Log.Error($"Handler of {ev} failed: {e}");
                }
            }
        }
        if (failures != null && rt != null && rt.Options.RethrowComponentErrors)
            throw new AggregateException($"{failures.Count} handler(s) of {ev} failed.", failures);
    }

    private static void Invoke(Delegate h)
    {
        switch (h)
        {
            case SaveFileAction a: a(); break;
            case GameplayAction a: a(); break;
            case RemoteConfigEvent a: a(); break;
            case AdEvent a: a(); break;
            default: h.DynamicInvoke(); break;
        }
    }

    /// <summary>The subscriber lists of one running game (or of code running outside any game).</summary>
    private sealed class Handlers
    {
        private static readonly Handlers Detached = new();
        public readonly List<Delegate>[] Lists = Enumerable.Range(0, Enum.GetValues<Ev>().Length).Select(_ => new List<Delegate>()).ToArray();

        public static Handlers For(GameRuntime? rt)
        {
            if (rt == null) return Detached;
            var h = rt.Singletons.Get<Handlers>();
            if (h == null) { h = new Handlers(); rt.Singletons.Set(h); }
            return h;
        }
    }
}
