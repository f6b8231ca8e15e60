using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using TournamentServer.Store;

namespace TournamentServer.Verification;

/// <summary>Closes brackets when their results are all in or their deadline passes, checking on a timer against the server's clock.</summary>
public sealed partial class BracketCloser : BackgroundService
{
    private readonly ITournamentStore store;
    private readonly ServerOptions options;
    private readonly ILogger<BracketCloser> log;

    public BracketCloser(ITournamentStore store, ServerOptions options, ILogger<BracketCloser> log)
    {
        this.store = store;
        this.options = options;
        this.log = log;
    }

    public Task<bool> TryCloseAsync(long bracketId, CancellationToken cancel) => store.CloseIfDueAsync(bracketId, options.Clock.GetUtcNow(), cancel);

    /// <summary>One pass over the brackets that may be due; the number closed.</summary>
    public async Task<int> CloseDueAsync(CancellationToken cancel)
    {
        var closed = 0;
        foreach (var id in await store.BracketsToCheckAsync(options.Clock.GetUtcNow(), cancel).ConfigureAwait(false))
            if (await TryCloseAsync(id, cancel).ConfigureAwait(false)) closed++;
        return closed;
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(options.CloseInterval);
        try
        {
            do
            {
                try
                {
                    await CloseDueAsync(stoppingToken).ConfigureAwait(false);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    LogFault(log, e.Message);
                }
            } while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false));
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "closing brackets: the store failed: {Problem}")]
    private static partial void LogFault(ILogger logger, string problem);
}
