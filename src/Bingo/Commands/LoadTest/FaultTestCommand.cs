/*
 * Runs a fault test from the command line: a throwaway database is created, local servers are
 * started on it, and load and faults run side by side before the outcome is checked. Verb turns
 * options and environment variables into a Plan, and RunAsync refuses a bad one through Problem
 * before anything is created. The order then matters: load and faults end, the load drains, open
 * brackets get time to close, and only then are the database and the chaos record checked. Nested
 * disposal stops the servers before ThrowawayDatabase drops the database they use. The exit code
 * is 2 for a refused plan, 1 for a failed start or check, and 0 otherwise.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Npgsql;
using TournamentServer.LoadTesting;

namespace Bingo.Commands.LoadTest;

/// <summary>
/// `faulttest --db CS [--pg-data DIR --pg-bin DIR]`: three local servers on one throwaway PostgreSQL database under an
/// open-loop load; servers killed outright at random moments and started again, PostgreSQL restarted once; then the
/// load drains and the invariants are checked, one line each. Exit 0 only if all hold. Loopback only, bounded in time.
/// </summary>
public static class FaultTestCommand
{
    public const int Servers = 3;
    /// <summary>
    /// Bounds the load and fault stage only; starting the servers, up to 90 s of draining and up to
    /// two minutes of waiting for brackets come on top.
    /// </summary>
    public const int MaxSeconds = 600;
    public const int MaxKills = 20;

    /// <summary>How long past its deadline a bracket may close: a dead server's claims wait out their lease, and the closers run each second.</summary>
    public static readonly TimeSpan CloseMargin = TimeSpan.FromSeconds(30);

    private static readonly TimeSpan Draining = TimeSpan.FromSeconds(90);

    /// <summary>
    /// The defaults here are repeated as option defaults in Verb, which sets these properties
    /// explicitly, so a changed default must be changed in both places.
    /// </summary>
    public sealed record Plan(string Database, string? PostgresData, string? PostgresBin)
    {
        public int Seconds { get; init; } = 60;
        public int Kills { get; init; } = 3;
        public double Rate { get; init; } = 3;
        public int Workers { get; init; } = 2;
        public double ClockScale { get; init; } = 120;
        public int? Seed { get; init; }
        /// <summary>
        /// Verb offers no option for this, so a run from the command line keeps the default.
        /// </summary>
        public string PostgresUser { get; init; } = "postgres";
        public IReadOnlyList<string> ServerArguments { get; init; } = [];
    }

    public static async Task<int> RunAsync(Plan plan, TextWriter stdout, TextWriter stderr, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(plan);
        if (Problem(plan) is { } problem)
        {
            await stderr.WriteLineAsync("faulttest: " + problem).ConfigureAwait(false);
            return 2;
        }
        Product.Apply();
        // Printed in the first line even when drawn at random, so that a failing run's fault
        // schedule can be asked for again with --seed.
        var seed = plan.Seed ?? Random.Shared.Next();
        await stdout.WriteLineAsync("faulttest: seed " + seed + ", " + Servers + " servers of " + plan.Workers + " workers, " +
                                    plan.Rate.ToString(CultureInfo.InvariantCulture) + " players a second for " + plan.Seconds + " s, " + plan.Kills +
                                    " kills, clock x" + plan.ClockScale.ToString(CultureInfo.InvariantCulture)).ConfigureAwait(false);
        // Declared outside the servers' block, so it is dropped last, and also when the servers
        // fail to start or the run is cancelled.
        await using var database = await ThrowawayDatabase.CreateAsync(plan.Database, cancel).ConfigureAwait(false);
        var spec = new LocalServerSpec(database.ConnectionString, plan.Workers, plan.ClockScale, plan.ServerArguments);
        LocalServers servers;
        try
        {
            servers = await LocalServers.StartAsync(spec, Servers, cancel).ConfigureAwait(false);
        }
        catch (InvalidOperationException e)
        {
            await stderr.WriteLineAsync("faulttest: the servers did not start: " + e.Message).ConfigureAwait(false);
            return 1;
        }
        await using (servers.ConfigureAwait(false))
        {
            // long enough to ride out a server's restart and PostgreSQL's
            using var spread = new ServerSpread(servers.Addresses, TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(60));
            // One recorder more than the replays all servers can run at once: 3 servers of 2
            // workers give 7.
            await using var recorders = new RoundRecorders(Servers * plan.Workers + 1, TimeSpan.FromMinutes(2));
            using var load = new OpenLoopLoad(spread, recorders, new LoadShape("quick-fire", plan.ClockScale));
            var chaos = new Chaos(servers, spread, plan, new Random(seed), load, stdout);
            // Both tasks are started before either is awaited, so the faults fall while players
            // are still arriving. WhenAll waits for both even if one fails, so neither is still
            // running when the servers are disposed.
            var loading = load.StepAsync(plan.Rate, plan.Seconds, cancel);
            var faults = chaos.RunAsync(plan.Seconds, cancel);
            await Task.WhenAll(loading, faults).ConfigureAwait(false);
            var unanswered = await load.DrainAsync(Draining, cancel).ConfigureAwait(false);
            await stdout.WriteLineAsync(LoadTestCommand.Line(w =>
            {
                w.WriteString("step", "total");
                // No processor time is measured here, so the null makes WriteFigures write
                // cpu_seconds_per_result as null.
                load.Total.WriteFigures(w, load.Elapsed, null);
                w.WriteNumber("uploads", load.Uploads.Count);
                w.WriteNumber("unanswered", unanswered);
                w.WriteNumber("retried", spread.Retried);
                w.WriteNumber("players", load.Players);
            })).ConfigureAwait(false);

            // Built from the scale and origin in the servers' spec, so that deadlines stored in
            // the database can be compared with this clock's time.
            var clock = new ScaledClock(plan.ClockScale, DateTimeOffset.FromUnixTimeMilliseconds(spec.ClockOrigin));
            await WaitForBracketsAsync(database.ConnectionString, clock, cancel).ConfigureAwait(false);
            var checks = new List<FaultCheck>(await new FaultChecks(database.ConnectionString, load, spread, clock, CloseMargin).RunAsync(cancel)
                .ConfigureAwait(false));
            checks.AddRange(chaos.Checks(load));
            foreach (var check in checks) await stdout.WriteLineAsync(check.Line).ConfigureAwait(false);
            // Only the checks decide the exit code; the unanswered count in the total line is not
            // itself weighed here.
            return checks.All(c => c.Holds) ? 0 : 1;
        }
    }

    /// <summary>Why the run cannot start; null when it can.</summary>
    public static string? Problem(Plan plan)
    {
        ArgumentNullException.ThrowIfNull(plan);
        if (plan.Database.Length == 0) return "--db (or BINGO_TEST_PG) must name a PostgreSQL server on this machine";
        if (!SpawnedRun.IsLoopbackDatabase(plan.Database)) return "--db must name a PostgreSQL server on this machine (127.0.0.1, localhost or ::1)";
        if (plan.Seconds is < 5 or > MaxSeconds) return "--seconds must be 5 to " + MaxSeconds;
        if (plan.Kills is < 0 or > MaxKills) return "--kills must be 0 to " + MaxKills;
        // Written as a negated range so that NaN is refused too: it fails both comparisons,
        // whereas "below 0 or above 100" would let it through.
        if (plan.Rate is not (> 0 and <= 100)) return "--rate must be above 0 to 100";
        if (plan.Workers is < 1 or > 16) return "--workers must be 1 to 16";
        // NaN is neither below 1 nor above the maximum, so the range test alone would accept it;
        // hence the separate finite test.
        if (!double.IsFinite(plan.ClockScale) || plan.ClockScale is < 1 or > ScaledClock.MaxScale) return "--clock-scale must be 1 to " + ScaledClock.MaxScale;
        // The two null tests differ only when exactly one folder is given. Past this line both are
        // set or both are null.
        if ((plan.PostgresData == null) != (plan.PostgresBin == null)) return "--pg-data and --pg-bin go together";
        if (plan.PostgresBin != null && !File.Exists(Path.Combine(plan.PostgresBin, "pg_ctl"))) return "--pg-bin holds no pg_ctl";
        if (plan.PostgresData != null && !File.Exists(Path.Combine(plan.PostgresData, "PG_VERSION"))) return "--pg-data is no PostgreSQL data folder";
        return null;
    }

    /// <summary>Open brackets close by their deadline and the margin; waits, at most that long past the latest, for the last of them.</summary>
    private static async Task WaitForBracketsAsync(string database, ScaledClock clock, CancellationToken cancel)
    {
        await using var connection = new NpgsqlConnection(database);
        await connection.OpenAsync(cancel).ConfigureAwait(false);
        await using var command = new NpgsqlCommand("SELECT MAX(deadline) FROM brackets WHERE state = 'open'", connection);
        var limit = Stopwatch.StartNew();
        // The query runs again on each pass, so a bracket opened meanwhile is waited for too. With
        // no open bracket MAX gives a database null, which is not a long, and the loop ends.
        // Reaching the two minutes raises no error; the checks simply run next.
        while (await command.ExecuteScalarAsync(cancel).ConfigureAwait(false) is long latest && limit.Elapsed < TimeSpan.FromMinutes(2))
        {
            var wait = DateTimeOffset.FromUnixTimeMilliseconds(latest) - clock.GetUtcNow();
            // The wait is in the servers' scaled time, so the margin is scaled as well: at 120, 30
            // s becomes 3600 s. A latest deadline further ahead than that ends the waiting at
            // once.
            if (wait > CloseMargin * clock.Scale) return;
            await Task.Delay(TimeSpan.FromMilliseconds(250), cancel).ConfigureAwait(false);
        }
    }

    public static Command Verb()
    {
        var db = new Option<string?>("--db")
        {
            Description = "A PostgreSQL server on this machine (a connection string; default BINGO_TEST_PG); the run makes a database of its own there.",
        };
        var pgData = new Option<string?>("--pg-data") { Description = "That server's data folder, to restart it once (with --pg-bin); default BINGO_TEST_PG_DATA." };
        var pgBin = new Option<string?>("--pg-bin") { Description = "The folder of its pg_ctl; default BINGO_TEST_PG_BIN." };
        var seconds = new Option<int>("--seconds") { Description = "How long the load and the faults go on.", DefaultValueFactory = _ => 60 };
        var kills = new Option<int>("--kills") { Description = "Servers killed (and started again) in that time.", DefaultValueFactory = _ => 3 };
        var rate = new Option<double>("--rate") { Description = "Players arriving per second.", DefaultValueFactory = _ => 3 };
        var workers = new Option<int>("--workers") { Description = "Replays each server runs at once.", DefaultValueFactory = _ => 2 };
        var clockScale = new Option<double>("--clock-scale") { Description = "How much faster the servers' clock runs.", DefaultValueFactory = _ => 120 };
        var seed = new Option<int?>("--seed") { Description = "The seed of the fault schedule, to run one again." };
        // Split at spaces with no regard to quotes, so a single argument cannot contain a space.
        var serverArgs = new Option<string?>("--server-args") { Description = "More arguments for each server, space-separated; {n} is its number." };
        var verb = new Command("faulttest", "Kill servers and restart PostgreSQL under load on this machine, then check that nothing was lost, doubled or late.")
        {
            db, pgData, pgBin, seconds, kills, rate, workers, clockScale, seed, serverArgs,
        };
        // An option given on the command line wins over its environment variable. Ranges are not
        // checked while parsing; RunAsync does that through Problem.
        verb.SetAction((result, cancel) => RunAsync(new Plan(result.GetValue(db) ?? Environment.GetEnvironmentVariable("BINGO_TEST_PG") ?? "",
            result.GetValue(pgData) ?? Environment.GetEnvironmentVariable("BINGO_TEST_PG_DATA"),
            result.GetValue(pgBin) ?? Environment.GetEnvironmentVariable("BINGO_TEST_PG_BIN"))
        {
            Seconds = result.GetValue(seconds),
            Kills = result.GetValue(kills),
            Rate = result.GetValue(rate),
            Workers = result.GetValue(workers),
            ClockScale = result.GetValue(clockScale),
            Seed = result.GetValue(seed),
            ServerArguments = (result.GetValue(serverArgs) ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries),
        }, Console.Out, Console.Error, cancel));
        return verb;
    }
}

/// <summary>A database made for one run on the given server and dropped after it.</summary>
internal sealed class ThrowawayDatabase : IAsyncDisposable
{
    private readonly string admin;
    private readonly string name;

    private ThrowawayDatabase(string admin, string name)
    {
        this.admin = admin;
        this.name = name;
        // Only the database name is replaced; host, user and other settings stay those of the
        // given connection string.
        ConnectionString = new NpgsqlConnectionStringBuilder(admin) { Database = name }.ToString();
    }

    public string ConnectionString { get; }

    public static async Task<ThrowawayDatabase> CreateAsync(string admin, CancellationToken cancel)
    {
        // Twelve characters and 32 lower-case hex digits make 44, within PostgreSQL's 63-byte
        // limit for names and valid without quotes.
        var name = "bingo_fault_" + Guid.NewGuid().ToString("N");
        await using var connection = new NpgsqlConnection(admin);
        await connection.OpenAsync(cancel).ConfigureAwait(false);
        // an identifier cannot be a parameter; this one is made of hex digits only
        await using var create = new NpgsqlCommand("CREATE DATABASE " + name, connection);
        await create.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        return new ThrowawayDatabase(admin, name);
    }

    /// <summary>
    /// Takes no cancellation token, so the drop is still tried after a cancelled run.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        // Pooled connections stay open on the server after use and would count as sessions on the
        // database. This empties the pools of the whole process, not just this database's.
        NpgsqlConnection.ClearAllPools();
        // A failure to connect or drop is swallowed so that it cannot replace the run's exit code
        // or its own exception.
        try
        {
            await using var connection = new NpgsqlConnection(admin);
            await connection.OpenAsync().ConfigureAwait(false);
            // PostgreSQL cannot drop the database a session is connected to, hence the admin
            // connection. FORCE ends sessions still open on it, which would otherwise make the
            // drop fail.
            await using var drop = new NpgsqlCommand("DROP DATABASE IF EXISTS " + name + " WITH (FORCE)", connection);
            await drop.ExecuteNonQueryAsync().ConfigureAwait(false);
        }
        catch (NpgsqlException)
        {
            // a throwaway cluster goes with its folder anyway
        }
    }
}
