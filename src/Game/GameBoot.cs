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
        RoundRecorder.SaveFolder = RoundLogFolder;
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
        AudioSetup.RegisterPlayers();
        new GameObject("GameSettings").AddComponent<GameSettings>();
        AudioSetup.CreateAudioManager();
        GameSceneBuilder.Register();
        SubmitSceneBuilder.Register();
        ArenaScreens.Register();
    }
}
