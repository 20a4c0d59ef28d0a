/*
 * Checks what the player's aim selects and what the HUD then offers, for shelves, fridges, the
 * doctor's room board, the seller and boxes held open. A test places the objects, points the view
 * with AimAtCompartment, LookAt or Face, and reads w.Pm.interactedObject, the outlines and the HUD
 * elements. What is in the hands matters as well: an open box changes what aiming at a compartment
 * does, so those tests pick up and open a box as well as aim.
 */
using System.Numerics;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Play;

public class DispatcherTests
{
    [Fact]
    public void AimingAtAnEmptyCompartmentSelectsTheWholeShelfForPickingUp()
    {
        using var w = new PlayWorld();
        var shelf = w.SpawnFurniture("Shelf", new Vector3(2, 0, -3));
        // No products were put in this shelf, so the aim falls through from the compartment to the
        // whole piece, which can then be carried.
        w.AimAtCompartment(shelf, 2);
        Assert.Same(shelf, w.Pm.interactedObject);
        Assert.True(shelf.GetComponent<Outline>()!.Enabled);
        Assert.Equal("Hold to pick up", w.Hud.InteractGuide);
        Assert.False(w.Hud.IsShown(HudElement.SetPriceButton));
    }

    [Fact]
    public void AimingAtAStockedCompartmentSelectsItAndOffersPricing()
    {
        using var w = new PlayWorld();
        var shelf = w.SpawnFurniture("Shelf", new Vector3(2, 0, -3));
        w.Stock(PlayWorld.Compartment(shelf, 2), "Paracetamol", 4);
        w.AimAtCompartment(shelf, 2);
        // With stock in it, the compartment itself is the selection, and the shelf around it must
        // stay without an outline.
        Assert.Same(PlayWorld.Compartment(shelf, 2).GameObject, w.Pm.interactedObject);
        Assert.True(w.Hud.IsShown(HudElement.SetPriceButton));
        Assert.False(shelf.GetComponent<Outline>()!.Enabled);
    }

    [Fact]
    public void LookingFromOneShelfToTheNextMovesTheHighlight()
    {
        using var w = new PlayWorld();
        var a = w.SpawnFurniture("Shelf", new Vector3(1, 0, -3));
        var b = w.SpawnFurniture("Shelf", new Vector3(2.1f, 0, -3));
        w.AimAtCompartment(a, 2);
        Assert.True(a.GetComponent<Outline>()!.Enabled);
        // Only the view turns here, with no empty floor looked at on purpose in between, so the
        // old outline has to go as part of selecting the new shelf.
        w.LookAt(PlayWorld.Front(PlayWorld.Compartment(b, 2)));
        Assert.Same(b, w.Pm.interactedObject);
        Assert.False(a.GetComponent<Outline>()!.Enabled);
        Assert.True(b.GetComponent<Outline>()!.Enabled);
    }

    /// <summary>
    /// The two rows sit on either side of the threshold, level 4. Below it the board gives neither
    /// a selection nor an interact button.
    /// </summary>
    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void TheDoctorRoomBoardIsSelectableFromStoreLevelFour(int level, bool selectable)
    {
        using var w = new PlayWorld();
        w.Scene.Store.storeLevelNum = level;
        var board = w.Rt.FindAll<Item>().First(i => i.itemName == "DoctorRoom").GameObject;
        var col = board.GetComponent<BoxCollider>()!;
        // The collider's centre is in the board's local space and may lie away from its origin, so
        // it is converted to a world point before the player faces it.
        var centre = board.Transform.TransformPoint(col.Center);
        w.Face(centre, new Vector3(0.3f, 0, 1), 1.5f);
        Assert.Equal(selectable, w.Pm.interactedObject == board);
        Assert.Equal(selectable, w.Hud.IsShown(HudElement.InteractButton));
        if (selectable) Assert.Equal("Tap to Unlock", w.Hud.InteractGuide);
    }

    /// <summary>
    /// The compartment holds Paracetamol in both rows and the box's product changes: the same
    /// product gives pure green, another gives pure red.
    /// </summary>
    [Theory]
    [InlineData("Paracetamol", 0, 255)]
    [InlineData("Ibuprofen", 255, 0)]
    public void AnOpenBoxOutlinesTheCompartmentsProductsGreenWhenTheyMatchAndRedOtherwise(string inBox, byte red, byte green)
    {
        using var w = new PlayWorld();
        var shelf = w.SpawnFurniture("Shelf", new Vector3(2, 0, -3));
        var c = PlayWorld.Compartment(shelf, 2);
        w.Stock(c, "Paracetamol", 3);
        var box = w.SpawnBox(inBox, new Vector3(2, 0, -1));
        w.PickUp(box);
        w.PressKey(HudAction.Open);
        Assert.True(box.GetComponent<Item>()!.isObjectOpened);
        w.AimAtCompartment(shelf, 2);
        for (int s = 0; s < 3; s++)
        {
            // Each slot of the compartment is a child, and the product standing in it is that
            // slot's first child. Three products were stocked, so slots 0 to 2 are filled.
            var o = c.Transform.GetChild(s).GetChild(0).GameObject.GetComponent<Outline>()!;
            Assert.True(o.Enabled);
            Assert.Equal(new Color(red, green, 0, 255), o.OutlineColor);
        }
        // Both buttons appear in the mismatched row too; the colour alone tells the two cases
        // apart.
        Assert.True(w.Hud.IsShown(HudElement.PlaceButton));
        Assert.True(w.Hud.IsShown(HudElement.TakeButton));
    }

    [Fact]
    public void AnEmptyOpenBoxTakesOnTheProductOfAStockedCompartmentItCanCarry()
    {
        using var w = new PlayWorld();
        var shelf = w.SpawnFurniture("Shelf", new Vector3(2, 0, -3));
        var c = PlayWorld.Compartment(shelf, 2);
        w.Stock(c, "Bandages", 5);
        // The Paracetamol box model also carries Bandages.
        var box = w.SpawnBox("Paracetamol", new Vector3(2, 0, -1), count: 0);
        var item = box.GetComponent<Item>()!;
        Assert.Contains("Bandages", item.listOfItemsNamesAdjustableInThisBox);
        w.PickUp(box);
        w.PressKey(HudAction.Open);
        w.AimAtCompartment(shelf, 2);
        // The holder is read after the aim, because aiming is what makes the empty box switch
        // productParent to the choice that belongs to Bandages.
        var holder = item.productParent!.GetComponent<Category>()!;
        Assert.Equal("Bandages", holder.categoryType);
        var bandages = w.Templates.ProductOf("Bandages").GetComponent<ItemDetails>()!;
        Assert.Same(item.productsChoices[bandages.indexOfProductChoice], item.productParent);

        // So the take key fills the box from the shelf.
        w.PressKey(HudAction.Take);
        w.Input.KeyUp(w.Key(HudAction.Take));
        // One product moves for the press: the box goes from 0 to 1 and the compartment from 5 to
        // 4.
        Assert.Equal(1, holder.remainingItemsNum);
        Assert.Equal(4, c.remainingItemsNum);
    }

    [Fact]
    public void AClosedBoxOpensNoFridgeDoorsAndAnOpenedOneDoes()
    {
        using var w = new PlayWorld();
        var fridge = w.SpawnFurniture("Fridge", new Vector3(2, 0, -3));
        var fridgeItem = fridge.GetComponent<Item>()!;
        var box = w.SpawnBox("Mineral Water", new Vector3(2, 0, -1));
        w.PickUp(box);
        w.AimAtCompartment(fridge, 0);
        Assert.False(fridgeItem.isObjectOpened);
        Assert.False(w.Hud.IsShown(HudElement.PlaceButton));

        // The aim is not renewed after this. Opening the box while already looking at the fridge
        // must be enough to open its doors and offer Place.
        w.PressKey(HudAction.Open);
        w.Step(3);
        Assert.True(box.GetComponent<Item>()!.isObjectOpened);
        Assert.True(fridgeItem.isObjectOpened);
        Assert.True(w.Hud.IsShown(HudElement.PlaceButton));
    }

    [Fact]
    public void TappingTheSellerShowsTheBuyStorePanel()
    {
        using var w = new PlayWorld();
        var seller = w.Rt.FindObject("Seller")!;
        // He waits outside the shop front (its doors are shut once the start-up has run): the player walks up from the street.
        w.Face(seller.Transform.Position + new Vector3(0, 1.2f, 0), new Vector3(0, 0, 1), 1.5f);
        Assert.Same(seller, w.Pm.interactedObject);
        Assert.Equal("Tap to Interact", w.Hud.InteractGuide);
        w.Click();
        Assert.True(w.Hud.IsShown(HudElement.BuyStorePanel));
    }

    [Fact]
    public void AnObjectWithoutAnOutlineIsReportedAndStillSelected()
    {
        using var w = new PlayWorld();
        var box = w.SpawnBox("Paracetamol", new Vector3(2, 0, -1));
        GameObject.Destroy(box.GetComponent<Outline>());
        // Gives the removal a frame to take effect before the box is aimed at.
        w.Step();
        w.Face(box.Transform.Position + new Vector3(0, 0.12f, 0), Vector3.UnitZ, 1.2f);
        Assert.Same(box, w.Pm.interactedObject);
        // The text is matched as written, number included, so the logged message has to stay the
        // same even if the code around it moves.
        Assert.Contains(w.Rt.Log.Lines, l => l.Contains("Outline component missing on interacted Object, LINE : 540"));
    }
}
