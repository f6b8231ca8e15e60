namespace TournamentServer.Cluster;

/// <summary>
/// The store was away while a grain served a call. The database's own exceptions cannot cross between silos, so a
/// grain's outage travels as this one, which the caller answers with "try again".
/// </summary>
[GenerateSerializer]
public sealed class StoreUnavailableException : Exception
{
    public StoreUnavailableException()
        : base("the store is unavailable")
    {
    }

    public StoreUnavailableException(string message)
        : base(message)
    {
    }

    public StoreUnavailableException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
