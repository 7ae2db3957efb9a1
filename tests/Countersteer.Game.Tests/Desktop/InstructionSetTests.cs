using System.Diagnostics;
using Countersteer.Game.Tests.Vehicle;

namespace Countersteer.Game.Tests.Desktop;

/// <summary>
/// The same seeded race on every instruction set the runtime can be held to: with AVX2 and FMA, without them, without
/// AVX, and with no SIMD at all it ends in the same state, and a replay recorded under one plays to the bit under the
/// others (what a replay or ghost from another processor meets).
/// </summary>
[Collection(ChildProcesses.Name)]
public class InstructionSetTests
{
    private static readonly (string Name, string? Variable)[] Sets =
    [
        ("as the processor has it", null),
        ("without AVX2 and FMA", "DOTNET_EnableAVX2"),
        ("without AVX", "DOTNET_EnableAVX"),
        ("without SIMD", "DOTNET_EnableHWIntrinsic"),
    ];

    [Fact]
    public async Task A_seeded_race_and_its_replay_are_the_same_on_every_instruction_set()
    {
        string dll = Path.Combine(PrecompiledCodeTests.BuildOutput(), "countersteer.dll");
        string dir = Directory.CreateTempSubdirectory("countersteer-isa-").FullName;
        try
        {
            string Replay(int i) => Path.Combine(dir, $"race{i}.replay");
            string[] races = await Task.WhenAll(Sets.Select((s, i) => Task.Run(() =>
                Run(dll, s.Variable, "simulate-race", "--track", "Track2", "--ai", "3", "--laps", "1", "--seed", "3", "--replay", Replay(i)))));
            static string Outcome(string s) => string.Join('\n', s.Split('\n').Where(l => !l.Contains("real time") && !l.StartsWith("replay:")));
            Assert.Contains("state digest: ", races[0]);
            for (int i = 1; i < Sets.Length; i++)
                Assert.True(Outcome(races[i]) == Outcome(races[0]), $"{Sets[i].Name} ended differently:\n{races[i]}\nagainst\n{races[0]}");

            // The default's recording under every other set, and the one made without SIMD under the default.
            (int Recorded, int PlayedUnder)[] plays = [(0, 1), (0, 2), (0, 3), (3, 0)];
            string[] played = await Task.WhenAll(plays.Select(p => Task.Run(() =>
                Run(dll, Sets[p.PlayedUnder].Variable, "replay", Replay(p.Recorded), "--headless"))));
            for (int k = 0; k < plays.Length; k++) Assert.Contains("matches the recording", played[k]);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>The command's output; fails the test when it exits other than 0 (a replay that diverges exits 1).</summary>
    private static string Run(string dll, string? switchedOff, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(dll);
        foreach (string a in args) start.ArgumentList.Add(a);
        if (switchedOff is not null) start.Environment[switchedOff] = "0";
        using Process p = Process.Start(start)!;
        Task<string> err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), $"{args[0]} did not end within 2 minutes");
        Assert.True(p.ExitCode == 0, $"{args[0]} with {switchedOff ?? "nothing"} off: exit {p.ExitCode}: {output}\n{err.GetAwaiter().GetResult()}");
        return output;
    }
}
