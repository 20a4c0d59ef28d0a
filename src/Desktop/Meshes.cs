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

    public Mesh Get(int id)
    {
        if (_byId.TryGetValue(id, out var m)) return m;
        m = id switch
        {
            (int)PrimitiveMesh.Box => Raylib.GenMeshCube(1, 1, 1),
            (int)PrimitiveMesh.Sphere => Raylib.GenMeshSphere(0.5f, 8, 14),
            (int)PrimitiveMesh.Cylinder => Cylinder(14),
            (int)PrimitiveMesh.Quad => Quad(),
            ShadowBox => CornerBox(),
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
