/*
 * Puts damaged, missing or unreadable files in place, or makes file operations fail through
 * FileFaults, then checks what the game loads, writes and reports. In the save tests SaveKit
 * supplies the folder, SaveData.Instance loads the record and GSF_SaveLoad.SaveProgress writes it
 * back. Files and faults that the load is to meet must therefore be set up before
 * SaveData.Instance is read. The key-bindings tests load through the HUD or call KeyBindings.Load
 * directly. Results are compared byte for byte on disk and through the notices in the log.
 */
using System.Runtime.CompilerServices;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Persistence;

/// <summary>
/// A damaged save or key-bindings file, a read that fails, a folder that cannot be written: the
/// player never loses more than what was damaged, and the game starts.
/// </summary>
public class DamagedFileTests
{
    /// <summary>
    /// The compiler fills in the path of the calling source file, so the fixtures folder is looked
    /// up beside the caller's source. Callers leave the second argument out, and the source tree
    /// must be present when the tests run.
    /// </summary>
    internal static byte[] Fixture(string name, [CallerFilePath] string here = "") =>
        File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(here)!, "fixtures", name));

    /// <summary>
    /// The first seed goes to backup 1, so seeds 5 and 6 would put Sample(5) in backup 1 and
    /// Sample(6) in backup 2.
    /// </summary>
    private static void WriteBackups(SaveKit kit, params int[] seeds)
    {
        for (int n = 1; n <= seeds.Length; n++) File.WriteAllBytes(kit.Backup(n), SaveDataJson.ToUtf8(SaveKit.Sample(seeds[n - 1])));
    }

    /// <summary>
    /// Refuses every operation but reads below the folder, without touching real permissions. The
    /// fault lasts until the returned object is disposed, so callers hold it with a using.
    /// </summary>
    private static IDisposable ReadOnlyFolder(string folder) =>
        FileFaults.Inject((op, path) => op != FileOperation.Read && path.StartsWith(folder, StringComparison.Ordinal)
            ? new UnauthorizedAccessException($"Access to the path '{path}' is denied.") : null);

    [Fact]
    public void A_save_that_is_not_utf8_is_kept_aside_and_play_goes_on_from_the_backup()
    {
        using var kit = new SaveKit();
        var damaged = Fixture("save-invalid-utf8.json");
        File.WriteAllBytes(kit.SavePath, damaged);
        WriteBackups(kit, 1, 2, 3);
        // Counting has to start before SaveData.Instance is read, because that read loads the save
        // and raises the event.
        var loaded = kit.CountLoadedEvents();

        var d = SaveData.Instance;

        RecordAssert.Same(SaveKit.Sample(1), d);
        Assert.Equal(1, loaded());
        Assert.Equal(damaged, File.ReadAllBytes(Assert.Single(kit.AsideFiles())));
        var notice = Assert.Single(kit.Log.Notices.Pending);
        Assert.Equal((GSF_SaveLoad.FileName, Assert.Single(kit.AsideFiles())), (notice.FileName, notice.KeptAt));
        // The next save writes the progress, not a new game, and no backup holds a new game.
        kit.Now = kit.Now.AddMinutes(5);
        GSF_SaveLoad.SaveProgress();
        Assert.Equal(SaveKit.Sample(1).storeName, kit.ReadSave().storeName);
        // A new game's day counter in any slot would mean that a blank record had pushed out real
        // progress.
        for (int n = 1; n <= SaveStore.BackupCount; n++)
            Assert.NotEqual(new SaveData().dayCounter, SaveDataJson.Parse(File.ReadAllBytes(kit.Backup(n))).dayCounter);
    }

    [Theory]
    [InlineData(1, true)]   // a passing hiccup: the retry reads the file
    [InlineData(99, false)] // it stays unreadable: the file is left as it is
    public void A_read_error_is_not_a_damaged_save(int failingReads, bool readsInTheEnd)
    {
        using var kit = new SaveKit();
        kit.WriteSave(SaveKit.Sample(4));
        WriteBackups(kit, 5);
        var before = File.ReadAllBytes(kit.SavePath);
        int reads = 0;
        // The counter goes up only for reads of the save itself, because the conditions before it
        // cut the test short. With 1, the first read fails and the second gets through; returning
        // null lets an operation go ahead.
        using var faults = FileFaults.Inject((op, path) =>
            op == FileOperation.Read && path == kit.SavePath && ++reads <= failingReads ? new IOException("Input/output error") : null);

        var d = SaveData.Instance;
        d.TotalCash = 1;
        GSF_SaveLoad.SaveProgress();

        // An I/O error says nothing about the content, so in neither case may the file be treated
        // as damaged.
        Assert.Empty(kit.AsideFiles());
        if (readsInTheEnd)
        {
            Assert.Equal(SaveKit.Sample(4).storeName, d.storeName);
            Assert.Equal(1f, kit.ReadSave().TotalCash);
            Assert.Empty(kit.Log.Notices.Pending);
        }
        else
        {
            // Play goes on from the backup, in memory only: the file that may hold more is not touched.
            Assert.Equal(SaveKit.Sample(5).storeName, d.storeName);
            // File.ReadAllBytes does not pass through the injected faults, so the test can still
            // see the real bytes.
            Assert.Equal(before, File.ReadAllBytes(kit.SavePath));
            Assert.Contains(kit.Log.Notices.Pending, n => n.Lasting && n.FileName == GSF_SaveLoad.FileName);
            Assert.True(kit.Log.Contains("Save failed: "));
        }
    }

    [Fact]
    public void A_missing_save_beside_its_backups_is_restored_from_them()
    {
        using var kit = new SaveKit();
        // Backup 1 is cut off in mid-object, so the restore has to pass over it and take backup 2.
        File.WriteAllText(kit.Backup(1), "{\"TotalCash\": 1, ");
        File.WriteAllBytes(kit.Backup(2), SaveDataJson.ToUtf8(SaveKit.Sample(2)));
        var bak2 = File.ReadAllBytes(kit.Backup(2));

        var d = SaveData.Instance;

        RecordAssert.Same(SaveKit.Sample(2), d);
        Assert.False(kit.Log.Contains("New Game Creation Successful"));
        Assert.Equal(bak2, File.ReadAllBytes(kit.SavePath));
        // The restore must copy the backup, not move it: the same bytes are expected in both
        // places.
        Assert.Equal(bak2, File.ReadAllBytes(kit.Backup(2)));
    }

    [Fact]
    public void On_a_read_only_folder_the_backup_of_a_damaged_save_is_still_read()
    {
        using var kit = new SaveKit();
        const string damaged = "{\"TotalCash\": 5000, \"storeLev";
        kit.WriteSave(damaged);
        WriteBackups(kit, 6);
        // Set after the files are written and before the load, so the game meets the damage when
        // it can no longer move the file aside.
        using var readOnly = ReadOnlyFolder(kit.Folder);

        var d = SaveData.Instance;
        GSF_SaveLoad.SaveProgress();

        RecordAssert.Same(SaveKit.Sample(6), d);
        // With no copy kept aside, this file is the only trace of the damaged save, and
        // SaveProgress must leave it alone.
        Assert.Equal(damaged, File.ReadAllText(kit.SavePath));
        Assert.Contains(kit.Log.Notices.Pending, n => n.Lasting);
    }

    [Fact]
    public void An_unreadable_key_bindings_file_in_a_folder_that_cannot_be_written_leaves_the_hud_whole()
    {
        using var host = new HeadlessHost();
        var file = Path.Combine(host.DataFolder, KeyBindings.FileName);
        var damaged = Fixture("keybindings-cut.json");
        File.WriteAllBytes(file, damaged);
        // The host has to exist first because it supplies the data folder. The bindings are read
        // when the HUD is built, so the damage and the fault go in between.
        using var readOnly = ReadOnlyFolder(host.DataFolder);

        var ui = HudScene.Build(host.Runtime);
        host.RunFor(1f);

        Assert.Same(ui, UIManager.Instance);
        Assert.Empty(host.Runtime.Errors);
        Assert.Equal(KeyBindings.Defaults, ui.Keys.All);
        Assert.Equal(damaged, File.ReadAllBytes(file));
        Assert.Contains(host.Runtime.Log.Notices.Pending, n => n.FileName == KeyBindings.FileName);
    }

    [Theory]
    [InlineData("keybindings-damaged-action.json", "partial")]
    [InlineData("keybindings-cut.json", "unreadable")]
    public void A_key_bindings_file_with_what_the_game_does_not_understand_is_kept_before_it_is_rewritten(string fixture, string kind)
    {
        var folder = Directory.CreateTempSubdirectory("zorvik-keys-").FullName;
        try
        {
            var file = Path.Combine(folder, KeyBindings.FileName);
            var damaged = Fixture(fixture);
            File.WriteAllBytes(file, damaged);
            var log = new PlatformLog(null, false);

            var kb = KeyBindings.Load(folder, log, new DateTime(2026, 3, 5, 10, 0, 0));

            // What was understood is kept; the damaged action falls back to its default key.
            Assert.Equal(kind == "partial" ? Key.H : Key.F, kb[HudAction.Place]);
            // Interact has its default key E in both cases. Place tells them apart: the partial
            // file still yields its own H, while the cut file yields nothing and leaves the
            // default F.
            Assert.Equal(Key.E, kb[HudAction.Interact]);
            var kept = Assert.Single(Directory.GetFiles(folder, KeyBindings.FileName + "." + kind + "-*"));
            Assert.Equal(damaged, File.ReadAllBytes(kept));
            Assert.Equal(kept, Assert.Single(log.Notices.Pending).KeptAt);
            // The rewritten file is complete and clean: the next start keeps no second copy.
            var again = KeyBindings.Load(folder, new PlatformLog(null, false), new DateTime(2026, 3, 5, 11, 0, 0));
            Assert.Equal(kb.All, again.All);
            // The added dot leaves the bindings file itself out of the count, so one match after
            // two loads means that the second load kept no copy.
            Assert.Single(Directory.GetFiles(folder), f => Path.GetFileName(f).StartsWith(KeyBindings.FileName + ".", StringComparison.Ordinal));
        }
        finally { Directory.Delete(folder, true); }
    }
}

/// <summary>
/// Covers disks that refuse writes. The faults here match FileOperation.Write alone, while
/// ReadOnlyFolder refuses everything except reads.
/// </summary>
public class FullDiskBackupTests
{
    [Fact]
    public void A_backup_that_cannot_be_written_costs_none_of_the_old_backups()
    {
        using var kit = new SaveKit();
        kit.WriteSave(SaveKit.Sample(1));
        // Backup 1 holds Sample(11), backup 2 Sample(12) and so on. As the records differ, a
        // shifted or lost slot shows up in the comparison below.
        for (int n = 1; n <= SaveStore.BackupCount; n++) File.WriteAllBytes(kit.Backup(n), SaveDataJson.ToUtf8(SaveKit.Sample(10 + n)));
        var before = Enumerable.Range(1, SaveStore.BackupCount).Select(n => File.ReadAllBytes(kit.Backup(n))).ToArray();
        // Only paths containing ".bak" fail, so the save itself can still be written.
        using var full = FileFaults.Inject((op, path) => op == FileOperation.Write && path.Contains(".bak", StringComparison.Ordinal) ? new IOException("No space left on device") : null);

        SaveData.Instance.TotalCash = 77;
        GSF_SaveLoad.SaveProgress();

        Assert.Equal(77f, kit.ReadSave().TotalCash);
        Assert.Equal(before, Enumerable.Range(1, SaveStore.BackupCount).Select(n => File.ReadAllBytes(kit.Backup(n))).ToArray());
        // The pattern also matches leftovers whose names begin with the save's name, so the count
        // proves that no half-written file stayed behind.
        Assert.Equal(1 + SaveStore.BackupCount, Directory.GetFiles(kit.Folder, "SavedGame.json*").Length);
    }

    [Fact]
    public void Saves_that_fail_are_told_once_and_the_notice_goes_when_a_save_succeeds()
    {
        using var kit = new SaveKit();
        var d = SaveData.Instance;
        // The fault reads this captured flag on each operation, so clearing it frees the disk
        // while the fault stays installed.
        bool full = true;
        using var faults = FileFaults.Inject((op, path) => full && op == FileOperation.Write ? new IOException("No space left on device") : null);

        // Three saves fail with TotalCash at 0, 1 and 2, yet one notice may be pending.
        for (int i = 0; i < 3; i++) { d.TotalCash = i; GSF_SaveLoad.SaveProgress(); }
        var notice = Assert.Single(kit.Log.Notices.Pending);
        Assert.True(notice.Lasting);
        Assert.Contains("No space left on device", notice.Message);

        full = false;
        GSF_SaveLoad.SaveProgress();
        Assert.Empty(kit.Log.Notices.Pending);
        // 2 is the last value set in the loop: the failed saves must not cost the progress held in
        // memory.
        Assert.Equal(2f, kit.ReadSave().TotalCash);
        Assert.Empty(Directory.GetFiles(kit.Folder, "*.tmp"));
    }
}
