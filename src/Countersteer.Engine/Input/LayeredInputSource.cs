namespace Countersteer.Engine.Input;

/// <summary>
/// A scripted source laid over a real device: keys and buttons are held when either holds them,
/// an analog axis takes whichever value is further from rest, typed characters follow the device's.
/// A scripted overlay that drives the mouse (<see cref="ScriptedInput.DrivesMouse"/>) places the
/// pointer and adds its buttons and wheel. Demo and smoke runs drive the car and the menus through
/// the same path as a player while the real keyboard still works.
/// </summary>
public sealed class LayeredInputSource : IInputSource
{
    private readonly InputFrame _overlay = new();

    public LayeredInputSource(IInputSource device, IInputSource overlay)
    {
        Device = device;
        Overlay = overlay;
    }

    public IInputSource Device { get; }
    public IInputSource Overlay { get; }

    public void Poll(InputFrame frame)
    {
        Device.Poll(frame);
        _overlay.ClearTransient();
        _overlay.AnalogAxes.Clear();
        _overlay.Touches.Clear();
        Overlay.Poll(_overlay);
        for (int i = 0; i < frame.KeysHeld.Length; i++)
        {
            frame.KeysHeld[i] |= _overlay.KeysHeld[i];
            frame.KeysTapped[i] |= _overlay.KeysTapped[i];
        }
        for (int i = 0; i < frame.JoystickHeld.Length; i++) frame.JoystickHeld[i] |= _overlay.JoystickHeld[i];
        frame.JoystickConnected |= _overlay.JoystickConnected;
        foreach (KeyValuePair<string, float> kv in _overlay.AnalogAxes)
        {
            if (!frame.AnalogAxes.TryGetValue(kv.Key, out float v) || MathF.Abs(kv.Value) > MathF.Abs(v))
                frame.AnalogAxes[kv.Key] = kv.Value;
        }
        if (frame.Touches.Count == 0) frame.Touches.AddRange(_overlay.Touches);
        frame.Characters.AddRange(_overlay.Characters);
        if (Overlay is ScriptedInput { DrivesMouse: true })
        {
            frame.MousePosition = _overlay.MousePosition;
            for (int i = 0; i < frame.MouseHeld.Length; i++) frame.MouseHeld[i] |= _overlay.MouseHeld[i];
            frame.MouseScroll += _overlay.MouseScroll;
        }
    }
}
