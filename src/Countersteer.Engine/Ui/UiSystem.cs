using System.Numerics;
using Countersteer.Engine.Core;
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
public sealed class UiSystem
{
    private readonly GameWorld _world;
    private readonly List<UiCanvas> _canvases = new();
    private readonly List<Selectable> _selectables = new();
    private readonly UiDrawList _drawList = new();

    private UiSystem(GameWorld world) => _world = world;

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

    internal void AddCanvas(UiCanvas c)
    {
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
    }

    /// <summary>Moves the selection (null clears it), sending deselect and select.</summary>
    public void SetSelected(Selectable? s)
    {
        if (ReferenceEquals(Selected, s)) return;
        Selectable? old = Selected;
        Selected = s;
        old?.OnDeselect(new UiEventData());
        s?.OnSelect(new UiEventData());
    }

    /// <summary>Called by the world once a frame after input is read: layout, hit test, pointer and navigation events.</summary>
    public void ProcessInput()
    {
        Layout();
        // Pointer routing, capture, consumption and navigation come with the event system.
    }

    /// <summary>The topmost raycast target under a screen point (pixels, origin top-left), or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint) => null;

    /// <summary>Lays out every active canvas for the current screen size.</summary>
    public void Layout()
    {
        IScreen screen = Screen.Of(_world);
        Layout(screen.Width, screen.Height);
    }

    public void Layout(int screenWidth, int screenHeight)
    {
        _canvases.Sort(static (a, b) => a.SortOrder.CompareTo(b.SortOrder));
        foreach (UiCanvas c in _canvases)
        {
            Vector2 r = c.ReferenceResolution;
            float m = Math.Clamp(c.MatchWidthOrHeight, 0f, 1f);
            float logW = MathF.Log2(Math.Max(1, screenWidth) / r.X), logH = MathF.Log2(Math.Max(1, screenHeight) / r.Y);
            float f = MathF.Pow(2f, (1f - m) * logW + m * logH);
            c.ScaleFactor = f;
            c.Size = new Vector2(screenWidth / f, screenHeight / f);
            UiRect? root = c.GetComponent<UiRect>();
            if (root is null) continue;
            root.Rect = new UiRectF(0, 0, c.Size.X, c.Size.Y);
            root.LocalToScreen = Matrix3x2.CreateScale(f);
            root.ScreenRect = new UiRectF(0, 0, screenWidth, screenHeight);
            foreach (Transform child in c.Transform.ChildList) LayoutChild(child.SceneObject, root);
        }
    }

    private static void LayoutChild(SceneObject o, UiRect parent)
    {
        if (!o.ActiveSelf) return;
        UiRect? rect = o.GetComponent<UiRect>();
        if (rect is null) return;
        UiRectF p = parent.Rect;
        Vector2 ps = new(p.Width, p.Height);
        Vector2 aMin = rect.AnchorMin * ps, aMax = rect.AnchorMax * ps;
        Vector2 size = aMax - aMin + rect.SizeDelta;
        Vector2 pivotPos = aMin + rect.Pivot * (aMax - aMin) + rect.AnchoredPosition;
        Vector2 min = pivotPos - rect.Pivot * size;
        rect.Rect = new UiRectF(min.X, min.Y, size.X, size.Y);
        // Own space (origin at the top-left corner) → parent space: about the pivot, scale then rotate.
        Vector2 pivotLocal = rect.Pivot * size;
        Matrix3x2 local = Matrix3x2.CreateTranslation(-pivotLocal)
            * Matrix3x2.CreateScale(rect.Scale)
            * Matrix3x2.CreateRotation(rect.Rotation * MathF.PI / 180f)
            * Matrix3x2.CreateTranslation(pivotPos);
        rect.LocalToScreen = local * parent.LocalToScreen;
        rect.ScreenRect = Bounds(rect.LocalToScreen, size);
        foreach (Transform child in o.Transform.ChildList) LayoutChild(child.SceneObject, rect);
    }

    private static UiRectF Bounds(Matrix3x2 m, Vector2 size)
    {
        Vector2 a = Vector2.Transform(Vector2.Zero, m), b = Vector2.Transform(new Vector2(size.X, 0), m);
        Vector2 c = Vector2.Transform(size, m), d = Vector2.Transform(new Vector2(0, size.Y), m);
        Vector2 min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new UiRectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>Lays out and fills <see cref="DrawList"/> back to front. Allocates nothing in steady state.</summary>
    public UiDrawList BuildDrawList()
    {
        Layout();
        _drawList.Clear();
        foreach (UiCanvas c in _canvases) AddDraws(c.SceneObject, 1f);
        return _drawList;
    }

    private void AddDraws(SceneObject o, float alpha)
    {
        if (!o.ActiveSelf) return;
        if (o.GetComponent<CanvasGroup>() is { } g) alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
        if (alpha <= 0f) return;
        UiRect? rect = o.GetComponent<UiRect>();
        if (rect is not null)
        {
            foreach (Component comp in o.Components)
            {
                if (comp is not Graphic gr || !gr.Enabled) continue;
                gr.EffectiveAlpha = alpha;
                ref UiDrawCommand cmd = ref _drawList.Add();
                cmd.Graphic = gr;
                cmd.Transform = rect.LocalToScreen;
                cmd.Size = rect.Size;
                Color tint = gr.TintColor;
                cmd.Color = new Color(gr.Color.R * tint.R, gr.Color.G * tint.G, gr.Color.B * tint.B, gr.Color.A * tint.A * alpha);
                cmd.HasClip = false;
            }
        }
        foreach (Transform child in o.Transform.ChildList) AddDraws(child.SceneObject, alpha);
    }
}
