using System.Globalization;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>Records the real length of every frame and writes the median and 99th percentile to the log on quit.</summary>
public sealed class FrameStats : Component
{
    /// <summary>Frames left out at the start while textures and shaders warm up.</summary>
    public int WarmupFrames = 60;
    private readonly List<double> _ms = new();
    private int _seen;

    public IReadOnlyList<double> Samples => _ms;

    // Slow frames are measured as they are rather than cut to the longest step the game accepts.
    protected override void OnCreated() => Time.MaxFrameDelta = 1f;

    protected override void OnUpdate()
    {
        if (++_seen > WarmupFrames) _ms.Add(Time.RealDeltaTime * 1000.0);
    }

    public (double Median, double P99) Figures()
    {
        if (_ms.Count == 0) return (0, 0);
        var s = _ms.OrderBy(x => x).ToList();
        return (s[s.Count / 2], s[Math.Min(s.Count - 1, (int)Math.Ceiling(s.Count * 0.99) - 1)]);
    }

    protected override void OnApplicationQuit()
    {
        var (med, p99) = Figures();
        Runtime.Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"FRAMES count={_ms.Count} median_ms={med:0.000} p99_ms={p99:0.000}"));
    }
}
