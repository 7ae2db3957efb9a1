/*
 * Checks that damaged game data ends the listed commands with exit code 2 and a message naming the
 * file, not with a stack trace or a hang. The constructor copies the content folder, a test then
 * damages one file of the copy, and Run starts the built program on it and returns the exit code
 * with both output streams joined. xUnit makes a new object for each case, so each case starts
 * from an undamaged copy, which Dispose deletes afterwards.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Countersteer.Game.Tests.Cli;

/// <summary>
/// Every command that reads the game data, run as its own process on a copy of the shipped data
/// with one thing broken (the content folder is the process's, so these do not run in the test process).
/// </summary>
public sealed class BrokenContentCommandTests : IDisposable
{
    private readonly string _content = Directory.CreateTempSubdirectory("countersteer-broken-").FullName;
    /// <summary>
    /// Handed to the program as --data-dir, so its runs stay out of the user's own data folder.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("countersteer-data-").FullName;

    public BrokenContentCommandTests()
    {
        string shipped = Path.Combine(AppContext.BaseDirectory, "content");
        foreach (string f in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(_content, Path.GetRelativePath(shipped, f));
            // Does nothing when the folder is already there, so it can run for each file without a
            // check.
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
    }

    public void Dispose()
    {
        Directory.Delete(_content, recursive: true);
        Directory.Delete(_data, recursive: true);
    }

    /// <summary>
    /// Entries are split at single spaces before they run, so an argument cannot contain a space.
    /// </summary>
    public static TheoryData<string> Commands => new()
    {
        "simulate-race --track Track1 --laps 1",
        "drive-test --seconds 1",
        "assets check",
        "--headless --scene GameplayScene --frames 2",
    };

    [Theory]
    [MemberData(nameof(Commands))]
    public void A_broken_car_gives_its_one_problem_and_exit_2_on_every_command(string command)
    {
        string path = Path.Combine(_content, "CarA.json");
        JsonObject car = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        // The file stays valid JSON; only the type of this one field is wrong, so the message has
        // to come from the check of the fields and not from the parser.
        car["m_CarTemplate"]!["Mass"] = "heavy";
        File.WriteAllText(path, car.ToJsonString());

        (int code, string output) = Run([.. command.Split(' '), "--content", _content]);

        Assert.Equal(2, code);
        Assert.Contains("CarA.json: m_CarTemplate.Mass: wrong type, expected a number", output, StringComparison.Ordinal);
        // Lines of a .NET stack trace begin this way, so a trace is caught even if its heading is
        // worded differently.
        Assert.DoesNotContain("   at ", output, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", output, StringComparison.Ordinal);
        // The regime listing the broken car is not blamed for it.
        Assert.DoesNotContain("m_AIsCount", output, StringComparison.Ordinal);
    }

    /// <summary>A level folder's file replaced: by a FIFO (every command hung), or by a road through a point at 1e30 (the check grew to gigabytes).</summary>
    public static TheoryData<string, string> BrokenLevels => new()
    {
        { "simulate-race --track Track1 --laps 1", "fifo" },
        { "drive-test --seconds 1", "fifo" },
        { "assets check", "fifo" },
        { "--headless --scene GameplayScene --frames 2", "fifo" },
        { "simulate-race --track Track1 --laps 1", "far point" },
        { "drive-test --seconds 1", "far point" },
        { "assets check", "far point" },
        { "--headless --scene GameplayScene --frames 2", "far point" },
    };

    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void A_broken_level_file_gives_its_problem_and_exit_2_on_every_command(string command, string kind)
    {
        // mkfifo is a Unix tool; on other systems the case passes without checking anything, the
        // far point included.
        if (!OperatingSystem.IsLinux()) return;
        string path = Path.Combine(_content, "levels", "level1.json");
        // mkfifo refuses a path that already exists, so the shipped file has to go first.
        File.Delete(path);
        if (kind == "fifo")
        {
            using Process mkfifo = Process.Start("mkfifo", path)!;
            // The FIFO has to exist before the command under test looks at the folder.
            mkfifo.WaitForExit();
        }
        else File.WriteAllText(path, "{ \"name\": \"far\", \"path\": [[0, 0], [0, 200], [1e30, 300]] }");

        (int code, string output) = Run([.. command.Split(' '), "--content", _content]);

        Assert.Equal(2, code);
        // Points are counted from 0, so path[2] is the third one, and .NET prints 1e30 as 1E+30.
        Assert.Contains(kind == "fifo" ? "levels/level1.json: is a FIFO, not a regular file" : "levels/level1.json: path[2]: [1E+30, 300] is outside", output, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", output, StringComparison.Ordinal);
    }

    private (int Code, string Output) Run(string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "countersteer.dll");
        // The dotnet command line sets DOTNET_HOST_PATH to its own executable, so the child runs
        // on the same host; otherwise the one on the PATH is used.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in (string[])[dll, "--data-dir", _data, .. args]) start.ArgumentList.Add(a);
        using Process p = Process.Start(start)!;
        // Errors are read in the background while output is read to its end. Reading the two in
        // turn could block both processes once the unread pipe is full.
        Task<string> err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        // WaitForExit reports a timeout by returning false, so the assertion is what turns it into
        // a failure.
        Assert.True(p.WaitForExit(60_000), "the command did not end");
        return (p.ExitCode, output + err.Result);
    }
}
