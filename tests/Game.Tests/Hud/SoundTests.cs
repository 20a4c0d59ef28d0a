/*
 * Checks the synthesised clips themselves and how SoundManager plays them. The clip tests read
 * samples straight from SoundSynth, with no host. The others call Game for a host with a running
 * SoundManager, then read the audio history, where looping entries are the music and the rest are
 * effects. The host must be disposed by the test that asked for it, and the volume test runs two
 * hosts in turn on one folder to imitate a restart.
 */
using Xunit;
using Zorvik.Engine;

namespace Zorvik.Tests.Hud;

public class SoundTests
{
    /// <summary>
    /// Compared in full with the synthesiser's clips, so adding, dropping or respelling an effect
    /// there must be matched here. Effects are looked up by these exact spellings, odd ones
    /// included.
    /// </summary>
    public static readonly string[] EffectNames =
    {
        "MouseClick", "ButtonClick1", "ButtonClick2", "Warning", "CardMachineType", "SetPriceslider", "TapToAccess",
        "BoxOpen", "BoxPickUp", "BoxThrow", "BoxThrowInTrash", "ProductTake", "ProductplaceOnDisplay", "StorageFull",
        "Productmachinescaner", "CollectCash", "CoinsChange", "NoteChange", "OpenAndClose", "LevelUpgrade",
        "DeliveryAlert", "BuyStock",
    };

    private static (HeadlessHost host, SoundManager sm) Game(string? folder = null)
    {
        var host = new HeadlessHost(folder);
        var sm = new GameObject("Sound").AddComponent<SoundManager>();
        // The first frame lets the manager start, after which the music loop is in the history.
        host.Step();
        return (host, sm);
    }

    private static List<AudioPlay> Effects(HeadlessHost h) => h.Runtime.Audio.History.Where(p => !p.Loop).ToList();

    [Fact]
    public void EveryNamedEffectIsAShortAudibleClipOfItsOwn()
    {
        // ToDictionary throws on a repeated key, so two clips with the same name fail here.
        var clips = SoundSynth.Effects.ToDictionary(c => c.Name);
        Assert.Equal(EffectNames.OrderBy(n => n, StringComparer.Ordinal), clips.Keys.OrderBy(n => n, StringComparer.Ordinal));
        foreach (var clip in clips.Values)
        {
            Assert.InRange(clip.Length, 0.02f, 1.2f);
            Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s) && MathF.Abs(s) <= 1f));
            Assert.True(clip.Samples.Max(MathF.Abs) > 0.2f, clip.Name + " is too quiet");
            // A clip that begins or ends far from zero jumps from or to silence, which is heard as
            // a click.
            Assert.True(MathF.Abs(clip.Samples[0]) < 0.05f && MathF.Abs(clip.Samples[^1]) < 0.05f, clip.Name + " starts or ends with a click");
        }
        // No two effects sound alike: their normalised correlation stays well below 1.
        var list = clips.Values.ToList();
        for (int i = 0; i < list.Count; i++)
            for (int j = i + 1; j < list.Count; j++)
                Assert.True(Similarity(list[i].Samples, list[j].Samples) < 0.9, $"{list[i].Name} and {list[j].Name} are alike");
    }

    /// <summary>
    /// Compares two clips sample by sample from their starts: 1 means the same shape at any
    /// loudness, 0 nothing in common. The absolute value makes an inverted copy count as alike.
    /// </summary>
    private static double Similarity(float[] a, float[] b)
    {
        int n = Math.Min(a.Length, b.Length);
        double ab = 0, aa = 0, bb = 0;
        for (int i = 0; i < n; i++) { ab += a[i] * b[i]; aa += a[i] * a[i]; bb += b[i] * b[i]; }
        // The tail of the longer clip adds to its energy but not to the product, as if the shorter
        // one were padded with silence. For {1, 1} against {1} that gives 1 / sqrt(2 * 1), about
        // 0.71.
        for (int i = n; i < a.Length; i++) aa += a[i] * a[i];
        for (int i = n; i < b.Length; i++) bb += b[i] * b[i];
        // The small term keeps a silent clip from causing a division by zero.
        return Math.Abs(ab) / Math.Sqrt(aa * bb + 1e-12);
    }

    [Fact]
    public void MusicLoopsWithoutASeam()
    {
        var m = SoundSynth.Music;
        Assert.InRange(m.Length, 8f, 40f);
        // The last sample leads into the first one as smoothly as any neighbouring pair.
        float jump = MathF.Abs(m.Samples[^1] - m.Samples[0]);
        float typical = 0;
        // Keeps the largest step between neighbours, not an average. The jump from the last sample
        // back to the first may be no larger than this.
        for (int i = 1; i < m.Samples.Length; i++) typical = MathF.Max(typical, MathF.Abs(m.Samples[i] - m.Samples[i - 1]));
        Assert.True(jump <= typical, $"seam jump {jump} larger than any step {typical}");
    }

    /// <summary>
    /// Case, a trailing space or one extra letter is enough to miss. An unknown or empty name plays
    /// nothing and leaves a warning in the log instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("BoxOpen", true)]
    [InlineData("boxopen", false)]
    [InlineData("BoxOpen ", false)]
    [InlineData("Productmachinescanner", false)]
    [InlineData("", false)]
    public void EffectsArePlayedByTheirExactNameOnly(string name, bool plays)
    {
        var (host, sm) = Game();
        using var _ = host;
        sm.PlaySFX(name);
        var played = Effects(host);
        if (plays)
        {
            var p = Assert.Single(played);
            Assert.Equal(name, p.Clip);
            Assert.Equal(SoundManager.SfxChannel, p.Channel);
            Assert.DoesNotContain(host.Runtime.Log.Lines, l => l.Contains("Sound not found"));
        }
        else
        {
            Assert.Empty(played);
            Assert.Contains(host.Runtime.Log.Lines, l => l.Contains("WARN") && l.Contains("Sound not found"));
        }
    }

    [Fact]
    public void PlaysInOneFrameOverlapAndMutedPlaysAreNotMadeUpLater()
    {
        var (host, sm) = Game();
        using var _ = host;
        // No frame passes between these calls, so a manager that merged or replaced plays within a
        // frame would record fewer than three.
        sm.PlaySFX("CoinsChange");
        sm.PlaySFX("CoinsChange");
        sm.PlaySFX("NoteChange");
        Assert.Equal(new[] { "CoinsChange", "CoinsChange", "NoteChange" }, Effects(host).Select(p => p.Clip));

        sm.ToggleSFX();
        sm.PlaySFX("Warning");
        sm.ToggleSFX();
        host.Step(5);
        // Still three: the play made while muted was dropped, not held back until the sound
        // returned. The play after it shows that effects work again.
        Assert.Equal(3, Effects(host).Count);
        sm.PlaySFX("Warning");
        Assert.Equal(4, Effects(host).Count);
    }

    [Fact]
    public void MusicStartsLoopingAndItsToggleSilencesOnlyTheMusic()
    {
        var (host, sm) = Game();
        using var _ = host;
        var audio = host.Runtime.Audio;
        // Assert.Single also fails on a second loop, so the music must have been started exactly
        // once.
        var loop = Assert.Single(audio.History, p => p.Loop);
        Assert.Equal(SoundManager.MusicChannel, loop.Channel);
        Assert.True(audio.IsLoopAudible(sm.MusicHandle));

        sm.ToggleMusic();
        Assert.False(audio.IsLoopAudible(sm.MusicHandle));
        sm.PlaySFX("MouseClick");
        Assert.Single(Effects(host));
        sm.ToggleMusic();
        Assert.True(audio.IsLoopAudible(sm.MusicHandle));
    }

    [Fact]
    public void ChannelVolumesAreKeptForTheNextRun()
    {
        var folder = Path.Combine(Path.GetTempPath(), "zorvik-vol-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (host, sm) = Game(folder);
            sm.SfxVolume = 0.3f;
            sm.MusicVolume = 2f; // kept inside 0..1
            // The first run ends before the second reads the same folder, so the volumes must have
            // been written by now.
            host.Dispose();

            var (host2, sm2) = Game(folder);
            using var _ = host2;
            Assert.Equal(0.3f, sm2.SfxVolume, 4);
            // The 2 set above was limited to 1, and the limited value is what was kept.
            Assert.Equal(1f, sm2.MusicVolume, 4);
            sm2.PlaySFX("MouseClick");
            Assert.Equal(0.3f, Effects(host2)[0].Volume, 4);
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void ALaterSoundManagerRemovesItselfAndTheFirstKeepsPlaying()
    {
        var (host, sm) = Game();
        using var _ = host;
        var second = new GameObject("Sound2").AddComponent<SoundManager>();
        // The frames give the second manager time to start and remove itself. One loop in the
        // history then shows that it never started music of its own.
        host.Step(2);
        Assert.Same(sm, SoundManager.instance);
        Assert.True(second.IsDestroyed);
        Assert.Single(host.Runtime.Audio.History, p => p.Loop);
    }
}
