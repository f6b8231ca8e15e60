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

    [Fact]
    public void WithoutAFinalReportTheLastLiveScoreIsClaimed()
    {
        using var tally = ScoreReportTally.Attach();
        ArenaPlatform.BeginMatch(new Match(1));
        ArenaPlatform.ReportCurrentScore(70);

        var result = tally.ToResult("", null, []);

        Assert.Equal((70, false, false), (result.ClaimedScore, result.ReportedFinal, result.Verified));
    }
}
