using System.Numerics;
using Countersteer.Engine.Rendering;
using Countersteer.Game.Race;
using Countersteer.Game.Tools;
using Countersteer.Game.Vehicle;
using Xunit.Abstractions;

namespace Countersteer.Game.Tests.Race;

/// <summary>
/// What a player sees of the motion: the player's car, as drawn after each frame of a race at a screen's rate, must
/// move about as far every frame (physics steps at 50 Hz), and its place in the chase camera's view must not jerk.
/// </summary>
public class PresentedMotionTests(ITestOutputHelper output)
{
    /// <summary>Per-frame figures of the drawn car over a stretch of racing.</summary>
    public readonly record struct Motion(float StillFrames, float LeastRatio, float MostRatio, float ViewJerk, float StepsPerFrame);

    /// <summary>
    /// Races Track1 at <paramref name="fps"/> frames a second and measures the player's car as drawn: each frame's
    /// displacement against the mean of the five frames around it (its ratio; 1 is even motion), the share of frames
    /// it did not move, and the car's mean second difference in the main camera's frame (cm per frame², the judder
    /// a player sees on screen).
    /// </summary>
    public static Motion Measure(int fps, bool interpolate, int frames = 300)
    {
        using RaceSimulation sim = RaceSimulation.Create(new RaceSimulationOptions { Track = "Track1", AIsCount = 3, Seed = 1 }, out string? error)
            ?? throw new InvalidOperationException(error);
        sim.Host.FrameTime = 1f / fps;
        sim.Host.World.InterpolatePhysics = interpolate;
        CarController car = GameController.PlayerCar!;
        // Off the grid and up to speed.
        sim.Host.RunSeconds(12f);
        var pos = new List<Vector3>(frames);
        var inView = new List<Vector3>(frames);
        long stepsBefore = sim.Host.World.Time.FixedStepCount;
        for (int i = 0; i < frames; i++)
        {
            sim.Host.RunFrame();
            Vector3 p = car.Transform.Position;
            pos.Add(p);
            Camera? cam = Camera.Main(sim.Host.World);
            inView.Add(cam is null ? p : cam.Transform.InverseTransformPoint(p));
        }
        float steps = (sim.Host.World.Time.FixedStepCount - stepsBefore) / (float)frames;
        var d = new float[frames - 1];
        for (int i = 1; i < frames; i++) d[i - 1] = Vector3.Distance(pos[i], pos[i - 1]);
        int still = 0;
        float least = float.MaxValue, most = 0f;
        for (int i = 2; i < d.Length - 2; i++)
        {
            float mean = (d[i - 2] + d[i - 1] + d[i] + d[i + 1] + d[i + 2]) / 5f;
            if (mean < 1e-3f) continue;
            float r = d[i] / mean;
            if (r < 0.05f) still++;
            least = MathF.Min(least, r);
            most = MathF.Max(most, r);
        }
        double jerk = 0;
        for (int i = 1; i < frames - 1; i++) jerk += (inView[i + 1] - 2 * inView[i] + inView[i - 1]).Length();
        return new Motion(still / (float)(d.Length - 4), least, most, (float)(jerk / (frames - 2) * 100.0), steps);
    }

    [Theory]
    // fps, interpolated, largest share of still frames, least and most ratio allowed
    [InlineData(60, false, 0.25f, 0f, 2f)]
    [InlineData(60, true, 0f, 0.9f, 1.1f)]
    [InlineData(144, true, 0f, 0.9f, 1.1f)]
    public void The_drawn_car_moves_evenly_from_frame_to_frame(int fps, bool interpolate, float stillAtMost, float leastRatio, float mostRatio)
    {
        Motion m = Measure(fps, interpolate);
        output.WriteLine($"{fps} fps, interpolated {interpolate}: still {m.StillFrames:P1} of frames, ratio {m.LeastRatio:0.000}..{m.MostRatio:0.000}, " +
                         $"view jerk {m.ViewJerk:0.00} cm/frame², {m.StepsPerFrame:0.000} steps a frame");
        Assert.True(m.StillFrames <= stillAtMost, $"{m.StillFrames:P1} of frames still");
        Assert.InRange(m.LeastRatio, leastRatio, 1f);
        Assert.InRange(m.MostRatio, 1f, mostRatio);
        if (!interpolate)
        {
            // Without presenting, the car stands still one frame in five at 60 Hz: the judder this guards against.
            Assert.InRange(m.StillFrames, 0.15f, 0.25f);
        }
    }
}
