/*
 * Starts a whole tournament server inside the test process and talks to it over HTTP. StartAsync
 * picks the store and the folder, starts the host and hands it to the constructor, which points a
 * client at the address the host got. The helpers then follow a player's path: register, enter,
 * play and upload, and poll until the result or bracket has moved on. Play time runs on the manual
 * clock, while the polling waits in real time. DisposeAsync stops the server before its storage is
 * removed.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using TournamentServer.Store;

namespace TournamentServer.Tests;

/// <summary>A real server on 127.0.0.1 (a free port) with a store of its own, the fake verifier and a clock the test moves.</summary>
public sealed class TestServer : IAsyncDisposable
{
    public const string AdminKey = "test-admin-key-0123456789";
    /// <summary>
    /// Null when the caller brought a data folder, which is then left in place on disposal.
    /// </summary>
    private readonly TempFolder? folder;
    private readonly Postgres? postgres;

    private TestServer(TournamentServerHost host, TempFolder? folder, string dataFolder, Postgres? postgres, ManualClock clock, FakeVerifier verifier)
    {
        DataFolder = dataFolder;
        Host = host;
        this.folder = folder;
        this.postgres = postgres;
        Clock = clock;
        Verifier = verifier;
        // The port is known once the host runs, so the client is made here and not before.
        Http = new HttpClient { BaseAddress = new Uri(host.Address), Timeout = TimeSpan.FromSeconds(30) };
    }

    public TournamentServerHost Host { get; }
    public ManualClock Clock { get; }
    public FakeVerifier Verifier { get; }
    public HttpClient Http { get; }
    public ITournamentStore Store => Host.Store;
    public string DataFolder { get; }

    /// <summary>
    /// A server on a fresh store, or on <paramref name="dataFolder"/>'s, which the caller then keeps and removes; servers of
    /// one cluster share a <paramref name="clock"/>.
    /// </summary>
    public static async Task<TestServer> StartAsync(string engine = "sqlite", Func<ServerOptions, ServerOptions>? change = null, string? dataFolder = null,
        ManualClock? clock = null)
    {
        var postgres = engine == "postgresql" ? await Postgres.CreateAsync() : null;
        // With a folder given none is created, which lets a second server start on the data of a
        // first.
        var folder = dataFolder == null ? new TempFolder() : null;
        var data = dataFolder ?? folder!.Path;
        clock ??= new ManualClock();
        var verifier = new FakeVerifier();
        // Port 0 lets the system choose a free one. Brackets are checked for closing each 100 ms
        // so that polling tests end soon, and the request limits are set high enough not to get in
        // the way.
        var options = new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            Database = postgres?.ConnectionString,
            DataFolder = data,
            AdminKey = AdminKey,
            Clock = clock,
            CloseInterval = TimeSpan.FromMilliseconds(100),
            RequestsPerMinutePerToken = 10_000,
            RequestsPerMinutePerAddress = 10_000,
        };
        // Runs last, so a test can replace any of the values above.
        if (change != null) options = change(options);
        var host = await TournamentServerHost.StartAsync(options, verifier);
        return new TestServer(host, folder, data, postgres, clock, verifier);
    }

    public async Task<(long Id, string Token)> RegisterAsync(string name)
    {
        using var answer = await Http.PostAsJsonAsync("/v1/players", new { name });
        Assert.Equal(HttpStatusCode.Created, answer.StatusCode);
        using var json = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        return (json.RootElement.GetProperty("player_id").GetInt64(), json.RootElement.GetProperty("token").GetString()!);
    }

    /// <summary>
    /// Sends one request and returns its status without judging it, so tests can look at refusals
    /// too. When both content and json are given, content wins.
    /// </summary>
    public async Task<(HttpStatusCode Status, JsonElement Body)> SendAsync(HttpMethod method, string path, string? token = null, object? json = null,
        HttpContent? content = null, string? adminKey = null)
    {
        using var request = new HttpRequestMessage(method, path);
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (adminKey != null) request.Headers.Add("X-Admin-Key", adminKey);
        request.Content = content ?? (json == null ? null : JsonContent.Create(json));
        using var answer = await Http.SendAsync(request);
        var text = await answer.Content.ReadAsStringAsync();
        // An empty body is read as an empty object, so callers can look for properties either way.
        // A body that is not JSON throws.
        using var document = JsonDocument.Parse(text.Length == 0 ? "{}" : text);
        // The clone outlives the document, which is disposed on return.
        return (answer.StatusCode, document.RootElement.Clone());
    }

    public Task<(HttpStatusCode Status, JsonElement Body)> GetAsync(string path, string? token = null) => SendAsync(HttpMethod.Get, path, token);

    public async Task<JsonElement> EnterAsync(string token, string tournament, string? key = null)
    {
        // Without a key each call gets a new one and is a new request; a test of repeats has to
        // pass its own.
        var (status, body) = await SendAsync(HttpMethod.Post, "/v1/tournaments/" + tournament + "/entries", token, new { idempotency_key = key ?? Guid.NewGuid().ToString() });
        Assert.True(status == HttpStatusCode.Created, status + ": " + body);
        return body;
    }

    public static HttpContent LogContent(string log, bool gzip = false)
    {
        var bytes = Encoding.UTF8.GetBytes(log);
        // Packing comes before the content is built, and the header below must go with it, or the
        // server would read packed bytes as text.
        if (gzip) bytes = Gzip(bytes);
        var content = new ByteArrayContent(bytes);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/x-ndjson");
        if (gzip) content.Headers.ContentEncoding.Add("gzip");
        return content;
    }

    public static byte[] Gzip(byte[] bytes)
    {
        using var packed = new MemoryStream();
        // The inner block closes the gzip stream first, as its last bytes are written on closing.
        // ToArray still works on the closed memory stream.
        using (var gzip = new GZipStream(packed, CompressionLevel.SmallestSize)) gzip.Write(bytes);
        return packed.ToArray();
    }

    public Task<(HttpStatusCode Status, JsonElement Body)> UploadAsync(string token, long entry, string log, bool gzip = false) =>
        SendAsync(HttpMethod.Post, "/v1/entries/" + entry + "/result", token, content: LogContent(log, gzip));

    /// <summary>Plays a round: the clock moves by its played time, then the log goes up.</summary>
    public async Task<long> PlayAsync(string token, JsonElement ticket, Func<TestLog, TestLog>? change = null)
    {
        var log = TestLog.For(ticket);
        if (change != null) log = change(log);
        // A standard log has 3600 steps of 1/60 second, so the clock moves by 61 seconds. The
        // extra second keeps the upload from coming before the round could have ended. The clock
        // is the server's, so time passes for the other players as well.
        Clock.Advance(TimeSpan.FromSeconds(log.PlayedSeconds + 1));
        var (status, body) = await UploadAsync(token, ticket.GetProperty("entry_id").GetInt64(), log.Text());
        Assert.True(status == HttpStatusCode.Accepted, status + ": " + body);
        return body.GetProperty("result_id").GetInt64();
    }

    /// <summary>The result once it has left the queue.</summary>
    public async Task<JsonElement> SettledAsync(string token, long result)
    {
        // Up to 200 tries 50 ms apart, some ten seconds of real time. Whatever is not "queued"
        // counts as settled, "held" included.
        for (var i = 0; i < 200; i++)
        {
            var (status, body) = await GetAsync("/v1/results/" + result, token);
            Assert.Equal(HttpStatusCode.OK, status);
            if (body.GetProperty("state").GetString() != "queued") return body;
            await Task.Delay(50);
        }
        throw new TimeoutException("result " + result + " stayed queued");
    }

    public async Task<JsonElement> BracketWhenAsync(long bracket, string state)
    {
        // The same ten seconds of patience. The status is not looked at, so a body without "state"
        // throws at once.
        for (var i = 0; i < 200; i++)
        {
            var (_, body) = await GetAsync("/v1/brackets/" + bracket);
            if (body.GetProperty("state").GetString() == state) return body;
            await Task.Delay(50);
        }
        throw new TimeoutException("bracket " + bracket + " never became " + state);
    }

    public async Task<long> BalanceAsync(string token, string currency = "points")
    {
        var (_, body) = await GetAsync("/v1/me/wallet", token);
        // First throws when the wallet has no such currency, so a missing balance is not mistaken
        // for zero.
        return body.GetProperty("balances").EnumerateArray().First(b => b.GetProperty("currency").GetString() == currency).GetProperty("amount").GetInt64();
    }

    public async ValueTask DisposeAsync()
    {
        // The server has to stop before its database or folder goes, as it may still be working on
        // them.
        Http.Dispose();
        await Host.DisposeAsync();
        if (postgres != null) await postgres.DisposeAsync();
        folder?.Dispose();
    }
}

public sealed class TempFolder : IDisposable
{
    /// <summary>
    /// The random name keeps tests that run side by side out of each other's files.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "bingo-server-" + Guid.NewGuid().ToString("N"));

    public TempFolder() => Directory.CreateDirectory(Path);

    public void Dispose()
    {
        // A file that is still held or protected must not fail a test that has passed, so these
        // two errors are dropped and the folder may stay behind.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
