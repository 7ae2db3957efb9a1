namespace Countersteer.Engine.Audio;

/// <summary>
/// Sound clips made in code: mono float PCM that loops without a click (every partial completes
/// whole cycles over the clip). Deterministic, so tests can check the samples.
/// </summary>
public static class ClipGenerator
{
    public const int SampleRate = 22050;

    /// <summary>
    /// An engine drone at <paramref name="fundamentalHz"/> (rounded to whole cycles per clip): the
    /// firing frequency and a few harmonics, with a touch of roughness. Pitch it up with the rpm.
    /// </summary>
    public static AudioClip EngineHum(string name = "engine-hum", float fundamentalHz = 55f, float seconds = 1f)
    {
        int n = (int)(SampleRate * seconds);
        int cycles = Math.Max(1, (int)MathF.Round(fundamentalHz * seconds));
        float[] amp = [0.55f, 0.3f, 0.18f, 0.12f, 0.07f];
        // Low-passed noise adds the combustion rumble.
        float[] s = LoopNoise(n, seed: 7, lowPass: 0.05f, bandPass: false);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            float v = 0f;
            for (int h = 0; h < amp.Length; h++) v += amp[h] * MathF.Sin(MathF.Tau * cycles * (h + 1) * t);
            s[i] = v * 0.7f + s[i] * 0.6f;
        }
        Normalize(s, 0.8f);
        return new AudioClip(name, s, SampleRate);
    }

    /// <summary>Tyre squeal and road noise: band-limited noise with a faint squeal tone.</summary>
    public static AudioClip TyreNoise(string name = "tyre-noise", float seconds = 1f)
    {
        int n = (int)(SampleRate * seconds);
        float[] s = LoopNoise(n, seed: 11, lowPass: 0.3f, bandPass: true);
        int squealCycles = (int)MathF.Round(900f * seconds);
        for (int i = 0; i < n; i++) s[i] = s[i] * 1.5f + 0.15f * MathF.Sin(MathF.Tau * squealCycles * i / n);
        Normalize(s, 0.7f);
        return new AudioClip(name, s, SampleRate);
    }

    /// <summary>A short UI click: a decaying tone, silent at both ends.</summary>
    public static AudioClip Click(string name = "click", float frequencyHz = 1800f, float seconds = 0.04f)
    {
        int n = Math.Max(2, (int)(SampleRate * seconds));
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float env = MathF.Exp(-t * 120f) * (1f - i / (float)(n - 1));
            s[i] = 0.6f * env * MathF.Sin(MathF.Tau * frequencyHz * t);
        }
        return new AudioClip(name, s, SampleRate);
    }

    /// <summary>A thud for impacts: a falling low tone with noise.</summary>
    public static AudioClip Thud(string name = "thud", float seconds = 0.25f)
    {
        int n = Math.Max(2, (int)(SampleRate * seconds));
        var s = new float[n];
        var rng = new Random(3);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float env = MathF.Exp(-t * 18f) * (1f - i / (float)(n - 1));
            float f = 90f - 40f * (i / (float)n);
            s[i] = env * (0.7f * MathF.Sin(MathF.Tau * f * t) + 0.3f * ((float)rng.NextDouble() * 2f - 1f));
        }
        return new AudioClip(name, s, SampleRate);
    }

    // Noise does not loop on its own: make a little more than needed and cross-fade the overhang
    // into the start, so the last sample leads smoothly into the first.
    private static float[] LoopNoise(int n, int seed, float lowPass, bool bandPass)
    {
        int w = Math.Max(1, Math.Min(n / 4, SampleRate / 50));
        var raw = new float[n + w];
        var rng = new Random(seed);
        float lp = 0f, lp2 = 0f;
        for (int i = 0; i < raw.Length; i++)
        {
            float white = (float)rng.NextDouble() * 2f - 1f;
            lp += (white - lp) * lowPass;
            lp2 += (lp - lp2) * lowPass;
            raw[i] = bandPass ? lp - lp2 : lp;
        }
        var s = new float[n];
        Array.Copy(raw, s, n);
        for (int i = 0; i < w; i++)
        {
            float k = i / (float)w;
            s[i] = raw[i] * k + raw[n + i] * (1f - k);
        }
        return s;
    }

    /// <summary>Scales the samples so their largest magnitude is <paramref name="peak"/>; silence stays silent.</summary>
    public static void Normalize(float[] s, float peak)
    {
        float max = 0f;
        foreach (float v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max < 1e-6f) return;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }
}
