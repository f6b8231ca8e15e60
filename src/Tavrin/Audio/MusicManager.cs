using System.Globalization;
using Engine;

namespace Tavrin.Audio;

/// <summary>
/// A music player of its own: one looping clip on this object's audio output, at the linear volume
/// stored under "MusicVolume", with fades through short-lived <see cref="MusicFade"/> objects. It stands
/// beside the audio manager's music and is used where a scene carries one.
/// </summary>
public class MusicManager : MonoBehaviour
{
    public const string MusicVolume = "MusicVolume";
    public const string FaderResource = "MusicFade";

    public static MusicManager? Instance { get; private set; }

    public float BaseVolume = 0.5f;

    private AudioSource? audioSource;
    private float fadeStopVolume;
    private MusicFade? musicFader;

    public static bool IsReady => Instance != null;

    public static bool IsPlaying => Instance != null && Instance.audioSource != null && Instance.audioSource.isPlaying;

    public static void Play() => Instance?._Play();
    public static void Stop() => Instance?._Stop();
    public static void Pause() => Instance?._Pause();

    /// <summary>Carries on a paused clip where it stopped; a stopped or playing one is left as it is.</summary>
    public static void Resume() => Instance?._Resume();

    /// <summary>Applies a volume, and with save stores it too; a volume above 0 plays the music, 0 stops it.</summary>
    public static void SetVolume(float volume, bool save)
    {
        if (Instance == null) return;
        if (save) Debug.Log("MusicManager.SetVolume() - volume: " + volume.ToString(CultureInfo.InvariantCulture));
        Instance._SetVolume(volume, save);
    }

    /// <summary>The stored volume; 0 without a manager.</summary>
    public static float GetVolume()
    {
        if (Instance == null) return 0;
        var volume = Instance._GetVolume();
        Debug.Log("MusicManager.GetVolume() - volume: " + volume.ToString(CultureInfo.InvariantCulture));
        return volume;
    }

    /// <summary>The output's volume now (fades move it); 0 without an output. Setting it never stores it.</summary>
    public float Volume
    {
        get => audioSource != null ? audioSource.volume : 0;
        set
        {
            if (audioSource == null) return;
            audioSource.volume = Audible(value);
            if (audioSource.volume > 0) _Play();
            else _Stop();
        }
    }

    public bool IsMuted
    {
        get => audioSource != null && audioSource.mute;
        set { if (audioSource != null) audioSource.mute = value; }
    }

    public void MuteSound(bool mute) => IsMuted = mute;

    protected override void Awake()
    {
        if (Instance != null && !ReferenceEquals(Instance, this))
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
        audioSource = GetComponent<AudioSource>();
        DontDestroyOnLoad(gameObject);
    }

    protected override void Start()
    {
        if (!ReferenceEquals(Instance, this) || audioSource == null) return;
        audioSource.loop = true;
        audioSource.volume = Audible(_GetVolume());
        // the first start does not wait for the load test of _Play
        if (audioSource.volume > 0) audioSource.Play();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Fades the music out to silence (and so to a stop) over the seconds, remembering the volume it had.</summary>
    public void FadeStop(float fadeTime)
    {
        fadeStopVolume = Volume;
        Fader()?.Stop(fadeTime);
    }

    /// <summary>Fades the music back in to the volume it had when the last fade-out began.</summary>
    public void FadePlay(float fadeTime) => Fader()?.Play(fadeStopVolume, fadeTime);

    private MusicFade? Fader()
    {
        musicFader ??= Resources.Load<MusicFade>(FaderResource);
        if (musicFader == null)
        {
            Debug.LogWarning("MusicManager - no fader at resource path \"" + FaderResource + "\"; the music does not fade");
            return null;
        }
        return Instantiate(musicFader);
    }

    private void _Play()
    {
        if (audioSource == null || audioSource.isPlaying || audioSource.clip == null) return;
        audioSource.Play();
    }

    private void _Stop()
    {
        if (audioSource != null && audioSource.isPlaying) audioSource.Stop();
    }

    private void _Pause()
    {
        if (audioSource != null && audioSource.isPlaying) audioSource.Pause();
    }

    private void _Resume()
    {
        // a stopped output has nothing to carry on, so this only lifts a pause
        audioSource?.UnPause();
    }

    private float _GetVolume()
    {
        if (!PlayerPrefs.HasKey(MusicVolume)) PlayerPrefs.SetFloat(MusicVolume, BaseVolume);
        return PlayerPrefs.GetFloat(MusicVolume, BaseVolume);
    }

    private void _SetVolume(float volume, bool save)
    {
        if (!float.IsFinite(volume))
        {
            Debug.LogWarning("MusicManager.SetVolume() - invalid volume " + volume.ToString(CultureInfo.InvariantCulture) +
                             "; using " + BaseVolume.ToString(CultureInfo.InvariantCulture));
            volume = BaseVolume;
        }
        if (save) PlayerPrefs.SetFloat(MusicVolume, volume);
        if (audioSource == null)
        {
            Debug.Log("AudioSource not set yet!");
            return;
        }
        audioSource.volume = Audible(volume);
        if (audioSource.volume > 0) _Play();
        else _Stop();
    }

    // the output takes a linear gain; the store keeps the value as given
    private static float Audible(float volume) => float.IsFinite(volume) ? Mathf.Clamp01(volume) : 0f;
}
