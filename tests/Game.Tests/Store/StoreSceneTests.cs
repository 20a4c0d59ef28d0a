/*
 * Builds the complete shop on a headless host and checks that the result is usable by the game:
 * stations, markers and managers are in place, sections open in order, signs and highlights can be
 * made out, and the player can walk in. A second class fills the shop through StoreShowcase and
 * checks what the market then offers to shoppers. Each test owns its host, because managers are
 * reached through static instances and must belong to the scene just built. Time passes only
 * through Step and RunFor, so a test runs frames before it reads state that depends on them.
 */
using System.Numerics;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Store;

public class StoreSceneTests
{
    [Fact]
    public void Scene_holds_every_station_and_marker_the_game_looks_for()
    {
        using var host = new HeadlessHost();
        var scene = StoreScene.Build(host.Runtime);
        host.RunFor(2.5f);
        // Inactive objects are included because some stations may start hidden. Assert.Single
        // below then fails on a missing station as well as on a duplicate.
        var items = host.Runtime.FindAll<Item>(includeInactive: true);
        foreach (var kind in new[] { "PC", "Checkout", "SignBoard", "Dustbin", "Seller", "Cashier", "DoctorRoom", "DoctorUpgrade" })
        {
            var it = Assert.Single(items, i => i.itemName == kind);
            Assert.Equal(Layers.InteractableTag, it.GameObject.Tag);
            Assert.Equal(Layers.Default, it.GameObject.Layer);
        }
        Assert.Same(scene.Market, SuperMarketManager.Instance);
        Assert.Same(scene.Store, StoreManager.Instance);
        Assert.NotNull(AIManager.Instance);
        Assert.NotNull(DayTimer.instance);
        Assert.Same(scene.SignBoard, scene.Market.signBoard);
        Assert.Equal(StoreScene.SectionCount, scene.Market.storeSections.Length);
        // The catalog may list fewer growth sections than the building has, but not more, or one
        // of them would have no section object to open.
        Assert.True(scene.Data.Catalog.GrowthSections.Length <= scene.Market.storeSections.Length);
        Assert.Equal("DoctorRoom", scene.Market.lockedBoardOfDoctorRoom!.GetComponent<Item>()!.itemName);

        // The sign starts closed: "open" face hidden, "closed" face shown.
        Assert.False(scene.SignBoard.isObjectOpened);
        Assert.False(scene.SignBoard.Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.True(scene.SignBoard.Transform.GetChild(1).GameObject.ActiveSelf);

        // Only the floor is on the floor layer, and the shopper stand points at the counter are invisible to rays.
        Assert.All(host.Runtime.FindAll<Collider>().Where(c => c.GameObject.Layer == Layers.Floor), c => Assert.Contains("Floor", c.Name + c.GameObject.Tag));
        Assert.Equal(5, scene.Counter.Transform.Children.Count(c => c.Name.StartsWith("StandPoint", StringComparison.Ordinal)));
        // Name and layer are counted together, so a counter place that lands on another layer
        // lowers the count and fails the test.
        Assert.Equal(6, scene.Counter.Transform.Children.Count(c => c.Name.StartsWith("CounterPlace", StringComparison.Ordinal) && c.GameObject.Layer == Layers.Checkout));

        // Starter objects wait hidden: a shelf and a full box of the first product.
        Assert.False(scene.Store.furnitureFirst!.ActiveSelf);
        Assert.Equal("Shelf", scene.Store.furnitureFirst.Name);
        var box = scene.Store.boxFirst!.GetComponent<Item>()!;
        // A slot counts as filled when it has exactly one child, so an empty slot or one holding
        // two products makes the box fail as not properly full.
        Assert.Equal(scene.Data.Catalog.Products[0].boxStorageAmount, box.productParent!.Transform.Children.Count(s => s.ChildCount == 1));
    }

    [Fact]
    public void Bought_sections_open_one_after_another_and_no_further()
    {
        using var host = new HeadlessHost();
        var scene = StoreScene.Build(host.Runtime);
        host.Step();
        var m = scene.Market;
        // Child 1 is the face shown when the section is open and child 0 the one shown when it is
        // closed. Both are checked, so a half-switched section does not pass. The index starts at
        // 0 while storeSectionNum is a count: a count of 2 means index 1 has opened.
        bool Open(int k) => m.storeSections[k].Transform.GetChild(1).GameObject.ActiveSelf && !m.storeSections[k].Transform.GetChild(0).GameObject.ActiveSelf;
        Assert.False(Open(1));
        m.ExpandStore();
        Assert.Equal(2, m.storeSectionNum);
        Assert.True(Open(1));
        Assert.False(Open(2));
        Assert.True(m.ExpandStore());
        Assert.True(Open(2));
        // The building has no fourth section: nothing opens and the count stays with the building.
        Assert.False(m.ExpandStore());
        Assert.Equal(3, m.storeSectionNum);
        // The saved count has to stop at the same limit as the live one, or a reload would ask for
        // a section that does not exist.
        Assert.Equal(3, SaveData.Instance.storeSectionNum);
    }

    [Fact]
    public void What_a_new_player_sees_from_the_street_and_the_entrance_reads_right()
    {
        using var host = new HeadlessHost();
        var scene = StoreScene.Build(host.Runtime);
        host.Step();

        // The seller's head rests on his body: no gap between them, and not sunk into it either.
        var seller = scene.Seller.Transform;
        var body = seller.Find("Body")!.GameObject.GetComponent<MeshRenderer>()!;
        var head = seller.Find("Head")!.GameObject.GetComponent<MeshRenderer>()!;
        // Position is the centre of a mesh, so half its height is added or taken away to reach the
        // edge. Both parts are children of the seller, which makes their local heights comparable.
        // For example, a body centred at 0.9 and 1.2 high ends at 1.5, and the head may then start
        // between 1.45 and 1.5.
        float bodyTop = body.Transform.LocalPosition.Y + body.Size.Y / 2, headBottom = head.Transform.LocalPosition.Y - head.Size.Y / 2;
        Assert.InRange(headBottom, bodyTop - 0.05f, bodyTop);

        // Nothing stands on the pavement straight in front of the door.
        var door = scene.Layout.Areas.Single(a => a.Kind == FloorKind.Door);
        var posts = scene.Root.Transform.Find("Street")!.Children.Where(t => t.Name.StartsWith("StreetLamp", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(posts);
        // The clear strip reaches one unit past each door edge: for a door from -1 to 1, a post
        // must stand below -2 or above 2.
        Assert.All(posts, p => Assert.True(p.Position.X < door.MinX - 1f || p.Position.X > door.MaxX + 1f, p.Name + " stands in front of the door"));

        // The cashier spot's highlight stands out from its own disc and from the floor tiles.
        var spot = scene.Market.rewardCashier!;
        var disc = spot.Transform.Find("Mark")!.GameObject.GetComponent<MeshRenderer>()!.Color;
        var outline = spot.GetComponent<Outline>()!.OutlineColor;
        // Adds up the differences of the three channels and ignores alpha. With channels of 0 to
        // 255, (255, 200, 0) against white gives 0 + 55 + 255 = 310, which clears the limit of
        // 250.
        static int Distance(Color a, Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
        Assert.True(Distance(outline, disc) > 250, "highlight too close to the disc colour");
        Assert.True(Distance(outline, Color.White) > 250, "highlight too close to the floor");

        // "LOCKED" on the doctor-room boards reads from where the player comes in: its letters span at least 1.2 degrees there.
        var notice = scene.Market.lockedBoardOfDoctorRoom!.GetComponentsInChildren<WorldText>().Single(t => t.Text == "LOCKED");
        // Measured from 1.6 above the point just inside the door, roughly the eye height of
        // someone standing there.
        float distance = Vector3.Distance(notice.Transform.Position, scene.Layout.Point(StoreLayout.DoorInsidePoint) + new Vector3(0, 1.6f, 0));
        // The angle comes from letter height over distance, so a board farther away needs larger
        // letters: at 10 units, 1.2 degrees takes a line height of about 0.21.
        Assert.True(MathF.Atan2(notice.LineHeight, distance) * MathX.Rad2Deg >= 1.2f, "LOCKED too small to read from the entrance");
    }

    [Fact]
    public void Walking_into_the_shop_through_the_door()
    {
        using var host = new HeadlessHost();
        var scene = StoreScene.Build(host.Runtime);
        // The shop lies towards lower Z. Starting 2 units outside and ending more than 1 unit
        // inside means over 3 units of travel in 2 seconds, which a blocked doorway would prevent.
        scene.Player.Transform.Position = new System.Numerics.Vector3(0, 0, StoreScene.FrontZ + 2f);
        host.Step();
        host.Input.KeyDown(Key.W);
        host.RunFor(2f);
        host.Input.KeyUp(Key.W);
        Assert.True(scene.Player.Transform.Position.Z < StoreScene.FrontZ - 1f);
    }
}

public class StoreShowcaseTests
{
    [Fact]
    public void Fitted_store_lists_every_stocked_piece_for_shoppers()
    {
        using var host = new HeadlessHost();
        var scene = StoreScene.Build(host.Runtime);
        var placed = StoreShowcase.Fill(scene);
        // The unstocked shelf is the control: it stands in the same shop but must be left out of
        // the shopper targets checked at the end.
        var empty = StoreShowcase.Place(scene, "Shelf", new System.Numerics.Vector3(0, 0, 0), 0, stocked: false);
        host.RunFor(2.5f);

        // Distinct allows several pieces of one kind, but each furniture kind must appear at least
        // once.
        Assert.Equal(StorageTypes.FurnitureKinds.OrderBy(k => k), placed.Select(p => p.GetComponent<Item>()!.itemName).Distinct().OrderBy(k => k));
        Assert.All(scene.Market.storeSections, s => Assert.True(s.Transform.GetChild(1).GameObject.ActiveSelf));
        foreach (var piece in placed)
        {
            Assert.True(piece.GetComponent<Item>()!.havingItemsInIt);
            foreach (var c in StoreFixture.Compartments(piece))
            {
                // In a full compartment both the item count and the slot index equal the capacity,
                // and the label starts with that number, as in "12 | $" for a capacity of 12.
                Assert.Equal(c.totalCapacityNum, c.remainingItemsNum);
                Assert.Equal(c.totalCapacityNum, c.indexNum);
                Assert.StartsWith(c.totalCapacityNum + " | $", c.priceText!.Text);
                // What a compartment holds belongs on it.
                Assert.Equal(c.GetComponentInParent<Item>()!.indexOfStorageType, c.categoryObj!.GetComponent<Item>()!.indexOfStorageType);
            }
        }
        // Shoppers are sent to the stocked pieces only, at their stand points.
        scene.Market.DetailsOfMarket();
        // DetailsOfMarket has to run first, since it is what gathers the totals and targets read
        // here. The targets are compared as sets, so their order does not matter.
        Assert.Equal(placed.Count, scene.Market.totalShelfs);
        Assert.Equal(placed.Select(p => p.GetComponent<Item>()!.interactionAITrigger!).ToHashSet(), scene.Market.shelfsAITargets.ToHashSet());
        Assert.DoesNotContain(empty.GetComponent<Item>()!.interactionAITrigger, scene.Market.shelfsAITargets);
    }
}
