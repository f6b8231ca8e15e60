/*
 * Injects the faults of a load run and remembers how they went. RunAsync spreads the events over
 * the run's seconds and awaits each before the next, through KillOneAsync or, at one randomly
 * chosen place, RestartDatabaseAsync. These leave their outcome in the counters and the two
 * database fields, which Checks turns into results, so Checks belongs after RunAsync has ended.
 * All random draws come from the one Random passed in, so adding or reordering a draw changes the
 * faults that a seed gives.
 */
using System.Diagnostics;
using System.Globalization;

namespace Bingo.Commands.LoadTest;

/// <summary>
/// The faults of a run, at random moments from its seed: servers killed outright and started again after a pause, and
/// PostgreSQL restarted once (when the run knows its data folder). One at a time, each told in a line.
/// </summary>
internal sealed class Chaos(LocalServers servers, ServerSpread spread, FaultTestCommand.Plan plan, Random random, OpenLoopLoad load, TextWriter log)
{
    /// <summary>
    /// How long the servers together get to answer after PostgreSQL is back, in real time.
    /// </summary>
    private static readonly TimeSpan Recovery = TimeSpan.FromSeconds(30);
    private int killed, restarted;
    /// <summary>
    /// The load's elapsed seconds when the servers had all answered after the restart; stays null
    /// if there was no restart or it went wrong, and databaseProblem then holds the reason for the
    /// latter.
    /// </summary>
    private double? databaseBack;
    private string? databaseProblem;

    public async Task RunAsync(int seconds, CancellationToken cancel)
    {
        var restartDatabase = plan.PostgresData != null;
        var events = plan.Kills + (restartDatabase ? 1 : 0);
        // The restart takes the place of one event, each equally likely; -1 matches no index, so
        // without a restart every event is a kill.
        var databaseAt = restartDatabase ? random.Next(events) : -1;
        // One slot more than there are events leaves room before the first and after the last.
        // With 60 seconds and 5 events a slot is 10 s, and the shift below is at most 3 s either
        // way: the first fault falls at 7 to 13 s, the second at 17 to 23 s.
        var slot = seconds / (double)(events + 1);
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < events; i++)
        {
            var at = TimeSpan.FromSeconds(slot * (i + 1) + (random.NextDouble() - 0.5) * slot * 0.6);
            // When the fault before took longer than its slot, the moment has passed and the next
            // one follows at once.
            if (at > clock.Elapsed) await Task.Delay(at - clock.Elapsed, cancel).ConfigureAwait(false);
            if (i == databaseAt) await RestartDatabaseAsync(cancel).ConfigureAwait(false);
            else await KillOneAsync(cancel).ConfigureAwait(false);
        }
    }

    private async Task KillOneAsync(CancellationToken cancel)
    {
        var server = random.Next(servers.Count);
        var at = load.Elapsed;
        servers.Kill(server);
        killed++;
        // Down for 500 to 2,999 ms, before the time the start itself takes.
        var down = TimeSpan.FromMilliseconds(500 + random.Next(2500));
        await Task.Delay(down, cancel).ConfigureAwait(false);
        try
        {
            await servers.StartAsync(server, cancel).ConfigureAwait(false);
            restarted++;
            await Say("killed server " + (server + 1) + " at " + Seconds(at) + ", started again after " + Seconds(load.Elapsed - at)).ConfigureAwait(false);
        }
        catch (InvalidOperationException e)
        {
            // The run goes on, but restarted now stays behind killed, which makes the first of the
            // Checks fail.
            await Say("killed server " + (server + 1) + " at " + Seconds(at) + "; it did not start again: " + e.Message).ConfigureAwait(false);
        }
    }

    private async Task RestartDatabaseAsync(CancellationToken cancel)
    {
        // Process ids from before the restart, compared afterwards to show that no server survived
        // it merely by being started anew.
        var before = Enumerable.Range(0, servers.Count).Select(servers.ProcessId).ToList();
        var at = load.Elapsed;
        var (ok, said) = await PgCtlRestartAsync(cancel).ConfigureAwait(false);
        if (!ok)
        {
            databaseProblem = "pg_ctl restart failed: " + said;
            await Say("PostgreSQL did not restart: " + said).ConfigureAwait(false);
            return;
        }
        // every server answers again, each the same process as before
        var waiting = Stopwatch.StartNew();
        // A server is asked until it has answered once and is then left alone. Retryable errors
        // are expected while connections come back; any other exception ends the run of faults.
        var answered = new bool[servers.Count];
        while (waiting.Elapsed < Recovery && !answered.All(a => a))
        {
            for (var i = 0; i < servers.Count; i++)
            {
                if (answered[i]) continue;
                try
                {
                    await spread[i].HealthAsync(cancel).ConfigureAwait(false);
                    answered[i] = true;
                }
                catch (Exception e) when (ServerSpread.IsRetryable(e, cancel))
                {
                }
            }
            if (!answered.All(a => a)) await Task.Delay(200, cancel).ConfigureAwait(false);
        }
        // Both conditions are needed: answering alone could come from a new process. If both fail,
        // the changed process is the one reported.
        var same = Enumerable.Range(0, servers.Count).All(i => servers.ProcessId(i) == before[i]);
        if (answered.All(a => a) && same) databaseBack = load.Elapsed;
        else databaseProblem = !same ? "a server's process changed across the restart" : "a server did not answer within " + Recovery.TotalSeconds + " s";
        await Say("restarted PostgreSQL at " + Seconds(at) + "; the servers answered again after " + Seconds(load.Elapsed - at)).ConfigureAwait(false);
    }

    private async Task<(bool Ok, string Said)> PgCtlRestartAsync(CancellationToken cancel)
    {
        // Needs both PostgresData and PostgresBin; RunAsync tests only the first before it leads
        // here.
        var pgCtl = Path.Combine(plan.PostgresBin!, "pg_ctl");
        var data = Path.GetFullPath(plan.PostgresData!);
        var logFile = Path.Combine(Path.GetDirectoryName(data) ?? data, "restart.log");
        // PostgreSQL refuses to run as root; pg_ctl then runs as the cluster's user
        var asRoot = Environment.UserName == "root";
        var start = new ProcessStartInfo(asRoot ? "runuser" : pgCtl) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (asRoot) foreach (var a in new[] { "-u", plan.PostgresUser, "--", pgCtl }) start.ArgumentList.Add(a);
        // "fast" drops open connections instead of waiting for clients to leave, and "-w" returns
        // only once the server is up. "-l" sends the new server's output to a file; otherwise it
        // could hold the redirected pipes open and the reads below would not end.
        foreach (var a in new[] { "-D", data, "-l", logFile, "-m", "fast", "-w", "restart" }) start.ArgumentList.Add(a);
        using var process = Process.Start(start);
        if (process == null) return (false, "pg_ctl did not start");
        // Both streams are read while the process runs, since a full pipe would block pg_ctl and
        // the wait with it.
        var output = process.StandardOutput.ReadToEndAsync(cancel);
        var errors = process.StandardError.ReadToEndAsync(cancel);
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(TimeSpan.FromSeconds(60));
        // Two things can end this wait: the 60 second limit becomes a failed result, while the
        // caller's own cancellation passes the filter and is thrown on.
        try { await process.WaitForExitAsync(limit.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            process.Kill(entireProcessTree: true);
            return (false, "pg_ctl took over a minute");
        }
        var said = ((await output.ConfigureAwait(false)) + (await errors.ConfigureAwait(false))).Trim();
        return (process.ExitCode == 0, said.Length > 300 ? said[..300] : said);
    }

    /// <summary>What the faults themselves must show: every killed server back, and the servers through PostgreSQL's restart on their own.</summary>
    public IEnumerable<FaultCheck> Checks(OpenLoopLoad run)
    {
        ArgumentNullException.ThrowIfNull(run);
        // Comparing with the plan also catches a run that ended before all its kills were made. A
        // plan of 0 kills holds.
        yield return new FaultCheck("killed servers started again", restarted == killed && killed == plan.Kills,
            killed + " killed, " + restarted + " started again");
        if (plan.PostgresData == null)
        {
            yield return new FaultCheck("the servers recovered from a PostgreSQL restart", true, "not run: no --pg-data and --pg-bin");
            yield break;
        }
        // Only verdicts later than the recovery show that work went on after it. With no recovery
        // time the count is 0 and the check fails.
        var after = databaseBack is { } back ? run.Uploads.Count(u => u.Verdict != null && u.VerdictAt > back) : 0;
        yield return new FaultCheck("the servers recovered from a PostgreSQL restart without their own", databaseProblem == null && after > 0,
            databaseProblem ?? after + " verdicts after it, no server restarted for it");
    }

    /// <summary>
    /// Flushed line by line, so each fault can be seen as it happens.
    /// </summary>
    private async Task Say(string line)
    {
        await log.WriteLineAsync(line).ConfigureAwait(false);
        await log.FlushAsync().ConfigureAwait(false);
    }

    private static string Seconds(double s) => s.ToString("0.0", CultureInfo.InvariantCulture) + " s";
}
