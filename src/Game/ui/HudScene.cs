using Zorvik.Engine;

namespace Zorvik;

/// <summary>Puts the sound manager and the HUD into a running game.</summary>
public static class HudScene
{
    public static UIManager Build(GameRuntime runtime)
    {
        runtime.MakeCurrent();
        if (SoundManager.instance == null) new GameObject("SoundManager", runtime).AddComponent<SoundManager>();
        return UIManager.Instance ?? new GameObject("UIManager", runtime).AddComponent<UIManager>();
    }
}
