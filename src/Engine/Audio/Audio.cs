namespace Zorvik.Engine;

/// <summary>A sound held in memory as mono 16-bit-range float samples.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 22050)
    {
        Name = name; Samples = samples; SampleRate = sampleRate;
    }
    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;
}

public sealed class AudioChannel
{
    private float _volume = 1f;
    internal AudioChannel(string name) { Name = name; }
    public string Name { get; }
    public bool Muted { get; set; }
    public float Volume { get => _volume; set => _volume = Math.Clamp(value, 0f, 1f); }
    public float Effective(float master) => Muted ? 0f : _volume * master;
}

/// <summary>One play of a clip, as the backend was asked for it.</summary>
public sealed record AudioPlay(string Clip, string Channel, float Volume, bool Loop, double RealTime);

/// <summary>What actually makes sound. The desktop plays through the sound device; headless records.</summary>
public interface IAudioBackend : IDisposable
{
    bool HasDevice { get; }
    /// <summary>Starts a play; returns a handle for stopping or changing volume.</summary>
    int Play(AudioClip clip, float volume, bool loop);
    void Stop(int handle);
    void SetVolume(int handle, float volume);
    bool IsPlaying(int handle);
    /// <summary>Called once per frame to keep streams fed.</summary>
    void Update();
}

public sealed class RecordingAudioBackend : IAudioBackend
{
    private int _next = 1;
    private readonly HashSet<int> _playing = new();
    public bool HasDevice => false;
    public int Play(AudioClip clip, float volume, bool loop) { var h = _next++; if (loop) _playing.Add(h); return h; }
    public void Stop(int handle) => _playing.Remove(handle);
    public void SetVolume(int handle, float volume) { }
    public bool IsPlaying(int handle) => _playing.Contains(handle);
    public void Update() { }
    public void Dispose() { }
}

/// <summary>Named clips on named channels with mute and volume. Every play is recorded for tests.</summary>
public sealed class AudioSystem : IDisposable
{
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioChannel> _channels = new(StringComparer.Ordinal);
    private readonly List<(int Handle, AudioChannel Channel, float Volume)> _loops = new();
    private float _master = 1f;

    public AudioSystem(IAudioBackend backend) { Backend = backend; }
    public IAudioBackend Backend { get; }
    public List<AudioPlay> History { get; } = new();
    public Func<double> RealTime { get; set; } = () => 0;

    public float MasterVolume { get => _master; set { _master = Math.Clamp(value, 0f, 1f); Refresh(); } }

    public AudioChannel Channel(string name)
    {
        if (!_channels.TryGetValue(name, out var c)) _channels[name] = c = new AudioChannel(name);
        return c;
    }

    public IReadOnlyCollection<AudioChannel> Channels => _channels.Values;

    public void Register(AudioClip clip) => _clips[clip.Name] = clip;
    public bool TryGetClip(string name, out AudioClip clip) => _clips.TryGetValue(name, out clip!);
    public IReadOnlyCollection<string> ClipNames => _clips.Keys;

    /// <summary>Plays a clip once on a channel. A muted channel plays nothing (nothing is recorded either).</summary>
    public bool PlayOnce(AudioClip clip, string channel, float volume = 1f)
    {
        var ch = Channel(channel);
        float v = ch.Effective(_master) * volume;
        if (ch.Muted) return false;
        History.Add(new AudioPlay(clip.Name, channel, v, false, RealTime()));
        try { Backend.Play(clip, v, false); } catch (Exception) { /* no device: silent */ }
        return true;
    }

    /// <summary>Starts a looping clip; its volume follows the channel's mute and volume.</summary>
    public int PlayLoop(AudioClip clip, string channel, float volume = 1f)
    {
        var ch = Channel(channel);
        History.Add(new AudioPlay(clip.Name, channel, ch.Effective(_master) * volume, true, RealTime()));
        int h;
        try { h = Backend.Play(clip, ch.Effective(_master) * volume, true); } catch (Exception) { h = 0; }
        _loops.Add((h, ch, volume));
        return h;
    }

    public void Stop(int handle)
    {
        _loops.RemoveAll(l => l.Handle == handle);
        try { Backend.Stop(handle); } catch (Exception) { }
    }

    public bool IsLoopAudible(int handle)
    {
        foreach (var l in _loops) if (l.Handle == handle) return l.Channel.Effective(_master) * l.Volume > 0;
        return false;
    }

    /// <summary>Applies channel mute and volume changes to running loops.</summary>
    public void Refresh()
    {
        foreach (var (h, ch, v) in _loops)
            try { Backend.SetVolume(h, ch.Effective(_master) * v); } catch (Exception) { }
    }

    public void Update()
    {
        try { Backend.Update(); } catch (Exception) { }
    }

    public void Dispose() => Backend.Dispose();
}
