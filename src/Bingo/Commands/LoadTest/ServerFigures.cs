/*
 * Gathers what a load run must know before and after it, and runs servers of its own when asked.
 * ReadAsync asks the servers of a spread one after another for health and for the tournament, and
 * folds the answers into one record or stops at the first problem. CpuSecondsAsync reads the same
 * health answer for a sum of processor time. SpawnedRun checks the settings, starts local servers,
 * hands their addresses to a callback and disposes the servers when it ends.
 */
using TournamentServer.LoadTesting;

namespace Bingo.Commands.LoadTest;

/// <summary>What the servers of a load tell through their health call: the clock scale, their workers, their processor time.</summary>
public sealed record ServerFigures(double ClockScale, int Workers, string? Problem)
{
    /// <summary>
    /// Problem has to be looked at first: when it is set, the scale 1 and the 0 workers are no
    /// measurement. Two servers at scale 60, one telling 4 workers and one telling none, give 60
    /// and 6.
    /// </summary>
    public static async Task<ServerFigures> ReadAsync(ServerSpread spread, string tournament, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(spread);
        var scales = new List<double>();
        var workers = 0;
        for (var i = 0; i < spread.Count; i++)
        {
            try
            {
                var health = await spread[i].HealthAsync(cancel).ConfigureAwait(false);
                // without a test clock every round waits out its real played time
                scales.Add(health.TryGetProperty("test_clock_scale", out var s) && s.TryGetDouble(out var sv) && sv >= 1 ? sv : 1);
                // A server that tells no whole number of workers is counted as 2.
                workers += health.TryGetProperty("workers", out var wv) && wv.TryGetInt32(out var w) ? w : 2;
                if (await spread[i].TournamentAsync(tournament, cancel).ConfigureAwait(false) == null)
                    return new ServerFigures(1, 0, "server " + (i + 1) + " has no tournament " + tournament);
            }
            catch (Exception e) when (e is HttpRequestException or ServerRefusalException or KeyNotFoundException or InvalidOperationException
                                          or TaskCanceledException)
            {
                // A cancelled call ends here too, as a problem text and not as an exception.
                return new ServerFigures(1, 0, "cannot reach server " + (i + 1) + ": " + e.Message);
            }
        }
        // the load waits out each round by the clock; servers on clocks of different speeds would each need another wait
        if (scales.Distinct().Count() > 1) return new ServerFigures(1, 0, "the servers' test clocks run at different speeds: " + string.Join(", ", scales));
        // The first scale stands for all of them, since they are equal by now, and it exists
        // because ServerSpread refuses an empty list.
        return new ServerFigures(scales[0], workers, null);
    }

    /// <summary>The servers' and their workers' processor seconds together; null when one does not tell.</summary>
    public static async Task<double?> CpuSecondsAsync(ServerSpread spread, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(spread);
        var sum = 0.0;
        for (var i = 0; i < spread.Count; i++)
        {
            try
            {
                var health = await spread[i].HealthAsync(cancel).ConfigureAwait(false);
                // A sum that left one server out would look like less work than was done, so one
                // missing figure voids the total.
                if (!health.TryGetProperty("cpu_seconds", out var c) || !c.TryGetDouble(out var v)) return null;
                sum += v;
            }
            catch (Exception e) when (e is HttpRequestException or ServerRefusalException or TaskCanceledException or KeyNotFoundException)
            {
                return null;
            }
        }
        return sum;
    }
}

/// <summary>Local servers started for one run and stopped after it, whatever it did.</summary>
public static class SpawnedRun
{
    /// <summary>
    /// Gives 2 for settings that cannot work, 1 when the servers do not start, and otherwise the
    /// callback's own result.
    /// </summary>
    public static async Task<int> RunAsync(LocalServerSpec spec, int count, Func<IReadOnlyList<string>, Task<int>> run, TextWriter stderr, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(spec);
        ArgumentNullException.ThrowIfNull(run);
        ArgumentNullException.ThrowIfNull(stderr);
        if (Problem(spec, count) is { } problem)
        {
            await stderr.WriteLineAsync(problem).ConfigureAwait(false);
            return 2;
        }
        LocalServers servers;
        try
        {
            servers = await LocalServers.StartAsync(spec, count, cancel).ConfigureAwait(false);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or System.ComponentModel.Win32Exception or IOException
                                      or UnauthorizedAccessException)
        {
            await stderr.WriteLineAsync("the servers did not start: " + e.Message).ConfigureAwait(false);
            return 1;
        }
        // The servers are disposed whether the callback returns or throws, so their addresses must
        // not be used after it.
        await using (servers.ConfigureAwait(false)) return await run(servers.Addresses).ConfigureAwait(false);
    }

    /// <summary>Why these servers cannot be started; null when they can.</summary>
    public static string? Problem(LocalServerSpec spec, int count)
    {
        ArgumentNullException.ThrowIfNull(spec);
        if (count is < 1 or > LoadTestCommand.MaxServers) return "--spawn must be 1 to " + LoadTestCommand.MaxServers;
        if (count > 1 && spec.Database == null) return "--spawn of more than one server needs --db: they share one PostgreSQL database";
        if (spec.Database != null && !IsLoopbackDatabase(spec.Database)) return "--db must name a PostgreSQL server on this machine (127.0.0.1, localhost or ::1)";
        if (spec.Workers is < 1 or > 64) return "--workers must be 1 to 64";
        // NaN compares false with both bounds and would slip through the range test, hence the
        // separate test for a finite number.
        if (!double.IsFinite(spec.ClockScale) || spec.ClockScale is < 1 or > ScaledClock.MaxScale) return "--clock-scale must be 1 to " + ScaledClock.MaxScale;
        return null;
    }

    public static bool IsLoopbackDatabase(string connectionString)
    {
        try
        {
            var host = new Npgsql.NpgsqlConnectionStringBuilder(connectionString).Host;
            // Every host of a comma-separated list must be local: "localhost,db1" fails because of
            // its second name. Names are compared as text and not resolved.
            return !string.IsNullOrEmpty(host) && host.Split(',').All(h =>
                string.Equals(h.Trim(), "localhost", StringComparison.OrdinalIgnoreCase) ||
                (System.Net.IPAddress.TryParse(h.Trim().Trim('[', ']'), out var address) && System.Net.IPAddress.IsLoopback(address)));
        }
        catch (ArgumentException)
        {
            return false;
        }
    }
}
