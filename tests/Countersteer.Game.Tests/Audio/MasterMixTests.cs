/*
 * Builds the sample stream for a named set of voices and sends it through PeakLimiter. VoicesOf
 * lists the voices, Sum resamples and adds them, and Measure gives the peak and the number of
 * samples past full scale before and after limiting. The other tests feed the limiter plain sine
 * waves and silence to check its delay, its recovery and its allocations. Buffers are interleaved
 * stereo, so one frame is two floats.
 */
using Countersteer.Engine.Audio;
using Countersteer.Game.Audio;
using Xunit.Abstractions;

namespace Countersteer.Game.Tests.Audio;

/// <summary>
/// The master mix as the sound device sums it (every voice resampled to 48 kHz stereo and added),
/// through the limiter: loud mixes of the game's own sounds never leave full scale, a quiet one
/// passes untouched.
/// </summary>
public class MasterMixTests(ITestOutputHelper output)
{
    private const int DeviceRate = 48000;

    /// <summary>One playing voice: a clip from the game's sounds at a pitch and volume, from an offset into it.</summary>
    private readonly record struct Voice(string Clip, float Pitch, float Volume, float Offset);

    /// <summary>
    /// The mixes travel as names because Voice is private and public theory data cannot expose it.
    /// Each name needs an arm in VoicesOf, which throws for an unknown one.
    /// </summary>
    public static TheoryData<string> LoudMixes() => new() { "five cars revving", "music and effects", "a pile-up at the start" };

    /// <summary>
    /// The values are clip, pitch, volume and offset in seconds. The offset says how far into its
    /// clip a voice already is; all voices start at the first frame of the mix.
    /// </summary>
    private static Voice[] VoicesOf(string mix) => mix switch
    {
        // Engine voices play at 0.6 with a pitch of rpm / max rpm + 0.5: five cars near the limiter.
        "five cars revving" =>
        [
            new(GameClips.Engine, 1.42f, 0.6f, 0f), new(GameClips.Engine, 1.45f, 0.6f, 0.1f), new(GameClips.Engine, 1.38f, 0.6f, 0.2f),
            new(GameClips.Engine, 1.47f, 0.6f, 0.3f), new(GameClips.Engine, 1.44f, 0.6f, 0.4f),
        ],
        "music and effects" =>
        [
            new(MusicClips.Race, 1f, 0.8f, 0f), new(GameClips.Engine, 1.3f, 0.6f, 0f), new(GameClips.Engine, 1.35f, 0.6f, 0.5f),
            new(GameClips.AsphaltSlip, 1f, 0.5f, 0f), new(GameClips.HitBarrier, 1f, 1f, 0.05f), new(GameClips.Backfire, 1f, 1f, 0.15f),
            new(GameClips.HitObstacle, 1f, 1f, 0.6f),
        ],
        "a pile-up at the start" =>
        [
            new(MusicClips.Race, 1f, 1f, 2f),
            new(GameClips.Engine, 1.2f, 0.6f, 0f), new(GameClips.Engine, 1.25f, 0.6f, 0f), new(GameClips.Engine, 1.3f, 0.6f, 0f),
            new(GameClips.Engine, 1.35f, 0.6f, 0f), new(GameClips.Engine, 1.4f, 0.6f, 0f),
            new(GameClips.AsphaltSlip, 1f, 0.5f, 0f), new(GameClips.AsphaltSlip, 0.9f, 0.5f, 0.3f),
            new(GameClips.HitCar, 1f, 1f, 0.02f), new(GameClips.HitBarrier, 1f, 1f, 0.04f), new(GameClips.HitCar, 1f, 1f, 0.1f),
            new(GameClips.Backfire, 1f, 1f, 0.05f), new(GameClips.Backfire, 1f, 1f, 0.12f),
        ],
        _ => throw new ArgumentException(mix),
    };

    [Theory]
    [MemberData(nameof(LoudMixes))]
    public void A_loud_mix_never_leaves_full_scale(string mix)
    {
        float[] summed = Sum(VoicesOf(mix), seconds: 1.5f);
        (float peakIn, int clippedIn) = Measure(summed);
        // The limiter keeps state from one block to the next, so the whole mix has to go through
        // one instance in order.
        var limiter = new PeakLimiter(2, DeviceRate);
        float[] limited = (float[])summed.Clone();
        // In device-sized blocks, as the device's callback hands them over.
        for (int at = 0; at < limited.Length; at += 1024) limiter.Process(limited.AsSpan(at, Math.Min(1024, limited.Length - at)));
        (float peakOut, int clippedOut) = Measure(limited);

        output.WriteLine($"{mix}: peak {peakIn:0.00} with {clippedIn} samples past full scale; limited: peak {peakOut:0.000}, {clippedOut} past full scale");
        // A mix that stays within full scale by itself would pass the next checks without any
        // limiting, so it counts as a failure.
        Assert.True(clippedIn > 0, $"{mix} is not loud enough to test anything (peak {peakIn})");
        Assert.Equal(0, clippedOut);
        Assert.True(peakOut <= limiter.Ceiling + 1e-6f, $"peak {peakOut}");
    }

    [Theory]
    [InlineData(0.3f, 220f)]
    [InlineData(0.94f, 55f)]
    public void A_mix_below_the_ceiling_passes_unchanged_only_delayed(float amplitude, float hz)
    {
        var limiter = new PeakLimiter(2, DeviceRate);
        // 2 * 48000 / 2 = 48000 floats, which is 24000 stereo frames or half a second.
        var signal = new float[2 * DeviceRate / 2];
        for (int i = 0; i < signal.Length / 2; i++)
            signal[2 * i] = signal[2 * i + 1] = amplitude * MathF.Sin(MathF.Tau * hz * i / DeviceRate);
        // Process writes into the buffer it is given, so the input is kept apart for the
        // comparison.
        float[] limited = (float[])signal.Clone();
        limiter.Process(limited);
        // The delay is given in frames and the buffer holds two floats per frame, so a look-ahead
        // of 100 frames would shift the signal by 200 floats. The comparison below is exact: at a
        // gain of 1 no sample may change by even a rounding step.
        int d = limiter.LookAheadFrames * 2;
        for (int i = 0; i + d < signal.Length; i++)
            Assert.True(limited[i + d] == signal[i], $"sample {i}: {signal[i]} came out as {limited[i + d]}");
        Assert.Equal(1f, limiter.Gain);
    }

    [Fact]
    public void After_a_peak_the_gain_comes_back_to_one_and_the_limiter_allocates_nothing()
    {
        var limiter = new PeakLimiter(2, DeviceRate);
        var block = new float[2 * 512];
        // A peak of 3 is three times full scale, so the limiter has to pull its gain down before
        // recovery can be tested.
        for (int i = 0; i < block.Length; i++) block[i] = 3f * MathF.Sin(i * 0.05f);
        limiter.Process(block);
        var quiet = new float[2 * 512];
        limiter.Process(quiet); // warm
        long before = GC.GetAllocatedBytesForCurrentThread();
        // 200 blocks of 512 frames are about 2.1 seconds at 48 kHz. In that time the gain must
        // return to exactly 1, not just close to it.
        for (int i = 0; i < 200; i++) limiter.Process(quiet);
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1f, limiter.Gain);
    }

    /// <summary>The voices summed as the device does: mono clips on both channels, resampled by rate and pitch, looping.</summary>
    private static float[] Sum(Voice[] voices, float seconds)
    {
        int frames = (int)(seconds * DeviceRate);
        var mix = new float[frames * 2];
        foreach (Voice v in voices)
        {
            // The name decides the source: a clip whose name starts with Music comes from
            // MusicClips, any other from GameClips.
            AudioClip clip = (v.Clip.StartsWith("Music", StringComparison.Ordinal) ? MusicClips.Get(v.Clip) : GameClips.Get(v.Clip))
                ?? throw new ArgumentException(v.Clip);
            float[] s = clip.Samples;
            // The step is how many clip samples pass per device frame. A 22050 Hz clip at pitch
            // 1.42 moves 22050 * 1.42 / 48000, about 0.65 samples. Position and step are doubles
            // so that rounding does not build up over many frames.
            double step = clip.SampleRate * (double)v.Pitch / DeviceRate, pos = v.Offset * clip.SampleRate;
            bool loops = v.Clip is GameClips.Engine or GameClips.AsphaltSlip or MusicClips.Race;
            for (int f = 0; f < frames; f++, pos += step)
            {
                // The interpolation below reads s[i + 1], so the position must stay under the last
                // index. In a loop of 1000 samples, 999.4 becomes 0.4 and the fraction is kept.
                // There is only one subtraction per frame, so an offset must lie less than two
                // clip lengths in. Other voices simply end here.
                if (pos >= s.Length - 1) { if (!loops) break; pos -= s.Length - 1; }
                int i = (int)pos;
                // The fraction blends two neighbouring samples: position 10.25 takes three
                // quarters of sample 10 and one quarter of sample 11.
                float t = (float)(pos - i);
                float x = (s[i] + (s[i + 1] - s[i]) * t) * v.Volume;
                // Nothing is clamped while adding, so the sum can pass 1 and give the limiter its
                // work.
                mix[2 * f] += x;
                mix[2 * f + 1] += x;
            }
        }
        return mix;
    }

    /// <summary>
    /// Counts both channels. A sample at exactly 1 or -1 is still within full scale.
    /// </summary>
    private static (float Peak, int Clipped) Measure(float[] samples)
    {
        float peak = 0f;
        int clipped = 0;
        foreach (float x in samples)
        {
            peak = MathF.Max(peak, MathF.Abs(x));
            if (MathF.Abs(x) > 1f) clipped++;
        }
        return (peak, clipped);
    }
}
