using System.Globalization;
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Physics;
using Xunit.Abstractions;

namespace Countersteer.Game.Tests.Vehicle;

/// <summary>
/// The default car over a rumble strip and a kerb laid across its path on the test ground, holding its speed. The
/// profiles are ramped, as on a circuit: there a ray on the ramp read the car's forward speed as compression speed.
/// </summary>
public class KerbTests(ITestOutputHelper output)
{
    private static readonly Vector3 Start = new(100f, 0.05f, 300f);

    /// <summary>Rumble strip: 30 ribs a metre apart, each rising 4 cm over 15 cm, 20 cm flat and falling over 15 cm.</summary>
    private static void RumbleStrip()
    {
        var profile = new List<(float z, float h)>();
        for (int i = 0; i < 30; i++)
        {
            float z = 40f + i;
            profile.AddRange([(z, 0f), (z + 0.15f, 0.04f), (z + 0.35f, 0.04f), (z + 0.5f, 0f)]);
        }
        Strip("RumbleStrip", profile);
    }

    /// <summary>Kerb: up 8 cm over a 30 cm ramp, 60 cm flat, down over 30 cm.</summary>
    private static void Kerb() => Strip("Kerb", [(40f, 0f), (40.3f, 0.08f), (40.9f, 0.08f), (41.2f, 0f)]);

    /// <summary>A 6 m wide strip across the path: the profile's heights above the ground at distances along +Z from the start.</summary>
    private static void Strip(string name, List<(float z, float h)> profile)
    {
        var verts = new List<Vector3>();
        var idx = new List<int>();
        foreach ((float z, float h) in profile)
        {
            // A millimetre above the ground so the rays meet the strip, not the ground, between the ribs.
            verts.Add(new Vector3(-3f, h + 0.001f, z));
            verts.Add(new Vector3(3f, h + 0.001f, z));
        }
        for (int i = 0; i + 1 < profile.Count; i++)
        {
            int p = 2 * i, q = p + 1, p1 = p + 2, q1 = p + 3;
            idx.AddRange([p, p1, q, q, p1, q1]);
        }
        SceneObject o = SceneObject.Create(name, new Vector3(Start.X, 0f, Start.Z));
        MeshCollider m = o.AddComponent<MeshCollider>();
        m.Vertices = verts.ToArray();
        m.Indices = idx.ToArray();
    }

    public static TheoryData<string, float> Cases() => new()
    {
        { "rumble strip", 40f }, { "rumble strip", 60f }, { "rumble strip", 80f }, { "kerb", 100f }, { "kerb", 180f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_wheels_ride_it_without_lifting_or_huge_spring_forces(string ground, float kmh)
    {
        using var f = new CarFixture(Start, extraScene: ground == "kerb" ? Kerb : RumbleStrip);
        f.Drive(25);
        f.Launch(Start, kmh / 3.6f);
        float[] air = new float[4];
        float longestAir = 0f, peakLoad = 0f;
        int mostInAir = 0;
        bool crossed = false;
        for (int i = 0; i < 600 && f.Car.Transform.Position.Z < Start.Z + 80f; i++)
        {
            // Throttle enough to hold the speed.
            f.Drive(1, vertical: f.Car.SpeedInHour < kmh ? 0.5f : 0f);
            int inAir = 0;
            bool onFeature = f.Car.Transform.Position.Z > Start.Z + 35f && f.Car.Transform.Position.Z < Start.Z + 75f;
            crossed |= f.Car.Transform.Position.Z > Start.Z + 75f;
            for (int w = 0; w < 4; w++)
            {
                SuspensionWheel wheel = f.Car.Wheels[w].EngineWheel;
                air[w] = wheel.IsGrounded ? 0f : air[w] + 0.02f;
                if (!wheel.IsGrounded) inAir++;
                if (!onFeature) continue;
                longestAir = MathF.Max(longestAir, air[w]);
                if (wheel.GetGroundHit(out WheelHit hit)) peakLoad = MathF.Max(peakLoad, hit.Force / (wheel.SprungMass * 9.81f));
            }
            if (onFeature) mostInAir = Math.Max(mostInAir, inAir);
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{ground} at {kmh} km/h: longest wheel in the air {longestAir:0.00} s, most wheels in the air at once {mostInAir}, peak load {peakLoad:0.0}x static"));
        Assert.True(crossed, "did not get across");
        // A wheel may skip for a step or two off a sharp edge, never hang in the air; the body never feels the edge as a blow.
        Assert.True(longestAir <= 0.1f, $"a wheel was in the air for {longestAir} s");
        Assert.True(mostInAir <= 2, $"{mostInAir} wheels in the air at once");
        Assert.True(peakLoad < 4f, $"spring force {peakLoad} times the static load");
        Assert.True(f.Car.Transform.Up.Y > 0.95f, $"up {f.Car.Transform.Up}");
    }
}
