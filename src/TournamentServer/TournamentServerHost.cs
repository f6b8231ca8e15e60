/*
 * Builds, starts and stops the tournament server. StartAsync checks the options, loads the
 * definitions, prepares the store, builds the web application around it and starts it; only then
 * are the tournaments with open brackets resumed, because that calls grains on the running silo.
 * The constructor is private, so a caller gets a host only after these steps have succeeded. Build
 * registers the services first and then lays out the request pipeline, where the order of the
 * calls decides what wraps what. RateLimits supplies the limiter that runs ahead of the endpoints.
 */
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using TournamentServer.Api;
using TournamentServer.Play;
using TournamentServer.Store;
using TournamentServer.Verification;
using TournamentServer.Web;

namespace TournamentServer;

/// <summary>
/// The tournament server on Kestrel: the store migrated and seeded, the verification and closing services
/// running, the API and the page mapped. Dispose stops it.
/// </summary>
public sealed partial class TournamentServerHost : IAsyncDisposable
{
    private readonly WebApplication app;

    private TournamentServerHost(WebApplication app, ITournamentStore store, string address)
    {
        this.app = app;
        Store = store;
        Address = address;
    }

    /// <summary>The first address it listens on, ending in "/".</summary>
    public string Address { get; }

    /// <summary>
    /// Handed to the container as a ready instance, which the container does not dispose, so this
    /// host does it in DisposeAsync.
    /// </summary>
    public ITournamentStore Store { get; }

    public IServiceProvider Services => app.Services;

    /// <summary>Where this server's silo listens for the other silos.</summary>
    public string SiloEndpoint => Services.GetRequiredService<Orleans.Runtime.ILocalSiloDetails>().SiloAddress.Endpoint.ToString();

    /// <summary>The store the options name: PostgreSQL with a connection string, otherwise SQLite in the data folder.</summary>
    public static ITournamentStore OpenStore(ServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        // A blank connection string counts as none and selects SQLite.
        if (!string.IsNullOrWhiteSpace(options.Database)) return new SqlTournamentStore(new PostgresEngine(options.Database));
        // SQLite creates a missing database file but not a missing folder; the call does nothing
        // when the folder exists.
        Directory.CreateDirectory(options.DataFolder);
        return new SqlTournamentStore(new SqliteEngine(Path.Combine(options.DataFolder, "tournaments.db")));
    }

    public static async Task<TournamentServerHost> StartAsync(ServerOptions options, IRoundVerifier verifier, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(verifier);
        // Both option checks come before the definitions are read or the store is opened, so a
        // refused configuration leaves nothing to undo.
        if (options.TestClockScale != null && !LoadTesting.Loopback.AreLoopbackUrls(options.Urls))
            throw new InvalidOperationException("a test clock runs only on a loopback address (127.0.0.1, localhost or [::1])");
        if (options.Silo.Cluster && string.IsNullOrWhiteSpace(options.Database))
            throw new InvalidOperationException("--cluster needs the PostgreSQL store (--db); the SQLite one serves a single server");
        var definitions = TournamentDefinitions.LoadFile(options.DefinitionsFile);
        var store = await OpenMigratedAsync(options, definitions, cancel).ConfigureAwait(false);
        // From here the store is open, and a failure in this block reaches the outer catch, which
        // disposes it before rethrowing.
        try
        {
            var app = Build(options, verifier, store);
            try
            {
                await app.StartAsync(cancel).ConfigureAwait(false);
                // withdrawn tournaments may still have open brackets: every tournament with one is resumed
                var withOpen = (await store.OpenBracketsAsync(cancel).ConfigureAwait(false)).Select(b => b.TournamentId).Distinct();
                // Distinct matters because one tournament may have several open brackets: three
                // brackets over two tournaments make two resume calls.
                await app.Services.GetRequiredService<BracketCloser>().ResumeAsync(withOpen, cancel).ConfigureAwait(false);
            }
            catch
            {
                // what did start (the silo, before the web server failed to bind) stops in order before it is disposed
                try { await app.StopAsync(CancellationToken.None).ConfigureAwait(false); }
                catch (Exception e) when (e is OperationCanceledException or InvalidOperationException or AggregateException) { }
                // The stop above takes no token, since a cancelled start would cancel it too. The
                // exceptions it swallows must not keep the application from being disposed or
                // replace the first failure, which is rethrown below.
                await app.DisposeAsync().ConfigureAwait(false);
                throw;
            }
            var board = options.Silo.DashboardPort is { } port ? ":" + port.ToString(System.Globalization.CultureInfo.InvariantCulture) : null;
            // Read only after the start, when a port requested as 0 has been replaced by the real
            // one.
            var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses
                            .FirstOrDefault(a => board == null || !a.TrimEnd('/').EndsWith(board, StringComparison.Ordinal))
                ?? throw new InvalidOperationException("the server did not report its address");
            return new TournamentServerHost(app, store, bound.TrimEnd('/') + "/");
        }
        catch
        {
            store.Dispose();
            throw;
        }
    }

    /// <summary>The store opened, brought to the current schema and seeded; a database that cannot be used is one <see cref="DatabaseUnavailableException"/>.</summary>
    private static async Task<ITournamentStore> OpenMigratedAsync(ServerOptions options, IReadOnlyList<TournamentDefinition> definitions, CancellationToken cancel)
    {
        // Declared outside the try so that the catch can dispose a store that opened but failed to
        // migrate or seed; it is still null when opening itself failed.
        ITournamentStore? store = null;
        try
        {
            store = OpenStore(options);
            await store.MigrateAsync(cancel).ConfigureAwait(false);
            await store.SeedTournamentsAsync(definitions, cancel).ConfigureAwait(false);
            // Database is not null here, as StartAsync has already refused a cluster without a
            // connection string.
            if (options.Silo.Cluster) await ClusterSchema.EnsureAsync(options.Database!, cancel).ConfigureAwait(false);
            return store;
        }
        catch (Exception e) when (e is System.Data.Common.DbException or ArgumentException or System.Net.Sockets.SocketException or TimeoutException
                                      or IOException or UnauthorizedAccessException)
        {
            store?.Dispose();
            throw DatabaseUnavailableException.From(e);
        }
    }

    private static WebApplication Build(ServerOptions options, IRoundVerifier verifier, ITournamentStore store)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole().SetMinimumLevel(LogLevel.Warning);
        // the log goes to standard error: standard output is the server's own lines, read by scripts and tests
        builder.Services.Configure<Microsoft.Extensions.Logging.Console.ConsoleLoggerOptions>(c => c.LogToStandardErrorThreshold = LogLevel.Trace);
        // the silo's start-up notes on the GC mode are warnings that need no action from an operator
        builder.Logging.AddFilter("Orleans.Runtime.Silo", LogLevel.Error);
        // The gate stays null without a dashboard port, and then neither its URL nor its routes
        // are added. A port without an admin key stops the start.
        var gate = options.Silo.DashboardPort is { } board
            ? new Cluster.DashboardGate(board, options.AdminKey ?? throw new InvalidOperationException("the dashboard needs the admin key"))
            : null;
        builder.WebHost.UseUrls(gate == null ? options.Urls : options.Urls + ";" + gate.Url);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // The larger of the two body limits is passed, so an upload limit set below the JSON
            // limit does not govern JSON bodies.
            k.Limits.MaxRequestBodySize = RequestBody.DrainLimit(Math.Max(options.MaxUploadBytes, RequestBody.MaxJsonBytes));
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
        });
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(verifier);
        builder.Services.AddSingleton<BracketCloser>();
        builder.Services.AddSingleton<Cluster.GrainReads>();
        builder.Services.AddSingleton<Cluster.EntryNotices>();
        Cluster.SiloSetup.AddSilo(builder.Host, options);
        builder.Services.AddSingleton<VerificationService>();
        // Resolves the singleton registered above, so the instance that runs in the background is
        // the one other services get. Registering the type directly as a hosted service would
        // create a second one.
        builder.Services.AddHostedService(s => s.GetRequiredService<VerificationService>());
        builder.Services.AddRateLimiter(limiter =>
        {
            limiter.GlobalLimiter = RateLimits.Create(options);
            limiter.OnRejected = async (context, cancel) =>
            {
                context.HttpContext.Response.StatusCode = StatusCodes.Status429TooManyRequests;
                // Matches the one-minute window in RateLimits, and the message says the same;
                // change them together.
                context.HttpContext.Response.Headers.RetryAfter = "60";
                await context.HttpContext.Response.WriteAsJsonAsync(new { error = "rate_limited", message = "too many requests; try again in a minute" }, cancel)
                    .ConfigureAwait(false);
            };
        });
        var app = builder.Build();
        // Added first so that it wraps everything added below it, the rate limiter and the
        // endpoints included.
        app.UseExceptionHandler(failed => failed.Run(async http =>
        {
            // the client learns only that it failed; what failed goes to the log
            var fault = http.Features.Get<IExceptionHandlerFeature>()?.Error;
            if (StoreOutage.Is(fault) || Cluster.ClusterOutage.Is(fault))
            {
                // the database is restarting or out of reach, or a silo went away under the call: the client may try
                // again, here or on another server
                http.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                http.Response.Headers.RetryAfter = "1";
                await http.Response.WriteAsJsonAsync(new { error = "unavailable", message = "the server is unavailable for a moment; try again" }).ConfigureAwait(false);
                return;
            }
            // A BadHttpRequestException carries its own status: a body over the size limit gives
            // 413, answered as "bad_request" and not logged. Anything else becomes 500, is
            // answered as "internal" and is logged with the request's path.
            var status = fault is BadHttpRequestException bad ? bad.StatusCode : StatusCodes.Status500InternalServerError;
            if (status == 500)
                LogFailure(app.Logger, fault, http.Request.Path.Value ?? "");
            http.Response.StatusCode = status;
            await http.Response.WriteAsJsonAsync(new { error = status == 500 ? "internal" : "bad_request", message = "the request failed" }).ConfigureAwait(false);
        }));
        // Fills in error responses that have no body yet, such as the 404 of an unknown path.
        // Errors already written as JSON, the 429 above among them, pass unchanged.
        app.UseStatusCodePages(async pages =>
        {
            var response = pages.HttpContext.Response;
            var code = response.StatusCode == 404 ? "not_found" : response.StatusCode == 405 ? "method_not_allowed" : "error";
            await response.WriteAsJsonAsync(new { error = code, message = "no such resource or method" }).ConfigureAwait(false);
        });
        // Set before the rest of the pipeline runs, because headers cannot change once a response
        // has started.
        app.Use((http, next) =>
        {
            // answers are what they say they are; browsers never guess
            http.Response.Headers.XContentTypeOptions = "nosniff";
            return next(http);
        });
        app.UseRateLimiter();
        gate?.Map(app);
        PlayerEndpoints.Map(app);
        TournamentEndpoints.Map(app);
        ResultEndpoints.Map(app);
        BoardEndpoints.Map(app);
        AdminEndpoints.Map(app);
        HomePage.Map(app);
        return app;
    }

    /// <summary>
    /// The logging generator supplies the body. {Path} is filled from the parameter of that name,
    /// while the exception is attached to the entry and needs no placeholder.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Error, Message = "request {Path} failed")]
    private static partial void LogFailure(ILogger logger, Exception? fault, string path);

    public Task WaitForShutdownAsync(CancellationToken cancel) => app.WaitForShutdownAsync(cancel);

    /// <summary>
    /// The order matters: requests and background services may use the store until the application
    /// has stopped, so the store goes last.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
        Store.Dispose();
    }
}

/// <summary>The request limits: a fixed window per bearer token and another per client address, both applied.</summary>
public static class RateLimits
{
    /// <summary>
    /// Chained limiters must both grant a request, so many tokens behind one address still share
    /// that address's limit.
    /// </summary>
    public static PartitionedRateLimiter<HttpContext> Create(ServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var byToken = PartitionedRateLimiter.Create<HttpContext, string>(http =>
        {
            var token = Caller.BearerToken(http.Request);
            // A request without a token is not counted here and is held only by the address limit.
            // The hash serves as the key, so the limiter does not keep the token itself.
            return token == null
                ? RateLimitPartition.GetNoLimiter("")
                : RateLimitPartition.GetFixedWindowLimiter(Tokens.Hash(token), _ => Window(options.RequestsPerMinutePerToken));
        });
        // Requests with no known remote address share the single partition "".
        var byAddress = PartitionedRateLimiter.Create<HttpContext, string>(http =>
            RateLimitPartition.GetFixedWindowLimiter(http.Connection.RemoteIpAddress?.ToString() ?? "", _ => Window(options.RequestsPerMinutePerAddress)));
        return PartitionedRateLimiter.CreateChained(byToken, byAddress);
    }

    /// <summary>
    /// A setting of 0 or less becomes 1, because the limiter refuses a permit limit that is not
    /// positive. With no queue, excess requests are rejected at once: at 120 permits, the 121st in
    /// a window gets the 429.
    /// </summary>
    private static FixedWindowRateLimiterOptions Window(int permits) =>
        new() { PermitLimit = Math.Max(1, permits), Window = TimeSpan.FromMinutes(1), QueueLimit = 0, AutoReplenishment = true };
}
