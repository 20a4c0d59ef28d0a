/*
 * Saves a store to disk and checks what a later game on the same folder brings back. A typical
 * test makes a TempFolder, builds a StoreGame on it, waits for the restore, places furniture and
 * boxes, saves and disposes; a second StoreGame then loads the record and is compared with the
 * first. The restore runs about a second after the start, so the world is touched after
 * UntilRestored, while changes to the loaded record must come before it. Other tests damage the
 * record, save at awkward moments or boot the whole game.
 */
using System.Globalization;
using System.Numerics;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Store;

/// <summary>A store game on a data folder that outlives it, so a second game can load what the first saved.</summary>
public sealed class StoreGame : IDisposable
{
    /// <summary>
    /// The folder goes to the host and is not deleted with it, which lets the next game find the
    /// save. The scene is built on that host's runtime, so the host has to come first.
    /// </summary>
    public StoreGame(string folder)
    {
        Host = new HeadlessHost(folder);
        Scene = StoreScene.Build(Host.Runtime);
    }

    public HeadlessHost Host { get; }
    public StoreScene Scene { get; }
    public SuperMarketManager Market => Scene.Market;
    /// <summary>
    /// Manager and Save go through static instances and not through this object's runtime, so a
    /// test disposes of one game before it builds the next.
    /// </summary>
    public GameManager Manager => GameManager.Instance!;
    public SaveData Save => SaveData.Instance;
    public GameRuntime Runtime => Host.Runtime;

    /// <summary>Runs until the saved world has been restored and the restored objects have counted their products.</summary>
    public void UntilRestored()
    {
        // Three seconds is a ceiling on the wait. A restore that does not finish fails here, not
        // in some later assertion about missing objects.
        Assert.True(Host.RunUntil(() => Manager.IsWorldRestored, 3f));
        Host.RunFor(0.3f);
    }

    /// <summary>
    /// Finds the compartment inside a box by way of its item's product parent. It suits boxes
    /// alone; furniture has several compartments and is read through StoreFixture.Compartments.
    /// </summary>
    public static Category Holder(GameObject box) => box.GetComponent<Item>()!.productParent!.GetComponent<Category>()!;

    public void Dispose() => Host.Dispose();
}

/// <summary>
/// Gives a test a data folder of its own. Declare it before the games that use it, so that it is
/// disposed after them and their files are closed by the time it is deleted.
/// </summary>
public sealed class TempFolder : IDisposable
{
    /// <summary>
    /// The full name System.IO.Path is needed because this property hides the class of the same
    /// name. The random part keeps tests that run side by side out of each other's saves.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "zorvik-store-" + Guid.NewGuid().ToString("N"));
    public TempFolder() => Directory.CreateDirectory(Path);
    /// <summary>
    /// A file still held open must not fail a test that has already passed, so an IOException on
    /// deletion is swallowed; other exceptions still come through.
    /// </summary>
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
}

public class SnapshotTests
{
    /// <summary>
    /// Three decimals absorb the small float differences a save and load may bring: 1.80004 and 1.8
    /// both print as 1.800. The invariant culture keeps the decimal point on any machine.
    /// </summary>
    private static string F(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.000},{v.Y:0.000},{v.Z:0.000})");

    /// <summary>Everything the restore promises to bring back, one line per object and compartment.</summary>
    private static List<string> Describe(StoreGame g)
    {
        // Lines follow the order of the market's lists, so comparing two descriptions also checks
        // that objects come back in the order they were saved.
        var lines = new List<string>();
        void Objects(string kind, List<GameObject> list, List<bool> flags)
        {
            // Flags are read by the object's index below, so lists of unequal length must fail
            // first.
            Assert.Equal(list.Count, flags.Count);
            for (int i = 0; i < list.Count; i++)
            {
                var o = list[i];
                var item = o.GetComponent<Item>()!;
                // The delivered state is written three times over, from the item, the market's
                // flag and the object itself, so a restore that sets one and forgets another shows
                // up as a difference.
                lines.Add($"{kind} {o.Name} {item.itemTitle} at {F(o.Transform.Position)} facing {F(o.Transform.Forward)} active={item.isActive}/{flags[i]}/{o.ActiveSelf} kinematic={o.GetComponent<Rigidbody>()!.IsKinematic}");
                // Inactive compartments are included because a box awaiting delivery is hidden and
                // its contents must still be described.
                foreach (var c in o.GetComponentsInChildren<Category>(includeInactive: true))
                {
                    // Lists the indexes of the slots that hold something, not just how many there
                    // are: three products in slots 0, 1, 2 differ from three in 5, 6, 7.
                    var filled = Enumerable.Range(0, c.Transform.ChildCount).Where(s => c.Transform.GetChild(s).ChildCount > 0);
                    var names = c.Transform.Children.Where(s => s.ChildCount > 0).Select(s => s.GetChild(0).GameObject.GetComponent<ItemDetails>()!.Name).Distinct();
                    lines.Add($"  {c.Name}: '{c.categoryType}' ref={c.Reference?.Name} left={c.remainingItemsNum} cursor={c.indexNum} slots=[{string.Join(",", filled)}] of {string.Join("/", names)}");
                }
            }
        }
        Objects("furniture", g.Market.all_furniture, g.Market.furniture_isActive_List);
        Objects("box", g.Market.boxes_List, g.Market.boxes_isActive_List);
        var cat = g.Scene.Store.productScriptable;
        lines.AddRange(cat.Products.Select(p => string.Create(CultureInfo.InvariantCulture, $"product {p.productName} {p.setPriceNum} locked={p.isLocked} set={p.isSetPrice}")));
        lines.AddRange(cat.Licenses.Select((l, i) => $"licence {i} bought={l.isPurchased}"));
        lines.AddRange(cat.GrowthSections.Select((s, i) => $"section {i} bought={s.isPurchased}"));
        return lines;
    }

    /// <summary>
    /// Covers the whole round trip at once: full, partly filled and hidden pieces, boxes with
    /// different counts, and changed prices, licences, locks and sections. Anything added to
    /// Describe is checked here without further work.
    /// </summary>
    [Fact]
    public void Saved_world_comes_back_whole_in_a_fresh_game()
    {
        using var dir = new TempFolder();
        List<string> before;
        using (var g = new StoreGame(dir.Path))
        {
            g.UntilRestored();
            StoreShowcase.Place(g.Scene, "Shelf Double", new Vector3(-3.6f, 0, -3.8f), 180);
            StoreShowcase.Place(g.Scene, "Double Door Fridge", new Vector3(5.6f, 0, -3.2f), 90);
            StoreShowcase.Place(g.Scene, "Freezer", new Vector3(3.5f, 0, -1.2f), 180);
            // This shelf starts empty and gets three products in its third compartment alone, so
            // empty and partly filled compartments both go through the save.
            var partial = StoreShowcase.Place(g.Scene, "Wood Shelf", new Vector3(-1f, 0, -1f), 200, stocked: false);
            var wipes = g.Scene.Templates.ProductOf("Baby Wipes");
            for (int s = 0; s < 3; s++) GameObject.Instantiate(wipes, StoreFixture.Compartments(partial)[2].Transform.GetChild(s));
            StoreShowcase.AddBox(g.Scene, 4, new Vector3(-2.6f, 0.02f, 1.8f));
            StoreShowcase.AddBox(g.Scene, 12, new Vector3(-1.8f, 0.02f, 1.8f), 35f, count: 2);
            // An ordered box: it shows for a moment, then hides until its delivery.
            var waiting = StoreShowcase.AddBox(g.Scene, 8, g.Scene.ParcelSpot.Position, 0f, count: 12);
            // An undelivered box is marked in two places, on its item and in the market's parallel
            // list. The last flag is the one belonging to the box just added.
            waiting.GetComponent<Item>()!.isActive = false;
            g.Market.boxes_isActive_List[^1] = false;
            var catalog = g.Scene.Store.productScriptable;
            catalog.Products[2].setPriceNum = 5.75f;
            catalog.Products[2].isSetPrice = true;
            catalog.Licenses[1].isPurchased = true;
            for (int i = 4; i < 8; i++) catalog.Products[i].isLocked = false;
            catalog.GrowthSections[1].isPurchased = true;
            // Time has to pass before the box is hidden, so that its compartment wakes and counts
            // its products while it is still active.
            g.Host.RunFor(0.3f);
            waiting.SetActive(false);
            g.Manager.savingData();
            // Described straight after the save with no frame in between, so the text and the
            // record speak of the same moment.
            before = Describe(g);
        }
        using (var g = new StoreGame(dir.Path))
        {
            // The world is still empty here, which shows that the furniture compared below comes
            // from the restore and not from building the scene.
            Assert.Empty(g.Market.all_furniture);
            g.UntilRestored();
            Assert.Equal(before, Describe(g));
            Assert.Empty(g.Runtime.Errors);
        }
    }

    [Fact]
    public void Empty_world_saves_empty_lists_and_restores_nothing()
    {
        using var dir = new TempFolder();
        using (var g = new StoreGame(dir.Path))
        {
            g.UntilRestored();
            g.Manager.savingData();
            Assert.Empty(g.Save.name_furniture_List);
            Assert.Empty(g.Save.box_Name_List);
            Assert.Empty(g.Save.category_ProductType_List);
            // Prices are saved per catalogue product and not per placed object, so this list is
            // full even when the store is empty.
            Assert.Equal(g.Scene.Data.Catalog.Products.Length, g.Save.productSetPriceList.Count);
        }
        using (var g = new StoreGame(dir.Path))
        {
            g.UntilRestored();
            Assert.Empty(g.Market.all_furniture);
            Assert.Empty(g.Market.boxes_List);
        }
    }

    /// <summary>
    /// A shelf and a box fill from opposite ends, and the save holds a count, not slot numbers. The
    /// restore therefore has to choose the end by the kind of piece.
    /// </summary>
    [Fact]
    public void Three_of_eight_restore_from_the_front_of_a_shelf_and_the_back_of_a_box()
    {
        using var dir = new TempFolder();
        using (var g = new StoreGame(dir.Path))
        {
            g.UntilRestored();
            var fridge = StoreShowcase.Place(g.Scene, "Fridge", new Vector3(5.6f, 0, -5f), 90, stocked: false);
            var comp = StoreFixture.Compartments(fridge)[0];
            Assert.Equal(8, comp.Transform.ChildCount);
            var water = g.Scene.Templates.ProductOf("Mineral Water");
            // Fills slots 0, 1 and 2 by hand, the same slots the restore is expected to choose.
            for (int s = 0; s < 3; s++) GameObject.Instantiate(water, comp.Transform.GetChild(s));
            StoreShowcase.AddBox(g.Scene, 4, new Vector3(0, 0.02f, 1f), count: 3);
            g.Host.RunFor(0.3f);
            g.Manager.savingData();
        }
        using (var g = new StoreGame(dir.Path))
        {
            g.UntilRestored();
            var comp = StoreFixture.Compartments(g.Market.all_furniture.Single())[0];
            Assert.Equal(new[] { 0, 1, 2 }, Enumerable.Range(0, 8).Where(s => comp.Transform.GetChild(s).ChildCount == 1));
            Assert.Equal(3, comp.remainingItemsNum);
            // The label is built from restored values too: the count of 3 and the price of the
            // product.
            Assert.Equal("3 | $0.55", comp.priceText!.Text);
            var holder = StoreGame.Holder(g.Market.boxes_List.Single());
            // With 3 left of 8, the box's products belong in the last three slots, 5 to 7.
            Assert.Equal(new[] { 5, 6, 7 }, Enumerable.Range(0, 8).Where(s => holder.Transform.GetChild(s).ChildCount == 1));
            Assert.Equal(3, holder.remainingItemsNum);
            // The cursor stands at the first filled slot: 8 slots less 3 products gives 5.
            Assert.Equal(5, holder.indexNum);
            Assert.Equal("Vitamin C", holder.categoryType);
        }
    }

    /// <summary>The compartment entries a snapshot should hold, read from the world afresh.</summary>
    private static List<string> Entries(IEnumerable<GameObject> pieces) =>
        pieces.Where(p => !p.IsDestroyed)
            .SelectMany(p => p.GetComponentsInChildren<Category>(includeInactive: true))
            .Where(c => c.categoryType != null)
            .Select(c => $"{c.categoryType}/{c.Reference?.Name.Replace("(Clone)", "", StringComparison.Ordinal)}/{c.remainingItemsNum}")
            .ToList();

    /// <summary>
    /// Joins the three parallel lists of the record into the form Entries gives. A title or count
    /// list shorter than the type list throws here, so a lost entry cannot pass unseen.
    /// </summary>
    private static List<string> Saved(List<string> types, List<string> titles, List<int> counts) =>
        types.Select((t, i) => $"{t}/{titles[i]}/{counts[i]}").ToList();

    /// <summary>
    /// These names are matched by the switch in the test below; a new one needs its own case there,
    /// or the store stays unchanged and the NotEqual check fails.
    /// </summary>
    public static TheoryData<string> StoreChanges => new() { "stocked", "emptied", "compartment removed", "piece removed", "piece added" };

    /// <summary>
    /// Two saves are made in one game with a change between them. The second must match the world
    /// as it then stands, so entries kept over from the first save would be caught.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoreChanges))]
    public void Each_snapshot_holds_the_store_as_it_is_then(string change)
    {
        using var dir = new TempFolder();
        using var g = new StoreGame(dir.Path);
        g.UntilRestored();
        var shelf = StoreShowcase.Place(g.Scene, "Shelf Double", new Vector3(-3.6f, 0, -3.8f), 180);
        var fridge = StoreShowcase.Place(g.Scene, "Fridge", new Vector3(5.6f, 0, -5f), 90, stocked: false);
        var box = StoreShowcase.AddBox(g.Scene, 4, new Vector3(0, 0.02f, 1f), count: 3);
        g.Host.RunFor(0.3f);
        g.Manager.savingData();
        // Saved builds new strings in a new list, so this copy survives when the second save
        // rewrites the record.
        var first = Saved(g.Save.category_ProductType_List, g.Save.category_ProductTitle_List, g.Save.category_remainingItems_List);
        Assert.Equal(Entries(g.Market.all_furniture), first);

        var water = g.Scene.Templates.ProductOf("Mineral Water");
        switch (change)
        {
            case "stocked":
                var empty = StoreFixture.Compartments(fridge)[0];
                for (int s = 0; s < 3; s++) GameObject.Instantiate(water, empty.Transform.GetChild(s));
                // The compartment held nothing before, so it is told to work out its product type
                // again after the products go in.
                empty.UpdateCategoryType(true);
                break;
            case "emptied":
                // Slots and products are copied to lists first, because destroying products while
                // walking the live children could disturb the loop.
                foreach (var slot in StoreFixture.Compartments(shelf)[1].Transform.Children.ToList())
                    foreach (var product in slot.Children.ToList()) GameObject.Destroy(product.GameObject);
                foreach (var slot in StoreGame.Holder(box).Transform.Children.ToList())
                    foreach (var product in slot.Children.ToList()) GameObject.Destroy(product.GameObject);
                break;
            case "compartment removed": GameObject.Destroy(StoreFixture.Compartments(shelf)[2].GameObject); break;
            case "piece removed": GameObject.Destroy(shelf); break;
            case "piece added": StoreShowcase.Place(g.Scene, "Wood Shelf", new Vector3(-1f, 0, -1f), 200); break;
        }
        // Gives destroyed objects time to go and the compartments time to recount before the
        // second save reads them.
        g.Host.RunFor(0.3f);
        g.Manager.savingData();
        var second = Saved(g.Save.category_ProductType_List, g.Save.category_ProductTitle_List, g.Save.category_remainingItems_List);
        Assert.Equal(Entries(g.Market.all_furniture), second);
        // Without this the test could pass with a change that did nothing.
        Assert.NotEqual(first, second);
        // Boxes are saved to lists of their own and are compared in all cases, though "emptied" is
        // the one that alters a box.
        Assert.Equal(Entries(g.Market.boxes_List), Saved(g.Save.category_boxProductType_List, g.Save.category_boxProductTitle_List, g.Save.category_boxremainingItems_List));
        // A destroyed piece may still stand in the market's list, so it is left out of the
        // expected count.
        Assert.Equal(g.Market.all_furniture.Count(p => !p.IsDestroyed), g.Save.name_furniture_List.Count);
    }

    /// <summary>
    /// A box in the hands has nothing under it, so it is saved as not kinematic and drops when the
    /// game is loaded. A box at rest stays kinematic and keeps its place.
    /// </summary>
    [Fact]
    public void Box_in_the_players_hands_is_restored_falling()
    {
        using var dir = new TempFolder();
        using (var g = new StoreGame(dir.Path))
        {
            g.UntilRestored();
            var held = StoreShowcase.AddBox(g.Scene, 0, new Vector3(0, 1.2f, 0.5f));
            var resting = StoreShowcase.AddBox(g.Scene, 1, new Vector3(1, 0.02f, 0.5f));
            var player = new GameObject("PlayerManager", g.Runtime).AddComponent<PlayerManager>();
            player.pickedObject = held;
            g.Host.Step();
            g.Manager.savingData();
            // The entries follow the order in which the boxes were added: the held one, then the
            // resting one.
            Assert.Equal(new[] { false, true }, g.Save.isBox_Kinematic);
        }
        using (var g = new StoreGame(dir.Path))
        {
            g.UntilRestored();
            Assert.False(g.Market.boxes_List[0].GetComponent<Rigidbody>()!.IsKinematic);
            Assert.True(g.Market.boxes_List[1].GetComponent<Rigidbody>()!.IsKinematic);
            // The height is taken after the restore and compared half a second later, which proves
            // that physics really moves the box and that the flag is not merely set.
            float y = g.Market.boxes_List[0].Transform.Position.Y;
            g.Host.RunFor(0.5f);
            Assert.True(g.Market.boxes_List[0].Transform.Position.Y < y - 0.2f);
        }
    }

    [Fact]
    public void Box_waiting_for_delivery_keeps_its_contents_and_stays_hidden()
    {
        using var dir = new TempFolder();
        using (var g = new StoreGame(dir.Path))
        {
            g.UntilRestored();
            var box = StoreShowcase.AddBox(g.Scene, 20, g.Scene.ParcelSpot.Position);
            box.GetComponent<Item>()!.isActive = false;
            g.Market.boxes_isActive_List[0] = false;
            box.SetActive(false);
            g.Manager.savingData();
        }
        using (var g = new StoreGame(dir.Path))
        {
            // UntilRestored would not do here: it runs a further 0.3 seconds, by which time the
            // box is hidden again and the moment checked next has passed.
            Assert.True(g.Host.RunUntil(() => g.Manager.IsWorldRestored, 3f));
            var box = g.Market.boxes_List.Single();
            Assert.True(box.ActiveSelf); // shown for a moment, so everything in it wakes and counts
            // After this wait the box must be hidden while its contents stay counted: 8 filled
            // slots and a count of 8.
            g.Host.RunFor(0.3f);
            Assert.False(box.ActiveSelf);
            Assert.False(box.GetComponent<Item>()!.isActive);
            Assert.Equal(new[] { false }, g.Market.boxes_isActive_List);
            var holder = StoreGame.Holder(box);
            Assert.Equal(8, holder.Transform.Children.Count(s => s.ChildCount == 1));
            Assert.Equal(8, holder.remainingItemsNum);
            Assert.Equal("Ice Pops", holder.categoryType);
        }
    }

    /// <summary>
    /// Both cases edit the loaded record before the restore reads it. One puts in a name no
    /// template has, the other changes the case of names that do exist.
    /// </summary>
    [Theory]
    [InlineData("unknown furniture")]
    [InlineData("lower-case names")]
    public void Saved_names_match_templates_without_regard_to_case_and_unknown_ones_are_skipped(string change)
    {
        using var dir = new TempFolder();
        using (var g = new StoreGame(dir.Path))
        {
            g.UntilRestored();
            StoreShowcase.Place(g.Scene, "Tube Shelf", new Vector3(-5.5f, 0, -2f), -90);
            StoreShowcase.Place(g.Scene, "Glass Shelf", new Vector3(2f, 0, -2f), 180);
            StoreShowcase.AddBox(g.Scene, 16, new Vector3(0, 0.02f, 1f));
            g.Host.RunFor(0.3f);
            g.Manager.savingData();
        }
        using (var g = new StoreGame(dir.Path))
        {
            // The record is read when the game starts; the world is rebuilt a second later.
            if (change == "unknown furniture") g.Save.name_furniture_List[0] = "Single Rack Spinner";
            else
            {
                // The second piece is changed and the first keeps its spelling, so exact and
                // differing names are matched in the same run.
                g.Save.name_furniture_List[1] = g.Save.name_furniture_List[1].ToLowerInvariant();
                g.Save.box_Name_List[0] = g.Save.box_Name_List[0].ToUpperInvariant();
                for (int i = 0; i < g.Save.category_ProductType_List.Count; i++)
                {
                    g.Save.category_ProductType_List[i] = g.Save.category_ProductType_List[i].ToUpperInvariant();
                    // A title in the record may be null, and it is passed on as null instead of
                    // failing on the conversion.
                    g.Save.category_ProductTitle_List[i] = g.Save.category_ProductTitle_List[i]?.ToLowerInvariant()!;
                }
            }
            g.UntilRestored();
            var kinds = g.Market.all_furniture.Select(f => f.GetComponent<Item>()!.itemName).ToList();
            // The unknown piece was first in the list, so this also shows that skipping it does
            // not stop the piece after it.
            Assert.Equal(change == "unknown furniture" ? new[] { "Glass Shelf" } : new[] { "Tube Shelf", "Glass Shelf" }, kinds);
            Assert.Single(g.Market.boxes_List);
            // Full counts on the renamed shelf show that product types and titles are matched
            // without regard to case as well, not just the names of the furniture.
            if (change != "unknown furniture")
                Assert.All(StoreFixture.Compartments(g.Market.all_furniture[1]), c => Assert.Equal(c.totalCapacityNum, c.remainingItemsNum));
            g.Manager.savingData();
            if (change == "unknown furniture")
            {
                // What could not be restored stays in the save until the store changes, then it is dropped.
                Assert.Equal(2, g.Save.name_furniture_List.Count);
                // Moving a box by one unit is change enough for the next save to write the lists
                // again from the world.
                g.Market.boxes_List[0].Transform.Position += new Vector3(1, 0, 0);
                g.Manager.savingData();
            }
            // One piece is left in the unknown case and two in the other, and the record must now
            // agree with the store in both.
            Assert.Equal(kinds.Count, g.Save.name_furniture_List.Count);
        }
    }

    /// <summary>
    /// With 30 saved entries the surplus is ignored and logged. With 10 the later products keep the
    /// catalogue's own values and nothing is logged.
    /// </summary>
    [Theory]
    [InlineData(30, true)]
    [InlineData(10, false)]
    public void Longer_or_shorter_saved_product_lists_restore_what_fits(int saved, bool logged)
    {
        using var dir = new TempFolder();
        using var g = new StoreGame(dir.Path);
        var catalog = g.Scene.Store.productScriptable;
        float authored = catalog.Products[15].setPriceNum;
        // Prices of 100, 101 and so on give each index a value of its own, so an entry restored to
        // the wrong product would show.
        g.Save.productSetPriceList.AddRange(Enumerable.Range(0, saved).Select(i => 100f + i));
        g.Save.isProductLockedList.AddRange(Enumerable.Range(0, saved).Select(_ => false));
        g.Save.isSetPriceList.AddRange(Enumerable.Range(0, saved).Select(_ => true));
        g.UntilRestored();
        int n = Math.Min(saved, catalog.Products.Length);
        for (int i = 0; i < n; i++) Assert.Equal(100f + i, catalog.Products[i].setPriceNum);
        // Product 15 lies past the 10 saved entries. Its price and lock must be untouched, even
        // though the saved entries all say unlocked.
        if (saved < catalog.Products.Length)
        {
            Assert.Equal(authored, catalog.Products[15].setPriceNum);
            Assert.True(catalog.Products[15].isLocked);
        }
        Assert.Equal(logged, g.Runtime.Log.Contains("Something wrong with product list : "));
    }

    /// <summary>
    /// Emptying one of the parallel lists leaves the names without their positions or kinematic
    /// flags. That part is reported in the log, and the restore goes on to the others.
    /// </summary>
    [Theory]
    [InlineData("furniture", "Something wrong with Saved Furniture list : ")]
    [InlineData("boxes", "Something wrong with ordered boxes : ")]
    public void A_broken_saved_list_is_reported_and_the_rest_still_restores(string broken, string message)
    {
        using var dir = new TempFolder();
        using (var g = new StoreGame(dir.Path))
        {
            g.UntilRestored();
            StoreShowcase.Place(g.Scene, "Steel Shelf", new Vector3(3.5f, 0, -3.8f), 180);
            StoreShowcase.AddBox(g.Scene, 22, new Vector3(0, 0.02f, 1f));
            g.Scene.Store.productScriptable.Products[0].setPriceNum = 2f;
            g.Host.RunFor(0.3f);
            g.Manager.savingData();
        }
        using (var g = new StoreGame(dir.Path))
        {
            if (broken == "furniture") g.Save.furniture_Postions.Clear();
            else g.Save.isBox_Kinematic.Clear();
            g.UntilRestored();
            Assert.True(g.Runtime.Log.Contains(message));
            // The product price is the witness that the restore went on in both cases.
            Assert.Equal(2f, g.Scene.Store.productScriptable.Products[0].setPriceNum);
            // Broken furniture data yields no furniture at all, while broken box data leaves the
            // one shelf in place.
            Assert.Equal(broken == "furniture" ? 0 : 1, g.Market.all_furniture.Count);
            if (broken == "furniture") Assert.Single(g.Market.boxes_List);
        }
    }

    /// <summary>
    /// A snapshot taken before the restore sees an empty store. Writing that down would wipe the
    /// player's save, so the record must keep what was loaded.
    /// </summary>
    [Fact]
    public void Snapshot_before_the_restore_keeps_the_saved_world()
    {
        using var dir = new TempFolder();
        using (var g = new StoreGame(dir.Path))
        {
            g.UntilRestored();
            StoreShowcase.Place(g.Scene, "Shelf", new Vector3(0, 0, -3f), 180);
            StoreShowcase.AddBox(g.Scene, 1, new Vector3(0, 0.02f, 1f));
            g.Scene.Store.productScriptable.Licenses[2].isPurchased = true;
            g.Host.RunFor(0.3f);
            g.Manager.savingData();
        }
        using (var g = new StoreGame(dir.Path))
        {
            // Half a second is short of the restore, and the next line confirms it. If the restore
            // is ever made to start sooner, this wait has to shrink with it.
            g.Host.RunFor(0.5f);
            Assert.False(g.Manager.IsWorldRestored);
            g.Runtime.Pause(true); // the application goes to the background inside the first second
            g.Runtime.Pause(false);
            Assert.Single(g.Save.name_furniture_List);
            Assert.True(g.Save.isLicenseLockedList[2]);
        }
        // A third game loads the folder once more, to show that the files on disk survived as well
        // as the record in memory.
        using (var g = new StoreGame(dir.Path))
        {
            g.UntilRestored();
            Assert.Single(g.Market.all_furniture);
            Assert.Single(g.Market.boxes_List);
            Assert.True(g.Scene.Store.productScriptable.Licenses[2].isPurchased);
        }
    }

    /// <summary>
    /// Here the world is never rebuilt because there is no store, yet the manager still saves. Both
    /// the direct save and the one on quitting must leave the lists as they were loaded.
    /// </summary>
    [Fact]
    public void Snapshot_without_a_store_leaves_the_saved_world_as_loaded()
    {
        using var dir = new TempFolder();
        using (var g = new StoreGame(dir.Path))
        {
            g.UntilRestored();
            StoreShowcase.Place(g.Scene, "Fridge", new Vector3(5.6f, 0, -5f), 90);
            g.Host.RunFor(0.3f);
            g.Manager.savingData();
        }
        // A scene with a game manager and no store, such as the main menu.
        using (var host = new HeadlessHost(dir.Path))
        {
            var gm = new GameObject("GameManager", host.Runtime).AddComponent<GameManager>();
            // Runs past the moment at which a store would have been restored, so the save below is
            // not covered merely by being early.
            host.RunFor(1.5f);
            gm.savingData();
            host.Runtime.Quit();
        }
        using (var g = new StoreGame(dir.Path))
        {
            g.UntilRestored();
            var fridge = g.Market.all_furniture.Single();
            Assert.Equal("Fridge", fridge.GetComponent<Item>()!.itemName);
            Assert.All(StoreFixture.Compartments(fridge), c => Assert.Equal(8, c.remainingItemsNum));
        }
    }

    /// <summary>
    /// World lists are emptied before being written anew, but deliveries still under way are kept
    /// in the same record and must not go with them.
    /// </summary>
    [Fact]
    public void Clearing_the_world_lists_leaves_the_delivery_queue()
    {
        using var dir = new TempFolder();
        using var g = new StoreGame(dir.Path);
        g.Save.name_furniture_List.Add("Single Rack Shelf");
        g.Save.productSetPriceList.Add(1f);
        g.Save.isSetPriceList.Add(true);
        g.Save.deliveryTimeList.Add(30f);
        g.Save.deliveryType.Add("Box");
        g.Manager.clear_AllLists();
        Assert.Empty(g.Save.name_furniture_List);
        Assert.Empty(g.Save.productSetPriceList);
        Assert.Empty(g.Save.isSetPriceList);
        Assert.Equal(new[] { 30f }, g.Save.deliveryTimeList);
        Assert.Equal(new[] { "Box" }, g.Save.deliveryType);
    }
}

/// <summary>
/// Runs the same round trip through the game's real start and exit, where the tests above build the
/// scene and call the save themselves.
/// </summary>
public class GameBootPersistenceTests
{
    [Fact]
    public void New_game_starts_with_the_default_record_and_quitting_keeps_the_world()
    {
        using var dir = new TempFolder();
        using (var host = new HeadlessHost(dir.Path))
        {
            host.Runtime.Prefs.SetInt("TasksSession", 1);
            ZorvikGame.Boot(host.Runtime);
            host.RunFor(3.2f);
            var save = SaveData.Instance;
            // These are the defaults of a record for which the folder held no save.
            Assert.True(save.isFirstSession);
            Assert.Equal(1, save.storeLevel);
            Assert.Empty(SuperMarketManager.Instance!.all_furniture);
            Assert.True(GameManager.Instance!.IsWorldRestored);

            // Puts out the starting goods, which the second game must find again: one Shelf and
            // one box of 12.
            StoreManager.Instance!.InstantiateFirstObjectsAtFirstSession();
            var catalog = StoreManager.Instance.productScriptable;
            catalog.Products[1].setPriceNum = 2.4f;
            catalog.Licenses[1].isPurchased = true;
            host.RunFor(0.5f);
            // Closing the window: the game is paused, then quits; both take a snapshot.
            host.Runtime.Pause(true);
            host.Runtime.Quit();
        }
        using (var host = new HeadlessHost(dir.Path))
        {
            ZorvikGame.Boot(host.Runtime);
            // Enough time for the restore, which takes place about a second after the start.
            host.RunFor(1.5f);
            var market = SuperMarketManager.Instance!;
            // The first-session mark has to be cleared in the save, or the second start would
            // count as a new game.
            Assert.False(SaveData.Instance.isFirstSession);
            Assert.Equal("Shelf", market.all_furniture.Single().GetComponent<Item>()!.itemName);
            Assert.Equal(12, StoreGame.Holder(market.boxes_List.Single()).remainingItemsNum);
            Assert.Equal(2.4f, StoreManager.Instance!.productScriptable.Products[1].setPriceNum);
            Assert.True(StoreManager.Instance.productScriptable.Licenses[1].isPurchased);
            Assert.Empty(host.Runtime.Errors);
        }
    }
}

/// <summary>
/// Guards against a second load doubling the store.
/// </summary>
public class RestoreOnceTests
{
    [Fact]
    public void The_world_is_rebuilt_once_per_scene()
    {
        using var dir = new TempFolder();
        using (var g = new StoreGame(dir.Path))
        {
            g.UntilRestored();
            StoreShowcase.Place(g.Scene, "Shelf", new System.Numerics.Vector3(0, 0, -3f), 180);
            g.Manager.savingData();
        }
        using (var g = new StoreGame(dir.Path))
        {
            g.UntilRestored();
            // Asks for the load again by hand after the restore has already run, then leaves time
            // for any second rebuilding to show itself.
            g.Manager.LoadData();
            g.Host.RunFor(0.3f);
            Assert.Single(g.Market.all_furniture);
            // Searches the whole runtime, so a second shelf would be found even if the market had
            // not listed it.
            Assert.Single(g.Runtime.FindAll<Item>(), i => i.itemName == "Shelf");
        }
    }
}

/// <summary>
/// Covers a saved count larger than a compartment can hold.
/// </summary>
public class OverfullCountTests
{
    [Fact]
    public void A_saved_count_beyond_the_slots_fills_the_compartment_and_the_next_ones_still_restore()
    {
        using var dir = new TempFolder();
        using (var g = new StoreGame(dir.Path))
        {
            g.UntilRestored();
            StoreShowcase.Place(g.Scene, "Shelf", new System.Numerics.Vector3(0, 0, -3f), 180);
            g.Host.RunFor(0.3f);
            g.Manager.savingData();
        }
        using (var g = new StoreGame(dir.Path))
        {
            // The first compartment has 10 slots, so 99 must be cut to 10. The change is made
            // before the restore reads the record.
            g.Save.category_remainingItems_List[0] = 99;
            g.UntilRestored();
            var comps = StoreFixture.Compartments(g.Market.all_furniture.Single());
            // The later compartments must also reach 10, which shows that the surplus neither
            // spills over into them nor stops the loop.
            Assert.All(comps, c => Assert.Equal(10, c.remainingItemsNum));
            Assert.False(g.Runtime.Log.Contains("Something wrong with Items in furniture : "));
        }
    }
}
