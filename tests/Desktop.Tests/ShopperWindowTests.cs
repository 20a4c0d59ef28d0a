/*
 * Runs the showcase store with a fixed seed, follows the shoppers through the game's log, then
 * takes a screenshot with F12 and checks its size and variety of colours.
 */
using Xunit;

namespace Zorvik.Tests.Desktop;

/// <summary>Shoppers in the window: the store opens, people walk in, take products and queue at the counter.</summary>
[Collection(GameWindow.Collection)]
public class ShopperWindowTests
{
    [SkippableFact]
    public void Shoppers_walk_in_and_queue_at_the_counter()
    {
        GameWindow.SkipUnlessDisplay(needsXdotool: true);
        using var w = GameWindow.Start(new[] { "--fps", "30", "--width", "1280", "--height", "720", "--showcase", "--open-store", "--seed", "5" },
            new Dictionary<string, string> { ["XDG_PICTURES_DIR"] = "{work}" });
        w.WaitForWindow();
        // Escape makes the text match literally as a pattern. The waits run in order, shelf before
        // counter, so the picture is taken only once a shopper has reached the queue.
        w.WaitForLog(System.Text.RegularExpressions.Regex.Escape("is at its shelf"), 240);
        w.WaitForLog(System.Text.RegularExpressions.Regex.Escape("stands at standing point 0"), 240);
        w.Tap("F12");
        w.WaitForLog(System.Text.RegularExpressions.Regex.Escape("Screenshot saved to"), 60);
        // Single throws unless exactly one PNG lies there, so this run must save no other picture
        // into its work folder.
        var shot = Directory.GetFiles(w.WorkDir, "*.png").Single();
        var img = ScreenImage.Load(shot);
        Assert.Equal((1280, 720), (img.Width, img.Height));
        Assert.True(img.DistinctColours() > 300);
        var keep = Environment.GetEnvironmentVariable("ZORVIK_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(keep)) File.Copy(shot, Path.Combine(keep, "shoppers.png"), true);
        Assert.DoesNotContain("Exception", w.Output);
    }
}
