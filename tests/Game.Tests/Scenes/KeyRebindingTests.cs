using Xunit;
using Zorvik.Engine;
using Zorvik.Tests.Hud;

namespace Zorvik.Tests.Scenes;

/// <summary>Rebinding keys in the real settings panel over the real HUD, by clicks and key presses.</summary>
public class KeyRebindingTests
{
    private static void OpenKeys(HudFixture f)
    {
        f.Tap(f.Ui.Keys[HudAction.Settings]);
        Assert.True(f.Ui.settingPanel.ActiveInHierarchy);
    }

    private static Widget W(HudFixture f, string name) => f.Rt.Ui.Screen.Find(name) ?? throw new InvalidOperationException(name);

    // Pressed key, then the keys of Place and Take, and whether the settings are still open.
    [Theory]
    [InlineData(Key.K, Key.K, Key.R, true)]         // a free key
    [InlineData(Key.R, Key.R, Key.F, true)]         // Take's key: Take gets Place's old key
    [InlineData(Key.Escape, Key.F, Key.R, true)]    // cancels, and does not close the settings
    public void A_pressed_key_binds_swaps_or_cancels(Key pressed, Key place, Key take, bool stillOpen)
    {
        using var f = new HudFixture().Started();
        OpenKeys(f);
        f.Click(W(f, "BindPlace"));
        Assert.Equal("Press a key...", ((Button)W(f, "BindPlace")).Caption);
        f.Tap(pressed);
        Assert.Equal(place, f.Ui.Keys[HudAction.Place]);
        Assert.Equal(take, f.Ui.Keys[HudAction.Take]);
        Assert.Equal(place, f.Ui.placeButton.HotKey);
        Assert.Equal(Button.KeyName(place), ((Button)W(f, "BindPlace")).Caption);
        Assert.Equal(stillOpen, f.Ui.settingPanel.ActiveInHierarchy);
        var message = ((Label)W(f, "RebindMessage")).Text;
        if (pressed == Key.R) Assert.Contains("Take back", message);
        // A swap or a cancel loses no key: the same keys are bound, only to other actions.
        if (pressed != Key.K) Assert.Equal(KeyBindings.Defaults.Values.Order(), f.Ui.Keys.All.Values.Order());
        // Esc closes the settings again once no key is awaited.
        f.Tap(Key.Escape);
        Assert.False(f.Ui.settingPanel.ActiveInHierarchy);
    }

    [Fact]
    public void A_new_key_survives_a_restart_and_reset_brings_the_defaults_back()
    {
        var folder = HudFixture.NewFolder();
        try
        {
            using (var f = new HudFixture(folder).Started())
            {
                OpenKeys(f);
                f.Click(W(f, "BindPlace"));
                f.Tap(Key.K);
                f.Click(W(f, "BindThrow"));
                f.Tap(Key.T);
            }
            using (var f = new HudFixture(folder).Started())
            {
                Assert.Equal(Key.K, f.Ui.Keys[HudAction.Place]);
                Assert.Equal(Key.K, f.Ui.placeButton.HotKey);
                Assert.Equal(Key.T, f.Ui.throwButton.HotKey);
                OpenKeys(f);
                Assert.Equal("K", ((Button)W(f, "BindPlace")).Caption);
                f.Click(W(f, "ResetKeys"));
                Assert.Equal(Key.F, f.Ui.placeButton.HotKey);
            }
            using (var f = new HudFixture(folder).Started())
                Assert.All(KeyBindings.Defaults, kv => Assert.Equal(kv.Value, f.Ui.Keys[kv.Key]));
        }
        finally { Directory.Delete(folder, true); }
    }
}
