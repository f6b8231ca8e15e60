/*
 * Checks the state left by a fault run. RunAsync opens one connection and performs the checks in
 * turn, each gathering its problems in a list and returning a FaultCheck with figures from
 * Summary. The database rows, read through ListAsync, are compared with each other, with the
 * uploads the load recorded and with wallets fetched from the servers. The run must have drained
 * first, because a result still in work counts as a problem. Checks over uploads, brackets or
 * wallets also demand at least one, so a run that did nothing can't pass.
 */
using System.Data.Common;
using System.Globalization;
using Npgsql;
using TournamentServer.LoadTesting;

namespace Bingo.Commands.LoadTest;

/// <summary>One invariant after a fault run, held or not, with what shows it.</summary>
public sealed record FaultCheck(string Name, bool Holds, string Detail)
{
    public string Line => "check " + Name + ": " + (Holds ? "ok" : "FAILED") + " (" + Detail + ")";
}

/// <summary>
/// What must hold once a fault run has drained, read from the shared database (the truth) and from what the clients saw:
/// each upload one verdict, each closed bracket paid once, every wallet its ledger, brackets closed on time, and
/// no error a client could not retry.
/// </summary>
public sealed class FaultChecks(string database, OpenLoopLoad load, ServerSpread spread, ScaledClock serverClock, TimeSpan closeMargin)
{
    /// <summary>
    /// The states that count as a verdict; a result in any other state is reported as unfinished.
    /// </summary>
    private static readonly string[] Final = ["verified", "held", "rejected"];

    /// <summary>
    /// The checks are awaited one after another because a connection carries one command at a time;
    /// starting them together would fail. The list keeps this order.
    /// </summary>
    public async Task<IReadOnlyList<FaultCheck>> RunAsync(CancellationToken cancel)
    {
        await using var connection = new NpgsqlConnection(database);
        await connection.OpenAsync(cancel).ConfigureAwait(false);
        return
        [
            await OneVerdictEachAsync(connection, cancel).ConfigureAwait(false),
            await PaidOnceAsync(connection, cancel).ConfigureAwait(false),
            await LedgerMatchesAsync(connection, cancel).ConfigureAwait(false),
            await ClosedOnTimeAsync(connection, cancel).ConfigureAwait(false),
            RetryableOnly(),
        ];
    }

    private async Task<FaultCheck> OneVerdictEachAsync(DbConnection c, CancellationToken cancel)
    {
        var rows = await ListAsync(c, "SELECT id, state, attempts FROM results", r => (Id: r.GetInt64(0), State: r.GetString(1), Attempts: r.GetInt64(2)), cancel)
            .ConfigureAwait(false);
        var byId = rows.ToDictionary(r => r.Id);
        var problems = new List<string>();
        // Counts every result in the table, including any that no upload of this load refers to.
        var left = rows.Count(r => !Final.Contains(r.State));
        if (left > 0) problems.Add(left + " results still queued or being replayed");
        // Each upload adds at most one problem, the first that applies: no id, no row, no verdict
        // seen, or a verdict unlike the stored state. A client that saw "held" while the row says
        // "verified" is the last kind.
        foreach (var u in load.Uploads)
        {
            if (u.ResultId is not { } id) { problems.Add("an upload never got a result id"); continue; }
            if (!byId.TryGetValue(id, out var row)) problems.Add("result " + id + " is not in the database");
            else if (u.Verdict == null) problems.Add("result " + id + " had no verdict for its client");
            else if (u.Verdict != row.State) problems.Add("result " + id + ": the client saw " + u.Verdict + ", the database holds " + row.State);
        }
        // More than one attempt is no problem in itself, as a killed server's work has to be taken
        // up again; it is only shown in the figures.
        var retaken = rows.Count(r => r.Attempts > 1);
        return new FaultCheck("each accepted upload has exactly one verdict", problems.Count == 0 && load.Uploads.Count > 0,
            Summary(problems, load.Uploads.Count + " uploads, " + rows.Count + " results, " + retaken + " claimed more than once"));
    }

    private static async Task<FaultCheck> PaidOnceAsync(DbConnection c, CancellationToken cancel)
    {
        // The left join keeps entries without a result; they come back with a null Result and are
        // owed nothing.
        var entries = await ListAsync(c, """
            SELECT e.id, e.prize, e.rank, b.id, b.state, r.state FROM entries e JOIN brackets b ON b.id = e.bracket_id LEFT JOIN results r ON r.entry_id = e.id
            """, r => (Entry: r.GetInt64(0), Prize: r.GetInt64(1), Ranked: !r.IsDBNull(2), Bracket: r.GetInt64(3), Closed: r.GetString(4) == "closed",
            Result: r.IsDBNull(5) ? null : r.GetString(5)), cancel).ConfigureAwait(false);
        var paid = (await ListAsync(c, "SELECT entry_id, COUNT(*), SUM(amount) FROM ledger WHERE reason = 'prize' GROUP BY entry_id",
            r => (Entry: r.GetInt64(0), Rows: r.GetInt64(1), Sum: Whole(r, 2)), cancel).ConfigureAwait(false)).ToDictionary(p => p.Entry);
        var problems = new List<string>();
        foreach (var e in entries)
        {
            // A prize is owed only for a verified result in a closed bracket. With a prize of 500,
            // a held result is owed 0, so any sum paid for it is a problem.
            var owed = e.Closed && e.Result == "verified" ? e.Prize : 0;
            // An entry without prize rows gets the default, 0 rows and a sum of 0, which agrees
            // with owing nothing and differs from any prize owed.
            var got = paid.TryGetValue(e.Entry, out var p) ? p : default;
            // The number of rows is tested before the sum, so two payments of 250 for a prize of
            // 500 are still reported.
            if (got.Rows > 1) problems.Add("entry " + e.Entry + " paid " + got.Rows + " times");
            else if (got.Sum != owed) problems.Add("entry " + e.Entry + " paid " + got.Sum + ", owed " + owed);
            if (e.Closed && !e.Ranked) problems.Add("entry " + e.Entry + " of closed bracket " + e.Bracket + " has no rank");
        }
        var closed = entries.Where(e => e.Closed).Select(e => e.Bracket).Distinct().Count();
        return new FaultCheck("each closed bracket paid exactly once", problems.Count == 0 && closed > 0,
            Summary(problems, closed + " brackets closed, " + paid.Count + " prizes"));
    }

    private async Task<FaultCheck> LedgerMatchesAsync(DbConnection c, CancellationToken cancel)
    {
        var problems = new List<string>();
        // The query returns only entries with two or more fee rows, so each row it gives is a
        // problem.
        var fees = await ListAsync(c, "SELECT entry_id, COUNT(*) FROM ledger WHERE reason = 'fee' GROUP BY entry_id HAVING COUNT(*) > 1",
            r => r.GetInt64(0), cancel).ConfigureAwait(false);
        problems.AddRange(fees.Select(e => "entry " + e + " paid its fee more than once"));
        // The subquery yields 0 for an entry without a fee row, where an inner join would drop it.
        // The fee comes from the bracket's own definition, and entries that cost nothing are
        // filtered out.
        var feeless = (await ListAsync(c, """
            SELECT e.id, b.tournament_id, b.definition, (SELECT COUNT(*) FROM ledger l WHERE l.entry_id = e.id AND l.reason = 'fee')
            FROM entries e JOIN brackets b ON b.id = e.bracket_id
            """, r => (Entry: r.GetInt64(0), Fee: TournamentServer.Play.TournamentDefinitions.Parse(r.GetString(1), r.GetString(2)).Fee.Units, Rows: r.GetInt64(3)),
            cancel).ConfigureAwait(false)).Where(e => e.Fee > 0 && e.Rows == 0).Select(e => e.Entry);
        problems.AddRange(feeless.Select(e => "entry " + e + " paid no fee"));
        // Players are keyed by the hash of their token, since that is what the table holds; the
        // tokens the load kept are hashed below to find their sums.
        var sums = (await ListAsync(c, "SELECT p.token_hash, l.currency, SUM(l.amount) FROM ledger l JOIN players p ON p.id = l.player_id GROUP BY p.token_hash, l.currency",
            r => (Hash: r.GetString(0), Currency: r.GetString(1), Sum: Whole(r, 2)), cancel).ConfigureAwait(false))
            .ToDictionary(s => (s.Hash, s.Currency), s => s.Sum);
        // Covers every player in the ledger, also those whose wallets are not fetched below.
        problems.AddRange(sums.Where(s => s.Value < 0).Select(s => "a " + s.Key.Currency + " balance is " + s.Value));
        var wallets = 0;
        foreach (var token in load.PlayerTokens)
        {
            var hash = TournamentServer.Play.Tokens.Hash(token);
            var wallet = await spread.CallAsync(0, (client, ct) => client.WalletAsync(token, ct), cancel).ConfigureAwait(false);
            wallets++;
            // A currency without ledger rows counts as a sum of 0, so a wallet may show 0 of it
            // but nothing else.
            foreach (var (currency, amount) in wallet)
                if (sums.GetValueOrDefault((hash, currency)) != amount)
                    problems.Add("a wallet shows " + amount + " " + currency + ", its ledger sums to " + sums.GetValueOrDefault((hash, currency)));
        }
        return new FaultCheck("the ledger sums to every balance", problems.Count == 0 && wallets > 0, Summary(problems, wallets + " wallets"));
    }

    private async Task<FaultCheck> ClosedOnTimeAsync(DbConnection c, CancellationToken cancel)
    {
        var now = serverClock.GetUtcNow().ToUnixTimeMilliseconds();
        // Deadlines are in the server's scaled time while the margin is real time. At a scale of
        // 60, a margin of 5 s becomes 300,000 ms of server time.
        var margin = (long)(closeMargin.TotalMilliseconds * serverClock.Scale);
        // a bracket still ready for its first entrant has no deadline yet
        var brackets = await ListAsync(c, "SELECT id, deadline, closed_at FROM brackets WHERE state <> 'ready'",
            r => (Id: r.GetInt64(0), Deadline: r.GetInt64(1), Closed: r.IsDBNull(2) ? (long?)null : r.GetInt64(2)), cancel).ConfigureAwait(false);
        var problems = new List<string>();
        foreach (var b in brackets)
        {
            var by = b.Deadline + margin;
            // Closing exactly at the deadline plus the margin still holds. An open bracket is a
            // problem only once that moment has passed; one not yet due is left alone.
            if (b.Closed is { } at && at > by) problems.Add("bracket " + b.Id + " closed " + Seconds(at - b.Deadline) + " after its deadline");
            if (b.Closed == null && now > by) problems.Add("bracket " + b.Id + " is open " + Seconds(now - b.Deadline) + " past its deadline");
        }
        // The worst delay even when it is within the margin; brackets closed early are left out,
        // and 0 stands when none was late.
        var late = brackets.Where(b => b.Closed is { } at && at > b.Deadline).Select(b => b.Closed!.Value - b.Deadline).DefaultIfEmpty(0).Max();
        return new FaultCheck("brackets closed by their deadline and " + closeMargin.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s",
            problems.Count == 0 && brackets.Count > 0, Summary(problems, brackets.Count + " brackets, the latest " + Seconds(late) + " after its deadline"));

        // Turns server time back into real seconds: 300,000 ms at a scale of 60 reads "5.0 s".
        string Seconds(long serverMs) => (serverMs / serverClock.Scale / 1000).ToString("0.0", CultureInfo.InvariantCulture) + " s";
    }

    private FaultCheck RetryableOnly() => new("clients saw only retryable errors", load.Total.Errors == 0,
        load.Total.Errors == 0 ? spread.Retried + " calls retried on another server" : load.Total.Errors + " failed calls; the first: " + load.Total.FirstError);

    /// <summary>
    /// Names at most three problems after their full count, so a badly broken run still gives a
    /// line of readable length.
    /// </summary>
    private static string Summary(List<string> problems, string figures) =>
        problems.Count == 0 ? figures : figures + "; " + problems.Count + " problems, the first: " + string.Join("; ", problems.Take(3));

    // PostgreSQL sums whole numbers as numeric
    private static long Whole(DbDataReader r, int i) => Convert.ToInt64(r.GetValue(i), CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads all rows into memory and closes the reader before returning, which frees the
    /// connection for the next query. The read function is called once per row and must take its
    /// values out there, as the reader moves on.
    /// </summary>
    private static async Task<List<T>> ListAsync<T>(DbConnection c, string sql, Func<DbDataReader, T> read, CancellationToken cancel)
    {
        await using var command = c.CreateCommand();
        command.CommandText = sql;
        await using var reader = await command.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        var rows = new List<T>();
        while (await reader.ReadAsync(cancel).ConfigureAwait(false)) rows.Add(read(reader));
        return rows;
    }
}
