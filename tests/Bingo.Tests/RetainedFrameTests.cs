using Engine;
using Engine.RaylibHost;

namespace Bingo.Tests;

/// <summary>
/// The retained window keeps a frame's first draws in a picture of their own: used only while they stay the
/// same, made of the draws that usually stay, and made again seldom unless the frame is drawn whole anyway.
/// </summary>
public class RetainedFrameTests
{
    private const int Settle = 8;
    private const int Draws = 40;

    private static UnderLayer Settled(int prefix)
    {
        var layer = new UnderLayer();
        for (var i = 0; i < Settle - 1; i++) Assert.Equal(0, layer.Next(prefix, wholeFrame: false, Draws));
        Assert.Equal(prefix, layer.Next(prefix, wholeFrame: false, Draws));
        return layer;
    }

    [Fact]
    public void APictureIsMadeOnceTheLeadingDrawsHaveSettledAndUsedWhileTheyStay()
    {
        var layer = Settled(5);
        Assert.Equal(5, layer.Count);
        for (var i = 0; i < 20; i++) Assert.Equal(0, layer.Next(5 + i % 3, wholeFrame: false, Draws));
        Assert.Equal(5, layer.Count);
    }

    [Theory]
    // a partial frame that changed a held draw waits before the picture is made again
    [InlineData(false, 0)]
    // a frame drawn whole anyway makes it again at once, of the draws that usually stay
    [InlineData(true, 5)]
    public void AChangedLeadingDrawDropsThePicture(bool wholeFrame, int made)
    {
        var layer = Settled(5);
        Assert.Equal(made, layer.Next(3, wholeFrame, Draws));
        Assert.Equal(made, layer.Count);
    }

    [Fact]
    public void AFrameWithFewerDrawsThanUsuallyStayMakesThePictureOfWhatItHas()
    {
        var layer = Settled(30);
        // a new screen, drawn whole, has only 12 draws, the first 10 of them as the last frame's
        Assert.Equal(12, layer.Next(10, wholeFrame: true, draws: 12));
        Assert.Equal(12, layer.Count);
    }

    [Fact]
    public void ADrawThatChangesNowAndThenCostsOnePictureEachTime()
    {
        var layer = Settled(9);
        // right after a picture was made, a tick waits a few frames for the next one
        Assert.Equal(0, layer.Next(4, wholeFrame: false, Draws));
        for (var i = 1; i < Settle; i++) Assert.Equal(i == Settle - 1 ? 9 : 0, layer.Next(9, wholeFrame: false, Draws));
        for (var tick = 0; tick < 3; tick++)
        {
            for (var i = 0; i < 20; i++) Assert.Equal(0, layer.Next(9, wholeFrame: false, Draws));
            // the picture is made again on the tick itself, of all nine draws that usually stay
            Assert.Equal(9, layer.Next(4, wholeFrame: false, Draws));
        }
        Assert.Equal(9, layer.Count);
    }

    [Fact]
    public void ADrawThatChangesOnMostFramesStaysAboveThePicture()
    {
        var layer = new UnderLayer();
        var made = new List<int>();
        for (var i = 0; i < 40; i++)
        {
            var n = layer.Next(i % 2 == 0 ? 3 : 9, wholeFrame: false, Draws);
            if (n > 0) made.Add(n);
        }
        Assert.Equal([3], made);
        Assert.Equal(3, layer.Count);
    }

    [Fact]
    public void ThePictureGrowsOnceMoreDrawsHaveStayedTheSame()
    {
        var layer = Settled(5);
        for (var i = 0; i < Settle - 1; i++) Assert.Equal(0, layer.Next(9, wholeFrame: false, Draws));
        Assert.Equal(5, layer.Count);
        Assert.Equal(9, layer.Next(9, wholeFrame: false, Draws));
        Assert.Equal(9, layer.Count);
    }

    [Fact]
    public void NoPictureOfNoDrawsAndNoneAfterItIsDropped()
    {
        var layer = new UnderLayer();
        for (var i = 0; i < 2 * Settle; i++) Assert.Equal(0, layer.Next(0, wholeFrame: true, Draws));
        layer = Settled(4);
        layer.Drop();
        Assert.Equal(0, layer.Count);
    }

    [Theory]
    [InlineData(new[] { 1, 2, 3 }, new[] { 1, 2, 3 }, 3)]
    [InlineData(new[] { 1, 2, 3 }, new[] { 1, 2, 4 }, 2)]
    [InlineData(new[] { 1, 2, 3 }, new[] { 9, 2, 3 }, 0)]
    [InlineData(new[] { 1, 2 }, new[] { 1, 2, 3 }, 2)]
    [InlineData(new int[0], new[] { 1 }, 0)]
    public void SamePrefixCountsTheLeadingDrawsBothFramesShare(int[] before, int[] now, int same)
    {
        Assert.Equal(same, DrawnFrame.SamePrefix(Frame(before), Frame(now)));
    }

    // each draw a quad whose place is its number
    private static DrawnFrame Frame(int[] draws)
    {
        var frame = new DrawnFrame();
        var screen = new PixelRect(0, 0, 100, 100);
        foreach (var d in draws)
        {
            Color32 white = Color.white;
            UIVertex[] quad =
            [
                new(new Vector2(d, 0), Vector2.zero, white), new(new Vector2(d + 5, 0), Vector2.zero, white), new(new Vector2(d + 5, 5), Vector2.zero, white),
            ];
            frame.AddTriangles(null, quad, RenderBlend.Alpha, screen, 100);
        }
        return frame;
    }
}
