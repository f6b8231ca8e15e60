using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Arena;

/// <summary>One thing the ledger check found; the key names it, so it is told once however often it is found.</summary>
public sealed record LedgerFinding(string Key, string Text);

/// <summary>What the ledger check found: the rows it leaves out of the wallet and everything that disagrees.</summary>
public sealed record LedgerCheckResult(IReadOnlyCollection<long> LeftOut, IReadOnlyList<LedgerFinding> Findings)
{
    public static readonly LedgerCheckResult Clean = new([], []);

    public bool IsClean => Findings.Count == 0;
}

/// <summary>
/// Checks every ledger row against its seal and the chain of links, and each match's stored wallet against
/// the balance the rows that check give at that match. Rows that fail are left out of the wallet; a chain
/// that breaks or a wallet that disagrees is reported, as rows are missing or were changed before they
/// were sealed.
/// </summary>
internal static class LedgerCheck
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    private sealed record MatchWallet(long Id, string State, string Currency, long Fee, long Prize, long Before, long? After);

    public static LedgerCheckResult Run(SqliteConnection connection)
    {
        var ledger = LedgerRows.Read(connection, null);
        var findings = new List<LedgerFinding>();
        var leftOut = new HashSet<long>(ledger.Unreadable);
        foreach (var id in ledger.Unreadable)
            findings.Add(new LedgerFinding("row:" + Text(id), "ledger row " + Text(id) + " cannot be read; it is left out of the wallet"));

        var good = new List<LedgerRow>();
        // a row changed in place keeps its link, one added has its own: the next row may follow either, or the last row that checks
        var previous = new List<string> { LedgerSeal.Start };
        foreach (var row in ledger.Rows)
        {
            if (!LedgerSeal.SealHolds(row))
            {
                leftOut.Add(row.Id);
                findings.Add(new LedgerFinding("row:" + Text(row.Id), "ledger row " + Text(row.Id) + " (" + Shown(row.Reason) + " " + Text(row.Amount) + " " + Shown(row.Currency) +
                    ") was changed or added outside the program; it is left out of the wallet"));
                if (row.Link != null) previous.Add(row.Link);
                continue;
            }
            if (!previous.Any(link => LedgerSeal.LinkHolds(link, row)))
                findings.Add(new LedgerFinding("gap:" + Text(row.Id), "ledger rows are missing before row " + Text(row.Id)));
            previous = [row.Link!];
            good.Add(row);
        }
        findings.AddRange(CheckWallets(ReadMatches(connection), good, ledger.Rows.Where(r => leftOut.Contains(r.Id)).ToList()));
        return new LedgerCheckResult(leftOut, findings);
    }

    /// <summary>
    /// Each match's wallet before its first row (its fee) and after its last (a prize or refund), against
    /// the balance that the rows that check give at those places.
    /// </summary>
    private static IEnumerable<LedgerFinding> CheckWallets(IReadOnlyList<MatchWallet> matches, IReadOnlyList<LedgerRow> good, IReadOnlyList<LedgerRow> bad)
    {
        var running = new Dictionary<string, RunningBalance>(StringComparer.Ordinal);
        foreach (var row in good)
        {
            if (!running.TryGetValue(row.Currency, out var balance)) running[row.Currency] = balance = new RunningBalance();
            balance.Add(row.Id, row.Amount);
        }
        long Through(string currency, long id) => running.TryGetValue(currency, out var balance) ? balance.Through(id) : 0;
        var byMatch = good.Concat(bad).Where(r => r.MatchId != null).ToLookup(r => r.MatchId!.Value);

        foreach (var m in matches)
        {
            var rows = byMatch[m.Id].OrderBy(r => r.Id).ToList();
            bool Has(LedgerReason reason) => rows.Any(r => r.Reason == reason.Code());
            var missing = new List<LedgerReason>();
            if (m.Fee > 0 && !Has(LedgerReason.EntryFee)) missing.Add(LedgerReason.EntryFee);
            if (m.State == MatchStateCodes.Abandoned && m.Fee > 0 && !Has(LedgerReason.Refund)) missing.Add(LedgerReason.Refund);
            if (m.State == MatchStateCodes.Finished && m.Prize > 0 && !Has(LedgerReason.Prize)) missing.Add(LedgerReason.Prize);
            foreach (var reason in missing)
                yield return new LedgerFinding("missing:" + Text(m.Id) + ":" + reason.Code(), "the " + reason.Code() + " row of match " + Text(m.Id) + " is missing from the ledger");
            if (rows.Count == 0) continue;

            var first = rows[0];
            if (first.Reason == LedgerReason.EntryFee.Code() && Through(m.Currency, first.Id - 1) is var wasBefore && wasBefore != m.Before)
                yield return Disagrees(m.Id, "before its entry", m.Before, wasBefore);
            var last = rows[^1];
            if (m.State != MatchStateCodes.Entered && last.Reason != LedgerReason.EntryFee.Code() && m.After is { } stored &&
                Through(m.Currency, last.Id) is var wasAfter && wasAfter != stored)
                yield return Disagrees(m.Id, "after its settlement", stored, wasAfter);
        }
    }

    /// <summary>A currency's balance after each of its rows, by id.</summary>
    private sealed class RunningBalance
    {
        private readonly List<long> ids = [];
        private readonly List<long> totals = [];

        public void Add(long id, long amount)
        {
            ids.Add(id);
            totals.Add((totals.Count == 0 ? 0 : totals[^1]) + amount);
        }

        /// <summary>The balance after every row up to and including this id.</summary>
        public long Through(long id)
        {
            var at = ids.BinarySearch(id);
            if (at < 0) at = ~at - 1;
            return at < 0 ? 0 : totals[at];
        }
    }

    private static LedgerFinding Disagrees(long match, string when, long stored, long ledger) =>
        new("wallet:" + Text(match) + ":" + when.Split(' ')[0], "match " + Text(match) + " holds a wallet of " + Text(stored) + " " + when +
            " where the ledger gives " + Text(ledger));

    private static List<MatchWallet> ReadMatches(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT id, state, currency, fee, prize, wallet_before, wallet_after FROM matches ORDER BY id;";
        using var reader = command.ExecuteReader();
        var matches = new List<MatchWallet>();
        while (reader.Read())
        {
            object? V(int i) => reader.IsDBNull(i) ? null : reader.GetValue(i);
            // a match that does not read is the history's to report; its money is checked through its rows
            if (V(0) is long id && V(1) is string state && V(2) is string currency && V(3) is long fee && V(4) is long prize && V(5) is long walletBefore &&
                V(6) is null or long)
                matches.Add(new MatchWallet(id, state, currency, fee, prize, walletBefore, V(6) as long?));
        }
        return matches;
    }

    private static string Text(long value) => value.ToString(Invariant);

    /// <summary>A text from the file as a log line may show it: short, on one line.</summary>
    private static string Shown(string text)
    {
        var clean = new string(text.Select(c => char.IsControl(c) ? '?' : c).Take(24).ToArray());
        return text.Length > 24 ? clean + "..." : clean;
    }
}
