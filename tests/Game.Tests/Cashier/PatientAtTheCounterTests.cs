/*
 * Follows one patient from holding out a prescription to leaving with the fee paid, once with the
 * player at the counter and once with a hired cashier. Visit prepares the store and returns the
 * patient, and each test then waits for the checkout to reach a stage before acting or checking.
 * Payments are seen in two ways: the CheckoutCompleted events collected in a list, and the
 * balance.
 */
using Xunit;
using Zorvik.Engine;
using Zorvik.Tests.Patients;

namespace Zorvik.Tests.Cashier;

/// <summary>A patient paying at the counter: served by the player on the keypad or the till, and by a hired cashier.</summary>
public class PatientAtTheCounterTests
{
    /// <summary>A hired doctor, no shoppers, the store opened by the sign: one patient comes.</summary>
    private static (DoctorWorld W, PatientAI Patient) Visit(bool cashier, int seed = 7)
    {
        // The services are added in the callback while the store is being built. Only after that
        // is there an AdManager instance on which to switch the advertisements off.
        var w = new DoctorWorld(4, seed, rt => CashierWorld.WithServices(rt));
        AdManager.Instance!._AllowAds = false;
        // Without shopper templates no shoppers are spawned, which leaves the patient alone at the
        // counter.
        w.Ai.aiTemplates = Array.Empty<GameObject>();
        if (cashier) CashierWorld.HireAtHirePoint(w.W);
        Assert.True(w.HireAtDoor());
        w.W.TurnSign();
        // Single throws unless exactly one patient has come by the time the sign is turned.
        return (w, w.Patients.Single());
    }

    // The patient holds out the card or the cash by the spawner's next shopper template.
    public static TheoryData<int, string> Payments => new() { { 0, GameUtils.ITEM_CARD }, { 1, GameUtils.ITEM_CASH } };

    [Theory, MemberData(nameof(Payments))]
    public void The_player_takes_a_patients_prescription_then_its_card_or_cash_and_the_fee_is_booked(int nextTemplate, string kind)
    {
        var (w, p) = Visit(cashier: false);
        using var world = w;
        // Set when the patient exists but before it pays, so the choice between card and cash has
        // to be made after this point.
        w.Ai.templateAI_Num = nextTemplate;
        var booked = new List<CheckoutCompleted>();
        w.Rt.Events.Subscribe<CheckoutCompleted>(booked.Add);
        Assert.True(w.RunUntil(() => p.prescriptionObj!.ActiveSelf, 120f));
        w.TakeCheckout();
        w.ClickOnScreen(p.prescriptionObj!);
        Assert.True(w.RunUntil(() => p.cardInHand?.ActiveSelf == true && w.Ai.Step == AIManager.CheckoutStep.HoldingOut, 3f));
        // The fee and both totals are read while the payment is still held out, as the later
        // checks compare against them.
        float fee = w.Ai.totalCheckOutAmountNum, balance = w.Ui.balanceNum, revenue = w.Ui.dailyRevenues;
        Assert.Equal(18f, fee);
        var handed = p.cardInHand!;
        Assert.Equal(kind, handed.Name);
        w.RunFor(0.2f);
        w.ClickOnScreen(handed);
        w.RunFor(0.4f);
        // The treatment's panel has made way for the keypad or the till.
        Assert.False(w.Ui.PatientDetails.Shown);
        if (handed.GetComponent<Item>()!.itemName == GameUtils.ITEM_CARD)
        {
            Assert.True(w.Ui.cardPaymentUI.ActiveSelf);
            // The digits 1 and 8 enter the fee of 18, and Enter confirms it.
            foreach (var k in new[] { Key.D1, Key.D8 }) { w.Host.Input.TapKey(k); w.W.Step(); }
            w.Host.Input.TapKey(Key.Enter);
            w.W.Step();
        }
        else
        {
            Assert.True(w.Ui.cashPaymentUI.ActiveSelf);
            Assert.Equal(20f, w.Ai.receivedCashNum);
            // Change for 20 against a fee of 18 is 2, handed out as two clicks on the 1.00 button
            // before OK.
            foreach (var b in new[] { "Cash1.00", "Cash1.00", "CashOK" })
            {
                ClickWidget(w, w.Ui.cashPaymentUI, b);
                w.RunFor(0.3f);
            }
        }
        w.RunFor(2f);
        Assert.Single(booked);
        Assert.Equal(balance + fee, w.Ui.balanceNum, 3);
        Assert.Equal(revenue + fee, w.Ui.dailyRevenues, 3);
        Assert.Equal(PatientAI.Stage.Leaving, p.stage);
        Assert.True(p.currentTarget is { isFinalDestination: true });
        Assert.False(w.Ui.PatientDetails.Shown);
        Assert.Empty(w.Ai.customersAtCounter);
        Assert.Empty(w.Rt.Errors);
    }

    [Fact]
    public void A_hired_cashier_takes_a_patients_prescription_then_its_card_or_cash_and_books_the_fee()
    {
        var (w, p) = Visit(cashier: true);
        using var world = w;
        var booked = new List<CheckoutCompleted>();
        w.Rt.Events.Subscribe<CheckoutCompleted>(booked.Add);
        Assert.True(w.RunUntil(() => p.prescriptionObj!.ActiveSelf, 120f));
        double shown = w.Rt.Clock.Time;
        float balance = w.Ui.balanceNum;
        // About 1 s after it is held out, and the 0.25 s the cashier looks.
        Assert.True(w.RunUntil(() => p.prescriptionTaken, 2f));
        // 1 s of holding out and 0.25 s of looking make 1.25 s, and the range allows for some
        // frames either way.
        Assert.InRange(w.Rt.Clock.Time - shown, 1.1, 1.45);
        Assert.True(w.RunUntil(() => w.Ui.PatientDetails.Shown, 1f));
        Assert.Equal("General Checkup", w.Ui.PatientDetails.TreatmentNameText.Text);
        Assert.True(w.RunUntil(() => w.Ai.Step == AIManager.CheckoutStep.HoldingOut, 3f));
        // The test does nothing between these two stages, so the move on from HoldingOut is the
        // cashier's own doing. The player's keypad and till must stay hidden meanwhile.
        Assert.True(w.RunUntil(() => w.Ai.Step is AIManager.CheckoutStep.Card or AIManager.CheckoutStep.Cash, 5f), "the cashier takes the card or the cash");
        Assert.False(w.Ui.cardPaymentUI.ActiveSelf || w.Ui.cashPaymentUI.ActiveSelf);
        Assert.True(w.RunUntil(() => booked.Count == 1, 6f));
        Assert.Equal(balance + 18f, w.Ui.balanceNum, 3);
        Assert.Equal(PatientAI.Stage.Leaving, p.stage);
        Assert.False(w.Pm.isPlayerAtCheckout);
        Assert.Empty(w.Rt.Errors);
    }

    /// <summary>
    /// Clicks a widget found by name below the root, and throws if there is none. The step and the
    /// layout come first because the pointer position is taken from the laid-out widget. Press and
    /// release each get their own step, so the UI sees the button go down and then up.
    /// </summary>
    private static void ClickWidget(DoctorWorld w, Widget root, string name)
    {
        var widget = root.Find(name) ?? throw new InvalidOperationException("no widget " + name);
        w.W.Step();
        w.Rt.Ui.Layout(w.Host.Input.ScreenSize);
        w.Host.Input.PointerPosition = w.Rt.Ui.PixelCenterOf(widget);
        w.Host.Input.MouseDown(MouseButton.Left); w.W.Step();
        w.Host.Input.MouseUp(MouseButton.Left); w.W.Step();
    }
}
