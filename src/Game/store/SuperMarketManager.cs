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
    public bool isDayEnded;
    public WorldText? displayNameText;
    public GameObject? rewardCashier;

    protected override void OnCreated() => Instance = this;
    protected override void OnDestroyed() { if (Instance == this) Instance = null; }

    protected override void OnStarted()
    {
        Invoke(SetStoreAtStart, 0.5f);
        Invoke(DetailsOfMarket, 2f);
        isCashierHired = SaveData.Instance.cashierhired;
    }

    /// <summary>Opens the sections bought earlier, writes the store's name and lets a hired doctor in.</summary>
    public void SetStoreAtStart()
    {
        var save = SaveData.Instance;
        storeSectionNum = save.storeSectionNum;
        for (int k = 1; k < storeSectionNum && k < storeSections.Length; k++) ShowSection(k, true);
        if (displayNameText != null) displayNameText.Text = save.storeName;
        isDocterHired = save.doctorhired;
        if (isDocterHired && (StoreManager.Instance?.storeLevelNum ?? 1) > 3)
        {
            lockedBoardOfDoctorRoom?.SetActive(false);
            doctorUpgradeSpot?.SetActive(true);
        }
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

    /// <summary>Opens the next store section, when the store has one.</summary>
    public void ExpandStore()
    {
        storeSectionNum++;
        int n = storeSectionNum;
        if (storeSections.Length < n) return;
        ShowSection(n - 1, true);
    }

    /// <summary>Shows a section as open (child 1) or closed off (child 0).</summary>
    public void ShowSection(int index, bool open)
    {
        var s = storeSections[index].Transform;
        if (s.ChildCount > 0) s.GetChild(0).GameObject.SetActive(!open);
        if (s.ChildCount > 1) s.GetChild(1).GameObject.SetActive(open);
    }
}
