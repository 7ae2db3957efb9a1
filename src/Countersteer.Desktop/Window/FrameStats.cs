using System.Diagnostics;
using System.Globalization;

namespace Countersteer.Desktop.Window;

/// <summary>Frame and physics-step timings of a run, and the figures printed at exit.</summary>
internal sealed class FrameStats
{
    // Pre-sized: recording must not allocate while the game runs.
    private readonly List<double> _frames = new(1 << 16);
    private readonly List<double> _steps = new(1 << 17);

    public double LastFrameMs { get; private set; }
    public double LastPhysicsMs { get; private set; }
    public double FirstFrameMs { get; set; } = -1;

    public void AddFrame(double ms)
    {
        LastFrameMs = ms;
        if (_frames.Count < _frames.Capacity) _frames.Add(ms);
    }

    public void AddStep(double ms)
    {
        LastPhysicsMs = ms;
        if (_steps.Count < _steps.Capacity) _steps.Add(ms);
    }

    public int FrameCount => _frames.Count;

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
            string.Format(ci, "physics step: median {0:F3} ms, p95 {1:F3} ms ({2} steps)", Percentile(_steps, 0.5), Percentile(_steps, 0.95), _steps.Count),
            string.Format(ci, "first frame: {0:F0} ms after start", FirstFrameMs),
            string.Format(ci, "peak memory: {0:F1} MB working set, {1:F1} MB managed heap", p.PeakWorkingSet64 / 1048576.0, GC.GetTotalMemory(false) / 1048576.0));
    }
}
