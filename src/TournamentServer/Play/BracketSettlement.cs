using Arena;

namespace TournamentServer.Play;

/// <summary>One entrant of a closing bracket: the counted score, or null when there is no result that counts.</summary>
public sealed record SettlingEntry(long EntryId, long PlayerId, string Player, int? Score, Rating Rating);

/// <summary>An entrant's place once the bracket closes.</summary>
public sealed record Placing(long EntryId, long PlayerId, int Rank, long Prize, Rating NewRating);

/// <summary>
/// Ranks a closing bracket by the local prize rules: equal scores share a rank and split the places they cover;
/// entrants without a counted result share the last rank and win nothing. Ratings move as if each entrant had
/// played every other, winning against lower ranks.
/// </summary>
public static class BracketSettlement
{
    public static IReadOnlyList<Placing> Settle(IReadOnlyList<long> prizes, IReadOnlyList<SettlingEntry> entries)
    {
        ArgumentNullException.ThrowIfNull(prizes);
        ArgumentNullException.ThrowIfNull(entries);
        var scored = entries.Where(e => e.Score != null).ToList();
        var standings = Ranking.Rank(scored.Select(e => new Entrant(Key(e), e.Score!.Value, false, true)));
        var ranks = new Dictionary<long, int>();
        foreach (var s in standings) ranks[long.Parse(s.Name.AsSpan(0, s.Name.IndexOf(':', StringComparison.Ordinal)), System.Globalization.CultureInfo.InvariantCulture)] = s.Rank;
        var last = scored.Count + 1;
        var placings = new List<Placing>();
        foreach (var e in entries)
        {
            var rank = ranks.TryGetValue(e.EntryId, out var r) ? r : last;
            var prize = e.Score == null ? 0 : PrizeRules.Prize(prizes, rank, ranks.Values.Count(x => x == rank));
            var games = entries.Where(o => o.EntryId != e.EntryId)
                .Select(o => new Game(o.Rating, Outcome(rank, ranks.TryGetValue(o.EntryId, out var ro) ? ro : last)))
                .ToList();
            placings.Add(new Placing(e.EntryId, e.PlayerId, rank, prize, Glicko2.Update(e.Rating, games)));
        }
        return placings;
    }

    // the entry id leads the name so equal scores order the same way on every run
    private static string Key(SettlingEntry e) => e.EntryId.ToString("D19", System.Globalization.CultureInfo.InvariantCulture) + ":" + e.Player;

    private static double Outcome(int rank, int other) => rank < other ? 1 : rank == other ? 0.5 : 0;
}
