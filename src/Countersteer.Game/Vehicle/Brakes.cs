namespace Countersteer.Game.Vehicle;

/// <summary>
/// The foot brake's arithmetic, no world: the pedal's torque split between the axles by the car's balance, and the
/// anti-lock system's hold on a wheel. The car asks it for each wheel once a physics step.
/// </summary>
public static class Brakes
{
    /// <summary>Forward slip the anti-lock system holds a braked wheel at: just short of the tyre's peak grip.</summary>
    public const float AntiLockSlip = 0.3f;

    /// <summary>Past this forward slip the tyre has gone over its peak and the wheel is locking: the system lets it go.</summary>
    public const float LockingSlip = 0.45f;

    /// <summary>
    /// One wheel's share of the pedal: each front wheel 2 × <paramref name="balance"/> × the pedal's torque, each rear
    /// wheel 2 × (1 − balance) × it, so the four always add up to four times the pedal's torque (its mean per wheel).
    /// </summary>
    public static float WheelTorque(float pedal, float balance, bool front) => 2f * pedal * (front ? balance : 1f - balance);

    /// <summary>
    /// What the anti-lock system lets through to a wheel, N m: no more than <paramref name="holdTorque"/>, the torque
    /// its tyre passes to the road at <see cref="AntiLockSlip"/> (where the wheel keeps turning on the edge of its grip),
    /// and half of that once the wheel slips past <see cref="LockingSlip"/> (it is locking: let it spin up again).
    /// </summary>
    /// <param name="torque">The brake torque asked for, N m.</param>
    /// <param name="forwardSlip">The wheel's forward slip, negative braking.</param>
    public static float AntiLock(float torque, float forwardSlip, float holdTorque)
    {
        float most = MathF.Max(holdTorque, 0f);
        if (-forwardSlip > LockingSlip) most *= 0.5f;
        return MathF.Min(torque, most);
    }
}
