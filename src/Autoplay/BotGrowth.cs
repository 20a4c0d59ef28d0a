using System.Numerics;
using Zorvik.Engine;

namespace Zorvik.Autoplay;

// Growing the store in the morning: a licence when the level allows it, a piece of furniture to sell
// the licensed products from, a store section; each only with a reserve left over.
public sealed partial class Bot
{
    /// <summary>Where new pieces go: floor spots clear of the walkways, the door, the counter and its queue (front facing +Z).</summary>
    private static readonly Vector3[] Spots =
    {
        new(-3.1f, 0, -3.8f), new(3.6f, 0, -3.8f), new(-5.0f, 0, -3.8f), new(5.2f, 0, -3.8f),
        new(-3.1f, 0, -6.9f), new(-5.0f, 0, -6.9f), new(-3.1f, 0, -1.2f), new(-5.0f, 0, -1.2f),
    };

    private StoreManager Store => StoreManager.Instance!;
    private float Cash => Ui.balanceNum;

    private IEnumerable<int> Grow()
    {
        var catalog = Store.productScriptable;
        // A licence: the next one the level allows, when a shelf for it can be bought too.
        var licence = catalog.Licenses.Select((l, i) => (l, i)).FirstOrDefault(x => !x.l.isPurchased && x.l.requiredStoreLevel <= Store.storeLevelNum);
        if (licence.l != null && Cash - licence.l.priceOfLicense > _o.Reserve + 150f)
        {
            foreach (var f in BuyOnManage(0, "Buy License " + (licence.i + 1).ToString("00", System.Globalization.CultureInfo.InvariantCulture))) yield return f;
            yield break;
        }
        // Furniture for licensed products that have no shelf.
        var selling = Compartments().Select(c => c.categoryType).Where(t => t != "").ToHashSet();
        var emptyStorage = Compartments().Where(c => c.categoryType == "" && c.remainingItemsNum == 0).Select(StorageOf).ToHashSet();
        var unsold = catalog.Products.Where(p => !p.isLocked && !selling.Contains(p.productName) && !emptyStorage.Contains(p.productStorageType)).ToList();
        var kinds = FurnitureTable.Default;
        foreach (var p in unsold)
        {
            var piece = catalog.Furnitures.Where(f => kinds.Find(f.furnitureTitle) is { } k && k.storageType >= 0 && kinds.StorageNames[k.storageType] == p.productStorageType)
                .OrderBy(f => f.unitPrice).FirstOrDefault();
            // No second piece while one is still on its way or waits at the delivery spot for a place.
            if (piece == null || Cash - piece.unitPrice < _o.Reserve + 40f || FreeSpot() == null || PiecesAtDelivery().Any() || PiecesOnTheirWay()) continue;
            foreach (var f in BuyFurniture(piece)) yield return f;
            yield break;
        }
        // A store section, with plenty left over.
        var section = catalog.GrowthSections.Select((s, i) => (s, i)).FirstOrDefault(x => !x.s.isPurchased && x.s.requiredStoreLevel <= Store.storeLevelNum
            && x.s.requiredSection == Market.storeSectionNum);
        if (section.s != null && Market.HasSectionToOpen && Cash - section.s.priceOfSection > _o.Reserve + 400f)
            foreach (var f in BuyOnManage(1, "Buy Store Growth " + (section.i + 1).ToString("00", System.Globalization.CultureInfo.InvariantCulture))) yield return f;
    }

    private Vector3? FreeSpot() => Spots.Cast<Vector3?>().FirstOrDefault(s =>
        Market.all_furniture.All(p => p.IsDestroyed || NavGrid.DistanceXZ(p.Transform.Position, s!.Value) > 1.2f));

    /// <summary>Opens the computer's Manage screen at a list (0 licences, 1 sections, 2 services) and clicks a card's buy button.</summary>
    private IEnumerable<int> BuyOnManage(int list, string button)
    {
        Say("Buying: " + button.Replace("Buy ", "", StringComparison.Ordinal));
        foreach (var f in UseComputer()) yield return f;
        var app = Store.App!;
        foreach (var f in Until(() => app.Shown, 3f, "the computer's app")) yield return f;
        foreach (var f in ClickWidget(app.manageButton)) yield return f;
        foreach (var f in ClickWidget(list switch { 0 => app.licenseButton, 1 => app.growthButton, _ => app.servicesButton })) yield return f;
        var view = list switch { 0 => app.licenseInStoreScrollView, 1 => app.sectionInStoreScrollView, _ => app.servicesInStoreScrollView };
        var buy = view.Find(button);
        if (buy != null && buy.ActiveInHierarchy)
        {
            foreach (var f in ScrollTo(view, buy)) yield return f;
            foreach (var f in ClickWidget(buy)) yield return f;
        }
        foreach (var f in Seconds(0.4f)) yield return f;
        if (app.Shown) foreach (var f in Tap(Key.Escape)) yield return f;
        foreach (var f in Seconds(0.3f)) yield return f;
    }

    private IEnumerable<int> BuyFurniture(Furnitures piece)
    {
        Say("Ordering a " + piece.furnitureTitle);
        foreach (var f in UseComputer()) yield return f;
        var app = Store.App!;
        foreach (var f in Until(() => app.Shown, 3f, "the computer's app")) yield return f;
        if (app.CurrentScreen != ComputerAppPanel.Screen.Store) foreach (var f in ClickWidget(app.storeButton)) yield return f;
        foreach (var f in ClickWidget(app.furnitureButton)) yield return f;
        var card = app.FurnitureCards.FirstOrDefault(c => c.storeProductTitleText.Text == piece.furnitureTitle);
        if (card == null) { foreach (var f in Tap(Key.Escape)) yield return f; yield break; }
        foreach (var f in ScrollTo(app.storeFurnituresScrollView, card.addToCartButton)) yield return f;
        foreach (var f in ClickWidget(card.addToCartButton)) yield return f;
        foreach (var f in Tap(Key.Enter)) yield return f;
        foreach (var f in Seconds(0.5f)) yield return f;
        if (app.Shown) foreach (var f in Tap(Key.Escape)) yield return f;
        // The piece comes after the deliveries already on their way: waited for a while only (hurried
        // with energy when the shelves need what comes with it); a piece that comes later is placed the next morning.
        double until = Now + 60;
        while (!PiecesAtDelivery().Any() && Now < until && PendingDeliveries > 0)
        {
            var dt = DeliveryTime.Instance!;
            if (CanHurry(dt))
            {
                foreach (var f in Hurry()) yield return f;
                continue;
            }
            Say("Waiting a little for the " + piece.furnitureTitle);
            foreach (var f in Seconds(0.5f)) yield return f;
        }
        foreach (var f in PlaceDeliveredFurniture()) yield return f;
    }

    /// <summary>A bought piece not delivered yet (it waits hidden in the delivery queue).</summary>
    private bool PiecesOnTheirWay() => Market.all_furniture.Any(p => !p.IsDestroyed && !p.ActiveSelf);

    /// <summary>Delivered pieces still standing at the furniture spot.</summary>
    private IEnumerable<GameObject> PiecesAtDelivery() => Market.all_furniture.Where(p => !p.IsDestroyed && p.ActiveSelf
        && NavGrid.DistanceXZ(p.Transform.Position, StoreScenePoints.FurnitureSpot) < 1.5f);

    /// <summary>Picks each delivered piece up (a hold on it), carries it to a free spot, turns it to face the store and puts it down.</summary>
    private IEnumerable<int> PlaceDeliveredFurniture()
    {
        foreach (var piece in PiecesAtDelivery().ToList())
        {
            var spot = FreeSpot();
            if (spot == null) yield break;
            var c = Compartments().FirstOrDefault(x => PieceOf(x) == piece);
            Say("Carrying the new " + piece.Name + " to its place");
            if (c != null) foreach (var f in AimAtCompartment(piece, c)) yield return f;
            else foreach (var f in Approach(piece.Transform.Position + new Vector3(0, 0.8f, 0), piece.Transform.Forward, 1.5f)) yield return f;
            In.MouseDown(MouseButton.Left);
            foreach (var f in Seconds(0.9f)) yield return f;
            In.MouseUp(MouseButton.Left);
            foreach (var f in Seconds(0.4f)) yield return f;
            if (Pm.pickedObject != piece) continue;
            var at = spot.Value;
            foreach (var f in WalkTo(at + new Vector3(0, 0, 2.2f), 0.25f)) yield return f;
            foreach (var f in AimAt(at)) yield return f;
            for (int turn = 0; turn < 4 && Pm.shelfRenderObj != null; turn++)
            {
                float yaw = MathX.WrapSigned(MathX.ToEuler(Pm.shelfRenderObj.Transform.Rotation).Y);
                if (MathF.Abs(MathX.WrapSigned(yaw - 180f)) < 10f) break;
                foreach (var f in Tap(HudAction.RotateLeft)) yield return f;
                foreach (var f in Seconds(0.9f)) yield return f;
            }
            foreach (var f in AimAt(at)) yield return f;
            foreach (var f in Tap(HudAction.Place)) yield return f;
            foreach (var f in Seconds(0.5f)) yield return f;
            if (Pm.pickedObject == piece)
            {
                // Not placeable there: put it back where it was and leave it for tomorrow.
                foreach (var f in Tap(HudAction.Cancel)) yield return f;
                foreach (var f in Seconds(0.5f)) yield return f;
                yield break;
            }
        }
    }
}

public sealed partial class Bot
{
    private double _truckTriedAt = -1000;

    // The truck stands in the street all game long: found once (again if it is gone).
    private MoneyTruck? _truck;
    private MoneyTruck? Truck => _truck is { IsDestroyed: false, GameObject.ActiveInHierarchy: true } t ? t : _truck = _rt.FindFirst<MoneyTruck>();

    /// <summary>The money truck stands parked in the street with its offer open, and the bot has not just tried it.</summary>
    private bool TruckWaiting => Truck is { IsActivated: true, Driving: false, WaitingForPlayerToLeave: false, _Truck: { ActiveInHierarchy: true } }
        && Now - _truckTriedAt > 120;

    /// <summary>Walks out onto the pavement, clicks the parked truck and takes its cash (the notice's Collect).</summary>
    private IEnumerable<int> CollectTruck()
    {
        _truckTriedAt = Now;
        var truck = Truck!;
        Say("Going out to the money truck");
        foreach (var f in WalkTo(new Vector3(0, 0, 2.2f), 0.35f, 20f, quiet: true)) yield return f;
        foreach (var f in WalkTo(new Vector3(-1.5f, 0, 5.2f), 0.35f, 20f, quiet: true)) yield return f;
        var cargo = truck._Truck!.Transform.Position + new Vector3(-0.8f, 1.5f, 0);
        foreach (var f in AimAt(cargo)) yield return f;
        foreach (var f in ClickMouse()) yield return f;
        // The offer comes up as a notice; answering it (Collect) is the notice handler's.
        foreach (var f in Seconds(1.5f)) yield return f;
        foreach (var f in WalkTo(new Vector3(0, 0, 1.5f), 0.4f, 20f, quiet: true)) yield return f;
    }
}

/// <summary>Fixed points of the store the bot walks to.</summary>
internal static class StoreScenePoints
{
    public static readonly Vector3 FurnitureSpot = new(-4.5f, 0, 1.4f);
}
