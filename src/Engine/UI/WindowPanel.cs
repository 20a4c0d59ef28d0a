namespace Zorvik.Engine;

/// <summary>A rounded panel with a soft drop shadow and an optional title bar, for dialogs.</summary>
public class WindowPanel : Panel
{
    public WindowPanel(string name = "Window", string title = "") : base(name)
    {
        Title = title;
        Color = new Color(250, 251, 253, 248);
        CornerRadius = 16;
    }

    public string Title { get; set; }
    public float TitleHeight { get; set; } = 56;
    public float TitleFontSize { get; set; } = 26;
    public Color TitleColor { get; set; } = new(38, 120, 110);
    public Color TitleTextColor { get; set; } = Color.White;
    public float ShadowOffset { get; set; } = 6;

    /// <summary>The area under the title bar, where a dialog's contents go.</summary>
    public UiRect BodyRect => string.IsNullOrEmpty(Title) ? Rect : new UiRect(Rect.X, Rect.Y + TitleHeight, Rect.W, Math.Max(0, Rect.H - TitleHeight));

    public override void Draw(UiDrawList list)
    {
        if (ShadowOffset > 0)
            list.FillRect(new UiRect(Rect.X + ShadowOffset * 0.5f, Rect.Y + ShadowOffset, Rect.W, Rect.H), new Color(0, 0, 0, 80), CornerRadius + 2);
        list.FillRect(Rect, Color, CornerRadius);
        if (!string.IsNullOrEmpty(Title))
        {
            var bar = new UiRect(Rect.X, Rect.Y, Rect.W, TitleHeight);
            list.FillRect(bar, TitleColor, CornerRadius);
            // Square off the bar's lower corners so it meets the body in a straight line.
            list.FillRect(new UiRect(bar.X, bar.Bottom - CornerRadius, bar.W, CornerRadius), TitleColor);
            list.Text(bar, Title, TitleFontSize, TitleTextColor, TextAlign.Center, VerticalAlign.Middle, false, true);
        }
        if (BorderWidth > 0 && BorderColor.A > 0) list.StrokeRect(Rect, BorderColor, BorderWidth, CornerRadius);
    }
}
