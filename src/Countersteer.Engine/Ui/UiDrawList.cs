using System.Numerics;
using Countersteer.Engine.Rendering;

namespace Countersteer.Engine.Ui;

/// <summary>
/// One thing to draw: a graphic at its laid-out place. <see cref="Transform"/> maps the graphic's own
/// space (origin top-left of its rectangle, canvas units) to screen pixels; <see cref="Size"/> is its
/// rectangle's size in canvas units. <see cref="Clip"/> is a screen-pixel scissor (or none).
/// </summary>
public struct UiDrawCommand
{
    public Graphic Graphic;
    public Matrix3x2 Transform;
    public Vector2 Size;

    /// <summary>Colour × tint × group alpha: what to draw with.</summary>
    public Color Color;

    public bool HasClip;
    public UiRectF Clip;
}

/// <summary>The frame's UI draw commands, back to front. Built by the layout pass, read by the host; reused, never reallocated in steady state.</summary>
public sealed class UiDrawList
{
    private UiDrawCommand[] _items = new UiDrawCommand[256];

    public int Count { get; private set; }

    public ref UiDrawCommand this[int i] => ref _items[i];

    /// <summary>Where the keyboard/gamepad selection is drawn (screen pixels), when it is shown.</summary>
    public UiRectF? SelectionFrame { get; internal set; }

    internal void Clear()
    {
        Count = 0;
        SelectionFrame = null;
    }

    internal ref UiDrawCommand Add()
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        return ref _items[Count++];
    }
}
