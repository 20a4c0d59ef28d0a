/*
 * Checks that BackgroundWriter runs submitted jobs one after another off the calling thread, lets
 * a newer job replace a waiting one with the same key, and hands follow-ups back to the main
 * thread. Kit supplies a writer whose hand-back queue is emptied only by RunPosted, and jobs that
 * record their name and how many ran at once. Tests hold one job at a gate so that they know what
 * is running and what is waiting before they submit more. The last test goes through a real host
 * and its Quit.
 */
using System.Collections.Concurrent;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests;

public class BackgroundWriterTests
{
    /// <summary>
    /// Limits the waits, so a deadlock ends as a failed assertion and not as a hanging test run.
    /// </summary>
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(30);

    /// <summary>
    /// A background thread does not keep the process alive if the helper gets stuck.
    /// </summary>
    private static Thread Started(Action a)
    {
        var t = new Thread(() => a()) { IsBackground = true };
        t.Start();
        return t;
    }

    /// <summary>A writer whose hand-back to the main thread is a queue the test empties itself.</summary>
    private sealed class Kit
    {
        public readonly ConcurrentQueue<Action> Posted = new();
        public readonly BackgroundWriter Writer;
        /// <summary>
        /// Filled on the writer's thread and read on the test's, hence a concurrent queue.
        /// </summary>
        public readonly ConcurrentQueue<string> Ran = new();
        /// <summary>
        /// FirstEntered tells the test that the held job is running; Release lets that job go on.
        /// </summary>
        public readonly ManualResetEventSlim FirstEntered = new(), Release = new();
        /// <summary>
        /// Jobs inside their body now, and the highest such number seen. Two jobs overlapping would
        /// leave _most at 2.
        /// </summary>
        private int _inside, _most;
        public int MostAtOnce => _most;

        public Kit(bool inBackground = true) => Writer = new BackgroundWriter(inBackground, Posted.Enqueue);

        /// <summary>A job that notes its name; the one named "held" waits for <see cref="Release"/>.</summary>
        public Func<Action?> Job(string name, Action? followUp = null) => () =>
        {
            int now = Interlocked.Increment(ref _inside);
            InterlockedMax(ref _most, now);
            // The wait comes before the name is recorded, so Ran lists jobs in the order they
            // finish.
            if (name == "held") { FirstEntered.Set(); Assert.True(Release.Wait(Guard)); }
            Ran.Enqueue(name);
            Interlocked.Decrement(ref _inside);
            return followUp;
        };

        /// <summary>
        /// Runs follow-ups on the calling thread in posted order. One that throws ends the loop and
        /// leaves later ones queued.
        /// </summary>
        public void RunPosted() { while (Posted.TryDequeue(out var a)) a(); }

        /// <summary>
        /// Raises target to value without a lock. With value 2 and 1 read, the exchange succeeds
        /// only if target is still 1; if another thread has made it 3 meanwhile, the next read sees
        /// 3 and the loop ends.
        /// </summary>
        private static void InterlockedMax(ref int target, int value)
        {
            int seen;
            while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
        }
    }

    [Fact]
    public void Jobs_run_one_at_a_time_and_a_waiting_job_is_replaced_by_a_newer_one_for_its_key()
    {
        var k = new Kit();
        k.Writer.Submit("save", k.Job("held"));
        // The first job must be running before the next submits. If it were still waiting, "save
        // 2" would replace it.
        Assert.True(k.FirstEntered.Wait(Guard));
        k.Writer.Submit("save", k.Job("save 2"));
        k.Writer.Submit("prefs", k.Job("prefs 1"));
        k.Writer.Submit("save", k.Job("save 3"));
        // Counts the running job as well: "held", "save 3" and "prefs 1". "save 2" has already
        // been replaced.
        Assert.Equal(3, k.Writer.Pending);
        k.Release.Set();
        Assert.True(k.Writer.WaitIdle(Guard));

        // "save 3" takes the place "save 2" had in the line.
        Assert.Equal(new[] { "held", "save 3", "prefs 1" }, k.Ran);
        Assert.Equal(1, k.MostAtOnce);
        Assert.Equal(0, k.Writer.Pending);
    }

    [Fact]
    public void Follow_ups_run_only_when_handed_back_on_the_main_thread_and_a_failing_job_becomes_a_failing_follow_up()
    {
        var k = new Kit();
        int main = Environment.CurrentManagedThreadId;
        var told = new List<(string, int)>();
        k.Writer.Submit("a", k.Job("a", () => told.Add(("a done", Environment.CurrentManagedThreadId))));
        Assert.True(k.Writer.WaitIdle(Guard));
        // The exception is thrown on the writer's thread, yet WaitIdle still succeeds; the failure
        // waits in the posted queue.
        k.Writer.Submit("b", () => throw new IOException("disk gone"));
        Assert.True(k.Writer.WaitIdle(Guard));

        // Being idle means the jobs are done, not their follow-ups. Both are still in Posted.
        Assert.Empty(told);
        // The follow-up of "a" was posted first, so it has already run by the time the one for "b"
        // throws.
        var e = Assert.Throws<InvalidOperationException>(k.RunPosted);
        Assert.Contains("disk gone", e.Message, StringComparison.Ordinal);
        Assert.Equal(new[] { ("a done", main) }, told);
    }

    [Fact]
    public void Without_a_background_thread_a_job_and_its_follow_up_run_at_once()
    {
        var k = new Kit(inBackground: false);
        bool followed = false;
        k.Writer.Submit("a", k.Job("a", () => followed = true));
        // No wait is needed, because Submit has run the job on this thread before it returns.
        Assert.Equal(new[] { "a" }, k.Ran);
        Assert.True(followed);
        Assert.Empty(k.Posted);
    }

    [Fact]
    public void Discard_drops_the_waiting_job_and_returns_after_the_running_one()
    {
        var k = new Kit();
        k.Writer.Submit("save", k.Job("held"));
        Assert.True(k.FirstEntered.Wait(Guard));
        k.Writer.Submit("save", k.Job("save 2"));
        // Discard blocks the test's thread, so a helper has to open the gate. Pending falls from 2
        // to 1 once the waiting job is dropped, which shows that dropping comes before waiting for
        // the running job.
        var releaser = Started(() => { if (SpinWait.SpinUntil(() => k.Writer.Pending == 1, Guard)) k.Release.Set(); });

        Assert.True(k.Writer.Discard("save", Guard));

        Assert.Equal(new[] { "held" }, k.Ran);
        Assert.True(releaser.Join(Guard));
        Assert.True(k.Writer.WaitIdle(Guard));
        // Checked again once the writer is idle, in case the dropped job ran late.
        Assert.Equal(new[] { "held" }, k.Ran);
    }

    [Fact]
    public void Quitting_the_game_waits_for_the_writes_and_runs_their_follow_ups()
    {
        var folder = Path.Combine(Path.GetTempPath(), "zorvik-writer-" + Guid.NewGuid().ToString("N"));
        using var host = new HeadlessHost(folder, backgroundWrites: true);
        var gate = new ManualResetEventSlim();
        bool told = false;
        var target = Path.Combine(folder, "thing.json");
        host.Runtime.Writes.Submit(target, () =>
        {
            Assert.True(gate.Wait(Guard));
            AtomicFile.WriteAllText(target, "{}");
            return () => told = true;
        });
        // Quit blocks this thread until the write is done, so the gate has to be opened from
        // another one.
        var releaser = Started(() => { if (SpinWait.SpinUntil(() => host.Runtime.HasQuit || host.Runtime.Writes.Pending == 1, Guard)) gate.Set(); });

        host.Runtime.Quit();

        // Read straight after Quit with no further wait: both the file and the follow-up must be
        // complete when it returns.
        Assert.True(File.Exists(target));
        Assert.True(told);
        Assert.True(releaser.Join(Guard));
        // The host is still open here, since its using lasts to the end of the method. A folder
        // that cannot be deleted yet does not fail the test.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
