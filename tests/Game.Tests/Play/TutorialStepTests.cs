/*
 * Plays two stretches of the tutorial, stocking a compartment and binning an empty box, with the
 * same keys and aiming as normal play. Progress lives in preference flags and in the manager's
 * currentTaskIndex, so each test sets the flags of the earlier steps first and then compares the
 * index with a value read along the way. Both steps hold the player still at some point, and the
 * tests check that the hold is released again, since a missed release would leave the player
 * stuck.
 */
using System.Numerics;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Play;

/// <summary>The tutorial steps these controls take part in, played through the same inputs.</summary>
public class TutorialStepTests
{
    [Fact]
    public void StockingDuringTheTutorialFreezesThePlayerUntilTheCompartmentIsFull()
    {
        using var w = new PlayWorld(tutorial: true);
        var prefs = w.Rt.Prefs;
        prefs.SetInt("ForTutorialTouch", 1); // the look and walk steps are behind us
        prefs.SetInt("ForTutorialJoystick", 1);
        var tut = TutorialManager.instance!;
        var fridge = w.SpawnFurniture("Fridge", new Vector3(2, 0, -3));
        var c = PlayWorld.Compartment(fridge, 0);
        var box = w.SpawnBox("Mineral Water", new Vector3(2, 0, -1));
        w.PickUp(box);
        Assert.Equal(1, prefs.GetInt("ForTutorialBox"));
        // Read after the pickup, so the counts that follow are relative and do not depend on how
        // many tasks come before this one.
        int afterPick = tut.currentTaskIndex;
        w.PressKey(HudAction.Open);
        w.AimAtCompartment(fridge, 0);

        // Aiming with the open box at the compartment: the player is held still and the task is done.
        Assert.Equal(1, prefs.GetInt("ForTutorialPlacing"));
        Assert.Equal(afterPick + 1, tut.currentTaskIndex);
        Assert.True(tut.isPlayerJam);
        // The hold works by disabling the joystick, the touch field and the player component, so
        // all three must be enabled again at the end.
        Assert.False(w.Pm.joystick!.Enabled);
        Assert.False(w.Pm.touchField!.Enabled);
        Assert.False(w.Pm.player!.Enabled);
        Assert.False(w.Hud.IsShown(HudElement.ThrowButton));
        Assert.True(w.Hud.IsShown(HudElement.PlaceButton));

        // The first product completes the next task; filling the compartment releases the player.
        w.PressKey(HudAction.Place);
        Assert.Equal(1, prefs.GetInt("ForTutorialShowPlaceAll"));
        Assert.Equal(afterPick + 2, tut.currentTaskIndex);
        // One product advances the task but does not free the player; only the full compartment
        // does.
        Assert.True(tut.isPlayerJam);
        // Holding the key keeps placing pieces, so one long press fills what the single press left
        // open.
        w.Input.KeyDown(w.Key(HudAction.Place));
        w.RunFor(1.5f);
        w.Input.KeyUp(w.Key(HudAction.Place));
        // A full compartment of this product reads 8 here, counting the piece placed by the single
        // press.
        Assert.Equal(8, c.remainingItemsNum);
        Assert.Equal(1, prefs.GetInt("ForTutorialPlacingAll"));
        Assert.Equal(afterPick + 3, tut.currentTaskIndex);
        Assert.False(tut.isPlayerJam);
        Assert.True(w.Pm.joystick.Enabled && w.Pm.touchField.Enabled && w.Pm.player.Enabled);
        Assert.True(w.Pm._Dustbin!.ActiveSelf);
        Assert.Equal(1f, w.Rt.Clock.TimeScale);
    }

    [Fact]
    public void BinningTheEmptyBoxDuringTheTutorialFreezesTimeUntilTheThrow()
    {
        using var w = new PlayWorld(tutorial: true);
        var prefs = w.Rt.Prefs;
        prefs.SetInt("ForTutorialTouch", 1);
        prefs.SetInt("ForTutorialJoystick", 1);
        prefs.SetInt("ForTutorialBox", 1);
        prefs.SetInt("ForTutorialPlacingAll", 1);
        var tut = TutorialManager.instance!;
        // The box has no pieces in it, because this step is about throwing away an empty one.
        var box = w.SpawnBox("Paracetamol", new Vector3(3.5f, 0, 1.2f), count: 0);
        w.PickUp(box);
        var bin = w.Rt.FindObject("Dustbin")!;
        int before = tut.currentTaskIndex;
        // Aiming at the bin with the box in hand is what triggers the step; no key has been
        // pressed yet when time stops.
        w.Face(bin.Transform.Position + new Vector3(0, 0.5f, 0), new Vector3(-1, 0, 0), 1.3f);
        Assert.Equal(1, prefs.GetInt("ForTutorialPuttingTrash"));
        Assert.Equal(before + 1, tut.currentTaskIndex);
        Assert.Equal(0f, w.Rt.Clock.TimeScale);
        Assert.True(tut.isPlayerJam);
        Assert.True(w.Hud.IsShown(HudElement.ThrowButton));

        w.PressKey(HudAction.Throw);
        // Time must run again at once, before anything else can be waited for, as the throw itself
        // needs moving time.
        Assert.Equal(1f, w.Rt.Clock.TimeScale);
        Assert.False(tut.isPlayerJam);
        Assert.Equal(1, prefs.GetInt("ForTutorialObjectThrew"));
        w.RunFor(0.3f);
        // The index moves a second time only shortly after the throw, and the box is destroyed
        // later still, hence the two separate waits.
        Assert.Equal(before + 2, tut.currentTaskIndex);
        w.RunFor(0.5f);
        Assert.True(box.IsDestroyed);
    }
}
