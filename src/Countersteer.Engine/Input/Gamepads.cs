namespace Countersteer.Engine.Input;

/// <summary>
/// Buttons of a gamepad in the usual desktop layout; the numbers are the pad button numbers every read of the
/// engine takes (<see cref="InputState.GetJoystickButton"/>, a binding's buttons, a stored pad binding), so none is
/// ever renumbered.
/// </summary>
public enum PadButton
{
    /// <summary>The bottom face button.</summary>
    A = 0,
    /// <summary>The right face button.</summary>
    B = 1,
    /// <summary>The left face button.</summary>
    X = 2,
    /// <summary>The top face button.</summary>
    Y = 3,
    LeftBumper = 4,
    RightBumper = 5,
    Back = 6,
    Start = 7,
    LeftStick = 8,
    RightStick = 9,
    DpadUp = 10,
    DpadRight = 11,
    DpadDown = 12,
    DpadLeft = 13,
}

/// <summary>Analog controls of a gamepad: the sticks -1..1 (right and up positive), the triggers 0..1.</summary>
public enum PadAxis { LeftX = 0, LeftY = 1, RightX = 2, RightY = 3, LeftTrigger = 4, RightTrigger = 5 }

/// <summary>
/// One gamepad's state as a source reports it for a frame: plugged in or not, its buttons and its axes (dead
/// zones already applied by the source, which knows its device). A pad that is not plugged in reads all zero.
/// </summary>
public sealed class PadFrame
{
    public const int AxisCount = 6;

    public bool Connected;

    /// <summary>The device's own name ("Xbox Wireless Controller"), for the log and the player's notice; "" when unknown.</summary>
    public string Name = "";

    /// <summary>Held buttons by <see cref="PadButton"/> number.</summary>
    public readonly bool[] Held = new bool[InputFrame.JoystickButtonCount];

    /// <summary>Axis values by <see cref="PadAxis"/> number.</summary>
    public readonly float[] Axes = new float[AxisCount];

    public void Clear()
    {
        Connected = false;
        Name = "";
        Array.Clear(Held);
        Array.Clear(Axes);
    }

    public float this[PadAxis axis] => Axes[(int)axis];
}

/// <summary>
/// One analog term of a virtual axis: a pad axis, less another (the right trigger less the left one is the pedals).
/// An axis with several terms takes the one furthest from rest.
/// </summary>
public readonly record struct PadAnalog(PadAxis Axis, PadAxis? Minus = null)
{
    public float Read(PadFrame pad) => pad[Axis] - (Minus is { } m ? pad[m] : 0f);
}

/// <summary>Names for the pads the engine reads.</summary>
public static class Gamepads
{
    /// <summary>Pads read at once; a source fills at most this many.</summary>
    public const int MaxPads = 4;

    /// <summary>"Any pad": reads that take a pad number merge every plugged-in pad.</summary>
    public const int Any = -1;

    /// <summary>A stick pushed past this share of its travel counts as a direction (menus, the player's activity).</summary>
    public const float StickPress = 0.5f;

    /// <summary>
    /// A stick's radial dead zone: inside <paramref name="deadZone"/> of its travel it reads 0, beyond it the travel
    /// left is stretched back to 0..1, so small pushes steer gently and no drifting stick moves anything.
    /// </summary>
    public static (float X, float Y) DeadZone(float x, float y, float deadZone)
    {
        float len = MathF.Sqrt(x * x + y * y);
        if (len <= deadZone || len <= 0f) return (0f, 0f);
        float scaled = MathF.Min(1f, (len - deadZone) / (1f - deadZone));
        return (x / len * scaled, y / len * scaled);
    }
}
