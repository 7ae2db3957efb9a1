using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;

namespace Countersteer.Game.Vehicle.Looks;

/// <summary>
/// Lights the reversing lamps while the gearbox is in reverse (gear -1: driving or rolling backwards
/// on the reverse pedal).
/// </summary>
[PresentationOnly]
public sealed class ReverseLights : CarLamps
{
    public const string LampsName = "ReverseLamps";

    /// <summary>Shared by every car: unlit, its colour the lamp off.</summary>
    public static readonly Material LampMaterial = new("reverse lamps", CarBodies.ReverseLampOff, 0f) { Unlit = true };

    private static readonly MaterialPropertyBlock On = Block(CarBodies.ReverseLampOn);
    private static readonly MaterialPropertyBlock Off = Block(CarBodies.ReverseLampOff);

    protected override MaterialPropertyBlock OnBlock => On;

    protected override MaterialPropertyBlock OffBlock => Off;

    protected override bool Lights(CarController car) => car.CurrentGear < 0;
}
