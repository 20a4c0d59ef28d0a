/*
 * Plays whole checkouts through CheckoutWorld and checks the tutorial's cash step, the end of a
 * day, the tutorial's second checkout, the five-checkouts event and the store level. Each test
 * builds its own world, and Ready opens the store and seats the player before any scanning or
 * paying. Tutorial state is set before Ready, while a checkout count is set after it, just ahead
 * of the payment. Results are read from the HUD, the preferences, the analytics file and
 * SaveData.Instance once the booking has arrived in c.Booked.
 */
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Checkout;

/// <summary>The tutorial's cash step, and what a booked checkout sets off: the day's end and the milestones.</summary>
public class CheckoutRulesTests
{
    /// <summary>
    /// The preferences and the tutorial position have to be in place before Ready, because Ready
    /// turns the sign and runs the game until a shopper has laid everything down. The caller owns
    /// the returned world and must dispose of it.
    /// </summary>
    private static CheckoutWorld TutorialCashStep()
    {
        var c = new CheckoutWorld(tutorial: true);
        c.Rt.Prefs.SetInt(DataStrings._ForTutorialGotoCheckout, 1);
        c.Rt.Prefs.SetInt(DataStrings._ForTutorialCheckoutComplete, 1);
        TutorialManager.instance!.currentTaskIndex = 14;
        TutorialManager.instance.openandcloseButton = true; // the lesson has reached the sign
        return c.Ready();
    }

    [Fact]
    public void In_the_tutorial_cash_step_only_the_five_is_taken_and_reset_is_refused()
    {
        using var c = TutorialCashStep();
        // Ready has run the game for a while, so the index is set again to hold the lesson at this
        // step whatever happened meanwhile.
        TutorialManager.instance!.currentTaskIndex = 14;
        // A bill of 3.40 is normally paid with 5.00, but in this step the shopper hands over 8.40,
        // so the change due is exactly one five.
        c.PriceProductsFor(3.40f);
        c.TakePayment(c.ScanAll(card: false));
        Assert.Equal("$8.40", c.Ai.receivedCashText!.Text);
        Assert.Equal("$5.00", c.Ai.changeCashText!.Text);
        Assert.True(c.Ui._CashTutHand_1.ActiveSelf);
        var till = c.Ui.cashPaymentUI;
        float balance = c.Ui.balanceNum;

        // A refused note must leave no trace: neither the counted sum nor the money objects on the
        // counter may change.
        c.Click(till, "Cash1.00");
        Assert.Contains(AIManager.FollowTheTutorial, c.Warnings);
        Assert.Equal(0f, c.Ai.giveCashNum);
        Assert.Equal(0, c.Ai.instantiateCashParent!.ChildCount);

        c.Click(till, "Cash5.00");
        Assert.False(c.Ui._CashTutHand_1.ActiveSelf);
        Assert.True(c.Ui._CashTutHand_2.ActiveSelf);
        c.Warnings.Clear();
        // Warnings were cleared just before, so the message found next comes from this click and
        // not from the refused 1.00.
        c.Click(till, "CashReset");
        Assert.Contains(AIManager.FollowTheTutorial, c.Warnings);
        Assert.Equal(5f, c.Ai.giveCashNum);

        // The five equals the change due, so the full 3.40 is booked. The second click must not
        // book it again.
        c.Click(till, "CashOK");
        c.Click(till, "CashOK");
        c.W.RunFor(2f);
        Assert.False(c.Ui._CashTutHand_2.ActiveSelf);
        Assert.Single(c.Booked);
        Assert.Equal(balance + 3.40f, c.Ui.balanceNum, 3);
    }

    // Pays every queued shopper by card, one after the other, until nobody holds a standing point.
    private static int ServeEveryone(CheckoutWorld c)
    {
        int served = 0;
        while (c.Ai.customersAtCounter.Count > 0)
        {
            var next = c.Ai.customersAtCounter[0];
            // The three counts agree only when all picked products lie on the counter. Scanning
            // earlier would miss those still to come, and the check for more than zero rules out
            // an empty counter.
            Assert.True(c.W.RunUntil(() => next.isCheckoutCounterTriggered && c.Ai.totalItemsOfACustomer > 0
                && c.Ai.totalItemsOfACustomer == next.ProductsOnCounter.Count && next.ProductsOnCounter.Count == next.totalItemsPicked, 60f));
            // ScanAll and TakePayment work on c.Shopper, which still points at the previous
            // shopper until it is replaced here.
            c.Shopper = next;
            Assert.False(c.Ui.endDayButton.ActiveSelf, "the day closes only when the last shopper has paid");
            c.TakePayment(c.ScanAll(card: true));
            // The invariant culture gives a dot on any machine, and digits are offsets from
            // Key.D0: 7.35 becomes D7, Period, D3, D5.
            foreach (char ch in c.Ai.totalCheckOutAmountNum.ToString(System.Globalization.CultureInfo.InvariantCulture))
                c.PressKey(ch == '.' ? Key.Period : Key.D0 + (ch - '0'));
            c.PressKey(Key.Enter);
            // Booked keeps growing over the whole queue, so the wait is for one more entry than
            // the shoppers already served.
            Assert.True(c.W.RunUntil(() => c.Booked.Count == served + 1, 5f));
            c.W.RunFor(1.5f);
            served++;
        }
        return served;
    }

    [Fact]
    public void When_the_last_shopper_of_a_closed_day_pays_the_end_day_button_shows()
    {
        using var c = new CheckoutWorld().Ready();
        DayTimer.instance!.EndDay(); // 21:00: the store closes with shoppers still queueing
        Assert.True(c.Market.isDayEnded);
        Assert.False(c.Ui.endDayButton.ActiveSelf);
        int served = ServeEveryone(c);
        Assert.True(c.W.RunUntil(() => c.Ui.endDayButton.ActiveSelf, 2f));
        Assert.True(c.Ui.endDayObjectiveNoCust.ActiveSelf);
        // The saved count matches only while fewer than eight shoppers are served, since the
        // eighth checkout sets it back to 0.
        Assert.Equal(served, c.Booked.Count);
        Assert.Equal(served, SaveData.Instance.totalCheckOuts);
    }

    [Fact]
    public void The_second_checkout_of_a_new_player_completes_the_tutorial_step_and_turns_the_leave_button_on()
    {
        using var c = new CheckoutWorld(tutorial: true);
        c.Rt.Prefs.SetInt(DataStrings._ForTutorialGotoCheckout, 1);
        c.Rt.Prefs.SetInt(DataStrings._ForTutorialCheckoutComplete, 1);
        TutorialManager.instance!.currentTaskIndex = TutorialTask.SecondCheckout;
        TutorialManager.instance.openandcloseButton = true; // the lesson has reached the sign
        c.Ready();
        // Set after Ready and before paying, so that this payment is the one that takes the count
        // from 1 to 2.
        SaveData.Instance.totalCheckOuts = 1;
        // Read only now, so the final check measures the single step this checkout adds.
        int task = TutorialManager.instance!.currentTaskIndex;
        c.TakePayment(c.ScanAll(card: true));
        foreach (char ch in c.Ai.totalCheckOutAmountNum.ToString(System.Globalization.CultureInfo.InvariantCulture))
            c.PressKey(ch == '.' ? Key.Period : Key.D0 + (ch - '0'));
        c.PressKey(Key.Enter);
        Assert.True(c.W.RunUntil(() => c.Booked.Count == 1, 5f));
        c.W.RunFor(1.5f);
        Assert.Equal(2, SaveData.Instance.totalCheckOuts);
        Assert.Equal(1, c.Rt.Prefs.GetInt(DataStrings._LeaveButton));
        Assert.Equal(task + 1, TutorialManager.instance.currentTaskIndex);
    }

    /// <summary>
    /// Counts the lines of the analytics file that hold the name. The quotes around it keep a
    /// longer name with the same beginning from matching, and a file not yet written counts as 0.
    /// </summary>
    private static int Sent(CheckoutWorld c, string name)
    {
        var path = Path.Combine(c.W.Host.DataFolder, LocalAnalytics.FileName);
        return File.Exists(path) ? File.ReadAllLines(path).Count(l => l.Contains("\"" + name + "\"", StringComparison.Ordinal)) : 0;
    }

    // Checkouts already booked at this level, and whether the next sends the five-checkouts event.
    // With 8 per level the level-up (a stand-in here for the store's own, which listens to CheckoutCompleted) sets the count back to 0.
    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(5, false)]
    [InlineData(7, true)]
    public void The_five_checkouts_event_goes_at_the_fifth_checkout_of_a_level_and_at_the_level_up(int before, bool sent)
    {
        using var c = new CheckoutWorld().Ready();
        ServicesScene.Build(c.Rt);
        AdManager.Instance!.Enabled = false; // no ad over the checkout
        // The services start over several steps, so the payment waits until they report ready; an
        // event sent sooner might not be logged.
        Assert.True(c.W.RunUntil(() => RemoteConfigFirebase.Instance?._FirebaseInitialized == true, 10f));
        c.Rt.Events.Subscribe<CheckoutCompleted>(_ => { if (SaveData.Instance.totalCheckOuts >= StoreManager.Instance!._CheckoutsRequiredPerLevel) SaveData.Instance.totalCheckOuts = 0; });
        // The row's count is the one before this payment: 4 becomes 5 and sends, 5 becomes 6 and
        // does not, 7 becomes 8, is set to 0 and sends.
        SaveData.Instance.totalCheckOuts = before;
        c.TakePayment(c.ScanAll(card: true));
        foreach (char ch in c.Ai.totalCheckOutAmountNum.ToString(System.Globalization.CultureInfo.InvariantCulture))
            c.PressKey(ch == '.' ? Key.Period : Key.D0 + (ch - '0'));
        c.PressKey(Key.Enter);
        Assert.True(c.W.RunUntil(() => c.Booked.Count == 1, 5f));
        c.W.RunFor(1.5f);
        Assert.Equal(sent ? 1 : 0, Sent(c, "Checkout_x5"));
    }

    /// <summary>
    /// With eight checkouts per level, 6 becomes 7 and stays at level 1, while 7 becomes 8, which
    /// raises the level to 2 and restarts the count at 0. No handler is added here, so the reset
    /// comes from the game itself.
    /// </summary>
    [Theory]
    [InlineData(6, 1, 7)]
    [InlineData(7, 2, 0)]
    public void A_checkout_paid_at_the_counter_counts_toward_the_store_level(int before, int level, int after)
    {
        using var c = new CheckoutWorld().Ready();
        SaveData.Instance.totalCheckOuts = before;
        c.TakePayment(c.ScanAll(card: true));
        foreach (char ch in c.Ai.totalCheckOutAmountNum.ToString(System.Globalization.CultureInfo.InvariantCulture))
            c.PressKey(ch == '.' ? Key.Period : Key.D0 + (ch - '0'));
        c.PressKey(Key.Enter);
        Assert.True(c.W.RunUntil(() => c.Booked.Count == 1, 5f));
        Assert.Equal(level, SaveData.Instance.storeLevel);
        Assert.Equal(after, SaveData.Instance.totalCheckOuts);
        Assert.Equal(level == 2, c.Ui.levelUpgradePanel.ActiveSelf);
    }
}
