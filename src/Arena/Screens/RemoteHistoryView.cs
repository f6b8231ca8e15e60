/*
 * Fills an ArenaHistory screen with the player's entries on a tournament server. Load clears the
 * screen and asks RemoteSession for the entries; its callback passes them to Show, which writes
 * one entry into each row and hides the rows left over. Show takes the outcome text from
 * ResultLine, which looks up the prize's currency among the tournaments RemoteSession holds.
 */
using System.Globalization;
using Arena.Remote;
using Engine;

namespace Arena;

/// <summary>The history screen on a tournament server: the player's entries there (GET /v1/me/entries), newest first.</summary>
public static class RemoteHistoryView
{
    private static readonly CultureInfo Numbers = CultureInfo.GetCultureInfo("en-US");

    public static void Load(ArenaHistory history)
    {
        ArgumentNullException.ThrowIfNull(history);
        // The rows are hidden before the request goes out, so old entries do not stand under the
        // reading message while the answer is pending.
        foreach (var line in history.lines) line.root?.SetActive(false);
        if (history.summary != null) history.summary.text = "READING YOUR ENTRIES ...";
        if (history.empty != null) history.empty.gameObject.SetActive(false);
        RemoteSession.Entries(entries =>
        {
            // the screen may have gone while the server answered
            if (history.summary == null || !history.gameObject.activeInHierarchy) return;
            Show(history, entries);
        });
    }

    /// <summary>
    /// A null list means the server gave no answer and an empty one means the player has no
    /// entries; the summary tells them apart, and the empty note appears only for the second.
    /// </summary>
    public static void Show(ArenaHistory history, IReadOnlyList<RemoteEntry>? entries)
    {
        ArgumentNullException.ThrowIfNull(history);
        if (history.summary != null)
            history.summary.text = entries == null ? "THE SERVER DOES NOT ANSWER"
                : entries.Count.ToString(Numbers) + (entries.Count == 1 ? " ENTRY" : " ENTRIES") + " ON " + (RemoteSession.Server?.Authority ?? "").ToUpperInvariant();
        var list = entries ?? [];
        if (history.empty != null) history.empty.gameObject.SetActive(entries != null && list.Count == 0);
        // The loop runs over the screen's rows, not the entries: entries beyond the last row count
        // in the summary but are not shown.
        for (var i = 0; i < history.lines.Length; i++)
        {
            var line = history.lines[i];
            line.match = null;
            var entry = i < list.Count ? list[i] : null;
            line.root?.SetActive(entry != null);
            line.rematch?.SetActive(false);
            if (entry == null) continue;
            if (line.title != null) line.title.text = entry.TournamentName.ToUpperInvariant();
            if (line.result != null)
            {
                line.result.text = ResultLine(entry);
                // Rejection is tested first, so a rejected result stays red even when its rank is
                // 1.
                line.result.color = entry.ResultState is "rejected" ? ArenaUi.Red : entry.Rank == 1 ? ArenaUi.Shade(ArenaUi.Orange, 0.9f) : ArenaUi.Ink;
            }
            if (line.details != null) line.details.text = entry.EnteredAt.ToLocalTime().ToString("d MMM HH:mm", Numbers) + "   BRACKET " + entry.BracketId.ToString(Numbers);
            if (line.score != null) line.score.text = entry.Score is { } score ? score.ToString("n0", Numbers) : "-";
        }
    }

    /// <summary>An entry's outcome: its place and prize once the bracket closed, else where its result stands.</summary>
    public static string ResultLine(RemoteEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        var state = entry.ResultState is { } s ? RemoteResultsView.StateWord(s) : "NO RESULT";
        if (entry.BracketState != "closed") return state + " - BRACKET OPEN";
        if (entry.Rank is not { } rank) return state;
        // a result that did not count ranks last: the line says why first
        if (entry.ResultState is not ("verified" or "held")) return state + " - " + ArenaHistory.Ordinal(rank);
        // Play money is formatted as cents; any other currency, or a tournament missing from the
        // list, is shown as points.
        var currency = RemoteSession.Tournaments?.FirstOrDefault(t => t.Id == entry.Tournament)?.Fee.Currency;
        var prize = entry.Prize is > 0 ? "   +" + (currency == CurrencyCodes.PlayMoney ? Amount.PlayMoneyCents(entry.Prize.Value) : Amount.Points(entry.Prize.Value)).Display : "";
        // A held result keeps its place and prize and is marked: rank 1 reads "WIN - ", the
        // ordinal, the prize if above zero, then "HELD".
        return (rank == 1 ? "WIN - " : "") + ArenaHistory.Ordinal(rank) + prize + (entry.ResultState is "held" ? "   HELD" : "");
    }
}
