using Xunit;

namespace Zorvik.Tests.Services;

/// <summary>The operating system's network answer is asked again only after a second of its own clock.</summary>
public class NetworkAnswerTests
{
    [Theory]
    // Times of the questions (seconds on the answer's clock) and how often the slow call is made.
    [InlineData(new[] { 0.0, 0.1, 0.5, 0.99 }, 1)]
    [InlineData(new[] { 0.0, 1.0, 1.5, 2.0 }, 3)]
    [InlineData(new[] { 5.0, 4.0 }, 2)]          // the clock went back: asked again
    [InlineData(new double[0], 0)]
    public void The_slow_question_is_asked_at_most_once_a_second(double[] times, int asked)
    {
        int calls = 0, at = 0;
        bool online = true;
        var answer = new GameController.CachedAnswer(() => { calls++; return online = !online; }, () => times[at]);
        bool? first = null;
        for (at = 0; at < times.Length; at++)
        {
            bool got = answer.Get();
            first ??= got;
            if (calls == 1) Assert.Equal(first, got); // the kept answer, not a new one
        }
        Assert.Equal(asked, calls);
    }
}
