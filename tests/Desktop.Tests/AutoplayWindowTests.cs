/*
 * Starts the real game with the bot switched on and follows one sale through its log, from
 * scanning to payment to the booked checkout. The game reads its state from a temporary data
 * folder, so the preferences, config and save must be written before the window starts.
 */
using System.Text.RegularExpressions;
using Xunit;

namespace Zorvik.Tests.Desktop;

/// <summary>The bot playing in the real window at normal speed, its overlay saying what it does.</summary>
[Collection(GameWindow.Collection)]
public class AutoplayWindowTests
{
    [SkippableFact]
    public void The_bot_plays_in_the_window_and_serves_a_shopper_with_its_overlay_up()
    {
        GameWindow.SkipUnlessDisplay();
        // A fresh name for each run keeps a folder left behind by an earlier one from supplying
        // old state.
        var data = Path.Combine(Path.GetTempPath(), "zorvik-autoplaywin-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            // A store past its tutorial, stocked and open, so the first shopper comes soon.
            File.WriteAllText(Path.Combine(data, "preferences.json"),
                "{ \"ints\": { \"TasksSession\": 1, \"FirstSession\": 1, \"StorePurchasingTutorial\": 1, \"LeaveButton\": 1 }, \"floats\": {}, \"texts\": {} }");
            File.WriteAllText(Path.Combine(data, "remote-config.json"), "{ \"allow_ads\": false }");
            var save = new SaveData { isFirstSession = false, storeName = "Corner Care", TotalCash = 500f };
            File.WriteAllBytes(Path.Combine(data, GSF_SaveLoad.FileName), SaveDataJson.ToUtf8(save));

            using var w = GameWindow.Start(new[] { "--fps", "60", "--width", "1280", "--height", "720", "--showcase", "--open-store", "--autoplay", "--seed", "3", "--data-dir", data });
            w.WaitForWindow();
            var chip = w.WaitForWidget("AutoplayOverlay/AutoplayDoing", 60);
            Assert.StartsWith("Autoplay: ", chip.Text);
            w.WaitForLog(Regex.Escape("Autoplay: Scanning "), 300);
            // Either way of paying is accepted, since the test is about the sale being completed
            // and not about how.
            w.WaitForLog(@"Autoplay: (Card|Cash) payment", 60);
            w.WaitForLog(@"Checkout booked: \$[0-9.]+", 60);
            Assert.DoesNotContain("Autoplay stopped", w.Output);
            // The window is declared inside the try block, so it is disposed before this delete
            // runs. An IOException is swallowed so that a file still in use cannot hide the test's
            // own result.
            Assert.DoesNotContain("Exception", w.Output);
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }
}
