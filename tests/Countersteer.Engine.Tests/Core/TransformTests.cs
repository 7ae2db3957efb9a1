using System.Numerics;
using Countersteer.Engine.Core;

namespace Countersteer.Engine.Tests.Core;

public class TransformTests
{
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
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(0, 0, 2);
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Rotations.Euler(0, 90, 0);
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(new Vector3(0, 0, 2), parent.Transform.InverseTransformPoint(child.Transform.Position));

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
        o.Transform.LookAt(new Vector3(1, 2, -7));
        Near(-Vector3.UnitZ, o.Transform.Forward);
        Near(Vector3.UnitY, o.Transform.Up);
    }
}
