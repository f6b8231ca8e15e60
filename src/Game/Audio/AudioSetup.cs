using Engine;
using Tavrin.Audio;

/// <summary>
/// The audio manager object as a scene would hold it: a mixer with "MusicVol" and "SoundVol", a voice
/// template routed to the sound group and a looping music output routed to the music group.
/// </summary>
public static class AudioSetup
{
    public const string MusicGroup = "Music";
    public const string SoundGroup = "Sound";

    /// <summary>The live manager, built from <see cref="CreateTemplate"/> when there is none yet.</summary>
    public static AudioManager CreateAudioManager()
    {
        if (AudioManager.Instance != null) return AudioManager.Instance;
        return EngineObject.Instantiate(CreateTemplate());
    }

    /// <summary>An unplaced manager (the scene's original); every copy made from it is a manager of its own.</summary>
    public static AudioManager CreateTemplate()
    {
        var mixer = new AudioMixer("AudioMixer");
        var music = mixer.AddGroup(MusicGroup, AudioManager.MusicParameter);
        var sound = mixer.AddGroup(SoundGroup, AudioManager.SoundParameter);

        var voice = GameObject.CreateTemplate("MixerSound");
        var voiceOutput = voice.AddComponent<AudioSource>();
        voiceOutput.outputAudioMixerGroup = sound;
        voiceOutput.playOnAwake = false;
        var mixerSound = voice.AddComponent<AudioMixerSound>();
        mixerSound.soundSource = voiceOutput;

        var root = GameObject.CreateTemplate("AudioManager");
        var manager = root.AddComponent<AudioManager>();
        var musicObject = new GameObject("Music", root.transform);
        var musicOutput = musicObject.AddComponent<AudioSource>();
        musicOutput.outputAudioMixerGroup = music;
        musicOutput.loop = true;
        musicOutput.playOnAwake = false;

        manager.mixerSound = mixerSound;
        manager.audioMixer = mixer;
        manager.musicSource = musicOutput;
        return manager;
    }

    /// <summary>
    /// Registers the one-shot player's template ("SoundPlayer": an output routed like the manager's voices)
    /// and the music fader's ("MusicFade"). Both are made on first load, once the audio manager exists.
    /// </summary>
    public static void RegisterPlayers()
    {
        Resources.Register(MusicManager.FaderResource, () => GameObject.CreateTemplate("MusicFade").AddComponent<MusicFade>());
        Resources.Register(SoundPlayer.ResourcePath, () =>
        {
            var root = GameObject.CreateTemplate("SoundPlayer");
            var output = root.AddComponent<AudioSource>();
            output.playOnAwake = false;
            // through the sound group when there is a manager, so the player's volume slider counts here too
            output.outputAudioMixerGroup = AudioManager.Instance?.mixerSound?.soundSource?.outputAudioMixerGroup;
            root.AddComponent<AudioSourceSound>();
            return root.AddComponent<SoundPlayer>();
        });
    }
}
