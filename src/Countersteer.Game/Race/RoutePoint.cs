using System.Numerics;

namespace Countersteer.Game.Race;

/// <summary>A point of the circuit's path: where it is and which way the path runs there (unit length).</summary>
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
