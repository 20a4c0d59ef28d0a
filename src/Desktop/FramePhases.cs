using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Zorvik.Desktop;

/// <summary>
/// Where the main thread's frame goes, phase by phase (scene walk, grouping, draws, texts, HUD,
/// present), averaged over the measured frames of a <c>--frame-stats</c> run and printed beside its
/// figures. Off otherwise: nothing is timed.
/// </summary>
internal static class FramePhases
{
    private const int Slots = 24;
    public static bool On { get; set; }
    private static readonly Stopwatch Clock = Stopwatch.StartNew();
    private static readonly double[] Sum = new double[Slots];
    private static readonly string?[] Names = new string?[Slots];
    private static long _frames;

    public static double Now => On ? Clock.Elapsed.TotalMilliseconds : 0;

    /// <summary>Adds the time since <paramref name="since"/> (a <see cref="Now"/>) to phase <paramref name="slot"/>.</summary>
    public static void Add(int slot, string name, double since)
    {
        if (!On) return;
        Sum[slot] += Clock.Elapsed.TotalMilliseconds - since;
        Names[slot] = name;
    }

    /// <summary>A measured frame ended.</summary>
    public static void Frame() { if (On) _frames++; }

    /// <summary>Measuring starts (after the warm-up): what was timed before is dropped.</summary>
    public static void Reset() { Array.Clear(Sum); _frames = 0; }

    /// <summary>"PHASES name=ms ..." in milliseconds per measured frame, or null when nothing was measured.</summary>
    public static string? Line()
    {
        if (!On || _frames == 0) return null;
        var sb = new StringBuilder("PHASES");
        for (int i = 0; i < Slots; i++)
            if (Names[i] != null) sb.Append(CultureInfo.InvariantCulture, $" {Names[i]}={Sum[i] / _frames:0.00}");
        return sb.ToString();
    }
}
