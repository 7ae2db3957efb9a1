namespace Countersteer.Engine.Diagnostics;

public enum LogLevel { Info, Warning, Error }

/// <summary>Receives log lines. Called on the main thread (the file sink also from shutdown).</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>The world's log: info, warning and error lines fanned out to sinks.</summary>
public sealed class Logger
{
    private readonly List<ILogSink> _sinks = new();

    public void AddSink(ILogSink sink) => _sinks.Add(sink);

    public void RemoveSink(ILogSink sink) => _sinks.Remove(sink);

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        for (int i = 0; i < _sinks.Count; i++)
        {
            try
            {
                _sinks[i].Write(level, message);
            }
            catch (IOException)
            {
                // A console whose reader went away, a file on a full disk: losing a line is better than losing the run.
            }
        }
    }
}

/// <summary>Static access for code that has no component at hand (extension helpers, static facades).</summary>
public static class Log
{
    public static void Info(string message) => Current.Info(message);
    public static void Warning(string message) => Current.Warning(message);
    public static void Error(string message) => Current.Error(message);

    private static Logger Current => GameWorld.CurrentOrNull?.Log ?? Fallback;

    private static readonly Logger Fallback = CreateFallback();

    private static Logger CreateFallback()
    {
        var l = new Logger();
        l.AddSink(new ConsoleLogSink());
        return l;
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Info) Console.Out.WriteLine(message);
        else Console.Error.WriteLine(level == LogLevel.Warning ? "warning: " + message : "error: " + message);
    }
}

/// <summary>Keeps lines in memory; tests assert on the exact texts.</summary>
public sealed class MemoryLogSink : ILogSink
{
    public List<(LogLevel Level, string Message)> Lines { get; } = new();

    public void Write(LogLevel level, string message) => Lines.Add((level, message));

    public IEnumerable<string> Messages(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Message);

    public bool Contains(string message) => Lines.Any(l => l.Message == message);

    public int Count(string message) => Lines.Count(l => l.Message == message);

    public void Clear() => Lines.Clear();
}

/// <summary>
/// Appends lines with a time stamp to a file; opened shared so a second game process can log too.
/// Lines written after it is closed are dropped: an object that outlives the run that opened the
/// file (a session left registered in a static) must not fail because it logs. A line that cannot
/// be written (a full disk) is dropped too, never thrown: the first such line is reported once on
/// <c>warnings</c>, and the file is opened again for the next line.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly string _path;
    private readonly TextWriter? _warnings;
    private FileStream? _file;
    private bool _closed, _failing;

    /// <param name="path">The log file, appended to.</param>
    /// <param name="warnings">Where the first dropped line is reported (the error stream when null).</param>
    public FileLogSink(string path, TextWriter? warnings = null)
    {
        _path = Path.GetFullPath(path);
        _warnings = warnings;
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        _file = OpenFile(_path);
    }

    /// <summary>Lines that could not be written.</summary>
    public int DroppedLines { get; private set; }

    // Unbuffered: each line is one write, so a failed one leaves nothing half-buffered to repeat.
    // A FIFO in the log's place would hold the open until something reads it; a link would take the
    // lines to a file outside the data folder.
    private static FileStream OpenFile(string path) =>
        Platform.FileKind.IsSpecial(path) ? throw new IOException($"'{path}' is not a regular file (a FIFO or a device)")
        : Platform.FileKind.At(path) == Platform.FileType.Link ? throw new IOException($"'{path}' is a link, not a regular file")
        : new(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);

    public void Write(LogLevel level, string message)
    {
        if (_closed) return;
        string tag = level switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", _ => "INFO " };
        byte[] line = System.Text.Encoding.UTF8.GetBytes($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {tag} {message}\n");
        try
        {
            _file ??= OpenFile(_path);
            _file.Write(line);
            _failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            DroppedLines++;
            try
            {
                _file?.Dispose();
            }
            catch (IOException)
            {
            }
            _file = null;
            if (_failing) return;
            _failing = true;
            try
            {
                (_warnings ?? Console.Error).WriteLine($"warning: cannot write the log file '{_path}' ({e.Message}); its lines are dropped until it can be written again");
            }
            catch (IOException)
            {
            }
        }
    }

    public void Dispose()
    {
        _closed = true;
        try
        {
            _file?.Dispose();
        }
        catch (IOException)
        {
        }
        _file = null;
    }
}
