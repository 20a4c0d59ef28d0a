/*
 * Checks that TimeManager adds up game time, keeps it in the preferences under its _ContentID and
 * continues from the stored value in a later run. Tracker builds a component on a given host, and
 * the tests advance that host by hand. The restart test opens several hosts on one folder to play
 * successive runs; the last class checks the services of a fully booted game.
 */
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Persistence;

public class PlayTimeTests
{
    /// <summary>
    /// The object is off while the component is added and filled in, and is switched on only
    /// afterwards, so start-up work that waits for activation finds the key and the initial value
    /// already set.
    /// </summary>
    private static TimeManager Tracker(HeadlessHost host, float initial = 0f)
    {
        var go = new GameObject("Time", host.Runtime);
        go.SetActive(false);
        var t = go.AddComponent<TimeManager>();
        t._ContentID = "PlayTime";
        t.gameplayTime = initial;
        go.SetActive(true);
        return t;
    }

    private static string NewFolder() => Path.Combine(Path.GetTempPath(), "zorvik-time-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void First_run_counts_game_time_from_the_initial_value()
    {
        using var host = new HeadlessHost();
        var t = Tracker(host, initial: 5f);

        host.RunFor(2f);
        // The last argument is a number of decimals: 5 + 2 seconds must give 7.00.
        Assert.Equal(7f, t.gameplayTime, 2);

        host.Clock.TimeScale = 0f; // frozen game: no play time
        host.RunFor(3f);
        Assert.Equal(7f, t.gameplayTime, 2);
    }

    [Fact]
    public void After_a_pause_and_a_restart_it_continues_from_the_stored_time()
    {
        var folder = NewFolder();
        try
        {
            // Held without a using, because disposing it here would store its time and the run
            // would no longer look killed.
            var first = new HeadlessHost(folder);
            var t1 = Tracker(first);
            first.RunFor(2f);
            // The pause stores the 2 seconds played so far; the 3 seconds that follow exist only
            // in memory.
            first.Runtime.Pause(true);
            first.Runtime.Pause(false);
            first.RunFor(3f);

            // The game is killed here: what ran after the pause is lost.
            using (var second = new HeadlessHost(folder))
            {
                var t2 = Tracker(second, initial: 100f);
                second.Step();
                // The stored 2 wins over the initial 100.
                Assert.Equal(2f, t2.gameplayTime, 1);
                Assert.Same(t2, TimeManager.Instance);
            }
            // The second host had become the current one, so the first must be current again
            // before it quits. It then stores 2 + 3 = 5, which the third host reads.
            first.Runtime.MakeCurrent();
            Assert.Equal(5f, t1.gameplayTime, 1);
            first.Dispose(); // a proper quit stores the time played since the pause
            using var third = new HeadlessHost(folder);
            var t3 = Tracker(third);
            third.Step();
            Assert.Equal(5f, t3.gameplayTime, 1);
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void A_long_career_keeps_counting()
    {
        using var host = new HeadlessHost();
        // At this size neighbouring floats lie 0.125 apart, so adding a frame of, say, 1/60 second
        // straight to a float would round away and the count would stand still.
        host.Runtime.Prefs.SetFloat("PlayTime", 2_000_000f); // over 500 hours
        var t = Tracker(host);

        host.RunFor(60f);

        Assert.InRange(t.gameplayTime, 2_000_059.5f, 2_000_060.5f);
    }

    [Fact]
    public void SaveGameplayTime_stores_the_value_under_its_key()
    {
        using var host = new HeadlessHost();
        var t = Tracker(host);
        host.Step();
        t.gameplayTime = 321.5f;
        t.SaveGameplayTime();
        Assert.Equal(321.5f, host.Runtime.Prefs.GetFloat("PlayTime"));
    }

    [Fact]
    public void The_first_tracker_stays_the_instance()
    {
        using var host = new HeadlessHost();
        var first = Tracker(host);
        Tracker(host);
        Assert.Same(first, TimeManager.Instance);
    }
}

public class CoreServicesTests
{
    [Fact]
    public void The_booted_game_has_one_hub_and_counts_play_time()
    {
        using var host = new HeadlessHost();
        ZorvikGame.Boot(host.Runtime);
        var hub = GlobalEventManager.Instance;
        Assert.NotNull(hub);
        // Building again on the same runtime must hand back the existing hub; the count at the end
        // confirms that no second one appeared.
        Assert.Same(hub, CoreServices.Build(host.Runtime));

        host.RunFor(1f);

        Assert.Equal(1f, TimeManager.Instance!.gameplayTime, 1);
        Assert.Single(host.Runtime.FindAll<GlobalEventManager>());
    }
}
