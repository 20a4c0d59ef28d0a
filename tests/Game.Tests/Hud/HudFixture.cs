using System.Numerics;
using Zorvik.Engine;

namespace Zorvik.Tests.Hud;

/// <summary>A headless game with the sound manager and the HUD, driven through the player's pointer and keys.</summary>
internal sealed class HudFixture : IDisposable
{
    public HudFixture(string? folder = null, Action<HeadlessHost>? beforeStart = null)
    {
        Host = new HeadlessHost(folder);
        beforeStart?.Invoke(Host);
        Ui = HudScene.Build(Host.Runtime);
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public UIManager Ui { get; }
    public GameRuntime Rt => Host.Runtime;
    public InputState Input => Host.Input;
    public AudioSystem Audio => Rt.Audio;

    /// <summary>Runs past the start-up (values taken at 1 s, loading screen gone at 3 s).</summary>
    public HudFixture Started() { Host.RunFor(3.2f); return this; }

    /// <summary>Clicks a widget as the player would: a frame after it appeared, when the cursor is free for it.</summary>
    public void Click(Widget w)
    {
        Host.Step();
        Rt.Ui.Layout(Input.ScreenSize);
        Input.PointerPosition = Rt.Ui.PixelCenterOf(w);
        Input.MouseDown(MouseButton.Left); Host.Step();
        Input.MouseUp(MouseButton.Left); Host.Step();
    }

    public void Tap(Key k) { Input.TapKey(k); Host.Step(); }
    public void Type(string s) { Input.Type(s); Host.Step(); }

    public List<string> Effects() => Audio.History.Where(p => !p.Loop).Select(p => p.Clip).ToList();
    public List<string> ScreenTexts() => Rt.Ui.BuildDrawList(Input.ScreenSize).Texts.ToList();

    public static string NewFolder() => Path.Combine(Path.GetTempPath(), "zorvik-hud-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Host.Dispose();
}
