using System.Globalization;
using System.Text.Json;
using Countersteer.Engine.Platform;

namespace Countersteer.Game.Telemetry;

/// <summary>What a lap's trace holds at each sample, in this order in every lap.</summary>
public enum Channel
{
    /// <summary>Seconds since the lap began.</summary>
    Time,
    /// <summary>km/h.</summary>
    Speed,
    /// <summary>0..1, the pedal pushing the car along its travel.</summary>
    Throttle,
    /// <summary>0..1, the brakes' share of their full torque; the handbrake counts as full.</summary>
    Brake,
    /// <summary>Front wheels' steer angle, degrees, positive to the right.</summary>
    Steer,
    Gear,
    Rpm,
    /// <summary>The front tyres' slip angle, degrees (their mean while on the ground).</summary>
    Slip,
    /// <summary>The body's angle between heading and travel, degrees, positive when the travel is to the right.</summary>
    Drift,
}

/// <summary>
/// One lap of one car: every channel sampled at each <see cref="RaceTelemetry.Step"/> metres along
/// the circuit from the line. The buffers are made at their full size before the race starts.
/// </summary>
public sealed class LapTrace
{
    public const int ChannelCount = 9;

    public LapTrace(int capacity)
    {
        Values = new float[ChannelCount][];
        for (int c = 0; c < ChannelCount; c++) Values[c] = new float[capacity];
    }

    /// <summary>Lap number, from 1.</summary>
    public int Lap { get; set; }

    /// <summary>Samples taken, from the line; sample i is i steps along the lap.</summary>
    public int Count { get; set; }

    /// <summary>Seconds from line to line; 0 while the lap is not complete.</summary>
    public float LapTime { get; set; }

    /// <summary>The car drove the whole lap (not cut short by the end of the race).</summary>
    public bool Complete { get; set; }

    public float[][] Values { get; }

    public int Capacity => Values[0].Length;

    public ReadOnlySpan<float> this[Channel c] => Values[(int)c].AsSpan(0, Count);
}

/// <summary>Every lap of one car in a race.</summary>
public sealed class CarTrace
{
    public string Name { get; set; } = "";
    public string Car { get; set; } = "";
    public bool IsPlayer { get; set; }
    public List<LapTrace> Laps { get; } = new();

    /// <summary>The last complete lap, or null.</summary>
    public LapTrace? LastComplete()
    {
        for (int i = Laps.Count - 1; i >= 0; i--)
            if (Laps[i].Complete) return Laps[i];
        return null;
    }

    /// <summary>The fastest complete lap other than <paramref name="except"/>, or null.</summary>
    public LapTrace? Fastest(LapTrace? except = null)
    {
        LapTrace? best = null;
        foreach (LapTrace l in Laps)
            if (l.Complete && l != except && (best is null || l.LapTime < best.LapTime)) best = l;
        return best;
    }
}

/// <summary>
/// The telemetry of one race: per car and lap, the channels of <see cref="Channel"/> against the
/// distance along the circuit. Saved as versioned JSON (the channels as arrays, one number per step),
/// so a designer can also read it with any other tool.
/// </summary>
public sealed partial class RaceTelemetry
{
    public const string Format = "countersteer-telemetry";
    public const int Version = 1;
    public const string Folder = "telemetry";
    public const string Extension = ".json";

    /// <summary>Metres between samples.</summary>
    public const float DefaultStep = 5f;

    /// <summary>A file larger than this is not a race's telemetry (99 laps of five cars are about 6 MB).</summary>
    public const long MaxBytes = 64L * 1024 * 1024;

    public static readonly string[] ChannelNames = ["time", "speed", "throttle", "brake", "steer", "gear", "rpm", "slip", "drift"];

    public string Track { get; set; } = "";
    public float LapLength { get; set; }
    public float Step { get; set; } = DefaultStep;
    public int Sectors { get; set; } = 3;
    public List<CarTrace> Cars { get; } = new();

    /// <summary>Samples a lap of <paramref name="lapLength"/> metres needs: the line and every step up to the end.</summary>
    public static int SamplesPerLap(float lapLength, float step) => (int)MathF.Floor(lapLength / step) + 1;

    /// <summary>
    /// The lap time at the end of each sector: the time channel where the lap's distance passes the
    /// sector's end (between two samples, in proportion), the lap time for the last.
    /// </summary>
    public float[] SectorTimes(LapTrace lap)
    {
        var result = new float[Sectors];
        ReadOnlySpan<float> t = lap[Channel.Time];
        for (int k = 0; k < Sectors; k++)
        {
            if (k == Sectors - 1 && lap.Complete)
            {
                result[k] = lap.LapTime;
                continue;
            }
            float at = LapLength * (k + 1) / Sectors / Step;
            int i = (int)MathF.Floor(at);
            if (t.Length == 0) result[k] = float.NaN;
            else if (i + 1 >= t.Length) result[k] = t[^1];
            else result[k] = t[i] + (t[i + 1] - t[i]) * (at - i);
        }
        return result;
    }

    /// <summary>Seconds lost (positive) or gained in each sector by <paramref name="lap"/> against <paramref name="reference"/>.</summary>
    public float[] SectorDeltas(LapTrace lap, LapTrace reference)
    {
        float[] a = SectorTimes(lap), b = SectorTimes(reference);
        var d = new float[Sectors];
        for (int k = 0; k < Sectors; k++) d[k] = (a[k] - (k > 0 ? a[k - 1] : 0f)) - (b[k] - (k > 0 ? b[k - 1] : 0f));
        return d;
    }

    // ---- file ----

    public byte[] ToJson()
    {
        using var ms = new MemoryStream();
        WriteJson(ms);
        return ms.ToArray();
    }

    /// <summary>Writes the file's text into <paramref name="stream"/> as it goes (a long race's telemetry is never held whole as text).</summary>
    public void WriteJson(Stream stream)
    {
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = false });
        w.WriteStartObject();
        w.WriteString("format", Format);
        w.WriteNumber("version", Version);
        w.WriteString("track", Track);
        w.WriteNumber("lapLength", Round(LapLength));
        w.WriteNumber("step", Step);
        w.WriteNumber("sectors", Sectors);
        w.WriteStartArray("channels");
        foreach (string n in ChannelNames) w.WriteStringValue(n);
        w.WriteEndArray();
        w.WriteStartArray("cars");
        foreach (CarTrace car in Cars)
        {
            w.WriteStartObject();
            w.WriteString("name", car.Name);
            w.WriteString("car", car.Car);
            w.WriteBoolean("player", car.IsPlayer);
            w.WriteStartArray("laps");
            foreach (LapTrace lap in car.Laps)
            {
                w.WriteStartObject();
                w.WriteNumber("lap", lap.Lap);
                w.WriteNumber("lapTime", Round(lap.LapTime));
                w.WriteBoolean("complete", lap.Complete);
                for (int c = 0; c < LapTrace.ChannelCount; c++)
                {
                    w.WriteStartArray(ChannelNames[c]);
                    float[] v = lap.Values[c];
                    for (int i = 0; i < lap.Count; i++) w.WriteNumberValue(Round(v[i]));
                    w.WriteEndArray();
                }
                w.WriteEndObject();
                // What is written so far goes out, so the writer's buffer stays a lap's size.
                if (w.BytesPending > 1 << 16) w.Flush();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
        w.Flush();
    }

    // Three decimals are more than any channel needs and keep the file a third of full precision's size.
    private static double Round(float v) => float.IsFinite(v) ? Math.Round(v, 3) : 0;

    // ---- the bounds of what the recorder writes ----

    /// <summary>The shortest and longest lap a file may describe, metres (the circuits are 0.3 to 10 km).</summary>
    public const float MinLapLength = 10f, MaxLapLength = 100_000f;

    /// <summary>The sample spacing a file may have, metres (the recorder uses <see cref="DefaultStep"/>).</summary>
    public const float MinStep = 0.5f, MaxStep = 100f;

    /// <summary>The most cars and laps per car a file may hold.</summary>
    public const int MaxCars = 32, MaxLaps = 999;

    /// <summary>The longest lap time a file may give, seconds.</summary>
    public const float MaxLapTime = 100_000f;

    /// <summary>Each channel's range, in the order of <see cref="Channel"/>: what a car can show, with room to spare.</summary>
    private static readonly (float Min, float Max)[] ChannelRanges =
    [
        (0f, MaxLapTime), (-1000f, 1000f), (0f, 1f), (0f, 1f), (-90f, 90f), (-1f, 20f), (0f, 100_000f), (-180f, 180f), (-180f, 180f),
    ];

    private sealed class Refused(string message) : Exception(message);

    /// <summary>Reads a telemetry file's text; null with the reason when it is not one this game can read.</summary>
    public static RaceTelemetry? FromJson(ReadOnlySpan<byte> json, out string? problem)
    {
        problem = null;
        try
        {
            // A key given twice is refused: which of the two a reader takes is nowhere said.
            using JsonDocument doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { MaxDepth = 16, AllowDuplicateProperties = false });
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out JsonElement f) || f.ValueKind != JsonValueKind.String || f.GetString() != Format)
            {
                problem = "it is not a telemetry file";
                return null;
            }
            int version = Int(root, "version", 0, int.MaxValue, "");
            if (version != Version)
            {
                problem = $"it is of version {version}, this game reads {Version}";
                return null;
            }
            var t = new RaceTelemetry
            {
                Track = Name(root, "track", ""),
                LapLength = Number(root, "lapLength", MinLapLength, MaxLapLength, ""),
                Step = Number(root, "step", MinStep, MaxStep, ""),
                Sectors = Int(root, "sectors", 1, 32, ""),
            };
            // The channels' names say what the lists hold: given, they must be the ones this game writes.
            if (root.TryGetProperty("channels", out _))
            {
                JsonElement channels = Array(root, "channels", ChannelNames.Length, "");
                int k = 0;
                foreach (JsonElement c in channels.EnumerateArray())
                    if (c.ValueKind != JsonValueKind.String || c.GetString() != ChannelNames[k++])
                        throw new Refused($"its channels are not {string.Join(", ", ChannelNames)}");
                if (k != ChannelNames.Length) throw new Refused($"its channels are not {string.Join(", ", ChannelNames)}");
            }
            int samples = SamplesPerLap(t.LapLength, t.Step);
            JsonElement cars = Array(root, "cars", MaxCars, "");
            foreach (JsonElement c in cars.EnumerateArray())
            {
                string where = $"car {t.Cars.Count + 1}: ";
                if (c.ValueKind != JsonValueKind.Object) throw new Refused(where + "is not an object");
                var car = new CarTrace { Name = Name(c, "name", where), Car = Name(c, "car", where), IsPlayer = Bool(c, "player", where) };
                where = $"car '{car.Name}': ";
                if (car.IsPlayer && t.Cars.Exists(x => x.IsPlayer)) throw new Refused(where + "is a second player's car");
                foreach (JsonElement l in Array(c, "laps", MaxLaps, where).EnumerateArray())
                {
                    if (l.ValueKind != JsonValueKind.Object) throw new Refused(where + "a lap is not an object");
                    int number = Int(l, "lap", 1, MaxLaps, where);
                    string at = $"lap {number} of '{car.Name}': ";
                    if (car.Laps.Exists(x => x.Lap == number)) throw new Refused(at + "is given twice");
                    float lapTime = Number(l, "lapTime", 0f, MaxLapTime, at);
                    bool complete = Bool(l, "complete", at);
                    if (complete && !(lapTime > 0f)) throw new Refused(at + "is complete but has no lap time");
                    int n = Array(l, ChannelNames[0], samples, at).GetArrayLength();
                    var lap = new LapTrace(Math.Max(1, n)) { Lap = number, LapTime = lapTime, Complete = complete, Count = n };
                    for (int ch = 0; ch < LapTrace.ChannelCount; ch++)
                    {
                        JsonElement arr = Array(l, ChannelNames[ch], samples, at);
                        if (arr.GetArrayLength() != n) throw new Refused($"lap {lap.Lap} of '{car.Name}' has channels of different lengths");
                        (float min, float max) = ChannelRanges[ch];
                        int i = 0;
                        foreach (JsonElement v in arr.EnumerateArray())
                        {
                            lap.Values[ch][i] = Value(v, min, max, $"{at}{ChannelNames[ch]}[{i}]");
                            i++;
                        }
                    }
                    car.Laps.Add(lap);
                }
                t.Cars.Add(car);
            }
            return t;
        }
        catch (Refused e)
        {
            problem = e.Message;
            return null;
        }
        catch (JsonException e)
        {
            problem = "it is not a telemetry file (" + e.Message + ")";
            return null;
        }
    }

    private static JsonElement Field(JsonElement obj, string name, string where) =>
        obj.TryGetProperty(name, out JsonElement v) ? v : throw new Refused($"{where}its field '{name}' is missing");

    private static float Number(JsonElement obj, string name, float min, float max, string where) =>
        Value(Field(obj, name, where), min, max, where + name);

    private static float Value(JsonElement v, float min, float max, string what)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d)) throw new Refused($"{what} is {Raw(v)}, not a number");
        if (!(d >= min && d <= max)) throw new Refused($"{what} is {Raw(v)}, out of range ({min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)})");
        return (float)d;
    }

    private static int Int(JsonElement obj, string name, int min, int max, string where)
    {
        JsonElement v = Field(obj, name, where);
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n)) throw new Refused($"{where}{name} is {Raw(v)}, not a whole number");
        if (n < min || n > max) throw new Refused($"{where}{name} is {n}, out of range ({min}..{max})");
        return n;
    }

    private static bool Bool(JsonElement obj, string name, string where)
    {
        JsonElement v = Field(obj, name, where);
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new Refused($"{where}{name} is {Raw(v)}, not true or false"),
        };
    }

    // Names are shown and printed: control characters go, and they are cut to a name's length.
    private static string Name(JsonElement obj, string name, string where)
    {
        JsonElement v = Field(obj, name, where);
        if (v.ValueKind != JsonValueKind.String) throw new Refused($"{where}{name} is {Raw(v)}, not a text");
        return Util.SafeText.Name(v.GetString());
    }

    private static JsonElement Array(JsonElement obj, string name, int maxLength, string where)
    {
        JsonElement v = Field(obj, name, where);
        if (v.ValueKind != JsonValueKind.Array) throw new Refused($"{where}{name} is {Raw(v)}, not a list");
        if (v.GetArrayLength() > maxLength) throw new Refused($"{where}{name} has {v.GetArrayLength()} entries, more than {maxLength}");
        return v;
    }

    private static string Raw(JsonElement v)
    {
        string raw = v.GetRawText();
        return raw.Length > 24 ? Util.SafeText.Name(raw, 24) : Util.SafeText.Name(raw);
    }

    /// <summary>Reads a telemetry file (a regular file, at most <see cref="MaxBytes"/>); null with the reason.</summary>
    public static RaceTelemetry? Load(string path, out string? problem)
    {
        byte[]? bytes = SafeFile.Read(path, MaxBytes, out string? unreadable);
        if (bytes is null)
        {
            problem = unreadable == FileKind.Describe(FileType.Missing) ? "there is no such file" : "it " + unreadable;
            return null;
        }
        return FromJson(bytes, out problem);
    }

    /// <summary>Writes the file whole or not at all (see <see cref="SafeFile.Write(string, Action{FileStream}, out string?, bool)"/>).</summary>
    public bool TrySave(string path, Engine.Diagnostics.Logger log)
    {
        if (SafeFile.Write(path, WriteJson, out string? problem)) return true;
        log.Warning($"Telemetry '{path}' could not be saved: it {problem}");
        return false;
    }

    /// <summary>A name for a race's file: the track and the local time it ended ("Track1-20261224-013000.json").</summary>
    public static string FileName(string track, DateTime localTime) =>
        Ghost.RaceDataFolder.SafeName(track) + "-" + localTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + Extension;

    /// <summary>A path in <paramref name="folder"/> named by <see cref="FileName"/> that no file has yet ("-2" and on after the time when one has).</summary>
    public static string NewFile(string folder, string track, DateTime localTime)
    {
        string name = FileName(track, localTime);
        string path = Path.Combine(folder, name);
        for (int n = 2; n < 1000 && FileKind.At(path) != FileType.Missing; n++)
            path = Path.Combine(folder, name[..^Extension.Length] + string.Create(CultureInfo.InvariantCulture, $"-{n}") + Extension);
        return path;
    }

    /// <summary>Whether <paramref name="name"/> is one the game gives a race's telemetry file; nothing else in the folder is ever removed.</summary>
    public static bool IsOwnName(string name) => OwnName().IsMatch(name);

    [System.Text.RegularExpressions.GeneratedRegex(@"^[A-Za-z0-9_-]{1,64}-\d{8}-\d{6}(-\d{1,3})?\.json$", System.Text.RegularExpressions.RegexOptions.CultureInvariant)]
    private static partial System.Text.RegularExpressions.Regex OwnName();
}
