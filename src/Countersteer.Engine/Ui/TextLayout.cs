using System.Numerics;
using Countersteer.Engine.Rendering;

namespace Countersteer.Engine.Ui;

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
