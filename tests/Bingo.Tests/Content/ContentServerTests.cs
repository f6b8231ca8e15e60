/*
 * Checks the content server in two ways: with plain HTTP requests, and by running the content verb
 * against its address and reading the JSON it reports. ServedContent is an xUnit class fixture
 * that prepares one content folder, plants a file and links around it, starts the server, and is
 * then shared by the read-only questions in ContentServerQuestions. ContentServerTests builds a
 * fresh testbed in each test instead, since some of those tests stop the server, break a file or
 * depend on an empty cache. Disposing a testbed stops its server and deletes its temporary folder.
 */
using System.Net;
using System.Text.Json;

namespace Bingo.Tests.Content;

/// <summary>One server over the shipped content for the tests that only ask it questions, with a file beside the content folder.</summary>
public sealed class ServedContent : IAsyncLifetime
{
    public ContentTestbed Bed { get; } = new();
    public string Address { get; private set; } = "";

    /// <summary>Whether this machine let the test make symbolic links (Windows may not without rights).</summary>
    public bool LinksMade { get; private set; }

    public async Task InitializeAsync()
    {
        // The text is a marker: a response body that holds it proves the server read past its
        // folder. The file and the links are in place before the server starts, so it never runs
        // over a half-built folder.
        await File.WriteAllTextAsync(Path.Combine(Bed.Root, "secret.png"), "outside the content folder");
        MakeLinks();
        Address = await Bed.StartServer();
    }

    // links inside the content folder, to files and folders outside it and inside it
    private void MakeLinks()
    {
        // This folder mimics a promo folder, with a promo.json that carries the marker text, so a
        // link to it looks like an ordinary game until its target is resolved.
        var outsideGame = Path.Combine(Bed.Root, "outside-game");
        Directory.CreateDirectory(outsideGame);
        File.WriteAllText(Path.Combine(outsideGame, "promo.json"), "{\"Arena\":{\"name\":\"outside the content folder\"}}");
        var promo = Path.Combine(Bed.ContentFolder, "promo");
        File.WriteAllText(Path.Combine(promo, "21", "banner.png"), "a picture inside the content folder");
        // LinksMade is set only after the last link, so a refusal halfway leaves it false and the
        // link tests skip as a group, even if some links already exist.
        try
        {
            File.CreateSymbolicLink(Path.Combine(promo, "12", "leak.png"), Path.Combine(Bed.Root, "secret.png"));
            // A relative target starts from the link's own folder: from content/promo/12 the three
            // steps up pass promo and content and end in Root, where secret.png lies.
            File.CreateSymbolicLink(Path.Combine(promo, "12", "relative.png"), Path.Combine("..", "..", "..", "secret.png"));
            // Two hops: chain.png leads to leak.png, which leads outside. A check of the first hop
            // alone would see a target still inside promo/12.
            File.CreateSymbolicLink(Path.Combine(promo, "12", "chain.png"), "leak.png");
            // Points at itself, so following it never ends in a file; the expected answer is 404,
            // not a hang.
            File.CreateSymbolicLink(Path.Combine(promo, "12", "loop.png"), "loop.png");
            // Leaves folder 12 but lands in promo/21, still inside the content folder, so this one
            // must be served.
            File.CreateSymbolicLink(Path.Combine(promo, "12", "alias.png"), Path.Combine("..", "21", "banner.png"));
            Directory.CreateSymbolicLink(Path.Combine(promo, "31"), outsideGame);
            Directory.CreateSymbolicLink(Path.Combine(promo, "32"), Path.Combine(promo, "12"));
            // a folder link inside that a file link then climbs out of
            Directory.CreateSymbolicLink(Path.Combine(promo, "33"), Path.Combine(promo, "12"));
            // From promo/21 the target goes to promo/33, which is really promo/12, and
            // relative.png there climbs out to Root. Links in the middle of a path therefore have
            // to be resolved too, not just the last name.
            File.CreateSymbolicLink(Path.Combine(promo, "21", "climb.png"), Path.Combine("..", "33", "relative.png"));
            LinksMade = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// xUnit's interface wants a Task while the testbed returns a ValueTask, hence the await in
    /// between.
    /// </summary>
    public async Task DisposeAsync() => await Bed.DisposeAsync();
}

public sealed class ContentServerQuestions(ServedContent served) : IClassFixture<ServedContent>
{
    /// <summary>
    /// Static because xUnit creates a new class instance per test case; one client serves them all,
    /// and the time-out turns a hanging server into a failed test.
    /// </summary>
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };

    [Fact]
    public async Task NestedValuesAreSentAsTextsAndThePlaceholderNamesTheServer()
    {
        var address = served.Address;
        var settings = JsonDocument.Parse(await Http.GetStringAsync(address + "settings")).RootElement;
        // The game reads settings as flat texts, so a nested value must arrive as a string holding
        // JSON. In the configuration a plain number stays a number, while the game_promo list is
        // sent as a string.
        Assert.All(settings.EnumerateObject(), p => Assert.Equal(JsonValueKind.String, p.Value.ValueKind));
        Assert.Contains(address.TrimEnd('/'), settings.GetProperty("MoreLink_android").GetString(), StringComparison.Ordinal);
        var config = JsonDocument.Parse(await Http.GetStringAsync(address + "config")).RootElement;
        Assert.Equal(JsonValueKind.Number, config.GetProperty("theme_season").ValueKind);
        Assert.Equal(JsonValueKind.String, config.GetProperty("game_promo").ValueKind);
    }

    [Theory]
    [InlineData("POST")]
    [InlineData("PUT")]
    [InlineData("DELETE")]
    public async Task OnlyGetIsAnswered(string method)
    {
        var address = served.Address;
        // The path is one that GET answers with 200, so the 405 can only come from the method.
        using var request = new HttpRequestMessage(new HttpMethod(method), address + "config") { Content = new StringContent("{}") };
        using var response = await Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
    }

    [Fact]
    public async Task TheSharedLinkOpensThisGamesOwnPage()
    {
        var page = await Http.GetStringAsync(served.Address + "game/" + GameLinks.ArenaGameId);

        Assert.Contains("<h1>" + GameLinks.Title + "</h1>", page, StringComparison.Ordinal);
        Assert.Contains(served.Address + "promo/1/icon.png", page, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("/config", HttpStatusCode.OK)]
    [InlineData("/settings", HttpStatusCode.OK)]
    [InlineData("/promo/12/promo.json", HttpStatusCode.OK)]
    [InlineData("/promo/12/icon.png", HttpStatusCode.OK)]
    [InlineData("/game/word-tide", HttpStatusCode.OK)]
    [InlineData("/", HttpStatusCode.OK)]
    [InlineData("/promo/12/art.json", HttpStatusCode.NotFound)]
    [InlineData("/promo/99/promo.json", HttpStatusCode.NotFound)]
    [InlineData("/promo/99/icon.png", HttpStatusCode.NotFound)]
    [InlineData("/promo/abc/promo.json", HttpStatusCode.NotFound)]
    [InlineData("/promo/..%2F..%2Fsecret/promo.json", HttpStatusCode.NotFound)]
    [InlineData("/promo/12/..%2F..%2F..%2Fsecret.png", HttpStatusCode.NotFound)]
    [InlineData("/promo/12/%2E%2E%2Fsecret.png", HttpStatusCode.NotFound)]
    [InlineData("/promo/12/..%5C..%5Csecret.png", HttpStatusCode.NotFound)]
    [InlineData("/game/..%2Fsecret", HttpStatusCode.NotFound)]
    [InlineData("/game/unknown-game", HttpStatusCode.NotFound)]
    [InlineData("/secret.png", HttpStatusCode.NotFound)]
    public async Task OnlyTheContentIsServed(string path, HttpStatusCode expected)
    {
        var address = served.Address;

        // An encoded slash (%2F) is not a separator to Uri, so the dots before it reach the server
        // as written. A literal "../" would be folded away by the client and test nothing.
        using var response = await Http.GetAsync(new Uri(address.TrimEnd('/') + path, UriKind.Absolute));

        Assert.Equal(expected, response.StatusCode);
        // A 200 alone is not enough: the body is also searched for the marker, in case an allowed
        // path yields outside text.
        if (response.IsSuccessStatusCode) Assert.DoesNotContain("outside the content folder", await response.Content.ReadAsStringAsync());
    }

    [SkippableTheory]
    [InlineData("/promo/12/leak.png", HttpStatusCode.NotFound)]
    [InlineData("/promo/12/relative.png", HttpStatusCode.NotFound)]
    [InlineData("/promo/12/chain.png", HttpStatusCode.NotFound)]
    [InlineData("/promo/12/loop.png", HttpStatusCode.NotFound)]
    [InlineData("/promo/21/climb.png", HttpStatusCode.NotFound)]
    [InlineData("/promo/31/promo.json", HttpStatusCode.NotFound)]
    [InlineData("/promo/12/alias.png", HttpStatusCode.OK)]
    [InlineData("/promo/32/promo.json", HttpStatusCode.OK)]
    public async Task LinksAreFollowedAndWhatLandsOutsideIsRefused(string path, HttpStatusCode expected)
    {
        // Without the links the 404 rows would pass for the wrong reason, as the files would
        // simply be missing.
        Skip.IfNot(served.LinksMade, "this machine does not let the test make symbolic links");

        using var response = await Http.GetAsync(new Uri(served.Address.TrimEnd('/') + path, UriKind.Absolute));

        Assert.Equal(expected, response.StatusCode);
        if (response.IsSuccessStatusCode) Assert.DoesNotContain("outside the content folder", await response.Content.ReadAsStringAsync());
    }
}

public sealed class ContentServerTests
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>
    /// Takes one field from each element and keeps the array's order, so the comparisons below
    /// check order as well as content. A missing property throws and fails the test.
    /// </summary>
    private static string[] Names(JsonElement json, string array, string field) =>
        json.GetProperty(array).EnumerateArray().Select(e => e.GetProperty(field).GetString()!).ToArray();

    [Fact]
    public async Task TheGameReceivesTheShippedContent()
    {
        await using var bed = new ContentTestbed();
        var address = await bed.StartServer();

        var (code, json, _) = bed.Content(address);

        Assert.Equal(0, code);
        Assert.Equal(("remote", "success", "remote"), (json.GetProperty("config_origin").GetString(), json.GetProperty("config_status").GetString(), json.GetProperty("settings_origin").GetString()));
        Assert.Equal(4, json.GetProperty("theme_season").GetInt32());
        // The order matters: the promotions further down come in this same order, so id 7, the
        // second, is Word Tide.
        Assert.Equal([12, 7, 21, 3, 15], json.GetProperty("game_promo").EnumerateArray().Select(e => e.GetInt32()));
        var news = json.GetProperty("news");
        // the Google Play item and the one for version 2 do not apply to this copy
        Assert.Equal(["holiday-cup-2026", "winter-theme", "solitaire-launch", "speed-tips"], Names(news, "items", "id"));
        Assert.Equal(4, news.GetProperty("new").GetInt32());
        var links = json.GetProperty("cross_links");
        Assert.Equal("CrossLinks_android", links.GetProperty("key").GetString());
        // The fifth entry's link is the server's own address without the final slash, which shows
        // that the placeholder was filled in before the game read it.
        Assert.Equal(address.TrimEnd('/'), links.GetProperty("promos")[4].GetProperty("url").GetString());
        var promotions = json.GetProperty("promotions").EnumerateArray().ToArray();
        Assert.Equal(["Solitaire Sunrise", "Word Tide", "Mahjong Garden", "Bubble Pop Blast", "Sudoku Stars"], promotions.Select(p => p.GetProperty("name").GetString()));
        Assert.All(promotions, p => Assert.Equal((256, 256), (p.GetProperty("icon_width").GetInt32(), p.GetProperty("icon_height").GetInt32())));
        Assert.Equal("PLAY NOW", promotions[1].GetProperty("button").GetString());
    }

    [Fact]
    public async Task EachStoreGetsItsOwnListAndGames()
    {
        await using var bed = new ContentTestbed();
        var address = await bed.StartServer();

        // Only the store differs from the run in the test above; the key, the first promo's id and
        // the list of games all have to change with it.
        var (_, json, _) = bed.Content(address, store: "Amazon");

        Assert.Equal("CrossLinks_amazon", json.GetProperty("cross_links").GetProperty("key").GetString());
        Assert.Equal("com.tavrin.solitaire", json.GetProperty("cross_links").GetProperty("promos")[0].GetProperty("id").GetString());
        // Sudoku Stars is switched off for Amazon
        Assert.DoesNotContain("Sudoku Stars", Names(json, "promotions", "name"));
        Assert.Equal("com.tavrin.wordtide", json.GetProperty("promotions")[1].GetProperty("store_id").GetString());
    }

    [Fact]
    public async Task AStoppedServerLeavesTheCachedValuesWithOneLinePerRequest()
    {
        await using var bed = new ContentTestbed();
        var address = await bed.StartServer();
        // This run fills the cache in the testbed's player folder. The second run must use the
        // same testbed, or it would find no cache and report defaults.
        var (_, first, _) = bed.Content(address);
        await bed.StopServer();

        var (code, json, log) = bed.Content(address);

        Assert.Equal(0, code);
        Assert.Equal(("cached", "failed", "cached"), (json.GetProperty("config_origin").GetString(), json.GetProperty("config_status").GetString(), json.GetProperty("settings_origin").GetString()));
        // Raw JSON text is compared, so even a change of order or number format between fresh and
        // cached values fails.
        foreach (var key in new[] { "theme_season", "game_promo", "news", "cross_links", "promotions" })
            Assert.Equal(first.GetProperty(key).GetRawText(), json.GetProperty(key).GetRawText());
        // the configuration, the settings, and a description and an icon per game
        var failures = log.Split('\n').Where(l => l.Contains("using the cached copy", StringComparison.Ordinal)).ToArray();
        // Five games give 2 + 2 * 5 = 12 lines. The distinct count then rules out one request
        // logged twice making up for another that logged nothing.
        Assert.Equal(2 + 2 * 5, failures.Length);
        Assert.Equal(failures.Length, failures.Distinct().Count());
    }

    [Fact]
    public async Task WithNoServerAndNoCacheTheDefaultsHold()
    {
        await using var bed = new ContentTestbed();
        // The port was free a moment ago, so connections are refused, and the new player folder
        // holds no cached copy to fall back on.
        var (code, json, log) = bed.Content("http://127.0.0.1:" + ContentTestbed.FreePort() + "/");

        Assert.Equal(0, code);
        Assert.Equal("default", json.GetProperty("config_origin").GetString());
        // Here -1 stands for no theme season received; with the shipped content the same field is
        // 4.
        Assert.Equal(-1, json.GetProperty("theme_season").GetInt32());
        Assert.Empty(json.GetProperty("game_promo").EnumerateArray());
        Assert.Equal(0, json.GetProperty("news").GetProperty("count").GetInt32());
        Assert.Empty(json.GetProperty("promotions").EnumerateArray());
        // One line for the configuration and one for the settings. The promo list is empty, so
        // there are no games to ask for.
        Assert.Equal(2, log.Split('\n').Count(l => l.Contains("keeping the defaults", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task ABrokenArtDescriptionCostsOnlyThatIcon()
    {
        await using var bed = new ContentTestbed();
        // Cut-off JSON, written to the testbed's copy, so the shipped content stays intact for
        // other tests.
        await File.WriteAllTextAsync(Path.Combine(bed.ContentFolder, "promo", "7", "art.json"), "{\"motif\": [");
        var address = await bed.StartServer();

        using var broken = await Http.GetAsync(address + "promo/7/icon.png");
        using var fine = await Http.GetAsync(address + "promo/12/icon.png");
        var (code, json, _) = bed.Content(address);

        Assert.Equal(HttpStatusCode.InternalServerError, broken.StatusCode);
        Assert.Equal(HttpStatusCode.OK, fine.StatusCode);
        Assert.Equal(0, code);
        // Word Tide, game 7, drops out of the list because its icon failed. The other four keep
        // their order and the verb still exits with 0.
        Assert.Equal(["Solitaire Sunrise", "Mahjong Garden", "Bubble Pop Blast", "Sudoku Stars"], Names(json, "promotions", "name"));
    }

}
