using System.Numerics;
using System.Text;
using Countersteer.Engine;
using Countersteer.Game.Util;

namespace Countersteer.Game.Ghost;

/// <summary>The player's data folder as the host gave it; null (tests, headless tools) keeps ghosts and telemetry in memory.</summary>
public sealed class RaceDataFolder
{
    public string? Path { get; set; }

    public static RaceDataFolder Of(GameWorld world) => WorldState.Of<RaceDataFolder>(world);

    /// <summary>
    /// A file name made from a track's name: letters, digits, '-' and '_' kept, anything else '_',
    /// at most 64 characters, never empty. It names no folder, so it never leaves the one it is put in.
    /// </summary>
    public static string SafeName(string? name)
    {
        var sb = new StringBuilder();
        foreach (char c in name ?? "")
        {
            if (sb.Length == 64) break;
            sb.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_');
        }
        string s = sb.ToString();
        // "." and ".." cannot appear (dots become '_'); a name of only underscores is still a name.
        return s.Length == 0 ? "track" : s;
    }

    /// <summary><paramref name="folder"/>/<paramref name="sub"/>/<paramref name="fileName"/>, or null when that would lie outside the sub-folder.</summary>
    public static string? Inside(string folder, string sub, string fileName)
    {
        string dir = System.IO.Path.GetFullPath(System.IO.Path.Combine(folder, sub));
        string full = System.IO.Path.GetFullPath(System.IO.Path.Combine(dir, fileName));
        string? parent = System.IO.Path.GetDirectoryName(full);
        return parent is not null && string.Equals(parent, dir, StringComparison.Ordinal) ? full : null;
    }
}

/// <summary>
/// A ghost lap on disk, little-endian: "CSGH", version (u16), track and car names (u16 length and
/// UTF-8), lap time (f32), sector count (u8) and the sector times (f32), sample count (u32), per
/// sample the position (3 × f32), the rotation (4 × i16, each component × 32767) and from version 2
/// on the front wheels' steer (i16, hundredths of a degree), and an FNV-1a checksum (u32) of
/// everything before it: 22 bytes a sample, about 26 KB for a minute's lap. Version 1 (no steer) is
/// still read; its lap's steer is left for <see cref="GhostLap.DeriveSteer"/>. A file that is too
/// large, cut short, of an unknown version, inconsistent or damaged is refused.
/// </summary>
public static class GhostFile
{
    public const string Folder = "ghosts";
    public const string Extension = ".ghost";
    public const ushort Version = 2;

    /// <summary>The first version with the steer in its samples.</summary>
    public const ushort SteerVersion = 2;

    /// <summary>Larger than any lap the recorder keeps, with room for the header.</summary>
    public const int MaxBytes = 64 + 2 * 256 + GhostLap.SectorCount * 4 + GhostLap.MaxSamples * 22 + 4 + 1024;

    private static int SampleBytes(int version) => version >= SteerVersion ? 22 : 20;

    private static ReadOnlySpan<byte> Magic => "CSGH"u8;

    /// <summary>The ghost file of a track in the data folder, or null without a usable one.</summary>
    public static string? PathFor(string dataFolder, string track) => RaceDataFolder.Inside(dataFolder, Folder, RaceDataFolder.SafeName(track) + Extension);

    public static byte[] Write(GhostLap lap) => Write(lap, Version);

    /// <summary>The file in <paramref name="version"/> (1 or 2): the game writes the newest; the older one is kept for the tests of reading old files.</summary>
    public static byte[] Write(GhostLap lap, ushort version)
    {
        if (version is < 1 or > Version) throw new ArgumentOutOfRangeException(nameof(version));
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(version);
            WriteName(w, lap.Track);
            WriteName(w, lap.Car);
            w.Write(lap.LapTime);
            w.Write((byte)GhostLap.SectorCount);
            foreach (float s in lap.SectorTimes) w.Write(s);
            w.Write((uint)lap.Count);
            for (int i = 0; i < lap.Count; i++)
            {
                Vector3 p = lap.Positions[i];
                w.Write(p.X);
                w.Write(p.Y);
                w.Write(p.Z);
                Quaternion q = Quaternion.Normalize(lap.Rotations[i]);
                w.Write(Pack(q.X));
                w.Write(Pack(q.Y));
                w.Write(Pack(q.Z));
                w.Write(Pack(q.W));
                if (version >= SteerVersion) w.Write((short)MathF.Round(Math.Clamp(lap.Steer[i], -327f, 327f) * 100f));
            }
        }
        uint sum = Checksum(ms.GetBuffer().AsSpan(0, (int)ms.Length));
        ms.Write(BitConverter.GetBytes(sum));
        return ms.ToArray();
    }

    /// <summary>Reads a ghost into <paramref name="into"/>; null when it was read, else why it was refused.</summary>
    public static string? Read(ReadOnlySpan<byte> data, GhostLap into)
    {
        if (data.Length > MaxBytes) return $"it is {data.Length} bytes, more than a ghost can be ({MaxBytes})";
        if (data.Length < 4 + 2 + 4 || !data[..4].SequenceEqual(Magic)) return "it is not a ghost file";
        if (data.Length < 8) return "it is cut short";
        uint stored = BitConverter.ToUInt32(data[^4..]);
        try
        {
            var r = new SpanReader(data[..^4]);
            r.Skip(4);
            ushort version = r.U16();
            if (version is < 1 or > Version) return $"it is of version {version}, this game reads 1 to {Version}";
            int sampleBytes = SampleBytes(version);
            string track = r.Name(), car = r.Name();
            float lapTime = r.F32();
            int sectors = r.U8();
            if (sectors != GhostLap.SectorCount) return $"it has {sectors} sectors, not {GhostLap.SectorCount}";
            Span<float> splits = stackalloc float[GhostLap.SectorCount];
            for (int k = 0; k < sectors; k++) splits[k] = r.F32();
            uint count = r.U32();
            if (count < 2 || count > (uint)into.Capacity) return $"it has {count} samples";
            if (r.Remaining != count * sampleBytes) return r.Remaining < count * sampleBytes ? "it is cut short" : "it has bytes after its samples";
            if (Checksum(data[..^4]) != stored) return "its checksum does not match (the file is damaged)";
            if (LapTimeProblem(lapTime, (int)count, into.Capacity) is { } badTime) return badTime;
            if (SectorProblem(splits, lapTime) is { } badSectors) return badSectors;
            into.Clear();
            into.Track = Util.SafeText.Name(track);
            into.Car = Util.SafeText.Name(car);
            into.LapTime = lapTime;
            for (int k = 0; k < sectors; k++) into.SectorTimes[k] = splits[k];
            for (int i = 0; i < count; i++)
            {
                var p = new Vector3(r.F32(), r.F32(), r.F32());
                var q = new Quaternion(Unpack(r.I16()), Unpack(r.I16()), Unpack(r.I16()), Unpack(r.I16()));
                float steer = version >= SteerVersion ? r.I16() / 100f : 0f;
                if (!(MathF.Abs(p.X) <= MaxCoordinate && MathF.Abs(p.Y) <= MaxCoordinate && MathF.Abs(p.Z) <= MaxCoordinate))
                    return $"sample {i} is not a position on a track ({p.X}, {p.Y}, {p.Z})";
                if (MathF.Abs(steer) > MaxSteer) return $"sample {i} steers {steer} degrees";
                into.Add(p, q.LengthSquared() > 1e-6f ? Quaternion.Normalize(q) : Quaternion.Identity, steer);
            }
            into.HasSteer = version >= SteerVersion;
            return null;
        }
        catch (EndOfStreamException)
        {
            return "it is cut short";
        }
    }

    /// <summary>The bounds of what the game records: a track lies within 10 km of its origin, no wheel steers 90 degrees.</summary>
    public const float MaxCoordinate = 10_000f, MaxSteer = 90f;

    /// <summary>Faster than any car's lap on average, m/s (540 km/h).</summary>
    public const float MaxLapSpeed = 150f;

    // A lap's samples come every SampleInterval from its start up to its end: the lap time and the
    // count agree to a sample (a lap longer than the samples hold keeps its first ones).
    private static string? LapTimeProblem(float lapTime, int count, int capacity)
    {
        if (!float.IsFinite(lapTime) || !(lapTime > 0f)) return "its lap time is not a time";
        float covered = (count - 1) * GhostLap.SampleInterval;
        bool fits = count >= capacity ? lapTime >= covered - 0.01f : lapTime >= covered - 0.01f && lapTime < covered + GhostLap.SampleInterval + 0.01f;
        return fits ? null : $"its lap time {lapTime} s does not match its {count} samples ({covered:0.00} s)";
    }

    // Sector k ends at splits[k], in order along the lap; the last ends with the lap.
    private static string? SectorProblem(ReadOnlySpan<float> splits, float lapTime)
    {
        float before = 0f;
        for (int k = 0; k < splits.Length; k++)
        {
            if (!(splits[k] > before && splits[k] <= lapTime + 0.001f)) return $"its sector {k + 1} ends at {splits[k]} s, not between {before} s and the lap's {lapTime} s";
            before = splits[k];
        }
        return MathF.Abs(splits[^1] - lapTime) <= 0.001f ? null : $"its last sector ends at {splits[^1]} s, not with the lap ({lapTime} s)";
    }

    /// <summary>Loads the track's ghost; false (and one log line naming the file) when there is none that can be used.</summary>
    public static bool TryLoad(string path, GhostLap into, Engine.Diagnostics.Logger log)
    {
        if (Engine.Platform.FileKind.Behind(path) == Engine.Platform.FileType.Missing) return false;
        // Bounded and regular files only: a FIFO in its place froze the race's loading, /dev/zero filled memory.
        byte[]? bytes = Engine.Platform.SafeFile.Read(path, MaxBytes, out string? unreadable);
        string? problem = bytes is null ? unreadable : Read(bytes, into);
        if (problem is null) return true;
        into.Clear();
        log.Warning($"Ghost '{path}' refused: {(bytes is null ? "it " : "")}{problem}");
        return false;
    }

    /// <summary>
    /// Writes the ghost (at <see cref="PathFor"/>) whole or not at all, never through a link or over what
    /// is not a regular file, and only where the ghosts folder is a folder of the data folder.
    /// </summary>
    public static bool TrySave(string path, GhostLap lap, Engine.Diagnostics.Logger log)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        if (Engine.Platform.SafeFile.OwnFolder(Path.GetDirectoryName(folder) ?? folder, Path.GetFileName(folder), out string? problem) is null)
        {
            log.Warning($"Ghost '{path}' could not be saved: {problem}");
            return false;
        }
        // What a crash or a full disk left half-written goes first.
        Engine.Platform.SafeFile.RemoveLeftovers(folder, TimeSpan.FromMinutes(1), name => name.EndsWith(Extension, StringComparison.Ordinal));
        if (Engine.Platform.SafeFile.Write(path, Write(lap), out problem)) return true;
        log.Warning($"Ghost '{path}' could not be saved: it {problem}");
        return false;
    }

    private static void WriteName(BinaryWriter w, string name)
    {
        byte[] b = Encoding.UTF8.GetBytes(name.Length > 128 ? name[..128] : name);
        w.Write((ushort)b.Length);
        w.Write(b);
    }

    private static short Pack(float v) => (short)MathF.Round(Math.Clamp(v, -1f, 1f) * 32767f);

    private static float Unpack(short v) => v / 32767f;

    private static uint Checksum(ReadOnlySpan<byte> data)
    {
        uint h = 2166136261;
        foreach (byte b in data)
        {
            h ^= b;
            h *= 16777619;
        }
        return h;
    }

    private ref struct SpanReader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> _data = data;
        private int _at;

        public readonly long Remaining => _data.Length - _at;

        private ReadOnlySpan<byte> Take(int n)
        {
            if (_at + n > _data.Length) throw new EndOfStreamException();
            ReadOnlySpan<byte> s = _data.Slice(_at, n);
            _at += n;
            return s;
        }

        public void Skip(int n) => Take(n);
        public byte U8() => Take(1)[0];
        public ushort U16() => BitConverter.ToUInt16(Take(2));
        public short I16() => BitConverter.ToInt16(Take(2));
        public uint U32() => BitConverter.ToUInt32(Take(4));
        public float F32() => BitConverter.ToSingle(Take(4));

        public string Name()
        {
            int n = U16();
            if (n > 512) throw new EndOfStreamException();
            return Encoding.UTF8.GetString(Take(n));
        }
    }
}
