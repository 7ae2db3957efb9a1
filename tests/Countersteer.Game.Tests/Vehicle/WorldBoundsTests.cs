/*
 * Puts a car outside the world, or on its roof in the air, and checks that the game brings it
 * back. Start loads a scene and returns its car, which differs by kind of scene; Teleport then
 * places the car with a chosen velocity, and the host is stepped until the result can be judged.
 * Resets are refused during the first 5 s of game time, so both tests run 320 frames of 0.02 s,
 * 6.4 s, before they expect one.
 */
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Physics;
using Countersteer.Game.Race;
using Countersteer.Game.Scenes;
using Countersteer.Game.Ui.Menus;
using Countersteer.Game.Vehicle;
using GameBalance;

namespace Countersteer.Game.Tests.Vehicle;

/// <summary>A car that leaves the world (below the ground, off the edge) is put back, standing still, in every driving scene.</summary>
public class WorldBoundsTests
{
    /// <summary>
    /// Five scenes times three ways of leaving give 15 cases. The texts in how are also the switch
    /// labels and conditions of the test, so they must match exactly.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var cases = new TheoryData<string, string>();
        foreach (string scene in new[] { FreeDriveScene.Name, TestGroundScene.Name, "Track1", "Track2", "Track3" })
            foreach (string how in new[] { "dropped under the ground", "thrown past the edge", "driven at the edge" })
                cases.Add(scene, how);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_car_that_leaves_the_world_is_put_back_at_rest(string scene, string how)
    {
        using var host = new HeadlessHost(0.02f);
        CarController car = Start(host, scene);
        host.RunFrames(320); // past the first 5 s, so a refused reset cannot pass for a working one
        WorldBounds bounds = WorldBounds.Of(host.World) ?? throw new Xunit.Sdk.XunitException($"{scene} sets no world bounds");
        Vector3 centre = (bounds.Min + bounds.Max) * 0.5f;
        // Middle of the +X edge at height 0; the two edge cases are placed relative to it.
        Vector3 east = new(bounds.Max.X, 0f, centre.Z);
        int resets = 0;
        // Subscribed after the warm-up, so only resets caused by the case itself are counted.
        car.ResetCarAction += () => resets++;

        switch (how)
        {
            case "dropped under the ground":
                Teleport(car, new Vector3(car.Transform.Position.X, -40f, car.Transform.Position.Z), new Vector3(0f, -50f, 0f));
                break;
            case "thrown past the edge":
                Teleport(car, east + new Vector3(40f, 3f, 0f), new Vector3(30f, 0f, 0f));
                break;
            case "driven at the edge":
                // 60 m from the bounds' edge at 180 km/h, heading straight out.
                Teleport(car, east + new Vector3(-60f, 0.3f, 0f), new Vector3(50f, 0f, 0f));
                // Turns the nose to +X to match the velocity; Teleport leaves the rotation alone,
                // and the car would otherwise be sliding sideways.
                car.Transform.Rotation = Rotations.Euler(0f, 90f, 0f);
                break;
        }

        // 250 frames are 5 s. At 50 m/s the 60 m to the edge take about 1.2 s, which leaves time
        // for the car to go over and be brought back.
        for (int i = 0; i < 250; i++)
        {
            car.UpdateControls(0f, how == "driven at the edge" ? 1f : 0f, false);
            host.RunFrame();
            Vector3 p = car.Transform.Position;
            // Checked in every frame, so a car that falls more than 60 m below the floor fails
            // even if it is put back later.
            Assert.True(p.Y > bounds.FloorHeight - 60f, $"{scene}, {how}: the car fell to {p} without being put back");
        }
        Vector3 at = car.Transform.Position;
        Assert.False(bounds.IsOutside(at), $"{scene}, {how}: the car is still out of the world at {at}");
        Assert.True(at.Y > -1f, $"{scene}, {how}: the car is under the ground at {at}");
        // The driven car is still under full throttle at the end, so its speed says nothing about
        // a reset; it only has to be inside the bounds and above the ground.
        if (how != "driven at the edge")
        {
            Assert.True(resets >= 1, $"{scene}, {how}: no reset");
            Assert.True(car.CurrentSpeed < 3f, $"{scene}, {how}: still moving at {car.CurrentSpeed} m/s after the reset");
        }
    }

    /// <summary>
    /// Off a circuit R used to do nothing: the free drive's car stayed on its roof or in the air. Then a
    /// place on the ground was never far enough above the test ground's floor to count, and R always
    /// sent the car back to the start.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-30f, 200f)]
    public void R_in_the_free_drive_puts_the_car_back_where_it_last_stood(float x, float z)
    {
        using var host = new HeadlessHost(0.02f);
        CarController car = Start(host, FreeDriveScene.Name);
        Teleport(car, new Vector3(x, 0.3f, z), Vector3.Zero);
        host.RunFrames(320);
        // The settled position, not the one asked for, is what the reset must return to.
        Vector3 stood = car.Transform.Position;
        // 6 m up, 20 m away and moving, then rolled onto its roof: far enough that staying put
        // cannot pass the 0.5 m check.
        Teleport(car, stood + new Vector3(0f, 6f, 20f), new Vector3(0f, 3f, 10f));
        car.Transform.Rotation = Rotations.Euler(0f, 0f, 180f);
        host.Input.Tap(Countersteer.Engine.Input.Key.R);
        host.RunFrame();
        host.RunFrames(50);
        Vector3 off = car.Transform.Position - stood;
        // Height is left out, as the car may still settle on its wheels. Up.Y above 0.95 below
        // allows a tilt of about 18 degrees.
        Assert.True(new Vector2(off.X, off.Z).Length() < 0.5f, $"stood at {stood}, now at {car.Transform.Position}");
        Assert.True(car.Transform.Up.Y > 0.95f && car.CurrentSpeed < 0.5f, $"up {car.Transform.Up}, {car.CurrentSpeed} m/s");
    }

    /// <summary>
    /// Free drive brings its own car, found by name; the test ground has one spawned just above its
    /// start; any other name is taken as a track, loaded without starting the race, and First
    /// throws if no track has it.
    /// </summary>
    private static CarController Start(HeadlessHost host, string scene)
    {
        var game = new CountersteerGame(host.World);
        if (scene == FreeDriveScene.Name)
        {
            game.StartScene(scene);
            host.RunFrames(2);
            return host.World.Find("PlayerCar")!.GetComponent<CarController>()!;
        }
        if (scene == TestGroundScene.Name)
        {
            game.StartScene(scene);
            return CarFactory.Spawn(host.World, new CarBuildParams(), TestGroundScene.StartPosition + new Vector3(0f, 0.05f, 0f), Quaternion.Identity);
        }
        TrackPreset track = Countersteer.Game.Balance.B.GameSettings.Tracks.First(t => t.Name == scene);
        game.StartTrack(track, startRace: false);
        // Loading goes on over several frames, so the car list is read only once the loading
        // screen reports it is done.
        Assert.True(host.RunUntil(() => LoadingScreenUI.IsLoaded, 600));
        host.RunFrames(2);
        return GameController.AllCars[0];
    }

    /// <summary>
    /// Clears the spin as well, so nothing from before the move carries over. Callers that need a
    /// certain rotation set it afterwards.
    /// </summary>
    private static void Teleport(CarController car, Vector3 position, Vector3 velocity)
    {
        car.Transform.Position = position;
        car.RB.Velocity = velocity;
        car.RB.AngularVelocity = Vector3.Zero;
    }
}
