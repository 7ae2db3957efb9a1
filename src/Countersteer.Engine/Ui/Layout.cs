using System.Numerics;
using Countersteer.Engine.Core;

namespace Countersteer.Engine.Ui;

/// <summary>Space inside a layout group's rectangle, canvas units.</summary>
public readonly record struct UiPadding(float Left, float Top, float Right, float Bottom)
{
    public static UiPadding All(float p) => new(p, p, p, p);
}

/// <summary>
/// Sizes a child inside a layout group: the group gives each child its preferred size (its own
/// rectangle's size when not set), then shares what is left by the flexible weights.
/// </summary>
public sealed class LayoutElement : Component
{
    /// <summary>Negative: not set.</summary>
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleWidth { get; set; }
    public float FlexibleHeight { get; set; }

    /// <summary>Left out of the group's layout (placed by hand).</summary>
    public bool IgnoreLayout { get; set; }
}

/// <summary>
/// Places its active children's rectangles (those without <see cref="LayoutElement.IgnoreLayout"/>)
/// inside its own, measured then arranged in the layout pass, only when something changed.
/// A placed child keeps its own anchors and size: the group's placing takes their place until the
/// child leaves the group. A child's preferred size is its <see cref="LayoutElement"/>'s, else the
/// content size of its own layout group, else the size its anchors and size delta give it.
/// </summary>
public abstract class LayoutGroup : Component
{
    public UiPadding Padding { get; set; }
    public float Spacing { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Stretch children across the other axis (width in a vertical group, height in a horizontal one).</summary>
    public bool ChildForceExpandCross { get; set; } = true;

    /// <summary>Resize this group's own rectangle along the main axis to fit the children (lists in scroll views).</summary>
    public bool FitContent { get; set; }

    // Per child this pass: preferred and flexible sizes (grown once, reused).
    private protected Vector2[] Pref = new Vector2[8];
    private protected Vector2[] Flex = new Vector2[8];
    private protected UiRect[] Rects = new UiRect[8];
    private int _signature;
    private bool _arranged;

    /// <summary>0 for horizontal, 1 for vertical: the axis <see cref="FitContent"/> resizes.</summary>
    internal abstract int MainAxis { get; }

    /// <summary>The size the children need, padding included, for the group's own size <paramref name="size"/> (before any fit).</summary>
    internal Vector2 MeasureContent(UiRect own, Vector2 size, int pass)
    {
        // Measured once a pass per size: a nested list is asked by its parent and by its own fit.
        if (pass == _measuredPass && size == _measuredFor) return _measured;
        _measuredPass = pass;
        _measuredFor = size;
        _measured = Measure(own, size, pass);
        return _measured;
    }

    private int _measuredPass = -1;
    private Vector2 _measuredFor, _measured;

    private Vector2 Measure(UiRect own, Vector2 size, int pass)
    {
        Vector2 inner = InnerSize(size);
        int n = 0;
        Vector2 sum = Vector2.Zero, max = Vector2.Zero;
        List<Transform> children = own.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            if (!Eligible(children[i].SceneObject, out UiRect? r, out LayoutElement? le)) continue;
            Vector2 p = NeedsChildSizes ? PreferredOf(r!, le, inner, pass, out _) : Vector2.Zero;
            sum += p;
            max = Vector2.Max(max, p);
            n++;
        }
        return Content(n, sum, max, inner);
    }

    private protected abstract Vector2 Content(int n, Vector2 sum, Vector2 max, Vector2 inner);

    private protected Vector2 InnerSize(Vector2 size) =>
        new(MathF.Max(0f, size.X - Padding.Left - Padding.Right), MathF.Max(0f, size.Y - Padding.Top - Padding.Bottom));

    private protected static bool Eligible(SceneObject o, out UiRect? rect, out LayoutElement? le)
    {
        rect = null;
        le = null;
        if (!o.ActiveSelf) return false;
        UiNode n = UiNode.Of(o);
        rect = n.Rect;
        le = n.Element is { Enabled: true } e ? e : null;
        return rect is not null && le is not { IgnoreLayout: true };
    }

    /// <summary>A grid's cells are all one size: it never asks its children.</summary>
    private protected virtual bool NeedsChildSizes => true;

    private protected static Vector2 PreferredOf(UiRect r, LayoutElement? le, Vector2 inner, int pass, out Vector2 flex)
    {
        flex = le is null ? Vector2.Zero : new Vector2(MathF.Max(0f, le.FlexibleWidth), MathF.Max(0f, le.FlexibleHeight));
        Vector2 p = (r.AnchorMax - r.AnchorMin) * inner + r.SizeDelta;
        if (UiNode.Of(r.SceneObject).Layout is { Enabled: true } g) p = g.MeasureContent(r, p, pass);
        if (le is not null)
        {
            if (le.PreferredWidth >= 0) p.X = le.PreferredWidth;
            if (le.PreferredHeight >= 0) p.Y = le.PreferredHeight;
        }
        return Vector2.Max(p, Vector2.Zero);
    }

    /// <summary>Measures the children and, when the result or the group's size changed, places them.</summary>
    internal void Arrange(UiRect own, int pass)
    {
        Vector2 size = new(own.Rect.Width, own.Rect.Height);
        Vector2 inner = InnerSize(size);
        var h = new HashCode();
        h.Add(size);
        h.Add(Padding);
        h.Add(Spacing);
        h.Add(ChildAlignment);
        h.Add(ChildForceExpandCross);
        AddSettings(ref h);
        int n = 0;
        List<Transform> children = own.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            if (!Eligible(children[i].SceneObject, out UiRect? r, out LayoutElement? le)) continue;
            if (n == Pref.Length)
            {
                Array.Resize(ref Pref, n * 2);
                Array.Resize(ref Flex, n * 2);
                Array.Resize(ref Rects, n * 2);
            }
            Rects[n] = r!;
            h.Add(r!.InstanceId);
            if (NeedsChildSizes)
            {
                Pref[n] = PreferredOf(r, le, inner, pass, out Flex[n]);
                h.Add(Pref[n]);
                h.Add(Flex[n]);
            }
            n++;
        }
        int sig = h.ToHashCode();
        if (_arranged && sig == _signature) return;
        // Children dropped from the group since the last arrangement get their own anchors back.
        for (int i = 0; i < children.Count; i++)
        {
            UiRect? r = UiNode.Of(children[i].SceneObject).Rect;
            if (r is not null && ReferenceEquals(r.DrivenBy, this) && !Contains(r, n)) r.SetDriven(null, default);
        }
        _arranged = true;
        _signature = sig;
        Place(n, inner);
    }

    private bool Contains(UiRect r, int n)
    {
        for (int i = 0; i < n; i++) if (ReferenceEquals(Rects[i], r)) return true;
        return false;
    }

    private protected virtual void AddSettings(ref HashCode h) { }

    private protected abstract void Place(int n, Vector2 inner);

    /// <summary>0, 0.5 or 1 across for the alignment's column, and down for its row.</summary>
    private protected Vector2 AlignFactor() => new((int)ChildAlignment % 3 * 0.5f, (int)ChildAlignment / 3 * 0.5f);

    protected internal override void OnDisable() => Release();

    protected internal override void OnDestroy() => Release();

    private void Release()
    {
        _arranged = false;
        if (Owner is null) return;
        List<Transform> children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            UiRect? r = children[i].SceneObject.GetComponent<UiRect>();
            if (r is not null && ReferenceEquals(r.DrivenBy, this)) r.SetDriven(null, default);
        }
        UiRect? own = GetComponent<UiRect>();
        if (own is not null && ReferenceEquals(own.FitBy, this)) own.SetFit(null, float.NaN, float.NaN);
    }
}

/// <summary>
/// A row or a column: children one after another along <see cref="LinearLayoutGroup.MainAxis"/>
/// (0 across, 1 down); spare length goes to the children by their flexible weights on that axis,
/// else the alignment places the line. Across, a child fills the group when forced or flexible.
/// </summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    private protected override Vector2 Content(int n, Vector2 sum, Vector2 max, Vector2 inner)
    {
        int a = MainAxis;
        float main = Along(sum, a) + Spacing * MathF.Max(0, n - 1);
        return Axes(a, main, Along(max, 1 - a)) + new Vector2(Padding.Left + Padding.Right, Padding.Top + Padding.Bottom);
    }

    private protected override void Place(int n, Vector2 inner)
    {
        int a = MainAxis, c = 1 - a;
        float sumPref = 0f, sumFlex = 0f;
        for (int i = 0; i < n; i++) { sumPref += Along(Pref[i], a); sumFlex += Along(Flex[i], a); }
        float free = Along(inner, a) - sumPref - Spacing * MathF.Max(0, n - 1);
        Vector2 align = AlignFactor();
        Vector2 start = new(Padding.Left, Padding.Top);
        float pos = Along(start, a) + (free > 0f && sumFlex <= 0f ? free * Along(align, a) : 0f);
        for (int i = 0; i < n; i++)
        {
            float len = Along(Pref[i], a) + (free > 0f && sumFlex > 0f ? free * Along(Flex[i], a) / sumFlex : 0f);
            float cross = ChildForceExpandCross || Along(Flex[i], c) > 0f ? Along(inner, c) : Along(Pref[i], c);
            float crossPos = Along(start, c) + (Along(inner, c) - cross) * Along(align, c);
            Vector2 min = Axes(a, pos, crossPos), size = Axes(a, len, cross);
            Rects[i].SetDriven(this, new UiRectF(min.X, min.Y, size.X, size.Y));
            pos += len + Spacing;
        }
    }

    private static float Along(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static Vector2 Axes(int mainAxis, float main, float cross) => mainAxis == 0 ? new Vector2(main, cross) : new Vector2(cross, main);
}

/// <summary>A row, left to right; spare width goes to the children by their flexible widths (else the alignment places the row).</summary>
public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    internal override int MainAxis => 0;
}

/// <summary>A column, top to bottom; spare height goes to the children by their flexible heights (else the alignment places the column).</summary>
public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    internal override int MainAxis => 1;
}

/// <summary>Cells of one size in rows (or a fixed number of columns), left to right, top to bottom.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 CellSpacing { get; set; }

    /// <summary>Columns; 0 fits as many as the width allows.</summary>
    public int ColumnCount { get; set; }

    internal override int MainAxis => 1;

    private protected override bool NeedsChildSizes => false;

    private int Columns(int n, float innerWidth)
    {
        if (ColumnCount > 0) return ColumnCount;
        int fit = (int)MathF.Floor((innerWidth + CellSpacing.X) / MathF.Max(1e-3f, CellSize.X + CellSpacing.X));
        return Math.Clamp(fit, 1, Math.Max(1, n));
    }

    private Vector2 Block(int n, float innerWidth)
    {
        if (n == 0) return Vector2.Zero;
        int cols = Math.Min(Columns(n, innerWidth), n);
        int rows = (n + cols - 1) / cols;
        return new Vector2(cols * CellSize.X + (cols - 1) * CellSpacing.X, rows * CellSize.Y + (rows - 1) * CellSpacing.Y);
    }

    private protected override Vector2 Content(int n, Vector2 sum, Vector2 max, Vector2 inner)
    {
        Vector2 b = Block(n, inner.X);
        return new Vector2(Padding.Left + Padding.Right + b.X, Padding.Top + Padding.Bottom + b.Y);
    }

    private protected override void AddSettings(ref HashCode h)
    {
        h.Add(CellSize);
        h.Add(CellSpacing);
        h.Add(ColumnCount);
    }

    private protected override void Place(int n, Vector2 inner)
    {
        if (n == 0) return;
        int cols = Columns(n, inner.X);
        Vector2 block = Block(n, inner.X);
        Vector2 align = AlignFactor();
        Vector2 origin = new(Padding.Left + (inner.X - block.X) * align.X, Padding.Top + (inner.Y - block.Y) * align.Y);
        for (int i = 0; i < n; i++)
        {
            int c = i % cols, r = i / cols;
            Vector2 at = origin + new Vector2(c * (CellSize.X + CellSpacing.X), r * (CellSize.Y + CellSpacing.Y));
            Rects[i].SetDriven(this, new UiRectF(at.X, at.Y, CellSize.X, CellSize.Y));
        }
    }
}

/// <summary>
/// A viewport that clips its <see cref="Content"/> and scrolls it by the wheel and by dragging.
/// <see cref="NormalizedPosition"/> is 0 at the top-left, 1 at the bottom-right of the scroll range.
/// The content is placed by its own anchors (top-left in the viewport at position 0) and shifted by
/// the scroll; the range is how far the content is larger than the viewport, and the scroll stays
/// inside it. Put a <see cref="RectMask"/> on the same object to clip.
/// </summary>
public sealed class ScrollRect : Component, IScrollHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private Vector2 _normalized;

    public UiRect? Content { get; set; }
    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;

    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    /// <summary>Clamped to 0..1 on both axes.</summary>
    public Vector2 NormalizedPosition
    {
        get => _normalized;
        set => _normalized = Vector2.Clamp(value, Vector2.Zero, Vector2.One);
    }

    /// <summary>How far the content can move, canvas units, from the last layout pass (0 where it fits).</summary>
    public Vector2 ScrollRange { get; private set; }

    /// <summary>The content's shift in canvas units now (0..range).</summary>
    public Vector2 ScrollOffset => _normalized * ScrollRange;

    public bool IsDragging { get; private set; }

    /// <summary>Called by the layout pass once the viewport and the content are sized.</summary>
    internal void Apply(UiRect viewport)
    {
        if (Content is null) return;
        Vector2 range = Vector2.Max(Vector2.Zero, Content.Size - viewport.Size);
        if (!Horizontal) range.X = 0f;
        if (!Vertical) range.Y = 0f;
        ScrollRange = range;
        Content.SetScrollOffset(_normalized * range);
    }

    private void ScrollBy(Vector2 canvasDelta)
    {
        Vector2 range = ScrollRange;
        Vector2 off = _normalized * range + canvasDelta;
        NormalizedPosition = new Vector2(range.X > 0 ? off.X / range.X : 0f, range.Y > 0 ? off.Y / range.Y : 0f);
    }

    public void OnScroll(PointerEventData e)
    {
        Vector2 d = e.ScrollDelta;
        // A wheel on a sideways-only view scrolls it sideways.
        Vector2 units = Vertical ? new Vector2(d.X, -d.Y) : new Vector2(d.X - d.Y, 0f);
        Vector2 before = _normalized;
        ScrollBy(units * ScrollSensitivity);
        if (before != _normalized || ScrollRange != Vector2.Zero) e.Use();
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || ScrollRange == Vector2.Zero) return;
        IsDragging = true;
        e.Use();
    }

    public void OnDrag(PointerEventData e)
    {
        if (!IsDragging) return;
        UiRect? viewport = GetComponent<UiRect>();
        if (viewport is null) return;
        // Screen pixels to canvas units through the viewport's own scale and rotation.
        Vector2 canvas = viewport.ScreenToLocalValid ? Vector2.TransformNormal(e.Delta, viewport.ScreenToLocal) : e.Delta;
        ScrollBy(-canvas);
        e.Use();
    }

    public void OnEndDrag(PointerEventData e)
    {
        IsDragging = false;
        e.Use();
    }
}

/// <summary>Clips everything under this object to its rectangle (scroll views); pointer hits outside it miss the children.</summary>
public sealed class RectMask : Component { }
