namespace Zorvik.Engine;

/// <summary>
/// Typed notifications between the parts of one running game. An event is a plain type (usually
/// a record); subscribers receive it in the order they subscribed. A handler that throws is
/// reported like a failing component and does not keep the later handlers from running.
/// </summary>
/// <remarks>
/// Subsystems meet here instead of through assignable delegate fields, so a second listener never
/// replaces the first, and <see cref="HandlerCount{T}"/> lets a wiring test prove that every event
/// the game raises has someone listening.
/// </remarks>
public sealed class EventBus
{
    private readonly GameRuntime? _runtime;
    private readonly Dictionary<Type, List<(Delegate Handler, Component? Owner)>> _handlers = new();

    public EventBus(GameRuntime? runtime = null) => _runtime = runtime;

    /// <summary>Adds a handler; disposing the result removes it again.</summary>
    public IDisposable Subscribe<T>(Action<T> handler) => Add(handler, null);

    /// <summary>
    /// Adds a handler that lives as long as <paramref name="owner"/>: once the owner is destroyed
    /// (for example with its scene) the handler is dropped and never called again.
    /// </summary>
    public IDisposable Subscribe<T>(Component owner, Action<T> handler)
    {
        ArgumentNullException.ThrowIfNull(owner);
        return Add(handler, owner);
    }

    private IDisposable Add<T>(Action<T> handler, Component? owner)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!_handlers.TryGetValue(typeof(T), out var list)) _handlers[typeof(T)] = list = new();
        list.Add((handler, owner));
        return new Subscription(() => Unsubscribe(handler));
    }

    public void Unsubscribe<T>(Action<T> handler)
    {
        if (!_handlers.TryGetValue(typeof(T), out var list)) return;
        int i = list.FindIndex(e => e.Handler.Equals(handler));
        if (i >= 0) list.RemoveAt(i);
    }

    public int HandlerCount<T>() => HandlerCount(typeof(T));

    public int HandlerCount(Type eventType)
    {
        if (!_handlers.TryGetValue(eventType, out var list)) return 0;
        list.RemoveAll(e => e.Owner is { IsDestroyed: true });
        return list.Count;
    }

    /// <summary>Delivers <paramref name="evt"/> to every handler of its type; returns how many there were.</summary>
    public int Publish<T>(T evt)
    {
        if (!_handlers.TryGetValue(typeof(T), out var list) || list.Count == 0) return 0;
        list.RemoveAll(e => e.Owner is { IsDestroyed: true });
        // A copy, so handlers may subscribe or unsubscribe while the event is delivered.
        var snapshot = list.ToArray();
        int delivered = 0;
        foreach (var (d, owner) in snapshot)
        {
            if (owner is { IsDestroyed: true }) continue; // destroyed by an earlier handler of this event
            delivered++;
            try { ((Action<T>)d)(evt); }
            catch (Exception e)
            {
                if (_runtime == null) throw;
                _runtime.ReportException(null, $"handler of {typeof(T).Name}", e);
            }
        }
        return delivered;
    }

    /// <summary>
    /// Delivers an event that must have a handler: with none, the fault is reported (logged and
    /// listed in the game's errors) instead of passing unseen.
    /// </summary>
    public int PublishRequired<T>(T evt)
    {
        int n = Publish(evt);
        if (n == 0)
        {
            var e = new InvalidOperationException($"Nothing handles {typeof(T).Name}: {evt}");
            if (_runtime == null) throw e;
            _runtime.ReportException(null, "event delivery", e);
        }
        return n;
    }

    public void Clear() => _handlers.Clear();

    private sealed class Subscription(Action dispose) : IDisposable
    {
        private Action? _dispose = dispose;
        public void Dispose() { _dispose?.Invoke(); _dispose = null; }
    }
}
