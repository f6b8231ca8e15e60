namespace TournamentServer.Play;

/// <summary>An open bracket an entry could join.</summary>
public sealed record OpenBracket(long Id, double CenterRating, DateTimeOffset OpenedAt, DateTimeOffset Deadline, int Entries, bool HasPlayer);

/// <summary>
/// Chooses the open bracket for a player's skill band: a bracket takes players within a band around the rating
/// of its first entrant, and the band widens the longer the bracket waits, so a quiet tournament still fills.
/// </summary>
public sealed record BracketPlacement
{
    public double BaseBand { get; init; } = 150;
    public double WidenPerMinute { get; init; } = 50;

    /// <summary>Slack beyond the round's own length that an entrant needs before the deadline (loading, the result screen, the upload).</summary>
    public TimeSpan Slack { get; init; } = TimeSpan.FromMinutes(1);

    public double Band(TimeSpan waited) => BaseBand + WidenPerMinute * Math.Max(0, waited.TotalMinutes);

    /// <summary>The bracket to join, oldest first; null when a new one has to open.</summary>
    public OpenBracket? Choose(IEnumerable<OpenBracket> open, TournamentDefinition tournament, double rating, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(open);
        ArgumentNullException.ThrowIfNull(tournament);
        // a late entrant could never upload in time, so a bracket near its deadline takes nobody new
        var needed = TimeSpan.FromSeconds(tournament.MatchSeconds) + Slack;
        return open
            .Where(b => !b.HasPlayer && b.Entries < tournament.FieldSize && b.Deadline - now >= needed)
            .Where(b => Math.Abs(b.CenterRating - rating) <= Band(now - b.OpenedAt))
            .OrderBy(b => b.OpenedAt).ThenBy(b => b.Id)
            .FirstOrDefault();
    }
}
