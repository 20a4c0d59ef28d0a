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

    /// <summary>Lighter forms of moving round shapes (people, cars' wheels) further from the eye.</summary>
    private const int MovingRound1 = 80, MovingRound2 = 81, MovingSphere2 = 82, MovingCapsuleBase = 300;

    /// <summary>Distances from the eye where moving round shapes take their lighter forms.</summary>
    public const float MovingMid = 4f, MovingFar = 10f;

    /// <summary>
    /// The mesh a moving shape is drawn with at a distance: balls, cylinders and capsules get fewer
    /// sides away from the eye (a cylinder keeps both its ends: a wheel or a person's arm shows either).
    /// </summary>
    public static int MovingIdFor(int meshId, float distance)
    {
        int lod = distance < MovingMid ? 0 : distance < MovingFar ? 1 : 2;
        if (lod == 0) return meshId;
        return meshId switch
        {
            (int)PrimitiveMesh.Sphere => lod == 1 ? SmallSphere : MovingSphere2,
            (int)PrimitiveMesh.Cylinder => lod == 1 ? MovingRound1 : MovingRound2,
            >= 100 and < 100 + MovingCapsuleBase - 100 when lod == 2 => meshId - 100 + MovingCapsuleBase,
            _ => meshId,
        };
    }

    /// <summary>Ids (not meshes) of far small shapes drawn as eye-facing quads: boxes, round shapes.</summary>
    public const int BillboardBox = SmallBase + 10, BillboardRound = SmallBase + 11;

    public static bool IsBillboard(int id) => id is BillboardBox or BillboardRound;

    /// <summary>A small ball seen from further than arm's length: 6 rings of 10 (the full ball has 8 of 14).</summary>
    public const int SmallSphere = SmallBase + 4;

    /// <summary>
    /// Sides of the round shapes at each level of detail (the full cylinder has 14). None has a
    /// bottom face: a small round pack stands on a shelf board, which hides it.
    /// </summary>
    private static readonly int[] SmallRoundSides = { 6, 5, 5 };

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

    /// <summary>Where a grid box id keeps the faces it leaves out (see <see cref="BoxFace"/>).</summary>
    private const int GridFaceShift = 20;
    private const int OpenBottomFlag = (1 << (int)BoxFace.NegY) << GridFaceShift;

    /// <summary>Whether a grid box id leaves out the bottom face.</summary>
    public static bool IsOpenBottom(int id) => GridCells(id) != null && (id - GridBase & OpenBottomFlag) != 0;

    /// <summary>Cells along x, y and z of a grid box id, or null when the id is not one.</summary>
    public static (int X, int Y, int Z)? GridCells(int id)
    {
        if (id < GridBase || id >= MaskBase) return null;
        int k = (id - GridBase) & ((1 << GridFaceShift) - 1);
        return (k / ((GridMax + 1) * (GridMax + 1)), k / (GridMax + 1) % (GridMax + 1), k % (GridMax + 1));
    }

    // ---- shapes without the faces nobody can see -------------------------------------------

    /// <summary>
    /// Meshes that leave some faces out: a box's faces (bits by <see cref="BoxFace"/>), a small round
    /// pack's or a cylinder's sides (bit i: side i, bit <c>sides</c>: the top, then the bottom). Ids:
    /// <c>MaskBase + kind * 65536 + mask</c>, above every grid box id.
    /// </summary>
    private const int MaskBase = 1 << 27, MaskKindSpan = 1 << 16;
    private static readonly int[] MaskKinds = { (int)PrimitiveMesh.Box, SmallBase, SmallBase + 1, SmallBase + 2, SmallBase + 3, ShadowBox, (int)PrimitiveMesh.Cylinder };

    /// <summary>Sides of the full cylinder.</summary>
    private const int CylinderSides = 14;

    /// <summary>
    /// The mesh of <paramref name="meshId"/> without the faces in <paramref name="leaveOut"/>; the mesh
    /// itself when nothing is left out or when it has no such form. Faces a mesh never had are ignored.
    /// </summary>
    public static int WithoutFaces(int meshId, int leaveOut)
    {
        if (GridCells(meshId) != null)
            return leaveOut == 0 ? meshId : meshId | (leaveOut & 63) << GridFaceShift;
        int kind = Array.IndexOf(MaskKinds, meshId);
        if (kind < 0) return meshId;
        leaveOut &= (1 << FaceCount(meshId)) - 1;
        // A small pack never had a bottom face.
        if (meshId == SmallBase) leaveOut &= ~(1 << (int)BoxFace.NegY);
        return leaveOut == 0 ? meshId : MaskBase + kind * MaskKindSpan + leaveOut;
    }

    /// <summary>The mesh a shape without faces was made from, and the faces it leaves out.</summary>
    public static (int Mesh, int LeftOut) FacesOf(int id)
    {
        if (GridCells(id) != null) return (id & ~(63 << GridFaceShift), (id - GridBase) >> GridFaceShift & 63);
        if (id >= MaskBase && id < MaskBase + MaskKinds.Length * MaskKindSpan)
            return (MaskKinds[(id - MaskBase) / MaskKindSpan], (id - MaskBase) % MaskKindSpan);
        return (id, 0);
    }

    /// <summary>Faces of a mesh that <see cref="WithoutFaces"/> can leave out: six for boxes, the sides and the top for small round packs, the sides, top and bottom for the cylinder.</summary>
    public static int FaceCount(int meshId) => meshId switch
    {
        (int)PrimitiveMesh.Cylinder => CylinderSides + 2,
        SmallBase + 1 => SmallRoundSides[0] + 1,
        SmallBase + 2 => SmallRoundSides[1] + 1,
        SmallBase + 3 => SmallRoundSides[2] + 1,
        _ => 6,
    };

    /// <summary>Whether a mesh made by <see cref="WithoutFaces"/> has left out every face it had (the shape need not be drawn).</summary>
    public static bool NothingLeft(int id)
    {
        var (mesh, leftOut) = FacesOf(id);
        if (leftOut == 0) return false;
        int all = HiddenFaces.All(FaceCount(mesh));
        if (mesh == SmallBase) all &= ~(1 << (int)BoxFace.NegY);
        return (leftOut & all) == all;
    }

    /// <summary>Sides of a small round pack's mesh (0 for other meshes).</summary>
    public static int RoundSides(int meshId) => meshId is >= SmallBase + 1 and <= SmallBase + 3 ? SmallRoundSides[meshId - SmallBase - 1]
        : meshId == (int)PrimitiveMesh.Cylinder ? CylinderSides : 0;

    /// <summary>Whether a round mesh has a bottom face (the small packs' forms have none).</summary>
    public static bool HasBottom(int meshId) => meshId == (int)PrimitiveMesh.Cylinder;

    /// <summary>The faces (bits as <see cref="WithoutFaces"/> takes them) of a mesh's covered ends: its top and bottom in its own space.</summary>
    public static int EndFaces(int meshId, CoveredEnds ends)
    {
        if (ends == CoveredEnds.None) return 0;
        bool top = (ends & CoveredEnds.Top) != 0, bottom = (ends & CoveredEnds.Bottom) != 0;
        int sides = RoundSides(meshId);
        if (sides > 0) return (top ? 1 << sides : 0) | (bottom && HasBottom(meshId) ? 1 << (sides + 1) : 0);
        if (meshId == (int)PrimitiveMesh.Box || meshId == SmallBase || GridCells(meshId) != null)
            return (top ? 1 << (int)BoxFace.PosY : 0) | (bottom ? 1 << (int)BoxFace.NegY : 0);
        return 0;
    }

    public Mesh Get(int id)
    {
        if (_byId.TryGetValue(id, out var m)) return m;
        if (GridCells(id) is { } g)
        {
            m = GridBox(Get((int)PrimitiveMesh.Box), g.X, g.Y, g.Z, FacesOf(id).LeftOut);
            _byId[id] = m;
            return m;
        }
        if (FacesOf(id) is { LeftOut: > 0 } masked)
        {
            int mask = masked.LeftOut;
            m = masked.Mesh switch
            {
                (int)PrimitiveMesh.Box => GridBox(Get((int)PrimitiveMesh.Box), 1, 1, 1, mask),
                SmallBase => OpenBox(mask),
                ShadowBox => CornerBox(mask),
                (int)PrimitiveMesh.Cylinder => Cylinder(CylinderSides, mask),
                _ => Prism(RoundSides(masked.Mesh), bottom: false, mask),
            };
            _byId[id] = m;
            return m;
        }
        m = id switch
        {
            (int)PrimitiveMesh.Box => Raylib.GenMeshCube(1, 1, 1),
            (int)PrimitiveMesh.Sphere => Raylib.GenMeshSphere(0.5f, 7, 12),
            (int)PrimitiveMesh.Cylinder => Cylinder(CylinderSides),
            (int)PrimitiveMesh.Quad => Quad(),
            ShadowBox => CornerBox(),
            SmallBase => OpenBox(),
            SmallBase + 1 => Prism(SmallRoundSides[0], bottom: false),
            SmallBase + 2 => Prism(SmallRoundSides[1], bottom: false),
            SmallBase + 3 => Prism(SmallRoundSides[2], bottom: false),
            SmallSphere => Raylib.GenMeshSphere(0.5f, 6, 10),
            MovingRound1 => Prism(10, bottom: true),
            MovingRound2 => Prism(7, bottom: true),
            MovingSphere2 => Raylib.GenMeshSphere(0.5f, 5, 8),
            >= MovingCapsuleBase and < MovingCapsuleBase + 100 => Capsule((id - MovingCapsuleBase) / 10f, 8, 3),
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

    /// <remarks><paramref name="leaveOut"/>: bit i leaves out side i, bit <paramref name="seg"/> the top, bit <paramref name="seg"/> + 1 the bottom.</remarks>
    private static Mesh Cylinder(int seg, int leaveOut = 0)
    {
        var b = new Builder();
        var column = new int[seg + 1];
        for (int i = 0; i <= seg; i++)
        {
            column[i] = -1;
            bool used = (i < seg && (leaveOut & 1 << i) == 0) || (i > 0 && (leaveOut & 1 << (i - 1)) == 0);
            if (!used) continue;
            float a = i / (float)seg * MathF.Tau;
            var n = new Vector3(MathF.Cos(a), 0, -MathF.Sin(a));
            column[i] = b.V(n * 0.5f + new Vector3(0, -0.5f, 0), n, new Vector2(i / (float)seg, 1));
            b.V(n * 0.5f + new Vector3(0, 0.5f, 0), n, new Vector2(i / (float)seg, 0));
        }
        for (int i = 0; i < seg; i++)
        {
            if ((leaveOut & 1 << i) != 0) continue;
            int k = column[i], l = column[i + 1];
            b.Tri(k, l, k + 1);
            b.Tri(k + 1, l, l + 1);
        }
        foreach (float y in new[] { 0.5f, -0.5f })
        {
            if ((leaveOut & 1 << (y > 0 ? seg : seg + 1)) != 0) continue;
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
    /// <remarks><paramref name="leaveOut"/>: bit i leaves out side i (between the rim points i and i + 1), bit <paramref name="seg"/> the top.</remarks>
    private static Mesh Prism(int seg, bool bottom, int leaveOut = 0)
    {
        var b = new Builder();
        // Only the rim points a kept side uses; neighbouring kept sides share theirs.
        var column = new int[seg + 1];
        for (int i = 0; i <= seg; i++)
        {
            column[i] = -1;
            bool used = (i < seg && (leaveOut & 1 << i) == 0) || (i > 0 && (leaveOut & 1 << (i - 1)) == 0);
            if (!used) continue;
            float a = i / (float)seg * MathF.Tau;
            var n = new Vector3(MathF.Cos(a), 0, -MathF.Sin(a));
            column[i] = b.V(n * 0.5f + new Vector3(0, -0.5f, 0), n, new Vector2(i / (float)seg, 1));
            b.V(n * 0.5f + new Vector3(0, 0.5f, 0), n, new Vector2(i / (float)seg, 0));
        }
        for (int i = 0; i < seg; i++)
        {
            if ((leaveOut & 1 << i) != 0) continue;
            int k = column[i], l = column[i + 1];
            b.Tri(k, l, k + 1);
            b.Tri(k + 1, l, l + 1);
        }
        foreach (float y in bottom ? new[] { 0.5f, -0.5f } : new[] { 0.5f })
        {
            if (y > 0 && (leaveOut & 1 << seg) != 0) continue;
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
    private static Mesh GridBox(Mesh box, int nx, int ny, int nz, int leaveOut)
    {
        var b = new Builder();
        int[] cells = { nx, ny, nz };
        for (int f = 0; f < box.VertexCount / 4; f++)
        {
            Vector3 P(int i) => new(box.Vertices[(f * 4 + i) * 3], box.Vertices[(f * 4 + i) * 3 + 1], box.Vertices[(f * 4 + i) * 3 + 2]);
            Vector2 T(int i) => new(box.TexCoords[(f * 4 + i) * 2], box.TexCoords[(f * 4 + i) * 2 + 1]);
            var n = new Vector3(box.Normals[f * 12], box.Normals[f * 12 + 1], box.Normals[f * 12 + 2]);
            if ((leaveOut & 1 << (int)FaceOf(n)) != 0) continue;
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

    /// <summary>A unit box without its bottom face (five faces, ten triangles), and without the faces in <paramref name="leaveOut"/>.</summary>
    private static Mesh OpenBox(int leaveOut = 0)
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
            if ((leaveOut & 1 << (int)FaceOf(n)) != 0) continue;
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

    /// <summary>A box with shared corners, without the faces in <paramref name="leaveOut"/> (bits by <see cref="BoxFace"/>).</summary>
    private static Mesh CornerBox(int leaveOut = 0)
    {
        var b = new Builder();
        for (int i = 0; i < 8; i++)
            b.V(new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f), Vector3.UnitY, Vector2.Zero);
        // Counter-clockwise seen from outside.
        int[] q = { 0, 2, 3, 1,  4, 5, 7, 6,  0, 1, 5, 4,  2, 6, 7, 3,  0, 4, 6, 2,  1, 3, 7, 5 };
        BoxFace[] faceOf = { BoxFace.NegZ, BoxFace.PosZ, BoxFace.NegY, BoxFace.PosY, BoxFace.NegX, BoxFace.PosX };
        for (int f = 0; f < 6; f++)
        {
            if ((leaveOut & 1 << (int)faceOf[f]) != 0) continue;
            int a = q[f * 4], c = q[f * 4 + 1], d = q[f * 4 + 2], e = q[f * 4 + 3];
            b.Tri(a, c, d);
            b.Tri(a, d, e);
        }
        return Upload(b);
    }

    private static BoxFace FaceOf(Vector3 n) =>
        MathF.Abs(n.X) > 0.5f ? (n.X > 0 ? BoxFace.PosX : BoxFace.NegX)
        : MathF.Abs(n.Y) > 0.5f ? (n.Y > 0 ? BoxFace.PosY : BoxFace.NegY)
        : n.Z > 0 ? BoxFace.PosZ : BoxFace.NegZ;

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

/// <summary>The faces of a unit box, as bits of a mask of faces left out.</summary>
public enum BoxFace { PosX, NegX, PosY, NegY, PosZ, NegZ }

/// <summary>
/// Which flat faces of a placed shape nobody at a point can see: those whose plane the point lies
/// behind by more than a margin. A flat face is seen from one side of its plane only, so this is
/// exact; the margin keeps a face in while the eye may come round to its side before the merged
/// geometry holding the shape is built again.
/// </summary>
public static class HiddenFaces
{
    /// <summary>
    /// How far behind a face's plane the eye must be for the face to be left out, sideways and up or down
    /// (the player's eye keeps its height; any camera that jumps has every group built afresh).
    /// </summary>
    public const float Margin = 1.2f, MarginVertical = 0.3f;

    /// <summary>The sideways margin for small shapes (packs), grouped by small cells whose chunks are quick to build again.</summary>
    public const float SmallMargin = 0.4f;

    /// <summary>
    /// The faces of a unit box under <paramref name="shape"/> (bits by <see cref="BoxFace"/>) that
    /// <paramref name="eye"/> cannot see; none when the shape is sheared.
    /// </summary>
    public static int OfBox(in Matrix4x4 shape, Vector3 eye, float margin = Margin, float marginVertical = MarginVertical)
    {
        if (!Local(shape, eye, out var e, out var inv)) return 0;
        int mask = 0;
        for (int axis = 0; axis < 3; axis++)
        {
            float along = axis == 0 ? e.X : axis == 1 ? e.Y : e.Z;
            // World distance per unit of this local axis.
            float len = 1f / MathF.Sqrt(axis == 0 ? inv.X : axis == 1 ? inv.Y : inv.Z);
            float m = MarginFor(shape, axis, margin, marginVertical);
            if ((along - 0.5f) * len < -m) mask |= 1 << (axis * 2);
            if ((-along - 0.5f) * len < -m) mask |= 1 << (axis * 2 + 1);
        }
        return mask;
    }

    /// <summary>
    /// The sides (bit i: side i, between rim angles i and i + 1 of <paramref name="sides"/>, counter-clockwise
    /// seen from above) and the top (bit <paramref name="sides"/>) of a unit round prism under
    /// <paramref name="shape"/> that <paramref name="eye"/> cannot see.
    /// </summary>
    /// <remarks>With <paramref name="bottom"/>, bit <paramref name="sides"/> + 1 is the bottom.</remarks>
    public static int OfRound(in Matrix4x4 shape, Vector3 eye, int sides, bool bottom = false, float margin = Margin, float marginVertical = MarginVertical)
    {
        if (sides < 3 || !Local(shape, eye, out var e, out var inv)) return 0;
        int mask = 0;
        var normals = SideNormals(sides);
        float c = 0.5f * MathF.Cos(MathF.PI / sides);
        for (int i = 0; i < sides; i++)
        {
            var n = normals[i];
            float nw = MathF.Sqrt(n.X * n.X * inv.X + n.Z * n.Z * inv.Z);
            if ((Vector3.Dot(n, e) - c) / nw < -margin) mask |= 1 << i;
        }
        float up = MarginFor(shape, 1, margin, marginVertical);
        if ((e.Y - 0.5f) / MathF.Sqrt(inv.Y) < -up) mask |= 1 << sides;
        if (bottom && (-e.Y - 0.5f) / MathF.Sqrt(inv.Y) < -up) mask |= 1 << (sides + 1);
        return mask;
    }

    /// <summary>
    /// The faces of a unit box under <paramref name="shape"/> turned away from a light shining along
    /// <paramref name="lightDir"/> (or edge-on to it): a shadow cast along the light is covered by the others.
    /// </summary>
    public static int AwayFrom(in Matrix4x4 shape, Vector3 lightDir)
    {
        var ax = new Vector3(shape.M11, shape.M12, shape.M13);
        var ay = new Vector3(shape.M21, shape.M22, shape.M23);
        var az = new Vector3(shape.M31, shape.M32, shape.M33);
        if (!Orthogonal(ax, ay, az)) return 0;
        int mask = 0;
        Span<float> toLight = stackalloc float[] { -Vector3.Dot(ax, lightDir), -Vector3.Dot(ay, lightDir), -Vector3.Dot(az, lightDir) };
        for (int axis = 0; axis < 3; axis++)
        {
            // Face +axis is turned to the light when its outward normal points against the light's direction.
            if (toLight[axis] <= 0) mask |= 1 << (axis * 2);
            if (toLight[axis] >= 0) mask |= 1 << (axis * 2 + 1);
        }
        return mask;
    }

    private static readonly Vector3[]?[] _sideNormals = new Vector3[]?[33];

    /// <summary>Outward normals of the sides of a round prism (side i between rim angles i and i + 1).</summary>
    private static Vector3[] SideNormals(int sides)
    {
        if (sides < _sideNormals.Length && _sideNormals[sides] is { } known) return known;
        var n = new Vector3[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = (i + 0.5f) / sides * MathF.Tau;
            n[i] = new Vector3(MathF.Cos(a), 0, -MathF.Sin(a));
        }
        if (sides < _sideNormals.Length) _sideNormals[sides] = n;
        return n;
    }

    /// <summary>All faces of a mesh with <paramref name="faces"/> faces.</summary>
    public static int All(int faces) => (1 << faces) - 1;

    private static float MarginFor(in Matrix4x4 shape, int axis, float margin, float marginVertical)
    {
        var a = axis == 0 ? new Vector3(shape.M11, shape.M12, shape.M13) : axis == 1 ? new Vector3(shape.M21, shape.M22, shape.M23) : new Vector3(shape.M31, shape.M32, shape.M33);
        // A face looking up or down is passed by the eye only when its height changes.
        return a.Y * a.Y > 0.81f * a.LengthSquared() ? marginVertical : margin;
    }

    /// <summary>The eye in the shape's unit space, and one over the squared length of each axis.</summary>
    private static bool Local(in Matrix4x4 shape, Vector3 eye, out Vector3 local, out Vector3 inv)
    {
        var ax = new Vector3(shape.M11, shape.M12, shape.M13);
        var ay = new Vector3(shape.M21, shape.M22, shape.M23);
        var az = new Vector3(shape.M31, shape.M32, shape.M33);
        local = default; inv = default;
        if (!Orthogonal(ax, ay, az)) return false;
        inv = new Vector3(1f / ax.LengthSquared(), 1f / ay.LengthSquared(), 1f / az.LengthSquared());
        var d = eye - shape.Translation;
        local = new Vector3(Vector3.Dot(d, ax) * inv.X, Vector3.Dot(d, ay) * inv.Y, Vector3.Dot(d, az) * inv.Z);
        return true;
    }

    private static bool Orthogonal(Vector3 ax, Vector3 ay, Vector3 az)
    {
        float lx = ax.LengthSquared(), ly = ay.LengthSquared(), lz = az.LengthSquared();
        if (lx < 1e-12f || ly < 1e-12f || lz < 1e-12f) return false;
        static bool Square(float dot, float l1, float l2) => dot * dot <= 1e-6f * l1 * l2;
        return Square(Vector3.Dot(ax, ay), lx, ly) && Square(Vector3.Dot(ay, az), ly, lz) && Square(Vector3.Dot(ax, az), lx, lz);
    }
}
