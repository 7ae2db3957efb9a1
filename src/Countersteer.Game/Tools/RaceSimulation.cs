using System.Globalization;
using Countersteer.Engine.Diagnostics;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Storage;
using Countersteer.Game.Balance;
using Countersteer.Game.Level;
using Countersteer.Game.Profile;
using Countersteer.Game.Race;
using Countersteer.Game.Ui.Menus;
using Countersteer.Game.Vehicle;
using GameBalance;

namespace Countersteer.Game.Tools;

/// <summary>What a headless race runs: a track (by asset, scene or display name) and optional overrides.</summary>
public sealed class RaceSimulationOptions
{
    public required string Track { get; init; }
    public int? AIsCount { get; init; }
    public int? LapsCount { get; init; }
    public int Seed { get; init; } = 1;

    /// <summary>Every car races to the line itself instead of being given an estimate when the player's car finishes.</summary>
    public bool EveryCarToTheLine { get; init; }

    /// <summary>The data folder the session keeps its ghost in; null keeps it in memory.</summary>
    public string? DataFolder { get; init; }

    /// <summary>Cars the race regime offers, cycled when more opponents are asked for than it lists (benchmarks).</summary>
    public bool RepeatCarsForOpponents { get; init; }

    /// <summary>The player's car keeps its own driver (the keyboard of the host's input source) instead of an AI one.</summary>
    public bool PlayerDrives { get; init; }

    /// <summary>The race counts as one the player chose in the menus: its results screen pays and stores records.</summary>
    public bool FromMenus { get; init; }

    /// <summary>The store the race reads and writes; a fresh one in memory when null.</summary>
    public IStoredSettings? Store { get; init; }

    /// <summary>Runs in the race's world before the track loads (what the menus would set: a cup, the ghost, the day).</summary>
    public Action? BeforeStart { get; init; }

    /// <summary>The player's car by asset name; the regime's first car when null.</summary>
    public string? PlayerCar { get; init; }

    /// <summary>The player's difficulty the session is set up at; the stored default (normal) when null.</summary>
    public Difficulty? Difficulty { get; init; }

    /// <summary>
    /// The game's keyboard driver (<see cref="KeyboardDriver"/>, pushing as a player after a lap time does) drives the player's
    /// car through the keys of the host's input source, instead of an AI driver; the AI brings it home after the flag.
    /// </summary>
    public bool KeyboardPlayer { get; init; }

    /// <summary>Cornering grip the keyboard driver counts on, m/s²: lower is a more careful driver.</summary>
    public float KeyboardGrip { get; init; } = RaceSimulation.KeyboardCorneringGrip;

    /// <summary>
    /// False when nothing looks at or listens to the race (the command line's races, benchmarks): the world skips its
    /// interface pass and the frame work whose only product is a picture, a sound or a text. The race itself runs the same.
    /// </summary>
    public bool Presented { get; init; } = true;
}

/// <summary>
/// A race session run headless with an AI driver on every car, the player's included, one physics
/// step per frame and a manual clock, so it runs as fast as the machine allows and the same seed
/// gives the same race.
/// </summary>
public sealed class RaceSimulation : IDisposable
{
    public const string PlayerNickName = "Player";

    private readonly List<PositioningCar> _finishOrder = new();
    private readonly HashSet<PositioningCar> _estimated = new();

    private RaceSimulation(HeadlessHost host, GameController controller, TrackPreset track)
    {
        Host = host;
        Controller = controller;
        Track = track;
    }

    public HeadlessHost Host { get; }
    public GameController Controller { get; }

    /// <summary>The keyboard driver at the player's car, or null when an AI (or the test's own input) drives it.</summary>
    public KeyboardDriver? Keyboard { get; private set; }

    /// <summary>Cornering grip the keyboard driver counts on by default, m/s²: near what the tyres hold, as a player pushing for a lap time.</summary>
    public const float KeyboardCorneringGrip = 8.5f;
    public TrackPreset Track { get; }
    public float SimulatedTime => Host.World.Time.Time;
    public IReadOnlyList<PositioningCar> FinishOrder => _finishOrder;

    public bool AllFinished
    {
        get
        {
            foreach (CarController car in GameController.AllCars)
                if (!car.PositioningCar.IsFinished) return false;
            return true;
        }
    }

    /// <summary>Seconds of simulated time after which a race is given up: every lap at a crawl, plus the start.</summary>
    public float TimeBound => 60f + PositioningSystem.LapsCount * PositioningSystem.PositioningAndAiPath.Length / 6f;

    /// <summary>Sets up the session and starts the race at once; null with the reason when it cannot.</summary>
    public static RaceSimulation? Create(RaceSimulationOptions options, out string? error, IEnumerable<ILogSink>? logSinks = null)
    {
        error = null;
        TrackPreset? found = FindTrack(options.Track);
        if (found is null)
        {
            error = $"unknown track '{options.Track}'; the tracks are: {string.Join(", ", B.GameSettings.Tracks.Select(t => $"{t.Name} ({t.SceneName}, \"{t.TrackName}\")"))}";
            return null;
        }
        RegimeSettings regime = found.RegimeSettings;
        int ais = options.AIsCount ?? found.AIsCount;
        int laps = options.LapsCount ?? found.LapsCount;
        if (ais < 0) { error = "--ai must be 0 or more"; return null; }
        if (laps < 1) { error = "--laps must be 1 or more"; return null; }
        if (options.RepeatCarsForOpponents && ais >= regime.AvailableCars.Count && regime.AvailableCars.Count > 0)
        {
            RegimeSettings wider = CopyRegime(regime);
            List<CarPreset> cars = regime.AvailableCars;
            for (int i = cars.Count; i <= ais; i++) wider.m_AvailableCars.Add(cars[i % cars.Count]);
            regime = wider;
        }
        if (ais >= regime.AvailableCars.Count)
        {
            error = string.Format(CultureInfo.InvariantCulture, "track '{0}' can race at most {1} opponents ({2} cars in its regime)",
                found.Name, Math.Max(0, regime.AvailableCars.Count - 1), regime.AvailableCars.Count);
            return null;
        }

        // A copy, so the overrides never reach the shared settings assets.
        var track = new TrackPreset(found.Name, found.TrackName, found.TrackIcon, found.SceneName, found.GameController, laps, ais, regime,
            (int)found.MoneyForFirstPlace, found.Unlock, found.Price, found.CompleteTrackForUnlock);

        IStoredSettings store = options.Store ?? new MemoryStoredSettings();
        var host = new HeadlessHost(frameTime: 0.02f, store: store, captureLog: false, rethrow: true, extraSinks: logSinks, presented: options.Presented);
        try
        {
            host.World.Time.FixedDeltaTime = 0.02f;
            // One step a frame and nothing drawn: the transforms hold the true poses.
            host.World.InterpolatePhysics = false;
            store.SetString(C.NickName, PlayerNickName);
            if (options.Difficulty is { } difficulty) store.SetInt(GameOptions.DifficultyPrefName, (int)difficulty);
            var game = new CountersteerGame(host.World, options.Seed);
            Ghost.RaceDataFolder.Of(host.World).Path = options.DataFolder;
            GameOptions.EnableAI = true;
            CarPreset? playerCar = options.PlayerCar is null ? regime.AvailableCars[0]
                : regime.AvailableCars.Find(c => string.Equals(c.Name, options.PlayerCar, StringComparison.OrdinalIgnoreCase));
            if (playerCar is null)
            {
                error = $"car '{options.PlayerCar}' does not race on track '{found.Name}'";
                host.Dispose();
                return null;
            }
            WorldLoading.PlayerCar = playerCar;
            WorldLoading.FromMenus = options.FromMenus;
            options.BeforeStart?.Invoke();
            // The race starts below, once every car has its AI driver and no countdown.
            game.StartTrack(track, startRace: false);
            // The track and its mode load behind the loading screen over a few frames.
            host.RunUntil(() => LoadingScreenUI.IsLoaded, 600);

            GameController? controller = GameController.Instance;
            if (controller == null || GameController.RaceEntity is not RaceEntity and not DriftRaceEntity || GameController.AllCars.Count == 0)
            {
                error = "the race session could not be set up (see the log)";
                host.Dispose();
                return null;
            }

            var sim = new RaceSimulation(host, controller, track);
            sim.PrepareCars(options.EveryCarToTheLine, options.PlayerDrives || options.KeyboardPlayer);
            if (options.KeyboardPlayer && Scenes.Tracks.Tracks.Find(found.SceneName) is { } layout)
                sim.Keyboard = new KeyboardDriver(host.Input, layout.Layout) { CorneringGrip = options.KeyboardGrip };
            controller.CountdownTime = 0f;
            controller.StartRace();
            return sim;
        }
        catch
        {
            host.Dispose();
            throw;
        }
    }

    private void PrepareCars(bool everyCarToTheLine, bool playerDrives)
    {
        // The player's car is driven by its AI driver like the rest, unless the player's own input drives it.
        CarController? player = GameController.PlayerCar;
        if (player != null && !playerDrives)
        {
            player.isPlayer = false;
            UserControl? control = player.GetComponent<UserControl>();
            if (control is not null) control.Enabled = false;
        }
        // Progress trackers subscribe to the end of the game in their first frame.
        Host.RunFrame();
        foreach (CarController car in GameController.AllCars)
        {
            PositioningCar pc = car.PositioningCar;
            pc.OnFinishRaceAction += () => _finishOrder.Add(pc);
            pc.OnForceFinishRaceAction += () => _estimated.Add(pc);
            if (everyCarToTheLine) Controller.OnEndGameAction -= pc.ForceFinish;
        }
    }

    /// <summary>Runs until every car finished or the time bound passed; returns whether all finished.</summary>
    public bool RunToEnd()
    {
        float bound = TimeBound;
        while (!AllFinished && SimulatedTime < bound) RunFrame();
        return AllFinished;
    }

    /// <summary>One frame; the keyboard driver, if any, sets its keys first (and lets go of them once the player's car finished).</summary>
    public void RunFrame()
    {
        if (Keyboard is { } keys && GameController.PlayerCar is { } car)
        {
            if (car.PositioningCar.IsFinished) keys.ReleaseAll();
            else keys.Decide(car);
        }
        Host.RunFrame();
    }

    public bool WasEstimated(PositioningCar car) => _estimated.Contains(car);

    /// <summary>
    /// Rows of the results. A race ranks the cars that crossed the line in finishing order, then the
    /// rest by distance covered; a drift session ranks by total score.
    /// </summary>
    public List<(int Position, string Name, string Car, float TotalTime, float BestLap, string Finished, float? Score)> Results()
    {
        var stats = new List<CarStatistic>();
        bool drift = false;
        if (GameController.RaceEntity is RaceEntity race) stats.AddRange(race.CarsStatistics);
        else if (GameController.RaceEntity is DriftRaceEntity driftEntity)
        {
            stats.AddRange(driftEntity.DriftStatistics);
            drift = true;
        }
        int Crossed(CarStatistic s) => !WasEstimated(s.PositioningCar) && _finishOrder.IndexOf(s.PositioningCar) is int i && i >= 0 ? i : int.MaxValue;
        List<CarStatistic> ordered = drift
            ? stats.OrderByDescending(s => ((CarStatisticsDriftRegime)s).TotalScore).ToList()
            : stats.OrderBy(Crossed).ThenByDescending(s => s.PositioningCar.ProgressDistance).ToList();
        var rows = new List<(int, string, string, float, float, string, float?)>();
        for (int i = 0; i < ordered.Count; i++)
        {
            CarStatistic s = ordered[i];
            string finished = !s.IsFinished ? "no" : WasEstimated(s.PositioningCar) ? "estimated" : "yes";
            float? score = s is CarStatisticsDriftRegime d ? d.TotalScore : null;
            rows.Add((i + 1, s.PlayerName, CarCaption(s.Car), s.TotalRaceTime, s.BestLapTime, finished, score));
        }
        return rows;
    }

    /// <summary>
    /// A digest of the race's outcome down to the last bit: every result's times and every car's final pose and
    /// velocity, hashed in car order (FNV-1a over the floats' bits, the same in every process).
    /// </summary>
    public ulong StateDigest()
    {
        ulong h = 14695981039346656037UL;
        void Add(float f)
        {
            uint bits = BitConverter.SingleToUInt32Bits(f);
            for (int i = 0; i < 4; i++)
            {
                h ^= (bits >> (8 * i)) & 0xff;
                h *= 1099511628211UL;
            }
        }
        foreach ((int _, string _, string _, float total, float best, string _, float? score) in Results())
        {
            Add(total);
            Add(best);
            Add(score ?? 0f);
        }
        foreach (CarController car in GameController.AllCars)
        {
            System.Numerics.Vector3 p = car.RB.SimulatedPosition, v = car.RB.Velocity;
            System.Numerics.Quaternion q = car.RB.SimulatedRotation;
            Add(p.X); Add(p.Y); Add(p.Z);
            Add(q.X); Add(q.Y); Add(q.Z); Add(q.W);
            Add(v.X); Add(v.Y); Add(v.Z);
        }
        return h;
    }

    private string CarCaption(CarController car)
    {
        foreach (CarPreset preset in Track.RegimeSettings.AvailableCars)
            if (car.Name == preset.CarTemplate.Name) return preset.CarCaption;
        return car.Name;
    }

    public static TrackPreset? FindTrack(string name)
    {
        foreach (TrackPreset t in B.GameSettings.Tracks)
            if (string.Equals(t.Name, name, StringComparison.OrdinalIgnoreCase)
                || string.Equals(t.SceneName, name, StringComparison.OrdinalIgnoreCase)
                || string.Equals(t.TrackName, name, StringComparison.OrdinalIgnoreCase))
                return t;
        return null;
    }

    private static RegimeSettings CopyRegime(RegimeSettings r)
    {
        RegimeSettings copy = r is DriftRegimeSettings d
            ? new DriftRegimeSettings(d.Name)
            {
                m_WaitDriftTime = d.m_WaitDriftTime, m_WaitEndDriftTime = d.m_WaitEndDriftTime, m_MinAngle = d.m_MinAngle,
                m_MaxAngle = d.m_MaxAngle, m_MinSpeed = d.m_MinSpeed, m_ScorePerMeter = d.m_ScorePerMeter,
                m_MaxMultiplier = d.m_MaxMultiplier, m_MinScoreForIncMultiplier = d.m_MinScoreForIncMultiplier,
                m_MoneyForDriftMultiplier = d.m_MoneyForDriftMultiplier,
            }
            : new RegimeSettings(r.Name);
        copy.m_RegimeSceneName = r.m_RegimeSceneName;
        copy.m_AvailableCars = new List<CarPreset>(r.AvailableCars);
        copy.m_AiConfog = r.m_AiConfog;
        copy.m_RegimeCaption = r.m_RegimeCaption;
        copy.m_RegimeImage = r.m_RegimeImage;
        copy.m_CarDriftConfig = r.m_CarDriftConfig;
        copy.m_FrontWheelsConfig = r.m_FrontWheelsConfig;
        copy.m_RearWheelsConfig = r.m_RearWheelsConfig;
        return copy;
    }

    public void Dispose() => Host.Dispose();
}
