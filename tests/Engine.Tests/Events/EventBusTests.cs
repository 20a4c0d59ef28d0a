/*
 * Checks the event bus that each runtime carries: who hears an event, in what order, and what
 * happens when a handler throws or none exists. Events are told apart by their type, here two
 * small private records.
 */
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests;

public class EventBusTests
{
    private sealed record Ping(int N);
    private sealed record Other;

    [Fact]
    public void EveryHandlerHearsTheEventInOrderAndDisposingUnsubscribes()
    {
        using var host = new HeadlessHost();
        var heard = new List<string>();
        var a = host.Runtime.Events.Subscribe<Ping>(p => heard.Add("a" + p.N));
        host.Runtime.Events.Subscribe<Ping>(p => heard.Add("b" + p.N));

        // Publish returns the number of handlers reached, which drops from 2 to 1 once the first
        // subscription is disposed.
        Assert.Equal(2, host.Runtime.Events.Publish(new Ping(1)));
        a.Dispose();
        Assert.Equal(1, host.Runtime.Events.Publish(new Ping(2)));
        Assert.Equal(new[] { "a1", "b1", "b2" }, heard);
        Assert.Equal(0, host.Runtime.Events.HandlerCount<Other>());
    }

    [Fact]
    public void AThrowingHandlerIsReportedAndTheNextStillRuns()
    {
        // Rethrowing is switched off so the exception lands in Runtime.Errors, where the test can
        // look for it, instead of ending the test.
        using var host = new HeadlessHost(rethrowErrors: false);
        bool second = false;
        host.Runtime.Events.Subscribe<Ping>(_ => throw new InvalidOperationException("boom"));
        host.Runtime.Events.Subscribe<Ping>(_ => second = true);
        host.Runtime.Events.Publish(new Ping(0));
        Assert.True(second);
        Assert.Contains(host.Runtime.Errors, e => e.Message == "boom");
    }

    [Fact]
    public void ARequiredEventWithoutHandlerIsAFaultNotASilentLine()
    {
        using var host = new HeadlessHost(rethrowErrors: false);
        // Nobody subscribes to Other, so the count is 0 and an error naming the event type is
        // recorded.
        Assert.Equal(0, host.Runtime.Events.PublishRequired(new Other()));
        Assert.Contains(host.Runtime.Errors, e => e.Message.Contains(nameof(Other)));
    }

    [Fact]
    public void TwoGamesDoNotHearEachOther()
    {
        using var one = new HeadlessHost();
        using var two = new HeadlessHost();
        int heard = 0;
        one.Runtime.Events.Subscribe<Ping>(_ => heard++);
        // Published on the second runtime only; a bus shared between runtimes would raise the
        // count.
        two.Runtime.Events.Publish(new Ping(1));
        Assert.Equal(0, heard);
    }
}
