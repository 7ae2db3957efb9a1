using System.Numerics;
using Raylib_cs;

namespace Countersteer.Desktop.Rendering;

/// <summary>
/// Motion streaks at speed: thin pale lines rushing out from the middle of the view towards its edges,
/// more and longer the faster the car. Drawn in screen space over the world, under the interface.
/// </summary>
internal sealed class SpeedStreaks
{
    private const int Count = 48;

    private readonly float[] _angle = new float[Count];
    private readonly float[] _phase = new float[Count];
    private readonly float[] _rate = new float[Count];

    public SpeedStreaks()
    {
        uint h = 0x9E3779B9u;
        float Next()
        {
            h ^= h << 13; h ^= h >> 17; h ^= h << 5;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
        for (int i = 0; i < Count; i++)
        {
            _angle[i] = MathF.Tau * (i + Next()) / Count;
            _phase[i] = Next();
            _rate[i] = 1.4f + Next() * 1.2f;
        }
    }

    /// <summary>Draws the streaks for a cue strength of 0 (none) to 1 (flat out).</summary>
    public void Draw(float strength, int width, int height, double now)
    {
        if (strength < 0.05f) return;
        var centre = new Vector2(width * 0.5f, height * 0.45f);
        float reach = MathF.Sqrt(width * width + height * height) * 0.5f;
        int shown = (int)(Count * Math.Clamp(strength, 0f, 1f));
        for (int i = 0; i < shown; i++)
        {
            // Each streak runs from 45 % of the way out to beyond the edge, over and over.
            float t = (float)((now * _rate[i] + _phase[i]) % 1.0);
            float from = reach * (0.45f + t * 0.6f);
            float length = reach * (0.06f + 0.16f * strength) * (0.5f + t);
            var dir = new Vector2(MathF.Cos(_angle[i]), MathF.Sin(_angle[i]) * 0.8f);
            Vector2 a = centre + dir * from, b = centre + dir * (from + length);
            byte alpha = (byte)(90f * strength * (1f - t * 0.6f));
            Raylib.DrawLineEx(a, b, 1.5f + 1.5f * strength, new Color((byte)255, (byte)255, (byte)255, alpha));
        }
    }
}
