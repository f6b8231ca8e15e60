/*
 * Opens the arena's lobby, results and history on a headless host and measures whether their parts
 * fit the window and its safe area. OpenLobby shapes the window and launches the platform, and
 * PlayToResults has a bot play a match until it settles, so that the later screens have something
 * to show. Stub opponents and a stub verifier answer at once, which leaves the match itself to the
 * bot. Most checks measure rectangles on screen; the last test reads the design data of the
 * layouts instead.
 */
using Arena;
using Engine;
using Game.Tests.Tournament;

namespace Game.Tests.Fitting;

/// <summary>The platform's lobby, results and history on windows of every shape.</summary>
public sealed class ArenaScreensFitTests : IDisposable
{
    /// <summary>
    /// The random part gives every test a store of its own, so a match played in one does not show
    /// up in another's history.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "bingo-arena-fit-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host;

    public ArenaScreensFitTests()
    {
        Engine.Debug.ConsoleEnabled = false;
        host = TestPlatform.Start(folder, new FixedOpponents(), new ClaimedVerifier(), 77);
    }

    public void Dispose() => TestPlatform.Stop(host, folder);

    /// <summary>
    /// Gives null while the screen is not up, which OpenLobby relies on to wait. Inside this class
    /// the name hides the engine's Screen type, so that one has to be written with its namespace.
    /// </summary>
    private static T? Screen<T>() where T : MonoBehaviour => EngineObject.FindObjectOfType<T>();

    private void OpenLobby(int w, int h, bool notch)
    {
        // The window takes its shape before the launch, so the lobby is laid out for it from the
        // start. The extra steps after the wait let the layout settle before anything is measured.
        ScreenFit.Shape(host, w, h, notch);
        ArenaPlatform.Launch(new GameController());
        Assert.True(host.StepUntil(() => Screen<ArenaLobby>() != null, 10));
        host.Step(2);
    }

    /// <summary>Plays a quick match through to its settled results.</summary>
    private void PlayToResults()
    {
        Screen<ArenaLobby>()!.Enter(ArenaSession.Store.Catalog.Find("quick-fire")!);
        var bot = new RoundBot(host, RoundBot.Kind.Perfect, 1);
        // The limit is 14,400 frames, four minutes at 60 a second, so a match that hangs fails the
        // test instead of blocking it. Comparing with true also keeps the loop going while there
        // is no current session.
        for (var frame = 0; frame < 60 * 60 * 4 && ArenaSession.Current?.Settled != true; frame++)
        {
            // The bot acts before the step, so its input counts in the frame that is about to run.
            bot.BeforeFrame();
            host.Step();
        }
        Assert.True(ArenaSession.Current?.Settled, "the match should settle");
        host.Step(2);
        Assert.NotNull(Screen<ArenaResults>());
    }

    private static string Case(string screen, int w, int h, bool notch) => $"{screen} {w}x{h}{(notch ? " notched" : "")}";

    [Theory]
    [MemberData(nameof(ScreenFit.Windows), MemberType = typeof(ScreenFit))]
    public void TheLobbyFitsWithEveryTournamentOnScreen(int w, int h, bool notch)
    {
        OpenLobby(w, h, notch);
        var canvas = Screen<ArenaLobby>()!.transform;
        ScreenFit.Check(canvas, Case("lobby", w, h, notch));
        // The backdrop has to fill the whole window, including the strips outside the safe area
        // that the cards must avoid.
        ScreenFit.Covers(canvas.Find("Backdrop")!, w, h);
        var safe = Engine.Screen.safeArea;
        var cards = canvas.Find("SafeArea")!.Children.Where(c => c.gameObject.name.StartsWith("Tournament_", StringComparison.Ordinal)).Select(ScreenFit.ScreenRect).ToList();
        // Comparing with the catalogue keeps the loops below from passing on an empty or short
        // list.
        Assert.Equal(ArenaSession.Store.Catalog.All.Count, cards.Count);
        for (var i = 0; i < cards.Count; i++)
        {
            Assert.True(ScreenFit.Inside(cards[i], safe), $"{Case("lobby", w, h, notch)}: card {i} {cards[i]} leaves {safe}");
            // Starting at i + 1 compares each pair of cards once and no card with itself.
            for (var j = i + 1; j < cards.Count; j++) Assert.False(ScreenFit.Overlap(cards[i], cards[j]), $"cards {i} and {j} overlap");
        }
        // the lights over the backdrop stay round whatever the window's shape
        foreach (var light in canvas.Children.Where(c => c.gameObject.name == "Light").Select(ScreenFit.ScreenRect))
            Assert.Equal(light.width, light.height, 1);

        canvas.GetComponent<ArenaLobby>()!.ToggleSound();
        // The panel is measured only after a step, once the toggle has taken effect.
        host.Step();
        var sound = canvas.Find("SoundPanel")!;
        ScreenFit.Check(sound, Case("platform sound", w, h, notch));
        ScreenFit.Covers(sound, w, h);
    }

    [Theory]
    [InlineData(720, 1280, true)]
    [InlineData(1080, 1920, false)]
    [InlineData(1280, 720, true)]
    [InlineData(1920, 1080, false)]
    [InlineData(1024, 768, true)]
    [InlineData(2560, 1080, true)]
    public void TheResultsAndTheHistoryFitOnceAMatchIsPlayed(int w, int h, bool notch)
    {
        OpenLobby(w, h, notch);
        PlayToResults();
        var results = Screen<ArenaResults>()!;
        // Makes sure the fit is measured on the finished results and not while they are still
        // awaited.
        Assert.True(results.playAgain!.activeInHierarchy, "the results are in");
        ScreenFit.Check(results.transform, Case("results", w, h, notch));

        SceneManager.LoadScene(ArenaSession.HistoryScene);
        // The new scene needs steps before its screen can be found and measured.
        host.Step(2);
        var history = Screen<ArenaHistory>()!;
        // An empty history would fit easily, so the first line must be showing before the fit
        // means anything.
        Assert.True(history.lines[0].root!.activeInHierarchy, "the match shows in the history");
        ScreenFit.Check(history.transform, Case("history", w, h, notch));
    }

    [Fact]
    public void TheLobbyTurnsToTwoColumnsInLandscapeAndBack()
    {
        OpenLobby(1080, 1920, false);
        var canvas = Screen<ArenaLobby>()!.transform;
        var layout = canvas.Find("SafeArea")!.GetComponent<ArenaLayout>()!;
        // Looks the card up again on each call, so the same helper gives the new place after the
        // window has turned.
        Rect Card(int i) => ScreenFit.ScreenRect(canvas.Find("SafeArea")!.Children.Where(c => c.gameObject.name.StartsWith("Tournament_", StringComparison.Ordinal)).ElementAt(i));
        Assert.Equal("portrait", layout.Current!.name);
        // The y axis points up, so the lower card's top edge has to be at or below the upper
        // card's bottom edge, give or take one unit.
        Assert.True(Card(1).yMax <= Card(0).yMin + 1, "in portrait the second card is under the first");

        // The open lobby is reshaped without a new launch, so the layout itself has to notice the
        // change and pick another arrangement.
        ScreenFit.Shape(host, 1920, 1080, true);
        host.Step();
        Assert.Equal("landscape", layout.Current!.name);
        Assert.True(Card(1).xMin >= Card(0).xMax - 1, "in landscape the second card is beside the first");
        ScreenFit.Check(canvas, "lobby turned to 1920x1080");
    }

    [Fact]
    public void NoTwoBlocksOfAnyArrangementShareRoomAndEachKeepsToItsDesign()
    {
        OpenLobby(1080, 1920, false);
        var layouts = new List<(string screen, ArenaLayout layout)> { ("lobby", Screen<ArenaLobby>()!.transform.Find("SafeArea")!.GetComponent<ArenaLayout>()!) };
        foreach (var (scene, screen) in new[] { (ArenaSession.HistoryScene, "history"), (ArenaSession.ResultsScene, "results") })
        {
            SceneManager.LoadScene(scene);
            host.Step(2);
            // Single fails if no root canvas or more than one carries a layout, so a screen left
            // over from the scene before would be noticed.
            var canvas = EngineObject.FindObjectsOfType<Engine.Canvas>().Single(c => c.transform.parent == null && c.transform.Find("SafeArea")?.GetComponent<ArenaLayout>() != null);
            layouts.Add((screen, canvas.transform.Find("SafeArea")!.GetComponent<ArenaLayout>()!));
        }
        foreach (var (screen, layout) in layouts)
            foreach (var a in layout.arrangements)
            {
                // the notice that stands in for an empty list shares the list's room on purpose
                var places = a.places.Where(p => p.target.gameObject.name != "Empty").ToList();
                // Places are given from the centre of the design, so a size of 1000 by 2000 spans
                // -500 to 500 and -1000 to 1000.
                var area = new Rect(-a.size.x / 2, -a.size.y / 2, a.size.x, a.size.y);
                Rect Box(int i) => new(places[i].centre.x - places[i].box.x / 2, places[i].centre.y - places[i].box.y / 2, places[i].box.x, places[i].box.y);
                for (var i = 0; i < places.Count; i++)
                {
                    // This reads the design and not the screen, so an arrangement that the present
                    // window does not use is checked too.
                    Assert.True(ScreenFit.Inside(Box(i), area), $"{screen} {a.name}: {places[i].target.gameObject.name} {Box(i)} leaves the design {area}");
                    for (var j = i + 1; j < places.Count; j++)
                        Assert.False(ScreenFit.Overlap(Box(i), Box(j)), $"{screen} {a.name}: {places[i].target.gameObject.name} {Box(i)} shares room with {places[j].target.gameObject.name} {Box(j)}");
                }
            }
    }

    private sealed class FixedOpponents : IOpponentRunner
    {
        private int calls;

        /// <summary>
        /// The score depends on the order of the calls and not on the opponent: 650, then 900, then
        /// 1150. The counter is raised atomically, so calls from different threads still get
        /// different scores.
        /// </summary>
        public Task<int?> PlayAsync(Match match, OpponentProfile opponent, CancellationToken cancel) =>
            Task.FromResult<int?>(400 + 250 * Interlocked.Increment(ref calls));
    }

    private sealed class ClaimedVerifier : IResultVerifier
    {
        /// <summary>
        /// Replays nothing: the verdict repeats the score that the input log itself claims, so a
        /// match can settle without a real check.
        /// </summary>
        public Task<ReplayVerdict?> VerifyAsync(string inputLog, Match issued, CancellationToken cancel) =>
            Task.FromResult<ReplayVerdict?>(new ReplayVerdict(InputLog.Parse(inputLog).Claimed, true));
    }
}
