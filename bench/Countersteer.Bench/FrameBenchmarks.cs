using BenchmarkDotNet.Attributes;
using Countersteer.Engine.Core;
using Countersteer.Engine.Hosting;

namespace Countersteer.Bench;

/// <summary>One frame of 10,000 active components that each have a per-frame Update. Target: median at most 0.5 ms, 0 B per frame.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class FrameBenchmarks
{
    public const int Components = 10_000;

    private HeadlessHost _host = null!;

    private sealed class Spinner : Component
    {
        public float Angle;

        protected internal override void Update() => Angle += 90f * Time.DeltaTime;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(frameTime: 1f / 60f, captureLog: false);
        for (int i = 0; i < Components; i++) new SceneObject("Spinner " + i).AddComponent<Spinner>();
        _host.RunFrames(3); // starts done, lists grown
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void FrameWith10000Updates() => _host.RunFrame();
}
