/// <summary>The ids of the score registry's sub-scores.</summary>
public static class ScoreIds
{
    public const string Score = "score";
    public const string Speed = "speed";
    public const string Bingo = "bingo";
    public const string Penalty = "penalty";
    public const string Missed = "missed";
    public const string Complete = "complete";
}
