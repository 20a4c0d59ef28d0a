namespace Zorvik;

/// <summary>
/// What the game's shipped font (DejaVu Sans) draws, as far as the game relies on it: Latin with
/// its accented letters, Greek, Cyrillic, and common punctuation, currency signs and arrows.
/// Text the player types is kept to these, so the store's sign shows exactly what was saved.
/// </summary>
public static class ShippedFont
{
    private static readonly (int From, int To)[] Ranges =
    {
        (0x20, 0x7E), (0xA0, 0x24F),   // Latin, Latin-1, Latin Extended-A and -B
        (0x370, 0x3FF),                // Greek
        (0x400, 0x52F),                // Cyrillic and its supplement
        (0x2010, 0x2027), (0x2030, 0x205E), // punctuation
        (0x20A0, 0x20BF),              // currency signs
        (0x2190, 0x2193),              // arrows
    };

    private static readonly HashSet<int> Symbols = new() { 0x2116, 0x2122, 0x2212, 0x2605, 0x25B2, 0x25BC, 0x25B6, 0x25C0, 0x2713, 0x2717 };

    public static bool Draws(int codepoint)
    {
        foreach (var (from, to) in Ranges) if (codepoint >= from && codepoint <= to) return true;
        return Symbols.Contains(codepoint);
    }

    /// <summary>The text without the characters the font cannot draw.</summary>
    public static string Drawable(string text)
    {
        var sb = new System.Text.StringBuilder(text.Length);
        foreach (var rune in text.EnumerateRunes()) if (Draws(rune.Value)) sb.Append(rune.ToString());
        return sb.ToString();
    }
}
