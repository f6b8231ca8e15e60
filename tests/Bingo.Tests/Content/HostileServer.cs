using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Bingo.Tests.Content;

/// <summary>
/// A server that answers every content address wrongly, each in its own way: wrong types, a body over the
/// cap, an error status, no answer at all, a picture that is not one. Loopback only; it stops with the test.
/// </summary>
public sealed class HostileServer : IAsyncDisposable
{
    private readonly WebApplication app;
    public string Address { get; }

    /// <summary>Requests that were held open and never answered.</summary>
    public int HeldOpen;

    private HostileServer(WebApplication app, string address)
    {
        this.app = app;
        Address = address;
    }

    public static async Task<HostileServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        HostileServer? self = null;
        // the configuration holds an object where plain values belong
        app.MapGet("/config", () => Results.Text("{\"theme_season\":{\"season\":2},\"game_promo\":\"{\\\"games\\\":[99]}\"}", "application/json"));
        // the settings are far larger than any settings document may be
        app.MapGet("/settings", () => Results.Text("{\"news\":\"" + new string('x', 3 << 20) + "\"}", "application/json"));
        app.MapGet("/promo/12/promo.json", () => Results.StatusCode(500));
        app.MapGet("/promo/7/promo.json", async (HttpContext c) =>
        {
            Interlocked.Increment(ref self!.HeldOpen);
            try { await Task.Delay(Timeout.Infinite, c.RequestAborted); }
            catch (OperationCanceledException) { }
            return Results.Empty;
        });
        // a good description (the shipped one), with a picture that is not one
        app.MapGet("/promo/21/promo.json", () => Results.Text(
            "{\"Arena\":{\"enabled\":true,\"name\":\"Mahjong Garden\",\"tag\":\"Match the tiles among blooming gardens\",\"button\":\"PLAY\",\"id\":\"mahjong-garden\"}}", "application/json"));
        app.MapGet("/promo/21/icon.png", () => Results.Bytes(Encoding.UTF8.GetBytes("<html>this is no picture</html>"), "image/png"));
        app.MapGet("/promo/3/promo.json", () => Results.Text("{\"Arena\":{\"name\":5,\"tag\":[\"a\"],\"id\":true}}", "application/json"));
        app.MapGet("/promo/15/promo.json", () => Results.Text("{\"Arena\":{\"name\":\"" + new string('y', 1 << 20) + "\"}}", "application/json"));
        await app.StartAsync();
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        self = new HostileServer(app, bound.TrimEnd('/') + "/");
        return self;
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
