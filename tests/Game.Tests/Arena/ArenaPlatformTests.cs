/*
 * Checks the static match session: random draws, score reports and their end. During a match,
 * draws must follow the seed's sequence, with ReferenceRandom as the independent answer, and be
 * counted in SharedDraws; outside one they are uncounted and scores are refused. Because the
 * session is static, the constructor and Dispose both end any match, so none leaks from one test
 * into the next.
 */
using Arena;

namespace Game.Tests.Arena;

public sealed class ArenaPlatformTests : IDisposable
{
    public ArenaPlatformTests() => ArenaPlatform.EndMatch();

    public void Dispose() => ArenaPlatform.EndMatch();

    [Fact]
    public void WithoutAMatchDrawsAreUnsharedAndNotCounted()
    {
        // The upper bound is exclusive, so 9998 is the largest result.
        for (var i = 0; i < 100; i++) Assert.InRange(ArenaPlatform.RandomRange(0, 9999), 0, 9998);

        Assert.False(ArenaPlatform.IsMatchInProgress);
        Assert.Null(ArenaPlatform.CurrentMatch);
        Assert.Equal(0, ArenaPlatform.SharedDraws);
    }

    [Fact]
    public void AMatchDrawsItsSeedsSequenceFromTheStart()
    {
        var reference = new ReferenceRandom(99);

        ArenaPlatform.BeginMatch(new Match(99));
        // ToArray makes the 50 draws here; left lazy, they would run inside the assertion, after
        // the two draws below, and take the wrong values.
        var keys = Enumerable.Range(0, 50).Select(_ => ArenaPlatform.RandomRange(0, 9999)).ToArray();
        var value = ArenaPlatform.RandomValue();
        var ranged = ArenaPlatform.RandomRange(1f, 2f);

        // The reference must be read in the order of the draws: 50 keys, then the plain value,
        // then the ranged one.
        Assert.Equal(Enumerable.Range(0, 50).Select(_ => reference.NextKey()), keys);
        Assert.Equal(reference.NextValue(), value);
        Assert.Equal(1f + reference.NextValue(), ranged);
        // 50 keys, one value and one ranged draw, each counted once.
        Assert.Equal(52, ArenaPlatform.SharedDraws);
    }

    [Fact]
    public void BeginningAgainRestartsTheSequence()
    {
        ArenaPlatform.BeginMatch(new Match(5));
        var first = ArenaPlatform.RandomValue();
        ArenaPlatform.RandomValue();

        // The same seed after two draws must start over, and the count with it, so one draw later
        // it stands at 1.
        ArenaPlatform.BeginMatch(new Match(5));

        Assert.Equal(first, ArenaPlatform.RandomValue());
        Assert.Equal(1, ArenaPlatform.SharedDraws);
    }

    [Fact]
    public void EndingTheMatchStopsSharing()
    {
        ArenaPlatform.BeginMatch(new Match(5));
        ArenaPlatform.RandomValue();

        ArenaPlatform.EndMatch();

        Assert.False(ArenaPlatform.IsMatchInProgress);
        Assert.Equal(0, ArenaPlatform.SharedDraws);
    }

    [Fact]
    public void ScoresAreReportedOnlyDuringAMatchAndTheFinalOneEndsIt()
    {
        var live = new List<int>();
        var final = new List<int>();
        ArenaPlatform.CurrentScoreReported += live.Add;
        ArenaPlatform.FinalScoreReported += final.Add;
        try
        {
            // No match is running yet, so 10 is refused and never reaches the live list.
            Assert.False(ArenaPlatform.ReportCurrentScore(10));
            ArenaPlatform.BeginMatch(new Match(1));
            Assert.True(ArenaPlatform.ReportCurrentScore(20));
            Assert.True(ArenaPlatform.ReportFinalScore(30));
            // The final score of 30 has already ended the match, so 40 is refused and
            // LastFinalScore stays 30.
            Assert.False(ArenaPlatform.ReportFinalScore(40));
        }
        finally
        {
            // The events are static and would keep these lists alive. Each live.Add makes a new
            // delegate, but removal works because delegates compare by target and method.
            ArenaPlatform.CurrentScoreReported -= live.Add;
            ArenaPlatform.FinalScoreReported -= final.Add;
        }

        Assert.Equal(new[] { 20 }, live);
        Assert.Equal(new[] { 30 }, final);
        Assert.False(ArenaPlatform.IsMatchInProgress);
        Assert.Equal(30, ArenaPlatform.LastFinalScore);
    }

    [Fact]
    public void AMatchWithoutParameterTableReadsAsEmpty()
    {
        var match = new Match(3, null);

        Assert.Empty(match.Parameters);
        // A with expression copies the record without running its main constructor, so a null set
        // this way has to be handled as well.
        Assert.Empty((match with { Parameters = null! }).Parameters);
    }
}
