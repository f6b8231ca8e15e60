/*
 * Tests the help laid over a round, and the typewriter effect that writes a text letter by letter.
 * The help fades in for a second, its pages are turned by buttons, and hiding it fades it out
 * before the waiting callbacks run and its object goes off; the tests step time to just before and
 * just after these moments. A page still typing takes one tap to finish its text and another to
 * turn, which explains the tap counts here. The typewriter tests need no round: they use a host of
 * their own and a single label.
 */
using Engine;
using Tavrin.Game.UI;

namespace Game.Tests.Screen;

public sealed class HelpScreenTests : IDisposable
{
    private readonly RoundScreen screen = new(withHelp: true);
    private readonly SoundSpy sounds = new();
    /// <summary>
    /// Raised by the callbacks given to Show. One test adds 10 for its second opener, so the total
    /// tells which callbacks ran.
    /// </summary>
    private int closed;

    public HelpScreenTests()
    {
        // frames of 1/64 s add up to whole seconds exactly
        Host.FrameTime = 1f / 64f;
    }

    public void Dispose()
    {
        sounds.Dispose();
        screen.Dispose();
    }

    private HeadlessHost Host => screen.host;
    private HelpCanvas Help => screen.help!;
    private TutorialManager Pages => Help.tutorialManager!;
    /// <summary>
    /// Any name other than the next and previous buttons leads to the skip button.
    /// </summary>
    private GameObject Button(string name) => Help.transform.Find(name switch
    {
        HelpScreen.NextButton => HelpScreen.NextPath,
        HelpScreen.PrevButton => HelpScreen.PrevPath,
        _ => HelpScreen.SkipPath,
    })!.gameObject;

    /// <summary>
    /// Waits out the whole fade-in, 64 frames of 1/64 s, so the caller starts with the help fully
    /// visible. The first page is still typing at that point.
    /// </summary>
    private void Open()
    {
        Help.Show(() => closed++);
        Host.StepSeconds(1);
        Assert.True(Help.visible);
    }

    private void TapNext() => Host.Tap(Button(HelpScreen.NextButton));

    /// <summary>
    /// A page has no children until it first opens, so this works only for pages that have been
    /// shown.
    /// </summary>
    private Text Body(int page) => Pages.popups[page]!.transform.Find("Card/Body")!.GetComponent<Text>()!;

    private HelpPage Page(int page) => Pages.popups[page]!.GetComponent<HelpPage>()!;

    [Fact]
    public void NextOnAPageStillTyping_FinishesItsText_AndOnlyTheSecondTapTurnsThePage()
    {
        Open();
        var body = Body(0);
        Assert.False(Page(0).isDone());
        // The last letter's alpha tells whether the writing has reached the end: 0 while the page
        // types, 1 once it is finished.
        Assert.Equal(0, body.GetCharacterAlpha(body.characterCount - 1));

        TapNext();
        Assert.Equal(0, Pages.popupIndex);
        Assert.True(Page(0).isDone());
        Assert.Equal(1, body.GetCharacterAlpha(body.characterCount - 1));

        TapNext();
        Assert.Equal(1, Pages.popupIndex);
        Assert.False(Pages.popups[0]!.activeSelf);
        Assert.True(Pages.popups[1]!.activeSelf);
        // The tap that only finished the text clicks too, hence two.
        Assert.Equal(2, sounds.Played("button"));
    }

    [Fact]
    public void NextOnTheLastPage_Closes_AndTheActionRunsAfterTheSecondOfFading()
    {
        Open();
        // Finishing each text first lets a single tap turn the page. Without ShowAll the tap would
        // only complete the text and the index would stay where it was.
        while (Pages.HasNext())
        {
            Page(Pages.popupIndex).ShowAll();
            TapNext();
        }
        Assert.Equal(Pages.popups.Length - 1, Pages.popupIndex);
        // the last page closes even while it types
        TapNext();
        Assert.False(Help.show);
        // The checks stand on both sides of the end of the fade: after 0.9 s the callback still
        // waits and the object is on, and the last tenth brings both changes.
        Host.StepSeconds(0.9f);
        Assert.Equal(0, closed);
        Assert.True(Help.gameObject.activeSelf);
        Host.StepSeconds(0.1f);
        Assert.Equal(1, closed);
        Assert.False(Help.gameObject.activeSelf);
        Assert.False(Pages.IsPopupOpen);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(10)]
    public void TheBackKey_ClosesFromAnyPage(int page)
    {
        // as when the pause dialog opened it
        screen.state = GameState.Paused;
        Open();
        // Open has left page 0 showing, so it is put away before another page is shown directly by
        // its index.
        Pages.ClosePopup();
        Pages.ShowPopup(page);
        Host.KeyUp(KeyCode.Escape);
        Host.Step();
        Assert.False(Help.show);
        Host.StepSeconds(1);
        Assert.Equal(1, closed);
        Assert.False(Help.gameObject.activeSelf);
        // the round behind it did not take the key for a pause
        Assert.Empty(screen.requested);
    }

    [Fact]
    public void SkipDuringTheFadeIn_StillRunsTheAction_AfterFadingOutFromWhereItStood()
    {
        Help.Show(() => closed++);
        Host.StepSeconds(0.5f);
        Assert.False(Help.visible);
        Host.Tap(Button(HelpScreen.SkipButton));
        // Half a second into the fade-in alpha is about 0.5, and fading out at one unit a second
        // takes as many seconds as alpha has left. From 0.5 the callback is still waiting after
        // 0.45 s and has run by 0.55 s; a fade restarted from full would take the whole second.
        var alpha = Help.Alpha;
        Assert.InRange(alpha, 0.45f, 0.56f);
        Host.StepSeconds(alpha - 0.05f);
        Assert.Equal(0, closed);
        Host.StepSeconds(0.1f);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void Reopening_StartsOnTheFirstPage_WithItsTextWrittenAnew()
    {
        Open();
        // Three taps finish page 0, turn to page 1 and finish page 1, which leaves the index at 1.
        TapNext();
        TapNext();
        TapNext();
        Assert.Equal(1, Pages.popupIndex);
        Help.Hide();
        Host.StepSeconds(1.1f);
        Assert.Equal(1, closed);

        Help.Show(() => closed++);
        Host.Step();
        Assert.Equal(0, Pages.popupIndex);
        Assert.False(Pages.popups[1]!.activeSelf);
        Assert.False(Page(0).isDone());
        // The first letter is hidden again although it had been written before the help was
        // hidden, so the writing does start over.
        Assert.Equal(0, Body(0).GetCharacterAlpha(0));
        Host.StepSeconds(3);
        Assert.Equal(1, Body(0).GetCharacterAlpha(0));
    }

    /// <summary>
    /// Counts the pictures directly under the page's stage. A page not drawn yet has no stage and
    /// gives 0, so it can be asked as well.
    /// </summary>
    private int Pictures(int page)
    {
        var stage = Pages.popups[page]!.transform.Find("Card/Stage");
        return stage == null ? 0 : Enumerable.Range(0, stage.childCount).Count(i => stage.GetChild(i).name == "Picture");
    }

    [Fact]
    public void APage_IsDrawnAsItFirstOpens_AndOnlyOnce()
    {
        // Before the first opening the pages are bare objects; their content is built when each is
        // shown.
        Assert.All(Pages.popups, page => Assert.Equal(0, page!.transform.childCount));
        Open();
        Assert.Equal(1, Pictures(0));
        Assert.Equal(0, Pictures(1));
        TapNext();
        TapNext();
        Assert.Equal(1, Pages.popupIndex);
        Assert.Equal(1, Pictures(1));

        Help.Hide();
        Host.StepSeconds(1.1f);
        Open();
        // Page 0 types again after reopening, so it takes two taps once more to reach page 1.
        // Drawing a page again would show as a second picture or a second child of the page.
        TapNext();
        TapNext();
        Assert.Equal(1, Pictures(0));
        Assert.Equal(1, Pictures(1));
        Assert.Equal(1, Pages.popups[1]!.transform.childCount);
        Assert.True(Pages.popups[1]!.transform.Find("Card/Stage/Picture")!.gameObject.activeInHierarchy);
    }

    [Fact]
    public void WhatLiesBehind_IsOffWhileTheHelpCoversIt_AndOnAgainAsItCloses()
    {
        var behind = new GameObject("Behind", screen.canvas.transform);
        Help.activateObjects = [behind];
        Help.Show(() => closed++);
        Host.StepSeconds(0.5f);
        // During the fade-in the object can still be seen through the help, so it stays on until
        // the full second is over. Closing switches it on at once, before the fade-out has
        // uncovered it.
        Assert.True(behind.activeSelf);
        Host.StepSeconds(0.5f);
        Assert.False(behind.activeSelf);
        Help.SkipTutorial();
        Assert.True(behind.activeSelf);
    }

    [Fact]
    public void AnOpenerStillWaitingWhenTheHelpOpensAgain_IsNotForgotten()
    {
        Open();
        Help.Hide();
        Host.StepSeconds(0.5f);
        // The help opens again half way through its fade-out, before the first callback has run.
        // Both must survive to the next close: 1 + 10 = 11, where losing the first would give 10.
        Help.Show(() => closed += 10);
        Host.StepSeconds(1);
        Help.Hide();
        Host.StepSeconds(1.1f);
        Assert.Equal(11, closed);
    }

    [Fact]
    public void HowToPlayInThePauseDialog_OpensTheHelp_AndComesBackToThePause()
    {
        screen.canvas.ShowPause();
        screen.Settle();
        var pause = screen.Panel<PausePanel>("pause");
        screen.TapButton(pause, "Window/HowToPlay");
        Assert.False(pause.IsActive);
        Assert.True(Help.show);
        Host.StepSeconds(1);
        Assert.True(Help.visible);
        Host.Tap(Button(HelpScreen.SkipButton));
        // Neither the pause dialog nor the watched flag may change while the help is still fading;
        // both wait for the end of the fade, which falls within the next 0.2 s.
        Host.StepSeconds(0.9f);
        Assert.False(pause.IsActive);
        Assert.False(GameSettings.IsHowToPlayWatched());
        Host.StepSeconds(0.2f);
        Assert.True(pause.IsActive);
        Assert.True(GameSettings.IsHowToPlayWatched());
        Assert.Equal(GameState.Paused, screen.state);
        // and the pause dialog still resumes the round
        screen.TapButton(pause, "Window/Resume");
        screen.Settle();
        Assert.Equal(GameState.Play, screen.state);
    }

    [Fact]
    public void Open_MarksTheTutorialWatched_WhenTheHelpHasClosed()
    {
        var after = 0;
        Assert.True(HelpScreen.Open(() => after++));
        Host.StepSeconds(1);
        // Being shown is not enough to count as watched: the flag is still unset with the help
        // fully open, and is set only after it has closed.
        Assert.False(GameSettings.IsHowToPlayWatched());
        Help.SkipTutorial();
        Host.StepSeconds(1.1f);
        Assert.True(GameSettings.IsHowToPlayWatched());
        Assert.Equal(1, after);
    }

    [Fact]
    public void TheButtons_FollowThePage()
    {
        Open();
        var back = Button(HelpScreen.PrevButton);
        var skip = Button(HelpScreen.SkipButton);
        var label = Button(HelpScreen.NextButton).transform.Find("Label")!.GetComponent<Text>()!;
        Host.Step();
        Assert.False(back.activeSelf);
        Assert.Equal("NEXT", label.text);
        Pages.ClosePopup();
        Pages.ShowPopup(Pages.popups.Length - 1);
        // The page was changed directly and not by a tap, so a frame is stepped before the buttons
        // are read.
        Host.Step();
        Assert.True(back.activeSelf);
        Assert.False(skip.activeSelf);
        Assert.NotEqual("NEXT", label.text);
        Host.Tap(back);
        Assert.Equal(Pages.popups.Length - 2, Pages.popupIndex);
    }
}

public sealed class TypewriterTests : IDisposable
{
    private readonly HeadlessHost host = new(frameTime: 1f / 64f);
    private readonly SoundSpy sounds = new();
    private readonly Text label;

    public TypewriterTests()
    {
        var canvas = Ui.Canvas("Canvas").transform;
        label = Ui.Label("Word", canvas, "Hello", 40, Color.white, Vector2.zero, new Vector2(400, 60));
        // The label is off from the start, so a writer added to it does not begin before its wait
        // time has been set.
        label.gameObject.SetActive(false);
        host.Step();
    }

    public void Dispose()
    {
        sounds.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// The order matters: the writer is added to a label that is off, given its wait, and only then
    /// switched on, which starts the writing with the right wait.
    /// </summary>
    private TextMeshWriter Writer(float wait)
    {
        var writer = label.gameObject.AddComponent<TextMeshWriter>();
        writer.waitTime = wait;
        label.gameObject.SetActive(true);
        return writer;
    }

    [Fact]
    public void FiveLetters_ClickThreeTimes_OnLettersZeroTwoAndFour()
    {
        var writer = Writer(0.25f);
        Assert.Equal(0.035f, writer.writeTime);
        Assert.Equal(0, label.GetCharacterAlpha(0));
        host.StepSeconds(0.25f);
        Assert.Equal(0, sounds.Played("typewriter"));
        // 0.035 s a letter after the wait: the first at 0.285 s, the third at 0.355 s
        host.StepSeconds(0.04f);
        // 0.29 s have passed: beyond the first letter at 0.285 s and short of the second at 0.32
        // s.
        Assert.Equal(1, label.GetCharacterAlpha(0));
        Assert.Equal(0, label.GetCharacterAlpha(1));
        Assert.Equal(1, sounds.Played("typewriter"));
        host.StepSeconds(0.5f);
        // All five letters are out by 0.25 + 5 × 0.035 = 0.425 s. Every second one clicks,
        // starting with letter 0, which makes three.
        Assert.Equal(3, sounds.Played("typewriter"));
        Assert.True(writer.ShowAll);
        Assert.Equal(1, label.GetCharacterAlpha(4));
    }

    [Fact]
    public void ShowAll_FinishesAtOnce_WithoutFurtherClicks_AndSwitchingOffForgetsIt()
    {
        var writer = Writer(0);
        host.StepSeconds(0.05f);
        writer.ShowAll = true;
        // The count is taken once the text is complete, so the half second that follows must not
        // add to it.
        var clicks = sounds.Played("typewriter");
        Assert.Equal(1, label.GetCharacterAlpha(4));
        host.StepSeconds(0.5f);
        Assert.Equal(clicks, sounds.Played("typewriter"));

        // Switching the label off resets the writer, and switching it on starts again from a
        // hidden first letter, with no new component needed.
        label.gameObject.SetActive(false);
        Assert.False(writer.ShowAll);
        label.gameObject.SetActive(true);
        Assert.Equal(0, label.GetCharacterAlpha(0));
        host.StepSeconds(0.5f);
        Assert.True(writer.ShowAll);
    }

    [Fact]
    public void AnEmptyText_HasNothingToWrite_AndCountsAsShown()
    {
        // The text is emptied before the writer is switched on, and no frame is stepped: an empty
        // text counts as shown at once, so nobody waits for a letter that never comes.
        label.text = "";
        var writer = Writer(0);
        Assert.True(writer.ShowAll);
    }
}
