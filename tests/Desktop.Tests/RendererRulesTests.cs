/*
 * Tests on plain numbers how the renderer picks what to draw and when to rebuild it: detail by
 * distance, mesh ids, hidden faces, baked lamp light, and the cutting and patching of merged
 * chunks. Hidden-face masks are checked against planes worked out separately in world space, from
 * eye positions that Around spreads within the margins, with shapes built by Placed. Lamp tests
 * gather their lamps through the Begin, Add, End sequence that Lamps wraps. Bit f of a mask stands
 * for face f, so the face numbering here has to agree with BoxFace and with the order of round
 * sides. The random tests use fixed seeds, so a failure repeats.
 */
using System.Numerics;
using Xunit;
using Zorvik.Desktop;
using Zorvik.Engine;

namespace Zorvik.Tests.Desktop;

/// <summary>The renderer's choices that need no window: level of detail, grid cells of big boxes, baked lamp light.</summary>
public class RendererRulesTests
{
    /// <summary>
    /// Both thresholds belong to the lighter level: exactly MidDistance already gives 1 and exactly
    /// FarDistance gives 2, while 0.01 less still gives the level before.
    /// </summary>
    [Theory]
    [InlineData(0.0f, 0)]
    [InlineData(SceneRenderer.MidDistance - 0.01f, 0)]
    [InlineData(SceneRenderer.MidDistance, 1)]
    [InlineData(SceneRenderer.FarDistance - 0.01f, 1)]
    [InlineData(SceneRenderer.FarDistance, 2)]
    [InlineData(500f, 2)]
    public void Small_shapes_get_lighter_with_distance(float distance, int level) =>
        Assert.Equal(level, SceneRenderer.DetailAt(distance));

    [Theory]
    // world size -> cells along x, y, z (faces cut to cells no larger than the grid cell, at most 24)
    [InlineData(24f, 0.1f, 16f, 10, 1, 7)]
    [InlineData(2.5f, 3.2f, 0.2f, 1, 2, 1)]
    [InlineData(0.01f, 0.01f, 0.01f, 1, 1, 1)]
    [InlineData(1000f, 1000f, 1000f, 24, 24, 24)]
    public void Big_boxes_are_cut_into_cells_no_larger_than_the_grid_cell(float x, float y, float z, int cx, int cy, int cz)
    {
        // The id itself carries the cell counts, which GridCells reads back. The rows pin the cell
        // size: 2.5 still fits one cell while 24 needs ten, so a cell is at least 2.5 and less
        // than 24 / 9, about 2.67.
        int id = Meshes.GridBoxIdFor(new Vector3(x, y, z));
        Assert.Equal((cx, cy, cz), Meshes.GridCells(id));
        // Grid ids never collide with the plain and light shape ids.
        Assert.Null(Meshes.GridCells(Meshes.SmallBase + 3));
        Assert.Null(Meshes.GridCells(Meshes.BillboardRound));
    }

    // ---- faces nobody sees ------------------------------------------------------------------

    /// <summary>Outward normal (unit) and a point of each face of a placed unit box, worked out from its corners in world space.</summary>
    private static (Vector3 Normal, Vector3 Point)[] BoxFacesInWorld(Matrix4x4 shape)
    {
        // Order is +X, -X, +Y, -Y, +Z, -Z: f / 2 picks the axis and f % 2 the sign. Callers use
        // the same f as a mask bit and as a BoxFace, so this order must follow the enum.
        var faces = new (Vector3 Normal, Vector3 Point)[6];
        var centre = Vector3.Transform(Vector3.Zero, shape);
        for (int f = 0; f < 6; f++)
        {
            var n = new Vector3(f / 2 == 0 ? 1 : 0, f / 2 == 1 ? 1 : 0, f / 2 == 2 ? 1 : 0) * (f % 2 == 0 ? 1 : -1);
            // The middle of the face: the unit box reaches 0.5 from its centre along each axis.
            var p = Vector3.Transform(n * 0.5f, shape);
            // Two edges of the face, and its normal from them, turned outwards.
            var u = new Vector3(n.Y, n.Z, n.X) * 0.5f; var v = new Vector3(n.Z, n.X, n.Y) * 0.5f;
            // Built from two transformed edges rather than by transforming n, so uneven scaling
            // cannot tilt it. Shifting the components of n gives the other two axes. The cross
            // product points the same way for n and -n: both X faces of an unturned box give (-1,
            // 0, 0), right for -X and inward for +X, hence the flip below.
            var wn = Vector3.Normalize(Vector3.Cross(Vector3.Transform(n * 0.5f + u, shape) - p, Vector3.Transform(n * 0.5f + v, shape) - p));
            if (Vector3.Dot(wn, p - centre) < 0) wn = -wn;
            faces[f] = (wn, p);
        }
        return faces;
    }

    /// <summary>
    /// Vectors are rows here, so the matrices apply left to right: scale, turn, then move. In
    /// another order the yaw would swing the box round the world origin or the size would stretch
    /// the offset.
    /// </summary>
    private static Matrix4x4 Placed(Vector3 size, float yawDegrees, Vector3 at) =>
        Matrix4x4.CreateScale(size) * Matrix4x4.CreateRotationY(yawDegrees * MathF.PI / 180f) * Matrix4x4.CreateTranslation(at);

    /// <summary>Points around an eye up to a distance: where it may get to before the faces left out for it are put back.</summary>
    private static IEnumerable<Vector3> Around(Vector3 eye, float sideways, float vertical)
    {
        // The base-3 digits of i become steps of -1, 0 or 1 along x, y and z; i = 5 gives (1, 0,
        // -1).
        for (int i = 0; i < 26; i++)
        {
            var d = new Vector3(i % 3 - 1, i / 3 % 3 - 1, i / 9 - 1);
            // i = 13 is the eye itself; callers append it on their own.
            if (d == Vector3.Zero) continue;
            var flat = new Vector3(d.X, 0, d.Z);
            // The horizontal part is normalized so that diagonals go no further than straight
            // steps; straight up or down it is zero, and normalizing that would give NaN. The
            // factor 0.99 keeps the points just inside the margin, so rounding does not decide the
            // strict comparisons.
            yield return eye + (flat == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(flat) * sideways * 0.99f) + new Vector3(0, d.Y * vertical * 0.99f, 0);
        }
    }

    /// <summary>
    /// The rows bracket the margins. Sideways, a back face 0.7 m beyond the eye stays (x = 10.1
    /// against 9.4) and one 3.2 m off goes. Vertically, a bottom 0.16 m under the eye stays (1.44
    /// against 1.6) and one 0.61 m under goes. In the turned row the yaw of 90 degrees carries the
    /// box's own +X to the world's -Z, away from the eye, so PosX is left out there instead of
    /// NegZ.
    /// </summary>
    public static TheoryData<string, Vector3, float, Vector3, Vector3, BoxFace[]> BoxViews => new()
    {
        // why, size, yaw, place, eye -> faces left out
        { "a wall seen from inside the room, far from its ends", new Vector3(0.2f, 3, 20), 0, new Vector3(10, 1.5f, 0), new Vector3(0, 1.6f, 0),
            new[] { BoxFace.PosX, BoxFace.PosZ, BoxFace.NegZ, BoxFace.PosY, BoxFace.NegY } },
        { "the same wall from half a metre: the ends are still in", new Vector3(0.2f, 3, 20), 0, new Vector3(10, 1.5f, 0), new Vector3(9.4f, 1.6f, 0),
            new[] { BoxFace.PosZ, BoxFace.NegZ, BoxFace.PosY, BoxFace.NegY } },
        { "a shelf board below the eye: its bottom and the far faces go", new Vector3(1, 0.02f, 0.4f), 0, new Vector3(0, 1, -3), new Vector3(0, 1.6f, 0),
            new[] { BoxFace.NegY, BoxFace.NegZ } },
        { "a board just under the eye's height keeps its bottom", new Vector3(1, 0.02f, 0.4f), 0, new Vector3(0, 1.45f, -3), new Vector3(0, 1.6f, 0),
            new[] { BoxFace.NegZ } },
        { "turned a quarter round: its own faces, not the world's", new Vector3(1, 0.02f, 0.4f), 90, new Vector3(0, 1, -3), new Vector3(0, 1.6f, 0),
            new[] { BoxFace.NegY, BoxFace.PosX } },
        { "an eye inside a big box sees none of it", new Vector3(10, 10, 10), 0, new Vector3(0, 1.6f, 0), new Vector3(0, 1.6f, 0),
            new[] { BoxFace.PosX, BoxFace.NegX, BoxFace.PosY, BoxFace.NegY, BoxFace.PosZ, BoxFace.NegZ } },
    };

    /// <summary>
    /// Demands the exact set of faces, so leaving out too few fails as well as too many; the loop
    /// then checks separately that the margins hold for the faces that went.
    /// </summary>
    [Theory]
    [MemberData(nameof(BoxViews))]
    public void A_boxs_faces_the_eye_is_well_behind_are_left_out_and_no_face_it_could_see_from_near_by(
        string why, Vector3 size, float yaw, Vector3 at, Vector3 eye, BoxFace[] leftOut)
    {
        var shape = Placed(size, yaw, at);
        int mask = HiddenFaces.OfBox(shape, eye);
        // The expected faces are folded into one mask, bit by BoxFace value. The message prints
        // the actual mask in binary with the highest face first.
        Assert.True(leftOut.Aggregate(0, (m, f) => m | 1 << (int)f) == mask, $"{why}: left out {mask:b6}");
        // Every face left out is turned away from the eye, and from anywhere the eye gets to within the margins.
        var faces = BoxFacesInWorld(shape);
        // A negative dot product puts the viewpoint behind the face's plane, where the face cannot
        // be seen. Faces that were kept are not tested here, since a kept face costs drawing but
        // loses nothing from the picture.
        for (int f = 0; f < 6; f++)
            if ((mask & 1 << f) != 0)
                foreach (var p in Around(eye, HiddenFaces.Margin, HiddenFaces.MarginVertical).Append(eye))
                    Assert.True(Vector3.Dot(faces[f].Normal, p - faces[f].Point) < 0, $"{why}: face {(BoxFace)f} seen from {p}");
    }

    [Fact]
    public void A_round_packs_sides_turned_from_the_eye_are_left_out_and_its_top_while_the_eye_is_below_it()
    {
        // Bits 0 to 6 of the mask are then the sides and bit 7 the top.
        const int sides = 7;
        var rng = new Random(7);
        // Counted because a rule that left nothing out would pass the visibility checks below
        // without testing anything; the range after the loop asks for at least one side per pack
        // on average and at most half of them.
        int leftOutSides = 0;
        for (int n = 0; n < 400; n++)
        {
            // Width and depth are drawn separately, so the packs are oval and their side planes do
            // not simply follow the rim angles.
            var shape = Placed(new Vector3(0.06f + 0.1f * rng.NextSingle(), 0.15f, 0.06f + 0.1f * rng.NextSingle()), 360 * rng.NextSingle(), new Vector3(0, 1.2f, 0));
            var eye = new Vector3(8 * rng.NextSingle() - 4, 1.6f, 8 * rng.NextSingle() - 4);
            int mask = HiddenFaces.OfRound(shape, eye, sides);
            for (int i = 0; i < sides; i++)
            {
                if ((mask & 1 << i) == 0) continue;
                leftOutSides++;
                // The side's plane through its two rim points, in world space.
                float a0 = i / (float)sides * MathF.Tau, a1 = (i + 1) / (float)sides * MathF.Tau;
                var p0 = Vector3.Transform(new Vector3(MathF.Cos(a0) * 0.5f, 0, -MathF.Sin(a0) * 0.5f), shape);
                var p1 = Vector3.Transform(new Vector3(MathF.Cos(a1) * 0.5f, 0, -MathF.Sin(a1) * 0.5f), shape);
                // Placed turns a pack only about the vertical, so its sides stay upright and the
                // rim edge crossed with world up is normal to the side.
                var normal = Vector3.Normalize(Vector3.Cross(p1 - p0, Vector3.UnitY));
                // Which way the cross product points is not relied on: a normal facing the pack's
                // axis is turned round.
                if (Vector3.Dot(normal, p0 - shape.Translation) < 0) normal = -normal;
                foreach (var p in Around(eye, HiddenFaces.Margin, HiddenFaces.MarginVertical).Append(eye))
                    Assert.True(Vector3.Dot(normal, p - p0) < 0, $"side {i} of pack {n} seen from {p}");
            }
            // The top (at 1.275 m) is seen from the eye at 1.6 m.
            Assert.Equal(0, mask & 1 << sides);
        }
        // Far enough off, about a third of the sides face away.
        Assert.InRange(leftOutSides, 400, 400 * sides / 2);
        // The top of this pack is at 2.275 m, 0.675 m above the eye, so here the top bit must be
        // set.
        var high = Placed(new Vector3(0.08f, 0.15f, 0.08f), 0, new Vector3(0, 2.2f, -1));
        Assert.NotEqual(0, HiddenFaces.OfRound(high, new Vector3(0, 1.6f, 0), sides) & 1 << sides);
        // A round tray's bottom is left out while the eye is above it, and only when asked for.
        var tray = Placed(new Vector3(0.6f, 0.02f, 0.6f), 0, new Vector3(0, 1f, -2));
        // With 14 sides the top is bit 14 and the bottom bit 15, and 3 << 14 masks out just those
        // two. The tray spans 0.99 m to 1.01 m: from 1.6 m its top is in view, from 0.5 m its
        // bottom.
        Assert.Equal(0, HiddenFaces.OfRound(tray, new Vector3(0, 1.6f, 0), 14, bottom: false) & 3 << 14);
        Assert.Equal(2 << 14, HiddenFaces.OfRound(tray, new Vector3(0, 1.6f, 0), 14, bottom: true) & 3 << 14);
        Assert.Equal(1 << 14, HiddenFaces.OfRound(tray, new Vector3(0, 0.5f, 0), 14, bottom: true) & 3 << 14);
    }

    [Fact]
    public void A_boxs_shadow_keeps_only_the_faces_turned_to_the_sun()
    {
        var upright = Placed(new Vector3(1, 2, 0.5f), 0, new Vector3(0, 1, 0));
        // The vector is the way the light travels, straight down here. The upright sides are
        // edge-on to it and count as turned away, so only the top is kept.
        int overhead = HiddenFaces.AwayFrom(upright, -Vector3.UnitY);
        Assert.Equal(HiddenFaces.All(6) & ~(1 << (int)BoxFace.PosY), overhead);
        var rng = new Random(3);
        for (int n = 0; n < 200; n++)
        {
            var shape = Placed(new Vector3(0.2f + rng.NextSingle(), 0.2f + rng.NextSingle(), 0.2f + rng.NextSingle()), 360 * rng.NextSingle(), Vector3.Zero);
            // The vertical part lies between -0.2 and -1.2 before normalizing, so the sun shines
            // downwards in each round and the top of the box is lit.
            var sun = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, -0.2f - rng.NextSingle(), rng.NextSingle() - 0.5f));
            int mask = HiddenFaces.AwayFrom(shape, sun);
            var faces = BoxFacesInWorld(shape);
            int kept = 0;
            for (int f = 0; f < 6; f++)
            {
                // Faces within 1e-4 of edge-on are checked neither way, as rounding alone could
                // put them on either side.
                bool lit = Vector3.Dot(faces[f].Normal, -sun) > 1e-4f;
                if (lit) { Assert.Equal(0, mask & 1 << f); kept++; }
                else if (Vector3.Dot(faces[f].Normal, -sun) < -1e-4f) Assert.NotEqual(0, mask & 1 << f);
            }
            // Opposite faces cannot both be lit, which caps the kept ones at three; the lit top
            // gives at least one.
            Assert.InRange(kept, 1, 3);
        }
    }

    [Fact]
    public void Meshes_without_faces_name_their_mesh_and_faces_and_never_collide_with_other_ids()
    {
        int grid = Meshes.GridBoxIdFor(new Vector3(24, 0.1f, 16));
        // Ids already in use for whole meshes. A mesh with faces left out must not land on one of
        // them, or it would be drawn as that other shape.
        var plain = new HashSet<int> { 0, 1, 2, 4, Meshes.ShadowBox, Meshes.SmallBase, Meshes.SmallBase + 1, Meshes.SmallBase + 2, Meshes.SmallBase + 3,
            Meshes.SmallSphere, Meshes.BillboardBox, Meshes.BillboardRound };
        for (int ratio = 10; ratio <= 80; ratio++) plain.Add(100 + ratio);
        // Remembers which mesh and mask each id was made for, so that two different pairs sharing
        // an id fail with both named.
        var made = new Dictionary<int, (int, int)>();
        // Goes through each subset of a mesh's faces: n faces give 2 to the power n masks,
        // starting with 0, which leaves nothing out.
        foreach (int mesh in new[] { 0, 1, Meshes.SmallBase, Meshes.SmallBase + 1, Meshes.SmallBase + 2, Meshes.SmallBase + 3, Meshes.ShadowBox, grid })
            for (int mask = 0; mask < 1 << Meshes.FaceCount(mesh); mask++)
            {
                int id = Meshes.WithoutFaces(mesh, mask);
                // A pack's bottom was never there to leave out.
                int kept = mesh == Meshes.SmallBase ? mask & ~(1 << (int)BoxFace.NegY) : mask;
                Assert.Equal((mesh, kept), Meshes.FacesOf(id));
                // With nothing really left out the id must be the plain mesh's own, so it belongs
                // among the plain ids and the collision checks are skipped.
                if (kept == 0) { Assert.Equal(mesh, id); continue; }
                // Asking for the missing bottom as well must give the same id as not asking. It is
                // skipped here because adding it to the dictionary again would look like a
                // collision.
                if (kept != mask) { Assert.Equal(Meshes.WithoutFaces(mesh, kept), id); continue; }
                Assert.DoesNotContain(id, plain);
                Assert.True(made.TryAdd(id, (mesh, kept)), $"{id} stands for {made.GetValueOrDefault(id)} and {(mesh, kept)}");
                // A grid box keeps its cell counts when faces are left out, and the other meshes
                // must not be taken for grid boxes.
                Assert.Equal(mesh == grid ? (10, 1, 7) : null, Meshes.GridCells(id));
            }
        Assert.True(Meshes.IsOpenBottom(Meshes.WithoutFaces(grid, 1 << (int)BoxFace.NegY)));
        Assert.True(Meshes.NothingLeft(Meshes.WithoutFaces(0, HiddenFaces.All(6))));
        // Five faces are enough to empty this mesh, since it has no bottom.
        Assert.True(Meshes.NothingLeft(Meshes.WithoutFaces(Meshes.SmallBase, HiddenFaces.All(6) & ~(1 << (int)BoxFace.NegY))));
        // Every side of a near round pack left out leaves its top; the top too leaves nothing.
        int sides = Meshes.RoundSides(Meshes.SmallBase + 1);
        Assert.False(Meshes.NothingLeft(Meshes.WithoutFaces(Meshes.SmallBase + 1, HiddenFaces.All(sides))));
        Assert.True(Meshes.NothingLeft(Meshes.WithoutFaces(Meshes.SmallBase + 1, HiddenFaces.All(sides + 1))));
        // Mesh 1 has a bottom besides its top, so leaving out its fifteen lowest faces still
        // leaves something to draw.
        Assert.False(Meshes.NothingLeft(Meshes.WithoutFaces(1, HiddenFaces.All(15))));
        Assert.False(Meshes.NothingLeft(grid));
        // Shapes without a lighter form keep their own mesh whatever is asked.
        foreach (int other in new[] { 2, 140, Meshes.SmallSphere, Meshes.BillboardBox })
            Assert.Equal(other, Meshes.WithoutFaces(other, 5));
    }

    /// <summary>
    /// Attribute arguments must be constants, while the bit of a round end depends on the number of
    /// sides; those rows carry -1 or -2, replaced in the body.
    /// </summary>
    [Theory]
    // mesh, covered ends -> faces left out (bits as WithoutFaces takes them)
    [InlineData(0, CoveredEnds.Top, 1 << (int)BoxFace.PosY)]
    [InlineData(0, CoveredEnds.Top | CoveredEnds.Bottom, 1 << (int)BoxFace.PosY | 1 << (int)BoxFace.NegY)]
    [InlineData(Meshes.SmallBase, CoveredEnds.Bottom, 1 << (int)BoxFace.NegY)]
    [InlineData(Meshes.SmallBase + 1, CoveredEnds.Top | CoveredEnds.Bottom, -1)]
    [InlineData(1, CoveredEnds.Bottom, -2)]
    [InlineData(2, CoveredEnds.Top, 0)]
    [InlineData(0, CoveredEnds.None, 0)]
    public void Covered_ends_are_a_shapes_top_and_bottom_in_its_own_space(int mesh, CoveredEnds ends, int expected)
    {
        int sides = Meshes.RoundSides(mesh);
        // -1: a small round pack's top (it has no bottom); -2: the full cylinder's bottom.
        if (expected == -1) expected = 1 << sides;
        if (expected == -2) expected = 1 << (sides + 1);
        // The round trip below skips SmallBase: FacesOf does not report its bottom as left out, so
        // the expected mask would not come back.
        Assert.Equal(expected, Meshes.EndFaces(mesh, ends));
        // Left out, they are gone from the mesh and nothing else is.
        if (expected != 0 && mesh != Meshes.SmallBase)
            Assert.Equal((mesh, expected), Meshes.FacesOf(Meshes.WithoutFaces(mesh, Meshes.EndFaces(mesh, ends))));
    }

    [Fact]
    public void Moving_round_shapes_take_lighter_forms_away_from_the_eye_and_boxes_keep_theirs()
    {
        // The far form of a capsule depends on its own id, so a real one is made from a size
        // instead of a fixed number.
        int capsule = Meshes.IdFor(Zorvik.Engine.PrimitiveMesh.Capsule, new Vector3(0.3f, 1.2f, 0.3f));
        foreach (int mesh in new[] { 1, 2, capsule, 0, 4 })
        {
            // Samples each side of the first threshold, the second threshold and far beyond it.
            // The form right at MovingMid is compared only for the meshes that keep their own.
            var forms = new[] { 0f, Meshes.MovingMid - 0.01f, Meshes.MovingMid, Meshes.MovingFar, 100f }.Select(d => Meshes.MovingIdFor(mesh, d)).ToArray();
            Assert.Equal(mesh, forms[0]);
            Assert.Equal(mesh, forms[1]);
            if (mesh is 0 or 4) { Assert.All(forms, f => Assert.Equal(mesh, f)); continue; }
            // Past MovingFar there is no further step, so 100 gives the same form.
            Assert.Equal(forms[3], forms[4]);
            // A capsule keeps its own form until far off; a lighter form is never another shape's plain mesh.
            Assert.NotEqual(mesh, forms[3]);
            Assert.DoesNotContain(forms[3], new[] { 0, 1, 2, 3, 4, capsule, Meshes.SmallBase, Meshes.SmallBase + 1 });
            Assert.Null(Meshes.GridCells(forms[3]));
        }
        // Neighbouring capsule ids must stay apart even in their far form; otherwise one would be
        // drawn as the other.
        Assert.NotEqual(Meshes.MovingIdFor(capsule, 100f), Meshes.MovingIdFor(capsule + 1, 100f));
    }

    /// <summary>
    /// What counts is the distance to the nearest point of the box. Row two: (3.9, 0, 0) is √(3.9²
    /// + 3²), about 4.92, and in reach. Row four: (3.9, 0.1, 3.9) is about 6.23 away, although no
    /// single axis is 5 off, so comparing axis by axis would wrongly say reached.
    /// </summary>
    [Theory]
    // a lamp at (0, 3, 0) reaching 5 m; a box -> reached
    [InlineData(-1, 0, -1, 1, 0.1f, 1, true)]
    [InlineData(3.9f, -0.2f, -1, 30, 0, 1, true)]
    [InlineData(5.1f, -0.2f, -1, 30, 0, 1, false)]
    [InlineData(3.9f, 0, 3.9f, 9, 0.1f, 9, false)]
    public void A_big_box_no_lamp_reaches_needs_no_grid_for_its_light(float x0, float y0, float z0, float x1, float y1, float z1, bool reached) =>
        Assert.Equal(reached, Lamps((new Vector3(0, 3, 0), 5f)).Reaches(new Vector3(x0, y0, z0), new Vector3(x1, y1, z1)));

    /// <summary>
    /// Gathers white lamps into a new set the way a frame does; the set is read only after End.
    /// </summary>
    private static LampSet Lamps(params (Vector3 Pos, float Range)[] lamps)
    {
        var set = new LampSet();
        set.Begin();
        foreach (var (p, r) in lamps) set.Add(p, Vector3.One, r);
        set.End();
        return set;
    }

    [Fact]
    public void Baked_lamp_light_is_kept_while_the_lamps_stay_and_renewed_when_one_changes()
    {
        var lamp = (new Vector3(0, 3, 0), 7f);
        var set = Lamps(lamp);
        int v = set.Version;
        Assert.NotEqual(0, v); // 0 means "nothing baked" to the merged geometry

        // Gathers again into the same set, as following frames do, so that its Version can be
        // compared from one frame to the next.
        void Frame(params (Vector3 Pos, float Range)[] lamps)
        {
            set.Begin();
            foreach (var (p, r) in lamps) set.Add(p, Vector3.One, r);
            set.End();
        }

        Frame(lamp);
        Assert.Equal(v, set.Version); // the same lamps every frame: nothing to rebuild
        // Each entry is compared with the one before it, not with the first, so the order matters:
        // an entry equal to its predecessor would rightly leave the version alone and fail the
        // test.
        var changes = new (Vector3, float)[][]
        {
            new[] { (new Vector3(0, 3, 0.5f), 7f) },          // moved
            new[] { (new Vector3(0, 3, 0.5f), 5f) },          // shorter reach
            new[] { (new Vector3(0, 3, 0.5f), 5f), lamp },    // one more
            new[] { lamp },                                   // one fewer
            Array.Empty<(Vector3, float)>(),                  // none
        };
        foreach (var c in changes)
        {
            int before = set.Version;
            Frame(c);
            Assert.NotEqual(before, set.Version);
            Assert.Equal(c.Length, set.Count);
        }
    }

    [Fact]
    public void Baked_lamp_light_fades_to_nothing_at_the_lamps_reach_and_lights_only_faces_turned_to_it()
    {
        var set = Lamps((new Vector3(0, 3, 0), 7f));
        var up = Vector3.UnitY;
        var under = set.LightAt(new Vector3(0, 0, 0), up);
        // Light falls off as the square of what is left of the reach: at 3 m of 7 that is (4/7)²,
        // about 0.33, in full because the face looks straight at the lamp.
        Assert.Equal(new Vector3(1 - 3f / 7f) * (1 - 3f / 7f), under);
        Assert.Equal(Vector3.Zero, set.LightAt(new Vector3(0, 0, 0), -up));          // faces away
        Assert.Equal(Vector3.Zero, set.LightAt(new Vector3(7.5f, 3, 0), -Vector3.UnitX)); // out of reach
        // An upright round shape (no normal): its sides share the light of a lamp beside it, none from straight above.
        var beside = set.LightAt(new Vector3(2, 3, 0), null);
        // At this point -X looks straight at the lamp, the brightest case; a shape without a
        // normal must get some of that light but less than all of it.
        Assert.True(beside.X > 0 && beside.X < set.LightAt(new Vector3(2, 3, 0), -Vector3.UnitX).X);
        Assert.Equal(0f, set.LightAt(new Vector3(0, 0, 0), null).X, 5);
    }
    [Fact]
    public void A_chunks_baked_light_is_renewed_only_when_a_lamp_that_reaches_it_changes()
    {
        // A chunk of shelves around the origin; the store's lamps, gathered in the scene's order.
        var min = new Vector3(-1, 0, -1);
        var max = new Vector3(1, 2, 1);
        var near = (new Vector3(0, 3, 0), 5f);
        var far = (new Vector3(20, 3, 0), 5f);
        // The near lamp hangs 1 m above the chunk's top. The far one is at least 19 m away with a
        // reach of 5 m, so it must not show in the signature. Separate sets are compared, so the
        // value has to depend on the lamps alone.
        var before = Lamps(near, far).Signature(min, max);
        Assert.NotEqual(0UL, before);

        // For a lamp at (0, 3, 4) the nearest point of the chunk is (0, 2, 1), √10 or about 3.16 m
        // away: a reach of 2.9 misses it and 3.5 gets there. A longer reach of the near lamp
        // counts as a change because the fall-off depends on it.
        var cases = new (string Why, (Vector3, float)[] Lamps, bool Same)[]
        {
            ("a new section's lamp far away, gathered first", new[] { (new Vector3(40, 3, 0), 5f), near, far }, true),
            ("the far lamp moved", new[] { near, (new Vector3(21, 3, 0), 5f) }, true),
            ("the far lamp gone", new[] { near }, true),
            ("a lamp whose reach just misses the chunk", new[] { near, far, (new Vector3(0, 3, 4), 2.9f) }, true),
            ("the near lamp moved", new[] { (new Vector3(0, 3, 0.5f), 5f), far }, false),
            ("the near lamp reaches further", new[] { (new Vector3(0, 3, 0), 6f), far }, false),
            ("a new lamp reaching the chunk", new[] { near, far, (new Vector3(0, 3, 4), 3.5f) }, false),
            ("the near lamp gone", new[] { far }, false),
        };
        foreach (var (why, lamps, same) in cases)
            Assert.True(same == (Lamps(lamps).Signature(min, max) == before), why);

        // Another colour of the same lamp is another light.
        var red = new LampSet();
        // Filled by hand because Lamps makes white lamps only.
        red.Begin();
        red.Add(near.Item1, new Vector3(1, 0, 0), near.Item2);
        red.Add(far.Item1, Vector3.One, far.Item2);
        red.End();
        Assert.NotEqual(before, red.Signature(min, max));
    }

    /// <summary>
    /// Each end is the index after the chunk's last shape. Two shapes of 30000 fit into 65535 and a
    /// third does not, giving 2 and 3. A shape of 70000 is over the limit by itself and still gets
    /// a chunk of its own.
    /// </summary>
    [Theory]
    // vertex counts of the shapes, limit of vertices, limit of shapes -> end of each chunk
    [InlineData(new[] { 24, 24, 24 }, 65535, 256, new[] { 3 })]
    [InlineData(new[] { 30000, 30000, 30000 }, 65535, 256, new[] { 2, 3 })]
    [InlineData(new[] { 65535, 1 }, 65535, 256, new[] { 1, 2 })]
    [InlineData(new[] { 8, 8, 8, 8, 8 }, 65535, 2, new[] { 2, 4, 5 })]
    [InlineData(new[] { 70000, 10 }, 65535, 256, new[] { 1, 2 })]
    [InlineData(new int[0], 65535, 256, new int[0])]
    public void Mixed_shapes_are_cut_into_chunks_their_16_bit_indices_can_reach(int[] vertices, int maxVertices, int maxShapes, int[] ends)
    {
        // The leftover entry shows that Cut replaces the list's contents instead of adding to
        // them.
        var cuts = new List<int> { 99 };
        ChunkCuts.Cut(vertices, maxVertices, maxShapes, cuts);
        Assert.Equal(ends, cuts);
        // Every chunk of more than one shape stays within the limits.
        for (int i = 0, start = 0; i < cuts.Count; start = cuts[i++])
        {
            // Start is the previous chunk's end, so a count of at least 1 also proves that the
            // ends rise and no chunk is empty.
            int n = cuts[i] - start;
            Assert.InRange(n, 1, maxShapes);
            if (n > 1) Assert.True(vertices[start..cuts[i]].Sum() <= maxVertices);
        }
    }

    /// <summary>
    /// The numbers are x positions standing for placements, and gone holds indices into built.
    /// Order counts: with 1, 2, 3 built and 1, 5, 3 asked for, nothing matches 5, so the match
    /// stops there even though 3 is still present.
    /// </summary>
    public static TheoryData<string, int[], bool[], int[], int[], bool> GoneShapes => new()
    {
        // why, built shapes (by placement), hidden among them, asked for now -> gone, all matched
        { "nothing changed", new[] { 1, 2, 3 }, new[] { false, false, false }, new[] { 1, 2, 3 }, new int[0], true },
        { "a shape in the middle went", new[] { 1, 2, 3 }, new[] { false, false, false }, new[] { 1, 3 }, new[] { 1 }, true },
        { "all went", new[] { 1, 2 }, new[] { false, false }, new int[0], new[] { 0, 1 }, true },
        { "a shape hidden before stays out", new[] { 1, 2, 3 }, new[] { false, true, false }, new[] { 1, 3 }, new int[0], true },
        { "a hidden shape back is not matched", new[] { 1, 2, 3 }, new[] { false, true, false }, new[] { 1, 2, 3 }, new[] { 2 }, false },
        { "a shape added", new[] { 1, 2 }, new[] { false, false }, new[] { 1, 2, 4 }, new int[0], false },
        { "a shape moved", new[] { 1, 2, 3 }, new[] { false, false, false }, new[] { 1, 5, 3 }, new[] { 1, 2 }, false },
        { "two swapped", new[] { 1, 2 }, new[] { false, false }, new[] { 2, 1 }, new[] { 0 }, false },
    };

    [Theory]
    [MemberData(nameof(GoneShapes))]
    public void Shapes_gone_from_a_built_chunk_are_found_and_anything_else_is_not_taken_for_a_removal(
        string why, int[] built, bool[] hidden, int[] now, int[] gone, bool matched)
    {
        static Matrix4x4 At(int x) => Matrix4x4.CreateTranslation(x, 0, 0);
        var removed = new List<int>();
        // The mesh numbers are all 0, so placement and the hidden flags alone decide the match.
        int end = RemovedShapes.Match(built.Select(At).ToArray(), new int[built.Length], hidden,
            now.Select(At).ToArray(), new int[now.Length], 0, removed);
        // The returned position is how far the asked-for shapes were found; only when it reaches
        // the end can the difference be pure removal. The gone list is compared for those rows
        // alone.
        Assert.True(matched == (end == now.Length), why);
        if (matched) Assert.Equal(gone, removed);
    }

    [Fact]
    public void A_group_of_chunks_is_matched_chunk_after_chunk_and_a_shape_of_another_mesh_is_not_the_same_shape()
    {
        var a = new[] { Matrix4x4.CreateTranslation(1, 0, 0), Matrix4x4.CreateTranslation(2, 0, 0) };
        var b = new[] { Matrix4x4.CreateTranslation(3, 0, 0) };
        var now = new[] { a[0], b[0] };
        var removed = new List<int>();
        // The first chunk accounts for position 1 only and stops at the shape from b. The returned
        // index, 1, is where the next chunk has to go on.
        int at = RemovedShapes.Match(a, new[] { 7, 7 }, new bool[2], now, new[] { 7, 7 }, 0, removed);
        Assert.Equal(new[] { 1 }, removed);
        removed.Clear();
        // Reaching 2, the length of now, means that the two chunks together account for everything
        // asked for.
        Assert.Equal(2, RemovedShapes.Match(b, new[] { 7 }, new bool[1], now, new[] { 7, 7 }, at, removed));
        Assert.Empty(removed);
        // Same placement, another mesh (a box where a round pack stood): not a removal.
        Assert.NotEqual(1, RemovedShapes.Match(a[..1], new[] { 7 }, new bool[1], a[..1], new[] { 8 }, 0, null));
    }

    /// <summary>
    /// The range counts vertices, with the end exclusive, and spans from the first gone shape to
    /// the last: with shapes 0 and 2 gone it is 0 to 9, including the untouched vertices 3 to 6
    /// between them. Nothing gone gives the empty range 0 to 0.
    /// </summary>
    [Theory]
    // vertices of each shape, shapes gone -> range written
    [InlineData(new[] { 3, 4, 2 }, new[] { 1 }, 3, 7)]
    [InlineData(new[] { 3, 4, 2 }, new[] { 0, 2 }, 0, 9)]
    [InlineData(new[] { 3, 4, 2 }, new int[0], 0, 0)]
    public void A_gone_shape_is_collapsed_onto_one_point_and_its_neighbours_are_left_as_they_are(int[] counts, int[] gone, int first, int end)
    {
        int total = counts.Sum();
        // Each number equals its own index, so vertex j starts as (3j, 3j + 1, 3j + 2) and any
        // value shows where it came from.
        var v = Enumerable.Range(0, total * 3).Select(i => (float)i).ToArray();
        var range = RemovedShapes.Collapse(v, counts, gone.ToList());
        Assert.Equal((first, end), range);
        // b is the first vertex of shape k; it moves on by that shape's count before k does.
        for (int k = 0, b = 0; k < counts.Length; b += counts[k++])
            for (int i = 0; i < counts[k]; i++)
            {
                var at = new Vector3(v[(b + i) * 3], v[(b + i) * 3 + 1], v[(b + i) * 3 + 2]);
                // A gone shape's vertices all take the place of its first one: for shape 1,
                // vertices 3 to 6 become (9, 10, 11). Its triangles then have no area and draw
                // nothing, while the vertex count and the positions of later shapes stay as they
                // were.
                var expected = gone.Contains(k) ? new Vector3(b * 3, b * 3 + 1, b * 3 + 2) : new Vector3((b + i) * 3, (b + i) * 3 + 1, (b + i) * 3 + 2);
                Assert.Equal(expected, at);
            }
    }
}
