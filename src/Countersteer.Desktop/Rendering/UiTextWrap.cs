using Countersteer.Engine.Ui;

namespace Countersteer.Desktop.Rendering;

/// <summary>
/// Breaks a text into lines the way the UI's layout does: at '\n' always and, when wrapping, at the
/// last space that still fits the width (a single word wider than the line keeps a line of its own).
/// The renderer uses it for texts the layout pass has not laid out.
/// </summary>
internal static class UiTextWrap
{
    public static void Lines(string text, float width, float fontSize, bool wrap, ITextMeasurer measurer, List<(int Start, int Length, float Width)> lines)
    {
        lines.Clear();
        int lineStart = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            AddParagraph(text, lineStart, i - lineStart, width, fontSize, wrap, measurer, lines);
            lineStart = i + 1;
        }
    }

    private static void AddParagraph(string text, int start, int length, float width, float fontSize, bool wrap, ITextMeasurer m, List<(int, int, float)> lines)
    {
        int end = start + length;
        if (length > 0 && text[end - 1] == '\r') end--;
        if (!wrap)
        {
            lines.Add((start, end - start, m.MeasureWidth(text, start, end - start, fontSize)));
            return;
        }
        int lineStart = start;
        while (true)
        {
            // Longest run of whole words from lineStart that fits.
            int fitEnd = -1;
            float fitWidth = 0f;
            int i = lineStart;
            while (true)
            {
                int wordEnd = i;
                while (wordEnd < end && text[wordEnd] == ' ') wordEnd++;
                while (wordEnd < end && text[wordEnd] != ' ') wordEnd++;
                float w = m.MeasureWidth(text, lineStart, wordEnd - lineStart, fontSize);
                if (w > width && fitEnd >= 0) break;
                fitEnd = wordEnd;
                fitWidth = w;
                if (wordEnd >= end || w > width) break;
                i = wordEnd;
            }
            lines.Add((lineStart, fitEnd - lineStart, fitWidth));
            if (fitEnd >= end) return;
            lineStart = fitEnd;
            while (lineStart < end && text[lineStart] == ' ') lineStart++;
            if (lineStart >= end) return;
        }
    }
}
