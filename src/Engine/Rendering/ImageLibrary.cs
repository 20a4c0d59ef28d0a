namespace Zorvik.Engine;

/// <summary>An RGBA8 picture made by the game (product pictures, icons, tile patterns).</summary>
public sealed class ImageAsset
{
    public ImageAsset(string name, int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException($"Image '{name}' needs {width * height * 4} bytes, got {rgba.Length}.");
        Name = name; Width = width; Height = height; Rgba = rgba;
    }
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }
    /// <summary>Bumped when the pixels change so hosts re-upload the texture.</summary>
    public int Version { get; private set; }
    public void Touch() => Version++;

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        Rgba[i] = c.R; Rgba[i + 1] = c.G; Rgba[i + 2] = c.B; Rgba[i + 3] = c.A;
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    public static ImageAsset Solid(string name, int w, int h, Color c)
    {
        var img = new ImageAsset(name, w, h, new byte[w * h * 4]);
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) img.SetPixel(x, y, c);
        return img;
    }
}

/// <summary>Pictures by name. <see cref="MeshRenderer.Texture"/>, <see cref="Image.Sprite"/> and
/// <see cref="Button.Icon"/> name entries here; the host uploads them as textures.</summary>
public sealed class ImageLibrary
{
    private readonly Dictionary<string, ImageAsset> _images = new(StringComparer.Ordinal);
    public void Add(ImageAsset image) => _images[image.Name] = image;
    public bool TryGet(string name, out ImageAsset image) => _images.TryGetValue(name, out image!);
    public bool Contains(string name) => _images.ContainsKey(name);
    public IReadOnlyCollection<ImageAsset> All => _images.Values;
}
