using TournamentServer.Store;

namespace TournamentServer.Cluster;

/// <summary>Every grain call that fails because the store is away fails as <see cref="StoreUnavailableException"/>, which any silo can read.</summary>
public sealed class StoreOutageFilter : IIncomingGrainCallFilter
{
    public async Task Invoke(IIncomingGrainCallContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        await GuardAsync(context.Invoke).ConfigureAwait(true);
    }

    /// <summary>
    /// Runs a grain's store work so that an outage leaves it as <see cref="StoreUnavailableException"/>; also for what no
    /// call filter sees, such as a grain's activation.
    /// </summary>
    public static async Task GuardAsync(Func<Task> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        try
        {
            await work().ConfigureAwait(true);
        }
        catch (Exception e) when (StoreOutage.Is(e) && e is not StoreUnavailableException)
        {
            // no inner exception: its type may have no codec
            throw new StoreUnavailableException("the store is unavailable: " + e.Message);
        }
    }
}
