/*
 * Feeds careless input into the bot's play as frame-by-frame iterators, where each yielded value
 * lets a frame pass. ChaosDue tells when the next act may come; CarelessAct then sets the
 * following time, plays one of six acts and ends in Tidy, which OneDayStep also runs in chaos mode
 * away from the checkout. MaybeEscMidPayment stands apart from that timer and rolls its own
 * chance. The random draws come from the same _random as PlanOrder and PutDown, so adding or
 * removing a draw here shifts their later choices too.
 */
using System.Numerics;
using Zorvik.Engine;

namespace Zorvik.Autoplay;

// The careless player: now and then, between its sensible moves, the bot clicks at random, spams
// keys, presses Esc in the middle of a payment, opens and closes panels while they slide in, carries
// a box to a shelf of the wrong kind and offers furniture for sale.
public sealed partial class Bot
{
    /// <summary>
    /// In the time of Now, so no act is due before Now reaches 8.
    /// </summary>
    private double _nextChaos = 8;
    private int _chaosActs;

    /// <summary>The careless acts done so far.</summary>
    public int ChaosActs => _chaosActs;

    /// <summary>
    /// Drawn with equal chance; a key listed twice would come up twice as often.
    /// </summary>
    private static readonly Key[] SpamKeys =
    {
        Key.E, Key.F, Key.R, Key.G, Key.O, Key.P, Key.Tab, Key.Z, Key.X, Key.C, Key.V, Key.B, Key.H, Key.J, Key.K,
        Key.Enter, Key.Escape, Key.D1, Key.D5, Key.Period, Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.M, Key.F1, Key.Space,
    };

    /// <summary>A careless act is due (only in chaos mode, never during the tutorial).</summary>
    private bool ChaosDue() => _o.Chaos && !TutorialRunning && Now >= _nextChaos;

    private IEnumerable<int> CarelessAct()
    {
        // Set before the act starts: the next one is due 4 to 14 seconds from here, however long
        // this one takes.
        _nextChaos = Now + 4 + _random.NextDouble() * 10;
        _chaosActs++;
        // Gives 0 to 5, and 5 lands in the default case; a new case needs a higher bound.
        int pick = _random.Next(6);
        switch (pick)
        {
            case 0:
                Say("Chaos: clicking at random");
                // The limit is drawn again on each pass, so the loop runs 1 to 4 times and short
                // runs are likelier: a second click has a 3 in 4 chance, a third then 2 in 4, a
                // fourth 1 in 4.
                for (int i = 0; i < 1 + _random.Next(4); i++)
                {
                    // A captured cursor has no position to set, so the view is turned instead.
                    if (!In.CursorCaptured)
                        In.PointerPosition = new Vector2((float)_random.NextDouble() * In.ScreenSize.X, (float)_random.NextDouble() * In.ScreenSize.Y);
                    else In.MouseDelta = new Vector2(_random.Next(-200, 200), _random.Next(-60, 60));
                    yield return 0;
                    // Press and release fall in separate frames, so the game can see the button
                    // down.
                    In.MouseDown(MouseButton.Left);
                    yield return 0;
                    In.MouseUp(MouseButton.Left);
                    yield return 0;
                }
                break;
            case 1:
                Say("Chaos: spamming keys");
                // Redrawn on each pass as well: at least 3 keys, at most 8.
                for (int i = 0; i < 3 + _random.Next(6); i++)
                {
                    In.TapKey(SpamKeys[_random.Next(SpamKeys.Length)]);
                    yield return 0;
                }
                break;
            case 2:
                Say("Chaos: opening and closing panels");
                foreach (var k in new[] { KeyOf(HudAction.Store), Key.F1 })
                {
                    In.TapKey(k);
                    foreach (var f in Frames(1 + _random.Next(8))) yield return f; // while it slides in
                    In.TapKey(Key.Escape);
                    yield return 0;
                }
                break;
            case 3:
                // Needs a parcel of a known product in hand; otherwise the act passes with no
                // input of its own, though it still counts in ChaosActs.
                if (Pm.pickedObject != null && Pm.pickedObject.GetComponent<Item>()?.itemName == GameUtils.ITEM_PARCEL
                    && ProductOf(Pm.pickedObject) is { } product && ProductNamed(product) is { } p)
                {
                    // Wrong means the storage type doesn't fit, or the compartment still holds
                    // another product.
                    var wrong = Compartments().FirstOrDefault(c => !StorageFits(c, p) || (c.categoryType != "" && c.categoryType != product && c.remainingItemsNum > 0));
                    if (wrong != null && PieceOf(wrong) is { } piece)
                    {
                        Say("Chaos: stocking a shelf of the wrong kind");
                        if (!Pm.pickedObject.GetComponent<Item>()!.isObjectOpened) foreach (var f in Tap(HudAction.Open)) yield return f;
                        foreach (var f in AimAtCompartment(piece, wrong)) yield return f;
                        foreach (var f in Tap(HudAction.Place)) yield return f;
                    }
                }
                break;
            case 4:
                if (!Pm.isPlayerAtCheckout && Pm.pickedObject == null)
                {
                    // Only the first active piece is tried; if it has no compartment in reach,
                    // nothing is offered.
                    var piece = Market.all_furniture.FirstOrDefault(x => !x.IsDestroyed && x.ActiveSelf);
                    var c = piece == null ? null : Compartments().FirstOrDefault(x => PieceOf(x) == piece);
                    if (piece != null && c != null)
                    {
                        Say("Chaos: offering a shelf for sale and thinking better of it");
                        foreach (var f in AimAtCompartment(piece, c)) yield return f;
                        In.MouseDown(MouseButton.Left);
                        foreach (var f in Seconds(0.9f)) yield return f;
                        In.MouseUp(MouseButton.Left);
                        foreach (var f in Seconds(0.3f)) yield return f;
                        // The long press may not have lifted the piece, and Sell is tapped only
                        // with it in hand.
                        if (Pm.pickedObject == piece)
                        {
                            foreach (var f in Tap(HudAction.Sell)) yield return f;
                            foreach (var f in Seconds(0.3f)) yield return f;
                            foreach (var f in Tap(Key.Escape)) yield return f;
                            foreach (var f in Tap(HudAction.Cancel)) yield return f;
                            foreach (var f in Seconds(0.5f)) yield return f;
                        }
                    }
                }
                break;
            default:
                Say("Chaos: looking around wildly");
                for (int i = 0; i < 20; i++) { In.MouseDelta = new Vector2(_random.Next(-80, 80), _random.Next(-40, 40)); yield return 0; }
                break;
        }
        foreach (var f in Tidy()) yield return f;
    }

    /// <summary>Esc mid-payment: a careless press while the keypad or the till is up.</summary>
    private IEnumerable<int> MaybeEscMidPayment()
    {
        // One payment in three gets an Esc, and half of those a second one, so one in six gets
        // two.
        if (!_o.Chaos || _random.Next(3) != 0) yield break;
        Say("Chaos: Esc in the middle of the payment");
        foreach (var f in Tap(Key.Escape)) yield return f;
        if (_random.Next(2) == 0) foreach (var f in Tap(Key.Escape)) yield return f;
    }

    /// <summary>Closes whatever a careless act left open, so the sensible play can go on.</summary>
    private IEnumerable<int> Tidy()
    {
        // Six rounds at most, so a panel that ignores Esc can't hold the bot here forever.
        for (int i = 0; i < 6; i++)
        {
            // The "or" joins the four types inside the pattern, so Shown and Modal apply to each
            // of them.
            var open = Ui.Panels.FirstOrDefault(p => p.Shown && p.Modal && p is ComputerAppPanel or SettingsPanel or PricePanel or SellFurniturePanel);
            if (open == null) break;
            foreach (var f in Tap(Key.Escape)) yield return f;
            foreach (var f in Frames(10)) yield return f;
        }
        // Only furniture is cancelled; a carried box stays in hand for OneDayStep to stock or put
        // down.
        if (Pm.pickedObject is { } held && held.GetComponent<Item>()?.IsFurniture == true)
            foreach (var f in Tap(HudAction.Cancel)) yield return f;
    }
}
