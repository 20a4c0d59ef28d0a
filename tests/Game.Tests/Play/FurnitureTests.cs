/*
 * Checks the rules of carrying furniture: where the preview may stand, how it turns, and what
 * placing, cancelling and selling leave behind. Carry takes a piece into the hands and AimAtFloor
 * moves its preview, which lives in w.Pm.shelfRenderObj while the piece is held. A HUD key then
 * ends or changes the carrying, and the tests wait for the animation before they compare
 * transforms, layers, physics settings, lists and the balance. Because the preview disappears at
 * the end, values needed from it are read beforehand.
 */
using System.Numerics;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Play;

public class FurnitureTests
{
    /// <summary>Holds the mouse on a piece until it is in the hands, then aims at a floor point.</summary>
    private static void Carry(PlayWorld w, GameObject piece, int compartment = 2)
    {
        w.AimAtCompartment(piece, compartment);
        w.Click(0.9f);
        w.RunFor(0.4f);
        Assert.Same(piece, w.Pm.pickedObject);
    }

    private static void AimAtFloor(PlayWorld w, Vector3 floorPoint)
    {
        w.LookAt(floorPoint);
        // Three frames let the preview follow the view and its contacts with other pieces be
        // noticed.
        w.Step(3);
    }

    [Fact]
    public void ThePreviewFollowsTheAimAndIsPlaceableOnlyOnBareFloor()
    {
        using var w = new PlayWorld();
        var shelf = w.SpawnFurniture("Shelf", new Vector3(2, 0, -3));
        Carry(w, shelf);
        var preview = w.Pm.shelfRenderObj!;
        AimAtFloor(w, new Vector3(0.5f, 0, -1.5f));
        // The preview stands at -0.03, slightly below the floor point; placing adds 0.03 and
        // brings the piece to floor level.
        Assert.Equal(new Vector3(0.5f, -0.03f, -1.5f), preview.Transform.Position, new Vec3Comparer(0.02f));
        Assert.True(w.Pm.isPlaceAbleRenderObject);
        Assert.Equal(PlayerManager.Green, preview.GetComponent<MeshRenderer>()!.Color);
        Assert.False(w.Hud.IsShown(HudElement.InteractButton));

        // Overlapping another piece: not placeable until that contact ends.
        var other = w.SpawnFurniture("Shelf", new Vector3(-0.5f, 0, -1.5f));
        // The centres are now 0.3 m apart, so the two shelves overlap. At x = 1.2 further down
        // they are 1.7 m apart and the contact has ended.
        AimAtFloor(w, new Vector3(-0.2f, 0, -1.5f));
        Assert.False(w.Pm.isPlaceAbleRenderObject);
        Assert.Equal(PlayerManager.Red, preview.GetComponent<MeshRenderer>()!.Color);
        w.PressKey(HudAction.Place);
        // Single also fails on a second warning, so one press has to give just one message, shown
        // for 2 s.
        Assert.Equal(("Can't Place Here", 2f), Assert.Single(w.Hud.Warnings));
        Assert.Same(shelf, w.Pm.pickedObject);

        AimAtFloor(w, new Vector3(1.2f, 0, -1.5f));
        Assert.True(w.Pm.isPlaceAbleRenderObject);
        _ = other;
    }

    [Fact]
    public void PlacingPutsThePieceWhereThePreviewStandsAtFullSizeAndSaves()
    {
        using var w = new PlayWorld();
        var shelf = w.SpawnFurniture("Shelf", new Vector3(2, 0, -3));
        Carry(w, shelf);
        AimAtFloor(w, new Vector3(0.5f, 0, -1.5f));
        w.PressKey(HudAction.RotateLeft);
        // Long enough for the turn to finish; a rotation read in mid-turn would not be the one the
        // piece is placed with.
        w.RunFor(0.9f);
        var previewRot = w.Pm.shelfRenderObj!.Transform.Rotation;
        var previewPos = w.Pm.shelfRenderObj.Transform.Position;
        int saves = w.Saves;
        w.PressKey(HudAction.Place);
        w.RunFor(0.4f);
        Assert.Equal(saves + 1, w.Saves);
        Assert.False(w.Pm.isObjectInHand);
        Assert.Null(w.Pm.pickedObject);
        Assert.Null(w.Pm.shelfRenderObj);
        Assert.Null(shelf.Transform.Parent);
        Assert.Equal(previewPos + new Vector3(0, 0.03f, 0), shelf.Transform.Position, new Vec3Comparer(1e-3f));
        // A quaternion and its negative describe the same rotation, hence the absolute value. A
        // dot product above 0.9999 means less than about 1.6 degrees apart.
        Assert.True(MathF.Abs(Quaternion.Dot(previewRot, shelf.Transform.Rotation)) > 0.9999f);
        Assert.Equal(Vector3.One, shelf.Transform.LocalScale);
        Assert.Equal(Layers.Default, shelf.Layer);
        // The trigger for the AI keeps its own layer while the shelf returns to Default. Putting
        // the whole hierarchy on one layer would let the trigger catch the player's aiming ray.
        Assert.Equal(Layers.IgnoreRaycast, shelf.GetComponent<Item>()!.interactionAITrigger!.Layer);
        var rb = shelf.GetComponent<Rigidbody>()!;
        Assert.True(rb.IsKinematic);
        Assert.Equal(RigidbodyConstraints.FreezeAll, rb.Constraints);
        Assert.False(w.Hud.IsShown(HudElement.FurniturePlacement));
    }

    [Fact]
    public void PressingRotateTwiceQuicklyTurnsThePreviewOnlyOnce()
    {
        using var w = new PlayWorld();
        var shelf = w.SpawnFurniture("Shelf", new Vector3(2, 0, -3));
        Carry(w, shelf);
        AimAtFloor(w, new Vector3(0.5f, 0, -1.5f));
        var preview = w.Pm.shelfRenderObj!.Transform;
        float yaw0 = preview.EulerAngles.Y;
        w.PressKey(HudAction.RotateRight);
        w.RunFor(0.2f);
        // Comes 0.2 s into the first turn, so it has to be ignored: two turns at once would leave
        // the preview away from a quarter turn.
        w.PressKey(HudAction.RotateRight);
        w.RunFor(1f);
        // Turning right lowers the yaw by 90, and Wrap360 keeps the result in range, so a start at
        // 0 ends at 270.
        Assert.Equal(MathX.Wrap360(yaw0 - 90), preview.EulerAngles.Y, 1);
        Assert.False(w.Pm.isRenderObjRotating);
        // The ignored press still clicks, which is why there are two sounds for one turn.
        Assert.Equal(2, w.Sounds.Count(s => s == "MouseClick"));
        w.PressKey(HudAction.RotateRight);
        w.RunFor(1f);
        Assert.Equal(MathX.Wrap360(yaw0 - 180), preview.EulerAngles.Y, 1);
    }

    [Fact]
    public void CancellingPutsThePieceBackExactlyAtFullSizeAndFrozen()
    {
        using var w = new PlayWorld();
        // An uneven yaw shows that the exact rotation comes back and not one snapped to quarter
        // turns.
        var shelf = w.SpawnFurniture("Shelf", new Vector3(2, 0, -3), yaw: 163f);
        var pos = shelf.Transform.Position;
        var rot = shelf.Transform.Rotation;
        Carry(w, shelf);
        AimAtFloor(w, new Vector3(0.5f, 0, -1.5f));
        w.PressKey(HudAction.Cancel);
        w.RunFor(0.4f);
        Assert.Equal(pos, shelf.Transform.Position, new Vec3Comparer(1e-4f));
        Assert.True(MathF.Abs(Quaternion.Dot(rot, shelf.Transform.Rotation)) > 0.99999f);
        Assert.Equal(Vector3.One, shelf.Transform.LocalScale);
        Assert.Null(shelf.Transform.Parent);
        Assert.Equal(RigidbodyConstraints.FreezeAll, shelf.GetComponent<Rigidbody>()!.Constraints);
        Assert.Null(w.Pm.shelfRenderObj);
        Assert.False(w.Pm.isObjectInHand);
        Assert.Equal(Layers.Default, shelf.Layer);
    }

    /// <summary>
    /// At least two digits stand before the point: 5 is padded to 05.00, while 350 keeps its three.
    /// </summary>
    [Theory]
    [InlineData(80f, "$80.00")]
    [InlineData(350f, "$350.00")]
    [InlineData(5f, "$05.00")]
    public void SellPricesShowTwoDigitsEachSideOfThePoint(float price, string text) =>
        Assert.Equal(text, PlayerManager.FormatSellPrice(price));

    [Fact]
    public void SellingAFreezerPays350AndRemovesItWithItsProducts()
    {
        using var w = new PlayWorld();
        var market = w.Scene.Market;
        // A second piece, listed before the freezer, shows that the sale takes out the right
        // entry.
        var keep = w.SpawnFurniture("Shelf", new Vector3(-1, 0, -3));
        var freezer = w.SpawnFurniture("Freezer", new Vector3(2, 0, -3));
        var c = PlayWorld.Compartment(freezer, 0);
        w.Stock(c, "Ice Pops", 2);
        // Fetched now, because the product must later prove destroyed along with the freezer that
        // holds it.
        var product = c.Transform.GetChild(0).GetChild(0).GameObject;
        w.Hud.balanceNum = 100;
        // The freezer's other compartment is empty: aiming at it selects the freezer.
        Carry(w, freezer, 1);
        w.PressKey(HudAction.Sell);
        Assert.True(w.Hud.IsShown(HudElement.SellPanel));
        Assert.Equal("$350.00", w.Hud.SellPriceText);
        Assert.Equal(100, w.Hud.balanceNum);
        w.PressKey(HudAction.ConfirmSale);
        // The money, 100 + 350 = 450, and the lists change at the moment of confirming. The
        // freezer itself stays in the hands until its shrinking ends, about 0.2 s later.
        Assert.Equal(450, w.Hud.balanceNum);
        Assert.Equal(1, w.Hud.BalanceUpdates);
        Assert.DoesNotContain(freezer, market.all_furniture);
        Assert.Contains(keep, market.all_furniture);
        Assert.Equal(market.all_furniture.Count, market.furniture_isActive_List.Count);
        Assert.False(w.Hud.IsShown(HudElement.SellPanel));
        Assert.True(w.Pm.isObjectInHand, "still in the hands while it shrinks");
        w.RunFor(0.2f);
        Assert.True(freezer.IsDestroyed);
        Assert.True(product.IsDestroyed);
        Assert.False(w.Pm.isObjectInHand);
        Assert.Null(w.Pm.pickedObject);
        Assert.Null(w.Pm.shelfRenderObj);
    }

    [Fact]
    public void WithoutACarriedPieceCancelAndSellDoNothing()
    {
        using var w = new PlayWorld();
        // Called directly instead of through keys, so each method has to cope by itself with empty
        // hands, and the confirmation also with a panel that was never opened.
        w.Pm.CancelFurnitureHold();
        w.Pm.SellFurnitureInHand();
        w.Pm.SellFurnitureConfirm();
        Assert.False(w.Hud.IsShown(HudElement.SellPanel));
        Assert.Equal(0, w.Hud.BalanceUpdates);
    }
}
