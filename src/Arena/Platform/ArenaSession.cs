using System.Security.Cryptography;
using Engine;

namespace Arena;

/// <summary>
/// The platform while the game has handed it the screen: the player's wallet and matches in the store, the
/// match in play with its opponents, and the check of every result by replaying its input log. Work that
/// runs outside the frame loop (opponents, replays) comes back to it on the main thread.
/// </summary>
public static class ArenaSession
{
    public const string LobbyScene = "arenaLobby";
    public const string ResultsScene = "arenaResults";
    public const string HistoryScene = "arenaHistory";
    public const string EarlierRunName = "You, earlier";

    private static ArenaStore? store;
    private static bool installed;
    private static (ulong? seed, IReadOnlyDictionary<string, string> parameters)? firstMatch;

    /// <summary>Plays the opponents; without one, a match has no opponents.</summary>
    public static IOpponentRunner? Opponents { get; set; }

    /// <summary>Replays results; without one, no result is verified.</summary>
    public static IResultVerifier? Verifier { get; set; }

    /// <summary>Plays a round's log in the window for the results' WATCH; without one, nothing can be watched.</summary>
    public static IRoundWatcher? Watcher { get; set; }

    /// <summary>Where the store lives; the player's data folder unless a tool says otherwise.</summary>
    public static Func<string> DataFolder { get; set; } = () => Application.persistentDataPath;

    /// <summary>The seed of the next match: the platform draws one per match.</summary>
    public static Func<ulong> NextSeed { get; set; } = () => BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(8)) >> 1;

    /// <summary>The cards the player chose in the game's menu; free practice plays that many.</summary>
    public static Func<int?> PracticeCards { get; set; } = () => null;

    /// <summary>The match entered last, while it plays and after its result is stored.</summary>
    public static ActiveMatch? Current { get; private set; }

    /// <summary>Something of the current match or the wallet changed; screens refresh.</summary>
    public static event Action? Changed;

    /// <summary>A match was settled (or refunded), the current one or one a program that ended left.</summary>
    public static event Action<MatchRecord>? Settled;

    public static ArenaStore Store
    {
        get
        {
            if (store != null) return store;
            store = ArenaStore.Open(DataFolder());
            // matches a program that ended left after their round are settled as played, not refunded
            LeftMatchSettler.Begin(store, Verifier, Opponents, Announce);
            return store;
        }
    }

    /// <summary>The store if it is open, without opening one.</summary>
    internal static ArenaStore? OpenStore => store;

    /// <summary>Listens to the platform's launch and the game's reports; the program calls it once at start.</summary>
    public static void Install()
    {
        if (installed) return;
        installed = true;
        ArenaPlatform.Launched += OnLaunched;
        ArenaPlatform.FinalScoreReported += OnFinalScore;
        ArenaPlatform.InputLogReported += OnInputLog;
    }

    /// <summary>Closes the store and forgets the match (tests and tools that open another folder).</summary>
    public static void Reset()
    {
        Current?.Dispose();
        Current = null;
        store?.Dispose();
        store = null;
    }

    /// <summary>The next launch goes straight into a practice match with this seed and these parameters (a tool or a test asked for them).</summary>
    public static void QueueFirstMatch(ulong? seed, IReadOnlyDictionary<string, string> parameters) => firstMatch = (seed, parameters);

    /// <summary>Free practice with the standard rules and the cards the player chose.</summary>
    public static Tournament Practice => PracticeWith(PracticeCards() is { } cards
        ? new Dictionary<string, string> { [MatchParameters.CardCountParameter.Key] = cards.ToString(System.Globalization.CultureInfo.InvariantCulture) }
        : new Dictionary<string, string>());

    private static Tournament PracticeWith(IReadOnlyDictionary<string, string> changes)
    {
        var practice = Store.Catalog.Practice;
        if (changes.Count == 0) return practice;
        var parameters = new Dictionary<string, string>(practice.Parameters, StringComparer.Ordinal);
        foreach (var (key, value) in changes) parameters[key] = value;
        return new Tournament(practice.Id, practice.Name, practice.Kind, practice.EntryFee, practice.Prizes, practice.FieldSize, parameters)
        {
            Summary = practice.Summary,
            WeakestOpponent = practice.WeakestOpponent,
            StrongestOpponent = practice.StrongestOpponent,
        };
    }

    private static void OnLaunched(IArenaMatchHandler handler)
    {
        Store.RefillIfNeeded();
        if (firstMatch is { } first)
        {
            firstMatch = null;
            if (Enter(PracticeWith(first.parameters), first.seed ?? NextSeed(), null).Succeeded) return;
        }
        SceneManager.LoadScene(LobbyScene);
    }

    /// <summary>Pays the entry and begins the match; the game is told and loads its round.</summary>
    public static EntryOutcome Enter(Tournament tournament) => Enter(tournament, NextSeed(), null);

    /// <summary>The same round as a stored match, as free practice against the player's own earlier run.</summary>
    public static EntryOutcome Rematch(MatchRecord earlier)
    {
        ArgumentNullException.ThrowIfNull(earlier);
        var rematch = Store.Catalog.RematchOf(earlier);
        if (rematch == null)
        {
            Debug.Log("ArenaSession.Rematch() - the tournament of match " + earlier.Id + " is no longer offered");
            return new EntryOutcome(EntryStatus.NotStored, null, Amount.Points(0));
        }
        return Enter(rematch.Tournament, rematch.Seed, new OpponentScore(EarlierRunName, earlier.ClaimedScore ?? 0, earlier.Verified));
    }

    private static EntryOutcome Enter(Tournament tournament, ulong seed, OpponentScore? earlierRun)
    {
        ArgumentNullException.ThrowIfNull(tournament);
        if (Current is { Settled: false })
        {
            Debug.Log("ArenaSession.Enter() - match " + Current.Id + " is still being played");
            return new EntryOutcome(EntryStatus.NotStored, null, Store.Wallet()[tournament.Currency]);
        }
        if (!tournament.IsFree && !Store.IsPersistent)
        {
            Debug.Log("ArenaSession.Enter() - " + tournament.Name + " is refused: the store keeps nothing this run, so its fee and prize would be thrown away");
            return new EntryOutcome(EntryStatus.NotSaved, null, Store.Wallet()[tournament.Currency]);
        }
        var outcome = Store.Enter(tournament, seed);
        if (!outcome.Succeeded) return outcome;

        Current?.Dispose();
        var entry = outcome.Entry!;
        var opponents = OpponentRoster.Field(tournament, seed).Select(p => new OpponentRun(p)).ToList();
        var match = new ActiveMatch(entry, opponents, earlierRun);
        Current = match;
        MainThread.Attach();
        foreach (var run in opponents) Start(match, run);
        Changed?.Invoke();

        ArenaPlatform.BeginMatch(entry.Match);
        var handler = ArenaPlatform.Handler;
        if (handler != null) handler.OnMatchWillBegin(entry.Match);
        else Debug.Log("ArenaSession.Enter() - no game launched the platform; the match waits");
        return outcome;
    }

    /// <summary>Back to the game's own menu.</summary>
    public static void Leave()
    {
        var handler = ArenaPlatform.Handler;
        if (handler == null)
        {
            Debug.Log("ArenaSession.Leave() - no game launched the platform");
            return;
        }
        handler.OnArenaWillExit();
    }

    private static void Start(ActiveMatch match, OpponentRun run)
    {
        if (Opponents == null)
        {
            run.State = RunState.Failed;
            return;
        }
        Deliver(match, Opponents.PlayRunAsync(match.Match, run.Profile, match.Cancel.Token), outcome =>
        {
            run.Score = outcome?.Score;
            run.Timeline = outcome?.Timeline;
            run.State = outcome == null ? RunState.Failed : RunState.Done;
            if (outcome == null) Debug.Log("ArenaSession - opponent " + run.Profile.Name + " could not play match " + match.Id);
        });
    }

    private static void OnFinalScore(int score)
    {
        var match = Current;
        if (match == null || match.RoundOver || match.Settled) return;
        match.RoundOver = true;
        match.ClaimedScore = score;
        SceneManager.LoadScene(ResultsScene);
        StartVerification(match);
        Changed?.Invoke();
    }

    private static void OnInputLog(string log)
    {
        var match = Current;
        if (match == null || match.InputLog != null || match.Settled) return;
        match.InputLog = log;
        StartVerification(match);
    }

    private static void StartVerification(ActiveMatch match)
    {
        if (!match.RoundOver || match.InputLog == null || match.VerificationStarted) return;
        match.VerificationStarted = true;
        // stored before anything is shown or settled: a program killed from here on leaves a match settled as played
        if (!Store.RecordRoundEnd(match.Id, match.Tally.ToResult(match.InputLog, null, [])))
            Debug.Log("ArenaSession - the end of match " + match.Id + "'s round could not be stored");
        if (Verifier == null)
        {
            match.Verification = RunState.Failed;
            Debug.Log("ArenaSession - nothing replays results here; match " + match.Id + " cannot be verified");
            TrySettle(match);
            return;
        }
        Deliver(match, Verifier.VerifyAsync(match.InputLog, match.Match, match.Cancel.Token), verdict =>
        {
            match.Verdict = verdict;
            match.Verification = verdict == null ? RunState.Failed : RunState.Done;
        });
    }

    /// <summary>Runs the work's outcome on the main thread, then looks whether the match can be settled.</summary>
    private static void Deliver<T>(ActiveMatch match, Task<T?> work, Action<T?> apply)
    {
        var generation = MainThread.Generation;
        var frame = Time.frameCount;
        work.ContinueWith(t =>
        {
            var value = t.Status == TaskStatus.RanToCompletion ? t.Result : default;
            MainThread.Post(generation, frame, () =>
            {
                if (!ReferenceEquals(Current, match) || match.Settled) return;
                apply(value);
                Changed?.Invoke();
                TrySettle(match);
            });
        }, TaskScheduler.Default);
    }

    private static void Announce(MatchRecord? record, bool closed)
    {
        if (closed && record != null) Settled?.Invoke(record);
        Changed?.Invoke();
    }

    private static void TrySettle(ActiveMatch match)
    {
        if (match.Settled || !match.RoundOver || match.Verification == RunState.Running) return;
        if (match.Opponents.Any(o => o.State == RunState.Running)) return;
        var opponents = match.Opponents.Where(o => o.State == RunState.Done)
            .Select(o => new OpponentScore(o.Profile.Name, o.Score!.Value)).ToList();
        var played = opponents.Count;
        if (match.EarlierRun != null) opponents.Add(match.EarlierRun);
        var result = match.Tally.ToResult(match.InputLog ?? "", match.Verdict, opponents);
        var (record, closed) = Settlement.Settle(Store, match.Id, result, match.Verdict, match.Opponents.Count, played);
        match.Record = record;
        match.Tally.Dispose();
        Announce(record, closed);
    }
}
