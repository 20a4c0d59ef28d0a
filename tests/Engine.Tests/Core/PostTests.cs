/*
 * Checks Runtime.Post, which queues actions from any thread and runs them on the thread that steps
 * the host, at the start of a frame. Tests post work, step, and then look at what ran, where and
 * in what order. An action that throws does not hold back those queued behind it, and one posted
 * while the queue is being run waits for the next frame.
 */
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests;

public class PostTests
{
    /// <summary>
    /// Has its own journal, to which the posted action also writes, so both kinds of work land in
    /// one ordered list.
    /// </summary>
    private sealed class FrameWatcher : Component
    {
        public readonly List<string> Journal = new();
        protected override void OnStarted() => Journal.Add("started");
        protected override void OnFixedUpdate() => Journal.Add("fixed");
        protected override void OnUpdate() => Journal.Add("update");
    }

    [Fact]
    public void WorkFromManyThreadsRunsOnTheMainThreadAtTheNextFrameInPostingOrderPerThread()
    {
        using var host = new HeadlessHost();
        int mainThread = Environment.CurrentManagedThreadId;
        // A plain list is enough here, because the posted actions add to it while the main thread
        // steps, not while the producers run.
        var ran = new List<(int Producer, int Seq, int Thread)>();
        const int producers = 4, each = 250;
        // Holds the producers until all four have started, so that their posts overlap.
        using var go = new Barrier(producers);
        var threads = Enumerable.Range(0, producers).Select(p => new Thread(() =>
        {
            go.SignalAndWait();
            // The loop variable is shared by all closures of the loop, so its value is copied to
            // seq; otherwise late-running actions would read the final count.
            for (int i = 0; i < each; i++) { int seq = i; host.Runtime.Post(() => ran.Add((p, seq, Environment.CurrentManagedThreadId))); }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.Empty(ran); // nothing runs on the posting threads
        host.Step();
        Assert.Equal(producers * each, ran.Count);
        Assert.All(ran, r => Assert.Equal(mainThread, r.Thread));
        // Order is promised within one producer, not between producers, so each one's numbers are
        // filtered out and must read 0 to 249 without gaps.
        for (int p = 0; p < producers; p++)
            Assert.Equal(Enumerable.Range(0, each), ran.Where(r => r.Producer == p).Select(r => r.Seq));
    }

    [Fact]
    public void PostedWorkRunsBeforeStartsFixedStepsAndUpdates()
    {
        using var host = new HeadlessHost();
        var w = new GameObject("W").AddComponent<FrameWatcher>();
        host.Runtime.Post(() => w.Journal.Add("posted"));
        host.Step(0.02f);
        Assert.Equal(new[] { "posted", "started", "fixed", "update" }, w.Journal);
    }

    [Fact]
    public void AThrowingActionIsReportedAndTheRestStillRunInOrder()
    {
        using var host = new HeadlessHost(rethrowErrors: false);
        var order = new List<int>();
        host.Runtime.Post(() => order.Add(1));
        host.Runtime.Post(() => throw new InvalidOperationException("boom"));
        host.Runtime.Post(() => order.Add(3));
        host.Step();
        Assert.Equal(new[] { 1, 3 }, order);
        Assert.Contains(host.Runtime.Errors, e => e.Message == "boom");
        // The log line names the source as a posted action, since there is no component to blame.
        Assert.Contains(host.Runtime.Log.Lines, l => l.Contains("posted action") && l.Contains("boom"));
    }

    [Fact]
    public void WithErrorsRethrownTheOthersStillRunBeforeTheFailureSurfaces()
    {
        using var host = new HeadlessHost(rethrowErrors: true);
        var order = new List<int>();
        host.Runtime.Post(() => throw new InvalidOperationException("first"));
        host.Runtime.Post(() => order.Add(2));
        // The exception leaves Step after the queue has been worked through, wrapped in
        // ComponentException with the first message kept in its text.
        var ex = Assert.Throws<ComponentException>(() => host.Step());
        Assert.Contains("first", ex.Message);
        Assert.Equal(new[] { 2 }, order);
        host.Step(); // the queue is empty again: the failure is not repeated
    }

    [Fact]
    public void WorkPostedFromPostedWorkRunsTheFrameAfter()
    {
        using var host = new HeadlessHost();
        var frames = new List<long>();
        host.Runtime.Post(() =>
        {
            frames.Add(host.Clock.FrameCount);
            host.Runtime.Post(() => frames.Add(host.Clock.FrameCount));
        });
        host.Step();
        Assert.Single(frames);
        // The inner action is already queued but has not run, which shows that a frame does not
        // drain work added during its own run.
        Assert.Equal(1, host.Runtime.PendingPosts);
        host.Step();
        Assert.Equal(new[] { frames[0], frames[0] + 1 }, frames);
    }
}
