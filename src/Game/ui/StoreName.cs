namespace Zorvik;

/// <summary>The rules for a store name the player types: what goes on the sign.</summary>
public static class StoreName
{
    public const int MaxLength = 24;
    public const string EmptyMessage = "Enter a store name";
    /// <summary>Said when a typed character cannot be drawn on the sign (it is not taken).</summary>
    public const string GlyphMessage = "That character cannot be shown on the sign";

    // The sign's text before the store has a name: the new record's default.
    private static readonly string Unnamed = new SaveData().storeName;

    /// <summary>Whether the store has been given a name (the player confirmed one).</summary>
    public static bool IsNamed(SaveData save) => save.storeName != Unnamed && Clean(save.storeName).Length > 0;

    /// <summary>Drops control and invisible characters and those the sign's font cannot draw, trims, and cuts to <see cref="MaxLength"/> without splitting a character. May return "".</summary>
    public static string Clean(string? typed)
    {
        var s = ShippedFont.Drawable(Zorvik.Engine.TextInput.Clean(typed ?? "", 0)).Trim();
        if (s.Length > MaxLength)
        {
            int cut = MaxLength;
            if (char.IsHighSurrogate(s[cut - 1])) cut--;
            s = s[..cut].TrimEnd();
        }
        return s;
    }
}
