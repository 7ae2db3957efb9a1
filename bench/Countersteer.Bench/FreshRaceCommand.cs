using System.Diagnostics;
using System.Globalization;
using System.Reflection.PortableExecutable;
using System.Text.RegularExpressions;
using Countersteer.Game.Tools;

namespace Countersteer.Bench;

/// <summary>
/// "fresh-race": the speed-up <c>simulate-race</c> prints, as the median of N fresh processes of the built executable,
/// beside baselines measured in the same run with the runs alternated (the machine is shared and noisy, so only the
/// ratios mean much):
/// - the same executable with its precompiled code set aside, so every method of ours and of the physics library is
///   JIT-compiled at its first call (what the build gave before it precompiled anything);
/// - optionally another build (<c>--baseline DIR</c>, for example a copy of an older bin/Release/net10.0);
/// - the same race run in this process after a first one, all code already compiled (this process keeps the runtime's
///   default tiering with profile-guided optimisation, which gives faster steady code than a short race can wait for):
///   the ceiling a fresh process approaches as its start-up cost goes to zero.
/// Every run's state digest must be the same (precompiled, re-compiled and JIT code give the same race to the bit).
/// </summary>
public static partial class FreshRaceCommand
{
    public const string Usage = "fresh-race [--runs N] [--track NAME] [--exe PATH] [--baseline PATH]";

    [GeneratedRegex(@"in ([0-9.]+) s: ([0-9.]+)x real time")]
    private static partial Regex SpeedUpLine();

    [GeneratedRegex(@"state digest: ([0-9a-f]+)")]
    private static partial Regex DigestLine();

    public static int Run(IReadOnlyList<string> args)
    {
        int runs = 5;
        string track = "Track1";
        string? exe = null, baseline = null;
        for (int i = 0; i + 1 < args.Count; i += 2)
        {
            switch (args[i])
            {
                case "--runs" when int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 1: runs = n; break;
                case "--track": track = args[i + 1]; break;
                case "--exe": exe = args[i + 1]; break;
                case "--baseline": baseline = args[i + 1]; break;
                default:
                    Console.Error.WriteLine($"fresh-race: bad option '{args[i]}'. Usage: {Usage}");
                    return 2;
            }
        }
        if (args.Count % 2 != 0)
        {
            Console.Error.WriteLine($"fresh-race: '{args[^1]}' needs a value. Usage: {Usage}");
            return 2;
        }

        exe ??= DefaultExecutable();
        if (exe is null || ResolveDll(exe) is not { } dll)
        {
            Console.Error.WriteLine("fresh-race: no built executable; run `dotnet build -c Release src/Countersteer.Desktop` first or pass --exe PATH");
            return 1;
        }
        var variants = new List<Variant> { new("build output", dll, null) };
        string[] precompiled = PrecompiledAssemblies(Path.GetDirectoryName(dll)!);
        if (precompiled.Length > 0)
            variants.Add(new("same build, JIT only", dll, string.Join(';', precompiled)));
        if (baseline is not null)
        {
            if (ResolveDll(baseline) is not { } other)
            {
                Console.Error.WriteLine($"fresh-race: no countersteer.dll at '{baseline}'");
                return 1;
            }
            variants.Add(new($"baseline {baseline}", other, null) { IsBaseline = true });
        }

        Console.WriteLine($"simulate-race --track {track}: {runs} fresh processes of each, alternated");
        Console.WriteLine($"  executable: {dll}");
        Console.WriteLine($"  precompiled: {(precompiled.Length > 0 ? string.Join(", ", precompiled) : "nothing")}");
        var digests = new HashSet<string>();
        for (int r = 0; r < runs; r++)
        {
            foreach (Variant v in variants)
            {
                (double speedUp, string digest) = RunFresh(v, track);
                v.SpeedUps.Add(speedUp);
                // An older build may race other physics: only this build's runs must agree.
                if (!v.IsBaseline) digests.Add(digest);
            }
        }

        (double warm, string warmDigest) = RunWarm(track, runs);
        digests.Add(warmDigest);

        foreach (Variant v in variants)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {v.Name,-34} median {Median(v.SpeedUps),6:0.0}x real time  (runs {string.Join(' ', v.SpeedUps.Select(x => x.ToString("0", CultureInfo.InvariantCulture)))})"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {"warmed in this process",-34} median {warm,6:0.0}x real time  (the ceiling: no start-up left, default tiering)"));
        double fresh = Median(variants[0].SpeedUps);
        foreach (Variant v in variants.Skip(1))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"build output / {v.Name}: {fresh / Median(v.SpeedUps):0.00}x"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"build output / warmed in this process: {fresh / warm:0.00}"));
        if (digests.Count != 1)
        {
            Console.WriteLine($"fresh-race: the runs ended in {digests.Count} different states ({string.Join(", ", digests)})");
            return 1;
        }
        Console.WriteLine($"state digest {digests.First()} in every run");
        return 0;
    }

    private sealed record Variant(string Name, string Dll, string? ExcludeFromPrecompiled)
    {
        public bool IsBaseline { get; init; }

        public List<double> SpeedUps { get; } = [];
    }

    private static (double SpeedUp, string Digest) RunFresh(Variant v, string track)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in new[] { v.Dll, "simulate-race", "--track", track }) start.ArgumentList.Add(a);
        // The runtime ignores the precompiled code of the assemblies named here and JIT-compiles them instead.
        if (v.ExcludeFromPrecompiled is not null) start.Environment["DOTNET_ReadyToRunExcludeList"] = v.ExcludeFromPrecompiled;
        using Process p = Process.Start(start) ?? throw new InvalidOperationException("could not start dotnet");
        Task<string> err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Match speed = SpeedUpLine().Match(output), digest = DigestLine().Match(output);
        if (p.ExitCode != 0 || !speed.Success || !digest.Success)
            throw new InvalidOperationException($"simulate-race ({v.Name}) exited {p.ExitCode}:\n{output}{err.Result}");
        return (double.Parse(speed.Groups[2].Value, CultureInfo.InvariantCulture), digest.Groups[1].Value);
    }

    /// <summary>The race as simulate-race sets it up, once to compile everything, then <paramref name="runs"/> timed.</summary>
    private static (double SpeedUp, string Digest) RunWarm(string track, int runs)
    {
        var speedUps = new List<double>();
        string digest = "";
        for (int i = 0; i <= runs; i++)
        {
            using RaceSimulation sim = RaceSimulation.Create(new RaceSimulationOptions { Track = track, Presented = false }, out string? error)
                ?? throw new InvalidOperationException(error);
            var clock = Stopwatch.StartNew();
            sim.RunToEnd();
            double wall = clock.Elapsed.TotalSeconds;
            digest = sim.StateDigest().ToString("x16", CultureInfo.InvariantCulture);
            if (i > 0) speedUps.Add(sim.SimulatedTime / wall);
        }
        return (Median(speedUps), digest);
    }

    /// <summary>The assemblies next to the executable that carry precompiled (ReadyToRun) code, by simple name.</summary>
    private static string[] PrecompiledAssemblies(string folder) =>
        Directory.GetFiles(folder, "*.dll").Where(IsPrecompiled).Select(f => Path.GetFileNameWithoutExtension(f)).Order(StringComparer.Ordinal).ToArray();

    private static bool IsPrecompiled(string file)
    {
        try
        {
            using var pe = new PEReader(File.OpenRead(file));
            return pe.PEHeaders.CorHeader is { ManagedNativeHeaderDirectory.Size: > 0 };
        }
        catch (BadImageFormatException)
        {
            return false;
        }
    }

    private static string? ResolveDll(string path)
    {
        if (Directory.Exists(path)) path = Path.Combine(path, "countersteer.dll");
        else if (!path.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)) path = Path.ChangeExtension(path, ".dll");
        return File.Exists(path) ? Path.GetFullPath(path) : null;
    }

    /// <summary>The Release build output of the checkout this benchmark was built from.</summary>
    private static string? DefaultExecutable()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Countersteer.sln")))
                return Path.Combine(dir.FullName, "src", "Countersteer.Desktop", "bin", "Release", "net10.0", "countersteer.dll");
        return null;
    }

    private static double Median(List<double> xs)
    {
        var s = xs.Order().ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }
}
