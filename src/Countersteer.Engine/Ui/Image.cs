using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;

namespace Countersteer.Engine.Ui;

public enum FillMethod
{
    /// <summary>The whole image.</summary>
    None,
    /// <summary>From the left edge (origin 0) or the right edge (origin 1) across by <see cref="Image.FillAmount"/>.</summary>
    Horizontal,
    /// <summary>From the bottom edge (origin 0) or the top edge (origin 1).</summary>
    Vertical,
    /// <summary>A pie from <see cref="Image.FillOrigin"/> degrees (0 at the top, clockwise) through FillAmount × 360.</summary>
    Radial360,
}

/// <summary>
/// A filled rectangle: a solid colour (with rounded corners) or a sprite tinted by the colour. Sprites
/// are named: the host loads "content/ui/NAME.png" once and frees it when no image uses it.
/// </summary>
public sealed class Image : Graphic
{
    /// <summary>Sprite name without extension, or null for a solid fill.</summary>
    public string? Sprite { get; set; }

    /// <summary>Corner radius in canvas units (solid fills only).</summary>
    public float CornerRadius { get; set; }

    /// <summary>Border thickness in canvas units; 0 fills the shape.</summary>
    public float OutlineWidth { get; set; }

    public FillMethod FillMethod { get; set; }

    /// <summary>0..1 share drawn.</summary>
    public float FillAmount { get; set; } = 1f;

    /// <summary>Horizontal/Vertical: 0 or 1, the edge the fill starts at. Radial: start angle in degrees, 0 at the top, clockwise.</summary>
    public float FillOrigin { get; set; }

    /// <summary>Fill clockwise (radial).</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Keep the sprite's aspect inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }
}
