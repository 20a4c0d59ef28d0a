/*
 * Drives the card keypad and the cash till with simulated keys and clicks, then checks what
 * reaches their listeners, displays and sounds. For card payments Checkout supplies the bill and
 * records acceptances, while Press turns a short string into key taps. The till reports through
 * CashCommand and CashEntered events, which a test must subscribe to before it presses anything.
 * The last test leaves the listeners out and expects an exception that names the unanswered event.
 */
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Hud;

public class KeypadTests
{
    /// <summary>
    /// Returns a started fixture with the card keypad open; the caller must dispose it. The
    /// outcomes list gains one "paid" for each accepted payment.
    /// </summary>
    private static HudFixture Checkout(float bill, out List<string> outcomes)
    {
        var f = new HudFixture().Started();
        // Lambdas can't capture an out parameter, so the handler fills this local list and the
        // caller receives the same list.
        var seen = new List<string>();
        f.Ui.checkoutTotalSource = () => bill;
        f.Ui.CardPaymentAccepted += () => seen.Add("paid");
        f.Ui.cardPaymentUI.SetActive(true);
        outcomes = seen;
        return f;
    }

    private static void Press(HudFixture f, string keys)
    {
        // Digits rely on the digit keys following each other in the enum: '7' - '0' = 7, so D0 + 7
        // is D7. A new non-digit symbol needs its own arm, or it would turn into an unrelated key.
        foreach (var ch in keys)
            f.Tap(ch switch { '.' => Key.Period, '<' => Key.Backspace, '#' => Key.Enter, 'C' => Key.Delete, _ => Key.D0 + (ch - '0') });
    }

    /// <summary>
    /// For a bill of 12.499, "12.5" is 0.001 off and pays, while "12.48" is 0.019 off and is
    /// refused. "79&lt;" leaves 7, and "3C30" leaves 30 because C clears the entry.
    /// </summary>
    [Theory]
    [InlineData(12.499f, "12.5#", true)]
    [InlineData(12.499f, "12.48#", false)]
    [InlineData(12.5f, "12..5#", true)]      // the second "." is ignored
    [InlineData(7f, "79<#", true)]
    [InlineData(0.99f, ".99#", true)]
    [InlineData(30f, "3C30#", true)]
    public void TypedAmountIsAcceptedWithinACentOfTheBill(float bill, string keys, bool accepted)
    {
        using var f = Checkout(bill, out var outcomes);
        Press(f, keys);
        Assert.Equal(accepted ? new[] { "paid" } : Array.Empty<string>(), outcomes);
        Assert.Equal(accepted ? "" : "Payment Incorrect", f.Ui.warningGuideObj.ActiveSelf ? f.Ui.warningGuideText.Text : "");
        Assert.Equal(f.Ui.cardPaymentInputString, f.Ui.cardPaymentInputText.Text); // the keypad text stays after OK
        // One sound per tap, even for a tap that changes nothing: "12..5#" makes six.
        Assert.Equal(keys.Length, f.Effects().Count(e => e == "CardMachineType"));
    }

    [Fact]
    public void OkOnAnEmptyKeypadIsASyntaxErrorAndBackOnEmptyOnlyClicks()
    {
        using var f = Checkout(5f, out var outcomes);
        Press(f, "<");
        Assert.Equal("", f.Ui.cardPaymentInputString);
        Assert.Equal(new[] { "CardMachineType" }, f.Effects());
        Press(f, "#");
        Assert.Equal("Syntax Error", f.Ui.warningGuideText.Text);
        Assert.Empty(outcomes);
    }

    [Fact]
    public void AnUnreadableEntryIsRefusedAndNoEarlierAmountStandsInForIt()
    {
        using var f = Checkout(5f, out var outcomes);
        Press(f, "5#");
        Press(f, "C.#");  // "." alone does not read as a number; the 5 typed before must not pay again
        Assert.Equal(new[] { "paid" }, outcomes);
        Assert.Equal("Payment Incorrect", f.Ui.warningGuideText.Text);
    }

    [Fact]
    public void TheCardMachineInTheWorldShowsTheSameAmount()
    {
        using var f = Checkout(5f, out _);
        var machine = new GameObject("CardMachine").AddComponent<WorldText>();
        f.Ui.cardPaymentInputTextInPOS = machine;
        // No OK is sent, so both displays must follow the typing itself.
        Press(f, "4.2");
        Assert.Equal("4.2", machine.Text);
        Assert.Equal("4.2", f.Ui.cardPaymentInputText.Text);
    }

    [Fact]
    public void TillButtonsAndKeysReachTheTill()
    {
        using var f = new HudFixture().Started();
        var till = new List<string>();
        f.Rt.Events.Subscribe<CashCommand>(c => till.Add(c.Command));
        // The invariant culture keeps 0.25 from being written as "0,25" on some machines.
        f.Rt.Events.Subscribe<CashEntered>(c => till.Add(c.Value.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        f.Ui.cashPaymentUI.SetActive(true);
        f.Tap(Key.Backspace); // undo
        f.Tap(Key.Enter);     // ok
        Assert.Equal(new[] { "MouseClick", "MouseClick" }, f.Effects());
        f.Tap(Key.D2);        // the second note: $20
        f.Click(f.Ui.cashPaymentUI.Find("Cash0.25")!);
        f.Tap(Key.Delete);    // reset
        Assert.Equal(new[] { "Undo", "OK", "20", "0.25", "Reset" }, till);
        Assert.Contains("$50", f.ScreenTexts());
        Assert.Contains(".01", f.ScreenTexts());
    }

    [Fact]
    public void KeypadAndTillWithNoCheckoutListeningFailLoudly()
    {
        using var f = new HudFixture().Started();
        f.Ui.cashPaymentUI.SetActive(true);
        var e = Assert.Throws<ComponentException>(() => f.Tap(Key.Enter));
        Assert.Contains(nameof(CashCommand), e.Message);
        f.Ui.cashPaymentUI.SetActive(false);
        f.Ui.cardPaymentUI.SetActive(true);
        // A digit has to be typed first, since OK on an empty keypad ends in a syntax error before
        // the bill is asked for.
        f.Tap(Key.D1);
        e = Assert.Throws<ComponentException>(() => f.Tap(Key.Enter));
        Assert.Contains(nameof(CheckoutTotalRequested), e.Message);
    }
}
