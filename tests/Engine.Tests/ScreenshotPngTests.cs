using Engine;

namespace Engine.Tests;

public class ScreenshotPngTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(5, 3)]
    [InlineData(37, 20)]
    [InlineData(300, 2)]
    public void AFrameReadsBackExactly(int width, int height)
    {
        // top row first, as the window reads its frame; rows that repeat and rows that do not
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i % 7 == 0 ? 255 - i / 5 : i * 31 / (1 + i % 4));
        var png = ScreenshotPng.Encode(width, height, rgba);
        var picture = PngDecoder.Decode(png, out var error);
        Assert.Null(error);
        Assert.Equal((width, height), (picture!.width, picture.height));
        var pixels = picture.GetPixels32();
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var at = (y * width + x) * 4;
                // the picture keeps its bottom row first
                Assert.Equal(new Color32(rgba[at], rgba[at + 1], rgba[at + 2], rgba[at + 3]), pixels[(height - 1 - y) * width + x]);
            }
    }

    [Fact]
    public void TooFewPixelsAreRefused() =>
        Assert.Throws<ArgumentException>(() => ScreenshotPng.Encode(4, 4, new byte[4 * 4 * 4 - 1]));
}
