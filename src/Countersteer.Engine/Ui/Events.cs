using System.Numerics;

namespace Countersteer.Engine.Ui;

/// <summary>What the UI system hands to a handler. Setting <see cref="Used"/> stops it bubbling to parents.</summary>
public class UiEventData
{
    public bool Used { get; set; }

    /// <summary>Submit or Cancel came from a gamepad button, not a key (a text field opens its pad keyboard on it).</summary>
    public bool FromGamepad { get; internal set; }
    public void Use() => Used = true;
}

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

public enum MoveDirection { None, Left, Up, Right, Down }

public sealed class AxisEventData : UiEventData
{
    public MoveDirection Direction { get; internal set; }
}

// Handlers are found on the hit object first, then on its parents (bubbling) until one is found;
// a handler that leaves the event unused lets it bubble further.
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
/// <summary>Sent to the drag handler under a new press, before any movement (to switch off the drag threshold).</summary>
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }

/// <summary>
/// Takes the next key or gamepad button pressed while it holds <see cref="UiSystem.KeyCapture"/> (a key being rebound):
/// meanwhile the keys drive neither the navigation nor Submit and Cancel, and game code sees none of them.
/// </summary>
public interface IKeyCaptureHandler
{
    /// <summary>A key went down; Escape too (what it means is the handler's).</summary>
    void OnKeyCaptured(Input.Key key);

    /// <summary>A gamepad button went down.</summary>
    void OnJoystickButtonCaptured(int button);
}
public interface ISelectHandler { void OnSelect(UiEventData e); }
public interface IDeselectHandler { void OnDeselect(UiEventData e); }
public interface IMoveHandler { void OnMove(AxisEventData e); }
public interface ISubmitHandler { void OnSubmit(UiEventData e); }
public interface ICancelHandler { void OnCancel(UiEventData e); }
