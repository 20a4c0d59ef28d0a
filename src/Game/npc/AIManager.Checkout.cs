using System.Collections;
using System.Globalization;
using System.Numerics;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>
/// The counter side of the checkout. A shopper at standing point 0 lays its products on
/// <see cref="itemPosAtCounter"/> and counts them in <see cref="totalItemsOfACustomer"/>; the player
/// taps each to scan it, the last one makes the shopper hold out its card or cash, and the payment is
/// taken on the card keypad or by counting change out of the till. A booked payment goes into the
/// balance and the day's revenue, is published as <see cref="CheckoutCompleted"/>, sends the shopper
/// to an exit and moves the queue up.
/// </summary>
public sealed partial class AIManager
{
    /// <summary>Places on the counter for unloaded products (at least five).</summary>
    public Transform[] itemPosAtCounter = Array.Empty<Transform>();
    /// <summary>The counter: products laid down become its children.</summary>
    public Transform? itemsAtCounterParent;
    /// <summary>Products on the counter not yet scanned.</summary>
    public int totalItemsOfACustomer;
    /// <summary>The running bill in dollars, rounded to cents.</summary>
    public float totalCheckOutAmountNum;
    public WorldText? totalCheckAmountNumText;
    public GameObject? totalAmountParent;
    /// <summary>The customer being served, the first of the queue once scanning starts.</summary>
    public CustomerAI? currentCustomer;

    /// <summary>Its children are where scanned products go, one per remaining count.</summary>
    public Transform? itemPosAfterCheckOut;
    /// <summary>Holder of the handed card or cash while it lies on the counter.</summary>
    public Transform? cardTransformParent;
    public Transform? cardTransformAtCounter, cashTransformAtCounter;
    public GameObject? forCard, forCash, patientDetailsObj;
    public WorldText? headerScreenText, receivedCashText, changeCashText, giveCashText;
    public float receivedCashNum, changeCashNum, giveCashNum, extraCashGiven;
    public GameObject? dollar1, dollar5, dollar10, dollar20, dollar50, cent1, cent5, cent10, cent25, cent50;
    /// <summary>Counted-out notes and coins become its children, in order of counting.</summary>
    public Transform? instantiateCashParent;
    /// <summary>Its children are the spots on the counter where counted money is laid.</summary>
    public Transform? randomPosParentForCash;
    public float cashMoveTime = 0.25f;
    /// <summary>The extra change accepted on the last OK is below this, drawn anew between 1 and 5.1 on every press.</summary>
    public float lastDrawnTolerance;

    public const string HeaderWaiting = "Waiting", HeaderCard = "Card Payment", HeaderCash = "Cash Payment";
    public const string SyntaxError = "Syntax Error", PaymentIncorrect = "Payment Incorrect",
        FollowTheTutorial = "Follow the Tutorial", TooMuchExtra = "You're giving too much extra money",
        SuccessfullyCheckout = "Successfully Checkout";
    public static readonly Color Red = new(255, 0, 0), Green = new(0, 255, 0);

    /// <summary>Where the counter is in serving one customer.</summary>
    public enum CheckoutStep { Waiting, Scanning, HoldingOut, TakingPayment, Card, Cash, Booking }

    public CheckoutStep Step { get; private set; } = CheckoutStep.Waiting;

    private GameObject? _handed;
    private readonly List<GameObject> _counted = new();

    /// <summary>Rounds dollars to cents in single precision, exact halves to the even cent.</summary>
    public static float RoundCents(float dollars) => MathF.Round((float)(dollars * 100f), MidpointRounding.ToEven) / 100f;

    /// <summary>The bill as the screen shows it, in shortest form ("$12.5").</summary>
    public static string Bill(float dollars) => "$" + dollars.ToString(CultureInfo.InvariantCulture);

    public static string Money(float dollars) => "$" + dollars.ToString("F2", CultureInfo.InvariantCulture);

    private bool TutorialCashStep =>
        Runtime.Prefs.GetInt(DataStrings._TasksSession) == 0 && TutorialManager.instance?.currentTaskIndex == 14;

    private static UIManager? Hud => UIManager.Instance;

    private void Sfx(string name) => SoundManager.instance?.PlaySFX(name);

    // ---- scanning -------------------------------------------------------------------------------

    /// <summary>Scans one product of the customer at the counter; a product already scanned, or not on the counter, is ignored.</summary>
    public void SelectItemToMoveFromCounter(GameObject product)
    {
        var customer = customersAtCounter.FirstOrDefault();
        if (customer == null || !customer.ProductsOnCounter.Contains(product) || totalItemsOfACustomer <= 0) return;
        if (_scanned.Contains(product)) return;
        EnsureCheckoutParts();
        _scanned.Add(product);
        Step = CheckoutStep.Scanning;
        Hud?.leaveStoreButton.SetActive(false);
        totalItemsOfACustomer--;
        float price = product.GetComponent<ItemDetails>()?.setPriceOfItemNum ?? 0f;
        totalCheckOutAmountNum = RoundCents(totalCheckOutAmountNum + price);
        if (totalCheckAmountNumText != null) totalCheckAmountNumText.Text = Bill(totalCheckOutAmountNum);
        DisableTap(product);
        var after = itemPosAfterCheckOut;
        if (after != null && after.ChildCount > 0)
            product.Transform.TweenMove(after.GetChild(Math.Min(totalItemsOfACustomer, after.ChildCount - 1)).Position, 0.25f).SetUpdateOnFixedStep();
        if (totalItemsOfACustomer == 0)
        {
            _handed = customer.ChoosePaymentObject(Hud?.totalCustomers ?? 0);
            if (_handed != null) Hand(_handed);
            Step = CheckoutStep.HoldingOut;
        }
        currentCustomer = customer;
        Runtime.Log.Info($"Scanned {product.Name}: bill {Bill(totalCheckOutAmountNum)}, {totalItemsOfACustomer} left");
        if (Step == CheckoutStep.HoldingOut) Runtime.Log.Info($"{customer.Name} holds out its {_handed?.Name ?? "nothing"}");
        Sfx("Productmachinescaner");
        var hand = GameController.Instance?._CheckoutItemClickHand;
        if (hand != null && hand.ActiveSelf) hand.SetActive(false);
    }

    private readonly HashSet<GameObject> _scanned = new();

    /// <summary>Whether a product on the counter has been scanned already.</summary>
    public bool IsScanned(GameObject product) => _scanned.Contains(product);

    /// <summary>
    /// The first customer, with nothing to scan, holds out its card or cash (a patient paying its fee
    /// alone): it can now be taken as after the last scan. Ignored for anyone else or mid-payment.
    /// </summary>
    public void HoldsOutPayment(CustomerAI customer, GameObject handed)
    {
        if (customersAtCounter.FirstOrDefault() != customer || totalItemsOfACustomer > 0
            || Step is not (CheckoutStep.Waiting or CheckoutStep.HoldingOut)) return;
        currentCustomer = customer;
        Hand(handed);
        Step = CheckoutStep.HoldingOut;
    }

    /// <summary>The customer holding out its payment holds out another one instead (card for cash or the reverse).</summary>
    public void ChangeHandedPayment(GameObject handed)
    {
        if (Step != CheckoutStep.HoldingOut || handed == _handed) return;
        if (_handed != null && !_handed.IsDestroyed)
        {
            DisableTap(_handed);
            _handed.SetActive(false);
        }
        handed.SetActive(true);
        PlayerManager.SetLayer(handed, Layers.Checkout, int.MaxValue);
        CustomerAI.MakeTappable(handed);
        Hand(handed);
    }

    private void Hand(GameObject handed)
    {
        _handed = handed;
        var tap = handed.GetComponent<ClickObject>() ?? handed.AddComponent<ClickObject>();
        tap.obj = handed;
        tap.Enabled = true;
    }

    private static void DisableTap(GameObject obj)
    {
        var col = obj.GetComponent<BoxCollider>();
        if (col != null) col.Enabled = false;
        var outline = obj.GetComponent<Outline>();
        if (outline != null) outline.Enabled = false;
    }

    /// <summary>The cash a customer hands over for a bill.</summary>
    public float GetRoundedCheckoutValue(float bill)
    {
        if (TutorialCashStep) return bill + 5f;
        return HandedOverFor(bill);
    }

    /// <summary>Outside the tutorial: 40 more from 100 up, else the smallest of 1, 5, 10, 20, 50, 100 not below the bill.</summary>
    public static float HandedOverFor(float bill)
    {
        if (bill >= 100f) return bill + 40f;
        foreach (var v in new[] { 1f, 5f, 10f, 20f, 50f, 100f })
            if (v >= bill) return v;
        return 100f;
    }

    // ---- taking the card or the cash ----------------------------------------------------------

    public void GetCardFromCustomer(GameObject card) => TakePayment(card, cardTransformAtCounter, ShowCardView);

    public void GetCashFromCustomer(GameObject cash) => TakePayment(cash, cashTransformAtCounter, ShowCashView);

    private void TakePayment(GameObject obj, Transform? spot, Action whenLaid)
    {
        if (Step != CheckoutStep.HoldingOut || obj != _handed || currentCustomer == null) return;
        Step = CheckoutStep.TakingPayment;
        EnsureCheckoutParts();
        var anim = customersAtCounter.FirstOrDefault()?.customerAIAnimator;
        anim?.SetBool(CustomerAI.GiveMoney, false);
        anim?.SetBool(CustomerAI.HandBack, true);
        DisableTap(obj);
        if (cardTransformParent != null) obj.Transform.SetParent(cardTransformParent, true);
        if (spot == null) { whenLaid(); return; }
        obj.Transform.TweenMove(spot.Position, 0.25f).SetUpdateOnFixedStep();
        obj.Transform.TweenRotate(spot.Rotation, 0.25f, false).SetUpdateOnFixedStep().OnComplete(whenLaid);
    }

    private void ShowPaymentScreen(string header, bool card)
    {
        if (headerScreenText != null) headerScreenText.Text = header;
        patientDetailsObj?.SetActive(false);
        // The treatment's panel gives way to the keypad or the till, which it would cover.
        Hud?.PatientDetails.Hide();
        forCard?.SetActive(card);
        forCash?.SetActive(!card);
        totalAmountParent?.SetActive(true);
    }

    private void ShowCardView()
    {
        if (Step != CheckoutStep.TakingPayment) return;
        Step = CheckoutStep.Card;
        ShowPaymentScreen(HeaderCard, true);
        if (SuperMarketManager.Instance?.isCashierHired == true) return;
        var ui = Hud;
        if (ui == null) return;
        ui.cardPaymentInputString = "";
        ui.cardPaymentInputText.Text = "";
        if (ui.cardPaymentInputTextInPOS != null) ui.cardPaymentInputTextInPOS.Text = "";
        ui.cardPaymentUI.SetActive(true);
        ui.energyBarObj.SetActive(false);
    }

    private void ShowCashView()
    {
        if (Step != CheckoutStep.TakingPayment) return;
        Step = CheckoutStep.Cash;
        ShowPaymentScreen(HeaderCash, false);
        receivedCashNum = RoundCents(GetRoundedCheckoutValue(totalCheckOutAmountNum));
        changeCashNum = RoundCents(receivedCashNum - totalCheckOutAmountNum);
        giveCashNum = 0;
        if (receivedCashText != null) receivedCashText.Text = Money(receivedCashNum);
        if (changeCashText != null) changeCashText.Text = Money(changeCashNum);
        UpdateGiveCashInScreen();
        var ui = Hud;
        if (TutorialCashStep) ui?._CashTutHand_1.SetActive(true);
        if (SuperMarketManager.Instance?.isCashierHired == true || ui == null) return;
        ui.cashPaymentUI.SetActive(true);
        ui.energyBarObj.SetActive(false);
    }

    // ---- the card keypad -----------------------------------------------------------------------

    /// <summary>The bill the keypad checks an entry against: only while a card payment is open.</summary>
    public float? CardBill => Step == CheckoutStep.Card ? totalCheckOutAmountNum : null;

    /// <summary>The keypad's entry matched the bill.</summary>
    public void OnCardPaymentConfirmed(float amount)
    {
        if (Step != CheckoutStep.Card || MathF.Abs(totalCheckOutAmountNum - amount) >= 0.01f) return;
        SuccessfullyPaymentDone();
    }

    // ---- the change till ------------------------------------------------------------------------

    private GameObject? TemplateOf(float value)
    {
        int cents = (int)MathF.Round(value * 100f);
        return cents switch
        {
            1 => cent1, 5 => cent5, 10 => cent10, 25 => cent25, 50 => cent50,
            100 => dollar1, 500 => dollar5, 1000 => dollar10, 2000 => dollar20, 5000 => dollar50,
            _ => null,
        };
    }

    public void OnClickCashButton(float value)
    {
        if (Step != CheckoutStep.Cash) return;
        var ui = Hud;
        if (TutorialCashStep)
        {
            if (MathF.Abs(5f - (giveCashNum + value)) < 0.01f)
            {
                ui?._CashTutHand_1.SetActive(false);
                ui?._CashTutHand_2.SetActive(true);
            }
            else
            {
                ui?.ShowWarningGuide(FollowTheTutorial, 2f);
                return;
            }
        }
        var template = TemplateOf(value);
        if (template == null) { UpdateGiveCashInScreen(); return; }
        var money = GameObject.Instantiate(template, instantiateCashParent);
        money.SetActive(true);
        money.Name = template.Name;
        _counted.Add(money);
        var spots = randomPosParentForCash;
        if (spots != null && spots.ChildCount > 0)
            money.Transform.TweenMove(spots.GetChild(GameRandom.Of(Runtime).Range(0, spots.ChildCount)).Position, cashMoveTime).SetUpdateOnFixedStep();
        giveCashNum += value;
        Sfx(value < 1f ? "CoinsChange" : "NoteChange");
        UpdateGiveCashInScreen();
    }

    public void UpdateGiveCashInScreen()
    {
        giveCashNum = RoundCents(giveCashNum);
        if (giveCashText == null) return;
        giveCashText.Text = Money(giveCashNum);
        giveCashText.Color = giveCashNum == changeCashNum ? Green : Red;
    }

    public void OnClickUndoCash()
    {
        if (Step != CheckoutStep.Cash || _counted.Count == 0) return;
        var last = _counted[^1];
        _counted.RemoveAt(_counted.Count - 1);
        last.Transform.SetParent(null, true);
        giveCashNum -= last.GetComponent<ValuePrice>()?.valuePrice ?? 0f;
        UpdateGiveCashInScreen();
        var to = cashTransformAtCounter?.Position ?? last.Transform.Position;
        last.Transform.TweenMove(to, 0.25f).SetUpdateOnFixedStep().OnComplete(() => GameObject.Destroy(last));
    }

    public void OnClickReset()
    {
        if (Step != CheckoutStep.Cash) return;
        if (TutorialCashStep) { Hud?.ShowWarningGuide(FollowTheTutorial, 2f); return; }
        SweepCountedMoney(-2f, 0.25f);
        giveCashNum = 0;
        UpdateGiveCashInScreen();
    }

    // Gathers the counted money under one object that slides off along z and is removed.
    private void SweepCountedMoney(float z, float seconds)
    {
        if (_counted.Count == 0) return;
        var bundle = new GameObject("CountedCash");
        foreach (var m in _counted) if (!m.IsDestroyed) m.Transform.SetParent(bundle.Transform, true);
        _counted.Clear();
        var p = bundle.Transform.Position;
        bundle.Transform.TweenMove(new Vector3(p.X, p.Y, z), seconds).SetUpdateOnFixedStep().OnComplete(() => GameObject.Destroy(bundle));
    }

    public void OnClickOKCash()
    {
        if (Step != CheckoutStep.Cash) return;
        var ui = Hud;
        if (TutorialCashStep) ui?._CashTutHand_2.SetActive(false);
        if (giveCashNum < changeCashNum) { ui?.ShowWarningGuide(PaymentIncorrect, 2f); return; }
        float extra = giveCashNum - changeCashNum;
        float tolerance = lastDrawnTolerance = GameRandom.Of(Runtime).Range(1f, 5.1f);
        if (extra < tolerance) SuccessfullyPaymentDone();
        else ui?.ShowWarningGuide(TooMuchExtra, 2f);
    }

    // ---- booking --------------------------------------------------------------------------------

    /// <summary>Books the payment once and releases the customer; a second call while booking does nothing.</summary>
    public void SuccessfullyPaymentDone()
    {
        if (Step is not (CheckoutStep.Card or CheckoutStep.Cash) || currentCustomer == null) return;
        Step = CheckoutStep.Booking;
        obstacleForAI_AtCounter?.SetActive(false);
        currentCustomer.LeaveAfterPayment();
        StartRoutine(AfterSuccessfulPayment(currentCustomer, _handed));
        var ui = Hud;
        if (ui == null) return;
        ui.cardPaymentInputText.Text = "";
        if (ui.cardPaymentInputTextInPOS != null) ui.cardPaymentInputTextInPOS.Text = "";
    }

    private IEnumerator AfterSuccessfulPayment(CustomerAI customer, GameObject? handed)
    {
        var ui = Hud;
        var save = SaveData.Instance;
        float bill = totalCheckOutAmountNum;
        if (ui != null)
        {
            ui.totalCustomers++;
            ui.ShowInteractionGuidePopUp(SuccessfullyCheckout);
        }
        SweepCountedMoney(1f, 0.1f);
        if (ui != null)
        {
            ui.cardPaymentUI.SetActive(false);
            ui.cashPaymentUI.SetActive(false);
            ui.energyBarObj.SetActive(true);
        }
        forCard?.SetActive(false);
        forCash?.SetActive(false);
        totalAmountParent?.SetActive(false);
        if (headerScreenText != null) headerScreenText.Text = HeaderWaiting;
        yield return Wait.Seconds(0.11f);

        if (ui != null)
        {
            ui.dailyRevenues += bill;
            ui.balanceNum += bill;
            if (ui.balanceNum > giveCashNum && giveCashNum > changeCashNum)
            {
                extraCashGiven = giveCashNum - changeCashNum;
                ui.balanceNum -= extraCashGiven;
                ui.dailyRevenues -= extraCashGiven;
            }
        }
        changeCashNum = giveCashNum = extraCashGiven = 0;
        ui?.UpdateBalance();
        yield return Wait.Seconds(0.1f);

        if (handed != null && !handed.IsDestroyed && customer.shoppingBagItemPos != null)
        {
            handed.Transform.TweenMove(customer.shoppingBagItemPos.Position, 0.2f).SetUpdateOnFixedStep();
            GameObject.Destroy(handed, 0.2f);
        }
        else Runtime.Log.Error("Somehow the Cash/Card wasn't taken by cashier : " + (handed == null ? "nothing was handed" : "the customer has no bag"));
        _handed = null;
        yield return Wait.Seconds(0.1f);

        var products = customer.ProductsOnCounter.ToList();
        customer.ProductsOnCounter.Clear();
        foreach (var p in products)
        {
            _scanned.Remove(p);
            if (!p.IsDestroyed) GameObject.Destroy(p, 0.1f);
            yield return Wait.Seconds(0.2f);
        }

        if (PlayerManager.Instance?.isPlayerAtCheckout == true && Runtime.Prefs.GetInt(DataStrings._LeaveButton) == 1)
            ui?.leaveStoreButton.SetActive(true);
        Step = CheckoutStep.Waiting;
        currentCustomer = customer;
        MoveTheQueue();

        save.totalCheckOuts++;
        if (ui != null)
        {
            int perLevel = Math.Max(1, StoreManager.Instance?._CheckoutsRequiredPerLevel ?? 8);
            var filler = ui.levelFiller;
            Runtime.Tweens.Value(filler, filler.FillAmount, save.totalCheckOuts / (float)perLevel, 0.5f, v => filler.FillAmount = v).SetUpdateOnFixedStep();
        }
        Runtime.Events.Publish(new CheckoutCompleted(bill));
        string day = save.dayCounter.ToString(CultureInfo.InvariantCulture);
        if (CustomEventManager.IsCheckoutMilestone(save.totalCheckOuts)) CustomEventManager.Instance?.CheckoutAfterFive(day);
        var prefs = Runtime.Prefs;
        if (save.totalCheckOuts == 2 && prefs.GetInt(DataStrings._TasksSession) == 0 && prefs.GetInt(DataStrings._LeaveButton) == 0)
        {
            prefs.SetInt(DataStrings._LeaveButton, 1);
            TutorialManager.instance?.CompleteTask();
        }
        DayTimer.instance?.ShopperPaid();
        Runtime.Log.Info("Checkout booked: " + Bill(bill));
    }
}
