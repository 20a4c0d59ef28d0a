using Xunit;

namespace Zorvik.Tests.Desktop;

/// <summary>The local advertisement in the real window: the break card covers the game and its close button ends it.</summary>
[Collection(GameWindow.Collection)]
public class AdWindowTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    [SkippableFact]
    public void TheBreakCardCoversTheWindowAndItsCloseButtonHandsTheGameBack()
    {
        GameWindow.SkipUnlessDisplay(needsXdotool: true);
        using var w = GameWindow.Start(new[] { "--fps", "60", "--width", "1280", "--height", "720", "--frames", "100000", "--ad-demo", "interstitial" },
            new Dictionary<string, string> { ["XDG_PICTURES_DIR"] = "{work}/pictures" });
        w.WaitForWindow();

        WaitFor(w, "Ad break shown: Interstitial (Ad_Demo)");
        var card = Screenshot(w, 1);
        // The card's deep green fills the window edge to edge, over the store and the HUD.
        foreach (var (x0, y0) in new[] { (0.02, 0.3), (0.85, 0.5), (0.05, 0.9) })
        {
            var c = card.Mean(x0, y0, x0 + 0.08, y0 + 0.08);
            Assert.True(c.G > c.R + 15 && c.G < 80 && c.B < 70, $"the break card does not cover ({x0}, {y0}): {c}");
        }
        Assert.True(card.Brightness(0.3, 0.08, 0.7, 0.16) > card.Brightness(0.02, 0.3, 0.1, 0.38) + 10, "no store name drawn on the card");

        WaitFor(w, "Ad break can be closed");
        // The close button, top right of the card (24 units in from the corner, 170 by 52).
        w.ClickAt(1280 - 24 - 85, 24 + 26);
        WaitFor(w, "Ad break closed: Interstitial");
        WaitFor(w, "Ad demo answer: Hidden");
        WaitFor(w, "Interstitial dismissed");

        // The card's grey close button and green "Learn more" button are gone (the store's own loading
        // screen, held while game time stood still, may still be finishing underneath).
        var after = Screenshot(w, 2);
        Assert.True(IsCloseGrey(card.Mean(0.87, 0.045, 0.94, 0.09)), $"no close button on the card: {card.Mean(0.87, 0.045, 0.94, 0.09)}");
        Assert.False(IsCloseGrey(after.Mean(0.87, 0.045, 0.94, 0.09)), $"the close button is still there: {after.Mean(0.87, 0.045, 0.94, 0.09)}");
        Assert.True(IsLearnMoreGreen(card.Mean(0.43, 0.85, 0.57, 0.9)), $"no Learn more button on the card: {card.Mean(0.43, 0.85, 0.57, 0.9)}");
        Assert.False(IsLearnMoreGreen(after.Mean(0.43, 0.85, 0.57, 0.9)), "the Learn more button is still there");
        Assert.DoesNotContain("failed in", w.Output);
    }

    private static bool IsCloseGrey((double R, double G, double B) c) => c.R > 60 && Math.Abs(c.R - c.G) < 25 && Math.Abs(c.G - c.B) < 25;
    private static bool IsLearnMoreGreen((double R, double G, double B) c) => c.G > 120 && c.G > c.R + 60;

    private static void WaitFor(GameWindow w, string line)
    {
        bool seen = SpinWait.SpinUntil(() => w.HasExited || w.Output.Contains(line, StringComparison.Ordinal), Patience);
        Assert.True(seen && w.Output.Contains(line, StringComparison.Ordinal), $"the game never logged \"{line}\":\n{w.Output}");
    }

    /// <summary>F12, then the picture once the game says it is written (the n-th screenshot of this run).</summary>
    private static ScreenImage Screenshot(GameWindow w, int n)
    {
        w.Tap("F12");
        const string saved = "Screenshot saved to ";
        string? path = null;
        bool ok = SpinWait.SpinUntil(() =>
        {
            var lines = w.Output.Split('\n').Where(l => l.Contains(saved, StringComparison.Ordinal)).ToList();
            if (lines.Count < n) return w.HasExited;
            var l = lines[n - 1];
            path = l[(l.IndexOf(saved, StringComparison.Ordinal) + saved.Length)..].Trim();
            return true;
        }, Patience);
        Assert.True(ok && path != null, "F12 gave no screenshot:\n" + w.Output);
        return ScreenImage.Load(path!);
    }
}
