/*
 * Starts the game's content services in a headless host, steps frames until the answers are in or
 * a deadline passes, and prints the resulting state as JSON. Run checks the options, prepares the
 * static services, and then drives everything through host.Step, asking for the promotions once
 * their ids are known. Report reads the same static state, so it has to run after the loop and
 * before the closing resets. A deadline that passes is no error: the report then shows whatever is
 * there.
 */
using System.CommandLine;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;
using Tavrin.CrossPromotion;
using Tavrin.Game.CrossPromotion;
using Tavrin.Game.News;
using Tavrin.Game.Utility;

namespace Bingo.Commands;

/// <summary>
/// `content`: fetches what the game fetches at start (remote configuration, remote settings, the promotion
/// files), through the game's own services and cache, and prints what the game would use as one line of JSON.
/// Whatever the server does, it ends within the time-outs and exits 0.
/// </summary>
public static class ContentCommand
{
    /// <summary>
    /// A null Server leaves the choice of address to the services, and a null Store leaves the
    /// selected store unset by this command.
    /// </summary>
    public sealed record Options(string? Server, double TimeoutSeconds, string? Store);

    public static int Run(Options o, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(o);
        if (o.Server != null && !ContentService.TryNormalise(o.Server, out _))
        {
            stderr.WriteLine("content: --content-server must be an http or https address");
            return 2;
        }
        // NaN fails both comparisons, so it needs its own test; infinity is already caught by the
        // upper limit.
        if (o.TimeoutSeconds is <= 0 or > 300 || double.IsNaN(o.TimeoutSeconds))
        {
            stderr.WriteLine("content: --timeout must be above 0 and at most 300 seconds");
            return 2;
        }
        StoreUtility.Store? store = null;
        if (o.Store != null)
        {
            // None and Unknown are both refused, so a mistyped name ends with code 2 instead of
            // running as some other store.
            var s = StoreUtility.StringToStore(o.Store);
            if (s is StoreUtility.Store.None or StoreUtility.Store.Unknown) { stderr.WriteLine("content: unknown store '" + o.Store + "'"); return 2; }
            store = s;
        }

        var root = Application.dataRootPath;
        using var host = new HeadlessHost(dataRoot: root);
        // These classes hold static state, so it is reset before the run and again after the
        // report, leaving nothing behind for later code in the same process.
        StoreUtility.Reset();
        CrossPromo.Reset();
        // Set after the reset and before the services start, so that they start with the chosen
        // store in place.
        if (store is { } chosen) StoreUtility.selectedStore = chosen;
        var timeout = TimeSpan.FromSeconds(o.TimeoutSeconds);
        // Has to come before StartServices, so that the first requests already run under this
        // limit.
        ContentService.Timeout = timeout;
        ContentServices.StartServices(o.Server);

        // the description and then the icon of each game, after the configuration: three time-outs at most, and a margin
        var deadline = DateTime.UtcNow + timeout * 3 + TimeSpan.FromSeconds(1);
        // Keeps the promotions from being asked for again on each pass.
        var requested = false;
        while (DateTime.UtcNow < deadline)
        {
            host.Step();
            var manager = PromotionManager.Instance;
            // The pattern also covers a manager that does not exist yet, which is why the instance
            // is looked up anew after each step.
            if (!requested && manager is { HasGameIds: true })
            {
                foreach (var id in manager.GetGameIds()!) manager.GetPromotionData(id);
                requested = true;
            }
            var configDone = GameConfiguration.LastResponse != null;
            // Promotions count as done in three cases: there is no manager, the configuration has
            // come and names no games, or the requests are out and each has a response. Missing
            // ids mean nothing before the configuration arrives. The requested test matters too,
            // because All is true for an empty collection and would end the wait early.
            var promosDone = manager == null || (configDone && !manager.HasGameIds) || (requested && manager.promotions.Values.All(p => p.HasResponse));
            if (configDone && !RemoteSettings.IsFetching && promosDone) break;
            // A short pause per frame keeps the wait from occupying a whole core.
            Thread.Sleep(2);
        }
        // one more frame lets the news and the cross links hear of the settings
        host.Step();

        // A plain line feed gives the same bytes on each platform, where WriteLine would follow
        // the system's line ending.
        stdout.Write(Report() + "\n");
        stdout.Flush();
        StoreUtility.Reset();
        CrossPromo.Reset();
        return 0;
    }

    /// <summary>
    /// Builds the JSON from the services' current state without starting or awaiting anything
    /// itself; a missing manager, response or sprite is written as an empty list or a fallback
    /// value.
    /// </summary>
    private static string Report()
    {
        using var buffer = new MemoryStream();
        // The writer is disposed at the end of this block, which flushes it; the buffer is
        // complete only after that.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            var response = GameConfiguration.LastResponse;
            // Without a response, as after a deadline, the service's own origin and status are
            // reported instead.
            w.WriteString("config_origin", (response?.requestOrigin ?? RemoteConfigService.Origin).ToString().ToLowerInvariant());
            w.WriteString("config_status", (response?.status ?? RemoteConfigService.Status).ToString().ToLowerInvariant());
            w.WriteString("settings_origin", RemoteSettings.Origin.ToString().ToLowerInvariant());
            w.WriteString("store", StoreUtility.StoreToString(StoreUtility.SelectedStore));
            // -1 marks a missing key, so a season that is really 0 can be told apart.
            w.WriteNumber("theme_season", RemoteConfig.HasKey("theme_season") ? RemoteConfig.GetInt("theme_season", 0) : -1);
            w.WriteStartArray("game_promo");
            // These are the ids the configuration names, whether or not their promotions could be
            // fetched; comparing them with the promotions below shows which are missing.
            foreach (var id in PromotionManager.Instance?.GetGameIds() ?? []) w.WriteNumberValue(id);
            w.WriteEndArray();

            var items = NewsService.GetNewsItems();
            w.WriteStartObject("news");
            w.WriteNumber("count", items.Length);
            w.WriteNumber("new", NewsService.NewNewsCount);
            w.WriteStartArray("items");
            foreach (var item in items)
            {
                w.WriteStartObject();
                w.WriteString("id", item.NewsId);
                w.WriteString("title", item.Title);
                // DateTime.MinValue is treated as no date and written as an empty string, so the
                // field is present for each item.
                w.WriteString("date", item.Date == DateTime.MinValue ? "" : item.Date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
                w.WriteStartArray("links");
                foreach (var link in item.Links) w.WriteStringValue(link.Name);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();

            w.WriteStartObject("cross_links");
            w.WriteString("key", CrossPromo.GetStoreCrossPromoKey());
            w.WriteStartArray("promos");
            foreach (var p in CrossPromo.items)
            {
                w.WriteStartObject();
                w.WriteString("name", p.Name);
                w.WriteString("id", p.Id);
                w.WriteString("url", p.Url);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("ads");
            foreach (var a in CrossPromo.adItems)
            {
                w.WriteStartObject();
                w.WriteString("id", a.Id);
                w.WriteString("text", a.text);
                w.WriteNumber("time", a.time);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();

            w.WriteStartArray("promotions");
            var manager = PromotionManager.Instance;
            foreach (var id in manager?.GetGameIds() ?? [])
            {
                // Promotions that failed or are still pending are skipped, so this list can be
                // shorter than game_promo; it keeps the order of the ids.
                if (manager == null || !manager.promotions.TryGetValue(id, out var data) || data.state != PromotionData.State.Success) continue;
                w.WriteStartObject();
                w.WriteNumber("id", id);
                w.WriteString("name", data.Name);
                w.WriteString("tagline", data.Description);
                w.WriteString("button", data.Button);
                w.WriteString("store_id", data.StoreId);
                // A promotion without a sprite is still listed, with an icon size of 0 by 0.
                w.WriteNumber("icon_width", data.Sprite?.texture.width ?? 0);
                w.WriteNumber("icon_height", data.Sprite?.texture.height ?? 0);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    public static Command Verb()
    {
        var server = new Option<string?>("--content-server") { Description = "The content server's address (default: the stored preference, else " + ContentService.DefaultAddress + ")." };
        var timeout = new Option<double>("--timeout") { Description = "Seconds each request may take.", DefaultValueFactory = _ => 5 };
        var store = new Option<string?>("--store") { Description = "Act as a copy installed from this store (GooglePlay, Amazon, Arena, ...)." };
        var content = new Command("content", "Fetch the remote configuration, settings and promotions as the game does at start; print them as JSON.") { server, timeout, store };
        // The three options go to Run as they are, which does the range checks and returns the
        // exit code.
        content.SetAction(result => Run(new Options(result.GetValue(server), result.GetValue(timeout), result.GetValue(store)), Console.Out, Console.Error));
        return content;
    }
}
