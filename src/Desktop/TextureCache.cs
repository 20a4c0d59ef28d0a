/*
 * Hands out GPU textures by name, uploading each on first request and keeping it until Dispose.
 * Get checks the game's image library first, compares the asset's identity and version with the
 * cached entry, and falls back to BuiltIn patterns, then to White. Upload makes the Raylib texture
 * in each case, so the window's graphics context must exist from the constructor until Dispose.
 */
using Raylib_cs;
using Zorvik.Engine;
using RColor = Raylib_cs.Color;

namespace Zorvik.Desktop;

/// <summary>
/// GPU textures for the pictures the game names: entries of the game's <see cref="ImageLibrary"/>
/// (uploaded again when their version changes) and a few patterns built into the host.
/// </summary>
public sealed unsafe class TextureCache : IDisposable
{
    /// <summary>
    /// Keep in step with the switch in BuiltIn; "white" has no case there because the constructor
    /// caches it.
    /// </summary>
    public static readonly string[] BuiltInNames = { "white", "tiles", "checker", "wood", "concrete" };
    private readonly GameRuntime _runtime;
    /// <summary>
    /// A null Source marks a picture that did not come from the library, so a library asset that
    /// later takes the name replaces it.
    /// </summary>
    private readonly Dictionary<string, (Texture2D Texture, int Version, ImageAsset? Source)> _textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    public TextureCache(GameRuntime runtime)
    {
        _runtime = runtime;
        White = Upload(ImageAsset.Solid("white", 4, 4, Engine.Color.White), false);
        _textures["white"] = (White, 0, null);
    }

    public Texture2D White { get; }

    /// <summary>The texture for a name, or white when the name is null or unknown (logged once).</summary>
    public Texture2D Get(string? name)
    {
        if (string.IsNullOrEmpty(name)) return White;
        _runtime.Images.TryGet(name, out var asset);
        if (_textures.TryGetValue(name, out var t))
        {
            // A cached texture outlives its library entry: with no asset to compare, it is
            // returned as it stands.
            if (asset == null || (ReferenceEquals(asset, t.Source) && asset.Version == t.Version)) return t.Texture;
            if (ReferenceEquals(asset, t.Source) && asset.Width == t.Texture.Width && asset.Height == t.Texture.Height)
            {
                // Same asset and size, so the pixels are rewritten in place; this fills only the
                // base level, hence the new mipmaps below.
                fixed (byte* p = asset.Rgba) Raylib.UpdateTexture(t.Texture, p);
                var tex = t.Texture;
                Raylib.GenTextureMipmaps(ref tex);
                _textures[name] = (tex, asset.Version, asset);
                return tex;
            }
            // A different asset object or a changed size needs a new texture, so the old one is
            // released first.
            Raylib.UnloadTexture(t.Texture);
            _textures.Remove(name);
        }
        if (asset == null) asset = BuiltIn(name);
        if (asset == null)
        {
            if (_warned.Add(name)) _runtime.Log.Warn($"No picture named '{name}'; drawing it plain.");
            return White;
        }
        var up = Upload(asset, true);
        _textures[name] = (up, asset.Version, _runtime.Images.Contains(name) ? asset : null);
        return up;
    }

    private static Texture2D Upload(ImageAsset a, bool mipmaps)
    {
        Texture2D tex;
        fixed (byte* p = a.Rgba)
        {
            // The image only borrows the pinned managed array, so it must be uploaded inside the
            // fixed block and never passed to UnloadImage.
            var img = new Raylib_cs.Image { Data = p, Width = a.Width, Height = a.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        if (mipmaps)
        {
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        }
        else Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        return tex;
    }

    /// <summary>Patterns drawn light so that the renderer's colour tints them.</summary>
    public static ImageAsset? BuiltIn(string name)
    {
        const int S = 64;
        var img = new ImageAsset(name, S, S, new byte[S * S * 4]);
        // The mask keeps the seed between 0 and 32767.
        var rng = new Random(name.GetHashCode(StringComparison.Ordinal) & 0x7fff);
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                float v;
                switch (name)
                {
                    case "tiles":
                        bool grout = x < 2 || y < 2;
                        v = grout ? 0.72f : 1f - 0.04f * (float)rng.NextDouble();
                        break;
                    case "checker":
                        // Squares are 32 pixels wide: x=40, y=10 gives 1+0, odd, so 0.75, stored
                        // as 191.
                        v = ((x / 32) + (y / 32)) % 2 == 0 ? 1f : 0.75f;
                        break;
                    case "wood":
                        v = 0.82f + 0.12f * MathF.Sin(y * 0.45f + MathF.Sin(x * 0.08f) * 2f) + 0.04f * (float)rng.NextDouble();
                        break;
                    case "concrete":
                        v = 0.86f + 0.1f * (float)rng.NextDouble();
                        break;
                    default:
                        // An unknown name leaves at the first pixel, which Get takes as not found.
                        return null;
                }
                byte b = (byte)Math.Clamp((int)(v * 255), 0, 255);
                img.SetPixel(x, y, new Engine.Color(b, b, b));
            }
        return img;
    }

    public void Dispose()
    {
        // This includes White, which the constructor put in the dictionary.
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t.Texture);
        _textures.Clear();
    }
}
