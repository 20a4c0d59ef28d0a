using System.Text.RegularExpressions;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Desktop;

/// <summary>The ordering app in the real window: walk up to the computer, click it, add a product, buy, and see the delivery countdown.</summary>
[Collection(GameWindow.Collection)]
public class ComputerWindowTests
{
    private static readonly string Keep = Path.Combine(AppContext.BaseDirectory, "window-shots", nameof(ComputerWindowTests));

    [SkippableFact]
    public void A_player_walks_to_the_computer_orders_a_box_and_sees_the_countdown()
    {
        GameWindow.SkipUnlessDisplay(needsXdotool: true);
        var data = Path.Combine(Path.GetTempPath(), "zorvik-pcwin-" + Guid.NewGuid().ToString("N"));
        try
        {
            StagedStore.Write(data, s => { s.TotalCash = 500; });
            using var w = StagedStore.StartAtComputer(data);

            StagedStore.WalkUpAndUseComputer(w);
            w.WaitForWidget("computerAppPanel/Card Paracetamol/AddToCart", interactable: true);

            var shot = Screenshot(w, "app");
            // The app's teal title bar across the top of the window, its white cards below.
            Assert.True(ScreenImage.Distance(shot.Mean(0.3, 0.06, 0.7, 0.1), (32, 150, 136)) < 45, "the app's title bar is not on screen");

            w.ClickWidget("Card Paracetamol/AddToCart");
            w.WaitForWidget("cartSystemObject/totalItemsInCartText", where: t => t.Text == "01");
            w.WaitForWidget("cartSystemObject/totalPriceInCartText", where: t => t.Text == "$10.00");
            Screenshot(w, "cart");
            w.ClickWidget("CartFooter/BuyCart");
            w.WaitForWidgetGone("computerAppPanel");
            var countdown = w.WaitForWidget("deliveryTimeObj/deliveryTimeText", where: t => t.Text != null && Regex.IsMatch(t.Text, "^00:[0-2][0-9]$"));
            Screenshot(w, "countdown");

            WindowTests.QuitThroughPauseMenu(w);
            Assert.Equal(0, w.WaitForExit());
            var save = SaveDataJson.Parse(File.ReadAllBytes(Path.Combine(w.DataDir, GSF_SaveLoad.FileName)));
            Assert.Equal(490f, save.TotalCash, 2);
            Assert.Equal(new[] { "Box" }, save.deliveryType);
            Assert.True(countdown.Text!.Length == 5);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>An F12 picture, kept in the test output for a look afterwards.</summary>
    private static ScreenImage Screenshot(GameWindow w, string label) => w.Screenshot(Keep, label);
}
