using System.Diagnostics;

namespace Bingo.Commands.LoadTest;

/// <summary>
/// The servers a load spreads over. Each player has a home server; a call that finds its server not answering (no
/// connection, a timeout, a 503) goes to the next one, a little later each time, until <see cref="RetryFor"/> is spent.
/// </summary>
public sealed class ServerSpread : IDisposable
{
    private readonly HttpClient[] https;
    private readonly TournamentClient[] clients;
    private long retried;

    public ServerSpread(IReadOnlyList<string> servers, TimeSpan callTimeout, TimeSpan retryFor)
    {
        ArgumentNullException.ThrowIfNull(servers);
        if (servers.Count == 0) throw new ArgumentException("no server", nameof(servers));
        https = [.. servers.Select(s => new HttpClient { BaseAddress = new Uri(s.TrimEnd('/') + "/"), Timeout = callTimeout })];
        clients = [.. https.Select(h => new TournamentClient(h))];
        RetryFor = retryFor;
    }

    public int Count => clients.Length;

    public TimeSpan RetryFor { get; }

    public TournamentClient this[int server] => clients[server];

    /// <summary>Calls that were tried again on the next server.</summary>
    public long Retried => Interlocked.Read(ref retried);

    /// <summary>Whether a failure says only that this server is not answering now, so the call may go to another.</summary>
    public static bool IsRetryable(Exception failure, CancellationToken cancel) => failure switch
    {
        HttpRequestException or IOException => true,
        TaskCanceledException => !cancel.IsCancellationRequested,
        ServerRefusalException refusal => refusal.Retryable,
        _ => false,
    };

    /// <param name="tried">Told each try: the server's number and "answered", or the failure that sends the call on.</param>
    public async Task<T> CallAsync<T>(int home, Func<TournamentClient, CancellationToken, Task<T>> call, CancellationToken cancel,
        Action<int, string>? tried = null)
    {
        ArgumentNullException.ThrowIfNull(call);
        var spent = Stopwatch.StartNew();
        for (var attempt = 0; ; attempt++)
        {
            var server = (home + attempt) % clients.Length;
            try
            {
                var answer = await call(clients[server], cancel).ConfigureAwait(false);
                tried?.Invoke(server, Answered);
                return answer;
            }
            catch (Exception e) when (IsRetryable(e, cancel) && spent.Elapsed < RetryFor)
            {
                tried?.Invoke(server, Describe(e));
                Interlocked.Increment(ref retried);
                await Task.Delay(TimeSpan.FromMilliseconds(Math.Min(1000, 50 * (attempt + 1))), cancel).ConfigureAwait(false);
            }
        }
    }

    public const string Answered = "answered";

    private static string Describe(Exception e) => e switch
    {
        TaskCanceledException => "no answer in time",
        ServerRefusalException r => r.Status.ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => e.GetType().Name + ": " + e.Message,
    };

    public void Dispose()
    {
        foreach (var h in https) h.Dispose();
    }
}
