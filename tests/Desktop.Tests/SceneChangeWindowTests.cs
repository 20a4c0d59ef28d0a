using System.Globalization;
using Xunit;

namespace Zorvik.Tests.Desktop;

/// <summary>
/// The renderer keeps what it built from parts of the scene that did not change; a change to one
/// still shape must show all the same. The small room's crates stand still long enough for
/// everything to be kept, then the number keys change them one way after another, the last two
/// putting a screen in front of one and taking it away.
/// </summary>
[Collection(GameWindow.Collection)]
public class SceneChangeWindowTests
{
    private static readonly string Keep = Path.Combine(AppContext.BaseDirectory, "window-shots", nameof(SceneChangeWindowTests));

    private static bool Red((byte R, byte G, byte B) p) => p.R > 90 && p.R > p.G + 60 && p.R > p.B + 60 && Math.Abs(p.G - p.B) < 40;
    private static bool Purple((byte R, byte G, byte B) p) => p.B > p.G + 60 && p.R > p.G + 50;
    private static bool Blue((byte R, byte G, byte B) p) => p.B > p.R + 100 && p.B > p.G + 45;
    private static bool Green((byte R, byte G, byte B) p) => p.G > p.R + 50 && p.G > p.B + 40;
    private static bool Orange((byte R, byte G, byte B) p) => p.R > p.G + 50 && p.G > p.B + 60;

    /// <summary>A crate in view covers about half a percent of the picture; one gone leaves at most stray edge pixels.</summary>
    private const double Shown = 0.002, Gone = 0.0002;

    /// <summary>Share of the lower two thirds of the picture (the floor the crates stand on; above them hangs the room's one small box).</summary>
    private static double Share(ScreenImage img, Func<(byte R, byte G, byte B), bool> match)
    {
        int n = 0, y0 = img.Height / 3;
        for (int y = y0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
                if (match(img.Pixel(x, y))) n++;
        return n / (double)(img.Width * (img.Height - y0));
    }

    private static readonly (string Name, Func<(byte R, byte G, byte B), bool> Match)[] Colours =
        { ("red", Red), ("purple", Purple), ("blue", Blue), ("green", Green), ("orange", Orange) };

    [SkippableFact]
    public void A_recoloured_hidden_added_removed_and_screened_crate_shows_in_the_next_picture()
    {
        GameWindow.SkipUnlessDisplay(needsXdotool: true);
        using var w = GameWindow.Start(new[] { "--bench-boxes", "1", "--fps", "60", "--width", "640", "--height", "360", "--frames", "100000" },
            new Dictionary<string, string> { ["XDG_PICTURES_DIR"] = "{work}/pictures" });
        w.WaitForWindow();
        // Long past the frames a shape must stand still before it joins the kept scenery.
        w.WaitFrames(90);

        var shown = new HashSet<string> { "red", "blue", "green" };
        void Check(ScreenImage img, string after)
        {
            foreach (var (name, match) in Colours)
            {
                double share = Share(img, match);
                string what = string.Create(CultureInfo.InvariantCulture, $"after {after}: {name} covers {share:P2} of the picture (kept in {Keep})");
                if (shown.Contains(name)) Assert.True(share > Shown, what);
                else Assert.True(share < Gone, what);
            }
        }
        Check(w.Screenshot(Keep, "before"), "the start");

        var steps = new (string Key, string Logged, string? Goes, string? Comes)[]
        {
            ("1", "Crate1 recoloured", "red", "purple"),
            ("2", "Crate2 hidden", "blue", null),
            ("3", "Crate5 added", null, "orange"),
            ("4", "Crate3 removed", "green", null),
            // What a screen hides is left out of the drawing, and must come back when it goes.
            ("5", "Screen added", "purple", null),
            ("6", "Screen removed", null, "purple"),
        };
        foreach (var (key, logged, goes, comes) in steps)
        {
            w.Tap(key);
            w.WaitForLog("Room edit: " + logged);
            if (goes != null) shown.Remove(goes);
            if (comes != null) shown.Add(comes);
            Check(w.Screenshot(Keep, logged.Replace(' ', '-')), logged);
        }
        Assert.Contains("Room edit: Screen removed", w.ReadLog());
    }
}
