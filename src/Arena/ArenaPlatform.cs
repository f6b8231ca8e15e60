using Engine;

namespace Arena;

/// <summary>
/// The game's view of the tournament platform: the match in progress, its shared random source and the
/// score reports. Without a match the random draws fall back to the engine's unshared generator.
/// </summary>
public static class ArenaPlatform
{
    private static SharedRandom? shared;

    public static Match? CurrentMatch { get; private set; }

    public static bool IsMatchInProgress => CurrentMatch != null;

    /// <summary>Value draws the current match has consumed; 0 without a match.</summary>
    public static long SharedDraws => shared?.Draws ?? 0;

    /// <summary>The last live score reported in this process, if any.</summary>
    public static int? LastReportedScore { get; private set; }

    /// <summary>The last final score reported in this process, if any.</summary>
    public static int? LastFinalScore { get; private set; }

    /// <summary>The platform's own music volume, handed to and from the game.</summary>
    public static float MusicVolume { get; set; } = 0.5f;

    /// <summary>The platform's sound-effect volume.</summary>
    public static float SoundVolume { get; set; } = 0.5f;

    /// <summary>The music file the platform plays on its screens.</summary>
    public static string BackgroundMusic { get; set; } = "";

    /// <summary>The game that launched the platform, told of every match and of the player leaving.</summary>
    public static IArenaMatchHandler? Handler { get; private set; }

    /// <summary>The platform takes over the screen: its screens listen here.</summary>
    public static event Action<IArenaMatchHandler>? Launched;

    public static event Action<Match>? MatchBegan;

    /// <summary>The game handed over the input log of the round it played, for the platform to replay.</summary>
    public static event Action<string>? InputLogReported;
    public static event Action<int>? CurrentScoreReported;
    public static event Action<int>? FinalScoreReported;

    /// <summary>Hands the screen to the platform, which later calls the handler for each match and when the player leaves.</summary>
    public static void Launch(IArenaMatchHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Handler = handler;
        if (Launched == null) Debug.Log("ArenaPlatform.Launch() - the platform has no screens to show");
        Launched?.Invoke(handler);
    }

    /// <summary>The match in progress is only watched: a log plays it, and its reports reach the watcher alone.</summary>
    public static bool IsWatching { get; private set; }

    /// <summary>The watched round reported its final score; no one else hears of it.</summary>
    public static event Action<int>? WatchedFinalScore;

    /// <summary>
    /// Starts a match that is only watched: the same shared sequence, but no match begins for the platform, and
    /// the round's reports (live, final, its input log) are neither stored, submitted nor verified.
    /// </summary>
    public static void BeginWatch(Match match)
    {
        ArgumentNullException.ThrowIfNull(match);
        CurrentMatch = match;
        shared = new SharedRandom(match.Seed);
        IsWatching = true;
    }

    /// <summary>Starts a match; its shared sequence begins fresh from the seed.</summary>
    public static void BeginMatch(Match match)
    {
        if (match is null)
        {
            Debug.Log("ArenaPlatform.BeginMatch() - no match given; ignored");
            return;
        }
        if (CurrentMatch != null)
            Debug.Log("ArenaPlatform.BeginMatch() - a match was still in progress; it is replaced");
        CurrentMatch = match;
        shared = new SharedRandom(match.Seed);
        IsWatching = false;
        MatchBegan?.Invoke(match);
    }

    public static void EndMatch()
    {
        CurrentMatch = null;
        shared = null;
        IsWatching = false;
    }

    public static float RandomValue() => shared?.Value() ?? Engine.Random.value;

    public static int RandomRange(int min, int max) => SharedRandom.RangeFromValue(RandomValue(), min, max);

    public static float RandomRange(float min, float max) => SharedRandom.RangeFromValue(RandomValue(), min, max);

    /// <summary>The input log of the round just played; the platform replays it to check the final score.</summary>
    public static void ReportInputLog(string log)
    {
        if (string.IsNullOrEmpty(log) || IsWatching) return;
        InputLogReported?.Invoke(log);
    }

    /// <summary>Live score of the player; ignored (false) when no match is in progress.</summary>
    public static bool ReportCurrentScore(int score)
    {
        if (CurrentMatch == null) return false;
        if (IsWatching) return true;
        LastReportedScore = score;
        CurrentScoreReported?.Invoke(score);
        return true;
    }

    /// <summary>Final score: ends the player's match. Ignored (false) when no match is in progress.</summary>
    public static bool ReportFinalScore(int score)
    {
        if (CurrentMatch == null) return false;
        if (IsWatching)
        {
            EndMatch();
            WatchedFinalScore?.Invoke(score);
            return true;
        }
        LastFinalScore = score;
        EndMatch();
        FinalScoreReported?.Invoke(score);
        return true;
    }
}
