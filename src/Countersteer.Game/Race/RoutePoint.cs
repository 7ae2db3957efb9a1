using System.Numerics;

namespace Countersteer.Game.Race;

/// <summary>A point on the circuit and the unit direction of travel there.</summary>
public struct RoutePoint
{
    public Vector3 position;
    public Vector3 direction;

    public RoutePoint(Vector3 position, Vector3 direction)
    {
        this.position = position;
        this.direction = direction;
    }
}
