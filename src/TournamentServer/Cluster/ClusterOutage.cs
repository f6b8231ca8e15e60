using Orleans.Runtime;

namespace TournamentServer.Cluster;

/// <summary>
/// Whether a failure is the cluster changing under a call (a silo gone or going, a grain call that found no answer in
/// time) rather than a fault of the request: every call a grain serves is safe to send again (entries keep their
/// idempotency key), so the client is told to try again.
/// </summary>
public static class ClusterOutage
{
    public static bool Is(Exception? failure)
    {
        for (var e = failure; e != null; e = e.InnerException)
        {
            if (e is OrleansMessageRejectionException or TimeoutException or StoreUnavailableException) return true;
        }
        return false;
    }
}
