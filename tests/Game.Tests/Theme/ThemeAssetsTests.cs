/*
 * Checks the shipped theme assets as data: complete colour ids, a square background, readable text
 * and colours that carry the right meaning. Most tests loop over ThemeAssets.ThemeCount and read
 * each theme through the fixture's Asset, without loading it into the manager. Contrast and
 * Luminance turn two colours into the ratio that the readability tests compare with their limits.
 */
using Engine;
using Tavrin.Theme;

namespace Game.Tests.Theme;

public sealed class ThemeAssetsTests : ThemeFixture
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void EveryThemeDefinesEveryColourIdOnceAndTheBackground(int number)
    {
        Manager.LoadTheme(Manager.Ids[number]);
        var theme = Manager.Theme!;

        Assert.Same(Asset(number), theme);
        // Both lists are sorted, so order in the asset is free, but a missing, extra or doubled id
        // breaks the match: a, a, b is not equal to a, b.
        Assert.Equal(ThemeAssets.ColorIds.OrderBy(id => id, StringComparer.Ordinal), theme.themeColors.Select(c => c.Id).OrderBy(id => id, StringComparer.Ordinal));
        var background = theme.GetSprite(ThemeAssets.BackgroundSprite);
        Assert.NotNull(background);
        // square, so that screens of every shape cut it at two edges and none stretches it
        Assert.Equal(background!.texture.width, background.texture.height);
    }

    /// <summary>Text on its own ground must stay readable for large bold game lettering (contrast 3:1 or more).</summary>
    [Theory]
    [InlineData("cell_number", "cell_face")]
    [InlineData("cell_marked_number", "cell_marked")]
    [InlineData("cell_scored_number", "cell_scored")]
    [InlineData("button_text", "button")]
    [InlineData("panel_title", "panel")]
    [InlineData("page_selected_text", "page_selected")]
    [InlineData("header_text", "background_top")]
    [InlineData("time_color", "background_top")]
    public void TextIsReadableOnItsGroundInEveryTheme(string text, string ground)
    {
        for (var n = 0; n < ThemeAssets.ThemeCount; n++)
        {
            var theme = Asset(n);
            var ratio = Contrast(theme.GetColor(text), theme.GetColor(ground));
            Assert.True(ratio >= 3, $"Theme{n}: {text} on {ground} has contrast {ratio:0.00}");
        }
    }

    /// <summary>The round's notices ("CORRECT", "+10 SECONDS", "1 BINGO", "WRONG BALL") pass over the balls: their ground hides them, and their text reads on it.</summary>
    [Theory]
    [InlineData("notice_text", "notice_back")]
    [InlineData("notice_warning_text", "notice_warning_back")]
    public void NoticesReadOverTheBallsInEveryTheme(string text, string ground)
    {
        for (var n = 0; n < ThemeAssets.ThemeCount; n++)
        {
            var theme = Asset(n);
            var back = theme.GetColor(ground);
            // Opacity needs its own check because Contrast ignores alpha: a nearly clear ground
            // would still score well.
            Assert.True(back.a >= 0.95f, $"Theme{n}: {ground} lets the balls show through (alpha {back.a:0.00})");
            var ratio = Contrast(theme.GetColor(text), back);
            Assert.True(ratio >= 4.5, $"Theme{n}: {text} on {ground} has contrast {ratio:0.00}");
        }
    }

    /// <summary>
    /// Red needs a lead of more than 0.25 over both other channels: (0.9, 0.6, 0.3) counts as red,
    /// while (0.9, 0.7, 0.2) does not, as 0.9 is below 0.95.
    /// </summary>
    [Fact]
    public void GoodNewsIsNeverRedAndWarningsAreInEveryTheme()
    {
        // red is the colour of a wrong daub: "CORRECT" and "LET'S START" must not wear it, "WRONG BALL" should
        static bool Red(Color c) => c.r > c.g + 0.25f && c.r > c.b + 0.25f;
        for (var n = 0; n < ThemeAssets.ThemeCount; n++)
        {
            var theme = Asset(n);
            Assert.False(Red(theme.GetColor("notice_back")), $"Theme{n}: notice_back {theme.GetColor("notice_back")} is red");
            Assert.True(Red(theme.GetColor("notice_warning_back")), $"Theme{n}: notice_warning_back {theme.GetColor("notice_warning_back")} is not red");
        }
    }

    [Fact]
    public void TheLastSecondsColourIsWarmAndStandsApartFromTheClock()
    {
        for (var n = 0; n < ThemeAssets.ThemeCount; n++)
        {
            var theme = Asset(n);
            var end = theme.GetColor("time_end_color");
            var normal = theme.GetColor("time_color");
            Assert.True(end.r > 0.9f && end.r > end.g + 0.3f && end.r > end.b + 0.3f, $"Theme{n}: time_end_color {end} is not a warm red or orange");
            // Red is left out of the sum, so the difference must come from green and blue: (1,
            // 0.4, 0.2) against white gives 0.6 + 0.8 = 1.4, well over 0.5.
            Assert.True(MathF.Abs(end.g - normal.g) + MathF.Abs(end.b - normal.b) > 0.5f, $"Theme{n}: the clock colours are too alike");
        }
    }

    [Fact]
    public void TheLooksAreDistinct()
    {
        var tops = Enumerable.Range(0, ThemeAssets.ThemeCount).Select(n => Asset(n).GetColor("background_top")).ToList();

        Assert.Equal(tops.Count, tops.Distinct().Count());
    }

    /// <summary>
    /// The lighter colour goes on top, so the order of the arguments does not matter. Equal colours
    /// give 1, and white on black gives 1.05 / 0.05 = 21, the largest value for channels from 0 to
    /// 1.
    /// </summary>
    private static float Contrast(Color a, Color b)
    {
        var (la, lb) = (Luminance(a), Luminance(b));
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary>
    /// Each sRGB channel is made linear before weighting, so 0.5 counts as about 0.21. The weights
    /// add up to 1, which puts white at 1 and black at 0.
    /// </summary>
    private static float Luminance(Color c)
    {
        static float Channel(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Channel(c.r) + 0.7152f * Channel(c.g) + 0.0722f * Channel(c.b);
    }
}
