using System.Numerics;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>
/// One panel of the HUD: it builds its own widgets under the HUD root and says whether it is
/// modal. While any modal panel is shown the player stands still and the cursor is free; that is
/// the only rule, so a new panel needs no entry in any list of names.
/// </summary>
public abstract class HudPanel
{
    protected HudPanel(UIManager ui, bool modal) { Ui = ui; Modal = modal; }

    protected UIManager Ui { get; }
    protected GameRuntime Runtime => Ui.Runtime;

    /// <summary>Holds the player and frees the cursor while shown.</summary>
    public bool Modal { get; }

    /// <summary>The widget that is shown and hidden; set by <see cref="Build"/>.</summary>
    public Widget Root { get; private set; } = null!;

    public bool Shown => Root != null && Root.ActiveSelf;
    public void Show() => Root.SetActive(true);
    public void Hide() => Root.SetActive(false);

    /// <summary>Adds the panel's widgets to the HUD root and returns the one that is shown and hidden.</summary>
    protected abstract Widget BuildInto(Widget hud);

    public void Build(Widget hud) => Root = BuildInto(hud);

    /// <summary>Per-frame work of a shown panel (keys, timers); most have none.</summary>
    public virtual void Update() { }

    protected void PlaySfx(string name) => SoundManager.instance?.PlaySFX(name);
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
        var win = shade.Add(new WindowPanel(name + "Window", title) { TitleColor = HudTheme.Teal });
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
