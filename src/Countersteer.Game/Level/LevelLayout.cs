using System.Numerics;
using Countersteer.Engine.Core;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Countersteer.Game.Level;

/// <summary>
/// The data of one level of the level game, as stored in <c>content/levels/*.json</c>: a road laid
/// through control points (metres, x and z on the ground), its width, obstacles placed by distance
/// along the road and lateral offset, and where the finish line stands.
/// </summary>
public sealed class LevelLayout
{
    public string Name { get; set; } = "";

    /// <summary>Road control points [x, z] in metres, in driving order; the road runs through them smoothly.</summary>
    public List<float[]> Path { get; set; } = new();

    /// <summary>Road width, metres.</summary>
    public float RoadWidth { get; set; } = 12f;

    /// <summary>Distance from the start to the finish line, metres; 0 means the end of the road less 20 m.</summary>
    public float FinishAt { get; set; }

    public List<ObstaclePlacement> Obstacles { get; set; } = new();

    /// <summary>Obstacles that slide across the road and back, for ever: from <see cref="ObstaclePlacement.Offset"/> to <see cref="MovingObstacle.To"/>.</summary>
    public List<MovingObstacle> Movers { get; set; } = new();

    /// <summary>The optional obstacle group the obstacle button shows and hides; when absent, a cone chicane every 70 m.</summary>
    public List<ObstaclePlacement> Hurdles { get; set; } = new();

    /// <summary>Steering-side zones: distance along the road and the side they ask for ("Left" or "Right").</summary>
    public List<SteerZone> SteerZones { get; set; } = new();

    /// <summary>Ground colour as "#rrggbb".</summary>
    public string Ground { get; set; } = "#5d8a3a";

    /// <summary>Seconds from GO to reach the flag; 0 gives <see cref="DefaultTimeLimit"/>.</summary>
    public float TimeLimit { get; set; }

    public const float DefaultTimeLimit = 120f;

    /// <summary>The seconds the level allows from GO to the flag.</summary>
    public float TimeLimitSeconds => TimeLimit > 0f ? TimeLimit : DefaultTimeLimit;

    /// <summary>Seconds left on the clock at the flag for each medal; when absent, <see cref="DefaultMedals"/> of the time limit.</summary>
    public LevelMedals? Medals { get; set; }

    /// <summary>The medal thresholds of the level: its own, or the default shares of its time limit.</summary>
    public Progress.MedalThresholds MedalThresholds => Medals is { } m ? new(m.Bronze, m.Silver, m.Gold) : DefaultMedals(TimeLimitSeconds);

    /// <summary>
    /// Thresholds for a level that names none: the time limits are about 25 s more than a steered car needs, so gold
    /// asks for close to the fastest clean runs (half the limit left), silver for a run with a slip (a third), bronze
    /// for any finish with a tenth of the clock left.
    /// </summary>
    public static Progress.MedalThresholds DefaultMedals(float timeLimit) =>
        new(MathF.Round(timeLimit * 0.1f), MathF.Round(timeLimit * 0.33f), MathF.Round(timeLimit * 0.5f));

    /// <summary>The level's own name in the player's saved data: its file's name without ".json" ("level3"), set by the loader.</summary>
    [JsonIgnore]
    public string Id { get; set; } = "";
}

/// <summary>A level file's medal thresholds: seconds left on the clock at the flag.</summary>
public sealed class LevelMedals
{
    public float Bronze { get; set; }
    public float Silver { get; set; }
    public float Gold { get; set; }
}

public sealed class ObstaclePlacement
{
    /// <summary>Distance along the road from the start, metres.</summary>
    public float At { get; set; }

    /// <summary>Lateral offset from the centre line, metres; positive is right.</summary>
    public float Offset { get; set; }

    /// <summary>"cone", "crate" or "barrel".</summary>
    public string Kind { get; set; } = "cone";
}

public sealed class MovingObstacle
{
    public float At { get; set; }

    /// <summary>Lateral offsets, metres, it slides between; positive is right.</summary>
    public float Offset { get; set; }
    public float To { get; set; }

    public string Kind { get; set; } = "barrel";
}

public sealed class SteerZone
{
    public float At { get; set; }
    public string Side { get; set; } = "Left";
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true, UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(LevelLayout))]
internal sealed partial class LevelLayoutJson : JsonSerializerContext;

/// <summary>Reads and checks level files. Problems name the file, the field and what is wrong.</summary>
public static class LevelLayoutLoader
{
    public static readonly string[] ObstacleKinds = ["cone", "crate", "barrel"];

    /// <summary>Metres at the start of a road that stay free of obstacles: the start grid stands there.</summary>
    public const float StartClear = 50f;

    public static (LevelLayout? Layout, List<string> Problems) Load(string path)
    {
        var problems = new List<string>();
        string file = Path.GetFileName(path);
        LevelLayout? layout;
        if (!Path.Exists(path))
        {
            problems.Add($"{file}: file not found");
            return (null, problems);
        }
        // Bounded, regular files only: a FIFO or a link to a device in the folder must not hang the game.
        byte[]? bytes = Balance.Content.ContentFile.Read(path, out string? unreadable);
        if (bytes is null)
        {
            problems.Add($"{file}: {unreadable}");
            return (null, problems);
        }
        try
        {
            layout = JsonSerializer.Deserialize(bytes, LevelLayoutJson.Default.LevelLayout);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problems.Add($"{file}: {Describe(e)}");
            return (null, problems);
        }
        if (layout is null)
        {
            problems.Add($"{file}: the file holds no level");
            return (null, problems);
        }
        // A file with one fault repeated on every entry says so in a few lines, not in hundreds.
        List<string> found = Validate(layout).Select(p => $"{file}: {p}").ToList();
        problems.AddRange(found.Take(MaxProblemsPerFile));
        if (found.Count > MaxProblemsPerFile) problems.Add($"{file}: {found.Count - MaxProblemsPerFile} more problem(s)");
        return (problems.Count == 0 ? layout : null, problems);
    }

    private static string Describe(Exception e) => e switch
    {
        JsonException j when (j.Path ?? "").TrimStart('$', '.') is { Length: > 0 } field => $"{field}: {InWords(FirstSentence(j.Message))}",
        JsonException j => $"not valid JSON: {FirstSentence(j.Message)}",
        FileNotFoundException => "file not found",
        _ => e.Message,
    };

    // The reader's own words name .NET types; a level's author knows JSON.
    private static string InWords(string message) => message switch
    {
        _ when message.Contains("could not be mapped", StringComparison.Ordinal) => "unknown field",
        _ when message.Contains("System.Single[]", StringComparison.Ordinal) => "wrong type, expected a point [x, z]",
        _ when message.Contains("System.Single", StringComparison.Ordinal) => "wrong type, expected a number",
        _ when message.Contains("System.String", StringComparison.Ordinal) => "wrong type, expected a string",
        _ when message.Contains("System.Collections.Generic.List", StringComparison.Ordinal) => "wrong type, expected a list",
        _ when message.Contains("Countersteer.", StringComparison.Ordinal) => "wrong type, expected an object",
        _ => message,
    };

    private static string FirstSentence(string m)
    {
        int cut = m.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? m[..cut] : m;
    }

    /// <summary>No control point lies further from the origin along x or z, metres.</summary>
    public const float MaxCoordinate = 10_000f;

    /// <summary>The longest road a level may have, metres (the shipped ones run 500 to 1100 m).</summary>
    public const float MaxRoadLength = 5_000f;

    /// <summary>Control points closer than this to the one before, metres, give the road no heading there.</summary>
    public const float MinPointSpacing = 1f;

    public const int MaxPathPoints = 500;
    public const int MaxObstacles = 500;
    public const int MaxMovers = 100;
    public const int MaxSteerZones = 200;
    public const int MaxNameLength = 60;
    public const int MaxProblemsPerFile = 8;

    /// <summary>The nearest a finish line may stand to the start, metres: well past the start grid.</summary>
    public const float MinFinishAt = 100f;

    /// <summary>
    /// The level's problems, in words after the file name. Sizes, counts and coordinates are checked
    /// first and the road is only sampled when they hold: a road point at 1e30 or a road of 100 km
    /// would otherwise be sampled every 3 m before anything could say it is wrong.
    /// </summary>
    public static IEnumerable<string> Validate(LevelLayout l)
    {
        // JSON null in a list or for a list reads as a null entry: say so instead of failing on it.
        if (l.Path is null || l.Obstacles is null || l.Hurdles is null || l.Movers is null || l.SteerZones is null)
        {
            foreach ((string field, object? list) in new (string, object?)[] { ("path", l.Path), ("obstacles", l.Obstacles), ("hurdles", l.Hurdles), ("movers", l.Movers), ("steerZones", l.SteerZones) })
                if (list is null) yield return $"{field}: must be a list, not null";
            yield break;
        }
        bool countsHold = true;
        foreach ((string field, int count, int max) in new[] { ("path", l.Path.Count, MaxPathPoints), ("obstacles", l.Obstacles.Count, MaxObstacles),
                     ("hurdles", l.Hurdles.Count, MaxObstacles), ("movers", l.Movers.Count, MaxMovers), ("steerZones", l.SteerZones.Count, MaxSteerZones) })
            if (count > max)
            {
                countsHold = false;
                yield return $"{field}: {count} entries, at most {max}";
            }
        if (!countsHold) yield break;
        bool entriesHold = true;
        foreach ((string field, System.Collections.IList list) in new (string, System.Collections.IList)[] { ("obstacles", l.Obstacles), ("hurdles", l.Hurdles), ("movers", l.Movers), ("steerZones", l.SteerZones) })
            for (int i = 0; i < list.Count; i++)
                if (list[i] is null)
                {
                    entriesHold = false;
                    yield return $"{field}[{i}]: must be an object, not null";
                }
        if (string.IsNullOrWhiteSpace(l.Name)) yield return "name: must not be empty";
        else if (l.Name.Length > MaxNameLength) yield return $"name: {l.Name.Length} characters, at most {MaxNameLength}";
        else if (!Util.SafeText.IsClean(l.Name)) yield return "name: holds a control or reordering character";
        if (l.Path.Count < 2) yield return $"path: needs at least 2 points, has {l.Path.Count}";
        bool pathHolds = l.Path.Count >= 2;
        double polyline = 0;
        for (int i = 0; i < l.Path.Count; i++)
        {
            if (l.Path[i] is not { Length: 2 } p || !float.IsFinite(p[0]) || !float.IsFinite(p[1]))
            {
                pathHolds = false;
                yield return $"path[{i}]: must be [x, z] in metres";
                continue;
            }
            if (MathF.Abs(p[0]) > MaxCoordinate || MathF.Abs(p[1]) > MaxCoordinate)
            {
                pathHolds = false;
                yield return $"path[{i}]: [{p[0]}, {p[1]}] is outside ±{MaxCoordinate:0} m";
                continue;
            }
            if (i > 0 && l.Path[i - 1] is { Length: 2 } q && float.IsFinite(q[0]) && float.IsFinite(q[1]))
            {
                double step = Math.Sqrt(((double)p[0] - q[0]) * ((double)p[0] - q[0]) + ((double)p[1] - q[1]) * ((double)p[1] - q[1]));
                if (step < MinPointSpacing)
                {
                    pathHolds = false;
                    yield return $"path[{i}]: {step:0.##} m from the point before, points must be at least {MinPointSpacing:0} m apart";
                }
                polyline += step;
            }
        }
        if (!(l.RoadWidth >= 6f && l.RoadWidth <= 40f)) yield return $"roadWidth: {l.RoadWidth} is outside 6..40 m";
        if (pathHolds && polyline > MaxRoadLength)
        {
            pathHolds = false;
            yield return $"path: the road is at least {polyline:0} m long, at most {MaxRoadLength:0} m";
        }
        if (l.Ground is null || !TryParseColor(l.Ground, out _)) yield return $"ground: '{l.Ground}' is not a #rrggbb colour";
        if (!pathHolds || !entriesHold) yield break;

        float length = RoadPath.Sample(l).Length;
        // The smooth line can swing wider than the straight one through its points.
        if (length > MaxRoadLength) yield return $"path: the road is {length:0} m long, at most {MaxRoadLength:0} m";
        if (length < 100f) yield return $"path: the road is {length:0} m long, levels need at least 100 m";
        if (!(l.FinishAt >= 0f && l.FinishAt <= length - 5f)) yield return $"finishAt: {l.FinishAt} is outside the road (0..{length - 5f:0} m)";
        // A line at or behind the start grid is crossed at once, or never by a car driving on.
        else if (l.FinishAt > 0f && l.FinishAt < MinFinishAt) yield return $"finishAt: {l.FinishAt} lies on or behind the start grid: 0 (the end of the road) or at least {MinFinishAt:0} m";
        float half = l.RoadWidth * 0.5f;
        foreach ((string field, List<ObstaclePlacement> list) in new[] { ("obstacles", l.Obstacles), ("hurdles", l.Hurdles) })
            for (int i = 0; i < list.Count; i++)
            {
                ObstaclePlacement o = list[i];
                if (!(o.At >= StartClear && o.At <= length)) yield return $"{field}[{i}].at: {o.At} is outside {StartClear:0}..{length:0} m (the start grid needs the first {StartClear:0} m)";
                if (!(MathF.Abs(o.Offset) <= half - 0.5f)) yield return $"{field}[{i}].offset: {o.Offset} is off the road (|offset| <= {half - 0.5f})";
                if (!ObstacleKinds.Contains(o.Kind)) yield return $"{field}[{i}].kind: '{o.Kind}' is not one of {string.Join(", ", ObstacleKinds)}";
            }
        for (int i = 0; i < l.Movers.Count; i++)
        {
            MovingObstacle m = l.Movers[i];
            if (!(m.At >= StartClear && m.At <= length)) yield return $"movers[{i}].at: {m.At} is outside {StartClear:0}..{length:0} m";
            if (!(MathF.Abs(m.Offset) <= half - 0.5f && MathF.Abs(m.To) <= half - 0.5f)) yield return $"movers[{i}]: offsets {m.Offset} and {m.To} must stay on the road (|offset| <= {half - 0.5f})";
            if (!ObstacleKinds.Contains(m.Kind)) yield return $"movers[{i}].kind: '{m.Kind}' is not one of {string.Join(", ", ObstacleKinds)}";
        }
        for (int i = 0; i < l.SteerZones.Count; i++)
        {
            SteerZone z = l.SteerZones[i];
            if (!(z.At >= 0f && z.At <= length)) yield return $"steerZones[{i}].at: {z.At} is outside the road";
            if (z.Side is not ("Left" or "Right")) yield return $"steerZones[{i}].side: '{z.Side}' must be Left or Right";
        }
        if (l.TimeLimit != 0f && !(l.TimeLimit >= 15f && l.TimeLimit <= 600f)) yield return $"timeLimit: {l.TimeLimit} is outside 15..600 s (or 0 for {LevelLayout.DefaultTimeLimit:0} s)";
        else if (l.Medals is { } m && new Progress.MedalThresholds(m.Bronze, m.Silver, m.Gold).Problem(l.TimeLimitSeconds) is { } medals) yield return "medals: " + medals;
    }

    public static bool TryParseColor(string s, out Engine.Rendering.Color c)
    {
        c = default;
        if (s.Length != 7 || s[0] != '#') return false;
        if (!int.TryParse(s.AsSpan(1), System.Globalization.NumberStyles.HexNumber, null, out int rgb)) return false;
        c = Engine.Rendering.Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
        return true;
    }
}

/// <summary>The smooth centre line of a level road, sampled every few metres, with distances.</summary>
public sealed class RoadPath
{
    private RoadPath(List<Vector3> points, List<float> distances)
    {
        Points = points;
        Distances = distances;
    }

    public List<Vector3> Points { get; }
    public List<float> Distances { get; }
    public float Length => Distances[^1];

    public const float SampleSpacing = 3f;

    public static RoadPath Sample(LevelLayout l) => Sample(l.Path.Select(p => new Vector3(p[0], 0f, p[1])).ToList());

    /// <summary>The road with a straight extension of <paramref name="runOff"/> metres along its final heading.</summary>
    public static RoadPath WithRunOff(LevelLayout l, float runOff)
    {
        var ctrl = l.Path.Select(p => new Vector3(p[0], 0f, p[1])).ToList();
        Vector3 dir = Vector3.Normalize(ctrl[^1] - ctrl[^2]);
        ctrl.Add(ctrl[^1] + dir * runOff);
        return Sample(ctrl);
    }

    private static RoadPath Sample(List<Vector3> ctrl)
    {
        var pts = new List<Vector3>();
        for (int i = 0; i < ctrl.Count - 1; i++)
        {
            Vector3 p0 = ctrl[Math.Max(i - 1, 0)], p1 = ctrl[i], p2 = ctrl[i + 1], p3 = ctrl[Math.Min(i + 2, ctrl.Count - 1)];
            int steps = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(p1, p2) / SampleSpacing));
            for (int s = 0; s < steps; s++) pts.Add(CatmullRom(p0, p1, p2, p3, s / (float)steps));
        }
        pts.Add(ctrl[^1]);
        var dist = new List<float>(pts.Count) { 0f };
        for (int i = 1; i < pts.Count; i++) dist.Add(dist[i - 1] + Vector3.Distance(pts[i - 1], pts[i]));
        return new RoadPath(pts, dist);
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    /// <summary>Position and heading at a distance along the road (clamped to the road).</summary>
    public (Vector3 Position, Vector3 Forward) At(float distance)
    {
        distance = Math.Clamp(distance, 0f, Length);
        int i = Distances.BinarySearch(distance);
        if (i < 0) i = ~i - 1;
        i = Math.Clamp(i, 0, Points.Count - 2);
        float seg = Distances[i + 1] - Distances[i];
        float t = seg > 0f ? (distance - Distances[i]) / seg : 0f;
        Vector3 fwd = Vector3.Normalize(Points[i + 1] - Points[i]);
        return (PortableMath.Lerp(Points[i], Points[i + 1], t), fwd);
    }

    /// <summary>Right of a heading on the ground (+90 degrees about +Y).</summary>
    public static Vector3 RightOf(Vector3 forward) => Vector3.Normalize(new Vector3(forward.Z, 0f, -forward.X));
}
