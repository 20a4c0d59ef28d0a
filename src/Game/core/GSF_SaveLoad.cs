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
    // Set when an unreadable save file could not be moved aside: it must not be written over.
    private bool _writeBlocked;

    private SaveStore(GameRuntime rt)
    {
        _rt = rt;
        FilePath = Path.Combine(rt.DataFolder, GSF_SaveLoad.FileName);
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

    public void Save(SaveData record)
    {
        if (_writeBlocked)
        {
            Log.Error($"Save failed: {FilePath} could not be read earlier and could not be moved aside, so it is not written over.");
            return;
        }
        byte[] bytes;
        try
        {
            bytes = SaveDataJson.ToUtf8(record);
            AtomicFile.WriteAllBytes(FilePath, bytes);
        }
        catch (Exception e)
        {
            Log.Error("Save failed: " + e.Message);
            return;
        }
        if (!File.Exists(FilePath))
        {
            Log.Error("Save failed: Temp file was not created.");
            return;
        }
        Log.Info("Game Saved Successfully");
        TakeBackupIfDue(bytes);
    }

    public void Load(SaveData record)
    {
        if (!File.Exists(FilePath))
        {
            Log.Info("New Game Creation Successful --> " + FilePath);
            Save(record);
            return;
        }
        try
        {
            SaveDataJson.Populate(record, File.ReadAllBytes(FilePath));
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Game Load Failed --> {FilePath}: {e.Message}");
            if (!MoveAsideUnreadable()) return;
            RestoreFromBackup(record);
            return;
        }
        Log.Info("Game Load Successful --> " + FilePath);
        GlobalEventManager.RaiseOnSaveFileLoaded();
    }

    public void Delete()
    {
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

    private bool MoveAsideUnreadable()
    {
        try
        {
            var aside = AtomicFile.MoveAside(FilePath, _rt.Clock.Now);
            Log.Warn($"The unreadable save file was kept as {aside}.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _writeBlocked = true;
            Log.Error($"The unreadable save file {FilePath} could not be moved aside ({e.Message}); the game goes on without saving over it.");
            return false;
        }
    }

    private void RestoreFromBackup(SaveData record)
    {
        for (int n = 1; n <= BackupCount; n++)
        {
            var path = BackupPath(n);
            if (!File.Exists(path)) continue;
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(path);
                SaveDataJson.Populate(record, bytes);
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                Log.Warn($"Backup {path} could not be read either: {e.Message}");
                continue;
            }
            Log.Warn($"Game Restored From Backup --> {path}");
            try
            {
                // Put it back in place at once, so a crash before the next save does not start a new game.
                AtomicFile.WriteAllBytes(FilePath, bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Could not write the restored save to {FilePath}: {e.Message}");
            }
            GlobalEventManager.RaiseOnSaveFileLoaded();
            return;
        }
        Log.Warn("No readable backup of the save file; the game goes on with the progress in memory.");
    }

    private void TakeBackupIfDue(byte[] bytes)
    {
        var now = _rt.Clock.UtcNow;
        if (_lastBackupUtc is { } last && now - last < BackupInterval && now >= last) return;
        try
        {
            var oldest = BackupPath(BackupCount);
            if (File.Exists(oldest)) File.Delete(oldest);
            for (int n = BackupCount - 1; n >= 1; n--)
                if (File.Exists(BackupPath(n))) File.Move(BackupPath(n), BackupPath(n + 1));
            AtomicFile.WriteAllBytes(BackupPath(1), bytes);
            _lastBackupUtc = now;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Could not take a backup of the save file: {e.Message}");
        }
    }
}
