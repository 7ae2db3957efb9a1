/*
 * Turns its object to the parent car's heading flattened onto the horizontal plane, leaving out
 * the car's pitch and roll, and destroys the object if no car is found at start.
 */
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Game.Util;

namespace Countersteer.Game.Vehicle.Looks;

/// <summary>Keeps an object level while it follows the car's heading.</summary>
[PresentationOnly]
public class ProjectorStabilizationTransform : Component
{
    public CarController? Car;

    protected override void Start()
    {
        // Overwrites any car assigned to the field before this runs.
        Car = GetComponentInParent<CarController>();
        if (Car is null)
        {
            World.Log.Error("CarController not found in parent");
            Destroy(SceneObject);
        }
    }

    protected override void Update()
    {
        if (Car is null) return;
        Vector3 f = Car.Transform.Forward;
        f.Y = 0f;
        // A car pointing almost straight up or down leaves a flat heading shorter than 0.0001, too
        // short to give a direction, so no rotation is set.
        if (f.LengthSquared() < 1e-8f) return;
        Transform.Rotation = Rotations.LookRotation(f, Vector3.UnitY);
    }
}
