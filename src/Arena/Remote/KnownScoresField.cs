namespace Arena.Remote;

/// <summary>A server round's field for the live standings: the bracket's counted final scores when the round began.</summary>
public sealed class KnownScoresField(IReadOnlyList<OpponentScore> scores) : IRoundField
{
    public int Count => scores.Count;

    public string NameOf(int opponent) => scores[opponent].Name;

    public bool IsOut(int opponent) => false;

    public int? ScoreAt(int opponent, double roundSeconds) => scores[opponent].Score;
}
