using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;

namespace Countersteer.Engine.Ui;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// A text in its rectangle: size in canvas units, alignment, wrapping at the rectangle's width, and a
/// drop shadow or outline for text over the 3D view. Lines break at '\n' and, when wrapping, at spaces.
/// </summary>
public sealed class Text : Graphic
{
    private string _value = string.Empty;

    public Text() => RaycastTarget = false;

    public string Value
    {
        get => _value;
        set
        {
            value ??= string.Empty;
            if (string.Equals(_value, value, StringComparison.Ordinal)) return;
            _value = value;
            Version++;
        }
    }

    /// <summary>Canvas units (pixels at the reference resolution).</summary>
    public float FontSize { get; set; } = 24f;

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    public bool Wrap { get; set; } = true;

    /// <summary>Shrink the font (down to half) until the text fits the rectangle.</summary>
    public bool BestFit { get; set; }

    /// <summary>A soft dark copy behind the text, offset down-right.</summary>
    public bool Shadow { get; set; }

    /// <summary>Outline colour; transparent for none.</summary>
    public Color OutlineColor { get; set; } = Color.Clear;

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.15f;

    /// <summary>Bumped by every change of <see cref="Value"/>; text layout caches compare against it.</summary>
    public int Version { get; private set; }

    /// <summary>The laid-out lines from the last layout pass (wrapping applied). Reused between frames.</summary>
    public TextLines Lines { get; } = new();
}
