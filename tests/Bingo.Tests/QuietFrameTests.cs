using Bingo.Commands;

namespace Bingo.Tests;

public sealed class QuietFrameTests
{
    // a count of bytes, not a timing: frames of an idle round in which nothing changes on screen make no garbage
    [Fact]
    public void QuietFramesOfAnIdleRound_AllocateNothing()
    {
        Product.Apply();
        var (quiet, busy) = FrameAllocations.Measure();
        Assert.True(quiet.Count > 3000, "an idle round has thousands of quiet frames, measured " + quiet.Count);
        Assert.NotEmpty(busy);
        Assert.Equal(0, quiet.Count(b => b > 0));
    }
}
