using System.Numerics;
using Raylib_cs;

namespace Zorvik.Desktop;

/// <summary>
/// Many copies of one shape merged into a few big meshes in world space. Software GL pays a cost per
/// instance that dwarfs the cost per vertex, so static scenery is far cheaper drawn this way.
/// Groups are cut into chunks; a chunk is rebuilt only when one of its shapes moved or changed colour,
/// so a moving object costs the rebuild of its chunk, not of the scene. Shapes that go are hidden in
/// their chunk (their triangles collapsed) instead of rebuilding it there and then, and building is
/// spread over frames chunk by chunk within <see cref="BuildBudgetMs"/>.
/// </summary>
internal sealed unsafe class MergedGeometry<TKey> : IDisposable where TKey : notnull, IEquatable<TKey>
{
    private const int MaxChunk = 256;
    private readonly Dictionary<TKey, Group> _groups = new();
    private long _frame;

    private sealed class Chunk
    {
        public Matrix4x4[] Shapes = new Matrix4x4[MaxChunk];
        /// <summary>The mesh of each shape in a chunk of mixed shapes (see <see cref="DrawMixed"/>).</summary>
        public int[] MeshIds = new int[MaxChunk];
        /// <summary>Shapes of a mixed chunk that have gone since it was built: their triangles are collapsed to a point until the chunk is built again.</summary>
        public bool[] Hidden = new bool[MaxChunk];
        public int HiddenCount;
        /// <summary>Whether the chunk was built from mixed shapes (its index and texture layout follows <see cref="MeshIds"/>).</summary>
        public bool Mixed;
        public int Count;
        /// <summary>The lamp set the chunk's lamp light was worked out for (0: none baked).</summary>
        public int LampVersion;
        /// <summary>What the lamps reaching the chunk were when its light was worked out (see <see cref="LampSet.Signature"/>).</summary>
        public ulong LampSignature;
        /// <summary>Bounds of the chunk's vertices.</summary>
        public Vector3 Min, Max;
        public Mesh Mesh;
        public bool HasMesh;
    }

    private sealed class Group
    {
        public readonly List<Chunk> Chunks = new();
        public long LastUsed;
        /// <summary>Frames in a row the group's building has waited for the budget.</summary>
        public int Waited;
    }

    /// <summary>
    /// Frames a group that needs building may be drawn as it was last built (or, when new, not yet
    /// drawn) while the frame's building budget is spent; after that the caller draws its shapes
    /// another way, so nothing is ever left stale for long.
    /// </summary>
    public const int MaxWaitFrames = 6;

    /// <summary>
    /// A stale group over the frame's budget: drawn as last built, so a section opening or a lamp
    /// change shows up over a few frames instead of costing one frame every shape drawn one by one.
    /// Returns -1 once it has waited <see cref="MaxWaitFrames"/> frames (the caller draws it another way).
    /// </summary>
    private int Deferred(Group g, Material material)
    {
        if (++g.Waited > MaxWaitFrames) return -1;
        int drawn = 0;
        foreach (var c in g.Chunks)
        {
            if (!c.HasMesh) continue;
            ChunkDraw.Draw(c.Mesh, material);
            drawn++;
        }
        return drawn;
    }

    /// <summary>Chunks rebuilt during the current frame (the rest were reused).</summary>
    public int Rebuilt { get; private set; }

    /// <summary>
    /// Milliseconds of chunk building a frame may spend before further groups that need building
    /// are handed back (see <see cref="Draw(TKey, Mesh, Matrix4x4[], int, Material, LampSet?, bool)"/>) to be drawn some
    /// other way this frame: a section opening spreads its building over a few frames instead of stalling one.
    /// </summary>
    public double BuildBudgetMs { get; set; } = double.PositiveInfinity;
    private double _builtMs;
    private readonly System.Diagnostics.Stopwatch _buildClock = new();

    public void BeginFrame()
    {
        _frame++;
        Rebuilt = 0;
        _builtMs = 0;
        // Groups that no longer appear are let go after a while.
        if (_frame % 120 != 0) return;
        _unused.Clear();
        foreach (var (key, g) in _groups)
            if (_frame - g.LastUsed > 120) _unused.Add(key);
        foreach (var key in _unused)
        {
            foreach (var c in _groups[key].Chunks) Release(c);
            _groups.Remove(key);
        }
    }

    private readonly List<TKey> _unused = new();

    /// <summary>Draws <paramref name="count"/> copies of <paramref name="shape"/>, each placed by a packed instance matrix (see the shaders).</summary>
    /// <returns>The number of draw calls made; -1 when <paramref name="mayDefer"/> and the group needs
    /// building beyond the frame's budget (nothing was drawn: the caller draws the shapes another way).</returns>
    public int Draw(TKey key, Mesh shape, Matrix4x4[] packed, int count, Material material, LampSet? lamps = null, bool mayDefer = false) =>
        Draw(key, shape, shape.VertexCount, packed, count, material, lamps, null, mayDefer);

    /// <summary>Whether a billboard chunk was built from other kinds of shape than <paramref name="kinds"/>.</summary>
    private static bool KindsChanged(Chunk c, int[]? kinds, int start, int n) =>
        kinds != null && !new ReadOnlySpan<int>(kinds, start, n).SequenceEqual(new ReadOnlySpan<int>(c.MeshIds, 0, Math.Min(n, c.Count)));

    /// <summary>
    /// Draws far copies of small upright shapes as single quads that the billboard shader turns to
    /// the eye and sizes to the shape's outline from there (round ones for cylinders).
    /// </summary>
    /// <remarks><paramref name="kinds"/> holds each shape's billboard id (<see cref="Meshes.BillboardBox"/> or
    /// <see cref="Meshes.BillboardRound"/>): both kinds share one group and one draw.</remarks>
    public int DrawBillboards(TKey key, int[] kinds, Matrix4x4[] packed, int count, Material material, LampSet lamps) =>
        Draw(key, default, 4, packed, count, material, lamps, kinds, false);

    /// <summary>
    /// Draws shapes of different meshes that share a material as one merged group: static
    /// scenery of every kind in a cell becomes one or a few draws. Chunks are cut so that none
    /// passes 65,535 vertices. Returns the draws made, or -1 as <see cref="Draw(TKey, Mesh, Matrix4x4[], int, Material, LampSet?, bool)"/> does.
    /// </summary>
    public int DrawMixed(TKey key, Meshes meshes, int[] meshIds, Matrix4x4[] packed, int count, Material material, LampSet? lamps, bool mayDefer)
    {
        if (!_groups.TryGetValue(key, out var g)) _groups[key] = g = new Group();
        g.LastUsed = _frame;
        // The group as built still holds the shapes asked for (perhaps with some gone): each chunk is
        // brought up to date on its own, as far as the frame's budget goes.
        if (MatchBuilt(g, meshes, packed, meshIds, count)) return DrawBuilt(g, meshes, material, lamps, mayDefer);
        if (_vertexCounts.Length < count) Array.Resize(ref _vertexCounts, Math.Max(count, _vertexCounts.Length * 2));
        for (int i = 0; i < count; i++) _vertexCounts[i] = meshes.Get(meshIds[i]).VertexCount;
        ChunkCuts.Cut(new ReadOnlySpan<int>(_vertexCounts, 0, count), ChunkCuts.MaxVertices, MaxChunk, _cuts);
        int chunks = _cuts.Count;
        if (mayDefer && _builtMs >= BuildBudgetMs)
        {
            bool stale = g.Chunks.Count != chunks;
            for (int i = 0, start = 0; i < chunks && !stale; start = _cuts[i++])
                stale = StaleMixed(g.Chunks[i], packed, meshIds, start, _cuts[i] - start, lamps);
            if (stale) return Deferred(g, material);
        }
        int waited = g.Waited, drawn = 0;
        bool partial = false;
        while (g.Chunks.Count < chunks) g.Chunks.Add(_spare.Count > 0 ? _spare.Pop() : new Chunk());
        while (g.Chunks.Count > chunks) { Release(g.Chunks[^1]); g.Chunks.RemoveAt(g.Chunks.Count - 1); }
        for (int i = 0, start = 0; i < chunks; start = _cuts[i++])
        {
            var c = g.Chunks[i];
            int n = _cuts[i] - start;
            if (StaleMixed(c, packed, meshIds, start, n, lamps))
            {
                if (WaitsForBudget(mayDefer, waited))
                {
                    // The rest of the group waits for a later frame, drawn as last built meanwhile.
                    partial = true;
                    if (c.HasMesh) { ChunkDraw.Draw(c.Mesh, material); drawn++; }
                    continue;
                }
                _buildClock.Restart();
                BuildMixed(c, meshes, packed, meshIds, start, n, lamps);
                Rebuilt++;
                _builtMs += _buildClock.Elapsed.TotalMilliseconds;
            }
            double dq = FramePhases.Now;
            ChunkDraw.Draw(c.Mesh, material);
            drawn++;
            FramePhases.Add(20, "chunk_draws", dq);
        }
        g.Waited = partial ? waited + 1 : 0;
        return drawn;
    }

    /// <summary>
    /// Whether a chunk that needs building waits for a later frame: the frame's budget is spent (a
    /// group is built chunk by chunk, so one big group cannot stall a frame), unless its group has
    /// already waited <see cref="MaxWaitFrames"/> frames.
    /// </summary>
    private bool WaitsForBudget(bool mayDefer, int waited) => mayDefer && _builtMs >= BuildBudgetMs && waited < MaxWaitFrames;

    private readonly List<int> _cuts = new();
    private int[] _vertexCounts = new int[256];
    private readonly List<int> _removed = new();
    private readonly Matrix4x4[] _keptShapes = new Matrix4x4[MaxChunk];
    private readonly int[] _keptIds = new int[MaxChunk];

    /// <summary>
    /// Whether the group's chunks, as built and without the shapes hidden in them, hold exactly the
    /// shapes asked for, once shapes that have gone are hidden. Shapes that went (a wall taken down
    /// when a section opens) are hidden in place, which costs a write of their vertices, not a build.
    /// Anything else (a shape added, moved or recoloured) is left to a full build of the group.
    /// </summary>
    private bool MatchBuilt(Group g, Meshes meshes, Matrix4x4[] packed, int[] meshIds, int count)
    {
        if (g.Chunks.Count == 0) return false;
        int p = 0;
        _removed.Clear();
        foreach (var c in g.Chunks)
        {
            if (!c.HasMesh || !c.Mixed) return false;
            p = RemovedShapes.Match(new ReadOnlySpan<Matrix4x4>(c.Shapes, 0, c.Count), new ReadOnlySpan<int>(c.MeshIds, 0, c.Count),
                new ReadOnlySpan<bool>(c.Hidden, 0, c.Count), packed.AsSpan(0, count), meshIds.AsSpan(0, count), p, _removed);
        }
        if (p != count) return false;
        if (_removed.Count == 0) return true;
        p = 0;
        for (int i = 0; i < g.Chunks.Count; i++)
        {
            var c = g.Chunks[i];
            _removed.Clear();
            p = RemovedShapes.Match(new ReadOnlySpan<Matrix4x4>(c.Shapes, 0, c.Count), new ReadOnlySpan<int>(c.MeshIds, 0, c.Count),
                new ReadOnlySpan<bool>(c.Hidden, 0, c.Count), packed.AsSpan(0, count), meshIds.AsSpan(0, count), p, _removed);
            if (_removed.Count > 0) Hide(c, meshes, _removed);
        }
        // Chunks with nothing left in them go.
        for (int i = g.Chunks.Count - 1; i >= 0; i--)
            if (g.Chunks[i].HiddenCount == g.Chunks[i].Count) { Release(g.Chunks[i]); g.Chunks.RemoveAt(i); }
        return g.Chunks.Count > 0 || count == 0;
    }

    /// <summary>Collapses the triangles of the given shapes of a built chunk onto one point, so they draw nothing.</summary>
    private void Hide(Chunk c, Meshes meshes, List<int> shapes)
    {
        if (_hideCounts.Length < c.Count) _hideCounts = new int[MaxChunk];
        int verts = 0;
        for (int k = 0; k < c.Count; k++) verts += _hideCounts[k] = meshes.Get(c.MeshIds[k]).VertexCount;
        foreach (int k in shapes) c.Hidden[k] = true;
        c.HiddenCount += shapes.Count;
        var (first, end) = RemovedShapes.Collapse(new Span<float>(c.Mesh.Vertices, verts * 3), new ReadOnlySpan<int>(_hideCounts, 0, c.Count), shapes);
        if (end > first)
            Raylib.UpdateMeshBuffer(c.Mesh, 0, c.Mesh.Vertices + first * 3, (end - first) * 3 * sizeof(float), first * 3 * sizeof(float));
    }

    private int[] _hideCounts = new int[MaxChunk];

    /// <summary>
    /// Draws a group whose chunks hold what is asked for: a chunk whose lamps changed or that has
    /// hidden shapes is built again from what it still shows while the frame's budget lasts; the
    /// others, and those the budget does not reach, are drawn as they are (a chunk with stale lamps for
    /// at most <see cref="MaxWaitFrames"/> frames).
    /// </summary>
    private int DrawBuilt(Group g, Meshes meshes, Material material, LampSet? lamps, bool mayDefer)
    {
        bool waited = false;
        foreach (var c in g.Chunks)
        {
            bool lampsStale = LampsStale(c, lamps);
            if ((lampsStale || c.HiddenCount > 0) && (!mayDefer || _builtMs < BuildBudgetMs || (lampsStale && g.Waited >= MaxWaitFrames)))
            {
                _buildClock.Restart();
                int n = 0;
                for (int k = 0; k < c.Count; k++)
                {
                    if (c.Hidden[k]) continue;
                    _keptShapes[n] = c.Shapes[k];
                    _keptIds[n++] = c.MeshIds[k];
                }
                BuildMixed(c, meshes, _keptShapes, _keptIds, 0, n, lamps);
                Rebuilt++;
                _builtMs += _buildClock.Elapsed.TotalMilliseconds;
            }
            else if (lampsStale) waited = true;
            double dq = FramePhases.Now;
            ChunkDraw.Draw(c.Mesh, material);
            FramePhases.Add(20, "chunk_draws", dq);
        }
        g.Waited = waited ? g.Waited + 1 : 0;
        return g.Chunks.Count;
    }

    private bool StaleMixed(Chunk c, Matrix4x4[] packed, int[] meshIds, int start, int n, LampSet? lamps)
    {
        if (!c.Mixed || c.Count != n || !new ReadOnlySpan<int>(meshIds, start, n).SequenceEqual(new ReadOnlySpan<int>(c.MeshIds, 0, n))) return true;
        return Stale(c, new ReadOnlySpan<Matrix4x4>(packed, start, n), lamps);
    }

    private static void BuildMixed(Chunk c, Meshes meshes, Matrix4x4[] packed, int[] meshIds, int start, int n, LampSet? lamps)
    {
        bool sameMeshes = c.HasMesh && c.Mixed && c.Count == n && new ReadOnlySpan<int>(meshIds, start, n).SequenceEqual(new ReadOnlySpan<int>(c.MeshIds, 0, n));
        new ReadOnlySpan<Matrix4x4>(packed, start, n).CopyTo(c.Shapes);
        new ReadOnlySpan<int>(meshIds, start, n).CopyTo(c.MeshIds);
        int verts = 0, idx = 0;
        for (int k = 0; k < n; k++)
        {
            var sh = meshes.Get(c.MeshIds[k]);
            verts += sh.VertexCount;
            idx += sh.Indices != null ? sh.TriangleCount * 3 : sh.VertexCount;
        }
        bool baked = lamps != null;
        bool reuse = sameMeshes && (c.Mesh.Tangents != null) == baked;
        if (!reuse)
        {
            Free(c);
            c.Mesh = new Mesh { VertexCount = verts, TriangleCount = idx / 3 };
            c.Mesh.Vertices = (float*)Raylib.MemAlloc((uint)(verts * 3 * sizeof(float)));
            c.Mesh.Normals = (float*)Raylib.MemAlloc((uint)(verts * 3 * sizeof(float)));
            c.Mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(verts * 2 * sizeof(float)));
            c.Mesh.Colors = (byte*)Raylib.MemAlloc((uint)(verts * 4));
            if (baked) c.Mesh.Tangents = (float*)Raylib.MemAlloc((uint)(verts * 4 * sizeof(float)));
            c.Mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(idx * sizeof(ushort)));
            int vb = 0, ib = 0;
            for (int k = 0; k < n; k++)
            {
                var sh = meshes.Get(c.MeshIds[k]);
                int vpi = sh.VertexCount;
                bool indexed = sh.Indices != null;
                int ipi = indexed ? sh.TriangleCount * 3 : vpi;
                for (int v = 0; v < vpi; v++)
                {
                    c.Mesh.TexCoords[(vb + v) * 2] = sh.TexCoords == null ? 0 : sh.TexCoords[v * 2];
                    c.Mesh.TexCoords[(vb + v) * 2 + 1] = sh.TexCoords == null ? 0 : sh.TexCoords[v * 2 + 1];
                }
                for (int t = 0; t < ipi; t++) c.Mesh.Indices[ib + t] = (ushort)(vb + (indexed ? sh.Indices[t] : t));
                vb += vpi; ib += ipi;
            }
        }
        var m = c.Mesh;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        int vbase = 0;
        for (int k = 0; k < n; k++)
        {
            var shape = meshes.Get(c.MeshIds[k]);
            var (w, color) = InstancePacking.Unpack(c.Shapes[k]);
            for (int v = 0; v < shape.VertexCount; v++)
            {
                int s = v * 3, d = (vbase + v) * 3;
                var nrm0 = shape.Normals == null ? Vector3.UnitY : new Vector3(shape.Normals[s], shape.Normals[s + 1], shape.Normals[s + 2]);
                var (p, nrm) = InstancePacking.Place(w, new Vector3(shape.Vertices[s], shape.Vertices[s + 1], shape.Vertices[s + 2]), nrm0);
                min = Vector3.Min(min, p); max = Vector3.Max(max, p);
                m.Vertices[d] = p.X; m.Vertices[d + 1] = p.Y; m.Vertices[d + 2] = p.Z;
                m.Normals[d] = nrm.X; m.Normals[d + 1] = nrm.Y; m.Normals[d + 2] = nrm.Z;
                int ci = (vbase + v) * 4;
                m.Colors[ci] = color.R; m.Colors[ci + 1] = color.G; m.Colors[ci + 2] = color.B; m.Colors[ci + 3] = color.A;
                if (baked)
                {
                    var l = lamps!.LightAt(p, nrm);
                    m.Tangents[ci] = l.X; m.Tangents[ci + 1] = l.Y; m.Tangents[ci + 2] = l.Z; m.Tangents[ci + 3] = 0;
                }
            }
            vbase += shape.VertexCount;
        }
        c.Mixed = true;
        if (c.HiddenCount > 0) { Array.Clear(c.Hidden); c.HiddenCount = 0; }
        Finish(c, m, reuse, baked, verts, n, min, max, lamps);
    }

    private bool Stale(Chunk c, ReadOnlySpan<Matrix4x4> src, LampSet? lamps)
    {
        bool same = c.HasMesh && c.HiddenCount == 0 && c.Count == src.Length && src.SequenceEqual(new ReadOnlySpan<Matrix4x4>(c.Shapes, 0, src.Length));
        return !same || LampsStale(c, lamps);
    }

    /// <summary>Whether the lamp light baked into a chunk is out of date.</summary>
    private static bool LampsStale(Chunk c, LampSet? lamps)
    {
        int lampVersion = lamps?.Version ?? 0;
        // A change of lamps elsewhere in the store (a section opened with its own lamps) leaves
        // a chunk no lamp of the change reaches as it is.
        if (c.LampVersion != lampVersion && lamps != null && lamps.Signature(c.Min, c.Max) == c.LampSignature)
            c.LampVersion = lampVersion;
        return c.LampVersion != lampVersion;
    }

    private int Draw(TKey key, Mesh shape, int vertsPerShape, Matrix4x4[] packed, int count, Material material, LampSet? lamps, int[]? billboardKinds, bool mayDefer)
    {
        if (!_groups.TryGetValue(key, out var g)) _groups[key] = g = new Group();
        g.LastUsed = _frame;
        int perChunk = Math.Max(1, Math.Min(MaxChunk, 65535 / Math.Max(1, vertsPerShape)));
        int chunks = (count + perChunk - 1) / perChunk;
        if (mayDefer && _builtMs >= BuildBudgetMs)
        {
            bool stale = g.Chunks.Count != chunks;
            for (int i = 0; i < chunks && !stale; i++)
            {
                int start = i * perChunk, n = Math.Min(perChunk, count - start);
                stale = Stale(g.Chunks[i], new ReadOnlySpan<Matrix4x4>(packed, start, n), lamps) || KindsChanged(g.Chunks[i], billboardKinds, start, n);
            }
            if (stale) return Deferred(g, material);
        }
        int waited = g.Waited, drawn = 0;
        bool partial = false;
        while (g.Chunks.Count < chunks) g.Chunks.Add(_spare.Count > 0 ? _spare.Pop() : new Chunk());
        while (g.Chunks.Count > chunks) { Release(g.Chunks[^1]); g.Chunks.RemoveAt(g.Chunks.Count - 1); }
        for (int i = 0; i < chunks; i++)
        {
            var c = g.Chunks[i];
            int start = i * perChunk, n = Math.Min(perChunk, count - start);
            var src = new ReadOnlySpan<Matrix4x4>(packed, start, n);
            if (Stale(c, src, lamps) || KindsChanged(c, billboardKinds, start, n))
            {
                if (WaitsForBudget(mayDefer, waited))
                {
                    partial = true;
                    if (c.HasMesh) { ChunkDraw.Draw(c.Mesh, material); drawn++; }
                    continue;
                }
                _buildClock.Restart();
                src.CopyTo(c.Shapes);
                if (c.Mixed) { Free(c); c.Mixed = false; }
                if (billboardKinds != null)
                {
                    new ReadOnlySpan<int>(billboardKinds, start, n).CopyTo(c.MeshIds);
                    BuildBillboards(c, n, lamps!);
                }
                else Build(c, shape, n, lamps);
                Rebuilt++;
                _builtMs += _buildClock.Elapsed.TotalMilliseconds;
            }
            double dq = FramePhases.Now;
            ChunkDraw.Draw(c.Mesh, material);
            drawn++;
            FramePhases.Add(20, "chunk_draws", dq);
        }
        g.Waited = partial ? waited + 1 : 0;
        return drawn;
    }

    private static void Build(Chunk c, Mesh shape, int n, LampSet? lamps)
    {
        int vpi = shape.VertexCount;
        bool indexed = shape.Indices != null;
        int ipi = indexed ? shape.TriangleCount * 3 : vpi;
        int verts = vpi * n;
        bool baked = lamps != null;
        bool reuse = c.HasMesh && c.Mesh.VertexCount == verts && (c.Mesh.Tangents != null) == baked;
        if (!reuse)
        {
            Free(c);
            c.Mesh = new Mesh { VertexCount = verts, TriangleCount = ipi * n / 3 };
            c.Mesh.Vertices = (float*)Raylib.MemAlloc((uint)(verts * 3 * sizeof(float)));
            c.Mesh.Normals = (float*)Raylib.MemAlloc((uint)(verts * 3 * sizeof(float)));
            c.Mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(verts * 2 * sizeof(float)));
            c.Mesh.Colors = (byte*)Raylib.MemAlloc((uint)(verts * 4));
            if (baked) c.Mesh.Tangents = (float*)Raylib.MemAlloc((uint)(verts * 4 * sizeof(float)));
            c.Mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(ipi * n * sizeof(ushort)));
            for (int k = 0; k < n; k++)
            {
                for (int v = 0; v < vpi; v++)
                {
                    int d = (k * vpi + v) * 2;
                    c.Mesh.TexCoords[d] = shape.TexCoords == null ? 0 : shape.TexCoords[v * 2];
                    c.Mesh.TexCoords[d + 1] = shape.TexCoords == null ? 0 : shape.TexCoords[v * 2 + 1];
                }
                for (int t = 0; t < ipi; t++)
                    c.Mesh.Indices[k * ipi + t] = (ushort)(k * vpi + (indexed ? shape.Indices[t] : t));
            }
        }
        var m = c.Mesh;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int k = 0; k < n; k++)
        {
            var (w, color) = InstancePacking.Unpack(c.Shapes[k]);
            for (int v = 0; v < vpi; v++)
            {
                int s = v * 3, d = (k * vpi + v) * 3;
                var nrm0 = shape.Normals == null ? Vector3.UnitY : new Vector3(shape.Normals[s], shape.Normals[s + 1], shape.Normals[s + 2]);
                var (p, nrm) = InstancePacking.Place(w, new Vector3(shape.Vertices[s], shape.Vertices[s + 1], shape.Vertices[s + 2]), nrm0);
                min = Vector3.Min(min, p); max = Vector3.Max(max, p);
                m.Vertices[d] = p.X; m.Vertices[d + 1] = p.Y; m.Vertices[d + 2] = p.Z;
                m.Normals[d] = nrm.X; m.Normals[d + 1] = nrm.Y; m.Normals[d + 2] = nrm.Z;
                int ci = (k * vpi + v) * 4;
                m.Colors[ci] = color.R; m.Colors[ci + 1] = color.G; m.Colors[ci + 2] = color.B; m.Colors[ci + 3] = color.A;
                if (baked)
                {
                    var l = lamps!.LightAt(p, nrm);
                    m.Tangents[ci] = l.X; m.Tangents[ci + 1] = l.Y; m.Tangents[ci + 2] = l.Z; m.Tangents[ci + 3] = 0;
                }
            }
        }
        Finish(c, m, reuse, baked, verts, n, min, max, lamps);
    }

    /// <summary>Sends a filled chunk's vertices to the GPU (into its buffers when their size is unchanged) and notes what it was built from.</summary>
    private static void Finish(Chunk c, Mesh m, bool reuse, bool baked, int verts, int n, Vector3 min, Vector3 max, LampSet? lamps)
    {
        if (reuse)
        {
            Raylib.UpdateMeshBuffer(m, 0, m.Vertices, verts * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(m, 2, m.Normals, verts * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(m, 3, m.Colors, verts * 4, 0);
            if (baked) Raylib.UpdateMeshBuffer(m, 4, m.Tangents, verts * 4 * sizeof(float), 0);
        }
        else
        {
            Raylib.UploadMesh(ref m, false);
            c.Mesh = m;
            c.HasMesh = true;
        }
        c.Count = n;
        c.Min = min; c.Max = max;
        c.LampVersion = lamps?.Version ?? 0;
        c.LampSignature = lamps?.Signature(min, max) ?? 0;
    }

    /// <summary>
    /// Four corners per shape, all at the shape's centre: the corner (±0.5) rides in the texture
    /// coordinates, the shape's x axis (scaled) in the normal, its z axis (scaled) in the second
    /// texture coordinates as (x, z) with the height in the tangent's w beside the lamp light.
    /// </summary>
    private static readonly int[] QuadCorners = { 0, 1, 2, 0, 2, 3 };

    private static void BuildBillboards(Chunk c, int n, LampSet lamps)
    {
        int verts = n * 4;
        bool reuse = c.HasMesh && c.Mesh.VertexCount == verts;
        if (!reuse)
        {
            Free(c);
            c.Mesh = new Mesh { VertexCount = verts, TriangleCount = n * 2 };
            c.Mesh.Vertices = (float*)Raylib.MemAlloc((uint)(verts * 3 * sizeof(float)));
            c.Mesh.Normals = (float*)Raylib.MemAlloc((uint)(verts * 3 * sizeof(float)));
            c.Mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(verts * 2 * sizeof(float)));
            c.Mesh.TexCoords2 = (float*)Raylib.MemAlloc((uint)(verts * 2 * sizeof(float)));
            c.Mesh.Tangents = (float*)Raylib.MemAlloc((uint)(verts * 4 * sizeof(float)));
            c.Mesh.Colors = (byte*)Raylib.MemAlloc((uint)(verts * 4));
            c.Mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(n * 6 * sizeof(ushort)));
            for (int k = 0; k < n; k++)
            {
                for (int v = 0; v < 4; v++)
                {
                    c.Mesh.TexCoords[(k * 4 + v) * 2] = (v == 1 || v == 2) ? 0.5f : -0.5f;
                    c.Mesh.TexCoords[(k * 4 + v) * 2 + 1] = v >= 2 ? 0.5f : -0.5f;
                }
                for (int t = 0; t < 6; t++) c.Mesh.Indices[k * 6 + t] = (ushort)(k * 4 + QuadCorners[t]);
            }
        }
        var m = c.Mesh;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int k = 0; k < n; k++)
        {
            var (w, color) = InstancePacking.Unpack(c.Shapes[k]);
            bool round = c.MeshIds[k] == Meshes.BillboardRound;
            var centre = w.Translation;
            // Billboards are lit at their centres.
            min = Vector3.Min(min, centre); max = Vector3.Max(max, centre);
            var ax = new Vector3(w.M11, w.M12, w.M13);
            var az = new Vector3(w.M31, w.M32, w.M33);
            float height = new Vector3(w.M21, w.M22, w.M23).Length();
            // A round shape lights like its sides, half of them turned to a lamp overhead.
            var light = lamps.LightAt(centre, null);
            for (int v = 0; v < 4; v++)
            {
                int i = k * 4 + v;
                m.Vertices[i * 3] = centre.X; m.Vertices[i * 3 + 1] = centre.Y; m.Vertices[i * 3 + 2] = centre.Z;
                m.Normals[i * 3] = ax.X; m.Normals[i * 3 + 1] = ax.Y; m.Normals[i * 3 + 2] = ax.Z;
                m.TexCoords2[i * 2] = az.X; m.TexCoords2[i * 2 + 1] = az.Z;
                m.Tangents[i * 4] = light.X; m.Tangents[i * 4 + 1] = light.Y; m.Tangents[i * 4 + 2] = light.Z;
                m.Tangents[i * 4 + 3] = round ? -height : height;
                m.Colors[i * 4] = color.R; m.Colors[i * 4 + 1] = color.G; m.Colors[i * 4 + 2] = color.B; m.Colors[i * 4 + 3] = color.A;
            }
        }
        if (reuse)
        {
            Raylib.UpdateMeshBuffer(m, 0, m.Vertices, verts * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(m, 2, m.Normals, verts * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(m, 3, m.Colors, verts * 4, 0);
            Raylib.UpdateMeshBuffer(m, 4, m.Tangents, verts * 4 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(m, 5, m.TexCoords2, verts * 2 * sizeof(float), 0);
        }
        else
        {
            Raylib.UploadMesh(ref m, false);
            c.Mesh = m;
            c.HasMesh = true;
        }
        c.Count = n;
        c.Min = min; c.Max = max;
        c.LampVersion = lamps.Version;
        c.LampSignature = lamps.Signature(min, max);
    }

    /// <summary>
    /// Chunks let go are kept for the next group that needs one: shapes moving across cells (cars on
    /// the street) empty one group and fill another all the time, and must not make garbage doing it.
    /// </summary>
    private readonly Stack<Chunk> _spare = new();
    private const int MaxSpare = 64;

    private void Release(Chunk c)
    {
        Free(c);
        if (c.HiddenCount > 0) { Array.Clear(c.Hidden); c.HiddenCount = 0; }
        c.Count = 0;
        c.LampVersion = 0;
        c.Mixed = false;
        if (_spare.Count < MaxSpare) _spare.Push(c);
    }

    private static void Free(Chunk c)
    {
        if (!c.HasMesh) return;
        Raylib.UnloadMesh(c.Mesh);
        c.HasMesh = false;
    }

    public void Dispose()
    {
        foreach (var g in _groups.Values) foreach (var c in g.Chunks) Free(c);
        _groups.Clear();
    }
}

/// <summary>
/// The scene's lamps as merged geometry bakes them in: every lamp that reaches a vertex adds its
/// light there. A new <see cref="Version"/> is taken whenever a lamp appears, goes, moves or changes,
/// so the chunks lit by the old set are rebuilt.
/// </summary>
public sealed class LampSet
{
    private static int _versions;
    private Vector3[] _pos = new Vector3[16];
    private Vector3[] _col = new Vector3[16];
    private float[] _range = new float[16];
    private int _count;
    private int _pending;
    private bool _changed;

    /// <summary>Never 0 (which means "no lamps baked").</summary>
    public int Version { get; private set; } = Interlocked.Increment(ref _versions);

    public int Count => _count;

    /// <summary>Starts gathering the frame's lamps; call <see cref="Add"/> for each, then <see cref="End"/>.</summary>
    public void Begin() { _pending = 0; _changed = false; }

    public void Add(Vector3 pos, Vector3 color, float range)
    {
        if (_pending == _pos.Length)
        {
            Array.Resize(ref _pos, _pending * 2); Array.Resize(ref _col, _pending * 2); Array.Resize(ref _range, _pending * 2);
        }
        int i = _pending++;
        if (i >= _count || _pos[i] != pos || _col[i] != color || _range[i] != range) _changed = true;
        _pos[i] = pos; _col[i] = color; _range[i] = range;
    }

    public void End()
    {
        if (_pending != _count) _changed = true;
        _count = _pending;
        if (_changed) Version = Interlocked.Increment(ref _versions);
    }

    /// <summary>
    /// A summary of the lamps that can light anything inside a box (each lamp's place, colour and
    /// range, whatever their order in the set): equal signatures mean baked light in the box is unchanged.
    /// </summary>
    public ulong Signature(Vector3 min, Vector3 max)
    {
        ulong sig = 0;
        for (int i = 0; i < _count; i++)
        {
            var p = _pos[i];
            float r = _range[i];
            var nearest = Vector3.Clamp(p, min, max);
            if (Vector3.DistanceSquared(nearest, p) >= r * r) continue;
            ulong h = Mix((ulong)BitConverter.SingleToUInt32Bits(p.X) | (ulong)BitConverter.SingleToUInt32Bits(p.Y) << 32);
            h = Mix(h ^ ((ulong)BitConverter.SingleToUInt32Bits(p.Z) | (ulong)BitConverter.SingleToUInt32Bits(r) << 32));
            h = Mix(h ^ ((ulong)BitConverter.SingleToUInt32Bits(_col[i].X) | (ulong)BitConverter.SingleToUInt32Bits(_col[i].Y) << 32));
            h = Mix(h ^ BitConverter.SingleToUInt32Bits(_col[i].Z));
            // A sum does not depend on the order the lamps were gathered in.
            sig += h;
        }
        return sig;
    }

    /// <summary>Whether any lamp's reach meets the box.</summary>
    public bool Reaches(Vector3 min, Vector3 max)
    {
        for (int i = 0; i < _count; i++)
        {
            var p = _pos[i];
            if (Vector3.DistanceSquared(Vector3.Clamp(p, min, max), p) < _range[i] * _range[i]) return true;
        }
        return false;
    }

    private static ulong Mix(ulong x)
    {
        x ^= x >> 30; x *= 0xbf58476d1ce4e5b9UL;
        x ^= x >> 27; x *= 0x94d049bb133111ebUL;
        return x ^ (x >> 31);
    }

    /// <summary>
    /// Lamp light falling on a point with the given (unit) normal, as the per-pixel lamps light it;
    /// without a normal, the mean over the sides of an upright round shape.
    /// </summary>
    public Vector3 LightAt(Vector3 p, Vector3? normal)
    {
        var sum = Vector3.Zero;
        for (int i = 0; i < _count; i++)
        {
            var d = _pos[i] - p;
            float dist = d.Length();
            float att = Math.Clamp(1f - dist / _range[i], 0f, 1f);
            if (att <= 0) continue;
            float facing = normal is { } n ? Math.Max(Vector3.Dot(n, d / Math.Max(dist, 1e-4f)), 0f)
                : MathF.Sqrt(Math.Max(0f, 1f - d.Y * d.Y / Math.Max(dist * dist, 1e-8f))) / MathF.PI;
            sum += _col[i] * (att * att * facing);
        }
        return sum;
    }
}

/// <summary>Where a run of shapes of different sizes is cut into merged chunks.</summary>
public static class ChunkCuts
{
    /// <summary>Vertices a chunk may hold: its triangles index them with 16-bit numbers.</summary>
    public const int MaxVertices = 65535;

    /// <summary>
    /// Fills <paramref name="ends"/> with the end (exclusive) of each chunk, in order: a chunk takes
    /// shapes while their vertices fit in <paramref name="maxVertices"/> and they are no more than
    /// <paramref name="maxShapes"/>. A shape larger than the limit on its own gets a chunk of its own.
    /// No shapes, no chunks.
    /// </summary>
    public static void Cut(ReadOnlySpan<int> vertexCounts, int maxVertices, int maxShapes, List<int> ends)
    {
        ends.Clear();
        int verts = 0, inChunk = 0;
        for (int i = 0; i < vertexCounts.Length; i++)
        {
            int v = vertexCounts[i];
            if (inChunk > 0 && (verts + v > maxVertices || inChunk == maxShapes)) { ends.Add(i); verts = 0; inChunk = 0; }
            verts += v; inChunk++;
        }
        if (inChunk > 0) ends.Add(vertexCounts.Length);
    }
}

/// <summary>Which shapes of a built chunk have gone, when the shapes asked for now are the built ones less some.</summary>
public static class RemovedShapes
{
    /// <summary>
    /// Walks a chunk's built shapes (those already hidden skipped) against the shapes asked for,
    /// from position <paramref name="at"/> of <paramref name="now"/>: each built shape is either the
    /// next one asked for (same placement, colour and mesh) or has gone. Adds the gone shapes'
    /// indices in the chunk to <paramref name="removed"/> (when given) and returns the position in
    /// <paramref name="now"/> after the chunk, for the next chunk of the group. Whether the group
    /// holds exactly what is asked for is known after its last chunk: the position is then the
    /// length of <paramref name="now"/>.
    /// </summary>
    public static int Match(ReadOnlySpan<Matrix4x4> built, ReadOnlySpan<int> builtIds, ReadOnlySpan<bool> hidden,
        ReadOnlySpan<Matrix4x4> now, ReadOnlySpan<int> nowIds, int at, List<int>? removed)
    {
        for (int k = 0; k < built.Length; k++)
        {
            if (hidden[k]) continue;
            if (at < now.Length && builtIds[k] == nowIds[at] && built[k] == now[at]) at++;
            else removed?.Add(k);
        }
        return at;
    }

    /// <summary>
    /// Moves every vertex of the given shapes (indices in order) onto the shape's first vertex, in a
    /// run of shapes whose vertices follow each other (x, y, z each) with the given counts, so their
    /// triangles have no area. Returns the range of vertices written, [first, end).
    /// </summary>
    public static (int First, int End) Collapse(Span<float> vertices, ReadOnlySpan<int> vertexCounts, List<int> shapes)
    {
        int first = int.MaxValue, end = 0, vbase = 0, next = 0;
        for (int k = 0; k < vertexCounts.Length && next < shapes.Count; k++)
        {
            int n = vertexCounts[k];
            if (shapes[next] == k)
            {
                next++;
                var v = vertices.Slice(vbase * 3, n * 3);
                for (int i = 1; i < n; i++) { v[i * 3] = v[0]; v[i * 3 + 1] = v[1]; v[i * 3 + 2] = v[2]; }
                first = Math.Min(first, vbase);
                end = vbase + n;
            }
            vbase += n;
        }
        return first <= end ? (first, end) : (0, 0);
    }
}
