using System.Globalization;
using Arena;
using Engine;
using Tavrin.Audio;

/// <summary>
/// Someone's round played again in the window from their input log: the real round scenes on the screen the
/// log was played on, fed the log's input instead of the pointer's, so what is seen is what was played. It is
/// not the player's round: the round reads and writes a scratch data folder and preference store, its reports
/// reach no one, and nothing of it is recorded, submitted or verified.
/// </summary>
public sealed class RoundWatch : IDisposable
{
    /// <summary>How a watch ended: the round's final score when it played to its end, else why it stopped.</summary>
    public sealed record Outcome(int? FinalScore, string? Reason, int Steps)
    {
        public bool Finished => FinalScore != null;
    }

    public static readonly int[] Speeds = [1, 2, 4];

    private readonly InputLog log;
    private readonly Match match;
    private readonly Action<Outcome> done;
    private readonly InputFrame frame = new();
    private readonly int limit;
    private readonly Saved saved;
    private readonly ReplayScratch scratch;
    private readonly List<Action> afterwards = new();
    private WatchOverlay? overlay;
    private int built = -1;
    private int next;
    private int steps;
    private bool over;

    /// <summary>The watch in progress, if any.</summary>
    public static RoundWatch? Active { get; private set; }

    public static bool IsWatching => Active != null;

    /// <summary>How the last watch of this run ended.</summary>
    public static Outcome? Last { get; private set; }

    public string PlayerName { get; }

    public int Speed => HostControl.StepsPerFrame;

    /// <summary>Steps of the round played so far.</summary>
    public int Steps => steps;

    /// <summary>Why the log cannot be watched under the match, or null when it can.</summary>
    public static string? Problem(InputLog log, IssuedMatch issued)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(issued);
        if (issued.Mismatch(log) is { } mismatch) return mismatch;
        // the window steps its world 60 times a second; another step length would play another round
        if (MathF.Abs(log.StepSeconds - RoundRecorder.StepSeconds) > 1e-6f)
            return "the log was played at " + (1 / log.StepSeconds).ToString("0.#", CultureInfo.InvariantCulture) + " steps a second; the window watches rounds played at " +
                   (1 / RoundRecorder.StepSeconds).ToString("0.#", CultureInfo.InvariantCulture);
        if (log.Steps > RoundLength.MaxSteps(issued.ToMatch(), log.HelpSeen, log.StepSeconds))
            return "the log claims more steps than a round of its match can take";
        return null;
    }

    /// <summary>Reads a log's text for watching; null with the reason when it is no input log.</summary>
    public static InputLog? Read(string? text, out string? problem)
    {
        problem = null;
        if (string.IsNullOrEmpty(text)) { problem = "no input log"; return null; }
        try
        {
            return InputLog.Parse(text);
        }
        catch (InputLogException e)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Starts watching the log under the match (its own header's when none is given); <paramref name="done"/>
    /// hears how it ended, after everything of the player's is back. Null with the reason when it cannot start.
    /// </summary>
    public static RoundWatch? Begin(InputLog log, IssuedMatch? issued, string playerName, Action<Outcome> done, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(done);
        issued ??= IssuedMatch.Claimed(log);
        problem = Active != null ? "a round is already being watched" : Problem(log, issued);
        if (problem != null) return null;
        var watch = new RoundWatch(log, issued.ToMatch(), playerName, done);
        Active = watch;
        watch.Start();
        return watch;
    }

    private RoundWatch(InputLog log, Match match, string playerName, Action<Outcome> done)
    {
        this.log = log;
        this.match = match;
        this.done = done;
        PlayerName = string.IsNullOrWhiteSpace(playerName) ? "PLAYER" : playerName;
        limit = (int)Math.Min((long)log.Steps + RoundReplay.Slack, RoundLength.MaxSteps(match, log.HelpSeen, log.StepSeconds));
        saved = Saved.Take();
        scratch = new ReplayScratch();
    }

    private void Start()
    {
        Application.SetDataRoot(scratch.Path);
        PlayerPrefs.Store = new PreferenceStore(Path.Combine(Application.persistentDataPath, PlayerPrefs.FileName));
        if (log.HelpSeen) GameSettings.HowToPlayWatched();
        BingoGameManager.SeasonThemeSource = () => log.ThemeSeason;
        HostControl.StepsPerFrame = 1;
        HostControl.Pin(log.ScreenWidth, log.ScreenHeight);
        Screen.SetSafeInsets(log.SafeArea);
        if (!Application.isFocused) World.NotifyFocus(true);

        World.BeforeStep = BeforeStep;
        World.InputHook = TakeInput;
        SceneManager.sceneLoaded += OnLoaded;
        ArenaPlatform.WatchedFinalScore += OnFinal;
        // a window closed while watching saves the player's own preferences, not the watch's
        Application.quitting += Leave;
        overlay = WatchOverlay.Build(this);

        ArenaPlatform.BeginWatch(match);
        RoundState.BeginMatch(match.Seed);
        GameSettings.ApplyMatchParameters(match);
        SceneManager.LoadScene(GameController.GameScene);
    }

    /// <summary>Steps run for each drawn frame: 1, 2 or 4, each the same fixed step.</summary>
    public void SetSpeed(int speed)
    {
        if (over || !Speeds.Contains(speed)) return;
        HostControl.StepsPerFrame = speed;
    }

    /// <summary>Leaves before the round's end.</summary>
    public void Leave() => End(new Outcome(null, "left", steps));

    /// <summary>Leaves a watch that has not ended: nothing of the player's stays borrowed.</summary>
    public void Dispose() => Leave();

    /// <summary>Runs once the watch has ended and the player's things are back (or now, when nothing is watched).</summary>
    public static void AfterWatch(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (Active is { } watch) watch.afterwards.Add(action);
        else action();
    }

    private void OnLoaded(Scene scene, LoadSceneMode mode)
    {
        if (built < 0 && scene.name == GameController.GameScene) built = Time.frameCount;
    }

    // what the window would do between two steps of the log, then the step's pointer and keys
    private void BeforeStep()
    {
        saved.BeforeStep?.Invoke();
        frame.Clear();
        if (over || built < 0) return;
        var relative = Time.frameCount + 1 - built;
        if (relative > limit)
        {
            End(new Outcome(null, "the round does not reach its end", steps));
            return;
        }
        for (; next < log.Events.Count && log.Events[next].Step == relative; next++) Apply(log.Events[next]);
        steps = relative;
    }

    private void Apply(InputEvent e)
    {
        if (e.Focus is { } focus && focus != Application.isFocused) World.NotifyFocus(focus);
        if (e.Screen is { } size) HostControl.Pin(size.width, size.height);
        if (e.SafeArea is { } insets) Screen.SetSafeInsets(insets);
        e.AddTo(frame);
    }

    // the window's pointer and keys work the overlay only; the round takes the log's
    private void TakeInput(InputFrame input)
    {
        saved.InputHook?.Invoke(input);
        if (!over) overlay?.Handle(input);
        input.pointerPosition = frame.pointerPosition;
        input.pointerHeld = frame.pointerHeld;
        input.pointerPressed = frame.pointerPressed;
        input.pointerReleased = frame.pointerReleased;
        input.keysDown.Clear();
        input.keysDown.AddRange(frame.keysDown);
        input.keysUp.Clear();
        input.keysUp.AddRange(frame.keysUp);
    }

    private void OnFinal(int score) => End(new Outcome(score, null, steps));

    private void End(Outcome outcome)
    {
        if (over) return;
        over = true;
        frame.Clear();
        World.BeforeStep = saved.BeforeStep;
        World.InputHook = saved.InputHook;
        SceneManager.sceneLoaded -= OnLoaded;
        ArenaPlatform.WatchedFinalScore -= OnFinal;
        Application.quitting -= Leave;
        if (ArenaPlatform.IsWatching) ArenaPlatform.EndMatch();
        if (overlay) EngineObject.Destroy(overlay!.gameObject);
        overlay = null;

        // what the round wrote stays in its scratch folder, which goes
        saved.Restore();
        scratch.Dispose();
        Active = null;
        Last = outcome;
        if (outcome.Reason != null) Debug.Log("RoundWatch - the watch of " + PlayerName + "'s round ended: " + outcome.Reason);
        foreach (var action in afterwards)
        {
            try { action(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        afterwards.Clear();
        done(outcome);
    }

    /// <summary>What a watch borrows of the player's and gives back.</summary>
    private sealed class Saved
    {
        public Action? BeforeStep { get; private init; }
        public Action<InputFrame>? InputHook { get; private init; }
        private string dataRoot = "";
        private PreferenceStore? prefs;
        private Func<int> season = BingoGameManager.SeasonThemeSource;
        private int width, height;
        private SafeInsets insets;
        private bool focused;
        private float music, sound, arenaMusic, arenaSound;

        public static Saved Take() => new()
        {
            BeforeStep = World.BeforeStep,
            InputHook = World.InputHook,
            dataRoot = Application.dataRootPath,
            prefs = PlayerPrefs.Store,
            season = BingoGameManager.SeasonThemeSource,
            width = Screen.width,
            height = Screen.height,
            insets = Screen.safeInsets,
            focused = Application.isFocused,
            music = AudioManager.GetMusicVolume(),
            sound = AudioManager.GetSoundVolume(),
            arenaMusic = ArenaPlatform.MusicVolume,
            arenaSound = ArenaPlatform.SoundVolume,
        };

        public void Restore()
        {
            // a log that moved the volume sliders moved them for the watch only; set back while the watch's store takes the write
            if (AudioManager.IsReady && AudioManager.GetMusicVolume() != music) AudioManager.SetMusicVolume(music);
            if (AudioManager.IsReady && AudioManager.GetSoundVolume() != sound) AudioManager.SetSoundVolume(sound);
            ArenaPlatform.MusicVolume = arenaMusic;
            ArenaPlatform.SoundVolume = arenaSound;
            PlayerPrefs.Save();
            Application.SetDataRoot(dataRoot);
            PlayerPrefs.Store = prefs!;
            BingoGameManager.SeasonThemeSource = season;
            HostControl.StepsPerFrame = 1;
            HostControl.Unpin();
            HostBridge.SetScreenSize(width, height);
            Screen.SetSafeInsets(insets);
            HostBridge.SetFocus(focused);
            Time.timeScale = 1;
        }
    }
}
