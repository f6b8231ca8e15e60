using Engine;
using Tavrin.Audio;

/// <summary>
/// Plays a clip once on a throw-away copy of the template at resource path "SoundPlayer"; the copy removes
/// itself when the clip has ended. Its own mute switch is independent of the audio manager's, and sounds
/// asked for by name go to the audio manager instead of a copy.
/// </summary>
public class SoundPlayer : MonoBehaviour
{
    public const string ResourcePath = "SoundPlayer";

    // the template, with its output taken from it once
    private static SoundPlayer? instance;
    private static bool _muted;

    private bool running;
    private bool delayed;
    public float Delay;
    public float Volume = 1;
    private AudioSource? audioSource;

    public AudioClip? Clip { get; private set; }

    /// <summary>A named sound from the sound list, through the audio manager at full volume.</summary>
    public static void PlaySound(string name, float volume)
    {
        var clip = SoundList.Instance[name];
        if (clip != null) AudioManager.PlaySound(clip, 1);
    }

    public static void PlaySound(int index, float volume)
    {
        var clip = SoundList.Instance[index];
        if (clip != null) PlaySound(clip, volume);
    }

    public static void PlaySound(AudioClip? clip, float volume)
    {
        if (_muted || clip == null) return;
        var template = Create();
        if (template == null) return;
        var copy = Instantiate(template);
        copy.Clip = clip;
        copy.Volume = volume;
        copy.Play();
    }

    public static void PlaySound(AudioClip? clip, float delay, float volume)
    {
        if (_muted || clip == null) return;
        var template = Create();
        if (template == null || (template.audioSource != null && template.audioSource.mute)) return;
        var copy = Instantiate(template);
        copy.Clip = clip;
        copy.Delay = delay;
        copy.Volume = volume;
        copy.delayed = true;
    }

    public static void PlaySound(string name, float delay, float volume)
    {
        var clip = SoundList.Instance[name];
        if (clip != null) PlaySound(clip, delay, volume);
    }

    public static bool IsMuted() => _muted;

    public static void MuteSound(bool mute) => _muted = mute;

    private static SoundPlayer? Create()
    {
        // the resource keeps what it loaded, so this is the one template of the run
        var template = Resources.Load<SoundPlayer>(ResourcePath);
        if (template == null)
        {
            Debug.LogWarning("SoundPlayer - no template at resource path \"" + ResourcePath + "\"; nothing plays");
            return null;
        }
        if (!ReferenceEquals(template, instance))
        {
            instance = template;
            instance.audioSource = instance.GetComponent<AudioSource>();
        }
        return instance;
    }

    protected override void Awake()
    {
        audioSource = GetComponent<AudioSource>();
        DontDestroyOnLoad(gameObject);
    }

    protected override void Update()
    {
        if (running)
        {
            if (audioSource == null || !audioSource.isPlaying) Destroy(gameObject);
            return;
        }
        if (!delayed) return;
        Delay -= Time.deltaTime;
        if (Delay <= 0) Play();
    }

    private void Play()
    {
        running = true;
        if (_muted) return;
        delayed = false;
        audioSource?.PlayOneShot(Clip, Volume);
    }
}
