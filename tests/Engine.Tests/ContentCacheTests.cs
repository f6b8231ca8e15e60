/*
 * Checks that ContentCache gives back an entry when its key and version match and its bytes are
 * whole, and that PictureCache otherwise paints the picture again. Each test has its own temporary
 * folder: the constructor points the static ContentCache.Folder at it, and Dispose resets that
 * setting before deleting the folder. The picture tests go through Picture, whose painter counts
 * its runs in painted, so a count that stands still means the pixels came from the cache.
 */
using Engine;

namespace Engine.Tests;

public sealed class ContentCacheTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "content-cache-tests-" + Guid.NewGuid().ToString("N"));

    public ContentCacheTests() => ContentCache.Folder = folder;

    public void Dispose()
    {
        ContentCache.Folder = null;
        // Directory.Delete throws when the folder is missing, so a test that stored nothing needs
        // this check to end cleanly.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// The cast keeps the low eight bits: the bytes run 0, 7, 14 up to 252, then go on with 3 (37 *
    /// 7 = 259). A read that is off by a few bytes therefore compares unequal.
    /// </summary>
    private static readonly byte[] Payload = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray();

    private static byte[]? Read(string key, string version) =>
        ContentCache.Read(key, version, s => { var b = new byte[s.Length]; s.ReadExactly(b); return b; });

    private static void Write(string key, string version, byte[] payload) =>
        ContentCache.Write(key, version, payload.Length, s => s.Write(payload));

    private int painted;

    /// <summary>
    /// The red byte runs from 0 to 255 over the 256 pixels, so no two are alike and a misplaced one
    /// shows. Only the maker differs between calls.
    /// </summary>
    private Texture2D Picture(Type maker) => PictureCache.Make("test:disc", "disc", 16, 16, maker, pixels =>
    {
        painted++;
        for (var i = 0; i < pixels.Length; i++) pixels[i] = new Color32((byte)i, (byte)(i >> 8), 7, 255);
    });

    [Fact]
    public void AStoredEntry_IsReadBack_AndAPictureIsPaintedOnlyOnce()
    {
        Write("k", "v1", Payload);
        Assert.Equal(Payload, Read("k", "v1"));

        var first = Picture(typeof(ContentCacheTests));
        var second = Picture(typeof(ContentCacheTests));
        Assert.Equal(1, painted);
        Assert.Equal(first.GetPixels32(), second.GetPixels32());
    }

    [Fact]
    public void AnEntryOfAnotherVersion_IsMadeAgain_AndReplaced()
    {
        Write("k", "v1", Payload);
        Assert.Null(Read("k", "v2"));

        Picture(typeof(ContentCacheTests));
        // another maker's build is another version: the picture is painted again and stored over the old one
        Picture(typeof(ContentCache));
        Picture(typeof(ContentCache));
        Assert.Equal(2, painted);
    }

    public static TheoryData<string> Damages => new() { "flip a payload byte", "flip the hash", "cut short", "one byte more", "empty", "not ours" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedFile_IsNeverTrusted_AndIsMadeAgain(string damage)
    {
        var good = Picture(typeof(ContentCacheTests)).GetPixels32().ToArray();
        // PictureCache files a picture under its size and key, so this string must change along
        // with the arguments in Picture.
        var path = ContentCache.PathOf("picture:16x16:test:disc")!;
        var bytes = File.ReadAllBytes(path);
        // The hash closes the file, so the last byte is part of it. The default arm serves "not
        // ours", and would also silently take a name added to Damages without an arm.
        bytes = damage switch
        {
            "flip a payload byte" => Flip(bytes, bytes.Length / 2),
            "flip the hash" => Flip(bytes, bytes.Length - 1),
            "cut short" => bytes[..^10],
            "one byte more" => [.. bytes, 0],
            "empty" => [],
            _ => "this is some other file"u8.ToArray(),
        };
        File.WriteAllBytes(path, bytes);

        var again = Picture(typeof(ContentCacheTests));
        Assert.Equal(2, painted);
        Assert.Equal(good, again.GetPixels32());
        // what was painted again was stored again, whole
        Picture(typeof(ContentCacheTests));
        Assert.Equal(2, painted);

        static byte[] Flip(byte[] b, int at) { b[at] ^= 0x40; return b; }
    }

    [Fact]
    public void WritersAndReadersAtOnce_SeeNoEntryOrAWholeOne()
    {
        // Adding n to each byte makes the four payloads differ at every position, so an entry
        // mixed from two writers equals none of them.
        var payloads = Enumerable.Range(0, 4).Select(n => Payload.Select(b => (byte)(b + n)).ToArray()).ToArray();
        var seen = new System.Collections.Concurrent.ConcurrentBag<byte[]?>();
        Parallel.For(0, 64, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            // Even turns write, cycling through the payloads (i = 10 gives 5 % 4 = 1); odd turns
            // read, and may get null before the first write lands.
            if (i % 2 == 0) Write("shared", "v1", payloads[i / 2 % payloads.Length]);
            else seen.Add(Read("shared", "v1"));
        });

        Assert.All(seen.Where(s => s != null), s => Assert.Contains(payloads, p => p.SequenceEqual(s!)));
        Assert.Contains(payloads, p => p.SequenceEqual(Read("shared", "v1")!));
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
    }

    [Fact]
    public void Clips_GoThroughTheCache_Exactly()
    {
        // float.Epsilon would be lost in rounding to 16-bit samples, so equality shows that the
        // floats are kept exactly. The stereo clip gets a sixth sample to fill its last pair.
        float[] samples = [0f, 0.5f, -1f, float.Epsilon, 0.3333333f];
        var clips = new[] { AudioClip.Create("a", samples, 1, 22050), AudioClip.Create("stereo", [.. samples, 1f], 2, 44100) };
        ContentCache.Write("clips", "v1", ClipPack.Length(clips), s => ClipPack.Write(s, clips));

        var back = ContentCache.Read("clips", "v1", s => ClipPack.Read(s, 2))!;
        Assert.Equal(clips.Select(c => (c.name, c.channels, c.frequency)), back.Select(c => (c.name, c.channels, c.frequency)));
        Assert.Equal(clips.Select(c => c.samples), back.Select(c => c.samples));
        Assert.Null(ContentCache.Read("clips", "v1", s => ClipPack.Read(s, 3)));
    }

    [Theory]
    [InlineData("kept", 1)]
    [InlineData("damaged", 2)]
    [InlineData("missing", 2)]
    public void LetGoPixels_AreMadeAgainExactly_WhenNextRead(string entry, int paintings)
    {
        var picture = Picture(typeof(ContentCacheTests));
        var made = picture.GetPixels32().ToArray();
        var again = Picture(typeof(ContentCacheTests));
        Assert.True(again.ReleasePixels());
        Assert.False(again.HasPixels);
        var file = ContentCache.PathOf("picture:16x16:test:disc")!;
        // The file is spoiled only after the release, so the next read of Pixels must cope with
        // it: a kept entry is loaded, a shortened or missing one costs a second painting.
        if (entry == "damaged") File.WriteAllBytes(file, File.ReadAllBytes(file)[..^1]);
        else if (entry == "missing") File.Delete(file);

        Assert.Equal(made, again.Pixels.ToArray());
        Assert.Equal(paintings, painted);
    }

    [Fact]
    public void WrittenPixels_AreNeverLetGo()
    {
        var picture = Picture(typeof(ContentCacheTests));
        picture.SetPixel(3, 3, Color.red);
        Assert.False(picture.ReleasePixels());
        Assert.Equal(new Color32(255, 0, 0, 255), picture.Pixels[3 * 16 + 3]);
    }

    [Fact]
    public void ADamagedPictureEntry_IsPaintedFromClearPixels()
    {
        // an entry read to its end and then refused for its hash must not show through what the painting leaves clear
        var version = ContentCache.VersionOf(typeof(ContentCacheTests));
        var full = Enumerable.Repeat(new Color32(9, 9, 9, 9), 16 * 16).ToArray();
        // Key and version must equal those PictureCache uses for the Make call below; otherwise
        // the lookup would merely miss and the damaged entry would not be tried.
        ContentCache.Write("picture:16x16:test:half", version, full.Length * 4L, f => f.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(full.AsSpan())));
        var file = ContentCache.PathOf("picture:16x16:test:half")!;
        var bytes = File.ReadAllBytes(file);
        bytes[^1] ^= 1;
        File.WriteAllBytes(file, bytes);

        var picture = PictureCache.Make("test:half", "half", 16, 16, typeof(ContentCacheTests), pixels =>
        {
            for (var i = 0; i < pixels.Length / 2; i++) pixels[i] = new Color32(1, 2, 3, 255);
        });
        Assert.All(picture.Pixels[(16 * 8)..].ToArray(), p => Assert.Equal(default, p));
    }
}
