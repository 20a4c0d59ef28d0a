/*
 * Checks DayTimer in two ways: its static helpers on bare numbers, and the running clock in a
 * booted DayWorld. The booted tests begin from a saved time, open the store through the sign
 * board, which sets the clock going, and let frames run until the wanted moment. Depending on the
 * test they then look at the clock, the HUD, the saved day number, the logged events or the
 * lights. Times are in-game seconds since midnight, so 32400 is 09:00 and 75600 is 21:00.
 */
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Days;

/// <summary>The day clock in the booted game: its text, its colour, the day's start and end, and the evening light.</summary>
public class ClockTests
{
    /// <summary>
    /// The minute is cut off, not rounded: 75599.9 is 20:59:59.9 and must still read 08:59 PM.
    /// Hours 0 and 12 both show as 12, so 1800 gives 12:30 AM and 43200 gives 12:00 PM.
    /// </summary>
    [Theory]
    [InlineData(32400f, "09:00 AM")]
    [InlineData(45000f, "12:30 PM")]
    [InlineData(47100f, "01:05 PM")]
    [InlineData(43200f, "12:00 PM")]
    [InlineData(1800f, "12:30 AM")]
    [InlineData(0f, "12:00 AM")]
    [InlineData(75600f, "09:00 PM")]
    [InlineData(75599.9f, "08:59 PM")]
    public void The_clock_shows_hours_and_minutes_with_AM_or_PM_in_any_culture(float seconds, string shown)
    {
        using var _ = new CommaCulture();
        Assert.Equal(shown, DayTimer.FormatTime(seconds));
    }

    /// <summary>
    /// Both ends belong to the evening, and the middle case fits a straight fall between them:
    /// 70200 is 5400 of the 10800 seconds in, so 1 - 0.6 * 0.5 = 0.7. Past 21:00 the result is null
    /// again, not 0.4.
    /// </summary>
    [Theory]
    [InlineData(60000f, null)]        // before 18:00 the light is left as it is
    [InlineData(64800f, 1f)]
    [InlineData(70200f, 0.7f)]
    [InlineData(75600f, 0.4f)]
    [InlineData(75700f, null)]
    public void The_evening_light_falls_from_full_at_six_to_four_tenths_at_nine(float seconds, float? intensity)
    {
        var light = DayTimer.EveningLight(seconds);
        Assert.Equal(intensity.HasValue, light.HasValue);
        if (intensity is { } i) Assert.Equal(i, light!.Value, 4);
    }

    /// <summary>
    /// A save at 40000 resumes a day that has already begun, so opening the store must not report
    /// its start again.
    /// </summary>
    [Theory]
    [InlineData(32400f, true)]
    [InlineData(40000f, false)]
    public void The_day_start_event_goes_out_on_the_first_running_frame_of_a_day_begun_at_nine_only(float savedTime, bool sent)
    {
        using var w = new DayWorld(DayWorld.NewFolder(), dayTime: savedTime, dayCounter: 3);
        Assert.True(w.Host.RunUntil(() => RemoteConfigFirebase.Instance!._FirebaseInitialized, 10f));
        // The boot alone does not start the clock; it stays paused until the sign board is used.
        Assert.False(w.Clock.timerActive);
        Assert.Equal(DayTimer.PausedColor, w.Clock.timeText!.Color);

        w.OpenStore();
        w.Play.Step();
        Assert.Equal(sent, w.Clock.dayStartEventSent);
        // Comparing the whole list also catches an event sent twice. The id is the number of the
        // day that begins, here 3.
        Assert.Equal(sent ? new[] { "3" } : Array.Empty<string>(), w.Events("day_started").Select(DayWorld.DayId));
        Assert.Equal(DayTimer.RunningColor, w.Clock.timeText.Color);
        // The clock runs at 100 in-game seconds per second of game time.
        float before = w.Clock.timeValue;
        w.Play.RunFor(1f);
        Assert.InRange(w.Clock.timeValue - before, 99f, 101f);
    }

    [Fact]
    public void The_frame_that_reaches_nine_in_the_evening_shows_nine_PM_ends_the_day_and_the_text_stays()
    {
        // 100 in-game seconds short of 21:00, which is about one second of running time.
        using var w = new DayWorld(DayWorld.NewFolder(), dayTime: 75500f, dayCounter: 4);
        Assert.True(w.Host.RunUntil(() => RemoteConfigFirebase.Instance!._FirebaseInitialized, 10f));
        w.OpenStore();
        w.RunUntilDayEnded();

        Assert.Equal("09:00 PM", w.Clock.timeText!.Text);
        // The value already stands at the next morning's 32400 while the text still says 09:00 PM,
        // so the two disagree on purpose between closing time and the next start.
        Assert.Equal(DayTimer.DayStart, w.Clock.timeValue);
        Assert.Equal((5, 5), (w.Clock.dayCounter, SaveData.Instance.dayCounter));
        Assert.False(w.Clock.timerActive);
        Assert.False(w.Market.signBoard!.isObjectOpened);
        Assert.False(AIManager.Instance!.isInstantiating);
        // The day number goes up before the event is sent: closing day 4 reports 5, whereas
        // day_started reports the number of the day it opens.
        Assert.Equal(new[] { "5" }, w.Events("day_ended").Select(DayWorld.DayId));
        Assert.True(w.Ui.endDayButton.ActiveInHierarchy);
        Assert.True(w.Ui.endDayObjectiveNoCust.ActiveInHierarchy);
        Assert.False(w.Ui.objectivePanel.ActiveSelf);

        w.Play.RunFor(2f);
        Assert.Equal("09:00 PM", w.Clock.timeText.Text);
        Assert.Equal(DayTimer.PausedColor, w.Clock.timeText.Color);
        Assert.Equal(DayTimer.DayStart, w.Clock.timeValue);
        // After closing time the sign board does nothing.
        w.Play.PressKey(w.Ui.Keys[HudAction.Interact]);
        Assert.False(w.Market.signBoard.isObjectOpened);
        Assert.Single(w.Events("day_ended"));
    }

    [Fact]
    public void With_a_shopper_still_at_the_counter_the_day_can_be_closed_only_once_it_has_paid()
    {
        using var w = new DayWorld(DayWorld.NewFolder(), dayTime: 75500f);
        var ai = AIManager.Instance!;
        // Must be set before the day ends, because the count at closing time decides which
        // objective is shown and whether the End Day button appears.
        ai.totalCustomersAtCounter = 1;
        w.OpenStore();
        w.RunUntilDayEnded();
        Assert.False(w.Ui.endDayButton.ActiveInHierarchy);
        Assert.True(w.Ui.endDayObjectiveWithCust.ActiveInHierarchy);
        Assert.False(w.Ui.endDayObjectiveNoCust.ActiveInHierarchy);

        // A payment with another shopper still waiting changes nothing; the last one's opens the way.
        ai.totalCustomersAtCounter = 1;
        w.Clock.ShopperPaid();
        Assert.False(w.Ui.endDayButton.ActiveInHierarchy);
        // The count has to drop before ShopperPaid runs, since the same call with one shopper left
        // kept the button hidden.
        ai.totalCustomersAtCounter = 0;
        w.Clock.ShopperPaid();
        Assert.True(w.Ui.endDayButton.ActiveInHierarchy);
        Assert.True(w.Ui.endDayObjectiveNoCust.ActiveInHierarchy);
        Assert.False(w.Ui.endDayObjectiveWithCust.ActiveInHierarchy);
        w.Play.PressKey(w.Ui.Keys[HudAction.EndDay]);
        Assert.True(w.Ui.daySummaryPanel.ActiveSelf);
    }

    [Fact]
    public void The_evening_dims_the_sun_and_the_street_turns_to_night_while_the_store_lamps_stay_on_until_the_next_morning()
    {
        using var w = new DayWorld(DayWorld.NewFolder(), dayTime: 64700f);
        var sun = w.Market.directionalLight!;
        var lamps = w.Play.Scene.Root.GetComponentsInChildren<PointLight>().ToList();
        Assert.NotEmpty(lamps);
        var lampIntensities = lamps.Select(l => l.Intensity).ToList();
        // Taken at 64700, just before the dimming begins at 64800, so this is the full daylight
        // value that the next morning has to restore.
        float daySun = sun.Intensity;
        var daySky = w.Rt.Render.Sky;
        var dayAmbient = w.Rt.Render.Ambient;

        w.OpenStore();
        Assert.True(w.Host.RunUntil(() => w.Clock.timeValue >= 72000f, 120f));
        // At 72000 two thirds of the evening have passed, so the factor is near 1 - 0.6 * 2/3 =
        // 0.6. The fixed range checked next keeps the test from relying on Interpolate alone.
        Assert.Equal(daySun * w.Clock.Interpolate(w.Clock.timeValue), sun.Intensity, 3);
        Assert.InRange(sun.Intensity, daySun * 0.4f, daySun * 0.7f);
        Assert.Equal(w.Market.nightMaterial, w.Rt.Render.Sky);
        Assert.True(w.Rt.Render.Ambient.R < dayAmbient.R && w.Rt.Render.Ambient.G < dayAmbient.G);
        Assert.Equal(lampIntensities, lamps.Select(l => l.Intensity));
        Assert.All(lamps, l => Assert.True(l.Enabled && l.GameObject.ActiveInHierarchy));

        w.EndDayAndOpenSummary();
        // Closing the day leaves the sun at its lowest level; daylight returns only with the click
        // that answers the summary.
        Assert.Equal(daySun * 0.4f, sun.Intensity, 3);
        w.Click(w.Ui.noThanksDaySummaryButton);
        Assert.Equal(daySun, sun.Intensity, 3);
        Assert.Equal(daySky, w.Rt.Render.Sky);
        Assert.Equal(dayAmbient, w.Rt.Render.Ambient);
        Assert.Equal(lampIntensities, lamps.Select(l => l.Intensity));
    }
}
