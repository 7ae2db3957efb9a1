using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Input;
using Countersteer.Engine.Rendering;

namespace Countersteer.Engine.Ui;

/// <summary>
/// The UI's pointer routing: hover (enter and exit along the tree) is recomputed every frame; a press goes to the hit
/// object and bubbles to its parents until a handler uses it; the pressed object then gets the release wherever the
/// pointer is; a click follows only when the release is over the object that would take the click and the pointer
/// never moved further than <see cref="UiSystem.DragThreshold"/>; moving further starts a drag on the nearest drag
/// handler. Every mouse button and every finger is its own pointer; a touch that merely echoes the mouse (the desktop
/// turns the left button into finger 0) is left to the mouse. A press that lands on a raycast target is the UI's until
/// it is released, and game code reading the mouse or touches does not see it.
/// </summary>
internal sealed class UiPointerRouter
{
    private readonly UiSystem _ui;
    private readonly GameWorld _world;
    private readonly PointerState _mouse = new(-1);
    private readonly PressState[] _mouseButtons = [new(), new(), new()];
    private readonly PointerState[] _touches = new PointerState[10];
    private Vector2 _lastMouse;
    private bool _mouseSeen;

    private sealed class PressState
    {
        public readonly PointerEventData Data = new();
        public bool Active, Dragging, ClickEligible, Consumed;
        public SceneObject? Pressed, ClickTarget, DragTarget;
        public Vector2 PressPosition, LastPosition;

        public void Reset()
        {
            Active = Dragging = ClickEligible = Consumed = false;
            Pressed = ClickTarget = DragTarget = null;
            Data.Pressed = null;
            Data.Dragging = false;
        }
    }

    private sealed class PointerState(int id)
    {
        public int Id = id;
        public bool InUse;
        public bool Seen;
        public SceneObject? Hovered;
        public readonly PointerEventData Data = new() { PointerId = id };
        public readonly PressState Press = new();
    }

    public UiPointerRouter(UiSystem ui, GameWorld world)
    {
        _ui = ui;
        _world = world;
        for (int i = 0; i < _touches.Length; i++) _touches[i] = new PointerState(0);
    }

    /// <summary>The pointer is over a raycast target this frame.</summary>
    public bool PointerOverUi { get; private set; }

    /// <summary>The UI took a press this frame or holds one from an earlier frame.</summary>
    public bool PointerConsumed { get; private set; }

    private static SceneObject? FindDragHandler(SceneObject? start)
    {
        for (Transform? t = start?.Transform; t is not null; t = t.Parent)
        {
            IReadOnlyList<Component> comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IDragHandler or IBeginDragHandler && comps[i].IsActiveAndEnabled) return t.SceneObject;
        }
        return null;
    }

    /// <summary>Whether <paramref name="ancestor"/> is <paramref name="o"/> or one of its parents.</summary>
    private static bool IsSelfOrAncestor(SceneObject ancestor, SceneObject? o)
    {
        for (Transform? t = o?.Transform; t is not null; t = t.Parent)
            if (ReferenceEquals(t.SceneObject, ancestor)) return true;
        return false;
    }

    private Vector2 ToUi(Vector2 p) => new(p.X, _ui.LayoutPass.ScreenHeight - p.Y);

    public void Process()
    {
        InputState input = _world.Input;
        bool consumed = false;

        Vector2 mouse = ToUi(input.MousePosition);
        if (_mouseSeen && mouse != _lastMouse) _ui.ShowSelection = false;
        _mouseSeen = true;
        _lastMouse = mouse;
        SceneObject? hit = _ui.Raycast(mouse)?.SceneObject;
        UpdateHover(_mouse, hit, mouse);
        bool over = hit is not null;

        for (int b = 0; b < _mouseButtons.Length; b++)
        {
            var mb = (MouseButton)b;
            PressState st = _mouseButtons[b];
            if (input.RawMouseButtonDown(mb))
            {
                if (st.Active) Release(st, mouse, hit, cancelled: true);
                Press(st, -1, (PointerButton)b, mouse, hit);
                if (st.Consumed)
                {
                    input.ConsumeMouseButton(mb);
                    if (mb == MouseButton.Left) ConsumeMouseEcho(input);
                }
            }
            else if (st.Active && input.RawMouseButton(mb)) Move(st, mouse);
            else if (st.Active) Release(st, mouse, hit, cancelled: false);
            consumed |= input.IsMouseButtonConsumed(mb);
        }

        Vector2 wheel = input.RawMouseScroll;
        if (wheel != Vector2.Zero && hit is not null)
        {
            PointerEventData e = _mouse.Data;
            e.Position = mouse;
            e.ScrollDelta = wheel;
            e.Hovered = hit;
            UiEvents.Bubble<IScrollHandler, PointerEventData>(hit, e, static (h, ev) => h.OnScroll(ev));
            e.ScrollDelta = Vector2.Zero;
            input.ConsumeMouseScroll();
        }

        // Touches: each finger is a pointer with its own hover and press.
        for (int i = 0; i < _touches.Length; i++) _touches[i].Seen = false;
        List<Touch> touches = input.Enabled ? input.RawTouches : s_noTouches;
        for (int i = 0; i < touches.Count; i++)
        {
            Touch t = touches[i];
            if (IsMouseEcho(input, t)) continue;
            PointerState? ps = TouchState(t.FingerId, t.Phase == TouchPhase.Began);
            if (ps is null) continue;
            ps.Seen = true;
            Vector2 at = ToUi(t.Position);
            SceneObject? th = _ui.Raycast(at)?.SceneObject;
            PressState st = ps.Press;
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    UpdateHover(ps, th, at);
                    if (st.Active) Release(st, at, th, cancelled: true);
                    Press(st, t.FingerId, PointerButton.Left, at, th);
                    if (st.Consumed) input.ConsumeTouch(t.FingerId);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    UpdateHover(ps, th, at);
                    if (st.Active) Move(st, at);
                    break;
                default:
                    if (st.Active) Release(st, at, th, cancelled: t.Phase == TouchPhase.Canceled);
                    UpdateHover(ps, null, at);
                    ps.InUse = false;
                    break;
            }
            over |= th is not null;
        }
        // A finger that vanished without ending lets go of what it held.
        for (int i = 0; i < _touches.Length; i++)
        {
            PointerState ps = _touches[i];
            if (!ps.InUse || ps.Seen) continue;
            if (ps.Press.Active) Release(ps.Press, ps.Press.LastPosition, null, cancelled: true);
            UpdateHover(ps, null, ps.Press.LastPosition);
            ps.InUse = false;
        }

        PointerOverUi = over;
        PointerConsumed = consumed || input.AnyTouchConsumed;
    }

    private static readonly List<Touch> s_noTouches = new();

    // The desktop reports the held left button also as finger 0 at the pointer, for touch steering.
    private static bool IsMouseEcho(InputState input, Touch t) =>
        t.FingerId == 0
        && (input.RawMouseButton(MouseButton.Left) || input.RawMouseButtonWasHeld(MouseButton.Left))
        && Vector2.DistanceSquared(t.Position, input.MousePosition) < 0.25f;

    private static void ConsumeMouseEcho(InputState input)
    {
        List<Touch> touches = input.RawTouches;
        for (int i = 0; i < touches.Count; i++)
            if (IsMouseEcho(input, touches[i])) input.ConsumeTouch(touches[i].FingerId);
    }

    private PointerState? TouchState(int finger, bool began)
    {
        for (int i = 0; i < _touches.Length; i++)
            if (_touches[i].InUse && _touches[i].Id == finger) return _touches[i];
        if (!began) return null;
        for (int i = 0; i < _touches.Length; i++)
        {
            PointerState ps = _touches[i];
            if (ps.InUse) continue;
            ps.InUse = true;
            ps.Id = finger;
            ps.Data.PointerId = finger;
            ps.Hovered = null;
            ps.Press.Reset();
            return ps;
        }
        return null;
    }

    private void UpdateHover(PointerState ps, SceneObject? now, Vector2 at)
    {
        SceneObject? old = ps.Hovered;
        PointerEventData e = ps.Data;
        e.Position = at;
        e.Hovered = now;
        if (ReferenceEquals(old, now)) return;
        // Exit along the old chain up to the common ancestor, enter along the new one.
        for (Transform? t = old?.Transform; t is not null; t = t.Parent)
        {
            if (IsSelfOrAncestor(t.SceneObject, now)) break;
            e.Used = false;
            UiEvents.Execute<IPointerExitHandler, PointerEventData>(t.SceneObject, e, static (h, ev) => h.OnPointerExit(ev));
        }
        for (Transform? t = now?.Transform; t is not null; t = t.Parent)
        {
            if (IsSelfOrAncestor(t.SceneObject, old)) break;
            e.Used = false;
            UiEvents.Execute<IPointerEnterHandler, PointerEventData>(t.SceneObject, e, static (h, ev) => h.OnPointerEnter(ev));
        }
        ps.Hovered = now;
    }

    private void Press(PressState st, int pointerId, PointerButton button, Vector2 at, SceneObject? hit)
    {
        st.Reset();
        st.Active = true;
        st.ClickEligible = true;
        st.Consumed = hit is not null;
        st.PressPosition = st.LastPosition = at;
        PointerEventData e = st.Data;
        e.PointerId = pointerId;
        e.Button = button;
        e.Position = at;
        e.PressPosition = at;
        e.Delta = Vector2.Zero;
        e.ScrollDelta = Vector2.Zero;
        e.Hovered = hit;
        e.Dragging = false;
        e.UseDragThreshold = true;

        // Pressing anywhere but on the selection (or on nothing) lets go of it.
        if (button == PointerButton.Left && _ui.Selected is not null)
        {
            Selectable? under = SelectableAbove(hit);
            if (!ReferenceEquals(under, _ui.Selected)) _ui.SetSelected(null);
        }

        SceneObject? took = UiEvents.Bubble<IPointerDownHandler, PointerEventData>(hit, e, static (h, ev) => h.OnPointerDown(ev));
        st.ClickTarget = UiEvents.FindHandler<IPointerClickHandler>(hit);
        st.Pressed = took ?? st.ClickTarget;
        st.DragTarget = FindDragHandler(hit);
        e.Pressed = st.Pressed;
        if (st.DragTarget is not null)
        {
            e.Used = false;
            UiEvents.Execute<IInitializePotentialDragHandler, PointerEventData>(st.DragTarget, e, static (h, ev) => h.OnInitializePotentialDrag(ev));
        }
    }

    private static Selectable? SelectableAbove(SceneObject? o)
    {
        for (Transform? t = o?.Transform; t is not null; t = t.Parent)
        {
            Selectable? s = t.SceneObject.GetComponent<Selectable>();
            if (s is not null) return s;
        }
        return null;
    }

    private void Move(PressState st, Vector2 at)
    {
        PointerEventData e = st.Data;
        e.Delta = at - st.LastPosition;
        e.Position = at;
        st.LastPosition = at;
        bool far = Vector2.DistanceSquared(at, st.PressPosition) >= _ui.DragThreshold * _ui.DragThreshold;
        if (far) st.ClickEligible = false;
        if (!st.Dragging && st.DragTarget is not null && (far || (!e.UseDragThreshold && at != st.PressPosition)))
        {
            st.Dragging = true;
            e.Dragging = true;
            st.ClickEligible = false;
            SceneObject? took = UiEvents.Bubble<IBeginDragHandler, PointerEventData>(st.DragTarget, e, static (h, ev) => h.OnBeginDrag(ev));
            if (took is not null) st.DragTarget = took;
            // A drag taken by something other than the pressed element ends that press.
            if (st.Pressed is not null && !ReferenceEquals(st.Pressed, st.DragTarget))
            {
                e.Used = false;
                UiEvents.Execute<IPointerUpHandler, PointerEventData>(st.Pressed, e, static (h, ev) => h.OnPointerUp(ev));
                st.Pressed = null;
                e.Pressed = null;
            }
            // The drag starts from the press point: the move so far is part of it.
            e.Delta = at - st.PressPosition;
        }
        if (st.Dragging && st.DragTarget is not null && e.Delta != Vector2.Zero)
        {
            e.Used = false;
            UiEvents.Execute<IDragHandler, PointerEventData>(st.DragTarget, e, static (h, ev) => h.OnDrag(ev));
        }
    }

    private void Release(PressState st, Vector2 at, SceneObject? hit, bool cancelled)
    {
        PointerEventData e = st.Data;
        e.Delta = at - st.LastPosition;
        e.Position = at;
        e.Hovered = hit;
        if (st.Pressed is not null)
        {
            e.Used = false;
            UiEvents.Execute<IPointerUpHandler, PointerEventData>(st.Pressed, e, static (h, ev) => h.OnPointerUp(ev));
        }
        if (!cancelled && st.ClickEligible && st.ClickTarget is not null && IsSelfOrAncestor(st.ClickTarget, hit))
            UiEvents.Bubble<IPointerClickHandler, PointerEventData>(st.ClickTarget, e, static (h, ev) => h.OnPointerClick(ev));
        if (st.Dragging && st.DragTarget is not null)
        {
            e.Used = false;
            UiEvents.Execute<IEndDragHandler, PointerEventData>(st.DragTarget, e, static (h, ev) => h.OnEndDrag(ev));
        }
        st.Reset();
    }
}
