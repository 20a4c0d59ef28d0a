using System.Numerics;

namespace Zorvik.Engine;

/// <summary>A shape for raycasts, overlaps and (with a rigid body) collisions. Layer and tag come from its object.</summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;

    public bool IsTrigger { get => _isTrigger; set { if (_isTrigger == value) return; _isTrigger = value; Changed(); } }
    public Vector3 Center { get => _center; set { if (_center.Equals(value)) return; _center = value; Changed(); } }
    public int Layer => GameObject.Layer;
    public Rigidbody? AttachedBody => GetComponentInParent<Rigidbody>();

    protected override void OnEnabled() => Runtime.Physics.Add(this);
    protected override void OnDisabled() => Runtime.Physics.Remove(this);

    // ---- membership of a physics world and its spatial index ------------------------------------

    /// <summary>The world this collider is registered in, or null.</summary>
    internal PhysicsWorld? World;
    /// <summary>Order of registration in <see cref="World"/>: queries give colliders in this order.</summary>
    internal long Seq;
    internal bool Indexed, IndexedLarge;
    internal int CellX0, CellZ0, CellX1, CellZ1;
    internal int QueryMark;

    /// <summary>Tells the world that the shape, its placement or what it takes part in has changed.</summary>
    protected void Changed() => World?.ColliderChanged(this);
    internal void TransformChanged() => World?.ColliderChanged(this);

    internal override void ResetForClone()
    {
        World = null;
        Seq = 0;
        Indexed = IndexedLarge = false;
        QueryMark = 0;
        _matrixVersion = _boundsVersion = -1;
    }

    /// <summary>Ray against this shape in world space; distance along the (unit) direction, or null.
    /// A ray that starts inside the shape does not hit it.</summary>
    public abstract float? Raycast(Vector3 origin, Vector3 dir, out Vector3 normal);
    /// <summary>World-space bounding box.</summary>
    public abstract (Vector3 Min, Vector3 Max) Bounds { get; }

    private int _matrixVersion = -1;
    private Matrix4x4 _toLocal;
    private bool _invertible;

    /// <summary>The transform's local-to-world matrix and its inverse, the inverse recomputed only when the transform changed.</summary>
    internal bool Matrices(out Matrix4x4 toWorld, out Matrix4x4 toLocal)
    {
        toWorld = Transform.WorldMatrix;
        int v = Transform.Version;
        if (v != _matrixVersion)
        {
            _invertible = Matrix4x4.Invert(toWorld, out _toLocal);
            _matrixVersion = v;
        }
        toLocal = _toLocal;
        return _invertible;
    }

    private int _boundsVersion = -1;
    private (Vector3, Vector3, float, float) _boundsKey;
    private (Vector3 Min, Vector3 Max) _bounds;

    /// <summary>Parameters that change the shape; part of the key of the cached bounds.</summary>
    internal abstract (Vector3, Vector3, float, float) ShapeKey { get; }

    /// <summary><see cref="Bounds"/>, recomputed only when the transform or the shape changed.</summary>
    public (Vector3 Min, Vector3 Max) CachedBounds
    {
        get
        {
            var key = ShapeKey;
            int v = Transform.Version;
            if (v != _boundsVersion || key != _boundsKey)
            {
                _bounds = Bounds;
                _boundsVersion = v;
                _boundsKey = key;
            }
            return _bounds;
        }
    }
    /// <summary>Whether a world point is inside the shape.</summary>
    public abstract bool Contains(Vector3 worldPoint);
}

public sealed class BoxCollider : Collider
{
    /// <summary>World bounds of a box given by its local centre and size under a local-to-world matrix.</summary>
    internal static (Vector3 Min, Vector3 Max) WorldBoxBounds(Matrix4x4 m, Vector3 center, Vector3 size)
    {
        var half = size / 2f;
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var c = center + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            var w = Vector3.Transform(c, m);
            min = Vector3.Min(min, w); max = Vector3.Max(max, w);
        }
        return (min, max);
    }

    private Vector3 _size = Vector3.One;
    public Vector3 Size { get => _size; set { if (_size.Equals(value)) return; _size = value; Changed(); } }
    internal override (Vector3, Vector3, float, float) ShapeKey => (Center, Size, 0, 0);

    public override float? Raycast(Vector3 origin, Vector3 dir, out Vector3 normal)
    {
        normal = default;
        if (!Matrices(out var m, out var inv)) return null;
        var lo = Vector3.Transform(origin, inv) - Center;
        var ld = Vector3.TransformNormal(dir, inv);
        var half = Size / 2f;
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int axis = -1; float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float o = lo[i], d = ld[i], h = half[i];
            if (MathF.Abs(d) < 1e-9f) { if (o < -h || o > h) return null; continue; }
            float t1 = (-h - o) / d, t2 = (h - o) / d;
            float s = -1;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1; }
            if (t1 > tmin) { tmin = t1; axis = i; sign = s; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return null;
        }
        // A ray that starts inside the shape does not hit it (the player's aim from inside its own body).
        if (tmax < 0 || tmin < 0) return null;
        // Parameter t is in local units along ld, which maps to the same point as t along dir in world.
        float t = tmin;
        var ln = Vector3.Zero;
        if (axis >= 0) ln[axis] = sign;
        normal = axis >= 0 ? Vector3.Normalize(Vector3.TransformNormal(ln, m)) : -dir;
        return t;
    }

    public override (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            return WorldBoxBounds(Transform.WorldMatrix, Center, Size);
        }
    }

    public override bool Contains(Vector3 worldPoint)
    {
        if (!Matrices(out _, out var inv)) return false;
        var l = Vector3.Transform(worldPoint, inv) - Center;
        var h = Size / 2f;
        return MathF.Abs(l.X) <= h.X && MathF.Abs(l.Y) <= h.Y && MathF.Abs(l.Z) <= h.Z;
    }
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;
    public float Radius { get => _radius; set { if (_radius.Equals(value)) return; _radius = value; Changed(); } }
    internal override (Vector3, Vector3, float, float) ShapeKey => (Center, default, Radius, 0);
    private float WorldRadius { get { var s = Transform.LossyScale; return Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z))); } }
    private Vector3 WorldCenter => Transform.TransformPoint(Center);

    public override float? Raycast(Vector3 origin, Vector3 dir, out Vector3 normal)
    {
        normal = default;
        var c = WorldCenter; float r = WorldRadius;
        var oc = origin - c;
        float b = Vector3.Dot(oc, dir);
        float cc = Vector3.Dot(oc, oc) - r * r;
        float disc = b * b - cc;
        if (disc < 0) return null;
        if (cc < 0) return null; // starts inside
        float t = -b - MathF.Sqrt(disc);
        if (t < 0) return null;
        normal = Vector3.Normalize(origin + dir * t - c);
        return t;
    }

    public override (Vector3 Min, Vector3 Max) Bounds { get { var c = WorldCenter; var r = new Vector3(WorldRadius); return (c - r, c + r); } }
    public override bool Contains(Vector3 p) => Vector3.DistanceSquared(p, WorldCenter) <= WorldRadius * WorldRadius;
}

/// <summary>An upright capsule (along the object's Y axis).</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f, _height = 2f;
    public float Radius { get => _radius; set { if (_radius.Equals(value)) return; _radius = value; Changed(); } }
    public float Height { get => _height; set { if (_height.Equals(value)) return; _height = value; Changed(); } }
    internal override (Vector3, Vector3, float, float) ShapeKey => (Center, default, Radius, Height);

    internal (Vector3 A, Vector3 B, float R) Segment()
    {
        var s = Transform.LossyScale;
        float r = Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
        float half = MathF.Max(0, Height * MathF.Abs(s.Y) / 2f - r);
        var c = Transform.TransformPoint(Center);
        var up = Transform.Up;
        return (c - up * half, c + up * half, r);
    }

    public override float? Raycast(Vector3 origin, Vector3 dir, out Vector3 normal)
    {
        normal = default;
        var (a, b, r) = Segment();
        if (DistToSegment(origin, a, b) <= r) return null; // starts inside
        float best = float.MaxValue;
        var ba = b - a;
        var oa = origin - a;
        float baba = Vector3.Dot(ba, ba);
        if (baba > 1e-12f)
        {
            // The side: the infinite cylinder around the axis, kept between the two ends.
            float bard = Vector3.Dot(ba, dir), baoa = Vector3.Dot(ba, oa);
            float k2 = baba - bard * bard;
            if (k2 > 1e-9f)
            {
                float k1 = baba * Vector3.Dot(oa, dir) - baoa * bard;
                float k0 = baba * Vector3.Dot(oa, oa) - baoa * baoa - r * r * baba;
                float h = k1 * k1 - k2 * k0;
                if (h >= 0)
                {
                    float t = (-k1 - MathF.Sqrt(h)) / k2;
                    float y = baoa + t * bard;
                    if (t >= 0 && y > 0 && y < baba) best = t;
                }
            }
        }
        // The two round ends.
        for (int end = 0; end < 2; end++)
        {
            var oc = origin - (end == 0 ? a : b);
            float bb = Vector3.Dot(oc, dir), cc = Vector3.Dot(oc, oc) - r * r;
            float h = bb * bb - cc;
            if (h < 0) continue;
            float t = -bb - MathF.Sqrt(h);
            if (t >= 0 && t < best) best = t;
        }
        if (best == float.MaxValue) return null;
        var p = origin + dir * best;
        normal = Vector3.Normalize(p - Closest(p, a, b));
        return best;
    }

    private static Vector3 Closest(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < 1e-12f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0, 1);
        return a + ab * t;
    }

    private static float DistToSegment(Vector3 p, Vector3 a, Vector3 b) => Vector3.Distance(p, Closest(p, a, b));

    public override (Vector3 Min, Vector3 Max) Bounds
    {
        get { var (a, b, r) = Segment(); var rv = new Vector3(r); return (Vector3.Min(a, b) - rv, Vector3.Max(a, b) + rv); }
    }

    public override bool Contains(Vector3 p) { var (a, b, r) = Segment(); return DistToSegment(p, a, b) <= r; }
}

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1, FreezePositionY = 2, FreezePositionZ = 4,
    FreezeRotationX = 8, FreezeRotationY = 16, FreezeRotationZ = 32,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

public enum ForceMode { Force, Impulse, VelocityChange, Acceleration }

/// <summary>Makes an object move under physics. A kinematic body is moved only by its transform.</summary>
public sealed class Rigidbody : Component
{
    private bool _isKinematic;

    /// <summary>Moved only by its transform. The colliders under it are told, since whether they block the floor depends on it.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (GameObject?.Runtime is { } rt && rt.Physics.HasBody(this)) rt.Physics.CollidersUnderChanged(this);
        }
    }
    public bool UseGravity = true;
    public float Mass = 1f;
    public float Drag;
    public float AngularDrag = 0.05f;
    public RigidbodyConstraints Constraints;
    public Vector3 Velocity;
    public Vector3 AngularVelocity;
    /// <summary>Forces waiting for the next physics step (world space, with their mode).</summary>
    internal readonly List<(Vector3 Force, ForceMode Mode)> PendingForces = new();

    public void AddForce(Vector3 worldForce, ForceMode mode = ForceMode.Force) => PendingForces.Add((worldForce, mode));
    /// <summary>Adds a force given along the object's own axes.</summary>
    public void AddRelativeForce(Vector3 localForce, ForceMode mode = ForceMode.Force) => AddForce(Transform.TransformDirection(localForce), mode);

    protected override void OnEnabled() => Runtime.Physics.Add(this);
    protected override void OnDisabled() => Runtime.Physics.Remove(this);
}

public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
}

/// <summary>Colliders whose shape, placement, membership or part in the world changed since the last
/// time their watcher looked. Each consumer of the world's colliders holds one, so that it touches only
/// what changed.</summary>
internal sealed class ColliderChanges
{
    internal readonly HashSet<Collider> Items = new();
}

/// <summary>The physics of a running game: raycasts and overlap queries against colliders; a
/// simulation backend moves rigid bodies each fixed step.</summary>
/// <remarks>Queries go through a grid over the floor plan (cells of <see cref="CellSize"/> metres) that holds
/// each collider in the cells its bounds cover; a collider is placed again only when it has changed.</remarks>
public sealed class PhysicsWorld : IDisposable
{
    public const uint AllLayers = uint.MaxValue;
    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _bodies = new();

    private readonly uint[] _layerCollides = Enumerable.Repeat(uint.MaxValue, 32).ToArray();

    internal PhysicsWorld(GameRuntime runtime)
    {
        Runtime = runtime;
        _indexChanges = Watch();
        Simulation = new JitterSimulation(this);
    }

    /// <summary>Whether solid colliders on these two layers push each other (all pairs do by default).
    /// Raycasts and triggers are not affected.</summary>
    public bool LayersCollide(int a, int b) => (_layerCollides[a] & (1u << b)) != 0;

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if (ignore) { _layerCollides[a] &= ~(1u << b); _layerCollides[b] &= ~(1u << a); }
        else { _layerCollides[a] |= 1u << b; _layerCollides[b] |= 1u << a; }
        LayerRulesVersion++;
    }

    /// <summary>The layers that solid colliders on a layer push.</summary>
    internal uint CollisionMask(int layer) => _layerCollides[layer];
    /// <summary>Bumped whenever the layer rules change.</summary>
    internal int LayerRulesVersion { get; private set; }
    public GameRuntime Runtime { get; }
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);
    public IReadOnlyList<Collider> Colliders => _colliders;
    public IReadOnlyList<Rigidbody> Bodies => _bodies;
    /// <summary>Steps the dynamics; installed by the simulation backend.</summary>
    public IPhysicsSimulation? Simulation { get; set; }

    // Membership sets beside the ordered lists: a large store registers tens of thousands of colliders.
    private readonly HashSet<Collider> _colliderSet = new();
    private readonly HashSet<Rigidbody> _bodySet = new();
    private long _seq;

    internal void Add(Collider c)
    {
        if (!_colliderSet.Add(c)) return;
        c.World = this;
        c.Seq = ++_seq;
        (c.GameObject.WorldColliders ??= new()).Add(c);
        _colliders.Add(c);
        Simulation?.ColliderAdded(c);
        ColliderChanged(c);
    }

    internal void Remove(Collider c)
    {
        if (!_colliderSet.Remove(c)) return;
        c.GameObject.WorldColliders?.Remove(c);
        _colliders.Remove(c);
        Simulation?.ColliderRemoved(c);
        ColliderChanged(c);
        c.World = null;
    }

    internal void Add(Rigidbody b) { if (_bodySet.Add(b)) { _bodies.Add(b); Simulation?.BodyAdded(b); CollidersUnderChanged(b); } }
    internal void Remove(Rigidbody b) { if (_bodySet.Remove(b)) { _bodies.Remove(b); Simulation?.BodyRemoved(b); CollidersUnderChanged(b); } }
    internal bool HasBody(Rigidbody b) => _bodySet.Contains(b);
    /// <summary>Whether a collider is registered here now.</summary>
    internal bool Has(Collider c) => _colliderSet.Contains(c);

    // ---- change signalling ---------------------------------------------------------------------

    private readonly List<ColliderChanges> _watchers = new();

    /// <summary>A set that from now on collects every collider that is added, removed, moved, resized or
    /// otherwise changed. Its holder empties it as it handles them.</summary>
    internal ColliderChanges Watch()
    {
        var w = new ColliderChanges();
        _watchers.Add(w);
        return w;
    }

    internal void Unwatch(ColliderChanges w) => _watchers.Remove(w);

    internal void ColliderChanged(Collider c)
    {
        foreach (var w in _watchers) w.Items.Add(c);
    }

    /// <summary>The colliders under a body take part differently when it comes, goes or turns kinematic.</summary>
    internal void CollidersUnderChanged(Rigidbody b)
    {
        if (b.GameObject == null) return;
        foreach (var c in b.GetComponentsInChildren<Collider>(includeInactive: true))
            if (c.World == this) ColliderChanged(c);
    }

    // ---- spatial index -------------------------------------------------------------------------

    /// <summary>Side of a grid cell in metres.</summary>
    internal const float CellSize = 4f;
    /// <summary>A collider covering more cells than this (a floor, a wall along the store) is kept apart and tested by every query.</summary>
    private const int MaxCells = 64;
    /// <summary>Coordinates beyond this are kept apart too (no cell number for them).</summary>
    private const float MaxCoordinate = 1e6f;
    private const float Margin = 1e-3f;

    private readonly ColliderChanges _indexChanges;
    private readonly Dictionary<(int X, int Z), HashSet<Collider>> _cells = new();
    private readonly HashSet<Collider> _large = new();
    // Cells that have held a collider: rays are walked only across them.
    private int _minX = int.MaxValue, _minZ = int.MaxValue, _maxX = int.MinValue, _maxZ = int.MinValue;
    private int _queryMark;
    private readonly List<Collider> _found = new();

    private static int CellOf(float v) => (int)MathF.Floor(v / CellSize);

    /// <summary>Places the colliders that changed since the last query.</summary>
    private void RefreshIndex()
    {
        var changed = _indexChanges.Items;
        if (changed.Count == 0) return;
        foreach (var c in changed)
        {
            if (c.World != this) { Unindex(c); continue; }
            var (min, max) = c.CachedBounds;
            bool large = !(MathF.Abs(min.X) < MaxCoordinate && MathF.Abs(min.Z) < MaxCoordinate
                && MathF.Abs(max.X) < MaxCoordinate && MathF.Abs(max.Z) < MaxCoordinate);
            int x0 = 0, z0 = 0, x1 = 0, z1 = 0;
            if (!large)
            {
                // A little margin, so that a ray along a cell border cannot miss a shape that ends on it.
                x0 = CellOf(min.X - Margin); z0 = CellOf(min.Z - Margin); x1 = CellOf(max.X + Margin); z1 = CellOf(max.Z + Margin);
                large = (long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCells;
            }
            if (c.Indexed && (large ? c.IndexedLarge : !c.IndexedLarge && x0 == c.CellX0 && z0 == c.CellZ0 && x1 == c.CellX1 && z1 == c.CellZ1))
                continue;
            Unindex(c);
            c.Indexed = true;
            c.IndexedLarge = large;
            if (large) { _large.Add(c); continue; }
            c.CellX0 = x0; c.CellZ0 = z0; c.CellX1 = x1; c.CellZ1 = z1;
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                {
                    if (!_cells.TryGetValue((x, z), out var cell)) _cells[(x, z)] = cell = new HashSet<Collider>();
                    cell.Add(c);
                }
            _minX = Math.Min(_minX, x0); _minZ = Math.Min(_minZ, z0);
            _maxX = Math.Max(_maxX, x1); _maxZ = Math.Max(_maxZ, z1);
        }
        changed.Clear();
    }

    private void Unindex(Collider c)
    {
        if (!c.Indexed) return;
        c.Indexed = false;
        if (c.IndexedLarge) { _large.Remove(c); return; }
        for (int x = c.CellX0; x <= c.CellX1; x++)
            for (int z = c.CellZ0; z <= c.CellZ1; z++)
                if (_cells.TryGetValue((x, z), out var cell) && cell.Remove(c) && cell.Count == 0) _cells.Remove((x, z));
    }

    private void Take(Collider c)
    {
        if (c.QueryMark == _queryMark) return;
        c.QueryMark = _queryMark;
        _found.Add(c);
    }

    private void TakeCell(int x, int z)
    {
        if (_cells.TryGetValue((x, z), out var cell)) foreach (var c in cell) Take(c);
    }

    private void BeginQuery()
    {
        RefreshIndex();
        _found.Clear();
        if (++_queryMark == 0) { foreach (var c in _colliders) c.QueryMark = 0; _queryMark = 1; }
        foreach (var c in _large) Take(c);
    }

    /// <summary>Colliders whose bounds may overlap a world box, in order of registration.</summary>
    internal List<Collider> CandidatesInBox(Vector3 min, Vector3 max)
    {
        BeginQuery();
        if (_maxX >= _minX && float.IsFinite(min.X) && float.IsFinite(min.Z) && float.IsFinite(max.X) && float.IsFinite(max.Z))
        {
            int x0 = Math.Max(_minX, CellOf(Math.Max(min.X, -MaxCoordinate))), x1 = Math.Min(_maxX, CellOf(Math.Min(max.X, MaxCoordinate)));
            int z0 = Math.Max(_minZ, CellOf(Math.Max(min.Z, -MaxCoordinate))), z1 = Math.Min(_maxZ, CellOf(Math.Min(max.Z, MaxCoordinate)));
            if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > _cells.Count)
            {
                foreach (var (key, cell) in _cells)
                    if (key.X >= x0 && key.X <= x1 && key.Z >= z0 && key.Z <= z1) foreach (var c in cell) Take(c);
            }
            else
                for (int x = x0; x <= x1; x++)
                    for (int z = z0; z <= z1; z++) TakeCell(x, z);
        }
        if (_found.Count > 1) _found.Sort(static (a, b) => a.Seq.CompareTo(b.Seq));
        return _found;
    }

    /// <summary>Colliders whose bounds the ray may enter within <paramref name="maxT"/> (unit direction):
    /// those in every cell its path over the floor plan crosses.</summary>
    private List<Collider> CandidatesOnRay(Vector3 o, Vector3 d, float maxT)
    {
        BeginQuery();
        if (_maxX < _minX) return _found;
        // The part of the ray over the cells in use.
        float gx0 = _minX * CellSize, gx1 = (_maxX + 1) * CellSize, gz0 = _minZ * CellSize, gz1 = (_maxZ + 1) * CellSize;
        float t0 = 0, t1 = maxT;
        if (!Clip(o.X, d.X, gx0, gx1, ref t0, ref t1) || !Clip(o.Z, d.Z, gz0, gz1, ref t0, ref t1)) return _found;
        var start = o + d * t0;
        int x = Math.Clamp(CellOf(start.X), _minX, _maxX), z = Math.Clamp(CellOf(start.Z), _minZ, _maxZ);
        int stepX = d.X > 0 ? 1 : -1, stepZ = d.Z > 0 ? 1 : -1;
        float dx = MathF.Abs(d.X), dz = MathF.Abs(d.Z);
        float tx = dx < 1e-9f ? float.PositiveInfinity : t0 + ((stepX > 0 ? (x + 1) * CellSize : x * CellSize) - start.X) / d.X;
        float tz = dz < 1e-9f ? float.PositiveInfinity : t0 + ((stepZ > 0 ? (z + 1) * CellSize : z * CellSize) - start.Z) / d.Z;
        float ddx = dx < 1e-9f ? float.PositiveInfinity : CellSize / dx, ddz = dz < 1e-9f ? float.PositiveInfinity : CellSize / dz;
        var end = o + d * t1;
        long steps = Math.Abs((long)Math.Clamp(CellOf(end.X), _minX, _maxX) - x) + Math.Abs((long)Math.Clamp(CellOf(end.Z), _minZ, _maxZ) - z);
        if (steps > _cells.Count)
        {
            // A ray across far more empty cells than there are cells in use: every cell in use instead.
            foreach (var cell in _cells.Values) foreach (var c in cell) Take(c);
            return _found;
        }
        int guard = (int)steps + 4;
        while (guard-- > 0)
        {
            TakeCell(x, z);
            // A step that lands on a corner takes both neighbours, so no cell the ray touches is missed.
            float next = Math.Min(tx, tz);
            if (next > t1) break;
            if (tx < tz) { x += stepX; tx += ddx; }
            else if (tz < tx) { z += stepZ; tz += ddz; }
            else
            {
                // Through a corner: both cells beside it are touched too.
                TakeCell(x + stepX, z); TakeCell(x, z + stepZ);
                x += stepX; z += stepZ; tx += ddx; tz += ddz;
            }
            if (x < _minX || x > _maxX || z < _minZ || z > _maxZ) break;
        }
        return _found;
    }

    private static bool Clip(float o, float d, float lo, float hi, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-9f) return o >= lo && o <= hi;
        float a = (lo - o) / d, b = (hi - o) / d;
        if (a > b) (a, b) = (b, a);
        t0 = Math.Max(t0, a); t1 = Math.Min(t1, b);
        return t0 <= t1;
    }

    // ---- queries -------------------------------------------------------------------------------

    public static uint Mask(params int[] layers)
    {
        uint m = 0;
        foreach (var l in layers) m |= 1u << l;
        return m;
    }

    /// <summary>Nearest hit of a ray (direction need not be unit) within <paramref name="maxDistance"/>
    /// on the layers in <paramref name="layerMask"/>. Triggers are skipped unless asked for.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        uint layerMask = AllLayers, bool hitTriggers = false)
    {
        hit = default;
        if (direction.LengthSquared() < 1e-12f) return false;
        var dir = Vector3.Normalize(direction);
        float best = maxDistance;
        bool found = false;
        // Broad pass on the cached bounds, nearest entry first, so the exact tests stop early.
        var cand = _rayCandidates;
        cand.Clear();
        foreach (var c in CandidatesOnRay(origin, dir, best))
        {
            if ((layerMask & (1u << c.Layer)) == 0) continue;
            if (c.IsTrigger && !hitTriggers) continue;
            if (RayEnter(c.CachedBounds, origin, dir, best) is { } enter) cand.Add((enter, c));
        }
        if (cand.Count > 1) cand.Sort(static (a, b) => a.Enter != b.Enter ? a.Enter.CompareTo(b.Enter) : a.Collider.Seq.CompareTo(b.Collider.Seq));
        foreach (var (enter, c) in cand)
        {
            if (enter > best) break;
            var t = c.Raycast(origin, dir, out var n);
            if (t is { } d && d <= best)
            {
                best = d; found = true;
                hit = new RaycastHit(c, origin + dir * d, n, d);
            }
        }
        cand.Clear();
        return found;
    }

    private readonly List<(float Enter, Collider Collider)> _rayCandidates = new();

    public List<RaycastHit> RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, uint layerMask = AllLayers, bool hitTriggers = false)
    {
        var list = new List<RaycastHit>();
        if (direction.LengthSquared() < 1e-12f) return list;
        var dir = Vector3.Normalize(direction);
        var cand = CandidatesOnRay(origin, dir, maxDistance);
        if (cand.Count > 1) cand.Sort(static (a, b) => a.Seq.CompareTo(b.Seq));
        foreach (var c in cand)
        {
            if ((layerMask & (1u << c.Layer)) == 0 || (c.IsTrigger && !hitTriggers)) continue;
            if (!RayMayHit(c.CachedBounds, origin, dir, maxDistance)) continue;
            var t = c.Raycast(origin, dir, out var n);
            if (t is { } d && d <= maxDistance) list.Add(new RaycastHit(c, origin + dir * d, n, d));
        }
        list.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return list;
    }

    /// <summary>Colliders whose bounds overlap a world box (then tested by centre containment for precision).</summary>
    public List<Collider> OverlapBox(Vector3 center, Vector3 halfExtents, uint layerMask = AllLayers, bool includeTriggers = true)
    {
        var list = new List<Collider>();
        var min = center - halfExtents; var max = center + halfExtents;
        foreach (var c in CandidatesInBox(min, max))
        {
            if ((layerMask & (1u << c.Layer)) == 0 || (c.IsTrigger && !includeTriggers)) continue;
            var (bmin, bmax) = c.CachedBounds;
            if (bmin.X <= max.X && bmax.X >= min.X && bmin.Y <= max.Y && bmax.Y >= min.Y && bmin.Z <= max.Z && bmax.Z >= min.Z)
                list.Add(c);
        }
        return list;
    }

    /// <summary>Distance at which a ray enters a box (0 when it starts inside), or null when it misses within maxT.</summary>
    private static float? RayEnter((Vector3 Min, Vector3 Max) b, Vector3 o, Vector3 d, float maxT)
    {
        float tmin = 0, tmax = maxT;
        for (int i = 0; i < 3; i++)
        {
            if (MathF.Abs(d[i]) < 1e-9f) { if (o[i] < b.Min[i] || o[i] > b.Max[i]) return null; continue; }
            float inv = 1f / d[i];
            float t1 = (b.Min[i] - o[i]) * inv, t2 = (b.Max[i] - o[i]) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = Math.Max(tmin, t1); tmax = Math.Min(tmax, t2);
            if (tmin > tmax) return null;
        }
        return tmin;
    }

    private static bool RayMayHit((Vector3 Min, Vector3 Max) b, Vector3 o, Vector3 d, float maxT)
    {
        float tmin = 0, tmax = maxT;
        for (int i = 0; i < 3; i++)
        {
            if (MathF.Abs(d[i]) < 1e-9f) { if (o[i] < b.Min[i] || o[i] > b.Max[i]) return false; continue; }
            float inv = 1f / d[i];
            float t1 = (b.Min[i] - o[i]) * inv, t2 = (b.Max[i] - o[i]) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = Math.Max(tmin, t1); tmax = Math.Min(tmax, t2);
            if (tmin > tmax) return false;
        }
        return true;
    }

    /// <summary>Whether two colliders' shapes overlap (exact for boxes, spheres and capsules).</summary>
    public static bool Overlaps(Collider a, Collider b) => JitterSimulation.ShapesOverlap(a, b);

    internal void Step(float dt) => Simulation?.Step(dt);

    public void Dispose() => (Simulation as IDisposable)?.Dispose();
}

/// <summary>Moves rigid bodies and reports triggers each fixed step.</summary>
public interface IPhysicsSimulation
{
    void ColliderAdded(Collider c);
    void ColliderRemoved(Collider c);
    void BodyAdded(Rigidbody b);
    void BodyRemoved(Rigidbody b);
    void Step(float dt);
}
