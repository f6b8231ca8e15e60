/*
 * Serves the admin routes, each handler first asking Caller.RefuseUnlessAdmin and returning its
 * refusal before it touches the body or the store. Definitions are listed, saved from a JSON body
 * and withdrawn through the store. Held results are listed and then released or rejected by one
 * shared handler. A review that goes through also informs the BracketCloser, because the store
 * alone does not tell it that a result changed.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using TournamentServer.Play;
using TournamentServer.Store;
using TournamentServer.Verification;

namespace TournamentServer.Api;

/// <summary>The tournament definitions and the review queue, behind the admin key.</summary>
public static class AdminEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/v1/admin/tournaments", List);
        app.MapPut("/v1/admin/tournaments/{id}", Save);
        app.MapDelete("/v1/admin/tournaments/{id}", Withdraw);
        app.MapGet("/v1/admin/review", Held);
        // Release and reject differ only in the flag handed to Review. The long constraint keeps a
        // non-numeric id from matching the route at all.
        app.MapPost("/v1/admin/review/{id:long}/release", (long id, HttpContext http, ITournamentStore store, ServerOptions options, BracketCloser closer) =>
            Review(id, true, http, store, options, closer));
        app.MapPost("/v1/admin/review/{id:long}/reject", (long id, HttpContext http, ITournamentStore store, ServerOptions options, BracketCloser closer) =>
            Review(id, false, http, store, options, closer));
    }

    private static async Task<IResult> List(HttpContext http, ITournamentStore store, ServerOptions options)
    {
        if (Caller.RefuseUnlessAdmin(http, options) is { } refusal) return refusal;
        var all = await store.TournamentsAsync(http.RequestAborted).ConfigureAwait(false);
        return Wire.Ok(new { Tournaments = all.Select(t => Wire.Tournament(t, [])) });
    }

    private static async Task<IResult> Save(string id, HttpContext http, ITournamentStore store, ServerOptions options)
    {
        if (Caller.RefuseUnlessAdmin(http, options) is { } refusal) return refusal;
        var (json, bad) = await RequestBody.JsonAsync(http.Request).ConfigureAwait(false);
        // JsonAsync gives either a document or a refusal, so bad is set whenever json is null.
        if (json == null) return bad!;
        TournamentDefinition definition;
        // The document is disposed when this block ends, on the error path too; only the
        // definition is used after it.
        using (json)
        {
            try
            {
                definition = TournamentDefinitions.Read(id, json.RootElement);
            }
            catch (DefinitionException e)
            {
                // A body that is valid JSON but no valid definition gets 422 with the reader's
                // message, and nothing is saved; malformed JSON was already answered with 400.
                return Wire.Error(422, "bad_definition", e.Message);
            }
        }
        // The id comes from the route, so the path decides which tournament is written.
        await store.SaveTournamentAsync(definition, http.RequestAborted).ConfigureAwait(false);
        return Wire.Ok(Wire.Tournament(definition, []));
    }

    private static async Task<IResult> Withdraw(string id, HttpContext http, ITournamentStore store, ServerOptions options)
    {
        if (Caller.RefuseUnlessAdmin(http, options) is { } refusal) return refusal;
        // The store's false means there was nothing to withdraw and becomes 404; success has no
        // body.
        return await store.WithdrawTournamentAsync(id, http.RequestAborted).ConfigureAwait(false)
            ? Results.NoContent()
            : Wire.Error(404, "not_found", "no such tournament");
    }

    private static async Task<IResult> Held(HttpContext http, ITournamentStore store, ServerOptions options)
    {
        if (Caller.RefuseUnlessAdmin(http, options) is { } refusal) return refusal;
        var held = await store.HeldAsync(http.RequestAborted).ConfigureAwait(false);
        return Wire.Ok(new { Held = held.Select(h => new { h.ResultId, h.EntryId, h.BracketId, h.Player, h.Claimed, h.Replayed, h.MedianMs, h.FastestMs }) });
    }

    private static async Task<IResult> Review(long id, bool release, HttpContext http, ITournamentStore store, ServerOptions options, BracketCloser closer)
    {
        if (Caller.RefuseUnlessAdmin(http, options) is { } refusal) return refusal;
        // The store decides first, and its status steers the rest: only Done goes on to the
        // closer, which needs the bracket and entry ids read back from the result.
        var status = await store.ReviewAsync(id, release, options.Clock.GetUtcNow(), http.RequestAborted).ConfigureAwait(false);
        // the result's state and prize moved: its bracket's standings and its player's entries are read again
        if (status == ReviewStatus.Done && await store.ResultAsync(id, http.RequestAborted).ConfigureAwait(false) is { } reviewed)
            await closer.ResultChangedAsync(reviewed.BracketId, reviewed.EntryId, http.RequestAborted).ConfigureAwait(false);
        // Any status other than Done and NotFound ends as 409, for example a second review of a
        // result that is no longer held.
        return status switch
        {
            ReviewStatus.Done => Wire.Ok(new { ResultId = id, State = release ? ResultStates.Verified : ResultStates.Rejected }),
            ReviewStatus.NotFound => Wire.Error(404, "not_found", "no such result"),
            _ => Wire.Error(409, "not_held", "that result is not held for review"),
        };
    }
}
