using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Arena;

/// <summary>The fields of one ledger row as they are stored, read without judging them.</summary>
internal sealed record LedgerRow(long Id, string Time, long Amount, string Currency, string Reason, long? MatchId, string? Seal, string? Link);

/// <summary>
/// The keyed hashes that make a ledger row changed, added or removed outside the program show. Each row
/// carries a seal over its own fields (its id among them, so a row moved or copied elsewhere fails) and a
/// link over the link of the row before it and its own seal, so a row taken out breaks the chain after it.
/// </summary>
internal static class LedgerSeal
{
    // Not a secret worth hiding: the player owns this program as much as the file, so any key it holds can
    // be read out of it, and money is trusted only on the tournament server. The seal is there so damage
    // and edits by other tools show; the key stays out of the file, so a tool that edits it cannot seal what it writes.
    private static readonly byte[] Key = Encoding.UTF8.GetBytes("tavrin-arena-ledger-seal-v1");

    /// <summary>What the first row links from.</summary>
    public static readonly string Start = Hash(Encoding.UTF8.GetBytes("ledger start"));

    public static string SealOf(LedgerRow row)
    {
        ArgumentNullException.ThrowIfNull(row);
        var fields = new MemoryStream();
        Number(fields, row.Id);
        Text(fields, row.Time);
        Number(fields, row.Amount);
        Text(fields, row.Currency);
        Text(fields, row.Reason);
        Number(fields, row.MatchId ?? -1);
        fields.WriteByte(row.MatchId.HasValue ? (byte)1 : (byte)0);
        return Hash(fields.ToArray());
    }

    public static string LinkOf(string previousLink, string seal)
    {
        ArgumentNullException.ThrowIfNull(previousLink);
        ArgumentNullException.ThrowIfNull(seal);
        var fields = new MemoryStream();
        Text(fields, previousLink);
        Text(fields, seal);
        return Hash(fields.ToArray());
    }

    public static bool SealHolds(LedgerRow row) => row.Seal is { } seal && Same(seal, SealOf(row));

    public static bool LinkHolds(string previousLink, LedgerRow row) =>
        row.Seal is { } seal && row.Link is { } link && Same(link, LinkOf(previousLink, seal));

    /// <summary>The row with its seal and a link from the given one.</summary>
    public static LedgerRow Sealed(LedgerRow row, string previousLink)
    {
        var seal = SealOf(row);
        return row with { Seal = seal, Link = LinkOf(previousLink, seal) };
    }

    /// <summary>Seals every row that reads as it stands, oldest first: for rows written before rows were checked.</summary>
    public static void SealAll(SqliteConnection connection, SqliteTransaction transaction)
    {
        var link = Start;
        foreach (var row in LedgerRows.Read(connection, transaction, withSeals: false).Rows)
        {
            var sealedRow = Sealed(row, link);
            using var update = connection.CreateCommand();
            update.Transaction = transaction;
            update.CommandText = "UPDATE ledger SET seal = $seal, link = $link WHERE id = $id;";
            update.Parameters.AddWithValue("$seal", sealedRow.Seal);
            update.Parameters.AddWithValue("$link", sealedRow.Link);
            update.Parameters.AddWithValue("$id", row.Id);
            update.ExecuteNonQuery();
            link = sealedRow.Link!;
        }
    }

    private static bool Same(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(a), Encoding.ASCII.GetBytes(b));

    private static string Hash(byte[] data) => Convert.ToHexStringLower(HMACSHA256.HashData(Key, data));

    // every field carries its length, so no two different rows encode alike
    private static void Text(Stream to, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        Number(to, bytes.Length);
        to.Write(bytes);
    }

    private static void Number(Stream to, long value)
    {
        Span<byte> buffer = stackalloc byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(buffer, value);
        to.Write(buffer);
    }
}
