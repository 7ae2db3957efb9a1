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
    /// The level manager gives the race the stored level's grid and takes the player's car from it: its driver steers
    /// by touch, it gets the level's contact rules, and the cars ask the level game who drives the player's car.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    public void The_race_spawns_on_the_stored_level_s_grid_and_hands_the_level_game_the_player_s_car(int level)
    {
        var store = new MemoryStoredSettings();
        store.SetInt(GameManager.LevelKey, level);
        store.SetInt("Loaded", 3); // skip the chase camera's one-off reload
        using var host = new HeadlessHost(1f / 60f, store, rethrow: true);
        new CountersteerGame(host.World).StartScene(GameplayScene.Name);
        host.RunFrames(2);
        GameManager gm = GameManager.instance!;
        GameController race = GameController.Instance!;
        Assert.Same(gm.levels[level].CarPositions, race.StartGrid);
        CarController player = GameController.PlayerCar!;
        Assert.Contains(race.StartGrid, p => Vector3.Distance(p.Position, player.Placement.StartPosition) < 1e-3f);
        Assert.Same(player.GetComponent<UserControl>(), gm.userControl);
        Assert.NotNull(player.GetComponent<CheckReverse>());
        Assert.Same(gm, CarSession.Of(host.World).Current);
        Assert.Equal(PlayerInput.Keys, CarSession.Of(host.World).Current!.PlayerInput);
        gm.inputActive = true;
        Assert.Equal(PlayerInput.LevelSteering, CarSession.Of(host.World).Current!.PlayerInput);
        gm.isDrift = true;
        Assert.Equal(PlayerInput.Autopilot, CarSession.Of(host.World).Current!.PlayerInput);
    }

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
