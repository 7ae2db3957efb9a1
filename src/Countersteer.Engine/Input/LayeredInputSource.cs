namespace Countersteer.Engine.Input;

/// <summary>
/// A scripted source laid over a real device: keys and buttons are held when either holds them,
/// an analog axis takes whichever value is further from rest. Demo and smoke runs drive the car
/// through the same path as a player while the real keyboard still works. The pointer (mouse
/// position, buttons, wheel and touches) is the device's, unless <see cref="OverlayOwnsPointer"/>
/// hands it to the script while it clicks: one pointer cannot sit in two places.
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

    /// <summary>The overlay's mouse and touches replace the device's (a UI script clicking in a window).</summary>
    public bool OverlayOwnsPointer { get; set; }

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
        foreach (KeyValuePair<string, float> kv in _overlay.AnalogAxes)
        {
            if (!frame.AnalogAxes.TryGetValue(kv.Key, out float v) || MathF.Abs(kv.Value) > MathF.Abs(v))
                frame.AnalogAxes[kv.Key] = kv.Value;
        }
        if (OverlayOwnsPointer)
        {
            frame.MousePosition = _overlay.MousePosition;
            Array.Copy(_overlay.MouseHeld, frame.MouseHeld, frame.MouseHeld.Length);
            frame.MouseScroll = _overlay.MouseScroll;
            frame.Touches.Clear();
            frame.Touches.AddRange(_overlay.Touches);
        }
        else if (frame.Touches.Count == 0) frame.Touches.AddRange(_overlay.Touches);
    }
}
