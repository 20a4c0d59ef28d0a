/*
 * Turns clip plays into integer handles backed by raylib sounds. Play asks Voice for a free sound
 * of the clip, loading it on first use, and records it under a new handle that Stop, SetVolume and
 * IsPlaying look up; a handle no longer recorded is ignored. Update has to be called regularly,
 * since it restarts ended loops and forgets ended one-shots. Dispose unloads the sounds and closes
 * the device, so it comes last.
 */
using Raylib_cs;
using Zorvik.Engine;

namespace Zorvik.Desktop;

using Sound = Raylib_cs.Sound;

/// <summary>
/// Plays the game's clips through the sound device. Each clip becomes one loaded sound; overlapping
/// plays of the same clip use aliases of it (they share the samples). Loops are restarted when they end.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>
    /// Counts aliases only: with the main sound, a clip can have nine plays at once.
    /// </summary>
    private const int MaxVoicesPerClip = 8;
    /// <summary>
    /// Keyed by object identity and filled at a clip's first play, so later changes to its samples
    /// are not heard.
    /// </summary>
    private readonly Dictionary<AudioClip, ClipVoices> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, (Sound Sound, bool Loop)> _plays = new();
    private int _next = 1;

    private sealed class ClipVoices
    {
        public Sound Main;
        public readonly List<Sound> Aliases = new();
    }

    private RaylibAudioBackend() { }

    /// <summary>Opens the sound device; null when there is none (the game then runs silent).</summary>
    public static RaylibAudioBackend? TryOpen()
    {
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudioBackend();
        }
        catch (Exception) { }
        return null;
    }

    public bool HasDevice => true;

    public int Play(AudioClip clip, float volume, bool loop)
    {
        var s = Voice(clip);
        Raylib.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(s);
        int h = _next++;
        _plays[h] = (s, loop);
        return h;
    }

    public void Stop(int handle)
    {
        if (_plays.Remove(handle, out var p)) Raylib.StopSound(p.Sound);
    }

    public void SetVolume(int handle, float volume)
    {
        if (_plays.TryGetValue(handle, out var p)) Raylib.SetSoundVolume(p.Sound, Math.Clamp(volume, 0f, 1f));
    }

    /// <summary>
    /// A loop counts as playing until it is stopped, even in the gap between its end and the
    /// restart in Update.
    /// </summary>
    public bool IsPlaying(int handle) => _plays.TryGetValue(handle, out var p) && (p.Loop || Raylib.IsSoundPlaying(p.Sound));

    public void Update()
    {
        List<int>? done = null;
        foreach (var (h, p) in _plays)
        {
            if (Raylib.IsSoundPlaying(p.Sound)) continue;
            if (p.Loop) Raylib.PlaySound(p.Sound);
            else (done ??= new()).Add(h);
        }
        if (done != null) foreach (var h in done) _plays.Remove(h);
    }

    private Sound Voice(AudioClip clip)
    {
        if (!_clips.TryGetValue(clip, out var v))
        {
            v = new ClipVoices { Main = Load(clip) };
            _clips[clip] = v;
        }
        // A loop that has just ended is silent but still owns its voice until Update restarts it,
        // hence the second test.
        if (!Raylib.IsSoundPlaying(v.Main) && !InUse(v.Main)) return v.Main;
        foreach (var a in v.Aliases) if (!Raylib.IsSoundPlaying(a) && !InUse(a)) return a;
        if (v.Aliases.Count < MaxVoicesPerClip)
        {
            var a = Raylib.LoadSoundAlias(v.Main);
            v.Aliases.Add(a);
            return a;
        }
        // All voices busy: cut the oldest one-shot voice short rather than drop the new sound.
        var oldest = v.Aliases[0];
        // Moving the alias to the back rotates the list, so the next cut takes a different one.
        v.Aliases.RemoveAt(0);
        v.Aliases.Add(oldest);
        Raylib.StopSound(oldest);
        // Handles of the cut play are forgotten, or stopping one would silence the new sound.
        foreach (var h in _plays.Where(kv => SameVoice(kv.Value.Sound, oldest)).Select(kv => kv.Key).ToList()) _plays.Remove(h);
        return oldest;
    }

    private bool InUse(Sound s)
    {
        foreach (var p in _plays.Values) if (p.Loop && SameVoice(p.Sound, s)) return true;
        return false;
    }

    /// <summary>
    /// Sound is a struct; its stream buffer pointer identifies the voice, as an alias shares
    /// samples but has its own buffer.
    /// </summary>
    private static bool SameVoice(Sound a, Sound b) => a.Stream.Buffer == b.Stream.Buffer;

    /// <summary>Clips hold floats in -1..1; clips written in 16-bit range are scaled down.</summary>
    private static Sound Load(AudioClip clip)
    {
        var src = clip.Samples;
        float peak = 0;
        foreach (var x in src) peak = Math.Max(peak, Math.Abs(x));
        // A peak of 16384 gives k = 1/32768, so that sample becomes 0.5; a peak of 1.2 is left
        // unscaled and clamped to 1.
        float k = peak > 1.5f ? 1f / 32768f : 1f;
        // An empty clip becomes one silent sample.
        int n = Math.Max(1, src.Length);
        // Allocated by raylib because UnloadWave frees it with raylib's own allocator.
        var data = (float*)Raylib.MemAlloc((uint)(n * sizeof(float)));
        for (int i = 0; i < n; i++) data[i] = i < src.Length ? Math.Clamp(src[i] * k, -1f, 1f) : 0f;
        var wave = new Wave { SampleCount = (uint)n, SampleRate = (uint)Math.Max(1, clip.SampleRate), SampleSize = 32, Channels = 1, Data = data };
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        return sound;
    }

    public void Dispose()
    {
        foreach (var v in _clips.Values)
        {
            // Aliases go first, as they use the main sound's samples.
            foreach (var a in v.Aliases) Raylib.UnloadSoundAlias(a);
            Raylib.UnloadSound(v.Main);
        }
        _clips.Clear();
        _plays.Clear();
        Raylib.CloseAudioDevice();
    }
}
