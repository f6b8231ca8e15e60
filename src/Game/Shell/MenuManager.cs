using System.Collections;
using System.Globalization;
using Engine;
using Tavrin.Audio;
using Tavrin.Game.UI;
using Tavrin.Game.Utility;
using Tavrin.Theme;

/// <summary>
/// The main menu ("menuScene"): play, the number of cards, help, records, options, sharing, the maker's
/// social page and more games. The first menu of a run also does the run's start-up work: the haptic
/// options, the platform's volumes and music, and the menu music.
/// </summary>
public class MenuManager : MonoBehaviour
{
    public const string SceneName = "menuScene";

    /// <summary>The big button that starts the way into the platform.</summary>
    public const string PlayButton = "PlayButton";
    public const string MenuMusic = "TropicalHouse.mp3";
    public const string MenuTheme = "Theme0";
    public const string SharedImage = "shared_image.png";

    /// <summary>The options the haptic button cycles through.</summary>
    public static readonly HapticOption[] HapticOptions =
    [
        new("OFF", HapticFeedbackLevel.None),
        new("GAME ONLY", HapticFeedbackLevel.GameAll),
        new("GAME/MENU", HapticFeedbackLevel.All),
    ];

    public Text? textVersion;
    public Text? textCardCount;
    /// <summary>The small cards beside the count; the first <c>card_count</c> of them are lit.</summary>
    public Image[] cardIcons = [];
    public Color cardOn = Color.white;
    public Color cardOff = Color.white.WithAlpha(0.28f);
    public bool isPlay;

    private static bool initialized;
    private bool helpOpen;
    private int helpClosedFrame = -1;

    /// <summary>The menu on screen, if any.</summary>
    public static MenuManager? Current { get; private set; }

    /// <summary>Whether the run's start-up work is done.</summary>
    public static bool Initialized => initialized;

    /// <summary>
    /// Opens the help screen and answers whether it opened; the action runs when it has closed. Until the
    /// help screen exists, a notice says it is on its way.
    /// </summary>
    public static Func<Action, bool> OpenHelp { get; set; } = then => HelpScreen.Open(then);

    /// <summary>Where the desktop's share sheet shows up: the menu's share dialog.</summary>
    public static Action<string, string, string?> OpenShareSheet { get; set; } = ShareSheet.Open;

    /// <summary>The file the last share wrote its screen capture to.</summary>
    public static string SharedImagePath => Path.Combine(Application.temporaryCachePath, SharedImage);

    private string? capturePath;

    protected override void Awake()
    {
        Current = this;
        if (textVersion != null) textVersion.text = "v." + Application.version;
    }

    protected override void OnEnable() => UIThemeManager.Instance?.LoadTheme(MenuTheme);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Current, this)) Current = null;
    }

    protected override void Start()
    {
        ShowCardCount();
        if (!initialized)
        {
            initialized = true;
            HapticFeedback.InitOptions(HapticOptions);
            ConnectMenu.OnArenaInit(MenuMusic);
            AudioManager.LoadLocalMusic(MusicMaker.EnsureMusicFile());
        }
        if (!AudioManager.IsMusicPlaying()) AudioManager.PlayMusic(true);
    }

    protected override void Update()
    {
        if (helpOpen || Time.frameCount == helpClosedFrame) return;
        var group = UISimpleDialogGroup.Instance;
        if (group != null && group.IsActive) return;
        if (!Input.GetKeyUp(KeyCode.Escape)) return;
        // the back key asks before the game closes
        if (group != null) group.Show(QuitPanel.Key, (Action?)null);
        else
        {
            Debug.Log("MenuManager - the back key leaves the game");
            Application.Quit();
        }
    }

    /// <summary>Forgets the run's start-up work: a new run, or a test.</summary>
    public static void ResetRun() => initialized = false;

    private static void Tap() => PanelFx.Tap();

    private static void Button() => PanelFx.Sound("button");

    // ---- play and scenes

    public void PlayGame()
    {
        if (isPlay) return;
        Tap();
        isPlay = true;
        Button();
        if (CameraShader.Instance is { } fader) fader.Fade(1, LoadConnectScreen);
        else LoadConnectScreen();
    }

    private static void LoadConnectScreen() => SceneManager.LoadScene(ConnectMenu.SceneName);

    public void GoMainMenu()
    {
        Tap();
        Button();
        SceneManager.LoadScene(SceneName);
    }

    public void GoShopMenu()
    {
        Tap();
        Button();
        UIScene.LoadScene(MoreGamesSceneBuilder.SceneName, new Color(0, 0, 0, 0), 1);
    }

    // ---- help, records, options

    public void GoHelpMenu()
    {
        Tap();
        Button();
        helpOpen = true;
        var closed = false;
        var shown = OpenHelp(() =>
        {
            closed = true;
            helpOpen = false;
            // the key that closed the help must not also leave the game
            helpClosedFrame = Time.frameCount;
            GameSettings.HowToPlayWatched();
        });
        if (!shown || closed) helpOpen = false;
    }


    public void GoRecordMenu()
    {
        Tap();
        Button();
        UISimpleDialogGroup.Instance?.Show("record", (Action?)null);
    }

    public void ShowOptions()
    {
        Tap();
        Button();
        UISimpleDialogGroup.Instance?.Show("options", (Action?)null);
    }

    // ---- cards

    public void ChangeCardCount()
    {
        Tap();
        Button();
        GameSettings.card_count = GameSettings.card_count % 3 + 1;
        ShowCardCount();
    }

    private void ShowCardCount()
    {
        var count = GameSettings.card_count;
        if (textCardCount != null) textCardCount.text = count.ToString(CultureInfo.InvariantCulture);
        for (var i = 0; i < cardIcons.Length; i++)
            if (cardIcons[i] != null) cardIcons[i].color = i < count ? cardOn : cardOff;
    }

    // ---- sharing and the social page

    public void ShareGame()
    {
        Analytics.CustomEvent("social", new Dictionary<string, object?> { ["post"] = "media" });
        Tap();
        StartCoroutine(TakeScreenshotAndShare());
    }

    public IEnumerator TakeScreenshotAndShare()
    {
        // the frame must be drawn in full before it is read
        yield return new WaitForEndOfFrame();
        var width = Math.Max(1, Screen.width);
        var height = Math.Max(1, Screen.height);
        var picture = new Texture2D(width, height, TextureFormat.RGB24, false);
        picture.ReadPixels(new Rect(0, 0, width, height), 0, 0);
        picture.Apply();
        capturePath = WriteCapture(picture.EncodeToPNG());
        Destroy(picture);
        Share();
    }

    private static string? WriteCapture(byte[] png)
    {
        var path = SharedImagePath;
        try
        {
            File.WriteAllBytes(path, png);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("MenuManager.TakeScreenshotAndShare() - cannot write " + path + ": " + e.Message);
            return null;
        }
    }

    public void Share()
    {
        BeaconInit.PostShare();
        var store = StoreUtility.SelectedStore;
        var link = GameLinks.ShareLink(store);
        if (link.Length == 0)
        {
            Debug.Log("MenuManager.Share() - nothing to share from the store " + StoreUtility.StoreToString(store));
            return;
        }
        OpenShareSheet(GameLinks.Title, GameLinks.ShareText + link, capturePath);
    }

    public void LikeUs()
    {
        Analytics.CustomEvent("social", new Dictionary<string, object?> { ["post"] = "facebook" });
        Tap();
        if (FacebookHelper.OpenFacebookPage(GameLinks.SocialPageId)) return;
        // no browser here: say where the page is, and put its address where a paste finds it
        var address = FacebookHelper.WebAddress(GameLinks.SocialPageId);
        GUIUtility.systemCopyBuffer = address;
        NotifyPanel.Instance?.Show(LikeUsNotice(address), LikeUsNoticeSeconds);
    }

    public const float LikeUsNoticeSeconds = 5;

    /// <summary>What the notice says when the page cannot be opened: the address without its scheme, and that it was copied.</summary>
    public static string LikeUsNotice(string address) => "OUR PAGE: " + address.Replace("https://", "", StringComparison.Ordinal) + "\n(ADDRESS COPIED)";
}
