using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;

namespace Countersteer.Engine.Ui;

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
