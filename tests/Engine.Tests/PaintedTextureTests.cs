/*
 * Checks that a texture given a painter runs it at the first access and not again, and that
 * Shapes.Painted maps its painter's coordinates to the right pixels.
 */
using Engine;

namespace Engine.Tests;

/// <summary>Painted pictures are painted when first read, with the pixels an eager painting gives.</summary>
public sealed class PaintedTextureTests
{
    [Fact]
    public void APaintingRunsOnceAtTheFirstRead_AndAWriteBeforeItLandsOnThePaintedPicture()
    {
        var calls = 0;
        var texture = new Texture2D(4, 2);
        texture.PaintOnFirstUse(pixels => { calls++; Array.Fill(pixels, new Color32(10, 20, 30, 255)); });
        Assert.Equal(0, calls);

        texture.SetPixel(1, 1, Color.white);

        // The write had to trigger the painting first; painted afterwards, the fill would have
        // covered the white pixel.
        Assert.Equal(1, calls);
        Assert.Equal(new Color32(10, 20, 30, 255), (Color32)texture.GetPixel(0, 0));
        Assert.Equal((Color32)Color.white, (Color32)texture.GetPixel(1, 1));
        _ = texture.EncodeToPNG();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void APaintedShapeReadsAsItsPainterSaysAtEveryPoint()
    {
        var sprite = Shapes.Painted("test:halves:" + Guid.NewGuid().ToString("N"), 8, (x, y, _) => x < 0 ? Color.red : new Color(0, 0, 1, y < 0 ? 0.5f : 1));
        var pixels = sprite.texture.GetPixels32();

        // Coordinates are centred on zero and row 0 has negative y: index 0 is left, 7 is lower
        // right, 63 upper right.
        Assert.Equal((Color32)Color.red, pixels[0]);
        Assert.Equal((Color32)new Color(0, 0, 1, 0.5f), pixels[7]);
        Assert.Equal((Color32)new Color(0, 0, 1, 1), pixels[7 * 8 + 7]);
        Assert.True(sprite.texture.version > 0, "the host uploads a painted picture like any other");
    }
}
