using System.Numerics;

namespace Countersteer.Engine.Input;

/// <summary>
/// An input source driven by code: tests, the headless drive commands and demo runs set keys,
/// axes, touches, the mouse and gamepads (plugged in and out, buttons, sticks and triggers), and the
/// world reads them as if a player had.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly bool[] _held = new bool[(int)Key.Count];
    private readonly bool[] _tapped = new bool[(int)Key.Count];
    private readonly PadFrame[] _pads = NewPads();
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

    /// <summary>Reports the first gamepad as plugged in (or out).</summary>
    public bool JoystickConnected
    {
        get => _pads[0].Connected;
        set => ConnectPad(0, value);
    }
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

    /// <summary>Holds or lets go a button of the first pad, by its number (see <see cref="PadButton"/>).</summary>
    public void SetJoystickButton(int button, bool held) => _pads[0].Held[button] = held;

    /// <summary>Plugs pad <paramref name="pad"/> in (with a name) or pulls it out; pulled out, its buttons and axes read zero.</summary>
    public void ConnectPad(int pad = 0, bool connected = true, string name = "Scripted pad")
    {
        PadFrame p = _pads[pad];
        if (!connected) p.Clear();
        else if (!p.Connected) p.Name = name;
        p.Connected = connected;
    }

    public bool IsPadConnected(int pad = 0) => _pads[pad].Connected;

    /// <summary>Holds or lets go a pad button; the pad is plugged in by it, as only a plugged-in pad presses anything.</summary>
    public void SetPadButton(PadButton button, bool held, int pad = 0)
    {
        if (held && !_pads[pad].Connected) ConnectPad(pad);
        _pads[pad].Held[(int)button] = held;
    }

    /// <summary>Sets a pad axis (the sticks -1..1, right and up positive; the triggers 0..1), plugging the pad in.</summary>
    public void SetPadAxis(PadAxis axis, float value, int pad = 0)
    {
        if (value != 0f && !_pads[pad].Connected) ConnectPad(pad);
        _pads[pad].Axes[(int)axis] = value;
    }

    private static PadFrame[] NewPads()
    {
        var pads = new PadFrame[Gamepads.MaxPads];
        for (int i = 0; i < pads.Length; i++) pads[i] = new PadFrame();
        return pads;
    }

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
        for (int p = 0; p < _pads.Length; p++)
        {
            PadFrame from = _pads[p], to = frame.Pads[p];
            to.Connected = from.Connected;
            to.Name = from.Name;
            Array.Copy(from.Held, to.Held, from.Held.Length);
            Array.Copy(from.Axes, to.Axes, from.Axes.Length);
        }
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
