using System.Collections;
using System.Globalization;
using Countersteer.Engine;
using Countersteer.Engine.Audio;
using Countersteer.Engine.Core;
using Countersteer.Engine.Routines;
using Countersteer.Game.Balance;
using Countersteer.Game.Profile;
using Countersteer.Game.Util;
using Countersteer.Game.Vehicle;
using GameBalance;

namespace Countersteer.Game.Race;

/// <summary>
/// The race session of a scene: when created it spawns the player's car and the opponents on its start grid
/// (<see cref="StartGrid"/>: a track's, or the level game's current level's) in random order, gives every car the
/// game mode's handling and creates the rule object; <see cref="StartRace"/> counts down and declares the race
/// started. It is also the hub of the session's events, and the session its cars see (<see cref="ICarSession"/>).
/// The scene creates whatever gives the grid (the level manager) before this controller, and its positioning
/// system after it.
/// </summary>
public sealed class GameController : Component, ICarSession
{
    public const string TooManyPlayersError = "CarControllers with UserControl script count > 1";
    public const string TooFewPositionsError = "CarPositions less loaded cars count: CarPositions: {0}, Loaded cars: {1}";

    /// <summary>
    /// The live controller; set when created, never cleared. The current world's (<see cref="RaceSetup"/>); setting it
    /// also makes it the session the world's cars see.
    /// </summary>
    public static GameController? Instance
    {
        get => RaceSetup.CurrentOrNull?.Controller;
        set
        {
            RaceSetup.Current.Controller = value;
            CarSession.Register(GameWorld.Current, value);
        }
    }

    /// <summary>The latest session controller of <paramref name="world"/> (<see cref="Instance"/> of that world): what a component takes from its own world.</summary>
    public static GameController? Of(GameWorld world) => RaceSetup.Of(world).Controller;

    /// <summary>The rule object of the latest session; replaced by each set-up, never cleared. The current world's.</summary>
    public static BaseRaceEntity? RaceEntity
    {
        get => RaceSetup.CurrentOrNull?.RaceEntity;
        set => RaceSetup.Current.RaceEntity = value;
    }

    /// <summary>
    /// Source of the session's chances (start order, opponents' names and paint): the current world's
    /// seeded source (<see cref="WorldRandom"/>). Headless races seed it so that the same seed gives
    /// the same race.
    /// </summary>
    public static Random SessionRandom
    {
        get => WorldRandom.Current;
        set => WorldState.Current<WorldRandom>().Source = value;
    }

    // Never written: what AllCars gives without a session.
    private static readonly List<CarController> NoCars = new();

    // Designer-set.
    public SceneObject? CountdownObject;
    public float CountdownTime = 3f;
    public float DellayCountdownShowHide = 1f;
    public PositioningSystem? m_PositioningSystem;

    /// <summary>
    /// The start positions, in start order: the cars are placed on them by their shuffled index. The scene's builder
    /// gives a track's grid; in the level game the level manager gives its current level's when it wakes.
    /// </summary>
    public List<Transform> StartGrid = new();

    // Run-time state.
    internal bool m_RaceIsStarted;
    private bool m_GameIsEnded;
    private readonly List<CarController> m_AllCars = new();
    private CarController? m_PlayerCar;
    private long _firstStep;
    private readonly Dictionary<CarController, int> _drivers = new();
    private List<Profile.CupDriver>? _cupDrivers;

    public event Action? OnStartRaceAction;
    public event Action? OnEndGameAction;
    public event Action? RatingOfPlayersChanged;
    public event Action? PhysicsStepAction;

    /// <summary>Raises <see cref="OnStartRaceAction"/>: the countdown ran out (or a replay's start came).</summary>
    internal void RaiseStartRace() => OnStartRaceAction.SafeInvoke();

    /// <summary>Raises <see cref="OnEndGameAction"/>: the player's car finished.</summary>
    internal void RaiseEndGame() => OnEndGameAction.SafeInvoke();

    /// <summary>Raises <see cref="RatingOfPlayersChanged"/>: the ranking's order changed.</summary>
    internal void RaiseRatingChanged() => RatingOfPlayersChanged.SafeInvoke();

    /// <summary>
    /// Raised once the player's car is spawned with its driver, before its AI driver and the opponents: the level game
    /// adds its contact rules (<c>CheckReverse</c>) and takes the player's driver for its touch steering.
    /// </summary>
    public event Action<CarController>? PlayerCarSpawned;

    /// <summary>How fast the session's AI drivers go (<see cref="DifficultyScale"/>); fixed when the session is set up.</summary>
    public Difficulty Difficulty { get; private set; } = Difficulty.Normal;

    public DifficultyScale DifficultyScale => DifficultyScale.Of(Difficulty);

    /// <summary>Physics steps run since this session was set up.</summary>
    public long SessionSteps => World.Time.FixedStepCount - _firstStep;

    /// <summary>
    /// Seconds of this session, counted in physics steps since it was set up (frozen while paused). The
    /// race times read this clock, not the world's: the world's time is a float summed over every frame
    /// since start, so times taken from it depended on how long the game had run and on where in a frame
    /// the countdown ended, and a replay of the same steps could not give the same times to the bit.
    /// </summary>
    public float SessionTime => (float)(SessionSteps * (double)World.Time.FixedDeltaTime);

    /// <summary>The live session's race has started; false without one.</summary>
    public static bool RaceIsStarted => Instance != null && Instance.m_RaceIsStarted;

    public static bool RaceIsEnded => Instance != null && Instance.m_GameIsEnded;
    public static CarController? PlayerCar => Instance?.m_PlayerCar;
    public static List<CarController> AllCars => Instance?.m_AllCars ?? NoCars;

    // ---- the same of this session, for the components that hold it (they take it from their world, RaceSetup) ----

    /// <summary>This session's race has started (<see cref="RaceIsStarted"/>).</summary>
    public bool Started => m_RaceIsStarted;

    /// <summary>This session's game has ended: the player's car finished (<see cref="RaceIsEnded"/>).</summary>
    public bool Ended => m_GameIsEnded;

    /// <summary>This session's player car (<see cref="PlayerCar"/>).</summary>
    public CarController? Player => m_PlayerCar;

    /// <summary>This session's cars, the live list (<see cref="AllCars"/>).</summary>
    public List<CarController> Cars => m_AllCars;

    /// <summary>A live controller exists: false in the main menu and once the race scene is unloaded.</summary>
    public static bool InGameScene => Instance != null;

    public static bool InMainMenuScene
    {
        get
        {
            GameWorld? world = GameWorld.CurrentOrNull;
            return world is not null && world.Scenes.ActiveScene.Name == B.GameSettings.MainMenuSceneName;
        }
    }

    /// <summary>The pause menu froze game time.</summary>
    public static bool InPause => Pause.Current;

    public PositioningSystem? PositioningSystem => m_PositioningSystem;

    // ---- what the session's cars ask of it ----

    bool ICarSession.DriveEngaged => m_RaceIsStarted;

    IReadOnlyList<CarController> ICarSession.Cars => m_AllCars;

    PlayerInput ICarSession.PlayerInput => PlayerInput.Keys;

    bool ICarSession.AiDrivesPlayerCar => false;

    protected override void Awake() => SetUp();

    private void SetUp()
    {
        Instance = this;
        _firstStep = World.Time.FixedStepCount;

        if (!WorldLoading.HasLoadingParams)
        {
            // Only a scene started without the menus (tests, the level game) falls back to the first
            // track and its first car; a choice made in the menus is kept.
            List<TrackPreset> tracks = B.GameSettings.Tracks;
            if (tracks.Count == 0)
            {
                World.Log.Error("GameController: no race session, GameSettings.Tracks is empty");
                return;
            }
            WorldLoading.LoadingTrack = tracks[0];
            List<CarPreset> forcedCars = WorldLoading.AvailableCars;
            if (forcedCars.Count == 0)
            {
                World.Log.Error($"GameController: no race session, the regime of track '{tracks[0].Name}' has no available cars");
                return;
            }
            WorldLoading.PlayerCar = forcedCars[0];
            GameOptions.EnableAI = true;
        }

        string? invalid = FindConfigurationProblem();
        if (invalid is not null)
        {
            World.Log.Error("GameController: no race session, " + invalid);
            return;
        }

        // Before the session draws its first chance: a replay's recorder (or player) seeds the session here.
        RaceSetup.Of(World).RaiseSessionSettingUp(this);

        // A race on a track is driven at the player's difficulty (a replay at its recording's, a cup's race at the one
        // its cup started with: the same rivals throughout); the level game's sessions as tuned.
        RaceSetup setup = RaceSetup.Of(World);
        bool trackRace = WorldLoading.LoadingTrack is { } raced && SceneObject.Scene?.Name == raced.SceneName;
        Profile.CupRun? cupRun = WorldLoading.Event == Progress.RaceEvent.CupRound ? setup.Cup : null;
        Difficulty = setup.DifficultyOverride ?? (trackRace ? cupRun?.Difficulty ?? GameOptions.Difficulty : Difficulty.Normal);
        setup.DifficultyOverride = null;

        OnEndGameAction += SetGameIsEnded;

        foreach (CarController found in World.FindObjectsOfType<CarController>())
        {
            if (found.GetComponent<UserControl>() is not null)
            {
                if (m_PlayerCar == null) m_PlayerCar = found;
                else World.Log.Error(TooManyPlayersError);
            }
            m_AllCars.Add(found);
        }

        foreach (Transform marker in StartGrid)
            if (marker != null) marker.SceneObject.SetActive(false);

        foreach (CarController car in m_AllCars)
            Destroy(car.GetComponent<AudioListener>());

        World.Log.Info(" AI " + (GameOptions.EnableAI ? "True" : "False"));

        // Designer-placed cars never take part. Switched off first so they cannot drive during the
        // rest of this frame, destroyed at its end.
        foreach (CarController car in m_AllCars)
        {
            car.SceneObject.SetActive(false);
            Destroy(car.SceneObject);
        }
        m_AllCars.Clear();
        m_PlayerCar = null;

        CarPreset playerPreset = WorldLoading.PlayerCar!;
        CarController player = SpawnCar(playerPreset);
        m_PlayerCar = player;
        CarFactory.TagAsPlayer(player);
        CarFactory.AddPlayerMarker(player);
        // Marked so that its AI driver only takes the wheel in drift mode; otherwise the player drives.
        player.isPlayer = true;
        player.AntiLockBrakes = GameOptions.AntiLockBrakes;
        SetDriftConfigForCar(player);
        if (player.GetComponent<UserControl>() is null) player.SceneObject.AddComponent<UserControl>();
        player.SetColor(WorldLoading.SelectedColor);
        m_AllCars.Add(player);
        PlayerCarSpawned?.Invoke(player);
        player.SceneObject.AddComponent<DriftAIControl>();

        List<CarPreset> available = WorldLoading.AvailableCars;
        _cupDrivers = cupRun?.Drivers;
        _drivers[player] = 0;
        // A cup's rivals drive the cars its cup gave them; any other race's opponents drive the difficulty's cars.
        List<CarPreset> grid = _cupDrivers is { } drivers ? CupGrid(available, drivers) : OpponentCars.For(available, playerPreset, WorldLoading.AIsCount, Difficulty);
        var paintsOnGrid = new List<Engine.Rendering.Color>();
        var everyPaint = new List<CarColorPreset>();
        foreach (CarPreset p in available) everyPaint.AddRange(p.AvailibleColors);
        for (int i = 1; i <= grid.Count; i++)
        {
            CarPreset preset = grid[i - 1];
            CarController car = SpawnCar(preset);
            SetDriftConfigForCar(car);
            car.SceneObject.AddComponent<DriftAIControl>();
            UserControl? control = car.GetComponent<UserControl>();
            if (control is not null) DestroyImmediate(control);
            CarColorPreset paint = OpponentPaint.Choose(preset.AvailibleColors, WorldLoading.SelectedColor.Color, paintsOnGrid, everyPaint, SessionRandom);
            // A cup's driver wears the cup's paint in every race (the draw above is made all the same).
            if (_cupDrivers is { } cup && i < cup.Count && cup[i].Paint >= 0 && cup[i].Paint < preset.AvailibleColors.Count)
                paint = preset.AvailibleColors[cup[i].Paint];
            paintsOnGrid.Add(paint.Color);
            _drivers[car] = i;
            car.SetColor(paint);
            m_AllCars.Add(car);
        }

        // Swap each entry with any index: not a uniform permutation, but it is the start order the game has always had.
        int count = m_AllCars.Count;
        for (int k = 0; k < count; k++)
        {
            int j = SessionRandom.Next(0, count);
            (m_AllCars[k], m_AllCars[j]) = (m_AllCars[j], m_AllCars[k]);
        }

        player.SceneObject.AddComponent<AudioListener>();

        List<Transform> positions = StartGrid;
        if (positions.Count < m_AllCars.Count)
        {
            World.Log.Error(string.Format(CultureInfo.InvariantCulture, TooFewPositionsError, positions.Count, m_AllCars.Count));
            return;
        }

        for (int i = 0; i < m_AllCars.Count; i++)
        {
            m_AllCars[i].Transform.SetPositionAndRotation(positions[i].Position, positions[i].Rotation);
            // A reset before the car has made any progress on the circuit puts it back here.
            m_AllCars[i].Placement.SetStartSlot(positions[i].Position, positions[i].Rotation);
        }

        InitRaceEntity();

        // From the player's flag on, the car's AI driver brings it home and the player's input is ignored.
        player.PositioningCar.OnFinishRaceAction += () => HandToAi(player);
    }

    /// <summary>The player's car finished: the player's driver lets go and the car's AI driver (the set-up gave it one) drives it home.</summary>
    private static void HandToAi(CarController car)
    {
        if (car == null) return;
        if (car.GetComponent<DriftAIControl>() is null) car.AddComponent<DriftAIControl>();
        if (car.GetComponent<UserControl>() is { } driver) driver.Enabled = false;
    }

    /// <summary>What makes the chosen track, car and opponents unplayable in this scene, or null.</summary>
    private string? FindConfigurationProblem()
    {
        if (WorldLoading.LoadingTrack == null) return "no track is chosen";
        if (WorldLoading.PlayerCar == null) return "no car is chosen";
        if (WorldLoading.RegimeSettings == null) return $"track '{WorldLoading.LoadingTrack.Name}' has no regime";
        int available = WorldLoading.AvailableCars.Count;
        int ais = WorldLoading.AIsCount;
        if (ais < 0) return $"track '{WorldLoading.LoadingTrack.Name}' asks for {ais} opponents";
        if (ais >= available)
            return string.Format(CultureInfo.InvariantCulture,
                "track '{0}' asks for {1} opponents but its regime has only {2} cars (the first is the player's)",
                WorldLoading.LoadingTrack.Name, ais, available);
        if (m_PositioningSystem == null) return "the controller has no positioning system";
        WaypointCircuit? circuit = m_PositioningSystem.m_PositioningAndAiPath;
        if (circuit == null) return "the positioning system has no circuit";
        string? circuitProblem = circuit.FindProblem();
        if (circuitProblem is not null) return $"circuit '{circuit.Name}' {circuitProblem}";
        return null;
    }

    private CarController SpawnCar(CarPreset preset) => SessionCars.Spawn(World, preset);

    /// <summary>The cars of a cup's rivals (its drivers after the player's), each by name among the regime's cars.</summary>
    private static List<CarPreset> CupGrid(List<CarPreset> available, List<Profile.CupDriver> drivers)
    {
        var cars = new List<CarPreset>(drivers.Count - 1);
        for (int d = 1; d < drivers.Count; d++)
            cars.Add(available.Find(c => c.Name == drivers[d].Car) ?? available[Math.Min(d, available.Count - 1)]);
        return cars;
    }

    /// <summary>The car's driver in the session's order: the player 0, the opponents 1, 2, ... as spawned (a cup's drivers); -1 for no car of it.</summary>
    public int DriverOf(CarController car) => _drivers.TryGetValue(car, out int i) ? i : -1;

    /// <summary>The cup's name for the car's driver, or null outside a cup (and for the player).</summary>
    public string? FixedNameOf(CarController car) =>
        _cupDrivers is { } cup && DriverOf(car) is var i && i > 0 && i < cup.Count ? cup[i].Name : null;

    private void SetGameIsEnded() => m_GameIsEnded = true;

    /// <summary>Gives one car the current game mode's drift assistance and wheel set-up.</summary>
    public void SetDriftConfigForCar(CarController car)
    {
        RegimeSettings? regime = WorldLoading.RegimeSettings;
        if (regime == null) return;
        SessionCars.ApplyRegime(car, regime);
    }

    /// <summary>Creates the rule object of the mode; it builds one statistic per car, so the cars must be final.</summary>
    public void InitRaceEntity()
    {
        if (WorldLoading.RegimeSettings is DriftRegimeSettings) RaceEntity = new DriftRaceEntity(this);
        else RaceEntity = new RaceEntity(this);
    }

    /// <summary>The AI drivers look out for cars standing or crawling in their way and go round them (set by the scene).</summary>
    public bool OpponentsLookAhead = true;

    /// <summary>Runs the countdown; no guard, each call counts down and starts the race again.</summary>
    public void StartRace() => StartRoutine(StartRaceRoutine());

    /// <summary>World time (seconds) the last countdown began, -1 before any; the start lights follow it.</summary>
    public float CountdownStartedAt { get; private set; } = -1f;

    private IEnumerator StartRaceRoutine()
    {
        CountdownStartedAt = World.Time.Time;
        SceneObject? countdown = CountdownObject != null ? Instantiate(CountdownObject) : null;
        yield return new WaitSeconds(CountdownTime);
        OnStartRaceAction.SafeInvoke();
        m_RaceIsStarted = true;
        yield return new WaitSeconds(DellayCountdownShowHide);
        if (countdown != null) countdown.SetActive(false);
    }

    protected override void FixedUpdate() => PhysicsStepAction.SafeInvoke();
}
