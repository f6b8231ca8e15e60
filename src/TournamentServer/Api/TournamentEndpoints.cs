using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using TournamentServer.Play;
using TournamentServer.Store;

namespace TournamentServer.Api;

/// <summary>The tournaments, entering one, and the public brackets.</summary>
public static class TournamentEndpoints
{
    public const int MaxKeyLength = 100;

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/v1/tournaments", List);
        app.MapPost("/v1/tournaments/{id}/entries", Enter);
        app.MapGet("/v1/brackets/{id:long}", Bracket);
    }

    private static async Task<IResult> List(HttpContext http, ITournamentStore store)
    {
        var tournaments = await store.TournamentsAsync(http.RequestAborted).ConfigureAwait(false);
        var open = await store.OpenBracketsAsync(http.RequestAborted).ConfigureAwait(false);
        return Wire.Ok(new { Tournaments = tournaments.Select(t => Wire.Tournament(t, open.Where(b => b.TournamentId == t.Id))) });
    }

    private static async Task<IResult> Enter(string id, HttpContext http, ITournamentStore store, ServerOptions options)
    {
        var (player, refusal) = await Caller.PlayerAsync(http, store).ConfigureAwait(false);
        if (player == null) return refusal!;
        var (json, bad) = await RequestBody.JsonAsync(http.Request).ConfigureAwait(false);
        if (json == null) return bad!;
        string key;
        using (json)
        {
            if (!json.RootElement.TryGetProperty("idempotency_key", out var k) || k.ValueKind != JsonValueKind.String)
                return Wire.Error(400, "bad_request", "{\"idempotency_key\"} is required");
            key = k.GetString()!;
        }
        if (key.Length is 0 or > MaxKeyLength || key.Any(char.IsControl))
            return Wire.Error(422, "bad_key", "an idempotency key has 1 to " + MaxKeyLength + " printable characters");
        if (!TournamentDefinitions.IsId(id)) return Wire.Error(404, "not_found", "no such tournament");
        var outcome = await store.EnterAsync(player.Id, id, key, options.Clock.GetUtcNow(), options.Placement, Tokens.NewSeed, http.RequestAborted)
            .ConfigureAwait(false);
        return outcome.Status switch
        {
            EnterStatus.Entered => Wire.Ok(Wire.Ticket(outcome.Ticket!), 201),
            EnterStatus.UnknownTournament => Wire.Error(404, "not_found", "no such tournament"),
            EnterStatus.InsufficientFunds => Wire.Error(409, "insufficient_funds", "the wallet cannot pay the entry fee"),
            _ => Wire.Error(409, "key_reused", "that idempotency key was used for another tournament"),
        };
    }

    private static async Task<IResult> Bracket(long id, HttpContext http, ITournamentStore store)
    {
        var bracket = await store.BracketAsync(id, http.RequestAborted).ConfigureAwait(false);
        return bracket == null ? Wire.Error(404, "not_found", "no such bracket") : Wire.Ok(Wire.Bracket(bracket));
    }
}
