using System.Numerics;

namespace Countersteer.Engine.Core;

/// <summary>
/// The vector and matrix operations whose System.Numerics versions round differently from one processor to another,
/// written out in plain float arithmetic so they give the same bits everywhere. System.Numerics' matrix products and
/// transforms, its inversion and every Lerp go through multiply-add "estimates" that fuse into one rounding where the
/// processor has FMA and round twice where it has not, and some take another order of operations where SIMD is off:
/// the same race ended in three different states on one machine under <c>DOTNET_EnableAVX2=0</c> and
/// <c>DOTNET_EnableHWIntrinsic=0</c>, and a replay recorded on one processor drifted on another.
/// Plain float arithmetic is never fused by the JIT, and the element-wise vector operators (+, -, * and / on Vector3,
/// Dot, Cross, Length, Normalize, quaternion products, <c>Vector3.Transform(v, quaternion)</c>, Slerp) round the same
/// everywhere. Simulation code uses these instead (a test keeps the others out of the engine and the game).
/// </summary>
public static class PortableMath
{
    /// <summary>a (1 - t) + b t, exact at both ends (as <c>float.Lerp</c>, without the fused rounding).</summary>
    public static float Lerp(float a, float b, float t) => a * (1f - t) + b * t;

    /// <summary>a (1 - t) + b t per component (as <c>Vector3.Lerp</c>).</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a * (1f - t) + b * t;

    /// <summary>a (1 - t) + b t per component (as <c>Vector2.Lerp</c>).</summary>
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a * (1f - t) + b * t;

    /// <summary>The normalised blend of two rotations the short way round (as <c>Quaternion.Lerp</c>).</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t)
    {
        float s = 1f - t;
        float u = Quaternion.Dot(a, b) >= 0f ? t : -t;
        var q = new Quaternion(a.X * s + b.X * u, a.Y * s + b.Y * u, a.Z * s + b.Z * u, a.W * s + b.W * u);
        return Quaternion.Normalize(q);
    }

    /// <summary>A point through a matrix (row vector times matrix, translation in the fourth row), as <c>Vector3.Transform(p, m)</c>.</summary>
    public static Vector3 TransformPoint(Vector3 p, in Matrix4x4 m) => new(
        p.X * m.M11 + p.Y * m.M21 + p.Z * m.M31 + m.M41,
        p.X * m.M12 + p.Y * m.M22 + p.Z * m.M32 + m.M42,
        p.X * m.M13 + p.Y * m.M23 + p.Z * m.M33 + m.M43);

    /// <summary>A direction through a matrix, translation left out, as <c>Vector3.TransformNormal(v, m)</c>.</summary>
    public static Vector3 TransformNormal(Vector3 v, in Matrix4x4 m) => new(
        v.X * m.M11 + v.Y * m.M21 + v.Z * m.M31,
        v.X * m.M12 + v.Y * m.M22 + v.Z * m.M32,
        v.X * m.M13 + v.Y * m.M23 + v.Z * m.M33);

    /// <summary>a then b (row vectors: <c>p a b</c>), as <c>a * b</c>.</summary>
    public static Matrix4x4 Multiply(in Matrix4x4 a, in Matrix4x4 b) => new(
        a.M11 * b.M11 + a.M12 * b.M21 + a.M13 * b.M31 + a.M14 * b.M41,
        a.M11 * b.M12 + a.M12 * b.M22 + a.M13 * b.M32 + a.M14 * b.M42,
        a.M11 * b.M13 + a.M12 * b.M23 + a.M13 * b.M33 + a.M14 * b.M43,
        a.M11 * b.M14 + a.M12 * b.M24 + a.M13 * b.M34 + a.M14 * b.M44,
        a.M21 * b.M11 + a.M22 * b.M21 + a.M23 * b.M31 + a.M24 * b.M41,
        a.M21 * b.M12 + a.M22 * b.M22 + a.M23 * b.M32 + a.M24 * b.M42,
        a.M21 * b.M13 + a.M22 * b.M23 + a.M23 * b.M33 + a.M24 * b.M43,
        a.M21 * b.M14 + a.M22 * b.M24 + a.M23 * b.M34 + a.M24 * b.M44,
        a.M31 * b.M11 + a.M32 * b.M21 + a.M33 * b.M31 + a.M34 * b.M41,
        a.M31 * b.M12 + a.M32 * b.M22 + a.M33 * b.M32 + a.M34 * b.M42,
        a.M31 * b.M13 + a.M32 * b.M23 + a.M33 * b.M33 + a.M34 * b.M43,
        a.M31 * b.M14 + a.M32 * b.M24 + a.M33 * b.M34 + a.M34 * b.M44,
        a.M41 * b.M11 + a.M42 * b.M21 + a.M43 * b.M31 + a.M44 * b.M41,
        a.M41 * b.M12 + a.M42 * b.M22 + a.M43 * b.M32 + a.M44 * b.M42,
        a.M41 * b.M13 + a.M42 * b.M23 + a.M43 * b.M33 + a.M44 * b.M43,
        a.M41 * b.M14 + a.M42 * b.M24 + a.M43 * b.M34 + a.M44 * b.M44);

    /// <summary>
    /// The matrix of a scale, then a rotation, then a translation (row vectors), as
    /// <c>CreateScale(s) * CreateFromQuaternion(q) * CreateTranslation(t)</c>, with no product of matrices.
    /// </summary>
    public static Matrix4x4 ScaleRotateTranslate(Vector3 s, Quaternion q, Vector3 t)
    {
        Matrix4x4 r = Matrix4x4.CreateFromQuaternion(q);
        return new Matrix4x4(
            s.X * r.M11, s.X * r.M12, s.X * r.M13, 0f,
            s.Y * r.M21, s.Y * r.M22, s.Y * r.M23, 0f,
            s.Z * r.M31, s.Z * r.M32, s.Z * r.M33, 0f,
            t.X, t.Y, t.Z, 1f);
    }

    /// <summary>The inverse of a matrix by cofactors; false (and NaN everywhere, as <c>Matrix4x4.Invert</c>) when it has none.</summary>
    public static bool Invert(in Matrix4x4 m, out Matrix4x4 result)
    {
        float a = m.M11, b = m.M12, c = m.M13, d = m.M14;
        float e = m.M21, f = m.M22, g = m.M23, h = m.M24;
        float i = m.M31, j = m.M32, k = m.M33, l = m.M34;
        float mm = m.M41, n = m.M42, o = m.M43, p = m.M44;

        // 2x2 minors of the lower two rows, then of the upper two.
        float kp_lo = k * p - l * o, jp_ln = j * p - l * n, jo_kn = j * o - k * n;
        float ip_lm = i * p - l * mm, io_km = i * o - k * mm, in_jm = i * n - j * mm;

        float a11 = f * kp_lo - g * jp_ln + h * jo_kn;
        float a12 = -(e * kp_lo - g * ip_lm + h * io_km);
        float a13 = e * jp_ln - f * ip_lm + h * in_jm;
        float a14 = -(e * jo_kn - f * io_km + g * in_jm);

        float det = a * a11 + b * a12 + c * a13 + d * a14;
        if (MathF.Abs(det) < float.Epsilon)
        {
            result = new Matrix4x4(float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN,
                float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN);
            return false;
        }
        float inv = 1f / det;

        float gp_ho = g * p - h * o, fp_hn = f * p - h * n, fo_gn = f * o - g * n;
        float ep_hm = e * p - h * mm, eo_gm = e * o - g * mm, en_fm = e * n - f * mm;
        float gl_hk = g * l - h * k, fl_hj = f * l - h * j, fk_gj = f * k - g * j;
        float el_hi = e * l - h * i, ek_gi = e * k - g * i, ej_fi = e * j - f * i;

        result = new Matrix4x4(
            a11 * inv,
            -(b * kp_lo - c * jp_ln + d * jo_kn) * inv,
            (b * gp_ho - c * fp_hn + d * fo_gn) * inv,
            -(b * gl_hk - c * fl_hj + d * fk_gj) * inv,
            a12 * inv,
            (a * kp_lo - c * ip_lm + d * io_km) * inv,
            -(a * gp_ho - c * ep_hm + d * eo_gm) * inv,
            (a * gl_hk - c * el_hi + d * ek_gi) * inv,
            a13 * inv,
            -(a * jp_ln - b * ip_lm + d * in_jm) * inv,
            (a * fp_hn - b * ep_hm + d * en_fm) * inv,
            -(a * fl_hj - b * el_hi + d * ej_fi) * inv,
            a14 * inv,
            (a * jo_kn - b * io_km + c * in_jm) * inv,
            -(a * fo_gn - b * eo_gm + c * en_fm) * inv,
            (a * fk_gj - b * ek_gi + c * ej_fi) * inv);
        return true;
    }
}
