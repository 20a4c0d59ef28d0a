using System.Numerics;
using Zorvik.Engine;

namespace Zorvik.Desktop;

/// <summary>
/// The pause menu over the store: Resume, Settings (the store's own settings panel), Save and quit
/// to menu (when the game started through the menu) and Quit to desktop (the game saves as it closes).
/// </summary>
public sealed class PauseOverlay
{
    public const string WidgetName = "HostPauseOverlay";
    private readonly Widget _root;

    public PauseOverlay(UiRoot ui, Action resume, Action quit, Action? openSettings = null, Action? quitToMenu = null)
    {
        // Modal: the game's own buttons and their keys stay out of reach behind it.
        _root = new Panel(WidgetName) { Color = new Color(0, 0, 0, 140), CornerRadius = 0, Modal = true };
        _root.Stretch();
        var buttons = new List<(string Name, string Caption, Action Act, Color Color)> { ("Resume", "Resume", resume, new Color(46, 125, 200)) };
        if (openSettings != null) buttons.Add(("PauseSettings", "Settings", openSettings, new Color(22, 110, 100)));
        if (quitToMenu != null) buttons.Add(("QuitToMenu", "Save and quit to menu", quitToMenu, new Color(70, 80, 96)));
        buttons.Add(("Quit", quitToMenu != null ? "Quit to desktop" : "Quit", quit, new Color(190, 70, 60)));
        float height = 110 + buttons.Count * 70;
        var box = _root.Add(new Panel("Box") { Color = new Color(28, 34, 46, 240), CornerRadius = 16, BorderColor = new Color(90, 170, 230), BorderWidth = 2 });
        box.At(0.5f, 0.5f, 0, 0, 380, height);
        var title = box.Add(new Label("Title", "Paused") { FontSize = 40, Bold = true, Align = TextAlign.Center });
        title.At(0.5f, 0f, 0, 22, 320, 50);
        var made = new List<Button>();
        for (int i = 0; i < buttons.Count; i++)
        {
            var (name, caption, act, color) = buttons[i];
            var b = box.Add(new Button(name, caption) { FontSize = 24, Color = color });
            b.At(0.5f, 0f, 0, 92 + i * 70, 300, 56);
            b.Clicked += act;
            made.Add(b);
        }
        ResumeButton = made[0];
        QuitButton = made[^1];
        _root.SetActive(false);
        ui.Popups.Add(_root);
    }

    public Button ResumeButton { get; }
    public Button QuitButton { get; }
    public bool Visible => _root.ActiveSelf;

    public void Show(bool visible)
    {
        _root.SetActive(visible);
        if (visible) _root.SetAsLastSibling();
    }

    /// <summary>Whether a window pixel falls on the overlay's box (clicks elsewhere resume the game).</summary>
    public bool IsOverBox(Vector2 canvasPoint) => _root.Children[0].Rect.Contains(canvasPoint);
}
