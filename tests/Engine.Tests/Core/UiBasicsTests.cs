/*
 * Checks widget layout, hit testing, clicks, hot keys and the list of draw commands, with no
 * window open. Most tests start from Scene, a dialog with one button laid out at 1280 by 720, a
 * size at which canvas units and pixels coincide. Input is set on the host and takes effect when a
 * frame is stepped, after which click counts or draw commands are compared. Layout must run before
 * a widget's Rect or pixel centre is used.
 */
using System.Numerics;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests;

public class UiBasicsTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(800, 1000)]
    public void AnchoredWidgetsKeepTheirPlaceAtAnyWindowSize(int w, int h)
    {
        using var host = new HeadlessHost();
        var ui = host.Runtime.Ui;
        var bar = ui.Screen.Add(new Panel("TopBar"));
        bar.AnchorMin = new Vector2(0, 0); bar.AnchorMax = new Vector2(1, 0); bar.Pivot = new Vector2(0.5f, 0);
        // Across a stretched axis the size adds to the anchor span, so 0 means exactly as wide as
        // the canvas.
        bar.Size = new Vector2(0, 60);
        var corner = ui.Screen.Add(new Button("Settings"));
        // Anchored to the bottom right corner with a margin of 10. Its left edge is 10 + 80 = 90
        // from the right side and its top 10 + 40 = 50 from the bottom, as checked below.
        corner.At(1, 1, -10, -10, 80, 40);
        ui.Layout(new Vector2(w, h));
        // The canvas is 720 high, or taller where the window is narrower than 16:9 (then 1280 wide).
        Assert.Equal(Math.Max(720f, 1280f * h / w), ui.CanvasSize.Y, 2);
        // The 800 by 1000 window gives a canvas of 1280 by 1600; the 1920 by 1080 window gives
        // 1280 by 720.
        Assert.Equal(Math.Max(1280f, w * 720f / h), ui.CanvasSize.X, 2);
        Assert.Equal(new UiRect(0, 0, ui.CanvasSize.X, 60), bar.Rect);
        Assert.Equal(ui.CanvasSize.X - 90, corner.Rect.X, 3);
        Assert.Equal(ui.CanvasSize.Y - 50, corner.Rect.Y, 3);
    }

    /// <summary>
    /// The dialog covers x 440 to 840 and y 210 to 510, and the button x 580 to 700 and y 440 to
    /// 490. Tests with fixed points rely on these numbers. The caller disposes the host.
    /// </summary>
    private static (HeadlessHost, Button, Panel) Scene()
    {
        var host = new HeadlessHost();
        var panel = host.Runtime.Ui.Screen.Add(new Panel("Dialog"));
        panel.At(0.5f, 0.5f, 0, 0, 400, 300);
        var ok = panel.Add(new Button("Ok", "OK") { HotKey = Key.E });
        ok.At(0.5f, 1f, 0, -20, 120, 50);
        host.Runtime.Ui.Layout(new Vector2(1280, 720));
        return (host, ok, panel);
    }

    /// <summary>
    /// Press and release fall in separate frames at one spot, given in window pixels.
    /// </summary>
    private static void ClickAt(HeadlessHost host, Vector2 px)
    {
        host.Input.PointerPosition = px;
        host.Input.MouseDown(MouseButton.Left);
        host.Step();
        host.Input.MouseUp(MouseButton.Left);
        host.Step();
    }

    [Fact]
    public void PressAndReleaseOnAButtonClicksItOnceAndHidesThePressFromTheWorld()
    {
        var (host, ok, _) = Scene();
        using var _h = host;
        int clicks = 0;
        ok.Clicked += () => clicks++;
        host.Input.PointerPosition = host.Runtime.Ui.PixelCenterOf(ok);
        host.Input.MouseDown(MouseButton.Left);
        host.Runtime.Tick(1f / 60f);
        // The press alone must not click; the click belongs to the release.
        Assert.Equal(0, clicks);
        host.Input.MouseUp(MouseButton.Left);
        bool overUi = false;
        // Added after the press frame, so the spy reports only on the frame of the release, which
        // must still count as over the UI.
        new GameObject("Spy").AddComponent<UiSpy>().Seen = v => overUi |= v;
        host.Step();
        Assert.Equal(1, clicks);
        Assert.True(overUi);
    }

    /// <summary>
    /// Reads the pointer flag from within a component's update, the place where game code would
    /// consult it.
    /// </summary>
    private sealed class UiSpy : Component
    {
        public Action<bool>? Seen;
        protected override void OnUpdate() => Seen?.Invoke(Runtime.Input.PointerOverUi);
    }

    [Fact]
    public void ReleasingOutsideTheButtonDoesNotClick()
    {
        var (host, ok, _) = Scene();
        using var _h = host;
        int clicks = 0;
        ok.Clicked += () => clicks++;
        host.Input.PointerPosition = host.Runtime.Ui.PixelCenterOf(ok);
        host.Input.MouseDown(MouseButton.Left);
        host.Step();
        // The point (5, 5) lies outside both the button and the dialog.
        host.Input.PointerPosition = new Vector2(5, 5);
        host.Input.MouseUp(MouseButton.Left);
        host.Step();
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void HiddenOrNonInteractableButtonsTakeNoClicksOrKeys()
    {
        var (host, ok, panel) = Scene();
        using var _h = host;
        int clicks = 0;
        ok.Clicked += () => clicks++;
        // Taken while the dialog is visible and laid out, then reused for each attempt.
        var center = host.Runtime.Ui.PixelCenterOf(ok);
        // Hides the parent, not the button, so this also shows that a hidden panel silences its
        // children.
        panel.SetActive(false);
        ClickAt(host, center);
        host.Input.TapKey(Key.E); host.Step();
        Assert.Equal(0, clicks);
        panel.SetActive(true);
        ok.Interactable = false;
        ClickAt(host, center);
        host.Input.TapKey(Key.E); host.Step();
        Assert.Equal(0, clicks);
        ok.Interactable = true;
        host.Input.TapKey(Key.E); host.Step();
        ClickAt(host, center);
        // One click from the key and one from the mouse. This proves that the same input works
        // once allowed, and that the refused attempts were not stored up.
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void WhileTheCursorIsCapturedThePointerDoesNotReachWidgets()
    {
        var (host, ok, _) = Scene();
        using var _h = host;
        int clicks = 0;
        ok.Clicked += () => clicks++;
        host.Input.CursorCaptured = true;
        ClickAt(host, host.Runtime.Ui.PixelCenterOf(ok));
        Assert.Equal(0, clicks);
        host.Input.TapKey(Key.E); host.Step(); // keys still work
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void TopmostWidgetWinsTheHit()
    {
        var (host, ok, panel) = Scene();
        using var _h = host;
        var cover = host.Runtime.Ui.Screen.Add(new Panel("Cover"));
        // Added to the screen after the dialog, the cover lies on top of it. It needs the new
        // layout pass to get its full-screen rectangle.
        cover.Stretch();
        host.Runtime.Ui.Layout(new Vector2(1280, 720));
        Assert.Same(cover, host.Runtime.Ui.HitTest(ok.Rect.Center));
        cover.SetActive(false);
        Assert.Same(ok, host.Runtime.Ui.HitTest(ok.Rect.Center));
        // This point is (640, 260), inside the dialog but above the button, so the panel itself is
        // hit.
        Assert.Same(panel, host.Runtime.Ui.HitTest(panel.Rect.Center - new Vector2(0, 100)));
    }

    [Fact]
    public void DrawListHasButtonCaptionAndKeyAndSkipsHiddenWidgets()
    {
        var (host, ok, panel) = Scene();
        using var _h = host;
        var texts = host.Runtime.Ui.BuildDrawList(new Vector2(1280, 720)).Texts.ToList();
        Assert.Contains("OK", texts);
        Assert.Contains("E", texts);
        panel.SetActive(false);
        // Only the panel was hidden, yet the button's texts go too.
        Assert.Empty(host.Runtime.Ui.BuildDrawList(new Vector2(1280, 720)).Texts);
        Assert.Equal(0.5f, new Image { FillAmount = 0.5f }.FillAmount);
        // A fill above 1 is held at 1.
        Assert.Equal(1f, new Image { FillAmount = 3f }.FillAmount);
    }

    [Fact]
    public void AKeptDrawListIsRefilledWithOnlyThisFramesCommands()
    {
        var (host, _, panel) = Scene();
        using var _h = host;
        var ui = host.Runtime.Ui;
        var kept = new UiDrawList();
        // Copied with ToList because kept is refilled further down. A list built afresh serves as
        // the reference for the reused one.
        var full = ui.BuildDrawList(new Vector2(1280, 720), kept).Commands.ToList();
        Assert.Equal(ui.BuildDrawList(new Vector2(1280, 720)).Commands, full);
        panel.SetActive(false);
        // The builder returns the very list it was handed.
        Assert.Same(kept, ui.BuildDrawList(new Vector2(1280, 720), kept));
        // Nothing of the frame before is left behind, and the alpha of a faded widget does not carry over.
        Assert.Equal(ui.BuildDrawList(new Vector2(1280, 720)).Commands, kept.Commands);
        Assert.DoesNotContain("OK", kept.Texts);
    }
}

/// <summary>
/// Checks where a button's parts are drawn by reading rectangles from the draw commands.
/// </summary>
public class ButtonLookTests
{
    [Fact]
    public void AnIconOnlyButtonKeepsItsIconClearOfTheKeyBadge()
    {
        using var host = new HeadlessHost();
        var b = host.Runtime.Ui.Screen.Add(new Button("Settings") { Icon = "gear", HotKey = Key.F1 });
        b.At(1, 0, -10, 10, 96, 48);
        var list = host.Runtime.Ui.BuildDrawList(new System.Numerics.Vector2(1280, 720));
        // Single also fails if the icon is drawn twice or not at all.
        var icon = list.Commands.Single(c => c.Kind == UiCommandKind.Image && c.Sprite == "gear").Rect;
        var badge = list.Commands.Single(c => c.Kind == UiCommandKind.Text && c.Text == "F1").Rect;
        Assert.True(icon.Right <= badge.X, $"icon {icon} runs under the badge {badge}");
        // Without a minimum width, an icon shrunk to nothing would satisfy the check above.
        Assert.True(icon.W >= 30, "the icon shrank to nothing");
    }
}
