using System.Numerics;
using Countersteer.Engine.Core;

namespace Countersteer.Engine.Ui;

/// <summary>
/// A layout rectangle placed against its parent rectangle. Canvas units, origin at the top-left,
/// +X right, +Y down; anchors and pivot are fractions of the parent (0,0 top-left, 1,1 bottom-right).
/// Per axis: the anchor span is parent.min + anchorMin..anchorMax × parent size; the size is the span
/// plus <see cref="SizeDelta"/>; the pivot sits at the span's pivot point plus
/// <see cref="AnchoredPosition"/>. <see cref="Rotation"/> (degrees, clockwise on screen) and
/// <see cref="Scale"/> turn and scale the rectangle about its pivot, and everything under it.
/// The computed values are refreshed by the UI system's layout pass (each frame, and on demand).
/// </summary>
public sealed class UiRect : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100), _anchoredPosition;
    private float _rotation;
    private Vector2 _scale = Vector2.One;

    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; Author(); } } }
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; Author(); } } }
    public Vector2 Pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; Author(); } } }
    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta != value) { _sizeDelta = value; Author(); } } }

    /// <summary>Offset of the pivot from its place in the anchor span, canvas units (+Y down).</summary>
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { if (_anchoredPosition != value) { _anchoredPosition = value; Author(); } } }

    /// <summary>The anchored position with a depth; the depth does not change layout or draw order.</summary>
    public Vector3 AnchoredPosition3D
    {
        get => new(_anchoredPosition, _depth);
        set
        {
            var p = new Vector2(value.X, value.Y);
            if (p == _anchoredPosition && value.Z == _depth) return;
            _anchoredPosition = p;
            _depth = value.Z;
            Author();
        }
    }

    private float _depth;

    /// <summary>Degrees about the pivot, clockwise on screen.</summary>
    public float Rotation { get => _rotation; set { if (_rotation != value) { _rotation = value; Author(); } } }

    public Vector2 Scale { get => _scale; set { if (_scale != value) { _scale = value; Author(); } } }

    /// <summary>Bumped by every change (also by a layout group or scroll view placing it); layout caches compare against it.</summary>
    public int Version { get; private set; }

    // ---- computed by the layout pass ----

    /// <summary>The rectangle in its parent's space, before rotation and scale: (x, y) of the top-left corner, then width and height.</summary>
    public UiRectF Rect { get; internal set; }

    /// <summary>Canvas space to screen pixels for this rectangle's own space (origin at its top-left corner).</summary>
    public Matrix3x2 LocalToScreen { get; internal set; } = Matrix3x2.Identity;

    /// <summary>Axis-aligned bounds on screen, pixels, origin top-left.</summary>
    public UiRectF ScreenRect { get; internal set; }

    /// <summary>Width and height in canvas units.</summary>
    public Vector2 Size => new(Rect.Width, Rect.Height);

    /// <summary>Whether a screen point (pixels, origin top-left) lies inside the rotated, scaled rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        if (!ScreenToLocalValid) return false;
        Vector2 local = Vector2.Transform(screen, ScreenToLocal);
        return local.X >= 0 && local.Y >= 0 && local.X <= Rect.Width && local.Y <= Rect.Height;
    }

    /// <summary>A screen point (pixels, origin top-left) in this rectangle's own space (canvas units from its top-left corner).</summary>
    public Vector2 ScreenToLocalPoint(Vector2 screen) => ScreenToLocalValid ? Vector2.Transform(screen, ScreenToLocal) : Vector2.Zero;

    /// <summary>The centre of the rectangle on screen (pixels, origin top-left), rotation and scale applied.</summary>
    public Vector2 ScreenCenter => Vector2.Transform(new Vector2(Rect.Width * 0.5f, Rect.Height * 0.5f), LocalToScreen);

    /// <summary>Stretches the rectangle over its whole parent (anchors 0..1, no size delta).</summary>
    public UiRect Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = new Vector2(-2 * inset, -2 * inset);
        AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>Anchors and pivot at one point of the parent (fractions), with a fixed size and offset.</summary>
    public UiRect Place(Vector2 anchor, Vector2 size, Vector2 offset = default, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        SizeDelta = size;
        AnchoredPosition = offset;
        return this;
    }

    // A copy made from a laid-out rectangle starts with no cache of its own.
    protected internal override void OnEnable() => CacheVersion = -1;

    private void Author()
    {
        Version++;
        AuthoredVersion++;
    }

    internal void Invalidate() => Version++;

    // ---- layout cache (the UI system's layout pass) ----

    /// <summary>Bumped by the public setters only; layout groups measure against it (their own placing does not count).</summary>
    internal int AuthoredVersion;

    /// <summary>Bumped whenever the computed rectangle or matrix changed; children compare against their parent's.</summary>
    internal int Stamp;

    internal int CacheVersion = -1, CacheParentStamp = -1;
    internal UiRect? CacheParent;
    internal bool CacheDriven, CacheFit;

    internal Matrix3x2 ScreenToLocal = Matrix3x2.Identity;
    internal bool ScreenToLocalValid = true;

    // Placed by a layout group: top-left corner and size in the parent's space, used instead of the anchors.
    internal LayoutGroup? DrivenBy;
    internal UiRectF DrivenRect;

    // Resized by its own group's FitContent along one or both axes (NaN: not driven).
    internal LayoutGroup? FitBy;
    internal float FitWidth = float.NaN, FitHeight = float.NaN;

    // What the latest layout pass found here: its number, the group alpha and interactable flag.
    internal int ReachedPass = -1;
    internal float PassAlpha;
    internal bool PassInteractable;
    internal bool PassHasClip;
    internal UiRectF PassClip;

    // Moved by a scroll view: canvas units the content is shifted up and left.
    internal Vector2 ScrollOffset;

    internal void SetDriven(LayoutGroup? by, UiRectF r)
    {
        if (ReferenceEquals(DrivenBy, by) && DrivenRect == r) return;
        DrivenBy = by;
        DrivenRect = r;
        Invalidate();
    }

    internal void SetFit(LayoutGroup? by, float w, float h)
    {
        if (ReferenceEquals(FitBy, by) && Same(FitWidth, w) && Same(FitHeight, h)) return;
        FitBy = by;
        FitWidth = w;
        FitHeight = h;
        Invalidate();
    }

    internal void SetScrollOffset(Vector2 o)
    {
        if (ScrollOffset == o) return;
        ScrollOffset = o;
        Invalidate();
    }

    private static bool Same(float a, float b) => a == b || (float.IsNaN(a) && float.IsNaN(b));
}

/// <summary>A rectangle: top-left corner and size (canvas units or pixels, as the owner says).</summary>
public readonly record struct UiRectF(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X <= X + Width && p.Y <= Y + Height;
}
