using System.Diagnostics;

namespace ReplayWorkers.Tests;

/// <summary>
/// The pool with shell scripts standing in for the game's worker: warm reuse, a crash or an overrun replaced
/// and the log tried once more, and a second failure answered as the verifier's fault, not the player's.
/// </summary>
public sealed class ReplayWorkerPoolTests : IDisposable
{
    /// <summary>Answers every request line with a verified verdict under the request's id (the id is the line's first field).</summary>
    private const string Answering = """
        while IFS= read -r line; do
          id=$(printf '%s' "$line" | sed 's/^{"id":"\([^"]*\)".*/\1/')
          printf '{"id":"%s","verified":true,"claimed":700,"replayed":700,"steps":9000,"reason":null,"played_seconds":150.5,"reaction":{"daubs":12,"median_ms":900,"fastest_ms":450,"superhuman":false}}\n' "$id"
        done
        """;

    private readonly string folder = Path.Combine(Path.GetTempPath(), "replay-pool-" + Guid.NewGuid().ToString("N"));
    private int starts;

    public ReplayWorkerPoolTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    private static readonly ReplayRequest Request = new("{\"format\":\"tavrin-bingo-input\"}\n", 7, new Dictionary<string, string> { ["card_count"] = "2" }, 2);

    /// <summary>A pool whose n-th worker (from 1) runs the n-th script, the last one for every later start.</summary>
    private ReplayWorkerPool Pool(TimeSpan limit, params string[] scripts)
    {
        Skip.IfNot(File.Exists("/bin/sh"), "the stand-in workers are shell scripts");
        return new(new ReplayPoolOptions(() => Start(scripts)) { Workers = 1, ReplayTimeLimit = limit });
    }

    private ProcessStartInfo Start(string[] scripts)
    {
        var n = Interlocked.Increment(ref starts);
        var start = new ProcessStartInfo("/bin/sh");
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(scripts[Math.Min(n, scripts.Length) - 1]);
        start.WorkingDirectory = folder;
        return start;
    }

    [SkippableFact]
    public async Task AWarmWorkerAnswersRequestAfterRequest_AndStartsOnlyWhenFirstNeeded()
    {
        await using var pool = Pool(TimeSpan.FromSeconds(20), Answering);
        Assert.Equal(0, pool.RunningWorkers);

        var verdicts = new List<WorkerVerdict>();
        for (var i = 0; i < 3; i++) verdicts.Add(await pool.VerifyAsync(Request, CancellationToken.None));

        Assert.Equal(1, starts);
        Assert.All(verdicts, v => Assert.Equal(new WorkerVerdict(true, 700, 700, 9000, null, false, 150.5, new ReactionFigures(12, 900, 450, false)), v));
    }

    [SkippableFact]
    public async Task TheRequestCarriesTheIssuedMatchAndTheWholeLog()
    {
        // the worker keeps the request it was given and answers it
        // a worker's first request is its number 1
        await using var pool = Pool(TimeSpan.FromSeconds(20),
            "IFS= read -r line; printf '%s\\n' \"$line\" > request.json; printf '{\"id\":\"1\",\"verified\":false,\"reason\":\"seen\"}\\n'; cat > /dev/null");

        var verdict = await pool.VerifyAsync(Request, CancellationToken.None);

        Assert.Equal("seen", verdict.Reason);
        using var request = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "request.json")));
        var r = request.RootElement;
        Assert.Equal(("7", 2, "2", Request.InputLog), (r.GetProperty("seed").GetString(), r.GetProperty("cards").GetInt32(),
            r.GetProperty("params").GetProperty("card_count").GetString(), r.GetProperty("log").GetString()));
    }

    [SkippableTheory]
    [InlineData("crash", "read -r line; exit 3")]
    [InlineData("overrun", "read -r line; exec sleep 300")]
    [InlineData("says it failed", "read -r line; printf '{\"id\":\"1\",\"verified\":false,\"reason\":\"verifier fault: boom\",\"fault\":true}\\n'; exit 3")]
    public async Task AWorkerThatFailsIsReplacedAndTheLogTriedOnceMore(string how, string failing)
    {
        // an overrunning worker sleeps for minutes: only its time limit brings the answer back
        _ = how;
        await using var pool = Pool(TimeSpan.FromSeconds(2), failing, Answering);

        var verdict = await pool.VerifyAsync(Request, CancellationToken.None);

        Assert.Equal(2, starts);
        Assert.True(verdict.Verified);
        Assert.False(verdict.VerifierFault);
    }

    [SkippableTheory]
    [InlineData("read -r line; exit 3")]
    [InlineData("read -r line; exec sleep 300")]
    public async Task TwoFailuresAnswerAVerifierFault_NotARejection(string failing)
    {
        await using var pool = Pool(TimeSpan.FromSeconds(2), failing);

        var verdict = await pool.VerifyAsync(Request, CancellationToken.None);

        Assert.Equal(2, starts);
        Assert.True(verdict.VerifierFault);
        Assert.False(verdict.Verified);
        Assert.StartsWith("verifier fault", verdict.Reason, StringComparison.Ordinal);
        Assert.Equal(0, pool.RunningWorkers);
    }

    [SkippableFact]
    public async Task DisposingThePoolEndsItsWorkers()
    {
        var pool = Pool(TimeSpan.FromSeconds(20), "echo $$ > pid; " + Answering);
        await pool.VerifyAsync(Request, CancellationToken.None);
        var pid = int.Parse(File.ReadAllText(Path.Combine(folder, "pid")).Trim(), System.Globalization.CultureInfo.InvariantCulture);

        await pool.DisposeAsync();

        Assert.Throws<ArgumentException>(() => Process.GetProcessById(pid));
        await Assert.ThrowsAsync<ObjectDisposedException>(() => pool.VerifyAsync(Request, CancellationToken.None));
    }
}
