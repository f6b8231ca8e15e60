/*
 * Tests the promotion banners and the manager that feeds them. The manager's parsing methods are
 * called directly with JSON text, so no server is involved: GetBannerIds takes the list of game
 * ids, and ExtractGameData fills a PromotionData from the entry named after the installer store or
 * marks it Failed. Banner tests press the button and look at the addresses the fixture recorded.
 * The store therefore has to be set with InstalledFrom before either step.
 */
using Engine;
using Tavrin.CrossPromotion;
using Store = Tavrin.Game.Utility.StoreUtility.Store;

namespace Game.Tests.Content;

public sealed class PromotionTests : ContentFixture
{
    private readonly PromotionManager manager;

    public PromotionTests()
    {
        manager = new GameObject("PromotionManager").AddComponent<PromotionManager>();
    }

    /// <summary>
    /// The data is handed over directly and no frame is stepped, so a press depends on the StoreId
    /// and the installer store alone.
    /// </summary>
    private static PromotionBanner Banner(string storeId)
    {
        var banner = new GameObject("Banner").AddComponent<PromotionBanner>();
        banner.data = new PromotionData(1) { StoreId = storeId };
        return banner;
    }

    /// <summary>
    /// A plain id uses the installer store, and a prefix such as "Arena:" overrides it, even on
    /// GooglePlay. An unknown store, an empty store or an empty id opens nothing; there is no
    /// falling back to the installer store.
    /// </summary>
    [Theory]
    [InlineData(Store.Arena, "word-tide", "http://127.0.0.1:5080/game/word-tide")]
    [InlineData(Store.Arena, "Arena:word-tide", "http://127.0.0.1:5080/game/word-tide")]
    [InlineData(Store.GooglePlay, "Arena:word-tide", "http://127.0.0.1:5080/game/word-tide")]
    [InlineData(Store.Arena, "Nowhere:abc", null)]
    [InlineData(Store.Arena, ":abc", null)]
    [InlineData(Store.Arena, "Arena:", null)]
    public void TheStoreIdChoosesTheStore(Store installed, string storeId, string? expected)
    {
        InstalledFrom(installed);
        Banner(storeId).ButtonPressed();
        Assert.Equal(expected == null ? [] : [expected], opened);
    }

    [Fact]
    public void AStoreNamedInTheIdWinsOverTheInstallerStore()
    {
        InstalledFrom(Store.SamsungApps);
        Banner("GooglePlay:com.tavrin.x").ButtonPressed();
        // store schemes are refused on the desktop; the refused link is the Google Play one
        Assert.Contains(warnings, w => w.Contains("refused address: market://details?id=com.tavrin.x", StringComparison.Ordinal));
    }

    [Fact]
    public void AllOpensTheMakersPage()
    {
        InstalledFrom(Store.Arena);
        // "all" is a keyword, not a game id. In the address %2B is an escaped plus sign, so it
        // must stay encoded.
        Banner("all").ButtonPressed();
        Assert.Equal(["https://play.google.com/store/apps/dev?id=Tavrin%2BGames"], opened);
    }

    [Fact]
    public void ADescriptionWithoutAButtonTextSaysPlayAndADisabledOneFails()
    {
        InstalledFrom(Store.Arena);
        var data = new PromotionData(3);
        // The entry has neither "button" nor "enabled": the text falls back to PLAY and the game
        // counts as enabled. Only an explicit false makes it fail.
        manager.ExtractGameData(data, "{\"Arena\":{\"name\":\"Word Tide\",\"id\":\"word-tide\"}}");
        Assert.Equal(("Word Tide", "PLAY", "word-tide"), (data.Name, data.Button, data.StoreId));
        Assert.NotEqual(PromotionData.State.Failed, data.state);

        var disabled = new PromotionData(4);
        manager.ExtractGameData(disabled, "{\"Arena\":{\"enabled\":false,\"name\":\"Off\",\"id\":\"off\"}}");
        Assert.Equal(PromotionData.State.Failed, disabled.state);
    }

    /// <summary>
    /// The cases are empty text, an entry for another store only, an entry that is no object, a
    /// name that is a number, and an "enabled" that is no boolean. A wrong type fails the game and
    /// is not replaced by a default.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"GooglePlay\":{\"name\":\"x\",\"id\":\"y\"}}")]
    [InlineData("{\"Arena\":\"not an entry\"}")]
    [InlineData("{\"Arena\":{\"name\":5,\"id\":\"y\"}}")]
    [InlineData("{\"Arena\":{\"enabled\":\"maybe\",\"id\":\"y\"}}")]
    public void DescriptionsWithoutAUsableEntryForThisStoreFail(string json)
    {
        InstalledFrom(Store.Arena);
        var data = new PromotionData(5);
        manager.ExtractGameData(data, json);
        Assert.Equal(PromotionData.State.Failed, data.state);
    }

    /// <summary>
    /// One bad id spoils the whole list: 7.5, the text "7" or -1 leaves GetGameIds null, not the
    /// remaining ids.
    /// </summary>
    [Theory]
    [InlineData("{\"games\":[12,7]}", new[] { 12, 7 })]
    [InlineData("{\"games\":\"12\"}", null)]
    [InlineData("{\"games\":[12,\"7\"]}", null)]
    [InlineData("{\"games\":[12,7.5]}", null)]
    [InlineData("{\"games\":[-1]}", null)]
    [InlineData("not json", null)]
    [InlineData("", null)]
    public void OnlyAListOfGameIdsIsTaken(string value, int[]? expected)
    {
        manager.GetBannerIds(value);
        Assert.Equal(expected, manager.GetGameIds());
    }

    [Fact]
    public void AListPastTheCapPromotesItsFirstGamesWithOneLine()
    {
        // The ids run from 1 to 3000 in order, so the first MaxGames of the list are simply 1 to
        // MaxGames. The rest are cut, and the cut is reported once with the full count.
        manager.GetBannerIds("{\"games\":[" + string.Join(",", Enumerable.Range(1, 3000)) + "]}");
        Assert.Equal(Enumerable.Range(1, PromotionManager.MaxGames), manager.GetGameIds());
        Assert.Single(warnings, w => w.Contains("lists 3000 games; promoting the first " + PromotionManager.MaxGames, StringComparison.Ordinal));
    }

    /// <summary>
    /// A name with a slash or with two dots in a row is replaced by icon.png, as is an empty one.
    /// "..png" has no slash and is still refused. The 9 in the path is the game's id.
    /// </summary>
    [Theory]
    [InlineData("", "icon.png")]
    [InlineData("tile.png", "tile.png")]
    [InlineData("../config", "icon.png")]
    [InlineData("a/b.png", "icon.png")]
    [InlineData("..png", "icon.png")]
    public void TheIconNameStaysInsideTheGamesFolder(string name, string file) =>
        Assert.EndsWith("/promo/9/" + file, PromotionManager.MakeIconUrl(new PromotionData(9) { IconName = name }), StringComparison.Ordinal);

    [Fact]
    public void ClosingTwiceLoadsTheMenuOnce()
    {
        var loads = 0;
        // Stands in for the menu scene and counts its loads. Both closes happen before the next
        // frame, and the three steps afterwards leave time for a second load to show up.
        SceneManager.Register("menuScene", _ => loads++);
        var canvas = new GameObject("Canvas").AddComponent<PromotionCanvas>();
        host.Step();
        canvas.CloseWindow();
        canvas.CloseWindow();
        host.Step(3);
        Assert.Equal(1, loads);
    }
}
