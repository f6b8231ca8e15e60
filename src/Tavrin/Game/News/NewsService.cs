using System.Collections;
using System.Globalization;
using Engine;
using Tavrin.Game.Data;
using Tavrin.Game.Utility;

namespace Tavrin.Game.News;

/// <summary>
/// The maker's news feed from the remote settings ("news"): keeps the items meant for this store and
/// version, counts those newer than the player's last visit and opens the news scene.
/// </summary>
public class NewsService : MonoBehaviour
{
    public const string news_key = "news";
    public const string SceneName = "newsScene";
    public const string TimeKey = "news_time";
    public const string CurrKey = "news_curr";

    /// <summary>
    /// The most items a feed shows, the newest kept: each is a panel of the news screen, which a feed of thousands
    /// would make take seconds a frame.
    /// </summary>
    public const int MaxItems = 50;

    public static NewsService? Instance { get; private set; }

    // the feed is read again on every visit: its cut is logged when it changes, not each time
    private int cutCountLogged = -1;

    public List<NewsItem> newsItems = new();
    public string backToScene = "";
    /// <summary>An optional built-in feed, read when the service is created.</summary>
    public TextAsset? exsample;

    protected override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            DestroyImmediate(gameObject);
            return;
        }
        Instance = this;
        RemoteSettings.Readers.Add(news_key, FeedProblem);
        if (exsample != null) FromJsonString(exsample.text);
        DontDestroyOnLoad(gameObject);
    }

    protected override void Start()
    {
        GetNews();
        RemoteSettings.Updated += GetNews;
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(Instance, this)) return;
        RemoteSettings.Updated -= GetNews;
        Instance = null;
    }

    public static void ShowNews(string back)
    {
        if (Instance == null) return;
        Instance.backToScene = back;
        SceneManager.LoadScene(SceneName);
    }

    public static void GoBack()
    {
        if (Instance == null || string.IsNullOrEmpty(Instance.backToScene)) return;
        SceneManager.LoadScene(Instance.backToScene);
    }

    public static NewsItem[] GetNewsItems()
    {
        if (Instance == null) return [];
        Instance.GetNews();
        var copy = Instance.newsItems.ToList();
        copy.Sort(SortByDate);
        return copy.ToArray();
    }

    public static int NewNewsCount
    {
        get
        {
            if (Instance == null) return 0;
            var last = Instance.LastNewsTime;
            return Instance.newsItems.Count(n => n.Date > last);
        }
    }

    public static bool HasNewNews => NewNewsCount > 0;

    public DateTime LastNewsTime
    {
        get
        {
            var text = PlayerPrefs.GetString(TimeKey, "0");
            return long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var ticks) && ticks >= DateTime.MinValue.Ticks && ticks <= DateTime.MaxValue.Ticks
                ? new DateTime(ticks)
                : DateTime.MinValue;
        }
        set => PlayerPrefs.SetString(TimeKey, value.Ticks.ToString(CultureInfo.InvariantCulture));
    }

    public int curr
    {
        get => PlayerPrefs.GetInt(CurrKey, 0);
        set => PlayerPrefs.SetInt(CurrKey, value);
    }

    public void UpdateViewDate() => LastNewsTime = DateTime.Now;

    public void GetNews()
    {
        if (RemoteSettings.HasKey(news_key)) FromJsonString(RemoteSettings.GetString(news_key));
    }

    /// <summary>Why a feed text would change nothing (it does not parse, or holds no list of news), or null when it reads.</summary>
    public static string? FeedProblem(string text)
    {
        JSON parsed;
        try { parsed = new JSON(text); }
        catch (JSONException e) { return e.Message; }
        if (!parsed.HasField(news_key)) return "no \"news\" list";
        return parsed[news_key] is IList ? null : "\"news\" is not a list";
    }

    public void FromJsonString(string json)
    {
        JSON parsed;
        try { parsed = new JSON(json); }
        catch (Exception e)
        {
            Debug.LogWarning("NewsService.FromJsonString() - the feed cannot be read: " + e.Message);
            return;
        }
        FromJson(parsed);
    }

    /// <summary>
    /// Replaces the items with those of the feed that apply here. A feed whose "news" is not a list of
    /// objects changes nothing; an item that cannot be read is skipped.
    /// </summary>
    public void FromJson(JSON json)
    {
        ArgumentNullException.ThrowIfNull(json);
        if (!json.HasField(news_key)) return;
        if (json[news_key] is not IList entries)
        {
            Debug.LogWarning("NewsService.FromJson() - \"news\" is not a list; the items stay as they were");
            return;
        }
        var accepted = new List<NewsItem>();
        foreach (var element in entries)
        {
            if (element is not JSON entry) continue;
            try
            {
                var item = ReadItem(entry);
                if (item != null) accepted.Add(item);
            }
            catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
            {
                Debug.LogWarning("NewsService.FromJson() - skipped the item " + entry.ToString("id") + ": " + e.Message);
            }
        }
        newsItems = accepted.Count > MaxItems ? Newest(accepted, MaxItems) : accepted;
        if (accepted.Count > MaxItems && accepted.Count != cutCountLogged)
        {
            cutCountLogged = accepted.Count;
            Debug.LogWarning("NewsService.FromJson() - the feed holds " + accepted.Count + " items for this copy; showing the newest " + MaxItems);
        }
    }

    /// <summary>The newest items (the earlier in the feed among equal dates), in feed order.</summary>
    private static List<NewsItem> Newest(List<NewsItem> items, int count)
    {
        var kept = items.Select((item, i) => (item, i)).OrderByDescending(x => x.item.Date).ThenBy(x => x.i).Take(count).Select(x => x.i).ToHashSet();
        return items.Where((_, i) => kept.Contains(i)).ToList();
    }

    private NewsItem? ReadItem(JSON entry)
    {
        var id = entry.ToString("id");
        if (string.IsNullOrEmpty(id)) return null;
        var store = StoreUtility.StringToStore(entry.HasField("store") ? entry.ToString("store") : "None");
        if (store != StoreUtility.Store.None && !StoreUtility.IsInstallerStore(store)) return null;
        var item = new NewsItem
        {
            NewsId = id,
            Title = entry.ToString("title"),
            Story = entry.ToString("story"),
            VersionMin = entry.ToString("version_min"),
            VersionMax = entry.ToString("version_max"),
        };
        if (DateTime.TryParseExact(entry.ToString("date"), "dd-MM-yyyy", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)) item.Date = date;
        var installer = StoreUtility.StoreToString(StoreUtility.SelectedStore);
        foreach (var l in entry.ToArray<JSON>("links"))
        {
            if (l == null) continue;
            var link = new NewsLink { Name = l.ToString("name"), Store = l.ToString("store"), AppId = l.ToString("id"), Url = l.ToString("url") };
            if (link.Store == installer) item.Links.Add(link);
        }
        return IsValidVersion(item.VersionMin, item.VersionMax) ? item : null;
    }

    /// <summary>
    /// Whether the app's version lies in [min, max], compared part by part (missing parts count 0).
    /// A missing or empty bound leaves that side open; a bound that does not read hides the item.
    /// </summary>
    public bool IsValidVersion(string min, string max)
    {
        var version = Application.version.Replace(",", ".", StringComparison.Ordinal);
        Debug.Log("NewsService.IsValidVersion " + version + " in [" + min + ", " + max + "]");
        var app = ReadVersion(version) ?? new System.Version(0, 0, 0, 0);
        if (!string.IsNullOrEmpty(min))
        {
            var low = ReadVersion(min);
            if (low == null || app < low) return false;
        }
        if (!string.IsNullOrEmpty(max))
        {
            var high = ReadVersion(max);
            if (high == null || app > high) return false;
        }
        return true;
    }

    private static System.Version? ReadVersion(string text)
    {
        if (!System.Version.TryParse(text.Trim(), out var v)) return null;
        return new System.Version(v.Major, v.Minor, System.Math.Max(0, v.Build), System.Math.Max(0, v.Revision));
    }

    public bool IsValidDate(DateTime date) => DateTime.Now >= date;

    public static int SortByDate(NewsItem a, NewsItem b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        return b.Date.CompareTo(a.Date);
    }
}
