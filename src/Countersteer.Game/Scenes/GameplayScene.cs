using Countersteer.Engine;
using Countersteer.Engine.Audio;
using Countersteer.Engine.Core;
using Countersteer.Engine.Scenes;
using Countersteer.Engine.Ui;
using Countersteer.Game.Level;

namespace Countersteer.Game.Scenes;

/// <summary>
/// The level game's scene: the level manager first (everything after it reads the current level
/// when created), then the levels, then the screens.
/// </summary>
public static class GameplayScene
{
    public const string Name = "GameplayScene";

    public static void Build(Scene scene)
    {
        var managerObject = new SceneObject("GameManager");
        GameManager manager = managerObject.AddComponent<GameManager>();

        var music = new SceneObject("Music");
        var startMusic = new SceneObject("StartMusic");
        startMusic.Transform.SetParent(music.Transform);
        AudioSource intro = startMusic.AddComponent<AudioSource>();
        intro.Clip = new AudioClip("intro", 4f);
        intro.MixerGroup = "Music";
        intro.PlayOnAwake = true;
        var gameMusic = new SceneObject("GameMusic");
        gameMusic.Transform.SetParent(music.Transform);
        gameMusic.SetActive(false);
        AudioSource loop = gameMusic.AddComponent<AudioSource>();
        loop.Clip = new AudioClip("game-music", 30f);
        loop.Loop = true;
        loop.MixerGroup = "Music";
        loop.PlayOnAwake = true;
        manager.startMusic = startMusic;
        manager.gameMusic = gameMusic;

        var levelsRoot = new SceneObject("Levels");
        (List<LevelLayout> layouts, List<string> problems) = LevelContent.LoadAll(ContentPaths.Levels);
        foreach (string p in problems) Engine.Diagnostics.Log.Error(p);
        for (int i = 0; i < layouts.Count; i++)
        {
            var levelObject = new SceneObject($"Level{i + 1} {layouts[i].Name}");
            levelObject.Transform.SetParent(levelsRoot.Transform);
            LevelProperties level = levelObject.AddComponent<LevelProperties>();
            LevelBuilder.Build(level, layouts[i]);
            manager.levels.Add(level);
        }

        BuildScreens();
    }

    private static void BuildScreens()
    {
        var canvas = new SceneObject("Screens");
        SceneObject Panel(string name, bool active)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(canvas.Transform);
            o.AddComponent<UiRect>();
            o.SetActive(active);
            return o;
        }

        var uiObject = new SceneObject("GamePlayUIManager");
        GamePlayUIManager ui = uiObject.AddComponent<GamePlayUIManager>();
        ui.gamePanel = Panel("GamePanel", true);
        ui.levelCompletePanel = Panel("LevelCompletePanel", false);
        ui.levelFailPanel = Panel("LevelFailPanel", false);
        ui.completeOverlay = Panel("CompleteOverlay", false);
        ui.levelInfoObj = Panel("LevelInfo", false);
        ui.startProcedingBtn = Panel("StartButton", false);
        ui.soundOnBtn = Panel("SoundOn", true);
        ui.soundOffBtn = Panel("SoundOff", false);
        ui.vibrationOnBtn = Panel("VibrationOn", true);
        ui.vibrationOffnBtn = Panel("VibrationOff", false);
        SceneObject money = Panel("Money", true);
        ui.moneyText = money.AddComponent<Text>();
        SceneObject hurdle = Panel("HurdleButton", true);
        ui.hurdleBtn = hurdle.AddComponent<Graphic>();
    }
}
