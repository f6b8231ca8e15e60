/*
 * Checks how a store is chosen from the installer name or a saved setting, how store links and
 * version numbers are worked out, and which addresses end up being opened. The tests that need it
 * set static state first (installer name, preference, remote setting, version), then call the
 * utility and compare its result, or the contents of the inherited opened and warnings
 * collections. Since that state is static, a value set here outlives the test body unless
 * something puts it back.
 */
using Engine;
using Tavrin.Game.Utility;
using Tavrin.Game.Version;
using Store = Tavrin.Game.Utility.StoreUtility.Store;

namespace Game.Tests.Content;

public sealed class StoreUtilityTests : ContentFixture
{
    [Theory]
    [InlineData("com.android.vending", Store.GooglePlay)]
    [InlineData("com.amazon.venezia", Store.Amazon)]
    [InlineData("com.sec.android.app.samsungapps", Store.SamsungApps)]
    [InlineData("com.samsung.store", Store.SamsungApps)]
    [InlineData("Galaxy.Store", Store.SamsungApps)]
    [InlineData("", Store.Arena)]
    [InlineData(null, Store.Arena)]
    [InlineData("org.example.other", Store.Arena)]
    public void InstallerNameGivesTheStore(string? installer, Store expected)
    {
        // The name is static, so the finally block clears it even when the assertion fails; a
        // leftover name would change what later tests detect.
        Application.installerName = installer;
        try { Assert.Equal(expected, StoreUtility.GetInstallerStore()); }
        finally { Application.installerName = null; }
    }

    [Fact]
    public void TheStoreSettingOverridesTheDetectionAndABadOneIsIgnored()
    {
        PlayerPrefs.SetString(StoreUtility.StoreSettingKey, "GooglePlay");
        Assert.Equal(Store.GooglePlay, StoreUtility.SelectedStore);

        // Reset comes before the second read so that the answer cannot be the GooglePlay found
        // above. The lower-case name matches no member exactly, so the result is Arena, which is
        // also what detection gives for a missing installer name.
        StoreUtility.Reset();
        PlayerPrefs.SetString(StoreUtility.StoreSettingKey, "googleplay");
        Assert.Equal(Store.Arena, StoreUtility.SelectedStore);
        Assert.Contains(warnings, w => w.Contains("names no store", StringComparison.Ordinal));
    }

    /// <summary>
    /// Accepted are an exact member name or the plain decimal number of a defined member: 3 is
    /// GooglePlay and 5 is Arena, but 42 is Unknown. Enum.TryParse alone is looser, taking
    /// comma-joined names, outer spaces, a leading sign and undefined numbers, so the rows for
    /// those forms fail if the parsing is ever reduced to it.
    /// </summary>
    [Theory]
    [InlineData("GooglePlay", Store.GooglePlay)]
    [InlineData("googleplay", Store.Unknown)]
    [InlineData("5", Store.Arena)]
    [InlineData("42", Store.Unknown)]
    [InlineData("", Store.Unknown)]
    [InlineData("Amazon,AppleStore", Store.Unknown)]
    [InlineData("Amazon, AppleStore", Store.Unknown)]
    [InlineData(" GooglePlay", Store.Unknown)]
    [InlineData("GooglePlay ", Store.Unknown)]
    [InlineData(" 3", Store.Unknown)]
    [InlineData("+3", Store.Unknown)]
    [InlineData("03", Store.Unknown)]
    [InlineData("1,2", Store.Unknown)]
    [InlineData("3", Store.GooglePlay)]
    public void StringToStoreIsExact(string text, Store expected) => Assert.Equal(expected, StoreUtility.StringToStore(text));

    /// <summary>
    /// Url hands the id back as the whole address, while Unknown and None give an empty string.
    /// </summary>
    [Theory]
    [InlineData(Store.Amazon, "amzn://apps/android?p=com.tavrin.x")]
    [InlineData(Store.AppleStore, "itms-apps://apps.apple.com/app/idcom.tavrin.x?mt=8")]
    [InlineData(Store.GooglePlay, "market://details?id=com.tavrin.x")]
    [InlineData(Store.SamsungApps, "samsungapps://ProductDetail/com.tavrin.x")]
    [InlineData(Store.Arena, "http://127.0.0.1:5080/game/com.tavrin.x")]
    [InlineData(Store.Url, "com.tavrin.x")]
    [InlineData(Store.Unknown, "")]
    [InlineData(Store.None, "")]
    public void StoreLinks(Store store, string expected) => Assert.Equal(expected, StoreUtility.GetStoreUrl(store, "com.tavrin.x"));

    /// <summary>
    /// Escaping turns &amp; into %26 and = into %3D, so the text stays one id value instead of
    /// adding a key named b.
    /// </summary>
    [Fact]
    public void AnIdWithQueryCharactersCannotAddQueryKeys() =>
        Assert.Equal("market://details?id=a%26b%3D1", StoreUtility.GetStoreUrl(Store.GooglePlay, "a&b=1"));

    [Theory]
    [InlineData(Store.Arena)]
    [InlineData(Store.GooglePlay)]
    [InlineData(Store.Url)]
    public void OpenStoreWithAnEmptyIdOpensNothing(Store store)
    {
        StoreUtility.OpenStore(store, "");
        Assert.Empty(opened);
    }

    [Fact]
    public void WebLinksOpenAndStoreSchemesAreRefusedOnTheDesktop()
    {
        StoreUtility.OpenStore(Store.Arena, "word-tide");
        StoreUtility.OpenStore(Store.GooglePlay, "com.tavrin.wordtide");
        Assert.Equal(["http://127.0.0.1:5080/game/word-tide"], opened);
        Assert.Contains(warnings, w => w.Contains("refused address: market://", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(Store.GooglePlay, "https://play.google.com/store/apps/dev?id=dev")]
    [InlineData(Store.SamsungApps, "https://apps.samsung.com/appquery/sellerProductList.as?SellerID=dev")]
    [InlineData(Store.Arena, "http://127.0.0.1:5080/")]
    [InlineData(Store.Url, "https://example.com/dev")]
    public void DeveloperPages(Store store, string expected)
    {
        // Url gets a full address because nothing is put around it. Arena's result leaves dev out
        // altogether.
        StoreUtility.OpenDeveloperPage(store, store == Store.Url ? "https://example.com/dev" : "dev");
        Assert.Equal([expected], opened);
    }

    [Fact]
    public void NoStoreSelectedOpensNothingAndSaysSo()
    {
        var errors = new List<string>();
        // A named local function gives += and -= equal delegates, so the handler really is removed
        // from the static event.
        void Collect(LogType t, string line) { if (t == LogType.Error) errors.Add(line); }
        Debug.MessageLogged += Collect;
        try { StoreUtility.OpenDeveloperPage(Store.None, "dev"); }
        finally { Debug.MessageLogged -= Collect; }
        Assert.Empty(opened);
        Assert.Equal(["StoreUtility store not selected!"], errors);
    }

    /// <summary>
    /// The parts weigh 1000, 100, 10 and 1 and are summed; a fifth part is ignored. A part above 9
    /// spills into the next weight: 2.10 gives 2000 + 1000 = 3000, not 2100.
    /// </summary>
    [Theory]
    [InlineData("1.0", 1000)]
    [InlineData("1.2.3", 1230)]
    [InlineData("2.10", 3000)]
    [InlineData("1.2.3.4.5", 1234)]
    [InlineData("10.0.1", 10010)]
    public void VersionNumbers(string version, int expected) => Assert.Equal(expected, VersionManager.VersionStringToInt(version));

    [Fact]
    public void AVersionPartThatIsNoNumberIsAnError() => Assert.Throws<FormatException>(() => VersionManager.VersionStringToInt("1.x"));

    /// <summary>
    /// With the weights above, the rows stand for 10000, 10010 and 10.
    /// </summary>
    [Theory]
    [InlineData("10.0.0", true)]
    [InlineData("10.0.1", false)]
    [InlineData("0.0.1", true)]
    public void SupportedRange(string version, bool supported)
    {
        Application.version = version;
        Assert.Equal(supported, VersionManager.IsSupportedVersion());
    }

    [Fact]
    public void MoreGamesOpensTheConfiguredGameAndAddress()
    {
        // The installed store decides the page the id leads to, and that page opens before the
        // url. The url is also kept in the preferences.
        InstalledFrom(Store.Arena);
        RemoteSettings.SetValues(new Dictionary<string, string> { [GameUtility.MoreLinkKey] = "{\"id\":\"word-tide\",\"url\":\"https://example.com/more\"}" });
        GameUtility.ShowMoreGames();
        Assert.Equal(["http://127.0.0.1:5080/game/word-tide", "https://example.com/more"], opened);
        Assert.Equal("https://example.com/more", PlayerPrefs.GetString(GameUtility.MoreGamesKey));
    }

    /// <summary>
    /// A setting that is present but empty, an array or cut short opens nothing and raises nothing,
    /// whereas an absent one falls back to the maker's site.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("[1,2]")]
    [InlineData("{\"id\":")]
    public void AnEmptyOrUnreadableMoreGamesSettingOpensNothing(string text)
    {
        RemoteSettings.SetValues(new Dictionary<string, string> { [GameUtility.MoreLinkKey] = text });
        GameUtility.ShowMoreGames();
        Assert.Empty(opened);
    }

    [Fact]
    public void WithoutAMoreGamesSettingTheMakersSiteOpens()
    {
        InstalledFrom(Store.Arena);
        GameUtility.ShowMoreGames();
        Assert.Equal(["http://127.0.0.1:5080/"], opened);
    }
}
