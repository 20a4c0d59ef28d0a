using System.Globalization;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>
/// The one generator behind every random choice of the game's rules (which shelf, how many products,
/// card or cash, which spawn point), one per running game so that a session can be replayed from its
/// seed. The seed comes from "--seed N" on the command line, else from the moment the game started;
/// it is written to the log either way.
/// </summary>
public sealed class GameRandom
{
    private Random _rng;

    private GameRandom(int seed) { Seed = seed; _rng = new Random(seed); }

    public int Seed { get; private set; }

    /// <summary>The generator of a running game, made on first use.</summary>
    public static GameRandom Of(GameRuntime rt)
    {
        var r = rt.Singletons.Get<GameRandom>();
        if (r != null) return r;
        r = new GameRandom(SeedFrom(rt.Options.Arguments) ?? Environment.TickCount);
        rt.Singletons.Set(r);
        rt.Log.Info("Game random seed " + r.Seed.ToString(CultureInfo.InvariantCulture));
        return r;
    }

    /// <summary>The generator of the game running on this thread.</summary>
    public static GameRandom Current => Of(GameRuntime.Current);

    /// <summary>Starts the sequence again from a seed (tests and replays).</summary>
    public void Reseed(int seed) { Seed = seed; _rng = new Random(seed); }

    /// <summary>A whole number from <paramref name="min"/> up to but not including <paramref name="maxExclusive"/>.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _rng.Next(min, maxExclusive);

    /// <summary>A number between <paramref name="min"/> and <paramref name="max"/>.</summary>
    public float Range(float min, float max) => min + (float)_rng.NextDouble() * (max - min);

    /// <summary>One element chosen uniformly; the list must not be empty.</summary>
    public T Pick<T>(IReadOnlyList<T> list) => list[Range(0, list.Count)];

    private static int? SeedFrom(IReadOnlyList<string> args)
    {
        for (int i = 0; i + 1 < args.Count; i++)
            if (args[i] == "--seed" && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int s)) return s;
        return null;
    }
}
