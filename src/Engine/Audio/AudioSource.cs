namespace Engine;

/// <summary>Plays clips: one main clip (optionally looping) and any number of one-shots.</summary>
public sealed class AudioSource : MonoBehaviour
{
    public AudioClip? clip;
    public bool loop;
    public float pitch = 1;
    public float volume = 1;
    public bool mute;
    public bool playOnAwake;
    public AudioMixerGroup? outputAudioMixerGroup;

    internal readonly List<AudioSystem.Playback> playbacks = new();
    internal bool paused;

    public bool isPlaying => !paused && playbacks.Count > 0;

    /// <summary>Seconds into the main clip.</summary>
    public float time => playbacks.Find(p => p.main)?.position ?? 0;

    protected override void OnEnable() { if (playOnAwake && clip != null) Play(); }
    protected override void OnDisable() => AudioSystem.StopAll(this);
    protected override void OnDestroy() => AudioSystem.StopAll(this);

    public void Play()
    {
        AudioSystem.StopMain(this);
        paused = false;
        if (clip != null && isActiveAndEnabled) AudioSystem.Start(this, clip, 1, main: true);
    }

    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1)
    {
        if (oneShot == null || !isActiveAndEnabled) return;
        AudioSystem.Start(this, oneShot, volumeScale, main: false);
    }

    public void Stop()
    {
        AudioSystem.StopAll(this);
        paused = false;
    }

    public void Pause() => paused = true;
    public void UnPause() => paused = false;

    /// <summary>The gain this source sends out now: its volume through its group and the listener.</summary>
    internal float Gain(float scale) =>
        mute || AudioListener.pause ? 0 : volume * scale * (outputAudioMixerGroup?.LinearVolume ?? 1) * AudioListener.volume;
}
