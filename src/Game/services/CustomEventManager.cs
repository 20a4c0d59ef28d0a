using Zorvik.Engine;

namespace Zorvik;

/// <summary>Game events and the custom error log. Errors go to the game's log file.</summary>
public sealed class CustomEventManager : Component
{
    public static CustomEventManager? Instance { get => Singleton<CustomEventManager>.Get(); set => Singleton<CustomEventManager>.Set(value); }

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Reports a caught problem the game wants to hear about.</summary>
    public void SendCustomLog(string error) => Runtime.Log.Error("Custom log: " + error);

    /// <summary>Reports through the scene's manager, or straight to the log when there is none.</summary>
    public static void Report(string error)
    {
        if (Instance != null) { Instance.SendCustomLog(error); return; }
        GameRuntime.CurrentOrNull?.Log.Error("Custom log: " + error);
    }
}
