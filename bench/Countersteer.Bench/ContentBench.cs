using BenchmarkDotNet.Attributes;
using Countersteer.Game.Balance.Content;

namespace Countersteer.Bench;

/// <summary>Start-up cost of reading and checking the shipped game data.</summary>
[MemoryDiagnoser]
public class ContentBench
{
    private readonly string _dir = Path.Combine(AppContext.BaseDirectory, "content");

    [Benchmark]
    public int ReadAndCheckContent() => ContentReader.Read(_dir).AssetCount;
}
