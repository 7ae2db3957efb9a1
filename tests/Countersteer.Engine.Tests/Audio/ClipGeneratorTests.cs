/*
 * Checks the generated clips sample by sample: the two looping ones for range, loudness and a seam
 * without a jump, the tyre noise for repeatability, the click for silent ends.
 */
using Countersteer.Engine.Audio;

namespace Countersteer.Engine.Tests.Audio;

public class ClipGeneratorTests
{
    public static TheoryData<string> Loops => new() { "hum", "tyres" };

    /// <summary>
    /// Any name but "hum" yields the tyre noise, so a name added to Loops needs its own case here
    /// or it tests the noise again.
    /// </summary>
    private static AudioClip Make(string name) => name == "hum" ? ClipGenerator.EngineHum() : ClipGenerator.TyreNoise();

    [Theory]
    [MemberData(nameof(Loops))]
    public void Looping_clips_have_no_jump_at_the_seam(string name)
    {
        AudioClip clip = Make(name);
        float[] s = clip.Samples;
        Assert.Equal(1f, clip.Length, 2);
        Assert.All(s, v => Assert.InRange(v, -1f, 1f));
        // The step from the last sample to the first is no larger than the largest step inside the clip.
        float largest = 0f;
        for (int i = 1; i < s.Length; i++) largest = MathF.Max(largest, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(MathF.Abs(s[0] - s[^1]) <= largest);
        Assert.True(s.Max() > 0.5f); // not silent
    }

    [Fact]
    public void Clips_are_the_same_every_time()
    {
        // Two separate calls, compared sample by sample: noise seeded differently on each call
        // would fail.
        Assert.Equal(ClipGenerator.TyreNoise().Samples, ClipGenerator.TyreNoise().Samples);
    }

    [Fact]
    public void A_click_starts_and_ends_silent()
    {
        float[] s = ClipGenerator.Click().Samples;
        // Compared to three decimals, so an end sample of 0.0004 still counts as silent.
        Assert.Equal(0f, s[0], 3);
        Assert.Equal(0f, s[^1], 3);
        Assert.True(s.Max() > 0.2f);
    }
}
