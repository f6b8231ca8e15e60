using System.CommandLine;
using System.Globalization;
using System.Text;
using System.Text.Json;
using TournamentServer.LoadTesting;

namespace Bingo.Commands.LoadTest;

/// <summary>
/// `loadtest --servers URL,URL,… | --spawn N --db CS`: an open-loop load of simulated players spread over the servers
/// (a call a server does not answer goes to the next), its arrival rate stepped up until the verdicts per second stop
/// rising, then one step at 70 % of that; one line of JSON per step and a last one for the whole run, with the uploads
/// left without a verdict after draining. Loopback servers only.
/// </summary>
public static class LoadTestCommand
{
    public const int MaxInFlight = 20_000;
    public const int MaxSeconds = 600;
    public const int MaxSteps = 20;
    public const int MaxServers = 16;
    /// <summary>Of every twenty logs, one claims more than it scored and one is played faster than a person can.</summary>
    public const int Every = 20;

    /// <summary>
    /// A step shows the servers saturated when its verdicts per second fall behind its arrivals (under this share of them)
    /// and rise less than <see cref="Rising"/> over the best step before.
    /// </summary>
    public const double KeepingUp = 0.9;

    public const double Rising = 1.05;

    /// <summary>The rounds under way when the last step ends get this long for their verdicts.</summary>
    private static readonly TimeSpan Draining = TimeSpan.FromSeconds(60);

    public sealed record Plan(IReadOnlyList<string> Servers, string Tournament, int? Recorders)
    {
        /// <summary>Arrivals per second in the first step.</summary>
        public double Rate { get; init; } = 2;

        /// <summary>Each step's rate over the one before.</summary>
        public double Growth { get; init; } = 1.5;

        public int StepSeconds { get; init; } = 20;

        /// <summary>A first stretch at the first rate, shown as "warmup" and not weighed: the servers' replay workers start and warm up.</summary>
        public int WarmupSeconds { get; init; }

        public int Steps { get; init; } = 10;

        /// <summary>Rounds under way at once, at most.</summary>
        public int MaxPlayers { get; init; } = 5000;

        /// <summary>After saturation, one more step at 70 % of it (the latency figure that matters).</summary>
        public bool SeventyPercentStep { get; init; } = true;
    }

    public static async Task<int> RunAsync(Plan plan, TextWriter stdout, TextWriter stderr, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(plan);
        var away = plan.Servers.FirstOrDefault(s => !Loopback.IsLoopbackUrl(s));
        if (plan.Servers.Count is < 1 or > MaxServers || away != null)
        {
            await stderr.WriteLineAsync("loadtest: --servers must be 1 to " + MaxServers + " loopback addresses (127.0.0.0/8, localhost or [::1]), not " +
                                        (away ?? plan.Servers.Count + " of them")).ConfigureAwait(false);
            return 2;
        }
        if (plan.Rate is not (> 0 and <= 10_000) || plan.Growth is not (> 1 and <= 10) || plan.StepSeconds is < 1 or > MaxSeconds ||
            plan.Steps is < 1 or > MaxSteps || plan.WarmupSeconds is < 0 or > MaxSeconds || plan.MaxPlayers is < 1 or > MaxInFlight || plan.Recorders is < 1 or > 256)
        {
            await stderr.WriteLineAsync("loadtest: --rate must be above 0 to 10000, --growth above 1 to 10, --seconds 1 to " + MaxSeconds + ", --warmup 0 to " + MaxSeconds + ", --steps 1 to " +
                                        MaxSteps + ", --players 1 to " + MaxInFlight + ", --recorders 1 to 256").ConfigureAwait(false);
            return 2;
        }
        Product.Apply();
        using var spread = new ServerSpread(plan.Servers, TimeSpan.FromSeconds(15), TimeSpan.FromSeconds(30));
        var servers = await ServerFigures.ReadAsync(spread, plan.Tournament, cancel).ConfigureAwait(false);
        if (servers.Problem != null)
        {
            await stderr.WriteLineAsync("loadtest: " + servers.Problem).ConfigureAwait(false);
            return 2;
        }

        await using var recorders = new RoundRecorders(plan.Recorders ?? Math.Clamp(servers.Workers + 1, 1, Environment.ProcessorCount), TimeSpan.FromMinutes(2));
        using var load = new OpenLoopLoad(spread, recorders, new LoadShape(plan.Tournament, servers.ClockScale, plan.MaxPlayers));
        var best = 0.0;
        var rate = plan.Rate;
        var runCpu = await ServerFigures.CpuSecondsAsync(spread, cancel).ConfigureAwait(false);
        double? seventyP99 = null;
        if (plan.WarmupSeconds > 0)
        {
            await MeasuredStepAsync(load, spread, "warmup", null, plan.Rate, plan.WarmupSeconds, stdout, cancel).ConfigureAwait(false);
            // the cold start's queue would count in the first step
            await load.SettleAsync(Draining, cancel).ConfigureAwait(false);
        }
        for (var k = 0; k < plan.Steps; k++, rate *= plan.Growth)
        {
            var tally = await MeasuredStepAsync(load, spread, "step", k, rate, plan.StepSeconds, stdout, cancel).ConfigureAwait(false);
            var perSecond = tally.Verdicts / (double)plan.StepSeconds;
            // every arrival comes to one verdict: servers that keep up give as many a second as arrive
            var saturated = perSecond < rate * KeepingUp && perSecond < best * Rising;
            best = Math.Max(best, perSecond);
            if (saturated) break;
        }
        if (plan.SeventyPercentStep && best > 0)
        {
            // the queue the saturated steps left must empty first, or its waits would count against this step
            await load.SettleAsync(Draining, cancel).ConfigureAwait(false);
            var tally = await MeasuredStepAsync(load, spread, "at_70_percent", null, best * 0.7, plan.StepSeconds, stdout, cancel).ConfigureAwait(false);
            seventyP99 = tally.Percentile(99);
        }
        var unanswered = await load.DrainAsync(Draining, cancel).ConfigureAwait(false);
        var cpu = await ServerFigures.CpuSecondsAsync(spread, cancel).ConfigureAwait(false) - runCpu;
        await stdout.WriteLineAsync(Line(w =>
        {
            w.WriteString("step", "total");
            load.Total.WriteFigures(w, load.Elapsed, cpu);
            w.WriteNumber("saturation_verdicts_per_second", Math.Round(best, 2));
            if (seventyP99 is { } p) w.WriteNumber("p99_ms_at_70_percent", Math.Round(p, 1));
            else w.WriteNull("p99_ms_at_70_percent");
            w.WriteNumber("uploads", load.Uploads.Count);
            w.WriteNumber("unanswered", unanswered);
            w.WriteNumber("retried", spread.Retried);
            w.WriteStartObject("retried_by");
            foreach (var (why, count) in load.Retries.OrderByDescending(r => r.Value)) w.WriteNumber(why, count);
            w.WriteEndObject();
            w.WriteNumber("dropped", load.Dropped);
            w.WriteNumber("players", load.Players);
            w.WriteNumber("servers", spread.Count);
            w.WriteNumber("workers", servers.Workers);
            w.WriteNumber("recorders", plan.Recorders ?? Math.Clamp(servers.Workers + 1, 1, Environment.ProcessorCount));
            w.WriteNumber("cores", Environment.ProcessorCount);
        })).ConfigureAwait(false);
        await UploadReport.WriteAsync(load.Uploads, spread, stderr, cancel).ConfigureAwait(false);
        if (load.Total.FirstError != null)
            await stderr.WriteLineAsync("loadtest: " + load.Total.Errors + " failed calls; the first: " + load.Total.FirstError).ConfigureAwait(false);
        var total = load.Total;
        return total.FalseAccepts == 0 && total.FalseRejects == 0 && total.Errors == 0 && unanswered == 0 && total.Verified > 0 ? 0 : 1;
    }

    private static async Task<LoadTally> MeasuredStepAsync(OpenLoopLoad load, ServerSpread spread, string name, int? index, double rate, int seconds,
        TextWriter stdout, CancellationToken cancel)
    {
        var cpuBefore = await ServerFigures.CpuSecondsAsync(spread, cancel).ConfigureAwait(false);
        var tally = await load.StepAsync(rate, seconds, cancel).ConfigureAwait(false);
        var cpu = await ServerFigures.CpuSecondsAsync(spread, cancel).ConfigureAwait(false) - cpuBefore;
        await stdout.WriteLineAsync(Line(w =>
        {
            w.WriteString("step", index is { } k ? k.ToString(CultureInfo.InvariantCulture) : name);
            w.WriteNumber("arrivals_per_second", Math.Round(rate, 2));
            tally.WriteFigures(w, seconds, cpu);
            w.WriteNumber("in_flight", load.InFlight);
            w.WriteNumber("players", load.Players);
        })).ConfigureAwait(false);
        await stdout.FlushAsync(cancel).ConfigureAwait(false);
        return tally;
    }

    internal static string Line(Action<Utf8JsonWriter> write)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            write(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The list "--servers" takes: addresses split at commas.</summary>
    public static IReadOnlyList<string> ServerList(string? servers) =>
        (servers ?? "").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);

    public static Command Verb()
    {
        var serverList = new Option<string?>("--servers", "--server") { Description = "The tournament servers, on this machine, comma-separated (127.0.0.1, localhost or [::1])." };
        var spawn = new Option<int?>("--spawn") { Description = "Start this many local servers for the run (with --db for more than one) and stop them after." };
        var db = new Option<string?>("--db") { Description = "With --spawn: the PostgreSQL connection string the servers share (its host on this machine)." };
        var workers = new Option<int>("--workers") { Description = "With --spawn: replays each server runs at once.", DefaultValueFactory = _ => 2 };
        var clockScale = new Option<double>("--clock-scale") { Description = "With --spawn: how much faster the servers' clock runs.", DefaultValueFactory = _ => 60 };
        var serverArgs = new Option<string?>("--server-args") { Description = "With --spawn: more arguments for each server, space-separated; {n} is its number." };
        var rate = new Option<double>("--rate") { Description = "Players arriving per second in the first step.", DefaultValueFactory = _ => 2 };
        var growth = new Option<double>("--growth") { Description = "Each step's arrival rate over the one before.", DefaultValueFactory = _ => 1.5 };
        var seconds = new Option<int>("--seconds") { Description = "How long each step lasts.", DefaultValueFactory = _ => 20 };
        var warmup = new Option<int>("--warmup") { Description = "Seconds at the first rate before the steps, while the servers' workers warm up.", DefaultValueFactory = _ => 10 };
        var steps = new Option<int>("--steps") { Description = "Steps at most, before saturation ends them.", DefaultValueFactory = _ => 10 };
        var players = new Option<int>("--players") { Description = "Rounds under way at once, at most.", DefaultValueFactory = _ => 5000 };
        var tournament = new Option<string>("--tournament") { Description = "The tournament they enter.", DefaultValueFactory = _ => "practice" };
        var serverLogs = new Option<string?>("--server-logs") { Description = "With --spawn: a folder for each server's log (server0.log, …), to see why calls failed." };
        var recorders = new Option<int?>("--recorders") { Description = "Rounds recorded at once (default: the servers' workers and one)." };
        var verb = new Command("loadtest", "Measure tournament servers on this machine: verdicts per second up to saturation, what each costs, how long each waits.")
        {
            serverList, spawn, db, workers, clockScale, serverArgs, rate, growth, seconds, warmup, steps, players, tournament, recorders, serverLogs,
        };
        verb.SetAction(async (result, cancel) =>
        {
            var plan = new Plan(ServerList(result.GetValue(serverList)), result.GetValue(tournament)!, result.GetValue(recorders))
            {
                Rate = result.GetValue(rate),
                Growth = result.GetValue(growth),
                StepSeconds = result.GetValue(seconds),
                Steps = result.GetValue(steps),
                WarmupSeconds = result.GetValue(warmup),
                MaxPlayers = result.GetValue(players),
            };
            if (result.GetValue(spawn) is not { } count) return await RunAsync(plan, Console.Out, Console.Error, cancel).ConfigureAwait(false);
            var spec = new LocalServerSpec(result.GetValue(db), result.GetValue(workers), result.GetValue(clockScale),
                (result.GetValue(serverArgs) ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries))
            { LogFolder = result.GetValue(serverLogs) };
            return await SpawnedRun.RunAsync(spec, count, servers => RunAsync(plan with { Servers = servers }, Console.Out, Console.Error, cancel),
                Console.Error, cancel).ConfigureAwait(false);
        });
        return verb;
    }
}
