/*
 * Paints the HUD's icons in code as 64 by 64 pixel images and hands them to an image library.
 * Pictures describes each icon as a name and a stack of coloured shapes, a shape being a function
 * that tells whether a point lies inside it. Build turns the descriptions into pixels in parallel
 * through Draw, and the lazy field All keeps the one result for the life of the process. Calling
 * PrepareInBackground early only saves waiting: Register builds the pictures itself if nobody has
 * started them.
 */
using System.Numerics;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>The HUD's small pictures, drawn by code into the game's image library.</summary>
public static class HudIcons
{
    public const string Coin = "hud/coin", Bolt = "hud/bolt", Star = "hud/star", Gear = "hud/gear", Truck = "hud/truck",
        Ring = "hud/ring", Hand = "hud/hand", Note = "hud/note", EmptyBox = "hud/empty-box",
        SoundOn = "hud/sound-on", SoundOff = "hud/sound-off", MusicOn = "hud/music-on", MusicOff = "hud/music-off";

    private const int Size = 64;
    /// <summary>
    /// Build runs at the first read of Value, not here, so the colour fields declared further down
    /// are already set when it needs them. Threads that ask meanwhile wait for the same run, and a
    /// failed run is not tried again.
    /// </summary>
    private static readonly Lazy<ImageAsset[]> All = new(Build);

    /// <summary>Starts painting the pictures on the workers while the game builds its scene; <see cref="Register"/> waits for them.</summary>
    public static void PrepareInBackground()
    {
        // Still false while a build is under way; a second work item then just waits for that
        // build and paints nothing twice.
        if (All.IsValueCreated) return;
        ThreadPool.QueueUserWorkItem(static _ =>
        {
            // An exception that escaped a thread pool work item would end the process.
            try { _ = All.Value; }
            catch (Exception) { /* kept by the lazy value and raised again where the pictures are registered */ }
        });
    }

    public static void Register(ImageLibrary images)
    {
        // A name the library already holds is skipped, so registering again is harmless and an
        // image added earlier under that name stays.
        foreach (var img in All.Value) if (!images.Contains(img.Name)) images.Add(img);
    }

    // A layer: a shape (x, y in 0..1, y down) and its colour. Later layers paint over earlier ones.
    private readonly record struct Layer(Func<float, float, bool> Inside, Color Color);

    private readonly record struct Picture(string Name, Layer[] Layers);

    private static Picture Paint(string name, params Layer[] layers) => new(name, layers);

    /// <summary>
    /// Samples each pixel at 4 by 4 points and averages them, which smooths the edges of shapes
    /// that can only answer inside or outside.
    /// </summary>
    private static ImageAsset Draw(string name, Layer[] layers)
    {
        // The bytes start at zero, so pixels that no shape touches stay fully transparent.
        var img = new ImageAsset(name, Size, Size, new byte[Size * Size * 4]);
        const int ss = 4;
        for (int py = 0; py < Size; py++)
            for (int px = 0; px < Size; px++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < ss; sy++)
                    for (int sx = 0; sx < ss; sx++)
                    {
                        // The centre of the sub-cell, scaled to 0..1: pixel 0, sample 0 gives
                        // 0.125 / 64, about 0.002.
                        float x = (px + (sx + 0.5f) / ss) / Size, y = (py + (sy + 0.5f) / ss) / Size;
                        // The topmost layer holding the point gives its colour.
                        for (int li = layers.Length - 1; li >= 0; li--)
                        {
                            if (!layers[li].Inside(x, y)) continue;
                            var k = layers[li].Color;
                            // Colours are summed weighted by alpha, so samples that hit nothing
                            // add no black to the edge.
                            r += k.Rf * k.Af; g += k.Gf * k.Af; b += k.Bf * k.Af; a += k.Af;
                            break;
                        }
                    }
                int n = ss * ss;
                if (a <= 0) continue;
                // Colour is divided by the alpha sum, alpha by the sample count. With 4 of 16
                // samples on opaque white, the colour is 4 / 4 = 1 and alpha 4 / 16 = 0.25. The
                // check above keeps empty pixels from dividing by zero.
                img.SetPixel(px, py, Color.FromFloats(r / a, g / a, b / a, a / n));
            }
        return img;
    }

    private static Func<float, float, bool> Circle(float cx, float cy, float rad) => (x, y) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= rad * rad;
    private static Func<float, float, bool> Annulus(float cx, float cy, float r0, float r1) => (x, y) =>
    {
        float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
        return d >= r0 && d <= r1;
    };
    private static Func<float, float, bool> Rect(float x0, float y0, float x1, float y1) => (x, y) => x >= x0 && x <= x1 && y >= y0 && y <= y1;
    /// <summary>
    /// Takes x, y pairs in order around the outline; the last point joins back to the first.
    /// </summary>
    private static Func<float, float, bool> Poly(params float[] xy)
    {
        var pts = new Vector2[xy.Length / 2];
        for (int i = 0; i < pts.Length; i++) pts[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        return (x, y) =>
        {
            bool inside = false;
            // Counts the edges crossed by a ray running right from the point; an odd count means
            // inside. The first test passes only when the edge's ends lie on different sides of y,
            // so the division never meets a level edge.
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
                if ((pts[i].Y > y) != (pts[j].Y > y) && x < (pts[j].X - pts[i].X) * (y - pts[i].Y) / (pts[j].Y - pts[i].Y) + pts[i].X)
                    inside = !inside;
            return inside;
        };
    }
    /// <summary>
    /// A stroke of full width w with round ends, because t is clamped to the segment. The two ends
    /// must differ, as t divides by the squared length.
    /// </summary>
    private static Func<float, float, bool> Line(float x0, float y0, float x1, float y1, float w) => (x, y) =>
    {
        var a = new Vector2(x0, y0); var d = new Vector2(x1, y1) - a; var p = new Vector2(x, y) - a;
        float t = Math.Clamp(Vector2.Dot(p, d) / d.LengthSquared(), 0, 1);
        return (p - d * t).Length() <= w / 2;
    };
    /// <summary>
    /// A stroke of width w that bulges right, reaching maxAngleDeg above and below the horizontal:
    /// 55 spans 110 degrees. Points at or left of the centre are refused, so it stays under a half
    /// circle.
    /// </summary>
    private static Func<float, float, bool> Arc(float cx, float cy, float rad, float w, float maxAngleDeg) => (x, y) =>
    {
        float dx = x - cx, dy = y - cy, d = MathF.Sqrt(dx * dx + dy * dy);
        if (MathF.Abs(d - rad) > w / 2 || dx <= 0) return false;
        return MathF.Abs(MathF.Atan2(dy, dx)) * 180 / MathF.PI <= maxAngleDeg;
    };

    private static Func<float, float, bool> StarShape(float cx, float cy, float ro, float ri)
    {
        var xy = new float[20];
        for (int i = 0; i < 10; i++)
        {
            // Ten corners 36 degrees apart, alternating outer and inner radius. With y down, -90
            // degrees points up, so the first corner is the top tip at (cx, cy - ro).
            float ang = -MathF.PI / 2 + i * MathF.PI / 5, r = i % 2 == 0 ? ro : ri;
            xy[2 * i] = cx + r * MathF.Cos(ang); xy[2 * i + 1] = cy + r * MathF.Sin(ang);
        }
        return Poly(xy);
    }

    private static readonly Color Gold = new(255, 196, 40), GoldDark = new(205, 140, 20), White = Color.White, Slash = new(235, 80, 70);

    private static Layer[] Speaker() => new[]
    {
        new Layer(Poly(0.14f, 0.38f, 0.3f, 0.38f, 0.5f, 0.2f, 0.5f, 0.8f, 0.3f, 0.62f, 0.14f, 0.62f), White),
    };

    private static Layer[] MusicNote() => new[]
    {
        new Layer(Circle(0.32f, 0.74f, 0.11f), White), new Layer(Circle(0.72f, 0.66f, 0.11f), White),
        new Layer(Rect(0.38f, 0.2f, 0.43f, 0.74f), White), new Layer(Rect(0.78f, 0.12f, 0.83f, 0.66f), White),
        new Layer(Poly(0.38f, 0.2f, 0.83f, 0.12f, 0.83f, 0.24f, 0.38f, 0.32f), White),
    };

    private static ImageAsset[] Build()
    {
        var pictures = Pictures();
        var images = new ImageAsset[pictures.Length];
        // Each index writes only its own slot and the shapes only read what they captured, so no
        // lock is needed and the order of the pictures is kept.
        Parallel.For(0, pictures.Length, i => images[i] = Draw(pictures[i].Name, pictures[i].Layers));
        return images;
    }

    private static Picture[] Pictures()
    {
        var gearTeeth = (Func<float, float, bool>)((x, y) =>
        {
            float dx = x - 0.5f, dy = y - 0.5f, d = MathF.Sqrt(dx * dx + dy * dy), a = MathF.Atan2(dy, dx);
            // The cosine peaks eight times a turn, giving eight teeth. At angle 0 it is 1, so the
            // rim reaches 0.46; at 22.5 degrees it is -1 and the rim drops to 0.36.
            float r = MathF.Cos(8 * a) > 0.1f ? 0.46f : 0.36f;
            return d <= r && d >= 0.15f;
        });
        // Order within an entry matters: the truck's wheels follow its body, and the crossed-out
        // variants append their slashes last so that they lie on top. An entry added here is
        // painted and registered with no further change.
        return new[]
        {
            Paint(Coin, new Layer(Circle(0.5f, 0.5f, 0.46f), GoldDark), new Layer(Circle(0.5f, 0.5f, 0.38f), Gold),
                new Layer(Rect(0.46f, 0.24f, 0.54f, 0.76f), GoldDark), new Layer(Annulus(0.5f, 0.5f, 0.3f, 0.34f), new Color(255, 225, 120))),
            Paint(Bolt, new Layer(Poly(0.6f, 0.04f, 0.18f, 0.56f, 0.46f, 0.56f, 0.36f, 0.96f, 0.82f, 0.4f, 0.54f, 0.4f, 0.68f, 0.04f), Gold)),
            Paint(Star, new Layer(StarShape(0.5f, 0.54f, 0.47f, 0.2f), Gold)),
            Paint(Gear, new Layer(gearTeeth, White)),
            Paint(Truck, new Layer(Rect(0.04f, 0.24f, 0.62f, 0.7f), White), new Layer(Poly(0.64f, 0.36f, 0.82f, 0.36f, 0.96f, 0.52f, 0.96f, 0.7f, 0.64f, 0.7f), White),
                new Layer(Circle(0.24f, 0.74f, 0.11f), new Color(40, 40, 40)), new Layer(Circle(0.78f, 0.74f, 0.11f), new Color(40, 40, 40))),
            Paint(Ring, new Layer(Annulus(0.5f, 0.5f, 0.38f, 0.48f), White)),
            Paint(Hand, new Layer(Rect(0.42f, 0.06f, 0.58f, 0.6f), new Color(255, 214, 170)), new Layer(Circle(0.5f, 0.06f, 0.08f), new Color(255, 214, 170)),
                new Layer(Poly(0.26f, 0.5f, 0.74f, 0.42f, 0.78f, 0.8f, 0.6f, 0.96f, 0.36f, 0.96f, 0.24f, 0.74f), new Color(255, 214, 170))),
            Paint(Note, new Layer(Rect(0.04f, 0.24f, 0.96f, 0.76f), new Color(70, 150, 80)), new Layer(Rect(0.1f, 0.3f, 0.9f, 0.7f), new Color(120, 200, 120)),
                new Layer(Circle(0.5f, 0.5f, 0.13f), new Color(70, 150, 80))),
            Paint(EmptyBox, new Layer(Rect(0.1f, 0.3f, 0.9f, 0.9f), new Color(180, 130, 80)), new Layer(Poly(0.1f, 0.3f, 0.5f, 0.3f, 0.36f, 0.12f, 0.0f, 0.12f), new Color(205, 155, 100)),
                new Layer(Poly(0.5f, 0.3f, 0.9f, 0.3f, 1.0f, 0.12f, 0.64f, 0.12f), new Color(205, 155, 100)), new Layer(Rect(0.1f, 0.3f, 0.9f, 0.36f), new Color(120, 85, 50))),
            Paint(SoundOn, Speaker().Concat(new[] { new Layer(Arc(0.5f, 0.5f, 0.17f, 0.07f, 55), White), new Layer(Arc(0.5f, 0.5f, 0.31f, 0.07f, 55), White) }).ToArray()),
            Paint(SoundOff, Speaker().Concat(new[] { new Layer(Line(0.6f, 0.36f, 0.88f, 0.64f, 0.08f), Slash), new Layer(Line(0.6f, 0.64f, 0.88f, 0.36f, 0.08f), Slash) }).ToArray()),
            Paint(MusicOn, MusicNote()),
            Paint(MusicOff, MusicNote().Concat(new[] { new Layer(Line(0.1f, 0.1f, 0.9f, 0.9f, 0.09f), Slash) }).ToArray()),
        };
    }
}
