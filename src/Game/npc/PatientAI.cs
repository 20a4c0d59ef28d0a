using System.Collections;
using System.Numerics;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>
/// A patient: walks to the doctor, is examined (standing, or seated in the upgraded room), may pick
/// medicines from a shelf as a shopper does, queues at the checkout, hands over its prescription, lays
/// down its medicines and pays the treatment fee with them, then leaves.
/// </summary>
public sealed class PatientAI : CustomerAI
{
    public const string StandToSeated = "StandToSeated", SeatTalking = "SeatTalking", Standing = "Standing";
    public const string MissingPointLog = "AI_InteractionObject component missing on interacted Object, LINE : 134";
    public const string MissingShelfLog = "Item component missing on interacted Object, LINE : 138";
    /// <summary>How far the hips sink when the patient sits on the consultation chair.</summary>
    public const float SeatDrop = 0.42f;

    public AnimationController? patientAIAnimator;
    /// <summary>The prescription it hands over at the counter; its item name is "Prescription".</summary>
    public GameObject? prescriptionObj;
    /// <summary>Joined the checkout queue: no longer sent to the doctor.</summary>
    public bool isAtCheckout;
    /// <summary>The diagnosis, an index into the disease list.</summary>
    public int indexOfdisease;

    /// <summary>Where the visit stands.</summary>
    public enum Stage { ToDoctor, Examined, Shopping, Queueing, Leaving }
    public Stage stage = Stage.ToDoctor;
    public bool isSeated;
    public bool prescriptionTaken;
    /// <summary>The doctor that examined this patient (or is examining it).</summary>
    public DoctorAI? doctor;

    private Transform? _hips;
    private Vector3 _hipsRest;

    protected override float BillAtStart => Ai?.DiseaseAt(indexOfdisease).diseaseRecoveryExpense ?? 0f;

    protected override void OnEnabled()
    {
        GlobalEventManager.OnStoreLevelUpgraded += OnLevelChanged;
        GlobalEventManager.OnDoctorLevelUpgraded += OnLevelChanged;
    }

    protected override void OnDisabled()
    {
        GlobalEventManager.OnStoreLevelUpgraded -= OnLevelChanged;
        GlobalEventManager.OnDoctorLevelUpgraded -= OnLevelChanged;
    }

    private void OnLevelChanged() => SetTargetForDoctor(true);

    protected override void BeginVisit()
    {
        patientAIAnimator ??= customerAIAnimator;
        customerAIAnimator ??= patientAIAnimator;
        _hips = Transform.FindDeep("Hips");
        if (_hips != null) _hipsRest = _hips.LocalPosition;
        prescriptionObj?.SetActive(false);
        StartWalking();
        InvokeRepeating(WatchTarget, 1f, 1f);
    }

    /// <summary>Heads for its place at the doctor; the destination is not refreshed on the way.</summary>
    public override void StartWalking()
    {
        SetTargetForDoctor(false);
        SetAnim(Walk, true);
    }

    /// <summary>Sends the patient to the doctor place the room's level calls for; a patient seen by a doctor, or queueing, stays on its way.</summary>
    public void SetTargetForDoctor(bool wasStoreUpgrade)
    {
        _ = wasStoreUpgrade;
        if (isAtCheckout || stage != Stage.ToDoctor) return;
        var ai = Ai;
        if (ai == null) return;
        var place = ai.DoctorPlace(StoreManager.Instance?.storeLevelNum ?? 1, SaveData.Instance.doctorUpgradeLevelNum);
        if (place == null || place.IsDestroyed || !place.GameObject.ActiveInHierarchy) return;
        if (place == currentTarget) return;
        currentTarget = place;
        WalkTo(place);
    }

    // A doctor place that went away on the way is not waited for: the patient goes home;
    // a medicine shelf that went away sends the patient to the checkout with what it holds.
    private void WatchTarget()
    {
        bool gone = currentTarget == null || currentTarget.IsDestroyed || !currentTarget.GameObject.ActiveInHierarchy;
        if (!gone) return;
        if (stage == Stage.ToDoctor)
        {
            currentTarget = null;
            SetTargetForDoctor(true);
            if (currentTarget != null) return;
            Runtime.Log.Warn($"Patient '{Name}' has no doctor place to go to and leaves");
            GoHome();
        }
        else if (stage == Stage.Shopping && !isPicking)
        {
            Runtime.Log.Warn($"Patient '{Name}' lost its medicine shelf and goes to the checkout");
            GoToCheckOutCounter();
        }
    }

    protected override void ReachedTarget(AI_InteractionObject point)
    {
        if (!point.CompareTag(AI_InteractionObject.StopTriggerTag)) return;
        if (point.isShelf && point.ShelfItem == null)
        {
            CustomEventManager.Report(MissingShelfLog);
            Invoke(GoToCheckOutCounter, 1f);
            return;
        }
        if (point.isShelf || point.isFinalDestination) { base.ReachedTarget(point); return; }
        navigationAgent?.Stop();
        if (navigationAgent != null) navigationAgent.UpdateRotation = false;
        SetAnim(Walk, false);
        SetAnim(Idle, true);
        if (point.isAtDoctorPoint || point.isAtDoctorPoint2) ArrivedAtDoctor(point);
        else if (point.isCheckoutCounter) ArrivedInQueue(point);
    }

    private void ArrivedAtDoctor(AI_InteractionObject point)
    {
        var market = SuperMarketManager.Instance;
        var d = point.isAtDoctorPoint2 ? market?.doctorAI2 : market?.doctorAI;
        shouldGoBackToHome = false;
        if (d == null || d.IsDestroyed) return;
        FaceTowards(d.Transform.Position);
        if (stage != Stage.ToDoctor) return;
        if (!d.StartDoctorWorking(this)) { Runtime.Log.Warn($"Patient '{Name}' waits: the doctor is busy"); StartRoutine(WaitForDoctor(d)); return; }
        doctor = d;
        stage = Stage.Examined;
    }

    // The doctor never examines two at once: a second patient at the place waits its turn.
    private IEnumerator WaitForDoctor(DoctorAI d)
    {
        while (!d.IsDestroyed && d.IsDoctorWorking) yield return Wait.NextFrame;
        if (stage == Stage.ToDoctor && !d.IsDestroyed && d.StartDoctorWorking(this)) { doctor = d; stage = Stage.Examined; }
    }

    private void ArrivedInQueue(AI_InteractionObject point)
    {
        var ai = Ai;
        if (ai == null) return;
        StandInQueue(ai, point, "Patient", ShowPrescription);
    }

    // ---- the consultation -----------------------------------------------------------------------

    public void SitDown()
    {
        isSeated = true;
        SetAnim(Idle, false);
        SetAnim(StandToSeated, true);
        if (_hips != null) _hips.TweenLocalMove(_hipsRest - new Vector3(0, SeatDrop, 0), 1f).SetUpdateOnFixedStep();
    }

    public void TalkSeated()
    {
        SetAnim(StandToSeated, false);
        SetAnim(SeatTalking, true);
    }

    public void StandUpBegin() => SetAnim(SeatTalking, false);

    public void StandUpMiddle()
    {
        SetAnim(Standing, true);
        if (_hips != null) _hips.TweenLocalMove(_hipsRest, 1.2f).SetUpdateOnFixedStep();
    }

    public void StandUpEnd() => SetAnim(Standing, false);

    public void StandUpIdle()
    {
        isSeated = false;
        SetAnim(Idle, true);
    }

    /// <summary>The examination is over: to the checkout when the queue is busy, else perhaps to a shelf for medicines first.</summary>
    public void AfterExamination()
    {
        var ai = Ai;
        var market = SuperMarketManager.Instance;
        if (ai != null && ai.totalCustomersAtCounter > 4) { GoToCheckOutCounter(); return; }
        if (Rng.Range(0, 2) == 0 && (market?.totalShelfs ?? 0) > 0) GoForMedPick();
        else GoToCheckOutCounter();
    }

    /// <summary>Off to a random stocked shelf for one to five medicines (two or three during the tutorial).</summary>
    public void GoForMedPick()
    {
        var market = SuperMarketManager.Instance;
        var targets = market?.shelfsAITargets;
        var choice = targets == null || targets.Count == 0 ? null : Rng.Pick(targets);
        var point = choice?.GetComponent<AI_InteractionObject>();
        if (point == null)
        {
            CustomEventManager.Report(MissingPointLog);
            Invoke(GoToCheckOutCounter, 1f);
            return;
        }
        stage = Stage.Shopping;
        shoppingBagItemPos?.Parent?.GameObject.SetActive(true);
        totalItemsWantToPick = Runtime.Prefs.GetInt("TasksSession") == 1 ? Rng.Range(1, 6) : Rng.Range(2, 4);
        currentTarget = point;
        WalkTo(point);
        SetAnim(Idle, false);
        SetAnim(Walk, true);
        StartRefreshingTarget();
    }

    // An empty shelf does not send a patient home: it still owes its treatment, so it goes to pay.
    protected override void LeaveWithoutBuying() => GoToCheckOutCounter();

    /// <summary>Joins the queue as a shopper does, and takes its card or cash in hand for later.</summary>
    public override void GoToCheckOutCounter()
    {
        if (stage == Stage.Leaving || isAtCheckout) return;
        bool free = Ai?.HasFreeStandingPoint ?? false;
        if (free)
        {
            isAtCheckout = true;
            stage = Stage.Queueing;
            if (cardCashParent != null && cardCashParent.Transform.ChildCount >= 2)
                cardInHand = cardCashParent.Transform.GetChild((Ai!.templateAI_Num) % 2).GameObject;
        }
        // The shopper's way keeps the avoidance it had, unlike a shopper's.
        var avoidance = navigationAgent?.Avoidance;
        base.GoToCheckOutCounter();
        if (navigationAgent != null && avoidance is { } a) navigationAgent.Avoidance = a;
    }

    /// <summary>First in the queue: the patient holds out its prescription for the player to take.</summary>
    public IEnumerator ShowPrescription()
    {
        yield return Wait.Seconds(0.5f);
        var ai = Ai;
        if (ai == null) yield break;
        ai.currentCustomer = this;
        if (ai.customersAtCounter.Count > 0 && ai.customersAtCounter[0] is { } first)
        {
            first.customerAIAnimator?.SetBool(Idle, false);
            first.customerAIAnimator?.SetBool(GiveMoney, true);
        }
        if (prescriptionObj == null) yield break;
        prescriptionObj.SetActive(true);
        var tap = prescriptionObj.GetComponent<ClickObject>() ?? prescriptionObj.AddComponent<ClickObject>();
        tap.obj = prescriptionObj;
        tap.Enabled = true;
        PlayerManager.SetLayer(prescriptionObj, Layers.Checkout, int.MaxValue);
        MakeTappable(prescriptionObj);
        Runtime.Log.Info($"Patient '{Name}' holds out its prescription");
        if (SuperMarketManager.Instance?.isCashierHired != true) yield break;
        yield return Wait.Seconds(CashierAI.CallAfterPrescription);
        CashierAI.Call();
    }

    internal void TakePrescriptionAnim()
    {
        SetAnim(GiveMoney, false);
        SetAnim(HandBack, true);
    }

    /// <summary>At the counter after the prescription: lays down the medicines, or, with none, holds out card or cash for the fee alone.</summary>
    public override IEnumerator MoveBagItemsAtCounter() => BagCount > 0 ? base.MoveBagItemsAtCounter() : HoldOutPayment();

    private IEnumerator HoldOutPayment()
    {
        var ai = Ai;
        if (ai == null) yield break;
        ai.totalItemsOfACustomer = 0;
        ai.totalCheckOutAmountNum = BillAtStart;
        if (ai.totalCheckAmountNumText != null) ai.totalCheckAmountNumText.Text = AIManager.Money(BillAtStart);
        yield return Wait.Seconds(0.1f);
        SetAnim(HandBack, false);
        yield return Wait.Seconds(0.25f);
        SetAnim(Idle, true);
        yield return Wait.Seconds(0.25f);
        SetAnim(Idle, false);
        yield return Wait.Seconds(0.1f);
        SetAnim(GiveMoney, true);
        if (cardInHand == null) yield break;
        cardInHand.SetActive(true);
        PlayerManager.SetLayer(cardInHand, Layers.Checkout, int.MaxValue);
        MakeTappable(cardInHand);
        ai.HoldsOutPayment(this, cardInHand);
        Runtime.Log.Info($"Patient '{Name}' holds out its {cardInHand.Name} for {AIManager.Money(BillAtStart)}");
        if (SuperMarketManager.Instance?.isCashierHired != true) yield break;
        yield return Wait.Seconds(CashierAI.CallAfterHoldingOut);
        CashierAI.Call();
    }

    /// <summary>Paid: the treatment panel closes and the patient walks out.</summary>
    public override void LeaveAfterPayment()
    {
        stage = Stage.Leaving;
        UIManager.Instance?.PatientDetails.Hide();
        base.LeaveAfterPayment();
    }

    /// <summary>Sent home before seeing the doctor (closing, or no doctor place): its visit no longer counts.</summary>
    public override void GoHome()
    {
        if (stage == Stage.Leaving) return;
        bool counted = holdsSpawnCount;
        stage = Stage.Leaving;
        base.GoHome();
        if (counted && Ai != null && Ai.totalInstantiatedPatientAI > 0) Ai.totalInstantiatedPatientAI--;
    }
}
