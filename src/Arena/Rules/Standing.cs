namespace Arena;

/// <summary>One player's result going into the ranking.</summary>
public sealed record Entrant(string Name, int Score, bool IsYou, bool Verified);

/// <summary>One line of a match's final standings; <see cref="Position"/> is the line's place in the list.</summary>
public sealed record Standing(int Position, string Name, int Score, bool IsYou, bool Verified, int Rank);

public static class Ranking
{
    /// <summary>
    /// Verified results first, each group by highest score; a rank is one more than the number of results
    /// placed strictly ahead, so equal scores of the same group share it. An unverified result therefore
    /// ranks after every verified one whatever it claims. Among equals the player is listed first, then
    /// names in ordinal order.
    /// </summary>
    public static IReadOnlyList<Standing> Rank(IEnumerable<Entrant> entrants)
    {
        ArgumentNullException.ThrowIfNull(entrants);
        var ordered = entrants.OrderByDescending(e => e.Verified).ThenByDescending(e => e.Score).ThenByDescending(e => e.IsYou)
            .ThenBy(e => e.Name, StringComparer.Ordinal).ToList();
        var standings = new List<Standing>(ordered.Count);
        for (var i = 0; i < ordered.Count; i++)
        {
            var e = ordered[i];
            var tied = i > 0 && ordered[i - 1].Score == e.Score && ordered[i - 1].Verified == e.Verified;
            var rank = tied ? standings[i - 1].Rank : i + 1;
            standings.Add(new Standing(i + 1, e.Name, e.Score, e.IsYou, e.Verified, rank));
        }
        return standings;
    }
}
