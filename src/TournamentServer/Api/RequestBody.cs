using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace TournamentServer.Api;

/// <summary>Reads request bodies under a cap, unpacking gzip under a cap of its own so a small bomb cannot fill the memory.</summary>
public static class RequestBody
{
    public const int MaxJsonBytes = 64 * 1024;

    /// <summary>The body as text, or the error answer (400 unreadable, 413 too large).</summary>
    public static async Task<(string? Text, IResult? Refusal)> TextAsync(HttpRequest request, int maxSent, int maxUnpacked)
    {
        ArgumentNullException.ThrowIfNull(request);
        var cancel = request.HttpContext.RequestAborted;
        if (request.ContentLength > maxSent) return (null, await RefuseTooLarge(request.Body, maxSent, cancel).ConfigureAwait(false));
        byte[] sent;
        try
        {
            sent = await ReadCapped(request.Body, maxSent, cancel).ConfigureAwait(false) ?? [];
            if (sent.Length > maxSent) return (null, await RefuseTooLarge(request.Body, maxSent, cancel).ConfigureAwait(false));
        }
        catch (BadHttpRequestException e)
        {
            return (null, e.StatusCode == 413 ? TooLarge(maxSent) : Wire.Error(400, "bad_request", "the body could not be read"));
        }
        var bytes = sent;
        var encoding = request.Headers.ContentEncoding.ToString().Trim();
        if (encoding.Equals("gzip", StringComparison.OrdinalIgnoreCase))
        {
            try
            {
                using var gzip = new GZipStream(new MemoryStream(sent), CompressionMode.Decompress);
                bytes = (await ReadCapped(gzip, maxUnpacked, request.HttpContext.RequestAborted).ConfigureAwait(false))!;
            }
            catch (InvalidDataException)
            {
                return (null, Wire.Error(400, "bad_encoding", "the body is not valid gzip"));
            }
            if (bytes.Length > maxUnpacked) return (null, TooLarge(maxUnpacked));
        }
        else if (encoding.Length > 0 && !encoding.Equals("identity", StringComparison.OrdinalIgnoreCase))
            return (null, Wire.Error(400, "bad_encoding", "Content-Encoding: only gzip"));
        else if (bytes.Length > maxUnpacked) return (null, TooLarge(maxUnpacked));
        try
        {
            return (new UTF8Encoding(false, true).GetString(bytes), null);
        }
        catch (DecoderFallbackException)
        {
            return (null, Wire.Error(400, "bad_text", "the body is not UTF-8 text"));
        }
    }

    /// <summary>A JSON object body, or the 400/413 answer.</summary>
    public static async Task<(JsonDocument? Json, IResult? Refusal)> JsonAsync(HttpRequest request)
    {
        var (text, refusal) = await TextAsync(request, MaxJsonBytes, MaxJsonBytes).ConfigureAwait(false);
        if (text == null) return (null, refusal);
        try
        {
            var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind == JsonValueKind.Object) return (document, null);
            document.Dispose();
        }
        catch (JsonException)
        {
        }
        return (null, Wire.Error(400, "bad_json", "the body is not a JSON object"));
    }

    /// <summary>How much of a too large body is read and dropped so the client, still sending, gets to read the refusal.</summary>
    public static long DrainLimit(int cap) => 4L * cap;

    private static async Task<IResult> RefuseTooLarge(Stream body, int cap, CancellationToken cancel)
    {
        var chunk = new byte[64 * 1024];
        long drained = 0;
        try
        {
            int read;
            while (drained < DrainLimit(cap) && (read = await body.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0) drained += read;
        }
        catch (Exception e) when (e is BadHttpRequestException or IOException)
        {
            // past the server's own limit the connection closes instead
        }
        return TooLarge(cap);
    }

    private static IResult TooLarge(int cap) => Wire.Error(413, "too_large", "the body is larger than " + cap + " bytes");

    // reads at most cap + 1 bytes: one more than allowed tells the caller it was too large
    private static async Task<byte[]?> ReadCapped(Stream stream, int cap, CancellationToken cancel)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (buffer.Length <= cap)
        {
            var read = await stream.ReadAsync(chunk.AsMemory(0, (int)Math.Min(chunk.Length, cap + 1 - buffer.Length)), cancel).ConfigureAwait(false);
            if (read == 0) break;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }
}
