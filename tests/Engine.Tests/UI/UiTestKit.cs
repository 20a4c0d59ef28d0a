using System.Numerics;
using Zorvik.Engine;

namespace Zorvik.Tests.UI;

/// <summary>A headless game at 1280×720 (one UI unit per pixel) with the player's pointer and keys.</summary>
internal sealed class UiTestKit : IDisposable
{
    public UiTestKit() { Host = new HeadlessHost(); Ui.Layout(new Vector2(1280, 720)); }
    public HeadlessHost Host { get; }
    public UiRoot Ui => Host.Runtime.Ui;
    public InputState Input => Host.Input;

    public T Add<T>(T w) where T : Widget { Ui.Screen.Add(w); Ui.Layout(new Vector2(1280, 720)); return w; }
    public void Frame() { Host.Step(); }

    public void Press(Vector2 p) { Input.PointerPosition = p; Input.MouseDown(MouseButton.Left); Frame(); }
    public void MoveTo(Vector2 p) { Input.PointerPosition = p; Frame(); }
    public void Release() { Input.MouseUp(MouseButton.Left); Frame(); }
    public void Click(Vector2 p) { Press(p); Release(); }
    public void Click(Widget w) => Click(w.Rect.Center);
    public void Wheel(Vector2 p, float notches) { Input.PointerPosition = p; Input.Wheel = notches; Frame(); }
    public void Tap(Key k) { Input.TapKey(k); Frame(); }
    public void Type(string s) { Input.Type(s); Frame(); }

    public List<UiCommand> Draw() => Ui.BuildDrawList(new Vector2(1280, 720)).Commands;

    public void Dispose() => Host.Dispose();
}

/// <summary>Every character is 10 units wide, whatever the size, so tests can reason about positions.</summary>
internal sealed class FixedWidthMeasurer : ITextMeasurer
{
    public float MeasureWidth(string text, float fontSize, bool bold = false) => text.Length * 10f;
}
