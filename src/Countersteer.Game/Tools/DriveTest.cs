using System.Globalization;
using System.Numerics;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Physics;
using Countersteer.Game.Balance;
using Countersteer.Game.Race;
using Countersteer.Game.Scenes;
using Countersteer.Game.Vehicle;

namespace Countersteer.Game.Tools;

/// <summary>
/// "drive-test": drops the default car (or a shipped car, <c>--car NAME</c>, or each in turn, <c>--all</c>) on the test
/// ground and holds full throttle (and the given steering) headless, printing the car's state every half second, then
/// its 0-100 km/h time and top speed, then (each from a fresh start) the stop from 100 km/h, the coast from 100 km/h
/// against what its drag and rolling resistance give, the heading drift of a straight run, and the handling figures of
/// <see cref="HandlingFigures"/> measured on plain ground: stops with and without ABS, reverse, hill starts, the step
/// steer, the tightest turn and the skidpad. The handbrake, when asked for, is held for one second from the given
/// time; <c>--regime NAME</c> drives with a mode's handling instead of the car's own.
/// </summary>
public static class DriveTest
{
    public const string Usage = "drive-test [--seconds S] [--steer X] [--handbrake-at T] [--car NAME | --all] [--regime NAME]";

    /// <summary>The longest drive, seconds.</summary>
    public const float MaxSeconds = 600f;

    public static int Run(IReadOnlyList<string> args, TextWriter output)
    {
        float seconds = 20f, steer = 0f, handbrakeAt = -1f;
        string? carName = null, regimeName = null;
        bool all = false;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            if (a == "--all")
            {
                all = true;
                continue;
            }
            if (a is "--car" or "--regime")
            {
                if (i + 1 >= args.Count)
                {
                    output.WriteLine($"drive-test: '{a}' needs a name. Usage: {Usage}");
                    return 2;
                }
                if (a == "--car") carName = args[++i];
                else regimeName = args[++i];
                continue;
            }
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
        if (all && carName is not null)
        {
            output.WriteLine($"drive-test: --car and --all go alone. Usage: {Usage}");
            return 2;
        }

        RegimeSettings? regime = null;
        if (regimeName is not null)
        {
            regime = FindRegime(regimeName);
            if (regime is null)
            {
                output.WriteLine($"drive-test: unknown regime '{regimeName}'; the regimes are: {string.Join(", ", Regimes().Select(r => r.Name))}");
                return 2;
            }
        }

        if (all)
        {
            List<CarPreset> cars = ShippedCars();
            for (int i = 0; i < cars.Count; i++)
            {
                if (i > 0) output.WriteLine();
                output.WriteLine(Header(cars[i]));
                Report(cars[i].TemplateData, regime, seconds, steer, handbrakeAt, output);
            }
            return 0;
        }
        CarBuildParams build = new();
        if (carName is not null)
        {
            CarPreset? preset = FindCar(carName);
            if (preset is null)
            {
                output.WriteLine($"drive-test: unknown car '{carName}'; the cars are: {string.Join(", ", ShippedCars().Select(c => $"{c.Name} (\"{c.CarCaption}\")"))}");
                return 2;
            }
            output.WriteLine(Header(preset));
            build = preset.TemplateData;
        }
        Report(build, regime, seconds, steer, handbrakeAt, output);
        return 0;
    }

    private static string Header(CarPreset car) => $"== {car.CarCaption} ({car.Name})";

    /// <summary>Every car the game's modes race with, each once, in the order the modes list them.</summary>
    public static List<CarPreset> ShippedCars()
    {
        var cars = new List<CarPreset>();
        GameSettings g = B.GameSettings;
        foreach (RegimeSettings? r in new[] { g.DefaultRegimeSettings, g.RaceRegimeSettings, g.DriftRegimeSettings })
            if (r is not null)
                foreach (CarPreset c in r.AvailableCars)
                    if (!cars.Contains(c)) cars.Add(c);
        cars.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        return cars;
    }

    private static IEnumerable<RegimeSettings> Regimes()
    {
        GameSettings g = B.GameSettings;
        foreach (RegimeSettings? r in new[] { g.RaceRegimeSettings, g.DriftRegimeSettings, g.DefaultRegimeSettings })
            if (r is not null) yield return r;
    }

    /// <summary>A mode's handling by its file name ("RaceRegime") or caption ("Drift"), any case.</summary>
    public static RegimeSettings? FindRegime(string name) =>
        Regimes().FirstOrDefault(r => string.Equals(r.Name, name, StringComparison.OrdinalIgnoreCase))
        ?? Regimes().FirstOrDefault(r => string.Equals(r.RegimeCaption, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>A shipped car by its file name ("CarA"), its caption ("Falco Hatch") or the caption's first word ("Falco"), any case.</summary>
    public static CarPreset? FindCar(string name)
    {
        foreach (CarPreset c in ShippedCars())
            if (string.Equals(c.Name, name, StringComparison.OrdinalIgnoreCase)
                || string.Equals(c.CarCaption, name, StringComparison.OrdinalIgnoreCase)
                || string.Equals(c.CarCaption.Split(' ')[0], name, StringComparison.OrdinalIgnoreCase))
                return c;
        return null;
    }

    /// <summary>The drive's rows and summary, then the car's handling figures on the flat slab and the slopes.</summary>
    private static void Report(CarBuildParams build, RegimeSettings? regime, float seconds, float steer, float handbrakeAt, TextWriter output)
    {
        Result r = Drive(seconds, steer, handbrakeAt, output, build, regime);
        output.WriteLine(r.ZeroToHundred is { } t
            ? string.Create(CultureInfo.InvariantCulture, $"0-100 km/h: {t:0.00} s")
            : "0-100 km/h: not reached");
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"top speed: {r.TopSpeed:0.0} km/h"));
        Figures fig = MeasureFigures(build, regime);
        output.WriteLine(fig.BrakeDistance is { } b
            ? string.Create(CultureInfo.InvariantCulture, $"100-0 km/h after full throttle: {b:0.0} m")
            : "100-0 km/h after full throttle: 100 km/h not reached");
        HandlingFigures.Coast coast = HandlingFigures.CoastDown(build, regime);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"coast from 100 km/h for 10 s: {coast.Speed:0} km/h (model {coast.Model:0} km/h)"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"heading drift after 10 s straight: {fig.HeadingDrift:0.00} deg"));

        HandlingFigures.Stop withAbs = HandlingFigures.Brake(build, regime, antiLock: true);
        HandlingFigures.Stop withoutAbs = HandlingFigures.Brake(build, regime, antiLock: false);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"100-0 km/h with ABS: {withAbs.Distance:0.0} m"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"100-0 km/h without ABS: {withoutAbs.Distance:0.0} m"));
        output.WriteLine($"front axle locks first: {(withoutAbs.FrontLockedFirst ? "yes" : "no")}");
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"reverse top speed: {HandlingFigures.ReverseTopSpeed(build, regime):0} km/h"));
        output.WriteLine($"pulls away on 20 deg: {(HandlingFigures.PullsAway(build, regime, 20f) ? "yes" : "no")}");
        output.WriteLine($"pulls away on 30 deg: {(HandlingFigures.PullsAway(build, regime, 30f) ? "yes" : "no")}");
        HandlingFigures.StepResponse step = HandlingFigures.StepSteer(build, regime);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"step-steer overshoot: {step.Overshoot * 100f:0} %"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"step-steer settling: {step.Settling:0.00} s"));
        HandlingFigures.Turn turn = HandlingFigures.FullLock(build, regime);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"full-lock radius at 30 km/h: {turn.Radius:0.0} m (kinematic {turn.Kinematic:0.0} m)"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"skidpad 40 m: {HandlingFigures.Skidpad(build, regime):0.00} g"));
    }

    /// <summary>
    /// A car's braking and straight-line figures, each from a fresh start on the test ground: full brake from 100 km/h
    /// reached under full throttle (metres, scaled to exactly 100 km/h as v squared); the heading change after 10 s of
    /// full throttle with no steering, degrees.
    /// </summary>
    public readonly record struct Figures(float? BrakeDistance, float HeadingDrift);

    public static Figures MeasureFigures(CarBuildParams? build = null, RegimeSettings? regime = null)
    {
        build ??= new CarBuildParams();
        float? brake = null;
        float drift;
        using (var run = new MeasuredRun(build, regime))
        {
            CarController car = run.Car;
            float heading0 = Heading(car);
            run.Steps(500, 1f);
            drift = MathF.Abs(Heading(car) - heading0);
        }
        using (var run = new MeasuredRun(build, regime))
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
        return new Figures(brake, drift);
    }

    private static float Heading(CarController car)
    {
        Vector3 fwd = car.Transform.Forward;
        return MathF.Atan2(fwd.X, fwd.Z) * (180f / MathF.PI);
    }

    /// <summary>A car settled on the test ground's start, ready for a measured drive.</summary>
    private sealed class MeasuredRun : IDisposable
    {
        private readonly HeadlessHost _host;

        public MeasuredRun(CarBuildParams build, RegimeSettings? regime)
        {
            _host = new HeadlessHost(0.02f, captureLog: true, rethrow: true);
            // One step a frame: the figures read the true poses.
            _host.World.InterpolatePhysics = false;
            new CountersteerGame(_host.World).StartScene(TestGroundScene.Name);
            Car = CarFactory.Spawn(_host.World, build, TestGroundScene.StartPosition + new Vector3(0f, 0.05f, 0f),
                System.Numerics.Quaternion.Identity);
            if (regime is not null) SessionCars.ApplyRegime(Car, regime);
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
    public static Result Drive(float seconds, float steer, float handbrakeAt, TextWriter? output, CarBuildParams? build = null,
        RegimeSettings? regime = null)
    {
        using var host = new HeadlessHost(0.02f, captureLog: true, rethrow: true);
        host.World.InterpolatePhysics = false;
        new CountersteerGame(host.World).StartScene(TestGroundScene.Name);
        CarController car = CarFactory.Spawn(host.World, build ?? new CarBuildParams(), TestGroundScene.StartPosition + new Vector3(0f, 0.05f, 0f),
            System.Numerics.Quaternion.Identity);
        if (regime is not null) SessionCars.ApplyRegime(car, regime);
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
