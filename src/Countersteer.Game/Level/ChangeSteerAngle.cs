using Countersteer.Engine.Core;
using Countersteer.Engine.Physics;
using Countersteer.Game.Vehicle;

namespace Countersteer.Game.Level;

public enum Direction { Left = 0, Right = 1 }

/// <summary>A zone that asks the level game to favour one steering side, once per scene, when the player's car enters.</summary>
public sealed class ChangeSteerAngle : Component, ITriggerHandler
{
    public Direction dir = Direction.Left;
    private bool isChecked;

    public bool IsChecked => isChecked;

    public void OnTriggerEnter(Collider other)
    {
        if (isChecked) return;
        if (!CarFactory.IsPlayerCar(other.SceneObject)) return;
        if (GameManager.Of(World) is { } gm)
        {
            gm.isRight = dir == Direction.Right;
            gm.SteerZonesEntered++;
        }
        isChecked = true;
    }

    public void OnTriggerExit(Collider other) { }
}
