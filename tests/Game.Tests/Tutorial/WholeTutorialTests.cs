/*
 * Plays the guided session from the first prompt to the last through one TutorialPlay, using key
 * presses, clicks and aim as a player would. The steps form a single chain: each relies on the
 * world the earlier ones left, so they cannot be reordered. After a step the local Advanced check
 * compares the task index and the prompt on screen. Between those checks the test asserts what the
 * tutorial does to the game, such as showing hands, holding the player, stopping time and refusing
 * a wrong note.
 */
using System.Numerics;
using Xunit;
using Zorvik.Engine;
using Zorvik.Tests.Play;

namespace Zorvik.Tests.Tutorial;

/// <summary>The whole guided session of a new game, every step through the player's own inputs.</summary>
public class WholeTutorialTests
{
    [Fact]
    public void A_new_player_is_led_through_all_21_steps_and_is_never_held_again()
    {
        using var t = new TutorialPlay();
        var keys = t.Ui.Keys;
        var seen = new List<string>();

        // After each step: the index moved on by one, the new task's prompt is on screen with its number.
        void Advanced(int expected, string step)
        {
            Assert.True(expected == t.Index, $"after \"{step}\" the task is {t.Index}, expected {expected}");
            // The final call passes 21, when no task is left and so no prompt to read. It returns
            // before adding to seen, so the count at the end covers indexes 0 to 20.
            if (expected >= TutorialManager.TaskCount) return;
            t.W.Step(); // the panel draws what the frame left
            Assert.True(t.PromptOnScreen, "no prompt on screen after " + step);
            Assert.Equal(TutorialManager.PromptText(expected, keys), t.Prompt);
            // Two tasks sharing one text would pass the check above but fail here. The index is
            // zero-based while the panel counts from one, so index 0 shows "1/21".
            Assert.DoesNotContain(t.Prompt, seen);
            Assert.Equal($"{expected + 1}/21", t.Step);
            seen.Add(t.Prompt);
        }

        Advanced(0, "the start");
        Assert.False(t.Ui.storeButton.ActiveSelf);

        t.Look();
        t.W.RunFor(1.1f);
        Advanced(1, "looking around");

        t.Walk();
        t.W.RunFor(0.3f);
        Advanced(2, "walking");
        Assert.True(t.Rt.FindObject("Seller")!.ActiveInHierarchy);

        t.BuyAndName();
        Advanced(3, "buying and naming the store");
        // The seller may be either inactive or gone altogether; a null lookup counts as not
        // active.
        Assert.False(t.Rt.FindObject("Seller")?.ActiveInHierarchy ?? false);

        var box = t.Market.boxes_List[0];
        t.PickUp(box);
        Advanced(4, "picking up the box");

        t.W.RunFor(0.6f);
        Assert.True(t.Tut.handForOpenImage!.ActiveSelf, "no hand over the open button");
        t.Press(HudAction.Open);
        t.W.AimAtCompartment(t.StarterShelf, 0);
        Advanced(5, "aiming at the shelf with the open box");
        // The hold spans two tasks: it is set here, still set after the first product, and
        // released once index 7 is reached.
        Assert.True(t.Tut.isPlayerJam);
        t.W.Step(2);
        Assert.True(t.Tut.handForPlaceImage!.ActiveSelf, "no hand over the place button while the player is held");

        t.Press(HudAction.Place);
        Advanced(6, "placing the first product");
        Assert.True(t.Tut.isPlayerJam);
        Assert.False(t.Tut.handForPlaceImage.ActiveSelf);

        // The key is held down, not tapped, so that placing goes on until the index moves to 7. It
        // must be released afterwards or it would stay down during the steps at the bin.
        t.Input.KeyDown(keys[HudAction.Place]);
        t.RunUntil(() => t.Index == 7, 15f, "the shelf to fill");
        t.Input.KeyUp(keys[HudAction.Place]);
        t.W.Step();
        Advanced(7, "filling the shelf");
        Assert.False(t.Tut.isPlayerJam);

        var bin = t.Rt.FindObject("Dustbin")!;
        Assert.True(bin.ActiveSelf);
        t.Face(bin.Transform.Position + new Vector3(0, 0.5f, 0), new Vector3(-1, 0, 0), 1.3f);
        Advanced(8, "aiming at the bin");
        // The time scale stays at zero until the throw, so the hand has to appear without game
        // time passing.
        Assert.Equal(0f, t.Rt.Clock.TimeScale);
        t.W.Step(2);
        Assert.True(t.Tut.handForThrowImage!.ActiveSelf, "no hand over the throw button while time stands still");

        t.Press(HudAction.Throw);
        t.W.RunFor(0.3f);
        Advanced(9, "throwing the box");
        Assert.Equal(1f, t.Rt.Clock.TimeScale);
        t.W.RunFor(0.6f);

        var compartment = PlayWorld.Compartment(t.StarterShelf, 0);
        // Matching the item name alone could return the bar of another compartment, so the parent
        // is compared too.
        var bar = t.StarterShelf.GetComponentsInChildren<Item>().First(i => i.itemName == GameUtils.ITEM_PRICEBAR && i.productParent == compartment.GameObject);
        t.Face(bar.Transform.Position, t.StarterShelf.Transform.Forward, 1.0f);
        // A missed aim fails here, not later as a price panel that did not open.
        Assert.Same(bar.GameObject, t.W.Pm.interactedObject);
        t.Press(HudAction.Interact);
        t.W.RunFor(0.3f);
        Advanced(10, "opening the price panel");
        Assert.True(t.Tut.sliderhand!.ActiveSelf);

        t.W.PressKey(Key.Right);
        t.W.Step();
        Assert.False(t.Tut.sliderhand.ActiveSelf);
        t.W.PressKey(Key.Enter);
        // One Enter completes two tasks: the confirmation counts at once, the return from the
        // panel only after a further 0.4 seconds.
        Advanced(11, "confirming the price");
        t.W.RunFor(0.4f);
        Advanced(12, "returning from the price panel");

        t.UseSign();
        Advanced(13, "opening the store");

        t.UseCheckout();
        t.RunUntil(() => t.Index == 14, 5f, "the checkout to be taken");
        Advanced(14, "taking the checkout");
        Assert.False(t.Ui.leaveStoreButton.ActiveSelf);

        // The first shopper pays by card: the bill typed on the keypad and confirmed with Enter.
        var booked = new List<CheckoutCompleted>();
        // Both subscriptions start before the first shopper is served and last for the two
        // payments, so booked[0] is the card and booked[1] the cash.
        t.Rt.Events.Subscribe<CheckoutCompleted>(booked.Add);
        var warnings = new List<string>();
        t.Rt.Events.Subscribe<HudMessageShown>(m => { if (m.Warning) warnings.Add(m.Text); });
        var first = t.AwaitShopperAtCounter();
        var byCard = t.ScanAndTakePayment(first);
        Assert.Equal(GameUtils.ITEM_CARD, byCard.GetComponent<Item>()!.itemName);
        Assert.True(t.Ui.cardPaymentUI.ActiveSelf, "no keypad for the card");
        float firstBill = t.Ai.totalCheckOutAmountNum;
        // The invariant culture guarantees a point as decimal separator, which the key mapping
        // depends on. A bill of 12.5 presses D1, D2, Period, D5.
        foreach (char ch in firstBill.ToString(System.Globalization.CultureInfo.InvariantCulture))
            t.W.PressKey(ch == '.' ? Key.Period : Key.D0 + (ch - '0'));
        t.W.PressKey(Key.Enter);
        t.RunUntil(() => booked.Count == 1 && t.Ai.Step == AIManager.CheckoutStep.Waiting, 5f, "the card payment to be booked");
        Assert.Equal(firstBill, booked[0].Amount);
        Assert.Empty(warnings);
        // One payment is not enough to finish the task; the index stays at 14 until the cash is
        // booked as well.
        Assert.Equal(14, t.Index);
        Assert.False(t.Ui.leaveStoreButton.ActiveSelf, "the way out shows before the lesson is done");

        // The second pays in cash: the lesson takes only the five as change, any other note is refused.
        var second = t.AwaitShopperAtCounter();
        Assert.NotSame(first, second);
        var cash = t.ScanAndTakePayment(second);
        Assert.Equal(GameUtils.ITEM_CASH, cash.GetComponent<Item>()!.itemName);
        Assert.True(t.Ui.cashPaymentUI.ActiveSelf, "no till for the cash");
        Assert.True(t.Ui._CashTutHand_1.ActiveSelf, "no hand over the five");
        // Both numbers are read before the payment, because the booking changes the balance they
        // are later compared with.
        float balance = t.Ui.balanceNum, secondBill = t.Ai.totalCheckOutAmountNum;
        // A refused note must leave the given change at 0 and raise the warning. The five then
        // brings it to 5, but the task advances only after CashOK.
        t.Click(t.Ui.cashPaymentUI, "Cash1.00");
        Assert.Equal(0f, t.Ai.giveCashNum);
        Assert.Contains(AIManager.FollowTheTutorial, warnings);
        t.Click(t.Ui.cashPaymentUI, "Cash5.00");
        Assert.Equal(5f, t.Ai.giveCashNum);
        Assert.Equal(14, t.Index);
        t.Click(t.Ui.cashPaymentUI, "CashOK");
        t.RunUntil(() => booked.Count == 2 && t.Index == 15, 5f, "the cash payment to be booked");
        Assert.Equal(secondBill, booked[1].Amount);
        // Compared to three decimals, as adding floats can leave a small rounding difference.
        Assert.Equal(balance + secondBill, t.Ui.balanceNum, 3);
        Assert.Equal(2, SaveData.Instance.totalCheckOuts);
        t.RunUntil(() => t.Ai.Step == AIManager.CheckoutStep.Waiting && t.Ui.leaveStoreButton.ActiveSelf, 5f, "the counter to be free");
        Advanced(15, "the second checkout");
        Assert.True(t.Ui.leaveStoreButton.ActiveSelf, "no way out of the checkout after the lesson");

        t.Press(HudAction.Leave);
        Advanced(16, "leaving the checkout");
        t.W.RunFor(2f);

        t.UseComputer();
        Advanced(17, "opening the computer");

        var app = StoreManager.Instance!.App!;
        var card = app.ProductCards.First(c => c.addToCartButton.ActiveInHierarchy);
        t.ScrollTo(card);
        t.Click(card.addToCartButton);
        Advanced(18, "adding to the cart");

        t.W.PressKey(Key.Enter);
        t.W.Step(2);
        Advanced(19, "buying the cart");

        t.W.RunFor(1f);
        t.W.PressKey(DeliveryCountdownPanel.EnergyKey);
        t.RunUntil(() => t.Index == 20, 400f, "the delivery");
        Advanced(20, "the delivery arriving");
        t.W.RunFor(2f);

        // The list can still hold destroyed or inactive boxes, so these are skipped before the
        // last remaining entry is taken as the parcel.
        var parcel = t.Market.boxes_List.Last(b => !b.IsDestroyed && b.ActiveInHierarchy);
        t.PickUp(parcel);
        Advanced(21, "picking up the parcel");

        Assert.Equal(1, t.Rt.Prefs.GetInt(DataStrings._TasksSession));
        Assert.Equal(1, t.Rt.Prefs.GetInt(DataStrings._LeaveButton));
        Assert.False(t.PromptOnScreen);
        Assert.True(t.Ui.objectivePanel.ActiveSelf);
        Assert.Equal(21, seen.Count);
    }
}
