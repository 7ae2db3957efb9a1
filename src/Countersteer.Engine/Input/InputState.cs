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

    /// <summary>The pad's analog controls that drive the axis (a stick, the triggers); the one furthest from rest counts.</summary>
    public PadAnalog[] PadAxes { get; init; } = [];

    /// <summary>Which pad feeds the axis: <see cref="Gamepads.Any"/> (every plugged-in pad) or one pad's number.</summary>
    public int Pad { get; init; } = Gamepads.Any;

    /// <summary>Units per second the key value moves towards its target (3 reaches full value in about 0.33 s).</summary>
    public float Sensitivity { get; init; } = 3f;

    /// <summary>Units per second the value falls back to 0 when no key is held.</summary>
    public float Gravity { get; init; } = 3f;

    /// <summary>Pressing the opposite direction jumps through 0 instead of gliding back first.</summary>
    public bool Snap { get; init; } = true;

    internal float Value;
    internal float Raw;

    // The keys' smoothed share of the value (an analog value beside it is not smoothed).
    internal float KeyValue;

    // -1, 0 or 1 from the keys alone (menus read it beside the stick without the triggers).
    internal float KeyRaw;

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
/// Pads: each of the <see cref="Gamepads.MaxPads"/> slots is read on its own (plugged in and out, touched, its
/// buttons and axes); the reads that take no pad, the joystick buttons and the virtual axes by default, merge every
/// plugged-in pad, so any pad drives a one-player game. A binding may name one pad (<see cref="AxisBinding.Pad"/>).
/// </remarks>
public sealed class InputState
{
    private readonly InputFrame _frame = new();
    private readonly bool[] _prevKeys = new bool[(int)Key.Count];
    private readonly bool[] _down = new bool[(int)Key.Count];
    private readonly bool[] _up = new bool[(int)Key.Count];
    private readonly bool[] _joy = new bool[InputFrame.JoystickButtonCount];
    private readonly bool[] _prevJoy = new bool[InputFrame.JoystickButtonCount];
    private readonly bool[][] _prevPad = NewPadButtons();
    private readonly bool[] _prevPadConnected = new bool[Gamepads.MaxPads];
    private readonly bool[] _padUsed = new bool[Gamepads.MaxPads];
    private readonly bool[] _padStickOut = new bool[Gamepads.MaxPads];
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

    /// <summary>The left stick steers.</summary>
    public static readonly PadAnalog[] SteerPad = [new(PadAxis.LeftX)];

    /// <summary>The right trigger less the left one is the pedals; the left stick pushed up or down counts too.</summary>
    public static readonly PadAnalog[] PedalsPad = [new(PadAxis.RightTrigger, PadAxis.LeftTrigger), new(PadAxis.LeftY)];

    public static IEnumerable<AxisBinding> DefaultAxes() =>
    [
        new AxisBinding("Horizontal", [Key.LeftArrow, Key.A], [Key.RightArrow, Key.D]) { PadAxes = SteerPad },
        new AxisBinding("Vertical", [Key.DownArrow, Key.S], [Key.UpArrow, Key.W]) { PadAxes = PedalsPad },
        new AxisBinding("Submit", [], [Key.Enter], [0]) { Gravity = 1000f, Sensitivity = 1000f },
        new AxisBinding("Cancel", [], [Key.Escape, Key.Backspace], [1]) { Gravity = 1000f, Sensitivity = 1000f },
        new AxisBinding("Jump", [], [Key.Space], [3]) { Gravity = 1000f, Sensitivity = 1000f },
    ];

    public void Bind(AxisBinding binding) => _axes[binding.Name] = binding;

    private static bool[][] NewPadButtons()
    {
        var pads = new bool[Gamepads.MaxPads][];
        for (int i = 0; i < pads.Length; i++) pads[i] = new bool[InputFrame.JoystickButtonCount];
        return pads;
    }

    internal void BeginFrame(float unscaledDelta)
    {
        Array.Copy(_frame.KeysHeld, _prevKeys, _prevKeys.Length);
        Array.Copy(_joy, _prevJoy, _prevJoy.Length);
        for (int p = 0; p < Gamepads.MaxPads; p++)
        {
            Array.Copy(_frame.Pads[p].Held, _prevPad[p], _prevPad[p].Length);
            _prevPadConnected[p] = _frame.Pads[p].Connected;
        }
        Array.Copy(_frame.MouseHeld, _prevMouse, _prevMouse.Length);
        _frame.ClearTransient();
        Source.Poll(_frame);
        ReadPads();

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
        if (_joy[button] || _prevJoy[button]) _joyConsumed[button] = true;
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
    internal bool RawJoystickButton(int b) => Enabled && _joy[b];
    internal bool RawJoystickButtonDown(int b) => Enabled && _joy[b] && !_prevJoy[b];
    internal List<char> RawCharacters => _frame.Characters;

    internal float RawAxisRaw(string name) => Enabled && _axes.TryGetValue(name, out AxisBinding? b) ? b.Raw : 0f;

    /// <summary>
    /// A direction for the menus from a virtual axis: its keys, else a stick pushed past <see cref="Gamepads.StickPress"/>
    /// (any pad), else a value a script set for the axis: -1, 0 or 1. The triggers never count (they are pedals).
    /// </summary>
    internal float RawMenuAxis(string name, PadAxis stick)
    {
        if (!Enabled) return 0f;
        if (_axes.TryGetValue(name, out AxisBinding? b) && b.KeyRaw != 0f) return b.KeyRaw;
        float s = GetPadAxis(stick);
        if (_frame.AnalogAxes.TryGetValue(name, out float scripted) && MathF.Abs(scripted) > MathF.Abs(s)) s = scripted;
        return MathF.Abs(s) > Gamepads.StickPress ? MathF.Sign(s) : 0f;
    }

    internal bool RawButtonDown(string name)
    {
        if (!Enabled || !_axes.TryGetValue(name, out AxisBinding? b)) return false;
        foreach (Key k in b.Positive) if (_down[(int)k]) return true;
        foreach (int j in b.JoystickButtons) if (PadDown(b.Pad, j)) return true;
        return false;
    }

    // ---- pads ----

    // The pads' buttons merged (any pad holds it), what plugged in and out, and whether the player touched a pad.
    private void ReadPads()
    {
        Array.Clear(_joy);
        PadActivity = false;
        for (int p = 0; p < Gamepads.MaxPads; p++)
        {
            PadFrame pad = _frame.Pads[p];
            if (pad.Connected && !_prevPadConnected[p])
            {
                _padUsed[p] = false;
                _padStickOut[p] = false;
            }
            bool[] held = pad.Held, was = _prevPad[p];
            for (int j = 0; j < held.Length; j++)
            {
                _joy[j] |= held[j];
                if (held[j] && !was[j]) Touched(p);
            }
            // A stick or trigger pushed well out is the player at the pad; resting values and drift are not.
            bool out_ = false;
            for (int a = 0; a < PadFrame.AxisCount; a++) out_ |= MathF.Abs(pad.Axes[a]) >= Gamepads.StickPress;
            if (out_ && !_padStickOut[p]) Touched(p);
            _padStickOut[p] = out_;
        }
    }

    private void Touched(int pad)
    {
        PadActivity = true;
        LastPadUsed = pad;
        _padUsed[pad] = true;
    }

    /// <summary>A pad button went down, or a stick or trigger was pushed out, this frame: the player is at a pad.</summary>
    public bool PadActivity { get; private set; }

    /// <summary>The pad last touched (a button, a stick, a trigger), or <see cref="Gamepads.Any"/> before any was.</summary>
    public int LastPadUsed { get; private set; } = Gamepads.Any;

    /// <summary>Whether pad <paramref name="pad"/> is plugged in now.</summary>
    public bool IsPadConnected(int pad) => (uint)pad < Gamepads.MaxPads && _frame.Pads[pad].Connected;

    /// <summary>Pad <paramref name="pad"/> was plugged in this frame (a pad found at the first frame counts).</summary>
    public bool PadConnectedThisFrame(int pad) => (uint)pad < Gamepads.MaxPads && _frame.Pads[pad].Connected && !_prevPadConnected[pad];

    /// <summary>Pad <paramref name="pad"/> was pulled out (or lost) this frame.</summary>
    public bool PadDisconnectedThisFrame(int pad) => (uint)pad < Gamepads.MaxPads && !_frame.Pads[pad].Connected && _prevPadConnected[pad];

    /// <summary>Pad <paramref name="pad"/> was touched since it was plugged in; kept after it is pulled out, until it comes back.</summary>
    public bool PadWasUsed(int pad) => (uint)pad < Gamepads.MaxPads && _padUsed[pad];

    /// <summary>The device name of pad <paramref name="pad"/> as its source gave it ("" when none).</summary>
    public string PadName(int pad) => (uint)pad < Gamepads.MaxPads ? _frame.Pads[pad].Name : "";

    /// <summary>
    /// A pad axis as the device reports it (the sticks -1..1, right and up positive; the triggers 0..1), of one pad or
    /// of any (the value furthest from rest). Not hidden by consumption: the menus read it beside the virtual axes.
    /// </summary>
    public float GetPadAxis(PadAxis axis, int pad = Gamepads.Any)
    {
        if (!Enabled) return 0f;
        if (pad != Gamepads.Any) return (uint)pad < Gamepads.MaxPads ? _frame.Pads[pad][axis] : 0f;
        float best = 0f;
        foreach (PadFrame p in _frame.Pads)
            if (MathF.Abs(p[axis]) > MathF.Abs(best)) best = p[axis];
        return best;
    }

    /// <summary>A pad button held, on one pad or any; a button the UI took reads as not held.</summary>
    public bool GetPadButton(PadButton button, int pad = Gamepads.Any)
    {
        int b = (int)button;
        if (!Enabled || _joyConsumed[b]) return false;
        return PadHeld(pad, b);
    }

    /// <summary>A pad button went down this frame, on one pad or any (see <see cref="GetPadButton"/>).</summary>
    public bool GetPadButtonDown(PadButton button, int pad = Gamepads.Any)
    {
        int b = (int)button;
        if (!Enabled || _joyConsumed[b]) return false;
        return PadDown(pad, b);
    }

    private bool PadHeld(int pad, int button) =>
        pad == Gamepads.Any ? _joy[button] : (uint)pad < Gamepads.MaxPads && _frame.Pads[pad].Held[button];

    private bool PadDown(int pad, int button) =>
        pad == Gamepads.Any ? _joy[button] && !_prevJoy[button] : (uint)pad < Gamepads.MaxPads && _frame.Pads[pad].Held[button] && !_prevPad[pad][button];

    // The binding's pad terms on its pad (or every pad): the value furthest from rest.
    private float PadAnalogValue(AxisBinding b)
    {
        float best = 0f;
        if (b.PadAxes.Length == 0) return 0f;
        for (int p = 0; p < Gamepads.MaxPads; p++)
        {
            if (b.Pad != Gamepads.Any && b.Pad != p) continue;
            PadFrame pad = _frame.Pads[p];
            if (!pad.Connected) continue;
            foreach (PadAnalog term in b.PadAxes)
            {
                float v = term.Read(pad);
                if (MathF.Abs(v) > MathF.Abs(best)) best = v;
            }
        }
        return best;
    }

    /// <summary>A button axis went down through one of its pad buttons (not its keys) this frame.</summary>
    internal bool RawButtonDownFromPad(string name)
    {
        if (!Enabled || !_axes.TryGetValue(name, out AxisBinding? b)) return false;
        foreach (int j in b.JoystickButtons) if (PadDown(b.Pad, j)) return true;
        return false;
    }

    private void UpdateAxis(AxisBinding b, float dt)
    {
        float target = 0f;
        if (AnyHeld(b.Positive) || AnyJoy(b)) target += 1f;
        if (AnyHeld(b.Negative)) target -= 1f;
        b.KeyRaw = (AnyHeld(b.Positive) ? 1f : 0f) - (AnyHeld(b.Negative) ? 1f : 0f);

        if (target != 0f)
        {
            if (b.Snap && MathF.Sign(b.KeyValue) == -MathF.Sign(target)) b.KeyValue = 0f;
            b.KeyValue = Step(b.KeyValue, target, b.Sensitivity * dt);
        }
        else
        {
            b.KeyValue = Step(b.KeyValue, 0f, b.Gravity * dt);
        }
        b.Value = b.KeyValue;
        b.Raw = target;

        // An analog value is taken as it is, unsmoothed both ways: a stick let go is straight at once.
        float analog = PadAnalogValue(b);
        if (_frame.AnalogAxes.TryGetValue(b.Name, out float scripted) && MathF.Abs(scripted) > MathF.Abs(analog)) analog = scripted;
        if (analog != 0f && MathF.Abs(analog) > MathF.Abs(b.Value))
        {
            b.Value = Math.Clamp(analog, -1f, 1f);
            b.Raw = MathF.Abs(analog) > Gamepads.StickPress ? MathF.Sign(analog) : 0f;
        }
        // A consumed axis builds no value while it is held, so nothing glides out after it is released.
        if (b.Consumed) b.Value = b.KeyValue = 0f;
    }

    private static float Step(float v, float target, float d) => MathF.Abs(target - v) <= d ? target : v + MathF.Sign(target - v) * d;

    private bool AnyHeld(Key[] keys)
    {
        foreach (Key k in keys) if (_frame.KeysHeld[(int)k]) return true;
        return false;
    }

    private bool AnyJoy(AxisBinding binding)
    {
        foreach (int b in binding.JoystickButtons) if (PadHeld(binding.Pad, b)) return true;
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
        foreach (int j in b.JoystickButtons) if (PadDown(b.Pad, j) && !_joyConsumed[j]) return true;
        return false;
    }

    public bool GetButton(string name)
    {
        if (!Enabled || !_axes.TryGetValue(name, out AxisBinding? b) || b.Consumed) return false;
        foreach (Key k in b.Positive) if (_frame.KeysHeld[(int)k] && !_keyConsumed[(int)k]) return true;
        foreach (int j in b.JoystickButtons) if (PadHeld(b.Pad, j) && !_joyConsumed[j]) return true;
        return false;
    }

    public bool GetKey(Key k) => Enabled && _frame.KeysHeld[(int)k] && !_keyConsumed[(int)k];
    public bool GetKeyDown(Key k) => Enabled && _down[(int)k] && !_keyConsumed[(int)k];
    public bool GetKeyUp(Key k) => Enabled && _up[(int)k] && !_keyConsumed[(int)k];

    public bool GetJoystickButton(int button) => Enabled && _joy[button] && !_joyConsumed[button];
    public bool GetJoystickButtonDown(int button) => Enabled && _joy[button] && !_prevJoy[button] && !_joyConsumed[button];
    public bool GetJoystickButtonUp(int button) => Enabled && !_joy[button] && _prevJoy[button] && !_joyConsumed[button];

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

    /// <summary>A gamepad is plugged in (any of them).</summary>
    public bool JoystickConnected
    {
        get
        {
            foreach (PadFrame p in _frame.Pads) if (p.Connected) return true;
            return false;
        }
    }

    /// <summary>-1, 0 or 1 from a virtual axis's keys alone (no stick, no triggers); 0 while the UI holds the axis.</summary>
    public float GetAxisKeysRaw(string name)
    {
        if (!Enabled || !_axes.TryGetValue(name, out AxisBinding? b) || b.Consumed) return 0f;
        return b.KeyRaw;
    }

    /// <summary>The UI took the axis (it navigated with it) and it has not come back to rest since.</summary>
    public bool IsAxisConsumed(string name) => _axes.TryGetValue(name, out AxisBinding? b) && b.Consumed;

    /// <summary>The binding of a virtual axis, or null when none is set up under that name.</summary>
    public AxisBinding? FindAxis(string name) => _axes.TryGetValue(name, out AxisBinding? b) ? b : null;

    public bool AccelerometerSupported => _frame.AccelerometerSupported;
    public Vector3 Acceleration => _frame.Acceleration;

    /// <summary>True when any key or pad button went down this frame (and the UI did not take it).</summary>
    public bool AnyKeyDown
    {
        get
        {
            if (!Enabled) return false;
            for (int i = 0; i < _down.Length; i++) if (_down[i] && !_keyConsumed[i]) return true;
            for (int j = 0; j < _joy.Length; j++) if (_joy[j] && !_prevJoy[j] && !_joyConsumed[j]) return true;
            return false;
        }
    }

}
