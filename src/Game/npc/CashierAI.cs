using System.Collections;
using System.Globalization;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>
/// The hired cashier at the till. While its working time lasts it serves the counter on its own: it
/// scans each product laid there, asks for the card or the cash, bills and books the payment, at a
/// fixed pace. The time left shows over its head and is kept in the save record every frame; when it
/// runs out the cashier finishes the customer in hand, then leaves and the hire point comes back.
/// One serving routine runs at a time: a call that comes while it runs is answered when it ends.
/// </summary>
public sealed class CashierAI : Component
{
    public const string Idle = "Idle", MoveObject = "MoveObject", Billing = "Billing";
    public const string TimeFormat = "{0:00}:{1:00}";
    public const string Called = "Cashier called to the counter", CalledWhileServing = "Cashier called while serving";
    public const string ScanFailedLog = "Error moving item from counter : LINE - 84", NoPatientLog = "PatientAI component missing : LINE - 162";

    /// <summary>The pace of serving, in seconds.</summary>
    public const float FirstWait = 0.25f, ScanTime = 1f, AfterScanning = 2f, TakingPayment = 1f, BillingTime = 3.2f;
    /// <summary>How long a customer waits before calling the cashier: after unloading, after holding out its prescription, after holding out its payment.</summary>
    public const float CallAfterUnloading = 3f, CallAfterPrescription = 1f, CallAfterHoldingOut = 2f;

    public AnimationController? cashierAnimator;
    /// <summary>Working time left, in seconds.</summary>
    public float remainingTime;
    /// <summary>The time left shown over the cashier, as minutes and seconds.</summary>
    public WorldText? remainingTimeText;
    /// <summary>Serving a customer.</summary>
    public bool isCashierInteracting;

    private Routine? _serving;
    private bool _calledAgain;

    /// <summary>The hired cashier of the store, shown or not; null when the store has none.</summary>
    public static CashierAI? Of(SuperMarketManager? market) => market?.permanentCashierAI?.GetComponent<CashierAI>();

    /// <summary>A customer at the counter calls the store's cashier.</summary>
    public static void Call() => Of(SuperMarketManager.Instance)?.CheckingCustomer();

    private static AIManager? Ai => AIManager.Instance;

    // Shown means hired: it serves whoever stands at the counter already.
    protected override void OnEnabled() => CheckingCustomer();

    protected override void OnDisabled()
    {
        StopRoutine(_serving);
        _serving = null;
        isCashierInteracting = false;
    }

    /// <summary>Serves the customer now at the counter if a cashier is hired; takes the time left from the save record.</summary>
    public void CheckingCustomer()
    {
        remainingTime = SaveData.Instance.casheirTimer;
        if (SuperMarketManager.Instance?.isCashierHired != true || !GameObject.ActiveInHierarchy) return;
        if (_serving is { Finished: false })
        {
            _calledAgain = true;
            Runtime.Log.Info(CalledWhileServing);
            return;
        }
        if (remainingTime <= 0f) return;
        Runtime.Log.Info(Called);
        isCashierInteracting = true;
        _serving = StartRoutine(Serve());
    }

    /// <summary>The time left as the cashier shows it: whole minutes and whole seconds.</summary>
    public static string FormatTime(float seconds)
    {
        float t = MathF.Max(0f, seconds);
        return string.Format(CultureInfo.InvariantCulture, TimeFormat, MathF.Floor(t / 60f), MathF.Floor(t % 60f));
    }

    protected override void OnUpdate()
    {
        if (_serving is { Finished: true }) isCashierInteracting = false;
        var market = SuperMarketManager.Instance;
        var save = SaveData.Instance;
        if (remainingTime > 0f)
        {
            if (remainingTimeText != null) remainingTimeText.Text = FormatTime(remainingTime);
            remainingTime -= Time.DeltaTime;
            save.casheirTimer = MathF.Max(0f, remainingTime);
            save.cashierhired = true;
            if (market?.rewardCashier is { ActiveSelf: true } spot) spot.SetActive(false);
            return;
        }
        if (remainingTimeText != null) remainingTimeText.Text = FormatTime(0f);
        if (!isCashierInteracting) market?.DismissCashier();
    }

    // ---- serving --------------------------------------------------------------------------------

    private void Anim(string name, bool on) => cashierAnimator?.SetBool(name, on);

    private IEnumerator Serve()
    {
        try
        {
            do
            {
                _calledAgain = false;
                yield return Wait.Seconds(FirstWait);
                var ai = Ai;
                var customer = ai?.customersAtCounter.FirstOrDefault();
                if (ai == null || customer == null || customer.IsDestroyed) continue;
                yield return ServeOne(ai, customer);
            }
            // A call that came meanwhile is looked at once more; an exhausted cashier takes no one new.
            while (_calledAgain && remainingTime > 0f);
        }
        finally
        {
            isCashierInteracting = false;
            Anim(MoveObject, false);
            Anim(Billing, false);
            Anim(Idle, true);
        }
    }

    // Serves only what the customer is ready for; anything else waits for the customer's own next call.
    private IEnumerator ServeOne(AIManager ai, CustomerAI customer)
    {
        if (ai.Step == AIManager.CheckoutStep.Booking || !customer.isCheckoutCounterTriggered || customer.IsUnloading) yield break;
        var patient = customer as PatientAI;
        if (patient is { prescriptionTaken: false })
        {
            if (patient.prescriptionObj is { ActiveInHierarchy: true } prescription) ai.GetPrescriptionFromCustomer(prescription);
            yield break;
        }
        if (ai.totalItemsOfACustomer > 0)
        {
            Runtime.Log.Info($"Cashier scans {ai.totalItemsOfACustomer} products of '{customer.Name}'");
            var tried = new HashSet<GameObject>();
            while (ai.totalItemsOfACustomer > 0 && customer.ProductsOnCounter.FirstOrDefault(p => !ai.IsScanned(p) && !tried.Contains(p)) is { } product)
            {
                tried.Add(product);
                Anim(Idle, false);
                Anim(MoveObject, true);
                yield return Wait.Seconds(ScanTime);
                try
                {
                    if (product.IsDestroyed) throw new InvalidOperationException("the product is gone");
                    ai.SelectItemToMoveFromCounter(product);
                }
                catch (Exception e) { CustomEventManager.Report(ScanFailedLog + " " + e.Message); }
            }
            Anim(MoveObject, false);
            Anim(Idle, true);
            yield return Wait.Seconds(AfterScanning);
        }
        else if (patient == null && ai.Step != AIManager.CheckoutStep.HoldingOut)
        {
            CustomEventManager.Report(NoPatientLog);
            ai.SuccessfullyPaymentDone();
            yield break;
        }
        if (ai.Step != AIManager.CheckoutStep.HoldingOut) yield break;
        yield return TakePaymentAndBill(ai, customer);
    }

    private IEnumerator TakePaymentAndBill(AIManager ai, CustomerAI customer)
    {
        // Card or cash is asked for anew, whatever the customer held out first.
        if (customer.cardInHand?.GetComponent<Item>() != null && customer.cardCashParent is { } holder && holder.Transform.ChildCount >= 2)
        {
            var chosen = holder.Transform.GetChild(GameRandom.Of(Runtime).Range(1, 3) % 2).GameObject;
            ai.ChangeHandedPayment(chosen);
            customer.cardInHand = chosen;
        }
        yield return Wait.Seconds(TakingPayment);
        var handed = customer.cardInHand;
        if (handed == null || handed.IsDestroyed || ai.Step != AIManager.CheckoutStep.HoldingOut) yield break;
        bool card = handed.GetComponent<Item>()?.itemName == GameUtils.ITEM_CARD;
        if (card) ai.GetCardFromCustomer(handed);
        else ai.GetCashFromCustomer(handed);
        SoundManager.instance?.PlaySFX("CollectCash");
        Runtime.Log.Info($"Cashier takes the {(card ? "card" : "cash")} of '{customer.Name}'");
        Anim(Idle, false);
        Anim(Billing, true);
        yield return Wait.Seconds(BillingTime);
        Anim(Idle, true);
        Anim(Billing, false);
        ai.SuccessfullyPaymentDone();
    }

    // ---- the save record ------------------------------------------------------------------------

    /// <summary>
    /// Brings a loaded record's cashier into a state the game can run: a negative (or unreadable) time
    /// becomes 0, and a cashier marked hired with no time left is dismissed. Each change is logged.
    /// </summary>
    public static void CorrectSave(SaveData save, PlatformLog log)
    {
        if (!float.IsFinite(save.casheirTimer) || save.casheirTimer < 0f)
        {
            log.Warn("Save: cashier time " + save.casheirTimer.ToString(CultureInfo.InvariantCulture) + " corrected to 0");
            save.casheirTimer = 0f;
        }
        if (save.cashierhired && save.casheirTimer <= 0f)
        {
            log.Warn("Save: a cashier marked hired with no time left is dismissed");
            save.cashierhired = false;
        }
    }
}
