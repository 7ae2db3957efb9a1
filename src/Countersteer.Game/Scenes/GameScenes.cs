using Countersteer.Engine;
using Countersteer.Engine.Physics;
using Countersteer.Engine.Scenes;
using Countersteer.Game.Profile;

namespace Countersteer.Game.Scenes;

/// <summary>
/// Sets a world up for the game: its physics, the scene list and the options' start-up hook. Every
/// host (window, headless runs, tools, tests) calls <see cref="RegisterAll"/> before loading a scene.
/// Scene positions are the order of registration here; the gameplay screen's "fire house" button
/// opens position 2.
/// </summary>
public static class GameScenes
{
    public static void RegisterAll(GameWorld world)
    {
        PhysicsWorld.Ensure(world);
        Ui.Menus.UiResources.Register();
        world.Scenes.Register(GameplayScene.Name, GameplayScene.Build);
        world.Scenes.Register(TestGroundScene.Name, TestGroundScene.Build);
        world.Scenes.Register(Tracks.Tracks.RaceTrack1, Tracks.Tracks.BuildRace1);
        world.Scenes.Register(Tracks.Tracks.RaceTrack2, Tracks.Tracks.BuildRace2);
        world.Scenes.Register(Tracks.Tracks.DriftTrack1, Tracks.Tracks.BuildDrift1);
        world.Scenes.Register(Tracks.RegimeScenes.RaceRegime, Tracks.RegimeScenes.BuildRace);
        world.Scenes.Register(Tracks.RegimeScenes.DriftRegime, Tracks.RegimeScenes.BuildDrift);
        world.Scenes.Register(FreeDriveScene.Name, FreeDriveScene.Build);

        // Once after the first scene load the stored mute option picks the audio snapshot.
        void FirstLoad(Scene scene, LoadSceneMode mode)
        {
            world.Scenes.SceneLoaded -= FirstLoad;
            DefineMixerSnapshots(world);
            GameOptions.OnLoadScene();
        }
        world.Scenes.SceneLoaded += FirstLoad;
    }

    /// <summary>Mixer group volumes ("Music", "SFX", "UI") of the settings assets' three snapshots.</summary>
    private static void DefineMixerSnapshots(GameWorld world)
    {
        GameBalance.SoundSettings sound = Balance.B.SoundSettings;
        world.Audio.DefineSnapshot(sound.StandartSnapshot, new Dictionary<string, float> { ["Music"] = 1f, ["SFX"] = 1f, ["UI"] = 1f });
        // Paused: the menu's clicks stay, the music drops back, the cars fall silent.
        world.Audio.DefineSnapshot(sound.PauseSnapshot, new Dictionary<string, float> { ["Music"] = 0.35f, ["SFX"] = 0f, ["UI"] = 1f });
        world.Audio.DefineSnapshot(sound.MuteSnapshot, new Dictionary<string, float> { ["Music"] = 0f, ["SFX"] = 0f, ["UI"] = 0f });
    }
}
