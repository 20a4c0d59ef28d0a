/*
 * Drives the screen settings through the widgets of the settings panel and compares them with the
 * runtime's graphics state. A restart is played by starting a second HudFixture on the same
 * folder, so the tests that need one make the folder themselves and delete it in a finally block.
 * Bad stored values are written as a preferences file before the fixture starts, and the test then
 * looks for the default and a log line. The last cases call DisplaySettings directly for the list
 * of sizes and for a resolution that stops being offered.
 */
using Xunit;
using Zorvik.Engine;
using Zorvik.Tests.Hud;

namespace Zorvik.Tests.Scenes;

/// <summary>Field of view, frame-rate cap and fullscreen in the real settings panel: applied at once, kept, and safe on bad stored values.</summary>
public class DisplaySettingsTests
{
    private static T W<T>(HudFixture f, string name) where T : Widget => f.Rt.Ui.Screen.Find<T>(name) ?? throw new InvalidOperationException(name);

    [Fact]
    public void Screen_settings_apply_at_once_and_survive_a_restart()
    {
        var folder = HudFixture.NewFolder();
        try
        {
            using (var f = new HudFixture(folder).Started())
            {
                f.Tap(f.Ui.Keys[HudAction.Settings]);
                W<Slider>(f, "fieldOfViewSlider").Value = 90;
                Assert.Equal(90f, f.Rt.Graphics.FieldOfView);
                Assert.Equal("90°", W<Label>(f, "fieldOfViewText").Text);
                // The dropdown's value is an index into FrameRates, so the position of 144 is
                // looked up rather than written as a number.
                W<Dropdown>(f, "frameRateDropdown").Value = Array.IndexOf(DisplaySettings.FrameRates, 144);
                Assert.Equal(144, f.Rt.Graphics.FrameRateCap);
                f.Click(W<Toggle>(f, "fullscreenToggle"));
                Assert.True(f.Rt.Graphics.Fullscreen);
                f.Tap(Key.Escape);
                // The run ends with pause and then quit, the order MenuWorld.Close uses too, so
                // the next fixture starts from what a closed game leaves on disk.
                f.Rt.Pause(true);
                f.Rt.Quit();
            }
            using (var f = new HudFixture(folder).Started())
            {
                Assert.Equal(90f, f.Rt.Graphics.FieldOfView);
                Assert.Equal(144, f.Rt.Graphics.FrameRateCap);
                Assert.True(f.Rt.Graphics.Fullscreen);
                Assert.Equal("144", W<Dropdown>(f, "frameRateDropdown").SelectedText);
                Assert.True(W<Toggle>(f, "fullscreenToggle").IsOn);
            }
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>
    /// The caps 0 and 75 are not among the offered rates, and 500 and -3 lie outside the accepted
    /// field of view. The second text is the part of the log line that names the refused value.
    /// </summary>
    [Theory]
    [InlineData("{\"ints\":{\"FrameRateCap\":0}}", "frame-rate cap of 0")]
    [InlineData("{\"ints\":{\"FrameRateCap\":75}}", "frame-rate cap of 75")]
    [InlineData("{\"floats\":{\"FieldOfView\":500}}", "field of view 500")]
    [InlineData("{\"floats\":{\"FieldOfView\":-3}}", "field of view -3")]
    public void A_stored_value_that_is_not_offered_keeps_the_default_and_says_so(string prefs, string said)
    {
        var folder = HudFixture.NewFolder();
        Directory.CreateDirectory(folder);
        // The file has to be in place before the fixture starts, because the stored values are
        // judged during the start.
        File.WriteAllText(Path.Combine(folder, Preferences.FileName), prefs);
        try
        {
            using var f = new HudFixture(folder).Started();
            // The default is no cap at all, held as null, while the dropdown below still shows 240
            // as its selected entry.
            Assert.Null(f.Rt.Graphics.FrameRateCap);
            Assert.Equal(70f, f.Rt.Graphics.FieldOfView);
            Assert.True(f.Rt.Log.Contains(said), f.Rt.Log.Lines.LastOrDefault());
            Assert.Equal("240", W<Dropdown>(f, "frameRateDropdown").SelectedText);
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>
    /// Gives the runtime the size list of a 1920 × 1080 monitor. The tests pass it to the fixture's
    /// constructor, so the list is known when a stored resolution is checked at the start.
    /// </summary>
    private static void OnMonitor(HeadlessHost h) => h.Runtime.Graphics.Resolutions = DisplaySettings.SizesFor(1920, 1080);

    [Fact]
    public void Window_mode_resolution_vertical_sync_and_analytics_apply_at_once_and_survive_a_restart()
    {
        var folder = HudFixture.NewFolder();
        try
        {
            using (var f = new HudFixture(folder, OnMonitor).Started())
            {
                f.Tap(f.Ui.Keys[HudAction.Settings]);
                var res = W<Dropdown>(f, "resolutionDropdown");
                Assert.Equal(DisplaySettings.SizesFor(1920, 1080).Select(DisplaySettings.ResolutionText), res.Options);
                // The option text uses the multiplication sign, not the letter x. With the wrong
                // character IndexOf would give -1 and no size would be chosen.
                res.Value = res.Options.IndexOf("1600 × 900");
                Assert.Equal((1600, 900), f.Rt.Graphics.Resolution);
                W<Dropdown>(f, "windowModeDropdown").Value = (int)WindowMode.Fullscreen;
                Assert.Equal(WindowMode.Fullscreen, f.Rt.Graphics.Mode);
                // The window mode dropdown and the fullscreen switch show the same setting, so
                // after one more frame the switch must be on although nobody clicked it.
                f.Host.Step();
                Assert.True(W<Toggle>(f, "fullscreenToggle").IsOn);
                f.Click(W<Toggle>(f, "vsyncToggle"));
                Assert.False(f.Rt.Graphics.VSync);
                f.Click(W<Toggle>(f, "analyticsToggle"));
                // The analytics stand-in writes nothing from the moment the switch is off.
                var analytics = new LocalAnalytics(f.Rt, folder);
                analytics.Write("test", "after_switch_off", Array.Empty<KeyValuePair<string, string>>());
                Assert.False(File.Exists(Path.Combine(folder, LocalAnalytics.FileName)));
                f.Tap(Key.Escape);
                f.Rt.Pause(true);
                f.Rt.Quit();
            }
            using (var f = new HudFixture(folder, OnMonitor).Started())
            {
                var g = f.Rt.Graphics;
                // Resolution is nullable, and taking its Value throws when the stored size was
                // dropped, which fails the test as well.
                Assert.Equal((WindowMode.Fullscreen, (1600, 900), false), (g.Mode, g.Resolution!.Value, g.VSync));
                Assert.False(DisplaySettings.AnalyticsOn(f.Rt));
                f.Tap(f.Ui.Keys[HudAction.Settings]);
                Assert.Equal("1600 × 900", W<Dropdown>(f, "resolutionDropdown").SelectedText);
                Assert.Equal("Fullscreen", W<Dropdown>(f, "windowModeDropdown").SelectedText);
                Assert.False(W<Toggle>(f, "vsyncToggle").IsOn);
                Assert.False(W<Toggle>(f, "analyticsToggle").IsOn);
                // Turning fullscreen off with its switch gives a window, and the window mode says so after a restart.
                f.Click(W<Toggle>(f, "fullscreenToggle"));
                Assert.Equal(WindowMode.Windowed, g.Mode);
                f.Rt.Pause(true);
                f.Rt.Quit();
            }
            using (var f = new HudFixture(folder, OnMonitor).Started())
                Assert.Equal(WindowMode.Windowed, f.Rt.Graphics.Mode);
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>
    /// Mode 7 does not exist and 1234 × 777 is not in the list. 2560 × 1440 is a usual size but too
    /// large for this monitor, and a width stored without a height is read as 1920 × 0.
    /// </summary>
    [Theory]
    [InlineData("{\"ints\":{\"WindowMode\":7}}", "window mode 7")]
    [InlineData("{\"ints\":{\"ResolutionWidth\":1234,\"ResolutionHeight\":777}}", "resolution of 1234 × 777")]
    [InlineData("{\"ints\":{\"ResolutionWidth\":2560,\"ResolutionHeight\":1440}}", "resolution of 2560 × 1440")]
    [InlineData("{\"ints\":{\"ResolutionWidth\":1920}}", "resolution of 1920 × 0")]
    public void A_stored_screen_value_the_monitor_does_not_offer_keeps_the_window_and_says_so(string prefs, string said)
    {
        var folder = HudFixture.NewFolder();
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, Preferences.FileName), prefs);
        try
        {
            using var f = new HudFixture(folder, OnMonitor).Started();
            Assert.Equal(WindowMode.Windowed, f.Rt.Graphics.Mode);
            Assert.Null(f.Rt.Graphics.Resolution);
            Assert.True(f.Rt.Log.Contains(said), f.Rt.Log.Lines.LastOrDefault());
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void A_size_chosen_before_the_monitor_was_known_is_dropped_once_it_is_not_offered()
    {
        using var f = new HudFixture().Started();
        // No size list is set here yet, so 1920 × 1200 is taken on. The list for 1920 × 1080
        // leaves it out because 1200 exceeds 1080, and CheckResolution then clears the choice and
        // logs it.
        DisplaySettings.SetResolution(f.Rt, (1920, 1200));
        f.Rt.Graphics.Resolutions = DisplaySettings.SizesFor(1920, 1080);
        DisplaySettings.CheckResolution(f.Rt);
        Assert.Null(f.Rt.Graphics.Resolution);
        Assert.True(f.Rt.Log.Contains("resolution of 1920 × 1200"));
    }

    /// <summary>
    /// A usual size must fit in both directions: on 1024 × 600 the size 1024 × 768 is too tall, so
    /// 800 × 600 is the only one added. The order is by falling width, then falling height. A 640 ×
    /// 480 monitor gets an empty list, without even its own size.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, "1920x1080 1680x1050 1600x900 1440x900 1366x768 1280x1024 1280x800 1280x720 1024x768 800x600")]
    [InlineData(1024, 600, "1024x600 800x600")]
    [InlineData(2560, 1440, "2560x1440 1920x1200 1920x1080 1680x1050 1600x900 1440x900 1366x768 1280x1024 1280x800 1280x720 1024x768 800x600")]
    [InlineData(640, 480, "")]
    public void The_sizes_offered_are_the_monitors_own_and_the_usual_ones_that_fit(int w, int h, string expected)
    {
        var sizes = string.Join(" ", DisplaySettings.SizesFor(w, h).Select(s => $"{s.Width}x{s.Height}"));
        Assert.Equal(expected, sizes);
    }
}
