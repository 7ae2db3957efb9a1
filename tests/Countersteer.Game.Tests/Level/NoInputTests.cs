using Countersteer.Engine.Hosting;
using Countersteer.Engine.Storage;
using Countersteer.Game.Level;
using Countersteer.Game.Race;
using Countersteer.Game.Scenes;
using Countersteer.Game.Vehicle;

namespace Countersteer.Game.Tests.Level;

/// <summary>
/// A level started and never steered must not be won. At full throttle with the wheels straight,
/// the car used to follow every bend along the verge and the barriers, or be put back on the road
/// by the stuck reset, and reach the flag. One class per stored level number, so the levels run side
/// by side; the seed picks the start order.
/// </summary>
public abstract class NoInputTests
{
    protected abstract int Level { get; }

    public sealed class Level0 : NoInputTests { protected override int Level => 0; }
    public sealed class Level1 : NoInputTests { protected override int Level => 1; }
    public sealed class Level2 : NoInputTests { protected override int Level => 2; }
    public sealed class Level3 : NoInputTests { protected override int Level => 3; }
    public sealed class Level4 : NoInputTests { protected override int Level => 4; }
    public sealed class Level5 : NoInputTests { protected override int Level => 5; }
    public sealed class Level6 : NoInputTests { protected override int Level => 6; }
    public sealed class Level7 : NoInputTests { protected override int Level => 7; }
    public sealed class Level8 : NoInputTests { protected override int Level => 8; }
    public sealed class Level9 : NoInputTests { protected override int Level => 9; }
    public sealed class Level10 : NoInputTests { protected override int Level => 10; }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_level_never_steered_runs_out_of_time(int seed)
    {
        int level = Level;
        var store = new MemoryStoredSettings();
        store.SetInt("Level", level);
        store.SetInt("Loaded", 3);
        using var host = new HeadlessHost(0.02f, store, rethrow: true);
        new CountersteerGame(host.World, seed).StartScene(GameplayScene.Name);
        host.RunFrames(40);
        GameManager gm = GameManager.instance!;
        GamePlayUIManager.instance!.StartGame();
        CarController car = GameController.PlayerCar!;
        float limit = host.World.FindObjectOfType<LevelTimeLimit>()!.Limit;

        // No touch at all: the level game's driver holds full throttle with the wheels straight.
        host.RunUntil(() => gm.levelComplete || gm.levelFailed, maxFrames: (int)((limit + 10f) * 50f));
        float reached = car.PositioningCar.ProgressDistance;
        Console.WriteLine($"NO INPUT level {level + 1} seed {seed}: {(gm.levelComplete ? "won" : gm.levelFailed ? "out of time" : "running")} at {reached:0} m of the route in {limit:0} s");
        Assert.False(gm.levelComplete, $"level {level + 1} was won with no input (limit {limit:0} s)");
        Assert.True(gm.levelFailed, $"level {level + 1}: the time limit of {limit:0} s did not end the level");
        Assert.Equal(0, store.GetInt("Money"));
    }
}
