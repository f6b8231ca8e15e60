namespace Arena;

/// <summary>Plays a match as one of the platform's opponents and answers its final score (null when the run failed).</summary>
public interface IOpponentRunner
{
    Task<int?> PlayAsync(Match match, OpponentProfile opponent, CancellationToken cancel);

    /// <summary>The run with its score through the round; a runner that keeps no timeline answers the final score alone.</summary>
    async Task<OpponentOutcome?> PlayRunAsync(Match match, OpponentProfile opponent, CancellationToken cancel) =>
        await PlayAsync(match, opponent, cancel).ConfigureAwait(false) is { } score ? new OpponentOutcome(score, null) : null;
}
