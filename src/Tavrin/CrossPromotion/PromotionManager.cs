using System.Collections;
using Engine;
using Tavrin.Audio;
using Tavrin.Game.Data;
using Tavrin.Game.Utility;

namespace Tavrin.CrossPromotion;

/// <summary>
/// The games to promote (remote configuration "game_promo") and each game's description and icon from
/// the promotion server, fetched once per run. A download that fails falls back to the last good copy.
/// </summary>
public class PromotionManager : MonoBehaviour
{
    public const string promo_key = "game_promo";
    public const long MaxDescriptionBytes = 64 * 1024;
    public const long MaxIconBytes = 1 << 20;
    public const int MaxIconPixels = 1024 * 1024;
    /// <summary>The most games promoted, the first of the list kept: each is a banner and two downloads.</summary>
    public const int MaxGames = 50;
    /// <summary>Downloads running at once; the others wait their turn in the order asked.</summary>
    public const int MaxRequestsInFlight = 4;

    private readonly Queue<Action> waitingRequests = new();
    private int requestsInFlight;

    public static PromotionManager? Instance { get; private set; }

    /// <summary>The promotion server's base address, ending in "/".</summary>
    public static string server_url => ContentService.Url("promo/");

    public Dictionary<int, PromotionData> promotions = new();
    public int[]? game_ids;
    public int taskCount;
    private bool subscribed;

    public bool HasGameIds => game_ids != null;
    public bool HasTask => taskCount > 0;

    protected override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            DestroyImmediate(gameObject);
            return;
        }
        Instance = this;
        RemoteConfigService.Readers.Add(promo_key, GameIdsProblem);
        DontDestroyOnLoad(gameObject);
    }

    protected override void Start()
    {
        if (RemoteConfigService.HasKey(promo_key))
        {
            GetBannerIds(GetString(promo_key));
            return;
        }
        RemoteConfigService.FetchCompleted += OnFetchCompleted;
        subscribed = true;
        RemoteConfigService.FetchConfigs(new UserAttributes(), new AppAttributes());
    }

    public struct UserAttributes { }
    public struct AppAttributes { }

    private void OnFetchCompleted(ConfigResponse response)
    {
        if (response.status == ConfigRequestStatus.Success) GetBannerIds(GetString(promo_key));
    }

    protected override void OnDestroy()
    {
        if (subscribed) RemoteConfigService.FetchCompleted -= OnFetchCompleted;
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public string GetString(string key) => RemoteConfigService.GetString(key, "");

    public int[]? GetGameIds() => game_ids;

    /// <summary>Reads the list of game ids; a value that is not a list of whole numbers changes nothing.</summary>
    public void GetBannerIds(string value)
    {
        if (string.IsNullOrEmpty(value)) return;
        try
        {
            if (ReadGameIds(value) is not { } ids) return;
            if (ids.Length > MaxGames)
            {
                Debug.LogWarning("PromotionManager.GetBannerIds() - " + promo_key + " lists " + ids.Length + " games; promoting the first " + MaxGames);
                ids = ids[..MaxGames];
            }
            game_ids = ids;
        }
        catch (Exception e)
        {
            Debug.LogWarning("PromotionManager.GetBannerIds() - " + promo_key + " cannot be read: " + e.Message);
        }
    }

    /// <summary>The ids of "games", null when the value has none; a value that does not read throws.</summary>
    private static int[]? ReadGameIds(string value)
    {
        var json = new JSON(value);
        if (!json.HasField("games")) return null;
        if (json["games"] is not IList list) throw new InvalidCastException("\"games\" is not a list");
        var ids = new int[list.Count];
        for (var i = 0; i < list.Count; i++)
            ids[i] = list[i] is long n && n is >= 0 and <= int.MaxValue ? (int)n : throw new InvalidCastException("game " + (i + 1) + " is not a game id");
        return ids;
    }

    /// <summary>Why a "game_promo" value would change nothing, or null when it reads (the empty value promotes nothing on purpose).</summary>
    public static string? GameIdsProblem(string value)
    {
        if (string.IsNullOrEmpty(value)) return null;
        try { return ReadGameIds(value) == null ? "no \"games\" list" : null; }
        catch (Exception e) when (e is JSONException or InvalidCastException) { return e.Message; }
    }

    /// <summary>The game's entry, made on first use; a game without complete data is (re)loaded unless a load is under way.</summary>
    public PromotionData GetPromotionData(int key)
    {
        if (!promotions.TryGetValue(key, out var data))
        {
            data = new PromotionData(key);
            promotions[key] = data;
        }
        if (!data.HasData && data.state != PromotionData.State.Requested) LoadGameData(data);
        return data;
    }

    public void IncTask() => taskCount++;
    public void DecTask() => taskCount = System.Math.Max(0, taskCount - 1);

    /// <summary>Downloads running now (at most <see cref="MaxRequestsInFlight"/>).</summary>
    public int RequestsInFlight => requestsInFlight;

    /// <summary>Starts the download now when a place is free, else when one frees.</summary>
    private void Send(Action start)
    {
        if (requestsInFlight >= MaxRequestsInFlight)
        {
            waitingRequests.Enqueue(start);
            return;
        }
        requestsInFlight++;
        start();
    }

    private void Finished()
    {
        requestsInFlight = System.Math.Max(0, requestsInFlight - 1);
        if (waitingRequests.Count > 0) Send(waitingRequests.Dequeue());
    }

    public static string MakeDataUrl(int id) => server_url + id.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/promo.json";

    /// <summary>The icon's address: icon.png, or the description's picture name when it is a plain file name.</summary>
    public static string MakeIconUrl(PromotionData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var name = string.IsNullOrEmpty(data.IconName) ? "icon.png" : data.IconName;
        if (!IsPlainFileName(name))
        {
            Debug.LogWarning("PromotionManager.MakeIconUrl() - not a picture name: " + name + "; using icon.png");
            name = "icon.png";
        }
        return server_url + data.GameId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + name;
    }

    private static bool IsPlainFileName(string name) =>
        name.Length <= 64 && !name.StartsWith('.') && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.') && !name.Contains("..", StringComparison.Ordinal);

    public void LoadGameData(PromotionData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        IncTask();
        data.state = PromotionData.State.Requested;
        var id = data.GameId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Send(() => CachedFetch.Get(MakeDataUrl(data.GameId), "promo-" + id + ".json", CheckDescription, r =>
        {
            try
            {
                if (r.HasData) ExtractGameData(data, System.Text.Encoding.UTF8.GetString(r.data!));
                else data.state = PromotionData.State.Failed;
            }
            finally
            {
                DecTask();
                Finished();
            }
        }, "PromotionManager.LoadGameData()", MaxDescriptionBytes));
    }

    /// <summary>A description is usable when it is an object and this store's entry, if any, has the right types (a disabled game is a usable answer).</summary>
    private static string? CheckDescription(byte[] body)
    {
        var json = new JSON(System.Text.Encoding.UTF8.GetString(body));
        if (json.Count == 0) return "the description is not a JSON object";
        var store = StoreUtility.StoreToString(StoreUtility.SelectedStore);
        if (!json.HasField(store)) return null;
        if (json[store] is not JSON entry) return "\"" + store + "\" is not an object";
        if (entry.HasField("enabled")) entry.ToBoolean("enabled");
        foreach (var key in new[] { "name", "tag", "button", "id", "icon" }) Text(entry, key, "");
        return null;
    }

    /// <summary>Fills the data from a description; a missing or disabled entry for this store, or wrong types, fail the game.</summary>
    public void ExtractGameData(PromotionData data, string jsonString)
    {
        ArgumentNullException.ThrowIfNull(data);
        var store = StoreUtility.StoreToString(StoreUtility.SelectedStore);
        try
        {
            if (string.IsNullOrEmpty(jsonString)) { data.state = PromotionData.State.Failed; return; }
            var json = new JSON(jsonString);
            if (!json.HasField(store) || json[store] is not JSON entry) { data.state = PromotionData.State.Failed; return; }
            data.enabled = !entry.HasField("enabled") || entry.ToBoolean("enabled");
            if (!data.enabled) { data.state = PromotionData.State.Failed; return; }
            data.Name = Text(entry, "name", "");
            data.Description = Text(entry, "tag", "");
            data.Button = Text(entry, "button", "PLAY");
            data.StoreId = Text(entry, "id", "");
            data.IconName = Text(entry, "icon", "");
        }
        catch (Exception e)
        {
            Debug.LogWarning("PromotionManager.ExtractGameData() - game " + data.GameId + ": " + e.Message);
            data.state = PromotionData.State.Failed;
            return;
        }
        LoadIcon(data);
    }

    private static string Text(JSON entry, string key, string fallback)
    {
        if (!entry.HasField(key)) return fallback;
        return entry[key] is string s ? s : throw new InvalidCastException("\"" + key + "\" is not a text");
    }

    private void LoadIcon(PromotionData data)
    {
        IncTask();
        var id = data.GameId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Send(() => CachedFetch.Get(MakeIconUrl(data), "promo-" + id + "-icon.png", CheckPicture, r =>
        {
            try
            {
                var texture = r.HasData ? PngDecoder.Decode(r.data!, out _, MaxIconPixels) : null;
                if (texture != null)
                {
                    texture.name = "promo-" + id;
                    data.Sprite = Sprite.Create(texture);
                    data.state = PromotionData.State.Success;
                }
                else data.state = PromotionData.State.Failed;
            }
            finally
            {
                DecTask();
                Finished();
            }
        }, "PromotionManager.LoadGameData() icon", MaxIconBytes));
    }

    private static string? CheckPicture(byte[] body)
    {
        PngDecoder.Decode(body, out var error, MaxIconPixels);
        return error;
    }

    public void OpenAllGames()
    {
        AudioManager.PlaySound("button", 1);
        switch (StoreUtility.SelectedStore)
        {
            case StoreUtility.Store.AppleStore or StoreUtility.Store.Editor:
                StoreUtility.OpenDeveloperPage(StoreUtility.Store.AppleStore, GameUtility.AppleDeveloperId);
                break;
            case StoreUtility.Store.GooglePlay or StoreUtility.Store.Arena:
                StoreUtility.OpenDeveloperPage(StoreUtility.Store.GooglePlay, GameUtility.GooglePlayDeveloperId);
                break;
            case StoreUtility.Store.SamsungApps:
                StoreUtility.OpenDeveloperPage(StoreUtility.Store.SamsungApps, GameUtility.SamsungSellerId);
                break;
            case StoreUtility.Store.Url:
                StoreUtility.OpenDeveloperPage(StoreUtility.Store.Url, StoreUtility.MakerWebSite());
                break;
        }
    }
}
