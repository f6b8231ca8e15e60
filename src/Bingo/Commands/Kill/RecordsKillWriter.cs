using Engine;
using Tavrin.Game.Utility;

namespace Bingo.Commands.Kill;

/// <summary>
/// The records of one card-count mode: round n ends with a score of its own and is folded in as the round's end does,
/// so the best, today's and the all-time total must all agree with the same number of rounds.
/// </summary>
public sealed class RecordsKillWriter : KillWriter
{
    private const int Mode = 1;
    // one fixed day, so today's records never roll over in the middle of a run
    private static readonly DateTime Day = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Local);

    public override string Name => "records";

    private static int Score(int round) => 100 + round % 50;

    private static void Prepare()
    {
        GameScoreUtility.Clock = () => Day;
        GameScoreUtility.Mode = Mode;
    }

    public override int Open(List<string> problems)
    {
        Prepare();
        var total = GameScoreUtility.GetAlltimeTotal(Mode);
        long sum = 0;
        var n = 0;
        var best = 0;
        while (sum < total)
        {
            n++;
            sum += Score(n);
            best = Math.Max(best, Score(n));
        }
        if (sum != total) problems.Add("an all-time total of " + total + " is no number of rounds");
        if (GameScoreUtility.GetTodayTotal(Mode) != total) problems.Add("today's total " + GameScoreUtility.GetTodayTotal(Mode) + " is not the all-time total " + total);
        if (GameScoreUtility.GetAlltimeBest(Mode) != best) problems.Add("the best is " + GameScoreUtility.GetAlltimeBest(Mode) + " after " + n + " rounds, not " + best);
        if (GameScoreUtility.GetTodayBest(Mode) != best) problems.Add("today's best is " + GameScoreUtility.GetTodayBest(Mode) + " after " + n + " rounds, not " + best);
        if (n > 0 && GameScoreUtility.GetAlltimeBestDate(Mode) != Day) problems.Add("the best's date is " + GameScoreUtility.GetAlltimeBestDate(Mode).ToString("O", System.Globalization.CultureInfo.InvariantCulture));
        return n;
    }

    public override void Write(int n)
    {
        Prepare();
        GameScoreUtility.Init("", 0);
        GameScoreUtility.Add(Score(n), "score");
        GameScoreUtility.UpdateBestScores();
        PlayerPrefs.Save();
        if (PlayerPrefs.Store.Dirty) throw new IOException("the records were not saved");
    }

    public override IReadOnlyList<string> Leftovers(string dataFolder) => FilesIn(dataFolder, PlayerPrefs.FileName + ".tmp");
}
