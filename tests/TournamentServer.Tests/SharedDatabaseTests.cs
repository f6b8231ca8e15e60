/*
 * Two or three stores are opened over one SQLite file or PostgreSQL database and made to claim,
 * enter and close at the same moment. SharedDatabase.CreateAsync migrates and seeds the tables,
 * its helpers bring them to a starting state through the first store, and the tests then call the
 * stores together. Outcomes are read back through a store and, for fees and prizes, straight from
 * the ledger table. Time is passed in as an argument, so a lease runs out without waiting.
 */
using TournamentServer.Play;
using TournamentServer.Store;

namespace TournamentServer.Tests;

/// <summary>Several servers on one database: each runs its own store, and the tables alone keep the queue, the fields and the money right.</summary>
public sealed class SharedDatabaseTests
{
    /// <summary>
    /// The same instant as SharedDatabase.Now, so entries made by the helpers and calls made by the
    /// tests happen at one moment unless a test adds to it.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
    private static readonly TimeSpan Lease = TimeSpan.FromSeconds(15);

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task A_claim_is_one_servers_until_its_lease_runs_out_and_only_the_holder_writes_the_verdict(string engine)
    {
        await using var db = await SharedDatabase.CreateAsync(engine, 2);
        var (a, b) = (db.Stores[0], db.Stores[1]);
        var results = await db.QueueResultsAsync(5);

        // Of the five results a takes three; b asks for ten and gets the two that are left.
        var first = await a.TakeQueuedAsync(3, new QueueClaim("a", Start, Lease), default);
        var second = await b.TakeQueuedAsync(10, new QueueClaim("b", Start, Lease), default);
        // Sorting both batches together and comparing them with the five ids catches a result
        // taken twice as well as one missed.
        Assert.Equal(results, first.Concat(second).Select(q => q.Id).Order());
        // Half a lease is 7.5 seconds, when both claims still run, so there is nothing to take.
        Assert.Empty(await b.TakeQueuedAsync(10, new QueueClaim("b", Start + Lease / 2, Lease), default));

        // a renews its claims; b's run out, as when its server died, and a takes them
        Assert.Equal(3, await a.RenewClaimsAsync([.. first.Select(q => q.Id)], new QueueClaim("a", Start + Lease / 2, Lease), default));
        // The renewal at 7.5 seconds carries a's three claims to 22.5, while b's two ended at 15.
        // At 16 seconds a therefore gets b's two and not its own three again.
        var retaken = await a.TakeQueuedAsync(10, new QueueClaim("a", Start + Lease + TimeSpan.FromSeconds(1), Lease), default);
        Assert.Equal(second.Select(q => q.Id), retaken.Select(q => q.Id));
        // Taking a result counts as an attempt: one by b, one by a.
        Assert.All(retaken, q => Assert.Equal(2, q.Attempts));

        var lost = second[0].Id;
        var verdict = new VerdictRecord(ResultStates.Verified, null, 100, 10, null);
        // b lost the claim when a retook the result, so its late verdict is turned down.
        Assert.False(await b.RecordVerdictAsync(lost, "b", verdict, Start, default));
        // This must have no effect: were a's claim dropped here, a's own verdict on the next line
        // would fail.
        await b.ReturnToQueueAsync(lost, "b", default);
        Assert.True(await a.RecordVerdictAsync(lost, "a", verdict, Start, default));
        // Even the holder cannot write twice, because the first verdict took the result out of the
        // queue.
        Assert.False(await a.RecordVerdictAsync(lost, "a", verdict, Start, default));
        Assert.Equal(ResultStates.Verified, (await b.ResultAsync(lost, default))!.State);
        // Five less the one with a verdict. The other four are under claim and still count as
        // queued.
        Assert.Equal(4, await a.QueuedCountAsync(default));
    }

    [SkippableFact]
    public async Task Servers_claiming_at_once_on_postgresql_take_every_result_exactly_once()
    {
        await using var db = await SharedDatabase.CreateAsync("postgresql", 3);
        var results = await db.QueueResultsAsync(60);
        // Nine workers, three to a store, each under its own claim name. The query is lazy: the
        // workers start when Task.WhenAll enumerates it.
        var claimers = db.Stores.SelectMany((store, s) => Enumerable.Range(0, 3).Select(async w =>
        {
            var mine = new List<long>();
            while (true)
            {
                // Small batches make the workers come back often and collide. The time stays at
                // Start, so no lease runs out and a result seen twice would be a real double
                // claim.
                var taken = await store.TakeQueuedAsync(2, new QueueClaim("s" + s + "w" + w, Start, Lease), default);
                if (taken.Count == 0) return mine;
                mine.AddRange(taken.Select(q => q.Id));
            }
        }));
        var claimed = (await Task.WhenAll(claimers)).SelectMany(ids => ids).ToList();
        Assert.Equal(results, claimed.Order());
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task Two_servers_closing_one_bracket_at_the_same_moment_close_and_pay_it_once(string engine)
    {
        await using var db = await SharedDatabase.CreateAsync(engine, 2);
        // Repeating the race gives it more chances to go wrong. The prefix keeps the player names
        // of the rounds apart.
        for (var round = 0; round < 4; round++)
        {
            var bracket = await db.FullVerifiedBracketAsync("head-to-head", "r" + round);
            // Four closes, two on each store. Task.Run puts them on pool threads, so one does not
            // run up to its first await before the next begins.
            var closes = await Task.WhenAll(db.Stores.SelectMany(s => new[] { s, s }).Select(s => Task.Run(() => s.CloseIfDueAsync(bracket, Start, default))));
            // One caller is told that it closed the bracket; the others must get false and not an
            // exception.
            Assert.Single(closes, closed => closed);
            var view = (await db.Stores[1].BracketAsync(bracket, default))!;
            Assert.Equal("closed", view.State);
            Assert.Equal(450, view.Entries.Sum(e => e.Prize));
        }
        // The ledger spans all four rounds: one prize row of 450 in each, 1800 together.
        await db.AssertLedgerAsync(prizes: 4, prizeTotal: 4 * 450);
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task Entering_on_two_servers_at_once_keeps_fields_full_at_most_and_each_key_pays_once(string engine)
    {
        await using var db = await SharedDatabase.CreateAsync(engine, 2);
        var players = await Task.WhenAll(Enumerable.Range(0, 12).Select(i => db.PlayerAsync("p" + i)));
        // every player sends its entry to both servers at once under one key
        var entries = await Task.WhenAll(players.SelectMany(p => db.Stores.Select(s => Task.Run(() =>
            s.EnterAsync(p, "quick-fire", "key-" + p, Start, new BracketPlacement(), () => (ulong)p, default)))));
        // Both calls of a pair answer Entered: the repeated key gets a ticket, not an error.
        Assert.All(entries, e => Assert.Equal(EnterStatus.Entered, e.Status));
        // The 24 tickets must fall into 12 entries, one for each player.
        var byPlayer = entries.GroupBy(e => e.Ticket!.EntryId).ToList();
        Assert.Equal(players.Length, byPlayer.Count);
        // The second ticket of an entry is dropped first, or each player would count twice in the
        // field.
        var fields = entries.Select(e => e.Ticket!).DistinctBy(t => t.EntryId).GroupBy(t => t.BracketId).Select(g => g.Count()).ToList();
        Assert.All(fields, n => Assert.InRange(n, 1, 5));
        // Twelve players at five to a field need three brackets, for instance 5 + 5 + 2.
        Assert.Equal(3, fields.Count);
        foreach (var p in players)
            Assert.Equal(1000 - 100, (await db.Stores[0].WalletAsync(p, default)).Single(b => b.Currency == "points").Amount);
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task Entries_and_a_close_racing_over_two_wallets_on_two_servers_move_each_coin_once(string engine)
    {
        await using var db = await SharedDatabase.CreateAsync(engine, 2);
        var wallets = new[] { await db.PlayerAsync("wallet-a"), await db.PlayerAsync("wallet-b") };
        // the two wallets win the first and second prize of a quick-fire bracket that is due to close
        var closing = await db.VerifiedEntriesAsync("quick-fire", [.. wallets, await db.PlayerAsync("f0"), await db.PlayerAsync("f1"), await db.PlayerAsync("f2")],
            [300, 200, 100, 90, 80]);
        // More than a wallet can pay for. After the first fee 900 points remain, and even with the
        // 250 prize that is 1150, enough for 11 further entries of 100, so some keys must run out
        // of funds.
        const int Keys = 14;
        // Still lazy: these 56 calls (2 wallets, 14 keys, 2 stores) start at the Task.WhenAll
        // below, after the closes have been started.
        var enters = wallets.SelectMany(p => Enumerable.Range(0, Keys).SelectMany(k => db.Stores.Select(s => Task.Run(() =>
            s.EnterAsync(p, "quick-fire", "race-" + k, Start, new BracketPlacement(), () => (ulong)k, default)))));
        var closes = db.Stores.SelectMany(s => new[] { s, s }).Select(s => Task.Run(() => s.CloseIfDueAsync(closing, Start, default)));
        var closeTask = Task.WhenAll(closes);
        var outcomes = await Task.WhenAll(enters);
        Assert.Single(await closeTask, closed => closed);

        Assert.All(outcomes, o => Assert.Contains(o.Status, new[] { EnterStatus.Entered, EnterStatus.InsufficientFunds }));
        foreach (var p in wallets)
        {
            var mine = await db.Stores[1].EntriesOfAsync(p, default);
            // The outcomes mix both wallets, and one without a ticket is passed over. Matching on
            // the wallet's own entries picks out its tickets, and Distinct folds the two answers
            // for one key.
            var entered = outcomes.Where(o => o.Ticket is { } t && mine.Any(m => m.EntryId == t.EntryId)).Select(o => o.Ticket!.EntryId).Distinct().Count();
            // One entry is left out of the count: the one made during setup in the closing
            // bracket.
            Assert.Equal(mine.Count - 1, entered);
            // one entry per bracket, and no fee paid for money the wallet did not hold
            Assert.Equal(mine.Count, mine.Select(m => m.BracketId).Distinct().Count());
            var balance = (await db.Stores[0].WalletAsync(p, default)).Single(b => b.Currency == "points").Amount;
            // Wallet-a with 11 raced entries has 12 in all: 1000 - 1200 + 250 = 50. A lost or
            // doubled fee or prize breaks the sum.
            Assert.Equal(1000 - 100 * mine.Count + mine.Sum(m => m.Prize), balance);
            Assert.InRange(balance, 0, 1000);
        }
        // a key sent to both servers is one entry and one fee
        var raced = outcomes.Where(o => o.Status == EnterStatus.Entered).Select(o => o.Ticket!.EntryId).Distinct().Count();
        // The setup charged five fees, one for each entrant of the closing bracket, and each raced
        // entry adds one.
        Assert.Equal(5 + raced, await db.FeeCountAsync());
        // The third prize of 75 goes to f0, whose score of 100 is third, so the ledger holds three
        // prizes though the race is over two wallets.
        await db.AssertLedgerAsync(prizes: 3, prizeTotal: 250 + 125 + 75);
    }
}

/// <summary>One database with a store per simulated server, seeded with the shipped tournaments.</summary>
internal sealed class SharedDatabase : IAsyncDisposable
{
    /// <summary>
    /// Either this or folder is set, never both; which one it is decides the engine here, in
    /// LedgerAsync and in DisposeAsync.
    /// </summary>
    private readonly Postgres? postgres;
    private readonly TempFolder? folder;
    private static readonly DateTimeOffset Now = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);

    private SharedDatabase(IReadOnlyList<ITournamentStore> stores, Postgres? postgres, TempFolder? folder)
    {
        Stores = stores;
        this.postgres = postgres;
        this.folder = folder;
    }

    public IReadOnlyList<ITournamentStore> Stores { get; }

    public static async Task<SharedDatabase> CreateAsync(string engine, int servers)
    {
        // A name other than "postgresql" means a SQLite file in a new temporary folder.
        var postgres = engine == "postgresql" ? await Postgres.CreateAsync() : null;
        var folder = postgres == null ? new TempFolder() : null;
        // Each store gets an engine of its own, so the stores meet in the database and not in an
        // object passed to both. ToList is needed: a lazy query would build new stores on each
        // pass, and those returned would not be those migrated.
        var stores = Enumerable.Range(0, servers).Select(_ => (ITournamentStore)new SqlTournamentStore(postgres != null
            ? new PostgresEngine(postgres.ConnectionString)
            : new SqliteEngine(Path.Combine(folder!.Path, "tournaments.db")))).ToList();
        // servers starting together migrate one database once
        await Task.WhenAll(stores.Select(s => s.MigrateAsync(default)));
        // Seeding once through the first store is enough, as the others read the same tables. It
        // has to follow the migration that creates them.
        await stores[0].SeedTournamentsAsync(TournamentDefinitions.LoadFile(TournamentDefinitions.ShippedFile), default);
        return new SharedDatabase(stores, postgres, folder);
    }

    /// <summary>
    /// The 1000 points given here are the base for the balance sums in the tests. A null answer
    /// throws at once.
    /// </summary>
    public async Task<long> PlayerAsync(string name) =>
        (await Stores[0].CreatePlayerAsync(name, name.ToUpperInvariant(), "hash-" + name, Now, [new Balance("points", 1000)], default))!.Id;

    /// <summary>Queued results, one per entry of practice brackets; their ids in order.</summary>
    public async Task<List<long>> QueueResultsAsync(int count)
    {
        var ids = new List<long>();
        for (var i = 0; i < count; i++)
        {
            // A new player for each result, which lets the key "k" be used again without being a
            // repeat.
            var player = await PlayerAsync("q" + i);
            var entry = await Stores[0].EnterAsync(player, "practice", "k", Now, new BracketPlacement(), () => 7, default);
            var added = await Stores[0].AddResultAsync(new NewResult(entry.Ticket!.EntryId, "hash" + i, "log " + i, Now, ResultStates.Queued, null, 1, 1), default);
            ids.Add(added.Result.Id);
        }
        return ids;
    }

    /// <summary>A bracket whose entrants' results are all verified, due to close.</summary>
    public async Task<long> FullVerifiedBracketAsync(string tournament, string prefix)
    {
        var store = Stores[0];
        long bracket = 0;
        // The field size comes from the store, so the loop fills the bracket whichever tournament
        // is named.
        var fieldSize = (await store.TournamentAsync(tournament, default))!.FieldSize;
        for (var i = 0; i < fieldSize; i++)
        {
            var player = await PlayerAsync(prefix + "-" + i);
            var ticket = (await store.EnterAsync(player, tournament, "k", Now, new BracketPlacement(), () => 9, default)).Ticket!;
            bracket = ticket.BracketId;
            // Scores rise with i (100, 101, ...), so the last entrant wins and there is no tie.
            var result = (await store.AddResultAsync(new NewResult(ticket.EntryId, prefix + i, "log", Now, ResultStates.Queued, null, 100 + i, 1), default)).Result;
            // Takes a single result and expects the one just added, so the queue must be empty
            // when this helper is called.
            var taken = await store.TakeQueuedAsync(1, new QueueClaim("t", Now, TimeSpan.FromMinutes(1)), default);
            Assert.Equal(result.Id, Assert.Single(taken).Id);
            // The name must be that of the claim above, since a verdict is accepted from the
            // holder.
            Assert.True(await store.RecordVerdictAsync(result.Id, "t", new VerdictRecord(ResultStates.Verified, null, 100 + i, 1, null), Now, default));
        }
        return bracket;
    }

    /// <summary>The players entered in one bracket in this order, each result verified with its score: the bracket is due to close.</summary>
    public async Task<long> VerifiedEntriesAsync(string tournament, IReadOnlyList<long> players, IReadOnlyList<int> scores)
    {
        var store = Stores[0];
        long bracket = 0;
        for (var i = 0; i < players.Count; i++)
        {
            // The key differs from the "race-" keys used later, so a raced entry is not taken for
            // a repeat of this one.
            var ticket = (await store.EnterAsync(players[i], tournament, "first", Now, new BracketPlacement(), () => 11, default)).Ticket!;
            // Zero stands for no bracket yet. After that each player must land in the same one, or
            // the scores would not be ranked together.
            Assert.True(bracket == 0 || bracket == ticket.BracketId);
            bracket = ticket.BracketId;
            var result = (await store.AddResultAsync(new NewResult(ticket.EntryId, "first" + i, "log", Now, ResultStates.Queued, null, scores[i], 1), default)).Result;
            Assert.Equal(result.Id, Assert.Single(await store.TakeQueuedAsync(1, new QueueClaim("t", Now, TimeSpan.FromMinutes(1)), default)).Id);
            Assert.True(await store.RecordVerdictAsync(result.Id, "t", new VerdictRecord(ResultStates.Verified, null, scores[i], 1, null), Now, default));
        }
        return bracket;
    }

    public Task<List<(long Id, string State)>> BracketsAsync() =>
        BracketRows.ReadAsync(postgres?.ConnectionString, postgres == null ? Path.Combine(folder!.Path, "tournaments.db") : "");

    public async Task<int> FeeCountAsync()
    {
        var fees = (await LedgerAsync()).Where(r => r.Reason == "fee").ToList();
        // As many distinct entries as fee rows means that no entry was charged twice.
        Assert.Equal(fees.Count, fees.Select(r => r.Entry).Distinct().Count());
        return fees.Count;
    }

    /// <summary>The prizes booked: so many, so much, never two for one entry.</summary>
    public async Task AssertLedgerAsync(int prizes, long prizeTotal)
    {
        var rows = await LedgerAsync();
        var paid = rows.Where(r => r.Reason == "prize").ToList();
        Assert.Equal(prizes, paid.Count);
        Assert.Equal(prizeTotal, paid.Sum(r => r.Amount));
        Assert.Equal(paid.Count, paid.Select(r => r.Entry).Distinct().Count());
    }

    /// <summary>
    /// Reads the table with a plain connection, so the check on the money does not lean on the
    /// store being tested.
    /// </summary>
    private async Task<List<(string Reason, long Amount, long? Entry)>> LedgerAsync()
    {
        await using var connection = postgres != null
            ? (System.Data.Common.DbConnection)new Npgsql.NpgsqlConnection(postgres.ConnectionString)
            : new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(folder!.Path, "tournaments.db"));
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT reason, amount, entry_id FROM ledger";
        await using var reader = await command.ExecuteReaderAsync();
        // The amounts go through Convert because the two providers may hand back different number
        // types. A row without an entry keeps null.
        var rows = new List<(string, long, long?)>();
        while (await reader.ReadAsync()) rows.Add((reader.GetString(0), Convert.ToInt64(reader.GetValue(1), System.Globalization.CultureInfo.InvariantCulture), reader.IsDBNull(2) ? null : Convert.ToInt64(reader.GetValue(2), System.Globalization.CultureInfo.InvariantCulture)));
        return rows;
    }

    public async ValueTask DisposeAsync()
    {
        // The stores go first, as they work on the database or file that is removed next.
        foreach (var s in Stores) s.Dispose();
        if (postgres != null) await postgres.DisposeAsync();
        folder?.Dispose();
    }
}
