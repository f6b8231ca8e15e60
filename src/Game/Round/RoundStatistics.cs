using Engine;
using Tavrin.Game.Data;
using DataValueType = Tavrin.Game.Data.ValueType;

/// <summary>
/// The game's statistics as data: one game ("Bingo", the file "GameStats_Bingo.json") with a mode per card
/// count, and after every round the values of its mode. Each value keeps the round's figure (current), the one
/// before (last), the best and the worst round, and the sum of all rounds in its fifth slot; counters add up.
/// </summary>
public static class RoundStatistics
{
    public const string GameId = "Bingo";
    public static readonly string[] ModeIds = ["cards1", "cards2", "cards3"];
    public static readonly string[] ModeNames = ["1 CARD", "2 CARDS", "3 CARDS"];

    public const string Rounds = "rounds";
    public const string Score = "score";
    public const string BingoLines = "bingo_lines";
    public const string SuperBingos = "super_bingos";
    public const string Balls = "balls";
    public const string Missed = "missed_numbers";
    public const string ItemsUsed = "items_used";
    /// <summary>All modes' rounds together, kept by the game itself.</summary>
    public const string AllRounds = "rounds_all";
    /// <summary>All modes' scores summed: a grouped value, worked out and never written.</summary>
    public const string AllScores = "score_all";

    private static readonly (string id, ValueSort sort)[] ModeValues =
    [
        (Rounds, ValueSort.Additive), (Score, ValueSort.HighToLow), (BingoLines, ValueSort.HighToLow),
        (SuperBingos, ValueSort.HighToLow), (Balls, ValueSort.HighToLow), (Missed, ValueSort.LowToHigh),
        (ItemsUsed, ValueSort.HighToLow),
    ];

    /// <summary>Registers the authored assets; a new world reads the files afresh.</summary>
    public static void Register()
    {
        Resources.Register(GameStatistics.ResourcePath, MakeDefinitions);
        Resources.Register(GameKeys.ResourcePath, () => new GameKeys { data = [GameId] });
        Resources.Register(GameSystem.ResourcePath, MakeSystem);
        GameStatistics.Unload();
        GameKeys.Unload();
        GameSystem.Unload();
    }

    private static GameStatistics MakeDefinitions()
    {
        var statistics = new GameStatistics();
        foreach (var (id, sort) in ModeValues)
            statistics.data.Add(new StatisticsData { Id = id, Name = id, Sort = sort, ValueType = DataValueType.Integer });
        statistics.data.Add(new StatisticsData { Id = AllRounds, Name = AllRounds, Sort = ValueSort.Additive });
        statistics.data.Add(new StatisticsData { Id = AllScores, Name = AllScores, Sort = ValueSort.Additive, GroupId = Score });
        statistics.groups.Add(new StatisticsGroup { Id = AllScores, IdList = [Score] });
        return statistics;
    }

    private static GameSystem MakeSystem()
    {
        var game = new GameData { Id = GameId, Name = "Tavrin Bingo", GameType = "bingo", Enabled = true };
        for (var i = 0; i < ModeIds.Length; i++)
        {
            var mode = new GameMode { Id = ModeIds[i], Name = ModeNames[i], Enabled = true };
            foreach (var (id, _) in ModeValues) mode.Statistics.Add(new StatisticsValue(id));
            game.Modes.Add(mode);
        }
        game.Statistics.Add(new StatisticsValue(AllRounds));
        game.Statistics.Add(new StatisticsValue(AllScores));
        return new GameSystem { Games = [game] };
    }

    public static GameData? Game => GameSystem.GetGameWithId(GameId);

    public static GameMode? Mode(int cardCount) =>
        cardCount is >= 1 and <= 3 ? GameSystem.GetModeWithId(ModeIds[cardCount - 1]) : null;

    /// <summary>What a round gives its mode's statistics.</summary>
    public sealed record Round(int CardCount, int Score, int BingoLines, int SuperBingos, int Balls, int Missed, int ItemsUsed);

    /// <summary>Folds a finished round into its mode and saves the game's file; a file that cannot be written costs a log line, not the round.</summary>
    public static void Record(Round round)
    {
        ArgumentNullException.ThrowIfNull(round);
        var game = Game;
        var mode = Mode(round.CardCount);
        if (game == null || mode == null)
        {
            Debug.LogWarning("RoundStatistics.Record() - no statistics for a round of " + round.CardCount + " cards");
            return;
        }
        var first = (mode.Find(Rounds)?[StatValue.Current] ?? 0) <= 0;
        Apply(mode.Find(Rounds), 1, first);
        Apply(mode.Find(Score), round.Score, first);
        Apply(mode.Find(BingoLines), round.BingoLines, first);
        Apply(mode.Find(SuperBingos), round.SuperBingos, first);
        Apply(mode.Find(Balls), round.Balls, first);
        Apply(mode.Find(Missed), round.Missed, first);
        Apply(mode.Find(ItemsUsed), round.ItemsUsed, first);
        Apply(game.Find(AllRounds), 1, (game.Find(AllRounds)?[StatValue.Current] ?? 0) <= 0);
        Collect(game.Find(AllScores));
        try { game.SaveStatistics(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Debug.LogWarning("RoundStatistics.Record() - cannot save " + game.SavePath + ": " + e.Message);
        }
    }

    /// <summary>The values of the round's own figure, by the definition's order.</summary>
    public static void Apply(StatisticsValue? value, double figure, bool firstRound)
    {
        if (value == null) return;
        value.EnsureSlots();
        var sort = GameStatistics.GetStatisticsData(value.Id)?.Sort ?? ValueSort.AlwaysReplace;
        var v = value.Values;
        v[(int)StatValue.Last] = v[(int)StatValue.Current];
        v[4] += figure;
        switch (sort)
        {
            case ValueSort.Additive:
                v[(int)StatValue.Current] += figure;
                v[(int)StatValue.Best] = firstRound ? figure : Math.Max(v[(int)StatValue.Best], figure);
                v[(int)StatValue.Worst] = firstRound ? figure : Math.Min(v[(int)StatValue.Worst], figure);
                break;
            case ValueSort.HighToLow:
            case ValueSort.LowToHigh:
                v[(int)StatValue.Current] = figure;
                var higherIsBetter = sort == ValueSort.HighToLow;
                var better = higherIsBetter ? Math.Max(v[(int)StatValue.Best], figure) : Math.Min(v[(int)StatValue.Best], figure);
                var worse = higherIsBetter ? Math.Min(v[(int)StatValue.Worst], figure) : Math.Max(v[(int)StatValue.Worst], figure);
                v[(int)StatValue.Best] = firstRound ? figure : better;
                v[(int)StatValue.Worst] = firstRound ? figure : worse;
                break;
            default:
                v[(int)StatValue.Current] = v[(int)StatValue.Best] = v[(int)StatValue.Worst] = figure;
                break;
        }
    }

    /// <summary>A grouped value: each slot the sum of the values it collects.</summary>
    public static void Collect(StatisticsValue? value)
    {
        if (value == null) return;
        value.EnsureSlots();
        for (var i = 0; i < StatisticsValue.Slots; i++)
            value.Values[i] = value.Childs.Sum(c => i < c.Values.Length ? c.Values[i] : 0);
    }
}
