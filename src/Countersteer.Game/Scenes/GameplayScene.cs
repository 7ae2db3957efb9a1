using System.Numerics;
using Countersteer.Engine.Audio;
using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;
using Countersteer.Engine.Scenes;
using Countersteer.Game.Level;
using Countersteer.Game.Level.TouchSteering;
using Countersteer.Game.Cameras;
using Countersteer.Game.Race;
using Countersteer.Game.Balance;
using Countersteer.Game.Level.TimedHelpers;

namespace Countersteer.Game.Scenes;

/// <summary>
/// The level game's scene, in start-up order: the level manager (it switches the current level on
/// and everything after it reads that level when created), the levels, the race session, the
/// positioning system (pointed at the current level's route by the level itself), the screens,
/// the camera and the touch input.
/// </summary>
public static class GameplayScene
{
    public const string Name = "GameplayScene";

    public static void Build(Scene scene)
    {
        var managerObject = new SceneObject("GameManager");
        GameManager manager = managerObject.AddComponent<GameManager>();
        manager.finishSlowMotion = true;
        BuildMusic(manager);
        manager.sparkTemplate = SparkTemplate().Transform;

        var levelsRoot = new SceneObject("Levels");

        (List<LevelLayout> layouts, List<string> problems) = LevelContent.LoadAll(ContentPaths.Levels);
        foreach (string p in problems) Engine.Diagnostics.Log.Error(p);
        var routes = new List<LevelRoute>();
        Scenery.SceneryBuilder.Meshes[] scenery = Scenery.LevelScenery.PrepareAll(layouts);
        for (int i = 0; i < layouts.Count; i++)
        {
            var levelObject = new SceneObject($"Level{i + 1} {layouts[i].Name}");
            levelObject.Transform.SetParent(levelsRoot.Transform);
            LevelProperties level = levelObject.AddComponent<LevelProperties>();
            level.timeLimit = layouts[i].TimeLimitSeconds;
            level.levelId = layouts[i].Id;
            level.medals = layouts[i].MedalThresholds;
            level.finishDistance = layouts[i].FinishAt > 0f ? layouts[i].FinishAt : RoadPath.Sample(layouts[i]).Length;
            LevelBuilder.Build(level, layouts[i]);
            Scenery.LevelScenery.Build(level.Transform, layouts[i], scenery[i]);
            routes.Add(levelObject.GetComponent<LevelRoute>()!);

            var mover = new SceneObject("Steering");
            mover.Transform.SetParent(levelObject.Transform);
            MovementController steering = mover.AddComponent<MovementController>();
            steering.actionRequired = true;
            level.movmentsControllers.Add(steering);
            manager.levels.Add(level);
        }

        var controllerObject = new SceneObject("GameController");
        GameController controller = controllerObject.AddComponent<GameController>();
        controller.CountdownObject = CountdownTemplate();
        // The level manager, awake first, gives the session its current level's grid and takes the player's car.
        manager.race = controller;

        var positioningLive = new SceneObject("PositioningSystem");
        PositioningSystem positioning = positioningLive.AddComponent<PositioningSystem>();
        controller.m_PositioningSystem = positioning;
        foreach (LevelRoute r in routes) r.positioning = positioning;

        BuildScreens(layouts.Count);
        new SceneObject("SocialManager").AddComponent<Services.SocialManager>();
        new SceneObject("CarShadows").AddComponent<CarShadows>();
        new SceneObject("CarLights").AddComponent<LevelCarLights>();

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Rotations.Euler(55f, -35f, 0f);
        sun.AddComponent<DirectionalLight>();
        Vehicle.Effects.FXController.CreateInScene();

        var cameraObject = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        cameraObject.Transform.Position = new Vector3(0f, 5f, -18f);
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.FarClip = 900f;
        SmoothFollow follow = cameraObject.AddComponent<SmoothFollow>();
        follow.distance = 8f;
        follow.height = 4.6f;
        follow.offset = new Vector3(0f, 1f, 0f);
        cameraObject.AddComponent<FinishCamera>();
        // An opponent the camera ends up in (close behind the player) is hidden rather than filling the view.
        cameraObject.AddComponent<CloseCarsHidden>();
        // The view widens a little with speed; the level's speeds are lower than a race's, so is the gain.
        SpeedCue.AddForLevel(camera);
        // No field-of-view fit here: it widens the view for tall phone screens and would turn a
        // landscape window into a telephoto shot.

        var touch = new SceneObject("Touch");
        touch.AddComponent<InputController>();
        touch.AddComponent<TouchLayer>();
        touch.AddComponent<LevelTimeLimit>();
        manager.swipeDetection = touch.AddComponent<SwipeDetection>();
        // The game's first start most often lands here: the nickname is asked here too, once.
        Ui.Menus.ChangeNickName.Build();
    }

    private static void BuildMusic(GameManager manager)
    {
        var music = new SceneObject("Music");
        var startMusic = new SceneObject("StartMusic");
        startMusic.Transform.SetParent(music.Transform);
        AudioSource intro = startMusic.AddComponent<AudioSource>();
        intro.Clip = new AudioClip("intro", Audio.MusicClips.IntroSeconds);
        intro.MixerGroup = "Music";
        intro.PlayOnAwake = true;
        startMusic.AddComponent<Audio.MusicLoop>().Tune = Audio.MusicClips.Intro;
        var gameMusic = new SceneObject("GameMusic");
        gameMusic.Transform.SetParent(music.Transform);
        gameMusic.SetActive(false);
        AudioSource loop = gameMusic.AddComponent<AudioSource>();
        loop.Clip = new AudioClip("game-music", 30f);
        loop.Loop = true;
        loop.MixerGroup = "Music";
        loop.PlayOnAwake = true;
        loop.Volume = 0.8f;
        gameMusic.AddComponent<Audio.MusicLoop>().Tune = Audio.MusicClips.Level;
        manager.startMusic = startMusic;
        manager.gameMusic = gameMusic;
    }

    /// <summary>A burst of hot sparks that clears itself away.</summary>
    private static SceneObject SparkTemplate()
    {
        SceneObject spark = SceneObject.CreateTemplate("Sparks");
        var b = new MeshBuilder();
        var rnd = new Random(3);
        for (int i = 0; i < 14; i++)
        {
            b.CurrentColor = i % 3 == 0 ? new Color(1f, 0.95f, 0.6f) : new Color(1f, 0.55f, 0.1f);
            var dir = new Vector3((float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble(), (float)rnd.NextDouble() - 0.5f);
            b.Box(dir * 0.5f, new Vector3(0.06f, 0.06f, 0.25f), Rotations.LookRotation(dir));
        }
        MeshRenderer r = spark.AddComponent<MeshRenderer>();
        r.Mesh = b.ToMesh("sparks");
        r.Material = new Material("sparks", Color.White, 0.9f) { Unlit = true };
        r.CastShadows = false;
        spark.AddComponent<PEDestoryTimed>().Delay = 0.4f;
        return spark;
    }

    /// <summary>The race countdown's display: big digits in the middle of the screen, then GO.</summary>
    public static SceneObject CountdownTemplate() => GameplayScreens.CountdownTemplate();

    /// <summary>The screens and their manager (see <see cref="GameplayScreens"/>).</summary>
    private static void BuildScreens(int levelCount) => GameplayScreens.Build(levelCount);
}
