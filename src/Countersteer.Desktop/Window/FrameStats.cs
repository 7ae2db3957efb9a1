using System.Diagnostics;
using System.Globalization;

namespace Countersteer.Desktop.Window;

/// <summary>Frame and physics-step timings of a run, and the figures printed at exit.</summary>
internal sealed class FrameStats
{
    // Pre-sized: recording must not allocate while the game runs.
    private readonly List<double> _frames = new(1 << 16);
    private readonly List<double> _steps = new(1 << 17);
    private readonly List<double> _updates = new(1 << 16);
    private readonly List<double> _triangles = new(1 << 16);
    private readonly List<double> _draws = new(1 << 16);

    public double LastFrameMs { get; private set; }
    public double LastPhysicsMs { get; private set; }
    /// <summary>From the window mode's start to the end of the first drawn frame.</summary>
    public double FirstFrameMs { get; set; } = -1;

    /// <summary>From the process's start (runtime start-up included) to the end of the first drawn frame.</summary>
    public double FirstFrameSinceProcessMs { get; set; } = -1;

    public void AddFrame(double ms)
    {
        LastFrameMs = ms;
        if (_frames.Count < _frames.Capacity) _frames.Add(ms);
    }

    /// <summary>The world's part of a frame: input, physics steps, components, routines.</summary>
    public void AddUpdate(double ms)
    {
        LastUpdateMs = ms;
        if (_updates.Count < _updates.Capacity) _updates.Add(ms);
    }

    public double LastUpdateMs { get; private set; }

    public void AddStep(double ms)
    {
        LastPhysicsMs = ms;
        if (_steps.Count < _steps.Capacity) _steps.Add(ms);
    }

    /// <summary>What the renderer drew in a frame: triangles and draw calls (steadier figures than times on a busy machine).</summary>
    public void AddDrawn(int triangles, int draws)
    {
        if (_triangles.Count >= _triangles.Capacity) return;
        _triangles.Add(triangles);
        _draws.Add(draws);
    }

    public int FrameCount => _frames.Count;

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

    public static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0) return 0;
        double[] sorted = values.ToArray();
        Array.Sort(sorted);
        double rank = p * (sorted.Length - 1);
        int lo = (int)Math.Floor(rank), hi = (int)Math.Ceiling(rank);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (rank - lo);
    }

    public string Report()
    {
        var ci = CultureInfo.InvariantCulture;
        // The first frames build meshes and shaders; steady-state figures leave them out.
        List<double> frames = _frames.Count > 20 ? _frames.GetRange(10, _frames.Count - 10) : _frames;
        using var p = Process.GetCurrentProcess();
        p.Refresh();
        return string.Join('\n',
            string.Format(ci, "frames: {0}", _frames.Count),
            string.Format(ci, "frame time: median {0:F2} ms, p95 {1:F2} ms", Percentile(frames, 0.5), Percentile(frames, 0.95)),
            string.Format(ci, "simulation part: median {0:F2} ms, p95 {1:F2} ms", Percentile(_updates, 0.5), Percentile(_updates, 0.95)),
            string.Format(ci, "drawn: median {0:F0} triangles, {1:F0} draws a frame", Percentile(_triangles, 0.5), Percentile(_draws, 0.5)),
            string.Format(ci, "physics step: median {0:F3} ms, p95 {1:F3} ms ({2} steps)", Percentile(_steps, 0.5), Percentile(_steps, 0.95), _steps.Count),
            string.Format(ci, "first frame: {0:F0} ms after the process started ({1:F0} ms after the window mode did)", FirstFrameSinceProcessMs, FirstFrameMs),
            string.Format(ci, "allocated: {0:F0} bytes per frame after warm-up (main thread; the overlay's text a few times a second)",
                _allocFrames > 0 ? (_allocEnd - _allocStart) / (double)_allocFrames : 0),
            string.Format(ci, "peak memory: {0:F1} MB working set, {1:F1} MB managed heap", p.PeakWorkingSet64 / 1048576.0, GC.GetTotalMemory(false) / 1048576.0));
    }
}
