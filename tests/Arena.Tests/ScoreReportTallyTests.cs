namespace Arena.Tests;

public sealed class ScoreReportTallyTests : IDisposable
{
    public ScoreReportTallyTests() => ArenaPlatform.EndMatch();

    public void Dispose() => ArenaPlatform.EndMatch();

    [Fact]
    public void CountsTheReportsOfTheMatchAndStopsWhenDisposed()
    {
        var tally = ScoreReportTally.Attach();
        ArenaPlatform.ReportCurrentScore(5);          // no match: the platform ignores it
        ArenaPlatform.BeginMatch(new Match(1));
        foreach (var score in new[] { 0, 0, 100, 250 }) ArenaPlatform.ReportCurrentScore(score);
        ArenaPlatform.ReportFinalScore(250);
        tally.Dispose();
        ArenaPlatform.BeginMatch(new Match(2));
        ArenaPlatform.ReportCurrentScore(999);

        var result = tally.ToResult("log", new ReplayVerdict(250, true), [new OpponentScore("Bo", 10)]);

        Assert.Equal((4, 250, 250, true), (tally.LiveReports, tally.LastLiveScore, tally.FinalScore, tally.ReportedFinal));
        Assert.Equal((250, 250, true, 4, true, "log"), (result.ClaimedScore, result.VerifiedScore, result.Verified, result.LiveReports, result.ReportedFinal, result.InputLog));
    }

    /// <summary>The verdict decides, not the scores: a log of another match may replay to its very claim.</summary>
    [Theory]
    [InlineData(250, false, "the log is of another match: seed 1, not 2", "the log is of another match: seed 1, not 2")]
    [InlineData(300, true, null, "the log's claim is not the score reported")]
    [InlineData(null, false, null, "the replay does not confirm the result")]
    public void AResultCountsOnlyWhenTheVerdictSaysSo_AndKeepsItsReason(int? replayed, bool verified, string? given, string reason)
    {
        using var tally = ScoreReportTally.Attach();
        ArenaPlatform.BeginMatch(new Match(2));
        ArenaPlatform.ReportFinalScore(250);

        var result = tally.ToResult("log", new ReplayVerdict(replayed, verified, given), []);

        Assert.Equal((250, replayed, false, reason), (result.ClaimedScore, result.VerifiedScore, result.Verified, result.VerifyReason));
    }

    [Fact]
    public void WithoutAFinalReportTheLastLiveScoreIsClaimed()
    {
        using var tally = ScoreReportTally.Attach();
        ArenaPlatform.BeginMatch(new Match(1));
        ArenaPlatform.ReportCurrentScore(70);

        var result = tally.ToResult("", null, []);

        Assert.Equal((70, false, false, ScoreReportTally.NoVerdict), (result.ClaimedScore, result.ReportedFinal, result.Verified, result.VerifyReason));
    }
}
