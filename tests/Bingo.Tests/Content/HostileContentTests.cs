/*
 * Tests how the game's side holds up when the content server misbehaves, stays silent or starts
 * late. The first two tests run the content verb against a hostile server, with and without a
 * cache from a good one. The other two drive a headless game through GameRun, which sets up the
 * static services, steps frames until a condition holds, and restores the shared state when
 * disposed.
 */
using System.Text.Json;
using ContentServer;
using Engine;
using Tavrin.CrossPromotion;
using Tavrin.Game.CrossPromotion;
using Tavrin.Game.News;
using Tavrin.Game.Utility;

namespace Bingo.Tests.Content;

public sealed class HostileContentTests
{
    /// <summary>
    /// The configuration, the settings and one address for each of the five promoted games; for
    /// game 21 it is the icon, for the others the description.
    /// </summary>
    private static readonly string[] HostileAddresses =
        ["config", "settings", "promo/12/promo.json", "promo/7/promo.json", "promo/21/icon.png", "promo/3/promo.json", "promo/15/promo.json"];

    [Fact]
    public async Task AfterGoodContentAHostileServerChangesNothingAndEachRequestLogsOneLine()
    {
        await using var bed = new ContentTestbed();
        var good = await bed.StartServer();
        // The good run leaves a cache in the player folder. Its game list is also what makes the
        // next run ask the hostile server for the five games.
        var (_, before, _) = bed.Content(good);
        await bed.StopServer();
        await using var hostile = await HostileServer.StartAsync();

        var (code, json, log) = bed.Content(hostile.Address);

        Assert.Equal(0, code);
        Assert.Equal(("cached", "failed"), (json.GetProperty("config_origin").GetString(), json.GetProperty("config_status").GetString()));
        foreach (var key in new[] { "theme_season", "game_promo", "news", "cross_links", "promotions" })
            Assert.Equal(before.GetProperty(key).GetRawText(), json.GetProperty(key).GetRawText());
        var lines = log.Split('\n');
        // The colon after the path ties the match to exactly that address, and Single fails on a
        // missing line as well as on a repeated one.
        foreach (var path in HostileAddresses)
            Assert.Single(lines, l => l.Contains(hostile.Address + path + ":", StringComparison.Ordinal));
        Assert.True(hostile.HeldOpen >= 1);
    }

    [Fact]
    public async Task WithoutACacheAHostileServerLeavesTheDefaults()
    {
        await using var bed = new ContentTestbed();
        await using var hostile = await HostileServer.StartAsync();

        var (code, json, log) = bed.Content(hostile.Address);

        Assert.Equal(0, code);
        Assert.Equal("default", json.GetProperty("config_origin").GetString());
        Assert.Equal(-1, json.GetProperty("theme_season").GetInt32());
        Assert.Empty(json.GetProperty("game_promo").EnumerateArray());
        Assert.Equal(0, json.GetProperty("news").GetProperty("count").GetInt32());
        // These two messages show that answers did arrive and were turned down, so the defaults
        // above are not merely the result of a dead connection.
        Assert.Contains("\"theme_season\" holds object", log, StringComparison.Ordinal);
        Assert.Contains("over the cap", log, StringComparison.Ordinal);
    }

    [Fact]
    public async Task TheGameKeepsSteppingWhileARequestGoesUnanswered()
    {
        await using var bed = new ContentTestbed();
        await using var hostile = await HostileServer.StartAsync();
        using var game = new GameRun(bed);
        // Set after GameRun is built, because its constructor puts the time-out back to one
        // second.
        ContentService.Timeout = TimeSpan.FromSeconds(2);
        ContentService.BaseAddress = hostile.Address;
        var manager = new GameObject("PromotionManager").AddComponent<PromotionManager>();
        game.Host.Step();

        var data = manager.GetPromotionData(7);
        game.Host.Step(30);

        // thirty frames have run, and the request is still open: no frame waited for it
        Assert.Equal(PromotionData.State.Requested, data.state);
        // Settle keeps stepping until the request times out; the 10 seconds leave ample room for
        // the 2 set above.
        Assert.True(game.Settle(() => data.HasResponse, 10));
        Assert.Equal(PromotionData.State.Failed, data.state);
        Assert.Single(game.Warnings, w => w.Contains("promo/7/promo.json", StringComparison.Ordinal) && w.Contains("no answer within 2 s", StringComparison.Ordinal));
    }

    [Fact]
    public async Task AServerStartedLaterIsPickedUpByTheNextFetch()
    {
        await using var bed = new ContentTestbed();
        // The port is picked before anything listens on it, so the game can fail against the very
        // address where the server appears later.
        var port = ContentTestbed.FreePort();
        var address = "http://127.0.0.1:" + port + "/";
        using var game = new GameRun(bed);
        ContentServices.StartServices(address);
        Assert.True(game.Settle(() => GameConfiguration.LastResponse != null && !RemoteSettings.IsFetching));
        Assert.Equal(ConfigRequestStatus.Failed, GameConfiguration.LastResponse!.Value.status);
        Assert.False(RemoteConfig.HasKey("theme_season"));
        Assert.Empty(NewsService.GetNewsItems());

        await bed.StartServer(port);
        // Counting starts after the failed fetch, so the single update expected below belongs to
        // the second one.
        var updates = 0;
        CrossPromo.Updated += () => updates++;
        RemoteSettings.ForceUpdate();
        RemoteConfigService.FetchConfigs(new GameConfiguration.UserAttributes(), new GameConfiguration.AppAttributes());
        // LastResponse is already set by the failed fetch, so waiting for it to be non-null would
        // return at once; the status has to turn to Success.
        Assert.True(game.Settle(() => GameConfiguration.LastResponse!.Value.status == ConfigRequestStatus.Success && !RemoteSettings.IsFetching));

        Assert.Equal(ConfigOrigin.Remote, GameConfiguration.LastResponse!.Value.requestOrigin);
        Assert.Equal(4, RemoteConfig.GetInt("theme_season", -1));
        Assert.Equal(4, NewsService.GetNewsItems().Length);
        Assert.Equal(5, CrossPromo.Count);
        Assert.Equal(1, updates);
    }
}

/// <summary>The game's side in this process: a headless world in the testbed's player folder, with the warnings it logs.</summary>
public sealed class GameRun : IDisposable
{
    public HeadlessHost Host { get; }
    public List<string> Warnings { get; } = new();
    /// <summary>
    /// A field initializer runs before the constructor body, so this holds the version from before
    /// it is overwritten.
    /// </summary>
    private readonly string savedVersion = Application.version;

    public GameRun(ContentTestbed bed)
    {
        Host = new HeadlessHost(dataRoot: bed.DataRoot);
        Application.version = ContentTestbed.ProgramVersion;
        // The store and the promotions are static and outlive a test, so they are cleared here and
        // again in Dispose.
        StoreUtility.Reset();
        CrossPromo.Reset();
        ContentService.Timeout = TimeSpan.FromSeconds(ContentTestbed.TimeoutSeconds);
        Debug.MessageLogged += OnLog;
    }

    private void OnLog(LogType type, string line)
    {
        // Keeps whatever is not a plain log message, so errors are collected along with warnings.
        if (type != LogType.Log) lock (Warnings) Warnings.Add(line);
    }

    /// <summary>
    /// Steps one frame between checks, with a short sleep that gives background requests time to
    /// finish. Returns false on time-out instead of throwing, so callers must assert the result.
    /// </summary>
    public bool Settle(Func<bool> condition, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            Host.Step();
            Thread.Sleep(1);
        }
        // One last check, since the final step may have met the condition just as the time ran
        // out.
        return condition();
    }

    public void Dispose()
    {
        // Detached first, so messages from the teardown are not collected. Tests declare the game
        // after the testbed, so it is disposed before the player folder is deleted.
        Debug.MessageLogged -= OnLog;
        Application.version = savedVersion;
        StoreUtility.Reset();
        CrossPromo.Reset();
        Host.Dispose();
        Application.SetDataRoot(null);
    }
}
