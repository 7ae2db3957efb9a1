/*
 * Plays the level scene through a scripted pad, checking what the player would see and what the
 * game state becomes. Each test builds its own GameplayRig at level 0, connects the pad and waits
 * for the start caption before pressing anything, since presses go to whatever the UI has
 * selected. Input set on the host is read when the driver next runs frames, so steps or waits
 * separate a change from its assertion. The tests cover a whole level with a pause and a retry, a
 * pad lost while driving, and the way from the start screen to the main menu.
 */
using System.Numerics;
using Countersteer.Engine.Input;
using Countersteer.Game.Level;
using Countersteer.Game.Race;
using Countersteer.Game.Scenes;
using Countersteer.Game.Ui.Menus;
using Countersteer.Game.Vehicle;

namespace Countersteer.Game.Tests.Level;

/// <summary>The level game with a pad alone: A for DRIVE, the stick to steer, Start to pause, the result card's buttons.</summary>
public class LevelPadTests
{
    private static void Pad(GameplayRig rig, PadButton b) => rig.Driver.PressPad(b);

    [Fact]
    public void The_first_level_by_pad_from_drive_through_a_pause_to_the_flag_and_retry()
    {
        using var rig = new GameplayRig();
        rig.Host.Input.ConnectPad();
        rig.WaitFor(GameplayScreens.StartCaption);
        rig.Driver.Step(2);
        Assert.Equal(GameplayScreens.PadSteerHint, rig.Driver.Find("Hint")!.Value.Label);
        Pad(rig, PadButton.A);
        Assert.True(rig.Manager.inputActive);
        Assert.True(rig.Driver.IsVisible("LEFT STICK TO STEER"));

        // Start pauses the level: time stops, CONTINUE is chosen, B carries on.
        rig.Driver.Wait(1.5f);
        Pad(rig, PadButton.Start);
        Assert.Equal(0f, rig.Host.World.Time.TimeScale);
        Assert.Equal("ContinueButton", rig.Host.World.Ui.Selected?.SceneObject.Name);
        Pad(rig, PadButton.B);
        // Frames keep running while game time is stopped, so this wait can end; its limit of 2
        // seconds does not depend on TimeScale.
        Assert.True(rig.Driver.WaitUntil(() => rig.Host.World.Time.TimeScale == 1f, 2f));

        // The stick steers where a finger would: the wheels follow its travel and straighten when it springs back.
        CarController car = GameController.PlayerCar!;
        UserControl control = car.GetComponent<UserControl>()!;
        rig.Host.Input.SetPadAxis(PadAxis.LeftX, 0.6f);
        rig.Driver.Step(2);
        Assert.Equal(0.6f, control.horizontal, 3);
        rig.Host.Input.SetPadAxis(PadAxis.LeftX, 0f);
        rig.Driver.Step(2);
        Assert.Equal(0f, control.horizontal);

        // The condition is also the driver: each check aims the stick afresh, then reports whether
        // the level is complete. Without that side effect the stick would stay centred for the
        // whole wait.
        bool finished = rig.Driver.WaitUntil(() =>
        {
            WaypointCircuit route = PositioningSystem.PositioningAndAiPath;
            // The aim point moves further ahead with speed: at a speed of 20 it lies 12 + 10 = 22
            // along the route past the car's progress.
            Vector3 aim = route.GetRoutePoint(car.PositioningCar.ProgressDistance + 12f + car.CurrentSpeed * 0.5f).position;
            Vector3 local = car.Transform.InverseTransformPoint(aim);
            // In the car's frame X is sideways and Z forward, so the angle is zero when the aim is
            // dead ahead. An aim at X 2, Z 20 gives about 0.1 radians and a stick of 0.22; beyond
            // about 0.45 radians the clamp holds full lock.
            float wanted = Math.Clamp(MathF.Atan2(local.X, local.Z) * 2.2f, -1f, 1f);
            rig.Host.Input.SetPadAxis(PadAxis.LeftX, wanted);
            return rig.Manager.levelComplete;
        }, 80f);
        Assert.True(finished, $"the stick did not bring the car to the flag; car at {car.Transform.Position}");
        rig.Host.Input.SetPadAxis(PadAxis.LeftX, 0f);
        Assert.False(rig.Screens.handAnim!.ActiveSelf);

        // The card starts on NEXT LEVEL; the cross's left goes to RETRY, and A plays the same level again.
        rig.WaitFor(GameplayScreens.NextLevelCaption);
        // The caption being visible does not prove the button is selected, and the move left below
        // only reaches RETRY from NEXT LEVEL.
        Assert.True(rig.Driver.WaitUntil(() => rig.Host.World.Ui.Selected is { } s && Engine.Ui.UiDriver.LabelOf(s.SceneObject) == GameplayScreens.NextLevelCaption, 3f));
        rig.Driver.Wait(0.5f);
        Pad(rig, PadButton.DpadLeft);
        Assert.Equal(GameplayScreens.RetryLevelCaption, Engine.Ui.UiDriver.LabelOf(rig.Host.World.Ui.Selected!.SceneObject));
        Pad(rig, PadButton.A);
        rig.Driver.Step(30);
        rig.WaitFor("LEVEL 1");
        // LevelNumber counts from zero, so 0 is the screen's LEVEL 1. Completing the level stores
        // the next number, which RETRY has to undo.
        Assert.Equal(0, GameManager.LevelNumber);
        rig.WaitFor(GameplayScreens.StartCaption);
    }

    [Fact]
    public void A_pad_pulled_out_mid_level_pauses_it_and_says_so_until_it_is_back()
    {
        using var rig = new GameplayRig();
        rig.Host.Input.ConnectPad();
        rig.WaitFor(GameplayScreens.StartCaption);
        Pad(rig, PadButton.A);
        rig.Driver.Wait(1f);
        rig.Host.Input.SetPadAxis(PadAxis.RightTrigger, 1f);
        rig.Driver.Step();
        rig.Host.Input.ConnectPad(connected: false);
        rig.Driver.Step(2);
        InGameMenu menu = rig.Host.World.FindObjectOfType<InGameMenu>()!;
        Assert.Equal(0f, rig.Host.World.Time.TimeScale);
        Assert.True(menu.PausedForPad);
        Assert.True(rig.Driver.WaitUntil(() => rig.Driver.IsVisible("PadNotice"), 1f));
        Assert.Equal(InGameMenu.PadLostText, menu.PadNoticeText!.Value);

        rig.Host.Input.ConnectPad();
        rig.Driver.Step(2);
        Assert.Equal(InGameMenu.PadBackText, menu.PadNoticeText!.Value);
        // Reconnecting only changes the notice; time stays stopped until the player presses A.
        Assert.Equal(0f, rig.Host.World.Time.TimeScale);
        Pad(rig, PadButton.A);
        Assert.True(rig.Driver.WaitUntil(() => rig.Host.World.Time.TimeScale == 1f, 2f));
        Assert.False(menu.PausedForPad);
        Assert.False(rig.Driver.IsVisible("PadNotice"));
    }

    [Fact]
    public void From_drive_the_pad_reaches_the_races_and_any_pad_button_passes_the_start_up_notice()
    {
        using var rig = new GameplayRig();
        rig.Host.Input.ConnectPad();
        rig.WaitFor(GameplayScreens.StartCaption);
        rig.Driver.Step(2);
        Pad(rig, PadButton.DpadDown);
        Pad(rig, PadButton.DpadRight);
        Assert.Equal(GameplayScreens.RacesCaption, Engine.Ui.UiDriver.LabelOf(rig.Host.World.Ui.Selected!.SceneObject));
        Pad(rig, PadButton.DpadUp);
        Assert.Equal(GameplayScreens.StartCaption, Engine.Ui.UiDriver.LabelOf(rig.Host.World.Ui.Selected!.SceneObject));
        // The move up put the selection back on the start button, so the path to the races is
        // walked again before A.
        Pad(rig, PadButton.DpadDown);
        Pad(rig, PadButton.DpadRight);
        Pad(rig, PadButton.A);
        Assert.True(rig.Driver.WaitUntil(() => rig.Host.World.Scenes.ActiveScene.Name == AttentionScene.Name, 5f));
        rig.Driver.Step(5);
        Pad(rig, PadButton.Y);
        // The scene's name alone is not enough: the loading screen must be gone as well.
        Assert.True(rig.Driver.WaitUntil(() => rig.Host.World.Scenes.ActiveScene.Name == MainMenuScene.Name && LoadingScreenUI.Instance == null, 20f));
    }
}
