using System.Numerics;
using Countersteer.Engine.Diagnostics;
using Countersteer.Engine.Physics;
using Countersteer.Game.Ghost;
using Countersteer.Game.Race;
using Countersteer.Game.Tools;

namespace Countersteer.Game.Tests.Ghost;

public class GhostLapTests
{
    // Samples at 0 s, 0.05 s, 0.10 s, 0.15 s on a straight line along +X, 1 m apart, turning 10° a sample about Y.
    private static GhostLap Straight()
    {
        var lap = new GhostLap(16);
        for (int i = 0; i < 4; i++) lap.Add(new Vector3(i, 0f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 10f * MathF.PI / 180f));
        return lap;
    }

    [Theory]
    [InlineData(0f, 0f, 0f)] // on the first sample
    [InlineData(0.025f, 0.5f, 5f)] // half way between the first two
    [InlineData(0.0625f, 1.25f, 12.5f)] // a quarter past the second
    [InlineData(0.15f, 3f, 30f)] // the last sample
    [InlineData(-1f, 0f, 0f)] // before the lap: the start holds
    [InlineData(9f, 3f, 30f)] // after the lap: the end holds
    [InlineData(float.NaN, 0f, 0f)]
    public void A_pose_between_samples_lies_between_them(float time, float x, float yawDegrees)
    {
        GhostLap lap = Straight();
        lap.Pose(time, out Vector3 p, out Quaternion q);
        Assert.Equal(x, p.X, 4);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, q);
        Assert.Equal(yawDegrees, MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI, 2);
    }

    [Fact]
    public void The_curve_between_samples_of_a_bend_stays_round_rather_than_cutting_the_chord()
    {
        // Samples on a circle of radius 10: the midpoint of a chord lies inside it, the curve nearly on it.
        var lap = new GhostLap(8);
        for (int i = 0; i < 5; i++)
        {
            float a = i * 0.3f;
            lap.Add(new Vector3(10f * MathF.Cos(a), 0f, 10f * MathF.Sin(a)), Quaternion.Identity);
        }
        lap.Pose(1.5f * GhostLap.SampleInterval, out Vector3 p, out _);
        float chordMid = 10f * MathF.Cos(0.15f);
        Assert.True(MathF.Abs(p.Length() - 10f) < 0.3f * (10f - chordMid), $"radius {p.Length()}");
    }

    [Theory]
    // step length (s), then: samples made over one second
    [InlineData(0.02f)]
    [InlineData(0.0166667f)]
    [InlineData(0.1f)]
    public void The_sampler_samples_at_twenty_a_second_whatever_the_step(float step)
    {
        var lap = new GhostLap(64);
        var sampler = new GhostSampler();
        sampler.Begin(lap, 10f, Vector3.Zero, Quaternion.Identity);
        for (float t = step; t <= 1f + 1e-4f; t += step) sampler.Step(10f + t, new Vector3(t * 30f, 0f, 0f), Quaternion.Identity);
        Assert.Equal(21, lap.Count);
        // A car at 30 m/s: each sample 1.5 m further than the one before.
        for (int i = 0; i < lap.Count; i++) Assert.Equal(i * 1.5f, lap.Positions[i].X, 2);
    }
}

public class SectorTests
{
    [Theory]
    // from (m), at (s), to (m), at (s), boundary (m), crossing time (NaN: not crossed)
    [InlineData(90f, 10f, 110f, 10.02f, 100f, 10.01f)] // half way through the step
    [InlineData(99f, 10f, 100f, 10.02f, 100f, 10.02f)] // reaching it exactly counts
    [InlineData(100f, 10f, 101f, 10.02f, 100f, float.NaN)] // already past it before the step
    [InlineData(80f, 10f, 90f, 10.02f, 100f, float.NaN)] // not there yet
    [InlineData(110f, 10f, 90f, 10.02f, 100f, float.NaN)] // backwards over it
    public void A_sector_ends_when_the_car_first_passes_its_boundary_going_forward(float d0, float t0, float d1, float t1, float boundary, float expected)
    {
        float t = Sectors.CrossingTime(d0, t0, d1, t1, boundary);
        if (float.IsNaN(expected)) Assert.True(float.IsNaN(t));
        else Assert.Equal(expected, t, 4);
    }

    [Theory]
    // player's split, ghost's split, text
    [InlineData(20.42f, 20f, "+0.42")]
    [InlineData(19.83f, 20f, "-0.17")]
    [InlineData(20f, 20f, "+0.00")]
    [InlineData(20.001f, 20.004f, "+0.00")] // rounds to zero: no minus sign on nothing
    [InlineData(83.456f, 20f, "+63.46")]
    [InlineData(10f, 20.006f, "-10.01")] // to the nearest hundredth
    public void The_gap_is_the_players_split_less_the_ghosts_as_the_HUD_writes_it(float player, float ghost, string text)
    {
        Span<char> buf = stackalloc char[16];
        int n = Sectors.FormatGap(Sectors.Gap(player, ghost), buf);
        Assert.Equal(text, buf[..n].ToString());
    }

    [Fact]
    public void Three_sectors_split_the_lap_in_equal_distances_the_last_ending_on_the_line()
    {
        Assert.Equal([400f, 800f, 1200f], Enumerable.Range(0, 3).Select(k => Sectors.End(k, 3, 1200f)));
    }
}

public class GhostFileTests
{
    // A lap of 2.46 s: a sample every 0.05 s from its start, the last one 0.01 s before the line.
    private static GhostLap Lap(int samples = 50)
    {
        var lap = new GhostLap(GhostLap.MaxSamples) { Track = "Track1", Car = "Falco Hatch", LapTime = 2.46f };
        lap.SectorTimes[0] = 0.8f;
        lap.SectorTimes[1] = 1.65f;
        lap.SectorTimes[2] = 2.46f;
        for (int i = 0; i < samples; i++)
            lap.Add(new Vector3(i, 0.1f, -i * 2f), Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.05f)), 12.34f - i * 0.5f);
        return lap;
    }

    [Fact]
    public void A_ghost_reads_back_as_it_was_written()
    {
        GhostLap lap = Lap();
        byte[] bytes = GhostFile.Write(lap);
        Assert.Equal(50 * 22, bytes.Length - 4 - (4 + 2 + 2 + 6 + 2 + 11 + 4 + 1 + 12 + 4));
        var back = new GhostLap();
        Assert.Null(GhostFile.Read(bytes, back));
        Assert.Equal(("Track1", "Falco Hatch", 2.46f, 50, true), (back.Track, back.Car, back.LapTime, back.Count, back.HasSteer));
        Assert.Equal(lap.SectorTimes, back.SectorTimes);
        for (int i = 0; i < 50; i++)
        {
            Assert.Equal(lap.Positions[i], back.Positions[i]);
            Assert.True(Quaternion.Dot(lap.Rotations[i], back.Rotations[i]) > 0.99999f);
            Assert.Equal(lap.Steer[i], back.Steer[i], 2);
        }
    }

    [Fact]
    public void A_ghost_of_the_first_version_reads_back_without_steer()
    {
        GhostLap lap = Lap();
        byte[] bytes = GhostFile.Write(lap, version: 1);
        Assert.Equal(50 * 20, bytes.Length - 4 - (4 + 2 + 2 + 6 + 2 + 11 + 4 + 1 + 12 + 4));
        var back = new GhostLap();
        Assert.Null(GhostFile.Read(bytes, back));
        Assert.False(back.HasSteer);
        Assert.Equal((2.46f, 50), (back.LapTime, back.Count));
        Assert.Equal(lap.Positions[..50], back.Positions[..50]);
        Assert.All(back.Steer[..50], s => Assert.Equal(0f, s));
    }

    [Theory]
    // radius of the bend (m, negative: the other way), speed (m/s), wheelbase (m), steer expected (degrees)
    [InlineData(20f, 15f, 2.5f, 7.125f)] // atan(2.5 / 20)
    [InlineData(-20f, 15f, 2.5f, -7.125f)]
    [InlineData(50f, 40f, 2.6f, 2.977f)]
    [InlineData(4f, 6f, 2.5f, 32.005f)] // a hairpin
    [InlineData(2f, 6f, 2.5f, 40f)] // tighter than any lock: held at the largest
    [InlineData(float.PositiveInfinity, 30f, 2.5f, 0f)] // straight
    [InlineData(20f, 1f, 2.5f, 0f)] // too slow to tell
    public void A_ghost_without_steer_takes_it_from_the_bend_of_its_path(float radius, float speed, float wheelbase, float steer)
    {
        var lap = new GhostLap(64);
        for (int i = 0; i < 20; i++)
        {
            float s = speed * i * GhostLap.SampleInterval;
            if (float.IsInfinity(radius))
            {
                lap.Add(new Vector3(0f, 0f, s), Quaternion.Identity);
                continue;
            }
            // Heading a = s / r about +Y: forward (sin a, 0, cos a), the centre on the car's +X side for r > 0.
            float a = s / radius;
            lap.Add(new Vector3(radius * (1f - MathF.Cos(a)), 0f, radius * MathF.Sin(a)), Quaternion.CreateFromAxisAngle(Vector3.UnitY, a));
        }
        lap.HasSteer = false;
        lap.DeriveSteer(wheelbase);
        Assert.True(lap.HasSteer);
        for (int i = 0; i < 20; i++) Assert.Equal(steer, lap.Steer[i], 1);
    }

    public static TheoryData<string, string> Damage => new()
    {
        { "cut", "cut short" },
        { "cut-header", "cut short" },
        { "flip", "checksum" },
        { "magic", "not a ghost file" },
        { "version", "version 9" },
        { "oversized", "is larger than" },
        { "trailing", "after its samples" },
        { "empty", "not a ghost file" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_ghost_is_refused_with_one_line_naming_the_file_and_the_race_keeps_none(string damage, string reason)
    {
        byte[] good = GhostFile.Write(Lap());
        byte[] bad = damage switch
        {
            "cut" => good[..(good.Length - 30)],
            "cut-header" => good[..12],
            "flip" => Flip(good, 60),
            "magic" => Flip(good, 0),
            "version" => Patch(good, 4, 9),
            "oversized" => new byte[GhostFile.MaxBytes + 1],
            "trailing" => Trailing(good),
            _ => [],
        };
        string dir = Directory.CreateTempSubdirectory("ghost").FullName;
        try
        {
            string path = GhostFile.PathFor(dir, "Track1")!;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bad);
            var sink = new MemoryLogSink();
            var log = new Logger();
            log.AddSink(sink);
            var into = new GhostLap();
            Assert.False(GhostFile.TryLoad(path, into, log));
            Assert.Equal(0, into.Count);
            string line = Assert.Single(sink.Lines).Message;
            Assert.Contains(path, line);
            Assert.Contains(reason, line);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }

        static byte[] Flip(byte[] b, int at)
        {
            byte[] c = (byte[])b.Clone();
            c[at] ^= 0x5a;
            return c;
        }

        static byte[] Patch(byte[] b, int at, byte v)
        {
            byte[] c = (byte[])b.Clone();
            c[at] = v;
            return c;
        }

        // The samples and then more bytes before the checksum: the lengths are checked first.
        static byte[] Trailing(byte[] b) => [.. b[..^4], 1, 2, 3, 4, .. b[^4..]];
    }

    public static TheoryData<string, Action<GhostLap>, string> BadValues => new()
    {
        // the case, the change to a good lap (written with a good checksum), the start of the reason
        { "a lap of 1e-30 s", l => l.LapTime = 1e-30f, "its lap time 1E-30 s does not match its 50 samples" },
        { "a lap time of NaN", l => l.LapTime = float.NaN, "its lap time is not a time" },
        { "a lap twice its samples' time", l => l.LapTime = 4.9f, "its lap time 4.9 s does not match" },
        { "a sector ending at NaN", l => l.SectorTimes[0] = float.NaN, "its sector 1 ends at NaN s" },
        { "a sector ending at -100 s", l => l.SectorTimes[1] = -100f, "its sector 2 ends at -100 s" },
        { "a sector ending at 3e38 s", l => l.SectorTimes[1] = 3e38f, "its sector 2 ends at 3E+38 s" },
        { "the last sector short of the line", l => l.SectorTimes[2] = 2f, "its last sector ends at 2 s" },
        { "a position at 3e38", l => l.Positions[7] = new Vector3(3e38f, 0f, 0f), "sample 7 is not a position on a track" },
        { "a position of NaN", l => l.Positions[0] = new Vector3(0f, float.NaN, 0f), "sample 0 is not a position on a track" },
        { "a steer of 300 degrees", l => l.Steer[3] = 300f, "sample 3 steers 300 degrees" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_ghost_with_a_value_no_lap_can_have_is_refused(string _, Action<GhostLap> change, string reason)
    {
        GhostLap lap = Lap();
        change(lap);
        var into = new GhostLap();
        Assert.StartsWith(reason, GhostFile.Read(GhostFile.Write(lap), into), StringComparison.Ordinal);
    }

    [Fact]
    public void A_ghosts_names_lose_their_control_characters()
    {
        GhostLap lap = Lap();
        lap.Car = "\u001b]0;pwned\u0007Falco";
        var into = new GhostLap();
        Assert.Null(GhostFile.Read(GhostFile.Write(lap), into));
        Assert.Equal("]0;pwnedFalco", into.Car);
    }

    public static TheoryData<string> Unreadable => new() { "fifo", "/dev/zero", "/dev/urandom" };

    /// <summary>A FIFO ghost froze the race's loading at 63 %; /dev/zero filled memory or crashed.</summary>
    [Theory]
    [MemberData(nameof(Unreadable))]
    public async Task A_ghost_file_that_is_not_a_regular_file_is_refused_at_once(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        string dir = Directory.CreateTempSubdirectory("ghost").FullName;
        try
        {
            string path = GhostFile.PathFor(dir, "Track1")!;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (kind == "fifo") System.Diagnostics.Process.Start("mkfifo", path)!.WaitForExit();
            else File.CreateSymbolicLink(path, kind);
            var sink = new MemoryLogSink();
            var log = new Logger();
            log.AddSink(sink);
            Assert.False(await Task.Run(() => GhostFile.TryLoad(path, new GhostLap(), log)).WaitAsync(TimeSpan.FromSeconds(20)));
            Assert.Contains("not a regular file", Assert.Single(sink.Lines).Message, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("Track1", "Track1.ghost")]
    [InlineData("Harbour Loop", "Harbour_Loop.ghost")]
    [InlineData("../../etc/passwd", "______etc_passwd.ghost")]
    [InlineData("..", "__.ghost")]
    [InlineData("C:\\Windows\\x", "C__Windows_x.ghost")]
    [InlineData("", "track.ghost")]
    public void A_tracks_name_never_leads_the_ghost_out_of_its_folder(string track, string file)
    {
        string dir = Path.Combine(Path.GetTempPath(), "data");
        string? path = GhostFile.PathFor(dir, track);
        Assert.Equal(Path.Combine(dir, GhostFile.Folder, file), path);
    }
}

/// <summary>Whole races with the ghost: the same seed drives the same lap, so the second race's ghost rides inside the player's car.</summary>
public class GhostRaceTests
{
    [Fact]
    public void The_best_lap_is_kept_and_the_next_race_shows_it_on_the_path_without_touching_any_car()
    {
        string dir = Directory.CreateTempSubdirectory("ghostrace").FullName;
        try
        {
            ulong first;
            float lapTime;
            using (RaceSimulation a = Race(dir))
            {
                GhostRace ghost = GhostRace.Current!;
                Assert.False(ghost.HasGhost);
                Assert.True(a.RunToEnd());
                first = a.StateDigest();
                lapTime = ((RaceEntity)GameController.RaceEntity!).PlayerStatistics!.BestLapTime;
                Assert.True(ghost.HasGhost);
                Assert.Equal(lapTime, ghost.Best.LapTime, 1);
                Assert.Equal(0, ghost.GapSerial);
            }
            string file = GhostFile.PathFor(dir, "Track1")!;
            long size = new FileInfo(file).Length;
            // 20 samples a second of a lap of about 70 s, 22 bytes each.
            Assert.InRange(size, lapTime * 20 * 22 * 0.95, lapTime * 20 * 22 * 1.05 + 200);

            using RaceSimulation b = Race(dir);
            GhostRace second = GhostRace.Current!;
            Assert.True(second.HasGhost);
            Assert.NotNull(second.GhostCar);
            Assert.Empty(second.GhostCar!.GetComponentsInChildren<Collider>(includeInactive: true));
            Assert.Empty(second.GhostCar.GetComponentsInChildren<PhysicsBody>(includeInactive: true));
            var player = GameController.PlayerCar!;
            // The car's body only: the player's marker and the shadow patch stay with the player.
            var parts = second.GhostCar.GetComponentsInChildren<Countersteer.Engine.Rendering.MeshRenderer>(includeInactive: true);
            var patches = player.GetComponentsInChildren<Countersteer.Game.Vehicle.Looks.BlobShadow>(includeInactive: true)
                .Select(p => p.GetComponent<Countersteer.Engine.Rendering.MeshRenderer>()!.Mesh).ToList();
            Assert.NotEmpty(parts);
            Assert.DoesNotContain(parts, r => r.Mesh == Countersteer.Game.Vehicle.Looks.PlayerMarker.Mesh || patches.Contains(r.Mesh));
            var gapUi = b.Host.World.FindObjectOfType<Countersteer.Game.Ui.Hud.GhostGapUI>()!;
            float worst = 0f, worstSteer = 0f, mostSteer = 0f;
            int shown = 0;
            Countersteer.Engine.Core.Transform frontLeft = second.GhostCar.Transform.Find(GhostRace.FrontLeftPivot)!;
            Countersteer.Engine.Core.Transform frontRight = second.GhostCar.Transform.Find(GhostRace.FrontRightPivot)!;
            Assert.NotEmpty(frontLeft.SceneObject.GetComponentsInChildren<Countersteer.Engine.Rendering.MeshRenderer>(includeInactive: true));
            long allocated = 0;
            int lastSerial = -1;
            string? firstGap = null;
            for (int i = 0; i < 6000 && !player.PositioningCar.IsFinished; i++)
            {
                if (i == 3000)
                {
                    // The settings' switch hides the ghost at once, and brings it back.
                    Countersteer.Game.Profile.GameOptions.GhostEnabled = false;
                    b.Host.RunFrame();
                    Assert.False(second.GhostCar.ActiveSelf);
                    Assert.Equal(0, b.Host.World.Store.GetInt("Ghost", 1));
                    Countersteer.Game.Profile.GameOptions.GhostEnabled = true;
                }
                b.Host.RunFrame();
                if (second.GapSerial == 1 && firstGap is null && gapUi.Holder!.ActiveSelf) firstGap = gapUi.SectorText!.Value + " " + gapUi.GapText!.Value;
                if (!second.GhostCar.ActiveSelf) continue;
                // What the ghost and its HUD do each frame, called again between frames: nothing
                // allocated. A frame that publishes a new gap is left out: its text's first string of
                // each length is the HUD text's one-off warm-up.
                if (i > 400 && i < 5400)
                {
                    int serial = second.GapSerial;
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    second.Follow();
                    gapUi.Refresh();
                    if (second.GapSerial == serial && serial == lastSerial) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                    lastSerial = serial;
                }
                shown++;
                worst = MathF.Max(worst, Vector3.Distance(second.GhostCar.Transform.Position, player.Transform.Position));
                // The ghost's front wheels turn as the player's did on the same lap.
                float steer = player.GetFrontLeftWheel.EngineWheel.SteerAngle;
                mostSteer = MathF.Max(mostSteer, MathF.Abs(steer));
                worstSteer = MathF.Max(worstSteer, MathF.Abs(Yaw(frontLeft.LocalRotation) - steer));
                Assert.Equal(frontLeft.LocalRotation, frontRight.LocalRotation);
            }
            Assert.True(mostSteer > 5f, $"the lap steered at most {mostSteer} degrees");
            // Within what 20 samples a second, eased between, can follow of a keyboard's quick steering.
            Assert.True(worstSteer < 2f, $"the ghost's wheels were {worstSteer} degrees off the car's");
            Assert.True(shown > 1000, $"shown {shown} frames");
            Assert.Equal(0, allocated);
            // The ghost drives the recorded lap where the player drives it again.
            Assert.True(worst < 1.5f, $"ghost {worst} m from the car");
            // Three sectors, the last on the line; the same lap gives no gap.
            Assert.Equal(3, second.GapSerial);
            // The HUD showed the first sector's gap as it was published.
            Assert.Equal("S1 +0.00", firstGap);
            Assert.Equal(0f, second.LastGap, 1);
            Assert.True(b.RunToEnd());
            // A car that drove through the ghost all lap long raced exactly as it did with no ghost there.
            Assert.Equal(first, b.StateDigest());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>A ghost that never drove round the circuit, or faster than any car, could never be beaten and so never replaced.</summary>
    [Theory]
    [InlineData(2f, 2.6f)] // 50 samples a metre apart: 49 m of a lap of about 4 km
    [InlineData(100f, 2.6f)] // the whole lap in 2.6 s
    public void A_ghost_that_does_not_cover_the_lap_at_a_cars_speed_is_refused_and_the_race_sets_its_own(float spacing, float lapTime)
    {
        string dir = Directory.CreateTempSubdirectory("ghostrace").FullName;
        try
        {
            var fake = new GhostLap { Track = "Track1", Car = "Falco Hatch", LapTime = lapTime };
            for (int i = 0; i < 52; i++) fake.Add(new Vector3(0f, 0f, i * spacing), Quaternion.Identity);
            fake.SectorTimes[0] = 1f;
            fake.SectorTimes[1] = 2f;
            fake.SectorTimes[2] = lapTime;
            string file = GhostFile.PathFor(dir, "Track1")!;
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, GhostFile.Write(fake));

            var log = new MemoryLogSink();
            using RaceSimulation race = RaceSimulation.Create(new RaceSimulationOptions { Track = "Track1", LapsCount = 1, AIsCount = 1, Seed = 4, DataFolder = dir }, out _, [log])!;
            Assert.False(GhostRace.Current!.HasGhost);
            Assert.Contains(log.Messages(LogLevel.Warning), m => m.StartsWith($"Ghost '{file}' refused", StringComparison.Ordinal));
            Assert.True(race.RunToEnd());
            var back = new GhostLap();
            Assert.Null(GhostFile.Read(File.ReadAllBytes(file), back));
            Assert.True(back.LapTime > 30f, $"the lap kept is {back.LapTime} s");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static float Yaw(Quaternion q) => 2f * MathF.Atan2(q.Y, q.W) * 180f / MathF.PI;

    private static RaceSimulation Race(string dir)
    {
        RaceSimulation? sim = RaceSimulation.Create(new RaceSimulationOptions { Track = "Track1", LapsCount = 1, AIsCount = 1, Seed = 4, DataFolder = dir }, out string? error);
        Assert.True(sim is not null, error);
        return sim!;
    }
}
