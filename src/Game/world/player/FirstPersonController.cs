using System.Numerics;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>
/// Things that hold the player still while they are true (a modal HUD panel on screen, the
/// tutorial). The HUD adds one check: whether any of its modal panels is shown.
/// </summary>
public static class PlayerFreeze
{
    private static readonly List<Func<bool>> Empty = new();

    private sealed class Table { public readonly List<Func<bool>> Checks = new(); }

    private static List<Func<bool>> Checks
    {
        get
        {
            var rt = GameRuntime.CurrentOrNull;
            if (rt == null) return Empty;
            var t = rt.Singletons.Get<Table>();
            if (t == null) { t = new Table(); rt.Singletons.Set(t); }
            return t.Checks;
        }
    }

    /// <summary>Adds a check; while it returns true the player neither walks nor turns.</summary>
    public static void Add(Func<bool> isShown) => Checks.Add(isShown);

    public static bool PanelShown
    {
        get
        {
            // A check that throws is a fault in its owner, so it is not hidden here: the caller's
            // frame fails and the runtime reports it.
            foreach (var c in Checks)
                if (c()) return true;
            return false;
        }
    }

    public static bool Jammed => TutorialManager.instance?.isPlayerJam == true;
}

/// <summary>
/// The movement stick. On the desktop it is the W, A, S and D keys (and the arrow keys): it is
/// pressed while any of them is held. <see cref="UpCall"/> lets go of it as if the finger lifted:
/// it stays released until every movement key has been let go and one is pressed again.
/// </summary>
public sealed class Joystick : Component
{
    /// <summary>True while no movement key is held (or the stick was released by <see cref="UpCall"/>).</summary>
    public bool isIdle = true;
    private bool _released;
    private bool _tutorialNoted;
    public Vector2 Direction { get; private set; }

    private static readonly Key[] MoveKeys = { Key.W, Key.A, Key.S, Key.D, Key.Up, Key.Down, Key.Left, Key.Right };

    private static bool AnyMoveKey(InputState input)
    {
        foreach (var k in MoveKeys) if (input.IsKeyDown(k)) return true;
        return false;
    }

    protected override void OnUpdate()
    {
        var input = Runtime.Input;
        bool held = AnyMoveKey(input) && !input.KeyboardCapturedByUi;
        if (!held) _released = false;
        if (_released || PlayerFreeze.Jammed) held = false;
        bool wasIdle = isIdle;
        isIdle = !held;
        if (!held) { Direction = Vector2.Zero; return; }

        var d = Vector2.Zero;
        if (input.IsKeyDown(Key.W) || input.IsKeyDown(Key.Up)) d.Y += 1;
        if (input.IsKeyDown(Key.S) || input.IsKeyDown(Key.Down)) d.Y -= 1;
        if (input.IsKeyDown(Key.D) || input.IsKeyDown(Key.Right)) d.X += 1;
        if (input.IsKeyDown(Key.A) || input.IsKeyDown(Key.Left)) d.X -= 1;
        Direction = d == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(d);
        if (wasIdle) FirstPress();
    }

    private void FirstPress()
    {
        if (_tutorialNoted) return;
        var prefs = Runtime.Prefs;
        if (prefs.GetInt(DataStrings._ForTutorialJoystick) != 0 || prefs.GetInt(DataStrings._TasksSession) != 0 || prefs.GetInt(DataStrings._ForTutorialTouch) != 1) return;
        _tutorialNoted = true;
        prefs.SetInt(DataStrings._ForTutorialJoystick, 1);
        Invoke(() => TutorialManager.instance?.CompleteTask(), 0.25f);
    }

    /// <summary>Lets go of the stick: centred, no input, idle.</summary>
    public void UpCall()
    {
        _released = true;
        isIdle = true;
        Direction = Vector2.Zero;
    }

    protected override void OnDisabled() { isIdle = true; Direction = Vector2.Zero; }
}

/// <summary>
/// The look field. On the desktop the mouse looks around while the cursor is captured; a look
/// "drag" is any mouse movement. <see cref="UpCallForTouch"/> ends the current drag.
/// </summary>
public sealed class TouchField : Component
{
    public Vector2 TouchDist { get; private set; }
    public bool Pressed { get; private set; }
    private bool _tutorialNoted;
    private bool _released;

    protected override void OnUpdate()
    {
        var input = Runtime.Input;
        var d = input.CursorCaptured ? input.MouseDelta : Vector2.Zero;
        if (PlayerFreeze.Jammed) d = Vector2.Zero;
        if (_released && d != Vector2.Zero) { _released = false; d = Vector2.Zero; }
        TouchDist = d;
        bool was = Pressed;
        Pressed = d != Vector2.Zero;
        if (Pressed && !was) FirstPress();
    }

    private void FirstPress()
    {
        if (_tutorialNoted) return;
        var prefs = Runtime.Prefs;
        if (prefs.GetInt(DataStrings._ForTutorialTouch) != 0 || prefs.GetInt(DataStrings._TasksSession) != 0) return;
        _tutorialNoted = true;
        prefs.SetInt(DataStrings._ForTutorialTouch, 1);
        Invoke(() => TutorialManager.instance?.CompleteTask(), 1f);
    }

    /// <summary>Ends the current look drag: not pressed, no movement this frame.</summary>
    public void UpCallForTouch()
    {
        Pressed = false;
        TouchDist = Vector2.Zero;
        _released = true;
    }

    protected override void OnDisabled() { Pressed = false; TouchDist = Vector2.Zero; }
}

/// <summary>Look settings the settings screen edits.</summary>
public sealed class PlayerInputTuner : Component
{
    /// <summary>Degrees of turn per pixel of mouse movement at sensitivity 1.</summary>
    public float degreesPerPixel = 0.12f;
    public float lookSensitivity = 1f;
    public bool invertY;
}

/// <summary>
/// The look (camera rotation) component: sits on the view holder inside the player. Yaw turns
/// the player body, pitch tilts this object. Looking down tilts it about its X axis.
/// </summary>
public sealed class PlayerCameraRotation : Component
{
    public Transform? body;
    public TouchField? touchField;
    public PlayerInputTuner? tuner;
    public float minPitch = -85f, maxPitch = 85f;
    /// <summary>Degrees; positive looks down.</summary>
    public float pitch;
    /// <summary>Degrees about the vertical axis; positive turns left.</summary>
    public float yaw;

    protected override void OnStarted()
    {
        if (body != null) yaw = MathX.WrapSigned(body.EulerAngles.Y);
        Apply();
    }

    protected override void OnUpdate()
    {
        if (touchField == null || PlayerFreeze.PanelShown || PlayerFreeze.Jammed) return;
        var d = touchField.TouchDist;
        if (d == Vector2.Zero) return;
        float k = (tuner?.degreesPerPixel ?? 0.12f) * (tuner?.lookSensitivity ?? 1f);
        bool invert = tuner?.invertY ?? false;
        yaw -= d.X * k;
        pitch = Math.Clamp(pitch + (invert ? -d.Y : d.Y) * k, minPitch, maxPitch);
        Apply();
    }

    /// <summary>Turns the player to an absolute yaw and pitch (degrees; positive pitch looks down).</summary>
    public void SetRotation(float yawDegrees, float pitchDegrees)
    {
        yaw = yawDegrees;
        pitch = Math.Clamp(pitchDegrees, minPitch, maxPitch);
        Apply();
    }

    private void Apply()
    {
        if (body != null) body.Rotation = MathX.FromEuler(0, yaw, 0);
        // Our +X rotation tilts the view up, so looking down is a negative turn.
        Transform.LocalRotation = MathX.FromEuler(-pitch, 0, 0);
    }

    /// <summary>How far the view is tilted down, as the X part of a unit rotation (0 level, about 0.5 at 60 degrees down).</summary>
    public float DownTilt => MathF.Sin(pitch * MathX.Deg2Rad / 2f);
}

/// <summary>
/// The walking body: a dynamic capsule with locked rotation that walls and furniture stop.
/// It walks where the stick points, relative to where the player faces; Shift runs.
/// </summary>
public sealed class PlayerMovement : Component
{
    public Joystick? joystick;
    public float walkSpeed = 2.5f;
    public float runSpeed = 4.5f;
    private Rigidbody? _body;

    protected override void OnStarted() => _body = GetComponent<Rigidbody>();

    protected override void OnFixedUpdate()
    {
        _body ??= GetComponent<Rigidbody>();
        if (_body == null || _body.IsKinematic) return;
        var dir = joystick != null && joystick.Enabled ? joystick.Direction : Vector2.Zero;
        if (PlayerFreeze.PanelShown || PlayerFreeze.Jammed) dir = Vector2.Zero;
        float speed = Runtime.Input.ShiftHeld ? runSpeed : walkSpeed;
        var local = new Vector3(dir.X, 0, -dir.Y) * speed;
        var world = Transform.TransformDirection(local);
        _body.Velocity = new Vector3(world.X, _body.Velocity.Y, world.Z);
    }

    protected override void OnDisabled()
    {
        if (_body != null && !_body.IsDestroyed) _body.Velocity = new Vector3(0, _body.Velocity.Y, 0);
    }
}

/// <summary>Builds the player: body capsule, view holder with the main camera, the in-hand
/// camera and the carrier that held objects hang from, and the controller parts.</summary>
public static class PlayerRig
{
    public sealed record Parts(GameObject Player, PlayerMovement Movement, PlayerCameraRotation Look,
        Joystick Joystick, TouchField TouchField, PlayerInputTuner Tuner, Camera MainCamera, Camera InHandCamera, Transform Carrier);

    public const float EyeHeight = 1.6f;

    public static Parts Build(GameRuntime rt, Vector3 feet, float yawDegrees = 0)
    {
        var player = new GameObject("Player", rt) { Tag = "Player" };
        player.Transform.Position = feet + new Vector3(0, 0.9f, 0);
        player.Transform.Rotation = MathX.FromEuler(0, yawDegrees, 0);
        var cap = player.AddComponent<CapsuleCollider>();
        cap.Radius = 0.3f; cap.Height = 1.8f;
        var rb = player.AddComponent<Rigidbody>();
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        rb.Mass = 70f;
        // Shoppers walk round the player rather than through them.
        player.AddComponent<NavBody>().Radius = cap.Radius;

        var controls = new GameObject("PlayerControls", rt);
        var joystick = controls.AddComponent<Joystick>();
        var touch = controls.AddComponent<TouchField>();
        var tuner = controls.AddComponent<PlayerInputTuner>();

        var movement = player.AddComponent<PlayerMovement>();
        movement.joystick = joystick;

        var view = new GameObject("CameraRotation", rt);
        view.Transform.SetParent(player.Transform, false);
        view.Transform.LocalPosition = new Vector3(0, EyeHeight - 0.9f, 0);
        var look = view.AddComponent<PlayerCameraRotation>();
        look.body = player.Transform;
        look.touchField = touch;
        look.tuner = tuner;

        var camObj = new GameObject("MainCamera", rt);
        camObj.Transform.SetParent(view.Transform, false);
        var cam = camObj.AddComponent<Camera>();
        cam.CullingMask = ~(1u << 15);
        cam.FieldOfView = rt.Graphics.FieldOfView;

        var handCamObj = new GameObject("ObjInHandCamera", rt);
        handCamObj.Transform.SetParent(camObj.Transform, false);
        var handCam = handCamObj.AddComponent<Camera>();
        handCam.CullingMask = 1u << 15;
        handCam.Depth = 1;
        handCam.ClearDepthOnly = true;
        handCam.FieldOfView = cam.FieldOfView;
        camObj.AddComponent<FieldOfViewFromSettings>().extra = handCam;

        var carrier = new GameObject("ObjectsInHand", rt);
        carrier.Transform.SetParent(camObj.Transform, false);

        // Carried things and the player never push each other.
        rt.Physics.IgnoreLayerCollision(14, 0);
        foreach (var l in new[] { 14, 15 })
            for (int other = 0; other < 32; other++) rt.Physics.IgnoreLayerCollision(l, other);
        rt.Input.CursorCaptured = true;
        return new Parts(player, movement, look, joystick, touch, tuner, cam, handCam, carrier.Transform);
    }
}

/// <summary>Keeps the camera's field of view on the graphics setting.</summary>
public sealed class FieldOfViewFromSettings : Component
{
    public Camera? extra;
    protected override void OnLateUpdate()
    {
        float fov = Runtime.Graphics.FieldOfView;
        var cam = GetComponent<Camera>();
        if (cam != null) cam.FieldOfView = fov;
        if (extra != null) extra.FieldOfView = fov;
    }
}
