/*
 * Answers leaderboard queries and a health check. A leaderboard request has its query parameters
 * checked before any store call, then the store's rows for the period are ranked and cut to a
 * window. The window is either the top of the board or the rows surrounding the caller, and only
 * the latter needs a bearer token. Health combines the store's queue count, the worker count and
 * the cluster membership.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using TournamentServer.Play;
using TournamentServer.Store;
using TournamentServer.Verification;

namespace TournamentServer.Api;

/// <summary>Leaderboards and the server's health.</summary>
public static class BoardEndpoints
{
    public const int DefaultLimit = 10;
    public const int MaxLimit = 100;

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/v1/leaderboards/{id}", Leaderboard);
        app.MapGet("/v1/health", Health);
    }

    /// <summary>When a period starts: today and this week (from Monday) in UTC; null for all time.</summary>
    public static DateTimeOffset? PeriodStart(string period, DateTimeOffset now)
    {
        // Midnight UTC of the current day, whatever offset now carries.
        var today = new DateTimeOffset(now.UtcDateTime.Date, TimeSpan.Zero);
        // DayOfWeek counts from Sunday = 0, so adding 6 modulo 7 gives the days since Monday:
        // Monday 1 gives 0, Wednesday 3 gives 2, Sunday 0 gives 6.
        return period switch
        {
            "day" => today,
            "week" => today.AddDays(-(((int)today.DayOfWeek + 6) % 7)),
            _ => null,
        };
    }

    private static async Task<IResult> Leaderboard(string id, HttpContext http, ITournamentStore store, ServerOptions options)
    {
        var query = http.Request.Query;
        var period = query["period"].ToString();
        if (period.Length == 0) period = "all";
        if (period is not ("day" or "week" or "all")) return Wire.Error(400, "bad_request", "period: day, week or all");
        var limit = DefaultLimit;
        // An absent limit keeps the default of 10, while one that is present but empty, not a
        // number or outside 1 to 100 is refused rather than clamped.
        if (query.ContainsKey("limit") && (!int.TryParse(query["limit"], out limit) || limit is < 1 or > MaxLimit))
            return Wire.Error(400, "bad_request", "limit: 1 to " + MaxLimit);
        var around = query["around"].ToString();
        if (around.Length > 0 && around != "me") return Wire.Error(400, "bad_request", "around: me");
        // The id's form is tested first, so a malformed one gets the same 404 without a store
        // lookup.
        if (!TournamentDefinitions.IsId(id) || await store.TournamentAsync(id, http.RequestAborted).ConfigureAwait(false) == null)
            return Wire.Error(404, "not_found", "no such tournament");
        long? me = null;
        if (around == "me")
        {
            var (player, refusal) = await Caller.PlayerAsync(http, store).ConfigureAwait(false);
            if (player == null) return refusal!;
            me = player.Id;
        }
        var rows = await store.LeaderboardAsync(id, PeriodStart(period, options.Clock.GetUtcNow()), http.RequestAborted).ConfigureAwait(false);
        var ranked = Ranked(rows);
        // Ranks are given on the whole board before the cut, so a window from the middle still
        // shows true positions.
        var window = me is { } mine ? Around(ranked, mine, limit) : ranked.Take(limit);
        return Wire.Ok(new { Tournament = id, Period = period, Records = window.Select(r => new { r.Rank, r.Row.Player, r.Row.Score }) });
    }

    /// <summary>
    /// Equal scores share a rank and the next score skips ahead: 90, 80, 80, 70 become 1, 2, 2, 4.
    /// Only neighbours are compared, so the rows must arrive ordered by score.
    /// </summary>
    private static List<(int Rank, LeaderRow Row)> Ranked(IReadOnlyList<LeaderRow> rows)
    {
        var ranked = new List<(int, LeaderRow)>(rows.Count);
        for (var i = 0; i < rows.Count; i++)
            ranked.Add((i > 0 && rows[i - 1].Score == rows[i].Score ? ranked[i - 1].Item1 : i + 1, rows[i]));
        return ranked;
    }

    private static IEnumerable<(int Rank, LeaderRow Row)> Around(List<(int Rank, LeaderRow Row)> ranked, long player, int limit)
    {
        var at = ranked.FindIndex(r => r.Row.PlayerId == player);
        // A player with no row in this period gets an empty list, not an error.
        if (at < 0) return [];
        // Puts (limit - 1) / 2 rows before the player, then shifts the window to stay full at the
        // ends. With limit 10 and 100 rows, index 20 starts at 16, and index 98 would start at 94
        // but is held at 90. A board shorter than the limit starts at 0.
        var start = Math.Clamp(at - (limit - 1) / 2, 0, Math.Max(0, ranked.Count - limit));
        return ranked.Skip(start).Take(limit);
    }

    private static async Task<IResult> Health(HttpContext http, ITournamentStore store, VerificationService verification, ServerOptions options,
        Orleans.Runtime.IClusterMembershipService membership)
    {
        var queued = await store.QueuedCountAsync(http.RequestAborted).ConfigureAwait(false);
        // the silos this one counts as active: every server of a cluster answers for all of it
        var silos = membership.CurrentSnapshot.Members.Values.Count(m => m.Status == Orleans.Runtime.SiloStatus.Active);
        // Without a test clock scale the answer ends here, so processor time is measured only when
        // one is set.
        if (options.TestClockScale is not { } scale) return Wire.Ok(new { Status = "ok", verification.Workers, Queued = queued, Silos = silos });
        // a load test's figures: how fast its clock runs and what the server and its workers have spent
        return Wire.Ok(new
        {
            Status = "ok",
            verification.Workers,
            Queued = queued,
            Silos = silos,
            TestClockScale = scale,
            CpuSeconds = LoadTesting.ProcessTreeCpu.Seconds(),
        });
    }
}
