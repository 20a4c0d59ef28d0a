using System.Globalization;
using System.Numerics;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>
/// The guided first session: an ordered list of task prompts and the index of the current one,
/// kept in the preference "TaskProgress". Gameplay code completes the current task at the moment
/// the player first does what it asks; once the last task is done ("TasksSession" 1) the tutorial
/// never runs again.
/// </summary>
public sealed class TutorialManager : Component
{
    public static TutorialManager? instance { get => Singleton<TutorialManager>.Get(); set => Singleton<TutorialManager>.Set(value); }

    /// <summary>
    /// What each task asks of the player, in task order. "{Interact}" and the like stand for the key
    /// bound to that action now.
    /// </summary>
    public static readonly IReadOnlyList<string> Prompts = new[]
    {
        "Move the mouse to look around",
        "Walk with W A S D (hold Shift to run)",
        "Aim at the seller outside and press {Interact} to buy the store, then name it",
        "Aim at the delivered box and press {Interact} to pick it up",
        "Press {Open} to open the box, then aim at the empty shelf",
        "Press {Place} to put a product on the shelf",
        "Hold {Place} until the shelf is full",
        "Aim at the bin with the empty box",
        "Press {Throw} to throw the box into the bin",
        "Aim at the shelf and press {SetPrice} to set its price",
        "Slide the price with the mouse or the arrow keys, then press OK",
        "Press OK to go back to the store",
        "Aim at the sign by the door and press {Interact} to open the store",
        "Aim at the checkout counter and press {Interact} to take it",
        "Serve two shoppers: click their products, then take the card and the cash",
        "Press {Leave} to leave the checkout",
        "Aim at the computer and press {Interact} to open the store app",
        "Click Add to Cart on a product",
        "Click Buy to order what is in the cart",
        "Press H to speed up the delivery, or wait for it to arrive",
        "Aim at the delivered parcel and press {Interact} to pick it up",
    };

    public static int TaskCount => Prompts.Count;

    /// <summary>One prompt per task, in task order; only the current one is shown (set by the prompt panel).</summary>
    public Widget?[] tasks = new Widget?[Prompts.Count];
    public int currentTaskIndex;
    /// <summary>While true the player's controls ignore input and the player does not move.</summary>
    public bool isPlayerJam;
    /// <summary>The HUD's Shop button: hidden until the checkout lesson is behind the player.</summary>
    public Widget? Storebutton;
    /// <summary>
    /// Whether the store's open/closed sign may be used. On the desktop the sign is used in the world
    /// (aim and interact) rather than from a HUD button; until the price lesson it answers "Follow The Tutorial".
    /// </summary>
    public bool openandcloseButton;
    /// <summary>The seller, present only while the task is buying the store.</summary>
    public GameObject? sellerwomen;
    public Widget? handForOpenImage, handForPlaceImage, handForThrowImage;
    /// <summary>The hand pointing at the price slider.</summary>
    public Widget? sliderhand;
    /// <summary>The spot over the price tag that the arrow points at during the pricing lesson.</summary>
    public Transform? _PriceSetArrow;

    public const string PriceTagArrowError = "Error while showing PriceTag tutorial";
    public const string TutorialComplete = "Tutorial complete!";

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    protected override void OnStarted()
    {
        currentTaskIndex = Runtime.Prefs.GetInt(DataStrings._TaskProgress);
        if (_PriceSetArrow == null)
        {
            var spot = new GameObject("PriceTagArrowSpot", Runtime) { Layer = Layers.IgnoreRaycast };
            _PriceSetArrow = spot.Transform;
        }
        Invoke(InitializeTut, 0.5f);
    }

    private bool Running => Runtime.Prefs.GetInt(DataStrings._TasksSession) == 0;

    /// <summary>Whether the tutorial is running now (started and not finished).</summary>
    public bool IsRunning => Running;

    private static PlayerManager? Pm => PlayerManager.Instance;

    /// <summary>The HUD pieces the tutorial shows and hides, taken from the HUD when not set.</summary>
    private void FindHudPieces()
    {
        var ui = UIManager.Instance;
        if (ui == null) return;
        Storebutton ??= ui.storeButton;
        sellerwomen ??= ui.sellerCharacter;
    }

    /// <summary>Brings the scene into the state of the stored progress.</summary>
    public void InitializeTut()
    {
        FindHudPieces();
        var prefs = Runtime.Prefs;
        currentTaskIndex = prefs.GetInt(DataStrings._TaskProgress);
        CorrectStoredProgress(prefs);
        if (!Running)
        {
            HideAllPrompts();
            HideHands(int.MaxValue);
            ShowDustbin();
            Storebutton?.SetActive(true);
            openandcloseButton = true;
            return;
        }

        HideAllPrompts();
        if (currentTaskIndex > TutorialTask.BuyTheStore) ShowDustbin();
        if (currentTaskIndex >= 0 && currentTaskIndex < TaskCount) tasks[currentTaskIndex]?.SetActive(true);
        Storebutton?.SetActive(false);
        openandcloseButton = false;
        // The seller waits outside only while the lesson is buying the store from him.
        if (sellerwomen != null) sellerwomen.SetActive(currentTaskIndex == TutorialTask.BuyTheStore && SaveData.Instance.isFirstSession);
        if (currentTaskIndex == TutorialTask.AimAtShelfWithOpenBox && HudShows(HudElement.OpenButton)) handForOpenImage?.SetActive(true);
        _arrowPlacedFor = -1;

        if (currentTaskIndex > TutorialTask.SecondCheckout) { openandcloseButton = true; Storebutton?.SetActive(true); return; }
        // An interrupted checkout lesson starts over with two fresh checkouts.
        SaveData.Instance.totalCheckOuts = 0;
        prefs.SetInt(DataStrings._LeaveButton, 0);
        // The sign comes with the price lesson (task 10); a restart during that lesson keeps it, or the
        // store could never be opened.
        if (currentTaskIndex < TutorialTask.ConfirmPrice) return;
        openandcloseButton = true;
    }

    // A stored index outside the list: below it the tutorial starts over, beyond it the tutorial is done.
    private void CorrectStoredProgress(Preferences prefs)
    {
        if (!Running) return;
        if (currentTaskIndex < 0)
        {
            Runtime.Log.Warn($"Tutorial: stored task index {currentTaskIndex.ToString(CultureInfo.InvariantCulture)} is below the first task; starting the tutorial from its first task");
            currentTaskIndex = 0;
            prefs.SetInt(DataStrings._TaskProgress, 0);
            prefs.Flush();
        }
        else if (currentTaskIndex >= TaskCount)
        {
            Runtime.Log.Warn($"Tutorial: stored task index {currentTaskIndex.ToString(CultureInfo.InvariantCulture)} is beyond the last task; the tutorial counts as done");
            currentTaskIndex = TaskCount;
            prefs.SetInt(DataStrings._TaskProgress, TaskCount);
            prefs.SetInt(DataStrings._TasksSession, 1);
            prefs.SetInt(DataStrings._LeaveButton, 1);
            prefs.Flush();
        }
    }

    private void HideAllPrompts()
    {
        foreach (var t in tasks) t?.SetActive(false);
    }

    private static void ShowDustbin()
    {
        var bin = Pm?._Dustbin;
        bin?.SetActive(true);
    }

    /// <summary>Completes the current task and moves on to the next.</summary>
    public void CompleteTask()
    {
        var prefs = Runtime.Prefs;
        if (!Running || currentTaskIndex >= TaskCount) return;
        if (currentTaskIndex < 0) currentTaskIndex = 0;
        CustomEventManager.Instance?.TutorialStep(
            SaveData.Instance.dayCounter.ToString(CultureInfo.InvariantCulture), currentTaskIndex.ToString(CultureInfo.InvariantCulture));
        tasks[currentTaskIndex]?.SetActive(false);
        currentTaskIndex++;
        prefs.SetInt(DataStrings._TaskProgress, currentTaskIndex);
        prefs.Flush();
        HideHands(currentTaskIndex);
        if (currentTaskIndex >= TaskCount)
        {
            prefs.SetInt(DataStrings._TasksSession, 1);
            prefs.SetInt(DataStrings._LeaveButton, 1);
            prefs.Flush();
            var ui = UIManager.Instance;
            ui?.objectivePanel.SetActive(true);
            ui?.closebuttonOnSetPrice.SetActive(true);
            ui?.ShowInteractionGuidePopUp(TutorialComplete);
            openandcloseButton = true;
            Activate3DModel.Instance?.Arrow?.SetActive(false);
            return;
        }
        tasks[currentTaskIndex]?.SetActive(true);
        sellerwomen?.SetActive(currentTaskIndex == TutorialTask.BuyTheStore);
        switch (currentTaskIndex)
        {
            case 6 or 7 or 8 or 12 or 13 or 14 or 16:
                ScheduleDelay();
                break;
            case TutorialTask.OpenPricePanel:
                ShowPriceTagArrow();
                ScheduleDelay();
                break;
            case TutorialTask.ConfirmPrice:
                openandcloseButton = true;
                break;
            case TutorialTask.LeaveTheCheckout:
                // The lesson's checkouts are done: the way out is offered to the player at the counter.
                if (Pm is { isPlayerAtCheckout: true }) UIManager.Instance?.leaveStoreButton.SetActive(true);
                break;
        }
    }

    // Hands whose lesson is behind the player go.
    private void HideHands(int index)
    {
        if (index > TutorialTask.AimAtShelfWithOpenBox) handForOpenImage?.SetActive(false);
        if (index > TutorialTask.PlaceFirstProduct) handForPlaceImage?.SetActive(false);
        if (index > TutorialTask.ThrowAwayBox) handForThrowImage?.SetActive(false);
        if (index > TutorialTask.ConfirmPrice) sliderhand?.SetActive(false);
    }

    // ---- turning the player to the next target --------------------------------------------

    private bool _delayPending;

    // One turn at a time: a task completed while a turn waits leaves that turn to use the later index.
    private void ScheduleDelay()
    {
        if (_delayPending) return;
        _delayPending = true;
        Invoke(Delay, 0.5f);
    }

    /// <summary>
    /// What the player is turned to face for a task index: the next thing the lesson works with.
    /// The turn is worked out from where the player stands, so it faces the object wherever it is.
    /// </summary>
    public Vector3? FacingTarget(int index) => index switch
    {
        7 or 8 => AimPoint(Pm?._Dustbin?.Transform),
        9 or 10 => _priceArrowPlaced ? _PriceSetArrow?.Position : null,
        12 => AimPoint(SuperMarketManager.Instance?.signBoard?.Transform),
        13 => AimPoint(Runtime.FindObject(GameUtils.ITEM_CHECKOUT)?.Transform),
        16 => AimPoint(FindKind(GameUtils.ITEM_PC)),
        _ => null,
    };

    /// <summary>Turns the player (body yaw, camera pitch) to face the target of the task current now.</summary>
    public void Delay()
    {
        _delayPending = false;
        var look = Pm?.playerCameraRotation;
        var eye = Pm?.mainCamera?.Transform.Position;
        if (look == null || eye == null || FacingTarget(currentTaskIndex) is not { } target) return;
        var d = target - eye.Value;
        if (d.LengthSquared() < 1e-6f) return;
        float yaw = MathF.Atan2(-d.X, -d.Z) * MathX.Rad2Deg;
        float pitch = MathF.Atan2(-d.Y, new Vector2(d.X, d.Z).Length()) * MathX.Rad2Deg;
        look.SetRotation(yaw, pitch);
    }

    /// <summary>The centre of an object's box collider (what the aim ray hits), else its position.</summary>
    public static Vector3? AimPoint(Transform? t)
    {
        if (t == null || t.GameObject.IsDestroyed) return null;
        var box = t.GameObject.GetComponent<BoxCollider>();
        return box != null ? t.TransformPoint(box.Center) : t.Position;
    }

    private Transform? FindKind(string itemName)
    {
        foreach (var item in Runtime.FindAll<Item>())
            if (item.itemName == itemName) return item.Transform;
        return null;
    }

    // ---- the price tag arrow ---------------------------------------------------------------

    private bool _priceArrowPlaced;

    /// <summary>Puts the price-tag arrow just above the price label of the first stocked compartment of the first furniture piece.</summary>
    public void ShowPriceTagArrow()
    {
        try
        {
            var market = SuperMarketManager.Instance;
            if (market == null || market.all_furniture.Count == 0 || _PriceSetArrow == null) return;
            var first = market.all_furniture[0];
            Category? stocked = null;
            foreach (var c in first.GetComponentsInChildren<Category>(includeInactive: true))
            {
                if (c.GetComponent<Item>()?.itemName != GameUtils.ITEM_SHELFCATEGORY || c.indexNum <= 0) continue;
                stocked = c;
                break;
            }
            if (stocked == null) return;
            var label = stocked.priceText ?? throw new InvalidOperationException("the stocked compartment has no price label");
            _PriceSetArrow.Position = label.Transform.Position + new Vector3(0, 0.2f, 0);
            _priceArrowPlaced = true;
        }
        catch (Exception e) when (e is not ComponentException)
        {
            CustomEventManager.Report(PriceTagArrowError + e.Message);
        }
    }

    // ---- the 3D arrow over the next target ---------------------------------------------------

    private int _arrowPlacedFor = -1, _arrowTask = -1;
    private double _arrowTaskSince;
    /// <summary>Seconds between a task's start and the arrow moving to its target: the step just done is seen first.</summary>
    public const float ArrowPause = 1f;

    /// <summary>The object the 3D arrow hovers over during a task, with its label; null: no arrow.</summary>
    public (Transform Target, string Label, float Tip)? ArrowTarget(int index)
    {
        var market = SuperMarketManager.Instance;
        switch (index)
        {
            case TutorialTask.BuyTheStore:
                return sellerwomen is { } s && s.ActiveInHierarchy ? (s.Transform, TutorialArrowBuilder.LabelText, TutorialArrowBuilder.TipHeight) : null;
            case TutorialTask.PickUpBox:
                return FirstBox(market, newest: false) is { } box ? (box, "Pick me up", 0.75f) : null;
            case TutorialTask.AimAtDustbin:
                return Pm?._Dustbin is { } bin ? (bin.Transform, "Bin", 1.2f) : null;
            case TutorialTask.OpenPricePanel:
                return _priceArrowPlaced && _PriceSetArrow != null ? (_PriceSetArrow, "Set the price", 0f) : null;
            case TutorialTask.OpenTheStore:
                return market?.signBoard is { } sign ? (sign.Transform, "Open the store", 0.9f) : null;
            case TutorialTask.TakeTheCheckout:
                return Runtime.FindObject(GameUtils.ITEM_CHECKOUT) is { } counter ? (counter.Transform, "Checkout", 1.6f) : null;
            case TutorialTask.OpenTheComputer:
                return FindKind(GameUtils.ITEM_PC) is { } pc ? (pc, "Computer", 1.1f) : null;
            case TutorialTask.PickUpParcel:
                return FirstBox(market, newest: true) is { } parcel ? (parcel, "Your parcel", 0.75f) : null;
            default:
                return null;
        }
    }

    private Transform? FirstBox(SuperMarketManager? market, bool newest)
    {
        if (market == null) return null;
        var list = market.boxes_List;
        for (int k = 0; k < list.Count; k++)
        {
            var b = list[newest ? list.Count - 1 - k : k];
            if (b != null && !b.IsDestroyed && b.ActiveInHierarchy && Pm?.pickedObject != b) return b.Transform;
        }
        return null;
    }

    // The arrow goes to the new task's target once per task (after the trigger that hid it), and
    // waits for a target that is not there yet (a box still on its way).
    protected override void OnLateUpdate()
    {
        if (!Running || currentTaskIndex >= TaskCount || currentTaskIndex < 0 || _arrowPlacedFor == currentTaskIndex) return;
        if (_arrowTask != currentTaskIndex) { _arrowTask = currentTaskIndex; _arrowTaskSince = Runtime.Clock.RealTime; }
        if (Runtime.Clock.RealTime - _arrowTaskSince < ArrowPause) return;
        var holder = Activate3DModel.Instance;
        var arrow = holder?.Arrow;
        if (holder == null || arrow == null || arrow.IsDestroyed) return;
        var pointer = holder.GetComponent<TutorialArrowPointer>();
        if (pointer == null) return;
        if (ArrowTarget(currentTaskIndex) is not { } at)
        {
            if (!HasArrow(currentTaskIndex)) { arrow.SetActive(false); _arrowPlacedFor = currentTaskIndex; }
            return;
        }
        _arrowPlacedFor = currentTaskIndex;
        pointer.target = at.Target;
        pointer.tipHeight = at.Tip;
        pointer.untilStoreBought = currentTaskIndex == TutorialTask.BuyTheStore;
        var label = arrow.Transform.Find("Label")?.GameObject.GetComponent<WorldText>();
        if (label != null) label.Text = at.Label;
        arrow.SetActive(true);
    }

    private static bool HasArrow(int index) => index is TutorialTask.BuyTheStore or TutorialTask.PickUpBox or TutorialTask.AimAtDustbin
        or TutorialTask.OpenPricePanel or TutorialTask.OpenTheStore or TutorialTask.TakeTheCheckout or TutorialTask.OpenTheComputer or TutorialTask.PickUpParcel;

    // ---- hand hints ------------------------------------------------------------------------

    /// <summary>Half a second later, at the box-opening task, points at the open button.</summary>
    public void CheckHandShow() => Invoke(() =>
    {
        if (currentTaskIndex == TutorialTask.AimAtShelfWithOpenBox && HudShows(HudElement.OpenButton)) handForOpenImage?.SetActive(true);
    }, 0.5f);

    /// <summary>Next frame, at the first-product task, points at the place button.</summary>
    public void CheckHandShowForPlace() => StartRoutine(NextFrame(() =>
    {
        if (currentTaskIndex == TutorialTask.PlaceFirstProduct && HudShows(HudElement.PlaceButton)) handForPlaceImage?.SetActive(true);
    }));

    /// <summary>Next frame, at the throw task, points at the throw button.</summary>
    public void CheckHandShowForThrow() => StartRoutine(NextFrame(() =>
    {
        if (currentTaskIndex == TutorialTask.ThrowAwayBox && HudShows(HudElement.ThrowButton)) handForThrowImage?.SetActive(true);
    }));

    // Without a HUD (rule tests of the tutorial alone) the hand is shown.
    private static bool HudShows(HudElement button) => UIManager.Instance?.IsShown(button) ?? true;

    private static System.Collections.IEnumerator NextFrame(Action a)
    {
        yield return null;
        a();
    }

    /// <summary>The text of a task's prompt with the keys bound now.</summary>
    public static string PromptText(int index, KeyBindings keys)
    {
        var text = Prompts[index];
        foreach (var a in Enum.GetValues<HudAction>())
        {
            var token = "{" + a + "}";
            if (text.Contains(token, StringComparison.Ordinal)) text = text.Replace(token, KeyName(keys[a]), StringComparison.Ordinal);
        }
        return text;
    }

    private static string KeyName(Key k) => k switch
    {
        Key.None => "(no key)",
        _ => k.ToString(),
    };

    /// <summary>Starts the tutorial over from its first task.</summary>
    public void ResetTutorialProgress()
    {
        Runtime.Prefs.DeleteKey(DataStrings._TaskProgress);
        currentTaskIndex = 0;
        _arrowPlacedFor = -1;
        HideAllPrompts();
        tasks[0]?.SetActive(true);
    }

    /// <summary>Normal game speed again, and the player's body walks again.</summary>
    public void SetTheTimeToOne()
    {
        Runtime.Clock.TimeScale = 1f;
        var body = Pm?.player;
        if (body != null) body.Enabled = true;
    }
}
