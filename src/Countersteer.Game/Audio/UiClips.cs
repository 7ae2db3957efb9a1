using Countersteer.Engine.Audio;

namespace Countersteer.Game.Audio;

/// <summary>
/// The interface sounds, made in code on first use and shared: a soft button click, a quick rising
/// whoosh for a window that shows, a falling one for a window that hides, and a two-note chime for
/// notices. All are short, start and end at silence and peak well below full scale, so several can
/// overlap on the UI mixer group without clipping.
/// </summary>
public static class UiClips
{
    public const string ClickName = "UiClick";
    public const string WindowShowName = "UiWindowShow";
    public const string WindowHideName = "UiWindowHide";
    public const string NoticeName = "UiNotice";
    public const string LevelCompleteName = "UiLevelComplete";
    public const string LevelFailName = "UiLevelFail";

    private const int Rate = 44100;

    private static readonly Lazy<AudioClip> s_click = new(() => MakeClick(ClickName));
    private static readonly Lazy<AudioClip> s_show = new(() => Whoosh(WindowShowName, 0.22f, 420f, 2300f, 520f, 780f, seed: 21));
    private static readonly Lazy<AudioClip> s_hide = new(() => Whoosh(WindowHideName, 0.18f, 2100f, 400f, 700f, 470f, seed: 22));
    private static readonly Lazy<AudioClip> s_notice = new(() => Chime(NoticeName));
    private static readonly Lazy<AudioClip> s_complete = new(() => Fanfare(LevelCompleteName));
    private static readonly Lazy<AudioClip> s_fail = new(() => LowTone(LevelFailName));

    /// <summary>A button press: a short tick, 60 ms.</summary>
    public static AudioClip Click => s_click.Value;

    /// <summary>A window coming in: noise swept up through a band-pass with a faint rising tone, 0.22 s.</summary>
    public static AudioClip WindowShow => s_show.Value;

    /// <summary>A window going away: the sweep downwards, 0.18 s.</summary>
    public static AudioClip WindowHide => s_hide.Value;

    /// <summary>A notice: two bell-like notes a fifth apart, 0.5 s.</summary>
    public static AudioClip Notice => s_notice.Value;

    /// <summary>A level won: a bright rising arpeggio of bell notes (C, E, G, C), ringing out, 1.1 s.</summary>
    public static AudioClip LevelComplete => s_complete.Value;

    /// <summary>A level lost: two soft low notes falling a minor third, 0.9 s.</summary>
    public static AudioClip LevelFail => s_fail.Value;

    /// <summary>Plays the click through the UI sound player; buttons call it on every press.</summary>
    public static void PlayClick() => SoundControllerInUI.PlayAudioClip(Click);

    // ---- the sounds ----

    private static AudioClip MakeClick(string name)
    {
        int n = (int)(Rate * 0.06f);
        var s = new float[n];
        var noise = new Noise(11);
        float hp = 0f, prev = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // A tone that drops a little as it dies sounds like a soft key, not a beep.
            float f = 1500f - 500f * MathF.Min(1f, t / 0.03f);
            float env = Attack(t, 0.0015f) * MathF.Exp(-t * 95f);
            float tone = MathF.Sin(MathF.Tau * f * t) + 0.25f * MathF.Sin(MathF.Tau * 2f * f * t);
            // A very short high-passed noise tick gives the press its edge.
            float w = noise.Next();
            hp = 0.85f * (hp + w - prev);
            prev = w;
            float tick = hp * MathF.Exp(-t * 900f);
            s[i] = env * tone * 0.8f + tick * 0.35f;
        }
        return Finish(name, s, 0.42f);
    }

    /// <summary>White noise through a band-pass whose centre glides from f0 to f1, under a sine glide; a smooth hump envelope.</summary>
    private static AudioClip Whoosh(string name, float seconds, float f0, float f1, float tone0, float tone1, int seed)
    {
        int n = (int)(Rate * seconds);
        var s = new float[n];
        var noise = new Noise(seed);
        float low = 0f, band = 0f, phase = 0f, soft = 0f;
        const float Damping = 0.75f; // a broad band: airy, not whistling
        // A one-pole low-pass near 3.5 kHz takes the hiss off the top.
        float softK = 1f - MathF.Exp(-MathF.Tau * 3500f / Rate);
        for (int i = 0; i < n; i++)
        {
            float k = i / (float)(n - 1);
            // Exponential glide: equal steps in pitch, as the ear hears them.
            float fc = f0 * MathF.Pow(f1 / f0, k);
            float g = 2f * MathF.Sin(MathF.PI * fc / Rate);
            float x = noise.Next();
            // Chamberlin state-variable filter.
            low += g * band;
            float high = x - low - Damping * band;
            band += g * high;
            float ft = tone0 + (tone1 - tone0) * k;
            phase += MathF.Tau * ft / Rate;
            // Rises fast, falls slower: sin^2 of a warped time.
            float env = MathF.Pow(MathF.Sin(MathF.PI * MathF.Pow(k, 0.6f)), 2f);
            soft += (band - soft) * softK;
            s[i] = env * (soft * 1.1f + 0.18f * MathF.Sin(phase));
        }
        return Finish(name, s, 0.3f);
    }

    private static AudioClip Chime(string name)
    {
        int n = (int)(Rate * 0.5f);
        var s = new float[n];
        (float Start, float Hz)[] notes = [(0f, 880f), (0.09f, 1318.5f)];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float v = 0f;
            foreach ((float start, float hz) in notes)
            {
                float u = t - start;
                if (u < 0f) continue;
                float env = Attack(u, 0.004f) * MathF.Exp(-u * 9f);
                // A soft octave partial and a slightly detuned one give a little shimmer.
                v += env * (MathF.Sin(MathF.Tau * hz * u) + 0.2f * MathF.Sin(MathF.Tau * 2f * hz * u) + 0.08f * MathF.Sin(MathF.Tau * 3.01f * hz * u));
            }
            s[i] = v;
        }
        return Finish(name, s, 0.4f);
    }

    private static AudioClip Fanfare(string name)
    {
        int n = (int)(Rate * 1.1f);
        var s = new float[n];
        (float Start, float Hz)[] notes = [(0f, 523.25f), (0.08f, 659.25f), (0.16f, 783.99f), (0.26f, 1046.5f)];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float v = 0f;
            foreach ((float start, float hz) in notes)
            {
                float u = t - start;
                if (u < 0f) continue;
                // The top note rings longest: the arpeggio lands on it.
                float decay = hz > 1000f ? 3.2f : 6.5f;
                float env = Attack(u, 0.004f) * MathF.Exp(-u * decay);
                v += env * (MathF.Sin(MathF.Tau * hz * u) + 0.25f * MathF.Sin(MathF.Tau * 2f * hz * u) + 0.06f * MathF.Sin(MathF.Tau * 4.02f * hz * u));
            }
            s[i] = v;
        }
        return Finish(name, s, 0.4f);
    }

    private static AudioClip LowTone(string name)
    {
        int n = (int)(Rate * 0.9f);
        var s = new float[n];
        (float Start, float Length, float Hz)[] notes = [(0f, 0.38f, 196f), (0.34f, 0.56f, 164.81f)];
        float low = 0f;
        // A one-pole low-pass near 900 Hz rounds the notes' edges off: dull, not harsh.
        float k = 1f - MathF.Exp(-MathF.Tau * 900f / Rate);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float v = 0f;
            foreach ((float start, float length, float hz) in notes)
            {
                float u = t - start;
                if (u < 0f || u > length) continue;
                // Swells in, holds, and dies away within its length.
                float env = Attack(u, 0.03f) * MathF.Pow(MathF.Sin(MathF.PI * MathF.Min(1f, u / length) * 0.5f + MathF.PI * 0.5f), 2f);
                // Odd harmonics, falling off: a soft, hollow reed.
                float w = MathF.Tau * hz * u;
                v += env * (MathF.Sin(w) + 0.33f * MathF.Sin(3f * w) + 0.12f * MathF.Sin(5f * w));
            }
            low += (v - low) * k;
            s[i] = low;
        }
        return Finish(name, s, 0.38f);
    }

    private static float Attack(float t, float seconds) => t >= seconds ? 1f : t / seconds;

    /// <summary>Scales to the peak and fades the last 5 ms to exact silence, so the clip never ends on a click.</summary>
    private static AudioClip Finish(string name, float[] s, float peak)
    {
        int fade = Math.Min(s.Length, Rate / 200);
        for (int i = 0; i < fade; i++) s[s.Length - 1 - i] *= i / (float)fade;
        s[0] = 0f;
        float max = 0f;
        foreach (float v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max > 1e-6f)
        {
            float k = peak / max;
            for (int i = 0; i < s.Length; i++) s[i] *= k;
        }
        return new AudioClip(name, s, Rate);
    }

    /// <summary>A fixed xorshift noise: the same samples on every run.</summary>
    private struct Noise(int seed)
    {
        private uint _state = (uint)seed * 2654435761u | 1u;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return _state / (float)uint.MaxValue * 2f - 1f;
        }
    }
}
