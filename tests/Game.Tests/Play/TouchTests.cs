/*
 * Plays the mouse button as a finger and checks what separates a tap from a hold: how long it is
 * down, how far it drifts, and whether the player is walking. A short press picks up a box, while
 * furniture needs a longer hold that fills a ring on the HUD. The last two tests cover the network
 * gate, which can block aiming and picking altogether. Time advances only through the world's
 * stepping calls, so the durations used here are simulated seconds and each press must be followed
 * by enough of them.
 */
using System.Numerics;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Play;

/// <summary>
/// The limits are bracketed from both sides instead of hit exactly, since input is sampled once per
/// frame and a press can end a frame early or late.
/// </summary>
public class TouchTests
{
    private static readonly Vector3 ShelfAt = new(2, 0, -3);

    /// <summary>
    /// The limit is 0.3 seconds: 0.1 and 0.25 fall inside it and pick the box up, 0.4 falls outside
    /// and does nothing.
    /// </summary>
    [Theory]
    [InlineData(0.1f, true)]
    [InlineData(0.25f, true)]
    [InlineData(0.4f, false)]
    public void AReleaseWithinThreeTenthsOfASecondIsATap(float heldFor, bool picked)
    {
        using var w = new PlayWorld();
        var box = w.SpawnBox("Paracetamol", new Vector3(2, 0, -1));
        w.Face(box.Transform.Position + new Vector3(0, 0.12f, 0), Vector3.UnitZ, 1.2f);
        w.Click(heldFor);
        Assert.Equal(picked, w.Pm.pickedObject == box);
    }

    [Fact]
    public void HoldingAFurniturePieceForThreeQuartersOfASecondPicksItUpAtHalfSize()
    {
        using var w = new PlayWorld();
        var shelf = w.SpawnFurniture("Shelf", ShelfAt);
        w.AimAtCompartment(shelf, 2);
        Assert.Same(shelf, w.Pm.interactedObject);
        w.Input.MouseDown(MouseButton.Left);
        w.RunFor(0.5f);
        Assert.True(w.Hud.HoldFiller!.ActiveSelf);
        // Half a second of a 0.75 second hold is about 0.67 of the ring; the range leaves room for
        // frame rounding.
        Assert.InRange(w.Hud.HoldFiller.FillAmount, 0.5f, 0.8f);
        // Brings the total to 0.85 seconds, past the 0.75 needed, before the button is released.
        w.RunFor(0.35f);
        w.Input.MouseUp(MouseButton.Left);
        w.RunFor(0.5f);
        Assert.Same(shelf, w.Pm.pickedObject);
        Assert.NotNull(w.Pm.shelfRenderObj);
        Assert.False(w.Hud.HoldFiller.ActiveSelf);
        Assert.Equal(new Vector3(0.5f), shelf.Transform.LocalScale);
        Assert.Equal(Layers.CarriedFurniture, shelf.Layer);
        Assert.True(w.Hud.IsShown(HudElement.FurniturePlacement));
    }

    [Fact]
    public void ReleasingBeforeTheHoldEndsPicksNothingAndHidesTheFiller()
    {
        using var w = new PlayWorld();
        var shelf = w.SpawnFurniture("Shelf", ShelfAt);
        w.AimAtCompartment(shelf, 2);
        // 0.6 seconds is too long for a tap and too short for the hold, so neither action may fire
        // and the ring must return to zero.
        w.Click(0.6f);
        w.RunFor(0.5f);
        Assert.Null(w.Pm.pickedObject);
        Assert.False(w.Hud.HoldFiller!.ActiveSelf);
        Assert.Equal(0f, w.Hud.HoldFiller.FillAmount);
    }

    [Theory]
    [InlineData(10f, true)]
    [InlineData(30f, false)]
    public void AFingerThatDriftsMoreThan25PixelsCancelsTheHold(float drift, bool picked)
    {
        using var w = new PlayWorld();
        var shelf = w.SpawnFurniture("Shelf", ShelfAt);
        w.AimAtCompartment(shelf, 2);
        w.Input.MouseDown(MouseButton.Left);
        w.Step();
        // The drift is spread over five frames, 2 or 6 pixels each, so the 30 pixel case is caught
        // only if the movement is added up; no single frame exceeds 25.
        for (int i = 0; i < 5; i++) { w.Input.MouseDelta = new Vector2(drift / 5, 0); w.Step(); }
        // Long enough to finish the hold if it is still alive, so an empty hand means it was
        // cancelled.
        w.RunFor(0.8f);
        w.Input.MouseUp(MouseButton.Left);
        w.RunFor(0.3f);
        Assert.Equal(picked, w.Pm.pickedObject == shelf);
    }

    [Fact]
    public void HoldingAMovementKeyDisablesTapsAndHolds()
    {
        using var w = new PlayWorld();
        var box = w.SpawnBox("Paracetamol", new Vector3(2, 0, -1));
        var shelf = w.SpawnFurniture("Shelf", ShelfAt);
        w.Face(box.Transform.Position + new Vector3(0, 0.12f, 0), Vector3.UnitZ, 1.2f);
        // Walk against nothing in particular: sideways, so the box stays aimed at for the tap.
        w.Input.KeyDown(Key.A);
        w.Step();
        Assert.False(w.Pm.joystick!.isIdle);
        w.Click(0.1f);
        Assert.Null(w.Pm.pickedObject);
        w.Input.KeyUp(Key.A);

        w.AimAtCompartment(shelf, 2);
        // A full second would normally complete the hold, so the movement key alone explains why
        // nothing is picked up.
        w.Input.KeyDown(Key.D);
        w.Input.MouseDown(MouseButton.Left);
        w.RunFor(1f);
        w.Input.MouseUp(MouseButton.Left);
        w.Input.KeyUp(Key.D);
        w.Step(2);
        Assert.Null(w.Pm.pickedObject);
    }

    [Fact]
    public void WithTheNetworkGateClosedABoxIsNeitherHighlightedNorOffered()
    {
        using var w = new PlayWorld();
        var gc = GameController.Instance!;
        gc.reachability = () => false;
        var box = w.SpawnBox("Paracetamol", new Vector3(2, 0, -1));
        // Being offline is not enough to close the gate; the play time must also have reached this
        // limit, as the next test shows from the other side.
        gc.gamePlayTime = gc._NoInternetEnforceAfterTime; // the play-time rule switches the requirement on
        w.Step();
        Assert.False(gc.IsInternetConnectionActive());
        w.Face(box.Transform.Position + new Vector3(0, 0.12f, 0), Vector3.UnitZ, 1.2f);
        Assert.Null(w.Pm.interactedObject);
        Assert.False(box.GetComponent<Outline>()!.Enabled);
        Assert.False(w.Hud.IsShown(HudElement.InteractButton));
        w.Click();
        Assert.Null(w.Pm.pickedObject);

        // The connection panel holds the view until the network is back; then the box is in reach again.
        gc.reachability = () => true;
        Assert.True(w.Host.RunUntil(() => !w.Ui.DialogShown, 5f));
        w.Face(box.Transform.Position + new Vector3(0, 0.12f, 0), Vector3.UnitZ, 1.2f);
        Assert.Same(box, w.Pm.interactedObject);
    }

    [Fact]
    public void BeforeThePlayTimeRuleTheGateStaysOpenOffline()
    {
        using var w = new PlayWorld();
        var gc = GameController.Instance!;
        gc.reachability = () => false;
        w.RunFor(1f);
        Assert.True(gc.IsInternetConnectionActive());
    }
}
