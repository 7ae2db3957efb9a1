using Countersteer.Engine.Core;

namespace Countersteer.Game.Race;

/// <summary>A car's progress along the circuit; resets put the car back on its last correct point.</summary>
public class PositioningCar : Component
{
    /// <summary>Distance along the circuit of the last correct position, metres; 0 until progress was recorded.</summary>
    public float LastCorrectProgressDistance { get; set; }

    /// <summary>The last point of the circuit the car passed correctly.</summary>
    public RoutePoint LastCorrectPosition { get; set; }
}
