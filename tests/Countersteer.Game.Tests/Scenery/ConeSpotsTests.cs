/*
 * Runs game scenes on a headless host and checks that knocked obstacles end up back where they
 * stood. The free-drive test knocks one cone with the car, ends the encounter in one of several
 * ways, and reads the result from ConeSpots and the cone's transform. The level test throws the
 * obstacles by setting their bodies' velocities, restarts, and compares positions by path. Both
 * rest on simulated time, so the frame counts matter: one free-drive frame is 0.02 s.
 */
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Input;
using Countersteer.Game.Level;
using Countersteer.Game.Scenes;
using Countersteer.Game.Tests.Level;
using Countersteer.Game.Vehicle;
using Countersteer.Game.Level.Obstacles;

namespace Countersteer.Game.Tests.Scenery;

/// <summary>Knocked cones go back on their spots: in the free drive once the player is done with them, in the level game with every restart.</summary>
public class ConeSpotsTests
{
    /// <summary>
    /// Serves both as the index ConeSpots is asked about and as the suffix of the scene object's
    /// name, so the two must number the cones alike.
    /// </summary>
    private const int Cone = 1;

    [Theory]
    [InlineData("R pressed past the cone")]
    [InlineData("the car driven far away")]
    [InlineData("the car parked beside the spot, R pressed there, then driven away")]
    public void A_cone_the_car_knocked_over_in_the_free_drive_goes_back_on_its_spot(string how)
    {
        using var host = new HeadlessHost(0.02f);
        new CountersteerGame(host.World).StartScene(FreeDriveScene.Name);
        // 300 frames of 0.02 s make 6 s.
        host.RunFrames(300); // past the reset's 5 s guard
        CarController car = host.World.Find("PlayerCar")!.GetComponent<CarController>()!;
        ConeSpots spots = host.World.Find(FreeDriveScene.ConeSpotsName)!.GetComponent<ConeSpots>()!;
        Transform cone = host.World.Find("Cone" + Cone)!.Transform;
        Vector3 home = spots.HomeOf(Cone);
        Assert.False(spots.IsKnocked(Cone));

        // Coasting through the cone at 50 km/h.
        car.Transform.SetPositionAndRotation(home + new Vector3(0f, 0.35f, -30f), Quaternion.Identity);
        // 50 km/h is about 13.9 m/s, so without drag the 150 frames (3 s) cover some 41 m: the 30
        // m run-up and about 11 m beyond the spot.
        car.RB.Velocity = new Vector3(0f, 0f, 50f / 3.6f);
        car.RB.AngularVelocity = Vector3.Zero;
        host.RunFrames(150);
        Assert.True(spots.IsKnocked(Cone), $"the cone was not knocked: at {cone.Position}, up {cone.Up}");

        switch (how)
        {
            case "R pressed past the cone":
                // The reset is pressed only once the car is clear of the spot; otherwise this case
                // would turn into the parked one below.
                Assert.True(Flat(car.Transform.Position - home) > spots.ClearRadius);
                host.Input.Tap(Key.R);
                host.RunFrames(2);
                break;
            case "the car driven far away":
                Park(car, TestGroundScene.StartPosition + new Vector3(0f, 0.35f, 0f));
                // Seconds become frames by dividing by the step; the 10 extra frames absorb the
                // truncation and the frame on which the timer starts.
                host.RunFrames((int)(spots.AwayTime / 0.02f) + 10);
                break;
            default:
                Park(car, home + new Vector3(-3f, 0.35f, 0f));
                // Waits twice the away time beside the spot, to show that time alone does not
                // bring the cone back while the car is near.
                host.RunFrames((int)(2f * spots.AwayTime / 0.02f));
                host.Input.Tap(Key.R);
                host.RunFrames(50);
                // Guards the next assertion: had the reset carried the car outside the clear
                // radius, a returned cone would prove nothing.
                Assert.True(Flat(car.Transform.Position - home) < spots.ClearRadius, $"the reset moved the car to {car.Transform.Position}");
                Assert.True(spots.IsKnocked(Cone), "the cone came back with the car beside its spot");
                Park(car, TestGroundScene.StartPosition + new Vector3(0f, 0.35f, 0f));
                host.RunFrames((int)(spots.AwayTime / 0.02f) + 10);
                break;
        }

        host.RunFrames(30); // the pop, and a cone that was put back must stay put
        Assert.False(spots.IsKnocked(Cone), $"{how}: the cone is still at {cone.Position}, up {cone.Up}");
        Assert.True(Vector3.Distance(cone.Position, home) < 0.05f, $"{how}: the cone stands at {cone.Position}, its spot is {home}");
        // A cone still growing or shrinking in its pop would have another scale, so this also
        // shows that the pop has ended.
        Assert.Equal(Vector3.One, cone.LocalScale);
    }

    [Theory]
    [InlineData("the same level again")]
    [InlineData("the next level")]
    public void A_level_restart_puts_every_knocked_obstacle_back(string then)
    {
        using var rig = new GameplayRig();
        rig.WaitFor(GameplayScreens.StartCaption);
        // Switched on before the snapshot, because the search that throws obstacles does not ask
        // for inactive ones.
        rig.Manager.hurdles!.SetActive(true);
        (string Path, Vector3 At)[] before = Obstacles(rig);
        Assert.Contains(rig.Manager.CurrentLevel.SceneObject.GetComponentsInChildren<LevelObstacle>(), o => o.Kind == "cone");
        foreach (LevelObstacle o in rig.Manager.CurrentLevel.SceneObject.GetComponentsInChildren<LevelObstacle>())
        {
            // Obstacles without a body, or with a kinematic one, are left alone; Obstacles()
            // filters by the same rule.
            if (o.GetComponent<Engine.Physics.PhysicsBody>() is not { IsKinematic: false } body) continue;
            body.Velocity = new Vector3(3f, 4f, 6f);
            body.AngularVelocity = new Vector3(5f, 0f, 2f);
        }
        rig.Driver.Step(60);
        // Proves that the throw moved something by more than 1 m, without which the comparison
        // after the restart would pass trivially.
        Assert.Contains(Obstacles(rig), o => Vector3.Distance(o.At, before.First(b => b.Path == o.Path).At) > 1f);

        // The stored level has to change before the restart, which is what enters the level again.
        if (then == "the next level") rig.Store.SetInt(GameManager.LevelKey, 1);
        rig.Screens.Restart();
        rig.Driver.Step(3);
        rig.WaitFor(GameplayScreens.StartCaption);
        (string Path, Vector3 At)[] after = Obstacles(rig);
        // Equal path sequences are what allow the loop below to pair both arrays by index.
        Assert.Equal(before.Select(b => b.Path), after.Select(a => a.Path));
        for (int i = 0; i < before.Length; i++)
            Assert.True(Vector3.Distance(before[i].At, after[i].At) < 0.02f, $"{then}: {after[i].Path} stands at {after[i].At}, its spot is {before[i].At}");
    }

    /// <summary>Every obstacle of every level, by its path, where it stands (moving ones excluded: they move by themselves).</summary>
    private static (string Path, Vector3 At)[] Obstacles(GameplayRig rig) =>
        rig.Manager.levels
            .SelectMany(l => l.SceneObject.GetComponentsInChildren<LevelObstacle>(includeInactive: true))
            .Where(o => o.GetComponent<Engine.Physics.PhysicsBody>() is { IsKinematic: false })
            .Select(o => (o.Transform.Parent!.Parent!.Name + "/" + o.Transform.Parent.Name + "/" + o.Transform.GetSiblingIndex(), o.Transform.Position))
            .ToArray();

    /// <summary>
    /// Clears both velocities along with the move, or the car would roll on from its new place at
    /// its old speed.
    /// </summary>
    private static void Park(CarController car, Vector3 at)
    {
        car.Transform.SetPositionAndRotation(at, Quaternion.Identity);
        car.RB.Velocity = Vector3.Zero;
        car.RB.AngularVelocity = Vector3.Zero;
    }

    /// <summary>
    /// Distance on the ground plane only, so the 0.35 m the car is lifted by does not count: (3,
    /// 0.35, 4) gives 5.
    /// </summary>
    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();
}
