using Countersteer.Desktop.Rendering;

namespace Countersteer.Game.Tests.Desktop;

/// <summary>The UI font as the game ships it: loaded from the game data, and with a glyph of its own for every letter a nickname may use.</summary>
public class UiFontTests
{
    public static TheoryData<string, string> Nicknames => new()
    {
        { "Cyrillic", "Дмитрий Ёлкин" },
        { "Ukrainian", "Ґалина Їжакевич" },
        { "Greek", "Νίκος Ψαρόπουλος" },
        { "Greek accented capitals", "ΆΈΉΊΌΎΏ ΪΫ" },
        { "accented Latin", "Zoë Ångström-Núñez" },
        { "Polish and Czech", "Łukasz Šťastný Żółć" },
        { "Romanian", "Ștefan Țurcanu" },
        { "Turkish", "Çağrı Işıl Ğ" },
    };

    [Theory]
    [MemberData(nameof(Nicknames))]
    public void A_nickname_draws_with_the_fonts_own_glyphs_in_every_atlas(string script, string nickname)
    {
        // No window needed: the atlases load for measuring only.
        using var font = new UiFont();
        Assert.Equal(FontSource.Shipped, font.Source);
        for (int a = 0; a < font.AtlasCount; a++)
            for (int i = 0; i < nickname.Length;)
            {
                int cp = UiFont.CodepointAt(nickname, i, nickname.Length, out int n);
                i += n;
                if (cp == ' ' || cp == '-') continue;
                Assert.True(font.HasOwnGlyph(a, cp), $"{script}: U+{cp:X4} has no glyph of its own in the {UiFont.AtlasSizes[a]} px atlas");
            }
        // A script outside the set draws as '?', never as a box or nothing.
        Assert.False(font.HasOwnGlyph(0, 0x4E2D));
        Assert.Equal(font.GlyphIndex(0, '?'), font.GlyphIndex(0, 0x4E2D));
    }

    [Fact]
    public void The_game_datas_font_comes_first_and_a_missing_file_falls_back_with_a_note()
    {
        (string? path, FontSource source) = Fonts.Find(Fonts.Ui);
        Assert.Equal(FontSource.Shipped, source);
        Assert.Equal(Path.Combine("fonts", Fonts.Ui), Path.GetRelativePath(Path.GetDirectoryName(Path.GetDirectoryName(path)!)!, path!));
        Assert.Null(Fonts.FallbackNote(Fonts.Ui, FontSource.Shipped));

        (string? none, FontSource missing) = Fonts.Find("NoSuchFont.ttf");
        Assert.Null(none);
        Assert.Equal(FontSource.Bitmap, missing);
        Assert.Contains("bitmap font", Fonts.FallbackNote("NoSuchFont.ttf", missing));

        using var bitmap = new UiFont(Path.Combine(Path.GetTempPath(), "no-such-font-" + Guid.NewGuid().ToString("N") + ".ttf"));
        Assert.Equal(FontSource.Bitmap, bitmap.Source);
        Assert.False(bitmap.IsTrueType);
    }
}
