using Heartstrings.Packager;

namespace Heartstrings.Packaging.Tests;

public class IconTests
{
    [Fact]
    public void The_committed_icons_are_what_the_generator_draws()
    {
        // A changed drawing that was not written out again (packager icon) shows up here.
        var png = Png.Decode(File.ReadAllBytes(Path.Combine(Repo.Root, IconFiles.WindowPng)));
        Assert.Equal((IconFiles.PngSize, IconFiles.PngSize), (png.Width, png.Height));
        Assert.Equal(IconArt.Render(IconFiles.PngSize), png.Rgba);

        var ico = Ico.Decode(File.ReadAllBytes(Path.Combine(Repo.Root, IconFiles.WindowsIco)));
        Assert.Equal(IconFiles.IcoSizes, ico.Select(i => i.Size));
        foreach (var (size, rgba) in ico) Assert.True(IconArt.Render(size).AsSpan().SequenceEqual(rgba), $"{size} x {size} differs");
    }

    [Theory]
    [InlineData(16)]
    [InlineData(256)]
    public void The_icon_is_a_rounded_tile_with_the_heart_in_the_middle(int size)
    {
        var rgba = IconArt.Render(size);
        (byte R, byte G, byte B, byte A) At(float u, float v)
        {
            int i = ((int)(v * size) * size + (int)(u * size)) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
        }
        Assert.Equal(0, At(0, 0).A); // rounded corners stay clear
        var heart = At(0.5f, 0.5f);
        Assert.True(heart.A == 255 && heart.R > 180 && heart.G < 100 && heart.B < 120, $"centre is {heart}");
        var sky = At(0.5f, 0.08f);
        Assert.True(sky.A == 255 && sky.B > sky.R, $"sky is {sky}");
    }

    [Fact]
    public void Ico_keeps_small_sizes_as_bitmaps_with_a_transparency_mask()
    {
        // Two sizes and a see-through pixel in the top-left corner: the bitmap must store rows bottom-up.
        var small = new byte[16 * 16 * 4];
        for (int i = 4; i < small.Length; i += 4) (small[i], small[i + 1], small[i + 2], small[i + 3]) = (200, 10, 20, 255);
        var big = IconArt.Render(256);
        var bytes = Ico.Encode([(16, small), (256, big)]);

        var back = Ico.Decode(bytes);
        Assert.Equal(small, back[0].Rgba);
        Assert.Equal(big, back[1].Rgba);
        int at = BitConverter.ToInt32(bytes, 6 + 12);
        Assert.Equal(40, BitConverter.ToInt32(bytes, at)); // a DIB header, not a PNG
        Assert.Equal(32, BitConverter.ToInt32(bytes, at + 8)); // twice the height: colour rows, then the mask
        int maskRowTop = at + 40 + 16 * 16 * 4 + 15 * 4; // the mask is bottom-up too
        Assert.Equal(0x80, bytes[maskRowTop]);
    }
}
