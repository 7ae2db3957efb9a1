/*
 * Checks the game's music in two ways. The first test reads the samples of each looping tune and
 * checks length, loudness and the seam where it repeats. The second starts a scene or track
 * through CountersteerGame in a headless world and runs it until a source in the Music group plays
 * the expected tune.
 */
using Countersteer.Engine.Audio;
using Countersteer.Engine.Hosting;
using Countersteer.Game.Audio;
using Countersteer.Game.Scenes;
using Countersteer.Game.Ui.Menus;
using Xunit.Abstractions;

namespace Countersteer.Game.Tests.Audio;

public class MusicTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(MusicClips.Menu, 8, 84f)]
    [InlineData(MusicClips.Level, 8, 104f)]
    [InlineData(MusicClips.Race, 8, 124f)]
    public void A_loop_is_whole_bars_long_sits_under_the_effects_and_repeats_without_a_click(string tune, int bars, float bpm)
    {
        AudioClip clip = MusicClips.Get(tune)!;
        float[] s = clip.Samples;
        // Four beats to the bar: 8 bars at 84 bpm are 32 beats, and 32 * 60 / 84 is about 22.86
        // seconds. The comparison is to two decimals because a clip holds a whole number of
        // samples.
        Assert.Equal(bars * 4 * 60f / bpm, clip.Length, 2);

        double sum = 0;
        float peak = 0f, largestStep = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            // The squares are summed as doubles, since a float total would lose small squares over
            // so many samples.
            sum += s[i] * (double)s[i];
            peak = MathF.Max(peak, MathF.Abs(s[i]));
            if (i > 0) largestStep = MathF.Max(largestStep, MathF.Abs(s[i] - s[i - 1]));
        }
        float rms = (float)Math.Sqrt(sum / s.Length);
        float seam = MathF.Abs(s[0] - s[^1]);
        output.WriteLine($"{tune}: {clip.Length:0.0} s, peak {peak:0.00}, rms {rms:0.000}, seam step {seam:0.0000} (largest inside {largestStep:0.0000})");
        // Below the car sounds' 0.8 and never a wall of sound, yet clearly there.
        Assert.InRange(peak, 0.3f, 0.55f);
        Assert.InRange(rms, 0.04f, 0.2f);
        // The end leads into the start as smoothly as any two neighbouring samples.
        Assert.True(seam <= largestStep, $"a step of {seam} at the seam, at most {largestStep} inside");
    }

    /// <summary>
    /// Names that start with Track are looked up among the settings' tracks, MainMenu is swapped
    /// for the menu scene name in the settings, and the others are passed on as scene names.
    /// </summary>
    public static TheoryData<string, string> ScenesAndTunes() => new()
    {
        { "MainMenu", MusicClips.Menu },
        { FreeDriveScene.Name, MusicClips.Level },
        { GameplayScene.Name, MusicClips.Intro },
        { "Track1", MusicClips.Race },
        { "Track3", MusicClips.Race },
    };

    [Theory]
    [MemberData(nameof(ScenesAndTunes))]
    public void Each_scene_plays_its_tune_through_the_music_group(string scene, string tune)
    {
        using var host = new HeadlessHost(0.02f);
        var game = new CountersteerGame(host.World);
        if (scene.StartsWith("Track", StringComparison.Ordinal))
        {
            // A track is reached through a loading screen, so the test first waits for that to
            // finish. The race itself is not started.
            game.StartTrack(Countersteer.Game.Balance.B.GameSettings.Tracks.First(t => t.Name == scene), startRace: false);
            Assert.True(host.RunUntil(() => LoadingScreenUI.IsLoaded, 600));
        }
        else game.StartScene(scene == "MainMenu" ? Countersteer.Game.Balance.B.GameSettings.MainMenuSceneName : scene);

        MusicClips.Get(tune); // made here, so the check does not wait on the worker
        // Asks the world afresh on each call, because sources can appear or change their clip
        // while the scene runs. A source without a clip yet simply does not match.
        bool Playing() => host.World.FindObjectsOfType<AudioSource>().Exists(s => s.MixerGroup == "Music" && s.IsPlaying && s.Clip?.Name == tune);
        Assert.True(host.RunUntil(Playing, 300), $"{scene}: no music source plays {tune}: " +
            string.Join(", ", host.World.FindObjectsOfType<AudioSource>().Where(s => s.MixerGroup == "Music").Select(s => $"{s.Clip?.Name} playing {s.IsPlaying}")));
    }
}
