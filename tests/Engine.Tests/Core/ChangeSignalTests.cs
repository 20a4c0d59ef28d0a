/*
 * Checks the version counters that tell a host which parts of a scene must be built again. Each
 * test builds a small scene, notes the counters, makes one change or a set of non-changes, and
 * compares. Three counters are told apart: OwnVersion for the object itself, SubtreeVersion for it
 * and what lies below, and Transform.Version for where it ends up in the world. The table
 * ChangesByName drives the main test, which also uses the names in it to decide what to expect.
 */
using System.Numerics;
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests;

/// <summary>
/// Every change a drawing of the scene depends on raises the changed object's own version and the
/// subtree version of it and of each object above it, and nothing else does: a host that keeps
/// what it built from an unchanged subtree may trust both.
/// </summary>
public class ChangeSignalTests
{
    /// <summary>Root / Shelf / Pack (with a renderer, a text and a lamp), and a sibling Other under Root.</summary>
    private sealed class Scene
    {
        public readonly GameObject Root, Shelf, Pack, Other;
        public readonly MeshRenderer Shape;
        public readonly WorldText Tag;
        public readonly PointLight Lamp;
        public readonly DirectionalLight Sun;

        /// <summary>
        /// Pack is the first and only child of Shelf when this is done. The sibling-order checks
        /// rely on that.
        /// </summary>
        public Scene(GameRuntime rt)
        {
            Root = new GameObject("Root", rt);
            Shelf = Child("Shelf", Root);
            Pack = Child("Pack", Shelf);
            Other = Child("Other", Root);
            Shape = Pack.AddComponent<MeshRenderer>();
            Tag = Pack.AddComponent<WorldText>();
            Lamp = Pack.AddComponent<PointLight>();
            Sun = Pack.AddComponent<DirectionalLight>();
        }

        /// <summary>
        /// Takes the runtime from the parent, so a child added in the middle of a test joins the
        /// same host.
        /// </summary>
        public static GameObject Child(string name, GameObject parent)
        {
            var go = new GameObject(name, parent.Runtime);
            go.Transform.SetParent(parent.Transform, false);
            return go;
        }
    }

    /// <summary>
    /// Only the names travel through the theory; the test looks the action up again. As a property
    /// it is read after the dictionary below has been filled, whatever the order of declaration.
    /// </summary>
    public static TheoryData<string> Changes => new(ChangesByName.Keys);

    /// <summary>
    /// Each action must set a value that differs from the one already there, because setting an
    /// equal value raises nothing. The names are more than labels: the test compares them as text
    /// to pick its expectations, so renaming "child added", "child put first" or an "object ..."
    /// entry means changing the test too.
    /// </summary>
    private static readonly Dictionary<string, Action<Scene>> ChangesByName = new()
    {
        ["shape recoloured"] = s => s.Shape.Color = new Color(1, 2, 3),
        ["shape made see-through"] = s => s.Shape.Transparency = 0.5f,
        ["shape's mesh"] = s => s.Shape.Mesh = PrimitiveMesh.Sphere,
        ["shape's size"] = s => s.Shape.Size = new Vector3(2, 1, 1),
        ["shape's offset"] = s => s.Shape.Offset = Vector3.UnitY,
        ["shape's turn"] = s => s.Shape.RotationEuler = new Vector3(0, 45, 0),
        ["shape's texture"] = s => s.Shape.Texture = "tiles",
        ["shape's tiling"] = s => s.Shape.TextureTiling = new Vector2(3, 3),
        ["shape unlit"] = s => s.Shape.Unlit = true,
        ["shape's shadow"] = s => s.Shape.CastShadows = false,
        ["shape's covered ends"] = s => s.Shape.CoveredEnds = CoveredEnds.Top,
        ["shape switched off"] = s => s.Shape.Enabled = false,
        ["shape destroyed"] = s => GameObject.Destroy(s.Shape),
        ["component added"] = s => s.Pack.AddComponent<Outline>(),
        ["text changed"] = s => s.Tag.Text = "3 | $2",
        ["text recoloured"] = s => s.Tag.Color = Color.Red,
        ["text resized"] = s => s.Tag.LineHeight = 0.2f,
        ["text narrowed"] = s => s.Tag.MaxWidth = 0.1f,
        ["text moved"] = s => s.Tag.Offset = Vector3.UnitZ,
        ["text turned to the eye"] = s => s.Tag.Billboard = true,
        ["lamp recoloured"] = s => s.Lamp.Color = Color.Yellow,
        ["lamp dimmed"] = s => s.Lamp.Intensity = 0.2f,
        ["lamp's reach"] = s => s.Lamp.Range = 2f,
        ["sun recoloured"] = s => s.Sun.Color = Color.Gray,
        ["sun dimmed"] = s => s.Sun.Intensity = 0.3f,
        ["object hidden"] = s => s.Pack.SetActive(false),
        ["object's layer"] = s => s.Pack.Layer = 15,
        ["object moved"] = s => s.Pack.Transform.LocalPosition = new Vector3(1, 0, 0),
        ["object turned"] = s => s.Pack.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(1, 0, 0),
        ["object scaled"] = s => s.Pack.Transform.LocalScale = new Vector3(2, 2, 2),
        ["object moved under another parent"] = s => s.Pack.Transform.SetParent(s.Other.Transform),
        ["object taken out to the top"] = s => s.Pack.Transform.SetParent(null),
        ["object destroyed"] = s => GameObject.Destroy(s.Pack),
        ["child added"] = s => Scene.Child("New", s.Pack),
        ["child put first"] = s => { Scene.Child("Second", s.Shelf); s.Shelf.Transform.GetChild(1).SetSiblingIndex(0); },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Each_change_raises_the_changed_object_and_everything_above_it(string change)
    {
        using var host = new HeadlessHost();
        var s = new Scene(host.Runtime);
        // Lets a first frame pass before the counters are noted, so that what happens at start-up
        // is not taken for the change under test.
        host.Step(1);
        int packOwn = s.Pack.OwnVersion, otherOwn = s.Other.OwnVersion;
        int root = s.Root.SubtreeVersion, shelf = s.Shelf.SubtreeVersion, pack = s.Pack.SubtreeVersion, other = s.Other.SubtreeVersion;
        int transformVersion = s.Pack.Transform.Version;
        // The prefix covers both "object moved" and "object moved under another parent". These are
        // the entries for which the transform's version must change as well.
        bool wasMoved = change.StartsWith("object moved", StringComparison.Ordinal) || change is "object turned" or "object scaled" or "object taken out to the top";

        ChangesByName[change](s);
        host.Step(1); // destroying happens at the end of the frame

        // Holds also when Pack leaves Root altogether: losing a child counts as a change in the
        // subtree it left.
        Assert.True(s.Root.SubtreeVersion > root, "the root's subtree did not see it");
        // The shelf held the pack (or the new second child) before the change.
        Assert.True(s.Shelf.SubtreeVersion > shelf, "the shelf's subtree did not see it");
        // "child put first" adds a second child to Shelf and reorders the two, which touches
        // nothing in or below Pack. A destroyed Pack is let through because its counters no longer
        // have to move.
        if (change != "child put first")
            Assert.True(s.Pack.SubtreeVersion > pack || s.Pack.IsDestroyed, "the pack's subtree did not see it");
        // A child coming in changes what lies below the pack, not the pack itself.
        if (change is not ("child put first" or "child added"))
            Assert.True(s.Pack.OwnVersion > packOwn || s.Pack.IsDestroyed, "the pack itself did not see it");
        else if (change == "child added") Assert.Equal(packOwn, s.Pack.OwnVersion);
        // A sibling's subtree only hears of what comes into it.
        if (change != "object moved under another parent")
            Assert.Equal(other, s.Other.SubtreeVersion);
        else Assert.True(s.Other.SubtreeVersion > other);
        // Even when Pack is moved under Other, the gained child shows only in Other's subtree
        // version.
        Assert.Equal(otherOwn, s.Other.OwnVersion);
        // Asks only for a different number, not for a higher one as with the other counters.
        if (wasMoved) Assert.NotEqual(transformVersion, s.Pack.Transform.Version);
    }

    [Fact]
    public void Setting_what_is_already_there_and_reading_change_nothing()
    {
        using var host = new HeadlessHost();
        var s = new Scene(host.Runtime);
        // Set before the counters are noted, so that the same assignment further down repeats a
        // value already in place.
        s.Tag.Text = "tag";
        host.Step(1);
        int root = s.Root.SubtreeVersion, pack = s.Pack.OwnVersion, transform = s.Pack.Transform.Version;

        s.Shape.Color = s.Shape.Color;
        s.Shape.Size = s.Shape.Size;
        s.Shape.Texture = s.Shape.Texture;
        s.Shape.Enabled = true;
        s.Tag.Text = "tag";
        s.Lamp.Range = s.Lamp.Range;
        s.Pack.SetActive(true);
        s.Pack.Layer = s.Pack.Layer;
        s.Pack.Transform.LocalPosition = s.Pack.Transform.LocalPosition;
        // Shelf is already the parent, and Pack is its only child and so already at index 0.
        // Neither this call nor the next changes anything.
        s.Pack.Transform.SetParent(s.Shelf.Transform);
        s.Pack.Transform.SetSiblingIndex(0);
        // Reading may work out a matrix and keep it, but that must not count as a change, or
        // drawing a scene would itself make it look altered.
        _ = s.Pack.Transform.WorldMatrix;
        _ = s.Pack.GetComponentsInChildren<MeshRenderer>();
        // Frames in which nothing happens must leave the counters alone too.
        host.Step(5);

        Assert.Equal(root, s.Root.SubtreeVersion);
        Assert.Equal(pack, s.Pack.OwnVersion);
        Assert.Equal(transform, s.Pack.Transform.Version);
    }

    [Fact]
    public void A_parent_moving_leaves_its_children_own_versions_and_moves_their_transforms()
    {
        using var host = new HeadlessHost();
        var s = new Scene(host.Runtime);
        host.Step(1);
        int packOwn = s.Pack.OwnVersion, packSubtree = s.Pack.SubtreeVersion, packTransform = s.Pack.Transform.Version;
        int root = s.Root.SubtreeVersion;

        // No step follows, so the counters have to be right as soon as the position is set.
        s.Shelf.Transform.LocalPosition = new Vector3(0, 1, 0);

        Assert.True(s.Root.SubtreeVersion > root);
        Assert.Equal(packOwn, s.Pack.OwnVersion);
        // Nothing in or below Pack changed, only where it stands in the world. Whoever keeps
        // Pack's world placement therefore has to watch Transform.Version, as the two object
        // counters stay silent.
        Assert.Equal(packSubtree, s.Pack.SubtreeVersion);
        Assert.NotEqual(packTransform, s.Pack.Transform.Version);
    }

    [Fact]
    public void A_copied_template_counts_its_changes_apart_from_the_template()
    {
        using var host = new HeadlessHost();
        var template = new GameObject("Template", null);
        var mr = template.AddComponent<MeshRenderer>();
        // Coloured before the copy is made, so the copy starts out green and turning it red is a
        // real change.
        mr.Color = Color.Green;
        var copy = GameObject.Instantiate(template);
        // Noted after Instantiate, so only the copy's recolouring is measured.
        int before = template.OwnVersion;

        copy.GetComponent<MeshRenderer>()!.Color = Color.Red;

        Assert.Equal(before, template.OwnVersion);
        // Counters kept apart would not be enough; the renderer itself must not be shared between
        // template and copy.
        Assert.Equal(Color.Green, mr.Color);
        Assert.Equal(Color.Red, copy.GetComponent<MeshRenderer>()!.Color);
        Assert.Null(copy.DrawState);
    }
}
