/*
 * Checks how SafeFile treats regular files, folders, FIFOs, devices, symbolic links and missing
 * paths, using real ones on disk. A test puts its object into a fresh temporary folder, calls
 * SafeFile, then checks the returned result or problem text and what is left on disk. A second
 * temporary folder holds a file with known text, so a write that followed a link would show as a
 * change there. The read, write and append theories build their cases with Make and run under a
 * time limit, because a FIFO or an endless device can block the caller.
 */
using System.Diagnostics;
using System.Text;
using Countersteer.Engine.Platform;
using Countersteer.Engine.Tests.Storage;

namespace Countersteer.Engine.Tests.Platform;

/// <summary>What the one file reader and writer do with each kind of thing that can stand at a path.</summary>
public sealed class SafeFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so a row never meets files that an earlier
    /// row left here.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("countersteer-safefile-").FullName;
    private readonly string _outside = Directory.CreateTempSubdirectory("countersteer-outside-").FullName;

    public void Dispose()
    {
        Directory.Delete(_dir, recursive: true);
        Directory.Delete(_outside, recursive: true);
    }

    private string At(string name) => Path.Combine(_dir, name);

    /// <summary>
    /// .NET has no call that makes a FIFO, so the mkfifo program does it; the wait keeps the test
    /// from using the path before the program has finished.
    /// </summary>
    private static void MakeFifo(string path)
    {
        using Process p = Process.Start("mkfifo", path)!;
        p.WaitForExit();
    }

    /// <summary>Puts the case's thing at <paramref name="path"/>; the outside file a link may lead to is <paramref name="outsideFile"/>.</summary>
    private static void Make(string kind, string path, string outsideFile)
    {
        switch (kind)
        {
            case "regular file": File.WriteAllText(path, "old"); break;
            case "empty file": File.WriteAllBytes(path, []); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "fifo": MakeFifo(path); break;
            // Only this case creates the outside file, which is why the tests ask
            // File.Exists(theirs) before they compare its text.
            case "link to a file outside": File.WriteAllText(outsideFile, "someone else's"); File.CreateSymbolicLink(path, outsideFile); break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "link to /dev/full": File.CreateSymbolicLink(path, "/dev/full"); break;
            case "large file": File.WriteAllBytes(path, new byte[5000]); break;
            case "missing": break;
            // A misspelled case name fails here instead of running as if nothing stood at the
            // path.
            default: throw new ArgumentException(kind);
        }
    }

    /// <summary>
    /// A leading '=' marks success and the rest is the exact text, so "=" alone expects an empty
    /// array, not null. The large file has 5000 bytes, above the bound of 3 * 1024 = 3072.
    /// </summary>
    public static TheoryData<string, string> ReadCases => new()
    {
        // the case, what the reader gives: the text, or the start of its problem
        { "regular file", "=old" },
        { "empty file", "=" },
        { "missing", "does not exist" },
        { "folder", "is a folder" },
        { "fifo", "is a FIFO" },
        { "link to /dev/zero", "is a device" },
        { "link to a file outside", "=someone else's" },
        { "large file", "is larger than 3 KiB" },
    };

    /// <summary>
    /// Opening a FIFO without a writer blocks and /dev/zero never ends, so Read runs on a pool
    /// thread and a hang becomes a TimeoutException after 20 seconds. The tuple is evaluated left
    /// to right, so p is already set by Read when it is returned as the problem.
    /// </summary>
    [Theory]
    [MemberData(nameof(ReadCases))]
    public async Task Reading_takes_regular_files_up_to_the_bound_and_refuses_the_rest_at_once(string kind, string expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        string path = At("data.bin");
        Make(kind, path, Path.Combine(_outside, "theirs.txt"));

        (byte[]? bytes, string? problem) = await Task.Run(() => (SafeFile.Read(path, 3 * 1024, out string? p), p)).WaitAsync(TimeSpan.FromSeconds(20));

        if (expected.StartsWith('='))
        {
            Assert.Null(problem);
            Assert.Equal(expected[1..], Encoding.UTF8.GetString(bytes!));
        }
        else
        {
            Assert.Null(bytes);
            Assert.StartsWith(expected, problem, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// A link to a regular file is refused here, though ReadCases lets the reader follow one.
    /// </summary>
    public static TheoryData<string, string> WriteCases => new()
    {
        // the case, what the writer does: "written", or the start of its problem
        { "missing", "written" },
        { "regular file", "written" },
        { "folder", "is a folder" },
        { "fifo", "is a FIFO" },
        { "link to /dev/full", "is a link" },
        { "link to a file outside", "is a link" },
    };

    [Theory]
    [MemberData(nameof(WriteCases))]
    public async Task Writing_replaces_only_a_regular_file_or_makes_a_new_one_and_leaves_nothing_half_written(string kind, string expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        string path = At("out.bin"), theirs = Path.Combine(_outside, "theirs.txt");
        Make(kind, path, theirs);
        // Taken before the write, so that a refusal can be shown to leave the same kind of thing
        // in place, such as a FIFO that was not replaced by a regular file.
        FileType before = FileKind.At(path);

        (bool ok, string? problem) = await Task.Run(() => (SafeFile.Write(path, "new"u8.ToArray(), out string? p), p)).WaitAsync(TimeSpan.FromSeconds(20));

        if (expected == "written")
        {
            Assert.True(ok, problem);
            Assert.Equal("new", File.ReadAllText(path));
        }
        else
        {
            Assert.False(ok);
            Assert.StartsWith(expected, problem, StringComparison.Ordinal);
            Assert.Equal(before, FileKind.At(path));
        }
        if (File.Exists(theirs)) Assert.Equal("someone else's", File.ReadAllText(theirs));
        // Holds after a refusal as well as after a success.
        Assert.Empty(Directory.GetFiles(_dir, "*" + SafeFile.TemporarySuffix));
    }

    [Fact]
    public void A_target_in_a_missing_folder_or_under_a_file_is_refused_with_its_folder_named()
    {
        Assert.StartsWith("is in a folder that does not exist", SafeFile.WhyNotWritable(At("no/such/out.png")), StringComparison.Ordinal);
        File.WriteAllText(At("plain"), "x");
        Assert.StartsWith("is in '", SafeFile.WhyNotWritable(At("plain/out.png")), StringComparison.Ordinal);
        // The refusal must also come without creating the missing folders on the way.
        Assert.False(SafeFile.Write(At("no/such/out.png"), [1], out _));
        Assert.False(Directory.Exists(At("no")));
    }

    /// <summary>The old writers renamed "NAME.tmp" over the target: a link planted under that name made them write outside.</summary>
    [Fact]
    public void A_link_planted_under_a_temporary_name_is_never_written_through()
    {
        string theirs = Path.Combine(_outside, "theirs.txt");
        File.WriteAllText(theirs, "someone else's");
        // The link stands at the target's name plus ".tmp". The write must still succeed, with its
        // bytes in the target and none in the linked file.
        File.CreateSymbolicLink(At("race.csreplay.tmp"), theirs);

        Assert.True(SafeFile.Write(At("race.csreplay"), "mine"u8.ToArray(), out string? problem), problem);

        Assert.Equal("mine", File.ReadAllText(At("race.csreplay")));
        Assert.Equal("someone else's", File.ReadAllText(theirs));
    }

    /// <summary>
    /// With replace: false an existing regular file is a reason to refuse, where the "regular file"
    /// row of WriteCases expects it to be overwritten.
    /// </summary>
    [Fact]
    public void A_new_name_only_write_refuses_a_target_that_exists()
    {
        File.WriteAllText(At("race-1.csreplay"), "first");
        Assert.False(SafeFile.Write(At("race-1.csreplay"), "second"u8.ToArray(), out string? problem, replace: false));
        Assert.Equal("already exists", problem);
        Assert.Equal("first", File.ReadAllText(At("race-1.csreplay")));
    }

    [MountFact]
    public void On_a_full_disk_a_write_fails_keeps_the_old_file_and_leaves_no_temporary_file()
    {
        using var disk = new SmallFilesystem(kib: 256);
        string path = Path.Combine(disk.Root, "ghost.bin");
        // The old file must be written before Fill takes the remaining space; after that the 64
        // KiB of new content has nowhere to go.
        File.WriteAllText(path, "old lap");
        disk.Fill();

        Assert.False(SafeFile.Write(path, new byte[64 * 1024], out string? problem));

        Assert.StartsWith("cannot be written", problem, StringComparison.Ordinal);
        Assert.Equal("old lap", File.ReadAllText(path));
        // The full listing would reveal a temporary file under any name. It is sorted because the
        // order of directory entries is not fixed.
        Assert.Equal(["filler", "ghost.bin"], Directory.GetFileSystemEntries(disk.Root).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// "=oldline" is "old" followed directly by "line": Append adds no separator. The link to
    /// /dev/zero is refused for being a link, while the reader names the device behind it.
    /// </summary>
    public static TheoryData<string, string> AppendCases => new()
    {
        { "missing", "=line" },
        { "regular file", "=oldline" },
        { "fifo", "is a FIFO" },
        { "link to /dev/zero", "is a link" },
        { "link to a file outside", "is a link" },
        { "folder", "is a folder" },
    };

    [Theory]
    [MemberData(nameof(AppendCases))]
    public async Task Appending_adds_to_a_regular_file_only(string kind, string expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        string path = At("events.jsonl"), theirs = Path.Combine(_outside, "theirs.txt");
        Make(kind, path, theirs);

        (bool ok, string? problem) = await Task.Run(() => (SafeFile.Append(path, "line"u8, out string? p), p)).WaitAsync(TimeSpan.FromSeconds(20));

        if (expected.StartsWith('='))
        {
            Assert.True(ok, problem);
            Assert.Equal(expected[1..], File.ReadAllText(path));
        }
        else
        {
            Assert.False(ok);
            Assert.StartsWith(expected, problem, StringComparison.Ordinal);
        }
        if (File.Exists(theirs)) Assert.Equal("someone else's", File.ReadAllText(theirs));
    }

    public static TheoryData<string, bool> FolderCases => new()
    {
        // what stands at DATA/telemetry, whether the game may use it
        { "missing", true },
        { "folder", true },
        { "link inside the data folder", true },
        { "link out of the data folder", false },
        { "regular file", false },
    };

    /// <summary>
    /// "missing" has no case in the switch, so nothing is made for it, and OwnFolder itself has to
    /// create the folder for the Directory.Exists check to pass.
    /// </summary>
    [Theory]
    [MemberData(nameof(FolderCases))]
    public void The_game_s_own_folders_are_used_only_inside_the_data_folder(string kind, bool usable)
    {
        string folder = At("telemetry");
        switch (kind)
        {
            case "folder": Directory.CreateDirectory(folder); break;
            case "link inside the data folder":
                Directory.CreateDirectory(At("elsewhere"));
                Directory.CreateSymbolicLink(folder, At("elsewhere"));
                break;
            // The target is an existing folder, so only its place outside the data folder can be
            // the reason to refuse it.
            case "link out of the data folder": Directory.CreateSymbolicLink(folder, _outside); break;
            case "regular file": File.WriteAllText(folder, "x"); break;
        }

        string? own = SafeFile.OwnFolder(_dir, "telemetry", out string? problem);

        Assert.Equal(usable, own is not null);
        if (usable) Assert.True(Directory.Exists(own));
        else Assert.NotNull(problem);
    }

    [Fact]
    public void Leftover_temporary_files_of_the_game_s_own_names_are_removed_and_nothing_else()
    {
        string theirs = Path.Combine(_outside, "theirs.tmp");
        File.WriteAllText(theirs, "someone else's");
        // Both leftovers are an hour old and have a "race-" name. The first starts with a dot, so
        // the filter must be given the name without it, or StartsWith("race-") would fail.
        string[] leftovers = [".race-000001.csreplay.0123456789ab.tmp", "race-000002.csreplay.tmp"];
        // notes.tmp is old but has a foreign name, .race-000003 has a fitting name but is younger
        // than the one-minute limit, and linked.tmp is a link to the outside file.
        string[] kept = ["notes.tmp", ".race-000003.csreplay.0123456789ab.tmp", "linked.tmp"];
        foreach (string name in leftovers.Concat(kept[..2])) File.WriteAllBytes(At(name), []);
        File.CreateSymbolicLink(At("linked.tmp"), theirs);
        DateTime old = DateTime.UtcNow.AddHours(-1);
        foreach (string name in leftovers.Append("notes.tmp")) File.SetLastWriteTimeUtc(At(name), old);

        int removed = SafeFile.RemoveLeftovers(_dir, TimeSpan.FromMinutes(1), name => name.StartsWith("race-", StringComparison.Ordinal));

        Assert.Equal(2, removed);
        Assert.Equal(kept.Order(StringComparer.Ordinal), Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal("someone else's", File.ReadAllText(theirs));
    }
}
