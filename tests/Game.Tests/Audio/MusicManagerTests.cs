/*
 * Drives MusicManager through a headless host and checks the music output, the stored volume and
 * the fades. Start builds a game object with an optional AudioSource and clip, adds the manager
 * and steps one frame; the tests then call the manager's static or instance methods and advance
 * time by hand. Two volumes are kept apart throughout: the one in PlayerPrefs, which the player
 * chose, and the one on the output, which fades and unsaved changes move alone.
 */
using Engine;
using Tavrin.Audio;

namespace Game.Tests.Audio;

public sealed class MusicManagerTests : IDisposable
{
    /// <summary>
    /// At 0.05 s a frame, one second is 20 steps; the expected fade values below depend on this.
    /// </summary>
    private readonly HeadlessHost host = new(frameTime: 0.05f);
    private readonly List<string> log = new();
    /// <summary>
    /// 30,000 mono samples at 1000 Hz last 30 s, longer than any test runs, so the clip does not
    /// reach its end by itself.
    /// </summary>
    private readonly AudioClip song = AudioClip.Create("song", new float[30 * 1000], 1, 1000);

    public MusicManagerTests()
    {
        // The event is static, so Dispose must unsubscribe or this instance would go on collecting
        // messages from later tests.
        Debug.MessageLogged += OnLog;
        AudioSetup.RegisterPlayers();
    }

    public void Dispose()
    {
        Debug.MessageLogged -= OnLog;
        host.Dispose();
    }

    private void OnLog(LogType type, string text) => log.Add(text);

    /// <summary>
    /// The source and its clip are in place before the manager is added, and the step lets the
    /// manager start up. With withOutput false the result is null despite its type, so such callers
    /// must ignore it.
    /// </summary>
    private AudioSource Start(bool withOutput = true, bool withClip = true)
    {
        var go = new GameObject("Music");
        AudioSource? output = null;
        if (withOutput)
        {
            output = go.AddComponent<AudioSource>();
            if (withClip) output.clip = song;
        }
        go.AddComponent<MusicManager>();
        host.Step();
        return output!;
    }

    private static int Faders() => EngineObject.FindObjectsOfType<MusicFade>().Count;

    [Fact]
    public void TheFirstStart_StoresHalfVolume_AndPlaysTheLoopAtIt()
    {
        var output = Start();
        // The default of -1 cannot be mistaken for a volume, so a key that was never stored fails
        // the check.
        Assert.Equal(0.5f, PlayerPrefs.GetFloat(MusicManager.MusicVolume, -1));
        Assert.True(output.isPlaying);
        Assert.True(output.loop);
        Assert.Equal(0.5f, output.volume);
        Assert.True(MusicManager.IsPlaying);
    }

    [Fact]
    public void AStoredZero_KeepsTheMusicSilent_UntilASavedVolumeStartsIt()
    {
        PlayerPrefs.SetFloat(MusicManager.MusicVolume, 0);
        var output = Start();
        Assert.False(output.isPlaying);

        MusicManager.SetVolume(0.4f, true);
        Assert.Equal(0.4f, PlayerPrefs.GetFloat(MusicManager.MusicVolume, -1));
        Assert.Contains("MusicManager.SetVolume() - volume: 0.4", log);
        Assert.True(output.isPlaying);
        Assert.Equal(0.4f, output.volume);
    }

    [Fact]
    public void AnUnsavedVolume_OnlyMovesTheOutput()
    {
        var output = Start();
        log.Clear();
        MusicManager.SetVolume(0.4f, false);
        Assert.Equal(0.4f, output.volume);
        Assert.Equal(0.5f, PlayerPrefs.GetFloat(MusicManager.MusicVolume, -1));
        Assert.DoesNotContain(log, l => l.StartsWith("MusicManager.SetVolume()", StringComparison.Ordinal));
    }

    [Fact]
    public void FadeStop_IsLinearToSilence_ThenFadePlay_BringsTheVolumeBackAndRestarts()
    {
        PlayerPrefs.SetFloat(MusicManager.MusicVolume, 0.8f);
        var output = Start();
        var manager = MusicManager.Instance!;

        manager.FadeStop(2);
        host.StepSeconds(1);
        // Half of a 2 s fade from 0.8 leaves 0.8 * (1 - 1/2) = 0.4.
        Assert.Equal(0.4f, output.volume, 3);
        Assert.Equal(1, Faders());
        host.StepSeconds(1);
        Assert.Equal(0, output.volume);
        Assert.False(output.isPlaying);
        // The fader may outlive the end of its fade by a frame, so its removal is checked only
        // after one more step.
        host.Step();
        Assert.Equal(0, Faders());

        manager.FadePlay(2);
        host.Step();
        Assert.True(output.isPlaying);
        // One frame of the fade gives 0.8 * 0.05 / 2 = 0.02. Another 0.95 s completes the first
        // second and gives 0.4.
        Assert.Equal(0.02f, output.volume, 3);
        host.StepSeconds(0.95f);
        Assert.Equal(0.4f, output.volume, 3);
        // This brings the total to 2.05 s, one frame past the end, so the volume must also stop at
        // 0.8 and not overshoot.
        host.StepSeconds(1.05f);
        Assert.Equal(0.8f, output.volume, 3);
        // a fade only moves the output; the stored volume stays what the player chose
        Assert.Equal(0.8f, PlayerPrefs.GetFloat(MusicManager.MusicVolume, -1));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void AFadeOfNoTime_IsDoneInOneFrame(float seconds)
    {
        var output = Start();
        // A zero or negative length must neither divide into a bad volume nor leave a fader that
        // never finishes.
        MusicManager.Instance!.FadeStop(seconds);
        host.Step();
        Assert.Equal(0, output.volume);
        Assert.False(output.isPlaying);
        host.Step();
        Assert.Equal(0, Faders());
    }

    [Fact]
    public void AFade_RunsOnThroughASceneLoad()
    {
        var output = Start();
        SceneManager.Register("next", _ => { });
        MusicManager.Instance!.FadeStop(1);
        host.StepSeconds(0.5f);
        SceneManager.LoadScene("next");
        // The fade has now had 1.1 s for its 1 s, split across the load, so silence proves that
        // manager, output and fader all survived it.
        host.StepSeconds(0.6f);
        Assert.NotNull(MusicManager.Instance);
        Assert.Equal(0, output.volume);
    }

    [Fact]
    public void ASecondManager_RemovesItself_AndTheFirstPlaysOn()
    {
        var output = Start();
        var first = MusicManager.Instance;
        var second = new GameObject("Music2");
        var secondOutput = second.AddComponent<AudioSource>();
        secondOutput.clip = song;
        second.AddComponent<MusicManager>();
        host.Step();
        Assert.Same(first, MusicManager.Instance);
        // An engine object converts to false once it is destroyed, so this checks that the whole
        // second game object is gone, not just its manager.
        Assert.False(second);
        Assert.True(output.isPlaying);
    }

    [Fact]
    public void WithoutAnOutput_AVolumeIsStillStored_AndNothingElseHappens()
    {
        Start(withOutput: false);
        MusicManager.SetVolume(0.3f, true);
        Assert.Contains("AudioSource not set yet!", log);
        Assert.Equal(0.3f, PlayerPrefs.GetFloat(MusicManager.MusicVolume, -1));
        Assert.Equal(0, MusicManager.Instance!.Volume);
        Assert.False(MusicManager.IsPlaying);
    }

    [Fact]
    public void WithoutAClip_NothingPlays_UntilOneIsThereAndTheVolumeChanges()
    {
        var output = Start(withClip: false);
        Assert.False(output.isPlaying);
        output.clip = song;
        // The volume change makes the manager look at the output again and start it; saving is not
        // needed for that.
        MusicManager.SetVolume(0.6f, false);
        Assert.True(output.isPlaying);
    }

    [Fact]
    public void ZeroThenAVolume_RestartsTheClip_ButResumeCarriesOnAPause()
    {
        var output = Start();
        host.StepSeconds(2);
        MusicManager.SetVolume(0, false);
        MusicManager.SetVolume(0.5f, false);
        // Two seconds had been played, so a time of 0 shows that volume zero stops the clip and
        // does not merely mute it.
        Assert.Equal(0, output.time, 3);

        host.StepSeconds(2);
        MusicManager.Pause();
        Assert.False(MusicManager.IsPlaying);
        host.StepSeconds(1);
        MusicManager.Resume();
        Assert.True(MusicManager.IsPlaying);
        // The position is still about 2 s although a further second passed during the pause.
        Assert.Equal(2, output.time, 1);
    }

    [Fact]
    public void WithoutAManager_EverythingIsQuiet()
    {
        MusicManager.SetVolume(0.7f, true);
        MusicManager.Play();
        MusicManager.Resume();
        // Even with the save flag set, nothing is stored when no manager exists, unlike the case
        // of a manager without an output.
        Assert.False(PlayerPrefs.HasKey(MusicManager.MusicVolume));
        Assert.Equal(0, MusicManager.GetVolume());
        Assert.False(MusicManager.IsPlaying);
        Assert.False(MusicManager.IsReady);
    }
}
