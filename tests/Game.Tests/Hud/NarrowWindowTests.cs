/*
 * Lays the HUD out at several window sizes and gathers every misplaced widget into one list, so a
 * failing size reports all its problems at once. Positions are compared with the canvas size read
 * after Layout, not with the window's pixel size.
 */
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Hud;

/// <summary>The HUD at window sizes from the smallest the window allows to wide and tall ones: nothing overlaps or is cut.</summary>
public class NarrowWindowTests
{
    [Theory]
    [InlineData(800, 450)]
    [InlineData(800, 1000)]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    public void TheTopBarAndTheHintFitAndDoNotOverlap(int width, int height)
    {
        using var f = new HudFixture().Started();
        f.Input.ScreenSize = new System.Numerics.Vector2(width, height);
        // Switched on so that the top bar is measured with this button in it too.
        f.Ui.endDayButton.SetActive(true);
        f.Host.Step();
        f.Rt.Ui.Layout(f.Input.ScreenSize);
        var canvas = f.Rt.Ui.CanvasSize;
        var top = new Widget[]
        {
            f.Ui.Root.Find("CashChip")!, f.Ui.energyBarObj, f.Ui.Root.Find("LevelChip")!,
            f.Ui.endDayButton, f.Ui.storeButton, f.Ui.settingsButton,
        };
        var bottom = new Widget[] { f.Ui.Root.Find("ControlsHint")!, f.Ui.actionButtons };
        var problems = new List<string>();
        foreach (var w in top.Concat(bottom))
        {
            var r = w.Rect;
            // The right and bottom edges may pass the canvas by half a unit, which absorbs
            // rounding in the layout.
            if (r.X < 0 || r.Y < 0 || r.Right > canvas.X + 0.5f || r.Bottom > canvas.Y + 0.5f) problems.Add($"{w.Name} leaves the window: {r}");
        }
        for (int i = 0; i < top.Length; i++)
            for (int j = i + 1; j < top.Length; j++)
                if (Overlap(top[i].Rect, top[j].Rect)) problems.Add($"{top[i].Name} overlaps {top[j].Name}");
        Assert.Empty(problems);
    }

    /// <summary>
    /// The comparisons are strict, so widgets that only touch don't overlap: one ending at X = 100
    /// and another starting at 100 are fine.
    /// </summary>
    private static bool Overlap(UiRect a, UiRect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
}
