using System.Numerics;
using Countersteer.Engine.Rendering;

namespace Countersteer.Engine.Ui;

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
