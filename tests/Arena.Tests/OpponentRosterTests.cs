/*
 * Checks the opponents that OpponentRoster draws for a match and the bot profiles behind their
 * grades. Field must give the same opponents for the same seed and tournament, keep within the
 * tournament's grade limits and vary when either input changes. Profile must make each higher
 * grade quicker and more accurate. The last test makes sure that drawing a field leaves the
 * match's shared random sequence alone.
 */
namespace Arena.Tests;

public sealed class OpponentRosterTests
{
    private static readonly TournamentCatalog Catalog = TournamentCatalog.Standard;

    [Fact]
    public void TheFieldFollowsFromTheSeedAndTheTournamentAlone()
    {
        foreach (var t in Catalog.All)
        {
            var field = OpponentRoster.Field(t, 31337);

            Assert.Equal(t.OpponentCount, field.Count);
            // A second call with the same arguments must give equal opponents in the same order.
            Assert.Equal(field, OpponentRoster.Field(t, 31337));
            Assert.Equal(field.Count, field.Select(o => o.Name).Distinct().Count());
            Assert.DoesNotContain(field, o => o.Name == ArenaStore.PlayerName);
            Assert.All(field, o => Assert.InRange(o.Grade, t.WeakestOpponent, t.StrongestOpponent));
        }
    }

    [Fact]
    public void SeedsAndTournamentsGiveDifferentFields()
    {
        var quick = Catalog.Find("quick-fire")!;
        var power = Catalog.Find("power-surge")!;
        var names = Enumerable.Range(0, 20).Select(s => string.Join(",", OpponentRoster.Field(quick, (ulong)s).Select(o => o.Name))).ToList();

        // Up to two of the twenty seeds may repeat another's line-up, since different seeds can
        // draw the same names by chance.
        Assert.True(names.Distinct().Count() >= 18);
        Assert.NotEqual(OpponentRoster.Field(quick, 5).Select(o => o.Name), OpponentRoster.Field(power, 5).Select(o => o.Name));
        Assert.NotEqual(OpponentRoster.Field(quick, 5)[0].BotSeed, OpponentRoster.Field(quick, 6)[0].BotSeed);
    }

    [Fact]
    public void EveryGradeAppearsOverManyMatchesOfAWideTournament()
    {
        // Nine opponents over 30 seeds give 270 draws across the whole grade range, enough for
        // each grade to turn up.
        var wide = new Tournament("wide", "Wide", TournamentKind.Points, Amount.Points(10), [], 9, MatchParameters.With())
        {
            WeakestOpponent = SkillGrade.Rookie,
            StrongestOpponent = SkillGrade.Expert,
        };

        var grades = Enumerable.Range(0, 30).SelectMany(s => OpponentRoster.Field(wide, (ulong)s)).Select(o => o.Grade).ToHashSet();

        Assert.Equal(Enum.GetValues<SkillGrade>().ToHashSet(), grades);
    }

    [Fact]
    public void StrongerGradesReactSoonerMissLessAndUseItemsAndClaimSooner()
    {
        var profiles = Enum.GetValues<SkillGrade>().Select(g => OpponentRoster.Profile("x", g)).ToList();

        // Pairs each grade with the next one, which relies on the enum running from weakest to
        // strongest.
        foreach (var (weaker, stronger) in profiles.Zip(profiles.Skip(1)))
        {
            Assert.True(stronger.ReactionMinSeconds < weaker.ReactionMinSeconds && stronger.ReactionMaxSeconds < weaker.ReactionMaxSeconds);
            Assert.True(stronger.MissRate < weaker.MissRate);
            Assert.True(stronger.ItemDelaySeconds < weaker.ItemDelaySeconds && stronger.ClaimDelaySeconds < weaker.ClaimDelaySeconds);
        }
        Assert.All(profiles, p => Assert.True(p.ReactionMinSeconds < p.ReactionMaxSeconds));
    }

    [Fact]
    public void NamingTheFieldTakesNothingFromTheMatchsSharedDraws()
    {
        // A separate generator with the match's seed. If Field had used a shared draw, the
        // platform's next value would no longer equal this one's first.
        var reference = new SharedRandom(4242);
        ArenaPlatform.BeginMatch(new Match(4242));
        try
        {
            OpponentRoster.Field(Catalog.Find("triple-threat")!, 4242);

            Assert.Equal(0, ArenaPlatform.SharedDraws);
            Assert.Equal(reference.Value(), ArenaPlatform.RandomValue());
        }
        finally
        {
            // The match is held in static state, so it has to be ended even when an assertion
            // fails, or later tests would find it still running.
            ArenaPlatform.EndMatch();
        }
    }
}
