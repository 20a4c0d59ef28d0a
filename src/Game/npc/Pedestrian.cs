using System.Numerics;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>A walker on the pavement or a car on the road, going round a loop of points for as long as the scene lives.</summary>
public sealed class Pedestrian : Component
{
    public bool isCar;
    public float multipleCarSpeed = 3f;
    public int currentTargetPoint;
    /// <summary>Base travel time of the current leg (its length, shortened for a car).</summary>
    public float movementSpeed = 40f;
    /// <summary>Seconds of travel per unit of <see cref="movementSpeed"/>.</summary>
    public float _MoveTimeMultiplier = 0.75f;
    public Transform[] transformsPointsInCity = Array.Empty<Transform>();

    private Tween? _move;
    private AnimationController? _anim;
    private float _unposed;

    /// <summary>Nearer the camera than this a walker's stride is posed every frame, wherever the camera looks.</summary>
    public const float AlwaysPosedWithin = 10f;
    /// <summary>Cosine of the widest angle from the camera's view direction at which a walker is still posed every frame.</summary>
    public const float PosedWithinCos = -0.26f; // 105 degrees: well beyond the widest view, its edges and shadows

    protected override void OnStarted()
    {
        var anim = GetComponent<AnimationController>();
        if (anim != null)
        {
            anim.SetBool(CustomerAI.Walk, true);
            // 0.75 s a metre is a little brisker than the stride was made for.
            anim.Speed = 1f / _MoveTimeMultiplier / CharacterLooks.WalkSpeed;
            // The walker poses its stride itself: behind the camera the time is only kept, and the pose is
            // caught up at once when the walker comes back into view (a looping stride depends on its time alone).
            anim.Enabled = false;
            _anim = anim;
        }
        StartLeg();
    }

    protected override void OnUpdate()
    {
        if (_anim == null || _anim.IsDestroyed) return;
        _unposed += Time.DeltaTime;
        if (!InView()) return;
        _anim.Advance(_unposed);
        _unposed = 0;
    }

    /// <summary>Whether the walker is near the camera or anywhere in front of it (true without a camera).</summary>
    private bool InView()
    {
        var cam = Camera.Main;
        if (cam == null) return true;
        var to = Transform.Position - cam.Transform.Position;
        float d = to.Length();
        if (d < AlwaysPosedWithin) return true;
        return Vector3.Dot(to / d, cam.Transform.Forward) > PosedWithinCos;
    }

    protected override void OnFixedUpdate()
    {
        if (transformsPointsInCity.Length == 0) return;
        if (Vector3.Distance(Transform.Position, Target) > 1f) return;
        currentTargetPoint = NextIndex(currentTargetPoint, transformsPointsInCity.Length);
        StartLeg();
    }

    /// <summary>The point after <paramref name="i"/> on a loop of <paramref name="count"/> points.</summary>
    public static int NextIndex(int i, int count) => count == 0 ? 0 : (i + 1) % count;

    private Vector3 Target => transformsPointsInCity[Math.Clamp(currentTargetPoint, 0, transformsPointsInCity.Length - 1)].Position;

    private void StartLeg()
    {
        if (transformsPointsInCity.Length == 0) return;
        currentTargetPoint = Math.Clamp(currentTargetPoint, 0, transformsPointsInCity.Length - 1);
        var to = Target;
        float d = Vector3.Distance(Transform.Position, to);
        movementSpeed = isCar ? d - d / multipleCarSpeed : d;
        _move?.Kill();
        _move = Transform.TweenMove(to, MathF.Max(0.01f, movementSpeed * _MoveTimeMultiplier)).SetEase(Ease.Linear).SetUpdateOnFixedStep();
        var dir = to - Transform.Position;
        dir.Y = 0;
        if (dir.LengthSquared() > 1e-6f)
            Transform.TweenRotate(MathX.LookRotation(Vector3.Normalize(dir), MathX.Up), 1f, false).SetUpdateOnFixedStep();
    }
}
