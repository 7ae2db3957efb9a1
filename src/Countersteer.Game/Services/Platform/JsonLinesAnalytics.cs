using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Countersteer.Game.Services.Platform;

/// <summary>
/// Analytics kept on this machine: each event appended as one JSON line to a file (the data
/// folder's <c>analytics.jsonl</c>): its kind, id or status and progression texts, and the local
/// time in the "O" form, through <see cref="Engine.Platform.SafeFile.Append"/>: only to a regular file
/// (a FIFO, a device or a link in its place gets nothing). A failed write is logged once and the
/// game goes on.
/// </summary>
public sealed class JsonLinesAnalytics(string path, Func<DateTime> localNow, Action<string>? warn = null) : IAnalyticsService
{
    public const string FileName = "analytics.jsonl";

    /// <summary>The largest analytics file the summary reads (a line is about 150 bytes: some 400,000 events).</summary>
    public const long MaxBytes = 64L << 20;

    private bool _warned;

    public string Path => path;

    public void Initialize() { }

    public void NewDesignEvent(string id) => Append(w =>
    {
        w.WriteString("kind", "design");
        w.WriteString("id", id);
    });

    public void NewProgressionEvent(ProgressionStatus status, string progression1, string progression2, string progression3) => Append(w =>
    {
        w.WriteString("kind", "progression");
        w.WriteString("status", status == ProgressionStatus.Start ? "start" : "complete");
        w.WriteStartArray("progression");
        w.WriteStringValue(progression1);
        w.WriteStringValue(progression2);
        w.WriteStringValue(progression3);
        w.WriteEndArray();
    });

    private void Append(Action<Utf8JsonWriter> fields)
    {
        using var buffer = new MemoryStream();
        // Relaxed escaping: the "+" of a UTC offset stays readable in the file.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            fields(w);
            w.WriteString("time", new DateTimeOffset(localNow()).ToString("O", CultureInfo.InvariantCulture));
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        // A FIFO in the file's place would hold the game at the first event until something reads it.
        if (Engine.Platform.SafeFile.Append(path, buffer.GetBuffer().AsSpan(0, (int)buffer.Length), out string? problem)) return;
        if (_warned) return;
        _warned = true;
        warn?.Invoke($"Analytics: not kept, {path} {problem}");
    }
}

/// <summary>What an analytics file says: level starts and completions per level, and the completion rate.</summary>
public static class AnalyticsSummary
{
    public const string StartPrefix = "LeveStart:";
    public const string CompletePrefix = "LevelComplete:";

    /// <summary>
    /// Per level (1-based): starts, completions. A completion's id names the level after the one
    /// completed (0 after the last), so it counts for the level before it; <paramref name="levelCount"/>
    /// says which level "0" follows. Lines that are not events are skipped and counted.
    /// </summary>
    public static (SortedDictionary<int, (int Starts, int Completions)> Levels, int Skipped) Read(IEnumerable<string> lines, int levelCount)
    {
        var levels = new SortedDictionary<int, (int Starts, int Completions)>();
        int skipped = 0;
        foreach (string line in lines)
        {
            if (string.IsNullOrWhiteSpace(line)) continue;
            string? id = null;
            try
            {
                using JsonDocument doc = JsonDocument.Parse(line);
                // A line of valid JSON that is no object (5, [1,2,3], "x") is no event either.
                if (doc.RootElement.ValueKind != JsonValueKind.Object) { }
                else if (doc.RootElement.TryGetProperty("id", out JsonElement e) && e.ValueKind == JsonValueKind.String) id = e.GetString();
                else if (doc.RootElement.TryGetProperty("kind", out _)) continue;
            }
            catch (JsonException) { }
            if (id is null) { skipped++; continue; }
            if (Number(id, StartPrefix) is int started)
            {
                (int s, int c) = levels.GetValueOrDefault(started);
                levels[started] = (s + 1, c);
            }
            else if (Number(id, CompletePrefix) is int next)
            {
                int done = next == 0 ? levelCount : next;
                (int s, int c) = levels.GetValueOrDefault(done);
                levels[done] = (s, c + 1);
            }
        }
        return (levels, skipped);
    }

    public static string Format(SortedDictionary<int, (int Starts, int Completions)> levels)
    {
        var sb = new StringBuilder();
        int starts = 0, completions = 0;
        sb.AppendLine("level  starts  completions  rate");
        foreach ((int level, (int s, int c)) in levels)
        {
            starts += s;
            completions += c;
            sb.AppendLine(CultureInfo.InvariantCulture, $"{level,5}  {s,6}  {c,11}  {Rate(s, c),4}");
        }
        sb.AppendLine(CultureInfo.InvariantCulture, $"{"all",5}  {starts,6}  {completions,11}  {Rate(starts, completions),4}");
        return sb.ToString();

        static string Rate(int s, int c) => s == 0 ? "-" : (100.0 * c / s).ToString("0", CultureInfo.InvariantCulture) + "%";
    }

    private static int? Number(string id, string prefix) =>
        id.StartsWith(prefix, StringComparison.Ordinal) && int.TryParse(id.AsSpan(prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : null;
}
