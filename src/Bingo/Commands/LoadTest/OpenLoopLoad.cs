using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using TournamentServer.Verification;

namespace Bingo.Commands.LoadTest;

/// <summary>What the load plays and how much of it may be under way at once.</summary>
public sealed record LoadShape(string Tournament, double ClockScale, int MaxInFlight = 5000, int RoundsPerPlayer = 3);

/// <summary>
/// One upload of the load: what its log was made to be and claims, the player and entry it is for, the result the server
/// gave it, the verdict it saw (null while none came) and every call of it that had to go on to another server.
/// </summary>
public sealed class UploadRecord(LogKind kind)
{
    private readonly ConcurrentQueue<string> calls = new();

    public LogKind Kind { get; } = kind;
    public long? ResultId { get; set; }
    public string? Verdict { get; set; }

    /// <summary>When the verdict came, in seconds from the start of the load.</summary>
    public double VerdictAt { get; set; }

    /// <summary>When the upload began, in seconds from the start of the load.</summary>
    public double UploadedAt { get; init; }

    /// <summary>Whether it is still owed its verdict at <paramref name="now"/>: none came yet, and it has waited less than the limit.</summary>
    public bool AwaitsVerdict(double now, TimeSpan limit) => Verdict == null && now - UploadedAt < limit.TotalSeconds;

    public long EntryId { get; init; }
    public int Home { get; init; }
    public int? Claimed { get; init; }

    /// <summary>The round's daubs as the recorder measured them.</summary>
    public int? RecordedDaubs { get; init; }

    /// <summary>The player's token, to ask the server about the result afterwards; never printed.</summary>
    public string Token { get; init; } = "";

    /// <summary>The result as the last poll showed it.</summary>
    public ResultView? Seen { get; set; }

    public int Polls { get; set; }

    public IReadOnlyCollection<string> Calls => calls;

    /// <summary>Notes a try of a call: what it was, the server it went to and what came of it.</summary>
    public void Note(string call, int server, string answer) => calls.Enqueue(call + " via server " + server.ToString(CultureInfo.InvariantCulture) + ": " + answer);
}

/// <summary>
/// An open-loop load: players arrive at a set rate whatever the servers' pace. Each enters, records a round of its
/// bracket's seed (one log in twenty with a tampered claim, another by the perfect bot, too quick for a person), uploads
/// it once the servers' clock allows and waits for the verdict; a player plays a few rounds and leaves, and new ones come.
/// Arrivals come in steps of one rate each, and every verdict counts in the step it came in.
/// </summary>
public sealed class OpenLoopLoad : IDisposable
{
    private readonly ServerSpread spread;
    private readonly RoundRecorders recorders;
    private readonly LoadShape shape;
    private readonly ConcurrentQueue<SimPlayer> idle = new();
    private readonly ConcurrentBag<Task> sessions = [];
    private readonly ConcurrentBag<UploadRecord> uploads = [];
    private readonly ConcurrentBag<string> tokens = [];
    private readonly ConcurrentDictionary<string, int> retries = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource stop = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly string run = Convert.ToHexStringLower(Guid.NewGuid().ToByteArray())[..6];
    private readonly Lock uploadGate = new();
    private bool closing;
    private LoadTally step = new();
    private int inFlight, registered, made;
    private long dropped;

    public OpenLoopLoad(ServerSpread spread, RoundRecorders recorders, LoadShape shape)
    {
        this.spread = spread ?? throw new ArgumentNullException(nameof(spread));
        this.recorders = recorders ?? throw new ArgumentNullException(nameof(recorders));
        this.shape = shape ?? throw new ArgumentNullException(nameof(shape));
    }

    /// <summary>Every verdict of the run.</summary>
    public LoadTally Total { get; } = new();

    public IReadOnlyCollection<UploadRecord> Uploads => uploads;

    public int Players => Volatile.Read(ref registered);

    /// <summary>The calls that went on to another server, by call and what the server they left answered.</summary>
    public IReadOnlyDictionary<string, int> Retries => retries;

    /// <summary>The tokens of the players it registered.</summary>
    public IReadOnlyCollection<string> PlayerTokens => tokens;

    public int InFlight => Volatile.Read(ref inFlight);

    /// <summary>Arrivals that found as many rounds under way as the load allows, and did not come.</summary>
    public long Dropped => Interlocked.Read(ref dropped);

    public double Elapsed => clock.Elapsed.TotalSeconds;

    /// <summary>Players arrive at <paramref name="rate"/> a second for <paramref name="seconds"/>; the verdicts that came meanwhile.</summary>
    public async Task<LoadTally> StepAsync(double rate, double seconds, CancellationToken cancel)
    {
        var tally = new LoadTally();
        Volatile.Write(ref step, tally);
        var started = Stopwatch.StartNew();
        for (var i = 0; ; i++)
        {
            var at = TimeSpan.FromSeconds(i / rate);
            if (at.TotalSeconds >= seconds) break;
            if (at > started.Elapsed) await Task.Delay(at - started.Elapsed, cancel).ConfigureAwait(false);
            if (Interlocked.Increment(ref inFlight) > shape.MaxInFlight)
            {
                Interlocked.Decrement(ref inFlight);
                Interlocked.Increment(ref dropped);
                continue;
            }
            sessions.Add(Task.Run(() => SessionAsync(stop.Token), CancellationToken.None));
        }
        var rest = TimeSpan.FromSeconds(seconds) - started.Elapsed;
        if (rest > TimeSpan.Zero) await Task.Delay(rest, cancel).ConfigureAwait(false);
        Volatile.Write(ref step, new LoadTally());
        return tally;
    }

    /// <summary>Waits, up to the limit, for the rounds under way to get their verdicts; true when none is left.</summary>
    public async Task<bool> SettleAsync(TimeSpan limit, CancellationToken cancel)
    {
        var until = Stopwatch.StartNew();
        while (InFlight > 0 && until.Elapsed < limit) await Task.Delay(100, cancel).ConfigureAwait(false);
        return InFlight == 0;
    }

    /// <summary>
    /// No more arrivals: the rounds under way get up to the limit; then rounds not uploaded yet stop before they upload, and
    /// each upload made gets the limit from its own start for its verdict, so one whose entry or recording waited behind the
    /// others late in the drain is not cut off early. Then the rest are stopped. The uploads without a verdict.
    /// </summary>
    public async Task<int> DrainAsync(TimeSpan limit, CancellationToken cancel)
    {
        await SettleAsync(limit, cancel).ConfigureAwait(false);
        lock (uploadGate) closing = true;
        while (InFlight > 0 && uploads.Any(u => u.AwaitsVerdict(Elapsed, limit)))
            await Task.Delay(100, cancel).ConfigureAwait(false);
        await stop.CancelAsync().ConfigureAwait(false);
        await Task.WhenAll(sessions).ConfigureAwait(false);
        return uploads.Count(u => u.Verdict == null);
    }

    public void Dispose() => stop.Dispose();

    private async Task SessionAsync(CancellationToken cancel)
    {
        try
        {
            var player = idle.TryDequeue(out var waiting) ? waiting : await RegisterAsync(cancel).ConfigureAwait(false);
            if (await PlayAsync(player, cancel).ConfigureAwait(false) && ++player.Rounds < shape.RoundsPerPlayer) idle.Enqueue(player);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
        }
        catch (Exception e) when (Failed(e))
        {
            Total.Fail(e.Message);
            Volatile.Read(ref step).Fail(e.Message);
        }
        finally
        {
            Interlocked.Decrement(ref inFlight);
        }
    }

    private static bool Failed(Exception e) => e is HttpRequestException or ServerRefusalException or KeyNotFoundException or InvalidOperationException
        or FormatException or JsonException or IOException or TaskCanceledException;

    private async Task<SimPlayer> RegisterAsync(CancellationToken cancel)
    {
        var n = Interlocked.Increment(ref registered);
        var home = n % spread.Count;
        var name = "lt" + run + "-" + n.ToString(CultureInfo.InvariantCulture);
        string token;
        try
        {
            token = await spread.CallAsync(home, (c, ct) => c.RegisterAsync(name, ct), cancel, Tried("register")).ConfigureAwait(false);
        }
        catch (ServerRefusalException e) when (e.Status == 409)
        {
            // a server that died after registering the name never answered; its token is lost with the answer
            token = await spread.CallAsync(home, (c, ct) => c.RegisterAsync(name + "b", ct), cancel, Tried("register")).ConfigureAwait(false);
        }
        tokens.Add(token);
        return new SimPlayer(token, home);
    }

    /// <summary>One round; false when the player cannot pay for another.</summary>
    private async Task<bool> PlayAsync(SimPlayer player, CancellationToken cancel)
    {
        var key = Guid.NewGuid().ToString("N");
        Ticket ticket;
        try
        {
            ticket = await spread.CallAsync(player.Home, (c, ct) => c.EnterAsync(player.Token, shape.Tournament, key, ct), cancel, Tried("enter"))
                .ConfigureAwait(false);
        }
        catch (ServerRefusalException e) when (e.Status == 409 && e.Message.Contains("insufficient_funds", StringComparison.Ordinal))
        {
            return false;
        }
        var entered = Stopwatch.StartNew();
        var n = Interlocked.Increment(ref made);
        var kind = (n % LoadTestCommand.Every) switch { 0 => LogKind.Tampered, 10 => LogKind.Superhuman, _ => LogKind.True };
        // another bot seed and window for every entry, so no two entrants of a bracket send the same log
        var request = new RecordRequest(ticket.Seed, ticket.Parameters, (ulong)n * 7919 + ticket.Seed % 1000, 720 + n % 7 * 60, 1280 + n % 5 * 80)
        {
            Superhuman = kind == LogKind.Superhuman,
        };
        var recorded = await recorders.RecordAsync(request, cancel).ConfigureAwait(false);
        var log = recorded.Log ?? throw new InvalidOperationException("recording seed " + ticket.Seed + ": " + recorded.Problem);
        kind = LogKinds.Settle(kind, recorded.Reaction);
        if (kind == LogKind.Tampered) log = Tamper(log);
        var summary = LogSummary.Read(log, out var unread) ?? throw new FormatException("the recorded log does not read: " + unread);
        // the servers' clock must have passed the round's played time since they took the entry
        var due = TimeSpan.FromSeconds(summary.PlayedSeconds / shape.ClockScale * 1.02 + 0.1);
        if (due > entered.Elapsed) await Task.Delay(due - entered.Elapsed, cancel).ConfigureAwait(false);

        var upload = new UploadRecord(kind)
        {
            EntryId = ticket.EntryId,
            Home = player.Home,
            Claimed = summary.Claimed,
            Token = player.Token,
            RecordedDaubs = recorded.Reaction?.Daubs,
            UploadedAt = Elapsed,
        };
        lock (uploadGate)
        {
            // the drain takes no new uploads: a round not uploaded by then is not one
            if (closing) return false;
            uploads.Add(upload);
        }
        var waited = Stopwatch.StartNew();
        var (result, state) = await spread.CallAsync(player.Home, (c, ct) => c.UploadAsync(player.Token, ticket.EntryId, log, ct), cancel,
            Tried("upload", upload)).ConfigureAwait(false);
        upload.ResultId = result;
        while (state == "queued")
        {
            // polls a tenth of the wait apart: the figure stays within a tenth, and a long queue is not flooded with them
            await Task.Delay(TimeSpan.FromTicks(Math.Clamp(waited.Elapsed.Ticks / 10, FastPoll.Ticks, SlowPoll.Ticks)), cancel).ConfigureAwait(false);
            upload.Seen = await spread.CallAsync(player.Home, (c, ct) => c.ResultAsync(player.Token, result, ct), cancel,
                Tried("poll", upload, quiet: true)).ConfigureAwait(false);
            upload.Polls++;
            state = upload.Seen.State;
        }
        var outcome = LoadTally.Judge(kind, state);
        Total.Add(outcome, waited.Elapsed.TotalMilliseconds);
        Volatile.Read(ref step).Add(outcome, waited.Elapsed.TotalMilliseconds);
        upload.VerdictAt = Elapsed;
        upload.Verdict = state;
        return true;
    }

    /// <summary>Counts a call's tries that went on to another server; with an upload, notes its tries there too (a poll's answered ones are too many).</summary>
    private Action<int, string> Tried(string call, UploadRecord? upload = null, bool quiet = false) => (server, answer) =>
    {
        if (answer != ServerSpread.Answered) retries.AddOrUpdate(call + ": " + answer, 1, (_, n) => n + 1);
        if (upload != null && !(quiet && answer == ServerSpread.Answered)) upload.Note(call, server, answer);
    };

    private static readonly TimeSpan FastPoll = TimeSpan.FromMilliseconds(25);
    private static readonly TimeSpan SlowPoll = TimeSpan.FromMilliseconds(500);

    /// <summary>The same round claiming one point more than it scored.</summary>
    private static string Tamper(string text)
    {
        var log = InputLog.Parse(text);
        log.Claimed = (log.Claimed ?? 0) + 1;
        return log.Write();
    }

    private sealed class SimPlayer(string token, int home)
    {
        public string Token { get; } = token;
        public int Home { get; } = home;
        public int Rounds { get; set; }
    }
}
