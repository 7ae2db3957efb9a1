using System.Numerics;
using Countersteer.Engine.Physics;
using Countersteer.Game.Vehicle;

namespace Countersteer.Game.Tools;

/// <summary>
/// How a car drives, measured from outside on a <see cref="HandlingRig"/>: stops, reverse, hill starts, coasting,
/// the answer to a step of the steering, the tightest turn and the grip on a circle, and how often the drive
/// torque switches at a standing start. Each figure comes from a fresh rig; speeds in km/h, lengths in metres.
/// </summary>
public static class HandlingFigures
{
    private const float G = 9.81f;

    /// <summary>A stop from 100 km/h.</summary>
    /// <param name="Distance">Metres from the first braking step to a standstill, scaled to exactly 100 km/h (as v²).</param>
    /// <param name="Ideal">v² / (2 μ g) from 100 km/h with μ the mean forward grip of the car's four tyres, metres.</param>
    /// <param name="FrontLockedFirst">A front wheel locked, and no rear wheel before it.</param>
    /// <param name="LockedShare">Share of the stop's steps above 10 km/h with some wheel locked.</param>
    /// <param name="MaxSlide">The largest angle between the car's nose and its travel above 20 km/h, degrees.</param>
    public readonly record struct Stop(float Distance, float Ideal, bool FrontLockedFirst, float LockedShare, float MaxSlide);

    /// <summary>Full brake from 100 km/h on the flat, with the steering input held at <paramref name="steer"/>; anti-lock brakes as asked (null: the car's own).</summary>
    public static Stop Brake(CarBuildParams build, RegimeSettings? regime, bool? antiLock, float steer = 0f)
    {
        using HandlingRig rig = Rolling(build, regime, 100.5f);
        CarController car = rig.Car;
        if (antiLock is { } on) car.AntiLockBrakes = on;
        rig.Drive(5);
        float v0 = car.SpeedInHour;
        Vector3 start = car.Transform.Position;
        int frontLock = -1, rearLock = -1, steps = 0, lockedSteps = 0;
        float maxSlide = 0f;
        for (int i = 0; i < 1500 && car.SpeedInHour > 0.5f; i++)
        {
            rig.Drive(1, steer, -1f);
            if (car.SpeedInHour > 20f) maxSlide = MathF.Max(maxSlide, MathF.Abs(car.VelocityAngle));
            if (car.SpeedInHour <= 10f) continue;
            steps++;
            bool front = Locked(car, 0) || Locked(car, 1), rear = Locked(car, 2) || Locked(car, 3);
            if (front && frontLock < 0) frontLock = i;
            if (rear && rearLock < 0) rearLock = i;
            if (front || rear) lockedSteps++;
        }
        Vector3 d = car.Transform.Position - start;
        d.Y = 0f;
        float mu = 0f;
        for (int i = 0; i < 4; i++)
        {
            WheelFrictionCurve c = car.Wheels[i].EngineWheel.ForwardFriction;
            mu += c.Peak * MathF.Max(c.Stiffness, 0f) / 4f;
        }
        float v = 100f / 3.6f;
        return new Stop(d.Length() * 100f * 100f / (v0 * v0), v * v / (2f * mu * G), frontLock >= 0 && (rearLock < 0 || frontLock <= rearLock),
            steps == 0 ? 0f : lockedSteps / (float)steps, maxSlide);
    }

    /// <summary>A fresh rig, the car settled on its springs and then set rolling straight ahead at <paramref name="kmh"/>.</summary>
    private static HandlingRig Rolling(CarBuildParams build, RegimeSettings? regime, float kmh)
    {
        var rig = new HandlingRig(build, regime);
        rig.Drive(25);
        rig.Launch(kmh);
        return rig;
    }

    private static bool Locked(CarController car, int wheel) =>
        car.Wheels[wheel].EngineWheel.GetGroundHit(out WheelHit hit) && hit.ForwardSlip <= -0.9f;

    /// <summary>Full reverse throttle from a standstill for 20 s: the fastest backwards speed, km/h.</summary>
    public static float ReverseTopSpeed(CarBuildParams build, RegimeSettings? regime)
    {
        using var rig = new HandlingRig(build, regime);
        rig.Drive(25);
        float top = 0f;
        for (int i = 0; i < 1000; i++)
        {
            rig.Drive(1, 0f, -1f);
            if (rig.Car.CarDirection == -1) top = MathF.Max(top, rig.Car.SpeedInHour);
        }
        return top;
    }

    /// <summary>Metres up the slope a car has climbed (net) after 10 s of full throttle from a standstill on it.</summary>
    public const float PullAwayDistance = 15f;

    /// <summary>
    /// Stood on the handbrake on a slope of <paramref name="degrees"/> facing up it, then full throttle: whether the
    /// car gets <see cref="PullAwayDistance"/> metres further up within 10 s.
    /// </summary>
    public static bool PullsAway(CarBuildParams build, RegimeSettings? regime, float degrees) => HillStart(build, regime, degrees) >= PullAwayDistance;

    /// <summary>The most metres above its standing point up the slope the car reached within 10 s of full throttle.</summary>
    public static float HillStart(CarBuildParams build, RegimeSettings? regime, float degrees)
    {
        using var rig = new HandlingRig(build, regime, degrees);
        rig.Drive(50, handbrake: true);
        float from = rig.UpSlope, best = 0f;
        for (int i = 0; i < 500 && best < PullAwayDistance; i++)
        {
            rig.Drive(1, 0f, 1f);
            best = MathF.Max(best, rig.UpSlope - from);
        }
        return best;
    }

    /// <summary>A coast: the speed after 10 s rolling from 100 km/h, and what the car's drag and rolling resistance alone give.</summary>
    public readonly record struct Coast(float Speed, float Model);

    /// <summary>Full throttle up to 100 km/h, off the throttle, and 10 s from where it falls through 100 km/h.</summary>
    public static Coast CoastDown(CarBuildParams build, RegimeSettings? regime)
    {
        using var rig = new HandlingRig(build, regime);
        CarController car = rig.Car;
        rig.Drive(25);
        for (int i = 0; i < 1500 && car.SpeedInHour < 100f; i++) rig.Drive(1, 0f, 1f);
        for (int i = 0; i < 500 && car.SpeedInHour > 100f; i++) rig.Drive(1);
        float v0 = car.SpeedInHour;
        rig.Drive(500);
        return new Coast(car.SpeedInHour, ModelCoast(car.CarConfig, car.RB.Mass, v0, 10f));
    }

    /// <summary>
    /// The speed after <paramref name="seconds"/> rolling from <paramref name="kmh"/> against the body's air drag and
    /// the tyres' rolling resistance alone (all four wheels on the ground), km/h.
    /// </summary>
    public static float ModelCoast(CarConfig config, float mass, float kmh, float seconds)
    {
        float v = kmh / 3.6f;
        const float dt = 0.001f;
        for (float t = 0f; t < seconds; t += dt)
        {
            float force = 0.5f * 1.2f * MathF.Max(config.DragArea, 0f) * v * v + MathF.Max(config.RollingResistance, 0f) * mass * G;
            v = MathF.Max(0f, v - force / mass * dt);
        }
        return v * 3.6f;
    }

    /// <summary>Steady lateral acceleration the step of the steering asks for (the kinematic figure), m/s².</summary>
    public const float StepSteerLateral = 4f;

    /// <summary>How near the steady yaw rate counts as settled: a share of it.</summary>
    public const float SettlingBand = 0.05f;

    /// <summary>The yaw rate's answer to a step of the steering at 90 km/h.</summary>
    /// <param name="Overshoot">How far the yaw rate's peak passes its steady value, a share of it (0 with no overshoot).</param>
    /// <param name="Settling">Seconds from the step until the yaw rate stays within <see cref="SettlingBand"/> of its steady value.</param>
    /// <param name="SteadyYawRate">rad/s.</param>
    public readonly record struct StepResponse(float Overshoot, float Settling, float SteadyYawRate);

    /// <summary>
    /// At a held 90 km/h, the steering input steps to what a kinematic turn of <see cref="StepSteerLateral"/> asks for
    /// and stays; the yaw rate over the next 4 s (its steady value the mean of the last second).
    /// </summary>
    public static StepResponse StepSteer(CarBuildParams build, RegimeSettings? regime)
    {
        const float kmh = 90f;
        using HandlingRig rig = Rolling(build, regime, kmh);
        CarController car = rig.Car;
        for (int i = 0; i < 50; i++) rig.Drive(1, 0f, HoldSpeed(car, kmh));
        float v = kmh / 3.6f;
        float angle = MathF.Atan(rig.Wheelbase * StepSteerLateral / (v * v)) * (180f / MathF.PI);
        float input = angle / (car.MaxSteerAngle * SteerMultiplier(car, kmh));
        const int n = 200;
        var yaw = new float[n];
        for (int i = 0; i < n; i++)
        {
            rig.Drive(1, input, HoldSpeed(car, kmh));
            yaw[i] = car.RB.AngularVelocity.Y;
        }
        float steady = 0f;
        for (int i = n - 50; i < n; i++) steady += yaw[i];
        steady /= 50f;
        float peak = 0f;
        int lastOut = -1;
        for (int i = 0; i < n; i++)
        {
            peak = MathF.Max(peak, yaw[i] * MathF.Sign(steady));
            if (MathF.Abs(yaw[i] - steady) > SettlingBand * MathF.Abs(steady)) lastOut = i;
        }
        float overshoot = steady == 0f ? 0f : MathF.Max(0f, peak / MathF.Abs(steady) - 1f);
        return new StepResponse(overshoot, (lastOut + 1) * HandlingRig.Step, steady);
    }

    /// <summary>The tightest turn: the path's radius at full lock and a held 30 km/h, and the wheels' own (wheelbase over tan of the lock).</summary>
    public readonly record struct Turn(float Radius, float Kinematic, float Lateral);

    public static Turn FullLock(CarBuildParams build, RegimeSettings? regime)
    {
        const float kmh = 30f;
        using HandlingRig rig = Rolling(build, regime, kmh);
        CarController car = rig.Car;
        for (int i = 0; i < 250; i++) rig.Drive(1, 1f, HoldSpeed(car, kmh));
        // The last 3 s: how fast the travel turns against how fast the car goes.
        float turned = 0f, covered = 0f, heading = TravelHeading(car);
        for (int i = 0; i < 150; i++)
        {
            rig.Drive(1, 1f, HoldSpeed(car, kmh));
            float h = TravelHeading(car);
            turned += Wrap(h - heading);
            heading = h;
            covered += car.CurrentSpeed * HandlingRig.Step;
        }
        float radius = MathF.Abs(turned) < 1e-4f ? float.PositiveInfinity : covered / MathF.Abs(turned);
        float lock_ = car.CurrentSteerAngle * (MathF.PI / 180f);
        float kinematic = rig.Wheelbase / MathF.Tan(MathF.Abs(lock_));
        float v = covered / (150 * HandlingRig.Step);
        return new Turn(radius, kinematic, v * v / radius / G);
    }

    /// <summary>How far off the skidpad's circle still counts as on it, metres.</summary>
    public const float OnLine = 1.5f;

    /// <summary>The circle of the skidpad figure: 40 m across.</summary>
    public const float SkidpadDiameter = 40f;

    /// <summary>
    /// The grip on a circle <see cref="SkidpadDiameter"/> across, in g: the car follows the circle (aiming at a point
    /// on it ahead) while its speed is raised slowly; the figure is the best lateral acceleration held for 2 s within
    /// <see cref="OnLine"/> of the line.
    /// </summary>
    public static float Skidpad(CarBuildParams build, RegimeSettings? regime)
    {
        float radius = SkidpadDiameter / 2f, target = 30f;
        using HandlingRig rig = Rolling(build, regime, target);
        CarController car = rig.Car;
        Vector3 centre = car.Transform.Position + new Vector3(radius, 0f, 0f);
        const int window = 100;
        var lateral = new float[window];
        var onLine = new bool[window];
        float best = 0f, heading = TravelHeading(car);
        for (int i = 0; i < 4000; i++)
        {
            Vector3 p = car.Transform.Position;
            Vector3 d = new(p.X - centre.X, 0f, p.Z - centre.Z);
            float off = d.Length() - radius;
            if (off > 6f) break;
            // Pure pursuit of a point on the circle ahead (clockwise: turning right).
            float look = 5f + 0.25f * car.CurrentSpeed;
            float at = MathF.Atan2(d.X, d.Z) + look / radius;
            Vector3 aim = centre + new Vector3(MathF.Sin(at), 0f, MathF.Cos(at)) * radius;
            Vector3 local = car.Transform.InverseTransformPoint(aim);
            float alpha = MathF.Atan2(local.X, local.Z);
            float curvature = 2f * MathF.Sin(alpha) / MathF.Max(local.Length(), 1f);
            // Plus a correction for running wide, which the tyres' slip angles make of any pure geometry.
            float wheels = MathF.Atan(rig.Wheelbase * curvature) * (180f / MathF.PI) + 4f * off;
            float steer = Math.Clamp(wheels / (car.MaxSteerAngle * SteerMultiplier(car, car.SpeedInHour)), -1f, 1f);
            if (i >= 150) target += 1.5f * HandlingRig.Step;
            rig.Drive(1, steer, MathF.Max(0f, HoldSpeed(car, target)));
            float h = TravelHeading(car);
            lateral[i % window] = car.CurrentSpeed * Wrap(h - heading) / HandlingRig.Step;
            heading = h;
            onLine[i % window] = MathF.Abs(off) < OnLine;
            if (i < window + 150) continue;
            float sum = 0f;
            bool held = true;
            for (int k = 0; k < window; k++)
            {
                sum += lateral[k];
                held &= onLine[k];
            }
            if (held) best = MathF.Max(best, MathF.Abs(sum / window));
        }
        return best / G;
    }

    /// <summary>
    /// Full throttle (<paramref name="throttle"/> −1: full reverse) from a standstill for <paramref name="seconds"/>: how
    /// many times the drive torque of a drive wheel switched (changed sign or fell to zero), the most of any drive wheel.
    /// Traction control off unless <paramref name="tractionControl"/> keeps the car's own.
    /// </summary>
    public static int StandingStartSwitches(CarBuildParams build, RegimeSettings? regime, float throttle = 1f, float seconds = 3f, bool tractionControl = false)
    {
        using var rig = new HandlingRig(build, regime);
        CarController car = rig.Car;
        if (!tractionControl) car.CarConfig.TractionSlip = 0f;
        rig.Drive(25);
        return CountSwitches(rig, throttle, seconds);
    }

    /// <summary>A car let roll back on a slope, then given full throttle.</summary>
    /// <param name="Braked">The car braked while the throttle was held.</param>
    /// <param name="Climbed">Metres it then climbed from the lowest point it rolled back to.</param>
    public readonly record struct RollBack(bool Braked, float Climbed);

    /// <summary>
    /// On a slope of <paramref name="degrees"/>, the car left to roll back for <paramref name="rollSeconds"/> (neutral,
    /// no brake: it stopped there with its foot off), then full throttle for 8 s.
    /// </summary>
    public static RollBack RollBackThenThrottle(CarBuildParams build, RegimeSettings? regime, float degrees, float rollSeconds = 1f)
    {
        using var rig = new HandlingRig(build, regime, degrees);
        CarController car = rig.Car;
        rig.Drive(50, handbrake: true);
        rig.Drive((int)MathF.Round(rollSeconds / HandlingRig.Step));
        float lowest = rig.UpSlope;
        bool braked = false;
        for (int i = 0; i < 400; i++)
        {
            rig.Drive(1, 0f, 1f);
            braked |= car.CurrentBrake > 0f;
            lowest = MathF.Min(lowest, rig.UpSlope);
        }
        return new RollBack(braked, rig.UpSlope - lowest);
    }

    /// <summary>Holds the throttle for the time and counts each drive wheel's torque switches; the most of any wheel.</summary>
    internal static int CountSwitches(HandlingRig rig, float throttle, float seconds)
    {
        CarController car = rig.Car;
        Span<int> last = stackalloc int[4];
        Span<int> switches = stackalloc int[4];
        int steps = (int)MathF.Round(seconds / HandlingRig.Step);
        for (int i = 0; i < steps; i++)
        {
            rig.Drive(1, 0f, throttle);
            for (int w = car.FirstDriveWheel; w <= car.LastDriveWheel; w++)
            {
                int s = MathF.Sign(car.Wheels[w].EngineWheel.MotorTorque);
                if (i > 0 && last[w] != 0 && s != last[w]) switches[w]++;
                last[w] = s;
            }
        }
        int most = 0;
        for (int w = 0; w < 4; w++) most = Math.Max(most, switches[w]);
        return most;
    }

    /// <summary>Throttle that holds <paramref name="kmh"/>: proportional, lifting off above it.</summary>
    public static float HoldSpeed(CarController car, float kmh) => Math.Clamp((kmh - car.SpeedInHour) * 0.15f, 0f, 1f);

    /// <summary>What the car's speed-dependent steering range leaves of full lock at <paramref name="kmh"/>.</summary>
    public static float SteerMultiplier(CarController car, float kmh) =>
        car.EnableSteerAngleMultiplier
            ? Math.Clamp(1f - kmh / car.MaxSpeedForMinAngleMultiplier, car.MinSteerAngleMultiplier, car.MaxSteerAngleMultiplier)
            : 1f;

    private static float TravelHeading(CarController car)
    {
        Vector3 v = car.RB.Velocity;
        return MathF.Atan2(v.X, v.Z);
    }

    private static float Wrap(float a)
    {
        while (a > MathF.PI) a -= 2f * MathF.PI;
        while (a < -MathF.PI) a += 2f * MathF.PI;
        return a;
    }
}
