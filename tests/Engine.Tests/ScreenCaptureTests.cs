/*
 * Checks reading the screen into textures, writing those as PNG, and the copy buffer. A fake
 * window serves as the screen reader: its pixels encode their own position and the frame number,
 * so an expected colour can be worked out by hand. Reader, Clipboard and the log event are static,
 * so tests install what they need and Dispose takes it away again. Without a reader or clipboard,
 * the same calls show the headless behaviour.
 */
using System.Buffers.Binary;
using System.Collections;
using System.IO.Compression;
using Engine;

namespace Engine.Tests;

public sealed class ScreenCaptureTests : IDisposable
{
    /// <summary>
    /// Has the same 6 x 4 size as the fake window, so a capture sized from Screen covers the whole
    /// frame.
    /// </summary>
    private readonly HeadlessHost host = new(width: 6, height: 4);
    private readonly FakeWindow window = new(6, 4);
    private readonly List<string> log = new();

    public ScreenCaptureTests()
    {
        Debug.MessageLogged += OnLog;
    }

    public void Dispose()
    {
        Debug.MessageLogged -= OnLog;
        ScreenCapture.Reader = null;
        GUIUtility.Clipboard = null;
        host.Dispose();
    }

    private void OnLog(LogType type, string line) => log.Add(line);

    /// <summary>A window whose frame is "drawn" in the draw step: every pixel carries the frame number in blue.</summary>
    private sealed class FakeWindow : IScreenReader
    {
        public readonly int width, height;
        public Color32[] frame;
        public int Reads;

        public FakeWindow(int width, int height)
        {
            this.width = width;
            this.height = height;
            frame = new Color32[width * height];
        }

        /// <summary>
        /// Red is x * 40 and green is y * 60, so pixel (5, 3) becomes (200, 180). At 6 x 4 both
        /// stay within a byte; from x = 7 or y = 5 the casts would wrap and positions would stop
        /// being distinct. Alpha is 90 rather than 255, so a test can tell whether it was kept or
        /// made opaque.
        /// </summary>
        public void Draw(byte number)
        {
            for (var y = 0; y < height; y++)
                for (var x = 0; x < width; x++)
                    frame[y * width + x] = new Color32((byte)(x * 40), (byte)(y * 60), number, 90);
        }

        public Color32[]? ReadScreen(out int w, out int h)
        {
            Reads++;
            (w, h) = (width, height);
            // Hands out a copy, so a later Draw cannot change pixels that a caller already holds.
            return (Color32[])frame.Clone();
        }
    }

    private sealed class Capturer : MonoBehaviour
    {
        public Texture2D? picture;

        public IEnumerator CaptureAtEndOfFrame()
        {
            // Reading before this point would fetch the previous frame, because drawing comes
            // later in the step than the start of the routine.
            yield return new WaitForEndOfFrame();
            picture = new Texture2D(Screen.width, Screen.height, TextureFormat.RGB24, false);
            picture.ReadPixels(new Rect(0, 0, Screen.width, Screen.height), 0, 0);
        }
    }

    [Fact]
    public void ARoutineWaitingForTheEndOfTheFrame_ReadsTheFrameJustDrawn_Opaque()
    {
        ScreenCapture.Reader = window;
        byte drawn = 0;
        // Numbers each drawn frame, so the blue channel tells which frame a capture came from.
        World.Drawing += () => window.Draw(++drawn);
        var capturer = new GameObject("Capturer").AddComponent<Capturer>();
        host.Step();
        capturer.StartCoroutine(capturer.CaptureAtEndOfFrame());
        host.Step();

        var picture = capturer.picture!;
        Assert.Equal(2, drawn);
        // Index 3 * 6 + 5 is the last pixel, (5, 3). Blue 2 means the frame drawn in this very
        // step, where a stale read would give 1. Alpha 255 shows that the window's 90 is dropped
        // for an RGB24 picture.
        Assert.Equal(new Color32(200, 180, 2, 255), picture.GetPixels32()[3 * 6 + 5]);
        Assert.All(picture.GetPixels32(), p => Assert.Equal((2, 255), (p.b, p.a)));
    }

    [Fact]
    public void ReadPixels_PlacesTheRectangleAtTheOffset_AndCutsWhatFallsOutside()
    {
        ScreenCapture.Reader = window;
        window.Draw(7);
        var picture = new Texture2D(3, 3);
        picture.Fill(Color.white);

        // A source pixel lands at its position minus (4, 2) plus (1, 1). The rectangle asks for 4
        // x 4 pixels, but only columns 4 and 5 and rows 2 and 3 exist on the screen.
        picture.ReadPixels(new Rect(4, 2, 4, 4), 1, 1);

        var p = picture.GetPixels32();
        // screen (4, 2) and (5, 2) land on (1, 1) and (2, 1); (4, 3) on (1, 2); the rest of the source is off the screen or the picture
        Assert.Equal(new Color32(160, 120, 7, 90), p[1 * 3 + 1]);
        Assert.Equal(new Color32(200, 120, 7, 90), p[1 * 3 + 2]);
        Assert.Equal(new Color32(160, 180, 7, 90), p[2 * 3 + 1]);
        Color32 white = Color.white;
        // Indices 0 to 2 are the row y = 0 and index 3 is (0, 1). All lie before the offset, so
        // they keep the white fill.
        Assert.Equal([white, white, white, white], new[] { p[0], p[1], p[2], p[3] });
    }

    [Fact]
    public void WithoutADrawingHost_ThePictureStays_AndOneLineSaysWhy()
    {
        var picture = new Texture2D(6, 4, TextureFormat.RGB24, false);

        // No reader is installed here, so the call must leave the picture alone and log one line
        // rather than throw.
        picture.ReadPixels(new Rect(0, 0, 6, 4), 0, 0);

        Assert.All(picture.GetPixels32(), p => Assert.Equal(new Color32(0, 0, 0, 255), p));
        Assert.Single(log, l => l.Contains("no drawn screen", StringComparison.Ordinal));
    }

    [Fact]
    public void AnRgbPicture_IsWrittenAsA24BitPng_ThatReadsBackAsDrawn()
    {
        ScreenCapture.Reader = window;
        window.Draw(33);
        var picture = new Texture2D(6, 4, TextureFormat.RGB24, false);
        picture.ReadPixels(new Rect(0, 0, 6, 4), 0, 0);

        var png = picture.EncodeToPNG();

        // The index skips the 8-byte signature, the chunk's length and type (8), then width,
        // height and bit depth (4 + 4 + 1).
        Assert.Equal(2, png[8 + 8 + 9]); // IHDR colour type: truecolour without alpha
        // Three bytes for each of 6 pixels plus the filter byte that starts every PNG row: 19. An
        // alpha channel would make it 25.
        Assert.Equal(6 * 3 + 1, RowBytes(png, 4));
        var back = PngDecoder.Decode(png, out var error);
        Assert.Null(error);
        // Colours must survive the round trip, with alpha 255 in place of the window's 90.
        Assert.Equal(window.frame.Select(c => new Color32(c.r, c.g, c.b, 255)), back!.GetPixels32());
    }

    [Fact]
    public void AnRgbaPicture_KeepsItsAlpha()
    {
        var picture = new Texture2D(2, 1);
        picture.SetPixels32([new Color32(1, 2, 3, 4), new Color32(5, 6, 7, 8)]);
        var png = picture.EncodeToPNG();
        // Colour type 6 is truecolour with alpha, which the default texture format needs to keep 4
        // and 8.
        Assert.Equal(6, png[8 + 8 + 9]);
        Assert.Equal(picture.GetPixels32(), PngDecoder.Decode(png, out _)!.GetPixels32());
    }

    /// <summary>
    /// Gets the unpacked bytes per row, filter byte included, by joining the IDAT chunks, inflating
    /// them and dividing by rows. The caller must pass the picture's real height, as the division
    /// drops any remainder.
    /// </summary>
    private static int RowBytes(byte[] png, int rows)
    {
        using var idat = new MemoryStream();
        for (var at = 8; at + 8 <= png.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            // Image data may be split over several IDAT chunks that form one zlib stream, so they
            // are joined before inflating.
            if (System.Text.Encoding.ASCII.GetString(png, at + 4, 4) == "IDAT") idat.Write(png, at + 8, length);
            // Each chunk adds 12 bytes to its data: length, type and checksum, 4 each. The 13-byte
            // IHDR thus moves the position from 8 to 33.
            at += 12 + length;
        }
        // Writing left the position at the end; without the rewind the inflater would find nothing
        // to read.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        return (int)raw.Length / rows;
    }

    private sealed class FakeClipboard : IClipboard
    {
        public string? Text;
        public string? GetText() => Text;
        public void SetText(string text) => Text = text;
    }

    [Fact]
    public void TheCopyBuffer_IsKeptInMemoryHeadless_AndGoesThroughTheHostsClipboard()
    {
        // With no clipboard installed the buffer starts as an empty string, not null, and lives in
        // memory.
        Assert.Equal("", GUIUtility.systemCopyBuffer);
        GUIUtility.systemCopyBuffer = "first";
        Assert.Equal("first", GUIUtility.systemCopyBuffer);

        var clipboard = new FakeClipboard();
        GUIUtility.Clipboard = clipboard;
        GUIUtility.systemCopyBuffer = "second 💖";
        Assert.Equal("second 💖", clipboard.Text);
        // another program copied something
        clipboard.Text = "elsewhere";
        Assert.Equal("elsewhere", GUIUtility.systemCopyBuffer);
        // a clipboard that holds no text answers what was copied here last
        clipboard.Text = null;
        // Falls back to the last text set through systemCopyBuffer, not to "elsewhere", which was
        // only ever read.
        Assert.Equal("second 💖", GUIUtility.systemCopyBuffer);
        // Setting null reaches the clipboard as an empty string.
        GUIUtility.systemCopyBuffer = null!;
        Assert.Equal("", clipboard.Text);
    }

    [Fact]
    public void ANewWorld_StartsWithAnEmptyCopyBuffer()
    {
        GUIUtility.systemCopyBuffer = "left over";
        // The text is held in static state, so the reset has to clear it or it would leak into the
        // next world.
        World.Reset();
        Assert.Equal("", GUIUtility.systemCopyBuffer);
    }
}
