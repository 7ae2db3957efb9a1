using System.Numerics;
using Countersteer.Engine.Core;

namespace Countersteer.Engine.Ui;

/// <summary>Space inside a layout group's rectangle, canvas units.</summary>
public readonly record struct UiPadding(float Left, float Top, float Right, float Bottom)
{
    public static UiPadding All(float p) => new(p, p, p, p);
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
