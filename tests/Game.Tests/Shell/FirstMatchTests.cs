/*
 * Checks how the first match asked for at start-up is described and then played. FirstMatch merges
 * the cards option into the parameter table, ArenaSession queues the result, and the first
 * ArenaPlatform.Launch begins it. All of these keep static state, so Dispose and the finally block
 * put it back for the tests that follow.
 */
using Arena;
using Engine;

namespace Game.Tests.Shell;

public sealed class FirstMatchTests : IDisposable
{
    private readonly HeadlessHost host = new();
    /// <summary>
    /// Read while the test object is built, before a test body can replace the seed source, so that
    /// Dispose can restore it.
    /// </summary>
    private readonly Func<ulong> savedSeed = PracticeMatch.NextSeed;
    private readonly List<Match> begun = new();

    public void Dispose()
    {
        PracticeMatch.NextSeed = savedSeed;
        PracticeMatch.Parameters = null;
        FirstMatch.Clear();
        GameSettings.card_count = 1;
        ArenaPlatform.EndMatch();
        host.Dispose();
    }

    private sealed class Recorder(List<Match> into) : IArenaMatchHandler
    {
        public void OnMatchWillBegin(Match matchInfo) => into.Add(matchInfo);
        public void OnArenaWillExit() { }
    }

    /// <summary>
    /// The option is clamped, 7 to 3 and 0 to 1, and written back into the table as text. With
    /// neither source the count stays null and the table gets no card_count key.
    /// </summary>
    [Theory]
    [InlineData(2, "3", 2)] // --cards wins over a card_count parameter
    [InlineData(null, "3", 3)]
    [InlineData(null, null, null)]
    [InlineData(7, null, 3)]
    [InlineData(0, null, 1)]
    public void TheCardsAsked_ComeFromTheCardsOption_ElseTheParameter_WithinOneToThree(int? cards, string? parameter, int? expected)
    {
        var table = new Dictionary<string, string> { ["ball_count"] = "60" };
        if (parameter != null) table["card_count"] = parameter;

        FirstMatch.Set(11, cards, table);

        Assert.Equal(expected, FirstMatch.Cards);
        Assert.Equal("60", FirstMatch.Parameters["ball_count"]);
        if (expected is { } n) Assert.Equal(n.ToString(System.Globalization.CultureInfo.InvariantCulture), FirstMatch.Parameters["card_count"]);
        else Assert.False(FirstMatch.Parameters.ContainsKey("card_count"));
        Assert.True(FirstMatch.IsSet);
    }

    [Fact]
    public void AQueuedFirstMatchIsPlayedAsPracticeAtTheFirstLaunch_AndTheNextLaunchOpensTheLobby()
    {
        var folder = Path.Combine(Path.GetTempPath(), "bingo-first-" + Guid.NewGuid().ToString("N"));
        ArenaSession.Reset();
        ArenaSession.DataFolder = () => folder;
        ArenaScreens.Register();
        try
        {
            FirstMatch.Set(42, 2, new Dictionary<string, string> { ["match_duration"] = "60" });
            ArenaSession.QueueFirstMatch(FirstMatch.Seed, FirstMatch.Parameters);
            var handler = new Recorder(begun);

            // The first launch uses up the queued match. It has to be ended before the second
            // launch, which then finds nothing queued and goes to the lobby, so the recorder sees
            // one match in all.
            ArenaPlatform.Launch(handler);
            ArenaPlatform.EndMatch();
            ArenaPlatform.Launch(handler);
            host.Step();

            var first = Assert.Single(begun);
            Assert.Equal(42UL, first.Seed);
            // The duration comes from the table, the card count from the option given to Set.
            Assert.Equal(("60", "2"), (first.Parameters["match_duration"], first.Parameters["card_count"]));
            Assert.Equal(TournamentCatalog.PracticeId, ArenaSession.Current!.Tournament.Id);
            Assert.Equal(ArenaSession.LobbyScene, SceneManager.GetActiveScene().name);
        }
        finally
        {
            // DataFolder is pointed elsewhere before the delete, so nothing later writes to the
            // removed folder. A folder that was not created raises DirectoryNotFoundException,
            // which is an IOException and is swallowed too.
            ArenaSession.Reset();
            ArenaSession.DataFolder = () => Application.persistentDataPath;
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
