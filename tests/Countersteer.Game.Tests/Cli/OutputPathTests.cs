/*
 * Runs the command line in-process once for each pairing of an output option with a path that
 * cannot become a regular file. Each row of BadTargets picks the arguments, sets up the obstacle
 * in a temporary folder, and gives the words expected on stderr. The run must return 2, print a
 * single line there and leave stdout empty. The last checks look at the disk, since a refusal must
 * neither create folders nor replace what stands at the path.
 */
using System.Diagnostics;
using Countersteer.Desktop.Cli;
using Countersteer.Game.Telemetry;

namespace Countersteer.Game.Tests.Cli;

/// <summary>A file a command is told to write that cannot be one: one line and exit 2, before any work, and nothing touched.</summary>
public sealed class OutputPathTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each row, so "out" is free until that row creates something
    /// there.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("countersteer-out-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    public static TheoryData<string, string, string> BadTargets => new()
    {
        // the option, what stands at the path, the words of the one line
        { "telemetry --png", "a folder", "is a folder, not a file" },
        { "telemetry --png", "/dev/full", "is a device, not a regular file" },
        { "telemetry --png", "a fifo", "is a FIFO, not a regular file" },
        { "telemetry --png", "a missing folder", "is in a folder that does not exist" },
        { "simulate-race --replay", "a folder", "is a folder, not a file" },
        { "simulate-race --replay", "/dev/full", "is a device, not a regular file" },
        { "simulate-race --replay", "a missing folder", "is in a folder that does not exist" },
        { "simulate-race --telemetry", "/dev/full", "is a device, not a regular file" },
        { "simulate-race --telemetry", "a link", "is a link, not a regular file" },
        { "--screenshot", "/dev/full", "is a device, not a regular file" },
        { "--screenshot", "a missing folder", "is in a folder that does not exist" },
    };

    [Theory]
    [MemberData(nameof(BadTargets))]
    public async Task A_target_that_cannot_be_a_file_is_a_bad_command_line_said_in_one_line(string option, string kind, string words)
    {
        if (!OperatingSystem.IsLinux()) return;
        // The last arm serves both "a fifo" and "a link", which are created at that path just
        // below.
        string target = kind switch
        {
            "a folder" => _dir,
            "/dev/full" => "/dev/full",
            "a missing folder" => Path.Combine(_dir, "no", "such", "out"),
            _ => Path.Combine(_dir, "out"),
        };
        if (kind == "a fifo") Process.Start("mkfifo", target)!.WaitForExit();
        if (kind == "a link") File.CreateSymbolicLink(target, "/dev/null");
        // A valid recording, so that "telemetry --png" has only its target to complain about.
        string telemetry = Path.Combine(_dir, "race.json");
        File.WriteAllBytes(telemetry, Countersteer.Game.Tests.Telemetry.TelemetryFileTests.Race().ToJson());
        string[] args = option switch
        {
            "telemetry --png" => ["telemetry", telemetry, "--png", target],
            "simulate-race --replay" => ["simulate-race", "--track", "Track1", "--laps", "1", "--replay", target],
            "simulate-race --telemetry" => ["simulate-race", "--track", "Track1", "--laps", "1", "--telemetry", target],
            _ => ["--frames", "1", "--screenshot", target],
        };
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        // Opening a FIFO for writing blocks until a reader comes, so a command that tried it would
        // hang; the time limit turns that into a failure.
        int code = await Task.Run(() => CommandLine.Run(["--data-dir", _dir, .. args], stdout, stderr, _ => null)).WaitAsync(TimeSpan.FromSeconds(60));

        Assert.Equal(2, code);
        string line = Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains($"needs a file to write: '{target}' {words}", line, StringComparison.Ordinal);
        Assert.Empty(stdout.ToString());
        Assert.False(Directory.Exists(Path.Combine(_dir, "no")));
        // Still a link: the command did not swap it for a file of its own.
        if (kind == "a link") Assert.Equal("/dev/null", new FileInfo(target).LinkTarget);
        Assert.Equal(Engine.Platform.FileType.CharacterDevice, Engine.Platform.FileKind.At("/dev/full"));
    }
}
