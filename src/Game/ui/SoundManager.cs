using Zorvik.Engine;

namespace Zorvik;

/// <summary>A named clip.</summary>
[Serializable]
public sealed class Sound
{
    public string name = "";
    public AudioClip? clip;
    public Sound() { }
    public Sound(string name, AudioClip clip) { this.name = name; this.clip = clip; }
}

/// <summary>
/// Plays the game's effects by name and carries the background music on two audio channels,
/// "SFX" and "Music", each with its own mute and volume. The first one created stays; a later
/// copy removes itself.
/// </summary>
public sealed class SoundManager : Component
{
    public const string SfxChannel = "SFX";
    public const string MusicChannel = "Music";
    public const string SfxVolumeKey = "SfxVolume";
    public const string MusicVolumeKey = "MusicVolume";

    public static SoundManager? instance { get => Singleton<SoundManager>.Get(); set => Singleton<SoundManager>.Set(value); }

    public Sound[] musicSounds = Array.Empty<Sound>();
    public Sound[] sfxSounds = Array.Empty<Sound>();
    private int _musicHandle;

    public AudioChannel musicSource => Runtime.Audio.Channel(MusicChannel);
    public AudioChannel sfxSource => Runtime.Audio.Channel(SfxChannel);
    /// <summary>Handle of the running music loop (0 when none).</summary>
    public int MusicHandle => _musicHandle;

    protected override void OnCreated()
    {
        if (!FirstInstance.Claim(this))
        {
            GameObject.Destroy(GameObject);
            return;
        }
        if (sfxSounds.Length == 0) sfxSounds = SoundSynth.Effects.Select(c => new Sound(c.Name, c)).ToArray();
        if (musicSounds.Length == 0) musicSounds = new[] { new Sound(SoundSynth.Music.Name, SoundSynth.Music) };
        foreach (var s in sfxSounds.Concat(musicSounds)) if (s.clip != null) Runtime.Audio.Register(s.clip);
        var prefs = Runtime.Prefs;
        if (prefs.HasKey(SfxVolumeKey)) sfxSource.Volume = prefs.GetFloat(SfxVolumeKey);
        if (prefs.HasKey(MusicVolumeKey)) musicSource.Volume = prefs.GetFloat(MusicVolumeKey);
    }

    protected override void OnStarted()
    {
        if (instance != this) return;
        var track = musicSounds.FirstOrDefault(s => s.clip != null);
        if (track != null && _musicHandle == 0) _musicHandle = Runtime.Audio.PlayLoop(track.clip!, MusicChannel);
    }

    protected override void OnDestroyed()
    {
        if (instance != this) return;
        if (_musicHandle != 0) Runtime.Audio.Stop(_musicHandle);
        _musicHandle = 0;
        instance = null;
    }

    /// <summary>Plays the effect with exactly this name once, over whatever is already playing.</summary>
    public void PlaySFX(string name)
    {
        Sound? found = null;
        foreach (var s in sfxSounds)
            if (string.Equals(s.name, name, StringComparison.Ordinal)) { found = s; break; }
        if (found?.clip == null)
        {
            Runtime.Log.Warn("Sound not found");
            return;
        }
        Runtime.Audio.PlayOnce(found.clip, SfxChannel);
    }

    public void ToggleSFX()
    {
        sfxSource.Muted = !sfxSource.Muted;
        Runtime.Audio.Refresh();
    }

    public void ToggleMusic()
    {
        musicSource.Muted = !musicSource.Muted;
        Runtime.Audio.Refresh();
    }

    /// <summary>Volume of the effects (0..1), kept in the preferences.</summary>
    public float SfxVolume
    {
        get => sfxSource.Volume;
        set { sfxSource.Volume = value; Runtime.Prefs.SetFloat(SfxVolumeKey, sfxSource.Volume); Runtime.Audio.Refresh(); }
    }

    /// <summary>Volume of the music (0..1), kept in the preferences.</summary>
    public float MusicVolume
    {
        get => musicSource.Volume;
        set { musicSource.Volume = value; Runtime.Prefs.SetFloat(MusicVolumeKey, musicSource.Volume); Runtime.Audio.Refresh(); }
    }
}
