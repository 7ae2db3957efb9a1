/*
 * Measures one headless frame while 1,000 components each keep ten endless routines waiting; the
 * world is built once in setup and the same host runs every measured frame.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Countersteer.Engine.Core;
using Countersteer.Engine.Hosting;

namespace Countersteer.Bench;

/// <summary>One frame with 10,000 routines that each wait one frame at a time. Target: at most 1.5 ms per frame.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class RoutineBenchmarks
{
    public const int Routines = 10_000;

    private HeadlessHost _host = null!;

    private sealed class Ticker : Component
    {
        public int Ticks;

        public IEnumerator Tick()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(frameTime: 1f / 60f, captureLog: false);
        // Ten routines per object, so 1,000 objects make the 10,000; Routines must stay a multiple
        // of 10 or the division drops the remainder.
        for (int i = 0; i < Routines / 10; i++)
        {
            Ticker t = new SceneObject("Ticker " + i).AddComponent<Ticker>();
            for (int k = 0; k < 10; k++) t.StartRoutine(t.Tick());
        }
        _host.RunFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void FrameWith10000WaitingRoutines() => _host.RunFrame();
}
