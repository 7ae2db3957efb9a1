/*
 * Drives the shipped cars on the test ground and holds them to broad limits for acceleration, top
 * speed and cornering. For each regime and car pair the test runs two phases on separate fixtures,
 * so the turn does not inherit any motion from the straight run. The measurements are written to
 * the test output before the limits are asserted, which keeps the figures readable when a limit
 * fails.
 */
using System.Globalization;
using System.Numerics;
using Countersteer.Game.Tests.Vehicle;
using Countersteer.Game.Vehicle;
using GameBalance;
using Xunit.Abstractions;

namespace Countersteer.Game.Tests.Balance;

/// <summary>Every shipped car, set up by each regime it races in, on the test ground.</summary>
public class ShippedCarsDriveTests(ITestOutputHelper output)
{
    [Theory]
    [MemberData(nameof(ShippedCars.ByRegime), MemberType = typeof(ShippedCars))]
    public void Car_accelerates_reaches_a_sane_top_speed_and_turns_without_rolling(string regimeName, string carName)
    {
        RegimeSettings regime = ShippedCars.Regime(regimeName);
        CarPreset preset = ShippedCars.Preset(regimeName, carName);

        float? zeroTo100 = null, top = 0f;
        using (var f = new CarFixture(build: preset.TemplateData))
        {
            ShippedCars.Apply(f.Car, regime);
            f.Drive(25);
            // One step is 0.02 s, so 1000 steps are 20 s of full throttle. A car that first shows
            // 100 km/h at step 250 gets 5.0 s.
            for (int i = 1; i <= 1000; i++)
            {
                f.Drive(1, vertical: 1f);
                if (zeroTo100 is null && f.Car.SpeedInHour >= 100f) zeroTo100 = i * 0.02f;
                top = MathF.Max(top.Value, f.Car.SpeedInHour);
            }
            Assert.True(f.Car.Transform.Up.Y > 0.9f, "tipped over while accelerating");
        }

        float yaw, minUp = 1f;
        using (var f = new CarFixture(build: preset.TemplateData))
        {
            ShippedCars.Apply(f.Car, regime);
            f.Drive(25);
            // The launch speed is given in metres per second: 80 / 3.6 is about 22.2.
            f.Launch(new Vector3(0f, 0.05f, 0f), 80f / 3.6f);
            float startYaw = Heading(f.Car);
            float turned = 0f, last = startYaw;
            for (int i = 0; i < 150; i++)
            {
                f.Drive(1, horizontal: 1f, vertical: 0.6f);
                float h = Heading(f.Car);
                float d = h - last;
                // Headings jump at 180 degrees, so each step's change is brought back into -180 to
                // 180. Going from 179 to -179 gives -358, which becomes +2. Summing the steps lets
                // a turn of more than half a circle count in full.
                if (d > 180f) d -= 360f;
                if (d < -180f) d += 360f;
                turned += d;
                last = h;
                minUp = MathF.Min(minUp, f.Car.Transform.Up.Y);
            }
            yaw = turned;
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{regimeName} {carName}: 0-100 {zeroTo100?.ToString("0.0", CultureInfo.InvariantCulture) ?? "-"} s, top {top:0} km/h, 3 s full lock from 80 km/h turns {yaw:0} deg, lowest up {minUp:0.00}"));
        // A car that never reached 100 km/h leaves zeroTo100 null, and null fails this pattern
        // too.
        Assert.True(zeroTo100 is > 3f and < 12f, $"0-100 km/h in {zeroTo100} s");
        Assert.InRange(top!.Value, 130f, 300f);
        Assert.True(yaw > 45f, $"turned only {yaw} degrees right");
        // Up.Y is the cosine of the tilt, so 0.5 stands for leaning 60 degrees.
        Assert.True(minUp > 0.5f, $"rolled: up.y fell to {minUp}");
    }


    /// <summary>
    /// Degrees from +Z towards +X: facing +Z gives 0 and facing +X gives 90, so a right turn counts
    /// as positive.
    /// </summary>
    private static float Heading(CarController car)
    {
        Vector3 fwd = Vector3.Transform(Vector3.UnitZ, car.Transform.Rotation);
        return MathF.Atan2(fwd.X, fwd.Z) * 180f / MathF.PI;
    }
}
