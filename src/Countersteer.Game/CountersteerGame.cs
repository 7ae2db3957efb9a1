using System.Globalization;
using Countersteer.Engine;
using Countersteer.Engine.Scenes;
using Countersteer.Game.Balance;
using Countersteer.Game.Balance.Content;
using Countersteer.Game.Level;
using Countersteer.Game.Profile;
using Countersteer.Game.Race;
using Countersteer.Game.Replay;
using Countersteer.Game.Scenes;
using Countersteer.Game.Ui;
using Countersteer.Game.Ui.Hud;
using Countersteer.Game.Ui.Menus;
using Countersteer.Game.Util;
using GameBalance;

namespace Countersteer.Game;

/// <summary>
/// The game on one world, started the same way by every host: the window, the headless run, the
/// tools and the tests. A host makes the world from its devices (a <see cref="WorldServices"/>:
/// clock, stored settings, input, sound, application services), hands it over and then runs the
/// world's frames in its own loop. Everything else happens here, in this order: the world's seeded
/// chances, its physics, the scene list, the start-up hooks after the first scene load, and which
/// scenes a scene name starts (<see cref="StartScene"/>). The settings assets are read once for the
/// process (<see cref="LoadContent"/>) before the first world starts. Main thread of its world only.
/// </summary>
public sealed class CountersteerGame
{
    /// <summary>Sets up a new world made from <paramref name="services"/> (it becomes its thread's current world).</summary>
    public CountersteerGame(WorldServices services, int seed = WorldRandom.DefaultSeed)
        : this(new GameWorld(services), seed)
    {
    }

    /// <summary>Sets up a world a host already made (the headless host makes its own from a manual clock and scripted input).</summary>
    public CountersteerGame(GameWorld world, int seed = WorldRandom.DefaultSeed)
    {
        if (world.FindExtension<CountersteerGame>() is not null) throw new InvalidOperationException("This world already runs the game.");
        World = world;
        world.Extensions[typeof(CountersteerGame)] = this;
        WorldRandom.Seed(world, seed);
        GameScenes.RegisterAll(world);
        UiResources.Register();
        // The player's keys feed the world's virtual axes before anything reads them.
        Profile.ControlBindings.Of(world);
        Replays.Install(world, (data, seek) => StartReplay(data, seek), player => ReplayControls.Create(player));
        world.Scenes.SceneLoaded += FirstSceneLoaded;
        Started += () => Services.ServicesStartup.Start(world);
    }

    public GameWorld World { get; }

    /// <summary>The game set up on <paramref name="world"/>, or null.</summary>
    public static CountersteerGame? Of(GameWorld world) => world.FindExtension<CountersteerGame>();

    /// <summary>The race hand-over, session and positioning of this world (what <see cref="WorldLoading"/>, <see cref="GameController"/> and <see cref="PositioningSystem"/> show).</summary>
    public RaceSetup Race => RaceSetup.Of(World);

    /// <summary>The level game's state of this world (what <see cref="GameManager"/> and <see cref="GamePlayUIManager"/> show).</summary>
    public LevelState Level => LevelState.Of(World);

    /// <summary>
    /// Raised once, after the first scene has loaded and the stored options took effect. The
    /// reminder notifications and the analytics, social and attribution start-up hook in here.
    /// </summary>
    public event Action? Started;

    /// <summary>True once the first scene has loaded and <see cref="Started"/> was raised.</summary>
    public bool HasStarted { get; private set; }

    // ---- content ----

    /// <summary>
    /// Reads and checks the game data (the settings assets and the levels of <see cref="B.ContentRoot"/>)
    /// before the first scene, and keeps the assets for the process. False, after writing one line per
    /// problem and a summary to <paramref name="errors"/>, when the game cannot start (exit code 2).
    /// </summary>
    public static bool LoadContent(TextWriter errors)
    {
        IReadOnlyList<AssetProblem> problems = B.Load(IsGameScene);
        List<string> levelProblems = LevelContent.LoadAll(ContentPaths.Levels).Problems;
        if (problems.Count == 0 && levelProblems.Count == 0) return true;
        foreach (AssetProblem p in problems) errors.WriteLine(p);
        foreach (string p in levelProblems) errors.WriteLine(p);
        errors.WriteLine($"The game data in {B.ContentRoot} is broken ({problems.Count + levelProblems.Count} problem(s)); fix the files above, then check them with 'countersteer assets check'.");
        return false;
    }

    // ---- scenes ----

    /// <summary>The game's scene names in list order (a scene's position is its index); hosts may register more on their worlds.</summary>
    public static IReadOnlyList<string> SceneNames { get; } = GameScenes.All.Select(s => s.Name).ToArray();

    /// <summary>Whether the game registers a scene of this name.</summary>
    public static bool IsGameScene(string name) => SceneNames.Contains(name, StringComparer.Ordinal);

    /// <summary>The scenes registered on this world, the host's own included, in list order.</summary>
    public IEnumerable<string> RegisteredScenes()
    {
        for (int i = 0; i < World.Scenes.SceneListCount; i++) yield return World.Scenes.NameAt(i);
    }

    /// <summary>A registered scene name, else a list position ("3"); null when it is neither.</summary>
    public string? ResolveScene(string nameOrPosition)
    {
        SceneManager scenes = World.Scenes;
        if (scenes.IsRegistered(nameOrPosition)) return nameOrPosition;
        if (int.TryParse(nameOrPosition, NumberStyles.None, CultureInfo.InvariantCulture, out int index) && index < scenes.SceneListCount)
            return scenes.NameAt(index);
        return null;
    }

    /// <summary>The track preset whose scene this is, if any.</summary>
    public static TrackPreset? TrackFor(string scene)
    {
        foreach (TrackPreset t in B.GameSettings.Tracks)
            if (t.SceneName == scene) return t;
        return null;
    }

    /// <summary>
    /// Starts a scene by name or list position, the same way in every host. A track's scene is
    /// started as the menus start a race (<see cref="StartTrack"/>): its mode's scene loads beside it
    /// and the countdown starts. Any other scene just loads. An unknown name throws.
    /// </summary>
    public void StartScene(string nameOrPosition)
    {
        string scene = ResolveScene(nameOrPosition)
            ?? throw new ArgumentException($"unknown scene '{nameOrPosition}'; scenes: {string.Join(", ", RegisteredScenes())}", nameOrPosition);
        TrackPreset? track = TrackFor(scene);
        if (track is not null)
        {
            // A race scene opened directly (no menus chose it) is a try-out: it pays and stores nothing.
            WorldLoading.FromMenus = false;
            StartTrack(track);
        }
        else Launch(scene, additive: null, then: null);
    }

    /// <summary>
    /// A race on <paramref name="track"/>: the track goes to the hand-over (a car chosen before is
    /// kept, else the mode's first car), its scene and its mode's scene load behind the loading screen,
    /// and the countdown starts once they are in, unless <paramref name="startRace"/> is false (the
    /// caller starts it, after setting the cars up, once <see cref="LoadingScreenUI.IsLoaded"/>).
    /// </summary>
    public void StartTrack(TrackPreset track, bool startRace = true)
    {
        WorldLoading.LoadingTrack = track;
        if (WorldLoading.PlayerCar == null && WorldLoading.AvailableCars.Count > 0) WorldLoading.PlayerCar = WorldLoading.AvailableCars[0];
        string regime = track.RegimeSettings.RegimeSceneName;
        Launch(track.SceneName, World.Scenes.IsRegistered(regime) ? regime : null,
            then: startRace ? () => GameController.Instance?.StartRace() : null);
    }

    /// <summary>
    /// Plays a recorded race: the same session is set up through <see cref="StartTrack"/> (its track
    /// with the recorded laps and opponents, the player's car, the session's seed) and fed the recorded
    /// driver values (<see cref="ReplayPlayer"/>); <paramref name="seekStep"/> steps run at once before it
    /// shows. Null once started, else why this game cannot set the session up (a track or car it lacks).
    /// </summary>
    public string? StartReplay(ReplayData data, int seekStep = 0)
    {
        TrackPreset? found = B.GameSettings.Tracks.FirstOrDefault(t => t.Name == data.Track);
        if (found is null) return $"its track '{data.Track}' is not in this game's data";
        RegimeSettings regime = found.RegimeSettings;
        if (regime.Name != data.Regime) return $"its track '{data.Track}' is raced as '{regime.Name}' in this game's data, not '{data.Regime}'";
        if (data.Opponents >= regime.AvailableCars.Count) return $"it has {data.Opponents} opponents, the track's regime has only {regime.AvailableCars.Count} cars";
        ReplayCar? player = data.PlayerCar;
        CarPreset? car = player is null ? null : regime.AvailableCars.FirstOrDefault(p => p.Name == player.Preset);
        if (car is null) return $"its car '{player?.Preset}' is not in this game's data";
        // A copy, so the recorded laps and opponents never reach the shared settings assets.
        var track = new TrackPreset(found.Name, found.TrackName, found.TrackIcon, found.SceneName, found.GameController, data.Laps, data.Opponents,
            regime, (int)found.MoneyForFirstPlace, found.Unlock, found.Price, found.CompleteTrackForUnlock);
        // The opponents come only with the AI option on; the player's choice is put back once the session is set up.
        if (data.Opponents > 0 && !GameOptions.EnableAI)
        {
            GameOptions.EnableAI = true;
            Replays.Of(World).RestoreAiOff = true;
        }
        WorldLoading.PlayerCar = car;
        WorldLoading.FromMenus = false;
        // The recording's grid: the difficulty whose choice of opponents' cars it shows (the easy grid differs from the others).
        RaceSetup.Of(World).DifficultyOverride = RecordedDifficulty(data, regime.AvailableCars, car);
        Replays replays = Replays.Of(World);
        replays.Pending = data;
        replays.PendingSeek = Math.Max(0, seekStep);
        StartTrack(track, startRace: false);
        return null;
    }

    /// <summary>The difficulty whose opponents' cars are the recording's (normal when none or both fit).</summary>
    private static Difficulty RecordedDifficulty(ReplayData data, List<CarPreset> available, CarPreset player)
    {
        List<string> recorded = data.Cars.Where(c => !c.IsPlayer).Select(c => c.Preset).Order(StringComparer.Ordinal).ToList();
        bool Fits(Difficulty d) =>
            OpponentCars.For(available, player, data.Opponents, d).Select(c => c.Name).Order(StringComparer.Ordinal).SequenceEqual(recorded);
        return !Fits(Difficulty.Normal) && Fits(Difficulty.Easy) ? Difficulty.Easy : Difficulty.Normal;
    }

    /// <summary>
    /// The one place play is launched. A scene with a mode's scene beside it (a track) goes through
    /// the loader: both load in the background behind the loading screen, and <paramref name="then"/>
    /// runs once they are in and the screen has gone, some frames after this returns. A scene alone
    /// loads at once and <paramref name="then"/> runs before this returns.
    /// </summary>
    private void Launch(string scene, string? additive, Action? then)
    {
        if (additive is not null)
        {
            LoadingScreenUI.LoadScene(scene, additive, then);
            return;
        }
        World.Scenes.LoadScene(scene);
        then?.Invoke();
    }

    // ---- start-up ----

    // Once after the first scene load: the mixer's snapshots, the stored mute option picks one, the stored volumes, the HUD's car readout.
    private void FirstSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        World.Scenes.SceneLoaded -= FirstSceneLoaded;
        DefineMixerSnapshots(World);
        GameOptions.OnLoadScene();
        // The player's volumes, under the snapshot the mute just chose (a bad stored one is logged here, once).
        SoundVolumes.Apply(World);
        // The car readout lives for the whole run and shows itself only while a player's car exists.
        CarReadoutHud.Create(World, persistent: true);
        // Says once, over every scene, when progress stops reaching the disk.
        SaveProblemNotice.Create(World);
        // The pad's buttons of each screen while a pad is plugged in, and a pad's arrival or loss.
        PadPrompts.Create(World);
        HasStarted = true;
        Started?.Invoke();
    }

    /// <summary>Mixer group volumes ("Music", "SFX", "UI") of the settings assets' three snapshots.</summary>
    private static void DefineMixerSnapshots(GameWorld world)
    {
        SoundSettings sound = B.SoundSettings;
        world.Audio.DefineSnapshot(sound.StandartSnapshot, new Dictionary<string, float> { ["Music"] = 1f, ["SFX"] = 1f, ["UI"] = 1f });
        // Paused: the menu's clicks stay, the music drops back, the cars fall silent.
        world.Audio.DefineSnapshot(sound.PauseSnapshot, new Dictionary<string, float> { ["Music"] = 0.35f, ["SFX"] = 0f, ["UI"] = 1f });
        world.Audio.DefineSnapshot(sound.MuteSnapshot, new Dictionary<string, float> { ["Music"] = 0f, ["SFX"] = 0f, ["UI"] = 0f });
    }
}
