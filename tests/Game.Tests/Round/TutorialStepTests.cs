/*
 * Checks when the tutorial opens and how it holds back the round. Both tests start a RoundFixture
 * with the tutorial on, step until HelpCanvas is visible and tap its Skip button. The first
 * follows the state from Tutorial to Play; the second starts another match in the same fixture and
 * relies on the watched setting the first round left behind.
 */
using Arena;
using Engine;

namespace Game.Tests.Round;

public sealed class TutorialStepTests
{
    private static GameObject Skip() => HelpCanvas.Instance!.transform.Find(HelpScreen.SkipPath)!.gameObject;

    [Fact]
    public void AFreshInstall_SeesTheTutorialFirst_AndTheRoundIsBuiltOnlyOnceItHasClosed()
    {
        using var r = new RoundFixture(21, showTutorial: true);
        Assert.True(r.StepUntil(() => HelpCanvas.Instance is { visible: true }, 600));
        Assert.Equal(GameState.Tutorial, r.State);
        // the round waits however long the player reads
        r.Step(60 * 20);
        Assert.Equal(GameState.Tutorial, r.State);
        Assert.Null(r.Round.Deal);
        Assert.False(GameSettings.IsHowToPlayWatched());

        r.Tap(Skip());
        var frames = 0;
        // Counts the steps spent closing: 1.1 seconds at sixty steps a second is 66, inside the
        // range below.
        while (r.State == GameState.Tutorial) { r.Step(); frames++; }
        // a second of fading out, then a tenth before the round is built
        Assert.InRange(frames, 64, 70);
        Assert.True(GameSettings.IsHowToPlayWatched());
        Assert.NotNull(r.Round.Deal);
        // HelpSeen stays false for the round that showed the tutorial, although the setting
        // already says watched; the next round records true.
        Assert.False(RoundRecorder.Current!.HelpSeen);
        Assert.True(r.StepUntil(() => r.State == GameState.Play, 400));
    }

    [Fact]
    public void OnceWatched_TheNextRoundStartsWithoutIt()
    {
        using var r = new RoundFixture(22, showTutorial: true);
        Assert.True(r.StepUntil(() => HelpCanvas.Instance is { visible: true }, 600));
        r.Tap(Skip());
        Assert.True(r.StepUntil(() => r.State == GameState.Play, 600));

        ArenaPlatform.EndMatch();
        PracticeMatch.Start();
        var opened = false;
        Assert.True(r.StepUntil(() =>
        {
            // Looked at on every step, so even a help screen that opened briefly would be caught.
            opened |= HelpCanvas.Instance is { show: true };
            return r.State == GameState.WaitForStart;
        }, 600));
        Assert.False(opened);
        Assert.True(RoundRecorder.Current!.HelpSeen);
    }
}
