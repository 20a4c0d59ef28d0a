using System.Numerics;

namespace Zorvik.Engine;

/// <summary>A shape for raycasts, overlaps and (with a rigid body) collisions. Layer and tag come from its object.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger;
    public Vector3 Center;
    public int Layer => GameObject.Layer;
    public Rigidbody? AttachedBody => GetComponentInParent<Rigidbody>();

    protected override void OnEnabled() => Runtime.Physics.Add(this);
    protected override void OnDisabled() => Runtime.Physics.Remove(this);

    /// <summary>Ray against this shape in world space; distance along the (unit) direction, or null.
    /// A ray that starts inside the shape does not hit it.</summary>
    public abstract float? Raycast(Vector3 origin, Vector3 dir, out Vector3 normal);
    /// <summary>World-space bounding box.</summary>
    public abstract (Vector3 Min, Vector3 Max) Bounds { get; }

    private int _matrixVersion = -1;
    private Matrix4x4 _toWorld, _toLocal;
    private bool _invertible;

    /// <summary>The transform's local-to-world matrix and its inverse, recomputed only when the transform changed.</summary>
    internal bool Matrices(out Matrix4x4 toWorld, out Matrix4x4 toLocal)
    {
        int v = Transform.Version;
        if (v != _matrixVersion)
        {
            _toWorld = Transform.WorldMatrix;
            _invertible = Matrix4x4.Invert(_toWorld, out _toLocal);
            _matrixVersion = v;
        }
        toWorld = _toWorld; toLocal = _toLocal;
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

    public Vector3 Size = Vector3.One;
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
            Matrices(out var m, out _);
            return WorldBoxBounds(m, Center, Size);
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
    public float Radius = 0.5f;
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
    public float Radius = 0.5f;
    public float Height = 2f;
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
    public bool IsKinematic;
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

/// <summary>The physics of a running game: raycasts and overlap queries against colliders; a
/// simulation backend moves rigid bodies each fixed step.</summary>
public sealed class PhysicsWorld : IDisposable
{
    public const uint AllLayers = uint.MaxValue;
    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _bodies = new();

    private readonly uint[] _layerCollides = Enumerable.Repeat(uint.MaxValue, 32).ToArray();

    internal PhysicsWorld(GameRuntime runtime)
    {
        Runtime = runtime;
        Simulation = new JitterSimulation(this);
    }

    /// <summary>Whether solid colliders on these two layers push each other (all pairs do by default).
    /// Raycasts and triggers are not affected.</summary>
    public bool LayersCollide(int a, int b) => (_layerCollides[a] & (1u << b)) != 0;

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if (ignore) { _layerCollides[a] &= ~(1u << b); _layerCollides[b] &= ~(1u << a); }
        else { _layerCollides[a] |= 1u << b; _layerCollides[b] |= 1u << a; }
    }
    public GameRuntime Runtime { get; }
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);
    public IReadOnlyList<Collider> Colliders => _colliders;
    public IReadOnlyList<Rigidbody> Bodies => _bodies;
    /// <summary>Steps the dynamics; installed by the simulation backend.</summary>
    public IPhysicsSimulation? Simulation { get; set; }

    // Membership sets beside the ordered lists: a large store registers tens of thousands of colliders.
    private readonly HashSet<Collider> _colliderSet = new();
    private readonly HashSet<Rigidbody> _bodySet = new();

    internal void Add(Collider c) { if (_colliderSet.Add(c)) { _colliders.Add(c); Simulation?.ColliderAdded(c); } }
    internal void Remove(Collider c) { if (_colliderSet.Remove(c)) { _colliders.Remove(c); Simulation?.ColliderRemoved(c); } }
    internal void Add(Rigidbody b) { if (_bodySet.Add(b)) { _bodies.Add(b); Simulation?.BodyAdded(b); } }
    internal void Remove(Rigidbody b) { if (_bodySet.Remove(b)) { _bodies.Remove(b); Simulation?.BodyRemoved(b); } }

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
        foreach (var c in _colliders)
        {
            if ((layerMask & (1u << c.Layer)) == 0) continue;
            if (c.IsTrigger && !hitTriggers) continue;
            if (RayEnter(c.CachedBounds, origin, dir, best) is { } enter) cand.Add((enter, c));
        }
        if (cand.Count > 1) cand.Sort(static (a, b) => a.Enter.CompareTo(b.Enter));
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
        foreach (var c in _colliders)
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
        foreach (var c in _colliders)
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
