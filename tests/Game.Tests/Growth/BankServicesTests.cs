/*
 * Drives the computer's Bank and Services screens by real clicks in a GrowthWorld and checks what
 * they change in the game. The Bank half covers the link between scroll position and tabs, and the
 * free cash and energy given after a video. The Services half covers clearing empty boxes and
 * hiring the cashier, which both need a store level and cost energy. Level, energy and balance are
 * set before a screen is opened, so the effect of a single click can be read from the difference.
 */
using System.Numerics;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Growth;

/// <summary>The Bank screen's list and tabs, its free rewards, and the Services tab.</summary>
public class BankServicesTests
{
    /// <summary>
    /// A limit belongs to the tab that begins there: 0.1686165 already gives tab 1, while 0.1686 is
    /// still tab 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.1686f, 0)]
    [InlineData(0.1686165f, 1)]
    [InlineData(0.2f, 1)]
    [InlineData(0.2992873f, 2)]
    [InlineData(0.5f, 2)]
    [InlineData(0.8409919f, 3)]
    [InlineData(1f, 3)]
    public void TheTabsFollowTheScrollPosition(float v, int tab) => Assert.Equal(tab, StoreManager.BankTabAt(v));

    [Fact]
    public void ScrollingTheListMovesTheTabAndEachTabJumpsToItsSection()
    {
        using var g = new GrowthWorld();
        g.OpenBank();
        var list = g.App.scrollBarBank;
        // With a list that fits its view there would be nothing to scroll and the steps below
        // would prove nothing.
        Assert.True(list.MaxOffset > 0, "the Bank list is longer than its view");
        // Counted after the Bank has opened, so that clicks made on the way there do not matter.
        int clicks = g.Effects().Count(e => e == "MouseClick");
        foreach (var (v, tab) in new[] { (0.5f, 2), (0.2f, 1), (0.9f, 3), (0.05f, 0) })
        {
            list.Value = v;
            Assert.Equal(tab, g.App.SelectedBankTab);
        }
        Assert.Equal(clicks, g.Effects().Count(e => e == "MouseClick")); // no sound while scrolling
        var tabs = new[] { g.App.freeButton, g.App.adsButton, g.App.cashButton, g.App.energyButton };
        // Runs backwards because the list was left in the first section: the click on tab 3 has to
        // move it, and the last one returns it to the start for the wheel test.
        for (int i = 3; i >= 0; i--)
        {
            g.A.Click(tabs[i]);
            Assert.Equal(i, g.App.SelectedBankTab);
            Assert.Equal(StoreManager.BankTabPositions[i], list.Value, 3);
        }
        // The wheel scrolls the list, and the tabs follow it.
        g.A.Input.PointerPosition = g.Rt.Ui.PixelCenterOf(list);
        // Turns the wheel one notch per frame and resets it, so that no notch carries over into a
        // later frame. Stopping as soon as tab 2 is reached avoids running on into tab 3; 30
        // notches is the limit.
        for (int i = 0; i < 30 && g.App.SelectedBankTab != 2; i++) { g.A.Input.Wheel = -1; g.A.W.Step(); g.A.Input.Wheel = 0; }
        Assert.Equal(2, g.App.SelectedBankTab);
    }

    /// <summary>
    /// 20 per level up to 200, which level 10 reaches: 5 gives 100, and 60 still gives 200.
    /// </summary>
    [Theory]
    [InlineData(1, 20)]
    [InlineData(5, 100)]
    [InlineData(10, 200)]
    [InlineData(60, 200)]
    public void FreeCashGrowsWithTheLevelUpToTheCeiling(int level, int cash)
    {
        using var g = new GrowthWorld();
        g.SetLevel(level);
        // Tells the listeners about the new level before the Bank is opened and its amount is
        // read.
        GlobalEventManager.RaiseOnStoreLevelUpgraded();
        // From an empty balance, the amount after the video is the reward itself.
        g.A.SetBalance(0);
        g.OpenBank();
        Assert.Equal("$" + cash, g.App.freeCashText.Text);
        g.A.Click(g.App.freeCashButton);
        Assert.True(g.A.W.Host.RunUntil(() => g.Ui.balanceNum > 0, 15f));
        Assert.Equal(cash, g.Ui.balanceNum);
    }

    [Fact]
    public void FreeEnergyGivesTenAfterTheVideoAndNothingWithoutOne()
    {
        using var g = new GrowthWorld();
        g.SetEnergy(5);
        g.OpenBank();
        g.A.Click(g.App.freeEnergyButton);
        Assert.True(g.A.W.Host.RunUntil(() => g.Ui.energyNum == 15, 15f));
        AdManager.Instance!._RVPanel = null; // no video to show
        g.A.Click(g.App.freeEnergyButton);
        Assert.True(g.Ui._NoAdsFeedback.ActiveSelf);
        // Runs on for a while so that energy granted late would still be noticed.
        g.A.W.RunFor(12f);
        Assert.Equal(15, g.Ui.energyNum);
    }

    [Fact]
    public void TheHudCashBarOpensTheBank()
    {
        using var g = new GrowthWorld();
        g.A.Input.CursorCaptured = false; // a free cursor reaches the HUD
        g.A.Click(g.Ui.Root.Find("CashBarButton")!);
        Assert.True(g.App.Shown);
        Assert.Equal(ComputerAppPanel.Screen.Bank, g.App.CurrentScreen);
    }

    /// <summary>
    /// Level and energy are separate conditions: 100 energy does not help at level 1, exactly 20 is
    /// enough at level 2 and leaves 0, and 19 is refused without being spent.
    /// </summary>
    [Theory]
    [InlineData(1, 100, false, 100, null)]
    [InlineData(2, 20, true, 0, null)]
    [InlineData(2, 19, false, 19, "Insufficient Energy")]
    public void ClearingEmptyBoxesNeedsLevelTwoAndTwentyEnergy(int level, int energy, bool cleared, int energyLeft, string? warning)
    {
        using var g = new GrowthWorld();
        g.SetLevel(level);
        g.SetEnergy(energy);
        var empty = g.A.W.SpawnBox("Paracetamol", new Vector3(-2f, 0.3f, -1f), count: 0);
        g.OpenManage(2);
        var card = g.App.ServiceCards[0];
        // The level alone decides which button is shown. Energy is checked on the click, so with
        // 19 the green button is there but leads to the warning.
        Assert.Equal(level >= 2, card.greenButton.ActiveSelf);
        g.A.Click(card.greenButton.ActiveSelf ? card.greenButton : card.redButton);
        Assert.Equal(cleared, empty.IsDestroyed || !g.Market.boxes_List.Contains(empty));
        Assert.Equal(energyLeft, g.Ui.energyNum);
        Assert.Contains("MouseClick", g.Effects());
        if (warning != null)
        {
            Assert.Equal(warning, g.Ui.warningGuideText.Text);
            // A refusal for lack of energy takes the player to the Bank, where energy can be had.
            Assert.Equal(ComputerAppPanel.Screen.Bank, g.App.CurrentScreen);
        }
        if (!cleared) return;
        g.A.W.RunFor(0.3f); // the computer's screen slides away before it hides
        Assert.False(g.App.Shown);
    }

    [Fact]
    public void ABoxInHandABoxWithProductsAndABoxOnItsWaySurviveAndTheSnapshotKeepsThem()
    {
        using var g = new GrowthWorld();
        g.SetLevel(2);
        g.SetEnergy(50);
        // Of these four boxes only the second may go: the first has products, the third is carried
        // and the fourth is not active yet, although the last two are empty as well.
        var full = g.A.W.SpawnBox("Paracetamol", new Vector3(-2f, 0.3f, -1f), count: 3);
        var empty = g.A.W.SpawnBox("Ibuprofen", new Vector3(-3f, 0.3f, -1f), count: 0);
        var held = g.A.W.SpawnBox("Bandages", new Vector3(-1f, 0.3f, 0f), count: 0);
        var waiting = g.A.W.SpawnBox("Cough Syrup", new Vector3(-4f, 0.3f, -1f), count: 0);
        waiting.SetActive(false);
        // boxes_List and boxes_isActive_List are matched by index, so the flag has to be set at
        // the box's own position.
        g.Market.boxes_isActive_List[g.Market.boxes_List.IndexOf(waiting)] = false;
        g.A.W.PickUp(held);
        Assert.True(g.A.W.Pm.isObjectInHand);
        int before = g.Market.boxes_List.Count;
        g.A.PressShop(); // the HUD's Shop key opens the app with the box still in hand
        g.A.Click(g.App.manageButton);
        g.A.Click(g.App.servicesButton);
        g.A.Click(g.App.ServiceCards[0].greenButton);
        Assert.True(empty.IsDestroyed);
        Assert.False(full.IsDestroyed || held.IsDestroyed || waiting.IsDestroyed);
        Assert.Equal(before - 1, g.Market.boxes_List.Count);
        // A removal must take the same position out of both lists; otherwise the later flags would
        // move to the wrong boxes, which the check on the waiting box would reveal.
        Assert.Equal(g.Market.boxes_List.Count, g.Market.boxes_isActive_List.Count);
        Assert.False(g.Market.boxes_isActive_List[g.Market.boxes_List.IndexOf(waiting)]);
        Assert.Equal(30, g.Ui.energyNum);
        g.A.W.Step(2);
        GameManager.Instance!.savingData();
        // The save holds names and flags in separate lists too, and their lengths must agree with
        // the boxes left in the market.
        Assert.Equal(g.Market.boxes_List.Count, g.Save.box_Name_List.Count);
        Assert.Equal(g.Market.boxes_List.Count, g.Save.box_IsActive_List.Count);
    }

    [Theory]
    [InlineData(3, 20, false)]
    [InlineData(4, 19, false)]
    [InlineData(4, 20, true)]
    public void HiringTheCashierNeedsLevelFourAndItsEnergy(int level, int energy, bool hired)
    {
        using var g = new GrowthWorld();
        g.SetLevel(level);
        g.SetEnergy(energy);
        g.OpenManage(2);
        var card = g.App.ServiceCards[1];
        g.A.Click(card.greenButton.ActiveSelf ? card.greenButton : card.redButton);
        Assert.Equal(hired, g.Market.isCashierHired);
        // The save record changes with the hiring itself; no savingData call comes before this
        // check.
        Assert.Equal(hired, g.Save.cashierhired);
        Assert.Equal(hired ? 0 : energy, g.Ui.energyNum);
        Assert.Equal(hired ? 300f : 0f, g.Market.cashierRemainingTime);
        // The two cashier objects swap: hiring hides rewardCashier and shows permanentCashierAI,
        // so they are not both active.
        Assert.Equal(!hired, g.Market.rewardCashier!.ActiveSelf);
        Assert.Equal(hired, g.Market.permanentCashierAI!.ActiveSelf);
        // The energy warning is expected only once the level is reached; at level 3 the click
        // falls on the red button.
        if (level >= 4 && !hired) Assert.Equal("Insufficient Energy", g.Ui.warningGuideText.Text);
    }
}
