using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Core;
using Countersteer.Engine.Physics;
using Countersteer.Engine.Rendering;
using Countersteer.Engine.Scenes;
using Countersteer.Game.Vehicle;
using Color = Countersteer.Engine.Rendering.Color;
using Countersteer.Game.Cameras;

namespace Countersteer.Game.Scenes;

/// <summary>
/// Drive the default car around the test ground with the keyboard or a gamepad, followed by the race
/// camera. No session and no level game: the player's driver reads the keyboard axes.
/// </summary>
public static class FreeDriveScene
{
    public const string Name = "FreeDrive";

    /// <summary>The object holding the slalom cones' spots (<see cref="ConeSpots"/>).</summary>
    public const string ConeSpotsName = "ConeSpots";

    /// <summary>Paints of the parked cars, so a row of them reads as different cars.</summary>
    private static readonly Color[] ParkedPaints =
    [
        new(0.1f, 0.3f, 0.85f), new(0.95f, 0.75f, 0.1f), new(0.1f, 0.6f, 0.3f), new(0.92f, 0.92f, 0.95f),
        new(0.55f, 0.1f, 0.6f), new(0.95f, 0.45f, 0.1f), new(0.15f, 0.15f, 0.17f),
    ];

    public static void Build(Scene scene) => Build(scene, parkedCars: 0);

    /// <summary>The free drive with <paramref name="parkedCars"/> more cars standing in two rows ahead of the start.</summary>
    public static void Build(Scene scene, int parkedCars)
    {
        GameWorld world = GameWorld.Current;
        TestGroundScene.Build(scene);
        // The race camera's rigs replace the ground's fixed camera.
        world.Find("Main Camera")?.SetActive(false);
        // The lane's reset trigger is for the physics checks: driving down the lane, a player would be
        // stopped dead by something unseen.
        world.Find("ResetCarTrigger")?.SetActive(false);

        CarController car = CarFactory.Spawn(world, new CarBuildParams { Name = "PlayerCar" }, TestGroundScene.StartPosition, Quaternion.Identity);
        car.isPlayer = true;
        car.AntiLockBrakes = Profile.GameOptions.AntiLockBrakes;
        car.AddComponent<UserControl>();

        // The slalom's cones go back on their spots once the player is done with them.
        ConeSpots cones = new SceneObject(ConeSpotsName).AddComponent<ConeSpots>();
        cones.Car = car;
        for (int i = 0; i < TestGroundScene.SlalomCones; i++)
            if (world.Find("Cone" + i)?.GetComponent<PhysicsBody>() is { } cone) cones.Add(cone);

        for (int i = 0; i < parkedCars; i++)
        {
            var p = new CarBuildParams { Name = "ParkedCar" + (i + 1), BodyColor = ParkedPaints[i % ParkedPaints.Length] };
            var at = new Vector3(i % 2 == 0 ? -5f : 5f, 0f, 14f + 9f * (i / 2));
            CarController parked = CarFactory.Spawn(world, p, at, Rotations.Euler(0f, i % 2 == 0 ? 15f : -15f, 0f));
            cones.KeepClear.Add(parked.Transform);
        }

        Vehicle.Effects.FXController.CreateInScene();
        Audio.MusicLoop.Build(Audio.MusicClips.Level, volume: 0.6f);
        RaceCamera.Build(car);
    }
}
