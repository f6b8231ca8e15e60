/*
 * Runs the built game with --screenshot on a temporary folder and judges it by exit code, error
 * text, log file and decoded picture. The tests that need a display go through RunGame, which puts
 * the game's data in a data directory under that folder; those that start the game twice reuse it,
 * so the second start finds what the first wrote. Png.Decode turns a screenshot into comparable
 * pixels, and Png.EncodeFiltered makes input with all five row filters so that the decoder itself
 * can be checked without a display.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Bingo.Tests;

/// <summary>Starts the built game as a child process with a real window and reads back its screenshot.</summary>
public class WindowTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    [SkippableFact]
    public void ScreenshotShowsARenderedPortraitWindow()
    {
        Skip.If(!ProgramRunner.HasDisplay, "needs a display (DISPLAY or WAYLAND_DISPLAY); run under xvfb-run");
        using var temp = new TempDir();
        var png = Path.Combine(temp.Path, "shot.png");

        var run = RunGame(temp.Path, keepDisplay: true, "--screenshot", png, "--frames", "30");

        Assert.True(run.exitCode == 0, "the game exited with " + run.exitCode + ":\n" + run.errors);
        Assert.True(File.Exists(png), "no screenshot was written:\n" + run.errors);
        var image = Png.Decode(File.ReadAllBytes(png));
        Assert.True(image.height > image.width, $"the window should be portrait, got {image.width}x{image.height}");
        // a cleared window or a single panel has a handful of colours; drawn text and pictures have many
        var colours = image.pixels.Select(p => p & 0xFFFFFF00u).Distinct().Count();
        Assert.True(colours >= 32, $"only {colours} distinct colours: the frame looks blank");
        // what a desktop may lack (audio, speech, a vibrator) is one plain line at start, not a line each
        Assert.DoesNotContain("Audio - no audio device", run.errors);
        Assert.DoesNotContain("not found; number calls", run.errors);
        Assert.DoesNotContain("Vibrator failed", run.errors);
        Assert.True(run.errors.Split('\n').Count(l => l.Contains("running without", StringComparison.Ordinal)) <= 1, run.errors);
        // a window opened without --verbose keeps its debug lines in the log file
        Assert.True(run.errors.Length == 0, "the window wrote without --verbose:\n" + run.errors);
        // RunGame names temp/data as the data folder and the game keeps its log in a data folder
        // inside that, hence the doubled name. The check proves that the debug lines were written
        // and not merely dropped.
        Assert.Contains("ContentServices.Start()", File.ReadAllText(Path.Combine(temp.Path, "data", "data", "log.txt")));
    }

    [SkippableFact]
    public void ASecondStartDrawsTheSameFrameFromWhatTheFirstKept()
    {
        Skip.If(!ProgramRunner.HasDisplay, "needs a display (DISPLAY or WAYLAND_DISPLAY); run under xvfb-run");
        using var temp = new TempDir();
        var frames = new List<uint[]>();
        for (var start = 0; start < 2; start++)
        {
            var png = Path.Combine(temp.Path, "shot" + start + ".png");
            // One frame at a fixed size keeps the two pictures comparable; a later frame or
            // another window shape could differ for reasons that have nothing to do with the
            // cache.
            var run = RunGame(temp.Path, keepDisplay: true, "--screenshot", png, "--frames", "1", "--size", "360x640");
            Assert.True(run.exitCode == 0, "the game exited with " + run.exitCode + ":\n" + run.errors);
            frames.Add(Png.Decode(File.ReadAllBytes(png)).pixels);
        }
        // the first start made the font atlas, the sounds and the pictures; the second read them back
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(temp.Path, "data", "cache", "content"), "*.bin"));
        Assert.Equal(frames[0], frames[1]);
    }

    [SkippableTheory]
    [InlineData("cut short")]
    [InlineData("noise")]
    public void ADamagedStartUpProfile_DrawsTheSameFirstFrame_AndIsRecordedAgain(string damage)
    {
        Skip.If(!ProgramRunner.HasDisplay, "needs a display (DISPLAY or WAYLAND_DISPLAY); run under xvfb-run");
        using var temp = new TempDir();
        var profile = Path.Combine(temp.Path, "data", "cache", Platform.StartupJitProfile.FileName);
        var frames = new List<uint[]>();
        byte[]? damaged = null;
        // The first pass lets the game record a profile and then overwrites it. The second starts
        // on the damaged file and leaves at the break, so what is on disk afterwards is the game's
        // own work.
        for (var start = 0; start < 2; start++)
        {
            var png = Path.Combine(temp.Path, "shot" + start + ".png");
            var run = RunGame(temp.Path, keepDisplay: true, "--screenshot", png, "--frames", "1", "--size", "360x640");
            Assert.True(run.exitCode == 0, "the game exited with " + run.exitCode + ":\n" + run.errors);
            frames.Add(Png.Decode(File.ReadAllBytes(png)).pixels);
            Assert.True(File.Exists(profile), "the start recorded no profile in the cache folder");
            if (start > 0) break;
            var recorded = File.ReadAllBytes(profile);
            damaged = damage == "noise" ? Enumerable.Range(0, recorded.Length).Select(i => (byte)(i * 151 + 7)).ToArray() : recorded[..(recorded.Length / 3)];
            File.WriteAllBytes(profile, damaged);
        }
        Assert.Equal(frames[0], frames[1]);
        Assert.NotEqual(damaged, File.ReadAllBytes(profile));
    }

    [SkippableTheory]
    [InlineData(null)]
    [InlineData(":4242")]   // a display that nothing serves: set, but gone
    public void WithoutAReachableDisplayTheGameSaysSoInOneLineAndExits2(string? display)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "display variables only decide this on Linux");
        using var temp = new TempDir();
        var png = Path.Combine(temp.Path, "shot.png");
        var environment = display == null ? null : new Dictionary<string, string> { ["DISPLAY"] = display };

        // Called directly and not through RunGame, because the single-line check needs the error
        // stream without the standard output joined to it.
        var run = ProgramRunner.Run(["--screenshot", png, "--frames", "5"], Path.Combine(temp.Path, "data"), Limit, keepDisplay: false, environment);

        Assert.Equal(2, run.ExitCode);
        var line = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("cannot open the game window", line);
        Assert.False(File.Exists(png));
        // the log went to the folder BINGO_DATA_DIR names, as it always has
        var log = Path.Combine(temp.Path, "data", "data", "log.txt");
        Assert.True(File.Exists(log), "no log at " + log);
        Assert.Contains("cannot open the game window", File.ReadAllText(log));
    }

    [Fact]
    public void PngReaderUndoesEveryRowFilter()
    {
        // rows filtered with None, Sub, Up, Average and Paeth, as other encoders write them
        const int w = 7, h = 5;
        // Five rows give one row per filter type, since EncodeFiltered uses row % 5. The bytes
        // below wrap at 256, so that neighbours jump and the filters meet overflow: index 10 gives
        // 370 + 22 = 392, stored as 136.
        var rgba = new byte[w * h * 4];
        for (var i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 37 + i / 5 * 11);
        var file = Png.EncodeFiltered(w, h, rgba);

        var image = Png.Decode(file);

        Assert.Equal((w, h), (image.width, image.height));
        for (var i = 0; i < w * h; i++)
            Assert.Equal(BinaryPrimitives.ReadUInt32BigEndian(rgba.AsSpan(i * 4)), image.pixels[i]);
    }

    /// <summary>
    /// Joins error and standard output into one text, so the checks for an absent message or for
    /// silence cover both streams.
    /// </summary>
    private static (int exitCode, string errors) RunGame(string tempDir, bool keepDisplay, params string[] args)
    {
        var run = ProgramRunner.Run(args, Path.Combine(tempDir, "data"), Limit, keepDisplay);
        return (run.ExitCode, run.Errors + run.Output);
    }
}

/// <summary>Just enough PNG for the tests: 8-bit RGB or RGBA, not interlaced; pixels as 0xRRGGBBAA, top row first.</summary>
internal static class Png
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    public static (int width, int height, uint[] pixels) Decode(byte[] file)
    {
        Assert.True(file.AsSpan(0, 8).SequenceEqual(Signature), "not a PNG file");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        for (var at = 8; at + 8 <= file.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            var data = file.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // Byte 8 is the bit depth and byte 12 the interlace method; the row arithmetic
                // below holds only for 8-bit samples in plain row order.
                Assert.Equal(8, data[8]);
                Assert.Equal(0, data[12]);
                channels = data[9] switch { 6 => 4, 2 => 3, _ => throw new NotSupportedException("colour type " + data[9]) };
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            // Twelve is length, type and checksum at four bytes each: a 13-byte IHDR at 8 puts the
            // next chunk at 33.
            at += 12 + length;
        }
        Assert.True(width > 0 && height > 0, "no image header");

        // The IDAT chunks form one zlib stream however they are split, so it is inflated only
        // after they are joined, and from the start.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var stride = width * channels;
        // A filter byte precedes each row: 7 by 5 RGBA pixels give (28 + 1) * 5 = 145 bytes.
        var raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);

        var rows = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var row = rows.AsSpan(y * stride, stride);
            // The row above must already be unfiltered, which is why rows are rebuilt from the top
            // down; the first row sees zeros above it.
            var up = y > 0 ? rows.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (var i = 0; i < stride; i++)
            {
                // a is the same channel of the pixel to the left, b of the one above, c of the one
                // above left; in a row's first pixel a and c are 0.
                int a = i >= channels ? row[i - channels] : 0, b = up[i], c = i >= channels ? up[i - channels] : 0;
                var predictor = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new NotSupportedException("filter " + filter),
                };
                // The cast keeps the sum modulo 256, as the filters require: 250 + 10 becomes 4.
                row[i] = (byte)(src[i] + predictor);
            }
        }

        var pixels = new uint[width * height];
        for (var i = 0; i < pixels.Length; i++)
        {
            var p = rows.AsSpan(i * channels);
            // RGB images get alpha 255. A red of 128 or more makes the int negative, and the cast
            // to uint keeps its bits.
            pixels[i] = (uint)(p[0] << 24 | p[1] << 16 | p[2] << 8 | (channels == 4 ? p[3] : 255));
        }
        return (width, height, pixels);
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For 50, 60, 50 the
    /// estimate is 60, the distances are 10, 0 and 10, and b is returned. Encoder and decoder must
    /// break ties alike, which sharing this method ensures.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>RGBA rows, top first, each row filtered with type row % 5; chunk checksums are left zero (the reader skips them).</summary>
    public static byte[] EncodeFiltered(int width, int height, byte[] rgba)
    {
        var stride = width * 4;
        var raw = new byte[(stride + 1) * height];
        for (var y = 0; y < height; y++)
        {
            var filter = y % 5;
            raw[y * (stride + 1)] = (byte)filter;
            for (var i = 0; i < stride; i++)
            {
                int x = rgba[y * stride + i];
                // Predictions come from the unfiltered input, the same values Decode has rebuilt
                // by the time it reaches this byte.
                int a = i >= 4 ? rgba[y * stride + i - 4] : 0, b = y > 0 ? rgba[(y - 1) * stride + i] : 0;
                var c = i >= 4 && y > 0 ? rgba[(y - 1) * stride + i - 4] : 0;
                var predictor = filter switch { 1 => a, 2 => b, 3 => (a + b) / 2, 4 => Paeth(a, b, c), _ => 0 };
                raw[y * (stride + 1) + 1 + i] = (byte)(x - predictor);
            }
        }
        using var file = new MemoryStream();
        file.Write(Signature);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; header[9] = 6;
        Chunk(file, "IHDR", header);
        using (var compressed = new MemoryStream())
        {
            // The zlib stream must be closed before ToArray, since closing writes its last bytes;
            // leaveOpen keeps the memory stream usable after that.
            using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
            Chunk(file, "IDAT", compressed.ToArray());
        }
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        s.Write(System.Text.Encoding.ASCII.GetBytes(type));
        s.Write(data);
        // The cleared word fills the checksum's place, so that Decode's step of 12 plus the length
        // lands on the next chunk.
        word.Clear();
        s.Write(word);
    }
}
