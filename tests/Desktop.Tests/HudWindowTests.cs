using System.Globalization;
using Xunit;

namespace Zorvik.Tests.Desktop;

/// <summary>The HUD over the store in the real window: chips, messages and action buttons where the player looks for them.</summary>
[Collection(GameWindow.Collection)]
public class HudWindowTests
{
    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(1024, 576)]
    public void TheHudIsDrawnOverTheStoreAtItsPlaceWhateverTheWindowSize(int width, int height)
    {
        GameWindow.SkipUnlessDisplay();
        using var w = GameWindow.Start(new[]
        {
            "--fps", "60", "--width", width.ToString(CultureInfo.InvariantCulture), "--height", height.ToString(CultureInfo.InvariantCulture),
            "--frames", "60", "--screenshot", "{work}/hud.png", "--hud-demo",
        });
        Assert.Equal(0, w.WaitForExit());
        var img = ScreenImage.Load(Path.Combine(w.WorkDir, "hud.png"));
        Assert.Equal((width, height), (img.Width, img.Height));

        // Fractions of the screen; the HUD is laid out on a canvas 720 units high, 1280 wide at 16:9.
        static (double, double, double, double) At(double x0, double y0, double x1, double y1) => (x0 / 1280, y0 / 720, x1 / 1280, y1 / 720);

        // The cash chip: dark behind, with its white amount in it.
        var (cx0, cy0, cx1, cy1) = At(24, 20, 200, 58);
        Assert.True(img.Brightness(cx0, cy0, cx1, cy1) < 110, $"cash chip brightness {img.Brightness(cx0, cy0, cx1, cy1)}");
        var (tx0, ty0, tx1, ty1) = At(70, 26, 130, 54);
        double white = WhiteShare(img, tx0, ty0, tx1, ty1);
        Assert.True(white > 0.05, $"no white amount in the cash chip ({white:P1} white)");

        // The warning line is red, the pop-up green, the interact button teal.
        var (wx0, wy0, wx1, wy1) = At(370, 160, 450, 190);
        var warn = img.Mean(wx0, wy0, wx1, wy1);
        Assert.True(warn.R > warn.G + 80, $"warning {warn} is not red");
        var (px0, py0, px1, py1) = At(420, 220, 480, 250);
        var popup = img.Mean(px0, py0, px1, py1);
        Assert.True(popup.G > popup.R + 60, $"pop-up {popup} is not green");
        var (ix0, iy0, ix1, iy1) = At(1052, 632, 1090, 672);
        var interact = img.Mean(ix0, iy0, ix1, iy1);
        Assert.True(interact.G > interact.R + 60 && interact.B > interact.R + 50, $"interact button {interact} is not teal");

        var report = w.ReadReport();
        Assert.Equal(0, report.GetProperty("errors").GetInt32());

        // The report's map of named widgets puts the interact button where it is drawn, in window pixels at any size.
        var button = UiMapView.Find(UiMapView.ParseWidgets(report.GetProperty("widgets")), "interactableButton");
        Assert.NotNull(button);
        Assert.Equal("Interact", button.Text);
        var (bx0, by0, bx1, by1) = ((button.X + 4.0) / width, (button.Y + button.H * 0.3) / height, (button.X + button.W * 0.15) / width, (button.Y + button.H * 0.7) / height);
        var mapped = img.Mean(bx0, by0, bx1, by1);
        Assert.True(mapped.G > mapped.R + 60 && mapped.B > mapped.R + 50, $"the interact button's mapped rectangle {button} shows {mapped}, not teal");
        // Just outside its rectangle the HUD's background shows, not the button.
        var left = img.Mean((button.X - 14.0) / width, by0, (button.X - 4.0) / width, by1);
        Assert.True(ScreenImage.Distance(left, mapped) > 40, $"left of the interact button {left} looks like the button {mapped}");
    }

    /// <summary>
    /// A HUD that stays the same is copied each frame from a picture drawn once. The copy must look
    /// as the HUD drawn afresh every frame ("--hud-direct"): every panel, glyph and see-through edge
    /// in its place, none left out of the copied squares, none drawn with its coverage twice.
    /// </summary>
    [SkippableFact]
    public void TheHudCopiedFromItsKeptPictureLooksAsTheHudDrawnAfresh()
    {
        GameWindow.SkipUnlessDisplay();
        (ScreenImage Image, int Kept) Render(string name, bool direct)
        {
            var args = new List<string> { "--fps", "60", "--width", "1280", "--height", "720", "--frames", "90", "--screenshot", "{work}/" + name, "--hud-demo" };
            if (direct) args.Add("--hud-direct");
            using var w = GameWindow.Start(args.ToArray());
            Assert.Equal(0, w.WaitForExit());
            var report = w.ReadReport();
            Assert.Equal(0, report.GetProperty("errors").GetInt32());
            return (ScreenImage.Load(Path.Combine(w.WorkDir, name)), report.GetProperty("hudKeptFrames").GetInt32());
        }
        var (kept, keptFrames) = Render("kept.png", direct: false);
        var (fresh, freshKept) = Render("fresh.png", direct: true);
        Assert.True(keptFrames > 30, $"the HUD was copied from its kept picture in {keptFrames} frames only");
        Assert.Equal(0, freshKept);

        // 8-pixel blocks: a glyph or a panel edge missing, or an edge twice as dark, moves a block well past 20.
        var d = kept.BlockDistances(fresh, 8);
        int changed = d.Count(x => x > 20);
        Assert.True(changed <= 4, string.Create(CultureInfo.InvariantCulture,
            $"{changed} of {d.Length} blocks differ between the copied and the fresh HUD (largest {d.Max():0.0})"));
    }

    private static double WhiteShare(ScreenImage img, double x0, double y0, double x1, double y1)
    {
        int n = 0, white = 0;
        for (int y = (int)(y0 * img.Height); y < (int)(y1 * img.Height); y++)
            for (int x = (int)(x0 * img.Width); x < (int)(x1 * img.Width); x++)
            {
                var (r, g, b) = img.Pixel(x, y);
                n++;
                if (r > 200 && g > 200 && b > 200) white++;
            }
        return n == 0 ? 0 : white / (double)n;
    }
}
