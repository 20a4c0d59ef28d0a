using System.Numerics;
using Zorvik.Engine;

namespace Zorvik;

// Stations: objects whose tap hands the screen to another part of the game. A tap is announced on
// the running game's bus as a StationTapped; StationWiring hands each kind to the operation below
// that acts on it (the computer, the checkout, the sign board, a price bar, the cashier spot), or to
// the doctor room's own handlers.
public sealed partial class PlayerManager
{
    public const string FollowTheTutorial = "Follow The Tutorial";
    public const string OpenTheStoreFirst = "Open The Store First";
    public const string AlreadyHaveCashier = "You already have cashier";
    public const string WaitForTheCustomers = "Wait For The Customers";
    public const string CashierPlacement = "Cashier";

    private void Station(StationKind kind)
    {
        if (interactedObject == null) return;
        StationEvents.Publish(Runtime, new StationTapped(kind, interactedObject));
    }

    public void AccessPC() => Station(StationKind.PC);
    public void AccessCheckOut() => Station(StationKind.Checkout);
    public void OnClickSetPrice() => Station(StationKind.PriceBar);
    public void HireCashier() => Station(StationKind.Cashier);
    public void HireDoctor() => Station(StationKind.DoctorRoom);
    public void OnClickSignBoard() => Station(StationKind.SignBoard);

    /// <summary>The doctor-room upgrade spot.</summary>
    public void OnClickDoctorUpgrade() => Station(StationKind.DoctorUpgrade);

    /// <summary>The seller: the panel where the player buys the store.</summary>
    public void SellingStore() => hud.SetShown(HudElement.BuyStorePanel, true);

    private static UIManager? Ui => UIManager.Instance;
    private int Pref(string key) => Prefs.GetInt(key);

    // ---- the computer --------------------------------------------------------------------------

    /// <summary>The computer: the ordering app takes the screen.</summary>
    internal void UseComputer()
    {
        // Only while the tutorial has not yet reached the computer; a finished tutorial always may.
        if (Pref(DataStrings._LeaveButton) == 0 && TutorialRunning)
        {
            hud.ShowInteractionGuidePopUp(FollowTheTutorial);
            return;
        }
        joystick?.UpCall();
        // The app refreshes its cards itself when it opens.
        StoreManager.Instance?.OpenStoreApp();
        TakeScreen(PlayerMode.Computer);
        PlaySound("TapToAccess");
        if (Pref(DataStrings._ForTutorialLeaveCheckout) == 1 && Pref(DataStrings._ForTutorialAccessPC) == 0 && TutorialRunning)
        {
            Ui?.leaveStoreButton.SetActive(false);
            Tutorial?.CompleteTask();
            Prefs.SetInt(DataStrings._ForTutorialAccessPC, 1);
        }
    }

    /// <summary>The computer screen's leave control and the leave button at the checkout.</summary>
    public void OnClickLeavePC()
    {
        var app = Ui?.computerAppPanel;
        if (app != null && app.ActiveSelf) LeaveComputer(app);
        // Only a player at the checkout leaves it: a stray call while walking must not move the player.
        else if (isPlayerAtCheckout) LeaveCheckout();
        PlaySound("MouseClick");
    }

    private void LeaveComputer(Widget app)
    {
        if (TutorialRunning && Pref(DataStrings._ForTutorialBuyInCart) == 0)
        {
            hud.ShowInteractionGuidePopUp(FollowTheTutorial);
            return;
        }
        if (_leavingComputer) return;
        _leavingComputer = true;
        var screen = app.Children.Count > 0 ? app.Children[0] : app;
        var start = screen.Position;
        Runtime.Tweens.Value(screen, start.X, 5000f, 0.25f, x => screen.Position = new Vector2(x, start.Y)).SetRealTime().OnComplete(() =>
        {
            _leavingComputer = false;
            StoreManager.Instance?.CloseStoreApp();
            if (StoreManager.Instance == null) app.SetActive(false);
            screen.Position = start;
            GiveScreenBack();
            Ui?.storeButton.SetActive(true);
            Ui?.energyBarObj.SetActive(true);
        });
    }

    private bool _leavingComputer;

    // ---- the checkout --------------------------------------------------------------------------

    /// <summary>The checkout: the camera goes behind the counter and the products there can be tapped.</summary>
    internal void UseCheckout(GameObject counter)
    {
        var ui = Ui;
        if (ui != null && ui.hireCashierPanel.ActiveSelf) return;
        if (TutorialRunning && Pref(DataStrings._ForTutorialGotoCheckout) == 0)
        {
            hud.ShowInteractionGuidePopUp(FollowTheTutorial);
            return;
        }
        var market = SuperMarketManager.Instance;
        if (TutorialRunning && market?.signBoard is { isObjectOpened: false })
        {
            hud.ShowInteractionGuidePopUp(OpenTheStoreFirst);
            return;
        }
        if (market?.isCashierHired == true)
        {
            hud.ShowWarningGuide(AlreadyHaveCashier, 2f);
            return;
        }
        if (mainCamera == null || transformCheckoutCameraPosRot == null)
        {
            Report("Checkout camera spot missing, the checkout cannot be used");
            return;
        }
        _counter = counter;
        joystick?.UpCall();
        ui?.storeButton.SetActive(false);
        bool firstTime = TutorialRunning && Pref(DataStrings._ForTutorialCheckoutComplete) == 0;
        if (firstTime) ui?.leaveStoreButton.SetActive(false);
        isPlayerAtCheckout = true;
        PlaySound("TapToAccess");
        CheckoutCamera.ToCounter(mainCamera.Transform, transformCheckoutCameraPosRot, () =>
        {
            Ui?.leaveStoreButton.SetActive(true);
            TakeScreen(PlayerMode.Checkout);
            SetCounterProducts(true);
            if (TutorialRunning && Pref(DataStrings._ForTutorialCheckoutComplete) == 0)
            {
                Invoke(CloseLeaveButtonWithDelay, 0.1f);
                hud.ShowInteractionGuidePopUp(WaitForTheCustomers);
                Ui?.leaveStoreButton.SetActive(false);
                HideTutorialArrow();
                Prefs.SetInt(DataStrings._ForTutorialCheckoutComplete, 1);
                Tutorial?.CompleteTask();
            }
        });
    }

    private GameObject? _counter;

    private void LeaveCheckout()
    {
        var ui = Ui;
        ui?.leaveStoreButton.SetActive(false);
        var spot = transformCheckoutPlayerPosRot;
        if (spot != null && player != null)
        {
            float heading = CheckoutCamera.Heading(spot);
            var body = player.Transform;
            body.Position = spot.Position;
            body.Rotation = MathX.FromEuler(0, heading, 0);
            if (body.GameObject.GetComponent<Rigidbody>() is { } rb) rb.Velocity = Vector3.Zero;
            // The look keeps its own angles: it faces the spot's heading, level.
            playerCameraRotation?.SetRotation(heading, 0);
        }
        SetCounterProducts(false);
        isPlayerAtCheckout = false;
        if (SaveData.Instance.totalCheckOuts == 2 && Pref(DataStrings._ForTutorialLeaveCheckout) == 0 && TutorialRunning
            && Pref(DataStrings._ForTutorialCheckoutComplete) == 1)
        {
            Tutorial?.CompleteTask();
            Prefs.SetInt(DataStrings._ForTutorialLeaveCheckout, 1);
        }
        if (mainCamera == null || spot == null || playerCameraRotation == null)
        {
            GiveScreenBack();
            return;
        }
        var cam = mainCamera.Transform;
        var look = playerCameraRotation.Transform;
        CheckoutCamera.Back(cam, spot, () =>
        {
            // The controls come back now; the aim once the camera has settled in the player's head.
            mode = PlayerMode.Walking;
            Ui?.playerControllers.SetActive(true);
            SetCounterProducts(false);
            CheckoutCamera.Settle(cam, look, () =>
            {
                GiveScreenBack();
                Ui?.storeButton.SetActive(true);
            });
        });
    }

    /// <summary>The products lying on the counter: children of the counter that are products.</summary>
    public IEnumerable<GameObject> CounterProducts()
    {
        var counter = _counter ?? Runtime.FindObject(GameUtils.ITEM_CHECKOUT);
        if (counter == null) yield break;
        foreach (var child in counter.Transform.Children.ToArray())
            if (child.GameObject.GetComponent<ItemDetails>() != null) yield return child.GameObject;
    }

    /// <summary>Switches the counter products' colliders and green highlights on or off.</summary>
    private void SetCounterProducts(bool on)
    {
        foreach (var p in CounterProducts())
        {
            foreach (var col in p.GetComponents<Collider>()) col.Enabled = on;
            var o = p.GetComponent<Outline>();
            if (o == null) continue;
            if (on) o.OutlineColor = Green;
            o.Enabled = on;
        }
    }

    /// <summary>Completes the current tutorial task (used with a delay).</summary>
    public void TaskDelay() => Tutorial?.CompleteTask();

    /// <summary>Hides the leave button.</summary>
    public void CloseLeaveButtonWithDelay() => Ui?.leaveStoreButton.SetActive(false);

    // ---- the sign board ------------------------------------------------------------------------

    /// <summary>The sign board opens or closes the store; after the day has ended it does nothing.</summary>
    internal void UseSignBoard(GameObject board)
    {
        if (SuperMarketManager.Instance?.isDayEnded == true) return;
        if (Tutorial is { IsRunning: true, openandcloseButton: false }) { hud.ShowInteractionGuidePopUp(FollowTheTutorial); return; }
        var item = board.GetComponent<Item>();
        if (item == null) return;
        item.ChangeSignBoard();
        PlaySound("OpenAndClose");
    }

    // ---- pricing -------------------------------------------------------------------------------

    /// <summary>The compartment a price bar labels; the HUD's Set Price button names the aimed compartment itself.</summary>
    private static GameObject? PricedCompartment(GameObject obj)
    {
        var item = obj.GetComponent<Item>();
        if (item == null) return null;
        if (item.productParent != null) return item.productParent;
        return obj.GetComponent<Category>() != null ? obj : null;
    }

    /// <summary>A price bar (or the Set Price button): the price panel of its compartment takes the screen.</summary>
    internal void UsePriceBar(GameObject bar)
    {
        var compartment = PricedCompartment(bar);
        var c = compartment?.GetComponent<Category>();
        if (compartment == null || c == null || c.remainingItemsNum <= 0 || c.Reference == null) return;
        OpenAncestors(bar);
        touchField?.UpCallForTouch();
        shelfCategoryInteractionForPricing = compartment;
        var canvas = SetPricePanelCanvas.Of(Ui);
        if (canvas != null)
        {
            canvas.categoryShelf = compartment;
            canvas.itemObject = c.Reference;
            canvas.Open();
        }
        TakeScreen(PlayerMode.Pricing);
        if (Pref(DataStrings._ForTutorialPriceSetted) == 0 && Pref(DataStrings._ForTutorialObjectThrew) == 1 && TutorialRunning)
        {
            Tutorial?.sliderhand?.SetActive(true);
            if (touchField != null) touchField.Enabled = true;
            if (joystick != null) joystick.Enabled = true;
            if (Tutorial != null) Tutorial.isPlayerJam = false;
            Runtime.Clock.TimeScale = 1f;
            HideTutorialArrow();
            Invoke(TaskDelay, 0.25f);
            Prefs.SetInt(DataStrings._ForTutorialPriceSetted, 1);
        }
        PlaySound("MouseClick");
    }

    private bool _leavingPricing;

    /// <summary>The price panel's return control: the panel goes and the screen comes back.</summary>
    public void OnClickReturnFromSetPricing()
    {
        if (shelfCategoryInteractionForPricing?.GetComponent<Category>() != null && !_leavingPricing)
        {
            var panel = Ui?.setPricePanel;
            if (panel == null) GiveScreenBack();
            else
            {
                _leavingPricing = true;
                var window = panel.Children.Count > 0 ? panel.Children[0] : panel;
                Runtime.Tweens.Value(window, 1f, 0f, 0.25f, a => window.Alpha = a).SetRealTime().OnComplete(() =>
                {
                    _leavingPricing = false;
                    panel.SetActive(false);
                    window.Alpha = 1f;
                    GiveScreenBack();
                });
            }
            if (Pref(DataStrings._ForTutorialGateOpen) == 0 && Pref(DataStrings._ForTutorialObjectThrew) == 1 && TutorialRunning)
            {
                Invoke(TaskDelay, 0.25f);
                HideTutorialArrow();
                Prefs.SetInt(DataStrings._ForTutorialGateOpen, 1);
            }
        }
        PlaySound("MouseClick");
    }

    // ---- hiring --------------------------------------------------------------------------------

    /// <summary>The cashier spot: the hire panel opens and the spot cannot be selected meanwhile.</summary>
    internal void OpenHireCashier()
    {
        var ui = Ui;
        if (ui == null) return;
        ui.hireCashierPanel.SetActive(true);
        SetSpotCollider(false);
        PlaySound("MouseClick");
    }

    public void CloseHireCashierPanel()
    {
        Ui?.hireCashierPanel.SetActive(false);
        SetSpotCollider(true);
    }

    private static void SetSpotCollider(bool on)
    {
        var spot = SuperMarketManager.Instance?.rewardCashier;
        if (spot == null) return;
        foreach (var col in spot.GetComponents<Collider>()) col.Enabled = on;
    }

    /// <summary>The hire panel's video button: a completed video hires the cashier.</summary>
    public void OnClickAcitvateRewardCashier()
    {
        var ads = AdManager.Instance;
        if (ads == null)
        {
            CashierVideoAnswered(ADResponse.Unavailable);
            return;
        }
        ads.ShowRewardedAd(CashierPlacement, CashierVideoAnswered);
    }

    private void CashierVideoAnswered(ADResponse response)
    {
        if (response == ADResponse.Completed)
        {
            Ui?.hireCashierPanel.SetActive(false);
            Runtime.Events.PublishRequired(new CashierHireRequested());
            return;
        }
        Ui?.AdNotAvailableFeedback();
        Runtime.Log.Info("Can't Load AD : " + response);
    }
}

/// <summary>A completed video hires the cashier; the cashier's owner listens.</summary>
public sealed record CashierHireRequested;
