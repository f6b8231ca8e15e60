/*
 * Takes one card from the built news scene, sets titles of one to four lines and checks how
 * FitTitle resizes it. Heights and positions are read before the title changes and compared
 * afterwards, so the test depends on the growth and not on the card's starting layout. The
 * constructor instantiates the template under the news content and activates it.
 */
using Engine;
using Tavrin.Game.News;

namespace Game.Tests.Fitting;

/// <summary>A news card fits itself to its title: long titles wrap at the title's size and the card grows.</summary>
public sealed class NewsTitleFitTests : IDisposable
{
    private readonly HeadlessHost host = new(width: 720, height: 1280);
    private readonly NewsPanel panel;

    public NewsTitleFitTests()
    {
        Engine.Debug.ConsoleEnabled = false;
        var menu = NewsSceneBuilder.Build();
        panel = EngineObject.Instantiate(menu.panelTemplate!, menu.newsContent!);
        panel.gameObject.SetActive(true);
    }

    public void Dispose()
    {
        host.Dispose();
        Engine.Debug.ConsoleEnabled = true;
    }

    private float Top(string name) => panel.transform.Find(name)!.anchoredPosition.y;

    [Theory]
    [InlineData("SHORT NEWS", 1)]
    [InlineData("A MUCH LONGER TITLE THAT TAKES TWO LINES", 2)]
    [InlineData("AND A TITLE SO VERY LONG THAT IT RUNS ON OVER THREE LINES OF THE CARD", 3)]
    [InlineData("A TITLE WITHOUT END THAT WOULD TAKE FIVE LINES OR MORE OF THE CARD IF IT GREW TO ALL OF THEM, AND ON AND ON AND ON", 4)]
    public void TheCardGrowsToItsTitlesLines_AndWhatHangsBelowMovesDown(string title, int lines)
    {
        var height = panel.transform.sizeDelta.y;
        var story = Top("Story");
        var date = Top("DateRow");
        var tag = Top("NewTag");
        var label = panel.mTextTitle!;
        // The top edge is the anchored y plus the part of the height above the pivot. It must stay
        // put, so that the title grows downward only.
        var titleTop = label.transform.anchoredPosition.y + label.transform.sizeDelta.y * (1 - label.transform.pivot.y);

        panel.Title = title;
        panel.FitTitle();

        // The first 70 units of title need no growth. With a font size of 40, say, one line gives
        // 0 and two lines give 80 - 70 = 10.
        var grown = Math.Max(0, lines * label.fontSize - 70);
        Assert.Equal(height + grown, panel.transform.sizeDelta.y, 1);
        Assert.Equal(story - grown, Top("Story"), 1);
        Assert.Equal(date - grown, Top("DateRow"), 1);
        Assert.Equal(tag, Top("NewTag"), 1);
        Assert.Equal(titleTop, label.transform.anchoredPosition.y + label.transform.sizeDelta.y * (1 - label.transform.pivot.y), 1);
        // laid out, the title keeps its size up to its last line
        var renderer = new NullRenderer();
        host.Step();
        UISystem.Draw(renderer);
        // The four-line case is left out because its title is longer than the lines it is given,
        // so its preferred height may exceed the label.
        if (lines < 4) Assert.True(label.PreferredHeight(label.transform.rect.width) <= label.transform.rect.height + 0.5f);
    }
}
