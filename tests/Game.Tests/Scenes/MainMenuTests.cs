/*
 * Plays the menu from a prepared or empty folder and checks what it shows, what lands on disk and
 * what the store then holds. MenuWorld supplies the running game: saves are written before the
 * start, clicks go through real pointer input, and UntilStore runs frames until the HUD has its
 * values. Tests of a restart call Close on the first world, which keeps the folder, and open a
 * second world on it, whose disposal deletes it. Slot 1 lives in the root of the folder and the
 * other slots in numbered folders under "slots".
 */
using System.Globalization;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Scenes;

/// <summary>The main menu's operations, played through clicks on its buttons into the real store.</summary>
public class MainMenuTests
{
    [Fact]
    public void Opening_the_settings_hides_the_exit_and_reward_panels()
    {
        using var w = new MenuWorld();
        w.Click("QuitButton");
        Assert.True(w.Shown("exitPanel"));
        // The exit panel was opened first so that hiding it can be seen; the handler is called
        // directly instead of through its button.
        w.Menu.OnclickSettingsOpen();
        Assert.True(w.Shown("settingPanel"));
        Assert.False(w.Shown("exitPanel"));
        Assert.False(w.Shown("dailyRewardpanel"));
        w.Click("CloseSettings");
        Assert.False(w.Shown("settingPanel"));
    }

    [Fact]
    public void With_no_stored_quality_the_menu_keeps_the_default_level_and_shows_it_selected()
    {
        using var w = new MenuWorld();
        int level = w.Rt.Graphics.QualityLevel;
        Assert.True(level >= 1);
        // Quality levels count from 1 and dropdown entries from 0, so level 2 is shown as entry 1.
        Assert.Equal(level - 1, w.Menu.dropDownQuality.Value);
        // Showing the default must not store it, or the key would look like a choice of the
        // player's.
        Assert.False(w.Rt.Prefs.HasKey(GameUtils.PREF_SET_QUALITY_LEVEL));
    }

    [Fact]
    public void A_fresh_start_has_no_continue_and_new_game_goes_into_the_store_of_slot_1()
    {
        using var w = new MenuWorld();
        Assert.False(w.Menu.continueButton.Interactable);
        Assert.False(SaveSlots.InUse(w.Rt, 1));
        w.Click("NewGameButton");
        // An empty slot offers no delete button, and playing it starts at once without the
        // question a used slot asks.
        Assert.False(w.Shown("Slot1Delete"));
        w.Click("Slot1Play");
        Assert.False(w.Shown("confirmPanel"));
        w.UntilStore();
        // Slot 1 saves straight into the root folder, so the file is looked for there and not
        // under "slots".
        Assert.True(File.Exists(Path.Combine(w.Folder, GSF_SaveLoad.FileName)));
        Assert.Equal(1000f, UIManager.Instance!.balanceNum);
    }

    [Fact]
    public void Continue_plays_the_last_used_slot()
    {
        using var w = new MenuWorld(prepare: f =>
        {
            MenuWorld.WriteSave(f, 2, "Second Street", 2222f);
            // Continue goes by the stored ActiveSlot. Only slot 2 has a save here, so reaching its
            // name and cash shows that the preference was followed.
            File.WriteAllText(Path.Combine(f, Preferences.FileName), "{\"ints\":{\"ActiveSlot\":2}}");
        });
        Assert.True(w.Menu.continueButton.Interactable);
        w.Click("ContinueButton");
        w.UntilStore();
        Assert.Equal("Second Street", SaveData.Instance.storeName);
        Assert.Equal(2222f, UIManager.Instance!.balanceNum);
    }

    [Fact]
    public void New_game_into_a_used_slot_asks_first_and_no_keeps_the_old_game()
    {
        using var w = new MenuWorld(prepare: f => MenuWorld.WriteSave(f, 1, "Old Corner", 5000f));
        w.Click("NewGameButton");
        w.Click("Slot1Play");
        Assert.True(w.Shown("confirmPanel"));
        w.Click("ConfirmNo");
        Assert.False(w.Shown("confirmPanel"));
        // The summary still gives the old name, so neither opening the question nor answering No
        // has touched the save.
        Assert.Equal("Old Corner", SaveSlots.Summary(w.Rt, 1).StoreName);
        Assert.Equal(GameScenes.MainMenu, w.Rt.Scenes.ActiveScene);

        // The slot list is still open after No, so Play can be clicked again without going through
        // New Game.
        w.Click("Slot1Play");
        w.Click("ConfirmYes");
        w.UntilStore();
        // "For Sale" and 1000 are the name and cash of a fresh game. The old 5000 must not carry
        // over.
        Assert.Equal("For Sale", SaveData.Instance.storeName);
        Assert.Equal(1000f, UIManager.Instance!.balanceNum);
    }

    [Theory]
    [InlineData(1, 1111f)]
    [InlineData(2, 2222f)]
    [InlineData(3, 3333f)]
    public void Load_shows_each_slot_and_plays_the_chosen_one(int slot, float cash)
    {
        using var w = new MenuWorld(prepare: f =>
        {
            // The slots differ in name, cash, day and level, so a mixed-up slot shows both in the
            // info text and in the balance.
            MenuWorld.WriteSave(f, 1, "One", 1111f, day: 4, level: 2);
            MenuWorld.WriteSave(f, 2, "Two", 2222f, day: 7, level: 3);
            MenuWorld.WriteSave(f, 3, "Three", 3333f, day: 9, level: 5);
        });
        w.Click("LoadButton");
        var info = ((Label)w.W("Slot2Info")).Text;
        Assert.Contains("Two", info);
        Assert.Contains("Day 7", info);
        Assert.Contains("Level 3", info);
        Assert.Contains("$2222.00", info);
        w.Click("Slot" + slot.ToString(CultureInfo.InvariantCulture) + "Play");
        w.UntilStore();
        Assert.Equal(slot, SaveSlots.Active(w.Rt));
        Assert.Equal(cash, UIManager.Instance!.balanceNum);
    }

    [Fact]
    public void Two_slots_never_share_progress_and_each_keeps_its_own_after_a_restart()
    {
        using var w1 = new MenuWorld();
        w1.Click("NewGameButton");
        w1.Click("Slot1Play");
        w1.UntilStore();
        w1.Rt.Prefs.SetInt(DataStrings._TaskProgress, 5);
        w1.Rt.Prefs.SetInt(DataStrings._ForTutorialBox, 1);
        // Slot 1's progress has to be saved before slot 2 starts, because both slots use the same
        // preference keys while they are played.
        GameScenes.SaveAndQuitToMenu(w1.Rt);
        w1.Click("NewGameButton");
        w1.Click("Slot2Play");
        w1.UntilStore();
        // A new game in slot 2 must find these keys gone, otherwise it would begin at task 5 with
        // slot 1's tutorial already marked.
        Assert.False(w1.Rt.Prefs.HasKey(DataStrings._TaskProgress));
        Assert.False(w1.Rt.Prefs.HasKey(DataStrings._ForTutorialBox));
        w1.Rt.Prefs.SetInt(DataStrings._TaskProgress, 9);
        UIManager.Instance!.balanceNum = 4242f;
        UIManager.Instance.UpdateBalance();
        // Close marks the folder as kept, so the disposal of this world at the end of the test
        // does nothing and the second world can use the files.
        var folder = w1.Close();

        using var w2 = new MenuWorld(folder);
        Assert.Equal(2, SaveSlots.Active(w2.Rt));
        // Before any slot is played, the preferences hold the progress of the active slot 2.
        // Loading slot 1 below must bring back its 5 and 1 in place of the 9.
        Assert.Equal(9, w2.Rt.Prefs.GetInt(DataStrings._TaskProgress));
        w2.Click("LoadButton");
        w2.Click("Slot1Play");
        w2.UntilStore();
        Assert.Equal(5, w2.Rt.Prefs.GetInt(DataStrings._TaskProgress));
        Assert.Equal(1, w2.Rt.Prefs.GetInt(DataStrings._ForTutorialBox));
        Assert.Equal(1000f, UIManager.Instance!.balanceNum);
        // Slot 1 is being played at this point, so slot 2's cash is read through its summary,
        // which must still show the amount set before the restart.
        Assert.Equal(4242f, SaveSlots.Summary(w2.Rt, 2).Cash);
    }

    [Fact]
    public void Deleting_a_slot_asks_and_removes_its_folder()
    {
        using var w = new MenuWorld(prepare: f => MenuWorld.WriteSave(f, 3, "Gone Soon", 10f));
        w.Click("LoadButton");
        w.Click("Slot3Delete");
        Assert.True(w.Shown("confirmPanel"));
        w.Click("ConfirmYes");
        // Slot 3 has a folder of its own, so deleting the slot removes the whole folder and not
        // just the save file.
        Assert.False(Directory.Exists(Path.Combine(w.Folder, "slots", "3")));
        Assert.Equal("Empty slot", ((Label)w.W("Slot3Info")).Text);
        Assert.False(w.Shown("Slot3Delete"));
    }

    [Fact]
    public void Quitting_from_the_menu_asks_and_saves_first()
    {
        using var w = new MenuWorld(prepare: f => MenuWorld.WriteSave(f, 1, "Kept", 77f));
        w.Click("QuitButton");
        w.Click("NotQuitingGame");
        Assert.False(w.Rt.QuitRequested);
        w.Click("QuitButton");
        // The save is removed between the two quit attempts. Finding "Kept" afterwards proves that
        // confirming the exit wrote the file anew.
        File.Delete(Path.Combine(w.Folder, GSF_SaveLoad.FileName));
        w.Click("YesExitGame");
        Assert.True(w.Rt.QuitRequested);
        Assert.Equal("Kept", SaveSlots.Summary(w.Rt, 1).StoreName);
    }

    [Fact]
    public void The_menu_opens_the_stores_settings_panel_with_every_setting_and_the_keys()
    {
        using var w = new MenuWorld();
        w.Click("SettingsButton");
        Assert.True(w.Shown("settingPanel"));
        foreach (var name in new[] { "dropDownQuality", "soundbtn", "musicbtn", "sfxVolumeSlider", "musicVolumeSlider", "sensitivitySlider",
                     "fieldOfViewSlider", "frameRateDropdown", "fullscreenToggle", "windowModeDropdown", "resolutionDropdown", "vsyncToggle",
                     "invertYToggle", "analyticsToggle", "BindPlace", "ResetKeys", "CloseSettings" })
            Assert.True(w.Shown(name), name + " is not shown over the menu");
        // The menu has a Quit of its own: the settings offer no second one, and Esc closes them.
        Assert.Same(w.W("MenuButtons").Find("QuitButton"), w.W("QuitButton"));
        Assert.Equal("Done", ((Button)w.W("CloseSettings")).Caption);
        // The menu answers a flipped switch with a click, as its own buttons do.
        int clicks = w.Rt.Audio.History.Count(p => p.Clip == "ButtonClick1");
        w.Click("musicbtn");
        // The sounds are counted as a difference, because the clicks that opened the settings may
        // already be in the history.
        Assert.Equal(clicks + 1, w.Rt.Audio.History.Count(p => p.Clip == "ButtonClick1"));
        Assert.False(w.Menu.isMusicOn);
        w.Tap(Key.Escape);
        Assert.False(w.Shown("settingPanel"));
        Assert.True(w.Shown("NewGameButton"));
    }

    [Fact]
    public void Settings_changed_in_the_menu_hold_in_the_store_and_after_a_restart()
    {
        using var w1 = new MenuWorld();
        w1.Click("SettingsButton");
        w1.Click("dropDownQuality");
        // Option1 is the second entry, as the options count from 0. The open list exists only
        // after the click on the dropdown, so the order of these two clicks matters.
        w1.Click(w1.Menu.dropDownQuality.OpenList!.Find("Option1")!); // the player's pick: level 2
        w1.Click("soundbtn");
        w1.Click("invertYToggle");
        ((Slider)w1.W("fieldOfViewSlider")).Value = 85; // dragged
        var sens = (Slider)w1.W("sensitivitySlider");
        // The layout has to run before the slider's rectangle is read. Pressing at its left edge
        // then gives the lowest value, 1, shown as "01.0".
        w1.Rt.Ui.Layout(w1.Host.Input.ScreenSize);
        w1.Host.Input.PointerPosition = new System.Numerics.Vector2(sens.Rect.X, sens.Rect.Center.Y);
        w1.Host.Input.MouseDown(MouseButton.Left); w1.Host.Step();
        w1.Host.Input.MouseUp(MouseButton.Left); w1.Host.Step();
        Assert.Equal("01.0", ((Label)w1.W("sensitivityValueText")).Text);
        w1.Click("BindPlace");
        w1.Tap(Key.K);
        Assert.Equal("K", ((Button)w1.W("BindPlace")).Caption);
        w1.Click("CloseSettings");
        Assert.False(w1.Shown("settingPanel"));

        // Into a new store: the HUD's settings and buttons show what the menu set.
        w1.Click("NewGameButton");
        w1.Click("Slot1Play");
        w1.UntilStore();
        var ui = UIManager.Instance!;
        Assert.Equal(2, w1.Rt.Graphics.QualityLevel);
        Assert.Equal(1, ui.dropDownQuality.Value);
        Assert.False(ui.isSoundOn);
        // Of the sound button's children, the second is shown while sound is off and the first is
        // hidden, as the checks after the restart confirm.
        Assert.True(ui.soundbtn.Children[1].ActiveSelf);
        Assert.True(w1.Rt.Audio.Channel(SoundManager.SfxChannel).Muted);
        Assert.True(ui.invertYToggle.IsOn);
        Assert.True(PlayerManager.Instance!.playerInputTuner!.invertY);
        Assert.Equal(85f, w1.Rt.Graphics.FieldOfView);
        Assert.Equal(1f, ui.sensitivitySlider.Value);
        // The slider value is divided by 15 on its way to the player's input, so 1 arrives as
        // about 0.0667.
        Assert.Equal(1f / 15f, PlayerManager.Instance.playerInputTuner!.lookSensitivity, 4);
        Assert.Equal(Key.K, ui.Keys[HudAction.Place]);
        Assert.Equal(Key.K, ui.placeButton.HotKey);
        var folder = w1.Close();

        using var w2 = new MenuWorld(folder);
        Assert.Equal(2, w2.Rt.Graphics.QualityLevel);
        Assert.Equal(1, w2.Menu.dropDownQuality.Value);
        Assert.False(w2.Menu.isSoundOn);
        Assert.False(w2.Menu.soundbtn.Children[0].ActiveSelf);
        Assert.True(w2.Menu.soundbtn.Children[1].ActiveSelf);
        Assert.True(((Toggle)w2.W("invertYToggle")).IsOn);
        Assert.Equal(85f, w2.Rt.Graphics.FieldOfView);
        Assert.Equal("01.0", ((Label)w2.W("sensitivityValueText")).Text);
        Assert.Equal("K", ((Button)w2.W("BindPlace")).Caption);
    }

    [Fact]
    public void The_look_sensitivity_is_shared_by_the_slots()
    {
        using var w = new MenuWorld(prepare: f => { MenuWorld.WriteSave(f, 1, "One", 10f); MenuWorld.WriteSave(f, 2, "Two", 20f); });
        w.Click("LoadButton");
        w.Click("Slot1Play");
        w.UntilStore();
        // Setting the value and closing the settings in slot 1 must be enough: slot 2's save was
        // written without it, yet both its slider and its save data have to show 22.5.
        UIManager.Instance!.sensitivitySlider.Value = 22.5f;
        UIManager.Instance.OnclickSettingsClose();
        GameScenes.SaveAndQuitToMenu(w.Rt);
        w.Click("LoadButton");
        w.Click("Slot2Play");
        w.UntilStore();
        Assert.Equal(22.5f, UIManager.Instance!.sensitivitySlider.Value);
        Assert.Equal(22.5f, SaveData.Instance.sensitivityValue);
    }

    [Fact]
    public void Rate_shows_a_thank_you_with_the_project_page_and_closes()
    {
        using var w = new MenuWorld();
        w.Click("RateButton");
        Assert.True(w.Shown("ratePanel"));
        Assert.Equal(RateUsScript.ProjectPage, ((Label)w.W("RateLink")).Text);
        w.Click("CloseRate");
        Assert.False(w.Shown("ratePanel"));
    }
}
