using System.Globalization;
using Engine;

namespace Tavrin.Game.Utility;

/// <summary>
/// The round's score registry: a running total with named sub-scores, listeners told of every change, the
/// hand-over of the total, and the local records per game mode in the preference store.
/// </summary>
public sealed class GameScoreUtility
{
    /// <summary>One named sub-score: how often it was added to or set, and its value.</summary>
    public sealed class GameScore
    {
        public int Count;
        public int Score;
    }

    private const string TodayBestKey = RecordMerge.TodayBest;
    private const string TodayBestDateKey = RecordMerge.TodayBestDate;
    private const string TodayBestYearKey = RecordMerge.TodayBestYear;
    private const string TodayTotalKey = RecordMerge.TodayTotal;
    private const string AllTimeBestKey = RecordMerge.AllTimeBest;
    private const string AllTimeBestDateKey = RecordMerge.AllTimeBestDate;
    private const string AllTimeTotalKey = RecordMerge.AllTimeTotal;

    // before any record is read or written, so another copy of the game on the same file never lowers one
    static GameScoreUtility() => RecordMerge.Register();

    private static readonly List<IGameScoreListener> listeners = new();

    public static GameScoreUtility? Instance { get; private set; }

    /// <summary>Added to the total whenever it is submitted or recorded.</summary>
    public static int Bonus;

    /// <summary>The game mode whose records are read and written.</summary>
    public static int Mode;

    public static int MinValue;
    public static int MaxValue = int.MaxValue;

    /// <summary>Local date and time for the records; replaceable so day changes can be tested.</summary>
    public static Func<DateTime> Clock { get; set; } = () => DateTime.Now;

    private readonly Dictionary<string, GameScore> gameScores = new(StringComparer.Ordinal);
    // The total is kept XOR-ed with a key that changes on every write, so it never sits in memory as itself.
    private int maskedTotal;
    private int mask;

    private GameScoreUtility() { }

    /// <summary>Display counter settings; no screen of the game reads them.</summary>
    public string Format { get; private set; } = "";
    public int Frequency { get; private set; }

    private int Total
    {
        get => maskedTotal ^ mask;
        set
        {
            mask = System.Random.Shared.Next(int.MinValue, int.MaxValue);
            maskedTotal = value ^ mask;
        }
    }

    public static void Init(string format, int frequency)
    {
        Instance ??= new GameScoreUtility();
        Instance.Format = format ?? "";
        Instance.Frequency = frequency;
        Instance.gameScores.Clear();
        Bonus = 0;
        Instance.Total = 0;
    }

    public static void Add(int value, string id)
    {
        var registry = Instance;
        if (registry == null) return;
        id ??= "";
        if (id.Length > 0)
        {
            if (registry.gameScores.TryGetValue(id, out var score))
            {
                score.Count++;
                score.Score = Saturate((long)score.Score + value);
            }
            else registry.gameScores[id] = new GameScore { Count = 1, Score = value };
        }
        registry.MoveTotal(value);
        Notify(id, value);
    }

    public static void Set(int value, string id)
    {
        var registry = Instance;
        if (registry == null) return;
        id ??= "";
        long change = value;
        if (id.Length > 0)
        {
            if (registry.gameScores.TryGetValue(id, out var score))
            {
                change = (long)value - score.Score;
                score.Count++;
                score.Score = value;
            }
            else registry.gameScores[id] = new GameScore { Count = 1, Score = value };
        }
        registry.MoveTotal(change);
        Notify(id, value);
    }

    public static GameScore? GetGameScore(string id) =>
        id != null && Instance != null && Instance.gameScores.TryGetValue(id, out var score) ? score : null;

    /// <summary>The running total; 0 before the first <see cref="Init"/>.</summary>
    public static int Score => Instance?.Total ?? 0;

    public static void Submit(GameScoreSubmit func)
    {
        if (Instance == null) return;
        if (func == null)
        {
            Debug.Log("GameScoreUtility.Submit() - no receiver given");
            return;
        }
        func(FinalScore());
    }

    /// <summary>Folds the total plus <see cref="Bonus"/> into the records of <see cref="Mode"/>.</summary>
    public static void UpdateBestScores()
    {
        if (Instance == null) return;
        UpdateBestScores(Mode, FinalScore());
    }

    /// <summary>Folds a round's final score into the records of a mode (a result that was checked after its round).</summary>
    public static void UpdateBestScores(int mode, int final)
    {
        var now = Clock();
        if (IsToday(mode, now))
        {
            if (GetTodayBest(mode) < final) SetTodayBest(mode, final);
            SetTodayTotal(mode, Saturate((long)GetTodayTotal(mode) + final));
        }
        else
        {
            SetTodayBest(mode, final);
            SetTodayBestDate(mode, now.DayOfYear);
            SetTodayTotal(mode, final);
        }
        SetTodayBestYear(mode, now.Year);
        SetAlltimeTotal(mode, Saturate((long)GetAlltimeTotal(mode) + final));
        if (GetAlltimeBest(mode) < final)
        {
            SetAlltimeBest(mode, final);
            SetAlltimeBestDate(mode, now);
        }
    }

    public static void AddListener(IGameScoreListener listener)
    {
        if (listener != null && !listeners.Contains(listener)) listeners.Add(listener);
    }

    public static void RemoveListeners() => listeners.Clear();

    /// <summary>Today's best, or 0 when the stored best belongs to another day.</summary>
    public static int GetTodayBest(int mode) =>
        IsToday(mode, Clock()) ? PlayerPrefs.GetInt(Key(TodayBestKey, mode)) : 0;

    // The day is stored as a day of the year, with the year beside it. Records written before the year was kept
    // have none (0) and count as this year's when the day matches, so an update never drops today's best.
    private static bool IsToday(int mode, DateTime now)
    {
        if (GetTodayBestDate(mode) != now.DayOfYear) return false;
        var year = GetTodayBestYear(mode);
        return year == 0 || year == now.Year;
    }

    public static void SetTodayBest(int mode, int value) => PlayerPrefs.SetInt(Key(TodayBestKey, mode), value);
    public static int GetTodayBestDate(int mode) => PlayerPrefs.GetInt(Key(TodayBestDateKey, mode));
    public static void SetTodayBestDate(int mode, int day) => PlayerPrefs.SetInt(Key(TodayBestDateKey, mode), day);
    /// <summary>The year of "todayBestDate"; 0 for a record written before the year was kept.</summary>
    public static int GetTodayBestYear(int mode) => PlayerPrefs.GetInt(Key(TodayBestYearKey, mode));
    public static void SetTodayBestYear(int mode, int year) => PlayerPrefs.SetInt(Key(TodayBestYearKey, mode), year);
    public static int GetTodayTotal(int mode) => PlayerPrefs.GetInt(Key(TodayTotalKey, mode));
    public static void SetTodayTotal(int mode, int value) => PlayerPrefs.SetInt(Key(TodayTotalKey, mode), value);
    public static int GetAlltimeBest(int mode) => PlayerPrefs.GetInt(Key(AllTimeBestKey, mode));
    public static void SetAlltimeBest(int mode, int value) => PlayerPrefs.SetInt(Key(AllTimeBestKey, mode), value);
    public static int GetAlltimeTotal(int mode) => PlayerPrefs.GetInt(Key(AllTimeTotalKey, mode));
    public static void SetAlltimeTotal(int mode, int value) => PlayerPrefs.SetInt(Key(AllTimeTotalKey, mode), value);

    /// <summary>The date of the all-time best; 0 ticks when none or unreadable.</summary>
    public static DateTime GetAlltimeBestDate(int mode)
    {
        var text = PlayerPrefs.GetString(Key(AllTimeBestDateKey, mode), "");
        if (text.Length == 0) return new DateTime(0);
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var ticks)
            && ticks >= DateTime.MinValue.Ticks && ticks <= DateTime.MaxValue.Ticks)
            return new DateTime(ticks);
        Debug.Log("GameScoreUtility.GetAlltimeBestDate() - unreadable date \"" + text + "\"");
        return new DateTime(0);
    }

    public static void SetAlltimeBestDate(int mode, DateTime date) =>
        PlayerPrefs.SetString(Key(AllTimeBestDateKey, mode), date.Ticks.ToString(CultureInfo.InvariantCulture));

    public static int AlltimeBest => GetAlltimeBest(Mode);

    /// <summary>Today's day of the year, local time.</summary>
    public static int Date => Clock().DayOfYear;

    private static string Key(string name, int mode) => mode < 0 ? name : name + mode.ToString(CultureInfo.InvariantCulture);

    /// <summary>The total with the bonus, as the records and the report take it.</summary>
    public static int FinalScore() => Saturate((long)Score + Bonus);

    // Compared by hand: bounds set the wrong way round must not throw in the middle of a round.
    private void MoveTotal(long change)
    {
        var total = Total + change;
        Total = total < MinValue ? MinValue : total > MaxValue ? MaxValue : (int)total;
    }

    private static void Notify(string id, int value)
    {
        // A copy, so a listener may add or clear listeners while being told.
        foreach (var listener in listeners.ToArray()) listener.ScoreUpdated(id, value);
    }

    private static int Saturate(long value) => (int)System.Math.Clamp(value, int.MinValue, int.MaxValue);
}
