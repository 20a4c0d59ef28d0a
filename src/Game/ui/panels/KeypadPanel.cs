/*
 * Takes the amount of a card payment from clicks, the keyboard or the number pad and checks it
 * against the bill. The typed text lives in Ui.cardPaymentInputString; Digit, Dot, Back and Clear
 * edit it and then call Changed, which copies it to the labels. Ok parses the text, asks for the
 * bill with an event and publishes CardPaymentConfirmed when the two agree. The buttons' hot keys
 * cover the main keyboard, and Update feeds the number pad into the same methods.
 */
using System.Globalization;
using System.Numerics;
using Zorvik.Engine;
using static Zorvik.HudWidgets;

namespace Zorvik;

/// <summary>The card keypad of the checkout: the player types the bill and confirms it.</summary>
public sealed class KeypadPanel : HudPanel
{
    public KeypadPanel(UIManager ui) : base(ui, modal: true) { }

    protected override Widget BuildInto(Widget hud)
    {
        var root = Hidden(hud.Add(new WindowPanel("cardPaymentUI", "Card Payment") { Color = HudTheme.Dialog, TitleColor = HudTheme.Action, TitleHeight = 48, TitleFontSize = 22 }));
        root.At(1, 0.5f, -24, 0, 320, 470);
        var screen = root.Add(new Panel("KeypadScreen") { Color = new Color(20, 40, 36), CornerRadius = 8 });
        screen.At(0.5f, 0, 0, 60, 280, 56);
        Ui.cardPaymentInputText = Text(screen, "cardPaymentInputText", "", 30, new Color(140, 255, 200), TextAlign.Right, true);
        Ui.cardPaymentInputText.Stretch(12);
        var keys = root.Add(new GridLayout("Keys") { CellSize = new Vector2(84, 56), Spacing = 10, Columns = 3 });
        keys.At(0.5f, 0, 0, 128, 272, 262);
        // The grid has three columns, so the order of adding sets the layout: three rows of 1 to
        // 9, then the point, 0 and backspace. Three cells of 84 with two gaps of 10 fill the width
        // of 272 exactly.
        for (int i = 1; i <= 9; i++) DigitKey(keys, i);
        DialogButton(keys, "KeyDot", ".", Key.Period, HudTheme.Neutral, Dot).ShowHotKey = false;
        DigitKey(keys, 0);
        DialogButton(keys, "KeyBack", "<", Key.Backspace, HudTheme.Neutral, Back);
        var bottom = root.Add(new HorizontalLayout("KeypadBottom") { Spacing = 10 });
        bottom.At(0.5f, 1, 0, -16, 272, 56);
        DialogButton(bottom, "KeyClear", "Clear", Key.Delete, HudTheme.Warning, Clear, 131);
        DialogButton(bottom, "KeyOK", "OK", Key.Enter, HudTheme.Confirm, Ok, 131);
        return root;
    }

    // A digit key's caption is its key, so it needs no badge.
    private void DigitKey(Widget keys, int digit) =>
        DialogButton(keys, "Key" + digit.ToString(CultureInfo.InvariantCulture), digit.ToString(CultureInfo.InvariantCulture), Key.D0 + digit,
            new Color(60, 70, 88), () => Digit(digit)).ShowHotKey = false;

    /// <summary>
    /// Has to follow each edit of the string, or the labels would show old text. The label on the
    /// POS may be absent and is then skipped.
    /// </summary>
    private void Changed()
    {
        PlaySfx("CardMachineType");
        Ui.cardPaymentInputText.Text = Ui.cardPaymentInputString;
        if (Ui.cardPaymentInputTextInPOS != null) Ui.cardPaymentInputTextInPOS.Text = Ui.cardPaymentInputString;
    }

    public void Digit(int num)
    {
        // A number outside 0 to 9 adds nothing, though the key sound still plays.
        if (num is >= 0 and <= 9) Ui.cardPaymentInputString += num.ToString(CultureInfo.InvariantCulture);
        Changed();
    }

    public void Dot()
    {
        // Allows one point at most, so "1.5" stays as it is on a second press. A leading point is
        // accepted, and ".5" parses as 0.5.
        if (!Ui.cardPaymentInputString.Contains('.')) Ui.cardPaymentInputString += ".";
        Changed();
    }

    public void Back()
    {
        // The length check is needed because cutting the last character off an empty string
        // throws.
        if (Ui.cardPaymentInputString.Length > 0) Ui.cardPaymentInputString = Ui.cardPaymentInputString[..^1];
        Changed();
    }

    public void Clear()
    {
        Ui.cardPaymentInputString = "";
        Changed();
    }

    /// <summary>Judges the typed amount against the checkout's bill; the text stays as typed.</summary>
    public void Ok()
    {
        // Brings the labels in line first, so the text being judged is the text on screen.
        Changed();
        if (Ui.cardPaymentInputString.Length == 0)
        {
            Ui.ShowWarningGuide("Syntax Error", 2f);
            return;
        }
        // An entry that is no number (a lone ".", pasted letters) matches no bill; the number of an
        // earlier entry must not stand in for it.
        if (!float.TryParse(Ui.cardPaymentInputString, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var typed) || !float.IsFinite(typed))
        {
            Ui.ShowWarningGuide("Payment Incorrect", 2f);
            return;
        }
        // AllowDecimalPoint admits no sign, blank, thousands separator or exponent, so the number
        // stored here is finite and not negative.
        Ui.cardPaymentInputNum = typed;
        // The event object carries the question out and the answer back: Total is read as soon as
        // PublishRequired returns, so a handler must set it during that call.
        var ask = new CheckoutTotalRequested();
        Runtime.Events.PublishRequired(ask);
        // A missing total counts as a wrong payment. The tolerance absorbs float rounding: against
        // a bill of 12.50, an entry of 12.5 or 12.505 passes and 12.52 does not.
        if (ask.Total is { } total && MathF.Abs(total - Ui.cardPaymentInputNum) < 0.01f)
            Runtime.Events.PublishRequired(new CardPaymentConfirmed(Ui.cardPaymentInputNum));
        else
            Ui.ShowWarningGuide("Payment Incorrect", 2f);
    }

    // The number pad's keys work too while the keypad is up.
    public override void Update()
    {
        var input = Runtime.Input;
        // ActiveInHierarchy also takes in the parents, so a keypad under a hidden widget ignores
        // the keys, as it does while the UI has captured the keyboard.
        if (input.KeyboardCapturedByUi || !Root.ActiveInHierarchy) return;
        // Adding d to Keypad0 relies on the ten key values being consecutive. Digits pressed
        // within one frame are entered from 0 to 9, not in the order typed.
        for (int d = 0; d <= 9; d++)
            if (input.WasKeyPressed(Key.Keypad0 + d)) Digit(d);
        if (input.WasKeyPressed(Key.KeypadDecimal)) Dot();
        // Read last, so that Enter judges the text with any digit or point from the same frame
        // already in it.
        if (input.WasKeyPressed(Key.KeypadEnter)) Ok();
    }
}
