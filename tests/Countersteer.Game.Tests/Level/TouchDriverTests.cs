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
/// looks down the road and slides left or right, as a player would, must reach every flag.
/// </summary>
public class TouchDriverTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_sliding_finger_at_full_throttle_reaches_the_flag(int level)
    {
        var store = new MemoryStoredSettings();
        store.SetInt("Level", level);
        store.SetInt("Loaded", 3);
        WorldLoading.PlayerCar = null;
        using var host = new HeadlessHost(1f / 60f, store, rethrow: true);
        GameScenes.RegisterAll(host.World);
        host.World.Scenes.LoadScene(GameplayScene.Name);
        host.RunFrames(40);
        GameManager gm = GameManager.instance!;
        GamePlayUIManager.instance!.StartGame();
        CarController car = GameController.PlayerCar!;
        UserControl control = car.GetComponent<UserControl>()!;
        WaypointCircuit route = PositioningSystem.PositioningAndAiPath;

        bool held = false;
        var finger = new Vector2(640, 360);
        for (int frame = 0; frame < 60 * 90 && !gm.levelComplete; frame++)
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
        }
        Assert.True(gm.levelComplete, $"level {level}: the finger did not reach the flag; car at {car.Transform.Position}, progress {car.PositioningCar.ProgressDistance:0} m");
    }
}
