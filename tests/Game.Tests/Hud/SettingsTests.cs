/*
 * Checks that settings take effect, are stored and come back. Controls are worked through
 * simulated clicks and keys or by setting their values, and the result is read from the engine
 * (graphics level, audio channels), from the stored preferences and from the widgets. Tests about
 * stored values write them in the beforeStart callback, so that they are in place before the HUD
 * starts. A restart is played by two fixtures, one after the other, on the same data folder.
 */
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Hud;

public class SettingsTests
{
    /// <summary>
    /// The key is taken from the HUD's own bindings, so a changed binding doesn't break the tests.
    /// The check stops a test here if the panel didn't open, before later clicks fail for a less
    /// clear reason.
    /// </summary>
    private static void OpenSettings(HudFixture f)
    {
        f.Tap(f.Ui.Keys[HudAction.Settings]);
        Assert.True(f.Ui.settingPanel.ActiveSelf);
    }

    [Fact]
    public void ChosenQualityLevelIsAppliedStoredAndShownAgainAfterARestart()
    {
        var folder = HudFixture.NewFolder();
        try
        {
            // The block disposes the first run before the second one opens the same folder.
            using (var f = new HudFixture(folder).Started())
            {
                // The list counts from 0 and the levels here from 1, so index 2 is level 3 and
                // picking Option1 below gives level 2.
                Assert.Equal(2, f.Ui.dropDownQuality.Value); // never chosen: the desktop's default level 3
                Assert.Equal(3, f.Rt.Graphics.QualityLevel);
                OpenSettings(f);
                f.Click(f.Ui.dropDownQuality);
                // OpenList is there only while the list is open, so the drop-down is clicked again
                // before each choice.
                f.Click(f.Ui.dropDownQuality.OpenList!.Find("Option1")!);
                Assert.Equal(2, f.Rt.Graphics.QualityLevel);
                Assert.Equal(2, f.Rt.Prefs.GetInt(UIManager.PrefQuality));
                f.Click(f.Ui.dropDownQuality);
                f.Click(f.Ui.dropDownQuality.OpenList!.Find("Option2")!);
                Assert.Equal(3, f.Rt.Graphics.QualityLevel);
                Assert.Equal(3, f.Rt.Prefs.GetInt(UIManager.PrefQuality));
                f.Rt.Graphics.QualityLevel = 0; // what the next run starts with before the HUD applies the choice
            }
            // Starts from level 5, which is neither the default nor the stored level, so reading 3
            // afterwards proves that the stored choice was applied.
            using var again = new HudFixture(folder, h => h.Runtime.Graphics.QualityLevel = 5).Started();
            Assert.Equal(2, again.Ui.dropDownQuality.Value);
            Assert.Equal(3, again.Rt.Graphics.QualityLevel);
            Assert.Equal("High", again.Ui.dropDownQuality.SelectedText);
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>
    /// Null means that the switch was never stored, which counts as on; 0 is off and 1 is on. The
    /// two switches don't affect each other.
    /// </summary>
    [Theory]
    [InlineData(null, null, true, true)]
    [InlineData(0, null, false, true)]
    [InlineData(null, 0, true, false)]
    [InlineData(1, 0, true, false)]
    [InlineData(0, 0, false, false)]
    public void StoredSwitchesDecideWhatIsShownAndWhatIsHeardFromTheFirstFrame(int? sounds, int? music, bool soundOn, bool musicOn)
    {
        using var f = new HudFixture(beforeStart: h =>
        {
            if (sounds is { } s) h.Runtime.Prefs.SetInt(UIManager.PrefSounds, s);
            if (music is { } m) h.Runtime.Prefs.SetInt(UIManager.PrefMusic, m);
        });
        var sm = SoundManager.instance!;
        // Read before Started() moves time on, since music that is silenced only later would
        // already have been heard.
        Assert.Equal(musicOn, f.Audio.IsLoopAudible(sm.MusicHandle)); // not even a second of music when it is off
        f.Started();
        // The first child is the picture for "on" and the second the one for "off"; exactly one of
        // them shows.
        Assert.Equal(soundOn, f.Ui.soundbtn.Children[0].ActiveSelf);
        Assert.Equal(!soundOn, f.Ui.soundbtn.Children[1].ActiveSelf);
        Assert.Equal(musicOn, f.Ui.musicbtn.Children[0].ActiveSelf);
        Assert.Equal(!musicOn, f.Ui.musicbtn.Children[1].ActiveSelf);
        Assert.Equal(musicOn, f.Audio.IsLoopAudible(sm.MusicHandle));
        sm.PlaySFX("BoxOpen");
        Assert.Equal(soundOn, f.Effects().Contains("BoxOpen"));
    }

    [Fact]
    public void TogglesFlipTheChannelTheImageAndTheStoredSwitchTogether()
    {
        using var f = new HudFixture().Started();
        OpenSettings(f);
        f.Click(f.Ui.soundbtn);
        Assert.True(f.Audio.Channel(SoundManager.SfxChannel).Muted);
        Assert.True(f.Ui.soundbtn.Children[1].ActiveSelf);
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, f.Rt.Prefs.GetInt(UIManager.PrefSounds, -1));
        f.Click(f.Ui.musicbtn);
        Assert.False(f.Audio.IsLoopAudible(SoundManager.instance!.MusicHandle));
        Assert.Equal(0, f.Rt.Prefs.GetInt(UIManager.PrefMusic, -1));
        f.Click(f.Ui.musicbtn);
        Assert.True(f.Audio.IsLoopAudible(SoundManager.instance!.MusicHandle));
        Assert.Equal(1, f.Rt.Prefs.GetInt(UIManager.PrefMusic, -1));
        Assert.True(f.Ui.musicbtn.Children[0].ActiveSelf);
    }

    [Fact]
    public void SensitivitySliderShowsItsValueWithOneDecimal()
    {
        using var f = new HudFixture().Started();
        OpenSettings(f);
        Assert.Equal("15.0", f.Ui.sensitivityValueText.Text);
        var s = f.Ui.sensitivitySlider;
        // The slider's rectangle must be laid out for this screen size before the pointer can be
        // aimed at its left edge, where the value is the minimum, 1. The label pads to two whole
        // digits, hence "01.0".
        f.Rt.Ui.Layout(f.Input.ScreenSize);
        f.Input.PointerPosition = new System.Numerics.Vector2(s.Rect.X, s.Rect.Center.Y);
        // Press and release get a frame each, so the UI sees both.
        f.Input.MouseDown(MouseButton.Left); f.Host.Step();
        f.Input.MouseUp(MouseButton.Left); f.Host.Step();
        Assert.Equal(1f, s.Value);
        Assert.Equal("01.0", f.Ui.sensitivityValueText.Text);
    }

    // The stored shared sensitivity (none, or a value), the save's own, and what the slider shows.
    [Theory]
    [InlineData(null, 22.5f, 22.5f, null)]                      // a data folder from before the shared setting: the save's value
    [InlineData(7.5f, 22.5f, 7.5f, null)]                       // the shared setting wins over the slot's save
    [InlineData(500f, 22.5f, 15f, "look sensitivity of 500")]   // out of range: the default, and the log says so
    [InlineData(0f, 22.5f, 15f, "look sensitivity of 0")]
    public void TheLookSensitivityComesFromTheSharedSettingAndAValueOutOfRangeIsNotUsed(float? stored, float inSave, float shown, string? said)
    {
        using var f = new HudFixture(beforeStart: h =>
        {
            if (stored is { } v) h.Runtime.Prefs.SetFloat(SettingsPanel.PrefLookSensitivity, v);
            // The save holds 22.5 in each row, so the shown value tells which source won: 22.5 is
            // the save, 7.5 the shared setting and 15 the default.
            SaveData.Instance.sensitivityValue = inSave;
        }).Started();
        Assert.Equal(shown, f.Ui.sensitivitySlider.Value);
        // The chosen value is also written back into the save, so the two agree from then on.
        Assert.Equal(shown, SaveData.Instance.sensitivityValue);
        if (said != null) Assert.True(f.Rt.Log.Contains(said), f.Rt.Log.Lines.LastOrDefault());
    }

    [Fact]
    public void SettingsOpenFreeTheCursorCloseGiveItBackAndKeepHudKeysAway()
    {
        using var f = new HudFixture().Started();
        var actions = new List<HudAction>();
        // E needs an interaction on offer; without it the empty list below would prove nothing.
        f.Ui.interactableButton.SetActive(true);
        f.Input.CursorCaptured = true;
        OpenSettings(f);
        // Attached after the settings key was tapped, so only later presses are recorded.
        f.Ui.ActionPressed += actions.Add;
        Assert.False(f.Input.CursorCaptured);
        f.Tap(Key.E);
        Assert.Empty(actions);
        // Opening made the one click sound; the blocked E added none.
        Assert.Equal(new[] { "ButtonClick1" }, f.Effects());
        f.Tap(Key.Escape);
        Assert.False(f.Ui.settingPanel.ActiveSelf);
        Assert.True(f.Input.CursorCaptured);
        Assert.Equal(new[] { "ButtonClick1", "ButtonClick2" }, f.Effects());
        f.Tap(Key.E);
        Assert.Equal(new[] { HudAction.Interact }, actions);
    }

    [Fact]
    public void ChannelVolumeSlidersSetTheChannels()
    {
        using var f = new HudFixture().Started();
        OpenSettings(f);
        // One slider is checked through the live channel and the other through its stored
        // preference.
        f.Ui.musicVolumeSlider.Value = 0.25f;
        f.Ui.sfxVolumeSlider.Value = 0.5f;
        Assert.Equal(0.25f, f.Audio.Channel(SoundManager.MusicChannel).Volume, 4);
        Assert.Equal(0.5f, f.Rt.Prefs.GetFloat(SoundManager.SfxVolumeKey), 4);
    }
}
