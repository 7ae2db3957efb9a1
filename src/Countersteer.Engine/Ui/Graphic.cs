using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;

namespace Countersteer.Engine.Ui;

/// <summary>
/// Anything the UI draws with a colour. It fills its object's <see cref="UiRect"/>; the colour's alpha
/// is multiplied by the canvas groups above it. A raycast target can be hit by the pointer: the hit
/// goes to the topmost target under it and stops there, so nothing behind (and not the game) sees it.
/// </summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Alpha after the canvas groups above, from the last layout pass.</summary>
    public float EffectiveAlpha { get; internal set; } = 1f;

    /// <summary>The colour a selectable's transition multiplies in (white when none), from the last UI update.</summary>
    public Color TintColor { get; internal set; } = Color.White;

    public UiRect? Rect => GetComponent<UiRect>();
}

/// <summary>A text's laid-out lines: start index and length in the text, and each line's width in canvas units.</summary>
// Serializable so a copied text gets its own lines (the object copier deep-copies serializable objects and shares the rest).
