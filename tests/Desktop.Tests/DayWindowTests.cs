/*
 * Stages a store's data folder on disk, runs the real game on it as a separate process, and judges
 * the result from the UI map, the screenshots, the exit code and the files left behind. One test
 * drives the end-of-day summary with keys and clicks; the other needs no input and compares
 * pictures taken at two times of day. Both delete the staged folder in a finally block that runs
 * after the game window has been disposed, so the process is stopped before its data goes.
 */
using System.Globalization;
using Xunit;

namespace Zorvik.Tests.Desktop;

/// <summary>The end of a day in the window: the evening light, and the summary with its chart answered by the player.</summary>
[Collection(GameWindow.Collection)]
public class DayWindowTests
{
    /// <summary>
    /// Lies beside the test assembly, outside the data and work folders, so the pictures outlive
    /// the clean-up of both.
    /// </summary>
    private static readonly string Keep = Path.Combine(AppContext.BaseDirectory, "window-shots", nameof(DayWindowTests));

    /// <summary>A data folder of a store in its ninth day at <paramref name="dayTime"/>, with eight closed days behind it.</summary>
    private static string StageStore(float dayTime)
    {
        // The random name keeps runs apart. The caller owns the folder and must delete it, since
        // disposing a GameWindow removes only its own work folder.
        var data = Path.Combine(Path.GetTempPath(), "zorvik-daywin-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "preferences.json"),
            "{ \"ints\": { \"TasksSession\": 1, \"FirstSession\": 1, \"StorePurchasingTutorial\": 1 }, \"floats\": {}, \"texts\": {} }");
        File.WriteAllText(Path.Combine(data, "remote-config.json"), "{ \"allow_ads\": false }");
        // The figures agree with each other: 1050 + 250 - 59.5 = 1240.5. A tenth of the revenue,
        // 25, is the tax the summary test expects, leaving 1215.5; change one figure and its
        // expected texts and record must follow.
        var save = new SaveData
        {
            dayTime = dayTime, dayCounter = 9, isFirstSession = false, storeName = "Corner Care",
            TotalCash = 1240.5f, yesterdayBalance = 1050f, dailyRevenues = 250f, dailySpending = 59.5f, totalCustomers = 14,
        };
        File.WriteAllBytes(Path.Combine(data, GSF_SaveLoad.FileName), SaveDataJson.ToUtf8(save));
        var days = new List<DayRecord>();
        float balance = 100;
        float[] revenue = { 35, 60, 80, 120, 95, 150, 210, 180 };
        float[] spending = { 90, 40, 110, 30, 160, 45, 70, 120 };
        for (int d = 0; d < revenue.Length; d++)
        {
            float tax = revenue[d] / 10;
            // The balance runs on from day to day: day 1 gives 100 + 35 - 90 - 3.5 = 41.5, day 2
            // gives 41.5 + 60 - 40 - 6 = 55.5.
            balance += revenue[d] - spending[d] - tax;
            days.Add(new DayRecord(d + 1, 3 + d, revenue[d], spending[d], tax, d % 3 != 1, 0, balance));
        }
        File.WriteAllText(Path.Combine(data, StoreHistory.FileName), StoreHistory.Format(days));
        return data;
    }

    /// <summary>
    /// The high frame count leaves time for the test to play and quit through the menu itself.
    /// GameWindow.Start replaces {work} with the run's temporary folder.
    /// </summary>
    private static GameWindow StartOn(string data) =>
        GameWindow.Start(new[] { "--fps", "60", "--width", "1280", "--height", "720", "--frames", "100000", "--data-dir", data },
            new Dictionary<string, string> { ["XDG_PICTURES_DIR"] = "{work}/pictures" });

    /// <summary>F12, then the picture once the game says it is written; a copy is kept for a look afterwards.</summary>
    private static ScreenImage Screenshot(GameWindow w, string label) => w.Screenshot(Keep, label);

    [SkippableFact]
    public void At_closing_time_the_player_opens_the_summary_with_its_chart_pays_the_tax_and_the_day_goes_into_the_history()
    {
        // Runs before anything is staged, so a skipped test leaves no folder behind.
        GameWindow.SkipUnlessDisplay(needsXdotool: true);
        var data = StageStore(DayTimer.DayEnd);
        try
        {
            using var w = StartOn(data);
            w.WaitForWindow();
            w.WaitUntilLoaded();
            // The day closed on the first frame; the End Day button shows its key, N.
            w.WaitForWidget("endDayButton");
            w.Tap("n");
            // The other amounts are read from this same map, so they belong to the moment the tax
            // was shown.
            var map = w.WaitForMap(m => m.Find("daySummaryPanel/taxText")?.Text == "-$25.00", "the summary with the day's tax");
            Assert.Equal("+$250.00", map.Find("totalRevenuesText")!.Text);
            Assert.Equal("-$59.50", map.Find("totalSpendingText")!.Text);
            Assert.Equal("$1215.50", map.Find("balanceInDaySummaryText")!.Text);
            Assert.False(map.CursorCaptured);

            var img = Screenshot(w, "day-summary");
            Assert.Equal((1280, 720), (img.Width, img.Height));
            // The chart's rectangle is used directly as picture coordinates below, which relies on
            // the size check just above.
            var chart = map.Find("historyChart") ?? throw new InvalidOperationException("the chart is not in the UI map");
            // Revenue bars in green and spending bars in red stand in the chart.
            double Share(Func<(byte R, byte G, byte B), bool> match)
            {
                long n = 0, all = 0;
                for (int y = chart.Y; y < chart.Y + chart.H; y++)
                    for (int x = chart.X; x < chart.X + chart.W; x++, all++)
                        if (match(img.Pixel(x, y))) n++;
                // The floor of 1 avoids dividing by zero when the rectangle is empty; the share is
                // then 0 and the assertion fails with its message.
                return (double)n / Math.Max(1, all);
            }
            // Each test compares channels as well as brightness, so white and grey never count:
            // (60, 180, 90) passes as green, (200, 200, 200) does not.
            double green = Share(p => p.G > 130 && p.G > p.R + 60 && p.G > p.B + 30);
            double red = Share(p => p.R > 170 && p.R > p.G + 70 && p.R > p.B + 70);
            double blue = Share(p => p.B > 150 && p.B > p.R + 90);
            Assert.True(green > 0.01 && red > 0.01 && blue > 0.002,
                string.Create(CultureInfo.InvariantCulture, $"chart colours: revenue {green:P2}, spending {red:P2}, balance {blue:P2}"));

            w.ClickWidget("noThanksDaySummaryButton");
            w.WaitForWidgetGone("daySummaryPanel");
            w.WaitForWidget("endDayObjectiveOpenStore");
            WindowTests.QuitThroughPauseMenu(w);
            // The report and history are read only after the process has ended, when nothing can
            // still be writing them.
            Assert.Equal(0, w.WaitForExit());
            Assert.Equal(0, w.ReadReport().GetProperty("errors").GetInt32());
            var history = StoreHistory.Parse(File.ReadAllBytes(Path.Combine(data, StoreHistory.FileName)));
            // Days 1 to 8 were staged and day 9 comes from the game, so a lost, repeated or
            // reordered day fails here.
            Assert.Equal(Enumerable.Range(1, 9), history.Select(d => d.Day));
            Assert.Equal(new DayRecord(9, 14, 250f, 59.5f, 25f, true, 0f, 1215.5f), history[^1]);
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    [SkippableTheory]
    [InlineData("street")]
    [InlineData("store")]
    public void At_dusk_the_sky_is_night_and_the_street_dark_while_the_store_lamps_stay_on(string view)
    {
        GameWindow.SkipUnlessDisplay();
        var shots = new Dictionary<float, ScreenImage>();
        foreach (var time in new[] { 40000f, 74500f })
        {
            // A new folder for each time keeps whatever the first run saves out of the second.
            var data = StageStore(time);
            try
            {
                var args = new List<string> { "--fps", "60", "--width", "1280", "--height", "720", "--frames", "120",
                    "--screenshot", "{work}/shot.png", "--showcase", "--data-dir", data };
                if (view == "street") args.AddRange(new[] { "--view", "street" });
                using var w = GameWindow.Start(args);
                Assert.Equal(0, w.WaitForExit());
                var path = Path.Combine(w.WorkDir, "shot.png");
                Directory.CreateDirectory(Keep);
                File.Copy(path, Path.Combine(Keep, string.Create(CultureInfo.InvariantCulture, $"{view}-{time:0}.png")), true);
                // The picture is loaded while the window is still in scope, because disposing it
                // deletes the work folder that holds shot.png.
                shots[time] = ScreenImage.Load(path);
            }
            finally { try { Directory.Delete(data, true); } catch (IOException) { } }
        }
        var (day, dusk) = (shots[40000f], shots[74500f]);
        if (view == "street")
        {
            // The sky turns from day blue to night, and the road and pavement darken.
            Assert.True(dusk.Brightness(0.0, 0.0, 0.3, 0.12) + 60 < day.Brightness(0.0, 0.0, 0.3, 0.12), "the sky did not darken");
            // The drop must exceed a margin of 20: a daytime value of 150 needs a dusk value below
            // 130.
            Assert.True(dusk.Brightness(0.0, 0.6, 1.0, 1.0) + 20 < day.Brightness(0.0, 0.6, 1.0, 1.0), "the street did not darken");
        }
        else
        {
            // Inside, the lamps keep the floor lit: it loses little of its daytime brightness.
            double floorDay = day.Brightness(0.3, 0.8, 0.7, 0.95), floorDusk = dusk.Brightness(0.3, 0.8, 0.7, 0.95);
            // The limit is relative to the day picture: a floor at 120 by day must stay above 84
            // at dusk.
            Assert.True(floorDusk > floorDay * 0.7, string.Create(CultureInfo.InvariantCulture, $"the floor went from {floorDay:0} to {floorDusk:0}"));
        }
    }
}
