/*
 * Checks how cross promotion lists are chosen, read and shown. A test picks the installer store
 * with InstalledFrom, publishes JSON under that store's settings key with Links, and then either
 * calls CrossPromo.GetLinks itself or relies on CrossPromo.Init, after which a settings change
 * rereads the list. The resulting items are static state that the fixture resets around each test.
 * The button tests build a CrossPromoButton and step simulated seconds to follow its rotation;
 * opened addresses are recorded by the fixture and never reach a browser.
 */
using Engine;
using Tavrin.Game.CrossPromotion;
using Store = Tavrin.Game.Utility.StoreUtility.Store;

namespace Game.Tests.Content;

public sealed class CrossPromoTests : ContentFixture
{
    private static void Links(string key, string text) => RemoteSettings.SetValues(new Dictionary<string, string> { [key] = text });

    /// <summary>
    /// Of the four promos, the last has neither id nor url and is dropped, which leaves A, B and C.
    /// Of the four ads, the first is switched off and the third has no id, which leaves "on" and
    /// "two".
    /// </summary>
    private const string ThreeGames = "{\"promos\":[{\"name\":\"A\",\"id\":\"a\"},{\"name\":\"B\",\"url\":\"https://example.com/b\"},{\"name\":\"C\",\"id\":\"c\",\"url\":\"https://example.com/c\"},{\"name\":\"none\"}]," +
                                      "\"ads\":[{\"id\":\"off\",\"use\":false},{\"id\":\"on\",\"use\":true},{\"use\":true},{\"id\":\"two\",\"use\":true,\"text\":\"get\",\"time\":12}]}";

    /// <summary>
    /// Stores without a key of their own share one: Arena reads the android list and Url the ios
    /// list.
    /// </summary>
    [Theory]
    [InlineData(Store.Amazon, "CrossLinks_amazon")]
    [InlineData(Store.AppleStore, "CrossLinks_ios")]
    [InlineData(Store.GooglePlay, "CrossLinks_google")]
    [InlineData(Store.SamsungApps, "CrossLinks_samsung")]
    [InlineData(Store.Arena, "CrossLinks_android")]
    [InlineData(Store.Url, "CrossLinks_ios")]
    public void TheListComesFromTheInstallerStoresKey(Store store, string key)
    {
        InstalledFrom(store);
        Assert.Equal(key, CrossPromo.GetStoreCrossPromoKey());
        Links(key, ThreeGames);
        CrossPromo.GetLinks();
        Assert.Equal(["A", "B", "C"], CrossPromo.items.Select(i => i.Name));
    }

    [Fact]
    public void AdvertsNeedUseAndAnIdAndKeepTheirFeedPosition()
    {
        InstalledFrom(Store.Arena);
        Links("CrossLinks_android", ThreeGames);
        CrossPromo.GetLinks();
        // The index is the place in the feed, counted from 0 with the dropped ads included, hence
        // 1 and 3. The ad "on" gives no text or time and gets the defaults "download" and 48.
        Assert.Equal([("on", 1, "download", 48), ("two", 3, "get", 12)], CrossPromo.adItems.Select(a => (a.Id, a.index, a.text, a.time)));
        // The argument is a position among the kept ads, not the feed index: 1 is "two", and 2
        // lies past the end and opens nothing.
        CrossPromo.OpenAdStore(1);
        CrossPromo.OpenAdStore(2);
        Assert.Equal(["http://127.0.0.1:5080/game/two"], opened);
    }

    [Fact]
    public void AnIdOpensTheStorePageAndOnlyAUrlOpensTheAddress()
    {
        InstalledFrom(Store.Arena);
        // With both present the id wins over the url. The null item must neither throw nor open
        // anything, so two addresses are expected from three calls.
        CrossPromo.OpenPromotionLink(new CrossPromoItem { Id = "c", Url = "https://example.com/c" });
        CrossPromo.OpenPromotionLink(new CrossPromoItem { Url = "https://example.com/b" });
        CrossPromo.OpenPromotionLink(null);
        Assert.Equal(["http://127.0.0.1:5080/game/c", "https://example.com/b"], opened);
    }

    [Theory]
    [InlineData("{\"promos\":5}")]
    [InlineData("{\"promos\":[1,2]}")]
    [InlineData("{\"promos\":\"abc\"}")]
    [InlineData("not json at all {")]
    public void ListsThatCannotBeReadKeepTheGames(string bad)
    {
        // A readable list goes in first, so the test can tell "kept the old games" from "ended up
        // empty".
        InstalledFrom(Store.Arena);
        Links("CrossLinks_android", ThreeGames);
        CrossPromo.GetLinks();
        Links("CrossLinks_android", bad);
        CrossPromo.GetLinks();
        Assert.Equal(["A", "B", "C"], CrossPromo.items.Select(i => i.Name));
    }

    [Fact]
    public void AnUpdateOfTheSettingsRereadsAndTellsTheListeners()
    {
        InstalledFrom(Store.Arena);
        // Init has to come before Links: the test never calls GetLinks, so the list can only
        // arrive through the settings update.
        CrossPromo.Init();
        var told = 0;
        CrossPromo.Updated += () => told++;
        Links("CrossLinks_android", ThreeGames);
        Assert.Equal(3, CrossPromo.Count);
        Assert.Equal(1, told);
    }

    private CrossPromoButton Button()
    {
        var go = new GameObject("Promo");
        // The object stays inactive while the fields are wired, so the component first becomes
        // active with its texts and counter bubble in place.
        go.SetActive(false);
        var button = go.AddComponent<CrossPromoButton>();
        button.textGameName = new GameObject("Name", go.transform).AddComponent<Text>();
        button.textCounter = new GameObject("Counter", go.transform).AddComponent<Text>();
        button.buttonCounter = new GameObject("Bubble", go.transform);
        go.SetActive(true);
        return button;
    }

    [Fact]
    public void AStoredIndexBeyondTheListFoldsBack()
    {
        InstalledFrom(Store.Arena);
        Links("CrossLinks_android", ThreeGames);
        CrossPromo.Init();
        // With three games the stored 5 folds to 5 mod 3 = 2, which is "C" and "3/3". PromoIndex
        // then already points at the following game, 0, which the rotation shows ten seconds
        // later.
        PlayerPrefs.SetInt(CrossPromoButton.IndexKey, 5);
        var button = Button();
        host.StepSeconds(0.6f);
        Assert.Equal("C", button.GameName);
        Assert.Equal("3/3", button.textCounter!.text);
        Assert.Equal(0, button.PromoIndex);
        host.StepSeconds(10f);
        Assert.Equal("A", button.GameName);
    }

    [Fact]
    public void WithoutGamesTheButtonShowsNoNameAndFallsBackToMoreGames()
    {
        InstalledFrom(Store.Arena);
        var button = Button();
        host.StepSeconds(0.6f);
        Assert.False(button.NameActive);
        // The counter text is still filled in without games, but its bubble is hidden, so the
        // player does not see "1/1".
        Assert.Equal("1/1", button.textCounter!.text);
        Assert.False(button.buttonCounter!.activeSelf);
        button.ShowMoreGames();
        Assert.Equal(["http://127.0.0.1:5080/"], opened);
    }

    [Fact]
    public void NextWithOneGameSendsTheEventButKeepsTheGame()
    {
        InstalledFrom(Store.Arena);
        Links("CrossLinks_android", "{\"promos\":[{\"name\":\"Only\",\"id\":\"o\"}]}");
        CrossPromo.Init();
        var lines = new List<string>();
        AnalyticsLog.Written += lines.Add;
        var button = Button();
        host.StepSeconds(0.6f);
        // Read after the first game has been shown, because showing a game moves PromoIndex on.
        // Only a change caused by Next would then fail the comparison.
        var index = button.PromoIndex;
        button.Next();
        Assert.Equal("Only", button.GameName);
        Assert.Equal(index, button.PromoIndex);
        Assert.Contains(lines, l => l.Contains("\"name\":\"promo_next\"", StringComparison.Ordinal));
    }

    [Fact]
    public void NextWithSeveralGamesMovesAtOnceAndRestartsTheRotation()
    {
        InstalledFrom(Store.Arena);
        Links("CrossLinks_android", ThreeGames);
        CrossPromo.Init();
        var button = Button();
        host.StepSeconds(0.6f);
        Assert.Equal("A", button.GameName);
        // Next comes 5 seconds into a rotation of about 10. After 6 more seconds the old timer
        // would have run out, yet B stays; only at 10.5 seconds after Next does C appear, which
        // proves that the wait was restarted.
        host.StepSeconds(5f);
        button.Next();
        Assert.Equal("B", button.GameName);
        host.StepSeconds(6f);
        Assert.Equal("B", button.GameName);
        host.StepSeconds(4.5f);
        Assert.Equal("C", button.GameName);
    }
}
