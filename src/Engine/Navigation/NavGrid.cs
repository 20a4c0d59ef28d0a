using System.Numerics;
using System.Runtime.CompilerServices;

namespace Zorvik.Engine;

/// <summary>An axis-aligned rectangle of floor on the XZ plane.</summary>
public readonly record struct NavRect(float MinX, float MinZ, float MaxX, float MaxZ)
{
    public static NavRect FromCenter(float x, float z, float sizeX, float sizeZ) => new(x - sizeX / 2, z - sizeZ / 2, x + sizeX / 2, z + sizeZ / 2);
    public bool Contains(float x, float z) => x >= MinX && x <= MaxX && z >= MinZ && z <= MaxZ;
    public bool Overlaps(NavRect o) => MinX <= o.MaxX && MaxX >= o.MinX && MinZ <= o.MaxZ && MaxZ >= o.MinZ;
    public NavRect Inflate(float d) => new(MinX - d, MinZ - d, MaxX + d, MaxZ + d);
    public NavRect Union(NavRect o) => new(MathF.Min(MinX, o.MinX), MathF.Min(MinZ, o.MinZ), MathF.Max(MaxX, o.MaxX), MathF.Max(MaxZ, o.MaxZ));
    public static NavRect Of((Vector3 Min, Vector3 Max) b) => new(b.Min.X, b.Min.Z, b.Max.X, b.Max.Z);
}

public enum NavPathStatus
{
    /// <summary>No path asked for yet.</summary>
    None,
    /// <summary>The path reaches the destination (or the walkable point nearest to it).</summary>
    Complete,
    /// <summary>The destination cannot be reached from the start.</summary>
    Invalid,
}

/// <summary>The outcome of a path query: the corners to walk through, start first.</summary>
public sealed class NavPath
{
    public static readonly NavPath None = new(NavPathStatus.None, Array.Empty<Vector3>(), null);
    public NavPath(NavPathStatus status, IReadOnlyList<Vector3> corners, string? failure)
    { Status = status; Corners = corners; Failure = failure; }
    public NavPathStatus Status { get; }
    public IReadOnlyList<Vector3> Corners { get; }
    /// <summary>Why there is no path, in words for the log.</summary>
    public string? Failure { get; }
    public bool Found => Status == NavPathStatus.Complete;
    public float Length
    {
        get
        {
            float l = 0;
            for (int i = 1; i < Corners.Count; i++) l += NavGrid.DistanceXZ(Corners[i - 1], Corners[i]);
            return l;
        }
    }
}

/// <summary>Settings of a walkable grid.</summary>
public sealed class NavGridSettings
{
    /// <summary>Edge of a square cell in metres.</summary>
    public float CellSize { get; init; } = 0.25f;
    /// <summary>Obstacles are grown by this much, so an agent's centre on a walkable cell keeps its body clear.</summary>
    public float AgentRadius { get; init; } = 0.3f;
    /// <summary>Height of the floor the grid lies on.</summary>
    public float FloorY { get; init; }
    /// <summary>Shapes whose top is no higher than this above the floor do not block (the floor, rugs, thresholds).</summary>
    public float StepHeight { get; init; } = 0.1f;
    /// <summary>Shapes whose bottom is at or above this height over the floor do not block (lamps, signs).</summary>
    public float AgentHeight { get; init; } = 1.8f;
    /// <summary>Layers whose solid shapes block walking.</summary>
    public uint ObstacleLayers { get; init; } = PhysicsWorld.AllLayers;
    /// <summary>Solid shapes of kinematic bodies block too (furniture standing where it was put); leave the
    /// layer of anything carried about out of <see cref="ObstacleLayers"/>, or the floor rebuilds every frame.</summary>
    public bool KinematicBodiesBlock { get; init; }
    /// <summary>An off-grid start or goal moves to the nearest walkable cell within this distance.</summary>
    public float MaxSnapDistance { get; init; } = 1.5f;
}

/// <summary>
/// A walkable grid over floor rectangles. A cell is walkable when its centre lies on the floor and
/// no blocking shape comes within the agent radius of it. Paths are found by A* over the eight
/// neighbours (no cutting of blocked corners), then pulled straight through open floor by line of
/// sight, so they run straight across open floor and turn tightly round corners.
/// </summary>
public sealed class NavGrid
{
    private readonly List<NavRect> _floors = new();
    private bool[] _walkable = Array.Empty<bool>();
    private bool[] _pass = Array.Empty<bool>(); // _walkable with a blocked border all round
    // For each padded cell and each of +x, -x, +z, -z: n >= 0 when the n-th cell on (0 = itself) is
    // where a straight run must stop because a side opens; -(n + 1) when the n-th cell on is blocked first.
    private readonly int[][] _run = { Array.Empty<int>(), Array.Empty<int>(), Array.Empty<int>(), Array.Empty<int>() };
    private int[] _region = Array.Empty<int>();
    private bool _regionsDirty = true;
    private int _regionCount;
    // A* scratch, reused between queries.
    private float[] _g = Array.Empty<float>();
    private int[] _from = Array.Empty<int>();
    private int[] _seen = Array.Empty<int>();
    private bool[] _closed = Array.Empty<bool>();
    private int _stamp;
    // The open list: a binary min-heap of (cell, estimate), stale entries skipped when taken out.
    private int[] _heapCell = new int[256];
    private float[] _heapKey = new float[256];
    private int _heapCount;
    private readonly List<int> _points = new();
    private readonly List<int> _cells = new();

    public NavGrid(NavGridSettings? settings = null)
    {
        Settings = settings ?? new NavGridSettings();
        if (!(Settings.CellSize > 0.01f)) throw new ArgumentOutOfRangeException(nameof(settings), "Cell size must be above 1 cm.");
        if (Settings.AgentRadius < 0) throw new ArgumentOutOfRangeException(nameof(settings), "Agent radius must not be negative.");
    }

    public NavGridSettings Settings { get; }
    public float CellSize => Settings.CellSize;
    public int Width { get; private set; }
    public int Depth { get; private set; }
    public float OriginX { get; private set; }
    public float OriginZ { get; private set; }
    public IReadOnlyList<NavRect> Floors => _floors;
    /// <summary>Bumped whenever a rebuild changes any cell.</summary>
    public int Version { get; private set; }
    /// <summary>The <see cref="Version"/> at which cells last became walkable (a way may have opened).</summary>
    public int OpenedVersion { get; private set; }
    /// <summary>How many separate parts the walkable floor falls into (cells joined by a step or an uncut diagonal).</summary>
    public int RegionCount { get { EnsureRegions(); return _regionCount; } }
    public int WalkableCount { get { int n = 0; foreach (var w in _walkable) if (w) n++; return n; } }

    /// <summary>Adds floor; returns whether the grid had to grow (then everything must be rebuilt).</summary>
    public bool AddFloor(NavRect r)
    {
        if (!(r.MaxX > r.MinX && r.MaxZ > r.MinZ)) throw new ArgumentException("A floor rectangle needs a positive size.", nameof(r));
        _floors.Add(r);
        var ext = _floors.Aggregate((a, b) => a.Union(b));
        int w = (int)MathF.Ceiling((ext.MaxX - ext.MinX) / CellSize - 1e-4f);
        int d = (int)MathF.Ceiling((ext.MaxZ - ext.MinZ) / CellSize - 1e-4f);
        if (_walkable.Length > 0 && ext.MinX >= OriginX - 1e-4f && ext.MinZ >= OriginZ - 1e-4f
            && ext.MaxX <= OriginX + Width * CellSize + 1e-4f && ext.MaxZ <= OriginZ + Depth * CellSize + 1e-4f)
            return false;
        OriginX = ext.MinX; OriginZ = ext.MinZ; Width = Math.Max(1, w); Depth = Math.Max(1, d);
        int n = Width * Depth;
        _walkable = new bool[n]; _region = new int[n];
        int pn = (Width + 2) * (Depth + 2);
        _pass = new bool[pn];
        for (int k = 0; k < 4; k++) { _run[k] = new int[pn]; Array.Fill(_run[k], -1); }
        _g = new float[pn]; _from = new int[pn]; _seen = new int[pn]; _closed = new bool[pn];
        _stamp = 0;
        _regionsDirty = true;
        Version++;
        OpenedVersion = Version;
        return true;
    }

    public bool RemoveFloor(NavRect r) => _floors.Remove(r);

    public NavRect Extent => new(OriginX, OriginZ, OriginX + Width * CellSize, OriginZ + Depth * CellSize);

    // ---- cells ---------------------------------------------------------------------------------

    public bool InGrid(int x, int z) => x >= 0 && z >= 0 && x < Width && z < Depth;
    public (int X, int Z) CellOf(Vector3 p) => ((int)MathF.Floor((p.X - OriginX) / CellSize), (int)MathF.Floor((p.Z - OriginZ) / CellSize));
    public Vector3 CenterOf(int x, int z) => new(OriginX + (x + 0.5f) * CellSize, Settings.FloorY, OriginZ + (z + 0.5f) * CellSize);
    public bool IsWalkableCell(int x, int z) => InGrid(x, z) && _walkable[z * Width + x];
    public bool IsWalkable(Vector3 p) { var (x, z) = CellOf(p); return IsWalkableCell(x, z); }

    private bool OnFloor(float x, float z)
    {
        foreach (var f in _floors) if (f.Contains(x, z)) return true;
        return false;
    }

    /// <summary>
    /// Recomputes the cells of <paramref name="area"/> (grown by the agent radius) from the floor and
    /// the given blocking shapes; returns how many cells changed.
    /// </summary>
    public int Rebuild(NavRect area, IEnumerable<INavBlocker> blockers)
    {
        if (_walkable.Length == 0) return 0;
        float r = Settings.AgentRadius;
        var grown = area.Inflate(r + CellSize);
        int x0 = Math.Max(0, (int)MathF.Floor((grown.MinX - OriginX) / CellSize));
        int z0 = Math.Max(0, (int)MathF.Floor((grown.MinZ - OriginZ) / CellSize));
        int x1 = Math.Min(Width - 1, (int)MathF.Floor((grown.MaxX - OriginX) / CellSize));
        int z1 = Math.Min(Depth - 1, (int)MathF.Floor((grown.MaxZ - OriginZ) / CellSize));
        if (x1 < x0 || z1 < z0) return 0;
        int bw = x1 - x0 + 1, bd = z1 - z0 + 1;
        var fresh = new bool[bw * bd];
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                var c = CenterOf(x, z);
                fresh[(z - z0) * bw + (x - x0)] = OnFloor(c.X, c.Z);
            }
        float yLow = Settings.FloorY + Settings.StepHeight, yHigh = Settings.FloorY + Settings.AgentHeight;
        float probeY = Settings.FloorY + Settings.AgentHeight / 2;
        foreach (var b in blockers)
        {
            var bounds = b.NavBounds;
            if (bounds.Max.Y <= yLow || bounds.Min.Y >= yHigh) continue;
            var fb = NavRect.Of(bounds).Inflate(r);
            if (!fb.Overlaps(grown)) continue;
            int bx0 = Math.Max(x0, (int)MathF.Floor((fb.MinX - OriginX) / CellSize));
            int bz0 = Math.Max(z0, (int)MathF.Floor((fb.MinZ - OriginZ) / CellSize));
            int bx1 = Math.Min(x1, (int)MathF.Floor((fb.MaxX - OriginX) / CellSize));
            int bz1 = Math.Min(z1, (int)MathF.Floor((fb.MaxZ - OriginZ) / CellSize));
            float py = Math.Clamp(probeY, bounds.Min.Y, bounds.Max.Y);
            for (int z = bz0; z <= bz1; z++)
                for (int x = bx0; x <= bx1; x++)
                {
                    int i = (z - z0) * bw + (x - x0);
                    if (!fresh[i]) continue;
                    var c = CenterOf(x, z);
                    c.Y = py;
                    if (b.DistanceXZ(c) <= r) fresh[i] = false;
                }
        }
        int changed = 0, opened = 0;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int gi = z * Width + x;
                bool v = fresh[(z - z0) * bw + (x - x0)];
                if (_walkable[gi] != v) { _walkable[gi] = v; _pass[(z + 1) * (Width + 2) + x + 1] = v; changed++; if (v) opened++; }
            }
        if (changed > 0) { Version++; _regionsDirty = true; UpdateRuns(x0, z0, x1, z1); }
        if (opened > 0) OpenedVersion = Version;
        return changed;
    }

    /// <summary>Recomputes every cell.</summary>
    public int RebuildAll(IEnumerable<INavBlocker> blockers) => Rebuild(Extent, blockers);

    // ---- queries -------------------------------------------------------------------------------

    /// <summary>The walkable cell centre nearest to <paramref name="p"/> within <paramref name="maxDistance"/> (the point itself when walkable).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool TryNearestWalkable(Vector3 p, float maxDistance, out Vector3 result)
    {
        result = p;
        if (IsWalkable(p)) return true;
        var (cx, cz) = CellOf(p);
        int ring = (int)MathF.Ceiling(maxDistance / CellSize) + 1;
        float best = float.MaxValue;
        for (int rr = 0; rr <= ring; rr++)
        {
            for (int z = cz - rr; z <= cz + rr; z++)
                for (int x = cx - rr; x <= cx + rr; x++)
                {
                    if (Math.Max(Math.Abs(x - cx), Math.Abs(z - cz)) != rr || !IsWalkableCell(x, z)) continue;
                    var c = CenterOf(x, z);
                    float d = DistanceXZ(c, p);
                    if (d < best && d <= maxDistance) { best = d; result = new Vector3(c.X, p.Y, c.Z); }
                }
            // A later ring can only be nearer by less than a cell diagonal: stop once past it.
            if (best < float.MaxValue && (rr - 1) * CellSize > best) break;
        }
        return best < float.MaxValue;
    }

    /// <summary>Whether an agent can walk the straight segment from a to b over walkable cells only.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool LineOfSight(Vector3 a, Vector3 b)
    {
        float ax = (a.X - OriginX) / CellSize, az = (a.Z - OriginZ) / CellSize;
        float bx = (b.X - OriginX) / CellSize, bz = (b.Z - OriginZ) / CellSize;
        int x = (int)MathF.Floor(ax), z = (int)MathF.Floor(az);
        int ex = (int)MathF.Floor(bx), ez = (int)MathF.Floor(bz);
        if (!IsWalkableCell(x, z)) return false;
        float dx = bx - ax, dz = bz - az;
        int sx = Math.Sign(dx), sz = Math.Sign(dz);
        float tdx = sx != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        float tdz = sz != 0 ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        float tmx = sx > 0 ? (x + 1 - ax) * tdx : sx < 0 ? (ax - x) * tdx : float.PositiveInfinity;
        float tmz = sz > 0 ? (z + 1 - az) * tdz : sz < 0 ? (az - z) * tdz : float.PositiveInfinity;
        int guard = Math.Abs(ex - x) + Math.Abs(ez - z) + 2;
        while ((x != ex || z != ez) && guard-- > 0)
        {
            if (MathF.Abs(tmx - tmz) < 1e-5f)
            {
                // Through a corner: both side cells must be open, or the body would clip it.
                if (!IsWalkableCell(x + sx, z) || !IsWalkableCell(x, z + sz)) return false;
                x += sx; z += sz; tmx += tdx; tmz += tdz;
            }
            else if (tmx < tmz) { x += sx; tmx += tdx; }
            else { z += sz; tmz += tdz; }
            if (!IsWalkableCell(x, z)) return false;
        }
        return true;
    }

    /// <summary>
    /// Finds a path from <paramref name="from"/> to <paramref name="to"/>. A start or goal off the
    /// walkable cells moves to the nearest walkable cell (within the snap distance); if there is
    /// none, or the two lie in parts of the floor that do not connect, the path is
    /// <see cref="NavPathStatus.Invalid"/> with the reason in <see cref="NavPath.Failure"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public NavPath FindPath(Vector3 from, Vector3 to)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        try { return FindPathNow(from, to); }
        finally { SearchTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0; }
    }

    /// <summary>Stopwatch ticks spent in path searches (profiling).</summary>
    public long SearchTicks { get; private set; }

    private NavPath FindPathNow(Vector3 from, Vector3 to)
    {
        float snap = Settings.MaxSnapDistance;
        if (!TryNearestWalkable(from, snap, out var start)) return Fail($"the start {Fmt(from)} is not on walkable floor");
        if (!TryNearestWalkable(to, snap, out var goal)) return Fail($"the destination {Fmt(to)} is not on walkable floor");
        var (sx, sz) = CellOf(start);
        var (gx, gz) = CellOf(goal);
        int s = sz * Width + sx, g = gz * Width + gx;
        EnsureRegions();
        if (_region[s] != _region[g]) return Fail($"the destination {Fmt(to)} cannot be reached from {Fmt(from)}");
        List<Vector3> corners;
        if (s != g && !LineOfSight(start, goal))
        {
            if (!AStar(s, g)) return Fail($"the destination {Fmt(to)} cannot be reached from {Fmt(from)}");
            corners = new List<Vector3>(8) { start };
            Pull(corners, _cells, goal);
        }
        else
        {
            corners = new List<Vector3>(2) { start };
            if (DistanceXZ(start, goal) > 1e-5f) corners.Add(goal);
        }
        for (int i = 0; i < corners.Count; i++) corners[i] = corners[i] with { Y = i == corners.Count - 1 ? to.Y : from.Y };
        return new NavPath(NavPathStatus.Complete, corners, null);
    }

    private static NavPath Fail(string why) => new(NavPathStatus.Invalid, Array.Empty<Vector3>(), why);
    internal static string Fmt(Vector3 p) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({p.X:0.00}, {p.Z:0.00})");

    // Greedy string pulling: from each kept corner, go as far along the cell path as stays in sight.
    // cells[0] is the start's cell (the start itself is corners[0]); the goal point stands for the last cell.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Pull(List<Vector3> corners, List<int> cells, Vector3 goal)
    {
        int count = cells.Count - 1; // points: the inner cells' centres, then the goal
        var anchor = corners[0];
        int k = 0;
        while (k < count)
        {
            int j = k;
            while (j + 1 < count && LineOfSight(anchor, PullPoint(cells, j + 1, count, goal))) j++;
            anchor = PullPoint(cells, j, count, goal);
            corners.Add(anchor);
            k = j + 1;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Vector3 PullPoint(List<int> cells, int i, int count, Vector3 goal)
    {
        if (i == count - 1) return goal;
        int c = cells[i + 1];
        return CenterOf(c % Width, c / Width);
    }

    // A* over jump points: straight and diagonal runs across open floor are skipped in one step,
    // stopping only where an obstacle's corner opens a new direction. Diagonal steps never cut a
    // blocked corner, so each run is walkable by the body. Works on the padded copy of the cells
    // (a blocked border all round), so no step needs a bounds check. Returns every cell on the way.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool AStar(int s, int g)
    {
        int pw = Width + 2;
        int ps = Pad(s), pg = Pad(g);
        if (++_stamp == int.MaxValue) { Array.Clear(_seen); _stamp = 1; }
        _heapCount = 0;
        _goalX = pg % pw; _goalZ = pg / pw; _goal = pg;
        _seen[ps] = _stamp; _g[ps] = 0; _from[ps] = -1; _closed[ps] = false;
        Push(ps, Heuristic(ps % pw, ps / pw, _goalX, _goalZ));
        Span<int> dirs = stackalloc int[8];
        var seen = _seen; var gs = _g; var from = _from; var closed = _closed;
        int stamp = _stamp;
        while (_heapCount > 0)
        {
            int cur = Pop();
            if (closed[cur]) continue;
            if (cur == pg) break;
            closed[cur] = true;
            int cx = cur % pw, cz = cur / pw;
            float gc = gs[cur];
            int nd = Directions(cur, dirs);
            for (int k = 0; k < nd; k++)
            {
                int step = dirs[k];
                int jp = Jump(cur + step, step);
                if (jp < 0) continue;
                int jx = jp % pw, jz = jp / pw;
                float cost = gc + Octile(Math.Abs(jx - cx), Math.Abs(jz - cz));
                if (seen[jp] == stamp && (closed[jp] || cost >= gs[jp])) continue;
                seen[jp] = stamp; closed[jp] = false; gs[jp] = cost; from[jp] = cur;
                Push(jp, cost + Heuristic(jx, jz, _goalX, _goalZ));
            }
        }
        if (seen[pg] != stamp) return false;
        var points = _points;
        points.Clear();
        for (int c = pg; c != -1; c = from[c]) points.Add(c);
        points.Reverse();
        // Fill in the cells of each run, back in unpadded numbering.
        var cells = _cells;
        cells.Clear();
        cells.Add(s);
        for (int i = 1; i < points.Count; i++)
        {
            int ax = points[i - 1] % pw - 1, az = points[i - 1] / pw - 1, bx = points[i] % pw - 1, bz = points[i] / pw - 1;
            int sx = Math.Sign(bx - ax), sz = Math.Sign(bz - az);
            while (ax != bx || az != bz)
            {
                if (ax != bx && az != bz) { ax += sx; az += sz; }
                else if (ax != bx) ax += sx;
                else az += sz;
                cells.Add(az * Width + ax);
            }
        }
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Push(int cell, float key)
    {
        if (_heapCount == _heapCell.Length)
        {
            Array.Resize(ref _heapCell, _heapCount * 2);
            Array.Resize(ref _heapKey, _heapCount * 2);
        }
        var hc = _heapCell; var hk = _heapKey;
        int i = _heapCount++;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (hk[parent] <= key) break;
            hc[i] = hc[parent]; hk[i] = hk[parent];
            i = parent;
        }
        hc[i] = cell; hk[i] = key;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Pop()
    {
        var hc = _heapCell; var hk = _heapKey;
        int top = hc[0];
        int n = --_heapCount;
        if (n == 0) return top;
        int cell = hc[n]; float key = hk[n];
        int i = 0;
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= n) break;
            if (c + 1 < n && hk[c + 1] < hk[c]) c++;
            if (hk[c] >= key) break;
            hc[i] = hc[c]; hk[i] = hk[c];
            i = c;
        }
        hc[i] = cell; hk[i] = key;
        return top;
    }

    private int _goal, _goalX, _goalZ;
    private int Pad(int i) => (i / Width + 1) * (Width + 2) + i % Width + 1;

    // Directions (as index steps) worth searching from a cell, given the way the search came in.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Directions(int cur, Span<int> d)
    {
        var p = _pass;
        int pw = Width + 2;
        int n = 0;
        int parent = _from[cur];
        if (parent < 0)
        {
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0) continue;
                    int st = dz * pw + dx;
                    if (p[cur + st] && (dx == 0 || dz == 0 || (p[cur + dx] && p[cur + dz * pw]))) d[n++] = st;
                }
            return n;
        }
        int mx = Math.Sign(cur % pw - parent % pw), mz = Math.Sign(cur / pw - parent / pw);
        int sx = mx, sz = mz * pw;
        if (mx != 0 && mz != 0)
        {
            bool a = p[cur + sz], b = p[cur + sx];
            if (a) d[n++] = sz;
            if (b) d[n++] = sx;
            if (a && b && p[cur + sx + sz]) d[n++] = sx + sz;
        }
        else
        {
            // Straight: the way on, and the two sides (with the diagonals past them when the way on is open).
            int on = mx != 0 ? sx : sz;
            int side = mx != 0 ? pw : 1;
            bool next = p[cur + on], s1 = p[cur + side], s2 = p[cur - side];
            if (next)
            {
                d[n++] = on;
                if (s1 && p[cur + on + side]) d[n++] = on + side;
                if (s2 && p[cur + on - side]) d[n++] = on - side;
            }
            if (s1) d[n++] = side;
            if (s2) d[n++] = -side;
        }
        return n;
    }

    // Runs from cell i by step until the goal, a cell where a new direction opens, or a wall (-1).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Jump(int i, int step)
    {
        var p = _pass;
        int pw = Width + 2;
        int sx = ((step % pw) + pw + 1) % pw - 1; // -1, 0 or 1
        int sz = (step - sx) / pw;
        if (sx != 0 && sz != 0)
        {
            int hx = sx, hz = sz * pw;
            while (true)
            {
                if (!p[i]) return -1;
                if (i == _goal) return i;
                if (Straight(i + hx, hx, pw) >= 0 || Straight(i + hz, hz, 1) >= 0) return i;
                if (!(p[i + hx] && p[i + hz])) return -1;
                i += step;
            }
        }
        return Straight(i, step, sx != 0 ? pw : 1);
    }

    // A straight run from cell i: the cell where it must stop (the goal, or where a side opens), or -1 at a wall.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Straight(int i, int step, int side)
    {
        int pw = Width + 2;
        int d = step == 1 ? 0 : step == -1 ? 1 : step > 0 ? 2 : 3;
        int v = _run[d][i];
        int last = v >= 0 ? v : -v - 2; // furthest offset worth walking to
        if (last < 0) return -1;
        // The goal on this line within reach ends the run there.
        int gap = _goal - i;
        if (gap % step == 0)
        {
            int k = gap / step;
            bool sameLine = d < 2 ? _goal / pw == i / pw : true;
            if (sameLine && k >= 0 && k <= last) return _goal;
        }
        return v >= 0 ? i + v * step : -1;
    }

    // Recomputes the straight-run table for the rows and columns that cells in the box can affect.
    private void UpdateRuns(int x0, int z0, int x1, int z1)
    {
        int pw = Width + 2;
        var p = _pass;
        // Rows z0-1..z1+1 (padded rows z0..z1+2), both ways along x.
        for (int pz = Math.Max(1, z0); pz <= Math.Min(Depth, z1 + 2); pz++)
        {
            int rowStart = pz * pw;
            Sweep(rowStart + Width, 1, pw, Width, _run[0], p);
            Sweep(rowStart + 1, -1, pw, Width, _run[1], p);
        }
        for (int px = Math.Max(1, x0); px <= Math.Min(Width, x1 + 2); px++)
        {
            Sweep(Depth * pw + px, pw, 1, Depth, _run[2], p);
            Sweep(pw + px, -pw, 1, Depth, _run[3], p);
        }
    }

    // Walks one line backward from its far end (first) toward its start, filling run values for moves by step.
    private static void Sweep(int first, int step, int side, int count, int[] run, bool[] p)
    {
        int next = -1; // the border beyond the far end is blocked
        for (int n = 0, i = first; n < count; n++, i -= step)
        {
            int v;
            if (!p[i]) v = -1;
            else if ((p[i + side] && !p[i - step + side]) || (p[i - side] && !p[i - step - side])) v = 0;
            else v = next >= 0 ? next + 1 : next - 1;
            run[i] = v;
            next = v;
        }
    }

    private static float Octile(int dx, int dz) => Math.Max(dx, dz) + 0.41421356f * Math.Min(dx, dz);

    // Octile distance, slightly weighted toward the goal to break ties between equal paths.
    private static float Heuristic(int x, int z, int gx, int gz)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        return Octile(dx, dz) * 1.001f;
    }

    // Connected parts of the floor, so an unreachable goal fails without searching the whole grid.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void EnsureRegions()
    {
        if (!_regionsDirty) return;
        _regionsDirty = false;
        Array.Fill(_region, 0);
        int next = 0;
        var stack = new Stack<int>();
        for (int i = 0; i < _walkable.Length; i++)
        {
            if (!_walkable[i] || _region[i] != 0) continue;
            next++;
            _region[i] = next;
            stack.Push(i);
            while (stack.Count > 0)
            {
                int c = stack.Pop();
                int cx = c % Width, cz = c / Width;
                for (int dz = -1; dz <= 1; dz++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int nx = cx + dx, nz = cz + dz;
                        if ((dx == 0 && dz == 0) || !IsWalkableCell(nx, nz)) continue;
                        if (dx != 0 && dz != 0 && (!IsWalkableCell(cx + dx, cz) || !IsWalkableCell(cx, cz + dz))) continue;
                        int n = nz * Width + nx;
                        if (_region[n] != 0) continue;
                        _region[n] = next;
                        stack.Push(n);
                    }
            }
        }
        _regionCount = next;
    }

    public static float DistanceXZ(Vector3 a, Vector3 b) { float dx = a.X - b.X, dz = a.Z - b.Z; return MathF.Sqrt(dx * dx + dz * dz); }
}

/// <summary>A shape that keeps agents off the floor beneath it.</summary>
public interface INavBlocker
{
    /// <summary>World bounds of the shape.</summary>
    (Vector3 Min, Vector3 Max) NavBounds { get; }
    /// <summary>Distance on the XZ plane from a world point to the shape (0 inside).</summary>
    float DistanceXZ(Vector3 worldPoint);
}
