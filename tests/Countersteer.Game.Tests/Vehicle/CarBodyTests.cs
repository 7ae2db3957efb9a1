/*
 * Checks the drawn car in two ways: by geometry, on mesh vertices and triangles, and by driving a
 * car in a CarFixture and reading its renderers. The visibility test collects the body's
 * world-space triangles with BodyTriangles and casts segments at the rear tyres through Blocked.
 * The silhouette test reduces each paint mesh to ten heights with TopLine and compares the cars
 * pairwise. The lamp and shadow tests change the controls or the quality level, run physics steps,
 * and only then read the state, since the components react while frames run.
 */
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;
using Countersteer.Game.Scenes;
using Countersteer.Game.Vehicle;
using GameBalance;
using Countersteer.Game.Vehicle.Looks;

namespace Countersteer.Game.Tests.Vehicle;

/// <summary>The drawn car bodies: what the chase camera sees of the wheels, the shapes, the shared meshes, the lamps and the shadow patch.</summary>
public class CarBodyTests
{
    /// <summary>
    /// The theory passes names, not presets, so a failing row says which car it was; Shipped turns
    /// the name back into its preset.
    /// </summary>
    public static TheoryData<string> ShippedCarNames()
    {
        var data = new TheoryData<string>();
        foreach (CarPreset c in ShippedCars.Settings.GameSettings.RaceRegimeSettings.AvailableCars) data.Add(c.Name);
        return data;
    }

    /// <summary>
    /// Single throws on an unknown name and also on a name two cars share.
    /// </summary>
    private static CarPreset Shipped(string name) =>
        ShippedCars.Settings.GameSettings.RaceRegimeSettings.AvailableCars.Single(c => c.Name == name);

    // The race's chase camera at rest: 2.3 m up and 6 m behind the car's origin (Scenes/RaceCamera).
    private static readonly Vector3 ChaseCamera = new(0f, 2.3f, -6f);

    [Theory]
    [MemberData(nameof(ShippedCarNames))]
    public void From_behind_the_rear_tyres_show_below_and_beside_the_body(string carName)
    {
        CarPreset preset = Shipped(carName);
        CarBuildParams p = preset.TemplateData;
        using var f = new CarFixture(TestGroundScene.StartPosition + new Vector3(0f, 0.05f, 0f), build: p);
        List<(Vector3, Vector3, Vector3)> body = BodyTriangles(f.Car);
        Transform car = f.Car.Transform;
        Vector3 camera = car.TransformPoint(ChaseCamera);

        // Indices 2 and 3 are the rear pair.
        foreach (int w in (ReadOnlySpan<int>)[2, 3])
        {
            Vector3 centre = f.Car.Wheels[w].WheelView!.Position;
            float r = p.WheelRadius, half = p.WheelWidth * 0.5f;

            // Level with the axle and just below it, seen from straight behind: nothing of the body before the tyre.
            foreach (float dx in (ReadOnlySpan<float>)[-half * 0.5f, 0f, half * 0.5f])
            {
                // The target lies one wheel radius behind the axle and 3 cm below it. The segment
                // starts 20 m further back at the same height, so it runs parallel to the car's
                // forward axis.
                Vector3 at = centre + car.TransformDirection(new Vector3(dx, -0.03f, -r));
                Vector3 from = at - car.Forward * 20f;
                Assert.False(Blocked(body, from, at), $"{carName}: wheel {w} is hidden from straight behind at {dx:0.00} m across");
            }

            // From the chase camera: a fair part of the tyre's rear and lower tread is in plain view.
            int seen = 0, facing = 0;
            // Nine angles, from straight back (0°) to nearly straight down (80°), times five
            // positions across the full width give 45 points on the tread.
            for (int i = 0; i <= 8; i++)
            {
                float a = i * 10f * Rotations.Deg2Rad;
                Vector3 normal = car.TransformDirection(new Vector3(0f, -MathF.Sin(a), -MathF.Cos(a)));
                for (int k = 0; k <= 4; k++)
                {
                    float dx = -half + 2f * half * k / 4f;
                    Vector3 at = centre + car.TransformDirection(new Vector3(dx, 0f, 0f)) + normal * r;
                    // Points turned away from the camera would be hidden by the tyre itself, which
                    // is not among the body's triangles, so they count neither as facing nor as
                    // seen.
                    if (Vector3.Dot(normal, camera - at) <= 0f) continue;
                    facing++;
                    if (!Blocked(body, camera, at)) seen++;
                }
            }
            Assert.True(facing > 0);
            // Integer division rounds the sixth down: with 20 points facing, 3 must be seen.
            Assert.True(seen >= facing / 6, $"{carName}: the chase camera sees {seen} of {facing} points on rear wheel {w}'s tread");
        }
    }

    [Fact]
    public void The_five_shipped_cars_differ_in_silhouette_and_each_shape_is_built_once_and_shared_between_worlds()
    {
        var profiles = new Dictionary<string, float[]>();
        foreach (CarPreset c in ShippedCars.Settings.GameSettings.RaceRegimeSettings.AvailableCars)
        {
            Mesh paint = CarBodies.For(c.TemplateData).Paint;
            profiles[c.Name] = TopLine(paint, c.TemplateData.BodySize.Z);
        }
        // The dictionary is keyed by name, so two cars with one name would also fail here.
        Assert.Equal(5, profiles.Count);
        foreach ((string a, float[] pa) in profiles)
            foreach ((string b, float[] pb) in profiles)
            {
                // Takes each pair once and skips a car against itself: 10 comparisons for five
                // cars.
                if (string.CompareOrdinal(a, b) >= 0) continue;
                // One tenth of the length that differs by more than 8 cm is enough to tell two
                // cars apart.
                float most = pa.Zip(pb, (x, y) => MathF.Abs(x - y)).Max();
                Assert.True(most > 0.08f, $"{a} and {b} have the same side view (differ by {most:0.00} m at most)");
            }

        // Two worlds, two templates of one car: one set of meshes.
        CarPreset hatch = ShippedCars.Settings.GameSettings.RaceRegimeSettings.AvailableCars[0];
        Mesh first, second;
        using (var f = new CarFixture(build: hatch.TemplateData)) first = f.Car.BaseView!.Mesh!;
        using (var f = new CarFixture(build: hatch.TemplateData)) second = f.Car.BaseView!.Mesh!;
        Assert.Same(first, second);
        Assert.Same(CarBodies.For(hatch.TemplateData).Paint, first);
    }

    /// <summary>
    /// Each case first brakes from 60 km/h until the lamps are lit, so the dark cases prove that
    /// they go out. The case itself lasts 10 steps of 0.02 s, short enough that the brake pedal is
    /// still slowing the car and not reversing it.
    /// </summary>
    [Theory]
    [InlineData("throttle", 1f, false, false)]
    [InlineData("brake pedal", -1f, false, true)]
    [InlineData("coasting", 0f, false, false)]
    [InlineData("handbrake alone", 0f, true, false)]
    public void The_brake_lamps_light_with_the_brake_pedal_only(string what, float vertical, bool handbrake, bool lit)
    {
        using var f = new CarFixture(TestGroundScene.StartPosition + new Vector3(0f, 0.05f, 0f));
        BrakeLights lights = f.Car.GetComponent<BrakeLights>()!;
        MeshRenderer lamps = f.Car.Transform.Find("Body")!.Find(BrakeLights.LampsName)!.SceneObject.GetComponent<MeshRenderer>()!;
        f.Drive(25);
        f.Launch(TestGroundScene.StartPosition + new Vector3(0f, 0.05f, 0f), 60f / 3.6f);
        f.Drive(10, vertical: -1f);
        Assert.True(lights.Lit, "braking at 60 km/h left the lamps dark");
        Assert.Equal(CarBodies.LampOn, lamps.EffectiveColor);

        f.Drive(10, vertical: vertical, brake: handbrake);
        Assert.True(lights.Lit == lit, $"{what}: lamps {(lights.Lit ? "lit" : "dark")}");
        Assert.Equal(lit ? CarBodies.LampOn : CarBodies.LampOff, lamps.EffectiveColor);
    }

    /// <summary>
    /// The same pedal value, -1, selects reverse from a standstill and brakes at 60 km/h; the rows
    /// hold the two apart.
    /// </summary>
    [Theory]
    [InlineData("reverse pedal from a standstill", 0f, -1f, false, true)]
    [InlineData("reverse pedal let go, rolling back", 0f, 0f, false, true)]
    [InlineData("reverse pedal let go, stopped on the handbrake", 0f, 0f, true, false)]
    [InlineData("brake pedal at 60 km/h", 60f, -1f, false, false)]
    [InlineData("throttle", 0f, 1f, false, false)]
    public void The_reversing_lamps_light_in_reverse_gear_only(string what, float kmh, float vertical, bool handbrake, bool lit)
    {
        using var f = new CarFixture(TestGroundScene.StartPosition + new Vector3(0f, 0.05f, 0f));
        ReverseLights lights = f.Car.GetComponent<ReverseLights>()!;
        MeshRenderer lamps = f.Car.Transform.Find("Body")!.Find(ReverseLights.LampsName)!.SceneObject.GetComponent<MeshRenderer>()!;
        // With an empty mesh the colour checks below would pass though nothing was drawn.
        Assert.True(lamps.Mesh!.TriangleCount > 0);
        f.Drive(25);
        Assert.False(lights.Lit);
        Assert.Equal(CarBodies.ReverseLampOff, lamps.EffectiveColor);
        if (vertical == 0f && kmh == 0f)
        {
            // Reversing first, so the lamps have something to go out from.
            f.Drive(60, vertical: -1f);
            Assert.True(lights.Lit, "reversing left the lamps dark");
        }
        if (kmh > 0f) f.Launch(TestGroundScene.StartPosition + new Vector3(0f, 0.05f, 0f), kmh / 3.6f);
        // The rows with the pedal let go get 3 s, time for the handbrake to stop the car. The
        // others get 1.2 s: braking for longer could bring the car to rest, where the same pedal
        // reverses.
        f.Drive(vertical == 0f ? 150 : 60, vertical: vertical, brake: handbrake);
        Assert.True(lights.Lit == lit, $"{what}: lamps {(lights.Lit ? "lit" : "dark")} in gear {f.Car.CurrentGear} at {f.Car.CurrentSpeed * 3.6f:0} km/h");
        Assert.Equal(lit ? CarBodies.ReverseLampOn : CarBodies.ReverseLampOff, lamps.EffectiveColor);
    }

    [Fact]
    public void The_shadow_patch_shows_only_where_no_shadow_maps_are_drawn()
    {
        using var f = new CarFixture();
        MeshRenderer patch = f.Car.Transform.Find(BlobShadow.ShadowName)!.SceneObject.GetComponent<MeshRenderer>()!;
        Assert.True(patch.Material!.Translucent);
        // The return to level 0 checks that the patch comes back after being hidden.
        foreach ((int level, bool shown) in new[] { (0, true), (1, false), (2, false), (0, true) })
        {
            f.Host.World.Quality.Level = level;
            f.Drive(1);
            Assert.True(patch.Enabled == shown, $"quality {level}: patch {(patch.Enabled ? "shown" : "hidden")}");
        }
    }

    /// <summary>The highest painted point in each tenth of the body's length.</summary>
    private static float[] TopLine(Mesh paint, float length)
    {
        var top = new float[10];
        Array.Fill(top, 0f);
        foreach (Vector3 v in paint.Positions)
        {
            // Z runs from -length/2 to +length/2. For a 4 m body, Z = 1 gives (0.25 + 0.5) * 10 =
            // 7.5, bin 7; Z = 2 gives 10, which the clamp puts in bin 9 along with anything that
            // overhangs. A bin without vertices stays at 0.
            int bin = Math.Clamp((int)((v.Z / length + 0.5f) * 10f), 0, 9);
            top[bin] = MathF.Max(top[bin], v.Y);
        }
        return top;
    }

    // Everything of the body a wheel can hide behind, in world space.
    private static List<(Vector3, Vector3, Vector3)> BodyTriangles(CarController car)
    {
        var tris = new List<(Vector3, Vector3, Vector3)>();
        Transform body = car.Transform.Find("Body")!;
        foreach (MeshRenderer r in body.SceneObject.GetComponentsInChildren<MeshRenderer>())
        {
            Mesh m = r.Mesh!;
            Matrix4x4 w = r.Transform.LocalToWorld;
            for (int i = 0; i < m.Indices.Length; i += 3)
                tris.Add((Vector3.Transform(m.Positions[m.Indices[i]], w), Vector3.Transform(m.Positions[m.Indices[i + 1]], w),
                    Vector3.Transform(m.Positions[m.Indices[i + 2]], w)));
        }
        // An empty list would make Blocked return false for every segment, and the visibility test
        // would pass without testing anything.
        Assert.NotEmpty(tris);
        return tris;
    }

    /// <summary>Whether any triangle crosses the segment short of its end (a centimetre's grace at the tyre).</summary>
    private static bool Blocked(List<(Vector3 A, Vector3 B, Vector3 C)> tris, Vector3 from, Vector3 to)
    {
        // Möller-Trumbore intersection: u and v are the hit's barycentric coordinates in the
        // triangle, t its distance along d. Because d has unit length, t is in metres.
        Vector3 d = to - from;
        float length = d.Length();
        d /= length;
        foreach ((Vector3 a, Vector3 b, Vector3 c) in tris)
        {
            Vector3 e1 = b - a, e2 = c - a, p = Vector3.Cross(d, e2);
            float det = Vector3.Dot(e1, p);
            // Near zero the segment runs parallel to the triangle, or the triangle has no area,
            // and the division would blow up. Only the size is tested, not the sign, so triangles
            // block from both sides.
            if (MathF.Abs(det) < 1e-9f) continue;
            float inv = 1f / det;
            Vector3 s = from - a;
            float u = Vector3.Dot(s, p) * inv;
            if (u < 0f || u > 1f) continue;
            Vector3 q = Vector3.Cross(s, e1);
            float v = Vector3.Dot(d, q) * inv;
            if (v < 0f || u + v > 1f) continue;
            float t = Vector3.Dot(e2, q) * inv;
            // On a 6 m segment a hit at 5.98 m blocks and one at 5.995 m does not.
            if (t > 1e-4f && t < length - 0.01f) return true;
        }
        return false;
    }
}
