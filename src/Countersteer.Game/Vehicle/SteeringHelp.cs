namespace Countersteer.Game.Vehicle;

/// <summary>
/// The steering and drift assistance's arithmetic, no world: the counter-steer the front wheels get for a slide, and
/// the yaw the help gives the body as an acceleration (the car turns it into a torque). Steering into a turn the help
/// pushes the yaw rate up to what the wheels ask for (the kinematic rate, never past what the tyres hold) and no
/// further, so a turn-in settles instead of winding up, and with the wheels straight it takes the yaw out;
/// counter-steering a slide it pushes the nose back; and over a yaw cap that tightens as the slide grows it brakes the yaw. Speeds m/s, angles degrees, yaw rad/s, positive to the right.
/// </summary>
public static class SteeringHelp
{
    /// <summary>Degrees between the car's nose and its travel that cornering on grip shows: the slide the help sees starts past them.</summary>
    public const float GripSlide = 6f;

    /// <summary>Yaw-rate gain, 1/s, per unit of <see cref="CarDriftConfig.PositiveAngularVelocityHelpPower"/>.</summary>
    public const float YawRateGain = 100f;

    /// <summary>Seconds in which the help brakes a yaw rate over the cap back to it.</summary>
    public const float CapTime = 0.1f;

    private const float G = 9.81f;

    /// <summary>The slide past grip cornering, degrees, signed like the velocity angle (0 within ±<see cref="GripSlide"/>).</summary>
    public static float Slide(float velocityAngle) => velocityAngle - Math.Clamp(velocityAngle, -GripSlide, GripSlide);

    /// <summary>The front wheels' counter-steer for a slide, degrees: <paramref name="power"/> per degree of it, within the lock.</summary>
    public static float CounterSteer(float velocityAngle, float power, float maxSteer) =>
        Math.Clamp(power * Slide(velocityAngle), -maxSteer, maxSteer);

    /// <summary>What the help reads of the car.</summary>
    /// <param name="Speed">m/s.</param>
    /// <param name="VelocityAngle">Degrees from the nose to the travel, positive to the right.</param>
    /// <param name="SteerAngle">The driver's steer angle, degrees.</param>
    /// <param name="YawRate">rad/s, positive turning right.</param>
    /// <param name="Wheelbase">Metres between the axles.</param>
    /// <param name="Grip">The tyres' sideways grip, a friction coefficient (the yaw rate grip holds is Grip g / Speed).</param>
    public readonly record struct CarState(float Speed, float VelocityAngle, float SteerAngle, float YawRate, float Wheelbase, float Grip);

    /// <summary>The yaw rate a steer angle asks for at a speed: the wheels' kinematic rate, no more than grip holds, rad/s.</summary>
    public static float TargetYawRate(float speed, float steerAngle, float wheelbase, float grip)
    {
        float rate = speed * MathF.Tan(Math.Clamp(steerAngle, -80f, 80f) * (MathF.PI / 180f)) / MathF.Max(wheelbase, 0.1f);
        float most = GripYawRate(speed, grip);
        return Math.Clamp(rate, -most, most);
    }

    /// <summary>The yaw rate the tyres hold on a steady turn at <paramref name="speed"/>, rad/s.</summary>
    public static float GripYawRate(float speed, float grip) => MathF.Max(grip, 0f) * G / MathF.Max(speed, 1f);

    /// <summary>The yaw acceleration the help gives, rad/s².</summary>
    public static float YawAcceleration(in CarState car, CarDriftConfig config)
    {
        float slide = Slide(car.VelocityAngle);
        // 0 with no slide, 1 at a full one; not clamped (a spin goes past it).
        float f = MathF.Abs(slide) / MathF.Max(config.MaxAngularVelocityHelpAngle, 1e-3f);
        float r = car.YawRate;
        float a;
        if (slide * car.SteerAngle > 0f)
        {
            // Counter-steering a slide: the nose is pushed the way the wheels point, harder the further it slid.
            a = f * car.SteerAngle * config.OppositeAngularVelocityHelpPower;
        }
        else
        {
            // Only up to the wheels' rate: a car turning faster than they ask (a handbrake turn) is left to the cap. With
            // the wheels straight the help straightens the car (a slide the driver let go of stops growing).
            float target = TargetYawRate(car.Speed, car.SteerAngle, car.Wheelbase, car.Grip);
            float missing = target > 0f ? MathF.Max(target - r, 0f) : target < 0f ? MathF.Min(target - r, 0f) : -r;
            a = MathF.Max(1f - f, 0f) * config.PositiveAngularVelocityHelpPower * YawRateGain * missing;
        }
        // The cap: with no slide what grip holds at this speed (and never under the data's), tightening to the data's
        // full-slide cap as the slide grows; never below 0 past a full slide.
        float straight = MathF.Max(config.AngularVelucityInMinAngle, GripYawRate(car.Speed, car.Grip));
        float cap = MathF.Max(0f, straight + f * (config.AngularVelucityInMaxAngle - straight));
        float over = MathF.Abs(r) - cap;
        if (over > 0f) a -= MathF.Sign(r) * over / CapTime;
        return a;
    }
}
