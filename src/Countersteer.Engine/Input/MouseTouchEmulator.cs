using System.Numerics;

namespace Countersteer.Engine.Input;

/// <summary>
/// Turns a mouse button into finger 0, so touch steering works on a desktop: pressing begins the
/// touch, holding moves it (or keeps it stationary), releasing ends it for one frame. Positions are
/// in screen pixels with the origin at the bottom-left, like real touches.
/// </summary>
public sealed class MouseTouchEmulator
{
    private bool _wasHeld;
    private Vector2 _last;

    /// <summary>Adds this frame's emulated touch (if any) to <paramref name="into"/>.</summary>
    public void Update(bool held, Vector2 position, List<Touch> into)
    {
        if (held)
        {
            if (!_wasHeld) into.Add(new Touch(0, TouchPhase.Began, position, Vector2.Zero));
            else
            {
                Vector2 delta = position - _last;
                into.Add(new Touch(0, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, position, delta));
            }
        }
        else if (_wasHeld)
        {
            into.Add(new Touch(0, TouchPhase.Ended, position, position - _last));
        }
        _wasHeld = held;
        _last = position;
    }
}
