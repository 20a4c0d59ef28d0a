using System.Runtime.CompilerServices;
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
    private Dictionary<BatchKey, Batch> _batches = new();
    private Dictionary<(int Mesh, long Cell), Batch> _shadowBatches = new();
    /// <summary>Side of the floor cells that groups are split into, so that groups out of view can be skipped.</summary>
    private const float CellSize = 4f;
    private readonly Vector4[] _frustum = new Vector4[6];
    private List<Item> _items = new();
    /// <summary>See-through shapes drawn far to near: one shape, or a merged group of still glass (<c>Glass</c> set).</summary>
    private readonly List<(Item Item, float Dist, Batch? Glass, BatchKey Key)> _transparent = new();
    /// <summary>Still, untextured see-through shapes by floor cell, each cell merged into one draw.</summary>
    private Dictionary<BatchKey, Batch> _glassBatches = new();
    private readonly List<BatchKey> _staleGlassKeys = new();
    private List<(Matrix4x4 World, WorldText Text, int Layer)> _worldTexts = new();
    private List<(Matrix4x4 World, Outline Outline, int Layer, GameObject Root)> _outlines = new();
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
        public Vector3 Min, Max;
        /// <summary>The renderer's frame in which a shape was last added or kept.</summary>
        public long LastUsed;
        /// <summary>Shapes counted into it this frame; whether one of them was grouped afresh; the frame it was last emptied to be filled again.</summary>
        public int Members;
        public bool Dirty;
        public long RefillFrame = -1;
        /// <summary>Holds moving shapes (and nothing else: their groups have keys of their own).</summary>
        public bool HoldsMoving;
        /// <summary>Rises each time the group is let go, so that shapes grouped into it before see it is not theirs.</summary>
        public int Generation;
        public void Add(in Matrix4x4 packed, in Matrix4x4 shape, long frame)
        {
            LastUsed = frame;
            if (Count == 0) Triangles = 0;
            if (Count == Transforms.Length) { Array.Resize(ref Transforms, Count * 2); Array.Resize(ref MeshIds, Count * 2); }
            // Bounds of the unit shape under the matrix.
            var c = shape.Translation;
            var e = HalfExtent(shape);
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

    /// <param name="Group">Where the shape was last grouped, kept with it while it stays as it is.</param>
    private readonly record struct Item(Matrix4x4 Shape, MeshRenderer Renderer, int Mesh, int Layer, bool Moving, ItemGroup Group);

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

    /// <summary>Whether <see cref="Prepare"/> has run for the frame <see cref="Draw"/> draws next, and grouped the first camera's shapes.</summary>
    private bool _prepared, _firstGrouped;

    /// <summary>
    /// The frame's work that draws nothing: the scene walk, the lamps and the first camera's
    /// grouping. It may run while the window still shows (and the GL still fills) the frame
    /// before, so that the two overlap; <see cref="Draw"/> does it itself when it was not called.
    /// </summary>
    public void Prepare()
    {
        double t0 = FramePhases.Now;
        Collect();
        FramePhases.Add(0, "walk", t0);
        t0 = FramePhases.Now;
        GatherLamps();
        FramePhases.Add(1, "lamps", t0);
        _cameras.Sort((a, b) => a.Depth.CompareTo(b.Depth));
        _prepared = true;
        _firstGrouped = false;
        if (_cameras.Count == 0) return;
        t0 = FramePhases.Now;
        _cameraIndex = 0;
        BuildBatches(_cameras[0].CullingMask, _cameras[0].Transform.Position);
        _firstGrouped = true;
        FramePhases.Add(3, "grouping", t0);
    }

    /// <summary>Draws every enabled camera into the current target of <paramref name="width"/>×<paramref name="height"/> pixels.</summary>
    public void Draw(int width, int height)
    {
        if (!_prepared) Prepare();
        _prepared = false;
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
        double tc = FramePhases.Now;
        Raylib.ClearBackground(new RColor(sky.R, sky.G, sky.B, (byte)255));
        FramePhases.Add(14, "clear", tc);
        LastShapeCount = 0;
        LastDrawCalls = 0;
        LastTriangles = 0;
        LastHiddenGroups = 0;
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
        // This frame's lists are filled from the scene and from last frame's, which stay readable until the walk ends.
        _cur ^= 1;
        _items = _itemBuffers[_cur]; _worldTexts = _textBuffers[_cur]; _outlines = _outlineBuffers[_cur];
        _walkPoints = _pointBuffers[_cur]; _walkCameras = _cameraBuffers[_cur];
        _items.Clear(); _worldTexts.Clear(); _outlines.Clear(); _walkPoints.Clear(); _walkCameras.Clear();
        _sun = null;
        int stillBefore = _stillItems;
        _stillItems = _freshStill = 0;
        var roots = _runtime.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (!root.ActiveSelf || root.IsDestroyed) { Forget(root); continue; }
            // A root's place is counted from the start of the lists.
            var st = Visit(root, null, Matrix4x4.Identity, false, true, default, default);
            _sun ??= st.Sun;
        }
        // Lamps and cameras are sorted where they are used: they get lists of their own.
        _points.Clear(); _points.AddRange(CollectionsMarshal.AsSpan(_walkPoints));
        _cameras.Clear(); _cameras.AddRange(CollectionsMarshal.AsSpan(_walkCameras));
        // Still shapes that were all there last frame, and as many: the same shapes, unchanged.
        _stillSame = _freshStill == 0 && _stillItems == stillBefore;
        _movingIndices.Clear();
        var items = CollectionsMarshal.AsSpan(_items);
        for (int i = 0; i < items.Length; i++) if (items[i].Moving) _movingIndices.Add(i);
        _walkFrame++;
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

    // Two sets of lists, this frame's and last frame's: an unchanged subtree's entries are copied from
    // last frame's instead of being walked again.
    private int _cur;
    private readonly List<Item>[] _itemBuffers = { new(), new() };
    private readonly List<(Matrix4x4 World, WorldText Text, int Layer)>[] _textBuffers = { new(), new() };
    private readonly List<(Matrix4x4 World, Outline Outline, int Layer, GameObject Root)>[] _outlineBuffers = { new(), new() };
    private readonly List<(Vector3 Pos, PointLight Light)>[] _pointBuffers = { new(), new() };
    private readonly List<ECamera>[] _cameraBuffers = { new(), new() };
    private List<(Vector3 Pos, PointLight Light)> _walkPoints = new();
    private List<ECamera> _walkCameras = new();
    /// <summary>Still shapes in this frame's list, and of them those collected afresh.</summary>
    private int _stillItems, _freshStill;
    /// <summary>This frame's still shapes are last frame's, every one unchanged.</summary>
    private bool _stillSame;
    /// <summary>Where the moving shapes are in this frame's list.</summary>
    private readonly List<int> _movingIndices = new();

    /// <summary>Where an object's entries lie in each list, or how many it has there.</summary>
    private struct Spans
    {
        public int Items, Texts, Outlines, Points, Cameras;
        public static Spans operator +(Spans a, Spans b) => new()
        { Items = a.Items + b.Items, Texts = a.Texts + b.Texts, Outlines = a.Outlines + b.Outlines, Points = a.Points + b.Points, Cameras = a.Cameras + b.Cameras };
        public static Spans operator -(Spans a, Spans b) => new()
        { Items = a.Items - b.Items, Texts = a.Texts - b.Texts, Outlines = a.Outlines - b.Outlines, Points = a.Points - b.Points, Cameras = a.Cameras - b.Cameras };
    }

    private Spans Ends => new()
    { Items = _items.Count, Texts = _worldTexts.Count, Outlines = _outlines.Count, Points = _walkPoints.Count, Cameras = _walkCameras.Count };

    /// <summary>
    /// What the walk keeps on an object between frames: the versions its entries were made at, and
    /// where they lie in the lists of the frame that made or last copied them, counted from its
    /// parent's entries (a root's from the start).
    /// </summary>
    private sealed class NodeState
    {
        public required SceneRenderer Owner;
        /// <summary>Tells the objects apart in group keys.</summary>
        public int Id;
        /// <summary>Its entries are in last frame's lists, under <see cref="Parent"/>.</summary>
        public bool Valid;
        public GameObject? Parent;
        public int OwnVersion, SubtreeVersion, TransformVersion;
        /// <summary>The walk frame its transform last changed in.</summary>
        public long Changed = long.MinValue / 2;
        public bool ParentMoving, OwnMoving;
        /// <summary>Some object of the subtree moved within <see cref="StillFrames"/>: its shapes turn still later without any change.</summary>
        public bool Unsettled;
        public Spans Rel, Own, All;
        /// <summary>Still shapes of its own, and of its subtree.</summary>
        public int OwnStill, AllStill;
        public DirectionalLight? OwnSun, Sun;
        /// <summary>The grouping kept for each of its own shapes, in order.</summary>
        public ItemGroup[] Groups = Array.Empty<ItemGroup>();
    }

    private int _nodeIds;

    private NodeState StateOf(GameObject go)
    {
        if (go.DrawState is NodeState st && st.Owner == this) return st;
        st = new NodeState { Owner = this, TransformVersion = go.Transform.Version, Id = ++_nodeIds };
        go.DrawState = st;
        return st;
    }

    /// <summary>An object left out of this frame: its entries are not in this frame's lists.</summary>
    private void Forget(GameObject go)
    {
        if (go.DrawState is NodeState st && st.Owner == this) st.Valid = false;
    }

    /// <summary>
    /// Adds an object's entries and its subtree's: copied from last frame's lists where nothing of
    /// them changed, walked afresh where something did.
    /// </summary>
    /// <param name="prevValid">The parent's entries are in last frame's lists, from <paramref name="parentPrev"/> on.</param>
    /// <param name="parentCur">Where the parent's entries begin in this frame's lists.</param>
    private NodeState Visit(GameObject go, GameObject? parent, in Matrix4x4 parentWorld, bool parentMoving, bool prevValid, in Spans parentPrev, in Spans parentCur)
    {
        var st = StateOf(go);
        var t = go.Transform;
        var start = Ends;
        prevValid = prevValid && st.Valid && st.Parent == parent;
        var prev = parentPrev + st.Rel;
        bool moved = st.TransformVersion != t.Version;
        st.Rel = start - parentCur;
        st.Parent = parent;
        st.Valid = true;
        if (prevValid && !moved && !st.Unsettled && st.SubtreeVersion == go.SubtreeVersion && st.ParentMoving == parentMoving)
        {
            CopyEntries(prev, st.All);
            _stillItems += st.AllStill;
            return st;
        }
        if (moved) { st.Changed = _walkFrame; st.TransformVersion = t.Version; }
        bool selfMoving = _walkFrame - st.Changed < StillFrames;
        bool moving = parentMoving || selfMoving;
        var world = t.LocalMatrix * parentWorld;
        if (prevValid && !moved && st.OwnVersion == go.OwnVersion && st.OwnMoving == moving)
        {
            CopyEntries(prev, st.Own);
            _stillItems += st.OwnStill;
        }
        else
        {
            CollectOwn(go, st, world, moving);
            st.Own = Ends - start;
            st.OwnVersion = go.OwnVersion;
            st.OwnMoving = moving;
            st.OwnStill = moving ? 0 : st.Own.Items;
            _stillItems += st.OwnStill;
            if (!moving) _freshStill += st.Own.Items;
        }
        st.ParentMoving = parentMoving;
        bool unsettled = selfMoving;
        var sun = st.OwnSun;
        int still = st.OwnStill;
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var ch = children[i].GameObject;
            if (!ch.ActiveSelf || ch.IsDestroyed) { Forget(ch); continue; }
            var cs = Visit(ch, go, world, moving, prevValid, prev, start);
            unsettled |= cs.Unsettled;
            sun ??= cs.Sun;
            still += cs.AllStill;
        }
        st.Unsettled = unsettled;
        st.Sun = sun;
        st.AllStill = still;
        st.All = Ends - start;
        st.SubtreeVersion = go.SubtreeVersion;
        return st;
    }

    private void CopyEntries(in Spans from, in Spans count)
    {
        _items.AddRange(CollectionsMarshal.AsSpan(_itemBuffers[_cur ^ 1]).Slice(from.Items, count.Items));
        _worldTexts.AddRange(CollectionsMarshal.AsSpan(_textBuffers[_cur ^ 1]).Slice(from.Texts, count.Texts));
        _outlines.AddRange(CollectionsMarshal.AsSpan(_outlineBuffers[_cur ^ 1]).Slice(from.Outlines, count.Outlines));
        _walkPoints.AddRange(CollectionsMarshal.AsSpan(_pointBuffers[_cur ^ 1]).Slice(from.Points, count.Points));
        _walkCameras.AddRange(CollectionsMarshal.AsSpan(_cameraBuffers[_cur ^ 1]).Slice(from.Cameras, count.Cameras));
    }

    private void CollectOwn(GameObject go, NodeState st, in Matrix4x4 world, bool moving)
    {
        st.OwnSun = null;
        int shapes = 0;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled || c.IsDestroyed) continue;
            switch (c)
            {
                case MeshRenderer mr:
                    if (mr.Color.A == 0 || mr.Transparency >= 1f) break;
                    if (shapes == st.Groups.Length) Array.Resize(ref st.Groups, Math.Max(1, shapes * 2));
                    var g = st.Groups[shapes] ??= new ItemGroup();
                    g.Set = null; // grouped afresh
                    shapes++;
                    _items.Add(new Item(ShapeMatrix(mr, world), mr, Meshes.IdFor(mr.Mesh, mr.Size), go.Layer, moving, g));
                    break;
                case WorldText wt:
                    if (!string.IsNullOrEmpty(wt.Text)) _worldTexts.Add((world, wt, go.Layer));
                    break;
                case Outline ol:
                    _outlines.Add((world, ol, go.Layer, go));
                    break;
                case ECamera cam:
                    _walkCameras.Add(cam);
                    break;
                case DirectionalLight dl:
                    st.OwnSun ??= dl;
                    break;
                case PointLight pl:
                    _walkPoints.Add((world.Translation, pl));
                    break;
            }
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
        var view = ViewOf(cam);
        var eye = cam.Transform.Position;
        // The camera's own angle, so that what is drawn matches the game's pointer rays
        // (the game applies the player's field-of-view setting to its cameras).
        float fov = cam.FieldOfView;
        float aspect = width / (float)Math.Max(1, height);
        _aspect = aspect;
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
        // The first camera's shapes were grouped before the frame began (see Prepare).
        if (_cameraIndex > 0 || !_firstGrouped) BuildBatches(mask, eye);
        if (_set != null) UpdateOcclusion(_set, view, fov * MathX.Deg2Rad, aspect, Math.Max(0.001f, cam.Near));
        FramePhases.Add(3, "grouping", t0); t0 = FramePhases.Now;
        DrawOpaque(eye);
        FramePhases.Add(4, "opaque", t0); t0 = FramePhases.Now;
        int tq0 = LastTriangles;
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

    private Batch TakeBatch() => _spareBatches.Count > 0 ? _spareBatches.Pop() : new Batch();

    private void ReleaseStale<TKey>(Dictionary<TKey, Batch> batches, List<TKey> stale, bool all = false) where TKey : notnull
    {
        stale.Clear();
        foreach (var (key, b) in batches)
            if (all || (b.Count == 0 && _batchFrame - b.LastUsed > BatchKeepFrames)) stale.Add(key);
        foreach (var key in stale)
        {
            var b = batches[key];
            batches.Remove(key);
            b.Count = 0;
            b.Members = 0;
            b.Dirty = false;
            b.HoldsMoving = false;
            // Shapes grouped into it before see that it is not theirs any more.
            b.Generation++;
            _spareBatches.Push(b);
        }
    }

    /// <summary>
    /// A camera's groups, kept from frame to frame: a group is filled again only when one of its
    /// shapes changed, came or went; the others are drawn as they were.
    /// </summary>
    private sealed class GroupSet
    {
        public ECamera? Camera;
        public uint Mask;
        public bool CastShadows, Lamps, Merge;
        public Vector3 Sun;
        /// <summary>Rises when something every shape's grouping hangs on changes (mask, shadows, lamps, merging).</summary>
        public int Epoch;
        public Vector3 Eye = new(float.NaN);
        /// <summary>The renderer frame this set was last grouped in, and its epoch then.</summary>
        public long Frame = -1;
        public int FrameEpoch = -1;
        /// <summary>Still see-through shapes drawn one by one, as last grouped (sorted by distance each frame).</summary>
        public readonly List<Item> StillLoose = new();
        public readonly Dictionary<BatchKey, Batch> Batches = new(), Glass = new();
        public readonly Dictionary<(int Mesh, long Cell), Batch> ShadowBatches = new();
        /// <summary>The big still opaque boxes this camera sees through its mask, gathered whenever its still groups are looked at again.</summary>
        public readonly List<Matrix4x4> Occluders = new();
        public int OccludersVersion;
        /// <summary>What the occlusion buffer was last drawn for.</summary>
        public int DrawnVersion = -1;
        public Matrix4x4 DrawnView;
        public float DrawnFov, DrawnAspect;
        public readonly OcclusionBuffer Occlusion = new(OcclusionWidth, OcclusionHeight);
    }

    /// <summary>Cells of the occlusion buffer: one per 8×8 pixels at 1280×720.</summary>
    private const int OcclusionWidth = 160, OcclusionHeight = 90;

    /// <summary>Whether groups wholly behind big opaque boxes are skipped (off: every group in view is sent, for comparison).</summary>
    public bool CullHidden { get; set; } = true;

    /// <summary>The current camera's occlusion buffer, or null when nothing is judged hidden.</summary>
    private OcclusionBuffer? _occlusion;

    /// <summary>Merged chunks built in the last frame (scenery and shadows).</summary>
    public int LastChunksBuilt => _merged.Rebuilt + _mergedShadows.Rebuilt;

    /// <summary>Groups skipped in the last frame as hidden behind big opaque boxes (all cameras).</summary>
    public int LastHiddenGroups { get; private set; }

    /// <summary>A still opaque box with at least two sides long enough to hide something.</summary>
    private static bool IsOccluder(in Item it)
    {
        if (it.Moving || it.Mesh != (int)PrimitiveMesh.Box) return false;
        var mr = it.Renderer;
        if (mr.Transparency > 0.001f || mr.Color.A < 255) return false;
        var m = it.Shape;
        float min2 = OcclusionBuffer.MinSide * OcclusionBuffer.MinSide;
        int longSides = (new Vector3(m.M11, m.M12, m.M13).LengthSquared() >= min2 ? 1 : 0)
            + (new Vector3(m.M21, m.M22, m.M23).LengthSquared() >= min2 ? 1 : 0)
            + (new Vector3(m.M31, m.M32, m.M33).LengthSquared() >= min2 ? 1 : 0);
        return longSides >= 2;
    }

    /// <summary>Draws the big boxes into the camera's occlusion buffer, unless the view and the boxes are as when it was last drawn.</summary>
    private void UpdateOcclusion(GroupSet set, in Matrix4x4 view, float fovY, float aspect, float near)
    {
        if (!CullHidden || FullDetail) { _occlusion = null; return; }
        _occlusion = set.Occlusion;
        if (set.DrawnVersion == set.OccludersVersion && set.DrawnView == view && set.DrawnFov == fovY && set.DrawnAspect == aspect) return;
        set.DrawnVersion = set.OccludersVersion; set.DrawnView = view; set.DrawnFov = fovY; set.DrawnAspect = aspect;
        var occ = set.Occlusion;
        occ.Begin(view, fovY, aspect, near);
        foreach (var m in CollectionsMarshal.AsSpan(set.Occluders))
            if (InView(BoundsOf(m, out var max), max)) occ.AddBox(m);
    }

    /// <summary>Half the size, along each world axis, of the bounds of a unit shape under a matrix.</summary>
    private static Vector3 HalfExtent(in Matrix4x4 m) => 0.5f * new Vector3(
        MathF.Abs(m.M11) + MathF.Abs(m.M21) + MathF.Abs(m.M31),
        MathF.Abs(m.M12) + MathF.Abs(m.M22) + MathF.Abs(m.M32),
        MathF.Abs(m.M13) + MathF.Abs(m.M23) + MathF.Abs(m.M33));

    /// <summary>The bounds of a unit shape under a matrix: the least corner, and the greatest in <paramref name="max"/>.</summary>
    private static Vector3 BoundsOf(in Matrix4x4 m, out Vector3 max)
    {
        var e = HalfExtent(m);
        max = m.Translation + e;
        return m.Translation - e;
    }

    /// <summary>
    /// Whether a still shape lies wholly behind the big boxes in view. A small shape's bounds are
    /// widened by half its size: its far form (a quad turned to the eye, standing at its front) may
    /// reach out of them.
    /// </summary>
    private bool ShapeHidden(in Matrix4x4 shape)
    {
        float e2 = Extent(shape);
        var min = BoundsOf(shape, out var max);
        if (e2 > SmallShape * SmallShape) return _occlusion!.Hidden(min, max);
        var reach = new Vector3(0.5f * MathF.Sqrt(e2));
        return _occlusion!.Hidden(min - reach, max + reach);
    }

    /// <summary>Whether the floor's shadow of a still shape lies wholly behind the big boxes in view.</summary>
    private bool ShadowHidden(in Matrix4x4 shape)
    {
        var min = BoundsOf(shape, out var max);
        var (smin, smax) = ShadowBounds(min, max);
        return _occlusion!.Hidden(smin, smax);
    }

    /// <summary>Where the floor's shadow of what lies between two corners falls, shifted away from the sun.</summary>
    private (Vector3 Min, Vector3 Max) ShadowBounds(Vector3 min, Vector3 max)
    {
        var sun = _sunDir;
        var shift = new Vector3(sun.X, 0, sun.Z) * ((max.Y - ShadowPlaneY) / Math.Max(-sun.Y, 0.2f));
        return (Vector3.Min(min, min + shift) with { Y = ShadowPlaneY }, Vector3.Max(max, max + shift));
    }

    private static Matrix4x4 ViewOf(ECamera cam)
    {
        var camWorld = Matrix4x4.CreateFromQuaternion(cam.Transform.Rotation) * Matrix4x4.CreateTranslation(cam.Transform.Position);
        Matrix4x4.Invert(camWorld, out var view);
        return view;
    }

    /// <summary>Width over height of the last frame drawn (the first camera's grouping runs before the frame's size is known).</summary>
    private float _aspect = 16f / 9f;

    /// <summary>Whether a group's bounds lie wholly behind the big boxes in view.</summary>
    private bool Hidden(Vector3 min, Vector3 max)
    {
        if (_occlusion == null || !_occlusion.Hidden(min, max)) return false;
        LastHiddenGroups++;
        return true;
    }

    private readonly List<GroupSet> _sets = new();
    /// <summary>The set last grouped: the current camera's.</summary>
    private GroupSet? _set;

    private GroupSet SetFor(int cameraIndex)
    {
        while (_sets.Count <= cameraIndex) _sets.Add(new GroupSet());
        var set = _sets[cameraIndex];
        var cam = cameraIndex < _cameras.Count ? _cameras[cameraIndex] : null;
        if (set.Camera != cam)
        {
            // Another camera in this place: nothing of the old one's groups is kept.
            set.Camera = cam;
            set.Epoch++;
            ReleaseStale(set.Batches, _staleKeys, all: true);
            ReleaseStale(set.ShadowBatches, _staleShadowKeys, all: true);
            ReleaseStale(set.Glass, _staleGlassKeys, all: true);
        }
        return set;
    }

    /// <summary>How a shape is drawn: in a group as it is, in a group with its own mesh, one by one (see-through), or not at all (nothing of it faces the eye).</summary>
    private enum GroupKind : byte { Plain, WithMesh, Loose, None }

    /// <summary>Where one shape went in a camera's groups, and what that choice hung on.</summary>
    private sealed class ItemGroup
    {
        /// <summary>The groups it was placed in; null: to be grouped afresh.</summary>
        public GroupSet? Set;
        public int Epoch;
        public GroupKind Kind;
        public Batch? Target, Shadow;
        public int TargetGeneration, ShadowGeneration;
        public Matrix4x4 Packed;
        public int MeshId, Triangles;
        /// <summary>The level of detail it was grouped at, and whether its floor cell was near enough to cast (-1: not chosen by distance).</summary>
        public int Detail;
        public int Near;
        /// <summary>A merged shape's mesh before faces were left out for the eye, and those faces (-1: faces not chosen by the eye).</summary>
        public int FacesOf = -1, Faces;
        /// <summary>Of <see cref="Faces"/>, those its renderer says other shapes cover (left out wherever the eye is).</summary>
        public int CoveredFaces;
        /// <summary>A moving shape's lighter form chosen by its distance (-1: not chosen by distance).</summary>
        public int MovingMesh = -1;
        /// <summary>Its shadow's mesh in a cell's merged shadows (its faces turned from the sun left out).</summary>
        public int ShadowMesh, ShadowTriangles;
        /// <summary>A still shape left out as wholly behind the big boxes in view (see <see cref="ShapeHidden"/>).</summary>
        public bool Occluded;
        /// <summary>A still shape near enough to cast the floor's shadow, and whether that shadow was left out as hidden (see <see cref="ShadowHidden"/>).</summary>
        public bool ShadowCaster, ShadowOccluded;
    }

    private bool StillGrouped(in Item it, ItemGroup g, GroupSet set, Vector3 eye, bool eyeMoved)
    {
        if (g.Set != set || g.Epoch != set.Epoch) return false;
        if (g.Target != null && g.Target.Generation != g.TargetGeneration) return false;
        if (g.Shadow != null && g.Shadow.Generation != g.ShadowGeneration) return false;
        if (!eyeMoved) return true;
        var at = it.Shape.Translation;
        if (g.Detail >= 0 && SmallDetail(at, eye) != g.Detail) return false;
        if (g.Near >= 0 && ShadowNear(at, eye) != (g.Near == 1)) return false;
        if (g.MovingMesh >= 0 && Meshes.MovingIdFor(it.Mesh, Vector3.Distance(at, eye)) != g.MovingMesh) return false;
        if (g.FacesOf >= 0 && !FacesStillHold(g, it.Shape, eye)) return false;
        return true;
    }

    /// <summary>
    /// Whether the faces left out of a merged shape for the eye still hold. They stay out while the
    /// eye is still well behind all of them (half the margins they were chosen with), so an eye that
    /// bobs or walks along a shelf does not have the shape's chunk built again for every small step.
    /// A shape with nothing left out looks again once in <see cref="RechooseFrames"/> frames, spread
    /// over the shapes, for faces that have come to be well behind the eye.
    /// </summary>
    private bool FacesStillHold(ItemGroup g, in Matrix4x4 shape, Vector3 eye)
    {
        if (!_eyeMovedFaces) return true;
        if ((g.Faces & ~g.CoveredFaces) != 0)
        {
            float m = MarginOf(shape);
            return (g.Faces & ~(FacesBehindEye(g.FacesOf, shape, eye, m / 2, HiddenFaces.MarginVertical / 2) | g.CoveredFaces)) == 0;
        }
        return (_batchFrame + (RuntimeHelpers.GetHashCode(g) & 0xffff)) % RechooseFrames != 0;
    }

    /// <summary>A merged shape's mesh with the faces the eye is well behind left out, noted in its group record.</summary>
    /// <param name="covered">Its ends that other shapes cover, left out wherever the eye is.</param>
    private int WithFacesFor(ItemGroup g, int mesh, in Matrix4x4 shape, Vector3 eye, CoveredEnds covered = CoveredEnds.None)
    {
        if (FullDetail) return mesh;
        g.FacesOf = mesh;
        g.CoveredFaces = Meshes.EndFaces(mesh, covered);
        g.Faces = FacesBehindEye(mesh, shape, eye, MarginOf(shape), HiddenFaces.MarginVertical) | g.CoveredFaces;
        return Meshes.WithoutFaces(mesh, g.Faces);
    }

    private static float MarginOf(in Matrix4x4 shape) => Extent(shape) <= SmallShape * SmallShape ? HiddenFaces.SmallMargin : HiddenFaces.Margin;

    private void BuildBatches(uint mask, Vector3 eye)
    {
        // Once per frame (the first camera), not per camera.
        if (_cameraIndex == 0) ++_batchFrame;
        var set = SetFor(_cameraIndex);
        bool shadows = _runtime.Graphics.Shadows && _sun != null;
        bool lamps = _lampSet.Count > 0;
        if (set.Mask != mask || set.CastShadows != shadows || set.Lamps != lamps || set.Merge != MergeStatic || set.Sun != _sunDir)
        {
            set.Mask = mask; set.CastShadows = shadows; set.Lamps = lamps; set.Merge = MergeStatic; set.Sun = _sunDir;
            set.Epoch++;
        }
        if (_cameraIndex == 0)
        {
            // Faces left out for where the eye is stay out until their group is built again: an eye
            // that jumps (a camera switch) has every group built in this frame, whatever the budget.
            if (Vector3.DistanceSquared(eye, _lastEye) > EyeJump * EyeJump)
            {
                _merged.BuildBudgetMs = double.PositiveInfinity;
                _mergedShadows.BuildBudgetMs = double.PositiveInfinity;
            }
            // The faces chosen hold for an eye within a centimetre of where they were last checked (far below the margins).
            _eyeMovedFaces = Vector3.DistanceSquared(eye, _checkedEye) > 0.01f * 0.01f;
            if (_eyeMovedFaces) _checkedEye = eye;
            _lastEye = eye;
        }
        _batches = set.Batches; _shadowBatches = set.ShadowBatches; _glassBatches = set.Glass; _set = set;
        if (_batchFrame % BatchKeepFrames == 0)
        {
            ReleaseStale(_batches, _staleKeys);
            ReleaseStale(_shadowBatches, _staleShadowKeys);
            ReleaseStale(_glassBatches, _staleGlassKeys);
        }
        _transparent.Clear();
        bool eyeMoved = eye != set.Eye;
        set.Eye = eye;
        var items = CollectionsMarshal.AsSpan(_items);
        // Nothing still changed, came or went since this camera's last frame, and the eye stands where
        // it stood: the still groups (and the still glass) stay exactly as they are.
        bool stillKept = _stillSame && !eyeMoved && set.Frame == _batchFrame - 1 && set.FrameEpoch == set.Epoch;
        set.Frame = _batchFrame;
        set.FrameEpoch = set.Epoch;
        if (stillKept)
        {
            foreach (var loose in set.StillLoose)
                _transparent.Add((loose, Vector3.DistanceSquared(loose.Shape.Translation, eye), null, default));
        }
        else set.StillLoose.Clear();
        // Each shape keeps its place unless it changed or the distance its grouping hung on crossed a
        // limit; a group keeps last frame's contents unless a shape came into it afresh or left it.
        _movingItems.Clear();
        if (!stillKept)
        {
            // The big boxes are drawn into the occlusion buffer before any shape is judged by it.
            set.Occluders.Clear();
            set.OccludersVersion++;
            foreach (ref readonly var it in items)
                if ((mask & (1u << it.Layer)) != 0 && IsOccluder(it)) set.Occluders.Add(it.Shape);
            _occlusion = null;
            if (_cameraIndex < _cameras.Count)
            {
                var cam = _cameras[_cameraIndex];
                UpdateOcclusion(set, ViewOf(cam), cam.FieldOfView * MathX.Deg2Rad, _aspect, Math.Max(0.001f, cam.Near));
            }
        }
        int n = stillKept ? _movingIndices.Count : items.Length;
        for (int k = 0; k < n; k++)
        {
            int i = stillKept ? _movingIndices[k] : k;
            ref readonly var it = ref items[i];
            if ((mask & (1u << it.Layer)) == 0) continue;
            var g = it.Group;
            bool fresh = !StillGrouped(it, g, set, eye, eyeMoved);
            // Still shapes wholly behind the big boxes are left out of their groups, and come back as the eye moves.
            bool hidden = g.Occluded;
            if (!stillKept && !it.Moving)
            {
                hidden = _occlusion != null && ShapeHidden(it.Shape);
                if (hidden != g.Occluded) fresh = true;
                // Its shadow on the floor is judged on its own: it may show where the shape does not.
                if (g.ShadowCaster && (_occlusion != null && ShadowHidden(it.Shape)) != g.ShadowOccluded) fresh = true;
            }
            if (fresh) Choose(it, g, set, eye, shadows, hidden);
            if (g.Kind == GroupKind.Loose)
            {
                _transparent.Add((it, Vector3.DistanceSquared(it.Shape.Translation, eye), null, default));
                if (!it.Moving) set.StillLoose.Add(it);
                continue;
            }
            if (g.Target != null)
            {
                if (g.Target.HoldsMoving) _movingItems.Add(i);
                Count(g.Target, fresh);
            }
            if (g.Shadow != null) Count(g.Shadow, fresh);
        }
        var refill = Settle(_batches, stillKept) | Settle(_shadowBatches, stillKept) | Settle(_glassBatches, stillKept);
        if (refill == Refill.None) return;
        // Groups of moving shapes hold nothing else: when only they are refilled, only moving shapes are visited.
        if (refill == Refill.Moving)
        {
            foreach (int i in _movingItems) RefillWith(items[i]);
            return;
        }
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var it = ref items[i];
            if ((mask & (1u << it.Layer)) == 0 || it.Group.Kind == GroupKind.Loose) continue;
            RefillWith(it);
        }
    }

    private readonly List<int> _movingItems = new();

    [Flags]
    private enum Refill { None = 0, Still = 1, Moving = 2 }

    private void RefillWith(in Item it)
    {
        var g = it.Group;
        if (g.Target is { } b && b.RefillFrame == _batchFrame)
        {
            if (g.Kind == GroupKind.WithMesh) b.Add(g.Packed, it.Shape, _batchFrame, g.MeshId, g.Triangles);
            else b.Add(g.Packed, it.Shape, _batchFrame);
        }
        if (g.Shadow is { } sb && sb.RefillFrame == _batchFrame)
        {
            if (g.ShadowMesh != 0) sb.Add(Pack(it.Shape, EColor.Black), it.Shape, _batchFrame, g.ShadowMesh, g.ShadowTriangles);
            else sb.Add(Pack(it.Shape, EColor.Black), it.Shape, _batchFrame);
        }
    }

    private void Count(Batch b, bool fresh)
    {
        b.Members++;
        b.LastUsed = _batchFrame;
        if (fresh) b.Dirty = true;
    }

    /// <summary>Empties, to be filled again, the groups whose shapes are not last frame's; which kinds of group there are among them.</summary>
    /// <param name="movingOnly">Only moving shapes were counted: the still groups are left as they are.</param>
    private Refill Settle<TKey>(Dictionary<TKey, Batch> batches, bool movingOnly) where TKey : notnull
    {
        var any = Refill.None;
        foreach (var b in batches.Values)
        {
            if (movingOnly && !b.HoldsMoving) continue;
            if (b.Dirty || b.Members != b.Count)
            {
                b.Count = 0;
                b.RefillFrame = _batchFrame;
                any |= b.HoldsMoving ? Refill.Moving : Refill.Still;
            }
            b.Dirty = false;
            b.Members = 0;
        }
        return any;
    }

    private Batch GroupOf<TKey>(Dictionary<TKey, Batch> batches, in TKey key) where TKey : notnull
    {
        if (!batches.TryGetValue(key, out var b)) batches[key] = b = TakeBatch();
        return b;
    }

    private void Place(ItemGroup g, GroupKind kind, Batch target, in Matrix4x4 packed, int meshId = 0, int triangles = 0, bool moving = false)
    {
        target.HoldsMoving = moving;
        g.Kind = kind;
        g.Target = target;
        g.TargetGeneration = target.Generation;
        g.Packed = packed;
        g.MeshId = meshId;
        g.Triangles = triangles;
    }

    private Vector3 _lastEye = new(float.MaxValue);
    private Vector3 _checkedEye = new(float.MaxValue);
    /// <summary>Whether the first camera's eye moved more than a centimetre since the faces were last checked.</summary>
    private bool _eyeMovedFaces = true;

    /// <summary>Farther than this in one frame, the eye has jumped rather than walked (see <see cref="HiddenFaces.Margin"/>).</summary>
    private const float EyeJump = 0.5f;

    /// <summary>A shape with no face left out looks again once in this many frames (spread over the shapes).</summary>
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
        var min = BoundsOf(m, out var max);
        return _lampSet.Reaches(min, max);
    }

    private void CastsInto(ItemGroup g, Batch? shadow)
    {
        g.Shadow = shadow;
        if (shadow != null) g.ShadowGeneration = shadow.Generation;
    }

    /// <summary>
    /// Small shapes within this distance of the piece they belong to (the scene root above them: a
    /// shelf, a box) are grouped by piece in their lighter forms: a piece wholly behind another, or
    /// a shelf seen from behind, is then skipped whole.
    /// </summary>
    private const float PieceReach = 2.5f;

    private long? PieceCell(in Item it, Vector3 at, int lod)
    {
        var t = it.Renderer.GameObject.Transform;
        while (t.Parent != null) t = t.Parent;
        if (Vector3.DistanceSquared(t.Position, at) > PieceReach * PieceReach) return null;
        return (long)(4 + lod) << 40 | (uint)StateOf(t.GameObject).Id;
    }

    /// <summary>Level of detail of a small shape at <paramref name="at"/>: one per floor cell (and height), so a cell's merged meshes change only when the eye crosses a threshold.</summary>
    private int SmallDetail(Vector3 at, Vector3 eye)
    {
        float cx = (MathF.Floor(at.X / SmallCellSize) + 0.5f) * SmallCellSize, cz = (MathF.Floor(at.Z / SmallCellSize) + 0.5f) * SmallCellSize;
        float dist = MathF.Sqrt((cx - eye.X) * (cx - eye.X) + (cz - eye.Z) * (cz - eye.Z) + (at.Y - eye.Y) * (at.Y - eye.Y));
        return FullDetail ? 0 : DetailAt(dist);
    }

    private bool ShadowNear(Vector3 at, Vector3 eye) => FullDetail || ShadowCellNear(at, eye);

    /// <summary>Chooses a shape's groups (and what the choice hung on) in a camera's set.</summary>
    private void Choose(in Item it, ItemGroup g, GroupSet set, Vector3 eye, bool shadows, bool hidden = false)
    {
        g.Set = set;
        g.Occluded = hidden;
        g.ShadowCaster = g.ShadowOccluded = false;
        g.Epoch = set.Epoch;
        g.Detail = -1;
        g.Near = -1;
        g.FacesOf = -1;
        g.CoveredFaces = 0;
        g.MovingMesh = -1;
        g.ShadowMesh = 0;
        CastsInto(g, null);
        var mr = it.Renderer;
        float alpha = 1f - Math.Clamp(mr.Transparency, 0f, 1f);
        if (alpha < 0.999f || mr.Color.A < 255)
        {
            if (MergeStatic && !it.Moving && mr.Texture == null && it.Mesh != (int)PrimitiveMesh.Quad)
            {
                var gkey = new BatchKey(MixedMesh, null, Vector2.One, mr.Unlit, CellOf(it.Shape.Translation, CellSize, 0), false);
                // Glass is drawn one-sided too: a pane's faces the eye is well behind are left out.
                int gmesh = it.Mesh == (int)PrimitiveMesh.Box ? WithFacesFor(g, it.Mesh, it.Shape, eye) : it.Mesh;
                if (Meshes.NothingLeft(gmesh)) { g.Kind = GroupKind.None; g.Target = null; return; }
                Place(g, GroupKind.WithMesh, GroupOf(_glassBatches, gkey), Pack(it.Shape, mr.Color, alpha), gmesh, _meshes.Get(gmesh).TriangleCount);
            }
            else { g.Kind = GroupKind.Loose; g.Target = null; }
            return;
        }
        var at = it.Shape.Translation;
        bool shadowCandidate = shadows && mr.CastShadows && it.Mesh != (int)PrimitiveMesh.Quad && TopY(it.Shape) > 0.02f && BottomY(it.Shape) < MaxShadowLift
            && (BottomY(it.Shape) < SmallOnFloor || Extent(it.Shape) > SmallShape * SmallShape);
        if (shadowCandidate) g.Near = ShadowNear(at, eye) ? 1 : 0;
        bool shadowCaster = shadowCandidate && g.Near == 1;
        if (shadowCaster && !it.Moving)
        {
            g.ShadowCaster = true;
            g.ShadowOccluded = _occlusion != null && ShadowHidden(it.Shape);
            shadowCaster = !g.ShadowOccluded;
        }
        if (it.Moving && MergeStatic)
        {
            // Round moving shapes get fewer sides away from the eye.
            int moving = FullDetail ? it.Mesh : Meshes.MovingIdFor(it.Mesh, Vector3.Distance(at, eye));
            if (!FullDetail) g.MovingMesh = moving;
            var mkey = new BatchKey(moving, mr.Texture, mr.Texture == null ? Vector2.One : mr.TextureTiling, mr.Unlit, CellOf(at, CellSize, 0), false, true);
            Place(g, GroupKind.Plain, GroupOf(_batches, mkey), Pack(it.Shape, mr.Color), moving: true);
            if (shadowCaster)
            {
                var msb = GroupOf(_shadowBatches, (Meshes.ShadowIdFor(moving), CellOf(at, CellSize, 0) | MovingCell));
                msb.HoldsMoving = true;
                CastsInto(g, msb);
            }
            return;
        }
        float extent2 = Extent(it.Shape);
        bool quad = it.Mesh == (int)PrimitiveMesh.Quad;
        int mesh = it.Mesh;
        long cell;
        if (extent2 <= SmallShape * SmallShape && !quad)
        {
            cell = CellOf(at, SmallCellSize, 1);
            int lod = g.Detail = SmallDetail(at, eye);
            // Far upright packs become single quads turned to the eye.
            bool upright = MathF.Abs(it.Shape.M22) > 0.995f * new Vector3(it.Shape.M21, it.Shape.M22, it.Shape.M23).Length();
            if (MergeStatic && lod == 2 && upright && mr.Texture == null && (mesh == (int)PrimitiveMesh.Box || mesh == (int)PrimitiveMesh.Cylinder))
                mesh = mesh == (int)PrimitiveMesh.Box ? Meshes.BillboardBox : Meshes.BillboardRound;
            else if (MergeStatic) mesh = Meshes.SmallIdFor(mesh, lod);
            // Lighter forms are gathered over larger cells: one draw for many shelves' worth of far packs.
            if (MergeStatic && lod > 0) cell = PieceCell(it, at, lod) ?? CellOf(at, lod == 1 ? MidCellSize : FarCellSize, 1 + lod);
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
        // Faces that the eye is well behind are left out of merged shapes (in full detail every face stays).
        if (mixed) mesh = WithFacesFor(g, mesh, it.Shape, eye, mr.CoveredEnds);
        if (shadowCaster)
        {
            // Still shadows of a cell are merged whatever their meshes; a box's faces turned from the sun add nothing to its shadow.
            CastsInto(g, GroupOf(_shadowBatches, (MergeStatic ? MixedMesh : Meshes.ShadowIdFor(it.Mesh), CellOf(at, CellSize, 0))));
            if (MergeStatic)
            {
                g.ShadowMesh = Meshes.WithoutFaces(Meshes.ShadowIdFor(it.Mesh), HiddenFaces.AwayFrom(it.Shape, _sunDir));
                g.ShadowTriangles = _meshes.Get(g.ShadowMesh).TriangleCount;
            }
        }
        if (hidden || mixed && Meshes.NothingLeft(mesh))
        {
            // Nothing of it can be seen from here; its shadow still falls.
            g.Kind = GroupKind.None;
            g.Target = null;
            return;
        }
        var batch = GroupOf(_batches, key);
        if (mixed) Place(g, GroupKind.WithMesh, batch, Pack(it.Shape, mr.Color), mesh, _meshes.Get(mesh).TriangleCount);
        else if (billboard) Place(g, GroupKind.WithMesh, batch, Pack(it.Shape, mr.Color), mesh, 2);
        else Place(g, GroupKind.Plain, batch, Pack(it.Shape, mr.Color));
    }

    /// <summary>
    /// Only shapes standing on or near the floor cast its shadow: furniture, boxes, people. Things
    /// higher up (products on shelves, lamps) would throw shadows across the floor from the wrong place.
    /// </summary>
    private const float MaxShadowLift = 0.5f;

    /// <summary>
    /// Small shapes cast the floor's shadow only standing on the floor (a pack dropped there, a
    /// small box): packs on a shelf's lowest level would throw theirs under the shelf, where its
    /// plinth hides it.
    /// </summary>
    private const float SmallOnFloor = 0.05f;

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

    /// <summary>
    /// The opaque groups sent before the queue is flushed: software GL then fills the pixels of what
    /// was sent on its rasterizer threads while the main thread sets up the next groups, instead of
    /// filling the whole frame only once everything is sent. Store views, same sitting, in turn
    /// (load 4-6): entrance and aisle medians 8.2-8.8 ms against 9.5-11.6 ms without; every 6, 8,
    /// 16 and 24 groups measured no better than 12.
    /// </summary>
    private const int FlushEveryGroups = 12;

    private void DrawOpaque(Vector3 eye)
    {
        // Near groups first: what they cover fails the depth test further back and is not shaded.
        _visible.Clear();
        foreach (var (key, batch) in _batches)
        {
            if (batch.Count == 0 || !InView(batch.Min, batch.Max)) continue;
            // Quads turned to the eye may reach out of their shapes' bounds by up to a shape's size.
            var reach = Meshes.IsBillboard(key.Mesh) ? new Vector3(SmallShape) : Vector3.Zero;
            if (Hidden(batch.Min - reach, batch.Max + reach)) continue;
            var nearest = Vector3.Clamp(eye, batch.Min, batch.Max);
            _visible.Add((Vector3.DistanceSquared(nearest, eye), key, batch));
        }
        _visible.Sort(NearFirst);
        int k = 0;
        foreach (var (_, key, batch) in _visible)
        {
            DrawGroup(key, batch);
            if (++k % FlushEveryGroups == 0) Gl.Flush();
        }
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
        InstancedByMesh(batch, prog.Material);
    }

    /// <summary>A group of shapes with meshes of their own, drawn instanced: one draw per mesh.</summary>
    private void InstancedByMesh(Batch batch, Material material)
    {
        for (int i = 0; i < batch.Count; i++)
        {
            if (!_byMesh.TryGetValue(batch.MeshIds[i], out var b)) _byMesh[batch.MeshIds[i]] = b = new Batch();
            if (b.Count == b.Transforms.Length) Array.Resize(ref b.Transforms, b.Count * 2);
            b.Transforms[b.Count++] = batch.Transforms[i];
        }
        foreach (var (id, b) in _byMesh)
        {
            if (b.Count == 0) continue;
            Instanced(_meshes.Get(id), material, b.Transforms, b.Count);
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
            var (min, max) = ShadowBounds(batch.Min, batch.Max);
            if (!InView(min, max) || Hidden(min, max)) continue;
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
        InstancedByMesh(batch, _shadowMat);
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
            if (b.Count > 0 && InView(b.Min, b.Max) && !Hidden(b.Min, b.Max))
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
            if (!InView(center + lift - reach, center + lift + reach) || Hidden(center + lift - reach, center + lift + reach)) continue;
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

/// <summary>The OpenGL calls the window library does not expose (depth-only clear, depth test function, flush).</summary>
internal static unsafe class Gl
{
    public const uint Less = 0x0201, LessEqual = 0x0203;
    private const uint DepthBufferBit = 0x00000100;
    private static readonly delegate* unmanaged<uint, void> _clear;
    private static readonly delegate* unmanaged<uint, void> _depthFunc;
    private static readonly delegate* unmanaged<void> _flush;

    static Gl()
    {
        foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glClear", out var c)) _clear = (delegate* unmanaged<uint, void>)c;
            if (NativeLibrary.TryGetExport(lib, "glDepthFunc", out var d)) _depthFunc = (delegate* unmanaged<uint, void>)d;
            if (NativeLibrary.TryGetExport(lib, "glFlush", out var f)) _flush = (delegate* unmanaged<void>)f;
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

    /// <summary>
    /// Hands everything queued so far to the GL to work on. Software GL fills pixels only for work
    /// it was handed, on threads of its own: flushed, the frame is filled while the main thread
    /// goes on with other work.
    /// </summary>
    public static void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        if (_flush != null) _flush();
    }
}
