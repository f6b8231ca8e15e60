/*
 * Drives the pause, sound and how-to-play dialogs of the game canvas through a RoundScreen, which
 * holds the round's state and lists the states requested of it. A test sets the state, opens a
 * dialog by button, back key or loss of focus, and lets Settle run the panels' movement to its
 * end. The choice made in the pause dialog reaches the round after the panel has closed, so many
 * checks look both before and after Settle. Dialogs opened from the pause lead back to it while
 * the round stays paused.
 */
using Engine;
using Tavrin.Game.Utility;

namespace Game.Tests.Screen;

public sealed class GameCanvasTests : IDisposable
{
    private readonly RoundScreen screen = new();
    private HeadlessHost Host => screen.host;
    private PausePanel Pause => screen.Panel<PausePanel>("pause");
    private SoundPanel Sound => screen.Panel<SoundPanel>("sound");

    public void Dispose() => screen.Dispose();

    /// <summary>
    /// Brings about one of the three ways to pause, then takes a step so that the key or the lost
    /// focus is acted on. A name that matches none of them just takes the step.
    /// </summary>
    private void Trigger(string how)
    {
        switch (how)
        {
            case "button": screen.canvas.ShowPause(); break;
            case "back": Host.KeyUp(KeyCode.Escape); break;
            case "background": Host.SetFocus(false); break;
        }
        Host.Step();
    }

    [Theory]
    [InlineData("button", GameState.Play, true)]
    [InlineData("back", GameState.Play, true)]
    [InlineData("background", GameState.Play, true)]
    [InlineData("button", GameState.Fox, false)] // a bonus view
    [InlineData("back", GameState.WaitForStart, false)] // the count-in
    [InlineData("background", GameState.TimeUp, false)] // time up
    [InlineData("back", GameState.Result, false)] // the result panel
    public void PauseTriggers_WorkOnlyWhileTheRoundPlays(string how, GameState state, bool opens)
    {
        screen.state = state;
        Trigger(how);
        Assert.Equal(opens, Pause.IsActive);
        // When the trigger is refused, the state must also be left exactly as it was.
        Assert.Equal(opens ? GameState.Paused : state, screen.state);
    }

    [Fact]
    public void BackKey_WhilePaused_ResumesTheRound_AndOpensNoSecondPause()
    {
        Trigger("back");
        screen.Settle();
        Host.KeyUp(KeyCode.Escape);
        Host.Step();
        // One step after the key the panel is still closing, which is the moment the second press
        // has to hit.
        Assert.True(Pause.IsActive);
        // a second press while the panel shrinks away must not pause again
        Host.KeyUp(KeyCode.Escape);
        screen.Settle();
        Assert.False(screen.group.IsActive);
        // A second press that paused again would have added a third entry.
        Assert.Equal([GameState.Paused, GameState.Play], screen.requested);
        // and the back key pauses again, staying open
        Trigger("back");
        screen.Settle();
        Assert.True(Pause.IsActive);
        Assert.Equal(GameState.Paused, screen.state);
    }

    [Theory]
    [InlineData("Window/Resume", GameState.Play)]
    [InlineData("Window/Quit", GameState.Ended)]
    public void PauseButtons_ResumeOrEndTheRound(string button, GameState expected)
    {
        screen.canvas.ShowPause();
        screen.Settle();
        screen.TapButton(Pause, button);
        // Right after the tap the round is still paused; the choice takes effect once the panel is
        // gone.
        Assert.Equal(GameState.Paused, screen.state);
        screen.Settle();
        Assert.False(Pause.IsActive);
        Assert.Equal(expected, screen.state);
        // the button's light pulse at menu level
        Assert.Equal(2, screen.Pulses(36));
    }

    [Theory]
    [InlineData("Window/Resume", "Window/Quit", GameState.Play)]
    [InlineData("Window/Quit", "back", GameState.Ended)]
    [InlineData("Window/Quit", "Window/Resume", GameState.Ended)]
    public void AChoiceMadeStands_WhileThePauseDialogCloses(string choice, string thenPressed, GameState expected)
    {
        screen.canvas.ShowPause();
        screen.Settle();
        screen.TapButton(Pause, choice);
        // One step leaves the dialog on its way out but still active, so the second input arrives
        // while it closes.
        Host.Step();
        Assert.True(Pause.IsActive);

        if (thenPressed == "back") Host.KeyUp(KeyCode.Escape);
        else screen.TapButton(Pause, thenPressed);
        screen.Settle();

        Assert.False(Pause.IsActive);
        Assert.Equal(expected, screen.state);
        // The final state alone would not show a second request for the same state; the list
        // proves there was just one after the pause.
        Assert.Equal([GameState.Paused, expected], screen.requested);
    }

    [Fact]
    public void Pause_ShowsTheTotalGrouped_OnABackgroundWidenedForTallScreens()
    {
        GameScoreUtility.Add(12345, "score");
        screen.canvas.ShowPause();
        Assert.Equal("12,345", Pause.textScore!.text);
        // On a 1080 by 1920 screen the ratio is 1.7778, which is 0.4444 above 4:3; a third of that
        // is added to 1, giving a scale of about 1.1481.
        Assert.Equal((1920f / 1080f - 1.3333334f) * 0.33333f + 1, Pause.dialogBackground!.transform.localScale.x, 4);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    [InlineData(1024, 768)]
    public void Pause_InLandscape_KeepsItsButtonsOnItsCard(int w, int h)
    {
        // Resized before the dialog opens, so it is laid out for the landscape screen from the
        // start.
        Host.Resize(w, h);
        screen.canvas.ShowPause();
        screen.Settle();

        var card = Game.Tests.Fitting.ScreenFit.ScreenRect(Pause.dialogBackground!.transform.Find("Card")!);
        foreach (var name in new[] { "Resume", "HowToPlay", "Sound", "Quit" })
        {
            var button = Game.Tests.Fitting.ScreenFit.ScreenRect(Pause.transform.Find("Window/" + name)!);
            // Compares the left and right edges; the height is not checked here.
            Assert.True(button.xMin >= card.xMin && button.xMax <= card.xMax, $"{w}x{h}: {name} {button} sticks out of the card {card}");
        }
    }

    [Fact]
    public void SoundButton_OpensTheSoundDialog_WithoutPausing_OnlyInPlay()
    {
        // Outside play the button must do nothing, so the same call is tried first in another
        // state.
        screen.state = GameState.Fox;
        screen.canvas.ShowSound();
        Assert.False(Sound.IsActive);
        screen.state = GameState.Play;
        screen.canvas.ShowSound();
        Assert.True(Sound.IsActive);
        // Opening the sound dialog during play asks for no change of state, so the round is not
        // paused.
        Assert.Empty(screen.requested);
        // the back key closes the sound dialog, not a pause
        Host.KeyUp(KeyCode.Escape);
        screen.Settle();
        Assert.False(screen.group.IsActive);
        Assert.Empty(screen.requested);
    }

    [Fact]
    public void SoundFromPause_ReturnsToThePauseDialog()
    {
        screen.canvas.ShowPause();
        screen.Settle();
        screen.TapButton(Pause, "Window/Sound");
        // The two dialogs swap at once, without waiting for the pause panel to settle.
        Assert.False(Pause.IsActive);
        Assert.True(Sound.IsActive);
        screen.Settle();
        screen.TapButton(Sound, "Window/Close");
        screen.Settle();
        Assert.False(Sound.IsActive);
        Assert.True(Pause.IsActive);
        Assert.Equal(GameState.Paused, screen.state);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void HowToPlay_ComesBackToThePause_AndMarksTheTutorialWatched(bool withHelpScreen)
    {
        Action? closeHelp = null;
        // Keeps the callback in place of a real help screen, so the test decides when help closes.
        // With no help screen set, the pause dialog must be back straight after the tap.
        if (withHelpScreen) RoundLink.ShowHelp = done => closeHelp = done;
        screen.canvas.ShowPause();
        screen.Settle();
        screen.TapButton(Pause, "Window/HowToPlay");
        if (withHelpScreen)
        {
            Assert.False(Pause.IsActive);
            // Opening the help does not count as watching it; the setting changes when it closes.
            Assert.False(GameSettings.IsHowToPlayWatched());
            closeHelp!();
        }
        Assert.True(Pause.IsActive);
        Assert.True(GameSettings.IsHowToPlayWatched());
        Assert.Equal(GameState.Paused, screen.state);
    }
}
