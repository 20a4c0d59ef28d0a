using System.Security.Cryptography;
using System.Text;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>
/// The save file: writes the whole <see cref="SaveData"/> record to "SavedGame.json" in the game's
/// data folder and reads it back. The only code that touches that file. Failures are logged to the
/// platform log and never reach the caller.
/// </summary>
public static class GSF_SaveLoad
{
    public const string FileName = "SavedGame.json";

    /// <summary>Full path of the save file of the running game.</summary>
    public static string filePath => SaveStore.For(GameRuntime.Current).FilePath;

    /// <summary>Writes the record to the save file (temporary file, flushed, renamed over the old one).</summary>
    public static void SaveProgress() => SaveStore.For(GameRuntime.Current).Save(SaveData.Instance);

    /// <summary>
    /// Fills the record from the save file, or writes a new save file from the record when there is
    /// none. When the record does not exist yet, creating it does exactly this, once.
    /// </summary>
    public static void LoadProgress()
    {
        if (!SaveData.HasInstance)
        {
            _ = SaveData.Instance;
            return;
        }
        SaveStore.For(GameRuntime.Current).Load(SaveData.Instance);
    }

    /// <summary>SHA-256 of the UTF-8 bytes of <paramref name="saveContent"/> as 64 lowercase hex digits.</summary>
    public static string HashGenerator(string saveContent) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(saveContent ?? "")));

    /// <summary>Deletes the save file and its backups, if there are any.</summary>
    public static void DeleteProgress() => SaveStore.For(GameRuntime.Current).Delete();
}

/// <summary>
/// The save file of one running game: its path, its rotating backups and what is known about the
/// file on disk. Reached from the record through the game's runtime (data folder, log, clock).
/// </summary>
public sealed class SaveStore
{
    /// <summary>Backups kept beside the save file, newest first: "SavedGame.json.bak1" .. ".bak3".</summary>
    public const int BackupCount = 3;
    /// <summary>A new backup is taken at most this often.</summary>
    public static readonly TimeSpan BackupInterval = TimeSpan.FromMinutes(1);

    private readonly GameRuntime _rt;
    private DateTime? _lastBackupUtc;
    // Set when the save file on disk could not be read, or was unreadable and could not be moved
    // aside: it may hold the player's progress, so it is never written over in this run.
    private bool _writeBlocked;

    private SaveStore(GameRuntime rt)
    {
        _rt = rt;
        // The active save slot's folder; slot 1 is the data folder itself.
        FilePath = Path.Combine(SaveSlots.ActiveFolder(rt), GSF_SaveLoad.FileName);
    }

    public static SaveStore For(GameRuntime rt)
    {
        var s = rt.Singletons.Get<SaveStore>();
        if (s == null) { s = new SaveStore(rt); rt.Singletons.Set(s); }
        return s;
    }

    public string FilePath { get; }
    public string TempPath => FilePath + ".tmp";
    public string BackupPath(int n) => $"{FilePath}.bak{n}";

    private PlatformLog Log => _rt.Log;

    internal void LoadOnCreation(SaveData record) => Load(record);

    /// <summary>
    /// Saves the record. The main thread only takes a copy of it; the encoding and the disk work run on
    /// the game's background writer, one write at a time, and a save asked for while another is
    /// waiting replaces it (the newest record wins). What the write reports (success, failure) is
    /// logged and shown on the main thread.
    /// </summary>
    public void Save(SaveData record)
    {
        if (_writeBlocked)
        {
            Log.Error($"Save failed: {FilePath} could not be read at start and is left untouched, so it is not written over.");
            return;
        }
        var copy = SaveDataJson.Copy(record);
        var now = _rt.Clock.UtcNow;
        _rt.Writes.Submit(FilePath, () => Write(copy, now));
    }

    /// <summary>Waits until every save asked for so far is on disk (or has failed); false after <paramref name="timeout"/>.</summary>
    public bool WaitForWrites(TimeSpan timeout) => _rt.Writes.WaitIdle(timeout);

    private static readonly TimeSpan WriteWait = TimeSpan.FromSeconds(30);

    // Runs on the background writer: touches only the copy, the files and the backup clock.
    private Action Write(SaveData copy, DateTime now)
    {
        byte[] bytes;
        try
        {
            bytes = SaveDataJson.ToUtf8(copy);
            AtomicFile.WriteAllBytes(FilePath, bytes);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            var why = e.Message;
            return () =>
            {
                Log.Error("Save failed: " + why);
                NoticeWriteFailure(why);
            };
        }
        if (!File.Exists(FilePath))
        {
            return () =>
            {
                Log.Error("Save failed: Temp file was not created.");
                NoticeWriteFailure("the file was not created");
            };
        }
        var backupProblem = TakeBackupIfDue(bytes, now);
        return () =>
        {
            Log.Info("Game Saved Successfully");
            if (_writeFailing)
            {
                _writeFailing = false;
                Log.Notices.Resolve(GSF_SaveLoad.FileName);
            }
            if (backupProblem != null) Log.Warn(backupProblem);
        };
    }

    private bool _writeFailing;

    // Told once while saves fail; the notice goes when a save succeeds again.
    private void NoticeWriteFailure(string why)
    {
        if (_writeFailing) return;
        _writeFailing = true;
        Log.Notices.Add(GSF_SaveLoad.FileName, $"The game could not be saved ({why}). Play goes on and saving is tried again.", lasting: true);
    }

    /// <summary>
    /// Fills the record from the save file. A file that was read but does not parse is kept aside and
    /// the newest readable backup is used; a file that cannot be read at all is left untouched and
    /// never saved over this session; a missing file with backups beside it is restored from them.
    /// Only when there is nothing to go on does a new game start (and is written at once).
    /// </summary>
    public void Load(SaveData record)
    {
        // A save still being written is the newest file: read it, not the one before it.
        if (!WaitForWrites(WriteWait)) Log.Warn($"A save of {FilePath} is still being written; reading the file as it is.");
        if (!File.Exists(FilePath))
        {
            // A kill or a full disk between keeping a damaged save aside and putting its backup in
            // place leaves the backups alone: they hold the progress.
            if (HasBackups())
            {
                Log.Warn($"The save file {FilePath} is missing; trying its backups.");
                if (RestoreFromBackup(record, writeBack: true, why: "The saved game was missing")) return;
            }
            Log.Info("New Game Creation Successful --> " + FilePath);
            Save(record);
            return;
        }
        byte[] bytes;
        try
        {
            bytes = DataFile.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (DataFile.IsAccessError(e))
        {
            _writeBlocked = true;
            Log.Error($"Game Load Failed --> {FilePath}: the file could not be read ({e.Message}); it is left untouched and not saved over.");
            Log.Notices.Add(GSF_SaveLoad.FileName,
                "The saved game could not be read from the disk. It is left untouched and this session is not saved; restart the game once the disk is reachable.",
                lasting: true);
            RestoreFromBackup(record, writeBack: false, why: "The saved game could not be read");
            return;
        }
        try
        {
            SaveDataJson.Populate(record, bytes);
        }
        catch (FormatException e)
        {
            Log.Error($"Game Load Failed --> {FilePath}: {e.Message}");
            var aside = MoveAsideUnreadable();
            // Read the backups even when nothing can be written: play goes on from them in memory.
            if (!RestoreFromBackup(record, writeBack: aside != null, why: "The saved game was damaged", keptAt: aside) && aside != null)
                Log.Notices.Add(GSF_SaveLoad.FileName, "The saved game was damaged and no backup could be read; a new game was started.", aside);
            return;
        }
        Log.Info("Game Load Successful --> " + FilePath);
        GlobalEventManager.RaiseOnSaveFileLoaded();
    }

    public void Delete()
    {
        // A save waiting to be written would bring the deleted file back.
        if (!_rt.Writes.Discard(FilePath, WriteWait)) Log.Warn($"A save of {FilePath} is still being written while it is deleted.");
        try
        {
            if (File.Exists(FilePath)) File.Delete(FilePath);
            for (int n = 1; n <= BackupCount; n++)
                if (File.Exists(BackupPath(n))) File.Delete(BackupPath(n));
            _lastBackupUtc = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not delete the saved game {FilePath}: {e.Message}");
        }
    }

    private bool HasBackups()
    {
        for (int n = 1; n <= BackupCount; n++)
            if (File.Exists(BackupPath(n))) return true;
        return false;
    }

    // Where the unreadable file went, or null when it could not be moved (it is then not written over).
    private string? MoveAsideUnreadable()
    {
        try
        {
            var aside = AtomicFile.MoveAside(FilePath, _rt.Clock.Now);
            Log.Warn($"The unreadable save file was kept as {aside}.");
            return aside;
        }
        catch (Exception e) when (DataFile.IsAccessError(e))
        {
            _writeBlocked = true;
            Log.Error($"The unreadable save file {FilePath} could not be moved aside ({e.Message}); the game goes on without saving over it.");
            Log.Notices.Add(GSF_SaveLoad.FileName,
                "The saved game is damaged and could not be kept aside, so it is left untouched and this session is not saved.",
                lasting: true);
            return null;
        }
    }

    /// <summary>Fills the record from the newest readable backup; returns whether one was found.</summary>
    private bool RestoreFromBackup(SaveData record, bool writeBack, string why, string? keptAt = null)
    {
        for (int n = 1; n <= BackupCount; n++)
        {
            var path = BackupPath(n);
            if (!File.Exists(path)) continue;
            byte[] bytes;
            try
            {
                bytes = DataFile.ReadAllBytes(path);
                SaveDataJson.Populate(record, bytes);
            }
            catch (Exception e) when (e is FormatException || DataFile.IsAccessError(e))
            {
                Log.Warn($"Backup {path} could not be read either: {e.Message}");
                continue;
            }
            Log.Warn($"Game Restored From Backup --> {path}");
            if (writeBack)
            {
                try
                {
                    // Put it back in place at once, so a crash before the next save does not start a new game.
                    AtomicFile.WriteAllBytes(FilePath, bytes);
                }
                catch (Exception e) when (DataFile.IsAccessError(e))
                {
                    Log.Error($"Could not write the restored save to {FilePath}: {e.Message}");
                }
            }
            Log.Notices.Add(GSF_SaveLoad.FileName,
                string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{why}; the game goes on from backup {n}."),
                keptAt);
            GlobalEventManager.RaiseOnSaveFileLoaded();
            return true;
        }
        Log.Warn("No readable backup of the save file; the game goes on with the progress in memory.");
        return false;
    }

    // Returns what went wrong, to be logged on the main thread, or null.
    private string? TakeBackupIfDue(byte[] bytes, DateTime now)
    {
        if (_lastBackupUtc is { } last && now - last < BackupInterval && now >= last) return null;
        // The new backup is written whole first: a full disk then costs no old backup.
        var fresh = BackupPath(1) + ".new";
        try
        {
            AtomicFile.WriteAllBytes(fresh, bytes);
            var oldest = BackupPath(BackupCount);
            if (File.Exists(oldest)) File.Delete(oldest);
            for (int n = BackupCount - 1; n >= 1; n--)
                if (File.Exists(BackupPath(n))) File.Move(BackupPath(n), BackupPath(n + 1));
            File.Move(fresh, BackupPath(1));
            _lastBackupUtc = now;
            return null;
        }
        catch (Exception e) when (DataFile.IsAccessError(e))
        {
            try { File.Delete(fresh); }
            catch (Exception again) when (DataFile.IsAccessError(again)) { }
            return $"Could not take a backup of the save file: {e.Message}";
        }
    }
}
