/*
 * Feeds InputState from scripted pads and checks what it reports for each pad and for all pads
 * merged. A test changes the script, calls Frame, which makes the state read its source once, and
 * then asserts; a change shows only after that call, and "this frame" answers last until the next
 * one. The later tests put a script over a made-up device, and check the dead zone's arithmetic
 * directly.
 */
using Countersteer.Engine.Input;

namespace Countersteer.Engine.Tests.Input;

/// <summary>Pads read per device: plugged in and out, touched, their buttons and axes, merged for one player.</summary>
public class GamepadInputTests
{
    private readonly ScriptedInput _script = new();
    private readonly InputState _state;

    /// <summary>
    /// xUnit builds a new instance for each test, so no pad, button or binding carries over.
    /// </summary>
    public GamepadInputTests() => _state = new InputState(_script);

    private void Frame() => _state.BeginFrame(1f / 60f);

    [Fact]
    public void Each_pad_reads_on_its_own_and_reads_that_take_no_pad_merge_them()
    {
        _script.ConnectPad(0);
        // Pad 1 is never connected explicitly: scripting a button on a pad plugs it in.
        _script.SetPadButton(PadButton.A, true, pad: 1);
        Frame();
        Assert.True(_state.GetPadButtonDown(PadButton.A, pad: 1));
        Assert.False(_state.GetPadButtonDown(PadButton.A, pad: 0));
        Assert.True(_state.GetPadButtonDown(PadButton.A));
        // Joystick button numbers are the PadButton values, and Submit answers to A without any
        // binding made here.
        Assert.True(_state.GetJoystickButtonDown((int)PadButton.A));
        Assert.True(_state.GetButtonDown("Submit"));

        // A binding on one pad hears that pad only: a second player's buttons never reach the first.
        _state.Bind(new AxisBinding("P2Jump", [], [], [(int)PadButton.B]) { Pad = 1, Gravity = 1000f, Sensitivity = 1000f });
        // Gravity and sensitivity are set so high that no ramp can outlast a single frame and blur
        // the result.
        _state.Bind(new AxisBinding("P1Jump", [], [], [(int)PadButton.B]) { Pad = 0, Gravity = 1000f, Sensitivity = 1000f });
        _script.SetPadButton(PadButton.B, true, pad: 1);
        Frame();
        Assert.True(_state.GetButtonDown("P2Jump"));
        Assert.False(_state.GetButton("P1Jump"));
        Assert.False(_state.GetPadButtonDown(PadButton.A), "held, not pressed again");
    }

    [Fact]
    public void A_pad_plugged_in_and_out_mid_game_is_seen_at_once_and_remembers_whether_it_was_played_with()
    {
        // A frame with no pad first, so that the later connection is a change between two frames.
        Frame();
        Assert.False(_state.JoystickConnected);

        _script.ConnectPad(2, name: "Test pad");
        Frame();
        Assert.True(_state.PadConnectedThisFrame(2));
        Assert.True(_state.JoystickConnected);
        Assert.True(_state.IsPadConnected(2));
        Assert.Equal("Test pad", _state.PadName(2));
        Assert.False(_state.PadWasUsed(2));
        // Being connected is a state, but having just connected is true for one frame only.
        Frame();
        Assert.False(_state.PadConnectedThisFrame(2));

        // Pulling a trigger counts as playing, just as a button does.
        _script.SetPadAxis(PadAxis.RightTrigger, 0.9f, pad: 2);
        Frame();
        Assert.True(_state.PadWasUsed(2));
        Assert.Equal(2, _state.LastPadUsed);

        _script.ConnectPad(2, connected: false);
        Frame();
        Assert.True(_state.PadDisconnectedThisFrame(2));
        Assert.False(_state.JoystickConnected);
        Assert.True(_state.PadWasUsed(2), "a pad pulled out mid-race was in use: the race pauses for it");
        // The test never lets go of the trigger; a pad that is gone must still read 0, or the car
        // would drive on by itself.
        Assert.Equal(0f, _state.GetAxis("Vertical"));

        _script.ConnectPad(2);
        Frame();
        Assert.False(_state.PadWasUsed(2), "plugged in again, it starts untouched");
    }

    /// <summary>
    /// The pedals are the right trigger minus the left: 0.9 - 0.3 = 0.6. Where stick and triggers
    /// disagree the stronger wins and they are not added: 0.6 against 0.3 gives 0.6, not 0.9.
    /// </summary>
    public static TheoryData<string, float, float, float, float, float, float> Axes => new()
    {
        // name, left stick x and y, left and right trigger: steering, pedals
        { "stick steers", -0.7f, 0f, 0f, 0f, -0.7f, 0f },
        { "right trigger throttles", 0f, 0f, 0f, 1f, 0f, 1f },
        { "left trigger brakes", 0f, 0f, 0.8f, 0f, 0f, -0.8f },
        { "both triggers: the difference", 0f, 0f, 0.3f, 0.9f, 0f, 0.6f },
        { "the stick up beats a light throttle", 0.2f, 0.6f, 0f, 0.3f, 0.2f, 0.6f },
    };

    [Theory]
    [MemberData(nameof(Axes))]
    public void The_stick_steers_and_the_triggers_are_the_pedals(string name, float lx, float ly, float lt, float rt, float steer, float pedals)
    {
        // The name only labels the row in the test report.
        _ = name;
        _script.SetPadAxis(PadAxis.LeftX, lx);
        _script.SetPadAxis(PadAxis.LeftY, ly);
        _script.SetPadAxis(PadAxis.LeftTrigger, lt);
        _script.SetPadAxis(PadAxis.RightTrigger, rt);
        _script.ConnectPad(0);
        Frame();
        // The scripted stick arrives unchanged, even at 0.2: no dead zone is taken off on this
        // path.
        Assert.Equal(steer, _state.GetAxis("Horizontal"), 4);
        Assert.Equal(pedals, _state.GetAxis("Vertical"), 4);
        // The keys' part alone, as the menus read it: nothing.
        Assert.Equal(0f, _state.GetAxisKeysRaw("Vertical"));
    }

    [Fact]
    public void The_player_is_at_the_pad_when_a_button_goes_down_or_a_stick_is_pushed_out_not_when_it_rests_or_drifts()
    {
        _script.ConnectPad(0);
        // 0.3 passes for drift and 0.8 for a push, so the threshold lies somewhere between them.
        _script.SetPadAxis(PadAxis.LeftX, 0.3f);
        Frame();
        Assert.False(_state.PadActivity);
        _script.SetPadAxis(PadAxis.LeftX, 0.8f);
        Frame();
        Assert.True(_state.PadActivity);
        Frame();
        Assert.False(_state.PadActivity, "held out, it is not news every frame");
        // The stick is still held out here, so the new activity can only come from the button.
        _script.SetPadButton(PadButton.X, true);
        Frame();
        Assert.True(_state.PadActivity);
    }

    /// <summary>
    /// An input source made from a delegate, which fills the frame on every poll as hardware would.
    /// </summary>
    private sealed class Device(Action<InputFrame> fill) : IInputSource
    {
        public void Poll(InputFrame frame) => fill(frame);
    }

    [Fact]
    public void A_scripted_pad_over_a_device_adds_its_buttons_and_the_axis_furthest_from_rest_wins()
    {
        var device = new Device(f =>
        {
            f.Pads[0].Connected = true;
            f.Pads[0].Name = "Real pad";
            f.Pads[0].Held[(int)PadButton.Y] = true;
            // Further out than the script's 0.4 but on the other side: the choice goes by distance
            // from rest, so -0.9 wins although 0.4 is the larger number.
            f.Pads[0].Axes[(int)PadAxis.LeftX] = -0.9f;
        });
        var script = new ScriptedInput();
        script.SetPadButton(PadButton.A, true);
        script.SetPadAxis(PadAxis.LeftX, 0.4f);
        script.SetPadButton(PadButton.Start, true, pad: 3);
        // The device is the lower layer and the script lies over it. The script gives pad 0 no
        // name, so the device's name must survive the merge.
        var state = new InputState(new LayeredInputSource(device, script));
        state.BeginFrame(0.1f);
        Assert.True(state.GetPadButton(PadButton.Y, 0));
        Assert.True(state.GetPadButton(PadButton.A, 0));
        Assert.Equal("Real pad", state.PadName(0));
        Assert.Equal(-0.9f, state.GetPadAxis(PadAxis.LeftX, 0), 4);
        Assert.True(state.IsPadConnected(3));
        // Pad 1 appears in neither layer, so merging must not invent it.
        Assert.False(state.IsPadConnected(1));
    }

    /// <summary>
    /// The zone is round, with radius 0.15: (0.1, 0.1) has length 0.141 and reads zero. Beyond it
    /// the rest is stretched to the full range: (0.575 - 0.15) / (1 - 0.15) = 0.5. At length 1, as
    /// with (-0.6, 0.8), the values and their direction are unchanged.
    /// </summary>
    public static TheoryData<float, float, float, float> DeadZones => new()
    {
        // x, y in; x out (y scales alike)
        { 0.1f, 0.1f, 0f, 0f },
        { 0.15f, 0f, 0f, 0f },
        { 1f, 0f, 1f, 0f },
        { 0.575f, 0f, 0.5f, 0f },
        { -0.6f, 0.8f, -0.6f, 0.8f },
    };

    [Theory]
    [MemberData(nameof(DeadZones))]
    public void A_stick_reads_zero_inside_its_dead_zone_and_its_whole_travel_beyond(float x, float y, float outX, float outY)
    {
        (float rx, float ry) = Gamepads.DeadZone(x, y, 0.15f);
        Assert.Equal(outX, rx, 3);
        Assert.Equal(outY, ry, 3);
    }
}
