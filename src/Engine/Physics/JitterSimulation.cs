using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Zorvik.Engine;

/// <summary>
/// Rigid-body dynamics on Jitter2. Every solid collider becomes a shape: colliders under a
/// <see cref="Rigidbody"/> are shapes of that body, the others are static bodies of their own that
/// follow their transforms. Triggers are not simulated; they are overlap-tested against every other
/// collider once per step and report enter, stay and exit.
/// </summary>
/// <remarks>
/// One object never stops the step: an object whose pose, size or motion is not a finite number is
/// left out of the simulation (reported once, taken back in when it is finite again), a failure while
/// preparing, reading back or testing one object is reported and only that object skipped, and a
/// failure of the dynamics as a whole is reported and the game goes on with the next step.
/// </remarks>
public sealed class JitterSimulation : IPhysicsSimulation, IDisposable
{
    private readonly PhysicsWorld _physics;
    private readonly World _world;
    private readonly Dictionary<Rigidbody, BodyEntry> _bodies = new();
    private readonly Dictionary<Collider, ColliderEntry> _colliders = new();
    private readonly List<Collider> _triggers = new();
    // Keyed by the shapes' own numbers: a restored store makes thousands of new shapes in one step, and an
    // object's first identity hash is slow to make.
    private readonly Dictionary<ulong, Collider> _shapeOwner = new();
    private readonly HashSet<(Collider Trigger, Collider Other)> _contacts = new();
    private readonly HashSet<(Collider, Collider)> _seen = new();
    private readonly List<(Collider, Collider)> _scratch = new();
    private readonly List<Collider> _colliderList = new();
    private readonly List<Collider> _changedList = new();
    private readonly List<Rigidbody> _bodyList = new();
    // Objects the step has reported as left out, so that each is reported once until it is fine again.
    private readonly HashSet<object> _reported = new(ReferenceEqualityComparer.Instance);
    // Colliders added, moved, resized or switched since the last step: only these are placed again.
    private readonly ColliderChanges _changes;
    private Vector3 _gravity = new(0, -9.81f, 0);
    private string? _lastWorldFailure;
    // Whether anything was done to the dynamics since its last step (a body or shape added, removed, moved,
    // woken or switched). While nothing was and no body is awake, a step has nothing to do and is left out:
    // its cost is a scan of the broad phase's whole pair table, even when that holds next to nothing.
    private bool _worldChanged = true;
    private readonly PairTable _pairTable;

    public JitterSimulation(PhysicsWorld physics)
    {
        _physics = physics;
        _changes = physics.Watch();
        _world = new World { SolveMode = SolveMode.Deterministic, SubstepCount = 2, SolverIterations = (6, 2) };
        _world.BroadPhaseFilter = new LayerFilter(this);
        // Pairs of shapes on two bodies the dynamics does not move are never kept: they cannot push each other,
        // and a pile of shelves (a damaged save can hold one) would otherwise keep millions of pairs alive.
        // A body that turns dynamic gets new shapes, so its pairs are found again then.
        _world.DynamicTree.Filter = static (a, b) => World.DefaultDynamicTreeFilter(a, b) && !BothResting(a, b);
        _pairTable = new PairTable(_world.DynamicTree);
    }

    /// <summary>
    /// Keeps the broad phase's table of near pairs sized to what it holds. The dynamics never lets that table
    /// shrink below 16,384 slots and scans every slot at each step, which costs more than the rest of a step
    /// in a store where one or two bodies are awake; it is made smaller (by the dynamics' own resize, reached
    /// by reflection) whenever it holds few pairs, and the dynamics grows it again as pairs come. Where the
    /// dynamics is not built as expected, nothing is done.
    /// </summary>
    private sealed class PairTable
    {
        private const int Smallest = 256;
        private readonly DynamicTree _tree;
        private readonly object? _set;
        private readonly Action<object, int>? _resize;

        public PairTable(DynamicTree tree)
        {
            _tree = tree;
            try
            {
                const System.Reflection.BindingFlags Private = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic;
                _set = typeof(DynamicTree).GetField("potentialPairs", Private)?.GetValue(tree);
                var resize = _set?.GetType().GetMethod("Resize", Private, new[] { typeof(int) });
                if (resize != null) _resize = (set, size) => resize.Invoke(set, new object[] { size });
            }
            catch (Exception e) when (e is System.Reflection.TargetInvocationException or MemberAccessException or ArgumentException)
            {
                _resize = null;
            }
        }

        /// <summary>Before a step: a table at least eight times larger than four times its pairs is made that size.</summary>
        public void Fit()
        {
            if (_resize == null) return;
            var (slots, pairs) = _tree.HashSetInfo;
            int want = Smallest;
            while (want < pairs * 4) want *= 2;
            if (slots < want * 8) return;
            _resize(_set!, want);
        }
    }

    /// <summary>Number of bodies the dynamics currently holds (static, kinematic and dynamic).</summary>
    public int BodyCount => _world.RigidBodies.Count - 1;
    /// <summary>Slots of the broad phase's table of near pairs, and the pairs in it.</summary>
    public (int Slots, int Pairs) PairTableSize => _world.DynamicTree.HashSetInfo;
    /// <summary>Shapes in the broad phase, and those of them whose bounds the step renews (the shapes of awake bodies).</summary>
    public (int All, int Awake) ShapeCount => (_world.DynamicTree.Proxies.Count, _world.DynamicTree.Proxies.ActiveCount);
    /// <summary>Solid colliders the last step placed again: those added, moved, resized or switched since the one before.</summary>
    public int LastPlaced { get; private set; }

    private sealed class BodyEntry
    {
        public required Rigidbody Owner;
        public required JBody Body;
        public readonly List<Collider> Colliders = new();
        public int WrittenVersion = -1;
        public Vector3 WrittenVelocity, WrittenAngular;
        public bool ShapesDirty = true;
        public bool? WasKinematic;
        /// <summary>The damping last given to the dynamics (linear, angular).</summary>
        public (float, float)? Damping;
        public Vector3 Scale;
        /// <summary>Left out of the simulation: its body has no shapes and does not move.</summary>
        public bool Parked;
        /// <summary>Some colliders are left out as enclosed by another (decided under these layer rules).</summary>
        public bool LeftOutEnclosed;
        public int LayerRules;
        /// <summary>The body's world position and inverse rotation, as of its transform's version <see cref="PoseVersion"/>.</summary>
        public int PoseVersion = -1;
        /// <summary>The transform's version when this kinematic body was last made ready at rest, or -1.</summary>
        public int RestingVersion = -1;
        public Vector3 PosePosition;
        public Quaternion PoseInverse;
    }

    private sealed class ColliderEntry
    {
        public required Collider Collider;
        public BodyEntry? Parent;          // set when the collider is a shape of a rigid body
        public JBody? Static;              // set when the collider is a static body of its own
        public RigidBodyShape? Shape;
        public int CheckedVersion = -1;
        public (Vector3, Vector3, float, float) ShapeKey;
        public Vector3 Scale;
        public (Vector3 Pos, Quaternion Rot) Relative;
        public int Layer = -1;
        /// <summary>Place among its body's boxes, largest first, in the enclosure pass <see cref="RankPass"/>.</summary>
        public int Rank, RankPass;
    }

    // ---- registration ------------------------------------------------------------------------

    public void ColliderAdded(Collider c)
    {
        if (c.IsTrigger) { if (!_triggers.Contains(c)) _triggers.Add(c); return; }
        if (_colliders.ContainsKey(c)) return;
        _colliders[c] = new ColliderEntry { Collider = c };
        _changes.Items.Add(c);
    }

    public void ColliderRemoved(Collider c)
    {
        if (_triggers.Remove(c)) { EndContactsOf(c); return; }
        if (!_colliders.Remove(c, out var e)) return;
        Detach(e);
        EndContactsOf(c);
    }

    public void BodyAdded(Rigidbody b)
    {
        if (_bodies.ContainsKey(b)) return;
        var body = _world.CreateRigidBody();
        _worldChanged = true;
        body.Tag = b;
        _bodies[b] = new BodyEntry { Owner = b, Body = body };
        // Colliders below this body that were static until now become its shapes.
        foreach (var c in b.GetComponentsInChildren<Collider>(includeInactive: true))
            if (_colliders.TryGetValue(c, out var e)) { e.CheckedVersion = -1; _changes.Items.Add(c); }
    }

    public void BodyRemoved(Rigidbody b)
    {
        if (!_bodies.Remove(b, out var entry)) return;
        foreach (var c in entry.Colliders.ToArray())
            if (_colliders.TryGetValue(c, out var ce)) { Detach(ce); ce.CheckedVersion = -1; _changes.Items.Add(c); }
        foreach (var s in entry.Body.Shapes) _shapeOwner.Remove(s.ShapeId);
        _world.Remove(entry.Body);
        _worldChanged = true;
    }

    private void Detach(ColliderEntry e)
    {
        if (e.Parent != null)
        {
            e.Parent.Colliders.Remove(e.Collider);
            e.Parent.ShapesDirty = true;
            e.Parent = null;
        }
        if (e.Static != null)
        {
            if (e.Shape != null) _shapeOwner.Remove(e.Shape.ShapeId);
            _world.Remove(e.Static);
            _worldChanged = true;
            e.Static = null;
        }
        e.Shape = null;
    }

    // ---- stepping ----------------------------------------------------------------------------

    /// <summary>
    /// Where the steps' time went, in milliseconds, and how much the dynamics held per step, summed while the
    /// runtime's per-type timing is on (benchmarks); cleared by <see cref="PhysicsStats.Reset"/>.
    /// </summary>
    public PhysicsStats Stats { get; } = new();
    /// <summary>Steps the dynamics was not run for since this simulation began: every body asleep and nothing changed.</summary>
    public long StepsLeftOut { get; private set; }

    public void Step(float dt)
    {
        bool timed = _physics.Runtime.Phases.ByType;
        long t0 = timed ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        StepTimed(dt, timed, ref t0);
    }

    private void StepTimed(float dt, bool timed, ref long t0)
    {
        var g = _physics.Gravity;
        if (Finite(g)) _gravity = g;
        else Report(_physics, "gravity", $"the gravity {F(g)} is not a finite vector; the last finite one is kept");
        var gj = J(_gravity);
        if (_world.Gravity != gj) { _world.Gravity = gj; _worldChanged = true; }
        SyncColliders();
        if (timed) Stats.Mark(PhysicsStats.Stage.PlaceColliders, ref t0);
        _bodyList.Clear();
        _bodyList.AddRange(_bodies.Keys);
        foreach (var rb in _bodyList)
        {
            var e = _bodies[rb];
            try { PrepareBody(e, dt); }
            catch (Exception ex) when (ex is not ComponentException) { Park(e); Failed(rb, NameOf(rb), "while preparing its body", ex); }
        }
        if (timed) Stats.Mark(PhysicsStats.Stage.PrepareBodies, ref t0);
        bool stepped = false;
        try
        {
            if (_worldChanged || _world.RawData.ActiveRigidBodies.Length > 0 || _world.Islands.ActiveCount > 0)
            {
                stepped = true;
                _pairTable.Fit();
                _world.Step(dt, false);
                _worldChanged = false;
            }
            else
            {
                StepsLeftOut++;
                if (timed) Stats.LeftOut++;
            }
            _lastWorldFailure = null;
        }
        catch (Exception ex)
        {
            // Reported once per kind of failure, not at every step it repeats.
            if (ex.Message != _lastWorldFailure) _physics.Runtime.Log.Error("Physics: the simulation step failed and is skipped: " + ex);
            _lastWorldFailure = ex.Message;
        }
        if (timed)
        {
            Stats.Mark(PhysicsStats.Stage.Dynamics, ref t0);
            if (stepped) Stats.AddWorld(_world);
        }
        foreach (var rb in _bodyList)
        {
            if (!_bodies.TryGetValue(rb, out var e)) continue;
            try { WriteBack(e); }
            catch (Exception ex) when (ex is not ComponentException) { Failed(rb, NameOf(rb), "while reading back its pose", ex); }
        }
        if (timed) Stats.Mark(PhysicsStats.Stage.WriteBack, ref t0);
        UpdateTriggers();
        if (timed) Stats.Mark(PhysicsStats.Stage.Triggers, ref t0);
    }

    // ---- refusing what cannot be simulated ---------------------------------------------------

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    private static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
    private static bool Finite(JVector v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    private static bool Finite(JQuaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>Whether a transform's world position, rotation and scale are all finite.</summary>
    private static bool PoseIsFinite(Transform t) => Finite(t.Position) && Finite(t.Rotation) && Finite(t.LossyScale);

    private static string F(Vector3 v) => v.ToString("G", System.Globalization.CultureInfo.InvariantCulture);

    private static string NameOf(Component c) => c.GameObject?.Name ?? "?";

    /// <summary>Logs a refusal once for an object; later refusals of the same object stay quiet until it is fine again.</summary>
    private void Report(object owner, string name, string why)
    {
        if (_reported.Add(owner)) _physics.Runtime.Log.Warn($"Physics: '{name}' is left out: {why}.");
    }

    private void Failed(object owner, string name, string where, Exception ex)
    {
        if (_reported.Add(owner)) _physics.Runtime.Log.Error($"Physics: '{name}' failed {where} and is skipped: {ex}");
    }

    private void Fine(object owner, string name)
    {
        if (_reported.Count > 0 && _reported.Remove(owner)) _physics.Runtime.Log.Info($"Physics: '{name}' takes part again.");
    }

    /// <summary>Leaves a body out of the simulation: no shapes (it touches nothing), no motion, no pending forces.</summary>
    private void Park(BodyEntry e)
    {
        var body = e.Body;
        _worldChanged = true;
        foreach (var s in body.Shapes) _shapeOwner.Remove(s.ShapeId);
        if (body.Shapes.Count > 0) body.ClearShapes(MassInertiaUpdateMode.Preserve);
        MakeStatic(body);
        e.Owner.PendingForces.Clear();
        e.ShapesDirty = true;
        e.Parked = true;
    }

    /// <summary>Places colliders on their bodies (or static bodies of their own): those added, moved,
    /// scaled or changed since the last step; the others stay as they are.</summary>
    private void SyncColliders()
    {
        // A collider may have been switched between solid and trigger since the last step.
        for (int i = _triggers.Count - 1; i >= 0; i--)
        {
            var t = _triggers[i];
            if (t.IsTrigger) continue;
            _triggers.RemoveAt(i);
            EndContactsOf(t);
            ColliderAdded(t);
        }
        // Only what changed (a large store has tens of thousands of colliders standing still); those
        // switched to triggers are moved over after it.
        _changedList.Clear();
        _changedList.AddRange(_changes.Items);
        _changes.Items.Clear();
        _colliderList.Clear();
        LastPlaced = 0;
        foreach (var c in _changedList)
        {
            if (!_colliders.TryGetValue(c, out var e)) continue;
            if (c.IsTrigger) { _colliderList.Add(c); continue; }
            LastPlaced++;
            try { SyncCollider(c, e); }
            catch (Exception ex) when (ex is not ComponentException)
            {
                Detach(e);
                e.CheckedVersion = c.Transform.Version;
                Failed(c, NameOf(c), "while placing its shape", ex);
            }
        }
        foreach (var c in _colliderList) { ColliderRemoved(c); ColliderAdded(c); }
    }

    private void SyncCollider(Collider c, ColliderEntry e)
    {
        int v = c.Transform.Version;
        var key = c.ShapeKey;
        int layer = c.Layer;
        if (v == e.CheckedVersion && key == e.ShapeKey && layer == e.Layer) return;
        e.CheckedVersion = v;
        // Which shapes of a body are left out as enclosed depends on their layers.
        if (layer != e.Layer && e.Parent is { LeftOutEnclosed: true } p) p.ShapesDirty = true;
        e.Layer = layer;

        var owner = c.AttachedBody;
        BodyEntry? parent = owner != null && _bodies.TryGetValue(owner, out var be) ? be : null;
        if (parent == null && !PoseIsFinite(c.Transform))
        {
            // A static shape that cannot be placed takes no part until its transform changes to a finite pose.
            Detach(e);
            e.ShapeKey = default;
            Report(c, NameOf(c), $"its position {F(c.Transform.Position)} or rotation is not finite");
            return;
        }
        if (parent != e.Parent || (parent == null && e.Static == null))
        {
            Detach(e);
            e.ShapeKey = default;
            if (parent != null) { parent.Colliders.Add(c); parent.ShapesDirty = true; e.Parent = parent; }
            else
            {
                e.Static = _world.CreateRigidBody();
                _worldChanged = true;
                e.Static.MotionType = MotionType.Static;
                e.Static.Tag = c;
            }
        }

        if (parent != null)
        {
            var rel = RelativePose(c, parent);
            var scale = c.Transform.LossyScale;
            if (key != e.ShapeKey || scale != e.Scale || !Near(rel, e.Relative)) parent.ShapesDirty = true;
            e.Relative = rel; e.Scale = scale; e.ShapeKey = key;
        }
        else
        {
            var scale = c.Transform.LossyScale;
            if (e.Shape == null || key != e.ShapeKey || scale != e.Scale)
            {
                _worldChanged = true;
                if (e.Shape != null) { _shapeOwner.Remove(e.Shape.ShapeId); e.Static!.RemoveShape(e.Shape, MassInertiaUpdateMode.Preserve); }
                e.Shape = MakeShape(c, scale, Vector3.Zero, Quaternion.Identity, withCenter: true);
                if (e.Shape == null) ReportShapeless(c);
                else
                {
                    e.Static!.AddShape(e.Shape, MassInertiaUpdateMode.Preserve);
                    _shapeOwner[e.Shape.ShapeId] = c;
                    Fine(c, NameOf(c));
                }
                e.Scale = scale; e.ShapeKey = key;
            }
            // A static body that is only moved changes nothing a step would do while every body sleeps: the broad
            // phase takes the move at once, and what the move wakes is found awake.
            e.Static!.Position = J(c.Transform.Position);
            e.Static.Orientation = J(c.Transform.Rotation);
        }
    }

    private static bool BothResting(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
        a is RigidBodyShape sa && b is RigidBodyShape sb
        && sa.RigidBody.MotionType != MotionType.Dynamic && sb.RigidBody.MotionType != MotionType.Dynamic;

    private static bool Near((Vector3 Pos, Quaternion Rot) a, (Vector3 Pos, Quaternion Rot) b) =>
        Vector3.DistanceSquared(a.Pos, b.Pos) < 1e-10f && MathF.Abs(Quaternion.Dot(a.Rot, b.Rot)) > 1 - 1e-7f;

    private static (Vector3, Quaternion) RelativePose(Collider c, BodyEntry parent)
    {
        var body = parent.Owner.Transform;
        if (c.Transform == body) return (Vector3.Zero, Quaternion.Identity);
        // Every collider of a body is placed against the same pose: worked out once per change of the body.
        if (parent.PoseVersion != body.Version)
        {
            parent.PoseInverse = Quaternion.Inverse(body.Rotation);
            parent.PosePosition = body.Position;
            parent.PoseVersion = body.Version;
        }
        var inv = parent.PoseInverse;
        return (Vector3.Transform(c.Transform.Position - parent.PosePosition, inv), Quaternion.Normalize(inv * c.Transform.Rotation));
    }

    /// <summary>A collider's world scale: the one taken when it was last placed, while its transform has not changed since.</summary>
    private static Vector3 ScaleOf(Collider c, ColliderEntry ce) =>
        ce.CheckedVersion == c.Transform.Version && ce.Parent != null ? ce.Scale : c.Transform.LossyScale;

    /// <param name="first">The body had no shapes yet: a resting one goes to sleep at once.</param>
    private void RebuildShapes(BodyEntry e, bool first = false)
    {
        e.ShapesDirty = false;
        _worldChanged = true;
        var body = e.Body;
        foreach (var s in body.Shapes) _shapeOwner.Remove(s.ShapeId);
        body.ClearShapes(MassInertiaUpdateMode.Preserve);
        var shapes = new List<RigidBodyShape>();
        var inside = Enclosed(e);
        e.LeftOutEnclosed = inside != null;
        e.LayerRules = _physics.LayerRulesVersion;
        foreach (var c in e.Colliders)
        {
            if (!_colliders.TryGetValue(c, out var ce)) continue;
            if (inside != null && inside.Contains(c)) { Fine(c, NameOf(c)); continue; }
            var s = MakeShape(c, ScaleOf(c, ce), ce.Relative.Pos, ce.Relative.Rot, withCenter: true);
            if (s == null) { ReportShapeless(c); continue; }
            Fine(c, NameOf(c));
            shapes.Add(s);
            _shapeOwner[s.ShapeId] = c;
        }
        if (shapes.Count == 0) return;
        // A resting body's mass plays no part; its shapes are rebuilt, with their mass, when it turns dynamic.
        if (body.MotionType == MotionType.Static)
        {
            body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
            // A new resting body is put to sleep at once instead of after the dynamics' own second of stillness:
            // while awake, every one of its shapes has its bounds renewed each step (a restored store wakes
            // thousands). One whose shapes change (stocked, or moved by the game) keeps the dynamics' own rule.
            if (first) body.SetActivationState(false);
            return;
        }
        body.AddShapes(shapes, MassInertiaUpdateMode.Update);
        body.SetMassInertia(MassOf(e.Owner));
    }

    /// <summary>
    /// Box colliders of a body that lie wholly inside a larger box collider of the same body and collide with no
    /// layer it does not (the products packed in a box, the packs standing in a shelf's compartment): the enclosing
    /// shape always meets another body first, so they are left out of the dynamics. A box is looked at against the
    /// few largest boxes of the body and against the boxes on the objects above its own (a pack's compartment).
    /// Null when there are none.
    /// </summary>
    private HashSet<Collider>? Enclosed(BodyEntry e)
    {
        if (e.Colliders.Count < 2) return null;
        var boxes = _boxScratch;
        boxes.Clear();
        foreach (var c in e.Colliders)
        {
            if (c is not BoxCollider b || !_colliders.TryGetValue(c, out var ce)) continue;
            var s = Abs(ScaleOf(c, ce));
            var (rel, rot) = ce.Relative;
            if (!Finite(s) || !Finite(b.Center) || !Finite(b.Size) || !Finite(rel) || !Finite(rot)) continue;
            var half = Abs(b.Size * s) / 2;
            var centre = Vector3.Transform(b.Center * s, rot) + rel;
            boxes.Add((c, centre, rot, half, half.X * half.Y * half.Z));
        }
        if (boxes.Count < 2) return null;
        // Largest first: a box is only ever left out for a larger one (or an equal one listed before it).
        boxes.Sort(static (x, y) => y.Volume.CompareTo(x.Volume));
        // Each box's place in that order, kept on its entry for this pass (no table of its own to fill).
        int pass = ++_enclosedPass;
        for (int i = 0; i < boxes.Count; i++)
        {
            var be = _colliders[boxes[i].Collider];
            be.RankPass = pass;
            be.Rank = i;
        }
        var bodyTransform = e.Owner.Transform;
        HashSet<Collider>? inside = null;
        for (int i = 1; i < boxes.Count; i++)
        {
            var inner = boxes[i];
            uint innerMeets = _physics.CollisionMask(inner.Collider.Layer);
            bool enclosed = false;
            // The few largest (a box, a crate's walls).
            for (int j = 0; j < Math.Min(i, 4) && !enclosed; j++) enclosed = Encloses(inner, innerMeets, boxes[j]);
            // The boxes on the objects it hangs under, up to the body (a compartment round its packs).
            for (var t = inner.Collider.Transform.Parent; !enclosed && t != null; t = t.Parent)
            {
                if (t.GameObject.WorldColliders is { } above)
                    foreach (var o in above)
                        if (_colliders.TryGetValue(o, out var oe) && oe.RankPass == pass && oe.Rank < i && Encloses(inner, innerMeets, boxes[oe.Rank]))
                        { enclosed = true; break; }
                if (t == bodyTransform) break;
            }
            if (enclosed) (inside ??= new HashSet<Collider>()).Add(inner.Collider);
        }
        return inside;
    }

    private int _enclosedPass;

    private bool Encloses((Collider Collider, Vector3 Centre, Quaternion Rot, Vector3 Half, float Volume) inner, uint innerMeets,
        (Collider Collider, Vector3 Centre, Quaternion Rot, Vector3 Half, float Volume) outer) =>
        (innerMeets & ~_physics.CollisionMask(outer.Collider.Layer)) == 0
        && BoxInside(inner.Centre, inner.Rot, inner.Half, outer.Centre, outer.Rot, outer.Half);
    private readonly List<(Collider Collider, Vector3 Centre, Quaternion Rot, Vector3 Half, float Volume)> _boxScratch = new();

    /// <summary>Whether every corner of box A lies inside box B (both given in one frame): along each of B's axes, the
    /// distance of A's centre plus A's reach along that axis stays within B's half size.</summary>
    private static bool BoxInside(Vector3 ca, Quaternion ra, Vector3 ha, Vector3 cb, Quaternion rb, Vector3 hb)
    {
        var toB = Quaternion.Inverse(rb);
        var c = Vector3.Transform(ca - cb, toB);
        var limit = hb + new Vector3(1e-5f);
        if (MathF.Abs(c.X) > limit.X || MathF.Abs(c.Y) > limit.Y || MathF.Abs(c.Z) > limit.Z) return false;
        var m = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(toB * ra));
        // Row-vector convention: A's local axis i is row i of m, seen in B's frame.
        float reachX = MathF.Abs(m.M11) * ha.X + MathF.Abs(m.M21) * ha.Y + MathF.Abs(m.M31) * ha.Z;
        float reachY = MathF.Abs(m.M12) * ha.X + MathF.Abs(m.M22) * ha.Y + MathF.Abs(m.M32) * ha.Z;
        float reachZ = MathF.Abs(m.M13) * ha.X + MathF.Abs(m.M23) * ha.Y + MathF.Abs(m.M33) * ha.Z;
        return MathF.Abs(c.X) + reachX <= limit.X && MathF.Abs(c.Y) + reachY <= limit.Y && MathF.Abs(c.Z) + reachZ <= limit.Z;
    }

    private void ReportShapeless(Collider c)
    {
        if (c is BoxCollider or SphereCollider or CapsuleCollider) Report(c, NameOf(c), "its size, scale or placement is not finite");
    }

    /// <summary>The body's mass, or 1 when it is not a positive finite number.</summary>
    private static float MassOf(Rigidbody rb) => float.IsFinite(rb.Mass) && rb.Mass > 0 ? Math.Max(1e-3f, rb.Mass) : 1f;

    /// <summary>A Jitter shape for a collider with its scale baked in, placed at a pose relative to its body.</summary>
    private static RigidBodyShape? MakeShape(Collider c, Vector3 lossyScale, Vector3 relPos, Quaternion relRot, bool withCenter)
    {
        var s = Abs(lossyScale);
        // A shape that is not finite everywhere cannot be simulated: the collider has no shape.
        if (!Finite(s) || !Finite(c.Center) || !Finite(relPos) || !Finite(relRot)) return null;
        RigidBodyShape shape;
        switch (c)
        {
            case BoxCollider b:
                if (!Finite(b.Size)) return null;
                var size = Vector3.Max(b.Size * s, new Vector3(1e-3f));
                shape = new BoxShape(size.X, size.Y, size.Z);
                break;
            case SphereCollider sp:
                if (!float.IsFinite(sp.Radius)) return null;
                shape = new SphereShape(Math.Max(1e-3f, sp.Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z))));
                break;
            case CapsuleCollider cap:
                if (!float.IsFinite(cap.Radius) || !float.IsFinite(cap.Height)) return null;
                float r = Math.Max(1e-3f, cap.Radius * MathF.Max(s.X, s.Z));
                float len = MathF.Max(0, cap.Height * s.Y - 2 * r);
                shape = new CapsuleShape(r, len);
                break;
            default:
                return null;
        }
        var centre = withCenter ? Vector3.Transform(c.Center * s, relRot) + relPos : relPos;
        bool identity = MathF.Abs(relRot.W) > 1 - 1e-7f;
        if (centre.LengthSquared() < 1e-12f && identity) return shape;
        return new TransformedShape(shape, J(centre), JMatrix.CreateFromQuaternion(J(relRot)));
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    private void PrepareBody(BodyEntry e, float dt)
    {
        var rb = e.Owner;
        var body = e.Body;
        var t = rb.Transform;
        // A kinematic body that has not moved or changed since it was last made ready has nothing to do (a large
        // store holds a thousand of them).
        if (e.RestingVersion == t.Version && rb.IsKinematic && !e.ShapesDirty && !e.Parked && body.MotionType == MotionType.Static
            && (!e.LeftOutEnclosed || e.LayerRules == _physics.LayerRulesVersion))
        {
            if (rb.PendingForces.Count > 0) rb.PendingForces.Clear();
            return;
        }
        e.RestingVersion = -1;
        if (!PoseIsFinite(t))
        {
            Park(e);
            Report(rb, NameOf(rb), $"its position {F(t.Position)} or rotation is not finite");
            return;
        }
        if (e.Parked)
        {
            // Back to a finite pose: it takes part again from where it now stands.
            e.Parked = false;
            e.WrittenVersion = -1;
            Fine(rb, NameOf(rb));
        }
        var scale = t.LossyScale;
        if (scale != e.Scale) { e.Scale = scale; e.ShapesDirty = true; }
        if (e.LeftOutEnclosed && e.LayerRules != _physics.LayerRulesVersion) e.ShapesDirty = true;
        // Turning dynamic: fresh shapes, so that the pairs left out while it rested are found.
        if (!rb.IsKinematic && body.MotionType != MotionType.Dynamic && e.Colliders.Count > 0)
        {
            body.MotionType = MotionType.Dynamic;
            _worldChanged = true;
            e.ShapesDirty = true;
        }
        if (e.ShapesDirty)
        {
            // A new body is put in place and, when it will rest, made static before its shapes join the
            // broad phase: they enter it once, where they belong, rather than at the origin and then moved.
            bool first = body.Shapes.Count == 0;
            if (first)
            {
                if (rb.IsKinematic) MakeStatic(body);
                var p0 = J(t.Position);
                var q0 = J(t.Rotation);
                if (body.Position != p0 || !SameRotation(body.Orientation, q0))
                {
                    _worldChanged = true;
                    body.Position = p0;
                    body.Orientation = q0;
                    if (body.MotionType == MotionType.Dynamic) body.SetActivationState(true);
                }
            }
            RebuildShapes(e, first);
        }
        bool hasShapes = body.Shapes.Count > 0;

        // A kinematic body is moved only by its transform and never at a velocity of its own, so for the
        // dynamics it is a static body that game code moves: it pushes and carries dynamic bodies, and two of
        // them standing together (shelves side by side, a pile in a damaged save) cost nothing per step.
        var type = rb.IsKinematic || !hasShapes ? MotionType.Static : MotionType.Dynamic;
        if (type == MotionType.Static) { if (MakeStatic(body)) _worldChanged = true; }
        else if (body.MotionType != MotionType.Dynamic) { body.MotionType = MotionType.Dynamic; _worldChanged = true; }
        if (e.WasKinematic == true && !rb.IsKinematic) { body.SetActivationState(true); _worldChanged = true; }
        e.WasKinematic = rb.IsKinematic;

        if (type == MotionType.Static)
        {
            var sp = J(t.Position);
            var sq = J(t.Rotation);
            if (body.Position != sp || !SameRotation(body.Orientation, sq))
            {
                body.Position = sp;
                body.Orientation = sq;
            }
            rb.PendingForces.Clear();
            if (rb.IsKinematic) e.RestingVersion = t.Version;
            return;
        }

        if (body.AffectedByGravity != rb.UseGravity) { body.AffectedByGravity = rb.UseGravity; _worldChanged = true; }
        var motion = AllowedMotion(rb.Constraints);
        if (body.AllowedMotion != motion) { body.AllowedMotion = motion; _worldChanged = true; }
        // Compared with what was last given: the dynamics keeps damping in a form of its own that does not read back equal.
        float lin = Damping(rb.Drag, dt), ang = Damping(rb.AngularDrag, dt);
        if (e.Damping != (lin, ang)) { body.Damping = (lin, ang); e.Damping = (lin, ang); _worldChanged = true; }
        float mass = MassOf(rb);
        if (hasShapes && type == MotionType.Dynamic && MathF.Abs(body.Mass - mass) > 1e-4f) { body.SetMassInertia(mass); _worldChanged = true; }

        // The transform was moved by game code: the body follows it.
        if (t.Version != e.WrittenVersion)
        {
            var p = J(t.Position);
            var q = J(t.Rotation);
            if (body.Position != p || !SameRotation(body.Orientation, q))
            {
                body.Position = p;
                body.Orientation = q;
                body.SetActivationState(true);
                _worldChanged = true;
            }
        }

        // Velocities set by game code since the last step win over the simulated ones.
        var v = rb.Velocity;
        var w = rb.AngularVelocity;
        if (!Finite(v) || !Finite(w))
        {
            _physics.Runtime.Log.Warn($"Physics: '{NameOf(rb)}' was given a velocity that is not finite ({F(v)}, {F(w)}); it keeps its last one.");
            v = rb.Velocity = e.WrittenVelocity;
            w = rb.AngularVelocity = e.WrittenAngular;
        }
        bool changed = v != e.WrittenVelocity || w != e.WrittenAngular;
        float invMass = 1f / mass;
        foreach (var (f, mode) in rb.PendingForces)
        {
            if (!Finite(f))
            {
                _physics.Runtime.Log.Warn($"Physics: a force that is not finite ({F(f)}) on '{NameOf(rb)}' is ignored.");
                continue;
            }
            v += mode switch
            {
                ForceMode.Force => f * invMass * dt,
                ForceMode.Impulse => f * invMass,
                ForceMode.Acceleration => f * dt,
                _ => f,
            };
            changed = true;
        }
        rb.PendingForces.Clear();
        // A body put to sleep in the very step its speed was given keeps that speed without moving:
        // wake it whenever game code wants it faster than a sleeping body can go.
        if (!changed && !body.IsActive && Faster(v, w, body.DeactivationThreshold)) changed = true;
        if (changed)
        {
            v = Constrain(v, rb.Constraints, linear: true);
            w = Constrain(w, rb.Constraints, linear: false);
            body.Velocity = J(v);
            body.AngularVelocity = J(w);
            body.SetActivationState(true);
            _worldChanged = true;
        }
    }

    private static bool Faster(Vector3 v, Vector3 w, (float Angular, float Linear) sleeping) =>
        v.LengthSquared() > sleeping.Linear * sleeping.Linear || w.LengthSquared() > sleeping.Angular * sleeping.Angular;

    /// <summary>Puts a body at rest and out of the dynamics' motion (the velocities cannot be set once it is static); whether it was not so already.</summary>
    private static bool MakeStatic(JBody body)
    {
        if (body.MotionType == MotionType.Static) return false;
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        body.MotionType = MotionType.Static;
        return true;
    }

    /// <summary>Fraction of speed lost in one step for a drag coefficient; no damping when the drag is not a finite number.</summary>
    private static float Damping(float drag, float dt) => float.IsFinite(drag) ? Math.Clamp(drag * dt, 0f, 1f) : 0f;

    private static bool SameRotation(JQuaternion a, JQuaternion b) =>
        MathF.Abs(a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W) > 1 - 1e-7f;

    private static Vector3 Constrain(Vector3 v, RigidbodyConstraints c, bool linear)
    {
        int shift = linear ? 0 : 3;
        if (((int)c & (1 << shift)) != 0) v.X = 0;
        if (((int)c & (2 << shift)) != 0) v.Y = 0;
        if (((int)c & (4 << shift)) != 0) v.Z = 0;
        return v;
    }

    private static MotionAxes AllowedMotion(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if (c.HasFlag(RigidbodyConstraints.FreezePositionX)) m &= ~MotionAxes.LinearX;
        if (c.HasFlag(RigidbodyConstraints.FreezePositionY)) m &= ~MotionAxes.LinearY;
        if (c.HasFlag(RigidbodyConstraints.FreezePositionZ)) m &= ~MotionAxes.LinearZ;
        if (c.HasFlag(RigidbodyConstraints.FreezeRotationX)) m &= ~MotionAxes.AngularX;
        if (c.HasFlag(RigidbodyConstraints.FreezeRotationY)) m &= ~MotionAxes.AngularY;
        if (c.HasFlag(RigidbodyConstraints.FreezeRotationZ)) m &= ~MotionAxes.AngularZ;
        return m;
    }

    private void WriteBack(BodyEntry e)
    {
        var rb = e.Owner;
        var body = e.Body;
        if (e.Parked) return;
        if (body.MotionType == MotionType.Dynamic
            && !(Finite(body.Position) && Finite(body.Orientation) && Finite(body.Velocity) && Finite(body.AngularVelocity)))
        {
            // The dynamics gave this body a pose it cannot have: it stays where it was, at rest.
            _worldChanged = true;
            var t = rb.Transform;
            body.Position = J(t.Position);
            body.Orientation = J(t.Rotation);
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
            e.WrittenVersion = t.Version;
            e.WrittenVelocity = e.WrittenAngular = Vector3.Zero;
            _physics.Runtime.Log.Warn($"Physics: the simulation gave '{NameOf(rb)}' a pose that is not finite; it is put back where it was.");
            return;
        }
        if (body.MotionType == MotionType.Dynamic)
        {
            var t = rb.Transform;
            t.SetPositionAndRotation(V(body.Position), Q(body.Orientation));
            rb.Velocity = V(body.Velocity);
            rb.AngularVelocity = V(body.AngularVelocity);
            e.WrittenVersion = t.Version;
        }
        else
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
            e.WrittenVersion = rb.Transform.Version;
        }
        e.WrittenVelocity = rb.Velocity;
        e.WrittenAngular = rb.AngularVelocity;
    }

    // ---- triggers ----------------------------------------------------------------------------

    private void UpdateTriggers()
    {
        if (_triggers.Count == 0 && _contacts.Count == 0) return;
        _seen.Clear();
        foreach (var trig in _triggers.ToArray())
        {
            if (!trig.IsActiveAndEnabled) continue;
            try { TestTrigger(trig); }
            catch (Exception ex) when (ex is not ComponentException) { Failed(trig, NameOf(trig), "while testing what it touches", ex); }
        }
        // Exits first (for contacts that ended), then enters and stays.
        _scratch.Clear();
        foreach (var pair in _contacts) if (!_seen.Contains(pair)) _scratch.Add(pair);
        foreach (var (t, o) in _scratch) { _contacts.Remove((t, o)); Notify(t, o, 2); }
        foreach (var pair in _seen)
        {
            if (_contacts.Add(pair)) Notify(pair.Item1, pair.Item2, 0);
            else Notify(pair.Item1, pair.Item2, 1);
        }
    }

    private void TestTrigger(Collider trig)
    {
        var (tmin, tmax) = trig.CachedBounds;
        if (!Finite(tmin) || !Finite(tmax)) return;
        foreach (var other in _physics.CandidatesInBox(tmin, tmax))
        {
            if (other == trig || !other.IsActiveAndEnabled) continue;
            if (other.GameObject == trig.GameObject) continue;
            var ab = trig.AttachedBody;
            if (ab != null && other.AttachedBody == ab) continue;
            if (other.IsTrigger && _seen.Contains((other, trig))) continue;
            var (omin, omax) = other.CachedBounds;
            if (!(omin.X <= tmax.X && omax.X >= tmin.X && omin.Y <= tmax.Y && omax.Y >= tmin.Y && omin.Z <= tmax.Z && omax.Z >= tmin.Z)) continue;
            if (!ShapesOverlap(trig, other)) continue;
            _seen.Add((trig, other));
        }
    }

    private void EndContactsOf(Collider c)
    {
        _scratch.Clear();
        foreach (var pair in _contacts) if (pair.Trigger == c || pair.Other == c) _scratch.Add(pair);
        foreach (var (t, o) in _scratch) { _contacts.Remove((t, o)); Notify(t, o, 2); }
    }

    /// <summary>Tells both sides (their objects and their bodies' objects): 0 enter, 1 stay, 2 exit.</summary>
    private static void Notify(Collider trigger, Collider other, int kind)
    {
        Deliver(trigger.GameObject, other, kind);
        var tb = trigger.AttachedBody?.GameObject;
        if (tb != null && tb != trigger.GameObject) Deliver(tb, other, kind);
        Deliver(other.GameObject, trigger, kind);
        var ob = other.AttachedBody?.GameObject;
        if (ob != null && ob != other.GameObject) Deliver(ob, trigger, kind);
    }

    private static void Deliver(GameObject go, Collider other, int kind)
    {
        if (go.IsDestroyed) return;
        foreach (var comp in go.Components.ToArray())
        {
            if (!comp.IsActiveAndEnabled) continue;
            switch (kind)
            {
                case 0: comp.CallTriggerEnter(other); break;
                case 1: comp.CallTriggerStay(other); break;
                default: comp.CallTriggerExit(other); break;
            }
        }
    }

    /// <summary>Exact overlap of two colliders' shapes in world space.</summary>
    internal static bool ShapesOverlap(Collider a, Collider b)
    {
        var sa = MakeShape(a, a.Transform.LossyScale, Vector3.Zero, Quaternion.Identity, withCenter: false);
        var sb = MakeShape(b, b.Transform.LossyScale, Vector3.Zero, Quaternion.Identity, withCenter: false);
        if (sa == null || sb == null) return false;
        if (!PoseIsFinite(a.Transform) || !PoseIsFinite(b.Transform)) return false;
        var qa = J(a.Transform.Rotation); var qb = J(b.Transform.Rotation);
        var pa = J(a.Transform.TransformPoint(a.Center)); var pb = J(b.Transform.TransformPoint(b.Center));
        return NarrowPhase.Overlap(sa, sb, qa, qb, pa, pb);
    }

    // ---- layers ------------------------------------------------------------------------------

    private sealed class LayerFilter(JitterSimulation sim) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
            // Two bodies that the simulation does not move never push each other: no contact to test. This
            // keeps a store of many shelves standing side by side (or a pile of them) cheap to step.
            if (sa.RigidBody.MotionType != MotionType.Dynamic && sb.RigidBody.MotionType != MotionType.Dynamic) return false;
            if (!sim._shapeOwner.TryGetValue(sa.ShapeId, out var ca) || !sim._shapeOwner.TryGetValue(sb.ShapeId, out var cb)) return true;
            return sim._physics.LayersCollide(ca.Layer, cb.Layer);
        }
    }

    // ---- conversions -------------------------------------------------------------------------

    private static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    private static Vector3 V(JVector v) => new(v.X, v.Y, v.Z);
    private static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    private static Quaternion Q(JQuaternion q) => Quaternion.Normalize(new Quaternion(q.X, q.Y, q.Z, q.W));

    public void Dispose()
    {
        _physics.Unwatch(_changes);
        _world.Dispose();
    }
}

/// <summary>Sums over the physics steps: time per stage of ours, time per stage of the dynamics, and what it held.</summary>
public sealed class PhysicsStats
{
    public enum Stage { PlaceColliders, PrepareBodies, Dynamics, WriteBack, Triggers }

    private readonly double[] _stages = new double[5];
    private readonly double[] _world = new double[Enum.GetValues<World.Timings>().Length];

    public long Steps { get; private set; }
    /// <summary>Steps the dynamics was not run for: nothing awake and nothing changed.</summary>
    public long LeftOut { get; internal set; }
    /// <summary>Bodies the dynamics moved (awake), contacts it solved, and shapes whose bounds it renewed, summed over the steps.</summary>
    public long AwakeBodies { get; private set; }
    public long Contacts { get; private set; }
    public long AwakeShapes { get; private set; }
    public long Bodies { get; private set; }
    /// <summary>Pairs of shapes the broad phase holds as near each other, and the slots of the set that keeps them, summed over the steps.</summary>
    public long Pairs { get; private set; }
    public long PairSlots { get; private set; }

    public double StageMs(Stage s) => _stages[(int)s];
    /// <summary>Milliseconds in one of the dynamics' own stages, summed over the steps.</summary>
    public double WorldMs(World.Timings t) => _world[(int)t];

    internal void Mark(Stage s, ref long since)
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        _stages[(int)s] += (now - since) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        since = now;
    }

    internal void AddWorld(World w)
    {
        Steps++;
        var t = w.DebugTimings;
        for (int i = 0; i < _world.Length && i < t.Length; i++) _world[i] += t[i];
        var data = w.RawData;
        AwakeBodies += data.ActiveRigidBodies.Length;
        Contacts += data.ActiveContacts.Length;
        AwakeShapes += w.DynamicTree.Proxies.ActiveCount;
        Bodies += w.RigidBodies.Count;
        var (slots, pairs) = w.DynamicTree.HashSetInfo;
        PairSlots += slots;
        Pairs += pairs;
    }

    /// <summary>Adds another's sums to these (a copy kept when the other is reset).</summary>
    public void Add(PhysicsStats o)
    {
        for (int i = 0; i < _stages.Length; i++) _stages[i] += o._stages[i];
        for (int i = 0; i < _world.Length; i++) _world[i] += o._world[i];
        Steps += o.Steps; LeftOut += o.LeftOut; Pairs += o.Pairs; PairSlots += o.PairSlots; AwakeBodies += o.AwakeBodies; Contacts += o.Contacts; AwakeShapes += o.AwakeShapes; Bodies += o.Bodies;
    }

    public void Reset()
    {
        Array.Clear(_stages);
        Array.Clear(_world);
        Steps = LeftOut = AwakeBodies = Contacts = AwakeShapes = Bodies = Pairs = PairSlots = 0;
    }
}
