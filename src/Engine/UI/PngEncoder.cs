using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine;

/// <summary>
/// Writes pixels (bottom row first) as a PNG file, with alpha or as 24-bit RGB. Each row is stored with the
/// "sub" filter and the rows are deflated by the runtime's native zlib, fast enough for a window's screenshot
/// to cost its frame little.
/// </summary>
public static class PngEncoder
{
    public static byte[] Encode(int width, int height, ReadOnlySpan<Color32> pixels) => Write(width, height, pixels, channels: 4);

    /// <summary>Colour type 2: red, green and blue only; the alpha of the pixels is dropped.</summary>
    public static byte[] EncodeRgb(int width, int height, ReadOnlySpan<Color32> pixels) => Write(width, height, pixels, channels: 3);

    /// <summary>Encodes RGBA rows already in top-to-bottom order.</summary>
    public static byte[] EncodeTopDown(int width, int height, ReadOnlySpan<byte> rgba) => WriteRows(width, height, rgba[..(width * height * 4)], 4);

    private static byte[] Write(int width, int height, ReadOnlySpan<Color32> pixels, int channels)
    {
        var rows = new byte[width * height * channels];
        var o = 0;
        for (var y = height - 1; y >= 0; y--)
            for (var x = 0; x < width; x++)
            {
                var c = pixels[y * width + x];
                rows[o++] = c.r; rows[o++] = c.g; rows[o++] = c.b;
                if (channels == 4) rows[o++] = c.a;
            }
        return WriteRows(width, height, rows, channels);
    }

    private static byte[] WriteRows(int width, int height, ReadOnlySpan<byte> rows, int channels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException("a picture needs a width and a height");
        var stride = width * channels;
        using var deflated = new MemoryStream();
        using (var z = new ZLibStream(deflated, CompressionLevel.Fastest, leaveOpen: true))
        {
            var line = new byte[stride + 1];
            // filter 1 ("sub"): each byte as its difference from the same channel one pixel to the left
            line[0] = 1;
            for (var y = 0; y < height; y++)
            {
                var row = rows.Slice(y * stride, stride);
                for (var i = 0; i < channels; i++) line[1 + i] = row[i];
                for (var i = channels; i < stride; i++) line[1 + i] = (byte)(row[i] - row[i - channels]);
                z.Write(line);
            }
        }

        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;
        header[9] = (byte)(channels == 4 ? 6 : 2);
        Chunk(png, "IHDR"u8, header);
        Chunk(png, "IDAT"u8, deflated.GetBuffer().AsSpan(0, (int)deflated.Length));
        Chunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        png.Write(type);
        png.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc.Of(type, data));
        png.Write(word);
    }

    /// <summary>The CRC-32 that PNG chunks end with, over the chunk's type and data.</summary>
    private static class Crc
    {
        private static readonly uint[] Table = Build();

        private static uint[] Build()
        {
            var table = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                var c = n;
                for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                table[n] = c;
            }
            return table;
        }

        public static uint Of(ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
        {
            var c = 0xFFFFFFFFu;
            foreach (var b in type) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
            foreach (var b in data) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
            return c ^ 0xFFFFFFFFu;
        }
    }
}
