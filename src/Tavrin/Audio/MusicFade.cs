using Engine;

namespace Tavrin.Audio;

/// <summary>
/// One fade of the music manager's volume, linear over its time; the object outlives scene loads, so a
/// fade runs on through a scene change, and removes itself when the fade is complete.
/// </summary>
public class MusicFade : MonoBehaviour
{
    public float volumeS;
    public float volumeE;
    /// <summary>Progress per second: one over the fade time.</summary>
    public float delta;
    public float progress;

    protected override void Awake() => DontDestroyOnLoad(gameObject);

    /// <summary>Fades from the music's volume now to the given one.</summary>
    public void Play(float volume, float fadeTime) => Begin(MusicManager.Instance?.Volume ?? 0, volume, fadeTime);

    /// <summary>Fades from the music's volume now to silence.</summary>
    public void Stop(float fadeTime) => Begin(MusicManager.Instance?.Volume ?? 0, 0, fadeTime);

    private void Begin(float from, float to, float fadeTime)
    {
        volumeS = from;
        volumeE = to;
        // a fade of no time is done in its first frame
        delta = fadeTime > 0 && float.IsFinite(fadeTime) ? 1 / fadeTime : float.PositiveInfinity;
        progress = 0;
    }

    protected override void Update()
    {
        var step = float.IsPositiveInfinity(delta) ? 1 : Time.unscaledDeltaTime * delta;
        progress = Mathf.Clamp01(progress + step);
        // float steps can fall a hair short of the end; the fade must still end
        if (progress > 0.99999f) progress = 1;
        MusicManager.SetVolume(Mathf.LerpUnclamped(volumeS, volumeE, progress), false);
        if (progress == 1) Destroy(gameObject);
    }
}
