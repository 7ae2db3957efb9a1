using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Countersteer.Engine.Ui;

namespace Countersteer.Game.Ui.Hud;

/// <summary>
/// One HUD text that changes many times a second without allocating: the characters are formatted on
/// the stack and copied into one of two strings of that length owned by this field, alternating, so
/// the text always gets a string other than the one it shows (its change check sees the new value).
/// The strings are never handed anywhere else, which is what makes writing into them safe; a reader
/// of the text's value must copy it to keep it past the next two changes.
/// </summary>
public sealed class HudText
{
    private const int MaxLength = 48;

    private readonly Text? _text;
    private readonly string?[] _a = new string?[MaxLength + 1];
    private readonly string?[] _b = new string?[MaxLength + 1];
    private bool _flip;

    /// <summary>
    /// Lengths whose strings are made with the field, so a text that grows mid-race (a score reaching 5, then
    /// 6 digits; a time passing ten minutes) takes a string made up front instead of allocating in that frame.
    /// Longer texts still get theirs the first time they show.
    /// </summary>
    public const int MadeUpFrontLength = 12;

    public HudText(Text? text)
    {
        _text = text;
        if (text is null) return;
        for (int n = 1; n <= MadeUpFrontLength; n++)
        {
            _a[n] = new string(' ', n);
            _b[n] = new string(' ', n);
        }
    }

    public Text? Target => _text;

    public void Set(ReadOnlySpan<char> value)
    {
        if (_text is null) return;
        if (value.SequenceEqual(_text.Value.AsSpan())) return;
        if (value.Length > MaxLength)
        {
            _text.Value = value.ToString();
            return;
        }
        string?[] pool = _flip ? _a : _b;
        _flip = !_flip;
        string s = pool[value.Length] ??= new string(' ', value.Length);
        Span<char> chars = MemoryMarshal.CreateSpan(ref Unsafe.AsRef(in s.GetPinnableReference()), s.Length);
        value.CopyTo(chars);
        _text.Value = s;
    }

    /// <summary>The number in a .NET number format ("000", "########0", "x#").</summary>
    public void SetNumber(int value, string format)
    {
        Span<char> buf = stackalloc char[24];
        if (!value.TryFormat(buf, out int n, format, CultureInfo.InvariantCulture)) n = 0;
        Set(buf[..n]);
    }

    /// <summary>"{0}/{1}": lap of laps, position of cars.</summary>
    public void SetFraction(int value, int of)
    {
        Span<char> buf = stackalloc char[24];
        value.TryFormat(buf, out int n, default, CultureInfo.InvariantCulture);
        buf[n++] = '/';
        of.TryFormat(buf[n..], out int m, default, CultureInfo.InvariantCulture);
        Set(buf[..(n + m)]);
    }

    /// <summary>The race time text (minutes:seconds:hundredths of |seconds|), optionally after a prefix.</summary>
    public void SetTime(float seconds, string prefix = "")
    {
        Span<char> buf = stackalloc char[32];
        prefix.AsSpan().CopyTo(buf);
        int n = prefix.Length + FormatTime(seconds, buf[prefix.Length..]);
        Set(buf[..n]);
    }

    /// <summary>
    /// Writes the same text as the game's time text (minutes of two or more digits, seconds, hundredths
    /// truncated, of the absolute value) and returns its length.
    /// </summary>
    public static int FormatTime(float time, Span<char> into)
    {
        float t = MathF.Abs(time);
        int whole = (int)t;
        int minutes = whole / 60;
        int seconds = whole % 60;
        int hundredths = (int)((t - minutes * 60 - seconds) * 100f);
        minutes.TryFormat(into, out int n, "00", CultureInfo.InvariantCulture);
        into[n++] = ':';
        into[n++] = (char)('0' + seconds / 10);
        into[n++] = (char)('0' + seconds % 10);
        into[n++] = ':';
        hundredths = Math.Clamp(hundredths, 0, 99);
        into[n++] = (char)('0' + hundredths / 10);
        into[n++] = (char)('0' + hundredths % 10);
        return n;
    }
}
