/*
 * Pins the transform conventions (Z forward, X right, Y up, angles in degrees) and how poses pass
 * between parents and children. Most checks go through a small tolerance, because rotations bring
 * in float rounding. The last test compares exactly instead, since there two ways of setting the
 * same pose must agree without any difference.
 */
using System.Numerics;
using Countersteer.Engine.Core;

namespace Countersteer.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, not per component, and names both vectors on failure.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Axes_follow_the_engine_convention_and_positive_yaw_turns_right()
    {
        using var t = new TestWorld();
        var o = new SceneObject("o");
        Near(Vector3.UnitZ, o.Transform.Forward);
        Near(Vector3.UnitX, o.Transform.Right);
        Near(Vector3.UnitY, o.Transform.Up);
        o.Transform.Rotation = Rotations.Euler(0, 90, 0);
        Near(Vector3.UnitX, o.Transform.Forward);
        Near(new Vector3(0, 90, 0), o.Transform.EulerAngles);
    }

    [Fact]
    public void Children_follow_parents_and_reparenting_keeps_the_world_pose()
    {
        using var t = new TestWorld();
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        // Keeping the local pose means the child is placed relative to the parent from here on.
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(0, 0, 2);
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Rotations.Euler(0, 90, 0);
        // The child sits 2 m ahead of its parent; a yaw of 90 degrees turns that to +X, so 10 + 2
        // = 12.
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(new Vector3(0, 0, 2), parent.Transform.InverseTransformPoint(child.Transform.Position));

        // Detaching keeps the world pose by default, so the local values must be rewritten; moving
        // the old parent afterwards must leave the child alone.
        child.Transform.SetParent(null);
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);
        parent.Transform.Position = Vector3.Zero;
        Near(new Vector3(12, 0, 0), child.Transform.Position);
    }

    [Fact]
    public void LookAt_points_forward_at_the_target()
    {
        using var t = new TestWorld();
        var o = new SceneObject("o");
        o.Transform.Position = new Vector3(1, 2, 3);
        // The target differs only in Z, by -10, so forward must become -Z with up unchanged.
        o.Transform.LookAt(new Vector3(1, 2, -7));
        Near(-Vector3.UnitZ, o.Transform.Forward);
        Near(Vector3.UnitY, o.Transform.Up);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Setting_position_and_rotation_at_once_leaves_the_bits_the_two_setters_leave_and_moves_the_children(bool underTurnedParent)
    {
        using var t = new TestWorld();
        var parent = new SceneObject("p");
        // The turned, unevenly scaled parent makes the world-to-local conversion do real
        // arithmetic, where a different order of operations would show in the last bits.
        parent.Transform.SetPositionAndRotation(new Vector3(3.3f, -1.7f, 8.1f), Rotations.Euler(12.5f, 71.3f, -4.2f));
        parent.Transform.LocalScale = new Vector3(1.5f, 0.7f, 2.1f);
        Transform Make(string name)
        {
            var o = new SceneObject(name);
            if (underTurnedParent) o.Transform.SetParent(parent.Transform, worldPositionStays: false);
            var child = new SceneObject(name + "child");
            child.Transform.SetParent(o.Transform, worldPositionStays: false);
            child.Transform.LocalPosition = new Vector3(0.4f, 1.1f, -2.3f);
            _ = child.Transform.Position; // cached, so the move has to reach it
            return o.Transform;
        }
        Transform once = Make("once"), twice = Make("twice");
        Vector3 p = new(-7.25f, 0.61f, 19.9f);
        // Its squared length is 1.0239, so skipping the normalisation in one of the two ways would
        // show.
        Quaternion q = new(0.11f, 0.83f, -0.27f, 0.5f); // not normalised: both ways normalise
        once.SetPositionAndRotation(p, q);
        twice.Position = p;
        twice.Rotation = q;
        // These are exact comparisons on purpose; Near would hide a difference in rounding.
        Assert.Equal(twice.LocalPosition, once.LocalPosition);
        Assert.Equal(twice.LocalRotation, once.LocalRotation);
        Assert.Equal(twice.GetChild(0).Position, once.GetChild(0).Position);
        Assert.Equal(twice.GetChild(0).Rotation, once.GetChild(0).Rotation);
    }
}
