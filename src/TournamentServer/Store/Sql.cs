/*
 * Runs SQL through ADO.NET's common types, so the same calls serve both engines. ExecuteAsync,
 * ScalarAsync and ListAsync build their statement with Command, run it and dispose it, while the
 * connection and transaction stay the caller's. The readers below them convert column values to
 * fixed C# types, whichever numeric type the engine returned.
 */
using System.Data.Common;
using System.Globalization;

namespace TournamentServer.Store;

/// <summary>Runs one statement with named values; the text never carries a value itself.</summary>
internal static class Sql
{
    public static DbCommand Command(DbConnection connection, DbTransaction? transaction, string text, params (string Name, object? Value)[] values)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = text;
        foreach (var (name, value) in values)
        {
            var p = command.CreateParameter();
            p.ParameterName = name;
            // ADO.NET expresses SQL NULL as DBNull; a plain null counts as a value not set.
            p.Value = value ?? DBNull.Value;
            command.Parameters.Add(p);
        }
        return command;
    }

    public static async Task<int> ExecuteAsync(DbConnection c, DbTransaction? t, string text, CancellationToken cancel, params (string, object?)[] values)
    {
        await using var command = Command(c, t, text, values);
        return await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
    }

    public static async Task<object?> ScalarAsync(DbConnection c, DbTransaction? t, string text, CancellationToken cancel, params (string, object?)[] values)
    {
        await using var command = Command(c, t, text, values);
        var value = await command.ExecuteScalarAsync(cancel).ConfigureAwait(false);
        // No row and a NULL value both come back as null.
        return value is DBNull ? null : value;
    }

    /// <summary>
    /// Reads the whole result into memory and closes the reader, so the connection is free for the
    /// next statement.
    /// </summary>
    public static async Task<List<T>> ListAsync<T>(DbConnection c, DbTransaction? t, string text, Func<DbDataReader, T> read, CancellationToken cancel,
        params (string, object?)[] values)
    {
        await using var command = Command(c, t, text, values);
        await using var reader = await command.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        var rows = new List<T>();
        while (await reader.ReadAsync(cancel).ConfigureAwait(false)) rows.Add(read(reader));
        return rows;
    }

    /// <summary>
    /// Throws on NULL; use LongOrNull for nullable columns.
    /// </summary>
    public static long Long(this DbDataReader r, int i) => Convert.ToInt64(r.GetValue(i), CultureInfo.InvariantCulture);

    public static long? LongOrNull(this DbDataReader r, int i) => r.IsDBNull(i) ? null : Convert.ToInt64(r.GetValue(i), CultureInfo.InvariantCulture);

    /// <summary>
    /// Throws OverflowException when the stored BIGINT does not fit an int.
    /// </summary>
    public static int? IntOrNull(this DbDataReader r, int i) => r.IsDBNull(i) ? null : Convert.ToInt32(r.GetValue(i), CultureInfo.InvariantCulture);

    public static double Double(this DbDataReader r, int i) => Convert.ToDouble(r.GetValue(i), CultureInfo.InvariantCulture);

    public static string? TextOrNull(this DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);

    /// <summary>
    /// Takes what ScalarAsync returns; null counts as 0.
    /// </summary>
    public static long ToLong(object? value) => value == null ? 0 : Convert.ToInt64(value, CultureInfo.InvariantCulture);
}
