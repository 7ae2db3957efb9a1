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
}

/// <summary>
/// What game code reads: virtual axes, keys and joystick buttons with went-down / held / went-up
/// per frame, the pointer, touches and the accelerometer. Updated once at the start of each frame.
/// </summary>
public sealed class InputState
{
    private readonly InputFrame _frame = new();
    private readonly bool[] _prevKeys = new bool[(int)Key.Count];
    private readonly bool[] _down = new bool[(int)Key.Count];
    private readonly bool[] _up = new bool[(int)Key.Count];
    private readonly bool[] _prevJoy = new bool[InputFrame.JoystickButtonCount];
    private readonly bool[] _prevMouse = new bool[3];
    private readonly Dictionary<string, AxisBinding> _axes = new(StringComparer.Ordinal);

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
        if (_axes.TryGetValue(name, out AxisBinding? b)) return b.Value;
        throw new ArgumentException($"Input axis '{name}' is not set up.", nameof(name));
    }

    /// <summary>Unsmoothed value: -1, 0 or 1 from keys (analog values are rounded).</summary>
    public float GetAxisRaw(string name)
    {
        if (!Enabled) return 0f;
        if (_axes.TryGetValue(name, out AxisBinding? b)) return b.Raw;
        throw new ArgumentException($"Input axis '{name}' is not set up.", nameof(name));
    }

    /// <summary>True on the frame a button axis ("Submit", "Cancel", "Jump") was pressed.</summary>
    public bool GetButtonDown(string name)
    {
        if (!Enabled || !_axes.TryGetValue(name, out AxisBinding? b)) return false;
        foreach (Key k in b.Positive) if (_down[(int)k]) return true;
        foreach (int j in b.JoystickButtons) if (_frame.JoystickHeld[j] && !_prevJoy[j]) return true;
        return false;
    }

    public bool GetButton(string name)
    {
        if (!Enabled || !_axes.TryGetValue(name, out AxisBinding? b)) return false;
        return AnyHeld(b.Positive) || AnyJoy(b.JoystickButtons);
    }

    public bool GetKey(Key k) => Enabled && _frame.KeysHeld[(int)k];
    public bool GetKeyDown(Key k) => Enabled && _down[(int)k];
    public bool GetKeyUp(Key k) => Enabled && _up[(int)k];

    public bool GetJoystickButton(int button) => Enabled && _frame.JoystickHeld[button];
    public bool GetJoystickButtonDown(int button) => Enabled && _frame.JoystickHeld[button] && !_prevJoy[button];
    public bool GetJoystickButtonUp(int button) => Enabled && !_frame.JoystickHeld[button] && _prevJoy[button];

    /// <summary>Pointer position in screen pixels, origin at the bottom-left like touch positions.</summary>
    public Vector2 MousePosition => _frame.MousePosition;
    public Vector2 MouseScroll => Enabled ? _frame.MouseScroll : default;
    public bool GetMouseButton(MouseButton b) => Enabled && _frame.MouseHeld[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => Enabled && _frame.MouseHeld[(int)b] && !_prevMouse[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => Enabled && !_frame.MouseHeld[(int)b] && _prevMouse[(int)b];

    public int TouchCount => Enabled ? _frame.Touches.Count : 0;
    public Touch GetTouch(int index) => _frame.Touches[index];
    public IReadOnlyList<Touch> Touches => _frame.Touches;

    public bool AccelerometerSupported => _frame.AccelerometerSupported;
    public Vector3 Acceleration => _frame.Acceleration;

    /// <summary>True when any key or button went down this frame.</summary>
    public bool AnyKeyDown
    {
        get
        {
            if (!Enabled) return false;
            foreach (bool d in _down) if (d) return true;
            return false;
        }
    }
}
