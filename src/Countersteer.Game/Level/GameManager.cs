using Countersteer.Game.Util;
using System.Collections;
using Countersteer.Engine.Audio;
using Countersteer.Engine.Core;
using Countersteer.Engine.Haptics;
using Countersteer.Engine.Routines;
using Countersteer.Game.Profile;
using Countersteer.Game.Race;
using Countersteer.Game.Vehicle;
using Countersteer.Engine;
using Countersteer.Game.Level.TouchSteering;
using Countersteer.Game.Level.TimedHelpers;

namespace Countersteer.Game.Level;

/// <summary>
/// Hub of the level game: picks the stored level, switches it on alone, starts the music, runs the
/// completion sequence (reward, next level, screens) and gives the haptic pulses. It must start
/// before every component that reads <see cref="instance"/> or <see cref="LevelNumber"/> when
/// created, so scene builders create it first. It gives the scene's race session (<see cref="race"/>) the current
/// level's start grid, takes the player's car from it, and answers the cars for the race (<see cref="ICarSession"/>):
/// its touch steering and autopilot drive the player's car, the race says the rest.
/// </summary>
public sealed class GameManager : Component, ICarSession
{
    /// <summary>
    /// The registered instance while it is alive, else null (a manager destroyed with its scene reads as none, also to
    /// <c>?.</c> and patterns); other components reach the level game through it. The current world's (<see cref="LevelState"/>).
    /// </summary>
    public static GameManager? instance
    {
        get => LevelState.CurrentOrNull?.LiveManager;
        set => LevelState.Current.Manager = value;
    }

    /// <summary>The level manager of <paramref name="world"/> while it is alive, else null: what a component takes from its own world.</summary>
    public static GameManager? Of(GameWorld world) => LevelState.Of(world).LiveManager;

    /// <summary>Index into <see cref="levels"/> of the current level, read from the store at every start-up.</summary>
    public static int LevelNumber
    {
        get => LevelState.CurrentOrNull?.LevelNumber ?? 0;
        set => LevelState.Current.LevelNumber = value;
    }

    /// <summary>Levels completed so far, as read at start-up; the completion sequence does not update it.</summary>
    public static int LevelNumberContinue
    {
        get => LevelState.CurrentOrNull?.LevelNumberContinue ?? 0;
        set => LevelState.Current.LevelNumberContinue = value;
    }

    public const string LevelKey = "Level";

    /// <summary>The level this scene plays (the stored number moves on to the next one when it is completed).</summary>
    public int PlayedLevel { get; private set; }
    public const string LevelContinueKey = "LevelContinue";

    /// <summary>Money paid for each completed level.</summary>
    public const int LevelReward = 100;

    public List<LevelProperties> levels = new();
    public SceneObject? startMusic;
    public SceneObject? gameMusic;
    public SceneObject? hurdles;

    /// <summary>The scene's swipe detector: a down swipe during the run straightens the wheels at once, as lifting the finger does.</summary>
    public SwipeDetection? swipeDetection;
    public Transform? sparkTemplate;
    public bool isDrift;
    public bool isVibraion = true;

    /// <summary>
    /// The level game's grinding rule: the player's car loses speed hard along the barriers and on the verge
    /// (<see cref="CheckReverse"/>). A track race switches it off, so the player's car meets the same ground
    /// and barriers as the opponents'.
    /// </summary>
    public bool grindingSlowsCar = true;

    /// <summary>The player car's input source; taken from the race session when it spawns the player's car.</summary>
    public UserControl? userControl;

    /// <summary>The scene's race session: it spawns the cars on the current level's grid and runs the countdown. Set by the scene's builder.</summary>
    public GameController? race;

    public bool inputActive;
    public bool isRight;

    /// <summary>Steer zones the player's car has entered so far in this scene; the zone hint counts on it.</summary>
    public int SteerZonesEntered;
    public bool levelComplete;

    /// <summary>The level ended in failure (<see cref="FailLevel"/>); it stays failed: a finish crossed later completes nothing.</summary>
    public bool levelFailed;
    private bool isVibrate;
    private float _time;

    /// <summary>The level being played.</summary>
    public LevelProperties CurrentLevel => levels[LevelNumber];

    protected override void Awake()
    {
        if (instance == null) instance = this;
        LevelNumber = World.Store.GetInt(LevelKey);
        LevelNumberContinue = World.Store.GetInt(LevelContinueKey);
        // A stored level outside the list (the list was shortened, or the store was edited) starts the
        // first level, the same wrap the completion sequence applies after the last one.
        if (LevelNumber < 0 || LevelNumber >= levels.Count) LevelNumber = 0;
        PlayedLevel = LevelNumber;
        World.Log.Info(LevelNumber.ToString(System.Globalization.CultureInfo.InvariantCulture));
        StartLevelLoads();
        // Awake before the race session: it sets up on the grid given here.
        if (race != null)
        {
            if (levels.Count > 0 && levels[LevelNumber] != null) race.StartGrid = levels[LevelNumber].CarPositions;
            race.PlayerCarSpawned += TakePlayerCar;
        }
        CarSession.Register(World, this);
    }

    /// <summary>The race spawned the player's car: it gets the level's contact rules, its driver steers by touch, and the cars ask this manager.</summary>
    private void TakePlayerCar(CarController car)
    {
        car.SceneObject.AddComponent<CheckReverse>();
        userControl = car.GetComponent<UserControl>();
        // Over the race session, which registered itself as it set up.
        CarSession.Register(World, this);
    }

    protected override void OnDestroy()
    {
        if (race != null) race.PlayerCarSpawned -= TakePlayerCar;
    }

    // ---- what the cars ask: the race's answers, but the player's car is the level game's to drive ----

    private GameController? LiveRace => race != null ? race : null;

    bool ICarSession.DriveEngaged => LiveRace is not { } r || ((ICarSession)r).DriveEngaged;

    IReadOnlyList<CarController> ICarSession.Cars => LiveRace is { } r ? ((ICarSession)r).Cars : [];

    PlayerInput ICarSession.PlayerInput => !inputActive ? PlayerInput.Keys : isDrift ? PlayerInput.Autopilot : PlayerInput.LevelSteering;

    bool ICarSession.AiDrivesPlayerCar => isDrift;

    public void StartLevelLoads()
    {
        foreach (LevelProperties level in levels) level.SceneObject.SetActive(false);
        if (levels.Count > 0)
        {
            levels[LevelNumber].SceneObject.SetActive(true);
            // The optional obstacle group is the current level's own (its "Hurdles" child), hidden
            // until the obstacle button shows it.
            if (hurdles == null && levels[LevelNumber].Transform.Find(LevelBuilder.HurdlesName) is { } group) hurdles = group.SceneObject;
        }
        World.Log.Info($"{LevelNumber} in levels");
        float intro = startMusic?.GetComponent<AudioSource>()?.Clip?.Length ?? 0f;
        Invoke(PlayGameMusic, intro);
    }

    protected override void Start()
    {
        if (swipeDetection is not null) swipeDetection.OnDownSwipe += Straighten;
    }

    private void Straighten()
    {
        if (inputActive && userControl is { } control) control.horizontal = 0f;
        // Ready for the next swipe.
        if (swipeDetection is not null) swipeDetection.CheckSwipe = true;
    }

    public void PlayGameMusic()
    {
        startMusic?.SetActive(false);
        gameMusic?.SetActive(true);
    }

    /// <summary>Starts the completion sequence once per scene; later calls, and any call after the level failed, do nothing.</summary>
    public void LeveComplete()
    {
        if (levelComplete || levelFailed) return;
        StartRoutine(CompleteCor());
        levelComplete = true;
        if (finishSlowMotion) StartRoutine(FinishSlowMotion());
    }

    /// <summary>A moment of slow motion as the car crosses the line (the gameplay scene turns it on).</summary>
    public bool finishSlowMotion;

    // The slow motion recovers by itself; its component only lives for the recovery, since it would
    // also lift any other change of the time scale (a pause) while it lives.
    private IEnumerator FinishSlowMotion()
    {
        TimeManager slow = AddComponent<TimeManager>();
        slow.slowFactor = 0.3f;
        slow.slowLength = 1f;
        slow.SlowMoEffect();
        yield return new WaitRealSeconds(slow.slowLength + 0.1f);
        Time.TimeScale = 1f;
        Time.FixedDeltaTime = TimeManager.NormalFixedStep;
        Destroy(slow);
    }

    /// <summary>Barrier contacts of the player's car since the level began (the daily challenge may ask for none).</summary>
    public int BarrierContacts;

    /// <summary>What the completed level won and paid, once the completion stored it; null before.</summary>
    public LevelRun? Result { get; private set; }

    public IEnumerator CompleteCor()
    {
        yield return new WaitSeconds(2f);
        GamePlayUIManager? ui = GamePlayUIManager.Of(World);
        ui?.completeOverlay?.SetActive(true);
        World.Log.Info($"{LevelNumber} in levels");
        int next = LevelNumber + 1;
        if (next >= levels.Count) next = 0;
        World.Log.Info($"{next} in levels");
        StoreCompletion(next);
        LevelNumber = next;
        ui?.UpdateMoney();
        yield return new WaitSeconds(3f);
        ui?.completeOverlay?.SetActive(false);
        ui?.LevelComplete();
    }

    /// <summary>
    /// The completion's one stored result: the next level, the count of completions, the reward with the bonus of a
    /// better medal, the medal and best time, and the day's challenge, in one transaction through the ledger (which
    /// raises the money event once, as every payment does). The level's time is its clock's, from GO to the flag.
    /// </summary>
    private void StoreCompletion(int next)
    {
        LevelProperties level = levels[PlayedLevel];
        LevelTimeLimit? clock = World.FindObjectOfType<LevelTimeLimit>();
        float limit = clock?.Limit ?? level.timeLimit, taken = clock?.Running ?? 0f;
        string id = level.levelId;
        LevelRun run = LevelRun.Of(level.medals, limit, taken, id.Length > 0 ? ProgressRecords.GetMedal(id) : Progress.Medal.None,
            id.Length > 0 ? ProgressRecords.GetLevelBest(id) : 0f);
        var entry = new ResultEntry(ResultLedger.IdFor(InstanceId, "level"));
        entry.Pay(LevelRun.RewardLabel, LevelReward);
        if (run.Bonus > 0) entry.Pay(LevelRun.BonusLabel, run.Bonus);
        entry.Write(() =>
        {
            World.Store.SetInt(LevelContinueKey, World.Store.GetInt(LevelContinueKey) + 1);
            World.Store.SetInt(LevelKey, next);
            if (id.Length == 0) return;
            if (run.Medal > run.HeldMedal) ProgressRecords.SetMedal(id, run.Medal);
            if (run.Best.IsRecord) ProgressRecords.SetLevelBest(id, taken);
        });
        bool daily = DailyBoard.AddIfMet(entry, new Progress.ChallengeFacts { IsLevel = true, BarrierContacts = BarrierContacts, Medal = run.Medal });
        bool stored = ResultLedger.Commit(entry) == CommitOutcome.Stored;
        Result = run with { Paid = stored ? entry.Money : 0, DailyPaid = stored && daily };
    }

    /// <summary>
    /// Ends the level in failure once: the player's car loses the level game's throttle and steering
    /// (it rolls to a stop), no later finish completes the level, and the fail screen follows.
    /// Does nothing once the level is complete or already failed.
    /// </summary>
    public void FailLevel()
    {
        if (levelComplete || levelFailed) return;
        levelFailed = true;
        inputActive = false;
        if (userControl is { } control)
        {
            control.horizontal = 0f;
            control.Horizontal = 0f;
            control.Vertical = 0f;
        }
        GamePlayUIManager.Of(World)?.LevelFail();
    }

    public void Vibrate()
    {
        if (isVibraion) World.Haptics.Impact(ImpactStrength.Medium);
    }

    public void HighVibrate()
    {
        if (isVibraion) World.Haptics.Impact(ImpactStrength.Heavy);
    }

    public void LightVibrate()
    {
        if (isVibraion) World.Haptics.Impact(ImpactStrength.Light);
    }

    /// <summary>Arms one light pulse a tenth of a second from now; arming again while pending adds nothing.</summary>
    public void StartContinousVibrate() => isVibrate = true;

    protected override void Update()
    {
        if (!isVibrate) return;
        _time += Time.DeltaTime;
        if (_time > 0.1f)
        {
            LightVibrate();
            isVibrate = false;
            _time = 0f;
        }
    }
}
