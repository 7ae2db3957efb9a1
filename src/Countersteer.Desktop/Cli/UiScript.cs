using System.Globalization;
using Countersteer.Desktop.Scripting;
using Countersteer.Engine.Input;

namespace Countersteer.Desktop.Cli;

/// <summary>
/// <c>--ui-script</c>: steps separated by ';' (or new lines), each a verb and its argument —
/// <c>click LABEL|NAME</c>, <c>key NAME</c> (a <see cref="Key"/> name, any case, with Enter, Escape,
/// Space, Left/Right/Up/Down for the arrows), <c>wait SECONDS</c>, <c>expect LABEL|NAME</c>, and a scripted
/// gamepad: <c>pad BUTTON</c> (A, B, X, Y, LB, RB, Back, Start, LS, RS, Up/Down/Left/Right for the cross),
/// <c>pad stick X Y SECONDS</c> (the left stick held there, -1..1, up positive), <c>pad connect</c> and
/// <c>pad disconnect</c> (plugging it in and out mid-game). A label may hold spaces ("click NEXT LEVEL") and
/// may be quoted. A bad step is a usage error naming it.
/// </summary>
internal static class UiScript
{
    public const string Grammar = "click LABEL, key NAME, wait SECONDS, expect LABEL, pad BUTTON, pad stick X Y SECONDS, pad connect, pad disconnect";

    private static readonly Dictionary<string, PadButton> PadNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["A"] = PadButton.A, ["B"] = PadButton.B, ["X"] = PadButton.X, ["Y"] = PadButton.Y,
        ["LB"] = PadButton.LeftBumper, ["RB"] = PadButton.RightBumper, ["Back"] = PadButton.Back, ["Start"] = PadButton.Start,
        ["LS"] = PadButton.LeftStick, ["RS"] = PadButton.RightStick,
        ["Up"] = PadButton.DpadUp, ["Down"] = PadButton.DpadDown, ["Left"] = PadButton.DpadLeft, ["Right"] = PadButton.DpadRight,
    };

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
            case "pad":
                return ParsePad(number, text, arg, Bad);
            case "wait":
                if (!float.TryParse(arg, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float s) || !float.IsFinite(s) || s > MaxWaitSeconds)
                    throw Bad($"'wait' needs seconds from 0 to {MaxWaitSeconds.ToString(CultureInfo.InvariantCulture)}, not '{arg}'");
                return new UiStep(number, text, UiStepKind.Wait, Seconds: s);
            default:
                throw Bad($"unknown step '{verb}'");
        }
    }

    private static UiStep ParsePad(int number, string text, string arg, Func<string, CliUsageException> bad)
    {
        string[] words = arg.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
        if (words.Length == 0) throw bad("'pad' needs a button, 'stick X Y SECONDS', 'connect' or 'disconnect'");
        switch (words[0].ToLowerInvariant())
        {
            case "connect" when words.Length == 1: return new UiStep(number, text, UiStepKind.PadConnect);
            case "disconnect" when words.Length == 1: return new UiStep(number, text, UiStepKind.PadDisconnect);
            case "stick":
                if (words.Length != 4 || !Number(words[1], -1f, 1f, out float x) || !Number(words[2], -1f, 1f, out float y)
                    || !Number(words[3], 0f, MaxWaitSeconds, out float s))
                    throw bad($"'pad stick' needs X and Y from -1 to 1 and seconds from 0 to {MaxWaitSeconds.ToString(CultureInfo.InvariantCulture)}, not '{arg}'");
                return new UiStep(number, text, UiStepKind.PadStick, Seconds: s, X: x, Y: y);
        }
        if (words.Length == 1 && PadNames.TryGetValue(words[0], out PadButton b)) return new UiStep(number, text, UiStepKind.Pad, Button: b);
        throw bad($"unknown pad button '{arg}' (A, B, X, Y, LB, RB, Back, Start, LS, RS, Up, Down, Left, Right)");
    }

    private static bool Number(string s, float min, float max, out float v) =>
        float.TryParse(s, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out v)
        && float.IsFinite(v) && v >= min && v <= max;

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
