using System.Text.RegularExpressions;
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

        // The menu's settings are the store's whole panel, all of it inside the window and over the menu.
        w.ClickWidget("SettingsButton");
        w.WaitForWidget("BindPlace", interactable: true);
        var map = w.WaitForMap(m => m.Find("settingPanelWindow") != null, "the settings window");
        var box = map.Find("settingPanelWindow")!;
        Assert.True(box.X >= 0 && box.Y >= 0 && box.X + box.W <= map.Width && box.Y + box.H <= map.Height, $"settings window {box} in a {map.Width}x{map.Height} window");
        if (map.Find("AdBannerStrip") is { } banner)
            Assert.True(box.Y + box.H <= banner.Y, $"the banner {banner} covers the settings window {box}");
        foreach (var name in new[] { "dropDownQuality", "soundbtn", "resolutionDropdown", "analyticsToggle", "ResetKeys", "CloseSettings" })
        {
            var x = w.WaitForWidget(name, interactable: true);
            Assert.True(x.X >= box.X && x.Y >= box.Y && x.X + x.W <= box.X + box.W && x.Y + x.H <= box.Y + box.H, $"{name} {x} outside the settings window {box}");
        }
        var settings = Screenshot(w, 2);
        // The opaque light window over the dark menu: its middle is bright, the shaded menu at the edge is not.
        Assert.True(settings.Brightness(0.3, 0.3, 0.7, 0.7) > settings.Brightness(0.0, 0.0, 0.03, 0.03) + 60, "the settings window is not drawn over the menu");
        w.ClickWidget("CloseSettings");
        w.WaitForWidgetGone("BindPlace");
        w.WaitForWidget("NewGameButton", interactable: true);

        w.ClickWidget("NewGameButton");
        w.WaitForWidget("Slot1Play", interactable: true);
        w.ClickWidget("Slot1Play");
        w.WaitForLog(@"Scene 'Gameplay' loaded");
        w.WaitForLog(@"\bLoading finished\. Scene: Gameplay\b");
        w.WaitForWidget("settingsButton");
        Screenshot(w, 3);

        // Esc in the store: the pause menu with its four choices.
        w.Tap("Escape");
        w.WaitForMap(m => m.Paused && !m.CursorCaptured, "the pause menu with a free cursor");
        foreach (var name in new[] { "Resume", "PauseSettings", "QuitToMenu", "Quit" }) w.WaitForWidget(name, interactable: true);
        Screenshot(w, 4);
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
        // Esc does nothing while the loading screen is up, and the menu also says its loading has finished:
        // the store's second line is the one to wait for.
        w.WaitForLog(@"\bLoading finished\. Scene: Gameplay\b", count: 2);
        w.WaitForWidget("settingsButton");

        w.Tap("Escape");
        w.WaitForMap(m => m.Paused, "the pause menu before quitting");
        w.ClickWidget("Quit");
        Assert.Equal(0, w.WaitForExit());
        Assert.Equal(0, w.ReadReport().GetProperty("errors").GetInt32());
        Assert.True(File.Exists(Path.Combine(w.DataDir, "SavedGame.json")));
        // Each scene said once that its loading had finished, naming itself, in the order the player went.
        var finished = w.Output.Split('\n').Select(l => Regex.Match(l, @"\bLoading finished\.(?: Scene: (\w+))?")).Where(m => m.Success).Select(m => m.Groups[1].Value);
        Assert.Equal(new[] { "MainMenu", "Gameplay", "MainMenu", "Gameplay" }, finished);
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

    [SkippableFact]
    public void The_settings_resize_the_window_from_the_monitors_sizes_and_switch_it_to_borderless_and_back()
    {
        GameWindow.SkipUnlessDisplay(needsXdotool: true);
        using var w = GameWindow.Start(new[] { "--scene", "Gameplay", "--fps", "60", "--width", "1280", "--height", "720", "--frames", "100000" });
        w.WaitForWindow();
        var start = w.WaitUntilLoaded();
        w.Tap("Escape");
        w.WaitForMap(m => m.Paused, "the pause menu");
        w.ClickWidget("PauseSettings");

        // The smallest size the monitor offers: the window takes it at once.
        w.ClickWidget("resolutionDropdown");
        var options = w.WaitForMap(m => m.Find("Items/Option0") != null, "the list of sizes").Widgets
            .Where(x => x.Path.StartsWith("Items/", StringComparison.Ordinal) && x.Name.StartsWith("Option", StringComparison.Ordinal)).ToList();
        var smallest = options[^1];
        var size = Regex.Match(smallest.Text ?? "", @"^(\d+) × (\d+)$");
        Assert.True(size.Success, $"size option '{smallest.Text}'");
        int width = int.Parse(size.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        int height = int.Parse(size.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(width < start.Width || height < start.Height, $"{smallest.Text} is no smaller than the {start.Width}x{start.Height} window");
        w.ClickWidget(smallest.Path);
        w.WaitForLog($@"Resolution: {width}x{height}\.");
        w.WaitForMap(m => m.Width == width && m.Height == height, $"a {width}x{height} window");

        // Borderless covers the screen; F11 gives the window again, in the chosen size.
        w.ClickWidget("windowModeDropdown");
        w.ClickWidget("Items/Option1");
        w.WaitForLog(@"\bFullscreen\.");
        w.WaitForMap(m => m.Width > width || m.Height > height, "the window covering the screen");
        w.Tap("F11");
        w.WaitForLog(@"\bWindowed\.");
        w.WaitForMap(m => m.Width == width && m.Height == height, $"the {width}x{height} window again");

        w.ClickWidget("CloseSettings");
        w.WaitForWidgetGone("resolutionDropdown");
        w.Tap("Escape");
        w.WaitForMap(m => m.Paused, "the pause menu before quitting");
        w.ClickWidget("Quit");
        Assert.Equal(0, w.WaitForExit());
        var prefs = File.ReadAllText(Path.Combine(w.DataDir, "preferences.json"));
        Assert.Contains($"\"ResolutionWidth\": {width}", prefs, StringComparison.Ordinal);
        Assert.Contains("\"WindowMode\": 0", prefs, StringComparison.Ordinal);
    }
}
