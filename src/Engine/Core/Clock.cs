namespace Zorvik.Engine;

/// <summary>The one clock of a running game. Hosts advance it; nothing reads the wall clock directly.</summary>
public sealed class Clock
{
    public const float DefaultFixedDelta = 0.02f;
    private float _timeScale = 1f;

    /// <summary>Scaled game time in seconds since the game started.</summary>
    public double Time { get; internal set; }
    /// <summary>Unscaled real time in seconds since the game started.</summary>
    public double RealTime { get; internal set; }
    /// <summary>Game time at the current fixed step.</summary>
    public double FixedTime { get; internal set; }
    /// <summary>Seconds of game time this frame (the fixed delta while inside a fixed step).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDelta;
    public float FrameDelta { get; internal set; }
    public float RealDeltaTime { get; internal set; }
    public float FixedDeltaTime { get; set; } = DefaultFixedDelta;
    /// <summary>Largest frame step accepted, so a stall does not trigger a burst of fixed steps.</summary>
    public float MaxFrameDelta { get; set; } = 0.1f;
    public long FrameCount { get; internal set; }
    public long FixedStepCount { get; internal set; }
    public bool InFixedStep { get; internal set; }

    /// <summary>Multiplier for game time; 0 freezes game time (real time still runs).</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be >= 0.");
            _timeScale = value;
        }
    }

    /// <summary>Real-world local date and time, supplied by the host (tests set it by hand).</summary>
    public DateTime Now => WallClock();
    public Func<DateTime> WallClock { get; set; } = () => new DateTime(2026, 1, 1, 9, 0, 0);
    public DateTime UtcNow => WallClockUtc();
    public Func<DateTime> WallClockUtc { get; set; } = () => new DateTime(2026, 1, 1, 9, 0, 0, DateTimeKind.Utc);
}
