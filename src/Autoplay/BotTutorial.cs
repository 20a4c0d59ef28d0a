/*
 * Plays the guided first session by reading the tutorial's task index, running the matching lesson
 * and waiting for the index to move on. Lessons are iterators: they set input, yield to let a
 * frame pass, and re-yield the steps of the routines they call, so nothing here blocks. The
 * lessons are built from shared moves that approach, aim at and use shelves, boxes, the computer
 * and the counter, and shopping and furniture routines elsewhere in the bot use some of these too.
 * The last part serves a shopper: ShopperReady decides when to start, ServeOneNow scans and takes
 * the payment, and PayByCard or PayInCash finishes it.
 */
using System.Globalization;
using System.Numerics;
using Zorvik.Engine;

namespace Zorvik.Autoplay;

// The guided first session: each lesson done the way its prompt asks.
public sealed partial class Bot
{
    /// <summary>
    /// Without a tutorial manager, Task is -1, which PlayTutorial's switch answers with a
    /// half-second pause.
    /// </summary>
    private TutorialManager? Tut => TutorialManager.instance;
    /// <summary>
    /// Read from the preferences at each use, so loops and waits that test it notice the end of the
    /// tutorial while they run.
    /// </summary>
    private bool TutorialRunning => _rt.Prefs.GetInt(DataStrings._TasksSession) == 0;
    private int Task => Tut?.currentTaskIndex ?? -1;

    /// <summary>
    /// The end of the tutorial also counts as done, because the last task may finish without the
    /// index reaching a next one.
    /// </summary>
    private IEnumerable<int> TaskDone(int next, float maxSeconds = 10f) => Until(() => Task >= next || !TutorialRunning, maxSeconds, "tutorial task " + next);

    /// <summary>
    /// Picks lessons by the current index rather than in a fixed sequence, so a session that starts
    /// or stalls midway resumes at the right lesson.
    /// </summary>
    private IEnumerable<int> PlayTutorial()
    {
        while (TutorialRunning)
        {
            // Kept from before the lesson, so the check after it can tell whether the lesson moved
            // the index.
            int task = Task;
            // Where several indexes share a lesson, the lesson carries the player through that
            // whole group and tests Task before its steps. Entered at 5, for example,
            // FillStarterShelf skips opening the box, which belongs to 4.
            IEnumerable<int> lesson = task switch
            {
                0 => LookAround(),
                1 => WalkAFewSteps(),
                2 => BuyTheStore(),
                3 => PickUpFirstBox(),
                4 or 5 or 6 => FillStarterShelf(),
                7 or 8 => BinTheBox(),
                9 or 10 or 11 => PriceTheProduct(),
                12 => OpenTheStore(),
                13 => TakeTheCheckout(),
                14 => ServeWhileQueued(2),
                15 => LeaveTheCheckout(),
                16 or 17 or 18 => OrderFirstBox(),
                19 => SpeedUpDelivery(),
                20 => PickUpParcel(),
                _ => Seconds(0.5f),
            };
            foreach (var f in lesson) yield return f;
            foreach (var f in Frames(2)) yield return f;
            // Waits only if the index has not moved. A lesson that went from 4 to 7 goes straight
            // round the loop to BinTheBox.
            if (TutorialRunning && Task == task)
                foreach (var f in TaskDone(task + 1, 30f)) yield return f;
        }
        Say("Tutorial finished");
    }

    private IEnumerable<int> LookAround()
    {
        Say("Tutorial: looking around");
        // The mouse movement is set again for each of ten frames, 300 units to the right in total.
        for (int i = 0; i < 10; i++) { In.MouseDelta = new Vector2(30, 0); yield return 0; }
        // The empty timeout handler lets a slow reaction pass quietly; PlayTutorial then does the
        // longer wait.
        foreach (var f in UntilOrTimeout(() => Task != 0, 3f, _ => { })) yield return f;
    }

    private IEnumerable<int> WalkAFewSteps()
    {
        Say("Tutorial: walking");
        foreach (var f in Hold(Key.W, () => Task != 1, 1.5f)) yield return f;
    }

    private IEnumerable<int> BuyTheStore()
    {
        Say("Tutorial: buying the store from the seller");
        GameObject? seller = null;
        // The condition looks the seller up again at each poll and stores it, so the code below
        // has the object as soon as it is there and active.
        foreach (var f in Until(() => (seller = _rt.FindObject("Seller")) is { ActiveInHierarchy: true }, 5f, "the seller")) yield return f;
        var at = seller!.Transform.Position;
        foreach (var f in Approach(at + new Vector3(0, 1.2f, 0), new Vector3(0, 0, -1), 1.4f, () => Pm.interactedObject == seller)) yield return f;
        foreach (var f in ClickMouse()) yield return f;
        foreach (var f in Until(() => Ui.buyStorePanel.ActiveSelf, 3f, "the buy-store panel")) yield return f;
        foreach (var f in Tap(Key.Enter)) yield return f;
        foreach (var f in Until(() => Ui.addNameToStorePanel.ActiveSelf, 3f, "the store-name panel")) yield return f;
        In.Type(StoreNames[_random.Next(StoreNames.Length)]);
        // Two frames pass between the typing and Enter, so the name can reach the field before it
        // is confirmed.
        yield return 0;
        yield return 0;
        foreach (var f in Tap(Key.Enter)) yield return f;
    }

    private static readonly string[] StoreNames = { "Corner Cures", "Zorvik Health", "Daily Remedies", "Green Cross" };

    private IEnumerable<int> PickUpFirstBox()
    {
        Say("Tutorial: picking up the first box");
        var box = Market.boxes_List.FirstOrDefault(b => !b.IsDestroyed && b.ActiveInHierarchy);
        // With no box to take, the lesson ends after a short pause and leaves the waiting to
        // PlayTutorial.
        if (box == null) { foreach (var f in Seconds(0.5f)) yield return f; yield break; }
        foreach (var f in PickUp(box)) yield return f;
    }

    /// <summary>
    /// Covers tasks 4 to 6: open the box, aim at the first compartment, then place its products.
    /// The steps depend on the index, so a second run does not tap Open again and close or disturb
    /// what is done.
    /// </summary>
    private IEnumerable<int> FillStarterShelf()
    {
        Say("Tutorial: stocking the starter shelf");
        foreach (var f in Seconds(0.6f)) yield return f;
        if (Task == 4) foreach (var f in Tap(HudAction.Open)) yield return f;
        var shelf = Market.all_furniture[0];
        var c = Compartment(shelf, 0);
        foreach (var f in AimAtCompartment(shelf, c)) yield return f;
        // Aiming alone is what moves the index to 5 here, so Place is not pressed before the game
        // has seen the aim.
        foreach (var f in Until(() => Task >= 5, 3f, "the shelf to be aimed at")) yield return f;
        foreach (var f in Frames(2)) yield return f;
        if (Task == 5) foreach (var f in Tap(HudAction.Place)) yield return f;
        // Holding the key places the rest, until the index reaches 7 or 20 seconds have gone.
        foreach (var f in Hold(KeyOf(HudAction.Place), () => Task >= 7, 20f)) yield return f;
    }

    private IEnumerable<int> BinTheBox()
    {
        Say("Tutorial: throwing the empty box into the bin");
        foreach (var f in AimAtBin()) yield return f;
        // Aiming at the bin moves the index to 8. A run that begins at 8 passes this at once.
        foreach (var f in Until(() => Task >= 8, 3f, "the bin to be aimed at")) yield return f;
        foreach (var f in Frames(2)) yield return f;
        foreach (var f in Tap(HudAction.Throw)) yield return f;
        foreach (var f in Seconds(0.9f)) yield return f;
    }

    private IEnumerable<int> PriceTheProduct()
    {
        Say("Tutorial: setting a price");
        var shelf = Market.all_furniture[0];
        // Prefers a compartment with products left in it and falls back to the first one when the
        // shelf is empty.
        var c = shelf.GetComponentsInChildren<Category>().FirstOrDefault(x => x.remainingItemsNum > 0) ?? Compartment(shelf, 0);
        if (Task == 9)
        {
            foreach (var f in OpenPriceBar(shelf, c)) yield return f;
            foreach (var f in Until(() => Task >= 10, 3f, "the price panel")) yield return f;
        }
        if (Task == 10)
        {
            foreach (var f in Tap(Key.Right)) yield return f;
            foreach (var f in Tap(Key.Enter)) yield return f;
        }
        foreach (var f in Seconds(0.5f)) yield return f;
    }

    private IEnumerable<int> OpenTheStore()
    {
        Say("Tutorial: opening the store");
        foreach (var f in UseSign()) yield return f;
    }

    private IEnumerable<int> TakeTheCheckout()
    {
        Say("Tutorial: taking the checkout");
        foreach (var f in UseCheckout()) yield return f;
        foreach (var f in Until(() => Task >= 14, 6f, "the checkout lesson")) yield return f;
    }

    private IEnumerable<int> ServeWhileQueued(int count)
    {
        // Stops early once the index leaves 14, so a second shopper is served only if the lesson
        // still asks for it.
        for (int i = 0; i < count && Task == 14; i++)
            foreach (var f in ServeOne(180f)) yield return f;
        foreach (var f in Until(() => Task >= 15, 10f, "the checkout lesson to end")) yield return f;
    }

    private IEnumerable<int> LeaveTheCheckout()
    {
        Say("Tutorial: leaving the checkout");
        // Leave is tapped only after the last checkout is finished and the button is showing.
        foreach (var f in Until(() => Ai.Step == AIManager.CheckoutStep.Waiting && Ui.leaveStoreButton.ActiveSelf, 6f, "the way out of the checkout")) yield return f;
        foreach (var f in Tap(HudAction.Leave)) yield return f;
        foreach (var f in Seconds(1.5f)) yield return f;
    }

    private IEnumerable<int> OrderFirstBox()
    {
        Say("Tutorial: ordering at the computer");
        // During the tutorial UseComputer presses once and returns without checking the screen, so
        // the wait below is what confirms that it opened.
        if (Task == 16) foreach (var f in UseComputer()) yield return f;
        foreach (var f in Until(() => Task >= 17, 4f, "the computer to open")) yield return f;
        var app = StoreManager.Instance!.App!;
        if (Task == 17)
        {
            // Takes the first product whose cart button is active, and throws if there is none.
            var card = app.ProductCards.First(c => c.addToCartButton.ActiveInHierarchy);
            foreach (var f in ScrollTo(app.storeProductsScrollView, card.addToCartButton)) yield return f;
            foreach (var f in ClickWidget(card.addToCartButton)) yield return f;
        }
        foreach (var f in Until(() => Task >= 18, 3f, "the cart")) yield return f;
        foreach (var f in Tap(Key.Enter)) yield return f;
        foreach (var f in Seconds(1f)) yield return f;
    }

    private IEnumerable<int> SpeedUpDelivery()
    {
        Say("Tutorial: hurrying the delivery");
        foreach (var f in Tap(DeliveryCountdownPanel.EnergyKey)) yield return f;
        // The long limit leaves room for the delivery to arrive in its own time if the key press
        // did not shorten it.
        foreach (var f in Until(() => Task >= 20, 400f, "the delivery")) yield return f;
        foreach (var f in Seconds(2f)) yield return f;
    }

    private IEnumerable<int> PickUpParcel()
    {
        Say("Tutorial: picking up the parcel");
        // Takes the last live box in the list, where PickUpFirstBox takes the first.
        var parcel = Market.boxes_List.LastOrDefault(b => !b.IsDestroyed && b.ActiveInHierarchy);
        if (parcel == null) { foreach (var f in Seconds(0.5f)) yield return f; yield break; }
        foreach (var f in PickUp(parcel)) yield return f;
    }

    // ---- shared moves ----------------------------------------------------------------------

    private static Category Compartment(GameObject piece, int index) =>
        piece.Transform.Find("Compartment " + index)!.GameObject.GetComponent<Category>()!;

    /// <summary>
    /// A point on the compartment's local -Z side, 0.02 inside the face so that the aim falls
    /// within the collider. With a depth of 0.5 the offset from the centre is -(0.25 - 0.02) =
    /// -0.23.
    /// </summary>
    private static Vector3 FrontOf(Category c)
    {
        var col = c.GetComponent<BoxCollider>()!;
        return c.Transform.TransformPoint(col.Center + new Vector3(0, 0, -(col.Size.Z / 2 - 0.02f)));
    }

    /// <summary>
    /// The middle of the collider, which AimAtCompartment uses for its closest stand.
    /// </summary>
    private static Vector3 CentreOf(Category c)
    {
        var col = c.GetComponent<BoxCollider>()!;
        return c.Transform.TransformPoint(col.Center);
    }

    /// <summary>Stands before a piece and aims at one of its compartments; tries a few stands and points until the aim is on it.</summary>
    private IEnumerable<int> AimAtCompartment(GameObject piece, Category c)
    {
        // Aim counts as reached when the game itself reports this compartment as the object in
        // focus. After the first stand at 1.4, the loop tries 1.0, 1.8 and then 0.8, the last
        // aimed at the centre. It can end without success, so callers that depend on the aim must
        // check for it.
        bool On() => Pm.interactedObject == c.GameObject;
        foreach (var f in Approach(FrontOf(c), piece.Transform.Forward, 1.4f, On)) yield return f;
        foreach (var d in new[] { 1.0f, 1.8f, 0.8f })
        {
            if (On() || Held) yield break;
            foreach (var f in Approach(d < 1f ? CentreOf(c) : FrontOf(c), piece.Transform.Forward, d, On)) yield return f;
        }
    }

    /// <summary>
    /// Approaches from the side the bot is already on, to avoid walking round the box. It does not
    /// report whether the box was taken.
    /// </summary>
    private IEnumerable<int> PickUp(GameObject box)
    {
        var at = box.Transform.Position + new Vector3(0, 0.12f, 0);
        var side = Feet - at;
        // Under 0.1 away, the offset is too short to give a usable direction, so a fixed one
        // replaces it.
        if (side.LengthSquared() < 0.01f) side = new Vector3(0, 0, -1);
        foreach (var f in Approach(at, side, 1.2f, () => Pm.interactedObject == box)) yield return f;
        foreach (var f in ClickMouse()) yield return f;
        foreach (var f in Seconds(0.4f)) yield return f;
    }

    private IEnumerable<int> AimAtBin()
    {
        var bin = _rt.FindObject("Dustbin")!;
        foreach (var f in Approach(bin.Transform.Position + new Vector3(0, 0.5f, 0), new Vector3(-1, 0, 0), 1.3f)) yield return f;
    }

    /// <summary>
    /// A price bar belongs to a compartment through its productParent; the result is null when the
    /// shelf has no bar for it.
    /// </summary>
    private Item? PriceBarOf(GameObject shelf, Category c) =>
        shelf.GetComponentsInChildren<Item>().FirstOrDefault(i => i.itemName == GameUtils.ITEM_PRICEBAR && i.productParent == c.GameObject);

    /// <summary>
    /// Does nothing when there is no bar, so the caller has to see for itself whether the price
    /// panel opened.
    /// </summary>
    private IEnumerable<int> OpenPriceBar(GameObject shelf, Category c)
    {
        var bar = PriceBarOf(shelf, c);
        if (bar == null) yield break;
        foreach (var f in Approach(bar.Transform.Position, shelf.Transform.Forward, 1.0f, () => Pm.interactedObject == bar.GameObject)) yield return f;
        foreach (var f in Tap(HudAction.Interact)) yield return f;
        foreach (var f in Seconds(0.3f)) yield return f;
    }

    private IEnumerable<int> UseSign()
    {
        var sign = _rt.FindObject(GameUtils.ITEM_SIGNBOARD)!;
        foreach (var f in Approach(sign.Transform.Position, new Vector3(0, 0, -1), 1.6f, () => Pm.interactedObject == sign)) yield return f;
        foreach (var f in Tap(HudAction.Interact)) yield return f;
    }

    private IEnumerable<int> UseCheckout()
    {
        var counter = _rt.FindObject(GameUtils.ITEM_CHECKOUT)!;
        // Aims at the middle of the counter's collider instead of its origin, which need not lie
        // at the centre.
        var at = counter.Transform.TransformPoint(counter.GetComponent<BoxCollider>()!.Center);
        foreach (var f in Approach(at, new Vector3(0, 0, 1), 1.4f, () => Pm.interactedObject == counter)) yield return f;
        foreach (var f in Tap(HudAction.Interact)) yield return f;
        foreach (var f in Seconds(0.6f)) yield return f;
    }

    /// <summary>
    /// Returns quietly even when three presses have failed. BuyOnManage and BuyFurniture therefore
    /// wait for the app to be shown before they click in it.
    /// </summary>
    private IEnumerable<int> UseComputer()
    {
        var pc = _rt.FindObject(GameUtils.ITEM_PC)!;
        var app = StoreManager.Instance?.App;
        // Aimed from a spot where the view to the screen is cut off, the press opens nothing: the bot steps
        // back out in front of the counter and tries again.
        for (int attempt = 0; attempt < 3; attempt++)
        {
            if (attempt > 0)
            {
                Say("The computer did not open: stepping back to try again");
                foreach (var f in WalkTo(new Vector3(3.6f, 0, -5.6f), 0.3f, 10f, quiet: true)) yield return f;
            }
            foreach (var f in Approach(pc.Transform.Position + new Vector3(0, 0.3f, 0), new Vector3(0, 0, 1), 1.3f, () => Pm.interactedObject == pc)) yield return f;
            foreach (var f in Tap(HudAction.Interact)) yield return f;
            foreach (var f in Seconds(0.3f)) yield return f;
            // In the tutorial, or with no app to ask, one press is enough and the caller does the
            // checking.
            if (app == null || TutorialRunning) yield break;
            foreach (var f in UntilOrTimeout(() => app.Shown, 1.5f, _ => { })) yield return f;
            if (app.Shown) yield break;
        }
    }

    /// <summary>Scrolls a list with the wheel until a widget is in its view.</summary>
    private IEnumerable<int> ScrollTo(ScrollView view, Widget w)
    {
        // At most 60 wheel steps, so a widget that cannot fit in the view, such as one taller than
        // it, does not hold the bot for ever.
        for (int i = 0; i < 60; i++)
        {
            // Laid out afresh before measuring, because the rectangles must reflect the previous
            // wheel step.
            _rt.Ui.Layout(In.ScreenSize);
            var v = view.Viewport.Rect;
            var r = w.Rect;
            if (r.Y >= v.Y && r.Bottom <= v.Bottom) yield break;
            // The pointer is put over the list so that the wheel acts on it. With a view from 100
            // to 500 and a widget at 620, the wheel turns -1; for one above 100 it turns 1.
            In.PointerPosition = _rt.Ui.PixelCenterOf(view);
            In.Wheel = r.Y < v.Y ? 1 : -1;
            yield return 0;
        }
    }

    // ---- the counter --------------------------------------------------------------------------

    private int _laid = -1;
    /// <summary>
    /// When the count in _laid last changed. ShopperReady updates both as it is polled, so the
    /// settling time is measured only while something keeps calling it.
    /// </summary>
    private double _laidChangedAt;

    /// <summary>The first shopper stands at the counter and has laid its products down: all it picked, or as many as the counter counts and no more for a second.</summary>
    private bool ShopperReady()
    {
        // Only the head of the queue is looked at, and an empty queue is never ready.
        var q = Ai.customersAtCounter;
        if (q.Count == 0) return false;
        var c = q[0];
        // A patient without medicines holds out its payment for the fee alone once its prescription is taken.
        if (c is PatientAI { prescriptionTaken: true } && Ai.Step == AIManager.CheckoutStep.HoldingOut && c.cardInHand is { ActiveInHierarchy: true }
            && Ai.totalItemsOfACustomer <= 0) return true;
        // A shopper who has not reached the counter, a checkout in another step or a count of zero
        // means that scanning cannot start yet.
        if (!c.isCheckoutCounterTriggered || Ai.Step != AIManager.CheckoutStep.Waiting || Ai.totalItemsOfACustomer <= 0) return false;
        int laid = c.ProductsOnCounter.Count;
        if (laid != _laid) { _laid = laid; _laidChangedAt = Now; }
        if (laid == c.totalItemsPicked && Ai.totalItemsOfACustomer == c.totalItemsPicked) return true;
        // Accepts fewer products than were picked once the number laid down matches the counter's
        // count and has stood still for more than 1.5 seconds. With 5 picked but 3 laid and
        // counted, the shopper is ready after that pause.
        return laid == Ai.totalItemsOfACustomer && Now - _laidChangedAt > 1.5;
    }

    /// <summary>The prescription the first patient in the queue holds out, not taken yet.</summary>
    private GameObject? PrescriptionHeldOut() =>
        Ai.customersAtCounter.Count > 0 && Ai.customersAtCounter[0] is PatientAI { prescriptionTaken: false, prescriptionObj: { ActiveInHierarchy: true } p } ? p : null;

    /// <summary>Serves the next shopper at the counter: scans its products, takes its card or cash, books it.</summary>
    private bool _serving;

    private IEnumerable<int> ServeOne(float maxWait)
    {
        // Raised for the whole service. The finally block lowers it again even if a step throws or
        // the enumeration is disposed halfway, so the flag cannot stay set.
        _serving = true;
        try
        {
            foreach (var f in ServeOneNow(maxWait)) yield return f;
        }
        finally { _serving = false; }
    }

    /// <summary>
    /// Runs the checkout in the order the game requires: products, payment in hand, keypad or till,
    /// booking. A patient paying the fee alone has no products to scan and goes straight to the
    /// payment.
    /// </summary>
    private IEnumerable<int> ServeOneNow(float maxWait)
    {
        Say("Waiting for a shopper at the counter");
        foreach (var f in Until(ShopperReady, maxWait, "a shopper to lay its products on the counter")) yield return f;
        foreach (var f in Seconds(0.4f)) yield return f; // the last product is still jumping onto the counter
        var shopper = Ai.customersAtCounter[0];
        Say("Scanning " + shopper.ProductsOnCounter.Count + " products");
        // Loops over a copy, so a scan that changes the shopper's list cannot break the loop.
        foreach (var p in shopper.ProductsOnCounter.ToList())
        {
            foreach (var f in ClickInWorld(p)) yield return f;
            foreach (var f in Seconds(0.3f)) yield return f;
        }
        foreach (var f in Until(() => Ai.Step == AIManager.CheckoutStep.HoldingOut && shopper.cardInHand != null, 5f, "the shopper to hold out its payment")) yield return f;
        foreach (var f in Seconds(0.2f)) yield return f;
        var handed = shopper.cardInHand!;
        foreach (var f in ClickInWorld(handed)) yield return f;
        foreach (var f in Until(() => Ui.cardPaymentUI.ActiveSelf || Ui.cashPaymentUI.ActiveSelf, 3f, "the keypad or the till")) yield return f;
        // Must be read before paying; the final wait recognises this payment by the count rising
        // above it.
        long booked = _booked;
        foreach (var f in MaybeEscMidPayment()) yield return f;
        // Whichever panel is open decides the method, checked again here after the step above has
        // had its chance to act.
        if (Ui.cardPaymentUI.ActiveSelf) foreach (var f in PayByCard()) yield return f;
        else foreach (var f in PayInCash()) yield return f;
        // Waits for the booking and for the counter to return to Waiting, so the next call does
        // not begin in the middle of this checkout.
        foreach (var f in Until(() => _booked > booked && Ai.Step == AIManager.CheckoutStep.Waiting, 8f, "the payment to be booked")) yield return f;
    }

    /// <summary>
    /// Only its growth matters here: ServeOneNow compares it with the value from before the
    /// payment.
    /// </summary>
    private long _booked;

    private IEnumerable<int> PayByCard()
    {
        float bill = Ai.totalCheckOutAmountNum;
        // The invariant culture ensures a point as the separator, which the loop below looks for.
        // A bill of 12.5 is typed as 1, 2, point, 5, with no zero added.
        string text = bill.ToString(CultureInfo.InvariantCulture);
        Say("Card payment: typing " + text);
        // Chosen once for the whole amount, so a payment is either clicked or typed throughout,
        // including its confirmation.
        bool click = _random.Next(2) == 0;
        foreach (char ch in text)
        {
            // Relies on the digit keys following one another from D0, so '7' becomes D0 + 7.
            if (click) foreach (var f in ClickWidget(Ui.cardPaymentUI, ch == '.' ? "KeyDot" : "Key" + ch)) yield return f;
            else foreach (var f in Tap(ch == '.' ? Key.Period : Key.D0 + (ch - '0'))) yield return f;
        }
        if (click) foreach (var f in ClickWidget(Ui.cardPaymentUI, "KeyOK")) yield return f;
        else foreach (var f in Tap(Key.Enter)) yield return f;
    }

    /// <summary>
    /// In cents, and in descending order because FewestPieces takes them as they come. The final 1
    /// lets it make up whole amounts exactly.
    /// </summary>
    private static readonly int[] Denominations = { 5000, 2000, 1000, 500, 100, 50, 25, 10, 5, 1 };

    /// <summary>The change in the fewest notes and coins, largest first (cents).</summary>
    public static List<int> FewestPieces(int cents)
    {
        // Takes the largest piece that still fits until nothing is left: 1868 gives 1000, 500,
        // 100, 100, 100, 50, 10, 5, 1, 1, 1. Zero or less gives an empty list.
        var pieces = new List<int>();
        foreach (var d in Denominations)
            while (cents >= d) { pieces.Add(d); cents -= d; }
        return pieces;
    }

    private IEnumerable<int> PayInCash()
    {
        // Rounded before the cast, which would otherwise cut a float result just under a whole
        // cent down to the cent below.
        int change = (int)MathF.Round(Ai.changeCashNum * 100f);
        // In the tutorial's checkout lesson a single 5.00 piece is handed over instead of the
        // computed change.
        var pieces = TutorialRunning && Task == 14 ? new List<int> { 500 } : FewestPieces(change);
        Say("Cash payment: counting out " + AIManager.Money(change / 100f) + " change");
        // The button's name is built from the value with two decimals, so 25 cents clicks
        // "Cash0.25" and 500 clicks "Cash5.00".
        foreach (var c in pieces)
            foreach (var f in ClickWidget(Ui.cashPaymentUI, "Cash" + (c / 100f).ToString("0.00", CultureInfo.InvariantCulture))) yield return f;
        // Pressed even when no change is due, since the payment still has to be confirmed.
        foreach (var f in ClickWidget(Ui.cashPaymentUI, "CashOK")) yield return f;
    }
}
