using Velmoran.Desktop.Rendering;

namespace Velmoran.Desktop.Tests;

/// <summary>Four-byte pixels read back from the picture become the photo's three-byte ones, and nothing past them is touched.</summary>
public sealed class RgbaToRgbTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(3, 0)]
    [InlineData(4, 0)]
    [InlineData(5, 0)]
    [InlineData(1079, 0)]     // a photo's row: one pixel short of the picture's width
    [InlineData(1079, 3)]     // the same row with the next row's first pixel right behind it
    [InlineData(1080, 1)]
    public void Every_pixel_keeps_its_colour_and_the_bytes_after_it_stay(int pixels, int tailPixels)
    {
        var rgba = new byte[pixels * 4];
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 31 + 7);
        var rgb = new byte[(pixels + tailPixels) * 3];
        Array.Fill(rgb, (byte)0xA5);

        RgbaToRgb.Convert(rgba, rgb.AsSpan(0, pixels * 3), pixels);

        for (int p = 0; p < pixels; p++)
            for (int c = 0; c < 3; c++)
                Assert.True(rgb[p * 3 + c] == rgba[p * 4 + c], $"pixel {p}, channel {c}");
        for (int i = pixels * 3; i < rgb.Length; i++) Assert.True(rgb[i] == 0xA5, $"byte {i} past the pixels was written");
    }

    [Fact]
    public void Buffers_shorter_than_the_pixels_are_refused()
    {
        Assert.Throws<ArgumentException>(() => RgbaToRgb.Convert(new byte[15], new byte[12], 4));
        Assert.Throws<ArgumentException>(() => RgbaToRgb.Convert(new byte[16], new byte[11], 4));
    }
}
