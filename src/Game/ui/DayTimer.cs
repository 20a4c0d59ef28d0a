using Zorvik.Engine;

namespace Zorvik;

/// <summary>The in-game day clock. For now it holds the time of day and whether it runs.</summary>
public sealed class DayTimer : Component
{
    public static DayTimer? instance { get => Singleton<DayTimer>.Get(); set => Singleton<DayTimer>.Set(value); }

    /// <summary>Seconds since midnight; the day starts at 09:00.</summary>
    public float timeValue = 32400f;
    public bool timerActive;

    protected override void OnCreated() => instance = this;

    // The clock continues from the saved time of day, so that a snapshot does not turn it back to 09:00.
    protected override void OnStarted() => timeValue = SaveData.Instance.dayTime;
    protected override void OnDestroyed() { if (instance == this) instance = null; }
}
