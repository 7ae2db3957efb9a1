using System.Globalization;
using Countersteer.Engine.Diagnostics;
using Countersteer.Engine.Platform;
using Countersteer.Engine.Storage;

namespace Countersteer.Desktop.Cli;

/// <summary>What a command gets: its words, the options, the output streams and the data folder.</summary>
internal sealed class CliContext : IDisposable
{
    private readonly ParsedArguments _parsed;
    private readonly Func<string, string?> _environment;
    private readonly List<IDisposable> _owned = new();
    private string? _dataDirectory;

    public CliContext(TextWriter stdout, TextWriter stderr, string[] arguments, ParsedArguments parsed, Func<string, string?> environment)
    {
        Out = stdout;
        Err = stderr;
        Arguments = arguments;
        _parsed = parsed;
        _environment = environment;
    }

    public TextWriter Out { get; }
    public TextWriter Err { get; }

    /// <summary>The words after the command's name.</summary>
    public IReadOnlyList<string> Arguments { get; }

    public string? Option(string name) => _parsed.Value(name);

    public bool Flag(string name) => _parsed.Has(name);

    public string? Environment(string name) => _environment(name);

    /// <summary>The data folder, created on first use.</summary>
    public string DataDirectory
    {
        get
        {
            if (_dataDirectory is not null) return _dataDirectory;
            string dir = Engine.Platform.DataDirectory.Resolve(Option("--data-dir"), _environment);
            try
            {
                _dataDirectory = Engine.Platform.DataDirectory.Ensure(dir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new CliFailureException($"cannot create the data folder '{dir}': {e.Message}");
            }
            return _dataDirectory;
        }
    }

    /// <summary>
    /// Log sinks for a command: the console streams (info lines only with <paramref name="infoOnConsole"/>)
    /// and the data folder's log file, which keeps every line (skipped, with a warning, when it cannot be opened).
    /// </summary>
    public List<ILogSink> LogSinks(bool withFile = true, bool infoOnConsole = true)
    {
        var sinks = new List<ILogSink> { new TextWriterLogSink(Out, Err, infoOnConsole) };
        if (!withFile) return sinks;
        string path = Engine.Platform.DataDirectory.LogPath(DataDirectory);
        try
        {
            var file = new FileLogSink(path, Err);
            _owned.Add(file);
            sinks.Add(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Err.WriteLine($"warning: cannot open the log file '{path}': {e.Message}");
        }
        return sinks;
    }

    /// <summary>Opens the data folder's stored settings; disposed with the context.</summary>
    public SqliteStoredSettings OpenStore(IEnumerable<ILogSink> sinks)
    {
        var log = new Logger();
        foreach (ILogSink s in sinks) log.AddSink(s);
        SqliteStoredSettings store = SqliteStoredSettings.Open(Engine.Platform.DataDirectory.SettingsPath(DataDirectory), log);
        _owned.Add(store);
        return store;
    }

    /// <summary>
    /// The store and log sinks for running the game: the data folder's, or, when the folder cannot
    /// be created, a store for this run only and the console alone. The game always starts.
    /// </summary>
    public (IStoredSettings Store, List<ILogSink> Sinks) OpenGameStore(bool infoOnConsole = true)
    {
        try
        {
            List<ILogSink> sinks = LogSinks(infoOnConsole: infoOnConsole);
            return (OpenStore(sinks), sinks);
        }
        catch (CliFailureException e)
        {
            List<ILogSink> sinks = LogSinks(withFile: false, infoOnConsole: infoOnConsole);
            foreach (ILogSink s in sinks) s.Write(LogLevel.Error, $"Stored settings: {e.Message}; settings are kept for this run only.");
            return (new MemoryStoredSettings($"progress cannot be saved: {e.Message}"), sinks);
        }
    }

    /// <summary>Parses an option value as a whole number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    /// <summary>
    /// The value of an option that names a file to write, or null when it is not given: a folder, a
    /// FIFO, a device, a link or a name in a folder that does not exist is a bad command line, said
    /// before any work is done (a FIFO would hold the command for ever, a device be replaced).
    /// </summary>
    public string? OutputOption(string name)
    {
        if (Option(name) is not { } path) return null;
        if (Engine.Platform.SafeFile.WhyNotWritable(path) is { } problem)
            throw new CliUsageException($"option '{name}' needs a file to write: '{path}' {problem}");
        return path;
    }

    public int IntOption(string name, int defaultValue, int min, int max = int.MaxValue)
    {
        string? text = Option(name);
        if (text is null) return defaultValue;
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) || v < min || v > max)
            throw new CliUsageException(max == int.MaxValue
                ? $"option '{name}' needs a whole number of at least {min}, not '{text}'"
                : $"option '{name}' needs a whole number from {min} to {max}, not '{text}'");
        return v;
    }

    /// <summary>Parses an option value as a finite number from <paramref name="min"/> to <paramref name="max"/> (<paramref name="minExclusive"/>: above it).</summary>
    public float FloatOption(string name, float defaultValue, float min, float max, bool minExclusive = false)
    {
        string? text = Option(name);
        if (text is null) return defaultValue;
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v)
            || (minExclusive ? v <= min : v < min) || v > max)
            throw new CliUsageException(string.Create(CultureInfo.InvariantCulture,
                $"option '{name}' needs a number {(minExclusive ? "above" : "from")} {min} {(minExclusive ? "up " : "")}to {max}, not '{text}'"));
        return v;
    }

    public void Dispose()
    {
        for (int i = _owned.Count - 1; i >= 0; i--) _owned[i].Dispose();
        _owned.Clear();
    }
}

/// <summary>Info lines to the output stream (unless left out), warnings and errors to the error stream.</summary>
internal sealed class TextWriterLogSink(TextWriter stdout, TextWriter stderr, bool info = true) : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        switch (level)
        {
            case LogLevel.Info:
                if (info) stdout.WriteLine(message);
                break;
            case LogLevel.Warning: stderr.WriteLine("warning: " + message); break;
            default: stderr.WriteLine("error: " + message); break;
        }
    }
}
