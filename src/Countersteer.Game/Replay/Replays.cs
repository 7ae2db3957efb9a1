using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;
using Countersteer.Engine;
using Countersteer.Game.Race;
using Countersteer.Game.Util;

namespace Countersteer.Game.Replay;

/// <summary>
/// The replays of one world: every race session is recorded (<see cref="ReplayRecorder"/>) unless a
/// replay is waiting to be played in it (<see cref="ReplayPlayer"/>); a finished race's recording is
/// kept in memory (<see cref="LastRecording"/>) and, where the host gave a folder, written to it as
/// "race-N.csreplay", the last <see cref="KeptRaces"/> of them kept, plus every one the player keeps
/// ("kept-N.csreplay", never rotated away). Main thread of its world.
/// </summary>
public sealed partial class Replays
{
    /// <summary>The folder's name inside the data folder.</summary>
    public const string FolderName = "replays";

    /// <summary>Races kept before the oldest recording is deleted (kept ones do not count).</summary>
    public const int KeptRaces = 20;

    /// <summary>Where recordings are written; null writes none (tests, headless runs).</summary>
    public string? Folder { get; set; }

    /// <summary>A replay shows its playback bar (the window); headless checks run without.</summary>
    public bool Interactive { get; set; }

    /// <summary>Puts up an interactive replay's playback bar; the game installs it (<see cref="Install"/>).</summary>
    internal Action<ReplayPlayer>? ShowControls { get; private set; }

    /// <summary>Whether sessions are recorded at all.</summary>
    public bool Record { get; set; } = true;

    /// <summary>A replay to play in the next session set up in this world (taken by it).</summary>
    public ReplayData? Pending { get; set; }

    /// <summary>Where the next played session starts showing: physics steps run at once, as fast as the host goes.</summary>
    public int PendingSeek { get; set; }

    /// <summary>
    /// The latest finished race's recording. Once it is written to the folder it is not held in memory
    /// (a long race's recording is megabytes): it is read back from <see cref="LastFile"/> when asked for.
    /// </summary>
    public ReplayData? LastRecording
    {
        get
        {
            if (_last is null && !_lastRead && LastFile is { } file)
            {
                // Asked once: a file that cannot be read back (deleted, damaged) is not read again every frame.
                _lastRead = true;
                _last = ReplayFormat.ReadFile(file, out _);
            }
            return _last;
        }
    }

    /// <summary>The file of the latest finished race's recording (null when none was written).</summary>
    public string? LastFile { get; private set; }

    private ReplayData? _last;
    private bool _lastRead;
    private string? _folderProblem;

    /// <summary>The replay the latest session played, if it was one.</summary>
    public ReplayData? Playing { get; internal set; }

    /// <summary>The session now being played back, or null.</summary>
    public ReplayPlayer? Player { get; internal set; }

    /// <summary>The file name of the replay now playing when it was started from the main menu's replay list, which opens on it again when the menu comes back.</summary>
    public string? ReturnToList { get; set; }

    /// <summary>Raised when a finished race's recording is ready (written, if there is a folder).</summary>
    public event Action<ReplayData>? Recorded;

    public static Replays Of(GameWorld world) => WorldState.Of<Replays>(world);

    /// <summary>
    /// Hooks the recorder and the player into every session of <paramref name="world"/>;
    /// <paramref name="start"/> sets a replay's session up through the game's bootstrap (a recording and
    /// the step to jump to; null, or why it cannot); <paramref name="showControls"/> puts up the playback bar
    /// of an interactive replay.
    /// </summary>
    public static void Install(GameWorld world, Func<ReplayData, int, string?> start, Action<ReplayPlayer> showControls)
    {
        RaceSetup setup = RaceSetup.Of(world);
        Replays replays = Of(world);
        replays._start = start;
        replays.ShowControls = showControls;
        setup.SessionSettingUp += controller => replays.OnSessionSettingUp(controller);
    }

    private Func<ReplayData, int, string?>? _start;

    /// <summary>Set when a replay switched the AI option on for its opponents: the player's session set-up puts it back.</summary>
    internal bool RestoreAiOff { get; set; }

    internal bool RestoreAiOffLater { get; set; }

    /// <summary>Plays <paramref name="data"/> in this world from <paramref name="seekStep"/> on; null, or why it cannot.</summary>
    public string? Start(ReplayData data, int seekStep = 0) => _start is null ? "the game is not set up in this world" : _start(data, seekStep);

    /// <summary>The version this build records and compares against.</summary>
    public static string GameVersion { get; } =
        typeof(Replays).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(Replays).Assembly.GetName().Version?.ToString() ?? "0";

    private static readonly Dictionary<string, ulong> s_fingerprints = new();

    /// <summary>
    /// A hash of the game data in use (every JSON file under the content folder, by path and bytes),
    /// read once per folder and process: a replay driven with other data says so when it diverges.
    /// </summary>
    public static ulong DataFingerprint()
    {
        string root = Balance.B.ContentRoot;
        lock (s_fingerprints)
        {
            if (s_fingerprints.TryGetValue(root, out ulong known)) return known;
            ulong h = 14695981039346656037UL;
            void Add(ReadOnlySpan<byte> bytes)
            {
                foreach (byte b in bytes)
                {
                    h ^= b;
                    h *= 1099511628211UL;
                }
            }
            try
            {
                List<string> files = Directory.Exists(root) ? Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories).ToList() : [];
                files.Sort(StringComparer.Ordinal);
                foreach (string f in files)
                {
                    Add(System.Text.Encoding.UTF8.GetBytes(Path.GetRelativePath(root, f)));
                    Add(File.ReadAllBytes(f));
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                h = 0;
            }
            s_fingerprints[root] = h;
            return h;
        }
    }

    /// <summary>Why a replay may have left its race: another version of the game, other game data, or nothing known.</summary>
    public static string DivergenceReason(ReplayData data) =>
        data.GameVersion != GameVersion ? $"it was recorded by another version of the game ({data.GameVersion}; this is {GameVersion})"
        : data.DataFingerprint != DataFingerprint() ? "it was recorded with other game data"
        : "the same version and data gave another race";

    private void OnSessionSettingUp(GameController controller)
    {
        GameWorld world = controller.World;
        // A player without a nickname gets one drawn from the world's chances when the session names its
        // drivers; drawn here, before the session's seed, so the opponents' names come out the same.
        _ = Profile.PlayerProfile.NickName;
        ReplayData? play = Pending;
        Pending = null;
        if (RestoreAiOff)
        {
            // Read already by the hand-over; the player's own choice is stored again.
            RestoreAiOffLater = true;
            RestoreAiOff = false;
        }
        // A replay shows its driver as recorded (another machine, another nickname); a race the player's own.
        string? recorded = play?.PlayerCar?.Driver;
        RaceSetup.Of(world).PlayerNameOverride = string.IsNullOrEmpty(recorded) ? null : recorded;
        if (play is not null)
        {
            WorldRandom.Seed(world, play.SessionSeed);
            ReplayPlayer player = controller.SceneObject.AddComponent<ReplayPlayer>();
            player.Data = play;
            player.SeekTo = PendingSeek;
            PendingSeek = 0;
            Playing = play;
            Player = player;
            return;
        }
        Playing = null;
        Player = null;
        // Races on a track only: the level game's sessions are no races to watch again.
        if (!Record || WorldLoading.LoadingTrack is not { } track || controller.SceneObject.Scene?.Name != track.SceneName) return;
        // The session's own seed, drawn from the world's chances and written to the file: the replay
        // seeds its session with it and gets the same start order, names and paint.
        int seed = WorldRandom.Of(world).Next();
        WorldRandom.Seed(world, seed);
        ReplayRecorder recorder = controller.SceneObject.AddComponent<ReplayRecorder>();
        recorder.SessionSeed = seed;
    }

    internal void OnRecorded(ReplayData data, GameWorld world)
    {
        _last = data;
        _lastRead = false;
        LastFile = null;
        if (Folder is not null)
        {
            if (UsableFolder(out string? problem) is not { } folder)
            {
                // Said once per run: each race would say the same.
                if (problem != _folderProblem) world.Log.Warning($"The replay could not be saved: {problem}; nothing is written there.");
                _folderProblem = problem;
            }
            else if (SaveNew(folder, "race", data, out string? path, out problem))
            {
                LastFile = path;
                // Read back from its file when wanted: the recording is not kept in memory beside it.
                _last = null;
                Rotate();
                world.Log.Info($"Replay saved: {path}");
            }
            else world.Log.Warning($"The replay could not be saved in {Folder}: {problem}");
        }
        Recorded?.Invoke(data);
    }

    /// <summary>The highest number a replay's name has ("race-999999999.csreplay").</summary>
    public const int MaxNumber = 999_999_999;

    /// <summary>The replays folder when it can be written: a folder of the data folder, not a link out of it.</summary>
    internal string? UsableFolder(out string? problem)
    {
        problem = null;
        if (Folder is null) return null;
        string full = Path.GetFullPath(Folder);
        string? folder = Engine.Platform.SafeFile.OwnFolder(Path.GetDirectoryName(full) ?? full, Path.GetFileName(full), out problem);
        // What a crash or a full disk left half-written is cleared before anything new goes in.
        if (folder is not null) Engine.Platform.SafeFile.RemoveLeftovers(folder, TimeSpan.FromMinutes(1), name => ReplayName().IsMatch(name));
        return folder;
    }

    // Writes data under the next free number as PREFIX-N (never over a file that is there); the path, or the reason.
    private bool SaveNew(string folder, string prefix, ReplayData data, out string? path, out string? problem)
    {
        path = null;
        problem = null;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            int n;
            try
            {
                n = NextNumber(folder);
            }
            catch (IOException e)
            {
                problem = e.Message;
                return false;
            }
            string candidate = Path.Combine(folder, FileName(prefix, n));
            if (ReplayFormat.TrySave(candidate, data, out _, out problem, replace: false))
            {
                path = candidate;
                return true;
            }
            // Taken meanwhile (another game writing to the same folder): the next number.
            if (problem != "already exists") return false;
        }
        return false;
    }

    private static string FileName(string prefix, int number) =>
        string.Create(CultureInfo.InvariantCulture, $"{prefix}-{number:000000}{ReplayFormat.Extension}");

    /// <summary>
    /// Keeps the latest race's replay for good ("kept-N.csreplay", which the rotation leaves alone);
    /// the path, or null with the reason in <paramref name="problem"/>.
    /// </summary>
    public string? KeepLast(out string? problem)
    {
        problem = null;
        if (LastFile is null && _last is null)
        {
            problem = "no race was recorded";
            return null;
        }
        if (Folder is null)
        {
            problem = "replays are not saved in this run";
            return null;
        }
        if (UsableFolder(out problem) is not { } folder) return null;
        try
        {
            if (LastFile is not null && Path.GetFileName(LastFile).StartsWith("kept-", StringComparison.Ordinal) && File.Exists(LastFile)) return LastFile;
            if (LastFile is not null && File.Exists(LastFile))
                return Keep(Path.GetFileName(LastFile), out problem) is null ? null : LastFile;
            if (LastRecording is not { } data)
            {
                problem = "the race's replay is no longer there";
                return null;
            }
            if (!SaveNew(folder, "kept", data, out string? path, out problem)) return null;
            LastFile = path;
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>
    /// The full path of a replay named <paramref name="name"/> inside <see cref="Folder"/>, or null when the
    /// name is not a plain replay file name ("race-000012.csreplay"): a name from outside never leaves the folder.
    /// </summary>
    public string? InFolder(string name)
    {
        if (Folder is null || !ReplayName().IsMatch(name)) return null;
        string root = Path.GetFullPath(Folder);
        string full = Path.GetFullPath(Path.Combine(root, name));
        return Path.GetDirectoryName(full) == root.TrimEnd(Path.DirectorySeparatorChar) ? full : null;
    }

    /// <summary>The race recordings in the folder, oldest first, with their numbers.</summary>
    public List<(int Number, string Path, bool Kept)> List()
    {
        var list = new List<(int, string, bool)>();
        if (Folder is null || !Directory.Exists(Folder)) return list;
        foreach (string path in Directory.EnumerateFiles(Folder, "*" + ReplayFormat.Extension))
        {
            Match m = ReplayName().Match(Path.GetFileName(path));
            if (!m.Success) continue;
            list.Add((int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), path, m.Groups[1].Value == "kept"));
        }
        list.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return list;
    }

    /// <summary>
    /// The replays of the folder as the replay list shows them: the kept ones first, then the last races,
    /// newest first in each. Each is read only as far as its summary; one that cannot be read carries
    /// the reason instead.
    /// </summary>
    public List<ReplayEntry> Browse()
    {
        var entries = new List<ReplayEntry>();
        foreach ((int number, string path, bool kept) in List())
        {
            ReplaySummary? summary = ReplayFormat.ReadSummaryFile(path, out string? problem);
            DateTime? date = summary?.RecordedAt;
            if (date is null)
            {
                try
                {
                    date = File.GetLastWriteTimeUtc(path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                }
            }
            entries.Add(new ReplayEntry(Path.GetFileName(path), path, number, kept, summary, summary is null ? problem ?? "cannot be read" : null, date));
        }
        entries.Sort((a, b) => a.Kept != b.Kept ? (a.Kept ? -1 : 1) : b.Number.CompareTo(a.Number));
        return entries;
    }

    /// <summary>
    /// Keeps the race recording named <paramref name="name"/> ("race-N" becomes "kept-N", which the
    /// rotation leaves alone); the new name, or null with the reason in <paramref name="problem"/>.
    /// </summary>
    public string? Keep(string name, out string? problem)
    {
        problem = null;
        string? from = InFolder(name);
        if (from is null || !name.StartsWith("race-", StringComparison.Ordinal))
        {
            problem = $"'{name}' is not a race recording";
            return null;
        }
        string keptName = "kept-" + name["race-".Length..];
        string to = InFolder(keptName)!;
        try
        {
            // A kept replay of that number already there (numbered again, or put there by hand) is never replaced.
            if (File.Exists(to))
            {
                keptName = FileName("kept", NextNumber(Path.GetDirectoryName(to)!));
                to = InFolder(keptName)!;
            }
            File.Move(from, to, overwrite: false);
            if (LastFile == from) LastFile = to;
            return keptName;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>Deletes the replay named <paramref name="name"/> from the folder; false with the reason in <paramref name="problem"/>.</summary>
    public bool Delete(string name, out string? problem)
    {
        problem = null;
        if (InFolder(name) is not { } path)
        {
            problem = $"'{name}' is not a replay of this folder";
            return false;
        }
        try
        {
            if (!File.Exists(path))
            {
                problem = "it is no longer there";
                return false;
            }
            File.Delete(path);
            if (LastFile == path) LastFile = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }
    }

    /// <summary>
    /// The number after the highest in the folder. Once that would pass <see cref="MaxNumber"/> the
    /// replays are numbered again from 1 in their order (which the list and the rotation go by), so
    /// the next name is still one they know.
    /// </summary>
    private int NextNumber(string folder)
    {
        List<(int Number, string Path, bool Kept)> all = List();
        int max = all.Count == 0 ? 0 : all.Max(r => r.Number);
        if (max < MaxNumber) return max + 1;
        int next = 1;
        foreach ((int _, string path, bool kept) in all)
        {
            string to = Path.Combine(folder, FileName(kept ? "kept" : "race", next));
            try
            {
                if (path != to) File.Move(path, to, overwrite: false);
                if (LastFile == path) LastFile = to;
                next++;
            }
            catch (IOException)
            {
                // That name is taken (two replays of one number): this one keeps its own.
            }
        }
        max = List().Max(r => r.Number);
        return max < MaxNumber ? max + 1 : throw new IOException($"no replay number is free in {folder}");
    }

    /// <summary>Deletes the oldest race recordings beyond <see cref="KeptRaces"/>; kept ones stay. Only the game's own names, only inside the data folder.</summary>
    public void Rotate()
    {
        if (UsableFolder(out _) is null) return;
        List<(int Number, string Path, bool Kept)> races = List().Where(r => !r.Kept).ToList();
        for (int i = 0; i < races.Count - KeptRaces; i++)
        {
            try
            {
                File.Delete(races[i].Path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Left for the next race's rotation.
            }
        }
    }

    [GeneratedRegex(@"^(race|kept)-(\d{1,9})\.csreplay$", RegexOptions.CultureInvariant)]
    private static partial Regex ReplayName();
}

/// <summary>
/// One replay of the folder as the list shows it: its file name (made by the game), number, whether it
/// is kept, its summary, or why it cannot be read, and its date (the recording's, else the file's).
/// </summary>
public sealed record ReplayEntry(string Name, string Path, int Number, bool Kept, ReplaySummary? Summary, string? Problem, DateTime? Date);
