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
                W<Dropdown>(f, "frameRateDropdown").Value = Array.IndexOf(DisplaySettings.FrameRates, 144);
                Assert.Equal(144, f.Rt.Graphics.FrameRateCap);
                f.Click(W<Toggle>(f, "fullscreenToggle"));
                Assert.True(f.Rt.Graphics.Fullscreen);
                f.Tap(Key.Escape);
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

    [Theory]
    [InlineData("{\"ints\":{\"FrameRateCap\":0}}", "frame-rate cap of 0")]
    [InlineData("{\"ints\":{\"FrameRateCap\":75}}", "frame-rate cap of 75")]
    [InlineData("{\"floats\":{\"FieldOfView\":500}}", "field of view 500")]
    [InlineData("{\"floats\":{\"FieldOfView\":-3}}", "field of view -3")]
    public void A_stored_value_that_is_not_offered_keeps_the_default_and_says_so(string prefs, string said)
    {
        var folder = HudFixture.NewFolder();
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, Preferences.FileName), prefs);
        try
        {
            using var f = new HudFixture(folder).Started();
            Assert.Null(f.Rt.Graphics.FrameRateCap);
            Assert.Equal(70f, f.Rt.Graphics.FieldOfView);
            Assert.True(f.Rt.Log.Contains(said), f.Rt.Log.Lines.LastOrDefault());
            Assert.Equal("240", W<Dropdown>(f, "frameRateDropdown").SelectedText);
        }
        finally { Directory.Delete(folder, true); }
    }
}
