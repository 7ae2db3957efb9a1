/*
 * Drives the free drive scene in a headless host and checks which input source reaches the car.
 * Held keys, a UI panel or a level game's manager feed the scene's driver, whose Horizontal,
 * Vertical and Brake are read after some frames and compared with what its controlled car
 * received. Pausing, the reset button and the driver's destruction are checked on the same setup.
 * xUnit builds a new instance for each test case, so each gets its own host and world, but the
 * panel slot is static and shared.
 */
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Input;
using Countersteer.Game.Level;
using Countersteer.Game.Race;
using Countersteer.Game.Scenes;
using Countersteer.Game.Vehicle;

namespace Countersteer.Game.Tests.Vehicle;

public sealed class UserControlTests : IDisposable
{
    /// <summary>
    /// The fixed step turns frame counts into game time: 30 frames are 0.6 s, 50 are 1 s and 300
    /// are 6 s.
    /// </summary>
    private readonly HeadlessHost _host = new(frameTime: 0.02f);
    private readonly UserControl _driver;

    public UserControlTests()
    {
        // The scene must start before the lookup below, which searches the world for the driver it
        // creates.
        new CountersteerGame(_host.World).StartScene(FreeDriveScene.Name);
        _driver = _host.World.FindObjectOfType<UserControl>()!;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The axes differ from the held keys' 1 and 1, so the result tells which source won. They are
    /// returned even when not in use, leaving ControlInUse as the only difference between the two
    /// panel cases.
    /// </summary>
    private sealed class Panel(bool inUse) : IUserControl
    {
        public float GetHorizontalAxis => -0.5f;
        public float GetVerticalAxis => 0.75f;
        public bool ControlInUse => inUse;
    }

    private void HoldRightThrottleHandbrake()
    {
        _host.Input.SetKey(Key.RightArrow, true);
        _host.Input.SetKey(Key.UpArrow, true);
        _host.Input.SetKey(Key.Space, true);
    }

    private GameManager AddLevelGame(bool inputActive, bool isDrift)
    {
        var o = new SceneObject("GameManager");
        GameManager gm = o.AddComponent<GameManager>();
        gm.inputActive = inputActive;
        gm.isDrift = isDrift;
        // Neither the keyboard's 1 nor the autopilot's 0, so 0.4 surviving the frames shows that
        // the keys did not overwrite it.
        _driver.horizontal = 0.4f;
        return gm;
    }

    public enum Source { Keyboard, Panel, IdlePanel, LevelIdle, LevelSteering, LevelDrift }

    [Theory]
    [InlineData(Source.Keyboard, 1f, 1f, true)]
    [InlineData(Source.Panel, -0.5f, 0.75f, false)]      // the panel carries no handbrake
    [InlineData(Source.IdlePanel, 1f, 1f, true)]          // registered but not in use: ignored
    [InlineData(Source.LevelIdle, 1f, 1f, true)]          // level game before the start: keyboard
    [InlineData(Source.LevelSteering, 0.4f, 1f, false)]   // full throttle, the level game's steering
    [InlineData(Source.LevelDrift, 0f, 0f, false)]        // the drift autopilot drives
    public void Each_source_decides_what_the_car_gets(Source source, float h, float v, bool brake)
    {
        // The keys are down in every case, so a released handbrake or another axis value means the
        // source displaced the keyboard.
        HoldRightThrottleHandbrake();
        switch (source)
        {
            case Source.Panel: UserControl.CurrentUIControl = new Panel(inUse: true); break;
            case Source.IdlePanel: UserControl.CurrentUIControl = new Panel(inUse: false); break;
            case Source.LevelIdle: AddLevelGame(false, false); break;
            case Source.LevelSteering: AddLevelGame(true, false); break;
            case Source.LevelDrift: AddLevelGame(true, true); break;
        }
        _host.RunFrames(30); // the keyboard axes are smoothed: 0.6 s reaches full value

        Assert.Equal(h, _driver.Horizontal, 3);
        Assert.Equal(v, _driver.Vertical, 3);
        Assert.Equal(brake, _driver.Brake);
        CarController car = _driver.ControlledCar;
        // The driver's own values could be right without being passed on, so the car is checked
        // too.
        Assert.Equal(v, car.CurrentAcceleration, 3);
        Assert.Equal(brake, car.InHandBrake);
    }

    [Fact]
    public void Pausing_sends_neutral_input_every_frame_even_with_a_panel_in_use()
    {
        HoldRightThrottleHandbrake();
        _host.RunFrames(30);
        Assert.True(_driver.ControlledCar.InHandBrake);

        UserControl.CurrentUIControl = new Panel(inUse: true);
        _host.World.Time.TimeScale = 0f; // the pause menu's way of pausing
        Assert.True(GameController.InPause);
        // One frame only: neutral input must arrive at once, not ease in through the axis
        // smoothing.
        _host.RunFrame();
        Assert.Equal((0f, 0f, false), (_driver.Horizontal, _driver.Vertical, _driver.Brake));
        Assert.Equal(0f, _driver.ControlledCar.CurrentAcceleration);
        Assert.False(_driver.ControlledCar.InHandBrake);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void R_or_joystick_button_3_resets_the_car_once_within_5_seconds(bool joystick)
    {
        CarController car = _driver.ControlledCar;
        CarFixture.StraightCircuitAt(new Vector3(30f, 0.5f, 40f));
        car.PositioningCar.LastCorrectProgressDistance = 12f;
        _host.RunFrames(300); // resets are refused in the first 5 s of game time, as after a reset

        void Press()
        {
            if (joystick) _host.Input.SetJoystickButton(3, true);
            else _host.Input.Tap(Key.R);
            // One frame down and one frame up, so that the next call counts as a new press.
            _host.RunFrame();
            _host.Input.SetJoystickButton(3, false);
            _host.RunFrame();
        }

        // Read before the progress changes below, as both checks compare against the first reset's
        // spot.
        Vector3 target = car.PositioningCar.LastCorrectPosition.position;
        Press();
        Assert.True(Vector3.Distance(target, car.Transform.Position) < 0.5f, $"{target} {car.Transform.Position}");

        // The progress moves 100 m on, so a second reset, if accepted about 1 s after the first,
        // would carry the car far from the target.
        car.PositioningCar.LastCorrectProgressDistance = 112f;
        _host.RunFrames(50);
        Press();
        // The second press within 5 s moves nothing: the car has only dropped from the target onto its wheels.
        Vector3 off = car.Transform.Position - target;
        Assert.True(new Vector2(off.X, off.Z).Length() < 0.5f && off.Y > -0.6f, $"{target} {car.Transform.Position}");
    }

    [Fact]
    public void Destroying_the_driver_clears_the_panel()
    {
        _host.RunFrame();
        // Being static, the panel would otherwise outlast the driver and could steer the next
        // scene's car.
        UserControl.CurrentUIControl = new Panel(inUse: true);
        Component.DestroyImmediate(_driver);
        Assert.Null(UserControl.CurrentUIControl);
    }
}
