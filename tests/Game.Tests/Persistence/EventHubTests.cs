/*
 * Checks who hears the events of GlobalEventManager, in what order, and what happens when a
 * handler throws or leaves during a raise. Events describes each event as a HubEvent, and the two
 * theories run once for each entry, so one test body serves all the delegate types. Listener
 * components subscribe on enabling and leave on disabling, with Wrap supplying the delegate for
 * both. The static events act on the current game, so each test creates a HeadlessHost before it
 * subscribes or raises.
 */
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Persistence;

public class EventHubTests
{
    /// <summary>One event of the hub: how to subscribe to it, leave it and raise it.</summary>
    public sealed record HubEvent(string Name, Action<Action> Subscribe, Action<Action> Unsubscribe, Action Raise)
    {
        /// <summary>
        /// Replaces the record's generated text, which would list the delegates too, so a test case
        /// shows as its event's name.
        /// </summary>
        public override string ToString() => Name;
    }

    // Handlers are wrapped in the event's own delegate type; the same wrapper must be used to leave.
    private static readonly Dictionary<Action, Delegate> Wrappers = new();

    /// <summary>
    /// Returns the delegate stored for this action, or makes and stores it on the first call. An
    /// action belongs to one delegate type: asking for it again as another type fails in the cast.
    /// The lock is needed because the dictionary is static and tests may run in parallel.
    /// </summary>
    private static T Wrap<T>(Action a, Func<Action, T> make) where T : Delegate
    {
        lock (Wrappers)
        {
            if (!Wrappers.TryGetValue(a, out var d)) Wrappers[a] = d = make(a);
            return (T)d;
        }
    }

    /// <summary>
    /// Both lambdas of an entry call Wrap with the same action, so leaving removes exactly what
    /// subscribing added. An event added to the hub needs an entry here to be covered by the
    /// theories.
    /// </summary>
    public static TheoryData<HubEvent> Events => new()
    {
        new("OnSaveFileLoaded", a => GlobalEventManager.OnSaveFileLoaded += Wrap(a, x => new GlobalEventManager.SaveFileAction(x)),
            a => GlobalEventManager.OnSaveFileLoaded -= Wrap(a, x => new GlobalEventManager.SaveFileAction(x)), GlobalEventManager.RaiseOnSaveFileLoaded),
        new("OnStoreLevelUpgraded", a => GlobalEventManager.OnStoreLevelUpgraded += Wrap(a, x => new GlobalEventManager.GameplayAction(x)),
            a => GlobalEventManager.OnStoreLevelUpgraded -= Wrap(a, x => new GlobalEventManager.GameplayAction(x)), GlobalEventManager.RaiseOnStoreLevelUpgraded),
        new("OnDoctorLevelUpgraded", a => GlobalEventManager.OnDoctorLevelUpgraded += Wrap(a, x => new GlobalEventManager.GameplayAction(x)),
            a => GlobalEventManager.OnDoctorLevelUpgraded -= Wrap(a, x => new GlobalEventManager.GameplayAction(x)), GlobalEventManager.RaiseOnDoctorLevelUpgraded),
        new("FirebaseInitialized", a => GlobalEventManager.FirebaseInitialized += Wrap(a, x => new GlobalEventManager.RemoteConfigEvent(x)),
            a => GlobalEventManager.FirebaseInitialized -= Wrap(a, x => new GlobalEventManager.RemoteConfigEvent(x)), GlobalEventManager.RaiseFirebaseInitialized),
        new("DefaultValuesRetrieved", a => GlobalEventManager.DefaultValuesRetrieved += Wrap(a, x => new GlobalEventManager.RemoteConfigEvent(x)),
            a => GlobalEventManager.DefaultValuesRetrieved -= Wrap(a, x => new GlobalEventManager.RemoteConfigEvent(x)), GlobalEventManager.RaiseDefaultValuesRetrieved),
        new("OnConfigRetrieved", a => GlobalEventManager.OnConfigRetrieved += Wrap(a, x => new GlobalEventManager.RemoteConfigEvent(x)),
            a => GlobalEventManager.OnConfigRetrieved -= Wrap(a, x => new GlobalEventManager.RemoteConfigEvent(x)), GlobalEventManager.RaiseOnConfigRetrieved),
        new("OnInterstitialWatched", a => GlobalEventManager.OnInterstitialWatched += Wrap(a, x => new GlobalEventManager.AdEvent(x)),
            a => GlobalEventManager.OnInterstitialWatched -= Wrap(a, x => new GlobalEventManager.AdEvent(x)), GlobalEventManager.RaiseOnInterstitialWatched),
        new("OnRewardedVideoWatched", a => GlobalEventManager.OnRewardedVideoWatched += Wrap(a, x => new GlobalEventManager.AdEvent(x)),
            a => GlobalEventManager.OnRewardedVideoWatched -= Wrap(a, x => new GlobalEventManager.AdEvent(x)), GlobalEventManager.RaiseOnRewardedVideoWatched),
    };

    /// <summary>A component that listens while enabled, as every subscriber of the game does.</summary>
    private sealed class Listener : Component
    {
        /// <summary>
        /// Event and Heard must be set before the component is first enabled, since OnEnabled uses
        /// Event at once.
        /// </summary>
        public HubEvent Event = null!;
        public List<string> Heard = null!;
        private Action? _handler;

        protected override void OnEnabled()
        {
            // One handler is kept across repeated enabling, because Wrap looks the wrapper up by
            // this very action when the component leaves.
            _handler ??= () => Heard.Add(Name);
            Event.Subscribe(_handler);
        }

        protected override void OnDisabled() => Event.Unsubscribe(_handler!);
    }

    private static Listener Listen(HeadlessHost host, string name, HubEvent ev, List<string> heard)
    {
        var go = new GameObject(name, host.Runtime);
        // The object is inactive while the component is added, so OnEnabled cannot run before
        // Event and Heard are set. Activating it afterwards subscribes, which makes the order of
        // Listen calls the order of hearing.
        go.SetActive(false);
        var l = go.AddComponent<Listener>();
        l.Event = ev;
        l.Heard = heard;
        go.SetActive(true);
        return l;
    }

    [Theory]
    [MemberData(nameof(Events))]
    public void Raising_with_no_subscribers_does_nothing(HubEvent ev)
    {
        using var host = new HeadlessHost();
        ev.Raise();
        Assert.Empty(host.Runtime.Errors);
    }

    [Theory]
    [MemberData(nameof(Events))]
    public void Enabled_subscribers_hear_it_in_order_and_disabled_or_destroyed_ones_do_not(HubEvent ev)
    {
        using var host = new HeadlessHost();
        var heard = new List<string>();
        var a = Listen(host, "A", ev, heard);
        var b = Listen(host, "B", ev, heard);
        var c = Listen(host, "C", ev, heard);
        var d = Listen(host, "D", ev, heard);

        ev.Raise();
        Assert.Equal(new[] { "A", "B", "C", "D" }, heard);

        heard.Clear();
        // Three ways to stop listening: a disabled component, an inactive object and a destroyed
        // one. The frame step before the next raise lets the destruction take effect.
        b.Enabled = false;
        c.GameObject.SetActive(false);
        GameObject.Destroy(d.GameObject);
        host.Step();
        ev.Raise();
        Assert.Equal(new[] { "A" }, heard);

        heard.Clear();
        b.Enabled = true; // back at the end of the list
        ev.Raise();
        Assert.Equal(new[] { "A", "B" }, heard);
    }

    [Fact]
    public void Events_of_one_game_are_not_heard_by_another()
    {
        using var one = new HeadlessHost();
        int heardByOne = 0;
        // The handler goes to game one, the current game at this point, since game two does not
        // exist yet.
        GlobalEventManager.OnStoreLevelUpgraded += () => heardByOne++;
        using var two = new HeadlessHost();
        two.Runtime.MakeCurrent();
        GlobalEventManager.RaiseOnStoreLevelUpgraded();
        Assert.Equal(0, heardByOne);
        // Raising again in game one proves that the subscription was alive and that the zero above
        // came from the separation.
        one.Runtime.MakeCurrent();
        GlobalEventManager.RaiseOnStoreLevelUpgraded();
        Assert.Equal(1, heardByOne);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_later_ones_still_run()
    {
        // Errors must be collected, not rethrown, or the exception would reach the test before the
        // later handler ran.
        using var host = new HeadlessHost(rethrowErrors: false);
        var heard = new List<string>();
        GlobalEventManager.OnDoctorLevelUpgraded += () => heard.Add("first");
        GlobalEventManager.OnDoctorLevelUpgraded += () => throw new InvalidOperationException("boom");
        GlobalEventManager.OnDoctorLevelUpgraded += () => heard.Add("third");

        GlobalEventManager.RaiseOnDoctorLevelUpgraded();

        // A plain multicast call would stop at the exception, so "third" shows that each handler
        // is called separately.
        Assert.Equal(new[] { "first", "third" }, heard);
        Assert.IsType<InvalidOperationException>(Assert.Single(host.Runtime.Errors));
        Assert.True(host.Runtime.Log.Contains("boom"));
    }

    [Fact]
    public void A_handler_may_leave_while_the_event_is_raised()
    {
        using var host = new HeadlessHost();
        int calls = 0;
        // Declared before the lambda is assigned, so that the lambda can name itself when it
        // unsubscribes.
        GlobalEventManager.AdEvent? once = null;
        once = () => { calls++; GlobalEventManager.OnRewardedVideoWatched -= once; };
        GlobalEventManager.OnRewardedVideoWatched += once;

        GlobalEventManager.RaiseOnRewardedVideoWatched();
        // The second raise finds no handler, so the count stays at 1.
        GlobalEventManager.RaiseOnRewardedVideoWatched();

        Assert.Equal(1, calls);
    }

    [Fact]
    public void The_first_hub_stays_and_a_later_copy_removes_itself()
    {
        using var host = new HeadlessHost();
        var first = new GameObject("Hub", host.Runtime).AddComponent<GlobalEventManager>();
        var second = new GameObject("Hub again", host.Runtime).AddComponent<GlobalEventManager>();
        // The later copy is checked after a frame, when its removal has gone through.
        host.Step();

        Assert.Same(first, GlobalEventManager.Instance);
        Assert.True(second.IsDestroyed);
        Assert.False(first.IsDestroyed);
    }
}
