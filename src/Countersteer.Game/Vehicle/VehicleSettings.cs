namespace Countersteer.Game.Vehicle;

/// <summary>
/// The two settings-asset values the car reads, behind one seam so the car does not depend on how
/// the settings assets are loaded.
/// </summary>
internal static class VehicleSettings
{
    /// <summary>Layer of braking ground (gravel traps) in the built-in scenes.</summary>
    internal const int BrakingGroundLayer = 12;

    /// <summary>Ground that slows a car to its braking-ground target speed.</summary>
    internal static int BrakingGroundMask => 1 << BrakingGroundLayer;

    /// <summary>Tag of triggers that put a car back on the track.</summary>
    internal static string ResetCarTriggerTag => "ResetCarTrigger";
}
