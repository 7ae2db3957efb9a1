using Countersteer.Game.Balance;

namespace Countersteer.Game.Vehicle;

/// <summary>The settings-asset values the car and its test ground read, in one place.</summary>
internal static class VehicleSettings
{
    /// <summary>Layer the built-in scenes put braking ground (gravel traps) on.</summary>
    internal static int BrakingGroundLayer => B.LayerSettings.BrakingGroundLayer;

    /// <summary>Ground that slows a car to its braking-ground target speed.</summary>
    internal static int BrakingGroundMask => B.LayerSettings.BrakingGroundMask;

    /// <summary>Tag of triggers that put a car back on the track.</summary>
    internal static string ResetCarTriggerTag => C.ResetCarTriggerTag;
}
