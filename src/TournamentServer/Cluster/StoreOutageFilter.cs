using TournamentServer.Store;

namespace TournamentServer.Cluster;

/// <summary>Every grain call that fails because the store is away fails as <see cref="StoreUnavailableException"/>, which any silo can read.</summary>
public sealed class StoreOutageFilter : IIncomingGrainCallFilter
{
    public async Task Invoke(IIncomingGrainCallContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        try
        {
            await context.Invoke().ConfigureAwait(true);
        }
        catch (Exception e) when (StoreOutage.Is(e) && e is not StoreUnavailableException)
        {
            // no inner exception: its type may have no codec
            throw new StoreUnavailableException("the store is unavailable: " + e.Message);
        }
    }
}
