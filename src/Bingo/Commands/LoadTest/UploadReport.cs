using System.Text.Json;

namespace Bingo.Commands.LoadTest;

/// <summary>
/// After a run, one line for each upload that went wrong, so it explains itself: a false verdict (what the log was made to
/// be, what it claimed, the state, reason and replayed score the server holds) or an upload left without one (its home,
/// every call that went on to another server, its polls, and what the server holds for it now).
/// </summary>
public static class UploadReport
{
    /// <summary>Lines written at most; the rest are counted.</summary>
    public const int MaxLines = 50;

    public static bool NeedsExplaining(UploadRecord upload)
    {
        ArgumentNullException.ThrowIfNull(upload);
        return upload.Verdict == null ||
               LoadTally.Judge(upload.Kind, upload.Verdict) is UploadOutcome.FalseAccept or UploadOutcome.FalseReject;
    }

    public static async Task<int> WriteAsync(IEnumerable<UploadRecord> uploads, ServerSpread spread, TextWriter stderr, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(uploads);
        ArgumentNullException.ThrowIfNull(spread);
        ArgumentNullException.ThrowIfNull(stderr);
        var wrong = uploads.Where(NeedsExplaining).OrderBy(u => u.ResultId ?? long.MaxValue).ToList();
        foreach (var upload in wrong.Take(MaxLines))
        {
            var held = await HeldAsync(upload, spread, cancel).ConfigureAwait(false);
            var what = upload.Verdict == null ? "unanswered" : "false verdict";
            await stderr.WriteLineAsync("loadtest: " + what + ": " + Line(upload, held)).ConfigureAwait(false);
        }
        if (wrong.Count > MaxLines) await stderr.WriteLineAsync("loadtest: and " + (wrong.Count - MaxLines) + " more uploads like these").ConfigureAwait(false);
        return wrong.Count;
    }

    /// <summary>What the server holds for the upload now, or why it could not be asked.</summary>
    private static async Task<(long? ResultId, ResultView? View, string? Problem)> HeldAsync(UploadRecord upload, ServerSpread spread, CancellationToken cancel)
    {
        try
        {
            // an upload whose answer never came may still have been stored: its entry tells
            var id = upload.ResultId ?? await spread.CallAsync(upload.Home, (c, ct) => c.ResultOfEntryAsync(upload.Token, upload.EntryId, ct), cancel)
                .ConfigureAwait(false);
            if (id is not { } found) return (null, null, "the server holds no result for the entry");
            var view = await spread.CallAsync(upload.Home, (c, ct) => c.ResultAsync(upload.Token, found, ct), cancel).ConfigureAwait(false);
            return (found, view, null);
        }
        catch (Exception e) when (e is HttpRequestException or ServerRefusalException or TaskCanceledException or IOException or JsonException
                                      or KeyNotFoundException or InvalidOperationException)
        {
            return (upload.ResultId, null, e.Message);
        }
    }

    internal static string Line(UploadRecord upload, (long? ResultId, ResultView? View, string? Problem) held) => LoadTestCommand.Line(w =>
    {
        if (held.ResultId is { } id) w.WriteNumber("result_id", id);
        else w.WriteNull("result_id");
        w.WriteNumber("entry_id", upload.EntryId);
        w.WriteString("kind", upload.Kind.ToString().ToLowerInvariant());
        w.WriteNumber("home", upload.Home);
        if (upload.Claimed is { } claimed) w.WriteNumber("log_claimed", claimed);
        else w.WriteNull("log_claimed");
        if (upload.RecordedDaubs is { } daubs) w.WriteNumber("recorded_daubs", daubs);
        else w.WriteNull("recorded_daubs");
        w.WriteString("client_saw", upload.Verdict);
        w.WriteNumber("uploaded_at_s", Math.Round(upload.UploadedAt, 1));
        w.WriteNumber("polls", upload.Polls);
        w.WriteStartArray("calls");
        foreach (var call in upload.Calls) w.WriteStringValue(call);
        w.WriteEndArray();
        if (held.View is { } v)
        {
            w.WriteString("state", v.State);
            w.WriteString("reason", v.Reason);
            if (v.Claimed is { } c) w.WriteNumber("claimed", c);
            else w.WriteNull("claimed");
            if (v.Replayed is { } r) w.WriteNumber("replayed", r);
            else w.WriteNull("replayed");
        }
        else
        {
            w.WriteString("lookup_failed", held.Problem);
        }
    });
}
