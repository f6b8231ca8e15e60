namespace Arena;

/// <summary>Plays a round's input log again and answers the final score it reaches (null when it cannot be replayed).</summary>
public interface IResultVerifier
{
    Task<int?> ReplayAsync(string inputLog, CancellationToken cancel);
}
