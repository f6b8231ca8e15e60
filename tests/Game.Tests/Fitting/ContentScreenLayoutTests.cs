/*
 * Builds the news and more-games screens on headless hosts of different window shapes and checks
 * where their parts land. The first test measures the title, close button, list and confetti
 * against the safe area and the window; the second fills the news list with three cards and checks
 * their grid in landscape. Both turn boxes into screen rectangles with ScreenRect and allow one
 * unit of rounding. The canvases have to be updated before anything is measured.
 */
using Engine;

namespace Game.Tests.Fitting;

/// <summary>The news and more-games screens on windows of every shape: title, close button and list inside the safe area.</summary>
public sealed class ContentScreenLayoutTests
{
    /// <summary>
    /// Uses two opposite corners, taking the smaller coordinate and the absolute difference, so a
    /// mirrored box still gets a positive size. Corners (110, 70) and (10, 20) give a box at (10,
    /// 20) of 100 by 50.
    /// </summary>
    private static Rect ScreenRect(RectTransform t)
    {
        var c = new Vector3[4];
        t.GetWorldCorners(c);
        return new Rect(MathF.Min(c[0].x, c[2].x), MathF.Min(c[0].y, c[2].y), MathF.Abs(c[2].x - c[0].x), MathF.Abs(c[2].y - c[0].y));
    }

    private static bool Inside(Rect inner, Rect outer) =>
        inner.xMin >= outer.xMin - 1 && inner.yMin >= outer.yMin - 1 && inner.xMax <= outer.xMax + 1 && inner.yMax <= outer.yMax + 1;

    /// <summary>
    /// Boxes must share more than one unit on both axes to count. One that ends at 100 and one that
    /// starts at 99.5 only touch.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax - 1 && b.xMin < a.xMax - 1 && a.yMin < b.yMax - 1 && b.yMin < a.yMax - 1;

    [Theory]
    [InlineData(720, 1280, false, "news")]
    [InlineData(1920, 1080, true, "news")]
    [InlineData(2560, 1080, false, "news")]
    [InlineData(1024, 768, true, "more")]
    [InlineData(1080, 2560, true, "more")]
    [InlineData(1280, 720, false, "more")]
    public void TheTitleTheCloseButtonAndTheListKeepToTheSafeAreaApart(int w, int h, bool notch, string screen)
    {
        // The host is made here because the window size comes from the case. It is disposed after
        // the finally block has run.
        using var host = new HeadlessHost(width: w, height: h);
        Engine.Debug.ConsoleEnabled = false;
        try
        {
            // The four insets differ, for 1920x1080 they are 76, 54, 64 and 27, so a screen that
            // is merely centred in the window does not pass by luck. They are set before the
            // screen is built.
            if (notch) host.SetSafeArea(new SafeInsets(w / 25, h / 20, w / 30, h / 40));
            var canvas = screen == "news" ? NewsSceneBuilder.Build().transform : MoreGamesSceneBuilder.Build().transform;
            Canvas.ForceUpdateCanvases();
            var safe = Engine.Screen.safeArea;
            var stage = canvas.Find("SafeArea/Stage")!;
            var title = ScreenRect(stage.Find("Ribbon")!);
            var close = ScreenRect(stage.Find("Close")!);
            var list = ScreenRect(stage.Find("List")!);

            Assert.True(Inside(title, safe), "title " + title + " leaves " + safe);
            Assert.True(Inside(close, safe), "close " + close + " leaves " + safe);
            Assert.True(Inside(list, safe), "list " + list + " leaves " + safe);
            Assert.False(Overlap(title, close), "the title runs into the close button");
            Assert.False(Overlap(list, title), "the list runs under the title");
            // once the more-games screen has faded in, its close button takes the tap
            host.StepSeconds(2);
            // The tap must reach the button's face itself, so anything still lying over it, such
            // as a fade, would fail here.
            Assert.Same(stage.Find("Close")!.Find("Face")!.gameObject, UISystem.Raycast(close.center));

            // the confetti field has a tile wherever the window shows, and no more
            var field = canvas.Find("Confetti")!;
            var shown = field.Children.Where(t => t.gameObject.activeSelf).Select(ScreenRect).ToList();
            // The field has tiles to spare, and some must be switched off, or the coverage check
            // below could pass by leaving them all on.
            Assert.True(shown.Count < field.childCount, "every tile is on even where none shows");
            // Samples a grid of seven or eight points a side. A width of 1280 gives steps of 182,
            // from 5 to 1279, so both edges are tried.
            for (var x = 5; x < w; x += w / 7)
                for (var y = 5; y < h; y += h / 7)
                    Assert.Contains(shown, r => r.Contains(new Vector2(x, y)));
        }
        finally
        {
            Engine.Debug.ConsoleEnabled = true;
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void InLandscapeTheCardsKeepTheirSize_TwoSideBySide(int w, int h)
    {
        using var host = new HeadlessHost(width: w, height: h);
        Engine.Debug.ConsoleEnabled = false;
        try
        {
            var canvas = NewsSceneBuilder.Build().transform;
            var stage = canvas.Find("SafeArea/Stage")!;
            var content = stage.Find("List/Content")!;
            var template = canvas.GetComponent<Tavrin.Game.News.NewsMenu>()!.panelTemplate!;
            // The middle card is shorter, so a row that took its height from the last card would
            // put the third one over the first.
            foreach (var height in new[] { 470f, 360f, 470f })
            {
                var panel = EngineObject.Instantiate(template, content);
                panel.gameObject.SetActive(true);
                // Only the height varies; the width stays that of the design, as the test is about
                // cards keeping their size.
                panel.transform.sizeDelta = new Vector2(NewsSceneBuilder.PanelSize.x, height);
            }
            Canvas.ForceUpdateCanvases();
            host.Step();
            // Relies on the list holding the three new cards and nothing else, in the order they
            // were made. At 1280 wide, a card must measure at least 384.
            var cards = content.Children.Select(ScreenRect).ToList();
            // the portrait design would draw a card a third of the window wide at 1280x720
            Assert.All(cards, c => Assert.True(c.width >= 0.3f * w, $"{w}x{h}: a card {c} is narrow"));
            Assert.Equal(cards[0].yMax, cards[1].yMax, 1);
            Assert.True(cards[1].xMin >= cards[0].xMax, "the second card stands beside the first");
            // The first card is the taller one at 470 against 360, so its bottom edge decides
            // where the next row may start.
            Assert.True(cards[2].yMax <= cards[0].yMin + 1, "the third starts a row under the taller of the first two");
            // The third card returns to the left column, which shows that there are two columns
            // and not three.
            Assert.Equal(cards[0].xMin, cards[2].xMin, 1);
        }
        finally
        {
            Engine.Debug.ConsoleEnabled = true;
        }
    }
}
