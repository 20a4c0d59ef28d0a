/*
 * Serves one shopper per test with real clicks and keys, from scanning through the card keypad or
 * the change till to the booking. The tables feed the two payment theories, where a null warning
 * means the payment must be booked and a text means it must be refused with that message. Balance
 * and revenue are read after the payment is taken and before OK, then compared by AssertBookedOnce
 * or checked as unchanged. The last test uses seeded games, because the till draws a random
 * tolerance for extra change on each press of OK.
 */
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Checkout;

/// <summary>Serving a shopper at the checkout with the player's inputs: scanning, the card keypad and the change till.</summary>
public class PaymentTests
{
    /// <summary>
    /// Checks everything a finished payment leaves behind. The two earlier amounts must be read
    /// before OK is pressed, and the world must be fresh, because the saved count is expected to be
    /// exactly 1. The expected amount is what reaches the balance, which can be less than the bill
    /// when too much change was given.
    /// </summary>
    private static void AssertBookedOnce(CheckoutWorld c, float balanceBefore, float revenueBefore, float expected)
    {
        // Two seconds let the shopper turn to leave and the panels close, and give a wrong second
        // booking time to show up.
        c.W.RunFor(2f);
        Assert.Single(c.Booked);
        Assert.Equal(balanceBefore + expected, c.Ui.balanceNum, 3);
        Assert.Equal(revenueBefore + expected, c.Ui.dailyRevenues, 3);
        Assert.DoesNotContain(c.Shopper, c.Ai.customersAtCounter);
        Assert.True(c.Shopper.currentTarget is { isFinalDestination: true }, "the paid shopper heads for an exit");
        Assert.False(c.Ui.cardPaymentUI.ActiveSelf);
        Assert.False(c.Ui.cashPaymentUI.ActiveSelf);
        Assert.Equal(AIManager.HeaderWaiting, c.Ai.headerScreenText!.Text);
        Assert.Equal(1, SaveData.Instance.totalCheckOuts);
    }

    [Fact]
    public void Clicking_each_product_scans_it_and_the_last_makes_the_shopper_hold_out_the_card()
    {
        using var c = new CheckoutWorld().Ready();
        // All products but the last cost 0.10 and the last takes the rest, so with three products
        // the prices are 0.10, 0.10 and 7.15.
        c.PriceProductsFor(7.35f);
        int n = c.Shopper.ProductsOnCounter.Count;
        var handed = c.ScanAll(card: true);
        Assert.Equal("$7.35", c.Ai.totalCheckAmountNumText!.Text);
        // One scanner sound per product shows that no click missed and none scanned twice.
        Assert.Equal(n, c.Effects.Count(e => e == "Productmachinescaner"));
        Assert.Equal(GameUtils.ITEM_CARD, handed.GetComponent<Item>()!.itemName);
        Assert.True(handed.ActiveSelf);
        Assert.True(handed.GetComponent<BoxCollider>()!.Enabled);
        // The collider is what a click hits, so switching it off is what keeps a scanned product
        // from being added again.
        Assert.All(c.Shopper.ProductsOnCounter, p => Assert.False(p.GetComponent<BoxCollider>()!.Enabled));
        // A scanned product clicked again adds nothing.
        c.ClickObject(c.Shopper.ProductsOnCounter[0]);
        Assert.Equal(7.35f, c.Ai.totalCheckOutAmountNum);
        Assert.Empty(c.Booked);
    }

    // Keys typed on the keypad: "K:x" a digit or "." key of the keyboard, "N:x" of the number pad, "C:x" a click on the keypad's button.
    public static TheoryData<string, float, string[], string?> CardEntries => new()
    {
        { "exact, typed", 12.5f, new[] { "K:1", "K:2", "K:.", "K:5" }, null },
        { "exact, number pad", 12.5f, new[] { "N:1", "N:2", "N:.", "N:5" }, null },
        { "exact, clicked, a second dot ignored", 12.5f, new[] { "C:1", "C:2", "C:.", "C:.", "C:5" }, null },
        { "ten cents off", 12.5f, new[] { "K:1", "K:2", "K:.", "K:4" }, AIManager.PaymentIncorrect },
        { "empty", 12.5f, Array.Empty<string>(), AIManager.SyntaxError },
        { "a lone dot", 12.5f, new[] { "K:." }, AIManager.PaymentIncorrect },
        { "a thousand digits", 12.5f, Enumerable.Repeat("K:9", 1000).ToArray(), AIManager.PaymentIncorrect },
        { "two cents", 0.02f, new[] { "K:.", "K:0", "K:2" }, null },
    };

    [Theory]
    [MemberData(nameof(CardEntries))]
    public void The_card_keypad_books_the_bill_only_for_the_exact_amount(string why, float bill, string[] keys, string? warning)
    {
        using var c = new CheckoutWorld().Ready();
        c.PriceProductsFor(bill);
        c.TakePayment(c.ScanAll(card: true));
        Assert.True(c.Ui.cardPaymentUI.ActiveSelf, why);
        Assert.Equal(AIManager.HeaderCard, c.Ai.headerScreenText!.Text);
        // Read after the card is taken and before any key, so that any difference later comes from
        // the keypad alone.
        float balance = c.Ui.balanceNum, revenue = c.Ui.dailyRevenues;
        var keypad = c.Ui.cardPaymentUI;
        foreach (var k in keys)
        {
            // Each entry is a device letter, a colon and the character to enter, so index 2 is the
            // character and index 0 picks the device.
            char ch = k[2];
            switch (k[0])
            {
                // Keys are found by their distance from the zero key: '5' gives Key.D0 + 5, and
                // the number pad works the same way from Key.Keypad0.
                case 'K': c.PressKey(ch == '.' ? Key.Period : Key.D0 + (ch - '0')); break;
                case 'N': c.PressKey(ch == '.' ? Key.KeypadDecimal : Key.Keypad0 + (ch - '0')); break;
                default: c.Click(keypad, ch == '.' ? "KeyDot" : "Key" + ch); break;
            }
        }
        // OK twice in a row: a payment is never booked twice.
        c.Click(keypad, "KeyOK");
        c.PressKey(Key.Enter);
        if (warning == null)
        {
            AssertBookedOnce(c, balance, revenue, bill);
            Assert.Equal(bill, c.Booked[0].Amount);
            Assert.Empty(c.Warnings);
        }
        else
        {
            // Time passes before the check so that a delayed booking would be caught as well.
            c.W.RunFor(2f);
            Assert.Empty(c.Booked);
            Assert.Equal(balance, c.Ui.balanceNum);
            // Both OK presses may warn, so the text only has to be among the warnings. Nothing
            // typed is a syntax error, whereas a lone dot counts as a wrong amount.
            Assert.Contains(warning, c.Warnings);
            Assert.True(c.Ui.cardPaymentUI.ActiveSelf, "the shopper waits for the right amount");
            Assert.Contains(c.Shopper, c.Ai.customersAtCounter);
        }
    }

    // Notes and coins are clicked by their buttons; the number key of a button presses it too ("#1" is the $50 note's key 1).
    public static TheoryData<string, float, string[], float, float, string?, float> CashCases => new()
    {
        { "3.40 counted exactly", 3.40f, new[] { "Cash1.00", "Cash0.50", "Cash0.10" }, 5f, 1.60f, null, 3.40f },
        { "5.00 needs no change", 5f, Array.Empty<string>(), 5f, 0f, null, 5f },
        { "120 pays with 160", 120f, new[] { "Cash20.00", "#2" }, 160f, 40f, null, 120f },
        { "too little", 3.40f, new[] { "Cash1.00", "Cash0.50" }, 5f, 1.60f, AIManager.PaymentIncorrect, 0f },
        { "less than 1.00 too much is kept from the takings", 3.40f, new[] { "Cash1.00", "Cash1.00", "Cash0.10" }, 5f, 1.60f, null, 2.90f },
        { "6.00 too much is never accepted", 3.40f, new[] { "Cash5.00", "Cash1.00", "Cash1.00", "Cash0.50", "Cash0.10" }, 5f, 1.60f, AIManager.TooMuchExtra, 0f },
        { "undo takes back the last", 3.40f, new[] { "Cash1.00", "Cash0.50", "Cash5.00", "CashUndo", "Cash0.10" }, 5f, 1.60f, null, 3.40f },
        { "reset starts over", 3.40f, new[] { "Cash50.00", "CashReset", "Cash1.00", "Cash0.50", "Cash0.05", "Cash0.05" }, 5f, 1.60f, null, 3.40f },
    };

    /// <summary>
    /// The change due is the received cash less the bill, and the amount booked is the bill less
    /// whatever was given beyond that change. For 3.40 paid with 5.00, 1.60 is due; giving 2.10 is
    /// 0.50 too much, so 2.90 is booked. Giving 7.60 is 6.00 too much, above the highest tolerance
    /// of 5.1, and is refused.
    /// </summary>
    [Theory]
    [MemberData(nameof(CashCases))]
    public void The_till_books_the_bill_less_any_extra_change(string why, float bill, string[] presses, float received, float due, string? warning, float booked)
    {
        using var c = new CheckoutWorld().Ready();
        c.PriceProductsFor(bill);
        var handed = c.ScanAll(card: false);
        Assert.Equal(GameUtils.ITEM_CASH, handed.GetComponent<Item>()!.itemName);
        c.TakePayment(handed);
        Assert.True(c.Ui.cashPaymentUI.ActiveSelf, why);
        Assert.Equal(AIManager.HeaderCash, c.Ai.headerScreenText!.Text);
        Assert.Equal(AIManager.Money(received), c.Ai.receivedCashText!.Text);
        Assert.Equal(AIManager.Money(due), c.Ai.changeCashText!.Text);
        float balance = c.Ui.balanceNum, revenue = c.Ui.dailyRevenues;
        var till = c.Ui.cashPaymentUI;
        foreach (var p in presses)
        {
            // An entry such as "#2" presses the number key 2. In the 120 case it adds the second
            // 20.00, which makes up the 40.00 due.
            if (p[0] == '#') c.PressKey(Key.D0 + (p[1] - '0'));
            else c.Click(till, p);
            c.W.RunFor(0.3f);
        }
        // Without presses no money is counted, and refused rows are checked further down instead.
        if (warning == null && presses.Length > 0)
        {
            Assert.Equal(AIManager.Money(c.Ai.giveCashNum), c.Ai.giveCashText!.Text);
            // The floats are compared exactly, so the counted sum has to land on the same value as
            // the due amount; a drift in the last digit would turn the text red.
            Assert.Equal(c.Ai.giveCashNum == due ? AIManager.Green : AIManager.Red, c.Ai.giveCashText.Color);
            // The sum is also rebuilt from the money lying on the counter, which shows that undo
            // and reset remove the objects along with the number.
            Assert.Equal(c.Ai.giveCashNum, c.Ai.instantiateCashParent!.Children.Sum(m => m.GameObject.GetComponent<ValuePrice>()!.valuePrice), 3);
        }
        c.Click(till, "CashOK");
        c.PressKey(Key.Enter);
        if (warning == null)
        {
            AssertBookedOnce(c, balance, revenue, booked);
            // The event carries the full bill even when extra change has lowered the amount added
            // to the balance.
            Assert.Equal(bill, c.Booked[0].Amount);
            Assert.Equal(0, c.Ai.instantiateCashParent!.ChildCount);
        }
        else
        {
            c.W.RunFor(2f);
            Assert.Empty(c.Booked);
            Assert.Equal(balance, c.Ui.balanceNum);
            Assert.Contains(warning, c.Warnings);
            Assert.True(c.Ui.cashPaymentUI.ActiveSelf);
            Assert.True(c.Ai.instantiateCashParent!.ChildCount > 0, "the counted money stays for undo or reset");
        }
    }

    [Fact]
    public void Exact_change_turns_the_counted_text_green()
    {
        using var c = new CheckoutWorld().Ready();
        c.PriceProductsFor(3.40f);
        c.TakePayment(c.ScanAll(card: false));
        var till = c.Ui.cashPaymentUI;
        c.Click(till, "Cash1.00");
        // 1.00 is still short of the 1.60 due, so the text stays red until the last coin completes
        // it.
        Assert.Equal(AIManager.Red, c.Ai.giveCashText!.Color);
        c.Click(till, "Cash0.50");
        c.Click(till, "Cash0.10");
        Assert.Equal("$1.60", c.Ai.giveCashText.Text);
        Assert.Equal(AIManager.Green, c.Ai.giveCashText.Color);
        Assert.Contains("CoinsChange", c.Effects);
        Assert.Contains("NoteChange", c.Effects);
    }

    /// <summary>
    /// The seed fixes the sequence of draws, so each row knows on which press the sale goes
    /// through. A change that shifts the game's random sequence needs new seeds or counts here.
    /// </summary>
    [Theory]
    [InlineData(23, 1)]   // seeded games: the press on which the drawn tolerance first tops 2.00
    [InlineData(7, 2)]
    [InlineData(2, 3)]
    public void Two_dollars_too_much_is_taken_only_when_the_tolerance_drawn_on_that_press_is_above_it(int seed, int presses)
    {
        using var c = new CheckoutWorld(seed: seed).Ready();
        c.PriceProductsFor(3.40f);
        c.TakePayment(c.ScanAll(card: false));
        var till = c.Ui.cashPaymentUI;
        // These add up to 3.60 against 1.60 due, exactly 2.00 too much, which lies inside the
        // tolerance range and so depends on the draw.
        foreach (var p in new[] { "Cash1.00", "Cash1.00", "Cash1.00", "Cash0.50", "Cash0.10" }) c.Click(till, p);
        Assert.Equal(3.60f, c.Ai.giveCashNum);
        float balance = c.Ui.balanceNum;
        var draws = new List<float>();
        bool accepted = false;
        // The limit of 30 presses ends the loop if no draw is ever high enough; the count check
        // below then fails.
        for (int press = 0; press < 30 && !accepted; press++)
        {
            // Cleared on each round so that the warning found below belongs to this press.
            c.Warnings.Clear();
            c.Click(till, "CashOK");
            c.W.RunFor(0.5f);
            draws.Add(c.Ai.lastDrawnTolerance);
            Assert.InRange(c.Ai.lastDrawnTolerance, 1f, 5.1f);
            // Leaving the cash step is the sign that the till took the change; after a refusal it
            // stays there and OK can be pressed again.
            accepted = c.Ai.Step != AIManager.CheckoutStep.Cash;
            // The comparison is strict: a tolerance of exactly 2.00 would still refuse.
            Assert.Equal(c.Ai.lastDrawnTolerance > 2f, accepted);
            if (!accepted) Assert.Contains(AIManager.TooMuchExtra, c.Warnings);
        }
        Assert.Equal(draws.Count, draws.Distinct().Count()); // a new tolerance on every press
        Assert.Equal(presses, draws.Count);
        c.W.RunFor(2f);
        Assert.Single(c.Booked);
        // The extra 2.00 comes out of the takings, so the balance grows by 1.40.
        Assert.Equal(balance + 3.40f - 2f, c.Ui.balanceNum, 3);
    }
}
