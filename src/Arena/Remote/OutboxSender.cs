using Engine;

namespace Arena.Remote;

/// <summary>
/// Sends what waits in the outbox for one server, at start and after each round. Each send is one call of the
/// resilient client (its retries and back-off), cut off at the entry's deadline; what still fails stays for the
/// next drain until that deadline has passed.
/// </summary>
public sealed class OutboxSender(UploadOutbox outbox, TournamentClient client, TimeProvider? clock = null)
{
    private readonly TimeProvider clock = clock ?? TimeProvider.System;

    /// <summary>Tries every pending item once; answers the items as they stand afterwards.</summary>
    public async Task<IReadOnlyList<OutboxItem>> DrainAsync(CancellationToken cancel = default)
    {
        var done = new List<OutboxItem>();
        foreach (var item in outbox.Pending(client.Server))
        {
            await SendAsync(item, cancel).ConfigureAwait(false);
            done.Add(outbox.Find(client.Server, item.EntryId)!);
        }
        return done;
    }

    private async Task SendAsync(OutboxItem item, CancellationToken cancel)
    {
        var left = item.Deadline - clock.GetUtcNow();
        if (left <= TimeSpan.Zero)
        {
            outbox.MarkExpired(item.Id);
            Debug.LogWarning("OutboxSender - entry " + item.EntryId + "'s log was not taken before its deadline");
            return;
        }
        using var untilDeadline = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        untilDeadline.CancelAfter(left);
        try
        {
            var answer = await client.UploadAsync(item.EntryId, item.Log, untilDeadline.Token).ConfigureAwait(false);
            outbox.MarkSent(item.Id, answer.ResultId);
        }
        catch (TournamentServerException e) when (e.Unreachable || e.Status == System.Net.HttpStatusCode.Unauthorized)
        {
            outbox.MarkFailed(item.Id, e.Message);
            Debug.LogWarning("OutboxSender - entry " + item.EntryId + " not sent yet: " + e.Message);
        }
        catch (TournamentServerException e)
        {
            outbox.MarkRefused(item.Id, e.Message);
            Debug.LogWarning("OutboxSender - entry " + item.EntryId + " refused: " + e.Message);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            outbox.MarkExpired(item.Id);
            Debug.LogWarning("OutboxSender - entry " + item.EntryId + "'s log was not taken before its deadline");
        }
    }
}
