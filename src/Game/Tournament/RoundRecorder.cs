using Arena;
using Engine;

/// <summary>
/// Keeps the input log of the round in play: it starts at match begin, counts steps from the frame that
/// builds the round's scene, writes down every change of the input the world takes, and closes the log
/// with the final score the round reports.
/// </summary>
public static class RoundRecorder
{
    private static InputLog? log;
    private static int baseFrame = -1;
    private static InputFrame? last;

    /// <summary>Where each finished round's log is saved; null keeps them in memory only.</summary>
    public static string? SaveFolder { get; set; }

    /// <summary>The log of the round in play, or of the last finished one.</summary>
    public static InputLog? Current => log;

    /// <summary>A round's log is complete: its final score was reported.</summary>
    public static event Action<InputLog>? Finished;

    /// <summary>The file the last finished round's log was saved to.</summary>
    public static string? LastSaved { get; private set; }

    public static void Begin(Match match)
    {
        Hook();
        var parameters = new Dictionary<string, string>(match.Parameters, StringComparer.Ordinal);
        log = new InputLog
        {
            GameVersion = Application.version,
            Seed = match.Seed,
            Parameters = parameters,
            CardCount = GameSettings.card_count,
            StepSeconds = StepSeconds,
            ScreenWidth = Screen.width,
            ScreenHeight = Screen.height,
            SafeArea = Screen.safeInsets,
        };
        baseFrame = -1;
        last = null;
    }

    /// <summary>The world's step as hosts run it; the headless host may run others.</summary>
    public static float StepSeconds { get; set; } = 1f / 60f;

    // the world drops its subscribers when a host starts anew, so they are renewed at every match
    private static void Hook()
    {
        World.StepInput -= OnStepInput;
        World.StepInput += OnStepInput;
        Screen.sizeChanged -= OnResize;
        Screen.sizeChanged += OnResize;
        Screen.safeAreaChanged -= OnSafeArea;
        Screen.safeAreaChanged += OnSafeArea;
        Application.focusChanged -= OnFocus;
        Application.focusChanged += OnFocus;
        SceneManager.sceneLoaded -= OnSceneLoaded;
        SceneManager.sceneLoaded += OnSceneLoaded;
        ArenaPlatform.FinalScoreReported -= OnFinalScore;
        ArenaPlatform.FinalScoreReported += OnFinalScore;
    }

    /// <summary>The round noted the season theme it was given.</summary>
    public static void NoteSeasonTheme(int theme)
    {
        if (log is { Claimed: null }) log.ThemeSeason = theme;
    }

    /// <summary>The round looked whether its player had seen the how-to-play screens.</summary>
    public static void NoteHelpSeen(bool seen)
    {
        if (log is { Claimed: null }) log.HelpSeen = seen;
    }

    private static bool Recording => log != null && log.Claimed == null && baseFrame >= 0;

    private static void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (log == null || log.Claimed != null || baseFrame >= 0 || scene.name != GameController.GameScene) return;
        baseFrame = Time.frameCount;
    }

    private static void OnStepInput(int step, InputFrame input)
    {
        if (!Recording) return;
        var relative = step - baseFrame;
        var moved = last == null || last.pointerPosition != input.pointerPosition || last.pointerHeld != input.pointerHeld;
        var pointer = moved || input.pointerPressed || input.pointerReleased;
        if (pointer || input.keysDown.Count > 0 || input.keysUp.Count > 0)
        {
            log!.Events.Add(new InputEvent(relative)
            {
                Pointer = pointer ? input.pointerPosition : null,
                Held = input.pointerHeld,
                Pressed = input.pointerPressed,
                Released = input.pointerReleased,
                KeysDown = input.keysDown.ToArray(),
                KeysUp = input.keysUp.ToArray(),
            });
        }
        last ??= new InputFrame();
        last.pointerPosition = input.pointerPosition;
        last.pointerHeld = input.pointerHeld;
    }

    private static int NextStep => Time.frameCount + 1 - baseFrame;

    private static void OnFocus(bool focused)
    {
        if (Recording) log!.Events.Add(new InputEvent(NextStep) { Focus = focused });
    }

    private static void OnResize(int width, int height)
    {
        if (Recording) log!.Events.Add(new InputEvent(NextStep) { Screen = (width, height) });
    }

    private static void OnSafeArea(SafeInsets insets)
    {
        if (Recording) log!.Events.Add(new InputEvent(NextStep) { SafeArea = insets });
    }

    private static void OnFinalScore(int score)
    {
        if (log == null || log.Claimed != null || baseFrame < 0) return;
        log.Claimed = score;
        log.Steps = Time.frameCount - baseFrame;
        Save(log);
        // the platform checks every result by replaying the round it was given
        ArenaPlatform.ReportInputLog(log.Write());
        Finished?.Invoke(log);
    }

    /// <summary>
    /// Removes what saves cut short by an earlier run's end left in <see cref="SaveFolder"/>: half-written copies that
    /// no reader takes and nothing would ever clear. The logs that were saved are whole and stay.
    /// </summary>
    public static void ClearUnfinishedSaves()
    {
        if (SaveFolder == null) return;
        var cleared = AtomicFile.ClearLeftovers(SaveFolder, "*" + InputLog.Extension);
        if (cleared > 0) Debug.Log("RoundRecorder - removed " + cleared + " input log" + (cleared == 1 ? "" : "s") + " left half-saved in " + SaveFolder + " when an earlier run ended; the saved logs are whole");
    }

    /// <summary>Saves a finished round's log into <see cref="SaveFolder"/> under a name of its time and seed.</summary>
    public static void Save(InputLog finished)
    {
        ArgumentNullException.ThrowIfNull(finished);
        if (SaveFolder == null) return;
        var name = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture) + "-" +
                   finished.Seed.ToString(System.Globalization.CultureInfo.InvariantCulture) + InputLog.Extension;
        var path = Path.Combine(SaveFolder, name);
        try
        {
            finished.Save(path);
            LastSaved = path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("RoundRecorder - cannot save the round's input log " + path + ": " + e.Message);
        }
    }
}
