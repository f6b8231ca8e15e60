/*
 * Starts a complete practice round on a headless host and gives tests the means to drive it:
 * stepping frames, waiting for a condition, tapping objects and reading the notices and the final
 * score. The constructors lead to one private constructor that prepares the host, the game and the
 * practice match in a fixed order, then runs one frame. The events it listens to, the practice
 * parameters and the console switch are static, so a test has to dispose the fixture to release
 * them.
 */
using Arena;
using Engine;

namespace Game.Tests.Round;

/// <summary>A whole round on the headless host, started as a practice match with a fixed seed.</summary>
public sealed class RoundFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public readonly List<string> TopNotices = new();
    public readonly List<string> CentreNotices = new();
    /// <summary>
    /// Stays null until a final score is reported, so a test can tell no report from a score of 0.
    /// A later report replaces an earlier one.
    /// </summary>
    public int? FinalScore;

    public RoundFixture(ulong seed = 7, params (string key, string value)[] parameters) : this(null, seed, false, parameters) { }

    public RoundFixture(ulong seed, bool showTutorial, params (string key, string value)[] parameters)
        : this(null, seed, showTutorial, parameters) { }

    /// <summary>A round whose player data lives in the given folder (kept after the round), or in a folder of its own.</summary>
    public RoundFixture(string? dataRoot, ulong seed, params (string key, string value)[] parameters)
        : this(dataRoot, seed, false, parameters) { }

    private RoundFixture(string? dataRoot, ulong seed, bool showTutorial, (string key, string value)[] parameters)
    {
        // One frame lasts a sixtieth of a second, so tests can count 60 steps as one second of
        // game time.
        Host = new HeadlessHost(1f / 60f, dataRoot);
        Engine.Debug.ConsoleEnabled = false;
        GameBoot.Setup(withMusic: false);
        // a player who has seen the how-to-play screens; the tutorial's own tests open them
        if (!showTutorial) GameSettings.HowToPlayWatched();
        ArenaPlatform.FinalScoreReported += OnFinal;
        // Seed and parameters must be in place before Start, which begins the match with them.
        PracticeMatch.NextSeed = () => seed;
        PracticeMatch.Parameters = parameters.ToDictionary(p => p.key, p => p.value);
        PracticeMatch.Start();
        // Notices are recorded from here on: those raised during Start are missed, those of the
        // first frame are kept.
        BingoNotify.Shown += OnNotice;
        Host.Step();
    }

    private void OnFinal(int score) => FinalScore = score;

    private void OnNotice(BingoNotify area, string message)
    {
        // Notices are sorted by the area object that shows them; messages from other areas are
        // dropped.
        if (ReferenceEquals(area, Round.NotifyTop)) TopNotices.Add(message);
        else if (ReferenceEquals(area, Round.NotifyCenter)) CentreNotices.Add(message);
    }

    public BingoGameManager Round => BingoGameManager.Instance!;
    public BingoCardManager Cards => BingoCardManager.Instance!;
    public GameState State => BingoGameManager.GameState;

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>
    /// The condition is tested before each step, so one that already holds costs no frame. After
    /// maxFrames steps it is tested once more, and the result is false instead of an exception, so
    /// callers have to check it.
    /// </summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 20000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>
    /// Takes two frames, one after the press and one after the release, which matters to tests that
    /// measure time. The position is computed again for the release in case the target has moved.
    /// </summary>
    public void Tap(GameObject target)
    {
        Host.PointerDown(HeadlessHost.ScreenCentre(target));
        Step();
        Host.PointerUp(HeadlessHost.ScreenCentre(target));
        Step();
    }

    /// <summary>
    /// Only objects that carry a behaviour can be found. The first match wins, and an unknown name
    /// throws.
    /// </summary>
    public GameObject Find(string name) => World.AllBehaviours().Select(b => b.gameObject).First(g => g.name == name);

    public void Dispose()
    {
        // The handlers leave the static events first, so ending the match and closing the host
        // cannot write into a finished fixture.
        ArenaPlatform.FinalScoreReported -= OnFinal;
        BingoNotify.Shown -= OnNotice;
        ArenaPlatform.EndMatch();
        PracticeMatch.Parameters = null;
        Host.Dispose();
        Engine.Debug.ConsoleEnabled = true;
    }
}
