/*
 * Runs delayed and repeating actions, and enumerator routines that pause between steps, on behalf
 * of components. After and Repeat put a call on the pending list, and RunCalls fires it at the
 * start of a RunFrame once it is due. Start runs a routine at once up to its first wait, then
 * parks it in one of two lists, from which RunFrame or RunFixed resumes it. Cancelling or stopping
 * only sets a flag, which those passes read to drop the entry. The lists are shared without a
 * lock, so calls must come from one thread.
 */
using System.Collections;

namespace Zorvik.Engine;

/// <summary>A pending call made by <see cref="Component.Invoke"/>; cancel it to drop it.</summary>
public sealed class TimedCall
{
    internal TimedCall(Component owner, double due, float interval, Action action)
    { Owner = owner; Due = due; Interval = interval; Action = action; }
    public Component Owner { get; }
    /// <summary>
    /// The firing queue sorts by a copy of this value taken at Enqueue, so change it only while the
    /// call is out of that queue.
    /// </summary>
    internal double Due;
    /// <summary>When it joined the pending list: of calls due at the same time, the earlier one fires first.</summary>
    internal long Order;
    internal readonly float Interval; // <= 0: once
    internal readonly Action Action;
    public bool Cancelled { get; private set; }
    /// <summary>
    /// Only sets the flag; the entry stays listed until RunCalls sweeps it, so an action may cancel
    /// any call, its own included, while calls are being fired.
    /// </summary>
    public void Cancel() => Cancelled = true;
}

/// <summary>What a routine may yield: <c>null</c> (next frame) or one of these.</summary>
public abstract class Wait
{
    public static Wait Seconds(float s) => new WaitSeconds(s, false);
    public static Wait RealSeconds(float s) => new WaitSeconds(s, true);
    public static Wait Until(Func<bool> condition) => new WaitUntil(condition);
    public static Wait While(Func<bool> condition) => new WaitUntil(() => !condition());
    /// <summary>
    /// One shared instance is enough, because a wait object holds no progress: deadlines and frame
    /// numbers are kept on the routine.
    /// </summary>
    public static readonly Wait FixedStep = new WaitFixedStep();
    public static readonly Wait NextFrame = new WaitNextFrame();
}

public sealed class WaitSeconds : Wait
{
    public WaitSeconds(float seconds, bool real) { Duration = seconds; Real = real; }
    public float Duration { get; }
    public bool Real { get; }
}
public sealed class WaitUntil : Wait { public WaitUntil(Func<bool> c) { Condition = c; } public Func<bool> Condition { get; } }
public sealed class WaitFixedStep : Wait { }
public sealed class WaitNextFrame : Wait { }

/// <summary>A resumable routine owned by a component.</summary>
public sealed class Routine
{
    /// <summary>
    /// Innermost enumerator on top: a yielded enumerator runs to its end before the one that
    /// yielded it goes on.
    /// </summary>
    private readonly Stack<IEnumerator> _stack = new();
    internal Routine(Component owner, IEnumerator body) { Owner = owner; _stack.Push(body); }
    public Component Owner { get; }
    public bool Finished { get; private set; }
    internal object? Waiting;
    internal double WaitUntilTime;
    internal long ResumeAfterFrame;
    internal bool WaitsFixed;

    /// <summary>
    /// Takes effect at the next check of the flag; a routine that stops itself still runs on to its
    /// next yield.
    /// </summary>
    public void Stop() => Finished = true;

    /// <summary>Runs the routine up to its next wait. Returns false once it has ended.</summary>
    internal bool Step(Scheduler s)
    {
        while (!Finished)
        {
            if (_stack.Count == 0) { Finished = true; break; }
            var top = _stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Finished = true;
                s.Runtime.ReportException(Owner, "routine", e);
                return false;
            }
            if (!more) { _stack.Pop(); continue; }
            var y = top.Current;
            switch (y)
            {
                // The nested body starts in this same step, so nesting by itself costs no frame.
                case IEnumerator nested: _stack.Push(nested); continue;
                // This path bypasses Arm, so WaitsFixed is cleared by hand. Left over from an
                // earlier fixed wait, it would park the routine where RunFixed resumes it without
                // testing the condition.
                case Routine other: Waiting = Wait.Until(() => other.Finished); WaitsFixed = false; return true;
                default: s.Arm(this, y); return true;
            }
        }
        return false;
    }
}

/// <summary>Runs timed calls and routines against the game clock.</summary>
public sealed class Scheduler
{
    private readonly List<TimedCall> _calls = new();
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _fixedRoutines = new();

    internal Scheduler(GameRuntime runtime) { Runtime = runtime; }
    internal GameRuntime Runtime { get; }
    private Clock Clock => Runtime.Clock;

    public int PendingCalls => _calls.Count;
    public int RunningRoutines => _routines.Count + _fixedRoutines.Count;

    public TimedCall After(Component owner, float delay, Action action)
    {
        // A negative delay counts as zero, and the interval of 0 marks the call as one-shot.
        var c = new TimedCall(owner, Clock.Time + Math.Max(0f, delay), 0f, action);
        AddCall(c);
        return c;
    }

    public TimedCall Repeat(Component owner, float delay, float interval, Action action)
    {
        if (interval <= 0) throw new ArgumentOutOfRangeException(nameof(interval), "Repeat interval must be positive.");
        var c = new TimedCall(owner, Clock.Time + Math.Max(0f, delay), interval, action);
        AddCall(c);
        return c;
    }

    public void CancelAll(Component owner)
    {
        foreach (var c in _calls) if (c.Owner == owner) c.Cancel();
        foreach (var c in _held) if (c.Owner == owner) c.Cancel();
    }

    public bool HasPending(Component owner)
    {
        // Calls held back because their owner is disabled still count as pending, though they are
        // no longer in _calls.
        foreach (var c in _calls) if (c.Owner == owner && !c.Cancelled) return true;
        foreach (var c in _held) if (c.Owner == owner && !c.Cancelled) return true;
        return false;
    }

    public Routine Start(Component owner, IEnumerator body)
    {
        if (!owner.GameObject.ActiveInHierarchy)
            throw new InvalidOperationException($"Cannot start a routine on '{owner.GameObject.Name}': the object is inactive.");
        var r = new Routine(owner, body);
        // A body that ends without waiting is never parked, and the caller gets a routine that is
        // already finished.
        if (r.Step(this)) Park(r);
        return r;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in _routines) if (r.Owner == owner) r.Stop();
        foreach (var r in _fixedRoutines) if (r.Owner == owner) r.Stop();
    }

    internal void Arm(Routine r, object? y)
    {
        r.Waiting = y;
        // Park picks the list from this flag, so it must be set before Step returns true.
        r.WaitsFixed = y is WaitFixedStep;
        // Between frames the next frame counts as the following one.
        r.ResumeAfterFrame = Runtime.InFrame ? Clock.FrameCount : Clock.FrameCount - 1;
        // The deadline counts from the moment of the yield, on the same clock that Ready later
        // compares it with.
        if (y is WaitSeconds ws)
            r.WaitUntilTime = (ws.Real ? Clock.RealTime : Clock.Time) + ws.Duration;
    }

    private void Park(Routine r)
    {
        if (r.WaitsFixed) _fixedRoutines.Add(r); else _routines.Add(r);
    }

    /// <summary>Fires due timed calls (in due order) and resumes routines whose wait is over.</summary>
    internal void RunFrame()
    {
        // Calls go first, so a routine waiting on a condition sees what they changed in this same
        // frame.
        RunCalls();
        // Working from a copy with the list emptied lets a step start or park routines without
        // disturbing the loop; those wait for the next RunFrame.
        var batch = _routines.ToArray();
        _routines.Clear();
        foreach (var r in batch)
        {
            if (r.Finished || r.Owner.IsDestroyed) continue;
            if (!Ready(r)) { _routines.Add(r); continue; }
            if (r.Step(this)) Park(r);
        }
    }

    internal void RunFixed()
    {
        var batch = _fixedRoutines.ToArray();
        _fixedRoutines.Clear();
        foreach (var r in batch)
        {
            if (r.Finished || r.Owner.IsDestroyed) continue;
            // No readiness test is needed: being in this list is the wait, and this pass ends it.
            if (r.Step(this)) Park(r);
        }
    }

    /// <summary>
    /// Armed within frame 7, a null wait resumes at frame 8; armed between frames at count 7, it
    /// stores 6 and may resume at 7. A yielded value of an unknown kind resumes on the next pass.
    /// </summary>
    private bool Ready(Routine r) => r.Waiting switch
    {
        null or WaitNextFrame => Clock.FrameCount > r.ResumeAfterFrame,
        WaitSeconds ws => (ws.Real ? Clock.RealTime : Clock.Time) >= r.WaitUntilTime - 1e-9,
        WaitUntil wu => wu.Condition(),
        _ => true,
    };

    private long _nextOrder;
    private int _generation;
    /// <summary>
    /// The queue does not keep equal priorities in insertion order, so Order is part of the key to
    /// settle ties.
    /// </summary>
    private readonly PriorityQueue<TimedCall, (double Due, long Order)> _dueNow = new();

    private void AddCall(TimedCall c)
    {
        c.Order = _nextOrder++;
        _calls.Add(c);
    }

    private void RunCalls()
    {
        if (_calls.Count == 0) return;
        double now = Clock.Time;
        double limit = now + 1e-9;
        // Fire in due order (earliest first, then the one pending longest); calls added while firing wait for
        // their own time. The calls due now are kept in a queue: a restored store has thousands due in one frame.
        var due = _dueNow;
        due.Clear();
        foreach (var c in _calls)
            if (!c.Cancelled && c.Due <= limit) due.Enqueue(c, (c.Due, c.Order));
        // Calls below index seen have been examined. AddCall only appends, so what an action adds
        // is found from seen onwards.
        int seen = _calls.Count, generation = _generation;
        try
        {
            while (due.TryDequeue(out var next, out _))
            {
                if (next.Cancelled) continue;
                var owner = next.Owner;
                if (owner.IsDestroyed) { next.Cancel(); continue; }
                if (!owner.IsActiveAndEnabled)
                {
                    // Held while disabled: a repeating call keeps its rhythm, a one-shot waits for re-enabling.
                    if (next.Interval > 0)
                    {
                        // Skips missed beats without firing: interval 0.5, due 10.0 and now 11.2
                        // gives ceil(2.4) = 3 beats, so 11.5. At least one beat is added, so a
                        // call due exactly now moves on too.
                        next.Due += next.Interval * Math.Max(1, Math.Ceiling((now - next.Due) / next.Interval));
                        if (next.Due <= limit) due.Enqueue(next, (next.Due, next.Order));
                    }
                    else { _held.Add(next); _calls.Remove(next); seen--; }
                    continue;
                }
                if (next.Interval > 0)
                {
                    // Moves one beat at a time, so missed beats do fire here: interval 0.5, due
                    // 10.0 and now 11.2 fires for 10.0, 10.5 and 11.0, leaving 11.5.
                    next.Due += next.Interval;
                    if (next.Due <= limit) due.Enqueue(next, (next.Due, next.Order));
                }
                else next.Cancel();
                // Due or the cancelled flag is already updated, so an action that throws is
                // reported but not fired again for the same beat.
                try { next.Action(); }
                catch (Exception e) { Runtime.ReportException(owner, "timed call", e); }
                if (generation != _generation)
                {
                    // Everything pending was dropped while it ran: what is pending now is all there is.
                    generation = _generation;
                    due.Clear();
                    seen = 0;
                }
                for (; seen < _calls.Count; seen++)
                {
                    var added = _calls[seen];
                    if (!added.Cancelled && added.Due <= limit) due.Enqueue(added, (added.Due, added.Order));
                }
            }
        }
        finally { due.Clear(); }
        _calls.RemoveAll(c => c.Cancelled);
        if (_held.Count > 0)
        {
            // Goes backwards because RemoveAt shifts later entries. A released call is added after
            // the firing loop, so it fires in a later pass.
            for (int i = _held.Count - 1; i >= 0; i--)
            {
                var h = _held[i];
                if (h.Cancelled || h.Owner.IsDestroyed) { _held.RemoveAt(i); continue; }
                if (h.Owner.IsActiveAndEnabled) { _held.RemoveAt(i); h.Due = now; AddCall(h); }
            }
        }
    }

    private readonly List<TimedCall> _held = new();

    internal void Clear()
    {
        _calls.Clear(); _held.Clear(); _routines.Clear(); _fixedRoutines.Clear();
        // Tells a RunCalls in progress to empty its own queue, which would otherwise still fire
        // calls dropped here.
        _generation++;
    }
}
