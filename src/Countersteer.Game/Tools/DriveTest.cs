using System.Globalization;
using System.Numerics;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Physics;
using Countersteer.Game.Scenes;
using Countersteer.Game.Vehicle;

namespace Countersteer.Game.Tools;

/// <summary>
/// "drive-test": drops the default car on the test ground and holds full throttle (and the given
/// steering) headless, printing the car's state every half second, then its 0-100 km/h time and
/// top speed, then (each from a fresh start) the stop from 100 km/h, the coast from 100 km/h and the
/// heading drift of a straight run. The handbrake, when asked for, is held for one second from the given time.
/// </summary>
public static class DriveTest
{
    public const string Usage = "drive-test [--seconds S] [--steer X] [--handbrake-at T]";

    /// <summary>The longest drive, seconds.</summary>
    public const float MaxSeconds = 600f;

    public static int Run(IReadOnlyList<string> args, TextWriter output)
    {
        float seconds = 20f, steer = 0f, handbrakeAt = -1f;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            if (i + 1 >= args.Count || !float.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out float v))
            {
                output.WriteLine($"drive-test: '{a}' needs a number. Usage: {Usage}");
                return 2;
            }
            if (!float.IsFinite(v))
            {
                output.WriteLine($"drive-test: '{a}' needs a finite number. Usage: {Usage}");
                return 2;
            }
            switch (a)
            {
                case "--seconds": seconds = v; break;
                case "--steer" when v is >= -1f and <= 1f: steer = v; break;
                case "--handbrake-at" when v >= 0f: handbrakeAt = v; break;
                case "--steer" or "--handbrake-at":
                    output.WriteLine($"drive-test: {a} must be {(a == "--steer" ? "from -1 to 1" : "0 or more")}. Usage: {Usage}");
                    return 2;
                default:
                    output.WriteLine($"drive-test: unknown option '{a}'. Usage: {Usage}");
                    return 2;
            }
            i++;
        }
        if (!(seconds > 0f) || seconds > MaxSeconds)
        {
            output.WriteLine("drive-test: --seconds must be in (0, 600].");
            return 2;
        }

        Result r = Drive(seconds, steer, handbrakeAt, output);
        output.WriteLine(r.ZeroToHundred is { } t
            ? string.Create(CultureInfo.InvariantCulture, $"0-100 km/h: {t:0.00} s")
            : "0-100 km/h: not reached");
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"top speed: {r.TopSpeed:0.0} km/h"));
        Figures fig = MeasureFigures();
        output.WriteLine(fig.BrakeDistance is { } b
            ? string.Create(CultureInfo.InvariantCulture, $"100-0 km/h after full throttle: {b:0.0} m")
            : "100-0 km/h after full throttle: 100 km/h not reached");
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"coast from 100 km/h for 10 s: {fig.CoastSpeed:0} km/h"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"heading drift after 10 s straight: {fig.HeadingDrift:0.00} deg"));
        return 0;
    }

    /// <summary>
    /// The default car's braking, coasting and straight-line figures, each from a fresh start on the test ground:
    /// full brake from 100 km/h reached under full throttle (metres, scaled to exactly 100 km/h as v squared);
    /// the speed after 10 s rolling with no throttle from 100 km/h; the heading change after 10 s of full throttle
    /// with no steering, degrees.
    /// </summary>
    public readonly record struct Figures(float? BrakeDistance, float CoastSpeed, float HeadingDrift);

    public static Figures MeasureFigures()
    {
        float? brake = null, coast = 0f;
        float drift;
        using (var run = new MeasuredRun())
        {
            CarController car = run.Car;
            float heading0 = Heading(car);
            run.Steps(500, 1f);
            drift = MathF.Abs(Heading(car) - heading0);
        }
        using (var run = new MeasuredRun())
        {
            CarController car = run.Car;
            for (int i = 0; i < 1000 && car.SpeedInHour < 100f; i++) run.Steps(1, 1f);
            if (car.SpeedInHour >= 100f)
            {
                float v0 = car.SpeedInHour;
                Vector3 start = car.Transform.Position;
                for (int i = 0; i < 1000 && car.SpeedInHour > 1f; i++) run.Steps(1, -1f);
                Vector3 d = car.Transform.Position - start;
                d.Y = 0f;
                brake = d.Length() * 100f * 100f / (v0 * v0);
            }
        }
        using (var run = new MeasuredRun())
        {
            CarController car = run.Car;
            for (int i = 0; i < 1000 && car.SpeedInHour < 100f; i++) run.Steps(1, 1f);
            // Off the throttle until the engine has let go, then 10 s from where 100 km/h is passed.
            for (int i = 0; i < 500 && car.SpeedInHour > 100f; i++) run.Steps(1, 0f);
            run.Steps(500, 0f);
            coast = car.SpeedInHour;
        }
        return new Figures(brake, coast.Value, drift);
    }

    private static float Heading(CarController car)
    {
        Vector3 fwd = car.Transform.Forward;
        return MathF.Atan2(fwd.X, fwd.Z) * (180f / MathF.PI);
    }

    /// <summary>The default car settled on the test ground's start, ready for a measured drive.</summary>
    private sealed class MeasuredRun : IDisposable
    {
        private readonly HeadlessHost _host;

        public MeasuredRun()
        {
            _host = new HeadlessHost(0.02f, captureLog: true, rethrow: true);
            // One step a frame: the figures read the true poses.
            _host.World.InterpolatePhysics = false;
            new CountersteerGame(_host.World).StartScene(TestGroundScene.Name);
            Car = CarFactory.Spawn(_host.World, new CarBuildParams(), TestGroundScene.StartPosition + new Vector3(0f, 0.05f, 0f),
                System.Numerics.Quaternion.Identity);
            Steps(25, 0f);
        }

        public CarController Car { get; }

        public void Steps(int n, float throttle)
        {
            for (int i = 0; i < n; i++)
            {
                Car.UpdateControls(0f, throttle, false);
                _host.RunFrame();
            }
        }

        public void Dispose()
        {
            _host.World.FindExtension<PhysicsWorld>()?.Dispose();
            _host.Dispose();
        }
    }

    /// <summary>Speeds in km/h; <see cref="MaxVelocityAngle"/> is the largest slide above 20 km/h, degrees.</summary>
    public readonly record struct Result(float? ZeroToHundred, float TopSpeed, float FinalSpeed, int FinalGear, float MaxVelocityAngle);

    /// <summary>Runs the drive; rows go to <paramref name="output"/> when given.</summary>
    public static Result Drive(float seconds, float steer, float handbrakeAt, TextWriter? output)
    {
        using var host = new HeadlessHost(0.02f, captureLog: true, rethrow: true);
        host.World.InterpolatePhysics = false;
        new CountersteerGame(host.World).StartScene(TestGroundScene.Name);
        CarController car = CarFactory.Spawn(host.World, new CarBuildParams(), TestGroundScene.StartPosition + new Vector3(0f, 0.05f, 0f),
            System.Numerics.Quaternion.Identity);
        output?.WriteLine("  time  km/h  gear    rpm   slip  angle");

        // Settle on the springs before the run starts.
        for (int i = 0; i < 25; i++)
        {
            car.UpdateControls(0f, 0f, false);
            host.RunFrame();
        }

        float? zeroToHundred = null;
        float top = 0f, maxAngle = 0f;
        int steps = (int)MathF.Round(seconds / 0.02f);
        for (int i = 1; i <= steps; i++)
        {
            float t = i * 0.02f;
            bool handbrake = handbrakeAt >= 0f && t >= handbrakeAt && t < handbrakeAt + 1f;
            car.UpdateControls(steer, 1f, handbrake);
            host.RunFrame();
            float kmh = car.SpeedInHour;
            top = MathF.Max(top, kmh);
            // Below walking pace the direction of travel is noise.
            if (kmh > 20f) maxAngle = MathF.Max(maxAngle, MathF.Abs(car.VelocityAngle));
            if (zeroToHundred is null && kmh >= 100f) zeroToHundred = t;
            if (output is not null && i % 25 == 0)
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{t,6:0.0} {kmh,5:0} {car.CurrentGear,5} {car.EngineRPM,6:0} {car.CurrentMaxSlip,6:0.00} {car.VelocityAngle,6:0.0}"));
        }
        host.World.FindExtension<PhysicsWorld>()?.Dispose();
        return new Result(zeroToHundred, top, car.SpeedInHour, car.CurrentGear, maxAngle);
    }
}
