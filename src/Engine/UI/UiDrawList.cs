namespace Zorvik.Engine;

public enum UiCommandKind { FillRect, StrokeRect, Text, Image, PushClip, PopClip }

/// <summary>One thing for the host to draw, in UI units.</summary>
public readonly record struct UiCommand(
    UiCommandKind Kind, UiRect Rect, Color Color, float Radius = 0, float Thickness = 0,
    string? Text = null, float FontSize = 0, TextAlign Align = TextAlign.Left, VerticalAlign VAlign = VerticalAlign.Middle,
    bool Wrap = false, bool Bold = false, string? Sprite = null, float Fill = 1f, FillMethod FillMethod = FillMethod.Horizontal,
    bool PreserveAspect = false);

/// <summary>The UI of one frame as a flat list of draw commands, in painter's order.</summary>
public sealed class UiDrawList
{
    public List<UiCommand> Commands { get; } = new();
    internal float AlphaScale = 1f;

    /// <summary>Empties the list for the next frame, keeping its storage.</summary>
    public void Clear()
    {
        Commands.Clear();
        AlphaScale = 1f;
    }

    private Color A(Color c) => AlphaScale >= 1f ? c : c.WithAlpha((byte)(c.A * AlphaScale));

    public void FillRect(UiRect r, Color c, float radius = 0) => Commands.Add(new(UiCommandKind.FillRect, r, A(c), radius));
    public void StrokeRect(UiRect r, Color c, float thickness, float radius = 0) => Commands.Add(new(UiCommandKind.StrokeRect, r, A(c), radius, thickness));
    public void Text(UiRect r, string text, float size, Color c, TextAlign align = TextAlign.Left, VerticalAlign valign = VerticalAlign.Middle, bool wrap = false, bool bold = false) =>
        Commands.Add(new(UiCommandKind.Text, r, A(c), Text: text, FontSize: size, Align: align, VAlign: valign, Wrap: wrap, Bold: bold));
    public void Image(UiRect r, string? sprite, Color c, float fill = 1f, FillMethod method = FillMethod.Horizontal, float radius = 0, bool preserveAspect = false) =>
        Commands.Add(new(UiCommandKind.Image, r, A(c), radius, Sprite: sprite, Fill: fill, FillMethod: method, PreserveAspect: preserveAspect));
    public void PushClip(UiRect r) => Commands.Add(new(UiCommandKind.PushClip, r, Color.Clear));
    public void PopClip() => Commands.Add(new(UiCommandKind.PopClip, default, Color.Clear));

    /// <summary>All text drawn this frame, joined (tests look for captions on screen).</summary>
    public IEnumerable<string> Texts => Commands.Where(c => c.Kind == UiCommandKind.Text).Select(c => c.Text!);
}

/// <summary>Measures text for layout; the desktop host supplies the real font's metrics.</summary>
public interface ITextMeasurer
{
    float MeasureWidth(string text, float fontSize, bool bold = false);
}

public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(string text, float fontSize, bool bold = false) => text.Length * fontSize * (bold ? 0.6f : 0.55f);
}
