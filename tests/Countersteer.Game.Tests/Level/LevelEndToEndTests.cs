using System.Numerics;
using Countersteer.Engine.Input;
using Countersteer.Game.Level;
using Countersteer.Game.Race;
using Countersteer.Game.Scenes;
using Countersteer.Game.Services;
using Countersteer.Game.Tests.Services;
using Countersteer.Game.Vehicle;

namespace Countersteer.Game.Tests.Level;

/// <summary>The first level played as a player would: DRIVE clicked, steered with a finger to the flag, NEXT LEVEL clicked.</summary>
public class LevelEndToEndTests
{
    [Fact]
    public void The_first_level_from_drive_to_the_next_level()
    {
        using var rig = new GameplayRig();
        var analytics = new RecordingAnalytics();
        GameServices.Of(rig.Host.World).Analytics = analytics;
        rig.WaitFor(GameplayScreens.StartCaption);
        rig.Driver.Click(GameplayScreens.StartCaption);

        // The finger: looks down the road and slides towards it, a few pixels a frame.
        rig.Host.Input.MouseAsTouch = false;
        CarController car = GameController.PlayerCar!;
        UserControl control = car.GetComponent<UserControl>()!;
        bool held = false;
        var finger = new Vector2(640, 360);
        rig.AfterFrame = null;
        bool finished = rig.Driver.WaitUntil(() =>
        {
            WaypointCircuit route = PositioningSystem.PositioningAndAiPath;
            Vector3 aim = route.GetRoutePoint(car.PositioningCar.ProgressDistance + 12f + car.CurrentSpeed * 0.5f).position;
            Vector3 local = car.Transform.InverseTransformPoint(aim);
            float wanted = Math.Clamp(MathF.Atan2(local.X, local.Z) * 2.2f, -1f, 1f);
            float dx = wanted > control.horizontal + 0.02f ? 6f : wanted < control.horizontal - 0.02f ? -6f : 0f;
            finger.X += dx;
            rig.Host.Input.SetTouches(new Touch(0, !held ? TouchPhase.Began : dx == 0f ? TouchPhase.Stationary : TouchPhase.Moved, finger, new Vector2(dx, 0)));
            held = true;
            return rig.Manager.levelComplete;
        }, 80f);
        Assert.True(finished, $"the finger did not reach the flag; car at {car.Transform.Position}");
        rig.Host.Input.SetTouches();
        Assert.False(rig.Screens.handAnim!.ActiveSelf); // gone with the first steer

        rig.Host.Input.MouseAsTouch = true;
        rig.WaitFor(GameplayScreens.NextLevelCaption);
        // The reward, and the bonus of each medal up to the one the finger won on its first run (it drives cleanly: a medal).
        Countersteer.Game.Progress.Medal medal = rig.Manager.Result!.Value.Medal;
        Assert.NotEqual(Countersteer.Game.Progress.Medal.None, medal);
        int paid = GameManager.LevelReward + Countersteer.Game.Progress.Medals.Bonus(Countersteer.Game.Progress.Medal.None, medal);
        Assert.Equal(paid.ToString(System.Globalization.CultureInfo.InvariantCulture), rig.Screens.moneyText!.Value);
        Assert.True(rig.Driver.IsVisible(Countersteer.Game.Progress.Medals.Caption(medal) + " MEDAL   +$" + (paid - GameManager.LevelReward)));
        rig.Driver.Click(GameplayScreens.NextLevelCaption);
        rig.Driver.Step(30); // the card's hide plays, then the next level loads
        rig.WaitFor("LEVEL 2");
        Assert.Equal(1, GameManager.LevelNumber);
        Assert.Equal(["LevelComplete:1", "Complete|World_01 |Stage_1|Level_Progress0", "LeveStart:2", "Start|World_01 |Stage_1|Level_Progress1"],
            analytics.Events.SkipWhile(e => !e.StartsWith("LevelComplete", StringComparison.Ordinal)));
    }
}
