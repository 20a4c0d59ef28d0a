/*
 * Follows a piece of furniture through the player's input and the real HUD objects (w.Ui): picked
 * up, placed, put back, sold or saved. A piece is taken by holding the mouse or the interact key
 * on it. The tests then look at a bare patch of floor for the preview to settle, and press the key
 * under test. Waits between the steps cover the animations, and some checks fall deliberately in
 * the middle of one. Further tests check that held game input blocks the keys and that carrying
 * leaves no diagnostics in the log.
 */
using System.Numerics;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Play;

/// <summary>Moving and selling furniture as the player does it: the mouse or the interact key held on a piece, then the HUD's keys.</summary>
public class FurnitureHudTests
{
    /// <summary>
    /// A point with no furniture near it in these tests, so that the preview aimed there may be
    /// placed.
    /// </summary>
    private static readonly Vector3 Floor = new(0.5f, 0, -1.5f);

    /// <summary>
    /// Holding for 0.9 s outlasts the hold time, and the 0.4 s after it lets the piece reach the
    /// hands. The closing assertion makes a failed pick-up show here instead of in a later step.
    /// </summary>
    private static void CarryWithMouse(PlayWorld w, GameObject piece)
    {
        w.AimAtCompartment(piece, 2);
        w.Click(0.9f);
        w.RunFor(0.4f);
        Assert.Same(piece, w.Pm.pickedObject);
    }

    /// <summary>A key held for some seconds of frames, as a player holds it.</summary>
    private static void Hold(PlayWorld w, Key k, float seconds)
    {
        w.Input.KeyDown(k);
        w.RunFor(seconds);
        w.Input.KeyUp(k);
        // One more frame, so that the game sees the key go up before the caller checks anything.
        w.Step();
    }

    [Fact]
    public void ACarriedPieceShowsPlaceAndThePlaceKeyPutsItWhereThePreviewStands()
    {
        using var w = new PlayWorld();
        var shelf = w.SpawnFurniture("Shelf", new Vector3(2, 0, -3));
        w.Stock(PlayWorld.Compartment(shelf, 2), "Paracetamol", 3);
        // Aiming at a stocked compartment offers its price first.
        w.AimAtCompartment(shelf, 2);
        Assert.True(w.Ui.setPriceButton.ActiveSelf);
        w.Click(0.9f);
        w.RunFor(0.4f);
        Assert.Same(shelf, w.Pm.pickedObject);
        w.LookAt(Floor);
        w.Step(3);
        Assert.True(w.Pm.isPlaceAbleRenderObject);
        // ActiveInHierarchy also demands that the button's parents are active, so it proves that
        // the button can show, whereas ActiveSelf tells of its own switch alone.
        Assert.True(w.Ui.placeButton.ActiveInHierarchy, "Place is offered while the piece is carried");
        Assert.False(w.Ui.setPriceButton.ActiveSelf, "the aimed shelf's Set Price goes with the pick-up");
        // Read before placing, because the preview is gone once the piece stands.
        var at = w.Pm.shelfRenderObj!.Transform.Position;

        Hold(w, w.Key(HudAction.Place), 0.1f);
        w.RunFor(0.4f);
        Assert.False(w.Pm.isObjectInHand);
        Assert.Null(shelf.Transform.Parent);
        // The preview stands 0.03 m lower than the piece will, so the same 0.03 is added back on
        // placing.
        Assert.Equal(at + new Vector3(0, 0.03f, 0), shelf.Transform.Position, new Vec3Comparer(1e-3f));
        Assert.False(w.Ui.placeButton.ActiveSelf);
        Assert.False(w.Ui.furniturePlacement.ActiveSelf);
    }

    [Fact]
    public void HoldingTheInteractKeyOnAShelfPicksItUp()
    {
        using var w = new PlayWorld();
        var shelf = w.SpawnFurniture("Shelf", new Vector3(2, 0, -3));
        w.AimAtCompartment(shelf, 2);
        Assert.Equal("Hold to pick up", w.Hud.InteractGuide);
        // A short press is not a hold.
        Hold(w, w.Key(HudAction.Interact), 0.2f);
        Assert.Null(w.Pm.pickedObject);
        Assert.False(w.Ui.holdFiller.ActiveSelf);

        w.Input.KeyDown(w.Key(HudAction.Interact));
        w.RunFor(0.4f);
        Assert.True(w.Ui.holdFiller.ActiveSelf, "the hold shows its progress");
        w.RunFor(0.5f);
        w.Input.KeyUp(w.Key(HudAction.Interact));
        w.RunFor(0.4f);
        Assert.Same(shelf, w.Pm.pickedObject);
        Assert.True(w.Ui.furniturePlacement.ActiveSelf);
    }

    [Fact]
    public void SellingPaysOnceEvenWithThePlaceKeyHeldWhileThePieceShrinks()
    {
        using var w = new PlayWorld();
        var market = w.Scene.Market;
        var shelf = w.SpawnFurniture("Shelf", new Vector3(2, 0, -3));
        w.Hud.balanceNum = 100;
        CarryWithMouse(w, shelf);
        // Aiming at free floor makes placing possible, so the place key pressed later would really
        // act if the sale did not prevent it.
        w.LookAt(Floor);
        w.Step(3);
        w.PressKey(HudAction.Sell);
        Assert.Equal("$80.00", w.Ui.sellingPriceText.Text);
        // Pressed and released by hand so that just one frame passes before the place key goes
        // down, while the piece is still shrinking.
        w.Input.KeyDown(w.Key(HudAction.ConfirmSale));
        w.Step();
        w.Input.KeyUp(w.Key(HudAction.ConfirmSale));
        // The place key straight after, and held through the shrink.
        w.Input.KeyDown(w.Key(HudAction.Place));
        w.RunFor(0.6f);
        w.Input.KeyUp(w.Key(HudAction.Place));
        w.Step();
        // The shelf sells for 80, so 100 becomes 180. A second payment would show as 260.
        Assert.Equal(180, w.Hud.balanceNum);
        Assert.Equal("$180", w.Ui.balanceText.Text);
        Assert.True(shelf.IsDestroyed);
        Assert.DoesNotContain(shelf, market.all_furniture);
        Assert.False(w.Pm.isObjectInHand);
        Assert.False(w.Ui.placeButton.ActiveSelf);
    }

    /// <summary>
    /// Esc closes the panel and leaves the piece in the hands; the other two close it because the
    /// piece leaves them.
    /// </summary>
    public static TheoryData<string> WaysOut() => new() { "Esc", "Put Back", "Place" };

    [Theory]
    [MemberData(nameof(WaysOut))]
    public void TheSellPanelClosesWithEscAndWheneverThePieceLeavesTheHands(string way)
    {
        using var w = new PlayWorld();
        var shelf = w.SpawnFurniture("Shelf", new Vector3(2, 0, -3));
        // The stock goes into compartment 1, as CarryWithMouse aims at compartment 2.
        w.Stock(PlayWorld.Compartment(shelf, 1), "Paracetamol", 3);
        w.Hud.balanceNum = 100;
        CarryWithMouse(w, shelf);
        w.LookAt(Floor);
        w.Step(3);
        w.PressKey(HudAction.Sell);
        Assert.True(w.Ui.sellFurniturePanel.ActiveSelf);
        Assert.Equal("3 products go with it", w.Hud.SellNote);
        switch (way)
        {
            case "Esc": w.PressKey(Key.Escape); break;
            case "Put Back": w.PressKey(HudAction.Cancel); break;
            case "Place": w.PressKey(HudAction.Place); break;
        }
        w.RunFor(0.4f);
        Assert.False(w.Ui.sellFurniturePanel.ActiveSelf);
        // Looks at the texts really drawn, not just at the panel's flag: the price followed by
        // Confirm would mean that the panel is still on screen.
        Assert.DoesNotContain(w.Hud.SellPriceText + " Confirm", string.Join(" ", w.Host.Runtime.Ui.BuildDrawList(w.Input.ScreenSize).Texts));
        Assert.Equal(100, w.Hud.balanceNum);
        Assert.Equal(way == "Esc", w.Pm.isObjectInHand);
        // Confirm's key does nothing once the panel has gone.
        w.PressKey(HudAction.ConfirmSale);
        Assert.Equal(100, w.Hud.balanceNum);
        Assert.False(shelf.IsDestroyed);
    }

    /// <summary>
    /// A count of 1 changes the noun and the verb together, "product goes" against "products go".
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "1 product goes with it")]
    [InlineData(12, "12 products go with it")]
    public void TheSellNoteCountsTheProducts(int n, string note) => Assert.Equal(note, PlayerManager.SellNote(n));

    public static TheoryData<string> GameKeys() => new() { "Interact", "Throw", "Walk", "Hold", "Shop" };

    [Theory]
    [MemberData(nameof(GameKeys))]
    public void WhileTheGameInputIsHeldNoKeyOrButtonReachesTheGame(string what)
    {
        using var w = new PlayWorld(withHud: true);
        var box = w.SpawnBox("Paracetamol", new Vector3(2, 0, -1));
        var shelf = w.SpawnFurniture("Shelf", new Vector3(-1, 0, -3));
        if (what == "Throw") w.PickUp(box);
        // Each row is set up so that its key would have something to act on: a box in the hands
        // for Throw, a shelf in view for Hold, the box in view for the rest.
        if (what == "Hold") w.AimAtCompartment(shelf, 2);
        else if (what != "Throw") w.Face(box.Transform.Position + new Vector3(0, 0.12f, 0), new Vector3(0, 0, 1), 1.2f);
        var feet = w.Player.Transform.Position;
        var held = w.Pm.pickedObject;
        int apps = 0;
        // Declared after the world, so it is disposed first and the subscription ends while the
        // world still exists.
        using var sub = w.Rt.Events.Subscribe<StoreAppRequested>(_ => apps++);

        // What the host does while its pause box is up.
        w.Rt.GameInputHeld = true;
        switch (what)
        {
            case "Interact": w.PressKey(HudAction.Interact); break;
            case "Throw": w.PressKey(HudAction.Throw); break;
            case "Walk": Hold(w, Key.W, 0.5f); break;
            case "Hold": w.Click(1f); break;
            case "Shop": w.PressKey(HudAction.Store); break;
        }
        w.RunFor(0.5f);
        // These checks run for each row, whatever its key: held is the box for Throw and null
        // otherwise, and the player's feet must not have moved.
        Assert.Same(held, w.Pm.pickedObject);
        Assert.Equal(feet.X, w.Player.Transform.Position.X, 2);
        Assert.Equal(feet.Z, w.Player.Transform.Position.Z, 2);
        Assert.Equal(0, apps);
        Assert.False(box.IsDestroyed);

        // And once it is let go, the same key works again.
        w.Rt.GameInputHeld = false;
        if (what == "Interact")
        {
            w.PressKey(HudAction.Interact);
            w.RunFor(0.4f);
            Assert.Same(box, w.Pm.pickedObject);
        }
    }

    [Fact]
    public void ASnapshotSavesACarriedPieceWhereItWasPickedUpAndAPlacedOneWhereItComesToRest()
    {
        using var w = new PlayWorld(withHud: true);
        var market = w.Scene.Market;
        var shelf = w.SpawnFurniture("Shelf", new Vector3(2, 0, -3), yaw: 163f);
        // Taken before the pick-up, since the transform follows the hands afterwards.
        var from = shelf.Transform.Position;
        (Vector3 Pos, Vector3 Rot, bool Kinematic) Saved()
        {
            GameManager.Instance!.savingData();
            var save = SaveData.Instance;
            // The saved lists are parallel to all_furniture, so the shelf's place in that list is
            // also its index in the save. The equal counts checked next are what make that index
            // valid.
            int i = market.all_furniture.IndexOf(shelf);
            Assert.Equal(market.all_furniture.Count, save.furniture_Postions.Count);
            return (save.furniture_Postions[i], save.furniture_Rotation[i], save.isFurniture_Kinematic[i]);
        }

        CarryWithMouse(w, shelf);
        w.LookAt(Floor);
        w.Step(3);
        var carried = Saved();
        Assert.Equal(from, carried.Pos, new Vec3Comparer(1e-3f));
        Assert.Equal(163f, carried.Rot.Y, 1);
        // An angle a hair below zero may be stored as 359.99; WrapSigned turns that into -0.01,
        // which rounds to zero.
        Assert.Equal(0f, MathX.WrapSigned(carried.Rot.X), 1);
        Assert.Equal(0f, MathX.WrapSigned(carried.Rot.Z), 1);
        Assert.True(carried.Kinematic);

        var target = w.Pm.shelfRenderObj!.Transform.Position + new Vector3(0, 0.03f, 0);
        w.PressKey(HudAction.Place);
        var placed = Saved(); // the save right after the place key, while the piece is still on its way
        Assert.Equal(target, placed.Pos, new Vec3Comparer(1e-3f));
        Assert.True(placed.Kinematic);
        w.RunFor(0.4f);
        Assert.Equal(target, Saved().Pos, new Vec3Comparer(1e-3f));
    }

    [Fact]
    public void CarryingAndPlacingWriteNoGameplayDiagnosticsToTheGameLog()
    {
        using var w = new PlayWorld();
        var shelf = w.SpawnFurniture("Shelf", new Vector3(2, 0, -3));
        // Lines written during start-up and spawning are skipped, so only what carrying and
        // placing write is searched.
        int before = w.Rt.Log.Lines.Count;
        CarryWithMouse(w, shelf);
        w.LookAt(Floor);
        // Two seconds of frames with the preview on the floor would bring out a message written
        // once per frame.
        w.RunFor(2f);
        w.PressKey(HudAction.Place);
        w.RunFor(0.5f);
        var box = w.SpawnBox("Paracetamol", new Vector3(2, 0, -1));
        w.PickUp(box);
        w.RunFor(1f);
        var lines = w.Rt.Log.Lines.Skip(before).ToList();
        Assert.DoesNotContain(lines, l => l.Contains("Trigger With") || l.Contains("Place Down") || l.Contains("Clicked On"));
    }
}
