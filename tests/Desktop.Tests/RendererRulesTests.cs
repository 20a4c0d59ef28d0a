using System.Numerics;
using Xunit;
using Zorvik.Desktop;

namespace Zorvik.Tests.Desktop;

/// <summary>The renderer's choices that need no window: level of detail, grid cells of big boxes, baked lamp light.</summary>
public class RendererRulesTests
{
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
        int id = Meshes.GridBoxIdFor(new Vector3(x, y, z));
        Assert.Equal((cx, cy, cz), Meshes.GridCells(id));
        // Grid ids never collide with the plain and light shape ids.
        Assert.Null(Meshes.GridCells(Meshes.SmallBase + 3));
        Assert.Null(Meshes.GridCells(Meshes.BillboardRound));
    }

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

        void Frame(params (Vector3 Pos, float Range)[] lamps)
        {
            set.Begin();
            foreach (var (p, r) in lamps) set.Add(p, Vector3.One, r);
            set.End();
        }

        Frame(lamp);
        Assert.Equal(v, set.Version); // the same lamps every frame: nothing to rebuild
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
        Assert.Equal(new Vector3(1 - 3f / 7f) * (1 - 3f / 7f), under);
        Assert.Equal(Vector3.Zero, set.LightAt(new Vector3(0, 0, 0), -up));          // faces away
        Assert.Equal(Vector3.Zero, set.LightAt(new Vector3(7.5f, 3, 0), -Vector3.UnitX)); // out of reach
        // An upright round shape (no normal): its sides share the light of a lamp beside it, none from straight above.
        var beside = set.LightAt(new Vector3(2, 3, 0), null);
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
        var before = Lamps(near, far).Signature(min, max);
        Assert.NotEqual(0UL, before);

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
        red.Begin();
        red.Add(near.Item1, new Vector3(1, 0, 0), near.Item2);
        red.Add(far.Item1, Vector3.One, far.Item2);
        red.End();
        Assert.NotEqual(before, red.Signature(min, max));
    }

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
        var cuts = new List<int> { 99 };
        ChunkCuts.Cut(vertices, maxVertices, maxShapes, cuts);
        Assert.Equal(ends, cuts);
        // Every chunk of more than one shape stays within the limits.
        for (int i = 0, start = 0; i < cuts.Count; start = cuts[i++])
        {
            int n = cuts[i] - start;
            Assert.InRange(n, 1, maxShapes);
            if (n > 1) Assert.True(vertices[start..cuts[i]].Sum() <= maxVertices);
        }
    }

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
        int end = RemovedShapes.Match(built.Select(At).ToArray(), new int[built.Length], hidden,
            now.Select(At).ToArray(), new int[now.Length], 0, removed);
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
        int at = RemovedShapes.Match(a, new[] { 7, 7 }, new bool[2], now, new[] { 7, 7 }, 0, removed);
        Assert.Equal(new[] { 1 }, removed);
        removed.Clear();
        Assert.Equal(2, RemovedShapes.Match(b, new[] { 7 }, new bool[1], now, new[] { 7, 7 }, at, removed));
        Assert.Empty(removed);
        // Same placement, another mesh (a box where a round pack stood): not a removal.
        Assert.NotEqual(1, RemovedShapes.Match(a[..1], new[] { 7 }, new bool[1], a[..1], new[] { 8 }, 0, null));
    }

    [Theory]
    // vertices of each shape, shapes gone -> range written
    [InlineData(new[] { 3, 4, 2 }, new[] { 1 }, 3, 7)]
    [InlineData(new[] { 3, 4, 2 }, new[] { 0, 2 }, 0, 9)]
    [InlineData(new[] { 3, 4, 2 }, new int[0], 0, 0)]
    public void A_gone_shape_is_collapsed_onto_one_point_and_its_neighbours_are_left_as_they_are(int[] counts, int[] gone, int first, int end)
    {
        int total = counts.Sum();
        var v = Enumerable.Range(0, total * 3).Select(i => (float)i).ToArray();
        var range = RemovedShapes.Collapse(v, counts, gone.ToList());
        Assert.Equal((first, end), range);
        for (int k = 0, b = 0; k < counts.Length; b += counts[k++])
            for (int i = 0; i < counts[k]; i++)
            {
                var at = new Vector3(v[(b + i) * 3], v[(b + i) * 3 + 1], v[(b + i) * 3 + 2]);
                var expected = gone.Contains(k) ? new Vector3(b * 3, b * 3 + 1, b * 3 + 2) : new Vector3((b + i) * 3, (b + i) * 3 + 1, (b + i) * 3 + 2);
                Assert.Equal(expected, at);
            }
    }
}
