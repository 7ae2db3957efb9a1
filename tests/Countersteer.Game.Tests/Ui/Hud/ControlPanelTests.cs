/*
 * Checks the on-screen steering controls: the tilt formula, the steering wheel stepped by hand,
 * and which panel shows and drives in a race. The first two work on numbers alone, without a car.
 * The last runs a simulated race and changes GameOptions, whose setters switch panels at once,
 * while mouse input takes effect only when the UiDriver steps. The panel that drives,
 * UserControl.CurrentUIControl, is chosen apart from visibility, so a hidden panel can be the
 * current one.
 */
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Input;
using Countersteer.Engine.Ui;
using Countersteer.Game.Profile;
using Countersteer.Game.Tools;
using Countersteer.Game.Ui.Hud;
using Countersteer.Game.Vehicle;

namespace Countersteer.Game.Tests.Ui.Hud;

public class ControlPanelTests
{
    /// <summary>
    /// Beyond the dead zone of 5 the tilt is divided by 45 and scaled to 90 degrees: 27.5 gives
    /// 22.5 / 45 = 0.5, so 45 degrees. The sign is kept.
    /// </summary>
    [Theory]
    [InlineData(4f, 0f)]    // inside the dead zone
    [InlineData(50f, 90f)]  // (50 - 5) / 45 = 1: full right
    [InlineData(-50f, -90f)]
    [InlineData(27.5f, 45f)]
    public void Tilt_has_a_dead_zone_and_saturates(float tilt, float angle) =>
        Assert.Equal(angle, AccelerometerControlUI.TiltAngle(tilt, 5f, 45f), 3);

    // Pointer direction for a wheel turned by theta degrees counter-clockwise on screen (y down): up is (0, -1).
    private static Vector2 Dir(float theta) => new(-MathF.Sin(theta * MathF.PI / 180f), -MathF.Cos(theta * MathF.PI / 180f));

    [Fact]
    public void The_wheel_stops_at_its_limit_and_springs_back_at_its_speed()
    {
        using var host = new HeadlessHost(0.02f);
        var o = new SceneObject("Wheel");
        SteerWheelControlUI wheel = o.AddComponent<SteerWheelControlUI>();
        // A disabled component is not updated by frames, so only the calls to Step move the wheel.
        wheel.Enabled = false; // stepped by hand; no car, so no assist
        wheel.WheelIsPressed = true;
        wheel.PrevTouchPos = Dir(0f);
        // Twelve moves of 30 degrees ask for a full turn, but the wheel stops at 270. Step takes
        // the negated direction, while PrevTouchPos is set to the plain one.
        for (float theta = 30f; theta <= 360f; theta += 30f) wheel.Step(0.02f, -Dir(theta));
        Assert.Equal(270f, wheel.CurrentSteerAngle, 3);
        // Counter-clockwise is positive for the wheel's angle but steers left, so the axis has the
        // opposite sign.
        Assert.Equal(-1f, wheel.GetHorizontalAxis, 3);
        Assert.True(wheel.ControlInUse);

        wheel.PrevTouchPos = Dir(0f);
        // Small moves are needed because a turn is told from the change of direction, which cannot
        // show more than half a turn at once.
        for (float theta = -30f; theta >= -720f; theta -= 30f) wheel.Step(0.02f, -Dir(theta));
        Assert.Equal(-270f, wheel.CurrentSteerAngle, 3);
        Assert.Equal(1f, wheel.GetHorizontalAxis, 3);

        wheel.WheelIsPressed = false;
        wheel.Step(0.5f);
        // Half a second takes off 180 degrees, so the wheel returns at 360 degrees per second. The
        // next half second would carry it to +90, but it stops at 0.
        Assert.Equal(-90f, wheel.CurrentSteerAngle, 3);
        wheel.Step(0.5f);
        Assert.Equal(0f, wheel.CurrentSteerAngle, 3);
        Assert.Equal(0f, wheel.GetHorizontalAxis, 3);
        Assert.False(wheel.ControlInUse);
    }

    [Fact]
    public void Desktop_panels_hide_unless_touch_controls_are_asked_for_and_the_stored_scheme_drives()
    {
        using RaceSimulation sim = RaceSimulation.Create(new RaceSimulationOptions { Track = "Track1", LapsCount = 1, AIsCount = 1, Seed = 3 }, out string? error)!;
        Assert.Null(error);
        sim.Host.RunSeconds(2f); // the loading screen has faded
        // The panels are hidden at this point, so the search finds them only with includeInactive.
        ControlUI[] panels = sim.Host.World.FindObjectsOfType<UiCanvas>().Single(c => c.SceneObject.Name == RaceHud.HudName)
            .GetComponentsInChildren<ControlUI>(includeInactive: true).ToArray();
        Assert.Equal(3, panels.Length);
        Assert.All(panels, p => Assert.False(p.SceneObject.ActiveSelf));
        ArrowsControlUI arrows = panels.OfType<ArrowsControlUI>().Single();
        // The arrows are the current control though hidden; not being in use, they report no input
        // of their own.
        Assert.Same(arrows, UserControl.CurrentUIControl);
        Assert.False(arrows.ControlInUse);

        GameOptions.TouchControlsOnScreen = true;
        Assert.True(arrows.SceneObject.ActiveSelf);
        var ui = new UiDriver(sim.Host);
        ui.MoveTo("TurnLeftButton");
        ui.Input.SetMouseButton(MouseButton.Left, true);
        // The press set on the input reaches the button only when a step is run.
        ui.Step();
        Assert.True(arrows.LeftPressed);
        Assert.Equal(-1f, arrows.GetHorizontalAxis);
        Assert.True(arrows.ControlInUse);
        ui.Input.SetMouseButton(MouseButton.Left, false);
        ui.Step();
        Assert.False(arrows.ControlInUse);

        GameOptions.CurrentControl = ControlType.SteerWheel;
        SteerWheelControlUI wheel = panels.OfType<SteerWheelControlUI>().Single();
        Assert.True(wheel.SceneObject.ActiveSelf);
        Assert.False(arrows.SceneObject.ActiveSelf);
        Assert.Same(wheel, UserControl.CurrentUIControl);

        // Tilting needs a phone: the panel drives but never shows on a desktop.
        GameOptions.CurrentControl = ControlType.Accelerometr;
        Assert.All(panels, p => Assert.False(p.SceneObject.ActiveSelf));
        // Some panel is still current under the tilt scheme, so the null-forgiving access holds,
        // but it reports no use.
        Assert.False(UserControl.CurrentUIControl!.ControlInUse);
    }
}
