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
    /// <summary>One per section: child 0 is the section closed off, child 1 the section open, and child 2 (when there is one) what stops people walking into the closed section.</summary>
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

    /// <summary>Raised with the section's index each time a section's floor and walls are in place (at start and when bought).</summary>
    public event Action<int>? SectionOpened;

    /// <summary>Opens the next store section and keeps the count in the record; false (and nothing
    /// changes) when the building has no further section. The open part's pieces come in over the
    /// next few frames (see <see cref="ShowSection(int, bool, bool)"/>).</summary>
    public bool ExpandStore()
    {
        if (!HasSectionToOpen) return false;
        storeSectionNum++;
        int n = storeSectionNum;
        ShowSection(n - 1, true, staged: true);
        SaveData.Instance.storeSectionNum = n;
        return true;
    }

    /// <summary>Shows a section as open (child 1) or closed off (child 0), every piece at once.</summary>
    public void ShowSection(int index, bool open) => ShowSection(index, open, staged: false);

    /// <summary>
    /// Shows a section as open (child 1) or closed off (child 0, with what stops people walking into it
    /// as child 2). The children of the open part are its pieces in the order they come in: the first holds
    /// the floor and the walls, later ones the front, the ceiling and the lamps. Staged, the closed part
    /// goes and the open part is shown at once, and its pieces come in one a frame from the next frame on,
    /// so that no frame takes on all of their physics, walkable floor and drawing; the closed part's
    /// solid goes with the first piece, when <see cref="SectionOpened"/> is raised.
    /// </summary>
    public void ShowSection(int index, bool open, bool staged)
    {
        var s = storeSections[index].Transform;
        var closedPart = s.ChildCount > 0 ? s.GetChild(0).GameObject : null;
        var openPart = s.ChildCount > 1 ? s.GetChild(1).GameObject : null;
        var closedSolid = s.ChildCount > 2 ? s.GetChild(2).GameObject : null;
        var opening = OpeningOf(index);
        if (!open)
        {
            // An opening cut short keeps the pieces it still had to bring in for the next one.
            if (opening != null) opening.Watched = false;
            openPart?.SetActive(false);
            closedPart?.SetActive(true);
            closedSolid?.SetActive(true);
            return;
        }
        var waiting = opening?.Waiting;
        if (staged && openPart is { ActiveSelf: false } && GameObject.ActiveInHierarchy)
        {
            // The pieces are switched while the open part is still hidden, so that nothing wakes twice.
            var pieces = new List<GameObject>();
            foreach (var child in openPart.Transform.Children)
            {
                var piece = child.GameObject;
                if (!piece.ActiveSelf && (waiting == null || !waiting.Contains(piece))) continue; // kept hidden by its own rule
                piece.SetActive(false);
                pieces.Add(piece);
            }
            opening = pieces.Count == 0 ? null : new Opening(index, pieces, closedSolid, Time.FrameCount);
        }
        else
        {
            if (waiting != null) foreach (var piece in waiting) piece.SetActive(true);
            opening = null;
        }
        _openings[index] = opening;
        closedPart?.SetActive(false);
        openPart?.SetActive(true);
        if (opening != null) return;
        closedSolid?.SetActive(false);
        SectionOpened?.Invoke(index);
    }

    /// <summary>Whether a section's opening is still bringing in its pieces.</summary>
    public bool IsOpening(int index) => OpeningOf(index) is { Watched: true, Waiting.Count: > 0 };

    /// <summary>Brings in at once the pieces of every section still opening.</summary>
    public void FinishOpenings()
    {
        for (int i = 0; i < _openings.Length; i++) if (IsOpening(i)) ShowSection(i, true);
    }

    /// <summary>A section's opening under way: the pieces it has still to bring in, in their order, and the
    /// frames it has watched so far.</summary>
    private sealed class Opening(int index, List<GameObject> waiting, GameObject? closedSolid, long startFrame)
    {
        public readonly int Index = index;
        /// <summary>What kept people out of the closed section: it goes when the first piece comes in.</summary>
        public readonly GameObject? ClosedSolid = closedSolid;
        public readonly List<GameObject> Waiting = waiting;
        public readonly int Pieces = waiting.Count;
        public readonly long StartFrame = startFrame;
        /// <summary>Cleared when the section is closed again before the opening is over.</summary>
        public bool Watched = true;
        public readonly List<double> Frames = new(), After = new();
    }

    private Opening?[] _openings = Array.Empty<Opening?>();

    private Opening? OpeningOf(int index)
    {
        if (_openings.Length < storeSections.Length) Array.Resize(ref _openings, storeSections.Length);
        return index < _openings.Length ? _openings[index] : null;
    }

    // An opening's pieces come in here, one a frame from the frame after it began, after the frame's
    // updates (the walkable floor and the physics take a piece on in the frame after it came). The whole
    // step is in this one method, which runs every frame: opening a section runs no code for the first time.
    protected override void OnLateUpdate()
    {
        for (int i = 0; i < _openings.Length; i++)
        {
            var o = _openings[i];
            if (o == null || !o.Watched || Time.FrameCount <= o.StartFrame) continue;
            // Each frame's real time is known in the next: this one's is the previous frame's.
            double ms = Time.RealDeltaTime * 1000.0;
            if (o.Waiting.Count > 0)
            {
                o.Frames.Add(ms);
                var piece = o.Waiting[0];
                o.Waiting.RemoveAt(0);
                piece.SetActive(true);
                if (o.Waiting.Count == o.Pieces - 1)
                {
                    o.ClosedSolid?.SetActive(false);
                    SectionOpened?.Invoke(o.Index);
                }
            }
            // The frame the last piece came in and the two after it belong to the opening; fifteen more are
            // the ordinary frames it is compared with.
            else if (o.Frames.Count < o.Pieces + 3) o.Frames.Add(ms);
            else if (o.After.Count < 15) o.After.Add(ms);
            else
            {
                _openings[i] = null;
                ReportOpening(o);
            }
        }
    }

    /// <summary>
    /// Logs the longest frame of a section's opening (from the frame it was bought to the second after its
    /// last piece came in) beside the median of the fifteen frames after it: the difference is what opening
    /// the section cost its worst frame. Every frame of the opening follows, in milliseconds.
    /// </summary>
    private void ReportOpening(Opening o)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        int worst = 0;
        for (int i = 1; i < o.Frames.Count; i++) if (o.Frames[i] > o.Frames[worst]) worst = i;
        var after = o.After.ToArray();
        Array.Sort(after);
        double typical = after[after.Length / 2], frame = o.Frames[worst];
        Runtime.Log.Info(string.Create(inv,
            $"Section {o.Index} opened: frame_ms={frame:0.00} worst_at={worst} typical_ms={typical:0.00} stall_ms={frame - typical:0.00} frames_ms={string.Join(',', o.Frames.Select(f => f.ToString("0.0", inv)))}"));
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
