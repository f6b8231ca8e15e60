/*
 * Checks that the content client follows redirects that stay on the content server and drops those
 * that lead to another port. The test first fills the cache from a good server and stops it, then
 * starts a listener that only counts connections and a server that redirects to it. Because the
 * cache was filled beforehand, a refused redirect shows as an origin of "cached" with unchanged
 * values. The listener has to start before the redirecting server, which builds its targets from
 * the listener's port.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Bingo.Tests.Content;

/// <summary>A loopback port that counts who connects and never answers: no request may ever reach it.</summary>
public sealed class Bait : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private int connections;

    /// <summary>
    /// The listener is made with port 0, which asks the system for a free port, so the number is
    /// real only after the constructor's Start.
    /// </summary>
    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;
    public int Connections => Volatile.Read(ref connections);

    public Bait()
    {
        listener.Start();
        // Not awaited: the loop lasts until Dispose stops the listener, which makes the pending
        // accept throw one of the exceptions caught there.
        _ = Accept();
    }

    private async Task Accept()
    {
        try
        {
            while (true)
            {
                // Disposed at the end of each pass, so the connection closes without a byte of
                // reply and the loop can count the next one.
                using var client = await listener.AcceptTcpClientAsync();
                Interlocked.Increment(ref connections);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    public void Dispose() => listener.Stop();
}

/// <summary>
/// A content server that redirects: the configuration within itself (relative, then absolute), the settings and the
/// promotion files to the bait on another port.
/// </summary>
public sealed class RedirectingServer : IAsyncDisposable
{
    public const string MovedConfig = "{\"theme_season\":2}";

    private readonly WebApplication app;
    public string Address { get; }

    private RedirectingServer(WebApplication app, string address)
    {
        this.app = app;
        Address = address;
    }

    public static async Task<RedirectingServer> StartAsync(int baitPort)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        var bait = "http://127.0.0.1:" + baitPort.ToString(System.Globalization.CultureInfo.InvariantCulture);
        app.MapGet("/config", () => Results.Redirect("/moved/config"));
        // Status 308 with an absolute address built from the host and port of the request, so the
        // chain stays on this server: 302 to /moved/config, then 308 to /final/config.
        app.MapGet("/moved/config", (HttpContext c) => Results.Redirect("http://" + c.Request.Host + "/final/config", permanent: true, preserveMethod: true));
        app.MapGet("/final/config", () => Results.Text(MovedConfig, "application/json"));
        app.MapGet("/settings", () => Results.Redirect(bait + "/settings"));
        app.MapGet("/promo/{id}/{file}", (string id, string file) => Results.Redirect(bait + "/promo/" + id + "/" + file, permanent: true));
        await app.StartAsync();
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new RedirectingServer(app, bound.TrimEnd('/') + "/");
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

public sealed class RedirectTests
{
    [Fact]
    public async Task RedirectsOnTheServerAreFollowedAndNoneThatLeaveIt()
    {
        await using var bed = new ContentTestbed();
        var good = await bed.StartServer();
        // Fills the cache and keeps the values to compare with; once the good server stops, they
        // can only come from the cache.
        var (_, before, _) = bed.Content(good);
        await bed.StopServer();
        using var bait = new Bait();
        await using var redirecting = await RedirectingServer.StartAsync(bait.Port);

        var (code, json, log) = bed.Content(redirecting.Address);

        Assert.Equal(0, code);
        Assert.Equal(0, bait.Connections);
        // the configuration moved within the server and is taken from there
        Assert.Equal(("remote", 2), (json.GetProperty("config_origin").GetString(), json.GetProperty("theme_season").GetInt32()));
        // the settings and the game's files pointed elsewhere: the cached copies stay, one line each
        Assert.Equal("cached", json.GetProperty("settings_origin").GetString());
        foreach (var key in new[] { "news", "cross_links", "promotions" })
            Assert.Equal(before.GetProperty(key).GetRawText(), json.GetProperty(key).GetRawText());
        // A refusal is logged with the address first asked for, not its target. Single fails when
        // a path was not logged and also when it was logged twice.
        var refused = log.Split('\n').Where(l => l.Contains("another server; not followed", StringComparison.Ordinal)).ToArray();
        foreach (var path in new[] { "settings", "promo/12/promo.json", "promo/12/icon.png" })
            Assert.Single(refused, l => l.Contains(redirecting.Address + path + ":", StringComparison.Ordinal));
    }
}
