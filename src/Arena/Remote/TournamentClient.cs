using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Http.Resilience;

namespace Arena.Remote;

/// <summary>
/// The tournament server's calls, typed. Transient failures (no connection, 5xx, 429, a slow answer) are retried
/// with back-off by the standard resilience handler; what still fails comes out as a <see cref="TournamentServerException"/>.
/// The token goes only into the Authorization header, never into a message.
/// </summary>
public sealed class TournamentClient : IDisposable
{
    private const string ClientName = "tournament-server";
    private readonly ServiceProvider services;
    private readonly HttpClient http;

    private TournamentClient(Uri server, ServiceProvider services)
    {
        Server = server;
        this.services = services;
        http = services.GetRequiredService<IHttpClientFactory>().CreateClient(ClientName);
    }

    public Uri Server { get; }

    /// <summary>The player's token; null until registered or read from the token file.</summary>
    public string? Token { get; set; }

    /// <summary>A client of <paramref name="server"/>; <paramref name="primary"/> replaces the socket handler (tests).</summary>
    public static TournamentClient Create(Uri server, ResilienceSettings? settings = null, Func<HttpMessageHandler>? primary = null)
    {
        ArgumentNullException.ThrowIfNull(server);
        var s = settings ?? new ResilienceSettings();
        var collection = new ServiceCollection();
        var builder = collection.AddHttpClient(ClientName, c =>
        {
            c.BaseAddress = server;
            // the resilience handler keeps the time; the client's own limit must not cut it short
            c.Timeout = Timeout.InfiniteTimeSpan;
            // every answer of the wire format is small: a server sending more is refused, not held in memory
            c.MaxResponseContentBufferSize = MaxAnswerBytes;
        });
        if (primary != null) builder.ConfigurePrimaryHttpMessageHandler(primary);
        builder.AddStandardResilienceHandler(o =>
        {
            o.Retry.MaxRetryAttempts = s.Retries;
            o.Retry.Delay = s.FirstDelay;
            o.Retry.BackoffType = Polly.DelayBackoffType.Exponential;
            o.Retry.UseJitter = true;
            o.AttemptTimeout.Timeout = s.AttemptTimeout;
            o.TotalRequestTimeout.Timeout = s.TotalTimeout;
            o.CircuitBreaker.SamplingDuration = s.AttemptTimeout * 3;
        });
        return new TournamentClient(server, collection.BuildServiceProvider());
    }

    public async Task<Registration> RegisterAsync(string name, CancellationToken cancel = default)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "v1/players") { Content = JsonContent.Create(new { name }, options: RemoteWire.Json) };
        var registration = await SendAsync<Registration>(request, cancel).ConfigureAwait(false);
        Token = registration.Token;
        return registration;
    }

    public async Task<IReadOnlyList<RemoteTournament>> TournamentsAsync(CancellationToken cancel = default)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "v1/tournaments");
        return (await SendAsync<TournamentList>(request, cancel).ConfigureAwait(false)).Tournaments;
    }

    /// <summary>Enters a tournament; the same key answers the same entry, so a retried call pays once.</summary>
    public async Task<EntryTicket> EnterAsync(string tournamentId, string idempotencyKey, CancellationToken cancel = default)
    {
        using var request = Authorized(HttpMethod.Post, "v1/tournaments/" + Uri.EscapeDataString(tournamentId) + "/entries");
        request.Content = JsonContent.Create(new { idempotency_key = idempotencyKey });
        return await SendAsync<EntryTicket>(request, cancel).ConfigureAwait(false);
    }

    /// <summary>Uploads a round's input log, gzipped; the same log again gets the same answer.</summary>
    public async Task<UploadAnswer> UploadAsync(long entryId, string log, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(log);
        using var request = Authorized(HttpMethod.Post, "v1/entries/" + entryId + "/result");
        var content = new ByteArrayContent(Gzip(Encoding.UTF8.GetBytes(log)));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/x-ndjson");
        content.Headers.ContentEncoding.Add("gzip");
        request.Content = content;
        return await SendAsync<UploadAnswer>(request, cancel).ConfigureAwait(false);
    }

    public async Task<RemoteResult> ResultAsync(long resultId, CancellationToken cancel = default)
    {
        using var request = Authorized(HttpMethod.Get, "v1/results/" + resultId);
        return await SendAsync<RemoteResult>(request, cancel).ConfigureAwait(false);
    }

    public async Task<RemoteBracket> BracketAsync(long bracketId, CancellationToken cancel = default)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "v1/brackets/" + bracketId);
        return await SendAsync<RemoteBracket>(request, cancel).ConfigureAwait(false);
    }

    public async Task<IReadOnlyList<RemoteBalance>> WalletAsync(CancellationToken cancel = default)
    {
        using var request = Authorized(HttpMethod.Get, "v1/me/wallet");
        return (await SendAsync<BalanceList>(request, cancel).ConfigureAwait(false)).Balances;
    }

    public async Task<IReadOnlyList<RemoteEntry>> EntriesAsync(CancellationToken cancel = default)
    {
        using var request = Authorized(HttpMethod.Get, "v1/me/entries");
        return (await SendAsync<EntryList>(request, cancel).ConfigureAwait(false)).Entries;
    }

    /// <summary>A verified result's log, once its bracket has closed; null while the server does not show it (404).</summary>
    public async Task<string?> ResultLogAsync(long resultId, CancellationToken cancel = default)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "v1/results/" + resultId + "/log");
        var answer = await AnswerAsync(request, cancel).ConfigureAwait(false);
        using (answer)
        {
            if (answer.StatusCode == HttpStatusCode.NotFound) return null;
            if (!answer.IsSuccessStatusCode)
                throw new TournamentServerException(answer.StatusCode, null, request.Method + " " + request.RequestUri + ": " + (int)answer.StatusCode);
            return await answer.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
        }
    }

    /// <summary>The server's health; a test server also tells how much faster its clock runs.</summary>
    public async Task<RemoteHealth> HealthAsync(CancellationToken cancel = default)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "v1/health");
        return await SendAsync<RemoteHealth>(request, cancel).ConfigureAwait(false);
    }

    private HttpRequestMessage Authorized(HttpMethod method, string path)
    {
        if (Token == null) throw new TournamentServerException(HttpStatusCode.Unauthorized, "no_token", "not registered with " + Server);
        var request = new HttpRequestMessage(method, path);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Token);
        return request;
    }

    /// <summary>The largest answer read; a bracket or a wallet is a few kilobytes.</summary>
    public const int MaxAnswerBytes = 1 << 20;

    /// <summary>The server's answer, whatever its status; no answer at all (refused, timed out, circuit open) is one exception.</summary>
    private async Task<HttpResponseMessage> AnswerAsync(HttpRequestMessage request, CancellationToken cancel)
    {
        try
        {
            return await http.SendAsync(request, cancel).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or Polly.Timeout.TimeoutRejectedException or Polly.CircuitBreaker.BrokenCircuitException
                                      || (e is TaskCanceledException && !cancel.IsCancellationRequested))
        {
            throw new TournamentServerException(null, null, Server + " does not answer: " + e.Message, e);
        }
    }

    private async Task<T> SendAsync<T>(HttpRequestMessage request, CancellationToken cancel)
    {
        var answer = await AnswerAsync(request, cancel).ConfigureAwait(false);
        using (answer)
        {
            if (!answer.IsSuccessStatusCode)
            {
                ErrorBody? error = null;
                try { error = await answer.Content.ReadFromJsonAsync<ErrorBody>(RemoteWire.Json, cancel).ConfigureAwait(false); }
                catch (Exception e) when (e is JsonException or NotSupportedException or HttpRequestException) { }
                throw new TournamentServerException(answer.StatusCode, error?.Error,
                    request.Method + " " + request.RequestUri + ": " + (int)answer.StatusCode + " " + (error?.Message ?? answer.ReasonPhrase));
            }
            try
            {
                return await answer.Content.ReadFromJsonAsync<T>(RemoteWire.Json, cancel).ConfigureAwait(false)
                       ?? throw new TournamentServerException(answer.StatusCode, "malformed", "an empty answer to " + request.RequestUri);
            }
            catch (Exception e) when (e is JsonException or NotSupportedException)
            {
                throw new TournamentServerException(answer.StatusCode, "malformed", "an answer that does not read: " + request.RequestUri, e);
            }
        }
    }

    private static byte[] Gzip(byte[] bytes)
    {
        using var packed = new MemoryStream();
        using (var gzip = new GZipStream(packed, CompressionLevel.Optimal)) gzip.Write(bytes);
        return packed.ToArray();
    }

    public void Dispose()
    {
        http.Dispose();
        services.Dispose();
    }
}

/// <summary>How hard the client tries before a call counts as failed.</summary>
public sealed record ResilienceSettings
{
    public int Retries { get; init; } = 6;
    public TimeSpan FirstDelay { get; init; } = TimeSpan.FromSeconds(1);
    public TimeSpan AttemptTimeout { get; init; } = TimeSpan.FromSeconds(10);
    public TimeSpan TotalTimeout { get; init; } = TimeSpan.FromSeconds(90);
}
