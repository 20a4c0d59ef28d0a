using System.Numerics;
using Raylib_cs;
using Zorvik.Engine;
using EColor = Zorvik.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Zorvik.Desktop;

/// <summary>
/// Draws the UI's draw commands in window pixels (UI units times the UI scale). A UI that stays
/// the same from frame to frame (the HUD while the player walks) is drawn once into a picture of
/// its own and then copied onto each frame where it covers anything, which software GL does far
/// faster than drawing every rounded panel and glyph again.
/// </summary>
public sealed unsafe class UiRenderer : IDisposable
{
    private readonly Fonts _fonts;
    private readonly TextureCache _textures;
    private readonly Stack<Rectangle> _clips = new();

    public UiRenderer(Fonts fonts, TextureCache textures) { _fonts = fonts; _textures = textures; }

    public static RColor C(EColor c) => new(c.R, c.G, c.B, c.A);

    // ---- the kept picture ------------------------------------------------------------------

    /// <summary>Side in pixels of the squares the kept picture is copied by: only squares something was drawn in are copied.</summary>
    public const int CoverTile = 16;
    private RenderTexture2D _kept;
    private bool _hasKept, _keptValid;
    private readonly List<UiCommand> _last = new();
    private float _lastScale = -1;
    private int _stableFrames;
    private bool[] _cover = Array.Empty<bool>();
    private int _coverCols, _coverRows;
    private bool _marking;

    /// <summary>Whether an unchanged UI is copied from its kept picture ("--hud-direct" draws every frame afresh, for comparison).</summary>
    public bool KeepPicture { get; init; } = true;

    /// <summary>Frames the UI was drawn from its kept picture (for tests and figures).</summary>
    public long KeptFrames { get; private set; }

    /// <summary>
    /// Draws the UI onto a window of <paramref name="width"/>×<paramref name="height"/> pixels.
    /// A frame whose commands changed is drawn directly; once they have stayed the same for a
    /// frame they are drawn into the kept picture, which later frames copy until they change again.
    /// </summary>
    public void DrawKept(UiDrawList list, float scale, int width, int height)
    {
        if (!KeepPicture) { Draw(list, scale); return; }
        bool same = scale == _lastScale && list.Commands.Count == _last.Count;
        for (int i = 0; same && i < _last.Count; i++) same = list.Commands[i] == _last[i];
        if (!same)
        {
            _last.Clear();
            _last.AddRange(list.Commands);
            _lastScale = scale;
            _stableFrames = 0;
            _keptValid = false;
            Draw(list, scale);
            return;
        }
        _stableFrames++;
        if (!_hasKept || _kept.Texture.Width != width || _kept.Texture.Height != height)
        {
            if (_hasKept) Raylib.UnloadRenderTexture(_kept);
            _kept = Raylib.LoadRenderTexture(width, height);
            _hasKept = true;
            _keptValid = false;
        }
        if (!_keptValid)
        {
            _coverCols = (width + CoverTile - 1) / CoverTile;
            _coverRows = (height + CoverTile - 1) / CoverTile;
            if (_cover.Length < _coverCols * _coverRows) _cover = new bool[_coverCols * _coverRows];
            Array.Clear(_cover);
            Raylib.BeginTextureMode(_kept);
            Raylib.ClearBackground(new RColor(0, 0, 0, 0));
            // Colour blends as on the screen; coverage adds up as the screen would see it through
            // the picture, so the picture holds colour already weighted by its coverage.
            Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            _marking = true;
            Draw(list, scale);
            _marking = false;
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
            _keptValid = true;
        }
        // Colour weighted by coverage is laid over the frame as it is.
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        for (int row = 0; row < _coverRows; row++)
        {
            int y = row * CoverTile, h = Math.Min(CoverTile, height - y);
            for (int col = 0; col < _coverCols; col++)
            {
                if (!_cover[row * _coverCols + col]) continue;
                int start = col;
                while (col + 1 < _coverCols && _cover[row * _coverCols + col + 1]) col++;
                int x = start * CoverTile, w = Math.Min((col + 1) * CoverTile, width) - x;
                // The picture's rows run bottom up.
                Raylib.DrawTexturePro(_kept.Texture, new Rectangle(x, height - y - h, w, -h), new Rectangle(x, y, w, h), Vector2.Zero, 0, RColor.White);
            }
        }
        Raylib.EndBlendMode();
        KeptFrames++;
    }

    /// <summary>Notes that something is drawn in a rectangle of the kept picture (with a pixel of margin for edges).</summary>
    private void Mark(float x, float y, float w, float h)
    {
        if (!_marking || w <= 0 || h <= 0) return;
        int c0 = Math.Max(0, (int)MathF.Floor((x - 2) / CoverTile)), c1 = Math.Min(_coverCols - 1, (int)MathF.Floor((x + w + 2) / CoverTile));
        int r0 = Math.Max(0, (int)MathF.Floor((y - 2) / CoverTile)), r1 = Math.Min(_coverRows - 1, (int)MathF.Floor((y + h + 2) / CoverTile));
        for (int row = r0; row <= r1; row++)
            for (int col = c0; col <= c1; col++) _cover[row * _coverCols + col] = true;
    }

    public void Dispose()
    {
        if (_hasKept) Raylib.UnloadRenderTexture(_kept);
        _hasKept = false;
    }

    // ---- drawing ---------------------------------------------------------------------------

    public void Draw(UiDrawList list, float scale)
    {
        _clips.Clear();
        foreach (var cmd in list.Commands)
        {
            var r = new Rectangle(cmd.Rect.X * scale, cmd.Rect.Y * scale, cmd.Rect.W * scale, cmd.Rect.H * scale);
            if (cmd.Kind is UiCommandKind.FillRect or UiCommandKind.Image) Mark(r.X, r.Y, r.Width, r.Height);
            else if (cmd.Kind == UiCommandKind.StrokeRect)
            {
                float t = Math.Max(1f, cmd.Thickness * scale);
                Mark(r.X - t, r.Y - t, r.Width + 2 * t, r.Height + 2 * t);
            }
            switch (cmd.Kind)
            {
                case UiCommandKind.FillRect: Fill(r, cmd.Radius * scale, C(cmd.Color)); break;
                case UiCommandKind.StrokeRect: Stroke(r, cmd.Radius * scale, Math.Max(1f, cmd.Thickness * scale), C(cmd.Color)); break;
                case UiCommandKind.Text: Text(r, cmd, scale); break;
                case UiCommandKind.Image: DrawImage(r, cmd, scale); break;
                case UiCommandKind.PushClip: PushClip(r); break;
                case UiCommandKind.PopClip: PopClip(); break;
            }
        }
        if (_clips.Count > 0) { _clips.Clear(); Raylib.EndScissorMode(); }
    }

    private static float Roundness(Rectangle r, float radius) =>
        Math.Clamp(2f * radius / Math.Max(1f, Math.Min(r.Width, r.Height)), 0f, 1f);

    private static void Fill(Rectangle r, float radius, RColor c)
    {
        if (c.A == 0 || r.Width <= 0 || r.Height <= 0) return;
        if (radius < 0.5f) Raylib.DrawRectangleRec(r, c);
        else Raylib.DrawRectangleRounded(r, Roundness(r, radius), 8, c);
    }

    private static void Stroke(Rectangle r, float radius, float thick, RColor c)
    {
        if (c.A == 0 || r.Width <= 0 || r.Height <= 0) return;
        if (radius < 0.5f) Raylib.DrawRectangleLinesEx(r, thick, c);
        else Raylib.DrawRectangleRoundedLinesEx(r, Roundness(r, radius), 8, thick, c);
    }

    // ---- text -----------------------------------------------------------------------------

    private readonly List<string> _lines = new();

    private void Text(Rectangle r, in UiCommand cmd, float scale)
    {
        if (string.IsNullOrEmpty(cmd.Text) || cmd.Color.A == 0) return;
        float px = Math.Max(4f, cmd.FontSize * scale);
        _fonts.Need(cmd.Text);
        var font = _fonts.Get(px, cmd.Bold);
        // A single line that fits (most HUD texts) is drawn as it is, without splitting: no garbage per frame.
        var lines = _lines;
        lines.Clear();
        if (cmd.Text.AsSpan().IndexOfAny('\n', '\r') < 0 && (!cmd.Wrap || _fonts.Measure(cmd.Text, px, cmd.Bold).X <= r.Width)) lines.Add(cmd.Text);
        else lines.AddRange(CachedLines(cmd.Text, px, cmd.Bold, cmd.Wrap ? r.Width : float.PositiveInfinity));
        float lineH = px * 1.2f;
        float total = lineH * lines.Count;
        float y = cmd.VAlign switch
        {
            VerticalAlign.Top => r.Y,
            VerticalAlign.Bottom => r.Y + r.Height - total,
            _ => r.Y + (r.Height - total) / 2f,
        };
        var color = C(cmd.Color);
        foreach (var line in lines)
        {
            float w = _fonts.Measure(line, px, cmd.Bold).X;
            float x = cmd.Align switch
            {
                TextAlign.Center => r.X + (r.Width - w) / 2f,
                TextAlign.Right => r.X + r.Width - w,
                _ => r.X,
            };
            Mark(x - px * 0.25f, y, w + px * 0.5f, lineH);
            // Whole pixels keep the glyphs sharp.
            Raylib.DrawTextEx(font, line, new Vector2(MathF.Round(x), MathF.Round(y + (lineH - px) / 2f)), px, Fonts.Spacing, color);
            y += lineH;
        }
    }

    /// <summary>Texts of several lines as last split, so that one drawn every frame is split once (a few dozen are kept).</summary>
    private readonly Dictionary<(string Text, float Px, bool Bold, float MaxWidth), List<string>> _split = new();

    private List<string> CachedLines(string text, float px, bool bold, float maxWidth)
    {
        var key = (text, px, bold, maxWidth);
        if (_split.TryGetValue(key, out var known)) return known;
        if (_split.Count >= 64) _split.Clear();
        return _split[key] = Lines(text, px, bold, maxWidth);
    }

    /// <summary>Splits text at newlines and, when <paramref name="maxWidth"/> is finite, wraps at spaces (long words are broken).</summary>
    public List<string> Lines(string text, float px, bool bold, float maxWidth)
    {
        var result = new List<string>();
        foreach (var para in text.Replace("\r", "", StringComparison.Ordinal).Split('\n'))
        {
            if (float.IsPositiveInfinity(maxWidth) || _fonts.Measure(para, px, bold).X <= maxWidth) { result.Add(para); continue; }
            var line = "";
            foreach (var word in para.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (_fonts.Measure(candidate, px, bold).X <= maxWidth) { line = candidate; continue; }
                if (line.Length > 0) result.Add(line);
                line = word;
                while (line.Length > 1 && _fonts.Measure(line, px, bold).X > maxWidth)
                {
                    int cut = line.Length - 1;
                    while (cut > 1 && _fonts.Measure(line[..cut], px, bold).X > maxWidth) cut--;
                    result.Add(line[..cut]);
                    line = line[cut..];
                }
            }
            result.Add(line);
        }
        return result;
    }

    // ---- images ---------------------------------------------------------------------------

    private void DrawImage(Rectangle r, in UiCommand cmd, float scale)
    {
        if (cmd.Color.A == 0 || cmd.Fill <= 0 || r.Width <= 0 || r.Height <= 0) return;
        var color = C(cmd.Color);
        var tex = _textures.Get(cmd.Sprite);
        if (cmd.Sprite != null && cmd.PreserveAspect && tex.Width > 0 && tex.Height > 0)
        {
            float k = Math.Min(r.Width / tex.Width, r.Height / tex.Height);
            float w = tex.Width * k, h = tex.Height * k;
            r = new Rectangle(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
        }
        float fill = Math.Clamp(cmd.Fill, 0f, 1f);
        if (cmd.Sprite == null && fill >= 1f) { Fill(r, cmd.Radius * scale, color); return; }
        switch (cmd.FillMethod)
        {
            case FillMethod.Horizontal:
                {
                    var src = new Rectangle(0, 0, tex.Width * fill, tex.Height);
                    Raylib.DrawTexturePro(tex, src, new Rectangle(r.X, r.Y, r.Width * fill, r.Height), Vector2.Zero, 0, color);
                    break;
                }
            case FillMethod.Vertical:
                {
                    // Fills from the bottom up.
                    var src = new Rectangle(0, tex.Height * (1 - fill), tex.Width, tex.Height * fill);
                    Raylib.DrawTexturePro(tex, src, new Rectangle(r.X, r.Y + r.Height * (1 - fill), r.Width, r.Height * fill), Vector2.Zero, 0, color);
                    break;
                }
            case FillMethod.Radial:
                Radial(tex, r, fill, color);
                break;
        }
    }

    /// <summary>A clockwise sweep from twelve o'clock covering <paramref name="fill"/> of the turn.</summary>
    private static void Radial(Texture2D tex, Rectangle r, float fill, RColor color)
    {
        int segs = Math.Max(2, (int)MathF.Ceiling(64 * fill));
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        Vector2 P(float t)
        {
            // Point on the rectangle's edge in the direction of the sweep angle.
            float a = t * MathF.Tau;
            var d = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            float k = 1f / Math.Max(Math.Abs(d.X), Math.Abs(d.Y));
            return new Vector2(d.X * k * 0.5f + 0.5f, d.Y * k * 0.5f + 0.5f);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 0; i < segs; i++)
        {
            var a = P(fill * i / segs);
            var b = P(fill * (i + 1) / segs);
            Rlgl.TexCoord2f(0.5f, 0.5f); Rlgl.Vertex2f(c.X, c.Y);
            Rlgl.TexCoord2f(b.X, b.Y); Rlgl.Vertex2f(r.X + b.X * r.Width, r.Y + b.Y * r.Height);
            Rlgl.TexCoord2f(a.X, a.Y); Rlgl.Vertex2f(r.X + a.X * r.Width, r.Y + a.Y * r.Height);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    // ---- clipping -------------------------------------------------------------------------

    private void PushClip(Rectangle r)
    {
        if (_clips.Count > 0)
        {
            var p = _clips.Peek();
            float x = Math.Max(p.X, r.X), y = Math.Max(p.Y, r.Y);
            float x2 = Math.Min(p.X + p.Width, r.X + r.Width), y2 = Math.Min(p.Y + p.Height, r.Y + r.Height);
            r = new Rectangle(x, y, Math.Max(0, x2 - x), Math.Max(0, y2 - y));
        }
        _clips.Push(r);
        Scissor(r);
    }

    private void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        if (_clips.Count > 0) Scissor(_clips.Peek());
        else Raylib.EndScissorMode();
    }

    private static void Scissor(Rectangle r) =>
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
}
