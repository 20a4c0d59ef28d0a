/*
 * Stores colours as four bytes and does its arithmetic in 0..1 floats: the float properties divide
 * by 255, and scaling and blending go back through one rounding, clamping conversion. Hex parsing
 * packs the channels into one integer instead.
 */
using System.Globalization;

namespace Zorvik.Engine;

/// <summary>An 8-bit RGBA colour.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(220, 40, 40);
    public static readonly Color Green = new(40, 200, 70);
    public static readonly Color Yellow = new(250, 210, 40);
    public static readonly Color Gray = new(128, 128, 128);

    public static Color FromFloats(float r, float g, float b, float a = 1f) =>
        new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    /// <summary>
    /// Rounds to nearest, then clamps before the cast, so bright results saturate instead of
    /// wrapping: 1.5 gives 382, stored as 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public float Rf => R / 255f;
    public float Gf => G / 255f;
    public float Bf => B / 255f;
    public float Af => A / 255f;

    public Color WithAlpha(byte a) => this with { A = a };
    /// <summary>
    /// Alpha is kept, so scaling changes brightness and not opacity.
    /// </summary>
    public Color Scaled(float k) => new(ToByte(Rf * k), ToByte(Gf * k), ToByte(Bf * k), A);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = MathX.Clamp01(t);
        return FromFloats(MathX.Lerp(a.Rf, b.Rf, t), MathX.Lerp(a.Gf, b.Gf, t), MathX.Lerp(a.Bf, b.Bf, t), MathX.Lerp(a.Af, b.Af, t));
    }

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static bool TryParseHex(string s, out Color c)
    {
        // On failure the result has alpha 0, because default bypasses the constructor's 255.
        c = default;
        if (string.IsNullOrEmpty(s)) return false;
        var h = s.StartsWith('#') ? s[1..] : s;
        if (h.Length is not (6 or 8)) return false;
        if (!uint.TryParse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Appends opaque alpha so both lengths unpack alike: FF8000 becomes FF8000FF.
        if (h.Length == 6) v = (v << 8) | 0xFF;
        c = new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public static Color Hex(string s) => TryParseHex(s, out var c) ? c : throw new FormatException($"Not a colour: '{s}'.");

    /// <summary>
    /// Alpha is dropped, so a translucent colour parses back as opaque.
    /// </summary>
    public string ToHex() => $"#{R:X2}{G:X2}{B:X2}";
}
