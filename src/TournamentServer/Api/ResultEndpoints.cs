/*
 * Takes in a round's log, stores it as the entry's result and lets it be read later. Upload checks
 * the owner, reads the body, summarises it and runs the quick checks, and only then adds the
 * result, either queued or already rejected. A queued result wakes the verification service, while
 * a rejected one may let its bracket close. Read is for the result's owner, and Log returns the
 * text of a verified round.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using TournamentServer.Store;
using TournamentServer.Verification;

namespace TournamentServer.Api;

/// <summary>Uploading a round's log, reading the result, and watching a verified round.</summary>
public static class ResultEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost("/v1/entries/{id:long}/result", Upload);
        app.MapGet("/v1/results/{id:long}", Read);
        app.MapGet("/v1/results/{id:long}/log", Log);
    }

    private static async Task<IResult> Upload(long id, HttpContext http, ITournamentStore store, ServerOptions options, VerificationService verification,
        BracketCloser closer)
    {
        var (player, refusal) = await Caller.PlayerAsync(http, store).ConfigureAwait(false);
        if (player == null) return refusal!;
        var entry = await store.EntryAsync(id, http.RequestAborted).ConfigureAwait(false);
        if (entry == null) return Wire.Error(404, "not_found", "no such entry");
        // Ownership is settled before the body is read, so an upload to another player's entry is
        // refused without unpacking it.
        if (entry.PlayerId != player.Id) return Wire.Error(403, "forbidden", "that entry is another player's");
        // Two caps apply: one on the bytes sent and one on the size after gzip is unpacked.
        var (text, bad) = await RequestBody.TextAsync(http.Request, options.MaxUploadBytes, options.MaxLogBytes).ConfigureAwait(false);
        if (text == null) return bad!;
        var summary = LogSummary.Read(text, out var problem);
        if (summary == null) return Wire.Error(422, "not_a_log", problem ?? "not an input log");

        var now = options.Clock.GetUtcNow();
        // A null reason means the checks passed. A failed check does not fail the request: the
        // result is stored as rejected with its reason and still answered with 202.
        var reason = UploadChecks.Check(summary, entry.Issued, now);
        // Hashes the unpacked text, so the same log sent plain and then gzipped gives the same
        // hash.
        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
        var added = await store.AddResultAsync(new NewResult(entry.Id, hash, text, now, reason == null ? ResultStates.Queued : ResultStates.Rejected, reason,
            summary.Claimed, summary.Steps), http.RequestAborted).ConfigureAwait(false);
        // Makes a retry harmless: the same log again returns the stored result with 202, and a
        // different log for the same entry gets 409.
        if (!added.Created && added.Result.BodyHash != hash)
            return Wire.Error(409, "result_exists", "this entry has its result already (result " + added.Result.Id + ")");
        // Runs only for a new result, so a repeated upload neither informs the closer nor wakes
        // the verifier again.
        if (added.Created) await closer.ResultChangedAsync(entry.BracketId, entry.Id, http.RequestAborted).ConfigureAwait(false);
        if (added.Created && added.Result.State == ResultStates.Queued) verification.Wake();
        // a result refused on arrival may be the bracket's last one in
        else if (added.Created) await closer.TryCloseAsync(entry.BracketId, http.RequestAborted).ConfigureAwait(false);
        return Wire.Ok(Wire.Upload(added.Result), 202);
    }

    private static async Task<IResult> Read(long id, HttpContext http, ITournamentStore store)
    {
        var (player, refusal) = await Caller.PlayerAsync(http, store).ConfigureAwait(false);
        if (player == null) return refusal!;
        var result = await store.ResultAsync(id, http.RequestAborted).ConfigureAwait(false);
        if (result == null) return Wire.Error(404, "not_found", "no such result");
        if (result.PlayerId != player.Id) return Wire.Error(403, "forbidden", "that result is another player's");
        return Wire.Ok(Wire.Result(result));
    }

    private static async Task<IResult> Log(long id, HttpContext http, ITournamentStore store)
    {
        // Asks for no token, unlike Read, so others can watch the round; a null from the store
        // becomes 404.
        var log = await store.VerifiedLogAsync(id, http.RequestAborted).ConfigureAwait(false);
        return log == null ? Wire.Error(404, "not_found", "no verified result with that id") : Results.Text(log, "application/x-ndjson", Encoding.UTF8);
    }
}
