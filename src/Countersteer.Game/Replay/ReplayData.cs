using System.IO.Compression;
using System.Text;
using Countersteer.Engine.Rendering;

namespace Countersteer.Game.Replay;

/// <summary>One car of a recorded session, in the session's start order.</summary>
public sealed class ReplayCar
{
    /// <summary>The car preset's name (the settings assets' car).</summary>
    public string Preset = "";

    /// <summary>The driver's name as the results showed it.</summary>
    public string Driver = "";

    public bool IsPlayer;

    /// <summary>The car's "player" mark as the session left it (a headless race hands the player's car to its AI).</summary>
    public bool PlayerDrives;

    /// <summary>The car braked with anti-lock brakes (the player's follows an option, so it can differ from the data's).</summary>
    public bool AntiLockBrakes;

    public Color Paint;
    public float Smoothness;

    // The results at the end of the recording, as the race showed them.
    public float TotalTime;
    public float BestLap;

    /// <summary>0 still racing, 1 crossed the line, 2 given an estimate when the player finished.</summary>
    public byte Finished;

    public float Score;

    // What each physics step of the car read of its driver, one entry per step of the session.
    public float[] SteerAngle = [];
    public float[] Throttle = [];
    public bool[] HandBrake = [];
}

/// <summary>A driver's reset (a key, the pause menu) between two physics steps: before step <see cref="Step"/>.</summary>
public readonly record struct ReplayReset(int Step, int Car);

/// <summary>
/// Everything that decides a recorded race session: the game version, the track with its laps and
/// opponents, the session's seed (start order, opponents' names and paint), every car's driver values
/// per physics step, the drivers' resets and the step the race started; and the state hash the session
/// ended with, which a replay must reach to the bit.
/// </summary>
public sealed class ReplayData
{
    public string GameVersion = "";

    /// <summary>A hash of the game data the race was driven with (<see cref="Replays.DataFingerprint"/>).</summary>
    public ulong DataFingerprint;

    public string Track = "";
    public string Regime = "";
    public int Laps;
    public int Opponents;
    public int SessionSeed;
    public float FixedDeltaTime = 0.02f;

    /// <summary>Physics steps recorded; the state hash is taken after the last of them.</summary>
    public int StepCount;

    /// <summary>The race started before this step; -1 if it never did.</summary>
    public int RaceStartStep = -1;

    public ulong StateHash;

    /// <summary>When the race was driven (UTC, to the millisecond); null when the file does not say (format 1).</summary>
    public DateTime? RecordedAt;

    public ReplayCar[] Cars = [];
    public List<ReplayReset> Resets = new();

    /// <summary>The player's car began each lap before these steps (lap 1 at the race start).</summary>
    public List<int> LapStartSteps = new();

    /// <summary>Steps between two checkpoints.</summary>
    public const int CheckpointInterval = 250;

    /// <summary>The state hash after every <see cref="CheckpointInterval"/> steps: a replay that leaves the race says so there.</summary>
    public List<ulong> Checkpoints = new();

    /// <summary>Seconds of session the recording covers.</summary>
    public float Duration => StepCount * FixedDeltaTime;

    public ReplayCar? PlayerCar => Array.Find(Cars, c => c.IsPlayer);
}

/// <summary>A replay file that is not one this game can play: the reason, in words after the file's name.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);

/// <summary>
/// The replay file: a fixed header (magic "CSRP", the format version, the stored and unpacked
/// lengths and a 64-bit FNV-1a hash of everything stored after the header), then from format 2 on the
/// summary a list of replays reads without unpacking anything (its length as u16, the summary, its own
/// FNV-1a hash: see <see cref="ReplaySummary"/>), then the body, deflated: the session, the
/// results, the resets and the lap marks, and per car its three driver values as runs of equal values
/// (a run: its length as a variable-length number, then the value's bits). Little-endian throughout.
/// Format 1 has no summary; its body is the same. Every length is checked against a bound before
/// anything is allocated, so a damaged file is refused with a reason instead of crashing or eating memory.
/// </summary>
public static class ReplayFormat
{
    public const int Version = 2;

    /// <summary>The first format with a summary after the header.</summary>
    public const int SummaryVersion = 2;
    public const string Extension = ".csreplay";

    /// <summary>No replay file is larger (a 3-lap race of five cars is about 210 KiB; 99 laps about 7 MiB).</summary>
    public const int MaxFileBytes = 32 << 20;

    private const int MaxBodyBytes = 128 << 20;

    /// <summary>Four hours of 50 steps a second: the longest session recorded.</summary>
    public const int MaxSteps = 4 * 3600 * 50;
    public const int MaxCars = 32;
    private const int MaxText = 256;
    private const int HeaderBytes = 4 + 2 + 2 + 4 + 4 + 8;
    private const int MaxSummaryBytes = 4096;
    private static ReadOnlySpan<byte> Magic => "CSRP"u8;

    // ---- writing ----

    public static byte[] Write(ReplayData data) => Write(data, Version);

    /// <summary>The file in format <paramref name="version"/> (1 or 2): the game writes the newest; the older one is kept for the tests of reading old files.</summary>
    public static byte[] Write(ReplayData data, int version)
    {
        var file = new MemoryStream();
        Write(file, data, version);
        return file.ToArray();
    }

    /// <summary>
    /// Writes the file into <paramref name="file"/> (seekable: the header, which holds the lengths and
    /// the hash, is written last) as it is made, without holding the body or its packed form whole.
    /// </summary>
    public static void Write(Stream file, ReplayData data, int version = Version)
    {
        if (version is < 1 or > Version) throw new ArgumentOutOfRangeException(nameof(version));
        long start = file.Position;
        file.Write(stackalloc byte[HeaderBytes]);
        var stored = new HashingStream(file);
        if (version >= SummaryVersion)
        {
            byte[] summary = ReplaySummary.Of(data).ToBytes();
            Span<byte> head = stackalloc byte[2];
            BitConverter.TryWriteBytes(head, (ushort)summary.Length);
            stored.Write(head);
            stored.Write(summary);
            Span<byte> sum = stackalloc byte[8];
            BitConverter.TryWriteBytes(sum, Fnv(summary));
            stored.Write(sum);
        }
        long bodyLength;
        using (var deflate = new DeflateStream(stored, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var body = new HashingStream(deflate);
            using (var buffered = new BufferedStream(body, 1 << 16))
            using (var w = new BinaryWriter(buffered, Encoding.UTF8, leaveOpen: true))
                WriteBody(w, data);
            bodyLength = body.Length;
        }
        long end = file.Position;
        file.Position = start;
        using (var w = new BinaryWriter(file, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write((ushort)version);
            w.Write((ushort)0);
            w.Write(checked((int)stored.Length));
            w.Write(checked((int)bodyLength));
            w.Write(stored.Hash);
        }
        file.Position = end;
    }

    /// <summary>Writes the replay to <paramref name="path"/> whole or not at all; false with the reason (words after the file's name).</summary>
    public static bool TrySave(string path, ReplayData data, out long bytes, out string? problem, bool replace = true)
    {
        long written = 0;
        bool ok = Engine.Platform.SafeFile.Write(path, stream =>
        {
            Write(stream, data);
            written = stream.Length;
        }, out problem, replace);
        bytes = written;
        return ok;
    }

    private static void WriteBody(BinaryWriter w, ReplayData data)
    {
        w.Write(data.GameVersion);
        w.Write(data.DataFingerprint);
        w.Write(data.Track);
        w.Write(data.Regime);
        w.Write(data.Laps);
        w.Write(data.Opponents);
        w.Write(data.SessionSeed);
        w.Write(data.FixedDeltaTime);
        w.Write(data.StepCount);
        w.Write(data.RaceStartStep);
        w.Write(data.StateHash);
        w.Write(data.Cars.Length);
        foreach (ReplayCar c in data.Cars)
        {
            w.Write(c.Preset);
            w.Write(c.Driver);
            w.Write((byte)((c.IsPlayer ? 1 : 0) | (c.PlayerDrives ? 2 : 0) | (c.AntiLockBrakes ? 4 : 0)));
            w.Write(c.Paint.R); w.Write(c.Paint.G); w.Write(c.Paint.B); w.Write(c.Paint.A);
            w.Write(c.Smoothness);
            w.Write(c.TotalTime);
            w.Write(c.BestLap);
            w.Write(c.Finished);
            w.Write(c.Score);
        }
        w.Write(data.Resets.Count);
        foreach (ReplayReset r in data.Resets)
        {
            w.Write(r.Step);
            w.Write(r.Car);
        }
        w.Write(data.LapStartSteps.Count);
        foreach (int s in data.LapStartSteps) w.Write(s);
        w.Write(data.Checkpoints.Count);
        foreach (ulong c in data.Checkpoints) w.Write(c);
        foreach (ReplayCar c in data.Cars)
        {
            WriteRuns(w, c.SteerAngle, data.StepCount);
            WriteRuns(w, c.Throttle, data.StepCount);
            WriteRuns(w, c.HandBrake, data.StepCount);
        }
    }

    // The runs' lengths, then their values as four byte planes (high bytes first) of each value's bits
    // XOR the previous value's: neighbouring steering angles share sign, exponent and the top of the
    // mantissa, so the high planes are nearly all zeros and deflate to almost nothing. Written in passes
    // over the values, so nothing the size of the recording is made.
    private static void WriteRuns(BinaryWriter w, float[] values, int count)
    {
        int runs = 0;
        for (int i = 0; i < count; i++)
            if (i == 0 || Bits(values, i) != Bits(values, i - 1)) runs++;
        w.Write(runs);
        int run = 0;
        for (int i = 0; i < count; i++)
        {
            if (i > 0 && Bits(values, i) != Bits(values, i - 1))
            {
                w.Write7BitEncodedInt(run);
                run = 0;
            }
            run++;
        }
        if (count > 0) w.Write7BitEncodedInt(run);
        for (int plane = 3; plane >= 0; plane--)
        {
            uint previous = 0;
            for (int i = 0; i < count; i++)
            {
                if (i > 0 && Bits(values, i) == Bits(values, i - 1)) continue;
                uint b = Bits(values, i);
                w.Write((byte)((b ^ previous) >> (8 * plane)));
                previous = b;
            }
        }
    }

    private static uint Bits(float[] values, int i) => BitConverter.SingleToUInt32Bits(values[i]);

    // Runs alternate, the first one of false (it may be empty).
    private static void WriteRuns(BinaryWriter w, bool[] values, int count)
    {
        int runs = 1;
        bool current = false;
        for (int i = 0; i < count; i++)
        {
            if (values[i] == current) continue;
            runs++;
            current = values[i];
        }
        w.Write(runs);
        current = false;
        int run = 0;
        for (int i = 0; i < count; i++)
        {
            if (values[i] != current)
            {
                w.Write7BitEncodedInt(run);
                current = values[i];
                run = 0;
            }
            run++;
        }
        w.Write7BitEncodedInt(run);
    }

    /// <summary>Passes writes on to a stream, counting them and taking their 64-bit FNV-1a hash.</summary>
    private sealed class HashingStream(Stream inner) : Stream
    {
        private long _length;

        public ulong Hash { get; private set; } = 14695981039346656037UL;

        public override long Length => _length;

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            ulong h = Hash;
            foreach (byte b in buffer)
            {
                h ^= b;
                h *= 1099511628211UL;
            }
            Hash = h;
            _length += buffer.Length;
            inner.Write(buffer);
        }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
        public override void WriteByte(byte value) => Write([value]);
        // Not passed on: a deflate stream's flush ends a block early and changes the packed bytes.
        public override void Flush() { }
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Position { get => _length; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    // ---- reading ----

    /// <summary>The replay in <paramref name="bytes"/>; throws <see cref="ReplayFormatException"/> saying what is wrong.</summary>
    public static ReplayData Read(ReadOnlySpan<byte> bytes)
    {
        (int version, int storedLength, int bodyLength, ulong hash) = ReadHeader(bytes, bytes.Length);
        ReadOnlySpan<byte> stored = bytes[HeaderBytes..];
        if (Fnv(stored) != hash) throw new ReplayFormatException("is damaged (its body does not match its checksum)");
        DateTime? recordedAt = null;
        if (version >= SummaryVersion)
        {
            ReplaySummary summary = ReadSummary(stored, out int summaryBytes);
            recordedAt = summary.RecordedAt;
            stored = stored[summaryBytes..];
        }
        _ = storedLength;

        // Unpacked a chunk at a time: the length the header claims is not allocated before the data shows it.
        var unpacked = new MemoryStream();
        try
        {
            using var deflate = new DeflateStream(new MemoryStream(stored.ToArray()), CompressionMode.Decompress);
            byte[] chunk = new byte[1 << 16];
            int got;
            while ((got = deflate.Read(chunk, 0, chunk.Length)) > 0)
            {
                if (unpacked.Length + got > bodyLength) throw new ReplayFormatException("is damaged (its body unpacks to another length than the header says)");
                unpacked.Write(chunk, 0, got);
            }
            if (unpacked.Length != bodyLength) throw new ReplayFormatException("is damaged (its body unpacks to another length than the header says)");
        }
        catch (InvalidDataException)
        {
            throw new ReplayFormatException("is damaged (its body does not unpack)");
        }

        ReplayData data = Damaged(() =>
        {
            unpacked.Position = 0;
            return ReadBody(new BinaryReader(unpacked, Encoding.UTF8));
        });
        data.RecordedAt = recordedAt;
        return data;
    }

    // The fixed header of a file of fileLength bytes: its format, lengths and hash, checked.
    private static (int Version, int StoredLength, int BodyLength, ulong Hash) ReadHeader(ReadOnlySpan<byte> bytes, long fileLength)
    {
        if (bytes.Length < HeaderBytes) throw new ReplayFormatException($"is too short for a replay ({bytes.Length} bytes)");
        if (!bytes[..4].SequenceEqual(Magic)) throw new ReplayFormatException("is not a replay (wrong magic)");
        int version = BitConverter.ToUInt16(bytes[4..6]);
        if (version > Version) throw new ReplayFormatException($"was written by a newer game (replay format {version}, this game reads up to {Version})");
        if (version < 1) throw new ReplayFormatException($"has an unknown replay format {version}");
        int storedLength = BitConverter.ToInt32(bytes[8..12]);
        int bodyLength = BitConverter.ToInt32(bytes[12..16]);
        ulong hash = BitConverter.ToUInt64(bytes[16..24]);
        if (storedLength < 0 || storedLength != fileLength - HeaderBytes)
            throw new ReplayFormatException($"is truncated or padded (the header says {storedLength} bytes of body, the file has {fileLength - HeaderBytes})");
        if (bodyLength < 0 || bodyLength > MaxBodyBytes) throw new ReplayFormatException($"claims an unpacked body of {bodyLength} bytes (at most {MaxBodyBytes})");
        return (version, storedLength, bodyLength, hash);
    }

    // The summary at the start of what a format-2 file stores after its header, checked by its own hash.
    private static ReplaySummary ReadSummary(ReadOnlySpan<byte> stored, out int bytesUsed)
    {
        if (stored.Length < 2) throw new ReplayFormatException("is truncated (it ends before its summary)");
        int length = BitConverter.ToUInt16(stored[..2]);
        if (length > MaxSummaryBytes) throw new ReplayFormatException($"has a summary of {length} bytes (at most {MaxSummaryBytes})");
        if (stored.Length < 2 + length + 8) throw new ReplayFormatException("is truncated (it ends inside its summary)");
        ReadOnlySpan<byte> summary = stored.Slice(2, length);
        if (Fnv(summary) != BitConverter.ToUInt64(stored.Slice(2 + length, 8)))
            throw new ReplayFormatException("is damaged (its summary does not match its checksum)");
        bytesUsed = 2 + length + 8;
        byte[] copy = summary.ToArray();
        return Damaged(() => ReplaySummary.FromBytes(copy));
    }

    // What a damaged body or summary throws while it is read, as the one exception a reader expects.
    private static T Damaged<T>(Func<T> read)
    {
        try
        {
            return read();
        }
        catch (EndOfStreamException)
        {
            throw new ReplayFormatException("is damaged (its body ends early)");
        }
        catch (Exception e) when (e is FormatException or DecoderFallbackException or IOException)
        {
            throw new ReplayFormatException($"is damaged ({e.Message})");
        }
    }

    private static ReplayData ReadBody(BinaryReader r)
    {
        ReplayData d = ReadHead(r);
        int cars = d.Cars.Length;
        int resets = Count(r, "resets", 0, d.StepCount + 1);
        for (int i = 0; i < resets; i++)
        {
            int step = r.ReadInt32(), car = r.ReadInt32();
            if (step < 0 || step > d.StepCount || car < 0 || car >= cars) throw new ReplayFormatException($"has a reset of car {car} at step {step}");
            d.Resets.Add(new ReplayReset(step, car));
        }
        int laps = Count(r, "lap marks", 0, 100);
        for (int i = 0; i < laps; i++)
        {
            int step = r.ReadInt32();
            if (step < 0 || step > d.StepCount) throw new ReplayFormatException($"has a lap mark at step {step}");
            d.LapStartSteps.Add(step);
        }
        int checkpoints = Count(r, "checkpoints", 0, d.StepCount / ReplayData.CheckpointInterval);
        for (int i = 0; i < checkpoints; i++) d.Checkpoints.Add(r.ReadUInt64());
        foreach (ReplayCar c in d.Cars)
        {
            c.SteerAngle = ReadRuns(r, d.StepCount, "steering", 180f);
            c.Throttle = ReadRuns(r, d.StepCount, "throttle", 1f);
            c.HandBrake = ReadBoolRuns(r, d.StepCount);
        }
        if (r.BaseStream.Position != r.BaseStream.Length) throw new ReplayFormatException("has bytes after its last car");
        return d;
    }

    // The body's start: the session and the cars with their results, everything but the steps.
    private static ReplayData ReadHead(BinaryReader r)
    {
        var d = new ReplayData
        {
            GameVersion = Text(r, "game version", MaxText),
            DataFingerprint = r.ReadUInt64(),
            Track = Text(r, "track"),
            Regime = Text(r, "regime"),
            Laps = Count(r, "laps", 1, 99),
            Opponents = Count(r, "opponents", 0, MaxCars - 1),
            SessionSeed = r.ReadInt32(),
            FixedDeltaTime = r.ReadSingle(),
        };
        if (!(d.FixedDeltaTime is >= 0.001f and <= 0.1f)) throw new ReplayFormatException($"has a physics step of {d.FixedDeltaTime} s");
        d.StepCount = Count(r, "steps", 1, MaxSteps);
        d.RaceStartStep = r.ReadInt32();
        if (d.RaceStartStep < -1 || d.RaceStartStep > d.StepCount) throw new ReplayFormatException($"starts its race at step {d.RaceStartStep} of {d.StepCount}");
        d.StateHash = r.ReadUInt64();
        int cars = Count(r, "cars", 1, MaxCars);
        d.Cars = new ReplayCar[cars];
        // The results as the race showed them, within what a race can show: a NaN paint or time
        // played, and the replay list showed "2147483647 pts" for a score of 3e38.
        float longest = d.StepCount * d.FixedDeltaTime + 1f;
        for (int i = 0; i < cars; i++)
        {
            string preset = Text(r, "car"), driver = Text(r, "driver");
            byte flags = r.ReadByte();
            if (flags > 7) throw new ReplayFormatException($"has unknown marks {flags} on car {i + 1}");
            var c = new ReplayCar
            {
                Preset = preset,
                Driver = driver,
                IsPlayer = (flags & 1) != 0,
                PlayerDrives = (flags & 2) != 0,
                AntiLockBrakes = (flags & 4) != 0,
                Paint = new Color(Value(r, "paint", i, 0f, 1f), Value(r, "paint", i, 0f, 1f), Value(r, "paint", i, 0f, 1f), Value(r, "paint", i, 0f, 1f)),
                Smoothness = Value(r, "smoothness", i, 0f, 1f),
                TotalTime = Value(r, "race time", i, 0f, longest),
                BestLap = Value(r, "best lap", i, 0f, longest),
                Finished = r.ReadByte(),
                Score = Value(r, "score", i, 0f, MaxScore),
            };
            if (c.Finished > 2) throw new ReplayFormatException($"has a finish mark {c.Finished} on car {i + 1}");
            d.Cars[i] = c;
        }
        if (d.Cars.Count(c => c.IsPlayer) != 1) throw new ReplayFormatException("does not have exactly one player's car");
        return d;
    }

    private static float[] ReadRuns(BinaryReader r, int count, string what, float bound)
    {
        int runs = Count(r, what + " runs", 1, count);
        var lengths = new int[runs];
        int total = 0;
        for (int i = 0; i < runs; i++)
        {
            int n = r.Read7BitEncodedInt();
            if (n < 1 || n > count - total) throw new ReplayFormatException($"has {what} runs that do not add up to its {count} steps");
            lengths[i] = n;
            total += n;
        }
        if (total != count) throw new ReplayFormatException($"has {what} runs that do not add up to its {count} steps");
        var deltas = new uint[runs];
        for (int plane = 3; plane >= 0; plane--)
        {
            byte[] bytes = r.ReadBytes(runs);
            if (bytes.Length != runs) throw new EndOfStreamException();
            for (int i = 0; i < runs; i++) deltas[i] |= (uint)bytes[i] << (8 * plane);
        }
        var values = new float[count];
        uint bits = 0;
        int at = 0;
        for (int i = 0; i < runs; i++)
        {
            bits ^= deltas[i];
            float v = BitConverter.UInt32BitsToSingle(bits);
            if (!float.IsFinite(v) || MathF.Abs(v) > bound) throw new ReplayFormatException($"has a {what} value of {v}");
            values.AsSpan(at, lengths[i]).Fill(v);
            at += lengths[i];
        }
        return values;
    }

    private static bool[] ReadBoolRuns(BinaryReader r, int count)
    {
        int runs = Count(r, "handbrake runs", 1, count + 1);
        var values = new bool[count];
        int at = 0;
        bool v = false;
        for (int i = 0; i < runs; i++)
        {
            int n = r.Read7BitEncodedInt();
            if (n < 0 || n > count - at || (n == 0 && i > 0)) throw new ReplayFormatException($"has handbrake runs that do not add up to its {count} steps");
            values.AsSpan(at, n).Fill(v);
            at += n;
            v = !v;
        }
        if (at != count) throw new ReplayFormatException($"has handbrake runs that do not add up to its {count} steps");
        return values;
    }

    internal static int Count(BinaryReader r, string what, int min, int max)
    {
        int n = r.ReadInt32();
        if (n < min || n > max) throw new ReplayFormatException($"has {n} {what} (allowed {min} to {max})");
        return n;
    }

    /// <summary>No drift race scores more (a good one scores tens of thousands).</summary>
    public const float MaxScore = 1e7f;

    // A float of car `car`'s results, refused outside [min, max] (NaN included).
    private static float Value(BinaryReader r, string what, int car, float min, float max)
    {
        float v = r.ReadSingle();
        if (!(v >= min && v <= max)) throw new ReplayFormatException($"has a {what} of {v} on car {car + 1} (allowed {min} to {max})");
        return v;
    }

    /// <summary>A name of the file: control and reordering characters taken out, at most <paramref name="max"/> characters.</summary>
    internal static string Text(BinaryReader r, string what, int max = Util.SafeText.MaxName) => Util.SafeText.Name(RawText(r, what), max);

    private static string RawText(BinaryReader r, string what)
    {
        // The length prefix is read first, so a damaged one cannot ask for a huge string.
        int length = r.Read7BitEncodedInt();
        if (length < 0 || length > MaxText * 4) throw new ReplayFormatException($"has a {what} name of {length} bytes");
        byte[] raw = r.ReadBytes(length);
        if (raw.Length != length) throw new EndOfStreamException();
        return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(raw);
    }

    /// <summary>64-bit FNV-1a.</summary>
    public static ulong Fnv(ReadOnlySpan<byte> bytes)
    {
        ulong h = 14695981039346656037UL;
        foreach (byte b in bytes)
        {
            h ^= b;
            h *= 1099511628211UL;
        }
        return h;
    }

    // ---- files ----

    /// <summary>
    /// Reads and checks a replay file; null with <paramref name="problem"/> (words after the file's name)
    /// for a file that is missing, not a regular file, larger than <see cref="MaxFileBytes"/> or damaged.
    /// </summary>
    public static ReplayData? ReadFile(string path, out string? problem)
    {
        byte[] bytes;
        try
        {
            using FileStream? stream = Open(path, out long size, out problem);
            if (stream is null) return null;
            bytes = new byte[size];
            if (ReadFully(stream, bytes) != bytes.Length)
            {
                problem = "changed while it was read";
                return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot be read: {e.Message}";
            return null;
        }
        try
        {
            return Read(bytes);
        }
        catch (ReplayFormatException e)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>
    /// What a list shows of a replay file, read without its steps: a format-2 file's summary (the
    /// header and the summary only, checked by its hash), or for format 1 the start of the body (the
    /// session and the cars' results), unpacked only that far. Null with <paramref name="problem"/> as
    /// <see cref="ReadFile"/> says it; the body's own checksum is checked only when the replay is read whole.
    /// </summary>
    public static ReplaySummary? ReadSummaryFile(string path, out string? problem)
    {
        try
        {
            using FileStream? stream = Open(path, out long size, out problem);
            if (stream is null) return null;
            byte[] prefix = new byte[Math.Min(size, HeaderBytes + 2 + MaxSummaryBytes + 8)];
            if (ReadFully(stream, prefix) != prefix.Length)
            {
                problem = "changed while it was read";
                return null;
            }
            (int version, _, _, _) = ReadHeader(prefix, size);
            if (version >= SummaryVersion)
            {
                ReplaySummary summary = ReadSummary(prefix.AsSpan(HeaderBytes), out _);
                summary.FormatVersion = version;
                return summary;
            }
            stream.Position = HeaderBytes;
            try
            {
                using var deflate = new DeflateStream(stream, CompressionMode.Decompress, leaveOpen: true);
                ReplayData head = Damaged(() => ReadHead(new BinaryReader(deflate, Encoding.UTF8)));
                ReplaySummary summary = ReplaySummary.Of(head);
                summary.FormatVersion = version;
                return summary;
            }
            catch (InvalidDataException)
            {
                throw new ReplayFormatException("is damaged (its body does not unpack)");
            }
        }
        catch (ReplayFormatException e)
        {
            problem = e.Message;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot be read: {e.Message}";
            return null;
        }
    }

    // The file at path opened for reading when it is a regular file of a replay's size; else null and why.
    private static FileStream? Open(string path, out long size, out string? problem)
    {
        FileStream? stream = Engine.Platform.SafeFile.OpenRead(path, MaxFileBytes, out size, out problem);
        if (stream is null)
        {
            if (problem is not null && problem.StartsWith("is larger than", StringComparison.Ordinal)) problem += ", which no replay is";
            return null;
        }
        if (size == 0)
        {
            stream.Dispose();
            problem = "is empty";
            return null;
        }
        return stream;
    }

    private static int ReadFully(Stream stream, byte[] into)
    {
        int n = 0, got;
        while (n < into.Length && (got = stream.Read(into, n, into.Length - n)) > 0) n += got;
        return n;
    }
}
