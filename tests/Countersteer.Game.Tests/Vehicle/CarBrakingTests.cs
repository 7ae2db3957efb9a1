using System.Globalization;
using System.Numerics;
using Countersteer.Game.Scenes;
using Countersteer.Game.Vehicle;
using GameBalance;
using Xunit.Abstractions;

namespace Countersteer.Game.Tests.Vehicle;

/// <summary>Stopping from 100 km/h, for every shipped car in every regime it races in, on the open test ground.</summary>
public class CarBrakingTests(ITestOutputHelper output)
{
    [Theory]
    [MemberData(nameof(ShippedCars.ByRegime), MemberType = typeof(ShippedCars))]
    public void From_100_kmh_the_car_stops_in_the_same_distance_after_throttle_as_when_rolling(string regimeName, string carName)
    {
        RegimeSettings regime = ShippedCars.Regime(regimeName);
        CarPreset preset = ShippedCars.Preset(regimeName, carName);

        float afterThrottle;
        using (var f = new CarFixture(TestGroundScene.StartPosition + new Vector3(0f, 0.05f, 0f), build: preset.TemplateData))
        {
            ShippedCars.Apply(f.Car, regime);
            f.Drive(25);
            for (int i = 0; i < 1000 && f.Car.SpeedInHour < 100f; i++) f.Drive(1, vertical: 1f);
            Assert.True(f.Car.SpeedInHour >= 100f, "never reached 100 km/h");
            afterThrottle = StopDistance(f);
        }

        float rolling;
        using (var f = new CarFixture(TestGroundScene.StartPosition + new Vector3(0f, 0.05f, 0f), build: preset.TemplateData))
        {
            ShippedCars.Apply(f.Car, regime);
            f.Drive(25);
            f.Launch(TestGroundScene.StartPosition + new Vector3(0f, 0.05f, 0f), 100f / 3.6f);
            f.Drive(10);
            for (int i = 0; i < 500 && f.Car.SpeedInHour > 100f; i++) f.Drive(1);
            rolling = StopDistance(f);
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{regimeName} {carName}: 100-0 after full throttle {afterThrottle:0.0} m, rolling {rolling:0.0} m"));
        Assert.InRange(afterThrottle, 30f, 52f);
        Assert.InRange(rolling, 30f, 52f);
        Assert.True(MathF.Abs(afterThrottle - rolling) < 2.5f, $"after throttle {afterThrottle} m, rolling {rolling} m");
    }

    /// <summary>Holds full brake from the current speed down to walking pace; metres covered from the first braking step.</summary>
    private static float StopDistance(CarFixture f)
    {
        // The distance counts from the speed the stop starts at, scaled to exactly 100 km/h (v^2 scaling).
        float v0 = f.Car.SpeedInHour;
        Vector3 start = f.Car.Transform.Position;
        for (int i = 0; i < 1000 && f.Car.SpeedInHour > 1f; i++) f.Drive(1, vertical: -1f);
        Assert.True(f.Car.SpeedInHour <= 1f, $"still at {f.Car.SpeedInHour} km/h");
        Vector3 d = f.Car.Transform.Position - start;
        d.Y = 0f;
        return d.Length() * (100f * 100f) / (v0 * v0);
    }

}
