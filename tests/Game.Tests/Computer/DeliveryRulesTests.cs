using Xunit;

namespace Zorvik.Tests.Computer;

public class DeliveryRulesTests
{
    [Theory]
    [InlineData(121f, 12)]
    [InlineData(120f, 8)]
    [InlineData(90f, 8)]
    [InlineData(89.99f, 6)]
    [InlineData(60f, 6)]
    [InlineData(59.9f, 4)]
    [InlineData(30f, 4)]
    [InlineData(29.99f, 2)]
    [InlineData(0.5f, 2)]
    public void TheEnergyPriceOfASpeedUpFollowsTheTimeLeft(float secondsLeft, int energy) =>
        Assert.Equal(energy, DeliveryRules.EnergyCost(secondsLeft));

    [Theory]
    [InlineData(95.7f, "01:35")]
    [InlineData(29.99f, "00:29")]
    [InlineData(120f, "02:00")]
    [InlineData(0f, "00:00")]
    [InlineData(-3f, "00:00")]
    [InlineData(float.NaN, "00:00")]
    public void TheCountdownShowsWholeMinutesAndSecondsRoundedDown(float seconds, string shown) =>
        Assert.Equal(shown, DeliveryRules.Countdown(seconds));

    [Fact]
    public void FiveBoxesIntoAnEmptyQueueWaitThirtySixtyNinetyAndTwiceTheCap()
    {
        var starts = Enumerable.Range(1, 5).Select(n => DeliveryRules.StartingCountdown(DeliveryRules.WaitFor(n)));
        Assert.Equal(new[] { 30f, 60f, 90f, 120f, 120f }, starts);
    }

    public static TheoryData<float[], string[], int, int, float[], string[], bool> Saves => new()
    {
        // consistent: left alone, nothing to log
        { new[] { 30f, 60f }, new[] { "Box", "Furniture" }, 1, 1, new[] { 30f, 60f }, new[] { "Box", "Furniture" }, false },
        // the lists disagree in length: the common part is kept
        { new[] { 30f, 60f, 90f }, new[] { "Box" }, 1, 0, new[] { 30f }, new[] { "Box" }, true },
        // an entry of a kind nothing waits for is dropped
        { new[] { 30f, 60f }, new[] { "Furniture", "Box" }, 1, 0, new[] { 60f }, new[] { "Box" }, true },
        // a waiting object without an entry is queued at the end
        { new[] { 30f }, new[] { "Box" }, 2, 1, new[] { 30f, 60f, 90f }, new[] { "Box", "Box", "Furniture" }, true },
        // a wait that is not a number becomes the usual wait
        { new[] { float.NaN }, new[] { "Box" }, 1, 0, new[] { 30f }, new[] { "Box" }, true },
        // an unknown kind text is dropped
        { new[] { 30f }, new[] { "Crate" }, 0, 0, Array.Empty<float>(), Array.Empty<string>(), true },
    };

    [Theory]
    [MemberData(nameof(Saves))]
    public void ARestoredQueueIsLinedUpWithTheObjectsThatWait(float[] times, string[] types, int boxes, int pieces,
        float[] keptTimes, string[] keptTypes, bool logged)
    {
        var t = times.ToList();
        var k = types.ToList();
        var notes = DeliveryRules.Reconcile(t, k, boxes, pieces);
        Assert.Equal(keptTimes, t);
        Assert.Equal(keptTypes, k);
        Assert.Equal(logged, notes.Count > 0);
    }
}
