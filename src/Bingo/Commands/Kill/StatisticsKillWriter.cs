using Engine;
using Tavrin.Game.Data;

namespace Bingo.Commands.Kill;

/// <summary>
/// The statistics file "GameStats_Bingo.json": round n is folded into the one-card mode as a finished round is, so
/// the game's round count, the mode's round count, its last score and its score sum must all tell the same n.
/// </summary>
public sealed class StatisticsKillWriter : KillWriter
{
    public override string Name => "stats";

    private static int Score(int round) => 1000 + round % 700;

    public override int Open(List<string> problems)
    {
        RoundStatistics.Register();
        var game = RoundStatistics.Game;
        var mode = RoundStatistics.Mode(1);
        if (game == null || mode == null)
        {
            problems.Add("no statistics to read");
            return 0;
        }
        var n = (int)(game.Find(RoundStatistics.AllRounds)?.Values[(int)StatValue.Current] ?? -1);
        var rounds = mode.Find(RoundStatistics.Rounds)?.Values[(int)StatValue.Current] ?? -1;
        var score = mode.Find(RoundStatistics.Score)?.Values ?? [];
        double sum = 0;
        for (var k = 1; k <= n; k++) sum += Score(k);
        if (rounds != n) problems.Add("the game counts " + n + " rounds, its mode " + rounds);
        if (score.Length != StatisticsValue.Slots || score[4] != sum) problems.Add("the scores of " + n + " rounds do not sum to " + sum);
        else if (n > 0 && score[(int)StatValue.Current] != Score(n)) problems.Add("the last score is " + score[(int)StatValue.Current] + ", not round " + n + "'s");
        return Math.Max(n, 0);
    }

    public override void Write(int n)
    {
        // a save that fails costs a finished round a warning only; here it must stop the run rather than count as a save
        string? warning = null;
        void OnLog(LogType type, string message) { if (type != LogType.Log) warning ??= message; }
        Debug.MessageLogged += OnLog;
        try { RoundStatistics.Record(new RoundStatistics.Round(1, Score(n), n % 5, n % 2, 30 + n % 40, n % 7, n % 3)); }
        finally { Debug.MessageLogged -= OnLog; }
        if (warning != null) throw new IOException(warning);
    }

    public override IReadOnlyList<string> Leftovers(string dataFolder) => FilesIn(dataFolder, GameData.FilePrefix + RoundStatistics.GameId + ".json.tmp");
}
