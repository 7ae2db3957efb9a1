/*
 * Checks the clips GameClips hands out by name: they must be audible, within full scale and free
 * of a jump where a loop wraps. It also checks Resolve, which returns a clip with samples as it
 * is, replaces one that has only a name and a length by the game's clip of that name, and logs an
 * error for a name it does not know.
 */
using Countersteer.Engine.Audio;
using Countersteer.Engine.Diagnostics;
using Countersteer.Engine.Hosting;
using Countersteer.Game.Audio;
using Countersteer.Game.Balance;
using GameBalance;

namespace Countersteer.Game.Tests.Audio;

public sealed class GameClipsTests
{
    /// <summary>
    /// Takes the names from the loaded settings, so a clip added to m_AudioClips is tested without
    /// a change here.
    /// </summary>
    public static TheoryData<string> ShippedClipNames()
    {
        SoundSettings s = B.SoundSettings;
        var names = new TheoryData<string> { s.AsphaltSlip!.Name, s.GroundSlip!.Name, GameClips.Engine, GameClips.Backfire };
        foreach (AudioClip c in s.m_AudioClips) names.Add(c.Name);
        return names;
    }

    [Theory]
    [MemberData(nameof(ShippedClipNames))]
    public void Every_clip_the_content_and_templates_name_is_an_audible_bounded_sound(string name)
    {
        AudioClip clip = GameClips.Get(name)!;
        Assert.Equal(name, clip.Name);
        // A second request must return the same object, so a clip's samples are held once.
        Assert.Same(clip, GameClips.Get(name));
        Assert.True(clip.Length > 0.05f);
        float peak = clip.Samples.Max(MathF.Abs);
        Assert.InRange(peak, 0.3f, 1f);
        // Max passes over NaN when other numbers are present, so the peak alone would not reveal
        // one.
        Assert.All(clip.Samples, v => Assert.True(float.IsFinite(v)));
    }

    [Theory]
    [InlineData(GameClips.Engine)]
    [InlineData(GameClips.AsphaltSlip)]
    [InlineData(GameClips.GroundSlip)]
    public void Loops_join_without_a_click(string name)
    {
        float[] s = GameClips.Get(name)!.Samples;
        // When a loop wraps, the last sample is followed by the first. That step may be as large
        // as the largest step inside the clip, but no larger, or it would be heard as a click.
        float seam = MathF.Abs(s[^1] - s[0]);
        float typicalStep = 0f;
        for (int i = 1; i < s.Length; i++) typicalStep = MathF.Max(typicalStep, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(seam <= typicalStep, $"seam {seam} against largest inner step {typicalStep}");
    }

    [Fact]
    public void Named_stand_ins_resolve_by_name_and_an_unknown_name_is_one_error_and_silence()
    {
        using var host = new HeadlessHost();
        Assert.Same(GameClips.Get(GameClips.HitBarrier), GameClips.Resolve(new AudioClip(GameClips.HitBarrier, 1f), host.World.Log, "test"));
        var real = new AudioClip("Own", [0.1f, -0.1f], 22050);
        Assert.Same(real, GameClips.Resolve(real, host.World.Log, "test"));
        Assert.Null(GameClips.Resolve(null, host.World.Log, "test"));

        var unknown = new AudioClip("NoSuchSound", 1f);
        // The same clip is resolved twice from the same place on purpose: both calls give null,
        // but only one error may be logged.
        Assert.Null(GameClips.Resolve(unknown, host.World.Log, "SoundSettings.m_AudioClips[3]"));
        Assert.Null(GameClips.Resolve(unknown, host.World.Log, "SoundSettings.m_AudioClips[3]"));
        string error = Assert.Single(host.LogCapture.Messages(LogLevel.Error));
        Assert.Contains("NoSuchSound", error);
        Assert.Contains("SoundSettings.m_AudioClips[3]", error);
    }
}
