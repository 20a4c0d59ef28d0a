/*
 * Checks how products move between a carried box and a furniture compartment on the Place and Take
 * keys, in a headless store driven by simulated input. Each test builds its own PlayWorld and
 * spawns a piece at z -3; most then call OpenBoxAt, which leaves an open box in the hands and the
 * view on one compartment. After the key press they compare the counts on both sides with the
 * HUD's messages and, in places, the sounds or the save count. The tutorial test calls the take
 * handler directly instead.
 */
using System.Numerics;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Play;

public class PlacingTests
{
    /// <summary>Picks up a full box of a product, opens it and aims at a compartment of a piece.</summary>
    private static (GameObject Box, Category Holder) OpenBoxAt(PlayWorld w, string product, GameObject piece, int compartment, int? count = null)
    {
        // The box lies between the piece and the spot PickUp stands on, so the player has to be
        // moved and aimed again at the compartment afterwards.
        var box = w.SpawnBox(product, new Vector3(2, 0, -1), count);
        w.PickUp(box);
        w.PressKey(HudAction.Open);
        w.AimAtCompartment(piece, compartment);
        // The holder is the productsChoices entry that SpawnBox made the productParent; its
        // children are the box's slots.
        return (box, box.GetComponent<Item>()!.productParent!.GetComponent<Category>()!);
    }

    [Fact]
    public void PlacingMovesOneProductIntoTheNextSlotAndUpdatesThePriceBar()
    {
        using var w = new PlayWorld();
        var shelf = w.SpawnFurniture("Shelf", new Vector3(2, 0, -3));
        var c = PlayWorld.Compartment(shelf, 2);
        var (_, holder) = OpenBoxAt(w, "Paracetamol", shelf, 2);
        // Products leave the box from its lowest filled slot, which is slot 0 in a full box. The
        // reference is taken before the key press because placing reparents the product.
        var first = holder.Transform.GetChild(0).GetChild(0).GameObject;
        w.PressKey(HudAction.Place);
        // The product takes time to fly to its slot, so its position is compared only after the
        // flight.
        w.RunFor(0.6f);
        Assert.Equal(1, c.remainingItemsNum);
        Assert.Equal(11, holder.remainingItemsNum);
        Assert.Equal("Paracetamol", c.categoryType);
        Assert.Same(c.Transform.GetChild(0), first.Transform.Parent);
        Assert.Equal(c.Transform.GetChild(0).Position, first.Transform.Position, new Vec3Comparer(1e-3f));
        Assert.Equal(Layers.IgnoreRaycast, first.Layer);
        Assert.Equal("Box: 11 items", w.Hud.GuideText);
        Assert.StartsWith("1 | $", c.priceText!.Text);
        Assert.Contains("ProductplaceOnDisplay", w.Sounds);
    }

    [Fact]
    public void HoldingPlaceFillsAnEightSlotCompartmentThenReportsItFullEveryRepeat()
    {
        using var w = new PlayWorld();
        var fridge = w.SpawnFurniture("Fridge", new Vector3(2, 0, -3));
        var c = PlayWorld.Compartment(fridge, 0);
        Assert.Equal(8, c.Transform.ChildCount);
        var (_, holder) = OpenBoxAt(w, "Mineral Water", fridge, 0);
        Assert.Equal(12, holder.remainingItemsNum);
        int saves = w.Saves;
        w.Input.KeyDown(w.Key(HudAction.Place));
        // The first product goes on the press and another every 0.2 s, so the eighth goes at 1.4
        // s; the extra 0.05 s keeps frame rounding from cutting it off.
        w.RunFor(7 * 0.2f + 0.05f);
        Assert.Equal(8, c.remainingItemsNum);
        Assert.Equal(4, holder.remainingItemsNum);
        Assert.Equal("Mineral Water", c.categoryType);
        Assert.Empty(w.Hud.Warnings);
        // Eight placements add one save between them, not one each.
        Assert.Equal(saves + 1, w.Saves); // filled to capacity
        // The window from 1.45 s to 2.05 s holds the repeats at 1.6, 1.8 and 2.0 s, hence three
        // warnings and three sounds.
        w.RunFor(0.6f);
        Assert.Equal(3, w.Hud.Warnings.Count(x => x.Text == "Display is Full" && x.Seconds == 2f));
        Assert.Equal(3, w.Sounds.Count(s => s == "StorageFull"));
        w.Input.KeyUp(w.Key(HudAction.Place));
        // With the key up, another 0.6 s must add no warning.
        w.RunFor(0.6f);
        Assert.Equal(3, w.Hud.Warnings.Count);
        Assert.Equal(4, holder.remainingItemsNum);
    }

    /// <summary>
    /// A box is accepted when any of its types equals the compartment's: { 0, 3 } matches 3 through
    /// its second entry, while { 1, 2 } against 0 is refused with both names listed. In the { 3, 9
    /// } row only type 3 contributes a name to the message.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 3 }, 3, null)]
    [InlineData(new[] { 1 }, 3, "Can only place in Fridge")]
    [InlineData(new[] { 1, 2 }, 0, "Can only place in Fridge, Freezer")]
    [InlineData(new[] { 3, 9 }, 0, "Can only place in Wood Shelf")]
    public void BoxAndCompartmentMustShareAStorageType(int[] boxTypes, int compartmentType, string? warning)
    {
        using var w = new PlayWorld();
        var shelf = w.SpawnFurniture("Shelf", new Vector3(2, 0, -3));
        var c = PlayWorld.Compartment(shelf, 2);
        var compItem = c.GetComponent<Item>()!;
        compItem.indexOfStorageType = compartmentType;
        compItem._SupportMultipleShelves = false;
        // The box's types are overwritten only once it is open and in the hands, so the check has
        // to read them at the key press.
        var (box, holder) = OpenBoxAt(w, "Paracetamol", shelf, 2);
        var item = box.GetComponent<Item>()!;
        // A single-entry list clears the flag, so the rows cover both the one-type and the
        // several-type form of a box.
        item._SupportMultipleShelves = boxTypes.Length > 1;
        item._IndecesOfStorageType = boxTypes.ToList();
        item.indexOfStorageType = boxTypes[0];
        w.PressKey(HudAction.Place);
        if (warning == null)
        {
            Assert.Empty(w.Hud.Warnings);
            Assert.Equal(1, c.remainingItemsNum);
        }
        else
        {
            Assert.Equal((warning, 2f), Assert.Single(w.Hud.Warnings));
            Assert.Equal(0, c.remainingItemsNum);
            Assert.Equal(12, holder.remainingItemsNum);
        }
    }

    [Fact]
    public void AnotherProductOnTheShelfIsRefused()
    {
        using var w = new PlayWorld();
        var shelf = w.SpawnFurniture("Shelf", new Vector3(2, 0, -3));
        var c = PlayWorld.Compartment(shelf, 2);
        // Stock writes the products, count and category straight into the compartment, so no key
        // press or warning precedes the one under test.
        w.Stock(c, "Ibuprofen", 2);
        var (_, holder) = OpenBoxAt(w, "Paracetamol", shelf, 2);
        w.PressKey(HudAction.Place);
        Assert.Equal(("Product type doesn't match", 2f), Assert.Single(w.Hud.Warnings));
        Assert.Equal(2, c.remainingItemsNum);
        Assert.Equal(12, holder.remainingItemsNum);
    }

    [Fact]
    public void PlacingWithAnEmptyBoxSavesAndChangesNothingElse()
    {
        using var w = new PlayWorld();
        var shelf = w.SpawnFurniture("Shelf", new Vector3(2, 0, -3));
        var c = PlayWorld.Compartment(shelf, 2);
        var (_, holder) = OpenBoxAt(w, "Paracetamol", shelf, 2, count: 0);
        // Read after the set-up, so that only saves caused by the Place press are counted.
        int saves = w.Saves;
        w.PressKey(HudAction.Place);
        Assert.Equal(saves + 1, w.Saves);
        Assert.Equal(0, c.remainingItemsNum);
        Assert.Equal(0, holder.remainingItemsNum);
        Assert.Empty(w.Hud.Warnings);
    }

    [Fact]
    public void TakingMovesTheLastProductBackIntoTheBox()
    {
        using var w = new PlayWorld();
        var shelf = w.SpawnFurniture("Shelf", new Vector3(2, 0, -3));
        var c = PlayWorld.Compartment(shelf, 2);
        w.Stock(c, "Paracetamol", 3);
        // Stock fills slots 0 to 2, so the last product sits in slot 2. It is fetched now because
        // taking moves it to another parent.
        var last = c.Transform.GetChild(2).GetChild(0).GameObject;
        // SpawnBox fills the last slots: 10 of 12 occupy slots 2 to 11 and leave 0 and 1 free. The
        // returned product must join the filled run at slot 1, not start at slot 0.
        var (_, holder) = OpenBoxAt(w, "Paracetamol", shelf, 2, count: 10);
        w.PressKey(HudAction.Take);
        Assert.Equal(2, c.remainingItemsNum);
        Assert.Equal(11, holder.remainingItemsNum);
        Assert.Same(holder.Transform.GetChild(1), last.Transform.Parent);
        Assert.Equal(Layers.InHand, last.Layer);
        Assert.Contains("ProductTake", w.Sounds);
        Assert.Equal("Box: 11 items", w.Hud.GuideText);
    }

    [Fact]
    public void AProductTakenBackLandsInItsSlotWhenThePlayerTurnsDuringItsFlight()
    {
        using var w = new PlayWorld();
        var shelf = w.SpawnFurniture("Shelf", new Vector3(2, 0, -3));
        var c = PlayWorld.Compartment(shelf, 2);
        w.Stock(c, "Paracetamol", 3);
        var last = c.Transform.GetChild(2).GetChild(0).GameObject;
        OpenBoxAt(w, "Paracetamol", shelf, 2, count: 10);
        // The key is down for a single frame, well short of the 0.2 s repeat, so just one product
        // takes off.
        w.Input.KeyDown(w.Key(HudAction.Take));
        w.Step();
        w.Input.KeyUp(w.Key(HudAction.Take));
        // A quick turn to the side while the product is in the air.
        for (int i = 0; i < 6; i++) { w.Input.MouseDelta = new Vector2(60, 0); w.Step(); }
        // The turn used up about 0.1 s of the flight; this lets the rest finish before the pose is
        // compared with the slot, which moves with the view.
        w.RunFor(0.4f);
        var slot = last.Transform.Parent!;
        Assert.Equal(slot.Position, last.Transform.Position, new Vec3Comparer(1e-3f));
        // A quaternion and its negative are the same rotation, hence the absolute value; 0.9999
        // allows about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(slot.Rotation, last.Transform.Rotation)) > 0.9999f);
    }

    [Fact]
    public void TakingIntoAFullBoxDoesNothingAndFromAnotherProductIsRefused()
    {
        using var w = new PlayWorld();
        var shelf = w.SpawnFurniture("Shelf", new Vector3(2, 0, -3));
        var same = PlayWorld.Compartment(shelf, 2);
        var other = PlayWorld.Compartment(shelf, 3);
        w.Stock(same, "Paracetamol", 3);
        w.Stock(other, "Ibuprofen", 3);
        var (_, holder) = OpenBoxAt(w, "Paracetamol", shelf, 2);
        w.PressKey(HudAction.Take);
        Assert.Equal(3, same.remainingItemsNum);
        Assert.Equal(12, holder.remainingItemsNum);
        // A full box refuses silently, unlike a wrong product, which warns.
        Assert.Empty(w.Hud.Warnings);

        // Place one, so the box has room, then try the other product.
        w.PressKey(HudAction.Place);
        w.LookAt(PlayWorld.Front(other));
        // Confirms that the turn really changed the aimed compartment; otherwise the refusal below
        // could come from the wrong one.
        Assert.Same(other.GameObject, w.Pm.interactedObject);
        w.PressKey(HudAction.Take);
        Assert.Equal(("Product type doesn't match", 2f), Assert.Single(w.Hud.Warnings));
        Assert.Equal(3, other.remainingItemsNum);
    }

    [Fact]
    public void DuringTheTutorialTakingWaitsForItsStep()
    {
        using var w = new PlayWorld(tutorial: true);
        var shelf = w.SpawnFurniture("Shelf", new Vector3(2, 0, -3));
        w.Stock(PlayWorld.Compartment(shelf, 2), "Paracetamol", 3);
        // Setting the flag replaces picking up a real box, and the handler is called without the
        // key.
        w.Pm.isObjectInHand = true;
        w.Pm.OnClickTakeObject();
        Assert.Equal("Follow The Tutorial", Assert.Single(w.Hud.PopUps));
    }
}
