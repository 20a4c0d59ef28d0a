using System.Collections;
using System.Numerics;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>
/// Makes the store's physical world survive a restart: reads the save when the record does not
/// exist yet, takes snapshots of the world into the record, and rebuilds the world from it once
/// per game scene.
/// </summary>
public sealed class GameManager : Component
{
    public static GameManager? Instance { get => Singleton<GameManager>.Get(); set => Singleton<GameManager>.Set(value); }

    public bool isSoundOn = true;
    public bool isMusicOn = true;
    /// <summary>Compartments of the furniture restored so far, in restore order.</summary>
    public List<GameObject> category = new();
    /// <summary>Holders of the boxes restored so far, in restore order.</summary>
    public List<GameObject> boxes_Category = new();

    /// <summary>Seconds after start at which the world is rebuilt from the save.</summary>
    public const float RestoreDelay = 1f;

    /// <summary>Whether the saved world has been rebuilt; until then snapshots leave the saved world alone.</summary>
    public bool IsWorldRestored { get; private set; }


    /// <summary>Name of the game manager's own step: furniture and boxes with what they hold.</summary>
    public const string WorldStep = "world";

    private sealed record PersistenceStep(string Name, Action<SaveData> Capture, Action<SaveData> Restore);

    private readonly List<PersistenceStep> _steps = new();

    /// <summary>Names of the registered persistence steps, in the order they run.</summary>
    public IReadOnlyList<string> PersistenceSteps => _steps.Select(s => s.Name).ToArray();

    public bool HasPersistence(string name) => _steps.Any(s => s.Name == name);

    /// <summary>
    /// Adds a subsystem's step to every world snapshot (<paramref name="capture"/> copies its state into the
    /// record) and to the restore (<paramref name="restore"/> copies it back). Steps run in the order they were
    /// registered; a step that fails is logged and the others still run. A name registers once.
    /// </summary>
    public void RegisterPersistence(string name, Action<SaveData> capture, Action<SaveData> restore)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(capture);
        ArgumentNullException.ThrowIfNull(restore);
        if (HasPersistence(name)) throw new InvalidOperationException($"A persistence step named \"{name}\" is registered already.");
        _steps.Add(new PersistenceStep(name, capture, restore));
    }

    private void RunSteps(bool capture, SaveData save)
    {
        foreach (var step in _steps.ToArray())
        {
            try { (capture ? step.Capture : step.Restore)(save); }
            catch (Exception e) { Runtime.Log.Error($"Persistence step \"{step.Name}\" failed to {(capture ? "capture" : "restore")} : {e.Message}"); }
        }
    }

    protected override void OnCreated()
    {
        Instance = this;
        // Reading the record creates it and fills it from the save file; a record made earlier in this run is kept.
        if (!SaveData.HasInstance) _ = SaveData.Instance;
        // The file as loaded, in case the world can be rebuilt from it only in part.
        PartialLoadCopy.Remember(Runtime);
    }

    protected override void OnDestroyed() { if (Instance == this) Instance = null; }

    protected override void OnStarted()
    {
        var player = PlayerManager.Instance;
        if (player != null && player.saveWorld == null) player.saveWorld = savingData;
        RegisterPersistence(WorldStep, CaptureWorld, RestoreWorld);
        Invoke(LoadData, RestoreDelay);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) savingData();
    }

    protected override void OnApplicationQuit() => savingData();

    /// <summary>Copies the world into the record and writes the save file.</summary>
    public void savingData()
    {
        var save = SaveData.Instance;
        Runtime.Prefs.SetInt(DataStrings._FirstSession, 1);
        var market = SuperMarketManager.Instance;
        if (market == null)
        {
            // No store in this scene: the saved world stays as it was loaded.
            GSF_SaveLoad.SaveProgress();
            return;
        }
        if (!IsWorldRestored)
        {
            // The saved world has not been rebuilt yet; what the scene holds now is not the player's world.
            Runtime.Log.Info("World snapshot held back until the saved world is restored.");
            GSF_SaveLoad.SaveProgress();
            return;
        }
        clear_AllLists();
        RunSteps(capture: true, save);
        GSF_SaveLoad.SaveProgress();
    }

    private void CaptureWorld(SaveData save)
    {
        var market = SuperMarketManager.Instance;
        if (market == null) return;
        _capture.Capture(save, market, PlayerManager.Instance, Runtime.Log);
        KeepHeldWorld(save, market);
    }

    private void RestoreWorld(SaveData save)
    {
        var market = SuperMarketManager.Instance;
        if (market == null) return;
        var restore = new WorldRestore(this, market, save);
        restore.Run();
        Restored = restore.Report;
        if (!restore.Report.IsWhole) AfterPartialRestore(save, market, restore.Report);
        PartialLoadCopy.Forget(Runtime);
    }

    // ---- a world restored only in part -------------------------------------------------------

    /// <summary>What the last restore could not bring back as saved (empty when everything came back).</summary>
    public WorldRestoreReport Restored { get; private set; } = new();

    /// <summary>Where the file as loaded was kept after a partial restore, or null.</summary>
    public string? PartialCopyPath { get; private set; }

    /// <summary>Whether snapshots still write the saved world as it was loaded (the restore lost something and
    /// the store has not changed since).</summary>
    public bool IsHoldingSavedWorld => _heldWorld != null;

    // The world lists as loaded, and the store as it was right after the restore.
    private SaveData? _heldWorld, _restoredView;

    private void AfterPartialRestore(SaveData save, SuperMarketManager market, WorldRestoreReport report)
    {
        PartialCopyPath = PartialLoadCopy.KeepAside(Runtime);
        Runtime.Log.Warn($"The saved store was restored only in part ({report.Skipped} skipped, {report.Defaulted} corrected)"
            + (PartialCopyPath != null ? $"; the file as loaded is kept as {PartialCopyPath}." : "."));
        if (report.Skipped == 0) return;
        // Something saved could not come back: until the store changes, snapshots keep the saved lists as they were.
        _heldWorld = new SaveData();
        CopyWorldLists(save, _heldWorld);
        _restoredView = new SaveData();
        _capture.Capture(_restoredView, market, PlayerManager.Instance, Runtime.Log);
    }

    private void KeepHeldWorld(SaveData save, SuperMarketManager market)
    {
        if (_heldWorld == null || _restoredView == null) return;
        if (WorldSnapshot.Same(save, _restoredView))
        {
            CopyWorldLists(_heldWorld, save);
            return;
        }
        _heldWorld = _restoredView = null;
        Runtime.Log.Info("The store has changed since it was partly restored; the save now holds the store as it is"
            + (PartialCopyPath != null ? $" (the file as loaded is kept as {PartialCopyPath})." : "."));
    }

    private static void CopyWorldLists(SaveData from, SaveData to)
    {
        to.name_furniture_List = new(from.name_furniture_List);
        to.furniture_Postions = new(from.furniture_Postions);
        to.furniture_Rotation = new(from.furniture_Rotation);
        to.furniture_IsActive_List = new(from.furniture_IsActive_List);
        to.isFurniture_Kinematic = new(from.isFurniture_Kinematic);
        to.category_ProductType_List = new(from.category_ProductType_List);
        to.category_ProductTitle_List = new(from.category_ProductTitle_List);
        to.category_remainingItems_List = new(from.category_remainingItems_List);
        to.box_Name_List = new(from.box_Name_List);
        to.box_Postions_List = new(from.box_Postions_List);
        to.box_Rotation_List = new(from.box_Rotation_List);
        to.box_IsActive_List = new(from.box_IsActive_List);
        to.isBox_Kinematic = new(from.isBox_Kinematic);
        to.category_boxProductType_List = new(from.category_boxProductType_List);
        to.category_boxProductTitle_List = new(from.category_boxProductTitle_List);
        to.category_boxremainingItems_List = new(from.category_boxremainingItems_List);
    }

    // What the snapshots before found, so that a snapshot makes again only what changed since.
    private readonly WorldCapture _capture = new();

    /// <summary>How many compartment entries the snapshots so far made afresh instead of keeping them.</summary>
    public long CapturedEntriesMade => _capture.EntriesMade;

    /// <summary>
    /// Every compartment or holder under an object, shown or hidden, in hierarchy order. The walk does not
    /// go into a compartment's slots: they hold products, never further compartments, and a full store
    /// has thousands of them.
    /// </summary>
    public static List<Category> CategoriesUnder(GameObject obj)
    {
        var list = new List<Category>();
        CollectCategories(obj.Transform, list);
        return list;
    }

    internal static void CollectCategories(Transform t, List<Category> list)
    {
        var c = t.GameObject.GetComponent<Category>();
        if (c != null) { list.Add(c); return; }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) CollectCategories(children[i], list);
    }

    /// <summary>Empties the record's world lists (the delivery queue lists are left alone).</summary>
    public void clear_AllLists()
    {
        var s = SaveData.Instance;
        s.name_furniture_List.Clear();
        s.furniture_Postions.Clear();
        s.furniture_Rotation.Clear();
        s.furniture_IsActive_List.Clear();
        s.isFurniture_Kinematic.Clear();
        s.category_ProductType_List.Clear();
        s.category_ProductTitle_List.Clear();
        s.category_remainingItems_List.Clear();
        s.box_Name_List.Clear();
        s.box_Postions_List.Clear();
        s.box_Rotation_List.Clear();
        s.box_IsActive_List.Clear();
        s.isBox_Kinematic.Clear();
        s.category_boxProductType_List.Clear();
        s.category_boxProductTitle_List.Clear();
        s.category_boxremainingItems_List.Clear();
        s.productSetPriceList.Clear();
        s.isProductLockedList.Clear();
        s.isLicenseLockedList.Clear();
        s.isGrowthLockedList.Clear();
        s.isSetPriceList.Clear();
    }

    /// <summary>Rebuilds the world from the record. Runs once, a second after the scene starts.</summary>
    public void LoadData()
    {
        // A second rebuild would put every saved piece into the store twice.
        if (IsWorldRestored) return;
        RunSteps(capture: false, SaveData.Instance);
        IsWorldRestored = true;
    }

    /// <summary>Waits 0.2 s, then shows or hides the object.</summary>
    public IEnumerator ActiveFalseWithDelay(GameObject obj, bool isActive)
    {
        yield return Wait.Seconds(0.2f);
        if (!obj.IsDestroyed) obj.SetActive(isActive);
    }

    internal static string StripClone(string name) => name.Replace("(Clone)", "", StringComparison.Ordinal);
}
