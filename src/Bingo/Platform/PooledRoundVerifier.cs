/*
 * Translates between the tournament server's types and the worker pool's: a submission becomes a
 * replay request, and the pool's answer is copied field by field into a verdict, with
 * VerifierFault passed on for the caller to judge.
 */
using ReplayWorkers;
using TournamentServer.Verification;

namespace Bingo.Platform;

/// <summary>The tournament server's verifier: its queued results replayed by warm `replay-worker` processes of this program.</summary>
public sealed class PooledRoundVerifier(ReplayWorkerPool pool) : IRoundVerifier, IAsyncDisposable
{
    private readonly ReplayWorkerPool pool = pool;

    public async Task<RoundVerdict> VerifyAsync(RoundSubmission submission, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(submission);
        var v = await pool.VerifyAsync(new ReplayRequest(submission.InputLog, submission.Seed, submission.Parameters, submission.Cards), cancel)
            .ConfigureAwait(false);
        var reaction = v.Reaction is { } r ? new TournamentServer.Verification.ReactionFigures(r.Daubs, r.MedianMs, r.FastestMs, r.Superhuman) : null;
        return new RoundVerdict(v.Verified, v.Claimed, v.Replayed, v.Steps, v.Reason, v.VerifierFault, v.PlayedSeconds, reaction);
    }

    /// <summary>
    /// Ends the pool passed to the constructor, so whoever else holds that pool loses it too.
    /// </summary>
    public ValueTask DisposeAsync() => pool.DisposeAsync();
}
