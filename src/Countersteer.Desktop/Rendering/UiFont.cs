using Countersteer.Engine.Ui;
using Raylib_cs;

namespace Countersteer.Desktop.Rendering;

/// <summary>
/// The UI's font at a small and a large atlas size, and the one set of advances both are laid out
/// with: the advances come from the large atlas (the finest rounding), so a text measured for layout
/// and the same text drawn from either atlas have exactly the same width. Font sizes follow raylib:
/// the size is the height from the font's ascender to its descender, in pixels.
/// Loading needs no window (the atlases then have no texture), so layout can be measured in tests.
/// </summary>
internal sealed unsafe class UiFont : ITextMeasurer, IDisposable
{
    /// <summary>
    /// Atlas sizes, ascending, each twice the one before: a text is drawn from the smallest atlas at
    /// least about as large as its pixel size, so glyphs shrink by less than half through the bilinear
    /// filter and stay smooth without mipmaps (whose first build costs software rendering ~0.15 s at start-up).
    /// </summary>
    public static readonly int[] AtlasSizes = [24, 48, 96];

    private const int Fallback = '?';

    private readonly Font[] _atlases;
    private readonly bool _owned;
    // Per atlas: code point → glyph index (raylib's own lookup walks every glyph).
    private readonly int[][] _glyphIndex;
    // Per code point: advance per unit of font size.
    private readonly float[] _advance;
    private readonly float _fallbackAdvance;

    /// <summary>Below the top of a line, as a share of the font size: the middle between the capitals' top and the baseline.</summary>
    public float CapCentre { get; }

    /// <summary>A TrueType font was loaded; otherwise raylib's built-in bitmap font stands in.</summary>
    public bool IsTrueType => _owned;

    /// <summary>Where the font came from: the game data's copy, the system's, or raylib's bitmap font.</summary>
    public FontSource Source { get; }

    /// <summary>The UI font from the game data (else the system's; see <see cref="Fonts.Find"/>), or from <paramref name="path"/>.</summary>
    public UiFont(string? path = null)
    {
        FontSource source = FontSource.Shipped;
        if (path is null) (path, source) = Fonts.Find(Fonts.Ui);
        int[] codepoints = Codepoints();
        _atlases = new Font[AtlasSizes.Length];
        _owned = path is not null && File.Exists(path);
        // Without a window (never opened, or closed again) the atlases must not reach the GPU: a closed
        // window's context takes the process down.
        bool gpu = Raylib.IsWindowReady();
        // Raylib warns of every glyph taller than the atlas size (a capital with an accent above it)
        // on every start; the glyph is drawn all the same.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        for (int i = 0; i < AtlasSizes.Length && _owned; i++)
        {
            _atlases[i] = gpu ? Raylib.LoadFontEx(path!, AtlasSizes[i], codepoints, codepoints.Length) : LoadForMeasuring(path!, AtlasSizes[i], codepoints);
            if (_atlases[i].GlyphCount == 0 || _atlases[i].Glyphs == null || _atlases[i].Recs == null)
            {
                for (int j = 0; j < i; j++) Raylib.UnloadFont(_atlases[j]);
                _owned = false;
            }
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Source = _owned ? source : FontSource.Bitmap;
        if (!_owned)
            for (int i = 0; i < _atlases.Length; i++) _atlases[i] = Raylib.GetFontDefault();
        if (_owned)
            foreach (Font f in _atlases)
                if (f.Texture.Id != 0) Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear); // no texture without a window

        int max = 0;
        foreach (Font f in _atlases)
            for (int g = 0; g < f.GlyphCount; g++) max = Math.Max(max, f.Glyphs[g].Value);
        _glyphIndex = new int[_atlases.Length][];
        for (int a = 0; a < _atlases.Length; a++)
        {
            Font f = _atlases[a];
            int[] map = new int[max + 1];
            int fallback = 0;
            for (int g = 0; g < f.GlyphCount; g++) if (f.Glyphs[g].Value == Fallback) fallback = g;
            Array.Fill(map, fallback);
            for (int g = 0; g < f.GlyphCount; g++) map[f.Glyphs[g].Value] = g;
            _glyphIndex[a] = map;
        }

        Font large = _atlases[^1];
        _advance = new float[max + 1];
        if (large.GlyphCount > 0)
            for (int cp = 0; cp <= max; cp++) _advance[cp] = AdvanceOf(large, _glyphIndex[^1][cp]);
        _fallbackAdvance = _advance.Length > Fallback ? _advance[Fallback] : 0.5f;
        // Raylib's own font before a window exists has no glyphs at all.
        CapCentre = 0.5f;
        if (large.GlyphCount > 0)
        {
            int h = GlyphIndex(_atlases.Length - 1, 'H');
            CapCentre = (large.Glyphs[h].OffsetY + large.Recs[h].Height * 0.5f) / large.BaseSize;
        }
    }

    // What raylib's font loading does short of the texture: glyphs, and their places in an atlas image.
    private static Font LoadForMeasuring(string path, int size, int[] codepoints)
    {
        const int Padding = 4; // raylib's own for TTF atlases
        byte[] data = File.ReadAllBytes(path);
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
        {
            GlyphInfo* glyphs = Raylib.LoadFontData(d, data.Length, size, cps, codepoints.Length, FontType.Default);
            if (glyphs == null) return default;
            Rectangle* recs = null;
            Raylib_cs.Image atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
            Raylib.UnloadImage(atlas);
            return new Font { BaseSize = size, GlyphCount = codepoints.Length, GlyphPadding = Padding, Glyphs = glyphs, Recs = recs };
        }
    }

    // What raylib's own text drawing advances by, per unit of size.
    private static float AdvanceOf(Font f, int index)
    {
        GlyphInfo g = f.Glyphs[index];
        float px = g.AdvanceX > 0 ? g.AdvanceX : f.Recs[index].Width + g.OffsetX;
        return px / f.BaseSize;
    }

    /// <summary>
    /// What a player's nickname may be written in, and the signs the screens use: ASCII, Latin-1 and Latin Extended-A
    /// (the accented letters of European languages, with Romanian's comma-below letters), Greek with its accented
    /// vowels, Cyrillic (with Ukrainian's Ґ), and the punctuation, currency and arrows. Every code point is one glyph in
    /// each atlas, so the set is kept to the scripts a nickname is likely to use: 508 glyphs, in atlases of 1024x512,
    /// 2048x1024 and 2048x2048 grey and alpha (13 MiB of textures; 11 MiB without Greek).
    /// </summary>
    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 0xA0; c <= 0x17F; c++) list.Add(c);
        list.AddRange([0x218, 0x219, 0x21A, 0x21B]);
        // Greek: the accented capitals and the letters (0x38B, 0x38D and 0x3A2 are unassigned).
        for (int c = 0x384; c <= 0x3CE; c++) if (c is not (0x38B or 0x38D or 0x3A2)) list.Add(c);
        for (int c = 0x400; c <= 0x45F; c++) list.Add(c);
        list.AddRange([0x490, 0x491]);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713]);
        return list.ToArray();
    }

    public int AtlasCount => _atlases.Length;

    /// <summary>The atlas to draw a text of this pixel size from.</summary>
    public int AtlasFor(float pixelSize)
    {
        for (int i = 0; i < AtlasSizes.Length - 1; i++)
            if (pixelSize <= AtlasSizes[i] * 1.15f) return i;
        return AtlasSizes.Length - 1;
    }

    public ref readonly Font Atlas(int atlas) => ref _atlases[atlas];

    /// <summary>The glyph to draw for a code point in an atlas ('?' when the font lacks it).</summary>
    public int GlyphIndex(int atlas, int codepoint)
    {
        int[] map = _glyphIndex[atlas];
        return (uint)codepoint < (uint)map.Length ? map[codepoint] : map[Fallback];
    }

    /// <summary>
    /// Whether the atlas draws the code point with a glyph of its own: one left out of the atlas maps to '?', and one
    /// the font file lacks loads with an empty image.
    /// </summary>
    public bool HasOwnGlyph(int atlas, int codepoint)
    {
        ref readonly Font f = ref _atlases[atlas];
        if (f.GlyphCount == 0) return false;
        int g = GlyphIndex(atlas, codepoint);
        return f.Glyphs[g].Value == codepoint && f.Recs[g].Width > 0 && f.Recs[g].Height > 0;
    }

    /// <summary>Advance of a code point per unit of font size.</summary>
    public float Advance(int codepoint) => (uint)codepoint < (uint)_advance.Length ? _advance[codepoint] : _fallbackAdvance;

    /// <summary>The code point at text[i] (a surrogate pair counts as one) and how many chars it took.</summary>
    public static int CodepointAt(string text, int i, int end, out int chars)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < end && char.IsLowSurrogate(text[i + 1]))
        {
            chars = 2;
            return char.ConvertToUtf32(c, text[i + 1]);
        }
        chars = 1;
        return c;
    }

    public float MeasureWidth(string text, int start, int length, float fontSize)
    {
        float w = 0f;
        int end = Math.Min(text.Length, start + length);
        for (int i = start; i < end;)
        {
            int cp = CodepointAt(text, i, end, out int n);
            i += n;
            if (cp == '\n' || cp == '\r') continue;
            w += Advance(cp);
        }
        return w * fontSize;
    }

    public void Dispose()
    {
        if (!_owned) return;
        foreach (Font f in _atlases) Raylib.UnloadFont(f);
    }
}
