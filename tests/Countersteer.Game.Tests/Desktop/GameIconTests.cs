using Countersteer.Desktop.Window;

namespace Countersteer.Game.Tests.Desktop;

/// <summary>The game's icon as the window and the packages get it.</summary>
public class GameIconTests
{
    public static TheoryData<int> Sizes => new(GameIcon.PackageSizes.Union(GameIcon.WindowSizes).Order());

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_icon_is_an_orange_badge_with_a_dark_road_and_clear_corners_at_every_size(int size)
    {
        byte[] px = GameIcon.Rgba(size);
        Assert.Equal(size * size * 4, px.Length);
        (byte R, byte G, byte B, byte A) At(float x, float y)
        {
            int i = ((int)(y * (size - 1)) * size + (int)(x * (size - 1))) * 4;
            return (px[i], px[i + 1], px[i + 2], px[i + 3]);
        }
        Assert.Equal(0, At(0, 0).A);
        Assert.Equal(0, At(1, 1).A);
        // The badge beside the bend, left of the lower arc: opaque orange.
        var badge = At(0.15f, 0.62f);
        Assert.True(badge.A == 255 && badge.R > 180 && badge.G is > 40 and < 160 && badge.B < 80, $"badge {badge}");
        // On the bend's lower arc, to the right: the dark road (its centre line is dashed only from 48 px).
        var road = At(0.5f + 0.16f + 0.04f, 0.66f);
        Assert.True(road.A == 255 && road.R < 90 && road.G < 90 && road.B < 90, $"road {road}");
    }

    [Fact]
    public void The_windows_icon_file_holds_every_package_size_as_png()
    {
        byte[] ico = GameIcon.Ico();
        Assert.Equal(0, BitConverter.ToUInt16(ico, 0));
        Assert.Equal(1, BitConverter.ToUInt16(ico, 2));
        int count = BitConverter.ToUInt16(ico, 4);
        Assert.Equal(GameIcon.PackageSizes.Length, count);
        for (int e = 0; e < count; e++)
        {
            int entry = 6 + 16 * e, size = GameIcon.PackageSizes[e];
            Assert.Equal(size % 256, ico[entry]);
            int length = BitConverter.ToInt32(ico, entry + 8), offset = BitConverter.ToInt32(ico, entry + 12);
            Assert.True(offset + length <= ico.Length);
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], ico[offset..(offset + 4)]);
            // The PNG's own header says the size the entry claims.
            Assert.Equal(size, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(ico.AsSpan(offset + 16)));
        }
    }
}
