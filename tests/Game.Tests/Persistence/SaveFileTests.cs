/*
 * Checks the life of the save file through SaveData.Instance and GSF_SaveLoad: loading on first
 * use, saving, setting damaged files aside, falling back to backups and deleting. Each test has
 * its own SaveKit, which supplies a runtime, a folder, a log and a settable clock. A test normally
 * prepares the files first, since the first touch of SaveData.Instance is what reads them. It then
 * checks the record, the files left on disk and the log.
 */
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Persistence;

public class SaveFileTests
{
    /// <summary>Reads the record the moment it is created, the way an early component would.</summary>
    private sealed class EarlyReader : Component
    {
        /// <summary>
        /// Starts at a value that no test saves, so a hook that never ran cannot pass for a load.
        /// </summary>
        public float CashSeen = -1;
        protected override void OnCreated() => CashSeen = SaveData.Instance.TotalCash;
    }

    [Fact]
    public void A_valid_file_replaces_the_defaults_and_raises_the_loaded_event_once()
    {
        using var kit = new SaveKit();
        var sample = SaveKit.Sample();
        kit.WriteSave(sample);
        var loaded = kit.CountLoadedEvents();
        float cashSeenByHandler = -1;
        // Reads the record from inside the event, which shows that it is already filled and
        // reachable when the event is raised.
        GlobalEventManager.OnSaveFileLoaded += () => cashSeenByHandler = SaveData.Instance.TotalCash;

        var d = SaveData.Instance;
        Assert.Same(d, SaveData.Instance);

        RecordAssert.Same(sample, d);
        Assert.Equal(1, loaded());
        Assert.Equal(sample.TotalCash, cashSeenByHandler);
        Assert.True(kit.Log.Contains("Game Load Successful --> " + kit.SavePath));
    }

    [Fact]
    public void Whoever_touches_the_record_first_sees_the_saved_progress()
    {
        using var kit = new SaveKit();
        kit.WriteSave("{\"TotalCash\": 4321}");

        var probe = new GameObject("Early", kit.Runtime).AddComponent<EarlyReader>();

        Assert.Equal(4321f, probe.CashSeen);
        // The loaders that wake up later find the record present and leave it alone...
        kit.WriteSave("{\"TotalCash\": 1}");
        // HasInstance is already true, so the file that now says 1 is not read and memory keeps
        // 4321.
        if (!SaveData.HasInstance) GSF_SaveLoad.LoadProgress();
        Assert.Equal(4321f, SaveData.Instance.TotalCash);
        // ...and the next save keeps the progress instead of writing the defaults over it.
        GSF_SaveLoad.SaveProgress();
        Assert.Equal(4321f, kit.ReadSave().TotalCash);
    }

    [Fact]
    public void LoadProgress_on_a_game_without_a_record_reads_the_file_exactly_once()
    {
        using var kit = new SaveKit();
        kit.WriteSave("{\"dayCounter\": 9}");
        var loaded = kit.CountLoadedEvents();

        // Fetching the record reads the file as well, so this call must not add a second read on
        // top; the event count and the single log line both check that.
        GSF_SaveLoad.LoadProgress();

        Assert.Equal(9, SaveData.Instance.dayCounter);
        Assert.Equal(1, loaded());
        Assert.Single(kit.Log.Lines, l => l.Contains("Game Load Successful", StringComparison.Ordinal));
    }

    [Fact]
    public void Saving_replaces_the_file_logs_success_and_leaves_no_temporary_file()
    {
        using var kit = new SaveKit();
        SaveData.Instance.TotalCash = 77.5f;
        SaveData.Instance.name_furniture_List.Add("Single Rack Shelf");

        GSF_SaveLoad.SaveProgress();

        var back = kit.ReadSave();
        Assert.Equal(77.5f, back.TotalCash);
        Assert.Equal("Single Rack Shelf", Assert.Single(back.name_furniture_List));
        Assert.False(File.Exists(kit.SavePath + ".tmp"));
        Assert.True(kit.Log.Contains("Game Saved Successfully"));
        Assert.Equal(kit.SavePath, GSF_SaveLoad.filePath);
    }

    [Fact]
    public void A_leftover_temporary_file_is_never_read_and_the_next_save_replaces_it()
    {
        using var kit = new SaveKit();
        kit.WriteSave("{\"TotalCash\": 10}");
        // Cut off in the middle of a name and holding another amount, so reading it would show up
        // either as 99 or as a failed load.
        File.WriteAllText(kit.SavePath + ".tmp", "{\"TotalCash\": 99, \"stor");

        Assert.Equal(10f, SaveData.Instance.TotalCash);
        GSF_SaveLoad.SaveProgress();
        Assert.False(File.Exists(kit.SavePath + ".tmp"));
        Assert.Equal(10f, kit.ReadSave().TotalCash);
    }

    [Fact]
    public void A_save_that_cannot_be_written_is_logged_and_the_game_goes_on()
    {
        using var kit = new SaveKit();
        // Touching the record of a new game already saves once. That is why successes are counted
        // beforehand and compared later, and why the file is deleted before a directory takes its
        // place.
        _ = SaveData.Instance;
        int successes = kit.Log.Lines.Count(l => l.Contains("Game Saved Successfully", StringComparison.Ordinal));
        File.Delete(kit.SavePath);
        Directory.CreateDirectory(kit.SavePath); // something that is not a file now sits where the save goes

        GSF_SaveLoad.SaveProgress();

        Assert.True(kit.Log.Contains("Save failed: "));
        Assert.Equal(successes, kit.Log.Lines.Count(l => l.Contains("Game Saved Successfully", StringComparison.Ordinal)));
        Assert.True(Directory.Exists(kit.SavePath));
    }

    [Fact]
    public void An_unreadable_file_is_kept_aside_and_never_written_over()
    {
        using var kit = new SaveKit();
        const string damaged = "{\"TotalCash\": 5000, \"storeLev";
        kit.WriteSave(damaged);
        var loaded = kit.CountLoadedEvents();

        var d = SaveData.Instance;
        GSF_SaveLoad.SaveProgress();

        Assert.Equal(1000f, d.TotalCash);
        // Falling back to the defaults does not count as a load, so the event stays silent.
        Assert.Equal(0, loaded());
        var aside = Assert.Single(kit.AsideFiles());
        // The suffix follows the kit's clock and not the real time, so the full name can be
        // predicted.
        Assert.Equal(kit.SavePath + ".unreadable-20260305-100000", aside);
        Assert.Equal(damaged, File.ReadAllText(aside));
        Assert.True(kit.Log.Contains("Game Load Failed"));
        Assert.True(kit.Log.Contains(aside));
        Assert.Equal(1000f, kit.ReadSave().TotalCash);
    }

    [Fact]
    public void An_unreadable_file_that_cannot_be_moved_aside_is_not_written_over()
    {
        using var kit = new SaveKit();
        const string damaged = "{\"TotalCash\": 5000,";
        kit.WriteSave(damaged);
        // A readable backup is present on purpose: even then the damaged file has to stay where it
        // is while it cannot be moved.
        File.WriteAllText(kit.Backup(1), "{\"TotalCash\": 10}");
        Directory.CreateDirectory(kit.SavePath + ".unreadable-20260305-100000"); // the move aside fails

        SaveData.Instance.TotalCash = 1;
        // This save must be refused, because writing it would destroy the only copy of the damaged
        // file.
        GSF_SaveLoad.SaveProgress();

        Assert.Equal(damaged, File.ReadAllText(kit.SavePath));
        Assert.True(kit.Log.Contains("could not be moved aside"));
        Assert.True(kit.Log.Contains("Save failed: "));
        Assert.False(kit.Log.Contains("Game Saved Successfully"));
    }

    [Fact]
    public void An_unreadable_file_is_restored_from_the_newest_readable_backup()
    {
        using var kit = new SaveKit();
        kit.WriteSave("not json at all");
        // Backups are tried from the lowest number up: 1 is cut short and gets logged, 2 is
        // readable and ends the search, so the 333 in 3 is not used.
        File.WriteAllText(kit.Backup(1), "{\"TotalCash\": 1, ");
        File.WriteAllText(kit.Backup(2), "{\"TotalCash\": 222, \"dayCounter\": 8}");
        File.WriteAllText(kit.Backup(3), "{\"TotalCash\": 333}");
        var loaded = kit.CountLoadedEvents();

        var d = SaveData.Instance;

        Assert.Equal((222f, 8), (d.TotalCash, d.dayCounter));
        // Unlike a fall back to the defaults, a restore from a backup raises the loaded event.
        Assert.Equal(1, loaded());
        Assert.Single(kit.AsideFiles());
        Assert.True(kit.Log.Contains("Game Restored From Backup --> " + kit.Backup(2)));
        Assert.True(kit.Log.Contains(kit.Backup(1) + " could not be read"));
        // Back in place at once, so a crash before the next save cannot start a new game.
        Assert.Equal(222f, kit.ReadSave().TotalCash);
    }

    [Fact]
    public void Backups_rotate_newest_first_and_are_taken_at_most_once_a_minute()
    {
        using var kit = new SaveKit();
        var d = SaveData.Instance; // new game: first save, first backup (cash 1000)
        var start = kit.Now;
        // Seconds since the first backup. 30 and 59 are too early; 60 takes one with cash 3. 100
        // is only 40 seconds later, 125 takes 5, 190 takes 6, and 200 is again too early. That
        // leaves 6, 5 and 3, with the first backup of 1000 pushed out as the fourth.
        foreach (var (seconds, cash) in new[] { (30, 1f), (59, 2f), (60, 3f), (100, 4f), (125, 5f), (190, 6f), (200, 7f) })
        {
            kit.Now = start.AddSeconds(seconds);
            d.TotalCash = cash;
            GSF_SaveLoad.SaveProgress();
        }

        float Cash(int n) => SaveDataJson.Parse(File.ReadAllBytes(kit.Backup(n))).TotalCash;
        Assert.Equal((6f, 5f, 3f), (Cash(1), Cash(2), Cash(3)));
        Assert.False(File.Exists(kit.SavePath + ".bak4"));
        // The time limit holds for backups only; the save itself has the latest amount.
        Assert.Equal(7f, kit.ReadSave().TotalCash);
    }

    [Fact]
    public void DeleteProgress_removes_the_save_and_its_backups_and_without_them_does_nothing()
    {
        using var kit = new SaveKit();
        // Nothing has touched the record yet, so there is no file to delete, and the empty log
        // shows that this is not reported as a failure.
        GSF_SaveLoad.DeleteProgress();
        Assert.Empty(kit.Log.Lines);

        GSF_SaveLoad.SaveProgress();
        Assert.True(File.Exists(kit.SavePath) && File.Exists(kit.Backup(1)));
        GSF_SaveLoad.DeleteProgress();
        Assert.False(File.Exists(kit.SavePath) || File.Exists(kit.Backup(1)));
    }

    [Theory]
    [InlineData("", "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855")]
    [InlineData("abc", "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad")]
    [InlineData("The quick brown fox jumps over the lazy dog", "d7a8fbb307d7809469ca9abcb0082e4f8d5651e46d3cdb762d02d0bf37c9e592")]
    public void HashGenerator_is_sha256_of_the_utf8_text_in_lowercase_hex(string text, string expected)
    {
        var hash = GSF_SaveLoad.HashGenerator(text);
        // SHA-256 yields 32 bytes at two hex digits each. The comparison below is case-sensitive,
        // so uppercase digits would fail.
        Assert.Equal(64, hash.Length);
        Assert.Equal(expected, hash);
    }

    [Fact]
    public void Two_games_in_one_process_keep_their_own_record_and_file()
    {
        using var a = new SaveKit();
        using var b = new SaveKit();
        // The static members work on whichever runtime is current, so each game is made current
        // before its record is touched or saved.
        a.Runtime.MakeCurrent();
        SaveData.Instance.TotalCash = 1;
        GSF_SaveLoad.SaveProgress();
        b.Runtime.MakeCurrent();
        SaveData.Instance.TotalCash = 2;
        GSF_SaveLoad.SaveProgress();

        Assert.Equal((1f, 2f), (a.ReadSave().TotalCash, b.ReadSave().TotalCash));
        // Switching back must find the first game's own record, still 1 and not the 2 set in the
        // other.
        a.Runtime.MakeCurrent();
        Assert.Equal(1f, SaveData.Instance.TotalCash);
    }
}
