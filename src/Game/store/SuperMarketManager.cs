using Zorvik.Engine;

namespace Zorvik;

/// <summary>The store layout: the furniture and box registries, the store sections and the stocked shelves shoppers walk to.</summary>
public sealed class SuperMarketManager : Component
{
    public static SuperMarketManager? Instance { get => Singleton<SuperMarketManager>.Get(); set => Singleton<SuperMarketManager>.Set(value); }

    /// <summary>Box templates; a product template names its box by index.</summary>
    public GameObject[] totalBoxTypes = Array.Empty<GameObject>();
    /// <summary>Every orderable template: products (with ItemDetails) and furniture.</summary>
    public GameObject[] totalItemsAdjustableInBox = Array.Empty<GameObject>();
    public List<GameObject> boxes_List = new();
    public List<bool> boxes_isActive_List = new();
    public List<GameObject> all_furniture = new();
    public List<bool> furniture_isActive_List = new();

    public Item? signBoard;
    public int totalShelfs;
    public List<GameObject> shelfsAITargets = new();
    public int storeSectionNum = 1;
    /// <summary>One per section: child 0 is the section closed off, child 1 the section open.</summary>
    public GameObject[] storeSections = Array.Empty<GameObject>();
    public GameObject? lockedBoardOfDoctorRoom;
    /// <summary>The doctor-room upgrade spot, shown once the doctor works there.</summary>
    public GameObject? doctorUpgradeSpot;
    public bool isCashierHired;
    public bool isDocterHired;
    /// <summary>The doctor of the level-1 and level-2 room, and the one who takes over from level 3.</summary>
    public DoctorAI? doctorAI, doctorAI2;
    public bool isDayEnded;
    /// <summary>The sun, its daytime intensity, and the sky and street light of day and night (the day clock dims them in the evening).</summary>
    public DirectionalLight? directionalLight;
    public float daylightIntensity = 1f;
    public Color dayMaterial = new(150, 196, 236), eveMaterial = new(236, 150, 110), nightMaterial = new(22, 28, 58);
    public Color dayAmbient = new(118, 118, 126), nightAmbient = new(46, 50, 72);
    public WorldText? displayNameText;
    public GameObject? rewardCashier;
    /// <summary>The hired cashier at the till (hidden until hired).</summary>
    public GameObject? permanentCashierAI;
    /// <summary>Seconds the hired cashier still works; 0 when none works.</summary>
    public float cashierRemainingTime => isCashierHired ? CashierAI.Of(this)?.remainingTime ?? 0f : 0f;

    public const string CashierStep = "cashier";

    protected override void OnCreated() => Instance = this;

    // ---- registries: the only place the object lists and their delivered flags change -------------

    /// <summary>Lists a box with its delivered flag (false while it waits for delivery). A box listed already stays listed once.</summary>
    public void AddBox(GameObject box, bool delivered) => Registry.Add(boxes_List, boxes_isActive_List, box, delivered);

    /// <summary>Lists a furniture piece with its delivered flag. A piece listed already stays listed once.</summary>
    public void AddFurniture(GameObject piece, bool delivered) => Registry.Add(all_furniture, furniture_isActive_List, piece, delivered);

    /// <summary>Takes an object out of whichever registry lists it, with its flag; false when it was not listed.</summary>
    public bool Remove(GameObject obj) =>
        Registry.Remove(boxes_List, boxes_isActive_List, obj) || Registry.Remove(all_furniture, furniture_isActive_List, obj);

    /// <summary>Sets the delivered flag of a listed object; false when it is not listed.</summary>
    public bool MarkDelivered(GameObject obj) =>
        Registry.MarkDelivered(boxes_List, boxes_isActive_List, obj) || Registry.MarkDelivered(all_furniture, furniture_isActive_List, obj);

    /// <summary>The first box (or piece) still waiting for delivery, now marked delivered; null when none waits.</summary>
    public GameObject? MarkNextDelivered(bool box) =>
        box ? Registry.MarkNextDelivered(boxes_List, boxes_isActive_List) : Registry.MarkNextDelivered(all_furniture, furniture_isActive_List);
    protected override void OnDestroyed() { if (Instance == this) Instance = null; }

    protected override void OnStarted()
    {
        Invoke(SetStoreAtStart, 0.5f);
        Invoke(DetailsOfMarket, 2f);
        RestoreCashier(SaveData.Instance);
        // "--cashier" (for demos and window tests) hires the cashier once the store has set itself up.
        if (Runtime.Options.Arguments.Contains("--cashier")) Invoke(HireCashier, 1f);
        var manager = GameManager.Instance;
        if (manager != null && !manager.HasPersistence(CashierStep))
            manager.RegisterPersistence(CashierStep, CaptureCashier, RestoreCashier);
    }

    // ---- the hired cashier ---------------------------------------------------------------------

    /// <summary>A cashier kept in the record comes back to the till with the time it had left.</summary>
    private void RestoreCashier(SaveData save)
    {
        CashierAI.CorrectSave(save, Runtime.Log);
        isCashierHired = save.cashierhired;
        if (!isCashierHired) return;
        rewardCashier?.SetActive(false);
        if (permanentCashierAI is { ActiveSelf: false } cashier) cashier.SetActive(true);
    }

    private void CaptureCashier(SaveData save)
    {
        save.cashierhired = isCashierHired;
        save.casheirTimer = isCashierHired ? MathF.Max(0f, cashierRemainingTime) : 0f;
    }

    /// <summary>Hires the cashier for the game's hire time: a player at the checkout is made to leave it,
    /// the cashier comes to the till and starts serving, and the hire point goes.</summary>
    public void HireCashier()
    {
        if (isCashierHired) return;
        var player = PlayerManager.Instance;
        if (player is { isPlayerAtCheckout: true }) player.OnClickLeavePC();
        float seconds = GameController.Instance?._CashierHireTime ?? 300f;
        var save = SaveData.Instance;
        isCashierHired = true;
        save.cashierhired = true;
        save.casheirTimer = seconds;
        var cashier = CashierAI.Of(this);
        permanentCashierAI?.SetActive(true);
        if (cashier != null) cashier.remainingTime = seconds;
        rewardCashier?.SetActive(false);
        Runtime.Log.Info("Cashier hired for " + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s");
        GSF_SaveLoad.SaveProgress();
    }

    /// <summary>The cashier's time is up: it leaves the till and the hire point comes back.</summary>
    public void DismissCashier()
    {
        var save = SaveData.Instance;
        float left = MathF.Max(0f, CashierAI.Of(this)?.remainingTime ?? 0f);
        isCashierHired = false;
        if (rewardCashier != null)
        {
            rewardCashier.SetActive(true);
            foreach (var col in rewardCashier.GetComponents<Collider>()) col.Enabled = true;
        }
        permanentCashierAI?.SetActive(false);
        save.cashierhired = false;
        save.casheirTimer = left;
        Runtime.Log.Info("Cashier's time is up: the cashier leaves");
        GSF_SaveLoad.SaveProgress();
    }

    /// <summary>Whether the building has a section still closed.</summary>
    public bool HasSectionToOpen => storeSectionNum < storeSections.Length;

    /// <summary>Opens the sections bought earlier, writes the store's name and lets a hired doctor in.</summary>
    public void SetStoreAtStart()
    {
        var save = SaveData.Instance;
        StoreManager.CorrectProgress(save, storeSections.Length, Runtime.Log);
        storeSectionNum = save.storeSectionNum;
        for (int k = 1; k < storeSectionNum && k < storeSections.Length; k++) ShowSection(k, true);
        if (displayNameText != null) displayNameText.Text = save.storeName;
        isDocterHired = save.doctorhired;
        if (isDocterHired && (StoreManager.Instance?.storeLevelNum ?? 1) > 3)
        {
            lockedBoardOfDoctorRoom?.SetActive(false);
            doctorUpgradeSpot?.SetActive(true);
            bool second = Math.Clamp(save.doctorUpgradeLevelNum, 0, DoctorRoom.MaxLevel) >= 3;
            doctorAI?.GameObject.SetActive(!second);
            doctorAI2?.GameObject.SetActive(second);
        }
    }

    /// <summary>The player hires the doctor at the boarded door (free): the room opens at level 1 and a patient may come.</summary>
    public void HireDoctor()
    {
        if (isDocterHired) return;
        isDocterHired = true;
        AIManager.Instance?.InstantiatePatientAI();
        lockedBoardOfDoctorRoom?.SetActive(false);
        var save = SaveData.Instance;
        save.doctorhired = true;
        save.doctorUpgradeLevelNum = 1;
        doctorUpgradeSpot?.SetActive(true);
        doctorAI?.GameObject.SetActive(true);
        doctorAI2?.GameObject.SetActive(false);
        Runtime.Log.Info("Doctor hired");
        DoctorRoom.instance?.SetUpgradationsAtStart();
    }

    /// <summary>Lists the stocked storage furniture and where shoppers stand at each.</summary>
    public void DetailsOfMarket()
    {
        shelfsAITargets.Clear();
        totalShelfs = 0;
        foreach (var item in Runtime.FindAll<Item>())
        {
            if (!item.IsFurniture || !item.havingItemsInIt) continue;
            totalShelfs++;
            if (item.interactionAITrigger != null) shelfsAITargets.Add(item.interactionAITrigger);
        }
    }

    /// <summary>Raised with the section's index each time a section opens (at start and when bought).</summary>
    public event Action<int>? SectionOpened;

    /// <summary>Opens the next store section and keeps the count in the record; false (and nothing
    /// changes) when the building has no further section.</summary>
    public bool ExpandStore()
    {
        if (!HasSectionToOpen) return false;
        storeSectionNum++;
        int n = storeSectionNum;
        ShowSection(n - 1, true);
        SaveData.Instance.storeSectionNum = n;
        StartRoutine(ReportFramesAfterOpening(n - 1));
        return true;
    }

    /// <summary>
    /// Logs how long the frame that first draws a newly opened section took, beside the median of the
    /// fifteen frames after it: the difference is what opening the section cost that frame.
    /// </summary>
    private System.Collections.IEnumerator ReportFramesAfterOpening(int index)
    {
        yield return null;
        double first = Time.RealDeltaTime * 1000.0;
        var after = new double[15];
        for (int i = 0; i < after.Length; i++)
        {
            yield return null;
            after[i] = Time.RealDeltaTime * 1000.0;
        }
        double next = after[0];
        Array.Sort(after);
        double typical = after[after.Length / 2];
        Runtime.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Section {index} opened: frame_ms={first:0.00} next_frame_ms={next:0.00} typical_ms={typical:0.00} stall_ms={first - typical:0.00}"));
    }

    /// <summary>Shows a section as open (child 1) or closed off (child 0).</summary>
    public void ShowSection(int index, bool open)
    {
        var s = storeSections[index].Transform;
        if (s.ChildCount > 0) s.GetChild(0).GameObject.SetActive(!open);
        if (s.ChildCount > 1) s.GetChild(1).GameObject.SetActive(open);
        if (open) SectionOpened?.Invoke(index);
    }
}

/// <summary>Rules of a registry: an object list and its parallel flag list, kept in step.</summary>
public static class Registry
{
    /// <summary>Appends an object and its flag. A flag list that has fallen out of step is first brought level
    /// (missing flags count as delivered, extra ones are dropped), so the new pair lines up.</summary>
    public static void Add<T>(List<T> objects, List<bool> flags, T obj, bool flag) where T : class
    {
        if (objects.Contains(obj)) return;
        Level(objects, flags);
        objects.Add(obj);
        flags.Add(flag);
    }

    public static bool Remove<T>(List<T> objects, List<bool> flags, T obj) where T : class
    {
        int i = objects.IndexOf(obj);
        if (i < 0) return false;
        objects.RemoveAt(i);
        if (i < flags.Count) flags.RemoveAt(i);
        return true;
    }

    public static bool MarkDelivered<T>(List<T> objects, List<bool> flags, T obj) where T : class
    {
        int i = objects.IndexOf(obj);
        if (i < 0) return false;
        Level(objects, flags);
        flags[i] = true;
        return true;
    }

    public static T? MarkNextDelivered<T>(List<T> objects, List<bool> flags) where T : class
    {
        int n = Math.Min(objects.Count, flags.Count);
        for (int i = 0; i < n; i++)
        {
            if (flags[i]) continue;
            flags[i] = true;
            return objects[i];
        }
        return null;
    }

    private static void Level<T>(List<T> objects, List<bool> flags)
    {
        if (flags.Count > objects.Count) flags.RemoveRange(objects.Count, flags.Count - objects.Count);
        while (flags.Count < objects.Count) flags.Add(true);
    }
}
