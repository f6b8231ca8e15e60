using Engine;

namespace Arena;

/// <summary>
/// The platform's own sound: the background music the game handed over, at the platform's music volume,
/// and a soft click for its buttons at its effects volume. One object kept across the platform's screens.
/// </summary>
public sealed class ArenaSounds : MonoBehaviour
{
    private static ArenaSounds? instance;
    private static AudioClip? click;

    private AudioSource? music;
    private AudioSource? effects;
    private string loaded = "";

    /// <summary>The screens of the platform call this when they open; the music starts if it is not playing.</summary>
    public static void Ensure()
    {
        if (instance != null) { instance.PlayMusic(); return; }
        var go = new GameObject("ArenaSounds");
        DontDestroyOnLoad(go);
        instance = go.AddComponent<ArenaSounds>();
    }

    /// <summary>The game's round begins: the platform falls silent until its screens show again.</summary>
    public static void StopMusic() => instance?.music?.Stop();

    public static void Click()
    {
        if (instance?.effects == null) return;
        click ??= MakeClick();
        instance.effects.volume = ArenaPlatform.SoundVolume;
        instance.effects.PlayOneShot(click);
    }

    protected override void Awake()
    {
        music = gameObject.AddComponent<AudioSource>();
        music.loop = true;
        effects = gameObject.AddComponent<AudioSource>();
        PlayMusic();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Update()
    {
        if (music != null) music.volume = ArenaPlatform.MusicVolume;
    }

    private void PlayMusic()
    {
        if (music == null) return;
        var name = ArenaPlatform.BackgroundMusic;
        if (string.IsNullOrEmpty(name)) return;
        if (name != loaded)
        {
            loaded = name;
            music.clip = LoadMusic(name);
        }
        if (music.clip != null && !music.isPlaying)
        {
            music.volume = ArenaPlatform.MusicVolume;
            music.Play();
        }
    }

    /// <summary>The named file of the program's data folder, or the same name as WAV audio, which is what ships.</summary>
    private static AudioClip? LoadMusic(string name)
    {
        try
        {
            var path = Path.Combine(Application.streamingAssetsPath, Path.GetFileName(name));
            if (!File.Exists(path)) path = Path.ChangeExtension(path, ".wav");
            if (File.Exists(path)) return AudioClip.LoadWav(path);
            Debug.Log("ArenaSounds - no music file " + name + " in " + Application.streamingAssetsPath);
        }
        catch (ArgumentException e)
        {
            Debug.Log("ArenaSounds - bad music file name " + name + ": " + e.Message);
        }
        return null;
    }

    /// <summary>A short, soft two-note tick.</summary>
    private static AudioClip MakeClick()
    {
        const int rate = 44100;
        var samples = new float[rate * 70 / 1000];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)rate;
            var envelope = MathF.Exp(-t * 55);
            var tone = t < 0.025f ? 1320f : 1760f;
            samples[i] = 0.35f * envelope * MathF.Sin(2 * MathF.PI * tone * t);
        }
        return AudioClip.Create("arena click", samples, 1, rate);
    }
}
