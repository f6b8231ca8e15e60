using Arena;

/// <summary>The platform's WATCH: a round's log text, read and watched in the window under its match.</summary>
public sealed class PlatformWatcher : IRoundWatcher
{
    public string? Watch(string log, Match match, string player, Action ended)
    {
        ArgumentNullException.ThrowIfNull(match);
        ArgumentNullException.ThrowIfNull(ended);
        var read = RoundWatch.Read(log, out var problem);
        if (read == null) return problem;
        RoundWatch.Begin(read, IssuedMatch.Of(match), player, _ => ended(), out problem);
        return problem;
    }
}
