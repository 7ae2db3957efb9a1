using System.Globalization;
using System.Numerics;
using Countersteer.Game.Balance.Content;
using Countersteer.Game.Scenes;
using Countersteer.Game.Vehicle;
using GameBalance;
using Xunit.Abstractions;

namespace Countersteer.Game.Tests.Vehicle;

/// <summary>Stopping from 100 km/h, for every shipped car in every regime it races in, on the open test ground.</summary>
public class CarBrakingTests(ITestOutputHelper output)
{
    private static readonly Settings Shipped = ContentReader.Read(Path.Combine(AppContext.BaseDirectory, "content")).Settings!;

    public static TheoryData<string, string> CarsByRegime()
    {
        var data = new TheoryData<string, string>();
        GameSettings g = Shipped.GameSettings;
        foreach (RegimeSettings r in new[] { g.RaceRegimeSettings, g.DriftRegimeSettings })
            foreach (CarPreset c in r.AvailableCars) data.Add(r.Name, c.Name);
        return data;
    }

    /// <summary>
    /// Full brake (throttle -1 while rolling forwards) from 100 km/h, once reached under full throttle and once
    /// launched at 100 km/h with the throttle off: the stop must not depend on what the throttle did before, and
    /// must be what tyres of about 1 g allow (39 m at 1 g, 49 m at 0.8 g).
    /// </summary>
    [Theory]
    [MemberData(nameof(CarsByRegime))]
    public void From_100_kmh_the_car_stops_in_the_same_distance_after_throttle_as_when_rolling(string regimeName, string carName)
    {
        GameSettings g = Shipped.GameSettings;
        RegimeSettings regime = regimeName == g.DriftRegimeSettings.Name ? g.DriftRegimeSettings : g.RaceRegimeSettings;
        CarPreset preset = regime.AvailableCars.Single(c => c.Name == carName);

        float afterThrottle;
        using (var f = new CarFixture(TestGroundScene.StartPosition + new Vector3(0f, 0.05f, 0f), build: preset.TemplateData))
        {
            ApplyRegime(f.Car, regime);
            f.Drive(25);
            for (int i = 0; i < 1000 && f.Car.SpeedInHour < 100f; i++) f.Drive(1, vertical: 1f);
            Assert.True(f.Car.SpeedInHour >= 100f, "never reached 100 km/h");
            afterThrottle = StopDistance(f);
        }

        float rolling;
        using (var f = new CarFixture(TestGroundScene.StartPosition + new Vector3(0f, 0.05f, 0f), build: preset.TemplateData))
        {
            ApplyRegime(f.Car, regime);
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

    private static void ApplyRegime(CarController car, RegimeSettings regime)
    {
        car.SetCarDriftConfig(regime.CarDriftConfig);
        for (int i = 0; i < 4; i++) car.Wheels[i].UpdateFrictionConfig(i < 2 ? regime.FrontWheelsConfig : regime.RearWheelsConfig);
    }
}
