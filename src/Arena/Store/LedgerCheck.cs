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
        var link = LedgerSeal.Start;
        foreach (var row in ledger.Rows)
        {
            if (!LedgerSeal.SealHolds(row))
            {
                leftOut.Add(row.Id);
                findings.Add(new LedgerFinding("row:" + Text(row.Id), "ledger row " + Text(row.Id) + " (" + row.Reason + " " + Text(row.Amount) + " " + row.Currency +
                    ") was changed or added outside the program; it is left out of the wallet"));
                continue;
            }
            if (!LedgerSeal.LinkHolds(link, row))
                findings.Add(new LedgerFinding("gap:" + Text(row.Id), "ledger rows are missing before row " + Text(row.Id)));
            link = row.Link!;
            good.Add(row);
        }
        findings.AddRange(CheckWallets(ReadMatches(connection), good, ledger.Rows.Where(r => leftOut.Contains(r.Id)).ToList()));
        return new LedgerCheckResult(leftOut, findings);
    }

    /// <summary>Each match's wallet before its fee and after its settlement, against the balance of the rows that check.</summary>
    private static IEnumerable<LedgerFinding> CheckWallets(IReadOnlyList<MatchWallet> matches, IReadOnlyList<LedgerRow> good, IReadOnlyList<LedgerRow> bad)
    {
        var balances = new Dictionary<string, long>(StringComparer.Ordinal);
        var before = new Dictionary<long, long>();
        var after = new Dictionary<long, long>();
        foreach (var row in good)
        {
            var balance = balances.GetValueOrDefault(row.Currency);
            before[row.Id] = balance;
            balances[row.Currency] = after[row.Id] = balance + row.Amount;
        }
        var goodByMatch = good.Where(r => r.MatchId != null).ToLookup(r => r.MatchId!.Value);
        var badByMatch = bad.Where(r => r.MatchId != null).ToLookup(r => r.MatchId!.Value);

        foreach (var m in matches)
        {
            var rows = goodByMatch[m.Id].ToList();
            bool Has(string reason) => rows.Any(r => r.Reason == reason) || badByMatch[m.Id].Any(r => r.Reason == reason);
            var missing = new List<string>();
            if (m.Fee > 0 && !Has(LedgerReason.EntryFee.Code())) missing.Add(LedgerReason.EntryFee.Code());
            if (m.State == MatchStateCodes.Abandoned && m.Fee > 0 && !Has(LedgerReason.Refund.Code())) missing.Add(LedgerReason.Refund.Code());
            if (m.State == MatchStateCodes.Finished && m.Prize > 0 && !Has(LedgerReason.Prize.Code())) missing.Add(LedgerReason.Prize.Code());
            foreach (var reason in missing)
                yield return new LedgerFinding("missing:" + Text(m.Id) + ":" + reason, "the " + reason + " row of match " + Text(m.Id) + " is missing from the ledger");
            if (rows.Count == 0) continue;

            var first = rows[0];
            if (first.Reason == LedgerReason.EntryFee.Code() && first.Currency == m.Currency && before[first.Id] != m.Before)
                yield return Disagrees(m.Id, "before its entry", m.Before, before[first.Id]);
            var last = rows[^1];
            if (m.State != MatchStateCodes.Entered && last.Reason != LedgerReason.EntryFee.Code() && last.Currency == m.Currency &&
                m.After is { } stored && after[last.Id] != stored)
                yield return Disagrees(m.Id, "after its settlement", stored, after[last.Id]);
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
}
