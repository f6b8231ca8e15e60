using System.Globalization;
using Arena;
using Engine;
using P = Arena.MatchParameters;

/// <summary>
/// Every tuning value of a round, process-wide. Class defaults hold until the first match begins; each
/// match begin overwrites all parameter-backed fields from the match's parameter table.
/// </summary>
public class GameSettings : MonoBehaviour
{
    public const string HowToPlayKey = "HowToPlayWatched";

    public static GameSettings? Instance { get; set; }

    // one set of defaults: the platform's parameter table, which a match without an entry also gets
    public static int match_duration = P.MatchDuration.Default;
    public static int card_count = P.CardCountParameter.Default;
    public static int ball_count = P.BallCount.Default;
    public static int score_ball = P.ScoreBall.Default;
    public static int score_speed = P.ScoreSpeed.Default;
    public static int score_ball_fail = P.ScoreBallFail.Default;
    public static int score_bingo = P.ScoreBingo.Default;
    public static int score_super = P.ScoreSuper.Default;
    public static int score_bingo_fail = P.ScoreBingoFail.Default;
    public static int score_mark_fail = P.ScoreMarkFail.Default;
    public static int time_double_speed = P.TimeDoubleSpeed.Default;
    public static int double_speed = P.DoubleSpeed.Default;
    public static int time_double_score = P.TimeDoubleScore.Default;
    public static int time_freeze = P.TimeFreeze.Default;
    public static int time_bonus = P.TimeBonus.Default;
    public static int time_bonus_view = P.TimeBonusView.Default;
    public static int[] bonus_item_count = P.BonusItemCount.Default.ToArray();
    public static int[] chest_items = P.ChestItems.Default.ToArray();
    public static int time_scale = P.TimeScale.Default;
    public static int empty_space = P.EmptySpace.Default;
    public static int power_up_min = P.PowerUpMin.Default;
    public static int theme_season = 4;
    private static int[] theme_season_supported = { 0, 1, 2, 3, 4 };
    public static int[] themes = P.Themes.Default.ToArray();
    private static int _theme = -1;

    /// <summary>The round's theme number; −1 until a round has chosen one.</summary>
    public static int theme
    {
        get => _theme;
        set => _theme = value;
    }

    protected override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(gameObject);
    }

    /// <summary>An integer parameter clamped to [min, max]; a missing or unreadable entry gives the default unclamped.</summary>
    public static int GetGameParam(Match? matchInfo, string key, int defaultValue, int min, int max)
    {
        if (!TryGetEntry(matchInfo, key, out var text)) return defaultValue;
        if (!TryParseInt(text, out var value)) return defaultValue;
        if (value < min) return min;
        if (value > max) return max;
        return value;
    }

    /// <summary>
    /// A comma-separated integer list. Unreadable pieces are skipped; a present entry with no readable
    /// piece gives an empty list, not the default. Values past the list cap are cut off with one log line:
    /// a list of a million entries once took half a minute and gigabytes to read.
    /// </summary>
    public static int[] GetGameParam(Match? matchInfo, string key, int[] defaultValue)
    {
        if (!TryGetEntry(matchInfo, key, out var text)) return defaultValue;
        var values = new List<int>();
        var pieces = 0;
        foreach (var range in text.AsSpan().Split(','))
        {
            var piece = text.AsSpan()[range];
            if (piece.IsEmpty) continue;
            if (!int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)) continue;
            if (++pieces > Arena.ListParameter.MaxEntries) continue;
            values.Add(value);
            Debug.Log("GetGameParam() - add: " + value.ToString(CultureInfo.InvariantCulture));
        }
        if (pieces > Arena.ListParameter.MaxEntries)
            Debug.Log("GetGameParam() - " + key + " has " + pieces + " values; using the first " + Arena.ListParameter.MaxEntries);
        return values.ToArray();
    }

    public static int GetGameParam(Match? matchInfo, IntParameter p) => GetGameParam(matchInfo, p.Key, p.Default, p.Min, p.Max);

    public static int[] GetGameParam(Match? matchInfo, ListParameter p) => GetGameParam(matchInfo, p.Key, p.Default.ToArray());

    /// <summary>The match-begin reading: every parameter-backed field, in this fixed order.</summary>
    public static void ApplyMatchParameters(Match? matchInfo)
    {
        if (matchInfo == null)
            Debug.Log("GameSettings.ApplyMatchParameters() - no match description; every setting takes its match default");
        match_duration = GetGameParam(matchInfo, P.MatchDuration);
        ball_count = GetGameParam(matchInfo, P.BallCount);
        card_count = GetGameParam(matchInfo, P.CardCountParameter);
        score_ball = GetGameParam(matchInfo, P.ScoreBall);
        score_speed = GetGameParam(matchInfo, P.ScoreSpeed);
        score_ball_fail = GetGameParam(matchInfo, P.ScoreBallFail);
        score_bingo = GetGameParam(matchInfo, P.ScoreBingo);
        score_super = GetGameParam(matchInfo, P.ScoreSuper);
        score_bingo_fail = GetGameParam(matchInfo, P.ScoreBingoFail);
        score_mark_fail = GetGameParam(matchInfo, P.ScoreMarkFail);
        time_double_score = GetGameParam(matchInfo, P.TimeDoubleScore);
        time_double_speed = GetGameParam(matchInfo, P.TimeDoubleSpeed);
        double_speed = GetGameParam(matchInfo, P.DoubleSpeed);
        time_freeze = GetGameParam(matchInfo, P.TimeFreeze);
        time_bonus = GetGameParam(matchInfo, P.TimeBonus);
        time_bonus_view = GetGameParam(matchInfo, P.TimeBonusView);
        time_scale = GetGameParam(matchInfo, P.TimeScale);
        bonus_item_count = GetGameParam(matchInfo, P.BonusItemCount);
        chest_items = GetGameParam(matchInfo, P.ChestItems);
        empty_space = GetGameParam(matchInfo, P.EmptySpace);
        power_up_min = GetGameParam(matchInfo, P.PowerUpMin);
        themes = GetGameParam(matchInfo, P.Themes);
    }

    /// <summary>True when the tutorial was seen under this very version of the game.</summary>
    public static bool IsHowToPlayWatched() => PlayerPrefs.GetString(HowToPlayKey, "") == Application.version;

    public static void HowToPlayWatched() => PlayerPrefs.SetString(HowToPlayKey, Application.version);

    /// <summary>
    /// Chooses the round's theme. The shared draw is made every time, also when a season theme is forced,
    /// so the rest of the round's draws do not depend on the season setting.
    /// </summary>
    public static void CreateGameTheme()
    {
        var draw = SharedDraw.Key();
        var list = themes ?? Array.Empty<int>();
        if (SeasonSupported(theme_season))
            theme = theme_season;
        else
            // An empty list has nothing to pick from: theme 0 is always present.
            theme = list.Length > 0 ? list[SharedDraw.Mod(draw, list.Length)] : DefaultTheme;
        if (theme < 0 || theme >= ThemeAssets.ThemeCount)
        {
            // a theme that does not ship has no colours or pictures: the round would be unreadable
            Debug.Log("GameSettings.CreateGameTheme() - theme " + theme.ToString(CultureInfo.InvariantCulture) + " is not one of the themes 0 to " +
                      (ThemeAssets.ThemeCount - 1).ToString(CultureInfo.InvariantCulture) + "; using theme " + DefaultTheme.ToString(CultureInfo.InvariantCulture));
            theme = DefaultTheme;
        }
    }

    /// <summary>The theme a round gets when the list offers none that ships.</summary>
    public const int DefaultTheme = 0;

    public static bool SeasonSupported(int theme) => Array.IndexOf(theme_season_supported, theme) >= 0;

    private static bool TryGetEntry(Match? matchInfo, string key, out string text)
    {
        text = "";
        if (matchInfo?.Parameters == null || key == null) return false;
        if (!matchInfo.Parameters.TryGetValue(key, out var value) || value == null) return false;
        text = value;
        return true;
    }

    private static bool TryParseInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
}
