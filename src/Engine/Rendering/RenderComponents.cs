using System.Numerics;

namespace Zorvik.Engine;

public enum PrimitiveMesh { Box, Cylinder, Sphere, Capsule, Quad }

/// <summary>Draws a primitive shape of <see cref="Size"/> (metres, before the object's scale) centred at <see cref="Offset"/>.</summary>
public sealed class MeshRenderer : Component
{
    public PrimitiveMesh Mesh = PrimitiveMesh.Box;
    public Vector3 Size = Vector3.One;
    public Vector3 Offset;
    /// <summary>Rotation of the shape in the object's space, in Euler degrees.</summary>
    public Vector3 RotationEuler;
    public Color Color = Color.White;
    /// <summary>Name of a texture or generated sprite the host resolves; null for flat colour.</summary>
    public string? Texture;
    /// <summary>Texture repeats across the shape (tiles on a floor).</summary>
    public Vector2 TextureTiling = Vector2.One;
    public bool Unlit;
    public bool CastShadows = true;
    /// <summary>0 opaque .. 1 fully transparent look (glass).</summary>
    public float Transparency;

    /// <summary>Local-to-world matrix of the shape itself (size, offset and rotation applied).</summary>
    public Matrix4x4 ShapeMatrix =>
        Matrix4x4.CreateScale(Size) * Matrix4x4.CreateFromQuaternion(MathX.FromEuler(RotationEuler)) *
        Matrix4x4.CreateTranslation(Offset) * Transform.WorldMatrix;
}

/// <summary>Text drawn in the world on a flat plane facing the object's forward (price tags, signs).</summary>
public sealed class WorldText : Component
{
    public string Text = "";
    /// <summary>Height of a line of text in metres.</summary>
    public float LineHeight = 0.05f;
    /// <summary>Widest the text may be drawn, in metres (0: no limit). A longer text is drawn smaller to fit, never wider.</summary>
    public float MaxWidth;
    public Color Color = Color.Black;
    public Vector3 Offset;
    public bool Billboard;

    /// <summary>The line height a text of <paramref name="widthAtLineHeight"/> metres (drawn at <see cref="LineHeight"/>) is drawn at.</summary>
    public float FittedLineHeight(float widthAtLineHeight) =>
        MaxWidth > 0 && widthAtLineHeight > MaxWidth ? LineHeight * MaxWidth / widthAtLineHeight : LineHeight;
}

/// <summary>An outline highlight around an object's meshes.</summary>
public sealed class Outline : Component
{
    public Color OutlineColor = Color.Yellow;
    public float Width = 4f;
}

public sealed class DirectionalLight : Component
{
    public Color Color = Color.White;
    public float Intensity = 1f;
    public Vector3 Direction => Transform.Forward;
}

/// <summary>A point light, drawn by hosts that support it (the store's ceiling lamps).</summary>
public sealed class PointLight : Component
{
    public Color Color = Color.White;
    public float Intensity = 1f;
    public float Range = 6f;
}

public sealed class Camera : Component
{
    public float FieldOfView = 70f;
    public float Near = 0.05f;
    public float Far = 250f;
    /// <summary>Bit i set: objects on layer i are drawn.</summary>
    public uint CullingMask = uint.MaxValue;
    /// <summary>Cameras are drawn in ascending depth; a later camera draws over the earlier image.</summary>
    public int Depth;
    /// <summary>Clear the depth only (an overlay camera such as the in-hand view).</summary>
    public bool ClearDepthOnly;

    /// <summary>The enabled camera drawn first (lowest depth) in the running game.</summary>
    public static Camera? Main
    {
        get
        {
            var rt = GameRuntime.CurrentOrNull;
            if (rt == null) return null;
            Camera? best = null;
            foreach (var c in rt.ActiveCameras) if (best == null || c.Depth < best.Depth) best = c;
            return best;
        }
    }

    protected override void OnEnabled() => Runtime.ActiveCameras.Add(this);
    protected override void OnDisabled() => Runtime.ActiveCameras.Remove(this);

    public Matrix4x4 View
    {
        get
        {
            Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position), out var v);
            return v;
        }
    }

    /// <summary>World-space ray through a pixel of a screen of the given size.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 pixel, Vector2 screen)
    {
        float aspect = screen.X / Math.Max(1f, screen.Y);
        float tan = MathF.Tan(FieldOfView * MathX.Deg2Rad / 2f);
        float nx = (pixel.X / screen.X) * 2f - 1f;
        float ny = 1f - (pixel.Y / screen.Y) * 2f;
        var local = Vector3.Normalize(new Vector3(nx * tan * aspect, ny * tan, -1f));
        return (Transform.Position, Vector3.Normalize(Transform.TransformDirection(local)));
    }
}

/// <summary>Named boolean flags a controller sets and the renderer reads to pose doors, lids and characters.</summary>
public sealed class AnimatorFlags : Component
{
    private readonly Dictionary<string, bool> _flags = new();
    public void SetBool(string name, bool value) => _flags[name] = value;
    public bool GetBool(string name) => _flags.TryGetValue(name, out var v) && v;
    public IReadOnlyDictionary<string, bool> Flags => _flags;
}
