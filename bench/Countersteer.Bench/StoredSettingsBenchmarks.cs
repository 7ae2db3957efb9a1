using BenchmarkDotNet.Attributes;
using Countersteer.Engine.Diagnostics;
using Countersteer.Engine.Storage;

namespace Countersteer.Bench;

/// <summary>The SQLite store: a committed write (target: median at most 0.1 ms) and a read (target: at most 100 ns).</summary>
[MemoryDiagnoser]
[MedianColumn]
public class StoredSettingsBenchmarks
{
    private string _dir = null!;
    private SqliteStoredSettings _store = null!;
    private int _value;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("countersteer-bench-").FullName;
        var log = new Logger();
        log.AddSink(new ConsoleLogSink());
        _store = SqliteStoredSettings.Open(Path.Combine(_dir, "settings.db"), log);
        if (!_store.IsPersistent) throw new InvalidOperationException("The benchmark store is not on disk.");
        // A store the size of a played profile: a few dozen keys.
        for (int i = 0; i < 40; i++) _store.SetInt("Track" + i + "_Bought", 0);
        _store.SetInt("Money", 100);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Benchmark]
    public void CommittedWrite() => _store.SetInt("Money", ++_value);

    [Benchmark]
    public int Read() => _store.GetInt("Money");
}
