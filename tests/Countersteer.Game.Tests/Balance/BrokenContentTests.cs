/*
 * Checks that the content reader turns damaged game data into clear problem lines instead of
 * exceptions or hangs. The constructor copies the shipped content into a temporary folder of its
 * own. A test then damages that copy, often through Break, and has it read by AssetCheck.Run,
 * which gives an exit code and printed text, or by ContentReader.Read, which gives a list of
 * problems. The damage has to be done before the read. xUnit builds a new instance for each test
 * and each theory row, so rows never see each other's damage, and Dispose deletes the folder
 * afterwards.
 */
using System.Text.Json.Nodes;
using Countersteer.Engine.Hosting;
using Countersteer.Game.Balance;
using Countersteer.Game.Balance.Content;
using Countersteer.Game.Tools;

namespace Countersteer.Game.Tests.Balance;

/// <summary>A copy of the shipped content with one thing broken, then read and checked.</summary>
public sealed class BrokenContentTests : IDisposable
{
    /// <summary>
    /// The Guid keeps rows and test classes that run at the same time out of each other's folders.
    /// This only builds the path; the folder itself appears when the constructor creates it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "countersteer-content-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs before each test or theory row, so every one starts from undamaged content. If the copy
    /// throws, the test body never runs.
    /// </summary>
    public BrokenContentTests()
    {
        // The shipped content is expected beside the test assembly in the build output. GetFiles
        // throws when that folder is missing.
        string shipped = Path.Combine(AppContext.BaseDirectory, "content");
        foreach (string f in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(_dir, Path.GetRelativePath(shipped, f));
            // File.Copy does not create folders. CreateDirectory does nothing when the folder
            // exists, so calling it once per file is harmless, and the first call creates _dir
            // itself.
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
    }

    /// <summary>
    /// xUnit calls this after the test whether it passed or failed. The recursive delete removes a
    /// symbolic link itself and not its target, so the row that links to /dev/zero leaves the
    /// device alone.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Marker words for Break. Raw and Delete are compared with the field argument, Remove with the
    /// value argument, so a marker in the wrong column is taken for an ordinary field name or for
    /// JSON text. As JSON, the bare word REMOVE would not parse, so it cannot clash with a real
    /// value.
    /// </summary>
    private const string Raw = "RAW", Delete = "DELETE", Remove = "REMOVE";

    /// <summary>asset, field path (dots for nesting) or RAW/DELETE, new JSON value (REMOVE drops the field), expected problem line start.</summary>
    public static TheoryData<string, string, string, string> Cases => new()
    {
        { "Track1", Raw, "{ \"Type\": \"TrackPreset\", ", "Track1.json: is not valid JSON" },
        { "Track2", Delete, "", "GameSettings.json: m_Tracks[1]: asset 'Track2' not found" },
        { "Settings", Delete, "", "Settings.json: file not found" },
        { "Track1", "m_RegimeSettings", "\"NoSuchRegime\"", "Track1.json: m_RegimeSettings: asset 'NoSuchRegime' not found" },
        { "Track1", "m_RegimeSettings", "\"raceregime\"", "Track1.json: m_RegimeSettings: asset 'raceregime' not found (no raceregime.json in the content folder; the file is RaceRegime.json" },
        { "Track1", "m_RegimeSettings", "\"CarA\"", "Track1.json: m_RegimeSettings: 'CarA' is a CarPreset, expected a RegimeSettings" },
        { "Track1", "m_RegimeSettings", "\"../Settings\"", "Track1.json: m_RegimeSettings: '../Settings' is not an asset name" },
        { "Track2", "m_SceneName", "\"RaceTrack9\"", "Track2.json: m_SceneName: no scene 'RaceTrack9' is registered" },
        { "DriftRegime", "m_RegimeSceneName", "\"Drift\"", "DriftRegime.json: m_RegimeSceneName: no scene 'Drift' is registered" },
        { "GameSettings", "m_MainMenuSceneName", "\"MainMenu\"", "GameSettings.json: m_MainMenuSceneName: no scene 'MainMenu' is registered" },
        { "Track1", "m_LapsCount", "\"three\"", "Track1.json: m_LapsCount: wrong type, expected a whole number" },
        { "CarA", "m_CarTemplate.CarConfig.MaxMotorTorque", "[1]", "CarA.json: m_CarTemplate.CarConfig.MaxMotorTorque: wrong type, expected a number" },
        { "CarA", "Unlock", "\"Free\"", "CarA.json: Unlock: wrong type, expected one of Unlocked, UnlockByMoney, UnlockByTrackComleted" },
        { "CarA", "Unlock", "7", "CarA.json: Unlock: must be one of Unlocked, UnlockByMoney, UnlockByTrackComleted" },
        { "CarD", "m_CarTemplate.BodyStyle", "\"Van\"", "CarD.json: m_CarTemplate.BodyStyle: wrong type, expected one of Coupe, Hatch, GT, Rally, Muscle" },
        { "CarD", "m_CarTemplate.BodyStyle", "9", "CarD.json: m_CarTemplate.BodyStyle: must be one of Coupe, Hatch, GT, Rally, Muscle" },
        { "RaceRegime", "m_AiConfog", "null", "RaceRegime.json: m_AiConfog: required" },
        { "RaceRegime", "m_FrontWheelsConfig", Remove, "RaceRegime.json: m_FrontWheelsConfig: required: the wheel set-up given to both front wheels" },
        { "DriftRegime", "m_RearWheelsConfig", "null", "DriftRegime.json: m_RearWheelsConfig: required: the wheel set-up given to both rear wheels" },
        { "Track1", "m_LapCount", "3", "Track1.json: m_LapCount: unknown field" },
        { "Track1", "Type", "\"Trak\"", "Track1.json: Type: unknown kind 'Trak'" },
        { "Track1", "Type", Remove, "Track1.json: Type: missing" },
        { "CarA", "m_AvailibleColors", "[{\"m_Color\": \"red\"}]", "CarA.json: m_AvailibleColors[0].m_Color: 'red' is not a colour" },
        { "SoundSettings", "m_Layers", "[0, 8, 40]", "SoundSettings.json: m_Layers[2]: expected a layer number 0..31" },
        { "SoundSettings", "m_AudioClips", "[\"HitCar\", \"HitObstacle\"]", "SoundSettings.json: m_Layers: has 3 entries but m_AudioClips has 2" },
        { "CarA", "m_CarTemplate.CarConfig.MotorTorqueFromRpmCurve", "null", "CarA.json: m_CarTemplate.CarConfig.MotorTorqueFromRpmCurve: required" },
        { "CarB", "m_CarTemplate.CarConfig.GearsRatio", "[]", "CarB.json: m_CarTemplate.CarConfig.GearsRatio: required" },
        { "CarB", "m_CarTemplate.WheelPositions", "[[0, 0.3, 1]]", "CarB.json: m_CarTemplate.WheelPositions: must hold four wheel centres" },
        { "CarC", "m_CarTemplate.CarConfig.MainRatio", "0", "CarC.json: m_CarTemplate.CarConfig.MainRatio: must be greater than 0" },
        { "Track3", "CompleteTrackForUnlock", "null", "Track3.json: CompleteTrackForUnlock: must name a TrackPreset asset" },
        { "Track1", "m_AIsCount", "5", "Track1.json: m_AIsCount: 5 opponents need more cars than the 5 of regime 'RaceRegime'" },
        { "GameSettings", "m_Tracks", "null", "GameSettings.json: m_Tracks: must be a list, not null" },
        { "RaceRegime", "m_AvailableCars", "null", "RaceRegime.json: m_AvailableCars: must be a list, not null" },
        { "CarB", "m_CarTemplate", "null", "CarB.json: m_CarTemplate: required" },
        { "GameSettings", "m_BotNames", "[\"Solo(b)\"]", "GameSettings.json: m_BotNames: must hold at least two names" },
        // Numbers a real car, track or regime cannot have.
        { "CarA", "m_CarTemplate.Mass", "1e400", "CarA.json: m_CarTemplate.Mass: is 1e400: numbers in the game data are finite" },
        { "CarA", "m_CarTemplate.CarConfig.MaxMotorTorque", "1e400", "CarA.json: m_CarTemplate.CarConfig.MaxMotorTorque: is 1e400" },
        { "CarA", "m_CarTemplate.CenterOfMass", "[0, 1e400, 0]", "CarA.json: m_CarTemplate.CenterOfMass[1]: is 1e400" },
        { "CarA", "m_CarTemplate.CenterOfMass", "[0, 40, 0]", "CarA.json: m_CarTemplate.CenterOfMass: must lie within 10 m" },
        { "CarA", "m_CarTemplate.Mass", Remove, "CarA.json: m_CarTemplate.Mass: missing" },
        { "CarA", "m_CarTemplate.Mass", "5", "CarA.json: m_CarTemplate.Mass: must lie in 50..50000 kg (is 5)" },
        { "CarA", "m_CarTemplate.CarConfig.MaxMotorTorque", "200000", "CarA.json: m_CarTemplate.CarConfig.MaxMotorTorque: must lie in 0..100000" },
        { "CarA", "m_CarTemplate.CarConfig.MotorTorqueFromRpmCurve", "{\"Keys\": [{\"Time\": 0, \"Value\": -1, \"InTangent\": 0, \"OutTangent\": 0}, {\"Time\": 1, \"Value\": 1, \"InTangent\": 0, \"OutTangent\": 0}]}",
            "CarA.json: m_CarTemplate.CarConfig.MotorTorqueFromRpmCurve.Keys[0].Value: must lie in 0..10" },
        { "CarA", "m_CarTemplate.CarConfig.MotorTorqueFromRpmCurve", "{\"Keys\": [{\"Time\": 0, \"Value\": 1, \"InTangent\": 0, \"OutTangent\": 5000}, {\"Time\": 1, \"Value\": 1, \"InTangent\": 0, \"OutTangent\": 0}]}",
            "CarA.json: m_CarTemplate.CarConfig.MotorTorqueFromRpmCurve.Keys[0]: tangents must lie in -100..100" },
        { "CarA", "m_CarTemplate.CarConfig.CutOffTime", "-1", "CarA.json: m_CarTemplate.CarConfig.CutOffTime: must lie in 0..10 seconds" },
        // Brakes all on the rear axle lock the rear wheels first and spin the car; a launch speed past the limiter cuts the drive at once.
        { "CarA", "m_CarTemplate.CarConfig.BrakeBalance", "0.1", "CarA.json: m_CarTemplate.CarConfig.BrakeBalance: must lie in 0.3..0.9, the front axle's share of the brakes (is 0.1)" },
        { "CarB", "m_CarTemplate.CarConfig.LaunchRPM", "9000", "CarB.json: m_CarTemplate.CarConfig.LaunchRPM: must lie between MinRPM (700) and CutOffRPM (6800) (is 9000)" },
        { "CarC", "m_CarTemplate.CarConfig.HandBrakeTorque", "-5", "CarC.json: m_CarTemplate.CarConfig.HandBrakeTorque: must not be negative" },
        { "RaceRegime", "m_FrontWheelsConfig.Radius", "0", "RaceRegime.json: m_FrontWheelsConfig.Radius: must be greater than 0" },
        { "RaceRegime", "m_RearWheelsConfig.Mass", "-20", "RaceRegime.json: m_RearWheelsConfig.Mass: must be greater than 0" },
        { "GameSettings", "m_Tracks", "[\"Track1\", \"Track2\", \"Track3\", \"Track1\"]", "GameSettings.json: m_Tracks[3]: 'Track1' is listed already (m_Tracks[0])" },
        // The AI drivers stood at the start or aimed behind themselves, and the race never ended.
        { "RaceRegime", "m_AiConfog.AccelSensitivity", "0", "RaceRegime.json: m_AiConfog.AccelSensitivity: must lie in 0.01..100 (is 0)" },
        { "RaceRegime", "m_AiConfog.SpeedFactorToSecondTargetPoint", "-1", "RaceRegime.json: m_AiConfog.SpeedFactorToSecondTargetPoint: must lie in 0..10 (is -1)" },
        { "RaceRegime", "m_AiConfog.OffsetToFirstTargetPoint", "1000000", "RaceRegime.json: m_AiConfog.OffsetToFirstTargetPoint: must lie in 0..100 m" },
        { "RaceRegime", "m_CarDriftConfig.SteerAngleChangeSpeed", "-1", "RaceRegime.json: m_CarDriftConfig.SteerAngleChangeSpeed: must lie in 1..10000 deg/s" },
        // A body a kilometre long, or a wheel of a nanometre, was built and driven.
        { "CarA", "m_CarTemplate.BodySize", "[1.7, 0.65, 1000000]", "CarA.json: m_CarTemplate.BodySize: must lie in 0.1..20 m on every axis" },
        { "CarA", "m_CarTemplate.WheelRadius", "1e-9", "CarA.json: m_CarTemplate.WheelRadius: must lie in 0.05..3 m" },
        { "CarA", "m_CarTemplate.WheelPositions", "[[-0.74, 0.31, 1.25], [0.74, 0.31, 1.25], [-0.74, 0.31, -1.2], [1000000, 0.31, -1.2]]", "CarA.json: m_CarTemplate.WheelPositions[3]: must lie within 10 m" },
        // Cups: one mode throughout, a field the regime can seat, prizes that fall with the place, a list of races.
        { "HarbourCup", "m_Tracks", "[\"Track1\", \"Track3\", \"Track1\"]", "HarbourCup.json: m_Tracks[1]: track 'Track3' is of another mode than the cup's first track 'Track1'" },
        { "HarbourCup", "m_Tracks", "[\"Track1\"]", "HarbourCup.json: m_Tracks: a cup runs 2 to 6 races (lists 1)" },
        { "HarbourCup", "m_Opponents", "5", "HarbourCup.json: m_Opponents: 5 opponents need more cars than the 5 of regime 'RaceRegime' on track 'Track1'" },
        { "HarbourCup", "m_Prizes", "[1000, 2000]", "HarbourCup.json: m_Prizes[1]: a lower place must not pay more than the one above it" },
        { "HarbourCup", "m_Prizes", "[5, 4, 3, 2, 1]", "HarbourCup.json: m_Prizes: must hold 1 to 4 prizes" },
        { "GameSettings", "m_Cups", "[\"HarbourCup\", \"HarbourCup\"]", "GameSettings.json: m_Cups[1]: 'HarbourCup' is listed already (m_Cups[0])" },
        { "GameSettings", "m_Cups", "[\"Track1\"]", "GameSettings.json: m_Cups[0]: 'Track1' is a TrackPreset, expected a CupPreset" },
        // Daily challenges: what each kind needs, and nothing it cannot use.
        { "DailyChallenges", "m_Challenges", "[{\"Kind\": \"DriftScore\", \"Track\": \"Track1\", \"Target\": 100, \"Reward\": 100}]", "DailyChallenges.json: m_Challenges[0].Track: track 'Track1' is no drift track" },
        { "DailyChallenges", "m_Challenges", "[{\"Kind\": \"LapTime\", \"Track\": \"Track1\", \"Target\": 60, \"Reward\": 100}]", "DailyChallenges.json: m_Challenges[0].Car: must name a CarPreset asset" },
        { "DailyChallenges", "m_Challenges", "[{\"Kind\": \"LapTime\", \"Track\": \"Track3\", \"Car\": \"CarA\", \"Target\": 60, \"Reward\": 100}]", "DailyChallenges.json: m_Challenges[0].Car: car 'CarA' cannot race on track 'Track3'" },
        { "DailyChallenges", "m_Challenges", "[{\"Kind\": \"LapTime\", \"Track\": \"Track1\", \"Car\": \"CarA\", \"Target\": 1, \"Reward\": 100}]", "DailyChallenges.json: m_Challenges[0].Target: must lie in 5..600 s (is 1)" },
        { "DailyChallenges", "m_Challenges", "[{\"Kind\": \"CleanLevel\", \"Track\": \"Track1\", \"Reward\": 100}]", "DailyChallenges.json: m_Challenges[0]: a CleanLevel challenge is driven in the level game: no Track or Car" },
        { "DailyChallenges", "m_Challenges", "[{\"Kind\": \"GoldMedal\", \"Reward\": 0}]", "DailyChallenges.json: m_Challenges[0].Reward: must lie in 1..100000 (is 0)" },
        { "DailyChallenges", "m_Challenges", "[{\"Kind\": \"Sprint\", \"Reward\": 100}]", "DailyChallenges.json: m_Challenges[0].Kind: wrong type, expected one of DriftScore, LapTime, RaceWin, CleanLevel, GoldMedal" },
        { "DailyChallenges", "m_Challenges", "[]", "DailyChallenges.json: m_Challenges: must list at least one challenge" },
        // A negative drag pushed the car on; a gear of 1e6 or 100,000 gears were taken.
        { "CarA", "m_CarTemplate.CarConfig.DragArea", "-5", "CarA.json: m_CarTemplate.CarConfig.DragArea: must lie in 0..10 m² (is -5)" },
        { "CarA", "m_CarTemplate.CarConfig.GearsRatio", "[3.3, 1000000]", "CarA.json: m_CarTemplate.CarConfig.GearsRatio[1]: must lie in 0.1..30 (is 1000000)" },
        { "CarA", "m_CarTemplate.CarConfig.GearsRatio", "[" + string.Join(", ", Enumerable.Repeat("1", 100_000)) + "]", "CarA.json: m_CarTemplate.CarConfig.GearsRatio: must hold at most 9 gears (has 100000)" },
        { "CarA", "m_CarTemplate.CarConfig.MainRatio", "5000", "CarA.json: m_CarTemplate.CarConfig.MainRatio: must lie in 0.5..30 (is 5000)" },
        { "CarA", "m_CarTemplate.CarConfig.RollingResistance", "-1", "CarA.json: m_CarTemplate.CarConfig.RollingResistance: must lie in 0..1 (is -1)" },
        { "CarA", "m_CarTemplate.CarConfig.CutOffRPM", "9000", "CarA.json: m_CarTemplate.CarConfig.CutOffRPM: must lie in 0..7000 rpm (up to MaxRPM) (is 9000)" },
        { "CarA", "m_CarTemplate.CarConfig.ProbabilityBackfire", "3", "CarA.json: m_CarTemplate.CarConfig.ProbabilityBackfire: must lie in 0..1 (is 3)" },
        // Names are printed and drawn: a control character clears a terminal, a 100,000-character name passed.
        { "Track1", "m_TrackName", "\"" + new string('x', 100_000) + "\"", "Track1.json: m_TrackName: is 100000 characters long, more than any text of the game (300)" },
        { "Track1", "m_TrackName", "\"Harbour Loop, the long way round the docks\"", "Track1.json: m_TrackName: is 42 characters long, more than a name the screens show (40)" },
        { "CarB", "m_CarCaption", "\"\\u001b[2JKaze\"", "CarB.json: m_CarCaption: holds a control or reordering character" },
        { "CarB", "m_Description", "\"Fast \\u202eevil\"", "CarB.json: m_Description: holds a control or reordering character" },
    };

    /// <summary>A file's bytes, or what stands in its place: what is written, and the problem line expected (null: the data is valid).</summary>
    public static TheoryData<string, string?> BadFiles => new()
    {
        { "byte order mark", null },
        { "not UTF-8", "Track1.json: is not UTF-8 text" },
        { "empty", "Track1.json: is empty" },
        { "fifo", "Track1.json: is a FIFO, not a regular file" },
        { "link to /dev/zero", "Track1.json: is a device, not a regular file" },
        { "too large", "Track1.json: is larger than 1024 KiB" },
    };

    /// <summary>
    /// Replaces Track1.json with what kind names and runs the check on the whole folder. A null
    /// expected means the content must still count as valid. The test awaits, so its later lines
    /// may run on another thread; they use only local variables. On systems other than Linux the
    /// FIFO and device rows return early and pass without checking anything.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public async Task A_file_that_is_not_plain_json_text_is_read_or_refused_at_once(string kind, string? expected)
    {
        // The bytes are read before the delete because several kinds are built from them. The
        // delete has to come first for the others: mkfifo and CreateSymbolicLink both fail when
        // the path is already taken.
        string path = Path.Combine(_dir, "Track1.json");
        byte[] json = File.ReadAllBytes(path);
        File.Delete(path);
        switch (kind)
        {
            // EF BB BF is the UTF-8 byte order mark. The JSON after it is unchanged, and the row
            // expects the reader to accept it.
            case "byte order mark": File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. json]); break;
            // The bytes FF and FE never occur in UTF-8. They go in after the first 20 bytes, so
            // the file starts as normal text and turns bad only further on.
            case "not UTF-8": File.WriteAllBytes(path, [.. json[..20], 0xFF, 0xFE, .. json[20..]]); break;
            case "empty": File.WriteAllBytes(path, []); break;
            // Opening a FIFO for reading blocks until something opens it for writing, and nothing
            // here does. The reader must therefore recognise the file kind before it opens the
            // file in the ordinary way.
            case "fifo":
                if (!OperatingSystem.IsLinux()) return;
                // Waiting for mkfifo to exit makes sure the FIFO exists before the check starts;
                // otherwise the check could find no file at all and report a different problem.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", path)!) await mkfifo.WaitForExitAsync();
                break;
            // /dev/zero never reaches an end, so reading it to the end would not finish. The
            // expected line calls the file a device, which means the reader must judge the link's
            // target and not the link.
            case "link to /dev/zero":
                if (!OperatingSystem.IsLinux()) return;
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            // Takes the "too large" row, and would also take any kind without a case of its own.
            // It drops the last byte, adds 2 << 20 = 2,097,152 spaces and ends with a brace, which
            // makes the file over twice the 1024 KiB named in the expected line. Padding with
            // spaces leaves the size as the thing to object to when the byte dropped was the
            // closing brace.
            default: File.WriteAllBytes(path, [.. json[..^1], .. Enumerable.Repeat((byte)' ', 2 << 20), (byte)'}']); break;
        }

        // A pool thread writes to this while the check runs, and the test reads it only after the
        // await has finished. WaitAsync throws a TimeoutException after 20 seconds but does not
        // stop the work, so a hung check would stay on its pool thread.
        var output = new StringWriter();
        // A hang (a FIFO waiting for a writer) fails here instead of stopping the test run.
        int code = await Task.Run(() => AssetCheck.Run(["--content", _dir], output)).WaitAsync(TimeSpan.FromSeconds(20));

        // A null expected asks for the valid exit code alone; the printed text is not looked at.
        if (expected is null)
        {
            Assert.Equal(AssetCheck.Valid, code);
            return;
        }
        Assert.Equal(AssetCheck.Invalid, code);
        // Only the start of a line is compared, so a row may leave out the end of a long message.
        // This also makes the '\r' that Split leaves at the end of Windows lines harmless. Other
        // problem lines may stand beside the expected one.
        Assert.Contains(output.ToString().Split('\n'), l => l.StartsWith(expected, StringComparison.Ordinal));
    }

    /// <summary>
    /// Runs one row of Cases: Break makes the change, the check reads the whole folder, and some
    /// output line must begin with the expected text. The broken file is not always the one named:
    /// deleting Track2 is reported against GameSettings.json, which refers to it. Rules across
    /// files count too: with m_AIsCount at 5, the opponents and the player need six cars and
    /// RaceRegime has five.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Broken_asset_gives_a_clear_message(string asset, string field, string value, string expected)
    {
        Break(asset, field, value);

        var output = new StringWriter();
        int code = AssetCheck.Run(["--content", _dir], output);

        Assert.Equal(AssetCheck.Invalid, code);
        string text = output.ToString();
        Assert.Contains(text.Split('\n'), l => l.StartsWith(expected, StringComparison.Ordinal));
        // .NET begins each stack trace line with these characters, so finding them would mean that
        // an exception had been printed in place of a message.
        Assert.DoesNotContain("   at ", text, StringComparison.Ordinal);
    }

    /// <summary>A range's bounds: the bound itself is valid data, one step past it on either side is refused, naming the field.</summary>
    public static TheoryData<string, string, string, string?> Bounds => new()
    {
        { "CarA", "m_CarTemplate.Mass", "50", null },
        { "CarA", "m_CarTemplate.Mass", "49.9", "CarA.json: m_CarTemplate.Mass: must lie in 50..50000 kg" },
        { "CarA", "m_CarTemplate.Mass", "50000", null },
        { "CarA", "m_CarTemplate.Mass", "50000.5", "CarA.json: m_CarTemplate.Mass: must lie in 50..50000 kg" },
        { "CarA", "m_CarTemplate.CarConfig.MaxMotorTorque", "100000", null },
        { "CarA", "m_CarTemplate.CarConfig.MaxMotorTorque", "100000.5", "CarA.json: m_CarTemplate.CarConfig.MaxMotorTorque: must lie in 0..100000" },
        { "CarA", "m_CarTemplate.CarConfig.MaxMotorTorque", "0", "CarA.json: m_CarTemplate.CarConfig.MaxMotorTorque: must lie in 0..100000 and not be 0" },
        { "CarA", "m_CarTemplate.CarConfig.CutOffTime", "0", null },
        { "CarA", "m_CarTemplate.CarConfig.CutOffTime", "10", null },
        { "CarA", "m_CarTemplate.CarConfig.CutOffTime", "10.01", "CarA.json: m_CarTemplate.CarConfig.CutOffTime: must lie in 0..10 seconds" },
        { "CarA", "m_CarTemplate.WheelRadius", "0.05", null },
        { "CarA", "m_CarTemplate.WheelRadius", "0.049", "CarA.json: m_CarTemplate.WheelRadius: must lie in 0.05..3 m" },
        { "RaceRegime", "m_AiConfog.AccelSensitivity", "0.01", null },
        { "RaceRegime", "m_AiConfog.AccelSensitivity", "100", null },
        { "RaceRegime", "m_AiConfog.AccelSensitivity", "100.01", "RaceRegime.json: m_AiConfog.AccelSensitivity: must lie in 0.01..100" },
        { "RaceRegime", "m_AiConfog.OffsetToFirstTargetPoint", "100", null },
        { "RaceRegime", "m_AiConfog.OffsetToFirstTargetPoint", "-0.01", "RaceRegime.json: m_AiConfog.OffsetToFirstTargetPoint: must lie in 0..100 m" },
        { "RaceRegime", "m_CarDriftConfig.SteerAngleChangeSpeed", "1", null },
        { "RaceRegime", "m_CarDriftConfig.SteerAngleChangeSpeed", "0.99", "RaceRegime.json: m_CarDriftConfig.SteerAngleChangeSpeed: must lie in 1..10000 deg/s" },
        { "RaceRegime", "m_CarDriftConfig.HandBrakeSidewaysStiffness", "1", null },
        { "RaceRegime", "m_CarDriftConfig.HandBrakeSidewaysStiffness", "1.01", "RaceRegime.json: m_CarDriftConfig.HandBrakeSidewaysStiffness: must lie in 0..1" },
        { "Track1", "m_LapsCount", "1", null },
        { "Track1", "m_LapsCount", "0", "Track1.json: m_LapsCount: must be at least 1" },
        { "Track1", "m_MoneyForFirstPlace", "0", null },
        { "Track1", "m_MoneyForFirstPlace", "-1", "Track1.json: m_MoneyForFirstPlace: must not be negative" },
        { "Track1", "m_AIsCount", "4", null },   // the regime's five cars less the player's
    };

    /// <summary>
    /// Works like the test of Cases, except that a null expected marks a value that must be
    /// accepted. For the car's mass, 50 and 50000 pass while 49.9 and 50000.5 are refused. Zero
    /// torque is the special case: it lies inside 0..100000 but is refused by the "not be 0" part
    /// of the rule.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bounds))]
    public void A_ranges_bound_is_taken_and_one_step_past_it_is_refused(string asset, string field, string value, string? expected)
    {
        Break(asset, field, value);
        var output = new StringWriter();
        int code = AssetCheck.Run(["--content", _dir], output);
        string text = output.ToString();
        if (expected is null)
        {
            // The exit code covers the whole folder, so a fault in any other shipped file fails
            // this row as well. The message carries the printed problems to show which file it
            // was.
            Assert.True(code == AssetCheck.Valid, $"{asset} {field} = {value}: {text}");
            return;
        }
        Assert.Equal(AssetCheck.Invalid, code);
        Assert.Contains(text.Split('\n'), l => l.StartsWith(expected, StringComparison.Ordinal));
    }

    /// <summary>The car window shows seven swatches: an eighth paint could never be chosen.</summary>
    [Theory]
    [InlineData(0, "CarA.json: m_AvailibleColors: must hold at least one colour")]
    [InlineData(1, null)]
    [InlineData(7, null)]
    [InlineData(8, "CarA.json: m_AvailibleColors: must hold at most 7 colours, the swatches the car window shows (has 8)")]
    [InlineData(12, "CarA.json: m_AvailibleColors: must hold at most 7 colours, the swatches the car window shows (has 12)")]
    public void A_car_lists_one_to_seven_paints(int paints, string? expected)
    {
        // Only the red part changes: i * 20 as two hex digits gives #002040, #142040, and #DC2040
        // for the twelfth paint. Two digits hold up to i = 12 (240, F0); at i = 13 the value 260
        // needs three, and the text would no longer have six digits. Doubled braces stand for
        // single ones in an interpolated string.
        IEnumerable<string> paint = Enumerable.Range(0, paints).Select(i => $"{{\"m_Color\": \"#{i * 20:X2}2040\", \"m_Smoothness\": 0.6}}");
        // With no paints the join gives nothing and the value becomes [], an empty list and not a
        // missing field, which is what the row for 0 needs.
        Break("CarA", "m_AvailibleColors", "[" + string.Join(", ", paint) + "]");

        var output = new StringWriter();
        int code = AssetCheck.Run(["--content", _dir], output);

        string text = output.ToString();
        if (expected is null)
        {
            Assert.True(code == AssetCheck.Valid, text);
            return;
        }
        Assert.Equal(AssetCheck.Invalid, code);
        Assert.Contains(text.Split('\n'), l => l.StartsWith(expected, StringComparison.Ordinal));
    }

    /// <summary>
    /// Breaks three separate files and calls the reader directly to get problems as objects. The
    /// count must be exactly 3, so a break that also set off a follow-on problem elsewhere would
    /// fail the test, as would a reader that stopped at the first.
    /// </summary>
    [Fact]
    public void Every_problem_is_reported_not_just_the_first()
    {
        Break("CarA", "m_CarTemplate.CarConfig.MainRatio", "0");
        Break("Track2", "m_LapsCount", "0");
        Break("SoundSettings", "m_AudioClips", "[]");

        IReadOnlyList<AssetProblem> problems = ContentReader.Read(_dir).Problems;

        Assert.Equal(3, problems.Count);
        // Sorting the names keeps the test independent of the order in which the reader reports
        // problems.
        Assert.Equal(["CarA.json", "SoundSettings.json", "Track2.json"], problems.Select(p => p.File).Order());
    }

    /// <summary>
    /// One broken ratio must show up in several ways: as a thrown ContentException, as a list that
    /// is not empty, and as false from CountersteerGame.LoadContent with the problem written to the
    /// given writer. The host is disposed when the method ends, before Dispose deletes the folder.
    /// </summary>
    [Fact]
    public void Settings_accessor_refuses_broken_content_with_every_problem()
    {
        Break("CarA", "m_CarTemplate.CarConfig.MainRatio", "0");
        // This world reads the broken folder; the process's content, shared with the tests running beside it, stays as it is.
        using var host = new HeadlessHost();
        B.UseContentRoot(_dir);
        // Assert.Throws accepts this exact exception type and no subclass. The message is searched
        // rather than compared from its start, so it may open with other text.
        ContentException e = Assert.Throws<ContentException>(() => B.Settings);
        Assert.Contains("CarA.json: m_CarTemplate.CarConfig.MainRatio", e.Message, StringComparison.Ordinal);
        Assert.NotEmpty(B.Load());
        var errors = new StringWriter();
        Assert.False(CountersteerGame.LoadContent(errors));
        // StartsWith on the whole output means this problem must be the first thing written, with
        // no heading before it.
        Assert.StartsWith("CarA.json: m_CarTemplate.CarConfig.MainRatio: must be greater than 0", errors.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Tries five values in each top-level field of each JSON file directly in the folder, reading
    /// all the content again each time. Nested fields are replaced only along with their parent.
    /// What is tested is that the reader returns at all: an exception from it fails the test.
    /// </summary>
    [Fact]
    public void Any_field_set_to_null_or_a_wrong_value_ends_in_messages_not_exceptions()
    {
        foreach (string path in Directory.GetFiles(_dir, "*.json"))
        {
            string original = File.ReadAllText(path);
            JsonObject root = JsonNode.Parse(original)!.AsObject();
            foreach (string field in root.Select(p => p.Key).ToList())
            {
                // These stand for null, an object, a string, a list and a number, so a field meets
                // several JSON types that it does not expect.
                foreach (string value in new[] { "null", "{}", "\"x\"", "[]", "-1" })
                {
                    // Each try parses the original text again, so an earlier change never carries
                    // over into the next; root serves only to supply the field names.
                    JsonObject copy = JsonNode.Parse(original)!.AsObject();
                    // Parse("null") returns a C# null, and assigning that keeps the key with a
                    // JSON null. The field is therefore present but null, not removed.
                    copy[field] = JsonNode.Parse(value);
                    File.WriteAllText(path, copy.ToJsonString());
                    ContentReadResult result = ContentReader.Read(_dir);
                    // Some of the values are valid for some fields, so either outcome is accepted.
                    // What may not happen is a result that is invalid yet lists no problem.
                    Assert.True(result.IsValid || result.Problems.Count > 0);
                }
            }
            // Puts the file back before the next one is tried, so that only one file is damaged at
            // a time.
            File.WriteAllText(path, original);
        }
    }

    /// <summary>
    /// Adds copies of the assets whose names differ only in case, then expects the content to read
    /// without a single problem. References must therefore match the exact spelling, in line with
    /// the row of Cases that refuses "raceregime" for RaceRegime.
    /// </summary>
    [Fact]
    public void Files_differing_only_in_case_do_not_hide_the_named_ones()
    {
        // Finds out how the file system treats case by writing probe.json and looking for
        // PROBE.json: if that is found, case is ignored. The probe is deleted again so that the
        // folder holds only content when it is read.
        string probe = Path.Combine(_dir, "probe.json");
        File.WriteAllText(probe, "{}");
        bool caseSensitive = !File.Exists(Path.Combine(_dir, "PROBE.json"));
        File.Delete(probe);
        if (!caseSensitive) return; // such twins cannot exist on this file system

        // Beside every asset a lower-case and an upper-case twin; whichever is listed first, each
        // reference must still find its own file.
        foreach (string path in Directory.GetFiles(_dir, "*.json"))
        {
            // For CarA the twins are cara.json and CARA.json. A name already in one case equals
            // one of its twins, and copying a file onto itself would throw, hence the comparison.
            // GetFiles returned its full array before the loop began, so the new twins are not
            // copied in turn.
            string name = Path.GetFileNameWithoutExtension(path);
            foreach (string twin in new[] { name.ToLowerInvariant(), name.ToUpperInvariant() })
                if (twin != name) File.Copy(path, Path.Combine(_dir, twin + ".json"));
        }

        ContentReadResult result = ContentReader.Read(_dir);

        // Checked before IsValid because a failure here prints the problems, while the next line
        // could only report false.
        Assert.Empty(result.Problems);
        Assert.True(result.IsValid);
    }

    /// <summary>
    /// Covers an option without its folder (--content with nothing after it) and an option that is
    /// refused. Both give the same exit code as invalid content, so only the printed usage tells
    /// the two situations apart.
    /// </summary>
    [Theory]
    [InlineData("--content")]
    [InlineData("--verbose")]
    public void Bad_arguments_print_the_usage(string arg)
    {
        var output = new StringWriter();
        Assert.Equal(AssetCheck.Invalid, AssetCheck.Run(["assets", "check", arg], output));
        Assert.Contains(AssetCheck.Usage, output.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Makes one change to one file in _dir. Calls add up, since each starts from what is on disk,
    /// so a test can break several files before reading. In the Delete case value is ignored.
    /// </summary>
    private void Break(string asset, string field, string value)
    {
        string path = Path.Combine(_dir, asset + ".json");
        if (field == Delete)
        {
            File.Delete(path);
            return;
        }
        if (field == Raw)
        {
            // Written as it stands, without parsing, which is the only way here to produce text
            // that is not valid JSON.
            File.WriteAllText(path, value);
            return;
        }
        JsonObject root = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        // For m_CarTemplate.CarConfig.MainRatio the loop walks through m_CarTemplate and
        // CarConfig, and the last part, MainRatio, is the key that is changed. Each step on the
        // way must exist and be an object; otherwise the test stops with an exception. Paths
        // cannot index into lists, so rows that damage a list entry supply the whole list.
        string[] parts = field.Split('.');
        JsonObject target = root;
        foreach (string p in parts[..^1]) target = target[p]!.AsObject();
        // Remove drops the key, while the value null keeps it with a JSON null. Assigning adds a
        // key that is not there yet, which is how the row for the unknown field m_LapCount works.
        if (value == Remove) target.Remove(parts[^1]);
        else target[parts[^1]] = JsonNode.Parse(value);
        // Parsed numbers keep their original text, so 1e400, too large for a double, reaches the
        // file unchanged and the reader is the one to refuse it.
        File.WriteAllText(path, root.ToJsonString());
    }
}
