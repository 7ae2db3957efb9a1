using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Core;
using Countersteer.Game.Util;

namespace Countersteer.Game.Vehicle;

/// <summary>
/// The part of a scene a car may be in: a box on the ground plan (x and z) and a floor height. Each
/// physics step every car asks it whether it is still inside; a car that dropped below the floor or
/// left the box is put back (<see cref="CarController.ReturnToWorld"/>): on a circuit at its last
/// correct point, elsewhere at the last place it stood on four wheels well inside, or at the start.
/// One per scene; the scene's builder places it.
/// </summary>
public sealed class WorldBounds : Component
{
    /// <summary>The ground plan's corners, metres; y is ignored.</summary>
    public Vector3 Min, Max;

    /// <summary>A car whose root drops below this height has left the world, metres.</summary>
    public float FloorHeight = -10f;

    /// <summary>A safe place is only taken this far inside the box, metres: never right at a drop.</summary>
    public float SafeMargin = 15f;

    /// <summary>A safe place is only taken this far above the floor, metres.</summary>
    public float SafeHeight = 3f;

    /// <summary>Where a car goes when it never stood anywhere safe.</summary>
    public Vector3 StartPosition;
    public Quaternion StartRotation = Quaternion.Identity;

    /// <summary>The bounds of the scene that is running in <paramref name="world"/>, or null when it sets none.</summary>
    public static WorldBounds? Of(GameWorld world) => WorldState.Of<Slot>(world).Current;

    /// <summary>The world's holder of its current bounds: the same object for the world's whole life, so a car may keep it.</summary>
    internal static Slot SlotOf(GameWorld world) => WorldState.Of<Slot>(world);

    /// <summary>Places bounds on a new scene object of the scene being built.</summary>
    public static WorldBounds Create(Vector3 min, Vector3 max, float floorHeight, Vector3 start, Quaternion startRotation)
    {
        WorldBounds b = new SceneObject("WorldBounds").AddComponent<WorldBounds>();
        b.Min = min;
        b.Max = max;
        b.FloorHeight = floorHeight;
        b.StartPosition = start;
        b.StartRotation = startRotation;
        return b;
    }

    public bool IsOutside(Vector3 p) => p.Y < FloorHeight || p.X < Min.X || p.X > Max.X || p.Z < Min.Z || p.Z > Max.Z;

    private bool IsWellInside(Vector3 p) =>
        p.Y > FloorHeight + SafeHeight && p.X > Min.X + SafeMargin && p.X < Max.X - SafeMargin
        && p.Z > Min.Z + SafeMargin && p.Z < Max.Z - SafeMargin;

    /// <summary>
    /// One car's check for this step (called from its own fixed update): puts it back when it has
    /// left, else remembers where it stands when it stands well.
    /// </summary>
    internal void Watch(CarController car, int groundedWheels)
    {
        Transform t = car.Transform;
        Vector3 p = t.Position;
        if (IsOutside(p))
        {
            car.ReturnToWorld();
            return;
        }
        if (groundedWheels < 4 || t.Up.Y < 0.9f || !IsWellInside(p)) return;
        Vector3 fwd = t.Forward;
        fwd.Y = 0f;
        // Only the heading is kept each step; the rotation is made from it when a car is put back.
        ResetPlacement place = car.Placement;
        place.SafePosition = p + new Vector3(0f, 0.3f, 0f);
        place.SafeHeading = fwd.LengthSquared() > 1e-4f ? fwd : Vector3.Zero;
        place.HasSafePlace = true;
    }

    /// <summary>Where a car without a circuit is put back.</summary>
    internal (Vector3 Position, Quaternion Rotation) SafePlaceOf(CarController car)
    {
        ResetPlacement place = car.Placement;
        if (!place.HasSafePlace) return (StartPosition, StartRotation);
        Vector3 fwd = place.SafeHeading;
        return (place.SafePosition, fwd != Vector3.Zero ? Rotations.LookRotation(Vector3.Normalize(fwd), Vector3.UnitY) : StartRotation);
    }

    protected override void OnEnable() => WorldState.Of<Slot>(World).Current = this;

    protected override void OnDisable()
    {
        Slot slot = WorldState.Of<Slot>(World);
        if (ReferenceEquals(slot.Current, this)) slot.Current = null;
    }

    internal sealed class Slot
    {
        public WorldBounds? Current;
    }
}
