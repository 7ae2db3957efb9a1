using System.Numerics;

namespace Countersteer.Engine.Input;

/// <summary>
/// Raw device state for one frame, filled by an <see cref="IInputSource"/>. Held keys are a state;
/// taps are presses the device saw during the frame, so a press and release between two polls
/// still counts as went-down and went-up.
/// </summary>
public sealed class InputFrame
{
    public const int JoystickButtonCount = 20;

    public readonly bool[] KeysHeld = new bool[(int)Key.Count];
    public readonly bool[] KeysTapped = new bool[(int)Key.Count];

    /// <summary>
    /// Each gamepad slot's state (<see cref="Gamepads.MaxPads"/> of them): a source fills the pads it has and clears
    /// the others, so a pad pulled out reads as not connected in the next frame.
    /// </summary>
    public readonly PadFrame[] Pads = NewPads();

    /// <summary>Analog values set for a virtual axis by name ("Horizontal", "Vertical"), -1..1, unsmoothed: scripted drivers.</summary>
    public readonly Dictionary<string, float> AnalogAxes = new(StringComparer.Ordinal);

    private static PadFrame[] NewPads()
    {
        var pads = new PadFrame[Gamepads.MaxPads];
        for (int i = 0; i < pads.Length; i++) pads[i] = new PadFrame();
        return pads;
    }

    public Vector2 MousePosition;
    public readonly bool[] MouseHeld = new bool[3];
    public Vector2 MouseScroll;

    /// <summary>Current touches; the source keeps phases and deltas.</summary>
    public readonly List<Touch> Touches = new(4);

    public bool AccelerometerSupported;
    public Vector3 Acceleration;

    /// <summary>Characters typed this frame, in order (text entry); the source appends, the frame clears.</summary>
    public readonly List<char> Characters = new(16);

    public void ClearTransient()
    {
        Array.Clear(KeysTapped);
        Characters.Clear();
        MouseScroll = default;
    }
}

/// <summary>A device backend. <see cref="Poll"/> is called once at the start of every frame on the main thread.</summary>
public interface IInputSource
{
    void Poll(InputFrame frame);
}

/// <summary>No device at all.</summary>
public sealed class NullInputSource : IInputSource
{
    public void Poll(InputFrame frame) { }
}
