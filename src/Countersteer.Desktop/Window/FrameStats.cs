using System.Diagnostics;
using System.Globalization;

namespace Countersteer.Desktop.Window;

/// <summary>
/// Frame and physics-step timings of a run, and the figures printed at exit. Every frame and step
/// of a run of any length counts: each series keeps a uniform sample of its values (a
/// <see cref="Reservoir"/>), so the medians of a long run are the whole run's, not its first
/// minutes', in the same memory.
/// </summary>
internal sealed class FrameStats
{
    /// <summary>Values kept of each series: percentiles to a fraction of a percent.</summary>
    public const int Kept = 1 << 16;

    // The first frames build meshes and shaders: steady-state figures leave them out.
    private const int WarmUpFrames = 10;

    // Made up front: recording must not allocate while the game runs.
    private readonly Reservoir _frames = new(Kept, seed: 1);
    private readonly Reservoir _steps = new(2 * Kept, seed: 2);
    private readonly Reservoir _updates = new(Kept, seed: 3);
    private readonly Reservoir _triangles = new(Kept, seed: 4);
    private readonly Reservoir _draws = new(Kept, seed: 4);
    private readonly double[] _firstFrames = new double[WarmUpFrames];
    private long _frameCount;

    public double LastFrameMs { get; private set; }
    public double LastPhysicsMs { get; private set; }
    /// <summary>From the window mode's start to the end of the first drawn frame.</summary>
    public double FirstFrameMs { get; set; } = -1;

    /// <summary>From the process's start (runtime start-up included) to the end of the first drawn frame.</summary>
    public double FirstFrameSinceProcessMs { get; set; } = -1;

    public void AddFrame(double ms)
    {
        LastFrameMs = ms;
        if (_frameCount < WarmUpFrames) _firstFrames[_frameCount] = ms;
        else _frames.Add(ms);
        _frameCount++;
    }

    /// <summary>The world's part of a frame: input, physics steps, components, routines.</summary>
    public void AddUpdate(double ms)
    {
        LastUpdateMs = ms;
        _updates.Add(ms);
    }

    public double LastUpdateMs { get; private set; }

    public void AddStep(double ms)
    {
        LastPhysicsMs = ms;
        _steps.Add(ms);
    }

    /// <summary>What the renderer drew in a frame: triangles and draw calls (steadier figures than times on a busy machine).</summary>
    public void AddDrawn(int triangles, int draws)
    {
        // The same seed as the triangles: a frame's draws are kept where its triangles are.
        _triangles.Add(triangles);
        _draws.Add(draws);
    }

    /// <summary>Frames counted, all of them.</summary>
    public long FrameCount => _frameCount;

    /// <summary>Physics steps counted, all of them.</summary>
    public long StepCount => _steps.Count;

    private long _allocStart = -1, _allocEnd;
    private int _allocFrames;

    /// <summary>Marks the allocation counter once warm-up is over; <see cref="Report"/> divides what followed by the frames.</summary>
    public void CountAllocations(int frameIndex)
    {
        const int warmUp = 60;
        if (frameIndex == warmUp) _allocStart = GC.GetAllocatedBytesForCurrentThread();
        else if (frameIndex > warmUp)
        {
            _allocFrames = frameIndex - warmUp;
            _allocEnd = GC.GetAllocatedBytesForCurrentThread();
        }
    }

    public static double Percentile(IReadOnlyList<double> values, double p)
    {
        if (values.Count == 0) return 0;
        double[] sorted = values.ToArray();
        Array.Sort(sorted);
        double rank = p * (sorted.Length - 1);
        int lo = (int)Math.Floor(rank), hi = (int)Math.Ceiling(rank);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (rank - lo);
    }

    /// <summary>The frames the report's frame times are of: from the eleventh on, or all of a run of 20 or fewer.</summary>
    public IReadOnlyList<double> SteadyFrames() =>
        _frameCount > 2 * WarmUpFrames ? _frames.Values : [.. _firstFrames.AsSpan(0, (int)Math.Min(_frameCount, WarmUpFrames)), .. _frames.Values];

    public string Report()
    {
        var ci = CultureInfo.InvariantCulture;
        IReadOnlyList<double> frames = SteadyFrames();
        using var p = Process.GetCurrentProcess();
        p.Refresh();
        return string.Join('\n',
            string.Format(ci, "frames: {0}", _frameCount),
            string.Format(ci, "frame time: median {0:F2} ms, p95 {1:F2} ms", Percentile(frames, 0.5), Percentile(frames, 0.95)),
            string.Format(ci, "simulation part: median {0:F2} ms, p95 {1:F2} ms", Percentile(_updates.Values, 0.5), Percentile(_updates.Values, 0.95)),
            string.Format(ci, "drawn: median {0:F0} triangles, {1:F0} draws a frame", Percentile(_triangles.Values, 0.5), Percentile(_draws.Values, 0.5)),
            string.Format(ci, "physics step: median {0:F3} ms, p95 {1:F3} ms ({2} steps)", Percentile(_steps.Values, 0.5), Percentile(_steps.Values, 0.95), _steps.Count),
            string.Format(ci, "first frame: {0:F0} ms after the process started ({1:F0} ms after the window mode did)", FirstFrameSinceProcessMs, FirstFrameMs),
            string.Format(ci, "allocated: {0:F0} bytes per frame after warm-up (main thread; the overlay's text a few times a second)",
                _allocFrames > 0 ? (_allocEnd - _allocStart) / (double)_allocFrames : 0),
            string.Format(ci, "peak memory: {0:F1} MB working set, {1:F1} MB managed heap", p.PeakWorkingSet64 / 1048576.0, GC.GetTotalMemory(false) / 1048576.0));
    }
}

/// <summary>
/// A uniform sample of a series of any length in a fixed array (reservoir sampling): the first
/// values fill it, then the n-th value replaces a kept one with chance capacity / n, so every value
/// seen has the same chance to be kept. Its own seeded generator: the same run keeps the same values.
/// Adding allocates nothing.
/// </summary>
internal sealed class Reservoir(int capacity, ulong seed)
{
    private readonly double[] _kept = new double[capacity];
    private ulong _state = seed * 0x9E3779B97F4A7C15UL + 1;

    /// <summary>Values seen.</summary>
    public long Count { get; private set; }

    /// <summary>The values kept: all of them up to the capacity, then a uniform sample of that many.</summary>
    public IReadOnlyList<double> Values => new ArraySegment<double>(_kept, 0, (int)Math.Min(Count, _kept.Length));

    public void Add(double value)
    {
        if (Count < _kept.Length) _kept[Count] = value;
        else
        {
            ulong slot = Next() % (ulong)(Count + 1);
            if (slot < (ulong)_kept.Length) _kept[slot] = value;
        }
        Count++;
    }

    // xorshift64*: fast, and good enough to pick slots.
    private ulong Next()
    {
        _state ^= _state >> 12;
        _state ^= _state << 25;
        _state ^= _state >> 27;
        return _state * 2685821657736338717UL;
    }
}
