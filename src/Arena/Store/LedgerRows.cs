using Microsoft.Data.Sqlite;

namespace Arena;

/// <summary>
/// Reads the ledger's rows as stored, oldest first, without trusting them: a row whose values are not of
/// the kinds the program writes is named among the unreadable ones instead of stopping the read.
/// </summary>
internal static class LedgerRows
{
    public sealed record Reading(IReadOnlyList<LedgerRow> Rows, IReadOnlyList<long> Unreadable);

    public static Reading Read(SqliteConnection connection, SqliteTransaction? transaction, bool withSeals = true)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT id, time, amount, currency, reason, match_id" + (withSeals ? ", seal, link" : "") + " FROM ledger ORDER BY id;";
        using var reader = command.ExecuteReader();
        var rows = new List<LedgerRow>();
        var unreadable = new List<long>();
        while (reader.Read())
        {
            var row = FromValues(Values(reader));
            if (row != null) rows.Add(row);
            else if (reader.GetValue(0) is long id) unreadable.Add(id);
        }
        return new Reading(rows, unreadable);
    }

    private static object?[] Values(SqliteDataReader reader)
    {
        var values = new object?[8];
        for (var i = 0; i < reader.FieldCount; i++) values[i] = reader.IsDBNull(i) ? null : reader.GetValue(i);
        return values;
    }

    /// <summary>The row, or null when a value is missing or of another kind than the program writes.</summary>
    public static LedgerRow? FromValues(IReadOnlyList<object?> v)
    {
        ArgumentNullException.ThrowIfNull(v);
        if (v.Count < 6) return null;
        if (v[0] is not long id || v[1] is not string time || v[2] is not long amount || v[3] is not string currency || v[4] is not string reason)
            return null;
        if (v[5] is not (null or long)) return null;
        var seal = v.Count > 6 ? v[6] : null;
        var link = v.Count > 7 ? v[7] : null;
        if (seal is not (null or string) || link is not (null or string)) return null;
        return new LedgerRow(id, time, amount, currency, reason, v[5] as long?, seal as string, link as string);
    }
}
