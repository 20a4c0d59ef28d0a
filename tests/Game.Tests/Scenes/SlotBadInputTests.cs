/*
 * Builds a menu world over a data folder that the prepare callback has already damaged, drives it
 * with button clicks, and checks labels, files, balance and log. The damage must exist before the
 * world is built, because stored slots and preferences are then read from that folder. After a
 * slot is started, UntilStore has to return before store state or slot files are checked.
 */
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Scenes;

/// <summary>Damaged slot folders and preferences: the game starts, falls back to safe values and keeps the damaged file aside.</summary>
public class SlotBadInputTests
{
    [Fact]
    public void A_slot_folder_that_is_a_file_is_kept_aside_and_the_slot_starts_empty()
    {
        // The file takes the very path, slots/2, that the slot's folder needs, so the folder can
        // only be made once the file has been moved.
        using var w = new MenuWorld(prepare: f =>
        {
            Directory.CreateDirectory(Path.Combine(f, "slots"));
            File.WriteAllText(Path.Combine(f, "slots", "2"), "not a folder");
        });
        w.Click("NewGameButton");
        Assert.Equal("Empty slot", ((Label)w.W("Slot2Info")).Text);
        w.Click("Slot2Play");
        w.UntilStore();
        Assert.True(File.Exists(Path.Combine(w.Folder, "slots", "2", GSF_SaveLoad.FileName)));
        // GetFiles skips directories, so the new folder "2" is not counted and the moved file must
        // be the only file left, whatever its new name.
        var aside = Directory.GetFiles(Path.Combine(w.Folder, "slots")).Single();
        Assert.Equal("not a folder", File.ReadAllText(aside));
        Assert.True(w.Rt.Log.Contains("A file stood where the save slot folder"));
        Assert.Empty(w.Rt.Errors);
    }

    [Fact]
    public void An_unreadable_save_in_a_slot_is_shown_as_such_and_kept_aside_when_played()
    {
        using var w = new MenuWorld(prepare: f =>
        {
            Directory.CreateDirectory(Path.Combine(f, "slots", "3"));
            File.WriteAllText(Path.Combine(f, "slots", "3", GSF_SaveLoad.FileName), "{ this is not json");
        });
        w.Click("LoadButton");
        Assert.Equal("Saved game could not be read", ((Label)w.W("Slot3Info")).Text);
        w.Click("Slot3Play");
        w.UntilStore();
        var kept = Directory.GetFiles(Path.Combine(w.Folder, "slots", "3"), "*unreadable*");
        Assert.Equal("{ this is not json", File.ReadAllText(Assert.Single(kept)));
        Assert.Equal(1000f, UIManager.Instance!.balanceNum);
        Assert.True(w.Rt.Log.Contains("The unreadable save file was kept as"));
    }

    /// <summary>
    /// The three rows cover a number above the slots, one below them, and a text where a number
    /// belongs.
    /// </summary>
    [Theory]
    [InlineData("{\"ints\":{\"ActiveSlot\":7}}")]
    [InlineData("{\"ints\":{\"ActiveSlot\":-1}}")]
    [InlineData("{\"texts\":{\"ActiveSlot\":\"two\"}}")]
    public void A_stored_slot_that_does_not_exist_falls_back_to_slot_1(string prefs)
    {
        using var w = new MenuWorld(prepare: f =>
        {
            // The balance of 123 differs from the 1000 of a fresh start, so reading it back proves
            // slot 1 was loaded.
            MenuWorld.WriteSave(f, 1, "First", 123f);
            File.WriteAllText(Path.Combine(f, Preferences.FileName), prefs);
        });
        Assert.Equal(1, SaveSlots.Active(w.Rt));
        w.Click("ContinueButton");
        w.UntilStore();
        Assert.Equal(123f, UIManager.Instance!.balanceNum);
    }
}
