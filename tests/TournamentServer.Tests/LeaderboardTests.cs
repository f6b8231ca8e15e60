/*
 * Plays rounds with known scores on two dates and reads the quick-fire board by all time, week and
 * day, and around one player. The clock jump between the dates puts Ann's 5000 outside the week
 * and the day, so each period gives her a different place.
 */
using System.Net;

namespace TournamentServer.Tests;

/// <summary>Leaderboards by period, the top and the players around me.</summary>
public sealed class LeaderboardTests
{
    [Fact]
    public async Task Boards_keep_the_best_verified_score_per_player_by_period_and_around_me()
    {
        await using var server = await TestServer.StartAsync();
        var players = new List<string>();
        foreach (var name in new[] { "Ann", "Ben", "Cat", "Dan", "Eve" }) players.Add((await server.RegisterAsync(name)).Token);
        // the Wednesday before: Ann scores 5000; today, Tuesday of the next week: everyone plays, Ann twice
        await PlayAsync(players[0], 5000);
        server.Clock.Advance(TimeSpan.FromDays(6));
        // Gives Ann 100, Ben 200, Cat 300, Dan 400 and Eve 500.
        for (var i = 0; i < players.Count; i++) await PlayAsync(players[i], 100 * (i + 1));
        // Ann's lower second score must not replace her 100 of this week.
        await PlayAsync(players[0], 50);

        var (_, all) = await server.GetAsync("/v1/leaderboards/quick-fire?period=all&limit=3");
        Assert.Equal([(1, "Ann", 5000), (2, "Eve", 500), (3, "Dan", 400)], Records(all));
        var (_, week) = await server.GetAsync("/v1/leaderboards/quick-fire?period=week");
        Assert.Equal([(1, "Eve", 500), (2, "Dan", 400), (3, "Cat", 300), (4, "Ben", 200), (5, "Ann", 100)], Records(week));
        // Cat is third, so a limit of 3 shows one neighbour on each side. The ranks stay those of
        // the whole board, 2 to 4, and do not restart at 1.
        var (_, around) = await server.GetAsync("/v1/leaderboards/quick-fire?period=week&limit=3&around=me", players[2]);
        Assert.Equal([(2, "Dan", 400), (3, "Cat", 300), (4, "Ben", 200)], Records(around));
        var (_, day) = await server.GetAsync("/v1/leaderboards/quick-fire?period=day&limit=1");
        Assert.Equal([(1, "Eve", 500)], Records(day));
        Assert.Equal(HttpStatusCode.NotFound, (await server.GetAsync("/v1/leaderboards/no-such")).Status);

        async Task PlayAsync(string token, int points)
        {
            // One daub carries the whole score, and the verdict is awaited because only verified
            // scores reach the board.
            var ticket = await server.EnterAsync(token, "quick-fire");
            await server.SettledAsync(token, await server.PlayAsync(token, ticket, l => l with { Daubs = [(points, 700)] }));
        }
    }

    private static List<(int, string, int)> Records(System.Text.Json.JsonElement board) => board.GetProperty("records").EnumerateArray()
        .Select(r => (r.GetProperty("rank").GetInt32(), r.GetProperty("player").GetString()!, r.GetProperty("score").GetInt32())).ToList();
}
