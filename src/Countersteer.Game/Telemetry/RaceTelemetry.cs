using System.Globalization;
using System.Text.Json;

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
public sealed class RaceTelemetry
{
    public const string Format = "countersteer-telemetry";
    public const int Version = 1;
    public const string Folder = "telemetry";
    public const string Extension = ".json";

    /// <summary>Metres between samples.</summary>
    public const float DefaultStep = 5f;

    /// <summary>A file larger than this is not a race's telemetry.</summary>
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
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = false }))
        {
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
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    // Three decimals are more than any channel needs and keep the file a third of full precision's size.
    private static double Round(float v) => float.IsFinite(v) ? Math.Round(v, 3) : 0;

    /// <summary>Reads a telemetry file's text; null with the reason when it is not one this game can read.</summary>
    public static RaceTelemetry? FromJson(ReadOnlySpan<byte> json, out string? problem)
    {
        problem = null;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { MaxDepth = 16 });
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out JsonElement f) || f.GetString() != Format)
            {
                problem = "it is not a telemetry file";
                return null;
            }
            int version = root.GetProperty("version").GetInt32();
            if (version != Version)
            {
                problem = $"it is of version {version}, this game reads {Version}";
                return null;
            }
            var t = new RaceTelemetry
            {
                Track = root.GetProperty("track").GetString() ?? "",
                LapLength = root.GetProperty("lapLength").GetSingle(),
                Step = root.GetProperty("step").GetSingle(),
                Sectors = root.GetProperty("sectors").GetInt32(),
            };
            if (!(t.Step > 0f) || !(t.LapLength > 0f) || t.Sectors is < 1 or > 32)
            {
                problem = "its lap length, step or sectors are out of range";
                return null;
            }
            foreach (JsonElement c in root.GetProperty("cars").EnumerateArray())
            {
                var car = new CarTrace
                {
                    Name = c.GetProperty("name").GetString() ?? "",
                    Car = c.GetProperty("car").GetString() ?? "",
                    IsPlayer = c.GetProperty("player").GetBoolean(),
                };
                foreach (JsonElement l in c.GetProperty("laps").EnumerateArray())
                {
                    int n = l.GetProperty(ChannelNames[0]).GetArrayLength();
                    var lap = new LapTrace(Math.Max(1, n))
                    {
                        Lap = l.GetProperty("lap").GetInt32(),
                        LapTime = l.GetProperty("lapTime").GetSingle(),
                        Complete = l.GetProperty("complete").GetBoolean(),
                        Count = n,
                    };
                    for (int ch = 0; ch < LapTrace.ChannelCount; ch++)
                    {
                        JsonElement arr = l.GetProperty(ChannelNames[ch]);
                        if (arr.GetArrayLength() != n)
                        {
                            problem = $"lap {lap.Lap} of '{car.Name}' has channels of different lengths";
                            return null;
                        }
                        int i = 0;
                        foreach (JsonElement v in arr.EnumerateArray()) lap.Values[ch][i++] = v.GetSingle();
                    }
                    car.Laps.Add(lap);
                }
                t.Cars.Add(car);
            }
            return t;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            problem = "it is not a telemetry file (" + e.Message + ")";
            return null;
        }
    }

    public static RaceTelemetry? Load(string path, out string? problem)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                problem = "there is no such file";
                return null;
            }
            if (info.Length > MaxBytes)
            {
                problem = $"it is {info.Length} bytes, more than a race's telemetry can be";
                return null;
            }
            return FromJson(File.ReadAllBytes(path), out problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>Writes the file beside its final name first, so a crash never leaves half a file.</summary>
    public bool TrySave(string path, Engine.Diagnostics.Logger log)
    {
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir is not null) Directory.CreateDirectory(dir);
            string temp = path + ".tmp";
            File.WriteAllBytes(temp, ToJson());
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Telemetry '{path}' could not be saved: {e.Message}");
            return false;
        }
    }

    /// <summary>A name for a race's file: the track and the local time it ended ("Track1-20261224-013000.json").</summary>
    public static string FileName(string track, DateTime localTime) =>
        Ghost.RaceDataFolder.SafeName(track) + "-" + localTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + Extension;
}
