using System.Diagnostics;
using System.Globalization;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Storage;
using Countersteer.Game.Balance;
using Countersteer.Game.Replay;
using Countersteer.Game.Ui.Menus;
using Countersteer.Game.Race;

namespace Countersteer.Game.Tools;

/// <summary>
/// "replay FILE --headless": plays a recording in a fresh world with no window, one physics step per
/// frame as fast as the machine runs, and says whether the race ended in the recorded state.
/// </summary>
public static class ReplayCheck
{
    /// <summary>The outcome of one check.</summary>
    public sealed record Outcome(bool Matched, ulong Reached, string? Problem, double WallSeconds, List<Row> Results, int DivergedAt = -1);

    /// <summary>One car's results as the replay ended them.</summary>
    public sealed record Row(string Name, string Car, float Total, float BestLap, string Finished);

    /// <summary>Plays <paramref name="data"/> to its end in a new headless world.</summary>
    public static Outcome Play(ReplayData data)
    {
        var store = new MemoryStoredSettings();
        // Nothing looks at or listens to the check: the world skips what only shows or sounds, as simulate-race does.
        using var host = new HeadlessHost(frameTime: data.FixedDeltaTime, store: store, captureLog: false, rethrow: true, presented: false);
        host.World.Time.FixedDeltaTime = data.FixedDeltaTime;
        // One step a frame and nothing drawn: the transforms hold the true poses.
        host.World.InterpolatePhysics = false;
        ReplayCar? player = data.PlayerCar;
        if (player is not null && player.Driver.Length > 0) store.SetString(C.NickName, player.Driver);
        var game = new CountersteerGame(host.World);
        Replays replays = Replays.Of(host.World);
        replays.Record = false;
        string? problem = game.StartReplay(data);
        if (problem is not null) return new Outcome(false, 0, problem, 0, []);
        host.RunUntil(() => LoadingScreenUI.IsLoaded, 600);
        ReplayPlayer? p = replays.Player;
        if (p is null) return new Outcome(false, 0, "the race session could not be set up (see the log)", 0, []);
        var clock = Stopwatch.StartNew();
        // A few frames beyond the recording's steps: the loading screen's last frames may run none.
        int bound = data.StepCount + 600;
        for (int i = 0; i < bound && !p.Ended; i++) host.RunFrame();
        double wall = clock.Elapsed.TotalSeconds;
        if (!p.Ended) return new Outcome(false, 0, "the replay did not reach its last step", wall, []);
        return new Outcome(p.Matched, p.ReachedHash, p.Problem, wall, Results(p, data), p.DivergedAt);
    }

    // Finished cars first, by race time; in the world still, where the session's rules are.
    private static List<Row> Results(ReplayPlayer p, ReplayData data)
    {
        var rows = new List<Row>();
        if (p.Problem is not null) return rows;
        GameBalance.RegimeSettings? regime = Race.WorldLoading.RegimeSettings;
        for (int i = 0; i < p.Cars.Count; i++)
        {
            Race.CarStatistic? s = ReplayHash.StatisticOf(p.Cars[i]);
            ReplayCar rc = data.Cars[i];
            string caption = regime?.AvailableCars.FirstOrDefault(c => c.Name == rc.Preset)?.CarCaption ?? rc.Preset;
            string finished = !p.Cars[i].PositioningCar.IsFinished ? "no" : rc.Finished == 2 ? "estimated" : "yes";
            rows.Add(new Row(s?.PlayerName ?? rc.Driver, caption, s?.TotalRaceTime ?? 0f, s?.BestLapTime ?? 0f, finished));
        }
        return rows.OrderBy(r => r.Finished switch { "yes" => 0, "estimated" => 1, _ => 2 }).ThenBy(r => r.Total).ToList();
    }

    /// <summary>Checks the file and prints the results; exit 0 the same race to the bit, 1 diverged, 2 refused.</summary>
    public static int Run(string path, TextWriter output, TextWriter errors)
    {
        ReplayData? data = ReplayFormat.ReadFile(path, out string? refused);
        if (data is null)
        {
            errors.WriteLine($"replay: {path} {refused}");
            return 2;
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{Path.GetFileName(path)}: {data.Track}, {data.Laps} laps, {data.Opponents} opponents, {data.Duration:0.0} s, recorded by {data.GameVersion}"));
        Outcome o = Play(data);
        // A replay stopped where it left the race has no results of that race to show.
        if (o.Results.Count > 0 && o.DivergedAt < 0)
        {
            output.WriteLine($"{"Pos",3}  {"Name",-12} {"Car",-16} {"Total",10} {"Best lap",10}  Finished");
            int pos = 1;
            foreach (Row r in o.Results)
                output.WriteLine($"{pos++,3}  {r.Name,-12} {r.Car,-16} {SimulateRace.TableTime(r.Total),10} {SimulateRace.TableTime(r.BestLap),10}  {r.Finished}");
        }
        float played = o.DivergedAt >= 0 ? o.DivergedAt * data.FixedDeltaTime : data.Duration;
        double speed = o.WallSeconds > 0 ? played / o.WallSeconds : double.PositiveInfinity;
        if (o.Problem is not null)
        {
            output.WriteLine($"state hash: diverged: {o.Problem}");
            return 1;
        }
        output.WriteLine(o.Matched
            ? $"state hash: {o.Reached:x16} matches the recording"
            : (o.DivergedAt >= 0
                ? string.Create(CultureInfo.InvariantCulture, $"state hash: diverged after {o.DivergedAt * data.FixedDeltaTime:0.00} s of {data.Duration:0.00} s")
                : $"state hash: diverged: {o.Reached:x16}, the recording ended in {data.StateHash:x16}") +
              $": {Replays.DivergenceReason(data)}");
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"replayed {played:0.0} s in {o.WallSeconds:0.00} s: {speed:0.0}x real time"));
        return o.Matched ? 0 : 1;
    }
}
