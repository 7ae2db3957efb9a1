using Countersteer.Engine.Hosting;
using Countersteer.Engine.Storage;
using Countersteer.Game.Level;
using Countersteer.Game.Race;
using Countersteer.Game.Scenes;

namespace Countersteer.Game.Tests.Level;

/// <summary>Whole levels of the shipped gameplay scene, driven by the drift autopilot, headless.</summary>
public class LevelFlowTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    public void The_autopilot_finishes_a_level_which_pays_and_advances(int level)
    {
        var store = new MemoryStoredSettings();
        store.SetInt("Level", level);
        store.SetInt("Loaded", 3); // skip the chase camera's one-off reload
        using var host = new HeadlessHost(0.02f, store, rethrow: true);
        new CountersteerGame(host.World).StartScene(GameplayScene.Name);
        host.RunFrames(40);
        GameManager gm = GameManager.instance!;
        gm.isDrift = true;
        GamePlayUIManager.instance!.StartGame();

        bool finished = host.RunUntil(() => gm.levelComplete, maxFrames: 50 * 120);
        Assert.True(finished, $"level {level} not finished; player at {GameController.PlayerCar?.Transform.Position}");
        host.RunSeconds(5.5f);
        Assert.Equal(100, store.GetInt("Money"));
        Assert.Equal((level + 1) % gm.levels.Count, store.GetInt("Level")); // the last level wraps to the first
        Assert.True(GamePlayUIManager.instance.levelCompletePanel!.ActiveSelf);
    }
}
