using System.Numerics;
using Zorvik.Engine;
using static Zorvik.HudWidgets;

namespace Zorvik;

/// <summary>Holds back the store's content for its first two seconds behind the loading canvas.</summary>
public sealed class LoadingAssets : Component
{
    public const float ContentDelay = 2f;
    public Widget? loadingCanvas;
    /// <summary>The scene content shown once the delay is over (none: only the canvas is handled).</summary>
    public GameObject? gameAssets;

    protected override void OnStarted()
    {
        loadingCanvas?.SetActive(true);
        gameAssets?.SetActive(false);
        Invoke(ShowContent, ContentDelay);
    }

    private void ShowContent()
    {
        gameAssets?.SetActive(true);
        loadingCanvas?.SetActive(false);
    }
}

/// <summary>The boot scene's screen: the game's name, the loading bar and its percentage.</summary>
public sealed class LoadingScreenView : Component
{
    public const string WidgetName = "BootLoadingScreen";
    public Image Bar { get; private set; } = null!;
    public Label Percent { get; private set; } = null!;
    private Widget? _root;

    protected override void OnCreated()
    {
        var root = _root = Runtime.Ui.Screen.Add(new Panel(WidgetName) { Color = MenuLook.Backdrop, CornerRadius = 0 });
        root.Stretch();
        MenuLook.Title(root, -80);
        var track = root.Add(new TrackedBar("LoadingBar") { Color = HudTheme.Teal, FillMethod = FillMethod.Horizontal, FillAmount = 0, CornerRadius = 9, TrackColor = new Color(255, 255, 255, 40) });
        track.At(0.5f, 0.5f, 0, 70, 560, 18);
        Bar = track;
        Percent = Text(root, "LoadingProgressTxt", "", 24, Color.White, TextAlign.Center, true);
        Percent.At(0.5f, 0.5f, 0, 108, 200, 34);
        Text(root, "LoadingHint", "Loading...", 20, new Color(200, 215, 225), TextAlign.Center).At(0.5f, 0.5f, 0, 36, 300, 30);
    }

    protected override void OnDestroyed() => _root?.Parent?.Remove(_root);
}

/// <summary>The front door's shared look.</summary>
public static class MenuLook
{
    public static readonly Color Backdrop = new(16, 38, 44);
    public static readonly Color Card = new(250, 251, 253, 245);

    /// <summary>The game's name with its green cross, centred above <paramref name="y"/>.</summary>
    public static void Title(Widget parent, float y)
    {
        var band = parent.Add(new Panel("TitleBand") { Color = new Color(22, 110, 100, 120), CornerRadius = 0 });
        band.AnchorMin = new Vector2(0, 0.5f); band.AnchorMax = new Vector2(1, 0.5f); band.Pivot = new Vector2(0.5f, 0.5f);
        band.Position = new Vector2(0, y); band.Size = new Vector2(0, 120);
        var cross = parent.Add(new Panel("CrossV") { Color = new Color(60, 200, 120), CornerRadius = 6 });
        cross.At(0.5f, 0.5f, -315, y, 22, 70);
        var crossH = parent.Add(new Panel("CrossH") { Color = new Color(60, 200, 120), CornerRadius = 6 });
        crossH.At(0.5f, 0.5f, -315, y, 70, 22);
        Text(parent, "GameTitle", "Zorvik Pharmacy", 64, Color.White, TextAlign.Center, true).At(0.5f, 0.5f, 35, y, 560, 80);
    }
}
