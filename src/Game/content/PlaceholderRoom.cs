/*
 * Builds a simple room from coloured boxes and puts a first-person player in it. Build lays out
 * the blocks under one root, attaches RoomEdits to that root and gives the player a SimpleWalker
 * and a head that carries the camera. RoomEdits finds crates by name under its own transform, so
 * the names given in Build and those in its key handlers must agree. SimpleWalker turns the body
 * for yaw and the head for pitch, then moves the body within fixed bounds.
 */
using System.Numerics;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>A small lit room to walk in: floor, four walls, a few coloured crates.</summary>
public static class PlaceholderRoom
{
    /// <summary>
    /// Returns the root that holds the blocks. The sun and the player are created without a parent,
    /// so they are not part of the returned hierarchy.
    /// </summary>
    public static GameObject Build(GameRuntime rt, int extraBoxes = 0)
    {
        var root = new GameObject("Room", rt);
        rt.Render.Ambient = new Color(95, 95, 105);
        rt.Render.Sky = new Color(160, 200, 235);

        var sun = new GameObject("Sun", rt);
        sun.Transform.EulerAngles = new Vector3(-50, 30, 0);
        sun.AddComponent<DirectionalLight>().Intensity = 0.9f;

        // The floor is 0.1 thick and centred at -0.05, which puts its top at y = 0, where the
        // player stands. Walls and crates are likewise centred at half their height so that they
        // rest on it.
        Block(root, "Floor", new Vector3(0, -0.05f, 0), new Vector3(12, 0.1f, 12), new Color(200, 200, 190), "tiles", new Vector2(12, 12));
        Block(root, "WallNorth", new Vector3(0, 1.5f, -6), new Vector3(12, 3, 0.2f), new Color(225, 235, 232));
        Block(root, "WallSouth", new Vector3(0, 1.5f, 6), new Vector3(12, 3, 0.2f), new Color(225, 235, 232));
        Block(root, "WallEast", new Vector3(6, 1.5f, 0), new Vector3(0.2f, 3, 12), new Color(205, 228, 222));
        Block(root, "WallWest", new Vector3(-6, 1.5f, 0), new Vector3(0.2f, 3, 12), new Color(205, 228, 222));
        Block(root, "Crate1", new Vector3(-2, 0.4f, -3), new Vector3(0.8f, 0.8f, 0.8f), new Color(200, 60, 60));
        Block(root, "Crate2", new Vector3(2, 0.3f, -2), new Vector3(0.6f, 0.6f, 0.6f), new Color(60, 150, 220));
        Block(root, "Crate3", new Vector3(0, 0.5f, -4.5f), new Vector3(1.6f, 1f, 0.6f), new Color(70, 180, 90));
        Block(root, "Crate4", new Vector3(3.5f, 0.25f, 2), new Vector3(0.5f, 0.5f, 0.5f), new Color(240, 190, 50));

        root.AddComponent<RoomEdits>();

        // The fixed seed gives the same boxes on each run. Position and colour draw from one
        // sequence, so adding or reordering a draw changes the boxes that follow.
        var rng = new Random(7);
        for (int i = 0; i < extraBoxes; i++)
        {
            // The lowest centre is 0.1, half of a box's 0.2 edge, so no box sinks into the floor.
            var p = new Vector3((float)(rng.NextDouble() * 11 - 5.5), (float)(rng.NextDouble() * 2.5 + 0.1), (float)(rng.NextDouble() * 11 - 5.5));
            var c = new Color((byte)rng.Next(40, 255), (byte)rng.Next(40, 255), (byte)rng.Next(40, 255));
            Block(root, "Box" + i, p, new Vector3(0.2f), c);
        }

        var player = new GameObject("Player", rt);
        player.Tag = "Player";
        player.Transform.Position = new Vector3(0, 0, 3);
        var walker = player.AddComponent<SimpleWalker>();
        var head = new GameObject("Head", rt);
        // The head follows the body's position and yaw as its child, while its own rotation is
        // left free for pitch. The camera sits 1.65 above the player's feet.
        head.Transform.SetParent(player.Transform, false);
        head.Transform.LocalPosition = new Vector3(0, 1.65f, 0);
        head.AddComponent<Camera>();
        walker.Head = head.Transform;
        return root;
    }

    /// <summary>
    /// The collider gets the same size as the drawn box, so the two match. SimpleWalker does not
    /// consult these colliders; its bounds alone limit it.
    /// </summary>
    private static void Block(GameObject parent, string name, Vector3 pos, Vector3 size, Color color, string? texture = null, Vector2? tiling = null)
    {
        var go = new GameObject(name, parent.Runtime);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = pos;
        var mr = go.AddComponent<MeshRenderer>();
        mr.Size = size; mr.Color = color; mr.Texture = texture;
        if (tiling is { } t) mr.TextureTiling = t;
        go.AddComponent<BoxCollider>().Size = size;
    }
}

/// <summary>
/// Number keys change the room's crates the ways a store changes while it is drawn: 1 recolours
/// the red crate, 2 hides the blue one, 3 adds an orange one, 4 removes the green one, 5 puts a
/// screen in front of the red crate and 6 takes it away. Each change is logged ("Room edit: ...")
/// once made.
/// </summary>
public sealed class RoomEdits : Component
{
    public static readonly Color Recoloured = new(170, 60, 210), Added = new(250, 150, 20);

    protected override void OnUpdate()
    {
        var input = Runtime.Input;
        if (input.WasKeyPressed(Key.D1)) Edit("Crate1", "recoloured", go => { if (go.GetComponent<MeshRenderer>() is { } mr) mr.Color = Recoloured; });
        if (input.WasKeyPressed(Key.D2)) Edit("Crate2", "hidden", go => go.SetActive(false));
        // Keys 3 and 5 create an object under the root instead of going through Edit, because
        // there is nothing to look up yet. The parent matters for the screen: key 6 later finds it
        // by name there.
        if (input.WasKeyPressed(Key.D3))
        {
            var go = new GameObject("Crate5", Runtime);
            go.Transform.SetParent(Transform, false);
            go.Transform.LocalPosition = new Vector3(0.6f, 0.3f, -1.5f);
            var mr = go.AddComponent<MeshRenderer>();
            mr.Size = new Vector3(0.6f, 0.6f, 0.6f);
            mr.Color = Added;
            Runtime.Log.Info("Room edit: Crate5 added");
        }
        if (input.WasKeyPressed(Key.D4)) Edit("Crate3", "removed", go => GameObject.Destroy(go));
        if (input.WasKeyPressed(Key.D5))
        {
            // A screen between the player's start and the red crate, which it hides whole.
            var go = new GameObject("Screen", Runtime);
            go.Transform.SetParent(Transform, false);
            // The line from the eye at (0, 1.65, 3) to the red crate's centre at (-2, 0.4, -3)
            // crosses z = -1 at about (-1.33, 0.82), close to this centre. Moving the player's
            // start, the head or the crate calls for a new position here.
            go.Transform.LocalPosition = new Vector3(-1.3f, 0.9f, -1f);
            var mr = go.AddComponent<MeshRenderer>();
            mr.Size = new Vector3(2.2f, 1.8f, 0.1f);
            mr.Color = new Color(128, 128, 128);
            Runtime.Log.Info("Room edit: Screen added");
        }
        if (input.WasKeyPressed(Key.D6)) Edit("Screen", "removed", go => GameObject.Destroy(go));
    }

    /// <summary>
    /// Looks up a child by name and applies the change before logging it. When the name is not
    /// found, nothing is changed or logged, so a log line means that the object was there.
    /// </summary>
    private void Edit(string name, string what, Action<GameObject> change)
    {
        var t = Transform.Find(name);
        if (t == null) return;
        change(t.GameObject);
        Runtime.Log.Info($"Room edit: {name} {what}");
    }
}

/// <summary>Mouse look and WASD walking (Shift runs) without physics, for the placeholder room.</summary>
public sealed class SimpleWalker : Component
{
    public Transform? Head;
    public float WalkSpeed = 2.5f;
    public float RunSpeed = 5f;
    public float Sensitivity = 0.12f;
    public bool InvertY;
    /// <summary>Walkable area on the ground plane (x and z).</summary>
    public Vector2 BoundsMin = new(-5.6f, -5.6f);
    /// <summary>
    /// The walls' inner faces are at 5.9, so these limits keep the walker 0.3 away from them. Each
    /// minimum must not exceed its maximum, or Math.Clamp throws.
    /// </summary>
    public Vector2 BoundsMax = new(5.6f, 5.6f);
    private float _yaw, _pitch;
    public float Yaw => _yaw;
    public float Pitch => _pitch;

    protected override void OnStarted()
    {
        // Starting from the object's own yaw keeps the direction it was placed in; otherwise the
        // first update would turn it to zero.
        _yaw = Transform.EulerAngles.Y;
        Runtime.Input.CursorCaptured = true;
    }

    protected override void OnUpdate()
    {
        var input = Runtime.Input;
        // While the cursor is free, both looking and walking stop.
        if (!input.CursorCaptured) return;
        var d = input.MouseDelta;
        _yaw -= d.X * Sensitivity;
        // At the default sensitivity a mouse movement of 100 turns the view by 12. Pitch stops at
        // 85 either way, short of straight up or down, while yaw is left to grow without wrapping.
        _pitch = Math.Clamp(_pitch - (InvertY ? -d.Y : d.Y) * Sensitivity, -85f, 85f);
        Transform.Rotation = MathX.FromEuler(0, _yaw, 0);
        if (Head != null) Head.LocalRotation = MathX.FromEuler(_pitch, 0, 0);

        var move = Vector3.Zero;
        if (input.IsKeyDown(Key.W)) move += MathX.Forward;
        if (input.IsKeyDown(Key.S)) move -= MathX.Forward;
        if (input.IsKeyDown(Key.D)) move += MathX.Right;
        if (input.IsKeyDown(Key.A)) move -= MathX.Right;
        // Opposite keys cancel out to zero as well. Leaving here also protects Normalize, which
        // yields NaN for a zero vector.
        if (move == Vector3.Zero) return;
        float speed = input.ShiftHeld ? RunSpeed : WalkSpeed;
        // Normalizing keeps W and D together from being about 1.41 times faster than W alone. The
        // direction uses the body's rotation, set just above, so looking up or down does not
        // change the walking speed.
        var step = Transform.TransformDirection(Vector3.Normalize(move)) * speed * Time.FrameDelta;
        var p = Transform.Position + step;
        // Each axis is clamped by itself, so walking into a wall at an angle still slides along
        // it. The bounds' Y component holds the limit for z.
        p.X = Math.Clamp(p.X, BoundsMin.X, BoundsMax.X);
        p.Z = Math.Clamp(p.Z, BoundsMin.Y, BoundsMax.Y);
        Transform.Position = p;
    }
}
