using System.Numerics;

namespace Zorvik.Engine;

/// <summary>How hard an agent works to keep clear of other agents.</summary>
public enum AvoidanceQuality
{
    /// <summary>Walks its path and ignores other agents.</summary>
    None,
    /// <summary>Steers aside from agents ahead and never overlaps another avoiding agent.</summary>
    Medium,
}

/// <summary>
/// Walks its object across a <see cref="NavSurface"/> on the XZ plane (kinematically: no rigid body
/// needed). <see cref="SetDestination"/> asks for a path, found at the agent's next update
/// (<see cref="PathPending"/> until then); a destination that cannot be reached is logged and
/// leaves <see cref="PathStatus"/> at <see cref="NavPathStatus.Invalid"/>. The agent speeds up
/// and slows down at <see cref="Acceleration"/>, turns at <see cref="AngularSpeed"/> and stops once
/// within <see cref="StoppingDistance"/> of the end of its path.
/// </summary>
public sealed class NavAgent : Component
{
    private NavSurface? _surface;
    private Vector3? _destination;
    private NavPath _path = NavPath.None;
    private int _corner;          // index of the corner walked toward
    private bool _repath;
    private bool _failureLogged;
    private int _plannedOn;       // grid version the path was found (or last checked) on

    public float Speed = 1.5f;
    public float Acceleration = 8f;
    /// <summary>Degrees per second.</summary>
    public float AngularSpeed = 360f;
    public float StoppingDistance;
    /// <summary>Body radius used between agents.</summary>
    public float Radius = 0.3f;
    public AvoidanceQuality Avoidance = AvoidanceQuality.Medium;
    /// <summary>Whether the agent turns its object to face where it walks.</summary>
    public bool UpdateRotation = true;
    /// <summary>The surface walked on; the game's first active surface when not set.</summary>
    public NavSurface? Surface { get => _surface ?? (GameObject.Runtime is { } rt ? NavSurface.For(rt) : null); set => _surface = value; }

    public Vector3 Velocity { get; private set; }
    public bool IsStopped { get; set; }
    public bool PathPending => _repath && _destination != null;
    public bool HasPath => _path.Found && !PathPending;
    public NavPathStatus PathStatus => PathPending ? NavPathStatus.None : _path.Status;
    public Vector3 Destination => _destination ?? Transform.Position;
    /// <summary>Corners of the current path, start first.</summary>
    public IReadOnlyList<Vector3> Corners => _path.Corners;
    /// <summary>Distance left along the path; infinite while the path is pending or missing.</summary>
    public float RemainingDistance
    {
        get
        {
            if (PathPending || !_path.Found) return float.PositiveInfinity;
            var pos = Transform.Position;
            float d = 0;
            var prev = pos;
            for (int i = _corner; i < _path.Corners.Count; i++) { d += NavGrid.DistanceXZ(prev, _path.Corners[i]); prev = _path.Corners[i]; }
            return d;
        }
    }

    /// <summary>Asks to walk to <paramref name="target"/>; false when there is no surface to walk on.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (Surface == null)
        {
            GameObject.Runtime?.Log.Warn($"NavAgent '{Name}': no walkable surface for a destination");
            return false;
        }
        _destination = target;
        _repath = true;
        _failureLogged = false;
        return true;
    }

    public void Stop() => IsStopped = true;
    public void Resume() => IsStopped = false;

    /// <summary>Drops the path and the destination; the agent comes to rest.</summary>
    public void ResetPath()
    {
        _destination = null;
        _path = NavPath.None;
        _repath = false;
        Velocity = Vector3.Zero;
    }

    /// <summary>Places the agent at a point at once (no walking), keeping its destination.</summary>
    public void Warp(Vector3 position)
    {
        Transform.Position = position;
        Velocity = Vector3.Zero;
        if (_destination != null) _repath = true;
    }

    // The floor changed under the path: find the way again at once, so the path never looks missing.
    // When cells were only closed (a box came to rest, a shelf was set down) and the rest of the path
    // still runs clear, it is kept: agents do not all search again for a change nowhere near them.
    internal void OnGridChanged()
    {
        if (_destination is not { } dest || _repath || Surface is not { } surface) return;
        var grid = surface.Grid;
        if (_path.Found && grid.OpenedVersion <= _plannedOn && RestStillClear(grid)) { _plannedOn = grid.Version; return; }
        Adopt(surface.Grid.FindPath(Transform.Position, dest), dest, grid);
    }

    private bool RestStillClear(NavGrid grid)
    {
        var corners = _path.Corners;
        var from = Transform.Position;
        for (int i = _corner; i < corners.Count; i++)
        {
            if (!grid.LineOfSight(from, corners[i])) return false;
            from = corners[i];
        }
        return true;
    }

    private void Adopt(NavPath p, Vector3 dest, NavGrid grid)
    {
        _plannedOn = grid.Version;
        _path = p;
        _corner = p.Corners.Count > 1 ? 1 : p.Corners.Count;
        if (p.Found) { _failureLogged = false; return; }
        // Reported once per destination (and again if it was reachable in between).
        if (!_failureLogged) Runtime.Log.Warn($"NavAgent '{Name}': no path to {NavGrid.Fmt(dest)}: {p.Failure}");
        _failureLogged = true;
    }

    protected override void OnEnabled() => Surface?.AddAgent(this);
    protected override void OnDisabled() { _surface?.RemoveAgent(this); NavSurface.For(Runtime)?.RemoveAgent(this); Velocity = Vector3.Zero; }

    protected override void OnUpdate()
    {
        var surface = Surface;
        if (surface == null) return;
        surface.AddAgent(this);
        float dt = Time.DeltaTime;
        if (_repath && _destination is { } dest)
        {
            _repath = false;
            Adopt(surface.FindPath(Transform.Position, dest), dest, surface.Grid);
        }
        if (dt <= 0) return;

        var pos = Transform.Position;
        var desired = Vector3.Zero;
        bool arrived = false;
        if (!IsStopped && _path.Found)
        {
            // Corners passed are dropped; the last one is the end of the path.
            while (_corner < _path.Corners.Count - 1 && NavGrid.DistanceXZ(pos, _path.Corners[_corner]) < MathF.Max(0.05f, Speed * dt))
                _corner++;
            float remaining = RemainingDistance;
            arrived = remaining <= MathF.Max(StoppingDistance, 0.01f);
            if (!arrived)
            {
                var to = _path.Corners[_corner] - pos;
                to.Y = 0;
                float len = to.Length();
                // Slow down in time to stop at the end: v^2 = 2 a d.
                float brake = MathF.Sqrt(2f * MathF.Max(Acceleration, 0.01f) * MathF.Max(0, remaining - StoppingDistance));
                float speed = MathF.Min(Speed, MathF.Max(brake, 0.05f));
                if (len > 1e-5f) desired = to / len * MathF.Min(speed, len / dt);
            }
        }
        if (Avoidance != AvoidanceQuality.None && desired != Vector3.Zero) desired = Steer(surface, pos, desired);

        // Accelerate toward the wanted velocity.
        var dv = desired - Velocity;
        float maxDv = Acceleration * dt;
        Velocity = dv.Length() <= maxDv ? desired : Velocity + Vector3.Normalize(dv) * maxDv;
        if (IsStopped && Velocity.LengthSquared() < 1e-6f) Velocity = Vector3.Zero;

        var next = pos + Velocity * dt;
        if (Avoidance != AvoidanceQuality.None) next = Separate(surface, next);
        next = KeepOnFloor(surface.Grid, pos, next);
        if (arrived) Velocity = Vector3.Zero;
        Transform.Position = next;
        if (UpdateRotation) Turn(Velocity, dt);
    }

    // Steer aside from agents on a course to come too close within the next second and a half;
    // each steers to its own right of the other, so two agents meeting head on pass each other.
    private Vector3 Steer(NavSurface surface, Vector3 pos, Vector3 desired)
    {
        const float Horizon = 1.5f;
        float speed = desired.Length();
        var steer = desired;
        foreach (var other in surface.AgentList)
        {
            if (other == this || !other.IsActiveAndEnabled) continue;
            var rel = other.Transform.Position - pos; rel.Y = 0;
            float dist = rel.Length();
            float reach = Radius + other.Radius + 0.15f;
            if (dist > reach + (speed + other.Velocity.Length()) * Horizon) continue;
            var relVel = desired - other.Velocity; relVel.Y = 0;
            float rv2 = relVel.LengthSquared();
            float t = rv2 < 1e-6f ? 0 : Math.Clamp(Vector3.Dot(rel, relVel) / rv2, 0, Horizon);
            var closest = rel - relVel * t;
            float miss = closest.Length();
            if (miss >= reach || (t <= 0 && dist > reach)) continue;
            var away = dist > 1e-4f ? -rel / dist : new Vector3(1, 0, 0);
            var right = new Vector3(-away.Z, 0, away.X); // perpendicular, to this agent's right of the other
            if (Vector3.Dot(right, desired) < 0 && miss > 1e-3f && Vector3.Dot(-closest, right) < 0) right = -right;
            float urgency = (1 - miss / reach) * (1 - t / (Horizon + 0.01f));
            steer += right * speed * 1.2f * urgency;
            if (dist < reach) steer += away * speed * (1 - dist / reach);
        }
        // Loose bodies do not give way: the agent goes round them on its own, turning harder.
        foreach (var body in Runtime.NavBodies)
        {
            if (!KeepsClearOf(surface, body, out var centre, out float radius)) continue;
            var rel = centre - pos; rel.Y = 0;
            float dist = rel.Length();
            float reach = Radius + radius + 0.15f;
            var bodyVel = body.Velocity;
            if (dist > reach + (speed + bodyVel.Length()) * Horizon) continue;
            var relVel = desired - bodyVel; relVel.Y = 0;
            float rv2 = relVel.LengthSquared();
            float t = rv2 < 1e-6f ? 0 : Math.Clamp(Vector3.Dot(rel, relVel) / rv2, 0, Horizon);
            var closest = rel - relVel * t;
            float miss = closest.Length();
            if (miss >= reach || (t <= 0 && dist > reach)) continue;
            var away = dist > 1e-4f ? -rel / dist : new Vector3(1, 0, 0);
            // Pass on the side the agent is already heading for, or to its right when dead ahead.
            var side = new Vector3(-away.Z, 0, away.X);
            if (miss > 1e-3f && Vector3.Dot(-closest, side) < 0) side = -side;
            float urgency = (1 - miss / reach) * (1 - t / (Horizon + 0.01f));
            steer += side * speed * 2f * urgency;
            if (dist < reach) steer += away * speed * (1 - dist / reach);
        }
        float l = steer.Length();
        return l > speed && l > 1e-6f ? steer / l * speed : steer;
    }

    // Never end a frame overlapping another avoiding agent: step back out along the line between.
    private Vector3 Separate(NavSurface surface, Vector3 next)
    {
        foreach (var other in surface.AgentList)
        {
            if (other == this || !other.IsActiveAndEnabled) continue;
            var op = other.Transform.Position;
            var d = next - op; d.Y = 0;
            float min = Radius + other.Radius;
            float l = d.Length();
            if (l >= min) continue;
            var dir = l > 1e-4f ? d / l : (surface.AgentList.IndexOf(this) % 2 == 0 ? Vector3.UnitX : -Vector3.UnitX);
            next = new Vector3(op.X, next.Y, op.Z) + dir * (min + 1e-3f);
        }
        foreach (var body in Runtime.NavBodies)
        {
            if (!KeepsClearOf(surface, body, out var centre, out float radius)) continue;
            var d = next - centre; d.Y = 0;
            float min = Radius + radius;
            float l = d.Length();
            if (l >= min) continue;
            var dir = l > 1e-4f ? d / l : Vector3.UnitX;
            next = new Vector3(centre.X, next.Y, centre.Z) + dir * (min + 1e-3f);
        }
        return next;
    }

    // A loose body on this floor at a height the agent would walk into, not already cut out of it.
    private bool KeepsClearOf(NavSurface surface, NavBody b, out Vector3 centre, out float radius)
    {
        centre = default; radius = 0;
        if (b.IsCut || !b.IsLoose || b.GameObject == GameObject) return false;
        var st = surface.Grid.Settings;
        (centre, radius, float minY, float maxY) = b.Footprint();
        return maxY > st.FloorY + st.StepHeight && minY < st.FloorY + st.AgentHeight;
    }

    // Do not step onto blocked cells: slide along one axis, or stay.
    private static Vector3 KeepOnFloor(NavGrid grid, Vector3 from, Vector3 to)
    {
        if (grid.IsWalkable(to) || !grid.IsWalkable(from)) return to;
        var alongX = new Vector3(to.X, to.Y, from.Z);
        if (grid.IsWalkable(alongX)) return alongX;
        var alongZ = new Vector3(from.X, to.Y, to.Z);
        return grid.IsWalkable(alongZ) ? alongZ : from;
    }

    private void Turn(Vector3 velocity, float dt)
    {
        velocity.Y = 0;
        if (velocity.LengthSquared() < 1e-4f) return;
        var want = MathX.LookRotation(Vector3.Normalize(velocity), MathX.Up);
        var cur = Transform.Rotation;
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(cur, want)));
        float angle = 2f * MathF.Acos(dot) * 180f / MathF.PI;
        float step = AngularSpeed * dt;
        Transform.Rotation = angle <= step || angle < 1e-3f ? want : Quaternion.Slerp(cur, want, step / angle);
    }
}
