/*
 * Checks how looking at a box selects it and how taking it moves it into the in-hand view. Both
 * tests build a PlayWorld of their own, place the box and the player in it, and then read the
 * outcome from the player manager (w.Pm), the HUD and the box's own components.
 */
using System.Numerics;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Play;

public class AimAndTouchTests
{
    [Theory]
    [InlineData(1.5f, true)]
    [InlineData(2.6f, true)]
    [InlineData(3.2f, false)]
    [InlineData(5f, false)]
    public void OnlyObjectsWithinThreeMetresAreSelected(float distance, bool selected)
    {
        using var w = new PlayWorld();
        var box = w.SpawnBox("Paracetamol", new Vector3(2, 0.6f, -2));
        // Kinematic keeps gravity from pulling the box off its 0.6 m height, so the target
        // computed next stays on it.
        box.GetComponent<Rigidbody>()!.IsKinematic = true;
        var target = box.Transform.Position + new Vector3(0, 0.12f, 0);
        var flat = new Vector3(0, 0, 1);
        // The distance is laid off along the floor from the point below the target; 2.6 and 3.2
        // bracket the limit.
        w.StandAt(new Vector3(target.X, 0, target.Z) + flat * distance);
        w.LookAt(target);
        Assert.Equal(selected, w.Pm.interactedObject == box);
        Assert.Equal(selected, box.GetComponent<Outline>()!.Enabled);
        Assert.Equal(selected, w.Hud.IsShown(HudElement.InteractButton));
        if (selected) Assert.Equal("Tap to pick up", w.Hud.InteractGuide);
    }

    [Fact]
    public void TappingTheHighlightedBoxPicksItUpIntoTheInHandView()
    {
        using var w = new PlayWorld();
        var box = w.SpawnBox("Paracetamol", new Vector3(2, 0, -1));
        w.PickUp(box);
        Assert.True(w.Pm.isObjectInHand);
        Assert.Same(box, w.Pm.pickedObject);
        Assert.Equal(Layers.InHand, box.Layer);
        Assert.True(box.Transform.IsChildOf(w.Pm.parentForPositionsOfObjectsInHand!));
        Assert.Equal("Box: 12 items", w.Hud.GuideText);
        Assert.Contains("BoxPickUp", w.Sounds);
        Assert.True(w.Hud.IsShown(HudElement.ThrowButton));
        Assert.True(w.Hud.IsShown(HudElement.OpenButton));
    }
}
