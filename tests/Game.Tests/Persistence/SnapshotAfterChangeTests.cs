using System.Globalization;
using System.Numerics;
using Xunit;
using Zorvik.Engine;
using Zorvik.Tests.Growth;
using Zorvik.Tests.Play;
using Zorvik.Tests.Store;

namespace Zorvik.Tests.Persistence;

/// <summary>
/// A snapshot keeps what it found for each piece and compartment and makes again only what changed. After each
/// kind of change, played through the game's own actions with the real HUD and panels, the save file holds the
/// change, and its world lists are exactly what a capture that has seen nothing before finds in the store.
/// </summary>
public class SnapshotAfterChangeTests
{
    private static readonly Vector3 ShelfAt = new(2, 0, -3), BoxAt = new(2, 0, -1), Floor = new(0.5f, 0, -1.5f);

    public static TheoryData<string> Changes => new() { "stock", "sell", "move", "price", "box opened", "piece sold", "section bought" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_save_after_the_change_holds_it(string change)
    {
        using var g = new GrowthWorld();
        var w = g.A.W;
        g.SetLevel(3);
        g.A.SetBalance(100_000);
        var shelf = w.SpawnFurniture("Shelf", ShelfAt);
        var compartment = PlayWorld.Compartment(shelf, 2);
        w.Stock(compartment, "Paracetamol", 3);
        var box = w.SpawnBox("Paracetamol", BoxAt);
        w.RunFor(1.2f);
        var before = SaveNow(g);

        switch (change)
        {
            case "stock":
                w.PickUp(box);
                w.PressKey(HudAction.Open);
                w.AimAtCompartment(shelf, 2);
                w.PressKey(HudAction.Place);
                w.RunFor(0.6f);
                break;
            case "sell":
                var point = shelf.GetComponentsInChildren<AI_InteractionObject>(includeInactive: true).First(p => p.isShelf);
                Assert.NotNull(point.AIGettingItemFromShelf());
                w.RunFor(1.2f);
                break;
            case "move":
                Carry(w, shelf);
                w.Input.KeyDown(w.Key(HudAction.Place));
                w.RunFor(0.1f);
                w.Input.KeyUp(w.Key(HudAction.Place));
                w.RunFor(0.4f);
                Assert.False(w.Pm.isObjectInHand);
                break;
            case "price":
                SetPrice(w, shelf, compartment);
                break;
            case "box opened":
                w.PickUp(box);
                w.PressKey(HudAction.Open);
                w.RunFor(0.6f);
                Assert.True(box.GetComponent<Item>()!.isObjectOpened);
                break;
            case "piece sold":
                Carry(w, shelf);
                w.PressKey(HudAction.Sell);
                w.PressKey(HudAction.ConfirmSale);
                w.RunFor(0.6f);
                Assert.True(shelf.IsDestroyed);
                break;
            case "section bought":
                g.OpenManage(1);
                g.Buy(g.Section(1), g.App.sectionInStoreScrollView);
                Assert.True(g.Catalog.GrowthSections[1].isPurchased);
                break;
        }
        var after = SaveNow(g);
        // And once more with nothing changed in between: the kept entries are the same again.
        var again = SaveNow(g);

        int Stocked(SaveData d) => d.category_remainingItems_List.Sum();
        int InBoxes(SaveData d) => d.category_boxremainingItems_List.Sum();
        switch (change)
        {
            case "stock":
                Assert.Equal(Stocked(before) + 1, Stocked(after));
                Assert.Equal(InBoxes(before) - 1, InBoxes(after));
                break;
            case "sell":
                Assert.Equal(Stocked(before) - 1, Stocked(after));
                break;
            case "move":
                Assert.Contains(shelf.Transform.Position, after.furniture_Postions);
                Assert.DoesNotContain(shelf.Transform.Position, before.furniture_Postions);
                Assert.Equal(before.name_furniture_List.Count, after.name_furniture_List.Count);
                Assert.Equal(Stocked(before), Stocked(after));
                break;
            case "price":
                int i = Array.FindIndex(g.Catalog.Products, p => p.productName == "Paracetamol");
                Assert.NotEqual(before.productSetPriceList[i], after.productSetPriceList[i]);
                Assert.Equal(g.Catalog.Products[i].setPriceNum, after.productSetPriceList[i]);
                break;
            case "box opened":
                // The box in the hands is saved falling, with everything still in it.
                Assert.Equal(before.isBox_Kinematic.Count(k => !k) + 1, after.isBox_Kinematic.Count(k => !k));
                Assert.Equal(InBoxes(before), InBoxes(after));
                break;
            case "piece sold":
                Assert.Equal(before.name_furniture_List.Count - 1, after.name_furniture_List.Count);
                Assert.Equal(Stocked(before) - 3, Stocked(after));
                break;
            case "section bought":
                Assert.False(before.isGrowthLockedList[1]);
                Assert.True(after.isGrowthLockedList[1]);
                Assert.Equal(2, after.storeSectionNum);
                break;
        }
        Assert.Empty(g.Rt.Errors);
    }

    public static TheoryData<string> UntoldChanges => new() { "reference product destroyed", "reference product renamed", "compartments swapped between two pieces", "product gone from a box not counted yet" };

    /// <summary>Changes no compartment is told of, made straight on the world: the next snapshot still finds them.</summary>
    [Theory]
    [MemberData(nameof(UntoldChanges))]
    public void A_snapshot_finds_what_changed_under_a_compartment_unknown_to_it(string change)
    {
        using var dir = new TempFolder();
        using var g = new StoreGame(dir.Path);
        g.UntilRestored();
        var shelf = StoreShowcase.Place(g.Scene, "Shelf Double", new Vector3(-3.6f, 0, -3.8f), 180);
        var other = StoreShowcase.Place(g.Scene, "Wood Shelf", new Vector3(-1f, 0, -1f), 200, stocked: false);
        var box = StoreShowcase.AddBox(g.Scene, 4, new Vector3(0, 0.02f, 1f), count: 3);
        GameObject? late = null;
        if (change == "product gone from a box not counted yet")
        {
            // An ordered box hidden before its first frame: it has not counted what it holds yet.
            late = StoreShowcase.AddBox(g.Scene, 8, new Vector3(1, 0.02f, 1f), count: 5);
            late.SetActive(false);
        }
        g.Host.RunFor(0.3f);
        var compartment = StoreFixture.Compartments(shelf)[1];
        var holder = StoreGame.Holder(box);
        // The box's holder names a product standing on the shelf, as a box does after taking a product back.
        holder.categoryObj = compartment.categoryObj;
        var first = Snapshot(g);

        switch (change)
        {
            case "reference product destroyed":
                // Gone without the shelf's compartment being told: its reference is no longer there.
                var product = compartment.Reference!;
                if (product.GetComponent<DestroyRelay>() is { } relay) relay.Notifier = null;
                GameObject.Destroy(product);
                break;
            case "reference product renamed":
                compartment.Reference!.Name = "Renamed(Clone)";
                break;
            case "compartments swapped between two pieces":
                // Each piece keeps its number of children.
                var theirs = StoreFixture.Compartments(other)[0];
                var (mine, their) = (compartment.Transform.Parent!, theirs.Transform.Parent!);
                compartment.Transform.SetParent(their);
                theirs.Transform.SetParent(mine);
                break;
            case "product gone from a box not counted yet":
                // What such a box holds is read from its slots, which nothing counts while it is hidden.
                var slot = StoreGame.Holder(late!).Transform.Children.Last(t => t.ChildCount > 0);
                GameObject.Destroy(slot.GetChild(0).GameObject);
                break;
        }
        g.Host.RunFor(0.3f);
        var second = Snapshot(g);
        Assert.NotEqual(first, second);
    }

    /// <summary>A snapshot through the game manager, checked against a fresh capture; its world lists.</summary>
    private static List<string> Snapshot(StoreGame g)
    {
        g.Manager.savingData();
        var fresh = new SaveData();
        new WorldCapture().Capture(fresh, g.Market, PlayerManager.Instance, g.Runtime.Log);
        Assert.Equal(WorldLists(fresh), WorldLists(g.Save));
        return WorldLists(g.Save);
    }

    /// <summary>Takes a snapshot and saves it, checks that the file's world lists are what a fresh capture finds
    /// in the store at that moment (as the file would hold it), and returns the file as read back.</summary>
    private static SaveData SaveNow(GrowthWorld g)
    {
        GameManager.Instance!.savingData();
        var fresh = new SaveData();
        new WorldCapture().Capture(fresh, g.Market, PlayerManager.Instance, g.Rt.Log);
        Assert.True(SaveStore.For(g.Rt).WaitForWrites(TimeSpan.FromSeconds(30)));
        g.A.W.Step();
        var file = SaveDataJson.Parse(File.ReadAllBytes(GSF_SaveLoad.filePath));
        Assert.Equal(WorldLists(SaveDataJson.Parse(SaveDataJson.ToUtf8(fresh))), WorldLists(file));
        return file;
    }

    /// <summary>The world lists of a record, one line each, floats in their exact form.</summary>
    private static List<string> WorldLists(SaveData d)
    {
        static string V(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:R},{v.Y:R},{v.Z:R})");
        static string L<T>(string name, IEnumerable<T> items, Func<T, string> f) => name + ": " + string.Join(" | ", items.Select(f));
        return new List<string>
        {
            L("furniture", d.name_furniture_List, s => s),
            L("furniture at", d.furniture_Postions, V),
            L("furniture turned", d.furniture_Rotation, V),
            L("furniture active", d.furniture_IsActive_List, b => b.ToString()),
            L("furniture frozen", d.isFurniture_Kinematic, b => b.ToString()),
            L("compartment types", d.category_ProductType_List, s => s),
            L("compartment titles", d.category_ProductTitle_List, s => s ?? "(none)"),
            L("compartment counts", d.category_remainingItems_List, n => n.ToString(CultureInfo.InvariantCulture)),
            L("boxes", d.box_Name_List, s => s),
            L("boxes at", d.box_Postions_List, V),
            L("boxes turned", d.box_Rotation_List, V),
            L("boxes active", d.box_IsActive_List, b => b.ToString()),
            L("boxes frozen", d.isBox_Kinematic, b => b.ToString()),
            L("holder types", d.category_boxProductType_List, s => s),
            L("holder titles", d.category_boxProductTitle_List, s => s ?? "(none)"),
            L("holder counts", d.category_boxremainingItems_List, n => n.ToString(CultureInfo.InvariantCulture)),
        };
    }

    /// <summary>Picks the piece up with the held left button and aims at the bare floor, where its preview can stand.</summary>
    private static void Carry(PlayWorld w, GameObject piece)
    {
        w.AimAtCompartment(piece, 2);
        w.Click(0.9f);
        w.RunFor(0.4f);
        Assert.Same(piece, w.Pm.pickedObject);
        w.LookAt(Floor);
        w.Step(3);
        Assert.True(w.Pm.isPlaceAbleRenderObject);
    }

    /// <summary>Opens the compartment's price panel from its price bar, types a price inside the slider's range and confirms it.</summary>
    private static void SetPrice(PlayWorld w, GameObject piece, Category compartment)
    {
        var ui = UIManager.Instance!;
        var bar = piece.GetComponentsInChildren<Item>()
            .First(i => i.itemName == GameUtils.ITEM_PRICEBAR && i.productParent?.GetComponent<Category>() == compartment);
        w.Face(bar.Transform.Position, new Vector3(0, 0, 1), 1.0f);
        Assert.Same(bar.GameObject, w.Pm.interactedObject);
        w.PressKey(HudAction.Interact);
        w.Step();
        Assert.True(ui.setPricePanel.ActiveSelf);
        var slider = SetPricePanelCanvas.Of(ui)!.setPriceSlider;
        string typed = ((slider.MinValue + slider.MaxValue) / 2).ToString("0.00", CultureInfo.InvariantCulture);
        Click(w, ui.setPricePanel.Find("priceInput")!);
        w.Input.Type(typed);
        w.Step();
        w.PressKey(Key.Enter);
        Click(w, ui.setPricePanel.Find("OkButton")!);
        w.RunFor(0.5f);
        Assert.False(ui.setPricePanel.ActiveSelf);
    }

    private static void Click(PlayWorld w, Widget widget)
    {
        w.Step();
        w.Rt.Ui.Layout(w.Input.ScreenSize);
        w.Input.PointerPosition = w.Rt.Ui.PixelCenterOf(widget);
        w.Input.MouseDown(MouseButton.Left);
        w.Step();
        w.Input.MouseUp(MouseButton.Left);
        w.Step();
    }
}
