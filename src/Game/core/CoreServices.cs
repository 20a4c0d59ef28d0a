using Zorvik.Engine;

namespace Zorvik;

/// <summary>The game-wide objects every scene relies on: the event hub and the play-time counter.</summary>
public static class CoreServices
{
    public const string ObjectName = "GlobalEventManager";

    /// <summary>Creates the hub object unless the running game already has one; returns the live hub.</summary>
    public static GlobalEventManager Build(GameRuntime runtime)
    {
        runtime.MakeCurrent();
        if (GlobalEventManager.Instance is { IsDestroyed: false } live) return live;
        var go = new GameObject(ObjectName, runtime);
        var hub = go.AddComponent<GlobalEventManager>();
        go.AddComponent<TimeManager>();
        return hub;
    }
}
