/*
 * Checks how WindowShape turns the --size and --safe-area texts into numbers, and that the program
 * refuses bad ones. The parsing tests call its static methods directly and look at the result and
 * the error text. The last two go through the commands: one starts the game as a child process,
 * the other runs SimulateCommand inside this process, and both expect exit code 2 with the option
 * named in the error output.
 */
using Engine;

namespace Bingo.Tests;

/// <summary>The window's size and safe area as the command line gives them.</summary>
public sealed class WindowShapeTests
{
    [Theory]
    [InlineData("1280x720", 1280, 720)]
    [InlineData("720X1280", 720, 1280)]
    [InlineData(" 2560×1080 ", 2560, 1080)]
    [InlineData("64x16384", 64, 16384)]
    public void ASizeIsWidthByHeight(string text, int width, int height)
    {
        Assert.True(WindowShape.TryParseSize(text, out var w, out var h, out var error), error);
        Assert.Equal((width, height), (w, h));
    }

    /// <summary>
    /// Both sides are whole numbers within limits: 63 is refused where 64 passes above, and 99999
    /// where 16384 passes.
    /// </summary>
    [Theory]
    [InlineData("1280")]
    [InlineData("1280x")]
    [InlineData("x720")]
    [InlineData("1280x720x2")]
    [InlineData("-1280x720")]
    [InlineData("1280.5x720")]
    [InlineData("63x720")]
    [InlineData("1280x99999")]
    [InlineData("")]
    [InlineData(null)]
    public void OtherTextIsNoSize(string? text)
    {
        Assert.False(WindowShape.TryParseSize(text, out _, out _, out var error));
        Assert.StartsWith("--size", error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("0,90,0,40", 0, 90, 0, 40)]
    [InlineData(" 12, 0 ,8 ,0", 12, 0, 8, 0)]
    public void ASafeAreaIsFourInsets(string text, int l, int t, int r, int b)
    {
        Assert.True(WindowShape.TryParseSafeArea(text, out var insets, out _));
        Assert.Equal(new SafeInsets(l, t, r, b), insets);
    }

    [Theory]
    [InlineData("0,90,0")]
    [InlineData("0,90,0,40,1")]
    [InlineData("0,-90,0,40")]
    [InlineData("a,b,c,d")]
    [InlineData("")]
    public void OtherTextIsNoSafeArea(string text) => Assert.False(WindowShape.TryParseSafeArea(text, out _, out _));

    /// <summary>
    /// The two insets of an axis may take at most half of it: of 1280, 300 + 340 leaves exactly 640
    /// and passes, 300 + 341 leaves 639 and fails.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0, 40, true)]
    [InlineData(300, 0, 340, 0, true)]
    [InlineData(300, 0, 341, 0, false)]
    [InlineData(0, 700, 0, 700, false)]
    public void InsetsMustLeaveHalfTheWindow(int l, int t, int r, int b, bool room) =>
        Assert.Equal(room, WindowShape.LeavesRoom(new SafeInsets(l, t, r, b), 1280, 1280));

    /// <summary>
    /// In the third case both options parse and only the combination fails: 400 off the top of a
    /// 640 window leaves 240, less than half.
    /// </summary>
    [Theory]
    [InlineData("--size", "12x")]
    [InlineData("--safe-area", "0,0")]
    [InlineData("--size", "640x640", "--safe-area", "0,400,0,0")]
    public void TheWindowRefusesABadShapeBeforeItOpens(params string[] args)
    {
        using var temp = new TempDir();
        var run = ProgramRunner.Run(args, temp.Path, TimeSpan.FromSeconds(60), keepDisplay: false);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("bingo: --", run.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public void SimulateRefusesABadShape()
    {
        var errors = new StringWriter();
        Assert.Equal(2, Commands.SimulateCommand.Run(1, 1, [], "idle", new StringWriter(), errors, size: "wide"));
        Assert.Contains("--size", errors.ToString(), StringComparison.Ordinal);
    }
}
