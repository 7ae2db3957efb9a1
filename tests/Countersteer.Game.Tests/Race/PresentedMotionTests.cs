using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Rendering;
using Countersteer.Engine.Storage;
using Countersteer.Game.Level;
using Countersteer.Game.Race;
using Countersteer.Game.Scenes;
using Countersteer.Game.Tools;
using Countersteer.Game.Vehicle;
using Xunit.Abstractions;

namespace Countersteer.Game.Tests.Race;

/// <summary>
/// What a player sees of the motion: the player's car, as drawn after each frame of a race or a level at a screen's rate, must
/// move about as far every frame (physics steps at 50 Hz), and its place in the chase camera's view must not jerk.
/// </summary>
public class PresentedMotionTests(ITestOutputHelper output)
{
    /// <summary>
    /// Per-frame figures of the drawn car over a stretch of racing: each frame's displacement against the mean of the
    /// five frames around it (its ratio; 1 is even motion) and the share of frames it did not move; the same of a
    /// front wheel's spin in the car's frame; and the car's mean second difference in the main camera's frame (cm per
    /// frame², the judder a player sees on screen).
    /// </summary>
    public readonly record struct Motion(Evenness Body, Evenness Spin, float ViewJerk, float StepsPerFrame);

    public readonly record struct Evenness(float StillFrames, float LeastRatio, float MostRatio)
    {
        public override string ToString() => $"still {StillFrames:P1} of frames, ratio {LeastRatio:0.000}..{MostRatio:0.000}";
    }

    private static Evenness Even(float[] d)
    {
        int still = 0, counted = 0;
        float least = float.MaxValue, most = 0f;
        for (int i = 2; i < d.Length - 2; i++)
        {
            float mean = (d[i - 2] + d[i - 1] + d[i] + d[i + 1] + d[i + 2]) / 5f;
            if (mean < 1e-3f) continue;
            counted++;
            float r = d[i] / mean;
            if (r < 0.05f) still++;
            least = MathF.Min(least, r);
            most = MathF.Max(most, r);
        }
        return new Evenness(still / (float)Math.Max(counted, 1), least, most);
    }

    /// <summary>A wheel's spin about its axle in the car's frame, degrees, from its drawn mesh.</summary>
    private static float Spin(CarController car, Transform view)
    {
        Quaternion local = Quaternion.Inverse(car.Transform.Rotation) * view.Rotation;
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, local), up = Vector3.Transform(Vector3.UnitY, local);
        return MathF.Atan2(-forward.Y, up.Y) * (180f / MathF.PI);
    }

    public enum Drive { Race, Level }

    /// <summary>
    /// Runs a race on Track1 with the player's car on its AI driver, or the level game's first level on its drift
    /// autopilot, at <paramref name="fps"/> frames a second, and measures the player's car as drawn after each frame
    /// once it is up to speed.
    /// </summary>
    public static Motion Measure(Drive drive, int fps, bool interpolate, int frames = 300)
    {
        HeadlessHost host;
        IDisposable owner;
        if (drive == Drive.Race)
        {
            RaceSimulation sim = RaceSimulation.Create(new RaceSimulationOptions { Track = "Track1", AIsCount = 3, Seed = 1 }, out string? error)
                ?? throw new InvalidOperationException(error);
            host = sim.Host;
            owner = sim;
        }
        else
        {
            var store = new MemoryStoredSettings();
            store.SetInt("Level", 0);
            store.SetInt("Loaded", 3);
            host = new HeadlessHost(1f / fps, store, rethrow: true);
            owner = host;
            new CountersteerGame(host.World).StartScene(GameplayScene.Name);
            host.RunFrames(40);
            GameManager.instance!.isDrift = true;
            GamePlayUIManager.instance!.StartGame();
        }
        using IDisposable _ = owner;
        host.FrameTime = 1f / fps;
        host.World.InterpolatePhysics = interpolate;
        CarController car = GameController.PlayerCar!;
        Transform wheel = car.Wheels[0].WheelView!;
        // Nothing draws a headless race: after each frame the car is marked seen, as the renderer does, so it places its wheels.
        void Frame()
        {
            host.RunFrame();
            car.BaseView?.MarkVisible(host.World.Time.FrameCount);
        }
        // Off the grid and up to speed.
        for (int i = 0; i < 12 * fps; i++) Frame();
        var pos = new List<Vector3>(frames);
        var inView = new List<Vector3>(frames);
        var spin = new List<float>(frames);
        long stepsBefore = host.World.Time.FixedStepCount;
        for (int i = 0; i < frames; i++)
        {
            Frame();
            Vector3 p = car.Transform.Position;
            pos.Add(p);
            Camera? cam = Camera.Main(host.World);
            inView.Add(cam is null ? p : cam.Transform.InverseTransformPoint(p));
            spin.Add(Spin(car, wheel));
        }
        float steps = (host.World.Time.FixedStepCount - stepsBefore) / (float)frames;
        var d = new float[frames - 1];
        var turn = new float[frames - 1];
        for (int i = 1; i < frames; i++)
        {
            d[i - 1] = Vector3.Distance(pos[i], pos[i - 1]);
            float t = spin[i] - spin[i - 1];
            turn[i - 1] = MathF.Abs(t - 360f * MathF.Round(t / 360f));
        }
        double jerk = 0;
        for (int i = 1; i < frames - 1; i++) jerk += (inView[i + 1] - 2 * inView[i] + inView[i - 1]).Length();
        return new Motion(Even(d), Even(turn), (float)(jerk / (frames - 2) * 100.0), steps);
    }

    [Theory]
    // fps, interpolated, the largest share of still frames and the ratios allowed: the car's, then its wheel's spin
    // (the front wheel's own speed swings by up to 15 % from step to step on this stretch, so its frames can be no evener)
    [InlineData(Drive.Race, 60, false, 0.25f, 0f, 2f, 0f, 2f)]
    [InlineData(Drive.Race, 60, true, 0f, 0.9f, 1.1f, 0.8f, 1.2f)]
    [InlineData(Drive.Race, 144, true, 0f, 0.9f, 1.1f, 0.8f, 1.2f)]
    [InlineData(Drive.Level, 60, false, 0.25f, 0f, 2f, 0f, 2f)]
    [InlineData(Drive.Level, 60, true, 0f, 0.9f, 1.1f, 0.8f, 1.2f)]
    public void The_drawn_car_and_its_wheels_move_evenly_from_frame_to_frame(Drive drive, int fps, bool interpolate, float stillAtMost,
        float leastRatio, float mostRatio, float leastSpinRatio, float mostSpinRatio)
    {
        Motion m = Measure(drive, fps, interpolate);
        output.WriteLine($"{drive} at {fps} fps, interpolated {interpolate}: car {m.Body}; wheel spin {m.Spin}; view jerk {m.ViewJerk:0.00} cm/frame², {m.StepsPerFrame:0.000} steps a frame");
        foreach ((Evenness e, float least, float most) in new[] { (m.Body, leastRatio, mostRatio), (m.Spin, leastSpinRatio, mostSpinRatio) })
        {
            Assert.True(e.StillFrames <= stillAtMost, $"{e.StillFrames:P1} of frames still");
            Assert.InRange(e.LeastRatio, least, 1f);
            Assert.InRange(e.MostRatio, 1f, most);
            // Without presenting, the car stands still in one frame of six at 60 Hz: the judder this guards against.
            if (!interpolate) Assert.InRange(e.StillFrames, 0.15f, 0.2f);
        }
    }
}
