namespace Zorvik;

// What the HUD tells the rest of the game, and asks of it, on the running game's event bus
// (Runtime.Events). Requests that must reach their owner are published as required: with nobody
// listening the fault is reported instead of the click doing nothing.

/// <summary>The keypad asks for the bill of the checkout being paid; the checkout fills <see cref="Total"/>.</summary>
public sealed class CheckoutTotalRequested
{
    public float? Total { get; set; }
}

/// <summary>The amount typed on the card keypad matched the bill.</summary>
public sealed record CardPaymentConfirmed(float Amount);

/// <summary>A note or coin of the till was handed over as change.</summary>
public sealed record CashEntered(float Value);

/// <summary>A till command: <see cref="Reset"/>, <see cref="Undo"/> or <see cref="Ok"/>.</summary>
public sealed record CashCommand(string Command)
{
    public const string Reset = "Reset";
    public const string Undo = "Undo";
    public const string Ok = "OK";
}

/// <summary>
/// A rewarded video is wanted for a placement ("Cash_Truck", ...). The ad service answers through
/// <see cref="Answer"/>: completed or not, and the answer's name. With no ad service the HUD
/// answers "not available" itself.
/// </summary>
public sealed record RewardedAdRequested(string Placement, Action<bool, string> Answer);

/// <summary>The HUD's Shop button.</summary>
public sealed record StoreAppRequested;

/// <summary>The HUD's End Day button.</summary>
public sealed record EndDayRequested;

/// <summary>The HUD's Leave button (leaving the checkout).</summary>
public sealed record LeaveCheckoutRequested;

/// <summary>One of the delivery countdown's speed-up buttons: with a video, or paid with energy.</summary>
public sealed record DeliverySpeedUpRequested(bool WithVideo);

/// <summary>The energy offer's video button: a rewarded video for free energy.</summary>
public sealed record EnergyOfferVideoRequested;

/// <summary>A button of the day summary: the tax waived for a video, or on to the next day.</summary>
public sealed record DaySummaryChoice(bool WaiveTaxForVideo);

/// <summary>The host saved a screenshot the player asked for (F12); the HUD says so for 2 s.</summary>
public sealed record ScreenshotSaved(string Path);

/// <summary>A warning line or a pop-up went up on the HUD, with how long it stays.</summary>
public sealed record HudMessageShown(bool Warning, string Text, float Seconds);

/// <summary>The cash shown on the HUD changed (and was written to the save).</summary>
public sealed record BalanceChanged(float Balance);
