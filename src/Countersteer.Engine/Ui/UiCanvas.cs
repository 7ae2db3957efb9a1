using System.Numerics;
using Countersteer.Engine.Core;

namespace Countersteer.Engine.Ui;

/// <summary>
/// The root of one UI tree, drawn over the 3D view. Its rectangle covers the screen in canvas units:
/// the screen is measured against <see cref="ReferenceResolution"/> and scaled by
/// f = 2^((1 − m)·log2(Sx/Rx) + m·log2(Sy/Ry)) with m = <see cref="MatchWidthOrHeight"/>, so a layout
/// made for 1280×720 fits 16:10, 4:3 and 21:9 windows. Canvases draw in <see cref="SortOrder"/>
/// (then creation order); within one, children draw after their parent, in sibling order.
/// The object needs a <see cref="UiRect"/>; the canvas sizes it.
/// </summary>
public sealed class UiCanvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);

    /// <summary>0 matches the width, 1 the height; 0.5 sits between.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Higher draws later (on top) and is hit first.</summary>
    public int SortOrder { get; set; }

    /// <summary>Pixels per canvas unit, from the last layout pass.</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>The canvas size in canvas units, from the last layout pass.</summary>
    public Vector2 Size { get; internal set; } = new(1280, 720);

    // Order of becoming active: breaks ties between equal sort orders.
    internal int Order;

    protected internal override void OnEnable() => UiSystem.Of(World).AddCanvas(this);

    protected internal override void OnDisable() => UiSystem.Of(World).RemoveCanvas(this);
}
