/*
 * Checks the daily reward from two sides: the week-day counting, and the route from a claim in the
 * menu to cash and energy in the store. The counting cases need no running game, since DailyReward
 * takes the preferences and the time as arguments. The route case plays a prepared save through
 * MenuWorld and enters the store twice.
 */
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Scenes;

public class DailyRewardTests
{
    private static Preferences Prefs() => new(Path.Combine(Path.GetTempPath(), "zorvik-reward-" + Guid.NewGuid().ToString("N") + ".json"), new PlatformLog(null));

    // Days after the first claim on which the player claims, and the week day (1..7) each claim gives.
    [Theory]
    [InlineData(new[] { 0, 1, 2, 3, 4, 5, 6 }, new[] { 1, 2, 3, 4, 5, 6, 7 })]
    [InlineData(new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8 }, new[] { 1, 2, 3, 4, 5, 6, 7, 1, 2 })]
    [InlineData(new[] { 0, 1, 3, 4 }, new[] { 1, 2, 1, 2 })]
    [InlineData(new[] { 0, 10 }, new[] { 1, 1 })]
    public void Each_calendar_day_gives_the_next_day_of_the_week_and_a_missed_day_restarts_it(int[] claimDays, int[] expectedWeekDays)
    {
        var prefs = Prefs();
        // A start at 23:30 puts the repeated claim at 23:50, still the same date. Past 23:40 it
        // would cross midnight and count as a new day.
        var start = new DateTime(2026, 5, 1, 23, 30, 0);
        var got = new List<int>();
        foreach (var d in claimDays)
        {
            var now = start.AddDays(d);
            // The day is read before the claim and counts from 0, so claims on days 0, 1 and 3
            // read 0, 1, 0 and are listed as 1, 2, 1.
            got.Add(DailyReward.CurrentDay(prefs, now) + 1);
            Assert.True(DailyReward.Claim(prefs, now));
            Assert.False(DailyReward.Claim(prefs, now.AddMinutes(20)), "a second claim the same day");
        }
        Assert.Equal(expectedWeekDays, got);
        File.Delete(prefs.FilePath);
    }

    [Fact]
    public void Rewards_grow_over_the_week()
    {
        for (int d = 1; d < DailyReward.Days; d++)
        {
            Assert.True(DailyReward.RewardOf(d).Cash > DailyReward.RewardOf(d - 1).Cash);
            Assert.True(DailyReward.RewardOf(d).Energy > DailyReward.RewardOf(d - 1).Energy);
        }
    }

    [Fact]
    public void A_claim_in_the_menu_is_given_once_when_the_store_next_starts()
    {
        using var w = new MenuWorld(prepare: f => MenuWorld.WriteSave(f, 1, "Shop", 500f));
        w.Click("DailyRewardButton");
        w.Click("ClaimDailyReward");
        Assert.False(w.Menu.claimButton.Interactable);
        var (cash, energy) = DailyReward.RewardOf(0);
        w.Click("CloseDailyReward");
        w.Click("ContinueButton");
        w.UntilStore();
        Assert.Equal(500f + cash, UIManager.Instance!.balanceNum);
        Assert.Equal(100 + energy, UIManager.Instance.energyNum);
        GameScenes.SaveAndQuitToMenu(w.Rt);
        w.Click("ContinueButton");
        w.UntilStore();
        // Entering the store again must not pay again: a reward still pending would make this 500
        // plus twice the cash.
        Assert.Equal(500f + cash, UIManager.Instance!.balanceNum);
    }
}
