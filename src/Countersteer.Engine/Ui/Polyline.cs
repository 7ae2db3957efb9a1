using System.Numerics;
using Countersteer.Engine.Rendering;

namespace Countersteer.Engine.Ui;

/// <summary>
/// A line through points given as fractions of the rectangle (0,0 top-left, 1,1 bottom-right), for
/// track outlines and graphs. Thickness in canvas units.
/// </summary>
public sealed class Polyline : Graphic
{
    public Polyline() => RaycastTarget = false;

    public List<Vector2> Points { get; } = new();
    public float Thickness { get; set; } = 3f;
    public bool Closed { get; set; }
}
