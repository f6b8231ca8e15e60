using Arena.Remote;

namespace Arena.Tests;

/// <summary>What the window makes of the tournament server's answers: the lobby's lines, the known field, a log's played time, names.</summary>
public sealed class RemoteLobbyTests
{
    private static readonly DateTimeOffset Now = new(2026, 12, 25, 12, 0, 0, TimeSpan.Zero);

    private static RemoteTournament Quick(params RemoteOpenBracket[] open) =>
        new("quick-fire", "Quick Fire", new RemoteFee(100, "points"), 5, [250, 125, 75], new Dictionary<string, string> { ["match_duration"] = "60" }, 1, 30, open);

    [Theory]
    [InlineData("""{"format":"tavrin-bingo-input","step":0.0166666}""" + "\n{\"f\":1}\n" + """{"end":true,"steps":5400,"claimed":100}""", 89.99964)]
    [InlineData("""{"format":"tavrin-bingo-input","step":0.02}""" + "\n" + """{"end":true,"steps":100}""" + "\n", 2)]
    [InlineData("""{"format":"tavrin-bingo-input","step":0.02}""" + "\n{\"f\":1}", 0)]          // cut off: no end line's steps
    [InlineData("""{"format":"tavrin-bingo-input","step":2}""" + "\n" + """{"end":true,"steps":100}""", 0)]  // a step of whole seconds is none
    [InlineData("not json\n{\"end\":true,\"steps\":100}", 0)]
    [InlineData("", 0)]
    public void ALogsPlayedTimeIsItsStepsTimesItsStep_AndNothingForALogThatDoesNotSay(string log, double seconds) =>
        Assert.Equal(seconds, LogPlayTime.Of(log).TotalSeconds, 3);

    [Fact]
    public void TheLiveLineShowsTheFullestOpenBracketWithItsTimeLeft_AndSaysWhenNoneIsOpen()
    {
        Assert.Equal("NO BRACKET OPEN - YOURS STARTS ONE", RemoteLobby.LiveLine(Quick(), Now));
        // a bracket past its deadline is no longer open to anyone
        Assert.Equal("NO BRACKET OPEN - YOURS STARTS ONE", RemoteLobby.LiveLine(Quick(new RemoteOpenBracket(1, 3, Now.AddSeconds(-1))), Now));
        Assert.Equal("3 OF 5 WAITING - 12 MIN LEFT  (+1 MORE)",
            RemoteLobby.LiveLine(Quick(new RemoteOpenBracket(1, 1, Now.AddMinutes(29)), new RemoteOpenBracket(2, 3, Now.AddMinutes(12.5))), Now));
        Assert.Equal("1 OF 5 WAITING - 40 S LEFT", RemoteLobby.LiveLine(Quick(new RemoteOpenBracket(1, 1, Now.AddSeconds(40))), Now));
    }

    [Theory]
    [InlineData(0, "points", 4, TournamentKind.Practice)]
    [InlineData(100, "points", 5, TournamentKind.Points)]
    [InlineData(250, "points", 2, TournamentKind.HeadToHead)]
    [InlineData(100, "play_money", 4, TournamentKind.Cash)]
    public void AServersTournamentShowsAsTheCardOfItsKind(long fee, string currency, int field, TournamentKind kind)
    {
        var t = RemoteLobby.AsTournament(Quick() with { Fee = new RemoteFee(fee, currency), FieldSize = field, Prizes = [] })!;
        Assert.Equal((kind, fee, field, "60"), (t.Kind, t.EntryFee.Units, t.FieldSize, t.Parameters["match_duration"]));
    }

    [Fact]
    public void AServersTournamentThatDoesNotReadIsLeftOutInsteadOfStoppingTheLobby()
    {
        Assert.Null(RemoteLobby.AsTournament(Quick() with { Fee = new RemoteFee(100, "gold") }));
        Assert.Null(RemoteLobby.AsTournament(Quick() with { Fee = new RemoteFee(-1, "points") }));
        Assert.Null(RemoteLobby.AsTournament(Quick() with { Prizes = [1, 2, 3, 4, 5, 6] }));
        Assert.Null(RemoteLobby.AsTournament(Quick() with { Prizes = [-5] }));
        Assert.Null(RemoteLobby.AsTournament(Quick() with { FieldSize = 0 }));
    }

    [Fact]
    public void TheKnownFieldIsTheOtherEntrantsCountedScores()
    {
        var bracket = new RemoteBracket(7, "open", "quick-fire", Now, 5, null,
        [
            new RemoteBracketEntry("Alice", "verified", 900, null, null, 1),
            new RemoteBracketEntry("Bobby", "held", 1200, null, null, 2),
            new RemoteBracketEntry("Carol", "queued", 3000, null, null, 3),
            new RemoteBracketEntry("Dave", "rejected", 5000, null, null, 4),
            new RemoteBracketEntry("Erin", "playing", null, null, null, null),
        ]);

        Assert.Equal([new OpponentScore("Bobby", 1200)], RemoteSession.KnownScores(bracket, "alice"));
        Assert.Empty(RemoteSession.KnownScores(null, "alice"));

        // the live standings rank the player among them at any moment of the round
        var lines = LiveStandings.At(new KnownScoresField(RemoteSession.KnownScores(bracket, "carol")), 1000, 30);
        Assert.Equal([("Bobby", 1), ("YOU", 2), ("Alice", 3)], lines.Select(l => (l.Entry.Name, l.Rank ?? 0)));
    }

    [Theory]
    [InlineData("Al", "A NAME HAS 3 TO 24 CHARACTERS")]
    [InlineData("Alice Bobby Carol Dave Erin", "A NAME HAS 3 TO 24 CHARACTERS")]
    [InlineData("Al\tce", "A NAME HAS PRINTABLE CHARACTERS ONLY")]
    [InlineData("Alice", null)]
    public void ANameIsCheckedBeforeTheServerIsAsked(string name, string? problem) => Assert.Equal(problem, RemoteSession.NameProblem(name));

    [Theory]
    [InlineData("open", "verified", 1, null, "VERIFIED - BRACKET OPEN")]
    [InlineData("open", null, null, null, "NO RESULT - BRACKET OPEN")]
    [InlineData("closed", "verified", 1, 250L, "WIN - 1ST   +250 points")]
    [InlineData("closed", "held", 2, 125L, "2ND   +125 points   HELD")]
    [InlineData("closed", "rejected", 4, null, "REJECTED - 4TH")]
    [InlineData("closed", null, 5, null, "NO RESULT - 5TH")]
    public void AServerEntrysHistoryLineSaysWhereItsResultStands(string bracket, string? result, int? rank, long? prize, string line) =>
        Assert.Equal(line, RemoteHistoryView.ResultLine(new RemoteEntry(1, "quick-fire", "Quick Fire", 7, bracket, Now, Now, 3, result, 900, rank, prize)));

    /// <summary>Answers a log call with the status given, and a log's text when it is 200.</summary>
    private sealed class LogServer(System.Net.HttpStatusCode status) : HttpMessageHandler
    {
        public string? Asked { get; private set; }

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Asked = request.RequestUri!.AbsolutePath + " " + (request.Headers.Authorization?.ToString() ?? "public");
            return Task.FromResult(new HttpResponseMessage(status) { Content = new StringContent(status == System.Net.HttpStatusCode.OK ? "{\"format\":1}\n" : "{\"error\":\"not_found\"}") });
        }
    }

    [Fact]
    public async Task AVerifiedResultsLogIsFetchedPublicly_AndOneNotShownYetIsNone()
    {
        var found = new LogServer(System.Net.HttpStatusCode.OK);
        using (var client = TournamentClient.Create(new Uri("http://127.0.0.1:5999/"), primary: () => found))
        {
            client.Token = "secret";
            Assert.Equal("{\"format\":1}\n", await client.ResultLogAsync(42));
        }
        Assert.Equal("/v1/results/42/log public", found.Asked);
        using var closed = TournamentClient.Create(new Uri("http://127.0.0.1:5999/"), primary: () => new LogServer(System.Net.HttpStatusCode.NotFound));
        Assert.Null(await closed.ResultLogAsync(42));
    }
}
