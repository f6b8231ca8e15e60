/*
 * Wraps the tournament server's HTTP calls in typed methods, without retrying by itself. The
 * public calls go through SendAsync, which adds the bearer token, turns an unwelcome status or a
 * body that is not JSON into ServerRefusalException, and returns the parsed root. RegisterAsync
 * comes first for a player, since its token is what the entry, upload, wallet and result calls
 * need. ServerSpread holds one client per server and moves a call to the next one when the failure
 * is retryable.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;

namespace Bingo.Commands.LoadTest;

/// <summary>A result as the server shows it to its player.</summary>
public sealed record ResultView(string State, string? Reason, int? Claimed, int? Replayed);

/// <summary>An entry as the server issued it.</summary>
public sealed record Ticket(long EntryId, ulong Seed, IReadOnlyDictionary<string, string> Parameters);

/// <summary>The server's answer to a call the load test could not go on from; 503 means "try again", here or on another server.</summary>
public sealed class ServerRefusalException(string message, int status = 0) : Exception(message)
{
    /// <summary>
    /// Stays 0 when the status was acceptable but the body was not JSON, which makes that failure
    /// final.
    /// </summary>
    public int Status { get; } = status;

    /// <summary>
    /// ServerSpread.IsRetryable relies on this to choose between trying the next server and passing
    /// the failure on.
    /// </summary>
    public bool Retryable => Status == 503;
}

/// <summary>The calls of the tournament server's API a simulated player makes.</summary>
public sealed class TournamentClient(HttpClient http)
{
    private readonly HttpClient http = http;

    public async Task<JsonElement> HealthAsync(CancellationToken cancel) => await SendAsync(HttpMethod.Get, "/v1/health", null, null, cancel).ConfigureAwait(false);

    /// <summary>
    /// Searches the full list by exact id. Null means the server answered without that tournament;
    /// a failed call throws instead.
    /// </summary>
    public async Task<JsonElement?> TournamentAsync(string id, CancellationToken cancel)
    {
        var list = await SendAsync(HttpMethod.Get, "/v1/tournaments", null, null, cancel).ConfigureAwait(false);
        foreach (var t in list.GetProperty("tournaments").EnumerateArray())
            if (t.GetProperty("id").GetString() == id) return t;
        return null;
    }

    public async Task<string> RegisterAsync(string name, CancellationToken cancel)
    {
        var body = await SendAsync(HttpMethod.Post, "/v1/players", null, JsonContent.Create(new { name }), cancel).ConfigureAwait(false);
        return body.GetProperty("token").GetString()!;
    }

    /// <summary>Enters under the key: sent again with the same key, it gives the same entry and pays once.</summary>
    public async Task<Ticket> EnterAsync(string token, string tournament, string idempotencyKey, CancellationToken cancel)
    {
        // Escaping keeps an id with a slash or a space inside one path segment.
        var body = await SendAsync(HttpMethod.Post, "/v1/tournaments/" + Uri.EscapeDataString(tournament) + "/entries", token,
            JsonContent.Create(new { idempotency_key = idempotencyKey }), cancel).ConfigureAwait(false);
        // A JSON null becomes an empty text, while a number or another non-text value throws
        // InvalidOperationException.
        var parameters = body.GetProperty("params").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString() ?? "", StringComparer.Ordinal);
        // The seed travels as text and is read as ulong, so the full range up to
        // 18446744073709551615 arrives exactly.
        return new Ticket(body.GetProperty("entry_id").GetInt64(), ulong.Parse(body.GetProperty("seed").GetString()!, CultureInfo.InvariantCulture), parameters);
    }

    /// <summary>The result's id and its state as the upload left it.</summary>
    public async Task<(long ResultId, string State)> UploadAsync(string token, long entry, string log, CancellationToken cancel)
    {
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(log));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/x-ndjson");
        var body = await SendAsync(HttpMethod.Post, "/v1/entries/" + entry.ToString(CultureInfo.InvariantCulture) + "/result", token, content, cancel)
            .ConfigureAwait(false);
        return (body.GetProperty("result_id").GetInt64(), body.GetProperty("state").GetString()!);
    }

    /// <summary>The wallet's balances by currency.</summary>
    public async Task<IReadOnlyDictionary<string, long>> WalletAsync(string token, CancellationToken cancel)
    {
        var body = await SendAsync(HttpMethod.Get, "/v1/me/wallet", token, null, cancel).ConfigureAwait(false);
        // The currencies must differ within one answer, because ToDictionary throws on a repeated
        // key.
        return body.GetProperty("balances").EnumerateArray().ToDictionary(b => b.GetProperty("currency").GetString()!, b => b.GetProperty("amount").GetInt64(),
            StringComparer.Ordinal);
    }

    public async Task<string> ResultStateAsync(string token, long result, CancellationToken cancel) =>
        (await ResultAsync(token, result, cancel).ConfigureAwait(false)).State;

    public async Task<ResultView> ResultAsync(string token, long result, CancellationToken cancel)
    {
        var body = await SendAsync(HttpMethod.Get, "/v1/results/" + result.ToString(CultureInfo.InvariantCulture), token, null, cancel).ConfigureAwait(false);
        return new ResultView(body.GetProperty("state").GetString()!, Text(body, "reason"), Number(body, "claimed"), Number(body, "replayed"));
    }

    /// <summary>The result the server holds for one of the player's entries, found through its entry list; null when it has none.</summary>
    public async Task<long?> ResultOfEntryAsync(string token, long entry, CancellationToken cancel)
    {
        // The first entry with this id decides. An entry without a numeric result_id gives null,
        // just as an entry missing from the list does.
        var body = await SendAsync(HttpMethod.Get, "/v1/me/entries", token, null, cancel).ConfigureAwait(false);
        foreach (var e in body.GetProperty("entries").EnumerateArray())
            if (e.GetProperty("entry_id").GetInt64() == entry) return e.TryGetProperty("result_id", out var r) && r.ValueKind == JsonValueKind.Number ? r.GetInt64() : null;
        return null;
    }

    /// <summary>
    /// Null for a missing field, a JSON null or a value of another type, so optional fields do not
    /// throw.
    /// </summary>
    private static string? Text(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// TryGetInt32 throws on anything but a number, so the kind is tested first; 3.5 or a value
    /// beyond int gives null.
    /// </summary>
    private static int? Number(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) ? n : null;

    /// <summary>
    /// Disposing the request disposes its content as well, so a repeated call has to build new
    /// content, as the methods above do on each call.
    /// </summary>
    private async Task<JsonElement> SendAsync(HttpMethod method, string path, string? token, HttpContent? content, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(method, path) { Content = content };
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var answer = await http.SendAsync(request, cancel).ConfigureAwait(false);
        var text = await answer.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
        // Anything but 200, 201 and 202 is a refusal, even 204. The message keeps at most 200
        // characters of the body, so a long error page does not flood the output.
        if (answer.StatusCode is not (HttpStatusCode.OK or HttpStatusCode.Created or HttpStatusCode.Accepted))
            throw new ServerRefusalException(method + " " + path + ": " + (int)answer.StatusCode + " " + (text.Length > 200 ? text[..200] : text),
                (int)answer.StatusCode);
        try
        {
            using var json = JsonDocument.Parse(text);
            // The clone outlives the document, which is disposed on return; without it the caller
            // would read from a disposed document.
            return json.RootElement.Clone();
        }
        catch (JsonException)
        {
            throw new ServerRefusalException(method + " " + path + ": the answer is not JSON");
        }
    }
}
