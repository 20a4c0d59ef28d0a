using Zorvik.Engine;

namespace Zorvik;

/// <summary>
/// Marks an interactive world object. Its kind is the text <see cref="itemName"/>; the game decides
/// what to do with an object by comparing that text.
/// </summary>
public sealed class Item : Component
{
    public string itemName = "";
    public bool canObjectOpen;
    public bool isObjectOpened;
    public bool havingItemsInIt;
    /// <summary>Box: the product holder in use. Price bar: the compartment it labels.</summary>
    public GameObject? productParent;
    public GameObject?[] productsChoices = Array.Empty<GameObject?>();
    public string[] listOfItemsNamesAdjustableInThisBox = Array.Empty<string>();
    public GameObject?[] listOfItemsObjAdjustableInThisBox = Array.Empty<GameObject?>();
    public GameObject? interactionAITrigger;
    public string itemTitle = "";
    public int indexOfStorageType;
    public bool _SupportMultipleShelves;
    public List<int> _IndecesOfStorageType = new();
    /// <summary>False while an ordered box or piece waits for delivery.</summary>
    public bool isActive = true;
    public bool isAI_Interacting;

    /// <summary>Whether this is one of the storage furniture kinds (shelves, fridges, freezers).</summary>
    public bool IsFurniture => StorageTypes.IsFurniture(itemName);

    protected override void OnStarted()
    {
        var point = GameObject.GetComponentInChildren<AI_InteractionObject>(includeInactive: true);
        if (point != null) interactionAITrigger = point.GameObject;
        CheckIfItemsHave();
    }

    /// <summary>Furniture: whether any of its compartments holds a product. Other kinds: false.</summary>
    public void CheckIfItemsHave()
    {
        if (!IsFurniture) { havingItemsInIt = false; return; }
        havingItemsInIt = AnyStocked(Transform);
    }

    // Stops at the first stocked compartment (depth first), rather than listing every compartment of the piece first.
    private static bool AnyStocked(Transform t)
    {
        foreach (var c in t.GameObject.Components)
            if (c is Category cat && !cat.IsDestroyed && cat.remainingItemsNum > 0) return true;
        for (int i = 0; i < t.ChildCount; i++)
            if (AnyStocked(t.GetChild(i))) return true;
        return false;
    }

    /// <summary>A compartment of this piece now holds products: the piece is stocked, with no need to look at the others.</summary>
    internal void CompartmentStocked()
    {
        if (IsFurniture) havingItemsInIt = true;
    }

    private AnimatorFlags? Animator => GetComponent<AnimatorFlags>();

    /// <summary>Player opens the doors or lid: the HUD offers close instead of open.</summary>
    public void OpenObject() => PlayerSetOpen(true);

    /// <summary>Player closes the doors or lid: the HUD offers open instead of close.</summary>
    public void CloseObject() => PlayerSetOpen(false);

    private void PlayerSetOpen(bool open)
    {
        if (Animator == null) return;
        SetOpen(open);
        var ui = UIManager.Instance;
        if (ui != null)
        {
            ui.openButton?.SetActive(!open);
            ui.closeButton?.SetActive(open);
        }
        if (itemName == GameUtils.ITEM_PARCEL) SoundManager.instance?.PlaySFX("BoxOpen");
    }

    /// <summary>A shopper or patient opens the doors or lid (no HUD change, no sound).</summary>
    public void OpenObjectAI() => SetOpen(true);
    public void CloseObjectAI() => SetOpen(false);

    private void SetOpen(bool open)
    {
        var anim = Animator;
        if (anim == null) return;
        anim.SetBool("Open", open);
        anim.SetBool("Close", !open);
        isObjectOpened = open;
    }

    /// <summary>Opens the store when it is closed and closes it when it is open.</summary>
    public void ChangeSignBoard()
    {
        SuperMarketManager.Instance?.DetailsOfMarket();
        var t = Transform;
        var anim = Animator;
        if (isObjectOpened)
        {
            if (t.ChildCount > 0) t.GetChild(0).GameObject.SetActive(false);
            if (t.ChildCount > 1) t.GetChild(1).GameObject.SetActive(true);
            anim?.SetBool("Close", true);
            anim?.SetBool("Open", false);
            isObjectOpened = false;
            AIManager.Instance?.StopAIInstantiating();
        }
        else
        {
            if (t.ChildCount > 0) t.GetChild(0).GameObject.SetActive(true);
            if (t.ChildCount > 1) t.GetChild(1).GameObject.SetActive(false);
            anim?.SetBool("Close", false);
            anim?.SetBool("Open", true);
            isObjectOpened = true;
            AIManager.Instance?.StartAIInstantiating();
            if (DayTimer.instance != null) DayTimer.instance.timerActive = true;
            var prefs = Runtime.Prefs;
            if (prefs.GetInt(DataStrings._ForTutorialGotoCheckout) == 0 && prefs.GetInt(DataStrings._TasksSession) == 0)
            {
                Activate3DModel.Instance?.Arrow?.SetActive(false);
                TutorialManager.instance?.CompleteTask();
                prefs.SetInt(DataStrings._ForTutorialGotoCheckout, 1);
            }
            var ui = UIManager.Instance;
            if (ui?.endDayObjectiveOpenStore != null && ui.endDayObjectiveOpenStore.ActiveSelf)
            {
                ui.endDayObjectiveOpenStore.SetActive(false);
                ui.objectivePanel?.SetActive(true);
            }
        }
    }

    public void DestroyItem(float delay) => GameObject.Destroy(GameObject, delay);

    public void ShowOutline() { var o = GetComponent<Outline>(); if (o != null) o.Enabled = true; }
    public void HideOutline() { var o = GetComponent<Outline>(); if (o != null) o.Enabled = false; }
}
