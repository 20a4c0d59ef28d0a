using Zorvik.Engine;

namespace Zorvik;

/// <summary>
/// The delivery queue: every ordered box and furniture piece waits its turn, a countdown on the HUD
/// releases them one at a time at their spots, and the player may cut the running wait short with a
/// rewarded video or with energy.
/// </summary>
public sealed class DeliveryTime : Component
{
    public static DeliveryTime? Instance { get => Singleton<DeliveryTime>.Get(); set => Singleton<DeliveryTime>.Set(value); }

    public const string StepName = "delivery";
    public const string VideoPlacement = "SpeedUp_Delivery";
    /// <summary>The energy the free-energy video gives when the scene has no shop controller to say.</summary>
    public const int DefaultEnergyOfferReward = 10;

    public int _MinDeliveryTimeToShowVidBtn = 60;
    public float currentDeliveryTimeValue;
    public bool deliveryTimeActive;
    public int speedUpEnergyCost = 2;
    public List<float> deliveryTimeObjsList = new();
    public List<string> deliveryType = new();

    private IDisposable? _speedUpSubscription, _energyOfferSubscription;
    /// <summary>The saved queue waits for the saved world: it is lined up with the restored objects once both are back.</summary>
    private bool _awaitingWorld;

    private static UIManager? Hud => UIManager.Instance;
    private static SaveData Save => SaveData.Instance;

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        _speedUpSubscription?.Dispose();
        _energyOfferSubscription?.Dispose();
        if (Instance == this) Instance = null;
    }

    protected override void OnStarted()
    {
        _speedUpSubscription = Runtime.Events.Subscribe<DeliverySpeedUpRequested>(e =>
        {
            if (e.WithVideo) OnClickSpeedUpVideoButton(); else OnClickSpeedUpEnergyButton();
        });
        _energyOfferSubscription = Runtime.Events.Subscribe<EnergyOfferVideoRequested>(_ => GiveEnergyAsReward());
        PauseTimer();
        var gm = GameManager.Instance;
        if (gm != null && !gm.HasPersistence(StepName)) gm.RegisterPersistence(StepName, Capture, Restore);
        _awaitingWorld = gm != null && !gm.IsWorldRestored;
        var save = Save;
        if (save.isObjectBeingDelivered)
        {
            currentDeliveryTimeValue = save.deliveryTime < 0 ? 1f : save.deliveryTime;
            deliveryTimeActive = true;
            ShowWidget(true);
            SetButtonsInteractable(true);
            DisplayTime(currentDeliveryTimeValue);
        }
    }

    // ---- persistence ------------------------------------------------------------------------------

    private void Capture(SaveData save)
    {
        save.deliveryTime = currentDeliveryTimeValue;
        save.deliveryTimeList = deliveryTimeObjsList;
        save.deliveryType = deliveryType;
    }

    private void Restore(SaveData save)
    {
        deliveryTimeObjsList = save.deliveryTimeList ?? new List<float>();
        deliveryType = save.deliveryType ?? new List<string>();
        save.deliveryTimeList = deliveryTimeObjsList;
        save.deliveryType = deliveryType;
        _awaitingWorld = true;
    }

    /// <summary>Once the world is back: the queue is lined up with the objects that still wait, and the countdown resumes.</summary>
    private void LineUpWithWorld()
    {
        _awaitingWorld = false;
        var market = SuperMarketManager.Instance;
        if (market == null) return;
        int boxes = Waiting(market.boxes_isActive_List, market.boxes_List.Count);
        int pieces = Waiting(market.furniture_isActive_List, market.all_furniture.Count);
        var notes = DeliveryRules.Reconcile(deliveryTimeObjsList, deliveryType, boxes, pieces);
        var save = Save;
        foreach (var n in notes) Runtime.Log.Warn("Delivery queue restored with a change: " + n);
        if (save.totalObjectsInDeliveryProcess != deliveryType.Count)
        {
            if (notes.Count == 0 || save.totalObjectsInDeliveryProcess != 0)
                Runtime.Log.Warn($"Delivery queue restored with a change: {save.totalObjectsInDeliveryProcess} objects were counted as pending, {deliveryType.Count} wait");
            save.totalObjectsInDeliveryProcess = deliveryType.Count;
        }
        if (deliveryType.Count == 0)
        {
            deliveryTimeActive = false;
            HideWidget();
            return;
        }
        if (!deliveryTimeActive) ProcessNextDelivery();
    }

    private static int Waiting(List<bool> flags, int objects)
    {
        int n = 0;
        for (int i = 0; i < objects && i < flags.Count; i++) if (!flags[i]) n++;
        return n;
    }

    // ---- the queue --------------------------------------------------------------------------------

    /// <summary>Adds the queue entry for the object just ordered (the pending count already holds it).</summary>
    public void ParcelIsInDelivery()
    {
        var save = Save;
        save.isObjectBeingDelivered = true;
        int n = save.totalObjectsInDeliveryProcess;
        if (n <= 0)
        {
            HideWidget();
            return;
        }
        deliveryTimeObjsList.Add(DeliveryRules.WaitFor(n));
        if (n == 1) ProcessNextDelivery();
    }

    /// <summary>Starts the countdown of the oldest entry, or hides the widget when nothing is pending.</summary>
    public void ProcessNextDelivery()
    {
        var save = Save;
        if (save.totalObjectsInDeliveryProcess <= 0)
        {
            HideWidget();
            return;
        }
        if (deliveryTimeObjsList.Count == 0)
            for (int i = 1; i <= save.totalObjectsInDeliveryProcess; i++) deliveryTimeObjsList.Add(i);
        currentDeliveryTimeValue = DeliveryRules.StartingCountdown(deliveryTimeObjsList[0]);
        deliveryTimeActive = true;
        ShowWidget(true);
        SetButtonsInteractable(true);
        save.isObjectBeingDelivered = true;
        ShowVideoButtonByTime();
        DisplayTime(currentDeliveryTimeValue);
    }

    protected override void OnUpdate()
    {
        if (_awaitingWorld)
        {
            // Nothing is released before the saved world is back: the objects it waits for are not there yet.
            if (GameManager.Instance is { IsWorldRestored: false }) return;
            LineUpWithWorld();
        }
        if (!deliveryTimeActive) return;
        currentDeliveryTimeValue -= Time.DeltaTime;
        DisplayTime(currentDeliveryTimeValue);
    }

    public void StartTimer()
    {
        deliveryTimeActive = true;
        currentDeliveryTimeValue -= Time.DeltaTime;
    }

    public void PauseTimer() => deliveryTimeActive = false;

    /// <summary>Shows the countdown; at time-up releases the oldest waiting object.</summary>
    public void DisplayTime(float timeToDisplay)
    {
        if (timeToDisplay < 0)
        {
            deliveryTimeActive = false;
            if (deliveryType.Count == 0) return;
            bool box = deliveryType[0] == DeliveryRules.Box;
            GameObject? parcel = null;
            try { parcel = SuperMarketManager.Instance?.MarkNextDelivered(box); }
            catch (Exception e)
            {
                CustomEventManager.Report((box ? "Something wrong while showing delivery for boxes " : "Something wrong while showing delivery for furniture ") + e.Message);
            }
            if (parcel == null)
            {
                CustomEventManager.Report("parcel is null, returning here");
                return;
            }
            Release(parcel, furniture: !box);
            var save = Save;
            save.totalObjectsInDeliveryProcess--;
            if (deliveryTimeObjsList.Count > 0) deliveryTimeObjsList.RemoveAt(0);
            deliveryType.RemoveAt(0);
            SoundManager.instance?.PlaySFX("DeliveryAlert");
            ProcessNextDelivery();
            TutorialSpeedUpStep();
            timeToDisplay = 0;
        }
        var hud = Hud;
        if (hud == null) return;
        hud.deliveryTimeText.Text = DeliveryRules.Countdown(timeToDisplay);
        if (hud.speedUpEnergyButton.Interactable)
        {
            speedUpEnergyCost = DeliveryRules.EnergyCost(currentDeliveryTimeValue);
            hud.speedUpEnergyCostText.Text = speedUpEnergyCost.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        ShowVideoButtonByTime();
    }

    /// <summary>
    /// Lets a delivered box drop at its spot, or beside it when a box still stands there: two loose
    /// boxes inside one another push each other into the floor and fling each other out of the store
    /// (one fell for ever, one stayed stuck in the ground outside). A furniture piece stands still
    /// where it is delivered, as a placed piece does: pieces ordered together all arrive at the one
    /// furniture spot, inside each other, and loose bodies there would fling each other out of the store.
    /// </summary>
    private static void Release(GameObject parcel, bool furniture)
    {
        parcel.SetActive(true);
        // Its shapes are measured where it stands, so it is shown first.
        if (!furniture && parcel.Runtime is { } rt)
        {
            int budget = 60;
            parcel.Transform.Position = FreeSpot.Near(parcel, parcel.Transform.Position, rt.Physics, ref budget);
        }
        if (parcel.GetComponent<Item>() is { } item) item.isActive = true;
        if (parcel.GetComponent<Rigidbody>() is { } body)
        {
            body.IsKinematic = furniture;
            body.Constraints = furniture ? RigidbodyConstraints.FreezeAll : RigidbodyConstraints.None;
        }
    }

    // ---- speed-ups ----------------------------------------------------------------------------------

    public void OnClickSpeedUpVideoButton()
    {
        SoundManager.instance?.PlaySFX("ButtonClick1");
        AdManager.RequestReward(VideoPlacement, SpeedUpDeliveryDone);
    }

    public void OnClickSpeedUpEnergyButton()
    {
        speedUpEnergyCost = DeliveryRules.EnergyCost(currentDeliveryTimeValue);
        var hud = Hud;
        if (hud == null) return;
        if (hud.energyNum < speedUpEnergyCost)
        {
            Logger.Log("Energy is less");
            hud.energyRewardPanel.SetActive(true);
            return;
        }
        hud.energyNum -= speedUpEnergyCost;
        hud.UpdateEnergy();
        SpeedUpDeliveryDone();
        SoundManager.instance?.PlaySFX("ButtonClick1");
    }

    /// <summary>The running delivery arrives about a second from now; the rest of the queue keeps its times.</summary>
    public void SpeedUpDeliveryDone()
    {
        currentDeliveryTimeValue = 1;
        SetButtonsInteractable(false);
        TutorialSpeedUpStep();
        Invoke(InteractableButtonsWithDelay, 1f);
    }

    private void InteractableButtonsWithDelay()
    {
        TutorialSpeedUpStep();
        // The delivery may have arrived and the queue emptied in the meantime.
        if (Save.totalObjectsInDeliveryProcess > 0) SetButtonsInteractable(true);
    }

    /// <summary>What the energy offer's video gives: the Bank's free-energy reward.</summary>
    public static int EnergyOfferReward => ShopManager.Instance?._EnergyRV_Reward ?? DefaultEnergyOfferReward;

    /// <summary>
    /// Bound to the energy offer panel: the free-energy video. A completed video closes the offer and
    /// grants the energy once; any other answer leaves the offer open and says no video is available.
    /// </summary>
    public void GiveEnergyAsReward()
    {
        AdManager.RequestReward(ShopManager.FreeEnergyPlacement, () =>
        {
            Hud?.energyRewardPanel.SetActive(false);
            StoreManager.Instance?.EnergyGiven(EnergyOfferReward);
        });
    }

    private void TutorialSpeedUpStep()
    {
        var prefs = Runtime.Prefs;
        if (prefs.GetInt(DataStrings._ForTutorialBuyInCart) != 1 || prefs.GetInt(DataStrings._ForTutorialSpeedUp) != 0
            || prefs.GetInt(DataStrings._TasksSession) != 0) return;
        TutorialManager.instance?.CompleteTask();
        prefs.SetInt(DataStrings._ForTutorialSpeedUp, 1);
    }

    // ---- the HUD widget ---------------------------------------------------------------------------------

    private void HideWidget()
    {
        ShowWidget(false);
        SetButtonsInteractable(false);
        Save.isObjectBeingDelivered = false;
    }

    private static void ShowWidget(bool shown) => Hud?.deliveryTimeObj.SetActive(shown);

    private static void SetButtonsInteractable(bool on)
    {
        var hud = Hud;
        if (hud == null) return;
        hud.speedUpVidButton.Interactable = on;
        hud.speedUpEnergyButton.Interactable = on;
    }

    private void ShowVideoButtonByTime() => Hud?.speedUpVidButton.SetActive(currentDeliveryTimeValue >= _MinDeliveryTimeToShowVidBtn);
}
