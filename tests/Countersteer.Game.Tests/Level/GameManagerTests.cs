/*
 * Runs the gameplay scene in a headless host and checks the course of a level: which level opens,
 * what completion pays and when its screens appear, haptic pulses, music and the settings kept
 * over a restart. Start fills the store, sets the static vibration flag and opens the scene; the
 * tests then reach the running game through GameManager.instance and GamePlayUIManager.instance.
 * Frames last 0.02 s, so 50 of them make a second. The second class tests the level markers of the
 * completion panel without the rest of the game.
 */
using Countersteer.Engine.Haptics;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Storage;
using Countersteer.Game.Level;
using Countersteer.Game.Scenes;
using Countersteer.Game.Ui.LevelScreens;

namespace Countersteer.Game.Tests.Level;

public class GameManagerTests
{
    /// <summary><paramref name="vibrationOff"/>: the vibration toggle as a choice made earlier in the run.</summary>
    private static HeadlessHost Start(IStoredSettings store, bool vibrationOff = false)
    {
        store.SetInt("Loaded", 3); // the chase camera would otherwise reload the scene once on its first start
        var host = new HeadlessHost(frameTime: 0.02f, store: store);
        // This flag is static and would carry over from an earlier test, so it is set on each
        // start, and before the scene opens and reads it.
        GamePlayUIManager.vibrationCheck = vibrationOff;
        new CountersteerGame(host.World).StartScene(GameplayScene.Name);
        return host;
    }

    private static RecordingHaptics Pulses(HeadlessHost h) => (RecordingHaptics)h.World.Haptics;

    [Fact]
    public void A_fresh_store_starts_the_first_level_alone()
    {
        using HeadlessHost host = Start(new MemoryStoredSettings());
        GameManager gm = GameManager.instance!;
        Assert.Equal(0, GameManager.LevelNumber);
        Assert.Equal(0, GameManager.LevelNumberContinue);
        // Eleven levels, of which the first alone is active. Adding a level to the game means
        // extending this list.
        Assert.Equal([true, false, false, false, false, false, false, false, false, false, false], gm.levels.Select(l => l.SceneObject.ActiveSelf));
        Assert.True(host.LogCapture.Contains("0 in levels"));
    }

    /// <summary>
    /// Valid indexes run from 0 to 10. A stored 12 lies past the end and -2 before the start, and
    /// both fall back to the first level.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(12, 0)]  // the list was shortened since: start over
    [InlineData(-2, 0)]
    public void The_stored_level_picks_the_active_level(int stored, int expected)
    {
        var store = new MemoryStoredSettings();
        store.SetInt("Level", stored);
        using HeadlessHost host = Start(store);
        Assert.Equal(expected, GameManager.LevelNumber);
        Assert.True(GameManager.instance!.levels[expected].SceneObject.ActiveSelf);
        // The other levels must be off too, not just the expected one on.
        Assert.Single(GameManager.instance.levels, l => l.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Completion_pays_once_shows_the_overlay_from_two_to_five_seconds_then_the_complete_screen()
    {
        var store = new MemoryStoredSettings();
        // Starting from values other than zero shows that completion adds to them: 40 becomes 140
        // and 6 becomes 7.
        store.SetInt("Money", 40);
        store.SetInt("LevelContinue", 6);
        using HeadlessHost host = Start(store);
        GameManager gm = GameManager.instance!;
        GamePlayUIManager ui = GamePlayUIManager.instance!;
        gm.finishSlowMotion = false; // the sequence's own timings
        host.RunFrames(10);

        gm.LeveComplete();
        gm.LeveComplete(); // a second finish trigger in the same scene
        // Nothing is paid at the moment of the call. Reward and overlay come together on frame
        // 100, so frame 99 must still show the old amount.
        host.RunFrames(99); // 1.98 s
        Assert.False(ui.completeOverlay!.ActiveSelf);
        Assert.Equal(40, store.GetInt("Money"));
        host.RunFrames(1);  // 2.00 s
        Assert.True(ui.completeOverlay.ActiveSelf);
        Assert.Equal(140, store.GetInt("Money"));
        Assert.Equal("140", ui.moneyText!.Value);
        Assert.Equal(1, store.GetInt("Level"));
        Assert.Equal(7, store.GetInt("LevelContinue"));
        // The store already holds 7, but the static count keeps the value from the start of the
        // scene. The completion panel adds the current level itself, so raising this one too would
        // count the level twice.
        Assert.Equal(6, GameManager.LevelNumberContinue);

        // 100 + 149 frames make 4.98 s, one frame before the overlay gives way to the complete
        // screen.
        host.RunFrames(149); // 4.98 s
        Assert.False(ui.levelCompletePanel!.ActiveSelf);
        host.RunFrames(1);  // 5.00 s
        Assert.False(ui.completeOverlay.ActiveSelf);
        Assert.True(ui.levelCompletePanel.ActiveSelf);
        Assert.False(ui.gamePanel!.ActiveSelf);

        // Ten more seconds give the second LeveComplete call time to pay out, if it had been
        // accepted.
        host.RunFrames(500);
        Assert.Equal(140, store.GetInt("Money"));
        Assert.Equal(1, store.GetInt("Level"));
    }

    [Fact]
    public void Completing_the_last_level_wraps_to_the_first_and_the_next_start_opens_it()
    {
        var store = new MemoryStoredSettings();
        // Index 10 is the last of the eleven levels, so the next one wraps to 0, while
        // LevelContinue counts on from 0 to 1.
        store.SetInt("Level", 10);
        // The braces dispose of the first host before the next one starts on the same store, as if
        // the game had been closed and opened again.
        using (HeadlessHost host = Start(store))
        {
            GameManager.instance!.LeveComplete();
            host.RunSeconds(2.5f);
            Assert.Equal(0, store.GetInt("Level"));
            Assert.Equal(1, store.GetInt("LevelContinue"));
            Assert.Equal(2, host.LogCapture.Count("10 in levels")); // start-up, then before advancing
            Assert.Equal(1, host.LogCapture.Count("0 in levels"));
        }
        using HeadlessHost next = Start(store);
        Assert.Equal(0, GameManager.LevelNumber);
        Assert.True(GameManager.instance!.levels[0].SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_completion_waits_stretch_with_slow_motion()
    {
        using HeadlessHost host = Start(new MemoryStoredSettings());
        GameManager.instance!.finishSlowMotion = false; // a time scale of the test's own
        GameManager.instance.LeveComplete();
        // At half speed the 2 s wait takes 4 s of host time: at 3.9 s the overlay must still be
        // hidden, and at 4.1 s it must show.
        host.World.Time.TimeScale = 0.5f;
        host.RunSeconds(3.9f);
        Assert.False(GamePlayUIManager.instance!.completeOverlay!.ActiveSelf);
        host.RunSeconds(0.2f);
        Assert.True(GamePlayUIManager.instance.completeOverlay.ActiveSelf);
    }

    [Fact]
    public void Pulses_follow_the_vibration_flag_and_the_delayed_pulse_fires_once()
    {
        using HeadlessHost host = Start(new MemoryStoredSettings());
        GameManager gm = GameManager.instance!;
        RecordingHaptics pulses = Pulses(host);
        host.RunFrames(1); // the screens' own entry pulses
        pulses.Pulses.Clear();

        gm.Vibrate();
        gm.HighVibrate();
        gm.LightVibrate();
        Assert.Equal([ImpactStrength.Medium, ImpactStrength.Heavy, ImpactStrength.Light], pulses.Pulses);

        pulses.Pulses.Clear();
        gm.StartContinousVibrate();
        host.RunFrames(2);
        // A second request 0.04 s after the first must not bring a second pulse: the two calls
        // together give a single light one.
        gm.StartContinousVibrate();
        host.RunFrames(10);
        Assert.Equal([ImpactStrength.Light], pulses.Pulses);

        pulses.Pulses.Clear();
        // The flag silences the direct pulses and the delayed one alike.
        gm.isVibraion = false;
        gm.Vibrate();
        gm.HighVibrate();
        gm.StartContinousVibrate();
        host.RunFrames(10);
        Assert.Empty(pulses.Pulses);
    }

    [Fact]
    public void The_game_music_follows_the_intro_after_its_clip_length()
    {
        using HeadlessHost host = Start(new MemoryStoredSettings());
        GameManager gm = GameManager.instance!;
        // 3.9 s and 4.1 s bracket the 4 s length of the intro clip. The two music objects swap, so
        // they never play together at either check.
        host.RunSeconds(3.9f);
        Assert.True(gm.startMusic!.ActiveSelf);
        Assert.False(gm.gameMusic!.ActiveSelf);
        host.RunSeconds(0.2f);
        Assert.False(gm.startMusic.ActiveSelf);
        Assert.True(gm.gameMusic.ActiveSelf);
    }

    [Fact]
    public void Entering_a_level_gives_two_pulses_even_with_vibration_off_and_toggles_survive_a_restart()
    {
        using HeadlessHost host = Start(new MemoryStoredSettings(), vibrationOff: true);
        host.RunFrames(1);
        // The two entry pulses come although the flag is off, so they do not pass through the
        // check that silences the others.
        Assert.Equal(2, Pulses(host).Pulses.Count);
        Assert.False(GameManager.instance!.isVibraion);

        GamePlayUIManager.instance!.AudioOnOff(true);
        GamePlayUIManager.instance.Restart();
        // The frames let the reload take place. The instance is then read afresh, because the
        // restart builds the screens again.
        host.RunFrames(2);
        Assert.True(Countersteer.Game.Profile.GameOptions.SoundIsMute);
        Assert.True(GamePlayUIManager.instance.soundOffBtn!.ActiveSelf);
        Assert.False(GamePlayUIManager.instance.soundOnBtn!.ActiveSelf);
    }
}

/// <summary>
/// Builds just the panel and its markers by hand, and feeds it through the static
/// GameManager.LevelNumberContinue.
/// </summary>
public class LevelCompletePanelTests
{
    /// <summary>
    /// The number of lit markers is the count plus one for the level just finished, wrapped at the
    /// number of markers: 3 gives 4, while 10 gives 11, which wraps past ten markers to 1. A count
    /// of -1 gives 0, so none is lit.
    /// </summary>
    [Theory]
    [InlineData(3, 10, 4)]   // three done before this one: markers 0..3
    [InlineData(0, 10, 1)]
    [InlineData(10, 10, 1)]  // past the last marker: wraps round to the first
    [InlineData(-1, 10, 0)]
    public void Markers_show_the_levels_done_including_this_one(int continueCount, int markers, int expectedDone)
    {
        using var host = new Countersteer.Engine.Hosting.HeadlessHost();
        var panelObject = new Countersteer.Engine.Core.SceneObject("panel");
        // The panel stays inactive while it is put together, since it fills in its markers when it
        // is activated.
        panelObject.SetActive(false);
        LevelCompletePanel panel = panelObject.AddComponent<LevelCompletePanel>();
        for (int i = 0; i < markers; i++)
        {
            var m = new Countersteer.Engine.Core.SceneObject("m" + i);
            m.Transform.SetParent(panelObject.Transform, false);
            var done = new Countersteer.Engine.Core.SceneObject("done");
            // The done mark has to be the marker's first child, because it is looked up as
            // GetChild(0).
            done.Transform.SetParent(m.Transform, false);
            done.SetActive(false);
            panel.levelBtns.Add(m);
        }
        // Must be set before the activation below, which reads it.
        GameManager.LevelNumberContinue = continueCount;
        panelObject.SetActive(true);
        Assert.Equal(expectedDone, panel.levelBtns.Count(m => m.Transform.GetChild(0).SceneObject.ActiveSelf));
        // The right number is not enough: the lit markers must be the first ones, with no gaps.
        Assert.All(panel.levelBtns.Take(expectedDone), m => Assert.True(m.Transform.GetChild(0).SceneObject.ActiveSelf));
    }
}
