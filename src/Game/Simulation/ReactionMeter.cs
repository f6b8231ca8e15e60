using Engine;

/// <summary>
/// How fast a round's player daubed: the time from each ball's call (when its number became daubable) to
/// each daub of it, and whether those daubs come faster than a person reacts.
/// </summary>
public sealed record ReactionTimes(int Daubs, double MedianMs, double FastestMs, bool Superhuman)
{
    /// <summary>
    /// A daub is a choice reaction with a search: see the called number, find it among a card's 25 and tap it.
    /// People need 350 ms and more for that even at their best; a simple reaction alone takes about 200 ms.
    /// </summary>
    public const double HumanMedianMs = 350;

    /// <summary>A daub this soon after the call comes before a person has even seen the ball.</summary>
    public const double ReflexMs = 120;

    /// <summary>Too few daubs say nothing about the player.</summary>
    public const int MinDaubs = 5;

    public static readonly ReactionTimes None = new(0, 0, 0, false);

    /// <summary>Superhuman when the median daub beats a person's best, or more than a quarter come before one could see the ball.</summary>
    public static ReactionTimes Of(IReadOnlyList<double> millis)
    {
        ArgumentNullException.ThrowIfNull(millis);
        if (millis.Count == 0) return None;
        var sorted = millis.Order().ToArray();
        var median = sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
        var reflexes = sorted.Count(ms => ms < ReflexMs);
        var superhuman = sorted.Length >= MinDaubs && (median < HumanMedianMs || reflexes * 4 > sorted.Length);
        return new ReactionTimes(sorted.Length, Math.Round(median, 1), Math.Round(sorted[0], 1), superhuman);
    }
}

/// <summary>Listens to a round's calls and daubs while it is replayed; dispose to stop listening.</summary>
public sealed class ReactionMeter : IDisposable
{
    private readonly Dictionary<int, int> calledAt = new();
    private readonly List<double> millis = new();
    private readonly double stepMs;

    public ReactionMeter(float stepSeconds)
    {
        stepMs = stepSeconds * 1000.0;
        BallManager.BallCalled += OnCalled;
        BingoGameManager.Daubed += OnDaubed;
    }

    public ReactionTimes Times => ReactionTimes.Of(millis);

    // a ball is called inside a step and daubed in a later one: the steps between them are the reaction
    private void OnCalled(int number) => calledAt[number] = Time.frameCount;

    private void OnDaubed(int number)
    {
        if (calledAt.TryGetValue(number, out var frame)) millis.Add((Time.frameCount - frame) * stepMs);
    }

    public void Dispose()
    {
        BallManager.BallCalled -= OnCalled;
        BingoGameManager.Daubed -= OnDaubed;
    }
}
