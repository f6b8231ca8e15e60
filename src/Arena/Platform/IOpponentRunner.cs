namespace Arena;

/// <summary>Plays a match as one of the platform's opponents and answers its final score (null when the run failed).</summary>
public interface IOpponentRunner
{
    Task<int?> PlayAsync(Match match, OpponentProfile opponent, CancellationToken cancel);
}
