using System.Globalization;
using Countersteer.Desktop.Scripting;
using Countersteer.Engine.Input;

namespace Countersteer.Desktop.Cli;

/// <summary>
/// <c>--ui-script</c>: steps separated by ';' (or new lines), each a verb and its argument —
/// <c>click LABEL|NAME</c>, <c>key NAME</c> (a <see cref="Key"/> name, any case, with Enter, Escape,
/// Space, Left/Right/Up/Down for the arrows), <c>wait SECONDS</c>, <c>expect LABEL|NAME</c>. A label
/// may hold spaces ("click NEXT LEVEL") and may be quoted. A bad step is a usage error naming it.
/// </summary>
internal static class UiScript
{
    public const string Grammar = "click LABEL, key NAME, wait SECONDS, expect LABEL";

    /// <summary>Longest wait a step may ask for: a longer one is surely a typo (milliseconds for seconds).</summary>
    public const float MaxWaitSeconds = 3600f;

    private static readonly Dictionary<string, Key> Aliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Left"] = Key.LeftArrow,
        ["Right"] = Key.RightArrow,
        ["Up"] = Key.UpArrow,
        ["Down"] = Key.DownArrow,
        ["Return"] = Key.Enter,
        ["Esc"] = Key.Escape,
    };

    public static IReadOnlyList<UiStep> Parse(string script)
    {
        var steps = new List<UiStep>();
        string[] parts = script.Split([';', '\n'], StringSplitOptions.TrimEntries);
        foreach (string raw in parts)
        {
            if (raw.Length == 0) continue;
            steps.Add(ParseStep(steps.Count + 1, raw));
        }
        if (steps.Count == 0) throw new CliUsageException("--ui-script has no steps", $"steps: {Grammar}, separated by ';'");
        return steps;
    }

    private static UiStep ParseStep(int number, string text)
    {
        int space = text.IndexOfAny([' ', '\t']);
        string verb = space < 0 ? text : text[..space];
        string arg = space < 0 ? string.Empty : Unquote(text[(space + 1)..].Trim());
        string where = $"ui-script step {number} '{text}'";

        CliUsageException Bad(string why) => new($"{where}: {why}", $"steps: {Grammar}");

        switch (verb.ToLowerInvariant())
        {
            case "click":
            case "expect":
                if (arg.Length == 0) throw Bad($"'{verb}' needs a label or a name");
                return new UiStep(number, text, verb.Equals("click", StringComparison.OrdinalIgnoreCase) ? UiStepKind.Click : UiStepKind.Expect, arg);
            case "key":
                if (arg.Length == 0) throw Bad("'key' needs a key name");
                if (!TryKey(arg, out Key key)) throw Bad($"unknown key '{arg}'");
                return new UiStep(number, text, UiStepKind.Key, Key: key);
            case "wait":
                if (!float.TryParse(arg, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float s) || !float.IsFinite(s) || s > MaxWaitSeconds)
                    throw Bad($"'wait' needs seconds from 0 to {MaxWaitSeconds.ToString(CultureInfo.InvariantCulture)}, not '{arg}'");
                return new UiStep(number, text, UiStepKind.Wait, Seconds: s);
            default:
                throw Bad($"unknown step '{verb}'");
        }
    }

    private static bool TryKey(string name, out Key key)
    {
        if (Aliases.TryGetValue(name, out key)) return true;
        // Names only: Enum.TryParse would also take numbers ("7") and lists ("A,B").
        foreach (Key k in Enum.GetValues<Key>())
        {
            if (k is Key.None or Key.Count || !k.ToString().Equals(name, StringComparison.OrdinalIgnoreCase)) continue;
            key = k;
            return true;
        }
        if (name.Length == 1 && char.IsAsciiDigit(name[0]))
        {
            key = Key.Alpha0 + (name[0] - '0');
            return true;
        }
        key = Key.None;
        return false;
    }

    private static string Unquote(string s) =>
        s.Length >= 2 && (s[0] == '"' && s[^1] == '"' || s[0] == '\'' && s[^1] == '\'') ? s[1..^1].Trim() : s;
}
