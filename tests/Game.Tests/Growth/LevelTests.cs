using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Growth;

/// <summary>Checkouts raise the store level: the bar, the level-up panel, the HUD and the rating prompt.</summary>
public class LevelTests
{
    [Theory]
    [InlineData(7, 1, 7, 7f / 8f, false)]
    [InlineData(8, 2, 0, 0f, true)]
    [InlineData(9, 2, 1, 1f / 8f, true)]
    public void CheckoutsFillTheBarAndTheEighthRaisesTheLevel(int checkouts, int level, int counted, float bar, bool levelUpShown)
    {
        using var g = new GrowthWorld();
        g.BookCheckouts(checkouts);
        g.A.W.RunFor(StoreManager.LevelBarTime + 0.1f);
        Assert.Equal(level, g.Save.storeLevel);
        Assert.Equal(level, g.Store.storeLevelNum);
        Assert.Equal(counted, g.Save.totalCheckOuts);
        Assert.Equal(bar, g.Ui.levelFiller.FillAmount, 3);
        Assert.Equal(level.ToString(System.Globalization.CultureInfo.InvariantCulture), g.Ui.storeLevelNumText.Text);
        Assert.Equal(levelUpShown, g.Ui.levelUpgradePanel.ActiveSelf);
        if (levelUpShown)
        {
            Assert.Equal("2", g.Ui.levelNoInUpgradePanelText.Text);
            Assert.Contains("LevelUpgrade", g.Effects());
            Assert.True(g.Rt.Log.Contains("Store Level Increasing"));
        }
    }

    [Fact]
    public void TheLevelUpPanelClosesWithItsButtonAndTheNewLicencePanelFollowsWhenOneIsAffordable()
    {
        using var g = new GrowthWorld();
        g.A.SetBalance(1000);
        g.A.W.RunFor(2f); // the store builds its cards two seconds after start, app opened or not
        g.BookCheckouts(8);
        g.A.W.Step(2);
        Assert.True(g.Ui._NewLicenseUnlockedPanel.ActiveSelf); // licence 02 needs level 2, 150 < 1000
        g.A.Click(g.Ui._NewLicenseUnlockedPanel.Find("CloseLicense")!);
        Assert.True(g.Ui.levelUpgradePanel.ActiveSelf);
        g.A.Click(g.Ui.levelUpgradePanel.Find("CloseLevelUp")!);
        Assert.False(g.Ui.levelUpgradePanel.ActiveSelf);
        Assert.False(g.Ui.DialogShown);
    }

    [Fact]
    public void WithTooLittleCashNoNewLicencePanel()
    {
        using var g = new GrowthWorld();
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
            using (var g = new GrowthWorld(folder))
            {
                g.BookCheckouts(4);
                GSF_SaveLoad.SaveProgress();
            }
            using var again = new GrowthWorld(folder);
            again.A.W.RunFor(2f + StoreManager.LevelBarTime);
            Assert.Equal(0.5f, again.Ui.levelFiller.FillAmount, 3);
            again.BookCheckouts(4);
            Assert.Equal(2, again.Save.storeLevel);
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void AVeryHighLevelShowsAndStillLevelsUp()
    {
        using var g = new GrowthWorld();
        g.SetLevel(999_999);
        g.BookCheckouts(8);
        Assert.Equal(1_000_000, g.Save.storeLevel);
        Assert.Equal("1000000", g.Ui.storeLevelNumText.Text);
        Assert.Equal("1000000", g.Ui.levelNoInUpgradePanelText.Text);
        g.Ui._NewLicenseUnlockedPanel.SetActive(false);
        g.A.Click(g.Ui.levelUpgradePanel.Find("CloseLevelUp")!);
        g.A.OpenApp();
        Assert.Equal("Level 1000000", g.App.levelInAppText.Text);
        Assert.Equal(200, ShopManager.Instance!._CashRV_Reward);
    }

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

    [Theory]
    [InlineData(1, 0, false, false)]
    [InlineData(3, 0, false, true)]
    [InlineData(3, 0, true, false)]
    [InlineData(12, 3, false, false)]
    [InlineData(13, 3, false, true)]
    [InlineData(40, 3, false, true)]
    public void TheRatingPromptComesAtMostOncePerTenLevelUps(int count, int offeredAt, bool never, bool due) =>
        Assert.Equal(due, RatingPrompt.Due(count, offeredAt, never));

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
