using Xunit;
using Xunit.Abstractions;

namespace Zorvik.Autoplay.Tests;

/// <summary>Whole days played by the bot headless, every after-day check holding.</summary>
public class SoakTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Three_days_of_play_keep_every_check(bool chaos)
    {
        var result = new AutoplayRun(new RunOptions { Days = 3, Seed = chaos ? 7 : 1, Chaos = chaos }).Run();
        output.WriteLine(result.Table);
        Assert.True(result.Passed, string.Join(Environment.NewLine, result.Failures) + Environment.NewLine + result.Table);
        Assert.Equal(3, result.Days.Count);
        // The bot really played: shoppers were served every day and the level went up.
        Assert.All(result.Days, d => Assert.True(d.Customers > 0, $"nobody served on day {d.Day}"));
        Assert.True(result.Days[^1].Level >= 2, "the store level never rose");
    }
}

/// <summary>What later store levels open, reached in a short run by a head start after the first day.</summary>
public class LaterLevelTests(ITestOutputHelper output)
{
    [Fact]
    public void With_a_head_start_the_bot_hires_the_cashier_upgrades_the_doctor_room_and_prices_above_the_market()
    {
        var result = new AutoplayRun(new RunOptions { Days = 4, Seed = 1, HeadStartLevel = 7 }).Run();
        output.WriteLine(result.Table);
        Assert.True(result.Passed, string.Join(Environment.NewLine, result.Failures) + Environment.NewLine + result.Table);
        Assert.True(result.Days.Sum(d => d.CashierHires) >= 1, "the cashier was never hired");
        Assert.True(result.Days[^1].DoctorLevel >= 2, "the doctor room was never upgraded");
        Assert.True(result.Days.Sum(d => d.AboveMarket) >= 1, "no price was set above the market");
        // Patients came through the counter and the days still ended with an empty queue (checked by the run).
        Assert.Contains(result.Days, d => d.Customers > 20);
    }
}

public class RepeatTests
{
    [Fact]
    public void The_same_seed_plays_the_same_day()
    {
        RunResult Play() => new AutoplayRun(new RunOptions { Days = 1, Seed = 5, RestartCheck = false }).Run();
        var a = Play();
        var b = Play();
        Assert.True(a.Passed && b.Passed, string.Join("; ", a.Failures.Concat(b.Failures)));
        var (x, y) = (a.Days[0], b.Days[0]);
        Assert.Equal((x.Customers, x.Revenue, x.Spending, x.Tax, x.Level, x.StockOnShelves, x.Boxes, x.SceneObjects),
            (y.Customers, y.Revenue, y.Spending, y.Tax, y.Level, y.StockOnShelves, y.Boxes, y.SceneObjects));
    }
}
