/*
 * Registers players and shows them their own wallet and entries. Register checks the name, creates
 * a token and hands the store its hash together with the opening balances. The two reads identify
 * the player through Caller.PlayerAsync and use that player's id, so no id is taken from the
 * request. Entries come through GrainReads, while the wallet is read straight from the store.
 */
using Arena;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using TournamentServer.Cluster;
using TournamentServer.Play;
using TournamentServer.Store;

namespace TournamentServer.Api;

/// <summary>Signing up, and what a player reads of their own: the wallet and the entries.</summary>
public static class PlayerEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost("/v1/players", Register);
        app.MapGet("/v1/me/wallet", Wallet);
        app.MapGet("/v1/me/entries", Entries);
    }

    private static async Task<IResult> Register(HttpContext http, ITournamentStore store, ServerOptions options)
    {
        var (json, refusal) = await RequestBody.JsonAsync(http.Request).ConfigureAwait(false);
        if (json == null) return refusal!;
        using (json)
        {
            // JsonAsync has already made sure the root is an object, which TryGetProperty
            // requires. A missing name and one that is not a string, such as 5 or null, get the
            // same 400.
            if (!json.RootElement.TryGetProperty("name", out var nameJson) || nameJson.ValueKind != System.Text.Json.JsonValueKind.String)
                return Wire.Error(400, "bad_request", "{\"name\"} is required");
            var name = nameJson.GetString()!;
            if (PlayerNames.Problem(name) is { } problem) return Wire.Error(422, "bad_name", problem);
            // The plain token appears only in the 201 answer below. The store receives its hash,
            // the same one Caller.PlayerAsync computes later, so a lost token cannot be read back
            // from there.
            var token = Tokens.NewToken();
            // One balance for each Currency value, so a currency added to the enum also needs a
            // welcome amount in the wallet rules.
            var welcome = Enum.GetValues<Currency>().Select(c => new Balance(c.Code(), WalletRules.Standard.Welcome(c))).ToList();
            // The name goes in twice, as typed for display and as the key from PlayerNames.Key.
            // The welcome balances travel in the same call, so no separate booking step follows.
            var player = await store.CreatePlayerAsync(name, PlayerNames.Key(name), Tokens.Hash(token), options.Clock.GetUtcNow(), welcome, http.RequestAborted)
                .ConfigureAwait(false);
            // A null player is the store's sign that the name is in use; the token made above is
            // then dropped unused.
            if (player == null) return Wire.Error(409, "name_taken", "that name is taken");
            return Wire.Ok(new { PlayerId = player.Id, player.Name, Token = token }, 201);
        }
    }

    private static async Task<IResult> Wallet(HttpContext http, ITournamentStore store)
    {
        var (player, refusal) = await Caller.PlayerAsync(http, store).ConfigureAwait(false);
        if (player == null) return refusal!;
        var booked = await store.WalletAsync(player.Id, http.RequestAborted).ConfigureAwait(false);
        // Goes through the enum rather than the booked rows, so each currency is listed in a fixed
        // order and one without a row shows 0.
        var balances = Enum.GetValues<Currency>().Select(c => new { Currency = c.Code(), Amount = booked.FirstOrDefault(b => b.Currency == c.Code())?.Amount ?? 0 });
        return Wire.Ok(new { Balances = balances });
    }

    private static async Task<IResult> Entries(HttpContext http, ITournamentStore store, GrainReads reads)
    {
        var (player, refusal) = await Caller.PlayerAsync(http, store).ConfigureAwait(false);
        if (player == null) return refusal!;
        var entries = await reads.EntriesAsync(player.Id, http.RequestAborted).ConfigureAwait(false);
        return Wire.Ok(new
        {
            Entries = entries.Select(e => new
            {
                e.EntryId,
                Tournament = e.TournamentId,
                e.TournamentName,
                e.BracketId,
                e.BracketState,
                EnteredAt = Wire.Time(e.EnteredAt),
                Deadline = Wire.Time(e.Deadline),
                e.ResultId,
                e.ResultState,
                e.Score,
                e.Rank,
                e.Prize,
            }),
        });
    }
}
