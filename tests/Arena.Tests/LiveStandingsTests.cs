/*
 * Checks the ranking shown during a round, where each opponent stands with the score it had at the
 * player's current second. FixedField supplies the opponents, and LiveStandings.At merges them
 * with the player's own score, sorts them and gives out ranks. The later tests cover a missing
 * field and the timelines that ScoreTimeline.From refuses by returning null.
 */
using Arena;

namespace Arena.Tests;

public sealed class LiveStandingsTests
{
    /// <summary>A field as a test states it: each opponent a timeline, a final score alone, still playing, or out.</summary>
    private sealed class FixedField((string Name, ScoreTimeline? Timeline, int? Final, bool Out)[] opponents) : IRoundField
    {
        public int Count => opponents.Length;
        public string NameOf(int opponent) => opponents[opponent].Name;
        public bool IsOut(int opponent) => opponents[opponent].Out;
        /// <summary>
        /// A timeline goes before a final score, and with neither the score is null. A final score
        /// alone counts from the first second, which is why Ed leads with 1000 at 0.0.
        /// </summary>
        public int? ScoreAt(int opponent, double roundSeconds) => opponents[opponent].Timeline?.ScoreAt(roundSeconds) ?? opponents[opponent].Final;
    }

    /// <summary>
    /// A score holds until the next point, so Ana still has 300 at 61.0 and gets 900 at 61.25. Of
    /// two points at the same second the later one counts: 300 at 20, not 350.
    /// </summary>
    private static readonly ScoreTimeline Ana = ScoreTimeline.From([(3.5, 100), (20, 350), (20, 300), (61.25, 900), (118, 1500)])!;
    private static readonly ScoreTimeline Bo = ScoreTimeline.From([(10, 200), (40, 1200), (90, 1100)])!;

    private static readonly FixedField Field = new(
    [
        ("Ana", Ana, null, false),
        ("Bo", Bo, null, false),
        ("Cy", null, null, false), // still playing
        ("Di", null, null, true), // its run failed
        ("Ed", null, 1000, false), // a final score alone (a bracket's result)
    ]);

    /// <summary>
    /// Equal scores share a rank and the next rank is skipped: at 61.0 YOU and Bo both have 1200
    /// and rank 1, and Ed comes third. The player is listed first in a tie with a timeline
    /// opponent. Di is out and missing from the order. Cy has no score, so it stands last with an
    /// empty rank, which gives the trailing comma.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0, 0, 0, "Ed,YOU,Ana,Bo,Cy", "1,2,2,2,")]
    [InlineData(3.5, 0, 100, 0, "Ed,Ana,YOU,Bo,Cy", "1,2,3,3,")]
    [InlineData(20.0, 250, 300, 200, "Ed,Ana,YOU,Bo,Cy", "1,2,3,4,")]
    [InlineData(61.0, 1200, 300, 1200, "YOU,Bo,Ed,Ana,Cy", "1,1,3,4,")]
    [InlineData(95.0, 1000, 900, 1100, "Bo,YOU,Ed,Ana,Cy", "1,2,2,4,")]
    [InlineData(200.0, 1600, 1500, 1100, "YOU,Ana,Bo,Ed,Cy", "1,2,3,4,")]
    public void EachOpponentStandsWithItsScoreAtThePlayersMoment(double seconds, int you, int ana, int bo, string order, string ranks)
    {
        Assert.Equal(ana, Ana.ScoreAt(seconds));
        Assert.Equal(bo, Bo.ScoreAt(seconds));

        var lines = LiveStandings.At(Field, you, seconds);

        Assert.Equal(order.Split(','), lines.Select(l => l.Entry.Name));
        Assert.Equal(ranks, string.Join(",", lines.Select(l => l.Rank)));
        Assert.Equal(ana, lines.Single(l => l.Entry.Name == "Ana").Entry.Score);
        // Still playing must read as null and not as 0, or Cy would be ranked among the scores.
        Assert.Null(lines.Single(l => l.Entry.Name == "Cy").Entry.Score);
    }

    [Fact]
    public void WithoutAFieldThePlayerStandsAlone() =>
        Assert.Equal([(LiveStandings.You, (int?)1)], LiveStandings.At(null, 500, 30).Select(l => (l.Entry.Name, l.Rank)));

    /// <summary>
    /// One bad time spoils the whole timeline: the valid first point isn't kept on its own.
    /// </summary>
    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(-1.0)]
    public void ATimelineWithATimeThatIsNoMomentOfARoundIsRefused(double seconds) =>
        Assert.Null(ScoreTimeline.From([(1, 10), (seconds, 20)]));

    /// <summary>
    /// The times rise evenly from 0 and are finite, so the list breaks the limit by its length, one
    /// point over MaxPoints.
    /// </summary>
    [Fact]
    public void ATimelineLongerThanAnyRoundIsRefused() =>
        Assert.Null(ScoreTimeline.From(Enumerable.Range(0, ScoreTimeline.MaxPoints + 1).Select(i => ((double)i, i)).ToList()));
}
