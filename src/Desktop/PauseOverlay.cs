using System.Numerics;
using Zorvik.Engine;

namespace Zorvik.Desktop;

/// <summary>The host's small pause overlay: "Paused", Resume and Quit, built from the game's own widgets.</summary>
public sealed class PauseOverlay
{
    public const string WidgetName = "HostPauseOverlay";
    private readonly Widget _root;

    public PauseOverlay(UiRoot ui, Action resume, Action quit)
    {
        // Modal: the game's own buttons and their keys stay out of reach behind it.
        _root = new Panel(WidgetName) { Color = new Color(0, 0, 0, 140), CornerRadius = 0, Modal = true };
        _root.Stretch();
        var box = _root.Add(new Panel("Box") { Color = new Color(28, 34, 46, 240), CornerRadius = 16, BorderColor = new Color(90, 170, 230), BorderWidth = 2 });
        box.At(0.5f, 0.5f, 0, 0, 360, 250);
        var title = box.Add(new Label("Title", "Paused") { FontSize = 40, Bold = true, Align = TextAlign.Center });
        title.At(0.5f, 0f, 0, 22, 320, 50);
        var resumeBtn = box.Add(new Button("Resume", "Resume") { FontSize = 24 });
        resumeBtn.At(0.5f, 0f, 0, 92, 260, 56);
        resumeBtn.Clicked += resume;
        var quitBtn = box.Add(new Button("Quit", "Quit") { FontSize = 24, Color = new Color(190, 70, 60) });
        quitBtn.At(0.5f, 0f, 0, 162, 260, 56);
        quitBtn.Clicked += quit;
        ResumeButton = resumeBtn;
        QuitButton = quitBtn;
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
