using System.Numerics;
using Zorvik.Engine;

namespace Zorvik.Autoplay;

// A day in the store after the tutorial: stock up in the morning, open, serve until closing, pay the tax.
public sealed partial class Bot
{
    private IEnumerable<int> Play()
    {
        Say("Waiting for the store to load");
        foreach (var f in Until(() => UIManager.Instance != null && PlayerManager.Instance?.player != null && DayTimer.instance != null, 30f, "the store")) yield return f;
        foreach (var f in Until(() => !Ui.loadingPanel.ActiveInHierarchy, 30f, "the loading panel to close")) yield return f;
        foreach (var f in Frames(3)) yield return f;
        if (Ui.welcomePanel.ActiveSelf) foreach (var f in Tap(Key.Enter)) yield return f;
        if (TutorialRunning) foreach (var f in PlayTutorial()) yield return f;
        while (true)
        {
            foreach (var f in OneDayStep()) yield return f;
            yield return 0; // a step that found nothing to do still lets a frame pass
        }
    }

    private bool DaySummaryUp => Ui.noThanksDaySummaryButton.ActiveInHierarchy;
    private bool StoreOpen => Market.signBoard?.isObjectOpened == true;
    private int DayNumber => SaveData.Instance.dayCounter;

    /// <summary>Decides what the day needs next and does it.</summary>
    /// <summary>Behind the counter (where leaving the checkout puts the player): out past its end, clear of its edge.</summary>
    private IEnumerable<int> OutFromBehindCounter()
    {
        if (Pm.isPlayerAtCheckout || Feet.Z > -6.9f || Feet.X < -1.6f || Feet.X > 3.6f) yield break;
        Say("Walking out from behind the counter");
        foreach (var f in WalkTo(new Vector3(Feet.X, 0, -7.75f), 0.15f, 6f, quiet: true)) yield return f;
        foreach (var f in WalkTo(new Vector3(3.6f, 0, -7.75f), 0.25f, 10f, quiet: true)) yield return f;
        foreach (var f in WalkTo(new Vector3(3.6f, 0, -5.6f), 0.3f, 10f, quiet: true)) yield return f;
    }

    private IEnumerable<int> OneDayStep()
    {
        foreach (var f in OutFromBehindCounter()) yield return f;
        if (_o.Chaos && !Pm.isPlayerAtCheckout) foreach (var f in Tidy()) yield return f;
        if (DaySummaryUp)
        {
            if (StopAfterDayNumber > 0 && DayNumber > StopAfterDayNumber)
            {
                AtDayEnd = true;
                Say("Day summary: waiting");
                yield return 0;
                yield break;
            }
            AtDayEnd = false;
            Say("Paying the tax and starting the next day");
            foreach (var f in ClickWidget(Ui.noThanksDaySummaryButton)) yield return f;
            foreach (var f in Seconds(0.5f)) yield return f;
            yield break;
        }
        if (Pm.pickedObject != null && !Pm.isPlayerAtCheckout)
        {
            foreach (var f in StockBoxes()) yield return f;
            if (Pm.pickedObject != null) foreach (var f in PutDown()) yield return f;
            yield break;
        }
        if (Pm.isPlayerAtCheckout)
        {
            foreach (var f in AtTheCounter()) yield return f;
            yield break;
        }
        if (Market.isDayEnded)
        {
            if (ShoppersLeft > 0 && Market.isCashierHired) { foreach (var f in WhileCashierServes()) yield return f; yield break; }
            if (ShoppersLeft > 0) { foreach (var f in UseCheckout()) yield return f; yield break; }
            // A shopper still taking a product may yet come to pay: the day is not ended under it.
            if (ShopperPicking)
            {
                Say("Waiting for the last shoppers to finish");
                foreach (var f in Seconds(0.25f)) yield return f;
                yield break;
            }
            foreach (var f in Until(() => Ui.endDayButton.ActiveSelf, 30f, "the end-day button")) yield return f;
            Say("Ending the day");
            foreach (var f in Tap(HudAction.EndDay)) yield return f;
            foreach (var f in Until(() => DaySummaryUp, 5f, "the day summary")) yield return f;
            yield break;
        }
        if (!StoreOpen)
        {
            foreach (var f in Morning()) yield return f;
            Say("Opening the store");
            foreach (var f in UseSign()) yield return f;
            foreach (var f in Seconds(0.3f)) yield return f;
            yield break;
        }
        if (CashierWanted)
        {
            foreach (var f in HireCashier()) yield return f;
            yield break;
        }
        if (Market.isCashierHired)
        {
            foreach (var f in WhileCashierServes()) yield return f;
            yield break;
        }
        // Open: the counter, unless shelves ran empty and nobody waits.
        if (Ai.customersAtCounter.Count == 0 && NeedsRestock() && StockableBoxes().Any())
        {
            foreach (var f in StockBoxes()) yield return f;
            yield break;
        }
        if (Ai.customersAtCounter.Count == 0 && TruckWaiting)
        {
            foreach (var f in CollectTruck()) yield return f;
            yield break;
        }
        // Once out from the counter for it, the order is placed even if a shopper has come to pay meanwhile.
        if (ReorderWanted())
        {
            foreach (var f in Reorder()) yield return f;
            yield break;
        }
        Say("Taking the checkout");
        foreach (var f in UseCheckout()) yield return f;
    }

    private bool ShopperPicking => _rt.FindAll<CustomerAI>().Any(c => !c.IsDestroyed && c.isPicking);

    /// <summary>Shoppers that still have to pay today (queued or on their way to the counter).</summary>
    private int ShoppersLeft => Ai.totalCustomersAtCounter;

    private IEnumerable<int> AtTheCounter()
    {
        if (PrescriptionHeldOut() is { } prescription)
        {
            Say("Taking a patient's prescription");
            foreach (var f in ClickInWorld(prescription)) yield return f;
            foreach (var f in Seconds(0.5f)) yield return f;
            yield break;
        }
        if (ShopperReady())
        {
            foreach (var f in ServeOne(5f)) yield return f;
            yield break;
        }
        bool nobody = Ai.customersAtCounter.Count == 0 && ShoppersLeft == 0;
        if (Market.isDayEnded && nobody && Ai.Step == AIManager.CheckoutStep.Waiting && Ui.leaveStoreButton.ActiveSelf)
        {
            Say("Leaving the checkout after closing");
            foreach (var f in Tap(HudAction.Leave)) yield return f;
            foreach (var f in Seconds(0.5f)) yield return f;
            yield break;
        }
        if (!Market.isDayEnded && nobody && Ai.Step == AIManager.CheckoutStep.Waiting && Ui.leaveStoreButton.ActiveSelf
            && NeedsRestock() && StockableBoxes().Any())
        {
            Say("Leaving the checkout to restock");
            foreach (var f in Tap(HudAction.Leave)) yield return f;
            foreach (var f in Seconds(0.5f)) yield return f;
            yield break;
        }
        if (!Market.isDayEnded && nobody && Ai.Step == AIManager.CheckoutStep.Waiting && Ui.leaveStoreButton.ActiveSelf && CashierWanted)
        {
            Say("Leaving the checkout to hire the cashier");
            foreach (var f in Tap(HudAction.Leave)) yield return f;
            foreach (var f in Seconds(0.5f)) yield return f;
            yield break;
        }
        if (!Market.isDayEnded && nobody && Ai.Step == AIManager.CheckoutStep.Waiting && Ui.leaveStoreButton.ActiveSelf && ReorderWanted())
        {
            Say("Leaving the checkout to order what sold out");
            foreach (var f in Tap(HudAction.Leave)) yield return f;
            foreach (var f in Seconds(0.5f)) yield return f;
            yield break;
        }
        if (!Market.isDayEnded && nobody && Ai.Step == AIManager.CheckoutStep.Waiting && Ui.leaveStoreButton.ActiveSelf && TruckWaiting)
        {
            Say("Leaving the checkout for the money truck");
            foreach (var f in Tap(HudAction.Leave)) yield return f;
            foreach (var f in Seconds(0.5f)) yield return f;
            yield break;
        }
        Say("Waiting for shoppers at the counter");
        foreach (var f in Seconds(0.25f)) yield return f;
    }

    // ---- the morning -------------------------------------------------------------------------

    private IEnumerable<int> Morning()
    {
        Say("Morning: checking stock");
        if (PiecesAtDelivery().Any()) foreach (var f in PlaceDeliveredFurniture()) yield return f;
        foreach (var f in StockBoxes()) yield return f;
        // Stock is ordered before the store grows, so growth spends only what the shelves leave over.
        var order = PlanOrder();
        if (order.Count > 0) foreach (var f in OrderAtComputer(order)) yield return f;
        foreach (var f in Grow()) yield return f;
        foreach (var f in DoctorRoomStep()) yield return f;
        if (PendingDeliveries > 0 || StockableBoxes().Any())
        {
            foreach (var f in AwaitDeliveries()) yield return f;
            foreach (var f in StockBoxes()) yield return f;
        }
    }

    private int _reorderDay = -1, _reordersToday;
    private double _nextReorder;

    /// <summary>At most this many orders during opening hours, a minute of game time apart at least.</summary>
    public const int MostReordersADay = 4;

    /// <summary>
    /// Open, with a product whose shelves and boxes (those on the way too) hold less than half of what its
    /// shelves take: not too often and not too near closing, the bot goes back to the computer for more.
    /// </summary>
    private bool ReorderWanted()
    {
        if (_reorderDay != DayNumber) (_reorderDay, _reordersToday) = (DayNumber, 0);
        if (!StoreOpen || Market.isDayEnded || _reordersToday >= MostReordersADay || Now < _nextReorder
            || (DayTimer.instance?.timeValue ?? 0) > 17 * 3600) return false;
        var inBoxes = Market.boxes_List.Where(b => !b.IsDestroyed && ProductsIn(b) > 0)
            .GroupBy(b => ProductOf(b) ?? "").ToDictionary(g => g.Key, g => g.Sum(ProductsIn));
        return Compartments().Where(c => c.categoryType != "").GroupBy(c => c.categoryType)
            .Any(g => (g.Sum(c => c.remainingItemsNum) + inBoxes.GetValueOrDefault(g.Key)) * 2 < g.Sum(c => c.totalCapacityNum)
                && ProductNamed(g.Key) is { isLocked: false } p && p.unitPrice <= Ui.balanceNum - _o.Reserve);
    }

    private IEnumerable<int> Reorder()
    {
        _reordersToday++;
        _nextReorder = Now + 60;
        var order = PlanOrder();
        if (order.Count > 0) foreach (var f in OrderAtComputer(order)) yield return f;
    }

    private IEnumerable<Category> Compartments() =>
        Market.all_furniture.Where(p => !p.IsDestroyed && p.ActiveInHierarchy && NavGrid.DistanceXZ(p.Transform.Position, StoreScenePoints.FurnitureSpot) >= 0.9f
            && InReach(p.Transform.Position))
            .SelectMany(p => p.GetComponentsInChildren<Category>())
            .Where(c => c.Name.StartsWith("Compartment", StringComparison.Ordinal) && PieceOf(c) != null);

    /// <summary>The furniture piece a compartment belongs to.</summary>
    private static GameObject? PieceOf(Category c)
    {
        for (var t = c.Transform.Parent; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Item>() is { IsFurniture: true }) return t.GameObject;
        return null;
    }

    /// <summary>The storage type of the piece a compartment belongs to ("Shelf", "Fridge", ...).</summary>
    private static string StorageOf(Category c)
    {
        var t = FurnitureTable.Default;
        var kind = t.Find(PieceOf(c)?.GetComponent<Item>()?.itemName);
        return kind == null || kind.storageType < 0 || kind.storageType >= t.StorageNames.Count ? "" : t.StorageNames[kind.storageType];
    }

    private Products? ProductNamed(string name) => StoreManager.Instance!.productScriptable.Products.FirstOrDefault(p => p.productName == name);

    /// <summary>A shelf that sells a product is running low.</summary>
    private bool NeedsRestock() => Compartments().Any(c => c.categoryType != "" && c.remainingItemsNum < Math.Max(1, c.totalCapacityNum / 3));

    /// <summary>Less than a tenth of what the selling shelves hold is on them.</summary>
    private bool ShelvesNearlyEmpty()
    {
        int held = 0, room = 0;
        foreach (var c in Compartments())
        {
            if (c.categoryType == "") continue;
            held += c.remainingItemsNum;
            room += c.totalCapacityNum;
        }
        return held * 10 < room || room == 0;
    }

    private IEnumerable<GameObject> BoxesWithProducts() =>
        Market.boxes_List.Where(b => !b.IsDestroyed && b.ActiveInHierarchy && ProductsIn(b) > 0 && InReach(b.Transform.Position));

    /// <summary>On the store's floor or the pavement in front of it (a box thrown far out into the street is given up).</summary>
    private static bool InReach(Vector3 p) => p.X > -12.5f && p.X < 12.5f && p.Z > -9.5f && p.Z < 7f && p.Y > -1f && p.Y < 3f;

    /// <summary>Boxes with products that a shelf has room for.</summary>
    private IEnumerable<GameObject> StockableBoxes() => BoxesWithProducts().Where(b => ProductOf(b) is { } p && ShelfFor(p) != null);

    private static Category? HolderOf(GameObject box) => box.GetComponent<Item>()?.productParent?.GetComponent<Category>();

    private static int ProductsIn(GameObject box) => HolderOf(box)?.ReadSlots().Count ?? 0;

    private static string? ProductOf(GameObject box) => HolderOf(box)?.ReadSlots().Type;

    /// <summary>The compartment a box's products go to: one holding the same product with room, else an empty one that stores its kind.</summary>
    private Category? ShelfFor(string product)
    {
        var p = ProductNamed(product);
        if (p == null) return null;
        var all = Compartments().ToList();
        return all.FirstOrDefault(c => c.categoryType == product && c.remainingItemsNum < c.totalCapacityNum)
            ?? all.FirstOrDefault(c => c.remainingItemsNum == 0 && (c.categoryType == "" || !all.Any(o => o != c && o.categoryType == c.categoryType && o.remainingItemsNum > 0) && !Wanted(c.categoryType))
                && StorageFits(c, p));
    }

    private bool Wanted(string product) => false;

    private static bool StorageFits(Category c, Products p) => StorageOf(c) == p.productStorageType;

    /// <summary>What to order: for each shelf running low a box or two of what it sells, then unsold licensed products on empty shelves; within the cash, keeping a reserve.</summary>
    private List<(Products Product, int Boxes)> PlanOrder()
    {
        var plan = new Dictionary<string, int>();
        var products = StoreManager.Instance!.productScriptable.Products;
        // Boxes still on their way are in the box registry already and count as stock.
        var inBoxes = Market.boxes_List.Where(b => !b.IsDestroyed && ProductsIn(b) > 0)
            .GroupBy(b => ProductOf(b) ?? "").ToDictionary(g => g.Key, g => g.Sum(ProductsIn));
        float budget = Ui.balanceNum - _o.Reserve;
        var chosen = new List<(Products, int)>();
        var byType = Compartments().GroupBy(c => c.categoryType).ToList();
        // The emptiest shelves first, so a short budget goes where it is needed most.
        foreach (var g in byType.Where(g => g.Key != "")
            .OrderBy(g => (g.Sum(c => c.remainingItemsNum) + inBoxes.GetValueOrDefault(g.Key)) / (float)Math.Max(1, g.Sum(c => c.totalCapacityNum))))
        {
            var p = ProductNamed(g.Key);
            if (p == null || p.isLocked) continue;
            int missing = g.Sum(c => c.totalCapacityNum - c.remainingItemsNum) - inBoxes.GetValueOrDefault(g.Key);
            // Enough to fill the shelves, and one box kept aside to fill them again during the day.
            int boxes = (missing + p.boxStorageAmount - 1) / p.boxStorageAmount + (inBoxes.ContainsKey(g.Key) ? 0 : 1);
            if (missing <= 0) boxes = 0;
            boxes = Math.Min(boxes, 3);
            while (boxes > 0 && p.unitPrice * boxes > budget) boxes--;
            if (boxes == 0) continue;
            budget -= p.unitPrice * boxes;
            chosen.Add((p, boxes));
        }
        // Empty compartments: a licensed product not sold yet, picked by the seed.
        var empty = Compartments().Where(c => c.categoryType == "" && c.remainingItemsNum == 0).ToList();
        // Boxes still waiting for delivery will fill empty compartments when they come: an empty
        // compartment is ordered for only when more stand empty than boxes are on their way (the
        // queue brings one box at a time, so ordering again for the same empty shelves only lengthens it).
        int onTheWay = Market.boxes_List.Count(b => !b.IsDestroyed && b.GetComponent<Item>() is { isActive: false });
        empty = empty.Skip(onTheWay).ToList();
        var selling = Compartments().Select(c => c.categoryType).Where(t => t != "").ToHashSet();
        int extraBoxes = 0;
        foreach (var c in empty)
        {
            var options = products.Where(p => !p.isLocked && StorageFits(c, p) && !selling.Contains(p.productName)
                && !chosen.Any(x => x.Item1 == p) && !inBoxes.ContainsKey(p.productName)).ToList();
            // Nothing new for it: one more box of what already sells from such shelves fills it.
            if (options.Count == 0)
            {
                if (extraBoxes >= 4) continue;
                options = products.Where(p => !p.isLocked && StorageFits(c, p) && selling.Contains(p.productName)).ToList();
                if (options.Count == 0) continue;
                extraBoxes++;
            }
            var p = options[_random.Next(options.Count)];
            if (p.unitPrice > budget) continue;
            budget -= p.unitPrice;
            chosen.Add((p, 1));
            selling.Add(p.productName);
        }
        // One cart line per product.
        return chosen.GroupBy(x => x.Item1).Select(g => (g.Key, g.Sum(x => x.Item2))).ToList();
    }

    private IEnumerable<int> OrderAtComputer(List<(Products Product, int Boxes)> order)
    {
        Say("Ordering " + string.Join(", ", order.Select(o => o.Boxes + " x " + o.Product.productName)));
        foreach (var f in UseComputer()) yield return f;
        var app = StoreManager.Instance!.App!;
        foreach (var f in Until(() => app.Shown, 3f, "the computer's app")) yield return f;
        if (app.CurrentScreen != ComputerAppPanel.Screen.Store) foreach (var f in ClickWidget(app.storeButton)) yield return f;
        if (!app.storeProductsScrollView.ActiveInHierarchy) foreach (var f in ClickWidget(app.productButton)) yield return f;
        foreach (var (product, boxes) in order)
        {
            var card = app.ProductCards.FirstOrDefault(c => c.productName == product.productName);
            if (card == null || !card.addToCartButton.ActiveInHierarchy) continue;
            foreach (var f in ScrollTo(app.storeProductsScrollView, card.addToCartButton)) yield return f;
            while (card.amountOfStoreProduct < boxes) foreach (var f in ClickWidget(card.plusButton)) yield return f;
            while (card.amountOfStoreProduct > boxes) foreach (var f in ClickWidget(card.minusButton)) yield return f;
            foreach (var f in ClickWidget(card.addToCartButton)) yield return f;
        }
        Say("Buying the cart");
        foreach (var f in Tap(Key.Enter)) yield return f;
        foreach (var f in Seconds(0.5f)) yield return f;
        if (app.Shown) foreach (var f in Tap(Key.Escape)) yield return f;
        foreach (var f in Seconds(0.3f)) yield return f;
    }

    private int PendingDeliveries => DeliveryTime.Instance?.deliveryTimeObjsList.Count ?? 0;

    /// <summary>Whether the delivery under way can be hurried with energy now and is worth it.</summary>
    private bool CanHurry(DeliveryTime dt) =>
        dt.deliveryTimeActive && Ui.speedUpEnergyButton.ActiveInHierarchy && HurryWorthIt(dt.currentDeliveryTimeValue);

    /// <summary>Hurries the delivery under way with energy and waits (briefly) for it to arrive.</summary>
    private IEnumerable<int> Hurry()
    {
        Say("Hurrying the delivery with energy");
        int before = PendingDeliveries;
        foreach (var f in Tap(DeliveryCountdownPanel.EnergyKey)) yield return f;
        foreach (var f in UntilOrTimeout(() => PendingDeliveries < before, 2f, _ => { })) yield return f;
    }

    private IEnumerable<int> AwaitDeliveries(bool untilAll = false)
    {
        var dt = DeliveryTime.Instance!;
        while (PendingDeliveries > 0)
        {
            Say("Waiting for the delivery (" + PendingDeliveries + " to come)");
            if (CanHurry(dt))
            {
                foreach (var f in Hurry()) yield return f;
                continue;
            }
            // Nothing left to hurry with: open with what is on the shelves, the rest is stocked as it comes.
            if (!untilAll && Compartments().Any(c => c.remainingItemsNum > 0)) yield break;
            if (!untilAll && StockableBoxes().Any()) yield break;
            foreach (var f in Seconds(0.5f)) yield return f;
        }
    }

    private readonly List<(GameObject Piece, Category Shelf)> _toPrice = new();

    /// <summary>Carries each box with products to a matching shelf and stocks it; empty boxes go into the bin, the rest is put down; then the new shelves get the market price.</summary>
    private IEnumerable<int> StockBoxes()
    {
        foreach (var f in StockEachBox()) yield return f;
        if (Pm.pickedObject != null && !Pm.isPlayerAtCheckout) foreach (var f in PutDown()) yield return f;
        foreach (var (piece, shelf) in _toPrice.ToList())
        {
            if (!piece.IsDestroyed && shelf.remainingItemsNum > 0) foreach (var f in SetMarketPrice(piece, shelf)) yield return f;
        }
        _toPrice.Clear();
    }

    private IEnumerable<int> StockEachBox()
    {
        for (int guard = 0; guard < 40; guard++)
        {
            var box = Pm.pickedObject ?? StockableBoxes()
                .OrderBy(b => NavGrid.DistanceXZ(b.Transform.Position, Feet)).FirstOrDefault();
            if (box == null) yield break;
            string? product = ProductOf(box);
            if (Pm.pickedObject == null)
            {
                Say("Picking up a box of " + product);
                foreach (var f in PickUp(box)) yield return f;
                if (Pm.pickedObject != box) continue;
            }
            if (product == null || ProductsIn(box) == 0) { foreach (var f in Bin()) yield return f; continue; }
            var shelf = ShelfFor(product);
            if (shelf == null) { foreach (var f in PutDown()) yield return f; yield break; }
            Say("Stocking " + product);
            var boxItem = box.GetComponent<Item>()!;
            if (!boxItem.isObjectOpened) foreach (var f in Tap(HudAction.Open)) yield return f;
            var piece = PieceOf(shelf)!;
            foreach (var f in AimAtCompartment(piece, shelf)) yield return f;
            bool newType = shelf.categoryType != product;
            foreach (var f in Hold(KeyOf(HudAction.Place), () => ProductsIn(box) == 0 || shelf.remainingItemsNum >= shelf.totalCapacityNum, 15f)) yield return f;
            foreach (var f in Seconds(0.3f)) yield return f;
            if ((newType || _random.Next(4) == 0) && !_toPrice.Contains((piece, shelf))) _toPrice.Add((piece, shelf));
            if (ProductsIn(box) == 0) foreach (var f in Bin()) yield return f;
        }
    }

    private IEnumerable<int> Bin()
    {
        Say("Throwing the empty box into the bin");
        foreach (var f in AimAtBin()) yield return f;
        foreach (var f in Tap(HudAction.Throw)) yield return f;
        foreach (var f in Seconds(0.8f)) yield return f;
    }

    /// <summary>Puts the carried box down on the floor near the delivery spot, for later.</summary>
    private IEnumerable<int> PutDown()
    {
        Say("Putting the box down for later");
        var spot = new Vector3(-4.5f + (float)_random.NextDouble() * 2f, 0, -1f + (float)_random.NextDouble() * 2f);
        foreach (var f in WalkTo(spot, 0.4f)) yield return f;
        foreach (var f in AimAt(spot + new Vector3(0, 0, -1.5f))) yield return f;
        foreach (var f in Tap(HudAction.Throw)) yield return f;
        foreach (var f in Seconds(1f)) yield return f;
    }

    /// <summary>Opens the price panel of a compartment and sets the market price.</summary>
    private IEnumerable<int> SetMarketPrice(GameObject piece, Category c)
    {
        Say("Setting the market price of " + c.categoryType);
        // The price key works on the aimed compartment, box in hand or not; else the price bar with empty hands.
        if (Pm.interactedObject != c.GameObject) foreach (var f in AimAtCompartment(piece, c)) yield return f;
        foreach (var f in Tap(HudAction.SetPrice)) yield return f;
        var pricing = Ui.Panels.OfType<PricePanel>().FirstOrDefault()?.Root;
        foreach (var f in UntilOrTimeout(() => pricing is { ActiveInHierarchy: true }, 1f, _ => { })) yield return f;
        if (pricing is not { ActiveInHierarchy: true } && Pm.pickedObject == null) foreach (var f in OpenPriceBar(piece, c)) yield return f;
        var panel = Ui.Panels.OfType<PricePanel>().FirstOrDefault()?.Root;
        foreach (var f in UntilOrTimeout(() => panel is { ActiveInHierarchy: true }, 2f, _ => { })) yield return f;
        if (panel == null || !panel.ActiveInHierarchy) { Say("No price panel for " + c.categoryType); yield break; }
        foreach (var f in ClickWidget(panel, "MarketPriceButton")) yield return f;
        _raised = false;
        if (EnergyForAHigherPrice) foreach (var f in TypeAHigherPrice(panel)) yield return f;
        foreach (var f in ClickWidget(panel, "OkButton")) yield return f;
        if (_raised)
        {
            bool closed = false;
            foreach (var f in UntilOrTimeout(() => !panel.ActiveInHierarchy, 1.5f, c => closed = c)) yield return f;
            if (closed) PricesAboveMarket++;
        }
        foreach (var f in Seconds(0.4f)) yield return f;
    }
}
