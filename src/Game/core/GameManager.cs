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

    private void Problem(string text, Exception e) => Runtime.Log.Error(text + e.Message);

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
        _snapshotStamp++;
        SaveFurniture(save, market);
        SaveBoxes(save, market);
        ForgetGonePieces();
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
        SaveFurniture(_restoredView, market);
        SaveBoxes(_restoredView, market);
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

    private void SaveFurniture(SaveData save, SuperMarketManager market)
    {
        try
        {
            foreach (var piece in market.all_furniture)
            {
                if (piece == null || piece.IsDestroyed) continue;
                var item = piece.GetComponent<Item>()!;
                var body = piece.GetComponent<Rigidbody>();
                // A piece's entries are gathered first so that the parallel lists never part.
                string name = SavedNameOf(piece, item.itemTitle ?? "");
                var pos = piece.Transform.Position;
                var rot = piece.Transform.EulerAngles;
                bool kinematic = body?.IsKinematic ?? true;
                // A piece in the hands (or on its way down) is saved where it stands at rest, frozen.
                if (PlayerManager.Instance?.RestingPose(piece) is { } rest)
                {
                    pos = rest.Position;
                    rot = MathX.ToEuler(rest.Rotation);
                    kinematic = true;
                }
                var cats = CategoriesOf(piece);
                save.name_furniture_List.Add(name);
                save.furniture_Postions.Add(pos);
                save.furniture_Rotation.Add(rot);
                save.furniture_IsActive_List.Add(item.isActive);
                save.isFurniture_Kinematic.Add(kinematic);
                foreach (var (type, title, count) in cats)
                {
                    save.category_ProductType_List.Add(type);
                    save.category_ProductTitle_List.Add(title!);
                    save.category_remainingItems_List.Add(count);
                }
            }
        }
        catch (Exception e) { Problem("Error saving furnitures : ", e); }
    }

    private void SaveBoxes(SaveData save, SuperMarketManager market)
    {
        try
        {
            var held = HeldObject();
            foreach (var box in market.boxes_List)
            {
                if (box == null || box.IsDestroyed) continue;
                var item = box.GetComponent<Item>()!;
                string name = SavedNameOf(box, null);
                var pos = box.Transform.Position;
                var rot = box.Transform.EulerAngles;
                bool kinematic = box != held && (box.GetComponent<Rigidbody>()?.IsKinematic ?? true);
                var cats = CategoriesOf(box);
                save.box_Name_List.Add(name);
                save.box_Postions_List.Add(pos);
                save.box_Rotation_List.Add(rot);
                save.box_IsActive_List.Add(item.isActive);
                save.isBox_Kinematic.Add(kinematic);
                foreach (var (type, title, count) in cats)
                {
                    save.category_boxProductType_List.Add(type);
                    save.category_boxProductTitle_List.Add(title!);
                    save.category_boxremainingItems_List.Add(count);
                }
            }
        }
        catch (Exception e) { Problem("Error saving boxes : ", e); }
    }

    /// <summary>The object in the player's hands, if any.</summary>
    private static GameObject? HeldObject() => PlayerManager.Instance?.pickedObject;

    // Reused by every snapshot (main thread only): a snapshot walks hundreds of pieces, and a fresh
    // list per piece made the garbage collector part of every save.
    private readonly List<(string Type, string? Title, int Count)> _capturedCategories = new();
    private readonly List<Category> _walkedCategories = new();

    /// <summary>What the last snapshots found for one piece: its compartments (with the piece's number of children
    /// then), for each compartment the product it last named and that name without its suffix, the piece's saved
    /// name and what it was made from, and the snapshot that last met the piece (pieces gone are dropped).</summary>
    private sealed class PieceRecord
    {
        public required Category[] Categories;
        public required GameObject?[] References;
        public required string?[] TitlesFrom, Titles;
        public int Children, Stamp;
        public string? NameFrom, TitleFrom, SavedName;
    }

    private readonly Dictionary<GameObject, PieceRecord> _pieces = new(ReferenceEqualityComparer.Instance);
    private int _snapshotStamp;

    /// <summary>The record of a piece's compartments, in hierarchy order. A piece's compartments come from its
    /// template and never change, so the walk is made once and kept while all of its compartments are still there
    /// and the piece has as many children as then.</summary>
    private PieceRecord RecordOf(GameObject obj)
    {
        if (!_pieces.TryGetValue(obj, out var known) || known.Children != obj.Transform.ChildCount || !StillUnder(obj, known.Categories))
        {
            _walkedCategories.Clear();
            CollectCategories(obj.Transform, _walkedCategories);
            int n = _walkedCategories.Count;
            known = new PieceRecord
            {
                Categories = _walkedCategories.ToArray(), References = new GameObject?[n], TitlesFrom = new string?[n], Titles = new string?[n],
                Children = obj.Transform.ChildCount,
            };
            _pieces[obj] = known;
        }
        known.Stamp = _snapshotStamp;
        return known;
    }

    private static bool StillUnder(GameObject obj, Category[] categories)
    {
        foreach (var c in categories)
            if (c.IsDestroyed || !c.Transform.IsChildOf(obj.Transform)) return false;
        return true;
    }

    /// <summary>Forgets the pieces the last snapshot did not meet.</summary>
    private void ForgetGonePieces()
    {
        if (_pieces.Count == 0) return;
        List<GameObject>? gone = null;
        foreach (var (piece, record) in _pieces)
            if (record.Stamp != _snapshotStamp) (gone ??= new()).Add(piece);
        if (gone != null) foreach (var piece in gone) _pieces.Remove(piece);
    }

    /// <summary>A piece's saved name: its template's name, after a furniture piece's title and a space (null for a
    /// box: no title); made again only when either changed.</summary>
    private string SavedNameOf(GameObject obj, string? title)
    {
        var record = RecordOf(obj);
        string name = obj.Name;
        if (record.SavedName == null || !ReferenceEquals(record.NameFrom, name) || !ReferenceEquals(record.TitleFrom, title))
        {
            record.SavedName = title == null ? StripClone(name) : title + " " + StripClone(name);
            record.NameFrom = name;
            record.TitleFrom = title;
        }
        return record.SavedName;
    }

    /// <summary>The saved entries of the compartments under an object; valid until the next call.</summary>
    private List<(string Type, string? Title, int Count)> CategoriesOf(GameObject obj)
    {
        var list = _capturedCategories;
        list.Clear();
        var record = RecordOf(obj);
        var categories = record.Categories;
        for (int i = 0; i < categories.Length; i++)
        {
            var c = categories[i];
            if (c.categoryType == null) continue;
            if (!c.HasCounted)
            {
                // Never shown yet (a box hidden for delivery before its first frame): its counters are not
                // set, so what it holds is read from its slots instead of being saved as empty.
                var (type, title, count) = c.ReadSlots();
                if (type != null) { list.Add((type, title, count)); continue; }
            }
            var reference = c.Reference;
            string? saved = null;
            if (reference != null)
            {
                // The same product as at the last snapshot, under the same name: its name is already stripped.
                string from = reference.Name;
                if (!ReferenceEquals(record.References[i], reference) || !ReferenceEquals(record.TitlesFrom[i], from))
                {
                    record.References[i] = reference;
                    record.TitlesFrom[i] = from;
                    record.Titles[i] = StripClone(from);
                }
                saved = record.Titles[i];
            }
            list.Add((c.categoryType, saved, c.remainingItemsNum));
        }
        return list;
    }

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

    private static void CollectCategories(Transform t, List<Category> list)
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
