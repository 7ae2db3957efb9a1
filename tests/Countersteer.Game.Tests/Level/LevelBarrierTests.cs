using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Physics;
using Countersteer.Game.Level;
using Countersteer.Game.Vehicle;
using Countersteer.Game.Balance;

namespace Countersteer.Game.Tests.Level;

/// <summary>
/// A level's barriers hold a car that hits them at speed. Walls of one-sided triangles let such a
/// car end up inside the wall, whose top then pressed it into the ground, stuck for good.
/// </summary>
public class LevelBarrierTests
{
    /// <summary>Distance along the last level's road (its long right-hand and left-hand bends), angle off the road's heading, side (1 right).</summary>
    [Theory]
    [InlineData(313f, 15f, -1)]
    [InlineData(327f, 15f, -1)]
    [InlineData(341f, 45f, 1)]
    [InlineData(362f, 60f, -1)]
    [InlineData(404f, 60f, 1)]
    [InlineData(418f, 75f, -1)]
    public void A_car_driven_into_a_barrier_at_speed_stays_on_the_road_side_above_the_ground(float at, float angleDegrees, int side)
    {
        using var host = new HeadlessHost(0.02f);
        PhysicsWorld.Ensure(host.World);
        LevelLayout layout = LevelLayoutLoader.Load(Path.Combine(ContentPaths.Levels, "level5.json")).Layout!;
        LevelBuilder.Build(new SceneObject("Level").AddComponent<LevelProperties>(), layout);
        RoadPath road = RoadPath.Sample(layout);

        (Vector3 p, Vector3 f) = road.At(at);
        Vector3 across = RoadPath.RightOf(f) * side;
        float a = angleDegrees * Rotations.Deg2Rad;
        Quaternion heading = Rotations.LookRotation(Vector3.Normalize(f * MathF.Cos(a) + across * MathF.Sin(a)), Vector3.UnitY);
        CarController car = CarFactory.Spawn(host.World, new CarBuildParams(), p + across * 2f + new Vector3(0f, 0.05f, 0f), heading);
        host.RunFrame();
        car.RB.Velocity = Vector3.Transform(Vector3.UnitZ, heading) * 27f; // about 100 km/h

        float lowest = float.MaxValue, widest = 0f;
        for (int i = 0; i < 100; i++)
        {
            car.UpdateControls(0f, 1f, false);
            host.RunFrame();
            Vector3 c = car.Transform.Position;
            lowest = MathF.Min(lowest, c.Y);
            widest = MathF.Max(widest, road.Points.Min(q => Vector2.Distance(new Vector2(q.X, q.Z), new Vector2(c.X, c.Z))));
        }
        float wallFace = layout.RoadWidth * 0.5f + 1.2f;
        Assert.True(lowest > -0.3f, $"the car sank to y = {lowest:0.00} m");
        Assert.True(widest < wallFace, $"the car's centre went {widest:0.00} m from the road's centre line, past the wall's face at {wallFace:0.00} m");
    }
}
