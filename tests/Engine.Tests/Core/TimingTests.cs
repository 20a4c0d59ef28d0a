/*
 * Checks timed calls, routines and tweens by stepping a headless host by hand, so game time moves
 * only by stated amounts and results can be pinned to a frame. Most tests call Make for a host and
 * an empty component that owns the calls, then advance with Step for single frames or RunFor for a
 * span of seconds. Callbacks write to captured locals, which the assertions read afterwards. Spans
 * often run slightly past a due time so that float rounding cannot decide the outcome.
 */
using System.Collections;
using System.Numerics;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests;

public class TimingTests
{
    private sealed class Host : Component { }

    /// <summary>
    /// The host is created first because the GameObject constructor is given no runtime and needs
    /// one to exist. The caller owns the host and must dispose it.
    /// </summary>
    private static (HeadlessHost host, Host c) Make()
    {
        var host = new HeadlessHost();
        var c = new GameObject("Owner").AddComponent<Host>();
        return (host, c);
    }

    [Theory]
    [InlineData(0.0f, 1)]   // zero delay: the next frame
    [InlineData(0.1f, 6)]   // 0.1 s at 60 fps: frame 6
    [InlineData(0.5f, 30)]
    public void TimedCallFiresOnTheFrameItIsDue(float delay, int expectedFrame)
    {
        var (host, c) = Make();
        using var _ = host;
        // The lambda captures the variable frame, not its value, so it records the frame being
        // stepped when it fires. A call fired straight from Invoke would record 0 and fail the
        // zero-delay case.
        int firedAt = -1, frame = 0;
        c.Invoke(() => firedAt = frame, delay);
        // Frames count from 1 and the loop ends once the call has fired. The limit of 40 leaves
        // room for the latest case, frame 30; a call that does not fire leaves -1.
        for (frame = 1; frame <= 40 && firedAt < 0; frame++) host.Step(1f / 60f);
        Assert.Equal(expectedFrame, firedAt);
    }

    [Fact]
    public void CallsDueInOneLongFrameFireInTimeOrderWithTiesInTheOrderTheyWereMade()
    {
        var (host, c) = Make();
        using var _ = host;
        var fired = new List<string>();
        // Declared ahead because the callback at 0.1 refers to it before the call it will hold has
        // been made.
        TimedCall? doomed = null;
        c.Invoke(() => fired.Add("b@0.2"), 0.2f);
        c.InvokeRepeating(() => fired.Add("r"), 0.05f, 0.1f);            // 0.05, 0.15, 0.25
        c.Invoke(() =>
        {
            fired.Add("a@0.1");
            doomed!.Cancel();                                            // due later in this frame: never fires
            c.Invoke(() => fired.Add("new@0"), 0f);                    // due now: fires this frame, after all due before it
        }, 0.1f);
        c.Invoke(() => fired.Add("tie@0.2"), 0.2f);
        doomed = c.Invoke(() => fired.Add("doomed"), 0.22f);
        for (int i = 0; i < 300; i++) c.Invoke(() => { }, 0.3f + i * 1e-3f);   // pending, not due
        // The frame limit is raised so that the 0.28 s step is not cut short; otherwise the calls
        // at 0.2 and 0.25 might not fall due in this one frame.
        host.Runtime.Clock.MaxFrameDelta = 0.5f;
        host.Step(0.28f);
        Assert.Equal(new[] { "r", "a@0.1", "r", "b@0.2", "tie@0.2", "r", "new@0" }, fired);
        Assert.Equal(301, host.Runtime.Scheduler.PendingCalls);        // the 300 and the repeating call
    }

    [Fact]
    public void RepeatingCallKeepsItsRhythmAndCancelStopsIt()
    {
        var (host, c) = Make();
        using var _ = host;
        int n = 0;
        c.InvokeRepeating(() => n++, 0.5f, 0.25f);
        host.RunFor(1.01f); // fires at 0.5, 0.75, 1.0
        Assert.Equal(3, n);
        // Cancels the component's calls without needing the handle that InvokeRepeating returned.
        c.CancelInvoke();
        Assert.False(c.IsInvoking());
        host.RunFor(1f);
        Assert.Equal(3, n);
    }

    [Fact]
    public void DisabledComponentGetsNoTimedCallsUntilEnabledAgain()
    {
        var (host, c) = Make();
        using var _ = host;
        int once = 0, rep = 0;
        c.Invoke(() => once++, 0.2f);
        c.InvokeRepeating(() => rep++, 0.1f, 0.1f);
        c.Enabled = false;
        // Both calls fall due during this second. They are held back, not dropped, so IsInvoking
        // stays true.
        host.RunFor(1f);
        Assert.Equal(0, once);
        Assert.Equal(0, rep);
        Assert.True(c.IsInvoking());
        c.Enabled = true;
        // The overdue single call fires within two frames of enabling.
        host.Step(2);
        Assert.Equal(1, once);
        host.RunFor(0.35f);
        // The ten beats missed while disabled are not replayed. About 0.38 s has passed since
        // enabling, which allows three or four beats depending on where the first one lands.
        Assert.InRange(rep, 3, 4);
    }

    [Fact]
    public void TimeScaleZeroFreezesGameTimeWaitsButNotRealTimeWaits()
    {
        var (host, c) = Make();
        using var _ = host;
        bool game = false, real = false, call = false;
        c.StartRoutine(After(Wait.Seconds(1f), () => game = true));
        c.StartRoutine(After(Wait.RealSeconds(1f), () => real = true));
        c.Invoke(() => call = true, 1f);
        // RunFor counts unscaled time, so three seconds of frames go by while game time stands
        // still.
        host.Clock.TimeScale = 0f;
        host.RunFor(3f);
        Assert.True(real);
        Assert.False(game);
        Assert.False(call);
        host.Clock.TimeScale = 1f;
        // Neither the game-time wait nor the timed call gained anything during the freeze, so each
        // still needs its full second here.
        host.RunFor(1.05f);
        Assert.True(game);
        Assert.True(call);
    }

    /// <summary>
    /// Wraps a wait and an action as a routine: the action runs only once the wait is over.
    /// </summary>
    private static IEnumerator After(Wait w, Action a) { yield return w; a(); }

    [Fact]
    public void RoutineRunsToFirstWaitImmediatelyAndSupportsNestingConditionsAndStop()
    {
        var (host, c) = Make();
        using var _ = host;
        var log = new List<string>();
        bool gate = false;
        IEnumerator Inner() { log.Add("inner"); yield return null; log.Add("inner-done"); }
        IEnumerator Body()
        {
            log.Add("start");
            yield return Inner();
            yield return Wait.Until(() => gate);
            log.Add("gated");
            yield return Wait.FixedStep;
            log.Add("fixed");
            yield return Wait.Seconds(10);
            log.Add("never");
        }
        var r = c.StartRoutine(Body());
        // No frame has been stepped yet: StartRoutine itself ran the body, and the nested routine,
        // up to the first yield.
        Assert.Equal(new[] { "start", "inner" }, log);
        host.Step(3);
        // The outer body resumes when Inner ends, then holds at the condition because gate is
        // still false.
        Assert.Equal("inner-done", log[^1]);
        gate = true;
        // Three frames of 1/60 s cover 0.05 s, enough to see the open gate and then pass a fixed
        // step of 0.02 s.
        host.Step(3);
        Assert.Equal(new[] { "start", "inner", "inner-done", "gated", "fixed" }, log);
        c.StopRoutine(r);
        // Eleven seconds outlast the ten-second wait, so a routine that was still alive would have
        // logged "never".
        host.RunFor(11f);
        Assert.DoesNotContain("never", log);
        // A stopped routine counts as finished, even though its body did not reach the end.
        Assert.True(r.Finished);
    }

    [Fact]
    public void StopAllRoutinesStopsOnlyThatComponentsRoutines()
    {
        using var host = new HeadlessHost();
        var a = new GameObject("A").AddComponent<Host>();
        var b = new GameObject("B").AddComponent<Host>();
        int na = 0, nb = 0;
        IEnumerator Loop(Action t) { while (true) { t(); yield return null; } }
        a.StartRoutine(Loop(() => na++));
        b.StartRoutine(Loop(() => nb++));
        host.Step(2);
        a.StopAllRoutines();
        host.Step(5);
        // Each loop runs once on starting and once per frame: 1 + 2 = 3 for the stopped one, 1 + 2
        // + 5 = 8 for the other.
        Assert.Equal(3, na);
        Assert.Equal(8, nb);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.OutBack)]
    public void TweensLandExactlyOnTheirTargets(Ease ease)
    {
        var (host, c) = Make();
        using var _ = host;
        var t = c.Transform;
        t.Position = new Vector3(0.1f, 0.2f, 0.3f);
        var target = new Vector3(1.234567f, -2.5f, 3.75f);
        bool done = false;
        // At 60 frames a second 0.37 s is 22.2 frames, so the last frame overshoots the end. The
        // tween must then write the target itself, because the exact comparison below leaves no
        // room for interpolation error.
        t.TweenMove(target, 0.37f).SetEase(ease).OnComplete(() => done = true);
        t.TweenScale(new Vector3(2, 2, 2), 0.41f).SetEase(ease);
        host.RunFor(0.5f);
        Assert.True(done);
        Assert.Equal(target, t.Position);
        Assert.Equal(new Vector3(2, 2, 2), t.LocalScale);
    }

    [Fact]
    public void JumpTweenArcsAboveTheLineAndLands()
    {
        var (host, c) = Make();
        using var _ = host;
        var t = c.Transform;
        var target = new Vector3(2, 0, 0);
        float peak = 0;
        // Two hops of height 0.5 in one second. Only frame positions are sampled, so the crest may
        // be missed slightly and the lower bound is 0.45.
        t.TweenJump(target, 0.5f, 2, 1f).OnUpdate(() => peak = Math.Max(peak, t.Position.Y));
        host.RunFor(1.1f);
        Assert.Equal(target, t.Position);
        Assert.InRange(peak, 0.45f, 0.5001f);
    }

    [Fact]
    public void YoyoLoopGoesThereAndBackAndFixedStepTweensAdvanceOnlyOnFixedSteps()
    {
        var (host, c) = Make();
        using var _ = host;
        var t = c.Transform;
        // Two yoyo loops of 0.2 s make one trip out and one back. After 0.21 s the object has just
        // turned round, near 1; after 0.46 s it must rest exactly at its start.
        t.TweenLocalMove(new Vector3(1, 0, 0), 0.2f).SetLoops(2, LoopType.Yoyo).SetEase(Ease.Linear);
        host.RunFor(0.21f);
        Assert.InRange(t.LocalPosition.X, 0.8f, 1f);
        host.RunFor(0.25f);
        Assert.Equal(Vector3.Zero, t.LocalPosition);

        float v = 0;
        host.Runtime.Tweens.Value(c, 0, 1, 1f, x => v = x).SetUpdateOnFixedStep();
        host.Step(1, 0.01f); // half a fixed step: nothing yet
        Assert.Equal(0, v);
        // The two frames add up to 0.025 s, more than the 0.02 s fixed step, so by now the tween
        // must have advanced.
        host.Step(1, 0.015f);
        Assert.True(v > 0);
    }

    [Fact]
    public void KillStopsATweenAndKillWithCompleteJumpsToTheEnd()
    {
        var (host, c) = Make();
        using var _ = host;
        var t = c.Transform;
        var tw = t.TweenMove(new Vector3(5, 0, 0), 1f);
        host.RunFor(0.5f);
        var mid = t.Position;
        // Killing by target needs no tween handle and leaves the object where it was, short of the
        // end.
        host.Runtime.Tweens.Kill(t);
        host.RunFor(1f);
        Assert.Equal(mid, t.Position);
        Assert.False(tw.IsActive);

        int completions = 0;
        var tw2 = t.TweenMove(new Vector3(9, 0, 0), 1f).OnComplete(() => completions++);
        host.Step();
        // Kill with complete writes the end value and runs OnComplete once, all within this call.
        tw2.Kill(complete: true);
        Assert.Equal(new Vector3(9, 0, 0), t.Position);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void FillTweenStartsFromTheCurrentFillAndEndsExactly()
    {
        var (host, c) = Make();
        using var _ = host;
        var img = new Image { FillAmount = 0.25f };
        // A value of -1 marks that no update has been seen; only the first one is recorded.
        float first = -1;
        host.Runtime.Tweens.TweenFill(img, 1f, 0.3f).OnUpdate(() => { if (first < 0) first = img.FillAmount; });
        host.RunFor(0.35f);
        // A frame is 1/18 of the 0.3 s, so a linear start would read about 0.25 + 0.75 / 18 =
        // 0.29. A tween beginning at 0 would fall below the range.
        Assert.InRange(first, 0.25f, 0.35f);
        Assert.Equal(1f, img.FillAmount);
    }

    [Fact]
    public void TweenOnDestroyedObjectStopsQuietly()
    {
        var (host, c) = Make();
        using var _ = host;
        c.Transform.TweenMove(new Vector3(1, 1, 1), 1f);
        GameObject.Destroy(c.GameObject);
        // Runs past the tween's full second, so a frame that throws over the destroyed object
        // would fail the test.
        host.RunFor(1.5f);
        Assert.Equal(0, host.Runtime.Tweens.Count);
    }
}
