using Countersteer.Engine.Diagnostics;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Storage;
using Countersteer.Game.Balance;
using Countersteer.Game.Profile;
using Countersteer.Game.Progress;
using GameBalance;

namespace Countersteer.Game.Tests.Profile;

/// <summary>
/// The ledger every result is paid and stored through: one transaction with its money, stored once per id, whatever
/// happens around it.
/// </summary>
public class ResultLedgerTests : ProfileFixture
{
    private ResultEntry Entry(string id, int money) =>
        new ResultEntry(id).Pay("PLACE", money).Write(() => PlayerProfile.SetBestLapForTrack(Track1, 61.5f)).Write(() => PlayerProfile.SetTrackAsComplited(Track1));

    [Fact]
    public void A_result_pays_and_stores_in_one_go_and_its_id_never_pays_again()
    {
        PlayerProfile.Money = 250;
        var events = new List<int>();
        PlayerProfile.OnMoneyChanged += events.Add;

        Assert.Equal(CommitOutcome.Stored, ResultLedger.Commit(Entry("race-1", 800)));
        Assert.Equal(1050, PlayerProfile.Money);
        Assert.Equal(61.5f, PlayerProfile.GetBestLapForTrack(Track1));
        Assert.True(PlayerProfile.TrackIsComplited(Track1));
        Assert.Equal([1050], events);
        Assert.True(ResultLedger.IsStored("race-1"));

        // The same result again (a screen shown twice, a commit retried) pays and writes nothing.
        PlayerProfile.SetBestLapForTrack(Track1, 70f);
        Assert.Equal(CommitOutcome.AlreadyStored, ResultLedger.Commit(Entry("race-1", 800)));
        Assert.Equal(1050, PlayerProfile.Money);
        Assert.Equal(70f, PlayerProfile.GetBestLapForTrack(Track1));
        Assert.Single(events);

        // Another result pays, and a result paying nothing raises no money event.
        Assert.Equal(CommitOutcome.Stored, ResultLedger.Commit(Entry("race-2", 0)));
        Assert.Equal(1050, PlayerProfile.Money);
        Assert.Single(events);
    }

    [Fact]
    public void A_write_that_fails_keeps_nothing_of_the_result_and_it_can_be_stored_later()
    {
        PlayerProfile.Money = 100;
        var events = new List<int>();
        PlayerProfile.OnMoneyChanged += events.Add;
        ResultEntry broken = Entry("level-4", 400).Write(() => throw new IOException("disk full"));

        Assert.Equal(CommitOutcome.Failed, ResultLedger.Commit(broken));
        Assert.Equal(100, PlayerProfile.Money);
        Assert.Equal(0f, PlayerProfile.GetBestLapForTrack(Track1));
        Assert.False(PlayerProfile.TrackIsComplited(Track1));
        Assert.False(ResultLedger.IsStored("level-4"));
        Assert.Empty(events);
        Assert.Contains(Host.LogCapture.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("level-4", StringComparison.Ordinal));

        Assert.Equal(CommitOutcome.Stored, ResultLedger.Commit(Entry("level-4", 400)));
        Assert.Equal(500, PlayerProfile.Money);
    }

    [Fact]
    public void Ids_are_new_for_every_result_and_the_same_for_one_owner()
    {
        string a = ResultLedger.NewId("race"), b = ResultLedger.NewId("race");
        Assert.NotEqual(a, b);
        Assert.Equal(ResultLedger.IdFor(17, "race"), ResultLedger.IdFor(17, "race"));
        Assert.NotEqual(ResultLedger.IdFor(17, "race"), ResultLedger.IdFor(18, "race"));
        // The ids remembered are the last ones: far more than could ever be in hand at once.
        for (int i = 0; i < ResultLedger.Remembered + 5; i++) ResultLedger.Commit(new ResultEntry("r-" + i));
        Assert.True(ResultLedger.IsStored("r-" + (ResultLedger.Remembered + 4)));
        Assert.False(ResultLedger.IsStored("r-0"));
    }

    /// <summary>Stored progress another program or an older game left: the wrong type or out of range reads as none, with one log line.</summary>
    public static TheoryData<string, string, string> BadValues => new()
    {
        { "LevelMedal_level3", "string", "gold" },
        { "LevelMedal_level3", "int", "7" },
        { "LevelMedal_level3", "int", "-1" },
        { "LevelBest_level3", "float", "-4" },
        { "LevelBest_level3", "float", "NaN" },
        { "LevelBest_level3", "int", "20" },
        { "RecordDate_Track1", "string", "last tuesday" },
        { "RecordDate_Track1", "int", "20260307" },
        { "DailyPaidDay", "string", "today" },
        { "DailyPaidDay", "int", "-3" },
        { "CupRun", "string", "{not json" },
        { "CupRun", "string", "{\"cup\":\"NoSuchCup\",\"racesRun\":1}" },
        { "CupRun", "int", "3" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_stored_value_of_the_wrong_type_or_out_of_range_reads_as_none_with_one_log_line(string key, string type, string value)
    {
        switch (type)
        {
            case "int": Store.SetInt(key, int.Parse(value, System.Globalization.CultureInfo.InvariantCulture)); break;
            case "float": Store.SetFloat(key, float.Parse(value, System.Globalization.CultureInfo.InvariantCulture)); break;
            default: Store.SetString(key, value); break;
        }
        for (int i = 0; i < 2; i++)
        {
            Assert.Equal(Medal.None, ProgressRecords.GetMedal("level3"));
            Assert.Equal(0f, ProgressRecords.GetLevelBest("level3"));
            Assert.Null(ProgressRecords.GetRecordDate(Track1));
            Assert.Equal(0, ProgressRecords.DailyPaidDay);
            Assert.Null(CupRun.Load());
        }
        Assert.Single(Host.LogCapture.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains($"'{key}'", StringComparison.Ordinal));
    }

    [Fact]
    public void Stored_progress_reads_back_as_written()
    {
        ProgressRecords.SetMedal("level3", Medal.Silver);
        ProgressRecords.SetLevelBest("level3", 21.5f);
        ProgressRecords.SetRecordDate(Track1, new DateOnly(2026, 3, 7));
        Assert.Equal(Medal.Silver, ProgressRecords.GetMedal("level3"));
        Assert.Equal(21.5f, ProgressRecords.GetLevelBest("level3"));
        Assert.Equal(new DateOnly(2026, 3, 7), ProgressRecords.GetRecordDate(Track1));
        Assert.Equal("2026-03-07", Store.GetString("RecordDate_Track1"));
        Assert.DoesNotContain(Host.LogCapture.Lines, l => l.Level != LogLevel.Info);
    }
}

/// <summary>
/// The ledger over the real store on disk: a game killed while a result is being stored leaves the file as it was before
/// the result, one killed after it has the whole result, and the result is never paid again after a restart.
/// </summary>
public sealed class ResultLedgerOnDiskTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("countersteer-ledger-").FullName;

    private string DbPath => Path.Combine(_dir, "settings.db");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static TrackPreset Track1 => B.GameSettings.Tracks[0];

    [Fact]
    public void A_kill_before_the_commit_loses_only_the_result_in_hand_and_one_after_it_nothing()
    {
        var seenMidway = new List<(int Money, bool Completed, bool Marked)>();
        using (SqliteStoredSettings store = SqliteStoredSettings.Open(DbPath))
        using (var host = new HeadlessHost(store: store))
        {
            PlayerProfile.Money = 300;
            var entry = new ResultEntry("race-7").Pay("PLACE", 800)
                .Write(() => PlayerProfile.SetTrackAsComplited(Track1))
                .Write(() =>
                {
                    // The instant a kill would leave on disk, half-way through the result's writes.
                    using SqliteStoredSettings disk = SqliteStoredSettings.Open(DbPath);
                    seenMidway.Add((disk.GetInt(C.Money), disk.HasKey(Track1.Name + "_" + C.Comleted), disk.GetString(C.LedgerDone).Contains("race-7", StringComparison.Ordinal)));
                })
                .Write(() => PlayerProfile.SetBestLapForTrack(Track1, 62f));
            Assert.Equal(CommitOutcome.Stored, ResultLedger.Commit(entry));
        }
        Assert.Equal([(300, false, false)], seenMidway);

        // The game starts again over the same file: the result is all there, and stored once.
        using (SqliteStoredSettings store = SqliteStoredSettings.Open(DbPath))
        using (var host = new HeadlessHost(store: store))
        {
            Assert.Equal(1100, PlayerProfile.Money);
            Assert.True(PlayerProfile.TrackIsComplited(Track1));
            Assert.Equal(62f, PlayerProfile.GetBestLapForTrack(Track1));
            Assert.Equal(CommitOutcome.AlreadyStored, ResultLedger.Commit(new ResultEntry("race-7").Pay("PLACE", 800)));
            Assert.Equal(1100, PlayerProfile.Money);
        }
    }
}
