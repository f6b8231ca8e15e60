using System.Globalization;
using Arena;
using Engine;

/// <summary>
/// Every tuning value of a round, process-wide. Class defaults hold until the first match begins; each
/// match begin overwrites all parameter-backed fields from the match's parameter table.
/// </summary>
public class GameSettings : MonoBehaviour
{
    public const string HowToPlayKey = "HowToPlayWatched";

    public static GameSettings? Instance { get; set; }

    public static int match_duration = 120;
    public static int card_count = 1;
    public static int ball_count = 35;
    public static int score_ball = 100;
    public static int score_speed = 100;
    public static int score_ball_fail = 25;
    public static int score_bingo = 1000;
    public static int score_super = 5000;
    public static int score_bingo_fail = 50;
    public static int score_mark_fail = 10;
    public static int time_double_speed = 15;
    public static int double_speed = 60;
    public static int time_double_score = 15;
    public static int time_freeze = 10;
    public static int time_bonus = 10;
    public static int time_bonus_view = 8;
    public static int[] bonus_item_count = { 5, 5, 5, 5, 3, 5, 1, 2, 2, 3, 1 };
    public static int[] chest_items = { 0, 1, 2, 3, 4, 5, 6, 7, 9 };
    public static int time_scale = 100;
    public static int empty_space = 6;
    public static int power_up_min = 20;
    public static int theme_season = 4;
    private static int[] theme_season_supported = { 0, 1, 2, 3, 4 };
    public static int[] themes = { 0, 1, 2, 3 };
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
    /// piece gives an empty list, not the default.
    /// </summary>
    public static int[] GetGameParam(Match? matchInfo, string key, int[] defaultValue)
    {
        if (!TryGetEntry(matchInfo, key, out var text)) return defaultValue;
        var values = new List<int>();
        foreach (var piece in text.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!TryParseInt(piece, out var value)) continue;
            values.Add(value);
            Debug.Log("GetGameParam() - add: " + value.ToString(CultureInfo.InvariantCulture));
        }
        return values.ToArray();
    }

    /// <summary>The match-begin reading: every parameter-backed field, in this fixed order.</summary>
    public static void ApplyMatchParameters(Match? matchInfo)
    {
        if (matchInfo == null)
            Debug.Log("GameSettings.ApplyMatchParameters() - no match description; every setting takes its match default");
        match_duration = GetGameParam(matchInfo, "match_duration", 120, 60, 600);
        ball_count = GetGameParam(matchInfo, "ball_count", 35, 10, 75);
        card_count = GetGameParam(matchInfo, "card_count", 1, 1, 3);
        score_ball = GetGameParam(matchInfo, "score_ball", 100, 0, 1000);
        score_speed = GetGameParam(matchInfo, "score_speed", 100, 0, 1000);
        score_ball_fail = GetGameParam(matchInfo, "score_ball_fail", 25, 0, 1000);
        score_bingo = GetGameParam(matchInfo, "score_bingo", 1000, 0, 5000);
        score_super = GetGameParam(matchInfo, "score_super", 5000, 0, 10000);
        score_bingo_fail = GetGameParam(matchInfo, "score_bingo_fail", 50, 0, 1000);
        score_mark_fail = GetGameParam(matchInfo, "score_mark_fail", 10, 0, 100);
        time_double_score = GetGameParam(matchInfo, "time_double_score", 15, 1, 60);
        time_double_speed = GetGameParam(matchInfo, "time_double_speed", 15, 1, 60);
        double_speed = GetGameParam(matchInfo, "double_speed", 60, 0, 200);
        time_freeze = GetGameParam(matchInfo, "time_freeze", 10, 1, 60);
        time_bonus = GetGameParam(matchInfo, "time_bonus", 10, 1, 60);
        time_bonus_view = GetGameParam(matchInfo, "time_bonus_view", 8, 1, 30);
        time_scale = GetGameParam(matchInfo, "time_scale", 100, 10, 200);
        bonus_item_count = GetGameParam(matchInfo, "bonus_item_count", new[] { 5, 5, 5, 5, 3, 5, 1, 2, 1, 3, 1 });
        chest_items = GetGameParam(matchInfo, "chest_items", new[] { 0, 1, 2, 3, 4, 5, 6, 7 });
        empty_space = GetGameParam(matchInfo, "empty_space", 0, 0, 25);
        power_up_min = GetGameParam(matchInfo, "power_up_min", 0, 0, 100);
        themes = GetGameParam(matchInfo, "themes", new[] { 0, 1, 2, 3 });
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
            theme = list.Length > 0 ? list[SharedDraw.Mod(draw, list.Length)] : 0;
    }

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
