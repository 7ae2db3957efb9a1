/*
 * Checks how replays are stored on disk and how the game's command line judges them. One class
 * drives Replays against a folder, testing what rotation deletes and which names InFolder turns
 * into a path. The other records a short AI race, writes a good, a changed and a cut-off copy, and
 * hands each to Run, which starts countersteer.dll as a child process and returns its exit code
 * with both output streams. The tests that write files work in a temporary folder of their own and
 * delete it in a finally block, so the clean-up also runs when an assertion fails.
 */
using System.Diagnostics;
using Countersteer.Game.Replay;
using Countersteer.Game.Tests.Vehicle;

namespace Countersteer.Game.Tests.Replay;

public class ReplayFolderTests
{
    [Fact]
    public void The_rotation_keeps_the_last_twenty_races_and_every_kept_one()
    {
        string dir = Directory.CreateTempSubdirectory("replays").FullName;
        try
        {
            // Five more than the rotation leaves: races 1 to 5 must go and 6 to 25 stay. One byte
            // each is enough, because the expected numbers come from the file names.
            for (int n = 1; n <= 25; n++) File.WriteAllBytes(Path.Combine(dir, $"race-{n:000000}.csreplay"), [1]);
            // Kept files 2 and 3 have numbers below the surviving range, so they would vanish if
            // rotation treated them like ordinary races.
            File.WriteAllBytes(Path.Combine(dir, "kept-000002.csreplay"), [1]);
            File.WriteAllBytes(Path.Combine(dir, "kept-000003.csreplay"), [1]);
            File.WriteAllBytes(Path.Combine(dir, "notes.txt"), [1]);
            var replays = new Replays { Folder = dir };
            replays.Rotate();
            List<(int Number, string Path, bool Kept)> left = replays.List();
            // Range takes a start and a count, so this is 6 to 25. The comparison is ordered, so
            // List must return the races by ascending number.
            Assert.Equal(Enumerable.Range(6, 20), left.Where(r => !r.Kept).Select(r => r.Number));
            Assert.Equal([2, 3], left.Where(r => r.Kept).Select(r => r.Number));
            Assert.True(File.Exists(Path.Combine(dir, "notes.txt")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("race-000001.csreplay", true)]
    [InlineData("kept-12.csreplay", true)]
    [InlineData("../race-000001.csreplay", false)]
    [InlineData("/etc/race-000001.csreplay", false)]
    [InlineData("sub/race-000001.csreplay", false)]
    [InlineData("race-000001.csreplay/..", false)]
    [InlineData("..", false)]
    [InlineData("race-1.csreplay\0.txt", false)]
    [InlineData("RACE-1.CSREPLAY", false)]
    public void Only_a_plain_replay_name_is_found_in_the_folder(string name, bool found)
    {
        // The test does not create this folder, so the expected answers rest on the name alone.
        var replays = new Replays { Folder = "/tmp/some-data/replays" };
        string? path = replays.InFolder(name);
        Assert.Equal(found, path is not null);
        if (path is not null) Assert.Equal("/tmp/some-data/replays", Path.GetDirectoryName(path));
    }
}

/// <summary>A recording checked by the command line in child processes, as a player's file would be.</summary>
[Collection(ChildProcesses.Name)]
public class ReplayCommandTests
{
    [Fact]
    public void A_recorded_race_checks_in_a_child_process_and_a_changed_or_damaged_one_does_not()
    {
        ReplayData data = ReplayTests.RecordAiRace(ais: 2, laps: 1, seed: 9);
        string dir = Directory.CreateTempSubdirectory("replay-cli").FullName;
        try
        {
            string good = Path.Combine(dir, "race-000001.csreplay");
            File.WriteAllBytes(good, ReplayFormat.Write(data));
            ReplayCar player = data.Cars.Single(c => c.IsPlayer);
            // Forty steps of other steering from mid-race send the player elsewhere, while the
            // stored StateHash stays as recorded. The good file is already written at this point
            // and keeps the true inputs.
            for (int i = data.StepCount / 2; i < data.StepCount / 2 + 40; i++) player.SteerAngle[i] = 20f;
            // Flipping one bit is sure to give a different fingerprint, whatever its value was.
            data.DataFingerprint ^= 1;
            string changed = Path.Combine(dir, "changed.csreplay");
            File.WriteAllBytes(changed, ReplayFormat.Write(data));
            string damaged = Path.Combine(dir, "damaged.csreplay");
            File.WriteAllBytes(damaged, File.ReadAllBytes(good)[..100]);

            (int code, string output, string errors) = Run(good);
            Assert.True(code == 0, output + errors);
            Assert.Contains("matches the recording", output);
            Assert.Contains("Player", output);

            (code, output, _) = Run(changed);
            Assert.Equal(1, code);
            Assert.Contains("diverged after", output);
            Assert.Contains("recorded with other game data", output);

            (code, _, errors) = Run(damaged);
            // The exit code tells the outcomes apart: 0 for a match, 1 for a divergence, 2 for a
            // file that cannot be read. Single also demands that the error is one line.
            Assert.Equal(2, code);
            Assert.StartsWith($"replay: {damaged} is truncated or padded", errors.Trim().Split('\n').Single());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static (int Code, string Output, string Errors) Run(string file)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "countersteer.dll"));
        foreach (string a in new[] { "replay", file, "--headless" }) start.ArgumentList.Add(a);
        using Process p = Process.Start(start)!;
        // Standard error is drained in the background while standard output is read to its end.
        // Read one after the other, the child could block on a full error pipe while this side
        // still waits for output.
        Task<string> err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "the check did not end within 2 minutes");
        return (p.ExitCode, output, err.GetAwaiter().GetResult());
    }
}
