using System.Globalization;
using System.Text;

namespace Countersteer.Game.Util;

/// <summary>
/// Names that come from files (a replay's driver, a telemetry file's track, a ghost's car) made fit to
/// print and to draw: control characters (which a terminal obeys: "\e[2J" clears it) and the
/// characters that reorder text around them are taken out, line breaks and tabs become spaces, and
/// the name is cut to a length the lists and the results have room for.
/// </summary>
public static class SafeText
{
    /// <summary>The longest name a file may give (a nickname is typed with at most 16 characters; asset names are shorter still).</summary>
    public const int MaxName = 40;

    /// <summary><paramref name="text"/> without control or reordering characters, trimmed, at most <paramref name="max"/> characters (an ellipsis at a cut).</summary>
    public static string Name(string? text, int max = MaxName)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (IsClean(text) && text.Length <= max && text.Trim().Length == text.Length) return text;
        var sb = new StringBuilder(Math.Min(text.Length, max + 1));
        foreach (Rune r in text.EnumerateRunes())
        {
            if (r.Value is '\t' or '\n' or '\r') sb.Append(' ');
            else if (!IsUnsafe(r)) sb.Append(r.ToString());
            if (sb.Length > max + 8) break;
        }
        string clean = sb.ToString().Trim();
        if (clean.Length <= max) return clean;
        // Cut between text elements, so a pair of surrogates or a letter with its accent stays whole.
        int cut = 0;
        TextElementEnumerator e = StringInfo.GetTextElementEnumerator(clean);
        while (e.MoveNext() && e.ElementIndex + e.GetTextElement().Length <= max - 1) cut = e.ElementIndex + e.GetTextElement().Length;
        return clean[..cut].TrimEnd() + "…";
    }

    /// <summary>
    /// <paramref name="text"/> fit to print as it is otherwise: each control or reordering character
    /// (line breaks and tabs too) written as "\uXXXX", so a terminal shows it instead of obeying it.
    /// </summary>
    public static string Escaped(string text)
    {
        if (IsClean(text)) return text;
        var sb = new StringBuilder(text.Length + 16);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                sb.Append(c).Append(text[++i]);
                continue;
            }
            if (char.IsSurrogate(c) || IsUnsafe(new Rune(c))) sb.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
            else sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>True when <paramref name="text"/> holds no character <see cref="Name"/> would take out or change.</summary>
    public static bool IsClean(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
                continue;
            }
            // A lone surrogate is no character (a JSON file can hold one as an escape).
            if (char.IsSurrogate(c) || IsUnsafe(new Rune(c))) return false;
        }
        return true;
    }

    private static bool IsUnsafe(Rune r) =>
        Rune.IsControl(r) // C0, DEL and C1: ESC, the terminal's CSI, bell, backspace
        || r.Value is 0x061C or 0x200E or 0x200F or (>= 0x202A and <= 0x202E) or (>= 0x2066 and <= 0x2069); // marks, embeddings, overrides, isolates
}
