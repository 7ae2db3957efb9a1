using System.Numerics;
using Countersteer.Engine.Core;

namespace Countersteer.Engine.Ui;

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
