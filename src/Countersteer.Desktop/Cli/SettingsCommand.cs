using System.Globalization;
using System.Text;
using Countersteer.Engine.Storage;

namespace Countersteer.Desktop.Cli;

/// <summary>
/// <c>settings list | get KEY | set KEY int|float|string VALUE | delete KEY | clear</c> on the data
/// folder's stored settings. <c>list</c> and <c>set</c> print "KEY TYPE VALUE" lines with keys and
/// strings quoted; <c>get</c> prints the bare value, for scripts.
/// </summary>
internal static class SettingsCommand
{
    private const string Forms = "list, get KEY, set KEY int|float|string VALUE, delete KEY, clear";

    public static int Run(CliContext context)
    {
        IReadOnlyList<string> a = context.Arguments;
        if (a.Count == 0) throw new CliUsageException($"settings needs one of: {Forms}");
        string verb = a[0];
        int expected = verb switch { "list" or "clear" => 0, "get" or "delete" => 1, "set" => 3, _ => -1 };
        if (expected < 0) throw new CliUsageException($"unknown settings command '{verb}'; use one of: {Forms}");
        if (a.Count - 1 != expected)
            throw new CliUsageException(expected == 0 ? $"settings {verb} takes no arguments" : $"settings {verb} needs {Shape(verb)}");
        if (expected > 0 && a[1].Length == 0) throw new CliUsageException("a key cannot be empty");

        // Parse before touching the data folder, so a bad value changes nothing.
        (StoredType type, object value) toSet = verb == "set" ? ParseValue(a[2], a[3]) : default;

        SqliteStoredSettings store = context.OpenStore(context.LogSinks());
        // A read-only data folder still lists and gets; only changes need a file that can be written.
        bool changes = verb is "set" or "delete" or "clear";
        if (!store.IsPersistent && (changes || !store.IsReadOnly))
            throw new CliFailureException(store.IsReadOnly
                ? $"the stored settings in '{context.DataDirectory}' can only be read ({store.SaveProblem})"
                : $"the stored settings in '{context.DataDirectory}' cannot be used (see the log)");

        switch (verb)
        {
            case "list":
                foreach (StoredEntry e in store.Entries()) context.Out.WriteLine(Line(e));
                break;
            case "get":
                StoredEntry? found = store.Entries().Where(e => e.Key == a[1]).Select(e => (StoredEntry?)e).FirstOrDefault();
                if (found is null) throw new CliFailureException($"no stored setting '{a[1]}'");
                // As stored, but a character the terminal would obey (ESC, a reordering mark) is written as \uXXXX.
                context.Out.WriteLine(Game.Util.SafeText.Escaped(found.Value.Value));
                break;
            case "set":
                switch (toSet.value)
                {
                    case int i: store.SetInt(a[1], i); break;
                    case float f: store.SetFloat(a[1], f); break;
                    default: store.SetString(a[1], (string)toSet.value); break;
                }
                if (store.FailedWrites > 0) throw new CliFailureException($"could not save '{a[1]}' (see the log)");
                context.Out.WriteLine(Line(store.Entries().First(e => e.Key == a[1])));
                context.Out.Flush();
                break;
            case "delete":
                bool had = store.HasKey(a[1]);
                store.DeleteKey(a[1]);
                if (store.FailedWrites > 0) throw new CliFailureException($"could not delete '{a[1]}' (see the log)");
                context.Out.WriteLine(had ? $"deleted {a[1]}" : $"{a[1]} was not stored");
                break;
            case "clear":
                int count = store.Entries().Count;
                store.DeleteAll();
                if (store.FailedWrites > 0) throw new CliFailureException("could not clear the stored settings (see the log)");
                context.Out.WriteLine(count == 1 ? "cleared 1 setting" : $"cleared {count} settings");
                break;
        }
        return CommandLine.Ok;
    }

    private static string Shape(string verb) => verb == "set" ? "KEY int|float|string VALUE" : "KEY";

    private static (StoredType, object) ParseValue(string typeName, string text)
    {
        switch (typeName)
        {
            case "int":
                // Only a leading sign is allowed besides digits: "-5" passes, while " 5", "5.0",
                // "1,000" and numbers beyond the int range fail.
                if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i)) return (StoredType.Int, i);
                throw new CliUsageException($"'{text}' is not an int (a whole number from {int.MinValue} to {int.MaxValue})");
            case "float":
                // The invariant culture keeps '.' as the decimal point on every machine. IsFinite
                // turns away "NaN" and also values too large for a float, such as "1e39", which
                // parse to infinity.
                if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f)) return (StoredType.Float, f);
                throw new CliUsageException($"'{text}' is not a float (a finite number such as 1.5 or -2e3)");
            case "string":
                return (StoredType.String, text);
            default:
                throw new CliUsageException($"type must be int, float or string, not '{typeName}'");
        }
    }

    internal static string Line(StoredEntry e)
    {
        string type = e.Type switch { StoredType.Int => "int", StoredType.Float => "float", _ => "string" };
        // The key is quoted like a string value: a key may hold spaces.
        return $"{Quote(e.Key)} {type} {(e.Type == StoredType.String ? Quote(e.Value) : e.Value)}";
    }

    private static string Quote(string s)
    {
        var b = new StringBuilder(s.Length + 2).Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': b.Append("\\\""); break;
                case '\\': b.Append("\\\\"); break;
                case '\n': b.Append("\\n"); break;
                case '\r': b.Append("\\r"); break;
                case '\t': b.Append("\\t"); break;
                default: b.Append(c); break;
            }
        }
        // What the terminal would obey besides (ESC, a reordering mark) is written as \uXXXX.
        return Game.Util.SafeText.Escaped(b.Append('"').ToString());
    }
}
