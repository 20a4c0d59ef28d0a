using System.Numerics;
using Raylib_cs;
using Zorvik.Engine;

namespace Zorvik.Desktop;

/// <summary>
/// The game's TTF fonts (DejaVu Sans, regular and bold), rasterised at each pixel size asked for
/// so text stays crisp at any window size. Also the real metrics for the UI's layout.
/// </summary>
public sealed unsafe class Fonts : ITextMeasurer, IDisposable
{
    public const float Spacing = 0f;
    private const int MaxSizes = 48;
    // The glyphs rasterised: a base set, and whatever else of the font's cover a text has needed.
    private int[] _codepoints = BuildCodepoints();
    private readonly HashSet<int> _loaded = new(BuildCodepoints());
    private readonly string _regularPath, _boldPath;
    private readonly Dictionary<(int Px, bool Bold), Font> _fonts = new();
    private readonly Func<float> _scale;

    public Fonts(string assetsDir, Func<float> uiScale)
    {
        _regularPath = Path.Combine(assetsDir, "fonts", "DejaVuSans.ttf");
        _boldPath = Path.Combine(assetsDir, "fonts", "DejaVuSans-Bold.ttf");
        if (!File.Exists(_regularPath)) throw new FileNotFoundException("The game's font is missing.", _regularPath);
        _scale = uiScale;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2717, 0x00D7, 0x2212, 0x25B2, 0x25BC, 0x25B6, 0x25C0, 0x2605 });
        return list.Distinct().ToArray();
    }

    /// <summary>The font rasterised at (about) <paramref name="px"/> pixels.</summary>
    public Font Get(float px, bool bold)
    {
        int size = Math.Clamp((int)MathF.Round(px), 6, 256);
        // Large sizes share rasterisations in steps so a growing label does not load a font each frame.
        if (size > 48) size = (size + 3) / 4 * 4;
        if (_fonts.TryGetValue((size, bold), out var f)) return f;
        if (_fonts.Count >= MaxSizes)
        {
            // Text already queued with these fonts is drawn before they go.
            Rlgl.DrawRenderBatchActive();
            foreach (var kv in _fonts.ToList()) Raylib.UnloadFont(kv.Value);
            _fonts.Clear();
        }
        var cps = _codepoints;
        f = Raylib.LoadFontEx(bold ? _boldPath : _regularPath, size, cps, cps.Length);
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        _fonts[(size, bold)] = f;
        return f;
    }

    /// <summary>
    /// Makes sure the font's glyphs for a text are loaded (Latin, Greek and Cyrillic beyond the base
    /// set are loaded when a text first needs them); characters the font does not draw are left out.
    /// </summary>
    public void Need(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        bool added = false;
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value >= 127 && !_loaded.Contains(rune.Value) && ShippedFont.Draws(rune.Value)) added |= _loaded.Add(rune.Value);
        if (!added) return;
        _codepoints = _loaded.Order().ToArray();
        // Text already queued with the old rasterisations is drawn before they go.
        Rlgl.DrawRenderBatchActive();
        foreach (var f in _fonts.Values) Raylib.UnloadFont(f);
        _fonts.Clear();
    }

    public Vector2 Measure(string text, float px, bool bold)
    {
        Need(text);
        return Raylib.MeasureTextEx(Get(px, bold), text, px, Spacing);
    }

    /// <summary>Width in UI units of text of <paramref name="fontSize"/> UI units.</summary>
    public float MeasureWidth(string text, float fontSize, bool bold = false)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        float s = Math.Max(0.01f, _scale());
        float w = 0;
        if (!text.Contains('\n')) w = Measure(text, fontSize * s, bold).X;
        else foreach (var line in text.Split('\n')) w = Math.Max(w, Measure(line, fontSize * s, bold).X);
        return w / s;
    }

    public void Dispose()
    {
        foreach (var f in _fonts.Values) Raylib.UnloadFont(f);
        _fonts.Clear();
    }
}
