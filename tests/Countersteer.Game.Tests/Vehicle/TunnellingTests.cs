using System.Globalization;
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Physics;
using Countersteer.Game.Scenes;
using GameBalance;
using Jitter2.Collision.Shapes;
using Xunit.Abstractions;

namespace Countersteer.Game.Tests.Vehicle;

/// <summary>Every shipped car driven flat out into a wall across the test ground's straight stops at it, never in it or through it.</summary>
public class TunnellingTests(ITestOutputHelper output)
{
    private const float WallZ = 60f;

    /// <summary>Every car against a 0.3 m wall at 300 km/h, head on and at 30 degrees, and a 1 m wall at 250 km/h.</summary>
    public static TheoryData<string, string, float, float, float> CarsAndWalls()
    {
        var data = new TheoryData<string, string, float, float, float>();
        foreach (object[] row in ShippedCars.ByRegime())
        {
            data.Add((string)row[0], (string)row[1], 0.3f, 300f, 0f);
            data.Add((string)row[0], (string)row[1], 0.3f, 300f, 30f);
            data.Add((string)row[0], (string)row[1], 1f, 250f, 0f);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(CarsAndWalls))]
    public void A_car_at_full_speed_stops_at_a_thin_wall(string regimeName, string carName, float thickness, float kmh, float yaw)
    {
        RegimeSettings regime = ShippedCars.Regime(regimeName);
        CarPreset preset = ShippedCars.Preset(regimeName, carName);
        using var f = new CarFixture(TestGroundScene.StartPosition + new Vector3(0f, 0.05f, 0f), build: preset.TemplateData, extraScene: () =>
        {
            var wall = new SceneObject("Wall");
            wall.Transform.Position = new Vector3(0f, 1.5f, WallZ + thickness / 2f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(100f, 3f, thickness);
        });
        ShippedCars.Apply(f.Car, regime);
        f.Drive(25);
        f.Launch(TestGroundScene.StartPosition + new Vector3(0f, 0.3f, 0f), kmh / 3.6f, yaw);

        // How far the car's body ever reached along the straight: the front of its farthest shape.
        float reach = float.MinValue;
        for (int i = 0; i < 100; i++)
        {
            f.Drive(1, vertical: 1f);
            foreach (RigidBodyShape s in f.Car.RB.JBody!.Shapes) reach = MathF.Max(reach, s.WorldBoundingBox.Max.Z);
        }
        float into = reach - WallZ;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{regimeName} {carName}: {thickness} m wall at {kmh} km/h, {yaw} degrees: {into:0.00} m into it, {f.Car.SpeedInHour:0} km/h after 2 s"));
        Assert.True(into < thickness, $"the car's front reached {into:0.00} m past the wall's near face, through the {thickness} m wall");
        // A touching contact only pushes back what is already inside: the wall must be met before the car is in it.
        Assert.True(into < 0.15f, $"the car's front went {into:0.00} m into the wall");
        Assert.True(f.Car.RB.SimulatedPosition.Z < WallZ, "the car ended on the far side");
    }
}
