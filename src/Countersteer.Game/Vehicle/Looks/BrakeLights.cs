using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;

namespace Countersteer.Game.Vehicle.Looks;

/// <summary>Lights the tail lamps while the car brakes (brake torque from the pedal; the handbrake alone lights nothing).</summary>
[PresentationOnly]
public sealed class BrakeLights : CarLamps
{
    public const string LampsName = "BrakeLamps";

    /// <summary>Shared by every car: unlit, so a lit lamp glows in sun and shade alike. Its colour is the lamp off.</summary>
    public static readonly Material LampMaterial = new("brake lamps", CarBodies.LampOff, 0f) { Unlit = true };

    private static readonly MaterialPropertyBlock On = Block(CarBodies.LampOn);
    private static readonly MaterialPropertyBlock Off = Block(CarBodies.LampOff);

    protected override MaterialPropertyBlock OnBlock => On;

    protected override MaterialPropertyBlock OffBlock => Off;

    protected override bool Lights(CarController car) => car.CurrentBrake > 0f;
}
