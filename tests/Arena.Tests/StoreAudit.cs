using Microsoft.Data.Sqlite;

namespace Arena.Tests;

/// <summary>
/// Reads a store's file directly and checks that its ledger and matches tell one story: every match
/// carries exactly the ledger rows its state calls for, every prize follows from its standings, and each
/// balance is the welcome amount plus refills plus what the finished matches won and cost.
/// </summary>
public static class StoreAudit
{
    public static IReadOnlyList<string> Problems(string file, WalletRules rules, bool openMatchesAllowed = false)
    {
        var problems = new List<string>();
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false, Mode = SqliteOpenMode.ReadOnly }.ToString());
        connection.Open();
        if (Scalar(connection, "PRAGMA integrity_check;") is not "ok") problems.Add("integrity check failed");

        var ledger = Rows(connection, "SELECT id, amount, currency, reason, match_id FROM ledger;")
            .Select(r => (Id: (long)r[0]!, Amount: (long)r[1]!, Currency: (string)r[2]!, Reason: (string)r[3]!, Match: r[4] as long?)).ToList();
        var matches = Rows(connection, "SELECT id, state, fee, currency, prize, prizes, field_size, wallet_after, rank, verified, claimed_score FROM matches;");
        var standings = Rows(connection, "SELECT match_id, name, score, is_you, verified, rank, position FROM standings;")
            .GroupBy(r => (long)r[0]!).ToDictionary(g => g.Key, g => g.ToList());

        var expected = new Dictionary<string, long> { ["points"] = rules.WelcomePoints, ["play_money"] = rules.WelcomePlayMoney };
        foreach (var loose in ledger.Where(l => l.Match == null))
        {
            if (loose.Reason == "refill" && loose.Amount > 0) expected[loose.Currency] += loose.Amount;
            else if (loose.Reason != "welcome") problems.Add("ledger row " + loose.Id + " (" + loose.Reason + ") belongs to no match");
        }
        if (ledger.Count(l => l.Reason == "welcome") != 2) problems.Add("the welcome balance is not one row per currency");

        var matchIds = new HashSet<long>();
        foreach (var m in matches)
        {
            var id = (long)m[0]!;
            matchIds.Add(id);
            var state = (string)m[1]!;
            var fee = (long)m[2]!;
            var currency = (string)m[3]!;
            var prize = (long)m[4]!;
            var rows = ledger.Where(l => l.Match == id).ToList();
            var lines = standings.GetValueOrDefault(id) ?? [];
            string Rows_() => string.Join(", ", rows.Select(r => r.Reason + " " + r.Amount));
            var feeRows = rows.Where(r => r.Reason == "entry_fee").ToList();
            if (fee > 0 ? feeRows.Count != 1 || feeRows[0].Amount != -fee || feeRows[0].Currency != currency : feeRows.Count != 0)
                problems.Add("match " + id + " (" + state + ", fee " + fee + ") has fee rows: " + Rows_());
            var others = rows.Where(r => r.Reason != "entry_fee").ToList();
            switch (state)
            {
                case "entered":
                    if (!openMatchesAllowed) problems.Add("match " + id + " is still open");
                    if (others.Count != 0 || lines.Count != 0) problems.Add("open match " + id + " has settlement rows: " + Rows_());
                    expected[currency] -= fee;
                    break;
                case "abandoned":
                    if (fee > 0 ? others.Count != 1 || others[0].Reason != "refund" || others[0].Amount != fee : others.Count != 0)
                        problems.Add("abandoned match " + id + " has rows: " + Rows_());
                    if (lines.Count != 0 || prize != 0) problems.Add("abandoned match " + id + " has standings or a prize");
                    if (m[7] == null) problems.Add("abandoned match " + id + " has no wallet after");
                    break;
                case "finished":
                    var field = (int)(long)m[6]!;
                    // a forfeit has the player's line alone, ranked last, and keeps the fee
                    var forfeit = m[10] == null;
                    if (forfeit && (lines.Count != 1 || (long)lines[0][3]! != 1 || (long)lines[0][4]! != 0 || (long)lines[0][5]! != Math.Max(1, field)))
                        problems.Add("forfeited match " + id + " is not its player's line alone, unverified and last");
                    if (!forfeit && lines.Count != field) problems.Add("finished match " + id + " has " + lines.Count + " standings for a field of " + field);
                    var ranked = lines.OrderBy(l => (long)l[6]!).Select(l => new Standing((int)(long)l[6]!, (string)l[1]!, (int)(long)l[2]!,
                        (long)l[3]! == 1, (long)l[4]! == 1, (int)(long)l[5]!)).ToList();
                    var table = System.Text.Json.JsonSerializer.Deserialize<long[]>((string)m[5]!)!;
                    var due = PrizeRules.PlayerPrize(table, ranked);
                    if (due != prize) problems.Add("finished match " + id + " paid " + prize + " where its standings give " + due);
                    if (prize > 0 ? others.Count != 1 || others[0].Reason != "prize" || others[0].Amount != prize : others.Count != 0)
                        problems.Add("finished match " + id + " (prize " + prize + ") has rows: " + Rows_());
                    if (m[7] == null || m[8] == null) problems.Add("finished match " + id + " lacks its rank or wallet after");
                    expected[currency] += prize - fee;
                    break;
                default:
                    problems.Add("match " + id + " has the state " + state);
                    break;
            }
        }
        foreach (var orphan in standings.Keys.Where(k => !matchIds.Contains(k))) problems.Add("standings for a missing match " + orphan);
        foreach (var row in ledger.Where(l => l.Match is { } m && !matchIds.Contains(m))) problems.Add("ledger row " + row.Id + " names a missing match");

        foreach (var (currency, want) in expected)
        {
            var sum = ledger.Where(l => l.Currency == currency).Sum(l => l.Amount);
            if (sum != want) problems.Add(currency + ": the ledger sums to " + sum + " where the matches give " + want);
            if (sum < 0) problems.Add(currency + ": the balance is negative");
        }
        return problems;
    }

    public static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    public static List<object?[]> Rows(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var rows = new List<object?[]>();
        while (reader.Read())
        {
            var row = new object?[reader.FieldCount];
            for (var i = 0; i < row.Length; i++) row[i] = reader.IsDBNull(i) ? null : reader.GetValue(i);
            rows.Add(row);
        }
        return rows;
    }
}
