using System.Numerics;

namespace Zorvik.Engine;

/// <summary>Key poses of one bone: local rotations (Euler degrees, added to the bone's rest pose) at times in seconds.</summary>
public sealed class BoneTrack
{
    public BoneTrack(string bone, params (float Time, Vector3 Euler)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A bone track needs at least one key.", nameof(keys));
        Bone = bone;
        Keys = keys.OrderBy(k => k.Time).ToArray();
    }

    public string Bone { get; }
    public IReadOnlyList<(float Time, Vector3 Euler)> Keys { get; }

    /// <summary>The rotation at a time, straight between the keys around it (held before the first and after the last).</summary>
    public Vector3 Sample(float t)
    {
        var k = Keys;
        if (t <= k[0].Time) return k[0].Euler;
        for (int i = 1; i < k.Count; i++)
            if (t <= k[i].Time)
            {
                float span = k[i].Time - k[i - 1].Time;
                float f = span <= 0 ? 1 : (t - k[i - 1].Time) / span;
                // Smooth in and out of each key, so limbs do not snap between poses.
                f = f * f * (3 - 2 * f);
                return Vector3.Lerp(k[i - 1].Euler, k[i].Euler, f);
            }
        return k[^1].Euler;
    }
}

/// <summary>A named motion: bone tracks over <see cref="Length"/> seconds, looping or played once.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool loop, params BoneTrack[] tracks)
    {
        Name = name; Length = MathF.Max(length, 1e-3f); Loop = loop; Tracks = tracks;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public IReadOnlyList<BoneTrack> Tracks { get; }

    private HashSet<string>? _bones;

    /// <summary>Whether a track of this clip moves the bone.</summary>
    public bool Moves(string bone)
    {
        var set = _bones ??= new HashSet<string>(Tracks.Select(t => t.Bone), StringComparer.Ordinal);
        return set.Contains(bone);
    }
}

/// <summary>
/// Poses an object's child transforms ("bones", found by name) from boolean parameters. Each state
/// is a clip played while its parameter is true; the first listed state whose parameter is true
/// plays, else the default clip. A change of state blends from the pose held at that moment over
/// <see cref="BlendTime"/>. A clip that does not loop holds its last pose and raises
/// <see cref="ClipEnded"/> once when it gets there.
/// </summary>
public sealed class AnimationController : Component
{
    private sealed class State(string? parameter, AnimationClip clip)
    {
        public readonly string? Parameter = parameter;
        public readonly AnimationClip Clip = clip;
    }

    private Dictionary<string, bool> _params = new(StringComparer.Ordinal);
    private readonly List<State> _states = new();
    private State? _default;
    private State? _current;
    private float _time;
    private bool _endRaised;
    private float _blend = 1f;
    private Dictionary<string, Vector3> _from = new(StringComparer.Ordinal);
    private Dictionary<string, Vector3> _pose = new(StringComparer.Ordinal);
    private Dictionary<string, (Transform Bone, Quaternion RestPose)> _bones = new(StringComparer.Ordinal);

    /// <summary>Seconds to blend from one state into the next.</summary>
    public float BlendTime = 0.18f;
    /// <summary>Playback rate of the current clip (1 = as authored).</summary>
    public float Speed = 1f;

    /// <summary>Raised with the clip's name when a clip that does not loop reaches its end.</summary>
    public event Action<string>? ClipEnded;

    public string? CurrentClip => _current?.Clip.Name;
    public float ClipTime => _time;
    public IReadOnlyDictionary<string, bool> Parameters => _params;

    /// <summary>Adds a state played while <paramref name="parameter"/> is true; earlier states win.</summary>
    public AnimationController AddState(string parameter, AnimationClip clip) { _states.Add(new State(parameter, clip)); return this; }

    /// <summary>The clip played when no state's parameter is true.</summary>
    public AnimationController SetDefault(AnimationClip clip) { _default = new State(null, clip); return this; }

    public void SetBool(string name, bool value) => _params[name] = value;
    public bool GetBool(string name) => _params.TryGetValue(name, out var v) && v;

    // A copy of a template starts with its own parameters and finds its own bones.
    protected override void OnCreated()
    {
        _params = new Dictionary<string, bool>(_params, StringComparer.Ordinal);
        _from = new(StringComparer.Ordinal);
        _pose = new(StringComparer.Ordinal);
        _bones = new(StringComparer.Ordinal);
        _keys = new();
        _changed = new();
        _current = null;
    }

    protected override void OnUpdate() => Advance(Time.DeltaTime);

    /// <summary>Moves the animation on by <paramref name="dt"/> seconds and poses the bones.</summary>
    public void Advance(float dt)
    {
        var next = Choose();
        if (next != _current)
        {
            // Blend from wherever the limbs are now.
            _from.Clear();
            foreach (var (k, v) in _pose) _from[k] = v;
            _current = next;
            _time = 0;
            _endRaised = false;
            _blend = _from.Count == 0 || BlendTime <= 0 ? 1f : 0f;
        }
        if (_current == null) return;
        var clip = _current.Clip;
        _time += dt * Speed;
        bool ended = false;
        if (clip.Loop) { if (_time >= clip.Length) _time %= clip.Length; }
        else if (_time >= clip.Length) { _time = clip.Length; ended = !_endRaised; }
        if (_blend < 1f) _blend = MathF.Min(1f, _blend + dt / BlendTime);

        // Index loops and a kept key buffer: animating every character each frame makes no garbage.
        var tracks = clip.Tracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            var e = track.Sample(_time);
            if (_blend < 1f && _from.TryGetValue(track.Bone, out var f)) e = Vector3.Lerp(f, e, _blend);
            _pose[track.Bone] = e;
        }
        // Bones the clip does not move return to rest.
        _keys.Clear();
        foreach (var k in _pose.Keys) _keys.Add(k);
        foreach (var k in _keys)
        {
            if (clip.Moves(k)) continue;
            var from = _from.TryGetValue(k, out var f) ? f : _pose[k];
            _pose[k] = Vector3.Lerp(from, Vector3.Zero, _blend);
        }
        // The bones are set first and their subtrees told once after: a chain of bones is not walked once per bone.
        foreach (var (name, euler) in _pose)
        {
            var b = Bone(name);
            if (b != null && b.Value.Bone.SetLocalRotationQuietly(b.Value.RestPose * MathX.FromEuler(euler))) _changed.Add(b.Value.Bone);
        }
        if (_changed.Count > 0)
        {
            int stamp = Transform.NewTouchStamp();
            foreach (var t in _changed) t.TouchOnce(stamp);
            _changed.Clear();
        }
        if (ended) { _endRaised = true; ClipEnded?.Invoke(clip.Name); }
    }

    private List<string> _keys = new();
    private List<Transform> _changed = new();

    /// <summary>The offset a bone is posed at now (Euler degrees from its rest pose).</summary>
    public Vector3 PoseOf(string bone) => _pose.TryGetValue(bone, out var e) ? e : Vector3.Zero;

    private State? Choose()
    {
        foreach (var s in _states) if (s.Parameter != null && GetBool(s.Parameter)) return s;
        return _default;
    }

    private (Transform Bone, Quaternion RestPose)? Bone(string name)
    {
        if (_bones.TryGetValue(name, out var b)) return b.Bone.GameObject.IsDestroyed ? null : b;
        var t = Transform.FindDeep(name);
        if (t == null) return null;
        _bones[name] = (t, t.LocalRotation);
        return _bones[name];
    }
}
