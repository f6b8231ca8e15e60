/*
 * Tests the program from its command line. Bad arguments are passed to Program.Main inside the
 * test process, while the window test starts the built Bingo.dll as a process of its own, points
 * it at a testbed's server, and then judges the exit code, the screenshot and the log file it
 * leaves behind. The window test is skipped where no display is announced.
 */
using System.Diagnostics;

namespace Bingo.Tests.Content;

public sealed class ContentVerbArgumentTests
{
    [Theory]
    [InlineData("content", "--content-server", "ftp://example.com/")]
    [InlineData("content", "--timeout", "0")]
    [InlineData("content", "--store", "Nowhere")]
    [InlineData("serve", "--port", "70000")]
    [InlineData("--content-server", "not an address")]
    public void BadArgumentsAreRefusedWithExitCodeTwo(params string[] args)
    {
        // Console.Error belongs to the whole process, so it is put back in the finally even when
        // the assertion throws.
        var saved = Console.Error;
        var errors = new StringWriter();
        Console.SetError(errors);
        try { Assert.Equal(2, Program.Main(args)); }
        finally { Console.SetError(saved); }
        Assert.NotEqual("", errors.ToString().Trim());
    }

    private static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    [SkippableTheory]
    [InlineData("newsScene")]
    [InlineData("moreGamesScene")]
    public async Task TheWindowDrawsTheContentScreensFromTheServer(string scene)
    {
        Skip.If(!HasDisplay, "needs a display (DISPLAY or WAYLAND_DISPLAY); run under xvfb-run");
        await using var bed = new ContentTestbed();
        var address = await bed.StartServer();
        var png = Path.Combine(bed.Root, scene + ".png");
        // Prefers the dotnet host that runs the tests, when the variable names an existing file;
        // otherwise the one found on the path.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : "dotnet")
        {
            WorkingDirectory = AppContext.BaseDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Bingo.dll"), "--content-server", address, "--open-scene", scene, "--screenshot", png, "--frames", "90", "--fixed-step" })
            start.ArgumentList.Add(a);
        start.Environment["BINGO_DATA_DIR"] = bed.DataRoot;
        using var process = Process.Start(start)!;
        // Both streams are read before waiting: a child that fills an unread pipe would block and
        // never exit.
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the game did not exit:\n" + await errors);
        }
        Assert.True(process.ExitCode == 0, await errors + await output);
        var image = Png.Decode(await File.ReadAllBytesAsync(png));
        // The mask drops the lowest byte, so 0x102030FF and 0x10203080 count as one colour,
        // 0x10203000.
        var colours = image.pixels.Select(p => p & 0xFFFFFF00u).Distinct().Count();
        Assert.True(colours >= 64, $"only {colours} colours: the screen looks empty");
        // the game's own log names the content it drew from the server
        var log = await File.ReadAllTextAsync(Path.Combine(bed.DataRoot, "data", "log.txt"));
        Assert.Contains("status: Success", log, StringComparison.Ordinal);
        Assert.DoesNotContain("keeping the defaults", log, StringComparison.Ordinal);
    }
}
