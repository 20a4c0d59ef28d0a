/*
 * Renders the showcase store for 90 frames, lets the game save a screenshot and exit, then judges
 * the picture by colour. Share gives the fraction of pixels in a horizontal band that pass a
 * colour test, while ScreenImage supplies region means and brightness. The limits are loose shares
 * and differences rather than exact pixels, so small changes in rendering need not fail a test.
 */
using Xunit;

namespace Zorvik.Tests.Desktop;

/// <summary>The store as the window shows it: a fitted pharmacy inside, the shop front from the street.</summary>
[Collection(GameWindow.Collection)]
public class StoreWindowTests
{
    /// <summary>
    /// Rows run from y0 up to but not including y1, both as fractions of the height. For 0.1 to 0.5
    /// of a 1280x720 picture that is rows 72 to 359, or 368,640 pixels. An empty band gives 0, as
    /// the divisor is at least 1.
    /// </summary>
    private static double Share(ScreenImage img, Func<(byte R, byte G, byte B), bool> match, double y0 = 0, double y1 = 1)
    {
        long n = 0, all = 0;
        for (int y = (int)(y0 * img.Height); y < (int)(y1 * img.Height); y++)
            for (int x = 0; x < img.Width; x++, all++)
                if (match(img.Pixel(x, y))) n++;
        return (double)n / Math.Max(1, all);
    }

    /// <summary>
    /// Measures the spread between the strongest and weakest channel: (200, 120, 100) passes with
    /// 100, while greys have a spread near 0 and fail.
    /// </summary>
    private static bool Colourful((byte R, byte G, byte B) p) => Math.Max(p.R, Math.Max(p.G, p.B)) - Math.Min(p.R, Math.Min(p.G, p.B)) > 90;
    /// <summary>
    /// Green must lead red by more than 60 but blue by only more than 20, so bluish greens such as
    /// (60, 150, 120) pass.
    /// </summary>
    private static bool PharmacyGreen((byte R, byte G, byte B) p) => p.G > 120 && p.G > p.R + 60 && p.G > p.B + 20;

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void Fitted_store_shows_stocked_shelves_and_the_counter(int width, int height)
    {
        GameWindow.SkipUnlessDisplay();
        using var w = GameWindow.Start(new[] { "--fps", "60", "--width", $"{width}", "--height", $"{height}", "--frames", "90",
            "--screenshot", "{work}/store.png", "--showcase" });
        // The picture is loaded only after the process has ended with code 0, so the file is no
        // longer being written.
        Assert.Equal(0, w.WaitForExit());
        var img = ScreenImage.Load(Path.Combine(w.WorkDir, "store.png"));
        Assert.Equal((width, height), (img.Width, img.Height));
        Assert.True(img.DistinctColours() > 300, $"only {img.DistinctColours()} colours on screen");
        // Packs in their own colours fill the shelves; the counter and the tags show the pharmacy green.
        double colourful = Share(img, Colourful, 0.3, 1.0);
        Assert.True(colourful > 0.03, $"only {colourful:P1} of the lower screen is colourful");
        double green = Share(img, PharmacyGreen, 0.3, 0.9);
        Assert.True(green > 0.01, $"only {green:P1} pharmacy green");
        // Tiled floor at the bottom is light; the ceiling at the top is darker than the floor.
        Assert.True(img.Brightness(0.3, 0.9, 0.7, 1.0) > img.Brightness(0.3, 0.12, 0.7, 0.18) + 30);
        Assert.Equal(0, w.ReadReport().GetProperty("errors").GetInt32());
    }

    [SkippableFact]
    public void From_the_street_the_shop_front_stands_under_a_blue_sky()
    {
        GameWindow.SkipUnlessDisplay();
        using var w = GameWindow.Start(new[] { "--fps", "60", "--width", "1280", "--height", "720", "--frames", "90",
            "--screenshot", "{work}/street.png", "--showcase", "--view", "street" });
        Assert.Equal(0, w.WaitForExit());
        var img = ScreenImage.Load(Path.Combine(w.WorkDir, "street.png"));
        var sky = img.Mean(0.0, 0.0, 0.2, 0.15);
        Assert.True(sky.B > sky.R + 30, $"sky {sky} is not blue");
        double brick = Share(img, p => p.R > 90 && p.R > p.G + 30 && p.R > p.B + 30, 0.1, 0.5);
        Assert.True(brick > 0.08, $"only {brick:P1} of the facade band is brick");
        // Compares a strip at the bottom with a thin one just below the middle. With the road at
        // 100, the pavement must be brighter than 140.
        Assert.True(img.Brightness(0.0, 0.8, 0.8, 1.0) + 40 < img.Brightness(0.1, 0.53, 0.4, 0.57), "the road should be darker than the pavement");
    }
}
