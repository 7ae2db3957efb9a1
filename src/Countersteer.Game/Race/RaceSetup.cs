using Countersteer.Engine;
using Countersteer.Game.Util;
using GameBalance;
using Countersteer.Game.Vehicle;

namespace Countersteer.Game.Race;

/// <summary>
/// The race state of one world behind the session's static names: the hand-over from the menus
/// (<see cref="WorldLoading.PlayerCar"/>, <see cref="WorldLoading.LoadingTrack"/>, ...), the live
/// session controller and its rule object (<see cref="GameController.Instance"/>,
/// <see cref="GameController.RaceEntity"/>), the positioning system with its lap count and progress
/// order (<see cref="PositioningSystem.Instance"/>, <see cref="PositioningSystem.LapsCount"/>,
/// <see cref="PositioningSystem.OrderedCars"/>). It lives in the world, so it outlives scene loads
/// (the menus fill the hand-over before they load the race scene) and is never shared with another
/// world. The chances of a session come from the world's <see cref="WorldRandom"/>.
/// </summary>
public sealed class RaceSetup
{
    public CarPreset? PlayerCar;
    public TrackPreset? LoadingTrack;
    public RegimeSettings? RegimeForDebug;
    public string BotName = "Bot";

    /// <summary>
    /// The coming sessions were chosen by the player in the menus (the car window's select), so their results
    /// pay and store records; a scene opened directly (the command line's `--scene`), a demo driven by the AI
    /// and a replay pay and store nothing. A restart of the race keeps it.
    /// </summary>
    public bool FromMenus;

    /// <summary>What the coming sessions are: a single race, a round of a cup, a race against the ghost alone. Set with <see cref="FromMenus"/>.</summary>
    public Progress.RaceEvent Event;

    /// <summary>
    /// The cup being driven, with <see cref="Event"/> <see cref="Progress.RaceEvent.CupRound"/>: its drivers go on every
    /// grid, the player first (the opponents' names and paints; their cars are the regime's, as in any race), and the
    /// coming session is its race <see cref="Profile.CupRun.RacesRun"/> (0-based). Null outside a cup.
    /// </summary>
    public Profile.CupRun? Cup;

    /// <summary>The player's car's name in the sessions set up from now on instead of the profile's nickname (a replay's recorded driver); null for the nickname.</summary>
    public string? PlayerNameOverride;

    /// <summary>The difficulty the next session is set up at instead of the player's (a replay's recorded one); used once.</summary>
    public Profile.Difficulty? DifficultyOverride;

    /// <summary>The latest session controller; set when one is created, never cleared.</summary>
    public GameController? Controller;

    /// <summary>The rule object of the latest session; replaced by each set-up, never cleared.</summary>
    public BaseRaceEntity? RaceEntity;

    public PositioningSystem? Positioning;
    public int LapsCount;

    /// <summary>The live session's race has started (what <see cref="GameController.RaceIsStarted"/> reads, for holders of this world's state).</summary>
    internal bool RaceIsStarted => Controller != null && Controller.m_RaceIsStarted;

    /// <summary>The live session's game has ended (what <see cref="GameController.RaceIsEnded"/> reads).</summary>
    internal bool RaceIsEnded => Controller != null && Controller.Ended;

    /// <summary>The live session's cars (what <see cref="GameController.AllCars"/> reads); empty without one.</summary>
    internal List<CarController> Cars => Controller?.Cars ?? NoCars;

    /// <summary>The live session's player car (what <see cref="GameController.PlayerCar"/> reads).</summary>
    internal CarController? Player => Controller?.Player;

    // Never written: the cars without a session.
    private static readonly List<CarController> NoCars = new();

    /// <summary>The live positioning system's circuit, null without one (what <see cref="PositioningSystem.HasPath"/> asks).</summary>
    internal WaypointCircuit? Path => Positioning != null && Positioning.m_PositioningAndAiPath != null ? Positioning.m_PositioningAndAiPath : null;
    public List<PositioningCar> OrderedCars = new();

    /// <summary>
    /// Called by each session's set-up once its track and cars are known, before its first chance is
    /// drawn and before its cars are spawned (the replays hook in here).
    /// </summary>
    public event Action<GameController>? SessionSettingUp;

    internal void RaiseSessionSettingUp(GameController session) => SessionSettingUp?.Invoke(session);

    public static RaceSetup Of(GameWorld world) => WorldState.Of<RaceSetup>(world);

    /// <summary>The current world's; throws with no world on this thread.</summary>
    public static RaceSetup Current => WorldState.Current<RaceSetup>();

    /// <summary>The current world's, or null with no world on this thread.</summary>
    public static RaceSetup? CurrentOrNull => WorldState.CurrentOrNull<RaceSetup>();
}
