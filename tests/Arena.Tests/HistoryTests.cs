/*
 * Checks what the store tells about closed matches: the history list, the summary and the rematch
 * made from a stored match. Each test but the last plays matches through StoreFixture, where Enter
 * pays the fee and Finish or Abandon closes the match. Reopening the fixture settles matches left
 * open as forfeits, which is how the forfeited rows come about. The rematch test follows a stored
 * match back through the catalogue to a free round with the same seed. The last test reads a
 * folder that holds no store.
 */
namespace Arena.Tests;

public sealed class HistoryTests
{
    [Fact]
    public void HistoryListsClosedMatchesNewestFirstWithEveryField()
    {
        using var f = new StoreFixture();
        var first = f.Enter("power-surge", 11);
        // The first score is the player's and the rest are the opponents', so 100 against 900,
        // 800, 700 and 600 comes last.
        f.Store.Finish(first.MatchId, StoreFixture.Result(first, 100, 900, 800, 700, 600));
        var left = f.Enter("cash-classic", 12);
        var open = f.Enter("practice", 13);
        // Two matches are still open here, and reopening closes both as finished and forfeited.
        // The head-to-head is entered only afterwards, so it escapes this.
        f.Reopen();
        var last = f.Enter("head-to-head", 14);
        f.Store.Finish(last.MatchId, StoreFixture.Result(last, 3000, 2000));

        var history = f.Store.History();

        Assert.Equal(new[] { last.MatchId, open.MatchId, left.MatchId, first.MatchId }, history.Select(m => m.Id));
        Assert.All(history, m => Assert.Equal(MatchState.Finished, m.State));
        Assert.Equal(new[] { false, true, true, false }, history.Select(m => m.Forfeited));
        // The comparison is strict, so two matches entered at the same instant would fail it.
        Assert.True(history.Zip(history.Skip(1)).All(p => p.First.EnteredAt > p.Second.EnteredAt));

        var won = history[0];
        Assert.Equal(("head-to-head", "Head to Head", 14UL, 2, 2), (won.TournamentId, won.TournamentName, won.Seed, won.CardCount, won.FieldSize));
        Assert.Equal(MatchParameters.Keys.Order(), won.Parameters.Keys.Order());
        Assert.Equal((3000, 3000, true, 12, 3000, true), (won.FinalScore, won.VerifiedScore, won.Verified, won.LiveReports, won.LastLiveScore, won.ReportedFinal));
        Assert.Equal((1, Amount.Points(450), Amount.Points(250)), (won.Rank, won.Prize, won.EntryFee));
        Assert.Equal(("log-3000", won.EnteredAt < won.ClosedAt), (won.InputLog, true));
        // The wallet before is taken before the fee is paid, so a won duel ends 200 points higher:
        // -250 + 450.
        Assert.Equal(won.WalletBefore.Units - 250 + 450, won.WalletAfter!.Value.Units);
        Assert.Equal(2, won.Standings.Count);

        var forfeit = history[2];
        // The wallet after equals the one recorded at entry, with the fee already gone, so the
        // forfeit refunds nothing.
        Assert.Equal((Amount.PlayMoneyCents(1000), (Amount?)left.WalletAfter), (forfeit.WalletBefore, forfeit.WalletAfter));
        // A forfeit has no score and takes the last rank, which equals the field size. One line is
        // left in its standings.
        Assert.Equal(((int?)null, (int?)forfeit.FieldSize, 1), (forfeit.FinalScore, forfeit.Rank, forfeit.Standings.Count));

        // The argument limits the list from the newest end, so the two older matches drop out.
        Assert.Equal(new[] { last.MatchId, open.MatchId }, f.Store.History(2).Select(m => m.Id));
        Assert.Empty(f.Store.OpenMatches());
        Assert.Empty(f.Audit());
    }

    [Fact]
    public void ARematchReplaysTheSameSeedAndRoundAsFreePractice()
    {
        using var f = new StoreFixture();
        var original = f.Enter("triple-threat", 777);
        f.Store.Finish(original.MatchId, StoreFixture.Result(original, 1, 2, 3, 4, 5, 6));
        var stored = f.Store.History().Single();

        var rematch = f.Store.Catalog.RematchOf(stored)!;

        Assert.Equal(777UL, rematch.Seed);
        Assert.Equal((TournamentKind.Practice, true, 0L), (rematch.Tournament.Kind, rematch.Tournament.IsFree, rematch.Tournament.PrizePool.Units));
        Assert.Equal(original.Tournament.Parameters, rematch.Tournament.Parameters);
        // The opponents follow from the tournament and the seed. The rematch has another id, yet
        // it must draw the same field, or the round wouldn't be the same.
        Assert.Equal(OpponentRoster.Field(original.Tournament, 777), OpponentRoster.Field(rematch.Tournament, 777));
        var match = rematch.CreateMatch();
        Assert.Equal((777UL, false, 0), (match.Seed, match.IsCash, match.EntryPoints));

        var replay = f.Store.Enter(rematch.Tournament, rematch.Seed).Entry!;
        var replayed = f.Store.Finish(replay.MatchId, StoreFixture.Result(replay, 99, 1, 2, 3, 4, 5)).Match!;
        // 99 beats all five opponents, but first place in a rematch pays 0.
        Assert.Equal((1, 0L), (replayed.Rank, replayed.Prize.Units));
        Assert.Equal("Triple Threat (rematch)", replayed.TournamentName);
        // The stored id alone must lead back to the practice tournament, because it isn't one of
        // the catalogue's listed ids.
        var resolved = f.Store.Catalog.Find(replayed.TournamentId)!;
        Assert.Equal((rematch.Tournament.Id, TournamentKind.Practice, "triple-threat"), (resolved.Id, resolved.Kind, resolved.RematchOf));
        // a rematch of the rematch is the same practice round
        Assert.Equal(rematch.Tournament.Id, f.Store.Catalog.RematchOf(replayed)!.Tournament.Id);
    }

    [Fact]
    public void ASummaryCountsWinsAndWinnings()
    {
        using var f = new StoreFixture();
        var a = f.Enter("head-to-head", 1);
        f.Store.Finish(a.MatchId, StoreFixture.Result(a, 500, 100));
        var b = f.Enter("head-to-head", 2);
        f.Store.Finish(b.MatchId, StoreFixture.Result(b, 50, 100));
        f.Store.Abandon(f.Enter("cash-classic").MatchId);

        var summary = f.Store.Summary();

        // Two matches are finished, and the one won 500 to 100 pays 450 points. The winnings are
        // gross: the two fees of 250 aren't taken off. The abandoned cash match isn't counted as
        // finished, and its refund isn't a win, so play money stays at 0.
        Assert.Equal(new ArenaSummary(2, 1, 1, 500, Amount.Points(450), Amount.PlayMoneyCents(0)), summary);
    }

    [Fact]
    public void ReadingHistoryOfAFolderWithoutAStoreCreatesNothing()
    {
        using var folder = new TempFolder();

        Assert.Empty(ArenaStore.ReadHistory(folder.Path));

        // Reading must not leave an empty database behind, so the folder is checked after the
        // call.
        Assert.Empty(Directory.GetFileSystemEntries(folder.Path));
    }
}
