using Countersteer.Engine.Core;
using Countersteer.Game.Balance;
using Countersteer.Game.Profile;
using Countersteer.Game.Vehicle;
using GameBalance;

namespace Countersteer.Game.Race;

/// <summary>
/// The hand-over between the menus and a race session: the menus fill the chosen track and car before
/// loading a race scene, the session reads them and derives laps, opponents, cars and the game mode.
/// The values belong to the current world (<see cref="RaceSetup"/>) and live as long as it does.
/// </summary>
public sealed class WorldLoading : Component
{
    public static CarPreset? PlayerCar
    {
        get => RaceSetup.CurrentOrNull?.PlayerCar;
        set => RaceSetup.Current.PlayerCar = value;
    }

    public static TrackPreset? LoadingTrack
    {
        get => RaceSetup.CurrentOrNull?.LoadingTrack;
        set => RaceSetup.Current.LoadingTrack = value;
    }

    /// <summary>Game mode used when no track is chosen.</summary>
    public static RegimeSettings? RegimeForDebug
    {
        get => RaceSetup.CurrentOrNull?.RegimeForDebug;
        set => RaceSetup.Current.RegimeForDebug = value;
    }

    /// <summary>Not read by the session: opponents are named from the game settings' bot names.</summary>
    public static string BotName
    {
        get => RaceSetup.CurrentOrNull?.BotName ?? "Bot";
        set => RaceSetup.Current.BotName = value;
    }

    /// <summary>Laps when no track was chosen.</summary>
    public const int DefaultLapsCount = 3;

    /// <summary>The player's car's name in a session: the nickname, or the name a replay was recorded under.</summary>
    public static string PlayerName => RaceSetup.CurrentOrNull?.PlayerNameOverride ?? PlayerProfile.NickName;

    public static bool HasLoadingParams => PlayerCar != null;

    /// <summary>The session was chosen in the menus (see <see cref="RaceSetup.FromMenus"/>).</summary>
    public static bool FromMenus
    {
        get => RaceSetup.CurrentOrNull?.FromMenus ?? false;
        set => RaceSetup.Current.FromMenus = value;
    }

    /// <summary>The results of the session pay money and store records: chosen in the menus, with a track and a car.</summary>
    public static bool ResultsCount => HasLoadingParams && FromMenus && LoadingTrack != null;

    public static int LapsCount => HasLoadingParams && LoadingTrack != null ? LoadingTrack.LapsCount : DefaultLapsCount;

    /// <summary>
    /// The opponents: a cup's own number in a cup (a cup always races its field), none with the ghost alone,
    /// otherwise the track's when the AI option is on.
    /// </summary>
    public static int AIsCount => RaceSetup.CurrentOrNull switch
    {
        { Event: Progress.RaceEvent.Ghost } => 0,
        { Event: Progress.RaceEvent.CupRound, Cup.Drivers: { Count: > 0 } drivers } => drivers.Count - 1,
        _ => GameOptions.EnableAI && LoadingTrack != null ? LoadingTrack.AIsCount : 0,
    };

    /// <summary>What the coming sessions are (see <see cref="RaceSetup.Event"/>).</summary>
    public static Progress.RaceEvent Event
    {
        get => RaceSetup.CurrentOrNull?.Event ?? Progress.RaceEvent.Single;
        set => RaceSetup.Current.Event = value;
    }

    /// <summary>Back to a single race: no cup, no ghost (a scene opened directly, a replay, the menus' single race).</summary>
    public static void SingleRace()
    {
        RaceSetup setup = RaceSetup.Current;
        setup.Event = Progress.RaceEvent.Single;
        setup.Cup = null;
    }

    public static RegimeSettings? RegimeSettings
    {
        get
        {
            if (LoadingTrack != null) return LoadingTrack.RegimeSettings;
            if (RegimeForDebug != null) return RegimeForDebug;
            return B.GameSettings.DefaultRegimeSettings;
        }
    }

    /// <summary>The regime's cars, empty entries removed; empty when there is no regime at all.</summary>
    public static List<CarPreset> AvailableCars => RegimeSettings?.AvailableCars ?? new List<CarPreset>();

    /// <summary>
    /// The player's paint: the stored colour of the chosen car, by the profile's rule (an index the
    /// colour list no longer holds falls to the nearest listed colour), so the race car wears the
    /// paint the menus show.
    /// </summary>
    public static CarColorPreset SelectedColor => PlayerCar == null ? default : PlayerProfile.GetCarColor(PlayerCar);

    protected override void Start() =>
        World.Log.Info("car preset " + (PlayerCar?.ToString() ?? "") + " HasLoadingParams " + (HasLoadingParams ? "True" : "False"));
}
