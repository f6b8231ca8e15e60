/*
 * Drives a PagedScrollView of four pages with simulated touches and checks which page it settles
 * on. The constructor builds an 800 by 600 viewport in the middle of a 1080 by 1920 screen,
 * records the current page at each onPageChanged, and lets one frame pass. Swipe drags and
 * releases, and Settle then gives the slide time to end. CurrentPage changes as soon as a page is
 * chosen, whereas Position gets there only after the slide.
 */
using Engine;

namespace Engine.Tests;

public sealed class PagedScrollViewTests : IDisposable
{
    private readonly HeadlessHost host = new(frameTime: 1f / 60f, width: 1080, height: 1920);
    private readonly PagedScrollView view;
    private readonly List<int> changes = new();

    public PagedScrollViewTests()
    {
        var canvas = new GameObject("canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        var viewport = new GameObject("viewport", canvas.transform);
        viewport.transform.sizeDelta = new Vector2(800, 600);
        viewport.AddComponent<Image>();
        viewport.AddComponent<RectMask2D>();
        var content = new GameObject("content", viewport.transform).transform;
        for (var i = 0; i < 4; i++) _ = new GameObject("page" + i, content);
        view = viewport.AddComponent<PagedScrollView>();
        view.content = content;
        view.onPageChanged.AddListener(() => changes.Add(view.CurrentPage));
        host.Step();
    }

    public void Dispose() => host.Dispose();

    private static readonly Vector2 Centre = new(540, 960);

    /// <summary>A drag of so many pixels in as many frames, released at once.</summary>
    private void Swipe(float dx, int frames)
    {
        host.PointerDown(Centre);
        host.Step();
        for (var i = 1; i <= frames; i++)
        {
            // dx is a float, so the product is divided as a float; the moves are even and the last
            // one ends exactly at dx, where the finger is lifted.
            host.MovePointer(Centre + new Vector2(dx * i / frames, 0));
            host.Step();
        }
        host.PointerUp(Centre + new Vector2(dx, 0));
        host.Step();
    }

    /// <summary>
    /// One second is 60 frames at this host's frame time; the tests rely on a slide being over by
    /// then.
    /// </summary>
    private void Settle() => host.StepSeconds(1);

    private float PageX(int page) => HeadlessHost.ScreenCentre(view.content!.GetChild(page).gameObject).x;

    [Fact]
    public void PagesLieSideBySide_OneViewportApart_AndTheCurrentOneFillsTheView()
    {
        Assert.Equal(4, view.PageCount);
        Assert.Equal(0, view.CurrentPage);
        Assert.Equal(540, PageX(0), 1);
        Assert.Equal(540 + 800, PageX(1), 1);
        view.NextPage();
        Settle();
        Assert.Equal(540, PageX(1), 1);
        Assert.Equal(540 - 800, PageX(0), 1);
    }

    /// <summary>
    /// One page is 800 pixels: -500 is 0.625 of a page and turns it, -300 is 0.375 and springs
    /// back. Both take 60 frames, which is slow. -150 in 5 frames is only 0.19 of a page but moves
    /// 30 pixels a frame, so it counts as a flick. Dragging right from page 0 has nowhere to go.
    /// </summary>
    [Theory]
    // a slow drag past half a page turns it; short of half it springs back
    [InlineData(-500f, 60, 1)]
    [InlineData(-300f, 60, 0)]
    [InlineData(300f, 60, 0)]
    // a quick flick turns the page even when it moved less than half
    [InlineData(-150f, 5, 1)]
    // and never more than one page, however far and fast
    [InlineData(-2600f, 4, 1)]
    public void ADragSnapsToThePageItEndsNearest_OrTheOneAFlickPointsTo(float dx, int frames, int expected)
    {
        Swipe(dx, frames);
        Settle();
        Assert.Equal(expected, view.CurrentPage);
        Assert.Equal(expected, view.Position, 3);
        Assert.False(view.IsMoving);
    }

    [Fact]
    public void AFlickBackFromAPage_TurnsBack_AndTheFirstPageHasNothingBeforeIt()
    {
        view.GoToPage(2, immediate: true);
        Swipe(150, 5);
        Settle();
        Assert.Equal(1, view.CurrentPage);
        view.GoToPage(0);
        Settle();
        Swipe(600, 5);
        Settle();
        Assert.Equal(0, view.CurrentPage);
        Assert.Equal(0, view.Position, 3);
    }

    [Fact]
    public void NextPage_StopsAtTheLast_AndThePageChangedEventFollowsEveryChange()
    {
        for (var i = 0; i < 6; i++) view.NextPage();
        Assert.Equal(3, view.CurrentPage);
        Assert.False(view.HasNextPage);
        // Six calls give three events: a call on the last page changes nothing and reports
        // nothing, and neither does the starting page 0.
        Assert.Equal([1, 2, 3], changes);
        Settle();
        Assert.Equal(3, view.Position, 3);
        // a drag shows the nearest page while the finger is still down
        host.PointerDown(Centre);
        host.Step();
        host.MovePointer(Centre + new Vector2(500, 0));
        host.Step();
        // 500 pixels back from page 3 gives 3 - 0.625 = 2.375, nearest to page 2. Letting go
        // chooses the same page, so no further event is recorded.
        Assert.Equal(2, view.CurrentPage);
        host.PointerUp(Centre + new Vector2(500, 0));
        host.Step();
        Assert.Equal([1, 2, 3, 2], changes);
    }

    [Fact]
    public void APageSwitchedOff_LeavesTheRow_AndTheViewStaysOnAPageThatIsThere()
    {
        view.GoToPage(3, immediate: true);
        view.content!.GetChild(3).gameObject.SetActive(false);
        Settle();
        Assert.Equal(3, view.PageCount);
        // The page being shown is the one that vanished, so the view must fall back to the last
        // page left.
        Assert.Equal(2, view.CurrentPage);
        Assert.Equal(540, PageX(2), 1);
    }
}
