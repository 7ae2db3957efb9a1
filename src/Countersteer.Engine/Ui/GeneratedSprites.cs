namespace Countersteer.Engine.Ui;

/// <summary>A picture made in code: <see cref="Width"/> × <see cref="Height"/> pixels, 4 bytes each (RGBA, rows top down).</summary>
public sealed class SpritePixels
{
    public SpritePixels(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a sprite needs at least one pixel");
        Width = width;
        Height = height;
        Rgba = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public void Set(int x, int y, byte r, byte g, byte b, byte a)
    {
        int i = (y * Width + x) * 4;
        Rgba[i] = r;
        Rgba[i + 1] = g;
        Rgba[i + 2] = b;
        Rgba[i + 3] = a;
    }

    /// <summary>The pixel at (x, y) as (r, g, b, a).</summary>
    public (byte R, byte G, byte B, byte A) Get(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }
}

/// <summary>
/// Sprites a world's game makes in code instead of loading from a file, by the name an
/// <see cref="Image.Sprite"/> gives: the host asks for the pixels the first time an image names one
/// (and again after it freed an unused one), before it looks for a file of that name. Main thread.
/// </summary>
public sealed class GeneratedSprites
{
    private readonly Dictionary<string, Func<SpritePixels>> _makers = new(StringComparer.Ordinal);

    /// <summary>Makes <paramref name="name"/> from <paramref name="make"/> from now on (a second registration replaces the first).</summary>
    public void Register(string name, Func<SpritePixels> make)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _makers[name] = make;
    }

    public bool IsRegistered(string name) => _makers.ContainsKey(name);

    /// <summary>The pixels of <paramref name="name"/>, or null when no maker is registered for it.</summary>
    public SpritePixels? Make(string name) => _makers.TryGetValue(name, out Func<SpritePixels>? make) ? make() : null;
}
