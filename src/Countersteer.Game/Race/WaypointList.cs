using Countersteer.Engine.Core;

namespace Countersteer.Game.Race;

/// <summary>The waypoint markers of a circuit, in driving order.</summary>
[Serializable]
public sealed class WaypointList
{
    /// <summary>The owning circuit; set by the editing view only.</summary>
    public WaypointCircuit? circuit;

    public List<Transform?> items = new();
}
