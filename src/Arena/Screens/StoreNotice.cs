using System.Globalization;

namespace Arena;

/// <summary>What the lobby tells the player about a store it could not keep, one it set aside, or a ledger that fails its check.</summary>
public static class StoreNotice
{
    /// <summary>Why nothing is saved this run, in the player's words.</summary>
    public static string Why(StoreProblem problem)
    {
        ArgumentNullException.ThrowIfNull(problem);
        return problem.Kind switch
        {
            StoreProblemKind.FolderNotWritable => "YOUR DATA FOLDER CANNOT BE WRITTEN",
            StoreProblemKind.DiskFull => "THE DISK IS FULL",
            StoreProblemKind.FileNotWritable => "YOUR RECORDS FILE CANNOT BE WRITTEN",
            StoreProblemKind.NewerVersion => "YOUR RECORDS ARE FROM A NEWER VERSION",
            _ => "YOUR RECORDS FILE CANNOT BE READ",
        };
    }

    public static string PaidEntryRefused(StoreProblem? problem) =>
        "PAID ENTRIES ARE CLOSED: " + (problem == null ? "NOTHING CAN BE SAVED" : Why(problem)) + " - PRACTICE STILL PLAYS";

    /// <summary>The notice that stays while the store lives in memory; null while it keeps its file.</summary>
    public static string? Standing(ArenaStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (store.IsPersistent) return null;
        return (store.Problem == null ? "NOTHING CAN BE SAVED" : Why(store.Problem)) + ": NOTHING IS SAVED THIS TIME. PAID ENTRIES ARE CLOSED, PRACTICE STILL PLAYS";
    }

    /// <summary>What this run's open found and repaired; null when there is nothing to tell.</summary>
    public static string? Found(ArenaStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        var parts = new List<string>();
        if (store.IsPersistent && store.Recovered is { } file)
            parts.Add(!file.Damaged
                ? "YOUR RECORDS ARE FROM A NEWER VERSION AND ARE KEPT AS " + file.FileName + "; A NEW WALLET BEGINS"
                : "YOUR RECORDS WERE DAMAGED AND ARE KEPT AS " + file.FileName + "; " + Count(file.Matches, "MATCH", "MATCHES") + " AND " +
                  Count(file.LedgerRows, "WALLET ROW", "WALLET ROWS") + " RECOVERED");
        var findings = store.NewLedgerFindings;
        var rows = findings.Count(f => f.Key.StartsWith("row:", StringComparison.Ordinal));
        if (rows > 0) parts.Add(Count(rows, "WALLET ROW FAILS ITS", "WALLET ROWS FAIL THEIR") + " CHECK AND " + (rows == 1 ? "IS" : "ARE") + " LEFT OUT");
        if (findings.Count > rows) parts.Add("YOUR WALLET DISAGREES WITH ITS STORED MATCHES");
        return parts.Count == 0 ? null : string.Join(". ", parts);
    }

    private static string Count(int n, string one, string many) => n.ToString("n0", CultureInfo.GetCultureInfo("en-US")) + " " + (n == 1 ? one : many);
}
