using System.Globalization;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>What the main menu shows of one save slot.</summary>
public sealed record SlotSummary(int Slot, bool InUse, string StoreName, int Day, int Level, float Cash, DateTime? LastPlayed, bool Damaged)
{
    public string Describe()
    {
        if (!InUse) return "Empty slot";
        if (Damaged) return "Saved game could not be read";
        var when = LastPlayed is { } t ? t.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture) : "unknown";
        return string.Create(CultureInfo.InvariantCulture, $"{StoreName}  -  Day {Day}  -  Level {Level}  -  ${Cash:0.00}  -  {when}");
    }
}

/// <summary>
/// Three save slots. Slot 1 is the data folder itself (its "SavedGame.json" and backups, exactly where
/// earlier versions kept them); slots 2 and 3 are the folders "slots/2" and "slots/3". The game's
/// progress preferences (tutorial progress and flags, the cashier and money-truck timers, play time)
/// belong to a slot: the preferences always hold those of the active slot, and each other slot keeps
/// its own in "slots/N/progress.json". Settings and key bindings are shared by all slots.
/// </summary>
public static class SaveSlots
{
    public const int Count = 3;
    public const string FolderName = "slots";
    public const string ProgressFileName = "progress.json";
    /// <summary>Preference key of the slot in play (and the one Continue goes back to).</summary>
    public const string PrefActiveSlot = "ActiveSlot";

    /// <summary>The preference keys that are part of a slot's progress.</summary>
    public static IReadOnlyList<string> ProgressKeys { get; } = typeof(DataStrings)
        .GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
        .Where(f => f.IsLiteral && f.FieldType == typeof(string) && f.Name.StartsWith('_'))
        .Select(f => (string)f.GetRawConstantValue()!)
        .Where(k => k != DataStrings._InstallDate && k != DataStrings._SessionCount)
        .Append(TimeManager.DefaultContentID)
        .Distinct()
        .ToArray();

    public static int Active(GameRuntime rt)
    {
        int n = rt.Prefs.GetInt(PrefActiveSlot, 1);
        return n is >= 1 and <= Count ? n : 1;
    }

    public static string Folder(GameRuntime rt, int slot)
    {
        Check(slot);
        return slot == 1 ? rt.DataFolder : Path.Combine(rt.DataFolder, FolderName, slot.ToString(CultureInfo.InvariantCulture));
    }

    public static string SavePath(GameRuntime rt, int slot) => Path.Combine(Folder(rt, slot), GSF_SaveLoad.FileName);

    private static string ProgressPath(GameRuntime rt, int slot) =>
        Path.Combine(rt.DataFolder, FolderName, slot.ToString(CultureInfo.InvariantCulture), ProgressFileName);

    /// <summary>The folder of the active slot, made when it is missing. A file in its place is kept aside first.</summary>
    public static string ActiveFolder(GameRuntime rt)
    {
        int slot = Active(rt);
        var folder = Folder(rt, slot);
        if (slot != 1) EnsureFolder(rt, folder);
        return folder;
    }

    private static void EnsureFolder(GameRuntime rt, string folder)
    {
        try
        {
            if (File.Exists(folder))
            {
                var aside = AtomicFile.MoveAside(folder, rt.Clock.Now);
                rt.Log.Warn($"A file stood where the save slot folder {folder} belongs; it was kept as {aside}.");
                rt.Log.Notices.Add("slots", "A save slot folder was a file; it was kept aside and the slot starts empty.", aside);
            }
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (DataFile.IsAccessError(e))
        {
            rt.Log.Error($"The save slot folder {folder} could not be made: {e.Message}");
        }
    }

    public static bool InUse(GameRuntime rt, int slot) => File.Exists(SavePath(rt, slot));

    /// <summary>Reads a slot's save without touching the record in play.</summary>
    public static SlotSummary Summary(GameRuntime rt, int slot)
    {
        var path = SavePath(rt, slot);
        if (!File.Exists(path)) return new SlotSummary(slot, false, "", 0, 0, 0, null, false);
        DateTime? when = null;
        try { when = File.GetLastWriteTime(path); } catch (Exception e) when (DataFile.IsAccessError(e)) { }
        try
        {
            var data = SaveDataJson.Parse(DataFile.ReadAllBytes(path));
            return new SlotSummary(slot, true, data.storeName, data.dayCounter, data.storeLevel, data.TotalCash, when, false);
        }
        catch (Exception e) when (e is FormatException || DataFile.IsAccessError(e))
        {
            return new SlotSummary(slot, true, "", 0, 0, 0, when, true);
        }
    }

    /// <summary>
    /// Makes <paramref name="slot"/> the slot in play: the progress of the slot left is kept in its
    /// folder, that of the new slot comes into the preferences, and the save record is read again from
    /// the new slot's file the next time it is needed. Call between scenes, not during play.
    /// </summary>
    public static void Activate(GameRuntime rt, int slot)
    {
        Check(slot);
        int current = Active(rt);
        if (current == slot && rt.Prefs.HasKey(PrefActiveSlot)) return;
        TimeManager.Instance?.SaveGameplayTime();
        if (current != slot)
        {
            StashProgress(rt, current);
            foreach (var k in ProgressKeys) rt.Prefs.DeleteKey(k);
            RestoreProgress(rt, slot);
        }
        rt.Prefs.SetInt(PrefActiveSlot, slot);
        rt.Prefs.Flush();
        ForgetRecord(rt);
        if (TimeManager.Instance is { } tm) tm.gameplayTime = rt.Prefs.GetFloat(tm._ContentID, 0f);
        rt.Log.Info($"Save slot {slot.ToString(CultureInfo.InvariantCulture)} is in play.");
    }

    /// <summary>Empties a slot and makes it the one in play: a new game starts there.</summary>
    public static void StartNew(GameRuntime rt, int slot)
    {
        Activate(rt, slot);
        DeleteFiles(rt, slot);
        foreach (var k in ProgressKeys) rt.Prefs.DeleteKey(k);
        if (TimeManager.Instance is { } tm) tm.gameplayTime = 0;
        rt.Prefs.Flush();
        ForgetRecord(rt);
    }

    /// <summary>Removes a slot's save, backups and progress (slots 2 and 3: the whole folder).</summary>
    public static void Delete(GameRuntime rt, int slot)
    {
        Check(slot);
        DeleteFiles(rt, slot);
        if (slot == Active(rt))
        {
            foreach (var k in ProgressKeys) rt.Prefs.DeleteKey(k);
            if (TimeManager.Instance is { } tm) tm.gameplayTime = 0;
            rt.Prefs.Flush();
            ForgetRecord(rt);
        }
        rt.Log.Info($"Save slot {slot.ToString(CultureInfo.InvariantCulture)} deleted.");
    }

    private static void DeleteFiles(GameRuntime rt, int slot)
    {
        // A save of this slot still on its way to the disk would bring the files back.
        rt.Writes.WaitIdle(TimeSpan.FromSeconds(30));
        try
        {
            var slotDir = Path.Combine(rt.DataFolder, FolderName, slot.ToString(CultureInfo.InvariantCulture));
            if (slot == 1)
            {
                var save = SavePath(rt, 1);
                foreach (var f in new[] { save, save + ".tmp" }.Concat(Enumerable.Range(1, SaveStore.BackupCount).Select(n => $"{save}.bak{n.ToString(CultureInfo.InvariantCulture)}")))
                    if (File.Exists(f)) File.Delete(f);
                if (File.Exists(ProgressPath(rt, 1))) File.Delete(ProgressPath(rt, 1));
            }
            else if (Directory.Exists(slotDir)) Directory.Delete(slotDir, recursive: true);
        }
        catch (Exception e) when (DataFile.IsAccessError(e))
        {
            rt.Log.Error($"Save slot {slot.ToString(CultureInfo.InvariantCulture)} could not be emptied: {e.Message}");
        }
    }

    private static void StashProgress(GameRuntime rt, int slot)
    {
        var path = ProgressPath(rt, slot);
        EnsureFolder(rt, Path.GetDirectoryName(path)!);
        var stash = new Preferences(path, rt.Log, () => rt.Clock.Now);
        stash.DeleteAll();
        foreach (var k in ProgressKeys) Copy(rt.Prefs, stash, k);
        if (!stash.Flush()) rt.Log.Error($"The progress of save slot {slot.ToString(CultureInfo.InvariantCulture)} could not be written to {path}.");
    }

    private static void RestoreProgress(GameRuntime rt, int slot)
    {
        var path = ProgressPath(rt, slot);
        if (!File.Exists(path)) return;
        var stash = new Preferences(path, rt.Log, () => rt.Clock.Now);
        foreach (var k in ProgressKeys) Copy(stash, rt.Prefs, k);
    }

    private static void Copy(Preferences from, Preferences to, string key)
    {
        if (!from.HasKey(key)) return;
        if (from.IntKeys.Contains(key)) to.SetInt(key, from.GetInt(key));
        else if (from.FloatKeys.Contains(key)) to.SetFloat(key, from.GetFloat(key));
        else to.SetString(key, from.GetString(key));
    }

    // The record and the file store belong to the slot they were read from.
    private static void ForgetRecord(GameRuntime rt)
    {
        rt.Singletons.Set<SaveData>(null);
        rt.Singletons.Set<SaveStore>(null);
    }

    private static void Check(int slot)
    {
        if (slot is < 1 or > Count) throw new ArgumentOutOfRangeException(nameof(slot), slot, "Save slots are 1 to 3.");
    }
}
