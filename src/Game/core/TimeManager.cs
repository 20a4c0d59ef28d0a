using Zorvik.Engine;

namespace Zorvik;

/// <summary>
/// Counts the player's total play time (game time) across sessions and keeps it in the stored
/// preferences under <see cref="_ContentID"/>. Saved when the application pauses or quits.
/// </summary>
public sealed class TimeManager : Component
{
    public static TimeManager? Instance
    {
        get => Singleton<TimeManager>.Get();
        private set => Singleton<TimeManager>.Set(value);
    }

    /// <summary>The preference key of the play time unless a scene sets another.</summary>
    public const string DefaultContentID = "GameplayTime";
    /// <summary>Preference key that holds the play time.</summary>
    public string _ContentID = DefaultContentID;
    /// <summary>Accumulated play time in seconds; its initial value is used when nothing is stored yet.</summary>
    public float gameplayTime;

    // Summed in double precision: a float alone stops growing by 1/60 s steps after a few hundred hours.
    private double _total;

    protected override void OnCreated()
    {
        var live = Instance;
        if (live == null || live.IsDestroyed) Instance = this;
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnStarted()
    {
        gameplayTime = Runtime.Prefs.GetFloat(_ContentID, gameplayTime);
        _total = gameplayTime;
    }

    protected override void OnUpdate()
    {
        // Someone set the value from outside: continue from there.
        if (gameplayTime != (float)_total) _total = gameplayTime;
        _total += Time.DeltaTime;
        gameplayTime = (float)_total;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) SaveGameplayTime();
    }

    // A desktop quit is not a kill: keep the time played since the last pause.
    protected override void OnApplicationQuit() => SaveGameplayTime();

    /// <summary>Stores <see cref="gameplayTime"/> under <see cref="_ContentID"/>.</summary>
    public void SaveGameplayTime()
    {
        Runtime.Prefs.SetFloat(_ContentID, gameplayTime);
        Logger.Log("Saved : " + _ContentID);
    }
}
