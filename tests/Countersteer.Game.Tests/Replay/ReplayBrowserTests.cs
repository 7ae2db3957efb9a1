using Countersteer.Engine.Hosting;
using Countersteer.Engine.Storage;
using Countersteer.Game.Balance;
using Countersteer.Game.Profile;
using Countersteer.Game.Race;
using Countersteer.Game.Replay;
using Countersteer.Game.Tools;
using Countersteer.Game.Ui.Menus;

namespace Countersteer.Game.Tests.Replay;

/// <summary>A short recorded race with a known driver and date, for the list and name tests.</summary>
public sealed class NamedRace
{
    public ReplayData Data { get; }

    public NamedRace()
    {
        Data = ReplayTests.RecordAiRace(ais: 1, laps: 1, seed: 5);
        Data.PlayerCar!.Driver = "Alice";
        Data.RecordedAt = new DateTime(2026, 5, 1, 18, 30, 0, DateTimeKind.Utc);
    }
}

public class ReplayBrowserTests(NamedRace race) : IClassFixture<NamedRace>
{
    [Fact]
    public void The_list_shows_kept_replays_first_then_the_races_newest_first_with_what_each_file_holds()
    {
        string dir = Directory.CreateTempSubdirectory("replay-list").FullName;
        try
        {
            byte[] v2 = ReplayFormat.Write(race.Data);
            string old = Path.Combine(dir, "race-000001.csreplay");
            File.WriteAllBytes(old, ReplayFormat.Write(race.Data, version: 1));
            var oldDate = new DateTime(2025, 3, 4, 5, 6, 7, DateTimeKind.Utc);
            File.SetLastWriteTimeUtc(old, oldDate);
            File.WriteAllBytes(Path.Combine(dir, "race-000002.csreplay"), v2);
            File.WriteAllBytes(Path.Combine(dir, "kept-000003.csreplay"), v2);
            File.WriteAllBytes(Path.Combine(dir, "race-000004.csreplay"), v2[..(v2.Length / 2)]);
            File.WriteAllBytes(Path.Combine(dir, "race-000005.csreplay"), "not a replay at all, just text"u8.ToArray());
            File.WriteAllBytes(Path.Combine(dir, "notes.txt"), [1]);
            ReplaySummary expected = ReplaySummary.Of(race.Data);
            Assert.True(expected.Finished && expected.Place >= 1, "the fixture's player should have a place");

            List<ReplayEntry> list = new Replays { Folder = dir }.Browse();

            // name, kept, format, date, problem
            (string, bool, int, DateTime?, string?)[] rows =
            [
                ("kept-000003.csreplay", true, 2, race.Data.RecordedAt, null),
                ("race-000005.csreplay", false, 0, null, "wrong magic"),
                ("race-000004.csreplay", false, 0, null, "truncated"),
                ("race-000002.csreplay", false, 2, race.Data.RecordedAt, null),
                ("race-000001.csreplay", false, 1, oldDate, null),
            ];
            Assert.Equal(rows.Length, list.Count);
            for (int i = 0; i < rows.Length; i++)
            {
                (string name, bool kept, int format, DateTime? date, string? problem) = rows[i];
                ReplayEntry e = list[i];
                Assert.Equal((name, kept), (e.Name, e.Kept));
                if (problem is not null)
                {
                    Assert.Null(e.Summary);
                    Assert.Contains(problem, e.Problem);
                    continue;
                }
                Assert.Null(e.Problem);
                Assert.Equal(date, e.Date);
                ReplaySummary s = e.Summary!;
                Assert.Equal(format, s.FormatVersion);
                Assert.Equal((expected.Track, expected.Laps, "Alice", expected.Car, expected.Place, expected.Cars),
                    (s.Track, s.Laps, s.Driver, s.Car, s.Place, s.Cars));
                Assert.Equal(expected.TotalTime, s.TotalTime);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// A replay shows the driver it was recorded under, in either format, whatever this player's
    /// nickname; the player's own next race is theirs again, and the nickname is never changed.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_replay_shows_the_recorded_driver_and_leaves_the_nickname_alone(int format)
    {
        ReplayData data = ReplayFormat.Read(ReplayFormat.Write(race.Data, format));
        Assert.Equal("Alice", data.PlayerCar!.Driver);
        Assert.Equal(format == 2 ? race.Data.RecordedAt : null, data.RecordedAt);

        var store = new MemoryStoredSettings();
        using var host = new HeadlessHost(frameTime: 0.02f, store: store, captureLog: false, rethrow: true);
        store.SetString(C.NickName, "Bob");
        var game = new CountersteerGame(host.World);
        Replays replays = Replays.Of(host.World);
        Assert.Null(game.StartReplay(data));
        Assert.True(host.RunUntil(() => replays.Player is not null && LoadingScreenUI.IsLoaded && LoadingScreenUI.Instance == null, 1200));
        Assert.Equal("Alice", (GameController.RaceEntity as RaceEntity)?.PlayerStatistics?.PlayerName);

        game.StartTrack(RaceSimulation.FindTrack(data.Track)!);
        Assert.True(host.RunUntil(() => replays.Player is null && GameController.Instance?.GetComponent<ReplayRecorder>() is not null, 1200));
        Assert.Equal("Bob", (GameController.RaceEntity as RaceEntity)?.PlayerStatistics?.PlayerName);
        Assert.Equal("Bob", PlayerProfile.NickName);
    }
}
