using Xunit;

namespace Zorvik.Tests.Days;

/// <summary>A save holding a time that is no time of day or a negative day number loads, corrected, with a log line each.</summary>
public class BadInputTests
{
    [Theory]
    [InlineData("{\"dayTime\": 90000, \"dayCounter\": 4}", 32400f, 4, "Saved day time 90000 is outside 0-86400")]
    [InlineData("{\"dayTime\": -0.5, \"dayCounter\": 4}", 32400f, 4, "Saved day time -0.5 is outside 0-86400")]
    [InlineData("{\"dayTime\": 3.4e38, \"dayCounter\": 4}", 32400f, 4, "is outside 0-86400")]
    [InlineData("{\"dayTime\": 50000, \"dayCounter\": -3}", 50000f, 0, "Saved day number -3 is negative")]
    // Midnight is a time of day: that day closes on the first frame, which counts the day on.
    [InlineData("{\"dayTime\": 86400, \"dayCounter\": 0}", 86400f, 1, null)]
    public void The_clock_restarts_the_day_at_nine_and_the_day_number_is_at_least_zero(string save, float time, int day, string? logged)
    {
        var folder = DayWorld.NewFolder();
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "SavedGame.json"), save);
        using (var w = new DayWorld(folder))
        {
            Assert.Equal((day, day), (w.Clock.dayCounter, SaveData.Instance.dayCounter));
            if (time < DayTimer.DayEnd)
            {
                Assert.Equal(time, w.Clock.timeValue);
                Assert.Equal(DayTimer.FormatTime(time), w.Clock.timeText!.Text);
            }
            else
            {
                // A saved time after 21:00 closes that day on the first frame.
                Assert.True(w.Market.isDayEnded);
                Assert.True(w.Ui.endDayButton.ActiveInHierarchy);
            }
            if (logged != null) Assert.True(w.Rt.Log.Contains(logged), "not logged: " + logged);
            else Assert.DoesNotContain(w.Rt.Log.Lines, l => l.Contains("Saved day"));
            Assert.Empty(w.Rt.Errors);
        }
        Directory.Delete(folder, true);
    }
}
