using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Input;
using Countersteer.Engine.Platform;
using Countersteer.Engine.Rendering;

namespace Countersteer.Engine.Ui;

/// <summary>
/// The world's UI: its canvases, the pointer and keyboard routing, the selection, the layout pass
/// and the draw list. One per world (<see cref="Of"/>). Each frame, right after the input is read and
/// before any component's update, <see cref="ProcessInput"/> lays the trees out, hits the pointer
/// against them and sends the events; a press that lands on a raycast target is the UI's until it is
/// released, and game code reading the mouse or touches does not see it. The host calls
/// <see cref="BuildDrawList"/> after the frame and draws what it lists.
/// </summary>
/// <remarks>
/// One pass over the trees (canvases by <see cref="UiCanvas.SortOrder"/>, then each tree parent
/// before children in sibling order) lays out what changed, and lists the draw commands and the
/// raycast targets in the same back-to-front order; hits are looked up from the front. Rectangles
/// whose inputs did not change since the last pass keep their matrices, layout groups that measure
/// the same keep their placing and texts keep their lines, so a steady tree costs a walk.
/// Pointer routing: hover (enter and exit along the tree) is recomputed every frame; a press goes
/// to the hit object and bubbles to its parents until a handler uses it; the pressed object then
/// gets the release wherever the pointer is; a click follows only when the release is over the
/// object that would take the click and the pointer never moved further than
/// <see cref="DragThreshold"/>; moving further starts a drag on the nearest drag handler. Every
/// mouse button and every finger is its own pointer; a touch that merely echoes the mouse (the
/// desktop turns the left button into finger 0) is left to the mouse.
/// </remarks>
public sealed class UiSystem
{
    /// <summary>Pictures the game makes in code, by sprite name; the host draws them like files.</summary>
    public GeneratedSprites Sprites { get; } = new();

    private readonly GameWorld _world;
    private readonly List<UiCanvas> _canvases = new();
    private readonly List<Selectable> _selectables = new();
    private readonly List<Selectable> _reached = new();
    private readonly UiDrawList _drawList = new();
    // One reusable event object per kind: a handler may select (sending select events) while a submit is under way.
    private readonly UiEventData _selectEvent = new(), _submitEvent = new(), _cancelEvent = new();
    private readonly AxisEventData _axisEvent = new();

    private RaycastEntry[] _raycast = new RaycastEntry[128];
    private int _raycastCount;
    private int _nextCanvasOrder;
    private int _lastScreenW = -1, _lastScreenH = -1;

    private readonly PointerState _mouse = new(-1);
    private readonly PressState[] _mouseButtons = [new(), new(), new()];
    private readonly PointerState[] _touches = new PointerState[10];
    private Vector2 _lastMouse;
    private bool _mouseSeen;

    private float _prevH, _prevV;
    private MoveDirection _navHeld;
    private float _navTimer;

    private struct RaycastEntry
    {
        public Graphic Graphic;
        public UiRect Rect;
        public bool HasClip;
        public UiRectF Clip;
    }

    private struct Ctx
    {
        public float Alpha;
        public bool Interactable;
        public bool Blocks;
        public bool HasClip;
        public UiRectF Clip;
        public INavigationScope? Scope;
    }

    // The scopes the latest layout pass reached, in its order (back to front), and whether each could be used.
    private readonly List<(INavigationScope Scope, bool Usable)> _scopes = new();
    private INavigationScope? _lastTop;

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

    private UiSystem(GameWorld world)
    {
        _world = world;
        for (int i = 0; i < _touches.Length; i++) _touches[i] = new PointerState(0);
    }

    public static UiSystem Of(GameWorld world)
    {
        if (world.FindExtension<UiSystem>() is { } s) return s;
        s = new UiSystem(world);
        world.Extensions[typeof(UiSystem)] = s;
        return s;
    }

    /// <summary>Measures text for wrapping and best fit; the desktop installs its font's measurer.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = ApproximateTextMeasurer.Instance;

    /// <summary>Active canvases, in draw order after the last layout pass.</summary>
    public IReadOnlyList<UiCanvas> Canvases => _canvases;

    /// <summary>Active selectables (buttons, toggles, sliders, ...), in the order they became active.</summary>
    public IReadOnlyList<Selectable> Selectables => _selectables;

    /// <summary>The keyboard/gamepad selection, or null.</summary>
    public Selectable? Selected { get; private set; }

    /// <summary>Draw the selection frame: true once the player navigates with keys or a pad, false again when the mouse moves.</summary>
    public bool ShowSelection { get; set; }

    /// <summary>The pointer is over a raycast target this frame.</summary>
    public bool PointerOverUi { get; private set; }

    /// <summary>The UI took a press this frame or holds one from an earlier frame: game code must not act on it.</summary>
    public bool PointerConsumed { get; private set; }

    public UiDrawList DrawList => _drawList;

    /// <summary>Screen pixels a pressed pointer may move before the press becomes a drag (and no click follows).</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Seconds an arrow or stick is held before the selection moves again, then seconds between moves.</summary>
    public float NavigationRepeatDelay { get; set; } = 0.4f;
    public float NavigationRepeatRate { get; set; } = 0.1f;

    /// <summary>The text field that takes typed characters, or null.</summary>
    public InputField? FocusedField { get; internal set; }

    /// <summary>While set, the next key or gamepad button pressed goes to it and nowhere else (see <see cref="IKeyCaptureHandler"/>).</summary>
    public IKeyCaptureHandler? KeyCapture { get; set; }

    /// <summary>Number of layout passes run; elements reached by the latest one carry it.</summary>
    public int Pass { get; private set; }

    /// <summary>Gamepad buttons of the pad's cross (up, right, down, left).</summary>
    public const int PadUp = (int)PadButton.DpadUp, PadRight = (int)PadButton.DpadRight, PadDown = (int)PadButton.DpadDown, PadLeft = (int)PadButton.DpadLeft;

    /// <summary>The navigation scope the keys and the pad act in now (the front-most usable one), or null (see <see cref="INavigationScope"/>).</summary>
    public INavigationScope? TopScope
    {
        get
        {
            for (int i = _scopes.Count - 1; i >= 0; i--)
                if (_scopes[i].Usable) return _scopes[i].Scope;
            return null;
        }
    }

    /// <summary>A modal scope (a message box, a dialog) is on screen: what is under it must leave its keys alone.</summary>
    public bool ModalOpen
    {
        get
        {
            foreach ((INavigationScope scope, bool _) in _scopes)
                if (scope.Modal) return true;
            return false;
        }
    }

    internal void AddCanvas(UiCanvas c)
    {
        c.Order = _nextCanvasOrder++;
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    internal void RemoveCanvas(UiCanvas c) => _canvases.Remove(c);

    internal void AddSelectable(Selectable s)
    {
        if (!_selectables.Contains(s)) _selectables.Add(s);
    }

    internal void RemoveSelectable(Selectable s)
    {
        _selectables.Remove(s);
        if (ReferenceEquals(Selected, s)) SetSelected(null);
        if (ReferenceEquals(FocusedField, s)) FocusedField = null;
    }

    /// <summary>Moves the selection (null clears it), sending deselect and select.</summary>
    public void SetSelected(Selectable? s)
    {
        if (ReferenceEquals(Selected, s)) return;
        Selectable? old = Selected;
        Selected = s;
        if (old is not null)
        {
            _selectEvent.Used = false;
            Execute<IDeselectHandler, UiEventData>(old.SceneObject, _selectEvent, static (h, e) => h.OnDeselect(e));
        }
        if (s is not null && ReferenceEquals(Selected, s))
        {
            _selectEvent.Used = false;
            Execute<ISelectHandler, UiEventData>(s.SceneObject, _selectEvent, static (h, e) => h.OnSelect(e));
        }
    }

    /// <summary>Called by the world once a frame after input is read: layout, hit test, pointer and navigation events.</summary>
    public void ProcessInput()
    {
        Layout();
        float dt = _world.Time.UnscaledDeltaTime;
        if (Selected is { } sel && !sel.IsInteractable()) LetGo(sel);
        FollowTopScope();
        ProcessPointers();
        ProcessKeys(dt);
        for (int i = 0; i < _selectables.Count; i++) _selectables[i].UpdateVisuals(dt, ShowSelection);
    }

    // ---------------------------------------------------------------- layout pass

    /// <summary>Lays out every active canvas for the current screen size.</summary>
    public void Layout()
    {
        IScreen screen = Screen.Of(_world);
        Layout(screen.Width, screen.Height);
    }

    public void Layout(int screenWidth, int screenHeight)
    {
        Pass++;
        _lastScreenW = screenWidth;
        _lastScreenH = screenHeight;
        SortCanvases();
        _drawList.Clear();
        _raycastCount = 0;
        _reached.Clear();
        _scopes.Clear();
        for (int i = 0; i < _canvases.Count; i++) LayoutCanvas(_canvases[i], screenWidth, screenHeight);
    }

    // Stable by creation order among equal sort orders; an insertion sort allocates nothing.
    private void SortCanvases()
    {
        for (int i = 1; i < _canvases.Count; i++)
        {
            UiCanvas c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && Later(_canvases[j], c))
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }

    private static bool Later(UiCanvas a, UiCanvas b) => a.SortOrder != b.SortOrder ? a.SortOrder > b.SortOrder : a.Order > b.Order;

    private void LayoutCanvas(UiCanvas c, int screenWidth, int screenHeight)
    {
        Vector2 r = c.ReferenceResolution;
        float m = Math.Clamp(c.MatchWidthOrHeight, 0f, 1f);
        float logW = MathF.Log2(Math.Max(1, screenWidth) / r.X), logH = MathF.Log2(Math.Max(1, screenHeight) / r.Y);
        float f = MathF.Pow(2f, (1f - m) * logW + m * logH);
        c.ScaleFactor = f;
        c.Size = new Vector2(screenWidth / f, screenHeight / f);
        UiRect? root = UiNode.Of(c.SceneObject).Rect;
        if (root is null) return;
        var rect = new UiRectF(0, 0, c.Size.X, c.Size.Y);
        Matrix3x2 m2s = Matrix3x2.CreateScale(f);
        if (root.Rect != rect || root.LocalToScreen != m2s || root.CacheParent is not null)
        {
            root.Rect = rect;
            root.LocalToScreen = m2s;
            root.ScreenToLocalValid = Matrix3x2.Invert(m2s, out root.ScreenToLocal);
            root.ScreenRect = new UiRectF(0, 0, screenWidth, screenHeight);
            root.CacheParent = null;
            root.Stamp++;
        }
        var ctx = new Ctx { Alpha = 1f, Interactable = true, Blocks = true };
        Visit(c.SceneObject, UiNode.Of(c.SceneObject), root, null, null, ctx);
    }

    private void Visit(SceneObject o, UiNode node, UiRect rect, UiRect? parent, LayoutGroup? parentGroup, Ctx ctx)
    {
        CanvasGroup? group = node.Group is { Enabled: true } g0 ? g0 : null;
        LayoutGroup? layout = node.Layout is { Enabled: true } l0 ? l0 : null;
        ScrollRect? scroll = node.Scroll is { Enabled: true } s0 ? s0 : null;
        bool mask = node.Mask is { Enabled: true };

        if (group is not null)
        {
            if (group.IgnoreParentGroups)
            {
                ctx.Alpha = group.Alpha;
                ctx.Interactable = group.Interactable;
                ctx.Blocks = group.BlocksRaycasts;
            }
            else
            {
                ctx.Alpha *= group.Alpha;
                ctx.Interactable &= group.Interactable;
                ctx.Blocks &= group.BlocksRaycasts;
            }
        }

        if (node.Scope is { } scope && node.ScopeComponent is { IsActiveAndEnabled: true })
        {
            ctx.Scope = scope;
            _scopes.Add((scope, ctx.Interactable));
        }

        if (parent is not null) Prepare(rect, parent, parentGroup, layout, Pass);
        layout?.Arrange(rect, Pass);
        if (scroll?.Content is { } content && !ReferenceEquals(content, rect) && content.Transform.IsChildOf(o.Transform))
        {
            // The range needs the content's size before the content is placed with the offset.
            PrepareChain(content.Transform, o.Transform);
            scroll.Apply(rect);
        }

        rect.ReachedPass = Pass;
        rect.PassAlpha = ctx.Alpha;
        rect.PassInteractable = ctx.Interactable;
        rect.PassHasClip = ctx.HasClip;
        rect.PassClip = ctx.Clip;

        Graphic[] graphics = node.Graphics;
        if (graphics.Length > 0)
        {
            Vector2 size = rect.Size;
            for (int i = 0; i < graphics.Length; i++)
            {
                Graphic gr = graphics[i];
                if (!gr.Enabled || gr.IsDestroyed) continue;
                if (gr is Text t) TextLayout.Ensure(t, size.X, size.Y, TextMeasurer);
                gr.EffectiveAlpha = ctx.Alpha;
                AddDraw(gr, rect, ctx);
                if (gr.RaycastTarget && ctx.Blocks) AddRaycast(gr, rect, ctx);
            }
        }
        Selectable[] selectables = node.Selectables;
        for (int i = 0; i < selectables.Length; i++)
        {
            Selectable sel = selectables[i];
            if (!sel.Enabled || sel.IsDestroyed) continue;
            sel.GroupsAllowInteraction = ctx.Interactable;
            sel.PassScope = ctx.Scope;
            _reached.Add(sel);
        }

        if (mask)
        {
            UiRectF sr = rect.ScreenRect;
            ctx.Clip = ctx.HasClip ? Intersect(ctx.Clip, sr) : sr;
            ctx.HasClip = true;
        }

        List<Transform> children = o.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            SceneObject child = children[i].SceneObject;
            if (!child.ActiveSelf) continue;
            UiNode cn = UiNode.Of(child);
            // A nested canvas is its own tree, drawn in its own sort order.
            if (cn.Rect is not { } cr || cn.Canvas is { Enabled: true }) continue;
            Visit(child, cn, cr, rect, layout, ctx);
        }
    }

    private void PrepareChain(Transform t, Transform top)
    {
        Transform? p = t.Parent;
        if (p is null) return;
        if (!ReferenceEquals(p, top)) PrepareChain(p, top);
        UiNode pn = UiNode.Of(p.SceneObject), n = UiNode.Of(t.SceneObject);
        if (pn.Rect is not { } pr || n.Rect is not { } r) return;
        LayoutGroup? pg = pn.Layout is { Enabled: true } l ? l : null;
        if (!ReferenceEquals(p, top)) pg?.Arrange(pr, Pass);
        Prepare(r, pr, pg, n.Layout is { Enabled: true } own ? own : null, Pass);
    }

    /// <summary>Its own group's fit, then the rectangle and matrices against the parent, recomputed only when an input changed.</summary>
    private static void Prepare(UiRect rect, UiRect parent, LayoutGroup? parentGroup, LayoutGroup? own, int pass)
    {
        bool driven = rect.DrivenBy is not null && ReferenceEquals(rect.DrivenBy, parentGroup);
        if (own is { FitContent: true })
        {
            // Measured against the size the rectangle has before the fit (a grid needs its width).
            Vector2 before = driven
                ? new Vector2(rect.DrivenRect.Width, rect.DrivenRect.Height)
                : (rect.AnchorMax - rect.AnchorMin) * parent.Size + rect.SizeDelta;
            Vector2 content = own.MeasureContent(rect, before, pass);
            rect.SetFit(own, own.MainAxis == 0 ? content.X : float.NaN, own.MainAxis == 1 ? content.Y : float.NaN);
        }
        else if (rect.FitBy is not null) rect.SetFit(null, float.NaN, float.NaN);

        if (rect.CacheVersion == rect.Version && ReferenceEquals(rect.CacheParent, parent) && rect.CacheParentStamp == parent.Stamp
            && rect.CacheDriven == driven)
            return;

        UiRectF p = parent.Rect;
        Vector2 ps = new(p.Width, p.Height);
        Vector2 size, pivotPos;
        if (driven)
        {
            UiRectF d = rect.DrivenRect;
            size = new Vector2(d.Width, d.Height);
            pivotPos = new Vector2(d.X, d.Y) + rect.Pivot * size;
        }
        else
        {
            Vector2 aMin = rect.AnchorMin * ps, aMax = rect.AnchorMax * ps;
            size = aMax - aMin + rect.SizeDelta;
            if (!float.IsNaN(rect.FitWidth)) size.X = rect.FitWidth;
            if (!float.IsNaN(rect.FitHeight)) size.Y = rect.FitHeight;
            pivotPos = aMin + rect.Pivot * (aMax - aMin) + rect.AnchoredPosition;
        }
        pivotPos -= rect.ScrollOffset;
        Vector2 min = pivotPos - rect.Pivot * size;
        rect.Rect = new UiRectF(min.X, min.Y, size.X, size.Y);
        // Own space (origin at the top-left corner) → parent space: about the pivot, scale then rotate.
        Vector2 pivotLocal = rect.Pivot * size;
        Matrix3x2 local = Matrix3x2.CreateTranslation(-pivotLocal)
            * Matrix3x2.CreateScale(rect.Scale)
            * Matrix3x2.CreateRotation(rect.Rotation * MathF.PI / 180f)
            * Matrix3x2.CreateTranslation(pivotPos);
        rect.LocalToScreen = local * parent.LocalToScreen;
        rect.ScreenToLocalValid = Matrix3x2.Invert(rect.LocalToScreen, out rect.ScreenToLocal);
        rect.ScreenRect = Bounds(rect.LocalToScreen, size);
        rect.CacheVersion = rect.Version;
        rect.CacheParent = parent;
        rect.CacheParentStamp = parent.Stamp;
        rect.CacheDriven = driven;
        rect.Stamp++;
    }

    private static UiRectF Bounds(Matrix3x2 m, Vector2 size)
    {
        Vector2 a = Vector2.Transform(Vector2.Zero, m), b = Vector2.Transform(new Vector2(size.X, 0), m);
        Vector2 c = Vector2.Transform(size, m), d = Vector2.Transform(new Vector2(0, size.Y), m);
        Vector2 min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new UiRectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    private static UiRectF Intersect(UiRectF a, UiRectF b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new UiRectF(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    private void AddDraw(Graphic gr, UiRect rect, in Ctx ctx)
    {
        if (ctx.Alpha <= 0f) return;
        Color tint = gr.TintColor, c = gr.Color;
        float a = c.A * tint.A * ctx.Alpha;
        if (a <= 0f) return;
        if (ctx.HasClip && (ctx.Clip.Width <= 0f || ctx.Clip.Height <= 0f)) return;
        ref UiDrawCommand cmd = ref _drawList.Add();
        cmd.Graphic = gr;
        cmd.Transform = rect.LocalToScreen;
        cmd.Size = rect.Size;
        cmd.Color = new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, a);
        cmd.HasClip = ctx.HasClip;
        cmd.Clip = ctx.Clip;
    }

    private void AddRaycast(Graphic gr, UiRect rect, in Ctx ctx)
    {
        if (_raycastCount == _raycast.Length) Array.Resize(ref _raycast, _raycast.Length * 2);
        ref RaycastEntry e = ref _raycast[_raycastCount++];
        e.Graphic = gr;
        e.Rect = rect;
        e.HasClip = ctx.HasClip;
        e.Clip = ctx.Clip;
    }

    /// <summary>The topmost raycast target under a screen point (pixels, origin top-left), or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        for (int i = _raycastCount - 1; i >= 0; i--)
        {
            ref RaycastEntry e = ref _raycast[i];
            if (e.HasClip && !e.Clip.Contains(screenPoint)) continue;
            if (e.Graphic.IsDestroyed || !e.Graphic.Enabled) continue;
            if (e.Rect.ContainsScreenPoint(screenPoint)) return e.Graphic;
        }
        return null;
    }

    /// <summary>Lays out and fills <see cref="DrawList"/> back to front. Allocates nothing in steady state.</summary>
    public UiDrawList BuildDrawList()
    {
        Layout();
        if (ShowSelection && Selected is { } s && IsShown(s) && s.GetComponent<UiRect>() is { } r) _drawList.SelectionFrame = r.ScreenRect;
        return _drawList;
    }

    /// <summary>Reached by the latest layout pass (faded out or not).</summary>
    private bool IsReached(Selectable s) => s.IsActiveAndEnabled && s.GetComponent<UiRect>() is { } r && r.ReachedPass == Pass;

    /// <summary>Reached by the latest layout pass and not faded out.</summary>
    internal bool IsShown(Selectable s) =>
        s.IsActiveAndEnabled && s.GetComponent<UiRect>() is { } r && r.ReachedPass == Pass && r.PassAlpha > 0f;

    // ---------------------------------------------------------------- events

    internal static bool Execute<T, TData>(SceneObject o, TData e, Action<T, TData> call) where T : class where TData : UiEventData
    {
        bool any = false;
        IReadOnlyList<Component> comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (c is T h && c.IsActiveAndEnabled)
            {
                call(h, e);
                any = true;
            }
        }
        return any;
    }

    /// <summary>Sends to <paramref name="start"/>, then its parents, until a handler uses the event; returns the object where it was used.</summary>
    internal static SceneObject? Bubble<T, TData>(SceneObject? start, TData e, Action<T, TData> call) where T : class where TData : UiEventData
    {
        e.Used = false;
        for (Transform? t = start?.Transform; t is not null; t = t.Parent)
        {
            if (Execute(t.SceneObject, e, call) && e.Used) return t.SceneObject;
        }
        return null;
    }

    /// <summary>The first object from <paramref name="start"/> up with an enabled handler of that kind.</summary>
    internal static SceneObject? FindHandler<T>(SceneObject? start) where T : class
    {
        for (Transform? t = start?.Transform; t is not null; t = t.Parent)
        {
            IReadOnlyList<Component> comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return t.SceneObject;
        }
        return null;
    }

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

    private Vector2 ToUi(Vector2 p) => new(p.X, _lastScreenH - p.Y);

    private void ProcessPointers()
    {
        InputState input = _world.Input;
        bool consumed = false;

        Vector2 mouse = ToUi(input.MousePosition);
        if (_mouseSeen && mouse != _lastMouse) ShowSelection = false;
        _mouseSeen = true;
        _lastMouse = mouse;
        SceneObject? hit = Raycast(mouse)?.SceneObject;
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
            Bubble<IScrollHandler, PointerEventData>(hit, e, static (h, ev) => h.OnScroll(ev));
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
            SceneObject? th = Raycast(at)?.SceneObject;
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
            Execute<IPointerExitHandler, PointerEventData>(t.SceneObject, e, static (h, ev) => h.OnPointerExit(ev));
        }
        for (Transform? t = now?.Transform; t is not null; t = t.Parent)
        {
            if (IsSelfOrAncestor(t.SceneObject, old)) break;
            e.Used = false;
            Execute<IPointerEnterHandler, PointerEventData>(t.SceneObject, e, static (h, ev) => h.OnPointerEnter(ev));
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
        if (button == PointerButton.Left && Selected is not null)
        {
            Selectable? under = SelectableAbove(hit);
            if (!ReferenceEquals(under, Selected)) SetSelected(null);
        }

        SceneObject? took = Bubble<IPointerDownHandler, PointerEventData>(hit, e, static (h, ev) => h.OnPointerDown(ev));
        st.ClickTarget = FindHandler<IPointerClickHandler>(hit);
        st.Pressed = took ?? st.ClickTarget;
        st.DragTarget = FindDragHandler(hit);
        e.Pressed = st.Pressed;
        if (st.DragTarget is not null)
        {
            e.Used = false;
            Execute<IInitializePotentialDragHandler, PointerEventData>(st.DragTarget, e, static (h, ev) => h.OnInitializePotentialDrag(ev));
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
        bool far = Vector2.DistanceSquared(at, st.PressPosition) >= DragThreshold * DragThreshold;
        if (far) st.ClickEligible = false;
        if (!st.Dragging && st.DragTarget is not null && (far || (!e.UseDragThreshold && at != st.PressPosition)))
        {
            st.Dragging = true;
            e.Dragging = true;
            st.ClickEligible = false;
            SceneObject? took = Bubble<IBeginDragHandler, PointerEventData>(st.DragTarget, e, static (h, ev) => h.OnBeginDrag(ev));
            if (took is not null) st.DragTarget = took;
            // A drag taken by something other than the pressed element ends that press.
            if (st.Pressed is not null && !ReferenceEquals(st.Pressed, st.DragTarget))
            {
                e.Used = false;
                Execute<IPointerUpHandler, PointerEventData>(st.Pressed, e, static (h, ev) => h.OnPointerUp(ev));
                st.Pressed = null;
                e.Pressed = null;
            }
            // The drag starts from the press point: the move so far is part of it.
            e.Delta = at - st.PressPosition;
        }
        if (st.Dragging && st.DragTarget is not null && e.Delta != Vector2.Zero)
        {
            e.Used = false;
            Execute<IDragHandler, PointerEventData>(st.DragTarget, e, static (h, ev) => h.OnDrag(ev));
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
            Execute<IPointerUpHandler, PointerEventData>(st.Pressed, e, static (h, ev) => h.OnPointerUp(ev));
        }
        if (!cancelled && st.ClickEligible && st.ClickTarget is not null && IsSelfOrAncestor(st.ClickTarget, hit))
            Bubble<IPointerClickHandler, PointerEventData>(st.ClickTarget, e, static (h, ev) => h.OnPointerClick(ev));
        if (st.Dragging && st.DragTarget is not null)
        {
            e.Used = false;
            Execute<IEndDragHandler, PointerEventData>(st.DragTarget, e, static (h, ev) => h.OnEndDrag(ev));
        }
        st.Reset();
    }

    // ---------------------------------------------------------------- keys and navigation

    private void ProcessKeys(float dt)
    {
        InputState input = _world.Input;
        // A player at the pad sees where the selection is (and the front scope's entry is picked for them). The press
        // that picks it only shows it: it neither presses nor moves from what it just picked.
        bool woke = false;
        if (input.PadActivity && input.Enabled && !ShowSelection)
        {
            ShowSelection = true;
            Selectable? before = Selected;
            FollowTopScope();
            woke = !ReferenceEquals(before, Selected);
        }
        InputField? field = FocusedField;
        if (field is not null && (!field.IsActiveAndEnabled || !field.IsInteractable()))
        {
            field.EndEdit(commit: true);
            field = FocusedField;
        }
        if (field is not null)
        {
            field.ProcessTyping(input);
            // Everything typed belongs to the field, not to the game.
            input.ConsumeAllKeys();
            input.ConsumeButton("Submit");
            input.ConsumeButton("Cancel");
            _navHeld = MoveDirection.None;
            _prevH = input.RawMenuAxis("Horizontal", PadAxis.LeftX);
            _prevV = input.RawMenuAxis("Vertical", PadAxis.LeftY);
            return;
        }

        if (KeyCapture is { } capture)
        {
            Key pressed = Key.None;
            for (int k = 1; k < (int)Key.Count && pressed == Key.None; k++)
                if (input.RawKeyDown((Key)k)) pressed = (Key)k;
            int button = -1;
            for (int j = 0; j < InputFrame.JoystickButtonCount && button < 0; j++)
                if (input.RawJoystickButtonDown(j)) button = j;
            input.ConsumeAllKeys();
            for (int j = 0; j < InputFrame.JoystickButtonCount; j++) input.ConsumeJoystickButton(j);
            input.ConsumeButton("Submit");
            input.ConsumeButton("Cancel");
            _navHeld = MoveDirection.None;
            _prevH = input.RawMenuAxis("Horizontal", PadAxis.LeftX);
            _prevV = input.RawMenuAxis("Vertical", PadAxis.LeftY);
            if (pressed != Key.None) capture.OnKeyCaptured(pressed);
            else if (button >= 0) capture.OnJoystickButtonCaptured(button);
            return;
        }

        MoveDirection dir = NavigationDirection(input, dt);
        if (woke)
        {
            if (dir != MoveDirection.None) ConsumeDirection(input, dir);
            input.ConsumeButton("Submit");
            return;
        }
        if (dir != MoveDirection.None) Navigate(input, dir);

        Selectable? sel = Selected;
        if (sel is not null && IsShown(sel) && input.RawButtonDown("Submit"))
        {
            _submitEvent.FromGamepad = input.RawButtonDownFromPad("Submit");
            if (Bubble<ISubmitHandler, UiEventData>(sel.SceneObject, _submitEvent, static (h, e) => h.OnSubmit(e)) is not null)
                input.ConsumeButton("Submit");
        }
        sel = Selected;
        if (sel is not null && IsShown(sel) && input.RawButtonDown("Cancel"))
        {
            _cancelEvent.FromGamepad = input.RawButtonDownFromPad("Cancel");
            // Unused, the key stays the game's (a window stack going back on Escape).
            if (Bubble<ICancelHandler, UiEventData>(sel.SceneObject, _cancelEvent, static (h, e) => h.OnCancel(e)) is not null)
                input.ConsumeButton("Cancel");
        }
    }

    private MoveDirection NavigationDirection(InputState input, float dt)
    {
        float h = input.RawMenuAxis("Horizontal", PadAxis.LeftX), v = input.RawMenuAxis("Vertical", PadAxis.LeftY);
        MoveDirection pressed =
            input.RawKeyDown(Key.UpArrow) || (v > 0f && _prevV <= 0f) || input.RawJoystickButtonDown(PadUp) ? MoveDirection.Up
            : input.RawKeyDown(Key.DownArrow) || (v < 0f && _prevV >= 0f) || input.RawJoystickButtonDown(PadDown) ? MoveDirection.Down
            : input.RawKeyDown(Key.LeftArrow) || (h < 0f && _prevH >= 0f) || input.RawJoystickButtonDown(PadLeft) ? MoveDirection.Left
            : input.RawKeyDown(Key.RightArrow) || (h > 0f && _prevH <= 0f) || input.RawJoystickButtonDown(PadRight) ? MoveDirection.Right
            : MoveDirection.None;
        _prevH = h;
        _prevV = v;
        MoveDirection held =
            v > 0f || input.RawJoystickButton(PadUp) ? MoveDirection.Up
            : v < 0f || input.RawJoystickButton(PadDown) ? MoveDirection.Down
            : h < 0f || input.RawJoystickButton(PadLeft) ? MoveDirection.Left
            : h > 0f || input.RawJoystickButton(PadRight) ? MoveDirection.Right
            : MoveDirection.None;
        if (pressed != MoveDirection.None)
        {
            _navHeld = pressed;
            _navTimer = NavigationRepeatDelay;
            return pressed;
        }
        if (held == MoveDirection.None || held != _navHeld)
        {
            _navHeld = held;
            _navTimer = NavigationRepeatDelay;
            return MoveDirection.None;
        }
        _navTimer -= dt;
        if (_navTimer > 0f) return MoveDirection.None;
        _navTimer += NavigationRepeatRate;
        return held;
    }

    private void Navigate(InputState input, MoveDirection dir)
    {
        bool used;
        Selectable? sel = Selected;
        if (sel is null || !IsShown(sel))
        {
            Selectable? first = TopScope is { } top ? EntryOf(top) : FirstSelectable();
            used = first is not null;
            if (first is not null) SetSelected(first);
        }
        else
        {
            _axisEvent.Direction = dir;
            used = Bubble<IMoveHandler, AxisEventData>(sel.SceneObject, _axisEvent, static (h, e) => h.OnMove(e)) is not null;
        }
        if (!used) return;
        ShowSelection = true;
        ConsumeDirection(input, dir);
    }

    // The arrows, the stick's axis and the pad's cross of that direction's axis are the UI's until let go.
    private static void ConsumeDirection(InputState input, MoveDirection dir)
    {
        bool horizontal = dir is MoveDirection.Left or MoveDirection.Right;
        input.ConsumeAxis(horizontal ? "Horizontal" : "Vertical");
        if (horizontal)
        {
            input.ConsumeKey(Key.LeftArrow);
            input.ConsumeKey(Key.RightArrow);
            input.ConsumeJoystickButton(PadLeft);
            input.ConsumeJoystickButton(PadRight);
        }
        else
        {
            input.ConsumeKey(Key.UpArrow);
            input.ConsumeKey(Key.DownArrow);
            input.ConsumeJoystickButton(PadUp);
            input.ConsumeJoystickButton(PadDown);
        }
    }

    private bool Navigable(Selectable s) =>
        s.Navigation != NavigationMode.None && s.IsInteractable() && IsShown(s);

    // ---------------------------------------------------------------- scopes

    // A selection that can no longer be used is let go. Its window going away (a group) leaves it as that scope's
    // selection for the return; a control that itself stops taking presses (the choice just made in a row of choices)
    // hands the selection to the nearest control beside it while keys or a pad are in use.
    private void LetGo(Selectable sel)
    {
        INavigationScope? scope = sel.PassScope;
        if (!sel.GroupsAllowInteraction || scope is null)
        {
            if (scope is not null) scope.LastSelection = sel;
            SetSelected(null);
            return;
        }
        SetSelected(ShowSelection ? NearestTo(sel) : null);
    }

    private Selectable? NearestTo(Selectable from)
    {
        if (from.GetComponent<UiRect>() is not { } fr) return null;
        Selectable? best = null;
        float bestD = float.MaxValue;
        for (int i = 0; i < _reached.Count; i++)
        {
            Selectable s = _reached[i];
            if (ReferenceEquals(s, from) || !ReferenceEquals(s.PassScope, from.PassScope) || !Navigable(s) || s.GetComponent<UiRect>() is not { } r) continue;
            float d = Vector2.DistanceSquared(r.ScreenCenter, fr.ScreenCenter);
            if (d < bestD)
            {
                bestD = d;
                best = s;
            }
        }
        return best;
    }

    // When another scope comes to the front, the one left keeps its selection for its return, and the selection
    // moves into the new one while keys or a pad are in use (a mouse player's selection is simply let go). While keys
    // or a pad are in use and nothing usable is selected, the front scope's entry is selected.
    private void FollowTopScope()
    {
        INavigationScope? top = TopScope;
        Selectable? sel = Selected;
        if (!ReferenceEquals(top, _lastTop))
        {
            if (_lastTop is not null && sel is not null && ReferenceEquals(sel.PassScope, _lastTop)) _lastTop.LastSelection = sel;
            _lastTop = top;
            if (top is not null && (sel is null || !ReferenceEquals(sel.PassScope, top) || !IsReached(sel)))
                SetSelected(ShowSelection ? EntryOf(top) : null);
            return;
        }
        if (top is not null && ShowSelection && (sel is null || !IsShown(sel))) SetSelected(EntryOf(top) ?? sel);
    }

    /// <summary>Where the selection enters <paramref name="scope"/>: its last selection, its default, its top-left selectable; null when none can take it.</summary>
    public Selectable? EntryOf(INavigationScope scope)
    {
        if (scope.LastSelection is { } last && InScope(last, scope)) return last;
        if (scope.DefaultSelection is { } d && InScope(d, scope)) return d;
        return FirstSelectable(scope);
    }

    private bool InScope(Selectable s, INavigationScope scope) => !s.IsDestroyed && Navigable(s) && ReferenceEquals(s.PassScope, scope);

    /// <summary>The top-left-most navigable selectable on screen (top edge first, then left), or null.</summary>
    public Selectable? FirstSelectable() => FirstSelectable(null, anyScope: true);

    /// <summary>The top-left-most navigable selectable of <paramref name="scope"/> (null: of no scope), or null.</summary>
    public Selectable? FirstSelectable(INavigationScope? scope) => FirstSelectable(scope, anyScope: false);

    private Selectable? FirstSelectable(INavigationScope? scope, bool anyScope)
    {
        Selectable? best = null;
        Vector2 bestAt = default;
        for (int i = 0; i < _reached.Count; i++)
        {
            Selectable s = _reached[i];
            if (!anyScope && !ReferenceEquals(s.PassScope, scope)) continue;
            if (!Navigable(s) || s.GetComponent<UiRect>() is not { } r) continue;
            Vector2 at = r.ScreenRect.Min;
            if (best is null || at.Y < bestAt.Y - 0.5f || (MathF.Abs(at.Y - bestAt.Y) <= 0.5f && at.X < bestAt.X))
            {
                best = s;
                bestAt = at;
            }
        }
        return best;
    }

    /// <summary>
    /// The navigable selectable of <paramref name="from"/>'s navigation scope nearest from it strictly in the
    /// direction, centre to centre, where a step sideways counts twice a step along (so the next one in a row
    /// beats a nearer one on the diagonal), or null.
    /// </summary>
    internal Selectable? FindNearest(Selectable from, MoveDirection dir)
    {
        if (from.GetComponent<UiRect>() is not { } fr) return null;
        Vector2 origin = fr.ScreenCenter;
        Vector2 d = dir switch
        {
            MoveDirection.Left => new Vector2(-1, 0),
            MoveDirection.Right => new Vector2(1, 0),
            MoveDirection.Up => new Vector2(0, -1),
            MoveDirection.Down => new Vector2(0, 1),
            _ => Vector2.Zero,
        };
        if (d == Vector2.Zero) return null;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _reached.Count; i++)
        {
            Selectable s = _reached[i];
            // Within the scope it is in: the arrows never leave a dialog for the window under it.
            if (ReferenceEquals(s, from) || !ReferenceEquals(s.PassScope, from.PassScope) || !Navigable(s) || s.GetComponent<UiRect>() is not { } r) continue;
            Vector2 to = r.ScreenCenter - origin;
            float along = Vector2.Dot(to, d);
            if (along <= 0.5f) continue;
            float across = MathF.Abs(to.X * d.Y - to.Y * d.X);
            float score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = s;
            }
        }
        return best;
    }
}
