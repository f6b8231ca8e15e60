/*
 * Checks the handover from the game to the platform: the connect screen's fade, its launch, the
 * volumes passed along, and the analytics event counted when a match begins. ConnectScreenTests
 * runs on MenuScreen, loads the connect scene once the menu has started, and collects handlers
 * from the static ArenaPlatform.Launched event while the host steps frames.
 * MatchBeginAnalyticsTests needs no scene: it calls GameController directly on a bare host and
 * reads the events back through MenuScreen.
 */
using Arena;
using Engine;
using Tavrin.Audio;

namespace Game.Tests.Shell;

public sealed class ConnectScreenTests : IDisposable
{
    private readonly MenuScreen screen = new();
    private readonly List<IArenaMatchHandler> launches = new();
    private HeadlessHost Host => screen.host;

    /// <summary>
    /// The event is static, so Dispose must take this handler off again, or launches of later tests
    /// would still be added to this list.
    /// </summary>
    public ConnectScreenTests() => ArenaPlatform.Launched += OnLaunched;

    public void Dispose()
    {
        ArenaPlatform.Launched -= OnLaunched;
        screen.Dispose();
    }

    private void OnLaunched(IArenaMatchHandler handler) => launches.Add(handler);

    private void OpenConnectScreen()
    {
        SceneManager.LoadScene(ConnectMenu.SceneName);
        Host.Step();
    }

    [Fact]
    public void TheConnectScreen_FadesIn_AndLaunchesThePlatformOnceWithTheHandler_OneSecondLater()
    {
        // Waiting for the music first gives the last assertion its meaning: it must be playing for
        // the launch to stop it.
        Assert.True(Host.StepUntil(AudioManager.IsMusicPlaying, 60));
        OpenConnectScreen();
        Assert.True(Host.StepUntil(() => CameraShader.Instance is { PassEnabled: true }, 5));
        Assert.True(Host.StepUntil(() => !CameraShader.Instance!.PassEnabled, 90), "the fade in should end within a second and a half");
        var fadeEnded = Time.unscaledTime;

        Assert.True(Host.StepUntil(() => launches.Count > 0, 120));
        // At 60 frames a second this lets the launch come about one frame early or three frames
        // late around the one second wait.
        Assert.InRange(Time.unscaledTime - fadeEnded, 0.98f, 1.05f);
        // Three more seconds give a repeated launch time to show up; Assert.Single below would
        // then fail.
        Host.StepSeconds(3);

        var handler = Assert.IsType<GameController>(Assert.Single(launches));
        Assert.Same(ConnectMenu.gameController, handler);
        Assert.Same(handler, ArenaPlatform.Handler);
        // handed over to the platform: the login event, and the game's music stopped
        Assert.Contains("app/login {}", MenuScreen.EventNames());
        Assert.False(AudioManager.IsMusicPlaying());
    }

    [Fact]
    public void EveryLaunch_HandsThePlatformTheSameHandler()
    {
        OpenConnectScreen();
        Assert.True(Host.StepUntil(() => launches.Count == 1, 200));
        screen.LoadMenu();
        OpenConnectScreen();
        Assert.True(Host.StepUntil(() => launches.Count == 2, 200));
        Assert.Same(launches[0], launches[1]);
    }

    [Fact]
    public void TheGamesVolumes_GoToThePlatform_AtTheLaunch()
    {
        AudioManager.SetMusicVolume(0.15f);
        AudioManager.SetSoundVolume(0.8f);
        OpenConnectScreen();
        Assert.True(Host.StepUntil(() => launches.Count == 1, 200));
        Assert.Equal(0.15f, ArenaPlatform.MusicVolume, 3);
        Assert.Equal(0.8f, ArenaPlatform.SoundVolume, 3);
    }
}

public sealed class MatchBeginAnalyticsTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose()
    {
        ArenaPlatform.EndMatch();
        host.Dispose();
    }

    /// <summary>
    /// The kind picks the amount and the other amount is ignored: false with 1.0 and 300 counts 300
    /// points.
    /// </summary>
    [Theory]
    [InlineData(true, 2.5f, null, "engine/cash {\"revenue\":2.5}")]
    [InlineData(true, 2.5f, 300, "engine/cash {\"revenue\":2.5}")]
    [InlineData(false, null, 300, "engine/match {\"points\":300}")]
    [InlineData(false, 1.0f, 300, "engine/match {\"points\":300}")]
    [InlineData(true, null, 300, null)] // a cash match without its fee
    [InlineData(false, 1.0f, null, null)] // a points match without its points
    [InlineData(null, 2.5f, 300, null)] // the platform did not say which kind
    public void AMatchBeginning_CountsItsEntryFee_WhenItsKindAndFeeAreKnown(bool? isCash, float? cash, int? points, string? expected)
    {
        var match = new Match(5) { IsCash = isCash, EntryCash = cash, EntryPoints = points };

        new GameController().OnMatchWillBegin(match);

        var events = MenuScreen.EventNames();
        if (expected == null) Assert.Empty(events);
        else Assert.Equal([expected], events);
    }
}
