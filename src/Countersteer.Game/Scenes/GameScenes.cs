using Countersteer.Engine;
using Countersteer.Engine.Physics;
using Countersteer.Engine.Scenes;
using Countersteer.Game.Scenes.EndlessRunner;

namespace Countersteer.Game.Scenes;

/// <summary>
/// The game's scene list. Scene positions are the order of this table: a launch without a scene
/// opens position 0, and the gameplay screen's "fire house" button opens position 2, the start-up
/// notice that leads to the main menu. The game object (<see cref="CountersteerGame"/>) registers
/// it on every world it sets up; add a scene by adding its row here.
/// </summary>
public static class GameScenes
{
    public static readonly IReadOnlyList<(string Name, Action<Scene> Build)> All =
    [
        (GameplayScene.Name, GameplayScene.Build),
        (TestGroundScene.Name, TestGroundScene.Build),
        (AttentionScene.Name, AttentionScene.Build),
        (MainMenuScene.Name, MainMenuScene.Build),
        (Tracks.Tracks.RaceTrack1, Tracks.Tracks.BuildRace1),
        (Tracks.Tracks.RaceTrack2, Tracks.Tracks.BuildRace2),
        (Tracks.Tracks.DriftTrack1, Tracks.Tracks.BuildDrift1),
        (Tracks.RegimeScenes.RaceRegime, Tracks.RegimeScenes.BuildRace),
        (Tracks.RegimeScenes.DriftRegime, Tracks.RegimeScenes.BuildDrift),
        (FreeDriveScene.Name, FreeDriveScene.Build),
        (EndlessRunnerScene.Name, EndlessRunnerScene.Build),
    ];

    /// <summary>
    /// Registers the list (and the physics the scenes need) on a world. Only the scene list: a host
    /// sets a world up for the game with <see cref="CountersteerGame"/>, which calls this.
    /// </summary>
    public static void RegisterAll(GameWorld world)
    {
        PhysicsWorld.Ensure(world);
        foreach ((string name, Action<Scene> build) in All) world.Scenes.Register(name, build);
    }
}
