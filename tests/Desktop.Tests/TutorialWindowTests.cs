/*
 * Plays the first tutorial steps in the real game window by sending keys and mouse moves, and
 * after each action waits for the widget that shows the game has reacted. The steps must keep
 * their order, because each prompt follows from the action before it. Once the store is named, the
 * fourth prompt is checked twice: by its rectangle in the UI map and by its pixels in an F12
 * screenshot.
 */
using Xunit;

namespace Zorvik.Tests.Desktop;

/// <summary>A new player's first steps of the tutorial in the window: look, walk, buy the store from the seller, name it.</summary>
[Collection(GameWindow.Collection)]
public class TutorialWindowTests
{
    private static readonly string Keep = Path.Combine(AppContext.BaseDirectory, "window-shots", nameof(TutorialWindowTests));

    [SkippableFact]
    public void A_new_player_looks_walks_buys_and_names_the_store_and_the_next_prompt_is_on_screen()
    {
        GameWindow.SkipUnlessDisplay(needsXdotool: true);
        // A new, uniquely named folder holds no earlier save, so the tutorial begins at its first
        // step.
        var data = Path.Combine(Path.GetTempPath(), "zorvik-tutwin-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "remote-config.json"), "{ \"allow_ads\": false }");
        try
        {
            using var w = GameWindow.Start(new[] { "--fps", "60", "--width", "1280", "--height", "720", "--frames", "100000", "--data-dir", data },
                new Dictionary<string, string> { ["XDG_PICTURES_DIR"] = "{work}/pictures" });
            w.WaitForWindow();
            var map = w.WaitUntilLoaded();
            // The panel is not required to be up; when it is, it must be gone before the looking
            // and walking input is sent.
            if (map.Find("welcomePanel") != null) { w.Tap("Return"); w.WaitForWidgetGone("welcomePanel"); }
            var first = w.WaitForWidget("tutorialTask0");
            Assert.Equal(TutorialManager.Prompts[0], first.Text);
            // The counter starts at one and the widget names at zero: tutorialTask0 goes with
            // 1/21, tutorialTask3 with 4/21.
            Assert.Equal("1/21", w.WaitForWidget("tutorialStepText").Text);

            // Look: the mouse moves the view.
            w.MoveBy(60, 0);
            w.WaitForWidget("tutorialTask1");
            // Walk: back towards the door, where the seller waits outside.
            w.Hold("s", 0.45);
            w.WaitForWidget("tutorialTask2");
            // Turn to the seller on the pavement, from wherever the walk ended.
            w.LookTowards(SpawnPointsBuilder.SellerPosition.X, SpawnPointsBuilder.SellerPosition.Z);
            w.WaitForWidget("interactableButton");
            w.Tap("e");
            w.WaitForWidget("BuyStoreButton", interactable: true);
            w.ClickWidget("BuyStoreButton");
            w.WaitForWidget("nameText");
            w.TypeText("Corner Cures");
            w.Tap("Return");
            w.WaitForWidgetGone("addNameToStorePanel");
            var prompt = w.WaitForWidget("tutorialTask3");
            Assert.Equal("Aim at the delivered box and press E to pick it up", prompt.Text);
            Assert.Equal("4/21", w.WaitForWidget("tutorialStepText").Text);

            // The prompt is at the top centre, on the screen in the picture.
            var box = w.WaitForWidget(TutorialPromptPanel.PromptName);
            // Half of the 1280 pixel width is 640, so the prompt's centre may be 40 pixels off to
            // either side.
            Assert.InRange(box.X + box.W / 2, 600, 680);
            Assert.InRange(box.Y, 40, 200);
            // Taken before the key press, so that this count is also the index of the new picture
            // in the later lists.
            int before = Shots(w).Count;
            w.Tap("F12");
            w.WaitFor(() => Shots(w).Count > before, "F12 to give a screenshot", 30);
            var img = ScreenImage.Load(Shots(w)[before]);
            Directory.CreateDirectory(Keep);
            File.Copy(Shots(w)[before], Path.Combine(Keep, "prompt-step-4.png"), true);
            // The badge's amber stands out inside the prompt's box.
            long amber = 0;
            for (int y = box.Y; y < box.Y + box.H; y++)
                for (int x = box.X; x < box.X + box.W; x++)
                {
                    var (r, g, b) = img.Pixel(x, y);
                    if (r > 220 && g > 160 && g < 220 && b < 90) amber++;
                }
            Assert.True(amber > 500, "the step badge is not drawn: " + amber + " amber pixels");

            WindowTests.QuitThroughPauseMenu(w);
            Assert.Equal(0, w.WaitForExit());
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    private static List<string> Shots(GameWindow w)
    {
        const string saved = "Screenshot saved to ";
        // Paths come out in log order; Trim also drops a carriage return left by the split.
        return w.ReadLog().Split('\n')
            .Select(l => l.IndexOf(saved, StringComparison.Ordinal) is var i and >= 0 ? l[(i + saved.Length)..].Trim() : null)
            .Where(p => p != null).Select(p => p!).ToList();
    }
}
