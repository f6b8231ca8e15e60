using Engine;

namespace Tavrin.Audio;

/// <summary>
/// One voice of the audio manager's pool: plays a one-shot, a delayed one-shot or a loop on its own
/// output, and hands itself back to the pool when a one-shot has finished.
/// </summary>
public class AudioMixerSound : MonoBehaviour
{
    /// <summary>The next identifier; identifiers are never reused.</summary>
    public static int IdCounter;

    public AudioSource? soundSource;
    /// <summary>Pooled voices recycle themselves; borrowed ones are kept by their caller.</summary>
    public bool BufferSound = true;

    private AudioClip? audioClip;
    private int id = -1;
    private float delay;
    private bool running;
    private bool waiting;

    public int Id => id;

    public bool Active
    {
        get => gameObject.activeSelf;
        set => gameObject.SetActive(value);
    }

    public AudioClip? AudioClip
    {
        get => soundSource?.clip;
        set
        {
            audioClip = value;
            if (soundSource != null) soundSource.clip = value;
        }
    }

    public bool Loop
    {
        get => soundSource != null && soundSource.loop;
        set { if (soundSource != null) soundSource.loop = value; }
    }

    public float Pitch
    {
        get => soundSource?.pitch ?? 1;
        set { if (soundSource != null) soundSource.pitch = value; }
    }

    public float Volume
    {
        get => soundSource?.volume ?? 0;
        set { if (soundSource != null) soundSource.volume = value; }
    }

    public bool Mute
    {
        get => soundSource != null && soundSource.mute;
        set { if (soundSource != null) soundSource.mute = value; }
    }

    public bool IsPlaying => soundSource != null && soundSource.isPlaying;

    /// <summary>A one-shot or a delayed play is under way (the voice is out of the pool).</summary>
    public bool Busy => running || waiting;

    protected override void Awake()
    {
        soundSource = GetComponent<AudioSource>();
        if (soundSource == null)
        {
            Debug.LogWarning("AudioMixerSound.Awake() - no audio output on '" + name + "'; adding a plain one");
            soundSource = gameObject.AddComponent<AudioSource>();
        }
        id = IdCounter++;
        gameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (!BufferSound) return;
        if (running && !IsPlaying)
        {
            running = false;
            audioClip = null;
            AudioManager.AddMixerSound(this);
            Active = false;
        }
        if (waiting)
        {
            delay -= Time.deltaTime;
            if (delay <= 0)
            {
                delay = 0;
                running = true;
                waiting = false;
                soundSource?.PlayOneShot(audioClip);
            }
        }
    }

    public void Play(AudioClip clip, float volume) => PlayPitchSound(clip, 1, volume);

    public void PlayPitchSound(AudioClip clip, float pitch, float volume)
    {
        Active = true;
        audioClip = clip;
        running = true;
        waiting = false;
        Prepare(false, pitch, volume);
        soundSource?.PlayOneShot(clip);
    }

    /// <summary>A loop never recycles the voice by itself (running stays false).</summary>
    public void PlayLoop(AudioClip clip, float volume)
    {
        Active = true;
        if (soundSource == null) return;
        soundSource.clip = clip;
        Prepare(true, 1, volume);
        soundSource.Play();
    }

    public void PlayAfterDelay(AudioClip clip, float delay, float volume)
    {
        Active = true;
        audioClip = clip;
        this.delay = delay;
        waiting = true;
        running = false;
        Prepare(false, 1, volume);
    }

    public void Play() => soundSource?.Play();
    public void Stop() => soundSource?.Stop();

    public void Pause()
    {
        soundSource?.Pause();
        Active = false;
    }

    public void UnPause()
    {
        soundSource?.UnPause();
        Active = true;
    }

    /// <summary>Cancels whatever the voice does and gives it back to the pool.</summary>
    public void Remove()
    {
        if (!BufferSound) return;
        running = false;
        waiting = false;
        delay = 0;
        audioClip = null;
        AudioManager.AddMixerSound(this);
        Active = false;
    }

    private void Prepare(bool loop, float pitch, float volume)
    {
        if (soundSource == null) return;
        soundSource.loop = loop;
        soundSource.pitch = pitch;
        soundSource.volume = volume;
    }
}
