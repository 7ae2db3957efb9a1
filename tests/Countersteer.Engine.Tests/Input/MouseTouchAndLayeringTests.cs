/*
 * Checks how mouse, scripted and device input end up in one frame's state. The emulator turns the
 * left button into finger 0 by comparing each frame with the one before, so its frames must be fed
 * in order. InputState polls its source once in BeginFrame, and the getters then answer for that
 * frame until the next call.
 */
using System.Numerics;
using Countersteer.Engine.Input;

namespace Countersteer.Engine.Tests.Input;

public class MouseTouchAndLayeringTests
{
    [Fact]
    public void The_left_button_is_finger_0_through_its_phases()
    {
        var emulator = new MouseTouchEmulator();
        var touches = new List<Touch>();
        (bool Held, Vector2 At)[] frames =
        [
            (false, new(5, 5)), (true, new(10, 20)), (true, new(10, 20)), (true, new(14, 17)), (false, new(20, 17)), (false, new(20, 17)),
        ];
        // A null entry stands for a frame without a touch, which keeps the results lined up with
        // the input frames.
        var seen = new List<Touch?>();
        foreach ((bool held, Vector2 at) in frames)
        {
            // The list is reused, so it is emptied first and Single then counts this frame's
            // touches alone.
            touches.Clear();
            emulator.Update(held, at, touches);
            seen.Add(touches.Count == 0 ? null : Assert.Single(touches));
        }
        Assert.Null(seen[0]);
        Assert.Equal(new Touch(0, TouchPhase.Began, new(10, 20), Vector2.Zero), seen[1]);
        Assert.Equal(new Touch(0, TouchPhase.Stationary, new(10, 20), Vector2.Zero), seen[2]);
        // The delta is taken from the previous frame: (14 - 10, 17 - 20) = (4, -3).
        Assert.Equal(new Touch(0, TouchPhase.Moved, new(14, 17), new(4, -3)), seen[3]);
        // A release still reports one last touch, with the movement made since the last held
        // frame, 20 - 14 = 6.
        Assert.Equal(new Touch(0, TouchPhase.Ended, new(20, 17), new(6, 0)), seen[4]);
        Assert.Null(seen[5]);
    }

    /// <summary>
    /// Stands in for hardware: the delegate writes straight into the polled frame.
    /// </summary>
    private sealed class Device(Action<InputFrame> fill) : IInputSource
    {
        public void Poll(InputFrame frame) => fill(frame);
    }

    [Fact]
    public void A_script_over_a_device_adds_keys_and_takes_the_stronger_analog_value()
    {
        var script = new ScriptedInput();
        script.SetKey(Key.UpArrow, true);
        script.SetAnalog("Horizontal", 0.3f);
        script.SetAnalog("Vertical", -0.2f);
        script.Tap(Key.R);
        // Removing Vertical leaves an axis that only the script supplies, so the layering has to
        // cope with a missing entry.
        var device = new Device(f =>
        {
            f.KeysHeld[(int)Key.LeftArrow] = true;
            f.AnalogAxes["Horizontal"] = -0.8f;
            f.AnalogAxes.Remove("Vertical");
        });
        var state = new InputState(new LayeredInputSource(device, script));
        state.BeginFrame(0.1f);

        Assert.True(state.GetKey(Key.UpArrow));
        Assert.True(state.GetKey(Key.LeftArrow));
        Assert.True(state.GetKeyDown(Key.R));
        // Stronger means larger in magnitude: -0.8 wins over 0.3. Adding them would give -0.5, and
        // a plain maximum 0.3.
        Assert.Equal(-0.8f, state.GetAxis("Horizontal"), 4);

        state.BeginFrame(0.1f);
        Assert.False(state.GetKeyDown(Key.R)); // the tap was one frame's
        Assert.True(state.GetKey(Key.UpArrow));
    }

    [Fact]
    public void A_scripted_mouse_is_finger_0_through_a_click()
    {
        var script = new ScriptedInput { MouseAsTouch = true, MousePosition = new Vector2(640, 100) };
        var state = new InputState(script);

        state.BeginFrame(0.1f);
        Assert.Empty(state.Touches);

        script.SetMouseButton(MouseButton.Left, true);
        state.BeginFrame(0.1f);
        Assert.True(state.GetMouseButtonDown(MouseButton.Left));
        Assert.Equal(new Touch(0, TouchPhase.Began, new Vector2(640, 100), Vector2.Zero), Assert.Single(state.Touches));

        script.SetMouseButton(MouseButton.Left, false);
        state.BeginFrame(0.1f);
        Assert.True(state.GetMouseButtonUp(MouseButton.Left));
        Assert.Equal(TouchPhase.Ended, Assert.Single(state.Touches).Phase);

        // The left button goes down in the same frame, yet only finger 3 may appear; an emulated
        // finger 0 beside it would break Single.
        script.SetTouches(new Touch(3, TouchPhase.Began, Vector2.One, Vector2.Zero));
        script.SetMouseButton(MouseButton.Left, true);
        state.BeginFrame(0.1f);
        Assert.Equal(3, Assert.Single(state.Touches).FingerId); // set touches speak for themselves
    }
}
