namespace Engine;

/// <summary>What a host does to make clips heard. Hosts without a device leave the null one.</summary>
public interface IAudioBackend
{
    /// <summary>Starts a clip and answers a voice handle.</summary>
    int Start(AudioClip clip, float gain, float pitch);
    void Update(int voice, float gain, float pitch, bool paused);
    void Stop(int voice);
}

/// <summary>
/// Keeps time for every sounding clip, with or without a device: a clip is done after its length
/// (scaled by pitch, in real time), so both hosts agree on when a sound has finished.
/// </summary>
public static class AudioSystem
{
    internal sealed class Playback
    {
        public AudioSource source = null!;
        public AudioClip clip = null!;
        public float scale;
        public bool main;
        public float position;
        public int voice = -1;
    }

    private static readonly List<Playback> Playing = new();
    private static readonly List<Playback> Free = new();

    public static IAudioBackend? Backend { get; set; }
    public static int PlayingCount => Playing.Count;

    internal static void Start(AudioSource source, AudioClip clip, float scale, bool main)
    {
        var p = Free.Count > 0 ? Free[^1] : new Playback();
        if (Free.Count > 0) Free.RemoveAt(Free.Count - 1);
        p.source = source; p.clip = clip; p.scale = scale; p.main = main; p.position = 0;
        p.voice = Backend?.Start(clip, source.Gain(scale), source.pitch) ?? -1;
        Playing.Add(p);
        source.playbacks.Add(p);
    }

    internal static void StopMain(AudioSource source)
    {
        for (var i = source.playbacks.Count - 1; i >= 0; i--)
            if (source.playbacks[i].main) End(source.playbacks[i]);
    }

    internal static void StopAll(AudioSource source)
    {
        for (var i = source.playbacks.Count - 1; i >= 0; i--) End(source.playbacks[i]);
    }

    private static void End(Playback p)
    {
        if (p.voice >= 0) Backend?.Stop(p.voice);
        p.voice = -1;
        p.source.playbacks.Remove(p);
        Playing.Remove(p);
        Free.Add(p);
    }

    /// <summary>Advances every playback by the real frame time; the world calls it once a frame.</summary>
    internal static void Advance(float unscaledDt)
    {
        for (var i = Playing.Count - 1; i >= 0; i--)
        {
            if (i >= Playing.Count) continue;
            var p = Playing[i];
            var s = p.source;
            if (s.destroyed) { End(p); continue; }
            if (s.paused || AudioListener.pause)
            {
                if (p.voice >= 0) Backend?.Update(p.voice, s.Gain(p.scale), s.pitch, true);
                continue;
            }
            p.position += unscaledDt * MathF.Max(0.01f, s.pitch);
            if (p.position >= p.clip.length)
            {
                if (p.main && s.loop && p.clip.length > 0)
                {
                    p.position %= p.clip.length;
                    if (p.voice >= 0) Backend?.Stop(p.voice);
                    p.voice = Backend?.Start(p.clip, s.Gain(p.scale), s.pitch) ?? -1;
                }
                else { End(p); continue; }
            }
            if (p.voice >= 0) Backend?.Update(p.voice, s.Gain(p.scale), s.pitch, false);
        }
    }

    internal static void Reset()
    {
        foreach (var p in Playing) if (p.voice >= 0) Backend?.Stop(p.voice);
        Playing.Clear();
        AudioListener.volume = 1;
        AudioListener.pause = false;
    }
}
