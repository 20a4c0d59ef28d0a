using System.Globalization;

namespace Zorvik;

/// <summary>The delivery queue's rules as small pure functions: waits, caps, energy prices, the countdown text.</summary>
public static class DeliveryRules
{
    public const string Box = "Box";
    public const string Furniture = "Furniture";
    /// <summary>Seconds each pending object adds to the wait of the next one ordered.</summary>
    public const float SecondsPerPending = 30f;
    /// <summary>No single wait is longer than this when it starts.</summary>
    public const float LongestWait = 120f;

    /// <summary>The queue entry of the n-th object pending at the moment it is ordered.</summary>
    public static float WaitFor(int pending) => pending * SecondsPerPending;

    /// <summary>The countdown a queue entry starts with.</summary>
    public static float StartingCountdown(float entry) => Math.Min(entry, LongestWait);

    /// <summary>Energy a speed-up costs with this much time left on the running delivery.</summary>
    public static int EnergyCost(float secondsLeft) => secondsLeft switch
    {
        > 120f => 12,
        >= 90f => 8,
        >= 60f => 6,
        >= 30f => 4,
        _ => 2,
    };

    /// <summary>Whole minutes and whole seconds, each rounded down, two digits each: 95.7 s is "01:35".</summary>
    public static string Countdown(float seconds)
    {
        if (float.IsNaN(seconds) || seconds < 0) seconds = 0;
        int minutes = (int)MathF.Floor(seconds / 60f);
        int secs = (int)MathF.Floor(seconds % 60f);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, secs);
    }

    /// <summary>
    /// Brings a restored queue in line with the objects still waiting in the registries: the two lists
    /// are cut to their common length, entries of a kind with no object waiting are dropped, and every
    /// waiting object without an entry gets one at the end (the usual wait for its place). Returns what
    /// was changed, one line each, for the log; an empty list when the save was consistent.
    /// </summary>
    public static List<string> Reconcile(List<float> times, List<string> types, int waitingBoxes, int waitingFurniture)
    {
        var notes = new List<string>();
        if (times.Count != types.Count)
        {
            notes.Add($"the delivery lists disagree in length ({times.Count} waits, {types.Count} kinds); kept the first {Math.Min(times.Count, types.Count)}");
            int n = Math.Min(times.Count, types.Count);
            times.RemoveRange(n, times.Count - n);
            types.RemoveRange(n, types.Count - n);
        }
        for (int i = 0; i < times.Count; i++)
        {
            if (float.IsFinite(times[i]) && times[i] >= 0) continue;
            notes.Add($"delivery wait {i} was {times[i].ToString(CultureInfo.InvariantCulture)}; it is now {SecondsPerPending.ToString(CultureInfo.InvariantCulture)} s");
            times[i] = SecondsPerPending;
        }
        int boxes = 0, furniture = 0;
        for (int i = 0; i < types.Count; i++)
        {
            bool box = types[i] == Box, piece = types[i] == Furniture;
            bool keep = (box && boxes < waitingBoxes) || (piece && furniture < waitingFurniture);
            if (keep)
            {
                if (box) boxes++; else furniture++;
                continue;
            }
            notes.Add($"delivery entry {i} (\"{types[i]}\") has no object waiting; dropped");
            types.RemoveAt(i);
            times.RemoveAt(i);
            i--;
        }
        for (; boxes < waitingBoxes; boxes++) Append(Box);
        for (; furniture < waitingFurniture; furniture++) Append(Furniture);
        return notes;

        void Append(string kind)
        {
            notes.Add($"a waiting {kind.ToLowerInvariant()} had no delivery entry; queued at the end");
            types.Add(kind);
            times.Add(WaitFor(types.Count));
        }
    }
}
