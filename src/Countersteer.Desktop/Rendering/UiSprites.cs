using Countersteer.Engine.Diagnostics;
using Countersteer.Engine.Ui;
using Raylib_cs;

namespace Countersteer.Desktop.Rendering;

/// <summary>
/// The UI's images by name: made in code when the world's game registered a maker for the name, else
/// "NAME.png" in the sprite folder, loaded on first use with a bilinear
/// filter and freed once no image has drawn it for <see cref="UnusedFrames"/> frames. A missing or
/// unreadable file is reported once and remembered, and its images draw as a plain fill.
/// Main thread only; needs the window.
/// </summary>
internal sealed class UiSprites : IDisposable
{
    public const int UnusedFrames = 600;

    private sealed class Entry
    {
        public Texture2D Texture;
        public bool Missing;
        public long LastUsed;
    }

    private readonly string _folder;
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly List<string> _expired = new();
    private long _frame;
    private Logger? _log;
    private GeneratedSprites? _generated;

    public UiSprites(string folder) => _folder = folder;

    public int LoadedCount
    {
        get
        {
            int n = 0;
            foreach (Entry e in _entries.Values) if (!e.Missing) n++;
            return n;
        }
    }

    /// <summary>Once a frame, before drawing: frees what went unused for long enough; missing sprites are reported to <paramref name="log"/>.</summary>
    public void BeginFrame(Logger log, GeneratedSprites? generated = null)
    {
        _log = log;
        _generated = generated;
        _frame++;
        if (_frame % 120 != 0) return;
        foreach ((string name, Entry e) in _entries)
            if (!e.Missing && _frame - e.LastUsed > UnusedFrames) _expired.Add(name);
        foreach (string name in _expired)
        {
            Raylib.UnloadTexture(_entries[name].Texture);
            _entries.Remove(name);
        }
        _expired.Clear();
    }

    /// <summary>The sprite's texture, or false when it is missing (the caller fills instead).</summary>
    public bool TryGet(string name, out Texture2D texture)
    {
        if (!_entries.TryGetValue(name, out Entry? e))
        {
            e = Load(name);
            _entries[name] = e;
        }
        e.LastUsed = _frame;
        texture = e.Texture;
        return !e.Missing;
    }

    private Entry Load(string name)
    {
        if (_generated?.Make(name) is { } pixels) return Upload(pixels);
        string path = Path.Combine(_folder, name + ".png");
        if (File.Exists(path))
        {
            Texture2D t = Raylib.LoadTexture(path);
            if (t.Id != 0)
            {
                Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
                Raylib.SetTextureWrap(t, TextureWrap.Clamp);
                return new Entry { Texture = t };
            }
        }
        _log?.Warning($"UI sprite '{name}' is missing ({path}); its images draw as a plain fill");
        return new Entry { Missing = true };
    }

    private static unsafe Entry Upload(SpritePixels pixels)
    {
        fixed (byte* data = pixels.Rgba)
        {
            var image = new Raylib_cs.Image
            {
                Data = data,
                Width = pixels.Width,
                Height = pixels.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            Texture2D t = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(t, TextureWrap.Clamp);
            return new Entry { Texture = t, Missing = t.Id == 0 };
        }
    }

    public void Dispose()
    {
        foreach (Entry e in _entries.Values)
            if (!e.Missing) Raylib.UnloadTexture(e.Texture);
        _entries.Clear();
    }
}
