/*
 * Checks how finished races are stored on disk and how their driving is recorded step by step. The
 * first class hands one recorded race to Replays.OnRecorded as often as a test asks, then looks at
 * the resulting names, contents and log, often with files or links laid out beforehand. The second
 * class feeds ReplayTape known values and reads them back, with blocks held in memory, moved to a
 * scratch file, or split between the two when that file stops taking writes. The tests work in
 * temporary folders that are deleted afterwards.
 */
using Countersteer.Engine.Diagnostics;
using Countersteer.Engine.Hosting;
using Countersteer.Game.Replay;

namespace Countersteer.Game.Tests.Replay;

/// <summary>How finished races land in the replays folder: numbered, never over another file, never outside the data folder.</summary>
public sealed class ReplaySavingTests(RecordedRace race) : IClassFixture<RecordedRace>, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so folders, host and captured log start out fresh
    /// every time.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("countersteer-replays-").FullName;
    private readonly string _outside = Directory.CreateTempSubdirectory("countersteer-outside-").FullName;
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// Only a path: tests that need something in the folder create it first, and otherwise saving
    /// has to create it.
    /// </summary>
    private string Folder => Path.Combine(_data, Replays.FolderName);

    public void Dispose()
    {
        _host.Dispose();
        // The replays folder may be a link to the outside folder here. A recursive delete removes
        // the link itself and does not follow it, so the outside folder still needs its own
        // delete.
        Directory.Delete(_data, recursive: true);
        Directory.Delete(_outside, recursive: true);
    }

    /// <summary>
    /// Saves the same recording under each number, so tests tell the files apart by name, not by
    /// content.
    /// </summary>
    private Replays Save(int races = 1)
    {
        var replays = new Replays { Folder = Folder };
        for (int i = 0; i < races; i++) replays.OnRecorded(race.Data, _host.World);
        return replays;
    }

    /// <summary>
    /// Sorted because the file system promises no order; ordinal order puts kept- before race-.
    /// Links and folders are listed too, so anything unexpected shows up in the comparison.
    /// </summary>
    private string[] Names() => Directory.GetFileSystemEntries(Folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    [Fact]
    public void Past_the_highest_number_the_replays_are_numbered_again_in_their_order_and_no_race_overwrites_another()
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllBytes(Path.Combine(Folder, "kept-000007.csreplay"), race.Bytes);
        // Nothing can be numbered after this one, which forces the renumbering: 7 becomes 1,
        // 999999999 becomes 2, and the two new races get 3 and 4. Its three bytes are no valid
        // replay, so it must be moved and listed without being readable.
        File.WriteAllBytes(Path.Combine(Folder, "race-999999999.csreplay"), [1, 2, 3]);

        Replays replays = Save(races: 2);

        Assert.Equal(["kept-000001.csreplay", "race-000002.csreplay", "race-000003.csreplay", "race-000004.csreplay"], Names());
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(Folder, "race-000002.csreplay")));
        Assert.Equal(race.Data.StateHash, ReplayFormat.ReadFile(Path.Combine(Folder, "race-000003.csreplay"), out _)!.StateHash);
        Assert.Equal(Path.Combine(Folder, "race-000004.csreplay"), replays.LastFile);
        Assert.Equal(4, replays.List().Count);
    }

    /// <summary>The old writer renamed "NAME.tmp" over the replay: a link planted under that name made it write through to where it led.</summary>
    [Fact]
    public void A_temporary_name_planted_as_a_link_is_never_written_through_and_leftovers_of_a_full_disk_are_cleared()
    {
        Directory.CreateDirectory(Folder);
        string theirs = Path.Combine(_outside, "theirs.txt");
        File.WriteAllText(theirs, "someone else's");
        File.CreateSymbolicLink(Path.Combine(Folder, "race-000001.csreplay.tmp"), theirs);
        string empty = Path.Combine(Folder, "race-000005.csreplay.tmp");
        File.WriteAllBytes(empty, []);
        // Dated an hour back, so it stands for a leftover and not for a write still in progress.
        File.SetLastWriteTimeUtc(empty, DateTime.UtcNow.AddHours(-1));

        Replays replays = Save();

        Assert.Equal("someone else's", File.ReadAllText(theirs));
        Assert.Equal(race.Data.StateHash, ReplayFormat.ReadFile(replays.LastFile!, out _)!.StateHash);
        // The new race gets number 1 although temporary names with 1 and 5 exist, so those do not
        // count in the numbering. The planted link stays, and the old empty file is gone.
        Assert.Equal(["race-000001.csreplay", "race-000001.csreplay.tmp"], Names());
    }

    [Fact]
    public void A_replays_folder_that_leads_out_of_the_data_folder_gets_nothing_written_and_loses_nothing()
    {
        for (int n = 1; n <= 25; n++) File.WriteAllBytes(Path.Combine(_outside, $"race-{n:000000}.csreplay"), [1]);
        Directory.CreateSymbolicLink(Folder, _outside);

        Replays replays = Save(races: 2);

        // Neither of the two saves may add a file here or clear out one of the 25.
        Assert.Equal(25, Directory.GetFiles(_outside).Length);
        Assert.Null(replays.LastFile);
        // Not saved, still there to watch again.
        Assert.Same(race.Data, replays.LastRecording);
        Assert.Contains(_host.LogCapture.Messages(LogLevel.Warning), m => m.Contains("leads out of the data folder", StringComparison.Ordinal));
        // Two races were refused but only one warning is logged, so the message is not repeated
        // for each race.
        Assert.Single(_host.LogCapture.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_saved_race_is_read_back_from_its_file_when_asked_for_not_held_in_memory()
    {
        Replays replays = Save();
        ReplayData back = replays.LastRecording!;
        Assert.NotSame(race.Data, back);
        // The first access reads the file and the second returns the same object, so the file is
        // not decoded again.
        Assert.Same(back, replays.LastRecording);
        Assert.Equal(race.Data.StateHash, back.StateHash);
        Assert.Equal(race.Data.Cars[0].SteerAngle, back.Cars[0].SteerAngle);
        Assert.NotNull(replays.KeepLast(out string? problem));
        Assert.Null(problem);
        // Keeping a race renames its file and retains the number; a copy would leave race-000001
        // beside it.
        Assert.Equal(["kept-000001.csreplay"], Names());
    }
}

public class ReplayTapeTests
{
    // Values a step of a car can have, different at every step and car.
    private static (float, float, bool) Values(int step, int car) => (step * 0.001f + car, car - step * 0.0001f, (step / 7 + car) % 3 == 0);

    [Theory]
    [InlineData(false, 5000)]
    [InlineData(true, 5000)]
    [InlineData(true, ReplayTape.BlockSteps)]
    [InlineData(true, 3)]
    public void Every_step_reads_back_as_it_was_recorded_in_memory_or_spooled(bool spool, int steps)
    {
        string dir = Directory.CreateTempSubdirectory("countersteer-tape-").FullName;
        try
        {
            // 5000 steps go well past the 1000 reserved up front, so the tape also has to grow.
            // Without a scratch file factory it stays in memory.
            using var tape = new ReplayTape(cars: 3, upFront: 1000, spool ? () => Engine.Platform.SafeFile.CreateScratch(dir, "recording") : null);
            for (int s = 0; s < steps; s++)
                for (int c = 0; c < 3; c++)
                {
                    (float a, float b, bool h) = Values(s, c);
                    tape.Set(s, c, a, b, h);
                }
            for (int c = 0; c < 3; c++)
            {
                (float[] steer, float[] throttle, bool[] hand) = tape.Read(c, steps);
                for (int s = 0; s < steps; s++) Assert.Equal(Values(s, c), (steer[s], throttle[s], hand[s]));
            }
            // A full block is moved out only when the step after it arrives, hence the - 1:
            // exactly BlockSteps steps give 0 spooled blocks, one step more gives 1.
            Assert.Equal(spool ? (steps - 1) / ReplayTape.BlockSteps : 0, tape.SpooledBlocks);
            // The scratch file has no name: nothing is left in the folder, also if the game is killed.
            Assert.Empty(Directory.GetFileSystemEntries(dir));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_spooling_tape_records_a_long_race_in_the_same_memory()
    {
        string dir = Directory.CreateTempSubdirectory("countersteer-tape-").FullName;
        try
        {
            using var tape = new ReplayTape(cars: 5, upFront: 15000, () => Engine.Platform.SafeFile.CreateScratch(dir, "recording"));
            // The first block's end opens the scratch file.
            for (int s = 0; s <= ReplayTape.BlockSteps; s++) tape.Set(s, 0, 1f, 1f, false);
            Assert.True(tape.Spooling);
            // Counts this thread's allocations only. It is read after the scratch file has been
            // opened, so that one-time cost is left out.
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Two hours of 50 steps a second.
            for (int s = ReplayTape.BlockSteps + 1; s < 360_000; s++)
                for (int c = 0; c < 5; c++) tape.Set(s, c, s, c, false);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            // This is 359,999 / BlockSteps rounded down, which gives 351 only for blocks of 1023
            // to 1025 steps; changing the block size means changing this number.
            Assert.Equal(351, tape.SpooledBlocks);
            // Whole numbers up to 16,777,216 are exact in a float, so the last step can be
            // compared without tolerance.
            Assert.Equal(359_999f, tape.Read(4, 360_000).Steer[^1]);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>A file whose writes fail after the first few blocks, as on a disk that fills up during the race.</summary>
    private sealed class FillingFile(string path, int blocksThatFit) : FileStream(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, 0)
    {
        /// <summary>
        /// Counts calls, not bytes, so the limit is right only while the tape writes each block
        /// with a single call.
        /// </summary>
        private int _written;

        public override void Write(byte[] buffer, int offset, int count)
        {
            // Counted before the test, so with 3 blocks that fit the fourth write throws, and so
            // does every later one.
            if (++_written > blocksThatFit) throw new IOException("No space left on device");
            base.Write(buffer, offset, count);
        }
    }

    [Fact]
    public void When_the_disk_fills_during_the_race_the_tape_keeps_the_rest_in_memory_and_loses_no_step()
    {
        string dir = Directory.CreateTempSubdirectory("countersteer-tape-").FullName;
        try
        {
            // Six full blocks would be moved out, but only three fit. Reading must then join
            // blocks from the file, blocks kept in memory and a last one of 17 steps.
            int steps = 6 * ReplayTape.BlockSteps + 17;
            using var tape = new ReplayTape(cars: 2, upFront: 0, () => new FillingFile(Path.Combine(dir, "scratch"), blocksThatFit: 3));
            for (int s = 0; s < steps; s++)
                for (int c = 0; c < 2; c++)
                {
                    (float a, float b, bool h) = Values(s, c);
                    tape.Set(s, c, a, b, h);
                }
            // A failed write ends the spooling for good, without an exception reaching the caller
            // of Set.
            Assert.False(tape.Spooling);
            (float[] steer, float[] throttle, bool[] hand) = tape.Read(1, steps);
            for (int s = 0; s < steps; s++) Assert.Equal(Values(s, 1), (steer[s], throttle[s], hand[s]));
        }
        finally
        {
            // The tape is declared inside the try, so it is disposed before this delete runs.
            Directory.Delete(dir, recursive: true);
        }
    }
}
