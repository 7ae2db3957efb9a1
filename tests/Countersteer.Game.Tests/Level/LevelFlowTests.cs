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
    [InlineData(10)]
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

        int frames = 0;
        bool finished = host.RunUntil(() => { frames++; return gm.levelComplete || gm.levelFailed; }, maxFrames: 50 * 120) && gm.levelComplete;
        float limit = host.World.FindObjectOfType<LevelTimeLimit>()!.Limit;
        float taken = frames * 0.02f - GameController.Instance!.CountdownTime; // the time limit runs from GO
        Console.WriteLine($"MARGIN autopilot level {level + 1}: flag at {taken:0.0} s of {limit:0}");
        Assert.True(finished, $"level {level} not finished; player at {GameController.PlayerCar?.Transform.Position}");
        // Not at the edge of the limit: a small change of the car must not turn a win into a time-out.
        Assert.True(taken < limit - 5f, $"level {level}: the autopilot's flag at {taken:0.0} s, less than 5 s inside the {limit:0} s limit");
        host.RunSeconds(5.5f);
        // The level's reward and, on a first completion, each medal's bonus up to the one won: the autopilot drives a
        // clean line, so it wins one.
        LevelRun run = gm.Result!.Value;
        Assert.NotEqual(Countersteer.Game.Progress.Medal.None, run.Medal);
        Assert.Equal(GameManager.LevelReward + Countersteer.Game.Progress.Medals.Bonus(Countersteer.Game.Progress.Medal.None, run.Medal), store.GetInt("Money"));
        Assert.Equal((level + 1) % gm.levels.Count, store.GetInt("Level")); // the last level wraps to the first
        Assert.True(GamePlayUIManager.instance.levelCompletePanel!.ActiveSelf);
    }

    /// <summary>The drift level, Drift Bay (the last), is made for the autopilot: whatever the start order, it slides round to the flag well inside the limit.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_autopilot_wins_the_drift_level_from_any_start_order(int seed)
    {
        var store = new MemoryStoredSettings();
        store.SetInt("Level", DriftLevel);
        store.SetInt("Loaded", 3);
        using var host = new HeadlessHost(0.02f, store, rethrow: true);
        new CountersteerGame(host.World, seed).StartScene(GameplayScene.Name);
        host.RunFrames(40);
        GameManager gm = GameManager.instance!;
        Assert.Equal("DRIFT BAY", gm.CurrentLevel.SceneObject.Name[(gm.CurrentLevel.SceneObject.Name.IndexOf(' ', StringComparison.Ordinal) + 1)..].ToUpperInvariant());
        gm.isDrift = true;
        GamePlayUIManager.instance!.StartGame();
        float limit = host.World.FindObjectOfType<LevelTimeLimit>()!.Limit;

        int frames = 0;
        float sliding = 0f;
        while (!gm.levelComplete && !gm.levelFailed && frames < 50 * 120)
        {
            host.RunFrame();
            frames++;
            if (GameController.RaceIsStarted && MathF.Abs(GameController.PlayerCar!.VelocityAngle) > 10f) sliding += 0.02f;
        }
        float taken = frames * 0.02f - GameController.Instance!.CountdownTime;
        Console.WriteLine($"MARGIN drift level seed {seed}: the autopilot's flag at {taken:0.0} s of {limit:0}, {sliding:0.0} s of it sliding more than 10 degrees");
        Assert.True(gm.levelComplete, $"seed {seed}: the autopilot did not reach the flag; player at {GameController.PlayerCar?.Transform.Position}");
        Assert.True(taken < limit - 20f, $"seed {seed}: the flag at {taken:0.0} s, less than 20 s inside the {limit:0} s limit");
    }

    /// <summary>Stored level number of Drift Bay.</summary>
    private const int DriftLevel = 10;
}
