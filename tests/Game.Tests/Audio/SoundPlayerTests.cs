/*
 * Checks how SoundPlayer turns requests into sound: names go through the audio manager, while
 * clips get a temporary SoundPlayer copy that lives until its clip ends. The constructor registers
 * a one-entry sound list, the players and the audio manager, then swaps in a recording backend so
 * tests can see what started and at which gain. Mute state and backend are static, so Dispose
 * restores both before the host goes.
 */
using Engine;
using Tavrin.Audio;

namespace Game.Tests.Audio;

public sealed class SoundPlayerTests : IDisposable
{
    /// <summary>Every clip that starts sounding, with the gain it starts at.</summary>
    private sealed class Heard : IAudioBackend
    {
        public readonly List<(string clip, float gain)> started = new();
        /// <summary>
        /// Entries are added when a sound starts, not when it is requested, which lets the tests
        /// tell a waiting clip from a playing one.
        /// </summary>
        public int Start(AudioClip clip, float gain, float pitch) { started.Add((clip.name, gain)); return -1; }
        public void Update(int voice, float gain, float pitch, bool paused) { }
        public void Stop(int voice) { }
    }

    private readonly HeadlessHost host = new(frameTime: 0.05f);
    private readonly Heard heard = new();
    private readonly IAudioBackend? saved = AudioSystem.Backend;
    /// <summary>
    /// 300 samples at 1000 Hz last 0.3 s, or six frames of 0.05 s.
    /// </summary>
    private readonly AudioClip beep = AudioClip.Create("beep", new float[300], 1, 1000);

    public SoundPlayerTests()
    {
        var list = new SoundList();
        list.Add("notify", AudioClip.Create("notify", new float[200], 1, 1000));
        Resources.Register(SoundList.ResourcePath, () => list);
        AudioSetup.RegisterPlayers();
        AudioSetup.CreateAudioManager();
        AudioManager.SetSoundVolume(1);
        AudioSystem.Backend = heard;
        host.Step();
    }

    public void Dispose()
    {
        SoundPlayer.MuteSound(false);
        AudioSystem.Backend = saved;
        host.Dispose();
    }

    private static int Copies() => EngineObject.FindObjectsOfType<SoundPlayer>().Count;

    [Fact]
    public void ANamedSound_GoesThroughTheAudioManagerAtFullVolume_WithoutACopy()
    {
        SoundPlayer.PlaySound("notify", 0.3f);
        // The requested 0.3 does not reach the backend; a named sound starts at gain 1.
        Assert.Equal([("notify", 1f)], heard.started);
        Assert.Equal(0, Copies());
        Assert.Contains(AudioManager.Instance!.GetComponentsInChildren<AudioMixerSound>(), v => v.IsPlaying);
    }

    [Fact]
    public void TenClips_TenCopiesThatAllPlay_EachGoneWhenItsClipEnds()
    {
        for (var i = 0; i < 10; i++) SoundPlayer.PlaySound(beep, 0.5f);
        Assert.Equal(10, heard.started.Count(s => s.clip == "beep"));
        Assert.All(heard.started, s => Assert.Equal(0.5f, s.gain, 3));
        host.Step();
        Assert.Equal(10, Copies());
        // With the step above, 0.4 s have passed, enough for the 0.3 s clips to end and their
        // copies to go.
        host.StepSeconds(0.35f);
        Assert.Equal(0, Copies());
    }

    [Fact]
    public void ADelayedClip_WaitsItsTime()
    {
        // With three arguments the second is the delay, not the volume as in the two-argument
        // call: nothing has started at 0.45 s, and the clip has by 0.55 s.
        SoundPlayer.PlaySound(beep, 0.5f, 1);
        host.StepSeconds(0.45f);
        Assert.Empty(heard.started);
        host.StepSeconds(0.1f);
        Assert.Single(heard.started);
    }

    [Fact]
    public void MutedBetweenRequestAndStart_NothingIsHeard_AndTheCopyGoesTheFrameAfter()
    {
        // frames that add up to the delay exactly
        host.FrameTime = 0.125f;
        // Four frames of 0.125 s make exactly 0.5 s, with no rounding in binary. The mute falls
        // after the first frame, and the copy is still there on the fourth, when the delay runs
        // out.
        SoundPlayer.PlaySound(beep, 0.5f, 1);
        host.Step();
        SoundPlayer.MuteSound(true);
        host.Step(3);
        Assert.Equal(1, Copies());
        host.Step();
        Assert.Equal(0, Copies());
        Assert.Empty(heard.started);
    }

    [Fact]
    public void Muted_MakesNoCopies_AndUnknownNamesPlayNothing()
    {
        SoundPlayer.MuteSound(true);
        Assert.True(SoundPlayer.IsMuted());
        SoundPlayer.PlaySound(beep, 1);
        SoundPlayer.PlaySound(beep, 0.2f, 1);
        host.Step();
        Assert.Equal(0, Copies());
        SoundPlayer.MuteSound(false);
        SoundPlayer.PlaySound("nothing", 1);
        SoundPlayer.PlaySound("nothing", 0.1f, 1);
        // The list holds one entry, so index 99 is out of range and must be ignored like an
        // unknown name.
        SoundPlayer.PlaySound(99, 1);
        // Long enough for the 0.1 s delay to run out, so a late start would be recorded.
        host.StepSeconds(0.3f);
        Assert.Empty(heard.started);
        Assert.Equal(0, Copies());
    }

    [Fact]
    public void WithoutTheTemplate_NothingPlays()
    {
        Resources.Register(SoundPlayer.ResourcePath, () => null);
        SoundPlayer.PlaySound(beep, 1);
        host.Step();
        Assert.Empty(heard.started);
        Assert.Equal(0, Copies());
    }

    [Fact]
    public void ACopy_PlaysOnThroughASceneLoad()
    {
        SceneManager.Register("next", _ => { });
        // This clip lasts 2 s, so after two frames its copy can only be missing if the scene load
        // destroyed it.
        SoundPlayer.PlaySound(AudioClip.Create("long", new float[2000], 1, 1000), 1);
        SceneManager.LoadScene("next");
        host.Step(2);
        Assert.Equal(1, Copies());
    }
}
