namespace Countersteer.Game.Vehicle;

/// <summary>
/// The clutch between the engine and the gearbox, as it matters to the engine's speed: engaged, the engine turns with
/// the drive wheels through the gear; pulling away it slips, and the engine runs at the speed the throttle asks for
/// (idle at none, <see cref="CarConfig.LaunchRPM"/> at full, with the square of the throttle in between) until the wheels are fast enough to carry it there.
/// Plain arithmetic on rpm, no world: the car asks it once a physics step.
/// </summary>
public static class LaunchClutch
{
    /// <summary>Wheel rpm the engine is held ahead of its drive wheels by, engaged (a little slip in the driveline).</summary>
    public const float Lead = 20f;

    /// <summary>
    /// The engine speed the drive pulls towards, rpm, before the engine's own limits: the mean drive wheel speed
    /// through the gear, either way round (reversing wheels turn the engine forwards too); and while the driver asks
    /// for drive in the gear's direction, at least the clutch's slipping speed.
    /// </summary>
    /// <param name="wheelRpm">Mean rpm of the drive wheels, negative rolling backwards.</param>
    /// <param name="ratio">The gear's overall ratio (0 in neutral).</param>
    /// <param name="drive">Throttle 0..1 the driver gives in the gear's direction (0 when braking, coasting or in neutral).</param>
    public static float EngineTarget(float wheelRpm, float ratio, float drive, float idleRpm, float launchRpm)
    {
        float engaged = (MathF.Abs(wheelRpm) + Lead) * MathF.Abs(ratio);
        if (!(drive > 0f) || ratio == 0f) return engaged;
        // Progressive: a driver feeding a little throttle keeps the engine near idle, and only full throttle holds the launch speed.
        float share = MathF.Min(drive, 1f);
        float slipping = idleRpm + (launchRpm - idleRpm) * share * share;
        return MathF.Max(engaged, slipping);
    }
}
