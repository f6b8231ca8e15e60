using Engine;

namespace Arena;

/// <summary>
/// WATCH on a standings row: loads the row's round log from its source (a kept local log, a server's verified
/// entry) and hands it to the game's watcher. While it loads the button says so; a log that cannot be read or
/// watched is told through <see cref="Problem"/>, and the screen stays.
/// </summary>
public sealed class WatchButton : MonoBehaviour, IDisposable
{
    public const string Idle = "WATCH";
    public const string Loading = "LOADING";

    public Text? label;

    /// <summary>Why a round cannot be watched, for the screen to show.</summary>
    public Action<string>? Problem { get; set; }

    /// <summary>Where the watch goes back to when it ends.</summary>
    public Action? Back { get; set; }

    private string player = "";
    private Match? match;
    private Func<CancellationToken, Task<string?>>? source;
    private Task<string?>? loading;
    private CancellationTokenSource? cancel;

    public bool IsLoading => loading != null;

    /// <summary>Where the row's log comes from; null while there is none to watch.</summary>
    public Func<CancellationToken, Task<string?>>? Source => source;

    /// <summary>The row's round: whose it is, its match and where its log comes from; no source hides the button.</summary>
    public void Set(string playerName, Match roundMatch, Func<CancellationToken, Task<string?>>? logSource)
    {
        // a row shown again keeps a load in progress
        if (loading != null && playerName == player && ReferenceEquals(roundMatch, match)) return;
        StopLoading();
        player = playerName;
        match = roundMatch;
        source = logSource;
        gameObject.SetActive(logSource != null);
        ShowLabel();
    }

    public void Click()
    {
        if (source == null || match == null || loading != null) return;
        if (ArenaSession.Watcher == null)
        {
            Problem?.Invoke("ROUNDS CANNOT BE WATCHED HERE");
            return;
        }
        cancel = new CancellationTokenSource();
        try
        {
            loading = source(cancel.Token);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            loading = Task.FromException<string?>(e);
        }
        ShowLabel();
    }

    protected override void Update()
    {
        if (loading is not { IsCompleted: true } done) return;
        loading = null;
        cancel?.Dispose();
        cancel = null;
        ShowLabel();
        var name = player.ToUpperInvariant();
        if (done.Status != TaskStatus.RanToCompletion || string.IsNullOrEmpty(done.Result))
        {
            var why = done.Exception?.GetBaseException().Message;
            Debug.Log("WatchButton - the round of " + player + " cannot be read" + (why != null ? ": " + why : ""));
            Problem?.Invoke(name + "'S ROUND CANNOT BE READ" + (why != null ? " - " + why.ToUpperInvariant() : ""));
            return;
        }
        var problem = ArenaSession.Watcher?.Watch(done.Result, match!, player, () => Back?.Invoke()) ?? "rounds cannot be watched here";
        if (problem != null)
        {
            Debug.Log("WatchButton - the round of " + player + " cannot be watched: " + problem);
            Problem?.Invoke(name + "'S ROUND CANNOT BE WATCHED - " + problem.ToUpperInvariant());
        }
    }

    protected override void OnDestroy() => StopLoading();

    public void Dispose() => StopLoading();

    private void StopLoading()
    {
        cancel?.Cancel();
        cancel?.Dispose();
        cancel = null;
        loading = null;
    }

    private void ShowLabel()
    {
        if (label != null) label.text = loading != null ? Loading : Idle;
    }
}
