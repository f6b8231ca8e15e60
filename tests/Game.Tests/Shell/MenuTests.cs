/*
 * Drives the main menu through its buttons and the back key, and checks what the player sees and
 * hears along with the scenes, addresses and events that follow. MenuTests starts with the menu
 * already loaded by MenuScreen; a tap or key is followed by host steps or Settle, so that frames
 * and animations have run before the assertions. HelpBackKeyTests starts without a menu, because
 * its help object has to exist first. Hooks that MenuScreen does not restore are put back by the
 * test that changes them.
 */
using System.Globalization;
using Arena;
using Engine;
using Tavrin.Audio;
using Tavrin.Game.UI;
using Tavrin.Game.Utility;
using Tavrin.Theme;

namespace Game.Tests.Shell;

public sealed class MenuTests : IDisposable
{
    private readonly MenuScreen screen = new();
    private HeadlessHost Host => screen.host;

    public void Dispose() => screen.Dispose();

    /// <summary>
    /// Each press moves one on and 3 wraps to 1, so starting at 2 gives 3, 1, 2. Three presses
    /// cover the whole circle from every start.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 2, 3, 1 })]
    [InlineData(2, new[] { 3, 1, 2 })]
    [InlineData(3, new[] { 1, 2, 3 })]
    public void CardCount_CyclesOneTwoThree_AndShowsTheStartAgainAfterThreePresses(int start, int[] after)
    {
        // The constructor has already loaded a menu, so it is loaded again to pick up the new
        // count.
        GameSettings.card_count = start;
        screen.LoadMenu();
        Assert.Equal(start.ToString(CultureInfo.InvariantCulture), screen.Menu.textCardCount!.text);
        foreach (var expected in after)
        {
            screen.Tap("CardCountButton");
            Assert.Equal(expected, GameSettings.card_count);
            Assert.Equal(expected.ToString(CultureInfo.InvariantCulture), screen.Menu.textCardCount!.text);
            // as many small cards lit as will be played
            Assert.Equal(expected, screen.Menu.cardIcons.Count(i => i.color == screen.Menu.cardOn));
        }
        // One click and one light pulse for each of the three presses.
        Assert.Equal(3, screen.sounds.Played("button"));
        Assert.Equal(3, screen.LightPulses);
    }

    /// <summary>
    /// After the first start-up two of its results are overwritten with marker values. If loading
    /// the menu again repeated the work, the three haptic options and the menu music would replace
    /// the markers.
    /// </summary>
    [Fact]
    public void StartUpWork_IsDoneOnce_WhenTheMenuIsLoadedAgain()
    {
        Assert.True(MenuManager.Initialized);
        Assert.Equal(["OFF", "GAME ONLY", "GAME/MENU"], HapticFeedback.Options.Select(o => o.name));
        Assert.Equal(MenuManager.MenuMusic, ArenaPlatform.BackgroundMusic);
        // what a second start-up would redo
        HapticFeedback.InitOptions([new HapticOption("ONLY", HapticFeedbackLevel.All)]);
        ArenaPlatform.BackgroundMusic = "";

        screen.LoadMenu();
        screen.LoadMenu();

        Assert.Equal(["ONLY"], HapticFeedback.Options.Select(o => o.name));
        Assert.Equal("", ArenaPlatform.BackgroundMusic);
        // The log reaches back to the constructor, so it covers three menu loads, of which one may
        // ask for the music.
        Assert.Single(screen.log, l => l.StartsWith("Request Local Music: ", StringComparison.Ordinal));
    }

    [Fact]
    public void TheMusic_StartsWithTheFirstMenu_AndPlaysOnWhenTheMenuIsLoadedAgain()
    {
        // The source is kept from before the reload, so the later checks are about the same source
        // playing on and not about a new one.
        var music = AudioManager.Instance!.musicSource!;
        Assert.True(Host.StepUntil(AudioManager.IsMusicPlaying, 60));
        Host.StepSeconds(2);
        var before = music.time;
        // Two seconds were stepped; the half second of slack keeps the check from depending on the
        // exact frame the position moves on.
        Assert.True(before > 1.5f, "the music should have played for two seconds, not " + before);

        screen.LoadMenu();

        Assert.True(music.isPlaying);
        // A restart would put the position near zero, well below the value of about two seconds
        // noted before.
        Assert.True(music.time > before, "the music restarted: " + music.time + " after " + before);
    }

    [Fact]
    public void TheMusic_StartsAgain_WhenTheMenuComesBackWithoutIt()
    {
        Assert.True(Host.StepUntil(AudioManager.IsMusicPlaying, 60));
        // the platform's screens had the music stopped
        ConnectMenu.OnMoveGameToArena();
        Assert.False(AudioManager.IsMusicPlaying());

        screen.LoadMenu();

        Assert.True(AudioManager.IsMusicPlaying());
        Assert.True(AudioManager.Instance!.musicSource!.loop);
    }

    [Fact]
    public void TheVersion_ReadsVDotAndTheVersion_WithNoSpace()
    {
        // Set before the reload, since the text on the menu already loaded was made from the
        // earlier version. MenuScreen puts the version back.
        Application.version = "2.10.3";
        screen.LoadMenu();
        Assert.Equal("v.2.10.3", screen.Menu.textVersion!.text);
    }

    [Fact]
    public void TheMenu_LoadsTheFirstTheme_WhenItBecomesActive()
    {
        UIThemeManager.Instance!.LoadTheme("Theme3");
        // Switching the object off and on makes the same menu active again without a scene load,
        // which separates this from the work done on loading.
        screen.Menu.gameObject.SetActive(false);
        screen.Menu.gameObject.SetActive(true);
        Assert.Equal(MenuManager.MenuTheme, UIThemeManager.Instance.Theme!.name);
    }

    /// <summary>
    /// The first press must only open the question. Quit leaves, while Stay and a second back key
    /// both close the dialog and keep the game running.
    /// </summary>
    [Theory]
    [InlineData("Quit", true)]
    [InlineData("Stay", false)]
    [InlineData(null, false)]   // the back key again
    public void BackKey_WithNoDialogOpen_AsksBeforeLeaving(string? answer, bool leaves)
    {
        // The key is only queued here; the next step delivers it to the menu.
        Host.KeyUp(KeyCode.Escape);
        Host.Step();
        Assert.False(Application.isQuitting);
        screen.Settle();
        Assert.True(screen.Group.IsActiveDialog(QuitPanel.Key));

        if (answer != null) screen.Tap(answer);
        else Host.KeyUp(KeyCode.Escape);
        Host.Step();
        screen.Settle();

        Assert.Equal(leaves, Application.isQuitting);
        // The same flag serves twice: after Quit the dialog is still the active one, after the
        // other answers it is gone.
        Assert.Equal(leaves, screen.Group.IsActiveDialog(QuitPanel.Key));
    }

    /// <summary>
    /// The back key serves an open dialog first. Only when the group has no active dialog does it
    /// lead to the question about leaving.
    /// </summary>
    [Theory]
    [InlineData("RecordsButton", "record")]
    [InlineData("OptionsButton", "options")]
    [InlineData("ShareButton", ShareSheet.Key)]
    public void BackKey_WithADialogOpen_ClosesTheDialog_AndTheGameStays(string button, string dialog)
    {
        screen.Tap(button);
        screen.Settle();
        Assert.True(screen.Group.IsActiveDialog(dialog));

        Host.KeyUp(KeyCode.Escape);
        Host.Step();
        Assert.False(Application.isQuitting);
        // The dialog counts as active until its hide animation has run out, so the group is
        // checked after settling.
        screen.Settle();
        Assert.False(screen.Group.IsActive);

        // with the dialog gone, the next press asks whether to leave
        Host.KeyUp(KeyCode.Escape);
        Host.Step();
        screen.Settle();
        Assert.True(screen.Group.IsActiveDialog(QuitPanel.Key));
        Assert.False(Application.isQuitting);
    }

    [Fact]
    public void BackKey_WhileTheHelpScreenIsOpen_DoesNotLeaveTheGame()
    {
        // Counts the calls that open help, despite its name. The closing callback is dropped, so
        // for the menu the help screen stays open and the back key must not be taken as a wish to
        // leave.
        var closedWith = 0;
        MenuManager.OpenHelp = _ => { closedWith++; return true; };
        screen.Tap("HelpButton");
        Host.KeyUp(KeyCode.Escape);
        Host.Step();
        Assert.Equal(1, closedWith);
        Assert.False(Application.isQuitting);
    }

    /// <summary>
    /// Uses the real help screen. Opening it is not enough to mark the tutorial as watched; the
    /// flag is set once the back key has closed it.
    /// </summary>
    [Fact]
    public void Help_OpensTheHowToPlayPages_AndClosingThemMarksTheTutorialWatched()
    {
        screen.Tap("HelpButton");
        // Longer than the opening transition, so that the key pressed below meets a fully opened
        // screen.
        Host.StepSeconds(1.2f);
        Assert.True(HelpCanvas.Instance!.gameObject.activeSelf);
        Assert.False(GameSettings.IsHowToPlayWatched());

        Host.KeyUp(KeyCode.Escape);
        Host.StepSeconds(1.5f);

        Assert.False(HelpCanvas.Instance.gameObject.activeSelf);
        Assert.True(GameSettings.IsHowToPlayWatched());
        Assert.False(Application.isQuitting);
    }

    /// <summary>
    /// The fade takes about one second: at 0.8 seconds the screen is nearly black but the scene not
    /// yet loaded, at 1.2 seconds it is. The second press falls inside the fade and must add no
    /// load, no sound and no pulse.
    /// </summary>
    [Fact]
    public void Play_FadesOut_ThenLoadsTheConnectScreen_AndASecondPressIsIgnored()
    {
        screen.Tap("PlayButton");
        Assert.True(screen.Menu.isPlay);
        Assert.True(CameraShader.Instance!.PassEnabled);
        screen.Tap("PlayButton");
        Host.StepSeconds(0.8f);
        Assert.DoesNotContain(ConnectMenu.SceneName, screen.scenesLoaded);
        Assert.True(CameraShader.Instance.BlendValue > 0.7f, "the screen should be nearly black, not " + CameraShader.Instance.BlendValue);

        Host.StepSeconds(0.4f);

        // The whole filtered list is compared, so a second load of the connect scene would fail
        // here.
        Assert.Equal([ConnectMenu.SceneName], screen.scenesLoaded.Where(s => s == ConnectMenu.SceneName));
        Assert.Equal(ConnectMenu.SceneName, SceneManager.GetActiveScene().name);
        Assert.Equal(1, screen.sounds.Played("button"));
        Assert.Equal(1, screen.LightPulses);
    }

    [Fact]
    public void MoreGames_OpensThePromotionScene_ThroughAClearFadeOfOneSecond()
    {
        // A scene must be registered under this name for the transition to load; a single object
        // with a CanvasGroup is enough.
        SceneManager.Register(MoreGamesSceneBuilder.SceneName, _ => new GameObject("Promotion").AddComponent<CanvasGroup>());
        var states = new List<UITransitionState>();
        // Kept in a variable so that the finally block removes the same delegate from the static
        // event.
        SceneTransitionStateChanged watch = (_, s) => states.Add(s);
        UISceneTransition.StateChanged += watch;
        try
        {
            screen.Tap("MoreGamesButton");
            Assert.True(UISceneTransition.IsRunning);
            // The current scene already names the target while the transition is still running.
            Assert.Equal(MoreGamesSceneBuilder.SceneName, UIScene.CurrentScene);
            Host.StepSeconds(1.2f);
        }
        finally
        {
            UISceneTransition.StateChanged -= watch;
        }
        Assert.Equal(MoreGamesSceneBuilder.SceneName, SceneManager.GetActiveScene().name);
        // The order is the point: the scene is covered, swapped and uncovered, and Changed comes
        // as the last state.
        Assert.Equal([UITransitionState.FadeIn, UITransitionState.Opaque, UITransitionState.FadeOut, UITransitionState.Transparent, UITransitionState.Changed], states);
    }

    /// <summary>
    /// Mode 2 gets every value, mode 0 only an all-time score and mode 1 nothing. Missing scores
    /// read 0 and missing dates read as empty text, so mode 0 shows 1,500 without a date.
    /// </summary>
    [Fact]
    public void Records_FromTheMenu_ShowEachModesBests_AndAnEmptyDateWhereNoneIsStored()
    {
        var today = new DateTime(2025, 3, 14, 10, 0, 0);
        var bestDay = new DateTime(2024, 12, 1, 20, 0, 0);
        // A fixed clock keeps the stored day and the shown date equal even if the test runs across
        // midnight. It is static and goes back to the real time in the finally block.
        GameScoreUtility.Clock = () => today;
        try
        {
            // The day is stored as its number in the year, 73 for 14 March 2025.
            GameScoreUtility.SetTodayBestDate(2, today.DayOfYear);
            GameScoreUtility.SetTodayBest(2, 4321);
            GameScoreUtility.SetAlltimeBest(2, 98765);
            GameScoreUtility.SetAlltimeBestDate(2, bestDay);
            GameScoreUtility.SetAlltimeBest(0, 1500);

            screen.Tap("RecordsButton");
            // The panel is opened and settled while the clock is still fixed, so its texts are
            // made from that date.
            screen.Settle();
        }
        finally
        {
            GameScoreUtility.Clock = () => DateTime.Now;
        }

        var panel = screen.Panel<RecordPanel>("record");
        Assert.True(panel.IsActive);
        Assert.Equal(today.ToString("d", CultureInfo.CurrentCulture), panel.today!.text);
        Assert.Equal(["0", "0", "4,321"], panel.todayScore.Select(l => l!.GetText(0)));
        Assert.Equal(["1,500", "0", "98,765"], panel.alltimeScore.Select(l => l!.GetText(0)));
        Assert.Equal(["", "", bestDay.ToString("d", CultureInfo.CurrentCulture)], panel.alltimeScore.Select(l => l!.GetText(1)));
        Assert.Equal(1, screen.sounds.Played("dialog"));
    }

    /// <summary>
    /// The volume is changed before the panel opens, which shows that the slider takes its value
    /// from AudioManager and not from a default of its own.
    /// </summary>
    [Fact]
    public void Options_FromTheMenu_ShowTheVolumesAndTheHapticChoice()
    {
        AudioManager.SetMusicVolume(0.3f);
        screen.Tap("OptionsButton");
        screen.Settle();
        var panel = screen.Panel<OptionsPanel>("options");
        Assert.True(panel.IsActive);
        Assert.Equal(0.3f, panel.musicVolume!.value, 3);
        Assert.Equal("GAME/MENU", panel.hapticText!.text);
    }

    /// <summary>
    /// Where the app check fails, the web page is opened instead. The press is counted first and
    /// the way taken second, and this button gives a pulse but no click.
    /// </summary>
    [Fact]
    public void LikeUs_OpensTheMakersPageInTheBrowser_WhereTheSocialAppIsMissing()
    {
        screen.Tap("LikeButton");

        Assert.Equal([GameLinks.SocialWebAddress + GameLinks.SocialPageId], screen.opened);
        Assert.Equal(["engine/social {\"post\":\"facebook\"}", "engine/social {\"facebook\":\"url\"}"], MenuScreen.EventNames());
        Assert.Contains("Check IsAppInstalled: " + FacebookHelper.AppId, screen.log);
        Assert.Contains(screen.log, l => l.StartsWith("IsAppInstalled failed for reason: ", StringComparison.Ordinal));
        Assert.Equal(0, screen.sounds.Played("button"));
        Assert.Equal(1, screen.LightPulses);
    }

    [Fact]
    public void LikeUs_WhereNothingCanOpenThePage_TellsThePlayerWhereItIs()
    {
        // Replaces the recording opener with one that refuses, which sends the menu to its last
        // resort: a notice, with the address on the clipboard.
        Application.UrlOpener = _ => false;
        screen.Tap("LikeButton");
        Host.StepSeconds(0.5f);

        var page = GameLinks.SocialWebAddress + GameLinks.SocialPageId;
        var notice = NotifyPanel.Instance!;
        Assert.True(notice.gameObject.activeInHierarchy);
        Assert.Contains("facebook.com/" + GameLinks.SocialPageId, notice.textMsg!.text, StringComparison.Ordinal);
        Assert.Equal(page, GUIUtility.systemCopyBuffer);
    }

    [Fact]
    public void LikeUs_OpensTheSocialApp_WhereItIsInstalled()
    {
        // The hook is static, so it is saved and put back even if the press throws.
        var saved = ServiceUtility.LaunchIntentForPackage;
        // Any answer other than null counts as an installed app, and only for the right package.
        ServiceUtility.LaunchIntentForPackage = id => id == FacebookHelper.AppId ? "intent" : null;
        try { screen.Menu.LikeUs(); }
        finally { ServiceUtility.LaunchIntentForPackage = saved; }

        // the address handler takes web addresses only: the app's link is refused with a line
        Assert.Empty(screen.opened);
        Assert.Contains(screen.log, l => l.Contains("refused address: " + GameLinks.SocialAppLink + GameLinks.SocialPageId, StringComparison.Ordinal));
        Assert.Contains("engine/social {\"facebook\":\"app\"}", MenuScreen.EventNames());
    }

    /// <summary>
    /// The volumes travel the other way here than at a launch: what was set on the platform must
    /// end up in AudioManager. The menu scene comes up within one step.
    /// </summary>
    [Fact]
    public void LeavingThePlatform_TakesItsVolumes_AndComesBackToTheMenu()
    {
        ArenaPlatform.MusicVolume = 0.2f;
        ArenaPlatform.SoundVolume = 0.9f;
        SceneManager.LoadScene(ConnectMenu.SceneName);
        Host.Step(2);

        new GameController().OnArenaWillExit();
        Host.Step();

        Assert.Equal(MenuManager.SceneName, SceneManager.GetActiveScene().name);
        Assert.Equal(0.2f, AudioManager.GetMusicVolume(), 3);
        Assert.Equal(0.9f, AudioManager.GetSoundVolume(), 3);
    }
}

public sealed class HelpBackKeyTests : IDisposable
{
    /// <summary>
    /// No menu yet: the help object has to be created before it to be updated before it.
    /// </summary>
    private readonly MenuScreen screen = new(load: false);

    public void Dispose() => screen.Dispose();

    /// <summary>A help screen made before the menu: it hears the back key first in every frame.</summary>
    private sealed class EarlyHelp : MonoBehaviour
    {
        public Action? close;

        /// <summary>
        /// The callback is cleared before it is called, so one press closes once and later presses
        /// pass by unheard.
        /// </summary>
        protected override void Update()
        {
            if (close == null || !Input.GetKeyUp(KeyCode.Escape)) return;
            var c = close;
            close = null;
            c();
        }
    }

    /// <summary>
    /// Both objects see the same key in the same frame. Help closes first, and the menu, updated
    /// after it, must not treat that key as a press of its own.
    /// </summary>
    [Fact]
    public void TheKeyThatClosesTheHelpScreen_DoesNotAlsoAskToLeave_TheNextOneDoes()
    {
        var help = new GameObject("Help").AddComponent<EarlyHelp>();
        // Loading the menu scene would otherwise destroy the object made before it.
        EngineObject.DontDestroyOnLoad(help.gameObject);
        MenuManager.OpenHelp = onClosed => { help.close = onClosed; return true; };
        screen.LoadMenu();
        screen.Tap("HelpButton");

        screen.host.KeyUp(KeyCode.Escape);
        screen.host.Step();
        Assert.Null(help.close);
        Assert.False(Application.isQuitting);
        Assert.True(GameSettings.IsHowToPlayWatched());

        screen.host.KeyUp(KeyCode.Escape);
        screen.host.Step();
        screen.Settle();
        // This also proves that the first press opened no dialog: with the question already open,
        // the second back key would have closed it.
        Assert.True(screen.Group.IsActiveDialog(QuitPanel.Key));
    }
}
