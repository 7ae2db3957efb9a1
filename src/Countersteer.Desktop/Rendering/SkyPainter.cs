using System.Numerics;
using Countersteer.Engine.Core;
using Raylib_cs;
using ECamera = Countersteer.Engine.Rendering.Camera;

namespace Countersteer.Desktop.Rendering;

/// <summary>
/// The sun and the clouds, painted over the sky gradient before the world is drawn (the world's
/// geometry then covers whatever lies below the horizon). Both sit at fixed directions in the world,
/// so they turn with the view; the clouds drift slowly. The drawn sun stands low on the horizon at the
/// light's compass bearing: at the light's own height it would always be above a chase camera's view.
/// </summary>
internal sealed class SkyPainter
{
    /// <summary>Height of the drawn sun above the horizon, degrees.</summary>
    public const float SunElevation = 14f;

    private const int CloudCount = 16, PuffsPerCloud = 5;

    // Per puff: bearing and height of its centre (radians), its radius (radians) and its squash.
    private readonly float[] _bearing = new float[CloudCount * PuffsPerCloud];
    private readonly float[] _height = new float[CloudCount * PuffsPerCloud];
    private readonly float[] _radius = new float[CloudCount * PuffsPerCloud];

    public SkyPainter()
    {
        // A fixed sky: the same clouds in every run.
        uint h = 0x2545F491u;
        float Next()
        {
            h ^= h << 13; h ^= h >> 17; h ^= h << 5;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
        for (int c = 0; c < CloudCount; c++)
        {
            float bearing = MathF.Tau * (c + Next() * 0.6f) / CloudCount;
            float height = (4f + Next() * 16f) * Rotations.Deg2Rad;
            float size = (2.5f + Next() * 3f) * Rotations.Deg2Rad;
            for (int p = 0; p < PuffsPerCloud; p++)
            {
                int i = c * PuffsPerCloud + p;
                float t = p / (float)(PuffsPerCloud - 1) - 0.5f;
                _bearing[i] = bearing + t * size * 3f + (Next() - 0.5f) * size * 0.5f;
                _height[i] = height + (1f - MathF.Abs(t) * 2f) * size * 0.35f + Next() * size * 0.2f;
                _radius[i] = size * (0.55f + (1f - MathF.Abs(t) * 2f) * 0.45f) * (0.8f + Next() * 0.4f);
            }
        }
    }

    public void Draw(ECamera cam, Vector3 lightDir, int width, int height, double now)
    {
        float tan = MathF.Tan(cam.FieldOfView * 0.5f * Rotations.Deg2Rad);
        float pxPerRadian = height * 0.5f / tan;

        // The sun: towards the light's source, low over the horizon.
        var toSun = new Vector3(-lightDir.X, 0f, -lightDir.Z);
        if (toSun.LengthSquared() > 1e-6f)
        {
            toSun = Vector3.Normalize(toSun);
            float e = SunElevation * Rotations.Deg2Rad;
            Vector3 dir = toSun * MathF.Cos(e) + new Vector3(0f, MathF.Sin(e), 0f);
            if (Project(cam, dir, width, height, tan, out Vector2 s))
            {
                float r = 1.6f * Rotations.Deg2Rad * pxPerRadian;
                Raylib.DrawCircleGradient((int)s.X, (int)s.Y, r * 7f, new Color(255, 236, 190, 110), new Color(255, 236, 190, 0));
                Raylib.DrawCircleV(s, r * 1.6f, new Color(255, 244, 214, 150));
                Raylib.DrawCircleV(s, r, new Color(255, 252, 236, 255));
            }
        }

        // Clouds drift about a degree a minute.
        float drift = (float)(now * (Rotations.Deg2Rad / 60.0) % MathF.Tau);
        for (int i = 0; i < _bearing.Length; i++)
        {
            float b = _bearing[i] + drift, el = _height[i];
            var dir = new Vector3(MathF.Sin(b) * MathF.Cos(el), MathF.Sin(el), MathF.Cos(b) * MathF.Cos(el));
            if (!Project(cam, dir, width, height, tan, out Vector2 c)) continue;
            float r = _radius[i] * pxPerRadian;
            if (c.X < -r * 2f || c.X > width + r * 2f || c.Y < -r || c.Y > height + r) continue;
            // A grey belly under the middle puff, white tops: few blended pixels under software rendering.
            if (i % PuffsPerCloud == PuffsPerCloud / 2)
                Raylib.DrawEllipse((int)c.X, (int)(c.Y + r * 0.25f), r * 2.6f, r * 0.45f, new Color(214, 222, 232, 210));
            Raylib.DrawEllipse((int)c.X, (int)c.Y, r * 1.35f, r * 0.62f, new Color(250, 250, 252, 225));
        }
    }

    private static bool Project(ECamera cam, Vector3 worldDir, int width, int height, float tan, out Vector2 screen)
    {
        Vector3 local = cam.Transform.InverseTransformDirection(worldDir);
        screen = default;
        if (local.Z < 0.05f) return false;
        screen = new Vector2(
            width * 0.5f + local.X / local.Z / (tan * cam.Aspect) * width * 0.5f,
            height * 0.5f - local.Y / local.Z / tan * height * 0.5f);
        return true;
    }
}
