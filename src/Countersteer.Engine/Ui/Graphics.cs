using System.Numerics;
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

/// <summary>A text's laid-out lines: start index and length in the text, and each line's width in canvas units.</summary>
// Serializable so a copied text gets its own lines (the object copier deep-copies serializable objects and shares the rest).
[Serializable]
public sealed class TextLines
{
    public readonly List<(int Start, int Length, float Width)> Items = new();

    /// <summary>The font size actually used (best fit may shrink it).</summary>
    public float FontSize;

    /// <summary>Size of the whole block in canvas units.</summary>
    public Vector2 Size;

    /// <summary>Height of one line in canvas units (font size × line spacing), for placing lines top to bottom.</summary>
    public float LineHeight;

    public int Count => Items.Count;

    internal int LaidOutVersion = -1;
    internal float LaidOutWidth = -1;
    internal float LaidOutFontSize = -1;
    internal float LaidOutHeight = -1;
    internal float LaidOutSpacing = -1;
    internal bool LaidOutWrap, LaidOutBestFit;
    internal ITextMeasurer? LaidOutMeasurer;
}

/// <summary>
/// Breaks a text into lines for its rectangle: at '\n' always, and when wrapping at the last space
/// that still fits the width (a word longer than the width breaks between characters). Best fit
/// shrinks the font, down to half, until the block fits both width and height. Runs only when the
/// text, its rectangle's size or a setting changed.
/// </summary>
internal static class TextLayout
{
    public static void Ensure(Text t, float width, float height, ITextMeasurer m)
    {
        TextLines l = t.Lines;
        if (l.LaidOutVersion == t.Version && l.LaidOutWidth == width && l.LaidOutHeight == height && l.LaidOutFontSize == t.FontSize
            && l.LaidOutSpacing == t.LineSpacing && l.LaidOutWrap == t.Wrap && l.LaidOutBestFit == t.BestFit && ReferenceEquals(l.LaidOutMeasurer, m))
            return;
        l.LaidOutVersion = t.Version;
        l.LaidOutWidth = width;
        l.LaidOutHeight = height;
        l.LaidOutFontSize = t.FontSize;
        l.LaidOutSpacing = t.LineSpacing;
        l.LaidOutWrap = t.Wrap;
        l.LaidOutBestFit = t.BestFit;
        l.LaidOutMeasurer = m;

        float size = t.FontSize;
        Break(t, l, size, width, m);
        if (t.BestFit && !Fits(l, width, height))
        {
            // Binary search over the font size between half and full; a few rounds get within a percent.
            float lo = t.FontSize * 0.5f, hi = t.FontSize;
            for (int i = 0; i < 7; i++)
            {
                float mid = (lo + hi) * 0.5f;
                Break(t, l, mid, width, m);
                if (Fits(l, width, height)) lo = mid; else hi = mid;
            }
            Break(t, l, lo, width, m);
        }
    }

    private static bool Fits(TextLines l, float width, float height) => l.Size.X <= width + 0.01f && l.Size.Y <= height + 0.01f;

    private static void Break(Text t, TextLines l, float size, float width, ITextMeasurer m)
    {
        l.Items.Clear();
        l.FontSize = size;
        l.LineHeight = size * t.LineSpacing;
        string s = t.Value;
        bool wrap = t.Wrap && width > 0f;
        float maxW = 0f;
        int start = 0;
        while (start <= s.Length)
        {
            int nl = s.IndexOf('\n', start);
            int end = nl < 0 ? s.Length : nl;
            if (wrap) maxW = MathF.Max(maxW, WrapParagraph(s, start, end, size, width, m, l));
            else maxW = MathF.Max(maxW, AddLine(s, start, end - start, size, m, l));
            if (nl < 0) break;
            start = nl + 1;
        }
        if (s.Length == 0) l.Items.Clear();
        l.Size = new Vector2(maxW, l.Items.Count * l.LineHeight);
    }

    private static float AddLine(string s, int start, int length, float size, ITextMeasurer m, TextLines l)
    {
        // Trailing spaces take no room at a break.
        while (length > 0 && s[start + length - 1] == ' ') length--;
        float w = length == 0 ? 0f : m.MeasureWidth(s, start, length, size);
        l.Items.Add((start, length, w));
        return w;
    }

    private static float WrapParagraph(string s, int start, int end, float size, float width, ITextMeasurer m, TextLines l)
    {
        float maxW = 0f;
        int lineStart = start;
        if (start == end) return AddLine(s, start, 0, size, m, l);
        while (lineStart < end)
        {
            if (m.MeasureWidth(s, lineStart, end - lineStart, size) <= width)
                return MathF.Max(maxW, AddLine(s, lineStart, end - lineStart, size, m, l));
            // The last space at which the line still fits.
            int fitEnd = -1;
            for (int i = lineStart + 1; i < end; i++)
            {
                if (s[i] != ' ' || s[i - 1] == ' ') continue;
                if (m.MeasureWidth(s, lineStart, i - lineStart, size) <= width) fitEnd = i;
                else break;
            }
            int next;
            if (fitEnd < 0)
            {
                // One word wider than the line: as many characters as fit, at least one.
                int n = 1;
                while (lineStart + n < end && s[lineStart + n] != ' ' && m.MeasureWidth(s, lineStart, n + 1, size) <= width) n++;
                fitEnd = lineStart + n;
                next = fitEnd;
            }
            else next = fitEnd;
            maxW = MathF.Max(maxW, AddLine(s, lineStart, fitEnd - lineStart, size, m, l));
            while (next < end && s[next] == ' ') next++;
            lineStart = next;
        }
        return maxW;
    }
}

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

/// <summary>Measures text for layout. The desktop measures with its font; headless hosts use <see cref="ApproximateTextMeasurer"/>.</summary>
public interface ITextMeasurer
{
    /// <summary>Width in the same units as <paramref name="fontSize"/> of text[start..start+length] on one line.</summary>
    float MeasureWidth(string text, int start, int length, float fontSize);
}

/// <summary>Every character 0.55 of the font size wide: close enough to the game's font for headless layout.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public float MeasureWidth(string text, int start, int length, float fontSize) => length * fontSize * 0.55f;
}
