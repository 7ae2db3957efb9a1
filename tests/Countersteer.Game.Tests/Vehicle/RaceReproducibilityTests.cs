using System.Diagnostics;

namespace Countersteer.Game.Tests.Vehicle;

/// <summary>The same seeded race in separate processes: the same results and final state, bit for bit.</summary>
[Collection(ChildProcesses.Name)]
public class RaceReproducibilityTests
{
    [Fact]
    public async Task A_seeded_race_in_separate_processes_at_once_ends_in_the_same_state()
    {
        // Started together so they compete for the cores, which is when hash-seeded or timing-dependent order shows.
        string[] args = ["simulate-race", "--track", "Track1", "--ai", "3", "--laps", "1", "--seed", "7"];
        Task<string>[] runs = [Task.Run(() => RunChild(args)), Task.Run(() => RunChild(args)), Task.Run(() => RunChild(args))];
        string[] outputs = await Task.WhenAll(runs);

        static string Outcome(string s) => string.Join('\n', s.Split('\n').Where(l => !l.Contains("real time")));
        Assert.Contains("state digest: ", outputs[0]);
        Assert.Contains("yes", outputs[0]);
        Assert.Equal(Outcome(outputs[0]), Outcome(outputs[1]));
        Assert.Equal(Outcome(outputs[0]), Outcome(outputs[2]));
    }

    private static string RunChild(string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "countersteer.dll"));
        foreach (string a in args) start.ArgumentList.Add(a);
        using Process p = Process.Start(start)!;
        Task<string> err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "the race did not end within 2 minutes");
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {output}\n{err.GetAwaiter().GetResult()}");
        return output;
    }
}

/// <summary>Tests that start processes of their own run alone: their load would upset the timing- and allocation-checking tests beside them.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ChildProcesses
{
    public const string Name = "Child processes";
}
