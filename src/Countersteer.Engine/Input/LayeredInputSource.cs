namespace Countersteer.Engine.Input;

/// <summary>
/// A scripted source laid over a real device: keys and buttons are held when either holds them, a
/// scripted pad is plugged in when either has it (its axes furthest from rest win),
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
        for (int p = 0; p < frame.Pads.Length; p++)
        {
            PadFrame to = frame.Pads[p], from = _overlay.Pads[p];
            if (!from.Connected) continue;
            if (!to.Connected) to.Name = from.Name;
            to.Connected = true;
            for (int i = 0; i < to.Held.Length; i++) to.Held[i] |= from.Held[i];
            for (int i = 0; i < to.Axes.Length; i++)
                if (MathF.Abs(from.Axes[i]) > MathF.Abs(to.Axes[i])) to.Axes[i] = from.Axes[i];
        }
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
