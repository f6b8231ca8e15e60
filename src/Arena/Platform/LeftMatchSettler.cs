using Engine;

namespace Arena;

/// <summary>
/// Settles the matches a program that ended left after their round: the stored log is replayed under the
/// match that was issued and the opponents play it again (they are deterministic from the seed and their
/// profile), then the match is settled as any other. Until then it stays open in this session, so a program
/// that ends meanwhile leaves it to the next start.
/// </summary>
internal static class LeftMatchSettler
{
    public static void Begin(ArenaStore store, IResultVerifier? verifier, IOpponentRunner? runner, Action<MatchRecord?, bool> settled)
    {
        foreach (var left in store.RecoveredOnOpen.Where(r => r.Kind == RecoveryKind.AwaitingReplay))
        {
            if (store.FindMatch(left.MatchId) is not { State: MatchState.Entered, InputLog: { } log, ClaimedScore: { } claimed } record) continue;
            var issued = Issued(store.Catalog, record);
            if (issued == null)
            {
                Debug.Log("ArenaSession - the tournament of left match " + record.Id + " is no longer offered; it is refunded");
                var refunded = store.Abandon(record.Id);
                settled(store.FindMatch(record.Id), refunded);
                continue;
            }
            var match = TournamentCatalog.CreateMatch(issued, record.Seed);
            var field = OpponentRoster.Field(issued, record.Seed);
            var verdict = verifier?.VerifyAsync(log, match, CancellationToken.None) ?? Task.FromResult<ReplayVerdict?>(null);
            var runs = field.Select(p => runner?.PlayAsync(match, p, CancellationToken.None) ?? Task.FromResult<int?>(null)).ToList();
            var result = new MatchResult
            {
                ClaimedScore = claimed,
                InputLog = log,
                LiveReports = record.LiveReports,
                LastLiveScore = record.LastLiveScore,
                ReportedFinal = record.ReportedFinal,
            };
            Debug.Log("ArenaSession - replaying left match " + record.Id + " to settle it");
            var generation = MainThread.Generation;
            var frame = Time.frameCount;
            MainThread.Attach();
            Task.WhenAll(runs.Cast<Task>().Append(verdict)).ContinueWith(_ =>
            {
                var scores = field.Zip(runs, (p, run) => run.Status == TaskStatus.RanToCompletion && run.Result is { } s ? new OpponentScore(p.Name, s) : null)
                    .OfType<OpponentScore>().ToList();
                var answer = verdict.Status == TaskStatus.RanToCompletion ? verdict.Result : null;
                MainThread.Post(generation, frame, () =>
                {
                    // a store closed meanwhile leaves the match open for the next start
                    if (!ReferenceEquals(ArenaSession.OpenStore, store)) return;
                    var (settledRecord, closed) = Settlement.Settle(store, record.Id, result with { Opponents = scores }, answer, field.Count, scores.Count);
                    settled(settledRecord, closed);
                });
            }, TaskScheduler.Default);
        }
    }

    /// <summary>The tournament as the match was entered: its stored parameters and prizes, its opponents' grades from the catalog.</summary>
    private static Tournament? Issued(TournamentCatalog catalog, MatchRecord record)
    {
        var listed = catalog.Find(record.TournamentId);
        if (listed == null) return null;
        return new Tournament(listed.Id, record.TournamentName, listed.Kind, record.EntryFee, record.Prizes, record.FieldSize, record.Parameters)
        {
            Summary = listed.Summary,
            WeakestOpponent = listed.WeakestOpponent,
            StrongestOpponent = listed.StrongestOpponent,
            RematchOf = listed.RematchOf,
        };
    }
}
