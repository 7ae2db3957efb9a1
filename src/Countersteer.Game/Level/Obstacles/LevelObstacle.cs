using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;

namespace Countersteer.Game.Level.Obstacles;

/// <summary>An obstacle of a level: what it is and the size of its collision box, metres.</summary>
public sealed class LevelObstacle : Component
{
    public string Kind = "cone";
    public Vector3 Size;
}
