/*
 * Builds a complete PNG in memory from raw RGBA bytes: signature, IHDR, a single IDAT with the
 * whole compressed image, then IEND. Encode filters each row into one reused line buffer and
 * compresses it into a second stream, because a chunk's length comes before its data. WriteChunk
 * frames each part and takes its checksum from Crc, whose table is only read once built.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine;

/// <summary>
/// A screen's frame as a PNG, written for speed: every row "Up"-filtered (a window's rows mostly repeat the one
/// above) and deflated by the runtime's zlib at its fastest level. The window waits for it before it goes on or exits.
/// </summary>
public static class ScreenshotPng
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>RGBA rows, top row first, as a PNG file.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        var stride = width * 4;
        if (rgba.Length < (long)stride * height) throw new ArgumentException("fewer pixels than the size needs", nameof(rgba));

        using var file = new MemoryStream(stride * height / 4 + 1024);
        file.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        WriteChunk(file, "IHDR"u8, header);

        using var packed = new MemoryStream(stride * height / 4 + 64);
        // Must be disposed before packed is read: closing it writes the last compressed bytes and
        // the zlib checksum, and leaveOpen keeps packed usable.
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            var line = new byte[stride + 1];
            for (var y = 0; y < height; y++)
            {
                var row = rgba.Slice(y * stride, stride);
                if (y == 0)
                {
                    // The top row has none above it, so it is stored unfiltered (type 0).
                    line[0] = 0;
                    row.CopyTo(line.AsSpan(1));
                }
                else
                {
                    line[0] = 2;
                    var above = rgba.Slice((y - 1) * stride, stride);
                    // The cast wraps modulo 256: 3 under 5 is stored as 254, and a reader adding 5
                    // gets 3 back.
                    for (var i = 0; i < stride; i++) line[i + 1] = (byte)(row[i] - above[i]);
                }
                z.Write(line);
            }
        }
        // GetBuffer avoids a copy but may have spare capacity, hence the cut at Length.
        WriteChunk(file, "IDAT"u8, packed.GetBuffer().AsSpan(0, (int)packed.Length));
        WriteChunk(file, "IEND"u8, []);
        return file.ToArray();
    }

    private static void WriteChunk(Stream into, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        into.Write(word);
        into.Write(type);
        into.Write(data);
        // The checksum runs on from type into data, leaves out the length, and is inverted once at
        // the end.
        BinaryPrimitives.WriteUInt32BigEndian(word, ~Crc(Crc(0xFFFFFFFFu, type), data));
        into.Write(word);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            // For n = 128, seven shifts leave 1 and the eighth step gives 0xEDB88320.
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
