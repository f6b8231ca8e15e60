/*
 * Plays sound effects and music for the game through one live manager that outlasts scene changes.
 * Static methods check for that manager and forward to its private underscore methods, so calls
 * made before Awake or after OnDestroy play nothing and return a default. Effects draw on a fixed
 * pool of voices built in Awake: playing takes a voice out of the queue, and it can be used again
 * only once AddMixerSound hands it back. Volumes go to the preference store and to the audio
 * mixer, and are read back from the mixer. Muting is separate from volume and changes neither.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Tavrin.Game.UI;
using Tavrin.Game.Utility;

namespace Tavrin.Audio;

/// <summary>The hub for every sound effect and the music, with the two player volumes.</summary>
public class AudioManager : MonoBehaviour
{
    /// <summary>
    /// Preference keys, distinct from the mixer parameter names below. Renaming one would orphan
    /// the volume a player has already stored, and the base volume would apply instead.
    /// </summary>
    public const string MusicVolumeKey = "MusicVolume";
    public const string SoundVolumeKey = "SoundVolume";
    /// <summary>
    /// Must match a parameter the mixer exposes; Awake probes both names and warns about a missing
    /// one.
    /// </summary>
    public const string MusicParameter = "MusicVol";
    public const string SoundParameter = "SoundVol";
    /// <summary>
    /// Floor for the decibel conversion, since the logarithm of 0 is minus infinity. 0.001 maps to
    /// -60 dB, the quietest level the setters apply.
    /// </summary>
    public const float MinVolume = 0.001f;

    // Cached so the hooks can be told apart from someone else's when the manager goes away.
    private static readonly Action<string, float> TimerSound = static (id, volume) => PlaySound(id, volume);
    private static readonly Action SceneSwitchSound = static () => PlaySound(0, 1);

    /// <summary>
    /// Set by the first manager to wake and cleared only by that same manager in OnDestroy.
    /// </summary>
    public static AudioManager? Instance { get; private set; }
    public static bool IsReady => Instance != null;

    /// <summary>
    /// Number of pooled voices, and so of effects that can sound or wait at once. It is read only
    /// in Awake; a later change has no effect.
    /// </summary>
    public int SoundBufferSize = 8;
    /// <summary>
    /// Used when the store has no sound volume, and in place of a NaN or infinite one.
    /// </summary>
    public float BaseSoundVolume = 0.5f;
    public float BaseMusicVolume = 0.5f;
    public AudioMixerSound? mixerSound;
    public AudioMixer? audioMixer;
    public AudioSource? musicSource;

    /// <summary>
    /// Refuses new effects while set. Voices already playing are silenced separately through their
    /// own Mute flag, so both must change together.
    /// </summary>
    private bool soundMuted;
    /// <summary>
    /// Only the free voices, in the order they will be used next.
    /// </summary>
    private Queue<AudioMixerSound> soundBuffer = new();
    /// <summary>
    /// Every pooled voice, free or busy. Pause, mute and lookup by Id walk this array because a
    /// playing voice is no longer in the queue.
    /// </summary>
    private AudioMixerSound[] mixerSounds = [];
    /// <summary>
    /// Voices lent out by CreateMixerSound; membership here is what allows DeleteMixerSound to
    /// destroy one.
    /// </summary>
    private readonly List<AudioMixerSound> userSounds = new();

    // ---- class-wide operations

    public static void SetMusicVolume(float volume)
    {
        // Only non-finite values are replaced. An out-of-range one is stored as given and clamped
        // on its way to the mixer: 1.5 is stored as 1.5 but applied as 1, which is 0 dB.
        volume = Checked(volume, "SetMusicVolume", Instance?.BaseMusicVolume ?? 0.5f);
        // Stored even when no manager exists, so the next one picks the value up in Awake.
        PlayerPrefs.SetFloat(MusicVolumeKey, volume);
        if (IsReady) Instance!._SetMusicVolume(volume);
    }

    /// <summary>
    /// Comes from the mixer, not the store, so it gives the clamped value: after setting 0 it
    /// returns about 0.001.
    /// </summary>
    public static float GetMusicVolume() => IsReady ? Instance!._GetMusicVolume() : 0;

    public static void SetSoundVolume(float volume)
    {
        volume = Checked(volume, "SetSoundVolume", Instance?.BaseSoundVolume ?? 0.5f);
        PlayerPrefs.SetFloat(SoundVolumeKey, volume);
        if (IsReady) Instance!._SetSoundVolume(volume);
    }

    public static float GetSoundVolume() => IsReady ? Instance!._GetSoundVolume() : 0;

    public static void PlayMusic(bool loop) { if (IsReady) Instance!._PlayMusic(loop); }
    public static void StopMusic() { if (IsReady) Instance!._StopMusic(); }
    public static void PauseMusic() { if (IsReady) Instance!._PauseMusic(); }
    public static void UnPauseMusic() { if (IsReady) Instance!._UnpauseMusic(); }
    public static bool IsMusicPlaying() => IsReady && Instance!._IsMusicPlaying();
    public static void MuteMusic() { if (IsReady) Instance!._MuteMusic(); }
    public static void UnMuteMusic() { if (IsReady) Instance!._UnMuteMusic(); }

    public static void PlaySound(AudioClip? clip, float volume = 1)
    {
        if (IsReady && clip != null) Instance!._PlaySound(clip, volume);
    }

    public static void PlaySound(string name, float volume = 1)
    {
        // The check comes before the lookup, so the sound list is not touched while there is no
        // manager.
        if (IsReady) PlaySound(SoundList.Instance[name], volume);
    }

    public static void PlaySound(int index, float volume = 1)
    {
        if (IsReady) PlaySound(SoundList.Instance[index], volume);
    }

    public static void PlayPitchSound(AudioClip? clip, float pitch, float volume = 1)
    {
        if (IsReady && clip != null) Instance!._PlayPitchSound(clip, pitch, volume);
    }

    public static void PlayPitchSound(string name, float pitch, float volume = 1)
    {
        if (IsReady) PlayPitchSound(SoundList.Instance[name], pitch, volume);
    }

    /// <summary>Starts the clip after the delay on a reserved voice; its Id, or -1 when nothing was scheduled.</summary>
    public static int PlaySoundAfterDelay(AudioClip? clip, float delay, float volume = 1) =>
        IsReady && clip != null ? Instance!._PlaySoundAfterDelay(clip, delay, volume) : -1;

    public static int PlaySoundAfterDelay(string name, float delay, float volume = 1) =>
        IsReady ? PlaySoundAfterDelay(SoundList.Instance[name], delay, volume) : -1;

    /// <summary>
    /// Unlike the other two overloads this one drops the Id, so a caller that wants to find or
    /// remove the sound later must pass a clip or a name.
    /// </summary>
    public static void PlaySoundAfterDelay(int index, float delay, float volume = 1)
    {
        if (IsReady) PlaySoundAfterDelay(SoundList.Instance[index], delay, volume);
    }

    /// <summary>
    /// Searches pooled voices only; one made by CreateMixerSound is not found by its Id.
    /// </summary>
    public static AudioMixerSound? FindSound(int id) => IsReady ? Instance!._FindMixerSound(id) : null;

    public static void RemoveSound(int id) => FindSound(id)?.Remove();

    public static void PauseSound() { if (IsReady) Instance!._PauseSound(); }
    public static void UnPauseSound() { if (IsReady) Instance!._UnPauseSound(); }
    public static void MuteSound() { if (IsReady) Instance!._MuteSound(); }
    public static void UnMuteSound() { if (IsReady) Instance!._UnMuteSound(); }

    public static void Mute() { MuteMusic(); MuteSound(); }
    public static void UnMute() { UnMuteMusic(); UnMuteSound(); }
    public static void Pause() { PauseMusic(); PauseSound(); }
    public static void UnPause() { UnPauseMusic(); UnPauseSound(); }

    /// <summary>
    /// Reports the effects' flag only; muting just the music leaves it false.
    /// </summary>
    public static bool IsMuted() => Instance != null && Instance._IsMuted;

    /// <summary>A voice for the caller to keep (loops, long sounds); outside the pool, pause and mute.</summary>
    public static AudioMixerSound? CreateMixerSound() => IsReady ? Instance!._CreateMixerSound() : null;

    public static void DeleteMixerSound(AudioMixerSound? sound) { if (Instance != null) Instance._DeleteMixerSound(sound); }

    public static void AddMixerSound(AudioMixerSound? sound) { if (IsReady) Instance!._AddMixerSound(sound); }

    /// <summary>Loads a WAV file of the read-only data folder as the music and starts it when loaded.</summary>
    public static void LoadLocalMusic(string fileName) { if (Instance != null) Instance._LoadLocalMusic(fileName); }

    // ---- life

    protected override void Awake()
    {
        // A second manager removes itself before touching the pool, the hooks or the volumes, so
        // the first stays in charge.
        if (Instance != null && !ReferenceEquals(Instance, this))
        {
            DestroyImmediate(gameObject);
            return;
        }
        Instance = this;

        var size = SoundBufferSize;
        // A negative size would make the queue and array constructors below throw.
        if (size < 0)
        {
            Debug.LogWarning("AudioManager.Awake() - SoundBufferSize " + size + " is negative; using 0");
            size = 0;
        }
        // With no template to copy, the pool stays empty and each effect finds no voice, which the
        // play methods accept silently.
        if (mixerSound == null)
        {
            if (size > 0) Debug.LogWarning("AudioManager.Awake() - no voice template (mixerSound); sound effects stay silent");
            size = 0;
        }
        soundBuffer = new Queue<AudioMixerSound>(size);
        mixerSounds = new AudioMixerSound[size];
        for (var i = 0; i < size; i++)
        {
            var voice = Instantiate(mixerSound!, transform);
            voice.BufferSound = true;
            soundBuffer.Enqueue(voice);
            mixerSounds[i] = voice;
        }

        // Missing pieces are only warned about. The game runs on, and volume reads give 0 for a
        // missing mixer or parameter.
        if (audioMixer == null) Debug.LogWarning("AudioManager.Awake() - no audio mixer; volumes cannot be applied");
        else
            foreach (var parameter in (ReadOnlySpan<string>)[MusicParameter, SoundParameter])
                if (!audioMixer.GetFloat(parameter, out _))
                    Debug.LogWarning("AudioManager.Awake() - the mixer has no exposed parameter \"" + parameter + "\"");
        if (musicSource == null) Debug.LogWarning("AudioManager.Awake() - no music output; music stays silent");

        // Lets the timer and the scenes make sounds without calling this class; whatever hook was
        // set before is replaced.
        GameTimer.PlaySound = TimerSound;
        UIScene.SwitchSound = SceneSwitchSound;
        DontDestroyOnLoad(gameObject);
        // at once, not only on the first frame: whoever reads the volumes right after creation (the hand-over
        // to the tournament platform) must get the stored ones, or they come back and overwrite the store
        ApplyStoredVolumes();
    }

    private void ApplyStoredVolumes()
    {
        // applied only: an untouched slider must stay unstored
        _SetMusicVolume(PlayerPrefs.GetFloat(MusicVolumeKey, BaseMusicVolume));
        _SetSoundVolume(PlayerPrefs.GetFloat(SoundVolumeKey, BaseSoundVolume));
    }

    /// <summary>
    /// Applies the store a second time. A volume set since Awake through the public setters
    /// survives, because they store it before applying it.
    /// </summary>
    protected override void Start() => ApplyStoredVolumes();

    protected override void OnDestroy()
    {
        // A rejected duplicate must not clear the live manager's Instance or unhook its sounds.
        if (!ReferenceEquals(Instance, this)) return;
        Instance = null;
        if (GameTimer.PlaySound == TimerSound) GameTimer.PlaySound = null;
        if (UIScene.SwitchSound == SceneSwitchSound) UIScene.SwitchSound = null;
    }

    // ---- volumes

    private static float Checked(float volume, string operation, float fallback)
    {
        if (float.IsFinite(volume)) return volume;
        Debug.LogWarning("AudioManager." + operation + "() - invalid volume " + volume.ToString(CultureInfo.InvariantCulture) +
                         "; using " + fallback.ToString(CultureInfo.InvariantCulture));
        return fallback;
    }

    /// <summary>
    /// Converts a linear volume to decibels: 1 gives 0 dB, 0.5 about -6 dB, and 0 is raised to
    /// 0.001 and gives -60 dB. A non-finite value, which could still come from the store, counts as
    /// 1.
    /// </summary>
    private static float ToDecibels(float volume) =>
        20f * MathF.Log10(System.Math.Clamp(float.IsFinite(volume) ? volume : 1f, MinVolume, 1f));

    /// <summary>
    /// Inverse of ToDecibels: -60 dB gives 10^(-3) = 0.001. The setters never go that low, so 0
    /// means the mixer or its parameter is missing.
    /// </summary>
    private float ReadVolume(string parameter) =>
        audioMixer != null && audioMixer.GetFloat(parameter, out var db) ? MathF.Pow(10f, db / 20f) : 0;

    private void _SetMusicVolume(float volume) => audioMixer?.SetFloat(MusicParameter, ToDecibels(volume));
    private float _GetMusicVolume() => ReadVolume(MusicParameter);
    private void _SetSoundVolume(float volume) => audioMixer?.SetFloat(SoundParameter, ToDecibels(volume));
    private float _GetSoundVolume() => ReadVolume(SoundParameter);

    // ---- music

    private void _PlayMusic(bool loop)
    {
        // Returns before setting loop, so a request made before a clip is in place is not
        // remembered.
        if (musicSource == null || musicSource.clip == null) return;
        musicSource.loop = loop;
        musicSource.Play();
    }

    private void _StopMusic() => musicSource?.Stop();
    private void _PauseMusic() => musicSource?.Pause();
    private void _UnpauseMusic() => musicSource?.UnPause();
    private bool _IsMusicPlaying() => musicSource != null && musicSource.isPlaying;

    private void _MuteMusic()
    {
        if (IsReady && musicSource != null) musicSource.mute = true;
    }

    private void _UnMuteMusic()
    {
        if (IsReady && musicSource != null) musicSource.mute = false;
    }

    private void _LoadLocalMusic(string fileName)
    {
        // An empty name would combine to the data folder itself rather than a file in it.
        if (string.IsNullOrWhiteSpace(fileName))
        {
            Debug.LogError("AudioManager.LoadLocalMusic() - no file name given");
            return;
        }
        StartCoroutine(_RequestLocalMusic(fileName));
    }

    private IEnumerator _RequestLocalMusic(string fileName)
    {
        string path;
        try { path = Path.Combine(Application.streamingAssetsPath, fileName); }
        catch (ArgumentException e)
        {
            Debug.LogError("AudioManager._RequestLocalMusic() - bad file name '" + fileName + "': " + e.Message);
            yield break;
        }
        Debug.Log("Request Local Music: " + path);
        // the request completes in a later frame, like a download would
        yield return null;

        AudioClip? clip = null;
        if (!File.Exists(path)) Debug.LogError("AudioManager._RequestLocalMusic() - file not found: " + path);
        else clip = AudioClip.LoadWav(path); // logs its own reason when the file cannot be read
        // Every failure leaves before the clip is swapped, so the current music carries on.
        if (clip == null) yield break;
        if (musicSource == null)
        {
            Debug.LogError("AudioManager._RequestLocalMusic() - no music output for " + path);
            yield break;
        }
        // The source's loop setting is left as it was; only PlayMusic changes it.
        musicSource.clip = clip;
        musicSource.Play();
    }

    // ---- sound effects

    private void _PlaySound(AudioClip clip, float volume)
    {
        // Checked before a voice is taken, so muted plays do not use up the pool.
        if (soundMuted) return;
        _GetMixerSound()?.Play(clip, volume);
    }

    private void _PlayPitchSound(AudioClip clip, float pitch, float volume)
    {
        if (soundMuted) return;
        // Replaces a zero, negative or non-finite pitch with normal speed, so the clip is still
        // heard.
        if (!float.IsFinite(pitch) || pitch <= 0)
        {
            Debug.LogWarning("AudioManager.PlayPitchSound() - invalid pitch " + pitch.ToString(CultureInfo.InvariantCulture) + "; using 1");
            pitch = 1;
        }
        _GetMixerSound()?.PlayPitchSound(clip, pitch, volume);
    }

    /// <summary>A looping play on a pooled voice; the voice stays out of the pool until removed.</summary>
    private AudioMixerSound? _PlayLoopSound(AudioClip clip, float volume)
    {
        if (soundMuted) return null;
        var voice = _GetMixerSound();
        voice?.PlayLoop(clip, volume);
        return voice;
    }

    private int _PlaySoundAfterDelay(AudioClip clip, float delay, float volume)
    {
        if (soundMuted) return -1;
        if (!float.IsFinite(delay) || delay < 0)
        {
            Debug.LogWarning("AudioManager.PlaySoundAfterDelay() - invalid delay " + delay.ToString(CultureInfo.InvariantCulture) + "; using 0");
            delay = 0;
        }
        // The voice leaves the pool now, not when the sound starts, so a long delay occupies it
        // throughout. With all voices busy nothing is scheduled and the caller gets -1.
        var voice = _GetMixerSound();
        if (voice == null) return -1;
        voice.PlayAfterDelay(clip, delay, volume);
        return voice.Id;
    }

    private void _PauseSound()
    {
        // No paused state is kept here, so unlike muting, a pause does not make this class refuse
        // effects requested afterwards.
        foreach (var voice in mixerSounds) if (voice != null) voice.Pause();
    }

    private void _UnPauseSound()
    {
        foreach (var voice in mixerSounds) if (voice != null) voice.UnPause();
    }

    private bool _IsMuted => soundMuted;

    private void _MuteSound()
    {
        // The flag stops new effects, and the loop silences voices already playing or waiting out
        // a delay.
        soundMuted = true;
        foreach (var voice in mixerSounds) if (voice != null) voice.Mute = true;
    }

    private void _UnMuteSound()
    {
        soundMuted = false;
        foreach (var voice in mixerSounds) if (voice != null) voice.Mute = false;
    }

    private AudioMixerSound? _FindMixerSound(int id)
    {
        foreach (var voice in mixerSounds)
            if (voice != null && voice.Id == id) return voice;
        return null;
    }

    private AudioMixerSound? _CreateMixerSound()
    {
        if (mixerSound == null) return null;
        var voice = Instantiate(mixerSound, transform);
        // a borrowed voice must never slip into the pool, whatever the caller plays on it
        voice.BufferSound = false;
        userSounds.Add(voice);
        return voice;
    }

    private void _DeleteMixerSound(AudioMixerSound? sound)
    {
        if (sound is null) return;
        // Pooled voices are not in this list, so passing one does nothing and the pool keeps its
        // size. Deleting the same voice twice is also harmless, as the first call removes it.
        var index = userSounds.FindIndex(s => ReferenceEquals(s, sound));
        if (index < 0) return;
        userSounds.RemoveAt(index);
        sound.Stop();
        Destroy(sound.gameObject);
    }

    /// <summary>
    /// Takes the next free voice, dropping destroyed ones on the way. Null means all are busy: with
    /// 8 voices out and none handed back, a ninth effect is skipped rather than cutting off an
    /// earlier one.
    /// </summary>
    private AudioMixerSound? _GetMixerSound()
    {
        while (soundBuffer.Count > 0)
        {
            var voice = soundBuffer.Dequeue();
            if (voice != null) return voice;
        }
        return null;
    }

    private void _AddMixerSound(AudioMixerSound? sound)
    {
        // the pool holds each voice once, however often it is handed back
        if (sound == null || soundBuffer.Contains(sound)) return;
        soundBuffer.Enqueue(sound);
    }
}
