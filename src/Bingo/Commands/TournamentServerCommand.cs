/*
 * Runs the tournament server as a command and turns what happens into an exit code. Verb declares
 * the options and its action parses the silo address, gathers the cluster settings and hands the
 * rest to Run. Run checks the settings one after another, reads the admin key, builds the server
 * options, then a pool of replay workers with a verifier over it, and at last starts the host. It
 * waits there until the host shuts down or the token is cancelled. Exit code 2 means a refused
 * setting, an unreadable or unfit key file or an unavailable database, 1 another failure to start
 * that is caught here, and 0 a normal stop.
 */
using System.CommandLine;
using Bingo.Platform;
using TournamentServer;
using TournamentServer.Store;
using TournamentServer.Verification;

namespace Bingo.Commands;

/// <summary>`tournament-server`: runs the tournament server until stopped; results are verified by replays of this program.</summary>
public static class TournamentServerCommand
{
    /// <summary>Shorter keys are too easy to guess.</summary>
    public const int MinAdminKeyLength = 16;

    /// <summary>
    /// The checks come before anything is started, so a refused setting leaves no worker or host
    /// behind. The first failing check writes one line to stderr and ends the run, so a second
    /// mistake shows only after the first is mended.
    /// </summary>
    public static async Task<int> Run(string urls, string? database, string? data, string? adminKeyFile, int workers, TextWriter stdout, TextWriter stderr,
        CancellationToken cancel, double? testClockScale = null, TournamentServer.Cluster.SiloOptions? silo = null, long? testClockOrigin = null)
    {
        // A caller that passes no silo settings gets the defaults of SiloOptions, so the lines
        // below can read them without null checks.
        silo ??= new TournamentServer.Cluster.SiloOptions();
        // Cluster members meet in a shared database, so a missing or blank connection string is
        // refused here.
        if (silo.Cluster && string.IsNullOrWhiteSpace(database))
        {
            await stderr.WriteLineAsync("tournament-server: --cluster needs the PostgreSQL store (--db CONNECTION); SQLite serves one server alone")
                .ConfigureAwait(false);
            return 2;
        }
        // The ports are nullable, and null matches neither side of the pattern, so an option left
        // out passes. An explicit 0 is refused: a free port is asked for by omitting the option,
        // not by giving 0.
        if (new[] { silo.SiloPort, silo.GatewayPort, silo.DashboardPort }.Any(p => p is < 1 or > 65535))
        {
            await stderr.WriteLineAsync("tournament-server: --silo-port, --gateway-port and --dashboard-port must be 1 to 65535").ConfigureAwait(false);
            return 2;
        }
        if (silo.MatchmakersPerBand is < 1 or > TournamentServer.Cluster.SiloOptions.MaxMatchmakersPerBand)
        {
            await stderr.WriteLineAsync("tournament-server: --matchmakers-per-band must be 1 to " + TournamentServer.Cluster.SiloOptions.MaxMatchmakersPerBand)
                .ConfigureAwait(false);
            return 2;
        }
        // The dashboard is guarded by the admin key, so without a key file nobody could open it;
        // the run ends instead of serving a locked page.
        if (silo.DashboardPort != null && adminKeyFile == null)
        {
            await stderr.WriteLineAsync("tournament-server: --dashboard-port needs --admin-key-file: the dashboard opens only with the admin key")
                .ConfigureAwait(false);
            return 2;
        }
        // The same number goes to the server options and to the replay pool below, so this one
        // check covers both.
        if (workers is < 1 or > 64)
        {
            await stderr.WriteLineAsync("tournament-server: --workers must be 1 to 64").ConfigureAwait(false);
            return 2;
        }
        // IsFinite is needed for NaN: it compares false with both bounds, so the range pattern
        // alone would let it through.
        if (testClockScale is { } scale && (!double.IsFinite(scale) || scale is < 1 or > TournamentServer.LoadTesting.ScaledClock.MaxScale))
        {
            await stderr.WriteLineAsync("tournament-server: --test-clock-scale must be 1 to " + TournamentServer.LoadTesting.ScaledClock.MaxScale).ConfigureAwait(false);
            return 2;
        }
        // The test clock also lifts the request limits further down, which is why it is tied to
        // loopback addresses.
        if (testClockScale != null && !TournamentServer.LoadTesting.Loopback.AreLoopbackUrls(urls))
        {
            await stderr.WriteLineAsync("tournament-server: --test-clock-scale runs only on a loopback address (127.0.0.1, localhost or [::1])").ConfigureAwait(false);
            return 2;
        }
        // An origin without a scale would have no effect, since only the scaled clock reads it, so
        // the pair is enforced. Origin 0 is allowed; one later than the present moment is refused.
        if (testClockOrigin is { } o && (testClockScale == null || o < 0 || o > DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()))
        {
            await stderr.WriteLineAsync("tournament-server: --test-clock-origin needs --test-clock-scale and a time (Unix milliseconds) not in the future")
                .ConfigureAwait(false);
            return 2;
        }
        // Stays null when no key file is given, which the start line reports as a closed admin
        // API.
        string? adminKey = null;
        if (adminKeyFile != null)
        {
            try
            {
                // Trimming drops the line break that editors leave at the end of a file, so it
                // doesn't become part of the key.
                adminKey = (await File.ReadAllTextAsync(adminKeyFile, cancel).ConfigureAwait(false)).Trim();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                await stderr.WriteLineAsync("tournament-server: cannot read the admin key file: " + e.Message).ConfigureAwait(false);
                return 2;
            }
            // The length is counted after trimming: 15 characters and a line break make 15 and are
            // refused, 16 and a line break pass. The control character test also turns away a file
            // with several lines, as the inner line break survives the trim.
            if (adminKey.Length < MinAdminKeyLength || adminKey.Any(char.IsControl))
            {
                await stderr.WriteLineAsync("tournament-server: the admin key file holds no key of at least " + MinAdminKeyLength + " printable characters")
                    .ConfigureAwait(false);
                return 2;
            }
        }
        var options = new ServerOptions
        {
            Urls = urls,
            Database = database,
            DataFolder = data ?? Path.Combine(Engine.Application.persistentDataPath, "server"),
            AdminKey = adminKey,
            Workers = workers,
            Silo = silo,
        };
        // Without a scale the options keep the clock and request limits that ServerOptions sets
        // itself. A null origin is passed on as null, leaving the choice of starting time to
        // ScaledClock.
        if (testClockScale is { } fast)
            // per-minute request windows keep real time while the rounds run faster, so a load test lifts them
            options = options with
            {
                Clock = new TournamentServer.LoadTesting.ScaledClock(fast, testClockOrigin is { } origin ? DateTimeOffset.FromUnixTimeMilliseconds(origin) : null),
                TestClockScale = fast,
                RequestsPerMinutePerToken = int.MaxValue,
                RequestsPerMinutePerAddress = int.MaxValue,
            };
        // Built after the options so that the pool's time limit for a replay is the very one the
        // server holds, VerifyTimeout.
        var pool = new ReplayWorkers.ReplayWorkerPool(new ReplayWorkers.ReplayPoolOptions(WarmVerifier.StartWorker)
        {
            Workers = workers,
            ReplayTimeLimit = options.VerifyTimeout,
        });
        // Declared before the host, so it is disposed after it: the host can still use the
        // verifier while it shuts down. It is also disposed when the start fails and the method
        // returns early.
        await using var verifier = new PooledRoundVerifier(pool);
        TournamentServerHost host;
        try
        {
            host = await TournamentServerHost.StartAsync(options, verifier, cancel).ConfigureAwait(false);
        }
        catch (DatabaseUnavailableException e)
        {
            await stderr.WriteLineAsync("tournament-server: cannot open the database: " + e.Message).ConfigureAwait(false);
            // An unavailable database counts as a setting to correct, hence 2 like the checks
            // above; the other start failures below give 1.
            return 2;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.Data.Common.DbException or TournamentServer.Play.DefinitionException
                                      or System.Text.Json.JsonException or ArgumentException)
        {
            await stderr.WriteLineAsync("tournament-server: cannot start: " + e.Message).ConfigureAwait(false);
            return 1;
        }
        // The configured wrapper serves only for disposal and has no host members, so the host
        // keeps its own variable for use inside the block.
        await using (host.ConfigureAwait(false))
        {
            // Printed only once StartAsync has returned, so a reader may take this line as the
            // sign that the server is up. The scale is written in the invariant culture: 2.5 stays
            // "2.5" where the system would print a comma.
            await stdout.WriteLineAsync("Tournament server listening on " + host.Address + " (store: " + host.Store.EngineName + ", workers: " + workers +
                                        ", silo: " + host.SiloEndpoint + (silo.Cluster ? " in the cluster" : " alone") +
                                        (silo.DashboardPort is { } board ? ", dashboard: http://127.0.0.1:" + board + "/dashboard/" : "") +
                                        (adminKey == null ? ", admin API closed" : "") + ")" +
                                        (testClockScale is { } shown
                                            ? " TEST CLOCK x" + shown.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", no request limits: for load tests on loopback only"
                                            : "")).ConfigureAwait(false);
            // Flushed at once, as the program now waits for a long time and a buffered writer
            // could hold the line back from whoever is reading it.
            await stdout.FlushAsync(cancel).ConfigureAwait(false);
            // Cancellation is the ordinary way to stop, so it is swallowed here and the run ends
            // with 0 after the host is disposed.
            try { await host.WaitForShutdownAsync(cancel).ConfigureAwait(false); }
            catch (OperationCanceledException) { }
        }
        return 0;
    }

    /// <summary>
    /// Ranges and combinations are left to Run, so a caller that skips the command line meets the
    /// same checks. Only the silo address is checked in the action, because Run takes it already
    /// parsed.
    /// </summary>
    public static Command Verb()
    {
        var urls = new Option<string>("--urls") { Description = "Where to listen.", DefaultValueFactory = _ => ServerOptions.DefaultUrls };
        var db = new Option<string?>("--db") { Description = "A PostgreSQL connection string (\"Host=...;Database=...\"); without it the data stays in SQLite." };
        var data = new Option<string?>("--data") { Description = "The folder of the SQLite store (default: the game's data folder)." };
        var adminKey = new Option<string?>("--admin-key-file") { Description = "A file holding the admin key; without it the admin API is closed." };
        var workers = new Option<int>("--workers") { Description = "Replays running at once.", DefaultValueFactory = _ => 2 };
        var testClock = new Option<double?>("--test-clock-scale")
        {
            Description = "Load tests only, on loopback: the server's clock runs N times faster and request limits are lifted.",
        };
        var testOrigin = new Option<long?>("--test-clock-origin")
        {
            Description = "With --test-clock-scale: the real time (Unix milliseconds) the fast clock runs from, the same for servers sharing a database.",
        };
        var cluster = new Option<bool>("--cluster") { Description = "Join the other servers on the same PostgreSQL --db in one Orleans cluster." };
        // Nullable, so that an option left out arrives as null and can be told from a number typed
        // in.
        var siloPort = new Option<int?>("--silo-port") { Description = "The silo's port for the other silos (default: a free one)." };
        var gatewayPort = new Option<int?>("--gateway-port") { Description = "The silo's port for Orleans clients (default: a free one)." };
        var siloAddress = new Option<string?>("--silo-address")
        {
            Description = "The address the other silos reach this one at (default 127.0.0.1: a cluster on one machine).",
        };
        var dashboardPort = new Option<int?>("--dashboard-port")
        {
            Description = "Serve the Orleans Dashboard on 127.0.0.1 at this port, behind the admin key (default: off).",
        };
        var matchmakers = new Option<int>("--matchmakers-per-band")
        {
            Description = "How many matchmaker grains share one skill band's entries (1 places them one at a time).",
            DefaultValueFactory = _ => 1,
        };
        var verb = new Command("tournament-server", "Run the tournament server until Ctrl+C.")
        {
            urls, db, data, adminKey, workers, testClock, testOrigin, cluster, siloPort, gatewayPort, siloAddress, dashboardPort, matchmakers,
        };
        verb.SetAction(async (result, cancel) =>
        {
            var address = System.Net.IPAddress.Loopback;
            // With no option given the test stops at its first half and loopback stays. A failed
            // TryParse overwrites address with null, so the action has to return here rather than
            // go on with it.
            if (result.GetValue(siloAddress) is { } text && !System.Net.IPAddress.TryParse(text, out address))
            {
                await Console.Error.WriteLineAsync("tournament-server: --silo-address must be an IP address").ConfigureAwait(false);
                return 2;
            }
            var silo = new TournamentServer.Cluster.SiloOptions
            {
                Cluster = result.GetValue(cluster),
                SiloPort = result.GetValue(siloPort),
                GatewayPort = result.GetValue(gatewayPort),
                Address = address!,
                DashboardPort = result.GetValue(dashboardPort),
                MatchmakersPerBand = result.GetValue(matchmakers),
            };
            // The silo settings sit between the clock's scale and its origin in Run's parameters;
            // keep that order when adding one. The URLs can't be null here because the option has
            // a default.
            return await Run(result.GetValue(urls)!, result.GetValue(db), result.GetValue(data), result.GetValue(adminKey), result.GetValue(workers),
                Console.Out, Console.Error, cancel, result.GetValue(testClock), silo, result.GetValue(testOrigin)).ConfigureAwait(false);
        });
        return verb;
    }
}
