/*
 * Launches the platform with a recording match handler and lets a RoundBot drive the lobby. The
 * Recorder collects each match that is about to begin, and the test compares that list with
 * ArenaSession.Current.
 */
using Arena;
using Engine;

namespace Game.Tests.Simulation;

public sealed class LobbyBotTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly string folder = Path.Combine(Path.GetTempPath(), "bingo-lobbybot-" + Guid.NewGuid().ToString("N"));
    private readonly List<Match> begun = new();

    public LobbyBotTests()
    {
        ArenaSession.Reset();
        ArenaSession.DataFolder = () => folder;
        ArenaScreens.Register();
    }

    public void Dispose()
    {
        // ArenaSession is static, so its state and data folder are put back here, or the next test
        // would inherit this temporary path.
        ArenaPlatform.EndMatch();
        ArenaSession.Reset();
        ArenaSession.DataFolder = () => Application.persistentDataPath;
        host.Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    private sealed class Recorder(List<Match> into) : IArenaMatchHandler
    {
        public void OnMatchWillBegin(Match matchInfo) => into.Add(matchInfo);
        public void OnArenaWillExit() { }
    }

    [Fact]
    public void ABotInTheLobby_EntersTheFirstFreeTournament_Once()
    {
        ArenaPlatform.Launch(new Recorder(begun));
        host.Step();
        Assert.Equal(ArenaSession.LobbyScene, SceneManager.GetActiveScene().name);
        var bot = new RoundBot(host, RoundBot.Kind.Perfect, 1);

        // The loop runs on after the entry on purpose: a second entry within the 60 frames would
        // put two matches in begun and fail Assert.Single.
        for (var i = 0; i < 60; i++)
        {
            bot.BeforeFrame();
            host.Step();
        }

        var entered = Assert.Single(begun);
        var firstFree = ArenaSession.Store.Catalog.All.First(t => t.IsFree);
        Assert.Equal(firstFree.Id, ArenaSession.Current!.Tournament.Id);
        Assert.Equal(entered.Seed, ArenaSession.Current.Match.Seed);
    }
}
