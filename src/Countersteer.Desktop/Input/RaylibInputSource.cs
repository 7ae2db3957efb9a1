using System.Numerics;
using Countersteer.Engine.Input;
using Raylib_cs;
using EMouseButton = Countersteer.Engine.Input.MouseButton;
using RMouseButton = Raylib_cs.MouseButton;

namespace Countersteer.Desktop.Input;

/// <summary>
/// Keyboard, gamepads and mouse of the window. Raylib polls its devices at the end of each
/// drawn frame; this reads that state at the start of the next. Presses are drained from raylib's
/// key queue too, so a key pressed and released inside one frame still counts as a tap.
/// </summary>
/// <remarks>
/// Every pad slot is asked each frame whether a pad is there, so a pad plugged in mid-game is read from
/// the next frame and one pulled out reads as gone (raylib follows the system's joystick events).
/// Buttons carry the engine's <see cref="PadButton"/> numbers (the usual desktop layout: A at the
/// bottom, B right, X left, Y top); sticks get a radial dead zone and read up positive; the triggers
/// read 0..1 from rest.
/// </remarks>
internal sealed class RaylibInputSource : IInputSource
{
    private const float StickDeadZone = 0.15f;

    private static readonly (KeyboardKey Raylib, Key Engine)[] KeyMap = BuildKeyMap();
    private static readonly Key[] ByRaylibCode = BuildLookup();

    // In PadButton order.
    private static readonly GamepadButton[] ButtonMap =
    [
        GamepadButton.RightFaceDown, GamepadButton.RightFaceRight, GamepadButton.RightFaceLeft, GamepadButton.RightFaceUp,
        GamepadButton.LeftTrigger1, GamepadButton.RightTrigger1, GamepadButton.MiddleLeft, GamepadButton.MiddleRight,
        GamepadButton.LeftThumb, GamepadButton.RightThumb,
        GamepadButton.LeftFaceUp, GamepadButton.LeftFaceRight, GamepadButton.LeftFaceDown, GamepadButton.LeftFaceLeft,
    ];

    private readonly MouseTouchEmulator _touch = new();

    // Raylib reports 0 for a trigger until it first moves, although rest is -1: per pad and trigger.
    private readonly bool[] _leftTriggerSeen = new bool[Gamepads.MaxPads], _rightTriggerSeen = new bool[Gamepads.MaxPads];

    public void Poll(InputFrame frame)
    {
        Array.Clear(frame.KeysHeld);
        foreach ((KeyboardKey rk, Key k) in KeyMap) frame.KeysHeld[(int)k] |= Raylib.IsKeyDown(rk);
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            if (code > 0 && code < ByRaylibCode.Length && ByRaylibCode[code] != Key.None) frame.KeysTapped[(int)ByRaylibCode[code]] = true;
        }
        // Typed text comes as code points after the keyboard layout and dead keys (Backspace and
        // Enter stay keys above).
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed()) AppendCodepoint(frame.Characters, cp);

        for (int p = 0; p < frame.Pads.Length; p++) PollPad(p, frame.Pads[p]);

        int height = Raylib.GetScreenHeight();
        Vector2 m = Raylib.GetMousePosition();
        frame.MousePosition = new Vector2(m.X, height - m.Y);
        frame.MouseHeld[(int)EMouseButton.Left] = Raylib.IsMouseButtonDown(RMouseButton.Left);
        frame.MouseHeld[(int)EMouseButton.Right] = Raylib.IsMouseButtonDown(RMouseButton.Right);
        frame.MouseHeld[(int)EMouseButton.Middle] = Raylib.IsMouseButtonDown(RMouseButton.Middle);
        frame.MouseScroll = Raylib.GetMouseWheelMoveV();

        frame.Touches.Clear();
        _touch.Update(frame.MouseHeld[(int)EMouseButton.Left], frame.MousePosition, frame.Touches);
        frame.AccelerometerSupported = false;
        frame.Acceleration = Vector3.Zero;
    }

    /// <summary>Appends a code point as one char, or two (a surrogate pair) beyond the first 65,536; control characters and non-characters are dropped.</summary>
    internal static void AppendCodepoint(List<char> chars, int codepoint)
    {
        if (codepoint < 0x20 || (codepoint >= 0x7F && codepoint < 0xA0)) return;
        if (codepoint <= 0xFFFF)
        {
            if (codepoint is >= 0xD800 and <= 0xDFFF) return;
            chars.Add((char)codepoint);
            return;
        }
        if (codepoint > 0x10FFFF) return;
        int v = codepoint - 0x10000;
        chars.Add((char)(0xD800 + (v >> 10)));
        chars.Add((char)(0xDC00 + (v & 0x3FF)));
    }

    private void PollPad(int slot, PadFrame pad)
    {
        if (!Raylib.IsGamepadAvailable(slot))
        {
            if (pad.Connected) pad.Clear();
            _leftTriggerSeen[slot] = _rightTriggerSeen[slot] = false;
            return;
        }
        // The name is asked once per plug-in: raylib's string is made anew at every call.
        if (!pad.Connected) pad.Name = Raylib.GetGamepadName_(slot) ?? "";
        pad.Connected = true;
        for (int i = 0; i < ButtonMap.Length; i++) pad.Held[i] = Raylib.IsGamepadButtonDown(slot, ButtonMap[i]);
        (float lx, float ly) = Gamepads.DeadZone(Raylib.GetGamepadAxisMovement(slot, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(slot, GamepadAxis.LeftY), StickDeadZone);
        (float rx, float ry) = Gamepads.DeadZone(Raylib.GetGamepadAxisMovement(slot, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(slot, GamepadAxis.RightY), StickDeadZone);
        pad.Axes[(int)PadAxis.LeftX] = lx;
        pad.Axes[(int)PadAxis.LeftY] = ly;
        pad.Axes[(int)PadAxis.RightX] = rx;
        pad.Axes[(int)PadAxis.RightY] = ry;
        pad.Axes[(int)PadAxis.LeftTrigger] = Trigger(Raylib.GetGamepadAxisMovement(slot, GamepadAxis.LeftTrigger), ref _leftTriggerSeen[slot]);
        pad.Axes[(int)PadAxis.RightTrigger] = Trigger(Raylib.GetGamepadAxisMovement(slot, GamepadAxis.RightTrigger), ref _rightTriggerSeen[slot]);
    }

    private static float Trigger(float raw, ref bool seen)
    {
        if (raw != 0f) seen = true;
        if (!seen) return 0f;
        float t = (raw + 1f) * 0.5f;
        return t < 0.05f ? 0f : t;
    }

    private static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var list = new List<(KeyboardKey, Key)>();
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, Key.Alpha0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, Key.F1 + i));
        list.Add((KeyboardKey.Space, Key.Space));
        list.Add((KeyboardKey.Enter, Key.Enter));
        list.Add((KeyboardKey.KpEnter, Key.Enter));
        list.Add((KeyboardKey.Escape, Key.Escape));
        list.Add((KeyboardKey.Backspace, Key.Backspace));
        list.Add((KeyboardKey.Tab, Key.Tab));
        list.Add((KeyboardKey.Left, Key.LeftArrow));
        list.Add((KeyboardKey.Right, Key.RightArrow));
        list.Add((KeyboardKey.Up, Key.UpArrow));
        list.Add((KeyboardKey.Down, Key.DownArrow));
        list.Add((KeyboardKey.LeftShift, Key.LeftShift));
        list.Add((KeyboardKey.RightShift, Key.RightShift));
        list.Add((KeyboardKey.LeftControl, Key.LeftControl));
        list.Add((KeyboardKey.RightControl, Key.RightControl));
        list.Add((KeyboardKey.LeftAlt, Key.LeftAlt));
        list.Add((KeyboardKey.RightAlt, Key.RightAlt));
        list.Add((KeyboardKey.Minus, Key.Minus));
        list.Add((KeyboardKey.Equal, Key.Equals));
        list.Add((KeyboardKey.LeftBracket, Key.LeftBracket));
        list.Add((KeyboardKey.RightBracket, Key.RightBracket));
        list.Add((KeyboardKey.Semicolon, Key.Semicolon));
        list.Add((KeyboardKey.Apostrophe, Key.Apostrophe));
        list.Add((KeyboardKey.Comma, Key.Comma));
        list.Add((KeyboardKey.Period, Key.Period));
        list.Add((KeyboardKey.Slash, Key.Slash));
        list.Add((KeyboardKey.Backslash, Key.Backslash));
        list.Add((KeyboardKey.Grave, Key.Grave));
        list.Add((KeyboardKey.Insert, Key.Insert));
        list.Add((KeyboardKey.Delete, Key.Delete));
        list.Add((KeyboardKey.Home, Key.Home));
        list.Add((KeyboardKey.End, Key.End));
        list.Add((KeyboardKey.PageUp, Key.PageUp));
        list.Add((KeyboardKey.PageDown, Key.PageDown));
        list.Add((KeyboardKey.CapsLock, Key.CapsLock));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Kp0 + i, Key.Keypad0 + i));
        list.Add((KeyboardKey.KpDecimal, Key.KeypadDecimal));
        list.Add((KeyboardKey.KpDivide, Key.KeypadDivide));
        list.Add((KeyboardKey.KpMultiply, Key.KeypadMultiply));
        list.Add((KeyboardKey.KpSubtract, Key.KeypadSubtract));
        list.Add((KeyboardKey.KpAdd, Key.KeypadAdd));
        return list.ToArray();
    }

    private static Key[] BuildLookup()
    {
        int max = 0;
        foreach ((KeyboardKey rk, Key _) in KeyMap) max = Math.Max(max, (int)rk);
        var lookup = new Key[max + 1];
        // The keypad Enter must not overwrite the main one's slot: first mapping wins.
        foreach ((KeyboardKey rk, Key k) in KeyMap)
            if (lookup[(int)rk] == Key.None) lookup[(int)rk] = k;
        return lookup;
    }
}
