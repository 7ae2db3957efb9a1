using System.Numerics;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Storage;
using Countersteer.Game.Level;
using Countersteer.Game.Race;
using Countersteer.Game.Scenes;
using Countersteer.Game.Vehicle;

namespace Countersteer.Game.Tests.Level;

/// <summary>The start of a level on the shipped gameplay scene, headless.</summary>
public class LevelStartTests
{
    /// <summary>
    /// Started side by side, the opponents headed for the centre line at GO and came within 1.7 m of
    /// the player's car (touching) on every level, in 3 of 4 starts in the window.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    [InlineData(3, 4)]
    [InlineData(4, 5)]
    public void No_opponent_comes_near_the_player_in_the_first_seconds_after_go(int level, int seed)
    {
        var store = new MemoryStoredSettings();
        store.SetInt(GameManager.LevelKey, level);
        store.SetInt("Loaded", 3); // skip the chase camera's one-off reload
        using var host = new HeadlessHost(1f / 60f, store, rethrow: true);
        new CountersteerGame(host.World, seed).StartScene(GameplayScene.Name);
        host.RunFrames(40);
        GamePlayUIManager.instance!.StartGame();
        Assert.True(host.RunUntil(() => GameController.RaceIsStarted, 600));
        CarController player = GameController.PlayerCar!;
        List<CarController> others = host.World.FindObjectsOfType<CarController>().Where(c => c != player).ToList();
        Assert.NotEmpty(others);

        float nearest = float.MaxValue;
        for (int i = 0; i < 6 * 60; i++)
        {
            host.RunFrame();
            foreach (CarController c in others) nearest = MathF.Min(nearest, Vector3.Distance(c.Transform.Position, player.Transform.Position));
        }
        Assert.True(nearest > 3.5f, $"an opponent came within {nearest:0.0} m of the player's car");
    }
}
