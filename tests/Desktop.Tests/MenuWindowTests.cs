using Xunit;

namespace Zorvik.Tests.Desktop;

/// <summary>The player's own start in the real window: loading screen, main menu, a slot, the store, the pause menu and back.</summary>
[Collection(GameWindow.Collection)]
public class MenuWindowTests
{
    private static GameWindow StartFromBoot() =>
        GameWindow.Start(new[] { "--scene", "Boot", "--fps", "60", "--width", "1280", "--height", "720", "--frames", "100000" },
            new Dictionary<string, string> { ["XDG_PICTURES_DIR"] = "{work}/pictures" });

    /// <summary>F12, then the picture once the game says it is written (the n-th screenshot of this run).</summary>
    private static ScreenImage Screenshot(GameWindow w, int n)
    {
        w.Tap("F12");
        var line = w.WaitForLog("Screenshot saved to ", count: n);
        return ScreenImage.Load(line[(line.IndexOf("Screenshot saved to ", StringComparison.Ordinal) + "Screenshot saved to ".Length)..].Trim());
    }

    [SkippableFact]
    public void From_the_loading_screen_through_the_menu_into_a_new_store_and_back_to_the_menu()
    {
        GameWindow.SkipUnlessDisplay(needsXdotool: true);
        using var w = StartFromBoot();
        w.WaitForWindow();
        w.WaitForLog(@"Scene 'Boot' loaded");

        w.WaitForWidget("NewGameButton", timeoutSeconds: 60);
        var menu = Screenshot(w, 1);
        // The menu's dark teal backdrop at the edges, the white title in its band, the green Continue... not yet: greyed.
        var edge = menu.Mean(0.01, 0.5, 0.05, 0.6);
        Assert.True(edge.G > edge.R && edge.B > edge.R && edge.G < 90, $"menu backdrop {edge}");
        Assert.True(menu.Brightness(0.38, 0.1, 0.62, 0.2) > menu.Brightness(0.01, 0.1, 0.1, 0.2) + 20, "no title drawn");
        var continueBox = w.WaitForWidget("ContinueButton");
        Assert.False(continueBox.Interactable, "Continue without a saved game");

        w.ClickWidget("NewGameButton");
        w.WaitForWidget("Slot1Play", interactable: true);
        w.ClickWidget("Slot1Play");
        w.WaitForLog(@"Scene 'Gameplay' loaded");
        w.WaitForLog(@"\bLoading finished\.", count: 2);
        w.WaitForWidget("settingsButton");
        Screenshot(w, 2);

        // Esc in the store: the pause menu with its four choices.
        w.Tap("Escape");
        w.WaitForMap(m => m.Paused && !m.CursorCaptured, "the pause menu with a free cursor");
        foreach (var name in new[] { "Resume", "PauseSettings", "QuitToMenu", "Quit" }) w.WaitForWidget(name, interactable: true);
        Screenshot(w, 3);
        w.ClickWidget("PauseSettings");
        w.WaitForWidget("dropDownQuality", interactable: true);
        w.ClickWidget("CloseSettings");
        w.WaitForWidgetGone("dropDownQuality");

        w.Tap("Escape");
        w.WaitForMap(m => m.Paused, "the pause menu again");
        w.ClickWidget("QuitToMenu");
        w.WaitForLog(@"Scene 'MainMenu' loaded", count: 2);
        w.WaitForWidget("ContinueButton", interactable: true);
        w.ClickWidget("ContinueButton");
        w.WaitForLog(@"Scene 'Gameplay' loaded", count: 2);
        w.WaitForLog(@"\bLoading finished\.", count: 4);
        w.WaitForWidget("settingsButton");

        w.Tap("Escape");
        w.WaitForMap(m => m.Paused, "the pause menu before quitting");
        w.ClickWidget("Quit");
        Assert.Equal(0, w.WaitForExit());
        Assert.Equal(0, w.ReadReport().GetProperty("errors").GetInt32());
        Assert.True(File.Exists(Path.Combine(w.DataDir, "SavedGame.json")));
    }

    [SkippableFact]
    public void The_pause_menus_settings_rebind_the_place_key_and_the_new_key_is_kept()
    {
        GameWindow.SkipUnlessDisplay(needsXdotool: true);
        using var w = GameWindow.Start(new[] { "--scene", "Gameplay", "--fps", "60", "--width", "1280", "--height", "720", "--frames", "100000" });
        w.WaitForWindow();
        w.WaitUntilLoaded();
        w.Tap("Escape");
        w.WaitForMap(m => m.Paused, "the pause menu");
        w.ClickWidget("PauseSettings");
        w.WaitForWidget("BindPlace", interactable: true);
        w.ClickWidget("BindPlace");
        w.WaitForWidget("BindPlace", where: b => b.Text == "Press a key...");
        w.Tap("k");
        var bound = w.WaitForWidget("BindPlace", where: b => b.Text == "K");
        Assert.Equal("K", bound.Text);
        w.WaitFor(() => File.Exists(Path.Combine(w.DataDir, "keybindings.json"))
            && File.ReadAllText(Path.Combine(w.DataDir, "keybindings.json")).Contains("\"Place\": \"K\"", StringComparison.Ordinal), "the new key in keybindings.json");
        w.ClickWidget("CloseSettings");
        w.WaitForWidgetGone("BindPlace");
        w.Tap("Escape");
        w.WaitForMap(m => m.Paused, "the pause menu before quitting");
        w.ClickWidget("Quit");
        Assert.Equal(0, w.WaitForExit());
    }
}
