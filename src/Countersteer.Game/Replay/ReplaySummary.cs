using System.Text;

namespace Countersteer.Game.Replay;

/// <summary>
/// What a list of replays shows of one: when and where it was driven, the laps, the player's name,
/// car, place and result. Stored after the header of a format-2 file (so a list never unpacks a body),
/// made from the body's start for a format-1 file. Little-endian: the date (i64 milliseconds since
/// 1970 UTC, -1 unknown), track, regime, laps (i32), opponents (i32), driver, car, place (u8, 0 not
/// placed), cars (u8), race time, best lap, score (f32 each), marks (u8: 1 finished, 2 ranked by score).
/// Bytes after these are left for later formats to add to.
/// </summary>
public sealed class ReplaySummary
{
    public DateTime? RecordedAt { get; init; }
    public string Track { get; init; } = "";
    public string Regime { get; init; } = "";
    public int Laps { get; init; }
    public int Opponents { get; init; }

    /// <summary>The player's name as the race showed it.</summary>
    public string Driver { get; init; } = "";

    /// <summary>The player's car preset.</summary>
    public string Car { get; init; } = "";

    /// <summary>The player's place from 1; 0 when the player did not finish.</summary>
    public int Place { get; init; }

    public int Cars { get; init; }
    public float TotalTime { get; init; }
    public float BestLap { get; init; }
    public float Score { get; init; }
    public bool Finished { get; init; }

    /// <summary>A drift session: the places go by score, not by time.</summary>
    public bool ByScore { get; init; }

    /// <summary>The file's replay format (set by the reader).</summary>
    public int FormatVersion { get; internal set; }

    /// <summary>The summary of a recording: the player's place among the cars that finished, by time, or by score in a drift session.</summary>
    public static ReplaySummary Of(ReplayData d)
    {
        ReplayCar? player = d.PlayerCar;
        // A drift session ranks by score; its AI may end with no score at all, so its regime says it too.
        bool byScore = Array.Exists(d.Cars, c => c.Score != 0f) || (d.Regime.Length > 0 && d.Regime == Balance.B.GameSettings.DriftRegimeSettings?.Name);
        int place = 0;
        if (player is { Finished: > 0 })
        {
            place = 1;
            foreach (ReplayCar c in d.Cars)
            {
                if (ReferenceEquals(c, player)) continue;
                if (byScore ? c.Score > player.Score : c.Finished > 0 && c.TotalTime < player.TotalTime) place++;
            }
        }
        return new ReplaySummary
        {
            RecordedAt = d.RecordedAt,
            Track = d.Track,
            Regime = d.Regime,
            Laps = d.Laps,
            Opponents = d.Opponents,
            Driver = player?.Driver ?? "",
            Car = player?.Preset ?? "",
            Place = place,
            Cars = d.Cars.Length,
            TotalTime = player?.TotalTime ?? 0f,
            BestLap = player?.BestLap ?? 0f,
            Score = player?.Score ?? 0f,
            Finished = player is { Finished: > 0 },
            ByScore = byScore,
        };
    }

    public byte[] ToBytes()
    {
        var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(RecordedAt is { } at ? (long)(at.ToUniversalTime() - DateTime.UnixEpoch).TotalMilliseconds : -1L);
            w.Write(Track);
            w.Write(Regime);
            w.Write(Laps);
            w.Write(Opponents);
            w.Write(Driver);
            w.Write(Car);
            w.Write((byte)Place);
            w.Write((byte)Cars);
            w.Write(TotalTime);
            w.Write(BestLap);
            w.Write(Score);
            w.Write((byte)((Finished ? 1 : 0) | (ByScore ? 2 : 0)));
        }
        return ms.ToArray();
    }

    /// <summary>The summary in <paramref name="bytes"/>; throws <see cref="ReplayFormatException"/> (or end of stream) on a value out of bounds.</summary>
    public static ReplaySummary FromBytes(byte[] bytes)
    {
        var r = new BinaryReader(new MemoryStream(bytes), Encoding.UTF8);
        long ms = r.ReadInt64();
        // Up to the year 9999; -1 for a recording that did not know its date.
        if (ms < -1 || ms > 253_402_300_799_000L) throw new ReplayFormatException($"has a recording date of {ms} ms");
        var s = new ReplaySummary
        {
            RecordedAt = ms < 0 ? null : DateTime.UnixEpoch.AddMilliseconds(ms),
            Track = ReplayFormat.Text(r, "track"),
            Regime = ReplayFormat.Text(r, "regime"),
            Laps = ReplayFormat.Count(r, "laps", 1, 99),
            Opponents = ReplayFormat.Count(r, "opponents", 0, ReplayFormat.MaxCars - 1),
            Driver = ReplayFormat.Text(r, "driver"),
            Car = ReplayFormat.Text(r, "car"),
            Place = r.ReadByte(),
            Cars = r.ReadByte(),
            TotalTime = Time(r, "race time"),
            BestLap = Time(r, "best lap"),
            Score = Time(r, "score"),
        };
        byte marks = r.ReadByte();
        if (marks > 3) throw new ReplayFormatException($"has unknown summary marks {marks}");
        if (s.Cars is < 1 or > ReplayFormat.MaxCars || s.Place > s.Cars) throw new ReplayFormatException($"has place {s.Place} of {s.Cars} cars");
        return new ReplaySummary
        {
            RecordedAt = s.RecordedAt, Track = s.Track, Regime = s.Regime, Laps = s.Laps, Opponents = s.Opponents, Driver = s.Driver, Car = s.Car,
            Place = s.Place, Cars = s.Cars, TotalTime = s.TotalTime, BestLap = s.BestLap, Score = s.Score,
            Finished = (marks & 1) != 0, ByScore = (marks & 2) != 0,
        };
    }

    // Times within the longest session a replay holds, scores within what a race scores.
    private static float Time(BinaryReader r, string what)
    {
        float v = r.ReadSingle();
        float max = what == "score" ? ReplayFormat.MaxScore : ReplayFormat.MaxSteps * 0.1f;
        if (!float.IsFinite(v) || v < 0f || v > max) throw new ReplayFormatException($"has a {what} of {v}");
        return v;
    }
}
