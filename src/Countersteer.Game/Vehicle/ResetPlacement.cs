using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Physics;
using Countersteer.Game.Balance;

namespace Countersteer.Game.Vehicle;

/// <summary>What a reset needs of the circuit a car races on: its furthest correct point and the circuit's points (its progress tracker answers).</summary>
public interface IResetCourse
{
    /// <summary>Metres along the circuit of the car's furthest correct point; 0 before any progress.</summary>
    float LastCorrectDistance { get; }

    /// <summary>The circuit's point <paramref name="distance"/> metres along it and its unit heading there.</summary>
    void PointAt(float distance, out Vector3 position, out Vector3 direction);
}

/// <summary>
/// Where a reset puts a car back. On a circuit with progress: on the road at the car's furthest correct point,
/// pointing along the circuit there, on the nearest spot no other car stands on (across the road first, then
/// further back, never ahead of where the car had got to). Before any progress: the car's own start slot. Off a
/// circuit: the last place it stood on four wheels well inside the world, else the scene's start. One per car.
/// </summary>
public sealed class ResetPlacement
{
    /// <summary>Metres back along the circuit between the rows of spots tried.</summary>
    public const float RowStep = 8f;

    /// <summary>Rows tried, the first at the furthest correct point.</summary>
    public const int Rows = 5;

    /// <summary>Metres across the road between the spots of a row (the middle one first, then right, then left).</summary>
    public const float LaneStep = 3.2f;

    /// <summary>Another car's centre nearer than this along the road, and <see cref="FreeAcross"/> across it, takes the spot, metres.</summary>
    public const float FreeAlong = 6f, FreeAcross = 2.6f;

    private static readonly float[] Lanes = [0f, LaneStep, -LaneStep];

    /// <summary>The start slot the session put the car on; a reset before any progress goes back there.</summary>
    public bool HasStartSlot { get; private set; }
    public Vector3 StartPosition { get; private set; }
    public Quaternion StartRotation { get; private set; } = Quaternion.Identity;

    /// <summary>The last place this car stood on four wheels well inside the world's bounds, and its flat heading there (zero: none).</summary>
    internal Vector3 SafePosition, SafeHeading;
    internal bool HasSafePlace;

    public void SetStartSlot(Vector3 position, Quaternion rotation)
    {
        HasStartSlot = true;
        StartPosition = position;
        StartRotation = rotation;
    }

    /// <summary>
    /// The pose to put <paramref name="car"/> in: false when it has nowhere to go (no circuit progress, no start slot and
    /// no world bounds). <paramref name="course"/> is its circuit (null off one), <paramref name="others"/> the cars
    /// that may stand in the way.
    /// </summary>
    public bool TryFind(CarController car, IResetCourse? course, IReadOnlyList<CarController> others, WorldBounds? bounds,
        out Vector3 position, out Quaternion rotation)
    {
        if (course is not null && course.LastCorrectDistance != 0f)
        {
            (position, rotation) = OnCourse(car, course, others);
            return true;
        }
        if (HasStartSlot)
        {
            (position, rotation) = (StartPosition, StartRotation);
            return true;
        }
        if (bounds is not null)
        {
            (position, rotation) = bounds.SafePlaceOf(car);
            return true;
        }
        (position, rotation) = (car.Transform.Position, car.Transform.Rotation);
        return false;
    }

    private static (Vector3, Quaternion) OnCourse(CarController car, IResetCourse course, IReadOnlyList<CarController> others)
    {
        float d0 = course.LastCorrectDistance;
        PhysicsWorld? physics = car.World.FindExtension<PhysicsWorld>();
        (Vector3 Position, Quaternion Rotation)? fallback = null;
        for (int row = 0; row < Rows; row++)
        {
            course.PointAt(d0 - row * RowStep, out Vector3 centre, out Vector3 direction);
            Vector3 along = Flat(direction);
            Vector3 right = new(along.Z, 0f, -along.X);
            Quaternion facing = Rotations.LookRotation(along, Vector3.UnitY);
            foreach (float lane in Lanes)
            {
                Vector3 spot = centre + right * lane;
                if (!OnRoad(physics, car, spot, out float ground))
                {
                    // The circuit's own point stands for the road when nothing else does (no ground there to ask).
                    if (row == 0 && lane == 0f) fallback = (centre, facing);
                    continue;
                }
                // On the road's surface, or at the circuit's height above it (the car drops onto its wheels).
                Vector3 at = new(spot.X, MathF.Max(spot.Y, ground), spot.Z);
                fallback ??= (at, facing);
                if (IsFree(car, others, at, along, right)) return (at, facing);
            }
        }
        return fallback ?? (Vector3.Zero, Quaternion.Identity);
    }

    /// <summary>The ground under <paramref name="spot"/> is road (not gravel, a barrier or another car), and its height there.</summary>
    private static bool OnRoad(PhysicsWorld? physics, CarController car, Vector3 spot, out float ground)
    {
        ground = spot.Y;
        if (physics is null) return false;
        if (!physics.Raycast(spot + new Vector3(0f, 3f, 0f), -Vector3.UnitY, out RaycastHit hit, 8f, ignoreBody: car.RB)) return false;
        ground = hit.Point.Y;
        if (hit.Body is { IsKinematic: false }) return false;
        return (B.LayerSettings.RoadMask & (1 << hit.Collider.SceneObject.Layer)) != 0;
    }

    private static bool IsFree(CarController car, IReadOnlyList<CarController> others, Vector3 at, Vector3 along, Vector3 right)
    {
        for (int i = 0; i < others.Count; i++)
        {
            CarController other = others[i];
            if (ReferenceEquals(other, car) || other == null || !other.SceneObject.ActiveInHierarchy) continue;
            Vector3 d = other.Transform.Position - at;
            if (MathF.Abs(Vector3.Dot(d, along)) < FreeAlong && MathF.Abs(Vector3.Dot(d, right)) < FreeAcross && MathF.Abs(d.Y) < 3f) return false;
        }
        return true;
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        float len = v.Length();
        return len > 1e-6f ? v / len : Vector3.UnitZ;
    }
}
