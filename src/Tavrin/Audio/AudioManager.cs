using Engine;

namespace Tavrin.Audio;

/// <summary>The hub for every sound effect and the music, with the two player volumes.</summary>
public class AudioManager : MonoBehaviour
{
    // Placeholder surface: the audio work fills these in.
    public static AudioManager? Instance { get; private set; }
    public static bool IsReady => Instance != null;

    public static void SetMusicVolume(float volume) => PlayerPrefs.SetFloat("MusicVolume", volume);
    public static float GetMusicVolume() => 0;
    public static void SetSoundVolume(float volume) => PlayerPrefs.SetFloat("SoundVolume", volume);
    public static float GetSoundVolume() => 0;
    public static void PlayMusic(bool loop) { }
    public static void StopMusic() { }
    public static void PauseMusic() { }
    public static void UnPauseMusic() { }
    public static bool IsMusicPlaying() => false;
    public static void PlaySound(string name, float volume = 1) { }
    public static void PlaySound(AudioClip? clip, float volume = 1) { }
    public static void PlaySound(int index, float volume = 1) { }
    public static void PlayPitchSound(string name, float pitch, float volume = 1) { }
    public static int PlaySoundAfterDelay(string name, float delay, float volume = 1) => -1;
    public static void RemoveSound(int id) { }
    public static void PauseSound() { }
    public static void UnPauseSound() { }
    public static void MuteSound() { }
    public static void UnMuteSound() { }
    public static bool IsMuted() => false;
    public static void LoadLocalMusic(string fileName) { }
}
