using System.Globalization;
using Arena.Remote;
using Engine;

namespace Arena;

/// <summary>
/// The results screen for a round on the tournament server: the log's way up, the player's verdict with its
/// reason, and the bracket filling in with every entrant's state, score, rank and prize as the server reads them.
/// </summary>
public static class RemoteResultsView
{
    /// <summary>How often the bracket is read again while it is open.</summary>
    public const float PollSeconds = 1.5f;

    private static readonly CultureInfo Numbers = CultureInfo.GetCultureInfo("en-US");
    private static float pollIn;
    private static float shownIn;

    public static void Update(ArenaResults results, RemoteRound round)
    {
        ArgumentNullException.ThrowIfNull(results);
        ArgumentNullException.ThrowIfNull(round);
        pollIn -= Time.unscaledDeltaTime;
        if (pollIn <= 0 && round.Upload == UploadStage.Sent)
        {
            pollIn = PollSeconds;
            RemoteSession.Poll();
        }
        // the waiting dots move a few times a second; nothing else changes between two answers
        shownIn -= Time.unscaledDeltaTime;
        if (shownIn > 0) return;
        shownIn = 0.25f;
        Show(results, round);
    }

    public static void Show(ArenaResults results, RemoteRound round)
    {
        ArgumentNullException.ThrowIfNull(results);
        ArgumentNullException.ThrowIfNull(round);
        var waiting = new string('.', (int)(Time.unscaledTime * 2.5f) % 4);
        if (results.title != null) results.title.text = round.Tournament.Name.ToUpperInvariant();
        if (results.score != null) results.score.text = (round.ClaimedScore ?? 0).ToString("n0", Numbers);
        if (results.playAgain != null) results.playAgain.SetActive(round.Done);
        var (status, color) = Status(round, waiting);
        if (results.status != null)
        {
            results.status.text = status;
            results.status.color = color;
        }
        var lines = Lines(round);
        for (var i = 0; i < results.rows.Length; i++)
        {
            var row = results.rows[i];
            if (i >= lines.Count) { ArenaResults.Fill(row, null); row.watch?.gameObject.SetActive(false); continue; }
            var line = lines[i];
            ArenaResults.Fill(row, (line.Rank, line.Name, line.Score, line.Prize, line.IsYou), provisional: round.Bracket is not { Closed: true });
            if (row.prize != null) row.prize.color = line.Tone;
            if (round.Match != null) row.watch?.Set(line.Name, round.Match, line.Log);
            else row.watch?.gameObject.SetActive(false);
        }
        if (results.wallet != null)
            results.wallet.text = round.WalletAfter is { } wallet && wallet.FirstOrDefault(b => b.Currency == round.Ticket.Fee.Currency) is { } balance
                ? "WALLET  " + Display(balance.Currency, balance.Amount)
                : "";
    }

    /// <summary>The line over the standings: where the log is, then the server's verdict.</summary>
    public static (string text, Color color) Status(RemoteRound round, string waiting = "")
    {
        ArgumentNullException.ThrowIfNull(round);
        switch (round.Upload)
        {
            case UploadStage.Playing or UploadStage.Sending:
                return ("SENDING YOUR ROUND" + waiting, ArenaUi.Gold);
            case UploadStage.Waiting:
                return ("NO ANSWER FROM THE SERVER - YOUR ROUND WILL BE SENT", ArenaUi.Gold);
            case UploadStage.Refused:
                return ("NOT TAKEN - " + (round.UploadProblem ?? "REFUSED BY THE SERVER").ToUpperInvariant(), ArenaUi.Red);
            case UploadStage.Expired:
                return ("NOT SENT BEFORE THE DEADLINE", ArenaUi.Red);
        }
        var result = round.Result;
        var you = round.Bracket?.Entries.FirstOrDefault(e => round.IsYou(e.Player));
        var state = result?.State ?? you?.State ?? "queued";
        var reason = result?.Reason is { Length: > 0 } r ? " - " + r.ToUpperInvariant() : "";
        var closed = round.Bracket is { Closed: true };
        var rank = you?.Rank is { } n && round.Bracket is { } b ? "RANK " + n.ToString(Numbers) + " OF " + b.Entries.Count.ToString(Numbers) : "";
        return state switch
        {
            "verified" => closed ? ("VERIFIED - " + rank, ArenaUi.Green) : ("VERIFIED - WAITING FOR THE OTHER PLAYERS" + waiting, ArenaUi.Green),
            "held" => ("HELD FOR REVIEW" + reason, ArenaUi.Gold),
            "rejected" => ("REJECTED" + reason, ArenaUi.Red),
            _ => (round.ServerQuiet ? "NO ANSWER FROM THE SERVER - ASKING AGAIN" + waiting : "CHECKING YOUR ROUND" + waiting, ArenaUi.Gold),
        };
    }

    /// <summary>One entrant on screen.</summary>
    public sealed record Line(string Rank, string Name, string Score, string Prize, bool IsYou, Func<CancellationToken, Task<string?>>? Log)
    {
        /// <summary>The prize column's colour: a prize or a counted result green, a refusal red, a hold gold, the rest quiet.</summary>
        public Color Tone { get; init; } = ArenaUi.Muted;
    }

    /// <summary>The bracket's entrants, ranked first, then by score; before it is read, the player alone.</summary>
    public static IReadOnlyList<Line> Lines(RemoteRound round)
    {
        ArgumentNullException.ThrowIfNull(round);
        if (round.Bracket is not { } bracket)
            return [new Line("", "YOU", (round.ClaimedScore ?? 0).ToString("n0", Numbers), "SENDING", true, null) { Tone = ArenaUi.Orange }];
        var currency = round.Ticket.Fee.Currency;
        return bracket.Entries
            .OrderBy(e => e.Rank ?? int.MaxValue).ThenByDescending(e => e.Score ?? -1).ThenBy(e => e.Player, StringComparer.OrdinalIgnoreCase)
            .Select(e =>
            {
                var you = round.IsYou(e.Player);
                var score = you && e.Score == null ? round.ClaimedScore : e.Score;
                var prize = e.Prize is > 0 ? "+" + Display(currency, e.Prize.Value) : StateWord(e.State);
                // the player's own log is here already; another's is asked of the server when wanted
                var log = you ? Own(round) : e.State is "verified" or "held" ? RemoteSession.LogSource(e.ResultId) : null;
                var tone = e.Prize is > 0 || e.State == "verified" ? ArenaUi.Green : e.State == "rejected" ? ArenaUi.Red : e.State == "held" ? ArenaUi.Orange : ArenaUi.Muted;
                return new Line(e.Rank is { } r ? "#" + r.ToString(Numbers) : "", you ? "YOU" : e.Player, score?.ToString("n0", Numbers) ?? "-", prize, you, log) { Tone = tone };
            }).ToList();
    }

    private static Func<CancellationToken, Task<string?>>? Own(RemoteRound round) =>
        round.Log is { } log ? _ => Task.FromResult<string?>(log) : null;

    /// <summary>An entry's state as the row says it: the server's "playing" is a player the others wait for.</summary>
    public static string StateWord(string state) => state switch
    {
        "playing" => "WAITING",
        "no_result" => "NO RESULT",
        _ => state.ToUpperInvariant(),
    };

    private static string Display(string currency, long amount) =>
        (currency == CurrencyCodes.PlayMoney ? Amount.PlayMoneyCents(amount) : Amount.Points(amount)).Display;
}
