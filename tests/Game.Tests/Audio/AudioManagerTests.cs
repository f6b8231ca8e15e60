/*
 * Checks sound and music playback, volumes and their storage, against a simulated host with no
 * real waiting. The constructor registers a four-clip SoundList that AudioManager plays from,
 * Start creates the manager and steps one frame, and each test then moves time with the host and
 * reads AudioSystem.PlayingCount or the mixer. Pool size, clip lengths and delays together decide
 * the expected counts. StoredVolumeTests instead runs several hosts over one data folder to see
 * that the player's volumes last.
 */
using Engine;
using Tavrin.Audio;
using Tavrin.Game.UI;
using Tavrin.Game.Utility;

namespace Game.Tests.Audio;

public sealed class AudioManagerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly string previousStreaming = Application.streamingAssetsPath;
    private readonly string streaming = Path.Combine(Path.GetTempPath(), "bingo-audio-" + Guid.NewGuid().ToString("N"));
    private readonly List<(LogType type, string text)> log = new();

    public AudioManagerTests()
    {
        Debug.MessageLogged += OnLog;
        var list = new SoundList();
        // The order gives the indexes 0 to 3, so 4 is the first index past the end. The lengths
        // matter as well: "short" ends within a 0.2 second step, while "long" outlasts the steps
        // of the tests that count it.
        list.Add("short", Clip(0.1f));
        list.Add("long", Clip(2f));
        list.Add("bingo", Clip(0.4f));
        list.Add("alarm", Clip(0.2f));
        Resources.Register(SoundList.ResourcePath, () => list);
        Application.streamingAssetsPath = streaming;
    }

    public void Dispose()
    {
        Debug.MessageLogged -= OnLog;
        host.Dispose();
        Application.streamingAssetsPath = previousStreaming;
        // Only the music loading test creates this folder, so for the others it is normal that
        // there is nothing to delete.
        try { Directory.Delete(streaming, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    private void OnLog(LogType type, string text) => log.Add((type, text));

    /// <summary>
    /// One channel at 1000 samples a second, so 2 seconds is an array of 2000 silent samples.
    /// </summary>
    private static AudioClip Clip(float seconds) => AudioClip.Create("clip", new float[(int)(seconds * 1000)], 1, 1000);

    private AudioManager Start()
    {
        var manager = AudioSetup.CreateAudioManager();
        host.Step();
        return manager;
    }

    private static float Decibels(AudioManager manager, string parameter)
    {
        // The assertion makes a misspelt parameter name fail here rather than pass its default on
        // as a level.
        Assert.True(manager.audioMixer!.GetFloat(parameter, out var db));
        return db;
    }

    /// <summary>
    /// The level is 20 * log10(slider), so 0.5 gives -6.0206 dB. Sliders are held between 0.001 and
    /// 1 for the mixer, giving -60 to 0 dB, which is why 0.0004 reads back as 0.001 and 1.5 as 1.
    /// The stored value stays as given, even -0.25.
    /// </summary>
    [Theory]
    [InlineData(0f, -60f, 0.001f)]
    [InlineData(1f, 0f, 1f)]
    [InlineData(0.5f, -6.0206f, 0.5f)]
    [InlineData(0.0004f, -60f, 0.001f)]
    [InlineData(-0.25f, -60f, 0.001f)]
    [InlineData(1.5f, 0f, 1f)]
    public void BothSlidersFollowTheDecibelLawAndAreStoredAsGiven(float slider, float decibels, float readBack)
    {
        var manager = Start();

        AudioManager.SetMusicVolume(slider);
        AudioManager.SetSoundVolume(slider);

        // NaN as the default equals no slider value, so a key that was never stored fails instead
        // of passing by chance.
        Assert.Equal(slider, PlayerPrefs.GetFloat(AudioManager.MusicVolumeKey, float.NaN));
        Assert.Equal(slider, PlayerPrefs.GetFloat(AudioManager.SoundVolumeKey, float.NaN));
        Assert.Equal(decibels, Decibels(manager, AudioManager.MusicParameter), 0.001);
        Assert.Equal(decibels, Decibels(manager, AudioManager.SoundParameter), 0.001);
        Assert.Equal(readBack, AudioManager.GetMusicVolume(), 0.00001);
        Assert.Equal(readBack, AudioManager.GetSoundVolume(), 0.00001);
    }

    [Fact]
    public void TheFirstStartAppliesHalfVolumeToBothChannelsAndStoresNothing()
    {
        var manager = Start();

        Assert.Equal(-6.0206, Decibels(manager, AudioManager.MusicParameter), 0.001);
        Assert.Equal(-6.0206, Decibels(manager, AudioManager.SoundParameter), 0.001);
        // The starting volume of 0.5 is applied without being stored, so a stored key means that a
        // volume was set.
        Assert.False(PlayerPrefs.HasKey(AudioManager.MusicVolumeKey));
        Assert.False(PlayerPrefs.HasKey(AudioManager.SoundVolumeKey));
    }

    [Fact]
    public void AMusicVolumeSetBeforeAnyManagerIsStoredAndAppliedByTheNextStart()
    {
        AudioManager.SetMusicVolume(0.3f);
        Assert.Equal(0.3f, PlayerPrefs.GetFloat(AudioManager.MusicVolumeKey));
        // The getter answers 0 although 0.3 is stored: it does not fall back on the preference
        // while there is no manager.
        Assert.Equal(0, AudioManager.GetMusicVolume());

        Start();

        Assert.Equal(0.3, AudioManager.GetMusicVolume(), 0.0001);
        // The sound volume was never set, so it starts at its own default beside the restored
        // music volume.
        Assert.Equal(0.5, AudioManager.GetSoundVolume(), 0.0001);
    }

    [Fact]
    public void WithEightVoicesTheNinthOneShotIsDroppedUntilAVoiceFinishes()
    {
        Start();
        AudioManager.PlaySound("short");
        // "short" holds one voice and seven of these take the rest; the eighth "long", the ninth
        // sound in all, finds none free and is dropped without an error.
        for (var i = 0; i < 8; i++) AudioManager.PlaySound("long");
        Assert.Equal(8, AudioSystem.PlayingCount);

        host.StepSeconds(0.2f); // "short" ends and its voice goes back to the pool
        Assert.Equal(7, AudioSystem.PlayingCount);
        AudioManager.PlaySound("long");
        Assert.Equal(8, AudioSystem.PlayingCount);
        AudioManager.PlaySound("long");
        Assert.Equal(8, AudioSystem.PlayingCount);
    }

    [Fact]
    public void ARemovedDelayedSoundNeverPlaysAndItsVoiceIsReusableAtOnce()
    {
        Start();
        var id = AudioManager.PlaySoundAfterDelay("bingo", 0.5f, 1);
        Assert.True(id >= 0);
        Assert.Equal(id, AudioManager.FindSound(id)!.Id);

        host.StepSeconds(0.25f);
        // Halfway through its delay the sound holds a voice but is not counted as playing.
        Assert.Equal(0, AudioSystem.PlayingCount);
        AudioManager.RemoveSound(id);
        AudioManager.RemoveSound(id); // already idle: must not enter the pool twice
        // This reaches 0.75 seconds in all, past the 0.5 second delay, so a sound that was still
        // waiting would have started.
        host.StepSeconds(0.5f);
        Assert.Equal(0, AudioSystem.PlayingCount);

        // Nine requests must fill exactly eight voices: fewer would mean that the removed voice
        // was lost. One returned twice would be handed out twice and upset the count.
        for (var i = 0; i < 9; i++) AudioManager.PlaySound("long");
        Assert.Equal(8, AudioSystem.PlayingCount);
    }

    [Fact]
    public void ADelayedSoundStartsWhenItsDelayHasPassed()
    {
        Start();
        AudioManager.PlaySoundAfterDelay("bingo", 0.5f, 1);

        // 0.45 seconds is short of the 0.5 second delay, and the next step takes it to 0.55.
        host.StepSeconds(0.45f);
        Assert.Equal(0, AudioSystem.PlayingCount);
        host.StepSeconds(0.1f);
        Assert.Equal(1, AudioSystem.PlayingCount);
    }

    [Fact]
    public void PausedVoicesHoldTheirDelayUntilResumed()
    {
        Start();
        AudioManager.PlaySoundAfterDelay("bingo", 0.5f, 1);
        host.StepSeconds(0.25f);

        AudioManager.PauseSound();
        // A full second passes while paused, twice the delay, and none of it may count.
        host.StepSeconds(1f);
        Assert.Equal(0, AudioSystem.PlayingCount);

        AudioManager.UnPauseSound();
        // 0.25 seconds before the pause and 0.2 after it make 0.45, still too early; the next 0.1
        // passes the delay.
        host.StepSeconds(0.2f);
        Assert.Equal(0, AudioSystem.PlayingCount);
        host.StepSeconds(0.1f);
        Assert.Equal(1, AudioSystem.PlayingCount);
    }

    [Fact]
    public void MutedSoundsAreDroppedWithoutTakingAVoice()
    {
        Start();
        AudioManager.MuteSound();

        AudioManager.PlaySound("long");
        // -1 means that no sound was queued, so there is no id to look up or remove.
        Assert.Equal(-1, AudioManager.PlaySoundAfterDelay("bingo", 0.1f, 1));
        Assert.True(AudioManager.IsMuted());
        Assert.Equal(0, AudioSystem.PlayingCount);

        AudioManager.UnMuteSound();
        // All eight voices must still be free after unmuting, which shows that the dropped sounds
        // took none.
        for (var i = 0; i < 9; i++) AudioManager.PlaySound("long");
        Assert.False(AudioManager.IsMuted());
        Assert.Equal(8, AudioSystem.PlayingCount);
    }

    [Fact]
    public void UnknownNamesAndIndexesPlayNothingAndLogNoError()
    {
        Start();
        // Messages from starting up are cleared, so the check below sees just what the unknown
        // names and indexes cause.
        log.Clear();

        AudioManager.PlaySound("nope");
        AudioManager.PlaySound("Short"); // names are case-sensitive
        AudioManager.PlaySound(-1);
        AudioManager.PlaySound(4);
        AudioManager.PlayPitchSound("nope", 1.5f);
        Assert.Equal(-1, AudioManager.PlaySoundAfterDelay("nope", 0.1f, 1));

        Assert.Equal(0, AudioSystem.PlayingCount);
        Assert.DoesNotContain(log, entry => entry.type != LogType.Log);
    }

    [Fact]
    public void WithoutAManagerEveryOperationAnswersItsDefault()
    {
        // Start is left out on purpose here: the static calls have no manager behind them and must
        // do nothing rather than throw.
        AudioManager.PlaySound("short");
        AudioManager.PlayMusic(true);
        AudioManager.Mute();
        AudioManager.Pause();
        AudioManager.LoadLocalMusic("music.wav");
        // A few frames give anything wrongly queued by those calls the chance to show itself.
        host.Step(3);

        Assert.False(AudioManager.IsReady);
        Assert.Equal(0, AudioSystem.PlayingCount);
        Assert.Equal(0, AudioManager.GetSoundVolume());
        Assert.False(AudioManager.IsMusicPlaying());
        Assert.False(AudioManager.IsMuted());
        Assert.Equal(-1, AudioManager.PlaySoundAfterDelay("short", 0.1f, 1));
        Assert.Null(AudioManager.CreateMixerSound());
        Assert.Null(AudioManager.FindSound(0));
    }

    [Fact]
    public void PlayMusicBeforeTheMusicHasLoadedDoesNothingAndTheLoadStartsIt()
    {
        Directory.CreateDirectory(streaming);
        Clip(3f).SaveWav(Path.Combine(streaming, "music.wav"));
        var manager = Start();

        AudioManager.LoadLocalMusic("music.wav");
        // The clip is not there yet, so this call leaves the music silent; it starts within the
        // next ten frames, once loading is done.
        AudioManager.PlayMusic(true);
        Assert.False(AudioManager.IsMusicPlaying());

        Assert.True(host.StepUntil(AudioManager.IsMusicPlaying, maxFrames: 10));
        Assert.Equal(3f, manager.musicSource!.clip!.length, 0.01);
        Assert.True(manager.musicSource.loop);
        Assert.Contains(log, entry => entry.text == "Request Local Music: " + Path.Combine(streaming, "music.wav"));
    }

    [Fact]
    public void AMissingMusicFileLogsTheErrorAndTheMusicStaysSilent()
    {
        var manager = Start();

        AudioManager.LoadLocalMusic("missing.wav");
        host.Step(5);
        // Five frames on, the load has failed and left the source without a clip, so playing has
        // nothing to start and must not throw.
        AudioManager.PlayMusic(true);

        Assert.False(AudioManager.IsMusicPlaying());
        Assert.Null(manager.musicSource!.clip);
        Assert.Contains(log, entry => entry.type == LogType.Error && entry.text.Contains(Path.Combine(streaming, "missing.wav")));
    }

    [Fact]
    public void ASecondManagerDestroysItselfAtOnceAndTheFirstKeepsItsPool()
    {
        var first = Start();

        var second = EngineObject.Instantiate(AudioSetup.CreateTemplate());

        Assert.True(second == null);
        Assert.Same(first, AudioManager.Instance);
        // Idle voices may be inactive objects, so they are included in the count; a second pool,
        // or a pool lost with the second manager, would change the 8.
        Assert.Equal(8, first.GetComponentsInChildren<AudioMixerSound>(includeInactive: true).Length);
    }

    [Fact]
    public void ABorrowedVoicePlaysWhileSoundsAreMutedAndStaysOutOfThePool()
    {
        Start();
        // Muting and pausing act on the pool's voices, and the borrowed voice has to play in spite
        // of both.
        AudioManager.MuteSound();
        AudioManager.PauseSound();
        var voice = AudioManager.CreateMixerSound()!;

        voice.PlayLoop(SoundList.Instance["short"]!, 0.5f);
        // "short" lasts 0.1 seconds, so still playing after 0.5 means that it has looped several
        // times.
        host.StepSeconds(0.5f); // loops past its end
        Assert.True(voice.IsPlaying);
        Assert.Null(AudioManager.FindSound(voice.Id));

        AudioManager.UnMuteSound();
        AudioManager.UnPauseSound();
        for (var i = 0; i < 9; i++) AudioManager.PlaySound("long");
        // Eight pool voices and the borrowed one: it takes no place from the pool, and the ninth
        // request is dropped as usual.
        Assert.Equal(9, AudioSystem.PlayingCount);

        AudioManager.DeleteMixerSound(voice);
        host.Step();
        // The local variable still holds its reference, so Assert.Null would fail; the type's own
        // == is what reports a destroyed object as null.
        Assert.True(voice == null);
        Assert.Equal(8, AudioSystem.PlayingCount);
    }

    [Fact]
    public void TheManagerServesTheTimerAlarmAndTheSceneSwitchWhileItLives()
    {
        var manager = Start();

        // The manager fills these static hooks, through which the timer and the scenes play sounds
        // without calling it directly.
        GameTimer.PlaySound!("alarm", 1);
        UIScene.SwitchSound!();
        Assert.Equal(2, AudioSystem.PlayingCount);

        // Destroyed at once rather than at the end of a frame, as the next lines check without a
        // step that the hooks are cleared. A hook left behind would call into a manager that is
        // gone.
        EngineObject.DestroyImmediate(manager.gameObject);
        Assert.Null(GameTimer.PlaySound);
        Assert.Null(UIScene.SwitchSound);
    }

    [Fact]
    public void TheSoundManagerStoresItsBaseVolumeOnItsFirstFrameAndDrivesTheListener()
    {
        // BaseVolume is set after the component is added but before the first step, which is when
        // it is read and stored.
        new GameObject("SoundManager").AddComponent<SoundManager>().BaseVolume = 0.4f;
        host.Step();
        Assert.Equal(0.4f, PlayerPrefs.GetFloat(SoundManager.VolumeKey));
        Assert.Equal(0.4f, AudioListener.volume);

        SoundManager.SetVolume(0.7f);
        Assert.Equal(0.7f, SoundManager.GetVolume());
        // A later change reaches the listener at once, with no frame in between.
        Assert.Equal(0.7f, AudioListener.volume);
    }
}

/// <summary>The player's volumes outlive launches, rounds and every hand-over to and from the tournament platform.</summary>
public sealed class StoredVolumeTests : IDisposable, IAudioBackend
{
    /// <summary>
    /// One folder for all launches of a test, which is how stored preferences pass from one host to
    /// the next.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "bingo-volumes-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The backend is static and may be this very object, so it is taken out before the next
        // test.
        AudioSystem.Backend = null;
        try { Directory.Delete(root, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>
    /// Accepts any clip and answers the same voice number, enough to run the code path taken with a
    /// device present while making no sound.
    /// </summary>
    int IAudioBackend.Start(AudioClip clip, float gain, float pitch) => 1;
    void IAudioBackend.Update(int voice, float gain, float pitch, bool paused) { }
    void IAudioBackend.Stop(int voice) { }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StoredVolumesSurviveLaunchesAndHandOvers(bool withAudioDevice)
    {
        for (var launch = 0; launch < 4; launch++)
        {
            // Declared inside the loop, the host is disposed at the end of each pass, so the next
            // one begins as a new launch over the same folder.
            using var host = new HeadlessHost(dataRoot: root);
            AudioSystem.Backend = withAudioDevice ? this : null;
            // Volumes are stored in the first launch alone; the later ones have to find them in
            // the saved preferences.
            if (launch == 0)
            {
                PlayerPrefs.SetFloat(AudioManager.MusicVolumeKey, 0.3f);
                PlayerPrefs.SetFloat(AudioManager.SoundVolumeKey, 0.2f);
                PlayerPrefs.Save();
            }
            AudioSetup.CreateAudioManager();
            // the menu's first start hands the game's volumes to the platform straight after the manager exists
            ConnectMenu.OnMoveGameToArenaVolume();
            host.Step(150);
            // Three rounds in each of four launches make twelve trips there and back, so even a
            // small error in converting between slider and decibels would add up.
            for (var round = 0; round < 3; round++)
            {
                ConnectMenu.OnMoveArenaToGame();
                host.Step(30);
                ConnectMenu.OnMoveGameToArena();
            }

            // The stored preference is checked rather than the mixer, because a hand-over that
            // wrote back a default or a muted level would destroy the player's choice.
            Assert.Equal(0.3f, PlayerPrefs.GetFloat(AudioManager.MusicVolumeKey), 0.0001f);
            Assert.Equal(0.2f, PlayerPrefs.GetFloat(AudioManager.SoundVolumeKey), 0.0001f);
        }
    }

    [Fact]
    public void AFreshInstallStartsAtTheDefaults()
    {
        using var host = new HeadlessHost(dataRoot: root);
        var manager = AudioSetup.CreateAudioManager();

        // Read without stepping a frame: the base volumes must apply as soon as the manager
        // exists, and the check below shows that they are not stored.
        Assert.Equal(manager.BaseMusicVolume, AudioManager.GetMusicVolume(), 0.0001f);
        Assert.Equal(manager.BaseSoundVolume, AudioManager.GetSoundVolume(), 0.0001f);
        Assert.False(PlayerPrefs.HasKey(AudioManager.MusicVolumeKey));
    }
}
