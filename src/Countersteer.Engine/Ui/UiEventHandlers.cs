namespace Countersteer.Engine.Ui;

// The handlers of the UI's events, one interface per event: a component that implements one gets that event
// (UiEvents sends them, the pointer routing and the focus navigation raise them).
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
