using Raylib_cs;

namespace Countersteer.Desktop.Rendering;

/// <summary>A system font when the machine has it, else raylib's built-in one; <c>Owned</c> says whether it must be unloaded.</summary>
internal static class Fonts
{
    public static (Font Font, bool Owned) Load(string path, int atlasSize)
    {
        if (File.Exists(path))
        {
            Font f = Raylib.LoadFontEx(path, atlasSize, null, 0);
            if (Raylib.IsFontValid(f))
            {
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                return (f, true);
            }
        }
        return (Raylib.GetFontDefault(), false);
    }
}
