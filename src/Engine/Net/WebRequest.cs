using System.Net;
using System.Text;

namespace Engine;

public enum WebRequestResult { InProgress, Success, ConnectionError, ProtocolError, DataProcessingError }

/// <summary>
/// One HTTP GET. The transfer runs off the main thread; its outcome arrives on the main thread in a later
/// frame, so a routine may yield the request and a frame never waits for the network. Every request has
/// a time-out and a cap on the body size; a failure is reported in <see cref="error"/>, never thrown.
/// </summary>
public sealed class WebRequest : CustomYieldInstruction
{
    private static readonly HttpClient Client = CreateClient();

    /// <summary>Time-out of requests that give none.</summary>
    public static TimeSpan DefaultTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Body cap of requests that give none.</summary>
    public static long DefaultMaxBytes { get; set; } = 1 << 20;

    public string url { get; }
    public TimeSpan timeout { get; }
    public long maxBytes { get; }
    public bool isDone { get; private set; }
    public WebRequestResult result { get; private set; } = WebRequestResult.InProgress;
    /// <summary>The HTTP status, 0 when no answer came.</summary>
    public int responseCode { get; private set; }
    /// <summary>What went wrong, null on success.</summary>
    public string? error { get; private set; }
    public byte[] data { get; private set; } = [];

    /// <summary>The body as UTF-8 text (invalid bytes become U+FFFD).</summary>
    public string text => Encoding.UTF8.GetString(data);

    /// <summary>Called on the main thread when the request is done, whatever the outcome.</summary>
    public event Action<WebRequest>? completed;

    public override bool keepWaiting => !isDone;

    private WebRequest(string url, TimeSpan timeout, long maxBytes)
    {
        this.url = url;
        this.timeout = timeout;
        this.maxBytes = maxBytes;
    }

    /// <summary>Starts a GET of the address; the outcome comes in a later frame.</summary>
    public static WebRequest Get(string url, TimeSpan? timeout = null, long? maxBytes = null)
    {
        var request = new WebRequest(url, timeout ?? DefaultTimeout, maxBytes ?? DefaultMaxBytes);
        MainThread.Attach();
        var generation = MainThread.Generation;
        var frame = Time.frameCount;
        _ = Task.Run(async () =>
        {
            var outcome = await request.Transfer().ConfigureAwait(false);
            MainThread.Post(generation, frame, () => request.Finish(outcome));
        });
        return request;
    }

    private readonly record struct Outcome(WebRequestResult Result, int Code, string? Error, byte[] Data);

    private async Task<Outcome> Transfer()
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return new Outcome(WebRequestResult.ConnectionError, 0, "not an http address: " + url, []);
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            using var response = await Follow(uri, cancel.Token).ConfigureAwait(false);
            if (response.Refusal is { } refusal) return new Outcome(WebRequestResult.ProtocolError, response.Code, refusal, []);
            var answer = response.Message!;
            var code = response.Code;
            if (!answer.IsSuccessStatusCode)
                return new Outcome(WebRequestResult.ProtocolError, code, "HTTP " + code + " " + answer.ReasonPhrase, []);
            if (answer.Content.Headers.ContentLength is long announced && announced > maxBytes)
                return new Outcome(WebRequestResult.DataProcessingError, code, "body of " + announced + " bytes is over the cap of " + maxBytes, []);
            var body = await ReadCapped(answer.Content, cancel.Token).ConfigureAwait(false);
            return body == null
                ? new Outcome(WebRequestResult.DataProcessingError, code, "body is over the cap of " + maxBytes + " bytes", [])
                : new Outcome(WebRequestResult.Success, code, null, body);
        }
        catch (OperationCanceledException)
        {
            return new Outcome(WebRequestResult.ConnectionError, 0, "no answer within " + timeout.TotalSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " s", []);
        }
        catch (HttpRequestException e)
        {
            return new Outcome(WebRequestResult.ConnectionError, e.StatusCode is HttpStatusCode s ? (int)s : 0, e.Message, []);
        }
        catch (IOException e)
        {
            return new Outcome(WebRequestResult.ConnectionError, 0, e.Message, []);
        }
    }

    /// <summary>Redirects followed within one request; a longer chain is refused.</summary>
    public const int MaxRedirects = 5;

    /// <summary>The final answer, or why the request stopped at a redirect (the answer then is disposed already).</summary>
    private sealed class Followed(HttpResponseMessage? message, int code, string? refusal) : IDisposable
    {
        public HttpResponseMessage? Message { get; } = message;
        public int Code { get; } = code;
        public string? Refusal { get; } = refusal;
        public void Dispose() => Message?.Dispose();
    }

    /// <summary>
    /// Follows redirects that stay on the origin (scheme, host and port) of the address asked for; one that
    /// leaves it is never fetched, so a server cannot point the game, or its cache, at another host.
    /// </summary>
    private static async Task<Followed> Follow(Uri start, CancellationToken token)
    {
        var current = start;
        for (var hops = 0; ; hops++)
        {
            var response = await Client.GetAsync(current, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var code = (int)response.StatusCode;
            if (code is not (301 or 302 or 303 or 307 or 308)) return new Followed(response, code, null);
            var location = response.Headers.Location;
            response.Dispose();
            if (location == null) return new Followed(null, code, "HTTP " + code + " redirect without an address");
            var next = location.IsAbsoluteUri ? location : new Uri(current, location);
            if (!SameOrigin(start, next)) return new Followed(null, code, "HTTP " + code + " redirect to " + next.GetLeftPart(UriPartial.Authority) + ", another server; not followed");
            if (hops >= MaxRedirects) return new Followed(null, code, "more than " + MaxRedirects + " redirects; not followed");
            current = next;
        }
    }

    private static bool SameOrigin(Uri a, Uri b) =>
        Uri.Compare(a, b, UriComponents.SchemeAndServer, UriFormat.UriEscaped, StringComparison.OrdinalIgnoreCase) == 0;

    private async Task<byte[]?> ReadCapped(HttpContent content, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            var n = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (n == 0) return buffer.ToArray();
            if (buffer.Length + n > maxBytes) return null;
            buffer.Write(chunk, 0, n);
        }
    }

    private void Finish(Outcome outcome)
    {
        result = outcome.Result;
        responseCode = outcome.Code;
        error = outcome.Error;
        data = outcome.Data;
        isDone = true;
        completed?.Invoke(this);
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = TimeSpan.FromSeconds(10),
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            AutomaticDecompression = DecompressionMethods.None,
            // redirects are followed by hand, only on the same origin
            AllowAutoRedirect = false,
        };
        // each request brings its own time-out
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
