using Raylib_cs;

namespace Engine.RaylibHost;

/// <summary>
/// Makes the engine's clips heard through Raylib: each clip becomes one Raylib sound (loaded once),
/// and every voice plays on an alias of it, so one clip can sound several times at once.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend
{
    private static RaylibAudio? running;

    private readonly Dictionary<AudioClip, Sound> sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> voices = new();
    private int nextVoice;

    private struct Voice
    {
        public Sound alias;
        public float gain;
        public float pitch;
        public bool paused;
    }

    private RaylibAudio() { }

    public int LoadedClips => sounds.Count;
    public int VoiceCount => voices.Count;

    /// <summary>Opens the audio device; null (and one log line) when there is none, so the game plays silently.</summary>
    public static RaylibAudio? TryStart()
    {
        if (running != null) return running;
        if (NothingToOpen())
        {
            Absences.Note("audio device", "playing silently");
            return null;
        }
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                Absences.Note("audio device", "playing silently");
                return null;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Absences.Note("audio device", "playing silently: " + e.Message);
            return null;
        }
        return running = new RaylibAudio();
    }

    /// <summary>Stops every voice, unloads every sound and closes the device.</summary>
    public static void Shutdown()
    {
        var audio = running;
        if (audio == null) return;
        running = null;
        if (ReferenceEquals(AudioSystem.Backend, audio)) AudioSystem.Backend = null;
        foreach (var voice in audio.voices.Values)
        {
            Raylib.StopSound(voice.alias);
            Raylib.UnloadSoundAlias(voice.alias);
        }
        audio.voices.Clear();
        foreach (var sound in audio.sounds.Values) Raylib.UnloadSound(sound);
        audio.sounds.Clear();
        Raylib.CloseAudioDevice();
    }

    public int Start(AudioClip clip, float gain, float pitch)
    {
        if (!ReferenceEquals(running, this) || clip.samples.Length == 0) return -1;
        if (!sounds.TryGetValue(clip, out var sound))
        {
            sound = Load(clip);
            sounds[clip] = sound;
        }
        if (!Raylib.IsSoundValid(sound)) return -1;
        var alias = Raylib.LoadSoundAlias(sound);
        if (!Raylib.IsSoundValid(alias)) return -1;
        var voice = new Voice { alias = alias, gain = Gain(gain), pitch = Pitch(pitch) };
        Raylib.SetSoundVolume(alias, voice.gain);
        Raylib.SetSoundPitch(alias, voice.pitch);
        Raylib.PlaySound(alias);
        var id = nextVoice;
        nextVoice = nextVoice == int.MaxValue ? 0 : nextVoice + 1;
        voices[id] = voice;
        return id;
    }

    public void Update(int voice, float gain, float pitch, bool paused)
    {
        if (!voices.TryGetValue(voice, out var playing)) return;
        gain = Gain(gain);
        pitch = Pitch(pitch);
        // calls only on change: the engine reports every voice every frame
        if (gain != playing.gain) Raylib.SetSoundVolume(playing.alias, gain);
        if (pitch != playing.pitch) Raylib.SetSoundPitch(playing.alias, pitch);
        if (paused != playing.paused)
        {
            if (paused) Raylib.PauseSound(playing.alias);
            else Raylib.ResumeSound(playing.alias);
        }
        voices[voice] = new Voice { alias = playing.alias, gain = gain, pitch = pitch, paused = paused };
    }

    public void Stop(int voice)
    {
        if (!voices.Remove(voice, out var playing)) return;
        Raylib.StopSound(playing.alias);
        Raylib.UnloadSoundAlias(playing.alias);
    }

    /// <summary>
    /// On Linux, true when there is plainly no sound card, sound server or ALSA configuration: opening
    /// the device would only fail after the ALSA library has printed a screen of errors.
    /// </summary>
    private static bool NothingToOpen()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any()) return false;
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return false;
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH"))) return false;
            var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
                return false;
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (File.Exists("/etc/asound.conf") || (!string.IsNullOrEmpty(home) && File.Exists(Path.Combine(home, ".asoundrc")))) return false;
            return true;
        }
        catch (Exception)
        {
            return false; // when in doubt, let the device try
        }
    }

    private static float Gain(float gain) => float.IsFinite(gain) ? Math.Clamp(gain, 0f, 1f) : 0f;
    private static float Pitch(float pitch) => float.IsFinite(pitch) ? Math.Clamp(pitch, 0.05f, 8f) : 1f;

    // Raylib copies the samples into the device format, so the 16-bit buffer lives only for the call.
    private static Sound Load(AudioClip clip)
    {
        var count = clip.samplesPerChannel * clip.channels;
        var data = (short*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)count, sizeof(short));
        try
        {
            var samples = clip.samples;
            for (var i = 0; i < count; i++)
            {
                var s = samples[i];
                data[i] = (short)Math.Clamp((int)MathF.Round((float.IsFinite(s) ? s : 0) * 32767f), -32768, 32767);
            }
            var wave = new Wave
            {
                SampleCount = (uint)clip.samplesPerChannel,
                SampleRate = (uint)clip.frequency,
                SampleSize = 16,
                Channels = (uint)clip.channels,
                Data = data,
            };
            return Raylib.LoadSoundFromWave(wave);
        }
        finally
        {
            System.Runtime.InteropServices.NativeMemory.Free(data);
        }
    }
}
