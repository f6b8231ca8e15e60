/*
 * Serves the HTTP routes that list tournaments, enter a player into one and show a bracket.
 * Listing reads the store directly, and a bracket comes through GrainReads. An entry goes through
 * the grains: the player's rating picks a matchmaker, whose answer carries a status and an entry
 * id. Enter then reads the entry back from the store, has EntryNotices tell the other grains and
 * turns the status into an HTTP answer.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using TournamentServer.Cluster;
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
        // The long constraint keeps an id that is not a number from matching, so such a path never
        // reaches Bracket.
        app.MapGet("/v1/brackets/{id:long}", Bracket);
    }

    private static async Task<IResult> List(HttpContext http, ITournamentStore store)
    {
        var tournaments = await store.TournamentsAsync(http.RequestAborted).ConfigureAwait(false);
        var open = await store.OpenBracketsAsync(http.RequestAborted).ConfigureAwait(false);
        // Open brackets are fetched once for the whole list and matched to each tournament in
        // memory, which saves a store call per tournament.
        return Wire.Ok(new { Tournaments = tournaments.Select(t => Wire.Tournament(t, open.Where(b => b.TournamentId == t.Id))) });
    }

    private static async Task<IResult> Enter(string id, HttpContext http, ITournamentStore store, ServerOptions options, IGrainFactory grains,
        EntryNotices notices)
    {
        var (player, refusal) = await Caller.PlayerAsync(http, store).ConfigureAwait(false);
        // PlayerAsync gives either a player or the answer that refuses the caller; the body is not
        // read before the caller is known.
        if (player == null) return refusal!;
        var (json, bad) = await RequestBody.JsonAsync(http.Request).ConfigureAwait(false);
        if (json == null) return bad!;
        string key;
        using (json)
        {
            if (!json.RootElement.TryGetProperty("idempotency_key", out var k) || k.ValueKind != JsonValueKind.String)
                return Wire.Error(400, "bad_request", "{\"idempotency_key\"} is required");
            // GetString makes a string of its own, so the key stays usable after the document is
            // disposed at the end of this block.
            key = k.GetString()!;
        }
        // Length counts UTF-16 units: 100 pass, while 0 or 101 answer 422.
        if (key.Length is 0 or > MaxKeyLength || key.Any(char.IsControl))
            return Wire.Error(422, "bad_key", "an idempotency key has 1 to " + MaxKeyLength + " printable characters");
        if (!TournamentDefinitions.IsId(id)) return Wire.Error(404, "not_found", "no such tournament");
        // a matchmaker of the tournament and skill band places the entry; the store's transaction still debits and places, in a
        // bracket the tournament's grain opened
        var rating = await grains.GetGrain<IPlayerGrain>(player.Id).RatingAsync().ConfigureAwait(false);
        // With a rating of 1500, a base band of 200 and 4 matchmakers per band, player 10 goes to
        // "id/7/2": 1500 / 200 floors to 7, and 10 % 4 is 2. A client that disconnects ends only
        // this wait, not the grain's turn, so the entry may still be made.
        var answer = await grains.GetGrain<IMatchmakerGrain>(GrainKeys.Matchmaker(id, rating, options.Placement.BaseBand, player.Id, options.Silo.MatchmakersPerBand)).EnterAsync(player.Id, key)
            .WaitAsync(http.RequestAborted).ConfigureAwait(false);
        // The matchmaker's answer holds only the entry's id, so the seed, deadline and tournament
        // for the ticket come from the store.
        var entry = answer.Status == EnterStatus.Entered ? await store.EntryAsync(answer.EntryId, http.RequestAborted).ConfigureAwait(false) : null;
        if (entry != null) await notices.EnteredAsync(entry, answer.TookReadyBracket, http.RequestAborted).ConfigureAwait(false);
        // Arms are tried in order, so the guarded Entered arm must precede the plain one; the last
        // arm takes whatever status is not named above it.
        return answer.Status switch
        {
            EnterStatus.Entered when entry != null =>
                Wire.Ok(Wire.Ticket(new EntryTicket(entry.Id, entry.BracketId, entry.Seed, entry.Tournament, entry.EnteredAt, entry.Deadline)), 201),
            EnterStatus.Entered => Wire.Error(500, "internal", "the entry was made but cannot be read back; enter again with the same key"),
            EnterStatus.UnknownTournament => Wire.Error(404, "not_found", "no such tournament"),
            EnterStatus.InsufficientFunds => Wire.Error(409, "insufficient_funds", "the wallet cannot pay the entry fee"),
            EnterStatus.NoBracketReady => Busy(http),
            _ => Wire.Error(409, "key_reused", "that idempotency key was used for another tournament"),
        };
    }

    // every ready bracket went to other first entrants before this one's: nothing was paid, and the same key may try again
    private static IResult Busy(HttpContext http)
    {
        http.Response.Headers.RetryAfter = "1";
        return Wire.Error(503, "unavailable", "no bracket could be opened for the entry just now; try again");
    }

    private static async Task<IResult> Bracket(long id, HttpContext http, GrainReads reads)
    {
        var bracket = await reads.BracketAsync(id, http.RequestAborted).ConfigureAwait(false);
        return bracket == null ? Wire.Error(404, "not_found", "no such bracket") : Wire.Ok(Wire.Bracket(bracket));
    }
}
