namespace Arena;

/// <summary>
/// The opponents the live standings of a round compare the player with: the local platform's opponent runs, or a
/// server's bracket. Asked every frame, so it answers without making anything.
/// </summary>
public interface IRoundField
{
    int Count { get; }

    string NameOf(int opponent);

    /// <summary>The opponent's run failed or left: it is not shown at all.</summary>
    bool IsOut(int opponent);

    /// <summary>The opponent's score at that many seconds of round clock; null while it is not known (its run has not come back).</summary>
    int? ScoreAt(int opponent, double roundSeconds);
}
