/*
 * Turns the window under a UIRectTransformSetup and checks both the rectangle's offsets and the
 * orientations announced. The constructor subscribes to the static event before adding the
 * component, so the first announcement is recorded too, and Dispose unsubscribes. The component
 * looks at the window only at intervals of its delay, so the tests step time after a resize.
 */
using Engine;
using Tavrin.Game.UI;

namespace Game.Tests.Fitting;

public sealed class RectTransformSetupTests : IDisposable
{
    private readonly HeadlessHost host = new(frameTime: 0.02f, width: 1000, height: 2000);
    private readonly List<ScreenOrientation> told = new();
    private readonly RectTransform rect;
    private readonly UIRectTransformSetup setup;

    public RectTransformSetupTests()
    {
        UIRectTransformSetup.OrientationChanged += told.Add;
        var canvas = new GameObject("canvas");
        canvas.AddComponent<Canvas>();
        rect = new GameObject("fill", canvas.transform).transform;
        rect.anchorMin = Vector2.zero;
        rect.anchorMax = Vector2.one;
        rect.offsetMin = new Vector2(5, 6);
        // The upper offsets are negative because they move the edge inward. All the insets differ,
        // so a swapped side would show.
        rect.offsetMax = new Vector2(-7, -8);
        setup = rect.gameObject.AddComponent<UIRectTransformSetup>();
        (setup.LeftOffset, setup.RightOffset, setup.TopOffset, setup.BottomOffset) = (10, 20, 30, 40);
    }

    public void Dispose()
    {
        // Both method groups name the same list and method, so the delegates are equal and this
        // removes the one added earlier.
        UIRectTransformSetup.OrientationChanged -= told.Add;
        host.Dispose();
    }

    [Fact]
    public void Landscape_InsetsTheRectangleByItsOffsets_PortraitGivesBackItsOwn()
    {
        host.Step();
        Assert.Equal(ScreenOrientation.Portrait, setup.orientation);
        Assert.Equal((new Vector2(5, 6), new Vector2(-7, -8)), (rect.offsetMin, rect.offsetMax));

        host.Resize(2000, 1000);
        // seen within its delay, not before the next look
        host.Step();
        Assert.Equal(ScreenOrientation.Portrait, setup.orientation);
        host.StepSeconds(setup.delay);
        Assert.Equal(ScreenOrientation.LandscapeLeft, setup.orientation);
        // Left and bottom go into offsetMin as they are, right and top into offsetMax negated. The
        // size is then 2000 - 10 - 20 by 1000 - 40 - 30.
        Assert.Equal((new Vector2(10, 40), new Vector2(-20, -30)), (rect.offsetMin, rect.offsetMax));
        Assert.Equal(new Vector2(2000 - 30, 1000 - 70), rect.rect.size);

        host.Resize(1000, 2000);
        // One frame of 0.02 is added to the delay, matching the separate Step after the first
        // turn.
        host.StepSeconds(setup.delay + 0.02f);
        Assert.Equal((new Vector2(5, 6), new Vector2(-7, -8)), (rect.offsetMin, rect.offsetMax));
        Assert.Equal([ScreenOrientation.Portrait, ScreenOrientation.LandscapeLeft, ScreenOrientation.Portrait], told);
    }

    [Fact]
    public void AnUnturnedScreen_IsToldOnce()
    {
        host.StepSeconds(1);
        Assert.Equal([ScreenOrientation.Portrait], told);
    }
}
