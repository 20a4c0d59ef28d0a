using System.Numerics;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>The HUD's look: colours shared by its widgets.</summary>
public static class HudTheme
{
    public static readonly Color Chip = new(18, 26, 34, 200);
    public static readonly Color Teal = new(32, 150, 136);
    public static readonly Color TealDark = new(22, 110, 100);
    public static readonly Color Cash = new(67, 160, 71);
    public static readonly Color Energy = new(255, 193, 7);
    public static readonly Color Warning = new(214, 56, 52, 235);
    public static readonly Color Confirm = new(38, 150, 90, 235);
    public static readonly Color Action = new(30, 110, 180, 225);
    public static readonly Color Neutral = new(70, 80, 96);
    public static readonly Color Dialog = new(250, 251, 253, 255);
    public static readonly Color DialogText = new(32, 40, 52);
    public static readonly Color Shade = new(8, 12, 18, 150);
}

/// <summary>A fill bar that draws its own empty track behind the fill.</summary>
public sealed class TrackedBar : Image
{
    public TrackedBar(string name) : base(name) { }
    public Color TrackColor { get; set; } = new(0, 0, 0, 140);

    public override void Draw(UiDrawList list)
    {
        list.FillRect(Rect, TrackColor, CornerRadius);
        base.Draw(list);
    }
}

/// <summary>A one-line label that shrinks its font, down to <see cref="MinFontSize"/>, until its text fits its width.</summary>
public sealed class FitLabel : Label
{
    public FitLabel(string name, string text = "") : base(name, text) { }
    public float MinFontSize { get; set; } = 10;

    /// <summary>The size the text is drawn at: <see cref="Label.FontSize"/>, or smaller where the text would not fit.</summary>
    public float FittedFontSize
    {
        get
        {
            if (string.IsNullOrEmpty(Text) || Rect.W <= 0) return FontSize;
            float w = (Root?.Measurer ?? new ApproximateTextMeasurer()).MeasureWidth(Text, FontSize, Bold);
            return w <= Rect.W ? FontSize : MathF.Max(MinFontSize, FontSize * Rect.W / w);
        }
    }

    public override void Draw(UiDrawList list)
    {
        if (string.IsNullOrEmpty(Text)) return;
        list.Text(Rect, Text, FittedFontSize, Color, Align, VAlign, false, Bold);
    }
}

/// <summary>The widget-making helpers every HUD piece shares.</summary>
public static class HudWidgets
{
    public static T Hidden<T>(T w) where T : Widget { w.SetActive(false); return w; }

    public static Label Text(Widget parent, string name, string text, float size, Color color, TextAlign align = TextAlign.Left, bool bold = false) =>
        parent.Add(new Label(name, text) { FontSize = size, Color = color, Align = align, Bold = bold });

    public static Button DialogButton(Widget parent, string name, string caption, Key key, Color color, Action onClick, float w = 180)
    {
        var b = parent.Add(new Button(name, caption) { Color = color, FontSize = 22, CornerRadius = 12, HotKey = key });
        b.Size = new Vector2(w, 52);
        b.Clicked += onClick;
        return b;
    }

    public static Panel Chip(Widget parent, string name, float w, float h = 46)
    {
        var p = parent.Add(new Panel(name) { Color = HudTheme.Chip, CornerRadius = h / 2 });
        p.Size = new Vector2(w, h);
        return p;
    }

    public static Image Icon(Widget parent, string name, string sprite, float x, float size)
    {
        var i = parent.Add(new Image(name) { Sprite = sprite, PreserveAspect = true });
        i.At(0, 0.5f, x, 0, size, size);
        return i;
    }

    /// <summary>A dialog window on a dimmed backdrop that keeps clicks and keys from what is behind it.</summary>
    public static WindowPanel Dialog(Widget parent, string name, string title, float w, float h)
    {
        var shade = Hidden(parent.Add(new Panel(name) { Color = HudTheme.Shade, CornerRadius = 0, Modal = true }));
        shade.Stretch();
        // The window itself is opaque: the world does not show through what the player reads.
        var win = shade.Add(new WindowPanel(name + "Window", title) { TitleColor = HudTheme.Teal, Color = HudTheme.Dialog });
        win.At(0.5f, 0.5f, 0, 0, w, h);
        return win;
    }

    /// <summary>The way out at a dialog's top right corner (Esc).</summary>
    public static Button CloseButton(WindowPanel win, string name, Action onClick)
    {
        var b = DialogButton(win, name, "Close", Key.Escape, HudTheme.Neutral, onClick, 130);
        b.At(1, 0, -12, 6, 120, 44);
        return b;
    }

    /// <summary>The confirming button at the foot of a dialog (Enter).</summary>
    public static Button ConfirmButton(WindowPanel win, string name, string caption, Action onClick, float w = 180)
    {
        var b = DialogButton(win, name, caption, Key.Enter, HudTheme.Confirm, onClick, w);
        b.At(0.5f, 1, 0, -22, w, 52);
        return b;
    }

    public static Widget Body(WindowPanel win, float margin = 24)
    {
        var body = win.Add(new Widget("Body"));
        body.AnchorMin = Vector2.Zero; body.AnchorMax = Vector2.One; body.Pivot = Vector2.Zero;
        body.Position = new Vector2(margin, win.TitleHeight + 12);
        body.Size = new Vector2(-2 * margin, -win.TitleHeight - 12 - margin);
        return body;
    }

    /// <summary>A full-screen cover that blocks the game behind it.</summary>
    public static Panel Cover(Widget parent, string name, Color color, bool hidden = true)
    {
        var p = parent.Add(new Panel(name) { Color = color, CornerRadius = 0, Modal = true });
        if (hidden) p.SetActive(false);
        p.Stretch();
        return p;
    }
}
