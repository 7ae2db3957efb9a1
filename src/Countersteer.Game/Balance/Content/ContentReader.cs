/*
 * Turns a folder of JSON files into a linked graph of assets, or into a list of what is wrong with
 * them. Read makes a fresh reader and asks for the root; Ref resolves a name, and on its first use
 * Load parses the file, creates an unfilled asset and queues it. ReadAll then empties the queue
 * through Fill, whose methods copy and check values and call Ref for further names, which can
 * queue more. Rules that compare assets run last, once the queue is empty. Problems gather in one
 * shared list, and a single entry there withholds the settings.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using System.Text.RegularExpressions;
using Countersteer.Engine.Audio;
using Countersteer.Engine.Core;
using Countersteer.Game.Util;
using GameBalance;
using Ruvo_Physics.Wheel;

namespace Countersteer.Game.Balance.Content;

/// <summary>What a content read produced: the root when nothing was wrong, and every problem found.</summary>
public sealed record ContentReadResult(Settings? Settings, IReadOnlyList<AssetProblem> Problems, int AssetCount)
{
    /// <summary>
    /// The constructor is public, so both parts are tested; Read itself already passes null
    /// settings as soon as there is one problem.
    /// </summary>
    public bool IsValid => Settings is not null && Problems.Count == 0;
}

/// <summary>
/// Reads the root asset "Settings" and every asset it reaches from a content folder (one JSON file
/// per asset, named after the asset) and checks them. It never stops at the first problem and never
/// throws for bad data: each problem names the file, the field path and what is wrong.
/// </summary>
public sealed partial class ContentReader
{
    /// <summary>
    /// Names the root's file as well (Settings.json). It also stands in as the source of a
    /// reference that no file made.
    /// </summary>
    public const string RootName = "Settings";

    private readonly string _root;
    /// <summary>
    /// Only grows during a read. Load compares its count before and after the raw checks to learn
    /// whether the file at hand added anything.
    /// </summary>
    private readonly List<AssetProblem> _problems = new();
    /// <summary>
    /// Holds each name that was looked up, with null for one that failed to load. A second
    /// reference to a broken asset then returns null without reading the file or reporting it
    /// again. The comparison is ordinal, so names that differ in case are separate keys.
    /// </summary>
    private readonly Dictionary<string, Entry?> _entries = new(StringComparer.Ordinal);
    /// <summary>
    /// Assets that exist but still hold their defaults. Queueing them instead of filling them
    /// inside Ref lets assets refer to each other in a circle: a track whose unlock rule leads back
    /// to it gets the one shared instance, and the values follow when its turn comes.
    /// </summary>
    private readonly Queue<Entry> _toFill = new();
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    /// <summary>
    /// Null when the caller has no scene list; scene names are then checked only for being set.
    /// </summary>
    private readonly Func<string, bool>? _sceneExists;
    /// <summary>
    /// Filled by FillRegime and consulted after the queue is empty, since a track or cup may be
    /// filled before its regime is.
    /// </summary>
    private readonly HashSet<RegimeSettings> _incompleteRegimes = new();

    /// <summary>
    /// Keeps the asset with its file name and its raw values. Data serves the one call of Fill;
    /// File is still needed afterwards, when the checks across assets report against it.
    /// </summary>
    private sealed record Entry(string File, Asset Asset, AssetData Data);

    /// <summary>
    /// Private because an instance carries the state of a single read; Read makes a new one, so no
    /// problem or cached asset passes from one read to the next.
    /// </summary>
    private ContentReader(string contentRoot, Func<string, bool>? sceneExists)
    {
        _root = contentRoot;
        _sceneExists = sceneExists;
    }

    /// <summary>
    /// Reads and checks the content. With <paramref name="sceneExists"/> (the scene list of a set-up
    /// world) the track and regime scene names are checked too.
    /// </summary>
    public static ContentReadResult Read(string contentRoot, Func<string, bool>? sceneExists = null)
    {
        var reader = new ContentReader(contentRoot, sceneExists);
        Settings? settings = reader.ReadAll();
        // One problem is enough to withhold the settings, because the asset graph may then hold
        // nulls or refused values. AssetCount leaves out the null entries, so it counts the files
        // that loaded, not the names that were tried.
        return new ContentReadResult(reader._problems.Count == 0 ? settings : null, reader._problems,
            reader._entries.Values.Count(e => e is not null));
    }

    private Settings? ReadAll()
    {
        if (!Directory.Exists(_root))
        {
            Problem(_root, "", "content folder not found");
            return null;
        }
        // No file names the root, hence the null: Load then reports a missing root against
        // Settings.json itself rather than against a field of some other file.
        Settings? settings = Ref<Settings>(RootName, null, "");
        while (_toFill.Count > 0) Fill(_toFill.Dequeue());
        // Waits for the empty queue because it compares car counts, regimes and track lists, which
        // an asset lacks until it is filled.
        if (settings is not null) CheckAcrossAssets(settings);
        return settings;
    }

    // ---- problems ----

    private void Problem(string file, string field, string message) => _problems.Add(new AssetProblem(file, field, message));

    /// <summary>
    /// Reports and carries on, so one read collects as many problems as it can. Code after a
    /// Require cannot take the condition as met: anything that would index or dereference needs its
    /// own guard.
    /// </summary>
    private void Require(bool ok, string file, string field, string message)
    {
        if (!ok) Problem(file, field, message);
    }

    /// <summary>
    /// The invariant culture keeps messages the same on every machine: 0.5 is not shown as 0,5
    /// under a culture that uses a decimal comma.
    /// </summary>
    private static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>A number that must lie in <paramref name="min"/>..<paramref name="max"/> (<paramref name="unit"/> after the range, if any).</summary>
    private void Range(float v, float min, float max, string file, string field, string unit = "") =>
        Require(v >= min && v <= max, file, field, $"must lie in {Num(min)}..{Num(max)}{(unit.Length > 0 ? " " + unit : "")} (is {Num(v)})");

    // ---- references ----

    [GeneratedRegex("^[A-Za-z0-9_][A-Za-z0-9_ .-]*$")]
    private static partial Regex AssetNamePattern();

    /// <summary>
    /// The asset named <paramref name="name"/> as a <typeparamref name="T"/>, read on first use.
    /// Null (and a problem) when it is unset, missing, broken or of another kind.
    /// </summary>
    private T? Ref<T>(string? name, string? fromFile, string field) where T : Asset
    {
        // The file to blame for a bad reference. The fromFile parameter itself stays null for the
        // root, because Load words its message by it.
        string from = fromFile ?? RootName + ".json";
        if (string.IsNullOrWhiteSpace(name))
        {
            Problem(from, field, $"must name a {typeof(T).Name} asset");
            return null;
        }
        // Names become file names: nothing that could leave the content folder.
        if (!AssetNamePattern().IsMatch(name) || name.Contains("..", StringComparison.Ordinal))
        {
            Problem(from, field, $"'{name}' is not an asset name (letters, digits, '_', '-', '.', spaces)");
            return null;
        }
        // A hit may carry null, which means an earlier load failed and was reported then; the
        // caller gets null and no second message.
        if (!_entries.TryGetValue(name, out Entry? entry))
        {
            entry = Load(name, fromFile, field);
            _entries[name] = entry;
        }
        if (entry is null) return null;
        // The test accepts derived kinds, so a DriftRegimeSettings satisfies a reference to a
        // RegimeSettings. A mismatch is reported for each reference that makes it, because the
        // asset may be fine where another file uses it.
        if (entry.Asset is T t) return t;
        Problem(from, field, $"'{name}' is a {entry.Asset.GetType().Name}, expected a {typeof(T).Name}");
        return null;
    }

    /// <summary>
    /// Goes from a name to a queued entry in stages: the name on disk, the bytes, the raw JSON, the
    /// kind, then the typed data. A stage that fails reports and returns null. The raw stage comes
    /// before the typed one because only there can a field that was left out be told from one that
    /// equals its default.
    /// </summary>
    private Entry? Load(string name, string? fromFile, string field)
    {
        string file = name + ".json";
        string path = Path.Combine(_root, file);
        string? onDisk = FileNameOnDisk(file);
        // Compared with the directory listing, not by asking whether the path exists: a file
        // system that ignores case would say yes to car.json when the file is Car.json.
        if (onDisk != file)
        {
            // Names are keys of the player's saved data, so a name differing only in case is another asset.
            string hint = onDisk is null ? "" : $"; the file is {onDisk} and asset names are case-sensitive";
            if (fromFile is null) Problem(file, "", $"file not found in {_root}{hint}");
            else Problem(fromFile, field, $"asset '{name}' not found (no {file} in the content folder{hint})");
            return null;
        }
        if (ContentFile.Read(path, out string? fileProblem) is not { } bytes)
        {
            Problem(file, "", fileProblem!);
            return null;
        }

        string? kind;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            // TryGetProperty throws InvalidOperationException on anything but an object, and the
            // catch below takes JsonException only, so an array or a bare value must be turned
            // away here.
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Problem(file, "", "must hold one JSON object");
                return null;
            }
            // A Type that is absent and one that is not a string both become null. The report
            // waits until the raw checks have run, so bad numbers are named even in a file without
            // a kind.
            kind = doc.RootElement.TryGetProperty("Type", out JsonElement t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
            int before = _problems.Count;
            CheckNumbers(file, doc.RootElement, "");
            if (kind == "CarPreset") CheckCarFieldsPresent(file, doc.RootElement);
            // A file that failed the raw checks is not deserialized, so the same bad number is not
            // reported a second time by the range checks of the Fill methods.
            if (_problems.Count != before) return null;
        }
        catch (JsonException e)
        {
            Problem(file, "", "is not valid JSON: " + Describe(e));
            return null;
        }

        if (kind is null)
        {
            Problem(file, "Type", "missing: must name the kind of asset (" + string.Join(", ", Kinds.Keys) + ")");
            return null;
        }
        if (!Kinds.TryGetValue(kind, out Kind? k))
        {
            Problem(file, "Type", $"unknown kind '{kind}' (one of " + string.Join(", ", Kinds.Keys) + ")");
            return null;
        }

        AssetData? data;
        try
        {
            data = (AssetData?)JsonSerializer.Deserialize(bytes, k.TypeInfo);
        }
        catch (JsonException e)
        {
            // Errors thrown by the vector, colour and layer converters arrive here as well. The
            // exception's path is turned into the field, so the message points into the file.
            Problem(file, FieldOf(e), Describe(e));
            return null;
        }
        if (data is null)
        {
            Problem(file, "", "is empty");
            return null;
        }
        // The new asset has its name and defaults but none of the file's values; nothing in it
        // should be relied on before Fill has run. Ref calls Load once per name, so an asset is
        // queued once.
        var entry = new Entry(file, k.Create(name), data);
        _toFill.Enqueue(entry);
        return entry;
    }

    /// <summary>No number in the game data is larger in size: a car, a track or a price beyond it is a typing slip.</summary>
    public const double MaxNumber = 1e6;

    /// <summary>No text in the game data is longer: names, captions and descriptions are all shorter.</summary>
    public const int MaxText = 300;

    /// <summary>
    /// Every number must be finite as the game reads it (a float) and within ±<see cref="MaxNumber"/>;
    /// every text at most <see cref="MaxText"/> characters, with no control or reordering characters
    /// (a terminal obeys them when the text is printed, and they reorder what the screen shows).
    /// </summary>
    private void CheckNumbers(string file, JsonElement e, string path)
    {
        // Walks the raw tree, so it reaches fields that no Fill method checks. The path grows on
        // the way down: the first number of the third wheel centre is reported as
        // m_CarTemplate.WheelPositions[2][0].
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                string text = e.GetString() ?? "";
                // A text that is too long gets the length message alone; its characters are looked
                // at only when the length is fine.
                if (text.Length > MaxText) Problem(file, path, $"is {text.Length} characters long, more than any text of the game ({MaxText})");
                else if (!Util.SafeText.IsClean(text)) Problem(file, path, "holds a control or reordering character");
                break;
            case JsonValueKind.Object:
                foreach (JsonProperty p in e.EnumerateObject()) CheckNumbers(file, p.Value, path.Length == 0 ? p.Name : path + "." + p.Name);
                break;
            case JsonValueKind.Array:
                int i = 0;
                foreach (JsonElement item in e.EnumerateArray()) CheckNumbers(file, item, $"{path}[{i++}]");
                break;
            case JsonValueKind.Number:
                // The limit is inclusive: 1000000 passes and 1000001 does not. The message quotes
                // the raw text because v may be infinite and would not show what the file says.
                if (!e.TryGetDouble(out double v) || !double.IsFinite(v) || !float.IsFinite((float)v) || Math.Abs(v) > MaxNumber)
                    Problem(file, path, $"is {e.GetRawText()}: numbers in the game data are finite and lie within -{MaxNumber:0} .. {MaxNumber:0}");
                break;
        }
    }

    // A car's fields that have a default in code but no sensible one for a car: left out, the car would silently weigh 1300 kg.
    private static readonly string[] RequiredCarFields =
        ["Mass", "CenterOfMass", "BodySize", "WheelPositions", "WheelRadius", "WheelMass", "SuspensionDistance", "Spring", "Damper", "CarConfig"];

    /// <summary>
    /// These names and the ones above are compared ordinally with the property names in the JSON.
    /// Whoever renames such a field must rename it here too, or every car would be reported as
    /// lacking it.
    /// </summary>
    private static readonly string[] RequiredCarConfigFields =
        ["MaxMotorTorque", "MotorTorqueFromRpmCurve", "MaxRPM", "MinRPM", "GearsRatio", "MainRatio", "MaxBrakeTorque", "DriveType", "MaxSteerAngle"];

    /// <summary>
    /// Looks at the raw JSON because the typed object has lost the difference: a Mass left out and
    /// a Mass written with the default value look alike there.
    /// </summary>
    private void CheckCarFieldsPresent(string file, JsonElement root)
    {
        if (!root.TryGetProperty("m_CarTemplate", out JsonElement t) || t.ValueKind != JsonValueKind.Object) return;
        foreach (string f in RequiredCarFields)
            if (!t.TryGetProperty(f, out _)) Problem(file, "m_CarTemplate." + f, "missing: every car states it");
        // A CarConfig left out was already reported by the loop above, so its fields are not
        // listed one by one as well.
        if (!t.TryGetProperty("CarConfig", out JsonElement c) || c.ValueKind != JsonValueKind.Object) return;
        foreach (string f in RequiredCarConfigFields)
            if (!c.TryGetProperty(f, out _)) Problem(file, "m_CarTemplate.CarConfig." + f, "missing: every car states it");
    }

    /// <summary>
    /// The listing is taken at the first load and kept for the reader's life; a file added while
    /// the read is running is not seen.
    /// </summary>
    private HashSet<string>? _filesOnDisk;
    private Dictionary<string, string>? _filesIgnoringCase;

    /// <summary>
    /// The file's name as stored: the name itself when that file exists, else a name differing only
    /// in case (for the hint); null when there is none.
    /// </summary>
    private string? FileNameOnDisk(string file)
    {
        if (_filesOnDisk is null || _filesIgnoringCase is null)
        {
            _filesOnDisk = new HashSet<string>(StringComparer.Ordinal);
            _filesIgnoringCase = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            // Lists the folder itself and not its subfolders, so an asset must lie at the top
            // level to be found.
            foreach (string f in Directory.EnumerateFiles(_root, "*.json"))
            {
                string n = Path.GetFileName(f);
                _filesOnDisk.Add(n);
                // TryAdd keeps the first of two names that differ only in case, where Add would
                // throw. The exact set holds both, so each can still be found by its own name.
                _filesIgnoringCase.TryAdd(n, n);
            }
        }
        // An exact match wins. Asked for car.json with only Car.json on disk, the method returns
        // Car.json; Load sees that the two differ and uses the returned name in its hint.
        if (_filesOnDisk.Contains(file)) return file;
        return _filesIgnoringCase.TryGetValue(file, out string? other) ? other : null;
    }

    /// <summary>
    /// Joins the two halves of a kind: how to read its file form and how to make the unfilled
    /// asset. The two must match a case in FillByKind, or filling ends in its exception, which Fill
    /// reports as a problem.
    /// </summary>
    private sealed record Kind(JsonTypeInfo TypeInfo, Func<string, Asset> Create);

    /// <summary>
    /// Keyed by the text of Type, with case: carpreset is an unknown kind. A new kind needs its
    /// data class, a JsonSerializable attribute on the context, a row here and a case in
    /// FillByKind.
    /// </summary>
    private static readonly Dictionary<string, Kind> Kinds = new(StringComparer.Ordinal)
    {
        ["Settings"] = new(ContentJsonContext.Default.SettingsData, n => new Settings(n)),
        ["GameSettings"] = new(ContentJsonContext.Default.GameSettingsData, n => new GameSettings(n)),
        ["GraphicsSettings"] = new(ContentJsonContext.Default.GraphicsSettingsData, n => new GraphicsSettings(n)),
        ["LayerSettings"] = new(ContentJsonContext.Default.LayerSettingsData, n => new LayerSettings(n)),
        ["SoundSettings"] = new(ContentJsonContext.Default.SoundSettingsData, n => new SoundSettings(n)),
        ["ResourcesSettings"] = new(ContentJsonContext.Default.ResourcesSettingsData, n => new ResourcesSettings(n)),
        ["RegimeSettings"] = new(ContentJsonContext.Default.RegimeSettingsData, n => new RegimeSettings(n)),
        ["DriftRegimeSettings"] = new(ContentJsonContext.Default.DriftRegimeSettingsData, n => new DriftRegimeSettings(n)),
        ["TrackPreset"] = new(ContentJsonContext.Default.TrackPresetData, n => new TrackPreset(n)),
        ["CarPreset"] = new(ContentJsonContext.Default.CarPresetData, n => new CarPreset(n)),
        ["CupPreset"] = new(ContentJsonContext.Default.CupPresetData, n => new CupPreset(n)),
        ["DailyChallengeSettings"] = new(ContentJsonContext.Default.DailyChallengeSettingsData, n => new DailyChallengeSettings(n)),
    };

    // ---- JSON errors in words ----

    [GeneratedRegex(@"could not be converted to ([\w.`\[\]]+)")]
    private static partial Regex ConvertedTo();

    /// <summary>
    /// Both patterns depend on the wording of the serializer's messages. Where neither matches,
    /// Describe falls back to the serializer's own sentence, shortened, so a change of wording
    /// costs clarity but not the report.
    /// </summary>
    [GeneratedRegex(@"property '([^']*)' could not be mapped")]
    private static partial Regex UnmappedProperty();

    /// <summary>
    /// Brings the serializer's path into the form the other checks use: $.m_Prizes[1] becomes
    /// m_Prizes[1], and a bare $ becomes the empty field that stands for the whole file.
    /// </summary>
    private static string FieldOf(JsonException e)
    {
        Match m = UnmappedProperty().Match(e.Message);
        string path = e.Path ?? "$";
        // For an unknown member the path may stop at the object that holds it, so the name is
        // added, unless the path already ends with it.
        if (m.Success && !path.EndsWith("." + m.Groups[1].Value, StringComparison.Ordinal)) path = path + "." + m.Groups[1].Value;
        path = path == "$" ? "" : path.StartsWith("$.", StringComparison.Ordinal) ? path[2..] : path.TrimStart('$');
        return path;
    }

    private static string Describe(JsonException e)
    {
        string line = e.LineNumber is long l ? $" (line {l + 1})" : "";
        if (UnmappedProperty().IsMatch(e.Message)) return "unknown field" + line;
        Match m = ConvertedTo().Match(e.Message);
        if (m.Success) return "wrong type, expected " + TypeWords(m.Groups[1].Value.TrimEnd('.')) + line;
        string msg = e.Message;
        // The serializer appends the path and position to its sentence. The problem already
        // carries the field and the line, so the text is cut at the first of these marks; without
        // one it is kept whole.
        int cut = msg.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut < 0) cut = msg.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut >= 0) msg = msg[..cut];
        return msg.TrimEnd('.', ' ') + line;
    }

    private static string TypeWords(string clrType)
    {
        // Lists are tested first because a generic list's name ends in its element type:
        // List`1[System.Int32] would fall through to the last arm and read as an object (Int32]).
        if (clrType.Contains("List", StringComparison.Ordinal) || clrType.EndsWith("[]", StringComparison.Ordinal)) return "a list";
        // Enum types are matched by the end of their name, whatever the namespace. The values of
        // UnlockType, DriveType and CarBodyStyle are written out by hand, here and in the messages
        // of the Fill checks, so a new member has to be added in both places; those of
        // ChallengeKind come from the enum.
        return clrType switch
        {
            "System.Int32" or "System.Int64" or "System.Byte" => "a whole number",
            "System.Single" or "System.Double" => "a number",
            "System.String" => "a string",
            "System.Boolean" => "true or false",
            _ when clrType.EndsWith("UnlockType", StringComparison.Ordinal) => "one of Unlocked, UnlockByMoney, UnlockByTrackComleted",
            _ when clrType.EndsWith("DriveType", StringComparison.Ordinal) => "one of AWD, FWD, RWD",
            _ when clrType.EndsWith("CarBodyStyle", StringComparison.Ordinal) => "one of Coupe, Hatch, GT, Rally, Muscle",
            _ when clrType.EndsWith("ChallengeKind", StringComparison.Ordinal) => "one of " + string.Join(", ", Enum.GetNames<ChallengeKind>()),
            _ => "an object (" + clrType[(clrType.LastIndexOf('.') + 1)..] + ")",
        };
    }

    // ---- filling the assets ----

    private void Fill(Entry e)
    {
        // An exception ends the filling of this asset only: its remaining checks are skipped, what
        // was copied stays, and the queue goes on. The problem recorded below keeps the
        // half-filled asset from being handed out. Exceptions of other types pass through to the
        // caller of Read.
        try
        {
            FillByKind(e);
        }
        catch (Exception ex) when (ex is NullReferenceException or ArgumentException or InvalidOperationException or IndexOutOfRangeException)
        {
            // A value the checks did not foresee (a null where a list belongs, say) must still end in a message.
            Problem(e.File, "", "has a value the game cannot use: " + ex.Message);
        }
    }

    /// <summary>A list field written as null reads as empty, with a problem.</summary>
    private List<T> ListOf<T>(List<T>? list, string f, string field)
    {
        // The empty list lets the caller's counts and loops run on. Where at least one entry is
        // needed, null therefore gives two problems: m_Tracks would be called both not a list and
        // too short.
        if (list is not null) return list;
        Problem(f, field, "must be a list, not null");
        return [];
    }

    /// <summary>
    /// A string field can be null despite its declared type, when the file says so. This reports
    /// nothing; a field that must be set has its own Require.
    /// </summary>
    private static string Text(string? s) => s ?? "";

    // A name the menus, the HUD and the results show: as long as a name read from a file may be.
    private void Caption(string? s, string f, string field)
    {
        // Longer than any text is said once, by the check of every text.
        if (s is not null && s.Length > Util.SafeText.MaxName && s.Length <= MaxText)
            Problem(f, field, $"is {s.Length} characters long, more than a name the screens show ({Util.SafeText.MaxName})");
    }

    private void FillByKind(Entry e)
    {
        switch (e.Asset, e.Data)
        {
            case (Settings a, SettingsData d): FillSettings(e.File, a, d); break;
            case (GameSettings a, GameSettingsData d): FillGame(e.File, a, d); break;
            case (GraphicsSettings a, GraphicsSettingsData d): FillGraphics(e.File, a, d); break;
            case (LayerSettings a, LayerSettingsData d): FillLayers(a, d); break;
            case (SoundSettings a, SoundSettingsData d): FillSound(e.File, a, d); break;
            case (ResourcesSettings a, ResourcesSettingsData d): FillResources(e.File, a, d); break;
            // Must stand above the regime case: the drift asset and its data derive from the
            // regime ones, so the base case would match them too and the drift values would not be
            // copied.
            case (DriftRegimeSettings a, DriftRegimeSettingsData d): FillDrift(e.File, a, d); break;
            case (RegimeSettings a, RegimeSettingsData d): FillRegime(e.File, a, d); break;
            case (TrackPreset a, TrackPresetData d): FillTrack(e.File, a, d); break;
            case (CarPreset a, CarPresetData d): FillCar(e.File, a, d); break;
            case (CupPreset a, CupPresetData d): FillCup(e.File, a, d); break;
            case (DailyChallengeSettings a, DailyChallengeSettingsData d): FillChallenges(e.File, a, d); break;
            default: throw new InvalidOperationException($"No reader for {e.Asset.GetType().Name}.");
        }
    }

    private void FillSettings(string f, Settings a, SettingsData d)
    {
        // The ! only quiets the compiler. A reference that fails leaves null in the asset, and its
        // recorded problem makes Read withhold the settings; code that runs during the read, such
        // as CheckAcrossAssets, must still expect the null.
        a.m_GameSettings = Ref<GameSettings>(d.m_GameSettings, f, "m_GameSettings")!;
        a.m_GraphicsSettings = Ref<GraphicsSettings>(d.m_GraphicsSettings, f, "m_GraphicsSettings")!;
        a.m_LayerSettings = Ref<LayerSettings>(d.m_LayerSettings, f, "m_LayerSettings")!;
        a.m_SoundSettings = Ref<SoundSettings>(d.m_SoundSettings, f, "m_SoundSettings")!;
        a.m_ResourcesSettings = Ref<ResourcesSettings>(d.m_ResourcesSettings, f, "m_ResourcesSettings")!;
    }

    private void FillGame(string f, GameSettings a, GameSettingsData d)
    {
        Require(!string.IsNullOrWhiteSpace(d.m_MainMenuSceneName), f, "m_MainMenuSceneName", "must name the main menu scene");
        a.m_MainMenuSceneName = Text(d.m_MainMenuSceneName);
        // The pause menu's and the results' exits load it.
        RequireScene(d.m_MainMenuSceneName, f, "m_MainMenuSceneName");
        // The default and race slots accept either kind of regime, as a drift regime is a regime
        // too; only the drift slot insists on the derived kind.
        a.m_DefaultRegimeSettings = Ref<RegimeSettings>(d.m_DefaultRegimeSettings, f, "m_DefaultRegimeSettings")!;
        a.m_RaceRegimeSettings = Ref<RegimeSettings>(d.m_RaceRegimeSettings, f, "m_RaceRegimeSettings")!;
        a.m_DriftRegimeSettings = Ref<DriftRegimeSettings>(d.m_DriftRegimeSettings, f, "m_DriftRegimeSettings")!;
        d.m_Tracks = ListOf(d.m_Tracks, f, "m_Tracks");
        d.m_BotNames = ListOf(d.m_BotNames, f, "m_BotNames");
        Require(d.m_Tracks.Count > 0, f, "m_Tracks", "must list at least one track (a session runs on the first)");
        // A track listed twice would show twice and share one record and one completion flag.
        a.m_Tracks = EachOnce<TrackPreset>(d.m_Tracks, f, "m_Tracks");
        // Blank names count toward the two, so a list of one good name and one blank passes here
        // and is reported by the loop below.
        Require(d.m_BotNames.Count >= 2, f, "m_BotNames", $"must hold at least two names (has {d.m_BotNames.Count})");
        a.m_BotNames = new List<string>(d.m_BotNames.Count);
        for (int i = 0; i < d.m_BotNames.Count; i++)
        {
            string? n = d.m_BotNames[i];
            Require(!string.IsNullOrWhiteSpace(n), f, $"m_BotNames[{i}]", "must not be empty");
            a.m_BotNames.Add(n ?? "");
        }
        // Cups and the daily challenges are optional: a game without them offers single races only.
        a.m_Cups = EachOnce<CupPreset>(ListOf(d.m_Cups, f, "m_Cups"), f, "m_Cups");
        // Null means that there are no challenges. An empty string is not null: it goes to Ref and
        // is reported as a name that was not given.
        a.m_DailyChallenges = d.m_DailyChallenges is null ? null : Ref<DailyChallengeSettings>(d.m_DailyChallenges, f, "m_DailyChallenges");
    }

    /// <summary>The assets a list names, each read once; a name listed again is a problem and is left out.</summary>
    private List<T> EachOnce<T>(List<string?> names, string f, string field) where T : Asset
    {
        var assets = new List<T>(names.Count);
        for (int i = 0; i < names.Count; i++)
        {
            // IndexOf finds the first equal entry: in [A, B, A] the last one gets first = 0, which
            // is below 2, so it is reported and not resolved. Comparing names is enough, because
            // one name leads to one asset. Two null entries count as equal as well.
            int first = names.IndexOf(names[i]);
            if (first < i)
            {
                Problem(f, $"{field}[{i}]", $"'{names[i]}' is listed already ({field}[{first}])");
                continue;
            }
            // An entry that fails to resolve is left out, so the result can be shorter than the
            // list, and its positions need not match those in the file.
            if (Ref<T>(names[i], f, $"{field}[{i}]") is T asset) assets.Add(asset);
        }
        return assets;
    }

    /// <summary>Races in a cup: two at the least, a sitting's worth at the most.</summary>
    public const int MinCupRaces = 2, MaxCupRaces = 6;

    private void FillCup(string f, CupPreset a, CupPresetData d)
    {
        Require(!string.IsNullOrWhiteSpace(d.m_CupName), f, "m_CupName", "must not be empty");
        Caption(d.m_CupName, f, "m_CupName");
        a.m_CupName = Text(d.m_CupName);
        d.m_Tracks = ListOf(d.m_Tracks, f, "m_Tracks");
        d.m_Prizes = ListOf(d.m_Prizes, f, "m_Prizes");
        Require(d.m_Tracks.Count >= MinCupRaces && d.m_Tracks.Count <= MaxCupRaces, f, "m_Tracks",
            $"a cup runs {MinCupRaces} to {MaxCupRaces} races (lists {d.m_Tracks.Count})");
        // Unlike the game's own track list, a cup may name a track more than once; each mention
        // becomes a race of its own.
        a.m_Tracks = new List<TrackPreset>(d.m_Tracks.Count);
        for (int i = 0; i < d.m_Tracks.Count; i++)
            if (Ref<TrackPreset>(d.m_Tracks[i], f, $"m_Tracks[{i}]") is TrackPreset t) a.m_Tracks.Add(t);
        Require(d.m_Opponents >= 1 && d.m_Opponents <= 7, f, "m_Opponents", $"must lie in 1..7 (is {d.m_Opponents})");
        a.m_Opponents = d.m_Opponents;
        // The places are the opponents and the player. The limit follows the count as written,
        // even one refused just above: with 0 opponents there is room for a single prize.
        Require(d.m_Prizes.Count >= 1 && d.m_Prizes.Count <= d.m_Opponents + 1, f, "m_Prizes",
            $"must hold 1 to {d.m_Opponents + 1} prizes, one per final place from the first (holds {d.m_Prizes.Count})");
        for (int i = 0; i < d.m_Prizes.Count; i++)
        {
            Require(d.m_Prizes[i] >= 0, f, $"m_Prizes[{i}]", "must not be negative");
            // Equal prizes pass: 300, 300, 100 is accepted, while 300, 100, 200 is reported at
            // index 2. The first prize has nothing above it to be compared with.
            if (i > 0) Require(d.m_Prizes[i] <= d.m_Prizes[i - 1], f, $"m_Prizes[{i}]", "a lower place must not pay more than the one above it");
        }
        a.m_Prizes = new List<int>(d.m_Prizes);
    }

    private void FillChallenges(string f, DailyChallengeSettings a, DailyChallengeSettingsData d)
    {
        d.m_Challenges = ListOf(d.m_Challenges, f, "m_Challenges");
        Require(d.m_Challenges.Count >= 1, f, "m_Challenges", "must list at least one challenge");
        a.m_Challenges = new List<DailyChallengeSpec>(d.m_Challenges.Count);
        for (int i = 0; i < d.m_Challenges.Count; i++)
        {
            string field = $"m_Challenges[{i}]";
            // A null entry is reported and skipped, since there is no kind to choose the other
            // checks by.
            if (d.m_Challenges[i] is not { } c)
            {
                Problem(f, field, "must be an object, not null");
                continue;
            }
            var spec = new DailyChallengeSpec { Kind = c.Kind, Target = c.Target, Reward = c.Reward };
            Range(c.Reward, 1, 100_000, f, field + ".Reward");
            // Asked of the spec, so this method has no list of its own of the kinds that are
            // raced. The answer decides whether Track must be named or must stay null.
            bool race = spec.IsRace;
            if (race) spec.Track = Ref<TrackPreset>(c.Track, f, field + ".Track");
            else Require(c.Track is null && c.Car is null, f, field, $"a {c.Kind} challenge is driven in the level game: no Track or Car");
            // Three cases: LapTime must name a car, another race kind must not, and a kind that is
            // not raced was dealt with above. The else if keeps that last kind from being reported
            // twice for one car.
            if (c.Kind == ChallengeKind.LapTime) spec.Car = Ref<CarPreset>(c.Car, f, field + ".Car");
            else if (race) Require(c.Car is null, f, field + ".Car", $"a {c.Kind} challenge takes any car");
            // Target has a different unit for each kind, seconds or points, so there is no common
            // range. For the remaining kinds it is copied as it stands.
            if (c.Kind == ChallengeKind.LapTime) Range(c.Target, 5f, 600f, f, field + ".Target", "s");
            else if (c.Kind == ChallengeKind.DriftScore) Range(c.Target, 1f, 1_000_000f, f, field + ".Target", "points");
            a.m_Challenges.Add(spec);
        }
    }

    /// <summary>
    /// A blank name is passed over without a word because the callers report it themselves, each in
    /// terms of its own field.
    /// </summary>
    private void RequireScene(string? scene, string f, string field)
    {
        if (_sceneExists is null || string.IsNullOrWhiteSpace(scene)) return;
        Require(_sceneExists(scene), f, field, $"no scene '{scene}' is registered");
    }

    private void FillGraphics(string f, GraphicsSettings a, GraphicsSettingsData d)
    {
        Require(d.m_TargetFPSStandalone > 0, f, "m_TargetFPSStandalone", "must be greater than 0");
        Require(d.m_TargetFPSMobile > 0, f, "m_TargetFPSMobile", "must be greater than 0");
        a.m_TargetFPSStandalone = d.m_TargetFPSStandalone;
        a.m_TargetFPSMobile = d.m_TargetFPSMobile;
    }

    /// <summary>
    /// Needs no file name because it reports nothing: the layer converter has already refused
    /// numbers outside 0..31, and a mask written as null counts as one without layers.
    /// </summary>
    private static void FillLayers(LayerSettings a, LayerSettingsData d)
    {
        a.m_RoadMask = MaskOf(d.m_RoadMask ?? []);
        a.m_BrakingGroundMask = MaskOf(d.m_BrakingGroundMask ?? []);
        a.m_RoadLayer = d.m_RoadLayer;
        a.m_BrakingGroundLayer = d.m_BrakingGroundLayer;
        a.m_ObstaclesLayer = d.m_ObstaclesLayer;
        a.m_BarriersLayer = d.m_BarriersLayer;
        a.m_FinishTriggersLayer = d.m_FinishTriggersLayer;
    }

    private static int MaskOf(List<Layer> layers)
    {
        int m = 0;
        // Sets one bit per layer: [0, 3] gives 1 | 8 = 9. A layer listed twice changes nothing,
        // and an empty list gives 0. Layer 31 sets the sign bit, so a mask that holds it is a
        // negative int.
        foreach (Layer l in layers) m |= 1 << l;
        return m;
    }

    private void FillSound(string f, SoundSettings a, SoundSettingsData d)
    {
        Require(!string.IsNullOrWhiteSpace(d.m_StandartSnapshot), f, "m_StandartSnapshot", "must name a mixer snapshot");
        Require(!string.IsNullOrWhiteSpace(d.m_PauseSnapshot), f, "m_PauseSnapshot", "must name a mixer snapshot");
        Require(!string.IsNullOrWhiteSpace(d.m_MuteSnapshot), f, "m_MuteSnapshot", "must name a mixer snapshot");
        a.m_StandartSnapshot = Text(d.m_StandartSnapshot);
        a.m_PauseSnapshot = Text(d.m_PauseSnapshot);
        a.m_MuteSnapshot = Text(d.m_MuteSnapshot);
        d.m_Layers = ListOf(d.m_Layers, f, "m_Layers");
        d.m_AudioClips = ListOf(d.m_AudioClips, f, "m_AudioClips");
        a.m_AsphaltSlip = Clip(d.m_AsphaltSlip, f, "m_AsphaltSlip");
        a.m_GroundSlip = Clip(d.m_GroundSlip, f, "m_GroundSlip");
        Require(d.m_CollisionSoundMultiplier > 0f, f, "m_CollisionSoundMultiplier", "must be greater than 0");
        a.m_CollisionSoundMultiplier = d.m_CollisionSoundMultiplier;
        // Compares the lists as written, before clips are resolved, so a blank clip name is not
        // reported a second time as a difference in length.
        Require(d.m_Layers.Count == d.m_AudioClips.Count, f, "m_Layers",
            $"has {d.m_Layers.Count} entries but m_AudioClips has {d.m_AudioClips.Count}: the two lists are parallel");
        a.m_Layers = new List<Layer>(d.m_Layers);
        a.m_AudioClips = new List<AudioClip>(d.m_AudioClips.Count);
        for (int i = 0; i < d.m_AudioClips.Count; i++)
        {
            AudioClip? c = Clip(d.m_AudioClips[i], f, $"m_AudioClips[{i}]");
            // Leaving out a refused clip shifts the later ones against m_Layers. That does not get
            // out of the read, because the problem from Clip already withholds the settings.
            if (c is not null) a.m_AudioClips.Add(c);
        }
    }

    /// <summary>Clips are named sounds the audio layer makes; one instance per name.</summary>
    private AudioClip? Clip(string? name, string f, string field)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            Problem(f, field, "must name a sound");
            return null;
        }
        // Any name that is not blank gets a clip here; it is not looked up in a list of sounds.
        // Later uses of the name return the same instance, also from another field.
        if (!_clips.TryGetValue(name, out AudioClip? clip)) _clips[name] = clip = new AudioClip(name, 1f);
        return clip;
    }

    /// <summary>
    /// Checks that the names are set and copies them; whether a template of that name exists is not
    /// looked up here.
    /// </summary>
    private void FillResources(string f, ResourcesSettings a, ResourcesSettingsData d)
    {
        Require(!string.IsNullOrWhiteSpace(d.m_SoundControllerInUI), f, "m_SoundControllerInUI", "must name a template");
        Require(!string.IsNullOrWhiteSpace(d.m_LoadingScreenUI), f, "m_LoadingScreenUI", "must name a template");
        Require(!string.IsNullOrWhiteSpace(d.m_MessageBox), f, "m_MessageBox", "must name a template");
        a.m_SoundControllerInUI = Text(d.m_SoundControllerInUI);
        a.m_LoadingScreenUI = Text(d.m_LoadingScreenUI);
        a.m_MessageBox = Text(d.m_MessageBox);
    }

    /// <summary>
    /// Also the first half of filling a drift regime, so the asset may be of the derived kind. What
    /// is changed here holds for both.
    /// </summary>
    private void FillRegime(string f, RegimeSettings a, RegimeSettingsData d)
    {
        Require(!string.IsNullOrWhiteSpace(d.m_RegimeSceneName), f, "m_RegimeSceneName", "must name the regime's scene");
        Require(!string.IsNullOrWhiteSpace(d.m_RegimeCaption), f, "m_RegimeCaption", "must not be empty");
        a.m_RegimeSceneName = Text(d.m_RegimeSceneName);
        RequireScene(d.m_RegimeSceneName, f, "m_RegimeSceneName");
        Caption(d.m_RegimeCaption, f, "m_RegimeCaption");
        a.m_RegimeCaption = Text(d.m_RegimeCaption);
        a.m_RegimeImage = Text(d.m_RegimeImage);
        d.m_AvailableCars = ListOf(d.m_AvailableCars, f, "m_AvailableCars");
        Require(d.m_AvailableCars.Count > 0, f, "m_AvailableCars", "must list at least one car (entry 0 is the player's)");
        // Keeps the order of the file, which matters for entry 0. Repeats are not refused: a car
        // listed twice counts as two when the opponents are compared with the number of cars.
        a.m_AvailableCars = new List<CarPreset>(d.m_AvailableCars.Count);
        for (int i = 0; i < d.m_AvailableCars.Count; i++)
            if (Ref<CarPreset>(d.m_AvailableCars[i], f, $"m_AvailableCars[{i}]") is CarPreset car) a.m_AvailableCars.Add(car);
        // A car that failed to read was reported already; counting the rest would blame the tracks too.
        if (a.m_AvailableCars.Count != d.m_AvailableCars.Count) _incompleteRegimes.Add(a);
        // A null object is reported here, and defaults take its place below, so the asset has
        // parameters to hold. CheckAi reads the fields directly and must not be given null.
        if (d.m_AiConfog is null) Problem(f, "m_AiConfog", "required: the AI drivers' parameters");
        else CheckAi(f, d.m_AiConfog);
        a.m_AiConfog = d.m_AiConfog ?? new AiConfig();
        if (d.m_CarDriftConfig is null) Problem(f, "m_CarDriftConfig", "required: the drift assistance given to every car");
        else CheckDriftConfig(f, d.m_CarDriftConfig);
        a.m_CarDriftConfig = d.m_CarDriftConfig ?? new CarDriftConfig();
        a.m_FrontWheelsConfig = WheelConfig(f, "m_FrontWheelsConfig", d.m_FrontWheelsConfig, "both front wheels");
        a.m_RearWheelsConfig = WheelConfig(f, "m_RearWheelsConfig", d.m_RearWheelsConfig, "both rear wheels");
    }

    // Without it every car of the regime would be given wheels without grip.
    private Ruvo_WheelColliderConfig WheelConfig(string f, string field, Ruvo_WheelColliderConfig? config, string wheels)
    {
        // The set-up is a nullable struct, so this pattern tells no value from a value full of
        // zeros and gives w as the plain struct. The default returned below only fills the slot;
        // its problem is on record.
        if (config is not { } w)
        {
            Problem(f, field, $"required: the wheel set-up given to {wheels} of every car");
            return default;
        }
        CheckWheel(f, field, w);
        return w;
    }

    private void CheckAi(string f, AiConfig ai)
    {
        // Stands beside the range further down because that one includes its lower bound: 0 fails
        // only here, 600 fails only there, and -5 fails both.
        Require(ai.MaxSpeed > 0f, f, "m_AiConfog.MaxSpeed", "must be greater than 0");
        Require(ai.MinSpeed >= 0f && ai.MinSpeed <= ai.MaxSpeed, f, "m_AiConfog.MinSpeed", $"must lie between 0 and MaxSpeed ({Num(ai.MaxSpeed)})");
        Require(ai.LookAngleSppedFactor > 0f, f, "m_AiConfog.LookAngleSppedFactor", "must be greater than 0");
        Require(ai.SetSteerAngleSensitivity > 0f, f, "m_AiConfog.SetSteerAngleSensitivity", "must be greater than 0");
        // One message covers the three times and names the whole object; the ranges at the end of
        // the method name the single field.
        Require(ai.ReverceWaitTime >= 0f && ai.ReverceTime >= 0f && ai.BetweenReverceTimeForReset >= 0f, f, "m_AiConfog",
            "reverse times must not be negative");
        // Out of these ranges the AI drivers stood at the start or drove off the circuit, and the race never ended.
        Range(ai.MaxSpeed, 0f, 500f, f, "m_AiConfog.MaxSpeed", "km/h");
        Range(ai.AccelSensitivity, 0.01f, 100f, f, "m_AiConfog.AccelSensitivity");
        Range(ai.BrakeSensitivity, 0.01f, 100f, f, "m_AiConfog.BrakeSensitivity");
        Range(ai.OffsetToFirstTargetPoint, 0f, 100f, f, "m_AiConfog.OffsetToFirstTargetPoint", "m");
        Range(ai.OffsetToSecondTargetPoint, 0f, 100f, f, "m_AiConfog.OffsetToSecondTargetPoint", "m");
        Range(ai.SpeedFactorToFirstTargetPoint, -10f, 10f, f, "m_AiConfog.SpeedFactorToFirstTargetPoint");
        // The point steered at lies OffsetToSecondTargetPoint + this × speed (m/s) ahead: below 0 it falls behind the car at speed.
        Range(ai.SpeedFactorToSecondTargetPoint, 0f, 10f, f, "m_AiConfog.SpeedFactorToSecondTargetPoint");
        Range(ai.LookAngleSppedFactor, 0f, 1000f, f, "m_AiConfog.LookAngleSppedFactor");
        Range(ai.SetSteerAngleSensitivity, 0f, 1000f, f, "m_AiConfog.SetSteerAngleSensitivity");
        Range(ai.ReverceWaitTime, 0f, 60f, f, "m_AiConfog.ReverceWaitTime", "s");
        Range(ai.ReverceTime, 0f, 60f, f, "m_AiConfog.ReverceTime", "s");
        Range(ai.BetweenReverceTimeForReset, 0f, 600f, f, "m_AiConfog.BetweenReverceTimeForReset", "s");
    }

    private void CheckDriftConfig(string f, CarDriftConfig c)
    {
        // Equal limits pass, which fixes the multiplier at one value. The upper limit has its own
        // range below, so together they give 0 <= min <= max <= 10.
        Require(c.MinSteerAngleMultiplier >= 0f && c.MinSteerAngleMultiplier <= c.MaxSteerAngleMultiplier, f,
            "m_CarDriftConfig.MinSteerAngleMultiplier", "must lie between 0 and MaxSteerAngleMultiplier");
        Require(c.MaxSpeedForMinAngleMultiplier > 0f, f, "m_CarDriftConfig.MaxSpeedForMinAngleMultiplier", "must be greater than 0");
        Require(c.MaxAngularVelocityHelpAngle > 0f, f, "m_CarDriftConfig.MaxAngularVelocityHelpAngle", "must be greater than 0");
        // A negative steering speed or help power turns the assistance against the driver.
        Range(c.SteerAngleChangeSpeed, 1f, 10000f, f, "m_CarDriftConfig.SteerAngleChangeSpeed", "deg/s");
        Range(c.MaxSteerAngleMultiplier, 0f, 10f, f, "m_CarDriftConfig.MaxSteerAngleMultiplier");
        Range(c.MinSpeedForSteerHelp, 0f, 500f, f, "m_CarDriftConfig.MinSpeedForSteerHelp", "km/h");
        Range(c.HelpSteerPower, 0f, 10f, f, "m_CarDriftConfig.HelpSteerPower");
        Range(c.OppositeAngularVelocityHelpPower, 0f, 10f, f, "m_CarDriftConfig.OppositeAngularVelocityHelpPower");
        Range(c.PositiveAngularVelocityHelpPower, 0f, 10f, f, "m_CarDriftConfig.PositiveAngularVelocityHelpPower");
        Range(c.MaxAngularVelocityHelpAngle, 0f, 180f, f, "m_CarDriftConfig.MaxAngularVelocityHelpAngle", "deg");
        // The two yaw-rate caps are checked one at a time and not against each other: either may
        // be the larger.
        Range(c.AngularVelucityInMaxAngle, 0f, 100f, f, "m_CarDriftConfig.AngularVelucityInMaxAngle");
        Range(c.AngularVelucityInMinAngle, 0f, 100f, f, "m_CarDriftConfig.AngularVelucityInMinAngle");
        Range(c.HandBrakeForwardStiffness, 0f, 1f, f, "m_CarDriftConfig.HandBrakeForwardStiffness");
        Range(c.HandBrakeSidewaysStiffness, 0f, 1f, f, "m_CarDriftConfig.HandBrakeSidewaysStiffness");
    }

    private void CheckWheel(string f, string field, in Ruvo_WheelColliderConfig w)
    {
        Require(w.ForwardFriction is >= 0f and <= 1f, f, field + ".ForwardFriction", $"must lie in 0..1 (is {Num(w.ForwardFriction)})");
        Require(w.SidewaysFriction is >= 0f and <= 1f, f, field + ".SidewaysFriction", $"must lie in 0..1 (is {Num(w.SidewaysFriction)})");
        // Checked even where the set-up is not a full one and they are not used: a zero or negative size is a slip.
        Require(w.Mass > 0f, f, field + ".Mass", $"must be greater than 0 (is {Num(w.Mass)})");
        Require(w.Radius > 0f, f, field + ".Radius", $"must be greater than 0 (is {Num(w.Radius)})");
        // The suspension values that follow are checked only for a full set-up; in a partial one
        // they may hold anything.
        if (!w.IsFullConfig) return;
        Require(w.SuspensionDistance >= 0f, f, field + ".SuspensionDistance", "must not be negative");
        Require(w.Spring is >= 0f and <= 1f, f, field + ".Spring", "must lie in 0..1");
        Require(w.Damper is >= 0f and <= 1f, f, field + ".Damper", "must lie in 0..1");
        Require(w.TargetPoint is >= 0f and <= 1f, f, field + ".TargetPoint", "must lie in 0..1");
    }

    private void FillDrift(string f, DriftRegimeSettings a, DriftRegimeSettingsData d)
    {
        // Runs first and covers the fields both kinds share, with the same file name, so its
        // problems name the drift regime's file.
        FillRegime(f, a, d);
        Require(d.m_WaitDriftTime >= 0f, f, "m_WaitDriftTime", "must not be negative");
        Require(d.m_WaitEndDriftTime >= 0f, f, "m_WaitEndDriftTime", "must not be negative");
        // Together with the next check this gives 0 <= min < max <= 180, so m_MaxAngle needs no
        // lower bound of its own: with 0 or less there, no minimum can pass. Equal angles are
        // refused.
        Require(d.m_MinAngle >= 0f && d.m_MinAngle < d.m_MaxAngle, f, "m_MinAngle", $"must lie between 0 and m_MaxAngle ({Num(d.m_MaxAngle)})");
        Require(d.m_MaxAngle <= 180f, f, "m_MaxAngle", "must be at most 180");
        Require(d.m_ScorePerMeter > 0f, f, "m_ScorePerMeter", "must be greater than 0");
        Require(d.m_MaxMultiplier >= 1, f, "m_MaxMultiplier", "must be at least 1");
        Require(d.m_MinScoreForIncMultiplier > 0f, f, "m_MinScoreForIncMultiplier", "must be greater than 0");
        Require(d.m_MoneyForDriftMultiplier >= 0f, f, "m_MoneyForDriftMultiplier", "must not be negative");
        a.m_WaitDriftTime = d.m_WaitDriftTime;
        a.m_WaitEndDriftTime = d.m_WaitEndDriftTime;
        a.m_MinAngle = d.m_MinAngle;
        a.m_MaxAngle = d.m_MaxAngle;
        a.m_MinSpeed = d.m_MinSpeed;
        a.m_ScorePerMeter = d.m_ScorePerMeter;
        a.m_MaxMultiplier = d.m_MaxMultiplier;
        a.m_MinScoreForIncMultiplier = d.m_MinScoreForIncMultiplier;
        a.m_MoneyForDriftMultiplier = d.m_MoneyForDriftMultiplier;
    }

    private void FillLocked(string f, LockedContent a, LockedContentData d)
    {
        a.Unlock = d.Unlock;
        a.Price = d.Price;
        // The string converter for enums takes whole numbers too, so a number that stands for no
        // member can get this far without an error and has to be caught here.
        Require(Enum.IsDefined(d.Unlock), f, "Unlock", "must be one of Unlocked, UnlockByMoney, UnlockByTrackComleted");
        Require(d.Price >= 0, f, "Price", "must not be negative");
        // Only a track-locked item must name a track, but a named one must exist either way.
        if (d.Unlock == UnlockType.UnlockByTrackComleted || d.CompleteTrackForUnlock is not null)
            a.CompleteTrackForUnlock = Ref<TrackPreset>(d.CompleteTrackForUnlock, f, "CompleteTrackForUnlock");
    }

    private void FillTrack(string f, TrackPreset a, TrackPresetData d)
    {
        FillLocked(f, a, d);
        Require(!string.IsNullOrWhiteSpace(d.m_TrackName), f, "m_TrackName", "must not be empty");
        Require(!string.IsNullOrWhiteSpace(d.m_SceneName), f, "m_SceneName", "must name the track's scene");
        Require(d.m_LapsCount >= 1, f, "m_LapsCount", $"must be at least 1 (is {d.m_LapsCount})");
        // Zero opponents is allowed; CheckChallenges asks for at least one where a race has to be
        // won. The upper limit depends on the regime's cars, which may not be filled yet, so
        // CheckAcrossAssets compares them.
        Require(d.m_AIsCount >= 0, f, "m_AIsCount", $"must not be negative (is {d.m_AIsCount})");
        Require(d.m_MoneyForFirstPlace >= 0f, f, "m_MoneyForFirstPlace", "must not be negative");
        Caption(d.m_TrackName, f, "m_TrackName");
        a.m_TrackName = Text(d.m_TrackName);
        a.m_TrackIcon = Text(d.m_TrackIcon);
        a.m_SceneName = Text(d.m_SceneName);
        RequireScene(d.m_SceneName, f, "m_SceneName");
        a.m_GameController = Text(d.m_GameController);
        a.m_LapsCount = d.m_LapsCount;
        a.m_AIsCount = d.m_AIsCount;
        a.m_MoneyForFirstPlace = d.m_MoneyForFirstPlace;
        // May name a drift regime, and that is what makes a track a drift track: the track has no
        // flag of its own, and the later checks look at the regime's type.
        a.m_RegimeSettings = Ref<RegimeSettings>(d.m_RegimeSettings, f, "m_RegimeSettings")!;
    }

    private void FillCar(string f, CarPreset a, CarPresetData d)
    {
        FillLocked(f, a, d);
        Require(!string.IsNullOrWhiteSpace(d.m_CarCaption), f, "m_CarCaption", "must not be empty");
        Caption(d.m_CarCaption, f, "m_CarCaption");
        a.m_CarCaption = Text(d.m_CarCaption);
        a.m_Description = Text(d.m_Description);
        Require(d.m_CarClass is >= CarPreset.LowestClass and <= CarPreset.HighestClass, f, "m_CarClass",
            $"must lie in {CarPreset.LowestClass}..{CarPreset.HighestClass} (is {d.m_CarClass})");
        a.m_CarClass = d.m_CarClass;
        d.m_AvailibleColors = ListOf(d.m_AvailibleColors, f, "m_AvailibleColors");

        Require(d.m_AvailibleColors.Count >= 1, f, "m_AvailibleColors", "must hold at least one colour");
        Require(d.m_AvailibleColors.Count <= CarPreset.MaxColors, f, "m_AvailibleColors",
            $"must hold at most {CarPreset.MaxColors} colours, the swatches the car window shows (has {d.m_AvailibleColors.Count})");
        for (int i = 0; i < d.m_AvailibleColors.Count; i++)
            Require(d.m_AvailibleColors[i].m_Smoothness is >= 0f and <= 1f, f, $"m_AvailibleColors[{i}].m_Smoothness", "must lie in 0..1");
        // The asset takes over the list itself, as it does the template below. That is fine as
        // long as the data object is not used again after Fill.
        a.m_AvailibleColors = d.m_AvailibleColors;

        const string p = "m_CarTemplate.";
        if (d.m_CarTemplate is null)
        {
            Problem(f, "m_CarTemplate", "required: the data the car is built from");
            return;
        }
        CarBuildParams t = d.m_CarTemplate;
        // The file must not state a name. The class's default serves as the sign that it was left
        // alone: any other value must have come from the file. The asset's name then replaces it
        // either way.
        Require(t.Name == new CarBuildParams().Name, f, p + "Name", "is the file name of the car; remove it");
        t.Name = a.Name;
        Require(t.Mass is >= 50f and <= 50000f, f, p + "Mass", $"must lie in 50..50000 kg (is {Num(t.Mass)})");
        Require(MathF.Abs(t.CenterOfMass.X) <= 10f && MathF.Abs(t.CenterOfMass.Y) <= 10f && MathF.Abs(t.CenterOfMass.Z) <= 10f, f, p + "CenterOfMass",
            "must lie within 10 m of the car's origin on every axis");
        Require(t.BodySize.X > 0f && t.BodySize.Y > 0f && t.BodySize.Z > 0f, f, p + "BodySize", "must be positive on every axis");
        Require(t.CabinSize.X >= 0f && t.CabinSize.Y >= 0f && t.CabinSize.Z >= 0f, f, p + "CabinSize", "must not be negative");
        Require(t.GroundClearance >= 0f, f, p + "GroundClearance", "must not be negative");
        Require(Enum.IsDefined(t.BodyStyle), f, p + "BodyStyle", "must be one of Coupe, Hatch, GT, Rally, Muscle");
        Require(t.WheelRadius > 0f, f, p + "WheelRadius", "must be greater than 0");
        Require(t.WheelWidth > 0f, f, p + "WheelWidth", "must be greater than 0");
        Require(t.WheelMass > 0f, f, p + "WheelMass", "must be greater than 0");
        // The length is settled first because the comparisons index 0 to 3. X grows to the right
        // and Z to the front: x = -0.7, 0.7, -0.7, 0.7 with z = 1.3, 1.3, -1.2, -1.2 passes, and
        // swapping the first two wheels fails on X.
        if (t.WheelPositions is null || t.WheelPositions.Length != 4)
            Problem(f, p + "WheelPositions", $"must hold four wheel centres: front-left, front-right, rear-left, rear-right (has {t.WheelPositions?.Length ?? 0})");
        else
            Require(t.WheelPositions[0].Z > t.WheelPositions[2].Z && t.WheelPositions[1].Z > t.WheelPositions[3].Z
                    && t.WheelPositions[0].X < t.WheelPositions[1].X && t.WheelPositions[2].X < t.WheelPositions[3].X,
                f, p + "WheelPositions", "front wheels must lie ahead of the rear ones and left wheels left of the right ones");
        Require(t.SuspensionDistance > 0f, f, p + "SuspensionDistance", "must be greater than 0");
        Require(t.Spring is > 0f and <= 1f, f, p + "Spring", "must lie in 0..1 and not be 0");
        Require(t.Damper is >= 0f and <= 1f, f, p + "Damper", "must lie in 0..1");
        Require(t.TargetPoint is >= 0f and <= 1f, f, p + "TargetPoint", "must lie in 0..1");
        Require(t.FrontForwardFriction is >= 0f and <= 1f, f, p + "FrontForwardFriction", "must lie in 0..1");
        Require(t.FrontSidewaysFriction is >= 0f and <= 1f, f, p + "FrontSidewaysFriction", "must lie in 0..1");
        Require(t.RearForwardFriction is >= 0f and <= 1f, f, p + "RearForwardFriction", "must lie in 0..1");
        Require(t.RearSidewaysFriction is >= 0f and <= 1f, f, p + "RearSidewaysFriction", "must lie in 0..1");
        CheckCarSizes(f, p, t);
        if (t.CarConfig is null) Problem(f, p + "CarConfig", "required");
        else CheckCarConfig(f, p + "CarConfig.", t.CarConfig);
        // A template without assistance is given the default and no problem is reported, unlike a
        // regime, where a null is one.
        t.CarDriftConfig ??= CarBuildParams.DefaultDriftConfig();
        a.m_CarTemplate = t;
    }

    // Sizes a road car can have: a body a kilometre long or a wheel of a nanometre passed, and were built and driven.
    private void CheckCarSizes(string f, string p, CarBuildParams t)
    {
        // The body needs at least 0.1 m on each axis while the cabin may be 0; both stop at 20 m.
        // A single axis out of range fails the whole vector, so the message shows all three.
        foreach ((string field, System.Numerics.Vector3 v, float min) in new[] { ("BodySize", t.BodySize, 0.1f), ("CabinSize", t.CabinSize, 0f) })
            Require(v.X >= min && v.X <= 20f && v.Y >= min && v.Y <= 20f && v.Z >= min && v.Z <= 20f, f, p + field,
                $"must lie in {Num(min)}..20 m on every axis (is {Num(v.X)}, {Num(v.Y)}, {Num(v.Z)})");
        Range(t.GroundClearance, 0f, 5f, f, p + "GroundClearance", "m");
        Range(t.CabinOffsetZ, -10f, 10f, f, p + "CabinOffsetZ", "m");
        Range(t.WheelRadius, 0.05f, 3f, f, p + "WheelRadius", "m");
        Range(t.WheelWidth, 0.02f, 2f, f, p + "WheelWidth", "m");
        Range(t.WheelMass, 1f, 1000f, f, p + "WheelMass", "kg");
        Range(t.SuspensionDistance, 0.01f, 3f, f, p + "SuspensionDistance", "m");
        Range(t.ForceAppPointDistance, -5f, 5f, f, p + "ForceAppPointDistance", "m");
        // The pattern is false for null and for any other length, both reported by FillCar, so the
        // loop can index four wheels.
        if (t.WheelPositions is { Length: 4 } w)
            for (int i = 0; i < 4; i++)
                Require(MathF.Abs(w[i].X) <= 10f && MathF.Abs(w[i].Y) <= 10f && MathF.Abs(w[i].Z) <= 10f, f, $"{p}WheelPositions[{i}]",
                    "must lie within 10 m of the car's origin on every axis");
    }

    /// <summary>
    /// The prefix p ends in a dot, so a bare field name can be appended. Where a limit depends on
    /// another field, it uses the value as read, even if that value was itself refused.
    /// </summary>
    private void CheckCarConfig(string f, string p, CarConfig c)
    {
        if (c.MotorTorqueFromRpmCurve is null || c.MotorTorqueFromRpmCurve.Keys.Length == 0)
            Problem(f, p + "MotorTorqueFromRpmCurve", "required: a torque curve with at least one key");
        else
        {
            Keyframe[] k = c.MotorTorqueFromRpmCurve.Keys;
            // Starts at 1 because each key is compared with the one before; a single key passes.
            // The order is strict, so two keys at the same time are refused as well.
            for (int i = 1; i < k.Length; i++)
                Require(k[i].Time > k[i - 1].Time, f, $"{p}MotorTorqueFromRpmCurve.Keys[{i}].Time", "keys must be in increasing time order");
            // Values scale MaxMotorTorque: a negative one would drive the car backwards under throttle.
            for (int i = 0; i < k.Length; i++)
            {
                string key = $"{p}MotorTorqueFromRpmCurve.Keys[{i}]";
                Require(k[i].Time >= 0f, f, key + ".Time", $"must not be negative (is {Num(k[i].Time)})");
                Require(k[i].Value is >= 0f and <= 10f, f, key + ".Value", $"must lie in 0..10 (is {Num(k[i].Value)})");
                Require(MathF.Abs(k[i].InTangent) <= 100f && MathF.Abs(k[i].OutTangent) <= 100f, f, key,
                    "tangents must lie in -100..100");
            }
        }
        if (c.GearsRatio is null || c.GearsRatio.Length == 0)
            Problem(f, p + "GearsRatio", "required: at least one gear ratio");
        else if (c.GearsRatio.Length > CarConfig.MaxGears)
            Problem(f, p + "GearsRatio", $"must hold at most {CarConfig.MaxGears} gears (has {c.GearsRatio.Length})");
        else
            for (int i = 0; i < c.GearsRatio.Length; i++)
            {
                Require(c.GearsRatio[i] > 0f, f, $"{p}GearsRatio[{i}]", $"must be greater than 0 (is {Num(c.GearsRatio[i])})");
                // The guard gives a ratio one message instead of two: 0 is caught above, while
                // 0.05 passes there and fails this range. The main, reverse and brake values below
                // are guarded in the same way.
                if (c.GearsRatio[i] > 0f) Range(c.GearsRatio[i], 0.1f, CarConfig.MaxRatio, f, $"{p}GearsRatio[{i}]");
            }
        Require(Enum.IsDefined(c.DriveType), f, p + "DriveType", "must be one of AWD, FWD, RWD");
        Require(c.MainRatio > 0f, f, p + "MainRatio", $"must be greater than 0 (is {Num(c.MainRatio)})");
        if (c.MainRatio > 0f) Range(c.MainRatio, 0.5f, CarConfig.MaxRatio, f, p + "MainRatio");
        Require(c.ReversGearRatio >= 0f, f, p + "ReversGearRatio", "must not be negative (the throttle gives the direction)");
        if (c.ReversGearRatio >= 0f) Range(c.ReversGearRatio, 0f, CarConfig.MaxRatio, f, p + "ReversGearRatio");
        // What a car's engine, brakes and body can have: a negative drag pushed the car on, a gear of 1e6 ran it away.
        Range(c.DragArea, 0f, 10f, f, p + "DragArea", "m²");
        Range(c.RollingResistance, 0f, 1f, f, p + "RollingResistance");
        Range(c.TractionSlip, 0f, 5f, f, p + "TractionSlip");
        Range(c.MaxRPM, 1000f, 20000f, f, p + "MaxRPM", "rpm");
        // The upper limit is the car's own: with MaxRPM at 7000, a CutOffRPM of 7200 is refused
        // although another car could have it.
        Range(c.CutOffRPM, 0f, c.MaxRPM, f, p + "CutOffRPM", "rpm (up to MaxRPM)");
        Range(c.CutOffOffsetRPM, 0f, c.MaxRPM, f, p + "CutOffOffsetRPM", "rpm (up to MaxRPM)");
        Range(c.RpmToNextGear, 0f, c.MaxRPM, f, p + "RpmToNextGear", "rpm (up to MaxRPM)");
        Range(c.ProbabilityBackfire, 0f, 1f, f, p + "ProbabilityBackfire");
        Range(c.MaxForwardSlipToBlockChangeGear, 0f, 10f, f, p + "MaxForwardSlipToBlockChangeGear");
        Range(c.RpmEngineToRpmWheelsLerpSpeed, 0f, 1000f, f, p + "RpmEngineToRpmWheelsLerpSpeed", "per second");
        Range(c.TargetSpeedIfBrakingGround, 0f, 500f, f, p + "TargetSpeedIfBrakingGround", "km/h");
        Range(c.BrakingSpeedOneWheelTime, 0f, 100f, f, p + "BrakingSpeedOneWheelTime", "m/s per second");
        Require(c.MaxMotorTorque is > 0f and <= 100000f, f, p + "MaxMotorTorque", $"must lie in 0..100000 and not be 0 (is {Num(c.MaxMotorTorque)})");
        Require(c.CutOffTime is >= 0f and <= 10f, f, p + "CutOffTime", $"must lie in 0..10 seconds (is {Num(c.CutOffTime)})");
        Require(c.MaxSteerAngle is > 0f and < 90f, f, p + "MaxSteerAngle", "must lie between 0 and 90 degrees");
        Require(c.MinRPM > 0f && c.MinRPM < c.MaxRPM, f, p + "MinRPM", $"must lie between 0 and MaxRPM ({Num(c.MaxRPM)})");
        Require(c.RpmToPrevGear < c.RpmToNextGear, f, p + "RpmToPrevGear", "must be below RpmToNextGear");
        Require(c.MaxBrakeTorque >= 0f, f, p + "MaxBrakeTorque", "must not be negative");
        if (c.MaxBrakeTorque >= 0f) Range(c.MaxBrakeTorque, 0f, 100000f, f, p + "MaxBrakeTorque", "N m");
        Require(c.HandBrakeTorque >= 0f, f, p + "HandBrakeTorque", "must not be negative (0 takes MaxBrakeTorque)");
        Require(c.BrakeBalance is >= 0.3f and <= 0.9f, f, p + "BrakeBalance",
            $"must lie in 0.3..0.9, the front axle's share of the brakes (is {Num(c.BrakeBalance)})");
        // Both comparisons are strict, which also ties two other fields together: a CutOffRPM at
        // or below MinRPM leaves no LaunchRPM that passes, although the range of CutOffRPM itself
        // starts at 0.
        Require(c.LaunchRPM > c.MinRPM && c.LaunchRPM < c.CutOffRPM, f, p + "LaunchRPM",
            $"must lie between MinRPM ({Num(c.MinRPM)}) and CutOffRPM ({Num(c.CutOffRPM)}) (is {Num(c.LaunchRPM)})");
    }


    // ---- rules that span assets ----

    private void CheckAcrossAssets(Settings settings)
    {
        GameSettings? game = settings.m_GameSettings;
        // Null means the reference failed and was reported. Without the game's track list there is
        // nothing to compare the other assets with.
        if (game is null) return;
        // One name leads to one instance, so a track reached through a cup, a challenge or an
        // unlock rule is the same object as the one in this list.
        var tracks = new HashSet<TrackPreset>(game.m_Tracks);
        // Goes through all loaded assets and not just the game's list, so a track that only a cup
        // or an unlock rule names is checked too. Failed loads are the null entries.
        foreach (Entry? e in _entries.Values)
        {
            if (e is null) continue;
            if (e.Asset is TrackPreset track && track.m_RegimeSettings is RegimeSettings regime && !_incompleteRegimes.Contains(regime))
            {
                int cars = regime.m_AvailableCars.Count;
                // The comparison is strict because the player needs a car as well: with 4 cars, 3
                // opponents pass and 4 do not.
                Require(track.m_AIsCount < cars, e.File, "m_AIsCount",
                    $"{track.m_AIsCount} opponents need more cars than the {cars} of regime '{regime.Name}' (the player takes one)");
            }
            if (e.Asset is LockedContent locked && locked.Unlock == UnlockType.UnlockByTrackComleted && locked.CompleteTrackForUnlock is TrackPreset need)
            {
                Require(tracks.Contains(need), e.File, "CompleteTrackForUnlock", $"track '{need.Name}' is not in {game.Name}.json m_Tracks, so it can never be completed");
                // The two variables have different static types, so they are compared as objects;
                // only a track can meet itself here, as a car is not a TrackPreset.
                Require(!ReferenceEquals(need, locked), e.File, "CompleteTrackForUnlock", "a track cannot be unlocked by completing itself");
            }
            if (e.Asset is CupPreset cup) CheckCup(e.File, cup, tracks, game);
            if (e.Asset is DailyChallengeSettings daily) CheckChallenges(e.File, daily, tracks, game);
        }
    }

    private void CheckCup(string file, CupPreset cup, HashSet<TrackPreset> tracks, GameSettings game)
    {
        for (int i = 0; i < cup.m_Tracks.Count; i++)
        {
            TrackPreset t = cup.m_Tracks[i];
            Require(tracks.Contains(t), file, $"m_Tracks[{i}]", $"track '{t.Name}' is not in {game.Name}.json m_Tracks, so the cup could never open");
            // Ends the work on this track once membership is checked, because the two rules below
            // need a regime, and one with its full number of cars.
            if (t.m_RegimeSettings is not RegimeSettings regime || _incompleteRegimes.Contains(regime)) continue;
            // One mode for the whole cup: the points of a drift race and a timed race do not add up.
            if (i > 0 && cup.m_Tracks[0].m_RegimeSettings is RegimeSettings firstRegime)
                Require((regime is DriftRegimeSettings) == (firstRegime is DriftRegimeSettings), file, $"m_Tracks[{i}]",
                    $"track '{t.Name}' is of another mode than the cup's first track '{cup.m_Tracks[0].Name}'");
            // Asked for each track, since tracks may belong to regimes of different size: 3
            // opponents pass on a regime of 6 cars and fail on one of 3.
            Require(cup.m_Opponents < regime.m_AvailableCars.Count, file, "m_Opponents",
                $"{cup.m_Opponents} opponents need more cars than the {regime.m_AvailableCars.Count} of regime '{regime.Name}' on track '{t.Name}' (the player takes one)");
        }
    }

    private void CheckChallenges(string file, DailyChallengeSettings daily, HashSet<TrackPreset> tracks, GameSettings game)
    {
        for (int i = 0; i < daily.m_Challenges.Count; i++)
        {
            DailyChallengeSpec c = daily.m_Challenges[i];
            string field = $"m_Challenges[{i}]";
            // Null for a kind that is not raced and for a reference that failed. FillChallenges
            // has dealt with both, and the rules below all need the track.
            if (c.Track is null) continue;
            Require(tracks.Contains(c.Track), file, field + ".Track", $"track '{c.Track.Name}' is not in {game.Name}.json m_Tracks");
            bool drift = c.Track.m_RegimeSettings is DriftRegimeSettings;
            if (c.Kind == ChallengeKind.DriftScore) Require(drift, file, field + ".Track", $"track '{c.Track.Name}' is no drift track: it scores no drift points");
            if (c.Kind == ChallengeKind.RaceWin) Require(c.Track.m_AIsCount >= 1, file, field + ".Track", $"track '{c.Track.Name}' has no opponents to win against");
            // Looks for the car among those of the track's regime. Both references lead to the one
            // instance of that name, so the search finds it if the regime lists it.
            if (c.Kind == ChallengeKind.LapTime && c.Car is not null && c.Track.m_RegimeSettings is RegimeSettings regime)
                Require(regime.m_AvailableCars.Contains(c.Car), file, field + ".Car", $"car '{c.Car.Name}' cannot race on track '{c.Track.Name}' (not in regime '{regime.Name}')");
        }
    }
}
