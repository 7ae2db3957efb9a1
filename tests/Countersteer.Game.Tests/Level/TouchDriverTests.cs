using System.Numerics;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Input;
using Countersteer.Engine.Storage;
using Countersteer.Game.Level;
using Countersteer.Game.Race;
using Countersteer.Game.Scenes;
using Countersteer.Game.Vehicle;

namespace Countersteer.Game.Tests.Level;

/// <summary>
/// The levels are meant to be won at full throttle with the finger alone: a scripted finger that
/// looks down the road and slides left or right, as a player would, must reach every flag. One
/// class per stored level number, so the levels' drives run side by side; the seed picks the start order.
/// </summary>
public abstract class TouchDriverTests
{
    protected abstract int Level { get; }

    public sealed class Level0 : TouchDriverTests { protected override int Level => 0; }
    public sealed class Level1 : TouchDriverTests { protected override int Level => 1; }
    public sealed class Level2 : TouchDriverTests { protected override int Level => 2; }
    public sealed class Level3 : TouchDriverTests { protected override int Level => 3; }
    public sealed class Level4 : TouchDriverTests { protected override int Level => 4; }
    public sealed class Level5 : TouchDriverTests { protected override int Level => 5; }
    public sealed class Level6 : TouchDriverTests { protected override int Level => 6; }
    public sealed class Level7 : TouchDriverTests { protected override int Level => 7; }
    public sealed class Level8 : TouchDriverTests { protected override int Level => 8; }
    public sealed class Level9 : TouchDriverTests { protected override int Level => 9; }
    public sealed class Level10 : TouchDriverTests { protected override int Level => 10; }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_sliding_finger_at_full_throttle_reaches_the_flag(int seed)
    {
        int level = Level;
        var store = new MemoryStoredSettings();
        store.SetInt("Level", level);
        store.SetInt("Loaded", 3);
        store.SetInt(Countersteer.Game.Balance.C.NickNameAsked, 1); // no nickname dialog over the road
        using var host = new HeadlessHost(1f / 60f, store, rethrow: true);
        // The finger steers from where the car is, not from the pose drawn up to a step behind it.
        host.World.InterpolatePhysics = false;
        new CountersteerGame(host.World, seed).StartScene(GameplayScene.Name); // the seed: the start order
        host.RunFrames(40);
        GameManager gm = GameManager.instance!;
        GamePlayUIManager.instance!.StartGame();
        CarController car = GameController.PlayerCar!;
        UserControl control = car.GetComponent<UserControl>()!;
        WaypointCircuit route = PositioningSystem.PositioningAndAiPath;

        var trace = new List<string>();
        bool held = false;
        var finger = new Vector2(640, 360);
        int frame;
        for (frame = 0; frame < 60 * 90 && !gm.levelComplete; frame++)
        {
            // Aim at the road 25 m ahead; steer in proportion to the angle to it.
            float progress = car.PositioningCar.ProgressDistance;
            Vector3 aim = route.GetRoutePoint(progress + 12f + car.CurrentSpeed * 0.5f).position;
            Vector3 local = car.Transform.InverseTransformPoint(aim);
            float wanted = Math.Clamp(MathF.Atan2(local.X, local.Z) * 2.2f, -1f, 1f);
            float dx = wanted > control.horizontal + 0.02f ? 6f : wanted < control.horizontal - 0.02f ? -6f : 0f;
            TouchPhase phase = !held ? TouchPhase.Began : dx == 0f ? TouchPhase.Stationary : TouchPhase.Moved;
            finger.X += dx;
            host.Input.SetTouches(new Touch(0, phase, finger, new Vector2(dx, 0)));
            held = true;
            host.RunFrame();
            if (frame % 60 == 0) trace.Add($"{frame / 60}s {car.Transform.Position} {car.SpeedInHour:0}km/h p{car.PositioningCar.ProgressDistance:0}");
        }
        float limit = host.World.FindObjectOfType<LevelTimeLimit>()!.Limit;
        float taken = frame / 60f - GameController.Instance!.CountdownTime; // the time limit runs from GO
        Assert.False(gm.levelFailed, $"level {level}: out of time");
        Console.WriteLine($"MARGIN level {level + 1} seed {seed}: flag at {taken:0.0} s of {limit:0}");
        Assert.True(!gm.levelComplete || taken < limit - 20f, $"level {level}: the flag at {taken:0.0} s, less than 20 s inside the {limit:0} s limit");
        Assert.True(gm.levelComplete, $"level {level}: the finger did not reach the flag; car at {car.Transform.Position}, progress {car.PositioningCar.ProgressDistance:0} m\n{string.Join("\n", trace.TakeLast(15))}\n{string.Join("\n", host.LogCapture.Lines.TakeLast(8).Select(l => l.Message))}");
        // The level's medals are set from this finger's and the autopilot's times: a steady run like this one wins one.
        host.RunSeconds(2.5f);
        LevelRun run = gm.Result!.Value;
        Console.WriteLine($"MEDAL level {level + 1} seed {seed}: {run.Medal} with {run.Left:0.0} s left (bronze {run.Thresholds.Bronze}, silver {run.Thresholds.Silver}, gold {run.Thresholds.Gold})");
        Assert.True(run.Medal >= Countersteer.Game.Progress.Medal.Bronze, $"level {level + 1}: no medal with {run.Left:0.0} s left; bronze needs {run.Thresholds.Bronze} s");
    }
}
