using Arena;
using Tavrin.Game.Utility;

/// <summary>
/// The best-today and best-ever records of a platform match wait for its settlement: only a verified result
/// becomes a record, so a claim the replay does not confirm never shows as a best. A round played outside
/// the platform records at its end, as before.
/// </summary>
public static class VerifiedRecords
{
    private static bool installed;

    public static void Install()
    {
        if (installed) return;
        installed = true;
        ArenaSession.Settled += OnSettled;
    }

    /// <summary>At the end of a round: records now unless the platform will settle it.</summary>
    public static void RoundEnded()
    {
        if (!ArenaPlatform.IsMatchInProgress) GameScoreUtility.UpdateBestScores();
    }

    private static void OnSettled(MatchRecord match)
    {
        if (match is not { State: MatchState.Finished, Verified: true, ClaimedScore: { } score }) return;
        // the round's mode is its card count, as the round sets it; a watch holds the player's records away until it ends
        RoundWatch.AfterWatch(() => GameScoreUtility.UpdateBestScores(Math.Clamp(match.CardCount, 1, 3) - 1, score));
    }
}
