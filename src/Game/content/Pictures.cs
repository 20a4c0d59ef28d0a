/*
 * Draws pictures pixel by pixel in code, reading no image files. AddSurfaces fills a library with
 * six 64-pixel surface textures, each made by handing Pattern a function from pixel position to
 * colour; all but the floor tiles vary their shades or grain with Noise. Product, Furniture and
 * Section each paint one 96-pixel card and return it, leaving it to the caller to store. Nothing
 * is random or kept between calls, so the same arguments give the same pixels.
 */
using Zorvik.Engine;

namespace Zorvik;

/// <summary>Generated pictures: surface textures of the store and the card pictures of products and furniture.</summary>
public static class Pictures
{
    public const string FloorTiles = "tex/floor-tiles";
    public const string Cardboard = "tex/cardboard";
    public const string Wood = "tex/wood";
    public const string Asphalt = "tex/asphalt";
    public const string Pavement = "tex/pavement";
    public const string Brick = "tex/brick";

    public static void AddSurfaces(ImageLibrary images)
    {
        // The floor tiles go in first, so finding them stands for the whole set, and a repeated
        // call draws nothing again.
        if (images.Contains(FloorTiles)) return;
        images.Add(Pattern(FloorTiles, 64, (x, y) =>
        {
            bool grout = x % 32 < 2 || y % 32 < 2;
            // The picture holds two 32-pixel tiles each way, an even number, so light and dark
            // still alternate where copies meet. Pixel (40, 5) lies in tile (1, 0), whose sum of 1
            // makes it dark.
            bool dark = ((x / 32) + (y / 32)) % 2 == 1;
            return grout ? new Color(170, 174, 170) : dark ? new Color(222, 228, 226) : new Color(246, 248, 246);
        }));
        images.Add(Pattern(Cardboard, 64, (x, y) =>
        {
            // Here n runs from 0 to 13, so the brightest channel reaches 205 + 13 = 218. Keep such
            // sums at 255 or below, since the byte casts would wrap.
            int n = Noise(x, y) % 14;
            bool tape = x is >= 28 and < 36;
            return tape ? new Color((byte)(205 + n), (byte)(180 + n), (byte)(120 + n)) : new Color((byte)(190 + n), (byte)(150 + n), (byte)(98 + n));
        }));
        images.Add(Pattern(Wood, 64, (x, y) =>
        {
            // The row's noise shifts the wave by 0 to 4 pixels, which roughens the grain. The
            // result stays within -8 to 8, so red runs from 168 to 184.
            int grain = (int)(8 * MathF.Sin((x + Noise(0, y) % 5) * 0.35f + y * 0.05f));
            bool plank = y % 16 == 0;
            return plank ? new Color(120, 82, 48) : new Color((byte)(176 + grain), (byte)(126 + grain), (byte)(78 + grain));
        }));
        images.Add(Pattern(Asphalt, 64, (x, y) => { int n = Noise(x, y) % 22; return new Color((byte)(70 + n), (byte)(72 + n), (byte)(76 + n)); }));
        images.Add(Pattern(Pavement, 64, (x, y) =>
        {
            bool joint = x % 32 < 1 || y % 16 < 1;
            int n = Noise(x, y) % 10;
            return joint ? new Color(140, 140, 136) : new Color((byte)(196 + n), (byte)(192 + n), (byte)(184 + n));
        }));
        images.Add(Pattern(Brick, 64, (x, y) =>
        {
            int row = y / 8;
            // Odd rows shift by half a 16-pixel brick: upright joints fall at x = 0, 16, 32 in
            // even rows and at 8, 24, 40 in odd ones.
            int off = row % 2 == 0 ? 0 : 8;
            bool mortar = y % 8 == 0 || (x + off) % 16 == 0;
            int n = Noise(x / 16, row) % 24;
            return mortar ? new Color(205, 200, 190) : new Color((byte)(160 + n), (byte)(78 + n / 2), (byte)(60 + n / 3));
        }));
    }

    /// <summary>A product's card picture: its pack shape in its colours on a light card.</summary>
    public static ImageAsset Product(string name, ProductLook look)
    {
        var main = Color.Hex(look.color);
        var accent = Color.Hex(look.accent);
        const int S = 96;
        var img = ImageAsset.Solid(name, S, S, new Color(244, 246, 248));
        var (w, h, round) = look.shape switch
        {
            "bottle" => (34, 70, true),
            "tube" => (26, 72, true),
            "jar" => (50, 48, true),
            "can" => (50, 40, true),
            "tub" => (60, 50, true),
            "pouch" => (60, 56, false),
            "carton" => (48, 68, false),
            _ => (66, 44, false),
        };
        // Packs are centred across and share one bottom edge whatever their height. A bottle, 34
        // by 70, starts at (31, 14) and ends on row 83, two rows above the shadow line.
        int x0 = (S - w) / 2, y0 = S - 12 - h;
        var outline = main.Scaled(0.7f);
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                bool edge = x == x0 || x == x0 + w - 1 || y == y0 || y == y0 + h - 1;
                bool band = y > y0 + h * 0.35f && y < y0 + h * 0.7f;
                var c = edge ? outline : band ? accent : main;
                // Skipping the 3 by 3 pixels at each corner lets the card's background show, which
                // rounds the pack.
                if (round && (x - x0 < 3 || x0 + w - 1 - x < 3) && (y - y0 < 3 || y0 + h - 1 - y < 3)) continue;
                img.SetPixel(x, y, c);
            }
        // The cap fills the 8 rows above the pack. The tallest capped shape, the tube, starts at
        // row 12, so its cap starts at row 4; a capped height over 76 would leave the picture.
        if (look.shape is "bottle" or "tube" or "jar" or "tub")
            for (int y = y0 - 8; y < y0; y++)
                for (int x = S / 2 - 8; x < S / 2 + 8; x++) img.SetPixel(x, y, accent);
        // A soft shadow under the pack.
        for (int x = x0 - 4; x < x0 + w + 4; x++) img.SetPixel(x, S - 11, new Color(200, 204, 208));
        return img;
    }

    /// <summary>A furniture piece's card picture: a front view in its material colour.</summary>
    public static ImageAsset Furniture(string name, Color frame, Color shelf, int levels, bool doors)
    {
        const int S = 96;
        var img = ImageAsset.Solid(name, S, S, new Color(244, 246, 248));
        int x0 = 22, x1 = 74, y0 = 8, y1 = 90;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                bool side = x < x0 + 4 || x >= x1 - 4 || y < y0 + 4 || y >= y1 - 4;
                // Boards repeat every 82 / levels rows. With 4 levels the step is 20, and the
                // boards at offsets 0 and 80 lie under the frame, leaving three visible boards and
                // four bays. Math.Max keeps a level count of zero from dividing by zero.
                bool board = (y - y0) % ((y1 - y0) / Math.Max(1, levels)) < 3;
                var c = side ? frame : board ? shelf : doors ? new Color(196, 226, 240) : new Color(226, 230, 232);
                img.SetPixel(x, y, c);
            }
        return img;
    }

    /// <summary>A store-section card picture: a floor plan with the section shaded.</summary>
    public static ImageAsset Section(string name, int index, bool open)
    {
        const int S = 96;
        var img = ImageAsset.Solid(name, S, S, open ? new Color(222, 244, 228) : new Color(226, 226, 230));
        int w = S / 3;
        for (int y = 20; y < 76; y++)
            for (int x = 0; x < S; x++)
            {
                int cell = x / w;
                // Index 0 shades the middle third, 1 the right one and any other value the left
                // one.
                bool mine = cell == (index == 0 ? 1 : index == 1 ? 2 : 0);
                var c = mine ? (open ? new Color(46, 160, 84) : new Color(140, 140, 150)) : new Color(200, 204, 210);
                if (x % w == 0 || y == 20 || y == 75) c = new Color(90, 90, 100);
                img.SetPixel(x, y, c);
            }
        return img;
    }

    private static ImageAsset Pattern(string name, int size, Func<int, int, Color> pixel)
    {
        var img = new ImageAsset(name, size, size, new byte[size * size * 4]);
        for (int y = 0; y < size; y++) for (int x = 0; x < size; x++) img.SetPixel(x, y, pixel(x, y));
        return img;
    }

    /// <summary>
    /// Hashes a position to a repeatable value. Clearing the sign bit keeps the result from going
    /// negative, so a caller's "% 14" gives 0 to 13; unchecked lets the products wrap instead of
    /// throwing.
    /// </summary>
    private static int Noise(int x, int y)
    {
        unchecked
        {
            int h = x * 374761393 + y * 668265263;
            h = (h ^ (h >> 13)) * 1274126177;
            return (h ^ (h >> 16)) & 0x7fffffff;
        }
    }
}
