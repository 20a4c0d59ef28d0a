/*
 * Follows the store history from a closed day to the file on disk and back into a newly booted
 * game. The booted tests close days through CloseADay, then compare history.json with the records
 * in memory, the chart or the log. Files that are damaged or cannot be read are put in place
 * before the boot, because the game reads the history as it comes up. The last test needs no game
 * and sends records through StoreHistory.Format and Parse directly.
 */
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Days;

/// <summary>history.json: one line per closed day, kept across restarts, a damaged file kept aside.</summary>
public class HistoryTests
{
    private static string HistoryPath(string folder) => Path.Combine(folder, StoreHistory.FileName);

    /// <summary>The lines of the file that hold a day.</summary>
    private static string[] DayLines(string folder) => File.ReadAllLines(HistoryPath(folder)).Where(l => l.StartsWith('{')).ToArray();

    /// <summary>Plays a day's end: the clock to 21:00 from close by, the summary, the tax paid.</summary>
    private static void CloseADay(DayWorld w, float revenue, float spending)
    {
        // Skips to 100 in-game seconds before 21:00, so that EndDayAndOpenSummary reaches closing
        // time within its time limit.
        w.Clock.timeValue = 75500f;
        w.Ui.dailyRevenues += revenue;
        w.Ui.dailySpending += spending;
        // Moves the balance by exactly what the two totals explain, so that nothing is left over
        // for the summary's Others line.
        w.Ui.balanceNum += revenue - spending;
        w.EndDayAndOpenSummary();
        // The record is written on this click, not when the clock reaches 21:00, so a day whose
        // summary is still open has no line yet.
        w.Click(w.Ui.noThanksDaySummaryButton);
    }

    [Fact]
    public void Each_closed_day_adds_one_line_and_the_history_survives_a_restart_and_reaches_the_chart()
    {
        var folder = DayWorld.NewFolder();
        // Covers only the first run, where the file is written; the restart below reads it under
        // the usual culture.
        using (var comma = new CommaCulture())
        using (var w = new DayWorld(folder, dayCounter: 1))
        {
            CloseADay(w, revenue: 80.5f, spending: 20f);
            Assert.Single(DayLines(folder));
            CloseADay(w, revenue: 40f, spending: 10f);
            Assert.Equal(2, DayLines(folder).Length);
            Assert.Contains("\"revenue\":80.5", DayLines(folder)[0]);
            // Needed for the day number to survive the restart. The history lines do not depend on
            // it: both were already found on disk above.
            GameManager.Instance!.savingData();
        }
        using (var w = new DayWorld(folder))
        {
            Assert.Equal(new[] { 1, 2 }, w.Ui.History.Days.Select(d => d.Day));
            // No day number is passed to this second world, so it comes from the save: 1 plus two
            // closed days.
            Assert.Equal(3, w.Clock.dayCounter);
            w.OpenStore();
            w.Clock.timeValue = 75500f;
            w.EndDayAndOpenSummary();
            // The chart shows the closed days and today.
            var chart = w.Ui.Panels.OfType<DaySummaryPanel>().Single().Chart;
            // Day 3 is in the chart before it is in the file; its line is added only by the click
            // that follows.
            Assert.Equal(new[] { 1, 2, 3 }, chart.Days.Select(d => d.Day));
            Assert.Contains("Today", w.ScreenTexts());
            Assert.Contains("D1", w.ScreenTexts());
            w.Click(w.Ui.noThanksDaySummaryButton);
            Assert.Equal(3, DayLines(folder).Length);
            // The save record does not carry the history.
            Assert.DoesNotContain("revenue\":80.5", File.ReadAllText(Path.Combine(folder, "SavedGame.json")));
        }
        Directory.Delete(folder, true);
    }

    [Theory]
    [InlineData("history-cut-short.json")]
    [InlineData("history-wrong-type.json")]
    [InlineData("history-not-a-list.json")]
    public void A_history_that_does_not_read_is_kept_aside_and_a_new_one_begins(string fixture)
    {
        var folder = DayWorld.NewFolder();
        Directory.CreateDirectory(folder);
        var damaged = File.ReadAllBytes(DayWorld.Fixture(fixture));
        File.WriteAllBytes(HistoryPath(folder), damaged);
        using (var w = new DayWorld(folder, dayCounter: 5))
        {
            // Found out when the game comes up, not only when a day closes.
            Assert.Single(Directory.GetFiles(folder, StoreHistory.FileName + ".unreadable-*"));
            CloseADay(w, revenue: 10f, spending: 0f);
            // Still a single copy: closing a day after the damage was found must not set the file
            // aside a second time.
            var aside = Assert.Single(Directory.GetFiles(folder, StoreHistory.FileName + ".unreadable-*"));
            Assert.Equal(damaged, File.ReadAllBytes(aside));
            // The new file starts with the day just closed and takes nothing over from the damaged
            // one.
            Assert.Equal(5, Assert.Single(StoreHistory.Parse(File.ReadAllBytes(HistoryPath(folder)))).Day);
            Assert.True(w.Rt.Log.Contains("Store history was unreadable"));
            Assert.Contains(w.Rt.Log.Notices.Pending, n => n.FileName == StoreHistory.FileName && n.KeptAt == aside);
        }
        Directory.Delete(folder, true);
    }

    [Fact]
    public void A_history_that_cannot_be_read_at_all_is_left_untouched_while_the_days_still_close()
    {
        var folder = DayWorld.NewFolder();
        Directory.CreateDirectory(folder);
        // A well-formed history of one day, so the failure in this test comes from the read itself
        // and not from the content.
        var before = "[\n{\"day\":1,\"customers\":1,\"revenue\":5,\"spending\":0,\"tax\":0.5,\"taxPaid\":true,\"others\":0,\"balance\":104.5}\n]\n";
        File.WriteAllText(HistoryPath(folder), before);
        // Fails reads of the history file only. Writes to it would still succeed, so the unchanged
        // text at the end proves that none was attempted. The fault outlives the world, which is
        // disposed first, and so covers the shutdown too.
        using (FileFaults.Inject((op, path) => path.EndsWith(StoreHistory.FileName, StringComparison.Ordinal) && op == FileOperation.Read ? new IOException("device error") : null))
        using (var w = new DayWorld(folder, dayCounter: 2))
        {
            CloseADay(w, revenue: 10f, spending: 0f);
            Assert.False(w.Ui.daySummaryPanel.ActiveSelf);
            // Holds just the day closed in this run; the one on disk could not be loaded.
            Assert.Single(w.Ui.History.Days);
            Assert.True(w.Rt.Log.Contains("Store history could not be read"));
        }
        Assert.Equal(before, File.ReadAllText(HistoryPath(folder)));
        Directory.Delete(folder, true);
    }

    [Fact]
    public void Amounts_are_written_with_a_point_whatever_the_culture_and_read_back_exactly()
    {
        using var comma = new CommaCulture();
        // The arguments follow the order of the JSON fields: day, customers, revenue, spending,
        // tax, taxPaid, others, balance. The fractions test exact reading back, and NaN is a value
        // that JSON numbers cannot express.
        var days = new[] { new DayRecord(3, 2, 12.25f, 0.1f, 1.225f, false, -0.05f, 1234.5f), new DayRecord(4, 0, 0, 0, 0, true, 0, float.NaN) };
        var text = StoreHistory.Format(days);
        // Two records plus the opening and closing brackets, each on a line of its own.
        Assert.Equal(4, text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.Contains("\"revenue\":12.25", text);
        Assert.DoesNotContain("12,25", text);
        var back = StoreHistory.Parse(System.Text.Encoding.UTF8.GetBytes(text));
        Assert.Equal(days[0], back[0]);
        Assert.Equal(0f, back[1].Balance); // no NaN in the file
    }
}
