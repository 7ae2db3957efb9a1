/*
 * Turns the words of a command line into one command's run and an exit code. Run parses the words
 * against the Options table, answers --help and --version itself, lets Select pick an entry of
 * Commands, refuses options that entry does not take, and calls its handler with a fresh
 * CliContext. Parser and handlers report trouble by throwing CliUsageException or
 * CliFailureException, which Run turns into a line on the error stream and a code. The two tables
 * drive parsing, selection and help alike, so a new option needs a row in Options and also a place
 * in its command's list or in GlobalOptions.
 */
using Countersteer.Desktop.Scripting;
using Countersteer.Desktop.Window;

namespace Countersteer.Desktop.Cli;

/// <summary>A command: the words (or the mode flag) that select it, its help, its handler and the options it takes besides the global ones.</summary>
internal sealed record CliCommand(string Name, string Usage, string Summary, Func<CliContext, int> Run, params string[] Options);

/// <summary>An option; <paramref name="ValueName"/> is null for a flag.</summary>
internal sealed record CliOption(string Name, string? ValueName, string Summary);

/// <summary>
/// The <c>countersteer</c> command line. A command is one line in <see cref="Commands"/> and its
/// options one line each in <see cref="Options"/>. Exit codes: 0 done, 1 could not be done,
/// 2 the command line itself is wrong (one line on the error stream says why).
/// </summary>
public static class CommandLine
{
    /// <summary>
    /// Broken game data also ends with Usage rather than Failed, as the last catch in Run and the
    /// closing line of the help have it.
    /// </summary>
    public const int Ok = 0, Failed = 1, Usage = 2;

    /// <summary>
    /// Selected by their first words ("settings", "assets check"), or, for names starting with
    /// "--", by that flag anywhere on the line. The empty name runs when nothing else is asked for.
    /// </summary>
    internal static readonly CliCommand[] Commands =
    [
        new("", "[--scene NAME] [--stats] [--frames N [--screenshot FILE]] [--drive] [--autopilot] [--laps N] [--speed N] [--verbose] [--ui-dump] [--ui-script STEPS]", "start the game in a window", WindowMode.Run, WindowMode.Options),
        new("--headless", "--headless --scene NAME [--frames N] [--ui-dump] [--ui-script STEPS]", "run a scene with no window for N frames (default 60; with a script, until it is done), log to the console", HeadlessCommand.Run, "--scene", "--frames", "--ui-dump", "--ui-script"),
        new("settings", "settings list | get KEY | set KEY int|float|string VALUE | delete KEY | clear", "read or change the stored settings", SettingsCommand.Run),
        new("scenes", "scenes", "list the registered scenes with their list positions", ScenesCommand.Run),
        new("analytics", "analytics", "summarise the data folder's analytics.jsonl: level starts, completions and completion rate per level", AnalyticsCommand.Run),
        new("assets check", "assets check [--content DIR]", "read and check the game data, print the verdict", ToolCommands.AssetsCheck, "--content"),
        new("simulate-race", Game.Tools.SimulateRace.Usage, "race AI drivers on a track headless as fast as possible and print the results", ToolCommands.SimulateRace, "--track", "--ai", "--laps", "--seed", "--difficulty", "--player", "--keyboard-grip", "--telemetry", "--replay", "--races", "--jobs"),
        new("telemetry", TelemetryCommand.Usage, "draw a car's lap of a race's telemetry against its fastest other lap to a PNG", TelemetryCommand.Run, "--png", "--car", "--lap"),
        new("replay", "replay FILE [--headless] [window options]", "play a recorded race in the window; with --headless check it: the results and whether it ends in the recorded state (exit 0 the same, 1 diverged, 2 refused)", ReplayCommand.Run, ["--headless", .. WindowMode.Options]),
        new("icon", IconCommand.Usage, "write the game's icon as PNG files at the package's sizes and as a Windows .ico", IconCommand.Run, "--out"),
        new("drive-test", Game.Tools.DriveTest.Usage, "drive the default car (or --car NAME, or --all the shipped cars) headless and print its telemetry and handling figures", ToolCommands.DriveTest, "--seconds", "--steer", "--handbrake-at", "--car", "--all", "--regime"),
    ];

    /// <summary>
    /// ValueName decides how Parse reads a name: with null the option stands alone, otherwise it
    /// takes the text after '=' or the next word. The help prints the rows in this order.
    /// </summary>
    internal static readonly CliOption[] Options =
    [
        new("--data-dir", "DIR", "the data folder (settings and log); else $COUNTERSTEER_DATA_DIR, $XDG_DATA_HOME/countersteer, ~/.local/share/countersteer"),
        new("--help", null, "print this help"),
        new("--version", null, "print the game's version"),
        new("--headless", null, "run without a window"),
        new("--scene", "NAME", "scene name or list position"),
        new("--frames", "N", "number of frames to run (with --ui-script: at least, and until the script is done)"),
        new("--content", "DIR", "the game data folder (default: content next to the executable)"),
        new("--seconds", "S", "drive-test: seconds to drive"),
        new("--steer", "X", "drive-test: steering held, -1..1"),
        new("--handbrake-at", "T", "drive-test: pull the handbrake for a second at T seconds"),
        new("--track", "NAME", "simulate-race: the track asset (e.g. Track1) or its scene"),
        new("--ai", "K", "simulate-race: number of opponents"),
        new("--laps", "N", "simulate-race, window: laps (the window: of a track scene named by --scene)"),
        new("--seed", "S", "simulate-race: seed for the start order, names and paint"),
        new("--difficulty", "easy|normal|hard", "simulate-race: the opponents' difficulty (default normal)"),
        new("--keyboard-grip", "G", "simulate-race: the keyboard driver's cornering grip, m/s² (3..12, default 8.5; lower drives more carefully)"),
        new("--player", "ai|keyboard", "simulate-race: who drives the player's car: its AI driver (default) or the keyboard driver, through the keys"),
        new("--telemetry", "FILE", "simulate-race: write the race's telemetry (JSON) to FILE"),
        new("--png", "FILE", "telemetry: the PNG to draw"),
        new("--car", "NAME", "telemetry: the driver or car to draw (default: the player's); drive-test: the shipped car to drive (file name, caption or its first word)"),
        new("--regime", "NAME", "drive-test: drive with a mode's handling (RaceRegime, DriftRegime, DefaultRegime, or Race, Drift) instead of the car's own"),
        new("--all", null, "drive-test: every shipped car, one block each headed by its name"),
        new("--lap", "N", "telemetry: the lap to draw (default: the last complete one)"),
        new("--replay", "FILE", "simulate-race: write the race's replay to FILE"),
        new("--races", "N", "simulate-race: run N races (seeds S, S+1, ...) and print the balance table per car"),
        new("--jobs", "J", "simulate-race: races run at once with --races (default: one per core)"),
        new("--out", "DIR", "icon: the folder to write the icon files into"),
        new("--stats", null, "window: print frame and physics-step times and peak memory at exit"),
        new("--verbose", null, "window: show every log line on the console (else warnings and errors; the log file keeps them all)"),
        new("--screenshot", "FILE", "window: save the last frame as a PNG (with --ui-script: the frame after the script)"),
        new("--drive", null, "window: hold full throttle, as if Up were held"),
        new("--autopilot", null, "window: the level game's drift autopilot drives every level, and the AI drives the player's car in a race (a demo)"),
        new("--speed", "N", "window: run the game's clock (and the script's waits) N times faster than real time, 1..8 (default 1)"),
        new("--width", "W", "window: width in pixels for this run, windowed (default: the settings' window, else 1280)"),
        new("--height", "H", "window: height in pixels for this run, windowed (default: the settings' window, else 720)"),
        new("--fps", "N", "window: frames per second to pace to for this run, without vertical sync, 0 unpaced (default: the settings' frame cap, 60)"),
        new("--quality", "N", "window: quality level for this run, 0 fast (no shadows) .. 2 (default: the settings')"),
        new("--ui-dump", null, "window, headless: print the visible UI (path, kind, label, interactable) every second and at exit"),
        new("--ui-script", "STEPS", "window, headless: play UI steps separated by ';': click LABEL|NAME, key NAME, wait SECONDS, expect LABEL|NAME; a failed step exits 1"),
    ];

    /// <summary>Options every command takes.</summary>
    internal static readonly string[] GlobalOptions = ["--data-dir", "--help", "--version", "--content"];

    /// <summary>Runs a command line. <paramref name="environment"/> reads variables (the process's when null).</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, Func<string, string?>? environment = null)
    {
        // Outside the try: null arguments are a mistake of the calling code and surface as an
        // exception, not as an exit code.
        ArgumentNullException.ThrowIfNull(args);
        try
        {
            // The whole line is parsed before anything is answered, so an unknown option exits 2
            // even when --help stands beside it.
            ParsedArguments parsed = ParsedArguments.Parse(args, Options);
            // Answered before Select, so "nonsense --help" prints the help and exits 0 although
            // there is no such command. No context exists yet, so the data folder is not created
            // for it.
            if (parsed.Has("--help"))
            {
                WriteHelp(stdout);
                return Ok;
            }
            if (parsed.Has("--version"))
            {
                stdout.WriteLine($"countersteer {AppVersion.Current}");
                return Ok;
            }
            (CliCommand command, string[] rest) = Select(parsed);
            // The comparison with command.Name lets a mode's own flag through: --headless selects
            // its command but is not in that command's option list. An option known to the parser
            // but foreign to the command, as in "settings list --frames 5", ends here with exit
            // code 2.
            foreach (string name in parsed.OptionNames)
                if (!GlobalOptions.Contains(name) && name != command.Name && !command.Options.Contains(name))
                    throw new CliUsageException($"option '{name}' does not apply to '{Describe(command)}'");
            // Must come before the handler runs, since handlers read game data from under this
            // root. It is static state and is not put back when Run returns.
            if (parsed.Value("--content") is { } content) Game.Balance.ContentPaths.Root = content;
            // The using sits inside the try, so on a failure the context closes its log file and
            // store before a catch block below writes its message. Creating the context touches no
            // disk; the data folder is made when a handler first asks for it.
            using var context = new CliContext(stdout, stderr, rest, parsed, environment ?? Environment.GetEnvironmentVariable);
            return command.Run(context);
        }
        catch (CliUsageException e)
        {
            // Message and hint share one line, for example "countersteer: unknown option '--x'
            // (see countersteer --help)".
            stderr.WriteLine($"countersteer: {e.Message} ({e.Hint})");
            return Usage;
        }
        catch (CliFailureException e)
        {
            stderr.WriteLine($"countersteer: {e.Message}");
            return Failed;
        }
        catch (Game.Balance.Content.ContentException e)
        {
            // Data read after the start-up check (a file changed while running): the same lines as the check.
            foreach (Game.Balance.Content.AssetProblem p in e.Problems) stderr.WriteLine(p);
            // Exceptions of types other than the three caught here pass through to the caller of
            // Run.
            stderr.WriteLine($"countersteer: the game data in {e.ContentRoot} is broken ({e.Problems.Count} problem(s)); check it with 'countersteer assets check'");
            return Usage;
        }
    }

    /// <summary>
    /// Picks the command and returns it with the words left over as its arguments. A mode flag is
    /// tried first, then the longest command name that the leading words spell out, and the unnamed
    /// window command only when there are no words.
    /// </summary>
    private static (CliCommand, string[]) Select(ParsedArguments parsed)
    {
        // Commands holds a single mode, --headless, so the check for two modes below takes effect
        // once another is added.
        CliCommand[] modes = Commands.Where(c => c.Name.StartsWith("--", StringComparison.Ordinal) && parsed.Has(c.Name)).ToArray();
        if (modes.Length > 1) throw new CliUsageException($"'{modes[0].Name}' and '{modes[1].Name}' cannot be combined");
        // A command that takes the mode's flag as an option of its own ("replay FILE --headless") is that command.
        if (modes.Length == 1 && !(parsed.Positionals.Count > 0 && Commands.Any(c => c.Name == parsed.Positionals[0] && c.Options.Contains(modes[0].Name))))
            return (modes[0], parsed.Positionals.ToArray());

        // The best match so far and its length in words; a later name must be strictly longer to
        // replace it, so of two equal ones the earlier row wins.
        CliCommand? best = null;
        int bestWords = 0;
        foreach (CliCommand c in Commands)
        {
            // Without this skip an empty word would match the unnamed command, because splitting
            // "" gives one empty word, and "-- --headless" would match the mode by its name as a
            // plain word.
            if (c.Name.Length == 0 || c.Name.StartsWith("--", StringComparison.Ordinal)) continue;
            string[] words = c.Name.Split(' ');
            // The second test also keeps the comparison below from indexing past the last word:
            // "assets" alone is shorter than "assets check", is skipped, and ends as an unknown
            // command.
            if (words.Length <= bestWords || words.Length > parsed.Positionals.Count) continue;
            // Words are compared exactly, case included, so "Settings" does not select "settings".
            if (words.Select((w, i) => w == parsed.Positionals[i]).All(m => m)) (best, bestWords) = (c, words.Length);
        }
        // For "settings get volume" one word matched, so the handler receives "get" and "volume".
        if (best is not null) return (best, parsed.Positionals.Skip(bestWords).ToArray());
        if (parsed.Positionals.Count > 0) throw new CliUsageException($"unknown command '{parsed.Positionals[0]}'");
        // Reached only with no words at all, hence the empty arguments. First throws if the table
        // has no unnamed row, so that row must stay.
        return (Commands.First(c => c.Name.Length == 0), []);
    }

    /// <summary>
    /// The unnamed command would show as '' in an error message, so it gets a wording of its own.
    /// </summary>
    private static string Describe(CliCommand c) => c.Name.Length == 0 ? "the window game" : c.Name;

    internal static void WriteHelp(TextWriter w)
    {
        w.WriteLine("usage: countersteer [--data-dir DIR] [COMMAND]");
        w.WriteLine();
        w.WriteLine("commands:");
        foreach (CliCommand c in Commands)
        {
            w.WriteLine($"  {c.Usage}");
            w.WriteLine($"      {c.Summary}");
        }
        w.WriteLine();
        w.WriteLine("options:");
        string Label(CliOption o) => o.ValueName is null ? o.Name : $"{o.Name} {o.ValueName}";
        // The longest label sets the column, so the summaries line up whatever rows are added.
        // Here it is "--difficulty easy|normal|hard" with 29 characters, so "--all" is padded with
        // 24 spaces.
        int width = Options.Max(o => Label(o).Length);
        foreach (CliOption o in Options) w.WriteLine($"  {Label(o).PadRight(width)}  {o.Summary}");
        w.WriteLine();
        w.WriteLine("exit codes: 0 done, 1 could not be done, 2 bad command line or broken game data");
    }
}

/// <summary>The command line is wrong: exit code 2 with the message.</summary>
internal sealed class CliUsageException(string message, string hint = "see countersteer --help") : Exception(message)
{
    /// <summary>
    /// Printed in brackets after the message. Code that knows a better place to look passes its
    /// own, as the check for an unknown scene does.
    /// </summary>
    public string Hint { get; } = hint;
}

/// <summary>The command could not be carried out: exit code 1 with the message.</summary>
internal sealed class CliFailureException(string message) : Exception(message);

/// <summary>Options (by name, with their values) and the remaining words, in order.</summary>
internal sealed class ParsedArguments
{
    /// <summary>
    /// A null value marks a flag. Parse refuses empty values, so an option that takes a value is
    /// stored with at least one character.
    /// </summary>
    private readonly Dictionary<string, string?> _options = new(StringComparer.Ordinal);
    /// <summary>
    /// Names in the order they were first given, each once. Run walks this list, so its complaint
    /// names the first misplaced option on the line.
    /// </summary>
    private readonly List<string> _optionOrder = new();

    /// <summary>
    /// Words that are neither options nor their values. Select matches the leading ones against
    /// command names.
    /// </summary>
    public List<string> Positionals { get; } = new();

    public IReadOnlyList<string> OptionNames => _optionOrder;

    /// <summary>
    /// True for flags and for options with values.
    /// </summary>
    public bool Has(string name) => _options.ContainsKey(name);

    /// <summary>
    /// Null both for an option not given and for a flag that was given, so flags have to be asked
    /// for with Has.
    /// </summary>
    public string? Value(string name) => _options.TryGetValue(name, out string? v) ? v : null;

    /// <summary>
    /// "--name value" and "--name=value"; "--" ends the options, so a value may start with "--".
    /// A single dash is a word, so negative numbers pass as values.
    /// </summary>
    public static ParsedArguments Parse(IReadOnlyList<string> args, IReadOnlyList<CliOption> known)
    {
        // One pass from left to right; the first bad word throws, so a caller gets a complete
        // result or none.
        var p = new ParsedArguments();
        bool optionsEnded = false;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Past the first "--" even another "--" is an ordinary word.
            if (optionsEnded) { p.Positionals.Add(a); continue; }
            if (a == "--") { optionsEnded = true; continue; }
            // Stored under the long name, so Run asks for only one. It has to precede the next
            // test, which would take "-h" for a plain word.
            if (a == "-h") { p.Add("--help", null); continue; }
            if (!a.StartsWith("--", StringComparison.Ordinal)) { p.Positionals.Add(a); continue; }

            // Only the first '=' splits, so a value may contain more: "--ui-script=expect a=b"
            // gives the value "expect a=b".
            int eq = a.IndexOf('=', StringComparison.Ordinal);
            string name = eq < 0 ? a : a[..eq];
            // The full name is needed: "--frame" does not stand for "--frames".
            CliOption option = known.FirstOrDefault(o => o.Name == name)
                ?? throw new CliUsageException($"unknown option '{name}'");
            if (option.ValueName is null)
            {
                // Testing the position of '=' and not the value's text also refuses "--stats=".
                if (eq >= 0) throw new CliUsageException($"option '{name}' takes no value");
                p.Add(name, null);
                continue;
            }
            // The next word is no value when it is an option itself ("--data-dir --headless"); "--name=--x" gives one that starts with "--".
            if (eq < 0 && i + 1 < args.Count && args[i + 1].StartsWith("--", StringComparison.Ordinal))
                throw new CliUsageException($"option '{name}' needs a value ({option.ValueName}), not the option '{args[i + 1]}' (write {name}={args[i + 1]} if that is the value)");
            // The increment consumes the next word, so the loop does not read it again as a
            // positional. With "--steer -0.5" the value is "-0.5", since a single dash passed the
            // check above.
            string? value = eq >= 0 ? a[(eq + 1)..] : (i + 1 < args.Count ? args[++i] : null);
            // Covers three cases: the option is the last word, nothing follows its '=', or the
            // next word is empty.
            if (string.IsNullOrEmpty(value)) throw new CliUsageException($"option '{name}' needs a value ({option.ValueName})");
            p.Add(name, value);
        }
        return p;
    }

    /// <summary>
    /// Stores an option on its first appearance and decides what a second one means.
    /// </summary>
    private void Add(string name, string? value)
    {
        if (!_options.TryAdd(name, value))
        {
            // Leaves before the name is listed again, which keeps OptionNames free of duplicates.
            if (value is null) return; // a repeated flag means the same
            // Refused even when both values agree, as in "--frames 5 --frames 5"; neither the
            // first nor the last silently wins.
            throw new CliUsageException($"option '{name}' is given twice");
        }
        _optionOrder.Add(name);
    }
}
