using System.Diagnostics;
using System.Reflection.PortableExecutable;
using Countersteer.Game.Tests.Vehicle;

namespace Countersteer.Game.Tests.Desktop;

/// <summary>
/// The executable's build output as `dotnet build` leaves it: precompiled code for the assemblies a race runs in, and the
/// same race to the bit whichever code runs it (precompiled, recompiled by tiering, or JIT only), since a process switches
/// from one to the other at a moment that depends on the machine's load.
/// </summary>
[Collection(ChildProcesses.Name)]
public class PrecompiledCodeTests
{
    private static readonly string[] RaceAssemblies = ["countersteer", "Countersteer.Game", "Countersteer.Engine", "Jitter2"];

    /// <summary>The Desktop project's output for this test run's configuration (the test project builds it).</summary>
    internal static string BuildOutput()
    {
        string testOut = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        string configuration = Path.GetFileName(Path.GetDirectoryName(testOut)!);
        var dir = new DirectoryInfo(testOut);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Countersteer.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir.FullName, "src", "Countersteer.Desktop", "bin", configuration, "net10.0");
    }

    private static bool IsPrecompiled(string dll)
    {
        using var pe = new PEReader(File.OpenRead(dll));
        return pe.PEHeaders.CorHeader is { ManagedNativeHeaderDirectory.Size: > 0 };
    }

#if RELEASE
    [Fact]
    public void A_release_build_precompiles_the_assemblies_a_race_runs_in()
    {
        if (!OperatingSystem.IsLinux() || System.Runtime.InteropServices.RuntimeInformation.OSArchitecture is not System.Runtime.InteropServices.Architecture.X64)
            return; // the build precompiles on the hosts crossgen2 ships for; this one is checked where CI runs
        string output = BuildOutput();
        string[] plain = RaceAssemblies.Where(a => !IsPrecompiled(Path.Combine(output, a + ".dll"))).ToArray();
        Assert.True(plain.Length == 0, $"no precompiled code in {string.Join(", ", plain)} under {output}");
    }
#endif

    [Fact]
    public void The_race_ends_in_the_same_state_with_precompiled_recompiled_and_jit_code()
    {
        string dll = Path.Combine(BuildOutput(), "countersteer.dll");
        (string Mode, (string Name, string Value)[] Environment)[] modes =
        [
            ("as built", []),
            ("precompiled code only, never recompiled", [("DOTNET_TieredCompilation", "0")]),
            ("JIT only", [("DOTNET_ReadyToRunExcludeList", string.Join(';', RaceAssemblies))]),
            ("quick unoptimised tier first", [("DOTNET_TC_QuickJit", "1"), ("DOTNET_TieredPGO", "1")]),
        ];
        var outcomes = modes.Select(m => (m.Mode, Outcome: Race(dll, m.Environment))).ToList();
        Assert.Contains("state digest: ", outcomes[0].Outcome);
        foreach ((string mode, string outcome) in outcomes.Skip(1))
            Assert.True(outcome == outcomes[0].Outcome, $"{mode} ended differently:\n{outcome}\nagainst\n{outcomes[0].Outcome}");
    }

    private static string Race(string dll, (string Name, string Value)[] environment)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in new[] { dll, "simulate-race", "--track", "Track1", "--ai", "3", "--laps", "1", "--seed", "5" })
            start.ArgumentList.Add(a);
        foreach ((string name, string value) in environment) start.Environment[name] = value;
        using Process p = Process.Start(start)!;
        Task<string> err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "the race did not end within 2 minutes");
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {output}\n{err.GetAwaiter().GetResult()}");
        return string.Join('\n', output.Split('\n').Where(l => !l.Contains("real time")));
    }
}
