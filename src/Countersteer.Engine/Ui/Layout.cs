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
}

public sealed class HorizontalLayoutGroup : LayoutGroup { }

public sealed class VerticalLayoutGroup : LayoutGroup { }

/// <summary>Cells of one size in rows (or a fixed number of columns), left to right, top to bottom.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 CellSpacing { get; set; }

    /// <summary>Columns; 0 fits as many as the width allows.</summary>
    public int ColumnCount { get; set; }
}

/// <summary>
/// A viewport that clips its <see cref="Content"/> and scrolls it by the wheel and by dragging.
/// <see cref="NormalizedPosition"/> is 0 at the top-left, 1 at the bottom-right of the scroll range.
/// </summary>
public sealed class ScrollRect : Component, IScrollHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public UiRect? Content { get; set; }
    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;

    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    public Vector2 NormalizedPosition { get; set; }

    public void OnScroll(PointerEventData e) { }
    public void OnBeginDrag(PointerEventData e) { }
    public void OnDrag(PointerEventData e) { }
    public void OnEndDrag(PointerEventData e) { }
}

/// <summary>Clips everything under this object to its rectangle (scroll views); pointer hits outside it miss the children.</summary>
public sealed class RectMask : Component { }
