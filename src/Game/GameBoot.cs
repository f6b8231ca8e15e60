using Engine;
using Tavrin.Audio;
using Tavrin.Game.Utility;

/// <summary>Sets up the game's services and scenes, then starts the first round.</summary>
public static class GameBoot
{
    public const string MenuMusic = "TropicalHouse.mp3";

    /// <summary>The options the haptic button cycles through.</summary>
    public static readonly HapticOption[] HapticOptions =
    [
        new() { name = "OFF", value = HapticFeedbackLevel.None },
        new() { name = "GAME ONLY", value = HapticFeedbackLevel.GameAll },
        new() { name = "GAME/MENU", value = HapticFeedbackLevel.All },
    ];

    /// <summary>The window: services, scenes and a practice round (seed and cards may be fixed).</summary>
    public static void Start(ulong? seed = null, int? cards = null, IReadOnlyDictionary<string, string>? parameters = null)
    {
        Setup(withMusic: true);
        BootScreen.Build();
        InstallScreenshots();
        RoundRecorder.SaveFolder = RoundLogFolder;
        if (seed is { } s)
        {
            var first = true;
            var fresh = PracticeMatch.NextSeed;
            PracticeMatch.NextSeed = () => { if (!first) return fresh(); first = false; return s; };
        }
        if (parameters is { Count: > 0 }) PracticeMatch.Parameters = new Dictionary<string, string>(parameters);
        if (cards is { } n)
        {
            var table = new Dictionary<string, string>(PracticeMatch.Parameters ?? new Dictionary<string, string>())
            {
                ["card_count"] = n.ToString(System.Globalization.CultureInfo.InvariantCulture),
            };
            PracticeMatch.Parameters = table;
        }
        PracticeMatch.Start();
    }

    /// <summary>F12 saves the screen into the player's "screenshots" folder, named for each resolution of its aspect group.</summary>
    public static Tavrin.Game.UI.UISceneCamera InstallScreenshots()
    {
        var camera = new GameObject("SceneCamera").AddComponent<Tavrin.Game.UI.UISceneCamera>();
        camera.KeyCode = KeyCode.F12;
        camera.Folder = Path.Combine(Application.persistentDataPath, "screenshots");
        camera.SaveName = "bingo";
        camera.SaveNameDate = true;
        camera.SaveNameTime = true;
        camera.SaveNameCounter = true;
        static Tavrin.Game.UI.UISceneCamera.Resolution R(int w, int h) => new(w, h);
        camera.ResolutionList =
        [
            new("9:16", R(1080, 1920), R(720, 1280)),
            new("3:4", R(768, 1024)),
            new("4:3", R(1024, 768)),
            new("16:9", R(1920, 1080), R(1280, 720)),
            new("21:9", R(2560, 1080)),
        ];
        return camera;
    }

    /// <summary>Where the window keeps the input log of every round played.</summary>
    public static string RoundLogFolder => Path.Combine(Application.persistentDataPath, "rounds");

    /// <summary>Everything a round needs, without starting one (headless runs start their own match).</summary>
    public static void Setup(bool withMusic)
    {
        ThemeAssets.Register();
        SoundBank.Register();
        RoundStatistics.Register();
        HapticFeedback.InitOptions(HapticOptions);

        new GameObject("GameSettings").AddComponent<GameSettings>();
        AudioSetup.CreateAudioManager();
        if (withMusic)
        {
            AudioManager.LoadLocalMusic(MusicMaker.EnsureMusicFile());
            ConnectMenu.OnArenaInit(MenuMusic);
        }

        GameSceneBuilder.Register();
        SubmitSceneBuilder.Register();
    }
}
