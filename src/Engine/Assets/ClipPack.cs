using System.Runtime.InteropServices;
using System.Text;

namespace Engine;

/// <summary>Audio clips written one after another to a stream and read back: each clip's name, channels, rate and samples, exactly.</summary>
public static class ClipPack
{
    /// <summary>The bytes <see cref="Write"/> writes for these clips.</summary>
    public static long Length(IReadOnlyList<AudioClip> clips)
    {
        var size = IndexLength(clips);
        foreach (var c in clips) size += (long)c.samples.Length * sizeof(float);
        return size;
    }

    public static void Write(Stream into, IReadOnlyList<AudioClip> clips)
    {
        ArgumentNullException.ThrowIfNull(into);
        ArgumentNullException.ThrowIfNull(clips);
        using var w = new BinaryWriter(into, Encoding.UTF8, leaveOpen: true);
        w.Write(clips.Count);
        foreach (var c in clips)
        {
            WriteHeader(w, c);
            w.Write(MemoryMarshal.AsBytes(c.samples.AsSpan()));
        }
    }

    /// <summary>The clips, or null when the stream does not hold exactly <paramref name="count"/> of them (a stream cut short raises <see cref="EndOfStreamException"/>).</summary>
    public static AudioClip[]? Read(Stream from, int count)
    {
        ArgumentNullException.ThrowIfNull(from);
        if (!BitConverter.IsLittleEndian) return null;
        using var r = new BinaryReader(from, Encoding.UTF8, leaveOpen: true);
        if (r.ReadInt32() != count) return null;
        var clips = new AudioClip[count];
        var left = from.Length - 4;
        for (var i = 0; i < count; i++)
        {
            if (ReadHeader(r) is not { } header) return null;
            var (name, channels, frequency, length, headerBytes) = header;
            left -= headerBytes;
            if (length > left / sizeof(float)) return null;
            var samples = new float[length];
            from.ReadExactly(MemoryMarshal.AsBytes(samples.AsSpan()));
            left -= (long)length * sizeof(float);
            clips[i] = AudioClip.Create(name, samples, channels, frequency);
        }
        return clips;
    }

    /// <summary>The bytes <see cref="WriteIndex"/> writes for these clips.</summary>
    public static long IndexLength(IReadOnlyList<AudioClip> clips)
    {
        ArgumentNullException.ThrowIfNull(clips);
        var size = 4L;
        foreach (var c in clips) size += 16 + Encoding.UTF8.GetByteCount(c.name);
        return size;
    }

    /// <summary>Each clip's name, channels, rate and sample count, without the samples.</summary>
    public static void WriteIndex(Stream into, IReadOnlyList<AudioClip> clips)
    {
        ArgumentNullException.ThrowIfNull(into);
        ArgumentNullException.ThrowIfNull(clips);
        using var w = new BinaryWriter(into, Encoding.UTF8, leaveOpen: true);
        w.Write(clips.Count);
        foreach (var c in clips) WriteHeader(w, c);
    }

    /// <summary>What <see cref="WriteIndex"/> wrote, or null when it does not hold exactly <paramref name="count"/> clips.</summary>
    public static (string name, int channels, int frequency, int length)[]? ReadIndex(Stream from, int count)
    {
        ArgumentNullException.ThrowIfNull(from);
        using var r = new BinaryReader(from, Encoding.UTF8, leaveOpen: true);
        if (r.ReadInt32() != count) return null;
        var entries = new (string, int, int, int)[count];
        for (var i = 0; i < count; i++)
        {
            if (ReadHeader(r) is not { } header) return null;
            entries[i] = (header.name, header.channels, header.frequency, header.length);
        }
        return entries;
    }

    // a clip's name, channels, rate and sample count, as both the pack and its index write them
    private static void WriteHeader(BinaryWriter w, AudioClip c)
    {
        var name = Encoding.UTF8.GetBytes(c.name);
        w.Write(name.Length);
        w.Write(name);
        w.Write(c.channels);
        w.Write(c.frequency);
        w.Write(c.sampleCount);
    }

    /// <summary>A header as <see cref="WriteHeader"/> wrote it and its size in bytes, or null when it cannot be one.</summary>
    private static (string name, int channels, int frequency, int length, int bytes)? ReadHeader(BinaryReader r)
    {
        var nameLength = r.ReadInt32();
        if (nameLength < 0 || nameLength > 256) return null;
        var name = Encoding.UTF8.GetString(r.ReadBytes(nameLength));
        int channels = r.ReadInt32(), frequency = r.ReadInt32(), length = r.ReadInt32();
        if (channels < 1 || frequency < 1 || length < 0) return null;
        return (name, channels, frequency, length, 16 + nameLength);
    }
}
