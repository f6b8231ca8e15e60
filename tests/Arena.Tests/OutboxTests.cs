/*
 * Exercises the way a finished match's log reaches the server: UploadOutbox stores it on disk, and
 * OutboxSender drains what is pending through a TournamentClient. FakeServer replaces the network
 * inside the HTTP handler, numbers the requests and records them, so tests can check both the
 * outcome and the number of calls. One test uses a real child process, killed while it is sending,
 * to show that the stored upload outlives it. Others cover malformed answers and the file that
 * keeps credentials for each server.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Arena.Remote;
using Arena.Stress;

namespace Arena.Tests;

/// <summary>The upload outbox in arena.db and its sender, against a fake server answering in the handler.</summary>
public sealed class OutboxTests
{
    private static readonly Uri Server = new("http://127.0.0.1:5999/");
    /// <summary>
    /// Three retries mean up to four requests for one send, and the 10 ms first delay keeps the
    /// back-off short in tests.
    /// </summary>
    private static readonly ResilienceSettings Quick = new() { Retries = 3, FirstDelay = TimeSpan.FromMilliseconds(10), AttemptTimeout = TimeSpan.FromSeconds(5) };

    /// <summary>Answers each request by its number (0 first) and keeps what it was sent.</summary>
    private sealed class FakeServer(Func<int, HttpStatusCode> status) : HttpMessageHandler
    {
        public List<(string Path, string? Auth, string? Encoding, string Body)> Seen { get; } = [];

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var bytes = request.Content == null ? [] : await request.Content.ReadAsByteArrayAsync(cancellationToken);
            var encoding = request.Content?.Headers.ContentEncoding.FirstOrDefault();
            // Unpacked before recording, so tests compare the log text while the encoding is kept
            // beside it.
            var body = encoding == "gzip" ? Gunzip(bytes) : Encoding.UTF8.GetString(bytes);
            int n;
            // Numbering and recording happen under one lock, so concurrent requests cannot get the
            // same number.
            lock (Seen)
            {
                n = Seen.Count;
                Seen.Add((request.RequestUri!.AbsolutePath, request.Headers.Authorization?.ToString(), encoding, body));
            }
            var code = status(n);
            // The result id tells which request was answered: the first gets 70, the second 71.
            var json = (int)code < 300 ? "{\"result_id\": " + (70 + n) + ", \"state\": \"queued\", \"reason\": null}" : "{\"error\": \"x\", \"message\": \"no\"}";
            return new HttpResponseMessage(code) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        }

        private static string Gunzip(byte[] bytes)
        {
            using var gzip = new GZipStream(new MemoryStream(bytes), CompressionMode.Decompress);
            using var reader = new StreamReader(gzip);
            return reader.ReadToEnd();
        }
    }

    /// <summary>Answers every request with the same body.</summary>
    private sealed class FixedAnswer(string body) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(body, Encoding.UTF8, "application/json") });
    }

    /// <summary>A server's answer is read within a cap and as the wire format: anything else is the server's fault, told as one exception.</summary>
    [Theory]
    [InlineData("huge")]
    [InlineData("{\"tournaments\": 5}")]
    [InlineData("not json")]
    public async Task AnAnswerTooLargeOrOfAnotherShapeIsTheServersFault(string body)
    {
        // The padding alone is as long as the cap, so the whole body exceeds it. It is otherwise
        // valid JSON of the right shape, which leaves size as the only reason to reject it.
        if (body == "huge") body = "{\"tournaments\": [], \"pad\": \"" + new string('x', TournamentClient.MaxAnswerBytes) + "\"}";
        using var client = TournamentClient.Create(Server, Quick with { Retries = 1 }, () => new FixedAnswer(body));
        await Assert.ThrowsAsync<TournamentServerException>(() => client.TournamentsAsync());
    }

    /// <summary>
    /// The caller disposes the client. The factory hands out the same fake each time, so one Seen
    /// list covers all requests.
    /// </summary>
    private static (OutboxSender Sender, TournamentClient Client) SenderFor(UploadOutbox outbox, FakeServer fake)
    {
        var client = TournamentClient.Create(Server, Quick, () => fake);
        client.Token = "secret-token";
        return (new OutboxSender(outbox, client), client);
    }

    [Fact]
    public async Task AnUploadStoredByAProcessKilledWhileSendingIsSentAtTheNextStart()
    {
        using var folder = new TempFolder();
        // a server that takes the connection and never answers: the child is killed mid-send
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var url = "http://127.0.0.1:" + ((IPEndPoint)silent.LocalEndpoint).Port + "/";
        var start = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Arena.Stress.dll"), folder.Path, "41", "outbox", url }) start.ArgumentList.Add(a);
        using (var child = Process.Start(start)!)
        {
            try
            {
                // The child prints this line once the upload is stored, so a kill after it must
                // not lose the entry.
                var line = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
                Assert.Equal("stored 41", line);
                // An accepted connection shows that the child has begun sending, and with no
                // answer coming it stays in the middle of it.
                using var accepted = await silent.AcceptTcpClientAsync().WaitAsync(TimeSpan.FromSeconds(30));
                Assert.False(child.HasExited);
            }
            finally
            {
                // In a finally block so that a failed check leaves no child behind. Waiting for
                // the exit ensures that the child has let go of the database before it is opened
                // below.
                child.Kill();
                await child.WaitForExitAsync();
            }
        }

        using var outbox = UploadOutbox.Open(folder.Path);
        // Pending uploads are looked up by server, so the same address has to be used here and for
        // the client that sends them.
        var pending = Assert.Single(outbox.Pending(new Uri(url)));
        Assert.Equal(41, pending.EntryId);
        var fake = new FakeServer(_ => HttpStatusCode.Accepted);
        using var client = TournamentClient.Create(new Uri(url), Quick, () => fake);
        client.Token = "secret-token";
        var sent = Assert.Single(await new OutboxSender(outbox, client).DrainAsync());
        Assert.Equal((OutboxStates.Sent, 70L), (sent.State, sent.ResultId));
        var request = Assert.Single(fake.Seen);
        // The resent request must carry the entry's id in its path, the bearer token and the whole
        // log, compressed.
        Assert.Equal(("/v1/entries/41/result", "Bearer secret-token", "gzip", OutboxChild.LogText), request);
        Assert.Empty(outbox.Pending(new Uri(url)));
    }

    [Theory]
    // two 503s are retried with back-off within one send
    [InlineData(new[] { 503, 503, 202 }, OutboxStates.Sent, 3)]
    [InlineData(new[] { 429, 202 }, OutboxStates.Sent, 2)]
    // a refusal is final: sending again would be refused again
    [InlineData(new[] { 409 }, OutboxStates.Refused, 1)]
    [InlineData(new[] { 422 }, OutboxStates.Refused, 1)]
    // still failing after every retry: it waits for the next drain
    [InlineData(new[] { 503, 503, 503, 503 }, OutboxStates.Pending, 4)]
    public async Task ASendEndsAsTheServerAnswers(int[] answers, string state, int calls)
    {
        using var folder = new TempFolder();
        using var outbox = UploadOutbox.Open(folder.Path);
        outbox.Store(Server, 7, "log", DateTimeOffset.UtcNow.AddHours(1), DateTimeOffset.UtcNow);
        // Requests beyond the end of the list get the last answer again, so an unexpected extra
        // call shows up in the count instead of failing on the index.
        var fake = new FakeServer(n => (HttpStatusCode)answers[Math.Min(n, answers.Length - 1)]);
        var (sender, client) = SenderFor(outbox, fake);
        using (client)
        {
            // A drain reports the item even when it stays pending. With four 503s that takes one
            // request and three retries.
            var item = Assert.Single(await sender.DrainAsync());
            Assert.Equal(state, item.State);
            Assert.Equal(calls, fake.Seen.Count);
            Assert.Equal(state == OutboxStates.Pending, outbox.Pending(Server).Count == 1);
        }
    }

    [Fact]
    public async Task AnUploadPastItsDeadlineIsNotSentAndTheSameEntryIsStoredOnce()
    {
        using var folder = new TempFolder();
        using var outbox = UploadOutbox.Open(folder.Path);
        // The deadline is already a second in the past when the upload is stored.
        outbox.Store(Server, 8, "first", DateTimeOffset.UtcNow.AddSeconds(-1), DateTimeOffset.UtcNow);
        // Storing entry 8 again returns the first log. The new deadline is not taken over either,
        // or the drain below would send the upload instead of marking it expired.
        Assert.Equal("first", outbox.Store(Server, 8, "second", DateTimeOffset.UtcNow.AddHours(1), DateTimeOffset.UtcNow).Log);
        var fake = new FakeServer(_ => HttpStatusCode.Accepted);
        var (sender, client) = SenderFor(outbox, fake);
        using (client)
        {
            Assert.Equal(OutboxStates.Expired, Assert.Single(await sender.DrainAsync()).State);
            Assert.Empty(fake.Seen);
        }
    }

    [Fact]
    public void TheTokenFileIsTheUsersOnlyAndADamagedOneMeansRegisteringAgain()
    {
        using var folder = new TempFolder();
        var tokens = new TokenFile(folder.Path);
        Assert.Null(tokens.Find(Server));
        tokens.Save(Server, new TokenFile.Credentials("Ada", "t0ken"));
        tokens.Save(new Uri("http://other:1/"), new TokenFile.Credentials("Bob", "t1"));
        // A new TokenFile has to read from disk, and saving the second server must not have
        // displaced the first. The scheme's case and the path make no difference to the lookup.
        Assert.Equal(new TokenFile.Credentials("Ada", "t0ken"), new TokenFile(folder.Path).Find(new Uri("HTTP://127.0.0.1:5999/v1")));
        // Unix file modes do not exist on Windows, so the check is skipped there.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(tokens.FilePath));
        File.WriteAllText(tokens.FilePath, "{not json");
        // Broken JSON reads as no credentials and does not throw.
        Assert.Null(tokens.Find(Server));
    }

    /// <summary>
    /// The dotnet command line sets this variable to its own executable. If it is missing or points
    /// nowhere, the name is left to be found on the PATH.
    /// </summary>
    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }
}
