/*
 * Covers the news service from the published feed to the badge on screen. The constructor creates
 * one service, and tests then publish JSON text under the "news" setting and read back the items
 * that pass the store, version and link filters. Store and version are set before publishing. The
 * time of the last visit is kept in PlayerPrefs and decides which items count as new. Item and
 * Feed build the JSON by hand so that a test can put in wrong dates, bounds or types.
 */
using Engine;
using Tavrin.Game.News;
using Store = Tavrin.Game.Utility.StoreUtility.Store;

namespace Game.Tests.Content;

public sealed class NewsServiceTests : ContentFixture
{
    private readonly NewsService news;

    public NewsServiceTests()
    {
        // Lies inside Item's default window of 1.0 to 9.9, so items pass the version filter unless
        // a test sets its own bounds or version.
        Application.version = "1.2.0";
        news = new GameObject("NewsService").AddComponent<NewsService>();
        host.Step();
    }

    /// <summary>
    /// Without a store the field is left out altogether, not written as empty. The links argument
    /// is inserted as raw JSON, which lets a test pass entries with missing fields.
    /// </summary>
    private static string Item(string id, string date = "01-01-2021", string? store = null, string min = "1.0", string max = "9.9", string links = "[]") =>
        "{\"id\":\"" + id + "\",\"title\":\"T " + id + "\",\"story\":\"S\",\"date\":\"" + date + "\",\"version_min\":\"" + min + "\",\"version_max\":\"" + max + "\"" +
        (store == null ? "" : ",\"store\":\"" + store + "\"") + ",\"links\":" + links + "}";

    private static string Feed(params string[] items) => "{\"news\":[" + string.Join(",", items) + "]}";

    private string[] Ids() => NewsService.GetNewsItems().Select(n => n.NewsId).ToArray();

    private void Publish(string feed) => RemoteSettings.SetValues(new Dictionary<string, string> { ["news"] = feed });

    [Fact]
    public void ItemsMeantForAnotherStoreAreNotShownAndItemsWithoutAStoreEverywhere()
    {
        InstalledFrom(Store.Amazon);
        // Store names match by exact case, so "amazon" is dropped while "Amazon" stays. The result
        // is sorted by id because the items share one date and their relative order is not under
        // test.
        Publish(Feed(Item("google", store: "GooglePlay"), Item("all"), Item("amazon", store: "Amazon"), Item("typo", store: "amazon")));
        Assert.Equal(["all", "amazon"], Ids().Order());
    }

    /// <summary>
    /// The window is 1.0 to 1.5. Trailing zeros do not matter, so 1.5.0 still equals the upper end,
    /// while 1.5.1 is already above it.
    /// </summary>
    [Theory]
    [InlineData("1.5", true)]
    [InlineData("1.5.0", true)]
    [InlineData("1.5.1", false)]
    [InlineData("0.9", false)]
    [InlineData("1.0", true)]
    public void TheVersionWindowIncludesBothEnds(string appVersion, bool shown)
    {
        Application.version = appVersion;
        Publish(Feed(Item("a", min: "1.0", max: "1.5")));
        Assert.Equal(shown ? ["a"] : [], Ids());
    }

    [Fact]
    public void AMissingBoundLeavesThatSideOpenAndAnUnreadableOneHidesTheItem()
    {
        // Empty bounds leave both sides open. "one" is no version, and a lone "2" is not accepted
        // as one either, so "short" is hidden although 1.2.0 would be below 2.
        Publish(Feed(Item("open", min: "", max: ""), Item("bad", min: "one"), Item("short", max: "2")));
        Assert.Equal(["open"], Ids());
    }

    [Fact]
    public void ItemsAreListedNewestFirst()
    {
        // Dates are day, month, year. "2021-01-04" does not fit that form, so the item is kept but
        // sorts after the dated ones, even though it would be the newest.
        Publish(Feed(Item("first", "01-01-2021"), Item("third", "03-01-2021"), Item("second", "02-01-2021"), Item("undated", "2021-01-04")));
        Assert.Equal(["third", "second", "first", "undated"], Ids());
    }

    [Fact]
    public void AfterAVisitOnlyLaterItemsCount()
    {
        // Feed dates carry no time of day, so an item dated today could fall before the moment of
        // the visit. Tomorrow is later whatever the hour.
        var tomorrow = DateTime.Now.AddDays(1).ToString("dd-MM-yyyy", System.Globalization.CultureInfo.InvariantCulture);
        Publish(Feed(Item("old", "01-01-2021"), Item("older", "01-01-2020")));
        // Nothing has been visited yet, so both items count, however old they are.
        Assert.Equal(2, NewsService.NewNewsCount);
        news.UpdateViewDate();
        Assert.Equal(0, NewsService.NewNewsCount);
        Publish(Feed(Item("old", "01-01-2021"), Item("later", tomorrow)));
        Assert.Equal(1, NewsService.NewNewsCount);
        Assert.True(NewsService.HasNewNews);
    }

    [Fact]
    public void OnlyLinksNamingThisStoreAreKept()
    {
        InstalledFrom(Store.Arena);
        // A link needs the installer store's name to survive: a missing store and an empty one are
        // both dropped, unlike news items, where no store means everywhere.
        var links = "[{\"name\":\"here\",\"store\":\"Arena\",\"id\":\"word-tide\"},{\"name\":\"none\",\"id\":\"x\"},{\"name\":\"empty\",\"store\":\"\"},{\"name\":\"google\",\"store\":\"GooglePlay\"}]";
        Publish(Feed(Item("a", links: links)));
        Assert.Equal(["here"], NewsService.GetNewsItems().Single().Links.Select(l => l.Name));
    }

    /// <summary>
    /// A wrong type, broken JSON, a root that is no object and a missing "news" key are treated
    /// alike: the earlier items stay and the list is not emptied.
    /// </summary>
    [Theory]
    [InlineData("{\"news\":5}")]
    [InlineData("{\"news\":\"not a list\"}")]
    [InlineData("{\"news\":[")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"other\":[]}")]
    public void AFeedThatCannotBeReadKeepsTheItems(string bad)
    {
        Publish(Feed(Item("kept")));
        Assert.Equal(["kept"], Ids());
        Publish(bad);
        Assert.Equal(["kept"], Ids());
    }

    [Fact]
    public void AnItemWithWrongTypesIsSkippedAndTheOthersStay()
    {
        // One faulty entry must not cost the whole feed. The item "bad" has an id and is named in
        // the warning; the other two have none to report.
        Publish(Feed(Item("good"), "{\"id\":\"bad\",\"links\":\"abc\"}", "{\"title\":\"no id\"}", "7"));
        Assert.Equal(["good"], Ids());
        Assert.Contains(warnings, w => w.Contains("skipped the item bad", StringComparison.Ordinal));
    }

    /// <summary>
    /// 7919 and 2800 share no factor, so i * 7919 % 2800 hits each day from 0 to 2799 once, out of
    /// order: i = 1 gives 2319 and i = 2 gives 1838. No two items tie on date, so the newest
    /// MaxItems are well defined. The foreign item from 2030 would be the newest of all, but it is
    /// filtered out before counting, hence 2800 in the warning.
    /// </summary>
    [Fact]
    public void ALongFeedKeepsTheNewestItemsInFeedOrderWithOneLine()
    {
        var start = new DateTime(2020, 1, 1);
        // 2,800 items, dated one a day, in no date order; one item for another store does not count
        var items = Enumerable.Range(0, 2800).Select(i => Item("n" + i, start.AddDays((i * 7919) % 2800).ToString("dd-MM-yyyy", System.Globalization.CultureInfo.InvariantCulture)))
            .Append(Item("elsewhere", "01-01-2030", store: "GooglePlay")).ToArray();
        Publish(Feed(items));
        // Reading the list repeatedly must not log the warning again.
        NewsService.GetNewsItems();
        NewsService.GetNewsItems();

        Assert.Equal(NewsService.MaxItems, news.newsItems.Count);
        // Picks the newest by date, then sorts by i to return to feed order, because newsItems
        // keeps that order and is not sorted by date.
        var newest = Enumerable.Range(0, 2800).OrderByDescending(i => (i * 7919) % 2800).Take(NewsService.MaxItems).Order().Select(i => "n" + i);
        Assert.Equal(newest, news.newsItems.Select(n => n.NewsId));
        Assert.Single(warnings, w => w.Contains("the feed holds 2800 items for this copy; showing the newest " + NewsService.MaxItems, StringComparison.Ordinal));
    }

    [Fact]
    public void AFeedAtTheCapIsKeptWhole()
    {
        Publish(Feed(Enumerable.Range(0, NewsService.MaxItems).Select(i => Item("n" + i)).ToArray()));
        Assert.Equal(NewsService.MaxItems, Ids().Length);
        Assert.DoesNotContain(warnings, w => w.Contains("the feed holds", StringComparison.Ordinal));
    }

    [Fact]
    public void TheVisitTimeSurvivesAsTicksAndBadTextReadsAsNeverVisited()
    {
        var moment = new DateTime(2026, 12, 23, 10, 0, 0);
        news.LastNewsTime = moment;
        Assert.Equal(moment.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture), PlayerPrefs.GetString(NewsService.TimeKey));
        // Text that is no number gives DateTime.MinValue, the same as never having visited, so no
        // item would be hidden from the count.
        PlayerPrefs.SetString(NewsService.TimeKey, "soon");
        Assert.Equal(DateTime.MinValue, news.LastNewsTime);
    }

    [Fact]
    public void ASecondServiceRemovesItself()
    {
        var second = new GameObject("Second").AddComponent<NewsService>();
        host.Step();
        Assert.Same(news, NewsService.Instance);
        // Tests the component itself: a destroyed engine object converts to false although the C#
        // reference is not null. The frame step before it lets the removal happen.
        Assert.False(second);
    }

    [Fact]
    public void TheBadgeFollowsTheCount()
    {
        var go = new GameObject("Badge");
        var notify = go.AddComponent<NewsNotify>();
        notify.notifyIcon = new GameObject("Icon", go.transform);
        notify.textCount = new GameObject("Count", go.transform).AddComponent<Text>();
        Publish(Feed(Item("a"), Item("b")));
        // The badge is not told about changes; it catches up as time passes, so a little over a
        // second is stepped before each check.
        host.StepSeconds(1.1f);
        Assert.True(notify.notifyIcon.activeSelf);
        Assert.Equal("2", notify.textCount.text);
        news.UpdateViewDate();
        host.StepSeconds(1.1f);
        Assert.False(notify.notifyIcon.activeSelf);
    }
}
