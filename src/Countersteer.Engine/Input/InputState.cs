using System.Numerics;

namespace Countersteer.Engine.Input;

/// <summary>A virtual axis fed by keys (smoothed) and by an analog device value (taken as is).</summary>
public sealed class AxisBinding
{
    public AxisBinding(string name, Key[] negative, Key[] positive, int[]? joystickButtons = null)
    {
        Name = name;
        Negative = negative;
        Positive = positive;
        JoystickButtons = joystickButtons ?? Array.Empty<int>();
    }

    public string Name { get; }
    public Key[] Negative { get; }
    public Key[] Positive { get; }

    /// <summary>Buttons that push the axis to +1 (button axes such as "Submit").</summary>
    public int[] JoystickButtons { get; }

    /// <summary>Units per second the key value moves towards its target (3 reaches full value in about 0.33 s).</summary>
    public float Sensitivity { get; init; } = 3f;

    /// <summary>Units per second the value falls back to 0 when no key is held.</summary>
    public float Gravity { get; init; } = 3f;

    /// <summary>Pressing the opposite direction jumps through 0 instead of gliding back first.</summary>
    public bool Snap { get; init; } = true;

    internal float Value;
    internal float Raw;

    /// <summary>Taken by the UI: reads 0 for game code until the axis is back at rest.</summary>
    internal bool Consumed;
}

/// <summary>
/// What game code reads: virtual axes, keys and joystick buttons with went-down / held / went-up
/// per frame, the pointer, touches and the accelerometer. Updated once at the start of each frame.
/// </summary>
/// <remarks>
/// Consumption: right after the frame's input is read the UI takes what it uses (a press on a
/// button, the arrows it navigated with, Submit on a selected button, keys typed into a text field)
/// through the <c>Consume…</c> calls. A consumed mouse button, touch, key, joystick button or axis
/// reads as neutral to game code (not held, no went-down or went-up, missing from the touches, axis
/// 0) until it is released; a new press starts unconsumed. The UI itself reads the unfiltered
/// values (the engine-internal <c>Raw…</c> reads).
/// </remarks>
public sealed class InputState
{
    private readonly InputFrame _frame = new();
    private readonly bool[] _prevKeys = new bool[(int)Key.Count];
    private readonly bool[] _down = new bool[(int)Key.Count];
    private readonly bool[] _up = new bool[(int)Key.Count];
    private readonly bool[] _prevJoy = new bool[InputFrame.JoystickButtonCount];
    private readonly bool[] _prevMouse = new bool[3];
    private readonly Dictionary<string, AxisBinding> _axes = new(StringComparer.Ordinal);

    private readonly bool[] _keyConsumed = new bool[(int)Key.Count];
    private readonly bool[] _joyConsumed = new bool[InputFrame.JoystickButtonCount];
    private readonly bool[] _mouseConsumed = new bool[3];
    private readonly List<int> _consumedFingers = new(8);
    private readonly List<Touch> _gameTouches = new(8);
    private bool _scrollConsumed;
    private bool _touchesFiltered;

    public InputState(IInputSource source)
    {
        Source = source;
        foreach (AxisBinding b in DefaultAxes()) _axes[b.Name] = b;
    }

    public IInputSource Source { get; set; }

    /// <summary>When false (a window without focus) all reads are neutral.</summary>
    public bool Enabled { get; set; } = true;

    public static IEnumerable<AxisBinding> DefaultAxes() =>
    [
        new AxisBinding("Horizontal", [Key.LeftArrow, Key.A], [Key.RightArrow, Key.D]),
        new AxisBinding("Vertical", [Key.DownArrow, Key.S], [Key.UpArrow, Key.W]),
        new AxisBinding("Submit", [], [Key.Enter], [0]) { Gravity = 1000f, Sensitivity = 1000f },
        new AxisBinding("Cancel", [], [Key.Escape, Key.Backspace], [1]) { Gravity = 1000f, Sensitivity = 1000f },
        new AxisBinding("Jump", [], [Key.Space], [3]) { Gravity = 1000f, Sensitivity = 1000f },
    ];

    public void Bind(AxisBinding binding) => _axes[binding.Name] = binding;

    internal void BeginFrame(float unscaledDelta)
    {
        Array.Copy(_frame.KeysHeld, _prevKeys, _prevKeys.Length);
        Array.Copy(_frame.JoystickHeld, _prevJoy, _prevJoy.Length);
        Array.Copy(_frame.MouseHeld, _prevMouse, _prevMouse.Length);
        _frame.ClearTransient();
        Source.Poll(_frame);

        for (int i = 0; i < _down.Length; i++)
        {
            bool held = _frame.KeysHeld[i], was = _prevKeys[i], tap = _frame.KeysTapped[i];
            _down[i] = (held && !was) || (tap && !was);
            _up[i] = (!held && was) || (tap && !held);
        }

        foreach (AxisBinding b in _axes.Values) UpdateAxis(b, unscaledDelta);
        ReleaseConsumed();
    }

    // A consumed input stays hidden through the frame it is released in, and is free again after.
    private void ReleaseConsumed()
    {
        for (int i = 0; i < _keyConsumed.Length; i++)
        {
            if (!_keyConsumed[i]) continue;
            bool held = _frame.KeysHeld[i];
            if ((!held && !_prevKeys[i] && !_up[i]) || _down[i]) _keyConsumed[i] = false;
        }
        for (int i = 0; i < _joyConsumed.Length; i++)
        {
            if (!_joyConsumed[i]) continue;
            if (!_prevJoy[i]) _joyConsumed[i] = false;
        }
        for (int i = 0; i < _mouseConsumed.Length; i++)
        {
            if (!_mouseConsumed[i]) continue;
            if (!_prevMouse[i]) _mouseConsumed[i] = false;
        }
        for (int i = _consumedFingers.Count - 1; i >= 0; i--)
        {
            int id = _consumedFingers[i];
            int at = IndexOfFinger(id);
            if (at < 0 || _frame.Touches[at].Phase == TouchPhase.Began) _consumedFingers.RemoveAt(i);
        }
        foreach (AxisBinding b in _axes.Values)
            if (b.Consumed && b.Raw == 0f) b.Consumed = false;
        _scrollConsumed = false;
        RefreshGameTouches();
    }

    private int IndexOfFinger(int id)
    {
        List<Touch> t = _frame.Touches;
        for (int i = 0; i < t.Count; i++) if (t[i].FingerId == id) return i;
        return -1;
    }

    private void RefreshGameTouches()
    {
        _touchesFiltered = _consumedFingers.Count > 0;
        if (!_touchesFiltered) return;
        _gameTouches.Clear();
        foreach (Touch t in _frame.Touches)
            if (!_consumedFingers.Contains(t.FingerId)) _gameTouches.Add(t);
    }

    // ---- consumption (see the remarks on the class) ----

    /// <summary>Hides a held mouse button from game code until it is released (a press the UI took).</summary>
    public void ConsumeMouseButton(MouseButton b)
    {
        if (_frame.MouseHeld[(int)b] || _prevMouse[(int)b]) _mouseConsumed[(int)b] = true;
    }

    /// <summary>Hides a finger from <see cref="TouchCount"/>, <see cref="GetTouch"/> and <see cref="Touches"/> until it ends.</summary>
    public void ConsumeTouch(int fingerId)
    {
        if (IndexOfFinger(fingerId) < 0 || _consumedFingers.Contains(fingerId)) return;
        _consumedFingers.Add(fingerId);
        RefreshGameTouches();
    }

    /// <summary>Hides a key's went-down, held and went-up from game code until it is released.</summary>
    public void ConsumeKey(Key k)
    {
        int i = (int)k;
        if (_frame.KeysHeld[i] || _down[i] || _up[i]) _keyConsumed[i] = true;
    }

    public void ConsumeJoystickButton(int button)
    {
        if (_frame.JoystickHeld[button] || _prevJoy[button]) _joyConsumed[button] = true;
    }

    /// <summary>Hides a virtual axis (reads 0) and the keys and buttons behind it that are down now, until they are released.</summary>
    public void ConsumeAxis(string name)
    {
        if (!_axes.TryGetValue(name, out AxisBinding? b)) return;
        b.Consumed = true;
        foreach (Key k in b.Positive) ConsumeKey(k);
        foreach (Key k in b.Negative) ConsumeKey(k);
        foreach (int j in b.JoystickButtons) ConsumeJoystickButton(j);
    }

    /// <summary>A button axis ("Submit", "Cancel"): same as <see cref="ConsumeAxis"/>.</summary>
    public void ConsumeButton(string name) => ConsumeAxis(name);

    /// <summary>Hides every key that is down or held now (text entry), until each is released.</summary>
    public void ConsumeAllKeys()
    {
        for (int i = 1; i < _keyConsumed.Length; i++) ConsumeKey((Key)i);
    }

    /// <summary>Hides this frame's wheel movement.</summary>
    public void ConsumeMouseScroll() => _scrollConsumed = true;

    public bool IsMouseButtonConsumed(MouseButton b) => _mouseConsumed[(int)b];
    public bool IsTouchConsumed(int fingerId) => _consumedFingers.Contains(fingerId);
    internal bool AnyTouchConsumed => _consumedFingers.Count > 0;
    public bool IsKeyConsumed(Key k) => _keyConsumed[(int)k];

    // ---- unfiltered reads for the UI ----

    internal bool RawMouseButton(MouseButton b) => Enabled && _frame.MouseHeld[(int)b];
    internal bool RawMouseButtonDown(MouseButton b) => Enabled && _frame.MouseHeld[(int)b] && !_prevMouse[(int)b];
    internal bool RawMouseButtonUp(MouseButton b) => Enabled && !_frame.MouseHeld[(int)b] && _prevMouse[(int)b];
    internal bool RawMouseButtonWasHeld(MouseButton b) => _prevMouse[(int)b];
    internal Vector2 RawMouseScroll => Enabled ? _frame.MouseScroll : default;
    internal List<Touch> RawTouches => _frame.Touches;
    internal bool RawKeyDown(Key k) => Enabled && _down[(int)k];
    internal bool RawKey(Key k) => Enabled && _frame.KeysHeld[(int)k];
    internal bool RawJoystickButton(int b) => Enabled && _frame.JoystickHeld[b];
    internal bool RawJoystickButtonDown(int b) => Enabled && _frame.JoystickHeld[b] && !_prevJoy[b];
    internal List<char> RawCharacters => _frame.Characters;

    internal float RawAxisRaw(string name) => Enabled && _axes.TryGetValue(name, out AxisBinding? b) ? b.Raw : 0f;

    internal bool RawButtonDown(string name)
    {
        if (!Enabled || !_axes.TryGetValue(name, out AxisBinding? b)) return false;
        foreach (Key k in b.Positive) if (_down[(int)k]) return true;
        foreach (int j in b.JoystickButtons) if (_frame.JoystickHeld[j] && !_prevJoy[j]) return true;
        return false;
    }

    private void UpdateAxis(AxisBinding b, float dt)
    {
        float target = 0f;
        if (AnyHeld(b.Positive) || AnyJoy(b.JoystickButtons)) target += 1f;
        if (AnyHeld(b.Negative)) target -= 1f;

        if (target != 0f)
        {
            if (b.Snap && MathF.Sign(b.Value) == -MathF.Sign(target)) b.Value = 0f;
            b.Value = Step(b.Value, target, b.Sensitivity * dt);
        }
        else
        {
            b.Value = Step(b.Value, 0f, b.Gravity * dt);
        }
        b.Raw = target;

        if (_frame.AnalogAxes.TryGetValue(b.Name, out float analog) && MathF.Abs(analog) > MathF.Abs(b.Value))
        {
            b.Value = Math.Clamp(analog, -1f, 1f);
            b.Raw = MathF.Abs(analog) > 0.5f ? MathF.Sign(analog) : 0f;
        }
        // A consumed axis builds no value while it is held, so nothing glides out after it is released.
        if (b.Consumed) b.Value = 0f;
    }

    private static float Step(float v, float target, float d) => MathF.Abs(target - v) <= d ? target : v + MathF.Sign(target - v) * d;

    private bool AnyHeld(Key[] keys)
    {
        foreach (Key k in keys) if (_frame.KeysHeld[(int)k]) return true;
        return false;
    }

    private bool AnyJoy(int[] buttons)
    {
        foreach (int b in buttons) if (_frame.JoystickHeld[b]) return true;
        return false;
    }

    /// <summary>Smoothed value of a virtual axis, -1..1.</summary>
    public float GetAxis(string name)
    {
        if (!Enabled) return 0f;
        if (_axes.TryGetValue(name, out AxisBinding? b)) return b.Consumed ? 0f : b.Value;
        throw new ArgumentException($"Input axis '{name}' is not set up.", nameof(name));
    }

    /// <summary>Unsmoothed value: -1, 0 or 1 from keys (analog values are rounded).</summary>
    public float GetAxisRaw(string name)
    {
        if (!Enabled) return 0f;
        if (_axes.TryGetValue(name, out AxisBinding? b)) return b.Consumed ? 0f : b.Raw;
        throw new ArgumentException($"Input axis '{name}' is not set up.", nameof(name));
    }

    /// <summary>True on the frame a button axis ("Submit", "Cancel", "Jump") was pressed.</summary>
    public bool GetButtonDown(string name)
    {
        if (!Enabled || !_axes.TryGetValue(name, out AxisBinding? b) || b.Consumed) return false;
        foreach (Key k in b.Positive) if (_down[(int)k] && !_keyConsumed[(int)k]) return true;
        foreach (int j in b.JoystickButtons) if (_frame.JoystickHeld[j] && !_prevJoy[j] && !_joyConsumed[j]) return true;
        return false;
    }

    public bool GetButton(string name)
    {
        if (!Enabled || !_axes.TryGetValue(name, out AxisBinding? b) || b.Consumed) return false;
        foreach (Key k in b.Positive) if (_frame.KeysHeld[(int)k] && !_keyConsumed[(int)k]) return true;
        foreach (int j in b.JoystickButtons) if (_frame.JoystickHeld[j] && !_joyConsumed[j]) return true;
        return false;
    }

    public bool GetKey(Key k) => Enabled && _frame.KeysHeld[(int)k] && !_keyConsumed[(int)k];
    public bool GetKeyDown(Key k) => Enabled && _down[(int)k] && !_keyConsumed[(int)k];
    public bool GetKeyUp(Key k) => Enabled && _up[(int)k] && !_keyConsumed[(int)k];

    public bool GetJoystickButton(int button) => Enabled && _frame.JoystickHeld[button] && !_joyConsumed[button];
    public bool GetJoystickButtonDown(int button) => Enabled && _frame.JoystickHeld[button] && !_prevJoy[button] && !_joyConsumed[button];
    public bool GetJoystickButtonUp(int button) => Enabled && !_frame.JoystickHeld[button] && _prevJoy[button] && !_joyConsumed[button];

    /// <summary>Pointer position in screen pixels, origin at the bottom-left like touch positions.</summary>
    public Vector2 MousePosition => _frame.MousePosition;
    public Vector2 MouseScroll => Enabled && !_scrollConsumed ? _frame.MouseScroll : default;
    public bool GetMouseButton(MouseButton b) => Enabled && _frame.MouseHeld[(int)b] && !_mouseConsumed[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => Enabled && _frame.MouseHeld[(int)b] && !_prevMouse[(int)b] && !_mouseConsumed[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => Enabled && !_frame.MouseHeld[(int)b] && _prevMouse[(int)b] && !_mouseConsumed[(int)b];

    /// <summary>Touches game code may act on: those the UI took are left out.</summary>
    public int TouchCount => Enabled ? GameTouches.Count : 0;
    public Touch GetTouch(int index) => GameTouches[index];
    public IReadOnlyList<Touch> Touches => GameTouches;

    private List<Touch> GameTouches => _touchesFiltered ? _gameTouches : _frame.Touches;

    /// <summary>A gamepad is plugged in.</summary>
    public bool JoystickConnected => _frame.JoystickConnected;

    /// <summary>The binding of a virtual axis, or null when none is set up under that name.</summary>
    public AxisBinding? FindAxis(string name) => _axes.TryGetValue(name, out AxisBinding? b) ? b : null;

    public bool AccelerometerSupported => _frame.AccelerometerSupported;
    public Vector3 Acceleration => _frame.Acceleration;

    /// <summary>True when any key or button went down this frame.</summary>
    public bool AnyKeyDown
    {
        get
        {
            if (!Enabled) return false;
            for (int i = 0; i < _down.Length; i++) if (_down[i] && !_keyConsumed[i]) return true;
            return false;
        }
    }
}
