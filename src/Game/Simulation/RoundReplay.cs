using Arena;
using Engine;

/// <summary>
/// Plays a round's input log again on the headless host, through the real scenes and the pointer path,
/// under the match it was issued for, and tells which final score the round reaches: the check that a
/// claimed result was really played. A replay never runs past the round's own length.
/// </summary>
public static class RoundReplay
{
    /// <summary>Steps allowed past the log's own end before a round that never finishes is given up.</summary>
    public const int Slack = 60 * 30;

    /// <param name="PastRound">The log claims more steps than a round of its match can take; nothing was replayed.</param>
    public sealed record Outcome(int? FinalScore, int Steps, ReactionTimes Reaction, bool PastRound = false);

    /// <summary>Plays the log under the match its own header names.</summary>
    public static Outcome Play(InputLog log) => Play(log, IssuedMatch.Claimed(log));

    public static Outcome Play(InputLog log, IssuedMatch issued)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(issued);
        var match = issued.ToMatch();
        var roundSteps = RoundLength.MaxSteps(match, log.HelpSeen, log.StepSeconds);
        if (log.Steps > roundSteps) return new Outcome(null, 0, ReactionTimes.None, PastRound: true);
        var quiet = Debug.ConsoleEnabled;
        Debug.ConsoleEnabled = Debug.Verbose;
        var season = BingoGameManager.SeasonThemeSource;
        var step = RoundRecorder.StepSeconds;
        int? final = null;
        void OnFinal(int score) => final ??= score;
        var built = -1;
        void OnLoaded(Scene scene, LoadSceneMode mode)
        {
            if (built < 0 && scene.name == GameController.GameScene) built = Time.frameCount;
        }
        try
        {
            using var scratch = new ReplayScratch();
            using var host = new HeadlessHost(log.StepSeconds, scratch.Path, log.ScreenWidth, log.ScreenHeight);
            // the layout, and so where each recorded tap lands, follows the window's safe area
            host.SetSafeArea(log.SafeArea);
            using var meter = new ReactionMeter(log.StepSeconds);
            GameBoot.Setup(withMusic: false);
            RoundRecorder.StepSeconds = log.StepSeconds;
            BingoGameManager.SeasonThemeSource = () => log.ThemeSeason;
            if (log.HelpSeen) GameSettings.HowToPlayWatched();
            else PlayerPrefs.DeleteKey(GameSettings.HowToPlayKey);
            ArenaPlatform.FinalScoreReported += OnFinal;

            SceneManager.sceneLoaded += OnLoaded;
            ArenaPlatform.BeginMatch(match);
            new GameController().OnMatchWillBegin(match);
            for (var guard = 0; built < 0 && guard < 600; guard++) host.Step();
            if (built < 0) return new Outcome(null, 0, ReactionTimes.None);

            var frame = new InputFrame();
            var next = 0;
            var steps = 0;
            var limit = (int)Math.Min((long)log.Steps + Slack, roundSteps);
            for (var relative = 1; final == null && relative <= limit; relative++)
            {
                frame.Clear();
                for (; next < log.Events.Count && log.Events[next].Step == relative; next++) Apply(host, frame, log.Events[next]);
                host.Step(frame);
                steps = relative;
            }
            return new Outcome(final, steps, meter.Times);
        }
        finally
        {
            ArenaPlatform.FinalScoreReported -= OnFinal;
            SceneManager.sceneLoaded -= OnLoaded;
            ArenaPlatform.EndMatch();
            BingoGameManager.SeasonThemeSource = season;
            RoundRecorder.StepSeconds = step;
            Debug.ConsoleEnabled = quiet;
        }
    }

    private static void Apply(HeadlessHost host, InputFrame frame, InputEvent e)
    {
        // a window's focus and size change between steps, before the step's input is read
        if (e.Focus is { } focus && focus != Application.isFocused) host.SetFocus(focus);
        if (e.Screen is { } size) host.Resize(size.width, size.height);
        if (e.SafeArea is { } insets) host.SetSafeArea(insets);
        e.AddTo(frame);
    }
}
