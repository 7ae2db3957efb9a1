using Countersteer.Engine;

namespace Countersteer.Game.Scenes;

/// <summary>The scene list. Positions are the order of registration here; other code relies on them (position 2 is the first track scene).</summary>
public static class GameScenes
{
    public static void RegisterAll(GameWorld world)
    {
        world.Scenes.Register(TestGroundScene.Name, TestGroundScene.Build);
        world.Scenes.Register(GameplayScene.Name, GameplayScene.Build);
    }
}
