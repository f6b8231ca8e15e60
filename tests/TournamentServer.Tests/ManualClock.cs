/*
 * Keeps a fixed starting time that moves only through Advance; the lock stops readers seeing a
 * half-written value.
 */
namespace TournamentServer.Tests;

/// <summary>The server's clock, moved by the test.</summary>
public sealed class ManualClock : TimeProvider
{
    private readonly Lock gate = new();
    private DateTimeOffset now = new(2030, 5, 1, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow()
    {
        lock (gate) return now;
    }

    public void Advance(TimeSpan by)
    {
        lock (gate) now += by;
    }
}
