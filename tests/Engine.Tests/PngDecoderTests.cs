/*
 * Checks PngDecoder against pictures from PngEncoder and against PNG files put together by hand.
 * File lays out signature, header, optional palette and transparency, compressed rows and end
 * mark, handing every chunk to Chunk, which frames it with its length and a Crc. Because those
 * checksums are right, a file is refused for the fault the test put in and not for careless
 * framing. Flip then damages a finished file where a wrong checksum is wanted.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Engine;

namespace Engine.Tests;

public class PngDecoderTests
{
    /// <summary>
    /// The channels grow at different rates, so swapped channels or misplaced pixels show up. The
    /// last pixel of a 5 by 3 picture has i = 14 and becomes (98, 182, 4, 241).
    /// </summary>
    private static Color32[] Pattern(int w, int h) =>
        Enumerable.Range(0, w * h).Select(i => new Color32((byte)(i * 7), (byte)(i * 13), (byte)(i / 3), (byte)(255 - i))).ToArray();

    [Fact]
    public void WhatTheEncoderWritesReadsBackBottomRowFirst()
    {
        // Unequal sides, so that exchanging width and height would fail the size check.
        var pixels = Pattern(5, 3);
        var tex = PngDecoder.Decode(PngEncoder.Encode(5, 3, pixels), out var error);
        Assert.Null(error);
        Assert.Equal((5, 3), (tex!.width, tex.height));
        Assert.Equal(pixels, tex.GetPixels32());
    }

    /// <summary>A PNG with the given header fields and raw rows (filter bytes included), with correct checksums.</summary>
    private static byte[] File(int w, int h, byte colourType, byte[] raw, byte[]? palette = null, byte[]? trns = null, byte interlace = 0, byte depth = 8)
    {
        using var m = new MemoryStream();
        m.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        // Width fills bytes 0 to 3 and height 4 to 7, big-endian. Bytes 10 and 11, compression and
        // filter method, stay 0, the one value PNG defines for them.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, w);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), h);
        header[8] = depth; header[9] = colourType; header[12] = interlace;
        Chunk(m, "IHDR", header);
        // PNG wants the palette before its transparency, and both before the picture data.
        if (palette != null) Chunk(m, "PLTE", palette);
        if (trns != null) Chunk(m, "tRNS", trns);
        using (var z = new MemoryStream())
        {
            // Closing the zlib stream writes its last block and checksum, so it must end before z
            // is read. The argument true keeps z open past that.
            using (var zl = new ZLibStream(z, CompressionLevel.Optimal, true)) zl.Write(raw);
            Chunk(m, "IDAT", z.ToArray());
        }
        Chunk(m, "IEND", []);
        return m.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        // The length counts the data alone, while the checksum further down also covers the four
        // type letters.
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        var body = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(body);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(body));
        s.Write(word);
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked out bit by bit from the low end, with the register inverted
    /// at the start and at the finish.
    /// </summary>
    private static uint Crc(byte[] data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        return crc ^ 0xFFFFFFFFu;
    }

    [Fact]
    public void GreyRgbAndPaletteColoursRead()
    {
        // Every row opens with a filter byte, here 0 for none, so two grey pixels take three
        // bytes.
        var grey = PngDecoder.Decode(File(2, 1, 0, [0, 10, 200]), out _)!;
        Assert.Equal(new Color32(10, 10, 10, 255), grey.GetPixels32()[0]);
        var rgb = PngDecoder.Decode(File(1, 1, 2, [0, 1, 2, 3]), out _)!;
        Assert.Equal(new Color32(1, 2, 3, 255), rgb.GetPixels32()[0]);
        // The transparency list has one entry: palette colour 0 becomes clear, and colour 1, past
        // the end of the list, stays opaque.
        var indexed = PngDecoder.Decode(File(2, 1, 3, [0, 1, 0], palette: [9, 9, 9, 40, 50, 60], trns: [0]), out _)!;
        Assert.Equal([new Color32(40, 50, 60, 255), new Color32(9, 9, 9, 0)], indexed.GetPixels32());
    }

    [Fact]
    public void SixteenBitInterlacedAndOutOfPalettePicturesRead()
    {
        // 16 bits a sample read down to their high byte
        var deep = PngDecoder.Decode(File(1, 1, 2, [0, 0x12, 0x34, 0x56, 0x78, 0x9A, 0xBC], depth: 16), out var error)!;
        Assert.Null(error);
        Assert.Equal(new Color32(0x12, 0x56, 0x9A, 255), deep.GetPixels32()[0]);
        // a single pixel is all of the first of the seven interlaced passes
        var interlaced = PngDecoder.Decode(File(1, 1, 6, [0, 1, 2, 3, 4], interlace: 1), out error)!;
        Assert.Null(error);
        Assert.Equal(new Color32(1, 2, 3, 4), interlaced.GetPixels32()[0]);
        // an index past the palette reads as no colour at all
        var indexed = PngDecoder.Decode(File(1, 1, 3, [0, 5], palette: [1, 2, 3]), out error)!;
        Assert.Null(error);
        Assert.Equal(new Color32(0, 0, 0, 0), indexed.GetPixels32()[0]);
    }

    [Theory]
    [InlineData("text")]
    [InlineData("truncated")]
    [InlineData("checksum")]
    [InlineData("interlaced, short")]
    [InlineData("huge")]
    [InlineData("short data")]
    [InlineData("bad filter")]
    [InlineData("jpeg")]
    [InlineData("empty")]
    public void AnythingElseGivesAnErrorAndNoPicture(string kind)
    {
        // Two rows of 9 bytes: one filter byte and two pixels of four channels.
        var good = File(2, 2, 6, new byte[2 * 9]);
        // Byte 20 lies in the header's height, so flipping it breaks that chunk's checksum. The
        // interlaced 2 by 2 picture needs 5 + 5 + 9 = 19 bytes over its three non-empty passes and
        // gets 18. The 4 by 4 one needs 4 * 17 = 68 and gets 10. Filter 9 is outside PNG's 0 to 4.
        byte[] file = kind switch
        {
            "text" => "<html>not a picture</html>"u8.ToArray(),
            "truncated" => good[..40],
            "checksum" => Flip(good, 20),
            "interlaced, short" => File(2, 2, 6, new byte[18], interlace: 1),
            "huge" => File(100_000, 100_000, 6, [0]),
            "short data" => File(4, 4, 6, new byte[10]),
            "bad filter" => File(1, 1, 2, [9, 1, 2, 3]),
            // the library reads other formats too; a picture here must be a PNG
            "jpeg" => [0xFF, 0xD8, 0xFF, 0xE0, 0, 16, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0],
            _ => [],
        };
        Assert.Null(PngDecoder.Decode(file, out var error, maxPixels: 1 << 20));
        Assert.False(string.IsNullOrEmpty(error));
    }

    private static byte[] Flip(byte[] data, int at)
    {
        var copy = data.ToArray();
        copy[at] ^= 0xFF;
        return copy;
    }
}
