/*
 * Checks that a recorded race survives being written to the replay format and read back, and that
 * spoiled input is refused with a readable reason. A fixture records a single AI race; the tests
 * serialize it, then damage either the raw bytes or a decoded copy that is written again. The byte
 * helpers at the end return changed copies and show the header they rely on: version at 4, stored
 * length at 8, unpacked length at 12, checksum at 16, body from 24. Other tests play altered
 * recordings through ReplayCheck and expect a mismatch. No test may change the fixture's Data,
 * since the whole class shares it.
 */
using System.Diagnostics;
using System.IO.Compression;
using Countersteer.Game.Replay;
using Countersteer.Game.Tests.Vehicle;
using Countersteer.Game.Tools;

namespace Countersteer.Game.Tests.Replay;

/// <summary>One short AI race recorded once for the file tests.</summary>
public sealed class RecordedRace
{
    /// <summary>
    /// The race is simulated in this initializer, so xUnit runs it once for each test class that
    /// takes the fixture. The recording needs at least two cars, because cases below index Cars[0]
    /// and Cars[1].
    /// </summary>
    public ReplayData Data { get; } = ReplayTests.RecordAiRace(ais: 1, laps: 1, seed: 3);
    /// <summary>
    /// Runs the writer at each access instead of keeping one array, so comparing written bytes also
    /// requires the writer to give the same output for the same data.
    /// </summary>
    public byte[] Bytes => ReplayFormat.Write(Data);
}

public class ReplayFileTests(RecordedRace race) : IClassFixture<RecordedRace>
{
    [Fact]
    public void A_replay_written_and_read_back_is_the_same_recording()
    {
        ReplayData back = ReplayFormat.Read(race.Bytes);
        Assert.Equal(race.Data.StateHash, back.StateHash);
        Assert.Equal(race.Data.StepCount, back.StepCount);
        Assert.Equal(race.Data.RaceStartStep, back.RaceStartStep);
        // The arrays are compared element by element without tolerance, so a format that rounded
        // steering or throttle would fail here.
        for (int i = 0; i < race.Data.Cars.Length; i++)
        {
            Assert.Equal(race.Data.Cars[i].Preset, back.Cars[i].Preset);
            Assert.Equal(race.Data.Cars[i].AntiLockBrakes, back.Cars[i].AntiLockBrakes);
            Assert.Equal(race.Data.Cars[i].SteerAngle, back.Cars[i].SteerAngle);
            Assert.Equal(race.Data.Cars[i].Throttle, back.Cars[i].Throttle);
            Assert.Equal(race.Data.Cars[i].HandBrake, back.Cars[i].HandBrake);
        }
        // Covers stored fields that the loop leaves out: one lost or altered in reading would give
        // different bytes when written again.
        Assert.Equal(ReplayFormat.Write(back), race.Bytes);
    }

    /// <summary>
    /// The checksum covers only the bytes from 24 on. Edits to the header therefore reach their own
    /// check as they are, while edits to the body need Resum, or the stale checksum is what gets
    /// reported, as in the flipped byte case. Example: 5000 written at 24 replaces the summary's
    /// length prefix, and Resum lets the reader get as far as that length. In the format 1 case the
    /// bytes that do not unpack start right at 24; in the current format they follow the summary.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> DamagedFiles => new()
    {
        { "empty", _ => [], "too short" },
        { "header only", b => b[..24], "truncated" },
        { "cut in half", b => b[..(b.Length / 2)], "truncated" },
        { "one byte more", b => [.. b, 0], "truncated or padded" },
        { "a flipped byte in the body", b => Flip(b, b.Length - 10), "checksum" },
        { "wrong magic", b => Flip(b, 0), "wrong magic" },
        { "a newer format", b => Set16(b, 4, ReplayFormat.Version + 1), "newer game" },
        { "format 0", b => Set16(b, 4, 0), "unknown replay format" },
        { "a huge body length", b => Set32(b, 12, int.MaxValue), "unpacked body" },
        { "a negative body length", b => Set32(b, 12, -5), "unpacked body" },
        { "a body length one short", b => Set32(b, 12, BitConverter.ToInt32(b, 12) - 1), "another length" },
        { "a huge stored length", b => Set32(b, 8, int.MaxValue), "truncated" },
        { "a body that does not unpack", b => Resum([.. Set16(b, 4, 1)[..24], .. new byte[40].Select(_ => (byte)0xff)]), "does not unpack" },
        { "a body after its summary that does not unpack", b => Resum([.. b[..(24 + SummaryBytes(b))], .. new byte[40].Select(_ => (byte)0xff)]), "does not unpack" },
        { "a summary longer than any", b => Resum(Set16(b, 24, 5000)), "summary of 5000 bytes" },
        { "a summary that breaks its own checksum", b => Resum(Flip(b, 24 + 2 + 9)), "summary does not match" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_refused_with_a_reason(string what, Func<byte[], byte[]> damage, string reason)
    {
        // Assert.Throws wants exactly this exception type, so an index error or an unpacking
        // exception that leaks out of the reader fails the case.
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFormat.Read(damage(race.Bytes)));
        Assert.Contains(reason, e.Message);
        Assert.DoesNotContain('\n', e.Message);
        _ = what;
    }

    /// <summary>
    /// These changes go into a decoded recording that is written again, so lengths and checksum fit
    /// and the reader's bounds checks have to catch them. Messages count cars from 1, so Cars[1] is
    /// reported as car 2, whereas the car of a reset is quoted as stored, here 9.
    /// </summary>
    public static TheoryData<string, Action<ReplayData>, string> DamagedBodies => new()
    {
        { "no player", d => d.Cars[0].IsPlayer = d.Cars[1].IsPlayer = false, "exactly one player" },
        { "two players", d => d.Cars[0].IsPlayer = d.Cars[1].IsPlayer = true, "exactly one player" },
        { "1000 laps", d => d.Laps = 1000, "1000 laps" },
        { "a NaN throttle", d => d.Cars[0].Throttle[5] = float.NaN, "throttle value of NaN" },
        { "a steering of 1e30", d => d.Cars[1].SteerAngle[7] = 1e30f, "steering value" },
        { "a race start past the end", d => d.RaceStartStep = d.StepCount + 1, "starts its race" },
        { "a reset of a car that is not there", d => d.Resets.Add(new ReplayReset(3, 9)), "reset of car 9" },
        { "a physics step of 0", d => d.FixedDeltaTime = 0f, "physics step" },
        { "a name of 2000 characters", d => d.Track = new string('x', 2000), "track name" },
        { "a NaN paint", d => d.PlayerCar!.Paint = new Countersteer.Engine.Rendering.Color(float.NaN, 0f, 0f, 1f), "paint of NaN on car" },
        { "a paint of 2", d => d.PlayerCar!.Paint = new Countersteer.Engine.Rendering.Color(2f, 0f, 0f, 1f), "paint of 2 on car" },
        { "a smoothness of -1", d => d.PlayerCar!.Smoothness = -1f, "smoothness of -1 on car" },
        { "a NaN race time", d => d.Cars[1].TotalTime = float.NaN, "race time of NaN on car 2" },
        { "a race time of 3e38", d => d.Cars[1].TotalTime = 3e38f, "race time of 3E+38 on car 2" },
        { "a best lap longer than the recording", d => d.Cars[1].BestLap = d.Duration + 100f, "best lap of" },
        { "a score of 3e38", d => d.Cars[1].Score = 3e38f, "score of 3E+38 on car 2" },
        { "a negative score", d => d.Cars[1].Score = -5f, "score of -5 on car 2" },
        { "a player's score of 3e38 in the summary", d => d.PlayerCar!.Score = 3e38f, "score of 3E+38" },
    };

    /// <summary>A driver named "\e[2J..." cleared the terminal in replay --headless; one of 900 characters was drawn over the list's neighbours.</summary>
    [Fact]
    public void Names_read_from_a_replay_lose_their_control_characters_and_are_cut_to_a_names_length()
    {
        ReplayData d = ReplayFormat.Read(race.Bytes);
        // The escape character and U+202E, which overrides text direction, must vanish while the
        // printable rest stays, so the result starts with [2J directly followed by W. The 900
        // letters push the name over the limit.
        d.PlayerCar!.Driver = "\u001b[2J\u202e" + new string('W', 900);
        byte[] bytes = ReplayFormat.Write(d);
        string dir = Directory.CreateTempSubdirectory("replay-names").FullName;
        try
        {
            string path = Path.Combine(dir, "race-000001.csreplay");
            File.WriteAllBytes(path, bytes);
            // The name is reached by two paths, the whole replay from bytes and the summary alone
            // from a file, and both must clean it.
            foreach (string driver in new[] { ReplayFormat.Read(bytes).PlayerCar!.Driver, ReplayFormat.ReadSummaryFile(path, out _)!.Driver })
            {
                // The ellipsis counts towards the limit: MaxName - 1 characters of the name
                // remain, plus one for the mark.
                Assert.Equal(Countersteer.Game.Util.SafeText.MaxName, driver.Length);
                Assert.StartsWith("[2JWWW", driver, StringComparison.Ordinal);
                Assert.EndsWith("…", driver, StringComparison.Ordinal);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>Damage inside a body whose checksum holds (a writer's fault, not the disk's) is refused too.</summary>
    [Theory]
    [MemberData(nameof(DamagedBodies))]
    public void A_body_that_breaks_a_bound_is_refused_with_a_reason(string what, Action<ReplayData> damage, string reason)
    {
        // Decoded afresh for each case, because the damage changes the object in place.
        ReplayData d = ReplayFormat.Read(race.Bytes);
        damage(d);
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFormat.Read(ReplayFormat.Write(d)));
        Assert.Contains(reason, e.Message);
        _ = what;
    }

    [Fact]
    public void What_is_not_a_regular_replay_file_is_refused_without_reading_it()
    {
        string dir = Directory.CreateTempSubdirectory("replay-files").FullName;
        try
        {
            string big = Path.Combine(dir, "big.csreplay");
            // SetLength gives the file its size without writing any content, so going one byte
            // over the limit needs no large write from the test.
            using (FileStream f = File.Create(big)) f.SetLength(ReplayFormat.MaxFileBytes + 1);
            string fifo = Path.Combine(dir, "fifo.csreplay");
            // Opening a pipe that has no writer blocks, and /dev/zero never ends, so a reader that
            // did not check the kind of file first could hang here. The wait makes sure mkfifo is
            // done before the path is examined.
            Process.Start("mkfifo", fifo).WaitForExit();
            string device = Path.Combine(dir, "zero.csreplay");
            File.CreateSymbolicLink(device, "/dev/zero");
            (string Path, string Reason)[] cases =
            [
                (big, "larger than"),
                (fifo, "not a regular file"),
                (device, "not a regular file"),
                (dir, "is a folder"),
                (Path.Combine(dir, "missing.csreplay"), "does not exist"),
            ];
            foreach ((string path, string reason) in cases)
            {
                Assert.Null(ReplayFormat.ReadFile(path, out string? problem));
                Assert.Contains(reason, problem);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_replay_whose_driving_was_changed_says_it_diverged()
    {
        ReplayData d = ReplayFormat.Read(race.Bytes);
        ReplayCar player = d.Cars.Single(c => c.IsPlayer);
        // Halfway through the race itself, not the recording: with a start at step 100 and 1100
        // steps it is 100 + 1000 / 2 = 600. The 50 steps from here must lie inside the recording.
        int mid = d.RaceStartStep + (d.StepCount - d.RaceStartStep) / 2;
        for (int i = mid; i < mid + 50; i++) player.Throttle[i] = -1f;
        ReplayCheck.Outcome o = ReplayCheck.Play(d);
        Assert.False(o.Matched);
        // Stopped at the first checkpoint after the change, not shown to the end.
        Assert.InRange(o.DivergedAt, mid, mid + 2 * ReplayData.CheckpointInterval);
    }

    [Fact]
    public void A_replay_of_cars_this_game_does_not_have_is_refused_before_it_plays()
    {
        ReplayData d = ReplayFormat.Read(race.Bytes);
        d.Cars.Single(c => c.IsPlayer).Preset = "NoSuchCar";
        // An unknown preset comes back as an unmatched outcome whose Problem names it, not as an
        // exception.
        ReplayCheck.Outcome o = ReplayCheck.Play(d);
        Assert.False(o.Matched);
        Assert.Contains("NoSuchCar", o.Problem);
    }

    private static byte[] Flip(byte[] b, int at)
    {
        byte[] c = (byte[])b.Clone();
        // The mask is not zero, so the byte is certain to change.
        c[at] ^= 0x5a;
        return c;
    }

    /// <summary>
    /// The cast keeps the low 16 bits of v. The input array stays untouched, so calls can be
    /// nested, as with Set16 inside Resum.
    /// </summary>
    private static byte[] Set16(byte[] b, int at, int v)
    {
        byte[] c = (byte[])b.Clone();
        BitConverter.TryWriteBytes(c.AsSpan(at, 2), (ushort)v);
        return c;
    }

    private static byte[] Set32(byte[] b, int at, int v)
    {
        byte[] c = (byte[])b.Clone();
        BitConverter.TryWriteBytes(c.AsSpan(at, 4), v);
        return c;
    }

    // The summary's length prefix, the summary and its hash, in a file of the current format.
    private static int SummaryBytes(byte[] b) => 2 + BitConverter.ToUInt16(b, 24) + 8;

    // A header made to fit its body (stored length and checksum), so the reader gets as far as unpacking.
    private static byte[] Resum(byte[] b)
    {
        // Has to be the last step of a change, since a later edit of the body makes the checksum
        // stale again. With 40 bytes after the header the array is 64 long and the stored length
        // becomes 40. The unpacked length at 12 keeps its old value.
        byte[] c = (byte[])b.Clone();
        BitConverter.TryWriteBytes(c.AsSpan(8, 4), c.Length - 24);
        BitConverter.TryWriteBytes(c.AsSpan(16, 8), ReplayFormat.Fnv(c.AsSpan(24)));
        return c;
    }
}
