/*
 * Tests the remote values, the remote settings, the shared configuration object and the choice of
 * the content server. Cache writes a saved response to disk, and the first read of a value or an
 * Origin picks it up, so the file has to be written before anything is read. An unusable copy
 * leaves the origin at Default. The address tests follow the order command line, then preference,
 * then built-in address.
 */
using Engine;

namespace Game.Tests.Content;

public sealed class RemoteConfigTests : ContentFixture
{
    private static void Cache(string name, string text)
    {
        Directory.CreateDirectory(ResponseCache.Folder);
        File.WriteAllText(ResponseCache.PathOf(name), text);
    }

    [Fact]
    public void ValuesStartFromTheCachedCopy()
    {
        // Values of different JSON types can be read as text, so the flag comes back as "true". A
        // missing key gives an empty text, not null.
        Cache(RemoteConfigService.CacheName, "{\"theme_season\":3,\"promo_ios\":\"hello\",\"flag\":true}");
        Assert.Equal(ConfigOrigin.Cached, RemoteConfigService.Origin);
        Assert.Equal(3, RemoteConfig.GetInt("theme_season", -1));
        Assert.Equal("hello", GameConfiguration.GetString("promo_ios"));
        Assert.Equal("true", RemoteConfig.GetString("flag"));
        Assert.Equal("", GameConfiguration.GetString("missing"));
    }

    /// <summary>
    /// What counts is the value, not its notation: 4.0 and the text "2" are whole numbers, while
    /// 2.5 is not rounded but gives the default -1 and a warning.
    /// </summary>
    [Theory]
    [InlineData("{\"theme_season\":\"winter\"}", true, -1)]
    [InlineData("{\"theme_season\":2.5}", true, -1)]
    [InlineData("{\"theme_season\":\"2\"}", false, 2)]
    [InlineData("{\"theme_season\":4.0}", false, 4)]
    public void ANumberThatIsNotWholeGivesTheDefaultWithALine(string cached, bool warned, int expected)
    {
        Cache(RemoteConfigService.CacheName, cached);
        Assert.Equal(expected, RemoteConfig.GetInt("theme_season", -1));
        Assert.Equal(warned, warnings.Any(w => w.Contains("not a whole number", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A copy is taken whole or not at all. A nested object as a value, an array as root, cut-off
    /// JSON and an empty file all leave the key unknown.
    /// </summary>
    [Theory]
    [InlineData("{\"theme_season\":{\"a\":1}}")]
    [InlineData("[1,2]")]
    [InlineData("{\"theme_season\":")]
    [InlineData("")]
    public void AnUnusableCachedCopyCountsAsNone(string cached)
    {
        Cache(RemoteConfigService.CacheName, cached);
        Assert.Equal(ConfigOrigin.Default, RemoteConfigService.Origin);
        Assert.False(RemoteConfig.HasKey("theme_season"));
    }

    [Fact]
    public void SettingsMustAllBeTexts()
    {
        // Stricter than the remote config: the number under "count" discards the whole copy,
        // including the valid "news" text beside it.
        Cache(RemoteSettings.CacheName, "{\"news\":\"{}\",\"count\":3}");
        Assert.Equal(ConfigOrigin.Default, RemoteSettings.Origin);
        Assert.False(RemoteSettings.HasKey("news"));
    }

    [Fact]
    public void ASecondConfigurationRemovesItself()
    {
        // The first component to be created keeps the Instance. The second is gone after one frame
        // and then converts to false.
        var first = new GameObject("A").AddComponent<GameConfiguration>();
        var second = new GameObject("B").AddComponent<GameConfiguration>();
        host.Step();
        Assert.Same(first, GameConfiguration.Instance);
        Assert.False(second);
    }

    /// <summary>
    /// An accepted address is http or https and comes back with a closing slash, so paths can be
    /// appended to it. Another scheme, no scheme, a query or empty text is refused.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5080", "http://127.0.0.1:5080/")]
    [InlineData("https://content.example.com/bingo", "https://content.example.com/bingo/")]
    [InlineData("ftp://example.com/", null)]
    [InlineData("127.0.0.1:5080", null)]
    [InlineData("http://example.com/?q=1", null)]
    [InlineData("", null)]
    public void ServerAddresses(string text, string? expected)
    {
        Assert.Equal(expected != null, ContentService.TryNormalise(text, out var normal));
        if (expected != null) Assert.Equal(expected, normal);
    }

    [Fact]
    public void TheCommandLineWinsOverThePreferenceAndAFaultyPreferenceIsIgnored()
    {
        PlayerPrefs.SetString(ContentService.PreferenceKey, "http://10.1.2.3:9000");
        Assert.Equal("http://10.1.2.3:9000/", ContentService.BaseAddress);
        ContentServices.UseServer("http://127.0.0.1:6000/");
        Assert.Equal("http://127.0.0.1:6000/", ContentService.BaseAddress);
        // Ends the world in which UseServer was called, so that the address set there no longer
        // hides the preference. The fixture disposes the same host again at the end, so
        // HeadlessHost.Dispose has to bear a second call.
        host.Dispose();
        using var fresh = new HeadlessHost();
        PlayerPrefs.SetString(ContentService.PreferenceKey, "not an address");
        Assert.Equal(ContentService.DefaultAddress, ContentService.BaseAddress);
    }
}
