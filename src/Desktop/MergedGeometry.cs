using System.Numerics;
using Raylib_cs;

namespace Zorvik.Desktop;

/// <summary>
/// Many copies of one shape merged into a few big meshes in world space. Software GL pays a cost per
/// instance that dwarfs the cost per vertex, so static scenery is far cheaper drawn this way.
/// Groups are cut into chunks; a chunk is rebuilt only when one of its shapes moved or changed colour,
/// so a moving object costs the rebuild of its chunk, not of the scene.
/// </summary>
internal sealed unsafe class MergedGeometry : IDisposable
{
    private const int MaxChunk = 256;
    private readonly Dictionary<object, Group> _groups = new();
    private long _frame;

    private sealed class Chunk
    {
        public Matrix4x4[] Shapes = new Matrix4x4[MaxChunk];
        public int Count;
        public Mesh Mesh;
        public bool HasMesh;
    }

    private sealed class Group
    {
        public readonly List<Chunk> Chunks = new();
        public long LastUsed;
    }

    /// <summary>Chunks rebuilt during the current frame (the rest were reused).</summary>
    public int Rebuilt { get; private set; }

    public void BeginFrame()
    {
        _frame++;
        Rebuilt = 0;
        // Groups that no longer appear are let go after a while.
        if (_frame % 120 != 0) return;
        foreach (var (key, g) in _groups.Where(kv => _frame - kv.Value.LastUsed > 120).ToList())
        {
            foreach (var c in g.Chunks) Free(c);
            _groups.Remove(key);
        }
    }

    /// <summary>Draws <paramref name="count"/> copies of <paramref name="shape"/>, each placed by a packed instance matrix (see the shaders).</summary>
    /// <returns>The number of draw calls made.</returns>
    public int Draw(object key, Mesh shape, Matrix4x4[] packed, int count, Material material)
    {
        if (!_groups.TryGetValue(key, out var g)) _groups[key] = g = new Group();
        g.LastUsed = _frame;
        int perChunk = Math.Max(1, Math.Min(MaxChunk, 65535 / Math.Max(1, shape.VertexCount)));
        int chunks = (count + perChunk - 1) / perChunk;
        while (g.Chunks.Count < chunks) g.Chunks.Add(new Chunk());
        while (g.Chunks.Count > chunks) { Free(g.Chunks[^1]); g.Chunks.RemoveAt(g.Chunks.Count - 1); }
        for (int i = 0; i < chunks; i++)
        {
            var c = g.Chunks[i];
            int start = i * perChunk, n = Math.Min(perChunk, count - start);
            var src = new ReadOnlySpan<Matrix4x4>(packed, start, n);
            if (!c.HasMesh || c.Count != n || !src.SequenceEqual(new ReadOnlySpan<Matrix4x4>(c.Shapes, 0, n)))
            {
                src.CopyTo(c.Shapes);
                Build(c, shape, n);
                Rebuilt++;
            }
            Raylib.DrawMesh(c.Mesh, material, Matrix4x4.Identity);
        }
        return chunks;
    }

    private static void Build(Chunk c, Mesh shape, int n)
    {
        int vpi = shape.VertexCount;
        bool indexed = shape.Indices != null;
        int ipi = indexed ? shape.TriangleCount * 3 : vpi;
        int verts = vpi * n;
        bool reuse = c.HasMesh && c.Mesh.VertexCount == verts;
        if (!reuse)
        {
            Free(c);
            c.Mesh = new Mesh { VertexCount = verts, TriangleCount = ipi * n / 3 };
            c.Mesh.Vertices = (float*)Raylib.MemAlloc((uint)(verts * 3 * sizeof(float)));
            c.Mesh.Normals = (float*)Raylib.MemAlloc((uint)(verts * 3 * sizeof(float)));
            c.Mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(verts * 2 * sizeof(float)));
            c.Mesh.Colors = (byte*)Raylib.MemAlloc((uint)(verts * 4));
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
        for (int k = 0; k < n; k++)
        {
            var (w, color) = InstancePacking.Unpack(c.Shapes[k]);
            for (int v = 0; v < vpi; v++)
            {
                int s = v * 3, d = (k * vpi + v) * 3;
                var nrm0 = shape.Normals == null ? Vector3.UnitY : new Vector3(shape.Normals[s], shape.Normals[s + 1], shape.Normals[s + 2]);
                var (p, nrm) = InstancePacking.Place(w, new Vector3(shape.Vertices[s], shape.Vertices[s + 1], shape.Vertices[s + 2]), nrm0);
                m.Vertices[d] = p.X; m.Vertices[d + 1] = p.Y; m.Vertices[d + 2] = p.Z;
                m.Normals[d] = nrm.X; m.Normals[d + 1] = nrm.Y; m.Normals[d + 2] = nrm.Z;
                int ci = (k * vpi + v) * 4;
                m.Colors[ci] = color.R; m.Colors[ci + 1] = color.G; m.Colors[ci + 2] = color.B; m.Colors[ci + 3] = color.A;
            }
        }
        if (reuse)
        {
            Raylib.UpdateMeshBuffer(m, 0, m.Vertices, verts * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(m, 2, m.Normals, verts * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(m, 3, m.Colors, verts * 4, 0);
        }
        else
        {
            Raylib.UploadMesh(ref m, false);
            c.Mesh = m;
            c.HasMesh = true;
        }
        c.Count = n;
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
