using System.Numerics;

namespace Countersteer.Engine.Input;

/// <summary>
/// An input source driven by code: tests, the headless drive commands and demo runs set keys,
/// axes, touches and the mouse, and the world reads them as if a player had.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly bool[] _held = new bool[(int)Key.Count];
    private readonly bool[] _tapped = new bool[(int)Key.Count];
    private readonly bool[] _joy = new bool[InputFrame.JoystickButtonCount];
    private readonly bool[] _mouse = new bool[3];
    private readonly Dictionary<string, float> _analog = new(StringComparer.Ordinal);
    private readonly List<Touch> _touches = new();
    private readonly MouseTouchEmulator _mouseTouch = new();
    private readonly List<char> _typed = new();
    private Vector2 _mousePosition, _scroll;

    /// <summary>Pointer position in screen pixels, origin bottom-left (like the device's). Setting it makes this source drive the mouse.</summary>
    public Vector2 MousePosition
    {
        get => _mousePosition;
        set { _mousePosition = value; DrivesMouse = true; }
    }

    /// <summary>
    /// This source speaks for the mouse: laid over a device (<see cref="LayeredInputSource"/>) its
    /// position wins and its buttons add to the device's. Set by any mouse call.
    /// </summary>
    public bool DrivesMouse { get; set; }
    public bool AccelerometerSupported { get; set; }

    /// <summary>Reports a gamepad as plugged in.</summary>
    public bool JoystickConnected { get; set; }
    public Vector3 Acceleration { get; set; }

    /// <summary>
    /// The left mouse button is also finger 0, as the desktop's mouse is (positions are the mouse's,
    /// origin bottom-left), while no touches are set: a scripted click then reaches the game exactly
    /// as a player's click would.
    /// </summary>
    public bool MouseAsTouch { get; set; }

    /// <summary>Runs before every poll, with the poll count; lets a script change input over time.</summary>
    public Action<int>? BeforePoll { get; set; }

    private int _polls;

    public void SetKey(Key key, bool held) => _held[(int)key] = held;

    /// <summary>A press and release between two frames.</summary>
    public void Tap(Key key) => _tapped[(int)key] = true;

    public void SetJoystickButton(int button, bool held) => _joy[button] = held;

    public void SetMouseButton(MouseButton b, bool held)
    {
        _mouse[(int)b] = held;
        DrivesMouse = true;
    }

    public bool GetMouseButton(MouseButton b) => _mouse[(int)b];

    /// <summary>Wheel movement delivered with the next poll (+Y scrolls up, one unit a notch).</summary>
    public void Scroll(Vector2 delta)
    {
        _scroll += delta;
        DrivesMouse = true;
    }

    /// <summary>Characters typed before the next poll, delivered with it in order (text entry).</summary>
    public void Type(string text)
    {
        foreach (char c in text) _typed.Add(c);
    }

    /// <summary>Sets a gamepad-style analog value for a virtual axis (no smoothing).</summary>
    public void SetAnalog(string axis, float value) => _analog[axis] = value;

    public void ClearAnalog(string axis) => _analog.Remove(axis);

    public void SetTouches(params Touch[] touches)
    {
        _touches.Clear();
        _touches.AddRange(touches);
    }

    public void Poll(InputFrame frame)
    {
        BeforePoll?.Invoke(_polls++);
        Array.Copy(_held, frame.KeysHeld, _held.Length);
        for (int i = 0; i < _tapped.Length; i++) frame.KeysTapped[i] |= _tapped[i];
        Array.Clear(_tapped);
        Array.Copy(_joy, frame.JoystickHeld, _joy.Length);
        frame.JoystickConnected = JoystickConnected;
        Array.Copy(_mouse, frame.MouseHeld, _mouse.Length);
        frame.AnalogAxes.Clear();
        foreach (var kv in _analog) frame.AnalogAxes[kv.Key] = kv.Value;
        frame.MousePosition = _mousePosition;
        frame.MouseScroll += _scroll;
        _scroll = default;
        frame.Characters.AddRange(_typed);
        _typed.Clear();
        frame.Touches.Clear();
        frame.Touches.AddRange(_touches);
        if (MouseAsTouch && _touches.Count == 0) _mouseTouch.Update(_mouse[(int)MouseButton.Left], MousePosition, frame.Touches);
        frame.AccelerometerSupported = AccelerometerSupported;
        frame.Acceleration = Acceleration;
    }
}
