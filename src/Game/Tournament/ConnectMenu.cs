using Arena;
using Engine;
using Tavrin.Audio;

/// <summary>The hand-overs between the platform's screens and the game: volumes, music and screen sleep.</summary>
public static class ConnectMenu
{
    public static int SleepTimeout = Engine.SleepTimeout.SystemSetting;
    private static bool initialized;
    private static string musicFile = "";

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
