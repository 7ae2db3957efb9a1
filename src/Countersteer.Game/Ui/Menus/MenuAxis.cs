using Countersteer.Engine.Input;

namespace Countersteer.Game.Ui.Menus;

/// <summary>
/// Edge detection on a virtual axis for the menus' keys: a held axis steps once. Starts "pressed",
/// so a key still held from the window before does nothing until it is let go.
/// </summary>
public struct MenuAxis
{
    public bool IsPressed;

    public MenuAxis() => IsPressed = true;

    /// <summary>The axis value on the frame it leaves 0, else 0.</summary>
    public float Rising(InputState input, string axis) => Edge(input.GetAxisRaw(axis));

    /// <summary>
    /// "Horizontal" (the player's steering keys and the left stick), the arrow keys (whatever the steering is bound to) or
    /// the pad's right and left buttons, on the frame one of them goes down.
    /// </summary>
    public float RisingHorizontal(InputState input)
    {
        float v = input.GetAxisRaw("Horizontal");
        if (v == 0f) v = input.GetKey(Key.RightArrow) ? 1f : input.GetKey(Key.LeftArrow) ? -1f : 0f;
        if (v == 0f) v = input.GetPadButton(PadButton.DpadRight) ? 1f : input.GetPadButton(PadButton.DpadLeft) ? -1f : 0f;
        return Edge(v);
    }

    /// <summary>
    /// Up (+1) or down (-1) on the frame one goes down: the keys of "Vertical" (the player's throttle and brake keys),
    /// the arrow keys, the pad's cross or the left stick; never the triggers, which are the pedals.
    /// </summary>
    public float RisingVertical(InputState input)
    {
        float v = input.GetAxisKeysRaw("Vertical");
        if (v == 0f) v = input.GetKey(Key.UpArrow) ? 1f : input.GetKey(Key.DownArrow) ? -1f : 0f;
        if (v == 0f) v = input.GetPadButton(PadButton.DpadUp) ? 1f : input.GetPadButton(PadButton.DpadDown) ? -1f : 0f;
        if (v == 0f && !input.IsAxisConsumed("Vertical"))
        {
            float y = input.GetPadAxis(PadAxis.LeftY);
            v = y > Gamepads.StickPress ? 1f : y < -Gamepads.StickPress ? -1f : 0f;
        }
        return Edge(v);
    }

    private float Edge(float v)
    {
        bool held = MathF.Abs(v) > 1e-3f;
        bool rising = held && !IsPressed;
        IsPressed = held;
        return rising ? v : 0f;
    }
}
