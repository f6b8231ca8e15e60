using Engine;

namespace Arena;

/// <summary>
/// Settles a match once its runs have ended: as played when its replay could run and an opponent could play
/// (or none was due), otherwise refunded, as the platform's own failure is no fault of the player's.
/// </summary>
internal static class Settlement
{
    /// <summary>The stored match, and whether this call closed it (false when it was closed before or could not be stored).</summary>
    public static (MatchRecord? Record, bool Closed) Settle(ArenaStore store, long matchId, MatchResult result, ReplayVerdict? verdict,
        int opponentsDue, int opponentsPlayed)
    {
        var failure = verdict == null ? "its result could not be replayed"
            : opponentsDue > 0 && opponentsPlayed == 0 ? "no opponent could play"
            : null;
        if (failure != null)
        {
            Debug.Log("ArenaSession - match " + matchId + " is refunded: " + failure);
            var refunded = store.Abandon(matchId);
            if (!refunded) Debug.Log("ArenaSession - match " + matchId + " could not be refunded");
            return (store.FindMatch(matchId), refunded);
        }
        var finished = store.Finish(matchId, ScoreReportTally.Judged(result, verdict));
        if (!finished.Succeeded) Debug.Log("ArenaSession - match " + matchId + " could not be stored: " + finished.Status);
        return (finished.Match ?? store.FindMatch(matchId), finished.Succeeded);
    }
}
