using System.Numerics;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>Holds the tutorial's 3D pointer arrow and shows it when the scene starts; tutorial steps hide it.</summary>
public sealed class Activate3DModel : Component
{
    public static Activate3DModel? Instance { get => Singleton<Activate3DModel>.Get(); set => Singleton<Activate3DModel>.Set(value); }

    public GameObject? Arrow;

    protected override void OnCreated() => Instance = this;
    protected override void OnStarted() => Arrow?.SetActive(true);

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Kept for scene bindings; does nothing.</summary>
    public void Delay() { }
}

/// <summary>Once the tutorial is over, hides an object shortly after start and brings it back after <see cref="timer"/> seconds.</summary>
public sealed class ActivateAfterTime : Component
{
    public static ActivateAfterTime? Instance { get => Singleton<ActivateAfterTime>.Get(); set => Singleton<ActivateAfterTime>.Set(value); }
    private const string TutorialDoneKey = DataStrings._TasksSession;

    public GameObject? objectToActivate;
    public float timer;

    protected override void OnCreated() => Instance = this;

    protected override void OnStarted() => Invoke(Check, 2f);

    private void Check()
    {
        if (objectToActivate == null || Runtime.Prefs.GetInt(TutorialDoneKey) != 1) return;
        var target = objectToActivate;
        target.SetActive(false);
        Invoke(() => target.SetActive(true), timer);
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }
}

/// <summary>A billboard: each physics step its object turns to face the main camera.</summary>
public sealed class LookAtObj : Component
{
    private Transform? _camera;

    protected override void OnStarted() => _camera = Camera.Main?.Transform;

    protected override void OnFixedUpdate()
    {
        if (_camera == null || _camera.GameObject.IsDestroyed) return;
        var to = _camera.Position - Transform.Position;
        if (to.LengthSquared() < 1e-10f) return;
        Transform.Rotation = MathX.LookRotation(to, MathX.Up);
    }
}

/// <summary>Spins its object about a local axis at a steady speed of game time (stops while time is frozen).</summary>
public sealed class Rotate : Component
{
    public Vector3 _Axis = Vector3.UnitY;
    /// <summary>Degrees per second.</summary>
    public float _RotationSpeed = 90f;
    public float lastTime;
    private double _last;

    protected override void OnStarted() { _last = Time.Time; lastTime = (float)_last; }

    protected override void OnUpdate()
    {
        double now = Time.Time;
        float elapsed = (float)(now - _last);
        _last = now;
        lastTime = (float)now;
        if (_Axis.LengthSquared() < 1e-12f || elapsed == 0) return;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(_Axis), _RotationSpeed * elapsed * MathX.Deg2Rad);
        Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation * turn);
    }
}

/// <summary>Relays its object's activation: <see cref="enableMethod"/> when it becomes active, <see cref="disableMethod"/> when it goes inactive.</summary>
public sealed class EnableDisableScriptEvent : Component
{
    public Action? enableMethod;
    public Action? disableMethod;

    protected override void OnEnabled() => enableMethod?.Invoke();
    protected override void OnDisabled() => disableMethod?.Invoke();
}

/// <summary>Moves its object with W/A/S/D along its own forward and right axes (keys combine). Ignored while a text field has the keyboard.</summary>
public sealed class KeyboardMovement : Component
{
    /// <summary>Units per second.</summary>
    public float speed = 2f;

    protected override void OnUpdate()
    {
        var input = Runtime.Input;
        if (input.KeyboardCapturedByUi) return;
        var dir = Vector3.Zero;
        if (input.IsKeyDown(Key.D)) dir += MathX.Right;
        if (input.IsKeyDown(Key.A)) dir -= MathX.Right;
        if (input.IsKeyDown(Key.W)) dir += MathX.Forward;
        if (input.IsKeyDown(Key.S)) dir -= MathX.Forward;
        if (dir == Vector3.Zero) return;
        Transform.LocalPosition += Vector3.Transform(dir, Transform.LocalRotation) * speed * Time.FrameDelta;
    }
}
