using TournamentServer.Play;
using TournamentServer.Store;

namespace TournamentServer.Tests;

/// <summary>For tests that drive a store alone: enters as the matchmaker grain does, readying a bracket with the given seed when none is.</summary>
internal static class StoreEntering
{
    public static async Task<EnterOutcome> EnterAsync(this ITournamentStore store, long playerId, string tournamentId, string idempotencyKey,
        DateTimeOffset now, BracketPlacement placement, Func<ulong> drawSeed, CancellationToken cancel)
    {
        while (true)
        {
            var outcome = await store.EnterAsync(playerId, tournamentId, idempotencyKey, now, placement, cancel);
            if (outcome.Status != EnterStatus.NoBracketReady) return outcome;
            await store.OpenBracketAsync(tournamentId, drawSeed(), now, cancel);
        }
    }
}
