using Countersteer.Game;
using Countersteer.Game.Balance;
using Raylib_cs;

namespace Countersteer.Desktop.Rendering;

/// <summary>Where a font was loaded from.</summary>
internal enum FontSource
{
    /// <summary>The copy shipped in the game data's fonts folder.</summary>
    Shipped,
    /// <summary>The system's copy of the same font (the game data has none).</summary>
    System,
    /// <summary>Raylib's built-in 10 px bitmap font: no TrueType file could be read.</summary>
    Bitmap,
}

/// <summary>
/// The game's fonts: the DejaVu files shipped in the game data (content/fonts, with their licence) first, then the
/// system's DejaVu, then raylib's bitmap font. The window logs once when it falls back (<see cref="FallbackNote"/>).
/// </summary>
internal static class Fonts
{
    /// <summary>The UI's typeface and the debug overlay's fixed-width one.</summary>
    public const string Ui = "DejaVuSans-Bold.ttf", Mono = "DejaVuSansMono.ttf";

    private const string SystemFolder = "/usr/share/fonts/truetype/dejavu";

    /// <summary>
    /// The file to load <paramref name="file"/> from and where it is: the game data in use (<c>--content</c>), the game
    /// data beside the executable, the system's fonts; no path when none has it.
    /// </summary>
    public static (string? Path, FontSource Source) Find(string file)
    {
        foreach (string root in new[] { ContentPaths.Root, B.DefaultContentRoot })
        {
            string shipped = Path.Combine(root, "fonts", file);
            if (File.Exists(shipped)) return (shipped, FontSource.Shipped);
        }
        string system = Path.Combine(SystemFolder, file);
        return File.Exists(system) ? (system, FontSource.System) : (null, FontSource.Bitmap);
    }

    /// <summary>The one log line for a font that did not come from the game data; null when it did.</summary>
    public static string? FallbackNote(string file, FontSource source) => source switch
    {
        FontSource.System => $"font: {file} is missing from the game data's fonts folder; using the system's copy",
        FontSource.Bitmap => $"font: {file} could not be read from the game data or the system; texts use raylib's small bitmap font",
        _ => null,
    };

    /// <summary>A font of the printable ASCII glyphs at one atlas size (for the debug overlay's English lines); <c>Owned</c> says whether it must be unloaded.</summary>
    public static (Font Font, bool Owned, FontSource Source) Load(string file, int atlasSize)
    {
        (string? path, FontSource source) = Find(file);
        if (path is not null)
        {
            Font f = Raylib.LoadFontEx(path, atlasSize, null, 0);
            if (Raylib.IsFontValid(f))
            {
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                return (f, true, source);
            }
        }
        return (Raylib.GetFontDefault(), false, FontSource.Bitmap);
    }
}
