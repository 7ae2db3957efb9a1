using Countersteer.Engine.Hosting;
using Countersteer.Engine.Storage;
using Countersteer.Game.Balance;
using Countersteer.Game.Profile;
using Countersteer.Game.Replay;
using Countersteer.Game.Telemetry;
using Countersteer.Game.Tools;

namespace Countersteer.Game.Tests.Race;

/// <summary>
/// Playing again: races run into a data folder that already holds earlier races' replays, kept replays and
/// telemetry, as a player's folder does from the second evening on.
/// </summary>
public sealed class SecondPlayTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("second-play").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Replays => Path.Combine(_dir, Game.Replay.Replays.FolderName);
    private string TelemetryDir => Path.Combine(_dir, RaceTelemetry.Folder);

    private (string? Replay, string? Telemetry) RunRace(int seed)
    {
        using RaceSimulation sim = RaceSimulation.Create(new RaceSimulationOptions
        {
            Track = "Track1", LapsCount = 1, AIsCount = 1, Seed = seed, DataFolder = _dir, FromMenus = true,
        }, out string? error)!;
        Assert.True(sim is not null, error);
        Game.Replay.Replays.Of(sim.Host.World).Folder = Replays;
        Assert.True(sim.RunToEnd());
        sim.Host.RunFrames(30);
        return (Game.Replay.Replays.Of(sim.Host.World).LastFile, sim.Host.World.FindObjectOfType<TelemetryRecorder>()?.SavedPath);
    }

    [Fact]
    public void New_races_number_on_from_the_folders_replays_keep_the_last_twenty_and_never_touch_a_kept_one()
    {
        Directory.CreateDirectory(Replays);
        for (int n = 1; n <= 20; n++) File.WriteAllBytes(Path.Combine(Replays, $"race-{n:000000}.csreplay"), [1]);
        File.WriteAllBytes(Path.Combine(Replays, "kept-000004.csreplay"), [1]);

        (string? first, _) = RunRace(seed: 3);
        (string? second, _) = RunRace(seed: 4);

        Assert.Equal("race-000021.csreplay", Path.GetFileName(first));
        Assert.Equal("race-000022.csreplay", Path.GetFileName(second));
        var left = new Game.Replay.Replays { Folder = Replays }.List();
        Assert.Equal(Enumerable.Range(3, 20), left.Where(r => !r.Kept).Select(r => r.Number));
        Assert.Equal([4], left.Where(r => r.Kept).Select(r => r.Number));
        // The new ones are real races: they read back.
        Assert.NotNull(ReplayFormat.ReadFile(second!, out _));
    }

    [Fact]
    public void Two_races_of_one_track_keep_two_telemetry_files_and_the_oldest_of_the_folders_go()
    {
        Directory.CreateDirectory(TelemetryDir);
        DateTime old = DateTime.UtcNow.AddDays(-30);
        for (int n = 0; n < TelemetryRecorder.KeepFiles; n++)
        {
            string f = Path.Combine(TelemetryDir, $"Track1-2026010{n % 9 + 1}-1200{n:00}.json");
            File.WriteAllText(f, "{}");
            File.SetLastWriteTimeUtc(f, old.AddMinutes(n));
        }

        (_, string? a) = RunRace(seed: 3);
        (_, string? b) = RunRace(seed: 4);

        Assert.NotNull(a);
        Assert.NotNull(b);
        Assert.NotEqual(a, b); // a second race never writes over the first one's file
        Assert.True(File.Exists(a) && File.Exists(b));
        string[] files = Directory.GetFiles(TelemetryDir, "*.json");
        Assert.Equal(TelemetryRecorder.KeepFiles, files.Length);
        // The two oldest of the earlier files went.
        Assert.False(File.Exists(Path.Combine(TelemetryDir, "Track1-20260101-120000.json")));
        Assert.False(File.Exists(Path.Combine(TelemetryDir, "Track1-20260102-120001.json")));
        Assert.NotNull(RaceTelemetry.Load(b!, out _));
    }

    /// <summary>
    /// A replay of a race with opponents, watched where the AI option is off and earlier results are stored: it plays
    /// to the bit with its own opponents, and the watcher's option, money, records and name stay as they were.
    /// </summary>
    [Fact]
    public void A_replay_recorded_under_another_set_up_leaves_the_watchers_options_and_records_alone()
    {
        ReplayData data;
        using (RaceSimulation sim = RaceSimulation.Create(new RaceSimulationOptions { Track = "Track1", LapsCount = 1, AIsCount = 2, Seed = 6, FromMenus = true }, out _)!)
        {
            Assert.True(sim.RunToEnd());
            sim.Host.RunFrames(30);
            data = Game.Replay.Replays.Of(sim.Host.World).LastRecording!;
        }
        var store = new MemoryStoredSettings();
        store.SetString(C.NickName, "Watcher");
        store.SetInt(C.NickNameAsked, 1);
        store.SetInt(C.EnableAIName, 0);
        store.SetInt(C.Money, 500);
        store.SetFloat("LapTime_Track1", 10f);
        using var host = new HeadlessHost(frameTime: 0.02f, store: store, captureLog: false, rethrow: true);
        var game = new CountersteerGame(host.World);
        Assert.Null(game.StartReplay(data));
        Assert.True(host.RunUntil(() => Game.Replay.Replays.Of(host.World).Player is { Ended: true }, data.StepCount + 600));
        host.RunFrames(60);
        Assert.True(Game.Replay.Replays.Of(host.World).Player!.Matched);
        Assert.Equal(3, Game.Race.GameController.AllCars.Count);
        Assert.False(GameOptions.EnableAI);
        Assert.Equal(500, PlayerProfile.Money);
        Assert.Equal(10f, store.GetFloat("LapTime_Track1"));
        Assert.Equal("Watcher", PlayerProfile.NickName);
    }
}
