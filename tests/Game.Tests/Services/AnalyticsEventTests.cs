/*
 * Sends events through CustomEventManager in a ServiceWorld and reads them back from the analytics
 * file, the preferences, the crash log or the runtime log. Analytics comes up some time after the
 * world is built, so a test that expects an event on disk first runs until it is initialized. Wall
 * clock, preferences and reachability are injected, which makes timestamps, session counts and the
 * offline rule repeatable. The connection tests follow gameplay time to 120 s and watch the panel
 * and world input together.
 */
using Kelvara_SDK;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Services;

/// <summary>The game's analytics events as they land in analytics.jsonl, the session count and the error reports.</summary>
public class AnalyticsEventTests
{
    /// <summary>
    /// Each row holds the event name, the call that sends it and its parameters in the order they
    /// must appear in the file. The order is not uniform: step_id comes after energy, while
    /// expand_level, license_number and store_level come before cash.
    /// </summary>
    public static TheoryData<string, Action<CustomEventManager>, string[]> Events => new()
    {
        { "day_started", m => m.DayStart("3"), new[] { "Timestamp", "day_id", "cash", "energy" } },
        { "day_ended", m => m.DayEnd("3"), new[] { "Timestamp", "day_id", "cash", "energy" } },
        { "Store_Expand", m => m.StoreExpand("3", "2"), new[] { "Timestamp", "day_id", "expand_level", "cash", "energy" } },
        { "License_Unlocked", m => m.LicenseUnlocked("3", "4"), new[] { "Timestamp", "day_id", "license_number", "cash", "energy" } },
        { "Store_Level_Up", m => m.StoreLevelUp("3", "5"), new[] { "Timestamp", "day_id", "store_level", "cash", "energy" } },
        { "Checkout_x5", m => m.CheckoutAfterFive("3"), new[] { "Timestamp", "day_id", "cash", "energy" } },
        { "tutorial_step", m => m.TutorialStep("3", "7"), new[] { "Timestamp", "day_id", "cash", "energy", "step_id" } },
        { "Task_completion", m => m.TaskComplete("3", "8"), new[] { "Timestamp", "day_id", "cash", "energy", "step_id" } },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void EachEventCarriesItsParametersInOrderWithTimestampCashAndEnergy(string name, Action<CustomEventManager> send, string[] parameters)
    {
        // Month, day, hour, minute and second are all single digits, so the expected 2025-03-05
        // 07:04:09 also proves the zero padding.
        using var w = new ServiceWorld(wallClock: () => new DateTime(2025, 3, 5, 7, 4, 9));
        // An event sent before this point would be dropped, so the wait has to come before the
        // send.
        w.RunUntil(() => RemoteConfigFirebase.Instance!._FirebaseInitialized, what: "analytics up");
        SaveData.Instance.TotalCash = 1234.5f;
        SaveData.Instance.TotalEnergy = 42;
        send(CustomEventManager.Instance!);
        var line = Assert.Single(w.Events(name));
        Assert.Equal("firebase", line.GetProperty("service").GetString());
        Assert.Equal(parameters, ServiceWorld.ParamNames(line));
        Assert.Equal("2025-03-05 07:04:09", ServiceWorld.Param(line, "Timestamp"));
        // Every row passes "3" as its day, which is why one check serves them all.
        Assert.Equal("3", ServiceWorld.Param(line, "day_id"));
        Assert.Equal("1234.5", ServiceWorld.Param(line, "cash"));
        Assert.Equal("42", ServiceWorld.Param(line, "energy"));
    }

    [Fact]
    public void ALevelUpBeforeAnalyticsIsReadyLogsAndSendsNothingAfterwardsItIsSent()
    {
        using var w = new ServiceWorld();
        SaveData.Instance.dayCounter = 6;
        SaveData.Instance.storeLevel = 3;
        // The raised event carries no arguments. The day and level in the report come from
        // SaveData, which is why both are set first.
        GlobalEventManager.RaiseOnStoreLevelUpgraded();
        Assert.True(w.Rt.Log.Contains("Firebase Not Initialized"));
        Assert.Empty(w.Events("Store_Level_Up"));

        w.RunUntil(() => RemoteConfigFirebase.Instance!._FirebaseInitialized, what: "analytics up");
        GlobalEventManager.RaiseOnStoreLevelUpgraded();
        // Exactly one line after two level-ups shows that the early one was dropped for good and
        // not queued until analytics came up.
        var line = Assert.Single(w.Events("Store_Level_Up"));
        Assert.Equal("6", ServiceWorld.Param(line, "day_id"));
        Assert.Equal("3", ServiceWorld.Param(line, "store_level"));
    }

    [Fact]
    public void WithoutTheRemoteConfigComponentGameEventsAreSilentlyDropped()
    {
        using var w = new ServiceWorld();
        w.RunUntil(() => FirebaseHelper.IsFirebaseInitialized, what: "analytics up");
        GameObject.Destroy(RemoteConfigFirebase.Instance!);
        // The step between the destroy and the event makes sure the send finds the component gone.
        w.Step();
        CustomEventManager.Instance!.DayStart("1");
        Assert.Empty(w.Events("day_started"));
        // This differs from the case where the component exists but is not ready yet: that one
        // logs a line, this one stays silent.
        Assert.False(w.Rt.Log.Contains("Firebase Not Initialized"));
    }

    [Theory]
    [InlineData(9, false)]
    [InlineData(10, true)]
    [InlineData(11, false)]
    [InlineData(0, true)] // the checkout that raised the level reset the count
    public void EveryFifthCheckoutIsAMilestone(int totalCheckOuts, bool sends) => Assert.Equal(sends, CustomEventManager.IsCheckoutMilestone(totalCheckOuts));

    [Fact]
    public void WithAnalyticsSwitchedOffNothingIsWritten()
    {
        // The switch is stored before the world is built, so it is already in force when the
        // services start and write their first events.
        using var w = new ServiceWorld(beforeBuild: rt => rt.Prefs.SetInt(LocalAnalytics.EnabledKey, 0));
        w.WaitUntilLoaded();
        CustomEventManager.Instance!.DayStart("1");
        w.Ads.ShowRewardedAd("Shop_FreeCash", null);
        // The file must not exist at all; an empty one would mean that something had opened it for
        // writing.
        Assert.False(File.Exists(w.AnalyticsPath));
    }

    [Fact]
    public void FirstLaunchStoresTheInstallDateAndSessionOneTheSecondKeepsTheDateAndCountsTwo()
    {
        var folder = Path.Combine(Path.GetTempPath(), "zorvik-session-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The block form disposes the first world before the second one opens the same folder,
            // so the two launches follow each other and the second reads what the first stored.
            using (var first = new ServiceWorld(folder, wallClock: () => new DateTime(2026, 2, 1, 8, 30, 0)))
            {
                Assert.Equal(1, first.Rt.Prefs.GetInt("SessionCount"));
                Assert.Equal("2026-02-01 08:30:00", first.Rt.Prefs.GetString("InstallDate"));
            }
            // This world is declared inside the try, so it is disposed before the finally block
            // deletes its folder. Its clock is eight days later, so an install date that was
            // written again would show.
            using var second = new ServiceWorld(folder, wallClock: () => new DateTime(2026, 2, 9, 19, 0, 0));
            Assert.Equal(2, second.Rt.Prefs.GetInt("SessionCount"));
            Assert.Equal("2026-02-01 08:30:00", second.Rt.Prefs.GetString("InstallDate"));
            Assert.Equal(new DateTime(2026, 2, 1, 8, 30, 0), CustomEventManager.Instance!._InstallDate);
            Assert.Equal(2, CustomEventManager.Instance._SessionCount);
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void CaughtErrorsAndExceptionsGoToTheCrashLog()
    {
        using var w = new ServiceWorld();
        CustomEventManager.Instance!.SendCustomLog("ERROR in PlayerIsInteractedWith : boom");
        // The exception is thrown and caught, not just constructed, because .NET fills in the
        // stack trace only on a throw, and the method name is looked for in it below.
        try { throw new InvalidOperationException("shelf gone"); }
        catch (InvalidOperationException e) { CustomEventManager.Instance.SendCustomException(e); }
        var text = File.ReadAllText(Path.Combine(w.DataFolder, LocalCrashReporter.FileName));
        Assert.Contains("[LOG] ERROR in PlayerIsInteractedWith : boom", text);
        Assert.Contains("[EXCEPTION] System.InvalidOperationException: shelf gone", text);
        Assert.Contains(nameof(CaughtErrorsAndExceptionsGoToTheCrashLog), text); // with its stack
        Assert.True(w.Rt.Log.Contains("ERROR in PlayerIsInteractedWith : boom"));
    }

    [Fact]
    public void AnExceptionThatEndsTheProcessIsWrittenWithItsStack()
    {
        var folder = Path.Combine(Path.GetTempPath(), "zorvik-crash-" + Guid.NewGuid().ToString("N"));
        try
        {
            Exception thrown;
            try { throw new ArgumentException("the day counter went negative"); }
            catch (ArgumentException e) { thrown = e; }
            // The folder has not been created at this point, so the writer must make it itself. It
            // is a static call that needs no running game, as fits a process that is about to end.
            LocalCrashReporter.WriteUnhandled(folder, thrown);
            var text = File.ReadAllText(Path.Combine(folder, LocalCrashReporter.FileName));
            Assert.Contains("[FATAL] Unhandled exception: System.ArgumentException: the day counter went negative", text);
            Assert.Contains(nameof(AnExceptionThatEndsTheProcessIsWrittenWithItsStack), text);
        }
        finally { if (Directory.Exists(folder)) Directory.Delete(folder, true); }
    }
}

/// <summary>The network requirement after two minutes of play, with the real HUD's no-connection panel.</summary>
public class ConnectionRuleTests
{
    [Fact]
    public void OfflineTheFirst120SecondsBlockNothingThenThePanelAppearsAtOnceAndGoesWhenTheNetworkIsBack()
    {
        using var w = new ServiceWorld(hud: true, gameAds: false);
        bool online = false;
        // The lambda captures the variable, not its value, so setting online to true later brings
        // the network back without replacing the delegate.
        GameController.Instance!.reachability = () => online;
        var panel = w.Ui!._NoInternetPanel;
        // The first check stops just short of the limit, at 119.9 s, and the second runs on to 120
        // s, so the two together pin the limit between them.
        w.RunUntil(() => TimeManager.Instance!.gameplayTime >= 119.9f, 125f);
        Assert.False(panel.ActiveSelf);
        Assert.True(GameController.WorldInputAllowed());
        w.RunUntil(() => TimeManager.Instance!.gameplayTime >= 120f, 1f);
        w.Step(2);
        Assert.True(panel.ActiveSelf);
        Assert.False(GameController.WorldInputAllowed());
        online = true;
        w.Step(2);
        Assert.False(panel.ActiveSelf);
        Assert.True(GameController.WorldInputAllowed());
    }

    [Fact]
    public void AfterTwoMinutesOfPlayOnThisMachineEveryLaterSessionRequiresTheNetworkFromItsStart()
    {
        // The 130 s stored before the build are already past the limit of 120 s, so the block
        // holds within three steps instead of after two more minutes.
        using var w = new ServiceWorld(hud: true, gameAds: false, beforeBuild: rt => rt.Prefs.SetFloat("GameplayTime", 130f));
        GameController.Instance!.reachability = () => false;
        w.Step(3);
        Assert.True(GameController.Instance._EnforceNoInternetBlock);
        Assert.True(w.Ui!._NoInternetPanel.ActiveSelf);
    }
}
