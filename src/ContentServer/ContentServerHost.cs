using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace ContentServer;

/// <summary>
/// The maker's content server on Kestrel. Only GET; every answer is built from the content folder:
/// <code>
/// GET /config                   remote configuration: keys to texts, numbers and booleans
/// GET /settings                 remote settings: keys to texts
/// GET /promo/{id}/promo.json    a game's description
/// GET /promo/{id}/{name}.png    a game's picture (icon.png is painted at start when the folder has none)
/// GET /game/{appId}             the game's page on the tournament platform
/// GET /                         the maker's page of all games
/// </code>
/// </summary>
public sealed class ContentServerHost : IAsyncDisposable
{
    public const int DefaultPort = 5080;

    private readonly WebApplication app;

    public ContentFolder Content { get; }

    /// <summary>The address it listens on, ending in "/".</summary>
    public string Address { get; }

    private ContentServerHost(WebApplication app, ContentFolder content, string address)
    {
        this.app = app;
        Content = content;
        Address = address;
    }

    /// <summary>The content folder shipped beside the program.</summary>
    public static string DefaultContentFolder => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Starts listening on the address (port 0 picks a free one) and serving the folder.</summary>
    public static async Task<ContentServerHost> StartAsync(string contentFolder, int port = DefaultPort, IPAddress? address = null, CancellationToken cancel = default)
    {
        var content = new ContentFolder(contentFolder);
        foreach (var problem in content.PaintIcons()) Console.Error.WriteLine("serve: " + problem);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = content.Root, WebRootPath = content.Root });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(address ?? IPAddress.Loopback, port);
            // nothing is uploaded; a small stray body is drained so the refusal reaches the client before the connection closes
            k.Limits.MaxRequestBodySize = 1024;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.AddServerHeader = false;
        });
        var app = builder.Build();
        // links in the content point back at this server: the address it listens on, never the request's Host header
        var self = "";
        Map(app, content, () => self);
        await app.StartAsync(cancel).ConfigureAwait(false);
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
            ?? throw new InvalidOperationException("the server did not report its address");
        self = bound.TrimEnd('/') + "/";
        return new ContentServerHost(app, content, self);
    }

    private static void Map(WebApplication app, ContentFolder content, Func<string> self)
    {
        // only GET: anything else is refused before it reaches the content
        app.Use(async (context, next) =>
        {
            if (!HttpMethods.IsGet(context.Request.Method))
            {
                context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
                context.Response.Headers.Allow = "GET";
                return;
            }
            await next(context).ConfigureAwait(false);
        });

        app.MapGet("/config", () => Document(content, "config.json", textsOnly: false, self()));
        app.MapGet("/settings", () => Document(content, "settings.json", textsOnly: true, self()));
        app.MapGet("/promo/{id}/promo.json", (string id) =>
            content.PromoFile(id, "promo.json") is { } path ? Results.File(path, "application/json") : Results.NotFound());
        app.MapGet("/promo/{id}/{file}", (string id, string file) => Picture(content, id, file));
        app.MapGet("/game/{appId}", (string appId) =>
            ContentFolder.IsAppId(appId) && Pages.Game(content, appId, self()) is { } page ? Results.Content(page, "text/html", Encoding.UTF8) : Results.NotFound());
        app.MapGet("/", () => Results.Content(Pages.AllGames(content, self()), "text/html", Encoding.UTF8));
        app.MapFallback(() => Results.NotFound());
    }

    private static IResult Picture(ContentFolder content, string id, string file)
    {
        if (!file.EndsWith(".png", StringComparison.Ordinal)) return Results.NotFound();
        try { return content.Icon(id, file) is { } png ? Results.Bytes(png, "image/png") : Results.NotFound(); }
        catch (Exception e) when (e is System.Text.Json.JsonException or IOException or InvalidOperationException or KeyNotFoundException)
        {
            Console.Error.WriteLine("serve: promo/" + id + "/art.json cannot be read: " + e.Message);
            return Results.StatusCode(StatusCodes.Status500InternalServerError);
        }
    }

    private static IResult Document(ContentFolder content, string file, bool textsOnly, string server)
    {
        try
        {
            var text = content.FlatDocument(file, textsOnly, server);
            return text == null ? Results.NotFound() : Results.Content(text, "application/json", Encoding.UTF8);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidDataException or IOException)
        {
            Console.Error.WriteLine("serve: " + file + " cannot be read: " + e.Message);
            return Results.StatusCode(StatusCodes.Status500InternalServerError);
        }
    }

    public Task WaitForShutdownAsync(CancellationToken cancel = default) => ((IHost)app).WaitForShutdownAsync(cancel);

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }
}
