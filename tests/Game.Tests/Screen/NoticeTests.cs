/*
 * Checks the short-lived notices: a message panel, a panel of praise that goes through its words,
 * and the view for when time is up. The scene factory in the constructor fills both panel fields
 * while the scene loads, so they are ready before a test begins; the view is made by its own test.
 * Time moves in frames of 0.05 s.
 */
using Engine;

namespace Game.Tests.Screen;

public sealed class NoticeTests : IDisposable
{
    private readonly HeadlessHost host = new(frameTime: 0.05f);
    private NotifyPanel notify = null!;
    private InfoPanel info = null!;

    public NoticeTests()
    {
        SceneManager.Register("notices", _ =>
        {
            var canvas = Ui.Canvas("Canvas").transform;
            notify = PanelBuilders.BuildNotifyPanel(canvas);
            info = PanelBuilders.BuildInfoPanel(canvas);
        });
        SceneManager.LoadSceneNow("notices");
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void Notify_StaysItsTimeOnceFullyShown_ThenHidesWithItsSound()
    {
        using var sounds = new SoundSpy();
        Assert.Same(notify, NotifyPanel.Instance);
        notify.Show("NO BINGO", 1f);
        Assert.Equal("NO BINGO", notify.textMsg!.text);
        Assert.Equal(NotifyPanel.ShowState, notify.animator!.CurrentState);
        // 0.3 s to show, then 1 s
        host.StepSeconds(1.25f);
        // 1.25 s is short of the 1.3 s at which hiding begins, and the next 0.1 s goes past it.
        Assert.Equal(NotifyPanel.ShowState, notify.animator.CurrentState);
        Assert.Equal(0, sounds.Played("notify"));
        host.StepSeconds(0.1f);
        Assert.Equal(NotifyPanel.HideState, notify.animator.CurrentState);
        Assert.Equal(1, sounds.Played("notify"));
    }

    [Fact]
    public void Notify_ANewNotice_IsNotCutShortByTheEarliersHide()
    {
        notify.Show("WRONG BALL", 1f);
        host.StepSeconds(1.0f);
        // The first notice would hide at 1.3 s, within the second's time. The panel still showing
        // at 2.0 s means that the earlier hide was dropped.
        notify.Show("NOT AVAILABLE!", 1f);
        host.StepSeconds(1.0f);
        Assert.Equal(NotifyPanel.ShowState, notify.animator!.CurrentState);
        Assert.Equal("NOT AVAILABLE!", notify.textMsg!.text);
    }

    [Fact]
    public void Info_CyclesItsWords_StartingWithTheSecond_AndSwitchesOffAtTheEnd()
    {
        var words = new List<string>();
        for (var i = 0; i < 6; i++)
        {
            info.ShowText();
            words.Add(info.infoText!.text);
        }
        // Five words go round: the sixth call is back at the word of the first.
        Assert.Equal(["incredible", "outstanding", "awesome", "brilliant", "amazing", "incredible"], words);
        Assert.True(info.gameObject.activeSelf);
        host.StepSeconds(1.5f);
        Assert.False(info.gameObject.activeSelf);
    }

    [Fact]
    public void TimesUpView_FadesItselfOutFourSecondsAfterItStarts()
    {
        var view = new GameObject("TimeUp").AddComponent<BingoTimesUpView>();
        view.Show();
        // Checked at 3.9 s and 4.1 s, on both sides of the fourth second.
        host.StepSeconds(3.9f);
        Assert.True(view.IsAvailable());
        host.StepSeconds(0.2f);
        Assert.False(view.IsAvailable());
    }
}
