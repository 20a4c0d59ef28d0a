/*
 * Books checkouts in a booted game and checks what they set off: the saved level and count, the
 * HUD bar and number, the queue of dialogs, and the rating prompt. Eight checkouts make one level,
 * after which the count starts again from zero. Apart from the check of the bare rating rule, a
 * test creates its own GrowthWorld, raises the level through BookCheckouts or UpgradeStoreLevel,
 * and then reads SaveData, StoreManager and the UI. Dialogs show one at a time, so a test must
 * close the one in front before it can look at the next.
 */
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Growth;

/// <summary>Checkouts raise the store level: the bar, the level-up panel, the HUD and the rating prompt.</summary>
public class LevelTests
{
    /// <summary>
    /// The count restarts with the level: 7 checkouts leave level 1 with the bar at 7/8 = 0.875, 8
    /// give level 2 with an empty bar, and 9 give level 2 with one counted, a bar of 1/8.
    /// </summary>
    [Theory]
    [InlineData(7, 1, 7, 7f / 8f, false)]
    [InlineData(8, 2, 0, 0f, true)]
    [InlineData(9, 2, 1, 1f / 8f, true)]
    public void CheckoutsFillTheBarAndTheEighthRaisesTheLevel(int checkouts, int level, int counted, float bar, bool levelUpShown)
    {
        using var g = new GrowthWorld();
        g.BookCheckouts(checkouts);
        // The bar moves over LevelBarTime, so it is read a tenth of a second after that, when it
        // has come to rest.
        g.A.W.RunFor(StoreManager.LevelBarTime + 0.1f);
        Assert.Equal(level, g.Save.storeLevel);
        Assert.Equal(level, g.Store.storeLevelNum);
        Assert.Equal(counted, g.Save.totalCheckOuts);
        Assert.Equal(bar, g.Ui.levelFiller.FillAmount, 3);
        Assert.Equal(level.ToString(System.Globalization.CultureInfo.InvariantCulture), g.Ui.storeLevelNumText.Text);
        Assert.Equal(levelUpShown, g.Ui.levelUpgradePanel.ActiveSelf);
        if (levelUpShown)
        {
            // A literal is enough here, because both rows that show the panel end on level 2.
            Assert.Equal("2", g.Ui.levelNoInUpgradePanelText.Text);
            Assert.Contains("LevelUpgrade", g.Effects());
            Assert.True(g.Rt.Log.Contains("Store Level Increasing"));
        }
    }

    /// <summary>
    /// The eighth checkout makes both panels due at once. The licence panel must stay hidden until
    /// the level-up is closed, and DialogShown turns false after the second has gone as well.
    /// </summary>
    [Fact]
    public void TheLevelUpPanelClosesWithItsButtonAndTheNewLicencePanelFollowsWhenOneIsAffordable()
    {
        using var g = new GrowthWorld();
        g.A.SetBalance(1000);
        g.A.W.RunFor(2f); // the store builds its cards two seconds after start, app opened or not
        g.BookCheckouts(8);
        g.A.W.Step(2);
        Assert.True(g.Ui.levelUpgradePanel.ActiveSelf);
        Assert.False(g.Ui._NewLicenseUnlockedPanel.ActiveSelf); // waits for its turn
        g.A.Click(g.Ui.levelUpgradePanel.Find("CloseLevelUp")!);
        g.A.W.Step();
        Assert.False(g.Ui.levelUpgradePanel.ActiveSelf);
        Assert.True(g.Ui._NewLicenseUnlockedPanel.ActiveSelf); // licence 02 needs level 2, 150 < 1000
        g.A.Click(g.Ui._NewLicenseUnlockedPanel.Find("CloseLicense")!);
        g.A.W.Step();
        Assert.False(g.Ui._NewLicenseUnlockedPanel.ActiveSelf);
        Assert.False(g.Ui.DialogShown);
    }

    [Fact]
    public void TwoLevelUpsALicenceAndTheRatingPromptArrivingInOneFrameShowOneAfterTheOther()
    {
        using var g = new GrowthWorld();
        g.A.SetBalance(1000);
        g.A.W.RunFor(2f); // the licence cards are built
        // Each level-up adds one to this stored counter. Starting two short of the threshold, the
        // 16 checkouts below reach it exactly on their second level-up.
        g.Rt.Prefs.SetInt(DataStrings._RatingLevelUps, RatingPrompt.FirstOfferAt - 2); // the second level-up offers the rating
        var rating = g.Ui.Panels.OfType<RatingPromptPanel>().Single();
        var dialogs = new (string Name, Widget Root)[]
        {
            ("level-up", g.Ui.levelUpgradePanel), ("licence", g.Ui._NewLicenseUnlockedPanel), ("rating", rating.Root),
        };
        // Steps once so that a closed dialog can give way to the next, then compares the names of
        // the active roots with a list of one. Two dialogs open together fail this check, and so
        // does none.
        void Only(string name)
        {
            g.A.W.Step();
            Assert.Equal(new[] { name }, dialogs.Where(d => d.Root.ActiveSelf).Select(d => d.Name));
        }

        g.BookCheckouts(16); // two level-ups in one frame, each offering the licence; the second also the rating
        // 16 checkouts at 8 a level are two level-ups, from 1 to 3, and both are in the record
        // before any dialog is closed.
        Assert.Equal(3, g.Save.storeLevel);
        Only("level-up");
        // The store is already at level 3, yet the first panel must show the level it was raised
        // for. The number therefore has to travel with the waiting dialog instead of being read
        // from the store when it opens.
        Assert.Equal("2", g.Ui.levelNoInUpgradePanelText.Text);
        g.A.Click(g.Ui.levelUpgradePanel.Find("CloseLevelUp")!);
        Only("licence"); // offered twice while it waited: shown once
        g.A.Click(g.Ui._NewLicenseUnlockedPanel.Find("CloseLicense")!);
        Only("level-up");
        Assert.Equal("3", g.Ui.levelNoInUpgradePanelText.Text);
        g.A.Click(g.Ui.levelUpgradePanel.Find("CloseLevelUp")!);
        Only("rating");
        g.A.Click(rating.Root.Find("RateNotNow")!);
        g.A.W.Step();
        Assert.Empty(dialogs.Where(d => d.Root.ActiveSelf).Select(d => d.Name));
        Assert.False(g.Ui.DialogShown);
        // An empty screen is not enough: an entry left in the queue would open later, so the queue
        // itself must be empty too.
        Assert.Equal(0, g.Ui.Dialogs.Waiting);
    }

    [Fact]
    public void OneEnterClosesOnlyTheDialogShownNotTheOneThatFollowsIt()
    {
        using var g = new GrowthWorld();
        g.A.SetBalance(1000);
        g.A.W.RunFor(2f);
        g.BookCheckouts(16);
        // The level-up, the new licence and the next level-up all answer Enter; each press closes one.
        var expected = new[] { ("level-up", "2"), ("licence", "2"), ("level-up", "3") };
        // The licence row also expects "2", because the closed level-up panel keeps its text until
        // the second level-up writes "3".
        foreach (var (dialog, level) in expected)
        {
            g.A.W.Step(2);
            Assert.Equal(dialog == "level-up", g.Ui.levelUpgradePanel.ActiveSelf);
            Assert.Equal(dialog == "licence", g.Ui._NewLicenseUnlockedPanel.ActiveSelf);
            Assert.Equal(level, g.Ui.levelNoInUpgradePanelText.Text);
            // If one press also reached the dialog that follows, the next round would find the
            // wrong panel active, or none.
            g.A.W.PressKey(Key.Enter);
        }
        g.A.W.Step(2);
        Assert.False(g.Ui.DialogShown);
    }

    [Fact]
    public void WithTooLittleCashNoNewLicencePanel()
    {
        using var g = new GrowthWorld();
        // Level 2 is reached below, so cash is what holds the panel back: 150 is the licence's
        // price, and 150 > 150 is false.
        g.A.SetBalance(150); // the licence needs strictly more for the panel
        g.A.OpenApp();
        g.A.Click(g.App.closeButton);
        g.BookCheckouts(8);
        Assert.False(g.Ui._NewLicenseUnlockedPanel.ActiveSelf);
    }

    [Fact]
    public void AfterARestartTheBarShowsTheCheckoutsCountedAndTheNinthStillLevelsUp()
    {
        var folder = Path.Combine(Path.GetTempPath(), "zorvik-level-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The inner block disposes the first game before the second one opens the same folder.
            using (var g = new GrowthWorld(folder))
            {
                g.BookCheckouts(4);
                GSF_SaveLoad.SaveProgress();
            }
            using var again = new GrowthWorld(folder);
            // Runs past the two seconds of the start and the bar's own movement before the bar is
            // read: 4 of 8 checkouts give 0.5.
            again.A.W.RunFor(2f + StoreManager.LevelBarTime);
            Assert.Equal(0.5f, again.Ui.levelFiller.FillAmount, 3);
            // Four saved and four new checkouts make eight, so level 2 proves that the count
            // itself was restored and not just the look of the bar.
            again.BookCheckouts(4);
            Assert.Equal(2, again.Save.storeLevel);
        }
        finally
        {
            // Cleaning up is best effort: a file still in use leaves the folder behind instead of
            // hiding the test's own result.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void AVeryHighLevelShowsAndStillLevelsUp()
    {
        using var g = new GrowthWorld();
        // Sets the saved and the running level together, so that the next level-up starts from the
        // same number in both. The result must show as seven plain digits, without separators.
        g.SetLevel(999_999);
        g.BookCheckouts(8);
        Assert.Equal(1_000_000, g.Save.storeLevel);
        Assert.Equal("1000000", g.Ui.storeLevelNumText.Text);
        Assert.Equal("1000000", g.Ui.levelNoInUpgradePanelText.Text);
        g.A.Click(g.Ui.levelUpgradePanel.Find("CloseLevelUp")!);
        g.A.W.Step();
        g.A.Click(g.Ui._NewLicenseUnlockedPanel.Find("CloseLicense")!); // in its turn, after the level-up
        g.A.OpenApp();
        Assert.Equal("Level 1000000", g.App.levelInAppText.Text);
        Assert.Equal(200, ShopManager.Instance!._CashRV_Reward);
    }

    /// <summary>
    /// The direct call takes the level from 1 to 2 but leaves the 3 counted checkouts alone. The
    /// level-up panel belongs to the path through checkouts.
    /// </summary>
    [Fact]
    public void UpgradeStoreLevelRaisesOneLevelWithoutThePanelOrTheCount()
    {
        using var g = new GrowthWorld();
        g.BookCheckouts(3);
        g.Store.UpgradeStoreLevel();
        Assert.Equal(2, g.Save.storeLevel);
        Assert.Equal(3, g.Save.totalCheckOuts);
        Assert.False(g.Ui.levelUpgradePanel.ActiveSelf);
    }

    /// <summary>
    /// With no offer made yet (0), 3 level-ups are enough, though fewer than ten. After an offer at
    /// 3 the gap counts: 12 - 3 = 9 is not due, 13 - 3 = 10 is, and so is any larger gap such as
    /// 37. A "never" answer overrides an otherwise due count.
    /// </summary>
    [Theory]
    [InlineData(1, 0, false, false)]
    [InlineData(3, 0, false, true)]
    [InlineData(3, 0, true, false)]
    [InlineData(12, 3, false, false)]
    [InlineData(13, 3, false, true)]
    [InlineData(40, 3, false, true)]
    public void TheRatingPromptComesAtMostOncePerTenLevelUps(int count, int offeredAt, bool never, bool due) =>
        Assert.Equal(due, RatingPrompt.Due(count, offeredAt, never));

    /// <summary>
    /// Runs the same rule through the game: offered at level-up 3, silent up to 12, offered again
    /// at 13. After "never", 30 more level-ups go far beyond the next gap of ten and still bring
    /// nothing.
    /// </summary>
    [Fact]
    public void TheRatingPromptOffersOnceAndNeverIsKept()
    {
        using var g = new GrowthWorld();
        var panel = g.Ui.Panels.OfType<RatingPromptPanel>().Single();
        for (int i = 0; i < 3; i++) { g.Store.UpgradeStoreLevel(); }
        Assert.True(panel.Shown);
        g.A.Click(panel.Root.Find("RateNotNow")!);
        Assert.False(panel.Shown);
        for (int i = 0; i < 9; i++) g.Store.UpgradeStoreLevel();
        Assert.False(panel.Shown); // nine level-ups after the offer
        g.Store.UpgradeStoreLevel();
        Assert.True(panel.Shown);
        g.A.Click(panel.Root.Find("RateNever")!);
        Assert.Equal(1, g.Rt.Prefs.GetInt(DataStrings._RatingNever));
        for (int i = 0; i < 30; i++) g.Store.UpgradeStoreLevel();
        Assert.False(panel.Shown);
    }
}
