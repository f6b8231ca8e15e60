using Arena;
using Engine;
using Tavrin.Audio;

/// <summary>
/// The connect screen ("logoScene"): it fades in and a second later hands the screen to the platform with
/// the game's match handler. Its class-wide operations carry the hand-overs between the platform's screens
/// and the game: volumes, music and screen sleep.
/// </summary>
public class ConnectMenu : MonoBehaviour
{
    public const string SceneName = "logoScene";
    /// <summary>Seconds between the end of the fade and the launch.</summary>
    public const float LaunchDelay = 1;

    /// <summary>Placed by the scene; the code reads neither.</summary>
    public BackgroundTheme? theme;
    public Image? backgroundImage;

    /// <summary>The one match handler, made on the first launch and handed to every later one.</summary>
    public static GameController? gameController;
    public static int SleepTimeout = Engine.SleepTimeout.SystemSetting;
    private static bool initialized;
    private static string musicFile = "";

    protected override void Start()
    {
        if (CameraShader.Instance is { } fader) fader.Fade(-1, () => { if (this != null) Invoke(nameof(LaunchArena), LaunchDelay); });
        else Invoke(nameof(LaunchArena), LaunchDelay);
    }

    public void LaunchArena()
    {
        BeaconInit.PostLogin();
        OnMoveGameToArena();
        gameController ??= new GameController();
        ArenaPlatform.Launch(gameController);
    }

    /// <summary>Forgets the run's start-up: a new run, or a test.</summary>
    public static void ResetRun()
    {
        initialized = false;
        musicFile = "";
        gameController = null;
        SleepTimeout = Engine.SleepTimeout.SystemSetting;
    }

    /// <summary>Once per run, when the menu first starts.</summary>
    public static void OnArenaInit(string music)
    {
        if (initialized) return;
        initialized = true;
        SleepTimeout = Screen.sleepTimeout;
        OnMoveGameToArenaVolume();
        musicFile = music;
        OnArenaPlayMusic();
    }

    public static void OnArenaPlayMusic()
    {
        if (!string.IsNullOrEmpty(musicFile)) ArenaPlatform.BackgroundMusic = musicFile;
    }

    public static void OnMoveGameToArenaVolume()
    {
        if (!AudioManager.IsReady) return;
        ArenaPlatform.SoundVolume = AudioManager.GetSoundVolume();
        ArenaPlatform.MusicVolume = AudioManager.GetMusicVolume();
    }

    public static void OnMoveArenaToGameVolume()
    {
        if (!AudioManager.IsReady) return;
        AudioManager.SetSoundVolume(ArenaPlatform.SoundVolume);
        AudioManager.SetMusicVolume(ArenaPlatform.MusicVolume);
    }

    /// <summary>At the creation of every round.</summary>
    public static void OnMoveArenaToGame()
    {
        SleepTimeout = Screen.sleepTimeout;
        Screen.sleepTimeout = Engine.SleepTimeout.NeverSleep;
        OnMoveArenaToGameVolume();
        AudioManager.PlayMusic(true);
    }

    /// <summary>When the final score goes to the platform.</summary>
    public static void OnMoveGameToArena()
    {
        Screen.sleepTimeout = SleepTimeout;
        OnMoveGameToArenaVolume();
        AudioManager.StopMusic();
    }

    public static void VolumeValues()
    {
        Debug.Log("AudioManager.SoundVolume: " + AudioManager.GetSoundVolume());
        Debug.Log("AudioManager.MusicVolume: " + AudioManager.GetMusicVolume());
        Debug.Log("Arena.SoundVolume: " + ArenaPlatform.SoundVolume);
        Debug.Log("Arena.MusicVolume: " + ArenaPlatform.MusicVolume);
    }
}
