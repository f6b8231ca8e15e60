/*
 * Exercises the process-wide UIThemeManager: choosing and loading a round's theme, telling
 * registered items about changes, and falling back when a theme or the manager itself cannot be
 * loaded. LoadTheme swaps the current theme, updates the items and raises the static validity
 * number, which also rises when a destroyed manager is loaded again. Because validity outlives a
 * single test, the tests compare it with a value read beforehand. The last test works on UITheme
 * objects directly.
 */
using Arena;
using Engine;
using Game.Tests.Round;
using Tavrin.Theme;

namespace Game.Tests.Theme;

public sealed class UIThemeManagerTests : ThemeFixture
{
    /// <summary>
    /// The season and theme list are static and would leak into later tests. They are restored
    /// before the base class resets the theme number and disposes of the host.
    /// </summary>
    protected override void Dispose(bool disposing)
    {
        ArenaPlatform.EndMatch();
        GameSettings.theme_season = 4;
        GameSettings.themes = new[] { 0, 1, 2, 3 };
        base.Dispose(disposing);
    }

    /// <summary>
    /// Counts UpdateUI calls, which shows whether the manager reapplied a theme even when the
    /// colours would look the same.
    /// </summary>
    private sealed class CountingItem : UIThemeItem
    {
        public int Updates;
        public override void UpdateUI() => Updates++;
    }

    [Theory]
    [InlineData(-1, 1UL)] // the remote setting is missing
    [InlineData(-1, 987654321UL)]
    [InlineData(4, 1UL)]
    [InlineData(4, 987654321UL)]
    [InlineData(7, 42UL)] // not a supported season theme
    public void TheRoundThemeTakesOneSharedDrawAndItsAssetIsLoaded(int season, ulong seed)
    {
        ArenaPlatform.BeginMatch(new Match(seed));
        var key = SharedDraw.Key();
        // The match begins a second time with the same seed to rewind the shared draws, so
        // CreateGameTheme receives the very key that was just read.
        ArenaPlatform.BeginMatch(new Match(seed));
        GameSettings.theme_season = season;

        GameSettings.CreateGameTheme();
        Manager.LoadTheme("Theme" + GameSettings.theme);

        // One draw is used even when the season fixes the theme, so the shared sequence stays in
        // step whatever the setting.
        Assert.Equal(1, ArenaPlatform.SharedDraws);
        // Only season 4 overrides the draw; -1 and 7 fall back to it. With themes 0, 1, 2, 3 a key
        // of 6 gives 6 % 4 = 2, so Theme2.
        var expected = season == 4 ? 4 : GameSettings.themes[key % 4];
        Assert.Equal(expected, GameSettings.theme);
        Assert.Same(Asset(expected), Manager.Theme);
        Assert.Equal(Asset(expected).GetColor("time_color"), Manager.GetColor("time_color"));
    }

    [Fact]
    public void BeforeAnyThemeColoursAreWhiteAndThereAreNoPictures()
    {
        Assert.Null(Manager.Theme);
        Assert.Equal(Color.white, Manager.GetColor("time_color"));
        Assert.Null(Manager.GetSprite(ThemeAssets.BackgroundSprite));
    }

    [Fact]
    public void LoadingTheCurrentThemeAgainNeitherReappliesNorRaisesValidity()
    {
        var item = Element<CountingItem>();
        Assert.Equal(1, item.Updates); // registration applies at once
        var before = UIThemeManager.validity;

        Manager.LoadTheme("Theme2");
        Manager.LoadTheme("Theme2");

        // Two loads of the same id count once: validity rises by one and the item goes from one
        // update to two.
        Assert.Equal(before + 1, UIThemeManager.validity);
        Assert.Equal(2, item.Updates);
        // Without an id the call reapplies the current theme, so the item is updated although
        // nothing changed.
        Manager.LoadTheme();
        Assert.Equal(3, item.Updates);
    }

    [Fact]
    public void AMissingThemeKeepsTheCurrentOne()
    {
        Manager.LoadTheme("Theme1");
        var before = UIThemeManager.validity;
        using var log = new LogCapture();

        Manager.LoadTheme("Theme9");

        Assert.Same(Asset(1), Manager.Theme);
        Assert.Equal(before, UIThemeManager.validity);
        Assert.Contains("UIThemeManager.LoadTheme() - no theme at UITheme/Theme9; the current theme stays", log.Lines);
    }

    [Fact]
    public void AManagerThatFailsToLoadIsLoggedAndOnlyLabelsFallBackToWhite()
    {
        // The loader only runs when there is no manager, so the existing one is destroyed next to
        // make the following access hit the exception.
        Resources.Register(UIThemeManager.ResourcePath, () => throw new InvalidOperationException("broken asset"));
        EngineObject.DestroyImmediate(UIThemeManager.Instance);
        using var log = new LogCapture();

        Assert.Null(UIThemeManager.Instance);
        var image = Element<UIThemeImage>(null, ColorId("accent"));
        var label = Element<UIThemeTextPro>(null, ColorId("accent"));

        Assert.Contains("UIThemeManager.Instance erro: broken asset", log.Lines);
        // The two kinds differ without a manager: an image keeps the colour it had, a label turns
        // white.
        Assert.Equal(Marker, image.GetComponent<Image>()!.color);
        Assert.Equal(Color.white, label.GetComponent<Text>()!.color);
    }

    [Fact]
    public void ADestroyedManagerIsLoadedAgainWithANewGeneration()
    {
        var first = Manager;
        var before = UIThemeManager.validity;

        EngineObject.DestroyImmediate(first);

        Assert.NotSame(first, Manager);
        Assert.Equal(before + 1, UIThemeManager.validity);
    }

    [Theory]
    [InlineData("Theme0", true, 0)]
    [InlineData("Theme4", true, 4)]
    [InlineData("theme4", true, -1)] // exact comparison
    [InlineData("Theme9", true, -1)]
    [InlineData(null, true, -1)]
    [InlineData("Theme0", false, -1)]
    public void IndexOfAThemeId(string? id, bool withList, int expected)
    {
        // Without a list Ids must be an empty array and not null, and then no id is found.
        if (!withList) Manager.themeIds = null;

        Assert.Equal(expected, Manager.GetIndex(id!));
        Assert.Equal(withList ? 5 : 0, Manager.Ids.Length);
    }

    [Fact]
    public void ThemeEntriesAreMatchedExactlyAndTheFirstOneAnswers()
    {
        var red = new Color(1, 0, 0);
        var theme = new UITheme
        {
            themeColors = { new("a", red), new("a", Color.grey), new("B", Color.black) },
        };
        var other = new UITheme { themeColors = { new("c", Color.grey) } };

        Assert.Equal(red, theme.GetColor("a"));
        Assert.Equal(Color.white, theme.GetColor("b"));
        // A type outside the enum, such as 7, has no entries and answers false.
        Assert.Equal((true, false, false), (theme.HasId("B", UIThemeType.Color), theme.HasId("B", UIThemeType.Sprite), theme.HasId("B", (UIThemeType)7)));

        // Writing changes both entries named "a", although reading only uses the first.
        theme.SetColor("a", Color.clear);
        Assert.All(theme.themeColors.Take(2), e => Assert.Equal(Color.clear, e.Color));

        // The second call adds nothing, as "c" is already there. A null source still creates the
        // entry, with white as its colour.
        theme.AddId(other, "c", UIThemeType.Color);
        theme.AddId(other, "c", UIThemeType.Color);
        theme.AddId(null, "d", UIThemeType.Color);
        Assert.Equal(new[] { "a", "a", "B", "c", "d" }, theme.themeColors.Select(e => e.Id));
        Assert.Equal((Color.grey, Color.white), (theme.GetColor("c"), theme.GetColor("d")));
    }
}
