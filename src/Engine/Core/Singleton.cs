namespace Zorvik.Engine;

/// <summary>
/// Per-game storage behind the game's <c>Instance</c> statics: each running game keeps its own
/// value, so two games can run side by side in one process.
/// </summary>
public static class Singleton<T> where T : class
{
    public static T? Get() => GameRuntime.CurrentOrNull?.Singletons.Get<T>();
    public static void Set(T? value)
    {
        var rt = GameRuntime.CurrentOrNull ?? throw new InvalidOperationException($"No running game to hold {typeof(T).Name}.Instance.");
        rt.Singletons.Set(value);
    }
}

public sealed class SingletonTable
{
    private readonly Dictionary<Type, object> _values = new();
    public T? Get<T>() where T : class => _values.TryGetValue(typeof(T), out var v) ? (T)v : null;
    public void Set<T>(T? value) where T : class
    {
        if (value == null) _values.Remove(typeof(T)); else _values[typeof(T)] = value;
    }
    public void Clear() => _values.Clear();

    /// <summary>Forgets values that are destroyed components (after a scene switch).</summary>
    internal void DropDestroyed()
    {
        foreach (var (k, v) in _values.ToArray())
            if (v is Component { IsDestroyed: true }) _values.Remove(k);
    }
}
