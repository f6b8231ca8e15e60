/*
 * Takes the place of the audio backend and notes the name of each sound as it starts, so a test
 * can count them with Played. AudioSystem.Backend is static, so Dispose must put the former one
 * back.
 */
using Engine;
using Tavrin.Audio;

namespace Game.Tests.Screen;

/// <summary>The game's sounds and audio manager on the headless host, with every started sound recorded by name.</summary>
public sealed class SoundSpy : IAudioBackend, IDisposable
{
    public readonly List<string> Sounds = new();
    private readonly IAudioBackend? saved;
    private Dictionary<AudioClip, string> names = new();

    public SoundSpy()
    {
        SoundBank.Register();
        AudioSetup.CreateAudioManager();
        saved = AudioSystem.Backend;
        AudioSystem.Backend = this;
    }

    public int Played(string sound) => Sounds.Count(s => s == sound);

    int IAudioBackend.Start(AudioClip clip, float gain, float pitch)
    {
        // Names are looked up again whenever an unknown clip starts. Entries sharing a clip go by
        // the first one's name, and a clip without an entry is noted as "?".
        if (!names.ContainsKey(clip))
            names = SoundList.Instance.sounds.Where(e => e.audioClip != null).GroupBy(e => e.audioClip!).ToDictionary(g => g.Key, g => g.First().name);
        Sounds.Add(names.GetValueOrDefault(clip, "?"));
        return -1;
    }

    void IAudioBackend.Update(int voice, float gain, float pitch, bool paused) { }
    void IAudioBackend.Stop(int voice) { }

    public void Dispose() => AudioSystem.Backend = saved;
}
