using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Engine;

/// <summary>
/// Reads PNG files of 8 bits per sample (grey, grey with alpha, RGB, RGBA, palette), not interlaced,
/// into a texture. Everything is checked (signature, chunk checksums, sizes, filters), so a file that is
/// not such a picture gives an error text instead of a texture, never an exception.
/// </summary>
public static class PngDecoder
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>Largest picture accepted, in pixels, so a small file cannot ask for a huge buffer.</summary>
    public const int DefaultMaxPixels = 2048 * 2048;

    public static Texture2D? Decode(ReadOnlySpan<byte> file, out string? error, int maxPixels = DefaultMaxPixels)
    {
        try
        {
            error = null;
            return DecodeOrThrow(file, maxPixels);
        }
        catch (InvalidDataException e)
        {
            error = e.Message;
            return null;
        }
    }

    private static Texture2D DecodeOrThrow(ReadOnlySpan<byte> file, int maxPixels)
    {
        if (file.Length < 8 || !file[..8].SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, colourType = -1;
        byte[]? palette = null;
        byte[]? transparency = null;
        using var idat = new MemoryStream();
        var sawEnd = false;
        for (var at = 8; !sawEnd;)
        {
            if (at + 12 > file.Length) throw new InvalidDataException("the file ends inside a chunk");
            var length = BinaryPrimitives.ReadInt32BigEndian(file[at..]);
            if (length < 0 || at + 12L + length > file.Length) throw new InvalidDataException("bad chunk length");
            var type = Encoding.ASCII.GetString(file.Slice(at + 4, 4));
            var data = file.Slice(at + 8, length);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(file[(at + 8 + length)..]);
            if (Crc(file.Slice(at + 4, 4 + length)) != crc) throw new InvalidDataException("bad checksum in chunk " + type);
            switch (type)
            {
                case "IHDR":
                    if (length != 13) throw new InvalidDataException("bad header");
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    if (width <= 0 || height <= 0 || (long)width * height > maxPixels) throw new InvalidDataException($"unsupported size {width}x{height}");
                    if (data[8] != 8) throw new InvalidDataException("only 8 bits per sample are read");
                    colourType = data[9];
                    if (colourType is not (0 or 2 or 3 or 4 or 6)) throw new InvalidDataException("bad colour type " + colourType);
                    if (data[10] != 0 || data[11] != 0) throw new InvalidDataException("unknown compression or filter method");
                    if (data[12] != 0) throw new InvalidDataException("interlaced pictures are not read");
                    break;
                case "PLTE":
                    if (length % 3 != 0 || length == 0 || length > 768) throw new InvalidDataException("bad palette");
                    palette = data.ToArray();
                    break;
                case "tRNS":
                    transparency = data.ToArray();
                    break;
                case "IDAT":
                    if (colourType < 0) throw new InvalidDataException("data before the header");
                    idat.Write(data);
                    break;
                case "IEND":
                    sawEnd = true;
                    break;
            }
            at += 12 + length;
        }
        if (colourType < 0) throw new InvalidDataException("no header");
        if (colourType == 3 && palette == null) throw new InvalidDataException("palette picture without a palette");

        var channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        var stride = width * channels;
        var raw = new byte[(stride + 1L) * height];
        idat.Position = 0;
        try
        {
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            z.ReadExactly(raw);
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or IOException)
        {
            throw new InvalidDataException("bad picture data: " + e.Message);
        }

        var rows = Unfilter(raw, width, height, channels);
        var tex = new Texture2D(width, height);
        var pixels = tex.GetPixels32();
        for (var y = 0; y < height; y++)
        {
            // the file is top row first, textures bottom row first
            var target = (height - 1 - y) * width;
            for (var x = 0; x < width; x++)
            {
                var p = y * stride + x * channels;
                pixels[target + x] = colourType switch
                {
                    0 => new Color32(rows[p], rows[p], rows[p], 255),
                    2 => new Color32(rows[p], rows[p + 1], rows[p + 2], 255),
                    3 => PaletteColour(palette!, transparency, rows[p]),
                    4 => new Color32(rows[p], rows[p], rows[p], rows[p + 1]),
                    _ => new Color32(rows[p], rows[p + 1], rows[p + 2], rows[p + 3]),
                };
            }
        }
        tex.Apply();
        return tex;
    }

    private static Color32 PaletteColour(byte[] palette, byte[]? alpha, byte index)
    {
        if (index * 3 + 2 >= palette.Length) throw new InvalidDataException("palette index out of range");
        var a = alpha != null && index < alpha.Length ? alpha[index] : (byte)255;
        return new Color32(palette[index * 3], palette[index * 3 + 1], palette[index * 3 + 2], a);
    }

    private static byte[] Unfilter(byte[] raw, int width, int height, int channels)
    {
        var stride = width * channels;
        var rows = new byte[(long)stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1L)];
            var src = raw.AsSpan((int)(y * (stride + 1L) + 1), stride);
            var row = rows.AsSpan(y * stride, stride);
            ReadOnlySpan<byte> up = y > 0 ? rows.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (var i = 0; i < stride; i++)
            {
                int a = i >= channels ? row[i - channels] : 0, b = up[i], c = i >= channels ? up[i - channels] : 0;
                var predictor = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException("bad row filter " + filter),
                };
                row[i] = (byte)(src[i] + predictor);
            }
        }
        return rows;
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static uint Crc(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc ^ 0xFFFFFFFFu;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
