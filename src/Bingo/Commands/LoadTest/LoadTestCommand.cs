using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using TournamentServer.LoadTesting;
using TournamentServer.Verification;

namespace Bingo.Commands.LoadTest;

/// <summary>
/// `loadtest --server URL [--players N] [--seconds S]`: simulated players register, enter, record a casual-bot
/// round of their bracket's seed (one log in twenty with a tampered claim, another in twenty by the perfect bot, too
/// quick for a person), upload it once the server's clock
/// allows, and wait for the verdict, until the time is up; then one line of JSON with the throughput, the
/// server's processor time per verified result, the upload-to-verdict times and any false verdict.
/// Loopback servers only.
/// </summary>
public static class LoadTestCommand
{
    public const int MaxPlayers = 2000;
    public const int MaxSeconds = 600;
    /// <summary>Of every twenty logs, one claims more than it scored and one is played faster than a person can.</summary>
    public const int Every = 20;

    /// <summary>Results still out when the time is up get this long to settle.</summary>
    private static readonly TimeSpan Settling = TimeSpan.FromSeconds(60);

    public sealed record Plan(string Server, int Players, int Seconds, string Tournament, int? Recorders);

    public static async Task<int> RunAsync(Plan plan, TextWriter stdout, TextWriter stderr, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(plan);
        if (!Loopback.IsLoopbackUrl(plan.Server))
        {
            await stderr.WriteLineAsync("loadtest: --server must be a loopback address (127.0.0.0/8, localhost or [::1]), not " + plan.Server).ConfigureAwait(false);
            return 2;
        }
        if (plan.Players is < 1 or > MaxPlayers || plan.Seconds is < 1 or > MaxSeconds || plan.Recorders is < 1 or > 256)
        {
            await stderr.WriteLineAsync("loadtest: --players must be 1 to " + MaxPlayers + ", --seconds 1 to " + MaxSeconds + ", --recorders 1 to 256")
                .ConfigureAwait(false);
            return 2;
        }
        Product.Apply();
        using var http = new HttpClient { BaseAddress = new Uri(plan.Server.TrimEnd('/') + "/"), Timeout = TimeSpan.FromSeconds(60) };
        var client = new TournamentClient(http);
        double scale;
        int workers;
        try
        {
            var health = await client.HealthAsync(cancel).ConfigureAwait(false);
            // without a test clock every round waits out its real played time
            scale = health.TryGetProperty("test_clock_scale", out var s) && s.TryGetDouble(out var sv) && sv >= 1 ? sv : 1;
            workers = health.TryGetProperty("workers", out var wv) && wv.TryGetInt32(out var w) ? w : 2;
            if (await client.TournamentAsync(plan.Tournament, cancel).ConfigureAwait(false) == null)
            {
                await stderr.WriteLineAsync("loadtest: the server has no tournament " + plan.Tournament).ConfigureAwait(false);
                return 2;
            }
        }
        catch (Exception e) when (e is HttpRequestException or ServerRefusalException or KeyNotFoundException or InvalidOperationException
                                      or TaskCanceledException)
        {
            await stderr.WriteLineAsync("loadtest: cannot reach the server at " + plan.Server + ": " + e.Message).ConfigureAwait(false);
            return 2;
        }

        var tally = new LoadTally();
        var cpuBefore = await CpuSecondsAsync(client, cancel).ConfigureAwait(false);
        await using var recorders = new RoundRecorders(plan.Recorders ?? Math.Clamp(workers + 1, 1, Environment.ProcessorCount), TimeSpan.FromMinutes(2));
        var run = Convert.ToHexStringLower(Guid.NewGuid().ToByteArray())[..6];
        var clock = Stopwatch.StartNew();
        var stopEntering = TimeSpan.FromSeconds(plan.Seconds);
        using var hardStop = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        hardStop.CancelAfter(stopEntering + Settling);
        var players = Enumerable.Range(0, plan.Players).Select(i =>
            new LoadPlayer(client, recorders, tally, plan.Tournament, "lt" + run + "-" + i.ToString(CultureInfo.InvariantCulture), scale)
                .RunAsync(() => clock.Elapsed < stopEntering, hardStop.Token));
        try { await Task.WhenAll(players).ConfigureAwait(false); }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested) { tally.Fail("results still out " + Settling.TotalSeconds + " s after the time was up"); }
        var seconds = clock.Elapsed.TotalSeconds;
        var cpuAfter = await CpuSecondsAsync(client, cancel).ConfigureAwait(false);

        await stdout.WriteLineAsync(tally.Json(plan.Players, seconds, cpuAfter - cpuBefore, Environment.ProcessorCount)).ConfigureAwait(false);
        if (tally.FirstError != null) await stderr.WriteLineAsync("loadtest: " + tally.Errors + " failed calls; the first: " + tally.FirstError).ConfigureAwait(false);
        return tally.FalseAccepts == 0 && tally.FalseRejects == 0 && tally.Verified > 0 ? 0 : 1;
    }

    /// <summary>The server's and its workers' processor seconds, where its health call tells them.</summary>
    private static async Task<double?> CpuSecondsAsync(TournamentClient client, CancellationToken cancel)
    {
        try
        {
            var health = await client.HealthAsync(cancel).ConfigureAwait(false);
            return health.TryGetProperty("cpu_seconds", out var c) && c.TryGetDouble(out var v) ? v : null;
        }
        catch (Exception e) when (e is HttpRequestException or ServerRefusalException or TaskCanceledException)
        {
            return null;
        }
    }

    public static Command Verb()
    {
        var server = new Option<string>("--server") { Description = "The tournament server, on this machine (127.0.0.1, localhost or [::1]).", Required = true };
        var players = new Option<int>("--players") { Description = "Simulated players at once.", DefaultValueFactory = _ => 64 };
        var seconds = new Option<int>("--seconds") { Description = "How long players keep entering.", DefaultValueFactory = _ => 30 };
        var tournament = new Option<string>("--tournament") { Description = "The tournament they enter.", DefaultValueFactory = _ => "practice" };
        var recorders = new Option<int?>("--recorders") { Description = "Rounds recorded at once (default: the server's workers and one)." };
        var verb = new Command("loadtest", "Measure a tournament server on this machine: verified results per second and what each costs.")
        {
            server, players, seconds, tournament, recorders,
        };
        verb.SetAction((result, cancel) => RunAsync(new Plan(result.GetValue(server)!, result.GetValue(players), result.GetValue(seconds),
            result.GetValue(tournament)!, result.GetValue(recorders)), Console.Out, Console.Error, cancel));
        return verb;
    }
}

/// <summary>One simulated player: entry, recorded round, upload once the clock allows, verdict; again until told to stop.</summary>
internal sealed class LoadPlayer(TournamentClient client, RoundRecorders recorders, LoadTally tally, string tournament, string name, double clockScale)
{
    private static int uploads;

    public async Task RunAsync(Func<bool> goOn, CancellationToken cancel)
    {
        string token;
        try { token = await client.RegisterAsync(name, cancel).ConfigureAwait(false); }
        catch (Exception e) when (Failed(e)) { tally.Fail(e.Message); return; }
        while (goOn())
        {
            try { await PlayOnceAsync(token, cancel).ConfigureAwait(false); }
            catch (Exception e) when (Failed(e))
            {
                tally.Fail(e.Message);
                return;
            }
        }
    }

    private static bool Failed(Exception e) => e is HttpRequestException or ServerRefusalException or KeyNotFoundException or InvalidOperationException
        or FormatException or JsonException;

    private async Task PlayOnceAsync(string token, CancellationToken cancel)
    {
        var ticket = await client.EnterAsync(token, tournament, cancel).ConfigureAwait(false);
        var entered = Stopwatch.StartNew();
        var n = Interlocked.Increment(ref uploads);
        var kind = (n % LoadTestCommand.Every) switch { 0 => LogKind.Tampered, 10 => LogKind.Superhuman, _ => LogKind.True };
        // another bot seed and window for every entry, so no two entrants of a bracket send the same log
        var request = new RecordRequest(ticket.Seed, ticket.Parameters, (ulong)n * 7919 + ticket.Seed % 1000, 720 + n % 7 * 60, 1280 + n % 5 * 80)
        {
            Superhuman = kind == LogKind.Superhuman,
        };
        var (log, problem) = await recorders.RecordAsync(request, cancel).ConfigureAwait(false);
        if (log == null) { tally.Fail("recording seed " + ticket.Seed + ": " + problem); return; }
        if (kind == LogKind.Tampered) log = Tamper(log);
        var summary = LogSummary.Read(log, out var unread) ?? throw new FormatException("the recorded log does not read: " + unread);
        // the server's clock must have passed the round's played time since it took the entry
        var due = TimeSpan.FromSeconds(summary.PlayedSeconds / clockScale * 1.02 + 0.1);
        if (due > entered.Elapsed) await Task.Delay(due - entered.Elapsed, cancel).ConfigureAwait(false);

        var waited = Stopwatch.StartNew();
        var (result, state) = await client.UploadAsync(token, ticket.EntryId, log, cancel).ConfigureAwait(false);
        while (state == "queued")
        {
            await Task.Delay(Poll, cancel).ConfigureAwait(false);
            state = await client.ResultStateAsync(token, result, cancel).ConfigureAwait(false);
        }
        tally.Add(LoadTally.Judge(kind, state), waited.Elapsed.TotalMilliseconds);
    }

    private static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(20);

    /// <summary>The same round claiming one point more than it scored.</summary>
    private static string Tamper(string text)
    {
        var log = InputLog.Parse(text);
        log.Claimed = (log.Claimed ?? 0) + 1;
        return log.Write();
    }
}
