using Engine;

namespace Arena.Remote;

/// <summary>Where the window stands with its tournament server.</summary>
public enum RemoteState
{
    /// <summary>No server named, or the window fell back to the local platform.</summary>
    Off,

    /// <summary>The first call is on its way.</summary>
    Connecting,

    /// <summary>The server answers; this data folder has no token for it yet.</summary>
    NeedsName,

    Ready,
}

/// <summary>
/// The window's platform when a tournament server is named: the player's token, the server's tournaments and
/// wallet, and the round in play with its upload and bracket. Every call runs off the frame thread; its answer
/// is applied in a later frame (<see cref="MainThread"/>), so a slow server never holds a frame. A server that
/// does not answer at the start or in the lobby sends the window back to the local platform with one notice.
/// </summary>
public static class RemoteSession
{
    public const string NoAnswerNotice = "THE TOURNAMENT SERVER DOES NOT ANSWER - PLAYING ON THE LOCAL PLATFORM";

    /// <summary>How often the lobby reads the tournaments and the wallet again.</summary>
    public const float RefreshSeconds = 3f;

    private static readonly Dictionary<string, string> EntryKeys = new(StringComparer.Ordinal);
    private static TournamentClient? quick;
    private static TournamentClient? patient;
    private static UploadOutbox? storeBox;
    private static UploadOutbox? sendBox;
    private static readonly SemaphoreSlim Sending = new(1, 1);
    private static string? notice;
    private static bool lookingUp;
    private static bool installed;
    private static double clockScale = 1;

    public static Uri? Server { get; private set; }

    public static RemoteState State { get; private set; }

    /// <summary>The window plays on the server: its lobby, results and history are the server's.</summary>
    public static bool Active => State != RemoteState.Off;

    /// <summary>The player's name on the server, once known.</summary>
    public static string? PlayerName { get; private set; }

    public static IReadOnlyList<RemoteTournament>? Tournaments { get; private set; }

    public static IReadOnlyList<RemoteBalance>? Wallet { get; private set; }

    /// <summary>The round entered last, while it plays and until the window enters another.</summary>
    public static RemoteRound? Round { get; private set; }

    /// <summary>An entry is on its way: further taps wait for its answer.</summary>
    public static bool Entering { get; private set; }

    /// <summary>The first contact: a few quick tries, so a server that is not there is told soon.</summary>
    public static ResilienceSettings QuickCalls { get; set; } = new() { Retries = 2, FirstDelay = TimeSpan.FromMilliseconds(500), AttemptTimeout = TimeSpan.FromSeconds(5), TotalTimeout = TimeSpan.FromSeconds(15) };

    /// <summary>Entering and uploading: the full patience of the resilient client.</summary>
    public static ResilienceSettings PatientCalls { get; set; } = new();

    /// <summary>Replaces the clients' socket handler (tests that lose answers).</summary>
    public static Func<HttpMessageHandler>? Transport { get; set; }

    /// <summary>The session's clock; tests give their own.</summary>
    public static TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Where the token file and the outbox live.</summary>
    public static Func<string> DataFolder { get; set; } = () => ArenaSession.DataFolder();

    /// <summary>Something of the server's state changed; screens refresh.</summary>
    public static event Action? Changed;

    /// <summary>Plays on <paramref name="server"/> from the next launch of the platform on.</summary>
    public static void Configure(Uri server)
    {
        ArgumentNullException.ThrowIfNull(server);
        Reset();
        Server = server;
        State = RemoteState.Connecting;
        if (installed) return;
        installed = true;
        ArenaPlatform.FinalScoreReported += OnFinalScore;
        ArenaPlatform.InputLogReported += OnInputLog;
    }

    /// <summary>Back to no server (tests, and a fall-back).</summary>
    public static void Reset()
    {
        quick?.Dispose();
        patient?.Dispose();
        storeBox?.Dispose();
        sendBox?.Dispose();
        (quick, patient, storeBox, sendBox) = (null, null, null, null);
        Server = null;
        State = RemoteState.Off;
        PlayerName = null;
        Tournaments = null;
        Wallet = null;
        Round = null;
        Entering = false;
        lookingUp = false;
        notice = null;
        clockScale = 1;
        EntryKeys.Clear();
    }

    /// <summary>The fall-back's notice, once: the lobby that shows it takes it.</summary>
    public static string? TakeNotice()
    {
        var taken = notice;
        notice = null;
        return taken;
    }

    /// <summary>The first call: the tournaments, the server's clock and, with a token, the wallet; then what the outbox holds goes up.</summary>
    public static void Connect()
    {
        if (State != RemoteState.Connecting || Server is not { } server || lookingUp) return;
        quick ??= TournamentClient.Create(server, QuickCalls, Transport);
        patient ??= TournamentClient.Create(server, PatientCalls, Transport);
        var credentials = new TokenFile(DataFolder()).Find(server);
        quick.Token = patient.Token = credentials?.Token;
        var client = quick;
        Run(async cancel =>
        {
            var tournaments = await client.TournamentsAsync(cancel).ConfigureAwait(false);
            var health = await client.HealthAsync(cancel).ConfigureAwait(false);
            var wallet = credentials != null ? await client.WalletAsync(cancel).ConfigureAwait(false) : null;
            return (tournaments, health, wallet);
        }, answer =>
        {
            Tournaments = answer.tournaments;
            clockScale = answer.health.TestClockScale is > 1 and <= 1000 ? answer.health.TestClockScale.Value : 1;
            Wallet = answer.wallet;
            PlayerName = credentials?.Name;
            State = credentials == null ? RemoteState.NeedsName : RemoteState.Ready;
            if (credentials != null) SendOutbox();
        }, fallBack: true, refused: e =>
        {
            // a token the server no longer knows: the player registers again
            if (e.Status != System.Net.HttpStatusCode.Unauthorized) FallBack(e.Message);
            else
            {
                Debug.LogWarning("RemoteSession - " + server + " does not know this folder's token; the player registers again");
                quick.Token = patient.Token = null;
                State = RemoteState.NeedsName;
                ReadTournaments(client);
            }
        });
    }

    // the tournaments again, without the wallet a forgotten token cannot read
    private static void ReadTournaments(TournamentClient client) =>
        Run(cancel => client.TournamentsAsync(cancel), list => Tournaments = list, fallBack: true);

    /// <summary>Registers the name; <paramref name="answered"/> gets null when it is taken, else the server's reason.</summary>
    public static void Register(string name, Action<string?> answered)
    {
        ArgumentNullException.ThrowIfNull(answered);
        if (State != RemoteState.NeedsName || quick is not { } client || patient is not { } full || Server is not { } server) return;
        var trimmed = (name ?? "").Trim();
        if (NameProblem(trimmed) is { } problem)
        {
            answered(problem);
            return;
        }
        Run(cancel => client.RegisterAsync(trimmed, cancel), registration =>
        {
            new TokenFile(DataFolder()).Save(server, new TokenFile.Credentials(registration.Name, registration.Token));
            full.Token = registration.Token;
            PlayerName = registration.Name;
            State = RemoteState.Ready;
            Debug.Log("RemoteSession - registered on " + server + " as " + registration.Name);
            answered(null);
            Refresh();
        }, fallBack: false, refused: e => answered(e.Code == "name_taken" || e.Status == System.Net.HttpStatusCode.Conflict
            ? "THAT NAME IS TAKEN - TRY ANOTHER"
            : e.Unreachable ? "THE SERVER DOES NOT ANSWER - TRY AGAIN" : "THE SERVER REFUSED THE NAME: " + ServerReason(e)), exclusive: false);
    }

    /// <summary>What is wrong with a name before the server is asked; null when it may go.</summary>
    public static string? NameProblem(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length is < 3 or > 24) return "A NAME HAS 3 TO 24 CHARACTERS";
        return name.Any(char.IsControl) ? "A NAME HAS PRINTABLE CHARACTERS ONLY" : null;
    }

    /// <summary>The tournaments and the wallet again, unless a call is still out.</summary>
    public static void Refresh()
    {
        if (State is not (RemoteState.Ready or RemoteState.NeedsName) || quick is not { } client || lookingUp) return;
        var withWallet = State == RemoteState.Ready;
        Run(async cancel =>
        {
            var tournaments = await client.TournamentsAsync(cancel).ConfigureAwait(false);
            var wallet = withWallet ? await client.WalletAsync(cancel).ConfigureAwait(false) : null;
            return (tournaments, wallet);
        }, answer =>
        {
            Tournaments = answer.tournaments;
            if (answer.wallet != null) Wallet = answer.wallet;
            // a server back after a lost upload takes it now
            if (Round is { Upload: UploadStage.Waiting }) SendOutbox();
        }, fallBack: Round is not { RoundOver: true, Done: false });
    }

    /// <summary>
    /// Enters a tournament. The idempotency key is kept until an entry is answered, so a retry after a lost
    /// answer (the client's own or the player's tap again) gets the same entry and pays once.
    /// </summary>
    public static void Enter(string tournamentId, Action<string>? refused = null)
    {
        if (State != RemoteState.Ready || patient is not { } client || Entering) return;
        if (Tournaments?.FirstOrDefault(t => t.Id == tournamentId) is not { } tournament) return;
        if (Round is { RoundOver: false })
        {
            Debug.Log("RemoteSession.Enter() - entry " + Round.Ticket.EntryId + " is still being played");
            return;
        }
        if (!EntryKeys.TryGetValue(tournamentId, out var key)) EntryKeys[tournamentId] = key = Guid.NewGuid().ToString("N");
        Entering = true;
        var player = PlayerName ?? "";
        Run(async cancel =>
        {
            var ticket = await client.EnterAsync(tournamentId, key, cancel).ConfigureAwait(false);
            RemoteBracket? bracket = null;
            try { bracket = await client.BracketAsync(ticket.BracketId, cancel).ConfigureAwait(false); }
            catch (TournamentServerException e) { Debug.LogWarning("RemoteSession - the bracket before the round: " + e.Message); }
            return (ticket, bracket);
        }, answer =>
        {
            Entering = false;
            EntryKeys.Remove(tournamentId);
            Begin(new RemoteRound(tournament, answer.ticket, player, Clock.GetTimestamp()) { Known = KnownScores(answer.bracket, player) });
        }, fallBack: false, refused: e =>
        {
            Entering = false;
            // refused for good: the next tap is a new entry; no answer: the next tap asks for the same one
            if (!e.Unreachable) EntryKeys.Remove(tournamentId);
            refused?.Invoke(e.Code == "insufficient_funds" ? "NOT ENOUGH " + (tournament.Fee.Currency == CurrencyCodes.PlayMoney ? "PLAY MONEY" : "POINTS") + " FOR " + tournament.Name.ToUpperInvariant()
                : e.Unreachable ? "THE SERVER DOES NOT ANSWER - TRY AGAIN" : "THE ENTRY WAS REFUSED: " + ServerReason(e));
        }, exclusive: false);
    }

    /// <summary>The counted scores of the bracket's other entrants.</summary>
    public static IReadOnlyList<OpponentScore> KnownScores(RemoteBracket? bracket, string player) =>
        bracket?.Entries.Where(e => e.Score is not null && e.State is "verified" or "held" && !string.Equals(e.Player, player, StringComparison.OrdinalIgnoreCase))
            .Select(e => new OpponentScore(e.Player, e.Score!.Value)).ToList() ?? [];

    /// <summary>The known field of the round in play; empty outside one.</summary>
    public static IReadOnlyList<OpponentScore> KnownField => Active && Round is { RoundOver: false } round ? round.Known : [];

    /// <summary>The live standings' field of the server round in play; null outside one.</summary>
    public static IRoundField? Field => Active && Round is { RoundOver: false } round ? round.Field : null;

    private static void Begin(RemoteRound round)
    {
        Round = round;
        var ticket = round.Ticket;
        var cash = ticket.Fee.Currency == CurrencyCodes.PlayMoney;
        var match = new Match(ticket.SeedValue, ticket.Params)
        {
            IsCash = cash,
            EntryCash = cash ? ticket.Fee.Amount / 100f : null,
            EntryPoints = cash ? null : (int)Math.Min(ticket.Fee.Amount, int.MaxValue),
        };
        round.Match = match;
        ArenaSounds.StopMusic();
        ArenaPlatform.BeginMatch(match);
        if (ArenaPlatform.Handler is { } handler) handler.OnMatchWillBegin(match);
        else Debug.Log("RemoteSession - no game launched the platform; the round waits");
    }

    private static void OnFinalScore(int score)
    {
        if (!Active || Round is not { RoundOver: false } round) return;
        round.RoundOver = true;
        round.ClaimedScore = score;
        SceneManager.LoadScene(ArenaSession.ResultsScene);
        Store(round);
        Changed?.Invoke();
    }

    private static void OnInputLog(string log)
    {
        if (!Active || Round is not { Log: null } round) return;
        round.Log = log;
        Store(round);
    }

    /// <summary>The log goes into the outbox (committed) before any try; then it is sent once the round could have been played.</summary>
    private static void Store(RemoteRound round)
    {
        if (!round.RoundOver || round.Log is not { } log || round.Upload != UploadStage.Playing || Server is not { } server) return;
        round.Upload = UploadStage.Sending;
        try
        {
            storeBox ??= UploadOutbox.Open(DataFolder());
            storeBox.Store(server, round.Ticket.EntryId, log, round.Ticket.Deadline, Clock.GetUtcNow());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            // not kept: it still goes up now, only a kill before that loses it
            Debug.LogWarning("RemoteSession - entry " + round.Ticket.EntryId + "'s log could not be kept in the outbox: " + e.Message);
        }
        var played = LogPlayTime.Of(log) / clockScale + TimeSpan.FromSeconds(1);
        var wait = played - Clock.GetElapsedTime(round.EnteredAt);
        SendOutbox(wait > TimeSpan.Zero ? wait : TimeSpan.Zero, storeBox == null ? (round.Ticket.EntryId, log) : null);
    }

    /// <summary>Sends what waits in the outbox, after <paramref name="after"/>; the round in play learns how its log fared.</summary>
    private static void SendOutbox(TimeSpan after = default, (long entryId, string log)? unkept = null)
    {
        if (patient is not { } client || Server is not { } server) return;
        var folder = DataFolder();
        var round = Round;
        var clock = Clock;
        Run(async cancel =>
        {
            if (after > TimeSpan.Zero) await Task.Delay(after, clock, cancel).ConfigureAwait(false);
            await Sending.WaitAsync(cancel).ConfigureAwait(false);
            try
            {
                if (unkept is { } direct)
                {
                    var answer = await client.UploadAsync(direct.entryId, direct.log, cancel).ConfigureAwait(false);
                    return new OutboxItem(0, server.ToString(), direct.entryId, direct.log, round!.Ticket.Deadline, OutboxStates.Sent, 1, answer.ResultId, null);
                }
                sendBox ??= UploadOutbox.Open(folder);
                await new OutboxSender(sendBox, client, clock).DrainAsync(cancel).ConfigureAwait(false);
                return round is { RoundOver: true } ? sendBox.Find(server, round.Ticket.EntryId) : null;
            }
            finally
            {
                Sending.Release();
            }
        }, item =>
        {
            if (item == null || round == null || !ReferenceEquals(round, Round)) return;
            (round.Upload, round.UploadProblem) = item.State switch
            {
                OutboxStates.Sent => (UploadStage.Sent, null),
                OutboxStates.Refused => (UploadStage.Refused, item.LastError),
                OutboxStates.Expired => (UploadStage.Expired, item.LastError),
                _ => (UploadStage.Waiting, item.LastError),
            };
            round.ResultId = item.ResultId;
            if (round.Upload == UploadStage.Sent) Poll();
        }, fallBack: false, refused: e =>
        {
            if (round == null || !ReferenceEquals(round, Round)) return;
            (round.Upload, round.UploadProblem) = e.Unreachable ? (UploadStage.Waiting, e.Message) : (UploadStage.Refused, ServerReason(e));
        }, exclusive: false);
    }

    /// <summary>Reads the player's result and the bracket again, unless a call is still out; the results screen calls it every few seconds.</summary>
    public static void Poll()
    {
        if (Round is not { RoundOver: true } round || round.Done && round.WalletAfter != null || quick is not { } client || patient is not { } full) return;
        if (lookingUp) return;
        // read here, on the frame thread that writes them
        var (resultId, known) = (round.ResultId, round.Result);
        Run(async cancel =>
        {
            var result = resultId is { } id && known is not { Queued: false } ? await full.ResultAsync(id, cancel).ConfigureAwait(false) : known;
            var bracket = await client.BracketAsync(round.Ticket.BracketId, cancel).ConfigureAwait(false);
            var wallet = bracket.Closed ? await full.WalletAsync(cancel).ConfigureAwait(false) : null;
            return (result, bracket, wallet);
        }, answer =>
        {
            round.ServerQuiet = false;
            round.Result = answer.result;
            round.Bracket = answer.bracket;
            if (answer.wallet != null) Wallet = round.WalletAfter = answer.wallet;
        }, fallBack: false, refused: e =>
        {
            round.ServerQuiet = true;
            Debug.LogWarning("RemoteSession - the bracket could not be read: " + e.Message);
        });
    }

    /// <summary>The player's entries on the server, newest first; null when the server does not answer.</summary>
    public static void Entries(Action<IReadOnlyList<RemoteEntry>?> answered)
    {
        ArgumentNullException.ThrowIfNull(answered);
        if (State != RemoteState.Ready || quick is not { } client)
        {
            answered(null);
            return;
        }
        Run(cancel => client.EntriesAsync(cancel), list => answered(list), fallBack: false, refused: _ => answered(null), exclusive: false);
    }

    /// <summary>A verified entry's log, for watching: asked of the server when wanted.</summary>
    public static Func<CancellationToken, Task<string?>>? LogSource(long? resultId)
    {
        if (resultId is not { } id || quick is not { } client) return null;
        return async cancel =>
        {
            try { return await client.ResultLogAsync(id, cancel).ConfigureAwait(false); }
            catch (TournamentServerException e)
            {
                Debug.LogWarning("RemoteSession - the log of result " + id + ": " + e.Message);
                return null;
            }
        };
    }

    private static string ServerReason(TournamentServerException e) =>
        (e.Message.LastIndexOf(": ", StringComparison.Ordinal) is var at and >= 0 ? e.Message[(at + 2)..] : e.Message).ToUpperInvariant();

    private static void FallBack(string why)
    {
        Debug.LogWarning("RemoteSession - " + why + "; playing on the local platform");
        Reset();
        notice = NoAnswerNotice;
        // the server's lobby sees it and hands over to the local one
        Changed?.Invoke();
    }

    /// <summary>
    /// Runs a call off the frame thread and applies its answer in a later frame, if the session is still the
    /// one that asked. A call that gets no answer falls back to the local platform when <paramref name="fallBack"/>.
    /// </summary>
    private static void Run<T>(Func<CancellationToken, Task<T>> call, Action<T> apply, bool fallBack, Action<TournamentServerException>? refused = null, bool exclusive = true)
    {
        var server = Server;
        if (exclusive) lookingUp = true;
        MainThread.Attach();
        var generation = MainThread.Generation;
        var frame = Time.frameCount;
        Task.Run(() => call(CancellationToken.None)).ContinueWith(t =>
        {
            MainThread.Post(generation, frame, () =>
            {
                if (Server != server) return;
                if (exclusive) lookingUp = false;
                if (t.Status == TaskStatus.RanToCompletion) apply(t.Result);
                else if (t.Exception?.GetBaseException() is TournamentServerException e)
                {
                    if (fallBack && e.Unreachable) FallBack(e.Message);
                    else if (refused != null) refused(e);
                    else Debug.LogWarning("RemoteSession - " + e.Message);
                }
                else
                {
                    var fault = t.Exception?.GetBaseException();
                    Debug.LogWarning("RemoteSession - a call failed: " + fault?.GetType().Name + " " + fault?.Message);
                    if (fallBack) FallBack(fault?.Message ?? "a call failed");
                }
                Changed?.Invoke();
            });
        }, TaskScheduler.Default);
    }
}
