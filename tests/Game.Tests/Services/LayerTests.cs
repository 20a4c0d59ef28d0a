/*
 * Drives the ad, remote-config and analytics layer in a headless ServiceWorld and checks what it
 * does over game time. A test builds a world, lets frames pass with RunFor or RunUntil, then reads
 * the result from the mediation's timed history, the log, the prefs or the analytics lines. The
 * pacing and rewarded tests switch the game's own ad manager off, so what is shown comes from the
 * layer alone. Much of the layer's state is reached through static members, so a world has to be
 * built before they are asked. The order of steps matters: several checks hold only before the
 * first frame has run.
 */
using Kelvara_SDK;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Services;

/// <summary>The publisher layer over the local mediation: pacing, back-off and the rewarded callback.</summary>
public class LayerPacingTests
{
    /// <summary>
    /// The game's ad manager is disabled before its first frame and the layer's own is added on a
    /// new object. Worlds built on the same folder share what was stored there, which is how a
    /// restart is played. The caller disposes the world.
    /// </summary>
    private static ServiceWorld LayerOnly(string folder)
    {
        var w = new ServiceWorld(folder, gameAds: false);
        new GameObject("LayerAds", w.Rt).AddComponent<Kelvara_SDK.AdManager>();
        return w;
    }

    [Fact]
    public void AFreshInstallWaits120SecondsThen90BetweenInterstitialsAlsoAfterARestart()
    {
        // A fresh install needs a folder no other run has written to, hence the new name each
        // time.
        var folder = Path.Combine(Path.GetTempPath(), "zorvik-layer-" + Guid.NewGuid().ToString("N"));
        try
        {
            double first, second;
            using (var w = LayerOnly(folder))
            {
                w.RunUntil(() => w.TimesOf("show Interstitial").Count == 1, 140f, "first interstitial");
                first = w.TimesOf("show Interstitial")[0];
                // 120 seconds is the least wait allowed; the six seconds above it are slack for
                // loading and frame steps.
                Assert.InRange(first, 120.0, 126.0);
                Assert.Contains("default_interstitial", w.Mediation.History.First(h => h.What.StartsWith("show", StringComparison.Ordinal)).What);
                // The mark is stored in the prefs, so it outlives this world; the restarted one
                // below waits 90 seconds instead of 120.
                Assert.Equal(1, w.Rt.Prefs.GetInt(ApplovinHelper.FirstInterstitialShownKey));
                Assert.Equal(0f, w.Rt.Clock.TimeScale); // the card covers the window and game time stands still
                w.CloseCard();
                Assert.Equal(1f, w.Rt.Clock.TimeScale);
                w.RunUntil(() => w.TimesOf("show Interstitial").Count == 2, 100f, "second interstitial");
                second = w.TimesOf("show Interstitial")[1];
                // Measured from show to show, not from the moment the first card was closed.
                Assert.InRange(second - first, 90.0, 96.0);
                w.CloseCard();
            }
            // The first world is disposed by now, so its folder is free. Times are read here
            // without subtracting, as the new world counts from its own start.
            using (var again = LayerOnly(folder))
            {
                again.RunUntil(() => again.TimesOf("show Interstitial").Count == 1, 100f, "first interstitial after the restart");
                Assert.InRange(again.TimesOf("show Interstitial")[0], 90.0, 96.0);
            }
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>
    /// The delay is two to the power of the attempt, capped at 64: attempt 5 gives 32, attempt 6
    /// gives 64, and attempt 7 would give 128 but stays at 64.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 4)]
    [InlineData(5, 32)]
    [InlineData(6, 64)]
    [InlineData(7, 64)]
    [InlineData(20, 64)]
    public void TheRetryDelayDoublesUpTo64Seconds(int attempt, double seconds) => Assert.Equal(seconds, ApplovinHelper.RetryDelay(attempt));

    [Theory]
    [InlineData("Interstitial", "Inter Load failed: ")]
    [InlineData("Rewarded", "Rewarded Load failed: ")]
    public void FiveFailedLoadsAreRetriedAfter2To32SecondsAndASuccessResetsTheSequence(string format, string logText)
    {
        using var w = new ServiceWorld(configure: s => s.Mediation.LoadFailChance = 1, gameAds: false);
        // The four waits before the fifth failure add up to 2 + 4 + 8 + 16 = 30 seconds, and five
        // loads take half a second each, so 80 is ample.
        w.RunUntil(() => w.TimesOf("failed " + format).Count == 5, 80f, "five failures");
        w.RunUntil(() => w.TimesOf("load " + format).Count == 6, 40f, "the sixth load");
        var fails = w.TimesOf("failed " + format);
        var loads = w.TimesOf("load " + format);
        // Each gap runs from a failure to the next load's start, which keeps the half second of
        // loading out of the measured delay.
        var gaps = Enumerable.Range(0, 5).Select(i => loads[i + 1] - fails[i]).ToList();
        var expected = new[] { 2.0, 4, 8, 16, 32 };
        // Frames last a sixtieth of a second, so a retry may start a few frames late but hardly
        // early.
        for (int i = 0; i < 5; i++) Assert.InRange(gaps[i], expected[i] - 0.02, expected[i] + 0.05);
        Assert.True(w.Rt.Log.Contains(logText + "NoFill\nRetrying in 32s..."));

        // The sixth load is already under way and must itself succeed: another failure would put
        // the next try 64 seconds off, far beyond the 5 allowed.
        w.Mediation.LoadFailChance = 0;
        w.RunUntil(() => w.TimesOf("loaded " + format).Count == 1, 5f, "a successful load");
        Assert.Equal(0, format == "Interstitial" ? ApplovinHelper.InterstitialRetryAttempt : ApplovinHelper.RewardedRetryAttempt);
    }
}

public class LayerRewardedTests
{
    public enum Ending { ClosedEarly, Watched, NothingLoaded }

    [Theory]
    [InlineData(Ending.ClosedEarly, false)]
    [InlineData(Ending.Watched, true)]
    [InlineData(Ending.NothingLoaded, false)]
    public void TheRewardedCallbackIsCalledExactlyOnce(Ending ending, bool earned)
    {
        using var w = new ServiceWorld(gameAds: false);
        var answers = new List<bool>();
        // Without this wait the request comes before any frame has run, so no video can have
        // loaded yet.
        if (ending != Ending.NothingLoaded) w.WaitUntilLoaded();
        // Answers are collected in a list, so a second call would show up as a second entry.
        KelvaraSDK.ShowRewarded("Shop_FreeCash", answers.Add);
        if (ending == Ending.ClosedEarly)
        {
            w.RunFor(3f);
            Assert.Empty(answers);
            w.CloseCard();
        }
        else if (ending == Ending.Watched)
        {
            // The reward is answered while the card is still up; closing it afterwards must not
            // add another answer.
            w.RunFor(10.2f);
            Assert.Equal(new[] { true }, answers);
            w.CloseCard();
        }
        // One more second gives a late or repeated answer time to arrive.
        w.RunFor(1f);
        Assert.Equal(new[] { earned }, answers);
        Assert.Null(w.Mediation.ShownCard);
    }
}

public class RemoteGetterTests
{
    [Fact]
    public void GettersRefuseBeforeTheDefaultsAndAnswerTheDefaultWhileFetchingThenTheFetchedValue()
    {
        // Declared before the world, the gate is disposed after it, so a fetch still waiting on it
        // never meets a disposed gate.
        using var gate = new ManualResetEventSlim(false);
        using var w = new ServiceWorld(configure: s => s.RemoteConfig.FetchGate = gate, gameAds: false);
        var e = Assert.Throws<InvalidOperationException>(() => KelvaraSDK.GetRemoteConfigDataAsLong("inter_cooldown"));
        Assert.Equal("Remote Config is not ready yet!", e.Message);

        w.RunUntil(() => RemoteConfigHelper.IsRemoteConfigReady, what: "defaults installed");
        // Written while the fetch is held back, so the getters below still answer 90 although the
        // file already says 60.
        w.WriteRemoteConfig("{\"inter_cooldown\": 60}");
        Assert.Equal(90L, KelvaraSDK.GetRemoteConfigDataAsLong("inter_cooldown"));
        Assert.Equal(90, KelvaraSDK.GetRemoteConfigDataAsInteger("inter_cooldown"));
        Assert.True(w.Rt.Log.Contains("Remote Config data is still fetching..."));

        gate.Set();
        w.RunUntil(() => RemoteConfigHelper.IsRemoteConfigDataFetched, what: "fetched values active");
        Assert.Equal(60L, KelvaraSDK.GetRemoteConfigDataAsLong("inter_cooldown"));
        Assert.Equal(60.0, KelvaraSDK.GetRemoteConfigDataAsDouble("inter_cooldown"));
        Assert.True(KelvaraSDK.GetRemoteConfigDataAsBoolean("allow_ads")); // not in the file: the default
        Assert.True(w.Rt.Log.Contains("Remote data loaded and ready for use. Last fetch time "));
    }

    /// <summary>
    /// None of these parses as its type: 12.5 is not whole, "ten" is no number, "1,5" has a comma
    /// for its decimal point and "yes" is neither true nor false.
    /// </summary>
    [Theory]
    [InlineData(RemoteConfigValueTypes.Long, "12.5")]
    [InlineData(RemoteConfigValueTypes.Long, "ten")]
    [InlineData(RemoteConfigValueTypes.Double, "1,5")]
    [InlineData(RemoteConfigValueTypes.Boolean, "yes")]
    public void ADefaultThatDoesNotMatchItsTypeStopsTheSetUp(RemoteConfigValueTypes type, string value)
    {
        // The first entry is valid, so the test also shows that one bad entry holds back the good
        // ones.
        var settings = new KelvaraRemoteConfigSettings
        {
            DataList =
            {
                new RemoteConfigData { ID = "inter_initial_cooldown", Value = "120", ValueType = RemoteConfigValueTypes.Long },
                new RemoteConfigData { ID = "broken_key", Value = value, ValueType = type },
            },
        };
        int defaultsRaised = 0;
        // Both steps run before the services are built, so neither the settings nor the event can
        // be missed.
        using var w = new ServiceWorld(beforeBuild: rt =>
        {
            KelvaraRemoteConfigSettings.UseForGame(rt, settings);
            GlobalEventManager.DefaultValuesRetrieved += () => defaultsRaised++;
        });
        w.RunUntil(() => FirebaseHelper.IsFirebaseInitialized, what: "analytics up");
        // The extra two seconds give the defaults time to be raised, so a count of zero means
        // something.
        w.RunFor(2f);
        Assert.True(w.Rt.Log.Contains("Selected value type doesn't match with the value!\nbroken_key"));
        Assert.False(RemoteConfigHelper.IsRemoteConfigReady);
        Assert.Equal(0, defaultsRaised);
        Assert.Equal(150, w.Ads._StartISWait); // the ad manager keeps its own settings
    }
}

public class LayerEventTests
{
    [Theory]
    [InlineData(0, "Start", "level_start")]
    [InlineData(1, "Complete", "level_up")]
    [InlineData(2, "Fail", "level_end")]
    public void LevelEventsGoToGameAnalyticsThenFirebaseOnceItIsUp(int which, string status, string firebaseName)
    {
        // No frame has run yet, so Firebase is still down when the first event is sent.
        using var w = new ServiceWorld();
        Action<int> send = which switch { 0 => KelvaraSDK.SendLevelStartEvent, 1 => KelvaraSDK.SendLevelCompleteEvent, _ => KelvaraSDK.SendLevelFailEvent };
        send(7); // before Firebase is up only the progression event goes out
        w.RunUntil(() => FirebaseHelper.IsFirebaseInitialized, what: "analytics up");
        send(7);
        var progression = w.Events("progression");
        Assert.Equal(2, progression.Count);
        // Level 7 is padded to three digits for the progression event, while Firebase gets the
        // plain "7".
        Assert.All(progression, p => Assert.Equal((status, "Level_007"), (ServiceWorld.Param(p, "status"), ServiceWorld.Param(p, "progression"))));
        var level = Assert.Single(w.Events(firebaseName));
        Assert.Equal(new[] { "level_name", "level" }, ServiceWorld.ParamNames(level));
        Assert.Equal(("default", "7"), (ServiceWorld.Param(level, "level_name"), ServiceWorld.Param(level, "level")));
    }

    [Fact]
    public void AFailedDependencyCheckLeavesAnalyticsAndRemoteConfigurationOff()
    {
        // Set through configure, the failing answer is in place before the first frame asks for
        // it.
        using var w = new ServiceWorld(configure: s => s.Analytics.Dependencies = DependencyStatus.UnavailableMissing);
        w.RunFor(2f);
        Assert.True(w.Rt.Log.Contains("Could not resolve all Firebase dependencies: UnavailableMissing"));
        Assert.False(FirebaseHelper.IsFirebaseInitialized);
        Assert.False(RemoteConfigHelper.IsRemoteConfigReady);
        Assert.Equal(150, w.Ads._StartISWait); // the ad manager runs on its own settings
        Assert.True(w.Mediation.IsInitialized);
    }

    [Fact]
    public void TheFirstAppManagerStaysAndTellsItsListenerAboutPauses()
    {
        using var w = new ServiceWorld();
        var first = KelvaraAppManager.Instance!;
        var copy = new GameObject("AnotherLayer", w.Rt).AddComponent<KelvaraAppManager>();
        // The surplus copy is checked only after a frame has passed.
        w.Step();
        Assert.Same(first, KelvaraAppManager.Instance);
        Assert.True(copy.IsDestroyed);
        var heard = new List<bool>();
        first.SetPauseListener(heard.Add);
        w.Rt.Pause(true);
        w.Rt.Pause(false);
        Assert.Equal(new[] { true, false }, heard);
    }
}
