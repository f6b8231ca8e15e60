using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Engine;

/// <summary>
/// Content made by code that comes out the same every time (painted pictures, synthesized sounds), kept on disk
/// after the first run so later starts read it instead of making it again. One file per entry, named for its key:
/// a header with the key and the version of what made it, the payload, and a SHA-256 of both. A file that is cut
/// short, too long, of another key or version, or whose hash does not match is not used: the entry is made again
/// and written over it. Writes go to a temporary file that is then renamed, so two copies of the game starting at
/// once each find either no file or a whole one. Payloads stream straight between the file and their owner.
/// </summary>
public static class ContentCache
{
    private const uint Magic = 0x43_42_4E_47;
    private const int FormatVersion = 1;
    private const int HashLength = 32;

    /// <summary>The folder the entries live in; null (the default) keeps nothing, so every entry is made afresh.</summary>
    public static string? Folder { get; set; }

    /// <summary>
    /// The version of whatever a type's code makes: the build ids of its assembly and of the engine it paints and
    /// sounds with, which change with any change to their code, and the runtime whose arithmetic they use; content
    /// from another build is never taken for this one's.
    /// </summary>
    public static string VersionOf(Type maker)
    {
        ArgumentNullException.ThrowIfNull(maker);
        return maker.Module.ModuleVersionId.ToString("N") + "/" + typeof(ContentCache).Module.ModuleVersionId.ToString("N") + "/" +
               System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription;
    }

    /// <summary>
    /// Reads an entry through <paramref name="parse"/>, which gets the payload as a stream; its result counts only
    /// when it took the whole payload and the file's hash matches. Null when there is no whole entry of this
    /// version, or <paramref name="parse"/> answered null.
    /// </summary>
    public static T? Read<T>(string key, string version, Func<Stream, T?> parse) where T : class
    {
        ArgumentNullException.ThrowIfNull(parse);
        var path = PathOf(key);
        if (path == null || !File.Exists(path)) return null;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1 << 16);
            var result = Open(file, key, version, parse);
            if (result == null) Debug.Log("ContentCache - " + Path.GetFileName(path) + " is damaged or of another version; making it again");
            return result;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("ContentCache - cannot read " + path + ": " + e.Message);
            return null;
        }
    }

    /// <summary>Stores an entry whose payload <paramref name="write"/> writes; a folder that cannot be written only costs the next start the making.</summary>
    public static void Write(string key, string version, long payloadLength, Action<Stream> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        var path = PathOf(key);
        if (path == null) return;
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
            using (var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256))
            {
                var head = Header(key, version, payloadLength);
                file.Write(head);
                hash.AppendData(head);
                using (var payload = new HashingStream(file, hash, payloadLength))
                {
                    write(payload);
                    if (payload.Remaining != 0) throw new InvalidOperationException("ContentCache - the payload of " + key + " is not as long as announced");
                }
                file.Write(hash.GetHashAndReset());
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("ContentCache - cannot write " + path + ": " + e.Message);
            Remove(temp);
        }
        catch
        {
            Remove(temp);
            throw;
        }
    }

    /// <summary>The file that holds an entry: named for a hash of its key, so any key makes a safe file name.</summary>
    public static string? PathOf(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var folder = Folder;
        if (string.IsNullOrEmpty(folder)) return null;
        var name = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(key)), 0, 16);
        return Path.Combine(folder, name + ".bin");
    }

    private static void Remove(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static T? Open<T>(FileStream file, string key, string version, Func<Stream, T?> parse) where T : class
    {
        Span<byte> start = stackalloc byte[12];
        if (file.Read(start) != start.Length || BinaryPrimitives.ReadUInt32LittleEndian(start) != Magic) return null;
        var length = BinaryPrimitives.ReadInt64LittleEndian(start[4..]) >> 8;
        var head = Header(key, version, length);
        if (length < 0 || file.Length != head.Length + length + HashLength) return null;
        var stored = new byte[head.Length];
        start.CopyTo(stored);
        file.ReadExactly(stored.AsSpan(start.Length));
        if (!stored.AsSpan().SequenceEqual(head)) return null;

        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(head);
        T? result;
        using (var payload = new HashingStream(file, hash, length))
        {
            try { result = parse(payload); }
            catch (Exception e) when (e is EndOfStreamException or InvalidDataException or ArgumentException) { return null; }
            if (payload.Remaining != 0) return null;
        }
        Span<byte> expected = stackalloc byte[HashLength];
        file.ReadExactly(expected);
        return hash.GetHashAndReset().AsSpan().SequenceEqual(expected) ? result : null;
    }

    // magic, format (one byte) and payload length (seven bytes), then the key and the version as length-prefixed UTF-8
    private static byte[] Header(string key, string version, long payloadLength)
    {
        var k = Encoding.UTF8.GetBytes(key);
        var v = Encoding.UTF8.GetBytes(version);
        var head = new byte[12 + 4 + k.Length + 4 + v.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(head, Magic);
        BinaryPrimitives.WriteInt64LittleEndian(head.AsSpan(4), payloadLength << 8 | FormatVersion);
        BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(12), k.Length);
        k.CopyTo(head, 16);
        BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(16 + k.Length), v.Length);
        v.CopyTo(head, 20 + k.Length);
        return head;
    }

    /// <summary>The payload's part of the file: at most its announced length, every byte through the hash.</summary>
    private sealed class HashingStream(Stream inner, IncrementalHash hash, long length) : Stream
    {
        private readonly long total = length;

        public long Remaining { get; private set; } = length;

        public override bool CanRead => inner.CanRead;
        public override bool CanWrite => inner.CanWrite;
        public override bool CanSeek => false;
        public override long Length => total;

        public override long Position
        {
            get => total - Remaining;
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            if (Remaining <= 0) return 0;
            var n = inner.Read(buffer[..(int)Math.Min(buffer.Length, Remaining)]);
            hash.AppendData(buffer[..n]);
            Remaining -= n;
            return n;
        }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (buffer.Length > Remaining) throw new InvalidOperationException("ContentCache - the payload is longer than announced");
            inner.Write(buffer);
            hash.AppendData(buffer);
            Remaining -= buffer.Length;
        }

        public override void Flush() => inner.Flush();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
