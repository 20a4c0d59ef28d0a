namespace Zorvik.Engine;

/// <summary>
/// Writes files away from the main thread, one job at a time. Each job has a key (the file it
/// writes); a job submitted while an earlier one with the same key is still waiting replaces it,
/// so a burst of saves costs one write and the newest one wins. A job that is already running is
/// never interrupted; the next one for its key starts after it. A job returns an optional
/// follow-up (log lines, notices) that is handed back to the main thread.
/// Without a background thread (<see cref="InBackground"/> false, as in headless tests) a job
/// and its follow-up run at once on the caller's thread.
/// </summary>
public sealed class BackgroundWriter
{
    private readonly object _gate = new();
    private readonly Action<Action> _post;
    // Waiting jobs in the order their key was first submitted; at most one per key.
    private readonly List<(string Key, Func<Action?> Work)> _waiting = new();
    private readonly List<Action> _followUps = new();
    private string? _runningKey;
    private bool _draining;
    private bool _deliveryPosted;

    /// <param name="inBackground">Whether jobs run on a worker thread.</param>
    /// <param name="post">Hands an action to the main thread (<see cref="GameRuntime.Post"/>).</param>
    public BackgroundWriter(bool inBackground, Action<Action> post)
    {
        InBackground = inBackground;
        _post = post;
    }

    public bool InBackground { get; }

    /// <summary>Jobs waiting or running.</summary>
    public int Pending { get { lock (_gate) return _waiting.Count + (_runningKey != null ? 1 : 0); } }

    /// <summary>
    /// Queues <paramref name="work"/> for <paramref name="key"/>, replacing a job for that key that
    /// has not started yet. <paramref name="work"/> runs on the worker; the action it returns runs on
    /// the main thread. A job that throws is reported on the main thread as a failed posted action.
    /// </summary>
    public void Submit(string key, Func<Action?> work)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(work);
        if (!InBackground)
        {
            // Still one at a time: a job that submits from its follow-up waits for the first to end.
            Run(work)?.Invoke();
            return;
        }
        lock (_gate)
        {
            int i = _waiting.FindIndex(j => j.Key == key);
            if (i >= 0) _waiting[i] = (key, work);
            else _waiting.Add((key, work));
            if (_draining) return;
            _draining = true;
        }
        // The caller's execution context flows to the job (fault plans in tests ride on it).
        ThreadPool.QueueUserWorkItem(_ => Drain(), null);
    }

    /// <summary>Drops the waiting job for <paramref name="key"/> and waits for a running one to end.</summary>
    public bool Discard(string key, TimeSpan timeout)
    {
        lock (_gate)
        {
            _waiting.RemoveAll(j => j.Key == key);
            return WaitLocked(() => _runningKey != key, timeout);
        }
    }

    /// <summary>
    /// Blocks until every job submitted so far has been written (or <paramref name="timeout"/> has
    /// passed; returns false then). Follow-ups are not run: see <see cref="DeliverFollowUps"/>.
    /// </summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        lock (_gate) return WaitLocked(() => !_draining, timeout);
    }

    private bool WaitLocked(Func<bool> done, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (!done())
        {
            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) return false;
            Monitor.Wait(_gate, left);
        }
        return true;
    }

    /// <summary>Runs the follow-ups of the jobs finished so far, on the calling (main) thread.</summary>
    public void DeliverFollowUps()
    {
        Action[] due;
        lock (_gate)
        {
            _deliveryPosted = false;
            if (_followUps.Count == 0) return;
            due = _followUps.ToArray();
            _followUps.Clear();
        }
        Exception? first = null;
        foreach (var a in due)
        {
            try { a(); }
            catch (Exception e) { first ??= e; }
        }
        if (first != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(first);
    }

    private void Drain()
    {
        while (true)
        {
            Func<Action?> work;
            lock (_gate)
            {
                if (_waiting.Count == 0)
                {
                    _draining = false;
                    _runningKey = null;
                    Monitor.PulseAll(_gate);
                    return;
                }
                (_runningKey, work) = _waiting[0];
                _waiting.RemoveAt(0);
            }
            var followUp = Run(work);
            bool post = false;
            lock (_gate)
            {
                _runningKey = null;
                if (followUp != null)
                {
                    _followUps.Add(followUp);
                    post = !_deliveryPosted;
                    _deliveryPosted = true;
                }
                Monitor.PulseAll(_gate);
            }
            if (post) _post(DeliverFollowUps);
        }
    }

    private static Action? Run(Func<Action?> work)
    {
        try { return work(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return () => throw new InvalidOperationException("A background write failed: " + e.Message, e);
        }
    }
}
