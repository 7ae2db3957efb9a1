using System.Collections.Concurrent;
using Countersteer.Engine.Audio;

namespace Countersteer.Game.Audio;

/// <summary>
/// The game's music, made in code: a loop for the menus, one for the level game and the free drive,
/// one for races, and the level game's short intro. Each is a small band (a bass, a pad, drums made
/// from noise, a melody over a four-chord progression) rendered once from a fixed seed, so the same
/// build always plays the same tunes. A loop's notes that ring past its end are wrapped onto its
/// start, so it repeats without a seam.
/// <para>
/// Rendering a loop takes tens of milliseconds: <see cref="Prepare"/> starts all of them on a
/// worker thread, and players ask with <see cref="TryGet"/>, which never waits. Made once per
/// process and then read without a lock.
/// </para>
/// </summary>
public static class MusicClips
{
    public const string Menu = "MusicMenu";
    public const string Level = "MusicLevel";
    public const string Race = "MusicRace";
    public const string Intro = "MusicIntro";

    /// <summary>Length of the level game's intro, seconds: the level's own music starts after it.</summary>
    public const float IntroSeconds = 4f;

    private const int Rate = ClipGenerator.SampleRate;

    // The melodies' notes (MIDI): the minor pentatonic of A (which is C major's too), and of D.
    private static readonly int[] APentatonic = [69, 72, 74, 76, 79, 81, 84];
    private static readonly int[] DPentatonic = [69, 72, 74, 77, 79, 81, 84];

    private static readonly Dictionary<string, Func<AudioClip>> s_makers = new(StringComparer.Ordinal)
    {
        // A calm minor loop: Am F C G, 84 beats a minute, two bars a chord.
        [Menu] = () => Song(Menu, new Tune(Bpm: 84f, BarsPerChord: 2, Chords: [[57, 60, 64], [53, 57, 60], [48, 52, 55], [55, 59, 62]],
            Seed: 11, Drive: 0.35f, MelodyDensity: 0.35f, Hats: false, Scale: APentatonic)),
        // Bright and steady: C G Am F, 104 beats a minute.
        [Level] = () => Song(Level, new Tune(Bpm: 104f, BarsPerChord: 2, Chords: [[48, 52, 55], [55, 59, 62], [57, 60, 64], [53, 57, 60]],
            Seed: 23, Drive: 0.7f, MelodyDensity: 0.55f, Hats: true, Scale: APentatonic)),
        // Driving: Dm Bb F C, 124 beats a minute, eighth-note bass.
        [Race] = () => Song(Race, new Tune(Bpm: 124f, BarsPerChord: 2, Chords: [[50, 53, 57], [46, 50, 53], [53, 57, 60], [48, 52, 55]],
            Seed: 37, Drive: 1f, MelodyDensity: 0.6f, Hats: true, Scale: DPentatonic)),
        [Intro] = () => IntroSting(Intro),
    };

    private static readonly ConcurrentDictionary<string, AudioClip> s_made = new(StringComparer.Ordinal);
    private static readonly Lock s_lock = new();
    private static int s_preparing;

    public static bool Has(string? name) => name is not null && s_makers.ContainsKey(name);

    /// <summary>Starts rendering every loop on a worker thread (once per process); returns at once.</summary>
    public static void Prepare()
    {
        if (Interlocked.Exchange(ref s_preparing, 1) == 1) return;
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            foreach (string name in s_makers.Keys) Get(name);
        }, null);
    }

    /// <summary>The clip when it is made; false (and a start of the rendering) while it is not. Never waits.</summary>
    public static bool TryGet(string name, out AudioClip? clip)
    {
        if (s_made.TryGetValue(name, out clip)) return true;
        Prepare();
        return false;
    }

    /// <summary>The clip, rendered now on this thread when nobody made it yet; null for an unknown name.</summary>
    public static AudioClip? Get(string name)
    {
        if (!s_makers.TryGetValue(name, out Func<AudioClip>? make)) return null;
        if (s_made.TryGetValue(name, out AudioClip? made)) return made;
        lock (s_lock)
        {
            if (!s_made.TryGetValue(name, out AudioClip? clip)) s_made[name] = clip = make();
            return clip;
        }
    }

    // ---- the band ----

    /// <param name="Chords">MIDI notes of each chord, root first.</param>
    /// <param name="Drive">0 a sparse groove (kick on one and three, no snare fill) .. 1 a full one (four on the floor, eighth-note bass).</param>
    /// <param name="MelodyDensity">Chance that an eighth note starts a melody note.</param>
    private readonly record struct Tune(float Bpm, int BarsPerChord, int[][] Chords, int Seed, float Drive, float MelodyDensity, bool Hats, int[] Scale);

    private static AudioClip Song(string name, Tune tune)
    {
        double beat = 60.0 / tune.Bpm;
        int bars = tune.Chords.Length * tune.BarsPerChord;
        int n = (int)Math.Round(bars * 4 * beat * Rate);
        var mix = new float[n];
        var rng = new Random(tune.Seed);
        int lastMelody = 69;
        int At(double beats) => (int)Math.Round(beats * beat * Rate);

        for (int bar = 0; bar < bars; bar++)
        {
            int[] chord = tune.Chords[bar / tune.BarsPerChord];
            double b0 = bar * 4.0;
            bool chordStart = bar % tune.BarsPerChord == 0;

            // Pad: the chord held across its bars, a slow swell, a soft saw through a low-pass.
            if (chordStart)
                foreach (int note in chord)
                    Pad(mix, At(b0), At(tune.BarsPerChord * 4.0), Hz(note), 0.055f);

            // Bass: the root an octave down, on the beats (eighths when driving), the fifth to lead on.
            int root = chord[0] - 12;
            int steps = tune.Drive >= 0.9f ? 8 : 4;
            for (int s = 0; s < steps; s++)
            {
                double at = b0 + s * 4.0 / steps;
                int note = s == steps - 1 && bar % 2 == 1 ? root + 7 : root;
                Bass(mix, At(at), At(4.0 / steps * 0.9), Hz(note), 0.22f);
            }

            // Drums.
            for (int q = 0; q < 4; q++)
            {
                bool kick = q % 2 == 0 || tune.Drive >= 0.6f;
                if (kick) Kick(mix, At(b0 + q), 0.5f * (q == 0 ? 1f : 0.85f));
                if (q % 2 == 1 && tune.Drive >= 0.5f) Snare(mix, At(b0 + q), 0.18f, rng);
                if (q % 2 == 1 && tune.Drive < 0.5f) Rim(mix, At(b0 + q), 0.07f);
                if (tune.Hats)
                {
                    Hat(mix, At(b0 + q + 0.5), 0.06f, rng);
                    if (tune.Drive >= 0.9f) Hat(mix, At(b0 + q), 0.03f, rng);
                }
            }
            // A fill into the next chord on its last bar.
            if (bar % tune.BarsPerChord == tune.BarsPerChord - 1 && tune.Drive >= 0.5f)
                for (int k = 0; k < 3; k++) Snare(mix, At(b0 + 3.5 + k * 0.1667), 0.08f + 0.04f * k, rng);

            // Melody: an eighth-note line of chord tones and the pentatonic in between, moving by
            // small steps, an octave above the pad; the loop's last bar resolves to the root.
            double e = 0.5;
            for (int s = 0; s < 8; s++)
            {
                bool lastBar = bar == bars - 1;
                if (lastBar && s > 0) break;
                if (!lastBar && rng.NextDouble() > tune.MelodyDensity) continue;
                int note = lastBar ? chord[0] + 24 : MelodyNote(chord, tune.Scale, rng, ref lastMelody);
                int length = rng.NextDouble() < 0.3 ? 3 : rng.NextDouble() < 0.5 ? 2 : 1;
                Lead(mix, At(b0 + s * e), At(length * e * 0.95), Hz(note), 0.085f);
                s += length - 1;
            }
        }
        SoftClip(mix);
        ClipGenerator.Normalize(mix, 0.5f);
        return new AudioClip(name, mix, Rate);
    }

    /// <summary>The next melody note near <paramref name="last"/>, preferring the chord's tones.</summary>
    private static int MelodyNote(int[] chord, int[] scale, Random rng, ref int last)
    {
        int best = scale[0];
        float bestScore = float.MaxValue;
        for (int i = 0; i < scale.Length; i++)
        {
            int note = scale[i];
            bool chordTone = Array.Exists(chord, c => (note - c) % 12 == 0);
            float score = MathF.Abs(note - last) + (chordTone ? -2f : 0f) + (float)rng.NextDouble() * 6f;
            if (score < bestScore) { bestScore = score; best = note; }
        }
        last = best;
        return best;
    }

    /// <summary>The level game's intro: the level's first chord swelling up under a rising arpeggio and a drum roll.</summary>
    private static AudioClip IntroSting(string name)
    {
        int n = (int)(IntroSeconds * Rate);
        var mix = new float[n + Rate]; // tails ring out, then are cut with a fade
        var rng = new Random(5);
        foreach (int note in new[] { 48, 52, 55 }) Pad(mix, 0, n, Hz(note), 0.07f);
        int[] arp = [60, 64, 67, 72, 76, 79, 84];
        for (int i = 0; i < arp.Length; i++) Lead(mix, (int)(i * 0.4f * Rate), (int)(0.5f * Rate), Hz(arp[i]), 0.07f);
        for (int i = 0; i < 12; i++) Snare(mix, (int)((2.6f + i * 0.09f) * Rate), 0.05f + 0.012f * i, rng);
        Kick(mix, (int)(3.7f * Rate), 0.6f);
        var s = new float[n];
        Array.Copy(mix, s, n);
        int fade = Rate / 10;
        for (int i = 0; i < fade; i++) s[n - 1 - i] *= i / (float)fade;
        SoftClip(s);
        ClipGenerator.Normalize(s, 0.5f);
        return new AudioClip(name, s, Rate);
    }

    private static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    // Every voice adds into the loop with its index wrapped, so what rings past the end sounds at the start.
    private static void Add(float[] mix, int i, float v) => mix[i % mix.Length] += v;

    private const int SawTableSize = 2048;

    /// <summary>One cycle of a soft saw: its first five harmonics, falling as 1/k (the pads' notes stay far below the rate).</summary>
    private static readonly float[] s_saw = MakeSaw();

    private static float[] MakeSaw()
    {
        var t = new float[SawTableSize + 1];
        for (int i = 0; i <= SawTableSize; i++)
        {
            double ph = Math.Tau * i / SawTableSize;
            double v = 0;
            for (int k = 1; k <= 5; k++) v += Math.Sin(ph * k) / k;
            t[i] = (float)(v * 0.6);
        }
        return t;
    }

    private static float Saw(double phase)
    {
        double x = (phase - Math.Floor(phase)) * SawTableSize;
        int i = (int)x;
        float f = (float)(x - i);
        return s_saw[i] + (s_saw[i + 1] - s_saw[i]) * f;
    }

    private static void Pad(float[] mix, int start, int length, float hz, float amp)
    {
        int attack = Rate * 3 / 4, release = Rate;
        float lp = 0f;
        double p1 = 0, p2 = 0.37;
        for (int i = 0; i < length + release; i++)
        {
            float env = i < attack ? i / (float)attack : i < length ? 1f : 1f - (i - length) / (float)release;
            // Two voices a few cents apart make it breathe.
            p1 += hz * 1.0029 / Rate;
            p2 += hz * 0.9971 / Rate;
            float raw = Saw(p1) + Saw(p2);
            lp += (raw - lp) * 0.12f;
            Add(mix, start + i, lp * env * amp);
        }
    }

    private static void Bass(float[] mix, int start, int length, float hz, float amp)
    {
        double p = 0;
        int end = length + Rate / 50;
        for (int i = 0; i < end; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Min(1f, i / (Rate * 0.004f)) * MathF.Exp(-t * 3.5f) * (i < length ? 1f : 1f - (i - length) / (float)(end - length));
            p += hz / Rate;
            float ph = (float)(p % 1.0 * Math.Tau);
            float v = MathF.Sin(ph) + 0.25f * MathF.Sin(2f * ph) + 0.1f * MathF.Sin(3f * ph);
            Add(mix, start + i, v * env * amp);
        }
    }

    private static void Lead(float[] mix, int start, int length, float hz, float amp)
    {
        double p = 0;
        int release = Rate / 8;
        for (int i = 0; i < length + release; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Min(1f, i / (Rate * 0.02f)) * (i < length ? 1f - 0.3f * i / length : 0.7f * (1f - (i - length) / (float)release));
            // A soft square-ish tone with a slow vibrato that only comes in on held notes.
            float vib = 1f + 0.004f * MathF.Min(1f, t * 3f) * MathF.Sin(MathF.Tau * 5.5f * t);
            p += hz * vib / Rate;
            float ph = (float)(p % 1.0 * Math.Tau);
            float v = MathF.Sin(ph) + 0.2f * MathF.Sin(3f * ph) + 0.08f * MathF.Sin(5f * ph);
            Add(mix, start + i, v * env * amp);
        }
    }

    private static void Kick(float[] mix, int start, float amp)
    {
        int n = (int)(Rate * 0.3f);
        double p = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float hz = 45f + 90f * MathF.Exp(-t * 30f);
            p += hz / Rate;
            Add(mix, start + i, MathF.Sin((float)(p % 1.0 * Math.Tau)) * MathF.Exp(-t * 11f) * amp);
        }
    }

    private static void Snare(float[] mix, int start, float amp, Random rng)
    {
        int n = (int)(Rate * 0.18f);
        float lp = 0f, prev = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float white = (float)rng.NextDouble() * 2f - 1f;
            lp += (white - lp) * 0.5f;
            float band = lp - prev * 0.6f;
            prev = lp;
            float body = MathF.Sin(MathF.Tau * 185f * t) * MathF.Exp(-t * 35f);
            Add(mix, start + i, (band * MathF.Exp(-t * 22f) + 0.5f * body) * amp);
        }
    }

    private static void Rim(float[] mix, int start, float amp)
    {
        int n = (int)(Rate * 0.05f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            Add(mix, start + i, MathF.Sin(MathF.Tau * 820f * t) * MathF.Exp(-t * 90f) * amp);
        }
    }

    private static void Hat(float[] mix, int start, float amp, Random rng)
    {
        int n = (int)(Rate * 0.05f);
        float prev = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float white = (float)rng.NextDouble() * 2f - 1f;
            float high = white - prev; // a first difference keeps the hiss and drops the body
            prev = white;
            Add(mix, start + i, high * 0.5f * MathF.Exp(-t * 70f) * amp);
        }
    }

    /// <summary>Rounds off the rare peaks where drums and bass meet, instead of letting them set the level.</summary>
    private static void SoftClip(float[] s)
    {
        float max = 0f;
        foreach (float v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max < 1e-6f) return;
        float k = 1.6f / max;
        for (int i = 0; i < s.Length; i++) s[i] = MathF.Tanh(s[i] * k);
    }
}
