using Countersteer.Engine.Hosting;
using Countersteer.Engine.Input;
using Countersteer.Engine.Storage;
using Countersteer.Game.Balance;
using Countersteer.Game.Profile;
using Countersteer.Game.Race;
using Countersteer.Game.Replay;
using Countersteer.Game.Tools;
using Countersteer.Game.Ui.Menus;
using Countersteer.Game.Vehicle;
using GameBalance;

namespace Countersteer.Game.Tests.Replay;

public class ReplayTests
{
    /// <summary>An AI race headless, its recording and the race's own end state.</summary>
    internal static ReplayData RecordAiRace(int ais, int laps, int seed)
    {
        using RaceSimulation sim = RaceSimulation.Create(new RaceSimulationOptions { Track = "Track1", AIsCount = ais, LapsCount = laps, Seed = seed }, out string? error)
            ?? throw new InvalidOperationException(error);
        sim.RunToEnd();
        // The recording ends after the step of the player's finish; a few frames more let it hand over.
        for (int i = 0; i < 5; i++) sim.Host.RunFrame();
        // LastRecording is null until the recorder has handed over, so a race without a recording
        // stops here and not later in a caller.
        return Replays.Of(sim.Host.World).LastRecording ?? throw new InvalidOperationException("nothing was recorded");
    }

    /// <summary>
    /// A race on each difficulty, the player's car on the keyboard: the replay, in a world whose player chose another
    /// difficulty, sets up the recorded grid (the easy one's cars differ) and ends in the recorded state.
    /// </summary>
    [Theory]
    [InlineData(Difficulty.Easy)]
    [InlineData(Difficulty.Normal)]
    [InlineData(Difficulty.Hard)]
    public void A_race_of_any_difficulty_replays_to_the_bit(Difficulty difficulty)
    {
        ReplayData data;
        using (RaceSimulation sim = RaceSimulation.Create(new RaceSimulationOptions
        {
            Track = "Track1", AIsCount = 3, LapsCount = 1, Seed = 4, Difficulty = difficulty, KeyboardPlayer = true,
        }, out string? error) ?? throw new InvalidOperationException(error))
        {
            sim.RunToEnd();
            for (int i = 0; i < 5; i++) sim.RunFrame();
            data = Replays.Of(sim.Host.World).LastRecording ?? throw new InvalidOperationException("nothing was recorded");
        }
        if (difficulty == Difficulty.Easy) Assert.All(data.Cars, c => Assert.Equal("CarA", c.Preset));
        ReplayCheck.Outcome o = ReplayCheck.Play(data);
        Assert.Null(o.Problem);
        Assert.True(o.Matched, $"reached {o.Reached:x16}, recorded {data.StateHash:x16}");
    }

    [Fact]
    public void A_recorded_ai_race_replayed_in_a_fresh_world_ends_in_the_recorded_state()
    {
        ReplayData data = RecordAiRace(ais: 3, laps: 1, seed: 7);
        ReplayCheck.Outcome o = ReplayCheck.Play(data);
        // Problem is checked before Matched, so a playback that could not run is told apart from
        // one that ran to a different hash.
        Assert.Null(o.Problem);
        Assert.True(o.Matched, $"reached {o.Reached:x16}, recorded {data.StateHash:x16}");
    }

    /// <summary>
    /// A race as the window runs it: the main menu first, the countdown, frames of uneven length (none,
    /// one or several physics steps each), the player's car steered through the keyboard axes frame by
    /// frame (the car smooths its steering over the frame's time), the handbrake held now and then, and R
    /// pressed for a reset. The recording, played back one step per frame in a fresh world, must end in
    /// the same state.
    /// </summary>
    [Fact]
    public void A_race_with_uneven_frames_keys_and_a_reset_replays_to_the_bit_one_step_per_frame()
    {
        ReplayData data = RecordPlayedRace(out int resets);
        // Without this check and the handbrake check below, a race in which neither input took
        // effect would pass and prove less than the test's name says.
        Assert.True(resets > 0, "the race had no reset to replay");
        Assert.Contains(data.Cars.Single(c => c.IsPlayer).HandBrake, b => b);
        ReplayCheck.Outcome o = ReplayCheck.Play(data);
        Assert.Null(o.Problem);
        Assert.True(o.Matched, $"reached {o.Reached:x16}, recorded {data.StateHash:x16}");
    }

    /// <summary>
    /// The player's anti-lock brakes follow the stored option, the opponents' their data; a race driven with them off
    /// is recorded so, and plays back to the bit in a world whose option is on.
    /// </summary>
    [Fact]
    public void A_race_without_the_players_anti_lock_brakes_replays_with_them_off()
    {
        var store = new MemoryStoredSettings();
        store.SetInt(GameOptions.AntiLockBrakesPrefName, 0);
        ReplayData data;
        using (var host = new HeadlessHost(frameTime: 0.02f, store: store, captureLog: false, rethrow: true))
        {
            host.World.InterpolatePhysics = false;
            var game = new CountersteerGame(host.World, 5);
            TrackPreset found = RaceSimulation.FindTrack("Track1")!;
            var track = new TrackPreset(found.Name, found.TrackName, found.TrackIcon, found.SceneName, found.GameController, 1, 2, found.RegimeSettings,
                (int)found.MoneyForFirstPlace, found.Unlock, found.Price, found.CompleteTrackForUnlock);
            WorldLoading.PlayerCar = found.RegimeSettings.AvailableCars[0];
            game.StartTrack(track);
            Assert.True(host.RunUntil(() => LoadingScreenUI.IsLoaded && GameController.PlayerCar != null, 600));
            CarController player = GameController.PlayerCar!;
            Assert.False(player.AntiLockBrakes);
            Assert.All(GameController.AllCars.Where(c => c != player), c => Assert.Equal(c.CarConfig.ABS, c.AntiLockBrakes));
            // The player's car is left to its AI driver.
            player.isPlayer = false;
            player.GetComponent<UserControl>()!.Enabled = false;
            Assert.True(host.RunUntil(() => Replays.Of(host.World).LastRecording is not null, 60_000));
            data = Replays.Of(host.World).LastRecording!;
        }
        Assert.False(data.PlayerCar!.AntiLockBrakes);
        Assert.False(ReplayFormat.Read(ReplayFormat.Write(data)).PlayerCar!.AntiLockBrakes);
        ReplayCheck.Outcome o = ReplayCheck.Play(data);
        Assert.Null(o.Problem);
        Assert.True(o.Matched, $"reached {o.Reached:x16}, recorded {data.StateHash:x16}");
    }

    /// <summary>
    /// Drives the game frame by frame until a recording appears and returns it, with its number of
    /// resets in the out parameter. A race that does not finish within the frame limit throws.
    /// </summary>
    internal static ReplayData RecordPlayedRace(out int resets)
    {
        var store = new MemoryStoredSettings();
        using var host = new HeadlessHost(frameTime: 1f / 60f, store: store, captureLog: false, rethrow: true);
        store.SetString(C.NickName, "Driver");
        var game = new CountersteerGame(host.World, 11);
        game.StartScene(B.GameSettings.MainMenuSceneName);
        host.RunFrames(30);
        TrackPreset found = RaceSimulation.FindTrack("Track1")!;
        // Copies the Track1 preset with 1 and 2 in two of its places, so the preset that was found
        // stays as it is.
        var track = new TrackPreset(found.Name, found.TrackName, found.TrackIcon, found.SceneName, found.GameController, 1, 2, found.RegimeSettings,
            (int)found.MoneyForFirstPlace, found.Unlock, found.Price, found.CompleteTrackForUnlock);
        game.StartTrack(track);
        // The list is cycled by frame number. The longest frame, 0.11 s, is about sixteen times
        // the shortest, 1/144 s, which is what gives some frames no physics step and others
        // several.
        float[] frames = [1f / 60f, 1f / 30f, 0.05f, 1f / 144f, 0.013f, 1f / 90f, 0.11f];
        CarController? player = null;
        resets = 0;
        // The seven frame times average about 0.034 s, so the limit allows for roughly 34 minutes
        // of frame time before the method gives up.
        for (int f = 0; f < 60_000; f++)
        {
            // Asks again each frame until loading is done, then keeps the car it found.
            player ??= LoadingScreenUI.IsLoaded ? GameController.PlayerCar : null;
            if (player != null && player.GetComponent<DriftAIControl>() is { } ai)
            {
                // The player's own AI says where to steer; the player hands it over through the axes.
                host.Input.SetAnalog("Horizontal", ai.Horizontal);
                host.Input.SetAnalog("Vertical", GameController.RaceIsStarted ? ai.Vertical : 0.6f);
                // Holds the handbrake for frames 301 to 329 of every 400, which is 29 frames at a
                // time.
                host.Input.SetKey(Key.Space, f % 400 is > 300 and < 330);
                // 1500 % 400 is 300, so the handbrake is not held in this frame. If the race had
                // not started by now there would be no reset, and the caller's check on resets
                // would fail.
                if (f == 1500 && GameController.RaceIsStarted) host.Input.Tap(Key.R);
            }
            host.World.Frame(frames[f % frames.Length]);
            if (Replays.Of(host.World).LastRecording is { } data)
            {
                resets = data.Resets.Count;
                return data;
            }
        }
        throw new InvalidOperationException("the race did not end");
    }

    [Fact]
    public void Watching_a_race_again_pays_nothing_and_stores_no_record()
    {
        ReplayData data;
        int paid;
        using (RaceSimulation sim = RaceSimulation.Create(new RaceSimulationOptions { Track = "Track1", AIsCount = 1, LapsCount = 1, Seed = 4, FromMenus = true }, out _)!)
        {
            sim.RunToEnd();
            sim.Host.RunFrames(30);
            data = Replays.Of(sim.Host.World).LastRecording!;
            paid = PlayerProfile.Money;
        }
        Assert.True(paid > 0, "the race itself paid nothing, so the check below shows nothing");

        var store = new MemoryStoredSettings();
        using var host = new HeadlessHost(frameTime: 0.02f, store: store, captureLog: false, rethrow: true);
        store.SetString(C.NickName, "Driver");
        var game = new CountersteerGame(host.World);
        Assert.Null(game.StartReplay(data));
        host.RunUntil(() => Replays.Of(host.World).Player is { Ended: true }, data.StepCount + 600);
        host.RunFrames(60);
        Assert.True(Replays.Of(host.World).Player!.Matched);
        Assert.Equal(0, PlayerProfile.Money);
        Assert.Equal(0f, PlayerProfile.GetBestLapForTrack(RaceSimulation.FindTrack("Track1")!));
    }

    [Fact]
    public void The_results_screen_keeps_the_race_and_plays_it_again()
    {
        string dir = Directory.CreateTempSubdirectory("replays-kept").FullName;
        try
        {
            using RaceSimulation sim = RaceSimulation.Create(new RaceSimulationOptions { Track = "Track1", AIsCount = 1, LapsCount = 1, Seed = 8 }, out _)!;
            Replays replays = Replays.Of(sim.Host.World);
            // The folder has to be set before the race ends, because the race file is expected in
            // it as soon as the results screen shows.
            replays.Folder = dir;
            sim.RunToEnd();
            var ui = new Countersteer.Engine.Ui.UiDriver(sim.Host);
            Assert.True(ui.WaitUntil(() => ui.IsVisible("KEEP REPLAY")));
            Assert.Single(Directory.GetFiles(dir, "race-*.csreplay"));

            ui.Click("KEEP REPLAY");
            ui.Step(2);
            // The button has already kept this race. A second call must still succeed and, as the
            // single kept file below shows, must not write another copy.
            Assert.NotNull(replays.KeepLast(out _));
            Assert.Empty(Directory.GetFiles(dir, "race-*.csreplay"));
            string kept = Assert.Single(Directory.GetFiles(dir, "kept-*.csreplay"));
            // Reads the file back from disk, so the kept copy is shown to be readable and to hold
            // this very race.
            Assert.Equal(replays.LastRecording!.StateHash, ReplayFormat.ReadFile(kept, out _)!.StateHash);
            Assert.True(ui.IsVisible("KEPT"));

            ui.Click("WATCH REPLAY");
            Assert.True(ui.WaitUntil(() => replays.Player is not null && LoadingScreenUI.IsLoaded, 20f));
            // The same object, not an equal one: the button plays the recording in memory and does
            // not load the file again.
            Assert.Same(replays.LastRecording, replays.Player!.Data);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Recording_a_step_and_hashing_the_state_allocate_nothing()
    {
        using RaceSimulation sim = RaceSimulation.Create(new RaceSimulationOptions { Track = "Track1", AIsCount = 4, LapsCount = 1, Seed = 2 }, out _)!;
        // Lets the race run for a while first, so that allocations made at start-up or on first
        // use fall outside the measurement.
        sim.Host.RunFrames(200);
        ReplayRecorder recorder = GameController.Instance!.GetComponent<ReplayRecorder>()!;
        // The copy is made before the counter is read, and a foreach over an array allocates no
        // enumerator of its own.
        CarController[] cars = GameController.AllCars.ToArray();
        ulong h = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int step = 0; step < 2000; step++)
        {
            foreach (CarController car in cars) recorder.OnStep(car);
            h ^= ReplayHash.Of(cars);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Uses the hash so that its computation cannot be dropped as unused. The boxing this
        // causes comes after the measurement.
        GC.KeepAlive(h);
    }

    /// <summary>
    /// The playback bar's jump sets the session up again and runs the steps before the lap many to a
    /// frame; played on from there at 4x, the race still ends in the recorded state, and the world's
    /// stepping is back to normal.
    /// </summary>
    [Fact]
    public void A_jump_to_the_last_lap_then_4x_ends_in_the_recorded_state()
    {
        ReplayData data = RecordAiRace(ais: 2, laps: 2, seed: 6);
        Assert.Equal(2, data.LapStartSteps.Count);
        var store = new MemoryStoredSettings();
        using var host = new HeadlessHost(frameTime: 1f / 60f, store: store, captureLog: false, rethrow: true);
        store.SetString(C.NickName, "Driver");
        var game = new CountersteerGame(host.World);
        Replays replays = Replays.Of(host.World);
        replays.Interactive = true;
        Assert.Null(game.StartReplay(data));
        var ui = new Countersteer.Engine.Ui.UiDriver(host);
        // Once the loading screen has faded: it takes the pointer while it shows.
        Assert.True(ui.WaitUntil(() => ui.IsVisible("LAP 2") && LoadingScreenUI.Instance == null, 20f));
        // A jump builds a new ReplayPlayer, so a changed reference is the sign that it has
        // happened. LapStartSteps counts from zero, which makes index 1 the start of lap 2.
        ReplayPlayer first = replays.Player!;
        ui.Click("LAP 2");
        Assert.True(ui.WaitUntil(() => replays.Player != first && replays.Player is { } p && p.Step >= data.LapStartSteps[1], 30f));
        // The jump brings up the loading screen again, and clicks made while it shows would not
        // reach the bar.
        Assert.True(ui.WaitUntil(() => LoadingScreenUI.Instance == null, 10f));
        ui.Click("ReplayFaster");
        ui.Click("ReplayFaster");
        Assert.True(ui.WaitUntil(() => replays.Player!.Ended, 60f));
        Assert.True(replays.Player!.Matched);
        // The catch-up after a jump runs many steps per frame, so the limit must have returned to
        // 8. The time scale stays at 4, the speed chosen by the two clicks.
        Assert.Equal(8, host.World.MaxStepsPerFrame);
        Assert.Equal(4f, host.World.Time.TimeScale);
    }

    [Fact]
    public void The_level_game_is_not_recorded_as_a_race()
    {
        using var host = new HeadlessHost(frameTime: 1f / 60f, store: new MemoryStoredSettings(), captureLog: false, rethrow: true);
        var game = new CountersteerGame(host.World);
        game.StartScene("GameplayScene");
        host.RunFrames(10);
        // The level game has a GameController too; without one, the missing recorder below would
        // prove nothing.
        Assert.NotNull(GameController.Instance);
        Assert.Null(GameController.Instance!.GetComponent<ReplayRecorder>());
    }
}
