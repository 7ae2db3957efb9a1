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

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; Invalidate(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; Invalidate(); } }
    public Vector2 Pivot { get => _pivot; set { _pivot = value; Invalidate(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; Invalidate(); } }

    /// <summary>Offset of the pivot from its place in the anchor span, canvas units (+Y down).</summary>
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; Invalidate(); } }

    /// <summary>The anchored position with a depth; the depth does not change layout or draw order.</summary>
    public Vector3 AnchoredPosition3D
    {
        get => new(_anchoredPosition, _depth);
        set { _anchoredPosition = new Vector2(value.X, value.Y); _depth = value.Z; Invalidate(); }
    }

    private float _depth;

    /// <summary>Degrees about the pivot, clockwise on screen.</summary>
    public float Rotation { get => _rotation; set { _rotation = value; Invalidate(); } }

    public Vector2 Scale { get => _scale; set { _scale = value; Invalidate(); } }

    /// <summary>Bumped by every change; layout caches compare against it.</summary>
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
        if (!Matrix3x2.Invert(LocalToScreen, out Matrix3x2 inv)) return false;
        Vector2 local = Vector2.Transform(screen, inv);
        return local.X >= 0 && local.Y >= 0 && local.X <= Rect.Width && local.Y <= Rect.Height;
    }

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

    private void Invalidate() => Version++;
}

/// <summary>A rectangle: top-left corner and size (canvas units or pixels, as the owner says).</summary>
public readonly record struct UiRectF(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X <= X + Width && p.Y <= Y + Height;
}
