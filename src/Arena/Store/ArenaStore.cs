using System.Globalization;
using System.Text.Json;
using Engine;
using Microsoft.Data.Sqlite;

namespace Arena;

/// <summary>
/// The platform's records in one SQLite file: the wallet as a ledger, the matches and their standings.
/// Every operation that changes something is one transaction, so it is either all there or not at all.
/// The file is kept in write-ahead-log mode with full synchronisation: a commit has reached the disk when
/// it returns, and a program killed at any moment leaves the last committed state. Use from one thread.
/// </summary>
public sealed class ArenaStore : IDisposable
{
    public const string FileName = "arena.db";
    public const string PlayerName = "You";

    private const int SqliteCorrupt = 11;
    private const int SqliteFull = 13;
    private const int SqliteNotADatabase = 26;

    private readonly SqliteConnection connection;
    private readonly SessionLock? sessionLock;
    private readonly MatchOwner? owner;
    private readonly ArenaStoreOptions options;
    private readonly string session = Guid.NewGuid().ToString("N");

    private ArenaStore(SqliteConnection connection, SessionLock? sessionLock, ArenaStoreOptions options, string? filePath)
    {
        this.connection = connection;
        this.sessionLock = sessionLock;
        this.options = options;
        FilePath = filePath;
        // taken before any match is entered, so no other copy ever sees one of ours without its owner
        if (filePath != null && !options.ReadOnly) owner = MatchOwner.Hold(filePath, session);
    }

    /// <summary>The store's file; null when it could not be used and the store lives in memory for this run.</summary>
    public string? FilePath { get; }

    public bool IsPersistent => FilePath != null;

    /// <summary>Whether this store holds its folder's session lock (see <see cref="SessionLock"/>).</summary>
    public bool OwnsSession => FilePath == null || (sessionLock?.Held ?? false);

    public TournamentCatalog Catalog => options.Catalog;

    public WalletRules Rules => options.Rules;

    /// <summary>What opening recovered: matches left open by a program that ended, forfeited or taken over to be settled.</summary>
    public IReadOnlyList<RecoveredMatch> RecoveredOnOpen { get; private set; } = [];

    /// <summary>What opening credited as free refills.</summary>
    public IReadOnlyList<Amount> RefilledOnOpen { get; private set; } = [];

    /// <summary>Why the store lives in memory for this run; null while it keeps its file.</summary>
    public StoreProblem? Problem { get; private init; }

    /// <summary>
    /// What this open recovered from a store file that could not be read: set aside and copied into the new
    /// store when the store can write; copied into this run's memory, the file left where it lies, for a reader.
    /// </summary>
    public SetAsideFile? Recovered { get; private init; }

    /// <summary>Why the disk refused the last step that writes (it is full); null when that step was not refused so.</summary>
    public StoreProblem? LastRefusedWrite { get; private set; }

    /// <summary>What the ledger check found at open: the rows left out of the wallet and what disagrees.</summary>
    public LedgerCheckResult LedgerCheck { get; private set; } = LedgerCheckResult.Clean;

    /// <summary>The findings of the ledger check that no earlier open has told.</summary>
    public IReadOnlyList<LedgerFinding> NewLedgerFindings { get; private set; } = [];

    public static bool Exists(string folder) => File.Exists(Path.Combine(folder, FileName));

    /// <summary>
    /// Opens (or creates) the store in a folder and brings it to the current version. A file that is not
    /// a store, or one written by a newer version, is renamed aside (never deleted) and a fresh store is
    /// begun, with every row of a damaged one that still reads copied in; when the folder cannot be used at
    /// all the store lives in memory for this run and <see cref="Problem"/> says why. Either way a log line
    /// says so. The ledger is checked at every open (<see cref="LedgerCheck"/>).
    /// </summary>
    public static ArenaStore Open(string folder, ArenaStoreOptions? options = null)
    {
        options ??= new ArenaStoreOptions();
        var store = OpenFile(folder, options, out var problem) ?? InMemory(options, problem);
        store.CheckLedger();
        if (!options.ReadOnly && options.RecoverOnOpen)
        {
            store.RecoveredOnOpen = store.RecoverAbandoned();
            store.RefilledOnOpen = store.RefillIfNeeded();
        }
        return store;
    }

    /// <summary>The stored matches without opening a session: of a damaged store, what still reads; empty when there is no store.</summary>
    public static IReadOnlyList<MatchRecord> ReadHistory(string folder, int limit = int.MaxValue, ArenaStoreOptions? options = null)
    {
        if (!Exists(folder)) return [];
        using var store = Open(folder, (options ?? new ArenaStoreOptions()) with { ReadOnly = true });
        return store.History(limit);
    }

    /// <summary>The store on its file; null with the problem when the file cannot be used (no problem: a reader found no file).</summary>
    private static ArenaStore? OpenFile(string folder, ArenaStoreOptions options, out StoreProblem? problem)
    {
        problem = null;
        string path;
        try
        {
            path = Path.GetFullPath(Path.Combine(folder, FileName));
            if (options.ReadOnly && !File.Exists(path)) return null;
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError("ArenaStore.Open() - cannot use the folder " + folder + ": " + e.Message + "; keeping this run's records in memory");
            problem = new StoreProblem(StoreProblemKind.FolderNotWritable, e.Message, null);
            return null;
        }

        var sessionLock = options.ReadOnly ? null : SessionLock.TryTake(path + ".lock");
        (string File, string Reason, bool Damaged)? aside = null;
        for (var attempt = 0; attempt < 2; attempt++)
        {
            SqliteConnection? connection = null;
            try
            {
                connection = Connect(path, options);
                // the version is read before anything is set, so a file this version cannot use stays exactly as it was
                var version = ArenaSchema.ReadVersion(connection);
                if (version > ArenaSchema.Current)
                    throw new UnreadableStoreException("it was written by a newer version (" + version + ")", damaged: false);
                if (version < 0)
                    throw new UnreadableStoreException("its version (" + version + ") is none this program writes");
                if (options.ReadOnly && version == 0)
                {
                    // an empty file: nothing was ever stored, and nothing is damaged
                    connection.Dispose();
                    return null;
                }
                Configure(connection);
                if (version < ArenaSchema.Current) ArenaSchema.Upgrade(connection, options.Rules, Stamp(options.Clock()));
                Verify(connection);
                var recovered = aside is { } a ? StoreSalvage.Copy(a.File, connection, a.Reason, Stamp(options.Clock()), record: true, salvage: a.Damaged) : null;
                return new ArenaStore(connection, sessionLock, options, path) { Recovered = recovered };
            }
            catch (Exception e) when (IsUnreadable(e))
            {
                connection?.Dispose();
                if (options.ReadOnly || sessionLock is not { Held: true } || attempt > 0)
                {
                    Debug.LogError("ArenaStore.Open() - " + path + " cannot be read (" + e.Message + "); it is left as it is and this run's records stay in memory");
                    problem = new StoreProblem(e is UnreadableStoreException { Damaged: false } ? StoreProblemKind.NewerVersion : StoreProblemKind.Unreadable, e.Message, path);
                    break;
                }
                var kept = SetAside(path, e.Message);
                if (kept != null) aside = (kept, e.Message, e is not UnreadableStoreException { Damaged: false });
            }
            catch (SqliteException e)
            {
                connection?.Dispose();
                Debug.LogError("ArenaStore.Open() - cannot open " + path + ": " + e.Message + "; keeping this run's records in memory");
                problem = new StoreProblem(e.SqliteErrorCode == SqliteFull ? StoreProblemKind.DiskFull : StoreProblemKind.FileNotWritable, e.Message, null);
                break;
            }
        }
        sessionLock?.Dispose();
        return null;
    }

    /// <summary>
    /// This run's records in memory. When the file could not be read, what still reads of it is copied in,
    /// so a reader shows it; the file itself is left as it is.
    /// </summary>
    private static ArenaStore InMemory(ArenaStoreOptions options, StoreProblem? problem)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = ":memory:", Pooling = false }.ToString());
        connection.Open();
        ArenaSchema.Upgrade(connection, options.Rules, Stamp(options.Clock()));
        SetAsideFile? recovered = null;
        if (problem is { Kind: StoreProblemKind.Unreadable, File: { } damaged } && options.ReadOnly)
        {
            try
            {
                recovered = StoreSalvage.Copy(damaged, connection, problem.Detail, Stamp(options.Clock()), record: false);
            }
            catch (SqliteException e)
            {
                Debug.LogError("ArenaStore.Open() - nothing of " + damaged + " could be copied: " + e.Message);
            }
        }
        return new ArenaStore(connection, null, options, null) { Problem = problem, Recovered = recovered };
    }

    private static SqliteConnection Connect(string path, ArenaStoreOptions options)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 10,
        };
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();
            if (options.PageLimit is { } pages)
            {
                using var limit = connection.CreateCommand();
                limit.CommandText = "PRAGMA max_page_count = " + pages.ToString(CultureInfo.InvariantCulture) + ";";
                limit.ExecuteNonQuery();
            }
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static void Configure(SqliteConnection connection)
    {
        using var pragmas = connection.CreateCommand();
        // WAL with FULL: each commit is synced before it returns, and a crash rolls back only what was never committed.
        pragmas.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL; PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 10000;";
        pragmas.ExecuteNonQuery();
    }

    /// <summary>
    /// Damage shows at open, not in the middle of a match: pages that fail SQLite's own check, or tables that
    /// lack what this version reads, make the store unreadable, and it is set aside whole like any other.
    /// </summary>
    private static void Verify(SqliteConnection connection)
    {
        try
        {
            using (var check = connection.CreateCommand())
            {
                // the full check: the quick one does not compare the indexes with their tables
                check.CommandText = "PRAGMA integrity_check(1);";
                var answer = Convert.ToString(check.ExecuteScalar(), CultureInfo.InvariantCulture);
                if (answer != "ok") throw new UnreadableStoreException("its pages are damaged: " + answer);
            }
            foreach (var sql in new[]
                     {
                         "SELECT " + MatchColumns + " FROM matches", "SELECT " + LedgerColumns + ", seal, link FROM ledger", "SELECT " + StandingColumns + " FROM standings",
                         "SELECT key, text, found_at FROM ledger_findings", "SELECT file, reason, at, damaged, matches, ledger_rows, standings, unread_rows FROM set_aside",
                     })
            {
                using var probe = connection.CreateCommand();
                probe.CommandText = sql + " LIMIT 0;";
                using var reader = probe.ExecuteReader();
            }
        }
        catch (SqliteException e)
        {
            throw new UnreadableStoreException("its tables are not the ones this version reads: " + e.Message);
        }
    }

    /// <summary>What a damaged row throws when it is read: a value of the wrong type, a null where there must be one, a number out of range.</summary>
    private static bool IsBadData(Exception e) =>
        e is SqliteException or InvalidCastException or FormatException or OverflowException or InvalidOperationException;

    /// <summary>A read that meets a damaged row logs it and gives the fallback, as a store that cannot be read at all does.</summary>
    private T Reading<T>(string operation, Func<T> read, T fallback)
    {
        try
        {
            return read();
        }
        catch (Exception e) when (IsBadData(e))
        {
            Debug.LogError("ArenaStore." + operation + "() - a damaged row cannot be read: " + e.Message);
            return fallback;
        }
    }

    private static bool IsUnreadable(Exception e) =>
        e is UnreadableStoreException || e is SqliteException { SqliteErrorCode: SqliteCorrupt or SqliteNotADatabase };

    /// <summary>Renames an unreadable store and its journal files out of the way, keeping them for inspection; the store's new name, or null when it could not be moved.</summary>
    private static string? SetAside(string path, string reason)
    {
        var suffix = ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        // a second set-aside in the same second keeps the first one's files
        for (var n = 2; File.Exists(path + suffix); n++)
            suffix = ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture) + "-" + n.ToString(CultureInfo.InvariantCulture);
        string? kept = null;
        foreach (var extension in new[] { "", "-wal", "-shm" })
        {
            var file = path + extension;
            if (!File.Exists(file)) continue;
            try
            {
                File.Move(file, path + suffix + extension);
                if (extension.Length == 0) kept = path + suffix;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError("ArenaStore.Open() - cannot move " + file + " aside: " + e.Message);
            }
        }
        Debug.LogError("ArenaStore.Open() - " + path + " cannot be read (" + reason + "); kept as " + FileName + suffix + " and a new store begun");
        return kept;
    }

    public void Dispose()
    {
        connection.Dispose();
        sessionLock?.Dispose();
        owner?.Dispose();
    }

    // ---- the ledger's check

    /// <summary>
    /// Checks the ledger and leaves the rows that fail out of the wallet for this run (a table of this
    /// connection, never of the file, so the file keeps every row as found). What no earlier open told is
    /// logged as an error and remembered in the file as told; the rest is one log line.
    /// </summary>
    private void CheckLedger()
    {
        try
        {
            using (var table = Command("CREATE TEMP TABLE IF NOT EXISTS ledger_left_out (id INTEGER PRIMARY KEY);", null))
                table.ExecuteNonQuery();
            LedgerCheck = Arena.LedgerCheck.Run(connection);
            if (LedgerCheck.IsClean) return;
            using var transaction = connection.BeginTransaction();
            foreach (var id in LedgerCheck.LeftOut)
            {
                using var leave = Command("INSERT OR IGNORE INTO temp.ledger_left_out (id) VALUES ($id);", transaction, ("$id", id));
                leave.ExecuteNonQuery();
            }
            transaction.Commit();
        }
        catch (Exception e) when (IsBadData(e))
        {
            Debug.LogError("ArenaStore.Open() - the ledger cannot be checked: " + e.Message);
            LedgerCheck = LedgerCheckResult.Clean;
            return;
        }
        var told = Reading(nameof(CheckLedger), ReadToldFindings, []);
        NewLedgerFindings = LedgerCheck.Findings.Where(f => !told.Contains(f.Key)).ToList();
        foreach (var finding in NewLedgerFindings) Debug.LogError("ArenaStore.Open() - the ledger check: " + finding.Text);
        if (NewLedgerFindings.Count < LedgerCheck.Findings.Count)
            Debug.Log("ArenaStore.Open() - the ledger check still finds " + (LedgerCheck.Findings.Count - NewLedgerFindings.Count) + " things told before");
        if (NewLedgerFindings.Count > 0 && !options.ReadOnly) Guarded(nameof(CheckLedger), () => RememberTold(NewLedgerFindings), false);
    }

    private HashSet<string> ReadToldFindings()
    {
        using var command = Command("SELECT key FROM ledger_findings;", null);
        using var reader = command.ExecuteReader();
        var keys = new HashSet<string>(StringComparer.Ordinal);
        while (reader.Read()) keys.Add(reader.GetString(0));
        return keys;
    }

    private bool RememberTold(IReadOnlyList<LedgerFinding> findings)
    {
        using var transaction = connection.BeginTransaction();
        var now = Now();
        foreach (var finding in findings)
        {
            using var insert = Command("INSERT OR REPLACE INTO ledger_findings (key, text, found_at) VALUES ($key, $text, $now);", transaction,
                ("$key", finding.Key), ("$text", finding.Text), ("$now", now));
            insert.ExecuteNonQuery();
        }
        transaction.Commit();
        return true;
    }

    /// <summary>The store files set aside over time and what was recovered from each, newest first.</summary>
    public IReadOnlyList<SetAsideFile> SetAsideFiles() => Reading(nameof(SetAsideFiles), ReadSetAsideFiles, []);

    private List<SetAsideFile> ReadSetAsideFiles()
    {
        using var command = Command("SELECT file, reason, at, damaged, matches, ledger_rows, standings, unread_rows FROM set_aside ORDER BY id DESC;", null);
        using var reader = command.ExecuteReader();
        var files = new List<SetAsideFile>();
        while (reader.Read())
            files.Add(new SetAsideFile(reader.GetString(0), reader.GetString(1), ParseStamp(reader.GetString(2)), reader.GetBoolean(3), reader.GetInt32(4),
                reader.GetInt32(5), reader.GetInt32(6), reader.GetInt32(7)));
        return files;
    }

    /// <summary>Rows the ledger check left out count for nothing; the condition every read of the wallet adds.</summary>
    private const string CountedRows = "id NOT IN (SELECT id FROM temp.ledger_left_out)";

    // ---- wallet

    public long Balance(Currency currency) => Reading(nameof(Balance), () => Balance(currency, null), 0L);

    public Wallet Wallet() => new(Amount.Points(Balance(Currency.Points)), Amount.PlayMoneyCents(Balance(Currency.PlayMoney)));

    public bool CanAfford(Tournament tournament)
    {
        ArgumentNullException.ThrowIfNull(tournament);
        return Balance(tournament.Currency) >= tournament.EntryFee.Units;
    }

    /// <summary>The newest entries first.</summary>
    public IReadOnlyList<LedgerEntry> Ledger(int limit = int.MaxValue) => Reading(nameof(Ledger), () => ReadLedger(limit), []);

    private const string LedgerColumns = "id, time, amount, currency, reason, match_id";
    private const string StandingColumns = "match_id, position, name, score, is_you, verified, rank";

    private List<LedgerEntry> ReadLedger(int limit)
    {
        using var command = Command("SELECT " + LedgerColumns + " FROM ledger WHERE " + CountedRows + " ORDER BY id DESC LIMIT $limit;", null,
            ("$limit", limit));
        using var reader = command.ExecuteReader();
        var entries = new List<LedgerEntry>();
        while (reader.Read())
        {
            var currency = ReadCode<Currency>(reader.GetString(3), CurrencyCodes.TryParse);
            var reason = ReadCode<LedgerReason>(reader.GetString(4), LedgerReasonCodes.TryParse);
            entries.Add(new LedgerEntry(reader.GetInt64(0), ParseStamp(reader.GetString(1)), new Amount(currency, reader.GetInt64(2)), reason,
                reader.IsDBNull(5) ? null : reader.GetInt64(5)));
        }
        return entries;
    }

    /// <summary>What a refill would credit in a currency now; 0 when the wallet can pay its cheapest paid entry.</summary>
    public long RefillDue(Currency currency) => Reading(nameof(RefillDue), () => RefillDue(currency, null), 0L);

    /// <summary>Credits the free refill of every currency that cannot pay its cheapest paid entry; one transaction.</summary>
    public IReadOnlyList<Amount> RefillIfNeeded() => Guarded(nameof(RefillIfNeeded), RefillStep, []);

    private IReadOnlyList<Amount> RefillStep()
    {
        RequireWritable();
        using var transaction = connection.BeginTransaction();
        var credited = new List<Amount>();
        var now = Now();
        foreach (var currency in Enum.GetValues<Currency>())
        {
            var due = RefillDue(currency, transaction);
            if (due <= 0) continue;
            AddLedger(transaction, now, new Amount(currency, due), LedgerReason.Refill, null);
            credited.Add(new Amount(currency, due));
        }
        transaction.Commit();
        foreach (var amount in credited) Debug.Log("ArenaStore.RefillIfNeeded() - free refill of " + amount.Display);
        return credited;
    }

    // ---- matches

    /// <summary>Charges the entry fee and records the match as entered; one transaction. Nothing happens when the fee cannot be paid.</summary>
    public EntryOutcome Enter(Tournament tournament, ulong seed) =>
        Guarded(nameof(Enter), () => EnterStep(tournament, seed), new EntryOutcome(EntryStatus.NotStored, null, Amount.Points(0)));

    private EntryOutcome EnterStep(Tournament tournament, ulong seed)
    {
        ArgumentNullException.ThrowIfNull(tournament);
        RequireWritable();
        using var transaction = connection.BeginTransaction();
        var currency = tournament.Currency;
        var before = Balance(currency, transaction);
        var fee = tournament.EntryFee.Units;
        if (before < fee) return new EntryOutcome(EntryStatus.CannotAfford, null, new Amount(currency, before));

        var now = Now();
        using var insert = Command("""
            INSERT INTO matches (tournament_id, tournament_name, seed, params, card_count, field_size, prizes, state, session,
                entered_at, fee, currency, wallet_before)
            VALUES ($tournament, $name, $seed, $params, $cards, $field, $prizes, $state, $session, $now, $fee, $currency, $before)
            RETURNING id;
            """, transaction,
            ("$tournament", tournament.Id), ("$name", tournament.Name), ("$seed", seed.ToString(CultureInfo.InvariantCulture)),
            ("$params", JsonSerializer.Serialize(tournament.Parameters)), ("$cards", tournament.CardCount), ("$field", tournament.FieldSize),
            ("$prizes", JsonSerializer.Serialize(tournament.Prizes)), ("$state", MatchStateCodes.Entered), ("$session", session),
            ("$now", now), ("$fee", fee), ("$currency", currency.Code()), ("$before", before));
        var id = Convert.ToInt64(insert.ExecuteScalar(), CultureInfo.InvariantCulture);
        if (fee > 0) AddLedger(transaction, now, new Amount(currency, -fee), LedgerReason.EntryFee, id);
        transaction.Commit();

        var entry = new EnteredMatch(id, tournament, TournamentCatalog.CreateMatch(tournament, seed), tournament.EntryFee,
            new Amount(currency, before), new Amount(currency, before - fee));
        return new EntryOutcome(EntryStatus.Entered, entry, entry.WalletAfter);
    }

    /// <summary>
    /// Stores the round's log and scores, ranks the field, and credits the player's prize (none for an
    /// unverified result); one transaction. A match that is no longer open is left as it is.
    /// </summary>
    public FinishOutcome Finish(long matchId, MatchResult result) =>
        Guarded(nameof(Finish), () => FinishStep(matchId, result), new FinishOutcome(FinishStatus.NotStored, null));

    private FinishOutcome FinishStep(long matchId, MatchResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        RequireWritable();
        using var transaction = connection.BeginTransaction();
        var open = ReadOpenFacts(matchId, transaction);
        if (open == null)
        {
            var existing = FindMatch(matchId, transaction);
            return new FinishOutcome(existing == null ? FinishStatus.UnknownMatch : FinishStatus.NotOpen, existing);
        }

        var opponents = result.Opponents ?? [];
        if (opponents.Count != open.FieldSize - 1)
            Debug.Log("ArenaStore.Finish() - match " + matchId + " has " + opponents.Count + " opponent results for a field of " + open.FieldSize);
        var entrants = new List<Entrant> { new(PlayerName, result.ClaimedScore, true, result.Verified) };
        entrants.AddRange(opponents.Select(o => new Entrant(o.Name ?? "", o.Score, false, o.Verified)));
        var standings = Ranking.Rank(entrants);
        var prize = PrizeRules.PlayerPrize(open.Prizes, standings);
        var rank = standings.First(s => s.IsYou).Rank;

        var now = Now();
        foreach (var s in standings)
        {
            using var line = Command("""
                INSERT INTO standings (match_id, position, name, score, is_you, verified, rank)
                VALUES ($match, $position, $name, $score, $you, $verified, $rank);
                """, transaction, ("$match", matchId), ("$position", s.Position), ("$name", s.Name), ("$score", s.Score),
                ("$you", s.IsYou), ("$verified", s.Verified), ("$rank", s.Rank));
            line.ExecuteNonQuery();
        }
        if (prize > 0) AddLedger(transaction, now, new Amount(open.Currency, prize), LedgerReason.Prize, matchId);
        var after = Balance(open.Currency, transaction);
        using var update = Command("""
            UPDATE matches SET state = $state, closed_at = $now, input_log = $log, claimed_score = $claimed,
                verified_score = $verifiedScore, verified = $verified, live_reports = $live, last_live = $lastLive,
                reported_final = $reported, rank = $rank, prize = $prize, wallet_after = $after, verify_reason = $reason
            WHERE id = $id;
            """, transaction, ("$state", MatchStateCodes.Finished), ("$now", now), ("$log", result.InputLog ?? ""),
            ("$claimed", result.ClaimedScore), ("$verifiedScore", result.VerifiedScore), ("$verified", result.Verified),
            ("$live", Math.Max(0, result.LiveReports)), ("$lastLive", result.LastLiveScore), ("$reported", result.ReportedFinal),
            ("$rank", rank), ("$prize", prize), ("$after", after), ("$reason", result.Verified ? null : result.VerifyReason), ("$id", matchId));
        update.ExecuteNonQuery();
        transaction.Commit();
        return new FinishOutcome(FinishStatus.Finished, FindMatch(matchId));
    }

    /// <summary>
    /// Closes an open match without a result and refunds its fee, for the platform's own failure (no opponent
    /// could play, the verifier could not run); one transaction. False when it was not open.
    /// </summary>
    public bool Abandon(long matchId) => Guarded(nameof(Abandon), () => AbandonStep(matchId), false);

    private bool AbandonStep(long matchId)
    {
        RequireWritable();
        using var transaction = connection.BeginTransaction();
        var open = ReadOpenFacts(matchId, transaction);
        if (open == null) return false;
        CloseAsAbandoned(open, transaction, Now());
        transaction.Commit();
        return true;
    }

    /// <summary>
    /// Stores the end of the round (the claimed score, its input log and the score reports) in the open
    /// match before it is settled, so a program that ends now leaves a match that can still be settled as
    /// played. Only the session that entered the match writes it; false when it was not open in it.
    /// </summary>
    public bool RecordRoundEnd(long matchId, MatchResult roundEnd) => Guarded(nameof(RecordRoundEnd), () => RecordRoundEndStep(matchId, roundEnd), false);

    private bool RecordRoundEndStep(long matchId, MatchResult roundEnd)
    {
        ArgumentNullException.ThrowIfNull(roundEnd);
        RequireWritable();
        using var command = Command("""
            UPDATE matches SET input_log = $log, claimed_score = $claimed, live_reports = $live, last_live = $lastLive, reported_final = $reported
            WHERE id = $id AND state = $state AND session = $session;
            """, null, ("$log", roundEnd.InputLog ?? ""), ("$claimed", roundEnd.ClaimedScore), ("$live", Math.Max(0, roundEnd.LiveReports)),
            ("$lastLive", roundEnd.LastLiveScore), ("$reported", roundEnd.ReportedFinal), ("$id", matchId), ("$state", MatchStateCodes.Entered),
            ("$session", session));
        return command.ExecuteNonQuery() == 1;
    }

    /// <summary>
    /// Deals with every open match whose owner is gone (see <see cref="MatchOwner"/>); one transaction. A
    /// match whose round had ended with its log stored is taken over by this session, to be verified and
    /// settled as played; any other is settled as a forfeit that ranks last, with the fee kept. Matches of
    /// live copies are left to them. Running it again finds nothing more to do.
    /// </summary>
    public IReadOnlyList<RecoveredMatch> RecoverAbandoned() => Guarded(nameof(RecoverAbandoned), RecoverStep, []);

    private IReadOnlyList<RecoveredMatch> RecoverStep()
    {
        RequireWritable();
        var gone = new Dictionary<string, MatchOwner?>(StringComparer.Ordinal);
        try
        {
            using var transaction = connection.BeginTransaction();
            var left = new List<(OpenFacts Facts, bool RoundEnded)>();
            using (var command = Command("""
                SELECT id, session, claimed_score IS NOT NULL AND input_log IS NOT NULL FROM matches
                WHERE state = $state AND session <> $session ORDER BY id;
                """, transaction, ("$state", MatchStateCodes.Entered), ("$session", session)))
            using (var reader = command.ExecuteReader())
                while (reader.Read())
                {
                    var owner = reader.GetString(1);
                    if (!gone.TryGetValue(owner, out var held)) gone[owner] = held = FilePath == null ? null : MatchOwner.TakeIfGone(FilePath, owner);
                    if (held != null && ReadOpenFacts(reader.GetInt64(0), transaction) is { } facts) left.Add((facts, reader.GetBoolean(2)));
                }
            var now = Now();
            var recovered = new List<RecoveredMatch>(left.Count);
            foreach (var (open, roundEnded) in left)
            {
                if (roundEnded) TakeOver(open, transaction);
                else CloseAsForfeit(open, transaction, now);
                recovered.Add(new RecoveredMatch(open.Id, open.TournamentId, roundEnded ? RecoveryKind.AwaitingReplay : RecoveryKind.Forfeited));
            }
            transaction.Commit();
            foreach (var r in recovered)
                Debug.Log("ArenaStore.RecoverAbandoned() - match " + r.MatchId + " was left unfinished by a program that ended; "
                    + (r.Kind == RecoveryKind.Forfeited ? "its round had not ended: a forfeit" : "its round had ended: to be verified and settled"));
            return recovered;
        }
        finally
        {
            // the owner files of recovered sessions go only now, after the commit
            foreach (var held in gone.Values) held?.Dispose();
            if (FilePath != null) MatchOwner.SweepGone(FilePath);
        }
    }

    private void TakeOver(OpenFacts open, SqliteTransaction transaction)
    {
        using var update = Command("UPDATE matches SET session = $session WHERE id = $id;", transaction, ("$session", session), ("$id", open.Id));
        update.ExecuteNonQuery();
    }

    /// <summary>A match whose round never ended: the player ranks last, wins nothing and the fee is not refunded.</summary>
    private void CloseAsForfeit(OpenFacts open, SqliteTransaction transaction, string now)
    {
        var last = Math.Max(1, open.FieldSize);
        using (var line = Command("""
            INSERT INTO standings (match_id, position, name, score, is_you, verified, rank) VALUES ($match, 1, $name, 0, 1, 0, $rank);
            """, transaction, ("$match", open.Id), ("$name", PlayerName), ("$rank", last)))
            line.ExecuteNonQuery();
        using var update = Command("""
            UPDATE matches SET state = $state, closed_at = $now, claimed_score = NULL, verified_score = NULL, verified = 0,
                rank = $rank, prize = 0, wallet_after = $after
            WHERE id = $id;
            """, transaction, ("$state", MatchStateCodes.Finished), ("$now", now), ("$rank", last),
            ("$after", Balance(open.Currency, transaction)), ("$id", open.Id));
        update.ExecuteNonQuery();
    }

    public MatchRecord? FindMatch(long matchId) => Reading(nameof(FindMatch), () => FindMatch(matchId, null), null);

    /// <summary>Finished and abandoned matches, newest first.</summary>
    public IReadOnlyList<MatchRecord> History(int limit = int.MaxValue) =>
        Reading(nameof(History), () => ReadMatches("WHERE state IN ('finished', 'abandoned') ORDER BY id DESC LIMIT $limit", null, ("$limit", limit)), []);

    /// <summary>Matches entered and not yet finished, oldest first.</summary>
    public IReadOnlyList<MatchRecord> OpenMatches() =>
        Reading(nameof(OpenMatches), () => ReadMatches("WHERE state = 'entered' ORDER BY id", null), []);

    public ArenaSummary Summary() =>
        Reading(nameof(Summary), ReadSummary, new ArenaSummary(0, 0, 0, null, Amount.Points(0), Amount.PlayMoneyCents(0)));

    private ArenaSummary ReadSummary()
    {
        using var command = Command("""
            SELECT
                COALESCE(SUM(state = 'finished'), 0),
                COALESCE(SUM(state = 'abandoned'), 0),
                COALESCE(SUM(state = 'finished' AND verified = 1 AND rank = 1), 0),
                MAX(CASE WHEN state = 'finished' AND verified = 1 THEN verified_score END),
                COALESCE(SUM(CASE WHEN state = 'finished' AND currency = 'points' THEN prize END), 0),
                COALESCE(SUM(CASE WHEN state = 'finished' AND currency = 'play_money' THEN prize END), 0)
            FROM matches;
            """, null);
        using var reader = command.ExecuteReader();
        reader.Read();
        return new ArenaSummary(reader.GetInt32(0), reader.GetInt32(1), reader.GetInt32(2), reader.IsDBNull(3) ? null : reader.GetInt32(3),
            Amount.Points(reader.GetInt64(4)), Amount.PlayMoneyCents(reader.GetInt64(5)));
    }

    // ---- internals

    private sealed record OpenFacts(long Id, string TournamentId, Currency Currency, long Fee, int FieldSize, IReadOnlyList<long> Prizes);

    private OpenFacts? ReadOpenFacts(long matchId, SqliteTransaction transaction)
    {
        using var command = Command("SELECT tournament_id, currency, fee, field_size, prizes FROM matches WHERE id = $id AND state = $state;",
            transaction, ("$id", matchId), ("$state", MatchStateCodes.Entered));
        using var reader = command.ExecuteReader();
        if (!reader.Read()) return null;
        var currency = ReadCode<Currency>(reader.GetString(1), CurrencyCodes.TryParse);
        return new OpenFacts(matchId, reader.GetString(0), currency, reader.GetInt64(2), reader.GetInt32(3), ParsePrizes(reader.GetString(4), matchId));
    }

    private void CloseAsAbandoned(OpenFacts open, SqliteTransaction transaction, string now)
    {
        if (open.Fee > 0) AddLedger(transaction, now, new Amount(open.Currency, open.Fee), LedgerReason.Refund, open.Id);
        using var update = Command("UPDATE matches SET state = $state, closed_at = $now, prize = 0, wallet_after = $after WHERE id = $id;",
            transaction, ("$state", MatchStateCodes.Abandoned), ("$now", now), ("$after", Balance(open.Currency, transaction)), ("$id", open.Id));
        update.ExecuteNonQuery();
    }

    private long Balance(Currency currency, SqliteTransaction? transaction)
    {
        using var command = Command("SELECT COALESCE(SUM(amount), 0) FROM ledger WHERE currency = $currency AND " + CountedRows + ";", transaction,
            ("$currency", currency.Code()));
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private long RefillDue(Currency currency, SqliteTransaction? transaction)
    {
        using var held = Command("SELECT COALESCE(SUM(fee), 0) FROM matches WHERE state = $state AND currency = $currency;", transaction,
            ("$state", MatchStateCodes.Entered), ("$currency", currency.Code()));
        var heldFees = Convert.ToInt64(held.ExecuteScalar(), CultureInfo.InvariantCulture);
        return options.Rules.RefillAmount(currency, Balance(currency, transaction) + heldFees, options.Catalog.CheapestEntry(currency));
    }

    /// <summary>Adds a sealed row, linked from the newest row that counts (so a row left out does not break the chain after it).</summary>
    private void AddLedger(SqliteTransaction transaction, string now, Amount amount, LedgerReason reason, long? matchId)
    {
        string previous;
        using (var last = Command("SELECT link FROM ledger WHERE " + CountedRows + " ORDER BY id DESC LIMIT 1;", transaction))
            previous = last.ExecuteScalar() as string ?? LedgerSeal.Start;
        long id;
        using (var command = Command("INSERT INTO ledger (time, amount, currency, reason, match_id) VALUES ($time, $amount, $currency, $reason, $match) RETURNING id;",
            transaction, ("$time", now), ("$amount", amount.Units), ("$currency", amount.Currency.Code()), ("$reason", reason.Code()),
            ("$match", matchId)))
            id = Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
        var row = LedgerSeal.Sealed(new LedgerRow(id, now, amount.Units, amount.Currency.Code(), reason.Code(), matchId, null, null), previous);
        using var seal = Command("UPDATE ledger SET seal = $seal, link = $link WHERE id = $id;", transaction,
            ("$seal", row.Seal), ("$link", row.Link), ("$id", id));
        seal.ExecuteNonQuery();
    }

    private MatchRecord? FindMatch(long matchId, SqliteTransaction? transaction) =>
        ReadMatches("WHERE id = $id", transaction, ("$id", matchId)).FirstOrDefault();

    private const string MatchColumns = """
        id, tournament_id, tournament_name, seed, params, card_count, field_size, prizes, state, entered_at, closed_at, fee,
        currency, input_log, claimed_score, verified_score, verified, live_reports, last_live, reported_final, rank, prize,
        wallet_before, wallet_after, verify_reason
        """;

    private List<MatchRecord> ReadMatches(string selection, SqliteTransaction? transaction, params (string Name, object? Value)[] arguments)
    {
        var matches = new List<MatchRecord>();
        using (var command = Command("SELECT " + MatchColumns + " FROM matches " + selection + ";", transaction, arguments))
        using (var reader = command.ExecuteReader())
            while (reader.Read()) matches.Add(ReadMatch(reader));
        if (matches.Count == 0) return matches;

        var standings = ReadStandings(matches[^1].Id, matches[0].Id, transaction);
        for (var i = 0; i < matches.Count; i++)
            if (standings.TryGetValue(matches[i].Id, out var lines)) matches[i] = matches[i] with { Standings = lines };
        return matches;
    }

    private Dictionary<long, List<Standing>> ReadStandings(long fromId, long toId, SqliteTransaction? transaction)
    {
        var (low, high) = fromId <= toId ? (fromId, toId) : (toId, fromId);
        var byMatch = new Dictionary<long, List<Standing>>();
        using var command = Command("""
            SELECT match_id, position, name, score, is_you, verified, rank FROM standings
            WHERE match_id BETWEEN $low AND $high ORDER BY match_id, position;
            """, transaction, ("$low", low), ("$high", high));
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var id = reader.GetInt64(0);
            if (!byMatch.TryGetValue(id, out var lines)) byMatch[id] = lines = [];
            lines.Add(new Standing(reader.GetInt32(1), reader.GetString(2), reader.GetInt32(3), reader.GetBoolean(4), reader.GetBoolean(5),
                reader.GetInt32(6)));
        }
        return byMatch;
    }

    private MatchRecord ReadMatch(SqliteDataReader r)
    {
        var id = r.GetInt64(0);
        var tournamentId = r.GetString(1);
        var name = r.GetString(2);
        if (name.Length == 0) name = options.Catalog.Find(tournamentId)?.Name ?? tournamentId;
        if (!ulong.TryParse(r.GetString(3), NumberStyles.None, CultureInfo.InvariantCulture, out var seed))
            Debug.LogWarning("ArenaStore.History() - match " + id + " has an unreadable seed \"" + r.GetString(3) + "\"; shown as 0");
        var state = ReadCode<MatchState>(r.GetString(8), MatchStateCodes.TryParse);
        var currency = ReadCode<Currency>(r.GetString(12), CurrencyCodes.TryParse);
        int? Int(int column) => r.IsDBNull(column) ? null : r.GetInt32(column);
        return new MatchRecord
        {
            Id = id,
            TournamentId = tournamentId,
            TournamentName = name,
            Seed = seed,
            Parameters = ParseParameters(r.GetString(4), id),
            CardCount = r.GetInt32(5),
            FieldSize = r.GetInt32(6),
            Prizes = ParsePrizes(r.GetString(7), id),
            State = state,
            EnteredAt = ParseStamp(r.GetString(9)),
            ClosedAt = r.IsDBNull(10) ? null : ParseStamp(r.GetString(10)),
            EntryFee = new Amount(currency, r.GetInt64(11)),
            InputLog = r.IsDBNull(13) ? null : r.GetString(13),
            ClaimedScore = Int(14),
            VerifiedScore = Int(15),
            Verified = r.GetBoolean(16),
            LiveReports = r.GetInt32(17),
            LastLiveScore = Int(18),
            ReportedFinal = r.GetBoolean(19),
            Rank = Int(20),
            Prize = new Amount(currency, r.GetInt64(21)),
            WalletBefore = new Amount(currency, r.GetInt64(22)),
            WalletAfter = r.IsDBNull(23) ? null : new Amount(currency, r.GetInt64(23)),
            VerifyReason = r.IsDBNull(24) ? null : r.GetString(24),
        };
    }

    private static Dictionary<string, string> ParseParameters(string json, long matchId)
    {
        try
        {
            var table = JsonSerializer.Deserialize<Dictionary<string, string>>(json);
            if (table != null) return new Dictionary<string, string>(table, StringComparer.Ordinal);
        }
        catch (JsonException e)
        {
            Debug.LogWarning("ArenaStore.History() - match " + matchId + " has unreadable parameters: " + e.Message);
        }
        return new Dictionary<string, string>(StringComparer.Ordinal);
    }

    private static long[] ParsePrizes(string json, long matchId)
    {
        try
        {
            return JsonSerializer.Deserialize<long[]>(json) ?? [];
        }
        catch (JsonException e)
        {
            Debug.LogWarning("ArenaStore - match " + matchId + " has an unreadable prize table: " + e.Message + "; it pays nothing");
            return [];
        }
    }

    private delegate bool CodeParser<T>(string? code, out T value);

    private static T ReadCode<T>(string code, CodeParser<T> parse)
    {
        if (!parse(code, out var value))
            Debug.LogWarning("ArenaStore - unknown " + typeof(T).Name + " \"" + code + "\" in the store; read as " + value);
        return value;
    }

    /// <summary>
    /// Runs one step; when the database refuses it (a full disk, a lost file) the step's transaction is
    /// rolled back, a log line says so, and the caller gets the failure value instead of an exception.
    /// </summary>
    private T Guarded<T>(string operation, Func<T> step, T failed)
    {
        LastRefusedWrite = null;
        try
        {
            return step();
        }
        // a damaged row read inside the step fails it the same way; a write to a store opened for reading stays an error of the caller
        catch (Exception e) when (IsBadData(e) && !(e is InvalidOperationException && options.ReadOnly))
        {
            Debug.LogError("ArenaStore." + operation + "() - nothing was stored: " + e.Message);
            if (e is SqliteException { SqliteErrorCode: SqliteFull }) LastRefusedWrite = new StoreProblem(StoreProblemKind.DiskFull, e.Message, FilePath);
            return failed;
        }
    }

    private SqliteCommand Command(string sql, SqliteTransaction? transaction, params (string Name, object? Value)[] arguments)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in arguments) command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }

    private void RequireWritable()
    {
        if (options.ReadOnly) throw new InvalidOperationException("this store was opened for reading");
    }

    private string Now() => Stamp(options.Clock());

    private static string Stamp(DateTimeOffset time) => time.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture);

    private static DateTimeOffset ParseStamp(string text) =>
        DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var time) ? time : DateTimeOffset.UnixEpoch;

    /// <summary>A file this program cannot use; a damaged one is salvaged, a newer version's is kept whole for that version.</summary>
    private sealed class UnreadableStoreException(string message, bool damaged = true) : Exception(message)
    {
        public bool Damaged { get; } = damaged;
    }
}

/// <summary>
/// Totals over the player's matches, for the platform's profile screen. Wins and the best score count
/// verified results only; an unverified one is counted as played and nothing more.
/// </summary>
public sealed record ArenaSummary(int Finished, int Abandoned, int Wins, int? BestScore, Amount PointsWon, Amount PlayMoneyWon);
