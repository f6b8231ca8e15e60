using Arena;
using Engine;
using Tavrin.Audio;
using Tavrin.Game.Utility;

/// <summary>Sets up the game's services and scenes; the window then opens the main menu.</summary>
public static class GameBoot
{
    /// <summary>
    /// The window: services, scenes and the main menu, which does the run's start-up work. The seed, cards
    /// and parameters given are the first match's (<see cref="FirstMatch"/>); the cards are also the menu's first choice.
    /// </summary>
    public static void Start(ulong? seed = null, int? cards = null, IReadOnlyDictionary<string, string>? parameters = null)
    {
        RegisterServices();
        // looked for now, so a missing vibrator is told with the other absences at start
        _ = HapticFeedback.Instance;
        BootScreen.Build();
        InstallScreenshots();
        RoundRecorder.SaveFolder = RoundLogFolder;
        RoundRecorder.ClearUnfinishedSaves();
        FirstMatch.Set(seed, cards, parameters);
        if (FirstMatch.Cards is { } n) GameSettings.card_count = n;
        // a seed, cards or parameters on the command line make the platform's first match a practice round of them
        if (FirstMatch.IsSet) ArenaSession.QueueFirstMatch(FirstMatch.Seed, FirstMatch.Parameters);
        ArenaSession.PracticeCards = () => GameSettings.card_count;
        RegisterShell();
        SceneManager.LoadScene(MenuManager.SceneName);
    }

    /// <summary>The main menu and the connect screen, which lead a player into the platform.</summary>
    public static void RegisterShell()
    {
        MenuSceneBuilder.Register();
        ConnectSceneBuilder.Register();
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

    /// <summary>
    /// Everything a round needs, without starting one (headless runs start their own match). With no menu
    /// to do it, the haptic options are installed here, and with <paramref name="withMusic"/> the menu
    /// music is loaded and handed to the platform as the menu would.
    /// </summary>
    public static void Setup(bool withMusic)
    {
        RegisterServices();
        HapticFeedback.InitOptions(MenuManager.HapticOptions);
        if (withMusic)
        {
            AudioManager.LoadLocalMusic(MusicMaker.EnsureMusicFile());
            ConnectMenu.OnArenaInit(MenuManager.MenuMusic);
        }
    }

    private static void RegisterServices()
    {
        ThemeAssets.Register();
        SoundBank.Register();
        RoundStatistics.Register();
        AudioSetup.RegisterPlayers();
        new GameObject("GameSettings").AddComponent<GameSettings>();
        AudioSetup.CreateAudioManager();
        GameSceneBuilder.Register();
        SubmitSceneBuilder.Register();
        ArenaScreens.Register();
        ArenaSession.Watcher = new PlatformWatcher();
        VerifiedRecords.Install();
    }
}
