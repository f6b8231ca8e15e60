using System.CommandLine;
using System.Text;
using System.Text.Json;
using Arena;
using Engine;

namespace Bingo.Commands;

/// <summary>
/// `history [--limit N]`: prints the player's stored matches from the data folder, newest first, one line
/// of compact JSON each. It only reads: a match still being played elsewhere is neither shown nor touched.
/// Amounts are in their currency: whole points, or play money in dollars. Standard error tells of store files
/// set aside, of what the ledger check finds and of a store that cannot be read; that last exits 1, as what is
/// printed is only what could be read of it (a damaged store is no bad input, so never 2).
/// </summary>
public static class HistoryCommand
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;

    public static int Run(string folder, int? limit, TextWriter stdout, TextWriter stderr)
    {
        if (limit is < 0)
        {
            stderr.Write("history: --limit must not be negative\n");
            return ExitUsage;
        }
        if (!ArenaStore.Exists(folder)) return ExitOk;
        using var store = ArenaStore.Open(folder, new ArenaStoreOptions { ReadOnly = true });
        var matches = store.History(limit ?? int.MaxValue);
        // a store that cannot be read whole is not bad input, but what is printed is only what could be read of it
        var code = store.Problem == null ? ExitOk : ExitFailed;
        try
        {
            foreach (var note in Notes(store)) stderr.Write("history: " + note + "\n");
            foreach (var match in matches) stdout.Write(ToJson(match) + "\n");
            stdout.Flush();
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
            try { stderr.Write("history: cannot write output: " + ex.Message + "\n"); }
            catch (Exception inner) when (inner is IOException or ObjectDisposedException) { }
            return ExitFailed;
        }
        return code;
    }

    /// <summary>What the store could not read, what it set aside earlier, and what its ledger check finds.</summary>
    public static IEnumerable<string> Notes(ArenaStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (store.Problem is { } problem)
        {
            var file = Path.GetFileName(problem.File ?? ArenaStore.FileName);
            var recovered = store.Recovered is { } r ? "; what still reads of it follows (" + r.RecoveredText + ")" : "";
            yield return file + " cannot be read (" + problem.Detail + "); it is left as it is, and the game sets it aside at its next start" + recovered;
        }
        foreach (var aside in store.SetAsideFiles())
        {
            var when = aside.At.UtcDateTime.ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture);
            yield return aside.Damaged
                ? "on " + when + " UTC " + ArenaStore.FileName + " could not be read (" + aside.Reason + ") and is kept as " + aside.FileName +
                  "; recovered from it: " + aside.RecoveredText
                : "on " + when + " UTC " + ArenaStore.FileName + " was kept whole as " + aside.FileName + " (" + aside.Reason + ")";
        }
        foreach (var finding in store.LedgerCheck.Findings) yield return "the ledger check: " + finding.Text;
    }

    public static string ToJson(MatchRecord match)
    {
        ArgumentNullException.ThrowIfNull(match);
        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = false }))
        {
            json.WriteStartObject();
            json.WriteNumber("match_id", match.Id);
            json.WriteString("tournament", match.TournamentId);
            json.WriteNumber("seed", match.Seed);
            json.WriteStartObject("params");
            foreach (var (key, value) in match.Parameters) json.WriteString(key, value);
            json.WriteEndObject();
            json.WriteNumber("card_count", match.CardCount);
            WriteNumberOrNull(json, "final_score", match.FinalScore);
            // what the platform received as the final score: the claimed score, when the final report came
            WriteNumberOrNull(json, "reported_final", match.ReportedFinal ? match.ClaimedScore : null);
            json.WriteNumber("live_reports", match.LiveReports);
            WriteNumberOrNull(json, "last_live", match.LastLiveScore);
            json.WriteBoolean("verified", match.Verified);
            if (match.VerifyReason is { } reason) json.WriteString("verify_reason", reason);
            else json.WriteNull("verify_reason");
            WriteNumberOrNull(json, "verified_score", match.VerifiedScore);
            json.WriteStartArray("standings");
            foreach (var line in match.Standings)
            {
                json.WriteStartObject();
                json.WriteString("name", line.Name);
                json.WriteNumber("score", line.Score);
                json.WriteBoolean("you", line.IsYou);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            WriteNumberOrNull(json, "rank", match.Rank);
            json.WriteString("currency", match.Currency.Code());
            json.WriteNumber("entry_fee", match.EntryFee.Value);
            json.WriteNumber("prize", match.Prize.Value);
            json.WriteNumber("wallet_before", match.WalletBefore.Value);
            if (match.WalletAfter is { } after) json.WriteNumber("wallet_after", after.Value);
            else json.WriteNull("wallet_after");
            json.WriteString("state", match.State.Code());
            // UTC with a "Z": an offset's "+" would come out escaped
            json.WriteString("date", match.EnteredAt.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture));
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static void WriteNumberOrNull(Utf8JsonWriter json, string name, int? value)
    {
        if (value is { } v) json.WriteNumber(name, v);
        else json.WriteNull(name);
    }

    /// <summary>The verb on the command line.</summary>
    public static Command Verb()
    {
        var limit = new Option<int?>("--limit") { Description = "Print at most this many matches, the newest." };
        var history = new Command("history", "Print the stored matches, newest first, one line of JSON each.") { limit };
        history.SetAction(result => Run(Application.persistentDataPath, result.GetValue(limit), Console.Out, Console.Error));
        return history;
    }
}
