using System.Diagnostics;
using Arena;
using Arena.Remote;
using Engine;

namespace Bingo.Tests;

/// <summary>
/// The window's platform on a real tournament server (the `tournament-server` verb on loopback, its clock ten
/// times faster), driven headlessly: the name dialog, the server's lobby, an entry, the round, the upload through
/// the outbox and the bracket on the results screen; and the fall-back when no server answers.
/// </summary>
public sealed class ServerLobbyTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);
    private readonly TempDir folder = new();
    private readonly HeadlessHost host;

    public ServerLobbyTests()
    {
        Engine.Debug.ConsoleEnabled = false;
        host = new HeadlessHost(1f / 60f, dataRoot: folder.Path);
        ArenaSession.Reset();
        ArenaSession.DataFolder = () => folder.Path;
        GameBoot.Setup(withMusic: false);
    }

    public void Dispose()
    {
        ArenaPlatform.EndMatch();
        RemoteSession.Reset();
        RemoteSession.Transport = null;
        RemoteSession.PatientCalls = new ResilienceSettings();
        ArenaSession.Reset();
        ArenaSession.DataFolder = () => Application.persistentDataPath;
        host.Dispose();
        Engine.Debug.ConsoleEnabled = true;
        folder.Dispose();
    }

    /// <summary>Steps frames while the server's answers come in on other threads, until the condition holds or the time is up.</summary>
    private bool Until(Func<bool> condition, TimeSpan? limit = null)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < (limit ?? Patience))
        {
            if (condition()) return true;
            host.Step();
            Thread.Sleep(2);
        }
        return condition();
    }

    /// <summary>
    /// Passes every call to the server, but loses the answers to the first entries it carries, as a dropped
    /// connection would, and the first uploads before they reach it, as a server gone away would.
    /// </summary>
    private sealed class LosingEntryAnswers(int lose, int drop) : DelegatingHandler(new SocketsHttpHandler())
    {
        public int Lost { get; private set; }

        public int Dropped { get; private set; }

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            if (request.RequestUri!.AbsolutePath.EndsWith("/result", StringComparison.Ordinal) && Dropped < drop)
            {
                Dropped++;
                throw new HttpRequestException("no connection");
            }
            var answer = await base.SendAsync(request, cancellationToken);
            if (request.Method != HttpMethod.Post || !request.RequestUri!.AbsolutePath.EndsWith("/entries", StringComparison.Ordinal) || Lost >= lose) return answer;
            Lost++;
            answer.Dispose();
            throw new HttpRequestException("the answer was lost");
        }
    }

    private static T? Find<T>() where T : Component => EngineObject.FindObjectOfType<T>();

    private static GameObject? Named(string name) => World.AllBehaviours().Select(b => b.gameObject).FirstOrDefault(g => g.name == name && g.activeInHierarchy);

    private void TypeName(RemoteLobby lobby, string name)
    {
        while (lobby.TypedName.Length > 0)
        {
            host.KeyDown(KeyCode.Backspace);
            host.Step();
        }
        host.Type(name);
        host.Step();
        host.Tap(Named("NameOk")!);
    }

    [Fact]
    public async Task OnTheServerTheNameIsAskedOnceTheLobbyListsItsTournamentsAnEntryPaysOnceAndTheBracketFillsTheResults()
    {
        using var serverData = new TempDir();
        using var server = RemoteTourTests.StartServer(serverData.Path, out var address, "--test-clock-scale", "10");
        try
        {
            var uri = new Uri(address);
            // another player is in the bracket already
            using var bobby = TournamentClient.Create(uri);
            await bobby.RegisterAsync("Bobby");
            await bobby.EnterAsync("quick-fire", "bobby-1");

            // the entry's first two answers are lost: the client's retry and the player's next tap ask for the same entry;
            // the first upload and its retry find no server
            var losing = new LosingEntryAnswers(2, 2);
            RemoteSession.Transport = () => losing;
            RemoteSession.PatientCalls = new ResilienceSettings { Retries = 1, FirstDelay = TimeSpan.FromMilliseconds(100) };
            RemoteSession.Configure(uri);
            ArenaPlatform.Launch(new GameController());
            Assert.True(Until(() => RemoteSession.State == RemoteState.NeedsName && Find<RemoteLobby>() is { nameDialog.activeSelf: true }), "the name dialog should show");
            var lobby = Find<RemoteLobby>()!;

            // the name's rules and the server's refusal are told in the dialog, and the player tries again
            TypeName(lobby, "Al");
            Assert.Equal("A NAME HAS 3 TO 24 CHARACTERS", lobby.nameMessage!.text);
            TypeName(lobby, "bobby");
            Assert.True(Until(() => lobby.nameMessage.text == "THAT NAME IS TAKEN - TRY ANOTHER"), lobby.nameMessage.text);
            TypeName(lobby, "Alice");
            Assert.True(Until(() => RemoteSession.State == RemoteState.Ready), lobby.nameMessage.text);
            var tokens = new TokenFile(folder.Path);
            Assert.Equal("Alice", tokens.Find(uri)?.Name);
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(tokens.FilePath));

            // the server's six tournaments, the open bracket's live line and the server's wallet
            Assert.True(Until(() => Find<RemoteLobby>() is { shownIds.Length: 6 } l && l.points!.text == "1,000 points"));
            lobby = Find<RemoteLobby>()!;
            Assert.False(lobby.nameDialog!.activeSelf);
            Assert.StartsWith("1 OF 5 WAITING - ", lobby.liveLines["quick-fire"].text, StringComparison.Ordinal);

            // two taps before the entry's answer, which is lost twice; a tap after it: one entry, one fee
            var play = Named("Enter_quick-fire")!;
            host.Tap(play);
            host.Tap(play);
            Assert.True(Until(() => lobby.NoticeText == "THE SERVER DOES NOT ANSWER - TRY AGAIN"), lobby.NoticeText);
            Assert.Equal(2, losing.Lost);
            host.Tap(play);
            Assert.True(Until(() => BingoGameManager.Instance != null), "the round should begin");
            var round = RemoteSession.Round!;
            Assert.Equal(round.Ticket.SeedValue, ArenaPlatform.CurrentMatch?.Seed);

            var bot = new RoundBot(host, RoundBot.Kind.Casual, 1);
            for (var frame = 0; frame < 60 * 60 * 4 && !round.RoundOver; frame++)
            {
                bot.BeforeFrame();
                host.Step();
            }
            Assert.True(round.RoundOver, "the round should end");

            // the log waits in the outbox until the round could have been played; with no server it stays there and the screen says so
            Assert.True(Until(() => round.Upload == UploadStage.Waiting), RemoteResultsView.Status(round).text);
            host.Step(20);
            Assert.Equal("NO ANSWER FROM THE SERVER - YOUR ROUND WILL BE SENT", Find<ArenaResults>()!.status!.text);
            using (var outbox = UploadOutbox.Open(folder.Path))
                Assert.Equal(OutboxStates.Pending, outbox.Find(uri, round.Ticket.EntryId)!.State);
            Assert.Equal(2, losing.Dropped);

            // the lobby finds the server again and the log goes up; the results show the bracket with the replayed result
            SceneManager.LoadScene(ArenaSession.LobbyScene);
            Assert.True(Until(() => round.Upload == UploadStage.Sent), RemoteResultsView.Status(round).text);
            SceneManager.LoadScene(ArenaSession.ResultsScene);
            Assert.True(Until(() => round.Bracket?.Entries.Any(e => e.Player == "Alice" && e.State is "verified" or "held") == true), RemoteResultsView.Status(round).text);
            using (var outbox = UploadOutbox.Open(folder.Path))
                Assert.Equal(OutboxStates.Sent, outbox.Find(uri, round.Ticket.EntryId)!.State);
            host.Step(20);
            var results = Find<ArenaResults>()!;
            var shown = results.rows.Where(r => r.root!.activeSelf).ToList();
            Assert.Equal(2, shown.Count);
            var you = Assert.Single(shown, r => r.name!.text == "YOU");
            Assert.Equal(round.ClaimedScore!.Value.ToString("n0", System.Globalization.CultureInfo.GetCultureInfo("en-US")), you.score!.text);
            Assert.Contains(shown, r => r.name!.text == "Bobby" && r.prize!.text == "WAITING" && r.watch!.Source == null);
            // the player's row hands its own log to whoever watches it
            Assert.Equal(round.Log, await you.watch!.Source!(CancellationToken.None));
            Assert.StartsWith(round.Bracket!.Entries.Single(e => e.Player == "Alice").State == "held" ? "HELD" : "VERIFIED", results.status!.text, StringComparison.Ordinal);

            // on the server: one entry of Alice's, one fee taken
            using var alice = TournamentClient.Create(uri);
            alice.Token = tokens.Find(uri)!.Token;
            Assert.Single(await alice.EntriesAsync());
            Assert.Equal(900, (await alice.WalletAsync()).Single(b => b.Currency == "points").Amount);

            // a new start of the window keeps the token: no name is asked again
            RemoteSession.Transport = null;
            RemoteSession.Configure(uri);
            SceneManager.LoadScene(ArenaSession.LobbyScene);
            Assert.True(Until(() => RemoteSession.State == RemoteState.Ready));
            Assert.Equal("Alice", RemoteSession.PlayerName);
            host.Step(2);
            Assert.False(Find<RemoteLobby>()!.nameDialog!.activeSelf);
        }
        finally
        {
            server.Kill(entireProcessTree: true);
            await server.WaitForExitAsync();
        }
    }

    [Fact]
    public void AServerThatDoesNotAnswerLeavesTheLocalPlatformWithOneNotice()
    {
        RemoteSession.Configure(new Uri("http://127.0.0.1:9/"));
        ArenaPlatform.Launch(new GameController());
        Assert.True(Until(() => Find<ArenaLobby>() != null, TimeSpan.FromSeconds(60)), "the local lobby should take over");
        host.Step(2);
        Assert.False(RemoteSession.Active);
        Assert.Equal(RemoteSession.NoAnswerNotice, Find<ArenaLobby>()!.NoticeText);
        Assert.Equal(ArenaSession.Store.Catalog.All.Count, World.AllBehaviours().Select(b => b.gameObject.name).Distinct().Count(n => n.StartsWith("Enter_", StringComparison.Ordinal)));

        // the notice is told once: the lobby shown again keeps quiet
        SceneManager.LoadScene(ArenaSession.HistoryScene);
        host.Step(2);
        SceneManager.LoadScene(ArenaSession.LobbyScene);
        host.Step(2);
        Assert.NotEqual(RemoteSession.NoAnswerNotice, Find<ArenaLobby>()!.NoticeText);
        Assert.False(File.Exists(Path.Combine(folder.Path, TokenFile.FileName)));
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/")]
    [InlineData("127.0.0.1:5090")]
    public void TheWindowRefusesATournamentServerThatIsNoWebAddressWithOneLine(string address)
    {
        var run = ProgramRunner.Run(["--tournament-server", address, "--frames", "1"], Path.Combine(folder.Path, "run"), TimeSpan.FromSeconds(60), keepDisplay: false);
        Assert.Equal(2, run.ExitCode);
        Assert.Equal("bingo: --tournament-server takes an http or https address", run.Errors.Trim());
    }
}
