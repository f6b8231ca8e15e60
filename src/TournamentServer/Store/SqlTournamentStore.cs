/*
 * Keeps players, tournaments, brackets, entries, uploaded results, ratings and a ledger of money
 * in SQL, and runs the steps that must change several of them together. Public methods hand a body
 * to ReadAsync, WriteAsync, RowLockedWriteAsync or ClaimAsync, which open the connection and
 * commit; private helpers take that connection and transaction, so they work inside the caller's
 * step. A bracket goes from ready to open with its first entrant, then to closed in
 * CloseIfDueAsync, while its results go from queued through verifying to a final state. Steps that
 * lock both a bracket and players take the bracket first. The engine is the one piece of state
 * shared between calls.
 */
using System.Data.Common;
using System.Globalization;
using TournamentServer.Play;

namespace TournamentServer.Store;

/// <summary>The store on either engine; every statement is shared and takes its values as parameters.</summary>
public sealed class SqlTournamentStore : ITournamentStore
{
    /// <summary>
    /// The reasons are stored as text in ledger rows, so a changed value would mark new rows alone
    /// and leave the old ones under the former text.
    /// </summary>
    private const string FeeReason = "fee";
    private const string PrizeReason = "prize";
    /// <summary>
    /// Owned by the store: Dispose disposes it, so the engine must not be needed elsewhere after
    /// that.
    /// </summary>
    private readonly SqlEngine engine;

    public SqlTournamentStore(SqlEngine engine) => this.engine = engine ?? throw new ArgumentNullException(nameof(engine));

    public string EngineName => engine.Name;

    public Task MigrateAsync(CancellationToken cancel) => ServerSchema.MigrateAsync(engine, cancel);

    /// <summary>
    /// The null stands for the transaction: a plain read runs without one, here and in the other
    /// ReadAsync bodies.
    /// </summary>
    public Task<int> SchemaVersionAsync(CancellationToken cancel) => ReadAsync((c, ct) => ServerSchema.ReadVersionAsync(c, null, ct), cancel);

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Times are stored as whole Unix milliseconds. The offset and anything finer than a
    /// millisecond are lost: 12:00 at +02:00 comes back from Time as 10:00 at +00:00.
    /// </summary>
    private static long Ms(DateTimeOffset t) => t.ToUnixTimeMilliseconds();

    private static DateTimeOffset Time(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms);

    /// <summary>
    /// Seeds are kept as text because the upper half of the ulong range, from 9223372036854775808
    /// on, does not fit a signed 64-bit number. Text that is not a plain number in range throws.
    /// </summary>
    private static ulong Seed(string text) => ulong.Parse(text, CultureInfo.InvariantCulture);

    /// <summary>
    /// Runs the body without a transaction, so two statements in one body may see different states
    /// of the database. The connection is closed when the body's task ends; a body must hand back
    /// finished values, not an open reader.
    /// </summary>
    private async Task<T> ReadAsync<T>(Func<DbConnection, CancellationToken, Task<T>> body, CancellationToken cancel)
    {
        await using var connection = await engine.OpenAsync(cancel).ConfigureAwait(false);
        return await body(connection, cancel).ConfigureAwait(false);
    }

    /// <summary>
    /// Runs the body once in a write transaction, without a retry. An exception skips the commit
    /// and the transaction is rolled back as it is disposed; an early return still commits what was
    /// written before it.
    /// </summary>
    private async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, CancellationToken, Task<T>> body, CancellationToken cancel)
    {
        await using var connection = await engine.OpenAsync(cancel).ConfigureAwait(false);
        await using var transaction = await engine.BeginWriteAsync(connection, cancel).ConfigureAwait(false);
        var result = await body(connection, transaction, cancel).ConfigureAwait(false);
        await transaction.CommitAsync(cancel).ConfigureAwait(false);
        return result;
    }

    // a lost lock race is rare and runs again once or twice; rows that moved mean another step got on, so it may take a few more
    private const int ConflictRetries = 2;
    /// <summary>
    /// Counted apart from the lock conflicts: 20 moved runs are forgiven and the 21st throws. With
    /// both limits used up, a body can run 23 times in one call.
    /// </summary>
    private const int MovedRetries = 20;

    /// <summary>
    /// A step that locks only its rows: it reads freely, then locks what it changes and checks it again; when a check finds
    /// the rows moved on (<see cref="RowsMoved"/>) or the database broke a lock cycle, the step runs again from the start.
    /// </summary>
    private async Task<T> RowLockedWriteAsync<T>(Func<DbConnection, DbTransaction, CancellationToken, Task<T>> body, CancellationToken cancel)
    {
        // Both counters live outside the loop, so they cover the whole call and not a single run.
        var (conflicts, moved) = (0, 0);
        while (true)
        {
            // Every run gets a new connection and transaction, and a failed run leaves nothing in
            // the database. The body may run many times, so it must not have effects outside its
            // transaction. The next run starts at once, with no wait between.
            try
            {
                await using var connection = await engine.OpenAsync(cancel).ConfigureAwait(false);
                await using var transaction = await engine.BeginRowLockedAsync(connection, cancel).ConfigureAwait(false);
                var result = await body(connection, transaction, cancel).ConfigureAwait(false);
                await transaction.CommitAsync(cancel).ConfigureAwait(false);
                return result;
            }
            catch (RowsMovedException) when (moved++ < MovedRetries)
            {
            }
            catch (Exception error) when (engine.IsLockConflict(error) && conflicts++ < ConflictRetries)
            {
            }
        }
    }

    /// <summary>A row read before its lock changed before the lock was had: the step starts again.</summary>
    private static RowsMovedException RowsMoved() => new();

    /// <summary>
    /// A signal from a body to the loop that runs it. Once the retries are spent it does reach the
    /// caller, who cannot name this private type and sees a plain Exception.
    /// </summary>
    private sealed class RowsMovedException : Exception
    {
        public RowsMovedException() : base("the rows changed between reading and locking them") { }

        public RowsMovedException(string message) : base(message) { }

        public RowsMovedException(string message, Exception inner) : base(message, inner) { }
    }

    /// <summary>
    /// The id read is dropped: the statement is run for the lock suffix the engine supplies, which
    /// holds until the transaction ends. An unknown id locks nothing and is not reported.
    /// </summary>
    private async Task LockBracket(DbConnection c, DbTransaction t, long bracketId, CancellationToken ct) =>
        await Sql.ScalarAsync(c, t, "SELECT id FROM brackets WHERE id = @b" + engine.ForUpdate, ct, ("b", bracketId)).ConfigureAwait(false);

    /// <summary>
    /// The player's row stands in for the wallet and the rating. A balance is a sum over ledger
    /// rows and a new player has no rating row yet, so there is no single row of either to lock.
    /// </summary>
    private async Task LockPlayer(DbConnection c, DbTransaction t, long playerId, CancellationToken ct) =>
        await Sql.ScalarAsync(c, t, "SELECT id FROM players WHERE id = @p" + engine.ForUpdate, ct, ("p", playerId)).ConfigureAwait(false);

    /// <summary>
    /// Adds the player and books the welcome amounts in one transaction, so there is no player with
    /// half a welcome. Null means the name key is taken; names that differ but share a key count as
    /// the same name.
    /// </summary>
    public Task<PlayerRecord?> CreatePlayerAsync(string name, string nameKey, string tokenHash, DateTimeOffset now, IReadOnlyList<Balance> welcome,
        CancellationToken cancel) => RowLockedWriteAsync<PlayerRecord?>(async (c, t, ct) =>
    {
        // the name's unique index decides between two registrations of one name at once
        var inserted = await Sql.ScalarAsync(c, t,
            "INSERT INTO players (name, name_key, token_hash, created_at) VALUES (@n, @k, @h, @at) ON CONFLICT (name_key) DO NOTHING RETURNING id", ct,
            ("n", name), ("k", nameKey), ("h", tokenHash), ("at", Ms(now))).ConfigureAwait(false);
        // On a conflict DO NOTHING returns no row, so the missing id is what tells that the name
        // was taken.
        if (inserted == null) return null;
        var id = Sql.ToLong(inserted);
        // Zero amounts get no ledger row. The currency text is stored as given, and a fee finds
        // this money only when the text equals the code ToCode gives for the fee's currency.
        foreach (var b in welcome.Where(b => b.Amount != 0))
            await Book(c, t, id, now, b.Amount, b.Currency, "welcome", null, ct).ConfigureAwait(false);
        return new PlayerRecord(id, name);
    }, cancel);

    /// <summary>
    /// Adds one signed row to the ledger; the balance is whatever the rows add up to. Nothing is
    /// checked here, so a caller that takes money must lock the player and compare the balance
    /// first. The entry is null for money not tied to one, such as the welcome.
    /// </summary>
    private static Task<int> Book(DbConnection c, DbTransaction t, long player, DateTimeOffset now, long amount, string currency, string reason, long? entry,
        CancellationToken ct) =>
        Sql.ExecuteAsync(c, t, "INSERT INTO ledger (player_id, time, amount, currency, reason, entry_id) VALUES (@p, @at, @a, @c, @r, @e)", ct,
            ("p", player), ("at", Ms(now)), ("a", amount), ("c", currency), ("r", reason), ("e", entry));

    /// <summary>
    /// The hash is compared as given, so the caller must hash a token just as it was hashed for
    /// CreatePlayerAsync. Null when no player has it.
    /// </summary>
    public Task<PlayerRecord?> PlayerByTokenHashAsync(string tokenHash, CancellationToken cancel) => ReadAsync(async (c, ct) =>
        (await Sql.ListAsync(c, null, "SELECT id, name FROM players WHERE token_hash = @h", r => new PlayerRecord(r.Long(0), r.GetString(1)), ct,
            ("h", tokenHash)).ConfigureAwait(false)).FirstOrDefault(), cancel);

    /// <summary>
    /// Fills an empty table and does nothing otherwise, so it can run at every start without
    /// undoing later edits.
    /// </summary>
    public Task SeedTournamentsAsync(IReadOnlyList<TournamentDefinition> definitions, CancellationToken cancel) => WriteAsync(async (c, t, ct) =>
    {
        // The count takes in withdrawn tournaments too: a store where all were withdrawn is not
        // seeded again.
        if (Sql.ToLong(await Sql.ScalarAsync(c, t, "SELECT COUNT(*) FROM tournaments", ct).ConfigureAwait(false)) > 0) return 0;
        // Positions follow the order of the list: three definitions get 0, 1 and 2, and
        // SaveTournamentAsync goes on from 3.
        var position = 0;
        foreach (var d in definitions)
            await Sql.ExecuteAsync(c, t, "INSERT INTO tournaments (id, position, definition, active) VALUES (@id, @pos, @def, 1)", ct,
                ("id", d.Id), ("pos", (long)position++), ("def", TournamentDefinitions.Write(d))).ConfigureAwait(false);
        return position;
    }, cancel);

    /// <summary>
    /// The id breaks ties between equal positions, which keeps the order steady from call to call.
    /// </summary>
    public Task<IReadOnlyList<TournamentDefinition>> TournamentsAsync(CancellationToken cancel) => ReadAsync<IReadOnlyList<TournamentDefinition>>(
        async (c, ct) => await Sql.ListAsync(c, null, "SELECT id, definition FROM tournaments WHERE active = 1 ORDER BY position, id",
            r => TournamentDefinitions.Parse(r.GetString(0), r.GetString(1)), ct).ConfigureAwait(false), cancel);

    public Task<TournamentDefinition?> TournamentAsync(string id, CancellationToken cancel) => ReadAsync((c, ct) => ActiveTournament(c, null, id, ct), cancel);

    /// <summary>
    /// A withdrawn tournament gives null just like an unknown one. The transaction is optional, so
    /// the same lookup serves plain reads and the steps that write.
    /// </summary>
    private static async Task<TournamentDefinition?> ActiveTournament(DbConnection c, DbTransaction? t, string id, CancellationToken ct) =>
        (await Sql.ListAsync(c, t, "SELECT id, definition FROM tournaments WHERE id = @id AND active = 1",
            r => TournamentDefinitions.Parse(r.GetString(0), r.GetString(1)), ct, ("id", id)).ConfigureAwait(false)).FirstOrDefault();

    /// <summary>
    /// Updates first and inserts when no row was hit. An update keeps the position and makes a
    /// withdrawn tournament active again. Open brackets are not touched: they play by the copy of
    /// the definition written to their own row.
    /// </summary>
    public Task SaveTournamentAsync(TournamentDefinition definition, CancellationToken cancel) => WriteAsync(async (c, t, ct) =>
    {
        var json = TournamentDefinitions.Write(definition);
        var updated = await Sql.ExecuteAsync(c, t, "UPDATE tournaments SET definition = @def, active = 1 WHERE id = @id", ct,
            ("def", json), ("id", definition.Id)).ConfigureAwait(false);
        if (updated == 0)
        {
            // One past the highest position, withdrawn rows included. In an empty table MAX is
            // null, so -1 + 1 gives 0.
            var next = Sql.ToLong(await Sql.ScalarAsync(c, t, "SELECT COALESCE(MAX(position), -1) + 1 FROM tournaments", ct).ConfigureAwait(false));
            await Sql.ExecuteAsync(c, t, "INSERT INTO tournaments (id, position, definition, active) VALUES (@id, @pos, @def, 1)", ct,
                ("id", definition.Id), ("pos", next), ("def", json)).ConfigureAwait(false);
        }
        return 0;
    }, cancel);

    /// <summary>
    /// Clears a flag and keeps the row, so the position survives and saving the tournament again
    /// brings it back. Brackets already open play on. False means it was unknown or already
    /// withdrawn.
    /// </summary>
    public Task<bool> WithdrawTournamentAsync(string id, CancellationToken cancel) => WriteAsync(async (c, t, ct) =>
        await Sql.ExecuteAsync(c, t, "UPDATE tournaments SET active = 0 WHERE id = @id AND active = 1", ct, ("id", id)).ConfigureAwait(false) > 0, cancel);

    /// <summary>
    /// The entry count is the last column but goes before the field size in the summary, so the
    /// indexes run 4, then 2, then 3. Ready brackets are left out, as nobody has entered them.
    /// </summary>
    public Task<IReadOnlyList<BracketSummary>> OpenBracketsAsync(CancellationToken cancel) => ReadAsync<IReadOnlyList<BracketSummary>>(async (c, ct) =>
        await Sql.ListAsync(c, null, """
            SELECT b.id, b.tournament_id, b.field_size, b.deadline, (SELECT COUNT(*) FROM entries e WHERE e.bracket_id = b.id)
            FROM brackets b WHERE b.state = 'open' ORDER BY b.id
            """, r => new BracketSummary(r.Long(0), r.GetString(1), (int)r.Long(4), (int)r.Long(2), Time(r.Long(3))), ct).ConfigureAwait(false), cancel);

    /// <summary>
    /// Reads a single id because an index allows one ready bracket per tournament. With locked set,
    /// the row is also held until the transaction ends, which calls for a transaction to be passed;
    /// null when none is ready.
    /// </summary>
    private async Task<long?> ReadyBracket(DbConnection c, DbTransaction? t, string tournamentId, bool locked, CancellationToken ct) =>
        await Sql.ScalarAsync(c, t, "SELECT id FROM brackets WHERE tournament_id = @t AND state = 'ready'" + (locked ? engine.ForUpdate : ""), ct,
            ("t", tournamentId)).ConfigureAwait(false) is { } id ? Sql.ToLong(id) : null;

    /// <summary>
    /// Makes sure the tournament has a ready bracket and returns its id. The seed is used only when
    /// a bracket is really made: if one was ready or a racing call won, the caller's seed is
    /// dropped. Null means there was no ready bracket and no active tournament to make one for.
    /// </summary>
    public async Task<long?> OpenBracketAsync(string tournamentId, ulong seed, DateTimeOffset now, CancellationToken cancel)
    {
        // most asks find one ready (another band asked first): a read tells so without taking a writer's turn
        if (await ReadAsync((c, ct) => ReadyBracket(c, null, tournamentId, false, ct), cancel).ConfigureAwait(false) is { } ready) return ready;
        // The insert is tried without checking first, and the read after it finds whichever
        // bracket won, this call's or the racing one's. The tournament's definition is copied into
        // the row so that the bracket does not depend on it later.
        return await RowLockedWriteAsync<long?>(async (c, t, ct) =>
        {
            if (await ActiveTournament(c, t, tournamentId, ct).ConfigureAwait(false) is not { } tournament) return null;
            // the one-ready index turns a second opening at once into nothing; the band, rules and deadline written here are
            // replaced by the first entrant's when it opens for them
            await Sql.ExecuteAsync(c, t, """
                INSERT INTO brackets (tournament_id, definition, field_size, seed, center_rating, opened_at, deadline, state)
                VALUES (@t, @def, @field, @seed, 0, @at, @deadline, 'ready') ON CONFLICT DO NOTHING
                """, ct, ("t", tournamentId), ("def", TournamentDefinitions.Write(tournament)), ("field", (long)tournament.FieldSize), ("seed", SeedText(seed)),
                ("at", Ms(now)), ("deadline", Ms(now + tournament.BracketOpen))).ConfigureAwait(false);
            // none now means the racing opening's bracket was entered already: open another
            return await ReadyBracket(c, t, tournamentId, false, ct).ConfigureAwait(false) ?? throw RowsMoved();
        }, cancel).ConfigureAwait(false);
    }

    /// <summary>
    /// Enters a player once per idempotency key. It picks a bracket from an unlocked read, locks
    /// it, checks the pick again, then locks the player and checks the key and the balance. Only
    /// after that does it write the entry, the fee and the key, all in one transaction. The
    /// outcomes returned early come before the first write, so a refusal changes nothing.
    /// </summary>
    public Task<EnterOutcome> EnterAsync(long playerId, string tournamentId, string idempotencyKey, DateTimeOffset now, BracketPlacement placement,
        CancellationToken cancel) => RowLockedWriteAsync(async (c, t, ct) =>
    {
        ArgumentNullException.ThrowIfNull(placement);
        // Comes before the tournament is looked up, so a repeated call still gets its ticket when
        // the tournament has been withdrawn since the first one.
        if (await EarlierEntry(c, t, playerId, tournamentId, idempotencyKey, ct).ConfigureAwait(false) is { } earlier) return earlier;
        var tournament = await ActiveTournament(c, t, tournamentId, ct).ConfigureAwait(false);
        if (tournament == null) return new EnterOutcome(EnterStatus.UnknownTournament);
        var fee = tournament.Fee;
        // Read without a lock: it serves to choose a bracket and to set the centre of a new one,
        // not to compute a new rating.
        var rating = await Rating(c, t, playerId, ct).ConfigureAwait(false);
        // Open brackets are handed over unfiltered, with their entry counts, their deadlines and
        // whether this player is already in. Keeping out of a full, late or repeated bracket is up
        // to the placement.
        var chosen = placement.Choose(await OpenBrackets(c, t, playerId, tournamentId, null, ct).ConfigureAwait(false), tournament, rating.Value, now);
        // After the two branches exactly one of chosen and ready is set; the lines that pick the
        // bracket id rely on it.
        long? ready = null;
        if (chosen != null)
        {
            // locked, the bracket must still take this player: others may have filled it since it was read
            await LockBracket(c, t, chosen.Id, ct).ConfigureAwait(false);
            // The placement now sees this one bracket, so null means it no longer fits. If it was
            // closed meanwhile, the query finds no open row and the list is empty.
            if (placement.Choose(await OpenBrackets(c, t, playerId, tournamentId, chosen.Id, ct).ConfigureAwait(false), tournament, rating.Value, now) == null)
                throw RowsMoved();
        }
        else
        {
            // the ready bracket is taken under the tournament's row, so entrants arriving together share it instead of each wanting one
            await Sql.ScalarAsync(c, t, "SELECT id FROM tournaments WHERE id = @t" + engine.ForUpdate, ct, ("t", tournamentId)).ConfigureAwait(false);
            // Whoever held the tournament's row before may have opened a bracket that fits. Say
            // two players arrive and none fits: the first opens bracket 7, the second waits here,
            // then sees 7 and starts again to join it.
            if (placement.Choose(await OpenBrackets(c, t, playerId, tournamentId, null, ct).ConfigureAwait(false), tournament, rating.Value, now) != null)
                throw RowsMoved();
            // Locked, so the bracket stays ready until this step opens it or ends.
            ready = await ReadyBracket(c, t, tournamentId, true, ct).ConfigureAwait(false);
            // Nothing is opened here because a new bracket needs a seed, which this method is not
            // given; OpenBracketAsync makes one.
            if (ready == null) return new EnterOutcome(EnterStatus.NoBracketReady);
        }
        // The lock keeps the balance still from the check to the fee, so two entries at once
        // cannot spend the same money. It comes after the bracket's lock, the order
        // CloseIfDueAsync keeps too; the reverse order could make the two wait for each other.
        await LockPlayer(c, t, playerId, ct).ConfigureAwait(false);
        // the same key may have been spent by a racing call while the wallet was not yet locked
        if (await EarlierEntry(c, t, playerId, tournamentId, idempotencyKey, ct).ConfigureAwait(false) != null) throw RowsMoved();
        // An exact balance is enough: a fee of 100 passes with 100 and fails with 99. A free
        // tournament skips the query. A refused player leaves the ready bracket ready for the
        // next.
        if (fee.Units > 0 && await BalanceOf(c, t, playerId, fee.Currency.ToCode(), ct).ConfigureAwait(false) < fee.Units)
            return new EnterOutcome(EnterStatus.InsufficientFunds);
        // The seed is not among the columns set: it stays the one stored when the bracket was made
        // ready.
        if (ready is { } opening)
        {
            // it opens around its first entrant, with the tournament's rules and time as they are now
            var opened = await Sql.ExecuteAsync(c, t, """
                UPDATE brackets SET state = 'open', definition = @def, field_size = @field, center_rating = @center, opened_at = @at, deadline = @deadline
                WHERE id = @b AND state = 'ready'
                """, ct, ("def", TournamentDefinitions.Write(tournament)), ("field", (long)tournament.FieldSize), ("center", rating.Value), ("at", Ms(now)),
                ("deadline", Ms(now + tournament.BracketOpen)), ("b", opening)).ConfigureAwait(false);
            // The state in the WHERE clause guards the change from ready to open; any count but
            // one means the bracket was no longer ready, and the step starts again.
            if (opened != 1) throw RowsMoved();
        }
        var bracketId = chosen?.Id ?? ready!.Value;
        // The new id is needed at once, as both the fee's ledger row and the idempotency key point
        // to the entry.
        var entryId = Sql.ToLong(await Sql.ScalarAsync(c, t, "INSERT INTO entries (bracket_id, player_id, entered_at) VALUES (@b, @p, @at) RETURNING id", ct,
            ("b", bracketId), ("p", playerId), ("at", Ms(now))).ConfigureAwait(false));
        // The fee is booked as a negative amount: a fee of 250 adds a row of -250.
        if (fee.Units > 0) await Book(c, t, playerId, now, -fee.Units, fee.Currency.ToCode(), FeeReason, entryId, ct).ConfigureAwait(false);
        // Stored in the same transaction as the fee, so a key without its payment, or a payment
        // without its key, cannot remain after a failure.
        await Sql.ExecuteAsync(c, t, "INSERT INTO idempotency_keys (player_id, idempotency_key, tournament_id, entry_id) VALUES (@p, @k, @t, @e)", ct,
            ("p", playerId), ("k", idempotencyKey), ("t", tournamentId), ("e", entryId)).ConfigureAwait(false);
        // The entry is read back because the ticket needs the bracket's seed, rules and deadline.
        // The last argument is true when this entry used up the ready bracket, so the tournament
        // has none until another is made.
        return new EnterOutcome(EnterStatus.Entered, Ticket((await Entry(c, t, entryId, ct).ConfigureAwait(false))!), ready != null);
    }, cancel);

    /// <summary>
    /// Looks up what the player's key was spent on; null means it is unused. Keys belong to a
    /// player, so two players may use the same text. A repeat yields the first entry's ticket and
    /// no second fee.
    /// </summary>
    private static async Task<EnterOutcome?> EarlierEntry(DbConnection c, DbTransaction t, long playerId, string tournamentId, string idempotencyKey,
        CancellationToken ct)
    {
        var earlier = await Sql.ListAsync(c, t, "SELECT tournament_id, entry_id FROM idempotency_keys WHERE player_id = @p AND idempotency_key = @k",
            r => (Tournament: r.GetString(0), Entry: r.Long(1)), ct, ("p", playerId), ("k", idempotencyKey)).ConfigureAwait(false);
        if (earlier.Count == 0) return null;
        // The same key for another tournament is refused rather than answered with a ticket for
        // the wrong one.
        if (earlier[0].Tournament != tournamentId) return new EnterOutcome(EnterStatus.KeyUsedElsewhere);
        var entry = await Entry(c, t, earlier[0].Entry, ct).ConfigureAwait(false);
        return new EnterOutcome(EnterStatus.Entered, Ticket(entry!));
    }

    /// <summary>The tournament's open brackets as the placement weighs them for this player; only the one named when <paramref name="only"/> is given.</summary>
    private static Task<List<OpenBracket>> OpenBrackets(DbConnection c, DbTransaction t, long playerId, string tournamentId, long? only, CancellationToken ct) =>
        Sql.ListAsync(c, t, """
            SELECT b.id, b.center_rating, b.opened_at, b.deadline,
                (SELECT COUNT(*) FROM entries e WHERE e.bracket_id = b.id),
                (SELECT COUNT(*) FROM entries e WHERE e.bracket_id = b.id AND e.player_id = @p)
            FROM brackets b WHERE b.state = 'open' AND b.tournament_id = @t
            """ + (only == null ? "" : " AND b.id = @only"), r => new OpenBracket(r.Long(0), r.Double(1), Time(r.Long(2)), Time(r.Long(3)), (int)r.Long(4), r.Long(5) > 0), ct,
            ("p", playerId), ("t", tournamentId), ("only", only));

    /// <summary>
    /// The counterpart of Seed: both use the invariant culture, so what is written reads back as
    /// the same number.
    /// </summary>
    private static string SeedText(ulong seed) => seed.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The tournament and deadline in a ticket come from the bracket's row, through Entry, and not
    /// from the tournament as it may have been edited since.
    /// </summary>
    private static EntryTicket Ticket(EntryRecord e) => new(e.Id, e.BracketId, e.Seed, e.Tournament, e.EnteredAt, e.Deadline);

    /// <summary>
    /// Adds up the ledger rows in one currency; no rows give 0. The sum can be relied on for a
    /// payment only while the caller holds the player's lock.
    /// </summary>
    private static async Task<long> BalanceOf(DbConnection c, DbTransaction t, long player, string currency, CancellationToken ct) =>
        Sql.ToLong(await Sql.ScalarAsync(c, t, "SELECT COALESCE(SUM(amount), 0) FROM ledger WHERE player_id = @p AND currency = @c", ct,
            ("p", player), ("c", currency)).ConfigureAwait(false));

    /// <summary>
    /// A player without a rating row gets the initial rating; the row is first written when a
    /// bracket of theirs closes. The type is written as Play.Rating because this method's own name
    /// hides it.
    /// </summary>
    private static async Task<Rating> Rating(DbConnection c, DbTransaction? t, long player, CancellationToken ct) =>
        (await Sql.ListAsync(c, t, "SELECT rating, deviation, volatility FROM ratings WHERE player_id = @p",
            r => new Rating(r.Double(0), r.Double(1), r.Double(2)), ct, ("p", player)).ConfigureAwait(false)).DefaultIfEmpty(Play.Rating.Initial).First();

    /// <summary>
    /// An unknown player id also gives the initial rating, so the result does not tell whether the
    /// player exists.
    /// </summary>
    public Task<Rating> RatingAsync(long playerId, CancellationToken cancel) => ReadAsync((c, ct) => Rating(c, null, playerId, ct), cancel);

    public Task<EntryRecord?> EntryAsync(long entryId, CancellationToken cancel) => ReadAsync((c, ct) => Entry(c, null, entryId, ct), cancel);

    /// <summary>
    /// Joins the entry to its bracket, whose stored definition, seed and deadline are the ones the
    /// entry is played by. The last column is the bracket's state, not the result's. Null when
    /// there is no such entry.
    /// </summary>
    private static async Task<EntryRecord?> Entry(DbConnection c, DbTransaction? t, long entryId, CancellationToken ct) =>
        (await Sql.ListAsync(c, t, """
            SELECT e.id, e.bracket_id, e.player_id, e.entered_at, b.seed, b.tournament_id, b.definition, b.deadline, b.state
            FROM entries e JOIN brackets b ON b.id = e.bracket_id WHERE e.id = @e
            """, r => new EntryRecord(r.Long(0), r.Long(1), r.Long(2), Time(r.Long(3)), Seed(r.GetString(4)),
            TournamentDefinitions.Parse(r.GetString(5), r.GetString(6)), Time(r.Long(7)), r.GetString(8)), ct, ("e", entryId)).ConfigureAwait(false))
        .FirstOrDefault();

    /// <summary>
    /// Callers append their own WHERE clause, which must start with a space because this text ends
    /// without one. The column order is bound to the indexes in ReadResult; change both together.
    /// </summary>
    private const string ResultColumns = """
        SELECT r.id, r.entry_id, e.player_id, e.bracket_id, r.body_hash, r.state, r.reason, r.claimed, r.replayed, e.rank
        FROM results r JOIN entries e ON e.id = r.entry_id
        """;

    /// <summary>
    /// Reason, claimed score, replayed score and rank may be null; the rank stays so until the
    /// bracket closes.
    /// </summary>
    private static ResultRecord ReadResult(DbDataReader r) => new(r.Long(0), r.Long(1), r.Long(2), r.Long(3), r.GetString(4), r.GetString(5),
        r.TextOrNull(6), r.IntOrNull(7), r.IntOrNull(8), r.LongOrNull(9));

    // the bracket's lock orders its uploads, so a copied log is seen by the later one, and keeps them apart from its close
    public Task<AddedResult> AddResultAsync(NewResult result, CancellationToken cancel) => RowLockedWriteAsync(async (c, t, ct) =>
    {
        ArgumentNullException.ThrowIfNull(result);
        // The bracket is found through the entry inside the statement, so it is locked before
        // anything about its results is read.
        await Sql.ScalarAsync(c, t, "SELECT id FROM brackets WHERE id = (SELECT bracket_id FROM entries WHERE id = @e)" + engine.ForUpdate, ct,
            ("e", result.EntryId)).ConfigureAwait(false);
        // An entry has one result. A second upload gets the stored one back with false, whatever
        // its own content, so a client may repeat an upload whose answer was lost.
        var existing = await Sql.ListAsync(c, t, ResultColumns + " WHERE r.entry_id = @e", ReadResult, ct, ("e", result.EntryId)).ConfigureAwait(false);
        if (existing.Count > 0) return new AddedResult(existing[0], false);
        // This entry has no result yet, as checked above, so a match must come from another entry
        // of the bracket. The same log in a different bracket does not count.
        var copied = Sql.ToLong(await Sql.ScalarAsync(c, t, """
            SELECT COUNT(*) FROM results r JOIN entries e ON e.id = r.entry_id
            WHERE r.body_hash = @h AND e.bracket_id = (SELECT bracket_id FROM entries WHERE id = @e)
            """, ct, ("h", result.BodyHash), ("e", result.EntryId)).ConfigureAwait(false)) > 0;
        // The copy is stored all the same, as rejected. It thereby uses up the entry's one result
        // and counts as finished when the bracket is checked for closing.
        if (copied) result = result with { State = ResultStates.Rejected, Reason = Verification.UploadChecks.CopiedLog };
        var id = Sql.ToLong(await Sql.ScalarAsync(c, t, """
            INSERT INTO results (entry_id, body_hash, log, received_at, state, reason, claimed, steps)
            VALUES (@e, @h, @log, @at, @s, @reason, @claimed, @steps) RETURNING id
            """, ct, ("e", result.EntryId), ("h", result.BodyHash), ("log", result.Log), ("at", Ms(result.ReceivedAt)), ("s", result.State),
            ("reason", result.Reason), ("claimed", (long?)result.Claimed), ("steps", (long?)result.Steps)).ConfigureAwait(false));
        // Read back through the join, since the player and bracket ids in the record are not part
        // of the insert.
        var stored = await Sql.ListAsync(c, t, ResultColumns + " WHERE r.id = @id", ReadResult, ct, ("id", id)).ConfigureAwait(false);
        return new AddedResult(stored[0], true);
    }, cancel);

    /// <summary>
    /// Finds a result in any state, unlike VerifiedLogAsync, and leaves the log out; null when the
    /// id is unknown.
    /// </summary>
    public Task<ResultRecord?> ResultAsync(long resultId, CancellationToken cancel) => ReadAsync(async (c, ct) =>
        (await Sql.ListAsync(c, null, ResultColumns + " WHERE r.id = @id", ReadResult, ct, ("id", resultId)).ConfigureAwait(false)).FirstOrDefault(), cancel);

    // while the bracket is open its entrants play the same seed: a log shown then could be uploaded again as another's
    public Task<string?> VerifiedLogAsync(long resultId, CancellationToken cancel) => ReadAsync(async (c, ct) =>
        (string?)await Sql.ScalarAsync(c, null, """
            SELECT r.log FROM results r JOIN entries e ON e.id = r.entry_id JOIN brackets b ON b.id = e.bracket_id
            WHERE r.id = @id AND r.state = 'verified' AND b.state = 'closed'
            """, ct, ("id", resultId)).ConfigureAwait(false), cancel);

    /// <summary>
    /// Like WriteAsync but with the engine's claim transaction, for the short steps that move
    /// results through the queue. It runs once, so an error goes straight to the caller.
    /// </summary>
    private async Task<T> ClaimAsync<T>(Func<DbConnection, DbTransaction, CancellationToken, Task<T>> body, CancellationToken cancel)
    {
        await using var connection = await engine.OpenAsync(cancel).ConfigureAwait(false);
        await using var transaction = await engine.BeginClaimAsync(connection, cancel).ConfigureAwait(false);
        var result = await body(connection, transaction, cancel).ConfigureAwait(false);
        await transaction.CommitAsync(cancel).ConfigureAwait(false);
        return result;
    }

    // a claim whose lease ran out belongs to a server that stopped renewing it: it is anyone's again
    public Task<IReadOnlyList<QueuedResult>> TakeQueuedAsync(int max, QueueClaim claim, CancellationToken cancel) =>
        ClaimAsync<IReadOnlyList<QueuedResult>>(async (c, t, ct) =>
    {
        ArgumentNullException.ThrowIfNull(claim);
        // Takes the lowest ids first. A lease that ends exactly now still holds, and a missing
        // lease is tested apart because a comparison with NULL would not match. The attempt number
        // is given as the update below will store it: a row with 0 attempts is handed out as
        // attempt 1. The last value is the time from entering to uploading.
        var taken = await Sql.ListAsync(c, t, $"""
            SELECT r.id, r.entry_id, e.bracket_id, r.log, r.attempts, b.seed, b.tournament_id, b.definition, e.entered_at, r.received_at
            FROM results r JOIN entries e ON e.id = r.entry_id JOIN brackets b ON b.id = e.bracket_id
            WHERE r.state = 'queued' OR (r.state = 'verifying' AND (r.lease_until IS NULL OR r.lease_until < @now))
            ORDER BY r.id LIMIT @max{engine.SkipLockedRows("r")}
            """, r => new QueuedResult(r.Long(0), r.Long(1), r.Long(2), r.GetString(3), (int)r.Long(4) + 1, Seed(r.GetString(5)),
            TournamentDefinitions.Parse(r.GetString(6), r.GetString(7)), Time(r.Long(9)) - Time(r.Long(8))), ct,
            ("now", Ms(claim.Now)), ("max", (long)max)).ConfigureAwait(false);
        // The claims are written in the transaction that selected the rows, so they are committed
        // before the caller starts on any of them.
        foreach (var q in taken)
            await Sql.ExecuteAsync(c, t, "UPDATE results SET state = 'verifying', attempts = attempts + 1, claimed_by = @me, lease_until = @until WHERE id = @id",
                ct, ("me", claim.Claimant), ("until", Ms(claim.Until)), ("id", q.Id)).ConfigureAwait(false);
        return taken;
    }, cancel);

    /// <summary>
    /// Extends the leases this claimant still holds and returns how many. Three ids with a result
    /// of 2 mean that one has been taken over, returned or given its verdict. A lease that ran out
    /// can still be renewed if nobody took the result in between.
    /// </summary>
    public Task<int> RenewClaimsAsync(IReadOnlyCollection<long> resultIds, QueueClaim claim, CancellationToken cancel) => ClaimAsync(async (c, t, ct) =>
    {
        ArgumentNullException.ThrowIfNull(resultIds);
        ArgumentNullException.ThrowIfNull(claim);
        var renewed = 0;
        foreach (var id in resultIds)
            renewed += await Sql.ExecuteAsync(c, t, "UPDATE results SET lease_until = @until WHERE id = @id AND state = 'verifying' AND claimed_by = @me", ct,
                ("until", Ms(claim.Until)), ("id", id), ("me", claim.Claimant)).ConfigureAwait(false);
        return renewed;
    }, cancel);

    /// <summary>
    /// Gives the result back before its lease ends. Nothing happens if the claimant has lost it.
    /// The attempts are not lowered, so the broken-off try still counts.
    /// </summary>
    public Task ReturnToQueueAsync(long resultId, string claimant, CancellationToken cancel) => ClaimAsync((c, t, ct) =>
        Sql.ExecuteAsync(c, t, "UPDATE results SET state = 'queued', claimed_by = NULL, lease_until = NULL WHERE id = @id AND state = 'verifying' AND claimed_by = @me",
            ct, ("id", resultId), ("me", claimant)), cancel);

    // one row, guarded by its claim: no bracket lock is needed, as a bracket never closes while a result of it is being replayed
    public Task<bool> RecordVerdictAsync(long resultId, string claimant, VerdictRecord verdict, DateTimeOffset now, CancellationToken cancel) =>
        ClaimAsync(async (c, t, ct) => await Sql.ExecuteAsync(c, t, """
            UPDATE results SET state = @s, reason = @reason, replayed = @replayed, steps = @steps, reaction_median_ms = @median,
                reaction_fastest_ms = @fastest, verified_at = @at, lease_until = NULL
            WHERE id = @id AND state = 'verifying' AND claimed_by = @me
            """, ct, ("s", verdict.State), ("reason", verdict.Reason), ("replayed", (long?)verdict.Replayed), ("steps", (long)verdict.Steps),
            ("median", verdict.Reaction?.MedianMs), ("fastest", verdict.Reaction?.FastestMs), ("at", Ms(now)), ("id", resultId), ("me", claimant))
            .ConfigureAwait(false) == 1, cancel);

    /// <summary>
    /// Counts the results being replayed along with those waiting: everything without a final
    /// state.
    /// </summary>
    public Task<int> QueuedCountAsync(CancellationToken cancel) => ReadAsync(async (c, ct) =>
        (int)Sql.ToLong(await Sql.ScalarAsync(c, null, "SELECT COUNT(*) FROM results WHERE state IN ('queued', 'verifying')", ct).ConfigureAwait(false)),
        cancel);

    /// <summary>
    /// A cheap first choice; DueBracket decides. A bracket past its deadline is listed again on
    /// later calls while one of its results is still waiting or being replayed. The states named
    /// here must match ResultStates.IsFinal: one missing would keep a full bracket off the list
    /// until its deadline.
    /// </summary>
    public Task<IReadOnlyList<long>> BracketsToCheckAsync(DateTimeOffset now, CancellationToken cancel) => ReadAsync<IReadOnlyList<long>>(async (c, ct) =>
        await Sql.ListAsync(c, null, """
            SELECT b.id FROM brackets b WHERE b.state = 'open' AND (b.deadline <= @now
                OR (SELECT COUNT(*) FROM entries e JOIN results r ON r.entry_id = e.id
                    WHERE e.bracket_id = b.id AND r.state IN ('verified', 'held', 'rejected')) >= b.field_size)
            ORDER BY b.id
            """, r => r.Long(0), ct, ("now", Ms(now))).ConfigureAwait(false), cancel);

    /// <summary>
    /// A null state means the player has uploaded nothing.
    /// </summary>
    private sealed record DueEntry(long Entry, long Player, string Name, string? State, int? Replayed);

    /// <summary>The open bracket and its entries when all its results are in, or its deadline has passed with none left to replay; null otherwise.</summary>
    private static async Task<(DueHead Bracket, List<DueEntry> Entries)?> DueBracket(DbConnection c, DbTransaction? t, long bracketId, DateTimeOffset now,
        CancellationToken ct)
    {
        // Asking for an open bracket makes a closed or ready one look missing, so closing twice
        // ends here with null.
        var bracket = (await Sql.ListAsync(c, t, "SELECT tournament_id, definition, deadline FROM brackets WHERE id = @b AND state = 'open'",
            r => new DueHead(TournamentDefinitions.Parse(r.GetString(0), r.GetString(1)), Time(r.Long(2))), ct, ("b", bracketId))
            .ConfigureAwait(false)).FirstOrDefault();
        if (bracket == null) return null;
        // The left join keeps entrants without a result; they must be ranked too when the deadline
        // has passed.
        var entries = await Sql.ListAsync(c, t, """
            SELECT e.id, e.player_id, p.name, r.state, r.replayed FROM entries e JOIN players p ON p.id = e.player_id
            LEFT JOIN results r ON r.entry_id = e.id WHERE e.bracket_id = @b ORDER BY e.id
            """, r => new DueEntry(r.Long(0), r.Long(1), r.GetString(2), r.TextOrNull(3), r.IntOrNull(4)), ct, ("b", bracketId))
            .ConfigureAwait(false);
        // With a field of 5, five entries that all have final results make the bracket due before
        // its deadline. Four finished entries do not, as a fifth player may still come.
        var allIn = entries.Count == bracket.Tournament.FieldSize && entries.All(e => e.State != null && ResultStates.IsFinal(e.State));
        // The deadline itself counts as passed. A missing upload no longer holds the bracket up,
        // but a queued or verifying one does, since its score may still change the ranks.
        var pastDeadline = now >= bracket.Deadline && entries.All(e => e.State == null || ResultStates.IsFinal(e.State));
        return allIn || pastDeadline ? (bracket, entries) : null;
    }

    /// <summary>
    /// A class and not a tuple, so that a bracket not found comes out of FirstOrDefault as null.
    /// </summary>
    private sealed record DueHead(TournamentDefinition Tournament, DateTimeOffset Deadline);

    // most calls find the bracket not due: a read tells so without a lock, which is taken only to close
    public async Task<bool> CloseIfDueAsync(long bracketId, DateTimeOffset now, CancellationToken cancel) =>
        await ReadAsync(async (c, ct) => await DueBracket(c, null, bracketId, now, ct).ConfigureAwait(false) != null, cancel).ConfigureAwait(false) &&
        await RowLockedWriteAsync(async (c, t, ct) =>
    {
        // Uploads and reviews lock the same row, so neither can change the results between the
        // check below and the commit.
        await LockBracket(c, t, bracketId, ct).ConfigureAwait(false);
        // Checked again under the lock: another call may have closed the bracket since the first
        // read. This is what keeps prizes from being paid twice.
        if (await DueBracket(c, t, bracketId, now, ct).ConfigureAwait(false) is not { } due) return false;
        var (bracket, entries) = due;
        // ratings move from what they are now: a player's other bracket closing at once waits, players locked by id
        foreach (var player in entries.Select(e => e.Player).Distinct().Order()) await LockPlayer(c, t, player, ct).ConfigureAwait(false);
        // All ratings are gathered before the first is written, so every player's change is worked
        // out from the ratings as they stood before this close.
        var settling = new List<SettlingEntry>();
        foreach (var e in entries)
        {
            // A held result takes part with its replayed score as if verified; a rejected or
            // missing one goes to the settlement with null for a score.
            var counts = e.State is ResultStates.Verified or ResultStates.Held;
            settling.Add(new SettlingEntry(e.Entry, e.Player, e.Name, counts ? e.Replayed : null, await Rating(c, t, e.Player, ct).ConfigureAwait(false)));
        }
        // Prizes are paid in the currency of the fee, also when the fee itself is zero.
        var currency = bracket.Tournament.Fee.Currency.ToCode();
        foreach (var p in BracketSettlement.Settle(bracket.Tournament.Prizes, settling))
        {
            // The prize is noted on the entry even when it is not paid yet; ReviewAsync reads it
            // from there.
            await Sql.ExecuteAsync(c, t, "UPDATE entries SET rank = @rank, prize = @prize WHERE id = @e", ct,
                ("rank", (long)p.Rank), ("prize", p.Prize), ("e", p.EntryId)).ConfigureAwait(false);
            // a held result's prize waits for the review
            var state = entries.First(e => e.Entry == p.EntryId).State;
            // A held entry that wins 500 has 500 in its row and nothing in the ledger until
            // ReviewAsync releases it.
            if (p.Prize > 0 && state == ResultStates.Verified)
                await Book(c, t, p.PlayerId, now, p.Prize, currency, PrizeReason, p.EntryId, ct).ConfigureAwait(false);
            // Adds the row at a player's first close and overwrites it at later ones; the players'
            // locks above keep a parallel close from overwriting this one's change.
            await Sql.ExecuteAsync(c, t, """
                INSERT INTO ratings (player_id, rating, deviation, volatility, updated_at) VALUES (@p, @r, @d, @v, @at)
                ON CONFLICT (player_id) DO UPDATE SET rating = @r, deviation = @d, volatility = @v, updated_at = @at
                """, ct, ("p", p.PlayerId), ("r", p.NewRating.Value), ("d", p.NewRating.Deviation), ("v", p.NewRating.Volatility), ("at", Ms(now)))
                .ConfigureAwait(false);
        }
        // No check of the state is needed here, as the row has been locked since it was found
        // open. Ranks, prizes, ratings and this change are committed together.
        await Sql.ExecuteAsync(c, t, "UPDATE brackets SET state = 'closed', closed_at = @at WHERE id = @b", ct, ("at", Ms(now)), ("b", bracketId))
            .ConfigureAwait(false);
        return true;
    }, cancel);

    public Task<BracketView?> BracketAsync(long bracketId, CancellationToken cancel) => ReadAsync(async (c, ct) =>
    {
        // a ready bracket is no one's yet: its seed and id stay unseen until its first entrant
        var head = (await Sql.ListAsync(c, null, "SELECT state, tournament_id, definition, deadline, seed FROM brackets WHERE id = @b AND state <> 'ready'",
            r => (State: r.GetString(0), Tournament: TournamentDefinitions.Parse(r.GetString(1), r.GetString(2)), Deadline: Time(r.Long(3)),
                Seed: Seed(r.GetString(4))), ct, ("b", bracketId)).ConfigureAwait(false)).FirstOrDefault();
        // The row is a value tuple, so a missing one is not null but a tuple of defaults; a null
        // state is what shows it.
        if (head.State == null) return null;
        var closed = head.State == "closed";
        // Ranked entries come first. Those without a rank sort as 1000000, so an open bracket,
        // which has no ranks, is listed in order of entering.
        var entries = await Sql.ListAsync(c, null, """
            SELECT e.id, p.name, r.state, r.replayed, e.rank, e.prize, r.id FROM entries e JOIN players p ON p.id = e.player_id
            LEFT JOIN results r ON r.entry_id = e.id WHERE e.bracket_id = @b ORDER BY COALESCE(e.rank, 1000000), e.id
            """, r =>
            {
                var state = r.TextOrNull(2);
                // Without a result the entry shows as playing while the bracket is open and as
                // no_result once it is closed.
                var shown = state == null ? closed ? "no_result" : "playing" : ResultStates.Public(state);
                // The score of a rejected result is kept back; its public state is still shown.
                return new BracketEntryView(r.Long(0), r.GetString(1), shown, state is ResultStates.Verified or ResultStates.Held ? r.IntOrNull(3) : null,
                    r.LongOrNull(4), r.Long(5), r.LongOrNull(6));
            }, ct, ("b", bracketId)).ConfigureAwait(false);
        return new BracketView(bracketId, head.State, head.Tournament, head.Deadline, head.Seed, entries);
    }, cancel);

    /// <summary>
    /// Takes each player's best verified score over the tournament's brackets, open ones included;
    /// held results do not count. Equal scores are ordered by player id. The start time is
    /// inclusive, and without one the smallest long lets every result through.
    /// </summary>
    public Task<IReadOnlyList<LeaderRow>> LeaderboardAsync(string tournamentId, DateTimeOffset? since, CancellationToken cancel) =>
        ReadAsync<IReadOnlyList<LeaderRow>>(async (c, ct) => await Sql.ListAsync(c, null, """
            SELECT p.id, p.name, MAX(r.replayed) AS best FROM results r JOIN entries e ON e.id = r.entry_id
            JOIN brackets b ON b.id = e.bracket_id JOIN players p ON p.id = e.player_id
            WHERE b.tournament_id = @t AND r.state = 'verified' AND r.replayed IS NOT NULL AND r.received_at >= @since
            GROUP BY p.id, p.name ORDER BY best DESC, p.id
            """, r => new LeaderRow(r.Long(0), r.GetString(1), (int)r.Long(2)), ct, ("t", tournamentId), ("since", since is { } s ? Ms(s) : long.MinValue))
            .ConfigureAwait(false), cancel);

    /// <summary>
    /// A currency appears once it has a ledger row, even if its sum is back to 0; a player without
    /// rows gets an empty list.
    /// </summary>
    public Task<IReadOnlyList<Balance>> WalletAsync(long playerId, CancellationToken cancel) => ReadAsync<IReadOnlyList<Balance>>(async (c, ct) =>
        await Sql.ListAsync(c, null, "SELECT currency, SUM(amount) FROM ledger WHERE player_id = @p GROUP BY currency ORDER BY currency",
            r => new Balance(r.GetString(0), r.Long(1)), ct, ("p", playerId)).ConfigureAwait(false), cancel);

    /// <summary>
    /// Newest entry first. Entries without an upload are kept by the left join, with null for the
    /// result's id, state and score.
    /// </summary>
    public Task<IReadOnlyList<MyEntry>> EntriesOfAsync(long playerId, CancellationToken cancel) => ReadAsync<IReadOnlyList<MyEntry>>(async (c, ct) =>
        await Sql.ListAsync(c, null, """
            SELECT e.id, b.tournament_id, b.definition, b.id, b.state, e.entered_at, b.deadline, r.id, r.state, r.replayed, e.rank, e.prize
            FROM entries e JOIN brackets b ON b.id = e.bracket_id LEFT JOIN results r ON r.entry_id = e.id
            WHERE e.player_id = @p ORDER BY e.id DESC
            """, r =>
            {
                var state = r.TextOrNull(8);
                // The name is the one in the bracket's own definition, so a tournament renamed
                // later keeps its old name on past entries.
                return new MyEntry(r.Long(0), r.GetString(1), TournamentDefinitions.Parse(r.GetString(1), r.GetString(2)).Name, r.Long(3), r.GetString(4),
                    Time(r.Long(5)), Time(r.Long(6)), r.LongOrNull(7), state == null ? null : ResultStates.Public(state),
                    state is ResultStates.Verified or ResultStates.Held ? r.IntOrNull(9) : null, r.LongOrNull(10), r.Long(11));
            }, ct, ("p", playerId)).ConfigureAwait(false), cancel);

    /// <summary>
    /// Lists what ReviewAsync can decide on, lowest id first, whether the bracket is open or
    /// closed. The scores and reaction times may be null.
    /// </summary>
    public Task<IReadOnlyList<HeldResult>> HeldAsync(CancellationToken cancel) => ReadAsync<IReadOnlyList<HeldResult>>(async (c, ct) =>
        await Sql.ListAsync(c, null, """
            SELECT r.id, r.entry_id, e.bracket_id, p.name, r.claimed, r.replayed, r.reaction_median_ms, r.reaction_fastest_ms
            FROM results r JOIN entries e ON e.id = r.entry_id JOIN players p ON p.id = e.player_id WHERE r.state = 'held' ORDER BY r.id
            """, r => new HeldResult(r.Long(0), r.Long(1), r.Long(2), r.GetString(3), r.IntOrNull(4), r.IntOrNull(5),
            r.IsDBNull(6) ? null : r.Double(6), r.IsDBNull(7) ? null : r.Double(7)), ct).ConfigureAwait(false), cancel);

    // the bracket's lock keeps a review apart from the close that pays, or does not pay, a held prize
    public Task<ReviewStatus> ReviewAsync(long resultId, bool release, DateTimeOffset now, CancellationToken cancel) => RowLockedWriteAsync(async (c, t, ct) =>
    {
        // An unknown result locks nothing here, and the read that follows reports it as not found.
        await Sql.ScalarAsync(c, t, "SELECT id FROM brackets WHERE id = (SELECT e.bracket_id FROM results r JOIN entries e ON e.id = r.entry_id WHERE r.id = @id)"
            + engine.ForUpdate, ct, ("id", resultId)).ConfigureAwait(false);
        // Read after the lock, so the bracket's state and the prize are those the decision will
        // act on.
        var row = (await Sql.ListAsync(c, t, """
            SELECT r.state, e.id, e.player_id, e.prize, b.state, b.tournament_id, b.definition
            FROM results r JOIN entries e ON e.id = r.entry_id JOIN brackets b ON b.id = e.bracket_id WHERE r.id = @id
            """, r => (State: r.GetString(0), Entry: r.Long(1), Player: r.Long(2), Prize: r.Long(3), Bracket: r.GetString(4),
            Tournament: TournamentDefinitions.Parse(r.GetString(5), r.GetString(6))), ct, ("id", resultId)).ConfigureAwait(false)).FirstOrDefault();
        // As in BracketAsync, a missing row is a tuple of defaults with a null state.
        if (row.State == null) return ReviewStatus.NotFound;
        // A second review of the same result waits for the lock and then ends here, so a prize
        // cannot be booked twice.
        if (row.State != ResultStates.Held) return ReviewStatus.NotHeld;
        await Sql.ExecuteAsync(c, t, "UPDATE results SET state = @s, reason = @reason WHERE id = @id", ct,
            ("s", release ? ResultStates.Verified : ResultStates.Rejected), ("reason", release ? null : "rejected on review: daubs faster than a person reacts"),
            ("id", resultId)).ConfigureAwait(false);
        // In an open bracket the new state is enough: the close will pay a verified result and
        // give a rejected one no score. After the close, the payment it put off must be settled
        // here.
        if (row.Bracket == "closed")
        {
            // Books the amount the close noted on the entry, with the same reason and currency it
            // would have used.
            if (release && row.Prize > 0)
                await Book(c, t, row.Player, now, row.Prize, row.Tournament.Fee.Currency.ToCode(), PrizeReason, row.Entry, ct).ConfigureAwait(false);
            // The withheld prize is struck out and goes to nobody else; ranks and ratings stay as
            // the close set them.
            if (!release) await Sql.ExecuteAsync(c, t, "UPDATE entries SET prize = 0 WHERE id = @e", ct, ("e", row.Entry)).ConfigureAwait(false);
        }
        return ReviewStatus.Done;
    }, cancel);
}

/// <summary>
/// Gives the currency text used in ledger rows and balance queries. Fees and prizes both go through
/// it, so they meet under the same code; changing a code would cut players off from balances stored
/// under the old one.
/// </summary>
internal static class CurrencyText
{
    public static string ToCode(this Arena.Currency currency) => Arena.CurrencyCodes.Code(currency);
}
