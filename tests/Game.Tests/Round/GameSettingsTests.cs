/*
 * Checks how match parameters turn into the static settings a round reads: integers that are
 * clamped, lists that are filtered and cut, defaults for what is missing, the tutorial marker, the
 * theme pick and the single settings component. Most tests build a Match from a small table, pass
 * it to GetGameParam or ApplyMatchParameters, then read the result or the static fields. Those
 * fields outlive a test, so Dispose applies an empty match after each one. Tests that replace
 * other shared state, such as the application version or a log handler, put it back in a finally
 * block.
 */
using Arena;
using Engine;

namespace Game.Tests.Round;

public sealed class GameSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case and disposes it afterwards, so this runs
    /// between cases. Applying a match without parameters overwrites the values a test has set with
    /// the match defaults.
    /// </summary>
    public void Dispose()
    {
        SharedDraw.Source = null;
        GameSettings.ApplyMatchParameters(new Match(0));
    }

    /// <summary>
    /// No entries give an empty table, which stands for a match without parameters. A key given
    /// twice makes ToDictionary throw.
    /// </summary>
    private static Match With(params (string key, string value)[] entries) =>
        new(0, entries.ToDictionary(e => e.key, e => e.value));

    /// <summary>
    /// A number that parses is clamped: "7" with range 1 to 3 gives 3, and "30" with range 60 to
    /// 600 gives 60. Text that does not parse as an int gives the default instead of a bound:
    /// 2147483648 is one above int.MaxValue, so the result is 100 and not the maximum of 1000.
    /// Surrounding spaces and a plus sign are accepted.
    /// </summary>
    [Theory]
    [InlineData("card_count", "7", 1, 1, 3, 3)]
    [InlineData("card_count", "0", 1, 1, 3, 1)]
    [InlineData("card_count", "three", 1, 1, 3, 1)]
    [InlineData("match_duration", "30", 120, 60, 600, 60)]
    [InlineData("match_duration", null, 120, 60, 600, 120)]
    [InlineData("score_ball", " +250 ", 100, 0, 1000, 250)]
    [InlineData("score_ball", "-5", 100, 0, 1000, 0)]
    [InlineData("score_ball", "2147483648", 100, 0, 1000, 100)]
    [InlineData("score_ball", "12.5", 100, 0, 1000, 100)]
    [InlineData("score_ball", "", 100, 0, 1000, 100)]
    [InlineData("score_ball", "0x10", 100, 0, 1000, 100)]
    [InlineData("time_scale", null, 500, 10, 200, 500)] // the default is never clamped
    public void IntegerParameters(string key, string? entry, int defaultValue, int min, int max, int expected)
    {
        // A null entry leaves the key out of the table, while "" keeps the key with empty text.
        // Both must end at the default.
        var match = entry == null ? With() : With((key, entry));

        Assert.Equal(expected, GameSettings.GetGameParam(match, key, defaultValue, min, max));
    }

    /// <summary>
    /// Pieces that are empty or not numbers are dropped one by one, while order and duplicates
    /// stay: "5,,5, x, 2" gives 5, 5, 2. A key that is present but holds no number gives an empty
    /// list, not the default.
    /// </summary>
    [Theory]
    [InlineData("5,,5, x, 2", new[] { 5, 5, 2 })]
    [InlineData("a,b,,c", new int[0])]
    [InlineData("", new int[0])]
    [InlineData("-1, 300 ,7", new[] { -1, 300, 7 })] // no clamping in lists
    public void ListParameters(string entry, int[] expected)
    {
        // The default of 9, 9 occurs in no expected result, so a wrong fallback to it would show.
        var result = GameSettings.GetGameParam(With(("chest_items", entry)), "chest_items", new[] { 9, 9 });

        Assert.Equal(expected, result);
    }

    [Fact]
    public void AMissingListGivesTheDefaultAndEachReadValueIsLogged()
    {
        var fallback = new[] { 1, 2 };
        using var log = new LogCapture();

        // Assert.Same asks for the very array passed in, not an equal copy, so a caller shares the
        // default with whoever supplied it.
        Assert.Same(fallback, GameSettings.GetGameParam(With(), "themes", fallback));
        GameSettings.GetGameParam(With(("themes", "4, y,6")), "themes", fallback);

        // The capture covers both calls, so the exact match also proves that the missing key and
        // the skipped "y" log nothing.
        Assert.Equal(new[] { "GetGameParam() - add: 4", "GetGameParam() - add: 6" }, log.Lines);
    }

    [Fact]
    public void AListLongerThanTheCapIsCutWithOneLine()
    {
        // 100,000 entries are far above the cap; the result must hold the first MaxEntries values
        // and drop the rest without failing.
        var huge = string.Join(",", Enumerable.Repeat("3", 100_000));
        using var log = new LogCapture();

        var result = GameSettings.GetGameParam(With(("bonus_item_count", huge)), "bonus_item_count", [1]);

        Assert.Equal(Enumerable.Repeat(3, ListParameter.MaxEntries), result);
        // The message reports the full count of 100000, not the count after the cut. The filter
        // leaves room for other log lines but demands exactly one of this kind.
        Assert.Single(log.Lines, l => l.Contains("has 100000 values; using the first " + ListParameter.MaxEntries, StringComparison.Ordinal));
    }

    [Fact]
    public void AnEmptyTableGivesTheMatchDefaults()
    {
        // These fields start with values that differ from their defaults, so the test fails if
        // ApplyMatchParameters leaves a field alone when its key is missing.
        GameSettings.empty_space = 6;
        GameSettings.power_up_min = 20;
        GameSettings.card_count = 3;
        GameSettings.bonus_item_count = new[] { 9 };
        GameSettings.chest_items = new[] { 9 };

        GameSettings.ApplyMatchParameters(With());

        // The two arrays are matched by position, so a new setting must go into both at the same
        // place. For example, the third value, 1, belongs to card_count, which was set to 3 above.
        Assert.Equal(
            new[] { 120, 35, 1, 100, 100, 25, 1000, 5000, 50, 10, 15, 15, 60, 10, 10, 8, 100, 0, 0 },
            new[]
            {
                GameSettings.match_duration, GameSettings.ball_count, GameSettings.card_count, GameSettings.score_ball,
                GameSettings.score_speed, GameSettings.score_ball_fail, GameSettings.score_bingo, GameSettings.score_super,
                GameSettings.score_bingo_fail, GameSettings.score_mark_fail, GameSettings.time_double_score,
                GameSettings.time_double_speed, GameSettings.double_speed, GameSettings.time_freeze, GameSettings.time_bonus,
                GameSettings.time_bonus_view, GameSettings.time_scale, GameSettings.empty_space, GameSettings.power_up_min,
            });
        Assert.Equal(new[] { 5, 5, 5, 5, 3, 5, 1, 2, 1, 3, 1 }, GameSettings.bonus_item_count);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6, 7 }, GameSettings.chest_items);
        Assert.Equal(new[] { 0, 1, 2, 3 }, GameSettings.themes);
    }

    [Fact]
    public void MatchParametersAreReadIntoTheirFieldsWithBounds()
    {
        // Two of these values lie out of range: 900 is cut to 600 and -1 is raised to 0. The 40
        // and the 3 are within bounds and pass unchanged, and the 0 inside the list is kept.
        GameSettings.ApplyMatchParameters(With(
            ("match_duration", "900"), ("ball_count", "40"), ("double_speed", "-1"),
            ("empty_space", "3"), ("themes", "2"), ("bonus_item_count", "1,0,4")));

        Assert.Equal((600, 40, 0, 3), (GameSettings.match_duration, GameSettings.ball_count, GameSettings.double_speed, GameSettings.empty_space));
        Assert.Equal(new[] { 2 }, GameSettings.themes);
        Assert.Equal(new[] { 1, 0, 4 }, GameSettings.bonus_item_count);
    }

    [Fact]
    public void AMissingMatchDescriptionGivesTheMatchDefaults()
    {
        // 77 is not the default, so reading 120 afterwards proves that a null match resets the
        // field just as an empty table does.
        GameSettings.match_duration = 77;

        GameSettings.ApplyMatchParameters(null);

        Assert.Equal(120, GameSettings.match_duration);
        Assert.Equal(0, GameSettings.empty_space);
    }

    [Fact]
    public void TheTutorialMarkerCountsOnlyForTheVersionThatWroteIt()
    {
        // The version is static and shared with other tests, so it is saved before the first
        // change and restored even when an assertion fails.
        var version = Application.version;
        using var host = new HeadlessHost();
        try
        {
            Application.version = "2.4.0";
            Assert.False(GameSettings.IsHowToPlayWatched());

            // This stores the current version, "2.4.0", as the marker. The later check compares
            // that text with the running version, so a marker that merely exists is not enough.
            GameSettings.HowToPlayWatched();
            Assert.True(GameSettings.IsHowToPlayWatched());

            Application.version = "2.4.1";
            Assert.False(GameSettings.IsHowToPlayWatched());
            // Asking under 2.4.1 answers false but leaves the stored marker as it was.
            Assert.Equal("2.4.0", PlayerPrefs.GetString("HowToPlayWatched"));
        }
        finally
        {
            Application.version = version;
        }
    }

    /// <summary>
    /// In the last case 9998 mod 4 is 2, so the expected 0 can only come from the season.
    /// </summary>
    [Theory]
    [InlineData(-1, 6, 2)]   // no season: themes[6 mod 4]
    [InlineData(4, 6, 4)]    // a supported season wins
    [InlineData(7, 5, 1)]    // an unsupported season falls back to the draw
    [InlineData(0, 9998, 0)]
    public void TheThemeTakesExactlyOneDraw(int season, int key, int expected)
    {
        GameSettings.themes = new[] { 0, 1, 2, 3 };
        GameSettings.theme_season = season;
        using var draws = new ScriptedDraws(key);

        GameSettings.CreateGameTheme();

        Assert.Equal(expected, GameSettings.theme);
        // The scripted key must be used up even where the season decides the theme. Otherwise the
        // draws that follow would shift between rounds with and without a season.
        Assert.True(draws.Exhausted);
    }

    [Fact]
    public void AnEmptyThemeListStillDrawsAndGivesThemeZero()
    {
        // The pick takes the key modulo the list length, and a remainder by zero would throw, so
        // an empty list needs its own path. That path must still consume the draw.
        GameSettings.themes = Array.Empty<int>();
        GameSettings.theme_season = -1;
        using var draws = new ScriptedDraws(17);

        GameSettings.CreateGameTheme();

        Assert.Equal(0, GameSettings.theme);
        Assert.True(draws.Exhausted);
    }

    /// <summary>
    /// List entries are not clamped on reading, so 99, 5 and -1 reach CreateGameTheme unchanged and
    /// have to be rejected there. The list has one entry, so key 3 mod 1 is 0 and picks it.
    /// </summary>
    [Theory]
    [InlineData(99)]
    [InlineData(5)]
    [InlineData(-1)]
    public void AThemeThatDoesNotShip_FallsBackToThemeZeroWithOneLine_AndTheSameDraw(int listed)
    {
        GameSettings.ApplyMatchParameters(With(("themes", listed.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        GameSettings.theme_season = -1;
        var lines = new List<string>();
        // A named local function lets the finally block remove the same handler from the static
        // event.
        void OnLog(LogType type, string text) => lines.Add(text);
        Engine.Debug.MessageLogged += OnLog;
        try
        {
            using var draws = new ScriptedDraws(3);
            GameSettings.CreateGameTheme();
            Assert.True(draws.Exhausted);
        }
        finally
        {
            Engine.Debug.MessageLogged -= OnLog;
        }

        Assert.Equal(GameSettings.DefaultTheme, GameSettings.theme);
        // Exactly one line may mention CreateGameTheme, and it has to name the rejected theme, for
        // example "theme 99".
        var line = Assert.Single(lines, l => l.Contains("CreateGameTheme", StringComparison.Ordinal));
        Assert.Contains("theme " + listed, line, StringComparison.Ordinal);
    }

    /// <summary>
    /// Both ends of the range are included. -1, which the theme tests use for no season, counts as
    /// unsupported.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(4, true)]
    [InlineData(5, false)]
    [InlineData(-1, false)]
    public void SeasonsZeroToFourAreSupported(int theme, bool expected)
    {
        Assert.Equal(expected, GameSettings.SeasonSupported(theme));
    }

    [Fact]
    public void ASecondSettingsComponentRemovesItself()
    {
        using var host = new HeadlessHost();
        // The instance is static, so it is cleared first; otherwise a component left by another
        // test could make the first one here count as the second.
        GameSettings.Instance = null;
        try
        {
            var first = new GameObject("Settings A").AddComponent<GameSettings>();
            var second = new GameObject("Settings B").AddComponent<GameSettings>();
            host.Step();

            Assert.Same(first, GameSettings.Instance);
            Assert.True(first.gameObject);
            Assert.Same(SceneManager.DontDestroyScene, first.gameObject.scene);
            // A GameObject converts to false once it is destroyed, so this checks that the whole
            // object went away and not just its component.
            Assert.False(second.gameObject);
        }
        finally
        {
            GameSettings.Instance = null;
        }
    }
}
