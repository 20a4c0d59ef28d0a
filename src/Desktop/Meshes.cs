using System.Numerics;
using Raylib_cs;
using Zorvik.Engine;

namespace Zorvik.Desktop;

/// <summary>
/// The primitive shapes, generated once, each filling a unit box centred on the origin (the renderer
/// scales them by <see cref="MeshRenderer.Size"/>). Capsules depend on their proportions, so one
/// mesh is made per height-to-width ratio (rounded).
/// </summary>
public sealed unsafe class Meshes : IDisposable
{
    private readonly Dictionary<int, Mesh> _byId = new();

    /// <summary>Mesh id for a renderer: the shape, and for capsules the rounded ratio.</summary>
    public static int IdFor(PrimitiveMesh kind, Vector3 size)
    {
        if (kind != PrimitiveMesh.Capsule) return (int)kind;
        float ratio = size.Y / Math.Max(1e-4f, Math.Max(size.X, size.Z));
        int steps = (int)MathF.Round(Math.Clamp(ratio, 1f, 8f) * 10f);
        return 100 + steps;
    }

    /// <summary>A box with shared corners (8 vertices): enough for shadows, which need no normals or texture.</summary>
    public const int ShadowBox = 50;

    /// <summary>The mesh a shape's shadow is drawn with.</summary>
    public static int ShadowIdFor(int meshId) => meshId == (int)PrimitiveMesh.Box ? ShadowBox : meshId;

    /// <summary>
    /// Small shapes (packs on shelves) drawn with fewer triangles: level 0 is near, 1 mid, 2 far.
    /// The mid and far forms leave out the bottom face, which stands on a shelf board.
    /// </summary>
    public const int SmallBase = 60;

    /// <summary>Mesh id for a small shape at a level of detail, or the shape's own mesh where no lighter form exists.</summary>
    public static int SmallIdFor(int meshId, int lod) => meshId switch
    {
        // A pack's bottom face stands on a shelf board at every distance.
        (int)PrimitiveMesh.Box => SmallBase,
        (int)PrimitiveMesh.Cylinder => SmallBase + 1 + Math.Clamp(lod, 0, 2),
        (int)PrimitiveMesh.Sphere => lod == 0 ? meshId : SmallSphere,
        _ => meshId,
    };

    /// <summary>Ids (not meshes) of far small shapes drawn as eye-facing quads: boxes, round shapes.</summary>
    public const int BillboardBox = SmallBase + 10, BillboardRound = SmallBase + 11;

    public static bool IsBillboard(int id) => id is BillboardBox or BillboardRound;

    /// <summary>A small ball seen from further than arm's length: 6 rings of 10 (the full ball has 8 of 14).</summary>
    public const int SmallSphere = SmallBase + 4;

    /// <summary>
    /// Sides of the round shapes at each level of detail (the full cylinder has 14). None has a
    /// bottom face: a small round pack stands on a shelf board, which hides it.
    /// </summary>
    private static readonly int[] SmallRoundSides = { 7, 5, 5 };

    /// <summary>Largest cell of a big box's faces once they are cut into a grid (metres).</summary>
    public const float GridCell = 2.5f;
    private const int GridBase = 100_000, GridMax = 24;

    /// <summary>
    /// Mesh id for a big box of a world size whose faces are cut into cells no larger than
    /// <see cref="GridCell"/>, so lamp light worked out per vertex still shows its pools.
    /// </summary>
    /// <remarks>
    /// <paramref name="openBottom"/>: the box lies on or in the ground (the floor, a pavement) and its
    /// bottom face, which no camera above the ground can see, is left out.
    /// </remarks>
    public static int GridBoxIdFor(Vector3 worldSize, bool openBottom = false)
    {
        int N(float v) => Math.Clamp((int)MathF.Ceiling(v / GridCell - 1e-3f), 1, GridMax);
        return GridBase + (N(worldSize.X) * (GridMax + 1) + N(worldSize.Y)) * (GridMax + 1) + N(worldSize.Z) + (openBottom ? OpenBottomFlag : 0);
    }

    private const int OpenBottomFlag = 1 << 20;

    /// <summary>Whether a grid box id leaves out the bottom face.</summary>
    public static bool IsOpenBottom(int id) => id >= GridBase && (id - GridBase & OpenBottomFlag) != 0;

    /// <summary>Cells along x, y and z of a grid box id, or null when the id is not one.</summary>
    public static (int X, int Y, int Z)? GridCells(int id)
    {
        if (id < GridBase) return null;
        int k = id - GridBase & ~OpenBottomFlag;
        return (k / ((GridMax + 1) * (GridMax + 1)), k / (GridMax + 1) % (GridMax + 1), k % (GridMax + 1));
    }

    public Mesh Get(int id)
    {
        if (_byId.TryGetValue(id, out var m)) return m;
        if (GridCells(id) is { } g)
        {
            m = GridBox(Get((int)PrimitiveMesh.Box), g.X, g.Y, g.Z, IsOpenBottom(id));
            _byId[id] = m;
            return m;
        }
        m = id switch
        {
            (int)PrimitiveMesh.Box => Raylib.GenMeshCube(1, 1, 1),
            (int)PrimitiveMesh.Sphere => Raylib.GenMeshSphere(0.5f, 7, 12),
            (int)PrimitiveMesh.Cylinder => Cylinder(14),
            (int)PrimitiveMesh.Quad => Quad(),
            ShadowBox => CornerBox(),
            SmallBase => OpenBox(),
            SmallBase + 1 => Prism(SmallRoundSides[0], bottom: false),
            SmallBase + 2 => Prism(SmallRoundSides[1], bottom: false),
            SmallBase + 3 => Prism(SmallRoundSides[2], bottom: false),
            SmallSphere => Raylib.GenMeshSphere(0.5f, 6, 10),
            >= 100 => Capsule((id - 100) / 10f, 14, 4),
            _ => Raylib.GenMeshCube(1, 1, 1),
        };
        _byId[id] = m;
        return m;
    }

    private sealed class Builder
    {
        public readonly List<Vector3> P = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> T = new();
        public readonly List<ushort> I = new();
        public int V(Vector3 p, Vector3 n, Vector2 t) { P.Add(p); N.Add(n); T.Add(t); return P.Count - 1; }
        public void Tri(int a, int b, int c) { I.Add((ushort)a); I.Add((ushort)b); I.Add((ushort)c); }
    }

    private static Mesh Cylinder(int seg)
    {
        var b = new Builder();
        for (int i = 0; i <= seg; i++)
        {
            float a = i / (float)seg * MathF.Tau;
            var n = new Vector3(MathF.Cos(a), 0, -MathF.Sin(a));
            b.V(n * 0.5f + new Vector3(0, -0.5f, 0), n, new Vector2(i / (float)seg, 1));
            b.V(n * 0.5f + new Vector3(0, 0.5f, 0), n, new Vector2(i / (float)seg, 0));
        }
        for (int i = 0; i < seg; i++)
        {
            int k = i * 2;
            b.Tri(k, k + 2, k + 1);
            b.Tri(k + 1, k + 2, k + 3);
        }
        foreach (float y in new[] { 0.5f, -0.5f })
        {
            var n = new Vector3(0, MathF.Sign(y), 0);
            int c = b.V(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            int first = b.P.Count;
            for (int i = 0; i <= seg; i++)
            {
                float a = i / (float)seg * MathF.Tau;
                b.V(new Vector3(MathF.Cos(a) * 0.5f, y, -MathF.Sin(a) * 0.5f), n, new Vector2(0.5f + MathF.Cos(a) * 0.5f, 0.5f + MathF.Sin(a) * 0.5f));
            }
            for (int i = 0; i < seg; i++)
                if (y > 0) b.Tri(c, first + i, first + i + 1); else b.Tri(c, first + i + 1, first + i);
        }
        return Upload(b);
    }

    /// <summary>
    /// A round shape of few sides with smooth side normals (it shades like a cylinder) and caps
    /// fanned from one rim vertex (sides - 2 triangles each).
    /// </summary>
    private static Mesh Prism(int seg, bool bottom)
    {
        var b = new Builder();
        for (int i = 0; i <= seg; i++)
        {
            float a = i / (float)seg * MathF.Tau;
            var n = new Vector3(MathF.Cos(a), 0, -MathF.Sin(a));
            b.V(n * 0.5f + new Vector3(0, -0.5f, 0), n, new Vector2(i / (float)seg, 1));
            b.V(n * 0.5f + new Vector3(0, 0.5f, 0), n, new Vector2(i / (float)seg, 0));
        }
        for (int i = 0; i < seg; i++)
        {
            int k = i * 2;
            b.Tri(k, k + 2, k + 1);
            b.Tri(k + 1, k + 2, k + 3);
        }
        foreach (float y in bottom ? new[] { 0.5f, -0.5f } : new[] { 0.5f })
        {
            var n = new Vector3(0, MathF.Sign(y), 0);
            int first = b.P.Count;
            for (int i = 0; i < seg; i++)
            {
                float a = i / (float)seg * MathF.Tau;
                b.V(new Vector3(MathF.Cos(a) * 0.5f, y, -MathF.Sin(a) * 0.5f), n, new Vector2(0.5f + MathF.Cos(a) * 0.5f, 0.5f + MathF.Sin(a) * 0.5f));
            }
            for (int i = 1; i < seg - 1; i++)
                if (y > 0) b.Tri(first, first + i, first + i + 1); else b.Tri(first, first + i + 1, first + i);
        }
        return Upload(b);
    }

    /// <summary>
    /// The unit box with each face cut into a grid (nx, ny, nz cells along x, y, z). Positions and
    /// texture coordinates are spread over each face of <paramref name="box"/> as they lie there,
    /// so a tiled texture looks the same as on the plain box.
    /// </summary>
    private static Mesh GridBox(Mesh box, int nx, int ny, int nz, bool openBottom)
    {
        var b = new Builder();
        int[] cells = { nx, ny, nz };
        for (int f = 0; f < box.VertexCount / 4; f++)
        {
            Vector3 P(int i) => new(box.Vertices[(f * 4 + i) * 3], box.Vertices[(f * 4 + i) * 3 + 1], box.Vertices[(f * 4 + i) * 3 + 2]);
            Vector2 T(int i) => new(box.TexCoords[(f * 4 + i) * 2], box.TexCoords[(f * 4 + i) * 2 + 1]);
            var n = new Vector3(box.Normals[f * 12], box.Normals[f * 12 + 1], box.Normals[f * 12 + 2]);
            if (openBottom && n.Y < -0.5f) continue;
            Vector3 p0 = P(0), p1 = P(1), p3 = P(3);
            int Cells(Vector3 edge) => cells[MathF.Abs(edge.X) > 0.5f ? 0 : MathF.Abs(edge.Y) > 0.5f ? 1 : 2];
            int a = Cells(p1 - p0), c = Cells(p3 - p0);
            bool ccw = Vector3.Dot(Vector3.Cross(p1 - p0, p3 - p0), n) > 0;
            int first = b.P.Count;
            for (int j = 0; j <= c; j++)
                for (int i = 0; i <= a; i++)
                {
                    float s = i / (float)a, t = j / (float)c;
                    var pos = Vector3.Lerp(Vector3.Lerp(p0, p1, s), Vector3.Lerp(p3, P(2), s), t);
                    var uv = Vector2.Lerp(Vector2.Lerp(T(0), T(1), s), Vector2.Lerp(T(3), T(2), s), t);
                    b.V(pos, n, uv);
                }
            for (int j = 0; j < c; j++)
                for (int i = 0; i < a; i++)
                {
                    int q0 = first + j * (a + 1) + i, q1 = q0 + 1, q3 = q0 + a + 1, q2 = q3 + 1;
                    if (ccw) { b.Tri(q0, q1, q2); b.Tri(q0, q2, q3); }
                    else { b.Tri(q0, q2, q1); b.Tri(q0, q3, q2); }
                }
        }
        return Upload(b);
    }

    /// <summary>A unit box without its bottom face (five faces, ten triangles).</summary>
    private static Mesh OpenBox()
    {
        var b = new Builder();
        // Each face: its normal and two in-plane axes whose cross product is the normal (counter-clockwise from outside).
        (Vector3 N, Vector3 U, Vector3 V)[] faces =
        {
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX), (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
        };
        foreach (var (n, u, v) in faces)
        {
            var c = n * 0.5f;
            int a = b.V(c - u * 0.5f - v * 0.5f, n, new Vector2(0, 1));
            int e = b.V(c + u * 0.5f - v * 0.5f, n, new Vector2(1, 1));
            int f = b.V(c + u * 0.5f + v * 0.5f, n, new Vector2(1, 0));
            int g = b.V(c - u * 0.5f + v * 0.5f, n, new Vector2(0, 0));
            b.Tri(a, e, f);
            b.Tri(a, f, g);
        }
        return Upload(b);
    }

    /// <summary>A capsule of height 1 and width 1/ratio squeezed into the unit box (scaled back by the renderer).</summary>
    private static Mesh Capsule(float ratio, int seg, int rings)
    {
        var b = new Builder();
        float ry = 0.5f / ratio;           // hemisphere radius along y inside the unit box
        float half = 0.5f - ry;            // half length of the straight part
        var rows = new List<(float Y, float R, float Ny)>();
        for (int r = 0; r <= rings; r++) { float phi = MathF.PI / 2 * (1 - r / (float)rings); rows.Add((half + MathF.Sin(phi) * ry, MathF.Cos(phi) * 0.5f, MathF.Sin(phi))); }
        for (int r = 0; r <= rings; r++) { float phi = -MathF.PI / 2 * (r / (float)rings); rows.Add((-half + MathF.Sin(phi) * ry, MathF.Cos(phi) * 0.5f, MathF.Sin(phi))); }
        int cols = seg + 1;
        for (int r = 0; r < rows.Count; r++)
        {
            var (y, rad, ny) = rows[r];
            float nr = MathF.Sqrt(Math.Max(0, 1 - ny * ny));
            for (int i = 0; i <= seg; i++)
            {
                float a = i / (float)seg * MathF.Tau;
                float cx = MathF.Cos(a), cz = -MathF.Sin(a);
                var n = Vector3.Normalize(new Vector3(cx * nr, ny * ratio, cz * nr) + new Vector3(0, 1e-6f, 0));
                b.V(new Vector3(cx * rad, y, cz * rad), n, new Vector2(i / (float)seg, 0.5f - y));
            }
        }
        for (int r = 0; r < rows.Count - 1; r++)
            for (int i = 0; i < seg; i++)
            {
                int a = r * cols + i, c = (r + 1) * cols + i;
                b.Tri(a, c, a + 1);
                b.Tri(a + 1, c, c + 1);
            }
        return Upload(b);
    }

    /// <summary>A flat square in the object's XY plane whose face looks along the object's forward (-Z).</summary>
    private static Mesh Quad()
    {
        var b = new Builder();
        var n = new Vector3(0, 0, -1);
        // Seen from the front (looking along +Z) the viewer's right is -X: the picture reads left to right that way.
        int a = b.V(new Vector3(0.5f, 0.5f, 0), n, new Vector2(0, 0));
        int c = b.V(new Vector3(-0.5f, 0.5f, 0), n, new Vector2(1, 0));
        int d = b.V(new Vector3(-0.5f, -0.5f, 0), n, new Vector2(1, 1));
        int e = b.V(new Vector3(0.5f, -0.5f, 0), n, new Vector2(0, 1));
        b.Tri(a, e, d);
        b.Tri(a, d, c);
        return Upload(b);
    }

    private static Mesh CornerBox()
    {
        var b = new Builder();
        for (int i = 0; i < 8; i++)
            b.V(new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f), Vector3.UnitY, Vector2.Zero);
        // Counter-clockwise seen from outside.
        int[] q = { 0, 2, 3, 1,  4, 5, 7, 6,  0, 1, 5, 4,  2, 6, 7, 3,  0, 4, 6, 2,  1, 3, 7, 5 };
        for (int f = 0; f < 6; f++)
        {
            int a = q[f * 4], c = q[f * 4 + 1], d = q[f * 4 + 2], e = q[f * 4 + 3];
            b.Tri(a, c, d);
            b.Tri(a, d, e);
        }
        return Upload(b);
    }

    private static Mesh Upload(Builder b)
    {
        var m = new Mesh { VertexCount = b.P.Count, TriangleCount = b.I.Count / 3 };
        m.Vertices = (float*)Raylib.MemAlloc((uint)(b.P.Count * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(b.P.Count * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(b.P.Count * 2 * sizeof(float)));
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(b.I.Count * sizeof(ushort)));
        for (int i = 0; i < b.P.Count; i++)
        {
            m.Vertices[i * 3] = b.P[i].X; m.Vertices[i * 3 + 1] = b.P[i].Y; m.Vertices[i * 3 + 2] = b.P[i].Z;
            m.Normals[i * 3] = b.N[i].X; m.Normals[i * 3 + 1] = b.N[i].Y; m.Normals[i * 3 + 2] = b.N[i].Z;
            m.TexCoords[i * 2] = b.T[i].X; m.TexCoords[i * 2 + 1] = b.T[i].Y;
        }
        for (int i = 0; i < b.I.Count; i++) m.Indices[i] = b.I[i];
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    public void Dispose()
    {
        foreach (var m in _byId.Values) Raylib.UnloadMesh(m);
        _byId.Clear();
    }
}
