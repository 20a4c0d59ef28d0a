/*
 * Takes a day from shortly before closing time through its summary and checks the money on the
 * way. DayWith sets the takings, EndDayAndOpenSummary stops game time and shows the figures, and
 * then one of two answers closes the day: paying the tax, or watching a video that waives it. The
 * answer settles the balance, adds the history record and starts the next morning. Until then the
 * HUD balance is untouched, even though the summary already shows it with the tax taken off.
 */
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Days;

/// <summary>The day summary in the booted game, opened and answered as the player does.</summary>
public class SummaryTests
{
    /// <summary>A day near its end with the takings the checkout and the ordering app leave on the HUD.</summary>
    private static DayWorld DayWith(string folder, float yesterday, float revenue, float spending, int customers, float others = 0,
        bool ads = false, int day = 2)
    {
        // The world has to be booted first, since SaveData and the HUD filled in below belong to
        // the running game.
        var w = new DayWorld(folder, dayTime: 75500f, dayCounter: day, ads: ads);
        SaveData.Instance.yesterdayBalance = yesterday;
        var ui = w.Ui;
        (ui.dailyRevenues, ui.dailySpending, ui.totalCustomers) = (revenue, spending, customers);
        // Others is the part of the balance that yesterday's balance, revenue and spending do not
        // explain, so adding it here is what makes it appear in the summary.
        ui.balanceNum = yesterday + revenue - spending + others;
        ui.UpdateBalance();
        return w;
    }

    [Fact]
    public void A_day_with_250_of_revenue_shows_a_tax_of_25_and_paying_it_lowers_the_balance_by_25_and_starts_the_next_day()
    {
        using var comma = new CommaCulture();
        using var w = DayWith(DayWorld.NewFolder(), yesterday: 100f, revenue: 250f, spending: 40.5f, customers: 9);
        var ui = w.Ui;
        w.EndDayAndOpenSummary();

        Assert.Equal(0f, w.Rt.Clock.TimeScale);
        var shown = new[] { ui.totalCustomersText, ui.yesterDayBalanceText, ui.totalSpendingText, ui.totalRevenuesText, ui.taxText, ui.othersText, ui.balanceInDaySummaryText }
            .Select(l => l.Text);
        // The tax is a tenth of the revenue, 25 of 250. The last figure has it taken off already:
        // 100 + 250 - 40.5 - 25 = 284.5.
        Assert.Equal(new[] { "9", "$100.00", "-$40.50", "+$250.00", "-$25.00", "$0", "$284.50" }, shown);
        Assert.Contains("-$25.00", w.ScreenTexts());
        Assert.True(w.Rt.Ui.BuildDrawList(w.Input.ScreenSize).Commands.Count > 0);
        // Time stands still under the summary: neither the clock nor game time moves.
        double gameTime = w.Rt.Clock.Time;
        // Frames still run while the time scale is 0, so this would expose anything that goes on
        // counting.
        w.Play.RunFor(1f);
        Assert.Equal(gameTime, w.Rt.Clock.Time);
        Assert.False(w.Input.CursorCaptured);

        w.Click(ui.noThanksDaySummaryButton);
        Assert.False(ui.daySummaryPanel.ActiveSelf);
        Assert.Equal(1f, w.Rt.Clock.TimeScale);
        Assert.Equal(284.5f, ui.balanceNum);
        Assert.Equal((284.5f, 284.5f), (SaveData.Instance.TotalCash, SaveData.Instance.yesterdayBalance));
        // The HUD drops the trailing zero that the summary shows as $284.50.
        Assert.Equal("$284.5", ui.balanceText.Text);
        // The day's counters restart at zero, and the balance after tax becomes the base for the
        // next summary; a leftover would be counted twice.
        Assert.Equal((0, 0f, 0f, 284.5f), (ui.totalCustomers, ui.dailyRevenues, ui.dailySpending, ui.yesterDayBalance));
        Assert.Contains("MouseClick", w.Rt.Audio.History.Select(p => p.Clip));

        // The next morning: the open-store prompt, the clock running from 09:00, the store usable again.
        Assert.True(ui.endDayObjectiveOpenStore.ActiveInHierarchy);
        Assert.False(ui.endDayObjectiveNoCust.ActiveInHierarchy);
        Assert.False(ui.endDayButton.ActiveInHierarchy);
        Assert.False(w.Market.isDayEnded);
        Assert.Equal("Day 3", w.Clock.dayCounterText!.Text);
        w.Play.Step(2);
        // Unlike after a boot, the clock runs here before the store has been opened. Two frames
        // are far less than the 0.6 seconds an in-game minute takes, so the text still reads
        // 09:00.
        Assert.True(w.Clock.timerActive);
        Assert.Equal("09:00 AM", w.Clock.timeText!.Text);
        w.OpenStore();
        Assert.False(ui.endDayObjectiveOpenStore.ActiveInHierarchy);

        var day = Assert.Single(ui.History.Days);
        Assert.Equal(new DayRecord(2, 9, 250f, 40.5f, 25f, true, 0f, 284.5f), day);
    }

    /// <summary>
    /// The limit itself counts as a gain, and rounding must not spoil it: 110 + 0.1 is stored in a
    /// float as about 110.0999985, so the bare difference falls just below 0.1 and would come out
    /// red.
    /// </summary>
    [Theory]
    [InlineData(0.05f, false, "$0.05")]
    [InlineData(0.1f, true, "$0.1")]
    [InlineData(12.5f, true, "$12.5")]
    [InlineData(-3f, false, "$-3")]
    public void Others_are_green_from_ten_cents_up_and_red_below(float others, bool green, string text)
    {
        using var comma = new CommaCulture();
        using var w = DayWith(DayWorld.NewFolder(), yesterday: 100f, revenue: 30f, spending: 20f, customers: 2, others: others);
        w.EndDayAndOpenSummary();
        Assert.Equal(text, w.Ui.othersText.Text);
        Assert.Equal(green ? UIManager.OthersGain : UIManager.OthersLoss, w.Ui.othersText.Color);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_video_watched_to_the_end_skips_the_tax_and_one_cut_short_leaves_the_summary_open_with_the_feedback(bool watched)
    {
        using var w = DayWith(DayWorld.NewFolder(), yesterday: 100f, revenue: 250f, spending: 0f, customers: 5, ads: true);
        var mediation = w.Rt.Singletons.Get<LocalServiceSet>()!.Mediation;
        // The video loads after the boot, and the button can lead to one only when it is ready.
        Assert.True(w.Host.RunUntil(() => mediation.IsRewardedReady(Kelvara_SDK.KelvaraSettings.Instance.RewardedId), 10f));
        w.EndDayAndOpenSummary();
        var ui = w.Ui;

        w.Click(ui.freeTaxVidButton);
        var card = mediation.ShownCard ?? throw new InvalidOperationException("no video is shown");
        // 10.5 seconds is enough for the video to count as watched, 1 second is not. The card runs
        // on although game time stands still.
        w.Play.RunFor(watched ? 10.5f : 1f);
        // The close button does not accept clicks at once, so a click sent too early would be
        // lost.
        Assert.True(w.Host.RunUntil(() => card.CloseButton.Interactable, 2f));
        w.Click(card.CloseButton);
        w.Play.Step(3);

        // The same in both cases: a finished video waives the tax, and a broken-off one has not
        // charged it yet.
        Assert.Equal(350f, ui.balanceNum);
        Assert.Equal(!watched, ui.daySummaryPanel.ActiveSelf);
        Assert.Equal(!watched, ui._NoAdsFeedback.ActiveSelf);
        if (watched)
        {
            // The record keeps the tax that was due, 25, and marks it as unpaid with false; the
            // balance stays whole.
            Assert.Equal(new DayRecord(2, 5, 250f, 0f, 25f, false, 0f, 350f), Assert.Single(ui.History.Days));
            Assert.Equal(350f, SaveData.Instance.yesterdayBalance);
            Assert.Equal(1f, w.Rt.Clock.TimeScale);
            return;
        }
        Assert.Empty(ui.History.Days);
        // The way on by paying is still there.
        w.Click(ui.noThanksDaySummaryButton);
        // 350 less the tax of 25: the failed attempt has neither waived nor doubled it.
        Assert.Equal(325f, ui.balanceNum);
        Assert.False(ui.daySummaryPanel.ActiveSelf);
    }

    [Fact]
    public void The_summary_buttons_close_a_day_once_however_often_they_are_pressed()
    {
        using var w = DayWith(DayWorld.NewFolder(), yesterday: 100f, revenue: 100f, spending: 0f, customers: 1);
        w.EndDayAndOpenSummary();
        // Enter answers the summary by paying, as the balance of 200 - 10 = 190 shows. The second
        // press finds the summary closed and must not charge or record again.
        w.Play.PressKey(Key.Enter);
        w.Play.PressKey(Key.Enter);
        // The End Day key again, on the next morning, opens nothing.
        w.Play.PressKey(w.Ui.Keys[HudAction.EndDay]);
        Assert.False(w.Ui.daySummaryPanel.ActiveSelf);
        Assert.Equal(190f, w.Ui.balanceNum);
        Assert.Single(w.Ui.History.Days);
    }
}
