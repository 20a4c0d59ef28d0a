/*
 * Decodes a PNG through Raylib into a managed array of RGBA bytes, so that tests can measure its
 * colours after the native image is freed. Load is the way in, as the constructor is private.
 * Pixel reads one colour from the array, Mean averages over Pixel, and Brightness and
 * BlockDistances build on Mean. Alpha is stored but plays no part in the results.
 */
using Raylib_cs;

namespace Zorvik.Tests.Desktop;

/// <summary>A PNG read back for checking what was on screen.</summary>
public sealed unsafe class ScreenImage
{
    private readonly byte[] _rgba;

    private ScreenImage(int w, int h, byte[] rgba) { Width = w; Height = h; _rgba = rgba; }

    public int Width { get; }
    public int Height { get; }

    public static ScreenImage Load(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException("No screenshot.", path);
        var img = Raylib.LoadImage(path);
        if (img.Width == 0) throw new InvalidDataException($"Not a readable picture: {path}");
        // Pixel and DistinctColours step four bytes at a time, so the pixels must be 8-bit RGBA
        // before they are copied.
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        var bytes = new byte[img.Width * img.Height * 4];
        // The copy has to come before UnloadImage, which frees the memory behind img.Data.
        new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes);
        var result = new ScreenImage(img.Width, img.Height, bytes);
        Raylib.UnloadImage(img);
        return result;
    }

    public (byte R, byte G, byte B) Pixel(int x, int y)
    {
        // In a picture 640 wide, (2, 1) starts at byte (640 + 2) * 4 = 2568. Keep x below Width,
        // or the index lands in the next row.
        int i = (y * Width + x) * 4;
        return (_rgba[i], _rgba[i + 1], _rgba[i + 2]);
    }

    public int DistinctColours()
    {
        var set = new HashSet<int>();
        for (int i = 0; i < _rgba.Length; i += 4) set.Add(_rgba[i] << 16 | _rgba[i + 1] << 8 | _rgba[i + 2]);
        return set.Count;
    }

    /// <summary>Mean colour of a region given in fractions of the picture (0..1).</summary>
    public (double R, double G, double B) Mean(double x0, double y0, double x1, double y1)
    {
        // Edges are cut down to whole pixels, and the right and bottom ones are exclusive. A
        // region with no pixels yields black.
        int ax = (int)(x0 * Width), ay = (int)(y0 * Height), bx = (int)(x1 * Width), by = (int)(y1 * Height);
        double r = 0, g = 0, b = 0; long n = 0;
        for (int y = ay; y < by; y++)
            for (int x = ax; x < bx; x++) { var p = Pixel(x, y); r += p.R; g += p.G; b += p.B; n++; }
        return n == 0 ? (0, 0, 0) : (r / n, g / n, b / n);
    }

    public double Brightness(double x0, double y0, double x1, double y1)
    {
        var (r, g, b) = Mean(x0, y0, x1, y1);
        return (r + g + b) / 3;
    }

    public static double Distance((double R, double G, double B) a, (double R, double G, double B) b) =>
        Math.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));

    /// <summary>
    /// Colour distance between the mean colours of matching square blocks of two pictures of the
    /// same size, block by block (row after row).
    /// </summary>
    public double[] BlockDistances(ScreenImage other, int block)
    {
        if (other.Width != Width || other.Height != Height) throw new ArgumentException($"pictures differ in size: {Width}x{Height} and {other.Width}x{other.Height}");
        // Only whole blocks count: 640x360 with block 50 gives 12 x 7 = 84 distances, leaving out
        // 40 columns at the right and 10 rows at the bottom.
        int bx = Width / block, by = Height / block;
        var d = new double[bx * by];
        for (int j = 0; j < by; j++)
            for (int i = 0; i < bx; i++)
            {
                double x0 = i * block / (double)Width, y0 = j * block / (double)Height;
                double x1 = (i + 1) * block / (double)Width, y1 = (j + 1) * block / (double)Height;
                d[j * bx + i] = Distance(Mean(x0, y0, x1, y1), other.Mean(x0, y0, x1, y1));
            }
        return d;
    }
}
