/*
 * Checks what becomes of things in the player's hands: the force and flight of a thrown box, a box
 * dropped in the dustbin, and the preview a carried piece of furniture gets. The throwing and
 * binning tests share one path: spawn, pick up, turn the player, press Throw, then look at the
 * result at once or after running frames. The force and preview rules are also checked directly
 * through CalculateForce and PreviewFor. The vector comparer at the end serves other tests in this
 * namespace too.
 */
using System.Numerics;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Play;

public class CarryTests
{
    /// <summary>
    /// The rows fit a straight line from 250 at -90 degrees to 50 at 80, held at those values
    /// beyond either end: 250 - (angle + 90) * 200 / 170. Angle -5 gives 250 - 100 = 150, and 0
    /// gives 250 - 105.88 = 144.12.
    /// </summary>
    [Theory]
    [InlineData(0f, 144.1176f)]
    [InlineData(-90f, 250f)]
    [InlineData(-200f, 250f)]
    [InlineData(80f, 50f)]
    [InlineData(250f, 50f)]
    [InlineData(-5f, 150f)]
    public void ThrowForceFallsFrom250To50AsTheAngleRises(float angle, float force) =>
        Assert.Equal(force, PlayerManager.CalculateForce(angle), 3);

    [Theory]
    [InlineData(0f, 144.1176f)]
    [InlineData(60f, 50f)]
    public void ThrowingWithNothingAimedAtUsesTheViewTilt(float pitchDown, float forward)
    {
        using var w = new PlayWorld();
        var box = w.SpawnBox("Paracetamol", new Vector3(2, 0, -1));
        w.PickUp(box);
        // Turn towards the open floor so nothing is aimed at, tilted as asked.
        w.StandAt(new Vector3(1, 0, -0.5f));
        // One unit along -X and tan(pitch) down tilts the view by the row's degrees, so 60 means
        // 1.73 down.
        w.LookAt(w.Eye + new Vector3(-1, -MathF.Tan(pitchDown * MathX.Deg2Rad), 0));
        Assert.Null(w.Pm.interactedObject);
        w.PressKey(HudAction.Throw);
        // The forward part is expected on +Z although the player faces -X, so throwForce is
        // relative to the thrower, not a world direction.
        Assert.Equal(new Vector3(0, 50, forward), w.Pm.throwForce, new Vec3Comparer(0.01f));
        Assert.False(w.Pm.isObjectInHand);
        Assert.Null(w.Pm.pickedObject);
        Assert.Null(box.Transform.Parent);
        Assert.Equal(Layers.Default, box.Layer);
        Assert.Contains("BoxThrow", w.Sounds);
    }

    [Fact]
    public void AThrownBoxFliesFallsAndRestsOnTheFloor()
    {
        using var w = new PlayWorld();
        var box = w.SpawnBox("Paracetamol", new Vector3(2, 0, -1));
        w.PickUp(box);
        w.StandAt(new Vector3(1, 0, -0.5f));
        w.LookAt(w.Eye + new Vector3(-1, 0, 0));
        var start = box.Transform.Position;
        w.PressKey(HudAction.Throw);
        w.RunFor(3f);
        var p = box.Transform.Position;
        Assert.True(start.X - p.X > 0.3f, "it flew forward");
        Assert.InRange(p.Y, -0.02f, 0.1f);
        Assert.True(box.GetComponent<Rigidbody>()!.Velocity.Length() < 0.1f);
    }

    [Fact]
    public void ABinnedBoxLeavesTheBoxListsAndTheWorld()
    {
        using var w = new PlayWorld();
        var market = w.Scene.Market;
        // A second box, listed first, shows that the right entry is removed and not merely some
        // entry.
        var other = w.SpawnBox("Ibuprofen", new Vector3(-1, 0, 0));
        var box = w.SpawnBox("Paracetamol", new Vector3(3.5f, 0, 1.2f));
        w.PickUp(box);
        var bin = w.Rt.FindObject("Dustbin")!;
        w.Face(bin.Transform.Position + new Vector3(0, 0.5f, 0), new Vector3(-1, 0, 0), 1.3f);
        Assert.Same(bin, w.Pm.interactedObject);
        var lid = w.Pm.dustBinCap!;
        w.PressKey(HudAction.Throw);
        // The waits follow the animation: the lid is up after 0.3 s, the box is gone by 0.9 s and
        // the lid is down again by 1.4 s.
        w.RunFor(0.3f);
        Assert.True(lid.Transform.LocalPosition.Y > 1f, "the lid lifts");
        // The box still held its products: the message says how many went with it.
        Assert.Contains("Item Recycled! 12 products thrown away", w.Hud.PopUps);
        w.RunFor(0.6f);
        Assert.True(box.IsDestroyed);
        Assert.DoesNotContain(box, market.boxes_List);
        // The two lists run in parallel, so a flag must leave with its box or the later flags
        // would belong to the wrong boxes.
        Assert.Equal(market.boxes_List.Count, market.boxes_isActive_List.Count);
        Assert.Contains(other, market.boxes_List);
        Assert.Null(w.Pm.pickedObject);
        Assert.Contains("BoxThrowInTrash", w.Sounds);
        w.RunFor(0.5f);
        Assert.InRange(lid.Transform.LocalPosition.Y, -0.01f, 0.9f);
    }

    [Fact]
    public void BinningABoxTheStoreNeverListedLeavesTheListsAlone()
    {
        using var w = new PlayWorld();
        var market = w.Scene.Market;
        var box = w.SpawnBox("Paracetamol", new Vector3(3.5f, 0, 1.2f));
        // The box was spawned last, so dropping the last flag keeps the two lists in step while
        // the box itself is unknown to them.
        market.boxes_List.Remove(box);
        market.boxes_isActive_List.RemoveAt(market.boxes_isActive_List.Count - 1);
        // ToList takes a copy; a plain reference would compare the list with itself.
        var flagsBefore = market.boxes_isActive_List.ToList();
        w.PickUp(box);
        var bin = w.Rt.FindObject("Dustbin")!;
        w.Face(bin.Transform.Position + new Vector3(0, 0.5f, 0), new Vector3(-1, 0, 0), 1.3f);
        w.PressKey(HudAction.Throw);
        w.RunFor(1f);
        Assert.True(box.IsDestroyed);
        Assert.Equal(flagsBefore, market.boxes_isActive_List);
    }

    [Theory]
    [InlineData("Fridge", "Double Door", "fridgeDoubleDoorRenderTemplate", "doubleFridgePos")]
    [InlineData("Double Door Fridge", "Single Door", "fridgeRenderTemplate", "fridgePos")]
    [InlineData("Shelf Double", "Single Rack", "shelfRenderTemplate", "shelfPos")]
    [InlineData("Wood Shelf", "Double Rack", "woodenSheldDoubleRenderTemplate", "doubleShelfPos")]
    [InlineData("Freezer", "Chest", "freezerRenderTemplate", "freezerPos")]
    [InlineData("Tube Shelf", "Anything", "tubeShelfRenderTemplate", "shelfPos")]
    public void ThePreviewFollowsTheTitleNotTheKind(string kind, string title, string template, string anchor)
    {
        using var w = new PlayWorld();
        var pm = w.Pm;
        var (t, a) = pm.PreviewFor(kind, title);
        // The rows name properties as text, so renaming one in PlayerManager still compiles but
        // fails here, because GetProperty then returns null.
        Assert.Same(typeof(PlayerManager).GetProperty(template)!.GetValue(pm), t);
        Assert.Same(typeof(PlayerManager).GetProperty(anchor)!.GetValue(pm), a);
    }

    [Fact]
    public void AFridgeTitledDoubleDoorIsCarriedWithTheDoubleDoorPreview()
    {
        using var w = new PlayWorld();
        var fridge = w.SpawnFurniture("Fridge", new Vector3(2, 0, -3));
        // Set before the pick-up, so that the choice of preview already sees the new title.
        fridge.GetComponent<Item>()!.itemTitle = "Double Door";
        w.AimAtCompartment(fridge, 0);
        w.Click(0.9f);
        w.RunFor(0.4f);
        Assert.Same(fridge, w.Pm.pickedObject);
        Assert.Equal(w.Pm.fridgeDoubleDoorRenderTemplate!.Name + "(Clone)", w.Pm.shelfRenderObj!.Name);
        Assert.Same(w.Pm.doubleFridgePos, w.Pm.inHandPos);
    }

    [Fact]
    public void AKindAndTitleOutsideTheTableGetNoPreview()
    {
        using var w = new PlayWorld();
        var (t, a) = w.Pm.PreviewFor("Shelf", "Chest");
        Assert.Null(t);
        Assert.Null(a);
    }
}

internal sealed class Vec3Comparer(float eps) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
    /// <summary>
    /// Equality within a tolerance is not transitive: with eps 1, 0 equals 1 and 1 equals 2, but 0
    /// does not equal 2. A constant hash is what keeps vectors that compare equal from ever hashing
    /// differently.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
