/*
 * Checks how the content cache reacts when a served document holds a value that cannot be used.
 * Each test runs the content command against a test server, changes a file in the served folder,
 * runs it again, then stops the server and runs it once more. That last run can only use the
 * cache, so it shows which copy was kept. The order matters: without the good first run there
 * would be no cached copy to fall back on.
 */
using System.Text.Json.Nodes;

namespace Bingo.Tests.Content;

public sealed class BadUploadTests
{
    /// <summary>
    /// The parts of the command's JSON that are compared before and after a bad upload.
    /// </summary>
    private static readonly string[] Outputs = ["theme_season", "game_promo", "news", "cross_links", "promotions"];

    /// <summary>Sets one value of a document in the served folder to the text given.</summary>
    private static void Upload(ContentTestbed bed, string file, string key, string text)
    {
        var path = Path.Combine(bed.ContentFolder, file);
        var document = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        // The text is stored as a JSON string, so the outer document still parses even when the
        // text inside is cut short. Only the inner value is bad.
        document[key] = text;
        File.WriteAllText(path, document.ToJsonString());
    }

    [Theory]
    [InlineData("settings.json", "news", "{\"news\":[{\"id\":\"cut-short\"")]
    [InlineData("settings.json", "news", "[\"not\",\"an\",\"object\"]")]
    [InlineData("settings.json", "news", "{\"items\":[]}")]
    [InlineData("settings.json", "news", "{\"news\":{\"id\":\"one\"}}")]
    [InlineData("settings.json", "CrossLinks_android", "{\"promos\":[{\"name\":\"A\",\"id\":\"a\"}")]
    [InlineData("settings.json", "CrossLinks_android", "{\"promos\":{\"name\":\"A\"}}")]
    [InlineData("settings.json", "CrossLinks_amazon", "{\"ads\":7}")]
    [InlineData("settings.json", "MoreLink_android", "{\"url\":")]
    [InlineData("config.json", "game_promo", "{\"games\":[12,7")]
    [InlineData("config.json", "game_promo", "{\"games\":[\"12\"]}")]
    [InlineData("config.json", "game_promo", "{\"list\":[12]}")]
    public async Task ADocumentWhoseTextDoesNotReadLeavesTheCacheForTheNextOfflineStart(string file, string key, string text)
    {
        await using var bed = new ContentTestbed();
        var address = await bed.StartServer();
        // Fills the cache and gives the output that the offline run must repeat.
        var (_, good, _) = bed.Content(address);

        Upload(bed, file, key, text);
        var (code, _, log) = bed.Content(address);
        await bed.StopServer();
        var (_, offline, _) = bed.Content(address);

        Assert.Equal(0, code);
        // Exactly one log line may name the key and the cached copy.
        Assert.Single(log.Split('\n'), l => l.Contains("\"" + key + "\" does not read", StringComparison.Ordinal) && l.Contains("using the cached copy", StringComparison.Ordinal));
        // All outputs are compared as raw text, so a bad value under one key may not disturb the
        // others either.
        foreach (var output in Outputs)
            Assert.Equal(good.GetProperty(output).GetRawText(), offline.GetProperty(output).GetRawText());
    }

    [Fact]
    public async Task AGoodDocumentStillReplacesTheCache()
    {
        await using var bed = new ContentTestbed();
        var address = await bed.StartServer();
        // Caches the old documents first, so that the offline run below proves they were replaced.
        bed.Content(address);

        Upload(bed, "settings.json", "news", "{\"news\":[]}");
        Upload(bed, "config.json", "game_promo", "{\"games\":[21]}");
        var (_, updated, log) = bed.Content(address);
        await bed.StopServer();
        var (_, offline, _) = bed.Content(address);

        Assert.DoesNotContain("does not read", log, StringComparison.Ordinal);
        Assert.Equal(0, updated.GetProperty("news").GetProperty("count").GetInt32());
        Assert.Equal(0, offline.GetProperty("news").GetProperty("count").GetInt32());
        // 21 comes from the upload, and with the server stopped it can only have been read from
        // the cache.
        Assert.Equal([21], offline.GetProperty("game_promo").EnumerateArray().Select(e => e.GetInt32()));
    }
}
