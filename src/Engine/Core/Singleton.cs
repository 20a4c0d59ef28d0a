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

/// <summary>
/// The "first instance wins" rule of components that outlive a scene change: the first live copy
/// holds <c>Instance</c>, and a later copy (from entering a scene again) is told to remove itself.
/// </summary>
public static class FirstInstance
{
    /// <summary>True when <paramref name="self"/> now holds the instance; false when another live copy already does.</summary>
    public static bool Claim<T>(T self) where T : Component
    {
        var live = Singleton<T>.Get();
        if (live != null && live != self && !live.IsDestroyed) return false;
        Singleton<T>.Set(self);
        return true;
    }

    /// <summary>Gives the instance up, if <paramref name="self"/> holds it.</summary>
    public static void Release<T>(T self) where T : Component
    {
        if (Singleton<T>.Get() == self) Singleton<T>.Set(null);
    }
}
