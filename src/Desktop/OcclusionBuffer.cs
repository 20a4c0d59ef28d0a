using System.Numerics;

namespace Zorvik.Desktop;

/// <summary>
/// A coarse picture of how far away the big opaque boxes in view (walls, shelf panels, the
/// counter) are, used to skip groups that lie wholly behind them. It errs one way only: a cell
/// holds a box's depth only where one face covers the whole cell, and then the farthest depth
/// that face reaches anywhere in the cell; a group is hidden only when every cell its bounds
/// touch holds something nearer than the nearest corner of those bounds. Nothing a player could
/// see through a gap, past an edge or over a top is ever skipped.
/// </summary>
public sealed class OcclusionBuffer
{
    /// <summary>Faces with a side shorter than this (a shelf board's front edge) are not drawn into the buffer.</summary>
    public const float MinSide = 0.2f;

    public int Width { get; }
    public int Height { get; }
    /// <summary>Per cell, the farthest view depth of the nearest face that covers it whole; infinity: nothing covers it.</summary>
    private readonly float[] _depth;
    private Matrix4x4 _view;
    private float _scaleX, _scaleY, _near;
    /// <summary>Faces drawn into the buffer since <see cref="Begin"/> (for the benchmark figures and tests).</summary>
    public int Faces { get; private set; }

    public OcclusionBuffer(int width, int height)
    {
        Width = width;
        Height = height;
        _depth = new float[width * height];
    }

    /// <summary>Empties the buffer for a camera (row-vector view matrix, vertical field of view in radians).</summary>
    public void Begin(in Matrix4x4 view, float fovY, float aspect, float near)
    {
        _view = view;
        float f = 1f / MathF.Tan(fovY / 2f);
        _scaleX = f / aspect * 0.5f * Width;
        _scaleY = f * 0.5f * Height;
        _near = near;
        Array.Fill(_depth, float.PositiveInfinity);
        Faces = 0;
    }

    // Corners of the unit box: bit 0 x, bit 1 y, bit 2 z (set: +0.5).
    private static readonly int[][] FaceCorners =
    {
        new[] { 1, 3, 7, 5 }, // +x
        new[] { 0, 4, 6, 2 }, // -x
        new[] { 2, 6, 7, 3 }, // +y
        new[] { 0, 1, 5, 4 }, // -y
        new[] { 4, 5, 7, 6 }, // +z
        new[] { 0, 2, 3, 1 }, // -z
    };

    private readonly Vector3[] _corners = new Vector3[8];
    private readonly Vector3[] _poly = new Vector3[8], _clipped = new Vector3[8];
    private readonly Vector3[] _screen = new Vector3[8];

    /// <summary>
    /// Draws in a unit box under <paramref name="shape"/> (row-vector world matrix): the faces
    /// turned to the eye, and when the whole box lies beyond the near plane the others too (they
    /// fall within its outline, and fill the seams between its near faces' cells). A box the eye
    /// is inside of draws nothing.
    /// </summary>
    public void AddBox(in Matrix4x4 shape)
    {
        var toView = shape * _view;
        bool beyondNear = true;
        for (int i = 0; i < 8; i++)
        {
            var v = _corners[i] = Vector3.Transform(new Vector3((i & 1) != 0 ? 0.5f : -0.5f, (i & 2) != 0 ? 0.5f : -0.5f, (i & 4) != 0 ? 0.5f : -0.5f), toView);
            if (-v.Z < _near) beyondNear = false;
        }
        var centre = toView.Translation;
        bool anyFront = false;
        for (int face = 0; face < 6; face++)
        {
            var c = FaceCorners[face];
            Vector3 a = _corners[c[0]], b = _corners[c[1]], d = _corners[c[3]];
            var mid = 0.25f * (a + b + _corners[c[2]] + d);
            var n = Vector3.Cross(b - a, d - a);
            if (Vector3.Dot(n, mid - centre) < 0) n = -n;
            // Turned to the eye (the view's origin).
            _front[face] = Vector3.Dot(mid, n) < 0;
            anyFront |= _front[face];
        }
        if (!anyFront) return;
        for (int face = 0; face < 6; face++)
        {
            if (!_front[face] && !beyondNear) continue;
            var c = FaceCorners[face];
            Vector3 a = _corners[c[0]], b = _corners[c[1]], d = _corners[c[3]];
            if (Vector3.DistanceSquared(a, b) < MinSide * MinSide || Vector3.DistanceSquared(a, d) < MinSide * MinSide) continue;
            for (int k = 0; k < 4; k++) _poly[k] = _corners[c[k]];
            AddPolygon(4);
        }
    }

    private readonly bool[] _front = new bool[6];

    private void AddPolygon(int n)
    {
        // Keep the part in front of the near plane (view space looks down -z).
        int m = 0;
        float limit = -_near;
        for (int i = 0; i < n; i++)
        {
            var p = _poly[i];
            var q = _poly[(i + 1) % n];
            bool pIn = p.Z <= limit, qIn = q.Z <= limit;
            if (pIn) _clipped[m++] = p;
            if (pIn != qIn) _clipped[m++] = Vector3.Lerp(p, q, (limit - p.Z) / (q.Z - p.Z));
        }
        if (m < 3) return;
        // Screen cells, with one over the depth (which runs linearly across the screen on a flat face).
        for (int i = 0; i < m; i++)
        {
            var v = _clipped[i];
            float w = -v.Z;
            _screen[i] = new Vector3(Width * 0.5f + v.X * _scaleX / w, Height * 0.5f - v.Y * _scaleY / w, 1f / w);
        }
        double area = 0;
        for (int i = 0; i < m; i++)
        {
            var p = _screen[i];
            var q = _screen[(i + 1) % m];
            area += (double)p.X * q.Y - (double)q.X * p.Y;
        }
        if (Math.Abs(area) < 1e-6) return;
        float sign = area > 0 ? 1f : -1f;
        // One over the depth as a plane over the screen: iw = ga * x + gb * y + gc.
        var p0 = _screen[0];
        Vector3 e1 = default, e2 = default;
        float best = 0;
        for (int i = 1; i + 1 < m; i++)
        {
            var u = _screen[i] - p0;
            var t = _screen[i + 1] - p0;
            float cr = MathF.Abs(u.X * t.Y - u.Y * t.X);
            if (cr > best) { best = cr; e1 = u; e2 = t; }
        }
        float det = e1.X * e2.Y - e1.Y * e2.X;
        if (MathF.Abs(det) < 1e-6f) return;
        float ga = (e1.Z * e2.Y - e2.Z * e1.Y) / det;
        float gb = (e2.Z * e1.X - e1.Z * e2.X) / det;
        float gc = p0.Z - ga * p0.X - gb * p0.Y;

        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < m; i++)
        {
            minX = MathF.Min(minX, _screen[i].X); maxX = MathF.Max(maxX, _screen[i].X);
            minY = MathF.Min(minY, _screen[i].Y); maxY = MathF.Max(maxY, _screen[i].Y);
        }
        // Only cells wholly inside: from the first whole cell to the last.
        int x0 = Math.Max(0, (int)MathF.Ceiling(minX)), x1 = Math.Min(Width, (int)MathF.Floor(maxX));
        int y0 = Math.Max(0, (int)MathF.Ceiling(minY)), y1 = Math.Min(Height, (int)MathF.Floor(maxY));
        if (x0 >= x1 || y0 >= y1) return;
        Faces++;
        // Each edge as a*x + b*y + c >= 0 inside, shifted to its least value over a cell from the cell's corner.
        Span<float> ea = stackalloc float[8], eb = stackalloc float[8], ec = stackalloc float[8];
        for (int i = 0; i < m; i++)
        {
            var p = _screen[i];
            var q = _screen[(i + 1) % m];
            float a = -(q.Y - p.Y) * sign, b = (q.X - p.X) * sign;
            ea[i] = a; eb[i] = b;
            ec[i] = -(a * p.X + b * p.Y) + MathF.Min(0, a) + MathF.Min(0, b);
        }
        // The least one-over-depth over a cell (its farthest point) is at one of its corners.
        float gcCell = gc + MathF.Min(0, ga) + MathF.Min(0, gb);
        for (int y = y0; y < y1; y++)
        {
            int row = y * Width;
            for (int x = x0; x < x1; x++)
            {
                bool inside = true;
                for (int i = 0; i < m; i++)
                    if (ea[i] * x + eb[i] * y + ec[i] < 0) { inside = false; break; }
                if (!inside) continue;
                float iw = ga * x + gb * y + gcCell;
                if (iw <= 0) continue;
                float far = 1f / iw;
                if (far < _depth[row + x]) _depth[row + x] = far;
            }
        }
    }

    /// <summary>Whether the box between <paramref name="min"/> and <paramref name="max"/> (world) lies wholly behind what is drawn in.</summary>
    public bool Hidden(Vector3 min, Vector3 max)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue, nearest = float.MaxValue;
        for (int i = 0; i < 8; i++)
        {
            var v = Vector3.Transform(new Vector3((i & 1) != 0 ? max.X : min.X, (i & 2) != 0 ? max.Y : min.Y, (i & 4) != 0 ? max.Z : min.Z), _view);
            float w = -v.Z;
            // Reaching the eye's plane: not judged.
            if (w < _near) return false;
            float sx = Width * 0.5f + v.X * _scaleX / w, sy = Height * 0.5f - v.Y * _scaleY / w;
            minX = MathF.Min(minX, sx); maxX = MathF.Max(maxX, sx);
            minY = MathF.Min(minY, sy); maxY = MathF.Max(maxY, sy);
            nearest = MathF.Min(nearest, w);
        }
        int x0 = Math.Max(0, (int)MathF.Floor(minX)), x1 = Math.Min(Width, (int)MathF.Ceiling(maxX));
        int y0 = Math.Max(0, (int)MathF.Floor(minY)), y1 = Math.Min(Height, (int)MathF.Ceiling(maxY));
        // Wholly off the screen: for the view's own bounds to judge.
        if (x0 >= x1 || y0 >= y1) return false;
        // A little slack for rounding: a shape resting on a face is never hidden by it.
        float limit = nearest - (0.005f + nearest * 1e-4f);
        for (int y = y0; y < y1; y++)
        {
            int row = y * Width;
            for (int x = x0; x < x1; x++)
                if (_depth[row + x] >= limit) return false;
        }
        return true;
    }
}
