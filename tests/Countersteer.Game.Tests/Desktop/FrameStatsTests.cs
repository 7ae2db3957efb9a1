using System.Globalization;
using Countersteer.Desktop.Window;

namespace Countersteer.Game.Tests.Desktop;

/// <summary>--stats counted the first 65,536 frames and 131,072 steps only: a long run reported the medians of its first 18 minutes.</summary>
public class FrameStatsTests
{
    [Theory]
    // frames, then steps, each: how many took 1 ms first, how many 10 ms after
    [InlineData(100_000, 150_000)]
    [InlineData(FrameStats.Kept, 1_000_000)]
    [InlineData(10, 3 * FrameStats.Kept)]
    public void A_long_run_counts_every_frame_and_step_and_its_medians_are_the_whole_runs(int slow, int fast)
    {
        var stats = new FrameStats();
        long before = GC.GetAllocatedBytesForCurrentThread();
        // A run that gets slower: its first part at 1 ms, then the part after at 10 ms.
        for (int i = 0; i < slow + fast; i++)
        {
            double ms = i < slow ? 1.0 : 10.0;
            stats.AddFrame(ms);
            stats.AddUpdate(ms);
            stats.AddStep(ms / 10);
            stats.AddDrawn(i < slow ? 1000 : 5000, 10);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        Assert.Equal(slow + fast, stats.FrameCount);
        Assert.Equal(slow + fast, stats.StepCount);
        string report = stats.Report();
        string median = fast > slow ? "10.00" : "1.00";
        Assert.Contains($"frames: {(slow + fast).ToString(CultureInfo.InvariantCulture)}\n", report, StringComparison.Ordinal);
        Assert.Contains($"frame time: median {median} ms", report, StringComparison.Ordinal);
        Assert.Contains($"simulation part: median {median} ms", report, StringComparison.Ordinal);
        Assert.Contains($"({(slow + fast).ToString(CultureInfo.InvariantCulture)} steps)", report, StringComparison.Ordinal);
        Assert.Contains(fast > slow ? "median 5000 triangles" : "median 1000 triangles", report, StringComparison.Ordinal);
        // The share of slow frames kept is the share in the run, to a percent.
        double share = stats.SteadyFrames().Count(v => v == 1.0) / (double)stats.SteadyFrames().Count;
        Assert.InRange(share, (slow - 10.0) / (slow + fast - 10) - 0.01, (slow - 10.0) / (slow + fast - 10) + 0.01);
    }

    [Fact]
    public void A_short_run_keeps_every_frame_and_leaves_out_the_first_ten_past_twenty()
    {
        var stats = new FrameStats();
        for (int i = 0; i < 15; i++) stats.AddFrame(i);
        Assert.Equal(15, stats.SteadyFrames().Count);
        for (int i = 15; i < 30; i++) stats.AddFrame(i);
        Assert.Equal(Enumerable.Range(10, 20).Select(i => (double)i), stats.SteadyFrames());
    }
}
