using Countersteer.Engine;
using Countersteer.Game.Scenes.Tracks;

namespace Countersteer.Game.Scenes;

/// <summary>The scene list. Positions are the order of registration here; other code relies on them (position 2 is the first track scene).</summary>
public static class GameScenes
{
    public static void RegisterAll(GameWorld world)
    {
        world.Scenes.Register(TestGroundScene.Name, TestGroundScene.Build);
        world.Scenes.Register(GameplayScene.Name, GameplayScene.Build);
        world.Scenes.Register(Tracks.Tracks.RaceTrack1, Tracks.Tracks.BuildRace1);
        world.Scenes.Register(Tracks.Tracks.RaceTrack2, Tracks.Tracks.BuildRace2);
        world.Scenes.Register(Tracks.Tracks.DriftTrack1, Tracks.Tracks.BuildDrift1);
        world.Scenes.Register(RegimeScenes.RaceRegime, RegimeScenes.BuildRace);
        world.Scenes.Register(RegimeScenes.DriftRegime, RegimeScenes.BuildDrift);
    }
}
