using System.Globalization;
using Xunit;
using Zorvik.Desktop;

namespace Zorvik.Tests.Desktop;

/// <summary>The price panel in the window: it frees the cursor, its buttons and field work with the real mouse and keys, and OK hands the cursor back.</summary>
[Collection(GameWindow.Collection)]
public class PriceWindowTests
{
    private static float Dollars(string? text) => float.Parse(text!.TrimStart('$'), CultureInfo.InvariantCulture);

    [SkippableFact]
    public void The_price_panel_is_played_with_the_mouse_and_keys_and_gives_the_cursor_back()
    {
        GameWindow.SkipUnlessDisplay(needsXdotool: true);
        using var w = GameWindow.Start(new[] { "--fps", "60", "--width", "1280", "--height", "720", "--frames", "3600", "--showcase", "--price-demo" });
        w.WaitForWindow();
        w.WaitUntilLoaded();
        w.WaitForLog("Price demo: ");
        var map = w.WaitForMap(m => !m.CursorCaptured && m.Find("setPricePanel/OkButton") is { Interactable: true }, "the price panel with a free cursor");
        float opening = Dollars(map.Find("itemSetPriceText")!.Text);

        // One cent up from the slider (which a stored price below the slider's floor starts at the floor).
        w.ClickWidget("setPricePanel/PlusButton");
        var raised = w.WaitForMap(m => m.Find("itemSetPriceText")?.Text is { } t && Dollars(t) > opening, "a higher price after a click on plus")
            .Find("itemSetPriceText")!.Text;

        w.ClickWidget("setPricePanel/priceInput");
        w.TypeText("abc");
        w.Tap("Return");
        w.WaitForMap(m => m.Find("priceMessageText")?.Text == "\"abc\" is not a price", "the typed text refused with its reason");
        Assert.Equal(raised, w.ReadUiMap()!.Find("itemSetPriceText")!.Text);

        w.ClickWidget("setPricePanel/OkButton");
        w.WaitForWidgetGone("setPricePanel/OkButton");
        w.WaitForMap(m => m.CursorCaptured, "the cursor captured again for mouse look");
        w.Tap("Escape");
        w.ClickWidget(PauseOverlay.WidgetName + "/Quit");
        Assert.Equal(0, w.WaitForExit());
        Assert.Equal(0, w.ReadReport().GetProperty("errors").GetInt32());
    }
}
