using System.Numerics;

namespace Countersteer.Engine.Ui;

public enum PointerButton { Left, Right, Middle }

/// <summary>A pointer event: positions in screen pixels, origin top-left (the UI's own convention).</summary>
public sealed class PointerEventData : UiEventData
{
    /// <summary>-1 for the mouse; a touch's finger id otherwise.</summary>
    public int PointerId { get; internal set; } = -1;
    public PointerButton Button { get; internal set; }
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>The topmost raycast target's object under the pointer now.</summary>
    public Core.SceneObject? Hovered { get; internal set; }

    /// <summary>The object whose handler took the press (it gets up, click and drag wherever the pointer goes).</summary>
    public Core.SceneObject? Pressed { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>False (set by a handler of the press) starts the drag at the first movement, without the threshold (sliders).</summary>
    public bool UseDragThreshold { get; set; } = true;
}
