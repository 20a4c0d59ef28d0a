using Zorvik.Engine;

namespace Zorvik;

/// <summary>What the upgrade board shows and does at one doctor level and store level.</summary>
public sealed record DoctorLevelRow(
    bool Locked, string? LockText, int Furnishing, bool SecondDoctor, int? MaxDiseaseIndex, float? CheckupTime,
    string? Header, string? NewTreatment, string? PriceText, int? Price);

/// <summary>
/// The doctor room and its upgrade board: six levels, each bought with cash once the store level
/// allows it, each adding a treatment, shortening the examination and refurnishing the room; from
/// level 3 a second doctor in a new consultation place takes over.
/// </summary>
public sealed class DoctorRoom : Component
{
    public static DoctorRoom? instance { get => Singleton<DoctorRoom>.Get(); set => Singleton<DoctorRoom>.Set(value); }

    public const int MaxLevel = 6;
    public const float PricePerLevel = 100f;
    public const string DoctorWorking = "Doctor is currently working!", NotEnoughCash = "Not Enough Cash", Upgraded = "Upgraded Successfully";

    /// <summary>The room's wall faces; from level 2 they show <see cref="wall2nd"/>.</summary>
    public List<MeshRenderer> wallMaterial = new();
    public string? wall2nd;
    public Color wall2ndColor = new(214, 232, 240);
    /// <summary>Tiles of the second texture per metre of wall.</summary>
    public float wall2ndTilesPerMetre = 4f;
    private readonly Dictionary<MeshRenderer, (string? Texture, Color Color, System.Numerics.Vector2 Tiling)> _wall1st = new();
    public GameObject? bed1st;
    public GameObject? firstUpgradeObj, secondUpgradeObj, thirdUpgradeObj, fourthUpgradeObj, fifthUpgradeObj;
    public GameObject? _TutorialArrow;
    public GameObject? doctorUpgradeUI;
    public WorldText? doctorUIHeaderText, newTreatmentNameText, unlockAtLevelText, unlockPriceTxt;
    public GameObject? upgradeRedButton, upgradeGreenButton;

    /// <summary>The price of the step the green button buys now; null while there is none.</summary>
    public int? pendingUpgradePrice;

    protected override void OnCreated() => instance = this;
    protected override void OnDestroyed() { if (instance == this) instance = null; }

    protected override void OnStarted()
    {
        ApplyDemoLevel(Runtime.Options.Arguments);
        Invoke(SetUpgradationsAtStart, 2f);
    }

    /// <summary>"--doctor-level N" (for screenshots) starts with the doctor hired at level N and the store level that needs.</summary>
    private void ApplyDemoLevel(IReadOnlyList<string> args)
    {
        int i = args.ToList().IndexOf("--doctor-level");
        if (i < 0 || i + 1 >= args.Count || !int.TryParse(args[i + 1], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int d)) return;
        d = Math.Clamp(d, 0, MaxLevel);
        int storeLevel = d <= 1 ? 4 : UnlockLevel[d - 1];
        var save = Save;
        save.storeLevel = Math.Max(save.storeLevel, storeLevel);
        if (StoreManager.Instance != null) StoreManager.Instance.storeLevelNum = save.storeLevel;
        save.doctorhired = d > 0;
        save.doctorUpgradeLevelNum = d;
        Runtime.Log.Info($"Doctor room shown at level {d}, store level {save.storeLevel}");
    }
    protected override void OnEnabled() => GlobalEventManager.OnStoreLevelUpgraded += SetUpgradationsAtStart;
    protected override void OnDisabled() => GlobalEventManager.OnStoreLevelUpgraded -= SetUpgradationsAtStart;

    /// <summary>Seated consultations at the second doctor: from store level 10 with doctor level 3.</summary>
    public static bool SeatedConsultation(int storeLevel, int doctorLevel) => storeLevel >= 10 && doctorLevel >= 3;

    /// <summary>Lock thresholds per doctor level: the store level the next upgrade needs.</summary>
    private static readonly int[] UnlockLevel = { 0, 7, 10, 15, 20, 25 };
    private static readonly float[] CheckupTimes = { 0, 13, 10, 8, 6, 5 };

    /// <summary>The level table: what the room looks like and what the board offers at doctor level d and store level L.</summary>
    public static DoctorLevelRow Row(int d, int storeLevel)
    {
        if (d <= 0) return new DoctorLevelRow(false, null, 0, false, null, null, null, null, null, null);
        if (d >= MaxLevel) return new DoctorLevelRow(false, null, 6, true, 7, null, null, null, null, null);
        int price = (int)PricePerLevel * d;
        bool locked = storeLevel < UnlockLevel[d];
        string level = "Level " + UnlockLevel[d].ToString(System.Globalization.CultureInfo.InvariantCulture);
        return new DoctorLevelRow(
            locked, locked ? "Unlocks at " + level : null,
            d, d >= 3, d >= 2 ? d : null, CheckupTimes[d],
            "Doctor Level " + (d + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
            DiseaseList.BoardNames[d], "Upgrade $" + price.ToString(System.Globalization.CultureInfo.InvariantCulture), price);
    }

    private static SaveData Save => SaveData.Instance;
    private static int StoreLevel => StoreManager.Instance?.storeLevelNum ?? 1;

    /// <summary>The doctor level as stored, brought into 0 to 6 (a damaged save may hold anything).</summary>
    public int DoctorLevel()
    {
        int d = Save.doctorUpgradeLevelNum;
        int fixedD = Math.Clamp(d, 0, MaxLevel);
        if (fixedD != d)
        {
            Runtime.Log.Warn($"Doctor level {d} in the save is outside 0 to {MaxLevel}; it is taken as {fixedD}");
            Save.doctorUpgradeLevelNum = fixedD;
        }
        return fixedD;
    }

    /// <summary>Applies the level table to the room, the board, the doctors and the examination rules.</summary>
    public void SetUpgradationsAtStart()
    {
        var market = SuperMarketManager.Instance;
        var ai = AIManager.Instance;
        int L = StoreLevel;
        bool hired = market?.isDocterHired ?? Save.doctorhired;
        if (L > 3 && !hired)
        {
            ai?.redBuyButtonAtDoor?.SetActive(false);
            ai?.greenBuyButtonAtDoor?.SetActive(true);
            _TutorialArrow?.SetActive(true);
        }
        else
        {
            ai?.redBuyButtonAtDoor?.SetActive(!hired);
            ai?.greenBuyButtonAtDoor?.SetActive(false);
            _TutorialArrow?.SetActive(false);
        }
        doctorUpgradeUI?.SetActive(hired);
        pendingUpgradePrice = null;
        if (L < 4)
        {
            ShowButtons(locked: true, null);
            if (ai != null) { ai.maxUnlockedDiseaseIndex = 1; ai.doctorCheckupTime = AIManager.DefaultCheckupTime; }
            SetBoard("Doctor Level 2", "Cold Cough", "Upgrade $100");
            return;
        }
        int d = DoctorLevel();
        if (d == 0) return;
        var row = Row(d, L);
        ShowWall(d >= 2);
        bed1st?.SetActive(d < 2);
        ShowFurnishing(row.Furnishing);
        if (market != null)
        {
            market.doctorAI?.GameObject.SetActive(!row.SecondDoctor);
            market.doctorAI2?.GameObject.SetActive(row.SecondDoctor);
        }
        if (ai != null)
        {
            if (row.MaxDiseaseIndex is { } m) ai.maxUnlockedDiseaseIndex = m;
            if (row.CheckupTime is { } t) ai.doctorCheckupTime = t;
        }
        if (d >= MaxLevel)
        {
            Save.doctorUpgradeLevelNum = MaxLevel;
            doctorUpgradeUI?.SetActive(false);
            return;
        }
        SetBoard(row.Header!, row.NewTreatment!, row.PriceText!);
        ShowButtons(row.Locked, row.LockText);
        if (!row.Locked) pendingUpgradePrice = row.Price;
    }

    private void SetBoard(string header, string treatment, string price)
    {
        if (doctorUIHeaderText != null) doctorUIHeaderText.Text = header;
        if (newTreatmentNameText != null) newTreatmentNameText.Text = treatment;
        if (unlockPriceTxt != null) unlockPriceTxt.Text = price;
    }

    private void ShowButtons(bool locked, string? lockText)
    {
        upgradeRedButton?.SetActive(locked);
        upgradeGreenButton?.SetActive(!locked);
        if (unlockAtLevelText != null) unlockAtLevelText.Text = locked ? lockText ?? "" : "";
    }

    /// <summary>The furnishing of one level (2 to 6) shown, the others hidden; 1 or less shows none.</summary>
    private void ShowFurnishing(int level)
    {
        var all = new[] { firstUpgradeObj, secondUpgradeObj, thirdUpgradeObj, fourthUpgradeObj, fifthUpgradeObj };
        for (int i = 0; i < all.Length; i++) all[i]?.SetActive(level == i + 2);
    }

    private void ShowWall(bool second)
    {
        foreach (var r in wallMaterial)
        {
            if (!_wall1st.TryGetValue(r, out var first)) _wall1st[r] = first = (r.Texture, r.Color, r.TextureTiling);
            r.Texture = second ? wall2nd : first.Texture;
            r.Color = second ? wall2ndColor : first.Color;
            r.TextureTiling = second ? new System.Numerics.Vector2(MathF.Max(r.Size.X, r.Size.Z), r.Size.Y) * wall2ndTilesPerMetre : first.Tiling;
        }
    }

    /// <summary>Whether the green upgrade button is the one shown.</summary>
    public bool UpgradeAvailable => upgradeGreenButton?.ActiveSelf ?? pendingUpgradePrice != null;

    /// <summary>The player used the upgrade board.</summary>
    public void OnDoctorUpgradeClicked()
    {
        SoundManager.instance?.PlaySFX("MouseClick");
        var market = SuperMarketManager.Instance;
        int d = DoctorLevel();
        // The step to level 3 swaps the doctor, so it waits for the first doctor's patient.
        if (d == 2 && market?.doctorAI?.IsDoctorWorking == true)
        {
            UIManager.Instance?.ShowWarningGuide(DoctorWorking, 2f);
            return;
        }
        if (!UpgradeAvailable || pendingUpgradePrice is not { } price || d <= 0 || d >= MaxLevel) return;
        var hud = UIManager.Instance;
        if (hud == null) return;
        if (hud.balanceNum < price)
        {
            hud.ShowWarningGuide(NotEnoughCash, 2f);
            return;
        }
        Save.doctorUpgradeLevelNum = d + 1;
        StoreManager.Instance?.CashGiven(-price);
        if (d + 1 >= MaxLevel)
        {
            ShowFurnishing(6);
            bed1st?.SetActive(false);
            if (AIManager.Instance != null) AIManager.Instance.maxUnlockedDiseaseIndex = 6;
        }
        Runtime.Log.Info($"Doctor room upgraded to level {d + 1} for ${price}");
        GlobalEventManager.RaiseOnDoctorLevelUpgraded();
        hud.ShowInteractionGuidePopUp(Upgraded);
        SetUpgradationsAtStart();
    }

    /// <summary>Hides the upgrade board.</summary>
    public void OnClickCloseDoctorUpgradeUI() => doctorUpgradeUI?.SetActive(false);
}
