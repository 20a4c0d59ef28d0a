using Zorvik.Engine;

namespace Zorvik;

/// <summary>
/// The game's sounds, made by code: short effects (beeps, coins, paper, cardboard thuds, chimes)
/// and one looping background tune. Built once per process and shared; clips never change.
/// </summary>
public static class SoundSynth
{
    public const int Rate = 22050;
    private static readonly Lazy<IReadOnlyList<AudioClip>> EffectsLazy = new(BuildEffects);
    private static readonly Lazy<AudioClip> MusicLazy = new(BuildMusic);

    public static IReadOnlyList<AudioClip> Effects => EffectsLazy.Value;
    public static AudioClip Music => MusicLazy.Value;

    /// <summary>
    /// Starts making the sounds on a worker while the game builds its scene; whoever asks for them first
    /// waits for the same clips (a failure there is met again by the one who asks).
    /// </summary>
    public static void PrepareInBackground()
    {
        if (EffectsLazy.IsValueCreated && MusicLazy.IsValueCreated) return;
        // The tune takes longest: it goes first, on a worker of its own, with the effects beside it.
        ThreadPool.QueueUserWorkItem(static _ =>
        {
            try { _ = MusicLazy.Value; }
            catch (Exception) { /* kept by the lazy value and raised again where the clip is used */ }
        });
        ThreadPool.QueueUserWorkItem(static _ =>
        {
            try { _ = EffectsLazy.Value; }
            catch (Exception) { /* kept by the lazy value and raised again where the clips are used */ }
        });
    }

    // ---- building blocks ----------------------------------------------------------------

    /// <summary>
    /// Samples of a clip <see cref="Len"/> long, or a window of it: <see cref="S"/> then holds the
    /// samples from <see cref="Origin"/> on (wrapping at the end of the clip).
    /// </summary>
    private sealed class Buf
    {
        public readonly float[] S;
        public readonly int Len, Origin;
        public Buf(float seconds) { S = new float[Math.Max(1, (int)(seconds * Rate))]; Len = S.Length; }
        public Buf(int len, int origin, int window) { Len = len; Origin = origin; S = new float[Math.Min(len, window)]; }
        public ref float At(int k) => ref S[S.Length == Len ? k : (k - Origin + Len) % Len];
    }

    private static int At(float t) => (int)(t * Rate);

    /// <summary>A tone gliding from f0 to f1, with a few harmonics, a quick attack and an exponential decay.</summary>
    private static void Tone(Buf b, float start, float dur, float f0, float f1, float amp, float decay = 8f,
        float h2 = 0f, float h3 = 0f, float attack = 0.004f, bool wrap = false)
    {
        int s0 = At(start), n = At(dur);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate, u = i / (float)n;
            float f = f0 + (f1 - f0) * u;
            phase += 2 * Math.PI * f / Rate;
            float env = MathF.Min(1f, t / attack) * MathF.Exp(-decay * t) * MathF.Min(1f, (n - i) / (0.006f * Rate));
            double sum = Math.Sin(phase);
            if (h2 != 0) sum += h2 * Math.Sin(2 * phase);
            if (h3 != 0) sum += h3 * Math.Sin(3 * phase);
            float v = (float)sum;
            int k = s0 + i;
            if (wrap) k %= b.Len; else if (k >= b.Len) break;
            b.At(k) += amp * env * v;
        }
    }

    /// <summary>A struck bell or coin: inharmonic partials that fade at different speeds.</summary>
    private static void Bell(Buf b, float start, float f, float amp, float dur = 0.6f, float decay = 6f)
    {
        float[] ratios = { 1f, 2.76f, 5.4f, 8.93f };
        float[] gains = { 1f, 0.45f, 0.22f, 0.1f };
        for (int p = 0; p < ratios.Length; p++)
            Tone(b, start, dur, f * ratios[p], f * ratios[p], amp * gains[p], decay * (1 + p * 0.8f), attack: 0.0015f);
    }

    /// <summary>Filtered noise: band-passed around <paramref name="centre"/> Hz with a shaped envelope.</summary>
    private static void Noise(Buf b, float start, float dur, float centre, double q, float amp, int seed,
        Func<float, float> envelope, bool wrap = false)
    {
        var rng = new Random(seed);
        // Band-pass biquad (constant skirt gain).
        double w = 2 * Math.PI * centre / Rate, alpha = Math.Sin(w) / (2 * q);
        double b0 = alpha, b2 = -alpha, a0 = 1 + alpha, a1 = -2 * Math.Cos(w), a2 = 1 - alpha;
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        int s0 = At(start), n = At(dur);
        for (int i = 0; i < n; i++)
        {
            double x = rng.NextDouble() * 2 - 1;
            double y = (b0 * x + b2 * x2 - a1 * y1 - a2 * y2) / a0;
            x2 = x1; x1 = x; y2 = y1; y1 = y;
            int k = s0 + i;
            if (wrap) k %= b.Len; else if (k >= b.Len) break;
            b.At(k) += amp * envelope(i / (float)n) * (float)y;
        }
    }

    private static Func<float, float> Burst(float attack = 0.05f, float decay = 6f) =>
        u => MathF.Min(1f, u / attack) * MathF.Exp(-decay * u);

    /// <summary>A low body thud (a box landing).</summary>
    private static void Thud(Buf b, float start, float amp, int seed, float pitch = 95f)
    {
        Tone(b, start, 0.22f, pitch * 1.6f, pitch, amp, 16f, 0.3f, attack: 0.002f);
        Noise(b, start, 0.12f, 500, 0.8, amp * 0.9f, seed, Burst(0.02f, 9f));
    }

    private static AudioClip Finish(string name, Buf b, float peak = 0.55f)
    {
        float max = 0;
        foreach (var v in b.S) max = MathF.Max(max, MathF.Abs(v));
        if (max > 0) for (int i = 0; i < b.Len; i++) b.S[i] *= peak / max;
        // Short fade at both ends: no clicks.
        int f = Math.Min(b.Len / 4, At(0.004f));
        for (int i = 0; i < f; i++) { float g = i / (float)f; b.S[i] *= g; b.S[b.Len - 1 - i] *= g; }
        return new AudioClip(name, b.S, Rate);
    }

    // ---- the effects --------------------------------------------------------------------

    private static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    private static IReadOnlyList<AudioClip> BuildEffects()
    {
        var list = new List<AudioClip>();
        Buf b;

        b = new Buf(0.05f); Tone(b, 0, 0.04f, 2100, 1900, 1f, 90f, 0.2f); Noise(b, 0, 0.01f, 4000, 1.0, 0.3f, 1, Burst(0.1f, 4f));
        list.Add(Finish("MouseClick", b, 0.45f));

        b = new Buf(0.14f); Tone(b, 0, 0.06f, 660, 660, 1f, 20f, 0.25f); Tone(b, 0.055f, 0.08f, 880, 880, 1f, 18f, 0.25f);
        list.Add(Finish("ButtonClick1", b, 0.45f));

        b = new Buf(0.14f); Tone(b, 0, 0.06f, 880, 880, 1f, 20f, 0.25f); Tone(b, 0.055f, 0.08f, 587, 587, 1f, 18f, 0.25f);
        list.Add(Finish("ButtonClick2", b, 0.45f));

        b = new Buf(0.34f); Tone(b, 0, 0.14f, 392, 370, 1f, 6f, 0.35f, 0.25f); Tone(b, 0.17f, 0.16f, 330, 311, 1f, 6f, 0.35f, 0.25f);
        list.Add(Finish("Warning", b, 0.5f));

        b = new Buf(0.06f); Tone(b, 0, 0.055f, 1320, 1320, 1f, 35f, 0.15f);
        list.Add(Finish("CardMachineType", b, 0.4f));

        b = new Buf(0.035f); Tone(b, 0, 0.03f, 1400, 1800, 1f, 70f);
        list.Add(Finish("SetPriceslider", b, 0.35f));

        b = new Buf(0.32f); Bell(b, 0, Note(72), 1f, 0.3f, 9f); Bell(b, 0.06f, Note(79), 0.8f, 0.26f, 9f);
        list.Add(Finish("TapToAccess", b, 0.45f));

        b = new Buf(0.22f); Noise(b, 0, 0.2f, 900, 0.7, 1f, 2, u => MathF.Min(1f, u / 0.15f) * MathF.Exp(-5 * u)); Thud(b, 0.02f, 0.5f, 3, 140);
        list.Add(Finish("BoxOpen", b, 0.5f));

        b = new Buf(0.2f); Noise(b, 0, 0.16f, 600, 0.9, 0.7f, 4, u => MathF.Sin(MathF.PI * u)); Thud(b, 0.1f, 0.6f, 5, 120);
        list.Add(Finish("BoxPickUp", b, 0.5f));

        b = new Buf(0.42f); Noise(b, 0, 0.22f, 1200, 0.6, 0.6f, 6, u => MathF.Sin(MathF.PI * u)); Thud(b, 0.2f, 1f, 7, 85); Thud(b, 0.31f, 0.35f, 8, 95);
        list.Add(Finish("BoxThrow", b, 0.55f));

        b = new Buf(0.5f); Thud(b, 0, 0.9f, 9, 90); Bell(b, 0.02f, 420, 0.5f, 0.45f, 7f); Bell(b, 0.05f, 613, 0.3f, 0.4f, 8f);
        list.Add(Finish("BoxThrowInTrash", b, 0.55f));

        b = new Buf(0.08f); Tone(b, 0, 0.075f, 950, 480, 1f, 25f, 0.1f);
        list.Add(Finish("ProductTake", b, 0.45f));

        b = new Buf(0.1f); Tone(b, 0, 0.08f, 480, 980, 1f, 22f, 0.1f); Noise(b, 0.07f, 0.02f, 2500, 1.2, 0.3f, 10, Burst(0.1f, 5f));
        list.Add(Finish("ProductplaceOnDisplay", b, 0.45f));

        b = new Buf(0.26f); Tone(b, 0, 0.1f, 196, 196, 1f, 4f, 0.5f, 0.35f); Tone(b, 0.13f, 0.12f, 175, 175, 1f, 4f, 0.5f, 0.35f);
        list.Add(Finish("StorageFull", b, 0.5f));

        b = new Buf(0.15f); Tone(b, 0, 0.14f, 1850, 1850, 1f, 1.5f, 0.3f, 0.15f, attack: 0.003f);
        list.Add(Finish("Productmachinescaner", b, 0.4f));

        b = new Buf(0.55f); Noise(b, 0, 0.05f, 3000, 0.8, 0.6f, 11, Burst(0.05f, 8f)); Bell(b, 0.04f, Note(91), 0.8f, 0.5f, 5f); Bell(b, 0.1f, Note(96), 0.7f, 0.45f, 5f);
        list.Add(Finish("CollectCash", b, 0.5f));

        b = new Buf(0.3f); Bell(b, 0, 2637, 0.7f, 0.2f, 14f); Bell(b, 0.07f, 3136, 0.6f, 0.18f, 14f); Bell(b, 0.13f, 2794, 0.5f, 0.16f, 16f);
        list.Add(Finish("CoinsChange", b, 0.45f));

        b = new Buf(0.24f);
        Noise(b, 0, 0.23f, 3200, 0.7, 1f, 12, u => MathF.Sin(MathF.PI * u) * (0.55f + 0.45f * MathF.Sin(u * 38f)));
        Noise(b, 0, 0.23f, 1400, 0.9, 0.4f, 13, u => MathF.Sin(MathF.PI * u));
        list.Add(Finish("NoteChange", b, 0.4f));

        b = new Buf(0.24f); Thud(b, 0, 0.7f, 14, 170); Thud(b, 0.1f, 0.55f, 15, 210); Tone(b, 0.1f, 0.12f, Note(79), Note(79), 0.25f, 12f);
        list.Add(Finish("OpenAndClose", b, 0.5f));

        b = new Buf(0.9f);
        int[] arp = { 72, 76, 79, 84 };
        for (int i = 0; i < arp.Length; i++) Bell(b, i * 0.1f, Note(arp[i]), i == 3 ? 1f : 0.8f, 0.5f, 4.5f);
        Tone(b, 0.3f, 0.55f, Note(60), Note(60), 0.35f, 3f, 0.2f, attack: 0.02f);
        list.Add(Finish("LevelUpgrade", b, 0.55f));

        b = new Buf(1.0f); Bell(b, 0, Note(76), 1f, 0.55f, 3.5f); Bell(b, 0.32f, Note(72), 1f, 0.65f, 3.2f);
        list.Add(Finish("DeliveryAlert", b, 0.5f));

        b = new Buf(0.38f); Tone(b, 0, 0.12f, Note(79), Note(79), 1f, 10f, 0.2f); Tone(b, 0.1f, 0.25f, Note(84), Note(84), 1f, 7f, 0.2f);
        Bell(b, 0.12f, 2637, 0.25f, 0.22f, 12f);
        list.Add(Finish("BuyStock", b, 0.5f));

        return list;
    }

    // ---- the background tune ------------------------------------------------------------

    /// <summary>
    /// Eight bars in C major at 96 beats a minute (C, Am, F, G twice): a soft pad, a plucked bass,
    /// a gentle arpeggio and a quiet shaker. Notes that ring past the end wrap to the start, so
    /// the loop has no seam.
    /// </summary>
    private static AudioClip BuildMusic()
    {
        const float bpm = 96f, beat = 60f / bpm;
        const int bars = 8;
        var b = new Buf(bars * 4 * beat);
        int[][] chords = { new[] { 60, 64, 67 }, new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 55, 59, 62 } };
        // Each bar is played on the workers into a track of its own that starts with the bar and is long
        // enough for its last ringing note, and the tracks are mixed in bar order.
        var tracks = new Buf[bars];
        Parallel.For(0, bars, bar =>
        {
            var t = tracks[bar] = new Buf(b.Len, At(bar * 4 * beat), At(4 * beat + 1f));
            PlayBar(t, bar, chords[bar % 4], beat);
        });
        foreach (var t in tracks)
            for (int i = 0; i < t.S.Length; i++) b.S[(t.Origin + i) % b.Len] += t.S[i];
        float max = b.S.Max(MathF.Abs);
        for (int i = 0; i < b.Len; i++) b.S[i] *= 0.35f / max;
        return new AudioClip("Theme", b.S, Rate);
    }

    private static void PlayBar(Buf b, int bar, int[] ch, float beat)
    {
        int seed = 100 + 4 * bar;
        float t0 = bar * 4 * beat;
        foreach (var n in ch) Tone(b, t0, 4 * beat + 0.3f, Note(n), Note(n), 0.09f, 0.35f, 0.1f, attack: 0.35f, wrap: true);
        Tone(b, t0, 1.6f * beat, Note(ch[0] - 24), Note(ch[0] - 24), 0.34f, 2.2f, 0.35f, attack: 0.01f, wrap: true);
        Tone(b, t0 + 2 * beat, 1.6f * beat, Note(ch[0] - 17), Note(ch[0] - 17), 0.26f, 2.2f, 0.35f, attack: 0.01f, wrap: true);
        int[] pattern = bar < 4 ? new[] { 0, 1, 2, 1, 0, 2, 1, 2 } : new[] { 0, 2, 1, 2, 0, 1, 2, 1 };
        for (int e = 0; e < 8; e++)
        {
            int note = ch[pattern[e]] + 12 + (bar >= 4 && e == 7 ? 12 : 0);
            Tone(b, t0 + e * beat / 2, beat * 0.9f, Note(note), Note(note), 0.13f, 5.5f, 0.3f, 0.08f, attack: 0.006f, wrap: true);
        }
        for (int e = 0; e < 4; e++)
            Noise(b, t0 + (e + 0.5f) * beat, 0.07f, 7000, 1.2, 0.07f, seed++, Burst(0.1f, 7f), wrap: true);
    }
}
