using System.Numerics;

namespace Zorvik.Engine;

/// <summary>
/// Something that moves about the floor without being part of its plan: a person walking, a box
/// lying where it was dropped. Agents with avoidance steer round it and never end a frame inside
/// it. A body that <see cref="CutWhenResting"/> and has lain still for <see cref="RestTime"/> is
/// also cut out of the floor, so paths go round it (down another aisle if it blocks one), unless
/// that would leave no way at all between two parts of the floor; it is put back as soon as the
/// body moves again. A body counts only while it is loose: with no rigid
/// body, or a rigid body that is not kinematic (something carried or set in place does not).
/// </summary>
public sealed class NavBody : Component
{
    /// <summary>Radius on the floor; 0 takes half the larger side of its collider's bounds.</summary>
    public float Radius;
    public bool CutWhenResting;
    /// <summary>Seconds lying still before a resting body is cut out of the floor.</summary>
    public float RestTime = 1f;

    private const float StillPerFrame = 0.005f, MovedFromRest = 0.05f;

    private Rigidbody? _body;
    private Collider? _collider;
    private Vector3 _last;
    private float _stillFor;
    private GameObject? _cut;
    private Vector3 _cutAt;
    private NavGrid? _cutGrid;
    private int _regionsBeforeCut, _versionAtCut;
    private bool _splitCheckPending, _splitsFloor;

    /// <summary>Whether the body is cut out of the floor now (agents then find their way round it by their paths).</summary>
    public bool IsCut => _cut != null;

    // A copy starts with none of the original's rest or cut: it lies somewhere else.
    protected override void OnCreated()
    {
        _cut = null; _cutGrid = null; _body = null; _collider = null;
        _stillFor = 0; _splitCheckPending = _splitsFloor = false;
    }

    protected override void OnEnabled()
    {
        if (!Runtime.NavBodies.Contains(this)) Runtime.NavBodies.Add(this);
        _last = Transform.Position;
        _stillFor = 0;
    }

    protected override void OnDisabled() { Runtime.NavBodies.Remove(this); Uncut(); }
    protected override void OnDestroyed() => Uncut();

    /// <summary>Whether agents keep clear of it now.</summary>
    public bool IsLoose
    {
        get
        {
            _body ??= GetComponent<Rigidbody>();
            return IsActiveAndEnabled && (_body == null || !_body.IsKinematic);
        }
    }

    public Vector3 Velocity => _body is { IsKinematic: false } b ? b.Velocity with { Y = 0 } : Vector3.Zero;

    /// <summary>Centre on the floor, radius, and the height range it takes up.</summary>
    internal (Vector3 Centre, float Radius, float MinY, float MaxY) Footprint()
    {
        _collider ??= GetComponent<Collider>();
        if (_collider == null || _collider.IsDestroyed)
        {
            var p = Transform.Position;
            return (p, Radius, p.Y, p.Y + 1.8f);
        }
        var (min, max) = _collider.CachedBounds;
        float r = Radius > 0 ? Radius : MathF.Max(max.X - min.X, max.Z - min.Z) / 2;
        return ((min + max) / 2, r, min.Y, max.Y);
    }

    protected override void OnUpdate()
    {
        var pos = Transform.Position;
        float moved = NavGrid.DistanceXZ(pos, _last) + MathF.Abs(pos.Y - _last.Y);
        _last = pos;
        bool loose = IsLoose;
        if (!loose || moved > StillPerFrame) { _stillFor = 0; _splitsFloor = false; }
        else _stillFor += Time.DeltaTime;
        if (_cut != null && (!loose || Vector3.Distance(pos, _cutAt) > MovedFromRest)) Uncut();
        if (_cut != null && _splitCheckPending && _cutGrid != null && _cutGrid.Version != _versionAtCut)
        {
            // A body lying across the only way between two parts of the floor (a doorway, a narrow
            // aisle's end) is not cut: people would have no way at all; they squeeze past it instead.
            _splitCheckPending = false;
            if (_cutGrid.RegionCount > _regionsBeforeCut)
            {
                Runtime.Log.Info($"NavBody '{Name}': lying across the only way through, so left in the floor for people to pass");
                Uncut();
                _splitsFloor = true;
            }
        }
        if (_cut == null && !_splitsFloor && CutWhenResting && loose && _stillFor >= RestTime) Cut();
    }

    // The cut is an obstacle of its own, left where the body came to rest: the body's pose is written
    // by the physics every step, and the floor must not be rebuilt for a box that is not moving.
    private void Cut()
    {
        _collider ??= GetComponent<Collider>();
        _cutGrid = NavSurface.For(Runtime)?.Grid;
        _regionsBeforeCut = _cutGrid?.RegionCount ?? 0;
        _versionAtCut = _cutGrid?.Version ?? 0;
        _splitCheckPending = _cutGrid != null;
        var go = new GameObject(Name + " (cut from the floor)", Runtime);
        var obstacle = go.AddComponent<NavObstacle>();
        if (_collider is BoxCollider box)
        {
            go.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
            var scale = Transform.LossyScale;
            obstacle.Center = box.Center * scale;
            obstacle.Size = box.Size * scale;
        }
        else
        {
            var (c, r, minY, maxY) = Footprint();
            go.Transform.Position = c;
            obstacle.Size = new Vector3(2 * r, MathF.Max(0.01f, maxY - minY), 2 * r);
        }
        _cut = go;
        _cutAt = Transform.Position;
    }

    private void Uncut()
    {
        _splitCheckPending = false;
        if (_cut == null) return;
        GameObject.Destroy(_cut);
        _cut = null;
    }
}
