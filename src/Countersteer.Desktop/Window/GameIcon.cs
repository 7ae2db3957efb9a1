using System.Numerics;
using Raylib_cs;

namespace Countersteer.Desktop.Window;

/// <summary>
/// The game's mark, drawn in code at any size: an S bend of dark road with white edges (and, from 48 px, a dashed
/// yellow centre line) on an orange badge with rounded corners. Used for the window's icon, the Debian package's
/// hicolor icons and the Windows executable's icon (<c>countersteer icon</c> writes them at packaging time).
/// </summary>
public static class GameIcon
{
    /// <summary>The sizes the window offers the desktop, smallest first.</summary>
    public static readonly int[] WindowSizes = [16, 32, 48, 64, 128];

    /// <summary>The sizes of the package's hicolor icons and of the Windows icon's images.</summary>
    public static readonly int[] PackageSizes = [16, 24, 32, 48, 64, 128, 256];

    // The bend: two arcs of radius R meeting at the centre, the road HalfWidth either side of them (unit square, y down).
    private const float R = 0.16f, HalfWidth = 0.085f, EdgeLine = 0.022f, CentreLine = 0.011f, Corner = 0.22f, Margin = 0.035f;
    private static readonly Vector2 TopCentre = new(0.5f, 0.5f - R), BottomCentre = new(0.5f, 0.5f + R);

    private static readonly Vector4 BadgeTop = Rgb(255, 138, 36), BadgeBottom = Rgb(214, 52, 24), Road = Rgb(33, 36, 42),
        Edge = Rgb(250, 250, 245), Centre = Rgb(255, 214, 64), Rim = Rgb(120, 28, 12);

    /// <summary>The icon as straight RGBA bytes, row by row from the top; 4x4 samples a pixel.</summary>
    public static byte[] Rgba(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        const int S = 4;
        bool dashes = size >= 48;
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                Vector4 sum = Vector4.Zero;
                for (int sy = 0; sy < S; sy++)
                    for (int sx = 0; sx < S; sx++)
                    {
                        var p = new Vector2((x + (sx + 0.5f) / S) / size, (y + (sy + 0.5f) / S) / size);
                        Vector4 c = Sample(p, dashes);
                        // Premultiplied, so edges blend towards the right colour.
                        sum += new Vector4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);
                    }
                sum /= S * S;
                int i = (y * size + x) * 4;
                float a = sum.W;
                px[i] = ToByte(a > 0 ? sum.X / a : 0);
                px[i + 1] = ToByte(a > 0 ? sum.Y / a : 0);
                px[i + 2] = ToByte(a > 0 ? sum.Z / a : 0);
                px[i + 3] = ToByte(a);
            }
        return px;
    }

    private static Vector4 Sample(Vector2 p, bool dashes)
    {
        float badge = RoundedSquare(p);
        if (badge > 0) return Vector4.Zero;
        // A thin darker rim keeps the badge apart from an orange or white panel behind it.
        if (badge > -0.018f) return Rim;
        Vector4 colour = Vector4.Lerp(BadgeTop, BadgeBottom, Math.Clamp((p.X + p.Y) * 0.5f, 0, 1));
        (float d, float along) = Bend(p);
        if (d > HalfWidth) return colour;
        if (d > HalfWidth - EdgeLine) return Edge;
        if (dashes && d < CentreLine && along % 0.16f < 0.09f) return Centre;
        return Road;
    }

    // Signed distance to the badge: a square inset by the margin with rounded corners (negative inside).
    private static float RoundedSquare(Vector2 p)
    {
        float half = 0.5f - Margin;
        Vector2 q = Vector2.Abs(p - new Vector2(0.5f)) - new Vector2(half - Corner);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - Corner;
    }

    // Distance to the S bend's centre line and how far along it the nearest point lies.
    private static (float Distance, float Along) Bend(Vector2 p)
    {
        // The top arc runs from the upper right (20 degrees) over the top and down the left to the centre (270);
        // the bottom arc from the centre (90) down the right and under to the lower left (-160). Angles y up.
        (float d1, float a1) = Arc(p, TopCentre, 20f, 270f, 0f);
        (float d2, float a2) = Arc(p, BottomCentre, 90f, -160f, Deg(250f) * R);
        return d1 <= d2 ? (d1, a1) : (d2, a2);
    }

    private static (float, float) Arc(Vector2 p, Vector2 centre, float fromDeg, float toDeg, float startLength)
    {
        Vector2 v = p - centre;
        float angle = MathF.Atan2(-v.Y, v.X);
        float from = Deg(fromDeg), to = Deg(toDeg), span = to - from;
        // How far round from the start, in the arc's own direction, wrapped into one turn.
        float t = (angle - from) * MathF.Sign(span);
        t = ((t % MathF.Tau) + MathF.Tau) % MathF.Tau;
        if (t <= MathF.Abs(span)) return (MathF.Abs(v.Length() - R), startLength + t * R);
        Vector2 a = centre + R * new Vector2(MathF.Cos(from), -MathF.Sin(from)), b = centre + R * new Vector2(MathF.Cos(to), -MathF.Sin(to));
        float da = Vector2.Distance(p, a), db = Vector2.Distance(p, b);
        return da < db ? (da, startLength) : (db, startLength + MathF.Abs(span) * R);
    }

    private static float Deg(float d) => d * MathF.PI / 180f;

    private static Vector4 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>The icon as a raylib image in raylib's own memory (unload it with <c>UnloadImage</c>); no window needed.</summary>
    public static unsafe Image ToImage(int size)
    {
        byte[] rgba = Rgba(size);
        void* data = Raylib.MemAlloc((uint)rgba.Length);
        rgba.CopyTo(new Span<byte>(data, rgba.Length));
        return new Image { Data = data, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>The icon as PNG file bytes.</summary>
    public static unsafe byte[] Png(int size)
    {
        Image img = ToImage(size);
        try
        {
            int length = 0;
            byte* png;
            fixed (byte* ext = ".png\0"u8) png = Raylib.ExportImageToMemory(img, (sbyte*)ext, &length);
            if (png == null || length <= 0) throw new InvalidOperationException("raylib could not encode the icon as PNG");
            var bytes = new ReadOnlySpan<byte>(png, length).ToArray();
            Raylib.MemFree(png);
            return bytes;
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    /// <summary>
    /// A Windows icon file holding every package size as an embedded PNG (the form Windows reads since Vista): a
    /// 6-byte header, one 16-byte entry per image, then the images.
    /// </summary>
    public static byte[] Ico()
    {
        byte[][] images = PackageSizes.Select(Png).ToArray();
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write((ushort)0);
        w.Write((ushort)1); // an icon
        w.Write((ushort)images.Length);
        int offset = 6 + 16 * images.Length;
        for (int i = 0; i < images.Length; i++)
        {
            int s = PackageSizes[i];
            w.Write((byte)(s >= 256 ? 0 : s)); // 0 stands for 256
            w.Write((byte)(s >= 256 ? 0 : s));
            w.Write((byte)0); // no palette
            w.Write((byte)0);
            w.Write((ushort)1); // colour planes
            w.Write((ushort)32); // bits per pixel
            w.Write(images[i].Length);
            w.Write(offset);
            offset += images[i].Length;
        }
        foreach (byte[] img in images) w.Write(img);
        w.Flush();
        return ms.ToArray();
    }
}
