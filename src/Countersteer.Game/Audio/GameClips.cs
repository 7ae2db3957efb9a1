using Countersteer.Engine.Audio;
using Countersteer.Engine.Diagnostics;
using GameBalance;

namespace Countersteer.Game.Audio;

/// <summary>
/// The game's sounds, made in code and looked up by the names the settings assets and templates
/// use. Each clip is generated on first use and then shared, so a scene load costs one
/// generation per name and play costs nothing. The settings hold named stand-ins without samples;
/// <see cref="Resolve"/> turns one into the generated clip of the same name.
/// </summary>
public static class GameClips
{
    public const string Engine = "Engine";
    public const string Backfire = "Backfire";
    public const string AsphaltSlip = "AsphaltSlip";
    public const string GroundSlip = "GroundSlip";
    public const string HitCar = "HitCar";
    public const string HitObstacle = "HitObstacle";
    public const string HitBarrier = "HitBarrier";

    private const int Rate = ClipGenerator.SampleRate;

    private static readonly Dictionary<string, Func<AudioClip>> s_makers = new(StringComparer.Ordinal)
    {
        [Engine] = () => ClipGenerator.EngineHum(Engine, 55f, 1f),
        [Backfire] = () => Pop(Backfire),
        [AsphaltSlip] = () => ClipGenerator.TyreNoise(AsphaltSlip, 1f),
        [GroundSlip] = () => Gravel(GroundSlip),
        [HitCar] = () => ClipGenerator.Thud(HitCar, 0.3f),
        [HitObstacle] = () => ClipGenerator.Thud(HitObstacle, 0.2f),
        [HitBarrier] = () => Clang(HitBarrier),
    };

    // Read without a lock once made: cars ask for their clips every frame from test worlds running in
    // parallel, and a contended lock allocates on the thread that waits.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, AudioClip> s_made = new(StringComparer.Ordinal);
    private static readonly HashSet<string> s_reported = new(StringComparer.Ordinal);
    private static readonly Lock s_lock = new();

    /// <summary>Whether a sound is made for this name.</summary>
    public static bool Has(string? name) => name is not null && s_makers.ContainsKey(name);

    /// <summary>The generated clip of this name, or null when the game makes no such sound.</summary>
    public static AudioClip? Get(string? name)
    {
        if (name is null || !s_makers.TryGetValue(name, out Func<AudioClip>? make)) return null;
        if (s_made.TryGetValue(name, out AudioClip? made)) return made;
        lock (s_lock)
        {
            // Made once: a second thread waiting here finds the first one's clip.
            if (!s_made.TryGetValue(name, out AudioClip? clip)) s_made[name] = clip = make();
            return clip;
        }
    }

    /// <summary>
    /// The playable clip for a named one: itself when it already has samples, else the generated
    /// clip of its name; null (silence) for an unknown name, which is reported once per name.
    /// </summary>
    public static AudioClip? Resolve(AudioClip? named, Logger log, string owner)
    {
        if (named is null) return null;
        if (named.Samples.Length > 0) return named;
        AudioClip? clip = Get(named.Name);
        if (clip is null)
        {
            bool first;
            lock (s_lock) first = s_reported.Add(named.Name);
            if (first) log.Error($"{owner}: no sound is made for the clip '{named.Name}'; it stays silent.");
        }
        return clip;
    }

    /// <summary>Reports every clip name of the sound settings that has no sound (at scene load).</summary>
    public static void Check(SoundSettings sound, Logger log)
    {
        Resolve(sound.AsphaltSlip, log, "SoundSettings.m_AsphaltSlip");
        Resolve(sound.GroundSlip, log, "SoundSettings.m_GroundSlip");
        for (int i = 0; i < sound.m_AudioClips.Count; i++) Resolve(sound.m_AudioClips[i], log, $"SoundSettings.m_AudioClips[{i}]");
    }

    // ---- the sounds ----

    /// <summary>An exhaust pop: a sharp noise burst over a falling low tone, 0.18 s.</summary>
    private static AudioClip Pop(string name)
    {
        int n = (int)(Rate * 0.18f);
        var s = new float[n];
        var rng = new Random(5);
        float lp = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Exp(-t * 30f) * (1f - i / (float)(n - 1));
            lp += ((float)rng.NextDouble() * 2f - 1f - lp) * 0.35f;
            float tone = MathF.Sin(MathF.Tau * (70f - 120f * t) * t);
            s[i] = env * (0.75f * lp * 2f + 0.45f * tone);
        }
        ClipGenerator.Normalize(s, 0.9f);
        return new AudioClip(name, s, Rate);
    }

    /// <summary>Tyres on loose ground: a low rumble with gravel crackle, looping without a click.</summary>
    private static AudioClip Gravel(string name)
    {
        float[] noise = ClipGenerator.TyreNoise(name, 1f).Samples;
        int n = noise.Length;
        var s = new float[n];
        // A circular moving average keeps the loop seamless and takes the squeal tone out.
        const int W = 12;
        float sum = 0f;
        for (int k = -W; k <= W; k++) sum += noise[(k + n) % n];
        for (int i = 0; i < n; i++)
        {
            s[i] = sum / (2 * W + 1);
            sum += noise[(i + W + 1) % n] - noise[(i - W + n) % n];
        }
        ClipGenerator.Normalize(s, 0.5f);
        var rng = new Random(17);
        int grain = Rate / 200;
        for (int g = 0; g < 90; g++)
        {
            int start = rng.Next(n);
            float amp = 0.15f + 0.25f * (float)rng.NextDouble();
            for (int j = 0; j < grain; j++)
            {
                float env = MathF.Exp(-j * 8f / grain);
                s[(start + j) % n] += amp * env * ((float)rng.NextDouble() * 2f - 1f);
            }
        }
        ClipGenerator.Normalize(s, 0.7f);
        return new AudioClip(name, s, Rate);
    }

    /// <summary>A hit on a metal rail: the thud with two ringing partials, 0.45 s.</summary>
    private static AudioClip Clang(string name)
    {
        float[] thud = ClipGenerator.Thud(name, 0.45f).Samples;
        var s = new float[thud.Length];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float ring = MathF.Exp(-t * 9f) * (1f - i / (float)(s.Length - 1));
            s[i] = 0.6f * thud[i] + ring * (0.3f * MathF.Sin(MathF.Tau * 420f * t) + 0.18f * MathF.Sin(MathF.Tau * 1130f * t));
        }
        ClipGenerator.Normalize(s, 0.85f);
        return new AudioClip(name, s, Rate);
    }
}
