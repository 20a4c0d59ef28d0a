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

    private static readonly StringComparer Names = StringComparer.OrdinalIgnoreCase;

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
        SaveFurniture(save, market);
        SaveBoxes(save, market);
    }

    private void RestoreWorld(SaveData save)
    {
        var market = SuperMarketManager.Instance;
        if (market == null) return;
        RestoreFurniture(save, market);
        RestoreShelfContents(save, market);
        RestoreBoxes(save, market);
        RestoreBoxContents(save, market);
    }

    private void SaveFurniture(SaveData save, SuperMarketManager market)
    {
        try
        {
            foreach (var piece in market.all_furniture)
            {
                var item = piece.GetComponent<Item>()!;
                var body = piece.GetComponent<Rigidbody>();
                // A piece's entries are gathered first so that the parallel lists never part.
                string name = item.itemTitle + " " + StripClone(piece.Name);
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
                var item = box.GetComponent<Item>()!;
                string name = StripClone(box.Name);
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

    private static List<(string Type, string? Title, int Count)> CategoriesOf(GameObject obj)
    {
        var list = new List<(string, string?, int)>();
        foreach (var c in CategoriesUnder(obj))
        {
            if (c.categoryType == null) continue;
            if (!c.HasCounted)
            {
                // Never shown yet (a box hidden for delivery before its first frame): its counters are not
                // set, so what it holds is read from its slots instead of being saved as empty.
                var (type, title, count) = c.ReadSlots();
                if (type != null) { list.Add((type, title, count)); continue; }
            }
            var reference = c.Reference;
            list.Add((c.categoryType, reference == null ? null : StripClone(reference.Name), c.remainingItemsNum));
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
        Collect(obj.Transform, list);
        return list;

        static void Collect(Transform t, List<Category> list)
        {
            var c = t.GameObject.GetComponent<Category>();
            if (c != null) { list.Add(c); return; }
            foreach (var child in t.Children) Collect(child, list);
        }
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

    private void RestoreFurniture(SaveData save, SuperMarketManager market)
    {
        try
        {
            for (int n = 0; n < save.name_furniture_List.Count; n++)
            {
                foreach (var t in market.totalItemsAdjustableInBox)
                {
                    var ti = t.GetComponent<Item>();
                    if (ti == null || t.GetComponent<ItemDetails>() != null) continue;
                    if (!Names.Equals(ti.itemTitle + " " + ti.itemName, save.name_furniture_List[n])) continue;
                    PlaceSavedCopy(t, save.furniture_Postions[n], save.furniture_Rotation[n], save.isFurniture_Kinematic[n],
                        save.furniture_IsActive_List[n], market.AddFurniture, category);
                }
            }
        }
        catch (Exception e) { Problem("Something wrong with Saved Furniture list : ", e); }
    }

    /// <summary>One saved furniture piece or box: a copy of its template at the saved pose, listed in the
    /// store's registry with its delivered flag, its compartments gathered for the contents that follow.</summary>
    private void PlaceSavedCopy(GameObject template, Vector3 position, Vector3 euler, bool kinematic, bool active,
        Action<GameObject, bool> register, List<GameObject> categories)
    {
        var copy = GameObject.Instantiate(template, position, MathX.FromEuler(euler));
        var body = copy.GetComponent<Rigidbody>();
        if (body != null) body.IsKinematic = kinematic;
        StartRoutine(ActiveFalseWithDelay(copy, active));
        copy.GetComponent<Item>()!.isActive = active;
        register(copy, active);
        foreach (var c in CategoriesUnder(copy)) categories.Add(c.GameObject);
    }

    private void RestoreShelfContents(SaveData save, SuperMarketManager market)
    {
        try
        {
            for (int k = 0; k < save.category_ProductType_List.Count && k < category.Count; k++)
            {
                var type = save.category_ProductType_List[k];
                var title = save.category_ProductTitle_List[k];
                if (type == null || title == null) continue;
                var target = category[k].Transform;
                // A count beyond the compartment's slots is clamped rather than dropping every later shelf.
                int count = Math.Min(save.category_remainingItems_List[k], target.ChildCount);
                foreach (var p in ProductTemplates(market, type, title))
                    for (int s = 0; s < count; s++)
                        GameObject.Instantiate(p, target.GetChild(s));
            }
        }
        catch (Exception e) { Problem("Something wrong with Items in furniture : ", e); }
    }

    private void RestoreBoxes(SaveData save, SuperMarketManager market)
    {
        try
        {
            for (int n = 0; n < save.box_Name_List.Count; n++)
            {
                foreach (var b in market.totalBoxTypes)
                {
                    if (!Names.Equals(b.Name, save.box_Name_List[n])) continue;
                    PlaceSavedCopy(b, save.box_Postions_List[n], save.box_Rotation_List[n], save.isBox_Kinematic[n],
                        save.box_IsActive_List[n], market.AddBox, boxes_Category);
                }
            }
        }
        catch (Exception e) { Problem("Something wrong with ordered boxes : ", e); }
    }

    private void RestoreBoxContents(SaveData save, SuperMarketManager market)
    {
        try
        {
            for (int k = 0; k < save.category_boxProductType_List.Count && k < boxes_Category.Count; k++)
            {
                var type = save.category_boxProductType_List[k];
                var title = save.category_boxProductTitle_List[k];
                if (type == null || title == null) continue;
                var holder = boxes_Category[k];
                var cat = holder.GetComponent<Category>()!;
                int c = holder.Transform.ChildCount;
                int r = Math.Min(save.category_boxremainingItems_List[k], c);
                foreach (var p in ProductTemplates(market, type, title))
                    for (int s = c - 1; s >= c - r; s--)
                    {
                        var copy = GameObject.Instantiate(p, holder.Transform.GetChild(s));
                        cat.categoryType = copy.GetComponent<ItemDetails>()!.Name;
                        cat.categoryObj = copy;
                        var boxItem = holder.Transform.Parent?.GameObject.GetComponentInParent<Item>();
                        if (boxItem != null) boxItem.productParent = holder;
                    }
            }
        }
        catch (Exception e) { Problem("Something wrong with product in ordered boxes : ", e); }
    }

    private static IEnumerable<GameObject> ProductTemplates(SuperMarketManager market, string type, string title)
    {
        foreach (var p in market.totalItemsAdjustableInBox)
        {
            var d = p.GetComponent<ItemDetails>();
            if (d != null && Names.Equals(d.Name, type) && Names.Equals(d.Title, title)) yield return p;
        }
    }

    /// <summary>Waits 0.2 s, then shows or hides the object.</summary>
    public IEnumerator ActiveFalseWithDelay(GameObject obj, bool isActive)
    {
        yield return Wait.Seconds(0.2f);
        if (!obj.IsDestroyed) obj.SetActive(isActive);
    }

    private static string StripClone(string name) => name.Replace("(Clone)", "", StringComparison.Ordinal);
}
