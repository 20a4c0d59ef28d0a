using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zorvik.Engine;
using ECamera = Zorvik.Engine.Camera;
using EColor = Zorvik.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Zorvik.Desktop;

/// <summary>
/// Draws the scene as the game's cameras see it. Shapes are grouped by mesh, texture, tiling and
/// lighting and each group is one instanced draw; see-through shapes are drawn last, far to near.
/// Matrices handed to the window library are the transpose of System.Numerics ones (column vectors).
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private const int MaxPointLights = 8;
    private const float ShadowPlaneY = 0.005f;
    private readonly GameRuntime _runtime;
    private readonly Meshes _meshes = new();
    private readonly TextureCache _textures;
    private readonly Fonts _fonts;
    private readonly WorldTextAtlas _texts;
    // Lit shaders by (form, textured, lamps); made when first needed.
    private readonly Dictionary<(LitForm Form, bool Textured, bool Lamps), LitProgram> _litPrograms = new();
    private readonly LampSet _lampSet = new();
    private readonly LitFrame _frame = new();
    private bool _lamps;
    private readonly Shader _shadow, _shadowMerged, _flat;
    private Material _shadowMat, _shadowMergedMat, _flatMat;
    private readonly MergedGeometry<BatchKey> _merged = new();
    private readonly MergedGeometry<(int Mesh, long Cell)> _mergedShadows = new();
    private readonly Dictionary<BatchKey, Batch> _batches = new();
    private readonly Dictionary<(int Mesh, long Cell), Batch> _shadowBatches = new();
    /// <summary>Side of the floor cells that groups are split into, so that groups out of view can be skipped.</summary>
    private const float CellSize = 4f;
    private readonly Vector4[] _frustum = new Vector4[6];
    private readonly List<Item> _items = new();
    /// <summary>See-through shapes drawn far to near: one shape, or a merged group of still glass (<c>Glass</c> set).</summary>
    private readonly List<(Item Item, float Dist, Batch? Glass, BatchKey Key)> _transparent = new();
    /// <summary>Still, untextured see-through shapes by floor cell, each cell merged into one draw.</summary>
    private readonly Dictionary<BatchKey, Batch> _glassBatches = new();
    private readonly List<BatchKey> _staleGlassKeys = new();
    private readonly List<(Matrix4x4 World, WorldText Text, int Layer)> _worldTexts = new();
    private readonly List<(Matrix4x4 World, Outline Outline, int Layer, GameObject Root)> _outlines = new();
    private readonly List<(Vector3 Pos, PointLight Light)> _points = new();
    private readonly List<ECamera> _cameras = new();
    private DirectionalLight? _sun;
    private int _cameraIndex;
    private Vector3 _sunDir = new(0, -1, 0);
    private readonly Matrix4x4[] _one = new Matrix4x4[1];
    private readonly int _locShadowSun, _locShadowPlane, _locShadowColor, _locMShadowSun, _locMShadowPlane, _locMShadowColor;

    private readonly record struct BatchKey(int Mesh, string? Texture, Vector2 Tiling, bool Unlit, long Cell, bool Baked, bool Moving = false);

    /// <summary>
    /// The mesh of a group whose still, baked shapes of every kind are merged together (each
    /// shape's own mesh is kept beside it): one draw per cell and material instead of one per mesh.
    /// </summary>
    private const int MixedMesh = -2;

    /// <summary>Marks the cell of a shadow group whose shapes move (drawn instanced, not merged).</summary>
    private const long MovingCell = 1L << 62;

    /// <summary>
    /// Shapes no bigger than this (packs on shelves) are grouped by finer floor cells and drawn in
    /// lighter forms with distance.
    /// </summary>
    public const float SmallShape = 0.35f;
    private const float SmallCellSize = 1f;
    /// <summary>Cells that small shapes in their mid and far forms are grouped by (the form is still chosen per <see cref="SmallCellSize"/> cell).</summary>
    private const float MidCellSize = 2f, FarCellSize = 4f;
    /// <summary>Distances (to a small-shape cell's centre) where the mid and the far forms begin.</summary>
    public const float MidDistance = 2.5f, FarDistance = 4.5f;
    /// <summary>Shapes up to this size get their lamp light baked per vertex; larger ones (floor, walls) are lit per pixel.</summary>
    public const float BakedLampShape = 1.5f;

    /// <summary>Level of detail of a small shape at a distance: 0 near, 1 mid, 2 far.</summary>
    public static int DetailAt(float distance) => distance < MidDistance ? 0 : distance < FarDistance ? 1 : 2;

    private sealed class Batch
    {
        public Matrix4x4[] Transforms = new Matrix4x4[64];
        /// <summary>The mesh of each shape, in a group of mixed shapes.</summary>
        public int[] MeshIds = new int[64];
        /// <summary>Triangles of the group's shapes, in a group of mixed shapes.</summary>
        public int Triangles;
        public int Count;
        /// <summary>Shapes the first camera put in the group in the frame before (still in <see cref="Transforms"/> and <see cref="MeshIds"/> until overwritten).</summary>
        public int Before, Filled;
        public Vector3 Min, Max;
        /// <summary>The renderer's frame in which a shape was last added.</summary>
        public long LastUsed;
        public void Add(in Matrix4x4 packed, in Matrix4x4 shape, long frame)
        {
            LastUsed = frame;
            if (Count == 0) Triangles = 0;
            if (Count == Transforms.Length) { Array.Resize(ref Transforms, Count * 2); Array.Resize(ref MeshIds, Count * 2); }
            // Bounds of the unit shape under the matrix.
            var c = shape.Translation;
            var e = 0.5f * new Vector3(
                MathF.Abs(shape.M11) + MathF.Abs(shape.M21) + MathF.Abs(shape.M31),
                MathF.Abs(shape.M12) + MathF.Abs(shape.M22) + MathF.Abs(shape.M32),
                MathF.Abs(shape.M13) + MathF.Abs(shape.M23) + MathF.Abs(shape.M33));
            if (Count == 0) { Min = c - e; Max = c + e; }
            else { Min = Vector3.Min(Min, c - e); Max = Vector3.Max(Max, c + e); }
            Transforms[Count++] = packed;
        }

        public void Add(in Matrix4x4 packed, in Matrix4x4 shape, long frame, int meshId, int triangles)
        {
            Add(packed, shape, frame);
            MeshIds[Count - 1] = meshId;
            Triangles += triangles;
        }
    }

    private static long CellOf(Vector3 p, float size, long grid)
    {
        long x = (long)MathF.Floor(p.X / size), z = (long)MathF.Floor(p.Z / size);
        return grid << 40 | (x & 0xFFFFF) << 20 | (z & 0xFFFFF);
    }

    private static float Extent(in Matrix4x4 m) => Math.Max(
        new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
        Math.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared()));

    /// <summary>The six planes (inside: dot(plane, (p,1)) >= 0) of a row-vector view-projection matrix.</summary>
    private void SetFrustum(in Matrix4x4 vp)
    {
        var c1 = new Vector4(vp.M11, vp.M21, vp.M31, vp.M41);
        var c2 = new Vector4(vp.M12, vp.M22, vp.M32, vp.M42);
        var c3 = new Vector4(vp.M13, vp.M23, vp.M33, vp.M43);
        var c4 = new Vector4(vp.M14, vp.M24, vp.M34, vp.M44);
        _frustum[0] = c4 + c1; _frustum[1] = c4 - c1;
        _frustum[2] = c4 + c2; _frustum[3] = c4 - c2;
        _frustum[4] = c4 + c3; _frustum[5] = c4 - c3;
    }

    private bool InView(Vector3 min, Vector3 max)
    {
        foreach (var p in _frustum)
        {
            // The box corner furthest along the plane's normal.
            var v = new Vector3(p.X >= 0 ? max.X : min.X, p.Y >= 0 ? max.Y : min.Y, p.Z >= 0 ? max.Z : min.Z);
            if (p.X * v.X + p.Y * v.Y + p.Z * v.Z + p.W < 0) return false;
        }
        return true;
    }

    private readonly record struct Item(Matrix4x4 Shape, MeshRenderer Renderer, int Mesh, int Layer, bool Moving);

    /// <summary>
    /// Milliseconds a frame may spend building merged chunks, shared between the scene (three
    /// quarters) and the floor shadows; what is left over is drawn as last built for a few frames,
    /// then instanced, until a later frame builds it.
    /// </summary>
    public const double BuildBudgetMs = 2.0;
    private long _drawnFrames;

    /// <summary>Draws every small shape in its full form at any distance ("--full-detail"): the reference the lighter forms are checked against.</summary>
    public bool FullDetail { get; init; }

    public SceneRenderer(GameRuntime runtime, TextureCache textures, Fonts fonts)
    {
        _runtime = runtime;
        _textures = textures;
        _fonts = fonts;
        _texts = new WorldTextAtlas(fonts);
        _shadow = LoadShader(Shaders.ShadowVertex, Shaders.ShadowFragment);
        _shadowMerged = LoadShader(Shaders.ShadowMergedVertex, Shaders.ShadowFragment);
        _flat = LoadShader(Shaders.FlatVertex, Shaders.FlatFragment);
        _shadowMat = MaterialFor(_shadow);
        _shadowMergedMat = MaterialFor(_shadowMerged);
        _flatMat = MaterialFor(_flat);
        _locShadowSun = Raylib.GetShaderLocation(_shadow, "sunDir");
        _locShadowPlane = Raylib.GetShaderLocation(_shadow, "planeY");
        _locShadowColor = Raylib.GetShaderLocation(_shadow, "shadowColor");
        _locMShadowSun = Raylib.GetShaderLocation(_shadowMerged, "sunDir");
        _locMShadowPlane = Raylib.GetShaderLocation(_shadowMerged, "planeY");
        _locMShadowColor = Raylib.GetShaderLocation(_shadowMerged, "shadowColor");
    }

    /// <summary>Shapes drawn in the last frame (all cameras), for the benchmark figures.</summary>
    public int LastShapeCount { get; private set; }
    public int LastDrawCalls { get; private set; }
    /// <summary>Triangles sent in the last frame (all cameras).</summary>
    public int LastTriangles { get; private set; }

    /// <summary>Set to draw every opaque shape instanced instead of merging static groups (for comparison).</summary>
    public bool MergeStatic { get; set; } = true;

    private LitProgram Lit(LitForm form, bool textured)
    {
        var key = (form, textured, form is LitForm.Instanced or LitForm.Merged && _lamps);
        if (!_litPrograms.TryGetValue(key, out var p))
        {
            p = new LitProgram(form switch
            {
                LitForm.Baked => LoadShader(Shaders.LitBakedVertex, Shaders.LitBakedFragment(textured)),
                LitForm.Billboard => LoadShader(Shaders.BillboardVertex, Shaders.LitBakedFragment(false)),
                LitForm.Merged => LoadShader(Shaders.LitMergedVertex, Shaders.LitFragment(textured, key.Item3)),
                _ => LoadShader(Shaders.LitVertex, Shaders.LitFragment(textured, key.Item3)),
            });
            _litPrograms[key] = p;
            p.SetFrame(_frame);
        }
        return p;
    }

    private static Shader LoadShader(string vs, string fs)
    {
        var sh = Raylib.LoadShaderFromMemory(vs, fs);
        if (!Raylib.IsShaderValid(sh)) throw new InvalidOperationException("A scene shader did not compile (see the log above).");
        // The instance matrix attribute is where instanced draws put each shape's transform.
        sh.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(sh, "instanceTransform");
        return sh;
    }

    private static Material MaterialFor(Shader sh)
    {
        var m = Raylib.LoadMaterialDefault();
        m.Shader = sh;
        return m;
    }

    /// <summary>Draws every enabled camera into the current target of <paramref name="width"/>×<paramref name="height"/> pixels.</summary>
    public void Draw(int width, int height)
    {
        double t0 = FramePhases.Now;
        Collect();
        FramePhases.Add(0, "walk", t0);
        t0 = FramePhases.Now;
        GatherLamps();
        FramePhases.Add(1, "lamps", t0);
        _merged.BeginFrame();
        _mergedShadows.BeginFrame();
        // The instanced programs stand in for merged groups whose building waits: made before they are needed.
        if (_drawnFrames == 0)
        {
            bool lamps = _lamps;
            foreach (bool l in new[] { false, true })
            {
                _lamps = l;
                Lit(LitForm.Instanced, false); Lit(LitForm.Instanced, true);
            }
            _lamps = lamps;
        }
        // Building merged chunks is spread over frames; the first frame (the scene's loading) builds everything.
        bool unlimited = _drawnFrames++ == 0 || FullDetail;
        _merged.BuildBudgetMs = unlimited ? double.PositiveInfinity : BuildBudgetMs * 0.75;
        _mergedShadows.BuildBudgetMs = unlimited ? double.PositiveInfinity : BuildBudgetMs * 0.25;
        var sky = _runtime.Render.Sky;
        Raylib.ClearBackground(new RColor(sky.R, sky.G, sky.B, (byte)255));
        LastShapeCount = 0;
        LastDrawCalls = 0;
        LastTriangles = 0;
        _cameras.Sort((a, b) => a.Depth.CompareTo(b.Depth));
        bool first = true;
        _cameraIndex = 0;
        foreach (var cam in _cameras)
        {
            DrawCamera(cam, width, height, first);
            first = false;
            _cameraIndex++;
        }
    }

    // ---- gathering ------------------------------------------------------------------------

    /// <summary>
    /// Every lamp, in the scene's order, as merged shapes bake it in. Gathered once a frame before
    /// any camera sorts the lamps by distance: an unchanged scene must give an unchanged set, or
    /// every baked chunk would be rebuilt.
    /// </summary>
    private void GatherLamps()
    {
        _lampSet.Begin();
        foreach (var (p, l) in _points)
            _lampSet.Add(p, new Vector3(l.Color.Rf, l.Color.Gf, l.Color.Bf) * Math.Max(0f, l.Intensity), Math.Max(0.01f, l.Range));
        _lampSet.End();
    }

    private void Collect()
    {
        _items.Clear(); _worldTexts.Clear(); _outlines.Clear(); _points.Clear(); _cameras.Clear();
        _sun = null;
        var roots = _runtime.Roots;
        for (int i = 0; i < roots.Count; i++)
            if (roots[i].ActiveSelf && !roots[i].IsDestroyed) Walk(roots[i], Matrix4x4.Identity, false);
        ForgetGoneTransforms();
        if (_sun != null)
        {
            var d = _sun.Transform.Forward;
            _sunDir = d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : new Vector3(0, -1, 0);
        }
    }

    /// <summary>
    /// Frames a shape must stay put before it is merged with the still scenery. Moving shapes (cars,
    /// people, the box in the player's hands) are drawn instanced instead: merging them would
    /// rebuild their chunk every frame.
    /// </summary>
    private const int StillFrames = 30;
    private long _walkFrame;
    private readonly Dictionary<Zorvik.Engine.Transform, Motion> _motion = new(ReferenceEqualityComparer.Instance);
    private readonly List<Zorvik.Engine.Transform> _goneTransforms = new();

    private sealed class Motion
    {
        public int Version;
        public long Changed, Seen;
    }

    /// <summary>Whether the object moved within the last <see cref="StillFrames"/> frames (or any of its parents did).</summary>
    private bool Moving(Zorvik.Engine.Transform t, bool parentMoving)
    {
        if (!_motion.TryGetValue(t, out var m))
        {
            // Seen for the first time: still, unless it moves from now on.
            _motion[t] = m = new Motion { Version = t.Version, Changed = long.MinValue / 2 };
        }
        m.Seen = _walkFrame;
        if (m.Version != t.Version) { m.Version = t.Version; m.Changed = _walkFrame; }
        return parentMoving || _walkFrame - m.Changed < StillFrames;
    }

    private void ForgetGoneTransforms()
    {
        if (++_walkFrame % 120 != 0) return;
        _goneTransforms.Clear();
        foreach (var (t, m) in _motion) if (_walkFrame - m.Seen > 120) _goneTransforms.Add(t);
        foreach (var t in _goneTransforms) _motion.Remove(t);
    }

    private void Walk(GameObject go, in Matrix4x4 parentWorld, bool parentMoving)
    {
        var world = go.Transform.LocalMatrix * parentWorld;
        bool moving = Moving(go.Transform, parentMoving);
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled || c.IsDestroyed) continue;
            switch (c)
            {
                case MeshRenderer mr:
                    if (mr.Color.A == 0 || mr.Transparency >= 1f) break;
                    _items.Add(new Item(ShapeMatrix(mr, world), mr, Meshes.IdFor(mr.Mesh, mr.Size), go.Layer, moving));
                    break;
                case WorldText wt:
                    if (!string.IsNullOrEmpty(wt.Text)) _worldTexts.Add((world, wt, go.Layer));
                    break;
                case Outline ol:
                    _outlines.Add((world, ol, go.Layer, go));
                    break;
                case ECamera cam:
                    _cameras.Add(cam);
                    break;
                case DirectionalLight dl:
                    _sun ??= dl;
                    break;
                case PointLight pl:
                    _points.Add((world.Translation, pl));
                    break;
            }
        }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var ch = children[i].GameObject;
            if (ch.ActiveSelf && !ch.IsDestroyed) Walk(ch, world, moving);
        }
    }

    private static Matrix4x4 ShapeMatrix(MeshRenderer mr, in Matrix4x4 world, float inflate = 0f)
    {
        var size = mr.Size;
        if (inflate > 0)
        {
            // Grow by the same world distance on every side, whatever the object's scale.
            var s = new Vector3(world.M11, world.M12, world.M13).Length();
            var t = new Vector3(world.M21, world.M22, world.M23).Length();
            var u = new Vector3(world.M31, world.M32, world.M33).Length();
            size += new Vector3(2 * inflate / Math.Max(s, 1e-4f), 2 * inflate / Math.Max(t, 1e-4f), 2 * inflate / Math.Max(u, 1e-4f));
        }
        var m = Matrix4x4.CreateScale(size);
        if (mr.RotationEuler != Vector3.Zero) m *= Matrix4x4.CreateFromQuaternion(MathX.FromEuler(mr.RotationEuler));
        m.M41 += mr.Offset.X; m.M42 += mr.Offset.Y; m.M43 += mr.Offset.Z;
        return m * world;
    }

    private static Matrix4x4 Pack(in Matrix4x4 shape, EColor c, float alphaScale = 1f) => InstancePacking.Pack(shape, c, alphaScale);

    // ---- drawing --------------------------------------------------------------------------

    private void DrawCamera(ECamera cam, int width, int height, bool first)
    {
        uint mask = cam.CullingMask;
        var camWorld = Matrix4x4.CreateFromQuaternion(cam.Transform.Rotation) * Matrix4x4.CreateTranslation(cam.Transform.Position);
        Matrix4x4.Invert(camWorld, out var view);
        var eye = cam.Transform.Position;
        // The camera's own angle, so that what is drawn matches the game's pointer rays
        // (the game applies the player's field-of-view setting to its cameras).
        float fov = cam.FieldOfView;
        float aspect = width / (float)Math.Max(1, height);
        var proj = Perspective(fov * MathX.Deg2Rad, aspect, Math.Max(0.001f, cam.Near), Math.Max(cam.Near + 0.01f, cam.Far));

        var c3 = new Camera3D(eye, eye + cam.Transform.Forward, cam.Transform.Up, fov, CameraProjection.Perspective);
        Raylib.BeginMode3D(c3);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(proj);
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        if (cam.ClearDepthOnly && !first) Gl.ClearDepth();

        SetFrustum(view * Matrix4x4.Transpose(proj));
        ChunkDraw.BeginCamera();
        double t0 = FramePhases.Now;
        SetFrameUniforms(eye);
        FramePhases.Add(2, "uniforms", t0); t0 = FramePhases.Now;
        BuildBatches(mask, eye);
        FramePhases.Add(3, "grouping", t0); t0 = FramePhases.Now;
        DrawOpaque(eye);
        FramePhases.Add(4, "opaque", t0); t0 = FramePhases.Now;
        if (_runtime.Graphics.Shadows && _sun != null) DrawShadows();
        FramePhases.Add(5, "shadows", t0); t0 = FramePhases.Now;
        DrawOutlines(mask, eye, fov, height);
        FramePhases.Add(12, "outlines", t0); t0 = FramePhases.Now;
        DrawWorldTexts(mask, cam, eye);
        FramePhases.Add(6, "texts", t0); t0 = FramePhases.Now;
        DrawTransparent();
        ChunkDraw.End();
        FramePhases.Add(7, "transparent", t0);
        Raylib.EndMode3D();
    }

    /// <summary>OpenGL perspective (depth -1..1) in the window library's column-vector layout.</summary>
    private static Matrix4x4 Perspective(float fovY, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovY / 2f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), 2 * far * near / (near - far),
            0, 0, -1, 0);
    }

    private void SetFrameUniforms(Vector3 eye)
    {
        var amb = _runtime.Render.Ambient;
        var sunCol = Vector3.Zero;
        if (_sun != null) sunCol = new Vector3(_sun.Color.Rf, _sun.Color.Gf, _sun.Color.Bf) * Math.Max(0f, _sun.Intensity);
        var sky = _runtime.Render.Sky;
        // The lamps nearest the eye light the scene.
        _sortEye = eye;
        _points.Sort(ByDistanceToEye);
        int n = Math.Min(MaxPointLights, _points.Count);
        var pos = _framePos;
        var col = _frameCol;
        var range = _frameRange;
        for (int i = 0; i < n; i++)
        {
            var (p, l) = _points[i];
            pos[i] = p;
            col[i] = new Vector3(l.Color.Rf, l.Color.Gf, l.Color.Bf) * Math.Max(0f, l.Intensity);
            range[i] = Math.Max(0.01f, l.Range);
        }
        _lamps = n > 0;
        // One frame record, filled in place: nothing is allocated per frame.
        _frame.Ambient = new Vector3(amb.Rf, amb.Gf, amb.Bf); _frame.SunDir = _sunDir; _frame.SunColor = sunCol; _frame.Eye = eye;
        _frame.FogColor = new Vector3(sky.Rf, sky.Gf, sky.Bf); _frame.FogDensity = Math.Max(0f, _runtime.Render.FogDensity);
        _frame.Points = n; _frame.Pos = pos; _frame.Col = col; _frame.Range = range;
        foreach (var prog in _litPrograms.Values) prog.SetFrame(_frame);
    }

    private readonly Vector3[] _framePos = new Vector3[MaxPointLights], _frameCol = new Vector3[MaxPointLights];
    private readonly float[] _frameRange = new float[MaxPointLights];
    private static Vector3 _sortEye;
    private static readonly Comparison<(Vector3 Pos, PointLight Light)> ByDistanceToEye =
        (a, b) => Vector3.DistanceSquared(a.Pos, _sortEye).CompareTo(Vector3.DistanceSquared(b.Pos, _sortEye));

    // Groups of cells nothing stands in any more (a car drove on) are let go and their storage
    // reused, so a scene with moving shapes keeps a bounded set of groups and makes no garbage.
    private readonly Stack<Batch> _spareBatches = new();
    private readonly List<BatchKey> _staleKeys = new();
    private readonly List<(int, long)> _staleShadowKeys = new();
    private long _batchFrame;
    private const int BatchKeepFrames = 120;

    private Batch TakeBatch()
    {
        if (_spareBatches.Count == 0) return new Batch();
        var b = _spareBatches.Pop();
        // What another group left in it says nothing about this one.
        b.Before = b.Filled = 0;
        return b;
    }

    private void ReleaseStale<TKey>(Dictionary<TKey, Batch> batches, List<TKey> stale) where TKey : notnull
    {
        stale.Clear();
        foreach (var (key, b) in batches)
            if (_batchFrame - b.LastUsed > BatchKeepFrames) stale.Add(key);
        foreach (var key in stale)
        {
            var b = batches[key];
            batches.Remove(key);
            b.Count = 0;
            _spareBatches.Push(b);
        }
    }

    private Vector3 _lastEye = new(float.MaxValue);

    /// <summary>Farther than this in one frame, the eye has jumped rather than walked (see <see cref="HiddenFaces.Margin"/>).</summary>
    private const float EyeJump = 0.5f;

    private void BuildBatches(uint mask, Vector3 eye)
    {
        // Once per frame (the first camera), not per camera.
        if (_cameraIndex == 0 && ++_batchFrame % BatchKeepFrames == 0)
        {
            ReleaseStale(_batches, _staleKeys);
            ReleaseStale(_shadowBatches, _staleShadowKeys);
            ReleaseStale(_glassBatches, _staleGlassKeys);
        }
        if (_cameraIndex == 0)
        {
            // Faces left out for where the eye is stay out until their group is built again: an eye
            // that jumps (a camera switch) has every group built in this frame, whatever the budget.
            float moved = Vector3.DistanceSquared(eye, _lastEye);
            if (moved > EyeJump * EyeJump) { _merged.BuildBudgetMs = double.PositiveInfinity; _mergedShadows.BuildBudgetMs = double.PositiveInfinity; }
            // The faces chosen hold for an eye within a centimetre of where they were last checked (far below the margins).
            _eyeMoved = Vector3.DistanceSquared(eye, _checkedEye) > 0.01f * 0.01f;
            if (_eyeMoved) _checkedEye = eye;
            _lastEye = eye;
        }
        if (_cameraIndex == 0)
        {
            foreach (var b in _glassBatches.Values) b.Before = b.Filled;
            foreach (var b in _batches.Values) b.Before = b.Filled;
        }
        foreach (var b in _glassBatches.Values) b.Count = 0;
        foreach (var b in _batches.Values) b.Count = 0;
        foreach (var b in _shadowBatches.Values) b.Count = 0;
        _transparent.Clear();
        bool shadows = _runtime.Graphics.Shadows && _sun != null;
        foreach (var it in _items)
        {
            if ((mask & (1u << it.Layer)) == 0) continue;
            var mr = it.Renderer;
            float alpha = 1f - Math.Clamp(mr.Transparency, 0f, 1f);
            if (alpha < 0.999f || mr.Color.A < 255)
            {
                if (MergeStatic && !it.Moving && mr.Texture == null && it.Mesh != (int)PrimitiveMesh.Quad)
                {
                    var gkey = new BatchKey(MixedMesh, null, Vector2.One, mr.Unlit, CellOf(it.Shape.Translation, CellSize, 0), false);
                    if (!_glassBatches.TryGetValue(gkey, out var gb)) _glassBatches[gkey] = gb = TakeBatch();
                    // Glass is drawn one-sided too: a pane's faces the eye is well behind are left out.
                    var gpacked = Pack(it.Shape, mr.Color, alpha);
                    int gmesh = FullDetail || it.Mesh != (int)PrimitiveMesh.Box ? it.Mesh : MeshFor(gb, gpacked, it.Mesh, it.Shape, eye);
                    if (!Meshes.NothingLeft(gmesh)) gb.Add(gpacked, it.Shape, _batchFrame, gmesh, _meshes.Get(gmesh).TriangleCount);
                }
                else _transparent.Add((it, Vector3.DistanceSquared(it.Shape.Translation, eye), null, default));
                continue;
            }
            var at = it.Shape.Translation;
            bool shadowCaster = shadows && mr.CastShadows && it.Mesh != (int)PrimitiveMesh.Quad && TopY(it.Shape) > 0.02f && BottomY(it.Shape) < MaxShadowLift
                && (FullDetail || ShadowCellNear(at, eye));
            if (it.Moving && MergeStatic)
            {
                // Round moving shapes get fewer sides away from the eye.
                int moving = FullDetail ? it.Mesh : Meshes.MovingIdFor(it.Mesh, Vector3.Distance(at, eye));
                var mkey = new BatchKey(moving, mr.Texture, mr.Texture == null ? Vector2.One : mr.TextureTiling, mr.Unlit, CellOf(at, CellSize, 0), false, true);
                if (!_batches.TryGetValue(mkey, out var mb)) _batches[mkey] = mb = TakeBatch();
                mb.Add(Pack(it.Shape, mr.Color), it.Shape, _batchFrame);
                if (shadowCaster)
                {
                    var mskey = (Meshes.ShadowIdFor(moving), CellOf(at, CellSize, 0) | MovingCell);
                    if (!_shadowBatches.TryGetValue(mskey, out var msb)) _shadowBatches[mskey] = msb = TakeBatch();
                    msb.Add(Pack(it.Shape, EColor.Black), it.Shape, _batchFrame);
                }
                continue;
            }
            float extent2 = Extent(it.Shape);
            bool quad = it.Mesh == (int)PrimitiveMesh.Quad;
            int mesh = it.Mesh;
            long cell;
            if (extent2 <= SmallShape * SmallShape && !quad)
            {
                cell = CellOf(at, SmallCellSize, 1);
                // One level of detail per cell, so a cell's merged meshes change only when the eye crosses a threshold.
                float cx = (MathF.Floor(at.X / SmallCellSize) + 0.5f) * SmallCellSize, cz = (MathF.Floor(at.Z / SmallCellSize) + 0.5f) * SmallCellSize;
                float dist = MathF.Sqrt((cx - eye.X) * (cx - eye.X) + (cz - eye.Z) * (cz - eye.Z) + (at.Y - eye.Y) * (at.Y - eye.Y));
                int lod = FullDetail ? 0 : DetailAt(dist);
                // Far upright packs become single quads turned to the eye.
                bool upright = MathF.Abs(it.Shape.M22) > 0.995f * new Vector3(it.Shape.M21, it.Shape.M22, it.Shape.M23).Length();
                if (MergeStatic && lod == 2 && upright && mr.Texture == null && (mesh == (int)PrimitiveMesh.Box || mesh == (int)PrimitiveMesh.Cylinder))
                    mesh = mesh == (int)PrimitiveMesh.Box ? Meshes.BillboardBox : Meshes.BillboardRound;
                else if (MergeStatic) mesh = Meshes.SmallIdFor(mesh, lod);
                // Lighter forms are gathered over larger cells: one draw for many shelves' worth of far packs.
                if (MergeStatic && lod > 0) cell = CellOf(at, lod == 1 ? MidCellSize : FarCellSize, 1 + lod);
            }
            else cell = CellOf(at, CellSize, 0);
            bool baked = MergeStatic && !quad && (extent2 <= BakedLampShape * BakedLampShape || mesh == (int)PrimitiveMesh.Box);
            // Big boxes (floor, walls, ceiling) are cut into a grid so that their baked lamp light keeps its pools.
            if (baked && _lampSet.Count > 0 && mesh == (int)PrimitiveMesh.Box && extent2 > BakedLampShape * BakedLampShape && LampsReach(it.Shape))
            {
                float sy = new Vector3(it.Shape.M21, it.Shape.M22, it.Shape.M23).Length();
                // Upright and standing in the ground: its bottom face looks into the ground.
                bool inGround = it.Shape.M22 > 0.995f * sy && BottomY(it.Shape) <= GroundY;
                mesh = Meshes.GridBoxIdFor(new Vector3(
                    new Vector3(it.Shape.M11, it.Shape.M12, it.Shape.M13).Length(),
                    sy,
                    new Vector3(it.Shape.M31, it.Shape.M32, it.Shape.M33).Length()), inGround);
            }
            bool billboard = Meshes.IsBillboard(mesh);
            bool mixed = baked && !billboard;
            // Far boxes and round packs of a cell share one group of quads; each keeps its kind beside it.
            var key = new BatchKey(mixed ? MixedMesh : billboard ? Meshes.BillboardBox : mesh, mr.Texture, mr.Texture == null ? Vector2.One : mr.TextureTiling, mr.Unlit, cell, baked);
            if (!_batches.TryGetValue(key, out var batch)) _batches[key] = batch = TakeBatch();
            var packed = Pack(it.Shape, mr.Color);
            // Faces that the eye is well behind are left out of merged shapes (in full detail every face stays).
            if (mixed && !FullDetail) mesh = MeshFor(batch, packed, mesh, it.Shape, eye);
            if (mixed) { if (!Meshes.NothingLeft(mesh)) batch.Add(packed, it.Shape, _batchFrame, mesh, _meshes.Get(mesh).TriangleCount); }
            else if (billboard) batch.Add(packed, it.Shape, _batchFrame, mesh, 2);
            else batch.Add(packed, it.Shape, _batchFrame);
            if (shadowCaster)
            {
                // Still shadows of a cell are merged whatever their meshes; a box's faces turned from the sun add nothing to its shadow.
                var skey = (MergeStatic ? MixedMesh : Meshes.ShadowIdFor(it.Mesh), CellOf(at, CellSize, 0));
                if (!_shadowBatches.TryGetValue(skey, out var sb)) _shadowBatches[skey] = sb = TakeBatch();
                int smesh = Meshes.ShadowIdFor(it.Mesh);
                if (MergeStatic) smesh = Meshes.WithoutFaces(smesh, HiddenFaces.AwayFrom(it.Shape, _sunDir));
                sb.Add(Pack(it.Shape, EColor.Black), it.Shape, _batchFrame, smesh, _meshes.Get(smesh).TriangleCount);
            }
        }
        if (_cameraIndex == 0)
        {
            foreach (var b in _glassBatches.Values) b.Filled = b.Count;
            foreach (var b in _batches.Values) b.Filled = b.Count;
        }
    }

    /// <summary>
    /// The faces of a merged shape to leave out for the eye. A shape in the same place in its group
    /// as in the frame before keeps the faces chosen then while the eye is still well behind all of
    /// them (half the margins they were chosen with), so an eye that bobs or walks along a shelf does
    /// not have the shape's chunk built again for every small step; only then are they chosen afresh.
    /// A still eye keeps every choice as it is (this runs for every merged shape every frame).
    /// </summary>
    /// <returns>The mesh without the faces left out (<see cref="Meshes.WithoutFaces"/>).</returns>
    private int MeshFor(Batch batch, in Matrix4x4 packed, int mesh, in Matrix4x4 shape, Vector3 eye)
    {
        int k = batch.Count;
        if (k < batch.Before && batch.Transforms[k] == packed)
        {
            int before = batch.MeshIds[k];
            if (before == mesh || Meshes.FacesOf(before).Mesh == mesh)
            {
                if (!_eyeMoved) return before;
                int hidden = before == mesh ? 0 : Meshes.FacesOf(before).LeftOut;
                bool keep = hidden != 0
                    ? (hidden & ~FacesBehindEye(mesh, shape, eye, HiddenFaces.Margin / 2, HiddenFaces.MarginVertical / 2)) == 0
                    // Nothing left out yet: faces that have come to be well behind the eye wait for the shape's next look, spread over the frames.
                    : (_batchFrame + k) % RechooseFrames != 0;
                if (keep) return before;
            }
        }
        return Meshes.WithoutFaces(mesh, FacesBehindEye(mesh, shape, eye, HiddenFaces.Margin, HiddenFaces.MarginVertical));
    }

    /// <summary>Whether the first camera's eye moved since the faces were last checked, and where they were.</summary>
    private bool _eyeMoved = true;
    private Vector3 _checkedEye = new(float.MaxValue);

    /// <summary>A shape with no face left out looks again once in this many frames (spread over the frames by shape).</summary>
    private const int RechooseFrames = 16;

    private static int FacesBehindEye(int mesh, in Matrix4x4 shape, Vector3 eye, float margin, float marginVertical)
    {
        int sides = Meshes.RoundSides(mesh);
        if (sides > 0) return HiddenFaces.OfRound(shape, eye, sides, Meshes.HasBottom(mesh), margin, marginVertical);
        return mesh == (int)PrimitiveMesh.Box || mesh == Meshes.SmallBase || Meshes.GridCells(mesh) != null
            ? HiddenFaces.OfBox(shape, eye, margin, marginVertical) : 0;
    }

    /// <summary>Whether any lamp reaches the bounds of a unit shape under a matrix (a box no lamp reaches needs no grid for its light).</summary>
    private bool LampsReach(in Matrix4x4 m)
    {
        var e = 0.5f * new Vector3(
            MathF.Abs(m.M11) + MathF.Abs(m.M21) + MathF.Abs(m.M31),
            MathF.Abs(m.M12) + MathF.Abs(m.M22) + MathF.Abs(m.M32),
            MathF.Abs(m.M13) + MathF.Abs(m.M23) + MathF.Abs(m.M33));
        return _lampSet.Reaches(m.Translation - e, m.Translation + e);
    }

    /// <summary>
    /// Only shapes standing on or near the floor cast its shadow: furniture, boxes, people. Things
    /// higher up (products on shelves, lamps) would throw shadows across the floor from the wrong place.
    /// </summary>
    private const float MaxShadowLift = 0.5f;

    /// <summary>
    /// Shadows are thrown only by shapes whose floor cell lies within this distance of the eye
    /// (decided per cell, so a cell's merged shadows change only when the eye crosses the limit).
    /// </summary>
    public const float ShadowDistance = 10f;

    private static bool ShadowCellNear(Vector3 at, Vector3 eye)
    {
        float cx = (MathF.Floor(at.X / CellSize) + 0.5f) * CellSize - eye.X, cz = (MathF.Floor(at.Z / CellSize) + 0.5f) * CellSize - eye.Z;
        return cx * cx + cz * cz < ShadowDistance * ShadowDistance;
    }

    /// <summary>Height of the ground; no camera goes below it.</summary>
    private const float GroundY = 0.01f;

    private static float BottomY(in Matrix4x4 m) => m.M42 - 0.5f * (MathF.Abs(m.M12) + MathF.Abs(m.M22) + MathF.Abs(m.M32));

    /// <summary>Highest point of a unit shape under a matrix.</summary>
    private static float TopY(in Matrix4x4 m) => m.M42 + 0.5f * (MathF.Abs(m.M12) + MathF.Abs(m.M22) + MathF.Abs(m.M32));

    private readonly List<(float Dist, BatchKey Key, Batch Batch)> _visible = new();
    private static readonly Comparison<(float Dist, BatchKey Key, Batch Batch)> NearFirst = (a, b) => a.Dist.CompareTo(b.Dist);

    private void DrawOpaque(Vector3 eye)
    {
        // Near groups first: what they cover fails the depth test further back and is not shaded.
        _visible.Clear();
        foreach (var (key, batch) in _batches)
        {
            if (batch.Count == 0 || !InView(batch.Min, batch.Max)) continue;
            var nearest = Vector3.Clamp(eye, batch.Min, batch.Max);
            _visible.Add((Vector3.DistanceSquared(nearest, eye), key, batch));
        }
        _visible.Sort(NearFirst);
        foreach (var (_, key, batch) in _visible) DrawGroup(key, batch);
    }

    /// <summary>Draws one opaque group: merged (baked or lit per pixel), as eye-facing quads, or instanced.</summary>
    private void DrawGroup(BatchKey key, Batch batch)
    {
        if (key.Mesh == MixedMesh)
        {
            DrawMixed(key, batch);
            return;
        }
        if (Meshes.IsBillboard(key.Mesh))
        {
            var bp = Lit(LitForm.Billboard, false);
            bp.SetBatch(key.Unlit, Vector2.One, _textures.Get(null), false);
            LastDrawCalls += _merged.DrawBillboards(key, batch.MeshIds, batch.Transforms, batch.Count, bp.Material, _lampSet);
            LastShapeCount += batch.Count;
            LastTriangles += 2 * batch.Count;
            return;
        }
        var tex = _textures.Get(key.Texture);
        bool quad = key.Mesh == (int)PrimitiveMesh.Quad;
        if (quad) Rlgl.DisableBackfaceCulling();
        var mesh = _meshes.Get(key.Mesh);
        var prog = Lit(!MergeStatic || key.Moving ? LitForm.Instanced : key.Baked ? LitForm.Baked : LitForm.Merged, key.Texture != null);
        prog.SetBatch(key.Unlit, key.Tiling, tex, quad);
        int merged = MergeStatic && !key.Moving ? _merged.Draw(key, mesh, batch.Transforms, batch.Count, prog.Material, key.Baked ? _lampSet : null, mayDefer: true) : -1;
        if (merged >= 0)
        {
            LastDrawCalls += merged;
            LastShapeCount += batch.Count;
            LastTriangles += mesh.TriangleCount * batch.Count;
        }
        else
        {
            // Moving, or its merged form waits for a later frame's building: one instanced draw, lamps per pixel.
            if (MergeStatic && !key.Moving)
            {
                prog = Lit(LitForm.Instanced, key.Texture != null);
                prog.SetBatch(key.Unlit, key.Tiling, tex, quad);
            }
            Instanced(mesh, prog.Material, batch.Transforms, batch.Count);
        }
        if (quad) Rlgl.EnableBackfaceCulling();
    }

    /// <param name="baked">Lamp light baked per vertex (still opaque shapes), or lit per pixel (merged glass).</param>
    private void DrawMixed(BatchKey key, Batch batch, bool baked = true)
    {
        var tex = _textures.Get(key.Texture);
        var prog = Lit(baked ? LitForm.Baked : LitForm.Merged, key.Texture != null);
        prog.SetBatch(key.Unlit, key.Tiling, tex, false);
        int drawn = _merged.DrawMixed(key, _meshes, batch.MeshIds, batch.Transforms, batch.Count, prog.Material, baked ? _lampSet : null, mayDefer: true);
        if (drawn >= 0)
        {
            LastDrawCalls += drawn;
            LastShapeCount += batch.Count;
            LastTriangles += batch.Triangles;
            return;
        }
        // Its merged form waits for a later frame's building: one instanced draw per mesh, lamps per pixel.
        prog = Lit(LitForm.Instanced, key.Texture != null);
        prog.SetBatch(key.Unlit, key.Tiling, tex, false);
        for (int i = 0; i < batch.Count; i++)
        {
            if (!_byMesh.TryGetValue(batch.MeshIds[i], out var b)) _byMesh[batch.MeshIds[i]] = b = new Batch();
            if (b.Count == b.Transforms.Length) Array.Resize(ref b.Transforms, b.Count * 2);
            b.Transforms[b.Count++] = batch.Transforms[i];
        }
        foreach (var (id, b) in _byMesh)
        {
            if (b.Count == 0) continue;
            Instanced(_meshes.Get(id), prog.Material, b.Transforms, b.Count);
            b.Count = 0;
        }
    }

    private readonly Dictionary<int, Batch> _byMesh = new();

    private void Instanced(Mesh mesh, Material mat, Matrix4x4[] transforms, int count)
    {
        ChunkDraw.End();
        Raylib.DrawMeshInstanced(mesh, mat, transforms, count);
        LastShapeCount += count;
        LastTriangles += mesh.TriangleCount * count;
        LastDrawCalls++;
    }

    private void DrawShadows()
    {
        var sun = _sunDir;
        float plane = ShadowPlaneY;
        float strength = Math.Clamp(0.45f * (_sun?.Intensity ?? 0f), 0f, 0.5f);
        var col = new Vector4(0.05f, 0.06f, 0.1f, strength);
        Raylib.SetShaderValue(_shadow, _locShadowSun, &sun, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shadow, _locShadowPlane, &plane, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shadow, _locShadowColor, &col, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shadowMerged, _locMShadowSun, &sun, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shadowMerged, _locMShadowPlane, &plane, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shadowMerged, _locMShadowColor, &col, ShaderUniformDataType.Vec4);
        // Strictly-less depth test: where two shadows overlap the second fails, so they do not darken twice.
        // Faces turned to the sun land face-up on the floor and cover the whole shadow of a convex
        // shape; the others land face-down and are culled.
        Gl.DepthFunc(Gl.Less);
        foreach (var (key, batch) in _shadowBatches)
        {
            if (batch.Count == 0) continue;
            // The shadows of a group fall on the floor, shifted away from the sun.
            var shift = new Vector3(sun.X, 0, sun.Z) * ((batch.Max.Y - plane) / Math.Max(-sun.Y, 0.2f));
            var min = Vector3.Min(batch.Min, batch.Min + shift) with { Y = plane };
            var max = Vector3.Max(batch.Max, batch.Max + shift);
            if (!InView(min, max)) continue;
            if (key.Mesh == MixedMesh)
            {
                DrawMixedShadows(key, batch);
                continue;
            }
            bool merge = MergeStatic && (key.Cell & MovingCell) == 0;
            int drawn = merge ? _mergedShadows.Draw(key, _meshes.Get(key.Mesh), batch.Transforms, batch.Count, _shadowMergedMat, mayDefer: true) : -1;
            if (drawn >= 0)
            {
                LastTriangles += _meshes.Get(key.Mesh).TriangleCount * batch.Count;
                LastDrawCalls += drawn;
            }
            else Instanced(_meshes.Get(key.Mesh), _shadowMat, batch.Transforms, batch.Count);
        }
        Gl.DepthFunc(Gl.LessEqual);
    }

    /// <summary>The still shadows of a cell, merged; while their building waits, instanced per mesh.</summary>
    private void DrawMixedShadows((int Mesh, long Cell) key, Batch batch)
    {
        int drawn = _mergedShadows.DrawMixed(key, _meshes, batch.MeshIds, batch.Transforms, batch.Count, _shadowMergedMat, null, mayDefer: true);
        if (drawn >= 0)
        {
            LastTriangles += batch.Triangles;
            LastDrawCalls += drawn;
            return;
        }
        for (int i = 0; i < batch.Count; i++)
        {
            if (!_byMesh.TryGetValue(batch.MeshIds[i], out var b)) _byMesh[batch.MeshIds[i]] = b = new Batch();
            if (b.Count == b.Transforms.Length) Array.Resize(ref b.Transforms, b.Count * 2);
            b.Transforms[b.Count++] = batch.Transforms[i];
        }
        foreach (var (id, b) in _byMesh)
        {
            if (b.Count == 0) continue;
            Instanced(_meshes.Get(id), _shadowMat, b.Transforms, b.Count);
            b.Count = 0;
        }
    }

    private void DrawOutlines(uint mask, Vector3 eye, float fov, int height)
    {
        if (_outlines.Count == 0) return;
        // Back faces of a slightly larger copy show around the shape's edges; the width is kept
        // roughly constant on screen by growing it with distance.
        float perPixel = 2f * MathF.Tan(fov * MathX.Deg2Rad / 2f) / Math.Max(1, height);
        Rlgl.SetCullFace(0);
        foreach (var (world, outline, layer, root) in _outlines)
        {
            if ((mask & (1u << layer)) == 0) continue;
            CollectOutline(root, world, outline, eye, perPixel);
            foreach (var group in _outlineMeshes)
            {
                if (group.Value.Count == 0) continue;
                Instanced(_meshes.Get(group.Key), _flatMat, group.Value.Transforms, group.Value.Count);
                group.Value.Count = 0;
            }
        }
        Rlgl.SetCullFace(1);
    }

    private readonly Dictionary<int, Batch> _outlineMeshes = new();

    private void CollectOutline(GameObject go, in Matrix4x4 world, Outline outline, Vector3 eye, float perPixel)
    {
        foreach (var c in go.Components)
        {
            if (c is not MeshRenderer mr || !mr.Enabled) continue;
            float dist = Vector3.Distance(world.Translation, eye);
            float w = Math.Clamp(outline.Width, 0.5f, 20f) * perPixel * Math.Max(dist, 0.2f);
            int id = Meshes.IdFor(mr.Mesh, mr.Size);
            if (!_outlineMeshes.TryGetValue(id, out var b)) _outlineMeshes[id] = b = new Batch();
            var shape = ShapeMatrix(mr, world, w);
            b.Add(Pack(shape, outline.OutlineColor), shape, 0);
        }
        foreach (var ch in go.Transform.Children)
            if (ch.GameObject.ActiveSelf) CollectOutline(ch.GameObject, ch.LocalMatrix * world, outline, eye, perPixel);
    }

    private void DrawTransparent()
    {
        // Merged glass takes its place in the order by the middle of its cell's shapes.
        foreach (var (key, b) in _glassBatches)
            if (b.Count > 0 && InView(b.Min, b.Max))
                _transparent.Add((default, Vector3.DistanceSquared((b.Min + b.Max) / 2, _frame.Eye), b, key));
        if (_transparent.Count == 0) return;
        _transparent.Sort((a, b) => b.Dist.CompareTo(a.Dist));
        Rlgl.DisableDepthMask();
        foreach (var (it, _, glass, key) in _transparent)
        {
            if (glass != null)
            {
                DrawMixed(key, glass, baked: false);
                continue;
            }
            var mr = it.Renderer;
            var prog = Lit(LitForm.Instanced, mr.Texture != null);
            prog.SetBatch(mr.Unlit, mr.Texture == null ? Vector2.One : mr.TextureTiling, _textures.Get(mr.Texture), mr.Mesh == PrimitiveMesh.Quad);
            _one[0] = Pack(it.Shape, mr.Color, 1f - Math.Clamp(mr.Transparency, 0f, 1f));
            Instanced(_meshes.Get(it.Mesh), prog.Material, _one, 1);
        }
        Rlgl.EnableDepthMask();
    }

    // A world text lies in its object's XY plane with its face towards the object's forward (-Z),
    // so it is read by someone standing in front of the object. It runs towards the object's
    // left (-X), which is the reader's right. From behind it is not drawn (it would read mirrored).
    private void DrawWorldTexts(uint mask, ECamera cam, Vector3 eye)
    {
        // Look every text up first: new ones are rendered into the atlas before anything is drawn from it.
        _textQuads.Clear();
        foreach (var (world, wt, layer) in _worldTexts)
        {
            if ((mask & (1u << layer)) == 0) continue;
            if (_texts.Get(wt.Text) is not { } e) continue;
            var center = Vector3.Transform(wt.Offset, world);
            Vector3 right, up, normal;
            if (wt.Billboard)
            {
                right = cam.Transform.Right; up = cam.Transform.Up; normal = -cam.Transform.Forward;
            }
            else
            {
                var ax = new Vector3(world.M11, world.M12, world.M13);
                var ay = new Vector3(world.M21, world.M22, world.M23);
                var az = new Vector3(world.M31, world.M32, world.M33);
                if (ax.LengthSquared() < 1e-10f || ay.LengthSquared() < 1e-10f) continue;
                right = -Vector3.Normalize(ax); up = Vector3.Normalize(ay); normal = -Vector3.Normalize(az);
                if (Vector3.Dot(eye - center, normal) <= 0) continue; // seen from behind: not drawn mirrored
            }
            float h = wt.FittedLineHeight(wt.LineHeight * e.Lines * e.Aspect) * e.Lines;
            float w = h * e.Aspect;
            var hr = right * (w / 2); var hu = up * (h / 2);
            var lift = normal * 0.002f;
            // A text out of view is not sent.
            var reach = Vector3.Abs(hr) + Vector3.Abs(hu);
            if (!InView(center + lift - reach, center + lift + reach)) continue;
            _textQuads.Add(new TextQuad(e.Page, e.Uv, center - hr + hu + lift, center + hr + hu + lift, center + hr - hu + lift, center - hr - hu + lift, wt.Color));
        }
        ChunkDraw.End();
        _texts.Prepare();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        // One draw per atlas page.
        for (int page = 0; page < _texts.PageCount; page++)
        {
            bool any = false;
            foreach (var q in _textQuads)
            {
                if (q.Page != page) continue;
                if (!any) { Rlgl.SetTexture(_texts.PageTexture(page).Id); Rlgl.Begin(DrawMode.Quads); any = true; }
                LastTriangles += 2;
                float u0 = q.Uv.X, v0 = q.Uv.Y, u1 = q.Uv.X + q.Uv.Width, v1 = q.Uv.Y + q.Uv.Height;
                Rlgl.Color4ub(q.Color.R, q.Color.G, q.Color.B, q.Color.A);
                Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(q.Tl.X, q.Tl.Y, q.Tl.Z);
                Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(q.Bl.X, q.Bl.Y, q.Bl.Z);
                Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(q.Br.X, q.Br.Y, q.Br.Z);
                Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(q.Tr.X, q.Tr.Y, q.Tr.Z);
            }
            if (!any) continue;
            Rlgl.End();
            Rlgl.SetTexture(0);
            LastDrawCalls++;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        _texts.EndFrame();
    }

    private readonly record struct TextQuad(int Page, Rectangle Uv, Vector3 Tl, Vector3 Tr, Vector3 Br, Vector3 Bl, EColor Color);
    private readonly List<TextQuad> _textQuads = new();

    public void Dispose()
    {
        _texts.Dispose();
        _merged.Dispose();
        _mergedShadows.Dispose();
        _meshes.Dispose();
        foreach (var p in _litPrograms.Values) Raylib.UnloadShader(p.Shader);
        Raylib.UnloadShader(_shadow);
        Raylib.UnloadShader(_shadowMerged);
        Raylib.UnloadShader(_flat);
    }
}

/// <summary>How a lit shader gets its shapes: one instance matrix each, merged in world space, or merged with lamp light baked in.</summary>
internal enum LitForm { Instanced, Merged, Baked, Billboard }

/// <summary>The frame's lighting, handed to every lit shader.</summary>
internal sealed class LitFrame
{
    public Vector3 Ambient = Vector3.One, SunDir = -Vector3.UnitY, SunColor, Eye, FogColor = Vector3.One;
    public float FogDensity;
    public int Points;
    public Vector3[] Pos = new Vector3[8], Col = new Vector3[8];
    public float[] Range = new float[8];
}

/// <summary>The lit shader (instanced or merged form) with its uniform locations.</summary>
internal sealed unsafe class LitProgram
{
    private readonly int _sunDir, _sunColor, _ambient, _unlit, _pointCount, _pointPos, _pointColor, _pointRange, _viewPos, _fogColor, _fogDensity, _tiling, _twoSided;
    public LitProgram(Shader shader)
    {
        Shader = shader;
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = shader;
        int L(string n) => Raylib.GetShaderLocation(shader, n);
        _sunDir = L("sunDir"); _sunColor = L("sunColor"); _ambient = L("ambient"); _unlit = L("unlit");
        _pointCount = L("pointCount"); _pointPos = L("pointPos"); _pointColor = L("pointColor"); _pointRange = L("pointRange");
        _viewPos = L("viewPos"); _fogColor = L("fogColor"); _fogDensity = L("fogDensity"); _tiling = L("tiling");
        _twoSided = L("twoSided");
    }

    public Shader Shader { get; }
    public Material Material;

    private void V3(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3);

    public void SetFrame(LitFrame f)
    {
        V3(_ambient, f.Ambient); V3(_sunDir, f.SunDir); V3(_sunColor, f.SunColor); V3(_viewPos, f.Eye); V3(_fogColor, f.FogColor);
        float fog = f.FogDensity;
        int points = f.Points;
        Raylib.SetShaderValue(Shader, _fogDensity, &fog, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _pointCount, &points, ShaderUniformDataType.Int);
        if (points == 0 || _pointPos < 0) return;
        fixed (Vector3* p = f.Pos) Raylib.SetShaderValueV(Shader, _pointPos, p, ShaderUniformDataType.Vec3, points);
        fixed (Vector3* c = f.Col) Raylib.SetShaderValueV(Shader, _pointColor, c, ShaderUniformDataType.Vec3, points);
        fixed (float* r = f.Range) Raylib.SetShaderValueV(Shader, _pointRange, r, ShaderUniformDataType.Float, points);
    }

    public void SetBatch(bool unlit, Vector2 tiling, Texture2D texture, bool twoSided)
    {
        float ts = twoSided ? 1f : 0f;
        Raylib.SetShaderValue(Shader, _twoSided, &ts, ShaderUniformDataType.Float);
        float u = unlit ? 1f : 0f;
        Raylib.SetShaderValue(Shader, _unlit, &u, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _tiling, &tiling, ShaderUniformDataType.Vec2);
        Material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
    }
}

/// <summary>
/// World texts rendered once in white (tinted when drawn) into a few shared atlas pages, so that
/// every tag and sign of a page is one draw. A page that fills up gets a neighbour; when the pages
/// run out, the one used longest ago is emptied and filled again. A page used in the current frame
/// is never emptied, so a text looked up earlier in the frame stays valid until it is drawn.
/// </summary>
internal sealed unsafe class WorldTextAtlas : IDisposable
{
    private const int Px = 64;
    public const int PageSize = 1024;
    /// <summary>Clear space around each text, a multiple of 8 so the first mip levels keep texts apart.</summary>
    private const int Pad = 8;
    private const int MaxPages = 16;
    private readonly Fonts _fonts;
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly List<Page> _pages = new();
    private long _frame;

    public readonly record struct Entry(int Page, Rectangle Uv, float Aspect, int Lines);

    private sealed class Page
    {
        public Texture2D Texture;
        public int X, Y, RowHeight;
        public bool Dirty;
        public long LastUsed = -1;
        public readonly List<string> Texts = new();
    }

    public WorldTextAtlas(Fonts fonts) { _fonts = fonts; }

    public int PageCount => _pages.Count;
    public Texture2D PageTexture(int page) => _pages[page].Texture;

    /// <summary>The atlas place of a text, rendering it there first if needed; null if it cannot be placed this frame.</summary>
    public Entry? Get(string text)
    {
        if (_entries.TryGetValue(text, out var e))
        {
            _pages[e.Page].LastUsed = _frame;
            return e;
        }
        _fonts.Need(text);
        var font = _fonts.Get(Px, true);
        var img = Raylib.ImageTextEx(font, text, Px, Fonts.Spacing, new RColor(255, 255, 255, 255));
        try
        {
            if (img.Width <= 0 || img.Height <= 0) return null;
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            float aspect = img.Width / (float)img.Height;
            // A text wider or taller than a page is scaled down to fit; it is drawn at its own proportions all the same.
            int limit = PageSize - 2 * Pad;
            if (img.Width > limit || img.Height > limit)
            {
                float k = Math.Min(limit / (float)img.Width, limit / (float)img.Height);
                Raylib.ImageResize(ref img, Math.Max(1, (int)(img.Width * k)), Math.Max(1, (int)(img.Height * k)));
            }
            int w = img.Width, h = img.Height;
            var (pi, x, y) = Place(w, h);
            if (pi < 0) return null;
            var page = _pages[pi];
            Raylib.UpdateTextureRec(page.Texture, new Rectangle(x, y, w, h), img.Data);
            page.Dirty = true;
            page.LastUsed = _frame;
            page.Texts.Add(text);
            int lines = 1;
            foreach (char ch in text) if (ch == '\n') lines++;
            e = new Entry(pi, new Rectangle(x / (float)PageSize, y / (float)PageSize, w / (float)PageSize, h / (float)PageSize), aspect, lines);
            _entries[text] = e;
            return e;
        }
        finally { Raylib.UnloadImage(img); }
    }

    private static int Up8(int v) => (v + 7) & ~7;

    private (int Page, int X, int Y) Place(int w, int h)
    {
        int bw = Up8(w + Pad), bh = Up8(h + Pad);
        for (int i = 0; i < _pages.Count; i++)
            if (TryPlace(_pages[i], bw, bh, out int x, out int y)) return (i, x, y);
        if (_pages.Count < MaxPages)
        {
            _pages.Add(NewPage());
            var p = _pages[^1];
            return TryPlace(p, bw, bh, out int x, out int y) ? (_pages.Count - 1, x, y) : (-1, 0, 0);
        }
        // Empty the page used longest ago, unless every page is needed this frame.
        int oldest = -1;
        for (int i = 0; i < _pages.Count; i++)
            if (_pages[i].LastUsed < _frame && (oldest < 0 || _pages[i].LastUsed < _pages[oldest].LastUsed)) oldest = i;
        if (oldest < 0) return (-1, 0, 0);
        Empty(_pages[oldest]);
        return TryPlace(_pages[oldest], bw, bh, out int ox, out int oy) ? (oldest, ox, oy) : (-1, 0, 0);
    }

    private static bool TryPlace(Page p, int bw, int bh, out int x, out int y)
    {
        if (p.X + bw > PageSize) { p.X = 0; p.Y += p.RowHeight; p.RowHeight = 0; }
        x = p.X + Pad / 2; y = p.Y + Pad / 2;
        if (p.Y + bh > PageSize || bw > PageSize) return false;
        p.X += bw;
        p.RowHeight = Math.Max(p.RowHeight, bh);
        return true;
    }

    private static Page NewPage()
    {
        var img = Raylib.GenImageColor(PageSize, PageSize, new RColor(255, 255, 255, 0));
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return new Page { Texture = tex, Dirty = true };
    }

    private void Empty(Page p)
    {
        // Texts already queued must be drawn before their page is overwritten.
        Rlgl.DrawRenderBatchActive();
        foreach (var t in p.Texts) _entries.Remove(t);
        p.Texts.Clear();
        p.X = p.Y = p.RowHeight = 0;
        var img = Raylib.GenImageColor(PageSize, PageSize, new RColor(255, 255, 255, 0));
        Raylib.UpdateTexture(p.Texture, img.Data);
        Raylib.UnloadImage(img);
        p.Dirty = true;
    }

    /// <summary>Brings the mip levels of changed pages up to date (once per frame, before drawing).</summary>
    public void Prepare()
    {
        foreach (var p in _pages)
        {
            if (!p.Dirty) continue;
            Raylib.GenTextureMipmaps(ref p.Texture);
            Raylib.SetTextureFilter(p.Texture, TextureFilter.Trilinear);
            p.Dirty = false;
        }
    }

    public void EndFrame() => _frame++;

    public void Dispose()
    {
        foreach (var p in _pages) Raylib.UnloadTexture(p.Texture);
        _pages.Clear();
        _entries.Clear();
    }
}

/// <summary>The two OpenGL calls the window library does not expose (depth-only clear and depth test function).</summary>
internal static unsafe class Gl
{
    public const uint Less = 0x0201, LessEqual = 0x0203;
    private const uint DepthBufferBit = 0x00000100;
    private static readonly delegate* unmanaged<uint, void> _clear;
    private static readonly delegate* unmanaged<uint, void> _depthFunc;

    static Gl()
    {
        foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glClear", out var c)) _clear = (delegate* unmanaged<uint, void>)c;
            if (NativeLibrary.TryGetExport(lib, "glDepthFunc", out var d)) _depthFunc = (delegate* unmanaged<uint, void>)d;
            break;
        }
    }

    public static void ClearDepth()
    {
        Rlgl.DrawRenderBatchActive();
        if (_clear != null) _clear(DepthBufferBit);
    }

    public static void DepthFunc(uint f)
    {
        if (_depthFunc != null) _depthFunc(f);
    }
}
