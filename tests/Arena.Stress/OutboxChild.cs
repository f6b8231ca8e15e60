using Arena.Remote;

namespace Arena.Stress;

/// <summary>Stores one upload, says so, then sends it to a server that never answers: whoever kills it kills a send.</summary>
public static class OutboxChild
{
    public const string LogText = "{\"format\":\"tavrin-bingo-input\"}\n{\"end\":true}\n";

    public static void Run(string folder, long entryId, Uri server)
    {
        using var outbox = UploadOutbox.Open(folder);
        outbox.Store(server, entryId, LogText, DateTimeOffset.UtcNow.AddHours(1), DateTimeOffset.UtcNow);
        Console.WriteLine("stored " + entryId);
        using var client = TournamentClient.Create(server, new ResilienceSettings { AttemptTimeout = TimeSpan.FromMinutes(5), TotalTimeout = TimeSpan.FromMinutes(10) });
        client.Token = "child-token";
        new OutboxSender(outbox, client).DrainAsync().GetAwaiter().GetResult();
    }
}
