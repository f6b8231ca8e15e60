/*
 * Drives the paged help dialog and the ad panel in a headless scene, through taps, a swipe and the
 * back key. The constructor registers a scene whose factory builds a dialog group holding the help
 * panel, with the ad panel beside it on the same canvas, then loads that scene and steps one
 * frame. The panel fields are filled by the factory, so they are null until the load has run.
 * Tests of the help panel begin with Open, which shows the dialog under its key and lets it
 * settle, and closed counts how often the close callback has run.
 */
using Engine;
using Tavrin.Game.UI;

namespace Game.Tests.Screen;

public sealed class HelpPanelTests : IDisposable
{
    private readonly HeadlessHost host = new(frameTime: 1f / 60f);
    private readonly SoundSpy sounds = new();
    private HelpPanel panel = null!;
    private AdPanel ad = null!;
    private UISimpleDialogGroup group = null!;
    private int closed;

    public HelpPanelTests()
    {
        SceneManager.Register("help", _ =>
        {
            var canvas = Ui.Canvas("Canvas").transform;
            var root = Ui.Fill("Dialogs", canvas);
            // The root is off while the group and its item are put together, so the group is
            // switched on with its list already filled.
            root.gameObject.SetActive(false);
            group = root.gameObject.AddComponent<UISimpleDialogGroup>();
            panel = HelpPanelBuilder.Build(root);
            group.items.Add(new UIDialogItem(HelpPanelBuilder.Key, panel));
            root.gameObject.SetActive(true);
            ad = AdPanelBuilder.Build(canvas);
        });
        SceneManager.LoadSceneNow("help");
        host.Step();
    }

    public void Dispose()
    {
        sounds.Dispose();
        host.Dispose();
    }

    private PagedScrollView Pages => panel.horizontal!;
    private string Button => panel.buttonText!.text;
    private GameObject Next => panel.transform.Find("Window/Next")!.gameObject;
    /// <summary>
    /// Half a second is 30 frames at 1/60 s, enough for a page turn or a dialog animation to end
    /// before the next check.
    /// </summary>
    private void Settle() => host.StepSeconds(0.5f);

    private void Open()
    {
        group.Show(HelpPanelBuilder.Key, () => closed++);
        Settle();
    }

    [Fact]
    public void NextTurnsThePages_TheMarkFollows_AndTheLastPageCloses()
    {
        Open();
        Assert.Equal("NEXT", Button);
        Assert.Equal(0, panel.pageMark!.GetSiblingIndex());
        host.Tap(Next);
        Settle();
        Assert.Equal(1, Pages.CurrentPage);
        Assert.Equal(1, panel.pageMark.GetSiblingIndex());
        host.Tap(Next);
        Settle();
        Assert.Equal("CLOSE", Button);
        Assert.Equal(2, panel.pageMark.GetSiblingIndex());
        Assert.Equal(0, closed);
        host.Tap(Next);
        Settle();
        Assert.False(panel.IsActive);
        Assert.Equal(1, closed);
        // Two taps that turned pages and one that closed: three clicks.
        Assert.Equal(3, sounds.Played("button"));
    }

    [Fact]
    public void ASwipe_TurnsThePage_AndTheButtonFollows()
    {
        Open();
        var centre = HeadlessHost.ScreenCentre(Pages.gameObject);
        host.PointerDown(centre);
        host.Step();
        // Drags left by 60 a frame to 240 in all, so the scroll view sees a movement spread over
        // frames and not one jump.
        for (var i = 1; i <= 4; i++)
        {
            host.MovePointer(centre - new Vector2(i * 60, 0));
            host.Step();
        }
        host.PointerUp(centre - new Vector2(240, 0));
        host.Step();
        Settle();
        Assert.Equal(1, Pages.CurrentPage);
        Assert.Equal(1, panel.pageMark!.GetSiblingIndex());
        Assert.Equal("NEXT", Button);
    }

    [Fact]
    public void Reopening_StartsOnTheFirstPage_AndTheBackKeyCloses()
    {
        Open();
        host.Tap(Next);
        host.Tap(Next);
        Settle();
        host.KeyUp(KeyCode.Escape);
        host.Step();
        Settle();
        Assert.False(panel.IsActive);
        Assert.Equal(1, closed);

        Open();
        Assert.Equal(0, Pages.CurrentPage);
        // The position is checked besides the page number, so a view still scrolled away from the
        // start would fail here.
        Assert.Equal(0, Pages.Position);
        Assert.Equal("NEXT", Button);
    }

    [Fact]
    public void TheSwipeSign_GoesAwayByItself()
    {
        Open();
        var sign = panel.GetComponentInChildren<HelpSign>()!;
        Assert.True(sign.gameObject.activeSelf);
        // With the half second spent in Open, this is 4.2 s after the dialog was shown.
        host.StepSeconds(3.7f);
        Assert.False(sign.gameObject.activeSelf);
    }

    [Fact]
    public void AdPanel_CarriesOnOnceWhenClosed_AndHidesAtTheEndOfItsAnimation()
    {
        Assert.Same(ad, AdPanel.Instance);
        Assert.False(ad.IsActive);
        var carried = 0;
        ad.Show(() => carried++);
        Assert.True(ad.IsActive);
        Assert.Equal(1, sounds.Played("dialog"));
        Settle();
        var button = ad.transform.Find("Window/Continue")!.gameObject;
        host.Tap(button);
        Assert.Equal(1, carried);
        // The callback runs on the tap itself, while the panel stays active until its closing
        // animation ends. The further Close below must not run the callback a second time.
        Assert.True(ad.IsActive);
        ad.Close();
        Settle();
        Assert.Equal(1, carried);
        Assert.False(ad.IsActive);
    }
}
