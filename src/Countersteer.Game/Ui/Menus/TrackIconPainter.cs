using System.Numerics;
using Countersteer.Engine.Rendering;
using Countersteer.Engine.Ui;

namespace Countersteer.Game.Ui.Menus;

/// <summary>
/// A track's icon, painted in code: a rounded tile of the track's ground colour with darker and lighter
/// patches of its land, the circuit as a band of asphalt with pale edges, and a chequered start line.
/// The same outline the track window draws (fractions of a square, north up) lays the road, so the icon
/// is the circuit's own shape.
/// </summary>
public static class TrackIconPainter
{
    public const int Size = 256;

    /// <summary>The outline's margin in the tile, as a share of its side: the track window's line sits the same way in its box.</summary>
    public const float Margin = 20f / 340f;

    private static readonly Color Asphalt = new(0.16f, 0.17f, 0.2f), Kerb = new(0.92f, 0.92f, 0.9f);

    /// <summary>Half the road's width and the width of its pale edge, in pixels.</summary>
    public const float RoadHalfWidth = 11f, EdgeWidth = 3f;

    /// <summary>Tile corner radius, pixels.</summary>
    public const float CornerRadius = 24f;

    /// <param name="outline">The circuit, in fractions of the square (0..1, y down), start first.</param>
    /// <param name="ground">The land's colour.</param>
    /// <param name="seed">Lays the land's patches (the track's own, so an icon looks the same every time).</param>
    public static SpritePixels Paint(IReadOnlyList<Vector2> outline, Color ground, int seed)
    {
        var px = new SpritePixels(Size, Size);
        const float Inset = Size * Margin;
        float span = Size - 2f * Inset;
        var road = new Vector2[outline.Count];
        for (int i = 0; i < road.Length; i++) road[i] = new Vector2(Inset, Inset) + outline[i] * span;

        var patches = new (Vector2 At, float R, float Shade)[7];
        uint s = (uint)seed * 2654435761u + 12345u;
        float Next()
        {
            s ^= s << 13;
            s ^= s >> 17;
            s ^= s << 5;
            return (s & 0xFFFFFF) / (float)0x1000000;
        }
        for (int i = 0; i < patches.Length; i++)
            patches[i] = (new Vector2(Next() * Size, Next() * Size), (28f + Next() * 52f) * Size / 256f, Next() < 0.5f ? -0.12f : 0.1f);

        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float alpha = CornerCoverage(p);
                if (alpha <= 0f) continue;
                // Land: lighter towards the top (the light comes from the north), with soft patches.
                float shade = 0.12f * (1f - 2f * p.Y / Size);
                foreach ((Vector2 at, float r, float sh) in patches)
                {
                    float d = Vector2.Distance(p, at) / r;
                    if (d < 1f) shade += sh * (1f - d * d);
                }
                Color c = Shade(ground, shade);
                if (road.Length > 1)
                {
                    (float d, int seg) = DistanceToRoad(road, p);
                    if (d < RoadHalfWidth + 1f)
                    {
                        Color surface = d > RoadHalfWidth - EdgeWidth ? Kerb : Asphalt;
                        if (seg == 0 && IsStartLine(road, p)) surface = Checker(road[0], p);
                        float cover = Math.Clamp(RoadHalfWidth + 0.5f - d, 0f, 1f);
                        c = Mix(c, surface, cover);
                    }
                    else if (d < RoadHalfWidth + 6f)
                    {
                        c = Shade(c, -0.18f * (RoadHalfWidth + 6f - d) / 5f); // a soft shadow beside the road
                    }
                }
                px.Set(x, y, Byte(c.R), Byte(c.G), Byte(c.B), Byte(alpha));
            }
        return px;
    }

    private static float CornerCoverage(Vector2 p)
    {
        float cx = Math.Clamp(p.X, CornerRadius, Size - CornerRadius), cy = Math.Clamp(p.Y, CornerRadius, Size - CornerRadius);
        float d = Vector2.Distance(p, new Vector2(cx, cy));
        return Math.Clamp(CornerRadius + 0.5f - d, 0f, 1f);
    }

    /// <summary>The distance from <paramref name="p"/> to the closed road line, and the segment it is nearest.</summary>
    private static (float Distance, int Segment) DistanceToRoad(Vector2[] road, Vector2 p)
    {
        float best = float.MaxValue;
        int seg = 0;
        for (int i = 0; i < road.Length; i++)
        {
            Vector2 a = road[i], b = road[(i + 1) % road.Length];
            Vector2 ab = b - a;
            float t = ab.LengthSquared() > 1e-6f ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            float d = Vector2.DistanceSquared(p, a + ab * t);
            if (d < best)
            {
                best = d;
                seg = i;
            }
        }
        return (MathF.Sqrt(best), seg);
    }

    // The start line: a strip 10 px long across the road at the first point.
    private static bool IsStartLine(Vector2[] road, Vector2 p)
    {
        Vector2 dir = road[1] - road[0];
        if (dir.LengthSquared() < 1e-6f) return false;
        return MathF.Abs(Vector2.Dot(p - road[0], Vector2.Normalize(dir))) < 5f;
    }

    private static Color Checker(Vector2 origin, Vector2 p)
    {
        int cx = (int)MathF.Floor((p.X - origin.X) / 5f), cy = (int)MathF.Floor((p.Y - origin.Y) / 5f);
        return ((cx + cy) & 1) == 0 ? Kerb : new Color(0.05f, 0.05f, 0.06f);
    }

    private static Color Shade(Color c, float by) =>
        by >= 0f ? Mix(c, Color.White, by) : Mix(c, new Color(0f, 0f, 0f), -by);

    private static Color Mix(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, 1f);

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
