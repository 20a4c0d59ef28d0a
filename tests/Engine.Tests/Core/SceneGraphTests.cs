/*
 * Checks rotations, transforms, the object tree and template copying, mostly against values that
 * can be worked out by hand. The pose tests fix the conventions: forward is -Z, right is +X, and a
 * child's pose passes through its parent's scale, rotation and position. The copy tests build
 * templates with a null runtime, so their callbacks stay silent, then inspect what Instantiate
 * made. References inside a template must lead into the copy, while those to outside objects stay
 * shared.
 */
using System.Numerics;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests;

public class SceneGraphTests
{
    /// <summary>
    /// Compares by distance, since rotations leave small float errors that exact equality would
    /// reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(0, 270, 0)]
    [InlineData(350, 120, 200)]
    [InlineData(80, 10, 5)]
    public void EulerAnglesRoundTripAsTheSameRotation(float x, float y, float z)
    {
        var q = MathX.FromEuler(x, y, z);
        var back = MathX.FromEuler(MathX.ToEuler(q));
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared with 1. Comparing angles would fail where different angles describe one
        // rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f);
    }

    [Fact]
    public void YawOfNinetyTurnsForwardToTheLeft()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("T").Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
        // Forward starts as (0, 0, -1); 90 degrees about +Y carries it to -X, and carries right
        // from +X to -Z.
        Near(new Vector3(-1, 0, 0), t.Forward);
        Near(new Vector3(0, 0, -1), t.Right);
        Assert.Equal(90f, t.EulerAngles.Y, 3);
    }

    [Fact]
    public void WorldPoseComposesThroughParentsAndSetParentKeepsOrResetsIt()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("P").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("C").Transform;
        child.Position = new Vector3(10, 0, -2);

        child.SetParent(parent, keepWorldPose: true);
        Near(new Vector3(10, 0, -2), child.Position);
        // The child had world scale 1 under a parent of scale 2, so its local scale must become
        // 0.5 to keep its size.
        Near(new Vector3(0.5f, 0.5f, 0.5f), child.LocalScale);
        Near(new Vector3(1, 0, 0), child.LocalPosition); // 2 m ahead (-Z) is +X locally after a 90° yaw, halved by scale

        var other = new GameObject("O").Transform;
        other.LocalPosition = new Vector3(1, 0, 0);
        // Without keepWorldPose the local values stay as they are and the world pose changes
        // instead.
        other.SetParent(parent, keepWorldPose: false);
        Near(new Vector3(1, 0, 0), other.LocalPosition);
        // Local (1, 0, 0) is scaled to (2, 0, 0), turned by the yaw to (0, 0, -2), then moved by
        // (10, 0, 0).
        Near(new Vector3(10, 0, -2), other.Position);
        Near(parent.TransformPoint(new Vector3(1, 0, 0)), other.Position);
        Near(new Vector3(1, 0, 0), parent.InverseTransformPoint(other.Position));
    }

    [Fact]
    public void A_read_world_pose_follows_every_later_change_above_it()
    {
        // World poses are kept between reads: each kind of change up the chain must still show.
        using var host = new HeadlessHost();
        var root = new GameObject("Root").Transform;
        var mid = new GameObject("Mid").Transform;
        var leaf = new GameObject("Leaf").Transform;
        mid.SetParent(root, false);
        leaf.SetParent(mid, false);
        leaf.LocalPosition = new Vector3(0, 0, -1);
        // This read matters: it gives the leaf a kept world pose that the changes below must make
        // stale.
        Near(new Vector3(0, 0, -1), leaf.Position);

        root.Position = new Vector3(5, 0, 0);
        Near(new Vector3(5, 0, -1), leaf.Position);
        mid.LocalRotation = MathX.FromEuler(0, 90, 0);
        // The turn of mid carries the leaf's offset (0, 0, -1) to (-1, 0, 0), and root adds 5 on
        // X.
        Near(new Vector3(4, 0, 0), leaf.Position);
        Near(new Vector3(-1, 0, 0), leaf.Forward);
        root.LocalScale = new Vector3(3, 3, 3);
        // Root's scale triples the offset to -3, so X is 5 - 3 = 2.
        Near(new Vector3(2, 0, 0), leaf.Position);

        var other = new GameObject("Other").Transform;
        other.Position = new Vector3(0, 10, 0);
        mid.SetParent(other, false);
        // Leaving root drops its scale and position, but mid keeps its local turn: offset (-1, 0,
        // 0) plus other's (0, 10, 0).
        Near(new Vector3(-1, 10, 0), leaf.Position);
        Near(new Vector3(-1, 0, 0), leaf.Forward);
    }

    [Fact]
    public void ChildrenKeepOrderAndCanBeFoundByIndexNameAndPath()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("Shelf").Transform;
        foreach (var n in new[] { "Row0", "Row1", "Row2" })
            new GameObject(n).Transform.SetParent(root, false);
        new GameObject("Slot3").Transform.SetParent(root.GetChild(1), false);
        Assert.Equal(3, root.ChildCount);
        Assert.Equal("Row2", root.GetChild(2).Name);
        Assert.Equal("Slot3", root.Find("Row1/Slot3")!.Name);
        // Find follows the path step by step, so a slot that hangs under Row1 is not found through
        // Row0.
        Assert.Null(root.Find("Row0/Slot3"));
        // FindDeep needs just the name and searches below the direct children.
        Assert.Equal("Slot3", root.FindDeep("Slot3")!.Name);
        // Moving the last row to index 0 pushes the others back, giving Row2, Row0, Row1.
        root.GetChild(2).SetSiblingIndex(0);
        Assert.Equal("Row2", root.GetChild(0).Name);
        // Putting a transform under its own child would close a loop in the tree, so it is
        // refused.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(root.GetChild(0)));
    }

    [Fact]
    public void LayerMustBeZeroToThirtyOne()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("L") { Layer = 31 };
        Assert.Throws<ArgumentOutOfRangeException>(() => go.Layer = 32);
        Assert.Throws<ArgumentOutOfRangeException>(() => go.Layer = -1);
    }

    /// <summary>
    /// A plain serializable class, neither component nor asset: Instantiate copies such objects by
    /// value, including the references they hold.
    /// </summary>
    [Serializable]
    public sealed class SlotData { public int Index; public GameObject? Holder; }

    /// <summary>
    /// Has one field for each kind of value a copy must treat in its own way: inner references, an
    /// outside object, lists, arrays, an event and an opaque asset.
    /// </summary>
    public sealed class Holder : Component
    {
        public Transform? Child;
        public Holder? Buddy;
        public GameObject? Outside;
        public List<Transform> Slots = new();
        public SlotData[] Data = Array.Empty<SlotData>();
        public int[] Numbers = { 1, 2, 3 };
        public event Action? Something;
        public object? SharedAsset;
        public int Created;
        public bool HadChildWhenCreated;
        /// <summary>
        /// Records what was already in place when the callback ran. A copy must have its hierarchy
        /// built and its references mapped before this point, or components could not use them on
        /// creation.
        /// </summary>
        protected override void OnCreated() { Created++; HadChildWhenCreated = Child != null && Child.IsChildOf(Transform); }
        public bool HasSubscribers => Something != null;
    }

    [Fact]
    public void InstantiateCopiesTemplateMappingInnerReferencesAndSharingTheRest()
    {
        using var host = new HeadlessHost();
        var outside = new GameObject("Manager");
        var asset = new object();
        // The null runtime makes this a template that belongs to no running game.
        var template = new GameObject("Shelf", (GameRuntime?)null) { Tag = "InteractableItem", Layer = 8 };
        var slot = new GameObject("Slot0", (GameRuntime?)null);
        slot.Transform.SetParent(template.Transform, false);
        slot.Transform.LocalPosition = new Vector3(0, 1, 0);
        var h = template.AddComponent<Holder>();
        var buddy = slot.AddComponent<Holder>();
        h.Child = slot.Transform; h.Buddy = buddy; h.Outside = outside; h.SharedAsset = asset;
        h.Slots.Add(slot.Transform);
        h.Data = new[] { new SlotData { Index = 4, Holder = slot } };
        // Gives the template a subscriber, so that the copy's empty event below means something.
        h.Something += () => { };
        Assert.Equal(0, h.Created); // templates never run

        var copy = GameObject.Instantiate(template, new Vector3(5, 0, 0), Quaternion.Identity);
        var ch = copy.GetComponent<Holder>()!;
        Assert.Equal("Shelf(Clone)", copy.Name);
        Assert.Equal("InteractableItem", copy.Tag);
        Assert.Equal(8, copy.Layer);
        Assert.Equal("Slot0", ch.Child!.Name);
        Assert.NotSame(slot.Transform, ch.Child);
        // The reference must lead to the copy's own child, not merely to an object with the same
        // name.
        Assert.Same(copy.Transform.GetChild(0), ch.Child);
        Assert.Same(ch.Child.GameObject.GetComponent<Holder>(), ch.Buddy);
        Assert.Same(outside, ch.Outside);
        Assert.Same(asset, ch.SharedAsset);
        // The list itself must be new as well as its entries; a shared list would let one copy
        // change another.
        Assert.NotSame(h.Slots, ch.Slots);
        Assert.Same(ch.Child, ch.Slots[0]);
        // Array elements of the serializable class are copied too, and the reference inside them
        // is mapped to the copied slot.
        Assert.NotSame(h.Data[0], ch.Data[0]);
        Assert.Same(ch.Child.GameObject, ch.Data[0].Holder);
        Assert.NotSame(h.Numbers, ch.Numbers);
        Assert.False(ch.HasSubscribers);
        Assert.Equal(1, ch.Created);
        Assert.True(ch.HadChildWhenCreated);
        // The copy is placed at (5, 0, 0) and the slot keeps its local offset (0, 1, 0).
        Assert.Equal(new Vector3(5, 1, 0), ch.Child.Position);

        var second = GameObject.Instantiate(template);
        // Writes to a second copy; the first must keep the 4 that it took from the template.
        second.GetComponent<Holder>()!.Data[0].Index = 9;
        Assert.Equal(4, ch.Data[0].Index);
    }
    private sealed class Tagged : Component { public string Label = ""; }

    /// <summary>Copies another template while it wakes, the way a piece fills itself as it is made.</summary>
    private sealed class CopiesOnWake : Component
    {
        public GameObject? Template;
        public GameObject? Made;
        /// <summary>
        /// The second check keeps a later enabling from making another copy. Instantiate runs here
        /// while the outer Instantiate call is still under way.
        /// </summary>
        protected override void OnEnabled() { if (Template != null && Made == null) Made = GameObject.Instantiate(Template, Transform); }
    }

    [Theory]
    [InlineData(true, "root a a1 a2 b c")]
    [InlineData(false, "root c")]
    public void ComponentsBelowAreFoundDepthFirstSkippingInactiveBranchesUnlessAskedAndNeverDestroyedOnes(bool includeInactive, string expected)
    {
        using var host = new HeadlessHost();
        // Labels the component with the object's name, so the search result can be read as one
        // string.
        GameObject Make(string name, Transform? parent)
        {
            var go = new GameObject(name);
            go.AddComponent<Tagged>().Label = name;
            if (parent != null) go.Transform.SetParent(parent, false);
            return go;
        }
        var root = Make("root", null);
        var a = Make("a", root.Transform);
        Make("a1", a.Transform);
        // Being active itself does not help a2: its parent is switched off below, which makes it
        // inactive in the hierarchy.
        Make("a2", a.Transform).SetActive(true);
        var b = Make("b", root.Transform);
        Make("c", root.Transform);
        var gone = Make("gone", root.Transform);
        a.SetActive(false);
        b.SetActive(false);
        GameObject.Destroy(gone);
        // Destroy is carried out during a step, so without this one "gone" could still be in the
        // tree.
        host.Step();
        var found = string.Join(" ", root.GetComponentsInChildren<Tagged>(includeInactive).Select(t => t.Label));
        Assert.Equal(expected, found);
        // The search begins with root itself, so skipping one gives the first match below it: a
        // when inactive branches count, otherwise c.
        Assert.Equal(includeInactive ? "a" : "c", a.Transform.Parent!.GameObject.GetComponentsInChildren<Tagged>(includeInactive).Skip(1).First().Label);
    }

    [Fact]
    public void ACopyMadeWhileAnotherCopyWakesMapsItsOwnReferences()
    {
        using var host = new HeadlessHost();
        var inner = new GameObject("Inner", (GameRuntime?)null);
        var innerTag = inner.AddComponent<Tagged>();
        var innerChild = new GameObject("InnerChild", (GameRuntime?)null);
        innerChild.Transform.SetParent(inner.Transform, false);
        var outer = new GameObject("Outer", (GameRuntime?)null);
        var waker = outer.AddComponent<CopiesOnWake>();
        waker.Template = inner;
        var pointer = new GameObject("Pointer", (GameRuntime?)null);
        pointer.Transform.SetParent(outer.Transform, false);
        // Waking the outer copy makes an inner copy before this call returns, so two reference
        // mappings are in use at once and must not mix.
        var copy = GameObject.Instantiate(outer);
        var made = copy.GetComponent<CopiesOnWake>()!.Made!;
        Assert.NotSame(inner, made);
        // The inner copy hangs under the outer copy, because the copied component passed its own
        // Transform as parent.
        Assert.Same(copy.Transform, made.Transform.Parent);
        Assert.NotSame(innerTag, made.GetComponent<Tagged>());
        Assert.Equal("InnerChild", made.Transform.GetChild(0).Name);
        Assert.Same(inner, copy.GetComponent<CopiesOnWake>()!.Template);   // outside the copy: shared
        // The template's own child keeps index 0; the object made during waking comes after it.
        Assert.Equal("Pointer", copy.Transform.GetChild(0).Name);
    }
}
