/*
 * Checks PortableMath against System.Numerics with random input from fixed seeds, so a failure
 * repeats on the next run. Pose, General and F build the matrices and numbers, and the two Near
 * overloads compare results with a tolerance that grows with the expected value. Singular input,
 * the order of a pose's factors and the ends of blends have tests of their own.
 */
using System.Numerics;
using Countersteer.Engine.Core;

namespace Countersteer.Engine.Tests.Core;

/// <summary>The written-out operations give System.Numerics' results to rounding, on affine poses and on general matrices.</summary>
public class PortableMathTests
{
    private static Matrix4x4 Pose(Random r)
    {
        Quaternion q = Quaternion.Normalize(new Quaternion(F(r), F(r), F(r), F(r)));
        var s = new Vector3(0.5f + (float)r.NextDouble(), 0.5f + (float)r.NextDouble(), 0.5f + (float)r.NextDouble());
        // Row vectors: the leftmost factor acts first, so a point is scaled, then rotated, then
        // moved. Scales from 0.5 to 1.5 keep the pose well away from singular.
        return Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(100f * F(r), 100f * F(r), 100f * F(r));
    }

    private static Matrix4x4 General(Random r) =>
        new(F(r), F(r), F(r), F(r), F(r), F(r), F(r), F(r), F(r), F(r), F(r), F(r), F(r), F(r), F(r), F(r));

    private static float F(Random r) => (float)(r.NextDouble() * 2 - 1);

    /// <summary>
    /// The allowance is absolute near zero and relative for large elements: at 1e-5, an expected
    /// 100 may be off by about 0.001. A NaN fails, since its comparison is false.
    /// </summary>
    private static void Near(Matrix4x4 expected, Matrix4x4 actual, float tolerance)
    {
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
                Assert.True(MathF.Abs(expected[i, j] - actual[i, j]) <= tolerance * (1f + MathF.Abs(expected[i, j])),
                    $"[{i},{j}]: expected {expected[i, j]}, got {actual[i, j]}");
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) <= 1e-4f * (1f + expected.Length()), $"expected {expected}, got {actual}");

    public static TheoryData<string> Kinds => ["pose", "general"];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Products_transforms_and_inverses_agree_with_system_numerics(string kind)
    {
        var r = new Random(kind.Length);
        for (int n = 0; n < 200; n++)
        {
            Matrix4x4 a = kind == "pose" ? Pose(r) : General(r), b = kind == "pose" ? Pose(r) : General(r);
            var p = new Vector3(10f * F(r), 10f * F(r), 10f * F(r));
            Near(a * b, PortableMath.Multiply(a, b), 1e-5f);
            Near(Vector3.Transform(p, a), PortableMath.TransformPoint(p, a));
            Near(Vector3.TransformNormal(p, a), PortableMath.TransformNormal(p, a));
            Assert.Equal(Matrix4x4.Invert(a, out Matrix4x4 expected), PortableMath.Invert(a, out Matrix4x4 inverse));
            // A general random matrix can be nearly singular: judge its inverse by what it undoes.
            Near(Matrix4x4.Identity, PortableMath.Multiply(a, inverse), kind == "pose" ? 1e-4f : 2e-3f);
            // Only poses compare inverses element by element; near a singular matrix, rounding
            // alone can move the elements far apart.
            if (kind == "pose") Near(expected, inverse, 1e-4f);
        }
    }

    [Fact]
    public void A_singular_matrix_has_no_inverse()
    {
        var flat = Matrix4x4.CreateScale(1f, 0f, 1f);
        Assert.False(PortableMath.Invert(flat, out Matrix4x4 inv));
        Assert.True(float.IsNaN(inv.M11));
    }

    [Fact]
    public void A_pose_matrix_is_its_scale_rotation_and_translation_in_that_order()
    {
        var r = new Random(3);
        for (int n = 0; n < 100; n++)
        {
            Quaternion q = Quaternion.Normalize(new Quaternion(F(r), F(r), F(r), F(r)));
            // The uneven scale makes the order matter: rotating before scaling would give a
            // different matrix.
            var s = new Vector3(1f + F(r), 2f, 0.5f);
            var t = new Vector3(F(r), F(r), F(r)) * 50f;
            Near(Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(t), PortableMath.ScaleRotateTranslate(s, q, t), 1e-6f);
        }
    }

    [Fact]
    public void Blends_hit_both_ends_exactly_and_take_rotations_the_short_way()
    {
        var a = new Vector3(1.1f, -2.3f, 7.7f);
        var b = new Vector3(-4.2f, 0.3f, 1e-3f);
        Assert.Equal(a, PortableMath.Lerp(a, b, 0f));
        // Exact on purpose: a + (b - a) * t can lose low bits of a small end such as 1e-3 beside
        // 7.7.
        Assert.Equal(b, PortableMath.Lerp(a, b, 1f));
        Near(Vector3.Lerp(a, b, 0.3f), PortableMath.Lerp(a, b, 0.3f));
        Assert.Equal(0.7f, PortableMath.Lerp(0.1f, 0.7f, 1f));

        Quaternion q = Rotations.Euler(0f, 10f, 0f), w = Rotations.Euler(0f, 50f, 0f);
        // The same rotation written with the opposite sign must blend the same way.
        Quaternion half = PortableMath.Lerp(q, -w, 0.5f);
        // Halfway from 10 to 50 degrees is 30; the long way round would give 210.
        Assert.True(Rotations.Angle(half, Rotations.Euler(0f, 30f, 0f)) < 0.01f);
        // A normalised linear blend does not turn evenly: a quarter of the way is about 19.92
        // degrees, not 20, so a spherical blend would fail here.
        Assert.True(Rotations.Angle(Quaternion.Lerp(q, w, 0.25f), PortableMath.Lerp(q, w, 0.25f)) < 0.01f);
    }
}
