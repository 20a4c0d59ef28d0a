/*
 * Checks the values the HUD shows and how long its timed messages stay up. Tests that need a HUD
 * build their own HudFixture, set fields or call methods on its Ui, and move game time on with
 * Host.RunFor, so a timer can be read just before and just after it should end. Number formatting
 * and guide texts are asked of static UIManager methods, with no host running. The connection test
 * adds a GameController whose connection probe it controls, and follows the panel, the dialog
 * state and the cursor together.
 */
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Hud;

public class HudValuesTests
{
    /// <summary>
    /// The suffix is chosen from the size before rounding: 999.999 is still below 1000 and rounds
    /// to "1000" without a suffix, while 1000 itself becomes "1k". 1234.5 / 1000 = 1.2345 is shown
    /// as "1.23k", and trailing zeros are dropped, as in "2.5M" and "3B". Negative amounts go
    /// through the same steps and keep their sign.
    /// </summary>
    [Theory]
    [InlineData(950f, "950")]
    [InlineData(999.999f, "1000")]
    [InlineData(1000f, "1k")]
    [InlineData(1234.5f, "1.23k")]
    [InlineData(2_500_000f, "2.5M")]
    [InlineData(3_000_000_000f, "3B")]
    [InlineData(-1500f, "-1.5k")]
    [InlineData(-2_500_000f, "-2.5M")]
    [InlineData(-999.999f, "-1000")]
    [InlineData(12.345f, "12.35")]
    [InlineData(0f, "0")]
    public void MoneyIsAbbreviatedWithAtMostTwoDecimals(float num, string shown)
    {
        Assert.Equal(shown, UIManager.FormatNumber(num));
    }

    [Fact]
    public void BalanceAndEnergyLabelsShowTheLiveValues()
    {
        using var f = new HudFixture();
        // The balance goes through the same abbreviation as money above, with "$" put in front;
        // energy is shown as a plain whole number.
        f.Ui.balanceNum = 1234.5f;
        f.Ui.UpdateBalance();
        f.Ui.energyNum = 42;
        f.Ui.UpdateEnergy();
        Assert.Equal("$1.23k", f.Ui.balanceText.Text);
        Assert.Equal("42", f.Ui.energyNumText.Text);
    }

    [Fact]
    public void ANewWarningReplacesTheTextButTheEarlierTimerStillHidesIt()
    {
        using var f = new HudFixture();
        // This timer ends at 2.0 s. The second warning comes at 1.0 s and would end at 3.0 s by
        // itself, so the panel is still up at 1.9 s and already hidden at 2.1 s.
        f.Ui.ShowWarningGuide("Insufficient Balance", 2f);
        f.Host.RunFor(1f);
        f.Ui.ShowWarningGuide("Display is Full", 2f);
        Assert.Equal("Display is Full", f.Ui.warningGuideText.Text);
        f.Host.RunFor(0.9f);
        Assert.True(f.Ui.warningGuideObj.ActiveSelf);
        f.Host.RunFor(0.2f); // 2.1 s after the first warning
        Assert.False(f.Ui.warningGuideObj.ActiveSelf);

        // At 3.1 s both earlier timers have run out and can't cut the next warning short, so its
        // 2.5 s can be measured alone, at 2.4 s and 2.6 s.
        f.Host.RunFor(1f); // past the second warning's own timer too
        f.Ui.ShowWarningGuide("Cashier is currently interacting", 2.5f);
        f.Host.RunFor(2.4f);
        Assert.True(f.Ui.warningGuideObj.ActiveSelf);
        f.Host.RunFor(0.2f);
        Assert.False(f.Ui.warningGuideObj.ActiveSelf);
    }

    [Fact]
    public void PopUpAndNoAdsFeedbackEachLastTwoSeconds()
    {
        using var f = new HudFixture();
        // Both messages start at the same moment, so one pair of readings, at 1.9 s and 2.1 s,
        // brackets the end of each.
        f.Ui.ShowInteractionGuidePopUp("Item Added!");
        f.Ui.AdNotAvailableFeedback();
        Assert.Contains("Item Added!", f.ScreenTexts());
        Assert.Contains(UIManager.NoAdsText, f.ScreenTexts());
        f.Host.RunFor(1.9f);
        Assert.True(f.Ui.interactionGuidePopUpObj.ActiveSelf);
        Assert.True(f.Ui._NoAdsFeedback.ActiveSelf);
        f.Host.RunFor(0.2f);
        Assert.False(f.Ui.interactionGuidePopUpObj.ActiveSelf);
        Assert.False(f.Ui._NoAdsFeedback.ActiveSelf);
    }

    [Fact]
    public void LoadingScreenFillsInTwoSecondsAndLeavesAtThree()
    {
        using var f = new HudFixture();
        // The panel is up as soon as the fixture exists, so this test doesn't call Started(). The
        // bar is full at 2.05 s with the panel still showing, and by 3.05 s the panel is gone.
        Assert.True(f.Ui.loadingPanel.ActiveSelf);
        f.Host.RunFor(2.05f);
        Assert.Equal(1f, f.Ui.loadingFiller.FillAmount, 3);
        Assert.True(f.Ui.loadingPanel.ActiveSelf);
        f.Host.RunFor(1f);
        Assert.False(f.Ui.loadingPanel.ActiveSelf);
        Assert.Contains(f.Rt.Log.Lines, l => l.Contains("Close Loading"));
    }

    /// <summary>
    /// The match is case-sensitive: "Parcel" has a guide but "parcel" gives null, which means no
    /// guide for that name.
    /// </summary>
    [Theory]
    [InlineData("Parcel", "Tap to pick up")]
    [InlineData("Glass Shelf Double", "Hold to pick up")]
    [InlineData("Freezer", "Hold to pick up")]
    [InlineData("PC", "Tap to access PC")]
    [InlineData("Checkout", "Tap to Check out")]
    [InlineData("Seller", "Tap to Interact")]
    [InlineData("PriceBar", "Tap to Set Price")]
    [InlineData("Cashier", "Tap to Hire Cashier")]
    [InlineData("DoctorRoom", "Tap to Unlock")]
    [InlineData("parcel", null)]
    [InlineData("Product", null)]
    public void GuideTextFollowsTheKindOfTheAimedObject(string itemName, string? guide)
    {
        Assert.Equal(guide, UIManager.GuideFor(itemName));
    }

    [Fact]
    public void TheTruckOfferRunsTheChosenActionOnceAndOnlyTheLatestOffersActions()
    {
        using var f = new HudFixture();
        f.Started();
        var log = new List<string>();
        // The second call must replace the callbacks as well as the texts: one click on accept
        // then logs "reward" and nothing from the old offer. The last argument true means the
        // reward is given without a video.
        f.Ui.ShowTruckCashPanel("Old offer", "$10", null, () => log.Add("old reward"), () => log.Add("old cancel"), true);
        f.Ui.ShowTruckCashPanel("Money Truck is here!", "$250", null, () => log.Add("reward"), () => log.Add("cancel"), true);
        Assert.Equal("$250", f.Ui._TruckPanelCashTxt.Text);
        f.Click(f.Ui._TruckCashAcceptBtn);
        Assert.Equal(new[] { "reward" }, log);
        Assert.False(f.Ui._TruckCashPanel.ActiveSelf);

        // A paid offer needs a finished video; with none to show the panel stays and says so.
        f.Ui.ShowTruckCashPanel("Watch a video", "$500", null, () => log.Add("video reward"), () => log.Add("cancel"), false);
        // Enter works as the accept button and Escape as cancel. The final log has no "video
        // reward", which shows that Enter paid nothing.
        f.Tap(Key.Enter);
        Assert.True(f.Ui._TruckCashPanel.ActiveSelf);
        Assert.True(f.Ui._NoAdsFeedback.ActiveSelf);
        Assert.Contains(f.Rt.Log.Lines, l => l.Contains("Can't Load AD : NotAvailable"));
        f.Tap(Key.Escape);
        Assert.Equal(new[] { "reward", "cancel" }, log);
        Assert.False(f.Ui._TruckCashPanel.ActiveSelf);
    }
}

public class NoConnectionPanelTests
{
    [Fact]
    public void ThePanelBlocksExactlyWhileTheConnectionIsRequiredAndMissing()
    {
        using var f = new HudFixture();
        var gc = new GameObject("GameController").AddComponent<GameController>();
        bool online = false;
        // The lambda reads the local variable at each call, so setting online later changes the
        // answer without touching the controller again.
        gc.reachability = () => online;
        // With a limit of 5 s the panel must be hidden at 4 s and shown at 5.5 s.
        gc._NoInternetEnforceAfterTime = 5f;
        f.Host.RunFor(4f);
        Assert.False(f.Ui._NoInternetPanel.ActiveSelf); // not required yet
        f.Host.RunFor(1.5f);
        Assert.True(f.Ui._NoInternetPanel.ActiveSelf);
        Assert.True(f.Ui.DialogShown);                  // it holds the player and frees the cursor
        Assert.False(f.Input.CursorCaptured);
        online = true;
        f.Host.Step(2);
        Assert.False(f.Ui._NoInternetPanel.ActiveSelf);
        Assert.True(f.Input.CursorCaptured);
    }
}
