/*
 * Runs the ad manager against a simulated mediation inside a ServiceWorld, where tests advance
 * time themselves with RunFor, RunUntil and Step. A request is made, the shown card is closed
 * after a chosen time or an SDK event is raised by hand, and the collected answers, events and
 * history are compared. The length of the run before CloseCard decides whether a video counts as
 * watched. Tests that need an ad on offer call WaitUntilLoaded first, and remote switches only
 * count once the configuration has settled.
 */
using Kelvara_SDK;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Services;

/// <summary>The game's ad manager over the local mediation: one answer per request, the timer, remote switches.</summary>
public class RewardedProtocolTests
{
    /// <summary>
    /// The member names matter: the test picks the rewarded or the interstitial call by whether the
    /// name starts with "Rewarded", so a new or renamed member must keep that prefix rule.
    /// </summary>
    public enum Flow { RewardedWatched, RewardedSkipped, RewardedNotLoaded, RewardedLoadFailsWhileShown, InterstitialClicked, InterstitialClosed, InterstitialNotLoaded }

    [Theory]
    [InlineData(Flow.RewardedWatched, ADResponse.Completed)]
    [InlineData(Flow.RewardedSkipped, ADResponse.Hidden)]
    [InlineData(Flow.RewardedNotLoaded, ADResponse.Unavailable)]
    [InlineData(Flow.RewardedLoadFailsWhileShown, ADResponse.FailedToLoad)]
    [InlineData(Flow.InterstitialClicked, ADResponse.Completed)]
    [InlineData(Flow.InterstitialClosed, ADResponse.Hidden)]
    [InlineData(Flow.InterstitialNotLoaded, ADResponse.Unavailable)]
    public void EveryRequestGetsExactlyOneAnswer(Flow flow, ADResponse expected)
    {
        using var w = new ServiceWorld();
        var answers = new List<ADResponse>();
        w.RunUntil(() => w.Ads.sdkInitialized, what: "mediation started");
        bool notLoaded = flow is Flow.RewardedNotLoaded or Flow.InterstitialNotLoaded;
        // The not-loaded flows skip this wait and ask as soon as mediation has started, while no
        // ad is ready yet.
        if (!notLoaded) w.WaitUntilLoaded();
        // The interstitial call also returns whether it showed anything, so that branch checks the
        // return value as well as the answer. The rewarded call reports through its callback
        // alone.
        if (flow.ToString().StartsWith("Rewarded", StringComparison.Ordinal))
        {
            // With a chance of 1 loads fail from here on, so no video can turn up late and change
            // the Unavailable answer.
            if (notLoaded) w.Mediation.LoadFailChance = 1;
            w.Ads.ShowRewardedAd("Cart_Discount", answers.Add);
        }
        else Assert.Equal(!notLoaded, w.Ads.ShowInterstitialAd("Checkout_Done", answers.Add, true));

        switch (flow)
        {
            // 10.2 s is enough for the reward, while the 2 s of the skipped flow is not. The card
            // is closed by hand in both, so only the elapsed time separates Completed from Hidden.
            case Flow.RewardedWatched: w.RunFor(10.2f); w.CloseCard(); break;
            case Flow.RewardedSkipped: w.RunFor(2f); w.CloseCard(); break;
            case Flow.RewardedLoadFailsWhileShown:
                // The failure arrives while the video is on screen and settles the request.
                // Watching on to the end and closing the card must then not add a second answer,
                // Completed, to the list.
                w.Mediation.RewardedAds.RaiseLoadFailed("local-rewarded", new AdError(AdErrorCode.NetworkError, "lost"));
                w.RunFor(10.2f); w.CloseCard(); break;
            case Flow.InterstitialClicked: w.Mediation.ShownCard!.LearnMoreButton.Click(); w.CloseCard(); break;
            case Flow.InterstitialClosed: w.CloseCard(); break;
        }
        // The extra second gives a late or repeated answer time to arrive before the list is
        // compared.
        w.RunFor(1f);
        // Comparing the whole list catches a missing answer and a duplicate as well as a wrong
        // one.
        Assert.Equal(new[] { expected }, answers);
        Assert.False(w.Ads.HasPendingResponse);
        Assert.Equal(1f, w.Rt.Audio.MasterVolume);
    }

    [Fact]
    public void AnInterstitialFailingToLoadDuringARewardedVideoDoesNotCostItsReward()
    {
        using var w = new ServiceWorld();
        w.WaitUntilLoaded();
        var answers = new List<ADResponse>();
        w.Ads.ShowRewardedAd("SpeedUp_Delivery", answers.Add);
        // Here the failed load belongs to the other ad format, so it must leave the pending
        // rewarded request open. A rewarded load failure at the same moment would have answered it
        // with FailedToLoad.
        w.Mediation.Interstitials.RaiseLoadFailed("local-interstitial", new AdError(AdErrorCode.NoFill, "no fill"));
        w.RunFor(10.2f);
        w.CloseCard();
        Assert.Equal(new[] { ADResponse.Completed }, answers);
    }

    [Theory]
    [InlineData(true, "", "default_RV_")]
    [InlineData(false, "", "default_IS")]
    [InlineData(true, "Tax_Deduction", "Tax_Deduction")]
    public void PlacementsAreReportedWithTheirDefaultWhenEmpty(bool rewarded, string asked, string reported)
    {
        using var w = new ServiceWorld();
        w.WaitUntilLoaded();
        if (rewarded) w.Ads.ShowRewardedAd(asked, null);
        else w.Ads.ShowInterstitialAd(asked, null, true);
        var show = Assert.Single(w.Events("ad"));
        Assert.Equal("Show", ServiceWorld.Param(show, "action"));
        Assert.Equal(rewarded ? "RewardedVideo" : "Interstitial", ServiceWorld.Param(show, "ad_type"));
        Assert.Equal(reported, ServiceWorld.Param(show, "placement"));
        // One show is reported twice, as "ad" and as "ad_impression". The parameter is "placement"
        // in the first and "Placement" in the second, so the two spellings are not
        // interchangeable.
        var google = Assert.Single(w.Events("ad_impression"));
        Assert.Equal(new[] { "Action", "ad_format", "ad_source", "Placement" }, ServiceWorld.ParamNames(google));
        Assert.Equal(reported, ServiceWorld.Param(google, "Placement"));
        // The history entry ends with the placement too, which shows that the default replaced the
        // empty name before the call reached mediation.
        Assert.EndsWith(" " + reported, w.Mediation.History.Last(h => h.What.StartsWith("show", StringComparison.Ordinal)).What);
    }

    [Fact]
    public void TheHudRequestWithoutAnAdManagerIsAnsweredUnavailable()
    {
        // A bare host has no ad manager, so the static handler has to answer by itself instead of
        // leaving the caller waiting.
        using var host = new HeadlessHost();
        var answers = new List<ADResponse>();
        AdManager.HandleRewardedRequest("Cashier", answers.Add);
        Assert.Equal(new[] { ADResponse.Unavailable }, answers);
    }

    [Theory]
    [InlineData(ADResponse.Completed)]
    [InlineData(ADResponse.Hidden)]
    [InlineData(ADResponse.Unavailable)]
    [InlineData(ADResponse.FailedToDisplay)]
    public void ARewardIsGrantedOnlyOnCompletedAndOtherwiseTheHudSaysNotAvailable(ADResponse answer)
    {
        using var w = new ServiceWorld(hud: true);
        w.RunFor(3.2f);
        w.WaitUntilLoaded();
        if (answer == ADResponse.Unavailable) w.Mediation.LoadFailChance = 1; // nothing left to show after the first
        int granted = 0;
        if (answer == ADResponse.Unavailable)
        {
            // The warm-up uses up the video that was already loaded, and its replacement fails to
            // load because the chance is now 1. The request under test therefore finds nothing to
            // show.
            w.Ads.ShowRewardedAd("warm-up", null);
            w.RunFor(10.2f);
            w.CloseCard();
        }
        AdManager.RequestReward("Shop_FreeEnergy", () => granted++);
        switch (answer)
        {
            case ADResponse.Completed: w.RunFor(10.2f); w.CloseCard(); break;
            case ADResponse.Hidden: w.RunFor(1f); w.CloseCard(); break;
            case ADResponse.FailedToDisplay:
                // The display failure is raised while the request is pending, and the card is
                // closed only afterwards, so the close must not turn the failure into a reward.
                w.Mediation.RewardedAds.RaiseDisplayFailed("local-rewarded", new AdError(AdErrorCode.Unspecified, "player gone"), w.Mediation.Info(AdFormat.Rewarded, "Shop_FreeEnergy", 0));
                w.CloseCard();
                break;
        }
        Assert.Equal(answer == ADResponse.Completed ? 1 : 0, granted);
        Assert.Equal(answer != ADResponse.Completed, w.Ui!._NoAdsFeedback.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheTruckOfferOfTheHudIsPaidThroughTheAdManagersVideo(bool watchToTheEnd)
    {
        using var w = new ServiceWorld(hud: true);
        w.RunFor(3.2f);
        w.WaitUntilLoaded();
        var log = new List<string>();
        w.Ui!.ShowTruckCashPanel("Watch a video", "$500", null, () => log.Add("reward"), () => log.Add("cancel"), false);
        w.Ui._TruckCashAcceptBtn.Click();
        // After 1 s the video counts as skipped. The expected log is then empty: neither the
        // reward nor the cancel callback runs, and the HUD shows its feedback instead.
        w.RunFor(watchToTheEnd ? 10.2f : 1f);
        w.CloseCard();
        Assert.Equal(watchToTheEnd ? new[] { "reward" } : Array.Empty<string>(), log);
        Assert.Equal(!watchToTheEnd, w.Ui._NoAdsFeedback.ActiveSelf);
    }
}

/// <summary>
/// These tests measure the automatic interstitial in the world's own seconds, through the times
/// that the mediation history records for each show.
/// </summary>
public class InterstitialTimerTests
{
    [Fact]
    public void ARewardedVideo80SecondsAfterAnInterstitialMovesTheNextTo90SecondsAfterTheVideo()
    {
        using var w = new ServiceWorld();
        w.RunUntil(() => w.TimesOf("show Interstitial").Count == 1, 130f, "first automatic interstitial");
        double first = w.TimesOf("show Interstitial")[0];
        Assert.InRange(first, 119.9, 121.0); // the remote default of 120 s replaced the scene's 150
        Assert.Contains("Auto_Trigger_Start", w.Mediation.History.Last(h => h.What.StartsWith("show", StringComparison.Ordinal)).What);
        w.CloseCard();
        // At 80 s the next interstitial is only about 10 s away, so if the video did not move the
        // timer, the second one would come about 10 s after the video began and fail the range
        // below.
        w.RunUntil(() => w.Now >= first + 80, 90f);
        w.Ads.ShowRewardedAd("Cash_Truck", null);
        double video = w.Now;
        w.RunFor(10.2f);
        w.CloseCard();
        w.RunUntil(() => w.TimesOf("show Interstitial").Count == 2, 100f, "second automatic interstitial");
        double second = w.TimesOf("show Interstitial")[1];
        // The 90 s count from the start of the video, not from its close. Counting from the close,
        // 10.2 s later, would give about 100 s and miss the range.
        Assert.InRange(second - video, 89.9, 91.0);
        Assert.Contains("Auto_Trigger", w.Mediation.History.Last(h => h.What.StartsWith("show", StringComparison.Ordinal)).What);
    }

    [Fact]
    public void WithoutAReadyInterstitialTheTimerTriesAgainAboutEverySecond()
    {
        // The chance is set in configure, before the world runs, so not even the first
        // interstitial load can succeed.
        using var w = new ServiceWorld(configure: s => s.Mediation.LoadFailChance = 1);
        w.RunUntil(() => w.Now >= 125, 130f);
        var tries = w.Events("ad").Where(e => ServiceWorld.Param(e, "action") == "FailedShow").ToList();
        // One try a second between 120 s and 125 s gives five or six, and the range leaves room
        // for one fewer because the first try need not fall exactly on 120 s.
        Assert.InRange(tries.Count, 4, 6); // from 120 s to 125 s
        Assert.Empty(w.TimesOf("show"));
    }
}

/// <summary>
/// With allow_ads false, a rewarded request is answered by the game's own countdown panel instead
/// of a video, and interstitials are refused.
/// </summary>
public class AdsSwitchedOffTests
{
    [Fact]
    public void AdsOffRemotelyMeansNoInterstitialAHiddenBannerAndACountdownThatAnswersCompleted()
    {
        // The gate holds the fetch back so that the banner can appear under the default, which
        // allows ads. Using declarations are disposed in reverse order, so the gate outlives the
        // world whose fetch may wait on it.
        using var gate = new ManualResetEventSlim(false);
        using var w = new ServiceWorld(configure: s => s.RemoteConfig.FetchGate = gate);
        w.WriteRemoteConfig("{ \"allow_ads\": false }");
        w.RunUntil(() => w.Mediation.IsBannerShown, what: "banner up while ads are allowed");
        Assert.True(w.Mediation.Banner!.Root.ActiveInHierarchy);
        gate.Set();
        w.RunUntilConfigSettled();
        Assert.False(w.Ads._AllowAds);
        Assert.False(w.Mediation.IsBannerShown);

        var answers = new List<ADResponse>();
        w.Ads.ShowRewardedAd("Shop_FreeCash", answers.Add);
        var panel = w.Ads._RVPanel!;
        Assert.True(panel.IsShown);
        Assert.Null(w.Mediation.ShownCard);
        w.RunFor(4f);
        // The countdown starts at 10, so after 4 s it reads 6. The next 6.2 s bring the total to
        // 10.2 s and with it the single answer.
        Assert.Equal("6", panel._CountdownTxt.Text);
        Assert.Empty(answers);
        w.RunFor(6.2f);
        Assert.Equal(new[] { ADResponse.Completed }, answers);
        Assert.False(panel.IsShown);

        // 400 s is far beyond the first wait of 120 s and several intervals of 90 s, so a timer
        // that was still active would have shown something by now.
        w.RunFor(400f);
        Assert.Empty(w.TimesOf("show"));
        Assert.False(w.Ads.ShowInterstitialAd("Auto_Trigger", null, true));
        Assert.Equal(new[] { ADResponse.Completed }, answers);
    }

    [Fact]
    public void TheCountdownRunsOnRealTimeWhileGameTimeIsStopped()
    {
        using var w = new ServiceWorld();
        w.WriteRemoteConfig("{ \"allow_ads\": false }");
        w.RunUntilConfigSettled();
        // The scale is set to 0 only after the configuration has settled. From then on game time
        // stands still, and a countdown based on it would never answer.
        w.Rt.Clock.TimeScale = 0;
        var answers = new List<ADResponse>();
        w.Ads.ShowRewardedAd("Tax_Deduction", answers.Add);
        w.RunFor(10.3f);
        Assert.Equal(new[] { ADResponse.Completed }, answers);
    }
}
