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
    private readonly WorldTextCache _texts;
    // Lit shaders by (merged, textured, lamps); made when first needed.
    private readonly Dictionary<(bool Merged, bool Textured, bool Lamps), LitProgram> _litPrograms = new();
    private LitFrame _frame = new(Vector3.One, -Vector3.UnitY, Vector3.Zero, Vector3.Zero, Vector3.One, 0, 0, new Vector3[8], new Vector3[8], new float[8]);
    private bool _lamps;
    private readonly Shader _shadow, _shadowMerged, _flat;
    private Material _shadowMat, _shadowMergedMat, _flatMat;
    private readonly MergedGeometry _merged = new();
    private readonly Dictionary<BatchKey, Batch> _batches = new();
    private readonly Dictionary<(int Mesh, int Cell), Batch> _shadowBatches = new();
    /// <summary>Side of the floor cells that groups are split into, so that groups out of view can be skipped.</summary>
    private const float CellSize = 4f;
    private readonly Vector4[] _frustum = new Vector4[6];
    private readonly List<Item> _items = new();
    private readonly List<(Item Item, float Dist)> _transparent = new();
    private readonly List<(Matrix4x4 World, WorldText Text, int Layer)> _worldTexts = new();
    private readonly List<(Matrix4x4 World, Outline Outline, int Layer, GameObject Root)> _outlines = new();
    private readonly List<(Vector3 Pos, PointLight Light)> _points = new();
    private readonly List<ECamera> _cameras = new();
    private DirectionalLight? _sun;
    private Vector3 _sunDir = new(0, -1, 0);
    private readonly Matrix4x4[] _one = new Matrix4x4[1];
    private readonly int _locShadowSun, _locShadowPlane, _locShadowColor, _locMShadowSun, _locMShadowPlane, _locMShadowColor;

    private readonly record struct BatchKey(int Mesh, string? Texture, Vector2 Tiling, bool Unlit, int Cell);

    private sealed class Batch
    {
        public Matrix4x4[] Transforms = new Matrix4x4[64];
        public int Count;
        public Vector3 Min, Max;
        public void Add(in Matrix4x4 packed, in Matrix4x4 shape)
        {
            if (Count == Transforms.Length) Array.Resize(ref Transforms, Count * 2);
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
    }

    private static int CellOf(Vector3 p)
    {
        int x = (int)MathF.Floor(p.X / CellSize), z = (int)MathF.Floor(p.Z / CellSize);
        return (x & 0xFFFF) << 16 | (z & 0xFFFF);
    }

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

    private readonly record struct Item(Matrix4x4 Shape, MeshRenderer Renderer, int Mesh, int Layer);

    public SceneRenderer(GameRuntime runtime, TextureCache textures, Fonts fonts)
    {
        _runtime = runtime;
        _textures = textures;
        _fonts = fonts;
        _texts = new WorldTextCache(fonts);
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

    /// <summary>Set to draw every opaque shape instanced instead of merging static groups (for comparison).</summary>
    public bool MergeStatic { get; set; } = true;

    private LitProgram Lit(bool merged, bool textured)
    {
        var key = (merged, textured, _lamps);
        if (!_litPrograms.TryGetValue(key, out var p))
        {
            p = new LitProgram(LoadShader(merged ? Shaders.LitMergedVertex : Shaders.LitVertex, Shaders.LitFragment(textured, _lamps)));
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
        Collect();
        _merged.BeginFrame();
        var sky = _runtime.Render.Sky;
        Raylib.ClearBackground(new RColor(sky.R, sky.G, sky.B, (byte)255));
        LastShapeCount = 0;
        LastDrawCalls = 0;
        _cameras.Sort((a, b) => a.Depth.CompareTo(b.Depth));
        bool first = true;
        foreach (var cam in _cameras)
        {
            DrawCamera(cam, width, height, first);
            first = false;
        }
    }

    // ---- gathering ------------------------------------------------------------------------

    private void Collect()
    {
        _items.Clear(); _worldTexts.Clear(); _outlines.Clear(); _points.Clear(); _cameras.Clear();
        _sun = null;
        foreach (var root in _runtime.Roots.ToArray())
            if (root.ActiveSelf && !root.IsDestroyed) Walk(root, Matrix4x4.Identity);
        if (_sun != null)
        {
            var d = _sun.Transform.Forward;
            _sunDir = d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : new Vector3(0, -1, 0);
        }
    }

    private void Walk(GameObject go, in Matrix4x4 parentWorld)
    {
        var world = go.Transform.LocalMatrix * parentWorld;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled || c.IsDestroyed) continue;
            switch (c)
            {
                case MeshRenderer mr:
                    if (mr.Color.A == 0 || mr.Transparency >= 1f) break;
                    _items.Add(new Item(ShapeMatrix(mr, world), mr, Meshes.IdFor(mr.Mesh, mr.Size), go.Layer));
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
            if (ch.ActiveSelf && !ch.IsDestroyed) Walk(ch, world);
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
        SetFrameUniforms(eye);
        BuildBatches(mask, eye);
        DrawOpaque();
        if (_runtime.Graphics.Shadows && _sun != null) DrawShadows();
        DrawOutlines(mask, eye, fov, height);
        DrawWorldTexts(mask, cam, eye);
        DrawTransparent();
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
        _points.Sort((a, b) => Vector3.DistanceSquared(a.Pos, eye).CompareTo(Vector3.DistanceSquared(b.Pos, eye)));
        int n = Math.Min(MaxPointLights, _points.Count);
        var pos = new Vector3[MaxPointLights];
        var col = new Vector3[MaxPointLights];
        var range = new float[MaxPointLights];
        for (int i = 0; i < n; i++)
        {
            var (p, l) = _points[i];
            pos[i] = p;
            col[i] = new Vector3(l.Color.Rf, l.Color.Gf, l.Color.Bf) * Math.Max(0f, l.Intensity);
            range[i] = Math.Max(0.01f, l.Range);
        }
        _lamps = n > 0;
        _frame = new LitFrame(new Vector3(amb.Rf, amb.Gf, amb.Bf), _sunDir, sunCol, eye, new Vector3(sky.Rf, sky.Gf, sky.Bf),
            Math.Max(0f, _runtime.Render.FogDensity), n, pos, col, range);
        foreach (var prog in _litPrograms.Values) prog.SetFrame(_frame);
    }

    private void BuildBatches(uint mask, Vector3 eye)
    {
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
                _transparent.Add((it, Vector3.DistanceSquared(it.Shape.Translation, eye)));
                continue;
            }
            int cell = CellOf(it.Shape.Translation);
            var key = new BatchKey(it.Mesh, mr.Texture, mr.Texture == null ? Vector2.One : mr.TextureTiling, mr.Unlit, cell);
            if (!_batches.TryGetValue(key, out var batch)) _batches[key] = batch = new Batch();
            batch.Add(Pack(it.Shape, mr.Color), it.Shape);
            if (shadows && mr.CastShadows && it.Mesh != (int)PrimitiveMesh.Quad && TopY(it.Shape) > 0.02f && BottomY(it.Shape) < MaxShadowLift)
            {
                var skey = (Meshes.ShadowIdFor(it.Mesh), cell);
                if (!_shadowBatches.TryGetValue(skey, out var sb)) _shadowBatches[skey] = sb = new Batch();
                sb.Add(Pack(it.Shape, EColor.Black), it.Shape);
            }
        }
    }

    /// <summary>
    /// Only shapes standing on or near the floor cast its shadow: furniture, boxes, people. Things
    /// higher up (products on shelves, lamps) would throw shadows across the floor from the wrong place.
    /// </summary>
    private const float MaxShadowLift = 0.5f;

    private static float BottomY(in Matrix4x4 m) => m.M42 - 0.5f * (MathF.Abs(m.M12) + MathF.Abs(m.M22) + MathF.Abs(m.M32));

    /// <summary>Highest point of a unit shape under a matrix.</summary>
    private static float TopY(in Matrix4x4 m) => m.M42 + 0.5f * (MathF.Abs(m.M12) + MathF.Abs(m.M22) + MathF.Abs(m.M32));

    private void DrawOpaque()
    {
        foreach (var (key, batch) in _batches)
        {
            if (batch.Count == 0 || !InView(batch.Min, batch.Max)) continue;
            var tex = _textures.Get(key.Texture);
            bool quad = key.Mesh == (int)PrimitiveMesh.Quad;
            if (quad) Rlgl.DisableBackfaceCulling();
            var mesh = _meshes.Get(key.Mesh);
            var prog = Lit(MergeStatic, key.Texture != null);
            prog.SetBatch(key.Unlit, key.Tiling, tex, quad);
            if (MergeStatic)
            {
                LastDrawCalls += _merged.Draw(key, mesh, batch.Transforms, batch.Count, prog.Material);
                LastShapeCount += batch.Count;
            }
            else Instanced(mesh, prog.Material, batch.Transforms, batch.Count);
            if (quad) Rlgl.EnableBackfaceCulling();
        }
    }

    private void Instanced(Mesh mesh, Material mat, Matrix4x4[] transforms, int count)
    {
        Raylib.DrawMeshInstanced(mesh, mat, transforms, count);
        LastShapeCount += count;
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
            if (MergeStatic) LastDrawCalls += _merged.Draw(("shadow", key), _meshes.Get(key.Mesh), batch.Transforms, batch.Count, _shadowMergedMat);
            else Instanced(_meshes.Get(key.Mesh), _shadowMat, batch.Transforms, batch.Count);
        }
        Gl.DepthFunc(Gl.LessEqual);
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
            b.Add(Pack(shape, outline.OutlineColor), shape);
        }
        foreach (var ch in go.Transform.Children)
            if (ch.GameObject.ActiveSelf) CollectOutline(ch.GameObject, ch.LocalMatrix * world, outline, eye, perPixel);
    }

    private void DrawTransparent()
    {
        if (_transparent.Count == 0) return;
        _transparent.Sort((a, b) => b.Dist.CompareTo(a.Dist));
        Rlgl.DisableDepthMask();
        foreach (var (it, _) in _transparent)
        {
            var mr = it.Renderer;
            var prog = Lit(false, mr.Texture != null);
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
        if (_worldTexts.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        foreach (var (world, wt, layer) in _worldTexts)
        {
            if ((mask & (1u << layer)) == 0) continue;
            var tex = _texts.Get(wt.Text);
            if (tex.Texture.Id == 0) continue;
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
            float aspect = (float)tex.Texture.Width / Math.Max(1, tex.Texture.Height);
            float h = wt.FittedLineHeight(wt.LineHeight * tex.Lines * aspect) * tex.Lines;
            float w = h * aspect;
            var hr = right * (w / 2); var hu = up * (h / 2);
            var lift = normal * 0.002f;
            var tl = center - hr + hu + lift; var tr = center + hr + hu + lift;
            var br = center + hr - hu + lift; var bl = center - hr - hu + lift;
            var c = wt.Color;
            Rlgl.SetTexture(tex.Texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(br.X, br.Y, br.Z);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        _texts.EndFrame();
    }

    public void Dispose()
    {
        _texts.Dispose();
        _merged.Dispose();
        _meshes.Dispose();
        foreach (var p in _litPrograms.Values) Raylib.UnloadShader(p.Shader);
        Raylib.UnloadShader(_shadow);
        Raylib.UnloadShader(_shadowMerged);
        Raylib.UnloadShader(_flat);
    }
}

/// <summary>The frame's lighting, handed to every lit shader.</summary>
internal sealed record LitFrame(Vector3 Ambient, Vector3 SunDir, Vector3 SunColor, Vector3 Eye, Vector3 FogColor, float FogDensity,
    int Points, Vector3[] Pos, Vector3[] Col, float[] Range);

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

/// <summary>World texts rendered once to a white texture (tinted when drawn), kept while in use.</summary>
internal sealed class WorldTextCache : IDisposable
{
    private const int Px = 64;
    private const int MaxEntries = 1024;
    private readonly Fonts _fonts;
    private readonly Dictionary<string, (Texture2D Texture, int Lines, long LastUsed)> _cache = new(StringComparer.Ordinal);
    private long _frame;

    public WorldTextCache(Fonts fonts) { _fonts = fonts; }

    public (Texture2D Texture, int Lines) Get(string text)
    {
        if (_cache.TryGetValue(text, out var e))
        {
            _cache[text] = (e.Texture, e.Lines, _frame);
            return (e.Texture, e.Lines);
        }
        if (_cache.Count >= MaxEntries) Evict();
        _fonts.Need(text);
        var font = _fonts.Get(Px, true);
        var img = Raylib.ImageTextEx(font, text, Px, Fonts.Spacing, new RColor(255, 255, 255, 255));
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        int lines = 1 + text.Count(ch => ch == '\n');
        _cache[text] = (tex, lines, _frame);
        return (tex, lines);
    }

    public void EndFrame() => _frame++;

    private void Evict()
    {
        // Texts already queued this frame must be drawn before their textures go.
        Rlgl.DrawRenderBatchActive();
        foreach (var kv in _cache.OrderBy(kv => kv.Value.LastUsed).Take(MaxEntries / 4).ToList())
        {
            Raylib.UnloadTexture(kv.Value.Texture);
            _cache.Remove(kv.Key);
        }
    }

    public void Dispose()
    {
        foreach (var e in _cache.Values) Raylib.UnloadTexture(e.Texture);
        _cache.Clear();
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
