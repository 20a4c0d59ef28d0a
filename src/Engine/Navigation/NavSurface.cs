using System.Numerics;

namespace Zorvik.Engine;

/// <summary>
/// The walkable floor of a scene: a <see cref="NavGrid"/> over the floor rectangles given to it,
/// blocked by the solid static colliders of the physics world (colliders with no rigid body,
/// not triggers, on <see cref="NavGridSettings.ObstacleLayers"/>, not part of an agent) and by
/// enabled <see cref="NavObstacle"/>s. Once per frame it notices shapes that were added, moved,
/// resized or removed and rebuilds only the cells around them; agents then find their paths again.
/// </summary>
public sealed class NavSurface : Component
{
    private sealed class Tracked
    {
        public (Vector3 Min, Vector3 Max) Bounds;
        public int Version = int.MinValue;
        public bool Blocks;
        public int SeenFrame;
    }

    private readonly Dictionary<Collider, Tracked> _colliders = new();
    private readonly Dictionary<NavObstacle, Tracked> _obstacles = new();
    private readonly List<NavRect> _dirty = new();
    private readonly List<NavAgent> _agents = new();
    private int _scanFrame;
    private bool _fullRebuild = true;

    /// <summary>Settings for the grid; set before the first frame (changing them later rebuilds everything).</summary>
    public NavGridSettings Settings
    {
        get => Grid.Settings;
        set { var floors = Grid.Floors.ToList(); Grid = new NavGrid(value); foreach (var f in floors) Grid.AddFloor(f); _fullRebuild = true; }
    }

    public NavGrid Grid { get; private set; } = new();
    public IReadOnlyList<NavAgent> Agents => _agents;
    /// <summary>The agents as the list itself: walked by each agent every step without boxing an enumerator.</summary>
    internal List<NavAgent> AgentList => _agents;
    /// <summary>Cells changed by the last rebuild and how long it took (milliseconds).</summary>
    public int LastRebuildChanged { get; private set; }
    /// <summary>Colliders looked at by the last update: those added, moved, resized or removed since the one before.</summary>
    public int LastScanned { get; private set; }
    public double LastRebuildMs { get; private set; }

    /// <summary>Walkable floor; an area that opens later is added the same way.</summary>
    public void AddFloor(NavRect area)
    {
        if (Grid.AddFloor(area)) _fullRebuild = true;
        else _dirty.Add(area);
    }

    public void RemoveFloor(NavRect area)
    {
        if (Grid.RemoveFloor(area)) _dirty.Add(area);
    }

    /// <summary>Asks for the cells of an area to be recomputed at the next update.</summary>
    public void MarkDirty(NavRect area) => _dirty.Add(area);

    /// <summary>The surface of this game that agents use when none is given to them.</summary>
    public static NavSurface? For(GameRuntime rt)
    {
        foreach (var s in rt.NavSurfaces) if (s.IsActiveAndEnabled) return s;
        return null;
    }

    protected override void OnEnabled()
    {
        if (!Runtime.NavSurfaces.Contains(this)) Runtime.NavSurfaces.Add(this);
        // From now on the physics world says which colliders changed; the first scan looks at all of them.
        _changes = Runtime.Physics.Watch();
        _scanAll = true;
    }

    protected override void OnDisabled()
    {
        Runtime.NavSurfaces.Remove(this);
        if (_changes != null) Runtime.Physics.Unwatch(_changes);
        _changes = null;
    }

    private ColliderChanges? _changes;
    private bool _scanAll = true;

    protected override void OnUpdate() => Refresh();

    private long _scannedFrame = -1;

    /// <summary>Brings the grid up to date with the scene now (also done once per frame).</summary>
    public void Refresh() => Refresh(true);

    /// <summary>Stopwatch ticks spent keeping the grid up to date with the scene (profiling; path searches are <see cref="NavGrid.SearchTicks"/>).</summary>
    public long WorkTicks { get; private set; }

    private void Refresh(bool scan)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        try { RefreshNow(scan); }
        finally { WorkTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0; }
    }

    private void RefreshNow(bool scan)
    {
        long frame = GameObject.Runtime?.Clock.FrameCount ?? 0;
        if (scan || frame != _scannedFrame) { Scan(); _scannedFrame = frame; }
        if (!_fullRebuild && _dirty.Count == 0) return;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        int changed = 0;
        var blockers = Blockers().ToList();
        // Thousands of shapes changing at once (a large store appearing) cost one rebuild of the whole
        // grid rather than thousands of areas, each tested against every shape.
        if (_dirty.Count > MaxDirtyAreas) _fullRebuild = true;
        if (_fullRebuild) { changed = Grid.RebuildAll(blockers); _fullRebuild = false; }
        else foreach (var area in Merge(_dirty)) changed += Grid.Rebuild(area, blockers.Where(b => NavRect.Of(b.NavBounds).Inflate(Grid.Settings.AgentRadius).Overlaps(area.Inflate(Grid.CellSize * 2))));
        _dirty.Clear();
        LastRebuildChanged = changed;
        LastRebuildMs = sw.Elapsed.TotalMilliseconds;
        if (changed > 0) foreach (var a in _agents) a.OnGridChanged();
    }

    private IEnumerable<INavBlocker> Blockers()
    {
        foreach (var (c, t) in _colliders) if (t.Blocks) yield return new ColliderBlocker(c);
        foreach (var (o, _) in _obstacles) yield return o;
    }

    /// <summary>More changed areas than this in one frame rebuild the whole grid.</summary>
    internal const int MaxDirtyAreas = 64;

    private static List<NavRect> Merge(List<NavRect> areas)
    {
        // Overlapping areas are joined so that no cell is recomputed twice. An area that grows is
        // checked again against the others, until no two overlap.
        var list = new List<NavRect>(areas);
        for (int i = 0; i < list.Count; i++)
        {
            bool grew = true;
            while (grew)
            {
                grew = false;
                for (int j = list.Count - 1; j > i; j--)
                    if (list[i].Overlaps(list[j])) { list[i] = list[i].Union(list[j]); list.RemoveAt(j); grew = true; }
            }
        }
        return list;
    }

    private void Scan()
    {
        int frame = ++_scanFrame;
        LastScanned = 0;
        if (_changes == null || _scanAll)
        {
            foreach (var c in Runtime.Physics.Colliders) Track(c, frame);
            Forget(_colliders, frame);
            _changes?.Items.Clear();
            _scanAll = false;
        }
        else
        {
            // Only the colliders the physics world reports as added, moved, resized or removed.
            foreach (var c in _changes.Items)
            {
                if (Runtime.Physics.Has(c)) { Track(c, frame); continue; }
                LastScanned++;
                if (_colliders.Remove(c, out var gone) && gone.Blocks) _dirty.Add(NavRect.Of(gone.Bounds));
            }
            _changes.Items.Clear();
        }
        foreach (var o in Runtime.NavObstacles)
        {
            if (!_obstacles.TryGetValue(o, out var t)) { t = new Tracked(); _obstacles[o] = t; }
            t.SeenFrame = frame;
            int v = o.Transform.Version;
            var bounds = o.NavBounds;
            if (v == t.Version && bounds == t.Bounds) continue;
            if (t.Blocks) _dirty.Add(NavRect.Of(t.Bounds));
            _dirty.Add(NavRect.Of(bounds));
            t.Version = v; t.Bounds = bounds; t.Blocks = true;
        }
        Forget(_obstacles, frame);
    }

    private void Track(Collider c, int frame)
    {
        LastScanned++;
        bool blocks = Blocks(c);
        bool known = _colliders.TryGetValue(c, out var t);
        // Off the floor plan before and now (a product, a moving box): where it is does not matter, and
        // nothing is kept for it (a store holds tens of thousands of products).
        if (!blocks && (!known || !t!.Blocks))
        {
            if (known) _colliders.Remove(c);
            return;
        }
        if (!known) { t = new Tracked(); _colliders[c] = t; }
        t!.SeenFrame = frame;
        int v = c.Transform.Version;
        var bounds = c.CachedBounds;
        if (v == t.Version && bounds == t.Bounds && blocks == t.Blocks) return;
        if (t.Blocks) _dirty.Add(NavRect.Of(t.Bounds));
        if (blocks) _dirty.Add(NavRect.Of(bounds));
        t.Version = v; t.Bounds = bounds; t.Blocks = blocks;
    }

    private void Forget<TKey>(Dictionary<TKey, Tracked> table, int frame) where TKey : notnull
    {
        List<TKey>? gone = null;
        foreach (var (k, t) in table) if (t.SeenFrame != frame) (gone ??= new()).Add(k);
        if (gone == null) return;
        foreach (var k in gone)
        {
            if (table[k].Blocks) _dirty.Add(NavRect.Of(table[k].Bounds));
            table.Remove(k);
        }
    }

    private bool Blocks(Collider c)
    {
        if (c.IsTrigger || (Grid.Settings.ObstacleLayers & (1u << c.Layer)) == 0) return false;
        // Moving bodies are not floor features; kinematic ones (pieces set down in place) may be.
        if (c.AttachedBody is { } body && !(Grid.Settings.KinematicBodiesBlock && body.IsKinematic)) return false;
        if (c.GetComponentInParent<NavAgent>() != null) return false; // agents avoid each other instead
        return true;
    }

    internal void AddAgent(NavAgent a) { if (!_agents.Contains(a)) _agents.Add(a); }
    internal void RemoveAgent(NavAgent a) => _agents.Remove(a);

    /// <summary>A path query on the current grid.</summary>
    public NavPath FindPath(Vector3 from, Vector3 to) { Refresh(false); return Grid.FindPath(from, to); }

    private readonly struct ColliderBlocker(Collider c) : INavBlocker
    {
        public (Vector3 Min, Vector3 Max) NavBounds => c.CachedBounds;

        public float DistanceXZ(Vector3 p)
        {
            switch (c)
            {
                case BoxCollider box:
                {
                    if (!box.Matrices(out var toWorld, out var toLocal)) return float.MaxValue;
                    var l = Vector3.Transform(p, toLocal) - box.Center;
                    var h = box.Size / 2;
                    var q = Vector3.Clamp(l, -h, h) + box.Center;
                    return NavGrid.DistanceXZ(p, Vector3.Transform(q, toWorld));
                }
                case CapsuleCollider cap:
                {
                    var (a, b, r) = cap.Segment();
                    var ab = b - a;
                    float t = ab.LengthSquared() < 1e-12f ? 0 : Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
                    return MathF.Max(0, NavGrid.DistanceXZ(p, a + ab * t) - r);
                }
                default:
                {
                    // Spheres and anything else: the circle inscribed in the bounds.
                    var (min, max) = c.CachedBounds;
                    var centre = (min + max) / 2;
                    return MathF.Max(0, NavGrid.DistanceXZ(p, centre) - (max.X - min.X) / 2);
                }
            }
        }
    }
}

/// <summary>A box that keeps agents out while it is enabled (a barrier that is not part of the floor plan).</summary>
public sealed class NavObstacle : Component, INavBlocker
{
    /// <summary>Centre and size of the box in the object's local space.</summary>
    public Vector3 Center;
    public Vector3 Size = Vector3.One;

    protected override void OnEnabled() { if (!Runtime.NavObstacles.Contains(this)) Runtime.NavObstacles.Add(this); }
    protected override void OnDisabled() => Runtime.NavObstacles.Remove(this);

    public (Vector3 Min, Vector3 Max) NavBounds => BoxCollider.WorldBoxBounds(Transform.WorldMatrix, Center, Size);

    public float DistanceXZ(Vector3 p)
    {
        var m = Transform.WorldMatrix;
        if (!Matrix4x4.Invert(m, out var inv)) return float.MaxValue;
        var l = Vector3.Transform(p, inv) - Center;
        var h = Size / 2;
        return NavGrid.DistanceXZ(p, Vector3.Transform(Vector3.Clamp(l, -h, h) + Center, m));
    }
}
