/*
 * Checks that PromotionManager asks for game descriptions only a limited number at a time.
 * GateServer parks the requests on one shared task, so the number held there shows how many the
 * manager sends at once. The test asks for twenty games, waits until the limit is reached and
 * steps on to see that no more arrive. Then it opens the gate and expects every game to be
 * answered and the manager to be idle.
 */
using System.Net;
using Engine;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tavrin.CrossPromotion;

namespace Bingo.Tests.Content;

/// <summary>A server that holds every game description open until the test opens the gate, counting who waits.</summary>
public sealed class GateServer : IAsyncDisposable
{
    private readonly WebApplication app;
    /// <summary>
    /// With asynchronous continuations Release returns at once instead of running the waiting
    /// handlers on the caller's thread.
    /// </summary>
    private readonly TaskCompletionSource gate = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int open;
    /// <summary>
    /// Only grows, while open falls again as requests end; together they tell requests waiting now
    /// from requests ever made.
    /// </summary>
    private int asked;

    public string Address { get; }
    public int Open => Volatile.Read(ref open);
    public int Asked => Volatile.Read(ref asked);

    private GateServer(WebApplication app, string address)
    {
        this.app = app;
        Address = address;
    }

    public static async Task<GateServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        GateServer? self = null;
        app.MapGet("/promo/{id}/promo.json", async (HttpContext c) =>
        {
            // Filled in after the server is bound; callers learn the address from the returned
            // object, so it is set by the time they ask.
            var s = self!;
            Interlocked.Increment(ref s.asked);
            Interlocked.Increment(ref s.open);
            try { await s.gate.Task.WaitAsync(c.RequestAborted); }
            catch (OperationCanceledException) { }
            finally { Interlocked.Decrement(ref s.open); }
            // A 404 is enough, because the test waits for HasResponse and not for a usable
            // description.
            return Results.NotFound();
        });
        await app.StartAsync();
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        self = new GateServer(app, bound.TrimEnd('/') + "/");
        return self;
    }

    /// <summary>
    /// TrySetResult makes a second call harmless, as when the test has released the gate and
    /// DisposeAsync does so again.
    /// </summary>
    public void Release() => gate.TrySetResult();

    public async ValueTask DisposeAsync()
    {
        // Opened first, or stopping the server would have to wait for handlers still held at the
        // gate.
        Release();
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

public sealed class RequestsInFlightTests
{
    [Fact]
    public async Task ManyGamesAreFetchedAFewAtATime()
    {
        await using var bed = new ContentTestbed();
        await using var gate = await GateServer.StartAsync();
        using var game = new GameRun(bed);
        ContentService.Timeout = TimeSpan.FromSeconds(10);
        ContentService.BaseAddress = gate.Address;
        var manager = new GameObject("PromotionManager").AddComponent<PromotionManager>();
        game.Host.Step();

        // Ids 100 to 119; ToArray makes the calls now, since Select alone is lazy.
        var games = Enumerable.Range(100, 20).Select(manager.GetPromotionData).ToArray();
        Assert.True(game.Settle(() => gate.Open == PromotionManager.MaxRequestsInFlight));
        // Further steps give a surplus request the chance to show itself before the counts are
        // read.
        game.Host.Step(30);

        // the others wait their turn: the server has been asked only as many times as there are places
        Assert.Equal(PromotionManager.MaxRequestsInFlight, gate.Asked);
        Assert.Equal(PromotionManager.MaxRequestsInFlight, manager.RequestsInFlight);
        Assert.All(games, g => Assert.Equal(PromotionData.State.Requested, g.state));
        Assert.True(manager.HasTask);

        gate.Release();
        Assert.True(game.Settle(() => games.All(g => g.HasResponse)));
        Assert.Equal(games.Length, gate.Asked);
        Assert.Equal(0, manager.RequestsInFlight);
        Assert.False(manager.HasTask);
    }
}
