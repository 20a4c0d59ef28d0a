using System.Numerics;

namespace Zorvik.Engine;

public enum PrimitiveMesh { Box, Cylinder, Sphere, Capsule, Quad }

/// <summary>Ends (top and bottom faces) of a box or cylinder that other shapes cover from every side: a host need not draw them.</summary>
[Flags]
public enum CoveredEnds { None = 0, Top = 1, Bottom = 2 }

/// <summary>Draws a primitive shape of <see cref="Size"/> (metres, before the object's scale) centred at <see cref="Offset"/>.</summary>
public sealed class MeshRenderer : Component
{
    // Every drawn field tells the scene when it changes, so that a host can keep what it built from an unchanged subtree.
    private PrimitiveMesh _mesh = PrimitiveMesh.Box;
    private Vector3 _size = Vector3.One, _offset, _rotationEuler;
    private Color _color = Color.White;
    private string? _texture;
    private Vector2 _textureTiling = Vector2.One;
    private bool _unlit, _castShadows = true;
    private float _transparency;
    private CoveredEnds _coveredEnds;

    public PrimitiveMesh Mesh { get => _mesh; set { if (_mesh == value) return; _mesh = value; MarkChanged(); } }
    public Vector3 Size { get => _size; set { if (_size.Equals(value)) return; _size = value; MarkChanged(); } }
    public Vector3 Offset { get => _offset; set { if (_offset.Equals(value)) return; _offset = value; MarkChanged(); } }
    /// <summary>Rotation of the shape in the object's space, in Euler degrees.</summary>
    public Vector3 RotationEuler { get => _rotationEuler; set { if (_rotationEuler.Equals(value)) return; _rotationEuler = value; MarkChanged(); } }
    public Color Color { get => _color; set { if (_color == value) return; _color = value; MarkChanged(); } }
    /// <summary>Name of a texture or generated sprite the host resolves; null for flat colour.</summary>
    public string? Texture { get => _texture; set { if (string.Equals(_texture, value, StringComparison.Ordinal)) return; _texture = value; MarkChanged(); } }
    /// <summary>Texture repeats across the shape (tiles on a floor).</summary>
    public Vector2 TextureTiling { get => _textureTiling; set { if (_textureTiling.Equals(value)) return; _textureTiling = value; MarkChanged(); } }
    public bool Unlit { get => _unlit; set { if (_unlit == value) return; _unlit = value; MarkChanged(); } }
    public bool CastShadows { get => _castShadows; set { if (_castShadows == value) return; _castShadows = value; MarkChanged(); } }
    /// <summary>0 opaque .. 1 fully transparent look (glass).</summary>
    public float Transparency { get => _transparency; set { if (_transparency.Equals(value)) return; _transparency = value; MarkChanged(); } }
    /// <summary>Its ends that lie inside or under other shapes of the object, never seen (a label band's, a body's top under its lid).</summary>
    public CoveredEnds CoveredEnds { get => _coveredEnds; set { if (_coveredEnds == value) return; _coveredEnds = value; MarkChanged(); } }

    /// <summary>Local-to-world matrix of the shape itself (size, offset and rotation applied).</summary>
    public Matrix4x4 ShapeMatrix =>
        Matrix4x4.CreateScale(Size) * Matrix4x4.CreateFromQuaternion(MathX.FromEuler(RotationEuler)) *
        Matrix4x4.CreateTranslation(Offset) * Transform.WorldMatrix;
}

/// <summary>Text drawn in the world on a flat plane facing the object's forward (price tags, signs).</summary>
public sealed class WorldText : Component
{
    private string _text = "";
    private float _lineHeight = 0.05f, _maxWidth;
    private Color _color = Color.Black;
    private Vector3 _offset;
    private bool _billboard;

    public string Text { get => _text; set { if (string.Equals(_text, value, StringComparison.Ordinal)) return; _text = value; MarkChanged(); } }
    /// <summary>Height of a line of text in metres.</summary>
    public float LineHeight { get => _lineHeight; set { if (_lineHeight.Equals(value)) return; _lineHeight = value; MarkChanged(); } }
    /// <summary>Widest the text may be drawn, in metres (0: no limit). A longer text is drawn smaller to fit, never wider.</summary>
    public float MaxWidth { get => _maxWidth; set { if (_maxWidth.Equals(value)) return; _maxWidth = value; MarkChanged(); } }
    public Color Color { get => _color; set { if (_color == value) return; _color = value; MarkChanged(); } }
    public Vector3 Offset { get => _offset; set { if (_offset.Equals(value)) return; _offset = value; MarkChanged(); } }
    public bool Billboard { get => _billboard; set { if (_billboard == value) return; _billboard = value; MarkChanged(); } }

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
    private Color _color = Color.White;
    private float _intensity = 1f;
    public Color Color { get => _color; set { if (_color == value) return; _color = value; MarkChanged(); } }
    public float Intensity { get => _intensity; set { if (_intensity.Equals(value)) return; _intensity = value; MarkChanged(); } }
    public Vector3 Direction => Transform.Forward;
}

/// <summary>A point light, drawn by hosts that support it (the store's ceiling lamps).</summary>
public sealed class PointLight : Component
{
    private Color _color = Color.White;
    private float _intensity = 1f, _range = 6f;
    public Color Color { get => _color; set { if (_color == value) return; _color = value; MarkChanged(); } }
    public float Intensity { get => _intensity; set { if (_intensity.Equals(value)) return; _intensity = value; MarkChanged(); } }
    public float Range { get => _range; set { if (_range.Equals(value)) return; _range = value; MarkChanged(); } }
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
